using Gamekitdata;
using GameNet;

namespace Solvane.Server;

/// <summary>
/// Event rankings: a player's event score is taken from the ranking record of the archive they last uploaded
/// (a score only ever rises), and a player with a score is placed in a ranking group beside up to
/// <see cref="kGroupPlayers"/> other players and <see cref="kRivals"/> generated rivals, whose scores grow
/// with the hours since the group was made. A placed player also ranks in an area (see <c>RankingAreas.cs</c>).
/// Group, global, area and friend boards are answered from these rows.
/// </summary>
public sealed partial class SocialService
{
    public const int kGroupPlayers = 5;
    public const int kRivals = 14;
    /// <summary>The highest score the server takes: anything above is a damaged or forged record.</summary>
    public const int kMaxScore = 10_000_000;
    /// <summary>The avatar pictures every player has ("1" to "5"), which rivals wear in turn.</summary>
    public const int kRivalAvatars = 5;
    /// <summary>Rival uids start here, far above any player's.</summary>
    public const ulong kRivalUidBase = 1UL << 60;
    /// <summary>The event instances whose rivals have uids: their ids stay below this.</summary>
    public const int kRivalInstances = 1 << 27;

    /// <summary>
    /// The uid of rival <paramref name="index"/> of group <paramref name="grp"/> of an event instance: the instance sits
    /// above the group, so a rival's uid names one rival of one group of one instance, and its profile can be read back.
    /// </summary>
    public static ulong RivalUid(int activityId, int grp, int index) =>
        kRivalUidBase + ((ulong)(uint)activityId << 32) + (ulong)(uint)grp * kRivals + (ulong)index;

    /// <summary>The instance, group and place in the group a rival's uid names; false for a uid no rival has.</summary>
    public static bool IsRival(ulong uid, out int activityId, out int grp, out int index)
    {
        activityId = grp = index = 0;
        if (uid < kRivalUidBase) return false;
        ulong rest = uid - kRivalUidBase;
        ulong instance = rest >> 32, low = rest & 0xFFFF_FFFF;
        if (instance == 0 || instance >= kRivalInstances || low / kRivals == 0 || low / kRivals > int.MaxValue) return false;
        (activityId, grp, index) = ((int)instance, (int)(low / kRivals), (int)(low % kRivals));
        return true;
    }

    static readonly string[] sRivalNames =
    [
        "Mira", "Tomas", "Lena", "Oskar", "Ines", "Pavel", "Juno", "Rafa", "Elif", "Nico", "Sanne", "Ivo", "Alba", "Kai", "Wren", "Noor",
    ];

