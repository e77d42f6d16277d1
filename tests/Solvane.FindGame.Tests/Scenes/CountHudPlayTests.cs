using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

/// <summary>
/// The count HUD of the scenes of twins and of pairs, played as a player plays them: its icon shows what there is to
/// find (never the hint's magnifier), a find counts down and shows on it with its tick, and a tap on the
/// clutter finds nothing and draws nothing.
/// </summary>
public sealed class CountHudPlayTests
{
    static List<T> All<T>(Node node) where T : Component
    {
        var all = new List<T>();
        node.GetComponentsInChildren(all);
        return all;
    }

    static Image? Picture(SceneSpriteIconItem item) => All<Image>(item.Node).FirstOrDefault(i => i.Node.Name.StartsWith("Icon", StringComparison.Ordinal));

    [Theory]
    [InlineData(19, "twins")]
    [InlineData(15, "pairs")]
    public void The_count_icon_shows_the_key_to_find_and_each_find_counts_down_and_shows_on_it_ticked(int sceneId, string kind)
    {
        using var game = new ShippedFindGame();
        var scene = game.Enter(sceneId);
        game.h.StepUntil(() => scene.SceneUI is SceneSpriteCountWindow { item: not null } && !scene.inputBlocked, what: "the " + kind + " HUD");
        var hud = (SceneSpriteCountWindow)scene.SceneUI!;
        var icon = hud.item!;
        var magnifier = SceneGlobalArt.Get(game.app, SceneGlobalArt.kHintButton);
        var count = hud.Node.Find("CountBar/Count")!.GetComponent<Text>()!;
        var logic = scene.GetComponent<SceneLogicBase>()!;
        int mission = scene.SceneInfo!.GetMission(scene.SceneData);
        // Three finds in turn, each checked before and after: the count is the point, not a wait.
        for (int found = 0; found < 3; found++)
        {
            // The icon shows a key still to find, unticked: the one a player now looks for.
            var shown = hud.shown!;
            Assert.Contains(shown, scene.KeyActorList);
            Assert.False(shown.IsFound, kind + ": the icon shows " + shown.Name + ", found already");
            Assert.NotSame(magnifier, Picture(icon)!.Sprite);
            Assert.False(icon.Node.Find("Tick")!.ActiveSelf, kind + ": the icon is ticked before the find");
            Assert.Equal(SceneSpriteCountWindow.LeftText(game.app, mission - found), count.Value);

            // The player finds it with its twin (a treat shown twice, a face of a pair): the first of the two counts
            // nothing, the second counts the pair down by one at once, and the icon shows what was found, ticked.
            string before = count.Value;
            game.h.host.Click(shown.MainImage!.Node);
            game.h.host.StepSeconds(0.2f);
            Assert.Equal(before, count.Value);
            var twin = ScenePairs.TwinOf(scene.KeyActorList, shown)!;
            Assert.False(twin.IsFound);
            game.h.host.Click(twin.MainImage!.Node);
            game.h.StepUntil(() => count.Value != before, what: "the count down");
            Assert.Equal(SceneSpriteCountWindow.LeftText(game.app, mission - found - 1), count.Value);
            game.h.StepUntil(() => icon.Node.Find("Tick")!.ActiveSelf, what: "the tick on the icon");
            Assert.Equal(shown.IconSprite, hud.shown!.IconSprite);
            if (logic is SceneTimeLogic { missionDone: true }) break;
            // Once it is down, the icon turns to the next key to find.
            game.h.StepUntil(() => hud.shown is { IsFound: false }, what: "the next key on the icon");
        }
    }

