using Config;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Shop;

/// <summary>
/// The season's paid extension in the shipped game, bought through the test store and the local server: the offer
/// that opens once the season's time is over, and the last check after the offer was turned down.
/// </summary>
public sealed class SeasonExtensionPurchaseTests : IDisposable
{
    /// <summary>A day in March 2027: a season and its star pass run in the shipped calendar.</summary>
    static readonly DateTimeOffset kInSeason = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);

    readonly IAPGame f = new(firstState: () => new GameSchoolState());
    public void Dispose() => f.Dispose();

    SeasonEvent SeasonPastItsTime()
    {
        f.StartPass(kInSeason);
        // The tutorial's guides are not this test's: a guide that finds the map quiet before the season's notices come
        // would hold the screen.
        f.g.WithTutorialDone();
        var season = Assert.IsType<SeasonEvent>(ActivityManagers.Of(f.g.game!)!.Lookup(ActivityType.SeasonEvent));
        using (f.g.services.Enter()) season.TryFixStarted();
        Assert.True(season.Extendable);
        f.h.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(season.TimestampEndExtended + 60));
        f.Seconds(1);
        Assert.False(season.EventActive);
        return season;
    }

    /// <summary>Steps until the window of <typeparamref name="T"/> is open, closing the other notices the season's end and the level bring.</summary>
    T Opened<T>(string window) where T : UIBase
    {
        var res = UIConfig.Get(window);
        for (int i = 0; i < 120; i++)
        {
            if (UIManager.Instance.TryGetUI(res) is T { isOpen: true } w) return w;
            foreach (var other in new[] { "UINoticeStartBP", "UINoticeStart", "UILuckyBox", "UIHiddenEvent", "UINoticeEndBP", "UINoticeEndPVP", "UIDay3Task", "UICardActivityStartNotice", "UICardPackOpen" })
                if (UIManager.Instance.TryGetUI(UIConfig.Get(other)) is { isOpen: true } o && o is not T) o.Close();
            f.Seconds(1);
        }
        throw new Xunit.Sdk.XunitException($"{window} did not open (open: {string.Join(", ", UIManager.Instance.OpenWindowNames())})");
    }

    [Fact]
    public void The_offer_opens_once_the_season_s_time_is_over_and_its_purchase_runs_the_season_again_for_two_days()
    {
        var season = SeasonPastItsTime();
        var offer = Opened<UINoticeExtendSE>(UINoticeExtendSE.Window);
        Assert.Equal("$1.99", offer.priceText);
        Assert.Equal(ActivityNotice.PhaseExtend - 1, season.Phase);

        using (f.g.services.Enter()) offer.Node.Find(UISeasonExtendWindow.kBtnBuy)!.GetComponent<Button>()!.Click();
        Wait.Until(() => f.Seconds(1), () => !offer.isOpen, 30, "the offer's close after the purchase");
        Assert.False(offer.isOpen);
        Assert.True(offer.bought);
        Assert.Contains("com.solvane.season.extend", f.purchased);
        Assert.True(season.EventExtended);
        Assert.True(season.EventActive);
        Assert.Equal(ActivityNotice.PhaseStart, season.Phase);
        // Two more days from the purchase; the turned-down check never opens.
        Assert.InRange(season.TimestampEndExtended - SolvaneMerge.Game.GetTimestampSeconds(), 172_800 - 60, 172_800);
        f.Seconds(2);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.Get(UINoticeExtendCheckSE.Window)));

        // A second extension is not sold: the offer's button does nothing once extended.
        bool? again = null;
        using (f.g.services.Enter()) season.NoticeSE.TryExtend(ok => again = ok);
        f.Seconds(1);
        Assert.Null(again);
    }

    [Fact]
    public void Turning_the_offer_down_takes_the_entry_item_away_and_asks_once_more_and_the_season_can_still_be_extended_until_its_results()
    {
        var season = SeasonPastItsTime();
        var offer = Opened<UINoticeExtendSE>(UINoticeExtendSE.Window);
        using (f.g.services.Enter()) offer.OnNavBack();
        var check = Opened<UINoticeExtendCheckSE>(UINoticeExtendCheckSE.Window);
        Assert.Equal(ActivityNotice.PhaseExtend, season.Phase);
        Assert.False(season.World!.WorldEntryExists);
        Assert.Equal("$1.99", check.priceText);
        using (f.g.services.Enter()) check.Node.Find("Content/Panel/BtnOther")!.GetComponent<Button>()!.Click();
        f.Seconds(1);
        Assert.False(check.isOpen);
        // Nothing more is offered by itself; the season's entry still offers the extension until the results come.
        f.Seconds(3);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.Get(UINoticeExtendSE.Window)));
        Assert.True(season.WillExtend);
        Assert.False(season.EventExtended);
    }
}
