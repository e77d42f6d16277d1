/*
 * Loads the merge tables into mutable Rows per item id, and builds each ItemComConfig from them on
 * first request. OnConfigLoaded fills the unversioned rows, resets the remembered versions and
 * ends by calling OnMergeBoardVersionUpdate(0), which adds the versioned tables and then derives
 * the energy-cost and auto-output sets from rows and chains together. Changes to a type's rows go
 * through Row, which also discards the built config. Bubble-spawn counters are separate: they
 * follow task progress, refreshed when an order finishes or user data is set.
 */
using Config;
using EL;
using Merge;

namespace SolvaneMerge;

/// <summary>
/// Turns the merge design tables into per-item-type lookups for the board model and the game:
/// component rows, merge rules, fixed outputs, chains (categories), grid-template matches, the
/// items produced by energy-costing sources and the bubble-spawn merge counters. The chest, tap
/// source, category and item tables are versioned; the version of the board in play is applied
/// by <see cref="OnMergeBoardVersionUpdate"/>, rebuilding only the tables whose chosen version changed.
/// </summary>
public sealed partial class MergeItemMan : IConfigLoadedListener, IUserDataHolder, IPostSetUserDataListener
{
    /// <summary>The component rows of one type as they are being collected.</summary>
    sealed class Rows
    {
        public ComMergeAutoSourceConfig? auto;
        public ComMergeBonusConfig? bonus;
        public ComMergeChestConfig? chest;
        public ComMergeEatSourceConfig? eatSource;
        public ComMergeBoxConfig? box;
        public ComMergeTapSourceConfig? click;
        public ComMergeDyingConfig? dying;
        public ComMergeTimeSkipConfig? timeSkip;
        public ComMergeSkillConfig? skill;
        public ComMergeFeatureConfig? feature;
        public ComMergeEatConfig? eat;

        /// <summary>
        /// Copies the references as they are now. A config built earlier does not see later changes
        /// to these fields, which is why Row removes it from the cache.
        /// </summary>
        public ItemComConfig Build() => new()
        {
            autoSourceConfig = auto, bonusConfig = bonus, chestConfig = chest, eatSourceConfig = eatSource, boxConfig = box,
            clickSourceConfig = click, dyingConfig = dying, timeSkipConfig = timeSkip, skillConfig = skill, featureConfig = feature, eatConfig = eat,
        };
    }

    /// <summary>
    /// An active bubble-spawn row with the merges counted for its item while the row stays in
    /// range.
    /// </summary>
    public sealed class ItemBubbleSpawnData
    {
        public BubbleSpawnConfig config = null!;
        public int mergeCount;
    }

    public sealed class MergeItemCategoryRuntimeConfig
    {
        public MergeItemCategoryConfig config = null!;
        public int id => config.Id;
        public string name => config.Name;
    }

    /// <summary>
    /// The base itself is not a valid item id for the masks; the first valid id is one above it and
    /// maps to bit 0.
    /// </summary>
    public const int kMergeItemIdBase = 12_000_000;
    public const string kBadTapSourceText = "生成器{0}的随机产出序列配置错误";

    readonly MergeManagers mManagers;
    /// <summary>
    /// The mutable source behind mItemConfigs, keyed by item id. Change an entry through Row, or a
    /// stale built config stays in use.
    /// </summary>
    readonly Dictionary<int, Rows> mRows = new();
    /// <summary>
    /// Item ids in the order they first got a row, giving generator searches a fixed order. An id
    /// stays listed even after its versioned component is cleared.
    /// </summary>
    readonly List<int> mConfigOrder = new();
    /// <summary>
    /// Configs built on demand by GetItemComConfig; an entry lasts until Row is called for its id.
    /// </summary>
    readonly Dictionary<int, ItemComConfig> mItemConfigs = new();
    readonly Dictionary<int, MergeRuleConfig> mRuleConfigs = new();
    /// <summary>
    /// Rule rows in table order, including repeated ids, of which mRuleConfigs keeps only the last.
    /// FillItemAncestors searches these by target.
    /// </summary>
    readonly List<MergeRuleConfig> mRuleRows = new();
    readonly Dictionary<int, MergeFixedOutputConfig> mFixedOutputConfigs = new();
    readonly Dictionary<int, ItemBubbleSpawnData> mBubbleSpawnDatas = new();
    /// <summary>
    /// Item id to chain id. An item listed in several chains belongs to the last one read.
    /// </summary>
    readonly Dictionary<int, int> mItemCategoryMap = new();
    readonly Dictionary<int, MergeItemCategoryRuntimeConfig> mCategoryConfigs = new();
    /// <summary>
    /// The same runtime objects as mCategoryConfigs, in table order.
    /// </summary>
    readonly List<MergeItemCategoryRuntimeConfig> mCategoryOrder = new();
    readonly Dictionary<int, List<int>> mGridMatchItemsDict = new();
    IReadOnlyDictionary<int, GalleryCategoryConfig> mGalleryCategoryConfigs = new Dictionary<int, GalleryCategoryConfig>();
    /// <summary>
    /// Types whose chain, or the type itself when it has no chain, comes out of a tap or eat source
    /// costing at least 1 energy.
    /// </summary>
    readonly HashSet<int> mEnergyCostItems = new();
    readonly List<ComMergeBonusConfig> mBonusRows = new();
    /// <summary>
    /// The table versions last applied, not the board version asked for. With -1 nothing has been
    /// applied, so a version from 0 up forces a rebuild.
    /// </summary>
    int mPreviousVersion = -1;
    int mPreviousTapSourceVersion = -1;
    int mPreviousCategoryVersion = -1;

