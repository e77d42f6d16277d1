using System.Data.Common;
using Gamekitdata;
using GameNet;
using Google.Protobuf;
using Microsoft.Extensions.Logging;

namespace Solvane.Server;

/// <summary>Refusal codes of the social calls, as the game's error codes number them.</summary>
public static class SocialErrorCodes
{
    public const int InvalidUid = 1241;
    public const int ReachMaxFriendCount = 1330;
    public const int RequestYourself = 1331;
    public const int NoFriendRequest = 1332;
    public const int FriendAlready = 1333;
    public const int FriendEnergyAlreadySent = 1336;
    public const int NoFriendEnergy = 1338;
    public const int NotFriend = 1340;
    public const int EmailNoAward = 1470;
    public const int EmailAwardGot = 1471;
    public const int InvitorExists = 1601;
    public const int InviteeRewarded = 1604;
    public const int InvitorNotExists = 1607;
}

/// <summary>
/// The social side of the game server: friends and friend requests, energy gifts between friends,
/// mail, invitations, event rankings, the push-shop gift bag and broadcast notices. Kept in the
/// server's database. Every change that another player should hear about is
/// pushed to them through the server's messaging gate, once its transaction has committed.
/// </summary>
public sealed partial class SocialService
{
    readonly GameServer mServer;
    readonly IServerDatabase mDb;
    readonly TimeProvider mTime;
    readonly SharedSettings mSettings;
    readonly ILogger<SocialService> mLogger;

    /// <summary>The design settings shared with the game (friend limit, the energy day's zone, the invitation rules).</summary>
    public SharedSettings settings => mSettings;
    /// <summary>The offer the gift bag answers, and the code of its answer (200 offers, anything else refuses).</summary>
    public long giftBagPackage { get; set; } = 1;
    public int giftBagCode { get; set; } = 200;

    SocialService(GameServer server, IServerDatabase database, TimeProvider time, SharedSettings settings, ILogger<SocialService> logger)
    {
        mServer = server;
        mLogger = logger;
        mTime = time;
        mDb = database;
        mSettings = settings;
        mSearches = new SharedMinuteLimit(database, time, "search", kSearchesPerMinute, int.MaxValue);
        mFriendAsks = new SharedMinuteLimit(database, time, "friend-ask", kFriendRequestsPerMinute, int.MaxValue);
        mRelationReads = new SharedMinuteLimit(database, time, "relations", kRelationReadsPerMinute, int.MaxValue);
    }

    readonly SharedMinuteLimit mSearches, mFriendAsks, mRelationReads;

    /// <summary>Friend requests one player may send a minute.</summary>
    public const int kFriendRequestsPerMinute = 10;
    /// <summary>Relation reads one player may make a minute, and the most uids one names.</summary>
    public const int kRelationReadsPerMinute = 30;
    public const int kMaxRelationsPerRead = 100;

    /// <summary>Serves the social calls on <paramref name="server"/>, by the design <paramref name="settings"/> the game shares.</summary>
    public static SocialService Register(GameServer server, TimeProvider time, SharedSettings settings)
    {
        var s = new SocialService(server, server.database, time, settings, server.loggers.CreateLogger<SocialService>());
        server.Handle<AddFriendReq>(c => s.AddFriend(Me(c), ((AddFriendReq)c.request).Uid));
        server.Handle<DelFriendReq>(c => s.DeleteFriend(Me(c), ((DelFriendReq)c.request).Uid));
        server.Handle<GetAddFriendListReq>(c => s.FriendRequests(Me(c)));
        server.Handle<AcceptAddFriendReq>(c => s.Accept(Me(c), ((AcceptAddFriendReq)c.request).Uids));
        server.Handle<RejectAddFriendReq>(c => s.Reject(Me(c), ((RejectAddFriendReq)c.request).Uids));
        server.Handle<GetFriendListReq>(c => s.FriendList(Me(c)));
        server.Handle<FriendRelationshipReq>(c => s.Relations(Me(c), ((FriendRelationshipReq)c.request).Uids));
        server.Handle<NewFriendsReq>(c => s.NewFriends(Me(c)));
        server.Handle<ConsumeNewFriendsReq>(c => s.ConsumeNewFriends(Me(c), ((ConsumeNewFriendsReq)c.request).Uids));
        server.Handle<SendFriendEnergyReq>(c => s.SendEnergy(Me(c).uid, ((SendFriendEnergyReq)c.request).Uids));
        server.Handle<ClaimFriendEnergyReq>(c => s.ClaimEnergy(Me(c), ((ClaimFriendEnergyReq)c.request).Uids));
        server.Handle<FriendEnergyStateReq>(c => s.EnergyStates(Me(c), ((FriendEnergyStateReq)c.request).Uids));
        server.Handle<GetPlayerOpenInfosReq>(c => s.Profiles(Me(c), ((GetPlayerOpenInfosReq)c.request).Uids));
        server.Handle<GetPlayerOpenInfoByZXIDReq>(c => s.ProfileByAccount(Me(c), ((GetPlayerOpenInfoByZXIDReq)c.request).ZXID));
        s.RegisterMail(server);
        s.RegisterInvitations(server);
        s.RegisterRankingsAndNotices(server);
        s.RegisterNames();
        return s;
    }

