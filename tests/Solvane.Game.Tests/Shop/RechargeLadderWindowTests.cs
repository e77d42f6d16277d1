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
        var climber = Climber(w);
        var turned = new List<(int tier, float at)>();
        float lastY = w.anchor!.AnchoredPosition.Y;
        // Where the looping climb stood in its cycle, and where it went on once from when the climb ended.
        float looped = 0f;
        (float looped, float once)? playedOn = null;
        SessionHarness.StepUntil(f.g, () =>
        {
            Assert.True(w.anchor!.AnchoredPosition.Y >= lastY - 0.01f, "the climber went down");
            lastY = w.anchor.AnchoredPosition.Y;
            for (int i = 0; i < tiers; i++)
                if (w.Tier(i)!.look == "claimable" && turned.All(t => t.tier != i)) turned.Add((i, w.curRechargeAmount));
            var now = climber.Current!;
            Assert.Equal(UIAccumulateRecharge.kMoveUp, now.Animation);
            if (now.Loop) looped = now.TrackTime % now.AnimationEnd;
            else playedOn ??= (looped, now.TrackTime);
            return !w.blocked;
        }, maxFrames: 2000);
        Assert.Equal(5.98f, w.curRechargeAmount, 3);
        // Each tier turned the moment the shown total passed its price, the lower first.
        Assert.Equal([0, 1], turned.Select(t => t.tier));
        Assert.True(turned[0].at >= 0.99f && turned[0].at < 4.99f);
        Assert.True(turned[1].at >= 4.99f);
        Assert.Equal("normal", w.Tier(2)!.look);
        Assert.InRange(w.Tier(2)!.fill, 0.19f, 0.21f); // (5.98 - 4.99) / (9.99 - 4.99)
        // At the climb's end the climb goes on once from the place in its cycle it stood at, the climber pointing at
        // the rewards waiting behind it; the cycle ends, then that loops.
        Assert.NotNull(playedOn);
        Assert.InRange((playedOn.Value.once - playedOn.Value.looped + 0.6f) % 0.6f, 0f, 2 * kFrame + 0.001f);
        Assert.False(climber.Current!.Loop);
        var waiting = Assert.Single(climber.Queued);
        Assert.Equal((UIAccumulateRecharge.kRight, true), (waiting.Animation, waiting.Loop));
        Assert.True(PlayOut(climber) > 0.6f - 0.05f, "the climb's cycle was cut short");
        Assert.Equal(UIAccumulateRecharge.kRight, w.characterAnim);

        // The first tier's claim pays its gems and ticks it. The tier above still waits: the pointing goes on once from
        // where it stands and is asked again behind it.
        int gems = f.gems;
        PlaysOnOnceThen(climber, () => f.g.host.Click(w.Tier(0)!.claimButton!), UIAccumulateRecharge.kRight);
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
        // The tier above still waits: the climber, standing after the close, points at once, looping.
        Assert.Equal(UIAccumulateRecharge.kRight, w.characterAnim);
        Assert.True(climber.Current!.Loop);
        Assert.Empty(climber.Queued);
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
    public void The_climber_stands_idle_with_nothing_bought_and_of_two_claims_in_one_cycle_the_later_animation_is_the_one_waiting()
    {
        var ladder = Joined();
        // Nothing bought: no climb, nothing to claim, the climber stands at once.
        var w = Open(ladder);
        SessionHarness.StepUntil(f.g, () => !w.blocked, maxFrames: 10);
        var climber = Climber(w);
        Assert.Equal(UIAccumulateRecharge.kIdle, w.characterAnim);
        Assert.True(climber.Current!.Loop);
        using (f.g.services.Enter()) f.g.host.Click(w.Node.Find(UIAccumulateRecharge.kPanel + "/BtnClose")!);
        SessionHarness.StepUntil(f.g, () => !w.isOpen);

        // Two tiers bought and climbed; the climber points at them, past its first loop (so the place in the cycle is
        // not the time played) and early in a cycle.
        Buy(ladder, 0);
        Buy(ladder, 1);
        w = Open(ladder);
        climber = Climber(w);
        SessionHarness.StepUntil(f.g, () => !w.blocked && climber.Current is { Loop: true } now
            && now.Animation == UIAccumulateRecharge.kRight && now.TrackTime > now.AnimationEnd
            && now.TrackTime % now.AnimationEnd < 0.3f, maxFrames: 2000);

        // Both claimed within that cycle: the first asks for the pointing again, the second (nothing left to claim)
        // for idle, which takes the place of the pointing waiting; the cycle ends, then idle loops.
        PlaysOnOnceThen(climber, () => f.g.host.Click(w.Tier(0)!.claimButton!), UIAccumulateRecharge.kRight);
        PlaysOnOnceThen(climber, () => f.g.host.Click(w.Tier(1)!.claimButton!), UIAccumulateRecharge.kIdle);
        Assert.True(ladder.HasClaimed(ladder.progressConfigs[1].Id));
        Assert.True(PlayOut(climber) > 1f - 0.05f, "the pointing's cycle was cut short");
        Assert.Equal(UIAccumulateRecharge.kIdle, w.characterAnim);
    }

    const float kFrame = 1f / 60f;

    static SkeletonAnimation Climber(UIAccumulateRecharge w) =>
        w.Node.Find(UIAccumulateRecharge.kCharacter)!.GetComponent<SkeletonAnimation>()!;

    /// <summary>
    /// Does what the player does (<paramref name="act"/>) while the climber plays: what plays goes on once from the
    /// place in its cycle it stood at, and <paramref name="next"/> alone waits behind it, looping.
    /// </summary>
    void PlaysOnOnceThen(SkeletonAnimation climber, Action act, string next)
    {
        var cur = climber.Current!;
        string playing = cur.Animation;
        float at = cur.Loop ? cur.TrackTime % cur.AnimationEnd : cur.TrackTime;
        using (f.g.services.Enter()) act();
        Assert.Equal(playing, climber.Current!.Animation);
        Assert.False(climber.Current.Loop);
        // The tap takes two frames: the time runs on from where it stood by those at most.
        Assert.InRange(climber.Current.TrackTime, at, at + 2 * kFrame + 0.001f);
        var queued = Assert.Single(climber.Queued);
        Assert.Equal((next, true), (queued.Animation, queued.Loop));
    }

    /// <summary>Steps while the climber plays an animation once; gives the time that one reached before the next looped.</summary>
    float PlayOut(SkeletonAnimation climber)
    {
        float reached = 0f;
        SessionHarness.StepUntil(f.g, () =>
        {
            if (climber.Current is not { Loop: true } now) reached = climber.Current!.TrackTime;
            return climber.Current is { Loop: true };
        }, maxFrames: 200);
        Assert.Empty(climber.Queued);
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
