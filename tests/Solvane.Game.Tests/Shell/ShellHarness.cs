using Solvane.Engine.Hosting;

namespace SolvaneMerge.Tests.Shell;

/// <summary>A hall on a headless engine with an in-memory device store.</summary>
public sealed class ShellHarness : IDisposable
{
    public readonly HeadlessHost host = new();
    public readonly MemoryKeyValueStore store;
    public readonly GameHallManager hall;

    public ShellHarness(MemoryKeyValueStore? store = null, Func<ShellServices, ShellServices>? configure = null)
    {
        UILoading.ResetTracker();
        UIManager.Shutdown();
        this.store = store ?? new MemoryKeyValueStore();
        var services = new ShellServices { store = this.store, settings = new AppSettings { archiveKey = "harness" } };
        if (configure != null) services = configure(services);
        hall = GameHallManager.Create(host.Engine, services.settings, null, null, services);
        ((GameEntryLaunch)hall.GetEntry(GameEntryType.Launch)).minSeconds = 0.1f;
    }

    /// <summary>Leaves no window manager, hooks or engine binding behind for the next test.</summary>
    public void Dispose() => StaticShellState.Cleanup.Reset(host.Engine);

    public SolvaneMerge.Game? game => ((GameEntryMergeGame)hall.GetEntry(GameEntryType.MergeGame)).game;

    /// <summary>Steps frames until the merge game has started (or a limit is reached).</summary>
    public ShellHarness RunUntilStarted(int maxFrames = 600)
    {
        bool Done() => game is { isStartupDone: true } && hall.activeGameType == GameEntryType.MergeGame && !hall.isSwitching;
        for (int i = 0; i < maxFrames && !Done(); i++)
            host.Step();
        Assert.True(Done(), "the game did not finish starting");
        return this;
    }

    /// <summary>The error boxes open now.</summary>
    public List<UIMessageBoxError> errorBoxes()
    {
        var found = new List<UIMessageBoxError>();
        host.Engine.SceneRoot.GetComponentsInChildren(found);
        host.Engine.KeepRoot.GetComponentsInChildren(found);
        return found;
    }
}
