/*
 * Tests a PvpEvent with its token track, group ranking, own merge board, end-of-race chest and
 * race energy. PvpFixture lays the tables over a SeasonFixture and builds its own ActivityMan and
 * ActivityEnergyMan. Start() creates the event from the tables, EnterBoard() opens its board, and
 * Save() with Load() or Reload() stands for a restart. Boards, rewards, rankings and the clock
 * belong to the season fixture and outlive a reload, while the event's state has to come back
 * through the saved User. Ranking answers and delayed actions wait until a test releases them, so
 * each intermediate state can be checked.
 */
using Config;
using EL;
using GameNet;
using Merge;
using SolvaneMerge;
using SolvaneMerge.Tests;

namespace Solvane.Game.Tests.Events;

/// <summary>
/// A versus event on fixture rows: instance 600 020 of activity 70, its own board 4 entered through the season
/// fixture's entry item, token 803, a track 41 -> 42 with nodes at 10 and 30, then 20; items A and B give 2 and 0 points.
/// </summary>
public sealed class PvpFixture : IDisposable
{
    public const int Id = 600_020, ActId = 70, Token = 803, BoardId = 4, Entry = SeasonFixture.Entry;
    public readonly SeasonFixture s = new();
    /// <summary>
    /// The event reads this list and the energy list through delegates, so a test can empty either
    /// one before Start() to see a missing row handled.
    /// </summary>
    public readonly List<PvpConfig> pvp = [new() { ActId = ActId }];
    public readonly List<PvpEnergyConfig> energy = [Energy()];
    public readonly List<ISpawnBonusHandler> spawn = new();
    public readonly List<IDisposeBonusHandler> dispose = new();
    /// <summary>
    /// Delayed actions are kept here instead of being run. A test invokes them to play the moment
    /// when the delay is over.
    /// </summary>
    public readonly List<Action> later = new();
    public readonly List<string> messages = new();
    public GlobalConfig global = new();
    /// <summary>The race's energy; a test that loads into a new game makes a new one.</summary>
    public ActivityEnergyMan energyMan;
    /// <summary>
    /// The manager under test, separate from the one inside f. Load() replaces it, so a test should
    /// read it afresh after a reload.
    /// </summary>
    public ActivityMan man;
    readonly List<IDisposable> mSubs = new();

    public ActivityFixture f => s.f;

    public PvpFixture()
    {
        // Rows already in the table are dropped so that the versus event is the only one found.
        // Tests rely on this when they take the single activity record from a save.
        f.tables.basics.Clear();
        f.Row(Id, ActivityType.PvpEvent, actId: ActId);
        // Any detail already present for this activity goes first, so that the lookup by ActId can
        // only meet the one built below.
        f.tables.details.RemoveAll(d => d.ActId == ActId);
        var d = new SEDetailConfig { ActId = ActId, BoardId = BoardId, ExtendGift = Entry, TokenId = Token, TaskBarStartID = 41 };
        // These are the last places of each chest: place 1 earns 7001, places 2 and 3 earn 7002,
        // places 4 to 10 earn 7003, and place 11 earns nothing.
        d.GroupRankGetNum.AddRange([1, 3, 10]);
        d.GroupRankGetGift.AddRange([7001, 7002, 7003]);
        f.tables.details.Add(d);
        // Bar 41 takes 30 points, leads on to bar 42 and has two reward nodes. Bar 42 names 0 as
        // its next bar and so ends the track.
        s.Bar(41, 30, 42, 4101, 4102);
        s.Bar(42, 40, 0, 4103);
        s.Node(4101, 10, "5:10");
        s.Node(4102, 30, "1:2");
        s.Node(4103, 20, "5:50");
        energyMan = NewEnergy();
        man = NewManager();
        // Both messages go into one list, which shows their order as well as their number.
        mSubs.Add(MessageCenter.Get<MSG.GAME_PVP_EVENT_TOKEN_UPDATE>().Subscribe(() => messages.Add("update")));
        mSubs.Add(MessageCenter.Get<MSG.GAME_PVP_EVENT_TOKEN_VISUAL>().Subscribe(() => messages.Add("visual")));
    }

    /// <summary>
    /// Handler registration works on plain lists, so a test can count what is registered and see it
    /// removed. The energy delegate returns the field's current value, which lets a test swap in a
    /// new energy manager before loading.
    /// </summary>
    public PvpEventServices Services() => new()
    {
        pvpConfigs = () => pvp,
        energyConfigs = () => energy,
        pointOf = id => id == SeasonFixture.ItemA ? 2 : 0,
        registerSpawn = spawn.Add,
        unregisterSpawn = h => spawn.Remove(h),
        registerDispose = dispose.Add,
        unregisterDispose = h => dispose.Remove(h),
        after = (_, a) => later.Add(a),
        energy = () => energyMan,
    };