    public MergeItemMan(MergeManagers managers) => mManagers = managers;

    IMergeTables tables => mManagers.services.tables;

    // ---- configuration ----

    public void OnConfigLoaded()
    {
        mGalleryCategoryConfigs = tables.GetGalleryCategoryConfigs();
        _mMergeChainGroupByCategoryDict.Clear();
        mManagers.services.handbook.RegisterMergeItemTab(this);
        mRows.Clear();
        mConfigOrder.Clear();
        mItemConfigs.Clear();
        // The rows were just cleared, so chest, tap and category data must load again even if
        // their versions are the same as before.
        mPreviousVersion = mPreviousTapSourceVersion = mPreviousCategoryVersion = -1;
        foreach (var r in tables.GetComMergeAutoSourceConfigs()) Row(r.Id).auto = r;
        mBonusRows.Clear();
        foreach (var r in tables.GetComMergeBonusConfigs()) { Row(r.Id).bonus = r; mBonusRows.Add(r); }
        foreach (var r in tables.GetComMergeDyingConfigs()) Row(r.Id).dying = r;
        foreach (var r in tables.GetComMergeEatSourceConfigs()) Row(r.Id).eatSource = r;
        foreach (var r in tables.GetComMergeTimeSkipConfigs()) Row(r.Id).timeSkip = r;
        foreach (var r in tables.GetComMergeBoxConfigs()) Row(r.Id).box = r;
        foreach (var r in tables.GetComMergeSkillConfigs()) Row(r.Id).skill = r;
        foreach (var r in tables.GetComMergeFeatureConfigs()) Row(r.Id).feature = r;
        foreach (var r in tables.GetComMergeEatConfigs()) Row(r.Id).eat = r;
        foreach (var r in tables.GetMergeFixedOutputConfigs()) mFixedOutputConfigs[r.CategoryId] = r;
        mRuleRows.Clear();
        foreach (var r in tables.GetMergeRuleConfigs()) { mRuleConfigs[r.Id] = r; mRuleRows.Add(r); }
        // Runs last because it needs the rules for the chain table and the auto and eat-source
        // rows for the derived sets.
        OnMergeBoardVersionUpdate(0);
    }

    /// <summary>
    /// Finds or creates the rows of a type for writing. Use it for writes only, since each call
    /// also discards the built config.
    /// </summary>
    Rows Row(int tid)
    {
        if (!mRows.TryGetValue(tid, out var rows))
        {
            mRows[tid] = rows = new Rows();
            mConfigOrder.Add(tid);
        }
        mItemConfigs.Remove(tid);
        return rows;
    }

