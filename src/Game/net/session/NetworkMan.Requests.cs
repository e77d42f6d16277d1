using Config;
using Gamekitdata;
using Google.Protobuf.Collections;
using Merge;

namespace GameNet;

// The typed calls of the managers that talk to the game server. Each builds one request, posts
// it with the token (default resends) and returns its task at once; the task completes on the
// main thread with the reply, and the session's reaction to the reply's code runs after it.
public sealed partial class NetworkMan
{
    /// <summary>
    /// <paramref name="count"/> ids from <paramref name="start"/> on, in the caller's order. A
    /// range outside the list is the caller's mistake and fails here, before anything is sent.
    /// </summary>
    static IEnumerable<ulong> Slice(IReadOnlyList<ulong> ids, int start, int count)
    {
        ArgumentNullException.ThrowIfNull(ids);
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (start + (long)count > ids.Count)
            throw new ArgumentOutOfRangeException(nameof(count), $"{start}+{count} is beyond the {ids.Count} ids");
        var slice = new ulong[count];
        for (int i = 0; i < count; i++) slice[i] = ids[start + i];
        return slice;
    }

    static T WithUids<T>(T msg, RepeatedField<ulong> field, IEnumerable<ulong> uids)
    {
        field.AddRange(uids);
        return msg;
    }

    TypedNetAsyncTask<T> Post<T>(Google.Protobuf.IMessage req) where T : class, Google.Protobuf.IMessage<T>, new() =>
        _PostHttpMessageTyped<T>(req, -1);

    // ---- friends -------------------------------------------------------------------------------

    /// <summary>Asks <paramref name="uid"/> to be a friend; <paramref name="requestType"/> is the caller's reason and is not sent.</summary>
    public NetAsyncTask SendAddFriendRequest(ulong uid, GameAction requestType) => _PostHttpMessage(new AddFriendReq { Uid = uid });

    public TypedNetAsyncTask<GetAddFriendListResp> FetchFriendRequestList() => Post<GetAddFriendListResp>(new GetAddFriendListReq());

    public TypedNetAsyncTask<AcceptAddFriendResp> AcceptFriendRequest(IReadOnlyList<ulong> ids, int start, int count)
    {
        var req = new AcceptAddFriendReq();
        return Post<AcceptAddFriendResp>(WithUids(req, req.Uids, Slice(ids, start, count)));
    }

    public TypedNetAsyncTask<RejectAddFriendResp> RejectFriendRequest(IReadOnlyList<ulong> ids, int start, int count)
    {
        var req = new RejectAddFriendReq();
        return Post<RejectAddFriendResp>(WithUids(req, req.Uids, Slice(ids, start, count)));
    }

    public NetAsyncTask DeleteFriend(ulong uid) => _PostHttpMessage(new DelFriendReq { Uid = uid });

    /// <summary>The friend list; the task's response carries a <see cref="GetFriendListResp"/>.</summary>
    public NetAsyncTask FetchFriendList() => _PostHttpMessage(new GetFriendListReq());

    public TypedNetAsyncTask<GetPlayerOpenInfosResp> FetchUsersSummary(IReadOnlyList<ulong> ids, int start, int count)
    {
        var req = new GetPlayerOpenInfosReq();
        return Post<GetPlayerOpenInfosResp>(WithUids(req, req.Uids, Slice(ids, start, count)));
    }

    /// <summary>One public profile by platform account id; the reply is the profile itself.</summary>
    public TypedNetAsyncTask<PlayerOpenInfo> FetchUsersSummeryByZxid(string zxid) =>
        Post<PlayerOpenInfo>(new GetPlayerOpenInfoByZXIDReq { ZXID = zxid });

    public TypedNetAsyncTask<FriendRelationshipResp> FetchUsersRelation(IReadOnlyList<ulong> ids, int start, int count)
    {
        var req = new FriendRelationshipReq();
        return Post<FriendRelationshipResp>(WithUids(req, req.Uids, Slice(ids, start, count)));
    }

