/*
 * Wires the live-event manager into a running game and adapts the game's other managers to the
 * interfaces both sides use. Register only stores a factory; when that runs, it builds the
 * ActivityMan with its services, puts ActivityTokenPort in front of the reward manager's event
 * port and registers the event classes. Menu entries, merges, finished orders and reward tokens
 * then come in through small ports that forward to the manager, while events act on boards and
 * game states through GameActivityBoards and GameActivityStates. The ports take a Func and ask for
 * the manager at each call, except ActivityTokenPort, which holds the instance the factory made.
 */
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// Makes the activity manager for a game object and hands the live events to the parts that reach them: the menu
/// entries, the reward manager's tokens, the main board, the map tasks and the store.
/// </summary>
public static class ActivityManagers
{
    public const string Name = "ActivityMan";

    /// <summary>Registers the manager's factory; a factory installed first (a test's stand-in) is kept.</summary>
    public static void Register(global::Game game)
    {
        // Nothing is built at this point. The body calls GetManager for RewardMan and, through the
        // GameActivityBoards constructor, for the merge and school managers, so those must be
        // obtainable when the factory runs.
        game.managerFactories.TryAdd(Name, () =>
        {
            // Services written as lambdas look their manager up at each call, so they follow its
            // current state. The tables service instead takes game.configMan as it stands when the
            // factory runs, while eventRows is handed a lambda for it.
            var man = new ActivityMan(new ActivityServices
            {
                tables = game.configMan,
                now = global::Game.GetTimestampSeconds,
                deviceClock = global::Game.deviceTime,
                localDay = s => ServiceManagers.LocalDayOf(game, s),
                displayLevel = () => game.GetManager<MergeLevelMan>().displayLevel,
                conditionsPass = c => game.GetManager<ConditionMan>().CheckConditionForConfig(c, out _),
                mapShown = () => game.state is GameSchoolState,
                rankingHide = () => game.globalConfig?.RankingHide ?? false,
                rankingAreaHide = () => game.globalConfig?.RankingAreaHide ?? false,
                store = new GameActivityStore(() => game.GetManager<IAPShopMan>()),
                boards = new GameActivityBoards(game),
                rewards = new GameActivityRewards(() => game.GetManager<RewardMan>(),
                    id => RewardSettlement.RankOf(id, game.GetManager<ObjectMan>(), game.GetManager<MergeItemMan>())),
                ranking = new NetworkRankings(() => game.FindManager<GameNet.NetworkMan>(), r => game.StartCoroutineGlobal(r)),
                networkReady = () => game.NetworkReady,
                featureUnlocked = f => game.GetManager<FeatureUnlockMan>().IsFeatureEntryUnlocked(f),
                global = () => game.globalConfig,
                iconOf = id => game.GetManager<ObjectMan>().GetBasicConfig(id)?.Icon,
                states = new GameActivityStates(game),
                spendCoins = (coin, amount, reason) => game.GetManager<CoinMan>().UseCoin(coin, amount, reason),
                currencyOf = id =>
                {
                    var coins = game.GetManager<CoinMan>();
                    // NoneCoin becomes null, which keeps "not a currency" apart from an empty
                    // purse: a coin the player has none of comes back as (coin, 0).
                    return coins.GetCoinTypeById(id) is var c and not CoinType.NoneCoin ? (c, (int)coins.GetCoin(c)) : null;
                },
                goods = new GameExchangeGoods(game),
                packs = new GameEventPacks(game),
                history = new NetworkHistory(() => game.FindManager<GameNet.NetworkMan>(), r => game.StartCoroutineGlobal(r)),
                eventRows = new ConfigEventRows(() => game.configMan),
                prizes = new GamePrizeDeliveries(game),
                analytics = GameScope.Get<IActivityAnalytics>(),
                runModal = routine =>
                {
                    // When no coroutine could be started the result is null and no modal window is
                    // shown, so the player is not left behind one with nothing running.
                    if (game.StartCoroutineGlobal(routine) is { } running) UIUtility.RunModalTask(running, null, hideLoading: true);
                },
            });
            // Tokens granted as rewards go to the events; the other event rewards go where they went before.
            var rewards = game.GetManager<RewardMan>();
            // The right side reads the port already in place before the assignment replaces it, so
            // the old port becomes the inner one and keeps receiving what the new one passes on.
            rewards.events = new ActivityTokenPort(man, rewards.events);
            // The name must equal, case included, what ActivityKinds.EventObjectOf gives for the
            // kind. A mismatch raises no error: Create then falls back to a plain ActivityEvent
            // without the kind's own behaviour. Each lambda must return a new object, because a
            // replaced event is cleared and dropped.
            man.RegisterKind("SeasonEvent", () => new SeasonEvent());
            man.RegisterKind("RevivalEvent", () => new RevivalEvent());
            man.RegisterKind("SEProgressEvent", () => new SEProgressEvent());
            // The count is read from MergeEnergyMan each time the event asks, so it stays current
            // during the event's life.
            man.RegisterKind("BPEvent", () => new BPEvent { purchaseCountToday = () => game.GetManager<MergeEnergyMan>().purchaseCountToday });
            // The wiring is made anew with every PvpEvent, unlike the offers object below, which
            // is made once and shared.
            man.RegisterKind("PvpEvent", () => new PvpEvent(PvpEventWiring.For(game)));
            man.RegisterKind("HiddenEvent", () => new HiddenEvent());
            man.RegisterKind("HiddenCollabEvent", () => new HiddenCollabEvent());
            // One instance serves all the offer kinds that receive it below, so whatever it holds
            // is common to them and outlives any single event.
            var offers = OfferEventServices.ForGame(game);
            // The reward flights find the running piggy bank through the game's services.
            if (GameScope.HasCurrent)
                GameHallManager.OverDefault<IPiggyBankFlyPort>(GameScope.Current,
                    () => new PiggyBankFlyPort(() => Of(game)?.Lookup<PiggyBankEvent>(ActivityType.PiggyBankEvent)), owned: false);
            man.RegisterKind("PiggyBankEvent", () => new PiggyBankEvent(offers));
            man.RegisterKind("OnePlusOneEvent", () => new OnePlusOneEvent(offers));
            man.RegisterKind("PopupEvent", () => new PopupEvent(offers));
            man.RegisterKind("AccumulateRechargeEvent", () => new AccumulateRechargeEvent(offers));
            man.RegisterKind("SurprisePackEvent", () => new SurprisePackEvent(offers));
            man.RegisterKind("EndlessPkgEvent", () => new EndlessPkgEvent(offers));
            man.RegisterKind("GemSpecialEvent", () => new GemSpecialEvent(offers));
            man.RegisterKind("MarketIAPEvent", () => new MarketIAPEvent(offers));
            man.RegisterKind("PackSaleEvent", () => new PackSaleEvent());
            // The shop's goods show the running market gift's extras.
            if (GameScope.HasCurrent)
                GameHallManager.OverDefault<IMarketIAPGiftsPort>(GameScope.Current, () => new MarketIAPGiftsPort(() => Of(game)?.Lookup<MarketIAPEvent>(ActivityType.MarketIapgift)), owned: false);
            // Both card calls go to RewardVipMan, found at the moment of use; the event is given
            // only these two functions and not the manager.
            man.RegisterKind("MonthlyCardEvent", () => new MonthlyCardEvent(new MonthlyCardServices
            {
                isVipActive = id => game.GetManager<RewardVipMan>().IsVipActive(id),
                addVipCard = (id, reason) => game.GetManager<RewardVipMan>().AddRewardVipCard(id, reason),
            }));
            man.RegisterKind("BingoEvent", () => new BingoEvent());
            man.RegisterKind("SEBingoEvent", () => new SEBingoEvent());
            man.RegisterKind("EnergyEvent", () => new EnergyEvent());
            man.RegisterKind("MergeEvent", () => new MergeEvent());
            man.RegisterKind("GenericEvent", () => new GenericEvent());
            man.RegisterKind("SpecialGenericEvent", () => new SpecialGenericEvent());
            man.RegisterKind("NUGenericEvent", () => new NUGenericEvent());
            man.RegisterKind("AnnualReport", () => new AnnualReport());
            man.RegisterKind("HistoryEvent", () => new HistoryEvent());
            man.RegisterKind("NoticeSystemEvent", () => new NoticeSystemEvent());
            // This reads level from MergeLevelMan, not the displayLevel that the shared services
            // hand to the calendar; the two are separate properties.
            man.RegisterKind("ZodiacEvent", () => new ZodiacEvent { mergeLevel = () => game.GetManager<MergeLevelMan>().level });
            man.RegisterKind("CardEvent", () => new CardEvent(() => game.GetManager<CardMan>(), CardAlbumWindows.QueueEndWindow));
            // The manager leaves here with no events. SetData and SyncCheck create them later, and
            // the kinds have to be registered before that: an event already made with the base
            // class is not converted by a later RegisterKind.
            return man;
        });
    }