    /// <summary>Start 15, one point a minute up to 20, bought for 10 gems, then 20.</summary>
    static PvpEnergyConfig Energy()
    {
        // The race begins with 15 points and gains one each 60 seconds until it holds 20.
        var c = new PvpEnergyConfig { ActId = ActId, PvpEnergyStart = 15, PvpEnergyAutoMax = 20, PvpEnergyAutoSec = 60 };
        c.PvpEnergyPrice.AddRange([10, 20]);
        return c;
    }

    /// <summary>
    /// Time comes from the fixture's clock, so moving f.now moves the refill too. The config is the
    /// first energy row, or null once a test has emptied the list.
    /// </summary>
    public ActivityEnergyMan NewEnergy() => new(new ActivityEnergyServices
    {
        coins = SolvaneMerge.Tests.NotInThisTest.Manager<CoinMan>(), rewards = SolvaneMerge.Tests.NotInThisTest.Manager<RewardMan>(),
        tracking = NoRaceEnergyTracking.Instance,
        pvpEnergyConfig = () => energy.FirstOrDefault(),
        nowSeconds = () => f.now,
        localZoneDay = () => f.now / 86_400,
    });

    /// <summary>
    /// Each new manager gets the same tables, clock, boards and reward recorder. After a load the
    /// main board still holds what stood on it, which is what the clean-up of a leftover entry item
    /// is tested against.
    /// </summary>
    public ActivityMan NewManager()
    {
        var m = new ActivityMan(new ActivityServices
        {
            deviceClock = TimeProvider.System,
            // A game's neighbours the events here do not reach.
            goods = new NoExchangeGoods(), packs = new NoEventPacks(), history = new NoHistoryClient(),
            eventRows = new NoEventRows(), prizes = new NoPrizeDeliveries(),
            tables = f.tables, now = () => f.now, displayLevel = () => f.level, mapShown = () => f.onMap, text = k => k,
            localDay = ActivityMan.PlayDayOf, windows = f.windows, store = f.store, runModal = f.modal.Add,
            boards = s.boards, rewards = s.rewards, ranking = s.ranking, states = s.states, analytics = s.analytics,
            global = () => global,
        });
        m.RegisterKind("PvpEvent", () => new PvpEvent(Services()));
        return m;
    }

    /// <summary>
    /// The sync creates the event from the tables, and confirming the notice then starts it.
    /// Passing false leaves the race created but not started, a state in which its energy drops are
    /// still off.
    /// </summary>
    public PvpEvent Start(bool confirm = true)
    {
        man.SyncCheckLocal();
        var e = Assert.IsType<PvpEvent>(man.Lookup(ActivityType.PvpEvent));
        if (confirm) e.NoticePVP.ConfirmStart();
        return e;
    }

    /// <summary>The entry item stands on the main board and the event's own board is built.</summary>
    public void EnterBoard(PvpEvent e)
    {
        s.boards.Put(s.boards.main, Entry, 3, 3);
        // The tracer keeps counts of the items on the boards. It has to be invalidated after an
        // item is put down directly, or TryInit could look for the entry in outdated counts.
        s.boards.tracer.Invalidate();
        e.World!.TryInit();
        Assert.True(e.WorldActive);
    }

    public User Save()
    {
        var user = new User { PlayerGameData = new PlayerGameData() };
        man.FillData(user);
        return user;
    }

    /// <summary>
    /// Expects the race to survive the load and fails otherwise. A test where the race should be
    /// gone calls Load() and looks it up itself.
    /// </summary>
    public PvpEvent Reload(User user)
    {
        Load(user);
        return Assert.IsType<PvpEvent>(man.Lookup(ActivityType.PvpEvent));
    }

    /// <summary>Loads the saved game into a new manager, as a restart does.</summary>
    public void Load(User user)
    {
        man = NewManager();
        man.SetData(user);
        man.OnPostSetUserData();
    }

    public void Dispose()
    {
        // The subscriptions sit in a static message centre, so without this they would outlive the
        // fixture and go on adding to its list.
        foreach (var sub in mSubs) sub.Dispose();
        s.Dispose();
    }
}

