/*
 * Keeps the shop's providers in one append-only list and answers every query by turning a provider
 * id into a position in it. Registration also sorts each provider into a list for each listener
 * interface it implements, so game events, ticks, deliveries and archive calls reach just the
 * providers that take them. Config loading has to register the built-in providers before archive
 * data is set, since the archive calls walk whatever is registered by then. Purchases go to the
 * provider named by the goods, and successful ones are then reported to the task counters and
 * analytics.
 */
using EL;

namespace SolvaneMerge;

/// <summary>
/// The shop's manager: the registry of goods providers with their 1-based ids, the forwarding of game
/// events to the providers that listen for them, purchases with their tracking, the routing of
/// real-money deliveries, the shop's unread state, and the built-in providers' part of the archive.
/// </summary>
public sealed class ShopMan : IConfigLoadedListener, IManagerUpdate, IUserDataHolder
{
    /// <summary>
    /// Masks for FillProvidersByTypeMask, built from 1 shifted left by the kind: 17 is 1 + 16,
    /// flash sale (kind 0) and skill (kind 4).
    /// </summary>
    public const ulong kMysteriousShopTypeMask = 17;
    /// <summary>
    /// 12 is 4 + 8: coin (kind 2) and gem (kind 3).
    /// </summary>
    public const ulong kIAPShopTypeMask = 12;
    public const ulong kDailyRewardShopTypeMask = 2;

    /// <summary>
    /// The type is kept here because a provider does not expose its own; isBuiltin decides whether
    /// the entry shows up in FillAllProviders and in mask queries.
    /// </summary>
    public readonly record struct ProviderEntry(IShopProvider provider, bool isBuiltin, ShopProviderType type, ShopProviderMetadata? metadata);

    readonly ShopServices mServices;
    /// <summary>
    /// An entry's id is its index plus one, so entries must not be removed or reordered: that would
    /// make ids already handed out point at other providers.
    /// </summary>
    readonly List<ProviderEntry> mProviders = [];
    /// <summary>
    /// This list and the listener lists below are filled in _AppendProvider alone; one provider may
    /// sit in several of them.
    /// </summary>
    readonly List<ITicker> mProviderToTick = [];
    readonly List<IPlayDayListener> mProviderSubscribePlayDay = [];
    readonly List<IMergeOrderListener> mProviderSubscribeOrderEvent = [];
    readonly List<IMergeLevelListener> mProviderSubscribeLevelEvent = [];
    readonly List<IIAPListener> mProviderSubscribeIAPInitEvent = [];
    readonly List<IBoardChangeListener> mBoardChangeListener = [];
    readonly List<IShopProviderGeneralSerializable> mProviderSerializable = [];
    readonly List<IShopProviderCondition> mProviderConditional = [];
    readonly List<IShopProviderIAPProcessor> mIAPProcessor = [];
    EventShops? mEvents;
    EventPackShelves? mPacks;

    public ShopMan(ShopServices services) => mServices = services;

    public ShopServices services => mServices;
    /// <summary>The event shops' providers of this shop, made with it on first use (a new shop has new ones).</summary>
    public EventShops events => mEvents ??= new EventShops(this);
    /// <summary>The season and pack-sale events' packs of this shop, made with it on first use.</summary>
    public EventPackShelves packs => mPacks ??= new EventPackShelves(this);
    public int providerCount => mProviders.Count;

    // ---- registration ----

    public void OnConfigLoaded()
    {
        // Built-ins go into an empty registry only, so loading the config again neither duplicates
        // them nor shifts ids.
        if (mProviders.Count > 0) return;
        // The order of these calls fixes the ids: daily deal 1, flash sale 2, skill 3, box 4,
        // energy 5, gem 6, coin 7.
        _AppendCommonProvider(new ShopProviderDailyDeal(mServices), ShopProviderType.ShopProviderDailyFreeReward);
        _AppendCommonProvider(new ShopProviderFlashSaleGlobal(mServices), ShopProviderType.ShopProviderFlashSale);
        _AppendCommonProvider(new ShopProviderSkill(mServices), ShopProviderType.ShopProviderSkill);
        _AppendCommonProvider(new ShopProviderBox(mServices), ShopProviderType.ShopProviderDustyBox);
        _AppendCommonProvider(new ShopProviderEnergy(mServices), ShopProviderType.ShopProviderEnergy);
        _AppendCommonProvider(new ShopProviderIAP(mServices, IAPShopMan.Category.Gem), ShopProviderType.ShopProviderGem);
        _AppendCommonProvider(new ShopProviderIAP(mServices, IAPShopMan.Category.MergeCoin), ShopProviderType.ShopProviderCoin);
    }

