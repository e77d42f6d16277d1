/*
 * Supplies the surroundings a season event runs in, without a game: boards on a real merge model,
 * and rewards, analytics, scene switches and rankings that are recorded in lists. SeasonFixture
 * ties them together, writes the season's config rows into the ActivityFixture's tables and builds
 * an ActivityMan over them. A test usually sets the clock, calls Start to get the event, acts on
 * it and reads the recorders. Save and Reload carry the state into a second manager, which
 * replaces the first while tables and recorders stay shared.
 */
using Config;
using EL;
using GameNet;
using Merge;
using SolvaneMerge;
using SolvaneMerge.Tests;
using ActivityEvent = SolvaneMerge.ActivityEvent;

namespace Solvane.Game.Tests.Events;

/// <summary>Boards on a small merge model: a real main world and tracer, new worlds for event boards, orders counted and handed in.</summary>
public sealed class FixtureBoards : IActivityBoards
{
    public readonly StandInMergeEnv env = new();
    public readonly MergeWorld main;
    public readonly MergeWorldTracer tracer = new(null, null);
    public readonly List<MergeWorld> registered = new();
    public readonly List<(MergeOrder order, MergeWorldTracer? tracer, RewardFlags flags)> finished = new();
    public Func<RewardMan?>? rewards;
    public readonly FixtureRewards granted;

    /// <summary>
    /// The item chain goes into the environment before the main world is made from it, and the
    /// tracer is bound last because it needs that world. The main board takes id 1, apart from the
    /// season's board 2.
    /// </summary>
    public FixtureBoards(FixtureRewards granted, params int[] items)
    {
        this.granted = granted;
        env.AddChain(1, items);
        main = NewWorld();
        main.activeBoard.Reset(1, 7, 9);
        tracer.Bind(main);
    }

    public MergeWorld? mainWorld => main;
    public MergeWorldTracer? mainTracer => tracer;
    public MergeWorld NewWorld() => new(env);
    public MergeWorldTracer NewTracer(Action boardDirty) => new(boardDirty, null);
    /// <summary>
    /// Removing first keeps a world in the list once; registering it again moves it to the end.
    /// </summary>
    public void Register(MergeWorld world) { registered.Remove(world); registered.Add(world); }
    public void Unregister(MergeWorld world) => registered.Remove(world);
    /// <summary>
    /// Resets the board to the given id and, when init is true, puts the environment's first item
    /// at column 0, row 0. Without init the board is left with no item from here.
    /// </summary>
    public void InitializeBoard(MergeWorld world, int boardId, bool init)
    {
        world.activeBoard.Reset(boardId, 7, 9);
        if (init) world.activeBoard.SpawnItem(env.items.Keys.First(), 0, 0, false, false);
    }

    /// <summary>
    /// Counts the tracer's active board items against the order's targets and returns whether the
    /// state changed, not whether the order is complete. Task 3 wants two of ItemA: with one on the
    /// board 1 &gt;= 2 fails and it is OnGoing, with two it is Finished. An order without items
    /// skips the loop and is Finished at once.
    /// </summary>
    public bool UpdateTask(MergeOrder order, MergeWorldTracer? t)
    {
        var counts = t?.GetCurrentActiveBoardItemCount();
        bool all = true;
        for (int i = 0; i < order.itemIds.Length; i++)
        {
            // Without a tracer, or for an item not on the board, the count is 0, so a positive
            // target stays unmet.
            order.itemCounts[i] = counts?.GetValueOrDefault(order.itemIds[i]) ?? 0;
            all &= order.itemCounts[i] >= order.itemTargetCounts[i];
        }
        var before = order.state;
        order.SetState(all ? MergeOrder.State.Finished : MergeOrder.State.OnGoing);
        return before != order.state;
    }