/// <summary>The versus event: tokens and ranking, the board's handlers, entering its board, the ending notice, save.</summary>
public sealed class PvpEventTests
{
    [Fact]
    public void Tokens_move_the_track_raise_the_score_and_the_first_ones_join_a_group_once()
    {
        using var p = new PvpFixture();
        var e = p.Start();
        e.AddToken(PvpFixture.Token, 12);
        Assert.Equal(12, e.TokenScore);
        Assert.Equal(12, e.MainTrack!.value);
        Assert.Single(p.s.ranking.sent);
        Assert.Equal(RankingBoard.Group, p.s.ranking.sent[0].board);
        // The windows hear of the gain at once; its animation cue comes later.
        Assert.Equal(["update"], p.messages);
        Assert.Single(p.later);
        // Runs the stored action by hand, as if the delay had passed.
        p.later[0]();
        Assert.Equal(["update", "visual"], p.messages);

        e.AddToken(PvpFixture.Token, 5);
        Assert.Equal(17, e.TokenScore);
        // The score rises to 17 but no second request goes out: the group was joined with the
        // first tokens.
        Assert.Single(p.s.ranking.sent);
    }

    [Fact]
    public void A_token_of_another_id_changes_nothing_and_is_logged()
    {
        using var p = new PvpFixture();
        var e = p.Start();
        e.AddToken(801, 10);
        Assert.Equal(0, e.TokenScore);
        Assert.Equal(0, e.MainTrack!.value);
        Assert.Empty(p.messages);
        Assert.True(p.f.Logged(LogLevel.Warning, "Token commit (801|10) id mismatch 803"));
    }

    [Fact]
    public void The_track_halts_at_each_reached_reward_until_it_is_claimed()
    {
        using var p = new PvpFixture();
        var e = p.Start();
        var t = e.MainTrack!;
        // Nothing is paid before the points reach a reward.
        e.AddToken(PvpFixture.Token, 4);
        // The step is large enough to bring the track as far as it may go. With 4 points the first
        // node at 10 is out of reach, so nothing stops it.
        t.UpdateStep(100, null, manual: true);
        Assert.False(t.ClaimStop);
        // The total is now 15, past the node at 10 but short of the one at 30. The track halts at
        // the first until it is claimed, then runs on to 15 and comes to rest.
        e.AddToken(PvpFixture.Token, 11);
        t.UpdateStep(100, null, manual: true);
        Assert.True(t.ClaimStop);
        // Reaching a node pays nothing by itself. The reward is handed out only through
        // TryClaimNext.
        Assert.Empty(p.s.rewards.committed);
        var claimed = new List<RewardInfo>();
        Assert.True(t.TryClaimNext(claimed));
        Assert.Equal(5, Assert.Single(claimed).data!.rewardId);
        t.UpdateStep(100, null, manual: true);
        Assert.False(t.ClaimStop);
        Assert.True(t.Stable);
    }

    [Fact]
    public void The_ranking_record_holds_only_the_group_score_and_only_once_the_player_has_one()
    {
        using var p = new PvpFixture();
        var e = p.Start();
        var map = new Dictionary<int, Gamekitdata.RankingState>();
        e.FillRanking(map);
        Assert.Empty(map);

        e.AddToken(PvpFixture.Token, 7);
        e.FillRanking(map);
        var state = map[(int)ActivityType.PvpEvent];
        Assert.Equal(PvpFixture.Id, state.ActivityId);
        Assert.Equal([(int)RankingType.RankingGroup], state.Data.Keys);
        Assert.Equal(7, state.Data[(int)RankingType.RankingGroup].Value);

        // Hidden group rankings are not reported.
        p.global.GroupRankingHide = true;
        // Emptied so that the entry from the call before cannot be taken for a new report. The
        // global setting is read at each call, which is why changing it halfway through the test
        // works.
        map.Clear();
        e.FillRanking(map);
        Assert.Empty(map);
    }

    [Fact]
    public void Save_and_restore_keep_the_score_the_track_and_the_ending_notice_count()
    {
        using var p = new PvpFixture();
        var e = p.Start();
        p.EnterBoard(e);
        // The handlers must exist before the save, as their parameters are expected in the record.
        e.SetupBonusHandler();
        e.AddToken(PvpFixture.Token, 9);
        e.EndingNoticeCount = 2;
        var user = p.Save();
        var record = user.PlayerGameData.ActivityData.Single();
        // The notice count is stored under record id 6. Using another id would make existing saves
        // lose it.
        Assert.Equal(2, RecordStateHelper.ReadInt(6, record.AnyState));
        Assert.NotNull(record.HandlerParams);

        var back = p.Reload(user);
        Assert.Equal(9, back.TokenScore);
        Assert.Equal(9, back.MainTrack!.value);
        Assert.Equal(2, back.EndingNoticeCount);
        Assert.True(back.WorldActive);
        // A started event on its own board has its handlers back after the restore.
        Assert.NotNull(back.bonusHandler);
    }

