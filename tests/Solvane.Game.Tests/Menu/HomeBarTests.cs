using Config;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Menu;

/// <summary>The home bar over a running game: its two balances, kept current while it is open and only then.</summary>
public sealed class HomeBarTests
{
    [Fact]
    public void The_bar_shows_decoration_coins_and_gems_follows_their_changes_while_open_and_ignores_other_coins()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var res = new UIResource(nameof(UIHomeBar), UILayer.Hud, "test");
        UITemplateRegistry.Register(res, UIHomeBar.BuildTemplate);
        var coins = g.game!.coinMan!;
        UIManager.Instance.OpenWindow(res);
        g.StepUntilOpen(res);
        var bar = (UIHomeBar)UIManager.Instance.TryGetUI(res)!;
        string Shown(CoinType t) => coins.GetDisplayCoin(t).ToString();
        Assert.Equal((Shown(CoinType.DecoCoin), Shown(CoinType.Gem)), (bar.textDecoCoin.Value, bar.textGem.Value));
        Assert.NotEqual("0", bar.textGem.Value);

        coins.AddCoin(CoinType.Gem, 5, GameAction.Cheat);
        Assert.Equal(Shown(CoinType.Gem), bar.textGem.Value);
        // Decoration coins have no balance in this game: a change of them is announced only, and read as 0.
        bar.textDecoCoin.Value = "-";
        EL.MessageCenter.Get<MSG.GAME_COIN_CHANGE>().Dispatch(CoinType.DecoCoin);
        Assert.Equal("0", bar.textDecoCoin.Value);
        // Merge coins change neither text (they are written over with a stale value to see it).
        bar.textGem.Value = bar.textDecoCoin.Value = "-";
        coins.AddCoin(CoinType.MergeCoin, 9, GameAction.Cheat);
        Assert.Equal(("-", "-"), (bar.textDecoCoin.Value, bar.textGem.Value));

        // Closed, it no longer listens.
        UIManager.Instance.CloseWindow(res);
        g.StepUntil(() => !UIManager.Instance.IsOpen(res), what: "the bar closed");
        coins.AddCoin(CoinType.Gem, 5, GameAction.Cheat);
        Assert.Equal("-", bar.textGem.Value);
    }
}
