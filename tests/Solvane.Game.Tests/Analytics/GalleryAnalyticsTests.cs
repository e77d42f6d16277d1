/*
 * Plays the handbook window from the map's menu and checks the event reported by each kind of
 * claim: an item, a friend, a completed chain and a finished area. Each test first brings the
 * handbook to a state with a reward waiting, then attaches the recorder, opens the window through
 * Open and taps the claim. The reward's id and count are compared with the event's json text.
 * Several tests also check that a neighbouring kind of claim was not reported in its place.
 */
using Config;
using SolvaneMerge;
using SolvaneMerge.Tests.Features;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The handbook played from the map's menu reports its opening and each reward claimed.</summary>
public sealed class GalleryAnalyticsTests : IDisposable
{
    const int Tea1 = 12000101;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no unlocked item or claimed reward
    /// carries over; Dispose ends that test's game.
    /// </summary>
    readonly FeatureGame g = new();
    public void Dispose() => g.Dispose();

    HandbookMan handbook => g.game.GetManager<HandbookMan>()!;
    /// <summary>
    /// Builds the exact text the event carries, without spaces: for a gem id N, Gem(10) gives
    /// {"N":10}.
    /// </summary>
    string Gem(int count) => $"{{\"{g.coins.GetIdByCoinType(CoinType.Gem)}\":{count}}}";

    UIGallery Open()
    {
        g.t.host.Click(UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/BtnHandbook")!);
        g.StepUntil(() => UIManager.Instance.IsOpen(HandbookWindows.UIGallery));
        return (UIGallery)UIManager.Instance.TryGetUI(HandbookWindows.UIGallery)!;
    }

    void OpenCategory(UIGallery w, int categoryId)
    {
        g.t.host.Step();
        g.t.host.Click(w.pages.category.CellOf(categoryId)!.button.Node);
        // The detail page counts as shown while it may still be sliding; waiting for both keeps
        // the next tap from hitting a moving page.
        g.StepUntil(() => w.pages.detailShown && !w.pages.sliding);
    }

    [Fact]
    public void Opening_and_claiming_an_item_report_in_that_order_with_the_item_and_its_gems()
    {
        // Unlocked before the window opens, so that the item's cell has a claim button to tap.
        handbook.UnlockItem(EnumHandbookTab.MergeItem, Tea1);
        var rec = new AnalyticsRecorder(g.t.host.Engine);
        var w = Open();
        OpenCategory(w, 1);
        g.t.Tap(w.FindCell(Tea1)!.Value.claim!.Node);
        g.t.host.StepSeconds(3f);

        Assert.Equal(["gallery_open", "gallery_item_reward_claim"], rec.Names("gallery_open", "gallery_item_reward_claim"));
        var claim = rec.Single("gallery_item_reward_claim");
        Assert.Equal((Tea1, Gem(1)), (claim.Int("item_id"), claim.Str("json")));
    }

    [Fact]
    public void Claiming_a_met_friend_s_reward_on_the_friends_tab_reports_the_friend_and_the_reward()
    {
        var rec = new AnalyticsRecorder(g.t.host.Engine);
        var w = Open();
        g.t.host.Click(w.TabButton(EnumHandbookTab.Marlisk).Node);
        g.t.StepUntil(() => w.tab == EnumHandbookTab.Marlisk && w.shownSeries.Any(), what: "the friends tab's rows");
        // The friend a new player starts with has met the player: its reward waits on the tab.
        int friend = handbook.GetNextRewardableItemForTab(EnumHandbookTab.Marlisk, out _);
        // An id of zero or less would mean no friend's reward is waiting, and the lookups below
        // would have nothing to work on.
        Assert.True(friend > 0);
        var reward = handbook.GetItemUnlockReward(EnumHandbookTab.Marlisk, friend)!;
        var claim = w.FindCell(friend)!.Value.claim!;
        Assert.Empty(rec.All("gallery_npc_reward_claim"));
        g.t.Tap(claim.Node);
        g.t.host.StepSeconds(3f);

        var claimed = rec.Single("gallery_npc_reward_claim");
        Assert.Equal(friend, claimed.Int("npc_id"));
        // Only the friend's own id and count pair is looked for, so further entries in the json
        // would not fail the test.
        Assert.Contains($"\"{reward.Id}\":{reward.Count}", claimed.Str("json"));
        Assert.True(handbook.IsItemRewarded(EnumHandbookTab.Marlisk, friend));
        Assert.DoesNotContain("gallery_item_reward_claim", rec.Names());
    }

    [Fact]
    public void A_complete_chain_s_bonus_reports_the_merge_line_and_its_gems()
    {
        var chain = new List<int>();
        handbook.FillAllItemsForSeriesOrdered(EnumHandbookTab.MergeItem, 4, chain);
        foreach (var id in chain) handbook.UnlockItem(EnumHandbookTab.MergeItem, id);
        // The items' own rewards are claimed beforehand through the manager, which leaves only the
        // chain's bonus to claim in the window.
        foreach (var id in chain) handbook.ClaimItemUnlockReward(EnumHandbookTab.MergeItem, id, []);
        // Settles those item rewards before recording starts, so none is still pending when the
        // bonus is claimed.
        g.rewards.CommitAllPending();
        var rec = new AnalyticsRecorder(g.t.host.Engine);
        var w = Open();
        OpenCategory(w, 1);
        g.t.Tap(w.FindSeriesClaim(4)!.Node);
        g.t.host.StepSeconds(3f);

        var line = rec.Single("gallery_line_reward_claim");
        // The merge line's id is the series id 4 used to fill the chain, and its bonus is ten
        // gems.
        Assert.Equal((4, Gem(10)), (line.Int("mergeline_id"), line.Str("json")));
        Assert.DoesNotContain("gallery_item_reward_claim", rec.Names());
    }
    [Fact]
    public void Claiming_a_finished_area_s_reward_on_the_areas_tab_reports_the_area_and_its_reward_once()
    {
        // The first entry's pop-ups run before the area is finished: they would claim its reward themselves.
        g.StepUntil(() => UIManager.Instance.idleActionCount == 0);
        var school = g.game.GetManager<SchoolMan>()!;
        var tasks = new List<int>();
        school.FillTasksForArea(1, tasks);
        // With each task of area 1 marked finished, the area's completion reward becomes
        // claimable.
        foreach (var t in tasks) school.DebugSetTaskFinished(t, true);
        var reward = handbook.GetSeriesCompleteReward(EnumHandbookTab.Area, 1)!;
        var rec = new AnalyticsRecorder(g.t.host.Engine);
        var w = Open();
        g.t.host.Click(w.TabButton(EnumHandbookTab.Area).Node);
        g.t.host.Step();
        var p = w.areaPages;
        g.t.host.Click(p.category.CellOf(1)!.button.Node);
        g.StepUntil(() => p.detailShown && !p.sliding);
        Assert.Empty(rec.All("gallery_area_reward_claim"));
        g.t.host.Click(p.detail.claim!.Node);
        g.t.host.StepSeconds(3f);

        var claimed = rec.Single("gallery_area_reward_claim");
        Assert.Equal((1, $"{{\"{reward.Id}\":{reward.Count}}}"), (claimed.Int("area_id"), claimed.Str("json")));
        // The claim is gone from the page once paid, so the reward cannot be tapped a second time.
        Assert.Null(p.detail.claim);
        Assert.DoesNotContain("gallery_line_reward_claim", rec.Names());
    }
}