    void _AppendCommonProvider(IShopProvider provider, ShopProviderType type) =>
        _AppendProvider(new ProviderEntry(provider, true, type, null));

    /// <summary>Registers a provider of event code and returns its id.</summary>
    public int AppendProvider(IShopProvider provider, ShopProviderType type, ShopProviderMetadata? metadata)
    {
        _AppendProvider(new ProviderEntry(provider, false, type, metadata));
        // The new entry is last, so the count equals its id; this relies on LoadConfig not
        // registering a further provider in between.
        return mProviders.Count;
    }

    IShopProvider _AppendProvider(ProviderEntry entry)
    {
        // Added before the id is set, because the id is the count including this entry: the first
        // provider gets 1, leaving 0 free to mean none.
        mProviders.Add(entry);
        var p = entry.provider;
        p.SetProviderId(mProviders.Count);
        if (p is ITicker t) mProviderToTick.Add(t);
        if (p is IMergeOrderListener o) mProviderSubscribeOrderEvent.Add(o);
        if (p is IPlayDayListener d) mProviderSubscribePlayDay.Add(d);
        if (p is IIAPListener i) mProviderSubscribeIAPInitEvent.Add(i);
        if (p is IBoardChangeListener b) mBoardChangeListener.Add(b);
        if (p is IShopProviderGeneralSerializable s) mProviderSerializable.Add(s);
        if (p is IShopProviderCondition c) mProviderConditional.Add(c);
        if (p is IMergeLevelListener l) mProviderSubscribeLevelEvent.Add(l);
        if (p is IShopProviderIAPProcessor x) mIAPProcessor.Add(x);
        // Runs last, so the provider already has its id and is subscribed when it loads its
        // config.
        p.LoadConfig();
        return p;
    }

    // ---- queries by id ----

    bool TryGet(int id, out ProviderEntry entry)
    {
        // With seven providers, id 7 reads index 6, while 0, 8 and negative ids are unknown.
        if (id >= 1 && id <= mProviders.Count)
        {
            entry = mProviders[id - 1];
            return true;
        }
        // A default entry has a null provider, so callers must check the returned bool before
        // using it.
        entry = default;
        return false;
    }

    public IShopProvider? _GetProvider(int id) => TryGet(id, out var e) ? e.provider : null;
    public ShopProviderType GetProviderType(int id) => TryGet(id, out var e) ? e.type : ShopProviderType.ShopProviderUnknown;
    public ShopProviderMetadata? GetProviderMetadata(int providerId) => TryGet(providerId, out var e) ? e.metadata : null;
    /// <summary>The live event a provider sells for (the season sale's); 0 for every other provider and an unknown id.</summary>
    public int GetProviderActivityId(int providerId) => _GetProvider(providerId) is ShopProviderSeasonEventSale s ? s.activityId : 0;
    public string? GetProviderName(int providerId) => _GetProvider(providerId)?.GetProviderName();
    /// <summary>
    /// 0 stands both for an unknown id and for a provider without a refresh time.
    /// </summary>
    public long GetNextRefreshTime(int providerId) => _GetProvider(providerId)?.GetNextRefreshTime() ?? 0;

    public void FillGoods(int providerId, ICollection<IShopGoods> data) => _GetProvider(providerId)?.FillCurrentGoods(data);

    public void FillPurchaseCount(int providerId, ICollection<(IShopGoods, int)> container)
    {
        // The type test also fails on null, so an unknown id leaves the container as it was, just
        // like a provider that keeps no counts.
        if (_GetProvider(providerId) is IShopProviderQueryPurchaseCount q) q.FillGoodsPurchasedCount(container);
    }

