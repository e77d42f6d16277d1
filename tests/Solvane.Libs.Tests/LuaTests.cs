/*
 * Exercises scripting from the outside in: the static LuaAccessManager, the MoonSharp environment
 * it forwards to, the creation of plug-ins by type name, and the LuaManager module that ticks a
 * plug-in. An environment must be passed to Init before any global is read, and the first one
 * passed stays. Values cross between C# and Lua in both directions, with Lua numbers arriving as
 * doubles. The sandbox tests run chunks that have to fail, and the last test drives the manager
 * through FrameworkEntry.Update.
 */
using Microsoft.Extensions.Logging;
using MoonSharp.Interpreter;
using QuorvelGame.Framework;
using QuorvelGame.Framework.Lua;
using QuorvelGame.LuaModule.Runtime;
using QuorvelGame.LuaModule.Runtime.Interfaces;

namespace Solvane.Libs.Tests;

/// <summary>The Lua access point, the MoonSharp environment behind it, the plug-in factory and the Lua manager.</summary>
public class LuaTests
{
    public sealed class CountingPlugin : ILuaPlugin
    {
        public int inits, ticks;
        public string Name => "counting";
        public void OnInit() => inits++;
        public void Tick() => ticks++;
        public void OnDispose() { }
    }

    /// <summary>
    /// Can be created by name but does not implement ILuaPlugin, so the factory has to refuse it.
    /// </summary>
    public sealed class NotAPlugin { }

    [Theory]
    [InlineData("NewLuaTable")]
    [InlineData("GetGlobal")]
    [InlineData("GetGlobalTable")]
    [InlineData("GetGlobalFunction")]
    public void Every_access_before_an_environment_is_set_names_the_operation(string op)
    {
        using var s = new LibsScope();
        Action call = op switch
        {
            "NewLuaTable" => () => LuaAccessManager.NewLuaTable(),
            "GetGlobal" => () => LuaAccessManager.GetGlobal(),
            "GetGlobalTable" => () => LuaAccessManager.GetGlobalTable("ui"),
            _ => () => LuaAccessManager.GetGlobalFunction("main"),
        };
        var e = Assert.Throws<NullReferenceException>(call);
        // Operations without an argument are named alone; the others add it, as in "func name :
        // GetGlobalTable argument name : ui .", quotes included.
        var expected = op is "NewLuaTable" or "GetGlobal" ? "\"" + op + "\"" : "\"func name : " + op + " argument name : " + (op == "GetGlobalTable" ? "ui" : "main") + " .\"";
        Assert.Equal("The current lua environment is null ,current function name is " + expected + " .", e.Message);
        Assert.Throws<ArgumentNullException>(() => LuaAccessManager.Init(null!));
    }

    [Fact]
    public void The_first_environment_stays_and_globals_cross_both_ways()
    {
        using var s = new LibsScope();
        var env = new MoonSharpLuaEnvironment();
        LuaAccessManager.Init(env);
        // A second Init is ignored without an exception, as the Same check below shows.
        LuaAccessManager.Init(new MoonSharpLuaEnvironment());
        Assert.Same(env, LuaAccessManager.Environment);

        env.DoString("ui = { title = 'Shop', size = 3 }\nfunction add(a, b) return a + b, a * b end", "main");
        var ui = LuaAccessManager.GetGlobalTable("ui")!;
        Assert.Equal(("Shop", 3.0), (ui.GetVal<string>("title"), ui.GetVal<double>("size")));
        // The keys are sorted before comparing, so the test does not depend on the order in which
        // the table lists them.
        Assert.Equal(new object[] { "size", "title" }, ui.GetAllKeys().Order());
        Assert.Null(LuaAccessManager.GetGlobalTable("missing"));
        // The global "ui" exists but is a table; asking for it as a function gives null and does
        // not throw.
        Assert.Null(LuaAccessManager.GetGlobalFunction("ui"));
        // Both Lua return values come back: 2 + 3 = 5 and 2 * 3 = 6, as doubles although integers
        // went in.
        Assert.Equal(new object?[] { 5.0, 6.0 }, LuaAccessManager.GetGlobalFunction("add")!.Call(2, 3));

        var t = LuaAccessManager.NewLuaTable();
        t.SetVal("n", 7);
        var meta = env.NewTable();
        env.Global.SetVal("fallback", 42);
        env.DoString("function index(_, k) return fallback end", "meta");
        meta.SetVal("__index", env.Global.GetFunction("index"));
        t.SetMetaTable(meta);
        env.Global.SetVal("t", t);
        // t.n is the table's own 7. t.other is absent, so Lua calls the metatable's __index
        // function, which returns the global fallback, 42.
        Assert.Equal(new object?[] { 7.0, 42.0 }, env.DoString("return t.n, t.other", "read"));
        // The title is the string "Shop", so reading it as a double reports false.
        Assert.False(ui.GetVal<double>("title", out _));
    }