    public TypedNetAsyncTask<NewFriendsResp> SocialFetchNewFriends() => Post<NewFriendsResp>(new NewFriendsReq());

    public TypedNetAsyncTask<ConsumeNewFriendsResp> SocialConsumeNewFriends(IEnumerable<ulong> ids)
    {
        var req = new ConsumeNewFriendsReq();
        return Post<ConsumeNewFriendsResp>(WithUids(req, req.Uids, ids));
    }

    public TypedNetAsyncTask<SendFriendEnergyResp> FriendEnergySend(IReadOnlyList<ulong> ids, int start, int count)
    {
        var req = new SendFriendEnergyReq();
        return Post<SendFriendEnergyResp>(WithUids(req, req.Uids, Slice(ids, start, count)));
    }

    public TypedNetAsyncTask<ClaimFriendEnergyResp> FriendEnergyClaim(IReadOnlyList<ulong> ids, int start, int count)
    {
        var req = new ClaimFriendEnergyReq();
        return Post<ClaimFriendEnergyResp>(WithUids(req, req.Uids, Slice(ids, start, count)));
    }

    public TypedNetAsyncTask<FriendEnergyStateResp> FetchFriendEnergyState(IReadOnlyList<ulong> ids, int start, int count)
    {
        var req = new FriendEnergyStateReq();
        return Post<FriendEnergyStateResp>(WithUids(req, req.Uids, Slice(ids, start, count)));
    }

    // ---- purchases and gift codes --------------------------------------------------------------

    public TypedNetAsyncTask<MakeThroughCargoResp> IAPMakeThroughCargo(int chargeId, ThroughCargoType type, PayContext context)
    {
        NetLog.Net.FormatTrace("NetManager.IAPMakeThroughCargo -----> chargeId:{0}", chargeId);
        return Post<MakeThroughCargoResp>(new MakeThroughCargoReq { ChargeId = chargeId, Type = type, PayContext = context });
    }

    /// <summary>
    /// The paid orders waiting for the player, each only the first time it comes (see <see cref="IAPDeliveryLedger"/>);
    /// the call confirms the orders taken in before it.
    /// </summary>
    public TypedNetAsyncTask<DeliverCargoResp> IAPDeliverCargo()
    {
        var req = mDeliveries.NextRequest();
        var task = new TypedNetAsyncTask<DeliverCargoResp> { requestObj = req };
        _PostHttpMessageInner(req, true, resp =>
        {
            if (resp is { errCode: 0 } && resp.GetBody<DeliverCargoResp>() is { } body) resp.SetBody(mDeliveries.Take(req, body));
            Resolve(task, resp);
        }, -1);
        return task;
    }
    public TypedNetAsyncTask<PaymentConfResp> IAPFetchConfig() => Post<PaymentConfResp>(new PaymentConfReq());
    public TypedNetAsyncTask<DeliverGiftCodeResp> RequestGiftCode(string code) => Post<DeliverGiftCodeResp>(new DeliverGiftCodeReq { GiftCode = code });

    // ---- mail ----------------------------------------------------------------------------------

    public TypedNetAsyncTask<GetMailResp> FetchMail() => Post<GetMailResp>(new GetMailReq());
    public TypedNetAsyncTask<ReadMailResp> ReadMail(ulong mid) => Post<ReadMailResp>(new ReadMailReq { Id = mid });
    public TypedNetAsyncTask<GetMailRewardResp> FetchMailReward(ulong mid) => Post<GetMailRewardResp>(new GetMailRewardReq { Id = mid });
    public TypedNetAsyncTask<ClaimAllMailRewardResp> FetchAllMailReward() => Post<ClaimAllMailRewardResp>(new ClaimAllMailRewardReq());

    // ---- invitations ---------------------------------------------------------------------------

    /// <summary>Names the player's invitor by the invitor's platform account id.</summary>
    public TypedNetAsyncTask<SetMyInvitorResp> InviteSetInvitor(string id) => Post<SetMyInvitorResp>(new SetMyInvitorReq { InvitorZxid = id });
    public TypedNetAsyncTask<ListInviteesResp> InviteListInvitees() => Post<ListInviteesResp>(new ListInviteesReq());

