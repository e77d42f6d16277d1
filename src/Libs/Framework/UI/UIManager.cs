using System.Globalization;
using EL;
using QuorvelGame.LoggerModule.Runtime;
using QuorvelGame.LuaModule.Runtime;
using QuorvelGame.LuaModule.Runtime.Interfaces;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace QuorvelGame.Framework.UI;

/// <summary>The window layers of the framework's window service, bottom to top.</summary>
public enum EWindowLayer
{
    Bottom = 0,
    Background = 1,
    Common = 2,
    Animation = 3,
    Pop = 4,
    Guide = 5,
    Const = 6,
    Top = 7,
}

/// <summary>A loaded window template: the window's name, the asset path it came from, and the template node.</summary>
public sealed class UIPrefabData(string name, string path, Node prefab)
{
    public string Name { get; } = name;
    public string Path { get; } = path;
    public Node Prefab { get; } = prefab;
}

/// <summary>One layer's windows, bottom first, hung under the layer's node.</summary>
public sealed class UIGroup(EWindowLayer layer, Node root, int groupDepth)
{
    readonly List<UIWnd> uiList = [];

    public EWindowLayer Layer { get; } = layer;
    public Node Root { get; } = root;
    public int GroupDepth { get; } = groupDepth;
    /// <summary>Windows in the group, hidden ones included.</summary>
    public int UIWndCount => uiList.Count;
    public IReadOnlyList<UIWnd> Windows => uiList;

    /// <summary>Raises the window of that name to the top of the group (shown again when hidden), or makes it from <paramref name="uiPrefab"/>.</summary>
    public void OpenUIWnd(string uiName, Node uiPrefab)
    {
        var wnd = GetUIWnd(uiName);
        if (wnd != null)
        {
            uiList.Remove(wnd);
            uiList.Add(wnd);
            if (!wnd.Node.ActiveSelf) wnd.Node.SetActive(true);
            return;
        }
        var copy = Node.Instantiate(uiPrefab, Root, worldPositionStays: true);
        copy.Name = uiPrefab.Name;
        uiList.Add(copy.AddComponent<UIWnd>());
    }

    public UIWnd? GetUIWnd(string uiName)
    {
        foreach (var w in uiList)
            if (string.Equals(w.UIName, uiName, StringComparison.Ordinal)) return w;
        return null;
    }

    /// <summary>The first window of that name destroyed and taken out, or hidden in its place; false when there is none.</summary>
    public bool CloseUIWnd(string uiName, bool isDestroy)
    {
        var wnd = GetUIWnd(uiName);
        if (wnd == null) return false;
        if (isDestroy)
        {
            uiList.Remove(wnd);
            wnd.Node.Destroy();
        }
        else wnd.Node.SetActive(false);
        return true;
    }

    /// <summary>Every window's drawing order from the group's depth and its place in the list.</summary>
    public void RefreshDepth()
    {
        for (int i = 0; i < uiList.Count; i++) uiList[i].RefreshDepth(GroupDepth, i);
    }
}

/// <summary>
/// A window of the framework's window service. Unless its name ends with "_cs" (a native window) it loads its
/// Lua view, the module ui/&lt;name&gt;logic, and lets the global table of the window's name bind itself through its
/// "BindView" function, which is handed a table naming the window (scripts reach no host classes). Raises <see cref="OnInit"/> once, <see cref="OnEnter"/> and <see cref="OnExit"/> on each
/// activation and deactivation, <see cref="OnUpdate"/> every frame while active and <see cref="OnClose"/> when destroyed.
/// </summary>
public sealed class UIWnd : Component
{
    const string BindMethod = "BindView";
    public const int GroupDepthFactor = 1000;
    public const int DepthFactor = 10;
    /// <summary>Names ending with this are native windows: no Lua view.</summary>
    public const string NativeSuffix = "_cs";

    LazyLogger mLogger = new("UI");

    public ILuaTable? logicEnv { get; private set; }
    public string UIName { get; private set; } = "";
    public int DepthInGroup { get; internal set; }
    /// <summary>The window's drawing order; the engine draws siblings in order, so the window keeps its place among its group's windows by it.</summary>
    public int Depth { get; internal set; }

    public event Action? OnInit, OnEnter, OnExit, OnClose, OnUpdate;

    protected override void Awake()
    {
        UIName = Node.Name;
        if (!UIName.EndsWith(NativeSuffix, StringComparison.Ordinal)) BindLuaScript();
        OnInit?.Invoke();
    }

    protected override void OnEnable() => OnEnter?.Invoke();
    protected override void OnDisable() => OnExit?.Invoke();
    protected override void Update() => OnUpdate?.Invoke();
    protected override void OnDestroy() => OnClose?.Invoke();

