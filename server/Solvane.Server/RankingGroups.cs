using GameNet;
using Gamekitdata;
using Microsoft.Data.Sqlite;

namespace Solvane.Server;

/// <summary>
/// Event rankings: a player's event score is taken from the ranking record of the archive they last uploaded
/// (a score only ever rises), and a player with a score is placed in a ranking group beside up to
/// <see cref="kGroupPlayers"/> other players and <see cref="kRivals"/> generated rivals, whose scores grow
/// with the hours since the group was made. Group, global and friend boards are answered from these rows.
/// </summary>
public sealed partial class SocialService
{
    public const int kGroupPlayers = 5;
    public const int kRivals = 14;
    /// <summary>The highest score the server takes: anything above is a damaged or forged record.</summary>
    public const int kMaxScore = 10_000_000;
    /// <summary>Rival uids start here, far above any player's.</summary>
    public const ulong kRivalUidBase = 1UL << 60;

    static readonly string[] sRivalNames =
    [
        "Mira", "Tomas", "Lena", "Oskar", "Ines", "Pavel", "Juno", "Rafa", "Elif", "Nico", "Sanne", "Ivo", "Alba", "Kai", "Wren", "Noor",
    ];

    bool mGroupTables;

    void EnsureGroupTables(SqliteConnection db)
    {
        if (mGroupTables) return;
        Exec(db, """
            CREATE TABLE IF NOT EXISTS ranking_groups (activity INTEGER NOT NULL, grp INTEGER NOT NULL, created INTEGER NOT NULL, PRIMARY KEY (activity, grp));
            """);
        mGroupTables = true;
    }

    /// <summary>Answers a global or group board of an event instance; any other board kind or a missing instance id is refused.</summary>
    RankingInfoResp RankingOf(PlayerRecord me, GetRankingInfoReq req)
    {
        if (req.ActivityId <= 0) throw new CallRefusedException(ServerErrorCodes.InvalidParameter, "no event instance");
        if (req.RankingType is not (Config.RankingType.RankingGlobal or Config.RankingType.RankingGroup))
            throw new CallRefusedException(ServerErrorCodes.InvalidParameter, $"no ranking of kind {req.RankingType}");
        TakeScore(me, req.ActivityId);
        return Board(me, req.ActivityId, req.RankingType == Config.RankingType.RankingGroup ? BoardKind.Group : BoardKind.Global);
    }

    RankingInfoResp FriendRankingOf(PlayerRecord me, GetFriendRankingInfoReq req)
    {
        if (req.ActivityId <= 0) throw new CallRefusedException(ServerErrorCodes.InvalidParameter, "no event instance");
        TakeScore(me, req.ActivityId);
        // Friends' scores are read from their own last uploads.
        foreach (var uid in FriendList(me).Uids)
            if (mServer.store.FindPlayerByUid(uid) is { } friend) TakeScore(friend, req.ActivityId);
        return Board(me, req.ActivityId, BoardKind.Friends);
    }

    enum BoardKind { Global, Group, Friends }

    /// <summary>The player's score of an event instance in their last upload; none without a record of it.</summary>
    static int? ScoreIn(User? archive, int activityId)
    {
        if (archive?.PlayerGameData?.RankingActivities is not { } map) return null;
        int? best = null;
        foreach (var state in map.Values)
        {
            if (state.ActivityId != activityId) continue;
            foreach (var v in state.Data.Values) best = Math.Max(best ?? 0, v.Value);
        }
        return best is { } b ? Math.Clamp(b, 0, kMaxScore) : null;
    }

    /// <summary>Takes a player's score from their archive (never lowering it) and places a player with a score in a group.</summary>
    void TakeScore(PlayerRecord player, int activityId)
    {
        User? archive = null;
        try { archive = player.archive is { } bytes ? User.Parser.ParseFrom(bytes) : null; }
        catch (Google.Protobuf.InvalidProtocolBufferException) { }
        if (ScoreIn(archive, activityId) is not { } score) return;
        using var db = Open();
        lock (mLock)
        {
            EnsureGroupTables(db);
            var (had, old, grp) = Row(db, activityId, player.uid);
            if (had && old >= score && grp != 0) return;
            if (grp == 0 && score >= 1) grp = PlaceInGroup(db, activityId);
            Exec(db, "INSERT OR REPLACE INTO rankings(activity, uid, score, grp) VALUES ($a, $u, $s, $g);",
                ("$a", activityId), ("$u", (long)player.uid), ("$s", Math.Max(old, score)), ("$g", grp));
        }
    }

    (bool had, int score, int grp) Row(SqliteConnection db, int activityId, ulong uid)
    {
        using var cmd = Command(db, "SELECT score, grp FROM rankings WHERE activity = $a AND uid = $u;", ("$a", activityId), ("$u", (long)uid));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (true, r.GetInt32(0), r.GetInt32(1)) : (false, 0, 0);
    }

