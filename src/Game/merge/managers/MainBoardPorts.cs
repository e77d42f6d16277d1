using Config;

namespace SolvaneMerge;

// What the main-board managers ask of the other parts of the game. Every operation has a default
// body that answers "none here": nothing happens, queries answer false, 0 or none. The game installs
// each part's own implementation on MergeServices; managers built without them (a test's, a tool's)
// keep the defaults, and the calling order in the managers stays as it is.

/// <summary>The game clock and the local day as the merge managers read them.</summary>
public interface IMergeClock
{
    /// <summary>Server-corrected time in whole seconds since the epoch.</summary>
    long nowSeconds { get; }
    /// <summary>Server-corrected time in milliseconds since the epoch (the board model's clock).</summary>
    long nowMilli { get; }
    /// <summary>Local-zone seconds of a UTC time.</summary>
    long ToLocalSeconds(long utcSeconds);
    /// <summary>UTC seconds of a local-zone time.</summary>
    long ToUtcSeconds(long localSeconds);
    /// <summary>The local-zone day number of now (local seconds / 86,400).</summary>
    int localZoneDay => (int)(ToLocalSeconds(nowSeconds) / 86_400);
}

/// <summary>The game object's clock: server-corrected, in the device's time zone.</summary>
public sealed class GameMergeClock : IMergeClock
{
    public long nowSeconds => global::Game.GetTimestampSeconds();
    public long nowMilli => global::Game.GetTimestamp();
    public long ToLocalSeconds(long utcSeconds) => TimeUtility.ConvertUTCSecToLocalSec(utcSeconds);
    public long ToUtcSeconds(long localSeconds) => TimeUtility.ConvertLocalSecToUTCSec(localSeconds);
}

/// <summary>Map tasks, daily tasks and task counters. Without them no task ever needs an item.</summary>
public interface IMergeTaskPort
{
    void SetSchoolDirty() { }
    void SetDailyTaskDirty() { }
    void OnMergeLevelChange() { }
    bool IsTaskItem(int tid) => false;
    /// <summary>Number of completed map tasks.</summary>
    int GetTotalTaskProgress() => 0;
    int GetTopBarOrderChainDistance(int tid) => 0;
    /// <summary>Whether the order on the top bar wants items of the type.</summary>
    bool IsTopBarOrderItem(int tid) => false;
    /// <summary>The state of a map task (<see cref="MergeOrder.State"/> as a number; 0 when unknown).</summary>
    int GetTaskState(int taskId) => 0;
    void OnInventoryUnlock(Merge.MergeWorld world, int unlockCount) { }
    void OnEnergyChange(int amount, GameAction reason) { }
    void OnLevelUp() { }
    /// <summary>A merge made <paramref name="result"/> in any world.</summary>
    void OnMerge(Merge.Item result) { }
}

/// <summary>Live events and the card album. Without them no event runs, no battle pass, no album.</summary>
public interface IMergeEventPort
{
    void CheckTask() { }
    void SyncCheck() { }
    void OnEnergyChange(int amount) { }
    /// <summary>Items merged on a board (the main board or an event's).</summary>
    void OnItemMerge(Merge.Board board, int count) { }
    void CardOnUseEnergy(int energyId, int amount) { }
    /// <summary>The battle pass's Plus energy, when the event exists, Plus is bought and the event runs; else none.</summary>
    IBattlePassEnergy? battlePass => null;
    /// <summary>Whether the shown board spends the versus event's own energy instead of the main energy.</summary>
    bool usesEventBoardEnergy => false;
    bool CanUseEventBoardEnergy(int amount) => false;
    void UseEventBoardEnergy(int amount, GameAction reason) { }
    bool IsActivityEnergyActive(int activityId, Merge.Board board) => false;
    bool IsActivityEnergyBubbleActive(int activityId, Merge.Board board) => IsActivityEnergyActive(activityId, board);
    void OnActivityEnergySpawn(int activityId, Merge.Item item) { }
    /// <summary>An event's spawn bonus chose a drop (the race reports it).</summary>
    void OnActivityEnergyDrop(int activityId, int itemId, int dropInterval) { }
    Merge.IRewardCommit? CollectActivityEnergy(int activityId, int amount) => null;
    /// <summary>Opens a card pack from the reward list; without a card album the pack stays where it is.</summary>
    bool TryOpenCardPack(int tid) => false;
    /// <summary>What event helper items make (producers without outputs of their own); without events, nothing.</summary>
    Merge.IEventItemOutput? itemOutput => null;
}

