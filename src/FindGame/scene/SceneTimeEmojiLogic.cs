using System.Numerics;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>A place for an emoji in an emoji scene's column: a good or a bad one.</summary>
public sealed class EmojiActorMark : Component
{
    public bool isGood;
}

/// <summary>
/// The treater of the emoji scenes: it moves the two columns to the screen's edges (good ones right, bad ones
/// left), fills their places with emoji of the right kind drawn at random, and makes the pairs: as many emoji as
/// the mission each get a copy in a place kept free of their kind; both are keys.
/// </summary>
public sealed class SceneTimeEmojiTreater : AbsSceneActorTreater
{
    public const string kEmpty = "ActorList already is empty!!!";

    public string PreGoodName = "good";
    public string PreBadName = "bad";
    public int DistanceSide = 100;
    Scene? mSceneRoot;
    int mRandnum;

    protected override void Treat(Scene scene)
    {
        mSceneRoot = scene;
        mRandnum = scene.SceneInfo?.GetMission(scene.SceneData) ?? 0;
        scene.SceneData?.SetCountsPairs();
        var names = scene.app?.services.Get<ResourceManager>().GetAllAssetNames(scene.GroupName) ?? [];
        MathUtility.ListRandSort(names, random);
        var good = new List<Node>();
        var bad = new List<Node>();
        if (scene.LogicBackgroundNodes.Length > 0)
        {
            var columns = scene.LogicBackgroundNodes[0];
            for (int c = 0; c < columns.ChildCount; c++)
            {
                var column = columns.GetChild(c);
                if (column.ChildCount == 0) continue;
                var slots = column.GetChild(0);
                Node last = slots;
                for (int i = 0; i < slots.ChildCount; i++)
                {
                    last = slots.GetChild(i);
                    if (last.GetComponent<EmojiActorMark>() is { } mark) (mark.isGood ? good : bad).Add(last);
                }
                if (last.GetComponent<EmojiActorMark>() is { } side) autoadpter(column, side.isGood);
            }
        }
        int count = good.Count + bad.Count;
        MathUtility.ListRandSort(good, random);
        MathUtility.ListRandSort(bad, random);
        int a = mRandnum > 0 ? random.Next(mRandnum) : 0;
        var placed = new List<Actor>();
        string goodName = PreGoodName.ToLowerInvariant(), badName = PreBadName.ToLowerInvariant();
        int nameIndex = 0;
        for (int filled = 0; filled < count - mRandnum && nameIndex < names.Count; nameIndex++)
        {
            var resName = Path.GetFileNameWithoutExtension(names[nameIndex]);
            var lower = resName.ToLowerInvariant();
            bool isGood = lower.Contains(goodName, StringComparison.Ordinal), isBad = lower.Contains(badName, StringComparison.Ordinal);
            Node? slot = null;
            if (isGood && good.Count > a) { slot = good[^1]; good.RemoveAt(good.Count - 1); }
            if (isBad && bad.Count > mRandnum - a) { slot = bad[^1]; bad.RemoveAt(bad.Count - 1); }
            if (slot == null || CreateActor(resName, resName + SceneDayNightDiffTreater.kClone) is not { } actor) continue;
            PutIn(actor.Node, slot);
            placed.Add(actor);
            filled++;
        }
        // The pairs: each picked emoji gets a copy in a free place of its kind; both are keys, set up (and so
        // joining the scene's keys) picked one first, after every plain emoji.
        var keys = new List<Actor>();
        int pairs = 0;
        var pool = new List<Actor>(placed);
        while (pairs < mRandnum)
        {
            if (pool.Count == 0)
            {
                FindGameLog.Log.Info(kEmpty);
                break;
            }
            var actor = pool[random.Next(pool.Count)];
            pool.Remove(actor);
            var name = actor.Node.Name;
            // A name holding both words takes a free good place when one is left, else a bad one.
            List<Node>? kind = name.Contains(PreGoodName, StringComparison.Ordinal) && good.Count > 0 ? good
                : name.Contains(PreBadName, StringComparison.Ordinal) && bad.Count > 0 ? bad : null;
            if (kind == null) continue;
            var slot = kind[^1];
            kind.RemoveAt(kind.Count - 1);
            if (CreateActor(actor.IconSprite, name + SceneDayNightDiffTreater.kClone) is not { } copy) continue;
            PutIn(copy.Node, slot);
            foreach (var key in new[] { actor, copy })
            {
                key.IsKey = true;
                key.Name = key.Node.Name;
                key.Node.AddComponent<FoundClick>();
                keys.Add(key);
            }
            pairs++;
        }
        foreach (var plain in placed.Where(p => !p.IsKey))
        {
            plain.Initial(scene);
            scene.AppendActor(plain);
        }
        foreach (var key in keys)
        {
            key.Initial(scene);
            scene.AddTreatedKey(key);
        }
        foreach (var key in keys) scene.AppendActor(key);
    }

