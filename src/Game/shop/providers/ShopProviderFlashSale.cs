/*
 * Keeps six numbered slots filled with discounted items and replaces them when a refresh point
 * passes. LoadConfig must come first, as it creates the slots and the sorted refresh times; the
 * derived class's ResetUserData then restores goods and times. Update calls _TryRefreshAll each
 * tick, which does nothing until mNextRefreshTime, then empties the slots and has _TryFillEmpty
 * choose new rows. Changes of the order list or board only fill gaps, after the board change has
 * cleared goods that can't be sold. The derived class decides which rows may be sold and which
 * count as special, and does the saving.
 */
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// The flash sale: six slots of single merge items, each at a price drawn once from the row's discount
/// weights, all refilled at fixed hours of the UTC day. Between those hours the player may refresh by
/// hand (the first of a play day free, later ones for gems). Special slots of a period are picked by a
/// generator seeded with the next refresh time, so they are the same again after a restart.
/// </summary>
public abstract class ShopProviderFlashSale(ShopServices services) : ShopProviderBase(services),
    IMergeOrderListener, ITicker, IBoardChangeListener, IShopProviderDebugable, IShopProviderManualyRefresh
{
    public const int kFlashSaleCount = 6;

    public sealed class FlashSaleItem(ObjBasicConfig? basicConfig, int rowItem) : IShopGoodsItem
    {
        public readonly ObjBasicConfig? basicConfig = basicConfig;
        public AssetConfig? icon => StringConverterExt.ConvertToAssetConfig(basicConfig?.Icon);
        public int itemId => basicConfig?.Id ?? rowItem;
        public int count => 1;
    }

    public sealed class FlashSaleSlot(ShopProviderFlashSale provider, int slotId) : IShopGoods
    {
        public ShopFlashSaleConfig? config;
        public FlashSaleItem? item;
        public int purchaseCount;
        /// <summary>
        /// Drawn when the goods go in and kept until they leave, so the price the player sees is
        /// the price charged. It is saved, because a new draw after a restart could give another
        /// one.
        /// </summary>
        public int discountedPrice;
        public readonly int slotId = slotId;
        /// <summary>
        /// Belongs to the position, not to the goods, so SetEmpty leaves it alone.
        /// _RefreshNextRefreshTime sets it anew.
        /// </summary>
        public bool isSpeical;

        /// <summary>
        /// A sold-out slot is not empty: it keeps its row, stays listed with stockLeft 0 and isn't
        /// refilled before the next full refresh.
        /// </summary>
        public bool isEmpty => config == null;
        public int skuId => config?.Id ?? 0;
        public int id => slotId;
        public string name => provider.services.text(item?.basicConfig?.Name);
        public int providerId => provider.id;
        public bool isRead => provider.mIsRead;
        public int stockLeft => config == null ? 0 : Math.Max(0, config.Stock - purchaseCount);
        public int itemCount => item == null ? 0 : 1;
        public int discount
        {
            get
            {
                if (config == null || config.Price == 0) return 0;
                // Percent off the full price: 200 sold at 150 gives 25. A price above the full one
                // is held at 0, and halves round to the even number, so 8 sold at 7 is 12.5 and
                // shows 12.
                float d = (config.Price - discountedPrice) * 100f / config.Price;
                return (int)MathF.Round(Math.Clamp(d, 0f, 100f), MidpointRounding.ToEven);
            }
        }
        public IShopGoodsItem? GetItem(int idx) => item;
        public CoinType priceType => config?.PriceType ?? CoinType.NoneCoin;
        public int price => discountedPrice;
        public string localizedPrice => Digits(price);

        public void SetEmpty()
        {
            config = null;
            item = null;
            purchaseCount = 0;
            discountedPrice = 0;
        }

        public void SetGoods(ShopFlashSaleConfig row, IShopRandom random) => SetGoods(row, DrawPrice(row, random));

        /// <summary>Puts the row in at a known price (a restore keeps the price drawn before).</summary>
        public void SetGoods(ShopFlashSaleConfig row, int price)
        {
            config = row;
            item = new FlashSaleItem(provider.services.objects.GetBasicConfig(row.Item), row.Item);
            purchaseCount = 0;
            discountedPrice = price;
        }
    }

    /// <summary>A price drawn by weight from the row's discount map, the full price taking the rest up to 100.</summary>
    public static int DrawPrice(ShopFlashSaleConfig row, IShopRandom random)
    {
        // For a full price of 100 and discounts 80 with weight 30 and 50 with weight 20, the
        // remaining 50 goes to the full price. A draw of 35 passes the first pair (35 - 30 = 5),
        // turns negative at the second (5 - 20) and gives 50; a draw of 55 reaches the last pair
        // and gives 100.
        var pairs = new List<(int price, int weight)>();
        int sum = 0;
        foreach (var (p, w) in row.Discount)
        {
            pairs.Add((p, w));
            sum += w;
        }
        // If the weights already reach 100 or more, the full price gets no share, and the draw
        // runs over their actual sum.
        int rest = 100 - sum;
        if (rest > 0) pairs.Add((row.Price, rest));
        int total = 0;
        foreach (var (_, w) in pairs) total += w;
        if (total <= 0) return row.Price;
        int x = random.Range(0, int.MaxValue) % total;
        foreach (var (p, w) in pairs)
        {
            x -= w;
            if (x < 0) return p;
        }
        return row.Price;
    }

    protected readonly List<FlashSaleSlot> mAllData = [];
    protected int mManualyRefreshCount;
    protected int mManualyRefreshDay;
    protected int mManualyRefreshGem;
    /// <summary>
    /// Zero means the sale was never filled, which makes _TryRefreshAll fill it regardless of the
    /// next refresh time.
    /// </summary>
    protected long mLastRefreshTime;
    protected long mNextRefreshTime;
    protected bool mIsRead;
    /// <summary>
    /// Used just for choosing special slots. Shuffles, rate rolls and prices come from
    /// services.random(), so they can't disturb the seeded sequence.
    /// </summary>
    readonly Merge.DeterministicRandom mRandomGenerator = new(1);
    readonly List<int> mRefreshSeconds = [];

    public IReadOnlyList<FlashSaleSlot> slots => mAllData;
    public long lastRefreshTime => mLastRefreshTime;

    protected abstract bool IsGoodPurchasable(ShopFlashSaleConfig? row);
    protected abstract bool IsShopGoodsSpecial(ShopFlashSaleConfig row);

    public override bool hasUnread => !mIsRead;
    public override string GetProviderName() => services.text("#ShopTabFlashSale");

    public override void LoadConfig()
    {
        mAllData.Clear();
        for (int i = 1; i <= kFlashSaleCount; i++) mAllData.Add(new FlashSaleSlot(this, i));
        mRefreshSeconds.Clear();
        foreach (var h in services.global.MysteryStoreRefreshTime) mRefreshSeconds.Add(h * 3600);
        // _RefreshNextRefreshTime searches this list from its end and relies on ascending order.
        mRefreshSeconds.Sort();
        _RefreshNextRefreshTime();
        mManualyRefreshGem = services.global.MysteryStoreRefreshPrice;
    }

    public override void FillCurrentGoods(ICollection<IShopGoods> container)
    {
        foreach (var s in mAllData)
            if (!s.isEmpty) container.Add(s);
    }

    public override long GetNextRefreshTime() => mNextRefreshTime;
    public override ResultedAsyncTask<List<RewardCommitData>> Purchase(IShopGoods goods) => StandardPurchase(goods);
    public override void SetShowedToPlayer() => mIsRead = true;

    public override void OnItemPurchased(IShopGoods goods, List<RewardCommitData> rewards)
    {
        if (goods is not FlashSaleSlot slot) return;
        slot.purchaseCount++;
        SlotChanged(slot.slotId);
        foreach (var r in rewards) services.targets().OnBuyMergeItem(r.rewardId);
        // The last figure tracked is the price paid as a percentage of the full price: 150 of 200
        // gives 75. Math.Max keeps a row priced 0 from dividing by zero.
        int full = slot.config?.Price ?? 0;
        services.analytics.TrackMergeShopBuy(id, Digits(slot.config?.Id ?? 0), rewards, slot.priceType, slot.discountedPrice, slot.discountedPrice * 100f / Math.Max(full, 1));
    }

    public override IShopGoods? CreateGoodsForIAPUnfinishOrder(int skuId) => null;

    /// <summary>
    /// Free while no manual refresh is recorded for the current play day. The count is tied to its
    /// day, so an old count costs nothing on a new day even before it is overwritten.
    /// </summary>
    public int GetCurrentRefreshPrice() =>
        mManualyRefreshDay == services.calendar.playDay && mManualyRefreshCount > 0 ? mManualyRefreshGem : 0;

    public bool DoManualRefresh()
    {
        int cost = GetCurrentRefreshPrice();
        // The gems are taken before anything changes, so a refused payment leaves slots, count and
        // times as they were. A free refresh skips the payment.
        if (cost != 0 && !services.coins.UseCoin(CoinType.Gem, cost, GameAction.RefreshFlashSale))
        {
            GameLog.Shop.Warning("ShopProviderFlashSale::DoManualRefresh ----> fail no money");
            return false;
        }
        GameLog.Shop.Info("ShopProviderFlashSale::DoManualRefresh ----> success");
        _TryRefreshAll(true);
        int day = services.calendar.playDay;
        // A count from an earlier day is dropped: after 4 refreshes yesterday, today's first
        // stores 1, and from then on GetCurrentRefreshPrice answers the gem price.
        int today = mManualyRefreshDay == day ? mManualyRefreshCount : 0;
        mManualyRefreshCount = today + 1;
        mManualyRefreshDay = day;
        services.analytics.TrackItemShopRefresh(CoinType.Gem, cost);
        return true;
    }

    public void ForceRefreshAll() => _TryRefreshAll(true);
    public void Update(float dt) => _TryRefreshAll(false);
    public void OnMergeOrderListRefresh() => _TryFillEmpty();

    public void OnBoardChanged()
    {
        foreach (var s in mAllData)
        {
            if (s.isEmpty || IsGoodPurchasable(s.config)) continue;
            GameLog.Shop.FormatInfo("ShopProviderFlashSale::OnBoardChanged ----> remove unpurchasable {0}", s.config!.Item);
            s.SetEmpty();
        }
        // Runs after the removals, so the places just cleared are offered to other rows in the
        // same pass.
        _TryFillEmpty();
    }

    /// <summary>The next refresh point after the last refresh, and the special slots of that period.</summary>
    protected void _RefreshNextRefreshTime()
    {
        int n = mRefreshSeconds.Count;
        int i = n;
        if (n == 0)
        {
            // No refresh hours configured: nothing refreshes by itself.
            mNextRefreshTime = long.MaxValue;
        }
        else
        {
            // Splits the time into the start of its UTC day and the seconds since. With hours 0, 8
            // and 16, a refresh at 10:00 gives t = 36000; i falls from 3 to 2 and the next point
            // is 16:00. At 17:00 i stays 3, so it is the first hour of the next day. A refresh
            // exactly at 8:00 also gives 16:00, so the same point doesn't fire twice.
            long d = mLastRefreshTime / 86_400 * 86_400;
            long t = mLastRefreshTime - d;
            while (i > 0 && t < mRefreshSeconds[i - 1]) i--;
            mNextRefreshTime = i < n ? d + mRefreshSeconds[i] : d + 86_400 + mRefreshSeconds[0];
        }
        foreach (var s in mAllData) s.isSpeical = false;
        var candidates = new List<int>();
        for (int k = 0; k < mAllData.Count; k++) candidates.Add(k);
        // The seed depends only on the next refresh time, so a manual refresh within the same
        // period marks the same slots again. The modulo brings the long into the range of an int.
        mRandomGenerator.ResetWithSeed((int)(mNextRefreshTime % int.MaxValue), 0);
        int num = services.global.MysteryStoreCustomNum;
        for (int k = 0; k < num && candidates.Count > 0; k++)
        {
            int r = mRandomGenerator.Next();
            int pick = r % candidates.Count;
            mAllData[candidates[pick]].isSpeical = true;
            GameLog.Shop.FormatDebug("ShopProviderFlashSale::_RefreshNextRefreshTime ----> set {0} as special slot", candidates[pick]);
            // Taking the chosen index out of the candidates keeps a slot from being picked twice,
            // so num picks mark num different slots as long as there are enough.
            candidates.RemoveAt(pick);
        }
        GameLog.Shop.FormatDebug("ShopProviderFlashSale::_RefreshNextRefreshTime ----> {0}, {1}, {2}, {3}", mLastRefreshTime, mNextRefreshTime, i - 1, string.Join(",", mRefreshSeconds));
    }

    protected void _TryRefreshAll(bool force)
    {
        long now = services.clock.nowSeconds;
        // A sale never filled (a new player) fills at once, also without refresh hours.
        if (now < mNextRefreshTime && mLastRefreshTime != 0 && !force) return;
        GameLog.Shop.Debug("ShopProviderFlashSale::_TryRefreshAll ----> time is up!");
        // Set before _RefreshNextRefreshTime, which computes from it. Counting from now also means
        // that several points missed while the game was closed lead to one refresh, not one for
        // each.
        mLastRefreshTime = now;
        _RefreshNextRefreshTime();
        foreach (var s in mAllData) s.SetEmpty();
        _TryFillEmpty();
    }

    protected IEnumerable<ShopFlashSaleConfig> CurrentRows() =>
        services.tables.GetShopFlashSaleConfigs(services.board.mainWorldConfigVersion, out _);

    protected void _TryFillEmpty()
    {
        GameLog.Shop.Debug("ShopProviderFlashSale::_TryFillEmpty ----> do it");
        // Items now on sale. Both filling passes share and extend this set, so an item is not put
        // into a second slot, even when several rows sell it.
        var used = new HashSet<int>();
        foreach (var s in mAllData)
            if (!s.isEmpty) used.Add(s.config!.Item);
        if (used.Count >= kFlashSaleCount)
        {
            GameLog.Shop.Debug("ShopProviderFlashSale::_TryFillEmpty ----> not excute because slot is full");
            return;
        }
        var special = new List<ShopFlashSaleConfig>();
        var normal = new List<ShopFlashSaleConfig>();
        foreach (var row in CurrentRows())
        {
            if (!IsGoodPurchasable(row) || !IsPreorderCompleted(row.OrderIds)) continue;
            (IsShopGoodsSpecial(row) ? special : normal).Add(row);
        }
        GameLog.Shop.FormatDebug("ShopProviderFlashSale::_TryFillEmpty ----> candidates {0}", normal.Count);
        // Special rows get the first go at the marked slots. Afterwards they join the ordinary
        // rows for the slots still empty, so a special item that missed its slot can still appear,
        // and a marked slot without a special item doesn't stay bare.
        _FillEmptySlots(used, special, true);
        normal.AddRange(special);
        _FillEmptySlots(used, normal, false);
        if (!mIsRead) SlotChanged(-1);
    }

    void _FillEmptySlots(HashSet<int> used, List<ShopFlashSaleConfig> candidates, bool special)
    {
        var random = services.random();
        int rate = special ? services.global.MysteryStoreCustomRate : 100;
        // Shuffles the list in place, each position swapping with itself or a later one, so the
        // rows are then tried in random order and not in table order.
        for (int i = 0; i < candidates.Count; i++)
        {
            int j = random.Range(i, candidates.Count);
            (candidates[i], candidates[j]) = (candidates[j], candidates[i]);
        }
        // Two cursors: s moves over the slots and c over the shuffled rows. The pass ends when
        // either runs out, so too few rows leave slots empty and surplus rows are unused.
        int s = 0, c = 0;
        while (c < candidates.Count)
        {
            while (s < mAllData.Count)
            {
                var slot = mAllData[s];
                if (!slot.isEmpty) { s++; continue; }
                if (special)
                {
                    if (!slot.isSpeical) { s++; continue; }
                    // A marked slot that fails its roll is passed over for the rest of this pass
                    // and left to the ordinary one.
                    if (random.Range(0, 100) > rate) { s++; continue; }
                }
                break;
            }
            if (s >= mAllData.Count) break;
            var row = candidates[c];
            // A row whose item is already on sale moves only the row cursor, so the current slot
            // remains open for the next row.
            if (!used.Contains(row.Item))
            {
                if (special) GameLog.Shop.FormatDebug("ShopProviderFlashSale::_TryFillEmpty ----> add special item {0}@{1} to slot {2}", row.Item, row.Id, s);
                used.Add(row.Item);
                mAllData[s].SetGoods(row, random);
                mIsRead = false;
                s++;
            }
            c++;
        }
        if (!mIsRead) TriggerUnreadChange();
    }
}

