/*
 * Keeps the handbook's unlock and claim bits per tab and answers queries from them together with
 * the registered providers. Tabs must be registered before OnConfigLoaded, which builds empty
 * bitmaps and the item index, and SetData must come after it to fill those bitmaps from the
 * archive. UnlockItem sets a bit and queues the id; Update then announces the queue, raises the
 * unread flag and clears it. Claims set their bit first, then begin the reward, send a message and
 * report analytics. Optional provider interfaces decide whether a tab has categories, computes its
 * own unlocks or hides items.
 */
using Config;
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>
/// The collection handbook behind the gallery: for each tab (merge items, areas, roles) which items are
/// unlocked, which item rewards and series rewards are claimed, and which items stay out of sight until
/// unlocked. The content comes from the tab providers, which register while they load their tables; the
/// manager keeps the bits, answers the gallery's questions, carries out claims, gathers the unlocks of a
/// frame into one message and keeps the gallery's unread flag. Its bits are saved in the archive.
/// </summary>
public sealed class HandbookMan : IConfigLoadedListener, IUserDataHolder, IUserDataInitializer, IManagerUpdate, IMapHandbookPort
{
    /// <summary>The roles every new player starts with.</summary>
    public static readonly IReadOnlyList<int> kStartingRoles = [71001, 71002];

    public const string kSystemSchoolTask = "SchoolTask";
    public const string kSystemDailyTask = "DailyTask";

    /// <summary>An id bitmap with its base; ids outside base .. base + 65535 are refused with an error line.</summary>
    public sealed class Bitmap(int baseId)
    {
        public readonly int baseId = baseId;
        /// <summary>
        /// The words go to the archive without their base, so a changed provider base would make
        /// old saves read as different ids.
        /// </summary>
        public readonly List<ulong> words = new();
        public bool Add(int id) => IdBitmap.Add(words, baseId, id, HandbookArchiveLog.Instance);
        public bool Contains(int id) => IdBitmap.Contains(words, baseId, id);
        /// <summary>
        /// Copies the saved words in, so later unlocks don't write into the archive's own
        /// collection.
        /// </summary>
        public void Replace(IEnumerable<ulong> saved) { words.Clear(); words.AddRange(saved); }
    }

    readonly Func<RewardMan> mRewards;
    readonly Dictionary<EnumHandbookTab, IHandbookTab> mHandbookTabs = new();
    /// <summary>
    /// Holds a bitmap for each tab that had a provider when OnConfigLoaded ran; a missing key makes
    /// unlocks, claims and lookups for that tab fail quietly or with a warning.
    /// </summary>
    readonly Dictionary<EnumHandbookTab, Bitmap> mHandbookUnlockMask = new();
    /// <summary>
    /// Item ids each outside system currently shows, keyed by a case-sensitive system name; it
    /// isn't part of the saved data.
    /// </summary>
    readonly Dictionary<string, int[]> mSystemDisplayingItemId = new(StringComparer.Ordinal);
    readonly Dictionary<EnumHandbookTab, Bitmap> mHandbookRewardMask = new();
    /// <summary>
    /// Keyed by series id, not item id, which is why these bitmaps use the shared series base
    /// instead of the provider's.
    /// </summary>
    readonly Dictionary<EnumHandbookTab, Bitmap> mHandbookSeriesCompleteRewardMask = new();
    /// <summary>
    /// Reverse index from item to its tab and series, rebuilt on each config load. An item listed
    /// twice keeps the entry written last.
    /// </summary>
    readonly Dictionary<int, (EnumHandbookTab tab, int seriesId)> mIdTabMap = new();
    readonly Dictionary<EnumHandbookTab, Bitmap> mHandbookHideBeforeUnlockMask = new();
    /// <summary>
    /// Ids unlocked since the last Update, without their tab; emptied once they have been
    /// announced.
    /// </summary>
    readonly List<int> mCachedNewlyUnlockedItem = new();
    /// <summary>
    /// Raised when a batch of unlocks is announced, lowered by SetHandbookRead, and saved so that
    /// the mark survives a restart.
    /// </summary>
    bool mGalleryHasUnread;