    /// <summary>The column moves to its edge: good ones right, bad ones left.</summary>
    public void autoadpter(Node column, bool isgood)
    {
        float x = (mSceneRoot?.Node.GetComponent<MapScrollView>()?.content?.Size.X ?? 1080) / 2 - DistanceSide;
        var p = column.LocalPosition;
        column.LocalPosition = new Vector3(p.X + (isgood ? x : -x), p.Y, p.Z);
    }

    Actor? CreateActor(string resName, string nodeName)
    {
        if (mSceneRoot?.app?.services.Get<ResourceManager>().CreateResource<Sprite>(resName, mSceneRoot.GroupName) is not { } sprite)
        {
            FindGameLog.Log.Error("the scene has no picture " + resName);
            return null;
        }
        var node = Node.CreateUI(nodeName, mSceneRoot.ActorsNode ?? mSceneRoot.Node);
        var image = node.AddComponent<Image>();
        image.Sprite = sprite;
        var actor = node.AddComponent<Actor>();
        actor.BodyPart[0] = image;
        actor.IconSprite = resName;
        return actor;
    }

    static void PutIn(Node node, Node slot)
    {
        node.SetParent(slot.Parent, worldPositionStays: false);
        node.RectTransform!.AnchoredPosition = slot.RectTransform!.AnchoredPosition;
        node.RectTransform.SizeDelta = slot.RectTransform.SizeDelta;
        node.LocalScale = slot.LocalScale;
        node.SiblingIndex = slot.SiblingIndex;
        slot.Destroy();
    }
}

/// <summary>
/// The emoji play: a timed scene whose keys come in groups of <see cref="GroupNum"/> alike emoji (an emoji and
/// its copy); the player taps the members one after the other, a finger marking each; a complete group gets its
/// found marks and counts one pair. A tap on an emoji of another family, on a plain emoji or on a found one
/// drops the group begun.
/// </summary>
public class SceneTimeEmojiLogic : SceneTimeLogic
{
    public const string kFinger = EmojiPairRules.kFinger;
    readonly EmojiPairRules mRules = new();

    public int GroupNum { get => mRules.GroupNum; set => mRules.GroupNum = value; }
    public float MarkScale { get => mRules.MarkScale; set => mRules.MarkScale = value; }
    public float FingerScale { get => mRules.FingerScale; set => mRules.FingerScale = value; }
    public IReadOnlyDictionary<string, Node> group => mRules.group;
    public IReadOnlyDictionary<string, Node> unfoundKeys => mRules.unfoundKeys;

    public override void OnInitial()
    {
        base.OnInitial();
        SceneRoot.EventHandler.RegisterJsonEvent(GlobalEventName.EventName_SceneStart, _ => mRules.Start(SceneRoot));
    }

    public override void OnActorBeFound(object? data) => mRules.OnFound(SceneRoot, data, CheckMission);

    /// <summary>A tap on a plain emoji or a found one drops the group begun; a tap on the ground leaves it.</summary>
    public override void OnSceneClick(object? data)
    {
        mRules.OnTap(data);
        base.OnSceneClick(data);
    }