    /// <summary>
    /// Each case empties one of the two lists. With no output row the log names PvpConfig, with no
    /// energy row it names PvpEnergyConfig, and in both cases the manager holds no event
    /// afterwards.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_missing_output_or_energy_row_leaves_the_event_unset_with_the_row_named(bool pvpRow, bool energyRow)
    {
        using var p = new PvpFixture();
        if (!pvpRow) p.pvp.Clear();
        if (!energyRow) p.energy.Clear();
        p.man.SyncCheckLocal();
        Assert.Null(p.man.Lookup(ActivityType.PvpEvent));
        Assert.True(p.f.Logged(LogLevel.Error, $"failed to find {(pvpRow ? "PvpEnergyConfig" : "PvpConfig")} with act id {PvpFixture.ActId}"));
    }

    [Fact]
    public void Produced_items_on_the_event_board_give_their_points_and_nothing_elsewhere()
    {
        using var p = new PvpFixture();
        var e = p.Start();
        p.EnterBoard(e);
        e.SetupBonusHandler();
        // Called a second time on purpose: registering again would leave four spawn handlers in
        // the list instead of two.
        e.SetupBonusHandler();
        // The event energy's spawn handler and the token handler, and one dispose handler: once each.
        Assert.Equal(2, p.spawn.Count);
        Assert.Single(p.dispose);
        var token = Assert.IsType<PvpTokenSpawnHandler>(e.tokenHandler);
        var board = e.World!.World!.activeBoard;
        var a = board.SpawnItem(SeasonFixture.ItemA, 2, 2, false, false);
        var b = board.SpawnItem(SeasonFixture.ItemB, 3, 2, false, false);

        // Item A is worth 2 points, so a reward of 2 tokens is begun. Item B is worth 0, which
        // makes the call return false and begin no reward.
        Assert.True(e.TryRewardToken(SeasonFixture.ItemA));
        Assert.False(e.TryRewardToken(SeasonFixture.ItemB));
        Assert.Equal([(PvpFixture.Token, 2, RewardFlags.None)], p.s.rewards.begun);

        // Cleared so that the last check on this list sees only what the spawn handler adds.
        p.s.rewards.begun.Clear();
        var tap = ItemSpawnContext.SpawnType.TapSource;
        Assert.True(token.Process(board, a!, tap, false));
        Assert.False(token.Process(board, b!, tap, false));
        // A merge result, an unfrozen item and a production on the main board give nothing.
        Assert.False(token.Process(board, a!, ItemSpawnContext.SpawnType.None, false));
        Assert.False(token.Process(board, a!, tap, true));
        var onMain = p.s.boards.main.activeBoard.SpawnItem(SeasonFixture.ItemA, 5, 5, false, false);
        Assert.False(token.Process(p.s.boards.main.activeBoard, onMain!, tap, false));
        Assert.Equal([(PvpFixture.Token, 2, RewardFlags.None)], p.s.rewards.begun);

        // The end has to take back each handler that was registered, or the lists would still hold
        // handlers of a finished race. It also empties the race's energy.
        e.OnEnded();
        Assert.Empty(p.spawn);
        Assert.Empty(p.dispose);
        Assert.Equal(0, p.energyMan.energyAfterFly);
    }

    [Fact]
    public void Opening_hands_out_a_missing_entry_takes_a_queued_one_out_onto_the_main_board_and_enters_the_versus_board()
    {
        using var p = new PvpFixture();
        var e = p.Start();
        // No entry anywhere: it is handed out (and released at once), then the board goes on as below. The fake
        // reward manager places nothing, so with nothing on the board the task list (where it is claimed) opens.
        Assert.True(e.OpenBoard());
        Assert.Contains(p.s.rewards.begun, b => b.id == PvpFixture.Entry);
        Assert.Contains(p.s.rewards.committed, c => c.rewardId == PvpFixture.Entry);
        Assert.Equal([(PvpEvent.TaskListWindow, 0)], p.f.windows.opened);
        Assert.Empty(p.s.states.entered);

        // Waiting in the main board's reward queue: taken out onto a free cell, and the versus board entered.
        p.s.boards.main.AddReward(PvpFixture.Entry, false);
        p.s.boards.tracer.Invalidate();
        Assert.True(e.OpenBoard());
        Assert.IsType<GamePvpEventMergeState>(p.s.states.current);
        var (_, count, queued) = e.World!.CheckMainBoard(PvpFixture.Entry);
        // One entry on the board and none queued shows that the item was moved and not copied.
        Assert.Equal((1, false), (count, queued));
        // Already there: no second switch.
        Assert.False(e.OpenBoard());
    }

