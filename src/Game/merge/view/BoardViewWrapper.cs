using EL;
using Merge;

namespace SolvaneMerge;

/// <summary>
/// Which world the board view shows (one slot, pushed and popped by the board windows), per-view parameters
/// and the queue of rewards shown one at a time.
/// </summary>
public static class BoardViewWrapper
{
    public enum ParamType { CompItemInfo = 0, CompRewardTrack = 1 }

    static MergeWorld? world;
    static int activityId = -1;
    static readonly Dictionary<ParamType, object> globalParamHolder = new();
    static readonly List<Merge.IRewardCommit> modalRewardList = new();

    /// <summary>Commits a reward the claim window would show; the reward system's commit once it exists.</summary>
    public static Action<Merge.IRewardCommit> commitReward = _ => { };

    public static void PushWorld(MergeWorld w, int actId)
    {
        if (world != null) GameLog.Board.Warning("push world -> stack overflow");
        world = w;
        activityId = actId;
        modalRewardList.Clear();
    }

    public static void PopWorld()
    {
        if (world == null) GameLog.Board.Warning("pop world -> empty stack");
        world = null;
        activityId = -1;
        globalParamHolder.Clear();
        foreach (var r in modalRewardList) commitReward(r);
        modalRewardList.Clear();
    }

    public static MergeWorld? GetCurrentWorld() => world;
    public static int GetActivityId() => activityId;
    public static void SetParam(ParamType pt, object obj) => globalParamHolder[pt] = obj;
    public static object? GetParam(ParamType pt) => globalParamHolder.GetValueOrDefault(pt);

    public static bool IsMainBoard() => world == null || (MainBoardSource.isInstalled && world == MainBoardSource.current.world);
    public static string GetBoardName() => (world ?? (MainBoardSource.isInstalled ? MainBoardSource.current.world : null))?.dataTrackName ?? "";

    /// <summary>Top-bar orders are not in the build yet: no item is held back for them.</summary>
    public static bool IsNeededByTopBarOrder(int tid) => false;

    public static void ShowModalReward(Merge.IRewardCommit reward) => modalRewardList.Add(reward);
    public static int modalRewardCount => modalRewardList.Count;

    /// <summary>Per frame: the claim window is not in the build yet, so a queued reward is committed when nothing covers the board.</summary>
    public static void Update()
    {
        if (modalRewardList.Count == 0) return;
        if (UIManager.HasInstance && (!UIManager.Instance.IsLayerEmpty(UILayer.AboveStatus) || !UIManager.Instance.IsLayerEmpty(UILayer.SubStatus))) return;
        var r = modalRewardList[0];
        modalRewardList.RemoveAt(0);
        commitReward(r);
    }
}