    /// <param name="rewards">The game's reward manager, looked up when a claim begins its reward.</param>
    public HandbookMan(Func<RewardMan> rewards) => mRewards = rewards;

    public HandbookMan(RewardMan rewards) : this(() => rewards) { }

    /// <summary>Told with the newly unlocked items of a frame (the profile decorations that roles unlock).</summary>
    public required IHandbookProfileUnlockPort profiles { get; init; }

    /// <summary>Analytics of claims.</summary>
    public required IHandbookAnalytics analytics { get; set; }

    // ---- life cycle and archive ----

    public void RegisterTab(EnumHandbookTab type, IHandbookTab provider) => mHandbookTabs[type] = provider;

    /// <summary>
    /// Null for a tab that registered no provider; the queries below turn that into false, zero,
    /// null or -1 instead of throwing.
    /// </summary>
    public IHandbookTab? GetTab(EnumHandbookTab tab) => mHandbookTabs.GetValueOrDefault(tab);

    /// <summary>
    /// Replaces the bitmaps of each registered tab with empty ones, so running it after SetData
    /// would drop the restored bits until SetData runs again.
    /// </summary>
    public void OnConfigLoaded()
    {
        mIdTabMap.Clear();
        mHandbookHideBeforeUnlockMask.Clear();
        foreach (var (tab, provider) in mHandbookTabs)
        {
            int baseId = provider.GetHandbookIdBase();
            mHandbookRewardMask[tab] = new Bitmap(baseId);
            mHandbookUnlockMask[tab] = new Bitmap(baseId);
            mHandbookSeriesCompleteRewardMask[tab] = new Bitmap(IdBitmapBase.HandbookSeries);
            using var _s = ObjectPool<List<IHandbookSeriesConfig>>.AllocStub(out var series);
            using var _i = ObjectPool<List<int>>.AllocStub(out var items);
            series.Clear();
            // Hidden series are included, so FindSeriesOfItem can also place items the gallery
            // doesn't list.
            provider.FillAllSeriesOrdered(series, includeHidden: true);
            foreach (var s in series)
            {
                // The list is reused across series; without this clear, items of earlier series
                // could be mapped to the current one.
                items.Clear();
                provider.FillItemForSeriesOrdered(s.id, items);
                foreach (var item in items) mIdTabMap[item] = (tab, s.id);
            }
            // Only providers with this interface get a hide bitmap; for other tabs the item filter
            // finds no entry and keeps the whole list.
            if (provider is IHandbookTabHideBeforeUnlock hide)
            {
                var hidden = new Bitmap(baseId);
                items.Clear();
                hide.FillAllHideBeforeUnlockItem(items);
                foreach (var id in items) hidden.Add(id);
                mHandbookHideBeforeUnlockMask[tab] = hidden;
            }
        }
    }

    /// <summary>
    /// Restores six sets of bits and the unread flag. Each line must match one in FillData by mask,
    /// tab and field, or a save and load would lose or swap progress. An archive without handbook
    /// data leaves the current state untouched.
    /// </summary>
    public void SetData(User archive)
    {
        var data = archive.PlayerGameData?.HandbookData;
        if (data == null) return;
        Restore(mHandbookUnlockMask, EnumHandbookTab.MergeItem, data.MergeItemUnlock);
        Restore(mHandbookRewardMask, EnumHandbookTab.MergeItem, data.MergeItemReward);
        Restore(mHandbookUnlockMask, EnumHandbookTab.Marlisk, data.StudentUnlock);
        Restore(mHandbookRewardMask, EnumHandbookTab.Marlisk, data.StudentReward);
        Restore(mHandbookSeriesCompleteRewardMask, EnumHandbookTab.MergeItem, data.MergeItemCompleteReward);
        Restore(mHandbookSeriesCompleteRewardMask, EnumHandbookTab.Area, data.AreaCompleteReward);
        mGalleryHasUnread = data.Unread;
    }

