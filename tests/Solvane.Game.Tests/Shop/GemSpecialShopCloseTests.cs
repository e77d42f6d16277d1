using Config;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Shop;

/// <summary>The merge shop closing gives a gem special pop-up remembered after a gem shortage its chance, once.</summary>
public sealed class GemSpecialShopCloseTests : IDisposable
{
    readonly IAPGame f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void Closing_the_shop_with_nothing_bought_opens_the_remembered_gem_special_once()
    {
        GemSpecialEvent gems;
        using (f.g.services.Enter())
        {
            SeasonOpenings.RaiseLevel(10);
            Assert.True(OfferEvents.DebugStart(f.g.game!, ActivityType.GemSpecial));
            gems = ActivityManagers.Of(f.g.game!)!.Lookup<GemSpecialEvent>(ActivityType.GemSpecial)!;
        }
        // Its own daily opening, as the player closes it.
        f.g.StepUntil(() =>
        {
            if (UIManager.Instance.IsOpen(UIGemSpecial.Res)) UIGemSpecial.Res.Close();
            return !UIManager.Instance.IsOpen(UIGemSpecial.Res);
        }, what: "no gem special shown");
        UIManager.Instance.OpenWindow(UIConfig.UIMergeShop);
        f.g.StepUntilOpen(UIConfig.UIMergeShop);
        gems.MarkPopup();
        UIConfig.UIMergeShop.Close();
        f.g.StepUntilOpen(UIGemSpecial.Res);
        Assert.False(gems.markForPackOpen);

        UIGemSpecial.Res.Close();
        f.g.StepUntil(() => !UIManager.Instance.IsOpen(UIGemSpecial.Res), what: "the gem special closed");
        // Without a new mark the next close of the shop opens nothing.
        UIManager.Instance.OpenWindow(UIConfig.UIMergeShop);
        f.g.StepUntilOpen(UIConfig.UIMergeShop);
        UIConfig.UIMergeShop.Close();
        for (int i = 0; i < 60; i++) f.g.host.Step(); // a second in which it must not open
        Assert.False(UIManager.Instance.IsOpen(UIGemSpecial.Res));
    }

    /// <summary>
    /// Short of gems: declining the box's way to the shop gives the gem special its pop-up; taking it and leaving the
    /// shop without buying does not (only the offers get their chance there).
    /// </summary>
    [Theory]
    [InlineData("BtnCancel", true)]
    [InlineData("BtnConfirm", false)]
    public void A_gem_shortfall_opens_the_gem_special_when_the_shop_is_declined_not_when_it_is_left_empty_handed(string button, bool popsUp)
    {
        using (f.g.services.Enter())
        {
            SeasonOpenings.RaiseLevel(10);
            Assert.True(OfferEvents.DebugStart(f.g.game!, ActivityType.GemSpecial));
        }
        f.g.StepUntil(() =>
        {
            if (UIManager.Instance.IsOpen(UIGemSpecial.Res)) UIGemSpecial.Res.Close();
            return !UIManager.Instance.IsOpen(UIGemSpecial.Res);
        }, what: "no gem special shown");

        using (f.g.services.Enter()) Assert.True(UIUtility.ShowMoneyNotEnoughTip(CoinType.Gem, 1_000_000));
        f.g.StepUntilOpen(UIConfig.UIMessageBox);
        f.g.Tap(UIManager.Instance.TryGetUI(UIConfig.UIMessageBox)!.Node.Find("Content/Panel/Button/" + button)!);
        if (!popsUp)
        {
            f.g.StepUntilOpen(UIConfig.UIMergeShop);
            UIConfig.UIMergeShop.Close();
            f.g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UIMergeShop), what: "the shop closed");
        }
        // A fixed count either way: where the offer must not come, the whole 60 frames show it did not.
        for (int i = 0; i < 60 && !UIManager.Instance.IsOpen(UIGemSpecial.Res); i++) f.g.host.Step();
        Assert.Equal(popsUp, UIManager.Instance.IsOpen(UIGemSpecial.Res));
    }
}
