/*
 * Decides which push-shop goods a player may be offered, and handles their pop-ups, cool-downs and
 * purchases. OnConfigLoaded builds the providers, SetData restores their state and the marks, and
 * OnPostSetUserData then works out the tags, so the three belong in that order. A change of tags
 * hands each provider a new list of allowed goods, and providers report back through
 * OnProviderRefreshGoods and OnProviderClearGoods. Currency and real-money purchases both end in
 * MarkPurchased, which records the goods and tells its provider.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Config;
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>
/// The push shop: sorts the player into tags by spend, purchases, map progress and active time,
/// gives each push-shop type's provider the goods its tags allow, remembers goods ever bought and
/// ever shown, locks goods that left unbought for their cool-down, counts the automatic pop-ups of
/// each type per play day, and sells goods for currency or real money. Kept in the player archive.
/// </summary>
public sealed class PushShopMan : IPushShopPopups, IConfigLoadedListener, IManagerUpdate, IUserDataHolder, IPostSetUserDataListener,
    IUserDataVersionUpgrader, IConditionChangeListener
{
    /// <summary>
    /// One daily string holds the pop-up counts of the types, separated by commas, with the type's
    /// enum number as position.
    /// </summary>
    public const string kDailyKey = "PushShopDaily";
    public const int kLastOldArchiveVersion = 7;

    readonly PushShopServices mServices;
    Dictionary<int, PushShopGoodsConfig> mAllGoods = [];
    /// <summary>
    /// Kept in table order, or in the requested order under a debug override; the first entry
    /// supplies payerTag.
    /// </summary>
    List<PushShopTagConfig> mCurrentTags = [];
    /// <summary>
    /// While set, recalculation returns at once, so spend or progress cannot replace tags chosen by
    /// hand.
    /// </summary>
    bool mIsDebugTag;
    readonly List<ulong> mPurchaseMark = [];
    readonly List<ulong> mShowMark = [];
    readonly Dictionary<PushShopType, PushShopProvider> mProviders = [];
    /// <summary>
    /// Keeps the order of the type table, which enumerating the dictionary does not guarantee. Code
    /// that removes a provider removes it here too.
    /// </summary>
    readonly List<PushShopType> mProvidersByOrder = [];
    readonly HashSet<PushShopType> mNotifyType = [];
    /// <summary>
    /// Maps a goods id to the second at which it left the offer, not to the second at which the
    /// lock ends; Update adds the row's Cd.
    /// </summary>
    readonly Dictionary<int, uint> mCancelLockGoods = [];
    /// <summary>Goods a store delivery has marked bought that the purchase waiting on it has not yet seen.</summary>
    readonly HashSet<int> mMarkedByDelivery = [];
    static readonly IArchiveLog sLog = GameArchiveLog.Instance;

    public PushShopMan(PushShopServices services) => mServices = services;

    public PushShopServices services => mServices;
    public int payerTag => mCurrentTags.Count == 0 ? 0 : mCurrentTags[0].Tag;
    public IReadOnlyList<PushShopTagConfig> allPlayerTags => mCurrentTags;
    public int TagCount => mCurrentTags.Count;
    public PushShopProvider? GetProvider(PushShopType type) => mProviders.GetValueOrDefault(type);
    public IReadOnlyDictionary<int, uint> cancelLocks => mCancelLockGoods;

    public PushShopGoodsConfig? GetShopGoodsConfig(int id) => mAllGoods.GetValueOrDefault(id);
    public bool IsAutoPopup(int goodsId) => GetShopGoodsConfig(goodsId)?.IsPopOut ?? false;
    public bool IsFeatureEnabled() => mServices.featureUnlocked();
    public bool HasGoods(PushShopType type) => GetProvider(type)?.HasGoods() ?? false;
    public int GetShopGoodId(PushShopType type) => GetProvider(type)?.firstGoods ?? 0;
    public int GetShopFirstGoodsId(PushShopType type) => GetShopGoodId(type);
    public int GetNewGoodsId(PushShopType type) => GetShopGoodId(type);
    public int FillShopGoodsIds(PushShopType type, List<int> into) => GetProvider(type)?.FillAllGoods(into) ?? 0;
    public int GetCDDuration(PushShopType type) => GetProvider(type)?.currentCDDuration ?? 0;
    public int currentCDDuration => GetCDDuration(PushShopType.TimeLimited);
    public bool IsCD(PushShopType type) => GetProvider(type)?.IsCD() ?? false;
    public int GetDeadDuration(PushShopType type) => 0;
    public bool IsGoodsPurchased(int id) => IdBitmap.Contains(mPurchaseMark, IdBitmapBase.PushShopGoods, id);
    public bool IsGoodsShowed(int id) => IdBitmap.Contains(mShowMark, IdBitmapBase.PushShopGoods, id);
    /// <summary>
    /// Only the presence of the key counts, so a lock lasts until the Update that removes it, even
    /// if its time has just run out.
    /// </summary>
    public bool IsGoodsInCancelLock(int id) => mCancelLockGoods.ContainsKey(id);
    public bool IsPushShopHasNew(PushShopType type) => mNotifyType.Contains(type);

    /// <summary>One reward per reward text of the goods, in row order.</summary>
    public int FillShopGoods(int id, List<RewardConfig> into)
    {
        // An unknown id adds nothing and returns 0. Texts that do not parse are skipped, so the
        // result may be smaller than the row's number of texts.
        if (GetShopGoodsConfig(id) is not { } row) return 0;
        int n = 0;
        foreach (var text in row.Goods)
            if (OfferRewards.Parse(text) is { } r)
            {
                into.Add(new RewardConfig { Id = r.id, Count = r.count });
                n++;
            }
        return n;
    }

    /// <summary>
    /// Answers only for goods a provider currently holds; for others it returns false with both
    /// values 0.
    /// </summary>
    public bool GetGoodsDuration(int goodsId, out int duration, out long endTime)
    {
        foreach (var p in mProviders.Values)
            if (p.GetGoods(goodsId) is { } g)
            {
                duration = g.deadDuration;
                endTime = g.deadTime;
                return true;
            }
        duration = 0;
        endTime = 0;
        return false;
    }

    public bool GetPushShopType(int goodsId, out PushShopType type)
    {
        foreach (var p in mProviders.Values)
            if (p.GetGoods(goodsId) != null)
            {
                type = p.type;
                return true;
            }
        // A filler for the out parameter: on false the type carries no meaning.
        type = PushShopType.TimeLimited;
        return false;
    }

    // ---- set-up ----

    public void OnConfigLoaded()
    {
        // Ids in the goods table must be unique, since ToDictionary throws on a repeated key.
        mAllGoods = mServices.goods().ToDictionary(r => r.Id);
        // The providers are made anew and lose what they held, so SetData has to run afterwards
        // for the archive to reach them.
        mProviders.Clear();
        mProvidersByOrder.Clear();
        foreach (var row in mServices.types())
        {
            // When a type appears twice in the table, its first row wins.
            if (mProviders.ContainsKey(row.Type)) continue;
            mProviders[row.Type] = new PushShopProvider(this, mServices, row);
            mProvidersByOrder.Add(row.Type);
        }
    }

    /// <summary>
    /// Evaluated lazily over the live collections. Callers that let providers act take a ToList
    /// copy first, so a provider added or removed during the pass cannot break the enumeration.
    /// </summary>
    IEnumerable<PushShopProvider> ordered => mProvidersByOrder.Where(mProviders.ContainsKey).Select(t => mProviders[t]);

    // ---- tags ----

    public void OnIAPAmountChanged() => _RecalculatePlayerTag();
    public void OnPlayerActiveTimeChanged() => _RecalculatePlayerTag();
    public void OnOrderListRefresh() => _RecalculatePlayerTag();

    public void OnMergeLevelChange()
    {
        // Goods limits are refreshed before the tags, so goods handed out by a tag change meet the
        // new limits.
        foreach (var p in ordered.ToList()) p.RefreshMaxGoodsCount();
        _RecalculatePlayerTag();
    }

    public void OnMergeBoardChange()
    {
        foreach (var p in ordered.ToList()) p.OnMergeBoardChange();
    }

    public void OnConditionChanged() => _TryRefreshCurrentGood();

    void _TryRefreshCurrentGood()
    {
        foreach (var p in ordered.ToList()) p.TryRefreshCurrentGood();
    }

    /// <summary>Whether <paramref name="value"/> lies in a range of at most two bounds: lower inclusive, upper exclusive.</summary>
    public static bool InRange(IReadOnlyList<int> range, long value) =>
        (range.Count < 1 || value >= range[0]) && (range.Count < 2 || value < range[1]);

    /// <summary>
    /// The spend's range: each bound widened with its sign to 64 bits and compared without sign, so a negative lower
    /// bound admits no one and a negative upper bound everyone.
    /// </summary>
    public static bool InRange(IReadOnlyList<int> range, ulong value) =>
        (range.Count < 1 || value >= unchecked((ulong)(long)range[0])) && (range.Count < 2 || value < unchecked((ulong)(long)range[1]));

    /// <summary>
    /// Matches the player against the tag table and passes on goods only when the set of tags has
    /// changed. A locked feature clears the tags, which leaves the providers with empty lists.
    /// </summary>
    void _RecalculatePlayerTag()
    {
        if (mIsDebugTag) return;
        if (!IsFeatureEnabled())
        {
            if (mCurrentTags.Count == 0) return;
            mCurrentTags = [];
            GameLog.Shop.FormatInfo("PushShopMan::_RecalculatePlayerTag ----> feature not open, clear tag");
            _RefreshAvaliableGoods();
            return;
        }
        ulong cent = mServices.totalIAPCent();
        long times = mServices.iapTimes(), orders = mServices.orderProgress(), active = mServices.activeSeconds();
        // A tag needs all four ranges to match. With an order range of 10 to 20, progress 10 and
        // 19 match and 20 does not; an empty range admits any value.
        var tags = mServices.tags()
            .Where(r => InRange(r.IapRange, cent) && InRange(r.IapTimesRange, times) && InRange(r.OrderRange, orders) && InRange(r.ActiveRange, active))
            .ToList();
        // Tags are compared by number, ignoring order. From 1, 2 to 2, 3 the count is equal but 1
        // is gone, so it is a change; a differing count is one without looking further.
        bool changed = tags.Count != mCurrentTags.Count || mCurrentTags.Any(old => !tags.Exists(n => n.Tag == old.Tag));
        if (!changed) return;
        // Called before the assignment below, so payerTag still gives the outgoing first tag, or 0
        // if there was none.
        DataTracker.TrackPushShopTagChange(payerTag);
        mCurrentTags = tags;
        GameLog.Shop.FormatInfo("PushShopMan::_RecalculatePlayerTag ----> player tag change to {0}", string.Join(",", tags.Select(t => t.Tag)));
        _RefreshAvaliableGoods();
    }

    /// <summary>
    /// Gives each provider the ids of its own type from all current tags, in tag order and without
    /// repeats. If one tag lists 10 and 11 and the next 11 and 12, with 12 of another type, the
    /// provider gets 10, 11. A provider without a match gets an empty list, which withdraws what
    /// its old tags allowed.
    /// </summary>
    void _RefreshAvaliableGoods()
    {
        foreach (var p in ordered.ToList())
        {
            var ids = new List<int>();
            foreach (var tag in mCurrentTags)
            {
                GameLog.Shop.FormatDebug("PushShopMan::_RefreshAvaliableGoods ----> refresh goods for tag {0}", tag.Tag);
                foreach (int id in tag.Goods)
                {
                    if (!mAllGoods.TryGetValue(id, out var row))
                    {
                        GameLog.Shop.FormatError("PushShopMan::_RefreshAvaliableGoods ----> no config for tag {0}, goodID {1}", tag.Tag, id);
                        continue;
                    }
                    if (row.PushType == p.type && !ids.Contains(id)) ids.Add(id);
                }
            }
            p.SetAvaliableGoods(ids);
        }
    }

    // ---- per second ----

    public void Update(float dt)
    {
        foreach (var p in ordered.ToList()) p.Update(dt);
        long now = mServices.nowSeconds();
        // A lock still holds in the second where start plus Cd equals now: locked at 1000 with Cd
        // 60, it holds at 1060 and is released at 1061. Goods without a row are released at once.
        // Cd is widened to long so a late start time cannot overflow, and the ids are collected
        // first because the dictionary cannot be changed during the query.
        var released = mCancelLockGoods.Where(e => !(mAllGoods.TryGetValue(e.Key, out var row) && e.Value + (long)row.Cd >= now)).Select(e => e.Key).ToList();
        foreach (int id in released)
        {
            GameLog.Shop.FormatDebug("PushShopMan::Update ----> goods {0} exit cancel cd", id);
            mCancelLockGoods.Remove(id);
        }
        // Released goods may be offered again, so the providers get a chance to fill an empty
        // place.
        if (released.Count > 0) _TryRefreshCurrentGood();
    }

    // ---- provider callbacks ----

    public void OnProviderRefreshGoods(PushShopProvider provider, int id)
    {
        // Marks, pop-up count and read flag are all updated before the messages go out, so
        // listeners that query this class see the new state.
        IdBitmap.Add(mShowMark, IdBitmapBase.PushShopGoods, id, sLog);
        // New goods give their type a fresh pop-up allowance, even if the day's count was already
        // used up.
        _ClearDailyPopupPushShop(provider.type);
        mServices.onRefresh();
        mNotifyType.Add(provider.type);
        MessageCenter.Get<MSG.GAME_PUSH_SHOP_GOODS_UPDATE>().Dispatch(provider.type, id);
        MessageCenter.Get<MSG.GAME_PUSH_SHOP_UPDATE>().Dispatch(provider.type);
    }

    public void OnProviderClearGoods(PushShopProvider provider, int id, bool purchased)
    {
        // Bought goods get no cool-down; only goods that left unbought are locked.
        if (purchased) return;
        long now = mServices.nowSeconds();
        uint at;
        // The archive stores the time as 32 bits, so a later time is held at the maximum instead
        // of wrapping round to a small one, and a negative time becomes 0.
        if (now >= 4_294_967_296L)
        {
            GameLog.Shop.FormatError("PushShopMan::OnProviderClearGoods ----> time large than uint.Max {0}", now);
            at = uint.MaxValue;
        }
        else at = (uint)Math.Max(0, now);
        mCancelLockGoods[id] = at;
        GameLog.Shop.FormatDebug("PushShopMan::OnProviderClearGoods ----> goods {0} enter cancel lock", id);
    }

    // ---- read flag and daily pop-ups ----

    public void SetPushShopRead(PushShopType type)
    {
        // The message goes out only if the flag was really set, so repeated reads stay silent.
        if (mNotifyType.Remove(type)) MessageCenter.Get<MSG.GAME_PUSH_SHOP_UPDATE>().Dispatch(type);
    }

    /// <summary>
    /// Splits the stored counts and pads them with blanks until the type has a place: "2,1" read
    /// for type number 3 gives 2, 1 and two blanks. The raw text is returned as well, for the logs.
    /// </summary>
    List<string> _ReadDaily(PushShopType type, out string stored)
    {
        stored = mServices.daily.Get(kDailyKey, "");
        var list = stored.Split(',').ToList();
        while (list.Count <= (int)type) list.Add("");
        return list;
    }

    /// <summary>
    /// A blank or unreadable entry counts as 0, so a damaged string restarts the count instead of
    /// throwing.
    /// </summary>
    static int _Count(string entry) => int.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

    /// <summary>
    /// Asks for and uses up one automatic pop-up in the same call, so call it only when the pop-up
    /// will really be shown. With a limit of 2, the first two calls return true and the third
    /// false.
    /// </summary>
    public bool TryDailyPopupPushShop(PushShopType type)
    {
        if (!HasGoods(type))
        {
            GameLog.Shop.FormatDebug("PushShopMan::TryPopupPushShop ----> not pop1 {0}", type);
            return false;
        }
        var times = mServices.popTimes();
        // A type beyond the end of the configured list has limit 0 and does not pop up by itself.
        int limit = (int)type < times.Count ? times[(int)type] : 0;
        if (limit < 1)
        {
            GameLog.Shop.FormatDebug("PushShopMan::TryPopupPushShop ----> not pop2 {0}, {1}", type, limit);
            return false;
        }
        var list = _ReadDaily(type, out var stored);
        int count = _Count(list[(int)type]);
        if (count < limit)
        {
            list[(int)type] = (count + 1).ToString(CultureInfo.InvariantCulture);
            mServices.daily.Set(kDailyKey, string.Join(",", list));
            return true;
        }
        GameLog.Shop.FormatDebug("PushShopMan::TryPopupPushShop ----> not pop3 {0}, {1}, {2} <= {3}", type, stored, limit, count);
        return false;
    }

    void _ClearDailyPopupPushShop(PushShopType type)
    {
        var list = _ReadDaily(type, out var stored);
        // Nothing counted means nothing to clear, which spares a write to the daily store.
        if (_Count(list[(int)type]) == 0) return;
        list[(int)type] = "";
        string now = string.Join(",", list);
        mServices.daily.Set(kDailyKey, now);
        GameLog.Shop.FormatDebug("PushShopMan::_ClearDailyPopupPushShop ----> clear for type {0}, {1}->{2}", type, stored, now);
    }

    // ---- purchase ----

    public ResultedAsyncTask<List<RewardCommitData>> PurchaseGoods(PushShopType type, int id)
    {
        // For currency the task is already finished when it is returned; for real money it stays
        // open until the coroutine ends it.
        var task = new SimpleResultedAsyncTask<List<RewardCommitData>>();
        if (GetProvider(type) is not { } provider)
        {
            GameLog.Shop.FormatError("PushShopMan::PurchaseGoods ----> purchase goods {0}, no such type {1}", id, type);
            task.Fail(null, 0);
            return task;
        }
        GameLog.Shop.FormatInfo("PushShopMan::PurchaseGoods ----> {0} purchase goods {1}", type, id);
        if (GetShopGoodsConfig(id) is not { } row)
        {
            GameLog.Shop.FormatWarning("PushShopMan::PurchaseGoods ----> {0} not config for goods {1}", type, id);
            task.Fail("no goods config", 0);
            return task;
        }
        if (row.PriceType == CoinType.Iapcoin)
        {
            mServices.startRoutine(_CoIAPPurchase(provider, row, task));
            return task;
        }
        var balance = mServices.coins.GetDisplayCoin(row.PriceType);
        // A spend refused after the balance check grants nothing.
        if (!(balance >= row.Price) || !mServices.coins.UseCoin(row.PriceType, row.Price, GameAction.PushShop))
        {
            GameLog.Shop.FormatWarning("PushShopMan::PurchaseGoods ----> {4} not enough money for goods {0}, need {1}, we have {2}, {3}",
                id, row.Price, balance, row.PriceType, type);
            task.Fail("not enough coin", 301);
        }
        // A refused spend also arrives here, with its task already failed. The check at the top of
        // _OnSuccessPurchase is what keeps it from granting or marking anything.
        _OnSuccessPurchase(provider, row, task);
        return task;
    }

    IEnumerator _CoIAPPurchase(PushShopProvider provider, PushShopGoodsConfig row, SimpleResultedAsyncTask<List<RewardCommitData>> task)
    {
        var iap = mServices.iap();
        // For goods priced in Iapcoin, Price holds the id of a store product, not an amount.
        if (iap.GetProductById(row.Price) is not { } product)
        {
            GameLog.Shop.FormatError("PushShopMan::PurchaseGoods ----> no such iap config {0}@{1}", row.Price, row.Id);
            task.Fail("not found", 0);
            yield break;
        }
        // The goods id travels with the payment, because the product alone does not say which
        // goods was bought.
        var buy = iap.PurchasePushShop(product.productId, row.Id);
        yield return buy;
        if (buy.isSuccess)
        {
            GameLog.Shop.FormatInfo("PushShopMan::PurchaseGoods ----> iap purchase success {0}@{1}", row.Price, row.Id);
            // Completing the task with the purchase's own rewards also keeps _OnSuccessPurchase
            // from granting the row's rewards a second time, as it does so only for a task still
            // waiting.
            task.Success([.. buy.result?.rewards ?? []]);
            // The delivery of this payment has marked the goods bought already: marked again, the goods would be
            // taken off an offer they have left. A goods bought before and offered again is marked by this one.
            if (mMarkedByDelivery.Remove(row.Id)) yield break;
            _OnSuccessPurchase(provider, row, task);
        }
        else
        {
            task.Fail(buy.error, buy.errorCode);
            GameLog.Shop.FormatError("PushShopMan::PurchaseGoods ----> iap purchase fail {0}@{1}:{2}", row.Price, row.Id, buy.error);
        }
    }

    void _OnSuccessPurchase(PushShopProvider provider, PushShopGoodsConfig row, SimpleResultedAsyncTask<List<RewardCommitData>> task)
    {
        // Must stay first: the currency path relies on it to stop after a failed payment.
        if (task.isFailOrCancel) return;
        // Still waiting means a currency purchase, whose rewards start here. A real-money task has
        // been completed with its rewards by now and only needs the mark below.
        if (task.keepWaiting)
        {
            var rewards = new List<RewardCommitData>();
            foreach (var text in row.Goods)
                if (OfferRewards.Parse(text) is { } r)
                    rewards.Add(mServices.rewards.BeginReward(r.id, r.count, GameAction.PushShop, RewardFlags.None));
            task.Success(rewards);
        }
        MarkPurchased(provider.type, row.Id);
    }

    /// <summary>
    /// Marks a goods bought and takes it off the offer. The purchase pipeline calls it for every
    /// delivered push-shop payment, so a purchase delivered late (after a delay or a restart) still
    /// counts against the goods' limit.
    /// </summary>
    public void MarkPurchased(PushShopType type, int id)
    {
        // The mark is set before the provider is told, so IsGoodsPurchased already answers true
        // while the provider reacts.
        IdBitmap.Add(mPurchaseMark, IdBitmapBase.PushShopGoods, id, sLog);
        GetProvider(type)?.SetGoodsPurchased(id);
        mServices.onPurchase();
    }

    /// <summary>A delivered push-shop payment of goods <paramref name="id"/>, whatever path it came by.</summary>
    public void OnDelivered(int id)
    {
        // The type is taken from the goods' row, as a delivery brings only an id; an id without a
        // row is ignored.
        if (GetShopGoodsConfig(id) is not { } row) return;
        MarkPurchased(row.PushType, id);
        mMarkedByDelivery.Add(id);
    }

    // ---- archive ----

    public void FillData(User data)
    {
        data.PlayerCommercialData ??= new PlayerCommercialData();
        // A new message is filled and replaces the saved one whole, so old entries cannot linger.
        // Read flags and the debug override are not written.
        var push = new PushShop { Tag = payerTag };
        foreach (var p in ordered) p.Serialize(push);
        push.PurchaseMark.Add(mPurchaseMark);
        push.ShowMark.Add(mShowMark);
        foreach (var (id, at) in mCancelLockGoods) push.CancelLock[id] = at;
        data.PlayerCommercialData.PushShop = push;
    }

    public void SetData(User data)
    {
        if (data.PlayerCommercialData?.PushShop is not { } push) return;
        // The saved Tag is not read back, because OnPostSetUserData works the tags out again from
        // current spend and progress.
        foreach (var p in ordered) p.Deserialize(push);
        mPurchaseMark.Clear();
        mPurchaseMark.AddRange(push.PurchaseMark);
        mShowMark.Clear();
        mShowMark.AddRange(push.ShowMark);
        mCancelLockGoods.Clear();
        foreach (var (id, at) in push.CancelLock) mCancelLockGoods[id] = at;
    }

    public void OnPostSetUserData()
    {
        // Has to precede the tag calculation, or the removed provider would still be handed goods.
        // Afterwards GetProvider returns null for TimeLimited, so it shows no goods and its
        // purchases fail, until OnConfigLoaded builds it again.
        if (mServices.group(1) == 6 && mProviders.Remove(PushShopType.TimeLimited))
        {
            GameLog.Shop.FormatInfo("PushShopMan::OnPostSetUserData ----> in group 6, delete provider TimeLimited");
            mProvidersByOrder.Remove(PushShopType.TimeLimited);
        }
        _RecalculatePlayerTag();
        // Runs after the tags, so providers finish loading with their allowed goods already set.
        foreach (var p in ordered.ToList()) p.OnPostSetUserData();
    }

    /// <summary>
    /// Moves the two separate shop fields of archives up to version 7 into the map keyed by type
    /// number; version 8 and later are left alone. The entries are cloned so the new archive shares
    /// no objects with the old one.
    /// </summary>
    public void OnDataVersionUpgrade(User src, User dst)
    {
        if (src.Version > kLastOldArchiveVersion || src.PlayerCommercialData?.PushShop is not { } old) return;
        dst.PlayerCommercialData ??= new PlayerCommercialData();
        var push = dst.PlayerCommercialData.PushShop ??= new PushShop();
        if (old.IceBreakingShop != null) push.Providers[(int)PushShopType.IceBreaking] = old.IceBreakingShop.Clone();
        if (old.TimeLimitShop != null) push.Providers[(int)PushShopType.TimeLimited] = old.TimeLimitShop.Clone();
    }

    // ---- debug ----

    public void DebugSetCurrentGoods(PushShopType type, int id)
    {
        GetProvider(type)?.DebugSetGoods(id);
        // Id 0 also wipes the bought and shown marks, so goods count as never offered.
        if (id != 0) return;
        mPurchaseMark.Clear();
        mShowMark.Clear();
    }

    public void DebugRefresh()
    {
        foreach (var p in ordered.ToList()) p.DebugRefresh();
    }

    public void DebugSetTags(IReadOnlyList<int> tags)
    {
        if (tags.Count == 0)
        {
            // An empty list ends the override; the flag has to drop first, or the recalculation
            // would return without doing anything.
            mIsDebugTag = false;
            _RecalculatePlayerTag();
            return;
        }
        var all = mServices.tags().ToList();
        // Keeps the order asked for, so the first known number becomes payerTag; numbers missing
        // from the table are dropped.
        mCurrentTags = [.. tags.SelectMany(t => all.Where(r => r.Tag == t))];
        mIsDebugTag = true;
        _RefreshAvaliableGoods();
    }

    /// <summary>
    /// Builds one line for inspection: tags 1 and 2 start it as "tags:1,2,;", then come the type's
    /// own details, if it has a provider, and the order progress and spend that feed the tag
    /// ranges.
    /// </summary>
    public string DebugGetInfo(PushShopType type)
    {
        var sb = new StringBuilder("tags:");
        foreach (var t in mCurrentTags) sb.Append(CultureInfo.InvariantCulture, $"{t.Tag},");
        sb.Append(';');
        if (GetProvider(type) is { } p)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{type}:");
            p.DebugFillInfo(sb);
        }
        sb.Append(CultureInfo.InvariantCulture, $"order:{mServices.orderProgress()};iap:{mServices.totalIAPCent()};");
        return sb.ToString();
    }
}
