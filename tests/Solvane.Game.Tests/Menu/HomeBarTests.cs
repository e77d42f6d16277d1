using Config;
using Solvane.Engine.Scene;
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

    /// <summary>A game whose managers are not made (its loading, a restart before the creation pass) and a host over it.</summary>
    sealed class Unmade : IDisposable
    {
        readonly TestScope mScope = new();
        public readonly Solvane.Engine.Hosting.HeadlessHost host;

        public Unmade()
        {
            mScope.Register(new SolvaneMerge.Game(new ShellServices { time = EL.GameScope.Clock, settings = new AppSettings { archiveKey = "k" } }, new NoAppUpdater()));
            host = mScope.Host();
        }

        public void Dispose() => mScope.Dispose();
    }

    [Fact]
    public void A_bar_made_where_its_game_has_no_coins_yet_fails_naming_the_coin_manager_instead_of_showing_zero()
    {
        using var u = new Unmade();
        var bar = Node.Instantiate(UIHomeBar.BuildTemplate(), u.host.Engine.SceneRoot).GetComponent<UIHomeBar>()!;
        var e = Assert.Throws<InvalidOperationException>(bar.OnLoaded);
        Assert.Contains(nameof(CoinMan), e.Message);
        Assert.Contains(nameof(UIHomeBar), e.Message);
    }
}
