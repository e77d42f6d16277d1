/*
 * Checks what a player is told when a currency runs short, and when the reward info bubble
 * appears. Test windows take the place of the message box and the shop and record the arguments
 * they were opened with, so a test can read the message and run its confirm action itself.
 * Balances and feature locks are set on the economy scope before the call under test, and the host
 * has to settle before a window is looked up.
 */
using Config;
using Solvane.Engine.Scene;
using Solvane.Game.Tests.UI;
using SolvaneMerge;

namespace Solvane.Game.Tests.AroundBoardUI;

public sealed class MoneyTests : IDisposable
{
    readonly UIHost host = new();
    readonly EconomyScope economy = new();

    public MoneyTests()
    {
        host.Loader.Add<TestWindow>(UIConfig.UIMessageBox);
        host.Loader.Add<TestWindow>(UIConfig.UIMergeShop);
    }

    public void Dispose()
    {
        economy.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Gives null when no message box is active, which is how a test proves that nothing was asked.
    /// </summary>
    TestWindow? Box() => host.Manager.IsActive(UIConfig.UIMessageBox) ? host.Window<TestWindow>(UIConfig.UIMessageBox) : null;

    [Fact]
    public void Real_money_and_a_cost_equal_to_the_balance_are_not_lacking()
    {
        // The gem cost below is also 30, so the shortfall is 0 and the tip must return false; only
        // a cost above the balance counts as lacking.
        economy.eco.balance[CoinType.Gem] = 30;
        Assert.False(UIUtility.ShowMoneyNotEnoughTip(CoinType.Iapcoin, 1_000_000));
        Assert.False(UIUtility.ShowMoneyNotEnoughTip(CoinType.Gem, 30));
        host.Settle();
        Assert.Null(Box());
    }

    [Fact]
    public void Lacking_gems_asks_to_go_to_the_shop_and_confirming_opens_it_at_the_gem_section()
    {
        economy.eco.balance[CoinType.Gem] = 10;
        Assert.True(UIUtility.ShowMoneyNotEnoughTip(CoinType.Gem, 40));
        host.Settle();
        var args = Box()!.lastArgs;
        // The first argument is the message and the second the action run on confirming. A cost of
        // 40 against a balance of 10 makes the 30 looked for in the text.
        Assert.Equal(3, args.Length);
        var text = Assert.IsType<string>(args[0]);
        Assert.Contains("30", text); // the shortfall
        Assert.Contains(EL.I18N.Text("#name1001"), text); // the currency's name
        ((Action)args[1]!)();
        host.Settle();
        var shop = host.Window<TestWindow>(UIConfig.UIMergeShop);
        Assert.Equal(new object?[] { UIUtility.kShopSectionGem, CoinType.Gem }, shop.lastArgs);
    }

    [Fact]
    public void With_the_merge_shop_locked_the_message_has_one_button()
    {
        economy.eco.locked.Add(FeatureEntry.FeatureMergeShop);
        Assert.True(UIUtility.ShowMoneyNotEnoughTip(CoinType.MergeCoin, 5));
        host.Settle();
        // The message is the one argument left: with no shop to go to, no confirm action is
        // passed.
        Assert.Single(Box()!.lastArgs);
    }

    [Fact]
    public void Reward_info_shows_on_the_third_frame_with_only_the_last_list()
    {
        var info = host.Place<UICommonRewardInfo>(UICommonRewardInfo.Layout());
        info.Setup(PoolItemType.REWARD_PEEK_ITEM);
        info.InitOnPreOpen();
        info.SetRewards(new[] { (FakeRewardEconomy.CoinId, 5), (FakeRewardEconomy.GemId, 2) }, System.Numerics.Vector3.Zero, null);
        host.Step();
        info.SetRewards(new[] { (FakeRewardEconomy.ItemId, 1) }, System.Numerics.Vector3.Zero, null);
        // Three frames have passed since the first list but two since the second, so the second
        // call must have started the wait again.
        host.Step(2); // two of the three frames the info waits for the last list: not shown yet
        Assert.False(info.infoRoot.ActiveSelf);
        host.Step();
        Assert.True(info.infoRoot.ActiveSelf);
        // The first list had two rewards and the second has one, so a count of 1 shows that the
        // lists were not added together.
        Assert.Equal(1, info.itemRoot.ChildCount);
        info.CleanupOnPostClose();
        Assert.Equal(0, info.itemRoot.ChildCount);
    }
}