/// <summary>The battle pass's daily Plus energy as the energy price reads it.</summary>
public interface IBattlePassEnergy
{
    /// <summary>(claimed or not bought, days since Plus was bought).</summary>
    (bool claimed, int day) EnergyClaimInfo();
    int energyStepWhenPlusActive { get; }
    int ClaimEnergyDaily();
}

/// <summary>Shop and offers. Without them no goods react.</summary>
public interface IMergeShopPort
{
    void OnMergeLevelChange() { }
    void OnEnergyEmpty() { }
}

/// <summary>The pinata and the daily orders.</summary>
public interface IMergeMiniFeaturePort
{
    void PinataOnUseEnergy(int amount) { }
    void PinataOnItemMerge() { }
    void DailyOrderOnMergeBoardVersionUpdate(int version) { }
    bool DailyOrderIsTaskItem(int tid) => false;
}

/// <summary>Conditions, feature unlocks and the tutorial. Without them the tutorial counts as passed.</summary>
public interface IMergeProgressPort
{
    void OnEnergyChanged() { }
    void OnMainBoardItemEnterOrLeave(Merge.Item item, bool isEnter) { }
    void FeatureEntryStatusRefresh() { }
    bool IsBubbleGuidePassed() => true;
}

/// <summary>The handbook. Without it nothing is recorded as unlocked.</summary>
public interface IMergeHandbookPort
{
    void RegisterMergeItemTab(MergeItemMan provider) { }
    void UnlockItem(int tid) { }
    bool IsMergeItemUnlocked(int tid) => false;
}

/// <summary>Analytics and the platform SDK. Without them nothing is sent.</summary>
public interface IMergeAnalytics
{
    void TrackEnergyChange(GameAction reason, bool isAdd, long amount) { }
    void TrackExpChange(GameAction reason, long amount) { }
    void TrackMergeShopBuyEnergy(CoinType coin, int price, int count) { }
    void TrackMergeLevelUp(int level) { }
}

public sealed class NoMergeTasks : IMergeTaskPort { }
public sealed class NoMergeEvents : IMergeEventPort { }
public sealed class NoMergeShop : IMergeShopPort { }
public sealed class NoMergeMiniFeatures : IMergeMiniFeaturePort { }
public sealed class NoMergeProgress : IMergeProgressPort { }
public sealed class NoMergeHandbook : IMergeHandbookPort { }
public sealed class NoMergeAnalytics : IMergeAnalytics { }

/// <summary>Conditions, feature unlocks and the tutorial through the game's managers, looked up when used (they
/// are created after the merge managers). A bubble is free and does not age until the tutorial's bubble step is
/// done; a tutorial without that step counts it as passed.</summary>
public sealed class EconomyProgressPort(Func<ConditionMan> conditions, Func<FeatureUnlockMan> features, Func<GuideManager> guide) : IMergeProgressPort
{
    public void OnEnergyChanged() => conditions().OnEnergyChanged();
    public void OnMainBoardItemEnterOrLeave(Merge.Item item, bool isEnter) => conditions().OnMainBoardItemEnterOrLeave(item, isEnter);
    public void FeatureEntryStatusRefresh() => features().FeatureEntryStatusRefresh();
    public bool IsBubbleGuidePassed()
    {
        var g = guide();
        return !g.HasGuide(GuideManager.kBubbleUnlockGuideId) || g.IsBubbleUnlockGuideFinished();
    }
}

/// <summary>
/// What happens when a design table holds a row the game cannot play: the player is told in the top-layer
/// box and the game quits on confirm, since going on would run a broken board.
/// </summary>
public interface IMergeConfigFault
{
    void StopForBadRow(string text);
}

public sealed class QuitOnConfigFault : IMergeConfigFault
{
    public void StopForBadRow(string text)
    {
        // The text is already written out (it names the row), not a text key.
        if (UIManager.HasInstance) UIManager.Instance.OpenWindow(UIConfig.UIMessageBoxTop, text, (Action)CommonUtility.QuitApp);
    }
}

/// <summary>The boards of each island, in their order (the world manager answers). Without it an island has no boards.</summary>
public interface IMergeIslandPort
{
    void FillAllBoardsForIsland(int islandId, List<int> boardIds) { }
}

public sealed class NoMergeIslands : IMergeIslandPort { }
