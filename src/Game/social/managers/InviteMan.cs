/*
 * Turns the invitation state the server reports into notices, a sorted invitee list and reward
 * claims. Server data passed to OnReceiveServerData sets the invitor, the claimed flags and the
 * new-entry flag, while the invitees and the grand-prize progress come only from a refresh. Each
 * server operation is a coroutine that yields its task first, so Start can hand it to the caller
 * while the request runs. The routine then either fails the task and leaves the fields as they
 * were, or updates the fields, resolves the task and dispatches the update messages.
 */
using System.Collections;
using EL;
using Gamekitdata;
using GameNet;

namespace SolvaneMerge;

/// <summary>One invitee as the invitation windows show it.</summary>
public interface IInviteeInfo
{
    string displayId { get; }
    int level { get; }
    bool isRewarded { get; }
}

/// <summary>
/// The client side of invite-a-friend. The server holds the truth (the link to the invitor, each
/// invitation with its rewarded flag, the grand-prize count and the claimed flags); this keeps a view
/// of it for the red dots and the windows, runs the requests and grants the configured rewards only
/// after the server confirmed a claim. Only the time the player last read the invitee list is saved.
/// </summary>
public sealed class InviteMan : IUserDataHolder, IServerDataReceiver, IInviteMan
{
    public interface IInviteeInfoInternal : IInviteeInfo
    {
        /// <summary>
        /// Identifies the invitee in a claim request and in the reply's error map; displayId serves
        /// only for display, ordering and logs.
        /// </summary>
        ulong uid { get; }
        void SetRewarded(bool rewarded);
    }

    /// <summary>A view over the server's own record, which it writes when marked rewarded.</summary>
    public sealed class InviteeInfoFromServer(Dbstate.Invitation protocol) : IInviteeInfoInternal
    {
        public readonly Dbstate.Invitation protocol = protocol;
        public string displayId => protocol.InviteeZxid;
        public int level => protocol.InviteeLevel;
        public bool isRewarded => protocol.Rewarded;
        public ulong uid => protocol.InviteeId;
        /// <summary>
        /// Changes the message object the last refresh delivered, so isRewarded turns true without
        /// another fetch. The next refresh builds new entries, and the server's value counts again.
        /// </summary>
        public void SetRewarded(bool rewarded) => protocol.Rewarded = rewarded;
    }

    readonly global::Game mGame;
    readonly ISocialPlatform mPlatform;
    /// <summary>
    /// Null or empty means the player has no invitor, and hasInviteeNotice then stays false.
    /// </summary>
    string? mInvitorId;
    bool mInviteeRewardClaimed;
    bool mInvitorGrandRewardClaimed;
    /// <summary>
    /// Set by the server data or SetInviteeListHasNew and lowered by SetAllInviteeRead; it keeps
    /// hasInvitorNotice on even when no reward is open.
    /// </summary>
    bool mInviteeListHasNew;
    long mLastReadInviteeListTime;
    /// <summary>
    /// Taken from CanRewardNum of the last successful refresh, not counted from mInvitees, so it is
    /// 0 until the first one.
    /// </summary>
    int mGrandRewardProgress;
    /// <summary>
    /// Rebuilt on each successful refresh. Entries compare by reference, so one handed out before a
    /// refresh no longer belongs to the list afterwards.
    /// </summary>
    readonly List<IInviteeInfoInternal> mInvitees = new();

    public InviteMan(global::Game game, ISocialPlatform platform)
    {
        mGame = game;
        // The rewards are made in the base pass, before this one: the invitations' rewards are granted through them.
        mRewards = game.GetManager<RewardMan>();
        mLevel = game.GetManager<MergeLevelMan>();
        mPlatform = platform;
    }

    readonly MergeLevelMan mLevel;
    readonly RewardMan mRewards;


    /// <summary>
    /// Null when the game's network manager is not a NetworkMan; each routine then fails its task
    /// as offline instead of sending.
    /// </summary>
    NetworkMan? net => mGame.networkMan as NetworkMan;
    Config.GlobalConfig? config => mGame.globalConfig;

    /// <summary>
    /// T has to be the type of the task that the routine yields first.
    /// </summary>
    T Start<T>(IEnumerator routine) where T : AsyncTaskBase =>
        mGame.StartAsyncTaskGlobal<T>(routine) ?? throw new InvalidOperationException("the game has no root to run invitation tasks on");

    public string? invitorId => mInvitorId;
    public bool inviteeRewardClaimed => mInviteeRewardClaimed;
    public bool invitorGrandRewardClaimed => mInvitorGrandRewardClaimed;
    public long lastReadInviteeListTime => mLastReadInviteeListTime;
    /// <summary>
    /// Falls back to 0 without a config, and then a level of 0 or more already meets the level
    /// conditions below.
    /// </summary>
    public int targetRewardLevel => config?.NewUserRewardLevel ?? 0;

