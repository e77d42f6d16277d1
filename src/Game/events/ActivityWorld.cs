using Config;
using Merge;

namespace SolvaneMerge;

/// <summary>
/// The world an event plays on: a board of its own (built from the detail row's board id once the entry item
/// is on the main board, restored from the event's record, registered with the registry of worlds), or the
/// main board. It keeps the world's tracer and has the event's orders recounted whenever the board changes.
/// </summary>
public sealed class ActivityWorld
{
    readonly ActivityEvent mActivity;

    public ActivityWorld(ActivityEvent activity) => mActivity = activity;

    public MergeWorld? World { get; private set; }
    public MergeWorldTracer? WorldTracer { get; private set; }
    /// <summary>A task of another event that waited for a board with this id.</summary>
    public ActivityTask? BindingTask { get; private set; }

    IActivityBoards boards => mActivity.Man.services.boards;
    SEDetailConfig? detail => mActivity.DetailConfig;
    int boardId => detail?.BoardId ?? 0;
    bool ownBoard => detail?.HasOwnBoard() == true;

    /// <summary>The event plays on a board of its own.</summary>
    public bool WorldActive => World != null && !ReferenceEquals(World, boards.mainWorld);

    /// <summary>The entry item is on the main board and none more waits in its reward queue.</summary>
    public bool WorldEntryExists
    {
        get
        {
            var (_, count, queued) = CheckMainBoard(detail?.ExtendGift ?? 0);
            return count >= 1 && !queued;
        }
    }

    public void Serialize(GameNet.ActivityEvent record)
    {
        if (!WorldActive) return;
        var merge = new GameNet.Merge();
        World!.Serialize(merge);
        merge.BoardId = World.activeBoard.boardId;
        record.Merge = merge;
    }

    public void Deserialize(GameNet.Merge? saved)
    {
        if (saved == null) return;
        if (!ownBoard || saved.Items.Count == 0 || saved.BoardId != boardId) return;
        SetupWorld(false);
        World!.Deserialize(saved);
        Refresh();
    }

    /// <summary>When the event's board state loads: builds the own board once the entry item is there.</summary>
    public void TryInit()
    {
        if (World != null && (!ownBoard || boardId == World.activeBoard.boardId)) return;
        if (World == null && !ownBoard)
        {
            SetupMain();
            return;
        }
        if (!WorldEntryExists)
        {
            SetupMain();
            return;
        }
        SetupWorld(true);
        Refresh();
    }

    public void Refresh() => WorldTracer?.Invalidate();

    public void SetupWorld(bool init)
    {
        // A board replaced by a new one leaves the registry with it.
        if (WorldActive) boards.Unregister(World!);
        var world = boards.NewWorld();
        World = world;
        boards.Register(world);
        var tracer = boards.NewTracer(OnBoardDirty);
        WorldTracer = tracer;
        BindTask(mActivity.Man.TryBindTaskWithBoard(boardId, tracer));
        tracer.Bind(world);
        boards.InitializeBoard(world, boardId, init);
        EL.MessageCenter.Get<MSG.GAME_ACTIVITY_WORLD_SETUP>().Dispatch(mActivity);
    }

    public void SetupMain()
    {
        World = boards.mainWorld;
        WorldTracer = boards.mainTracer;
    }

    /// <summary>The main world, its count of usable items of <paramref name="id"/> (board and reward queue), and whether one waits in the queue.</summary>
    public (MergeWorld? main, int count, bool queued) CheckMainBoard(int id)
    {
        var main = boards.mainWorld;
        int count = boards.mainTracer?.GetCurrentActiveItemCount().GetValueOrDefault(id) ?? 0;
        bool queued = false;
        if (main != null)
            queued = main.FindRewardIndex(id) >= 0;
        return (main, count, queued);
    }

    /// <summary>Removes the entry items of a detail row from the main world.</summary>
    public static void ClearEventItem(IActivityBoards boards, SEDetailConfig? row)
    {
        if (row == null || row.ExtendGift <= 0 || boards.mainWorld is not { } main) return;
        boards.RemoveItems(main, row.ExtendGift);
    }

    public void BindTask(ActivityTask? task) => BindingTask = task;

    /// <summary>The event has ended or was replaced: its own board leaves the registry.</summary>
    public void Withdraw()
    {
        if (WorldActive) boards.Unregister(World!);
        BindingTask = null;
    }

    void OnBoardDirty()
    {
        mActivity.Task?.CheckTask();
        BindingTask?.CheckTask();
    }
}