    /// <summary>Each member counts as found; the pairs found (half the keys) complete the mission.</summary>
    public override void CheckMission(Actor actor)
    {
        CheckPairMission(actor);
        NoteSecondsLeft();
    }
}

/// <summary>
/// The pair rules of the emoji plays (a timed scene, a survival round): a tap on a key marks it with a finger and
/// starts or grows a group of alike emoji (each name holding the other's); a tap on an emoji unlike the group, or
/// on a plain or found one, drops the group; a group of <see cref="GroupNum"/> is found at once, each member marked.
/// </summary>
public sealed class EmojiPairRules
{
    public const string kFinger = "NewbieFiger";
    public int GroupNum = 2;
    public float MarkScale = 1;
    public float FingerScale = 1;
    int mFindTargetNum;
    readonly Dictionary<string, Node> mSameMarkMap = new(StringComparer.Ordinal);
    readonly Dictionary<string, Node> mFindItemMap = new(StringComparer.Ordinal);
    readonly Dictionary<string, Node> mSceneItemMap = new(StringComparer.Ordinal);
    Scene? mScene;

    public IReadOnlyDictionary<string, Node> group => mFindItemMap;
    public IReadOnlyDictionary<string, Node> unfoundKeys => mSceneItemMap;

    public void Start(Scene scene)
    {
        mScene = scene;
        foreach (var actor in scene.KeyActorList) mSceneItemMap.TryAdd(actor.Name, actor.Node);
    }

    /// <summary>A key reported found: it joins the group, and a full group's members each go to <paramref name="checkMission"/>.</summary>
    public void OnFound(Scene scene, object? data, Action<Actor> checkMission)
    {
        mScene = scene;
        if (data is not Actor actor || mFindItemMap.ContainsKey(actor.Name) || !mSceneItemMap.ContainsKey(actor.Name)) return;
        var tapped = actor.Node.Name;
        foreach (var member in mFindItemMap.Values)
            if (!member.Name.Contains(tapped, StringComparison.Ordinal) && !tapped.Contains(member.Name, StringComparison.Ordinal))
            {
                DropGroup();
                return;
            }
        if (Finger(actor, kFinger, FingerScale) is not { } finger)
        {
            FindGameLog.Log.Info("Finger resources losted!!!");
            return;
        }
        mFindTargetNum++;
        mSameMarkMap[actor.Name] = finger;
        mFindItemMap[actor.Name] = actor.Node;
        if (mFindTargetNum < GroupNum) return;
        mFindTargetNum = 0;
        var members = mFindItemMap.ToList();
        foreach (var (name, node) in members)
        {
            if (mSameMarkMap.TryGetValue(name, out var f) && Node.IsAlive(f)) f.Destroy();
            if (node.GetComponent<Actor>() is { } member) Finger(member, EffectManager.kFoundMark, MarkScale);
            mSceneItemMap.Remove(name);
        }
        mSameMarkMap.Clear();
        foreach (var (_, node) in members)
            if (node.GetComponent<Actor>() is { } member) checkMission(member);
        mFindItemMap.Clear();
        scene.PlayFindOut();
        scene.SceneUI?.SetItemState(actor, SceneUIBase.ActorIconState.Found, scene.player?.settings.ShowIconTextTime ?? 1f);
    }

    /// <summary>A tap on a plain emoji or a found one drops the group begun; a tap on the ground leaves it.</summary>
    public void OnTap(object? data)
    {
        if (data is Actor actor && !mSceneItemMap.ContainsKey(actor.Name)) DropGroup();
    }

    Node? Finger(Actor actor, string effect, float scale) =>
        actor.Node.RectTransform is { } rect && mScene?.SelectedActorsNode is { } parent
            ? EffectManager.Show(mScene.app, effect, rect.ScreenRect.Center, scale, parent) : null;

    void DropGroup()
    {
        foreach (var finger in mSameMarkMap.Values)
            if (Node.IsAlive(finger)) finger.Destroy();
        mSameMarkMap.Clear();
        mFindItemMap.Clear();
        mFindTargetNum = 0;
    }
}
