using System.Collections;
using EL;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;

namespace Solvane.FindGame.Tests;

/// <summary>Keeps log lines of one scope for a test.</summary>
public sealed class LogLines : ILogSink
{
    public readonly List<(LogLevel level, string line)> lines = [];
    public void Write(LogLevel level, string category, string line) { lock (lines) lines.Add((level, line)); }
    public IEnumerable<string> Texts(LogLevel level) { lock (lines) return lines.Where(l => l.level == level).Select(l => l.line).ToList(); }
}

/// <summary>
/// A headless engine with services of its own, current for the test, capturing its log lines; the find game
/// is built on it through its composition root when a test asks. When it ends it fails the test on an error line
/// the test did not declare with <see cref="Expect"/> (or its class still has on undeclared-errors.pending).
/// </summary>
public sealed class FindGameHarness : IDisposable
{
    public readonly HeadlessHost host = new(new Solvane.Engine.EngineOptions { Services = new ServiceScope("find game test") });
    public readonly LogLines log = new();
    public readonly FindGameProxy bridge = new();
    readonly ServiceScope.Entered mEntered;

    public FindGameHarness()
    {
        owner = OwnerClass();
        mEntered = host.Engine.Services.Enter();
        host.Engine.Services.Add(GameLogging.Create(LogLevel.Trace, log));
        host.Engine.Services.Add(bridge, owned: false);
        // The hall's account resolver, with no provider until a test gives one (then the find game runs without an account).
        host.Engine.Services.Add(new AuthManagerResolver());
        // A handler's exception reaches the code that raised the event, as in a development build.
        host.Engine.Services.Add(EL.ListenerFailures.Thrown);
        // The hall's clock, the device's (a test that moves time puts its own in its place), and its browser opener when
        // its host has none: a page the player asks for is logged, not opened.
        host.Engine.Services.Add(TimeProvider.System);
        host.Engine.Services.Add<QuorvelGame.AppUpdaterLib.Runtime.IExternalUrlOpener>(new QuorvelGame.AppUpdaterLib.Runtime.NoExternalUrlOpener());
        // The hall's HTTP connections, which keep no cookies, as its root makes them.
        host.Engine.Services.Add(new EL.HttpConnections(useCookies: false));
        // A player reaches a scene long after the game started; a key's found cool-down counts from the game's start, so
        // the tests' clock starts past it, as a player's does.
        host.StepSeconds(Actor.kBeFoundCoolDown);
    }

    public ServiceScope services => host.Engine.Services;

    public GlobalObjects Create(FindGameOptions? options = null)
    {
        // A game started with no settings server asks for its remote settings at a path that is no web address and
        // falls back to its stored ones, saying so; when that happens within a test depends on the machine's pace. Its
        // main window's rank page asks for its board the same way when the window opens.
        if ((options?.webConfigPath ?? "") == "")
            Expect("not a web address url:/config/").Expect("Failed to config httpGet.").Expect("not a web address url:/rank");
        // A set of managers of the test's own gets what the root would make beside them, before the start-up lists them.
        options = options?.ThenAddManagers(TestManagers.Complete);
        var app = FindGameApp.Create(host.Engine, host.Engine.KeepRoot, bridge, options);
        mApps.Add(app);
        return app;
    }

    readonly List<GlobalObjects> mApps = [];
    readonly System.Diagnostics.Stopwatch mWireWall = new();
    double mWireGame;

    bool TransfersInFlight() => mApps.Any(a => a.services.Find<HttpManager>() is { inFlight: > 0 });

    /// <summary>
    /// One frame, as on a device: while a transfer is on the wire the game's clock never runs ahead of the wall's
    /// (a frame here takes far less than its 1/60 s, so a loaded machine's slow loopback answer would otherwise
    /// outlast the game's request limit or a pop-up's show time in a few hundred fast frames); with nothing on the
    /// wire frames run at full speed.
    /// </summary>
    void PacedStep()
    {
        if (!TransfersInFlight())
        {
            mWireWall.Reset();
            mWireGame = 0;
            host.Step();
            return;
        }
        if (!mWireWall.IsRunning) mWireWall.Start();
        if (mWireGame > mWireWall.Elapsed.TotalSeconds) { Thread.Sleep(1); return; }
        host.Step();
        mWireGame += host.FrameTime;
    }

