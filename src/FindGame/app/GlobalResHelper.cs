using System.Text.Json;
using System.Text.Json.Nodes;
using Solvane.Engine.Audio;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>
/// The sounds the scenes share: a value of 0 or more is an index into the global scene clips
/// (<see cref="GlobalResHelper.AudioClips"/>); -1 plays nothing, -2 the entry's own clip.
/// </summary>
public enum GlobalSoundRes
{
    GlobalResIndex_Assign = -2,
    GlobalResIndex_None = -1,
    GlobalResIndex_BGM1 = 0,
    GlobalResIndex_BGM2 = 1,
    GlobalResIndex_Click = 2,
    GlobalResIndex_FindOut = 3,
    GlobalResIndex_Win = 4,
    GlobalResIndex_BGM3 = 5,
}

/// <summary>
/// The record "GlobalResHelper" of the two global bundles as the content tool writes it: the names of its clips
/// and pictures (assets of the same bundle) and the props' pictures and name texts.
/// </summary>
public sealed class GlobalResHelperTemplate
{
    public const string kKind = "globalres";
    public string[] AudioClips { get; init; } = [];
    public string[] Sprites { get; init; } = [];
    /// <summary>The props' picture names, by <see cref="SceneLogicBase.GamePropType"/> name.</summary>
    public Dictionary<string, string> PropSprite { get; init; } = new(StringComparer.Ordinal);
    /// <summary>The props' name text ids, by <see cref="SceneLogicBase.GamePropType"/> name.</summary>
    public Dictionary<string, int> PropText { get; init; } = new(StringComparer.Ordinal);