    /// <summary>Answers the group, area or world board (also for the default kind) of an event instance; the level kind, any unknown kind and a missing instance id are refused.</summary>
    RankingInfoResp RankingOf(PlayerRecord me, GetRankingInfoReq req)
    {
        if (req.ActivityId <= 0) throw new CallRefusedException(ServerErrorCodes.InvalidParameter, "no event instance");
        // The default kind is the world board, as it always was; the level board does not exist here.
        var kind = req.RankingType switch
        {
            Config.RankingType.RankingGroup => BoardKind.Group,
            Config.RankingType.RankingCity => BoardKind.Area,
            Config.RankingType.RankingGlobal or Config.RankingType.RankingDefault => BoardKind.Global,
            _ => throw new CallRefusedException(ServerErrorCodes.InvalidParameter, $"no ranking of kind {req.RankingType}"),
        };
        TakeScore(me, req.ActivityId);
        return Board(me, req.ActivityId, kind);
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

    enum BoardKind { Global, Group, Friends, Area }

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

    /// <summary>
    /// Takes a player's score from their archive (never lowering it) and places a player with a score in a group
    /// and in the area of their last login; both places then stay for the instance.
    /// </summary>
    void TakeScore(PlayerRecord player, int activityId)
    {
        User? archive = null;
        try { archive = player.archive is { } bytes ? User.Parser.ParseFrom(bytes) : null; }
        catch (Google.Protobuf.InvalidProtocolBufferException) { }
        if (ScoreIn(archive, activityId) is not { } score) return;
        int? zoneArea = null;
        mDb.Write((c, tx) =>
        {
            var db = new Db(c, tx);
            var (had, old, grp, area) = Row(db, activityId, player.uid);
            if (had && old >= score && grp != 0 && area != 0) return;
            if (grp == 0 && score >= 1) grp = PlaceInGroup(db, activityId);
            if (area == 0 && grp != 0) area = zoneArea ??= AreaOf(player);
            Exec(db, "DELETE FROM rankings WHERE activity = @a AND uid = @u;", ("@a", (long)activityId), ("@u", (long)player.uid));
            Exec(db, "INSERT INTO rankings(activity, uid, score, grp, area) VALUES (@a, @u, @s, @g, @r);",
                ("@a", (long)activityId), ("@u", (long)player.uid), ("@s", (long)Math.Max(old, score)), ("@g", (long)grp), ("@r", (long)area));
        });
    }

    static (bool had, int score, int grp, int area) Row(Db db, int activityId, ulong uid)
    {
        using var cmd = Command(db, "SELECT score, grp, area FROM rankings WHERE activity = @a AND uid = @u;", ("@a", (long)activityId), ("@u", (long)uid));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (true, r.Int(0), r.Int(1), r.Int(2)) : (false, 0, 0, 0);
    }

    /// <summary>The newest group of the instance with room for one more player, else a new group.</summary>
    int PlaceInGroup(Db db, int activityId)
    {
        var last = Scalar(db, "SELECT MAX(grp) FROM ranking_groups WHERE activity = @a;", ("@a", (long)activityId));
        int grp = last is null or DBNull ? 0 : Convert.ToInt32(last, System.Globalization.CultureInfo.InvariantCulture);
        if (grp > 0)
        {
            long members = Convert.ToInt64(Scalar(db, "SELECT COUNT(*) FROM rankings WHERE activity = @a AND grp = @g;", ("@a", (long)activityId), ("@g", (long)grp)), System.Globalization.CultureInfo.InvariantCulture);
            if (members < kGroupPlayers) return grp;
        }
        grp++;
        Exec(db, "INSERT INTO ranking_groups(activity, grp, created) VALUES (@a, @g, @c);", ("@a", (long)activityId), ("@g", (long)grp), ("@c", Now()));
        return grp;
    }

    /// <summary>
    /// The generated rivals of a group (or of every group), or of the groups in <paramref name="only"/>: names and
    /// scores drawn from the instance and group, growing by the hour since the group was made.
    /// </summary>
    List<(ulong uid, string name, string avatar, int score, int grp)> Rivals(Db db, int activityId, int onlyGroup, ISet<int>? only = null)
    {
        var groups = new List<(int grp, long created)>();
        using (var cmd = onlyGroup > 0
                   ? Command(db, "SELECT grp, created FROM ranking_groups WHERE activity = @a AND grp = @g;", ("@a", (long)activityId), ("@g", (long)onlyGroup))
                   : Command(db, "SELECT grp, created FROM ranking_groups WHERE activity = @a;", ("@a", (long)activityId)))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) groups.Add((r.Int(0), r.Long(1)));
        var rivals = new List<(ulong uid, string name, string avatar, int score, int grp)>();
        long now = Now();
        foreach (var (grp, created) in groups)
        {
            if (only != null && !only.Contains(grp)) continue;
            // A seed of its own (not the process-salted hash), so a group keeps its rivals when the server restarts.
            var rng = new Random(unchecked(activityId * 1_000_003 + grp));
            long hours = Math.Max(0, (now - created) / 3600);
            // Each rival of a group has a first name of its own.
            var names = sRivalNames.ToArray();
            rng.Shuffle(names);
            int firstAvatar = rng.Next(kRivalAvatars);
            var group = new List<(ulong uid, string name, int score)>();
            for (int i = 0; i < kRivals; i++)
            {
                int start = rng.Next(0, 40);
                int perHour = rng.Next(1, 12);
                string name = names[i % names.Length] + " " + (char)('A' + rng.Next(26)) + ".";
                int score = (int)Math.Min(kMaxScore, start + perHour * hours);
                group.Add((RivalUid(activityId, grp, i), name, score));
            }
            var avatars = RivalAvatars(db, activityId, grp, group, firstAvatar);
            foreach (var (uid, name, score) in group) rivals.Add((uid, name, avatars[uid], score, grp));
        }
        return rivals;
    }

    /// <summary>
    /// The pictures of a group's rivals, given as the group board lists it (by score, then uid): the rivals wear the
    /// pictures in turn, and a rival takes the next one where its turn's would match the row above or a player's below,
    /// so no two neighbours on the board wear the same face.
    /// </summary>
    Dictionary<ulong, string> RivalAvatars(Db db, int activityId, int grp, List<(ulong uid, string name, int score)> group, int first)
    {
        var rows = group.Select(r => (r.uid, r.score, avatar: (string?)null, rival: true)).ToList();
        using (var cmd = Command(db, "SELECT uid, score FROM rankings WHERE activity = @a AND grp = @g;", ("@a", (long)activityId), ("@g", (long)grp)))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
            {
                ulong uid = (ulong)r.Long(0);
                // Only the face is wanted here, as the player's profile shows it: the archive's.
                string? face = mServer.store.FindPlayerByUid(uid) is { archive: { } bytes } ? User.Parser.ParseFrom(bytes).PlayerBaseData?.Avatar : null;
                rows.Add((uid, r.Int(1), face, false));
            }
        rows.Sort((x, y) => x.score != y.score ? y.score.CompareTo(x.score) : x.uid.CompareTo(y.uid));
        var faces = new Dictionary<ulong, string>();
        int turn = first;
        string? above = null;
        for (int i = 0; i < rows.Count; i++)
        {
            if (!rows[i].rival)
            {
                above = rows[i].avatar;
                continue;
            }
            string? below = i + 1 < rows.Count && !rows[i + 1].rival ? rows[i + 1].avatar : null;
            string face = Face(turn);
            // Two neighbours at most to keep clear of, among more pictures than that.
            while (face == above || face == below) face = Face(++turn);
            turn++;
            faces[rows[i].uid] = face;
            above = face;
        }
        return faces;
    }

