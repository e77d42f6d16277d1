/*
 * Drives ranking by area through a NetHarness: a player logs in, a time zone is put into the
 * server's store, an uploaded archive brings a score, and a ranking request returns the board with
 * the area in SubId. The order counts, because the area is fixed when the player is placed in an
 * event instance, and a zone saved later only matters for another instance. xUnit makes a new
 * object of the class for each test, so each one runs on its own harness.
 */
using Gamekitdata;
using GameNet;
using Google.Protobuf;
using Solvane.Server;

namespace Solvane.Net.Tests;

/// <summary>The local server ranks each placed player in the area of the time zone their game logged in with.</summary>
public sealed class RankingAreaServerTests : IDisposable
{
    readonly NetHarness net = new();
    public void Dispose() => net.Dispose();

    (ulong uid, ServerSession session) Player(string account, string? zone)
    {
        var p = net.Player(account);
        // The zone goes into the store under the account name and has to be there before the
        // player is placed. A null zone saves nothing at all, which is a different case from
        // saving an empty one.
        if (zone != null) net.server.store.SaveSystemInfo(account, new SystemInfo { TimeZone = zone }.ToByteArray());
        return p;
    }

    void Upload((ulong uid, ServerSession session) who, int id, int score, long sync = 1)
    {
        var user = new User { LastSync = sync, PlayerGameData = new PlayerGameData() };
        var state = new RankingState { ActivityId = id };
        // Both maps are keyed by the number of an enum value: Data by ranking type,
        // RankingActivities by activity type.
        state.Data[(int)Config.RankingType.RankingCity] = new RankingTypeState { Value = score };
        user.PlayerGameData.RankingActivities[(int)Config.ActivityType.SeasonEvent] = state;
        net.As<StoreResp>(who, new StoreReq { User = user });
    }

    RankingInfoResp Area((ulong uid, ServerSession session) who, int id) =>
        net.As<RankingInfoResp>(who, new GetRankingInfoReq { ActivityId = id, RankingType = Config.RankingType.RankingCity });

    /// <summary>
    /// Areas run from 1 in the west to 6 in the east, and several zones can share one. Text that is
    /// empty, null, unknown or shaped like a path gets the default area, without an exception.
    /// </summary>
    [Theory]
    [InlineData("America/Los_Angeles", 1)]
    [InlineData("America/New_York", 2)]
    [InlineData("Etc/UTC", 3)]
    [InlineData("Europe/Berlin", 3)]
    [InlineData("Europe/Helsinki", 4)]
    [InlineData("Asia/Kolkata", 5)]
    [InlineData("Asia/Tokyo", 6)]
    [InlineData("Pacific/Auckland", 6)]
    [InlineData("", SocialService.kDefaultArea)]
    [InlineData(null, SocialService.kDefaultArea)]
    [InlineData("Mars/Olympus", SocialService.kDefaultArea)]
    [InlineData("../../../etc/passwd", SocialService.kDefaultArea)]
    [InlineData("/etc/localtime", SocialService.kDefaultArea)]
    [InlineData("Europe/Berlin; DROP TABLE rankings", SocialService.kDefaultArea)]
    public void A_zone_names_its_area_and_anything_else_ranks_around_utc(string? zone, int area) =>
        Assert.Equal(area, SocialService.AreaOfZone(zone));

