/*
 * Buys the season's paid extension from its offer and checks that the start event precedes the
 * success event. The clock is moved past the season's extended end so the offer appears, then the
 * buy button is clicked and the window is awaited until it closes. Starting the season must come
 * before the clock jump.
 */
using Config;
using Solvane.Engine.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;
using SolvaneMerge.Tests.Shop;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The season's paid extension bought from its offer: the purchase started, then the extension.</summary>
public sealed class SeasonExtensionAnalyticsTests : IDisposable
{
    readonly IAPGame f = new(firstState: () => new GameSchoolState());
    public void Dispose() => f.Dispose();

    [Fact]
    public void Buying_the_offered_extension_reports_its_start_before_the_purchase_and_its_success_after_it()
    {
        f.StartPass(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        var season = Assert.IsType<SeasonEvent>(ActivityManagers.Of(f.g.game!)!.Lookup(ActivityType.SeasonEvent));
        // Marks the season as started within the game's service scope, which the buy click below
        // enters as well.
        using (f.g.services.Enter()) season.TryFixStarted();
        var rec = new AnalyticsRecorder(f.g.host.Engine);
        // One minute beyond the extended end time, so the regular season is already over when the
        // offer is looked for.
        f.h.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(season.TimestampEndExtended + 60));
        var res = UIConfig.Get(UINoticeExtendSE.Window);
        // Each pass closes whichever of these windows is open and then lets a second run, so they
        // cannot hold back the offer for good.
        Wait.Until(() =>
        {
            foreach (var other in new[] { "UINoticeStartBP", "UINoticeStart", "UILuckyBox", "UIHiddenEvent", "UINoticeEndBP", "UINoticeEndPVP", "UIDay3Task", "UICardActivityStartNotice", "UICardPackOpen" })
                if (UIManager.Instance.TryGetUI(UIConfig.Get(other)) is { isOpen: true } o) o.Close();
            f.Seconds(1);
        }, () => UIManager.Instance.TryGetUI(res) is UINoticeExtendSE { isOpen: true }, 120, "the season's extension offer");
        var offer = Assert.IsType<UINoticeExtendSE>(UIManager.Instance.TryGetUI(res));
        // Clicks the button component itself instead of sending pointer input through the host.
        using (f.g.services.Enter()) offer.Node.Find(UISeasonExtendWindow.kBtnBuy)!.GetComponent<Button>()!.Click();
        Wait.Until(() => f.Seconds(1), () => !offer.isOpen, 30, "the offer's close after the purchase");

        Assert.True(season.EventExtended);
        Assert.Equal(["sevent_continue_start", "sevent_continue_success"], rec.Names("sevent_continue_start", "sevent_continue_success"));
        var start = rec.Single("sevent_continue_start");
        Assert.Equal(season.Id, start.Int("event_id"));
        // Bought from the offer, before the season moved past its offer step.
        Assert.True(start.Bool("is_immediate"));
        Assert.Equal(season.Id, rec.Single("sevent_continue_success").Int("event_id"));
    }
}
