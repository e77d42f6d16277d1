/*
 * Exercises a ZodiacEvent built from configuration rows in an ActivityFixture, from recording a
 * time to claiming, uploading, saving and resetting. Times go in as milliseconds and are kept as
 * whole tenths of a second, so 45678 is stored as 456 and reads back as 45600. Levels are
 * addressed by a zero-based index into the rows sorted by Sort, so index 0 is the row with Sort 1.
 * Tests that need special rows change the fixture's tables before they call Event().
 */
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

    /// <summary>
    /// Takes the event from the fixture by its activity type and fails with a null result if none
    /// was dispatched. Rows a test wants the event to start with must be in place before this call.
    /// </summary>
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
        // 40012 ms is cut to 400 tenths, which beats the stored 456. The 51234 before it gave 512
        // tenths, so it changed nothing and left no entry in the queue.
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
        // 99 ms is cut to 0 tenths, and a record of 0 does not count as played, so the next level
        // stays locked. From 100 ms on a tenth would remain.
        e.UpdateLevelRecordMS(0, 99);
        Assert.False(e.IsLevelPlayed(0));
        Assert.False(e.IsLevelUnlocked(1));
        e.UpdateLevelRecordMS(0, 45678);
        Assert.True(e.IsLevelUnlocked(1));
        Assert.False(e.IsLevelUnlocked(2));
        // Index 3 is one past the last of the three levels, and it is answered with false instead
        // of an exception.
        Assert.False(e.IsLevelUnlocked(3));
    }

    [Fact]
    public void The_total_counts_only_once_every_level_was_played()
    {
        var e = Event();
        e.UpdateLevelRecordMS(0, 45678);
        // Level 2 is still locked here, yet its time is accepted: recording does not check the
        // unlock order. The total stays 0 because level 1 has no time, and becomes 456 + 400 + 120
        // = 976 once it has one.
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
        // Levels 1 and 2 have no time, so the claimed level 0 was the only one that could have
        // offered a reward.
        Assert.False(e.HasRewardToClaim);
    }

    /// <summary>Every reward text of the level is begun, in order, as it reads: a missing or unreadable part as 0.</summary>
    [Theory]
    [InlineData("1001:5", 1001, 5)]
    [InlineData("1001", 1001, 0)]
    [InlineData("gem:5", 0, 5)]
    public void A_claim_begins_every_reward_text_of_the_level_as_it_reads(string text, int id, int count)
    {
        // The text goes between the level's two valid rewards, so the expected list shows both
        // that a bad text does not stop the ones after it and that the order is kept.
        f.reports.zodiac.Single(z => z.EventId == 9001 && z.Sort == 1).Reward.Insert(1, text);
        var e = Event();
        e.UpdateLevelRecordMS(0, 45678);
        var rewards = new List<RewardCommitData>();
        Assert.True(e.TryClaimLevelReward(0, rewards));
        Assert.Equal([(5, 10), (id, count), (1, 2)], rewards.Select(r => (r.rewardId, r.rewardCount)));
    }

    /// <summary>The zodiac event with a track of three steps, one per claimed level, each paying some coins.</summary>
    ZodiacEvent EventWithTrack()
    {
        // The detail row points to bar 1, whose nodes 11, 12 and 13 are reached at values 1, 2 and
        // 3 and pay 100, 200 and 300 of reward 5. All of this is filled in before Event() is
        // called, and the MainTrack check stops a test from running without a track.
        f.tables.details.Single(d => d.ActId == 9).TaskBarStartID = 1;
        var bar = new SEBar { Id = 1, MaxValue = 3 };
        bar.RewardIDs.AddRange([11, 12, 13]);
        f.tables.bars[1] = bar;
        for (int i = 1; i <= 3; i++)
        {
            var node = new SEBarReward { Id = 10 + i, Value = i };
            node.Reward.Add("5:" + (100 * i));
            f.tables.nodes[10 + i] = node;
        }
        var e = Event();
        Assert.NotNull(e.MainTrack);
        return e;
    }

    [Fact]
    public void A_claim_moves_the_track_to_the_claimed_count_and_pays_for_the_season_event()
    {
        var e = EventWithTrack();
        e.UpdateLevelRecordMS(0, 45678);
        e.UpdateLevelRecordMS(1, 40012);
        var rewards = new List<RewardCommitData>();
        // Level 1 is claimed before level 0 to show that the track holds the number of claimed
        // levels, not the index of the last one. The refused third claim leaves it at 2.
        Assert.True(e.TryClaimLevelReward(1, rewards));
        Assert.Equal(1, e.MainTrack!.value);
        Assert.True(e.TryClaimLevelReward(0, rewards));
        Assert.Equal(2, e.MainTrack.value);
        Assert.False(e.TryClaimLevelReward(0, rewards));
        Assert.Equal(2, e.MainTrack.value);
        Assert.All(rewards, r => Assert.Equal(GameAction.SeasonEvent, r.reason));
        Assert.Equal(89, (int)GameAction.SeasonEvent);
    }

    [Fact]
    public void Claiming_all_pays_the_played_levels_in_level_order_then_what_the_track_passed()
    {
        var e = EventWithTrack();
        e.UpdateLevelRecordMS(2, 12000);
        e.UpdateLevelRecordMS(0, 45678);
        var rewards = new List<RewardCommitData>();
        Assert.True(e.TryResolveUnclaimedReward(rewards));
        // The times came in as level 2, then level 0, but payment goes by level index and skips
        // the unplayed level 1. Two claims bring the track to 2, which passes the nodes worth 100
        // and 200 but not the one worth 300.
        Assert.Equal([(5, 10), (1, 2), (5, 50), (5, 100), (5, 200)], rewards.Select(r => (r.rewardId, r.rewardCount)));
        Assert.True(e.IsLevelClaimed(0) && e.IsLevelClaimed(2));
        Assert.Equal(2, e.MainTrack!.value);
        Assert.False(e.TryResolveUnclaimedReward(rewards));
        Assert.True(f.Logged(LogLevel.Warning, "[zodiac] TryResolveUnclaimedReward no farther reward"));
    }

    /// <summary>A level without a result, and a result past the last listed level, are refused with their warnings.</summary>
    [Theory]
    [InlineData(0, "[zodiac] level 0 scroe invalid")]
    [InlineData(3, "[zodiac] level 3 missing config")]
    public void A_claim_without_a_result_or_a_level_row_is_refused_with_a_warning(int idx, string warning)
    {
        var e = Event();
        // This gives index 3 a time although only indexes 0 to 2 have rows. Each case is therefore
        // refused for its own reason: index 0 has a row but no time, index 3 a time but no row.
        e.UpdateLevelRecordMS(3, 5000);
        var rewards = new List<RewardCommitData>();
        Assert.False(e.TryClaimLevelReward(idx, rewards));
        Assert.Empty(rewards);
        Assert.True(f.Logged(LogLevel.Warning, warning));
        Assert.False(e.IsLevelClaimed(idx));
    }

    [Fact]
    public void A_level_list_found_empty_is_looked_up_again_and_found_once_the_rows_come()
    {
        var rows = f.reports.zodiac.Where(z => z.EventId == 9001).ToList();
        f.reports.zodiac.RemoveAll(z => z.EventId == 9001);
        var e = Event();
        // This query makes the event look for its levels while none are listed. The empty answer
        // must not be kept, or the rows added next would stay unseen.
        Assert.False(e.IsLevelUnlocked(0));
        f.reports.zodiac.AddRange(rows);
        Assert.True(e.IsLevelUnlocked(0));
        Assert.Equal([1, 2, 3], e.levelConfigList.Select(l => l.Sort));
    }

    /// <summary>No time can be zero or below: such a result is neither kept nor queued for upload.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(-45678)]
    [InlineData(long.MinValue)]
    public void An_impossible_time_is_neither_recorded_nor_queued(long score)
    {
        var e = Event();
        e.UpdateLevelRecordMS(0, score);
        // -100 is what a level without any record reads as, so a caller must not take the returned
        // value for a time without checking that the level was played.
        Assert.Equal(-100, e.GetLevelRecordMS(0));
        Assert.Empty(e.syncQueue);
        e.UpdateLevelRecordMS(0, 45678);
        Assert.Equal(45600, e.GetLevelRecordMS(0));
    }

    [Fact]
    public void After_a_restore_every_unconfirmed_result_is_queued_again_with_the_current_total()
    {
        var e = Event();
        e.UpdateLevelRecordMS(0, 45678);
        e.UpdateLevelRecordMS(1, 40012);
        e.UpdateLevelRecordMS(2, 12000);
        // Confirms level 1 with the same 400 tenths that are stored, so it is left out of the
        // queue after the reload. Levels 0 and 2 come back with the total 976, although level 0
        // was first queued with a total of 0.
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
        // The rewards go into a throwaway list, since only the claimed state matters here. Level 2
        // is open at this point because levels 0 and 1 both have times, which gives the reset
        // something to undo.
        Assert.True(e.TryClaimLevelReward(0, []));
        Assert.True(e.IsLevelUnlocked(2) && e.Phase > 0);

        EventDebugResetAll.ResetAll(f.man);

        Assert.Empty(e.levelRecord);
        Assert.False(e.IsLevelPlayed(0));
        Assert.False(e.IsLevelUnlocked(1));
        Assert.Equal(0, e.Phase);
    }
}
