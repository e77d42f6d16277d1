using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

/// <summary>The scene HUD rising into place as the scene starts.</summary>
public sealed class SceneHudRiseTests : IDisposable
{
    SceneFixture f = null!;
    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData("list", 0.5f)]
    [InlineData("count", 0f)]
    public void The_HUD_s_buttons_come_down_and_its_bottom_comes_up_after_the_scene_s_rise_time(string hud, float rise)
    {
        f = new SceneFixture(template: t => { t["uiRiseTime"] = rise; t["hud"] = hud; t["tv"] = "always"; });
        Assert.True(f.loading.SwitchToScene(1));
        f.h.StepUntilReal(() => (f.loading.current as SceneTarget)?.scene?.SceneUI != null, what: "the HUD");
        var ui = (SceneUIBase)(f.loading.current as SceneTarget)!.scene!.SceneUI!;
        Assert.Equal(rise, ui.mRaiseUITime);
        var hint = ui.HintButton!.RectTransform!;
        var menu = ui.SetupButton!.RectTransform!;
        var bottom = ui.Node.Find(hud == "list" ? "SpriteList" : "CountBar")!;
        Vector2 hintAt = hint.AnchoredPosition, menuAt = menu.AnchoredPosition, bottomAt = bottom.RectTransform!.AnchoredPosition;
        float Alpha() => bottom.GetComponent<CanvasGroup>()!.Alpha;
        // Out of place from the start: the buttons above the bar, the bottom below the screen's edge and clear.
        Assert.False(ui.risen);
        Assert.Equal(0, Alpha());
        f.h.host.Step();
        if (rise > 0)
        {
            f.h.host.StepSeconds(rise - 0.1f);
            Assert.Equal(hintAt, hint.AnchoredPosition);
            Assert.Equal(0, Alpha());
        }
        f.h.StepUntil(() => ui.risen, what: "the rise");
        Assert.Equal(hintAt.Y - SceneUIBase.kRiseBy, hint.AnchoredPosition.Y, 2);
        Assert.Equal(menuAt.Y - SceneUIBase.kRiseBy, menu.AnchoredPosition.Y, 2);
        Assert.True(bottom.RectTransform.AnchoredPosition.Y > bottomAt.Y + 100);
        Assert.Equal(1, Alpha());
    }
}

/// <summary>A figure's speech bubble: its fades, its ends and its following of the figure.</summary>
public sealed class SpeechBubbleTests : IDisposable
{
    readonly SceneFixture f = new();
    public void Dispose() => f.Dispose();

    public SpeechBubbleTests() => f.app.services.Get<LanguageText>().SetLanguageTable(AwardContentCheckTests.Shipped("English"));

    BubbleDialog Speak(Scene scene)
    {
        var cat = scene.ActorList.First(a => a.Node.Name == "Actor_cat");
        cat.OnActorClick();
        var bubble = ((SceneUIBase)scene.SceneUI!).Node.GetComponentInChildren<BubbleDialog>();
        Assert.NotNull(bubble);
        return bubble!;
    }

    [Theory]
    // Ended as it fades in: the fade-in finishes first, then the normal fade-out.
    [InlineData(false, 0.3f)]
    // An urgent end fades out in a quarter of the time.
    [InlineData(true, 0.075f)]
    public void A_bubble_ended_early_finishes_its_fade_in_then_fades_out_at_its_rate(bool urgent, float fadeOut)
    {
        var scene = f.Enter(1);
        var bubble = Speak(scene);
        var states = new List<FadeState>();
        bubble.Show(bubble.text, 10, Color.White, scene.ActorList.First(a => a.Node.Name == "Actor_cat").Node, (_, s) => states.Add(s));
        f.h.host.Step();
        // The ground tap's end (the scene ends its bubbles so).
        if (urgent) bubble.UrgentEndNow(); else scene.BubbleEndNow();
        Assert.False(bubble.EndCheck());
        f.h.host.StepSeconds(bubble.FadeInTime * 0.5f);
        Assert.DoesNotContain(FadeState.FadeOutBegin, states);
        f.h.StepUntil(() => states.Contains(FadeState.FadeOutBegin), what: "the fade-out");
        // (Its fade-in begin went to the listeners of the showing before.)
        Assert.Equal([FadeState.FadeInEnd, FadeState.FadeOutBegin], states);
        Assert.Equal(1, bubble.alpha, 2);
        f.h.host.StepSeconds(fadeOut * 0.6f);
        Assert.True(bubble.isShowing);
        f.h.host.StepSeconds(fadeOut * 0.6f + 0.05f);
        Assert.False(bubble.isShowing);
        Assert.Equal(FadeState.FadeOutEnd, states.Last());
    }

