namespace SolvaneMerge;

/// <summary>What the finger guide asks of the tutorial, the A/B groups and the window manager.</summary>
public interface IBoardGuidePort
{
    /// <summary>Early-game hints are on (until the map task that ends them is done).</summary>
    bool IsShowFinger();
    bool IsFreeSpeedupTestGroupB();
    bool IsFreeSpeedupAvailable();
    bool IsGuideWindowOpen();
    bool IsIdleInMainMerge();
    bool CanUseGlobalFreeSpeedup(int tid);
}

/// <summary>Until the tutorial exists: early-game hints on, no test group, no tutorial window.</summary>
public sealed class NoBoardGuide : IBoardGuidePort
{
    public static readonly NoBoardGuide Instance = new();
    public bool IsShowFinger() => true;
    public bool IsFreeSpeedupTestGroupB() => false;
    public bool IsFreeSpeedupAvailable() => false;
    public bool IsGuideWindowOpen() => false;
    public bool IsIdleInMainMerge() => true;
    public bool CanUseGlobalFreeSpeedup(int tid) => Merge.ItemUtility.CanUseGlobalFreeSpeedup(tid);
}
