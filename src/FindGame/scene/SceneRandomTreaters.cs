using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>
/// Thins out the keys the scene places: one key per name when <see cref="RemoveSameActor"/> is set; by
/// <see cref="RandActorStyle.OneSide"/> only the keys of the phase the day/night logic starts in; then, at random,
/// as many as the scene's mission. The keys left out stay in the picture as plain actors.
/// </summary>
public sealed class SceneRandActorTreater : AbsSceneActorTreater
{
    public enum RandActorStyle { OneSide = 0, None = 1 }

    public bool RemoveSameActor;
    public RandActorStyle RandStyle = RandActorStyle.None;

    protected override void Treat(Scene scene)
    {
        if (RemoveSameActor) SameActorFilter(scene);
        if (RandStyle == RandActorStyle.OneSide) OneSide(scene);
        else None(scene);
    }

    /// <summary>Of the keys that share a name, one drawn at random stays a key.</summary>
    public void SameActorFilter(Scene scene)
    {
        foreach (var group in scene.KeyActorList.GroupBy(a => a.ActorName, StringComparer.Ordinal).ToList())
        {
            var members = group.ToList();
            if (members.Count < 2) continue;
            int keep = random.Next(members.Count);
            for (int i = 0; i < members.Count; i++)
                if (i != keep) members[i].IsKey = false;
        }
        foreach (var actor in scene.KeyActorList.Where(a => !a.IsKey).ToList()) scene.RemoveTreatedKey(actor);
    }

    /// <summary>Only the keys shown in the day/night logic's phase stay this play's keys (keeping their flag), then the count is cut.</summary>
    public void OneSide(Scene scene)
    {
        if (GetComponent<IDayNightLogic>() is { } dayNight)
            foreach (var actor in scene.KeyActorList.ToList())
                if (actor.GetComponent<ActorVisibleDayNight>() is { } rule && !rule.Hit(dayNight.Day)) scene.RemoveTreatedKey(actor);
        None(scene);
    }

    /// <summary>Cuts the keys at random down to the scene's mission.</summary>
    public void None(Scene scene)
    {
        int mission = scene.SceneInfo?.GetMission(scene.SceneData) ?? 0;
        int n = scene.KeyActorList.Count;
        if (mission >= n) return;
        var draws = new List<int>();
        for (int k = n; k > mission; k--) draws.Add(random.Next(k));
        foreach (var d in draws)
        {
            var actor = scene.KeyActorList[d];
            actor.IsKey = false;
            scene.RemoveTreatedKey(actor);
        }
    }
}

/// <summary>
/// Turns actors of the scene drawn at random into this play's keys, as many as its mission (each named by its
/// node), drawn among the actors that are not keys already. A scene with fewer such actors than that gets no keys
/// (the content checker refuses such a scene before it ships).
/// </summary>
public sealed class SceneRandomActorTreater : AbsSceneActorTreater
{
    Scene? mSceneRoot;
    int mKeyCount;

    protected override void Treat(Scene scene)
    {
        mSceneRoot = scene;
        mKeyCount = scene.SceneInfo?.GetMission(scene.SceneData) ?? 0;
        ProductKeyitem();
    }

    void ProductKeyitem()
    {
        if (mSceneRoot is not { } scene) return;
        var actors = scene.ActorList.Where(a => !a.IsKey).ToList();
        if (MathUtility.GetPartRandNum(actors.Count, mKeyCount, random) is not { } drawn) return;
        foreach (var index in drawn)
        {
            var actor = actors[index];
            actor.Name = actor.Node.Name;
            actor.IsKey = true;
            scene.AddTreatedKey(actor);
        }
    }
}

/// <summary>
/// A scene where reaching the mission completes the whole scene at once: the mission's find runs the
/// all-found ending and counts one success; no moon level-up is reported on the way.
/// </summary>
public sealed class SceneRewardLogic : SceneLogic
{
    public override void CheckMission(Actor actor)
    {
        DropHintArrowOn(actor);
        var type = ActorClickType.None;
        if (RecordFind(actor, out var data, out var row) && data.GetFoundKeyCount() is var count && count == row.GetMission(data))
        {
            OnPreAllCompleted(count, actor);
            data.AddSuccess();
            type = ActorClickType.All;
        }
        ShowFoundKeyEffect(actor, type, null);
    }
}
