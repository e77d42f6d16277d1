using System.Collections;
using EL;
using Gamekitdata;
using GameNet;

namespace SolvaneMerge;

/// <summary>
/// Energy gifts between friends: the player helps each friend once a day of the configured user
/// time zone, and claims the gifts friends sent up to a daily limit of received energy. Keeps the
/// gift state the server last reported per friend (refreshed through a uid queue, not saved) and
/// today's received amount (saved). A claim and a help never run at the same time.
/// </summary>
public sealed class SocialEnergyMan : IUserDataHolder, IManagerUpdate, ISocialEnergyMan, ISocialFriendChangeListener, ISocialFriendSync
{
    const int kDay = 86_400;

    readonly global::Game mGame;
    readonly Dictionary<ulong, FriendEnergyState> mAllStatus = new();
    readonly AsyncUserProcessQueue mUpdateStateQueue;
    AsyncTaskBase? mCurrentTask;
    public long GiftReceiveLimitTs;

    public SocialEnergyMan(global::Game game)
    {
        mGame = game;
        // The rewards are made in the base pass, before this one: the energy friends send is granted through them.
        mRewards = game.GetManager<RewardMan>();
        friends = game.GetManager<SocialFriendMan>();
        mUpdateStateQueue = new AsyncUserProcessQueue(ids => Start<AsyncUserProcessQueue.Task>(_ATUpdateStates(ids)), "SocialEnergyProcessor");
    }


    NetworkMan? net => mGame.networkMan as NetworkMan;
    readonly SocialFriendMan friends;
    readonly RewardMan mRewards;
    long now => global::Game.GetTimestampSeconds();
    long tzOffset => mGame.globalConfig?.UserTzOffset ?? 0;

    T Start<T>(IEnumerator routine) where T : AsyncTaskBase =>
        mGame.StartAsyncTaskGlobal<T>(routine) ?? throw new InvalidOperationException("the game has no root to run social tasks on");

    public int energyPerHelp => mGame.globalConfig?.BuddyEnergyEachSent ?? 0;
    public int EnergyClaimLimit => mGame.globalConfig?.BuddyEnergyDailyLimit ?? 0;
    public int GiftReceiveCount { get; set; }
    public bool WillReceiveGift => GiftReceiveCount < EnergyClaimLimit;

    /// <summary>The friend's state, or none with its refresh queued.</summary>
    FriendEnergyState? _State(ulong uid)
    {
        if (mAllStatus.TryGetValue(uid, out var s)) return s;
        mUpdateStateQueue.AddToProcessQueue(uid);
        return null;
    }

    /// <summary>Helped before today's midnight of the configured zone (or never): can be helped again.</summary>
    bool _CanSend(FriendEnergyState? s)
    {
        if (s == null) return true;
        long startOfToday = Math.DivRem(now + tzOffset, kDay).Quotient * kDay - tzOffset;
        return s.LastToOtherTs < startOfToday;
    }

    public bool CanSendTo(ulong uid) => _CanSend(_State(uid));
    public bool HasGift(ulong uid) => _State(uid) is { CanClaim: true };
    public bool hasFriendToSend => mAllStatus.Values.Any(_CanSend);
    public bool hasFriendToClaim => WillReceiveGift && mAllStatus.Values.Any(s => s.CanClaim);

    public void InvalidateUser(ulong uid) => mUpdateStateQueue.AddToProcessQueue(uid);

    /// <summary>An archive reply names the friends whose gift state changed: they are fetched again.</summary>
    public void Sync(FriendInfo? friendInfo)
    {
        if (friendInfo == null) return;
        foreach (var uid in friendInfo.EnergyStates.Keys) mUpdateStateQueue.AddToProcessQueue(uid);
    }

    public void Update(float dt)
    {
        mUpdateStateQueue.Update();
        OnDayChange();
    }

    /// <summary>A new day of the configured zone starts the received count at 0; a stamp in the future is pulled back to today.</summary>
    public void OnDayChange()
    {
        long offset = tzOffset;
        long limitDay = Math.DivRem(GiftReceiveLimitTs - offset, kDay).Quotient;
        long today = Math.DivRem(now + offset, kDay).Quotient;
        if (limitDay == today) return;
        GiftReceiveLimitTs = today * kDay + offset;
        if (limitDay < today) GiftReceiveCount = 0;
    }

