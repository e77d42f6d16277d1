/*
 * Runs a one-time paid offer as a small state of activeTime, hasBought and hasShowed, which
 * SetData and FillData carry from and to the player archive. OnConfigLoaded has to supply a pack
 * before anything can switch on. The trigger methods all go through TryActivate, which asks
 * CanActive and stamps the start time; from then on PackValid decides by the clock whether the
 * pack can be bought. IAPPurchase starts a coroutine that ends in OfferPurchase.BuyProduct, while
 * ProcessIAP grants a delivery, flies the rewards and closes the offer.
 */
using System.Collections;
using System.Numerics;
using Config;
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>What the new-user sale uses of the rest of the game.</summary>
public sealed class NewUserFlashSaleServices
{
    public required Func<IEnumerable<FlashSaleGoodsConfig>> configs { get; init; }
    /// <summary>
    /// Asked for again at each use rather than held, unlike the reward manager below.
    /// </summary>
    public required Func<IAPShopMan> iap { get; init; }
    public required RewardMan rewards { get; init; }
    public Func<long> nowSeconds { get; init; } = global::Game.GetTimestampSeconds;
    public Func<bool> isOpenShop { get; init; } = () => true;
    /// <summary>Creation time of the account, server seconds; 0 when unknown (then the sale never switches on).</summary>
    public Func<long> accountCreatedAt { get; init; } = () => 0;
    /// <summary>The player's group in an A/B test.</summary>
    public Func<int, int> group { get; init; } = _ => 0;
    /// <summary>
    /// The default refuses, so without a real check here CanActive never passes.
    /// </summary>
    public Func<FeatureEntry, bool> featureUnlocked { get; init; } = _ => false;
    public required Action<IEnumerator> startRoutine { get; init; }
    public Action<IReadOnlyList<RewardCommitData>, Vector3> fly { get; init; } = OfferRewards.Fly;
}

/// <summary>
/// One real-money pack offered at most once in a player's life: to a new player who never paid and is in
/// group 2 of A/B test 7. It switches on at the first moment of need (energy spent to 0, gems lacked and
/// not bought, a needed item in the pack when the map is entered, enough producers cooling down), can be
/// bought for its duration, and never switches on again. Kept in the player archive.
/// </summary>
public sealed class NewUserFlashSaleMan : IConfigLoadedListener, IUserDataHolder
{
    public const int kGroupTest = 7, kGroupValue = 2;

    readonly NewUserFlashSaleServices mServices;
    List<FlashSaleGoodsConfig> mPackConfigs = [];
    /// <summary>
    /// Item id to summed count over both sides of the pack, built on first need by
    /// _EnsureRewardsCache. OnEnterGameSchoolState reads the keys.
    /// </summary>
    readonly Dictionary<int, int> rewardsCacheDict = [];

    public NewUserFlashSaleMan(NewUserFlashSaleServices services) => mServices = services;

    public FlashSaleGoodsConfig? curPackConfig { get; private set; }
    /// <summary>
    /// Server seconds of the switch-on; 0 means it has not happened. A value above 0 also blocks
    /// any later activation.
    /// </summary>
    public long activeTime { get; private set; }
    public bool hasShowed { get; private set; }
    public bool hasBought { get; private set; }
    public Vector3 rewardFromPos { get; private set; }

    long now => mServices.nowSeconds();

    /// <summary>
    /// The end is exclusive: with activeTime 1000 and Duration 3600 the pack is valid up to 4599
    /// and no longer at 4600.
    /// </summary>
    public bool PackValid => !hasBought && curPackConfig is { } c && activeTime > 0 && now - activeTime < c.Duration;
    public int cdSourceNum => curPackConfig?.CdSourceNum ?? -1;

    public void OnConfigLoaded()
    {
        // Sorted by Id so that the last row, the one with the highest Id, becomes the pack. An
        // empty config leaves the former curPackConfig in place.
        mPackConfigs = [.. mServices.configs().OrderBy(r => r.Id)];
        if (mPackConfigs.Count > 0) curPackConfig = mPackConfigs[^1];
    }

    public bool CanActive()
    {
        long created = mServices.accountCreatedAt();
        // The first matching reason wins and is logged. The null check on curPackConfig must stay
        // ahead of the age test, which reads NewUserTime from it. That limit is inclusive: created
        // at 1000 with NewUserTime 500, the account still passes at 1500 and is refused at 1501.
        string? refused = activeTime > 0 || hasBought ? "CanActive already activated"
            : mServices.iap().totalIAPCent != 0 ? "CanActive paid user"
            : !mServices.isOpenShop() ? "CanActive shop closed"
            : created < 1 ? "CanActive not ready"
            : mServices.group(kGroupTest) != kGroupValue ? "CanActive not ab group"
            : curPackConfig == null ? "CanActive config invalid"
            : now - created > curPackConfig.NewUserTime ? "CanActive not newuser"
            : !mServices.featureUnlocked(FeatureEntry.FeatureFlashSaleEvent) ? "CanActive feature not ready"
            : null;
        if (refused == null) return true;
        _Info(refused);
        return false;
    }

    public bool TryActivate()
    {
        if (!CanActive()) return false;
        // Set before the change message goes out, so listeners already see PackValid as true.
        activeTime = now;
        _Info("TryActivate activated");
        _NotifyChange();
        DataTracker.TrackFlashSaleActive(curPackConfig?.Id ?? 0);
        return true;
    }

    /// <summary>
    /// Like the other triggers, returns true only for the call that switches the sale on; later
    /// calls are refused by activeTime.
    /// </summary>
    public bool OnEnergyEmpty() => TryActivate();
    public bool OnLackMoneyAndNoPay() => TryActivate();
    public bool OnCDItemNumEnough() => TryActivate();

