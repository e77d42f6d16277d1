namespace SolvaneMerge;

/// <summary>What the finger guide asks of the tutorial, the A/B groups and the window manager.</summary>
public interface IBoardGuidePort
{
    /// <summary>Early-game hints are on (until the map task that ends them is done).</summary>
    bool IsShowFinger();
    /// <summary>The player collected a bonus item of type <paramref name="tid"/> from the board (a guide may wait on it).</summary>
    void SetCollectItem(int tid);
    bool IsFreeSpeedupTestGroupB();
    bool IsFreeSpeedupAvailable();
    bool IsGuideWindowOpen();
    bool IsIdleInMainMerge();
    bool CanUseGlobalFreeSpeedup(int tid);
}
