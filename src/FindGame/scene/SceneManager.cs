using System.Text.Json.Nodes;
using Solvane.Engine.Assets;
using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>
/// The register of the find game's scenes: one <see cref="SceneInfo"/> per row of the scene table (sheets
/// "Scene" and "ScenePlayerMaker" of table "Scene"), look-ups by id and save name, the kind and moon colour
/// of each type, the red/blue/purple sub-scenes of a main scene ("Relation") and the load state of each
/// scene bundle. Built once when the find game starts.
/// </summary>
public sealed class SceneManager : Singleton<SceneManager>, IManagerBase
{
    public const string GroupNamePrefix = "scenes_";
    public const string GlobalSceneName = "global";
    public const string kSceneTable = "Scene";

    public enum SceneLoadState { None = 0, Loading = 1, Loaded = 2 }
    public enum MoonSceneType { MST_Illegal = -1, MST_Yellow = 1, MST_Red = 2, MST_Blue = 3, MST_Purple = 4, MST_ALL = 5 }

    public sealed class RelationInfo
    {
        public int MainSceneId;
        public int[] SubSceneId = [];

        public RelationInfo(JsonObject row)
        {
            MainSceneId = SceneInfo.Int(row, "MainSceneId");
            var text = SceneInfo.Str(row, "SubSceneId");
            SubSceneId = text.Length == 0 ? [] : [.. text.Split(',').Select(p => int.TryParse(p.Trim(), out var v) ? v : 0)];
        }

        public bool FindSubSceneId(int subSceneId) => SubSceneId.Contains(subSceneId);
    }

    public SceneInfo[] SceneInfos { get; set; } = [];
    public List<SceneInfo> SceneInfoOrder { get; set; } = [];
    /// <summary>The first scene: the scene table's first row (table order, whatever the display order says).</summary>
    public SceneInfo? FirstScene => SceneInfos.FirstOrDefault();
    public List<ScenePlayerMakerInfo> ScenePlayerMakerInfo { get; set; } = [];
    readonly Dictionary<int, RelationInfo> mRelationInfoMap = [];
    readonly Dictionary<string, SceneLoadState> mSceneLoadStateMap = new(StringComparer.Ordinal);

    /// <summary>The node under which scene objects are created (the find game's scene root).</summary>
    public Node? SceneRoot { get; set; }

    ResourceManager? mResources;
    internal PlayerData? mPlayer;

    public void Initial()
    {
        mResources = GetService<ResourceManager>();
        var player = GetService<FindPlayer>();
        mPlayer = player.data;
        SceneRoot ??= GetComponentInParent<GlobalObjects>()?.SceneRoot;
        mResources.readers.Register(SceneTemplate.Read);
        mResources.readers.Register(InterludeTemplate.Read);
        mResources.readers.Register(PictureTemplate.Read);
        var tables = GetService<TableManager>();
        var texts = GetService<LanguageText>();
        Build(tables.GetSheet(kSceneTable, "Scene"), PlayerMakerSheet(tables.TryGetSheet), tables.GetSheet(kSceneTable, "Relation"),
            id => texts.GetText(id, false) ?? "");
        player.UseCatalogue(this);
    }

    public void Release() { }

    /// <summary>
    /// The player-made scenes' sheet: the one of table "Scene" (what the content tool writes), else, for data files
    /// that keep it in table "Table", that one. The catalogue and the player-made list both read what this answers.
    /// </summary>
    public static JsonObject? PlayerMakerSheet(Func<string, string, JsonObject?> sheet) =>
        sheet(kSceneTable, "ScenePlayerMaker") ?? sheet(TableManager.kTable, "ScenePlayerMaker");

    /// <summary>Builds the catalogue from the three sheets (each a JSON object whose members are the rows).</summary>
    public void Build(JsonObject? scenes, JsonObject? playerMade, JsonObject? relations, Func<int, string>? texts = null)
    {
        var infos = new List<SceneInfo>();
        SceneInfoOrder = [];
        ScenePlayerMakerInfo = [];
        foreach (var (_, row) in scenes ?? [])
        {
            if (row is not JsonObject o) continue;
            var info = new SceneInfo(o) { texts = texts };
            infos.Add(info);
            SceneInfoOrder.Add(info);
        }
        foreach (var (_, row) in playerMade ?? [])
        {
            if (row is not JsonObject o) continue;
            var info = new ScenePlayerMakerInfo(o) { texts = texts };
            ScenePlayerMakerInfo.Add(info);
            infos.Add(info);
        }
        SceneInfos = [.. infos];
        // Rows of equal order keep a defined order: by id.
        SceneInfoOrder = [.. SceneInfoOrder.OrderBy(s => s.Order).ThenBy(s => s.SceneId)];
        mRelationInfoMap.Clear();
        foreach (var (_, row) in relations ?? [])
        {
            if (row is not JsonObject o) continue;
            var relation = new RelationInfo(o);
            if (!mRelationInfoMap.TryAdd(relation.MainSceneId, relation))
                FindGameLog.Log.Error("duplicate main scene in Relation: " + relation.MainSceneId);
        }
    }