    /// <summary>
    /// The window manager of a find game made with it alone (and what the root makes beside it), started: its windows
    /// belong to that game, as every window of the shipped game belongs to its own.
    /// </summary>
    public WindowManager AddWindows()
    {
        var app = Create(new FindGameOptions { addManagers = root => new Node(nameof(WindowManager), root).AddComponent<WindowManager>() });
        StepUntil(() => app.isRunning, what: "the find game's start-up");
        return app.services.Get<WindowManager>();
    }

    /// <summary>A manager alone in the engine's tree, started and in the engine's services, for a manager under test that reaches for it.</summary>
    public T Service<T>() where T : Component, IManagerBase, new()
    {
        var manager = services.Add(Add<T>(typeof(T).Name), owned: false);
        manager.Initial();
        return manager;
    }

    /// <summary>A plain node in the engine's tree with one component of <typeparamref name="T"/>.</summary>
    public T Add<T>(string name = "Test") where T : Component, new() => host.Engine.CreateNode(name).AddComponent<T>();

    /// <summary>
    /// Runs <paramref name="routine"/> on a component of its own and steps until it ends: at least
    /// <paramref name="maxFrames"/> frames, and on past them for as long as 10 s of wall time while a routine that
    /// waits for a read on a worker thread has not seen it finish (a busy machine can be slower than 600 frames).
    /// </summary>
    public void Run(IEnumerator routine, int maxFrames = 600)
    {
        var co = Add<RoutineHost>("Routine").StartCoroutine(routine);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; !co.IsDone && (i < maxFrames || wall.Elapsed < TimeSpan.FromSeconds(10)); i++)
        {
            PacedStep();
            if (i >= maxFrames) Thread.Yield();
        }
        Assert.True(co.IsDone, "the routine did not end");
    }

    public void StepUntil(Func<bool> done, int maxFrames = 600, string what = "the condition")
    {
        for (int i = 0; i < maxFrames && !done(); i++) host.Step();
        Assert.True(done(), what + " was not reached");
    }

    /// <summary>
    /// Closes the award pop-ups on <paramref name="windows"/> one after another, as the player's tap on each does, and
    /// answers what they showed, in order (the sequence opens the next pop-up on the frame after a close).
    /// </summary>
    public List<AwardItemCount> TakeAwards(WindowManager windows)
    {
        var shown = new List<AwardItemCount>();
        host.Step();
        while (windows.stacks.SelectMany(s => s.windows).OfType<CommonAwardWindow>().FirstOrDefault(w => w.isOpen) is { } popup)
        {
            if (!mAwardsSeen.ContainsKey(windows)) shown.Add(new((int)popup.itemId, popup.count));
            popup.CloseAward();
            host.Step();
        }
        if (!mAwardsSeen.TryGetValue(windows, out var seen)) return shown;
        shown.AddRange(seen.Select(p => new AwardItemCount((int)p.itemId, p.count)));
        seen.Clear();
        return shown;
    }

    readonly Dictionary<WindowManager, List<CommonAwardWindow>> mAwardsSeen = [];

    /// <summary>
    /// From now on <see cref="TakeAwards"/> answers every award pop-up <paramref name="windows"/> opened since the last
    /// take, those that closed by themselves too (they go after two seconds, which a wait on a loaded machine can outlast).
    /// </summary>
    public void WatchAwards(WindowManager windows)
    {
        if (mAwardsSeen.ContainsKey(windows)) return;
        var seen = mAwardsSeen[windows] = [];
        windows.CreateWindowEvent += (node, _) => { if (node.GetComponent<CommonAwardWindow>() is { } popup) seen.Add(popup); };
    }

    /// <summary>Steps frames until <paramref name="done"/> while a transfer on another thread has up to <paramref name="seconds"/> of real time (a full parallel test run on a shared machine can need many seconds).</summary>
    public void StepUntilReal(Func<bool> done, double seconds = 30, string what = "the condition")
    {
        var limit = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < limit)
        {
            PacedStep();
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), what + " was not reached");
    }

    readonly List<string> mExpected = [];

    /// <summary>The test class that made this harness (directly or through a fixture it made).</summary>
    public readonly string owner;

    static string OwnerClass()
    {
        string found = nameof(FindGameHarness);
        foreach (var frame in new System.Diagnostics.StackTrace().GetFrames())
        {
            var type = frame.GetMethod()?.DeclaringType;
            if (type == null || type.Assembly != typeof(FindGameHarness).Assembly) continue;
            while (type.DeclaringType != null) type = type.DeclaringType;
            found = type.Name;
        }
        return found;
    }

    /// <summary>
    /// The error lines test classes still log without declaring them, one "Class: text" a line: a class on it passes
    /// with those lines. The list is for shrinking: a line comes off once its class declares the error or stops logging it.
    /// </summary>
    static readonly Lazy<(string owner, string text)[]> sPending = new(() =>
        [.. File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "undeclared-errors.pending"))
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.TrimStart('~').Split(": ", 2))
            .Select(p => (p[0], p[1]))]);

    void NotePendingUsed(IEnumerable<string> texts)
    {
        if (Environment.GetEnvironmentVariable(kPendingUsedVariable) is not { Length: > 0 } path) return;
        var lines = texts.Select(t => owner + ": " + t + Environment.NewLine).ToArray();
        if (lines.Length == 0) return;
        lock (sPendingUsedLock) File.AppendAllText(path, string.Concat(lines));
    }

    /// <summary>
    /// Declares an error line containing <paramref name="text"/> and fails unless one was logged; the number of such
    /// lines, for a test that counts them.
    /// </summary>
    public int Logged(string text)
    {
        Expect(text);
        var count = log.Texts(LogLevel.Error).Concat(log.Texts(LogLevel.Critical)).Count(e => e.Contains(text, StringComparison.Ordinal));
        Assert.True(count > 0, $"no error line containing \"{text}\" was logged");
        return count;
    }

    /// <summary>Declares that an error line containing <paramref name="text"/> is part of what the test means.</summary>
    public FindGameHarness Expect(string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        lock (mExpected) mExpected.Add(text);
        return this;
    }

    /// <summary>
    /// Where a whole run writes down the tolerated lines it met, one "Class: text" a line (./test.sh sets it and fails
    /// on a tolerated line no class logs any more, so the list only shrinks).
    /// </summary>
    public const string kPendingUsedVariable = "SOLVANE_PENDING_ERRORS_USED";
    static readonly object sPendingUsedLock = new();

    /// <summary>The error lines logged so far that no declaration covers, quoted for a failure; null when there are none.</summary>
    public string? Undeclared()
    {
        string[] expected;
        lock (mExpected) expected = [.. mExpected];
        var pending = sPending.Value.Where(p => p.owner == owner).Select(p => p.text).ToArray();
        var logged = log.Texts(LogLevel.Error).Concat(log.Texts(LogLevel.Critical)).ToList();
        NotePendingUsed(pending.Where(x => logged.Any(e => e.Contains(x, StringComparison.Ordinal))));
        expected = [.. expected, .. pending];
        var undeclared = logged.Where(e => !expected.Any(x => e.Contains(x, StringComparison.Ordinal))).ToList();
        if (undeclared.Count == 0) return null;
        return $"the find game logged {undeclared.Count} error(s) the test did not declare (Expect) in {owner}:"
            + Environment.NewLine + string.Join(Environment.NewLine + "---" + Environment.NewLine, undeclared);
    }

    /// <summary>Ends the engine's services, then fails the test when an error was logged that it did not declare.</summary>
    public void Dispose()
    {
        mEntered.Dispose();
        host.Engine.Services.Dispose();
        if (Undeclared() is { } report) Assert.Fail(report);
    }

    sealed class RoutineHost : Component { }
}