    public bool IsShopSupportManualRefresh(int providerId) => _GetProvider(providerId) is IShopProviderManualyRefresh;
    public int GetShopManualRefreshCoin(int providerId) => _GetProvider(providerId) is IShopProviderManualyRefresh m ? m.GetCurrentRefreshPrice() : 0;
    public bool DoManualRefresh(int providerId) => _GetProvider(providerId) is IShopProviderManualyRefresh m && m.DoManualRefresh();
    public bool DoAutoRefresh(int providerId) => _GetProvider(providerId) is IShopProviderAutoRefresh a && a.DoAutoRefresh();

    public bool IsPackShop(int providerId)
    {
        if (_GetProvider(providerId) is not { } p) return false;
        // FillCurrentGoods only adds, so a fresh list is needed to judge this provider's goods
        // alone.
        var list = new List<IShopGoods>();
        p.FillCurrentGoods(list);
        // One goods with several items is enough to count as a pack shop; with nothing on offer
        // the answer is false.
        return list.Exists(g => g.itemCount > 1);
    }

    // ---- lists of ids ----

    public void FillAllProviders(ICollection<int> data)
    {
        for (int i = 0; i < mProviders.Count; i++)
            if (mProviders[i].isBuiltin) data.Add(i + 1);
    }

    public void FillAllProvidersIncludeNonBuiltin(ICollection<int> data)
    {
        for (int i = 0; i < mProviders.Count; i++) data.Add(i + 1);
    }

    /// <summary>Every built-in provider whose type bit is set in <paramref name="mask"/>; event providers never match.</summary>
    public void FillProvidersByTypeMask(ICollection<int> data, ulong mask)
    {
        for (int i = 0; i < mProviders.Count; i++)
        {
            var e = mProviders[i];
            // For mask 12, gem (kind 3) gives 8 and matches, while skill (kind 4) gives 16 and
            // does not. Ids come out in registration order, here gem's 6 before coin's 7.
            if (e.isBuiltin && (mask & (1UL << ((int)e.type & 63))) != 0) data.Add(i + 1);
        }
    }

    // ---- purchases and deliveries ----

    /// <summary>Sells the goods through its provider; a success is reported to the task counters and analytics.</summary>
    public ResultedAsyncTask<List<RewardCommitData>> Purchase(IShopGoods goods)
    {
        if (_GetProvider(goods.providerId) is not { } provider)
        {
            // An unknown provider yields an already failed task, not null or an exception, so
            // callers handle it like any failed purchase; nothing is tracked.
            var failed = new SimpleResultedAsyncTask<List<RewardCommitData>>();
            failed.Fail("no such provider", (long)GameErrorCode.WrongState);
            return failed;
        }
        var task = provider.Purchase(goods);
        // The caller gets the same task that tracking is attached to, so tracking neither delays
        // nor alters the result.
        task.OnFinish(_ => _TrackEvent(goods, task));
        return task;
    }

    void _TrackEvent(IShopGoods goods, ResultedAsyncTask<List<RewardCommitData>> task)
    {
        if (!task.isSuccess) return;
        // A success without a result is reported with an empty reward list.
        mServices.tasks.OnShopBuy(goods, task.result ?? []);
        // A pack is tracked under its first item; 0 is sent when the goods have no items or the
        // first one is missing.
        int itemId = goods.itemCount >= 1 ? goods.GetItem(0)?.itemId ?? 0 : 0;
        mServices.analytics.TrackBuyItem(goods.skuId, itemId, goods.priceType, goods.price, goods.discount);
    }

