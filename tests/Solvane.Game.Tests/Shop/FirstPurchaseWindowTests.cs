/*
 * Exercises the first-purchase window against a game with a purchase harness: the countdown, the
 * claim, the decoration's slot, and the ways into and out of the window. The tests share the
 * helper that opens the window and waits for it, and set the state they need through MiscMan,
 * where FirstPurchaseReady stands for a gift that has been paid for. Time moves only as far as a
 * test advances the clock or steps the game, so countdown texts can be compared exactly.
 */
using SolvaneMerge.Tests.Net;
namespace SolvaneMerge.Tests.Shop;

/// <summary>The first-purchase gift over the shipped pack: its ten days, the way to the gem shop, the claim.</summary>
public sealed class FirstPurchaseWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets its own game and
    /// ends it in Dispose; no claim or visit carries over.
    /// </summary>
    readonly IAPGame f = new();
    public void Dispose() => f.Dispose();

    MiscMan misc => f.g.game!.GetManager<MiscMan>()!;

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) f.g.host.Step();
    }

    /// <summary>
    /// Returns only once the window is open, so it does not suit an offer that is over, whose
    /// window closes as it opens.
    /// </summary>
    UIFirstPurchase Open()
    {
        UIFirstPurchase.Res.Open();
        f.g.StepUntilOpen(UIFirstPurchase.Res);
        return (UIFirstPurchase)UIManager.Instance.TryGetUI(UIFirstPurchase.Res)!;
    }

    [Fact]
    public void The_first_visit_starts_ten_days_that_count_down_across_openings_and_confirm_leads_to_the_gem_shop()
    {
        var w = Open();
        Assert.True(misc.FirstPurchaseVisited);
        Assert.True(misc.TryGetVisitTime(out long visited));
        // The end is counted from the stored visit, not from the current opening.
        Assert.Equal(visited + MiscMan.FirstPurchaseDuration, w.endTime);
        Assert.Equal("10d 0h", w.countdown);
        Assert.True(w.showsCountdown);
        Assert.Equal("Go to shop", w.confirmText);
        Assert.StartsWith("Make any purchase", w.descText);
        // Gems, coins, energy and the decoration; no buff in this pack.
        Assert.Equal(4, w.slotsShown);
        Assert.Equal(90005, w.decoration);
        w.Close();
        f.g.StepUntil(() => !UIManager.Instance.IsOpen(UIFirstPurchase.Res), what: "the gift's window closed");

        // Ten days less three leaves "7d 0h". The unchanged end time below proves that a second
        // opening does not restart the count.
        f.g.time.Advance(TimeSpan.FromDays(3));
        w = Open();
        Assert.Equal("7d 0h", w.countdown);
        Assert.Equal(visited + MiscMan.FirstPurchaseDuration, w.endTime);

        f.g.Tap(w.confirmButton!);
        f.g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIMergeShop), what: "the gem shop");
        Assert.False(UIManager.Instance.IsOpen(UIFirstPurchase.Res));
        Assert.True(UIManager.Instance.IsOpen(UIConfig.UIMergeShop));
    }

    [Fact]
    public void A_ready_gift_is_claimed_its_rewards_fly_in_and_the_decoration_goes_into_its_slot()
    {
        // Announced up front for the second confirm at the end of this test, which meets a gift
        // already claimed.
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("first purchase reward already claimed");
        misc.FirstPurchaseReady = true;
        var w = Open();
        Assert.Equal("Claim", w.confirmText);
        // Paid for: the line no longer asks for a purchase.
        Assert.Equal("Your first-purchase gift is ready: claim it!", w.descText);
        // Totals are taken before the tap because the checks compare exact sums. The last check
        // uses the same starting gems, so a second grant would show as 200 more, not 100.
        int gems = f.gems, gold = f.gold;
        f.g.Tap(w.confirmButton!);
        for (int i = 0; i < 5; i++) f.Seconds(1);
        f.Landed();
        Assert.True(misc.FirstPurchaseClaimed);
        Assert.Equal(gems + 100, f.gems);
        Assert.Equal(gold + 1000, f.gold);
        Assert.False(UIManager.Instance.IsOpen(UIFirstPurchase.Res));
        var school = f.g.game!.GetManager<SchoolMan>()!;
        // The first argument is the slot, the second the decoration.
        Assert.True(school.decoData.HasDeco(2, 90005));
        // Every part of the gift, the decoration placed on the map too, is committed: none is held back.
        Assert.Empty(f.g.game!.rewardMan.pending);

        // A second confirm after the claim grants nothing more.
        w = Open();
        f.g.Tap(w.confirmButton!);
        f.Landed();
        Assert.Equal(gems + 100, f.gems);
    }

    [Fact]
    public void The_gift_takes_its_slot_at_once_even_where_the_player_placed_another_decoration()
    {
        var school = f.g.game!.GetManager<SchoolMan>()!;
        // The player owns the bench flowers for the lantern's slot and has placed them there.
        Assert.True(school.decoData.UnlockDeco(2, 90002));
        school.decoData.ReplaceDeco(2, 90002, false, false, true, false);
        misc.FirstPurchaseReady = true;
        var w = Open();
        f.g.Tap(w.confirmButton!);
        // The slot starts with 90002, so this wait ends only when the claim has put 90005 in its
        // place.
        SessionHarness.StepUntil(f.g, () => school.decoData.GetSlotCurrentDecoId(2, false) == 90005);

        // No message box is open: the swap went through without asking the player.
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIMessageBox));
        // Both decorations are the player's, to switch between later.
        Assert.True(school.decoData.HasDeco(2, 90005));
        Assert.True(school.decoData.HasDeco(2, 90002));
        Assert.True(misc.FirstPurchaseClaimed);
    }

    [Fact]
    public void A_gift_paid_for_stays_claimable_after_the_ten_days()
    {
        var w = Open();
        w.Close();
        f.g.StepUntil(() => !UIManager.Instance.IsOpen(UIFirstPurchase.Res), what: "the gift's window closed");
        f.g.time.Advance(TimeSpan.FromDays(11));
        // Not paid: the offer is over and the window closes as it opens.
        UIFirstPurchase.Res.Open();
        // Remembers that the window was seen open. While it is open the second half of the
        // condition is false; once it closes, the flag is still true and the wait ends. Without
        // it, a window not yet open would pass for one already closed.
        bool opened = false;
        f.g.StepUntil(() => (opened |= UIManager.Instance.IsOpen(UIFirstPurchase.Res)) && !UIManager.Instance.IsOpen(UIFirstPurchase.Res),
            what: "the over offer's window opened and closed");

        // Only the paid flag changes; the clock stays eleven days on, one past the end. The
        // countdown then reads zero, not a negative time.
        misc.FirstPurchaseReady = true;
        w = Open();
        Assert.True(w.isOpen);
        Assert.Equal("0m 0s", w.countdown);
        Assert.Equal("Claim", w.confirmText);
    }

    [Fact]
    public void Away_from_the_map_the_preview_tells_the_player_where_to_see_it_and_the_window_stays()
    {
        var w = Open();
        f.g.Tap(w.infoButton!);
        // The toast is awaited first, so the checks that nothing else opened run after the tap has
        // taken effect.
        f.g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIToast), what: "the toast saying where to see it");
        Assert.False(UIManager.Instance.IsOpen(UICommonReturn.Resource));
        Assert.True(UIManager.Instance.IsOpen(UIConfig.UIToast));
        Assert.True(w.Node.ActiveSelf);
        Assert.False(UIManager.Instance.IsTheaterMode());
    }

    [Fact]
    public void The_energy_shop_notice_leads_to_the_gift()
    {
        UIUtility.ShowEnergyShop();
        f.g.StepUntilOpen(UIEnergyShop.Res);
        var shop = (UIEnergyShop)UIManager.Instance.TryGetUI(UIEnergyShop.Res)!;
        // The banner's inactive form must be showing, since the tap below looks up that very node
        // by its path.
        Assert.True(shop.notice!.isInactiveShown);
        f.g.Tap(shop.notice.Node.Find("Banner/Inactive")!);
        f.g.StepUntilOpen(UIFirstPurchase.Res);
        Assert.True(UIManager.Instance.IsOpen(UIFirstPurchase.Res));
    }
}
