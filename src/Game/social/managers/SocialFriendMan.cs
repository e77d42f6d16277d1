/*
 * Keeps the friend list, the received requests and the new friends in step with the server, and
 * passes each relation change on to SocialMan. Server routines yield their task first and change
 * the local lists after a successful reply, except that consuming new friends removes them before
 * asking. Single friendship changes collect in mChangedUidToNotify until
 * TryTriggerFriendChangeNotify announces them together, so code that changes friends must call it
 * once its batch is done. A full list fetch announces null instead, meaning that everything may
 * have changed. Requests and new friends also arrive through Sync, without a fetch of their own.
 */
using System.Collections;
using EL;
using Gamekitdata;
using GameNet;

namespace SolvaneMerge;

/// <summary>
/// The player's friendships as the client knows them: the friend list (server order, then local
/// additions), the friend requests received with their read marks (the only saved part), the new
/// friends the server reports, and the uids whose friendship changed and must still be announced.
/// Every operation is a server exchange returning a task at once; accept and reject go out in
/// pages of 50 and a failed page does not stop the next.
/// </summary>
public sealed class SocialFriendMan : IUserDataHolder, IManagerUpdate, ISocialFriendMan
{
    readonly global::Game mGame;
    readonly List<ulong> mFriendList = new();
    /// <summary>
    /// Uids the player sent a request to in this session; it is not saved, and entries are only
    /// added.
    /// </summary>
    readonly HashSet<ulong> mFriendRequestSent = new();
    readonly List<GreetingInfo> mAllGreetingInfo = new();
    /// <summary>
    /// Friends the server reported as new and the player has not consumed yet. Being here does not
    /// put a uid into mFriendList.
    /// </summary>
    readonly List<ulong> mNewFriends = new();
    /// <summary>
    /// Kept after it ends: a running one is shared between callers, and a finished one tells
    /// isGreetingsNotLatest how the last fetch went.
    /// </summary>
    SimpleAsyncTask? mGreetingInfoFetchTask;
    /// <summary>
    /// Size of the list at the last successful fetch. Local additions and removals do not touch it,
    /// so it can differ from mFriendList.Count in between.
    /// </summary>
    int mFriendCount;
    /// <summary>
    /// Can hold uids without a listed request, since saved marks load independently of the
    /// requests; FillData filters them out.
    /// </summary>
    public readonly HashSet<ulong> IsReadList = new();
    /// <summary>
    /// Filled by the two _SetUserAs methods and emptied by _TryTriggerFriendChangeNotify.
    /// </summary>
    readonly List<ulong> mChangedUidToNotify = new();

    public SocialFriendMan(global::Game game)
    {
        mGame = game;
        social = game.GetManager<SocialMan>();
        // The friends' energy is made after this one.
        game.WhenManagersMade(() => energy = game.GetManager<ISocialFriendChangeListener>());
    }


    NetworkMan? net => mGame.networkMan as NetworkMan;
    readonly SocialMan social;
    /// <summary>
    /// Null until the callback in the constructor has run, so no friend change may be announced
    /// before all managers are made.
    /// </summary>
    ISocialFriendChangeListener energy = null!;

    T Start<T>(IEnumerator routine) where T : AsyncTaskBase =>
        mGame.StartAsyncTaskGlobal<T>(routine) ?? throw new InvalidOperationException("the game has no root to run social tasks on");

    /// <summary>
    /// The previous status is passed on only where it matters, as when a vanished request is to
    /// undo OtherToMe; otherwise it stays Unknown.
    /// </summary>
    void Relation(ulong uid, FriendRelationshipStatus status, FriendRelationshipStatus previous = FriendRelationshipStatus.Unknown) =>
        social.UpdateUserRelation(uid, status, previous);

    // ---- queries --------------------------------------------------------------------------------

    public bool IsFriend(ulong uid) => mFriendList.Contains(uid);

    public int FillAllFriends(ICollection<ulong>? collection)
    {
        // Adds to the collection without clearing it; null only asks for the count.
        if (collection != null) foreach (var uid in mFriendList) collection.Add(uid);
        return mFriendList.Count;
    }

    public int FillAllNewFriends(ICollection<ulong>? collection)
    {
        if (collection != null) foreach (var uid in mNewFriends) collection.Add(uid);
        return mNewFriends.Count;
    }

    public int FillNewGreetings(ICollection<GreetingInfo> collection)
    {
        foreach (var g in mAllGreetingInfo) collection.Add(g);
        return mAllGreetingInfo.Count;
    }

