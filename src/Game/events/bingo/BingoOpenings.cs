using Config;

namespace SolvaneMerge;

/// <summary>
/// The desktop's --open for the bingo, for a look on a new game (through <see cref="TrackEventOpenings"/>): the
/// card's first row handed the items it asks for on the main board (the card then shows those cells ready to hand
/// in), or the card complete (every cell handed in), which shows the next card's notice.
/// </summary>
public static class BingoOpenings
{
    public const string kBingo = "bingo", kBingoNext = "bingonext";
    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal) { kBingo, kBingoNext };

    /// <summary>Opens <paramref name="name"/>'s window; false when no bingo event runs.</summary>
    public static bool TryOpen(global::Game game, ActivityMan? man, string name)
    {
        if (man?.Lookup(ActivityType.BingoEvent) is not BingoEvent bingo) return false;
        if (!bingo.LevelActive) bingo.TryUnlockNext(true);
        if (name == kBingoNext) HandInAll(game, bingo);
        else PlaceRow(game, bingo, 0);
        bingo.OpenWindow(nameof(UIBingoEvent));
        return true;
    }

    /// <summary>Hands in every cell of the card with the task debug switch (no items needed), its rewards committed.</summary>
    static void HandInAll(global::Game game, BingoEvent bingo)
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
    public static void PlaceRow(global::Game game, BingoEvent bingo, int y)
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
