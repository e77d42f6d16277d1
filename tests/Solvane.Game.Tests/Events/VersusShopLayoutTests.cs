using Solvane.Engine.Scene;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>The versus shop as it stands on the screen: its own status bar over it, its title below the bar, no coin and gem row of its own.</summary>
public sealed class VersusShopLayoutTests
{
    static Solvane.Engine.Rect ScreenRect(Node n) => n.RectTransform!.ScreenRect;

    [Fact]
    public void The_status_bar_covers_none_of_the_shops_title_and_every_plate_of_it_stands_on_the_screen()
    {
        using var g = SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        EventShopWindows.pvpShop.Open();
        g.StepUntilOpen(EventShopWindows.pvpShop);
        g.StepUntilOpen(EventShopWindows.statusBar);
        g.StepUntilStill(() => (ScreenRect(UIManager.Instance.TryGetUI(EventShopWindows.pvpShop)!.Node.Find("Content/Panel/Title")!), ScreenRect(UIManager.Instance.TryGetUI(EventShopWindows.statusBar)!.Node.Find("Content")!)), "the shop and its status bar laid out");
        var shop = UIManager.Instance.TryGetUI(EventShopWindows.pvpShop)!.Node;
        var bar = UIManager.Instance.TryGetUI(EventShopWindows.statusBar)!.Node;

        var screen = ScreenRect(bar.Find("Content")!);
        var title = ScreenRect(shop.Find("Content/Panel/Title")!);
        var plates = new[] { "Pvp", "Energy", "Coin", "Gem" }.Select(p => ScreenRect(bar.Find("Content/Root/" + p)!)).ToList();
        foreach (var plate in plates)
        {
            Assert.False(plate.Overlaps(title), $"a plate {plate} covers the title {title}");
            Assert.True(plate.XMin >= screen.XMin && plate.XMax <= screen.XMax, $"a plate {plate} leaves the screen {screen}");
        }
        // The bar already shows coins and gems: the shop has no row of its own for them.
        Assert.False(shop.Find("Content/Panel/Top")!.ActiveInHierarchy);
        // The ranking stands under the title, not under it and behind it.
        Assert.True(ScreenRect(shop.Find("Content/Panel/Ranking")!).YMax <= title.YMin + 0.5f);
    }
}