    public static GlobalResHelperTemplate? Read(string name, byte[] bytes)
    {
        try
        {
            if (JsonNode.Parse(bytes) is not JsonObject o || o["kind"]?.GetValue<string>() != kKind) return null;
            static string[] Names(JsonNode? n) => [.. (n as JsonArray ?? []).Select(e => e?.GetValue<string>() ?? "")];
            var template = new GlobalResHelperTemplate { AudioClips = Names(o["AudioClips"]), Sprites = Names(o["Sprites"]) };
            foreach (var (key, value) in o["PropSprite"] as JsonObject ?? []) template.PropSprite[key] = value?.GetValue<string>() ?? "";
            foreach (var (key, value) in o["PropText"] as JsonObject ?? []) template.PropText[key] = value?.GetValue<int>() ?? 0;
            return template;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            FindGameLog.Log.Error("invalid " + GlobalBundles.kHelper + " record " + name + ": " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Checks the two global bundles' records: each names only assets its bundle holds, the UI record a picture and a
    /// text for every prop. Answers the scene record's clip names (empty without a record).
    /// </summary>
    public static string[] CheckBundles(string sceneBundle, string uiBundle, List<string> problems)
    {
        string[] clips = [];
        foreach (var (path, ui) in new[] { (sceneBundle, false), (uiBundle, true) })
        {
            if (SceneContentCheck.ReadBundle(path, problems) is not { } bundle) continue;
            var at = Path.GetFileName(path);
            if (!bundle.TryGetValue(GlobalBundles.kHelper, out var bytes) || Read(GlobalBundles.kHelper, bytes) is not { } record)
            {
                problems.Add(at + ": no " + GlobalBundles.kHelper + " record");
                continue;
            }
            foreach (var name in record.AudioClips.Concat(record.Sprites).Concat(record.PropSprite.Values))
                if (name.Length > 0 && !bundle.ContainsKey(name)) problems.Add(at + ": " + GlobalBundles.kHelper + " names " + name + ", which the bundle lacks");
            if (ui)
                foreach (var prop in Enum.GetNames<SceneLogicBase.GamePropType>())
                    if (!record.PropSprite.ContainsKey(prop) || record.PropText.GetValueOrDefault(prop) == 0) problems.Add(at + ": the prop " + prop + " has no picture or name");
            if (!ui) clips = record.AudioClips;
        }
        return clips;
    }

    /// <summary>The record's text; the content tool writes it, the start-up reads it back.</summary>
    public byte[] Write()
    {
        var o = new JsonObject
        {
            ["kind"] = kKind,
            ["AudioClips"] = new JsonArray([.. AudioClips.Select(c => (JsonNode)c)]),
            ["Sprites"] = new JsonArray([.. Sprites.Select(s => (JsonNode)s)]),
            ["PropSprite"] = new JsonObject(PropSprite.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            ["PropText"] = new JsonObject(PropText.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        };
        return System.Text.Encoding.UTF8.GetBytes(o.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }
}

/// <summary>
/// The holder of the find game's shared resources: one made from the global scene bundle's record (the scene
/// sounds, indexed by <see cref="GlobalSoundRes"/>) under the scene manager, one from the global UI bundle's (the
/// props' pictures and names) under the window manager. The game procedure keeps both.
/// </summary>
public sealed class GlobalResHelper : Component
{
    public AudioClip?[] AudioClips = [];
    public Sprite?[] Sprites = [];
    public SceneLogicBase.GamePropSprite PropSprite = new();
    public SceneLogicBase.GamePropText PropText = new();

    /// <summary>The group the holder's assets came from.</summary>
    public string group { get; private set; } = "";

    /// <summary>A new holder named after the record under <paramref name="parent"/>, its assets taken from <paramref name="group"/>.</summary>
    public static GlobalResHelper Instantiate(GlobalResHelperTemplate template, Node parent, ResourceManager resources, string group)
    {
        var helper = new Node(GlobalBundles.kHelper, parent).AddComponent<GlobalResHelper>();
        helper.group = group;
        T? Asset<T>(string name) where T : class => name.Length == 0 ? null : resources.CreateResource<T>(name, group);
        helper.AudioClips = [.. template.AudioClips.Select(Asset<AudioClip>)];
        helper.Sprites = [.. template.Sprites.Select(Asset<Sprite>)];
        string P(SceneLogicBase.GamePropType t) => template.PropSprite.GetValueOrDefault(t.ToString(), "");
        int N(SceneLogicBase.GamePropType t) => template.PropText.GetValueOrDefault(t.ToString());
        helper.PropSprite = new SceneLogicBase.GamePropSprite
        {
            Half = Asset<Sprite>(P(SceneLogicBase.GamePropType.Half)), ExtraTime = Asset<Sprite>(P(SceneLogicBase.GamePropType.ExtraTime)),
            Hint = Asset<Sprite>(P(SceneLogicBase.GamePropType.Hint)), Freeze = Asset<Sprite>(P(SceneLogicBase.GamePropType.Freeze)),
            Bigger = Asset<Sprite>(P(SceneLogicBase.GamePropType.Bigger)), Radar = Asset<Sprite>(P(SceneLogicBase.GamePropType.Radar)),
        };
        helper.PropText = new SceneLogicBase.GamePropText
        {
            Half = N(SceneLogicBase.GamePropType.Half), ExtraTime = N(SceneLogicBase.GamePropType.ExtraTime), Hint = N(SceneLogicBase.GamePropType.Hint),
            Freeze = N(SceneLogicBase.GamePropType.Freeze), Bigger = N(SceneLogicBase.GamePropType.Bigger), Radar = N(SceneLogicBase.GamePropType.Radar),
        };
        return helper;
    }

    /// <summary>The global scene clip at <paramref name="index"/>; none out of range.</summary>
    public AudioClip? Clip(int index) => index >= 0 && index < AudioClips.Length ? AudioClips[index] : null;

    /// <summary>The scene resource holder of <paramref name="app"/>, else of the running find game; none before the start-up made it (or when it failed).</summary>
    public static GlobalResHelper? Scene(GlobalObjects? app) => (app ?? GlobalObjects.Running()).GameProcedure is GameProcedure g ? g.GlobalSceneResHelper : null;

    /// <summary>The UI resource holder of <paramref name="app"/>; none before the start-up made it (or when it failed).</summary>
    public static GlobalResHelper? UI(GlobalObjects app) => app.GameProcedure is GameProcedure g ? g.GlobalUIResHelper : null;
}