    [Fact]
    public void Opening_with_the_entry_queued_and_no_free_cell_on_the_main_board_goes_to_the_main_board()
    {
        using var p = new PvpFixture();
        var e = p.Start();
        var board = p.s.boards.main.activeBoard;
        // Each empty cell gets an item, so the queued entry has nowhere to go. OpenBoard then
        // shows the main board and leaves the entry waiting in the queue.
        for (int r = 0; r < board.rows; r++)
            for (int c = 0; c < board.cols; c++)
                if (board.GetItemByCoord(c, r) == null) board.SpawnItem(PvpFixture.Token, c, r, false, false);
        p.s.boards.main.AddReward(PvpFixture.Entry, false);
        p.s.boards.tracer.Invalidate();
        Assert.True(e.OpenBoard());
        Assert.IsType<GameMainMergeState>(p.s.states.current);
        Assert.True(e.World!.CheckMainBoard(PvpFixture.Entry).queued);
    }

    [Fact]
    public void The_task_entry_counts_the_race_once_while_its_entry_is_off_the_board_or_a_reward_waits()
    {
        using var p = new PvpFixture();
        var e = p.Start();
        // The entry item is not on the board yet, and that alone counts as one task. Once it
        // stands there the count drops to 0 until a reward waits.
        Assert.Equal(1, e.ReadyTaskCount);
        p.EnterBoard(e);
        Assert.Equal(0, e.ReadyTaskCount);
        e.AddToken(PvpFixture.Token, 15);
        // Adding tokens raises the value, and this step brings the track to its halt at 10. That
        // halt is what makes the reward claimable.
        e.MainTrack!.UpdateStep(100, null, manual: true);
        Assert.True(e.MainTrack.ClaimStop);
        Assert.Equal(1, e.ReadyTaskCount);
        Assert.True(e.MainTrack.TryClaimNext([]));
        e.MainTrack.UpdateStep(100, null, manual: true);
        Assert.Equal(0, e.ReadyTaskCount);
    }

    [Fact]
    public void The_entry_is_handed_out_once_while_none_stands_on_the_main_board()
    {
        using var p = new PvpFixture();
        var e = p.Start();
        Assert.True(e.TryClaimEntry(out var data));
        Assert.Equal(PvpFixture.Entry, data!.rewardId);
        Assert.Equal(RewardFlags.IsEventPriority, data.flags);
        // With the entry standing on the main board a second claim is refused and its out value is
        // null.
        p.EnterBoard(e);
        Assert.False(e.TryClaimEntry(out data));
        Assert.Null(data);
        // Reported once, for the hand-out.
        Assert.Single(p.s.analytics.sent, $"pvp entry {PvpFixture.Id} {PvpFixture.Entry}");
    }

    [Fact]
    public void The_ending_notice_shows_three_times_a_play_day_only_in_the_last_three_days()
    {
        using var p = new PvpFixture();
        var e = p.Start();
        // Four days before the extended end is outside the three-day window, so the notice is
        // refused even though none has been shown.
        p.f.now = e.TimestampEndExtended - 4 * 86_400;
        Assert.False(e.EndingNoticeCheck());

        p.f.now = e.TimestampEndExtended - 2 * 86_400;
        for (int i = 0; i < 3; i++)
        {
            Assert.True(e.EndingNoticeCheck());
            // The check does not count a showing. The caller raises the count after each one, and
            // at 3 the next check is refused.
            e.EndingNoticeCount++;
        }
        Assert.False(e.EndingNoticeCheck());

        // The next day at UTC+8 counts again.
        p.f.now += 86_400;
        Assert.True(e.EndingNoticeCheck());
        // The check itself set the count back to 0 when it met a new play day.
        Assert.Equal(0, e.EndingNoticeCount);
    }

    [Fact]
    public void The_end_clean_up_spends_the_energy_and_takes_the_entry_off_the_main_board()
    {
        using var p = new PvpFixture();
        var e = p.Start();
        p.EnterBoard(e);
        // Energy still flying to its counter is spent too.
        p.energyMan.AddFlyEnergy(4, GameAction.MergeBonus);
        e.EndCleanup();
        Assert.Equal(0, p.energyMan.energyAfterFly);
        p.s.boards.tracer.Invalidate();
        Assert.False(e.EntryClaimed);
    }