    public bool hasInviteeNotice =>
        !string.IsNullOrEmpty(mInvitorId) && !mInviteeRewardClaimed
        && mLevel.level >= targetRewardLevel;

    public bool hasInvitorReward
    {
        get
        {
            int target = targetRewardLevel;
            // With a target of 10, an unrewarded invitee at level 12 counts, while one at level 9
            // or one already rewarded does not.
            return mInvitees.Exists(i => !i.isRewarded && i.level >= target);
        }
    }

    public bool hasInvitorNotice => hasInvitorReward || mInviteeListHasNew;

    /// <summary>Appends every invitee to <paramref name="list"/> and sorts it: open rewards first, higher levels first, then by id.</summary>
    public int FillInviteesOrdered(List<IInviteeInfo>? list)
    {
        if (list != null)
        {
            // The list is not cleared first, so a caller that reuses one must empty it or see
            // entries twice. The sort covers whatever was in it before as well. A null list only
            // asks for the count.
            list.AddRange(mInvitees);
            list.Sort(_CompareInvitee);
        }
        return mInvitees.Count;
    }

    /// <summary>
    /// The lower score sorts first. At level 30 an unrewarded invitee scores 9970 and a rewarded
    /// one 109970; at level 50 the unrewarded one scores 9950 and moves ahead. The gap of 100000
    /// keeps the two groups apart as long as levels differ by less than that.
    /// </summary>
    static int _CompareScore(IInviteeInfo i) => (i.isRewarded ? 110000 : 10000) - i.level;

    static int _CompareInvitee(IInviteeInfo a, IInviteeInfo b)
    {
        int d = _CompareScore(a) - _CompareScore(b);
        // Equal scores fall back to the id, compared by the rules of the current culture.
        return d != 0 ? d : string.Compare(a.displayId, b.displayId, StringComparison.CurrentCulture);
    }

    public void SetAllInviteeRead()
    {
        // Purely local: no request is sent, and the read time reaches the archive with the next
        // FillData.
        mInviteeListHasNew = false;
        mLastReadInviteeListTime = global::Game.GetTimestampSeconds();
        MessageCenter.Get<MSG.GAME_INVITE_SYSTEM_UPDATE>().Dispatch();
    }

    public void SetInviteeListHasNew()
    {
        mInviteeListHasNew = true;
        MessageCenter.Get<MSG.GAME_INVITE_SYSTEM_UPDATE>().Dispatch();
    }

    void IInviteMan.TryRefreshInvitees() => TryRefreshInvitees();

    public void GetInvitorGrandRewardProgress(out int current, out int target)
    {
        // Both values can be 0: the progress before the first refresh, the target without a
        // config.
        current = mGrandRewardProgress;
        target = config?.NewUserGrandPrizeInviteNum ?? 0;
    }

    static void Fill(IEnumerable<KeyValuePair<int, int>>? rewards, List<RewardValue> list)
    {
        // Appends without clearing; a missing config or reward map adds nothing.
        if (rewards != null) foreach (var (id, count) in rewards) list.Add(new RewardValue(id, count));
    }

    public void FillInvitorGrandReward(List<RewardValue> list) => Fill(config?.NewUserGrandPrizeReward, list);
    public void FillInviteeRewards(List<RewardValue> list) => Fill(config?.NewUserRewardForInvitee, list);
    public void FillInvitorRewards(List<RewardValue> list) => Fill(config?.NewUserRewardForInvitor, list);

    // ---- server operations ----------------------------------------------------------------------

    public AsyncTaskBase SetInvitor(string id) => Start<SimpleAsyncTask>(_ATSetInvitor(id));
    public AsyncTaskBase TryRefreshInvitees() => Start<SimpleAsyncTask>(_ATRefreshInvitees());
    public ResultedAsyncTask<List<RewardCommitData>> TryClaimInvitorGrandReward() =>
        Start<SimpleResultedAsyncTask<List<RewardCommitData>>>(_ATClaimGrandReward());
    public ResultedAsyncTask<List<RewardCommitData>> TryClaimInviteeRewards() =>
        Start<SimpleResultedAsyncTask<List<RewardCommitData>>>(_ATClaimInviteeReward());

    /// <summary>Claims the reward of one invitee; <paramref name="invitee"/> must be one of the entries this manager handed out.</summary>
    public ResultedAsyncTask<List<RewardCommitData>> TryClaimInvitorRewards(IInviteeInfo invitee)
    {
        // Guards against foreign objects and against entries kept from before a refresh, which is
        // why a window must take its entries anew after each list update.
        if (invitee is not IInviteeInfoInternal inner || !mInvitees.Contains(inner))
            throw new ArgumentException("not an invitee of this manager's list", nameof(invitee));
        return Start<SimpleResultedAsyncTask<List<RewardCommitData>>>(_ATClaimInvitorReward(inner));
    }

