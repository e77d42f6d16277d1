/*
 * Checks the cached player profile and the batching queue that refreshes it, without starting a
 * game. The clock is the mNow field, read through the context's delegate, so a test moves time by
 * assigning it, and kMe decides which record is the player's own. A profile part carries an update
 * stamp and an access stamp, and the tests compare both to tell a request from a fill. The queue
 * tests pass Worker.Process as the fetch; its task stays open until the test resolves it, and the
 * next Update shows how the queue reacted.
 */
using Gamekitdata;
using GameNet;

namespace SolvaneMerge.Tests.Social;

/// <summary>The cached profile's stamps and fills, and the batch queue that refreshes profiles.</summary>
public sealed class GameUserInfoTests
{
    const ulong kMe = 7;
    /// <summary>
    /// The lambda in Context reads this at call time, so assigning it moves the clock for records
    /// already made. xUnit builds a new instance for each test, so the value starts at 1000 again.
    /// </summary>
    long mNow = 1_000;
    /// <summary>
    /// The fixed local date is what an online player's lastOnline is compared with below, which
    /// keeps that check free of the real clock.
    /// </summary>
    UserInfoContext Context() => new(() => mNow, () => kMe, () => new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Local));

    [Fact]
    public void Reading_another_players_part_stamps_its_access_and_the_own_record_is_never_stamped()
    {
        var other = new GameUserInfo(Context(), 42);
        var mine = new GameUserInfo(Context(), kMe);
        // The read itself is the tested action: the getter stamps the basic part with 1000, while
        // the online part, which nobody read, stays at 0.
        _ = other.name;
        _ = mine.name;
        Assert.Equal(1_000, other.mBasicInfo.__lastDataAccess);
        Assert.Equal(0, other.mOnlineInfo.__lastDataAccess);
        Assert.Equal(0, mine.mBasicInfo.__lastDataAccess);

        // A setter only stores.
        mNow = 1_500;
        other.name = "Ann";
        // The clock already stands at 1500, so a setter that stamped would show 1500 here.
        Assert.Equal(1_000, other.mBasicInfo.__lastDataAccess);
        Assert.Equal(0, other.mBasicInfo.__lastDataUpdate);
    }

    [Fact]
    public void Asking_whether_a_part_is_ready_is_the_request_to_fetch_it_until_it_is_filled()
    {
        var u = new GameUserInfo(Context(), 42);
        Assert.False(u.IsInfoReady(GameUserInfoFieldType.BasicInfo));
        Assert.Equal(1_000, u.mBasicInfo.__lastDataAccess);

        u.CopyFrom(new PlayerOpenInfo { Uid = 42, Zxid = "z42", BaseData = new PlayerBaseData { Name = "Ann", Level = 3 }, IsOnline = true });
        mNow = 1_200;
        Assert.True(u.IsInfoReady(GameUserInfoFieldType.BasicInfo));
        // At 1200 the part is filled, so the question leaves the access stamp at the 1000 of the
        // first one.
        Assert.Equal(1_000, u.mBasicInfo.__lastDataAccess);

        // Invalidated: never filled again and read now, so the next refresh pass takes it.
        u.Invalidate(GameUserInfoFieldType.BasicInfo);
        Assert.False(u.mBasicInfo.isReady);
        Assert.Equal(1_200, u.mBasicInfo.__lastDataAccess);

        // A failed fetch counts as filled now.
        mNow = 1_300;
        u.SetUpdateError(GameUserInfoFieldType.BasicInfo);
        Assert.Equal(1_300, u.mBasicInfo.__lastDataUpdate);
        // The name outlives both the invalidation and the failed fetch, which touch the stamps and
        // leave the data.
        Assert.Equal("Ann", u.mBasicInfo.name);
    }

    [Fact]
    public void A_part_type_outside_the_three_is_never_ready_and_changes_nothing()
    {
        var u = new GameUserInfo(Context(), 42);
        // The cast makes an enum value with no part behind it: the lookup gives null, and the
        // calls after it must neither throw nor stamp anything.
        Assert.Null(u.GetInfoTimeoutData((GameUserInfoFieldType)7));
        Assert.False(u.IsInfoReady((GameUserInfoFieldType)7));
        u.Invalidate((GameUserInfoFieldType)7);
        u.SetUpdateError((GameUserInfoFieldType)7);
        Assert.All(new GameUserInfo.TimeoutData[] { u.mBasicInfo, u.mOnlineInfo, u.mRelationInfo }, p => Assert.Equal((0L, 0L), (p.__lastDataUpdate, p.__lastDataAccess)));
    }

    [Fact]
    public void A_server_profile_without_base_data_fills_empty_texts_and_an_offline_player_shows_the_last_sync_in_utc()
    {
        var u = new GameUserInfo(Context(), 0);
        // The record starts with id 0 and takes 9 from the message. BaseData is null here, so the
        // texts must come out empty and not null, and LastSync 0 must map to the Unix epoch.
        u.CopyFrom(new PlayerOpenInfo { Uid = 9, IsOnline = false, LastSync = 0 });
        Assert.Equal(9UL, u.id);
        Assert.Equal(("", "", 0, 0), (u.mBasicInfo.name, u.mBasicInfo.avatar, u.mBasicInfo.level, u.mBasicInfo.orderCount));
        Assert.Equal(1_000, u.mBasicInfo.__lastDataUpdate);
        Assert.False(u.mOnlineInfo.isOnline);
        Assert.Equal(DateTime.UnixEpoch, u.mOnlineInfo.lastOnline);
        Assert.Equal(DateTimeKind.Utc, u.mOnlineInfo.lastOnline.Kind);
        Assert.Equal(1_000, u.mOnlineInfo.__lastDataUpdate);

        u.CopyFrom(new PlayerOpenInfo { Uid = 9, IsOnline = true });
        Assert.True(u.mOnlineInfo.isOnline);
        // DateTime equality compares ticks and ignores the kind, so this literal without a kind
        // matches the context's local date.
        Assert.Equal(new DateTime(2024, 1, 2, 3, 4, 5), u.mOnlineInfo.lastOnline);
    }

    [Fact]
    public void Copying_another_record_shares_its_basic_and_online_parts_and_keeps_the_relationship()
    {
        var a = new GameUserInfo(Context(), 5);
        a.SetRelation(FriendRelationshipStatus.Friend);
        var b = new GameUserInfo(Context(), 5) { createTs = 77 };
        b.CopyFrom(new PlayerOpenInfo { Uid = 5, BaseData = new PlayerBaseData { Name = "Bo" } });
        a.CopyFrom(b);
        // Same instance, not equal values: both records now hold one part, so a value written into
        // it through one shows in the other.
        Assert.Same(b.mBasicInfo, a.mBasicInfo);
        Assert.Same(b.mOnlineInfo, a.mOnlineInfo);
        Assert.Equal(77, a.createTs);
        Assert.Equal(FriendRelationshipStatus.Friend, a.mRelationInfo.relation);
    }

    [Fact]
    public void The_own_saved_profile_counts_every_part_as_filled()
    {
        var u = new GameUserInfo(Context(), 0);
        // The save sets no online state here, so the online flag and the stamps of the online and
        // relation parts come from the copy itself.
        u.CopyFrom(new User { Uid = kMe, PlayerBaseData = new PlayerBaseData { Name = "Me", Avatar = "3", Level = 4, FinishOrderCount = 8 } });
        Assert.Equal(("Me", "3", 4, 8), (u.name, u.avatar, u.level, u.orderCount));
        Assert.True(u.mOnlineInfo.isOnline);
        Assert.All(new GameUserInfo.TimeoutData[] { u.mBasicInfo, u.mOnlineInfo, u.mRelationInfo }, p => Assert.Equal(1_000, p.__lastDataUpdate));
    }

    [Fact]
    public void Played_days_count_one_unit_per_144_seconds_and_missing_figures_show_a_dash()
    {
        // A start time of 0 means no figure; without that case the result would be 10,000 / 144 =
        // 69.
        Assert.Equal("-", UserInfoUtility.GetUserPlayedDayString(0, 10_000));
        // 288 / 144 is exactly 2, while 287 / 144 = 1.99 gives 1, so a begun unit does not count.
        // EndsWith leaves the text before the number open.
        Assert.EndsWith("2", UserInfoUtility.GetUserPlayedDayString(10_000 - 288, 10_000));
        Assert.EndsWith("1", UserInfoUtility.GetUserPlayedDayString(10_000 - 287, 10_000));
        // Id 0 gives the dash although the lookup would return a config; id 3 gives it because the
        // lookup returns null.
        Assert.Equal("-", UserInfoUtility.GetUserIslandString(0, _ => new Config.ObjBasicConfig { Name = "x" }));
        Assert.Equal("-", UserInfoUtility.GetUserIslandString(3, _ => null));
    }

    // ---- the refresh queue ------------------------------------------------------------------------

    sealed class Worker
    {
        public readonly List<List<ulong>> batches = new();
        public AsyncUserProcessQueue.Task? last;

        public AsyncUserProcessQueue.Task Process(List<ulong> ids)
        {
            // Copied, so the record keeps the batch as it was sent whatever the queue does with
            // its list afterwards.
            batches.Add([.. ids]);
            return last = new AsyncUserProcessQueue.Task();
        }
    }

    [Fact]
    public void A_uid_waiting_or_in_flight_is_queued_once()
    {
        var w = new Worker();
        var q = new AsyncUserProcessQueue(w.Process, "test");
        q.AddToProcessQueue(1);
        q.AddToProcessQueue(1);
        q.AddToProcessQueue(2);
        q.Update();
        Assert.Equal([[1UL, 2]], w.batches);

        // The first batch is still unresolved, so uid 1 counts as in flight: it does not enter the
        // waiting list and Update has nothing to send.
        q.AddToProcessQueue(1);
        Assert.Empty(q.waiting);
        q.Update();
        Assert.Single(w.batches);

        // Uid 3 is withdrawn before it leaves, so when the first batch succeeds with nothing to
        // redo, Update finds no work.
        q.AddToProcessQueue(3);
        q.RemoveFromProcessQueue(3);
        w.last!.Success(null);
        q.Update();
        Assert.Single(w.batches);
    }

    [Fact]
    public void A_failed_batch_leaves_again_after_the_uids_that_were_waiting_and_a_success_may_name_uids_to_redo()
    {
        var w = new Worker();
        var q = new AsyncUserProcessQueue(w.Process, "test");
        q.AddToProcessQueue(5);
        q.AddToProcessQueue(6);
        q.Update();
        q.AddToProcessQueue(7);
        // Uid 7 joined while 5 and 6 were in flight; the failure puts those two behind it, giving
        // 7, 5, 6.
        w.last!.Fail("down", 4);
        q.Update();
        Assert.Equal([7UL, 5, 6], w.batches[1]);

        // Of the batch 7, 5, 6 the success names 6 to redo, so the next batch holds 6 alone.
        w.last!.Success([6]);
        q.Update();
        Assert.Equal([6UL], w.batches[2]);
    }
}
