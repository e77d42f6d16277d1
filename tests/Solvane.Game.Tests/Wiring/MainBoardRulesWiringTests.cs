using EL;
using Merge;
using Solvane.Game.Tests.Economy;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Wiring;

/// <summary>
/// The root hands the main board's rules to what shows items away from a board. Before the game's main-board managers
/// are made (the hall's launch and login windows) there are none: the hall's own windows draw no item by its icon name,
/// no free speed-up is offered, and a run's window asking for them fails; once they are made, the rules are theirs.
/// </summary>
public sealed class MainBoardRulesWiringTests
{
    const int ShippedItem = 12000101;

    [Fact]
    public void Before_the_main_board_is_made_no_item_is_drawn_away_from_a_board_and_after_it_the_rules_are_its_own()
    {
        var game = new SolvaneMerge.Game(new ShellServices { time = GameScope.Clock, store = new MemoryKeyValueStore(), settings = new AppSettings { archiveKey = "rules" }, contentDir = AppContext.BaseDirectory }, new NoAppUpdater()) { ui = new RecordingUI() };
        HallObjects.AddTo(GameScope.Current, game);
        GameHallManager.RegisterManagers(game);
        var main = GameScope.Get<IMainMergeEnv>();
        var icons = GameScope.Get<ItemIconCache>();
        Assert.Null(main.env);
        Assert.Null(icons.rules);
        Assert.Null(icons.ForIconAsset(ItemIconCache.kItemIconGroup, "tea_1.png"));
        // The windows that only show in a run ask for the rules outright: asked this early, they fail naming the board.
        Assert.Contains("main-board managers", Assert.Throws<InvalidOperationException>(() => icons.RunIcon(ShippedItem)).Message);
        Assert.False(GameScope.Get<IBoardGuidePort>().IsFreeSpeedupAvailable(), "a free speed-up is offered with no main board");
        Assert.Contains("main-board managers", Assert.Throws<InvalidOperationException>(() => main.Require()).Message);

        game.PrepareManagers();
        game.configMan.Reset();
        ConfigMan.RunToEnd(game.configMan.CoLoadAll());
        var env = game.GetManager<MergeBoardMan>().managers.env;
        Assert.Same(env, main.env);
        Assert.Same(env, icons.rules);
        Assert.Same(env, icons.RequireRules());
        Assert.Same(icons.GetIcon(ShippedItem), icons.RunIcon(ShippedItem));
        Assert.Equal(env.GetCategoryByItem(ShippedItem), GameScope.Get<IMergeChainData>().Category(ShippedItem));
    }
}
