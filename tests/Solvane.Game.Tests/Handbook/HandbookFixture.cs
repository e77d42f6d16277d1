/*
 * Sets up a HandbookMan over tabs held in memory, so that a test can choose its own series, items
 * and rewards. HandbookFixture makes the board and both tabs first, lets the test's callback fill
 * them, then registers them and calls OnConfigLoaded. The role tab is registered through FlatTab,
 * which forwards to a MemoryTab but leaves out IHandbookCategory, so the handbook can't find
 * categories on it by its type.
 */
using Config;
using SolvaneMerge.Tests.MainBoard;

namespace SolvaneMerge.Tests.Handbook;

/// <summary>A handbook tab held in memory: series in the given order, each with its items, grouped in categories.</summary>
public sealed class MemoryTab(int baseId) : IHandbookTab, IHandbookCategory, IHandbookTabHideBeforeUnlock
{
    public sealed record Series(int id, string name) : IHandbookSeriesConfig;

    /// <summary>
    /// List order is the handbook order that the Fill methods report. Add doesn't reject a repeated
    /// id, and a lookup of items by id takes the first match.
    /// </summary>
    public readonly List<(Series series, int[] items, bool hidden, int category)> series = new();
    /// <summary>
    /// Keyed by item id; an item with no entry has a null reward.
    /// </summary>
    public readonly Dictionary<int, RewardConfig> itemRewards = new();
    public readonly Dictionary<int, RewardConfig> seriesRewards = new();
    public readonly HashSet<int> hideBeforeUnlock = new();
    public bool hasCategories = true;

    public MemoryTab Add(int id, int[] items, int category = 1, bool hidden = false)
    {
        series.Add((new Series(id, $"#Series{id}"), items, hidden, category));
        return this;
    }

    public int GetHandbookIdBase() => baseId;

    /// <summary>
    /// Appends without clearing the container, and returns the count even when the container is
    /// null.
    /// </summary>
    public int FillAllSeriesOrdered(List<IHandbookSeriesConfig>? container, bool includeHidden)
    {
        var list = series.Where(s => includeHidden || !s.hidden).Select(s => (IHandbookSeriesConfig)s.series).ToList();
        container?.AddRange(list);
        return list.Count;
    }

    public int FillItemForSeriesOrdered(int seriesId, List<int>? items)
    {
        // The list holds value tuples, so a miss gives a default tuple with null items, not an
        // exception: an unknown series counts 0. A hidden series is still found here.
        var s = series.Find(x => x.series.id == seriesId);
        if (s.items == null) return 0;
        items?.AddRange(s.items);
        return s.items.Length;
    }

    public RewardConfig? GetItemUnlockReward(int tid) => itemRewards.GetValueOrDefault(tid);

    public int FillCollectionCategoryOrdered(List<int>? container)
    {
        // Categories come in order of first use: series added under 2, 1, 2 give 2, 1. Hidden
        // series count too, so a category may be listed whose visible series number 0.
        var ids = hasCategories ? series.Select(s => s.category).Distinct().ToList() : [];
        container?.AddRange(ids);
        return ids.Count;
    }

    public int FillSeriesInCategoryOrdered(int categoryId, List<int>? container, bool includeHidden)
    {
        var ids = series.Where(s => s.category == categoryId && (includeHidden || !s.hidden)).Select(s => s.series.id).ToList();
        container?.AddRange(ids);
        return ids.Count;
    }

    public RewardConfig? GetSeriesCompleteReward(int seriesId) => seriesRewards.GetValueOrDefault(seriesId);

    public void FillAllHideBeforeUnlockItem(List<int> items) => items.AddRange(hideBeforeUnlock);
}

/// <summary>A tab without categories (as the role tab is).</summary>
public sealed class FlatTab(MemoryTab inner) : IHandbookTab, IHandbookTabHideBeforeUnlock
{
    public int GetHandbookIdBase() => inner.GetHandbookIdBase();
    public int FillAllSeriesOrdered(List<IHandbookSeriesConfig>? c, bool h) => inner.FillAllSeriesOrdered(c, h);
    public int FillItemForSeriesOrdered(int s, List<int>? i) => inner.FillItemForSeriesOrdered(s, i);
    public RewardConfig? GetItemUnlockReward(int tid) => inner.GetItemUnlockReward(tid);
    public void FillAllHideBeforeUnlockItem(List<int> items) => inner.FillAllHideBeforeUnlockItem(items);
}

/// <summary>A handbook on the economy of a main-board fixture (gems are object 1), with a merge-item and a role tab.</summary>
public sealed class HandbookFixture
{
    public const int M = 12_000_000;
    public readonly MainBoardFixture board = new MainBoardFixture().LoadConfig();
    public readonly MemoryTab items = new(M);
    public readonly MemoryTab roleRows = new(71001);
    public readonly HandbookMan handbook;

    public HandbookFixture(Action<HandbookFixture>? content = null)
    {
        handbook = new HandbookMan(board.rewards) { analytics = new SilentHandbookAnalytics(), profiles = new NoProfileUnlocks() };
        // Field initializers have already run, so the callback can use the board, both tabs and
        // the handbook, which has no tabs registered yet.
        content?.Invoke(this);
        handbook.RegisterTab(EnumHandbookTab.MergeItem, items);
        handbook.RegisterTab(EnumHandbookTab.Marlisk, new FlatTab(roleRows));
        handbook.OnConfigLoaded();
    }

    public int Gems => (int)board.coins.GetCoin(CoinType.Gem);

    public static RewardConfig Gems_(int n) => new() { Id = 1, Count = n };
}

/// <summary>The handbook's reports in these tests: nothing is sent.</summary>
sealed class SilentHandbookAnalytics : IHandbookAnalytics { }
