/*
 * Tests the test harness itself: an error logged through the find game's log must be declared with
 * Expect, or disposing the harness throws and fails the test. Warnings are exempt. Undeclared
 * gives the same report without ending the harness, and null when nothing is outstanding.
 */
namespace Solvane.FindGame.Tests;

public sealed class FindGameHarnessTests
{
    [Fact]
    public void An_error_the_test_did_not_declare_fails_it_when_the_harness_ends_quoting_the_line_and_naming_the_class()
    {
        var h = new FindGameHarness();
        FindGameLog.Log.Error("the bag's save failed");
        FindGameLog.Log.Warning("a slow frame");

        var failure = Assert.ThrowsAny<Xunit.Sdk.XunitException>(h.Dispose);

        Assert.Contains("the bag's save failed", failure.Message);
        Assert.Contains(nameof(FindGameHarnessTests), failure.Message);
        Assert.DoesNotContain("a slow frame", failure.Message);
    }

    [Fact]
    public void A_declared_error_passes_and_one_logged_beside_it_still_fails()
    {
        var h = new FindGameHarness().Expect("save failed");
        FindGameLog.Log.Error("the bag's save failed");
        Assert.Null(h.Undeclared());

        FindGameLog.Log.Error("the map did not load");
        var report = h.Undeclared();
        Assert.NotNull(report);
        Assert.Contains("the map did not load", report);
        Assert.DoesNotContain("save failed", report);
        // A declaration also covers an error logged earlier, so this Dispose does not throw.
        h.Expect("did not load").Dispose();
    }
}