    /// <summary>
    /// The tables report through the out parameter which version they chose, and a step is skipped
    /// if that equals the one applied. Grid matches and the two derived sets are rebuilt on every
    /// call.
    /// </summary>
    public void OnMergeBoardVersionUpdate(int version)
    {
        mGridMatchItemsDict.Clear();
        foreach (var g in tables.GetMergeGridConfigs()) mGridMatchItemsDict[g.Id] = new List<int>();
        foreach (var item in tables.GetObjMergeItemConfigs(version, out _))
            foreach (var g in item.MergeGrid)
            {
                // An item may name a grid template that has no row of its own; it still gets a
                // list.
                if (!mGridMatchItemsDict.TryGetValue(g, out var list)) mGridMatchItemsDict[g] = list = new List<int>();
                list.Add(item.Id);
            }
        // Matches come out in ascending item id, whatever the order of the item table.
        foreach (var list in mGridMatchItemsDict.Values) list.Sort();

        var chests = tables.GetComMergeChestConfigs(version, out int chestVersion);
        if (chestVersion != mPreviousVersion)
        {
            mPreviousVersion = chestVersion;
            // Old chest rows are cleared first, so a type missing from the new version loses its
            // chest. Going through Row also drops the cached config.
            foreach (var tid in mConfigOrder.ToArray()) if (mRows[tid].chest != null) Row(tid).chest = null;
            foreach (var r in chests) Row(r.Id).chest = r;
        }

        var taps = tables.GetComMergeClickSourceConfigs(version, out int tapVersion);
        if (tapVersion != mPreviousTapSourceVersion)
        {
            mPreviousTapSourceVersion = tapVersion;
            // As with chests, types absent from the new version must stop being tap sources before
            // the new rows are set.
            foreach (var tid in mConfigOrder.ToArray()) if (mRows[tid].click != null) Row(tid).click = null;
            foreach (var r in taps)
            {
                Row(r.Id).click = r;
                _ValidateItemSourceFixedOutput(r, mManagers.services.configFault);
            }
        }

        var categories = tables.GetMergeCategoryConfigs(version, out int categoryVersion);
        if (categoryVersion != mPreviousCategoryVersion)
        {
            mPreviousCategoryVersion = categoryVersion;
            // Chains are replaced as a whole, because an item may have moved to another chain or
            // left them all.
            mItemCategoryMap.Clear();
            mCategoryConfigs.Clear();
            mCategoryOrder.Clear();
            foreach (var c in categories)
            {
                foreach (var t in c.Progress) mItemCategoryMap[t] = c.Id;
                var rt = new MergeItemCategoryRuntimeConfig { config = c };
                mCategoryConfigs[c.Id] = rt;
                mCategoryOrder.Add(rt);
            }
            chains.Rebuild(mCategoryOrder.Select(c => c.config), mRuleConfigs.Values);
        }

        // Both rebuilds read the component rows and mItemCategoryMap, so they must follow all
        // three versioned steps. Either input may have changed, hence no version check.
        _RebuildEnergyCostItems();
        _RebuildAutoOutputCategories();
    }

    /// <summary>A tap source needs two timing entries for each fixed output; a row without them cannot be played.</summary>
    static void _ValidateItemSourceFixedOutput(ComMergeTapSourceConfig row, IMergeConfigFault fault)
    {
        // Three fixed outputs need at least six timing entries: five fail, more than six pass. A
        // row without fixed outputs passes with none.
        if (row.OutputsFixedTime.Count >= row.OutputsFixed.Count * 2) return;
        var text = string.Format(kBadTapSourceText, row.Id);
        GameLog.Merge.Error(text);
        fault.StopForBadRow(text);
        // The exception ends the version update even if the fault handler returns, so the steps
        // after the tap rows do not run.
        throw new InvalidDataException(text);
    }

    /// <summary>
    /// Holds chain ids, so one automatic output marks its entire chain.
    /// </summary>
    readonly HashSet<int> mAutoOutputCategories = new();

    /// <summary>The chains some automatic source produces into (a guaranteed drop may count those merges apart).</summary>
    void _RebuildAutoOutputCategories()
    {
        mAutoOutputCategories.Clear();
        var kinds = new List<ItemComponentType>();
        var outputs = new List<int>();
        foreach (var tid in mConfigOrder)
        {
            if (mRows[tid].auto == null) continue;
            kinds.Clear(); outputs.Clear();
            ItemUtility.FillItemRealOutputs(GetItemComConfig(tid), kinds, outputs);
            // A type with an auto row can produce through other components too, so each output's
            // kind is checked. Outputs outside any chain are ignored.
            for (int i = 0; i < outputs.Count; i++)
                if (kinds[i] == ItemComponentType.AutoSouce && mItemCategoryMap.TryGetValue(outputs[i], out var cat)) mAutoOutputCategories.Add(cat);
        }
    }

    /// <summary>Whether the type lies in the chain of an item that some automatic source produces.</summary>
    public bool IsAutoSourceOutput(int tid) => mItemCategoryMap.TryGetValue(tid, out var cat) && mAutoOutputCategories.Contains(cat);