    public SceneInfo? GetSceneInfo(string sceneName) => SceneInfos.FirstOrDefault(s => s.SceneName == sceneName);

    public SceneInfo? GetSceneInfo(int sceneId)
    {
        foreach (var s in SceneInfos)
            if (s.SceneId == sceneId) return s;
        FindGameLog.Log.Error("Not found sceneId: " + sceneId);
        return null;
    }

    public static SceneInfo.ProtoType GetSceneType(SceneInfo? info) => info == null ? SceneInfo.ProtoType.PT_Illegal : info.Type switch
    {
        SceneInfo.SceneType.Normal or SceneInfo.SceneType.NormalSecond or SceneInfo.SceneType.NormalThrid or SceneInfo.SceneType.NormalFour => SceneInfo.ProtoType.PT_Normal,
        SceneInfo.SceneType.Special or SceneInfo.SceneType.SpecialSecond or SceneInfo.SceneType.SpecialThrid or SceneInfo.SceneType.SpecialFour => SceneInfo.ProtoType.PT_Speaial,
        SceneInfo.SceneType.Survival or SceneInfo.SceneType.Adventure or SceneInfo.SceneType.PassThrough or SceneInfo.SceneType.Volume
            or SceneInfo.SceneType.Endless or SceneInfo.SceneType.Garbage => SceneInfo.ProtoType.PT_Activity,
        SceneInfo.SceneType.Reward => SceneInfo.ProtoType.PT_MonthSupply,
        SceneInfo.SceneType.SubScene => SceneInfo.ProtoType.PT_NoData,
        SceneInfo.SceneType.SpecialEndless or SceneInfo.SceneType.SpecialEndlessSecond or SceneInfo.SceneType.SpecialEndlessThrid
            or SceneInfo.SceneType.SpecialEndlessFour => SceneInfo.ProtoType.PT_SpecialEndless,
        SceneInfo.SceneType.Text or SceneInfo.SceneType.TextSecond or SceneInfo.SceneType.TextThrid or SceneInfo.SceneType.TextFour => SceneInfo.ProtoType.PT_Text,
        SceneInfo.SceneType.ClimbingTower => SceneInfo.ProtoType.PT_ClampingTower,
        SceneInfo.SceneType.PlayerMaker => SceneInfo.ProtoType.PT_PlayerMaker,
        SceneInfo.SceneType.Cooperation => SceneInfo.ProtoType.PT_Cooperation,
        SceneInfo.SceneType.Spring2021 => SceneInfo.ProtoType.PT_Spring2021,
        SceneInfo.SceneType.Merge => SceneInfo.ProtoType.PT_Merge,
        SceneInfo.SceneType.Zodiac => SceneInfo.ProtoType.PT_Zodiac,
        _ => SceneInfo.ProtoType.PT_Illegal,
    };

    public SceneInfo.ProtoType GetSceneType(int sceneId) => GetSceneType(GetSceneInfo(sceneId));

    public static MoonSceneType GetMoonType(SceneInfo? info) => info?.Type switch
    {
        SceneInfo.SceneType.Normal or SceneInfo.SceneType.Special or SceneInfo.SceneType.SpecialEndless or SceneInfo.SceneType.Text => MoonSceneType.MST_Yellow,
        SceneInfo.SceneType.NormalSecond or SceneInfo.SceneType.SpecialSecond or SceneInfo.SceneType.SpecialEndlessSecond or SceneInfo.SceneType.TextSecond => MoonSceneType.MST_Red,
        SceneInfo.SceneType.NormalThrid or SceneInfo.SceneType.SpecialThrid or SceneInfo.SceneType.SpecialEndlessThrid or SceneInfo.SceneType.TextThrid => MoonSceneType.MST_Blue,
        SceneInfo.SceneType.NormalFour or SceneInfo.SceneType.SpecialFour or SceneInfo.SceneType.SpecialEndlessFour or SceneInfo.SceneType.TextFour => MoonSceneType.MST_Purple,
        _ => MoonSceneType.MST_Illegal,
    };

    public MoonSceneType GetMoonType(int sceneId) => GetMoonType(GetSceneInfo(sceneId));

    /// <summary>
    /// Whether the save records of this kind keep their found keys on disk between plays. Every other kind (special,
    /// special endless, word and the run modes) starts each play afresh; its finds live in memory for that play.
    /// </summary>
    public static bool KeepsKeys(SceneInfo.ProtoType kind) => kind is SceneInfo.ProtoType.PT_Normal or SceneInfo.ProtoType.PT_MonthSupply
        or SceneInfo.ProtoType.PT_PlayerMaker or SceneInfo.ProtoType.PT_Cooperation or SceneInfo.ProtoType.PT_Spring2021
        // Hidden-event scenes keep their keys in the record too, though they are played by their own logic.
        or SceneInfo.ProtoType.PT_Merge;

