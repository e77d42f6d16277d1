using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// One endless run: the main scene and its record (best scores), the rank week, the props left and the score
/// (keys found). The run plays the first of the main scene's sub-scenes after they are shuffled in place.
/// </summary>
public sealed class EndlessData : ModeDataBase
{
    public int PropHintCount;
    public int PropHalfCount;
    public int PropExtraTimeCount;
    public int FoundKeyActorCount;

    public EndlessData(GlobalObjects app, int targetSceneId, long rankRefreshTime, int staminaCost = 0)
        : base(app, targetSceneId, rankRefreshTime, staminaCost)
    {
        var settings = app.services.Get<GameSetting>();
        PropHintCount = settings?.EndlessPropHintCount ?? 0;
        PropHalfCount = settings?.EndlessPropHalfCount ?? 0;
        PropExtraTimeCount = settings?.EndlessPropExtraTimeCount ?? 0;
        Shuffle(SubSceneIds, app.random);
    }

    public override int CurrentSceneId => SubSceneIds.Length > 0 ? SubSceneIds[0] : 0;
}

/// <summary>
/// The catalogue of an endless scene's actors by tags (table "Scene", sheet "EndlessMode", under the scene's
/// endless id; tag names from sheet "ActorTag" of table "Table"), the tag queries that fill the slots (cached
/// by query), the live register of which slots show an actor of each tag, and the draw of wanted tags.
/// </summary>
public sealed class EndlessSheet
{
    public const string kSheet = "EndlessMode";
    public const string kTagSheet = "ActorTag";

    readonly Dictionary<string, List<string>> mTagListByActor = new(StringComparer.Ordinal);
    readonly Dictionary<string, HashSet<string>> mActorListByTag = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<string>> mCacheActorListByTags = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> mTagTextIdMap = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<ActorTag>> mActorTagListMap = new(StringComparer.Ordinal);
    readonly Random mRandom;
    int mEndlessId;

    public EndlessSheet(Random random) => mRandom = random;

    public List<string> KeyTagList { get; } = [];
    public int endlessId => mEndlessId;

    public void Initial(SceneManager? catalogue, TableManager? tables, int sceneId) =>
        Initial(catalogue?.GetSceneInfo(sceneId)?.EndlessId ?? 0, tables?.GetTable(SceneManager.kSceneTable)?[kSheet] as JsonObject, tables?.GetTable(TableManager.kTable)?[kTagSheet]);

    public void Initial(int endlessId, JsonObject? endlessSheet, JsonNode? tagSheet)
    {
        mEndlessId = endlessId;
        var rows = endlessSheet?[endlessId.ToString(System.Globalization.CultureInfo.InvariantCulture)] as JsonArray;
        if (rows == null) FindGameLog.Log.Error("no endless rows for the endless id " + endlessId);
        foreach (var row in (rows ?? []).OfType<JsonObject>())
        {
            var name = row["ActorName"]?.ToString() ?? "";
            if (mTagListByActor.ContainsKey(name))
            {
                FindGameLog.Log.Error("actorName has exist:" + name);
                continue;
            }
            var tagText = row["Tag"]?.ToString() ?? "";
            var tags = tagText.Length == 0 ? [] : tagText.Split(',').ToList();
            mTagListByActor[name] = tags;
            foreach (var tag in tags)
            {
                if (!mActorListByTag.TryGetValue(tag, out var set)) mActorListByTag[tag] = set = new HashSet<string>(StringComparer.Ordinal);
                set.Add(name);
                if (!KeyTagList.Contains(tag)) KeyTagList.Add(tag);
            }
        }
        IEnumerable<JsonObject> tagRows = tagSheet switch
        {
            JsonArray list => list.OfType<JsonObject>(),
            JsonObject byKey => byKey.Select(kv => kv.Value).OfType<JsonObject>(),
            _ => [],
        };
        foreach (var row in tagRows)
            mTagTextIdMap[row["TagName"]?.ToString() ?? ""] = SceneInfo.Int(row, "TextId");
    }

