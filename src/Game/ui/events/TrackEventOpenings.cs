using System.Collections;
using Config;

namespace SolvaneMerge;

/// <summary>
/// The desktop's --open for the bingo, the energy ladder and the token event, for a look on a new game: the player
/// is raised to their level the way levels are reached; the bingo's first card is started and the items of its
/// first row put on the main board (the card then shows those cells ready to hand in); the energy ladder opens
/// after 15 energy spent (5 short of its first reward); the token event's info window after two orders' tokens.
/// The card complete (every cell handed in) shows the next card's notice; the ladder's end window what 30 energy
/// spent leaves owed.
/// </summary>
public static class TrackEventOpenings
{
    public const string kBingo = "bingo", kLadder = "energyladder", kGeneric = "geinfo", kBingoNext = "bingonext", kLadderEnd = "energyend";
    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal) { kBingo, kLadder, kGeneric, kBingoNext, kLadderEnd };

    public static void OpenWhenGameReady(GameHallManager hall, string name) => hall.StartCoroutine(CoOpen(name));

    static bool Ready => SceneReady.settled;
    static global::Game game => global::Game.Instance!;

    public static IEnumerator CoOpen(string name)
    {
        while (!Ready) yield return null;
        var reach = SeasonOpenings.CoReachSeason();
        while (reach.MoveNext()) yield return reach.Current;
        // The windows the level-up opens by themselves are closed as a player would close them.
        for (int i = 0; i < 120; i++)
        {
            if (UIManager.Instance.IsOpen(UIDay3Task.Res)) UIDay3Task.Res.Close();
            yield return null;
        }
        var man = ActivityManagers.Of(game);
        TrackEventWindows.Register();
        switch (name)
        {
            case kBingo when man?.Lookup(ActivityType.BingoEvent) is BingoEvent bingo:
                if (!bingo.LevelActive) bingo.TryUnlockNext(true);
                PlaceRow(bingo, 0);
                bingo.OpenWindow(nameof(UIBingoEvent));
                break;
            case kBingoNext when man?.Lookup(ActivityType.BingoEvent) is BingoEvent bingo:
                if (!bingo.LevelActive) bingo.TryUnlockNext(true);
                HandInAll(bingo);
                bingo.OpenWindow(nameof(UIBingoEvent));
                break;
            case kLadder or kLadderEnd when man?.Lookup(ActivityType.EnergyEvent) is EnergyEvent ladder:
                int spent = name == kLadder ? 15 : 30;
                var energy = game.GetManager<MergeEnergyMan>();
                energy.AddEnergy(spent, GameAction.Auto);
                energy.UseEnergy(spent, GameAction.Auto);
                ladder.OpenWindow(name == kLadder ? nameof(UIEnergyEvent) : ladder.EndWindow);
                break;
            case kGeneric when man?.Lookup(ActivityType.GenericEvent) is GenericEvent ge:
                // The tokens two orders pay, granted as the orders grant them.
                if (ge.DetailConfig is { TokenId: > 0 } d && game.ManagerOnceMade<RewardMan>() is { } rewards)
                    rewards.CommitReward(rewards.BeginReward(d.TokenId, 40, GameAction.SeasonEvent, RewardFlags.None));
                ge.OpenWindow(nameof(UIInfoGE));
                break;
            default:
                GameLog.Events.Here().FormatWarning("no event runs now for {0}", name);
                break;
        }
    }

    /// <summary>Hands in every cell of the card with the task debug switch (no items needed), its rewards committed.</summary>
    static void HandInAll(BingoEvent bingo)
    {
        var utility = game.GetManager<SchoolMan>().utility;
        utility?.SetDebug(true);
        try
        {
            for (int i = 0; i < bingo.CellList.Count; i++)
            {
                bingo.TaskBingo?.CheckTask();
                var rewards = new List<RewardCommitData>();
                if (bingo.TurnIn(i, rewards, [])) foreach (var r in rewards) game.rewardMan.CommitReward(r);
            }
        }
        finally { utility?.SetDebug(false); }
    }

    /// <summary>Puts the items the cells of row <paramref name="y"/> ask for on free cells of the main board.</summary>
    public static void PlaceRow(BingoEvent bingo, int y)
    {
        var main = game.GetManager<MainMergeMan>();
        if (main.world?.activeBoard is not { } board) return;
        foreach (var cell in bingo.CellList.Skip(y * bingo.N).Take(bingo.N))
        {
            if (cell.Done) continue;
            for (int n = 0; n < cell.task.itemTargetCounts[0]; n++) PlaceFree(board, cell.ItemId);
        }
        main.worldTracer.Invalidate();
        bingo.TaskBingo?.CheckTask();
    }

    static void PlaceFree(Merge.Board board, int tid)
    {
        for (int r = board.size.rows - 1; r >= 0; r--)
            for (int c = 0; c < board.size.cols; c++)
                if (board.GetItemByCoord(c, r) == null && board.IsCellFreeFor(c, r, tid) && !board.IsUnderCloud(c, r))
                {
                    board.SpawnItem(tid, c, r, false, false);
                    return;
                }
    }
}
