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
        for (int i = 0; i < 60; i++) f.g.host.Step();
        Assert.False(UIManager.Instance.IsOpen(UIGemSpecial.Res));
    }
}