    /// <summary>The cache key of a query: the required tags marked "_r" and the tags, in ascending order, each after a "_".</summary>
    public static string BuildTagKey(IReadOnlyList<string>? requireTags, IReadOnlyList<string>? tags)
    {
        var items = new List<string>();
        foreach (var r in requireTags ?? []) items.Add(r + "_r");
        items.AddRange(tags ?? []);
        items.Sort(StringComparer.Ordinal);
        return string.Concat(items.Select(i => "_" + i));
    }

    /// <summary>
    /// The actors that have every known required tag and at least one of <paramref name="tags"/>; the list is
    /// shared with the cache (callers do not change it). Empty results are not cached.
    /// </summary>
    public IReadOnlyList<string> GetActorListByTag(IReadOnlyList<string>? requireTags, IReadOnlyList<string>? tags)
    {
        var key = BuildTagKey(requireTags, tags);
        if (mCacheActorListByTags.TryGetValue(key, out var cached)) return cached;
        HashSet<string>? required = null;
        foreach (var r in requireTags ?? [])
        {
            if (!mActorListByTag.TryGetValue(r, out var set)) continue;
            if (required == null) required = new HashSet<string>(set, StringComparer.Ordinal);
            else required.IntersectWith(set);
        }
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in tags ?? [])
            if (mActorListByTag.TryGetValue(t, out var set)) wanted.UnionWith(set);
        if (required != null) wanted.IntersectWith(required);
        // Row order, so a draw does not depend on the hash order.
        var result = mTagListByActor.Keys.Where(wanted.Contains).ToList();
        if (result.Count > 0) mCacheActorListByTags[key] = result;
        return result;
    }

    public string GetRandomActorByTag(IReadOnlyList<string>? requireTags, IReadOnlyList<string>? tags)
    {
        var list = GetActorListByTag(requireTags, tags);
        if (list.Count == 0)
        {
            FindGameLog.Log.Error("NotFoundActor");
            FindGameLog.Log.Error("requireTag:" + string.Concat((requireTags ?? []).Select(t => t + " ")));
            FindGameLog.Log.Error("Tag:" + string.Concat((tags ?? []).Select(t => t + " ")));
            return "";
        }
        return list[mRandom.Next(list.Count)];
    }

    public IReadOnlyList<string>? GetTagByActorName(string actorName) => mTagListByActor.GetValueOrDefault(actorName);
    public int GetTextIdByTag(string tag) => mTagTextIdMap.GetValueOrDefault(tag);

    public bool CheckActorTag(string actorName, string tag)
    {
        if (!mTagListByActor.TryGetValue(actorName, out var tags))
        {
            FindGameLog.Log.Error("ActorNotFound:" + actorName + " tag:" + tag);
            return false;
        }
        return tags.Contains(tag, StringComparer.Ordinal);
    }

    public void AddActor(ActorTag slot)
    {
        if (slot.Actor == null) return;
        foreach (var tag in slot.ActorTags)
        {
            if (!mActorTagListMap.TryGetValue(tag, out var list)) mActorTagListMap[tag] = list = [];
            if (!list.Contains(slot)) list.Add(slot);
        }
    }

    public void RemoveActor(ActorTag slot)
    {
        foreach (var tag in slot.ActorTags)
        {
            if (!mActorTagListMap.TryGetValue(tag, out var list)) continue;
            list.Remove(slot);
            if (list.Count == 0) mActorTagListMap.Remove(tag);
        }
    }

    public IReadOnlyList<ActorTag>? GetActorTagListByTag(string tag) => mActorTagListMap.GetValueOrDefault(tag);
    public int GetActorCountByTag(string tag) => mActorTagListMap.TryGetValue(tag, out var list) ? list.Count : 0;

    /// <summary>The tags on show that have a display text (text id above 1).</summary>
    public List<string> GetTagList() => [.. mActorTagListMap.Keys.Where(t => GetTextIdByTag(t) > 1)];

    /// <summary>
    /// Tops <paramref name="current"/> up to <paramref name="wanted"/> tags from those on show and not yet
    /// wanted; each asks for the larger of two draws from 1 to min(on show, 3). Answers the tags drawn.
    /// </summary>
    public Dictionary<string, int> GetRandomTag(OrderedTagMap current, int wanted)
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        var candidates = GetTagList().Where(t => !current.Contains(t)).ToList();
        while (current.Count < wanted && candidates.Count > 0)
        {
            int i = mRandom.Next(candidates.Count);
            var tag = candidates[i];
            int m = Math.Clamp(GetActorCountByTag(tag) + 1, 1, 4) - 1;
            int count = Math.Max(mRandom.Next(1, m + 1), mRandom.Next(1, m + 1));
            current.Add(tag, count);
            result[tag] = count;
            candidates.RemoveAt(i);
        }
        return result;
    }
}