    void _RebuildEnergyCostItems()
    {
        mEnergyCostItems.Clear();
        var kinds = new List<ItemComponentType>();
        var outputs = new List<int>();
        foreach (var tid in mConfigOrder)
        {
            var rows = mRows[tid];
            // Tap and eat costs are judged separately. A missing component or a cost below 1 does
            // not qualify.
            bool click = rows.click is { EnergyCost: >= 1 };
            bool eat = rows.eatSource is { EnergyCost: >= 1 };
            if (!click && !eat) continue;
            kinds.Clear(); outputs.Clear();
            ItemUtility.FillItemRealOutputs(GetItemComConfig(tid), kinds, outputs);
            for (int i = 0; i < outputs.Count; i++)
            {
                var k = kinds[i];
                // Keeps only outputs of the component that costs energy: with a paid tap and a
                // free eat source on one type, the eat outputs are left out.
                if (!(click && k == ItemComponentType.ClickSouce) && !(eat && k == ItemComponentType.EatSource)) continue;
                // One output brings in its whole chain, since the other levels are reached by
                // merging. If a source yields the second of three chain items, all three are
                // marked; an output without a chain is marked alone.
                if (mItemCategoryMap.TryGetValue(outputs[i], out var cat) && mCategoryConfigs.TryGetValue(cat, out var c))
                    foreach (var t in c.config.Progress) mEnergyCostItems.Add(t);
                else mEnergyCostItems.Add(outputs[i]);
            }
        }
    }

    // ---- lookups ----

    public ItemComConfig GetItemComConfig(int id)
    {
        if (mItemConfigs.TryGetValue(id, out var c)) return c;
        if (!mRows.TryGetValue(id, out var rows)) return ItemComConfig.Empty;
        return mItemConfigs[id] = rows.Build();
    }

    public MergeRuleConfig? GetMergeRuleByItem(int itemId) => mRuleConfigs.GetValueOrDefault(itemId);
    /// <summary>Every type's place in its chain, rebuilt when the categories or rules load.</summary>
    public ItemChainTable chains { get; } = new();
    public MergeFixedOutputConfig? GetFixedOutputConfig(int categoryId) => mFixedOutputConfigs.GetValueOrDefault(categoryId);

    /// <summary>
    /// Read through the board manager on each use, so the maps below belong to whichever global
    /// data is current, and writes to them change that data directly.
    /// </summary>
    GameNet.MergeGlobal global => mManagers.mergeBoardMan.globalData;
    public Google.Protobuf.Collections.MapField<int, int> fixedOutputDB => global.FixedOutputId;
    public Google.Protobuf.Collections.MapField<int, int> showCountDB => global.CategoryShowCount;

    /// <summary>
    /// Returns 0 for an item in no chain.
    /// </summary>
    public int GetItemCategoryId(int itemId) => mItemCategoryMap.GetValueOrDefault(itemId);
    public MergeItemCategoryConfig? GetCategoryConfig(int id) => mCategoryConfigs.GetValueOrDefault(id)?.config;
    public MergeItemCategoryConfig? GetCategoryByItem(int itemId) => GetCategoryConfig(GetItemCategoryId(itemId));
    public bool IsItemCostEnergy(int itemId) => mEnergyCostItems.Contains(itemId);

    /// <summary>
    /// Appends the matching item ids and returns their number; container may be null to only count.
    /// An unknown template gives 0.
    /// </summary>
    public int FillMatchItemByGridTemplate(int tid, List<int>? container)
    {
        if (!mGridMatchItemsDict.TryGetValue(tid, out var list)) return 0;
        container?.AddRange(list);
        return list.Count;
    }

    /// <summary>The item categories with an item made for <paramref name="boardId"/> (its merge row's board), in category order.</summary>
    public void FillCategoryForBoardId(int boardId, ICollection<int> container)
    {
        foreach (var c in mCategoryOrder)
            if (c.config.Progress.Any(t => mManagers.services.objects.GetMergeItemConfig(t)?.BoardId == boardId)) container.Add(c.config.Id);
    }

    /// <summary>
    /// Picks the row of this bonus id with the largest count not above the request. With rows of 1,
    /// 5 and 10, a count of 7 gives the row of 5. Equal counts keep the earlier row, and 0 means
    /// none fits.
    /// </summary>
    public int GetBonusItemByCount(int id, int count)
    {
        ComMergeBonusConfig? best = null;
        foreach (var r in mBonusRows)
            if (r.BonusId == id && r.BonusCount <= count && (best == null || r.BonusCount > best.BonusCount)) best = r;
        return best?.Id ?? 0;
    }

    public int GetExpItemByCount(int count) => GetBonusItemByCount(Constant.kMergeExpObjId, count);

