using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

/// <summary>A scene's opening as the player meets it: entered by the scene switch, ended by time, a tap or the skip button.</summary>
public sealed class InterludeTests : IDisposable
{
    SceneFixture f = null!;
    public void Dispose() => f.Dispose();

    Scene Enter(string beginJson)
    {
        f = new SceneFixture("Begin", beginJson: beginJson);
        Assert.True(f.loading.SwitchToScene(1));
        // The opening starts as the curtain begins to lift.
        f.h.StepUntilReal(() => f.Window<InterludeWindow>() != null, what: "the opening");
        return ((SceneTarget)f.loading.current!).scene!;
    }

    static string Opening(string more) =>
        """{"kind":"interlude","pages":[1310,1311],"pictures":["bg",""],"pageSeconds":1""" + (more.Length > 0 ? "," + more : "") + "}";

    void Tap(InterludeWindow window)
    {
        // Past the new window's input guard, then a tap in the middle of the screen.
        f.h.host.StepSeconds(InputGuard.kSeconds + 0.05f);
        f.h.host.Click(window.Node);
        f.h.host.Step();
    }

    [Theory]
    // A skip-button opening lasts its time (the pages' two seconds) unless skipped.
    [InlineData("", false, 2.0f)]
    [InlineData("\"type\":\"SkipButton\",\"duration\":5", false, 5.0f)]
    // A tap-to-skip opening never ends by itself.
    [InlineData("\"type\":\"ClickToSkip\"", true, float.PositiveInfinity)]
    public void An_opening_ends_after_its_time_or_only_on_a_tap_by_its_kind(string more, bool tapToGoOn, float seconds)
    {
        var scene = Enter(Opening(more));
        var window = f.Window<InterludeWindow>()!;
        Assert.NotNull(window);
        Assert.Equal(tapToGoOn, window.ClickToExitText!.ActiveSelf);
        Assert.False(window.skipButtonShown);
        float wait = float.IsPositiveInfinity(seconds) ? 20 : seconds - 0.3f;
        f.h.host.StepSeconds(wait);
        Assert.Null(scene.SceneUI);
        Assert.NotNull(f.Window<InterludeWindow>());
        if (tapToGoOn)
        {
            Tap(window);
            f.h.StepUntil(() => scene.SceneUI != null, what: "the scene started by the tap");
        }
        else f.h.host.StepSeconds(0.5f);
        // The scene starts as the opening goes, and its window goes with it.
        Assert.NotNull(scene.SceneUI);
        Assert.Null(f.Window<InterludeWindow>());
        f.h.StepUntil(() => scene.Node.GetComponentInChildren<Interlude>() == null, what: "the opening's end");
    }

    [Fact]
    public void A_tap_shows_the_skip_button_once_for_its_time_and_the_button_skips()
    {
        var scene = Enter(Opening("\"duration\":30,\"disableSkipButton\":false"));
        var window = f.Window<InterludeWindow>()!;
        Tap(window);
        Assert.True(window.skipButtonShown);
        // Taps while it shows do not show it again: it goes when its first showing's time is up.
        f.h.host.StepSeconds(InterludeWindow.kSkipButtonSeconds - 0.5f);
        Tap(window);
        f.h.host.StepSeconds(0.5f);
        Assert.False(window.skipButtonShown);
        Tap(window);
        Assert.True(window.skipButtonShown);
        f.h.host.StepSeconds(InputGuard.kSeconds);
        f.h.host.Click(window.Node.Find("BtnSkip")!);
        f.h.StepUntil(() => scene.SceneUI != null, what: "the scene started by the skip");
        Assert.NotNull(scene.SceneUI);
        Assert.Null(f.Window<InterludeWindow>());
    }

    [Fact]
    public void While_the_games_time_stands_still_the_skip_button_shows_once_for_its_real_time()
    {
        Enter(Opening("\"duration\":30,\"disableSkipButton\":false"));
        var window = f.Window<InterludeWindow>()!;
        var clock = f.app.Engine!.Time;
        clock.TimeScale = 0;
        try
        {
            Tap(window);
            Assert.True(window.skipButtonShown);
            // The showing runs on real time; the next is measured in game time, which has not moved.
            f.h.host.StepSeconds(InterludeWindow.kSkipButtonSeconds + 0.5f);
            Assert.False(window.skipButtonShown);
            Tap(window);
            Assert.False(window.skipButtonShown);
        }
        finally { clock.TimeScale = 1; }
        f.h.host.StepSeconds(InterludeWindow.kSkipButtonSeconds + 0.1f);
        Tap(window);
        Assert.True(window.skipButtonShown);
    }