    IEnumerator _ATUpdateStates(List<ulong> uids)
    {
        var task = new AsyncUserProcessQueue.Task();
        yield return task;
        for (int i = 0; i < uids.Count; i += SocialMan.kPageSize)
        {
            int n = Math.Min(uids.Count - i, SocialMan.kPageSize);
            if (net is not { } network) continue;
            var req = network.FetchFriendEnergyState(uids, i, n);
            yield return req;
            if (!req.isSuccess || req.body is not { } body)
            {
                GameLog.Social.Here().FormatWarning("fail:{0}", req.error);
                continue;
            }
            GameLog.Social.Here().FormatDebug("{0}", body);
            for (int k = i; k < i + n; k++)
            {
                ulong uid = uids[k];
                if (body.States.TryGetValue(uid, out var state))
                {
                    mAllStatus[uid] = state;
                    MessageCenter.Get<MSG.SOCIAL_ENERGY_STATE_UPDATE>().Dispatch(uid);
                }
                else GameLog.Social.Here().FormatWarning("no state for {0}", uid);
            }
        }
        // A uid whose fetch failed stays without a state until it is asked for or invalidated again.
        task.Success(null);
    }

    /// <summary>Claims the gifts of the given friends; the task carries the begun energy reward for the caller to show and commit.</summary>
    public ResultedAsyncTask<RewardCommitData> Claim(IEnumerable<ulong> uids)
    {
        if (mCurrentTask is { keepWaiting: true }) return SimpleResultedAsyncTask<RewardCommitData>.AlwaysFail;
        var task = Start<SimpleResultedAsyncTask<RewardCommitData>>(_ATClaim(Pooled(uids)));
        mCurrentTask = task;
        return task;
    }

    /// <summary>Sends a gift to each given friend; succeeds when at least one was sent.</summary>
    public AsyncTaskBase Help(IEnumerable<ulong> uids)
    {
        if (mCurrentTask is { keepWaiting: true }) return SimpleAsyncTask.AlwaysFail;
        var task = Start<SimpleAsyncTask>(_ATHelp(Pooled(uids)));
        mCurrentTask = task;
        return task;
    }

    /// <summary>A copy of <paramref name="uids"/> in a pooled list; the step given it frees it when it ends.</summary>
    static List<ulong> Pooled(IEnumerable<ulong> uids)
    {
        var list = ObjectPool<List<ulong>>.Alloc();
        list.Clear();
        list.AddRange(uids);
        return list;
    }

    void _Changed(ulong uid, Action<FriendEnergyState> change)
    {
        if (_State(uid) is not { } s) return;
        change(s);
        MessageCenter.Get<MSG.SOCIAL_ENERGY_STATE_UPDATE>().Dispatch(uid);
    }

    IEnumerator _ATClaim(List<ulong> uids)
    {
        try
        {
            var task = new SimpleResultedAsyncTask<RewardCommitData>();
            yield return task;
            if (!WillReceiveGift)
            {
                task.Fail("limit reached", (long)ErrorCode.FriendEnergyAlreadySended, ErrorCodeType.GameError);
                yield break;
            }
            long error = 0;
            int successes = 0;
            int per = energyPerHelp;
            int limit = per <= 0 ? 0 : Math.Min(uids.Count, (EnergyClaimLimit - GiftReceiveCount) / per);
            for (int i = 0; i < limit; i += SocialMan.kPageSize)
            {
                int n = Math.Min(limit - i, SocialMan.kPageSize);
                if (net is not { } network) { error = (long)GameErrorCode.NoConnection; continue; }
                var req = network.FriendEnergyClaim(uids, i, n);
                yield return req;
                if (!req.isSuccess)
                {
                    error = req.errorCode;
                    GameLog.Social.Here().FormatWarning("fail {0} [{1}+{2}]: {3}", string.Join(",", uids), i, n, req.errorCode);
                    continue;
                }
                successes += n;
                var errors = req.body?.Errors;
                for (int k = i; k < i + n; k++)
                {
                    ulong uid = uids[k];
                    if (_Refusal(errors, uid, "_ATClaim", ref error) is { } code)
                    {
                        successes--;
                        if (code == ErrorCode.NotFriend) continue;
                    }
                    _Changed(uid, s => s.CanClaim = false);
                }
            }
            friends.TryTriggerFriendChangeNotify();
            if (successes > 0)
            {
                int amount = per * successes;
                GiftReceiveCount += amount;
                MessageCenter.Get<MSG.SOCIAL_ENERGY_STATE_REFRESH>().Dispatch();
                task.Success(mRewards.BeginReward(Constant.kMergeEnergyObjId, amount, GameAction.SocialHelp, RewardFlags.None));
            }
            else task.Fail("fail", error, ErrorCodeType.GameError);
        }
        finally { ObjectPool<List<ulong>>.Free(uids); }
    }