    static PlayerRecord Me(GameServer.CallContext c) =>
        (c.account != null ? c.server.store.FindPlayer(c.account) : null)
        ?? throw new CallRefusedException(ServerErrorCodes.CheckZxidFailed, "no player for this token");

    long Now() => mTime.GetUtcNow().ToUnixTimeSeconds();

    PlayerRecord Other(ulong uid) => mServer.store.FindPlayerByUid(uid)
        ?? throw new CallRefusedException(SocialErrorCodes.InvalidUid, $"no player {uid}");

    /// <summary>
    /// The public profile of <paramref name="p"/>, what another player's profile shows: uid, name, avatar, level,
    /// orders done, and whether (or since when) the player is online. The platform account stays out of it (it is
    /// the login name), and so does the rest of the archive (coins, energy, groups).
    /// </summary>
    public PlayerOpenInfo Profile(PlayerRecord p)
    {
        var info = new PlayerOpenInfo { Uid = p.uid, LastSync = p.lastSync };
        if (p.archive != null && User.Parser.ParseFrom(p.archive).PlayerBaseData is { } b)
            info.BaseData = new PlayerBaseData { Name = b.Name, Avatar = b.Avatar, Level = b.Level, FinishOrderCount = b.FinishOrderCount };
        // A name the server checked stands before the one the archive carries, and an archive's name that would not
        // pass the check is not shown (the game then shows its default name for the player).
        if (CheckedName(p.uid) is { Length: > 0 } name) (info.BaseData ??= new PlayerBaseData()).Name = name;
        else if (info.BaseData is { Name.Length: > 0 } shown && NameProblem(shown.Name) != null) shown.Name = "";
        info.IsOnline = mServer.gate.IsOnline(p.uid);
        return info;
    }

    // ---- friends -------------------------------------------------------------------------------

    /// <summary>
    /// A friend request by uid, limited per player and minute. Its answer is the same whether the uid names a player
    /// or no one (the request is kept either way and reaches a player only), and filing it gives the sender nothing
    /// of the receiver's: walking the numbers with it finds no one.
    /// </summary>
    IMessage? AddFriend(PlayerRecord me, ulong uid)
    {
        if (uid == me.uid) throw new CallRefusedException(SocialErrorCodes.RequestYourself, "a player cannot befriend themself");
        if (!mFriendAsks.TryTake(me.account))
            throw new CallRefusedException((int)netutils.ErrorCode.RateLimit, "too many friend requests; try again in a minute");
        if (uid > long.MaxValue) return null;
        RequestFriend(me.uid, uid, tell: mServer.store.FindPlayerByUid(uid) != null);
        return null;
    }

    /// <summary>Files a friend request from <paramref name="from"/> to <paramref name="to"/> and tells the receiver; refused between friends.</summary>
    public void RequestFriend(ulong from, ulong to, bool tell = true)
    {
        // Told only when the request is new: one asked again (or a call run twice) is kept once and pushed once.
        bool filed = mDb.Write((c, tx) =>
        {
            var db = new Db(c, tx);
            if (AreFriends(db, from, to)) throw new CallRefusedException(SocialErrorCodes.FriendAlready, "already friends");
            return Exec(db, "INSERT INTO friend_requests(from_uid, to_uid, at) VALUES (@f, @t, @n) ON CONFLICT DO NOTHING;", ("@f", (long)from), ("@t", (long)to), ("@n", Now())) > 0;
        });
        if (tell && filed) mServer.gate.Push(to, Notify.FriendRequest);
    }