    [Fact]
    public void A_race_found_over_at_the_next_load_is_removed_with_its_entry_off_the_main_board()
    {
        using var p = new PvpFixture();
        var e = p.Start();
        p.EnterBoard(e);
        // Saved while the race is running and its entry stands on the main board, so the record
        // and the item both outlast the race.
        var user = p.Save();
        // The player comes back after the race has gone from the calendar: the end clean-up never ran.
        p.f.now = 2_000_000 + 3_600;
        p.Load(user);
        Assert.Null(p.man.Lookup(ActivityType.PvpEvent));
        p.s.boards.tracer.Invalidate();
        // The board is the same object as before the load, so the entry can only be missing if
        // loading removed it.
        Assert.Equal(0, p.s.boards.tracer.GetCurrentActiveItemCount().GetValueOrDefault(PvpFixture.Entry));
    }

    /// <summary>
    /// Place 7 falls in the range up to 10 and earns the third chest, place 1 earns the first.
    /// Place 11 lies beyond the last range and 0 means no place, so both end the race without a
    /// chest.
    /// </summary>
    [Theory]
    [InlineData(7, 7003)]
    [InlineData(1, 7001)]
    [InlineData(11, 0)]
    [InlineData(0, 0)]
    public void The_end_hands_out_the_chest_of_the_final_place_once(int rank, int chest)
    {
        using var p = new PvpFixture();
        var e = p.Start();
        e.AddToken(PvpFixture.Token, 5);
        // The first points asked for the group; the server answers with the player's place (0: no own row).
        p.s.ranking.sent[^1].task.Success(FixtureRankings.Answer((ulong)rank, 1, 2, 3));
        Assert.Equal((rank, chest == 0 ? null : (int?)chest), e.GroupStanding());

        // Past the end the standings fetched during the race are not final: the end notice asks again and waits.
        p.f.now = 2_000_000 + 600;
        var rewards = new List<RewardCommitData>();
        Assert.False(e.ClaimEnd(rewards));
        Assert.Equal((false, 0), p.man.QueryRankReward(e, null, RankingType.RankingGroup, 0, immediate: true));
        Assert.False(e.ClaimEnd(rewards));
        // While the final standings are awaited ClaimEnd keeps returning false and must not close
        // the race, since closing it now would settle the chest too early.
        Assert.True(e.Phase < ActivityNotice.PhaseEnd);
        // The newest request is the one sent after the end. Answering it is what makes the
        // standings final.
        p.s.ranking.sent[^1].task.Success(FixtureRankings.Answer((ulong)rank, 1, 2, 3));

        Assert.True(e.ClaimEnd(rewards));
        Assert.Equal(chest == 0 ? [] : [chest], rewards.Select(r => r.rewardId));
        Assert.Equal(ActivityNotice.PhaseEnd, e.Phase);
        Assert.False(e.RankRewardPending);
        // The phase has already reached its end, so another call is refused and adds no second
        // chest to the list.
        Assert.False(e.ClaimEnd(rewards));
        Assert.Equal(chest == 0 ? 0 : 1, rewards.Count);
    }

    [Fact]
    public void An_end_left_offline_keeps_the_chest_waiting_across_a_restart_and_grants_it_once_the_final_standings_come()
    {
        using var p = new PvpFixture();
        var e = p.Start();
        e.AddToken(PvpFixture.Token, 5);
        // During the race the player stood first: a stale first place must not decide the chest.
        p.s.ranking.sent[^1].task.Success(FixtureRankings.Answer(1, 1, 2, 3));
        p.f.now = 2_000_000 + 600;
        p.man.QueryRankReward(e, null, RankingType.RankingGroup, 0, immediate: true);
        // The final query fails, so the only known place is the first place from during the race.
        p.s.ranking.sent[^1].task.Fail("offline", -1);
        var rewards = new List<RewardCommitData>();
        // A failed query does not hold the end back: the race closes with an empty reward list,
        // and RankRewardPending remembers that a chest is still owed.
        Assert.True(e.ClaimEnd(rewards));
        Assert.Empty(rewards);
        Assert.True(e.RankRewardPending);
        Assert.Equal(ActivityNotice.PhaseEnd, e.Phase);

        var restored = p.Reload(p.Save());
        Assert.True(restored.RankRewardPending);
        // The retry is timed, so the clock must move by this interval before OnSecond sends the
        // ranking query again.
        p.f.now += PvpEvent.kRankRetrySeconds;
        restored.OnSecond();
        // The final standings: seventh, the third chest.
        p.s.ranking.sent[^1].task.Success(FixtureRankings.Answer(7, 1, 2, 3));
        // The first of these two calls pays out the answered place. The second one shows that the
        // chest is not granted again.
        restored.OnSecond();
        restored.OnSecond();
        Assert.Single(p.s.rewards.begun, r => r.id == 7003);
        Assert.DoesNotContain(p.s.rewards.begun, r => r.id == 7001);
        Assert.False(restored.RankRewardPending);
    }

