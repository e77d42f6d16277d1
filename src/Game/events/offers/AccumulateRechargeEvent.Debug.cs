namespace SolvaneMerge;

// The accumulated recharge's reset from the debug panel.
public sealed partial class AccumulateRechargeEvent
{
    /// <summary>Back to before joining: no tag, no purchases counted, no ladder, nothing claimed, the notice at its start.</summary>
    public void DebugClear()
    {
        mRTag = 0;
        progressedIapRecordNum = 0;
        mSteps.Clear();
        mIapRecord.Clear();
        mClaims.Clear();
        TimestampUserStart = 0;
        mLastSync = 0;
        Notice?.ResetPhase();
        RefreshUnclaimedRewardState(true);
    }
}