    /// <summary>
    /// Recounts first, so a stale state can't hand in an order. Items are consumed before rewards
    /// are begun: if that is refused, the method returns false with nothing granted. The rewards
    /// parameter is the caller's list and hides the field of that name; what is added there has
    /// been begun but not committed.
    /// </summary>
    public bool FinishTask(MergeOrder order, MergeWorldTracer? t, GameAction reason, List<RewardCommitData> rewards, RewardFlags flags)
    {
        UpdateTask(order, t);
        if (order.state != MergeOrder.State.Finished) return false;
        var requests = order.itemIds.Select((id, i) => new ItemConsumeRequest(id, order.itemTargetCounts[i])).ToList();
        // An order without items skips consumption and so needs no tracer. For the others a
        // missing tracer or world compares as not true and refuses the hand-in.
        if (requests.Count > 0 && t?.world?.ConsumeItem(requests, ItemDeadType.Order) != true) return false;
        foreach (var r in order.rewards) rewards.Add(granted.Begin(r.Id, r.Count, reason, flags));
        order.SetState(MergeOrder.State.Rewarded);
        finished.Add((order, t, flags));
        return true;
    }

    public void RemoveItems(MergeWorld world, int itemId) => world.RemoveItem(itemId);

    public readonly List<IMergeBonusHandler> handlers = new();
    public readonly List<int[]> collected = new();
    public void RegisterBonusHandler(IMergeBonusHandler handler) => handlers.Add(handler);
    public void UnregisterBonusHandler(IMergeBonusHandler handler) => handlers.Remove(handler);
    /// <summary>
    /// ToArray takes a copy, so the record holds if the caller changes its collection afterwards.
    /// </summary>
    public void CollectBonus(IEnumerable<int> items) => collected.Add(items.ToArray());

    public void Put(MergeWorld world, int tid, int col, int row) => world.activeBoard.SpawnItem(tid, col, row, false, false);
}

/// <summary>Rewards recorded as they are begun and committed.</summary>
public sealed class FixtureRewards : IActivityRewards
{
    /// <summary>
    /// Begin writes here and Commit writes to the committed list, so a test can tell a reward that
    /// was begun from one that was also committed.
    /// </summary>
    public readonly List<(int id, int count, RewardFlags flags)> begun = new();
    public readonly List<(CoinType coin, int count)> coins = new();
    public readonly List<RewardCommitData> committed = new();
    /// <summary>When set, each coin grant is also written here (to see it beside other reports in their order).</summary>
    public List<string>? journal;

    /// <summary>
    /// Reads a reward text of the form id:count, so "5:10" begins reward 5 with a count of 10. Text
    /// without a colon or with a non-number throws, which fails the test.
    /// </summary>
    public RewardCommitData? Grant(ActivityEvent owner, string reward)
    {
        var parts = reward.Split(':');
        return Begin(int.Parse(parts[0]), int.Parse(parts[1]), GameAction.SeasonEvent, RewardFlags.None);
    }

    public RewardCommitData Begin(int id, int count, GameAction reason, RewardFlags flags)
    {
        begun.Add((id, count, flags));
        return new RewardCommitData { rewardId = id, rewardCount = count, reason = reason, flags = flags };
    }

    /// <summary>
    /// Coins go to their own list and not to begun. The returned data carries the coin's enum value
    /// as its reward id.
    /// </summary>
    public RewardCommitData BeginCoins(CoinType coin, int count, GameAction reason)
    {
        coins.Add((coin, count));
        journal?.Add($"coins {coin} {count}");
        return new RewardCommitData { rewardId = (int)coin, rewardCount = count, reason = reason };
    }

    public void Commit(RewardCommitData data) => committed.Add(data);
}

