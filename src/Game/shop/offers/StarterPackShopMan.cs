/*
 * Rotates paid packs through the states on sale, cooling down and replaced, using curPackId,
 * packStartTime and isExpired. OnConfigLoaded must fill the pack list before TryActivate or
 * SetData, since both look packs up in it. TryActivate starts the first pack; after that Update
 * watches the clock and _OnPackConsumed either moves on through _ChangeToNextPack or stops the
 * offer for a paying player. IAPPurchase runs the store step in a coroutine, and ProcessIAP grants
 * a delivery and then consumes the current pack in the same way as Update does.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Config;
using EL;
using GameNet;
using Solvane.Engine;

namespace SolvaneMerge;

/// <summary>What the starter packs use of the rest of the game.</summary>
public sealed class StarterPackServices
{
    public required Func<IEnumerable<StarterPackGoodsConfig>> configs { get; init; }
    public required Func<IAPShopMan> iap { get; init; }
    public required RewardMan rewards { get; init; }
    public Func<long> nowSeconds { get; init; } = global::Game.GetTimestampSeconds;
    public Func<bool> isOpenShop { get; init; } = () => true;
    /// <summary>
    /// The default refuses, so TryActivate needs a real check here to succeed.
    /// </summary>
    public Func<FeatureEntry, bool> featureUnlocked { get; init; } = _ => false;
    public required Action<IEnumerator> startRoutine { get; init; }
    /// <summary>Flies delivered rewards from a screen point (each is committed when it lands).</summary>
    public Action<IReadOnlyList<RewardCommitData>, Vector3> fly { get; init; } = OfferRewards.Fly;
}

/// <summary>
/// Real-money packs offered one at a time to players who never paid: the first starts when such a
/// player, short of energy, closes the energy shop; each can be bought for its duration, and after a
/// cool-down the next in offer order takes its place (wrapping round), until the player pays for
/// anything. Kept in the player archive.
/// </summary>
public sealed class StarterPackShopMan : IConfigLoadedListener, IManagerUpdate, IUserDataHolder
{
    /// <summary>
    /// The values are positions in a row's Colors list, so renumbering them would pick other
    /// colours from the existing config.
    /// </summary>
    public enum ColorType
    {
        Entry = 0,
        PanelTitle = 1,
        PanelTipText = 2,
        PanelTipEff = 3,
        PanelItemNum = 4,
    }

    readonly StarterPackServices mServices;
    List<StarterPackGoodsConfig> mPackConfigs = [];

    public StarterPackShopMan(StarterPackServices services) => mServices = services;

    /// <summary>
    /// 0 means no offer is running. Test this and not curPackConfig, which keeps its last row when
    /// the offer stops.
    /// </summary>
    public int curPackId { get; private set; }
    public StarterPackGoodsConfig? curPackConfig { get; private set; }
    public long packStartTime { get; private set; }
    /// <summary>
    /// True from the end of the sale time through the cool-down, while the pack is still the
    /// current one.
    /// </summary>
    public bool isExpired { get; private set; }
    public Vector3 rewardFromPos { get; private set; }
    public IReadOnlyList<StarterPackGoodsConfig> packConfigs => mPackConfigs;
    public int iapId => curPackConfig?.Price ?? 0;

    long now => mServices.nowSeconds();
    bool isPaying => mServices.iap().totalIAPCent != 0;

    public static Color GetColorByType(StarterPackGoodsConfig row, ColorType type)
    {
        int i = (int)type;
        // A row with fewer colours than the enum has values, or with an unreadable one, falls
        // through to white.
        if (i < row.Colors.Count && TryParseHtml(row.Colors[i], out var c)) return c;
        return Color.White;
    }

    /// <summary>An HTML colour text of a design row; white when unreadable.</summary>
    public static bool TryParseHtml(string text, out Color c) => HtmlColor.TryParse(text, out c);

    /// <summary>
    /// This sort is the offer order that _FindNextPackId walks; Id settles equal priorities so the
    /// order stays fixed.
    /// </summary>
    public void OnConfigLoaded() =>
        mPackConfigs = [.. mServices.configs().OrderBy(r => r.Priority).ThenBy(r => r.Id)];

    public bool TryActivate()
    {
        // The first matching reason wins and is logged. A running pack refuses first, so a
        // repeated call cannot restart its time.
        string? refused = curPackId >= 1 ? $"TryActivate activated {curPackId}"
            : isPaying ? "TryActivate paid user"
            : !mServices.isOpenShop() ? "TryActivate shop closed"
            : !mServices.featureUnlocked(FeatureEntry.FeatureStarterPack) ? "TryActivate feature not ready"
            : mPackConfigs.Count == 0 ? "TryActivate no config"
            : null;
        if (refused != null)
        {
            _Info(refused);
            return false;
        }
        // -1 stands for no previous pack: the search finds no such row and begins at the first.
        _ChangeToNextPack(-1);
        return true;
    }

    /// <summary>
    /// Both ends are inclusive: started at 1000 with Duration 600, the pack can be bought from 1000
    /// to 1600, and Update expires it from 1601.
    /// </summary>
    public bool CanPurchase() => curPackId > 0 && curPackConfig is { } row && packStartTime <= now && now <= packStartTime + row.Duration;

    void _ChangeToNextPack(int curId)
    {
        // With no rows left there is no next pack: the offer stops.
        if (mPackConfigs.Count == 0)
        {
            _Error("_ChangeToNextPack, no config");
            curPackId = 0;
            _NotifyChange();
            return;
        }
        int id = _FindNextPackId(curId);
        _SetCurrentPack(id);
        // Time counts from the moment of the switch, not from when the cool-down ran out. After a
        // long absence the offer therefore moves on by one pack, which gets its full duration.
        packStartTime = now;
        isExpired = false;
        _NotifyChange();
        DataTracker.TrackIcebreakPkgActive(curPackId);
    }

    int _FindNextPackId(int curId)
    {
        int at = mPackConfigs.FindIndex(r => r.Id == curId);
        // With ids 11, 12, 13 in order, 11 leads to 12, and 13 leads to (2 + 1) % 3 = 0, so 11
        // again. An id not in the list also gives 11, and a single row follows itself.
        return mPackConfigs[at < 0 ? 0 : (at + 1) % mPackConfigs.Count].Id;
    }

    void _SetCurrentPack(int packId)
    {
        // An unknown id leaves the current pack untouched.
        if (mPackConfigs.Find(r => r.Id == packId) is not { } row)
        {
            _Error($"_SetCurrentPack, invalid packId {packId}");
            return;
        }
        curPackId = packId;
        curPackConfig = row;
    }

    public void Update(float dt)
    {
        if (curPackId < 1 || curPackConfig is not { } row) return;
        // The flag makes the end event go out once per pack. This step comes before the switch
        // below, so when both times have passed in one update the event still carries the old id.
        if (!isExpired && packStartTime + row.Duration < now)
        {
            isExpired = true;
            DataTracker.TrackIcebreakPkgEnd(curPackId);
        }
        // With start 1000, Duration 600 and NextGoodsCD 300, the next pack comes at the first
        // update from 1901 on.
        if (packStartTime + row.Duration + row.NextGoodsCD < now) _OnPackConsumed(curPackId, "expired");
    }

    void _OnPackConsumed(int curId, string reason)
    {
        _Info($"_OnPackConsumed id {curId}, reason {reason}");
        // A player who has paid gets no further pack. With curPackId at 0, Update and CanPurchase
        // do nothing more, and TryActivate keeps refusing because of isPaying.
        if (isPaying)
        {
            curPackId = 0;
            _NotifyChange();
            return;
        }
        _ChangeToNextPack(curId);
    }

    static void _NotifyChange() => MessageCenter.Get<MSG.GAME_STARTER_PACK_SHOP_CHANGE>().Dispatch();

    // ---- purchase and delivery ----

    public SimpleAsyncTask IAPPurchase(int packId, Vector3 flyFromPos)
    {
        // Held for ProcessIAP, which starts the reward flight from this point.
        rewardFromPos = flyFromPos;
        var holder = new SimpleAsyncTask();
        mServices.startRoutine(_Purchase(holder, packId));
        return holder;
    }

    IEnumerator _Purchase(SimpleAsyncTask holder, int packId)
    {
        if (curPackConfig is not { } row || packId <= 0)
        {
            _Error($"_Purchase, pack invalid {packId}");
            holder.ResolveTaskFail(0, null);
            yield break;
        }
        // The same window as CanPurchase, tested again here because the call may come after the
        // pack ran out. The holder is failed so that its waiter goes on.
        if (now < packStartTime || packStartTime + row.Duration < now)
        {
            _Error($"_Purchase, duration invalid {packId}, packStartTime {packStartTime}");
            holder.ResolveTaskFail(0, null);
            yield break;
        }
        yield return OfferPurchase.BuyProduct(holder, mServices.iap(), row.Price, packId, (iap, product) => iap.PurchaseStarterPack(product, packId), _Error);
    }

    /// <summary>Grants the purchased pack (also one that is no longer current) and ends the offer's current pack.</summary>
    public bool ProcessIAP(int packId, Delivery delivery, List<RewardCommitData> rewards)
    {
        string where = $"purchasedId -> {packId}, nowId {curPackId}, startTime {packStartTime}";
        DataTracker.TrackIcebreakPkgBuy(packId);
        if (curPackId < 1)
        {
            _Error("ProcessIAP, packId negative. " + where);
            return false;
        }
        // Logged but not refused: the offer may have moved on while the payment was under way, and
        // the row granted is looked up by the purchased id.
        if (curPackId != packId) _Error("ProcessIAP, packId change. " + where);
        if (mPackConfigs.Find(r => r.Id == packId) is not { } row)
        {
            _Error("ProcessIAP, packId invalid. " + where);
            return false;
        }
        // What was paid for must be this pack's product.
        if (mServices.iap().GetProductById(row.Price) is { } product && delivery.PayContext?.ProductId is { } paid && paid != product.productId)
        {
            _Error($"ProcessIAP, product mismatch {paid}. " + where);
            return false;
        }
        // Marks where this pack's rewards begin, so that entries already in the list do not fly a
        // second time.
        int first = rewards.Count;
        OfferRewards.Begin(mServices.rewards, row.Goods, GameAction.IAP, rewards);
        mServices.fly(rewards.GetRange(first, rewards.Count - first), rewardFromPos);
        // Consumes the pack now current, not the one bought. If 11 is delivered while 12 is
        // current, 11 is granted and the rotation goes on from 12.
        _OnPackConsumed(curPackId, "purchased");
        return true;
    }

    // ---- archive ----

    public void SetData(User data)
    {
        var saved = data.PlayerCommercialData?.StarterPackShop;
        // Without a saved running pack the fields keep their values, and TryActivate can start the
        // offer later.
        if (saved == null || saved.CurPackId <= 0) return;
        if (mPackConfigs.Find(r => r.Id == saved.CurPackId) is not { } row)
        {
            // The saved pack has left the config, so the offer restarts at the first pack with a
            // fresh start time instead of ending.
            _ChangeToNextPack(-1);
            return;
        }
        curPackId = saved.CurPackId;
        curPackConfig = row;
        // The saved start time is kept as it is, so time spent away counts; the next Update
        // expires or replaces the pack if due.
        packStartTime = saved.PackStartTime;
        isExpired = saved.Expired;
    }

    public void FillData(User data)
    {
        // Reuses an existing object, since the flash sale keeps its state in it too.
        data.PlayerCommercialData ??= new PlayerCommercialData();
        data.PlayerCommercialData.StarterPackShop = new StarterPackShop { CurPackId = curPackId, PackStartTime = packStartTime, Expired = isExpired };
    }

    static void _Info(string text) => GameLog.Shop.FormatInfo("[StarterPackShopMan] info -> {0}", text);
    static void _Error(string text) => GameLog.Shop.FormatError("[StarterPackShopMan] error -> {0}", text);

    /// <summary>
    /// An existing factory of this name is kept. The reward manager is fetched when the factory
    /// runs, the rest at each call.
    /// </summary>
    public static void Register(global::Game game) =>
        game.managerFactories.TryAdd("StarterPackShopMan", () => new StarterPackShopMan(new StarterPackServices
        {
            configs = () => game.configMan.GetStarterPackGoodsConfigs(),
            iap = () => game.GetManager<IAPShopMan>(),
            rewards = game.GetManager<RewardMan>()!,
            isOpenShop = () => (game as Game)?.switches.isOpenShop ?? true,
            featureUnlocked = e => game.GetManager<FeatureUnlockMan>().IsFeatureEntryUnlocked(e),
            startRoutine = r => game.StartCoroutineGlobal(r),
        }));
}
