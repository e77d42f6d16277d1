/*
 * Flies two gem rewards into the top bar and checks that the gem counter answers each arrival with
 * one sparkle while the other counters stay still. Arrivals are counted from the feedback message,
 * apart from the emitter, so the two numbers can be compared without knowing how many icons a
 * reward flies as. The steps follow the flight in order: first landing, last landing, then the
 * sparkles' lifetime running out.
 */
using System.Numerics;
using Config;
using Solvane.Engine.Scene;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Hud;

/// <summary>The top bar's counters answering each reward that flies into them with a sparkle.</summary>
public sealed class CollectFeedbackTests : IDisposable
{
    readonly TestGame g = TestGame.OnMap();
    public void Dispose() => g.Dispose();

    UISparkleEmitter Emitter(string counter)
    {
        var bar = UIManager.Instance.TryGetUI(UIConfig.UITopBar)!;
        var feedback = bar.Node.Find("Content/Root/" + counter)!.GetComponent<MBCollectFeedback>()!;
        return feedback.ps!;
    }

    /// <summary>
    /// Takes inactive children too, so the callers test ActiveSelf themselves.
    /// </summary>
    static IEnumerable<Node> Sparkles(UISparkleEmitter e) =>
        Enumerable.Range(0, e.Node.ChildCount).Select(e.Node.GetChild).Where(c => c.Name.StartsWith("Sparkle", StringComparison.Ordinal));

    [Fact]
    public void Each_reward_landing_on_a_counter_sparkles_there_once_and_the_sparkles_fade_away()
    {
        g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UITopBar), what: "the top bar");
        var coins = g.game!.GetManager<CoinMan>()!;
        var rewards = g.game.GetManager<RewardMan>()!;
        int gemId = coins.GetIdByCoinType(CoinType.Gem);
        long before = (long)coins.GetCoin(CoinType.Gem);
        var gem = Emitter("Gem");
        var others = new[] { Emitter("Coin"), Emitter("Energy"), Emitter("Lv") };

        // Two gem rewards fly together from the middle of the screen, as a claim flies them; each flying icon that
        // lands is one arrival.
        int arrivals = 0;
        using var listening = new Solvane.Engine.Services.Lifetime();
        // Subscribed before the flight starts, or an early landing would be missed and the two
        // counts would differ.
        EL.MessageCenter.Get<MSG.UI_REWARD_PARTICLE_FEEDBACK>().Subscribe(t => { if (t == UIRewardUtility.FlyType.Gem) arrivals++; }, listening);
        var from = new Vector3(540, 960, 0);
        UIRewardUtility.FlyRewardList([rewards.BeginReward(gemId, 3, GameAction.Mail, RewardFlags.None),
            rewards.BeginReward(gemId, 4, GameAction.Mail, RewardFlags.None)], from, 100);
        g.StepUntil(() => gem.emittedCount > 0, what: "the first gem landed");
        Assert.True(gem.aliveCount > 0);
        var shown = Sparkles(gem).Where(c => c.ActiveSelf).ToList();
        Assert.NotEmpty(shown);
        Assert.All(shown, s => Assert.Equal(MBCollectFeedback.kSparkle, s.GetComponent<UIImageRes>()!.asset));
        Assert.All(shown, s => Assert.NotNull(s.GetComponent<Solvane.Engine.UI.Image>()!.Sprite));

        g.StepUntil(() => UIFlyManager.Instance.flyingCount == 0, what: "every gem landed");
        // The two rewards add up: 3 + 4 = 7 gems over the balance read before the flight.
        Assert.Equal(before + 7, (long)coins.GetCoin(CoinType.Gem));
        Assert.True(arrivals >= 2);
        Assert.Equal(arrivals, gem.emittedCount);
        Assert.Equal("0 0 0", string.Join(" ", others.Select(e => e.emittedCount)));

        // The extra 0.2 seconds lets the sparkle of the very last landing run out as well.
        g.host.StepSeconds(UISparkleEmitter.kLifetime + 0.2f);
        Assert.Equal(0, gem.aliveCount);
        Assert.DoesNotContain(Sparkles(gem), c => c.ActiveSelf);
    }
}