    /// <summary>The newest group of the instance with room for one more player, else a new group.</summary>
    int PlaceInGroup(SqliteConnection db, int activityId)
    {
        var last = Scalar(db, "SELECT MAX(grp) FROM ranking_groups WHERE activity = $a;", ("$a", activityId));
        int grp = last is long l ? (int)l : 0;
        if (grp > 0)
        {
            var members = (long)Scalar(db, "SELECT COUNT(*) FROM rankings WHERE activity = $a AND grp = $g;", ("$a", activityId), ("$g", grp))!;
            if (members < kGroupPlayers) return grp;
        }
        grp++;
        Exec(db, "INSERT INTO ranking_groups(activity, grp, created) VALUES ($a, $g, $c);", ("$a", activityId), ("$g", grp), ("$c", Now()));
        return grp;
    }

    /// <summary>The generated rivals of a group: names and scores drawn from the instance and group, growing by the hour since the group was made.</summary>
    IEnumerable<(ulong uid, string name, int score, int grp)> Rivals(SqliteConnection db, int activityId, int onlyGroup)
    {
        var groups = new List<(int grp, long created)>();
        using (var cmd = Command(db, "SELECT grp, created FROM ranking_groups WHERE activity = $a" + (onlyGroup > 0 ? " AND grp = $g;" : ";"),
                   ("$a", activityId), ("$g", onlyGroup)))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) groups.Add((r.GetInt32(0), r.GetInt64(1)));
        long now = Now();
        foreach (var (grp, created) in groups)
        {
            var rng = new Random(HashCode.Combine(activityId, grp));
            long hours = Math.Max(0, (now - created) / 3600);
            for (int i = 0; i < kRivals; i++)
            {
                int start = rng.Next(0, 40);
                int perHour = rng.Next(1, 12);
                string name = sRivalNames[rng.Next(sRivalNames.Length)] + " " + (char)('A' + rng.Next(26)) + ".";
                int score = (int)Math.Min(kMaxScore, start + perHour * hours);
                yield return (kRivalUidBase + (ulong)(grp * 100 + i), name, score, grp);
            }
        }
    }

    RankingInfoResp Board(PlayerRecord me, int activityId, BoardKind kind)
    {
        var rows = new List<(ulong uid, string? name, int score)>();
        int myGroup;
        using (var db = Open())
        lock (mLock)
        {
            EnsureGroupTables(db);
            myGroup = Row(db, activityId, me.uid).grp;
            var players = new List<(ulong uid, int score, int grp)>();
            using (var cmd = Command(db, "SELECT uid, score, grp FROM rankings WHERE activity = $a;", ("$a", activityId)))
            using (var r = cmd.ExecuteReader())
                while (r.Read()) players.Add(((ulong)r.GetInt64(0), r.GetInt32(1), r.GetInt32(2)));
            switch (kind)
            {
                case BoardKind.Group:
                    if (myGroup == 0) break;
                    rows.AddRange(players.Where(p => p.grp == myGroup).Select(p => (p.uid, (string?)null, p.score)));
                    rows.AddRange(Rivals(db, activityId, myGroup).Select(x => (x.uid, (string?)x.name, x.score)));
                    break;
                case BoardKind.Global:
                    rows.AddRange(players.Select(p => (p.uid, (string?)null, p.score)));
                    rows.AddRange(Rivals(db, activityId, 0).Select(x => (x.uid, (string?)x.name, x.score)));
                    break;
                case BoardKind.Friends:
                    var friends = FriendList(me).Uids.Append(me.uid).ToHashSet();
                    rows.AddRange(players.Where(p => friends.Contains(p.uid)).Select(p => (p.uid, (string?)null, p.score)));
                    break;
            }
        }
        var resp = new RankingInfoResp { SubId = kind == BoardKind.Group ? myGroup : 0 };
        ulong order = 0;
        foreach (var (uid, name, score) in rows.OrderByDescending(x => x.score).ThenBy(x => x.uid))
        {
            PlayerOpenInfo info;
            if (name != null) info = new PlayerOpenInfo { Uid = uid, BaseData = new PlayerBaseData { Name = name } };
            else if (mServer.store.FindPlayerByUid(uid) is { } p) info = Profile(p);
            else continue;
            var row = new PlayerRankingInfo { Player = info, Score = score, RankingOrder = ++order };
            resp.Players.Add(row);
            if (uid == me.uid) resp.Me = row;
        }
        // A player without a score yet is not ranked: their own row carries no place.
        resp.Me ??= new PlayerRankingInfo { Player = Profile(me), Score = 0, RankingOrder = 0 };
        return resp;
    }
}
