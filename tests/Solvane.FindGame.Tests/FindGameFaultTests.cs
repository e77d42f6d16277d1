/*
 * Checks what happens when something throws inside a frame: a fault in a find-game window closes
 * that window and play goes on, while a fault raised elsewhere is left to the host. The
 * constructor hooks the engine's unhandled-exception event and offers each exception to the
 * bridge; whatever the bridge does not take lands in the fatal list, which the tests inspect after
 * stepping the host. The last test covers a fade that has no active parent to run under.
 */
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

public sealed class FindGameFaultTests : IDisposable
{
    readonly SceneFixture f = new();
    readonly List<Exception> fatal = [];

    /// <summary>
    /// With no HandleFault set the call yields null, which also differs from true, so the exception
    /// is still recorded.
    /// </summary>
    public FindGameFaultTests() =>
        // The host's frame loop, as the hall runs it: a fault the find game does not take is fatal.
        f.h.host.Engine.UnhandledException += ex => { if (f.h.bridge.HandleFault?.Invoke(ex) != true) fatal.Add(ex); };

    public void Dispose() => f.Dispose();

    /// <summary>A find-game window whose frame fails.</summary>
    sealed class BrokenWindow : WindowBase
    {
        public int updates;
        protected override void Update()
        {
            updates++;
            throw new InvalidOperationException("broken");
        }
    }

    [Fact]
    public void A_window_that_fails_in_its_frame_is_closed_and_logged_and_the_find_game_goes_on()
    {
        f.windows.RegisterTemplate("BrokenWindow", p => CodeWindows.Make<BrokenWindow>(p, "BrokenWindow"));
        var broken = (BrokenWindow)f.windows.OpenWindow("BrokenWindow", "g", false)!;
        f.h.host.StepSeconds(0.5f);
        Assert.Empty(fatal);
        // One update over half a second shows that the window was gone before a second frame could
        // throw again.
        Assert.Equal(1, broken.updates);
        Assert.False(Component.IsAlive(broken));
        f.h.Logged("the window BrokenWindow failed and is closed");
        f.h.Logged("the find game went on after a fault: System.InvalidOperationException: broken");
        // The game plays on: a scene opens after it.
        f.Enter(1);
    }

    [Fact]
    public void A_fault_that_did_not_pass_through_the_find_game_stays_the_host_s()
    {
        var host = f.h.Add<Thrower>();
        f.h.host.Step();
        Assert.Single(fatal);
        Assert.Same(host.thrown, fatal[0]);
    }

    sealed class Thrower : Component
    {
        public Exception? thrown;
        protected override void Update()
        {
            // Throws once, and keeps the instance so the test can check by reference that the very
            // same exception arrives.
            if (thrown != null) return;
            thrown = new InvalidOperationException("the host's");
            throw thrown;
        }
    }

    [Fact]
    public void A_fade_under_a_hidden_parent_makes_its_change_at_once_instead_of_failing()
    {
        var parent = Node.CreateUI("Hidden", f.app.UIRoot!);
        parent.SetActive(false);
        bool covered = false, finished = false;
        var mask = UIUtility.FadeMaskUI(new FadeMaskUI.Fade(), parent, () => covered = true, () => finished = true);
        // Both callbacks have run before any frame is stepped.
        Assert.True(covered && finished);
        f.h.host.Step();
        Assert.False(Component.IsAlive(mask));
        Assert.Empty(fatal);
    }
}
