using System.Text;
using EL;
using MoonSharp.Interpreter;
using QuorvelGame.LuaModule.Runtime;
using QuorvelGame.LuaModule.Runtime.Interfaces;
using Solvane.Engine;
using Solvane.Engine.Assets;
using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>One script object behind the calls a host makes of it.</summary>
public interface IScriptClassInterface
{
    object? CallInstanceFunction(string funcName, params object?[] args);
    void SetMemberValue(string name, object? value);
    object? GetMemberValue(string name);
    void RegisterEvent(string eventName, params object?[] args);
    void UnregisterEvent(string eventName, params object?[] args);
    void SetPropertyValue(string propName, params object?[] args);
    object? GetPropertyValue(string propName);
}

/// <summary>
/// The client scripts of one run: Lua classes of the table "ClientScript", read from the script asset of the bundle
/// "il" and run in the interpreter's sandbox (no files, processes, network or host classes). Scripts run only from
/// the bundle the game shipped, or from a downloaded copy whose whole-file digest and length match the package
/// list; any other copy runs nothing. A missing script asset fails the start with file-not-found.
/// </summary>
public sealed class ScriptInstance
{
    public const string kBundle = "il";
    public const string kNamespace = "ClientScript";

    readonly MoonSharpLuaEnvironment? mAppDomain;
    readonly bool mUseHot;

    public ILuaEnvironment? Environment => mAppDomain;
    public bool running => mAppDomain != null;
    /// <summary>The converters of script functions to host callbacks (none while scripts are off).</summary>
    public ScriptDelegates? Delegates { get; private set; }

    /// <summary>Where the bundle comes from and whether that copy may run.</summary>
    public interface IProvenance
    {
        /// <summary>Null when the copy may run, else why not.</summary>
        string? Refusal(string group);
    }

    public ScriptInstance(string logicScriptFilename, bool useHot, ResourceManager resources, IProvenance provenance)
    {
        mUseHot = useHot;
        if (!useHot) return;
        if (provenance.Refusal(kBundle) is { } why)
        {
            FindGameLog.Log.Error("Client scripts do not run: " + why);
            return;
        }
        byte[]? code = null;
        if (resources.LoadAssetBundle(kBundle))
        {
            code = resources.CreateResource<TextAsset>(logicScriptFilename + "_dll", kBundle)?.bytes;
            resources.ReleaseAssetBundle(kBundle);
        }
        if (code == null)
        {
            FindGameLog.Log.Warning("dll does not exist. use native code.");
            throw new FileNotFoundException("dll does not exist:" + logicScriptFilename, logicScriptFilename + "_dll");
        }
        var domain = new MoonSharpLuaEnvironment();
        domain.Global.SetVal("Debug", Logs(domain));
        domain.DoString(code, logicScriptFilename);
        mAppDomain = domain;
        Delegates = new ScriptDelegates(domain);
        ScriptPreCode.PreCode(Delegates);
    }

    /// <summary>The scripts' log calls: Log, LogWarning and LogError at those levels.</summary>
    static ILuaTable Logs(MoonSharpLuaEnvironment domain)
    {
        var debug = domain.NewTable();
        debug.SetVal<Action<object?>>("Log", m => FindGameLog.Log.Info("[script] " + m));
        debug.SetVal<Action<object?>>("LogWarning", m => FindGameLog.Log.Warning("[script] " + m));
        debug.SetVal<Action<object?>>("LogError", m => FindGameLog.Log.Error("[script] " + m));
        return debug;
    }

    /// <summary>The class's full name, "ClientScript." + its name.</summary>
    public static string FullName(string className) =>
        className.StartsWith(kNamespace + ".", StringComparison.Ordinal) ? className : kNamespace + "." + className;

    internal ILuaTable? FindClass(string className) =>
        mAppDomain?.Global.GetTable(kNamespace)?.GetTable(FullName(className)[(kNamespace.Length + 1)..]);

    public IScriptClassInterface? CreateScriptClass(string className, params object?[] args) =>
        mAppDomain == null ? null : new ScriptClass(this, className, args);

    public object? CallStaticFunction(string className, string funcName, params object?[] args)
    {
        if (mAppDomain == null) return null;
        if (FindClass(className) is not { } type)
        {
            FindGameLog.Log.Error("The ClassType don't exist: " + FullName(className));
            return null;
        }
        return ScriptClass.Invoke(type, FullName(className), funcName, null, args);
    }
}

