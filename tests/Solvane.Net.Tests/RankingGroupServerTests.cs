/*
 * Tests the group boards of events from upload to answer. Upload sends an archive with a
 * RankingGroup score, Group builds the request, and the reply holds the asking player's row in Me,
 * the group number in SubId and the rows of players and generated rivals in Players. Rows are told
 * apart by uid: those from SocialService.kRivalUidBase up are rivals. A player takes a place in a
 * group by asking for the board after an upload, so the tests send that request for a player
 * before they count on seeing them in another player's answer.
 */
using Gamekitdata;
using GameNet;
using Google.Protobuf;
using Solvane.Server;

namespace Solvane.Net.Tests;

/// <summary>The local server takes event scores from the players' uploads and ranks them in groups with generated rivals.</summary>
public sealed class RankingGroupServerTests : IDisposable
{
    readonly NetHarness net = new();
    public void Dispose() => net.Dispose();

    (ulong uid, ServerSession session) Player(string account) => net.Player(account);
    T As<T>((ulong uid, ServerSession session) who, IMessage req) where T : class, IMessage<T>, new() => net.As<T>(who, req);

    /// <summary>Uploads an archive whose ranking record holds <paramref name="score"/> for instance <paramref name="id"/>.</summary>
    void Upload((ulong uid, ServerSession session) who, int id, int score, long sync = 1, string? avatar = null)
    {
        var user = new User { LastSync = sync, PlayerGameData = new PlayerGameData() };
        // Without an avatar the archive has no PlayerBaseData, so the player's row carries no
        // face.
        if (avatar != null) user.PlayerBaseData = new PlayerBaseData { Avatar = avatar };
        var state = new RankingState { ActivityId = id };
        state.Data[(int)Config.RankingType.RankingGroup] = new RankingTypeState { Value = score };
        // The entry is filed under SeasonEvent whatever the id is. The board goes by ActivityId,
        // which is why an upload for 22_001 made here can meet one filed under PvpEvent.
        user.PlayerGameData.RankingActivities[(int)Config.ActivityType.SeasonEvent] = state;
        As<StoreResp>(who, new StoreReq { User = user });
    }

    static GetRankingInfoReq Group(int id) => new() { ActivityId = id, RankingType = Config.RankingType.RankingGroup };

    [Fact]
    public void An_uploaded_score_places_the_player_in_a_group_with_rivals_and_a_lower_upload_never_lowers_it()
    {
        var a = Player("a");
        Upload(a, 1001, 25);
        var group = As<RankingInfoResp>(a, Group(1001));
        Assert.Equal(1, group.SubId);
        Assert.Equal(1 + SocialService.kRivals, group.Players.Count);
        Assert.Equal((25, a.uid), (group.Me.Score, group.Me.Player.Uid));
        // Places count from 1. The exact one depends on the scores the rivals were given, so only
        // the range is checked.
        Assert.InRange(group.Me.RankingOrder, 1UL, (ulong)group.Players.Count);
        Assert.Equal(group.Players.Select(p => p.Score).OrderByDescending(s => s), group.Players.Select(p => p.Score));
        Assert.All(group.Players.Where(p => p.Player.Uid != a.uid), p => Assert.NotEmpty(p.Player.BaseData.Name));

        // This archive is the newer one but holds 3 points, and the board must keep the higher 25.
        Upload(a, 1001, 3, sync: 2);
        Assert.Equal(25, As<RankingInfoResp>(a, Group(1001)).Me.Score);
        // The same upload also feeds the global board, though its record names only the group
        // ranking.
        var global = As<RankingInfoResp>(a, new GetRankingInfoReq { ActivityId = 1001, RankingType = Config.RankingType.RankingGlobal });
        Assert.Contains(global.Players, p => p.Player.Uid == a.uid);
        // A player without friends still gets a friend board of one row.
        Assert.Single(As<RankingInfoResp>(a, new GetFriendRankingInfoReq { ActivityId = 1001 }).Players);
    }

