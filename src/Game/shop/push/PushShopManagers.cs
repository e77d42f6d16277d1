using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// Registers the push shop and the VIP cards with a game object and connects them: conditions
/// re-try the push-shop offers, delivered push-shop and VIP payments reach them, card rewards add cards.
/// </summary>
public static class PushShopManagers
{
    /// <summary>The window the gift-bag request counts the player's recent play over, in seconds.</summary>
    public const long kTwoHours = 7200;

    public static void Register(global::Game game)
    {
        game.managerFactories.TryAdd("PushShopMan", () =>
        {
            var objects = game.GetManager<ObjectMan>();
            var coins = game.GetManager<CoinMan>();
            var rewards = game.GetManager<RewardMan>();
            var conditions = game.GetManager<ConditionMan>();
            IAPShopMan Iap() => game.GetManager<IAPShopMan>();
            var m = new PushShopMan(new PushShopServices
            {
                goods = () => game.configMan.GetPushShopGoodsConfigs().Values,
                tags = () => game.configMan.GetPushShopTagConfigs(),
                types = () => game.configMan.GetPushShopTypeConfigs(),
                coins = coins,
                rewards = rewards,
                popTimes = () => game.globalConfig?.PushShopPopTimes ?? (IReadOnlyList<int>)[],
                featureUnlocked = () => game.GetManager<FeatureUnlockMan>().IsFeatureEntryUnlocked(FeatureEntry.FeaturePushShop),
                totalIAPCent = () => Iap().totalIAPCent,
                iapTimes = () => Iap().iapTimesCount,
                orderProgress = () => game.GetManager<SchoolMan>().GetTotalTaskProgress(),
                mergeLevel = () => game.GetManager<MergeLevelMan>().level,
                activeSeconds = () => game.GetManager<AccountMan>().activeSeconds,
                checkConditions = list => (conditions.CheckConditionForConfig(list, out int i), i),
                onRefresh = () => conditions.OnPushShopRefresh(),
                onPurchase = () => conditions.OnPushShopPurchase(),
                canPlaceReward = id => objects.GetMergeItemConfig(id) is not { } item || rewards.merge.GetMergeWorldForRewardByBoardId(item.BoardId, true) != null,
                daily = GameScope.Get<IAccountPort>().playDaily,
                iap = Iap,
                serverPick = new NetworkPushShopServerPick(() => game.networkMan as GameNet.NetworkMan),
                startRoutine = r => game.StartCoroutineGlobal(r),
                group = g => GameScope.Get<IPlayerGroups>().GetGroup(g),
                // The seconds played in the merge game in the last two hours, on the device clock.
                lastTwoHoursOnline = () => GameHallManager.Instance.sessions is { } s
                    ? s.CalculateTotalSeconds(GameEntryType.MergeGame, s.GetTimeSeconds() - kTwoHours, s.GetTimeSeconds()) : 0,
            });
            conditions.pushShop = m;
            game.GetManager<AccountMan>().onActiveTimeChanged += m.OnPlayerActiveTimeChanged;
            return m;
        });
        game.managerFactories.TryAdd("RewardVipMan", () =>
        {
            var rewards = game.GetManager<RewardMan>()!;
            var objects = game.GetManager<ObjectMan>();
            var m = new RewardVipMan(new RewardVipServices
            {
                cards = id => objects.GetRewardVipConfig(id) ?? game.configMan.GetObjRewardVipConfigs().GetValueOrDefault(id),
                packs = () => game.configMan.GetRewardPackConfigs(),
                rewards = rewards,
                timeZoneBias = () => (int)global::Game.deviceTime.LocalTimeZone.GetUtcOffset(global::Game.deviceTime.GetUtcNow()).TotalSeconds,
                featureUnlocked = () => game.GetManager<FeatureUnlockMan>().IsFeatureEntryUnlocked(FeatureEntry.FeatureVipCard),
                // Before the account record exists the visit count lives in the device store, as the purchases' marks do.
                storage = GameScope.Get<IAccountPort>().storage,
            });
            rewards.collections = new VipCollections(m, rewards.collections);
            return m;
        });
    }
}

/// <summary>Card rewards add VIP cards; every other collection passes on.</summary>
sealed class VipCollections(RewardVipMan vip, ICollectionPort inner) : ForwardingCollections(inner)
{
    public override void AddRewardVipCard(int id, GameAction reason) => vip.AddRewardVipCard(id, reason);
    public override bool IsVipActive(int id) => vip.IsVipActive(id);
}

/// <summary>The map's hook: a change of the map task list re-computes the push-shop tags.</summary>
public sealed class ManagersPushShopOrderList(Func<PushShopMan> push) : IMapOrderListListeners
{
    public ManagersPushShopOrderList(global::Game game) : this(() => game.GetManager<PushShopMan>()) { }
    public void OnOrderListRefresh() => push().OnOrderListRefresh();
}
