using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The board's gift box: rewards arriving in it and the player taking them onto the board.</summary>
public sealed class GiftBoxAnalyticsTests
{
    const int Tea1 = 12000101;

    [Fact]
    public void Rewards_arriving_count_up_and_each_one_taken_out_counts_down_with_the_item()
    {
        using var rec = new AnalyticsRecorder();
        using var g = rec.OnBoard();
        var rewards = g.game!.GetManager<RewardMan>()!;
        var world = g.game.GetManager<MainMergeMan>()!.world!;
        int before = world.rewardCount;
        rewards.CommitReward(rewards.BeginReward(Tea1, 2, GameAction.Mail, RewardFlags.None));
        g.host.Step();

        // One event per item the box receives, each with the count after it.
        var arrived = rec.All("giftbox_in");
        Assert.Equal([before + 1, before + 2], arrived.Select(e => e.Int("total_num")));
        Assert.All(arrived, e => Assert.Equal(Tea1, e.Int("item_id")));

        var claim = UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!.Node.Find(BoardFurniture.kReward + "/Root/BtnClaim")!;
        // One tap per item the box holds (the two just received among them), until it is empty.
        for (int i = 0; i < before + 2; i++)
        {
            g.Tap(claim);
            g.host.Step();
        }
        var taken = rec.All("giftbox_out");
        Assert.Equal(Enumerable.Range(0, before + 2).Reverse(), taken.Select(e => e.Int("total_num")));
        Assert.Equal(Tea1, taken[^1].Int("item_id"));
        Assert.Equal(["giftbox_in", "giftbox_out"], rec.Names("giftbox_in", "giftbox_out").Distinct());
    }
}