/// <summary>Analytics reports recorded as text, in order.</summary>
public sealed class RecordedAnalytics : IActivityAnalytics
{
    /// <summary>
    /// Tests compare these texts literally, so changing a format below breaks the expectations. A
    /// gain of 5 to a balance of 20 reads "token 5 = 20 of 801".
    /// </summary>
    public readonly List<string> sent = new();
    public void WithEvent(int id) => sent.Add($"event {id}");
    public void TaskAppend(ActivityEvent e, int taskId) => sent.Add($"append {e.Id} {taskId}");
    public void TaskFinish(ActivityEvent e, int taskId) => sent.Add($"finish {e.Id} {taskId}");
    public void TrackReward(ActivityEvent e, RewardTrackEntity track, SEBarReward node, string reward, (int index, int offset) at) =>
        sent.Add($"track {e.Id} bar {track.conf.Id} node {node.Id} {reward} at {at.index}");
    public void TokenChange(bool added, int change, int balance, int tokenId) => sent.Add($"token {change} = {balance} of {tokenId}");
    public void GroupRankingStart(ActivityEvent e, int rank) => sent.Add($"group start {e.Id} rank {rank}");
    public void GroupRankingEnd(ActivityEvent e, int rank) => sent.Add($"group end {e.Id} rank {rank}");
    /// <summary>
    /// The last part is appended just when plusX is set, so the text for other passes has no trace
    /// of it.
    /// </summary>
    public void BattlePassProgress(ActivityEvent e, int node, int rewardId, int cumulative, bool plus, bool plusX) => sent.Add($"bp node {node} reward {rewardId} at {cumulative} plus {plus}" + (plusX ? " plusx" : ""));
    public void BattlePassBuy(ActivityEvent e) => sent.Add($"bp buy {e.Id}");
    public void BattlePassDayEnergy(ActivityEvent e, int day) => sent.Add($"bp energy day {day}");
    /// <summary>The reasons the pass's end rewards were begun with, one per reward.</summary>
    public readonly List<GameAction> endRewardReasons = new();
    /// <summary>
    /// Rewards are joined as id x count with spaces between: 5 with 10 and 1 with 2 read "5x10
    /// 1x2". The reasons are kept apart because the text leaves them out.
    /// </summary>
    public void BattlePassEndReward(ActivityEvent e, IReadOnlyList<RewardCommitData> rewards, bool lastPlusChance)
    {
        endRewardReasons.AddRange(rewards.Select(r => r.reason));
        sent.Add($"bp end reward {string.Join(" ", rewards.Select(r => $"{r.rewardId}x{r.rewardCount}"))} last chance {lastPlusChance}");
    }
    public void DecoBought(ActivityEvent e, int itemId, CoinType coin, int cost) => sent.Add($"deco bought {itemId} for {cost} {coin}");
    public void DecoSetReward(ActivityEvent e, int itemId, int setId) => sent.Add($"set {setId} reward {itemId}");
    public void DecoSetCleared(ActivityEvent e, int setId) => sent.Add($"set {setId} cleared");
    public void PvpEntryClaim(ActivityEvent e, int entryItemId) => sent.Add($"pvp entry {e.Id} {entryItemId}");
    public void PvpItemDrop(ActivityEvent e, int itemId, int dropInterval) => sent.Add($"pvp drop {e.Id} {itemId} {dropInterval}");
}

/// <summary>Scene switches recorded; the current state is the last one entered.</summary>
public sealed class RecordedStates : IActivityStates
{
    public readonly List<SolvaneMerge.GameState> entered = new();
    public SolvaneMerge.GameState? current => entered.Count > 0 ? entered[^1] : null;
    public void Transit(SolvaneMerge.GameState state) => entered.Add(state);
    /// <summary>The action the last way back to the map runs once the old scene's windows have closed.</summary>
    public Action? mapCloseAction;
    /// <summary>
    /// Keeps the action without running it, replacing the one from an earlier call, also when the
    /// new one is null. A test invokes it to play the old scene's windows closing.
    /// </summary>
    public void TransitToMap(Action? closeAction)
    {
        mapCloseAction = closeAction;
        Transit(new SolvaneMerge.GameSchoolState());
    }
}

/// <summary>Ranking requests recorded; the test answers or fails them.</summary>
public sealed class FixtureRankings : IRankingClient
{
    public readonly List<(int id, RankingBoard board, SimpleResultedAsyncTask<RankingInfoResp> task)> sent = new();

    /// <summary>
    /// Returns a task that is still open and records the same instance, so a test settles the
    /// event's request through the sent list.
    /// </summary>
    public ResultedAsyncTask<RankingInfoResp> Fetch(int activityId, RankingBoard board)
    {
        var t = new SimpleResultedAsyncTask<RankingInfoResp>();
        sent.Add((activityId, board, t));
        return t;
    }

