using Config;
using EL;
using GameNet;
using Merge;

namespace SolvaneMerge;

/// <summary>Makes the timed-event manager for a game object and connects it to the rewards, the board registry and the shop.</summary>
public static class TimedEventManagers
{
    /// <summary>Registers the manager's factory; a factory installed first (a test's) is kept.</summary>
    public static void Register(global::Game game)
    {
        game.managerFactories.TryAdd(TimedEventsMan.Name, () =>
        {
            var man = new TimedEventsMan(new TimedEventServices
            {
                events = () => game.configMan.GetTimedEventConfigs(),
                levels = () => game.configMan.GetTimedEventLevelConfigs(),
                shopRows = () => game.configMan.GetTimedEventShopConfigs(),
                taskCompleted = id => game.GetManager<SchoolMan>().IsTaskCompleted(id),
                now = global::Game.GetTimestampSeconds,
                boards = new GameTimedEventBoards(game),
                beginReward = (id, count) => game.GetManager<RewardMan>()
                    .BeginReward(id, count, GameAction.TimedEvent, RewardFlags.None),
                shop = new GameTimedEventShops(() => game.GetManager<ShopMan>()),
            });
            // Event experience begun as a reward is counted here, and levels when it lands.
            var rewards = game.GetManager<RewardMan>();
            rewards.counters = new TimedEventFlyCounters(man, rewards.counters);
            return man;
        });
    }

    /// <summary>The game's timed events manager; none when there is no game or it has not made its managers yet.</summary>
    public static TimedEventsMan? Of(global::Game? game) => game?.ManagerOnceMade<TimedEventsMan>();
}

/// <summary>The timed events the windows read: the current game's manager; with no game none is offered and none runs.</summary>
public sealed class GameTimedEvents(Func<TimedEventsMan?> man) : ITimedEvents
{

    public TimedEventEntry? activeConfig => man()?.activeConfig;
    public int level => man()?.level ?? 0;
    public long exp => man()?.exp ?? 0;
    public void FillAvaliableEvents(List<TimedEventEntry> list) => man()?.FillAvaliableEvents(list);
    public TimedEventLevel? GetLevelConfig(int level) => man()?.GetLevelConfig(level);
    public IReadOnlyList<TimedEventLevel> levelConfigs => man()?.levelConfigs ?? [];
    public void FillLevelRewards(int level, bool accumulative, List<RewardValue> list) => man()?.FillLevelRewards(level, accumulative, list);
    public long GetActiveEventEndTime() => man()?.GetActiveEventEndTime() ?? 0;

    public bool TryStartEvents(TimedEventEntry entry)
    {
        if (man() is { } m) return m.TryStartEvents(entry);
        GameLog.Events.Here().Warning("no game running");
        return false;
    }

    public bool TryEndEvents(List<RewardCommitData> rewards)
    {
        if (man() is { } m) return m.TryEndEvents(rewards);
        GameLog.Events.Warning("TimedEventsMan::TryEndEvents ----> no events to ends");
        return false;
    }
}

/// <summary>The running game's board registry and merge model for the timed event's board.</summary>
public sealed class GameTimedEventBoards(global::Game game) : ITimedEventBoards
{
    readonly MergeBoardMan registry = game.GetManager<MergeBoardMan>();

    public MergeWorld NewWorld()
    {
        var world = new MergeWorld(registry.managers.env);
        world.SetWorldParam(new MergeWorldParam { dataTrackName = TimedEventsMan.kEntryName });
        return world;
    }

    public void Register(MergeWorld world) => registry.RegisterMergeWorldEntry(new MergeWorldEntry
    {
        type = MergeWorldEntry.EntryType.TimedEvent,
        world = world,
        nameKey = TimedEventsMan.kEntryName,
        icon = new AssetConfig { Group = Constant.kDefaultSocialAvatar.Group, Asset = Constant.kDefaultSocialAvatar.Asset },
    });

    public void Unregister(MergeWorld world) => registry.UnregisterMergeWorldEntry(world);

    public void InitializeBoard(MergeWorld world, int boardId, bool init) => registry.InitializeBoard(world, boardId, init);

    public void ResetFixedOutputs(int boardId)
    {
        var boards = registry;
        var categories = new List<int>();
        boards.managers.mergeItemMan.FillCategoryForBoardId(boardId, categories);
        foreach (var category in categories) boards.globalData.FixedEatId.Remove(category);
    }
}

/// <summary>The timed events' shop as a goods provider of the game's shop.</summary>
public sealed class GameTimedEventShops(Func<ShopMan> shop) : ITimedEventShops
{
    ShopMan man => shop();

    public ITimedEventShop Create(ITimedEventShopHost host) => new ShopProviderEventsShop(man.services, host);

    public int Register(ITimedEventShop timedShop, ITimedEventShopHost host) =>
        man.events.RegisterTimedShop((ShopProviderEventsShop)timedShop, host);
}

/// <summary>Event experience goes to the timed events; every other counter passes on.</summary>
sealed class TimedEventFlyCounters(TimedEventsMan timed, IFlyCounterPort inner) : IFlyCounterPort
{
    public void AddFlyExp(int count, GameAction reason) => inner.AddFlyExp(count, reason);
    public void FinishFlyExp(int count) => inner.FinishFlyExp(count);
    public void AddFlyEnergy(int count, GameAction reason) => inner.AddFlyEnergy(count, reason);
    public void FinishFlyEnergy(int count) => inner.FinishFlyEnergy(count);
    public void AddInfinateEnergy(int seconds) => inner.AddInfinateEnergy(seconds);
    public void AddFlyEventEnergy(int count, GameAction reason) => inner.AddFlyEventEnergy(count, reason);
    public void FinishFlyEventEnergy(int count) => inner.FinishFlyEventEnergy(count);
    public void AddFlyEventExp(int count, GameAction reason) => timed.AddFlyExp(count, reason);
    public void FinishFlyEventExp(int count) => timed.FinishFlyExp(count);
    public void AddFlyingBuff(int id, long seconds, GameAction reason) => inner.AddFlyingBuff(id, seconds, reason);
    public void FinishFlyingBuff(int id, long seconds) => inner.FinishFlyingBuff(id, seconds);
}
