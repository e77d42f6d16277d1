using Config;
using Solvane.Engine.Animation;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Shop;

/// <summary>
/// The recharge ladder's window in the shipped game: after purchases its climber climbs from the total the player saw
/// last to the new one, tiers turning claimable as it passes them, and a tier's claim pays its goods.
/// </summary>
public sealed class RechargeLadderWindowTests : IDisposable
{
    readonly IAPGame f = new(firstState: () => new GameSchoolState());
    public void Dispose() => f.Dispose();

    AccumulateRechargeEvent Joined() => Joined(f);

    /// <summary>Starts the shipped recharge ladder in <paramref name="f"/>'s game and joins the player to it.</summary>
    internal static AccumulateRechargeEvent Joined(IAPGame f)
    {
        AccumulateRechargeEvent ladder;
        using (f.g.services.Enter())
        {
            Assert.True(OfferEvents.DebugStart(f.g.game!, ActivityType.AccumulateRechargeEvent));
            ladder = Assert.IsType<AccumulateRechargeEvent>(ActivityManagers.Of(f.g.game!)!.Lookup(ActivityType.AccumulateRechargeEvent));
            ladder.DebugJoin();
        }
        Assert.True(ladder.IsJoinedAndActive);
        f.Seconds(2);
        return ladder;
    }

    void Buy(AccumulateRechargeEvent ladder, int gemPack) => Buy(f, ladder, gemPack);

    /// <summary>Buys gem pack <paramref name="gemPack"/> of the shop and waits until the ladder counts it at a save.</summary>
    internal static void Buy(IAPGame f, AccumulateRechargeEvent ladder, int gemPack)
    {
        long before = ladder.GetTotalRechargeAmount();
        f.Finish(f.shop.Purchase(f.Gems()[gemPack]));
        f.Landed();
        Wait.Until(() => f.Seconds(1), () => ladder.GetTotalRechargeAmount() > before, 12, "the purchase counted at a save");
    }

