using Config;
using EL;
using GameNet;
using Merge;
using Solvane.Engine.Services;

namespace SolvaneMerge;

/// <summary>
/// Island boards never get a board of their own in this build, so the daily orders live on the main
/// board: they ask for items of no island (board id 0), counted on the main world's board.
/// </summary>
public sealed class MainBoardDailyOrders : IDailyOrderBoard
{
    readonly global::Game game;
    readonly MergeLevelMan level;
    readonly FeatureUnlockMan features;
    readonly RewardMan rewards;
    // The main board's manager is made after the daily orders that hold this.
    MainMergeMan main = null!;

    public MainBoardDailyOrders(global::Game game)
    {
        this.game = game;
        level = game.GetManager<MergeLevelMan>();
        features = game.GetManager<FeatureUnlockMan>();
        rewards = game.GetManager<RewardMan>();
        game.WhenManagersMade(() => main = game.GetManager<MainMergeMan>());
    }

    public int boardId => 0;
    public int mergeLevel => level.level;
    public int? ItemBoardId(int tid) => game.objectMan.GetMergeItemConfig(tid)?.BoardId;
    public IReadOnlyDictionary<int, int> CountBoardItems() => main.worldTracer.GetCurrentActiveBoardItemCount();
    public bool Consume(List<ItemConsumeRequest> requests) => main.world.ConsumeItem(requests, ItemDeadType.Order);
    public IMergeClock clock { get; } = new GameMergeClock();
    public bool isSystemOpen => features.IsFeatureEntryUnlocked(FeatureEntry.FeatureDailyOrder);
    public IEnumerable<MergerDailyOrderConfig> Orders(int version) => game.configMan.GetMergerDailyOrderConfigs(version, out _);
    public IEnumerable<MergeDailyOrderIdxConfig> Chain() => game.configMan.GetMergerDailyOrderIdxConfigs();
    public int completeRewardId => (game.globalConfig ?? game.configMan.GetGlobalConfig())?.DailyOrderReward ?? 0;
    public RewardCommitData? BeginReward(int id, int count) =>
        rewards.BeginReward(id, count, GameAction.DailyOrder, RewardFlags.None);
}
