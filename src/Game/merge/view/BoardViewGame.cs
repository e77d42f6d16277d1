using Config;
using Merge;

namespace SolvaneMerge;

/// <summary>
/// What the board's view reads of the game it is shown in: the running events with boards of their own, the daily
/// order, the main board's map tasks, the tap guide, the items' energy costs and the wallpaper rows. A game's root
/// registers <see cref="GameBoardView"/>; a host that shows the board alone (a board test, the frame benchmark)
/// registers its own.
/// </summary>
public interface IBoardViewGame
{
    /// <summary>The timed event's board while that event has one; none else.</summary>
    MergeWorld? timedEventWorld { get; }

    /// <summary>The versus event while one runs; none else.</summary>
    PvpEvent? race { get; }

    /// <summary>The season-type event whose entry shows; none else.</summary>
    ActivityEvent? seasonEvent { get; }

    /// <summary>The daily order is unlocked: the main board's order list shows its special order.</summary>
    bool isDailyOrderUnlocked { get; }

    /// <summary>The day's daily order reward is claimed: the special order goes to the end of the list.</summary>
    bool isDailyRewardClaimed { get; }

    /// <summary>The map tasks of the main world's active board: how many there are and how many are done.</summary>
    (int all, int done) MainBoardTasks();

    /// <summary>The map task that teaches tapping is done: generators stop showing the tap tip.</summary>
    bool isTapGuideFinished { get; }

    /// <summary>Whether the item <paramref name="tid"/> costs energy to make (told with a merge that makes it).</summary>
    bool IsItemCostEnergy(int tid);

    /// <summary>
    /// The rows behind the board <paramref name="boardId"/> (none: no board shown) of <paramref name="world"/>: the
    /// board's own row, the wallpaper it names and, on the main world only, the wallpaper the player chose.
    /// </summary>
    BoardWallpaperRows WallpaperRows(int? boardId, MergeWorld? world);
}

/// <summary>A board's row, the wallpaper it names and the one the player chose (main world only); each may be none.</summary>
public readonly record struct BoardWallpaperRows(MergeBoardConfig? board, ObjWallpaperConfig? own, ObjWallpaperConfig? chosen);

/// <summary>A game's answers, registered by its root: its events, daily order, map tasks and tables, of its current run.</summary>
public sealed class GameBoardView(global::Game game) : IBoardViewGame
{
    public MergeWorld? timedEventWorld => game.GetManager<TimedEventsMan>().world;
    public PvpEvent? race => RaceEnergyWiring.Race(game);
    public ActivityEvent? seasonEvent => game.GetManager<ActivityMan>().SeasonEventAny;
    public bool isDailyOrderUnlocked => game.GetManager<FeatureUnlockMan>().IsFeatureEntryUnlocked(FeatureEntry.FeatureDailyOrder);
    public bool isDailyRewardClaimed => game.GetManager<DailyOrderMan>().IsRewardClaimed();

    public (int all, int done) MainBoardTasks()
    {
        var school = game.GetManager<SchoolMan>();
        int boardId = game.GetManager<MainMergeMan>().world?.activeBoard.boardId ?? MainMergeMan.kMainBoardId;
        return (school.FillAllTaskForBoard(boardId, null), school.FillCompletedTaskForBoard(boardId, null));
    }

    public bool isTapGuideFinished => game.GetManager<SchoolMan>().IsTaskCompleted(MBItemEffect.kTapGuideTask);
    public bool IsItemCostEnergy(int tid) => game.GetManager<MergeItemMan>().IsItemCostEnergy(tid);

    public BoardWallpaperRows WallpaperRows(int? boardId, MergeWorld? world)
    {
        var objects = game.GetManager<ObjectMan>();
        var board = boardId is { } id ? game.GetManager<MergeBoardMan>().GetBoardConfig(id) : null;
        var own = board == null ? null : objects.GetWallpaperConfig(board.WallPaperId);
        // The player's wallpaper dresses the main board only; event boards keep their own look.
        var chosen = world != null && world == game.GetManager<MainMergeMan>().world
            ? objects.GetWallpaperConfig(game.GetManager<WallpaperMan>().Active) : null;
        return new(board, own, chosen);
    }
}