    [Fact]
    public void A_bubble_moves_with_its_figure_only_when_the_figure_has_moved()
    {
        var scene = f.Enter(1);
        var bubble = Speak(scene);
        var at = bubble.Node.RectTransform!.AnchoredPosition;
        bubble.Node.RectTransform.AnchoredPosition = at + new System.Numerics.Vector2(5, 5);
        bubble.UpdateByAnchor();
        Assert.Equal(at + new System.Numerics.Vector2(5, 5), bubble.Node.RectTransform.AnchoredPosition);
        var cat = scene.ActorList.First(a => a.Node.Name == "Actor_cat");
        cat.Node.RectTransform!.AnchoredPosition += new System.Numerics.Vector2(40, 0);
        bubble.UpdateByAnchor();
        Assert.NotEqual(at + new System.Numerics.Vector2(5, 5), bubble.Node.RectTransform.AnchoredPosition);
    }
}

/// <summary>What the figures of the shipped scenes say when tapped, and the bubble they say it in.</summary>
public sealed class ShippedFigureLineTests
{
    [Theory]
    // A kitchen, a market and a room of presents: no leaves to look under, but each has the things its figure names.
    [InlineData(2, 1327, "prop_shallow-pan-of-food,prop_cooking|prop_bread,prop_baguette-bread")]
    [InlineData(9, 1328, "prop_package|prop_tomato,prop_eggplant,prop_onion,prop_potato")]
    [InlineData(25, 1329, "prop_package,prop_card-file-box|prop_books")]
    // The garden asks for nothing it must show.
    [InlineData(1, 1320, "")]
    public void A_tapped_figure_speaks_of_what_its_scene_holds_in_a_bubble_of_the_game_s_pieces(int sceneId, int line, string named)
    {
        using var game = new ShippedFindGame(pieces: true);
        var scene = game.Enter(sceneId);
        game.h.StepUntil(() => !scene.inputBlocked, what: "the scene in play");
        // Each thing the line names (any of its pictures) lies in the picture the player looks at.
        var shown = new List<Solvane.Engine.UI.Image>();
        scene.Node.GetComponentsInChildren(shown);
        var pictures = shown.Where(i => i.Node.Name is "Cover").Select(i => i.Sprite?.Name).ToHashSet();
        foreach (var thing in named.Split('|', StringSplitOptions.RemoveEmptyEntries))
            Assert.True(thing.Split(',').Any(pictures.Contains), "scene " + sceneId + " shows none of " + thing);
        var figure = scene.ActorList.First(a => !a.IsKey && a.Node.Name is "Actor_cat" or "Actor_snail" or "Actor_owl");
        figure.OnActorClick();
        game.h.StepUntil(() => ((SceneUIBase)scene.SceneUI!).Node.GetComponentInChildren<BubbleDialog>() != null, what: "the figure's bubble");
        var bubble = ((SceneUIBase)scene.SceneUI!).Node.GetComponentInChildren<BubbleDialog>();
        Assert.NotNull(bubble);
        Assert.Equal(FindTexts.Get(game.app, line), bubble!.text);
        var plate = bubble.Node.Find(BubbleDialog.kPlateName)!;
        var tail = bubble.Node.Find(BubbleDialog.kTailName)!;
        Assert.Equal(FindPieces.Plate.Name, plate.GetComponent<Solvane.Engine.UI.Image>()!.Sprite?.Name);
        Assert.Equal(FindPieces.Plate.Name, tail.GetComponent<Solvane.Engine.UI.Image>()!.Sprite?.Name);
        // The tail is drawn under the plate, and only its point shows below the bubble, over the figure. The
        // bubble stays on the screen (the garden's snail sits at its right edge).
        Assert.True(tail.SiblingIndex < plate.SiblingIndex);
        Rect plateRect = plate.RectTransform!.ScreenRect, tailRect = tail.RectTransform!.ScreenRect;
        Assert.InRange(plateRect.YMin - tailRect.YMin, 0.25f * tailRect.Height, 0.75f * tailRect.Height);
        Assert.True(tailRect.YMax < plateRect.YMax);
        Assert.InRange(tailRect.Center.X, figure.Node.RectTransform!.ScreenRect.XMin, figure.Node.RectTransform.ScreenRect.XMax);
        Assert.True(tailRect.XMin > plateRect.XMin && tailRect.XMax < plateRect.XMax);
        Assert.InRange(plateRect.XMin, 0, plateRect.XMax);
        Assert.InRange(plateRect.XMax, plateRect.XMin, game.h.host.Engine.Screen.Width);
    }
}
