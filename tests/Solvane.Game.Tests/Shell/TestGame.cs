using Microsoft.Extensions.Time.Testing;
using Solvane.Engine.Hosting;
using Solvane.Engine.Services;

namespace SolvaneMerge.Tests.Shell;

/// <summary>
/// A game built the way the app builds it: the hall's composition root on a headless engine, here with an
/// in-memory device store and a clock the test moves. Its engine's services stay current for the rest of
/// the test (the game's static views read them between frames too) until it is disposed.
/// </summary>
public sealed class TestGame : IDisposable
{
    /// <summary>Where every test clock starts: a fixed moment, so runs repeat.</summary>
    public static readonly DateTimeOffset kStart = new(2023, 11, 14, 22, 13, 20, TimeSpan.Zero);

    // A game's engine has services of its own (asking the test's for what they lack): two games in one test stay apart.
    public readonly HeadlessHost host = new(new Solvane.Engine.EngineOptions
    {
        Services = ServiceScope.Current?.CreateChild("game") ?? new ServiceScope("game"),
    });
    public readonly MemoryKeyValueStore store;
    public readonly FakeTimeProvider time;
    public readonly GameHallManager hall;
    readonly ServiceScope.Entered mEntered;

    TestGame(MemoryKeyValueStore? store, Func<ShellServices, ShellServices>? configure, FakeTimeProvider? time, Action<ServiceScope>? beforeHall = null)
    {
        this.store = store ?? new MemoryKeyValueStore();
        this.time = time ?? new FakeTimeProvider(kStart);
        var services = new ShellServices { store = this.store, settings = new AppSettings { archiveKey = "harness" }, time = this.time };
        if (configure != null) services = configure(services);
        mEntered = host.Engine.Services.Enter();
        beforeHall?.Invoke(host.Engine.Services);
        hall = GameHallManager.Create(host.Engine, services.settings, null, null, services);
        ((GameEntryLaunch)hall.GetEntry(GameEntryType.Launch)).minSeconds = 0.1f;
    }

    /// <summary>
    /// Builds a game through <see cref="GameHallManager.Create"/>: a memory <paramref name="store"/> (a new one
    /// when none), services changed by <paramref name="configure"/>, and a fake clock at <see cref="kStart"/>.
    /// </summary>
    /// <paramref name="beforeHall"/> registers services the hall finds in place (a game-server client) before it is built.
    public static TestGame Create(MemoryKeyValueStore? store = null, Func<ShellServices, ShellServices>? configure = null, FakeTimeProvider? time = null,
        Action<ServiceScope>? beforeHall = null) =>
        new(store, configure, time, beforeHall);

    /// <summary>A game that opens on the map, tutorial done, stepped until the map and its menu are on screen.</summary>
    public static TestGame OnMap()
    {
        var g = Create(configure: s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
            firstState = () => new GameSchoolState(),
        }).RunUntilStarted().WithTutorialDone();
        for (int i = 0; i < 600 && !(g.game is { state: GameSchoolState s, isLoading: false } && s.IsReady()); i++) g.host.Step();
        return g;
    }

    /// <summary>The game's services (its engine's).</summary>
    public ServiceScope services => host.Engine.Services;

    /// <summary>Leaves no window manager, hooks or engine binding behind, and stops making this game's services current.</summary>
    public void Dispose()
    {
        StaticShellState.Cleanup.Reset(host.Engine);
        mEntered.Dispose();
    }

    public SolvaneMerge.Game? game => ((GameEntryMergeGame)hall.GetEntry(GameEntryType.MergeGame)).game;

    /// <summary>Steps frames until the merge game has started (or a limit is reached).</summary>
    public TestGame RunUntilStarted(int maxFrames = 600)
    {
        bool Done() => game is { isStartupDone: true } && hall.activeGameType == GameEntryType.MergeGame && !hall.isSwitching;
        for (int i = 0; i < maxFrames && !Done(); i++)
            host.Step();
        Assert.True(Done(), "the game did not finish starting");
        return this;
    }

    /// <summary>
    /// Marks the tutorial done (closing a guide window that is open), for tests about something else that
    /// start with a new player: the guides would otherwise hold the screen.
    /// </summary>
    public TestGame WithTutorialDone()
    {
        game?.GetManager<GuideManager>()?.SetAllGuideFinished();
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
