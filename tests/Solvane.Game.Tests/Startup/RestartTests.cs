/*
 * Covers what happens when a run ends inside a living process. RestartTests restarts a whole game
 * through the hall, then compares text snapshots of listeners, nodes and managers, or checks that
 * an object kept across runs follows the new one. DelayedLoaderTests queues assets with the run's
 * loader, lets the game's frames bring them in, and then ends the run to see the loader emptied.
 */
using System.Text;
using Solvane.Engine.Scene;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Startup;

/// <summary>A restart in the same process ends the old run completely: the new one starts as clean as the first.</summary>
public class RestartTests
{
    static TestGame Shipped() => TestGame.Create(configure: s => new ShellServices
    {
        store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
    });

    /// <summary>
    /// A finished start-up is not enough: the hall must also have ended its switch between games.
    /// With no game at all the pattern simply gives false.
    /// </summary>
    static bool Started(TestGame h) => h.game is { isStartupDone: true, isRunning: true } && !h.hall.isSwitching;

    static void Restart(TestGame h)
    {
        h.hall.RestartGame(GameEntryType.None);
        // One step lets the hall act on the request first. Without it the old run could still
        // count as started, and the wait below would end at once.
        h.host.Step();
        h.StepUntil(() => Started(h), 600, what: "the end of the restart");
        h.host.StepSeconds(2f); // a couple of seconds of play: timers, the one-second driver, a save
    }

    /// <summary>What a run leaves in the process: message listeners, scene nodes, windows and managers.</summary>
    static string Snapshot(TestGame h)
    {
        var text = new StringBuilder();
        foreach (var (message, count) in EL.MessageCenter.Registry.ListenerCounts())
            if (count > 0) text.Append("listeners ").Append(message).Append(' ').Append(count).AppendLine();
        // Walks the tree depth first and writes one line per node with its full path. Inactive
        // nodes are marked, so a node that is merely hidden after a restart also counts as a
        // difference.
        void Walk(Node n, string path)
        {
            text.Append("node ").Append(path).Append(n.ActiveSelf ? "" : " (inactive)").AppendLine();
            for (int i = 0; i < n.ChildCount; i++) Walk(n.GetChild(i), path + "/" + n.GetChild(i).Name);
        }
        Walk(h.host.Engine.SceneRoot, "scene");
        Walk(h.host.Engine.KeepRoot, "keep");
        Walk(h.host.Engine.Canvas.Node, "canvas");
        text.Append("managers ").AppendJoin(",", h.game!.createdManagers).AppendLine();
        return text.ToString();
    }

    /// <summary>
    /// Compares the snapshots as sets of lines, so the order in which listeners or nodes are listed
    /// does not matter. A changed count still shows, because the number is part of its line: 2
    /// listeners becoming 3 gives one line gone and one added.
    /// </summary>
    static void Same(string expected, string actual)
    {
        var before = expected.Split('\n').ToHashSet();
        var after = actual.Split('\n').ToHashSet();
        var gone = before.Except(after).ToList();
        var added = after.Except(before).ToList();
        Assert.True(gone.Count == 0 && added.Count == 0,
            "the restart left a different process behind:\n- " + string.Join("\n- ", gone) + "\n+ " + string.Join("\n+ ", added));
    }

    [Fact]
    public void Three_restarts_in_one_process_leave_no_listener_window_node_or_manager_behind()
    {
        using var h = Shipped().RunUntilStarted();
        h.host.StepSeconds(2f);
        Restart(h);
        // The yardstick is the state after one restart, not after the first start. The second and
        // third restarts must each reproduce it, so anything that grows from run to run is caught.
        var afterFirst = Snapshot(h);
        Restart(h);
        Same(afterFirst, Snapshot(h));
        Restart(h);
        Same(afterFirst, Snapshot(h));
        Assert.False(h.hall.loading.isShown);
        Assert.Null(UILoading.sInstance);
        Assert.Empty(h.errorBoxes());
    }

    /// <summary>The reward flights' economy is the game's for every run: after a restart it reads the new run's coins.</summary>
    [Fact]
    public void After_a_restart_the_reward_flights_read_the_new_runs_coins()
    {
        using var h = Shipped().RunUntilStarted();
        // Taken once and kept across the restart, to prove below that the same object serves both
        // runs.
        var economy = UIRewardUtility.economy;
        Assert.Equal(h.game!.GetManager<CoinMan>().GetCoin(Config.CoinType.Gem), economy.GetCoin(Config.CoinType.Gem));
        Restart(h);
        var coins = h.game!.GetManager<CoinMan>();
        // The 37 gems go to the new run's manager only, so an economy still reading the old run's
        // manager would miss them.
        coins.AddCoin(Config.CoinType.Gem, 37, GameAction.Cheat);
        Assert.Same(economy, UIRewardUtility.economy);
        Assert.Equal(coins.GetCoin(Config.CoinType.Gem), economy.GetCoin(Config.CoinType.Gem));
    }
}

/// <summary>The delayed asset loader belongs to the game's frame: it advances before the game runs and is emptied by the end of a run.</summary>
public class DelayedLoaderTests
{
    /// <summary>
    /// Answers each request at once with the same node, so loading adds no delay and only the
    /// loader's own pace is left to observe.
    /// </summary>
    sealed class OneTemplate(Node template) : EL.Resource.IAssetSource
    {
        public void LoadAsset(string group, string asset, Type type, Action<object?, string?> done) => done(template, null);
        public object? LoadAssetSync(string group, string asset, Type type, out string? error) { error = null; return template; }
        public void LoadGroup(string group, Action<string?> done) => done(null);
    }

    /// <summary>
    /// Puts each position at distance 0, so that distance from the view holds no entry back.
    /// </summary>
    sealed class AllInView : IDelayedAssetJudger
    {
        public float Distance(System.Numerics.Vector3 worldPosition, float radius) => 0f;
    }

    [Fact]
    public void The_games_frame_advances_the_delayed_loader_until_its_queue_is_done_and_the_end_of_a_run_empties_it()
    {
        using var h = TestGame.Create().RunUntilStarted();
        var loader = h.game!.delayedAssets!;
        Assert.Same(DelayedAssetManager.Instance, loader);
        var template = new Node("Tree");
        EL.Resource.ResManager.current.bundleSource = new OneTemplate(template);
        loader.SetJudger(new AllInView());
        var parent = new Node("Objects", h.host.Engine.SceneRoot);
        var entries = Enumerable.Range(0, 6).Select(i => loader.Register("scene_test", "tree", parent, new System.Numerics.Vector3(i, 0, 0), 1f)).ToList();
        // Registering only queues an entry; its instance has to wait for the game's frames.
        Assert.All(entries, e => Assert.Null(e.instance));

        h.StepUntil(() => entries.All(e => e.visible), 10, what: "every registered tree shown");
        Assert.All(entries, e => Assert.True(e.visible));
        Assert.Equal(6, parent.ChildCount);

        h.game.CoFinalize();
        // The count is read directly after the call, so ending the run must empty the loader
        // without another frame.
        Assert.Equal(0, loader.count);
    }
}
