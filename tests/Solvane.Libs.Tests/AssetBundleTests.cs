/*
 * Runs the asset-bundle library against small zip files written to a temp folder and checks what
 * it loads, counts, logs and reports. A test writes a bundle list and its zips through the Bundles
 * fixture, calls Start, and then drives the static Manager or the returned handle. Time moves only
 * when the headless host is stepped, so a check made before a step shows what a call did at once,
 * and one made after it shows what a frame brought. The last tests need no bundles and cover the
 * path, size and text helpers of AbHelp.
 */
using System.IO.Compression;
using System.Numerics;
using Microsoft.Extensions.Logging;
using QuorvelGame.AppUpdaterLib.Runtime;
using QuorvelGame.AssetBundleManager.Runtime;
using Solvane.Engine.Assets;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using Manager = QuorvelGame.AssetBundleManager.Runtime.AssetBundleManager;

namespace Solvane.Libs.Tests;

/// <summary>The asset-bundle library on zip bundles in a temp package folder, in a headless engine stepped frame by frame.</summary>
public class AssetBundleTests
{
    /// <summary>
    /// Holds one test's temp folders, engine and recorded events. The list and the zips must be
    /// written before Start, which reads the list.
    /// </summary>
    sealed class Bundles : IDisposable
    {
        public readonly UpdaterScope u = new();
        public readonly HeadlessHost host = new();
        /// <summary>
        /// The engine's services stay entered for the fixture's whole life, since the tests call
        /// the library's static methods directly.
        /// </summary>
        readonly Solvane.Engine.Services.ServiceScope.Entered mEntered;
        /// <summary>
        /// Receives the start-up callbacks in order, so a test can check both what was reported and
        /// how often.
        /// </summary>
        public readonly List<string> events = new();

        public Bundles()
        {
            u.libs.scope.Add<IWebRequestFactory>(FakeWeb.ServingFiles());
            mEntered = host.Engine.Services.Enter();
        }

        /// <summary>
        /// Writes the package's own list, the one used when no downloaded list exists.
        /// </summary>
        public void List(string json) => File.WriteAllText(Path.Combine(u.Streaming, "file_list.x"), json);

        /// <summary>
        /// The file takes the name exactly as given, so its case must match the list's spelling
        /// where the file system tells cases apart.
        /// </summary>
        public void Bundle(string name, params (string asset, string text)[] assets) => Zip(Path.Combine(u.Streaming, name + ".x"), assets);

        public static void Zip(string path, (string asset, string text)[] assets)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Create mode refuses a file that already exists, so a bundle can be written only once
            // per path.
            using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
            // An archive being created allows one open entry at a time, so the writer is closed
            // before the next entry begins. The entry btn_ok.txt is later asked for as btn_ok,
            // without the extension.
            foreach (var (asset, text) in assets)
                using (var w = new StreamWriter(zip.CreateEntry(asset + ".txt").Open()))
                    w.Write(text);
        }

        /// <summary>Starts the library and steps until its start-up reports (a missing list costs the poller's retries, counted in frames).</summary>
        public ABMgrHandle Start()
        {
            Manager.Initialize(() => events.Add("ready"), e => events.Add("error " + e));
            Wait.Until(() => host.Step(1), () => events.Count > 0, 5000, "the asset manager's ready or error");
            // The extra 30 frames give a second callback time to arrive. Tests that compare the
            // whole event list rely on this to prove a single report.
            for (int i = 0; i < 30; i++) host.Step(1);     // nothing more is reported
            return Manager.ABMgrHandle!;
        }