/// <summary>A provider with no identity of its own, for tests that need one behaviour of the contract.</summary>
/// <summary>A provider whose slow operations end at the auth manager's next update, as the test says.</summary>
public abstract class SteppedAuth(FindGameProxy? bridge = null) : StubAuth(bridge)
{
    Action? mPending;

    protected void AtNextUpdate(Action finish) => mPending = finish;

    public override void Update()
    {
        var finish = mPending;
        mPending = null;
        finish?.Invoke();
    }
}

/// <summary>
/// An account service whose start never ends: a game made on it waits at its first step, for tests of the managers
/// that run before it.
/// </summary>
public sealed class StartingAuth : StubAuth { }

public abstract class StubAuth(FindGameProxy? bridge = null) : AuthBase(bridge)
{
    public override void SetLoginType(string type) { }
    public override string GetLoginType() => "";
    public override string GetId() => "";
    public override string GetKey() => "";
    public override string GetDeviceId() => "";
    public override string GetBindInfo() => "";
}

/// <summary>
/// A test's own set of managers, completed with what the find game's root always makes beside them: a manager that
/// reaches for another (the window manager for the sound manager its windows play through, the sound manager for the
/// resources it reads clips from) finds it, made ahead of the set so it starts first, as in the root's order. A lookup
/// of a manager the root always makes then never meets a set the shipped game cannot have.
/// </summary>
public static class TestManagers
{
    sealed record Need(Type manager, Type needed, Func<Node, Component> make);

