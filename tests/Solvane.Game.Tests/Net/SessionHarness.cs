using GameNet;
using Microsoft.Extensions.Time.Testing;
using Solvane.Server;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Net;

/// <summary>
/// A local game server in a folder of its own and games that log in to it, built the way the app
/// builds them (the hall, the shipped design tables), all on one fake clock the test moves. The
/// server can be stopped and started again on the same port and data.
/// </summary>
public sealed class SessionHarness : IDisposable
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "solvane-session-" + Guid.NewGuid().ToString("N"));
    readonly List<TestGame> mGames = [];

    public FakeTimeProvider time { get; } = new(TestGame.kStart);
    public GameServer server { get; private set; }
    public MemoryKeyValueStore store { get; } = new();
    public DeviceGuestAccount account { get; } = DeviceGuestAccount.Fixed("guest-test", "device-secret");

    readonly SharedSettings? mSettings;

    /// <param name="settings">The design settings the server shares with the game; the shipped ones by default.</param>
    public SessionHarness(SharedSettings? settings = null)
    {
        mSettings = settings;
        server = StartServer(0);
    }

    /// <summary>
    /// Games log in to the server's messaging gate with the game's own TCP client; otherwise (the default) their
    /// messaging login stays pending and no push arrives unless the test delivers it.
    /// </summary>
    public bool realMessaging { get; init; }

    /// <summary>The platform environment the games run in (a production one sends analytics).</summary>
    public AppSettings.SDKEnvironment sdkEnv { get; init; } = new AppSettings().sdkEnv;
    /// <summary>Whether the games start with the development tools on (the debug panel).</summary>
    public bool devTools { get; init; }

    GameServer StartServer(int port) =>
        GameServer.Start(new GameServerOptions { dataDir = Path.Combine(mDir, "server"), time = time, port = port, recordRequests = true, settings = mSettings });

    /// <summary>Stops the server; requests fail on the network until <see cref="RestartServer"/>.</summary>
    public int StopServer()
    {
        int port = server.port;
        server.Dispose();
        return port;
    }

    public void RestartServer(int port) => server = StartServer(port);

    /// <summary>
    /// A game on the harness's device store and clock, logging in to the server; the current game until disposed.
    /// <paramref name="clientClock"/> is the clock its client stamps send times with (the harness's by default).
    /// </summary>
    /// <paramref name="device"/> is the device's platform account (the harness's, logged in from the start, by default);
    /// <paramref name="emptyStore"/> names the device store as found empty at this start.
    public TestGame StartGame(RecordingUI? ui = null, Action<Solvane.Engine.Services.ServiceScope>? services = null, bool loginWindows = false,
        Func<GameState>? firstState = null, TimeProvider? clientClock = null, IPlatformAccount? device = null, string? emptyStore = null)
    {
        var tg = TestGame.Create(store, s => new ShellServices
        {
            store = s.store, settings = new AppSettings { archiveKey = "harness", loginWindows = loginWindows, sdkEnv = sdkEnv, devTools = devTools }, time = s.time, contentDir = AppContext.BaseDirectory,
            firstState = firstState ?? s.firstState, emptyStore = emptyStore,
        }, time, scope =>
        {
            scope.Add<IPlatformAccount>(device ?? account, owned: false);
            // Pushes arrive on the server's own threads: only the tests about them take the game's real messaging client.
            if (!realMessaging) scope.Add<IRTMClientFactory>(new PendingRTMClientFactory());
            NetServices.Register(scope, new AppSettings { archiveKey = "harness" }, new NetSettings { serverUrl = server.url, clock = clientClock ?? time });
            services?.Invoke(scope);
        });
        if (ui != null) tg.hall.ui = ui;
        mGames.Add(tg);
        return tg;
    }

    /// <summary>Quits the game as the application does (it saves on the device) and ends it.</summary>
    public void Quit(TestGame g)
    {
        g.host.Engine.App.NotifyQuitting();
        g.Dispose();
        mGames.Remove(g);
    }

    public static NetworkMan Net(TestGame g) => (NetworkMan)g.game!.networkMan!;

    /// <summary>
    /// Wall time one answer of the loopback server may take while frame time stands still for it: only a guard against
    /// a lost answer (the client's own time-out counts the harness's clock, which a wait never moves, so it cannot
    /// end one). The frames a wait steps are bounded by their count alone: a game that needs many frames (a second
    /// start logs in only after its first-sync delay) takes as long as the machine needs to step them.
    /// </summary>
    public static readonly TimeSpan kPatience = TimeSpan.FromSeconds(180);

    /// <summary>The clock the guard against a lost answer reads: the system's, unless a test gives one it moves.</summary>
    public TimeProvider wallClock { get; init; } = TimeProvider.System;

    /// <summary>
    /// Frames until <paramref name="done"/>, at most <paramref name="maxFrames"/>; fails the test when they run out, or
    /// when an answer of the server takes longer than <see cref="kPatience"/> on <paramref name="wall"/> (the system's clock by default).
    /// <paramref name="state"/> says in a failure where the game stood.
    /// </summary>
    public static void StepUntil(TestGame g, Func<bool> done, float dt = 1f / 60f, int maxFrames = 20_000, TimeProvider? wall = null,
        Func<string>? state = null)
    {
        wall ??= TimeProvider.System;
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return;
            g.host.StepTime(dt);
            // A request is on the wire: frame time stands still until its answer is in. The client's resend waits and
            // the session's timers count frame time, so frames stepped while the server is still working would bring
            // a resend or a heartbeat early on a busy machine.
            if (g.services.Find<HttpGameClientMainThread>()?.head is { response: { isDone: false } response } head)
                AwaitAnswer(wall, () => response.isDone, head.uri);
            // The find game's backend requests count frame time in the same way. Only this game's own find game is
            // waited on: the ambient scope, or a parent of this game's, may belong to another test, whose find game
            // can hold a download that never ends.
            if (OwnFindGame(g)?.Find<Solvane.FindGame.HttpManager>() is { inFlight: > 0 } findGame)
                AwaitAnswer(wall, () => findGame.inFlight == 0, "the find game's request");
        }
        Assert.True(done(), $"the game did not get there in {maxFrames} frames "
            + $"(session {(g.game?.networkMan as NetworkMan)?.state.ToString() ?? "none"}{(state != null ? ", " + state() : "")})");
    }

    /// <summary>Waits, with frame time standing still, until <paramref name="answered"/>; fails naming <paramref name="what"/> past <see cref="kPatience"/>.</summary>
    static void AwaitAnswer(TimeProvider wall, Func<bool> answered, string what)
    {
        long since = wall.GetTimestamp();
        while (!answered())
        {
            if (wall.GetElapsedTime(since) > kPatience)
                Assert.Fail($"{what} got no answer in {kPatience.TotalSeconds:0} s: a hang");
            Thread.Sleep(1);
        }
    }

    /// <summary>The services of the find game that <paramref name="g"/>'s hall started, or null while it has none.</summary>
    static Solvane.Engine.Services.ServiceScope? OwnFindGame(TestGame g) =>
        g.host.Engine.Services.Find<Solvane.FindGame.FindGameScope>() is { } find && ReferenceEquals(find.services.Parent, g.host.Engine.Services)
            ? find.services : null;

    /// <summary>Starts a game and steps until it has started and its session is in step.</summary>
    public TestGame StartInSync(RecordingUI? ui = null, Action<Solvane.Engine.Services.ServiceScope>? services = null, Func<GameState>? firstState = null,
        TimeProvider? clientClock = null)
    {
        var g = StartGame(ui, services, firstState: firstState, clientClock: clientClock);
        StepUntil(g, () => g.game is { isStartupDone: true } && g.game.networkMan is NetworkMan { isInSync: true }, wall: wallClock);
        // The first sync starts the messaging login: its token request is answered before the test goes on.
        SettleRequests(g, wallClock);
        return g;
    }

    /// <summary>Moves the clock and the game's frames on by <paramref name="seconds"/>, then lets the requests this started finish.</summary>
    public void Run(TestGame g, float seconds)
    {
        time.Advance(TimeSpan.FromSeconds(seconds));
        g.host.StepTime(seconds);
        SettleRequests(g, wallClock);
    }

    public static void SettleRequests(TestGame g, TimeProvider? wall = null)
    {
        StepUntil(g, () => g.services.Find<HttpGameClientMainThread>() is not { pendingCount: > 0 }, wall: wall);
        // The last answer's callback runs when the dispatcher drains, at the end of a frame.
        g.host.StepTime(1f / 60f);
    }

    public IEnumerable<ServerRequestRecord> Calls(string name) => server.requests.Where(r => r.path.EndsWith("/" + name, StringComparison.Ordinal));

    public void Dispose()
    {
        foreach (var g in mGames) g.Dispose();
        server.Dispose();
        try { Directory.Delete(mDir, recursive: true); } catch (IOException) { }
    }
}