        /// <summary>
        /// Steps frames until the condition holds, and none if it holds already. The limit is ten
        /// seconds of clock time rather than a frame count, and the yield lets other threads run
        /// between frames.
        /// </summary>
        public void FramesUntil(Func<bool> done)
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!done())
            {
                Assert.True(DateTime.UtcNow < deadline, "timed out; events: " + string.Join(", ", events));
                host.Step(1);
                Thread.Yield();
            }
        }

        public void Dispose()
        {
            // Undone in the reverse order of the constructor: the engine's services are left
            // before the updater scope is disposed.
            mEntered.Dispose();
            u.Dispose();
        }
    }

    /// <summary>
    /// The dependency is spelled ui/atlas but its entry is UI/Atlas, so lookups must ignore case.
    /// The entry broken depends on a name that the list does not hold.
    /// </summary>
    const string Ui = """{"Tables":[{"Name":"ui/common","Dependencies":["ui/atlas","fonts"]},{"Name":"UI/Atlas"},{"Name":"fonts"},{"Name":"broken","Dependencies":["nowhere"]}]}""";

    /// <summary>
    /// IsType wants exactly TextAsset, so a null or an asset of another type fails here.
    /// </summary>
    static string Text(object? asset) => Assert.IsType<TextAsset>(asset).text;

    [Fact]
    public void A_bundle_loads_its_dependencies_first_counts_references_and_unloads_at_the_last_release()
    {
        using var b = new Bundles();
        b.List(Ui);
        b.Bundle("ui/common", ("btn_ok", "OK"));
        b.Bundle("UI/Atlas", ("frame", "F"));   // the file is named as the list spells it
        b.Bundle("fonts", ("main", "M"));
        var h = b.Start();
        Assert.Equal(new[] { "ready" }, b.events);
        Assert.True(Manager.IsInitialize);

        // The last part of the path is the asset and the rest is the bundle: btn_ok in ui/common.
        Assert.Equal("OK", Text(Manager.Load("ui/common/btn_ok")));
        var common = h.GetItem("UI/COMMON")!;
        var atlas = h.GetItem("ui/atlas")!;
        var fonts = h.GetItem("fonts")!;
        Assert.All(new[] { common, atlas, fonts }, i => Assert.NotNull(i.AB));
        // One load takes one reference on the bundle and one on each of its two dependencies.
        Assert.Equal((1, 1, 1), (common.UseCount, atlas.UseCount, fonts.UseCount));
        Assert.Equal("OK", Text(Manager.Load("ui/common/btn_ok")));
        Assert.Equal((2, 2, 2), (common.UseCount, atlas.UseCount, fonts.UseCount));
        Assert.Equal("F", Text(Manager.Load("ui/atlas/frame")));   // the dependency also loaded for itself
        // Two references came through ui/common and one from the direct load of the frame.
        Assert.Equal(3, atlas.UseCount);

        // The first release takes the counts of common, atlas and fonts from (2, 3, 2) to (1, 2,
        // 1), and the second to (0, 1, 0). A bundle is dropped when its count reaches zero.
        Manager.Release("ui/common/btn_ok");
        Assert.NotNull(common.AB);
        Manager.Release("ui/common/btn_ok");
        Assert.Null(common.AB);
        Assert.Null(fonts.AB);
        Assert.NotNull(atlas.AB);        // still held by its own request
        Assert.Equal((0, 0, 1), (common.UseCount, fonts.UseCount, atlas.UseCount));
        Manager.Release("ui/common/btn_ok");   // not done any more: releases nothing
        Assert.Equal(1, atlas.UseCount);
        // A missing dependency is only logged. Start-up still reported ready above.
        Assert.Contains(b.u.libs.lines, l => l.line.Contains("Load dependencie fail:broken,nowhere"));
    }

    /// <summary>Object templates in bundles: the text names the object, which stands at (5, 6, 0) in its template.</summary>
    static void ReadTemplates(ABMgrHandle h) => h.Readers.Register<Node>((_, bytes) =>
        new Node(System.Text.Encoding.UTF8.GetString(bytes)) { LocalPosition = new Vector3(5, 6, 0) });

    [Fact]
    public void Copies_of_a_bundled_template_stand_where_asked_and_releasing_each_copy_releases_its_bundle()
    {
        using var b = new Bundles();
        b.List("""{"Tables":[{"Name":"roles"}]}""");
        b.Bundle("roles", ("hero", "Hero"));
        var h = b.Start();
        // Registered before the first load, so that an entry's bytes can be turned into a Node.
        ReadTemplates(h);
        var roles = h.GetItem("roles")!;

        // With false as the last argument the copy takes the position and rotation passed in. With
        // true, as below, it keeps those of its template.
        var placed = Manager.LoadAndInit("roles/hero", new Vector3(1, 2, 3), new Vector3(0, 0, 90), false)!;
        Assert.Equal("Hero", placed.Name);
        var root = b.host.Engine.SceneRoot;
        Assert.Contains(placed, Enumerable.Range(0, root.ChildCount).Select(root.GetChild));   // in the scene
        Assert.Equal(new Vector3(1, 2, 3), placed.Position);
        Assert.Equal(90f, placed.LocalEulerAngles.Z, 0.01f);

        Node? asTemplate = null;
        // The callback form has already run when the call returns, which is why the copy can be
        // checked on the next line without a step.
        Manager.LoadAndInit("roles/hero", n => asTemplate = n, new Vector3(9, 9, 9), new Vector3(0, 0, 45), true);
        Assert.Equal(new Vector3(5, 6, 0), asTemplate!.Position);   // the template's own placement; pos and rot ignored
        Assert.Equal(0f, asTemplate.LocalEulerAngles.Z, 0.01f);
        Assert.NotSame(placed, asTemplate);
        // Both copies come from one template, yet each holds its own reference on the bundle.
        Assert.Equal(2, roles.UseCount);

        Manager.Release(placed);
        // The count falls with the release, but the node's destruction is checked only after a
        // frame.
        b.host.Step(1);
        Assert.True(placed.IsDestroyed);
        Assert.NotNull(roles.AB);
        Assert.Equal(1, roles.UseCount);
        // The copy's record stays while its request is held: releasing the same copy again releases one more reference.
        Manager.Release(placed);
        Assert.Null(roles.AB);
        Assert.Equal(0, roles.UseCount);
        Manager.Release(placed);                 // its record is gone now: nothing more is released
        Assert.Equal(0, roles.UseCount);

        // A missing asset in a known bundle and an unknown bundle give the same null result.
        Assert.Null(Manager.LoadAndInit("roles/nobody", Vector3.Zero, Vector3.Zero, false));
        Assert.Null(Manager.LoadAndInit("nowhere/hero", Vector3.Zero, Vector3.Zero, false));
        Assert.Contains(b.u.libs.lines, l => l.line.Contains("LoadAndInit gameobject failure ! Path : \"nowhere/hero\" ."));
        // The flag is needed because the null check sits inside the callback and would prove
        // nothing if the callback never ran.
        bool called = false;
        Manager.LoadAndInit("nowhere/hero", n => { called = true; Assert.Null(n); }, false);
        Assert.True(called);
    }

    [Fact]
    public void An_asynchronous_copy_arrives_in_a_later_frame_and_none_comes_for_a_template_that_does_not_load()
    {
        using var b = new Bundles();
        b.List("""{"Tables":[{"Name":"roles"}]}""");
        b.Bundle("roles", ("hero", "Hero"));
        var h = b.Start();
        ReadTemplates(h);

        var got = new List<Node?>();
        Manager.LoadAndInitAsync("roles/hero", got.Add, new Vector3(1, 0, 0), Vector3.Zero, false);
        Assert.Empty(got);
        b.FramesUntil(() => got.Count == 1);
        Assert.Equal(("Hero", new Vector3(1, 0, 0)), (got[0]!.Name, got[0]!.Position));

        // The bundle roles exists, so the search for the asset takes frames before null arrives.
        // An unknown bundle is answered within the call, as the last case shows.
        Manager.LoadAndInitAsync("roles/nobody", got.Add, true);
        b.FramesUntil(() => got.Count == 2);
        Assert.Null(got[1]);
        Manager.LoadAndInitAsync("nowhere/hero", got.Add, true);
        Assert.Equal(3, got.Count);   // no bundle holds it: none at once
        Assert.Null(got[2]);
    }

    [Fact]
    public void Asynchronous_loads_deliver_in_a_later_frame_and_a_bundle_that_cannot_load_ends_its_waiters_with_none()
    {
        using var b = new Bundles();
        b.List(Ui);
        b.Bundle("ui/common", ("btn_ok", "OK"));
        b.Bundle("UI/Atlas", ("frame", "F"));   // the file is named as the list spells it
        // The file exists but cannot be opened as a zip, so the failure comes from loading the
        // bundle and not from looking it up.
        File.WriteAllText(Path.Combine(b.u.Streaming, "fonts.x"), "not a zip");
        b.Start();
        var got = new List<string>();
        Manager.LoadAsync("ui/atlas/frame", a => got.Add(a is TextAsset t ? t.text : "none"));
        Assert.Empty(got);
        b.FramesUntil(() => got.Count == 1);
        Assert.Equal("F", got[0]);
        Manager.LoadAsync("ui/atlas/frame", a => got.Add(a is TextAsset t ? t.text : "none"));
        Assert.Single(got);      // loaded already, still a later frame
        b.FramesUntil(() => got.Count == 2);

        var done = new List<bool>();
        // The waiter is still called when the bundle fails, with false. A caller waiting on it is
        // not left hanging.
        Manager.LoadBundleOnlyAsync("fonts", ok => done.Add(ok));
        b.FramesUntil(() => done.Count == 1);
        Assert.False(done[0]);
        Manager.LoadAsync("ui/nothing/here", a => got.Add(a == null ? "none at once" : "?"));
        Assert.Equal("none at once", got[^1]);
    }

    /// <summary>
    /// Two bundles end in level1, so the scene folder in force decides which of them the name
    /// Level1 means.
    /// </summary>
    const string Scenes = """{"Tables":[{"Name":"abscene/level1"},{"Name":"abscene/level2"},{"Name":"maps/level1"}]}""";

    /// <summary>
    /// The nodes directly under the scene root. Those on their way out are skipped because they can
    /// stay under the root until a later frame.
    /// </summary>
    static Node[] TopNodes(Bundles b)
    {
        var root = b.host.Engine.SceneRoot;
        return Enumerable.Range(0, root.ChildCount).Select(root.GetChild).Where(n => !n.IsDestroyed && !n.IsDestroying).ToArray();
    }

    [Fact]
    public void A_scene_loads_from_its_bundle_by_name_single_replaces_additive_adds_and_unloading_releases_the_bundle()
    {
        using var b = new Bundles();
        b.List(Scenes);
        b.Bundle("abscene/level1", ("Level1", "level one"));
        b.Bundle("abscene/level2", ("Level2", "level two"));
        var h = b.Start();
        ReadTemplates(h);
        // Stands in the scene beforehand so that the Single load has something to replace.
        var before = b.host.Engine.CreateNode("Earlier");
        var level1 = h.GetItem("abscene/level1")!;

        var one = Manager.LoadScene("Level1", LoadSceneMode.Single)!;   // looked up as abscene/level1
        Assert.Equal("Level1", one.Name);
        // Only marked for destruction so far, as no frame has run since the load.
        Assert.True(before.IsDestroying);
        Assert.Equal(1, level1.UseCount);
        Manager.LoadScene("Level2", LoadSceneMode.Additive);
        Assert.Equal(new[] { "Level1", "Level2" }, TopNodes(b).Select(n => n.Name));
        var debug = b.u.libs.Texts(LogLevel.Debug).ToList();
        Assert.Contains("Scene load , scene name : Level1 , loadMode : Single .", debug);
        Assert.Contains("Scene load , scene name : Level2 , loadMode : Additive .", debug);

        // Unloading goes by scene name, not by node. After the frame the node is gone and the
        // bundle's count has gone from 1 to 0.
        Manager.UnLoadScene("Level1");
        b.host.Step(1);
        Assert.True(one.IsDestroyed);
        Assert.Null(level1.AB);     // the scene's bundle reference was released
        Assert.Equal(new[] { "Level2" }, TopNodes(b).Select(n => n.Name));
        Assert.Contains("Scene unload , scene name : Level1  .", b.u.libs.Texts(LogLevel.Debug));

        // An unknown scene gives null and an error instead of an exception. The logged path shows
        // the name in lower case behind the scene folder.
        Assert.Null(Manager.LoadScene("Nowhere", LoadSceneMode.Additive));
        Assert.Contains("loadSceneBase failure ! scenePath : \"abscene/nowhere\" .", b.u.libs.Texts(LogLevel.Error));
        Manager.UnLoadScene("Nowhere");
        Assert.Contains("unLoadSceneBase failure ! scenePath : \"abscene/nowhere\" .", b.u.libs.Texts(LogLevel.Error));
    }

    [Fact]
    public void Asynchronous_scene_loads_end_in_a_later_frame_and_the_scene_folder_can_be_renamed()
    {
        using var b = new Bundles();
        b.List(Scenes);
        b.Bundle("abscene/level1", ("Level1", "level one"));
        b.Bundle("maps/level1", ("Level1", "map one"));
        var h = b.Start();
        ReadTemplates(h);

        var load = Manager.LoadSceneAsync("Level1", LoadSceneMode.Additive);
        // The operation does nothing visible within the call. One step both finishes it and puts
        // the scene's node in place.
        Assert.False(load.isDone);
        Assert.Empty(TopNodes(b));
        b.host.Step(1);
        Assert.True(load.isDone);
        Assert.Equal(1f, load.progress);
        Assert.Equal("Level1", Assert.Single(TopNodes(b)).Name);

        var unload = Manager.UnLoadSceneAsync("Level1");
        Assert.Null(h.GetItem("abscene/level1")!.AB);   // the bundle goes first
        // The node outlives its bundle for a while: it is still in the scene here and leaves it in
        // the frames stepped below.
        Assert.Single(TopNodes(b));
        b.host.StepUntil(() => unload.isDone, what: "the scene's unload");
        Assert.Empty(TopNodes(b));

        // An empty folder name is ignored and the current one stays.
        Manager.SetSceneFolderName("");
        Assert.Equal("abscene", ABMgrHandle.m_sSceneFolderName);
        Manager.SetSceneFolderName("maps");
        Manager.LoadScene("Level1", LoadSceneMode.Single);
        // The same scene name now leads to maps/level1, and the counts show that the old folder's
        // bundle was not touched.
        Assert.Equal(1, h.GetItem("maps/level1")!.UseCount);
        Assert.Equal(0, h.GetItem("abscene/level1")!.UseCount);
    }

    [Fact]
    public void A_load_with_a_default_path_falls_back_to_it_and_says_which_it_found()
    {
        using var b = new Bundles();
        b.List(Ui);
        b.Bundle("ui/common", ("btn_ok", "OK"));
        b.Bundle("UI/Atlas", ("frame", "F"));
        b.Bundle("fonts", ("serif", "S"));
        var h = b.Start();

        // exist tells whether the first path was found, not whether anything was loaded. The
        // request belongs to the path that was used, so its Path is the one to look at after a
        // fallback.
        Assert.Equal("OK", h.Load<TextAsset>("ui/common/btn_ok", "fonts/serif", out bool exist, out var request)!.text);
        Assert.True(exist);
        Assert.Equal("ui/common/btn_ok", request!.Path);
        Assert.Equal("S", h.Load<TextAsset>("nowhere/x", "fonts/serif", out exist, out request)!.text);
        Assert.False(exist);
        Assert.Equal("fonts/serif", request!.Path);
        // With neither path found there is no asset and no request, and the first path is logged
        // as an error.
        Assert.Null(h.Load<TextAsset>("nowhere/x", "nowhere/y", out exist, out request));
        Assert.Null(request);
        Assert.Contains("nowhere/x", b.u.libs.Texts(LogLevel.Error));
        // These two differ by more than case: abExist says true for a name outside the list, while
        // ABExist says false for Level9 below.
        Assert.True(h.abExist("anything"));
        // A path without a slash names no bundle. Its request has an empty Path, keeps the whole
        // text as AssetPath and counts as done from the start.
        var outside = h.getABRequest("Level9");
        Assert.Equal(("", "Level9", true, false), (outside.Path, outside.AssetPath, outside.IsDone, h.ABExist("Level9")));
    }

    /// <summary>
    /// Searches depth first and returns the first node of that name, or null. A node being
    /// destroyed is skipped with all that lies under it.
    /// </summary>
    static Node? Descendant(Node n, string name)
    {
        for (int i = 0; i < n.ChildCount; i++)
        {
            var c = n.GetChild(i);
            if (c.IsDestroying || c.IsDestroyed) continue;
            if (c.Name == name) return c;
            if (Descendant(c, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// Needs a view whose window is already built. The button is found by its node's name, and the
    /// tests step a frame before reading the view's texts again.
    /// </summary>
    static void Press(QuorvelGame.AssetBundleManager.Runtime.Diagnostics.AssetBundleManagerDebugView view, string button)
    {
        var node = Descendant(view.Window!, button);
        Assert.True(node != null, "no button " + button);
        node.GetComponent<Button>()!.Click();
    }

    [Fact]
    public void The_debug_view_shows_the_table_and_its_buttons_load_bundles_scenes_and_requests()
    {
        using var b = new Bundles();
        b.List("""{"Tables":[{"Name":"ui/common","Dependencies":["fonts"]},{"Name":"fonts"},{"Name":"abscene/level1"}]}""");
        b.Bundle("ui/common", ("common", "C"));
        b.Bundle("fonts", ("fonts", "F"));
        b.Bundle("abscene/level1", ("level1", "level one"));
        var h = b.Start();
        ReadTemplates(h);
        var view = h.Node.AddComponent<QuorvelGame.AssetBundleManager.Runtime.Diagnostics.AssetBundleManagerDebugView>();
        b.host.Step(1);
        Assert.Null(view.Window);                 // drawn only once bound to a table
        view.Init(h.ABConfigOperate!);
        view.Init(new ABConfigHandle(null, _ => "", new BundleAssetReaders()));   // the first table stays
        b.host.Step(1);
        var screen = b.host.Engine.Screen;
        // The window leaves a tenth of the screen free on each side: on a screen 1000 wide it
        // starts at 100 and is 800 wide.
        Assert.Equal((0.1f * screen.Width, 0.1f * screen.Height, 0.8f * screen.Width, 0.8f * screen.Height), view.mWindPos);
        Assert.Equal(QuorvelGame.AssetBundleManager.Runtime.Diagnostics.AssetBundleManagerDebugView.WindowTitle, view.Window!.Name);
        Assert.Contains("Total ab count : 3", view.InfoText);
        b.host.Step(1);
        // Checks what reaches the draw list and not just the nodes, keeping only the commands that
        // carry text.
        var drawn = b.host.DrawList.Commands.ToArray().Where(c => c.Text != null).Select(c => c.Text!).ToList();
        Assert.Contains(QuorvelGame.AssetBundleManager.Runtime.Diagnostics.AssetBundleManagerDebugView.WindowTitle, drawn);
        Assert.Contains("ui/common", drawn);
        Assert.Contains(drawn, t => t.StartsWith("Load testscene", StringComparison.Ordinal));   // a button's label, wrapped to its box
        Assert.Contains("Total ab request count : 0", view.InfoText);
        Assert.Equal("Pleause select a ab item", view.DetailText);

        Press(view, "ui/common");
        b.host.Step(1);
        // Carriage returns are removed so that the text compares equal whichever line ending the
        // platform uses.
        Assert.Equal("Refer count : 0\nDependencies : \nfonts", view.DetailText.Replace("\r", ""));
        Press(view, "Load");
        b.host.Step(1);
        Assert.Equal(1, h.GetItem("ui/common")!.UseCount);
        Assert.StartsWith("Refer count : 1", view.DetailText);
        Assert.Contains("Current loaded request count : 1", view.InfoText);

        Press(view, "abscene/level1");
        b.host.Step(1);
        Press(view, "Load Scene");
        Assert.Equal("level1", Assert.Single(TopNodes(b)).Name);
        // The scene's load finishes in a later frame, so the test waits for the log line that
        // marks its end.
        Press(view, "Load Scene Async");
        b.FramesUntil(() => b.u.libs.Texts(LogLevel.Information).Contains("Load scene async that path is \"abscene/level1\" completed ."));

        Press(view, "ABRequestInfo");
        b.host.Step(1);
        Assert.Equal("Pleause select a request item", view.DetailText);
        // A request's button is named by its state followed directly by its path, here Done and
        // ui/common.
        Press(view, "Doneui/common");
        b.host.Step(1);
        Assert.Equal("Path : ui/common\nUserCount : 1\nIsDone : True\nIsScene : False", view.DetailText);

        Press(view, "Load testscene Additive");   // no bundle of that scene
        Assert.Contains("loadSceneBase failure ! scenePath : \"abscene/testscene\" .", b.u.libs.Texts(LogLevel.Error));
        Assert.NotNull(Descendant(view.Window!, "Async Load TanksExample Additive"));
    }

    [Fact]
    public void A_downloaded_bundle_and_list_are_preferred_to_the_package_copies()
    {
        using var b = new Bundles();
        // The package list is empty, so fonts can be found only if the downloaded list is the one
        // read.
        b.List("""{"Tables":[]}""");
        Directory.CreateDirectory(b.u.WriteRoot);
        File.WriteAllText(b.u.WriteRoot + "/file_list.x", """{"Tables":[{"Name":"fonts"}]}""");
        b.Bundle("fonts", ("main", "old"));
        // Both folders now hold a fonts bundle with the same asset. The text new shows which copy
        // was opened.
        Bundles.Zip(b.u.WriteRoot + "/fonts.x", [("main", "new")]);
        b.Start();
        Assert.Equal("new", Text(Manager.Load("fonts/main")));
    }

    [Theory]
    [InlineData(null)]                 // no built-in list
    [InlineData("{ not json")]
    [InlineData("\u00ff")]              // written below as invalid UTF-8
    public void A_list_that_cannot_be_fetched_or_read_reports_the_manifest_failure_once(string? list)
    {
        using var b = new Bundles();
        // In UTF-8 the byte C3 must be followed by a continuation byte, which 28 is not. A string
        // written as text would be encoded correctly, so the raw bytes are written instead.
        if (list == "\u00ff") File.WriteAllBytes(Path.Combine(b.u.Streaming, "file_list.x"), [0xC3, 0x28]);
        else if (list != null) b.List(list);
        b.Start();
        // Comparing the whole list proves that there was no ready and no second error during the
        // extra frames of Start.
        Assert.Equal(new[] { "error LoadResManifestFailure" }, b.events);
        Assert.False(Manager.IsInitialize);
        // Without a successful start-up, Load throws and names the method called instead of
        // returning null.
        var e = Assert.Throws<NullReferenceException>(() => Manager.Load("fonts/main"));
        Assert.Equal("Your want to use \"AssetBuildManager\" that not initialized ! Call method :  \"Load(string path)\" .", e.Message);
    }

    [Fact]
    public void A_second_initialize_after_start_up_says_so_and_calls_nothing()
    {
        using var b = new Bundles();
        b.List("""{"Tables":[]}""");
        b.Start();
        // Its callbacks write to the same event list, so a call to either of them would show in
        // the comparison below.
        Manager.Initialize(() => b.events.Add("again"), _ => b.events.Add("again error"));
        b.host.Step(5); // five frames in which the second initialisation may call back nothing
        Assert.Equal(new[] { "ready" }, b.events);
        Assert.Contains(b.u.libs.lines, l => l.line.Contains("AssetBundleManager is initialized!"));
    }

    [Fact]
    public void A_resource_of_the_package_loads_by_group_and_name_and_a_missing_one_logs_the_failure()
    {
        using var b = new Bundles();
        b.List("""{"Tables":[]}""");
        var resources = Path.Combine(b.u.root, "resources");
        Directory.CreateDirectory(Path.Combine(resources, "ui"));
        File.WriteAllBytes(Path.Combine(resources, "ui", "tip.bin"), [1, 2, 3]);
        b.host.Engine.Assets.Source = new FolderAssetSource(resources);
        b.Start();
        // The first part of the path is the group, here the folder ui, and the rest is the name
        // within it.
        Assert.Equal(new byte[] { 1, 2, 3 }, Manager.LoadFromResourceFolder<byte[]>("ui/tip.bin"));
        Assert.Null(Manager.LoadFromResourceFolder<byte[]>("ui/missing.bin"));
        // A path without a slash has no group and fails like a missing file. The two failures make
        // the two log lines counted below.
        Assert.Null(Manager.LoadFromResourceFolder<byte[]>("nogroup"));
        Assert.Equal(2, b.u.libs.lines.Count(l => l.line.Contains("ABMgrHandle Load Fail: ")));
    }

    [Fact]
    public void Each_game_keeps_its_own_library_values_and_makes_its_own_root_folder()
    {
        using var first = new UpdaterScope();
        // Set while the first scope is the current one. The nested scope sees its own empty value,
        // and the first value is back once that scope has ended.
        AbHelp.Values.assetVer = "1.2";
        AbHelp.GetWritePath("a");
        using (var second = new UpdaterScope())
        {
            Assert.Equal("", AbHelp.AssetVer);
            // The first game has already made its folder by now. If that were remembered for the
            // whole process, the second game's folder would be missing.
            AbHelp.GetWritePath("a");
            Assert.True(Directory.Exists(second.Persistent + "/" + AbHelp.RootFolder), "the second game's root folder is made too");
        }
        Assert.Equal("1.2", AbHelp.AssetVer);
    }

    [Fact]
    public void Write_paths_lie_under_the_assets_root_of_the_persistent_folder_and_make_their_folders()
    {
        using var u = new UpdaterScope();
        string root = u.Persistent + "/" + AbHelp.RootFolder;
        Assert.Null(AbHelp.GetWritePath(""));
        // Without createFolder only the root is made. The folder a is left to the caller.
        Assert.Equal(root + "/a/b.x", AbHelp.GetWritePath("a/b", ext: ".x"));
        Assert.True(Directory.Exists(root));
        Assert.False(Directory.Exists(root + "/a"));
        // Asked to make its folders, the empty parts drop out.
        Assert.Equal(root + "/c/d/e.bin", AbHelp.GetWritePath("c//d/e.bin", createFolder: true));
        // The last part is taken as the file's name, so folders are made down to d and e.bin
        // itself is not created.
        Assert.True(Directory.Exists(root + "/c/d"));
        Assert.False(Directory.Exists(root + "/c/d/e.bin"));
        // A path that would climb out of the root is refused with an exception.
        Assert.Throws<ArgumentException>(() => AbHelp.GetWritePath("../outside", createFolder: true));

        // The root's name at the start of a path is not stripped, so this makes another Assets
        // folder inside the root.
        AbHelp.GetWritePath(AbHelp.RootFolder + "/x", createFolder: true);
        Assert.True(Directory.Exists(root + "/Assets"));
        // Removes that inner folder only. The root and the folders made earlier stay.
        AbHelp.DeleteRootFolder();
        Assert.False(Directory.Exists(root + "/Assets"));
        Assert.True(Directory.Exists(root + "/c/d"));
    }

    /// <summary>
    /// A unit is left only when the value is above 1024, not at it: 1024 stays in bytes and 1048576
    /// / 1024 = 1024 stays in KB, while 1536 / 1024 gives 1.50KB.
    /// </summary>
    [Theory]
    [InlineData(1536, "1.50KB")]
    [InlineData(1024, "1024.00B")]
    [InlineData(1048576, "1024.00KB")]
    [InlineData(0, "0.00B")]
    public void Size_texts(double size, string text) => Assert.Equal(text, AbHelp.GetSizeStr(size));

    /// <summary>
    /// Up to and including 10000 the value is divided by 1000, giving 10.00K. From just above that
    /// it is divided by 10000, so 10001 gives 1.0001, shown as 1.00W. Below a thousand there is no
    /// unit.
    /// </summary>
    [Theory]
    [InlineData(10000, "10.00K")]
    [InlineData(10001, "1.00W")]
    [InlineData(999, "999.00")]
    public void Count_texts(double size, string text) => Assert.Equal(text, AbHelp.GetTriStr(size));

    /// <summary>
    /// Can point to another Link or to itself, which gives the size test both a nested object and a
    /// cycle.
    /// </summary>
    sealed class Link
    {
        public string name { get; set; } = "";
        public Link? next { get; set; }
    }

    sealed class Sized
    {
        public int count { get; set; } = 3;
    }

    [Fact]
    public void An_objects_size_is_its_serialised_byte_count_by_its_own_type_and_a_serialiser_error_reaches_the_caller()
    {
        // The text {"count":3} is 11 characters, all ASCII, so its length equals its byte count.
        Assert.Equal("{\"count\":3}".Length, AbHelp.GetObjectSize(new Sized()));
        // Held as object, the object is still measured with all of its own fields.
        object held = new Link { name = "ab", next = new Link { name = "c" } };
        Assert.Equal(System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(held, typeof(Link)).Length, AbHelp.GetObjectSize(held));
        // The nested object alone takes 24 bytes and the whole text 45. Measuring by the declared
        // type object must not lose these fields.
        Assert.Equal("{\"name\":\"ab\",\"next\":{\"name\":\"c\",\"next\":null}}".Length, AbHelp.GetObjectSize(held));

        var loop = new Link { name = "loop" };
        // The object now contains itself, so writing it out would never end. The serialiser stops
        // with its own exception, which must come through unchanged.
        loop.next = loop;
        Assert.Throws<System.Text.Json.JsonException>(() => AbHelp.GetObjectSize(loop));
    }
}
