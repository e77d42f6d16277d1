using Config;
using Merge;
using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

/// <summary>
/// The bingo event: a chain of 5 x 5 cards, one a level, each cell a merge order filled from the main board.
/// A whole row, column or diagonal pays a line reward, the whole card a third one; the first card starts for free,
/// each later one costs gems; once a card the player may take a helper item that produces what the open cells
/// still lack. The level is kept in the notice phase: 0 before the first start, L + 1 while level L plays.
/// </summary>
public class BingoEvent : ActivityEvent, IEntryBingo
{
    public const int FlagVisit = 1;
    public const int FlagHelper = 2;
    /// <summary>Cells of a card (five by five).</summary>
    public const int Side = 5, Cells = Side * Side;
    public const string kRowsName = "#BoardActivityTipsRows", kDiagonalsName = "#BoardActivityTipsDiagonals", kFullName = "#BoardActivityTipsFull";

    /// <summary>The k-th cell of a line through (x, y): a row, a column, the anti-diagonal (from the top-right) and the main diagonal.</summary>
    public delegate int LineIndex(int x, int y, int k);

    public readonly struct RewardInfo(int id, int count, string? iconGroup, string? iconAsset, string pattern, string name)
    {
        public int id { get; } = id;
        public int count { get; } = count;
        public (string? group, string? asset) icon { get; } = (iconGroup, iconAsset);
        /// <summary>"A" a row or column, "B" a diagonal, "C" the full card.</summary>
        public string pattern { get; } = pattern;
        public string name { get; } = name;
    }

    public sealed class BingoBoard
    {
        public int id;
        public List<SETaskConfig> cell = [];
        public int n = Side;
        public int price;
        public RewardInfo rewardLine, rewardDiagonal, rewardFull;
    }

    public sealed class Cell(int i, MergeOrder task)
    {
        public int i { get; } = i;
        public MergeOrder task { get; } = task;
        public int Id => task.id;
        public MergeOrder.State State => task.state;
        public int ItemId => task.itemIds.Length > 0 ? task.itemIds[0] : 0;
        public bool Done => State == MergeOrder.State.Rewarded;
    }

    public readonly LineIndex IndexRow, IndexColumn, IndexDiagonalF, IndexDiagonalB;

    readonly List<SEBar> boardInfo = [];
    BingoBoard? confActive, confPreview;
    List<Cell> list = [];
    int helperNext;

    public BingoEvent()
    {
        IndexRow = (x, y, k) => k + y * N;
        IndexColumn = (x, y, k) => x + k * N;
        IndexDiagonalF = (x, y, k) => (k + 1) * (N - 1);
        IndexDiagonalB = (x, y, k) => k * (N + 1);
    }

    public ActivityTaskBingo? TaskBingo { get; private set; }
    public bool HelperClaimed { get; private set; }
    public bool Visited { get; private set; }
    public IReadOnlyList<Cell> CellList => list;
    public BingoBoard? Active => confActive;
    public BingoBoard? Preview => confPreview;

    public override string? ShortName => "BE";
    public override bool TaskVisible => EntryAllowed && confPreview != null;
    /// <summary>The bingo's feature is open; the event's own level decides only whether the player may enter it.</summary>
    public override bool FeatureUnlocked => Valid && Man.services.featureUnlocked(FeatureUnlockEntry);
    protected virtual FeatureEntry FeatureUnlockEntry => FeatureEntry.FeatureBingoEvent;
    /// <summary>The task entry counts one while any cell is ready to hand in.</summary>
    public override int ReadyTaskCount => TaskVisible && AnyTaskReady ? 1 : 0;

    public bool LevelActive => confActive != null;
    public int N => confPreview?.n ?? Side;
    public int Size => N * N;
    public int CellCompleted => TaskBingo?.completed ?? 0;
    public bool LevelComplete => CellCompleted >= Size;
    public float Progress => (float)CellCompleted / Size;
    public int Level => Math.Max(0, Phase - 1);
    public int MaxLevel => boardInfo.Count;
    public bool AllComplete => Phase > MaxLevel || (Phase == MaxLevel && LevelComplete);
    public RewardInfo RewardLine => confPreview?.rewardLine ?? default;
    public RewardInfo RewardDiagonal => confPreview?.rewardDiagonal ?? default;
    public RewardInfo RewardFull => confPreview?.rewardFull ?? default;
    public int HelperId => DetailConfig?.ExtendGift ?? 0;
    /// <summary>Gems the next card costs: the price of leaving the card of this level.</summary>
    public int NextPrice => confPreview?.price ?? 0;

