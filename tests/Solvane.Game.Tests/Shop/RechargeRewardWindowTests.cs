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

    [Fact]
    public void After_the_window_the_entry_opens_the_reward_window_which_claims_the_reached_step_once_and_pays_it_on_closing()
    {
        var ladder = RechargeLadderWindowTests.Joined(f);
        // The smallest gem pack is the first step's price.
        var t = f.shop.Purchase(f.Gems()[0]);
        f.Finish(t);
        f.Landed();
        f.Seconds(2);
        using (f.g.services.Enter())
        {
            // The ladder counts the purchase at its next pass over the store's records.
            Assert.Same(ladder, ActivityManagers.Of(f.g.game!)!.Lookup(ActivityType.AccumulateRechargeEvent));
            ladder.Sync();
            ladder.RefreshUnclaimedRewardState(false);
        }
        Assert.True(ladder.hasUnclaimedReward, $"spent {ladder.GetTotalRechargeAmount()}, steps {string.Join(" ", ladder.progressConfigs.Select(ladder.Threshold))}, bought {string.Join(" ", f.purchased)}");
        var first = ladder.progressConfigs[0];
        Assert.True(ladder.CanClaim(first.Id));

        // The player's window ends with the step unclaimed: the entry now leads to the reward window.
        f.h.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(ladder.PersonalEnd + 1));
        f.Seconds(1);
        Assert.True(ladder.IsJoinedAndExpired);
        int gems = f.gems;
        using (f.g.services.Enter()) EntryWindows.Show("UIAccumulateRechargeReward", ladder);
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.TryGetUI(UIAccumulateRechargeReward.Res) is { isOpen: true });
        var w = Assert.IsType<UIAccumulateRechargeReward>(UIManager.Instance.TryGetUI(UIAccumulateRechargeReward.Res));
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
}