    public int FillNotifyFriends(ICollection<ulong>? collection)
    {
        if (collection != null) foreach (var g in mAllGreetingInfo) collection.Add(g.id);
        return mAllGreetingInfo.Count;
    }

    public int GetFriendCount()
    {
        // A difference is only logged; the result is the length of the list as held now.
        if (mFriendList.Count != mFriendCount)
            GameLog.Social.FormatWarning("SocialMan ----> friend list {0}, record count {1}", mFriendList.Count, mFriendCount);
        return mFriendList.Count;
    }

    /// <summary>
    /// Without a config this is 0, which leaves no room for accepting a request.
    /// </summary>
    public int maxFriendCount => mGame.globalConfig?.FriendLimit ?? 0;

    public bool AnyUnread => mAllGreetingInfo.Exists(g => !IsReadList.Contains(g.id));

    /// <summary>
    /// True before the first fetch and after a failed one; false while one is running or once it
    /// succeeded. Requests arriving through Sync do not change it.
    /// </summary>
    public bool isGreetingsNotLatest => mGreetingInfoFetchTask == null || mGreetingInfoFetchTask.isFailOrCancel;

    // ---- local changes --------------------------------------------------------------------------

    public void MarkRead()
    {
        // Marks just the requests listed now, so one that arrives later from another player counts
        // as unread.
        foreach (var g in mAllGreetingInfo) IsReadList.Add(g.id);
        MessageCenter.Get<MSG.SOCIAL_GREETING_LIST_UPDATE>().Dispatch();
    }

    public void InsertFriendRequestSent(ulong uid)
    {
        // Sending the same uid again changes nothing, because Add returns false for a uid already
        // held.
        if (mFriendRequestSent.Add(uid)) Relation(uid, FriendRelationshipStatus.MeToOther);
    }

    public void SetUserAsFriend(ulong uid) => _SetUserAsFriend(uid);

    void _SetUserAsFriend(ulong uid)
    {
        // Remembered before the list changes: a uid that is already a friend gets its relation set
        // and its request removed, but is neither listed twice nor announced.
        bool was = mFriendList.Contains(uid);
        _RemoveFriendGreeting(uid);
        if (!was) mFriendList.Add(uid);
        Relation(uid, FriendRelationshipStatus.Friend);
        if (!was) mChangedUidToNotify.Add(uid);
    }

    public void SetUserAsNonfriend(ulong uid)
    {
        // Queues the change without announcing it to friend listeners. The energy manager calls
        // this for each refused uid and triggers the notification once after its batch.
        _SetUserAsNonFriend(uid);
        MessageCenter.Get<MSG.SOCIAL_GREETING_LIST_UPDATE>().Dispatch();
    }

    void _SetUserAsNonFriend(ulong uid)
    {
        // For a uid that is no friend nothing happens at all: a pending request from that player
        // and its relation stay.
        if (!mFriendList.Remove(uid)) return;
        _RemoveFriendGreeting(uid);
        Relation(uid, FriendRelationshipStatus.None);
        if (!mChangedUidToNotify.Contains(uid)) mChangedUidToNotify.Add(uid);
    }

    void _RemoveFriendGreeting(ulong uid)
    {
        // Runs backwards because RemoveAt shifts the later entries down; a forward loop would skip
        // the one after each removal.
        for (int i = mAllGreetingInfo.Count - 1; i >= 0; i--)
            if (mAllGreetingInfo[i].id == uid) mAllGreetingInfo.RemoveAt(i);
        // Without this, a later request from the same player would already count as read.
        IsReadList.Remove(uid);
    }

    public void TryTriggerFriendChangeNotify() => _TryTriggerFriendChangeNotify();

    void _TryTriggerFriendChangeNotify()
    {
        if (mChangedUidToNotify.Count == 0) return;
        GameLog.Social.FormatInfo("SocialFriendMan::_TryTriggerFriendChangeNotify ----> {0}", string.Join(",", mChangedUidToNotify));
        _TriggerFriendChangeNotify(mChangedUidToNotify);
        mChangedUidToNotify.Clear();
    }

