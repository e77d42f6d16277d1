using EL;
using Solvane.Engine;

namespace SolvaneMerge;

/// <summary>
/// What navigation asks of the game: scene-state changes and item queries. The shell and the
/// board managers provide it; until they do, <see cref="UIUtility.NoNavigationHost"/> answers
/// (state changes are reported and not made, items have no category).
/// </summary>
public interface IUINavigationHost
{
    /// <summary>Loads and enters the main board state.</summary>
    void EnterMainMerge();
    /// <summary>Loads and enters the map state.</summary>
    void EnterMap();
    /// <summary>The running timed event: none, still running (enter its board), or over.</summary>
    TimedEventStatus GetTimedEventStatus();
    /// <summary>Loads and enters the timed-event board state.</summary>
    void EnterTimedEventMerge();
    /// <summary>Merge category of an item type; 0 when it has none.</summary>
    int GetItemCategoryId(int itemTid);
    /// <summary>The item has a chest or box configuration (its chain shows as a produce chain).</summary>
    bool IsUseChestDetailView(int itemTid);
}

public enum TimedEventStatus
{
    None,
    Running,
    Ended,
}

// Members that take the player somewhere: boards, map, item chain windows, feature windows.
public static partial class UIUtility
{
    /// <summary>Where the running game's navigation goes: the host the root registers (the scene states once a game runs).</summary>
    public static IUINavigationHost navigation => GameScope.Get<IUINavigationHost>();

    public static void TryEntreMainMerge() => navigation.EnterMainMerge();

    public static void TryLeaveMerge() => navigation.EnterMap();

    /// <summary>Enters the timed-event board while it runs, or opens its reward window once it is over.</summary>
    public static void TryEntreEventMerge()
    {
        switch (navigation.GetTimedEventStatus())
        {
            case TimedEventStatus.Running:
                navigation.EnterTimedEventMerge();
                break;
            case TimedEventStatus.Ended:
                Open(UIConfig.UITimedEventReward);
                break;
        }
    }

    /// <summary>Does nothing.</summary>
    public static void TryOpenMergeCenter() { }

    public static bool CanPopupMergeItemDetail(int mergeItemTid) => navigation.GetItemCategoryId(mergeItemTid) > 0;

    /// <summary>The item's chain: a produce chain for chest-like items; nothing for an item without a category.</summary>
    public static void ShowMergeChain(int itemId)
    {
        if (!CanPopupMergeItemDetail(itemId))
            return;
        Open(navigation.IsUseChestDetailView(itemId) ? UIConfig.UIMergeProduceChain : UIConfig.UIMergeChain, itemId);
    }

    public static void ShowEatGroup(int itemId) => Open(UIConfig.UIMergeEat, itemId);

    public static void ShowMergeOutput(int itemId) => Open(UIConfig.UIMergeOutput, itemId);

    /// <summary>The order's task on the map; from a board the map's navigation takes the player there first.</summary>
    public static void ShowTaskFocus(Merge.MergeOrder order) => GameNavigationHost.ShowTaskFocus(order);

    public static void ShowAreaInfo(Merge.MergeOrder order) => GameNavigationHost.ShowAreaInfo(order);

    public static void ShowTaskDetail(int taskId) => Open(UIConfig.UIIslandTaskDetail, taskId);

    public static void ShowAreaUnlock(int areaId) => Open(UIConfig.UIAreaUnlock, areaId);

    /// <summary>Plays the dialogs; <paramref name="cb"/> runs when they end.</summary>
    public static void ShowPlot(IReadOnlyList<int> ids, Action? cb) => Open(UIConfig.UIPlot, ids, cb);

    /// <summary>
    /// Sends a story's role off the map: every role but the main one, which stays unless <paramref name="force"/>.
    /// Nothing happens away from the map.
    /// </summary>
    public static void TryReleasePlotCharacter(int roleId, bool force)
    {
        if (!force && roleId == MBPlotComponent.kMainRole) return;
        SchoolScene.Find(GameScope.Get<EngineLoop>())?.helper.RemoveActorRole(roleId);
    }

    public static void ShowClaimReward(RewardCommitData reward, bool needCommit, Action? callback) =>
        ShowClaimReward(new List<RewardCommitData> { reward }, needCommit, callback);

    public static void ShowClaimReward(List<RewardCommitData> rewardList, bool needCommit, Action? callback) =>
        Open(UIConfig.UIClaimReward, rewardList, needCommit, callback);

    public static void ShowClaimItem(RewardCommitData reward) => Open(UIConfig.UIClaimItem, reward);

    /// <summary>The plain window that hands over one begun reward (no close callback).</summary>
    public static void ShowDefaultReward(RewardCommitData r) => Open(UIConfig.Get("UIDefaultReward"), r);

    /// <summary>The area's reward window; without a reward the error is logged and the flow goes on at once.</summary>
    public static void ShowAreaComplete(int areaId, RewardCommitData? reward, Action? cb)
    {
        if (reward != null)
        {
            Open(UIConfig.UIAreaReward, areaId, reward, cb);
            return;
        }
        GameLog.UI.FormatError("UIUtility::ShowAreaComplete ----> no area complete reward for {0}", areaId);
        cb?.Invoke();
    }

    /// <summary>Note the order of the arguments: id, type, data.</summary>
    public static void ShowRewardFriendInfo(ulong id, RewardCommitData data, GameAction type) =>
        Open(UIConfig.UIRewardFriendInfo, id, type, data);

    public static void ShowShopSelectWorld(List<RewardCommitData> rewards, Action? cb) => Open(UIConfig.UIMergeShopSelect, rewards, cb);

    public static void ShowHardArrow(Rect target, Action? cb) => Open(UIConfig.UIHardArrow, target, cb);

    public static void ShowCollectPostcard(int pid) => Open(UIConfig.UIPostcardCollect, pid);

    public static void ShowAddressEdit(ulong orderId, Action? cb) => Open(UIConfig.UIAddressEdit, orderId, cb);

    public static void ShowDownloadProgress(Func<float> progress, Func<bool> canFinish, Action? onClose) =>
        Open(UIConfig.UIZodiacEventDownload, progress, canFinish, onClose);

    /// <summary>The stand-in navigation host: reports what it cannot do yet.</summary>
    public sealed class NoNavigationHost : IUINavigationHost
    {
        public static readonly NoNavigationHost Instance = new();

        public void EnterMainMerge() => GameLog.UI.Here().Warning("board state not available yet");
        public void EnterMap() => GameLog.UI.Here().Warning("map state not available yet");
        public TimedEventStatus GetTimedEventStatus() => TimedEventStatus.None;
        public void EnterTimedEventMerge() => GameLog.UI.Here().Warning("event board not available yet");
        public int GetItemCategoryId(int itemTid) => 0;
        public bool IsUseChestDetailView(int itemTid) => false;
    }
}