    /// <summary>
    /// The game's current activity manager; none only while a new game object has not made its managers yet (a restart
    /// announces the switch before its creation pass).
    /// </summary>
    public static ActivityMan? Of(global::Game game) => game.ManagerOnceMade<ActivityMan>();
}

/// <summary>The live events by kind, for the menu entries: the current activity manager's.</summary>
public sealed class ActivityEntrySource(Func<ActivityMan> man) : IActivityEntrySource
{
    /// <summary>
    /// Gives null when no event of the kind is held. An event that is held but not active is still
    /// returned, since Lookup does not test EventActive.
    /// </summary>
    public IEntryActivity? Get(ActivityKind kind) => man().Lookup(ActivityEvent.TypeOf(kind));
}

/// <summary>Event tokens reach the event of their kind; every other event reward goes on to <paramref name="inner"/>.</summary>
public sealed class ActivityTokenPort(ActivityMan man, IEventRewardPort inner) : IEventRewardPort
{
    /// <summary>
    /// Tokens end at the manager; the inner port is not told of them.
    /// </summary>
    public void CommitToken(RewardCommitData data, ObjTokenConfig row) => man.CommitToken(data, row);

    public void UpdateDay3RewardTrack(int count) => inner.UpdateDay3RewardTrack(count);
    public void TryBeginSpecialReward(ObjConfigType type, int id, int count) => inner.TryBeginSpecialReward(type, id, count);
    public void TryCommitSpecialReward(ObjConfigType type, int id, int count) => inner.TryCommitSpecialReward(type, id, count);
}

