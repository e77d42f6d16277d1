using System.Text.Json.Nodes;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>
/// The home: the design sheets of table "Home" ("Scene" and "Item"), the load state of the home scene's bundle,
/// the home scene now loaded and the main window's home page, and the furnished places of that scene.
/// </summary>
public sealed class HomeManager : Singleton<HomeManager>, IManagerBase
{
    public const string kHomeTable = "Home", kIconGroup = "ui_home";
    /// <summary>The home scene the main window always shows.</summary>
    public const int kHomeSceneId = 1;

    public JsonObject SceneTemplate { get; private set; } = [];
    public JsonObject ItemTemplate { get; private set; } = [];
    /// <summary>The loaded home scene; set by the home scene's switch target, none before the first load.</summary>
    public HomeScene? CurrentScene { get; set; }
    /// <summary>The main window's home page while it exists.</summary>
    public HomeWindow? HomeWindow { get; set; }
    /// <summary>Furnished places and all furniture places of the current scene.</summary>
    public int CurrCount { get; set; }
    public int CurrMaxCount { get; private set; }

    readonly Dictionary<string, SceneManager.SceneLoadState> mHomeSceneLoadState = new(StringComparer.Ordinal);
    Dictionary<int, HomeSceneInfo> mHomeSceneInfoMap = [];
    Dictionary<int, HomeItemInfo> mHomeItemInfoMap = [];
    ResourceManager? mResources;

    public void Initial()
    {
        mResources = GetService<ResourceManager>();
        mResources.readers.Register(HomeTemplate.Read);
        var tables = GetService<TableManager>();
        UseSheets(tables.GetSheet(kHomeTable, "Scene"), tables.GetSheet(kHomeTable, "Item"));
    }

    public void Release() { }

    /// <summary>Takes the two sheets (a test may hand its own).</summary>
    public void UseSheets(JsonObject? scenes, JsonObject? items)
    {
        SceneTemplate = scenes ?? [];
        ItemTemplate = items ?? [];
        mHomeSceneInfoMap = HomeSheets.Scenes(scenes);
        mHomeItemInfoMap = HomeSheets.Items(items);
    }

    public HomeSceneInfo? GetHomeSceneInfo(int sceneId) => mHomeSceneInfoMap.GetValueOrDefault(sceneId);
    public HomeItemInfo? GetHomeItemInfo(int itemId) => mHomeItemInfoMap.GetValueOrDefault(itemId);
    public HomeItemInfo? GetHomeItemInfo(uint itemId) => itemId > int.MaxValue ? null : GetHomeItemInfo((int)itemId);

    public SceneManager.SceneLoadState GetSceneState(string bundleName) => mHomeSceneLoadState.GetValueOrDefault(bundleName);

    /// <summary>Starts loading the home scene's bundle; none (logged) while it is still recorded as loaded.</summary>
    public WaitForProgressCallback<string>? LoadHomeScene(HomeSceneInfo info)
    {
        var group = info.BundleName;
        if (GetSceneState(group) != SceneManager.SceneLoadState.None)
        {
            FindGameLog.Log.Error("home scene already load: " + group);
            return null;
        }
        var waiter = new WaitForProgressCallback<string>(group);
        waiter.ProgressCallback.OnFinish += (_, user) => { if (user is string key) mHomeSceneLoadState[key] = SceneManager.SceneLoadState.Loaded; };
        Resources().LoadAssetBundleAsync(group, waiter.ProgressCallback);
        return waiter;
    }

    public void UnloadHomeScene(string groupName)
    {
        var group = SceneManager.GroupNamePrefix + groupName;
        var state = GetSceneState(group);
        if (state != SceneManager.SceneLoadState.Loaded)
        {
            FindGameLog.Log.Error("failed to unload scene: " + group + "  ,state:" + state);
            return;
        }
        mHomeSceneLoadState.Remove(group);
        Resources().ReleaseAssetBundle(group);
    }

    /// <summary>Starts making the home template <paramref name="name"/> of the group; the waiter's target is the template.</summary>
    public WaitForProgressCallback<HomeTemplate> LoadSceneTemplate(string name, string groupName)
    {
        var waiter = new WaitForProgressCallback<HomeTemplate>();
        if (!Resources().CreateResourceAsync(name, SceneManager.GroupNamePrefix + groupName, waiter.ProgressCallback))
            waiter.ProgressCallback.TouchError(new FindGameRequestException("no template " + name + " in " + SceneManager.GroupNamePrefix + groupName));
        return waiter;
    }

    /// <summary>Counts the furniture places of the current scene and those of them furnished.</summary>
    public void CalcCurrSceneItemNum()
    {
        CurrCount = 0;
        CurrMaxCount = 0;
        if (CurrentScene == null || !Node.IsAlive(CurrentScene.Node)) return;
        foreach (var place in CurrentScene.Places(hidden: true))
        {
            if (!place.HasData) continue;
            CurrMaxCount++;
            if (place.MarkData != null && place.GetCurrtStateId() == HomeMarkPlace.MarkLockState.Custom) CurrCount++;
        }
    }

    /// <summary>The furniture's picture as placed in the scene, from <paramref name="group"/> (the scene's full bundle name); none for an unknown item.</summary>
    public Sprite? CreateSceneSprite(uint itemId, string group) =>
        ItemTemplate[itemId.ToString(System.Globalization.CultureInfo.InvariantCulture)] is JsonObject row
            ? Resources().CreateResource<Sprite>(SceneInfo.Str(row, "SceneRes"), group) : null;

    /// <summary>The furniture's icon from group "ui_home"; none for an unknown item.</summary>
    public Sprite? CreateIconSprite(uint itemId)
    {
        if (ItemTemplate[itemId.ToString(System.Globalization.CultureInfo.InvariantCulture)] is not JsonObject row) return null;
        var resources = Resources();
        if (!resources.AsssetBundleLoaded(kIconGroup))
        {
            if (!resources.HasAssetBundle(kIconGroup)) return null;
            resources.LoadAssetBundle(kIconGroup);
        }
        return resources.CreateResource<Sprite>(SceneInfo.Str(row, "IconRes"), kIconGroup);
    }

    /// <summary>The text id of an item's name; 0 for an unknown item.</summary>
    public int ItemTextId(uint itemId) => GetHomeItemInfo(itemId)?.TextId ?? 0;

    ResourceManager Resources() => mResources ?? throw new InvalidOperationException("the home manager loads bundles once it has started");
}