    /// <summary>Offers a real-money delivery to the providers: first as goods on offer, then as goods to rebuild.</summary>
    public bool ProcessIAP(GameNet.Delivery delivery, List<RewardCommitData> container)
    {
        // The first pass asks all processors before the second begins, so a provider with the
        // goods on offer wins over an earlier one that could only rebuild them. The first to
        // answer true ends the search, so one delivery is not rewarded by two providers.
        foreach (var p in mIAPProcessor)
        {
            if (!p.ProcessIAPForExistingGoods(delivery, container)) continue;
            GameLog.Shop.FormatInfo("ShopMan::ProcessIAP ----> delivery processed as existing goods: {0} by {1}", delivery, p.GetType().Name);
            return true;
        }
        foreach (var p in mIAPProcessor)
        {
            if (!p.ProcessIAPForNotExistingGoods(delivery, container)) continue;
            GameLog.Shop.FormatInfo("ShopMan::ProcessIAP ----> delivery processed as not existing goods: {0} by {1}", delivery, p.GetType().Name);
            return true;
        }
        // No provider took the delivery; the caller has to deal with it.
        return false;
    }

    // ---- unread state ----

    public bool hasUnread => mProviders.Exists(e => e.provider.hasUnread);

    /// <summary>The daily deals (with the day's free reward) show as unread.</summary>
    public bool isDailyDealUnread => mProviders.Exists(e => e.provider is ShopProviderDailyDeal { hasUnread: true });

    public bool IsShopHasUnread(IEnumerable<int> providers)
    {
        foreach (var id in providers)
            if (_GetProvider(id) is { hasUnread: true }) return true;
        return false;
    }

    public void SetShowedToPlayer(int providerId)
    {
        _GetProvider(providerId)?.SetShowedToPlayer();
        // Sent after the provider has handled being shown, so listeners that read the unread state
        // see the new one. It goes out even if nothing changed or the id is unknown.
        MessageCenter.Get<MSG.GAME_SHOP_PROVIDER_UNREAD_CHANGE>().Dispatch(providerId);
    }

    public void SetShopDirty(int providerId) { }

    // ---- game events ----

    public void OnOrderListRefresh() { foreach (var p in mProviderSubscribeOrderEvent.ToArray()) p.OnMergeOrderListRefresh(); }
    /// <summary>
    /// These handlers loop over a copy, because a callback that registers a provider would
    /// otherwise change the list during enumeration and throw. A provider added that way first
    /// hears the next event.
    /// </summary>
    public void OnMergeLevelChange() { foreach (var p in mProviderSubscribeLevelEvent.ToArray()) p.OnMergeLevelChanged(); }
    public void OnIAPShopInit() { foreach (var p in mProviderSubscribeIAPInitEvent.ToArray()) p.OnIAPInitChanged(); }
    public void OnPlayDayChange() { foreach (var p in mProviderSubscribePlayDay.ToArray()) p.OnPlayDayChange(false); }
    /// <summary>
    /// Shares its subscribers with OnPlayDayChange; the flag is all that tells them which kind of
    /// day changed.
    /// </summary>
    public void OnLocalZonePlayDayChange() { foreach (var p in mProviderSubscribePlayDay.ToArray()) p.OnPlayDayChange(true); }
    public void OnMergeBoardChange() { foreach (var p in mBoardChangeListener.ToArray()) p.OnBoardChanged(); }
    public void OnConditionChanged() { foreach (var p in mProviderConditional.ToArray()) p.OnConditionChanged(); }

    public void DebugRefreshAll()
    {
        // Walks the live list, so a forced refresh must not register providers.
        foreach (var e in mProviders)
            if (e.provider is IShopProviderDebugable d) d.ForceRefreshAll();
    }

    /// <summary>Once a second: the tickers. A new day reaches the shop from the account (<see cref="OnPlayDayChange"/>).</summary>
    public void Update(float dt)
    {
        foreach (var t in mProviderToTick.ToArray()) t.Update(dt);
    }

    // ---- archive ----

    public void SetData(GameNet.User data)
    {
        // Created when missing, before the providers run, so each of them finds the commercial
        // data present.
        data.PlayerCommercialData ??= new GameNet.PlayerCommercialData();
        foreach (var s in mProviderSerializable) s.ResetUserData(data);
    }

    public void FillData(GameNet.User data)
    {
        data.PlayerCommercialData ??= new GameNet.PlayerCommercialData();
        // Covers any registered provider that is serializable, event ones included, in
        // registration order; all write into the same user object.
        foreach (var s in mProviderSerializable) s.FillUserData(data);
    }
}
