/*
 * Drives the loading manager through screen switches and checks what is asked, opened and
 * released, and which main-menu screen a scene returns to. A test starts a switch, calls Settle to
 * step frames until it ends, then asserts on the open windows or on the record list, which the
 * Part targets and the Plain windows both write to. The test runner makes a new instance for each
 * test, so the fixture and the record start fresh.
 */
using Solvane.Engine.Scene;
using WaitReturn = Solvane.FindGame.WaitForMultiObjects.WaitReturn;

namespace Solvane.FindGame.Tests;

/// <summary>The loading manager's targets: windows, several targets together, and the main-menu screens kept for the way back.</summary>
public sealed class SwitchTargetTests : IDisposable
{
    readonly SceneFixture f = new();
    /// <summary>
    /// One list for targets and windows, so the position of a release can be compared with that of
    /// an open.
    /// </summary>
    readonly List<string> record = [];

    public SwitchTargetTests()
    {
        foreach (var name in new[] { "Plain", "Other" })
            f.windows.RegisterTemplate(name, parent =>
            {
                var w = Node.CreateUI(name, parent).AddComponent<Plain>();
                // The open parameters are joined by commas, and " covered" is added only if the
                // window opens while the switch still runs: a parameter of 5 gives "open Plain 5
                // covered".
                w.opened = p => record.Add("open " + name + " " + string.Join(",", p) + (f.loading.isSwitching ? " covered" : ""));
                return w;
            });
    }

    public void Dispose() => f.Dispose();

    sealed class Plain : WindowBase
    {
        public Action<object?[]>? opened;
        public override void OnOpen(object?[] parameters) => opened?.Invoke(parameters);
    }

    /// <summary>A target that answers Wait to its first <paramref name="waits"/> askings of each step.</summary>
    sealed class Part(string name, List<string> record, LoadingManager loading, int waits, ISwitchTarget.TargetType type = ISwitchTarget.TargetType.None) : ISwitchTarget
    {
        /// <summary>
        /// Shared by both steps, and set back to zero when a step finishes, so Postload waits as
        /// long as Preload did and the same part can be switched to again.
        /// </summary>
        int mAsked;
        public ISwitchTarget.TargetType Type => type;
        public void SetParam(object?[] parameters) => record.Add("param " + name);
        public WaitReturn Preload() => Ask("preload");
        public WaitReturn Postload() => Ask("postload");
        public void Release() => record.Add("release " + name);

        WaitReturn Ask(string step)
        {
            // With waits at 3 the first three askings answer Wait and the fourth continues; with 0
            // the first asking continues. Only the finishing one is recorded.
            if (mAsked++ < waits) return WaitReturn.Wait;
            mAsked = 0;
            record.Add(step + " " + name + (loading.isSwitching ? " covered" : ""));
            return WaitReturn.Continue;
        }
    }

    /// <summary>Steps until the switch ends; a scene's switch waits on reads on a worker thread, so the bound is real time, not frames.</summary>
    void Settle() => f.h.StepUntilReal(() => !f.loading.isSwitching, 30, "the switch's end");

    [Fact]
    public void Targets_switched_together_keep_the_screen_covered_until_the_slowest_is_ready_and_can_be_switched_to_again()
    {
        var menu = new Part("menu", record, f.loading, 0, ISwitchTarget.TargetType.MainUI);
        var home = new Part("home", record, f.loading, 30);
        var both = new MultiTarget([menu, home]);
        Assert.Equal(ISwitchTarget.TargetType.MainUI, both.Type);
        Assert.True(f.loading.SwitchTo(both, null));
        bool ranLate = false;
        // Asked while the first switch is running, so it is refused: its action must not run, and
        // "late" must not turn up in the record below.
        Assert.False(f.loading.SwitchTo(new Part("late", record, f.loading, 0), () => ranLate = true));
        Settle();
        Assert.False(ranLate);
        // Sorting drops the order, but the exact list still proves that each step finished once:
        // menu needs no waiting, so asking it again while home waits would add a second line.
        Assert.Equal(["postload home covered", "postload menu covered", "preload home covered", "preload menu covered"], record.Order());
        Assert.Equal(2, both.Targets1.Count);
        Assert.Empty(both.Targets2);

        record.Clear();
        Assert.True(f.loading.SwitchToWindow("Plain", "g", ["extra"], null, 5));
        Settle();
        // "extra" does not reach the window's open parameters; only the trailing 5 does.
        Assert.Equal(["open Plain 5 covered", "release home", "release menu"], record.Order());
        // The sorted comparison above cannot see order, so the release is compared with the open
        // separately.
        Assert.True(record.IndexOf("release home") < record.IndexOf("open Plain 5 covered"), "the window opened before the menu went");
        Assert.True(f.windows.FindWindow<Plain>()!.isOpen);

        record.Clear();
        Assert.True(f.loading.SwitchTo(both, null));
        Settle();
        Assert.Contains("preload home covered", record);
        Assert.False(f.windows.activeStack!.windows.OfType<Plain>().Any(), "the window target was not released");
    }

