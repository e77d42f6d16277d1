/*
 * Checks the end window, where tapped characters speak in a shared bubble, and the strip cards
 * that lead to it and to the settings. The first class opens the window directly and steps game
 * time to follow the bubble through fade-in, showing, fade-out and the quick swap to a waiting
 * line. The second adds two special rows to the catalogue, brings up the main window and asks its
 * strip for each card's window. There the player and catalogue must be set up before the switch to
 * the selector, and the strip is read only once the switch has ended.
 */
using System.Text.Json.Nodes;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

public sealed class EndWindowTests : IDisposable
{
    readonly SceneFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Opens the window through the window manager with the given back action; a test that doesn't
    /// care about it passes nothing and gets one that does nothing.
    /// </summary>
    EndWindow Open(Action? back = null)
    {
        f.windows.OpenWindow(EndWindow.kName, EndWindow.kGroup, false, back ?? (() => { }));
        return f.Window<EndWindow>()!;
    }

    string Line(int id) => FindTexts.Get(f.app, id);

    [Fact]
    public void A_character_says_its_lines_in_turn_and_starts_again_after_the_last()
    {
        var window = Open();
        var owl = window.Actors[1];
        Assert.Equal([1806, 1807], owl.DialogId);
        var said = new List<int>();
        owl.Click += (id, _) => said.Add(id);
        for (int i = 0; i < 3; i++) owl.EndWindowActor_Click();
        Assert.Equal([1806, 1807, 1806], said);
        Assert.Equal(Line(1806), window.dialogText);
        Assert.Equal(FindPalette.EndOwl, window.DialogWindow!.Color);
    }

    /// <summary>
    /// The steps add up to moments on either side of each change: 0.4 s is past the fade-in, 2.2 s
    /// is just short of the fade-out that starts at 2.3 s, and 2.65 s is past its end at 2.6 s.
    /// </summary>
    [Fact]
    public void A_line_left_alone_fades_in_stays_its_time_and_fades_out()
    {
        var window = Open();
        window.Actors[0].EndWindowActor_Click();
        Assert.True(window.bubbleShown);
        f.h.host.StepSeconds(window.BubbleFadeInTime + 0.1f);
        Assert.Equal(1f, window.bubbleAlpha, 3);
        // Fade-in 0.3 + shown 2 + fade-out 0.3.
        f.h.host.StepSeconds(window.BubbleDuration - 0.2f);
        Assert.True(window.bubbleShown);
        Assert.Equal(1f, window.bubbleAlpha, 3);
        f.h.host.StepSeconds(window.BubbleFadeOutTime + 0.15f);
        Assert.False(window.bubbleShown);
        Assert.Equal(0f, window.bubbleAlpha, 3);
    }

    [Fact]
    public void A_tap_while_a_line_shows_swaps_it_quickly_and_a_third_tap_only_replaces_the_waiting_line()
    {
        var window = Open();
        window.Actors[0].EndWindowActor_Click();
        // By 0.6 s the 0.3 s fade-in is over, so the next taps meet a line that is fully shown.
        f.h.host.StepSeconds(0.6f);
        Assert.Equal(Line(1803), window.dialogText);
        window.Actors[1].EndWindowActor_Click();
        // Only one line can wait. The snail's tap below overwrites the owl's, while the text on
        // show stays as it was.
        Assert.True(window.bubbleWaiting);
        window.Actors[2].EndWindowActor_Click();
        Assert.Equal(Line(1803), window.dialogText);
        // The showing line fades in 0.05 s (not 0.3) and the last tapped line takes its place: the owl's is never shown.
        f.h.host.StepSeconds(EndWindow.kSwapFadeSeconds + 0.1f);
        Assert.Equal(Line(1808), window.dialogText);
        Assert.Equal(FindPalette.EndSnail, window.DialogWindow!.Color);
        Assert.False(window.bubbleWaiting);
        Assert.True(window.bubbleShown);
        // The swapped-in line gets a full run of its own, fade-in, showing and fade-out, before
        // the bubble goes.
        f.h.host.StepSeconds(window.BubbleFadeInTime + window.BubbleDuration + window.BubbleFadeOutTime + 0.2f);
        Assert.False(window.bubbleShown);
    }

