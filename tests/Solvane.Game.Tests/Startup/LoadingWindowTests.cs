/*
 * Checks two loading windows: the hall's screen, seen during start-up, and UILoading, opened here
 * on a game that has already started. GatedShipped holds a start-up at its login by means of
 * GateLogin, so the percentage, phase and tip stay still while a test reads them; setting release
 * lets the login finish. Both windows take their percentage from a progress source, while the
 * phase text is set through LoadingPhases, outside either window.
 */
using System.Numerics;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Startup;

/// <summary>The loading screen a player sees while the game starts (the hall's): percentage, phase line and loading tips.</summary>
public class LoadingWindowTests
{
    /// <summary>A game on the shipped tables whose login waits until the test lets it go.</summary>
    static (TestGame game, GateLogin gate) GatedShipped()
    {
        // Only the login is replaced. The store, settings and clock are passed on from the given
        // services, and the content directory is the test's output folder, where the shipped
        // tables are read.
        var gate = new GateLogin();
        var h = TestGame.Create(configure: s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory, login = gate,
        });
        h.StepUntil(() => gate.started, 200, what: "the login of the start-up");
        // A started login does not yet mean a drawn screen, so a second wait lets the window catch
        // up: it must have picked a tip, show a phase, and agree with the loader's own percentage.
        h.StepUntil(() => h.hall.loading is { isShown: true, tipKey: not null } w && h.game?.mCurrentLoader is { } l
            && w.percentText == MBGameHallLoading.FormatPercent(l.progress01) && w.stateText.Length > 0,
            what: "the screen showing the loader's percentage, its phase and a tip");
        // The game is returned still waiting at its login. The caller has to dispose it, and must
        // set release before it can run the start-up to its end.
        return (h, gate);
    }

    [Fact]
    public void While_the_game_starts_the_halls_screen_shows_the_percentage_the_phase_and_a_shipped_tip_then_goes_when_the_launch_finishes()
    {
        var (h, gate) = GatedShipped();
        using var _ = h;
        // Nothing opens the merge game's own loading window: the start shows the hall's screen.
        Assert.Null(UILoading.sInstance);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UILoading));
        var window = h.hall.loading;
        Assert.True(window.isShown);
        Assert.EndsWith("%", window.percentText);
        // The expected text is worked out from the loader's live progress with the window's own
        // formatter, so the test depends on no fixed percentage.
        Assert.Equal(MBGameHallLoading.FormatPercent(h.game!.mCurrentLoader!.progress01), window.percentText);
        var shipped = h.game.configMan.GetLoadingTipsConfigs().Select(t => t.Content).ToHashSet();
        Assert.NotEmpty(shipped);
        Assert.Contains(window.tipKey!, shipped);
        Assert.Equal(EL.I18N.Text(window.tipKey), window.tipText);
        Assert.False(window.tipText.StartsWith('#'), "the tip's text ships: " + window.tipText);
        Assert.NotEqual("", window.stateText);
        Assert.Equal(MBGameHallLoading.StateLine(LoadingPhases.loadingState), window.stateText);
        // Drawn line by line: the tip wraps at words inside its box.
        var firstLine = Assert.Single(h.host.DrawnTexts(), t => t.Length > 0 && window.tipText.StartsWith(t, StringComparison.Ordinal));
        Assert.True(firstLine.Length < window.tipText.Length || firstLine == window.tipText);

        gate.release = true;
        h.RunUntilStarted();
        Assert.False(window.isShown);
        // The line remembered from the held start-up is looked for again, which shows that the tip
        // has left the drawn frame and not only that the window's flag is off.
        Assert.DoesNotContain(h.host.DrawnTexts(), t => t == firstLine);
    }

    [Fact]
    public void Every_new_tap_shows_another_tip_and_a_held_finger_does_not()
    {
        var (h, gate) = GatedShipped();
        using var _ = h;
        var window = h.hall.loading;
        var tips = h.game!.configMan.GetLoadingTipsConfigs();
        Assert.True(tips.Count >= 2);
        int next = 0;
        // The picks run 0, 1, 2 and so on, which makes each tip predictable. The remainder wraps
        // them: with two tips, the third pick is 2 % 2 = 0, the first tip again.
        window.pickTip = count => next++ % count;
        // Each pick notes the local hour and its quarter of the day, which choose nothing.
        h.time.Advance(TimeSpan.FromHours((19 - h.time.GetLocalNow().Hour + 24) % 24));
        using var log = new Solvane.Game.Tests.Economy.LogCapture(h.services);
        window.RefreshTips();
        Assert.Equal(tips[0].Content, window.tipKey);
        // The clock was moved forward to hour 19; from 21 that takes (19 - 21 + 24) % 24 = 22
        // hours. Hour 19 falls in the quarter from 18 to 23, which is number 3 when counting from
        // 0. One refresh must log exactly one such line.
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Information, "UILoading._RefreshTips ----> hour is 19, time is 3"));

        var middle = new Vector2(h.host.Engine.Screen.Width / 2f, h.host.Engine.Screen.Height / 2f);
        h.host.PointerDown(middle);
        h.host.Step();
        Assert.Equal(tips[1].Content, window.tipKey);
        h.host.Step(3); // still held: no new tap
        Assert.Equal(tips[1].Content, window.tipKey);
        h.host.PointerUp(middle);
        h.host.Step();
        h.host.Click(middle);
        h.host.Step();
        Assert.Equal(tips[2 % tips.Count].Content, window.tipKey);
        gate.release = true;
    }

    /// <summary>
    /// When a text is shown and the last value is null, the expected line is the localised text of
    /// the state itself. A key without a text appears in braces, so "#NoSuchPhaseText" reads
    /// "{#NoSuchPhaseText}", while dots carry no key and are shown unchanged.
    /// </summary>
    [Theory]
    [InlineData("", false, null)]
    [InlineData("....", true, "....")]
    [InlineData("........", true, "........")]
    [InlineData("#LoadStateConfig", true, null)]
    [InlineData("#NoSuchPhaseText", true, "{#NoSuchPhaseText}")]
    public void The_phase_line_shows_keys_localised_other_texts_as_they_stand_and_is_empty_without_a_phase(string state, bool shown, string? text)
    {
        var (h, gate) = GatedShipped();
        using var _ = h;
        var window = h.hall.loading;
        // The start-up is held at the login, so the phase can be set by hand here; the window is
        // read after one further step.
        LoadingPhases.SetLoadingState(state);
        h.host.Step();
        Assert.Equal(shown, window.stateText.Length > 0);
        if (shown)
            Assert.Equal(text ?? EL.I18N.Text(state), window.stateText);
        if (state == "#LoadStateConfig")
            Assert.True(EL.I18N.HasText(state), "the shipped texts name the table phase");
        gate.release = true;
    }

    [Fact]
    public void Without_a_progress_source_it_reads_0_percent_and_before_the_early_tables_it_shows_no_tip()
    {
        using var h = TestGame.Create(); // no tables at all
        h.host.Step();
        var window = h.hall.loading;
        // A source that returns null stands for having no progress to report, and must read as 0%
        // instead of failing.
        window.source = () => null;
        window.Show(true);
        h.host.Step();
        Assert.Equal("0%", window.percentText);
        Assert.Equal("", window.tipText);
    }

    /// <summary>
    /// Progress that never moves, so the percentage can be checked against one known number.
    /// </summary>
    sealed class Fixed(float value) : ILoadingProgress
    {
        public float progress01 => value;
    }

    /// <summary>
    /// Halves round to the even number: 0.125 gives 12.5 and shows 12%, while 0.375 gives 37.5 and
    /// shows 38%. A negative value is only a marker that makes the test open the window with a
    /// string instead of a source.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(0.994f, "99%")]
    [InlineData(-1f, "0%")] // an argument that is no progress source
    public void The_merge_game_s_own_loading_window_shows_its_source_and_the_phase_and_goes_when_the_launch_finishes(float progress, string shown)
    {
        using var h = TestGame.Create(configure: s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
        }).RunUntilStarted();
        var ui = UIManager.Instance;
        if (progress >= 0)
            h.game!.OpenLoading(new Fixed(progress));
        else
            ui.OpenWindow(UIConfig.UILoading, "not a progress source");
        h.StepUntil(() => UILoading.sInstance is { isOpen: true }, what: "the loading window");
        var window = UILoading.sInstance!;
        Assert.Equal(shown, window.progressText);
        Assert.Contains(window.tipKey!, h.game!.configMan.GetLoadingTipsConfigs().Select(t => t.Content));

        // No step lies between setting a phase and reading the window, so this window has to
        // follow the change at once. An empty phase hides the line.
        LoadingPhases.SetLoadingState("....");
        Assert.True(window.stateShown);
        Assert.Equal("....", window.stateText);
        LoadingPhases.SetLoadingState("");
        Assert.False(window.stateShown);

        h.game.CloseLoading();
        // Closing may take several steps, so the static instance is checked only after the manager
        // reports the window gone.
        h.StepUntil(() => !ui.IsOpen(UIConfig.UILoading), what: "the loading window gone");
        Assert.Null(UILoading.sInstance);
    }

    sealed class GateLogin : ILoginPort
    {
        public bool started, release;
        /// <summary>
        /// Runs as a coroutine: it marks itself started, yields its unresolved task, then yields
        /// null on each step until release is set. A test can therefore hold the start-up for as
        /// long as it needs.
        /// </summary>
        public System.Collections.IEnumerator ATLogin(global::Game game)
        {
            var task = new EL.SimpleAsyncTask();
            started = true;
            yield return task;
            while (!release) yield return null;
            // The new player is started before the task succeeds, so whatever waits on the task
            // finds the player's archive in place.
            game.archiveMan!.StartNewPlayer();
            task.ResolveTaskSuccess();
        }
    }
}