    static string Face(int turn) => (1 + turn % kRivalAvatars).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The profiles of the rivals among <paramref name="uids"/>, as the rankings show them (name and picture), for a
    /// player ranked in each rival's event instance (whose boards show its rivals); none for any other player, or a uid
    /// that names no rival of a group made. Each group's rivals are worked out once, however many of them are asked.
    /// </summary>
    Dictionary<ulong, PlayerOpenInfo> RivalProfiles(Db db, ulong viewer, IEnumerable<ulong> uids)
    {
        var profiles = new Dictionary<ulong, PlayerOpenInfo>();
        var asked = new HashSet<ulong>(uids);
        var groups = new HashSet<(int activityId, int grp)>();
        foreach (var uid in asked)
            if (IsRival(uid, out int activityId, out int grp, out _)) groups.Add((activityId, grp));
        var ranked = new Dictionary<int, bool>();
        foreach (var (activityId, grp) in groups)
        {
            if (!ranked.TryGetValue(activityId, out bool seen)) ranked[activityId] = seen = Row(db, activityId, viewer).had;
            if (!seen) continue;
            foreach (var r in Rivals(db, activityId, grp))
                if (asked.Contains(r.uid))
                    profiles[r.uid] = new PlayerOpenInfo { Uid = r.uid, BaseData = new PlayerBaseData { Name = r.name, Avatar = r.avatar } };
        }
        return profiles;
    }

    RankingInfoResp Board(PlayerRecord me, int activityId, BoardKind kind)
    {
        var rows = new List<(ulong uid, string? name, string? avatar, int score)>();
        int myGroup = 0, myArea = 0;
        var friends = kind == BoardKind.Friends ? FriendList(me).Uids.Append(me.uid).ToHashSet() : null;
        mDb.Write((c, tx) =>
        {
            var db = new Db(c, tx);
            rows.Clear();
            var mine = Row(db, activityId, me.uid);
            myGroup = mine.grp;
            myArea = mine.area;
            var players = new List<(ulong uid, int score, int grp, int area)>();
            using (var cmd = Command(db, "SELECT uid, score, grp, area FROM rankings WHERE activity = @a;", ("@a", (long)activityId)))
            using (var r = cmd.ExecuteReader())
                while (r.Read()) players.Add(((ulong)r.Long(0), r.Int(1), r.Int(2), r.Int(3)));
            switch (kind)
            {
                case BoardKind.Group:
                    if (myGroup == 0) break;
                    rows.AddRange(players.Where(p => p.grp == myGroup).Select(p => (p.uid, (string?)null, (string?)null, p.score)));
                    rows.AddRange(Rivals(db, activityId, myGroup).Select(x => (x.uid, (string?)x.name, (string?)x.avatar, x.score)));
                    break;
                case BoardKind.Global:
                    rows.AddRange(players.Select(p => (p.uid, (string?)null, (string?)null, p.score)));
                    rows.AddRange(Rivals(db, activityId, 0).Select(x => (x.uid, (string?)x.name, (string?)x.avatar, x.score)));
                    break;
                case BoardKind.Area:
                    // The players of the area beside the rivals of their groups.
                    if (myGroup == 0 || myArea == 0) break;
                    var here = players.Where(p => p.area == myArea).ToList();
                    rows.AddRange(here.Select(p => (p.uid, (string?)null, (string?)null, p.score)));
                    rows.AddRange(Rivals(db, activityId, 0, here.Select(p => p.grp).ToHashSet()).Select(x => (x.uid, (string?)x.name, (string?)x.avatar, x.score)));
                    break;
                case BoardKind.Friends:
                    rows.AddRange(players.Where(p => friends!.Contains(p.uid)).Select(p => (p.uid, (string?)null, (string?)null, p.score)));
                    break;
            }
        });
        // The group board names the group, the area board the area (which the game shows as the player's area).
        var resp = new RankingInfoResp { SubId = kind switch { BoardKind.Group => myGroup, BoardKind.Area => myArea, _ => 0 } };
        ulong order = 0;
        foreach (var (uid, name, avatar, score) in rows.OrderByDescending(x => x.score).ThenBy(x => x.uid))
        {
            PlayerOpenInfo info;
            if (name != null) info = new PlayerOpenInfo { Uid = uid, BaseData = new PlayerBaseData { Name = name, Avatar = avatar ?? "" } };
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
