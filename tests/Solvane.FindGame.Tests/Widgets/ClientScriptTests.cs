/*
 * Checks the client scripts from end to end: Lua source is packed into a bundle on disk, the game
 * starts over it, and host objects are bound to script classes. Start writes the bundle, builds
 * the app with a ResourceManager and a ScriptManager, and waits for the start to succeed or fail.
 * Bind then makes a node whose ScriptBind creates the script object. The scripts append notes to a
 * global list, which the tests read back to learn what ran and in what order. Refused, missing and
 * failing scripts are judged by null results and by the logged errors.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using EL;
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

public sealed class ClientScriptTests : IDisposable
{
    readonly FindGameHarness h = new();
    /// <summary>
    /// Stands for the files that come with the game, while the folder below takes what is
    /// downloaded. Both are made new for each test and removed in Dispose.
    /// </summary>
    readonly string shipped = Directory.CreateTempSubdirectory("findil").FullName;
    readonly string data = Directory.CreateTempSubdirectory("findil-data").FullName;

    /// <summary>The test scripts: a door that counts its updates and a base class with a shared method.</summary>
    const string kScripts = """
        ClientScript = {}
        calls = {}
        local function note(s) calls[#calls + 1] = s end
        ClientScript.Base = { greet = function(self) return "hello from " .. self.name end }
        ClientScript.Door = { base = ClientScript.Base, opened = false, _secret = function(self) return 1 end }
        function ClientScript.Door.ctor(self, node, extra)
          self.name = node.name
          self.node = node
          self.extra = extra
          self.updates = 0
          note("ctor " .. node.name)
        end
        function ClientScript.Door.Update(self) self.updates = self.updates + 1 end
        function ClientScript.Door.OnDestroy(self) note("destroy " .. self.name) end
        function ClientScript.Door.get_Width(self) return 42 end
        function ClientScript.Door.Close(self) self.node.SetActive(false) end
        function ClientScript.Door.Fail(self) error("the hinge broke") end
        function ClientScript.Door.Escape(self) return os.execute("true") end
        ClientScript.Counter = {}
        function ClientScript.Counter.ctor(self, n) self.n = n end
        function ClientScript.Counter.OnDestroy(self) note("released " .. self.n) end
        function ClientScript.Counter.Count() return #calls end
        ClientScript.Hooks = {}
        function ClientScript.Hooks.OnLog(condition, stack, kind) note("log " .. condition .. " " .. kind) end
        function ClientScript.Hooks.OnWindow(window, stack) note("window " .. window.name .. " top " .. tostring(stack.isTop)) end
        function ClientScript.Hooks.Compare(a, b) return b - a end
        function ClientScript.Hooks.Broken() error("the hook snapped") end
        ClientScript.Blink = {}
        function ClientScript.Blink.ctor(self, times) self.left = times end
        function ClientScript.Blink.MoveNext(self)
          if self.left == 0 then return false end
          self.left = self.left - 1
          note("blink")
          return true
        end
        function ClientScript.Blink.get_Current(self) return 0.5 end
        """;

    /// <summary>
    /// Packs the source as the single entry "Logic_dll.lua" of a zip in memory. The name goes with
    /// the LogicScriptFilename "Logic" that Start sets.
    /// </summary>
    static byte[] Bundle(string scripts)
    {
        using var memory = new MemoryStream();
        // The archive writes its directory only when disposed, so it has to close before ToArray.
        // Leaving the stream open lets the bytes be read after that.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var entry = zip.CreateEntry("Logic_dll.lua").Open();
            entry.Write(Encoding.UTF8.GetBytes(scripts));
        }
        return memory.ToArray();
    }

    /// <summary>
    /// The harness goes first, so the app is shut down before the folders it works in are deleted.
    /// </summary>
    public void Dispose()
    {
        h.Dispose();
        Directory.Delete(shipped, recursive: true);
        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// Starts an app with a script manager and returns the manager. Passing null for the scripts
    /// leaves the shipped folder as the test prepared it, and expectRunning says whether the start
    /// should succeed. The manager is returned even after a failed start.
    /// </summary>
    ScriptManager Start(bool useHot = true, string? scripts = kScripts, bool expectRunning = true)
    {
        if (scripts != null) File.WriteAllBytes(Path.Combine(shipped, ScriptInstance.kBundle), Bundle(scripts));
        ScriptManager? manager = null;
        var app = h.Create(new FindGameOptions
        {
            streamingAssetsPath = shipped,
            dataPath = data,
            addManagers = root =>
            {
                // The resource manager is added ahead of the script manager, which reads its
                // bundle as it starts.
                new Node(nameof(ResourceManager), root).AddComponent<ResourceManager>();
                var node = new Node(nameof(ScriptManager), root);
                // The node is off while the component is added, so that its file name and UseHot
                // are set before it wakes. Switching the node on afterwards starts it with those
                // values.
                node.SetActive(false);
                manager = node.AddComponent<ScriptManager>();
                manager.LogicScriptFilename = "Logic";
                manager.UseHot = useHot;
                node.SetActive(true);
            },
        });
        // A failed start ends the wait too, so the assert below reports it at once instead of the
        // wait running out.
        h.StepUntil(() => app.isRunning || app.startupFailed, what: "the start-up");
        Assert.Equal(expectRunning, app.isRunning);
        return manager!;
    }

    /// <summary>
    /// Makes a node named "Door1" with a bind for the given class, named without its
    /// "ClientScript." prefix. The step gives the bind the frame in which it creates its script
    /// object, so Instance can be read on return; it is null when no object was made.
    /// </summary>
    ScriptBind Bind(string className, bool update = false)
    {
        var node = h.host.Engine.CreateNode("Door1");
        var bind = node.AddComponent<ScriptBind>();
        (bind.ClassName, bind.CreateOnStart, bind.NeedUpdate) = (className, true, update);
        h.host.Step();
        return bind;
    }

    /// <summary>
    /// Reads the log anew at each use, so a later check also sees errors logged since the last one.
    /// </summary>
    IEnumerable<string> Errors => h.log.Texts(Microsoft.Extensions.Logging.LogLevel.Error);

    [Fact]
    public void A_bound_object_gets_its_script_object_with_its_scene_object_and_hears_its_updates_and_its_end()
    {
        var scripts = Start();
        var bind = Bind("Door", update: true);
        Assert.NotNull(bind.Instance);
        Assert.Equal("Door1", bind.Instance!.GetMemberValue("name"));
        h.host.Step(3); // three frames: each calls the script's update once
        // At least three and not exactly three, because the frame stepped inside Bind may have
        // brought an update as well.
        Assert.True(Convert.ToInt32(bind.Instance.GetMemberValue("updates")) >= 3);
        // Door has no greet of its own; the call finds it through its base class and still gets
        // the Door object as self.
        Assert.Equal("hello from Door1", bind.Instance.CallInstanceFunction("greet"));
        // The property is served by the script function get_Width. Script numbers come back as
        // doubles, hence 42.0 here and the Convert call above.
        Assert.Equal(42.0, bind.Instance.GetPropertyValue("Width"));
        bind.Instance.CallInstanceFunction("Close");
        Assert.False(bind.Node.ActiveSelf);
        bind.Node.Destroy();
        h.host.Step();
        // Two notes, one from the constructor and one from OnDestroy. The second arrives although
        // the script had already switched its node off.
        Assert.Equal(2.0, scripts.DefaultScriptInstance!.CallStaticFunction("Counter", "Count"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Missing_types_methods_and_fields_and_private_methods_are_logged_and_give_none()
    {
        h.Expect("The ClassType don't exist: ");
        h.Expect("The function don't exist: ");
        h.Expect("can't call private function: ");
        h.Expect("The field don't exist: ");
        var scripts = Start();
        var missing = scripts.DefaultScriptInstance!.CreateScriptClass("ClientScript.Window");
        // An unknown class still gives an object and not null; calls on it answer null, and the
        // error names the class.
        Assert.Null(missing!.CallInstanceFunction("Update"));
        Assert.Contains(Errors, l => l.Contains("The ClassType don't exist: ClientScript.Window"));

        var door = Bind("Door").Instance!;
        Assert.Null(door.CallInstanceFunction("Open"));
        Assert.Contains(Errors, l => l.Contains("The function don't exist: Open class:ClientScript.Door"));
        // The function exists in the class, so it is the leading underscore that keeps the host
        // from calling it.
        Assert.Null(door.CallInstanceFunction("_secret"));
        Assert.Contains(Errors, l => l.Contains("can't call private function: _secret class:ClientScript.Door"));
        Assert.Null(door.GetMemberValue("colour"));
        door.SetMemberValue("colour", "red");
        // One error comes from reading the field and one from writing it. Writing does not create
        // a missing field; "opened" can be written because the class declares it.
        Assert.Equal(2, Errors.Count(l => l.Contains("The field don't exist: colour class:ClientScript.Door")));
        door.SetMemberValue("opened", true);
        Assert.Equal(true, door.GetMemberValue("opened"));
    }

    [Fact]
    public void A_script_error_is_reported_with_its_class_and_the_sandbox_has_no_system_calls()
    {
        h.Expect("ClientScript.Door");
        Start();
        var door = Bind("Door").Instance!;
        Assert.Null(door.CallInstanceFunction("Fail"));
        Assert.Contains(Errors, l => l.StartsWith("ClientScript.Door") && l.Contains("the hinge broke"));
        Assert.Null(door.CallInstanceFunction("Escape"));
        // Lua says "call" and not "index" here, so the os table exists in the sandbox but has no
        // execute function.
        Assert.Contains(Errors, l => l.StartsWith("ClientScript.Door") && l.Contains("attempt to call a nil value"));
    }

    [Fact]
    public void Releasing_the_second_of_three_managed_scripts_leaves_the_others()
    {
        var scripts = Start();
        var instance = scripts.DefaultScriptInstance!;
        var first = scripts.CreateManagedScriptClass(instance, "ClientScript.Counter", false, 1.0)!;
        var second = scripts.CreateManagedScriptClass(instance, "ClientScript.Counter", false, 2.0)!;
        var third = scripts.CreateManagedScriptClass(instance, "ClientScript.Counter", false, 3.0)!;
        scripts.ReleaseManagedScriptClass(second);
        // The rest keep their order, and their ids are not renumbered after the release.
        Assert.Equal([first, third], scripts.managed);
        Assert.Equal([1, 2, 3], new[] { first.Id, second.Id, third.Id });
        // A Counter notes only its release, so a count of 1 means that just the second was told of
        // its end.
        Assert.Equal(1.0, instance.CallStaticFunction("Counter", "Count"));
    }

    [Fact]
    public void With_scripts_off_nothing_is_made_and_binds_do_nothing()
    {
        var scripts = Start(useHot: false);
        // The default instance exists even with scripts off. It is only marked as not running, and
        // creating a class through it gives null.
        Assert.False(scripts.DefaultScriptInstance!.running);
        Assert.Null(scripts.DefaultScriptInstance.CreateScriptClass("ClientScript.Door"));
        var bind = Bind("Door", update: true);
        Assert.Null(bind.Instance);
        bind.Node.Destroy();
        h.host.Step(2); // two frames after the destroy, in which nothing may fail
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_empty_class_name_makes_no_script_object()
    {
        Start();
        // Binding nothing is allowed: there is no object and also no error, unlike a class name
        // that is not found.
        Assert.Null(Bind("").Instance);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_missing_script_asset_fails_the_start_with_file_not_found()
    {
        h.Expect("the manager ScriptManager failed to start: System.IO.FileNotFoundException");
        File.WriteAllBytes(Path.Combine(shipped, ScriptInstance.kBundle), Bundle("-- nothing"));
        // Removes the only entry, which leaves a valid bundle without the script asset in it.
        // Start is then given null for the scripts so that it does not write a good bundle over
        // this one.
        using (var zip = ZipFile.Open(Path.Combine(shipped, ScriptInstance.kBundle), ZipArchiveMode.Update))
            zip.GetEntry("Logic_dll.lua")!.Delete();
        Start(scripts: null, expectRunning: false);
        // The missing asset is logged twice: as a warning, and as the error that fails the start.
        Assert.Contains(h.log.Texts(Microsoft.Extensions.Logging.LogLevel.Warning), l => l.Contains("dll does not exist. use native code."));
        Assert.Contains(Errors, l => l.Contains("FileNotFoundException") && l.Contains("dll does not exist:Logic"));
    }

    [Fact]
    public void A_downloaded_script_bundle_that_no_package_list_vouches_for_runs_nothing()
    {
        h.Expect("Client scripts do not run: the downloaded bundle");
        Directory.CreateDirectory(Path.Combine(data, AssetBundleLoader.kPackagesFolder));
        // A changed bundle is put where downloads are kept, while Start still writes the good one
        // to the shipped folder. The downloaded one is looked at first, and once it is refused the
        // shipped one does not run in its place.
        File.WriteAllBytes(Path.Combine(data, AssetBundleLoader.kPackagesFolder, ScriptInstance.kBundle), Bundle(kScripts.Replace("ClientScript.Door.Update", "ClientScript.Door.Tampered")));
        var scripts = Start();
        Assert.False(scripts.DefaultScriptInstance!.running);
        Assert.Null(Bind("Door").Instance);
        Assert.Contains(Errors, l => l.Contains("Client scripts do not run") && l.Contains("not in the package list"));
    }

    [Theory]
    [InlineData("match", null)]
    [InlineData("digest", "does not match")]
    [InlineData("length", "does not match")]
    [InlineData("unlisted", "not in the package list")]
    public void A_downloaded_bundle_runs_only_with_the_lists_digest_and_length(string listed, string? refusal)
    {
        var path = Path.Combine(data, ScriptInstance.kBundle);
        var bytes = Bundle(kScripts);
        File.WriteAllBytes(path, bytes);
        // The list holds the digest as lower-case hex, so it is written the same way here.
        var md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        // Each case departs from the right entry in one respect: another digest, a length one byte
        // too long with the right digest, or no entry at all. This shows that length and digest
        // are checked separately.
        FindGameResourceInfo? info = listed switch
        {
            "match" => new(ScriptInstance.kBundle, bytes.Length, md5),
            "digest" => new(ScriptInstance.kBundle, bytes.Length, new string('0', 32)),
            "length" => new(ScriptInstance.kBundle, bytes.Length + 1, md5),
            _ => null,
        };
        // The answer is the reason for a refusal, and null means the bundle may run.
        var why = ScriptManager.CheckDownloaded(path, info);
        if (refusal == null) Assert.Null(why);
        else Assert.Contains(refusal, why);
    }

    /// <summary>
    /// Fetches a raw function from the Hooks table through the script globals, as the value a
    /// script would hand over for a callback. The environment must exist, so scripts have to be
    /// running.
    /// </summary>
    object? Hook(ScriptManager scripts, string name) => scripts.DefaultScriptInstance!.Environment!.Global.GetTable("ClientScript")!.GetTable("Hooks")!.GetFunction(name);

    /// <summary>
    /// Gives the number of notes so far. The cast works only because the script's number arrives as
    /// a boxed double; a cast to int would throw.
    /// </summary>
    double Calls(ScriptManager scripts) => (double)scripts.DefaultScriptInstance!.CallStaticFunction("Counter", "Count")!;

    [Fact]
    public void A_script_function_becomes_a_host_callback_of_a_registered_shape_only()
    {
        h.Expect("No converter for the delegate ");
        h.Expect("Not a script function for LowMemoryCallback: ");
        var scripts = Start();
        var delegates = scripts.DefaultScriptInstance!.Delegates!;
        var log = delegates.ToDelegate<ScriptPreCode.LogCallback>(Hook(scripts, "OnLog"), "Hooks")!;
        log("low on moons", "at Scene", FindLogType.Warning);
        var window = delegates.ToDelegate<ScriptPreCode.WindowInStackHandler>(Hook(scripts, "OnWindow"), "Hooks")!;
        window(h.host.Engine.CreateNode("SceneWindow"), new WindowStack(h.host.Engine.CreateNode("Stack"), isTop: true, WindowManager.kTopStackId));
        Assert.Equal(2.0, Calls(scripts));
        var calls = scripts.DefaultScriptInstance!.Environment!.Global.GetTable("calls")!;
        // Lua lists count from 1 and their keys are numbers passed as doubles. The log type
        // reaches the script as its number, which is 2 for Warning.
        Assert.Equal("log low on moons 2", calls.GetVal<string>(1.0));
        Assert.Equal("window SceneWindow top true", calls.GetVal<string>(2.0));
        // The hook returns b - a, so for 1 and 3 it gives 2, which puts 3 first and sorts the list
        // downwards.
        var compare = delegates.ToDelegate<Func<int, int, int>>(Hook(scripts, "Compare"), "Hooks")!;
        var order = new List<int> { 1, 3, 2 };
        order.Sort(new Comparison<int>(compare));
        Assert.Equal([3, 2, 1], order);

        // A shape no converter knows, and a value that is no function, give nothing.
        Assert.Null(delegates.ToDelegate<Action<string>>(Hook(scripts, "OnLog"), "Hooks"));
        Assert.Contains(Errors, l => l.Contains("No converter for the delegate System.Action`1"));
        // Passes the function's name as a string where the function itself is needed.
        Assert.Null(delegates.ToDelegate<ScriptPreCode.LowMemoryCallback>("OnLog", "Hooks"));
        Assert.Contains(Errors, l => l.Contains("Not a script function for LowMemoryCallback: Hooks"));
    }

    [Fact]
    public void A_failing_script_callback_is_logged_with_its_owner_and_the_host_goes_on()
    {
        h.Expect("the hook snapped");
        var scripts = Start();
        var low = scripts.DefaultScriptInstance!.Delegates!.ToDelegate<ScriptPreCode.LowMemoryCallback>(Hook(scripts, "Broken"), "ClientScript.Hooks")!;
        // The script error must not come out of this call; reaching the next line is part of the
        // check.
        low();
        // The error starts with the owner name given to ToDelegate, which is how a failing hook is
        // traced to its class.
        Assert.Contains(Errors, l => l.StartsWith("ClientScript.Hooks") && l.Contains("the hook snapped"));
    }

    [Fact]
    public void A_script_enumerator_runs_as_a_step_of_its_object_waiting_what_it_names()
    {
        var scripts = Start();
        // An empty class name gives a bind without a script object, enough to carry the routine.
        var bind = Bind("");
        bind.StartScriptRoutine("Blink", 3.0);
        // The first step runs inside StartScriptRoutine, before any frame. Each later step waits
        // the 0.5 seconds that get_Current gives.
        Assert.Equal(1.0, Calls(scripts));
        h.host.StepSeconds(0.3f);
        Assert.Equal(1.0, Calls(scripts));
        h.host.StepSeconds(1.5f);
        // After 1.8 seconds in all, the second and third blinks have come at about 0.5 and 1
        // second. The step at 1.5 found no blinks left and returned false, so the further second
        // adds nothing.
        Assert.Equal(3.0, Calls(scripts));
        h.host.StepSeconds(1f);
        Assert.Equal(3.0, Calls(scripts));
        Assert.Empty(Errors);
    }
}
