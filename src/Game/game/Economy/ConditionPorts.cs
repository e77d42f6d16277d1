namespace SolvaneMerge;

/// <summary>
/// The game state that condition kinds test, read at evaluation time. Its owners (merge level,
/// account, energy, window, map task, daily order, shop, purchase and group managers) install
/// the real values; the defaults describe a fresh game with nothing open and nothing bought.
/// </summary>
public interface IConditionGameState
{
    int mergeLevel => 1;
    int playDay => 0;
    int continuePlayDay => 0;
    bool IsIdleInMainMenu(bool ignoreGuide) => false;
    bool IsWindowOpen(UIResource ui) => false;
    /// <summary>Shown energy: stored energy minus energy still flying.</summary>
    int energy => 0;
    /// <summary>Stored energy including gains still flying.</summary>
    int energyAfterFly => 0;
    /// <summary>Gem price of the next energy purchase (0 while the next one is free).</summary>
    int energyPurchasePrice => 0;
    /// <summary>Item id to the count the active map tasks still need in total.</summary>
    IReadOnlyDictionary<int, int> itemNeededInTotal => EmptyCounts;
    /// <summary>The current daily order's parallel item id and count lists, or none.</summary>
    (IReadOnlyList<int> itemIds, IReadOnlyList<int> itemCounts)? currentDailyOrder => null;
    bool IsGoodsPurchased(int goodsId) => false;
    bool IsGoodsShowed(int goodsId) => false;
    /// <summary>Number of completed map tasks.</summary>
    int totalTaskProgress => 0;
    /// <summary>Item id to the count of active items in the whole main world (board, inventory, rewards).</summary>
    IReadOnlyDictionary<int, int> mainWorldActiveItemCount => EmptyCounts;
    /// <summary>Item id to the count of active items on the main board.</summary>
    IReadOnlyDictionary<int, int> mainBoardActiveItemCount => EmptyCounts;
    /// <summary>The wanted item ids of each active map task.</summary>
    IEnumerable<IReadOnlyList<int>> activeTaskItemIds => Array.Empty<IReadOnlyList<int>>();
    int GetGroup(int groupId) => 0;
    /// <summary>The player's total spend in cents.</summary>
    ulong totalIAPCent => 0;
    /// <summary>The main board's merge world, or none before it exists.</summary>
    Merge.MergeWorld? mainWorld => null;
    int GetItemCategoryId(int tid) => 0;
    /// <summary>The item chain of a category (its <c>progress</c>), or none.</summary>
    IReadOnlyList<int>? GetCategoryProgress(int categoryId) => null;
    /// <summary>The game's server-corrected clock in seconds.</summary>
    long nowSeconds => global::Game.GetTimestampSeconds();

    static readonly IReadOnlyDictionary<int, int> EmptyCounts = new Dictionary<int, int>();
}

public sealed class DefaultConditionGameState : IConditionGameState { }

/// <summary>An offer system that re-reads its conditions when a cached result changed.</summary>
public interface IConditionChangeListener
{
    void OnConditionChanged();
}

/// <summary>A listener that runs one action when a cached result changed.</summary>
public sealed class ConditionChangeAction(Action onChanged) : IConditionChangeListener
{
    public void OnConditionChanged() => onChanged();
}