    /// <summary>
    /// One counter serves both openings: 1 after the background tap and 2 after the back key show
    /// that each way out ran the action exactly once.
    /// </summary>
    [Fact]
    public void A_tap_on_the_background_or_the_back_key_runs_the_back_action_once_and_closes()
    {
        int backs = 0;
        var window = Open(() => backs++);
        window.Background!.GetComponent<Button>()!.Click();
        f.h.host.Step();
        Assert.Equal(1, backs);
        Assert.Null(f.Window<EndWindow>());

        Open(() => backs++).OnBack();
        f.h.host.Step();
        Assert.Equal(2, backs);
        Assert.Null(f.Window<EndWindow>());
    }
}

public sealed class EndCardTests : IDisposable
{
    const int kEnd = 99, kSetup = 98;
    /// <summary>
    /// The scene type in each row decides what its card opens: the end separator leads to the end
    /// window and the setup row to the settings. Neither has a mission to play.
    /// </summary>
    readonly ScreenFixture s = new(new SceneFixture(extraRows: new JsonObject
    {
        [kEnd.ToString()] = SceneFixture.Row(kEnd, "theend", mission: 0, autoUnlock: -1, type: (int)SceneInfo.SceneType.EndSeparator),
        [kSetup.ToString()] = SceneFixture.Row(kSetup, "thesetup", mission: 0, autoUnlock: -1, type: (int)SceneInfo.SceneType.Setup),
    }));
    SceneFixture f => s.f;
    public void Dispose() => s.Dispose();

    [Fact]
    public void The_strip_s_end_card_says_more_is_coming_and_opens_the_end_window()
    {
        f.player.Initial();
        f.player.UseCatalogue(f.catalogue);
        // The switch runs over several frames, so the strip is looked up only after isSwitching
        // has turned false.
        Assert.True(f.loading.SwitchToSceneSelector(null, false, 0));
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the main window");
        var strip = f.Window<MainWindow>()!.strip!;
        var buttons = new List<Button>();
        strip.Node.GetComponentsInChildren(buttons, includeInactive: true);
        // Cards are found by node name, "Scene_99" here. Inactive buttons are searched too, and
        // Single fails if the card is missing or doubled.
        var card = buttons.Select(b => b.Node).Single(n => n.Name == "Scene_" + kEnd);
        Assert.Equal(FindTexts.Get(f.app, EndWindow.kStatusText), card.Find("Status")!.GetComponent<Text>()!.Value);
        // A card for a playable scene's moons would make no sense here, so the list must be
        // absent, not just empty.
        Assert.Null(card.Find("MoonList"));
        Assert.IsType<EndWindow>(strip.ShowSceneWindow(kEnd));
        Assert.Null(f.Window<SceneWindow>());
    }

    [Fact]
    public void The_strip_s_settings_card_opens_the_settings_window_not_a_scene_window_and_Close_leaves_it()
    {
        f.player.Initial();
        f.player.UseCatalogue(f.catalogue);
        Assert.True(f.loading.SwitchToSceneSelector(null, false, 0));
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the main window");
        // IsType returns the window already cast, so this one step checks which window the strip
        // chose and keeps it for the click on Close.
        var setup = Assert.IsType<GameSetupWindow>(f.Window<MainWindow>()!.strip!.ShowSceneWindow(kSetup));
        Assert.Null(f.Window<SceneWindow>());
        setup.Node.Find("Panel/BtnClose")!.GetComponent<Button>()!.Click();
        // Closing may take some frames, so the test steps until the window is gone.
        f.h.StepUntil(() => f.Window<GameSetupWindow>() == null, what: "the setup window closed");
        Assert.Null(f.Window<GameSetupWindow>());
    }
}
