/*
 * Drives the level manager of a new MainBoardFixture through experience gains, level-ups and the
 * loading of a save. Each test makes its own fixture, and the change log must be open before the
 * first level-up to catch its message.
 */
using EL;

namespace SolvaneMerge.Tests.MainBoard;

public sealed class MergeLevelTests : MainBoardTest
{
    [Fact]
    public void Levels_rise_one_step_per_call_keep_the_surplus_and_grant_their_rewards()
    {
        var f = new MainBoardFixture().StartNewPlayer();
        var lv = f.m.mergeLevelMan;
        var energy = f.m.mergeEnergyMan;
        using var changes = new MessageLog<int>(MessageCenter.Get<MSG.GAME_MERGE_LEVEL_CHANGE>());
        // The two steps cost 10 and 25: 40 less 10 leaves 30 at level 2, and 30 less 25 leaves 5
        // at level 3.
        lv.AddExp(40, GameAction.Cheat);
        var rewards = new List<RewardCommitData>();

        Assert.True(lv.TryLevelup(rewards));
        Assert.Equal((2, 30), (lv.level, lv.exp));
        var r = Assert.Single(rewards);
        Assert.Equal((31, 5, GameAction.MergeLevelup), (r.rewardId, r.rewardCount, r.reason));
        // The five granted units count on top of the starting 100 before the reward is committed.
        Assert.Equal(105, energy.energyAfterFly);
        Assert.Equal(0, f.rewards.contextDepth);

        Assert.True(lv.TryLevelup(rewards));
        Assert.Equal((3, 5), (lv.level, lv.exp));
        Assert.Single(rewards);                       // level 3 grants nothing
        Assert.False(lv.TryLevelup(rewards));         // no row for level 4
        Assert.Equal((3, 5), (lv.level, lv.exp));
        // Each message carries the level being left, and the refused third call sends none.
        Assert.Equal([1, 2], changes.items);
    }

    [Fact]
    public void Flying_experience_counts_only_after_it_lands()
    {
        var f = new MainBoardFixture().StartNewPlayer();
        var lv = f.m.mergeLevelMan;
        // Begun but not committed; the 10 points exactly cover the first step.
        var r = f.rewards.BeginReward(30, 10, GameAction.Cheat, RewardFlags.None);
        Assert.True(lv.canLevelupAfterFly);
        Assert.False(lv.canLevelup);
        Assert.False(lv.TryLevelup([]));
        f.rewards.CommitReward(r);
        Assert.True(lv.TryLevelup([]));
    }

    [Fact]
    public void A_saved_level_below_two_loads_as_level_one()
    {
        var f = new MainBoardFixture().LoadConfig();
        var user = MainBoardFixture.NewArchive();
        // Level 0 is raised to 1 while the 7 points are kept, so the next row is level 2.
        user.PlayerBaseData.Level = 0;
        user.PlayerBaseData.Exp = 7;
        f.SetData(user);
        Assert.Equal((1, 7, 2), (f.m.mergeLevelMan.level, f.m.mergeLevelMan.exp, f.m.mergeLevelMan.nextLevelConfig!.Level));
    }
}
