/*
 * Runs a timed offer of gift packs chosen by payer tag, from switching on to cool-down.
 * TryActiveCustomGift checks the conditions and _RealActive fills goodsDataList and the times;
 * from then on _CheckIsActive, called by Update and by the properties, notices the end and sends
 * the change messages. The window stores the player's choices with SelectCustomGiftReward and pays
 * through IAPPurchaseCustomGift, while the rewards are begun later in ProcessCustomGiftIAP, when
 * the delivery arrives. SetData fits a saved offer to the current tables before loading it.
 */
using System.Numerics;
using Config;
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>What the custom gift uses of the rest of the game.</summary>
public sealed class CustomGiftServices
{
    public required Func<IEnumerable<CustomGiftInfoConfig>> infos { get; init; }
    /// <summary>
    /// Answers null for an id without a row.
    /// </summary>
    public required Func<int, CustomGiftGoodsConfig?> goods { get; init; }
    public required Func<IAPShopMan> iap { get; init; }
    public required RewardMan rewards { get; init; }
    public Func<long> nowSeconds { get; init; } = global::Game.GetTimestampSeconds;
    public Func<FeatureEntry, bool> featureUnlocked { get; init; } = _ => false;
    public Action<IReadOnlyList<RewardCommitData>, Vector3> fly { get; init; } = OfferRewards.Fly;
    /// <summary>Runs a purchase behind the modal window and shows its failure (the root's <see cref="CustomGiftPurchases.RunModal"/>).</summary>
    public required Action<AsyncTaskBase> runModal { get; init; }
    /// <summary>Analytics events (name, values).</summary>
    public Action<string, object[]> track { get; init; } = NamedAnalytics.Send;
    public Func<string?, string> text { get; init; } = I18N.Text;
}

/// <summary>
/// A short-lived offer of a few real-money gift packs picked by the player's payer tag. Each pack grants a
/// base reward plus one reward per custom slot, chosen by the player from a group (A for the first slot, B
/// for the rest). It switches on at a moment of need, stays on for its duration or until every pack is
/// sold out, then cools down (for ever with a negative cool-down). Kept in the player archive.
/// </summary>
public sealed class CustomGiftMan : IManagerUpdate, IUserDataHolder
{
    public sealed class CustomGiftGoodsData
    {
        public int giftId;
        /// <summary>
        /// Purchases within the current offer, compared with the goods row's Stock to tell when the
        /// pack is sold out.
        /// </summary>
        public int buyCount;
        public int priority;
        /// <summary>
        /// One chosen reward id per custom slot; 0 means nothing is chosen yet.
        /// </summary>
        public int[] customRewardIds = [];
        public RewardConfig baseReward = new();
        public List<RewardConfig> customRewardGroupA = [];
        public List<RewardConfig> customRewardGroupB = [];
        /// <summary>
        /// The slot rewards of the latest purchase, without the base reward.
        /// </summary>
        public List<RewardConfig> lastBuyRewardInfo = [];
    }

    readonly CustomGiftServices mServices;
    readonly List<CustomGiftGoodsData> goodsDataList = [];
    int curActiveRTag;
    /// <summary>
    /// Game time in seconds. A cdEndTime of -1 means the cool-down never ends; 0 means none is set.
    /// </summary>
    long activeTime, deactiveTime, cdEndTime;
    /// <summary>
    /// isActive is the last state _CheckIsActive announced; it is not archived and serves only to
    /// detect a change.
    /// </summary>
    bool isWaitFirstOpen, canShowDot, isActive;

    public CustomGiftMan(CustomGiftServices services) => mServices = services;

    public Vector3 rewardFromPos { get; private set; }
    public int activeRTag => curActiveRTag;
    public long activeEndTime => deactiveTime;
    public long cooldownEndTime => cdEndTime;
    public IReadOnlyList<CustomGiftGoodsData> goods => goodsDataList;
    long now => mServices.nowSeconds();

    /// <summary>
    /// Reading this can itself end the offer, move its times and send messages, because
    /// _CheckIsActive acts on the change it finds.
    /// </summary>
    public bool IsCustomGiftActive => _CheckIsActive();
    public bool IsShowDot => canShowDot && _CheckIsActive();

    bool _CheckIsUnlock() => mServices.featureUnlocked(FeatureEntry.FeatureCustomGift);

