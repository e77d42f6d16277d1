/*
 * Drives a running scene with simulated taps, drags and stepped frames, then compares the HUD's
 * layout, icon states, texts and events with what is expected. Each test gets its own
 * SceneFixture, either through Enter or built in the test when it needs a special template or
 * language table; both must be in place before scene 1 is entered. Icons are reached through the
 * HUD window's items, which are keyed by the actor they stand for. Animations are waited for
 * either by a condition (StepUntil) or by stepping a little past the HUD's own duration constants,
 * so changing those constants changes the tests' timing too.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

/// <summary>
/// A scene's HUD: its icon list (a row too long for the screen slides to show each key found, and drags), its text
/// box, its speech bubbles and the request that opens it.
/// </summary>
public sealed class SceneHudListTests : IDisposable
{
    /// <summary>
    /// Set by the test itself, not by a constructor, because the template differs from test to
    /// test. xUnit makes a new instance of the class for each test and disposes it afterwards, so
    /// no scene is shared.
    /// </summary>
    SceneFixture f = null!;
    public void Dispose() => f.Dispose();

    /// <summary>Eight more keys than the fixture's, above its own: sixteen icons in two rows of eight.</summary>
    static readonly string[] sMore = ["shell", "leaf", "coin", "drum", "fan", "jar", "mask", "rope"];

    /// <summary>
    /// Tests that need other template changes or a language table skip this helper and build the
    /// fixture themselves; those that go on to use the icons then repeat the two steps below.
    /// </summary>
    Scene Enter(bool more)
    {
        f = new SceneFixture(template: t =>
        {
            if (!more) return;
            var actors = (JsonArray)t["actors"]!;
            // The keys are 60 wide and stand 80 apart, from x = -300 (shell) to -300 + 7 * 80 =
            // 260 (rope), so neighbours keep a gap of 20 and a click at a key's centre meets only
            // that one of the row.
            for (int i = 0; i < sMore.Length; i++)
                actors.Add(new JsonObject { ["name"] = sMore[i], ["sprite"] = "obj", ["icon"] = "obj", ["x"] = -300 + i * 80, ["y"] = 300, ["w"] = 60, ["h"] = 60, ["key"] = true });
        });
        var scene = f.Enter(1);
        f.h.host.Step(2); // two frames of the entered scene, its list laid out
        return scene;
    }

    /// <summary>
    /// Looked up anew at each use, so it follows the window now open; the tests use it only once
    /// the scene has been entered.
    /// </summary>
    SceneSpriteListWindow Hud => f.Window<SceneSpriteListWindow>()!;
    static Rect On(Node node) => node.RectTransform!.ScreenRect;
    /// <summary>
    /// Compares the left and right edges only, since the list slides sideways; height plays no
    /// part. One unit of slack on each side absorbs rounding: an icon whose left edge is at -0.5
    /// still counts as inside.
    /// </summary>
    static bool Inside(Rect inner, Rect outer) => inner.XMin >= outer.XMin - 1 && inner.XMax <= outer.XMax + 1;
    Rect Screen => new(0, 0, f.h.host.Engine.Screen.Width, f.h.host.Engine.Screen.Height);
    SceneSpriteIconItem Icon(Scene scene, string key) => Hud.items[f.Key(scene, key)];

    /// <summary>Taps the key in the picture and waits until its icon shows it found.</summary>
    void Find(Scene scene, string key)
    {
        // The tap goes to the key in the picture, not to its icon: a tap on the icon selects it or
        // makes it speak, but does not find the key.
        f.h.host.Click(f.Key(scene, key).Node);
        f.h.StepUntil(() => Icon(scene, key).state == SceneUIBase.ActorIconState.Found, what: key + "'s icon marked found");
    }

    [Fact]
    public void A_key_found_whose_icon_is_off_the_screen_slides_the_list_until_the_icon_shows_and_one_in_view_leaves_it_still()
    {
        var scene = Enter(more: true);
        var grid = Hud.grid!;
        // The distance from one icon's left edge to the next one's; eight of them make the full
        // width of the longer list.
        float step = SceneSpriteListWindow.kCell + SceneSpriteListWindow.kSpacing;
        Assert.Equal(8 * step, grid.SizeDelta.X);
        // Wider than the screen: it starts at the screen's left edge, its last column past the right one.
        Assert.Equal((8 * step - 1080) / 2, grid.AnchoredPosition.X, 1);
        // The starting state the slides below are measured from: the first column shows, and the
        // last column of both rows is cut off. Without it a list that never moved could pass.
        Assert.True(Inside(On(Icon(scene, "cup").Node), Screen));
        Assert.False(Inside(On(Icon(scene, "moonstone").Node), Screen));
        Assert.False(Inside(On(Icon(scene, "rope").Node), Screen));

        // The last of the first row: the list slides left until the icon's cell ends at the screen's edge; the found
        // key's picture flies to the icon where the slide takes it.
        f.h.host.Click(f.Key(scene, "moonstone").Node);
        f.h.StepUntil(() => Hud.Node.Find("FoundFlight_moonstone") != null, what: "the found key's flight");
        var flight = Hud.Node.Find("FoundFlight_moonstone")!.RectTransform!;
        // Stops just short of the flight's end, while the flying picture still exists and should
        // be nearly at its icon. The target's rectangle is read after this step, so the slide made
        // meanwhile is counted in.
        f.h.host.StepSeconds(SceneSpriteListWindow.kFlightSeconds - 0.05f);
        var target = Icon(scene, "moonstone").Node.RectTransform!;
        Assert.True(Vector2.Distance(flight.ScreenRect.Center, target.ScreenRect.Center) < target.ScreenRect.Width / 2,
            "the flight is at " + flight.ScreenRect.Center + ", its icon at " + target.ScreenRect.Center);
        f.h.StepUntil(() => Icon(scene, "moonstone").state == SceneUIBase.ActorIconState.Found, what: "the icon marked found");
        // The icon's state and the slide end independently, so the resting place is read only once
        // the grid's tween has switched itself off.
        f.h.StepUntil(() => !Hud.grid!.Node.GetComponent<TweenPosition>()!.Enabled, what: "the slide");
        // The mirror of the starting place. X is the grid's offset from the screen's centre, so
        // its right edge is at 540 + X + 4 * step; setting that to 1080 gives this value. Were the
        // step 160, the list would rest at 100 to show its left end and at -100 to show its right.
        Assert.Equal((1080 - 8 * step) / 2, grid.AnchoredPosition.X, 1);
        Assert.True(Inside(On(Icon(scene, "moonstone").Node), Screen));
        Assert.True(Inside(On(Icon(scene, "rope").Node), Screen));
        Assert.False(Inside(On(Icon(scene, "cup").Node), Screen));

        // One of the second row's first column, off at the left: back until it starts at the left edge.
        Find(scene, "shell");
        Assert.Equal((8 * step - 1080) / 2, grid.AnchoredPosition.X, 1);
        Assert.True(Inside(On(Icon(scene, "shell").Node), Screen));

        // One in view: the list stays where it is.
        Assert.Equal(0, Hud.GetItemInScreen(Icon(scene, "hat").Index));
        Find(scene, "hat");
        Assert.Equal((8 * step - 1080) / 2, grid.AnchoredPosition.X, 1);
    }

    [Fact]
    public void A_found_icon_of_the_lower_row_lifts_clear_of_the_icon_above_it()
    {
        var scene = Enter(more: true);
        var icons = Hud.items.ToList();
        // Y grows upwards, so the smallest value belongs to the lower row.
        float lowest = icons.Min(p => p.Value.Node.RectTransform!.AnchoredPosition.Y);
        // Exact float comparison works here because the minimum is one of these same values. An
        // icon already on the screen is chosen so that finding its key does not slide the list as
        // well.
        var (actor, below) = icons.First(p => p.Value.Node.RectTransform!.AnchoredPosition.Y == lowest && Inside(On(p.Value.Node), Screen));
        // The icon in the same column, its X within one unit. Single also checks the layout: with
        // a third row, or no icon above, it throws.
        var above = icons.Single(p => p.Value != below && MathF.Abs(p.Value.Node.RectTransform!.AnchoredPosition.X - below.Node.RectTransform!.AnchoredPosition.X) < 1).Value;
        f.h.host.Click(actor.Node);
        f.h.StepUntil(() => below.lift >= SceneSpriteIconItem.kLift - 0.01f, what: "the found icon lifted");
        Assert.False(On(below.Node).Overlaps(On(above.Node)), $"the lifted {below.Node.Name} at {On(below.Node)} lies on {above.Node.Name} at {On(above.Node)}");
        // And the upper row's icons, lifted, stay inside the bar.
        above.Selected = true;
        f.h.host.StepSeconds(SceneSpriteIconItem.kLiftSeconds + 0.05f);
        var bar = On(Hud.Node.Find("SpriteList")!);
        Assert.True(On(above.Node).Y >= bar.Y - 0.5f && On(above.Node).YMax <= bar.YMax + 0.5f, "a lifted icon of the upper row leaves the bar");
    }

    /// <summary>A window over the whole screen (the coin grab, here) hides the HUD for a while, early or late in a found icon's lift.</summary>
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.5f)]
    public void A_found_icon_comes_down_though_the_HUD_was_hidden_while_it_stood_lifted(float hiddenAfter)
    {
        var scene = Enter(more: false);
        var cup = Icon(scene, "cup");
        f.h.host.Click(f.Key(scene, "cup").Node);
        // The wait counted by hiddenAfter starts at the first frame of the lift: 0.05 s later the
        // icon is barely under way, 0.5 s later it has had far longer.
        f.h.StepUntil(() => cup.lift > 0, what: "the found icon lifting");
        f.h.host.StepSeconds(hiddenAfter);
        var cover = GamePlayWindow.ShowGamePlayWindow(f.windows)!;
        f.h.host.Step();
        Assert.False(Hud.Node.ActiveInHierarchy);
        // Three seconds under the cover, long enough for the selection's time to run out while the
        // HUD is inactive. The icon must then be down within one lift time of the HUD's return.
        f.h.host.StepSeconds(3);
        cover.Close();
        f.h.host.StepSeconds(SceneSpriteIconItem.kLiftSeconds + 0.1f);
        Assert.True(Hud.Node.ActiveInHierarchy);
        Assert.False(cup.Selected);
        Assert.Equal(0f, cup.lift, 1);
    }

    [Fact]
    public void A_key_with_no_picture_for_its_icon_logs_it_and_the_others_show_theirs()
    {
        f = new SceneFixture(template: t =>
        {
            var cup = ((JsonArray)t["actors"]!).OfType<JsonObject>().First(a => a["name"]!.GetValue<string>() == "cup");
            (cup["sprite"], cup["icon"]) = ("", "");
        });
        // Announced before the scene is entered, as the error comes while the HUD is being set up.
        f.h.Expect("key actor must be contain ActorIcon. Actor:Actor_cup");
        var scene = f.Enter(1);
        f.h.StepUntil(() => f.h.log.Texts(Microsoft.Extensions.Logging.LogLevel.Error).Contains("key actor must be contain ActorIcon. Actor:Actor_cup"), what: "the missing icon's error");
        Assert.Contains("key actor must be contain ActorIcon. Actor:Actor_cup", f.h.log.Texts(Microsoft.Extensions.Logging.LogLevel.Error));
        Assert.DoesNotContain(f.h.log.Texts(Microsoft.Extensions.Logging.LogLevel.Error), t => t.EndsWith("Actor:Actor_key"));
        Assert.NotNull(Icon(scene, "key").iconSprite);
    }

    [Fact]
    public void A_list_that_fits_the_screen_stays_centred_and_finds_do_not_move_it()
    {
        var scene = Enter(more: false);
        var grid = Hud.grid!;
        // Six columns, against the longer list's eight, are narrower than the screen. There is
        // nothing to slide to, so the grid's offset from the centre stays 0, even for the
        // moonstone, whose icon made the longer list move.
        Assert.Equal(6 * (SceneSpriteListWindow.kCell + SceneSpriteListWindow.kSpacing), grid.SizeDelta.X);
        Assert.Equal(0, grid.AnchoredPosition.X);
        foreach (var icon in Hud.items.Values) Assert.True(Inside(On(icon.Node), Screen));
        Find(scene, "moonstone");
        Find(scene, "key");
        Assert.Equal(0, grid.AnchoredPosition.X);
    }

    [Fact]
    public void Dragging_the_list_slides_it_within_its_ends_and_lets_a_lifted_icon_down()
    {
        var scene = Enter(more: true);
        var grid = Hud.grid!;
        // How far the list can rest from the centre on either side: it starts at +end, showing its
        // first column, and stops at -end, showing its last.
        float end = (8 * (SceneSpriteListWindow.kCell + SceneSpriteListWindow.kSpacing) - 1080) / 2;
        var hat = Icon(scene, "hat");
        f.h.host.Click(hat.Node);
        f.h.host.StepSeconds(SceneSpriteIconItem.kLiftSeconds + 0.05f);
        Assert.True(hat.Selected);

        // A point in the window, taken once. The second drag starts from the same point, whichever
        // icon has slid under it by then.
        var from = f.h.host.WindowCenterOf(hat.Node);
        f.h.host.Drag(from, from - new Vector2(200, 0), steps: 8);
        f.h.host.StepSeconds(0.5f);
        Assert.False(hat.Selected);
        // Only a loose bound for a drag of 200: it proves that the list followed without fixing
        // how much of the movement is lost before the drag begins or at the list's end.
        Assert.True(grid.AnchoredPosition.X < end - 50, "the list did not follow the drag: at " + grid.AnchoredPosition.X);
        // Dragged far past its end, it stops with its last column at the screen's edge.
        f.h.host.Drag(from, from - new Vector2(900, 0), steps: 8);
        f.h.host.StepSeconds(1);
        Assert.Equal(-end, grid.AnchoredPosition.X, 1);
        Assert.True(Inside(On(Icon(scene, "rope").Node), Screen));
    }

    [Fact]
    public void A_word_holding_a_backslash_n_is_said_on_two_lines()
    {
        f = new SceneFixture();
        // In C# the doubled backslash puts two characters, a backslash and an n, into the table.
        // The bubble's text is expected to hold one real line break instead.
        f.app.services.Get<LanguageText>().SetLanguageTable(new JsonObject { ["1320"] = new JsonObject { ["Text"] = "Have you\\nseen my things?" } });
        var scene = f.Enter(1);
        var hud = (SceneUIBase)scene.SceneUI!;
        f.h.host.Click(scene.ActorList.First(a => a.Node.Name == "Actor_cat").Node);
        var bubbles = new List<BubbleDialog>();
        // The true takes in inactive bubbles as well, so the isShowing filter below is what picks
        // out the one speaking.
        hud.BubbleNode.GetComponentsInChildren(bubbles, true);
        Assert.Equal("Have you\nseen my things?", Assert.Single(bubbles, b => b.isShowing).text);
    }

    [Fact]
    public void A_speech_bubble_faded_out_is_put_by_and_shown_again_and_an_actor_speaks_anew_after_another_took_its_old_bubble()
    {
        f = new SceneFixture(template: t => ((JsonArray)t["actors"]!).Add(new JsonObject
        {
            ["name"] = "dog", ["sprite"] = "obj", ["x"] = 200, ["y"] = -200, ["w"] = 60, ["h"] = 60, ["words"] = new JsonArray(1321),
        }));
        f.app.services.Get<LanguageText>().SetLanguageTable(AwardContentCheckTests.Shipped("English"));
        var scene = f.Enter(1);
        var hud = (SceneUIBase)scene.SceneUI!;
        var cat = scene.ActorList.First(a => a.Node.Name == "Actor_cat");
        var dog = scene.ActorList.First(a => a.Node.Name == "Actor_dog");
        // Finds the one showing bubble whose anchor lies within the actor. Single throws when the
        // actor has none or two, so each call is also a check; a bubble without an anchor is
        // passed over.
        BubbleDialog Speaking(Actor actor)
        {
            var bubbles = new List<BubbleDialog>();
            hud.BubbleNode.GetComponentsInChildren(bubbles, true);
            return bubbles.Single(b => b.isShowing && b.Anchor?.GetComponentInParent<Actor>() == actor);
        }

        f.h.host.Click(cat.Node);
        var first = Speaking(cat);
        // cachedBubbles counts the bubbles put by for reuse. It goes 0 while the cat speaks, 1
        // once its bubble has faded, 0 when the dog takes that bubble, and 2 after both have
        // faded.
        Assert.Equal(0, hud.cachedBubbles);
        f.h.StepUntil(() => !first.isShowing, what: "the cat's bubble faded out");
        Assert.False(first.Node.ActiveSelf);
        Assert.Equal(1, hud.cachedBubbles);

        // The dog speaks in the bubble put by.
        f.h.host.Click(dog.Node);
        Assert.Same(first, Speaking(dog));
        Assert.Equal(0, hud.cachedBubbles);
        // The cat speaks too, in a bubble of its own, while the dog's shows.
        f.h.host.Click(cat.Node);
        // The only bubble made so far is in use by the dog and none is put by, so a new one has to
        // be made.
        var second = Speaking(cat);
        Assert.NotSame(first, second);
        Assert.True(first.isShowing);
        f.h.StepUntil(() => !first.isShowing && !second.isShowing, what: "both bubbles faded out");
        Assert.Equal(2, hud.cachedBubbles);
    }

    [Fact]
    public void A_second_icon_text_waits_while_the_first_fades_out_quickly_then_shows_in_the_first_s_colour_and_time()
    {
        f = new SceneFixture(template: t =>
        {
            foreach (var a in ((JsonArray)t["actors"]!).OfType<JsonObject>())
                if (a["name"]!.GetValue<string>() is "hat" or "bell") a["words"] = new JsonArray(a["name"]!.GetValue<string>() == "hat" ? 1320 : 1321);
        });
        f.app.services.Get<LanguageText>().SetLanguageTable(AwardContentCheckTests.Shipped("English"));
        var scene = f.Enter(1);
        f.h.host.Step(2); // two frames of the entered scene, its list laid out
        // Two different colours, so that finding the hat's colour still in the box after the
        // bell's words appear proves it was kept.
        var (hat, bell) = (f.Key(scene, "hat"), f.Key(scene, "bell"));
        (hat.Color, bell.Color) = (FindPalette.EndCat, FindPalette.EndOwl);
        // Makes a tap on the icon, and not only one on the figure, bring out the actor's words.
        foreach (var key in new[] { hat, bell }) key.Node.GetComponent<ActorDialog>()!.WhenIconClick = true;
        var box = Hud.IconText;
        float time = f.player.settings.ShowActorTextTime;

        f.h.host.Click(Icon(scene, "hat").Node);
        Assert.True(box.shown);
        Assert.Equal("Have you seen my things?", box.text);
        Assert.Equal(FindPalette.EndCat, box.DialogWindow!.Color);
        f.h.host.StepSeconds(box.FadeInTime + 0.1f);
        Assert.Equal(1, box.alpha, 2);

        // Tapped while the first text is fully shown. The box keeps the old words and only marks
        // itself waiting; the new ones come in after the fade.
        f.h.host.Click(Icon(scene, "bell").Node);
        Assert.True(box.waiting);
        Assert.Equal("Have you seen my things?", box.text);
        // Gone in the swap's moment, not the usual fade-out.
        f.h.StepUntil(() => box.text != "Have you seen my things?", what: "the swap");
        Assert.True(box.FadeOutTime > IconTextBox.kSwapFadeSeconds * 3);
        Assert.Equal("Something shiny is over there...", box.text);
        Assert.False(box.waiting);
        Assert.Equal(FindPalette.EndCat, box.DialogWindow.Color);
        // It shows for the first text's time, then fades out and the lifted icon comes down.
        Assert.True(Icon(scene, "bell").Selected);
        // Counted from the swap: the fade-in, then all but 0.2 s of the showing time, so the text
        // must still be at full strength. The fade-out is awaited from there.
        f.h.host.StepSeconds(box.FadeInTime + time - 0.2f);
        Assert.True(box.shown);
        Assert.Equal(1, box.alpha, 2);
        f.h.StepUntil(() => !box.shown, what: "the fade-out");
        Assert.Equal(0, box.alpha, 2);
        f.h.host.StepSeconds(SceneSpriteIconItem.kLiftSeconds + 0.05f);
        Assert.False(Icon(scene, "bell").Selected);
    }

    [Fact]
    public void An_icon_s_words_wait_for_the_cool_down_kept_in_the_actor_s_data_which_another_icon_or_a_cancel_clears()
    {
        f = new SceneFixture(template: t =>
        {
            foreach (var a in ((JsonArray)t["actors"]!).OfType<JsonObject>())
                if (a["name"]!.GetValue<string>() is "hat" or "bell") a["words"] = new JsonArray(1320);
        });
        f.app.services.Get<LanguageText>().SetLanguageTable(AwardContentCheckTests.Shipped("English"));
        var scene = f.Enter(1);
        f.h.host.Step(2); // two frames of the entered scene, its list laid out
        var hat = f.Key(scene, "hat");
        foreach (var key in new[] { hat, f.Key(scene, "bell") }) key.Node.GetComponent<ActorDialog>()!.WhenIconClick = true;
        // A single word in turn: each word taken ends the actor's dialog once.
        int words = 0;
        // The event comes for each actor that ends its dialog, so only the hat's are counted; the
        // bell's tap further on must not add to the number.
        scene.EventHandler.RegisterJsonEvent(GlobalEventName.ActorEventName_DialogEnd, d => { if (d == hat) words++; });
        double Last() => hat.ActorData[ActorDialog.kIconTextTimeName]!.GetValue<double>();
        // The stored time starts at 0, so the first tap is let through only if the engine's clock
        // has already passed the whole cool-down. Otherwise the first count below would fail for
        // the wrong reason.
        Assert.True(f.h.host.Engine.Time.Time >= f.player.settings.ShowIconTextTime);
        Assert.Equal(0, Last());

        f.h.host.Click(Icon(scene, "hat").Node);
        Assert.Equal(1, words);
        Assert.Equal((float)f.h.host.Engine.Time.Time, Last(), 3);
        f.h.host.Step();
        // One step later the cool-down is still running, so the count stays at 1. After each
        // clearing below the same tap is answered at once, bringing it to 2 and then 3.
        f.h.host.Click(Icon(scene, "hat").Node);
        Assert.Equal(1, words);

        // Tapping another icon sets the hat's stored time back to 0, which makes its cool-down
        // count as over.
        f.h.host.Click(Icon(scene, "bell").Node);
        Assert.Equal(0, Last());
        f.h.host.Click(Icon(scene, "hat").Node);
        Assert.Equal(2, words);

        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_CancelAllSelected, null);
        Assert.Equal(0, Last());
        f.h.host.Click(Icon(scene, "hat").Node);
        Assert.Equal(3, words);
    }

    [Fact]
    public void A_HUD_request_that_carries_no_callback_is_refused_and_opens_no_second_HUD()
    {
        var scene = Enter(more: false);
        var hud = Hud;
        // A string is sent where the event expects a callback. The exception must come back out
        // through ExecuteEvent to the sender, not be swallowed on the way.
        var refused = Assert.Throws<InvalidCastException>(() => scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_RequestCreateSceneUI, "the HUD"));
        Assert.Contains("a HUD request carries String, not a callback", refused.Message);
        Assert.Same(hud, scene.SceneUI);
        // Counts the HUD windows over all the stacks, with topStack added so that a second one
        // opened there would be seen as well.
        Assert.Single(f.windows.stacks.Append(f.windows.topStack).SelectMany(s => s.windows).OfType<SceneSpriteListWindow>());
    }
}