/// <summary>
/// A script object: a table whose class is "ClientScript.Name" (methods looked up on the class, then on the tables
/// named by its "base" field). A method whose name begins with "_" is private. Its constructor is the class's "ctor".
/// </summary>
public sealed class ScriptClass : IScriptClassInterface
{
    readonly ScriptInstance mAppDomain;
    public ILuaTable? ClassType { get; }
    public ILuaTable? ClassInstance { get; }
    public string className { get; }

    public ScriptClass(ScriptInstance domain, string className, object?[] args)
    {
        mAppDomain = domain;
        this.className = className = ScriptInstance.FullName(className);
        ClassType = domain.FindClass(className);
        if (ClassType == null)
        {
            FindGameLog.Log.Error("The ClassType don't exist: " + className);
            return;
        }
        var instance = domain.Environment!.NewTable();
        var meta = domain.Environment.NewTable();
        meta.SetVal("__index", ClassType);
        instance.SetMetaTable(meta);
        ClassInstance = instance;
        if (Lookup(ClassType, "ctor") is { } ctor) Guard(() => ctor.Call([instance, .. args]));
    }

    static ILuaFunction? Lookup(ILuaTable type, string name)
    {
        for (var t = type; t != null; t = t.GetTable("base"))
            if (t.GetFunction(name) is { } f) return f;
        return null;
    }

    internal static object? Invoke(ILuaTable type, string className, string funcName, ILuaTable? self, object?[] args)
    {
        if (Lookup(type, funcName) is not { } function)
        {
            FindGameLog.Log.Error("The function don't exist: " + funcName + " class:" + className);
            return null;
        }
        if (funcName.StartsWith('_'))
        {
            FindGameLog.Log.Error("can't call private function: " + funcName + " class:" + className);
            return null;
        }
        return Guard(() => self == null ? function.Call(args) : function.Call([self, .. args]), className);
    }

    object? Guard(Func<IReadOnlyList<object?>> call) => Guard(call, className);

    internal static object? Guard(Func<IReadOnlyList<object?>> call, string className)
    {
        try
        {
            var results = call();
            return results.Count > 0 ? results[0] : null;
        }
        catch (InterpreterException e)
        {
            var report = new StringBuilder()
                .AppendLine(className)
                .AppendLine(e.DecoratedMessage ?? e.Message);
            if (e.CallStack is { } stack)
                foreach (var frame in stack) report.AppendLine("  at " + (frame.Name ?? "?") + (frame.Location is { } at ? " line " + at.FromLine : ""));
            FindGameLog.Log.Error(report.ToString().TrimEnd());
            return null;
        }
        catch (Exception e) when (e is InvalidCastException or ArgumentException)
        {
            FindGameLog.Log.Error(className + ": " + e.Message);
            return null;
        }
    }

    public object? CallInstanceFunction(string funcName, params object?[] args) =>
        ClassType == null || ClassInstance == null ? null : Invoke(ClassType, className, funcName, ClassInstance, args);

    bool HasField(string name) =>
        ClassInstance != null && (ClassInstance.GetVal<object>(name, out _) || (ClassType != null && ClassType.GetVal<object>(name, out _)));

    public void SetMemberValue(string name, object? value)
    {
        if (ClassInstance == null) return;
        if (!HasField(name))
        {
            FindGameLog.Log.Error("The field don't exist: " + name + " class:" + className);
            return;
        }
        ClassInstance.SetVal(name, value);
    }

    public object? GetMemberValue(string name)
    {
        if (ClassInstance == null) return null;
        if (ClassInstance.GetVal<object>(name, out var own)) return own;
        if (ClassType != null && ClassType.GetVal<object>(name, out var shared)) return shared;
        FindGameLog.Log.Error("The field don't exist: " + name + " class:" + className);
        return null;
    }

    public void RegisterEvent(string eventName, params object?[] args) => CallInstanceFunction("add_" + eventName, args);
    public void UnregisterEvent(string eventName, params object?[] args) => CallInstanceFunction("remove_" + eventName, args);
    public void SetPropertyValue(string propName, params object?[] args) => CallInstanceFunction("set_" + propName, args);
    public object? GetPropertyValue(string propName) => CallInstanceFunction("get_" + propName);
}