    /// <summary>Switches on when an item the current tasks need is in the pack.</summary>
    public bool OnEnterGameSchoolState(IReadOnlySet<int> taskNeedItemIdSet)
    {
        // Tested first so the reward texts are not parsed for a player who cannot get the sale.
        // TryActivate repeats the test before it stamps the time.
        if (!CanActive()) return false;
        _EnsureRewardsCache();
        foreach (var id in rewardsCacheDict.Keys)
            if (taskNeedItemIdSet.Contains(id)) return TryActivate();
        return false;
    }

    void _EnsureRewardsCache()
    {
        if (rewardsCacheDict.Count > 0 || curPackConfig == null) return;
        // Repeated ids add up: "5:2" on the left and "5:3" on the right give 5 -> 5. Unreadable
        // texts are skipped.
        foreach (var text in curPackConfig.GoodsLeft.Concat(curPackConfig.GoodsRight))
            if (OfferRewards.Parse(text) is { } r) rewardsCacheDict[r.id] = rewardsCacheDict.GetValueOrDefault(r.id) + r.count;
    }

    public void MarkShowed() => hasShowed = true;
    public void MarkBought() => hasBought = true;

    public void DebugClear()
    {
        // Clearing both activeTime and hasBought lifts the once-only block; the other conditions
        // of CanActive still apply.
        activeTime = 0;
        hasShowed = hasBought = false;
        _NotifyChange();
    }

    public SimpleAsyncTask IAPPurchase(int packId, Vector3 flyFromPos)
    {
        // Kept until ProcessIAP, which gets no position of its own and flies the rewards from
        // here. It is not archived.
        rewardFromPos = flyFromPos;
        var holder = new SimpleAsyncTask();
        mServices.startRoutine(_Purchase(holder, packId));
        return holder;
    }

    IEnumerator _Purchase(SimpleAsyncTask holder, int packId)
    {
        if (!PackValid)
        {
            _Error($"_Purchase, pack invalid {packId}");
            // Each way out of the coroutine has to resolve the holder, or whoever waits on it
            // would wait on.
            holder.ResolveTaskFail(0, null);
            yield break;
        }
        // PackValid has just proved curPackConfig non-null. Price is the key the store product is
        // looked up by, and BuyProduct resolves the holder both on success and on failure.
        yield return OfferPurchase.BuyProduct(holder, mServices.iap(), curPackConfig!.Price, packId, (iap, product) => iap.PurchaseNewUserFlashSale(product, packId), _Error);
    }

    /// <summary>Grants the offered pack (also after it expired: it was paid for) and marks it bought.</summary>
    public bool ProcessIAP(int packId, Delivery delivery, List<RewardCommitData> rewards)
    {
        if (curPackConfig is not { } row)
        {
            _Error($"ProcessIAP, config missing, purchasedId -> {packId}");
            return false;
        }
        // The list may already hold other rewards, and only the new ones should fly: with 2
        // entries before and 3 added, GetRange(2, 3) is taken.
        int first = rewards.Count;
        OfferRewards.Begin(mServices.rewards, row.GoodsLeft.Concat(row.GoodsRight), GameAction.NewUserFlashSale, rewards);
        DataTracker.TrackFlashSaleSuccess(row.Id);
        mServices.fly(rewards.GetRange(first, rewards.Count - first), rewardFromPos);
        // Marked before the message, so listeners find PackValid false.
        MarkBought();
        _NotifyChange();
        return true;
    }

    public void SetData(User data)
    {
        if (data.PlayerCommercialData?.NewUserFlashSaleData is not { } saved) return;
        activeTime = saved.ActiveTime;
        hasShowed = saved.HasShowed;
        hasBought = saved.HasBought;
    }

    public void FillData(User data)
    {
        // Created only when missing, because other offers store their state in the same object and
        // a new one would drop it.
        data.PlayerCommercialData ??= new PlayerCommercialData();
        data.PlayerCommercialData.NewUserFlashSaleData = new NewUserFlashSale { ActiveTime = activeTime, HasShowed = hasShowed, HasBought = hasBought };
    }

    static void _NotifyChange() => MessageCenter.Get<MSG.GAME_NEW_USER_FLASH_SALE_CHANGE>().Dispatch();
    static void _Info(string text) => GameLog.Shop.FormatInfo("[NewUserFlashSaleMan] info -> {0}", text);
    static void _Error(string text) => GameLog.Shop.FormatError("[NewUserFlashSaleMan] error -> {0}", text);

    /// <summary>
    /// TryAdd keeps a factory already registered under this name. The reward manager is fetched
    /// once, when the factory runs; the lambdas look up their source at each call.
    /// </summary>
    public static void Register(global::Game game) =>
        game.managerFactories.TryAdd("NewUserFlashSaleMan", () => new NewUserFlashSaleMan(new NewUserFlashSaleServices
        {
            configs = () => game.configMan.GetFlashSaleGoodsConfigs(),
            iap = () => game.GetManager<IAPShopMan>(),
            rewards = game.GetManager<RewardMan>()!,
            isOpenShop = () => (game as Game)?.switches.isOpenShop ?? true,
            accountCreatedAt = () => GameScope.Get<IAccountPort>().createAt,
            group = t => GameScope.Get<IPlayerGroups>().GetGroup(t),
            featureUnlocked = e => game.GetManager<FeatureUnlockMan>().IsFeatureEntryUnlocked(e),
            startRoutine = r => game.StartCoroutineGlobal(r),
        }));
}