    /// <summary>Loads the window's Lua module and calls its table's "BindView" with this window; without either the window has no view.</summary>
    public void BindLuaScript()
    {
        var env = LuaAccessManager.Environment;
        if (env == null)
        {
            mLogger.Value?.Here().Error("no Lua environment: " + UIName + " opens without a view");
            return;
        }
        string chunk = UIName + "logic";
        // A module that cannot be loaded is the environment's to report; the window still opens, without a view.
        try { env.DoString("require 'ui/" + chunk + "'", chunk); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            mLogger.Value?.Here().Error("the view module ui/" + chunk + " could not be loaded: " + e.Message);
        }
        logicEnv = LuaAccessManager.GetGlobalTable(UIName);
        if (logicEnv?.GetFunction(BindMethod) is not { } bind) return;
        // Scripts reach no host classes: the view is handed a table that stands for its window.
        var handle = env.NewTable();
        handle.SetVal("name", UIName);
        try { bind.InstCall(handle); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            mLogger.Value?.Here().Error("the view of " + UIName + " failed to bind: " + e.Message);
        }
    }

    public void RefreshDepth(int groupDepth, int depthInGroup)
    {
        DepthInGroup = depthInGroup;
        Depth = GroupDepthFactor * groupDepth + DepthFactor * depthInGroup;
        Node.SiblingIndex = depthInGroup;
    }
}

/// <summary>Lookups on a window's nodes for its views.</summary>
public static class UIExtension
{
    public static Text? GetText(this Node t) => t.GetComponent<Text>();
    public static Button? GetButton(this Node t) => t.GetComponent<Button>();
}

/// <summary>
/// The framework's window service: a persistent root with one group node per layer on the overlay canvas,
/// window templates loaded by name from the asset-bundle manager (kept until a destroying close), one ordered
/// list of windows per layer and a drawing order from the layer and the place in its list. This game's own
/// windows do not go through it.
/// </summary>
public sealed class UIManager : FrameworkModule
{
    public const string defaultPath = "ui/";

    readonly Dictionary<EWindowLayer, UIGroup> groupMap = new(8);
    readonly Dictionary<string, UIPrefabData> uiPrefabDic = new(64, StringComparer.Ordinal);
    LazyLogger mLogger = new("UI");

    /// <summary>Loads a template by asset path; the asset-bundle manager's by default.</summary>
    public Func<string, Node?> loadTemplate { get; set; } = path => AssetBundleManager.Runtime.AssetBundleManager.Load(path) as Node;
    /// <summary>Releases a template's asset path; the asset-bundle manager's by default.</summary>
    public Action<string> releaseTemplate { get; set; } = AssetBundleManager.Runtime.AssetBundleManager.Release;

    public Node? UIRoot { get; private set; }

    protected internal override void Init()
    {
        var engine = GameScope.Find<EngineLoop>()
            ?? throw new InvalidOperationException("the window service runs in the game's engine: make it inside the game");
        UIRoot = Node.CreateUI("UIRoot", engine.Canvas.Node);
        UIRoot.RectTransform!.Stretch();
        for (int i = 0; i <= (int)EWindowLayer.Top; i++)
        {
            var layer = (EWindowLayer)i;
            var node = Node.CreateUI(layer.ToString(), UIRoot);
            node.RectTransform!.Stretch();
            groupMap[layer] = new UIGroup(layer, node, i);
        }
        // The engine's one event system takes the input of every canvas node: nothing to add here.
        UIRoot.KeepAcrossScenes();
    }

    protected internal override void Update(float elapseTime, float realElapseTime) { }
    protected internal override void LateUpdate() { }
    protected internal override void Shutdown() { }

    public void OpenWindow(string uiName, EWindowLayer layer) => OpenWindow(defaultPath, uiName, layer);

    public void OpenWindow(string path, string uiName, EWindowLayer layer)
    {
        if (!groupMap.TryGetValue(layer, out var group))
        {
            mLogger.Value?.Error("找不到指定的层级:" + layer);
            return;
        }
        if (!uiPrefabDic.ContainsKey(uiName) && loadTemplate(path + uiName) is { } template)
            uiPrefabDic[uiName] = new UIPrefabData(uiName, path + uiName, template);
        if (uiPrefabDic.TryGetValue(uiName, out var data))
        {
            group.OpenUIWnd(uiName, data.Prefab);
            group.RefreshDepth();
        }
        else mLogger.Value?.Error(string.Format(CultureInfo.InvariantCulture, "加载UI失败, ui name = {0}", uiName));
    }

    /// <summary>Hides the first window of that name, or destroys it and releases its template (a cached template is released even when no window was open).</summary>
    public void CloseWindow(string uiName, bool isDestroy)
    {
        foreach (var group in groupMap.Values)
        {
            if (!group.CloseUIWnd(uiName, isDestroy)) continue;
            if (!isDestroy) return;
            group.RefreshDepth();
            break;
        }
        if (isDestroy && uiPrefabDic.Remove(uiName, out var data)) releaseTemplate(data.Path);
    }

    public UIGroup? GetGroup(EWindowLayer layer) => groupMap.GetValueOrDefault(layer);

    public UIWnd? GetUIWnd(string uiName)
    {
        foreach (var group in groupMap.Values)
            if (group.GetUIWnd(uiName) is { } w) return w;
        return null;
    }

    public UIWnd? GetUIWnd(string uiName, EWindowLayer layer) => GetGroup(layer)?.GetUIWnd(uiName);
}
