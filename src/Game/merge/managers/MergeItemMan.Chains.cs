/*
 * Answers queries about chains, handbook order and generators from the lookups that OnConfigLoaded
 * and OnMergeBoardVersionUpdate fill, so those must run first. Most Fill methods append to the
 * caller's collection without clearing it, and several accept null when only the count is wanted.
 * Generator searches scan mConfigOrder, expand each type's outputs and report the type together
 * with the component that yields the item; ancestor lookups widen the search to earlier chain
 * items and rule sources. The two mask helpers convert between item ids and bits of 64-bit words.
 */
using Config;
using EL;
using Merge;

namespace SolvaneMerge;

// Chains, handbook answers and generator queries on top of the applied category version.
public sealed partial class MergeItemMan
{
    /// <summary>
    /// Maps a gallery category to its chain ids. It is filled by the first
    /// FillSeriesInCategoryOrdered call that finds it empty, and emptied by OnConfigLoaded.
    /// </summary>
    readonly Dictionary<int, List<int>> _mMergeChainGroupByCategoryDict = new();

    /// <summary>
    /// The id breaks ties because List.Sort is unstable and would otherwise leave equal Sort values
    /// in an unspecified order.
    /// </summary>
    static int _CategorySort(MergeItemCategoryConfig a, MergeItemCategoryConfig b) =>
        a.Sort != b.Sort ? a.Sort.CompareTo(b.Sort) : a.Id.CompareTo(b.Id);

    public int GetHandbookIdBase() => kMergeItemIdBase;

    public int FillAllSeriesOrdered(List<MergeItemCategoryRuntimeConfig>? container, bool includeHidden)
    {
        var list = mCategoryOrder.Where(c => includeHidden || !c.config.Hidden).ToList();
        list.Sort((a, b) => _CategorySort(a.config, b.config));
        container?.AddRange(list);
        return list.Count;
    }

    /// <summary>
    /// Returns the chain's length even when items is null, and 0 for an unknown series.
    /// </summary>
    public int FillItemForSeriesOrdered(int seriesId, List<int>? items)
    {
        if (!mCategoryConfigs.TryGetValue(seriesId, out var c)) return 0;
        items?.AddRange(c.config.Progress);
        return c.config.Progress.Count;
    }

    public RewardConfig? GetItemUnlockReward(int tid) =>
        mManagers.services.objects.GetMergeItemConfig(tid) is { } row ? StringConverterExt.ConvertToRewardConfig(row.Reward) : null;

    public int FillCollectionCategoryOrdered(List<int>? container)
    {
        // Ties of the sort key are in no particular order; id order keeps them the same from run to run.
        var ids = mGalleryCategoryConfigs.Values.OrderBy(g => g.Sort).ThenBy(g => g.Id).Select(g => g.Id).ToList();
        container?.AddRange(ids);
        return ids.Count;
    }

    public int FillSeriesInCategoryOrdered(int categoryId, List<int>? container, bool includeHidden)
    {
        // An empty dictionary means not built yet. Hidden chains are grouped too, since the filter
        // depends on the caller and is applied below.
        if (_mMergeChainGroupByCategoryDict.Count == 0)
            foreach (var c in mCategoryOrder)
            {
                if (!_mMergeChainGroupByCategoryDict.TryGetValue(c.config.GalleryCategory, out var l))
                    _mMergeChainGroupByCategoryDict[c.config.GalleryCategory] = l = new List<int>();
                l.Add(c.id);
            }
        if (!_mMergeChainGroupByCategoryDict.TryGetValue(categoryId, out var members)) return 0;
        // Ids are resolved again on each call, so rows come from the applied category version, and
        // OfType drops any id that version lacks.
        var list = members.Select(GetCategoryConfig).OfType<MergeItemCategoryConfig>().Where(c => includeHidden || !c.Hidden).ToList();
        list.Sort(_CategorySort);
        container?.AddRange(list.Select(c => c.Id));
        return list.Count;
    }

    public RewardConfig? GetSeriesCompleteReward(int seriesId) =>
        StringConverterExt.ConvertToRewardConfig(GetCategoryConfig(seriesId)?.GalleryReward);

    public GalleryCategoryConfig? GetGalleryCategoryConfigById(int id) => mGalleryCategoryConfigs.GetValueOrDefault(id);

    /// <summary>The chains of every board of the island, board by board in the island's order.</summary>
    public void _FillCategoryForIsland(int islandId, List<MergeItemCategoryConfig> container)
    {
        // The int list only collects board ids; passing the config container below selects the
        // overload that judges a chain by its first item.
        var boards = new List<int>();
        mManagers.services.islands.FillAllBoardsForIsland(islandId, boards);
        foreach (var b in boards) FillCategoryForBoardId(b, container);
    }

    /// <summary>
    /// Only the first item decides the board here, and chains without items are skipped. The
    /// overload taking a collection of ints accepts a match on any item of the chain.
    /// </summary>
    public void FillCategoryForBoardId(int boardId, List<MergeItemCategoryConfig> container)
    {
        var objects = mManagers.services.objects;
        foreach (var c in mCategoryOrder)
            if (c.config.Progress.Count > 0 && objects.GetMergeItemConfig(c.config.Progress[0])?.BoardId == boardId)
                container.Add(c.config);
    }