    /// <summary>Listeners get the list itself, cleared right after: they copy what they keep.</summary>
    void _TriggerFriendChangeNotify(List<ulong>? uids)
    {
        MessageCenter.Get<MSG.SOCIAL_FRIEND_UPDATE>().Dispatch(uids);
        MessageCenter.Get<MSG.SOCIAL_GREETING_LIST_UPDATE>().Dispatch();
        // Called directly after the messages. For null, the energy manager goes through the
        // current friends and the states it holds, and so drops those of players no longer listed.
        energy.OnFriendChange(uids);
    }

    /// <summary>The server's request list replaces the held one; a request that is gone turns OtherToMe back to None.</summary>
    public void HandleNewGreetings(IEnumerable<PlayerOpenInfo> requests)
    {
        var list = requests.ToList();
        // The comparison with the old list has to come before the clear. With 7 and 8 held and 8
        // and 9 incoming, 7 goes back to None, and then 8 and 9 are stored as OtherToMe.
        var incoming = list.Select(r => r.Uid).ToHashSet();
        foreach (var g in mAllGreetingInfo)
            if (!incoming.Contains(g.id)) Relation(g.id, FriendRelationshipStatus.None, FriendRelationshipStatus.OtherToMe);
        mAllGreetingInfo.Clear();
        foreach (var r in list)
        {
            var g = new GreetingInfo();
            g.CopyFrom(r);
            mAllGreetingInfo.Add(g);
            social.UpdateUserInfo(r);
            Relation(r.Uid, FriendRelationshipStatus.OtherToMe);
        }
        MessageCenter.Get<MSG.SOCIAL_GREETING_LIST_UPDATE>().Dispatch();
    }

    public void HandleNewFriends(IEnumerable<PlayerOpenInfo> friends)
    {
        // Replaces the list even with an empty one. The profile of each player is passed to
        // SocialMan before the message, so listeners can look it up.
        mNewFriends.Clear();
        foreach (var f in friends)
        {
            social.UpdateUserInfo(f);
            mNewFriends.Add(f.Uid);
        }
        MessageCenter.Get<MSG.SOCIAL_NEW_FRIEND_UPDATE>().Dispatch();
    }

    /// <summary>The friend part of an archive upload's reply replaces the requests and the new friends.</summary>
    public void Sync(FriendInfo? friendInfo)
    {
        // Null means the reply had no friend part and keeps the lists, unlike an empty list, which
        // clears them.
        if (friendInfo == null) return;
        HandleNewGreetings(friendInfo.Requests);
        HandleNewFriends(friendInfo.NewFriends);
    }

    // The friend list is fetched at the first sync, after new friends are consumed and on request only.
    public void Update(float dt) { }

    // ---- server operations ----------------------------------------------------------------------

    public FriendInfosTask TryRefreshFriendInfos(int startIdx, int count) => Start<FriendInfosTask>(_ATFetchFriendList(startIdx, count));

    /// <summary>
    /// The uid plays no part in the request, since the server returns the whole friend list anyway.
    /// </summary>
    public FriendInfosTask TryRefreshFriendInfo(ulong uid) => TryRefreshFriendInfos(0, 100);

    public SimpleAsyncTask FetchNewGreetings() => _ATFetchNewGreetings();

    void ISocialFriendMan.FetchNewGreetings() => FetchNewGreetings();

    public SimpleAsyncTask ApproveFriendRequests(IReadOnlyList<ulong> uids) => Start<SimpleAsyncTask>(_ATApproveFriendRequest(uids));
    public SimpleAsyncTask ApproveFriendRequest(ulong uid) => ApproveFriendRequests([uid]);
    public SimpleAsyncTask RejectFriendRequests(IReadOnlyList<ulong> uids) => Start<SimpleAsyncTask>(_ATRejectFriendRequest(uids));
    public SimpleAsyncTask RejectFriendRequest(ulong uid) => RejectFriendRequests([uid]);
    public SimpleAsyncTask DeleteFriend(ulong uid) => Start<SimpleAsyncTask>(_ATDeleteFriend(uid));

    public SingleTaskWrapper SendFriendRequest(ulong uid, GameAction reason)
    {
        GameLog.Social.FormatInfo("SocialMan.SendFriendRequest: {0}", uid);
        return Start<SingleTaskWrapper>(_ATSendFriendRequest(uid, reason));
    }

    public SimpleAsyncTask RefreshNewFriendsList() => Start<SimpleAsyncTask>(_ATRefreshNewFriends());
    public SimpleAsyncTask ConsumeNewFriends() => Start<SimpleAsyncTask>(_ATConsumeNewFriends());

    static readonly string kOffline = "no game server";