    static readonly Need[] kNeeds =
    [
        new(typeof(WindowManager), typeof(SoundManager), n => n.AddComponent<SoundManager>()),
        new(typeof(WindowManager), typeof(DeviceOrientation), n => n.AddComponent<DeviceOrientation>()),
        new(typeof(WindowManager), typeof(LoadingManager), n => n.AddComponent<LoadingManager>()),
        new(typeof(WindowManager), typeof(LanguageText), n => n.AddComponent<LanguageText>()),
        new(typeof(WindowManager), typeof(ConfigManager), n => n.AddComponent<ConfigManager>()),
        new(typeof(SoundManager), typeof(ResourceManager), n => n.AddComponent<ResourceManager>()),
        new(typeof(AdvertisementManager), typeof(AuthManager), n => n.AddComponent<AuthManager>()),
        new(typeof(AdvertisementManager), typeof(GameFollow), n => n.AddComponent<GameFollow>()),
        new(typeof(AdvertisementManager), typeof(SoundManager), n => n.AddComponent<SoundManager>()),
        new(typeof(AuthShenHeHelper), typeof(AuthManager), n => n.AddComponent<AuthManager>()),
        new(typeof(AuthShenHeHelper), typeof(WindowManager), n => n.AddComponent<WindowManager>()),
        new(typeof(Myself), typeof(AuthManager), n => n.AddComponent<AuthManager>()),
        new(typeof(Myself), typeof(FindPlayer), n => n.AddComponent<FindPlayer>()),
        new(typeof(Myself), typeof(GameFollow), n => n.AddComponent<GameFollow>()),
        new(typeof(FindPlayer), typeof(GameFollow), n => n.AddComponent<GameFollow>()),
        new(typeof(FindPlayer), typeof(AdvertisementManager), n => n.AddComponent<AdvertisementManager>()),
        new(typeof(FindPlayer), typeof(SoundManager), n => n.AddComponent<SoundManager>()),
        new(typeof(FindPlayer), typeof(TableManager), n => n.AddComponent<TableManager>()),
        new(typeof(FindPlayer), typeof(GameSetting), n => n.AddComponent<GameSetting>()),
        new(typeof(FindPlayer), typeof(GhostManager), n => n.AddComponent<GhostManager>()),
        new(typeof(FindPlayer), typeof(Myself), n => n.AddComponent<Myself>()),
        new(typeof(GameSetting), typeof(TableManager), n => n.AddComponent<TableManager>()),
        new(typeof(LanguageText), typeof(TableManager), n => n.AddComponent<TableManager>()),
        new(typeof(TableManager), typeof(ResourceManager), n => n.AddComponent<ResourceManager>()),
        new(typeof(GameRandomManager), typeof(ResourceManager), n => n.AddComponent<ResourceManager>()),
        new(typeof(ScriptManager), typeof(ResourceManager), n => n.AddComponent<ResourceManager>()),
        new(typeof(GhostManager), typeof(TableManager), n => n.AddComponent<TableManager>()),
        new(typeof(WindowManager), typeof(GameFollow), n => n.AddComponent<GameFollow>()),
        new(typeof(SceneManager), typeof(HomeManager), n => n.AddComponent<HomeManager>()),
        new(typeof(HomeManager), typeof(TableManager), n => n.AddComponent<TableManager>()),
        new(typeof(LogManager), typeof(GameServer), n => n.AddComponent<GameServer>()),
        new(typeof(GameServer), typeof(ConfigManager), n => n.AddComponent<ConfigManager>()),
        new(typeof(ScriptManager), typeof(BackendDownloadManager), n => n.AddComponent<BackendDownloadManager>()),
        new(typeof(SceneManager), typeof(LanguageText), n => n.AddComponent<LanguageText>()),
        new(typeof(WindowManager), typeof(GameServer), n => n.AddComponent<GameServer>()),
        new(typeof(WindowManager), typeof(HttpManager), n => n.AddComponent<HttpManager>()),
        new(typeof(WindowManager), typeof(PlayerMakerLikes), n => n.AddComponent<PlayerMakerLikes>()),
        // The main window (over the player's record) makes its shop and rank pages from the shop's manager.
        new(typeof(Myself), typeof(ShopManager), n => n.AddComponent<ShopManager>()),
        new(typeof(ShopManager), typeof(Myself), n => n.AddComponent<Myself>()),
        new(typeof(ShopManager), typeof(AuthManager), n => n.AddComponent<AuthManager>()),
        new(typeof(ShopManager), typeof(GameServer), n => n.AddComponent<GameServer>()),
        new(typeof(WindowManager), typeof(BackendDownloadManager), n => n.AddComponent<BackendDownloadManager>()),
        new(typeof(BackendDownloadManager), typeof(HttpManager), n => n.AddComponent<HttpManager>()),
        new(typeof(BackendDownloadManager), typeof(ResourceManager), n => n.AddComponent<ResourceManager>()),
        // As the root makes it: the desktop grants the scripted microphone.
        new(typeof(WindowManager), typeof(PermissionAuthorizationManager), n =>
        {
            var permission = n.AddComponent<PermissionAuthorizationManager>();
            permission.permissions = new DesktopRuntimePermissions(() => true);
            return permission;
        }),
    ];