/// <summary>The wanted tags with their counts left, in display order: a tag drawn takes the place of the one it replaces.</summary>
public sealed class OrderedTagMap
{
    readonly List<(string tag, int count)> mItems = [];
    readonly List<int> mFree = [];

    public int Count => mItems.Count(i => i.tag.Length > 0);
    public bool Contains(string tag) => mItems.Any(i => i.tag == tag);
    public IEnumerable<(string tag, int count)> Entries => mItems.Where(i => i.tag.Length > 0);
    /// <summary>Every place in order; an emptied place shows as an empty tag until a new tag fills it.</summary>
    public IReadOnlyList<(string tag, int count)> Places => mItems;

    public void Add(string tag, int count)
    {
        if (mFree.Count > 0)
        {
            int at = mFree.Min();
            mFree.Remove(at);
            mItems[at] = (tag, count);
        }
        else mItems.Add((tag, count));
    }

    public int Get(string tag) => mItems.FirstOrDefault(i => i.tag == tag).count;

    /// <summary>Lowers the tag's count by one; a count of one removes the tag (true).</summary>
    public bool CountDown(string tag)
    {
        int at = mItems.FindIndex(i => i.tag == tag);
        if (at < 0) return false;
        if (mItems[at].count > 1)
        {
            mItems[at] = (tag, mItems[at].count - 1);
            return false;
        }
        mItems[at] = ("", 0);
        mFree.Add(at);
        return true;
    }
}

/// <summary>
/// An actor slot of an endless scene: fills itself with an actor chosen by its tags, shows it with the
/// actor's picture from the scene's bundle, and tells the sheet while it shows one.
/// </summary>
public sealed class ActorTag : Component
{
    public List<string> RequireTag = [];
    public List<string> Tag = [];
    public Vector2 SlotSize = new(120, 120);
    Scene? mSceneRoot;
    public string ActorName { get; private set; } = "";
    public Actor? Actor { get; private set; }
    public IReadOnlyList<string> ActorTags { get; private set; } = [];
    public EndlessSheet? EndlessSheet { get; private set; }

    public void Initial(Scene scene, EndlessSheet sheet)
    {
        mSceneRoot = scene;
        EndlessSheet = sheet;
    }

    public bool GenerateRandomActor()
    {
        if (Actor != null || EndlessSheet == null) return false;
        var name = EndlessSheet.GetRandomActorByTag(RequireTag, Tag);
        if (name.Length == 0)
        {
            FindGameLog.Log.Error("NotFoundActor:" + Node.Name);
            return false;
        }
        return SetActor(name, EndlessSheet.GetTagByActorName(name) ?? []);
    }

    public bool SetActor(string actorName, IReadOnlyList<string> tags)
    {
        if (Actor != null) return false;
        Actor = CreateActor(actorName);
        ActorName = actorName;
        ActorTags = tags;
        UIUtility.SetZero(Actor.Node);
        EndlessSheet?.AddActor(this);
        return true;
    }

    /// <summary>The slot's actor: a found-by-tap actor showing the picture <paramref name="actorName"/> of the scene's bundle.</summary>
    public Actor CreateActor(string actorName) => CreatePictureActor(Node, SlotSize, mSceneRoot, actorName);

    /// <summary>
    /// An actor made at run time under <paramref name="parent"/>: found by a tap, showing the picture
    /// <paramref name="picture"/> of the scene's bundle on its main part, set up for the scene.
    /// </summary>
    public static Actor CreatePictureActor(Node parent, Vector2 size, Scene? scene, string picture)
    {
        var node = Node.CreateUI("Actor_" + picture, parent);
        node.RectTransform!.SetSize(size);
        var image = node.AddComponent<Image>();
        if (scene?.app?.services.Get<ResourceManager>() is { } res && scene.GroupName.Length > 0)
            image.Sprite = res.CreateResource<Sprite>(picture, scene.GroupName);
        var actor = node.AddComponent<Actor>();
        actor.Name = picture;
        actor.BodyPart[0] = image;
        node.AddComponent<FoundClick>();
        if (scene != null) actor.Initial(scene);
        return actor;
    }