    IEnumerator _ATFetchFriendList(int startIdx, int count)
    {
        var task = new FriendInfosTask(startIdx, count);
        yield return task;
        if (net is not { } n) { task.Fail(kOffline); yield break; }
        var req = n.FetchFriendList();
        yield return req;
        // A successful request whose body is missing fails as well, and the held list stays as it
        // was.
        if (!req.isSuccess || req.result?.GetBody<GetFriendListResp>() is not { } body)
        {
            GameLog.Social.FormatWarning("SocialMan._ATFetchFriendList ----> fail:{0}", req.error);
            task.Fail(req.error);
            yield break;
        }
        // Drops local additions and removals too; from here on the list and mFriendCount agree
        // again.
        mFriendList.Clear();
        foreach (var uid in body.Uids)
        {
            mFriendList.Add(uid);
            Relation(uid, FriendRelationshipStatus.Friend);
            GameLog.Social.FormatTrace("SocialMan._ATFetchFriendList ----> success1:{0}", string.Join(",", mFriendList));
        }
        mFriendCount = body.Uids.Count;
        GameLog.Social.FormatTrace("SocialMan._ATFetchFriendList ----> success:{0}", string.Join(",", mFriendList));
        // The whole list whatever page was asked for: the server does not page it.
        task.Succeed(mFriendList, mFriendCount);
        var s = social;
        foreach (var uid in mFriendList)
        {
            // Asking is the request to fetch the profiles of friends not known yet.
            var info = s.GetUserById(uid);
            info.IsInfoReady(GameUserInfoFieldType.BasicInfo);
            info.IsInfoReady(GameUserInfoFieldType.OnlineInfo);
        }
        // Null because the whole list was replaced. Uids waiting in mChangedUidToNotify are not
        // cleared by this and go out with the next trigger.
        _TriggerFriendChangeNotify(null);
    }

    SimpleAsyncTask _ATFetchNewGreetings()
    {
        // Concurrent callers share the fetch that is on its way.
        if (mGreetingInfoFetchTask is { keepWaiting: true } running) return running;
        // Stored before the coroutine starts, so a caller arriving while the request is under way
        // finds this task. That is also why this does not go through Start.
        var task = mGreetingInfoFetchTask = new SimpleAsyncTask();
        mGame.StartCoroutineGlobal(_CoFetchNewGreetings(task));
        return task;
    }

    IEnumerator _CoFetchNewGreetings(SimpleAsyncTask task)
    {
        // The task is made by the caller, so this routine does not yield it first as the others
        // do.
        if (net is not { } n) { task.ResolveTaskFail((long)GameErrorCode.NoConnection, kOffline); yield break; }
        var req = n.FetchFriendRequestList();
        yield return req;
        if (req.isSuccess && req.body is { } body)
        {
            HandleNewGreetings(body.Requests);
            GameLog.Social.FormatTrace("SocialMan._ATFetchNewGreetings ----> success:{0}", string.Join(";", mAllGreetingInfo));
            task.ResolveTaskSuccess();
            yield break;
        }
        GameLog.Social.FormatWarning("SocialMan._ATFetchNewGreetings ----> fail:{0}", req.error);
        task.ResolveTaskFail(req);
    }

