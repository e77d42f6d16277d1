using SolvaneMerge.Tests.Features;

namespace SolvaneMerge.Tests.Handbook;

/// <summary>The handbook window on the shipped tables, opened from its entry in the map's menu.</summary>
public sealed class GalleryWindowTests : IDisposable
{
    const int Tea1 = 12000101, Tea2 = 12000102, Workshop1 = 12000401;
    readonly FeatureGame g = new();
    public void Dispose() => g.Dispose();

    HandbookMan handbook => g.game.GetManager<HandbookMan>("HandbookMan")!;

    UIGallery Open()
    {
        var entry = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/BtnHandbook")!;
        g.t.host.Click(entry);
        g.StepUntil(() => UIManager.Instance.IsOpen(HandbookWindows.UIGallery));
        return (UIGallery)UIManager.Instance.TryGetUI(HandbookWindows.UIGallery)!;
    }

    [Fact]
    public void Discovered_items_show_with_their_claim_and_a_claim_flies_its_gems_to_the_counter()
    {
        handbook.UnlockItem(EnumHandbookTab.MergeItem, Tea1);
        g.t.host.Step();
        Assert.True(handbook.handbookHasUnread);
        var w = Open();
        Assert.False(handbook.handbookHasUnread); // opening the handbook shows its news
        Assert.Equal(0, w.page);
        Assert.Contains(1, w.shownSeries);
        Assert.Equal((false, null), w.FindCell(Tea2)!.Value);
        var (found, claim) = w.FindCell(Tea1)!.Value;
        Assert.True(found);
        Assert.NotNull(claim);

        int before = g.gems;
        g.t.host.Click(claim!.Node);
        Assert.True(handbook.IsItemRewarded(EnumHandbookTab.MergeItem, Tea1));
        Assert.Null(w.FindCell(Tea1)!.Value.claim);
        Assert.NotEmpty(g.rewards.pending); // in flight: the counter moves when it lands
        g.t.host.StepSeconds(3f);
        Assert.Empty(g.rewards.pending);
        Assert.Equal(before + 1, g.gems);

        g.t.host.Click(claim.Node); // a hidden button does nothing more
        Assert.Equal(before + 1, g.gems);
    }

    [Fact]
    public void The_window_opens_on_the_tab_with_a_waiting_reward_and_a_complete_chain_offers_its_bonus()
    {
        var chain = new List<int>();
        handbook.FillAllItemsForSeriesOrdered(EnumHandbookTab.MergeItem, 4, chain);
        Assert.Equal(Workshop1, chain[0]);
        foreach (var id in chain) handbook.UnlockItem(EnumHandbookTab.MergeItem, id);
        foreach (var id in chain) handbook.ClaimItemUnlockReward(EnumHandbookTab.MergeItem, id, []);
        g.rewards.CommitAllPending();
        var w = Open();
        // No merge item waits for its claim, the new player's two friends do: the window opens on their tab.
        Assert.Equal(EnumHandbookTab.Marlisk, w.tab);
        g.t.host.Click(w.TabButton(EnumHandbookTab.MergeItem).Node);
        Assert.Equal(EnumHandbookTab.MergeItem, w.tab);
        Assert.Contains(4, w.shownSeries);
        int before = g.gems;
        var btn = w.FindSeriesClaim(4)!;
        g.t.host.Click(btn.Node);
        g.t.host.StepSeconds(3f);
        Assert.Equal(before + 10, g.gems);
        Assert.Null(w.FindSeriesClaim(4));
        Assert.True(handbook.IsSeriesCompleteRewarded(EnumHandbookTab.MergeItem, 4));

        g.t.host.Click(w.Node.Find("Content/Panel/Pager/BtnNext")!);
        Assert.Equal(1, w.page);
        Assert.DoesNotContain(4, w.shownSeries);
    }

    [Fact]
    public void The_show_all_switch_draws_undiscovered_items_as_found_but_offers_no_claim()
    {
        Assert.True(g.game.switches.isDebugMode); // a sandbox build
        Assert.Equal("gallery debug ON", UIGalleryUtility.ToggleDebugUnlock());
        var w = Open();
        w.ShowTab(EnumHandbookTab.MergeItem, 0);
        Assert.Equal((true, null), w.FindCell(Tea2)!.Value);
        Assert.False(handbook.IsItemUnlocked(EnumHandbookTab.MergeItem, Tea2));
        w.Close();
        g.t.host.Step();
        Assert.Equal("gallery debug OFF", UIGalleryUtility.ToggleDebugUnlock());
        w = Open();
        w.ShowTab(EnumHandbookTab.MergeItem, 0);
        Assert.Equal((false, null), w.FindCell(Tea2)!.Value);
    }
}
