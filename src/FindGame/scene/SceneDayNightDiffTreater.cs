using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The treater of the timed scenes with day and night: it fills the scene's empty places with pictures of the
/// scene drawn at random (those whose name holds <see cref="PreName"/>), each in its day or its night look, then
/// chooses the keys. In pair mode a key is an object with its look of the other phase beside it, one shown by
/// day and the other by night (finding either counts once); in reverse mode a key looks the same by day and
/// night, while every other object is paired with its other look and changes at each switch. The phase comes
/// from the scene's day/night logic (the player-switched or the self-switching one).
/// </summary>
public class SceneDayNightDiffTreater : AbsSceneActorTreater
{
    public const string kMissionMismatch = "Mission num not equal to Totalstar num!!!";
    public const string kClone = "(Clone)";

    public string PreName = "";
    public bool Reverse;
    int mRandNum;
    Scene? mSceneRoot;

    /// <summary>The objects placed in the empty places, in the order they were placed.</summary>
    public IReadOnlyList<Actor> placed => mPlaced;
    readonly List<Actor> mPlaced = [];

    protected override void Treat(Scene scene)
    {
        mSceneRoot = scene;
        mRandNum = scene.SceneInfo?.GetMission(scene.SceneData) ?? 0;
        if (mRandNum != (scene.SceneInfo?.GetTotalStar(scene.SceneData) ?? 0))
        {
            FindGameLog.Log.Info(kMissionMismatch);
            return;
        }
        PreName = PreName.ToLowerInvariant();
        var names = scene.app?.services.Get<ResourceManager>().GetAllAssetNames(scene.GroupName) ?? [];
        MathUtility.ListRandSort(names, random);
        var places = new List<Node>();
        if (scene.ActorsNode != null)
            for (int i = 0; i < scene.ActorsNode.ChildCount; i++)
                if (scene.ActorsNode.GetChild(i) is var child && child.GetComponent<Actor>() == null) places.Add(child);
        int n = places.Count;
        foreach (var name in names)
        {
            var resName = Path.GetFileNameWithoutExtension(name);
            if (!resName.ToLowerInvariant().Contains(PreName, StringComparison.Ordinal) || n == 0) continue;
            n--;
            if (random.NextSingle() >= 0.5f) resName = resName.Replace("day", "night", StringComparison.Ordinal);
            var place = places[n];
            if (CreateActor(resName) is not { } actor) continue;
            PutAt(actor.Node, place, place.SiblingIndex);
            place.Destroy();
            mPlaced.Add(actor);
            scene.AppendActor(actor);
        }
        if (Reverse) GetKeyActorIndexByCountByReverse();
        else GetKeyActorIndexByCount();
    }

    /// <summary>The other look's name: "(Clone)" dropped, every "night" made "day", else every "day" made "night".</summary>
    public static string CounterpartName(string nodeName)
    {
        var name = nodeName.Replace(kClone, "", StringComparison.Ordinal);
        var other = name.Replace("night", "day", StringComparison.Ordinal);
        return other != name ? other : name.Replace("day", "night", StringComparison.Ordinal);
    }

    /// <summary>Pair mode: as many objects as the mission, each with its other look beside it; both are keys.</summary>
    public void GetKeyActorIndexByCount()
    {
        var pool = new List<Actor>(mPlaced);
        var keys = new List<Actor>();
        for (int i = 0; i < mRandNum; i++)
        {
            if (pool.Count == 0)
            {
                FindGameLog.Log.Error("the scene has fewer objects than its mission: " + keys.Count / 2 + " of " + mRandNum + " keys");
                break;
            }
            var actor = pool[random.Next(pool.Count)];
            pool.Remove(actor);
            if (CreateActor(CounterpartName(actor.Node.Name)) is not { } counterpart) { i--; continue; }
            PairVisibility(actor, counterpart);
            PutAt(counterpart.Node, actor.Node, -1);
            foreach (var a in new[] { counterpart, actor })
            {
                a.IsKey = true;
                a.Name = a.Node.Name;
                a.Node.AddComponent<FoundClick>();
                a.Initial(mSceneRoot!);
                mSceneRoot!.AddTreatedKey(a);
                keys.Add(a);
            }
            mSceneRoot!.RemoveActor(actor);
        }
        // The plain objects are set up where they stand; the keys follow them in key order (counterpart, object, ...).
        foreach (var actor in mSceneRoot!.ActorList) actor.Initial(mSceneRoot);
        foreach (var key in keys) mSceneRoot.AppendActor(key);
    }

    /// <summary>Reverse mode: as many objects as the mission are keys, the same by day and night; every other object gets its other look.</summary>
    public void GetKeyActorIndexByCountByReverse()
    {
        int count = mPlaced.Count;
        if (count < mRandNum) FindGameLog.Log.Error("the scene has fewer objects than its mission: " + count + " of " + mRandNum + " keys");
        var drawn = MathUtility.GetPartRandNum(count, Math.Min(mRandNum, count), random)!.ToHashSet();
        for (int i = 0; i < count; i++)
        {
            var actor = mPlaced[i];
            if (drawn.Contains(i))
            {
                actor.Node.AddComponent<FoundClick>();
                actor.Initial(mSceneRoot!);
                actor.IsKey = true;
                actor.Name = actor.Node.Name;
                mSceneRoot!.AddTreatedKey(actor);
                continue;
            }
            var counterpart = CreateActor(CounterpartName(actor.Node.Name));
            if (counterpart != null)
            {
                PairVisibility(actor, counterpart);
                PutAt(counterpart.Node, actor.Node, actor.Node.SiblingIndex + 1);
            }
            actor.Initial(mSceneRoot!);
            if (counterpart == null) continue;
            counterpart.Initial(mSceneRoot!);
            mSceneRoot!.AppendActor(counterpart);
        }
    }

    /// <summary>The object shows in the current phase, its other look in the other one.</summary>
    void PairVisibility(Actor actor, Actor counterpart)
    {
        bool day = mSceneRoot?.GetComponent<IDayNightLogic>()?.Day ?? true;
        foreach (var (a, shownByDay) in new[] { (actor, day), (counterpart, !day) })
        {
            a.Node.AddComponent<ActorVisibleManager>();
            var rule = a.Node.AddComponent<ActorVisibleDayNight>();
            (rule.Day, rule.Night) = (shownByDay, !shownByDay);
        }
    }

    /// <summary>An object made from the scene's picture of that name; none (logged) when the scene has no such picture.</summary>
    Actor? CreateActor(string resName)
    {
        if (mSceneRoot?.app?.services.Get<ResourceManager>().CreateResource<Sprite>(resName, mSceneRoot.GroupName) is not { } sprite)
        {
            FindGameLog.Log.Error("the scene has no picture " + resName);
            return null;
        }
        var node = Node.CreateUI(resName + kClone, mSceneRoot.ActorsNode ?? mSceneRoot.Node);
        var image = node.AddComponent<Image>();
        image.Sprite = sprite;
        var actor = node.AddComponent<Actor>();
        actor.BodyPart[0] = image;
        actor.IconSprite = resName;
        return actor;
    }

    /// <summary>The node takes the other's parent, place, size and scale, at a sibling place (-1: last).</summary>
    static void PutAt(Node node, Node like, int sibling)
    {
        node.SetParent(like.Parent, worldPositionStays: false);
        if (node.RectTransform is { } rect && like.RectTransform is { } at)
        {
            rect.AnchoredPosition = at.AnchoredPosition;
            rect.SizeDelta = at.SizeDelta;
        }
        node.LocalScale = like.LocalScale;
        if (sibling >= 0) node.SiblingIndex = sibling;
    }
}