    /// <summary>Opens the ladder as its menu entry does, with the event.</summary>
    UIAccumulateRecharge Open(AccumulateRechargeEvent ladder)
    {
        using (f.g.services.Enter()) EntryWindows.Show("UIAccumulateRecharge", ladder);
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.TryGetUI(UIAccumulateRecharge.Res) is { isOpen: true });
        return Assert.IsType<UIAccumulateRecharge>(UIManager.Instance.TryGetUI(UIAccumulateRecharge.Res));
    }

    [Fact]
    public void After_purchases_the_climber_climbs_to_the_new_total_turning_tiers_claimable_on_the_way_and_a_claim_pays()
    {
        var ladder = Joined();
        Buy(ladder, 0);
        Buy(ladder, 1);
        Assert.Equal(99 + 499, ladder.GetTotalRechargeAmount());

        var w = Open(ladder);
        int tiers = ladder.progressConfigs.Count;
        Assert.Equal(tiers, w.items.Count());
        // Highest first, the lowest at the bottom with the mushroom; prices with cents in two decimals.
        Assert.Equal("Tier0", w.items.Last().Node.Name);
        Assert.True(w.Tier(0)!.Node.Find("Mushroom")!.ActiveSelf);
        Assert.False(w.Tier(1)!.Node.Find("Mushroom")!.ActiveSelf);
        Assert.Equal("$0.99", w.Tier(0)!.labelText);
        Assert.Contains("$5.98", w.spentText);

        // The climb starts from nothing seen, input held, the climber climbing.
        Assert.True(w.blocked);
        Assert.Equal(0f, w.curRechargeAmount);
        Assert.Equal(UIAccumulateRecharge.kMoveUp, w.characterAnim);
        Assert.All(w.items, t => Assert.Equal("normal", t.look));
        var turned = new List<(int tier, float at)>();
        float lastY = w.anchor!.AnchoredPosition.Y;
        SessionHarness.StepUntil(f.g, () =>
        {
            Assert.True(w.anchor!.AnchoredPosition.Y >= lastY - 0.01f, "the climber went down");
            lastY = w.anchor.AnchoredPosition.Y;
            for (int i = 0; i < tiers; i++)
                if (w.Tier(i)!.look == "claimable" && turned.All(t => t.tier != i)) turned.Add((i, w.curRechargeAmount));
            return !w.blocked;
        }, maxFrames: 2000);
        Assert.Equal(5.98f, w.curRechargeAmount, 3);
        // Each tier turned the moment the shown total passed its price, the lower first.
        Assert.Equal([0, 1], turned.Select(t => t.tier));
        Assert.True(turned[0].at >= 0.99f && turned[0].at < 4.99f);
        Assert.True(turned[1].at >= 4.99f);
        Assert.Equal("normal", w.Tier(2)!.look);
        Assert.InRange(w.Tier(2)!.fill, 0.19f, 0.21f); // (5.98 - 4.99) / (9.99 - 4.99)
        // The climb's cycle ends, then the climber points at the rewards waiting.
        SessionHarness.StepUntil(f.g, () => w.characterAnim == UIAccumulateRecharge.kRight, maxFrames: 120);

        // The first tier's claim pays its gems and ticks it.
        int gems = f.gems;
        using (f.g.services.Enter()) f.g.host.Click(w.Tier(0)!.claimButton!);
        f.Landed();
        Assert.True(ladder.HasClaimed(ladder.progressConfigs[0].Id));
        Assert.Equal("claimed", w.Tier(0)!.look);
        int granted = ladder.progressConfigs[0].Goods.Select(OfferRewards.Parse).Where(r => r is { id: 1 }).Sum(r => r!.Value.count);
        Assert.Equal(gems + granted, f.gems);

        // A tap beside the ladder, on the dim mask, does not close it; its close button does.
        var beside = new System.Numerics.Vector2(4, 4);
        Assert.Same(w.Node.Find("Mask"), f.g.host.HitAt(beside));
        using (f.g.services.Enter()) f.g.host.Click(beside);
        f.g.host.Step();
        Assert.True(w.isOpen);

        // Opened again with nothing bought since: no climb, the climber at the total at once.
        using (f.g.services.Enter()) f.g.host.Click(w.Node.Find(UIAccumulateRecharge.kPanel + "/BtnClose")!);
        SessionHarness.StepUntil(f.g, () => !w.isOpen);
        w = Open(ladder);
        Assert.Equal(5.98f, w.curRechargeAmount, 3);
        SessionHarness.StepUntil(f.g, () => !w.blocked, maxFrames: 5);
        Assert.Equal(UIAccumulateRecharge.kRight, w.characterAnim); // the tier above still waits
        Assert.Equal("claimed", w.Tier(0)!.look);
    }

    [Fact]
    public void The_ladder_opened_without_its_event_closes_and_it_closes_when_the_player_s_window_ends()
    {
        var ladder = Joined();
        using (f.g.services.Enter()) UIManager.Instance.OpenWindow(UIAccumulateRecharge.Res);
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.TryGetUI(UIAccumulateRecharge.Res) is { } w && !w.isOpen && !UIManager.Instance.IsOpen(UIAccumulateRecharge.Res));

        var win = Open(ladder);
        Assert.NotEmpty(win.countDownText);
        f.h.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(ladder.PersonalEnd + 1));
        f.Seconds(2);
        Assert.False(win.isOpen);
    }

    [Fact]
    public void The_climber_ends_the_cycle_it_is_in_before_the_next_animation_and_a_later_ask_replaces_the_one_waiting()
    {
        // Nothing bought: no climb, nothing to claim, the climber stands.
        var w = Open(Joined());
        SessionHarness.StepUntil(f.g, () => !w.blocked, maxFrames: 10);
        var climber = w.Node.Find(UIAccumulateRecharge.kCharacter)!.GetComponent<SkeletonAnimation>()!;
        Assert.Equal(UIAccumulateRecharge.kIdle, w.characterAnim);
        Assert.True(climber.Current!.Loop);
        // Past its first loop, so the place in the cycle is not the time played.
        SessionHarness.StepUntil(f.g, () => climber.Current!.TrackTime > 2f, maxFrames: 300);

        // Idle, then the climb asked, as a climb starts over a standing climber, then idle at the climb's end.
        var cycleEnd = PlayAndWaitForSwitch(w, climber, UIAccumulateRecharge.kIdle, UIAccumulateRecharge.kMoveUp);
        Assert.True(cycleEnd > 1.6f - 0.05f, "the idle cycle was cut short");
        cycleEnd = PlayAndWaitForSwitch(w, climber, UIAccumulateRecharge.kMoveUp, UIAccumulateRecharge.kIdle);
        Assert.True(cycleEnd > 0.6f - 0.05f, "the climb's cycle was cut short");

        // The climb asked and idle asked again before the idle cycle ends: idle goes on, the climb never starts.
        using (f.g.services.Enter())
        {
            w.PlayAnim(UIAccumulateRecharge.kMoveUp);
            w.PlayAnim(UIAccumulateRecharge.kIdle);
        }
        Assert.Equal(UIAccumulateRecharge.kIdle, Assert.Single(climber.Queued).Animation);
        var restarted = climber.Current!;
        SessionHarness.StepUntil(f.g, () =>
        {
            Assert.Equal(UIAccumulateRecharge.kIdle, w.characterAnim);
            return climber.Current is { Loop: true } now && now.TrackTime > 1.7f;
        }, maxFrames: 400);
        Assert.NotSame(restarted, climber.Current);
    }

    /// <summary>
    /// Asks for <paramref name="next"/> over <paramref name="playing"/>: the playing one goes on once from the same place
    /// with <paramref name="next"/> queued looping behind it; gives the time the playing one reached before the switch.
    /// </summary>
    float PlayAndWaitForSwitch(UIAccumulateRecharge w, SkeletonAnimation climber, string playing, string next)
    {
        var cur = climber.Current!;
        Assert.Equal(playing, cur.Animation);
        float at = cur.TrackTime % cur.AnimationEnd;
        using (f.g.services.Enter()) w.PlayAnim(next);
        Assert.Equal(playing, climber.Current!.Animation);
        Assert.False(climber.Current.Loop);
        Assert.Equal(at, climber.Current.TrackTime, 4);
        var queued = Assert.Single(climber.Queued);
        Assert.Equal(next, queued.Animation);
        Assert.True(queued.Loop);
        float reached = at;
        SessionHarness.StepUntil(f.g, () =>
        {
            if (w.characterAnim == playing) reached = climber.Current!.TrackTime;
            return w.characterAnim == next;
        }, maxFrames: 200);
        Assert.True(climber.Current.Loop);
        return reached;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2.5f, 0.5f)]
    [InlineData(7f, 1.4f)]
    [InlineData(10f, 2f)]
    [InlineData(20f, 3f)]
    public void Normalised_progress_counts_tiers_reached_plus_the_share_of_the_next(float amount, float progress)
    {
        float[] thresholds = [5, 10, 15];
        Assert.Equal(progress, UIAccumulateRecharge.CalcNormalizedAmountProgress(thresholds, amount), 4);
        // Its inverse gives the amount back, capped at the last tier.
        Assert.Equal(Math.Min(amount, 15), UIAccumulateRecharge.NormalizedProgressToRechargeAmount(thresholds, progress), 4);
    }

    [Theory]
    [InlineData(new[] { 1f, 5f, 10f }, true)]
    [InlineData(new[] { 1f, 4.99f }, false)]
    [InlineData(new[] { 2.0004f }, true)]
    public void Amounts_are_written_whole_only_when_every_one_is(float[] amounts, bool whole) =>
        Assert.Equal(whole, UIAccumulateRecharge.IsAmountAsInteger(amounts));
}
