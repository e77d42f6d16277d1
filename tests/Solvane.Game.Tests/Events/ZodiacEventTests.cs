using Config;
using EL;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>The zodiac event: best times per level (lower is better), levels unlocked in turn, each reward once, results queued for upload.</summary>
public sealed class ZodiacEventTests : IDisposable
{
    readonly ActivityFixture f = new();

    public ZodiacEventTests()
    {
        f.man.RegisterKind("ZodiacEvent", () => new ZodiacEvent());
        f.Row(9001, ActivityType.ZodiacEvent, actId: 9);
        // Three levels listed out of order; another event's level is not one of them.
        f.reports.zodiac.Add(new ZodiacLevelConfig { EventId = 9001, Sort = 2, Reward = { "5:30" } });
        f.reports.zodiac.Add(new ZodiacLevelConfig { EventId = 9001, Sort = 1, Reward = { "5:10", "1:2" } });
        f.reports.zodiac.Add(new ZodiacLevelConfig { EventId = 9001, Sort = 3, Reward = { "5:50" } });
        f.reports.zodiac.Add(new ZodiacLevelConfig { EventId = 9002, Sort = 1 });
    }

    public void Dispose() => f.Dispose();

    ZodiacEvent Event() => f.Dispatched<ZodiacEvent>(ActivityType.ZodiacEvent)!;

    [Fact]
    public void A_better_time_replaces_the_stored_one_and_a_worse_one_does_not()
    {
        var e = Event();
        Assert.Equal([1, 2, 3], e.levelConfigList.Select(l => l.Sort));
        e.UpdateLevelRecordMS(0, 45678);
        Assert.Equal(45600, e.GetLevelRecordMS(0));
        e.UpdateLevelRecordMS(0, 51234);
        Assert.Equal(45600, e.GetLevelRecordMS(0));
        e.UpdateLevelRecordMS(0, 40012);
        Assert.Equal(40000, e.GetLevelRecordMS(0));
        // Two improvements were queued, each with the total (0 while a level is unplayed).
        Assert.Equal([(0, 456, 0L), (0, 400, 0L)], e.syncQueue);
    }

    [Fact]
    public void A_result_under_a_tenth_of_a_second_counts_as_not_played_and_levels_unlock_in_turn()
    {
        var e = Event();
        Assert.True(e.IsLevelUnlocked(0));
        Assert.False(e.IsLevelUnlocked(1));
        e.UpdateLevelRecordMS(0, 99);
        Assert.False(e.IsLevelPlayed(0));
        Assert.False(e.IsLevelUnlocked(1));
        e.UpdateLevelRecordMS(0, 45678);
        Assert.True(e.IsLevelUnlocked(1));
        Assert.False(e.IsLevelUnlocked(2));
        Assert.False(e.IsLevelUnlocked(3));
    }

    [Fact]
    public void The_total_counts_only_once_every_level_was_played()
    {
        var e = Event();
        e.UpdateLevelRecordMS(0, 45678);
        e.UpdateLevelRecordMS(2, 12000);
        Assert.Equal(0, e.GetTotalScore());
        e.UpdateLevelRecordMS(1, 40012);
        Assert.Equal(456 + 400 + 120, e.GetTotalScore());
    }

    [Fact]
    public void Each_level_pays_once_and_moves_the_track_a_second_claim_is_logged_and_adds_nothing()
    {
        var e = Event();
        var rewards = new List<RewardCommitData>();
        Assert.False(e.TryClaimLevelReward(0, rewards)); // not played
        e.UpdateLevelRecordMS(0, 45678);
        Assert.True(e.TryClaimLevelReward(0, rewards));
        Assert.Equal([(5, 10), (1, 2)], rewards.Select(r => (r.rewardId, r.rewardCount)));
        Assert.All(rewards, r => Assert.Equal(RewardFlags.IsEventPriority, r.flags));
        Assert.False(e.TryClaimLevelReward(0, rewards));
        Assert.True(f.Logged(LogLevel.Warning, "[zodiac] level 0 already claimed"));
        Assert.Equal(2, rewards.Count);
        Assert.True(e.IsLevelClaimed(0));
        Assert.False(e.HasRewardToClaim);
    }

    /// <summary>Every reward text of the level is begun, in order, as it reads: a missing or unreadable part as 0.</summary>
    [Theory]
    [InlineData("1001:5", 1001, 5)]
    [InlineData("1001", 1001, 0)]
    [InlineData("gem:5", 0, 5)]
    public void A_claim_begins_every_reward_text_of_the_level_as_it_reads(string text, int id, int count)
    {
        f.reports.zodiac.Single(z => z.EventId == 9001 && z.Sort == 1).Reward.Insert(1, text);
        var e = Event();
        e.UpdateLevelRecordMS(0, 45678);
        var rewards = new List<RewardCommitData>();
        Assert.True(e.TryClaimLevelReward(0, rewards));
        Assert.Equal([(5, 10), (id, count), (1, 2)], rewards.Select(r => (r.rewardId, r.rewardCount)));
    }

    [Fact]
    public void After_a_restore_every_unconfirmed_result_is_queued_again_with_the_current_total()
    {
        var e = Event();
        e.UpdateLevelRecordMS(0, 45678);
        e.UpdateLevelRecordMS(1, 40012);
        e.UpdateLevelRecordMS(2, 12000);
        e.SetLevelRecordSyncState(1, 400);
        var m = f.ReloadWith(f.Save(), "ZodiacEvent", () => new ZodiacEvent());
        var back = m.Lookup<ZodiacEvent>(ActivityType.ZodiacEvent)!;
        Assert.Equal(40000, back.GetLevelRecordMS(1));
        Assert.Equal([(0, 456, 976L), (2, 120, 976L)], back.syncQueue);
    }

    [Fact]
    public void The_event_reset_forgets_every_level_played_locking_them_again_and_shows_its_start_notice_again()
    {
        var e = Event();
        e.MarkVisited();
        e.UpdateLevelRecordMS(0, 45678);
        e.UpdateLevelRecordMS(1, 30000);
        Assert.True(e.TryClaimLevelReward(0, []));
        Assert.True(e.IsLevelUnlocked(2) && e.Phase > 0);

        EventDebugResetAll.ResetAll(f.man);

        Assert.Empty(e.levelRecord);
        Assert.False(e.IsLevelPlayed(0));
        Assert.False(e.IsLevelUnlocked(1));
        Assert.Equal(0, e.Phase);
    }
}
