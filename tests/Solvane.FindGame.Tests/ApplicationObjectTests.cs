/*
 * Checks GlobalObjects, the find game's application object, from its creation to its end. The
 * managers that addManagers puts under the root are started one at a time over several frames;
 * then the start-up procedure runs and isRunning is set, or a failure sets startupFailed.
 * Destroying the object's node releases the managers again. The test managers, procedure and
 * listeners all write into one list per test, so the order of its entries is what is asserted. The
 * remaining tests cover the version exchange with the host, pause events, saved JSON, derived
 * names and access to services.
 */
using System.Collections;
using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Scene;
using RT = EL.FindGameProxy.RequestType;

namespace Solvane.FindGame.Tests;

public sealed class ApplicationObjectTests : IDisposable
{
    readonly FindGameHarness h = new();
    public void Dispose() => h.Dispose();

    /// <summary>
    /// A default that only keeps record from being null. It is static and so shared by every test,
    /// which is why AddManager puts the test's own list in its place.
    /// </summary>
    static readonly List<string> sNone = [];

    /// <summary>A manager that writes what happens to it into the test's record.</summary>
    public class RecordingManager : Component, IManagerBase
    {
        public List<string> record = sNone;
        public string label = "";
        public Exception? failOnInitial;
        public virtual void Initial()
        {
            // Written before the throw, so a manager that fails still leaves its "init" entry.
            record.Add("init " + label);
            if (failOnInitial != null) throw failOnInitial;
        }
        public void Release() => record.Add("release " + label);
    }

    public sealed class SlowManager : RecordingManager, IManagerBaseCoroutine
    {
        public int frames = 3;
        /// <summary>
        /// Runs after Initial and spreads over several frames. Its last entry marks the point
        /// before which no later manager may start.
        /// </summary>
        public IEnumerator CoInitial()
        {
            for (int i = 0; i < frames; i++) yield return null;
            record.Add("co done " + label);
        }
    }

    public sealed class LoadingManager : RecordingManager, ISyncLoadingCount
    {
        public int SyncLoadingCount { get; set; }
        public override void Initial()
        {
            base.Initial();
            // Left at 1 until the test sets it to 0, which stands for a load that has not
            // finished.
            SyncLoadingCount = 1;
        }
    }

    sealed class RecordingProcedure(List<string> record) : ProcedureBase
    {
        public override void Initial() => record.Add("procedure initial");
        public override void Do() => record.Add("procedure do");
    }

    /// <summary>
    /// Label and record are set as soon as the component is added, before the application object
    /// calls Initial; otherwise the entries would go to the shared default list without a name.
    /// </summary>
    static T AddManager<T>(Node parent, string label, List<string> record) where T : RecordingManager, new()
    {
        var m = new Node(label, parent).AddComponent<T>();
        m.label = label;
        m.record = record;
        return m;
    }

    [Fact]
    public void Managers_start_in_hierarchy_order_and_each_waits_for_the_one_before_to_finish()
    {
        var record = new List<string>();
        LoadingManager? loader = null;
        SlowManager? slow = null;
        var app = h.Create(new FindGameOptions
        {
            startupProcedure = new RecordingProcedure(record),
            addManagers = root =>
            {
                var a = AddManager<RecordingManager>(root, "a", record);
                AddManager<RecordingManager>(a.Node, "a.child", record);
                var hidden = AddManager<RecordingManager>(root, "hidden", record);
                // A manager on an inactive node is passed over: it shows up neither among the
                // starts nor among the releases below.
                hidden.Node.SetActive(false);
                slow = AddManager<SlowManager>(root, "slow", record);
                loader = AddManager<LoadingManager>(root, "loader", record);
                AddManager<RecordingManager>(root, "last", record);
            },
        });

        h.StepUntil(() => record.Contains("init loader"), what: "the loading manager's start");
        // The order is depth first: the child of a starts before a's next sibling. The loading
        // manager comes only after the slow one's coroutine has ended.
        Assert.Equal(["init a", "init a.child", "init slow", "co done slow", "init loader"], record);
        // A synchronous load still pending holds every later manager back.
        h.host.Step(5);
        Assert.DoesNotContain("init last", record);
        loader!.SyncLoadingCount = 0;
        h.StepUntil(() => record.Contains("procedure do"), what: "the start-up procedure");
        // Skips the five entries checked above, leaving the last manager and then the procedure,
        // which runs only when every manager is done.
        Assert.Equal(["init last", "procedure initial", "procedure do"], record.Skip(5));
        Assert.True(app.isRunning);
        Assert.NotNull(app.EventHandler);
        Assert.NotNull(app.Persistent);
        Assert.Same(app.Node.GetComponent<PlatformUtil>(), app.PlatformUtil);
        Assert.Equal(60, h.host.Engine.App.TargetFrameRate);

        // The application object's end releases every manager in the same order.
        record.Clear();
        // Destroying takes effect during the next step, so a frame has to pass before the releases
        // are read.
        app.Node.Destroy();
        h.host.Step();
        Assert.Equal(["release a", "release a.child", "release slow", "release loader", "release last"], record);
        Assert.Null(GlobalObjects.GetSingleton());
        Assert.Null(GameScope.Find<FindGameScope>());
    }