/// <summary>The main board's side of the live events: energy spent, merges, and the level-up re-check.</summary>
public sealed class ActivityMergeEvents(Func<ActivityMan> man, IMergeEventPort inner, Func<CardMan> cards) : IMergeEventPort
{
    readonly IMergeEventPort mInner = inner;

    /// <summary>
    /// Rebuilds the whole activity list, because the player's display level is one of the inputs
    /// the calendar builds from.
    /// </summary>
    public void SyncCheck() => man().SyncCheck();
    public void OnEnergyChange(int amount) => man().OnEnergyChange(amount);
    public void OnItemMerge(Merge.Board board, int count) => man().OnItemMerge(board, count);
    public void CheckTask()
    {
        // Both sides are told, the events first and then the inner port; the other calls here go
        // to one side only.
        man().CheckTask();
        mInner.CheckTask();
    }
    /// <summary>
    /// Card progress and card packs go straight to CardMan, without passing through the activity
    /// manager or the inner port.
    /// </summary>
    public void CardOnUseEnergy(int energyId, int amount) => cards().OnUseEnergy(energyId, amount);
    /// <summary>The running battle pass gives the daily plus energy.</summary>
    public IBattlePassEnergy? battlePass => man().Lookup(Config.ActivityType.BpEvent) as BPEvent is { EventActive: true } bp ? bp : mInner.battlePass;
    /// <summary>
    /// Event board energy is not handled by the activity manager, so this group of members passes
    /// to the inner port unchanged.
    /// </summary>
    public bool usesEventBoardEnergy => mInner.usesEventBoardEnergy;
    public bool CanUseEventBoardEnergy(int amount) => mInner.CanUseEventBoardEnergy(amount);
    public void UseEventBoardEnergy(int amount, GameAction reason) => mInner.UseEventBoardEnergy(amount, reason);
    public bool IsActivityEnergyActive(int activityId, Merge.Board board) => mInner.IsActivityEnergyActive(activityId, board);
    public bool IsActivityEnergyBubbleActive(int activityId, Merge.Board board) => mInner.IsActivityEnergyBubbleActive(activityId, board);
    public void OnActivityEnergySpawn(int activityId, Merge.Item item) => mInner.OnActivityEnergySpawn(activityId, item);
    public void OnActivityEnergyDrop(int activityId, int itemId, int dropInterval) => mInner.OnActivityEnergyDrop(activityId, itemId, dropInterval);
    public Merge.IRewardCommit? CollectActivityEnergy(int activityId, int amount) => mInner.CollectActivityEnergy(activityId, amount);
    public bool TryOpenCardPack(int tid) => cards().TakePack(tid);
    /// <summary>The running bingo's helper item makes what its open cells lack.</summary>
    public Merge.IEventItemOutput? itemOutput { get; } = new BingoHelperOutput(man);
}

/// <summary>The map tasks' side of the live events: finished orders.</summary>
public sealed class ActivityMapPort(Func<ActivityMan> man) : IMapActivityPort
{
    public void OnMergeOrderFinish(Merge.MergeOrder order) => man().OnMergeOrderFinish(order);
    public void FillActivityTaskNeedItem(ISet<int> items) => man().FillActivityTaskNeedItem(items);
    /// <summary>
    /// Reaches the events only; unlike the merge port's CheckTask there is no inner port to tell.
    /// </summary>
    public void CheckTask() => man().CheckTask();
}