    const string kOffline = "no game server";

    IEnumerator _ATSetInvitor(string id)
    {
        var task = new SimpleAsyncTask();
        yield return task;
        GameLog.Social.FormatInfo("InviteMan::_CoSetInvitor ----> {0}", id);
        if (net is not { } n) { task.ResolveTaskFail((long)GameErrorCode.NoConnection, kOffline); yield break; }
        // A null id goes out as an empty string.
        var req = n.InviteSetInvitor(id ?? "");
        yield return req;
        if (!req.isSuccess)
        {
            GameLog.Social.FormatInfo("InviteMan::_CoSetInvitor ----> {0} fail {1}", id, req.error);
            task.ResolveTaskFail(req);
            yield break;
        }
        GameLog.Social.FormatInfo("InviteMan::_CoSetInvitor ----> {0} success", id);
        mInvitorId = id;
        task.ResolveTaskSuccess();
        MessageCenter.Get<MSG.GAME_INVITE_SYSTEM_UPDATE>().Dispatch();
    }

    IEnumerator _ATRefreshInvitees()
    {
        var task = new SimpleAsyncTask();
        yield return task;
        GameLog.Social.Info("InviteMan::_ATRefreshInvitees");
        if (net is not { } n) { task.ResolveTaskFail((long)GameErrorCode.NoConnection, kOffline); yield break; }
        var req = n.InviteListInvitees();
        yield return req;
        // A reply without a body counts as a failure too. The held list is cleared only after this
        // check, so a failed refresh leaves the previous invitees in place.
        if (!req.isSuccess || req.body is not { } body)
        {
            GameLog.Social.FormatInfo("InviteMan::_ATRefreshInvitees ----> fail {0}", req.error);
            task.ResolveTaskFail(req);
            yield break;
        }
        GameLog.Social.FormatInfo("InviteMan::_ATRefreshInvitees ----> success for {0}/{1}", body.CanRewardNum, body.Invitees.Count);
        mInvitees.Clear();
        foreach (var inv in body.Invitees) mInvitees.Add(new InviteeInfoFromServer(inv));
        mGrandRewardProgress = body.CanRewardNum;
        task.ResolveTaskSuccess();
        MessageCenter.Get<MSG.GAME_INVITE_SYSTEM_UPDATE>().Dispatch();
        MessageCenter.Get<MSG.GAME_INVITE_INVITEE_LIST_UPDATE>().Dispatch();
    }

    List<RewardCommitData> _Begin(List<RewardValue> rewards, GameAction reason)
    {
        var list = new List<RewardCommitData>();
        // Only begins each reward; the resulting commit data travels in the task's result to
        // whoever started the claim.
        foreach (var v in rewards) list.Add(mRewards.BeginReward(v.id, v.count, reason, RewardFlags.None));
        return list;
    }

    IEnumerator _ATClaimGrandReward()
    {
        var task = new SimpleResultedAsyncTask<List<RewardCommitData>>();
        yield return task;
        GameLog.Social.Info("InviteMan::_ATClaimGrandReward");
        if (net is not { } n) { task.Fail(kOffline, (long)GameErrorCode.NoConnection); yield break; }
        var req = n.InviteClaimInvitorGrandReward();
        yield return req;
        if (!req.isSuccess)
        {
            GameLog.Social.FormatInfo("InviteMan::_ATClaimGrandReward ----> fail {0}", req.error);
            task.Fail(req.error, req.errorCode, ErrorCodeType.GameError);
            yield break;
        }
        GameLog.Social.Info("InviteMan::_ATClaimGrandReward ----> success");
        // Set at once so the property is right before the task resolves and the message goes out;
        // later server data overwrites it.
        mInvitorGrandRewardClaimed = true;
        var rewards = new List<RewardValue>();
        // The amounts come from the config, not from the reply, which only confirms the claim.
        FillInvitorGrandReward(rewards);
        task.Success(_Begin(rewards, GameAction.InvitorGrandReward));
        MessageCenter.Get<MSG.GAME_INVITE_SYSTEM_UPDATE>().Dispatch();
    }