    public TypedNetAsyncTask<ReceiveInvitorRewardResp> InviteClaimInvitorReward(IReadOnlyList<ulong> ids, int start, int count)
    {
        var req = new ReceiveInvitorRewardReq();
        return Post<ReceiveInvitorRewardResp>(WithUids(req, req.InviteeIds, Slice(ids, start, count)));
    }

    public TypedNetAsyncTask<ReceiveInviteeRewardResp> InviteClaimInviteeReward() => Post<ReceiveInviteeRewardResp>(new ReceiveInviteeRewardReq());
    public TypedNetAsyncTask<ReceiveInvitePrizeRewardResp> InviteClaimInvitorGrandReward() => Post<ReceiveInvitePrizeRewardResp>(new ReceiveInvitePrizeRewardReq());

    // ---- events: instances and rankings ----------------------------------------------------------

    public TypedNetAsyncTask<GetActivitiesResp> GetActivities(IEnumerable<int> activityId)
    {
        var req = new GetActivitiesReq();
        req.InstanceIds.AddRange(activityId);
        return Post<GetActivitiesResp>(req);
    }

    /// <summary>The global table of the event with instance id <paramref name="activityId"/>.</summary>
    public TypedNetAsyncTask<RankingInfoResp> GetGlobalRanking(int activityId) =>
        Post<RankingInfoResp>(new GetRankingInfoReq { ActivityId = activityId, RankingType = RankingType.RankingGlobal });

    /// <summary>The event's table among the player's friends; the ranking kind is left to the server.</summary>
    public TypedNetAsyncTask<RankingInfoResp> GetFriendRanking(int activityId) =>
        Post<RankingInfoResp>(new GetFriendRankingInfoReq { ActivityId = activityId });

    public TypedNetAsyncTask<RankingInfoResp> GetGroupRanking(int activityId) =>
        Post<RankingInfoResp>(new GetRankingInfoReq { ActivityId = activityId, RankingType = RankingType.RankingGroup });

    /// <summary>The board of the area the server ranks the player in; the answer's <c>SubId</c> names the area.</summary>
    public TypedNetAsyncTask<RankingInfoResp> GetAreaRanking(int activityId) =>
        Post<RankingInfoResp>(new GetRankingInfoReq { ActivityId = activityId, RankingType = RankingType.RankingCity });

    // ---- shop offers and physical-goods orders -------------------------------------------------

    public TypedNetAsyncTask<PushGiftBagResp> FetchGiftBag(PushGiftBagReq req) => Post<PushGiftBagResp>(req);
    public TypedNetAsyncTask<SetAddressResp> DeliverySetAddress(SetAddressReq req) => Post<SetAddressResp>(req);
    public TypedNetAsyncTask<QueryStockResp> DeliveryQueryStock(QueryStockReq req) => Post<QueryStockResp>(req);
    public TypedNetAsyncTask<QueryOrderResp> DeliveryQueryOrder(QueryOrderReq req) => Post<QueryOrderResp>(req);
    public TypedNetAsyncTask<SnapUpResp> DeliverySnapUp(SnapUpReq req) => Post<SnapUpResp>(req);

    // ---- notices and uploads -------------------------------------------------------------------

    public TypedNetAsyncTask<GetNoticeListResp> GetNoticeList() => Post<GetNoticeListResp>(new GetNoticeListReq());
    public NetAsyncTask SendNotice(SendNoticeReq req) => _PostHttpMessage(req);

    /// <summary>A URL to PUT <paramref name="size"/> bytes of a file with extension <paramref name="ext"/> to.</summary>
    public TypedNetAsyncTask<GetPreSignedUrlResp> GenUploadUrl(string ext, int size) =>
        Post<GetPreSignedUrlResp>(new GetPreSignedUrlReq { Ext = ext, Bytes = size });
}
