using EL;
using SolvaneMerge.Tests.Net;

namespace SolvaneMerge.Tests.Shop;

/// <summary>The custom gift window over the shipped gift, its rewards picked and bought through the test store.</summary>
public sealed class CustomGiftWindowTests : IDisposable
{
    readonly IAPGame f = new(new UITestStoreCashier());
    public void Dispose() => f.Dispose();

    CustomGiftMan gift => f.g.game!.GetManager<CustomGiftMan>()!;

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) f.g.host.Step();
    }

    UICustomGift Open()
    {
        Assert.True(gift.TryActiveCustomGift());
        UICustomGift.Res.Open();
        f.g.StepUntilOpen(UICustomGift.Res);
        return (UICustomGift)UIManager.Instance.TryGetUI(UICustomGift.Res)!;
    }

    [Fact]
    public void A_slot_is_picked_in_the_panel_then_the_offer_is_bought_once_and_shows_sold_out_with_the_pick()
    {
        var w = Open();
        Assert.Equal("1d 0h", w.countdown);
        var small = w.modules[0];
        Assert.True(small.shown);
        Assert.True(w.modules[1].shown);
        // Only offers with a gift show: the third module is hidden.
        Assert.False(w.modules[2].shown);
        Assert.Equal("80", small.baseItem!.countText);
        Assert.True(small.Custom(0)!.shown);
        Assert.True(small.Custom(0)!.addShown);
        // One custom slot: the second cell is hidden.
        Assert.False(small.Custom(1)!.shown);
        Assert.Equal("Bought 0/1", small.buyCountText);
        Assert.Equal("$0.99", small.price);
        // No discount: no earlier price line.
        Assert.False(small.showsEarlierPrice);
        Assert.False(small.waitingForPrice);

        // Buying with a slot not picked only tells the player to pick.
        f.g.Tap(small.buyButton!);
        f.g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIToast), what: "the toast asking for a pick");
        Assert.True(UIManager.Instance.IsOpen(UIConfig.UIToast));
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool));

        // The panel grows in; a tap on its mask while it does is ignored.
        f.g.Tap(small.Custom(0)!.root!);
        var panel = w.selectPanel!;
        Assert.True(panel.shown);
        Assert.True(panel.animating);
        var beside = new System.Numerics.Vector2(8, 8);
        Assert.Same(w.Node.Find("Content/UICustomGiftSelect/Mask"), f.g.host.HitAt(beside));
        f.g.host.Click(beside);
        SessionHarness.StepUntil(f.g, () => !panel.animating);
        f.Seconds(1);
        Assert.True(panel.shown);
        // Grown in whole: no hide began under the ignored tap.
        Assert.Equal(1f, w.Node.Find("Content/UICustomGiftSelect/Content")!.LocalScale.X);
        // The claim button shows once a choice is picked; claiming stores it and the panel shrinks away.
        Assert.False(panel.claimShown);
        Assert.True(panel.claimedShown);
        f.g.Tap(panel.Choice(0)!.root!);
        f.g.StepUntil(() => panel.claimShown, what: "the claim of a picked choice");
        Assert.Equal(5, panel.curSelectId);
        Assert.True(panel.Choice(0)!.selectedShown);
        Assert.True(panel.claimShown);
        f.g.Tap(panel.claimButton!);
        Assert.Equal(5, small.Custom(0)!.itemId);
        Assert.True(panel.shown);
        SessionHarness.StepUntil(f.g, () => !panel.shown);
        Assert.Equal("1000", small.Custom(0)!.countText);
        Assert.False(small.Custom(0)!.addShown);

        int gems = f.gems, gold = f.gold;
        f.g.Tap(small.buyButton!);
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.IsOpen(UIConfig.UIMessageBoxTop));
        var box = (UIMessageBox)UIManager.Instance.TryGetUI(UIConfig.UIMessageBoxTop)!;
        f.g.Tap(box.Node.Find("Content/Panel/Button/BtnConfirm")!);
        Wait.Until(() => f.Seconds(1), () => f.gems != gems, 10, "the purchase's gems");
        f.Landed();
        Assert.Equal(gems + 80, f.gems);
        Assert.Equal(gold + 1000, f.gold);
        Assert.True(small.soldOutShown);
        Assert.False(small.buyShown);
        Assert.Equal("1000", small.Custom(0)!.countText);
        // A sold-out offer's slots no longer open the panel.
        f.g.Tap(small.Custom(0)!.root!);
        Frames(5); // a twelfth of a second in which the tap may not open the panel
        Assert.False(panel.shown);
        Assert.True(w.isOpen);
    }

    [Fact]
    public void The_window_closes_when_the_gift_ends()
    {
        var w = Open();
        Assert.True(w.isOpen);
        f.g.time.Advance(TimeSpan.FromDays(1) + TimeSpan.FromMinutes(1));
        f.Seconds(2);
        f.g.StepUntil(() => !UIManager.Instance.IsOpen(UICustomGift.Res), what: "the gift's window closed at its end");
        Assert.False(gift.IsCustomGiftActive);
        Assert.False(UIManager.Instance.IsOpen(UICustomGift.Res));
        Assert.False(gift.IsShowDot);
    }
}