    IEnumerator _ATHelp(List<ulong> uids)
    {
        try
        {
            var task = new SimpleAsyncTask();
            yield return task;
            long error = 0;
            int successes = 0;
            for (int i = 0; i < uids.Count; i += SocialMan.kPageSize)
            {
                int n = Math.Min(uids.Count - i, SocialMan.kPageSize);
                if (net is not { } network) { error = (long)GameErrorCode.NoConnection; continue; }
                var req = network.FriendEnergySend(uids, i, n);
                yield return req;
                if (!req.isSuccess || req.body is not { } body)
                {
                    error = req.errorCode;
                    GameLog.Social.FormatWarning("SocialEnergyMan::_ATHelp ----> fail {0} [{1}+{2}]: {3}", string.Join(",", uids), i, n, req.errorCode);
                    continue;
                }
                successes += n;
                for (int k = i; k < i + n; k++)
                {
                    ulong uid = uids[k];
                    if (_Refusal(body.Errors, uid, "_ATHelp", ref error) is { } code)
                    {
                        successes--;
                        if (code == ErrorCode.NotFriend) continue;
                    }
                    // A refused send (already sent today) still marks the friend as helped today.
                    _Changed(uid, s => s.LastToOtherTs = body.Ts);
                }
            }
            friends.TryTriggerFriendChangeNotify();
            if (successes > 0) task.ResolveTaskSuccess();
            else task.ResolveTaskFail(error, null, ErrorCodeType.GameError);
        }
        finally { ObjectPool<List<ulong>>.Free(uids); }
    }

    /// <summary>
    /// The server's refusal of one uid of a batch, or none; its common code becomes the batch's last
    /// error, and a refusal because the player is no friend any more ends the friendship here too.
    /// </summary>
    ErrorCode? _Refusal(IReadOnlyDictionary<ulong, ErrorCode>? errors, ulong uid, string step, ref long error)
    {
        if (errors == null || !errors.TryGetValue(uid, out var code)) return null;
        error = ErrorCodeUtility.ConvertToCommonCode((long)code, ErrorCodeType.ServerError);
        GameLog.Social.Here(step).FormatWarning("{0} refused: {1}", uid, code);
        if (code == ErrorCode.NotFriend) friends.SetUserAsNonfriend(uid);
        return code;
    }

    /// <summary>Keeps states of friends only; null reconciles every friend and every state held.</summary>
    public void OnFriendChange(IReadOnlyList<ulong>? uids)
    {
        if (uids != null)
        {
            _Reconcile(uids);
            return;
        }
        using var _ = ObjectPool<List<ulong>>.AllocStub(out var all);
        all.Clear();
        friends.FillAllFriends(all);
        foreach (var uid in mAllStatus.Keys)
            if (!all.Contains(uid)) all.Add(uid);
        _Reconcile(all);
    }

    void _Reconcile(IReadOnlyList<ulong> uids)
    {
        var f = friends;
        for (int i = 0; i < uids.Count; i++)
        {
            ulong uid = uids[i];
            if (f != null && f.IsFriend(uid)) _State(uid);
            else if (mAllStatus.Remove(uid)) MessageCenter.Get<MSG.SOCIAL_ENERGY_STATE_UPDATE>().Dispatch(uid);
        }
    }

    public void SetData(User data)
    {
        GiftReceiveLimitTs = data.PlayerSocialData?.GiftReceiveLimitTs ?? 0;
        GiftReceiveCount = data.PlayerSocialData?.GiftReceiveCount ?? 0;
        OnDayChange();
    }

    public void FillData(User data)
    {
        var s = data.PlayerSocialData ??= new PlayerSocialData();
        s.GiftReceiveLimitTs = GiftReceiveLimitTs;
        s.GiftReceiveCount = GiftReceiveCount;
    }
}
