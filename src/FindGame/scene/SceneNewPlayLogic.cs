namespace Solvane.FindGame;

/// <summary>
/// The logic of a first scene that can be played again: until its first completion it plays and saves as any
/// untimed scene; once completed, every later play starts with all keys unfound and keeps its finds in memory only,
/// so the saved keys stay as they were (its completion still counts
/// as a success, so it pays no first completion again). Whether a play is such a replay is settled at its set-up.
/// </summary>
public sealed class SceneNewPlayLogic : SceneLogic
{
    public bool FirstToSave = true;
    readonly Dictionary<string, KeyData> mKeyDataMap = new(StringComparer.Ordinal);
    bool mReplay;

    public bool isReplay => mReplay;

    protected override void OnSceneInitial(object? data)
    {
        mReplay = !(FirstToSave && (record?.success ?? 0) == 0);
        if (!mReplay)
        {
            base.OnSceneInitial(data);
            return;
        }
        mKeyDataMap.Clear();
        foreach (var actor in SceneRoot.KeyActorList) mKeyDataMap[actor.Name] = new KeyData();
    }

    /// <summary>The keys found in this replay.</summary>
    public int GetFoundKeyCount() => mKeyDataMap.Values.Count(k => k.beFound);

    public override Actor? GetNoFoundActor() =>
        mReplay ? SceneRoot.KeyActorList.FirstOrDefault(a => mKeyDataMap.TryGetValue(a.Name, out var k) && !k.beFound) : base.GetNoFoundActor();

    public override void CheckMission(Actor actor)
    {
        if (!mReplay)
        {
            base.CheckMission(actor);
            return;
        }
        DropHintArrowOn(actor);
        if (!mKeyDataMap.TryGetValue(actor.Name, out var key)) return;
        if (key.beFound)
        {
            ShowFoundKeyEffect(actor, ActorClickType.None, null);
            return;
        }
        key.SetBeFound(true);
        mFoundLast++;
        int n = GetFoundKeyCount();
        if (n == info?.GetMission(record)) OnPreMissionCompleted(n, actor);
        else if (n == info?.GetTotalStar(record)) OnPreAllCompleted(n, actor);
        else
        {
            ShowFoundKeyEffect(actor, ActorClickType.None, null);
            return;
        }
        // Either completion ends as the mission does.
        ShowFoundKeyEffect(actor, ActorClickType.MissionCompleted, null);
    }
}