    /// <summary>
    /// Pass log as false where a missing row is an ordinary case, as when an archive without an
    /// offer is loaded.
    /// </summary>
    public CustomGiftInfoConfig? GetCustomGiftConfigByRTag(int rTagId, bool log)
    {
        var row = mServices.infos().FirstOrDefault(r => r.RTagId == rTagId);
        if (row == null && log) GameLog.Shop.FormatWarning("CustomGiftMan::GetCustomGiftInfoByRTag ----> Config is null ! rTagId = {0}", rTagId);
        return row;
    }

    public CustomGiftGoodsConfig? GetCustomGiftGoodsConfigById(int giftId)
    {
        var row = mServices.goods(giftId);
        if (row == null) GameLog.Shop.FormatWarning("CustomGiftMan::GetCustomGiftGoodsInfoById ----> Config is null ! giftId = {0}", giftId);
        return row;
    }

    public CustomGiftGoodsData? GetCustomGiftGoodsDataByIndex(int index) => index >= 0 && index < goodsDataList.Count ? goodsDataList[index] : null;

    // ---- switching on and off ----

    public bool TryActiveCustomGift()
    {
        // _CheckIsActive must come before _CheckIsInCD: it may close an offer that has just run
        // out, and so set the cool-down end that the next check reads.
        if (!_CheckIsUnlock() || _CheckIsActive() || _CheckIsInCD()) return false;
        if (GetCustomGiftConfigByRTag(mServices.iap().RTag(), true) is not { } config) return false;
        foreach (var id in config.GiftIds)
            if (GetCustomGiftGoodsConfigById(id) == null) return false;
        _RealActive(config);
        return true;
    }

    public void OnEnergyEmpty() => TryActiveCustomGift();
    public void OnLackMoneyAndNoPay() => TryActiveCustomGift();

    /// <summary>
    /// Switches the offer on when a needed task item is among the tag's trigger ids. The first
    /// match makes the one attempt, and TryActiveCustomGift repeats the conditions itself.
    /// </summary>
    public void OnEnterGameSchoolState(IReadOnlySet<int> taskNeedItemIdList)
    {
        if (!_CheckIsUnlock() || _CheckIsActive() || _CheckIsInCD()) return;
        if (GetCustomGiftConfigByRTag(mServices.iap().RTag(), true) is not { } config) return;
        foreach (var id in config.TriggerChessIds)
        {
            if (!taskNeedItemIdList.Contains(id)) continue;
            TryActiveCustomGift();
            return;
        }
    }

    void _ResetData()
    {
        curActiveRTag = 0;
        activeTime = deactiveTime = cdEndTime = 0;
        goodsDataList.Clear();
        isWaitFirstOpen = canShowDot = isActive = false;
    }

    void _RealActive(CustomGiftInfoConfig config)
    {
        // Also sets isActive to false, so the next _CheckIsActive sees a change and announces the
        // new offer.
        _ResetData();
        foreach (var id in config.GiftIds)
        {
            var row = GetCustomGiftGoodsConfigById(id)!;
            // The choices start at 0; a negative slot count is raised to 0 because an array cannot
            // have a negative length.
            goodsDataList.Add(NewData(row, id, new int[Math.Max(0, row.CustomCount)]));
        }
        // The window addresses packs by their position in this order. List.Sort is not stable, so
        // packs of equal priority may come in either order.
        goodsDataList.Sort((a, b) => a.priority.CompareTo(b.priority));
        curActiveRTag = config.RTagId;
        activeTime = now;
        deactiveTime = now + config.CustomGiftDuration;
        isWaitFirstOpen = canShowDot = true;
        // Counted from the planned end: started at 1000 with a duration of 3600 and a cool-down of
        // 7200, the offer ends at 4600 and cools until 11800. An earlier end recomputes this in
        // _CheckIsActive.
        cdEndTime = config.CustomGiftCD < 0 ? -1 : deactiveTime + config.CustomGiftCD;
        mServices.track("customgift_active", [curActiveRTag]);
    }

    /// <summary>
    /// Builds a pack from its row with no purchases recorded. Only the first base reward is read,
    /// and a missing or unreadable one leaves an empty RewardConfig.
    /// </summary>
    static CustomGiftGoodsData NewData(CustomGiftGoodsConfig row, int id, int[] choices) => new()
    {
        giftId = id,
        priority = row.Priority,
        customRewardIds = choices,
        customRewardGroupA = Parse(row.CustomRewardsIdA),
        customRewardGroupB = Parse(row.CustomRewardsIdB),
        baseReward = row.BaseRewards.Count > 0 && OfferRewards.Parse(row.BaseRewards[0]) is { } b ? new RewardConfig { Id = b.id, Count = b.count } : new RewardConfig(),
    };

