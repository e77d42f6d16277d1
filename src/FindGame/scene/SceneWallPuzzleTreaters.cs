using System.Collections;
using System.Numerics;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>The scene's mission as the treaters read it; a negative one counts as none.</summary>
static class TreaterMission
{
    public static int Of(Scene scene) => Math.Max(0, scene.SceneInfo?.GetMission(scene.SceneData) ?? 0);

    /// <summary>An actor of the scene becomes a key of this play, named by its node, found by a tap.</summary>
    public static void MakeKey(Scene scene, Actor actor, float iconOffset)
    {
        actor.IsKey = true;
        actor.IconOffset = iconOffset;
        actor.Name = actor.Node.Name;
        actor.EnsureFoundClick();
        actor.Initial(scene);
        scene.AddTreatedKey(actor);
    }

    /// <summary>Mission random actors become the keys, in the order drawn, and move to the end of the actor list.</summary>
    public static List<Actor> DrawKeys(Scene scene, Random random, float iconOffset)
    {
        var pool = scene.ActorList.ToList();
        var keys = new List<Actor>();
        for (int k = TreaterMission.Of(scene); k > 0 && pool.Count > 0; k--)
        {
            var actor = pool[random.Next(pool.Count)];
            pool.Remove(actor);
            MakeKey(scene, actor, iconOffset);
            keys.Add(actor);
        }
        if (keys.Count < Of(scene)) FindGameLog.Log.Error("the scene has fewer actors than its mission: " + keys.Count);
        foreach (var key in keys) scene.MoveActorToEnd(key);
        return keys;
    }
}

/// <summary>The great wall's treater: as many random actors as the mission become this play's keys, kept last in the actor list.</summary>
public sealed class SceneGreatWallTreater : AbsSceneActorTreater
{
    public float ActorIconOffset;
    Scene? mSceneRoot;

    protected override void Treat(Scene scene)
    {
        mSceneRoot = scene;
        TreaterMission.DrawKeys(scene, random, ActorIconOffset);
    }
}

/// <summary>
/// The treater of scenes whose objects start hidden until the player's loudness reveals them: when the mission is the
/// star total, that many distinct actors become keys in their places, and every actor shows its hidden look.
/// </summary>
public class SceneScreamingGreatWallTreater : AbsSceneActorTreater
{
    public const string kMismatch = "Mission num not equal to Totalstar num!!!";
    public int ShowIndex;
    public int HideIndex = 1;
    public float ActorIconOffset;

    protected override void Treat(Scene scene)
    {
        int mission = TreaterMission.Of(scene), total = scene.SceneInfo?.GetTotalStar(scene.SceneData) ?? 0;
        if (mission != total)
        {
            FindGameLog.Log.Error(kMismatch);
            return;
        }
        var chosen = MathUtility.GetPartRandNum(scene.ActorList.Count, mission, random);
        if (chosen == null)
        {
            FindGameLog.Log.Error("the scene has fewer actors than its mission: " + scene.ActorList.Count);
            return;
        }
        var picked = new HashSet<int>(chosen);
        var actors = scene.ActorList.ToList();
        for (int i = 0; i < actors.Count; i++)
            if (picked.Contains(i)) TreaterMission.MakeKey(scene, actors[i], ActorIconOffset);
        foreach (var actor in scene.ActorList) actor.ShowAssignPart(HideIndex);
    }
}

/// <summary>The volume scenes' treater: as the screaming great wall's (a key needs its tap finder here too: the templates give one to fixed keys only).</summary>
public sealed class SceneTimeVolumeLogicTreater : SceneScreamingGreatWallTreater;

/// <summary>
/// The puzzle's treater: every piece (child of the actors node) turns by a fixed angle after random waits, the
/// pieces swap places at once and again every <see cref="TimeRandom"/> real seconds, and as many random actors as
/// the mission are this play's keys.
/// </summary>
public sealed class ScenePuzzleTreater : AbsSceneActorTreater
{
    public float LowDuation;
    public float HighDuation;
    public float TimeRandom = 10;
    public int rotation = 90;
    readonly List<Node> mItemTrans = [];
    int mKeyCount;

    public IReadOnlyList<Node> itemtrans => mItemTrans;

    protected override void Treat(Scene scene)
    {
        mKeyCount = TreaterMission.Of(scene);
        if (scene.ActorsNode is { } pieces)
            for (int i = 0; i < pieces.ChildCount; i++)
            {
                var piece = pieces.GetChild(i);
                mItemTrans.Add(piece);
                var turn = piece.AddComponent<AutoRotation>();
                turn.random = random;
                turn.Initial(LowDuation, HighDuation, rotation);
            }
        // A key must answer a tap: a piece made a key gets a tap finder when it has none.
        TreaterMission.DrawKeys(scene, random, Actor.kNoIconOffset);
        RandomPosition();
        StartCoroutine(CoShuffle());
    }

