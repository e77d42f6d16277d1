using System.Collections;

namespace SolvaneMerge;

/// <summary>
/// The desktop's --open for the timed events, for a look on a new game: the map task that unlocks the first event
/// is handed in the way the map hands it in, and then the player is left on the map with the events' entry
/// (<see cref="kEvents"/>), or the first event is started and its board entered (<see cref="kBoard"/>).
/// </summary>
public static class TimedEventOpenings
{
    public const string kEvents = "timedevents";
    public const string kBoard = "timedboard";
    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal) { kEvents, kBoard };

    static bool Ready => SceneReady.settled;
    static global::Game game => global::Game.Current;

    public static void OpenWhenGameReady(GameHallManager hall, string name) => hall.StartCoroutine(CoOpen(name));

    public static IEnumerator CoOpen(string name)
    {
        while (!Ready) yield return null;
        var man = game.GetManager<TimedEventsMan>();
        var first = game.configMan.GetTimedEventConfigs().Values.OrderBy(r => r.Id).FirstOrDefault();
        if (first is { UnlockOrder: > 0 }) HandInUnlockTask(first.UnlockOrder);
        if (name != kBoard) yield break;
        var list = new List<Config.TimedEventConfig>();
        man.FillAvaliableEvents(list);
        if (man.activeRow == null && list.Count > 0) man.TryStartEvents(list[0]);
        UIUtility.navigation.EnterTimedEventMerge();
        for (int i = 0; i < 900 && !(Ready && game.state is GameEventMergeState); i++) yield return null;
    }

    /// <summary>Hands a map task in with the task debug switch (no items needed), its rewards committed.</summary>
    public static void HandInUnlockTask(int taskId)
    {
        var school = game.GetManager<SchoolMan>();
        if (school.IsTaskCompleted(taskId)) return;
        school.utility?.SetDebug(true);
        try
        {
            school.SetDirty();
            var rewards = new List<RewardCommitData>();
            if (!school.FinishTask(taskId, rewards)) GameLog.Events.Here().FormatWarning("map task {0} could not be handed in", taskId);
            foreach (var r in rewards) game.rewardMan.CommitReward(r);
        }
        finally { school.utility?.SetDebug(false); }
    }
}