    [Fact]
    public void Managers_a_host_adds_to_its_own_set_start_after_it_and_the_standard_set_is_left_alone()
    {
        var record = new List<string>();
        var own = new FindGameOptions { startupProcedure = new RecordingProcedure(record), addManagers = root => AddManager<RecordingManager>(root, "own", record) };
        var completed = own.ThenAddManagers(root => AddManager<RecordingManager>(root, "added", record));
        var app = FindGameApp.Create(h.host.Engine, h.host.Engine.KeepRoot, h.bridge, completed);
        h.StepUntil(() => app.isRunning, what: "the start-up");
        Assert.Equal(["init own", "init added"], record.Take(2));
        Assert.Null(own.gameProcedure);

        var standard = new FindGameOptions();
        // Options without managers of their own stand for the standard set. They come back as the
        // same object and the extra callback is dropped, so "never" is not recorded.
        Assert.Same(standard, standard.ThenAddManagers(_ => record.Add("never")));
        app.Node.Destroy();
        h.host.Step();
    }

    [Fact]
    public void A_manager_that_throws_ends_the_start_up_before_the_procedure()
    {
        var record = new List<string>();
        var app = h.Create(new FindGameOptions
        {
            startupProcedure = new RecordingProcedure(record),
            addManagers = root =>
            {
                // The failure is set on the component after it is added and takes effect when
                // Initial runs. Neither the manager "after" nor the procedure may leave an entry
                // once it has thrown.
                AddManager<RecordingManager>(root, "bad", record).failOnInitial = new InvalidOperationException("broken");
                AddManager<RecordingManager>(root, "after", record);
            },
        });
        h.StepUntil(() => app.startupFailed, what: "the failed start-up");
        // The failure is the find game's own: logged, told to the host, never thrown into the host's frame.
        Assert.Equal(["init bad"], record);
        Assert.True(app.startupFailed);
        h.Logged("the start-up stops: the manager RecordingManager failed to start: System.InvalidOperationException: broken");
        Assert.False(app.isRunning);
        // The log line has to name the manager's type and carry the exception's message, since
        // nothing is thrown for a caller to read them from.
        Assert.Contains(h.log.Texts(LogLevel.Error), l => l.Contains("RecordingManager failed to start") && l.Contains("broken"));
    }

    /// <summary>The game server takes the web requests it sends through as it starts: without them it stops there.</summary>
    [Fact]
    public void A_game_server_started_without_the_web_requests_stops_at_its_start_naming_them()
    {
        // No HttpManager was made in this harness. The missing service shows at once, as an
        // exception, and not at the first request.
        var fault = Assert.Throws<InvalidOperationException>(() => h.Service<GameServer>());
        Assert.Contains(nameof(HttpManager), fault.Message);
    }