    /// <summary>
    /// Records the furthest position reached in the item's chain and unlocks the item in the
    /// handbook. An item without a chain does neither.
    /// </summary>
    public void OnItemShow(int itemId)
    {
        if (!mItemCategoryMap.TryGetValue(itemId, out var cat) || !mCategoryConfigs.TryGetValue(cat, out var c)) return;
        int pos = c.config.Progress.IndexOf(itemId) + 1;
        // Positions start at 1 and the stored value only rises: after the third item is shown,
        // showing the first leaves it at 3.
        showCountDB[cat] = Math.Max(showCountDB.TryGetValue(cat, out var v) ? v : 0, pos);
        mManagers.services.handbook.UnlockItem(itemId);
    }

    public void OnItemEnter(int itemId) { }

    // ---- bubble spawns ----

    public void OnMergeOrderFinish() => _RefreshItemBubbleSpawnData();

    /// <summary>
    /// Matches the active bubble rows to the finished-task count: drop rows out of range, add rows
    /// now in range, then restore saved counts. Dropping comes first so that an item's next row can
    /// enter in the same pass.
    /// </summary>
    void _RefreshItemBubbleSpawnData()
    {
        int done = mManagers.services.tasks.GetTotalTaskProgress();
        // Both ends are included: a range of 5 to 10 holds at 5 and at 10 but not at 11. A row
        // with fewer than two bounds is never in range.
        static bool InRange(BubbleSpawnConfig r, int n) => r.OrderRange.Count >= 2 && r.OrderRange[0] <= n && n <= r.OrderRange[1];
        // Iterates over a copy because entries are removed inside the loop. The merge count goes
        // with the entry, so a row entering later starts from 0.
        foreach (var (tid, data) in mBubbleSpawnDatas.ToArray())
        {
            if (InRange(data.config, done)) continue;
            mBubbleSpawnDatas.Remove(tid);
            GameLog.Merge.FormatDebug("MergeItemMan::_RefreshItemBubbleSpawnData ----> item leave range {0}:{1}", tid, data.config);
        }
        foreach (var row in tables.GetBubbleSpawnConfigs())
        {
            // An item already active keeps its row and count. If several rows of one item are in
            // range, the first in the table is used.
            if (mBubbleSpawnDatas.ContainsKey(row.ItemId) || !InRange(row, done)) continue;
            mBubbleSpawnDatas[row.ItemId] = new ItemBubbleSpawnData { config = row };
            GameLog.Merge.FormatDebug("MergeItemMan::_RefreshItemBubbleSpawnData ----> item enter range {0}:{1}", row.ItemId, row);
        }
        var saved = global.BubbleSpawnMergeCount;
        foreach (var (tid, data) in mBubbleSpawnDatas)
        {
            if (!saved.TryGetValue(tid, out var n)) continue;
            // The saved count replaces the live one, for rows that stayed active as well as for
            // new ones.
            data.mergeCount = n;
            GameLog.Merge.FormatDebug("MergeItemMan::_RefreshItemBubbleSpawnData ----> restore merge count {0}:{1}", tid, n);
        }
        // Once emptied, these saved counts cannot overwrite newer live counts at the next refresh.
        // Entries for items that are not active are discarded as well.
        saved.Clear();
    }

    /// <summary>
    /// Counts a merge of tid and tells whether it should produce a bubble. With SpawnCount of 3 and
    /// 8, the third and eighth calls return true. Items without an active row are not counted.
    /// </summary>
    public bool TryIncMergeTestSpawnBubbleCount(int tid)
    {
        if (!mBubbleSpawnDatas.TryGetValue(tid, out var data)) return false;
        data.mergeCount++;
        GameLog.Merge.FormatDebug("MergeItemMan::TestMergeSpawnBubble ----> tid {0} merge count add to {1}", tid, data.mergeCount);
        if (!data.config.SpawnCount.Contains(data.mergeCount)) return false;
        GameLog.Merge.FormatDebug("MergeItemMan::TestMergeSpawnBubble ----> tid {0} will output bubble:{1}", tid, data.mergeCount);
        return true;
    }

    // ---- archive: nothing of its own; the bubble rows follow the restored task progress ----

    public void SetData(GameNet.User data) { }
    public void FillData(GameNet.User data) { }
    /// <summary>
    /// Waits until the user data is set, because the refresh reads both task progress and the saved
    /// merge counts.
    /// </summary>
    public void OnPostSetUserData() => _RefreshItemBubbleSpawnData();
}
