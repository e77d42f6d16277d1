using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

/// <summary>What the scene cards say a scene has found, against what was found in it.</summary>
public sealed class SceneCardNumberTests
{
    static string Status(Solvane.Engine.Scene.Node card) => card.Find("Status")!.GetComponent<Text>()!.Value;

    [Fact]
    public void A_won_scene_of_pairs_counts_its_pairs_on_its_card_and_in_its_window_and_a_restart_keeps_its_moons_and_its_best_not_its_finds()
    {
        System.Text.Json.Nodes.JsonObject saved;
        string shown;
        using (var game = new ShippedFindGame())
        {
            // Emoji Alley: three pairs, each found by tapping both of its faces.
            var scene = game.Enter(15);
            var info = scene.SceneInfo!;
            game.PlayToEnd(scene);
            var record = game.player.data.GetScene(info.SceneName)!;
            int total = info.GetTotalStar(record);
            Assert.Equal(2 * total, record.GetFoundKeyCount());
            // A scene that starts every play afresh shows its best play between plays.
            shown = FindTexts.Get(game.app, FindTexts.kBestOf, total, total);
            Assert.Equal("Best 3/3", shown);

            var strip = game.Window<MainWindow>()!.strip!;
            game.h.StepUntil(() => !strip.rolling && !game.loading.isSwitching, what: "the strip at rest");
            var card = strip.content!.Find("Scene_15")!;
            Assert.Equal(shown, Status(card));
            game.h.host.Click(card);
            game.h.StepUntil(() => game.Window<SceneWindow>() is { sceneId: 15 }, what: "the scene's window");
            var window = game.Window<SceneWindow>()!;
            Assert.Equal(shown, window.Node.Find("Panel/Level/StarText")!.GetComponent<Text>()!.Value);
            saved = game.player.data.Save();
        }

        // A special scene keeps its finds for the run only: the next start counts none, and the moons won stay.
        using var again = new ShippedFindGame();
        again.player.data.Load(saved);
        again.player.data.InitialPlayerData();
        var info2 = again.catalogue.GetSceneInfo(15)!;
        var kept = again.player.data.GetScene(info2.SceneName)!;
        Assert.Equal(FindTexts.Get(again.app, FindTexts.kFoundOf, 0, info2.GetTotalStar(kept)), FindTexts.FoundOf(again.app, info2, kept));
        Assert.True(kept.GetMoonLevel() > 0, "the moons won were lost");
        // Its card still says the best play its moons stand for, not the none of this run.
        Assert.Equal(shown, FindTexts.BetweenPlaysOf(again.app, info2, kept));
    }

    /// <summary>Special scenes played to their end, one untimed that lights its moons by its finds, one timed.</summary>
    [Theory]
    [InlineData(9)]
    [InlineData(6)]
    public void A_special_scene_played_to_its_end_shows_all_found_as_its_best_also_after_a_restart(int sceneId)
    {
        System.Text.Json.Nodes.JsonObject saved;
        string best;
        using (var game = new ShippedFindGame())
        {
            var scene = game.Enter(sceneId);
            var info = scene.SceneInfo!;
            game.PlayToEnd(scene);
            var record = game.player.data.GetScene(info.SceneName)!;
            int total = info.GetTotalStar(record);
            best = FindTexts.Get(game.app, FindTexts.kBestOf, total, total);
            Assert.Equal(best, FindTexts.BetweenPlaysOf(game.app, info, record));
            saved = game.player.data.Save();
        }
        BestAfterRestart(saved, sceneId, best);
    }

    /// <summary>The game started again on the save: the scene's card says <paramref name="best"/> still.</summary>
    static void BestAfterRestart(System.Text.Json.Nodes.JsonObject saved, int sceneId, string best)
    {
        using var again = new ShippedFindGame();
        again.player.data.Load(saved);
        again.player.data.InitialPlayerData();
        var info = again.catalogue.GetSceneInfo(sceneId)!;
        Assert.Equal(best, FindTexts.BetweenPlaysOf(again.app, info, again.player.data.GetScene(info.SceneName)));
    }

