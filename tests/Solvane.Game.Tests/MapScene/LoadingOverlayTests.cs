/*
 * Runs three loading covers through the same contract, which differ in how they appear and in when
 * they report the end. The test ends `load` itself, the cover resolves `covered` and `uncovered`,
 * and the checks fall just before and just after each expected moment. The general cover opens
 * through UIUtility.SolvaneLoad; the task cover and the fading cover are opened by their own Res
 * after UILoadingOverlay.Register.
 */
using EL;
using Microsoft.Extensions.Logging;
using Solvane.Game.Tests.Economy;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MapScene;

/// <summary>The loading overlays: cover, report covered, wait for the load however it ends, uncover, report uncovered.</summary>
public sealed class LoadingOverlayTests
{
    static readonly UIResource Solvane = UIConfig.Get(nameof(UISolvaneLoading));

    /// <summary>
    /// A failed load must release the cover like a successful one, and a missing uncovered task
    /// must not keep it open.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_general_cover_reports_covered_waits_for_the_load_and_reports_uncovered_two_seconds_after_it_closes(bool loadSucceeds, bool withUncovered)
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        SimpleAsyncTask load = new(), covered = new(), uncovered = new();
        UIUtility.SolvaneLoad(load, covered, withUncovered ? uncovered : null);
        g.host.StepSeconds(0.5f);
        Assert.True(covered.isSuccess);
        Assert.True(UIManager.Instance.IsOpen(Solvane));

        // Covered for as long as the load runs.
        g.host.StepSeconds(3f);
        Assert.True(UIManager.Instance.IsOpen(Solvane));
        Assert.False(uncovered.isSuccess);

        if (loadSucceeds) load.ResolveTaskSuccess(); else load.ResolveTaskFail(1, "failed");
        // The cover closes soon after the load ends, but the report waits about two seconds more.
        // Counted from the load's end, it is still missing at 0.5 + 1.4 = 1.9 s and there at 2.2
        // s.
        g.host.StepSeconds(0.5f);
        Assert.False(UIManager.Instance.IsOpen(Solvane));
        Assert.False(uncovered.isSuccess);
        g.host.StepSeconds(1.4f);
        Assert.False(uncovered.isSuccess);
        g.host.StepSeconds(0.3f);
        Assert.Equal(withUncovered, uncovered.isSuccess);
        // The cover only waits on the load it is given and must not cancel it.
        Assert.False(load.isCanceled);
    }

    [Fact]
    public void A_load_finished_before_the_open_closes_the_cover_one_step_after_it_reports_covered()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        // Marks below lists a step only if its line was logged exactly once, so a step that ran
        // twice drops out of the list just as one that never ran.
        using var log = new LogCapture(g.services);
        // The cover marks its steps in the log: 1 covered, 2 and 3 around its close, 4 uncovered.
        int[] Marks() => [.. Enumerable.Range(1, 4).Where(n => log.Count(LogLevel.Information, $"UISolvaneLoading::_CoLoading {n}") == 1)];
        SimpleAsyncTask load = new(), covered = new(), uncovered = new();
        load.ResolveTaskSuccess();
        UIUtility.SolvaneLoad(load, covered, uncovered);
        // Stepping frame by frame stops on the very frame of the report. A fixed time would
        // overshoot it, and the single step to the close could not be checked.
        g.StepUntil(() => covered.isSuccess, maxFrames: 600, what: "the cover's covered report");
        Assert.True(UIManager.Instance.IsOpen(Solvane));
        Assert.Equal([1], Marks());
        g.host.Step();
        Assert.False(UIManager.Instance.IsOpen(Solvane));
        Assert.Equal([1, 2, 3], Marks());
        g.host.StepSeconds(1.8f);
        Assert.False(uncovered.isSuccess);
        g.host.StepSeconds(0.3f);
        Assert.True(uncovered.isSuccess);
        Assert.Equal([1, 2, 3, 4], Marks());
    }

    [Fact]
    public void The_general_cover_runs_to_its_end_without_a_covered_task()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        SimpleAsyncTask load = new(), uncovered = new();
        load.ResolveTaskSuccess();
        // Null stands in the covered place: the cover has nobody to tell, yet must still close and
        // report uncovered after its usual delay.
        UIUtility.SolvaneLoad(load, null, uncovered);
        g.host.StepSeconds(0.5f);
        Assert.False(UIManager.Instance.IsOpen(Solvane));
        g.host.StepSeconds(1.8f);
        Assert.True(uncovered.isSuccess);
    }

    [Fact]
    public void The_task_cover_without_an_offset_reports_uncovered_in_the_frame_after_it_closes()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        UILoadingOverlay.Register();
        SimpleAsyncTask load = new(), covered = new(), uncovered = new();
        UIManager.Instance.OpenWindow(UIAsyncTaskLoading.Res, load, covered, uncovered);
        g.host.StepSeconds(0.5f);
        Assert.True(covered.isSuccess);
        load.ResolveTaskSuccess();
        // Stops on the frame of the close, where uncovered must still be open. The two steps after
        // it leave room for the report but not for a delay like the general cover's two seconds.
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIAsyncTaskLoading.Res), what: "the task cover closed after its load ended");
        Assert.False(uncovered.isSuccess);
        g.host.Step();
        g.host.Step();
        Assert.True(uncovered.isSuccess);
    }

    [Fact]
    public void The_fading_cover_reports_covered_only_after_its_full_fade_in_then_fades_out_before_it_reports_uncovered()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        UILoadingOverlay.Register();
        SimpleAsyncTask load = new(), covered = new(), uncovered = new();
        UIManager.Instance.OpenWindow(UILoadingCommon.Res, load, covered, uncovered);
        g.host.Step();
        var w = (UILoadingCommon)UIManager.Instance.TryGetUI(UILoadingCommon.Res)!;
        g.host.StepSeconds(0.5f);
        // Halfway through, the alpha must lie strictly between clear and opaque, which rules out a
        // cover that snaps on. Covered may come only with the mask fully opaque, or the scene
        // change would show through.
        Assert.InRange(w.mask.Color.A, 0.1f, 0.95f);
        Assert.False(covered.isSuccess);
        g.host.StepSeconds(0.6f);
        Assert.True(covered.isSuccess);
        Assert.Equal(1f, w.mask.Color.A);

        // The fade-out is measured from a failed load: partly clear after 0.5 s, finished,
        // reported and closed by 1.1 s.
        load.ResolveTaskFail(2, "gone");
        g.host.StepSeconds(0.5f);
        Assert.InRange(w.mask.Color.A, 0.05f, 0.9f);
        Assert.False(uncovered.isSuccess);
        g.host.StepSeconds(0.6f);
        Assert.True(uncovered.isSuccess);
        Assert.False(UIManager.Instance.IsOpen(UILoadingCommon.Res));
    }

    [Fact]
    public void The_fading_cover_opened_without_its_covered_task_closes_and_reports_uncovered_instead_of_covering_for_good()
    {
        // The logged error is part of the expected outcome, so it is announced before the game
        // that will log it starts.
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("UILoadingCommon opened without its covered task");
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        UILoadingOverlay.Register();
        // The load is never resolved here, so uncovered succeeding shows that the cover gives up
        // at once and does not wait for it.
        SimpleAsyncTask load = new(), uncovered = new();
        UIManager.Instance.OpenWindow(UILoadingCommon.Res, load, null, uncovered);
        g.host.StepSeconds(0.5f);
        Assert.True(uncovered.isSuccess);
        Assert.False(UIManager.Instance.IsOpen(UILoadingCommon.Res));
    }
}