    /// <summary>
    /// An item without a row gives -1, which FillItemGenerators treats as belonging to no
    /// particular board.
    /// </summary>
    public int GetMergeItemBoardId(int itemId) => mManagers.services.objects.GetMergeItemConfig(itemId)?.BoardId ?? -1;

    /// <summary>
    /// Adds the items before tid in its chain, then the ids of rules that target tid. For the third
    /// item of a chain with one such rule the result is 2 + 1 = 3.
    /// </summary>
    public int FillItemAncestors(int tid, ICollection<int> container)
    {
        int n = 0;
        if (GetCategoryByItem(tid) is { } c)
        {
            int p = c.Progress.IndexOf(tid);
            for (int i = 0; i < p; i++) container.Add(c.Progress[i]);
            // IndexOf gives -1 when the item is absent, and that must not lower the count.
            n = Math.Max(0, p);
        }
        foreach (var rule in mRuleRows)
        {
            if (rule.TargetId != tid) continue;
            // The rule is counted before the duplicate check, so the return value can exceed the
            // number of ids actually added.
            n++;
            if (!container.Contains(rule.Id)) container.Add(rule.Id);
        }
        return n;
    }

    public void FillItemRealGenerators(int itemId, IList<ItemComponentType> component, ICollection<int> container)
    {
        var kinds = new List<ItemComponentType>();
        var outputs = new List<int>();
        foreach (var tid in mConfigOrder)
        {
            // Skipping known types keeps each generator listed once when several items are
            // searched into the same container.
            if (container.Contains(tid)) continue;
            kinds.Clear(); outputs.Clear();
            ItemUtility.FillItemRealOutputs(GetItemComConfig(tid), kinds, outputs);
            // kinds and outputs run in parallel, so the first position of the item also names the
            // component producing it.
            int i = outputs.IndexOf(itemId);
            if (i < 0) continue;
            component.Add(kinds[i]);
            container.Add(tid);
        }
    }

    public void FillItemAndAncestorsRealGenerators(int itemId, IList<ItemComponentType> component, ICollection<int> container)
    {
        // The item itself goes first, so a generator that yields both it and an ancestor is
        // recorded with the component that yields the item.
        var items = new List<int> { itemId };
        FillItemAncestors(itemId, items);
        foreach (var t in items) FillItemRealGenerators(t, component, container);
    }

    /// <summary>
    /// The container must arrive empty: kinds starts empty and is matched to it by index. Lists
    /// every real generator, then removes those of another board or whose component is not an item
    /// source.
    /// </summary>
    public void FillItemGenerators(int itemId, IList<int> container, int boardId)
    {
        var kinds = new List<ItemComponentType>();
        FillItemRealGenerators(itemId, kinds, container);
        // Walking backwards keeps the indexes still to be visited valid after RemoveAt.
        for (int i = container.Count - 1; i >= 0; i--)
        {
            int own = GetMergeItemBoardId(container[i]);
            // The board filter needs both ids positive. With boardId 3, a generator of board 5
            // goes, while one with board -1 stays; boardId 0 turns the filter off.
            bool otherBoard = boardId > 0 && own > 0 && own != boardId;
            if (otherBoard || !ItemComponentTable.IsComponentItemSource(kinds[i]))
            {
                container.RemoveAt(i);
                kinds.RemoveAt(i);
            }
        }
    }

    public void FillItemDisplayOutputs(int itemId, IList<int> container, IList<ItemComponentType> componentTypes) =>
        mManagers.env.FillItemDisplayOutputs(itemId, container, componentTypes);

    /// <summary>
    /// A task item counts as unlocked even if the handbook has not recorded it.
    /// </summary>
    public bool IsItemShowAsUnlocked(int tid) =>
        mManagers.services.tasks.IsTaskItem(tid) || mManagers.services.handbook.IsMergeItemUnlocked(tid);

    public bool HasUnclaimedUnlockRewards() => false;
    public bool IsItemUnlockRewarded(int tid) => false;
    public bool CanClaimItemUnlockReward(int tid, bool outputLog) => false;
    public bool ClaimItemUnlockReward(int tid, List<RewardCommitData> rewards) => false;

    /// <summary>
    /// Accepts ids from base + 1 to base + 1,000,000; others log a warning and give mask 0, which
    /// selects no bit. Id 12,000,130 has offset 129, so idx is 2 and the mask is bit 1.
    /// </summary>
    internal static void _ItemIdToMask(int tid, out int idx, out ulong mask)
    {
        if (tid < kMergeItemIdBase + 1 || tid > kMergeItemIdBase + 1_000_000)
        {
            GameLog.Merge.FormatWarning("MergeItemMan::_ItemIdToMask ----> illigal id {0}", tid);
            idx = 0; mask = 0;
            return;
        }
        int off = tid - kMergeItemIdBase - 1;
        idx = off / 64;
        mask = 1UL << (off % 64);
    }

    /// <summary>
    /// Inverse of _ItemIdToMask for a whole word, adding ids in ascending order. Word 2 with bit 1
    /// set gives 128 + 12,000,000 + 1 + 1 = 12,000,130.
    /// </summary>
    internal static int _MaskToItemId(List<int> container, int idx, ulong mask)
    {
        int n = 0;
        for (int b = 0; b < 64; b++)
        {
            if ((mask & (1UL << b)) == 0) continue;
            container.Add(idx * 64 + kMergeItemIdBase + 1 + b);
            n++;
        }
        return n;
    }
}
