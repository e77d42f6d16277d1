using Config;
using Solvane.Game.Tests.Analytics;
using SolvaneMerge.Tests.UI;

namespace SolvaneMerge.Tests.Shop;

/// <summary>The flash sale's refresh button in the board's shop, as the player reads it before and after the free refresh.</summary>
public sealed class FlashSaleRefreshButtonTests
{

    [Fact]
    public void The_refresh_reads_free_first_then_its_gem_price_with_the_gem_beside_the_number()
    {
        using var rec = new AnalyticsRecorder();
        using var g = rec.OnBoard();
        var sale = ShopAnalyticsTests.OpenSale(g);
        var button = sale.Node.Find("Header/BtnRefresh")!;
        var caption = button.FindComponent<Solvane.Engine.UI.Text>("Text");
        var icon = button.FindComponent<UIImageRes>("Icon");
        Assert.Equal("Free", caption.Value);
        Assert.False(icon.Node.ActiveSelf);

        g.host.Click(button);
        g.StepUntil(() => caption.Value != "Free", what: "the refresh priced");
        int price = g.game!.GetManager<ShopMan>()!.GetShopManualRefreshCoin(sale.providerId);
        Assert.True(price > 0);
        Assert.Equal($"Refresh {price}", caption.Value);
        Assert.True(icon.Node.ActiveInHierarchy, "the price shows no currency");
        Assert.Equal(UIMergeShopUtility.CoinIcon(CoinType.Gem), icon.group + ":" + icon.asset);
        g.StepUntil(() => icon.image?.Sprite != null, what: "the gem's picture");
        // The caption ends where the gem begins, both inside the button, and the caption stands on one line.
        var (bmin, bmax) = ScreenBoxes.Of(button);
        var (cmin, cmax) = ScreenBoxes.Of(caption.Node);
        var (imin, imax) = ScreenBoxes.Of(icon.Node);
        Assert.True(cmax.X <= imin.X + 0.5f, $"the caption ({cmin.X}..{cmax.X}) runs under the gem ({imin.X}..{imax.X})");
        Assert.True(bmin.X <= cmin.X && imax.X <= bmax.X, "the caption or the gem leaves the button");
        Assert.Equal(1, caption.LineCount);
    }
}
