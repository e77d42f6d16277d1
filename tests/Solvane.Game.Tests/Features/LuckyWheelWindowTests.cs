using Config;
namespace SolvaneMerge.Tests.Features;

/// <summary>The lucky wheel window on the shipped tables, opened from its entry in the map's menu.</summary>
public sealed class LuckyWheelWindowTests : IDisposable
{
    readonly FeatureGame g = new();
    public void Dispose() => g.Dispose();

    [Fact]
    public void The_wheel_spins_pays_and_moves_on_to_gem_spins()
    {
        var entry = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/ServiceEntries/BtnLuckyWheel")!;
        g.t.host.Click(entry);
        g.StepUntil(() => UIManager.Instance.IsOpen(ServiceWindows.UILuckyWheel));
        var w = (UILuckyWheel)UIManager.Instance.TryGetUI(ServiceWindows.UILuckyWheel)!;
        Assert.Equal("Free spin", w.spinCaption);
        Assert.Equal("Spins left today: 3", w.leftText);
        Assert.NotEmpty(w.prizes);

        float rest = w.turnDegrees;
        g.t.host.Click(w.btnSpin.Node);
        Assert.True(w.isSpinning);
        // The wheel turns, and keeps turning for a while.
        g.t.host.StepSeconds(0.4f);
        float turned = w.turnDegrees;
        Assert.True(turned - rest > 30f, $"the wheel turned {turned - rest} degrees");
        g.t.host.StepSeconds(0.3f);
        Assert.True(w.turnDegrees > turned, "the wheel stopped turning early");
        g.t.host.StepSeconds(2f);
        Assert.False(w.isSpinning);
        // It stopped with the paid prize under the pointer, lit.
        Assert.Equal(w.litSlot, w.slotAtPointer);
        Assert.StartsWith("You won", w.resultText);
        Assert.Empty(g.rewards.pending);
        Assert.Equal("Spin for 10 gems", w.spinCaption);
        Assert.Equal("Spins left today: 2", w.leftText);
        Assert.InRange(w.litSlot, 0, w.prizes.Count - 1);
        // The light stays on the prize paid, on the ring it was spun with.
        var won = w.prizes[w.litSlot];
        Assert.Equal(WheelType.Free, won.WheelType);
        Assert.Equal($"You won {g.rewards.GetRewardString(won.RewardId, won.RewardCount)}!", w.resultText);
    }

    [Fact]
    public void The_entry_s_dot_shows_while_a_free_spin_waits_goes_out_once_it_is_spun_and_comes_back_the_next_day()
    {
        var entry = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/ServiceEntries/BtnLuckyWheel")!;
        var dot = entry.Find("RedDot")!.GetComponent<UICommonDot>()!;
        Assert.True(dot.isShown);

        g.t.host.Click(entry);
        g.StepUntil(() => UIManager.Instance.IsOpen(ServiceWindows.UILuckyWheel));
        var w = (UILuckyWheel)UIManager.Instance.TryGetUI(ServiceWindows.UILuckyWheel)!;
        g.t.host.Click(w.btnSpin.Node);
        g.StepUntil(() => !w.isSpinning);
        // Gem spins are left, but none is free.
        Assert.Equal("Spin for 10 gems", w.spinCaption);
        Assert.False(dot.isShown);

        // Past midnight the day's spins are given back while the game runs.
        g.time.Advance(TimeSpan.FromDays(1));
        g.StepUntil(() => dot.isShown, 120);
        Assert.Equal("Free spin", w.spinCaption);
    }

    [Theory]
    [InlineData(0f, 8, 0)]
    [InlineData(45f, 8, 1)]      // turned anticlockwise by one sector: the next prize clockwise is at the top
    [InlineData(720f + 90f, 8, 2)]
    [InlineData(-45f, 8, 7)]
    [InlineData(100f, 4, 1)]
    public void The_prize_under_the_pointer_follows_the_turn(float degrees, int count, int slot) =>
        Assert.Equal(slot, UILuckyWheel.SlotAtPointer(degrees, count));
}
