namespace SolvaneMerge;

/// <summary>
/// Registers the managers around the board with a game object: the mail box, the daily orders and the
/// rewarded-ad features. A factory installed first (a test's stand-in) is kept.
/// </summary>
public static class AroundBoardManagers
{
    public static void Register(global::Game game)
    {
        var f = game.managerFactories;
        f.TryAdd("MailMan", () => new MailMan(new MailServices
        {
            network = new GameMailNetwork(() => game.networkMan as GameNet.NetworkMan),
            rewards = () => game.GetManager<RewardMan>(),
            nowSeconds = global::Game.GetTimestampSeconds,
            saveNow = () => game.ManagerOnceMade<ArchiveMan>()?.SendImmediately(false),
        }));
        f.TryAdd("AdsMan", () => WithRewards(game, new AdsMan(new AdsServices
        {
            playDay = () => game.GetManager<AccountMan>().playDay,
            music = new GameAdsMusic(() => (game as Game)?.settings),
            validSubscriptions = () =>
            {
                var list = new List<string>();
                game.GetManager<IAPShopMan>().FillValidSubscribeProducts(list);
                return list;
            },
            isAdSkipProduct = id => game.GetManager<IAPShopMan>().GetProduct(id)?.serverConfig.Cargos is { Count: > 0 } c
                && c[0].Id == AdsMan.kAdSkipObjectId,
            // The ad units go to the hall's ad centre, or the root's default in a scope without a hall.
            scheduler = () => EL.GameScope.Get<IAdUnitScheduler>(),
            // The desktop takes the Android list: it plays the same rewarded units.
            unitIds = () => game.globalConfig?.AdIdAndroid ?? (IEnumerable<string>)[],
            useAdTicket = UIBridgeUtility.ShowUseAdTicket,
            // The find game's tickets count once it has started (its player's record is its own until then).
            findGameAdTickets = () => game.findGameSession()?.adTickets ?? 0,
            findGameInfiniteAdTicket = () => game.findGameSession()?.infiniteAdTicket ?? false,
        }), (r, ads) => r.collections = new AdsCollections(ads, r.collections)));
        f.TryAdd("ActivityEnergyMan", () => WithRewards(game, new ActivityEnergyMan(new ActivityEnergyServices
        {
            pvpEnergyConfig = () => RaceEnergyWiring.Race(game)?.PvpEnergyConfig,
            tracking = new AnalyticsRaceEnergyTracking(),
            coins = () => game.GetManager<CoinMan>(),
            rewards = () => game.GetManager<RewardMan>(),
            nowSeconds = global::Game.GetTimestampSeconds,
            localZoneDay = () => ServiceManagers.LocalDayOf(game, global::Game.GetTimestampSeconds()),
            // Race energy spent counts for the card album's energy tasks, as main energy does.
            onCardUseEnergy = (id, amount) => game.GetManager<CardMan>().OnUseEnergy(id, amount),
        }), (r, energy) => r.counters = new ActivityEnergyFlyCounters(energy, r.counters)));
        f.TryAdd("PinataMan", () =>
        {
            var pinata = new PinataMan(new PinataServices
            {
                pinatas = () => game.configMan.GetPinataConfigs(),
                levels = () => game.configMan.GetPinataRewardConfigs(),
                isFeatureUnlocked = () => game.GetManager<FeatureUnlockMan>().IsFeatureEntryUnlocked(Config.FeatureEntry.FeaturePinata),
                completedTasks = () => game.GetManager<SchoolMan>().GetTotalTaskProgress(),
                rewards = () => game.GetManager<RewardMan>(),
                nowSeconds = global::Game.GetTimestampSeconds,
            });
            game.GetManager<FeatureUnlockMan>().refreshListeners.Add(pinata);
            return pinata;
        });
        f.TryAdd("DailyOrderMan", () => new DailyOrderMan(new MainBoardDailyOrders(game)));
        f.TryAdd("MergeWorldMan", () =>
        {
            DailyOrderMan daily() => game.GetManager<DailyOrderMan>();
            return new MergeWorldMan(new MergeWorldServices
            {
                managers = () => game.GetManager<MergeBoardMan>().managers,
                playDay = () => game.GetManager<AccountMan>().playDay,
                activeMapTasks = () => game.GetManager<SchoolMan>().FillActiveTasks(null),
                onBoardDirty = () =>
                {
                    game.GetManager<SchoolMan>().SetDirty();
                    daily().OnMainBoardItemChange();
                },
                onBoardChanged = () =>
                {
                    game.GetManager<SchoolMan>().OnMergeBoardChange();
                    game.GetManager<ShopMan>().OnMergeBoardChange();
                    game.GetManager<PushShopMan>().OnMergeBoardChange();
                    daily().OnMainBoardChange();
                },
                onVersionUpdate = v => daily().OnMergeBoardVersionUpdate(v),
                trackBoard = _ => ProgressAnalytics.BoardInitialized(),
                afterArchiveReady = a => { if (game.ManagerOnceMade<ArchiveMan>() is { } archive) archive.ExecuteAfterArchiveReady(a); else a(); },
            });
        });
    }

    /// <summary>Lets the manager take its share of the rewards (the reward manager is made before it).</summary>
    static T WithRewards<T>(global::Game game, T man, Action<RewardMan, T> hook)
    {
        hook(game.GetManager<RewardMan>(), man);
        return man;
    }
}

/// <summary>The pinata's and the daily orders' side of the main board: energy spent and merges fill the running pinata.</summary>
public sealed class GameMiniFeaturePort(Func<PinataMan> pinata, Func<DailyOrderMan> dailyOrders) : IMergeMiniFeaturePort
{
    public void PinataOnUseEnergy(int amount) => pinata().OnUseEnergy(amount);
    public void PinataOnItemMerge() => pinata().OnItemMerge();
    public void DailyOrderOnMergeBoardVersionUpdate(int version) => dailyOrders().OnMergeBoardVersionUpdate(version);
    public bool DailyOrderIsTaskItem(int tid) => dailyOrders().IsTaskItem(tid);
}