    /// <summary>The managers <paramref name="manager"/> needs, and those they need in turn.</summary>
    static HashSet<Type> NeedsOf(Type manager)
    {
        var found = new HashSet<Type>();
        var next = new Queue<Type>([manager]);
        while (next.TryDequeue(out var type))
            foreach (var need in kNeeds)
                if (need.manager == type && found.Add(need.needed)) next.Enqueue(need.needed);
        return found;
    }

    /// <summary>The place among <paramref name="root"/>'s children of the one that holds <paramref name="node"/>.</summary>
    static int PlaceUnder(Node root, Node node)
    {
        while (node.Parent != root && node.Parent != null) node = node.Parent;
        return node.SiblingIndex;
    }

    /// <summary>Adds under <paramref name="root"/> each manager a present one needs and the set lacks.</summary>
    public static void Complete(Node root)
    {
        for (bool added = true; added;)
        {
            added = false;
            var present = new List<IManagerBase>();
            root.GetComponentsInChildren(present);
            foreach (var need in kNeeds)
            {
                if (!present.Any(m => m.GetType() == need.manager) || present.Any(need.needed.IsInstanceOfType)) continue;
                // Made first, so none of the set starts before it, save what it needs in turn (and what those need): it
                // starts after the last of those the set has (the settings after the tables they read), yet before the
                // first manager that needs it; one it needs that the set lacks is made before it in a later round.
                var node = new Node(need.needed.Name, root);
                var reads = NeedsOf(need.needed);
                int after = present.Where(m => reads.Any(t => t.IsInstanceOfType(m))).Select(m => PlaceUnder(root, ((Component)m).Node) + 1)
                    .DefaultIfEmpty(0).Max();
                int before = present.Where(m => kNeeds.Any(n => n.needed == need.needed && n.manager == m.GetType()))
                    .Select(m => PlaceUnder(root, ((Component)m).Node)).DefaultIfEmpty(int.MaxValue).Min();
                node.SiblingIndex = Math.Min(after, before);
                need.make(node);
                added = true;
                break;
            }
        }
    }
}
