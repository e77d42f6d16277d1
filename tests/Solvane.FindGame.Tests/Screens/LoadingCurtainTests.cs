/*
 * Tests the loading curtain at two levels: the window alone, fed by a recording step function, and
 * the loading manager switching between fake targets. The window asks its function about
 * BeginFadeIn, EndFadeIn, BeginFadeOut and EndFadeOut in that order, and stays on a state for as
 * long as the answer is Wait. Steps and Target record those calls, so a test can hold the switch
 * at a chosen point, step the host's frames and compare order, cover and time.
 */
using Solvane.Engine.Input;
using State = Solvane.FindGame.LoadingWindow.LoadingState;
using WaitReturn = Solvane.FindGame.WaitForMultiObjects.WaitReturn;

namespace Solvane.FindGame.Tests;

/// <summary>The loading curtain: the order and timing of a switch's steps, what it shows, and the loading manager driving it.</summary>
public sealed class LoadingCurtainTests : IDisposable
{
    readonly SceneFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>The curtain as the game ships it, not the fixture's quick one.</summary>
    public LoadingCurtainTests() => SceneWindows.Register(f.windows);

    /// <summary>
    /// Unscaled time keeps running when TimeScale is 0, so fades can be measured while the game is
    /// paused.
    /// </summary>
    double now => f.h.host.Engine.Time.UnscaledTime;

    /// <summary>A step function that goes on at once and notes when each state first went on.</summary>
    sealed class Steps(Func<double> clock)
    {
        /// <summary>
        /// Holds repeated questions too, unlike done, which has one entry for a state however often
        /// it is asked.
        /// </summary>
        public readonly List<State> asked = [];
        public readonly Dictionary<State, double> done = [];
        /// <summary>
        /// Left null, every state goes on at once.
        /// </summary>
        public Func<State, WaitReturn>? answer;

        public WaitReturn Ask(State state)
        {
            asked.Add(state);
            var reply = answer?.Invoke(state) ?? WaitReturn.Continue;
            if (reply == WaitReturn.Continue) done.TryAdd(state, clock());
            return reply;
        }
    }

    /// <summary>
    /// The cast is needed because the window's arguments are passed as plain objects, and a method
    /// group has no type of its own there.
    /// </summary>
    LoadingWindow Open(Steps steps, float minimum) =>
        (LoadingWindow)f.windows.OpenWindow(LoadingManager.kLoadingWindow, "global", true, (Func<State, WaitReturn>)steps.Ask, minimum)!;

    [Fact]
    public void Steps_that_go_on_at_once_keep_the_curtain_for_its_fade_in_minimum_and_fade_out_in_real_time_while_the_game_is_paused()
    {
        f.h.host.Engine.Time.TimeScale = 0;
        var steps = new Steps(() => now);
        // The minimum the switch passes along is not the curtain's: it keeps its own.
        float coverAtPreload = -1;
        // Declared before the answer that reads it and assigned only when Open returns, so
        // EndFadeIn must not be asked during the opening call itself.
        LoadingWindow? shown = null;
        steps.answer = s =>
        {
            if (s == State.EndFadeIn) coverAtPreload = shown!.TweenAlpha!.value;
            return WaitReturn.Continue;
        };
        var curtain = shown = Open(steps, 5f);
        Assert.True(curtain.stack!.isTop);
        // Quick in and out, and no wait beyond the switch's own: a change of screen takes well under a second.
        Assert.Equal((0.15f, 0f, 0.25f), (curtain.FadeInTime, curtain.MinLoadingTime, curtain.FadeOutTime));
        double opened = now;
        // The back key must leave the curtain open, or a player could uncover a half-made screen.
        f.h.host.PressKey(Key.Escape);
        Assert.True(curtain.isOpen);
        // Half of 0.15 s less two frames is about 0.042 s, which lands inside the fade with room
        // for a frame or two of drift; hence also the wide range below.
        f.h.host.StepSeconds(curtain.FadeInTime / 2 - 2 / 60f);
        Assert.InRange(curtain.TweenAlpha!.value, 0.1f, 0.9f);
        f.h.StepUntil(() => steps.done.ContainsKey(State.BeginFadeOut), maxFrames: 600, what: "the fade-out");
        Assert.Equal(1f, coverAtPreload, 3);
        f.h.host.StepSeconds(curtain.FadeOutTime / 2);
        Assert.InRange(curtain.TweenAlpha.value, 0.1f, 0.9f);
        f.h.StepUntil(() => steps.done.ContainsKey(State.EndFadeOut), maxFrames: 600, what: "the end of the fade-out");

        // An exact list: with no waiting, each state is asked once and in this order.
        Assert.Equal([State.BeginFadeIn, State.EndFadeIn, State.BeginFadeOut, State.EndFadeOut], steps.asked);
        Assert.True(steps.done[State.EndFadeIn] - opened >= curtain.FadeInTime - 1e-3, "preloaded before the cover was in");
        // The 5 s passed to Open would show up here if the curtain obeyed it.
        Assert.True(steps.done[State.BeginFadeOut] - opened < 5f, "the switch's minimum held the curtain");
        Assert.True(steps.done[State.EndFadeOut] - opened >= curtain.FadeInTime + curtain.FadeOutTime - 1e-3, "ended before the fade-out");
    }

