/*
 * Drives a game start in which one table file is missing, through to either recovery or exit. A
 * fake file source records each path requested, so the tests can tell a full new pass from a
 * reload of the failed table alone. The helper returns once the error box is showing, and each
 * test then taps one of its buttons.
 */
using Solvane.Game.Tests.Tables;

namespace SolvaneMerge.Tests.Shell;

/// <summary>A start whose tables failed to load: the error box names the file and offers to read every table again.</summary>
public class TableRetryTests
{
    static (TestGame g, FakeTableFiles files) StartWithoutAreaTable()
    {
        var files = FakeTableFiles.AllEmpty();
        files.Files.Remove(TableFile.PathOf("AreaConfigConf"));
        var g = TestGame.Create(configure: s => new ShellServices { store = s.store, settings = s.settings, time = s.time, tableFiles = files });
        g.StepUntil(() => g.errorBoxes().Any(b => b.Node.ActiveInHierarchy), what: "the error box of the failed tables");
        return (g, files);
    }

    /// <summary>
    /// Single throws unless exactly one error box is active, so a leftover second box would fail
    /// the test too.
    /// </summary>
    static Solvane.Engine.Scene.Node Button(TestGame g, string path) =>
        g.errorBoxes().Single(b => b.Node.ActiveInHierarchy).Node.Find(path)!;

    [Fact]
    public void A_retry_empties_the_store_and_reads_every_table_again_until_none_fails()
    {
        // Undeclared error lines fail a test, so the two that the missing table causes are
        // declared before the game starts.
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("data load fail lua/gen/");
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("tables failed to load");
        var (g, files) = StartWithoutAreaTable();
        using var _ = g;
        Assert.False(g.game!.isStartupDone);
        Assert.Equal("[AreaConfigConf.bytes]", g.game.configMan.loadErrors.ToString());
        var health = g.services.Find<GameHealth>();
        Assert.Equal(ExitCodes.GameFilesDamaged, health?.stopped?.code ?? ExitCodes.GameFilesDamaged);

        // Still missing: the retry reads every table, the tips too, and asks again.
        files.Requested.Clear();
        g.Tap(Button(g, "Content/Panel/Button/BtnRetry"));
        // Waiting for a request of the new pass first keeps the next wait from being met by the
        // old box.
        g.StepUntil(() => files.Requested.Contains(TableFile.PathOf("LoadingTipsConfigConf")), what: "the second full pass");
        g.StepUntil(() => g.errorBoxes().Any(b => b.Node.ActiveInHierarchy), what: "the error box again");
        Assert.Equal(conf.Data.Loaders.Count, files.Requested.Count);
        Assert.Equal("[AreaConfigConf.bytes]", g.game.configMan.loadErrors.ToString());

        // Empty content is enough for a table to load, as with the other tables here; it just has
        // to exist.
        files.Put("AreaConfigConf", Array.Empty<byte>());
        g.Tap(Button(g, "Content/Panel/Button/BtnRetry"));
        g.RunUntilStarted();
        Assert.Equal("", g.game.configMan.loadErrors.ToString());
        Assert.Null(health?.stopped);
    }

    [Fact]
    public void Closing_the_box_quits_the_game()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("data load fail lua/gen/");
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("tables failed to load");
        var (g, _) = StartWithoutAreaTable();
        using var __ = g;
        bool quit = false;
        // Replaces the real quit with a flag, so the test process keeps running.
        g.game!.quitApp = () => quit = true;
        g.Tap(Button(g, "Content/Panel/BtnClose"));
        g.StepUntil(() => quit, what: "the quit");
        Assert.False(g.game.isStartupDone);
    }
}