    [Theory]
    [InlineData("return io.open('/etc/passwd')")]
    [InlineData("return os.execute('true')")]
    [InlineData("return dofile('/etc/passwd')")]
    [InlineData("return require('x')")]
    [InlineData("return load('return 1')()")]
    public void Scripts_reach_no_files_processes_or_loaders(string chunk)
    {
        using var s = new LibsScope();
        var env = new MoonSharpLuaEnvironment();
        Assert.ThrowsAny<InterpreterException>(() => env.DoString(chunk, "probe"));
    }

    [Fact]
    public void Precompiled_and_non_text_chunks_are_refused_and_print_goes_to_the_lua_logger()
    {
        using var s = new LibsScope();
        var env = new MoonSharpLuaEnvironment();
        // The text starts with MoonSharp's marker for a base64 dump of compiled code, which must
        // be refused even though it arrives as a string.
        Assert.Throws<ScriptRuntimeException>(() => env.DoString("MoonSharp_dump_b64::AAAA", "dump"));
        // 0xFF cannot occur in UTF-8, so these bytes are not text. The next line shows that a byte
        // array holding plain source does run.
        Assert.Throws<ScriptRuntimeException>(() => env.DoString(new byte[] { 0xFF, 0xFE, 0x00 }, "bin"));
        Assert.Equal(new object?[] { 2.0 }, env.DoString("print('hello') return 2"u8.ToArray(), "bytes"));
        Assert.Contains(s.lines, l => l.category.Contains("LUA") && l.line.Contains("hello"));
        var e = Assert.ThrowsAny<InterpreterException>(() => env.DoString("error('boom')", "err"));
        Assert.Contains("boom", e.DecoratedMessage ?? e.Message);
    }

    [Fact]
    public void The_plug_in_factory_makes_and_initialises_plug_in_classes_only()
    {
        // CountingPlugin is nested, and FullName gives the form with a plus sign that reflection
        // needs to find it. The factory calls OnInit itself, hence one init.
        var plugin = (CountingPlugin)LuaPluginCreateFactory.Create(typeof(CountingPlugin).FullName!, typeof(LuaTests).Assembly);
        Assert.Equal(1, plugin.inits);
        var e = Assert.Throws<TypeLoadException>(() => LuaPluginCreateFactory.Create("No.Such.Type", typeof(LuaTests).Assembly));
        Assert.Contains("No.Such.Type", e.Message);
        Assert.Throws<TypeLoadException>(() => LuaPluginCreateFactory.Create(typeof(NotAPlugin).FullName!, typeof(LuaTests).Assembly));
    }

    /// <summary>
    /// Row one adds up to 40 x 0.5 = 20 seconds, two intervals of 10. In row two each 25-second
    /// frame covers two intervals but still gives one tick.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.5f, 40, 2)]    // every 20th frame
    [InlineData(10f, 25f, 3, 3)]      // a long frame ticks once
    [InlineData(0f, 0.016f, 5, 5)]    // every frame
    [InlineData(10f, 0f, 100, 0)]     // paused game time
    public void The_plug_in_ticks_once_per_interval_of_game_time(float interval, float frame, int frames, int ticks)
    {
        using var s = new LibsScope();
        var manager = FrameworkEntry.GetModule<LuaManager>();
        manager.SetGCInterval(interval);
        var plugin = new CountingPlugin();
        // If these 100 seconds were counted, the paused row would tick once on its first frame
        // instead of staying at zero.
        FrameworkEntry.Update(100f, 100f);      // no plug-in yet: nothing accumulates
        manager.SetLuaPlugin(plugin);
        // The second argument stays at 1 in each row, so the paused row also shows that it does
        // not drive the ticks.
        for (int i = 0; i < frames; i++) FrameworkEntry.Update(frame, 1f);
        Assert.Equal(ticks, plugin.ticks);
    }
}