/// <summary>
/// The client scripts' manager. Scripts are on or off for the whole run (<see cref="UseHot"/> when the component
/// is made); no port for a script debugger is ever opened. Managed script objects are updated each frame while
/// their record asks for it and are told "OnDestroy" when released or when the manager goes.
/// </summary>
public sealed class ScriptManager : Singleton<ScriptManager>, IManagerBase
{
    public sealed class ManagedScriptInfo(int id, ScriptInstance scriptInstance, IScriptClassInterface? classInstance, string name, bool needUpdate)
    {
        public int Id { get; } = id;
        public ScriptInstance scriptInstance { get; } = scriptInstance;
        public IScriptClassInterface? classInstance { get; } = classInstance;
        public string name { get; } = name;
        public bool needUpdate { get; set; } = needUpdate;
    }

    public string LogicScriptFilename { get; set; } = "";
    public bool UseHot { get; set; } = true;
    bool? mUseHot;
    ScriptInstance? mDefaultScriptInstance;
    readonly List<ManagedScriptInfo> mManagedScriptList = [];

    public ScriptInstance? DefaultScriptInstance => mDefaultScriptInstance;
    public IReadOnlyList<ManagedScriptInfo> managed => mManagedScriptList;

    protected override void Awake()
    {
        base.Awake();
        mUseHot = UseHot;
    }

    public void Initial() =>
        mDefaultScriptInstance = new ScriptInstance(LogicScriptFilename, mUseHot ?? UseHot, GetService<ResourceManager>(), new ShippedOrVerified(this));

    public void Release() { }

    public ManagedScriptInfo? CreateManagedScriptClass(ScriptInstance scriptInstance, string className, bool needUpdate, params object?[] args)
    {
        var info = new ManagedScriptInfo(mManagedScriptList.Count + 1, scriptInstance, scriptInstance.CreateScriptClass(className, args), className, needUpdate);
        mManagedScriptList.Add(info);
        return info;
    }

    public void ReleaseManagedScriptClass(ManagedScriptInfo info)
    {
        info.classInstance?.CallInstanceFunction("OnDestroy");
        mManagedScriptList.Remove(info);
    }

    protected override void Update()
    {
        foreach (var info in mManagedScriptList.ToList())
            if (info.needUpdate) info.classInstance?.CallInstanceFunction("Update");
    }

    protected override void OnDestroy()
    {
        foreach (var info in mManagedScriptList) info.classInstance?.CallInstanceFunction("OnDestroy");
        mManagedScriptList.Clear();
        base.OnDestroy();
    }

    /// <summary>The first parameter set of that name on the object, or none.</summary>
    public static ParamsBind? GetParams(Node go, string name)
    {
        var all = new List<ParamsBind>();
        go.GetComponents(all);
        return all.FirstOrDefault(p => p.ParamsName == name);
    }

    public static Node? GetGameObject(ParamsBind bind, int index) => bind.GameObjectParams[index];
    public static T? GetComponent<T>(ParamsBind bind, int index) where T : class => bind.GameObjectParams[index]?.GetComponent<T>();
    public static void DebugObject(object? o) => FindGameLog.Log.Info(o?.ToString() ?? "null");

    /// <summary>A bundle built into the game runs; a downloaded copy runs when its whole-file digest and length are those of the package list.</summary>
    sealed class ShippedOrVerified(ScriptManager manager) : ScriptInstance.IProvenance
    {
        public string? Refusal(string group)
        {
            var downloaded = Path.Combine(FindGameOptions.Of(manager).persistentDataPath, AssetBundleLoader.kPackagesFolder, group);
            return File.Exists(downloaded) ? CheckDownloaded(downloaded, manager.GetService<BackendDownloadManager>().GetResourceInfo(group)) : null;
        }
    }

    /// <summary>Null when the downloaded bundle at <paramref name="path"/> is the one the package list names, else why not.</summary>
    public static string? CheckDownloaded(string path, FindGameResourceInfo? listed)
    {
        var name = Path.GetFileName(path);
        if (listed == null || listed.MD5.Length == 0) return "the downloaded bundle \"" + name + "\" is not in the package list";
        var length = new FileInfo(path).Length;
        // The list's digest covers the whole file only below the sampling size.
        if (length >= FileDigest.kSampleFrom) return "the downloaded bundle \"" + name + "\" is too large for a whole-file check";
        if (length != listed.Len || !string.Equals(MD5Utility.GetMD5HashFromFile(path), listed.MD5, StringComparison.OrdinalIgnoreCase))
            return "the downloaded bundle \"" + name + "\" does not match the package list";
        return null;
    }