    /// <summary>
    /// Texts that cannot be parsed are dropped, so the list may be shorter than the input.
    /// </summary>
    static List<RewardConfig> Parse(IEnumerable<string> texts) =>
        [.. texts.Select(OfferRewards.Parse).Where(r => r != null).Select(r => new RewardConfig { Id = r!.Value.id, Count = r.Value.count })];

    bool _CheckIsActive()
    {
        if (curActiveRTag < 1) return false;
        long t = now;
        // The end second itself is past the offer: an offer that ended sets its end to now and must not come back in that second.
        bool active = activeTime <= t && t < deactiveTime
            && goodsDataList.Exists(d => d.buyCount < (GetCustomGiftGoodsConfigById(d.giftId)?.Stock ?? 0));
        if (active == isActive) return active;
        // Stored before the messages below, so a listener that asks for the state takes the early
        // return instead of announcing the change again.
        isActive = active;
        if (!active)
        {
            if (GetCustomGiftConfigByRTag(curActiveRTag, true) is { } config)
            {
                // The end moves to the moment it is noticed, and the cool-down starts there: sold
                // out at 2000 with a cool-down of 7200, the offer cools until 9200.
                deactiveTime = t;
                cdEndTime = config.CustomGiftCD < 0 ? -1 : t + config.CustomGiftCD;
            }
            mServices.track("customgift_end", [curActiveRTag]);
        }
        MessageCenter.Get<MSG.GAME_CUSTOM_GIFT_ACTIVE_CHANGE>().Dispatch();
        MessageCenter.Get<MSG.GAME_CUSTOM_GIFT_DOT_UPDATE>().Dispatch();
        return active;
    }

    bool _CheckIsInCD()
    {
        if (curActiveRTag <= 0 || deactiveTime <= 0) return false;
        // This answers true even while an offer is running, so callers ask _CheckIsActive first.
        if (cdEndTime == -1) return true;
        if (cdEndTime <= 0) return false;
        long t = now;
        // With an end at 4600 and a cool-down end at 11800, seconds 4601 to 11800 are cooling and
        // 11801 is free again.
        return deactiveTime < t && t <= cdEndTime;
    }

    /// <summary>
    /// Seconds left, or -1 without an offer. The value is not clamped, so it also falls below zero
    /// once the end has passed.
    /// </summary>
    public long GetCustomGiftRemainTime() => curActiveRTag < 1 || deactiveTime < 1 ? -1 : deactiveTime - now;

    public void Update(float dt) => _CheckIsActive();

    // ---- the window's calls ----

    public void SelectCustomGiftReward(int giftIndex, int customIndex, int curSelectId)
    {
        // giftIndex is the position in the sorted list, not a gift id. The chosen id is stored as
        // given and is looked up in the slot's group only at delivery.
        if (GetCustomGiftGoodsDataByIndex(giftIndex) is not { giftId: > 0 } d || customIndex < 0 || customIndex >= d.customRewardIds.Length) return;
        d.customRewardIds[customIndex] = curSelectId;
        MessageCenter.Get<MSG.GAME_CUSTOM_GIFT_DATA_REFRESH>().Dispatch();
    }

    public void TrackCustomGiftUIOpen()
    {
        // The first opening is tracked once per offer; the flag is archived, so a restart does not
        // repeat it.
        if (isWaitFirstOpen)
        {
            mServices.track("customgift_first_open", [curActiveRTag]);
            isWaitFirstOpen = false;
        }
        mServices.track("customgift_pop", [curActiveRTag]);
    }

    public void HideCustomGiftDot()
    {
        // Stays off until _RealActive starts another offer.
        canShowDot = false;
        MessageCenter.Get<MSG.GAME_CUSTOM_GIFT_DOT_UPDATE>().Dispatch();
    }

    // ---- purchase and delivery ----

    /// <summary>Buys a pack behind the modal window; the delivery grants it.</summary>
    public AsyncTaskBase? IAPPurchaseCustomGift(CustomGiftGoodsConfig? configData, Vector3 flyFromPos)
    {
        if (configData == null) return null;
        // Kept for the delivery, which arrives later through ProcessCustomGiftIAP and lets the
        // rewards fly from here.
        rewardFromPos = flyFromPos;
        var iap = mServices.iap();
        // Price holds the id of a product design row, not an amount of money.
        if (iap.GetProductById(configData.Price) is not { } product)
        {
            GameLog.Shop.FormatError("CustomGiftMan::IAPPurchaseCustomGift ----> product not exist, iapId = {0}", configData.Price);
            return null;
        }
        var task = iap.PurchaseCustomGift(product.productId, configData.Id, mServices.text("#CustomGiftMainTitle"));
        mServices.runModal(task);
        return task;
    }