    IMessage? DeleteFriend(PlayerRecord me, ulong uid)
    {
        bool ended = mDb.Write((c, tx) =>
        {
            var db = new Db(c, tx);
            if (!AreFriends(db, me.uid, uid)) throw new CallRefusedException(SocialErrorCodes.NotFriend, "not friends");
            // Of two deletes at once, the second removes nothing: only the one that ended the friendship tells.
            int removed = Exec(db, "DELETE FROM friends WHERE (uid = @a AND friend = @b) OR (uid = @b AND friend = @a);", ("@a", (long)me.uid), ("@b", (long)uid));
            Exec(db, "DELETE FROM energy WHERE (from_uid = @a AND to_uid = @b) OR (from_uid = @b AND to_uid = @a);", ("@a", (long)me.uid), ("@b", (long)uid));
            return removed > 0;
        });
        if (ended) mServer.gate.Push(uid, Notify.DecFriend, new DecFriendNotify { Uid = me.uid });
        return null;
    }

    GetAddFriendListResp FriendRequests(PlayerRecord me)
    {
        var resp = new GetAddFriendListResp { IsEnd = true };
        foreach (var uid in Uids("SELECT from_uid FROM friend_requests WHERE to_uid = @u ORDER BY at, from_uid;", me.uid))
            if (mServer.store.FindPlayerByUid(uid) is { } p) resp.Requests.Add(Profile(p));
        return resp;
    }

    internal AcceptAddFriendResp Accept(PlayerRecord me, IEnumerable<ulong> uids)
    {
        var resp = new AcceptAddFriendResp();
        var accepted = new List<ulong>();
        mDb.Write((c, tx) =>
        {
            var db = new Db(c, tx);
            resp.Errors.Clear();
            accepted.Clear();
            foreach (var uid in uids.Distinct())
            {
                if (!Has(db, "SELECT 1 FROM friend_requests WHERE from_uid = @a AND to_uid = @b;", uid, me.uid))
                {
                    // An accept resent after a lost reply finds the two friends already: the client counts that as accepted.
                    resp.Errors[uid] = AreFriends(db, me.uid, uid) ? ErrorCode.FriendAlready : ErrorCode.NoFriendRequest;
                    continue;
                }
                if (CountFriends(db, me.uid) >= mSettings.friendLimit) { resp.Errors[uid] = ErrorCode.ReachMaxFriendCount; continue; }
                if (CountFriends(db, uid) >= mSettings.friendLimit) { resp.Errors[uid] = ErrorCode.TheOtherReachMaxFriendCount; continue; }
                long now = Now();
                // The request is taken by its delete: of two accepts at once, the second finds it gone.
                if (Exec(db, "DELETE FROM friend_requests WHERE from_uid = @f AND to_uid = @t;", ("@f", (long)uid), ("@t", (long)me.uid)) == 0)
                {
                    resp.Errors[uid] = AreFriends(db, me.uid, uid) ? ErrorCode.FriendAlready : ErrorCode.NoFriendRequest;
                    continue;
                }
                Exec(db, "INSERT INTO friends(uid, friend, since, fresh) VALUES (@a, @b, @n, 0) ON CONFLICT DO NOTHING;", ("@a", (long)me.uid), ("@b", (long)uid), ("@n", now));
                Exec(db, "INSERT INTO friends(uid, friend, since, fresh) VALUES (@a, @b, @n, 1) ON CONFLICT DO NOTHING;", ("@a", (long)uid), ("@b", (long)me.uid), ("@n", now));
                // A request the other way is answered by the friendship too.
                Exec(db, "DELETE FROM friend_requests WHERE from_uid = @f AND to_uid = @t;", ("@f", (long)me.uid), ("@t", (long)uid));
                accepted.Add(uid);
            }
        });
        foreach (var uid in accepted) mServer.gate.Push(uid, Notify.NewFriend, new NewFriendNotify { Uid = me.uid });
        return resp;
    }