    IEnumerator _ATApproveFriendRequest(IReadOnlyList<ulong> requested)
    {
        var task = new SimpleAsyncTask();
        yield return task;
        using var pooled = ObjectPool<List<ulong>>.AllocStub(out var uids);
        // Copied because the routine runs on over several requests, during which the caller may
        // change its own list.
        uids.AddRange(requested);
        // With room for 50 friends, 48 counted and 5 requests given, the limit is 2: only the
        // first two are sent, and the other three stay pending.
        int limit = Math.Min(uids.Count, maxFriendCount - mFriendCount);
        long error = 0;
        // Reached when the list is full, and also when no uid was given, as the minimum is then 0.
        if (limit < 1)
        {
            task.ResolveTaskFail((long)ErrorCode.ReachMaxFriendCount, null, ErrorCodeType.GameError);
            yield break;
        }
        // Walks the accepted part in pages; with a page size of 50 and a limit of 120 the pages
        // start at 0, 50 and 100, the last holding 20.
        for (int i = 0; i < limit; i += SocialMan.kPageSize)
        {
            int n = Math.Min(limit - i, SocialMan.kPageSize);
            // Without a connection the page is skipped and the error kept, and the loop goes on to
            // the next page.
            if (net is not { } network) { error = (long)GameErrorCode.NoConnection; continue; }
            var req = network.AcceptFriendRequest(uids, i, n);
            yield return req;
            if (req.isSuccess)
            {
                GameLog.Social.FormatTrace("SocialMan._ATApproveFriendRequest ----> success:{0}", string.Join(",", uids));
                var errors = req.body?.Errors;
                for (int k = i; k < i + n; k++)
                {
                    ulong uid = uids[k];
                    // FriendAlready counts as accepted, since the friendship exists. Another code
                    // leaves the request in place and becomes the batch's error; the last one
                    // found is reported.
                    if (errors != null && errors.TryGetValue(uid, out var code) && code != ErrorCode.FriendAlready)
                        error = ErrorCodeUtility.ConvertToCommonCode((long)code, ErrorCodeType.ServerError);
                    else _SetUserAsFriend(uid);
                }
            }
            else
            {
                error = req.errorCode;
                GameLog.Social.FormatWarning("SocialMan._ATApproveFriendRequest ----> fail:{0}", req.error);
            }
        }
        // After the loop, so that the friends from all pages go out in one notification, including
        // when some pages failed. One error is enough to fail the task, although the accepted
        // friends stay.
        _TryTriggerFriendChangeNotify();
        MessageCenter.Get<MSG.SOCIAL_GREETING_LIST_UPDATE>().Dispatch();
        // The error is already a common code: kind game error adds nothing to it.
        if (error != 0) task.ResolveTaskFail(error, null, ErrorCodeType.GameError);
        else task.ResolveTaskSuccess();
    }

    IEnumerator _ATRejectFriendRequest(IReadOnlyList<ulong> requested)
    {
        var task = new SimpleAsyncTask();
        yield return task;
        using var pooled = ObjectPool<List<ulong>>.AllocStub(out var uids);
        uids.AddRange(requested);
        long error = 0;
        for (int i = 0; i < uids.Count; i += SocialMan.kPageSize)
        {
            int n = Math.Min(uids.Count - i, SocialMan.kPageSize);
            if (net is not { } network) { error = (long)GameErrorCode.NoConnection; continue; }
            var req = network.RejectFriendRequest(uids, i, n);
            yield return req;
            if (req.isSuccess)
            {
                GameLog.Social.FormatTrace("SocialMan._ATRejectFriendRequest ----> success:{0}", string.Join(",", uids));
                // The outcome of the request decides for its whole page, and a failed page keeps
                // its requests listed. No friendship changes here, so only the request-list
                // message follows.
                for (int k = i; k < i + n; k++)
                {
                    _RemoveFriendGreeting(uids[k]);
                    Relation(uids[k], FriendRelationshipStatus.None);
                }
            }
            else
            {
                error = req.errorCode;
                GameLog.Social.Here().FormatWarning("fail:{0}", req.error);
            }
        }
        MessageCenter.Get<MSG.SOCIAL_GREETING_LIST_UPDATE>().Dispatch();
        if (error != 0) task.ResolveTaskFail(error, null, ErrorCodeType.GameError);
        else task.ResolveTaskSuccess();
    }

    IEnumerator _ATDeleteFriend(ulong uid)
    {
        var task = new SimpleAsyncTask();
        yield return task;
        // Failures here carry code 0, so only the text says what went wrong.
        if (net is not { } n) { task.ResolveTaskFail(0, kOffline); yield break; }
        var req = n.DeleteFriend(uid);
        yield return req;
        if (!req.isSuccess)
        {
            GameLog.Social.FormatWarning("SocialMan._ATDeleteFriend ----> fail:{0}", req.error);
            task.ResolveTaskFail(0, req.error);
            yield break;
        }
        GameLog.Social.FormatTrace("SocialMan._ATDeleteFriend ----> success:{0}", uid);
        // The friend is removed only once the server has confirmed it, and the change is announced
        // before the task resolves.
        _SetUserAsNonFriend(uid);
        _TryTriggerFriendChangeNotify();
        task.ResolveTaskSuccess();
    }