    // A tab without a provider in this run has no bitmap; its saved words are kept for the next save all the same.
    readonly Dictionary<(string, EnumHandbookTab), ulong[]> mOrphanWords = new();

    void Restore(Dictionary<EnumHandbookTab, Bitmap> masks, EnumHandbookTab tab, IEnumerable<ulong> words)
    {
        if (masks.TryGetValue(tab, out var bitmap)) bitmap.Replace(words);
        else mOrphanWords[(MaskName(masks), tab)] = [.. words];
    }

    /// <summary>
    /// Names the mask by reference, so the dictionary passed in must be one of this object's own
    /// fields; anything that is neither the unlock nor the item reward mask counts as series.
    /// </summary>
    string MaskName(Dictionary<EnumHandbookTab, Bitmap> masks) =>
        ReferenceEquals(masks, mHandbookUnlockMask) ? "unlock" : ReferenceEquals(masks, mHandbookRewardMask) ? "reward" : "series";

    /// <summary>
    /// Live bits come first, then the words set aside by Restore, then nothing. A tab whose
    /// provider is absent therefore writes back what it loaded instead of erasing it.
    /// </summary>
    IEnumerable<ulong> Words(Dictionary<EnumHandbookTab, Bitmap> masks, EnumHandbookTab tab) =>
        masks.TryGetValue(tab, out var b) ? b.words : mOrphanWords.GetValueOrDefault((MaskName(masks), tab)) ?? [];

    public void FillData(User archive)
    {
        archive.PlayerGameData ??= new PlayerGameData();
        // Builds a fresh message on each save and swaps it in whole, so the AddRange calls can't
        // append to words from an earlier save.
        var data = new HandbookData { Unread = mGalleryHasUnread };
        data.MergeItemUnlock.AddRange(Words(mHandbookUnlockMask, EnumHandbookTab.MergeItem));
        data.MergeItemReward.AddRange(Words(mHandbookRewardMask, EnumHandbookTab.MergeItem));
        data.StudentUnlock.AddRange(Words(mHandbookUnlockMask, EnumHandbookTab.Marlisk));
        data.StudentReward.AddRange(Words(mHandbookRewardMask, EnumHandbookTab.Marlisk));
        data.MergeItemCompleteReward.AddRange(Words(mHandbookSeriesCompleteRewardMask, EnumHandbookTab.MergeItem));
        data.AreaCompleteReward.AddRange(Words(mHandbookSeriesCompleteRewardMask, EnumHandbookTab.Area));
        archive.PlayerGameData.HandbookData = data;
    }

    /// <summary>
    /// Sets the starting roles straight in the bitmap, past UnlockItem, so a new player gets no
    /// unlock message and no unread mark for them. It needs the bitmap from OnConfigLoaded and does
    /// nothing without it.
    /// </summary>
    public void InitUserData()
    {
        if (!mHandbookUnlockMask.TryGetValue(EnumHandbookTab.Marlisk, out var roles)) return;
        foreach (var id in kStartingRoles) roles.Add(id);
    }

    /// <summary>
    /// Sends the frame's unlocks together, so ten items unlocked between two updates cause one
    /// message, not ten.
    /// </summary>
    public void Update(float dt) => _CheckDispatchItemUnlockEvent();

    // ---- unread flag ----

    public bool handbookHasUnread => mGalleryHasUnread;

    public void SetHandbookRead() => mGalleryHasUnread = false;

    // ---- ordered content ----

    public int FillCollectionCategoryOrdered(EnumHandbookTab tab, List<int>? container) =>
        GetTab(tab) is IHandbookCategory c ? c.FillCollectionCategoryOrdered(container) : 0;

    public int FillAllSeriesOrdered(EnumHandbookTab tab, List<IHandbookSeriesConfig>? container) =>
        FillAllSeriesOrderedWithEmptySeries(tab, container, includeEmpty: false);