    public int IndexOf(int x, int y) => x + y * N;
    public (int x, int y) IndexOf(int k) => (k % N, k / N);

    MergeWorldTracer? tracer => TaskBingo?.tracer ?? Man.services.boards.mainTracer;

    // ---- the card chain ------------------------------------------------------------------------

    /// <summary>The bars from the detail row's start bar; a bar that names itself as next ends the chain.</summary>
    public void ParseBoardInfo()
    {
        boardInfo.Clear();
        var bars = Man.services.tables.GetSEBarConfigs();
        var seen = new HashSet<int>();
        for (int key = DetailConfig?.TaskBarStartID ?? 0; key > 0;)
        {
            if (!bars.TryGetValue(key, out var bar))
            {
                GameLog.Events.FormatWarning("bar config {0} not found", key);
                break;
            }
            // A chain that comes back to an earlier bar would never end.
            if (!seen.Add(key)) break;
            boardInfo.Add(bar);
            key = bar.NextBarId == bar.Id ? 0 : bar.NextBarId;
        }
    }

    /// <summary>The card of level <paramref name="k"/> (levels past the last bar reuse it); none when its bar has too few cells.</summary>
    public BingoBoard? PrepareBoard(int k, BingoBoard? reference)
    {
        if (boardInfo.Count == 0) return null;
        var bar = boardInfo[Math.Min(k, boardInfo.Count - 1)];
        if (reference != null && reference.id == bar.Id) return reference;
        var rows = Man.services.tables.GetSETaskConfigs().Values.Where(t => t.ActId == bar.Id).ToList();
        if (rows.Count < Cells)
        {
            GameLog.Events.FormatError("invalid bingo cell/task count {0} for actId {1}", rows.Count, bar.Id);
            return null;
        }
        if (rows.Count > Cells)
        {
            // The card is five by five: the rows past the 25th would be cells no window shows.
            GameLog.Events.FormatWarning("bingo bar {0} has {1} task rows, the card takes the first {2}", bar.Id, rows.Count, Cells);
            rows = rows.Take(Cells).ToList();
        }
        RewardInfo At(int i, string key, string pattern) => ParseReward(i < bar.RewardIDs.Count ? bar.RewardIDs[i] : 0, key, pattern);
        return new BingoBoard
        {
            id = bar.Id, cell = rows, n = Side, price = bar.NextBarPrice,
            rewardLine = At(0, kRowsName, "A"), rewardDiagonal = At(1, kDiagonalsName, "B"), rewardFull = At(2, kFullName, "C"),
        };
    }

    public RewardInfo ParseReward(int id, string key, string pattern)
    {
        if (!Man.services.tables.GetSEBarRewardConfigs().TryGetValue(id, out var row) || row.Reward.Count == 0
            || StringConverterExt.ConvertToRewardConfig(row.Reward[0]) is not { } r)
        {
            // No reward: the line pays nothing (a count of 0 is never begun).
            GameLog.Events.FormatWarning("bingo reward config not found: {0}", id);
            return new RewardInfo(0, 0, null, null, pattern, key);
        }
        var icon = Man.services.iconOf(r.Id);
        string? group = null, asset = null;
        if (icon != null)
        {
            int colon = icon.IndexOf(':');
            (group, asset) = colon >= 0 ? (icon[..colon], icon[(colon + 1)..]) : (null, icon);
        }
        return new RewardInfo(r.Id, r.Count, group, asset, pattern, key);
    }

    // ---- set-up, save and load -----------------------------------------------------------------

    protected override ActivityTask? CreateTask()
    {
        var task = new ActivityTaskBingo(this);
        TaskBingo = task;
        int target = DetailConfig?.BingoBoardId ?? 0;
        // Cards fill from the main board; a bingo fed by an event board takes that board's tracer, or, while the
        // board is not set up yet, the main board's until it is.
        if (DetailConfig?.BingoWatchesMainBoard() == false)
        {
            if (Man.TryBindTaskWithTracer(target, task) is { } tracer) task.BindTracer(tracer.world?.activeBoard.boardId ?? 0, tracer);
        }
        else if (Man.services.boards.mainTracer is { } main) task.BindTracer(target, main);
        list = task.list;
        return task;
    }

