using Config;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Shop;

/// <summary>
/// The recharge ladder in the shipped game after the player's window: its menu entry opens the reward window, which
/// claims every step reached and not claimed, shows it, and pays it when closed.
/// </summary>
public sealed class RechargeRewardWindowTests : IDisposable
{
    readonly IAPGame f = new(firstState: () => new GameSchoolState());
    public void Dispose() => f.Dispose();

    /// <summary>The ladder joined, the gem packs <paramref name="packs"/> bought and counted by it.</summary>
    AccumulateRechargeEvent JoinAndBuy(params int[] packs)
    {
        var ladder = RechargeLadderWindowTests.Joined(f);
        foreach (int pack in packs)
        {
            var t = f.shop.Purchase(f.Gems()[pack]);
            f.Finish(t);
            f.Landed();
        }
        // The ladder counts the purchases at the archive's next save.
        if (packs.Length > 0) Wait.Until(() => f.Seconds(1), () => ladder.GetTotalRechargeAmount() > 0, 12, "the purchases counted at a save");
        Assert.Same(ladder, ActivityManagers.Of(f.g.game!)!.Lookup(ActivityType.AccumulateRechargeEvent));
        return ladder;
    }

    /// <summary>The player's window over: the menu entry's way to the reward window, which opens.</summary>
    UIAccumulateRechargeReward ExpireAndOpen(AccumulateRechargeEvent ladder)
    {
        f.h.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(ladder.PersonalEnd + 1));
        f.Seconds(1);
        Assert.True(ladder.IsJoinedAndExpired);
        using (f.g.services.Enter()) EntryWindows.Show("UIAccumulateRechargeReward", ladder);
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.TryGetUI(UIAccumulateRechargeReward.Res) is { isOpen: true });
        return Assert.IsType<UIAccumulateRechargeReward>(UIManager.Instance.TryGetUI(UIAccumulateRechargeReward.Res));
    }

    [Fact]
    public void After_the_window_the_entry_opens_the_reward_window_which_claims_the_reached_step_once_and_pays_it_on_closing()
    {
        // The smallest gem pack is the first step's price.
        var ladder = JoinAndBuy(0);
        Assert.True(ladder.hasUnclaimedReward, $"spent {ladder.GetTotalRechargeAmount()}, steps {string.Join(" ", ladder.progressConfigs.Select(ladder.Threshold))}, bought {string.Join(" ", f.purchased)}");
        var first = ladder.progressConfigs[0];
        Assert.True(ladder.CanClaim(first.Id));

        // The player's window ends with the step unclaimed: the entry now leads to the reward window.
        int gems = f.gems;
        var w = ExpireAndOpen(ladder);
        Assert.Equal(first.Goods.Count, w.claimed.Count);
        Assert.Equal(w.claimed.Count, w.cellsShown);
        Assert.True(ladder.HasClaimed(first.Id));
        Assert.False(ladder.hasUnclaimedReward);

        using (f.g.services.Enter()) w.OnNavBack();
        f.Landed();
        Assert.False(w.isOpen);
        int granted = first.Goods.Select(OfferRewards.Parse).Where(r => r is { id: 1 }).Sum(r => r!.Value.count);
        Assert.Equal(gems + granted, f.gems);

        // Opened again, nothing is left to claim and it says so.
        using (f.g.services.Enter()) EntryWindows.Show("UIAccumulateRechargeReward", ladder);
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.TryGetUI(UIAccumulateRechargeReward.Res) is { isOpen: true });
        Assert.Empty(w.claimed);
        Assert.Equal(0, w.cellsShown);
    }

    [Fact]
    public void Opened_without_its_event_the_reward_window_claims_nothing_and_the_step_stays_for_the_entry()
    {
        var ladder = JoinAndBuy(0);
        f.h.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(ladder.PersonalEnd + 1));
        f.Seconds(1);
        Assert.True(ladder.IsJoinedAndExpired);
        using (f.g.services.Enter()) EntryWindows.Show("UIAccumulateRechargeReward");
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.TryGetUI(UIAccumulateRechargeReward.Res) is { isOpen: true });
        var w = Assert.IsType<UIAccumulateRechargeReward>(UIManager.Instance.TryGetUI(UIAccumulateRechargeReward.Res));
        Assert.Null(w.activity);
        Assert.Empty(w.claimed);
        Assert.True(ladder.hasUnclaimedReward);

        using (f.g.services.Enter()) w.OnNavBack();
        using (f.g.services.Enter()) EntryWindows.Show("UIAccumulateRechargeReward", ladder);
        SessionHarness.StepUntil(f.g, () => w.isOpen);
        Assert.Same(ladder, w.activity);
        Assert.False(ladder.hasUnclaimedReward);
    }

    [Fact]
    public void Every_grant_gets_a_cell_of_its_own_however_many_the_steps_give_and_the_row_scrolls_once_they_outgrow_it()
    {
        // All three gem packs reach every step of the ladder.
        var ladder = JoinAndBuy(0, 1, 2);
        Assert.All(ladder.progressConfigs, s => Assert.True(ladder.CanClaim(s.Id)));
        // A last step with six grants more than shipped: more grants than a fixed row of cells would hold.
        var last = ladder.progressConfigs[^1];
        for (int i = 0; i < 6; i++) last.Goods.Add("5:" + (100 + i).ToString(System.Globalization.CultureInfo.InvariantCulture));
        int grants = ladder.progressConfigs.Sum(s => s.Goods.Count);
        Assert.True(grants > 10);

        int gold = f.gold;
        int coins = ladder.progressConfigs.SelectMany(s => s.Goods).Select(OfferRewards.Parse).Where(r => r is { id: 5 }).Sum(r => r!.Value.count);
        var w = ExpireAndOpen(ladder);
        Assert.Equal(grants, w.claimed.Count);
        Assert.Equal(grants, w.cellsShown);
        // Cell i shows grant i, and each stands right of the one before.
        for (int i = 0; i < grants; i++)
        {
            Assert.True(w.cells[i].ActiveInHierarchy);
            Assert.Equal("x" + w.claimed[i].rewardCount.ToString("N0", System.Globalization.CultureInfo.InvariantCulture),
                w.cells[i].FindComponent<Text>("Num")!.Value);
            if (i > 0) Assert.True(w.cells[i].Position.X > w.cells[i - 1].Position.X);
        }
        var scroll = w.Node.Find(UIAccumulateRechargeReward.kItems)!.GetComponent<ScrollRect>()!;
        Assert.True(scroll.Horizontal);
        Assert.False(scroll.Vertical);

        // Closing pays every grant, the added ones included.
        using (f.g.services.Enter()) w.OnNavBack();
        f.Landed();
        Assert.Equal(gold + coins, f.gold);
    }
}