    /// <summary>
    /// Appends the visible series to the container and returns how many there are; a null container
    /// only counts. Emptiness is judged after the hide filter, so a series whose items are all
    /// hidden and still locked is left out unless includeEmpty is set.
    /// </summary>
    public int FillAllSeriesOrderedWithEmptySeries(EnumHandbookTab tab, List<IHandbookSeriesConfig>? container, bool includeEmpty)
    {
        if (GetTab(tab) is not { } provider) return 0;
        using var _ = ObjectPool<List<IHandbookSeriesConfig>>.AllocStub(out var list);
        list.Clear();
        provider.FillAllSeriesOrdered(list, includeHidden: false);
        if (!includeEmpty)
            for (int i = list.Count - 1; i >= 0; i--)
                if (FillAllItemsForSeriesOrdered(tab, list[i].id, null) < 1) list.RemoveAt(i);
        container?.AddRange(list);
        return list.Count;
    }

    public int FillSeriesInCategoryOrdered(EnumHandbookTab tab, int categoryId, List<IHandbookSeriesConfig>? container)
    {
        if (GetTab(tab) is not IHandbookCategory category) return 0;
        using var _s = ObjectPool<List<IHandbookSeriesConfig>>.AllocStub(out var series);
        using var _i = ObjectPool<List<int>>.AllocStub(out var ids);
        series.Clear();
        ids.Clear();
        FillAllSeriesOrdered(tab, series);
        category.FillSeriesInCategoryOrdered(categoryId, ids, includeHidden: false);
        // Walks the tab's series rather than the category's ids, so the output keeps the tab's
        // order and skips series that have no visible items.
        if (container != null)
            foreach (var s in series)
                if (ids.Contains(s.id)) container.Add(s);
        return ids.Count;
    }

    /// <summary>
    /// Appends the items the gallery may show and returns their number. An item marked
    /// hide-before-unlock is dropped while locked: with items 1, 2 and 3, where 2 is marked and
    /// locked, the result is 1 and 3, and the count is 2.
    /// </summary>
    public int FillAllItemsForSeriesOrdered(EnumHandbookTab tab, int seriesId, List<int>? item)
    {
        if (GetTab(tab) is not { } provider) return 0;
        // The pooled list goes back when the method ends, so its contents are copied to the
        // caller's list and the list itself isn't handed out.
        using var _ = ProviderItems(provider, seriesId, out var items);
        if (mHandbookHideBeforeUnlockMask.TryGetValue(tab, out var hidden) && mHandbookUnlockMask.TryGetValue(tab, out var unlocked))
            for (int i = items.Count - 1; i >= 0; i--)
                if (hidden.Contains(items[i]) && !unlocked.Contains(items[i])) items.RemoveAt(i);
        item?.AddRange(items);
        return items.Count;
    }

    /// <summary>
    /// Joins the visible items of the non-empty series in gallery order, by letting each series
    /// append to the same list.
    /// </summary>
    public int FillAllItemsOrdered(EnumHandbookTab tab, List<int>? item)
    {
        using var _ = ObjectPool<List<IHandbookSeriesConfig>>.AllocStub(out var series);
        series.Clear();
        FillAllSeriesOrdered(tab, series);
        int n = 0;
        foreach (var s in series) n += FillAllItemsForSeriesOrdered(tab, s.id, item);
        return n;
    }

    /// <summary>
    /// Reads ids back from the bits, so they come from the bitmap alone, without the provider's
    /// order or the hide filter.
    /// </summary>
    public int FillUnlockedIdByTab(EnumHandbookTab tab, List<int>? container)
    {
        if (!mHandbookUnlockMask.TryGetValue(tab, out var bitmap)) return 0;
        var ids = IdBitmap.Ids(bitmap.words, bitmap.baseId);
        container?.AddRange(ids);
        return ids.Count;
    }

    /// <summary>The tab and series that list an item; none when no series lists it.</summary>
    public (EnumHandbookTab tab, int seriesId)? FindSeriesOfItem(int itemId) =>
        mIdTabMap.TryGetValue(itemId, out var v) ? v : null;