    // The card chain, the previewed card and, for a restored event, the active card with its flags and the
    // helper's choice. The phase (the level) is known here: a restore sets it before the details.
    void SetupTrack(EventRecord? record)
    {
        ParseBoardInfo();
        confPreview = PrepareBoard(Level, null);
        confActive = null;
        if (record?.MainTrack is not { } saved) return;
        if (confPreview != null && saved.Id != confPreview.id)
            GameLog.Events.FormatWarning("bingo board id mismatch {0} {1}@{2}", saved.Id, confPreview.id, Level);
        confActive = confPreview;
        Visited = (saved.Value & FlagVisit) != 0;
        HelperClaimed = (saved.Value & FlagHelper) != 0;
        helperNext = RecordStateHelper.ReadInt(0, record.AnyState);
        GameLog.Events.FormatInfo("bingo helper next {0}", helperNext);
    }

    EventRecord? mRestoring;

    public override void SetupDetail()
    {
        base.SetupDetail();
        SetupTrack(mRestoring);
    }

    public override bool SetData(EventRecord? record)
    {
        mRestoring = record;
        try { return base.SetData(record); }
        finally { mRestoring = null; }
    }

    public override void FillData(EventRecord record)
    {
        base.FillData(record);
        if (!Valid || confActive == null) return;
        // The exact phase: it is the level, and the base rounds it down to even.
        record.Phase = Phase;
        record.MainTrack = new GameNet.RewardTrack { Id = confActive.id, Value = (Visited ? FlagVisit : 0) | (HelperClaimed ? FlagHelper : 0) };
        record.AnyState.Clear();
        record.AnyState.Add(RecordStateHelper.ToRecord(0, helperNext));
    }

    // ---- the player's steps --------------------------------------------------------------------

    public void MarkVisited()
    {
        if (!Visited) DataTracker.TrackBingoEventStart(this);
        Visited = true;
        ActivityMan.AnnounceUpdate();
    }

    /// <summary>
    /// Starts the next card: free for the start button, else for the card's gem price (too few gems: false, nothing
    /// changes). False past the last level.
    /// </summary>
    public bool TryUnlockNext(bool free)
    {
        // Past the last card, or the last card done: nothing to start (and no gems to take for it).
        if (Level >= MaxLevel || (Phase > 0 && AllComplete) || confPreview == null)
        {
            GameLog.Events.Warning("max bingo level, won't unlock next");
            return false;
        }
        int price = confPreview.price;
        if (price >= 1 && !free && !Man.services.spendCoins(CoinType.Gem, price, GameAction.BingoEvent)) return false;
        AdvancePhase(Phase + 1);
        var board = PrepareBoard(Level, confPreview);
        confActive = confPreview = board;
        TaskBingo?.Reset();
        ClearHelper();
        HelperClaimed = HelperId < 1;
        DataTracker.TrackBingoEventStartRound(this, list.Select(c => c.Id), price);
        ActivityMan.AnnounceUpdate();
        return true;
    }

    /// <summary>Grants the card's helper item once.</summary>
    public RewardCommitData? ClaimHelper()
    {
        if (HelperClaimed || HelperId < 1) return null;
        HelperClaimed = true;
        return Man.services.rewards.Begin(HelperId, 1, GameAction.SeasonEvent, RewardFlags.IsEventPriority);
    }

    /// <summary>No board configuration is active (the debug reset sets the event up fresh after it).</summary>
    public void DebugClearActive() => confActive = null;

    public void ClearHelper()
    {
        helperNext = 0;
        ActivityWorld.ClearEventItem(Man.services.boards, DetailConfig);
    }

    public bool AnyTaskReady => list.Any(c => c.State == MergeOrder.State.Finished);

    /// <summary>The rewards a reward info pays, begun into <paramref name="rewards"/>.</summary>
    void Add(RewardInfo info, List<RewardCommitData> rewards)
    {
        if (info.id <= 0 || info.count <= 0) return;
        rewards.Add(Man.services.rewards.Begin(info.id, info.count, GameAction.BingoEvent, RewardFlags.None));
    }

    /// <summary>Every cell of the line but the k-th is done (the cell being turned in is skipped).</summary>
    bool CheckLine(int x, int y, int k, LineIndex index)
    {
        for (int i = 0; i < N; i++)
        {
            if (i == k) continue;
            int c = index(x, y, i);
            if (c < 0 || c >= list.Count || !list[c].Done) return false;
        }
        return true;
    }