    public RelationInfo? GetRelationInfo(int mainSceneId) => mRelationInfoMap.GetValueOrDefault(mainSceneId);

    public SceneInfo? GetMoonSceneInfo(int sceneId, MoonSceneType type)
    {
        int index = type switch { MoonSceneType.MST_Red => 0, MoonSceneType.MST_Blue => 1, MoonSceneType.MST_Purple => 2, _ => -1 };
        if (index >= 0 && mRelationInfoMap.TryGetValue(sceneId, out var relation) && index < relation.SubSceneId.Length)
            return GetSceneInfo(relation.SubSceneId[index]);
        FindGameLog.Log.Info("Error No SceneInfo id = " + sceneId + " type = " + type);
        return null;
    }

    public int GetMainIdByRelationId(int sceneId)
    {
        foreach (var relation in mRelationInfoMap.Values)
            if (relation.FindSubSceneId(sceneId)) return relation.MainSceneId;
        return sceneId;
    }

    /// <summary>Moons of a main scene with its sub-scenes, in whole percent of the moons possible.</summary>
    public int GetTotalSceneMoonProgress(SceneInfo info)
    {
        if (mPlayer?.GetScene(info.SceneName) is not { } record) return 0;
        int moons = record.GetMoonLevel();
        int possible = info.GetMoonMaxLevel();
        foreach (var colour in new[] { MoonSceneType.MST_Red, MoonSceneType.MST_Blue, MoonSceneType.MST_Purple })
        {
            if (mRelationInfoMap.ContainsKey(info.SceneId) && GetMoonSceneInfo(info.SceneId, colour) is { } sub)
            {
                possible += sub.GetMoonMaxLevel();
                if (mPlayer.GetScene(sub.SceneName) is { } subRecord) moons += subRecord.GetMoonLevel();
            }
        }
        return (int)MathF.Floor(moons / (float)possible * 100f);
    }

    // ---- bundles ----

    public SceneLoadState GetSceneState(string groupName) => mSceneLoadStateMap.GetValueOrDefault(groupName);

    public WaitForProgressCallback<string> LoadGlobalScene()
    {
        var key = GroupNamePrefix + GlobalSceneName;
        mSceneLoadStateMap[key] = SceneLoadState.Loading;
        var waiter = new WaitForProgressCallback<string>(key);
        waiter.ProgressCallback.OnFinish += OnSceneLoadFinished;
        RequireResources().LoadAssetBundleAsync(key, waiter.ProgressCallback);
        return waiter;
    }

    /// <summary>Starts loading the scene's bundle; none (logged) while it is loading or loaded.</summary>
    public WaitForProgressCallback<string>? LoadScene(SceneInfo sceneInfo)
    {
        if (GetSceneState(sceneInfo.ResName) != SceneLoadState.None)
        {
            FindGameLog.Log.Error("scene already load: " + sceneInfo.ResName);
            return null;
        }
        mSceneLoadStateMap[sceneInfo.ResName] = SceneLoadState.Loading;
        var waiter = new WaitForProgressCallback<string>(sceneInfo.ResName);
        waiter.ProgressCallback.OnFinish += OnSceneLoadFinished;
        waiter.ProgressCallback.OnError += OnSceneLoadError;
        RequireResources().LoadAssetBundleAsync(sceneInfo.GroupFileName, waiter.ProgressCallback);
        return waiter;
    }

    void OnSceneLoadFinished(string name, object? userData)
    {
        if (userData is string key) mSceneLoadStateMap[key] = SceneLoadState.Loaded;
    }

    void OnSceneLoadError(Exception e, object? userData)
    {
        if (userData is string key) mSceneLoadStateMap.Remove(key);
    }

    public void UnloadScene(string groupName)
    {
        var state = GetSceneState(groupName);
        if (state != SceneLoadState.Loaded)
        {
            FindGameLog.Log.Error("failed to unload scene: " + groupName + "  ,state:" + state);
            return;
        }
        mSceneLoadStateMap.Remove(groupName);
        RequireResources().ReleaseAssetBundle(GroupNamePrefix + groupName);
    }

    /// <summary>Starts creating the template <paramref name="name"/> of the scene group; the waiter's target is the template.</summary>
    public WaitForProgressCallback<T> CreateGameObject<T>(string name, string groupName) where T : class
    {
        var waiter = new WaitForProgressCallback<T>();
        if (!RequireResources().CreateResourceAsync(name, GroupNamePrefix + groupName, waiter.ProgressCallback))
            waiter.ProgressCallback.TouchError(new FindGameRequestException("no template " + name + " in " + GroupNamePrefix + groupName));
        return waiter;
    }

    public float GetSceneRootWidth() => SceneRoot?.RectTransform?.Size.X ?? 0;
    public float GetSceneRootHeight() => SceneRoot?.RectTransform?.Size.Y ?? 0;

    ResourceManager RequireResources() => mResources ?? throw new InvalidOperationException("the scene manager loads bundles once it has started");
}