    /// <summary>
    /// Grants the pack: its base reward and the chosen reward of each slot. A gift that is not among the
    /// current packs grants nothing and answers false, so the purchase pipeline grants the paid cargo instead.
    /// </summary>
    public bool ProcessCustomGiftIAP(int giftConfigId, List<RewardCommitData> rewards)
    {
        // Neither the offer's time nor the stock is checked, so a payment delivered after the end
        // is still granted as long as the pack is in the list.
        if (giftConfigId < 1 || goodsDataList.Find(d => d.giftId == giftConfigId) is not { } d) return false;
        // The caller's list may already hold other rewards; this marks where the pack's own begin.
        // With 2 already there and 3 added, the range taken below is 3 items from index 2.
        int first = rewards.Count;
        rewards.Add(mServices.rewards.BeginReward(d.baseReward.Id, d.baseReward.Count, GameAction.IAP, RewardFlags.IsUseIAP));
        d.lastBuyRewardInfo.Clear();
        for (int i = 0; i < d.customRewardIds.Length; i++)
        {
            var group = i == 0 ? d.customRewardGroupA : d.customRewardGroupB;
            // A slot with no choice, or with an id outside its group, is skipped and the rest of
            // the pack is still granted.
            if (group.Find(r => r.Id == d.customRewardIds[i]) is not { } chosen) continue;
            rewards.Add(mServices.rewards.BeginReward(chosen.Id, chosen.Count, GameAction.IAP, RewardFlags.IsUseIAP));
            d.lastBuyRewardInfo.Add(chosen);
        }
        // If this was the last stock of the last pack, the next _CheckIsActive ends the offer.
        d.buyCount++;
        var granted = rewards.GetRange(first, rewards.Count - first);
        mServices.fly(granted, rewardFromPos);
        mServices.track("customgift_success", [curActiveRTag, giftConfigId, d.buyCount, granted.Select(r => r.rewardId).ToArray()]);
        MessageCenter.Get<MSG.GAME_CUSTOM_GIFT_DATA_REFRESH>().Dispatch();
        return true;
    }

    // ---- archive ----

    public void SetData(User data)
    {
        var saved = data.PlayerCommercialData?.CustomGiftData;
        var config = saved == null ? null : GetCustomGiftConfigByRTag(saved.CurActiveRTag, false);
        // _CheckDataLegal edits the saved list in place, so it must run before the list is read;
        // it removes packs without a goods row, which allows the unchecked lookup below.
        if (saved != null && config != null && _CheckDataLegal(saved, config))
        {
            curActiveRTag = saved.CurActiveRTag;
            activeTime = saved.ActiveTime;
            deactiveTime = saved.DeactiveTime;
            isWaitFirstOpen = saved.IsWaitFirstOpen;
            // The cool-down end is not archived but derived from the saved end and the current
            // table. An offer that ran out while the game was closed therefore cools from its own
            // end, not from the time of loading.
            cdEndTime = config.CustomGiftCD < 0 ? -1 : saved.DeactiveTime + config.CustomGiftCD;
            goodsDataList.Clear();
            foreach (var g in saved.GoodsList)
            {
                var d = NewData(GetCustomGiftGoodsConfigById(g.Id)!, g.Id, [.. g.CustomRewardIds]);
                d.buyCount = g.BuyCount;
                d.lastBuyRewardInfo = Parse(g.LastBuyRewardInfo);
                goodsDataList.Add(d);
            }
            goodsDataList.Sort((a, b) => a.priority.CompareTo(b.priority));
        }
        else
        {
            curActiveRTag = 0;
            activeTime = deactiveTime = cdEndTime = 0;
            goodsDataList.Clear();
            isWaitFirstOpen = false;
        }
        // The dot is not archived, so a restored offer shows none.
        canShowDot = false;
    }