    /// <summary>
    /// Turns in cell <paramref name="index"/>: its order's items leave the board and its rewards are begun, then
    /// each line it completes adds its reward and a wave entry (the line and the cell's place on it); the last cell
    /// adds the full-card reward and the entry without a line.
    /// </summary>
    public bool TurnIn(int index, List<RewardCommitData> rewards, List<(LineIndex? line, int at)> visual)
    {
        if (index < 0 || index >= list.Count) return false;
        var c = list[index];
        if (LevelComplete || c.Done)
        {
            GameLog.Events.FormatWarning("already done {0} {1}", LevelComplete, c.Done);
            return false;
        }
        if (TaskBingo == null || !TaskBingo.TryFinishTask(null, c.task, rewards))
        {
            GameLog.Events.FormatWarning("finish failed {0} {1}", c.Id, c.State);
            return false;
        }
        DataTracker.TrackBingoEventTaskEnd(this, c);
        var (x, y) = IndexOf(index);
        if (CheckLine(x, y, x, IndexRow)) { Add(RewardLine, rewards); visual.Add((IndexRow, x)); }
        if (CheckLine(x, y, y, IndexColumn)) { Add(RewardLine, rewards); visual.Add((IndexColumn, y)); }
        if (x == y && CheckLine(x, x, x, IndexDiagonalB)) { Add(RewardDiagonal, rewards); visual.Add((IndexDiagonalB, x)); }
        if (x + y + 1 == N && CheckLine(x, y, y, IndexDiagonalF)) { Add(RewardDiagonal, rewards); visual.Add((IndexDiagonalF, y)); }
        if (c.ItemId == helperNext) TryResetNextToFill();
        TaskBingo.CheckTask();
        if (!LevelComplete) return true;
        ClearHelper();
        Add(RewardFull, rewards);
        DataTracker.TrackBingoEventBarReward(this, c, RewardFull.id);
        visual.Add((null, index));
        return true;
    }

    /// <summary>The rewards turning in cell <paramref name="index"/> would pay, in the turn-in's order; nothing changes.</summary>
    public void CheckReward(int index, List<RewardInfo> output)
    {
        var (x, y) = IndexOf(index);
        if (CheckLine(x, y, x, IndexRow)) output.Add(RewardLine);
        if (CheckLine(x, y, y, IndexColumn)) output.Add(RewardLine);
        if (x == y && CheckLine(x, x, x, IndexDiagonalB)) output.Add(RewardDiagonal);
        if (x + y + 1 == N && CheckLine(x, y, y, IndexDiagonalF)) output.Add(RewardDiagonal);
        if (Size == CellCompleted + 1) output.Add(RewardFull);
    }

    // ---- the helper item -----------------------------------------------------------------------

    /// <summary>
    /// The item the helper produces next: the first open cell's item that the board (after the cells before it
    /// took their share) holds too few of; when all are covered, one of the needed items at random; 0 with no
    /// open cell. With <paramref name="use"/> the choice is used up.
    /// </summary>
    public int NextToFill(bool use)
    {
        if (helperNext < 1)
        {
            var counts = tracer?.GetCurrentActiveItemCount();
            helperNext = 0;
            using var _ = EL.ObjectPool<Dictionary<int, int>>.AllocStub(out var left);
            foreach (var c in list)
            {
                if (c.Done) continue;
                int id = c.ItemId, need = c.task.itemTargetCounts.Length > 0 ? c.task.itemTargetCounts[0] : 1;
                int available = left.TryGetValue(id, out var l) ? l : counts?.GetValueOrDefault(id) ?? 0;
                if (available < need)
                {
                    helperNext = id;
                    break;
                }
                left[id] = available - need;
            }
            if (helperNext < 1 && left.Count > 0) helperNext = left.Keys.ElementAt(EL.GlobalRandom.Range(0, left.Count));
            if (helperNext < 1 && left.Count > 0)
                GameLog.Events.FormatError("no valid item for bingo generator found. cell:{0} map:{1}", list.Count, left.Count);
            GameLog.Events.FormatInfo("bingo helper next {0}", helperNext);
        }
        if (!use) return helperNext;
        int chosen = helperNext;
        helperNext = 0;
        GameLog.Events.FormatInfo("bingo helper next {0} used", chosen);
        return chosen;
    }

    /// <summary>The helper's choice is dropped, and chosen again, once no open cell asks for it.</summary>
    public void TryResetNextToFill()
    {
        if (helperNext < 1 || list.Any(c => !c.Done && c.ItemId == helperNext)) return;
        helperNext = 0;
        NextToFill(false);
    }

    // ---- board, end and windows ----------------------------------------------------------------

