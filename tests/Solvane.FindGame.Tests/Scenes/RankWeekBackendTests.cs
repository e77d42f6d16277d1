using System.Text.Json.Nodes;
using EL;

namespace Solvane.FindGame.Tests;

/// <summary>A play mode's rank week as the shipped find game fetches it: from its game server's backend.</summary>
public sealed class RankWeekBackendTests : IDisposable
{
    const int kMode = 9;
    readonly LocalPeer backend = new();
    readonly long end = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 3 * 86400;
    readonly ScreenFixture s;
    SceneFixture f => s.f;

    public RankWeekBackendTests()
    {
        backend.Answer(LocalPeer.kBackend + "/rank", LocalPeer.kEmptyBoard);
        backend.Answer(LocalPeer.kBackend + "/rankrefresh",
            new JsonObject { ["msgId"] = "GetRankRefreshInfoResp", ["errorId"] = "0", ["PassRankRefreshTime"] = end }.ToJsonString());
        s = new ScreenFixture(new SceneFixture(backend: backend));
        f.catalogue.Build(new JsonObject
        {
            ["1"] = SceneFixture.Row(1, SceneFixture.kRes, mission: 5, autoUnlock: -1),
            [$"{kMode}"] = SceneFixture.Row(kMode, SceneFixture.kRes, mission: 5, autoUnlock: -1, type: (int)SceneInfo.SceneType.PassThrough),
        }, null, null);
        f.player.UseCatalogue(f.catalogue);
        f.app.services.Get<Myself>().Profile!.unlockAll = true;
    }

    public void Dispose()
    {
        s.Dispose();
        backend.Dispose();
    }

    [Fact]
    public void A_play_mode_s_card_opens_its_window_on_the_week_end_the_backend_gives()
    {
        f.player.data.SetLastSceneId(kMode);
        Assert.True(f.loading.SwitchToSceneSelector(null, false, kMode));
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the switch to the main window");
        var main = f.Window<MainWindow>()!;
        f.h.StepUntil(() => main.strip!.mCurrentItemId == kMode, what: "the mode's card centred");
        f.h.host.StepSeconds(InputGuard.kSeconds + 0.1f);
        f.h.host.Click(main.strip!.ItemOf(kMode)!.Node);
        var window = f.Window<PassThroughSceneWindow>()!;
        var week = window.Node.Find("Panel")!.Find("RankWeekLvlText")!;
        f.h.StepUntilReal(() => week.ActiveSelf, what: "the week's line");
        Assert.Equal(1, backend.CountOf(LocalPeer.kBackend + "/rankrefresh"));
        Assert.Equal(end, f.app.services.State<RankWeekCaches>().Of(typeof(PassThroughSceneWindow)).gsRankRefreshTime);
        Assert.Null(f.Window<MsgBox>());
    }
}
