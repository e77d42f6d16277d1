using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

/// <summary>
/// A play of a scene that starts every play afresh, cut short by closing the game: the next start goes on with its
/// finds (ticked, counted, on the card), a timed one with no more time than it had left; leaving it by its menu
/// keeps them the same way.
/// </summary>
public sealed class QuitMidPlayTests
{
    static string[] Found(SceneData record) => record.KeyNames.Where(n => record.GetKey(n).beFound).Order(StringComparer.Ordinal).ToArray();

    [Theory]
    [InlineData(7, "day and night")]
    [InlineData(5, "untimed")]
    [InlineData(6, "timed")]
    [InlineData(12, "timed, day and night")]
    [InlineData(15, "pairs")]
    [InlineData(19, "twins")]
    [InlineData(23, "loudness")]
    [InlineData(14, "differences")]
    [InlineData(16, "words")]
    public void A_play_closed_by_a_quit_or_left_by_its_menu_goes_on_with_its_finds_at_the_next_start(int sceneId, string kind)
    {
        System.Text.Json.Nodes.JsonObject saved;
        string[] found;
        float secondsLeft;
        using (var game = new ShippedFindGame())
        {
            var scene = game.Enter(sceneId);
            Assert.False(SceneManager.KeepsKeys(SceneManager.GetSceneType(scene.SceneInfo)), kind + " keeps its keys");
            game.PlayToEnd(scene, until: () => scene.SceneData!.GetFoundKeyCount() == 2);
            game.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.5f);
            found = Found(scene.SceneData!);
            Assert.Equal(2, found.Length);
            secondsLeft = game.Window<TimeoutWindow>()?.SecondsLeft ?? -1;
            // The quit: the save as it stands, with no way out of the scene.
            saved = game.player.data.Save();
        }

        using var again = new ShippedFindGame();
        again.player.data.Load(saved);
        again.player.data.InitialPlayerData();
        var info = again.catalogue.GetSceneInfo(sceneId)!;
        var record = again.player.data.GetScene(info.SceneName)!;
        int pairs = record.countsPairs ? 1 : 2;
        Assert.Equal(FindTexts.Get(again.app, FindTexts.kFoundOf, pairs, info.GetTotalStar(record)), FindTexts.BetweenPlaysOf(again.app, info, record));

        var resumed = again.Enter(sceneId);
        again.h.StepUntil(() => resumed.SceneUI != null, what: "the HUD");
        again.h.host.StepSeconds(0.5f);
        Assert.Equal(found, Found(resumed.SceneData!));
        Assert.All(resumed.KeyActorList.Where(a => found.Contains(a.Name)), a => Assert.True(a.IsFound, a.Name + " is to find again"));
        Assert.Equal(2, resumed.SceneData!.GetFoundKeyCount());
        foreach (var name in found)
            if (resumed.SceneUI is SceneUIBase hud && hud.Node.Find("IconItem_" + name + "/Tick") is { } tick) Assert.True(tick.ActiveSelf, name + " is not ticked");
        if (resumed.GetComponent<SceneDifferenceLogic>() is { } differences)
        {
            // Each difference found is ringed in both copies, not dimmed, and the bar counts them.
            foreach (var name in found)
                foreach (var copy in new[] { differences.actorList1, differences.actorList2 })
                {
                    var same = copy.Single(a => a.ActorName == resumed.KeyActorList.Single(k => k.Name == name).ActorName);
                    Assert.NotNull(same.Node.Find(SceneDifferenceLogic.kDiffFoundOut));
                    Assert.Equal(1, same.BodyPart.OfType<Image>().Max(p => p.Alpha), 3);
                }
            Assert.Equal(2f / resumed.SceneInfo!.GetMission(resumed.SceneData), ((SceneDifferenceWindow)resumed.SceneUI!).progress, 3);
        }
        if (resumed.GetComponent<SceneTextLogic>() is { } words)
        {
            // The words found count on the bar; none of them is asked for again.
            Assert.Equal(2f / resumed.SceneInfo!.GetMission(resumed.SceneData), ((SceneTextWindow)resumed.SceneUI!).progress, 3);
            Assert.All(resumed.KeyActorList, k => Assert.DoesNotContain(k.Name, found));
            Assert.Equal(2, words.targetPosition - resumed.KeyActorList.Count(k => k.IsKey));
        }
        if (secondsLeft >= 0)
        {
            var clock = again.Window<TimeoutWindow>()!;
            Assert.InRange(clock.SecondsLeft, 1, MathF.Ceiling(secondsLeft));
        }
        // The play goes on to its end from there.
        again.PlayToEnd(resumed, until: () => resumed.SceneData!.GetFoundKeyCount() == 3 + (record.countsPairs ? 1 : 0));

