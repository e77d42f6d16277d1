using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Hud;

/// <summary>A scripted play's set-up (--play-setup): run once the map has settled, then reported done.</summary>
public sealed class PlaySetupTests
{
    [Fact]
    public void Once_the_map_settles_the_player_owns_every_decoration_and_notices_are_fetched_every_ten_seconds()
    {
        using var g = TestGame.OnMap();
        var game = (Game)g.game!;
        var school = game.GetManager<SchoolMan>();
        var rows = game.configMan.GetObjDecoRewardConfigs().ToList();
        Assert.Contains(rows, r => !school.decoData.HasDeco(r.SlotId, r.Id));
        var broadcast = game.GetManager<BroadcastMan>();
        Assert.NotEqual(10, broadcast.fetchIntervalSec);

        // This game has no server: the notice is sent and its sending fails; a play's local server takes it.
        g.ExpectLoggedError("_CoMakeNoticeRequest ----> failed: no game server");
        var setup = PlaySetup.RunWhenGameReady(g.hall, PlaySetup.Parse("decos,notice"));
        g.StepUntil(() => setup.done);

        Assert.All(rows, r => Assert.True(school.decoData.HasDeco(r.SlotId, r.Id), $"decoration {r.Id} of slot {r.SlotId}"));
        Assert.True(broadcast.allowTesterMakeNotice);
        Assert.Equal(10, broadcast.fetchIntervalSec);
    }
}