    [Theory]
    [InlineData(1001)]
    [InlineData(22_001)]
    [InlineData(5)]
    public void The_rivals_of_a_group_each_have_a_first_name_of_their_own_and_wear_every_avatar_picture(int instance)
    {
        var a = Player("a");
        Upload(a, instance, 25);
        var rivals = As<RankingInfoResp>(a, Group(instance)).Players.Where(p => p.Player.Uid >= SocialService.kRivalUidBase).Select(p => p.Player.BaseData).ToList();
        Assert.Equal(SocialService.kRivals, rivals.Count);
        // The first name is the part before the first space, so two rivals who differ only in the
        // rest of the name would fail.
        var firstNames = rivals.Select(r => r.Name.Split(' ')[0]).ToList();
        Assert.Equal(firstNames.Count, firstNames.Distinct().Count());
        // "n" is the avatar picture n every player has; each of them is worn, none more than its share.
        var avatars = rivals.GroupBy(r => r.Avatar).ToDictionary(g => g.Key, g => g.Count());
        // Compared as sets, so a picture nobody wears and a picture outside 1 to kRivalAvatars
        // both fail.
        Assert.Equal(Enumerable.Range(1, SocialService.kRivalAvatars).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToHashSet(), avatars.Keys.ToHashSet());
        // The division drops its remainder, so an even spread is that quotient or one more. With 7
        // rivals and 3 pictures, each picture would be worn 2 or 3 times.
        Assert.All(avatars.Values, n => Assert.InRange(n, SocialService.kRivals / SocialService.kRivalAvatars, SocialService.kRivals / SocialService.kRivalAvatars + 1));
    }