    [Theory]
    [InlineData(null, "1.2.0")]
    [InlineData("3.4.5", "3.4.5")]
    public void The_host_answer_sets_the_game_version_before_the_first_frame(string? overrideVersion, string expected)
    {
        string? sent = null;
        // Registered before Create, because the version request is sent while the application
        // object is being made and no frame is stepped before the checks.
        h.bridge.Register((type, data, resolve) =>
        {
            if (type != RT.RT_BRIDGE_FINDGAME_OVERRIDE_VERSION) return;
            sent = data as string;
            // A host without a version of its own sends back the one it was given, so the first
            // row ends at 1.2.0 and the second at 3.4.5.
            resolve?.Invoke(overrideVersion ?? sent);
        });
        var app = h.Create(new FindGameOptions { gameVersion = "1.2.0", addManagers = _ => { } });
        Assert.Equal("1.2.0", sent);
        Assert.Equal(expected, app.GameVersion);
        Assert.Contains("GlobalObject ----> set game version to " + expected, h.log.Texts(LogLevel.Information));
    }

    [Fact]
    public void Without_a_host_the_version_set_in_the_options_stays()
    {
        // A new proxy has no handler, so nobody answers the version request and the option's value
        // stands.
        var app = FindGameApp.Create(h.host.Engine, h.host.Engine.KeepRoot, new FindGameProxy(), new FindGameOptions { gameVersion = "9.9", addManagers = _ => { } });
        Assert.Equal("9.9", app.GameVersion);
    }

    sealed class Listener(List<string> record, string name) : IApplicationEvent
    {
        /// <summary>
        /// Runs after the listener's own entry is written, which puts whatever it registers behind
        /// it in the record.
        /// </summary>
        public Action? onPause;
        public void ApplicationPause() { record.Add(name + " pause"); onPause?.Invoke(); }
        public void ApplicationResume() => record.Add(name + " resume");
    }

    [Fact]
    public void Pause_and_resume_reach_listeners_in_order_hidden_or_not_and_a_listener_added_meanwhile_hears_the_same_pass()
    {
        var record = new List<string>();
        var app = h.Create(new FindGameOptions { addManagers = _ => { } });
        var a = new Listener(record, "a");
        var b = new Listener(record, "b");
        var late = new Listener(record, "late");
        // Registers a listener in the middle of the pass, so the list grows while it is being
        // walked. The condition stops a second registration once late has been heard.
        a.onPause = () => { if (!record.Contains("late pause")) app.RegisterApplicationEvent(late); };
        app.RegisterApplicationEvent(a);
        app.RegisterApplicationEvent(b);
        // Registrations are counted, not merged: two less the one taken back leave one, so b is
        // still heard, and only once.
        app.RegisterApplicationEvent(b);
        app.UnregisterApplicationEvent(b);

        h.host.Engine.App.NotifyPause(true);
        h.host.Engine.App.NotifyPause(false);

        Assert.Equal(["a pause", "b pause", "late pause", "a resume", "b resume", "late resume"], record);
        Assert.Contains("Application pause.", h.log.Texts(LogLevel.Information));

        // A find game the player has left (hidden by the hall) hears the application's pause all the same.
        record.Clear();
        app.Node.SetActive(false);
        h.host.Engine.App.NotifyPause(true);
        // Clearing the record also reset the condition in a's pause action, so late is registered
        // again here. Only the first two entries are compared, as the tail is not the point.
        Assert.Equal(["a pause", "b pause"], record.Take(2));
    }

    [Fact]
    public void Json_saved_under_a_key_loads_back_equal()
    {
        var app = h.Create(new FindGameOptions { addManagers = _ => { } });
        // Saving needs Persistent, which is not there yet when Create returns.
        h.StepUntil(() => app.Persistent != null);
        var value = new JsonObject { ["level"] = 3, ["names"] = new JsonArray("a", "b"), ["ok"] = true };
        app.SaveJson("record", value);
        Assert.True(JsonNode.DeepEquals(value, app.LoadJson("record")));
        // A key that was never saved gives null, not an exception.
        Assert.Null(app.LoadJson("missing"));
    }