    [Fact]
    public void The_previous_screen_is_released_once_when_the_cover_is_in_while_the_fade_in_action_runs_at_each_asking()
    {
        f.loading.SwitchToWindow("Plain", "g", null, null);
        Settle();
        var first = f.windows.FindWindow<Plain>()!;
        record.Clear();
        double asked = f.h.host.Engine.Time.UnscaledTime;
        int fadeIns = 0;
        var slow = new Part("slow", record, f.loading, 3);
        f.loading.SwitchTo(new DefaultSwitch(), slow, () => fadeIns++);
        f.h.StepUntil(() => !first.isOpen, 2000, "the release");
        // The 0.02 s allowance is slightly more than one frame of 1/60 s.
        Assert.True(f.h.host.Engine.Time.UnscaledTime - asked >= SceneFixture.kCurtainFade - 0.02, "released before the cover was in");
        Settle();
        // Three Wait answers and the one that continues make four askings of a single step;
        // running the action during both steps would give eight.
        Assert.Equal(4, fadeIns);
        Assert.Equal(["preload slow covered", "postload slow covered"], record);
        Assert.Equal(0f, new DefaultSwitch().MinLoadingTime());
    }

    [Fact]
    public void The_way_back_from_a_scene_returns_to_the_player_made_scenes_if_the_player_came_from_there()
    {
        // The player-made scenes ask the game server for their like counts, which has no backend address here.
        f.h.Expect(SceneFixture.kNoLikes);
        Assert.True(f.loading.SwitchToPlayerSceneWindow(null, 0));
        Settle();
        Assert.NotNull(f.windows.FindWindow<PlayerMakerWindow>());
        f.loading.SwitchToScene(1);
        Settle();
        // The window must be gone inside the scene, or the check after the way back could find the
        // old one.
        Assert.Null(f.windows.FindWindow<PlayerMakerWindow>());
        f.loading.SwitchToSceneSelector(null, true, 3);
        Settle();
        Assert.NotNull(f.windows.FindWindow<PlayerMakerWindow>());
        Assert.Null(f.windows.FindWindow<MainWindow>());
    }

    [Fact]
    public void After_the_player_made_scenes_were_left_for_the_main_window_the_way_back_from_a_scene_returns_to_the_main_window()
    {
        // The player-made scenes ask the game server for their like counts, which has no backend address here.
        f.h.Expect(SceneFixture.kNoLikes);
        Assert.True(f.loading.SwitchToPlayerSceneWindow(null, 0));
        Settle();
        Assert.NotNull(f.windows.FindWindow<PlayerMakerWindow>());
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        Settle();
        // Confirms that the main window really replaced the player-made scenes before the scene is
        // entered.
        Assert.NotNull(f.windows.FindWindow<MainWindow>());
        f.loading.SwitchToScene(1);
        Settle();
        f.loading.SwitchToSceneSelector(null, false, 0);
        Settle();
        Assert.NotNull(f.windows.FindWindow<MainWindow>());
        Assert.Null(f.windows.FindWindow<PlayerMakerWindow>());
    }

    [Fact]
    public void A_way_back_refused_during_a_switch_keeps_the_menu_it_would_have_returned_to()
    {
        // The player-made scenes ask the game server for their like counts, which has no backend address here.
        f.h.Expect(SceneFixture.kNoLikes);
        Assert.True(f.loading.SwitchToPlayerSceneWindow(null, 0));
        Settle();
        f.loading.SwitchToScene(1);
        Settle();
        // Left unsettled on purpose, so that the next call arrives during a switch.
        Assert.True(f.loading.SwitchToScene(1));
        Assert.False(f.loading.SwitchToSceneSelector(null, false, 0));
        Settle();
        // The same request, accepted once the switch has ended; it must still lead to the
        // player-made scenes, so the refused call may not use up the kept screen.
        Assert.True(f.loading.SwitchToSceneSelector(null, false, 0));
        Settle();
        Assert.NotNull(f.windows.FindWindow<PlayerMakerWindow>());
        Assert.Null(f.windows.FindWindow<MainWindow>());
    }
}
