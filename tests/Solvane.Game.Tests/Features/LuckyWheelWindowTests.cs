using Config;
using Solvane.Engine.UI;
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
        var dot = entry.Find("RedDot")!.GetComponent<LuckyWheelEntryDot>()!;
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

    /// <summary>
    /// The free spin's button turns into the gem spin's in place once the prize is paid: a second tap of a double tap
    /// (or one to hurry the wheel) must not spend gems. The paid button takes taps only after a short moment.
    /// </summary>
    [Fact]
    public void The_gem_spin_that_takes_the_free_spin_s_place_ignores_taps_for_a_moment_then_asks_once_before_it_spends()
    {
        var entry = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/ServiceEntries/BtnLuckyWheel")!;
        g.t.host.Click(entry);
        g.StepUntil(() => UIManager.Instance.IsOpen(ServiceWindows.UILuckyWheel));
        var w = (UILuckyWheel)UIManager.Instance.TryGetUI(ServiceWindows.UILuckyWheel)!;
        var wheel = g.game.GetManager<LuckyWheelMan>();
        g.coins.AddCoin(CoinType.Gem, 100, GameAction.Cheat);

        g.t.host.Click(w.btnSpin.Node);
        g.t.host.Step();
        // While the wheel turns the button takes no tap.
        Assert.True(w.isSpinning);
        Assert.False(w.btnSpin.Interactable);
        g.StepUntil(() => !w.isSpinning);
        Assert.Equal("Spin for 10 gems", w.spinCaption);
        // The free prize is paid; gems it holds may still be flying into the counter, so a spend shows as a drop.
        int gems = g.gems;
        // Taps straight after it turned into the gem spin do nothing.
        g.t.host.Click(w.btnSpin.Node);
        g.t.host.StepSeconds(0.3f);
        g.t.host.Click(w.btnSpin.Node);
        g.t.host.Step();
        Assert.False(w.isSpinning);
        Assert.True(g.gems >= gems, $"{gems - g.gems} gems spent");
        Assert.Equal(1, wheel.currentWheelIndex);

        // A moment later the button takes taps, but the first gem spin after the free one asks before it spends:
        // refused, nothing is spent and the wheel stands.
        g.t.host.StepSeconds(UILuckyWheel.kPaidButtonHoldSeconds);
        Assert.True(w.btnSpin.Interactable);
        var ask = UIConfig.UICostConfirmBox;
        g.t.host.Click(w.btnSpin.Node);
        g.StepUntil(() => UIManager.Instance.IsOpen(ask));
        var box = UIManager.Instance.TryGetUI(ask)!.Node;
        Assert.Equal("The free spin is used. Spin again for 10 gems?", box.FindComponent<Text>("Content/Panel/Info").Value);
        Assert.Equal("10", box.FindComponent<Text>("Content/Panel/Price/Text").Value);
        g.t.host.Click(box.Find("Content/Panel/Button/BtnCancel")!);
        g.StepUntil(() => !UIManager.Instance.IsOpen(ask));
        Assert.False(w.isSpinning);
        Assert.True(g.gems >= gems, $"{gems - g.gems} gems spent on a refused spin");
        Assert.Equal(1, wheel.currentWheelIndex);

        // Asked again and confirmed: the gem spin is taken (the wheel's manager spends its price as it starts).
        g.t.host.Click(w.btnSpin.Node);
        g.StepUntil(() => UIManager.Instance.IsOpen(ask));
        g.t.host.Click(UIManager.Instance.TryGetUI(ask)!.Node.Find("Content/Panel/Button/BtnConfirm")!);
        g.t.host.Step();
        Assert.True(w.isSpinning);
        Assert.Equal(2, wheel.currentWheelIndex);
        g.StepUntil(() => !w.isSpinning);
        // One gem spin after another: the caption does not change, so the next takes taps as soon as it is paid,
        // and spins without a question.
        Assert.Equal("Spin for 10 gems", w.spinCaption);
        Assert.True(w.btnSpin.Interactable);
        g.t.host.Click(w.btnSpin.Node);
        g.t.host.Step();
        Assert.True(w.isSpinning);
        Assert.False(UIManager.Instance.IsOpen(ask));
        Assert.Equal(3, wheel.currentWheelIndex);
    }

    UILuckyWheel OpenFromMenu()
    {
        var entry = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/ServiceEntries/BtnLuckyWheel")!;
        g.t.host.Click(entry);
        g.StepUntil(() => UIManager.Instance.IsOpen(ServiceWindows.UILuckyWheel));
        return (UILuckyWheel)UIManager.Instance.TryGetUI(ServiceWindows.UILuckyWheel)!;
    }

    /// <summary>Taps the spin button and waits until the prize is drawn and the wheel turns towards it; answers the prize.</summary>
    RewardCommitData SpinUntilTurning(UILuckyWheel w)
    {
        float rest = w.turnDegrees;
        g.t.host.Click(w.btnSpin.Node);
        g.StepUntil(() => w.turnDegrees != rest);
        Assert.True(w.isSpinning);
        // The prize is the player's from the draw on; only its display waits for the wheel.
        return Assert.Single(g.rewards.pending);
    }

    [Fact]
    public void Closing_the_wheel_while_it_turns_pays_the_drawn_prize_at_once_and_rests_on_it()
    {
        var w = OpenFromMenu();
        var prize = SpinUntilTurning(w);
        g.t.host.Click(w.Node.Find("Content/Panel/BtnClose")!);
        g.StepUntil(() => !UIManager.Instance.IsOpen(ServiceWindows.UILuckyWheel));
        Assert.Empty(g.rewards.pending);
        Assert.Equal(w.litSlot, w.slotAtPointer);
        Assert.Equal(prize.rewardId, w.prizes[w.litSlot].RewardId);
        Assert.Equal($"You won {g.rewards.GetRewardString(prize.rewardId, prize.rewardCount)}!", w.resultText);
    }

    /// <summary>What the player holds of each kind a free spin may win.</summary>
    static Dictionary<int, long> Purse(SolvaneMerge.Game game)
    {
        var coins = game.GetManager<CoinMan>();
        return new()
        {
            [coins.GetIdByCoinType(CoinType.Gem)] = (long)coins.GetCoin(CoinType.Gem).value,
            [coins.GetIdByCoinType(CoinType.MergeCoin)] = (long)coins.GetCoin(CoinType.MergeCoin).value,
            [Constant.kMergeEnergyObjId] = game.GetManager<MergeEnergyMan>().energy,
        };
    }

    /// <summary>
    /// A restart may end the run while the wheel turns. Ending the run closes the wheel, which pays the prize into the
    /// reward manager that drew it before that run's managers go; granted at the draw, the prize is there in the next run.
    /// </summary>
    [Fact]
    public void A_spin_cut_short_by_a_restart_is_paid_and_its_prize_is_there_in_the_next_run()
    {
        var w = OpenFromMenu();
        var rewards = g.rewards;
        var before = Purse(g.game);
        var prize = SpinUntilTurning(w);
        g.t.hall.RestartGame(GameEntryType.None);
        g.StepUntil(() => g.game.isStartupDone && g.game.ManagerOnceMade<RewardMan>() is { } next && next != rewards);
        Assert.Empty(rewards.pending);
        Assert.Equal(before[prize.rewardId] + prize.rewardCount, Purse(g.game)[prize.rewardId]);
        Assert.Equal(1, g.game.GetManager<LuckyWheelMan>().currentWheelIndex);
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