/// <summary>The flash sale of the main board: rows of store 0 on boards 0 and 1; special when the map tasks need the item. Saved in the archive.</summary>
public sealed class ShopProviderFlashSaleGlobal(ShopServices services) : ShopProviderFlashSale(services), IShopProviderGeneralSerializable
{
    /// <summary>
    /// The cast to uint turns a negative board id into a huge number, so one comparison admits just
    /// 0 and 1. An item without a merge config passes on its store alone.
    /// </summary>
    protected override bool IsGoodPurchasable(ShopFlashSaleConfig? row) =>
        row != null && row.StoreId == 0 && (services.objects.GetMergeItemConfig(row.Item) is not { } m || (uint)m.BoardId < 2);

    protected override bool IsShopGoodsSpecial(ShopFlashSaleConfig row) => services.tasks.CalculateItemScoreInTask(row.Item) > 0;

    public void ResetUserData(GameNet.User data)
    {
        var record = data.PlayerCommercialData?.ShopFlashSale;
        foreach (var s in mAllData) s.SetEmpty();
        mIsRead = true;
        mLastRefreshTime = 0;
        if (record != null)
        {
            var rows = CurrentRows().ToList();
            // Goods return by their place in the saved list. FillUserData leaves empty slots out,
            // so with slot 3 empty at the save, the goods of slot 4 come back in slot 3.
            for (int i = 0; i < kFlashSaleCount && i < record.Items.Count; i++)
            {
                var saved = record.Items[i];
                var row = rows.Find(r => r.Id == saved.Id);
                if (row == null)
                {
                    GameLog.Shop.FormatWarning("ShopProviderFlashSale::ResetUserData ----> no config for item {0}", saved.Id);
                    continue;
                }
                // PriceDelta holds the whole drawn price, not a difference, as FillUserData stores
                // discountedPrice in it. SetGoods zeroes the purchase count, so the saved count
                // has to be written after it.
                mAllData[i].SetGoods(row, saved.PriceDelta);
                mAllData[i].purchaseCount = saved.PurchaseCount;
            }
            mIsRead = record.Read;
            mLastRefreshTime = record.RefreshTime;
            mManualyRefreshDay = record.ManualyRefreshDay;
            mManualyRefreshCount = record.ManualyRefreshCount;
        }
        // Needs the restored refresh time to find the period's end and its special slots. Only
        // then can _TryRefreshAll tell whether the saved sale has run out or, with time 0, was
        // never filled.
        _RefreshNextRefreshTime();
        _TryRefreshAll(false);
    }

    public void FillUserData(GameNet.User data)
    {
        var c = data.PlayerCommercialData ??= new GameNet.PlayerCommercialData();
        var rec = new GameNet.ShopFlashSale
        {
            RefreshTime = mLastRefreshTime,
            Read = mIsRead,
            ManualyRefreshDay = mManualyRefreshDay,
            ManualyRefreshCount = mManualyRefreshCount,
        };
        foreach (var s in mAllData)
            if (!s.isEmpty) rec.Items.Add(new GameNet.ShopFlashSaleItem { Id = s.config!.Id, PurchaseCount = s.purchaseCount, PriceDelta = s.discountedPrice });
        c.ShopFlashSale = rec;
    }
}
