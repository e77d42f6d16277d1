using System.Collections;
using Config;
using Merge;

namespace SolvaneMerge;

/// <summary>
/// The desktop's --open for the season, for a look on a new game: the player is raised to the season's level the
/// way levels are reached (experience, then the level-up), and the season is played as far as the window needs:
/// its start notice, the task list with its panel, its board (entered through the gate item), or its ranking.
/// </summary>
public static class SeasonOpenings
{
    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal) { "seasonstart", "seasontasks", "seasonboard", "seasonranking", "seasongate", "seasonwarn",
        "seasonrankingarea", "seasonrankingreward", "seasonend", "maplevel11", "maplevel26" };

    public static void OpenWhenGameReady(GameHallManager hall, string name) => hall.StartCoroutine(CoOpen(name));

    static bool Ready => SceneReady.settled;
    static global::Game game => global::Game.Current;
    static ActivityMan man => game.GetManager<ActivityMan>();

    public static IEnumerator CoOpen(string name)
    {
        while (!Ready) yield return null;
        var reach = CoReachSeason();
        while (reach.MoveNext()) yield return reach.Current;
        if (man.Season is not { } season)
        {
            GameLog.Events.Here().Warning("no season runs now");
            yield break;
        }
        switch (name)
        {
            case "seasonstart":
                // The start notice opens by itself on the map once the player is idle there: the three-day
                // activity's window, which the same level-up opens, is closed as a player would close it.
                for (int i = 0; i < 900 && !UIManager.Instance.IsOpen(UIConfig.Get("UINoticeStart")); i++)
                {
                    if (UIManager.Instance.IsOpen(UIDay3Task.Res)) UIDay3Task.Res.Close();
                    yield return null;
                }
                break;
            case "seasontasks":
                season.TryFixStarted();
                FinishOrders(season, 1);
                UIManager.Instance.OpenWindow(UIConfig.Get("UITaskList"));
                break;
            case "seasongate":
                PlaceGate(season);
                // The windows the same level opens by themselves on the map are closed as a player closes them.
                for (int i = 0; i < 120; i++)
                {
                    if (UIManager.Instance.IsOpen(UIDay3Task.Res)) UIDay3Task.Res.Close();
                    foreach (var popup in new[] { "UIHiddenEvent", "UILuckyBox" })
                        if (UIConfig.TryGet(popup, out var res) && UIManager.Instance.IsOpen(res)) res.Close();
                    yield return null;
                }
                break;
            case "maplevel11":
            case "maplevel26":
                // The map of a player further on in the campaign, with what that level opens running beside the season.
                RaiseLevel(int.Parse(name.AsSpan("maplevel".Length), System.Globalization.CultureInfo.InvariantCulture));
                man.SyncCheck();
                for (int i = 0; i < 120; i++)
                {
                    if (UIManager.Instance.IsOpen(UIDay3Task.Res)) UIDay3Task.Res.Close();
                    yield return null;
                }
                break;
            case "seasonwarn":
                // The warning the will-end notice leads to (after the season's end), shown now for a look.
                season.TryFixStarted();
                season.OpenWindow(ActivityNoticeSE.WillEndWarnWindow);
                break;
            case "seasonend":
                // The end notice of a season whose tokens are still held, shown now for a look: the season still runs,
                // so the notice waits for the final group standings.
                season.TryFixStarted();
                FinishOrders(season, 1);
                season.OpenWindow(ActivityNoticeSE.EndWindow);
                break;
            case "seasonboard":
            case "seasonranking":
            case "seasonrankingarea":
            case "seasonrankingreward":
                var board = CoEnterBoard(season);
                while (board.MoveNext()) yield return board.Current;
                if (name == "seasonboard") break;
                // The server takes the score from the next upload of the archive: the window opens once the player has a place.
                for (int i = 0; i < 1200 && man.LookupRanking(season.Type) is { } cache && cache.GroupRankData?.Me is not { RankingOrder: > 0 }; i++)
                {
                    if (i % 60 == 0) cache.SyncRankingGroup(season, false, false);
                    if (cache.GroupFailed && !game.NetworkReady) break;
                    yield return null;
                }
                season.OpenWindow(SeasonWindows.RankingWindow);
                if (name == "seasonrankingarea")
                {
                    var area = CoAreaTab(season);
                    while (area.MoveNext()) yield return area.Current;
                }
                if (name == "seasonrankingreward")
                {
                    var res = UIConfig.Get(SeasonWindows.RankingWindow);
                    for (int i = 0; i < 300 && UIManager.Instance.TryGetUI(res) is not UIActivityRanking { isOpen: true }; i++) yield return null;
                    UIManager.Instance.OpenWindow(UIConfig.Get(UIActivityRankingReward.Window));
                }
                break;
        }
    }

    /// <summary>
    /// The ranking window's area tab once the server has answered it; the notice of the new area that opens over it
    /// the first time is closed as a player closes it.
    /// </summary>
    static IEnumerator CoAreaTab(SeasonEvent season)
    {
        var res = UIConfig.Get(SeasonWindows.RankingWindow);
        for (int i = 0; i < 300 && UIManager.Instance.TryGetUI(res) is not UIActivityRanking { isOpen: true }; i++) yield return null;
        if (UIManager.Instance.TryGetUI(res) is not UIActivityRanking w) yield break;
        w.ToggleSelect(UIActivityRanking.TabArea, true);
        var notice = UIConfig.Get(SeasonWindows.AreaWindow);
        for (int i = 0; i < 1200 && !(season.AreaIdRead && man.LookupRanking(season.Type)?.AreaRankData != null); i++)
        {
            if (UIManager.Instance.IsOpen(notice)) notice.Close();
            if (man.LookupRanking(season.Type) is { AreaFailed: true } && !game.NetworkReady) break;
            yield return null;
        }
    }

    /// <summary>
    /// Raises the merge level to the season's unlock level through experience and level-ups, then lists the events
    /// again. With <paramref name="startPass"/> the star pass and the versus race running beside the season are started
    /// quietly, so their start notices do not cover the season's look.
    /// </summary>
    public static IEnumerator CoReachSeason(bool startPass = true)
    {
        int target = game.configMan.GetSEBasicConfigs().Values.Where(r => r.ActivityType == ActivityType.SeasonEvent).Select(r => r.UnlockLevel).DefaultIfEmpty(1).Min();
        RaiseLevel(target);
        man.SyncCheck();
        if (startPass && man.Lookup(ActivityType.BpEvent) is BPEvent pass) pass.TryFixStarted();
        // The versus race beside the season likewise: its start notice would cover the look.
        if (startPass && man.Lookup(ActivityType.PvpEvent) is PvpEvent { UserStarted: false } race) race.NoticePVP.ConfirmStart();
        yield return null;
    }

    /// <summary>Raises the merge level to <paramref name="target"/> the way levels are reached: experience, then each level-up with its rewards committed.</summary>
    public static void RaiseLevel(int target)
    {
        var levels = game.GetManager<MergeLevelMan>();
        for (int guard = 0; levels.level < target && guard < 50; guard++)
        {
            if (levels.nextLevelConfig is not { } next) break;
            levels.AddExp(Math.Max(0, next.Exp - levels.exp), GameAction.MergeLevelup);
            var rewards = new List<RewardCommitData>();
            if (!levels.TryLevelup(rewards)) break;
            foreach (var r in rewards) game.rewardMan.CommitReward(r);
        }
    }

    /// <summary>Hands in the first <paramref name="count"/> orders on offer with the task debug switch (no items needed), rewards committed.</summary>
    public static void FinishOrders(ActivityEvent season, int count, Func<MergeOrder, bool>? which = null)
    {
        var utility = game.GetManager<SchoolMan>().utility;
        utility?.SetDebug(true);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var order = season.Task?.ActiveTask.FirstOrDefault(o => which?.Invoke(o) ?? true);
                if (order == null) break;
                season.Task!.CheckTask();
                var rewards = new List<RewardCommitData>();
                if (!season.TryFinishTask(order, rewards)) break;
                foreach (var r in rewards) game.rewardMan.CommitReward(r);
            }
        }
        finally { utility?.SetDebug(false); }
    }

    /// <summary>Plays up to the season's board: the gate placed on the main board, and the board entered through it.</summary>
    public static IEnumerator CoEnterBoard(SeasonEvent season)
    {
        PlaceGate(season);
        if (!season.EnterThroughGate()) GameLog.Events.Here().Warning("the season board is on screen already");
        for (int i = 0; i < 900 && !(Ready && game.state is GameSeasonEventMergeState); i++) yield return null;
    }

    /// <summary>Starts the season, hands in the orders up to the gate task and places the gate from the reward list on the main board.</summary>
    public static void PlaceGate(SeasonEvent season)
    {
        season.TryFixStarted();
        int gate = season.DetailConfig?.ExtendGift ?? 0;
        var tree = season.Task as ActivityTaskTree;
        for (int i = 0; i < 8 && tree is { EntryTaskComplete: false }; i++)
        {
            bool entryOffered = tree.ActiveTask.Any(o => o.configId == tree.EntryTaskId);
            FinishOrders(season, 1, entryOffered ? o => o.configId == tree.EntryTaskId : null);
        }
        var main = game.GetManager<MainMergeMan>().world;
        if (main != null && main.FindRewardIndex(gate) is var idx and >= 0) main.activeBoard.SpawnRewardItemByIdx(idx);
        game.GetManager<MainMergeMan>().worldTracer.Invalidate();
    }
}