    /// <summary>The provider's items of a series, unfiltered, in a pooled list the stub gives back.</summary>
    static ObjectPoolStub ProviderItems(IHandbookTab provider, int seriesId, out List<int> items)
    {
        var stub = ObjectPool<List<int>>.AllocStub(out items);
        items.Clear();
        provider.FillItemForSeriesOrdered(seriesId, items);
        return stub;
    }

    // ---- unlock state ----

    public bool IsItemUnlocked(EnumHandbookTab tab, int id) => GetTab(tab) switch
    {
        null => false,
        IHandbookUnlock u => u.IsItemUnlocked(id),
        _ => mHandbookUnlockMask.TryGetValue(tab, out var b) && b.Contains(id),
    };

    public bool IsMergeItemUnlocked(int id) => IsItemUnlocked(EnumHandbookTab.MergeItem, id);
    public bool IsMarliskItemUnlocked(int id) => IsItemUnlocked(EnumHandbookTab.Marlisk, id);

    /// <summary>
    /// Categories count as open unless the provider decides unlocks itself.
    /// </summary>
    public bool IsCategoryUnlocked(EnumHandbookTab tab, int cid) => GetTab(tab) switch
    {
        null => false,
        IHandbookUnlock u => u.IsCategoryUnlocked(cid),
        _ => true,
    };

    /// <summary>
    /// Tabs without categories have no series completion and get false. A provider that computes
    /// unlocks answers for itself; otherwise each visible item must be unlocked, and one locked
    /// item is enough to fail.
    /// </summary>
    public bool IsAllItemUnlockedInSeries(EnumHandbookTab tab, int seriesId)
    {
        var provider = GetTab(tab);
        if (provider is not IHandbookCategory) return false;
        if (provider is IHandbookUnlock u) return u.IsAllItemUnlockedInSeries(seriesId);
        using var _ = ObjectPool<List<int>>.AllocStub(out var items);
        items.Clear();
        FillAllItemsForSeriesOrdered(tab, seriesId, items);
        foreach (var id in items)
            if (!IsItemUnlocked(tab, id)) return false;
        return true;
    }

    /// <summary>Records an unlock; a new one is announced with the frame's other unlocks. Returns whether it was new.</summary>
    public bool UnlockItem(EnumHandbookTab tab, int tid)
    {
        HandbookLog.Channel.FormatInfo("HandbookMan::UnlockItem ----> {0}", tid);
        return _SetItemUnlocked(tab, tid);
    }

    bool _SetItemUnlocked(EnumHandbookTab tab, int itemId)
    {
        // Stops when the bit was already set, the id was refused or the tab has no bitmap, so
        // repeated unlocks are not announced again.
        if (!_SetItemUnlockedInner(tab, itemId)) return false;
        // Bits are kept per tab but this list is not, so an id unlocked in two tabs within a frame
        // would otherwise appear twice.
        if (!mCachedNewlyUnlockedItem.Contains(itemId)) mCachedNewlyUnlockedItem.Add(itemId);
        return true;
    }

    bool _SetItemUnlockedInner(EnumHandbookTab tab, int tid) =>
        mHandbookUnlockMask.TryGetValue(tab, out var b) && b.Add(tid);

    // ---- rewards ----

    public RewardConfig? GetItemUnlockReward(EnumHandbookTab tab, int tid) => GetTab(tab)?.GetItemUnlockReward(tid);

    public bool IsItemRewarded(EnumHandbookTab tab, int id) => mHandbookRewardMask.TryGetValue(tab, out var b) && b.Contains(id);