    RejectAddFriendResp Reject(PlayerRecord me, IEnumerable<ulong> uids)
    {
        mDb.Write((c, tx) =>
        {
            var db = new Db(c, tx);
            foreach (var uid in uids)
                Exec(db, "DELETE FROM friend_requests WHERE from_uid = @f AND to_uid = @t;", ("@f", (long)uid), ("@t", (long)me.uid));
        });
        return new RejectAddFriendResp();
    }

    GetFriendListResp FriendList(PlayerRecord me)
    {
        var resp = new GetFriendListResp();
        resp.Uids.AddRange(Uids("SELECT friend FROM friends WHERE uid = @u ORDER BY since, friend;", me.uid));
        return resp;
    }

    /// <summary>
    /// How <paramref name="me"/> stands with each of the first <see cref="kMaxRelationsPerRead"/> uids, limited per
    /// player and minute. Whether a uid is a player at all ("none" against "unknown") is told only of the players
    /// <paramref name="me"/> was given (<see cref="MaySee"/>): of any other uid the answer is the same whether it
    /// names a player or no one.
    /// </summary>
    FriendRelationshipResp Relations(PlayerRecord me, IEnumerable<ulong> uids)
    {
        if (!mRelationReads.TryTake(me.account))
            throw new CallRefusedException((int)netutils.ErrorCode.RateLimit, "too many relation reads; try again in a minute");
        var wanted = uids.Distinct().Take(kMaxRelationsPerRead).ToList();
        var resp = new FriendRelationshipResp();
        var given = new List<ulong>();
        mDb.Write((c, tx) =>
        {
            var db = new Db(c, tx);
            foreach (var uid in wanted)
            {
                resp.Results[uid] =
                    AreFriends(db, me.uid, uid) ? FriendRelationshipStatus.Friend
                    : Has(db, "SELECT 1 FROM friend_requests WHERE from_uid = @a AND to_uid = @b;", me.uid, uid) ? FriendRelationshipStatus.MeToOther
                    : Has(db, "SELECT 1 FROM friend_requests WHERE from_uid = @b AND to_uid = @a;", me.uid, uid) ? FriendRelationshipStatus.OtherToMe
                    : FriendRelationshipStatus.Unknown;
                if (resp.Results[uid] == FriendRelationshipStatus.Unknown && uid <= long.MaxValue && MaySee(c, me.uid, uid, tx)) given.Add(uid);
            }
        });
        // Whether the others are players at all, once the transaction is over: a call holds one connection at a time.
        foreach (var uid in given)
            if (mServer.store.FindPlayerByUid(uid) != null) resp.Results[uid] = FriendRelationshipStatus.None;
        return resp;
    }

    NewFriendsResp NewFriends(PlayerRecord me)
    {
        var resp = new NewFriendsResp();
        foreach (var uid in Uids("SELECT friend FROM friends WHERE uid = @u AND fresh = 1 ORDER BY since, friend;", me.uid))
            if (mServer.store.FindPlayerByUid(uid) is { } p) resp.Friends.Add(Profile(p));
        return resp;
    }

    ConsumeNewFriendsResp ConsumeNewFriends(PlayerRecord me, IEnumerable<ulong> uids)
    {
        mDb.Write((c, tx) =>
        {
            var db = new Db(c, tx);
            foreach (var uid in uids)
                Exec(db, "UPDATE friends SET fresh = 0 WHERE uid = @a AND friend = @b;", ("@a", (long)me.uid), ("@b", (long)uid));
        });
        return new ConsumeNewFriendsResp();
    }