/// <summary>The running game's merge managers and map task routines, as the live events use them.</summary>
public sealed class GameActivityBoards(global::Game game) : IActivityBoards
{
    /// <summary>
    /// The three managers are fetched once, at construction, and kept for the life of this object.
    /// </summary>
    readonly MainMergeMan main = game.GetManager<MainMergeMan>();
    readonly MergeBoardMan registry = game.GetManager<MergeBoardMan>();
    readonly SchoolMan school = game.GetManager<SchoolMan>();
    /// <summary>
    /// Read from the school manager at each use and possibly null, so the task calls below must
    /// cope without it.
    /// </summary>
    GameTaskUtility? utility => school.utility;

    /// <summary>
    /// World and tracer are read through the manager on every access, so a world swapped in later
    /// is seen; callers should not cache them.
    /// </summary>
    public Merge.MergeWorld? mainWorld => main.world;
    public MergeWorldTracer? mainTracer => main.worldTracer;

    /// <summary>
    /// The new world shares the registry's environment but is neither registered nor given a board
    /// here; Register and InitializeBoard do that.
    /// </summary>
    public Merge.MergeWorld NewWorld()
    {
        var world = new Merge.MergeWorld(registry.managers.env);
        world.SetWorldParam(new Merge.MergeWorldParam { dataTrackName = "activity" });
        return world;
    }

    public MergeWorldTracer NewTracer(Action boardDirty)
    {
        var boards = registry;
        // The managers are read when the tracer asks for them, not when it is created.
        return new MergeWorldTracer(boardDirty, null, () => boards.managers);
    }

    /// <summary>
    /// The entry is not handed back, as Unregister finds it by the world; pass the same world
    /// object to both. The icon is a new AssetConfig holding the main board icon's values, so
    /// changing it leaves the constant alone.
    /// </summary>
    public void Register(Merge.MergeWorld world) => registry.RegisterMergeWorldEntry(new MergeWorldEntry
    {
        type = MergeWorldEntry.EntryType.Activity,
        world = world,
        nameKey = "#MergeBoardActivityEvent",
        icon = new Config.AssetConfig { Group = Constant.kMainBoardIcon.Group, Asset = Constant.kMainBoardIcon.Asset },
    });

    public void Unregister(Merge.MergeWorld world) => registry.UnregisterMergeWorldEntry(world);

    public void InitializeBoard(Merge.MergeWorld world, int boardId, bool init) => registry.InitializeBoard(world, boardId, init);

    /// <summary>
    /// False can also mean that there is no task utility, not just that the utility answered false.
    /// </summary>
    public bool UpdateTask(Merge.MergeOrder order, MergeWorldTracer? tracer) => utility?.UpdateTask(order, tracer) ?? false;

    /// <summary>
    /// Without a task utility the answer is false and the rewards list is left as it was passed in.
    /// </summary>
    public bool FinishTask(Merge.MergeOrder order, MergeWorldTracer? tracer, GameAction reason, List<RewardCommitData> rewards, RewardFlags flags) =>
        utility?.FinishTask(order, tracer, reason, rewards, flags) ?? false;

    public void RemoveItems(Merge.MergeWorld world, int itemId) => world.RemoveItem(itemId);

    public void RegisterBonusHandler(Merge.IMergeBonusHandler handler) => registry.RegisterGlobalMergeBonusHandler(handler);
    public void UnregisterBonusHandler(Merge.IMergeBonusHandler handler) => registry.UnregisterGlobalMergeBonusHandler(handler);

    public void CollectBonus(IEnumerable<int> items)
    {
        if (registry is not { } boards) return;
        // Copying to a set enumerates the sequence once for both calls below and drops repeats: 5,
        // 5, 9 becomes 5 and 9.
        var set = new HashSet<int>(items);
        boards.ClaimAllBonus(set);
        boards.RemoveAllBubble(set);
    }
}

/// <summary>The game's state machine as the live events switch it.</summary>
public sealed class GameActivityStates(global::Game game) : IActivityStates
{
    /// <summary>
    /// Null when the game has no state or one that is not a GameState.
    /// </summary>
    public GameState? current => game.state as GameState;
    public void Transit(GameState state) => game.LoadAndTransit(state, null, null);
    /// <summary>
    /// Makes a new GameSchoolState for each call, the type that the mapShown service tests for.
    /// </summary>
    public void TransitToMap(Action? closeAction) => game.LoadAndTransit(new GameSchoolState(), closeAction, null);
}