    [Fact]
    public void With_the_skip_button_kept_off_a_tap_shows_nothing_and_the_opening_runs_its_time()
    {
        var scene = Enter(Opening("\"duration\":3"));
        var window = f.Window<InterludeWindow>()!;
        Tap(window);
        Assert.False(window.skipButtonShown);
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        f.h.host.Step(2); // two frames in which the back key may not skip the opening
        Assert.Null(scene.SceneUI);
        f.h.host.StepSeconds(3);
        Assert.NotNull(scene.SceneUI);
    }

    [Fact]
    public void The_last_page_s_picture_stays_until_the_end_fade_has_covered_the_screen()
    {
        var scene = Enter("""{"kind":"interlude","pages":[1310,1311],"pictures":["","bg"],"pageSeconds":1,"beginFade":{"in":0.4,"keep":0.2,"out":0.4},"endFade":{"in":0.5,"keep":0.2,"out":0.5}}""");
        var interlude = scene.Node.GetComponentInChildren<Interlude>()!;
        f.h.StepUntil(() => interlude.page == 1 && interlude.showsPicture, what: "the last page's picture");
        FadeMaskUI? Mask() => f.Window<EmptyWindow>()?.Node.Find(UIUtility.kFadeMask)?.GetComponent<FadeMaskUI>();
        // Its page's time runs out before the end fade has come in: until the fade covers it, the picture shows.
        for (int frame = 0; Mask()?.covered != true; frame++)
        {
            Assert.True(frame < 600, "the end fade never covered the screen");
            Assert.True(interlude.showsPicture, "the screen went blank " + frame + " frames before the end fade covered it");
            f.h.host.Step();
        }
        f.h.StepUntil(() => scene.SceneUI != null, what: "the scene's start");
    }

    [Fact]
    public void The_fades_cover_the_screen_before_the_cut_scene_and_at_the_end_and_the_music_fades_out_over_four_seconds()
    {
        var scene = Enter(Opening("\"disableSkipButton\":false,\"bgmClip\":\"find_interlude\",\"beginFade\":{\"in\":0.4,\"keep\":0.2,\"out\":0.4},\"endFade\":{\"in\":0.5,\"keep\":0.2,\"out\":0.5}"));
        var interlude = scene.Node.GetComponentInChildren<Interlude>()!;
        Assert.Equal(["find_interlude loop"], f.sounds.asked.Where(a => a.Contains("interlude")));
        // The cut-scene waits under the mask until it covers the screen.
        Assert.False(interlude.InterludeNode!.ActiveSelf);
        f.h.StepUntil(() => f.Window<EmptyWindow>()?.Node.Find(UIUtility.kFadeMask)?.GetComponent<FadeMaskUI>()?.covered == true, what: "the begin fade's cover");
        f.h.host.Step();
        Assert.True(interlude.InterludeNode.ActiveSelf);
        f.h.StepUntil(() => interlude.page == 0, what: "the first page");
        f.h.StepUntil(() => f.Window<EmptyWindow>() == null, what: "the begin fade's end");
        // Skipped: the end fade covers the screen first; only then the scene starts, the window goes and the music fades.
        interlude.SkipClick();
        f.h.host.StepSeconds(0.3f);
        Assert.NotNull(f.Window<EmptyWindow>());
        Assert.Null(scene.SceneUI);
        Assert.NotNull(f.Window<InterludeWindow>());
        f.h.host.StepSeconds(0.5f);
        Assert.NotNull(scene.SceneUI);
        Assert.Null(f.Window<InterludeWindow>());
        Assert.False(interlude.InterludeNode.ActiveSelf);
        Assert.Contains("stop find_interlude", f.sounds.asked);
        Assert.Equal(Interlude.kMusicFadeSeconds, f.sounds.stopFades["find_interlude"]);
        // The interlude goes once the end fade is over.
        Assert.True(Node.IsAlive(interlude.Node));
        f.h.StepUntil(() => !Node.IsAlive(interlude.Node), what: "the opening's end");
        Assert.Null(f.Window<EmptyWindow>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tip_page_shows_the_tip_of_its_kind_and_hides_its_ad_line_for_endless_tickets(bool endless)
    {
        const string tips = "\"tips\":[{\"icon\":\"ui_hint\",\"text1\":1310,\"text2\":1311,\"text3\":1312},{\"icon\":\"ui_moon\",\"text1\":1320,\"text2\":1321,\"text3\":1312}]";
        f = new SceneFixture("Begin", beginJson: Opening("\"content\":\"Tips\",\"tipType\":\"Hint\"," + tips));
        f.app.services.Get<FindPlayer>().data.infiniteAdTicket = endless;
        Assert.True(f.loading.SwitchToScene(1));
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the switch");
        var window = f.Window<InterludeWindow>()!;
        Assert.True(window.TipsNode!.ActiveSelf);
        Assert.False(window.PlaySubtitles!.Node.ActiveSelf);
        Assert.Equal((1320, 1321, 1312), (window.Text1!.TextId, window.Text2!.TextId, window.Text3!.TextId));
        Assert.Equal(!endless, window.Text3.Node.ActiveSelf);
    }
}