    internal new S? FindService<S>() where S : class => base.FindService<S>();
}

/// <summary>Named parameters a script reads from its scene object.</summary>
public sealed class ParamsBind : Component
{
    public string ParamsName { get; set; } = "";
    public Node?[] GameObjectParams { get; set; } = [];
    public string[] StringParams { get; set; } = [];
    public int[] IntParams { get; set; } = [];
    public float[] FloatParams { get; set; } = [];
    public Color[] ColorParams { get; set; } = [];
}

/// <summary>
/// Gives its scene object a script object "ClientScript." + <see cref="ClassName"/> and forwards its life to it:
/// "Update" each frame when asked, "OnDestroy" when the object goes. The script gets the object as a table with its
/// name and a switch for its activity.
/// </summary>
public sealed class ScriptBind : Component
{
    public string ClassName { get; set; } = "";
    public bool CreateOnStart { get; set; }
    public bool NeedUpdate { get; set; }
    IScriptClassInterface? mScriptClassInstance;
    public IScriptClassInterface? Instance => mScriptClassInstance;

    public void OnCreated(params object?[]? args) =>
        mScriptClassInstance = ScriptNodes.Create(GlobalObjects.ServicesOf(Node).Get<ScriptManager>(), ClassName, Node, args);

    protected override void Start()
    {
        if (CreateOnStart) OnCreated();
    }

    /// <summary>Runs a script object "ClientScript." + <paramref name="className"/> as a resumable step of this object; none when scripts are off.</summary>
    public Solvane.Engine.Coroutines.Coroutine? StartScriptRoutine(string className, params object?[] args) =>
        GlobalObjects.ServicesOf(Node).Get<ScriptManager>().DefaultScriptInstance?.CreateScriptClass(className, args) is { } script
            ? StartCoroutine(new CoroutineAdapter(script))
            : null;

    protected override void Update()
    {
        if (NeedUpdate) mScriptClassInstance?.CallInstanceFunction("Update");
    }

    protected override void OnDestroy() => mScriptClassInstance?.CallInstanceFunction("OnDestroy");
}

/// <summary>A window whose part is a script: the script hears the window's creation, showing, hiding and closing.</summary>
public class ScriptBindWindow : WindowBase
{
    public string ClassName { get; set; } = "";
    public bool NeedUpdate { get; set; }
    IScriptClassInterface? mScriptClassInstance;
    public IScriptClassInterface? Instance => mScriptClassInstance;

    public override void OnOpen(object?[] parameters) => OnCreated(parameters);

    public void OnCreated(object?[]? args) =>
        mScriptClassInstance = ScriptNodes.Create(GlobalObjects.ServicesOf(Node).Get<ScriptManager>(), ClassName, Node, args);

    protected override void Update()
    {
        if (NeedUpdate) mScriptClassInstance?.CallInstanceFunction("Update");
    }

    public override void OnClose() => mScriptClassInstance?.CallInstanceFunction("OnClosed");
    public override void OnAppearance() => mScriptClassInstance?.CallInstanceFunction("OnAppearance");
    public override void OnDisappearance() => mScriptClassInstance?.CallInstanceFunction("OnDisappearance");
}

/// <summary>What a script sees of a scene object: its name, and its activity to read and set.</summary>
static class ScriptNodes
{
    /// <summary>A script object "ClientScript." + <paramref name="className"/> for the scene object, or none (no name, scripts off).</summary>
    public static IScriptClassInterface? Create(ScriptManager manager, string className, Node node, object?[]? args)
    {
        if (className.Length == 0 || manager.DefaultScriptInstance is not { Environment: { } env } scripts) return null;
        return scripts.CreateScriptClass(ScriptInstance.kNamespace + "." + className, [Of(env, node), .. args ?? []]);
    }

    public static ILuaTable Of(ILuaEnvironment env, Node node)
    {
        var t = env.NewTable();
        t.SetVal("name", node.Name);
        t.SetVal<Action<bool>>("SetActive", node.SetActive);
        t.SetVal<Func<bool>>("IsActive", () => node.ActiveSelf);
        return t;
    }
}