    /// <summary>
    /// Builds an answer from ranks alone: rank 3 gives player id 103 with score 997, so a better
    /// rank has a higher score. A myRank of 0 leaves Me unset, as for a player without a rank.
    /// </summary>
    public static RankingInfoResp Answer(ulong myRank, params ulong[] ranks)
    {
        var r = new RankingInfoResp();
        foreach (var rank in ranks) r.Players.Add(new PlayerRankingInfo { Player = new Gamekitdata.PlayerOpenInfo { Uid = rank + 100 }, RankingOrder = rank, Score = 1000 - (int)rank });
        if (myRank > 0) r.Me = new PlayerRankingInfo { Player = new Gamekitdata.PlayerOpenInfo { Uid = 1 }, RankingOrder = myRank };
        return r;
    }
}

/// <summary>
/// A season event on fixture rows: instance 5001 of activity 50 (start 1,000,000, end 2,000,000), its own board 2
/// entered through item 901, token 801, a bar chain 1 -> 2 with nodes at 10/30 and 20, tasks A(1) B(2) C(3, needs A
/// and B) and the entry task E(4, hands out 901), group brackets {10, 50, 100}.
/// </summary>
public sealed class SeasonFixture : IDisposable
{
    public const int Id = 5001, ActId = 50, Token = 801, Entry = 901, BoardId = 2;
    public const int ItemA = 10101, ItemB = 10102;
    public readonly ActivityFixture f = new();
    public readonly FixtureRewards rewards = new();
    /// <summary>
    /// Built in the constructor rather than here because it needs the rewards recorder.
    /// </summary>
    public readonly FixtureBoards boards;
    public readonly FixtureRankings ranking = new();
    public readonly RecordedStates states = new();
    public readonly RecordedAnalytics analytics = new();
    public readonly FixtureGoods goods = new();
    /// <summary>
    /// Reload replaces this manager, so read it anew afterwards; an event taken from the old one no
    /// longer follows the fixture.
    /// </summary>
    public ActivityMan man;

    /// <summary>
    /// The boards are made first because NewManager passes them on. The rows can still be changed
    /// by a test before Start, which is what brings the event up.
    /// </summary>
    public SeasonFixture()
    {
        boards = new FixtureBoards(rewards, ItemA, ItemB, Entry);
        var row = f.Row(Id, ActivityType.SeasonEvent, actId: ActId);
        // Clears existing details of this act, so the one added below is its only detail row.
        f.tables.details.RemoveAll(d => d.ActId == ActId);
        var d = new SEDetailConfig { ActId = ActId, BoardId = BoardId, ExtendGift = Entry, TokenId = Token, TaskBarStartID = 1 };
        // Brackets and gifts pair up by position: 10 goes with 7001, 50 with 7002 and 100 with
        // 7003.
        d.GroupRankGetNum.AddRange([10, 50, 100]);
        d.GroupRankGetGift.AddRange([7001, 7002, 7003]);
        f.tables.details.Add(d);
        Bar(1, 30, 2, 11, 12);
        // The chain ends here: its next id is 0, and no bar has that id.
        Bar(2, 0, 0, 13);
        Node(11, 10, "5:10");
        Node(12, 30, "1:2");
        Node(13, 20, "5:50");
        Task(1, [ItemA], [1], [], "801:5", 10);
        Task(2, [ItemB], [1], [], "801:3", 10);
        Task(3, [ItemA], [2], [1, 2], "801:8", 15);
        // Has no items, so UpdateTask finds it complete on the first count; task 1 is what holds
        // it back.
        Task(4, [], [], [1], $"{Entry}:1", 0);
        man = NewManager();
        // The event panels read the fixture's current manager, as a game's read its own.
        f.scope.Add<IRunningEvents>(new ActivityManEvents(() => man), owned: false);
    }

    /// <summary>
    /// Rows are stored by id, so a test calling this again with a known id replaces the row. Node
    /// and Task work the same way.
    /// </summary>
    public void Bar(int id, int max, int next, params int[] nodes)
    {
        var b = new SEBar { Id = id, MaxValue = max, NextBarId = next };
        b.RewardIDs.AddRange(nodes);
        f.tables.bars[id] = b;
    }