    [Fact]
    public void Each_step_is_asked_again_every_frame_while_it_waits_and_the_next_only_after_it_goes_on()
    {
        var steps = new Steps(() => now);
        int postloads = 0;
        // The count rises only for BeginFadeOut, since && stops at other states. Calls 1 to 4 wait
        // and the fifth goes on, which gives the 5 expected below.
        steps.answer = s => s == State.BeginFadeOut && ++postloads < 5 ? WaitReturn.Wait : WaitReturn.Continue;
        Open(steps, 0f);
        f.h.StepUntil(() => steps.done.ContainsKey(State.EndFadeOut), maxFrames: 900, what: "the end of the switch");
        Assert.Equal(5, steps.asked.Count(s => s == State.BeginFadeOut));
        Assert.Equal(1, steps.asked.Count(s => s == State.EndFadeIn));
        Assert.Equal(State.EndFadeOut, steps.asked[^1]);
    }

    [Fact]
    public void The_curtain_shows_a_tip_from_its_list_from_its_fade_in()
    {
        var steps = new Steps(() => now);
        // The next screen takes its time: the curtain stays up over it.
        steps.answer = s => s == State.BeginFadeOut ? WaitReturn.Wait : WaitReturn.Continue;
        var curtain = Open(steps, 0f);
        // Longer than the 0.15 s fade-in, so the curtain is now held at BeginFadeOut with two of
        // its four states done, hence 0.5.
        f.h.host.StepSeconds(0.5f);
        // Its bar shows the steps gone on: covered and the new screen made, not yet ready.
        Assert.Equal(0.5f, curtain.stepsDone);
        Assert.Equal(0.5f, curtain.Node.Find("Tips/Progress/Fill")!.RectTransform!.AnchorMax.X);
        Assert.True(curtain.tipShown);
        Assert.Contains(curtain.tip, curtain.TipsList);
        // The tip's Desc holds several text ids, and the one shown must be among them.
        Assert.Contains(curtain.tipTextId, curtain.tip!.Desc);
        Assert.Contains(f.h.host.DrawnTexts(), t => t == FindTexts.Get(f.app, curtain.tipTextId));
    }

