using Config;

namespace SolvaneMerge;

/// <summary>The tabs of the handbook.</summary>
public enum EnumHandbookTab
{
    MergeItem = 0,
    Area = 1,
    Marlisk = 2,
    Count = 3,
}

/// <summary>One series of a handbook tab; <see cref="name"/> is a text key.</summary>
public interface IHandbookSeriesConfig
{
    int id { get; }
    string name { get; }
}

/// <summary>The provider of one handbook tab: its series and their items.</summary>
public interface IHandbookTab
{
    /// <summary>Base id of the tab's items (the base of its unlock bitmaps, which hold base to base + 65535).</summary>
    int GetHandbookIdBase();
    int FillAllSeriesOrdered(List<IHandbookSeriesConfig>? container, bool includeHidden);
    int FillItemForSeriesOrdered(int seriesId, List<int>? items);
    RewardConfig? GetItemUnlockReward(int tid);
}

/// <summary>A tab whose series are grouped in categories.</summary>
public interface IHandbookCategory
{
    int FillCollectionCategoryOrdered(List<int>? container);
    int FillSeriesInCategoryOrdered(int categoryId, List<int>? container, bool includeHidden);
    RewardConfig? GetSeriesCompleteReward(int seriesId);
}

/// <summary>A tab whose provider, not the handbook's bitmap, decides what is unlocked.</summary>
public interface IHandbookUnlock
{
    bool IsCategoryUnlocked(int categoryId);
    bool IsItemUnlocked(int itemId);
    bool IsAllItemUnlockedInSeries(int seriesId);
    void GetUnlockProgressInSeries(int seriesId, out int collected, out int total);
}

/// <summary>A tab with items that stay hidden until unlocked.</summary>
public interface IHandbookTabHideBeforeUnlock
{
    void FillAllHideBeforeUnlockItem(List<int> items);
}