    public void RemoveActorTag() => EndlessSheet?.RemoveActor(this);

    public void RemoveActor()
    {
        Actor?.Node.Destroy();
        Actor = null;
        ActorName = "";
        ActorTags = [];
    }
}

/// <summary>
/// The tag slots of an endless scene at play: its sheet, its slots and the wanted tags with their counts; an
/// actor on show is a key while one of its tags is wanted. The endless and special endless logics share it.
/// </summary>
public sealed class EndlessTagRun(Random random)
{
    public EndlessSheet sheet { get; } = new(random);
    public ActorTag[] slots { get; private set; } = [];
    public OrderedTagMap wanted { get; } = new();

    /// <summary>Reads the scene's rows and fills every slot under <paramref name="actorsNode"/>.</summary>
    public void Initial(Scene scene, int sceneId)
    {
        sheet.Initial(scene.app?.services.Get<SceneManager>(), scene.app?.services.Get<TableManager>(), sceneId);
        var found = new List<ActorTag>();
        scene.ActorsNode?.GetComponentsInChildren(found, includeInactive: true);
        slots = [.. found];
        foreach (var slot in slots)
        {
            slot.Initial(scene, sheet);
            slot.GenerateRandomActor();
        }
    }

    /// <summary>Tops the wanted tags up to <paramref name="count"/> (at most three) and shows them in the HUD's three places (text id 0 hides one).</summary>
    public void RefreshCurrentTag(int count, Action<int, int, int> setText)
    {
        sheet.GetRandomTag(wanted, Math.Clamp(count, 0, 3));
        var places = wanted.Places;
        for (int i = 0; i < 3; i++)
        {
            var (tag, left) = i < places.Count ? places[i] : ("", 0);
            setText(i, left, tag.Length == 0 ? 0 : sheet.GetTextIdByTag(tag));
        }
    }

    public void RefreshActorIsKey()
    {
        foreach (var slot in slots)
            if (slot.Actor is { } actor) actor.IsKey = wanted.Entries.Any(e => sheet.CheckActorTag(slot.ActorName, e.tag));
    }

    public void RefreshActorTag()
    {
        foreach (var slot in slots) slot.GenerateRandomActor();
    }

    /// <summary>A slot's actor was found: its wanted tags count down; answers whether one was finished.</summary>
    public bool CountDown(ActorTag slot)
    {
        bool finished = false;
        foreach (var tag in sheet.GetTagByActorName(slot.ActorName) ?? [])
            if (wanted.Contains(tag) && wanted.CountDown(tag)) finished = true;
        slot.RemoveActorTag();
        return finished;
    }

    /// <summary>The hint's target: a wanted tag at random, and one of its slots at random.</summary>
    public Actor? HintTarget()
    {
        var tags = wanted.Entries.Select(e => e.tag).ToList();
        if (tags.Count == 0) return null;
        var tagged = sheet.GetActorTagListByTag(tags[random.Next(tags.Count)]);
        return tagged == null || tagged.Count == 0 ? null : tagged[random.Next(tagged.Count)].Actor;
    }

    /// <summary>A tap on a slot's actor that is not wanted.</summary>
    public static bool IsWrongTap(Actor actor) => !actor.IsKey && actor.Node.Parent?.GetComponent<ActorTag>() != null;

    /// <summary>A tapped actor ignores taps for 1.5 seconds.</summary>
    public static IEnumerator DelayActiveClickArea(Actor actor)
    {
        if (actor.MainImage is not { } image) yield break;
        image.RaycastTarget = false;
        yield return new Solvane.Engine.Coroutines.WaitForSeconds(Actor.kBeFoundCoolDown);
        if (Component.IsAlive(image)) image.RaycastTarget = true;
    }
}