    IEnumerator CoShuffle()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(TimeRandom);
            RandomPosition();
        }
    }

    /// <summary>Each piece i in turn swaps places with piece p(i) of a fresh random permutation p.</summary>
    public void RandomPosition()
    {
        var p = MathUtility.GetRand(mItemTrans.Count, random);
        for (int i = 0; i < mItemTrans.Count; i++)
        {
            var (a, b) = (mItemTrans[i], mItemTrans[p[i]]);
            if (a.RectTransform is { } ra && b.RectTransform is { } rb) (ra.AnchoredPosition, rb.AnchoredPosition) = (rb.AnchoredPosition, ra.AnchoredPosition);
            else (a.LocalPosition, b.LocalPosition) = (b.LocalPosition, a.LocalPosition);
        }
    }
}

/// <summary>
/// The same-pictures treater: the pictures of the scene's bundle whose name holds <see cref="PreName"/>, in random
/// order, fill the empty places one by one; a coin decides, while the mission allows, whether a picture is placed
/// twice, the two copies then being this play's keys (two keys each, counted as one pair); when the pictures left
/// are just enough for the pairs the mission asks for, they are paired without a coin. Single pictures are scenery.
/// </summary>
public sealed class SceneTimeSameTreater : AbsSceneActorTreater
{
    public string PreName = "";
    int mRandnum;

    public SceneTimeSameTreater WithPreName(string preName) { PreName = preName.ToLowerInvariant(); return this; }

    protected override void Treat(Scene scene)
    {
        mRandnum = TreaterMission.Of(scene);
        scene.SceneData?.SetCountsPairs();
        var res = scene.app?.services.Get<ResourceManager>();
        var names = (res?.GetAllAssetNames(scene.GroupName) ?? []).Select(Path.GetFileNameWithoutExtension).OfType<string>().ToList();
        MathUtility.ListRandSort(names, random);
        var places = new List<Node>();
        if (scene.ActorsNode is { } parent)
            for (int i = 0; i < parent.ChildCount; i++)
                if (parent.GetChild(i).GetComponent<Actor>() == null) places.Add(parent.GetChild(i));
        names.RemoveAll(n => PreName.Length == 0 || !n.ToLowerInvariant().Contains(PreName, StringComparison.Ordinal));
        // The play is won at the mission's count of pairs: however the coins fall, that many pictures are paired.
        int needed = TreaterMission.Of(scene), pairs = 0;
        int index = 0;
        for (int n = 0; n < names.Count; n++)
        {
            var name = names[n];
            if (index >= places.Count)
            {
                FindGameLog.Log.Error("the same scene has too few places for its pictures");
                break;
            }
            var actor = Place(scene, places[index], name);
            bool coin = random.NextSingle() > 0.5f || names.Count - n <= needed - pairs;
            bool pair = coin && mRandnum-- >= 1;
            if (pair) pairs++;
            if (pair && index + 1 < places.Count)
            {
                actor.IsKey = true;
                var copy = Place(scene, places[index + 1], name, actor.Node.Name + "(Clone)");
                TreaterMission.MakeKey(scene, copy, Actor.kNoIconOffset);
                actor.Name = actor.Node.Name;
                scene.AddTreatedKey(actor);
                index += 2;
            }
            else index += 1;
        }
    }

    /// <summary>An actor of the picture in the place's stead: its parent, place and size; the place goes.</summary>
    static Actor Place(Scene scene, Node place, string picture, string? nodeName = null)
    {
        var actor = ActorTag.CreatePictureActor(place.Parent!, place.RectTransform!.Size, scene, picture);
        if (nodeName != null) actor.Node.Name = nodeName;
        actor.Name = actor.Node.Name;
        actor.Node.RectTransform!.AnchoredPosition = place.RectTransform.AnchoredPosition;
        actor.Node.LocalScale = place.LocalScale;
        place.Destroy();
        return actor;
    }
}

/// <summary>The great wall's timed play: a found object keeps moving with its parent while its burst plays in the front layer.</summary>
public sealed class SceneTimeGreatWallLogic : SceneTimeLogic
{
    public override void ShowFoundKeyEffect(Actor actor, ActorClickType type, Action? finishFunc) => ShowFoundFollowingParent(actor, type, finishFunc);
}

/// <summary>The puzzle's timed play: the burst plays beside the found piece in the front layer, so it does not turn with it.</summary>
public sealed class SceneTimePuzzleLogic : SceneTimeLogic
{
    public override void ShowFoundKeyEffect(Actor actor, ActorClickType type, Action? finishFunc) => ShowFoundBeside(actor, type, finishFunc);
}