    public void Node(int id, int value, params string[] reward)
    {
        var n = new SEBarReward { Id = id, Value = value };
        n.Reward.AddRange(reward);
        f.tables.nodes[id] = n;
    }

    /// <summary>
    /// Items and counts pair up by position, and needs lists the ids of tasks to finish first. The
    /// row is returned so that a test can adjust fields without a parameter here.
    /// </summary>
    public SETaskConfig Task(int id, int[] items, int[] counts, int[] needs, string reward, float points, bool loop = false)
    {
        var t = new SETaskConfig { Id = id, ActId = ActId, BarRewards = points, IsLoop = loop };
        t.ItemIds.AddRange(items);
        t.ItemIdCounts.AddRange(counts);
        t.UnlockTask.AddRange(needs);
        t.Rewards.Add(reward);
        f.tables.tasks[id] = t;
        return t;
    }

    /// <summary>Tokens the player still holds as the old currency of the token item, and what was spent of it.</summary>
    public int legacyTokens;
    public readonly List<(CoinType coin, int amount, GameAction reason)> spent = new();

    /// <summary>
    /// Clock, level, map flag and legacy tokens are read through lambdas at the time of the call,
    /// so a test may change them after the manager exists. The areaHidden value is fixed per
    /// manager.
    /// </summary>
    public ActivityMan NewManager(bool areaHidden = false)
    {
        var m = new ActivityMan(new ActivityServices
        {
            deviceClock = TimeProvider.System,
            // A game's neighbours the events here do not reach.
            packs = new NoEventPacks(), history = new NoHistoryClient(), eventRows = new NoEventRows(), prizes = new NoPrizeDeliveries(),
            rankingAreaHide = () => areaHidden,
            tables = f.tables, now = () => f.now, displayLevel = () => f.level, mapShown = () => f.onMap, text = k => k,
            localDay = ActivityMan.PlayDayOf, windows = f.windows, store = f.store, runModal = f.modal.Add,
            boards = boards, rewards = rewards, ranking = ranking, states = states, analytics = analytics, goods = goods,
            currencyOf = id => id == Token ? (CoinType.ActCoin, legacyTokens) : null,
            spendCoins = (coin, amount, reason) =>
            {
                // Checked before anything changes: with 10 held, a spend of 12 returns false and
                // leaves both the balance and the spent list as they were.
                if (amount > legacyTokens) return false;
                legacyTokens -= amount;
                spent.Add((coin, amount, reason));
                return true;
            },
        });
        m.RegisterKind("SeasonEvent", () => new SeasonEvent());
        m.RegisterKind("RevivalEvent", () => new RevivalEvent());
        m.RegisterKind("SEProgressEvent", () => new SEProgressEvent());
        return m;
    }

    /// <summary>
    /// Brings up the event that is due at the fixture's clock, so set f.now and any extra rows
    /// first. The type assertion fails the test when no season is running.
    /// </summary>
    public SeasonEvent Start()
    {
        man.SyncCheckLocal();
        return Assert.IsType<SeasonEvent>(man.Lookup(ActivityType.SeasonEvent));
    }

    public ActivityTaskTree Tree(SeasonEvent e) => Assert.IsType<ActivityTaskTree>(e.Task);

    /// <summary>
    /// Fails when the task is not on offer, and also when it is offered twice.
    /// </summary>
    public MergeOrder Offered(SeasonEvent e, int id) => Assert.Single(e.Task!.ActiveTask, o => o.configId == id);

    public User Save()
    {
        var user = new User { PlayerGameData = new PlayerGameData() };
        man.FillData(user);
        return user;
    }

    /// <summary>
    /// Plays a restart: a new manager gets the saved data first and its post-load step second.
    /// Tables, store and recorders are the same objects as before, so analytics and rewards from
    /// before the reload are still in their lists.
    /// </summary>
    public SeasonEvent Reload(User user)
    {
        man = NewManager();
        man.SetData(user);
        man.OnPostSetUserData();
        return Assert.IsType<SeasonEvent>(man.Lookup(ActivityType.SeasonEvent));
    }

    public void Dispose() => f.Dispose();
}