    IEnumerator _ATClaimInviteeReward()
    {
        var task = new SimpleResultedAsyncTask<List<RewardCommitData>>();
        yield return task;
        GameLog.Social.Info("InviteMan::_ATClaimInviteeReward");
        // The server reads the invitee's level from the archive it holds: it gets the current one first.
        // The claim goes on whatever the upload's outcome.
        if (mGame.archiveMan.SendImmediately(true) is { } upload) yield return upload;
        else yield return null;
        // Checked only after the upload, so the claim uses the network manager as it is at this
        // point.
        if (net is not { } n) { task.Fail(kOffline, (long)GameErrorCode.NoConnection); yield break; }
        var req = n.InviteClaimInviteeReward();
        yield return req;
        if (!req.isSuccess)
        {
            GameLog.Social.FormatInfo("InviteMan::_ATClaimInviteeReward ----> fail {0}", req.error);
            task.Fail(req.error, req.errorCode, ErrorCodeType.GameError);
            yield break;
        }
        GameLog.Social.Info("InviteMan::_ATClaimInviteeReward ----> success");
        mInviteeRewardClaimed = true;
        var rewards = new List<RewardValue>();
        FillInviteeRewards(rewards);
        // The rewards are begun before the task succeeds, so a waiting caller finds the commit
        // data complete.
        var commits = _Begin(rewards, GameAction.InviteeReward);
        mPlatform.TrackInviteClaim("invitee", rewards);
        task.Success(commits);
        MessageCenter.Get<MSG.GAME_INVITE_SYSTEM_UPDATE>().Dispatch();
    }

    IEnumerator _ATClaimInvitorReward(IInviteeInfoInternal invitee)
    {
        var task = new SimpleResultedAsyncTask<List<RewardCommitData>>();
        yield return task;
        GameLog.Social.FormatInfo("InviteMan::_ATClaimInvitorReward ----> {0},{1},{2}", invitee.displayId, invitee.level, invitee.uid);
        if (net is not { } n) { task.Fail(kOffline, (long)GameErrorCode.NoConnection); yield break; }
        // The request takes a list with a start index and a count; here it is a batch of one.
        var req = n.InviteClaimInvitorReward([invitee.uid], 0, 1);
        yield return req;
        // A refusal of this invitee comes in the reply's map, not as a failed request: it grants nothing.
        long code = 0;
        string? error = req.error;
        // A request can succeed while the map holds this uid. Its code is converted to a common
        // code, and the claim then fails below. With no entry for the uid the code stays 0 and the
        // claim stands.
        if (req.isSuccess && req.body?.Errors is { } errors && errors.TryGetValue(invitee.uid, out var refused))
        {
            code = ErrorCodeUtility.ConvertToCommonCode((long)refused, ErrorCodeType.ServerError);
            error = refused.ToString();
        }
        else if (!req.isSuccess) code = req.errorCode;
        // Both tests are needed: the code catches a refusal inside a successful reply, and
        // isSuccess catches a failed request even if its error code were 0.
        if (!req.isSuccess || code != 0)
        {
            GameLog.Social.FormatInfo("InviteMan::_ATClaimInvitorReward ----> {0},{1},{2} fail {3}", invitee.displayId, invitee.level, invitee.uid, error);
            task.Fail(error, code, ErrorCodeType.GameError);
            yield break;
        }
        GameLog.Social.Info("InviteMan::_ATClaimInvitorReward ----> success");
        // Marking the entry closes this reward in hasInvitorReward without fetching the list
        // again, hence the list message at the end.
        invitee.SetRewarded(true);
        var rewards = new List<RewardValue>();
        FillInvitorRewards(rewards);
        var commits = _Begin(rewards, GameAction.InvitorReward);
        mPlatform.TrackInviteClaim("invitor", rewards);
        task.Success(commits);
        MessageCenter.Get<MSG.GAME_INVITE_SYSTEM_UPDATE>().Dispatch();
        MessageCenter.Get<MSG.GAME_INVITE_INVITEE_LIST_UPDATE>().Dispatch();
    }

    // ---- archive and login ----------------------------------------------------------------------

    public void SetData(User data) => mLastReadInviteeListTime = data.PlayerSocialData?.InvitationReadTs ?? 0;

    /// <summary>
    /// The social record is created only when missing, because the friend and energy managers store
    /// their own fields in the same one.
    /// </summary>
    public void FillData(User data) => (data.PlayerSocialData ??= new PlayerSocialData()).InvitationReadTs = mLastReadInviteeListTime;

    public void OnReceiveServerData(Google.Protobuf.IMessage? serverData)
    {
        // Messages of another type, or without an invitation part, leave the state untouched.
        if (serverData is not ServerData { Invitation: { } inv }) return;
        mInviteeRewardClaimed = inv.InviteeRewarded;
        mInvitorGrandRewardClaimed = inv.InvitorPrizeRewarded;
        // Replaces the local flag, including one that SetAllInviteeRead or SetInviteeListHasNew
        // changed earlier.
        mInviteeListHasNew = inv.UnReadAlert;
        mInvitorId = inv.InvitorZxid;
        MessageCenter.Get<MSG.GAME_INVITE_SYSTEM_UPDATE>().Dispatch();
    }
}