    /// <summary>
    /// One gift a day from one friend to another: a second one the same day is refused for that friend. The day is the
    /// game's (midnight of the players' zone of the shared settings), so the game offers a help exactly when it is taken.
    /// </summary>
    public SendFriendEnergyResp SendEnergy(ulong from, IEnumerable<ulong> uids)
    {
        long now = Now();
        long zone = mSettings.userTzOffset;
        var resp = new SendFriendEnergyResp { Ts = now };
        var sent = new List<ulong>();
        mDb.Write((c, tx) =>
        {
            var db = new Db(c, tx);
            resp.Errors.Clear();
            sent.Clear();
            foreach (var uid in uids.Distinct())
            {
                if (!AreFriends(db, from, uid)) { resp.Errors[uid] = ErrorCode.NotFriend; continue; }
                // Sent unless a gift of the same day is there: the statement decides, so two sends at once give one.
                if (Exec(db, """
                        INSERT INTO energy(from_uid, to_uid, sent_at, claimed) VALUES (@a, @b, @n, 0)
                        ON CONFLICT (from_uid, to_uid) DO UPDATE SET sent_at = excluded.sent_at, claimed = 0 WHERE (energy.sent_at + @z) / 86400 <> (excluded.sent_at + @z) / 86400;
                        """, ("@a", (long)from), ("@b", (long)uid), ("@n", now), ("@z", zone)) == 0)
                {
                    resp.Errors[uid] = ErrorCode.FriendEnergyAlreadySended;
                    continue;
                }
                sent.Add(uid);
            }
        });
        foreach (var uid in sent) mServer.gate.Push(uid, Notify.NewFriendGift, new NewFriendGiftNotify { Uid = from });
        return resp;
    }

    ClaimFriendEnergyResp ClaimEnergy(PlayerRecord me, IEnumerable<ulong> uids)
    {
        var resp = new ClaimFriendEnergyResp();
        foreach (var uid in uids.Distinct())
            if (!ClaimEnergyFor(me.uid, uid)) resp.Errors[uid] = ErrorCode.NoFriendEnergy;
        return resp;
    }

    /// <summary>Takes the gift <paramref name="giver"/> sent to <paramref name="receiver"/>; false when none waits.</summary>
    public bool ClaimEnergyFor(ulong receiver, ulong giver)
    {
        return mDb.Write((c, tx) =>
        {
            var db = new Db(c, tx);
            return Exec(db, "UPDATE energy SET claimed = 1 WHERE from_uid = @a AND to_uid = @b AND claimed = 0;", ("@a", (long)giver), ("@b", (long)receiver)) > 0;
        });
    }

    FriendEnergyStateResp EnergyStates(PlayerRecord me, IEnumerable<ulong> uids)
    {
        var resp = new FriendEnergyStateResp();
        mDb.Write((c, tx) =>
        {
            var db = new Db(c, tx);
            foreach (var uid in uids.Distinct())
            {
                var sent = Scalar(db, "SELECT sent_at FROM energy WHERE from_uid = @a AND to_uid = @b;", ("@a", (long)me.uid), ("@b", (long)uid));
                var waiting = Scalar(db, "SELECT 1 FROM energy WHERE from_uid = @b AND to_uid = @a AND claimed = 0;", ("@a", (long)me.uid), ("@b", (long)uid));
                resp.States[uid] = new FriendEnergyState { LastToOtherTs = sent is null ? 0 : Convert.ToInt64(sent, System.Globalization.CultureInfo.InvariantCulture), CanClaim = waiting != null };
            }
        });
        return resp;
    }

    /// <summary>The most uids one profile read names (the game asks in pages of 50).</summary>
    public const int kMaxProfilesPerRead = 100;
    /// <summary>Searches by account one player may make a minute.</summary>
    public const int kSearchesPerMinute = 30;

    /// <summary>
    /// The profiles of the players in <paramref name="uids"/> that <paramref name="me"/> was given: themself, friends,
    /// players who asked them to be friends (asking gives nothing), invitor and invitees, players met on an event's ranking, senders of listed notices,
    /// and players found by a search by account; and the generated rivals of an event instance they are ranked in.
    /// Any other uid is left out as if it named no one, so walking the numbers reads nothing.
    /// </summary>
    GetPlayerOpenInfosResp Profiles(PlayerRecord me, IEnumerable<ulong> uids)
    {
        var wanted = uids.Distinct().Take(kMaxProfilesPerRead).Where(u => u <= long.MaxValue).ToList();
        var rivals = new Dictionary<ulong, PlayerOpenInfo>();
        var given = mDb.Read(c =>
        {
            // A rival of an event's rankings has the profile those rankings show; it is no player.
            rivals = RivalProfiles(new Db(c, null), me.uid, wanted);
            var players = new List<ulong>();
            foreach (var uid in wanted)
                if (!IsRival(uid, out _, out _, out _) && (uid == me.uid || MaySee(c, me.uid, uid))) players.Add(uid);
            return players;
        });
        var resp = new GetPlayerOpenInfosResp();
        foreach (var uid in wanted)
        {
            if (rivals.TryGetValue(uid, out var rival)) resp.Players.Add(rival);
            else if (given.Contains(uid) && mServer.store.FindPlayerByUid(uid) is { } p) resp.Players.Add(Profile(p));
        }
        return resp;
    }