    [Fact]
    public void Store_and_save_passwords_are_fixed_by_the_key_secret_and_need_one()
    {
        var app = h.Create(new FindGameOptions { keySecret = "a secret of the build settings", addManagers = _ => { } });
        var other = FindGameApp.Create(h.host.Engine, h.host.Engine.KeepRoot, h.bridge, new FindGameOptions { keySecret = "another secret", addManagers = _ => { } });

        var store = app.GetIndieKaRuName();
        Assert.Equal(32, store.Length);
        Assert.Equal(store, app.GetIndieKaRuName());
        Assert.NotEqual(store, other.GetIndieKaRuName());
        var save = app.GetIndieKaRuNewName("u12345");
        // The save name is the 32 characters plus the id put in whole: 32 and the 6 of "u12345"
        // make 38.
        Assert.Equal(32 + 6, save.Length);
        Assert.Contains("u12345", save);
        // With the id taken out, what remains still differs from the store name, so the two do not
        // share one derived value.
        Assert.NotEqual(store, save.Replace("u12345", ""));

        var none = FindGameApp.Create(h.host.Engine, h.host.Engine.KeepRoot, h.bridge, new FindGameOptions { addManagers = _ => { } });
        // Without a key secret the call throws; there is no default name to fall back on.
        Assert.Throws<InvalidOperationException>(none.GetIndieKaRuName);
    }

    [Fact]
    public void Managers_are_reached_through_the_find_games_services_while_it_exists()
    {
        var app = h.Create();
        Assert.Same(app, GlobalObjects.GetSingleton());
        var http = HttpManager.GetSingleton();
        Assert.NotNull(http);
        Assert.Same(app.Node, http!.Node.Parent);
        Assert.Same(app, GameScopeFind());
        // A later component of the same type replaces the instance.
        var second = new Node("second", app.Node).AddComponent<HttpManager>();
        Assert.Same(second, HttpManager.GetSingleton());
        // Releasing the replacement leaves no instance at all. The first manager still exists on
        // its node but does not come back as the singleton.
        second.ReleaseSingleton();
        Assert.Null(HttpManager.GetSingleton());
    }

    [Fact]
    public void The_standard_start_makes_the_script_manager_with_its_scripts_off_and_the_award_pop_ups()
    {
        var app = h.Create();
        // Also stops on a failed start, so the checks below run against whatever state it ended
        // in.
        h.StepUntil(() => app.isRunning || app.startupFailed, 3000, "the start-up");
        var scripts = app.services.Get<ScriptManager>();
        Assert.NotNull(scripts.DefaultScriptInstance);
        Assert.False(scripts.DefaultScriptInstance!.running);
        // Other errors are let through; only those about the script manager or a missing dll count
        // here.
        Assert.DoesNotContain(h.log.Texts(LogLevel.Error), l => l.Contains("ScriptManager", StringComparison.Ordinal) || l.Contains("dll does not exist", StringComparison.Ordinal));
        Assert.NotNull(app.services.Find<WindowPopupManager>());
    }

    [Fact]
    public void The_players_scene_services_are_those_the_root_hands_in_else_the_managers_and_none_is_read_before_the_player_starts()
    {
        var reports = new GameFollowRecorder();
        var app = h.Create(new FindGameOptions
        {
            scenes = new SceneServicesOptions { follow = reports },
            addManagers = root => new Node(nameof(FindPlayer), root).AddComponent<FindPlayer>(),
        });
        var player = app.Node.GetComponentInChildren<FindPlayer>()!;
        // Read too early, a service throws and names itself instead of giving null. Both reads
        // come before the first stepped frame.
        Assert.Contains("ads", Assert.Throws<InvalidOperationException>(() => player.ads).Message);
        Assert.Contains("stamina", Assert.Throws<InvalidOperationException>(() => player.stamina).Message);

        h.StepUntil(() => app.isRunning, what: "the start-up");
        Assert.Same(reports, player.follow);
        Assert.IsType<ManagerRewardedAds>(player.ads);
        Assert.IsType<PlayerStamina>(player.stamina);
    }

    /// <summary>
    /// Reaches the application object through the current scope's services, a second route that
    /// must lead to the same object as GetSingleton and gives null when there is no scope.
    /// </summary>
    static GlobalObjects? GameScopeFind() => GameScope.Find<FindGameScope>()?.services.Find<GlobalObjects>();
}