    /// <summary>
    /// On the group board, as sorted by points, no two neighbours wear the same face: rivals beside rivals, and rivals
    /// beside the players among them; a rival's profile still shows the face its row does.
    /// </summary>
    [Theory]
    [InlineData(1001, new int[0])]
    [InlineData(22_001, new int[0])]
    [InlineData(5, new[] { 20, 21, 22, 60 })]
    [InlineData(22_001, new[] { 15, 30, 45, 120 })]
    public void No_two_neighbours_on_the_group_board_share_a_face(int instance, int[] others)
    {
        var a = Player("a");
        Upload(a, instance, 25);
        for (int i = 0; i < others.Length; i++)
        {
            var p = Player("p" + i);
            // Player i wears picture 1 + i % kRivalAvatars, so the first wears "1". These are
            // pictures rivals wear too, which makes a clash possible when a player's score falls
            // between two rivals.
            Upload(p, instance, others[i], avatar: (1 + i % SocialService.kRivalAvatars).ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Asking places this player at once, and number 1 shows that they joined the first
            // group and did not open another.
            Assert.Equal(1, As<RankingInfoResp>(p, Group(instance)).SubId);
        }
        // Player a uploaded first but asks last, so this answer already holds the others.
        var rows = As<RankingInfoResp>(a, Group(instance)).Players.ToList();
        // The row counts are checked first, because the loop below would also pass on a board that
        // is short or empty.
        Assert.Equal((1 + others.Length, SocialService.kRivals), (rows.Count(r => r.Player.Uid < SocialService.kRivalUidBase), rows.Count(r => r.Player.Uid >= SocialService.kRivalUidBase)));
        for (int i = 1; i < rows.Count; i++)
        {
            var (up, down) = (rows[i - 1].Player, rows[i].Player);
            // A row with no face cannot clash with the one below it. Player a has none, as its
            // upload named no avatar.
            if (up.BaseData?.Avatar is not { Length: > 0 } face) continue;
            // The message counts rows from 1, so index i and the row before it are named i + 1 and
            // i.
            Assert.True(face != down.BaseData?.Avatar,
                $"rows {i} and {i + 1} ({up.BaseData.Name}, {down.BaseData?.Name}) both wear face {face}");
        }
        var rivals = rows.Where(r => r.Player.Uid >= SocialService.kRivalUidBase).ToList();
        var read = As<GetPlayerOpenInfosResp>(a, new GetPlayerOpenInfosReq { Uids = { rivals.Select(r => r.Player.Uid) } }).Players.ToDictionary(p => p.Uid);
        // The faces are read again by uid, so a face swapped only in the board's rows and not in
        // the profile would fail here.
        Assert.All(rivals, r => Assert.Equal(r.Player.BaseData.Avatar, read[r.Player.Uid].BaseData.Avatar));
    }

    /// <summary>
    /// The game reads a ranked player's name and picture from their profile by uid: a rival's profile is the one its
    /// rankings show, for the players ranked in its event instance, and two instances' rivals are told apart.
    /// </summary>
    [Fact]
    public void A_rivals_profile_read_by_uid_is_its_ranking_name_and_picture_for_players_of_its_instance_only()
    {
        var a = Player("a");
        var outsider = Player("outsider");
        Upload(a, 22_001, 9);
        var rows = As<RankingInfoResp>(a, Group(22_001)).Players.Where(p => p.Player.Uid >= SocialService.kRivalUidBase).ToList();
        // This archive no longer mentions 22_001. The place already taken there must still let
        // player a read that instance's rivals below.
        Upload(a, 1001, 9, sync: 2);
        var season = As<RankingInfoResp>(a, Group(1001)).Players.Where(p => p.Player.Uid >= SocialService.kRivalUidBase).ToList();
        Upload(outsider, 1001, 3);
        // The request places the outsider in 1001, the only instance they ever join.
        As<RankingInfoResp>(outsider, Group(1001));
        // The profile request carries a uid and nothing that names an instance, so the uids of two
        // instances must not overlap.
        Assert.Empty(rows.Select(r => r.Player.Uid).Intersect(season.Select(r => r.Player.Uid)));

        var uids = rows.Select(r => r.Player.Uid).Concat(season.Select(r => r.Player.Uid)).ToList();
        var read = As<GetPlayerOpenInfosResp>(a, new GetPlayerOpenInfosReq { Uids = { uids } }).Players.ToDictionary(p => p.Uid);
        Assert.All(rows.Concat(season), r =>
        {
            Assert.True(read.TryGetValue(r.Player.Uid, out var profile), "no profile for the rival " + r.Player.BaseData.Name);
            // Name and picture are compared together, so a profile built from another rival's data
            // fails even if one of the two happens to match.
            Assert.Equal((r.Player.BaseData.Name, r.Player.BaseData.Avatar), (profile!.BaseData.Name, profile.BaseData.Avatar));
        });
        Assert.Equal(rows.Count, rows.Select(r => read[r.Player.Uid].BaseData.Name).Distinct().Count());

        // A player ranked only in the season reads none of the race's rivals; a group never made has no rivals.
        var seen = As<GetPlayerOpenInfosResp>(outsider, new GetPlayerOpenInfosReq { Uids = { rows[0].Player.Uid, season[0].Player.Uid } });
        // The rival the outsider may not read is left out of the answer, and the call as a whole
        // still succeeds.
        Assert.Equal([season[0].Player.Uid], seen.Players.Select(p => p.Uid));
        // A uid can be computed for a group that does not exist. It brings back no profile and no
        // error.
        Assert.Empty(As<GetPlayerOpenInfosResp>(a, new GetPlayerOpenInfosReq { Uids = { SocialService.RivalUid(22_001, 9, 0) } }).Players);
    }

    [Fact]
    public void A_versus_race_beside_a_season_ranks_apart_and_each_answer_is_the_asking_players_own()
    {
        var a = Player("a");
        var b = Player("b");
        // Upload writes one activity per archive, so this one is built by hand to carry two
        // instances under two activity keys.
        var user = new User { LastSync = 1, PlayerGameData = new PlayerGameData() };
        var season = new RankingState { ActivityId = 1001 };
        season.Data[(int)Config.RankingType.RankingGroup] = new RankingTypeState { Value = 25 };
        var race = new RankingState { ActivityId = 22_001 };
        race.Data[(int)Config.RankingType.RankingGroup] = new RankingTypeState { Value = 9 };
        user.PlayerGameData.RankingActivities[(int)Config.ActivityType.SeasonEvent] = season;
        user.PlayerGameData.RankingActivities[(int)Config.ActivityType.PvpEvent] = race;
        As<StoreResp>(a, new StoreReq { User = user });
        // Player b's score for 22_001 arrives under SeasonEvent and player a's under PvpEvent, yet
        // both land in the same group below.
        Upload(b, 22_001, 4);

        var versus = As<RankingInfoResp>(a, Group(22_001));
        Assert.Equal((9, a.uid), (versus.Me.Score, versus.Me.Player.Uid));
        Assert.Equal(1 + SocialService.kRivals, versus.Players.Count);
        Assert.Equal(SocialService.kRivals, versus.Players.Count(p => p.Player.Uid >= SocialService.kRivalUidBase));
        // The 25 of the season and the 9 of the race came in one upload and must not be mixed.
        Assert.Equal(25, As<RankingInfoResp>(a, Group(1001)).Me.Score);
        // The same board asked by the other session names that player as its own row; both then share the group.
        var other = As<RankingInfoResp>(b, Group(22_001));
        Assert.Equal((4, b.uid), (other.Me.Score, other.Me.Player.Uid));
        // Player b's request above placed b in the group, so the same board has grown from 1 +
        // kRivals rows to 2 + kRivals.
        Assert.Equal(2 + SocialService.kRivals, As<RankingInfoResp>(a, Group(22_001)).Players.Count);
    }

    [Fact]
    public void A_full_group_sends_the_next_player_to_a_new_one_and_a_player_without_a_score_has_no_place()
    {
        // ToList logs each player in once. Left lazy, the two passes below would each run the
        // logins again.
        var players = Enumerable.Range(0, SocialService.kGroupPlayers + 1).Select(i => Player("p" + i)).ToList();
        foreach (var (p, i) in players.Select((p, i) => (p, i))) Upload(p, 1001, 10 + i);
        // The requests go out one after another in list order, so the first kGroupPlayers players
        // fill group 1 and the last one finds it full.
        var groups = players.Select(p => As<RankingInfoResp>(p, Group(1001)).SubId).ToList();
        Assert.Equal(Enumerable.Repeat(1, SocialService.kGroupPlayers).Append(2), groups);

        var idle = Player("idle");
        var none = As<RankingInfoResp>(idle, Group(1001));
        // Order 0 together with an empty list stands for having no place, and the call itself is
        // not refused.
        Assert.Equal(0UL, none.Me.RankingOrder);
        Assert.Empty(none.Players);
    }

    [Fact]
    public void A_score_beyond_the_limit_is_taken_at_the_limit()
    {
        var a = Player("a");
        // The largest int is cut down to kMaxScore and stored, so the upload succeeds and the
        // board shows the limit.
        Upload(a, 1001, int.MaxValue);
        Assert.Equal(SocialService.kMaxScore, As<RankingInfoResp>(a, Group(1001)).Me.Score);
    }

    /// <summary>
    /// Each row pairs a label, shown when the test fails, with a request. They cover an instance of
    /// 0 or below, a number cast to a ranking type, and a named type that has no board to answer
    /// with.
    /// </summary>
    public static TheoryData<string, IMessage> Refusals => new()
    {
        { "no instance", new GetRankingInfoReq { ActivityId = 0, RankingType = Config.RankingType.RankingGroup } },
        { "unknown kind", new GetRankingInfoReq { ActivityId = 1001, RankingType = (Config.RankingType)9 } },
        { "level board", new GetRankingInfoReq { ActivityId = 1001, RankingType = Config.RankingType.RankingLevel } },
        { "friends, no instance", new GetFriendRankingInfoReq { ActivityId = -3 } },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_request_for_no_board_is_refused(string why, IMessage req)
    {
        var a = Player("a");
        // The session is a valid one, so an error can only come from the request.
        net.client.SetSession(a.session.token, a.session.signKey);
        Assert.True(net.Call(req).errCode != 0, why);
    }

    [Fact]
    public void A_ranking_without_a_session_is_refused()
    {
        // The request is one that a placed player gets an answer to, so only the missing session
        // can cause the refusal.
        net.client.SetSession(null, null);
        Assert.NotEqual(0, net.Call(Group(1001)).errCode);
    }
}
