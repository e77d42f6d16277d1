using Config;
using EL;
using Merge;

namespace SolvaneMerge;

/// <summary>What the board view tells the offers when the main board changed: the flash sale's cooling-down sources.</summary>
public interface IBoardChangeConditions
{
    /// <summary>How many cooling-down sources the flash sale waits for; 0 or less when it waits for none.</summary>
    int cdSourceNum { get; }
    void OnCDItemNumEnough();
}

/// <summary>The running game's new player's flash sale, as the board view sees it.</summary>
public sealed class FlashSaleBoardConditions(Func<NewUserFlashSaleMan> sale) : IBoardChangeConditions
{
    public int cdSourceNum => sale().cdSourceNum;
    public void OnCDItemNumEnough() => sale().OnCDItemNumEnough();
}

/// <summary>
/// Which orders want an item, for the item markers: the map tasks and the daily tasks on the main board; the season
/// event on its own board; the bingo events and the generic events wherever the board is; and the race whose energy
/// the item carries.
/// </summary>
public sealed class GameItemIndicatorQueries(global::Game game) : IItemIndicatorQueries
{
    ActivityMan activities => game.GetManager<ActivityMan>();

    public bool IsNeededInDefaultOrder(int tid) =>
        BoardViewWrapper.IsMainBoard() && game.GetManager<SchoolMan>().IsTaskItem(tid);

    public bool IsNeededInDailyOrder(int tid) =>
        BoardViewWrapper.IsMainBoard() && game.GetManager<DailyTaskMan>().GetNeedsItemTask(tid) != null;

    public bool IsNeededInSeasonEvent(int tid) =>
        activities.SeasonEventAny is { TaskVisible: true } season && season.World?.World is { } world
        && ReferenceEquals(world, BoardViewWrapper.GetCurrentWorld()) && Lists(season, tid);

    public bool IsNeededInBingoEvent(int tid) =>
        Lists(activities.Lookup(ActivityType.BingoEvent), tid) || Lists(activities.Lookup(ActivityType.SebingoEvent), tid);

    public bool IsNeededInGenericEvent(int tid) =>
        Lists(Qualifies(activities.Lookup(ActivityType.GenericEvent)), tid)
        || Lists(Qualifies(activities.Lookup(ActivityType.SpecialGenericEvent)), tid);

    public int? visiblePvpEventId =>
        RaceEnergyWiring.Race(game) is { TaskVisible: true } r ? r.Id : null;

    static ActivityEvent? Qualifies(ActivityEvent? e) => e is { EntryAllowed: true, TaskVisible: true } ? e : null;

    static bool Lists(ActivityEvent? e, int tid) => e?.Task?.IsTaskItem(tid) ?? false;
}

/// <summary>The running game's main board, map tasks and chains, for the tap-target search.</summary>
public sealed class GameOrderTapSources(global::Game game) : IOrderTapSources
{
    public IReadOnlyDictionary<int, int> MainBoardActiveItemCount() => game.GetManager<MainMergeMan>().GetCurrentActiveBoardItemCount();

    public void FillActiveTasks(ICollection<MergeOrder> container) => game.GetManager<SchoolMan>().FillActiveTasks(container);

    public void FillItemAndAncestorsRealGenerators(int itemId, IList<ItemComponentType> kinds, ICollection<int> generators) =>
        game.GetManager<MergeItemMan>().FillItemAndAncestorsRealGenerators(itemId, kinds, generators);
}
