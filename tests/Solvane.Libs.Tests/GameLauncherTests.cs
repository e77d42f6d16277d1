/*
 * Tests the launcher from its creation to quitting: it installs logging, makes modules, starts the
 * bundle manager and then creates the game entry named by type. Launch builds a headless host with
 * fake web and file services, and its Start method adds the launcher and steps frames until an
 * entry exists or a log line reports failure. Entries and modules write to one shared list, from
 * which the tests read what was called and in which order.
 */
using QuorvelGame.AppUpdaterLib.Runtime;
using QuorvelGame.Framework;
using QuorvelGame.Framework.Network;
using QuorvelGame.LoggerModule.Runtime;
using Solvane.Engine.Hosting;

namespace Solvane.Libs.Tests;

public class GameLauncherTests
{
    /// <summary>
    /// The launcher creates the entry itself, so the list travels with the test's flow. Launch's
    /// constructor must fill it before any entry runs.
    /// </summary>
    public static readonly AsyncLocal<List<string>> calls = new();

    public class Entry : IGameEntry
    {
        static void Log(string what) => calls.Value!.Add(what);
        public void StartGame() => Log("start");
        public void Update() => Log("update");
        public void LateUpdate() => Log("late");
        public void FixedUpdate() => Log("fixed");
        public void QuitGame() => Log("quit");
        public void OnApplicationFocus(bool focus) => Log("focus " + focus);
        public void OnApplicationPause(bool pause) => Log("pause " + pause);
    }

    /// <summary>
    /// Records shutdown alone, so its other phases add nothing between the entry's calls.
    /// </summary>
    public sealed class RecordingModule : FrameworkModule
    {
        protected internal override void Init() { }
        protected internal override void Update(float e, float r) { }
        protected internal override void LateUpdate() { }
        protected internal override void Shutdown() => calls.Value!.Add("module shutdown");
    }

    /// <summary>
    /// Entry types that cannot be instantiated as they stand, or do not implement IGameEntry. They
    /// are registered beside Entry, so a name may be known to the registry and still be refused.
    /// </summary>
    public abstract class AbstractEntry : Entry { }
    public class GenericEntry<T> : Entry { }
    public class NotAnEntry { }

    sealed class Launch : IDisposable
    {
        /// <summary>
        /// No logger provider is installed here, because the launcher has to do that itself; Start
        /// asserts that none exists beforehand.
        /// </summary>
        public readonly UpdaterScope u = new(installProvider: false);
        public readonly HeadlessHost host = new();
        readonly Solvane.Engine.Services.ServiceScope.Entered mEntered;
        public GameLauncher? launcher;

        public Launch(bool withList = true)
        {
            calls.Value = new List<string>();
            u.libs.scope.Add<IWebRequestFactory>(FakeWeb.ServingFiles());
            // An empty table list is enough for the bundle manager to start. Leaving the file out
            // is how a test makes that start fail.
            if (withList) File.WriteAllText(Path.Combine(u.Streaming, "file_list.x"), """{"Tables":[]}""");
            mEntered = host.Engine.Services.Enter();
        }

        public void Start(string entryName)
        {
            Assert.False(LoggerManager.IsLoggerProviderExist());
            launcher = host.Engine.CreateNode("launcher").AddComponent<GameLauncher>();
            // The name and registry are set after AddComponent but before the first Step, so they
            // are in place when frames begin.
            launcher.GameEntryTypeName = entryName;
            launcher.GameEntries = new GameEntryRegistry().Add<AbstractEntry>().Add(typeof(GenericEntry<>)).Add(typeof(NotAnEntry)).Add<Entry>();
            Wait.Until(() => host.Step(1), Reported, 3000, "the launcher's report of its game entry");
            host.Step(3); // three frames of play: a started entry's updates show in them, a refused one must call nothing
        }

        /// <summary>
        /// Covers both outcomes, an entry or a logged failure of the entry or bundle manager, so a
        /// refused launch ends the wait too.
        /// </summary>
        bool Reported() => launcher!.GameEntry != null || u.libs.lines.Any(l => l.line.Contains("游戏入口") || l.line.Contains("AssetBundleManager初始化失败"));

        public IEnumerable<string> Errors => u.libs.Texts(Microsoft.Extensions.Logging.LogLevel.Error);