    [Fact]
    public void The_panels_reset_starts_the_race_over_on_its_first_bar_with_no_history_and_its_energy_afresh()
    {
        using var p = new PvpFixture();
        var e = p.Start();
        // Past bar 41 (30) onto bar 42.
        e.AddToken(PvpFixture.Token, 35);
        var t = e.MainTrack!;
        // The track halts at each reward, so one step is not enough. Each round steps and then
        // claims, passing the nodes at 10 and 30 before bar 42 is reached.
        Wait.Until(() =>
        {
            t.UpdateStep(100, null, manual: true);
            t.TryClaimNext([]);
        }, () => t.conf.Id != 41, 20, "the track past bar 41");
        Assert.Equal(42, t.conf.Id);
        Assert.NotEmpty(t.History!);
        // Leaves 5 of the 15 points, so that the 15 read after the reset can only come from
        // starting afresh.
        p.energyMan.UseEnergy(10, GameAction.MergeSource);
        e.EndingNoticeCount = 2;

        Assert.Equal(1, EventDebugReset.ResetRunning(p.man));
        Assert.Equal((41, 0), (t.conf.Id, t.value));
        Assert.Empty(t.History!);
        Assert.Equal(0, e.EndingNoticeCount);
        Assert.Equal(15, p.energyMan.energy);
    }

    /// <summary>
    /// The first chain gives 3 + 4 = 7 and leaves out the final bar's 5. In the loop bar 2 leads
    /// back to bar 1, so only the 3 count. When bar 9 is missing, bar 2 still counts because it
    /// names a next bar, which gives 7 again. A lone bar is the last one and gives 0.
    /// </summary>
    public static TheoryData<int[][], int> Chains => new()
    {
        // bar: id, next, nodes
        { [[1, 2, 3], [2, 3, 4], [3, 0, 5]], 7 },
        { [[1, 2, 3], [2, 1, 4]], 3 },
        { [[1, 2, 3], [2, 9, 4]], 7 },
        { [[1, 0, 3]], 0 },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Node_count_sums_the_bars_before_the_last_and_stops_at_a_loop_or_a_missing_bar(int[][] chain, int expected)
    {
        var bars = chain.ToDictionary(c => c[0], c =>
        {
            var b = new SEBar { Id = c[0], NextBarId = c[1] };
            // The node ids are filler, as only their number enters the sum.
            b.RewardIDs.AddRange(Enumerable.Range(1, c[2]));
            return b;
        });
        Assert.Equal(expected, PvpEvent.CountNodes(bars, 1));
    }
}

/// <summary>The race's energy kept with the race: reset for a new race, saved in its record, restored at a load, spent at the end.</summary>
public sealed class PvpEventEnergyTests
{
    [Fact]
    public void A_new_race_starts_from_its_rows_energy_whatever_the_last_one_left()
    {
        using var p = new PvpFixture();
        var other = new PvpEnergyConfig { ActId = 1, PvpEnergyStart = 3, PvpEnergyAutoMax = 50, PvpEnergyAutoSec = 10 };
        // Leaves the energy as another race would, with 3 points and a limit of 50. The new race
        // must replace both values and not only the points.
        p.energyMan.Reset(other);
        var e = p.Start();
        Assert.Equal(15, p.energyMan.energy);
        Assert.Equal(20, p.energyMan.maxAutoAddEnergy);

        // The debug panel's reset starts it over too.
        p.energyMan.UseEnergy(10, GameAction.MergeSource);
        e.DebugReset();
        Assert.Equal(15, p.energyMan.energy);
    }