    [Fact]
    public void Twin_treats_lays_the_pairs_its_count_asks_for_counts_each_pair_once_and_ends_at_the_last()
    {
        using var game = new ShippedFindGame();
        var scene = game.Enter(19);
        game.h.StepUntil(() => scene.SceneUI is SceneSpriteCountWindow { item: not null } && !scene.inputBlocked, what: "the twins HUD");
        var hud = (SceneSpriteCountWindow)scene.SceneUI!;
        var count = hud.Node.Find("CountBar/Count")!.GetComponent<Text>()!;
        var logic = (SceneTimeLogic)scene.GetComponent<SceneLogicBase>()!;
        int pairs = scene.SceneInfo!.GetMission(scene.SceneData);
        Assert.Equal("4 left to find", count.Value);
        // Every key has its twin, and there are as many pairs on the ground as there are to find.
        var twins = scene.KeyActorList.GroupBy(k => k.Name.Replace("(Clone)", "", StringComparison.Ordinal)).ToList();
        Assert.Equal(pairs, twins.Count);
        Assert.All(twins, t => Assert.Equal(2, t.Count()));

        // One twin of each of the first two pairs, then their second twins: only a whole pair counts.
        var (a, b) = (twins[0].ToList(), twins[1].ToList());
        foreach (var key in new[] { a[0], b[0] }) game.h.host.Click(key.MainImage!.Node);
        game.h.host.StepSeconds(1f);
        Assert.Equal("4 left to find", count.Value);
        Assert.Equal(0, scene.SceneData!.GetFoundCount());
        game.h.host.Click(a[1].MainImage!.Node);
        game.h.StepUntil(() => count.Value == "3 left to find", what: "the first pair counted");
        game.h.host.Click(b[1].MainImage!.Node);
        game.h.StepUntil(() => count.Value == "2 left to find", what: "the second pair counted");
        Assert.Equal(2, scene.SceneData.GetFoundCount());

        // The rest as the bar asks for them: it shows a treat still to find, then its twin, then moves on.
        for (int left = pairs - 2; left > 0; left--)
        {
            Assert.False(logic.missionDone, "the play ended with " + left + " pairs left");
            game.h.StepUntil(() => hud.shown is { IsFound: false }, what: "the next treat on the bar");
            var first = hud.shown!;
            Assert.False(hud.item!.Node.Find("Tick")!.ActiveSelf);
            game.h.host.Click(first.MainImage!.Node);
            game.h.StepUntil(() => hud.shown != first, what: "the twin on the bar");
            var twin = hud.shown!;
            Assert.Same(ScenePairs.TwinOf(scene.KeyActorList, first), twin);
            Assert.False(twin.IsFound);
            Assert.Equal(SceneSpriteCountWindow.LeftText(game.app, left), count.Value);
            game.h.host.Click(twin.MainImage!.Node);
            game.h.StepUntil(() => count.Value == SceneSpriteCountWindow.LeftText(game.app, left - 1), what: "the pair counted");
        }
        game.h.StepUntil(() => logic.missionDone, what: "the play's end at the last pair");
    }

    [Fact]
    public void A_tap_on_the_clutter_of_twin_treats_finds_nothing_and_draws_nothing()
    {
        using var game = new ShippedFindGame();
        var scene = game.Enter(19);
        game.h.StepUntil(() => scene.SceneUI != null && !scene.inputBlocked, what: "the play");
        var keys = scene.KeyActorList.Select(k => k.Node.RectTransform!.ScreenRect).ToList();
        var screen = scene.Node.RectTransform!.ScreenRect;
        var glasses = All<Image>(scene.Node)
            .Where(i => i.Node.Name == "Cover" && i.Sprite?.Name.Contains("wine-glass", StringComparison.Ordinal) == true)
            .Select(i => i.Node.RectTransform!.ScreenRect.Center)
            .Where(c => screen.Contains(c) && c.Y > screen.YMin + 400 && c.Y < screen.YMax - 200 && !keys.Any(k => k.Contains(c)))
            .ToList();
        Assert.NotEmpty(glasses);
        int found = scene.SceneData!.GetFoundKeyCount(), drawn = scene.SelectedActorsNode!.ChildCount;
        game.h.host.Click(game.h.host.ScreenToWindow(glasses[0]));
        game.h.host.Step();
        Assert.Equal(drawn, scene.SelectedActorsNode.ChildCount);
        Assert.Equal(found, scene.SceneData.GetFoundKeyCount());
    }
}