    static bool MaySee(DbConnection c, ulong viewer, ulong uid, DbTransaction? tx = null) => Sql.Scalar(c, tx, """
        SELECT 1 WHERE EXISTS (SELECT 1 FROM friends WHERE uid = @v AND friend = @u)
            OR EXISTS (SELECT 1 FROM friend_requests WHERE from_uid = @u AND to_uid = @v)
            OR EXISTS (SELECT 1 FROM invitations WHERE (invitee = @v AND invitor = @u) OR (invitee = @u AND invitor = @v))
            OR EXISTS (SELECT 1 FROM notices WHERE from_uid = @u)
            OR EXISTS (SELECT 1 FROM rankings a JOIN rankings b ON a.activity = b.activity WHERE a.uid = @v AND b.uid = @u)
            OR EXISTS (SELECT 1 FROM profile_grants WHERE viewer = @v AND uid = @u);
        """, ("@v", (long)viewer), ("@u", (long)uid)) != null;

    /// <summary>
    /// The profile of the player of an account the caller already knows (a search by it): the account is echoed, and
    /// the caller may read that player's profile by uid from then on. Searches are limited per player and minute.
    /// </summary>
    PlayerOpenInfo ProfileByAccount(PlayerRecord me, string zxid)
    {
        if (!mSearches.TryTake(me.account))
            throw new CallRefusedException((int)netutils.ErrorCode.RateLimit, "too many searches; try again in a minute");
        var found = mServer.store.FindPlayer(zxid) ?? throw new CallRefusedException(SocialErrorCodes.InvalidUid, "no player with that account");
        if (found.uid != me.uid)
            mDb.Write((c, tx) => Sql.Exec(c, tx, "INSERT INTO profile_grants(viewer, uid, at) VALUES (@v, @u, @n) ON CONFLICT (viewer, uid) DO NOTHING;",
                ("@v", (long)me.uid), ("@u", (long)found.uid), ("@n", Now())));
        var info = Profile(found);
        info.Zxid = zxid;
        return info;
    }

    static bool AreFriends(Db db, ulong a, ulong b) => Has(db, "SELECT 1 FROM friends WHERE uid = @a AND friend = @b;", a, b);

    static bool Has(Db db, string sql, ulong a, ulong b) => Scalar(db, sql, ("@a", (long)a), ("@b", (long)b)) != null;

    static long CountFriends(Db db, ulong uid) => Convert.ToInt64(Scalar(db, "SELECT COUNT(*) FROM friends WHERE uid = @u;", ("@u", (long)uid)), System.Globalization.CultureInfo.InvariantCulture);

    List<ulong> Uids(string sql, ulong uid)
    {
        return mDb.Write((c, tx) =>
        {
            var db = new Db(c, tx);
            using var cmd = Command(db, sql, ("@u", (long)uid));
            using var r = cmd.ExecuteReader();
            var list = new List<ulong>();
            while (r.Read()) list.Add((ulong)r.Long(0));
            return list;
        });
    }

    // ---- storage -------------------------------------------------------------------------------

    /// <summary>A connection and its transaction: the social calls' statements all run inside one.</summary>
    readonly record struct Db(DbConnection connection, DbTransaction? transaction);

    static DbCommand Command(Db db, string sql, params (string name, object value)[] args) => Sql.Command(db.connection, db.transaction, sql, args);

    static int Exec(Db db, string sql, params (string name, object value)[] args) => Sql.Exec(db.connection, db.transaction, sql, args);

    static object? Scalar(Db db, string sql, params (string name, object value)[] args) => Sql.Scalar(db.connection, db.transaction, sql, args);
}