    [Fact]
    public void The_shipped_curtain_s_moon_goes_through_its_phases_frame_by_frame_and_its_tip_picture_takes_the_picture_s_shape()
    {
        // Uses a game with the shipped art in place of the fixture, since the sprites' names and
        // sizes are what is checked.
        using var game = new ShippedFindGame();
        var res = game.app.services.Get<ResourceManager>();
        Assert.True(res.AsssetBundleLoaded(SceneGlobalArt.kGroup) || res.LoadAssetBundle(SceneGlobalArt.kGroup));
        var steps = new Steps(() => game.h.host.Engine.Time.UnscaledTime);
        steps.answer = s => s == State.BeginFadeOut ? WaitReturn.Wait : WaitReturn.Continue;
        var curtain = (LoadingWindow)game.app.services.Get<WindowManager>().OpenWindow(LoadingManager.kLoadingWindow, "global", true, (Func<State, WaitReturn>)steps.Ask, 0f)!;
        var moon = curtain.Node.Find("Tips/MoonPhase")!.GetComponent<Solvane.Engine.UI.Image>()!;
        var shown = new List<string>();
        // A picture stays for one frame more than the constant, so the expected sequence is built
        // from this length.
        int held = LoadingWindow.kMoonPhaseFrames + 1, phases = SceneGlobalArt.kMoonPhases.Length;
        // Every phase's frames and the first phase's again, noting the picture shown on each frame.
        for (int i = 0; i < (phases + 1) * held; i++)
        {
            game.h.host.Step();
            shown.Add(moon.Sprite!.Name);
        }
        // Every phase in turn, each for the same frames, and the new moon again after the last.
        Assert.Equal(Enumerable.Range(0, (phases + 1) * held).Select(i => SceneGlobalArt.kMoonPhases[i / held % phases]), shown);

        var tip = curtain.Node.Find("Tips/TipsImage")!;
        var picture = tip.GetComponent<Solvane.Engine.UI.Image>()!.Sprite!;
        Assert.NotNull(tip.GetComponent<ResizeAsImageAspect>());
        // The width is fixed and the height follows the picture: one twice as wide as it is high
        // gets a height of half the width.
        Assert.Equal(new System.Numerics.Vector2(LoadingWindow.kTipPictureWidth, LoadingWindow.kTipPictureWidth * picture.Size.Y / picture.Size.X), tip.RectTransform!.SizeDelta);
    }

    /// <summary>
    /// A screen that notes the manager's calls in order and the cover at the moment of its preload.
    /// Its postload waits until ready is set, which keeps the switch open.
    /// </summary>
    sealed class Target(Func<float> cover) : ISwitchTarget
    {
        public readonly List<string> calls = [];
        public float coverAtPreload = -1;
        public bool ready;
        public ISwitchTarget.TargetType Type => ISwitchTarget.TargetType.None;
        public void SetParam(object?[] parameters) { }
        public WaitReturn Preload() { coverAtPreload = cover(); calls.Add("preload"); return WaitReturn.Continue; }
        public WaitReturn Postload() { calls.Add("postload"); return ready ? WaitReturn.Continue : WaitReturn.Wait; }
        public void Release() => calls.Add("release");
    }

    [Fact]
    public void A_switch_releases_the_old_screen_under_a_full_cover_and_uncovers_only_once_the_new_one_is_ready()
    {
        // Gives -1 when there is no curtain, so a preload without one cannot pass for a covered
        // one.
        float Cover() => f.loading.curtain?.TweenAlpha?.value ?? -1;
        var first = new Target(Cover) { ready = true };
        Assert.True(f.loading.SwitchTo(first, null, 0f));
        f.h.StepUntil(() => !f.loading.isSwitching, maxFrames: 900, what: "the first switch");

        var second = new Target(Cover);
        int fadeIns = 0;
        Assert.True(f.loading.SwitchTo(second, () => fadeIns++, 0f));
        // A switch asked for during another is refused, and the running one carries on to its own
        // target.
        Assert.False(f.loading.SwitchTo(new Target(Cover), null, 0f));
        var cover = f.loading.curtain!;
        f.h.host.StepSeconds(cover.FadeInTime / 2);
        // Halfway through the fade-in the old screen can still be seen, so it must not be released
        // yet.
        Assert.DoesNotContain("release", first.calls);
        f.h.host.StepSeconds(cover.FadeInTime + 0.5f);
        // The first two calls come from its own switch; only the release belongs to this one.
        Assert.Equal(["preload", "postload", "release"], first.calls);
        Assert.Equal(1f, second.coverAtPreload, 3);
        Assert.Equal(1, fadeIns);
        // The second target's postload still answers Wait, so the curtain stays up however long
        // the fade-in has been over.
        Assert.True(f.loading.isSwitching);
        Assert.NotNull(f.loading.curtain);

        second.ready = true;
        f.h.StepUntil(() => !f.loading.isSwitching, maxFrames: 900, what: "the second switch");
        Assert.Null(f.Window<LoadingWindow>());
        // The second target is current, which also shows that the refused one never took its
        // place.
        Assert.Same(second, f.loading.current);
    }
}