    /// <summary>Claims the unlock reward of an item: marks it claimed and appends the begun reward (if any) for the caller to fly.</summary>
    public bool ClaimItemUnlockReward(EnumHandbookTab tab, int tid, List<RewardCommitData> rewards)
    {
        if (!IsItemUnlocked(tab, tid))
        {
            HandbookLog.Channel.FormatWarning("HandbookMan::ClaimItemUnlockReward ----> item {0} not unlocked", tid);
            return false;
        }
        if (IsItemRewarded(tab, tid))
        {
            HandbookLog.Channel.FormatWarning("HandbookMan::ClaimItemUnlockReward ----> item {0} already rewarded", tid);
            return false;
        }
        // An already claimed item was turned away above, so this fails only for a tab without a
        // bitmap or an id outside its range. Setting the bit before the reward begins makes a
        // repeated claim, even from a message handler, fail.
        if (!mHandbookRewardMask.TryGetValue(tab, out var mask) || !mask.Add(tid))
        {
            HandbookLog.Channel.FormatWarning("HandbookMan::ClaimItemUnlockReward ----> item {0} not registed in handbook system", tid);
            return false;
        }
        var reward = GetItemUnlockReward(tab, tid);
        BeginInto(reward, rewards);
        MessageCenter.Get<MSG.GAME_HANDBOOK_REWARD>().Dispatch(tid);
        if (tab == EnumHandbookTab.MergeItem) analytics.TrackGalleryItemRewardClaim(tid, reward);
        else if (tab == EnumHandbookTab.Marlisk) analytics.TrackGalleryNpcRewardClaim(tid, reward);
        return true;
    }

    public RewardConfig? GetSeriesCompleteReward(EnumHandbookTab tab, int seriesId) =>
        (GetTab(tab) as IHandbookCategory)?.GetSeriesCompleteReward(seriesId);

    /// <summary>
    /// Needs a provider with categories as well as the bit, so restored bits alone don't make a tab
    /// report a claimed series.
    /// </summary>
    public bool IsSeriesCompleteRewarded(EnumHandbookTab tab, int id) =>
        GetTab(tab) is IHandbookCategory && mHandbookSeriesCompleteRewardMask.TryGetValue(tab, out var b) && b.Contains(id);

    /// <summary>Claims the completion reward of a series. The gallery offers it only once every item is unlocked.</summary>
    public bool ClaimSeriesCompleteReward(EnumHandbookTab tab, int seriesId, List<RewardCommitData> rewards)
    {
        if (GetTab(tab) is not IHandbookCategory category) return false;
        if (IsSeriesCompleteRewarded(tab, seriesId))
        {
            HandbookLog.Channel.FormatWarning("HandbookMan::ClaimSeriesCompleteReward ----> series {0} already rewarded", seriesId);
            return false;
        }
        if (!mHandbookSeriesCompleteRewardMask.TryGetValue(tab, out var mask) || !mask.Add(seriesId))
        {
            HandbookLog.Channel.FormatWarning("HandbookMan::ClaimSeriesCompleteReward ----> series {0} not registed in handbook system", seriesId);
            return false;
        }
        var reward = category.GetSeriesCompleteReward(seriesId);
        BeginInto(reward, rewards);
        // Uses the same message as item claims, with a series id in place of the item id, so a
        // listener can't tell the two apart by type.
        MessageCenter.Get<MSG.GAME_HANDBOOK_REWARD>().Dispatch(seriesId);
        if (tab == EnumHandbookTab.MergeItem) analytics.TrackGalleryLineRewardClaim(seriesId, reward);
        else if (tab == EnumHandbookTab.Area) analytics.TrackGalleryAreaRewardClaim(seriesId, reward);
        return true;
    }

    void BeginInto(RewardConfig? reward, List<RewardCommitData> rewards)
    {
        // A missing config or an id below 1 means there is nothing to give. The claim stays
        // recorded and the caller's list is left as it was.
        if (reward == null || reward.Id < 1) return;
        var man = mRewards();
        rewards.Add(man.BeginReward(reward.Id, reward.Count, GameAction.Handbook, RewardFlags.None));
    }

    // ---- next claimable reward ----

    public void GetNextRewardableTabAndSeriesId(out EnumHandbookTab tab, out int seriesId)
    {
        // Count and -1 are the answer when no tab has anything to claim; otherwise the first tab
        // in enum order wins, even if later ones wait too.
        tab = EnumHandbookTab.Count;
        seriesId = -1;
        for (var t = EnumHandbookTab.MergeItem; t < EnumHandbookTab.Count; t++)
        {
            int s = GetNextRewardableSeriesId(t);
            if (s >= 1) { tab = t; seriesId = s; return; }
        }
    }