        // Left by its menu: the finds stay, and the next play goes on with them as after a quit.
        again.h.StepUntil(() => !resumed.inputBlocked && again.windows.topStack.windows.All(w => w.kind == WindowKind.HUD), what: "the play");
        var before = Found(resumed.SceneData!);
        float leftAt = again.Window<TimeoutWindow>()?.SecondsLeft ?? -1;
        var menu = again.MenuByBackKey();
        again.h.host.StepSeconds(InputGuard.kSeconds + 0.1f);
        (ShippedFindGame.ButtonIn(menu, "BtnLeave") ?? ShippedFindGame.ButtonIn(menu, "ExitButton"))!.Click();
        again.h.StepUntilReal(() => !again.loading.isSwitching && again.Window<MainWindow>() != null, what: "the main window");
        Assert.Equal(before.Length, record.runFinds.Count);
        // The main window it comes back to counts the finds of the play left (a card still shut says what opens it).
        var counted = FindTexts.Get(again.app, FindTexts.kFoundOf, record.CountOf(before), info.GetTotalStar(record));
        Assert.Equal(counted, FindTexts.BetweenPlaysOf(again.app, info, record));
        var strip = again.Window<MainWindow>()!.strip!;
        if (strip.content!.Find("Scene_" + sceneId)?.Find("Status")?.GetComponent<Text>() is { } status && status.Value.Contains('/'))
            Assert.Equal(counted, status.Value);
        var back = again.Enter(sceneId);
        again.h.StepUntil(() => back.SceneUI != null, what: "the HUD");
        again.h.host.StepSeconds(0.5f);
        Assert.Equal(before, Found(back.SceneData!));
        Assert.All(back.KeyActorList.Where(a => before.Contains(a.Name)), a => Assert.True(a.IsFound, a.Name + " is to find again"));
        if (leftAt >= 0) Assert.InRange(again.Window<TimeoutWindow>()!.SecondsLeft, 1, MathF.Ceiling(leftAt));
    }

    [Fact]
    public void A_timed_play_lost_to_its_clock_and_left_starts_afresh_at_the_next_entry()
    {
        using var game = new ShippedFindGame();
        var scene = game.Enter(6);
        game.PlayToEnd(scene, until: () => scene.SceneData!.GetFoundKeyCount() == 2);
        var record = scene.SceneData!;
        Assert.Equal(2, record.runFinds.Count);
        game.h.StepUntil(() => game.Window<FailedWindow>() != null, maxFrames: 20000, what: "the time-up");
        var failed = game.Window<FailedWindow>()!;
        game.h.host.StepSeconds(InputGuard.kSeconds + 0.1f);
        ShippedFindGame.ButtonIn(failed, "ExitButton")!.Click();
        game.h.StepUntilReal(() => !game.loading.isSwitching && game.Window<MainWindow>() != null, what: "the main window");
        Assert.Empty(record.runFinds);
        var fresh = game.Enter(6);
        Assert.All(fresh.KeyActorList, a => Assert.False(a.IsFound, a.Name + " starts found"));
    }
}