    /// <summary>
    /// A special scene entered from its card, some objects found past its first moon (a pair and half of another in
    /// the twins), then left by its menu: its card and its window say the finds that play goes on with, also after
    /// a restart.
    /// </summary>
    [Theory]
    [InlineData(7, 4, "Found 4/8")]
    [InlineData(19, 3, "Found 1/4")]
    public void A_special_scene_left_by_its_menu_part_way_shows_the_finds_it_goes_on_with(int sceneId, int keys, string best)
    {
        System.Text.Json.Nodes.JsonObject saved;
        using (var game = new ShippedFindGame())
        {
            var scene = game.EnterFromCard(sceneId);
            game.PlayToEnd(scene, until: () => scene.SceneData!.GetFoundKeyCount() == keys);
            game.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.5f);
            var menu = game.MenuByBackKey();
            game.h.host.StepSeconds(InputGuard.kSeconds + 0.1f);
            ShippedFindGame.ButtonIn(menu, "BtnLeave")!.Click();
            game.h.StepUntilReal(() => !game.loading.isSwitching && game.Window<MainWindow>() != null && game.loading.current is not SceneTarget, what: "the main window");

            var strip = game.Window<MainWindow>()!.strip!;
            game.h.StepUntil(() => !strip.rolling, what: "the strip at rest");
            Assert.Equal(best, Status(strip.content!.Find("Scene_" + sceneId)!));
            game.TapCard(sceneId);
            game.h.StepUntil(() => game.Window<SceneWindow>() is { sceneId: var id } && id == sceneId, what: "the scene's window again");
            Assert.Equal(best, game.Window<SceneWindow>()!.Node.Find("Panel/Level/StarText")!.GetComponent<Text>()!.Value);
            saved = game.player.data.Save();
        }
        BestAfterRestart(saved, sceneId, best);
    }

    [Fact]
    public void A_play_mode_s_card_says_nothing_of_finds_it_has_no_total_for_and_a_scene_s_card_says_its_finds()
    {
        using var game = new ShippedFindGame();
        Assert.True(game.loading.SwitchToSceneSelector(null, false, 1));
        game.h.StepUntilReal(() => !game.loading.isSwitching && game.Window<MainWindow>() != null, what: "the main window");
        var strip = game.Window<MainWindow>()!.strip!;
        game.h.StepUntil(() => !strip.rolling, what: "the strip at rest");
        var modes = strip.scenes.Where(i => i.Type != SceneInfo.SceneType.EndSeparator && i.GetTotalStar(null) == 0).ToList();
        var scenes = strip.scenes.Where(i => i.GetTotalStar(null) > 0).ToList();
        Assert.NotEmpty(modes);
        Assert.NotEmpty(scenes);
        foreach (var info in modes)
            Assert.DoesNotContain("0/0", Status(strip.content!.Find("Scene_" + info.SceneId)!), StringComparison.Ordinal);
        var open = scenes.First(i => !SceneLock.IsLocked(SceneLock.SceneIsLock(game.app, i)));
        Assert.Equal(FindTexts.Get(game.app, FindTexts.kFoundOf, 0, open.GetTotalStar(null)), Status(strip.content!.Find("Scene_" + open.SceneId)!));
    }

    [Fact]
    public void Every_play_mode_s_card_says_its_best_as_its_window_does_and_the_endless_run_s_shows_its_best_run_once_played()
    {
        using var game = new ShippedFindGame();
        var main = game.OpenMain();
        var modes = main.strip!.scenes.Where(i => i.Type is SceneInfo.SceneType.Endless or SceneInfo.SceneType.Adventure or SceneInfo.SceneType.Survival
            or SceneInfo.SceneType.Garbage or SceneInfo.SceneType.PassThrough or SceneInfo.SceneType.Volume).ToList();
        Assert.Contains(modes, m => m.Type == SceneInfo.SceneType.Adventure);
        var panel = main.strip.Node.Find("SceneSelectorInfo")!;
        foreach (var mode in modes)
        {
            var best = mode.Type is SceneInfo.SceneType.PassThrough or SceneInfo.SceneType.Volume ? FindTexts.Get(game.app, ModeTexts.kBestTime, "0.00") : FindTexts.Get(game.app, ModeTexts.kHistLevel, 0);
            Assert.Equal(best, Status(main.strip.content!.Find("Scene_" + mode.SceneId)!));
            // The panel over the strip says the same under the mode's name.
            main.strip.ShowSceneInfo(mode, false);
            game.h.StepUntil(() => main.strip.panelSceneId == mode.SceneId, what: mode.SceneNameText + " on the panel");
            Assert.Equal(best, panel.Find("Progress")!.GetComponent<Text>()!.Value);
        }
        game.TapCard(20);
        game.h.StepUntil(() => game.windows.FindWindow<ModeSceneWindowBase>() is { sceneInfo.SceneId: 20 }, what: "the endless run's entry window");
        Assert.NotNull(game.PlayRun(1, maxFinds: 2));
        var strip = game.OpenMain().strip!;
        Assert.Equal(FindTexts.Get(game.app, ModeTexts.kHistLevel, 2), Status(strip.content!.Find("Scene_20")!));
        // The same line as the run's window, which names the same place as the scene it opens.
        game.TapCard(20);
        game.h.StepUntil(() => game.windows.FindWindow<ModeSceneWindowBase>() is { sceneInfo.SceneId: 20 }, what: "the endless run's entry window again");
        var entry = game.windows.FindWindow<ModeSceneWindowBase>()!;
        Assert.Equal(Status(strip.content!.Find("Scene_20")!), entry.Node.Find("Panel/RankHistLvlText")!.GetComponent<Text>()!.Value);
        var market = game.catalogue.GetSceneInfo(game.catalogue.GetRelationInfo(20)!.SubSceneId[0])!;
        Assert.Equal(game.catalogue.GetSceneInfo(20)!.SceneNameText, market.SceneNameText);
        // Its runs' boards on the ranks page go by that name too.
        foreach (var board in new[] { RankWindow.RankType.RT_EndlessWeek, RankWindow.RankType.RT_EndlessHistory })
            Assert.StartsWith(market.SceneNameText, FindTexts.Get(game.app, RankWindow.kTitleText + (int)board), StringComparison.Ordinal);
    }

    /// <summary>An entry window names how its scene is played where "Special scene" would say nothing of it.</summary>
    [Theory]
    [InlineData(14, "Spot the differences")]
    [InlineData(7, "Day and night")]
    [InlineData(1, null)]
    public void A_scene_s_entry_window_names_its_way_of_play(int sceneId, string? kind)
    {
        using var game = new ShippedFindGame();
        game.OpenMain();
        game.TapCard(sceneId);
        game.h.StepUntil(() => game.Window<SceneWindow>() is { } w && w.sceneId == sceneId, what: "the scene's window");
        var shown = game.Window<SceneWindow>()!.Node.Find("Panel/TypeText")!.GetComponent<Text>()!.Value;
        Assert.Equal(kind ?? FindTexts.Get(game.app, ScreenTexts.kSceneNormal), shown);
    }

    [Fact]
    public void Every_card_of_the_events_page_says_something_under_its_name()
    {
        using var game = new ShippedFindGame();
        var main = game.OpenMain();
        game.h.host.Click(main.Node.Find("Dock/Button4")!);
        game.h.StepUntil(() => main.activity != null, what: "the events page");
        var cards = main.activity!.slots.Where(s => s.Node.ActiveSelf).ToList();
        Assert.NotEmpty(cards);
        foreach (var card in cards)
        {
            string status = card.Status is { Node.ActiveSelf: true } text ? text.Value : "";
            string countdown = card.CountDownTimeWeek is { shown: true } week ? week.TimeText?.Value ?? "" : "";
            Assert.True(status.Length > 0 || countdown.Length > 0, card.Node.Name + " shows only its name");
        }
    }

    [Fact]
    public void All_scenes_names_each_card_once_and_the_market_s_card_is_its_run_s_way_in()
    {
        using var game = new ShippedFindGame();
        var main = game.OpenMain();
        game.h.host.StepSeconds(InputGuard.kSeconds + 0.1f);
        game.h.host.Click(main.Node.Find("AllScenesButton") ?? main.strip!.Node.Find("AllScenesButton")!);
        game.h.StepUntil(() => game.Window<SceneSelectorWindow>() is { strip: not null }, what: "All scenes");
        var strip = game.Window<SceneSelectorWindow>()!.strip!;
        // No two cards go by one name: a mode's rounds are reached by their mode's card, whose name they share.
        var names = strip.scenes.Select(i => i.SceneNameText).ToList();
        Assert.Empty(names.GroupBy(n => n).Where(g => g.Count() > 1).Select(g => g.Key));
        var market = game.catalogue.GetSceneInfo(20)!;
        Assert.Single(strip.scenes, i => i.SceneNameText == market.SceneNameText);
        Assert.Contains(strip.scenes, i => i.SceneId == 20);
        // Nor do two names differ only by their words' order ("Harbour at Night", "Night Harbor").
        static string Words(string n) => string.Join(" ", n.ToLowerInvariant().Replace("harbour", "harbor").Split(' ').Where(w => w is not ("at" or "the" or "of")).Order());
        Assert.Empty(names.GroupBy(Words).Where(g => g.Count() > 1).Select(g => string.Join(" / ", g)));
    }
}
