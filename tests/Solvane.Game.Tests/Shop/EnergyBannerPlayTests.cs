using EL;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Events;
using SolvaneMerge.Tests.Shell;
using SolvaneMerge.Tests.UI;

namespace SolvaneMerge.Tests.Shop;

/// <summary>The event-energy advert in the energy shop while the shipped energy event runs, tapped as a player taps it.</summary>
public sealed class EnergyBannerPlayTests : IDisposable
{
    readonly TestGame g;
    readonly MiscMan misc;

    public EnergyBannerPlayTests()
    {
        g = ShippedCalendar.OnMap();
        misc = g.game!.GetManager<MiscMan>()!;
    }

    /// <summary>Levels up to where the race, whose energy the advert gives, opens.</summary>
    void ReachRaceLevel(int level = 5)
    {
        SeasonOpenings.RaiseLevel(level);
        ActivityManagers.Of(g.game!)!.SyncCheckLocal();
    }

    public void Dispose() => g.Dispose();

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) g.host.Step();
    }

    MBEnergyBanner OpenShop()
    {
        UIUtility.ShowEnergyShop();
        g.StepUntilOpen(UIEnergyShop.Res);
        // The shop takes taps once it has been drawn.
        g.host.StepSeconds(0.5f);
        return ((UIEnergyShop)UIManager.Instance.TryGetUI(UIEnergyShop.Res)!).banner!;
    }

    static string? Toast() =>
        UIManager.Instance.TryGetUI(UIConfig.UIToast) is UIToast { currentItem: { ActiveInHierarchy: true } item } ? item.FindComponent<Text>("Text").Value : null;

    /// <summary>Taps the banner's advert and sees it through: its reward shows in place of the shop, and is taken.</summary>
    void WatchAdvert(MBEnergyBanner banner)
    {
        // The desktop's video (loaded in the background): watched to its end, or a ticket spent in its place.
        var ads = g.game!.GetManager<AdsMan>()!;
        g.StepUntil(ads.IsNextAdsReady, what: "a loaded video");
        g.Tap(banner.adButton!);
        DesktopVideo.SeeThrough(g);
        var shown = UIConfig.Get("UIDefaultReward");
        g.StepUntilOpen(shown);
        Assert.False(UIManager.Instance.IsOpen(UIEnergyShop.Res));
        ((UIDefaultReward)UIManager.Instance.TryGetUI(shown)!).btnCommit.Click();
        g.StepUntil(() => !UIManager.Instance.IsOpen(shown), what: "the reward window to close");
    }

    [Fact]
    public void A_watched_advert_shows_its_reward_and_closes_the_shop_and_the_wait_and_the_limit_are_refused_with_their_toasts()
    {
        ReachRaceLevel();
        var banner = OpenShop();
        Assert.True(banner.shown);
        Assert.Equal(1, banner.impressions);
        var (min, max) = misc.adsBannerRewardMinMax;
        Assert.Equal($"{min} - {max}", banner.rewardRange);
        int left = misc.adsBannerCountRemain;
        Assert.True(left > 0);
        Assert.Equal(I18N.FormatText("#EnergyAdTimesLeft", left), banner.watchText);
        Assert.NotEqual("", banner.countdown);

        WatchAdvert(banner);
        Assert.Equal(left - 1, misc.adsBannerCountRemain);

        // Cooling down: the button counts the minutes and seconds, and a tap only says so.
        banner = OpenShop();
        Assert.False(misc.canClaimAdsBanner);
        Assert.Matches(@"^\d\d:\d\d$", banner.watchText);
        g.Tap(banner.adButton!);
        g.StepUntil(() => Toast() == I18N.Text("#EnergyAdCD"), what: "the cool-down toast");
        Assert.Equal(I18N.Text("#EnergyAdCD"), Toast());
        Assert.True(UIManager.Instance.IsOpen(UIEnergyShop.Res));
        Assert.Equal(left - 1, misc.adsBannerCountRemain);
        UIEnergyShop.Res.Close();
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIEnergyShop.Res), what: "the energy shop closed");

        // The day's adverts all watched: none left, and a tap says the limit is reached.
        while (misc.adsBannerCountRemain > 0)
        {
            g.time.Advance(TimeSpan.FromSeconds(Math.Max(1, misc.nextAdsBannerTime - global::Game.GetTimestampSeconds() + 1)));
            g.StepUntil(() => misc.canClaimAdsBanner, what: "the advert off its cool-down");
            WatchAdvert(OpenShop());
        }
        banner = OpenShop();
        Assert.Equal(I18N.FormatText("#EnergyAdTimesLeft", 0), banner.watchText);
        g.Tap(banner.adButton!);
        g.StepUntil(() => Toast() == I18N.Text("#EnergyAdLimit"), what: "the limit's toast");
        Assert.Equal(I18N.Text("#EnergyAdLimit"), Toast());
        Assert.True(UIManager.Instance.IsOpen(UIEnergyShop.Res));
    }

    [Fact]
    public void The_banner_shows_the_picture_of_what_its_advert_gives_beside_the_range_and_its_words_keep_apart()
    {
        ReachRaceLevel();
        var banner = OpenShop();
        Assert.True(banner.shown);

        // The picture before "5 - 20" is the reward's own item picture (the event energy), not the shop's bolt.
        var picture = banner.rewardPicture!;
        var reward = UIRewardUtility.economy.GetRewardIcon(misc.adsBannerRewardItemId, misc.adsBannerRewardMinMax.max)!;
        Assert.True(picture.Node.ActiveInHierarchy);
        Assert.Equal((reward.Group, reward.Asset), (picture.group, picture.asset));
        Assert.NotNull(picture.image?.Sprite);

        // The title says what the banner is for on one line, inside the banner, clear of the range, the time left and
        // the button.
        var root = banner.Node.Find("Banner")!;
        var title = root.FindComponent<Text>("Title")!;
        Assert.Equal(1, title.LineCount);
        var (bmin, bmax) = ScreenBoxes.Of(root);
        var (tmin, tmax) = ScreenBoxes.Of(title.Node);
        Assert.True(title.DrawnWidth <= tmax.X - tmin.X + 0.5f, $"the title is {title.DrawnWidth} px wide in a {tmax.X - tmin.X} px box");
        Assert.True(tmin.X >= bmin.X && tmax.X <= bmax.X, "the title leaves the banner");
        string[] parts = ["Icon", "Num", "Countdown", "BtnAd"];
        foreach (var a in parts.Append("Title"))
            foreach (var b in parts)
                if (a != b)
                    Assert.False(ScreenBoxes.Overlap(root.Find(a)!, root.Find(b)!), $"{a} and {b} overlap");
    }

    [Fact]
    public void Below_the_races_level_the_shop_offers_no_advert_for_race_energy_and_from_that_level_it_does()
    {
        // The energy event runs from the start, but a level-2 player has no race to spend its energy on.
        ReachRaceLevel(2);
        Assert.NotNull(GameScope.Get<IEnergyShopEvents>().energyEventEnd);
        var banner = OpenShop();
        Assert.False(banner.shown);
        Assert.False(banner.Node.Find("Banner")!.ActiveInHierarchy);
        // Without the advert the panel ends a margin under its last row, with no empty foot where the advert stood.
        Assert.InRange(FootUnder("Vip"), 10f, 40f);
        UIEnergyShop.Res.Close();
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIEnergyShop.Res), what: "the shop to close");

        ReachRaceLevel(5);
        banner = OpenShop();
        Assert.True(banner.shown);
        Assert.True(banner.Node.Find("Banner")!.ActiveInHierarchy);
        // The advert stands inside the panel's foot, its count-down said to be the event's end.
        Assert.InRange(FootUnder("EnergyBanner/Banner"), 10f, 40f);
        Assert.Equal("Ends in", banner.Node.FindComponent<Text>("Banner/CountdownTip").Value);
        Assert.NotEqual("", banner.countdown);
    }

    /// <summary>Layout units between the bottom of the shop's row <paramref name="row"/> and the bottom of its panel.</summary>
    float FootUnder(string row)
    {
        var shop = (UIEnergyShop)UIManager.Instance.TryGetUI(UIEnergyShop.Res)!;
        var panel = shop.Node.Find("Content/Panel")!.RectTransform!.ScreenRect;
        var last = shop.Node.Find("Content/Panel/" + row)!.RectTransform!.ScreenRect;
        float unit = panel.Width / 540f;
        return MathF.Abs(last.Y - panel.Y) / unit;
    }
}