    /// <summary>The event board that feeds the cards once it is bound, else the main board.</summary>
    public override bool OpenBoard() =>
        DetailConfig is { } d && !d.BingoWatchesMainBoard() && TaskBingo?.boardId == d.BingoBoardId
            ? TryTransitState(() => new GameSeasonEventMergeState(Man))
            : TryTransitState<GameMainMergeState>();

    public override void OnEnded()
    {
        DataTracker.TrackBingoEventEnd(this);
        ActivityWorld.ClearEventItem(Man.services.boards, DetailConfig);
        base.OnEnded();
    }

    /// <summary>The plain bingo's windows have no numbered variants.</summary>
    public override void OpenWindow(string window, params object?[] args) => Man.services.windows.Open(window, 0, args);

    bool IEntryBingo.AnyTaskReady => AnyTaskReady;
    bool IEntryActivity.Visited => Visited;
}

/// <summary>The season's bingo: the same card, its windows numbered by its config id.</summary>
public sealed class SEBingoEvent : BingoEvent
{
    protected override FeatureEntry FeatureUnlockEntry => FeatureEntry.FeatureSebingoEvent;
    public override void OpenWindow(string window, params object?[] args) => Man.services.windows.Open(window, Id, args);
}

/// <summary>The cells of the bingo card as orders: each cell's state, the count of cells turned in, and their saved states.</summary>
public sealed class ActivityTaskBingo : ActivityTask
{
    readonly Dictionary<int, MergeOrder.State> record = new();
    public readonly List<BingoEvent.Cell> list = [];
    public int completed { get; internal set; }
    public BingoEvent parent { get; }
    public MergeWorldTracer? tracer { get; private set; }

    public ActivityTaskBingo(BingoEvent parent) : base(parent) => this.parent = parent;

    IActivityBoards boards => activity.Man.services.boards;

    /// <summary>The board id the tracer was bound with (0: the main board).</summary>
    public int boardId { get; private set; }

    public override bool BindTracer(int boardId, MergeWorldTracer tracer)
    {
        this.tracer = tracer;
        this.boardId = boardId;
        GameLog.Events.FormatInfo("tracer {0} binded with bingo task, target {1}", boardId, parent.DetailConfig?.BingoBoardId ?? 0);
        return true;
    }

    public override void Clear()
    {
        completed = 0;
        record.Clear();
        list.Clear();
        ActiveTask.Clear();
    }

    public override void PrepareTask()
    {
        if (!parent.LevelActive) return;
        completed = 0;
        list.Clear();
        ActiveTask.Clear();
        foreach (var row in parent.Active!.cell)
        {
            var order = Convert(row);
            if (record.TryGetValue(row.Id, out var s))
            {
                order.SetState(s);
                if (s > MergeOrder.State.Finished) completed++;
            }
            list.Add(new BingoEvent.Cell(list.Count, order));
            ActiveTask.Add(order);
        }
        CheckTask();
    }

    public override void CheckTask()
    {
        foreach (var c in list)
            if (!c.Done) boards.UpdateTask(c.task, tracer);
        EL.MessageCenter.Get<MSG.GAME_ACTIVITY_BINGO_UPDATE>().Dispatch();
    }

    public override bool TryFinishTask(MergeWorldTracer? tracer, MergeOrder order, List<RewardCommitData> rewards)
    {
        if (!boards.FinishTask(order, tracer ?? this.tracer, GameAction.BingoEvent, rewards, RewardFlags.None)) return false;
        record[order.id] = MergeOrder.State.Rewarded;
        order.SetState(MergeOrder.State.Rewarded);
        completed++;
        return true;
    }

    public override int FillActiveTask(ICollection<MergeOrder>? container)
    {
        if (container != null) foreach (var c in list) container.Add(c.task);
        return list.Count;
    }

    /// <summary>Adds the ids of the cells turned in; answers the number of cells.</summary>
    public override int FillFinishedTask(ICollection<int>? container)
    {
        if (container != null) foreach (var c in list) if (c.Done) container.Add(c.Id);
        return list.Count;
    }

    public override bool IsTaskItem(int itemId) => list.Any(c => !c.Done && c.task.itemIds.Contains(itemId));
    public override bool IsTaskDone(int taskId) => list.FirstOrDefault(c => c.Id == taskId) is { Done: true };

    public override void Serialize(EventRecord data)
    {
        data.TaskState.Clear();
        foreach (var (id, s) in record) data.TaskState.Add(new GameNet.RecordState { Id = id, State = (int)s });
    }

    public override void Deserialize(EventRecord data)
    {
        foreach (var r in data.TaskState) record[r.Id] = (MergeOrder.State)r.State;
        PrepareTask();
    }
}