    /// <summary>
    /// Finds the first series with something to claim. Without categories the search goes by item
    /// and returns 0 for none, while the category path returns -1, so callers must test for 1 or
    /// more.
    /// </summary>
    public int GetNextRewardableSeriesId(EnumHandbookTab tab)
    {
        if (GetTab(tab) == null) return -1;
        using var _ = ObjectPool<List<int>>.AllocStub(out var categories);
        categories.Clear();
        if (FillCollectionCategoryOrdered(tab, categories) == 0)
        {
            GetNextRewardableItemForTab(tab, out int series);
            return series;
        }
        int answer = -1;
        foreach (var c in categories)
        {
            answer = GetNextRewardableSeriesForCategory(tab, c);
            if (answer >= 1) return answer;
        }
        return answer;
    }

    /// <summary>
    /// Returns the first series with an unclaimed item reward or an unclaimed completion reward, or
    /// -1 for none or a tab that lacks categories or bitmaps.
    /// </summary>
    public int GetNextRewardableSeriesForCategory(EnumHandbookTab tab, int categoryId)
    {
        if (GetTab(tab) is not IHandbookCategory category
            || !mHandbookUnlockMask.TryGetValue(tab, out var unlocked)
            || !mHandbookRewardMask.TryGetValue(tab, out var rewarded)
            || !mHandbookSeriesCompleteRewardMask.TryGetValue(tab, out var complete))
            return -1;
        var provider = GetTab(tab)!;
        using var _ = ObjectPool<List<int>>.AllocStub(out var seriesIds);
        seriesIds.Clear();
        category.FillSeriesInCategoryOrdered(categoryId, seriesIds, includeHidden: false);
        // When the provider computes unlocks, only completion rewards are looked at, not single
        // items.
        if (provider is IHandbookUnlock u)
        {
            foreach (var s in seriesIds)
                if (!complete.Contains(s) && u.IsAllItemUnlockedInSeries(s)) return s;
            return -1;
        }
        foreach (var s in seriesIds)
        {
            bool locked = false;
            using var _i = ProviderItems(provider, s, out var items);
            foreach (var item in items)
            {
                // A locked item rules out completion but the scan goes on, since a later item may
                // be claimable. With A claimed, B locked and C unlocked but unclaimed, C still
                // makes the series the answer.
                if (!unlocked.Contains(item)) locked = true;
                else if (!rewarded.Contains(item)) return s;
            }
            if (!locked && !complete.Contains(s)) return s;
        }
        return -1;
    }

    /// <summary>The first unlocked item whose reward waits, in gallery order, and its series; 0 and 0 when none.</summary>
    public int GetNextRewardableItemForTab(EnumHandbookTab tab, out int seriesId)
    {
        seriesId = 0;
        if (GetTab(tab) is not { } provider
            || !mHandbookUnlockMask.TryGetValue(tab, out var unlocked)
            || !mHandbookRewardMask.TryGetValue(tab, out var rewarded))
            return 0;
        using var _ = ObjectPool<List<IHandbookSeriesConfig>>.AllocStub(out var series);
        series.Clear();
        // Takes the filtered series but unfiltered items; the unlock test below already excludes
        // anything still hidden.
        FillAllSeriesOrdered(tab, series);
        foreach (var s in series)
        {
            using var _i = ProviderItems(provider, s.id, out var items);
            foreach (var item in items)
                if (unlocked.Contains(item) && !rewarded.Contains(item))
                {
                    seriesId = s.id;
                    return item;
                }
        }
        return 0;
    }

    // ---- progress ----