    [Fact]
    public void A_load_goes_on_from_the_saved_energy_and_counts_the_time_away_toward_its_refill()
    {
        using var p = new PvpFixture();
        var e = p.Start();
        Assert.True(p.energyMan.UseEnergy(9, GameAction.MergeSource));
        // 30 s toward the next point, then saved.
        p.energyMan.Update(30_000);
        var user = p.Save();
        var record = user.PlayerGameData.ActivityData.Single();
        // The race's own records stay beside the energy's.
        Assert.Equal(e.EndingNoticeTSOffset, RecordStateHelper.ReadInt(5, record.AnyState));
        Assert.Equal(6, RecordStateHelper.ReadInt(ActivityEnergyMan.kEnergyRecord, record.AnyState));

        // Loaded 90 s later into a new game: 30 + 90 s at one point a minute is two points.
        p.f.now += 90;
        // The new energy manager must be in place before the reload, because restoring the race
        // writes the saved energy into whichever manager the delegate returns.
        p.energyMan = p.NewEnergy();
        p.Reload(user);
        Assert.Equal(6, p.energyMan.energy);
        // The load restores the saved 6, and this update then credits the time away. A step of
        // zero is enough: 120 seconds at 60 a point add 2.
        p.energyMan.Update(0);
        Assert.Equal(8, p.energyMan.energy);
    }

    [Fact]
    public void A_record_without_energy_starts_the_race_energy_afresh_and_says_so()
    {
        using var p = new PvpFixture();
        p.Start();
        p.energyMan.UseEnergy(9, GameAction.MergeSource);
        var user = p.Save();
        var record = user.PlayerGameData.ActivityData.Single();
        // Keeps only the records with ids below kCapRecord, which drops the energy's and leaves
        // the race's own. The save then looks like one that holds a race without energy.
        var kept = record.AnyState.Where(r => r.Id < ActivityEnergyMan.kCapRecord).ToList();
        record.AnyState.Clear();
        record.AnyState.AddRange(kept);

        p.energyMan = p.NewEnergy();
        p.Reload(user);
        Assert.Equal(15, p.energyMan.energy);
        Assert.True(p.f.Logged(LogLevel.Error, "PvpActivityEnergy Reset by missing energy"));
    }

    [Fact]
    public void Only_the_races_own_shown_board_spends_its_energy_and_only_main_board_taps_of_a_started_race_carry_it()
    {
        using var p = new PvpFixture();
        var e = p.Start(confirm: false);
        p.EnterBoard(e);
        MergeWorld? shown = null;
        // The port asks for the shown world through a delegate over the local variable, so each
        // assignment to shown below acts as a change of screen.
        var port = new RaceBoardEnergy(() => e, () => p.energyMan, () => shown, () => p.s.boards.main, SolvaneMerge.Tests.NotInThisTest.Manager<RewardMan>(), new NoMergeEvents());
        Assert.False(port.usesEventBoardEnergy);
        shown = p.s.boards.main;
        Assert.False(port.usesEventBoardEnergy);
        shown = e.World!.World;
        Assert.True(port.usesEventBoardEnergy);

        // Energy still flying to the counter cannot be tapped away yet.
        p.energyMan.AddFlyEnergy(5, GameAction.MergeBonus);
        // Of 15 + 5 points only the 15 already landed may be spent, so 16 is refused and 15 is
        // allowed.
        Assert.False(port.CanUseEventBoardEnergy(16));
        Assert.True(port.CanUseEventBoardEnergy(15));
        port.UseEventBoardEnergy(4, GameAction.MergeSource);
        // 15 - 4 leaves 11, and the 5 points still in flight are not part of this number.
        Assert.Equal(11, p.energyMan.energy);

        var mainBoard = p.s.boards.main.activeBoard;
        var raceBoard = e.World!.World!.activeBoard;
        // Not started yet: no drops.
        Assert.False(port.IsActivityEnergyActive(e.Id, mainBoard));
        e.NoticePVP.ConfirmStart();
        Assert.True(port.IsActivityEnergyActive(e.Id, mainBoard));
        Assert.False(port.IsActivityEnergyActive(e.Id, raceBoard));
        Assert.False(port.IsActivityEnergyActive(e.Id + 1, mainBoard));
        // Bubbles carry it on both boards.
        Assert.True(port.IsActivityEnergyBubbleActive(e.Id, raceBoard));
        Assert.True(port.IsActivityEnergyBubbleActive(e.Id, mainBoard));
        Assert.False(port.IsActivityEnergyBubbleActive(e.Id + 1, raceBoard));

        // Its spawn bonus's drops are reported as the race's; another event's are not.
        port.OnActivityEnergyDrop(e.Id, 3, 4);
        port.OnActivityEnergyDrop(e.Id + 1, 3, 0);
        Assert.Single(p.s.analytics.sent, $"pvp drop {e.Id} 3 4");
        Assert.DoesNotContain(p.s.analytics.sent, s => s.StartsWith($"pvp drop {e.Id + 1}", StringComparison.Ordinal));

        // A race that ended spends nothing of its own any more.
        p.f.now = e.TimestampEndExtended + 1;
        Assert.False(port.usesEventBoardEnergy);
    }
}
