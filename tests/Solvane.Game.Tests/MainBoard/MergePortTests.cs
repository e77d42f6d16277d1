/*
 * Runs the merge model against the environment that the managers supply, and checks what passes
 * through that port. The model asks it for the level, shared data and item configuration, while a
 * tap or a sale reaches energy and coins through the managers behind it. BoardWithProducer gives
 * most tests a new player with a producer on the board; the scope test builds its fixture itself,
 * because the entered scope decides where the environment is registered.
 */
using EL;
using Merge;

namespace SolvaneMerge.Tests.MainBoard;

public sealed class MergePortTests : MainBoardTest
{
    /// <summary>
    /// Column 1, row 1 is free in the starting layout, so the spawn is expected to give an item and
    /// not null.
    /// </summary>
    static (MainBoardFixture f, Item producer) BoardWithProducer()
    {
        var f = new MainBoardFixture().StartNewPlayer();
        var producer = f.m.mainMergeMan.world.activeBoard.SpawnItem(12000900, 1, 1, false, false)!;
        return (f, producer);
    }

    [Fact]
    public void Made_current_in_a_game_scope_the_managers_register_their_environment_there_only()
    {
        using var scope = new Solvane.Engine.Services.ServiceScope("merge-port");
        using var other = new Solvane.Engine.Services.ServiceScope("other game");
        // The game's one clock, the machine's here as in a real run.
        scope.Add<TimeProvider>(TimeProvider.System, owned: false);
        // The root's defaults, among them the map's navigation the managers' navigation takes as they are made.
        GameHallManager.RegisterDefaults(scope);
        // Declared outside the block so that its environment can be compared again after the scope
        // has been left.
        MainBoardFixture f;
        using (scope.Enter())
        {
            f = new MainBoardFixture().StartNewPlayer();
            f.m.MakeCurrent();
            Assert.Same(f.m.env, EL.GameScope.Get<IMergeEnvironment>());
        }
        Assert.Same(f.m.env, scope.Find<IMergeEnvironment>());
        Assert.Null(other.Find<IMergeEnvironment>());
        Assert.Same(f.m.env, f.m.mainMergeMan.world.env);
    }

    [Fact]
    public void Tapping_a_producer_through_the_port_spends_energy_and_tells_the_bus()
    {
        var (f, producer) = BoardWithProducer();
        Assert.Same(f.m.env, producer.world.env);
        // Opened after the setup, so it records just what the tap causes.
        using var log = new MessageLog<int, GameAction>(MessageCenter.Get<MSG.GAME_MERGE_ENERGY_CHANGE>());
        Assert.Equal(ItemUseState.Success, ItemUtility.UseItem(producer));
        Assert.Equal(99, f.m.mergeEnergyMan.energy);
        Assert.Equal([(-1, GameAction.MergeSource)], log.items);
        Assert.Equal(7, f.m.mainMergeMan.world.activeBoard.itemCount);  // five starting items, the producer, its output
    }

    [Fact]
    public void Without_energy_the_tap_is_refused_and_nothing_is_spent()
    {
        var (f, producer) = BoardWithProducer();
        // Spends the whole starting 100 before the log opens, so this drain is not in it.
        f.m.mergeEnergyMan.UseEnergy(100, GameAction.Cheat);
        using var log = new MessageLog<int, GameAction>(MessageCenter.Get<MSG.GAME_MERGE_ENERGY_CHANGE>());
        Assert.Equal(ItemUseState.NotEnoughEnergy, ItemUtility.UseItem(producer));
        Assert.Empty(log.items);
    }

    [Fact]
    public void The_port_answers_the_level_rows_and_shared_data_of_the_managers()
    {
        var (f, _) = BoardWithProducer();
        var env = f.m.env;
        Assert.Equal(1, env.GetMergeLevel());
        Assert.Same(f.m.mergeBoardMan.globalData, env.GetGlobalData());
        Assert.Equal(1, env.GetCategoryByItem(12000102)?.Id);
        Assert.NotNull(env.GetItemComConfig(12000900).clickSourceConfig);
        // An item with no component configuration is answered with the shared Empty instance, not
        // with null.
        Assert.Same(ItemComConfig.Empty, env.GetItemComConfig(12000101));
        Assert.False(env.TryOpenCardPack(1));
    }

    [Fact]
    public void A_sale_reward_from_the_model_commits_through_the_economy()
    {
        var (f, _) = BoardWithProducer();
        var board = f.m.mainMergeMan.world.activeBoard;
        IRewardCommit? sold = null;
        // The sale hands out its reward uncommitted: the coin count stays 0 until CommitReward,
        // then shows the 1 coin this item sells for.
        board.onItemSell += (_, r) => sold = r;
        Assert.True(board.SellItem(board.GetItemByCoord(0, 1)!));
        var game = Assert.IsType<RewardCommitData>(sold);   // the economy's own entry
        Assert.Equal(0, (int)f.coins.GetDisplayCoin(Config.CoinType.MergeCoin));
        f.m.env.CommitReward(sold);
        Assert.True(game.isCommitted);
        Assert.Equal(1, (int)f.coins.GetDisplayCoin(Config.CoinType.MergeCoin));
    }
}