    /// <summary>Fits a saved offer to today's tables: unknown packs dropped, new ones added unbought, choices fitted to the slots and their groups.</summary>
    bool _CheckDataLegal(CustomGift saved, CustomGiftInfoConfig config)
    {
        var seen = new HashSet<int>();
        // Runs backwards so that removing an entry does not shift one that is still to be visited.
        for (int i = saved.GoodsList.Count - 1; i >= 0; i--)
        {
            var g = saved.GoodsList[i];
            if (!config.GiftIds.Contains(g.Id))
            {
                saved.GoodsList.RemoveAt(i);
                continue;
            }
            seen.Add(g.Id);
            if (GetCustomGiftGoodsConfigById(g.Id) == null) saved.GoodsList.RemoveAt(i);
        }
        foreach (var g in saved.GoodsList)
        {
            var row = GetCustomGiftGoodsConfigById(g.Id)!;
            // Missing slots are filled with 0 and surplus ones cut from the end: for two slots [7]
            // becomes [7, 0], and for one slot [7, 9] becomes [7].
            int count = Math.Max(0, row.CustomCount);
            while (g.CustomRewardIds.Count < count) g.CustomRewardIds.Add(0);
            while (g.CustomRewardIds.Count > count) g.CustomRewardIds.RemoveAt(g.CustomRewardIds.Count - 1);
            for (int s = 0; s < g.CustomRewardIds.Count; s++)
            {
                if (g.CustomRewardIds[s] == 0) continue;
                var ids = Parse(s == 0 ? row.CustomRewardsIdA : row.CustomRewardsIdB).Select(r => r.Id);
                // A choice no longer offered in its group goes back to 0, so the player can choose
                // again.
                if (!ids.Contains(g.CustomRewardIds[s])) g.CustomRewardIds[s] = 0;
            }
        }
        foreach (var id in config.GiftIds)
        {
            // Packs already saved are left alone, and a new pack without a goods row is passed
            // over without a warning.
            if (seen.Contains(id) || mServices.goods(id) is not { } row) continue;
            var g = new CustomGiftGoods { Id = id };
            g.CustomRewardIds.Add(new int[Math.Max(0, row.CustomCount)]);
            saved.GoodsList.Add(g);
        }
        return true;
    }

    public void FillData(User data)
    {
        data.PlayerCommercialData ??= new PlayerCommercialData();
        var c = data.PlayerCommercialData.CustomGiftData ?? new CustomGift();
        c.CurActiveRTag = curActiveRTag;
        c.ActiveTime = activeTime;
        c.DeactiveTime = deactiveTime;
        c.IsWaitFirstOpen = isWaitFirstOpen;
        // An existing CustomGift is reused, so its old packs must go before the current ones are
        // added.
        c.GoodsList.Clear();
        foreach (var d in goodsDataList)
        {
            var g = new CustomGiftGoods { Id = d.giftId, BuyCount = d.buyCount };
            g.CustomRewardIds.Add(d.customRewardIds);
            // Written as id:count, for example "12:5", the text that SetData passes to Parse.
            g.LastBuyRewardInfo.Add(d.lastBuyRewardInfo.Select(r => $"{r.Id}:{r.Count}"));
            c.GoodsList.Add(g);
        }
        data.PlayerCommercialData.CustomGiftData = c;
    }

    /// <summary>
    /// TryAdd leaves a factory already registered under this name in place. RewardMan is fetched
    /// when the factory runs, while the store manager and tables are looked up at each use.
    /// </summary>
    public static void Register(global::Game game) =>
        game.managerFactories.TryAdd("CustomGiftMan", () => new CustomGiftMan(new CustomGiftServices
        {
            infos = () => game.configMan.GetCustomGiftInfoConfig(),
            goods = id => game.configMan.GetCustomGiftGoodsConfig().GetValueOrDefault(id),
            iap = () => game.GetManager<IAPShopMan>(),
            rewards = game.GetManager<RewardMan>(),
            featureUnlocked = e => game.GetManager<FeatureUnlockMan>().IsFeatureEntryUnlocked(e),
            runModal = CustomGiftPurchases.RunModal,
        }));
}

/// <summary>The window side of a custom gift's purchase, which the root hands the manager.</summary>
public static class CustomGiftPurchases
{
    /// <summary>Runs a purchase behind the modal window; a failure is announced, and the purchase windows show it.</summary>
    public static void RunModal(AsyncTaskBase task)
    {
        // Without a UI manager there is no window to run the task behind, and no failure message
        // is sent from here.
        if (!UIManager.HasInstance) return;
        UIUtility.RunModalTask(task, t => { if (!t.isSuccess) MessageCenter.Get<MSG.GAME_PURCHASE_FAILED>().Dispatch(t.errorCode, t.error); });
    }
}
