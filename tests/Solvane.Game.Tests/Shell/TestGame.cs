using Microsoft.Extensions.Time.Testing;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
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

    /// <summary>The error lines this game logged; the test fails at <see cref="Dispose"/> on one it did not declare.</summary>
    public readonly LoggedErrors loggedErrors;

    TestGame(MemoryKeyValueStore? store, Func<ShellServices, ShellServices>? configure, FakeTimeProvider? time, Action<ServiceScope>? beforeHall = null,
        bool luckyBoxUsed = true)
    {
        this.store = store ?? new MemoryKeyValueStore();
        this.time = time ?? new FakeTimeProvider(kStart);
        if (luckyBoxUsed) RecordLuckyBoxUse(this.store, this.time.GetUtcNow());
        var services = new ShellServices { store = this.store, settings = new AppSettings { archiveKey = "harness" }, time = this.time };
        if (configure != null) services = configure(services);
        mEntered = host.Engine.Services.Enter();
        loggedErrors = LoggedErrors.In(host.Engine.Services);
        // Pictures load in the frame that asks for them, so no test waits on a thread-pool read.
        host.Engine.Services.Add<Solvane.Engine.Assets.ILoadScheduler>(Solvane.Engine.Assets.InlineLoadScheduler.Instance);
        beforeHall?.Invoke(host.Engine.Services);
        hall = GameHallManager.Create(host.Engine, services.settings, null, null, services);
        ((GameEntryLaunch)hall.GetEntry(GameEntryType.Launch)).minSeconds = 0.1f;
    }

    /// <summary>
    /// Builds a game through <see cref="GameHallManager.Create"/>: a memory <paramref name="store"/> (a new one
    /// when none), services changed by <paramref name="configure"/>, and a fake clock at <see cref="kStart"/>.
    /// </summary>
    /// <paramref name="beforeHall"/> registers services the hall finds in place (a game-server client) before it is built.
    /// <paramref name="luckyBoxUsed"/>: see <see cref="RecordLuckyBoxUse"/>; false for a player who never had a lucky box.
    public static TestGame Create(MemoryKeyValueStore? store = null, Func<ShellServices, ShellServices>? configure = null, FakeTimeProvider? time = null,
        Action<ServiceScope>? beforeHall = null, bool luckyBoxUsed = true) =>
        new(store, configure, time, beforeHall, luckyBoxUsed);

    /// <summary>
    /// The device's player set the lucky box aside as the game starts (unless a use is already kept), so its
    /// cool-down runs: a player who never had a box is offered one at the map's first idle moment, which would
    /// otherwise stand over the window a test about something else opens. Kept where an older build kept the
    /// account's values; the account takes it over when the box first reads its use.
    /// </summary>
    public static void RecordLuckyBoxUse(MemoryKeyValueStore store, DateTimeOffset at)
    {
        string key = AccountClientStorage.kLegacyPrefix + AdsFeatureLuckyBox.kUseSecondsKey;
        if (!store.HasKey(key)) store.SetString(key, at.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>How a game made with the shipped content meets its tutorial.</summary>
    public enum Tutorial
    {
        /// <summary>Marked done after the start (a guide window open then closes).</summary>
        DoneAfterStart,
        /// <summary>Skipped before the hall is built, as <c>--skip-tutorial</c> does: no guide ever opens.</summary>
        Skipped,
        /// <summary>A new player's: the guides run.</summary>
        Played,
    }

    /// <summary>
    /// A game with the shipped tables and content that opens on <typeparamref name="TState"/>, started: a memory
    /// <paramref name="store"/> (a new one when none), <paramref name="more"/> changing the services further.
    /// </summary>
    /// <paramref name="beforeHall"/> registers services the hall finds in place (the find game's launcher).
    public static TestGame Shipped<TState>(MemoryKeyValueStore? store = null, Tutorial tutorial = Tutorial.DoneAfterStart,
        Func<ShellServices, ShellServices>? more = null, Action<ServiceScope>? beforeHall = null) where TState : GameState, new()
    {
        var g = Create(store, configure: s =>
        {
            var shipped = new ShellServices
            {
                store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
                firstState = () => new TState(),
            };
            return more?.Invoke(shipped) ?? shipped;
        }, beforeHall: s =>
        {
            if (tutorial == Tutorial.Skipped) GuideManagers.SkipTutorial(s);
            beforeHall?.Invoke(s);
        }).RunUntilStarted();
        return tutorial == Tutorial.DoneAfterStart ? g.WithTutorialDone() : g;
    }

    /// <summary>A shipped game stepped until the map is loaded and ready, and one frame more (the map's first frame on screen).</summary>
    public static TestGame OnMap(MemoryKeyValueStore? store = null, Tutorial tutorial = Tutorial.DoneAfterStart)
    {
        var g = Shipped<GameSchoolState>(store, tutorial).StepUntilReady<GameSchoolState>();
        g.host.Step();
        // The run's first look flies the camera in; the map stands still once it has landed.
        return g.StepUntilLanded();
    }

    /// <summary>Steps until the map camera's fly into the map (the run's first entry) has landed.</summary>
    public TestGame StepUntilLanded() =>
        services.Find<SchoolScene>() is { } scene ? StepUntil(() => !scene.isFlyingIn, what: "the map camera's landing") : this;

    /// <summary>
    /// Steps until <paramref name="look"/> reads the same after a frame as before it, from the second frame on: a
    /// camera that has stopped, a layout that has settled. Fails, naming <paramref name="what"/>, when it never stands still.
    /// </summary>
    public TestGame StepUntilStill<T>(Func<T> look, string what)
    {
        host.Step();
        var last = look();
        host.Step();
        return StepUntil(() =>
        {
            var now = look();
            bool still = EqualityComparer<T>.Default.Equals(now, last);
            last = now;
            return still;
        }, what: what);
    }

    /// <summary>A shipped game stepped until the main board's window is open and nothing loads.</summary>
    public static TestGame OnBoard(MemoryKeyValueStore? store = null, Tutorial tutorial = Tutorial.DoneAfterStart) =>
        Shipped<GameMainMergeState>(store, tutorial)
            .StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIMainMerge) && UIManager.Instance.loadingCount == 0 && SceneReady.settled, what: "the main board");

    /// <summary>Wall time a wait may take beyond its frames, for work no frame drives (a worker thread's asset load, a reply of the local server); a whole test run on a shared machine can starve the thread pool for a minute.</summary>
    public static readonly TimeSpan kWallPatience = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds; fails, naming <paramref name="what"/>, when it still does not
    /// after <paramref name="maxFrames"/> frames and <see cref="kWallPatience"/> of wall time. On a loaded machine
    /// frames outrun worker threads: past the frame budget each frame first yields the processor to them.
    /// </summary>
    public TestGame StepUntil(Func<bool> done, int maxFrames = 900, string what = "the condition")
    {
        StepUntil(host, done, maxFrames, what);
        return this;
    }

    /// <summary>
    /// The same wait for any headless host: a game built on its own (a real data folder, pictures read on the thread
    /// pool) waits for its worker threads as well as for its frames.
    /// </summary>
    public static void StepUntil(HeadlessHost host, Func<bool> done, int maxFrames = 900, string what = "the condition")
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; !done(); i++)
        {
            if (i >= maxFrames)
            {
                if (wall.Elapsed > kWallPatience) break;
                Thread.Yield();
            }
            host.Step();
        }
        Assert.True(done(), $"{what} was not reached in {maxFrames} frames and {kWallPatience.TotalSeconds:0} s");
    }

    /// <summary>
    /// Runs <paramref name="routine"/> to its end, a frame after each of its steps (a routine whose every step waits
    /// one frame, as the openings' do: what it yields is not read); fails, naming <paramref name="what"/> (what the
    /// routine waits for), when it has not ended within the frame budget and the wall-time patience of
    /// <see cref="StepUntil(Func{bool}, int, string)"/>. A wait inside it for something that never comes fails the
    /// test instead of hanging the run.
    /// </summary>
    public TestGame RunToEnd(System.Collections.IEnumerator routine, string what, int maxFrames = 900)
    {
        bool ended = false;
        return StepUntil(() => ended || (ended = !routine.MoveNext()), maxFrames, what);
    }

    /// <summary>
    /// Taps <paramref name="node"/> as a player does: once it has been drawn where a tap at its centre reaches it (a
    /// press hits what the last frame drew, so a window opened within this frame is not there yet), then presses and
    /// releases there. Fails when it never gets there, for instance under something that covers it.
    /// </summary>
    public TestGame Tap(Node node)
    {
        StepUntil(() => node.ActiveInHierarchy && Reaches(host.HitAt(host.WindowCenterOf(node)), node), what: $"'{node.Name}' drawn where a tap reaches it");
        host.Click(node);
        return this;

        static bool Reaches(Node? hit, Node node)
        {
            for (var n = hit; n != null; n = n.Parent)
                if (n == node) return true;
            return false;
        }
    }

    /// <summary>Steps until <paramref name="res"/> is open and the windows are settled: no template loading, none queued, no opening
    /// animation holding input, no change of scene still covering them with its loading mask.</summary>
    public TestGame StepUntilOpen(UIResource res) =>
        StepUntil(() => UIManager.Instance.IsOpen(res) && !UIManager.Instance.isBusy && !SceneReady.changing, what: $"an open, settled {res}");

    /// <summary>Whether the game's current state is a <typeparamref name="T"/> that has loaded and is ready, and the scene has
    /// settled: its loading has ended and no loading mask still covers it.</summary>
    public bool IsReady<T>() where T : GameState => game is { state: T s } && s.IsReady() && SceneReady.settled;

    /// <summary>
    /// Levels the player up to merge level <paramref name="to"/> as earned experience would, landing each level's rewards,
    /// then steps until what the caller needs of the new level has come.
    /// </summary>
    public TestGame RaiseMergeLevel(int to, Func<bool> until, string what)
    {
        var level = game!.GetManager<MergeLevelMan>()!;
        while (level.level < to)
        {
            level.AddExp(level.nextLevelConfig!.Exp, GameAction.Cheat);
            var rewards = new List<RewardCommitData>();
            if (!level.TryLevelup(rewards)) throw new InvalidOperationException($"no level up from {level.level}");
            foreach (var r in rewards) game.rewardMan!.CommitReward(r);
        }
        return StepUntil(until, what: what);
    }

    /// <summary>Steps until the game's current state is a ready <typeparamref name="T"/>.</summary>
    public TestGame StepUntilReady<T>() where T : GameState => StepUntil(IsReady<T>, what: $"a ready {typeof(T).Name}");

    /// <summary>Steps until the map is ready with its game menu on screen.</summary>
    public TestGame StepUntilMapMenu() =>
        StepUntil(() => IsReady<GameSchoolState>() && UIManager.Instance.IsOpen(UIConfig.UIGameMenu), what: "the map with its menu");

    /// <summary>The game's services (its engine's).</summary>
    public ServiceScope services => host.Engine.Services;

    /// <summary>Declares an error line containing <paramref name="text"/> that this test means the game to log.</summary>
    public TestGame ExpectLoggedError(string text)
    {
        loggedErrors.Expect(text);
        return this;
    }

    /// <summary>
    /// Leaves no window manager, hooks or engine binding behind, and stops making this game's services current;
    /// then fails the test when the game logged an error it did not declare.
    /// </summary>
    public void Dispose()
    {
        // The game ends here as at an exit: no routine of it (a restart under way) runs on into the frame that tears its windows down.
        host.Engine.Routines.StopAll();
        StaticShellState.Cleanup.Reset(host.Engine);
        mEntered.Dispose();
        // A game inside a test's services shares their capture, which the test's runner or scope checks once the test ends.
        if (loggedErrors.home == host.Engine.Services) loggedErrors.AssertNoneUndeclared();
    }

    public SolvaneMerge.Game? game => ((GameEntryMergeGame)hall.GetEntry(GameEntryType.MergeGame)).game;

    /// <summary>Steps frames until the merge game has started; fails past the frame budget and the wall-time patience.</summary>
    public TestGame RunUntilStarted(int maxFrames = 600) =>
        StepUntil(() => game is { isStartupDone: true } && hall.activeGameType == GameEntryType.MergeGame && !hall.isSwitching, maxFrames, "the game's start");

    /// <summary>
    /// Marks the tutorial done (closing a guide window that is open), for tests about something else that
    /// start with a new player: the guides would otherwise hold the screen.
    /// </summary>
    public TestGame WithTutorialDone()
    {
        game?.GetManager<GuideManager>().SetAllGuideFinished();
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