    public void CalcCategoryCollectionProgerss(EnumHandbookTab tab, int categoryId, out int collected, out int total)
    {
        // Both stay zero for a tab without categories or a category id the provider doesn't list,
        // so a caller that divides must allow for a zero total.
        collected = total = 0;
        if (GetTab(tab) is not IHandbookCategory category) return;
        mHandbookUnlockMask.TryGetValue(tab, out var unlocked);
        using var _c = ObjectPool<List<int>>.AllocStub(out var categories);
        using var _s = ObjectPool<List<int>>.AllocStub(out var seriesIds);
        using var _i = ObjectPool<List<int>>.AllocStub(out var items);
        categories.Clear();
        category.FillCollectionCategoryOrdered(categories);
        foreach (var c in categories)
        {
            if (c != categoryId) continue;
            seriesIds.Clear();
            category.FillSeriesInCategoryOrdered(categoryId, seriesIds, includeHidden: false);
            foreach (var s in seriesIds)
            {
                if (category is IHandbookUnlock u)
                {
                    // The provider's own numbers replace the bitmap count for this series.
                    u.GetUnlockProgressInSeries(s, out int sc, out int st);
                    collected += sc;
                    total += st;
                    continue;
                }
                items.Clear();
                FillAllItemsForSeriesOrdered(tab, s, items);
                foreach (var id in items)
                    if (unlocked?.Contains(id) ?? false) collected++;
                // The total counts visible items only: five items, one of them hidden and locked,
                // with three unlocked, give 3 of 4, and the total grows when the hidden one is
                // unlocked.
                total += items.Count;
            }
        }
    }

    // ---- items shown by other systems ----

    public void SetSystemDisplayItem(string systemName, IReadOnlyList<int> itemIds)
    {
        // Stores a copy and replaces the system's earlier list, so later changes to the caller's
        // list have no effect and an empty list withdraws its items.
        mSystemDisplayingItemId[systemName] = [.. itemIds];
        HandbookLog.Channel.FormatInfo("HandbookMan::SetSystemDisplayItem ----> system display item changed {0}", systemName);
        MessageCenter.Get<MSG.GAME_HANDBOOK_DISPLAY_ITEM_UPDATE>().Dispatch();
    }

    public IReadOnlyList<int> GetSystemDisplayItem(string system) => mSystemDisplayingItemId.GetValueOrDefault(system) ?? [];

    /// <summary>
    /// Searches the lists of all systems, so an item counts as displayed until the last system
    /// showing it drops it.
    /// </summary>
    public bool IsItemDisplaying(int id) => mSystemDisplayingItemId.Values.Any(l => Array.IndexOf(l, id) >= 0);

    // ---- the frame's unlocks ----

    void _CheckDispatchItemUnlockEvent()
    {
        if (mCachedNewlyUnlockedItem.Count == 0) return;
        var text = string.Join(",", mCachedNewlyUnlockedItem);
        HandbookLog.Channel.FormatInfo("HandbookMan::_CheckDispatchItemUnlockEvent ----> {0}", text);
        // Every item has an unlock reward, so every batch leaves something new in the gallery.
        mGalleryHasUnread = true;
        HandbookLog.Channel.FormatTrace("HandbookMan::_CheckDispatchItemUnlockEvent ----> {0}", text);
        // The listeners and the profile port receive this same list object, so clearing it has to
        // come after both calls.
        MessageCenter.Get<MSG.GAME_HANDBOOK_UNLOCK_ITEM>().Dispatch(mCachedNewlyUnlockedItem);
        profiles.CheckProfileUnlock(mCachedNewlyUnlockedItem);
        mCachedNewlyUnlockedItem.Clear();
    }

    /// <summary>
    /// Passes messages from the bitmap helper to the handbook's log channel; it holds no state, so
    /// one shared instance serves every bitmap.
    /// </summary>
    sealed class HandbookArchiveLog : IArchiveLog
    {
        public static readonly HandbookArchiveLog Instance = new();
        public void Info(string message) => HandbookLog.Channel.Info(message);
        public void Warning(string message) => HandbookLog.Channel.Warning(message);
        public void Error(string message) => HandbookLog.Channel.Error(message);
    }
}