    [Fact]
    public void Players_of_one_area_rank_together_beside_their_groups_rivals_and_the_answer_names_the_area()
    {
        var berlin = Player("berlin", "Europe/Berlin");
        var london = Player("london", "Europe/London");
        var tokyo = Player("tokyo", "Asia/Tokyo");
        Upload(berlin, 1001, 30);
        Upload(london, 1001, 20);
        Upload(tokyo, 1001, 50);
        // A score reaches the boards with the player's own first look at them.
        Assert.Equal(3, Area(london, 1001).SubId);
        // London and Tokyo must both have asked before Berlin's board is read. Without London's
        // request the area would show one player instead of two.
        Assert.Equal(6, Area(tokyo, 1001).SubId);

        var west = Area(berlin, 1001);
        Assert.Equal(3, west.SubId);
        // Uids from kRivalUidBase up belong to generated rivals, so this leaves the real players.
        var players = west.Players.Where(p => p.Player.Uid < SocialService.kRivalUidBase).Select(p => p.Player.Uid).ToHashSet();
        // Tokyo's 50 points would put it at the top here if the areas were mixed.
        Assert.Equal(new[] { berlin.uid, london.uid }.Order(), players.Order());
        // The three share one group: its rivals stand beside the area's players, ordered by score.
        Assert.Equal(2 + SocialService.kRivals, west.Players.Count);
        // Only the scores are compared, so rows with equal scores may stand in either order.
        Assert.Equal(west.Players.Select(p => p.Score).OrderByDescending(s => s), west.Players.Select(p => p.Score));
        Assert.Equal((30, berlin.uid), (west.Me.Score, west.Me.Player.Uid));
        // Order 0 is what a player without a place gets, so any other number means ranked.
        Assert.NotEqual(0UL, west.Me.RankingOrder);

        var east = Area(tokyo, 1001);
        Assert.Equal(6, east.SubId);
        Assert.Equal([tokyo.uid], east.Players.Where(p => p.Player.Uid < SocialService.kRivalUidBase).Select(p => p.Player.Uid));
    }

    [Fact]
    public void A_placed_player_keeps_the_area_of_the_event_when_their_zone_changes_and_a_new_event_takes_the_new_zone()
    {
        var a = Player("a", "Europe/Berlin");
        Upload(a, 1001, 10);
        Assert.Equal(3, Area(a, 1001).SubId);
        // The zone changes only after the request above has placed the player in area 3.
        net.server.store.SaveSystemInfo("a", new SystemInfo { TimeZone = "Asia/Tokyo" }.ToByteArray());
        Upload(a, 1001, 40, sync: 2);
        var again = Area(a, 1001);
        // The area stays at 3 while the score rises from 10 to 40, so placing a player freezes the
        // area and not the score.
        Assert.Equal((3, 40), (again.SubId, again.Me.Score));

        // This is the archive Upload would build for instance 1002, score 5 and sync 3.
        var user = new User { LastSync = 3, PlayerGameData = new PlayerGameData() };
        var state = new RankingState { ActivityId = 1002 };
        state.Data[(int)Config.RankingType.RankingCity] = new RankingTypeState { Value = 5 };
        user.PlayerGameData.RankingActivities[(int)Config.ActivityType.SeasonEvent] = state;
        net.As<StoreResp>(a, new StoreReq { User = user });
        Assert.Equal(6, Area(a, 1002).SubId);
    }

    [Fact]
    public void A_player_without_a_score_has_no_area_and_no_place()
    {
        // The zone is known but nothing was uploaded: a zone alone gives no area.
        var idle = Player("idle", "Europe/Berlin");
        var none = Area(idle, 1001);
        Assert.Equal(0, none.SubId);
        Assert.Empty(none.Players);
        Assert.Equal(0UL, none.Me.RankingOrder);
    }

    [Fact]
    public void An_area_board_without_a_session_or_an_instance_is_refused()
    {
        var a = Player("a", "Europe/Berlin");
        net.client.SetSession(a.session.token, a.session.signKey);
        // The session is valid here, so the refusal comes from instance 0.
        Assert.NotEqual(0, net.Call(new GetRankingInfoReq { ActivityId = 0, RankingType = Config.RankingType.RankingCity }).errCode);
        net.client.SetSession(null, null);
        // Now the request is well formed and only the session is missing.
        Assert.NotEqual(0, net.Call(new GetRankingInfoReq { ActivityId = 1001, RankingType = Config.RankingType.RankingCity }).errCode);
    }
}
