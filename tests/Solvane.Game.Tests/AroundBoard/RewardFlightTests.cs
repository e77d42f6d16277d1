/*
 * Checks how a reward is split into flying icons and handed over piece by piece as they arrive.
 * Each test starts a flight through UIFlyManager or UIRewardUtility, steps the UI host until the
 * icons have had time to land, and reads what reached the fake economy's commit list. Nothing may
 * be committed at the start, and the pieces must add up to the reward even if icons vanish on the
 * way. The remaining tests cover the icon count per fly type and the choice of the target to fly
 * to.
 */
using System.Numerics;
using EL;
using Solvane.Engine.Scene;
using Solvane.Game.Tests.UI;
using SolvaneMerge;
using static SolvaneMerge.UIRewardUtility;

namespace Solvane.Game.Tests.AroundBoardUI;

public sealed class RewardFlightTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so commits and flying icons
    /// from one case are not counted in the next.
    /// </summary>
    readonly UIHost host = new();
    readonly EconomyScope scope = new();
    FakeRewardEconomy eco => scope.eco;

    public RewardFlightTests()
    {
        // Runs after the field initialisers, so the host and the economy already exist when the
        // fly manager is initialised.
        UIFlyManager.Instance.Init();
    }

    public void Dispose()
    {
        scope.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// The cases sit mostly on the edges of the steps, and the same amount can differ by type: 51
    /// coins give 12 icons but 51 experience gives 10. Zero coins still give one icon, so a flight
    /// has something to land.
    /// </summary>
    [Theory]
    // coins: 1 | 2-3 | 4-8 | 9-20 | 21-50 | above 50
    [InlineData(FlyType.Coin, 0, 1)]
    [InlineData(FlyType.Coin, 1, 1)]
    [InlineData(FlyType.Coin, 2, 2)]
    [InlineData(FlyType.Coin, 3, 2)]
    [InlineData(FlyType.Coin, 8, 4)]
    [InlineData(FlyType.Coin, 20, 8)]
    [InlineData(FlyType.Coin, 50, 10)]
    [InlineData(FlyType.Coin, 51, 12)]
    [InlineData(FlyType.Coin, 100000, 12)]
    [InlineData(FlyType.Energy, 2, 1)]
    [InlineData(FlyType.Energy, 6, 2)]
    [InlineData(FlyType.Energy, 16, 4)]
    [InlineData(FlyType.Energy, 40, 8)]
    [InlineData(FlyType.Energy, 41, 10)]
    [InlineData(FlyType.Exp, 51, 10)]
    [InlineData(FlyType.Gem, 21, 8)]
    [InlineData(FlyType.FakeGem, 5, 2)]
    [InlineData(FlyType.FakeGem, 71, 12)]
    [InlineData(FlyType.EnergyBuff, 3600, 1)]
    [InlineData(FlyType.None, 121, 12)]
    public void Clip_count_follows_the_ladder_of_the_fly_type(FlyType ft, int total, int icons) =>
        Assert.Equal(icons, CalcClipNum(ft, total));

    /// <summary>
    /// Experience, energy, event energy, coins, gems (real or fake) and the energy buffs fly as particles that hand the
    /// reward over on arrival; anything else is left untouched for the caller to hand over another way.
    /// </summary>
    [Theory]
    [InlineData(30, false, true)]
    [InlineData(31, false, true)]
    [InlineData(32, false, true)]
    [InlineData(FakeRewardEconomy.CoinId, false, true)]
    [InlineData(FakeRewardEconomy.GemId, false, true)]
    [InlineData(FakeRewardEconomy.GemId, true, true)]
    [InlineData(FakeRewardEconomy.BuffId, false, true)]
    [InlineData(43, false, false)]
    [InlineData(FakeRewardEconomy.ItemId, false, false)]
    [InlineData(FakeRewardEconomy.WallpaperId, false, false)]
    public void Only_the_particle_kinds_fly_as_particles_and_their_flight_hands_the_reward_over(int id, bool fake, bool flies)
    {
        var reward = FakeRewardEconomy.Reward(id, 5, fake);
        Assert.Equal(flies, TryFlyResource(reward, new Vector3(10, 10, 0)));
        Assert.Equal(flies, host.Manager.GetEffectRoot().ChildCount > 0);
        // The effect root already holds the icons here, so this proves that starting a flight
        // commits nothing by itself.
        Assert.Empty(eco.commits);
        host.Run(3f);
        Assert.Equal(flies ? 5 : 0, eco.commits.Where(c => c.id == id).Sum(c => c.count));
    }

    [Fact]
    public void Clip_count_of_a_gem_uses_its_own_fake_flag_not_the_last_resolved_one()
    {
        // Resolves the gem as fake first, to leave behind the opposite of what the next call
        // needs. Five gems give 4 icons on the real ladder and 2 on the fake one, so a remembered
        // flag would show as the wrong count.
        ResolveFlyType(FakeRewardEconomy.GemId, true);
        Assert.Equal(4, CalcClipNum(FakeRewardEconomy.GemId, 5)); // gem ladder: 4-8 -> 4 icons
        ResolveFlyType(FakeRewardEconomy.GemId, false);
        Assert.Equal(2, CalcClipNum(FakeRewardEconomy.GemId, 5, isFake: true)); // fake-gem ladder: 2-5 -> 2
    }

    // One amount from every step of the coin ladder, and its edges.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(20)]
    [InlineData(21)]
    [InlineData(50)]
    [InlineData(51)]
    [InlineData(100)]
    [InlineData(1_000_003)]
    public void Coin_flight_commits_one_piece_per_icon_and_the_pieces_sum_to_the_reward(int count)
    {
        var feedback = new List<FlyType>();
        Action<FlyType> onFeedback = feedback.Add;
        // The listener is reached through a static lookup rather than owned by this instance, so
        // the finally block takes it off even when an assertion throws.
        MessageCenter.Get<MSG.UI_REWARD_PARTICLE_FEEDBACK>().AddListener(onFeedback);
        try
        {
            bool finished = false;
            UIFlyManager.Instance.FlyReward(FakeRewardEconomy.Reward(FakeRewardEconomy.CoinId, count))
                .SetWorldFrom(new Vector3(10, 10, 0)).SetWorldTo(new Vector3(300, 600, 0)).Apply(() => finished = true);
            // The expected number comes from the method the ladder test pins with literal values;
            // here it only has to agree with the icons, commits and feedback messages.
            int icons = CalcClipNum(FlyType.Coin, count);
            Assert.Equal(icons, host.Manager.GetEffectRoot().ChildCount);
            Assert.Empty(eco.commits);
            // The time allowed grows with the icons: 1.3 seconds for one, 2.4 seconds for twelve.
            host.Run(1.2f + 0.1f * icons);
            Assert.True(finished);
            Assert.Equal(count, eco.commits.Sum(c => c.count));
            // Holds for a reward of zero too: its single icon commits one piece of 0.
            Assert.Equal(icons, eco.commits.Count);
            Assert.Equal(icons, feedback.Count(f => f == FlyType.Coin));
            Assert.Equal(0, host.Manager.GetEffectRoot().ChildCount);
        }
        finally
        {
            MessageCenter.Get<MSG.UI_REWARD_PARTICLE_FEEDBACK>().RemoveListener(onFeedback);
        }
    }

    [Fact]
    public void Hundred_coins_commit_shrinking_pieces_and_the_last_icon_carries_the_rest()
    {
        UIFlyManager.Instance.FlyReward(FakeRewardEconomy.Reward(FakeRewardEconomy.CoinId, 100)).Apply(null);
        host.Run(2.5f);
        // The pieces match a twelfth of what is left, rounded down: 100 / 12 gives 8, then 92 / 12
        // gives 7, and so on. The first eleven add up to 59, so the twelfth carries 41.
        Assert.Equal(new[] { 8, 7, 7, 6, 6, 5, 5, 4, 4, 4, 3, 41 }, eco.commits.Select(c => c.count));
    }

    [Fact]
    public void Icons_fly_to_the_latest_enabled_target_and_fall_back_when_it_is_disabled()
    {
        var layer = host.Manager.LayerRoot(UILayer.Status);
        var a = Node.CreateUI("A", layer);
        // The node stays inactive while the component is added and given its type, so the target
        // is already a coin target when it is switched on.
        a.SetActive(false);
        a.LocalPosition = new Vector3(100, 0, 0);
        a.AddComponent<MBFlyTarget>().type = FlyType.Coin;
        a.SetActive(true);
        var b = Node.CreateUI("B", layer);
        b.SetActive(false);
        b.LocalPosition = new Vector3(-100, 0, 0);
        b.AddComponent<MBFlyTarget>().type = FlyType.Coin;
        b.SetActive(true);
        host.Step();
        // Guards the checks below: if both nodes shared a position, they could not tell which
        // target was chosen.
        Assert.NotEqual(a.Position, b.Position);
        Assert.Equal(b.Position, ResolveFlyTarget(FlyType.Coin));
        b.SetActive(false);
        Assert.Equal(a.Position, ResolveFlyTarget(FlyType.Coin));
        a.SetActive(false);
        Assert.False(GetFlyTarget(FlyType.Coin, out var none));
        Assert.Equal(Vector3.Zero, none);
    }

    [Fact]
    public void Icons_destroyed_before_they_land_still_hand_over_the_whole_reward()
    {
        UIFlyManager.Instance.FlyReward(FakeRewardEconomy.Reward(FakeRewardEconomy.CoinId, 30)).Apply(null);
        host.StepUntil(() => host.Manager.GetEffectRoot().ChildCount > 0, "the flying icons");
        var root = host.Manager.GetEffectRoot();
        // Counts down so that the indexes still to visit stay valid if a destroyed child leaves
        // the list at once.
        for (int i = root.ChildCount - 1; i >= 0; i--) root.GetChild(i).Destroy();
        host.Run(3f);
        Assert.Equal(30, eco.commits.Sum(c => c.count));
    }

    [Fact]
    public void A_merge_item_flies_as_one_icon_and_commits_on_landing_even_when_the_flight_is_cut_short()
    {
        UIRewardUtility.FlyReward(FakeRewardEconomy.Reward(FakeRewardEconomy.ItemId, 1), Vector3.Zero, 100);
        Assert.Empty(eco.commits);
        host.Run(0.9f);
        Assert.Equal(new[] { (FakeRewardEconomy.ItemId, 1, false) }, eco.commits);

        // Empties the list so that the last check sees the wallpaper's commits alone and would
        // catch a second one.
        eco.commits.Clear();
        UIRewardUtility.FlyReward(FakeRewardEconomy.Reward(FakeRewardEconomy.WallpaperId, 1), Vector3.Zero, 100);
        host.StepUntil(() => host.Manager.GetEffectRoot().ChildCount > 0, "the flying icon");
        // The icon's object goes away mid-flight: the reward is committed anyway, once.
        host.Manager.GetEffectRoot().GetChild(0).SetActive(false);
        host.Run(1f);
        Assert.Equal(new[] { (FakeRewardEconomy.WallpaperId, 1, false) }, eco.commits);
    }

    [Fact]
    public void A_plain_flight_on_a_reused_slice_is_not_fake()
    {
        UIFlyManager.Instance.FlyReward(FakeRewardEconomy.Reward(FakeRewardEconomy.GemId, 1, fake: true)).Apply(null);
        host.Run(1.5f);
        // The fake flight has had its time to end, so its slice can be handed out again. The flag
        // and the split are read before Apply, while the slice is still being set up.
        var slice = UIFlyManager.Instance.FlyCommon(FakeRewardEconomy.GemId, 5);
        Assert.False(slice.isFake);
        Assert.Equal(4, slice.splitNum); // gem ladder, not the fake-gem one
        // Starts and runs out the flight so that the slice is not left half configured.
        slice.Apply(null);
        host.Run(1.5f);
    }
}