    IEnumerator _ATSendFriendRequest(ulong uid, GameAction reason)
    {
        var task = new SingleTaskWrapper();
        yield return task;
        if (net is not { } n) { task.ResolveError(); yield break; }
        var req = n.SendAddFriendRequest(uid, reason);
        // Handing the request to the wrapper before waiting for it connects the caller's task to
        // the one actually running.
        task.SetTask(req);
        yield return req;
        if (!req.isSuccess)
        {
            GameLog.Social.FormatWarning("SocialMan._ATSendFriendRequest ----> fail:{0}", req.error);
            task.ResolveError();
            yield break;
        }
        GameLog.Social.FormatTrace("SocialMan._ATSendFriendRequest ----> success:{0}", uid);
        // Recorded only after success, so a failed request leaves the relation as it was.
        mFriendRequestSent.Add(uid);
        Relation(uid, FriendRelationshipStatus.MeToOther);
        MessageCenter.Get<MSG.SOCIAL_USER_INFO_UPDATE>().Dispatch(uid);
        task.ResolveSuccess();
    }

    IEnumerator _ATRefreshNewFriends()
    {
        var task = new SimpleAsyncTask();
        yield return task;
        if (net is not { } n) { task.ResolveTaskFail(0, kOffline); yield break; }
        var req = n.SocialFetchNewFriends();
        yield return req;
        // On failure the new friends held so far remain, because HandleNewFriends is not reached.
        if (!req.isSuccess || req.body is not { } body)
        {
            GameLog.Social.FormatWarning("SocialMan._ATRefreshNewFriends ----> fail:{0}", req.error);
            task.ResolveTaskFail(0, req.error);
            yield break;
        }
        HandleNewFriends(body.Friends);
        GameLog.Social.FormatInfo("SocialMan._ATRefreshNewFriends ----> success:{0}", string.Join(",", mNewFriends));
        task.ResolveTaskSuccess();
    }

    IEnumerator _ATConsumeNewFriends()
    {
        var task = new SimpleAsyncTask();
        yield return task;
        using var pooled = ObjectPool<List<ulong>>.AllocStub(out var consumed);
        // The copy is needed twice: removing from mNewFriends while looping over it would throw,
        // and the request must name these uids even if a Sync refills the list meanwhile.
        consumed.AddRange(mNewFriends);
        // Removed before the server answers, so the notice disappears at once. A failure does not
        // put them back; they return when the server reports them again.
        foreach (var uid in consumed) mNewFriends.Remove(uid);
        MessageCenter.Get<MSG.SOCIAL_NEW_FRIEND_UPDATE>().Dispatch();
        if (net is not { } n) { task.ResolveTaskFail(0, kOffline); yield break; }
        var req = n.SocialConsumeNewFriends(consumed);
        yield return req;
        if (!req.isSuccess)
        {
            GameLog.Social.FormatWarning("SocialMan._ATConsumeNewFriends ----> fail {0}:{1}", string.Join(",", consumed), req.error);
            task.ResolveTaskFail(0, req.error);
            yield break;
        }
        GameLog.Social.FormatInfo("SocialMan._ATConsumeNewFriends ----> success:{0}->{1}", string.Join(",", consumed), string.Join(",", mNewFriends));
        task.ResolveTaskSuccess();
        // Brings the consumed friends into mFriendList, which HandleNewFriends does not do. The
        // task has already succeeded, so its caller does not wait for this fetch.
        TryRefreshFriendInfos(0, 100);
    }

    // ---- saved data -----------------------------------------------------------------------------

    /// <summary>Only the read marks of requests still listed are saved.</summary>
    public void FillData(User data)
    {
        var s = data.PlayerSocialData ??= new PlayerSocialData();
        // Cleared first because the record may hold marks from an earlier save, which would
        // otherwise be kept or doubled.
        s.ReadList.Clear();
        foreach (var g in mAllGreetingInfo)
            if (IsReadList.Contains(g.id)) s.ReadList.Add(g.id);
    }

    public void SetData(User data)
    {
        // Adds to the marks already held and does not need the requests to be loaded, since the
        // marks are matched by uid when read.
        if (data.PlayerSocialData is { } s)
            foreach (var uid in s.ReadList) IsReadList.Add(uid);
    }
}

/// <summary>Told when friendships changed (null: after a whole friend-list fetch); the friend-energy manager.</summary>
public interface ISocialFriendChangeListener
{
    /// <summary>
    /// The argument may be a list the sender reuses, so an implementer must copy uids it needs
    /// after returning.
    /// </summary>
    void OnFriendChange(IReadOnlyList<ulong>? uids);
}

/// <summary>Takes the friend part of an archive upload's reply (the friend-energy manager: its gift states).</summary>
public interface ISocialFriendSync
{
    void Sync(GameNet.FriendInfo friendInfo);
}