        public void Dispose()
        {
            // Services are left before the scope beneath them is disposed, in reverse order of
            // setup.
            mEntered.Dispose();
            u.Dispose();
        }
    }

    [Fact]
    public void The_launcher_installs_logging_makes_the_modules_starts_the_bundles_and_then_the_entry()
    {
        using var l = new Launch();
        // FullName joins a nested class with a plus sign, the same form the theory below uses.
        l.Start(typeof(Entry).FullName!);
        Assert.True(LoggerManager.IsLoggerProviderExist());
        Assert.NotNull(GameLauncher.Lua);
        Assert.NotNull(GameLauncher.UI?.GetGroup(QuorvelGame.Framework.UI.EWindowLayer.Top));
        Assert.NotNull(GameLauncher.Network);
        Assert.NotNull(GameLauncher.Http);
        Assert.True(QuorvelGame.AssetBundleManager.Runtime.AssetBundleManager.IsInitialize);
        Assert.IsType<Entry>(l.launcher!.GameEntry);
        Assert.Equal("start", calls.Value![0]);
        Assert.Contains("update", calls.Value);
        Assert.Contains("late", calls.Value);

        // Fixed steps come at their own pace: 50 a second of game time, each before the frame's update.
        calls.Value.Clear();
        l.host.StepSeconds(2f);
        // 2 seconds at 50 steps a second make 100, with one step of leeway for rounding.
        Assert.InRange(calls.Value.Count(c => c == "fixed"), 99, 101);
        calls.Value.Clear();
        l.host.StepTime(0.05f);
        // 0.05 seconds holds at least two steps of 0.02, and the last of them must still come
        // before the first update.
        Assert.True(calls.Value.LastIndexOf("fixed") < calls.Value.IndexOf("update"), string.Join(", ", calls.Value));
        calls.Value.Clear();
        l.host.StepTime(5f);
        // 5 seconds would be 250 steps, but one long frame is capped: 16 or 17 steps of 0.02 cover
        // about a third of a second.
        Assert.InRange(calls.Value.Count(c => c == "fixed"), 16, 17);

        calls.Value.Clear();
        l.host.Engine.App.NotifyPause(true);
        l.host.Engine.App.NotifyFocus(false);
        Assert.Equal(new[] { "pause True", "focus False" }, calls.Value);
        // Created this late so that its shutdown is in the list; clearing afterwards leaves just
        // the calls made on quitting.
        FrameworkEntry.GetModule<RecordingModule>();
        calls.Value.Clear();
        l.host.Engine.App.NotifyQuitting();
        // Modules shut down before the entry's QuitGame, so an entry cannot count on running
        // modules there.
        Assert.Equal(new[] { "module shutdown", "quit" }, calls.Value);
    }

    /// <summary>
    /// An empty name has its own message. An unknown, an abstract and an unrelated type share
    /// another, which ends with the name as given.
    /// </summary>
    [Theory]
    [InlineData("", "未设置游戏入口类型")]
    [InlineData("No.Such.Entry", "无法创建游戏入口, 游戏入口类型=No.Such.Entry")]
    [InlineData("Solvane.Libs.Tests.GameLauncherTests+AbstractEntry", "无法创建游戏入口, 游戏入口类型=Solvane.Libs.Tests.GameLauncherTests+AbstractEntry")]
    [InlineData("Solvane.Libs.Tests.GameLauncherTests+NotAnEntry", "无法创建游戏入口, 游戏入口类型=Solvane.Libs.Tests.GameLauncherTests+NotAnEntry")]
    public void An_entry_name_that_names_no_entry_class_is_logged_and_nothing_is_started(string name, string error)
    {
        using var l = new Launch();
        l.Start(name);
        Assert.Null(l.launcher!.GameEntry);
        Assert.Contains(error, l.Errors);
        Assert.Empty(calls.Value!);
    }

    [Fact]
    public void A_bundle_library_that_fails_leaves_the_modules_running_without_an_entry()
    {
        using var l = new Launch(withList: false);
        l.Start(typeof(Entry).FullName!);
        Assert.Contains("AssetBundleManager初始化失败, error code = LoadResManifestFailure", l.Errors);
        Assert.Null(l.launcher!.GameEntry);
        // Modules are made regardless of the bundle manager's failure, so the network one is there
        // although no entry is.
        Assert.NotNull(GameLauncher.Network);
        Assert.Empty(calls.Value!);
    }
}
