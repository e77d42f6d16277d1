using Config;
using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

/// <summary>
/// The history event: a chronicle of the game (the history design rows) the player can share; the first share
/// pays <see cref="shareRewardGemNum"/> gems, later shares are only counted. It has no tasks.
/// </summary>
public sealed class HistoryEvent : ActivityEvent, IEntryHistory
{
    public const int shareRewardGemNum = 10;

    /// <summary>How often the chronicle was shared (saved in the record's task loop).</summary>
    public uint sharedNum { get; private set; }

    public override bool TaskVisible => false;

    /// <summary>The event's end lies before now.</summary>
    public bool IsFinished => TimestampEnd < Now;

    /// <summary>The merge level is at least the calendar row's unlock level.</summary>
    public bool ReachLevelRequire => Valid && Man.services.displayLevel() >= ActiveConfig!.UnlockLevel;

    /// <summary>
    /// Counts a share. The first pays the gems: their reward is begun with the share's reason and handed back for
    /// the caller to commit and show; later shares hand back none.
    /// </summary>
    public RewardCommitData? OnShareSuccess()
    {
        bool first = sharedNum == 0;
        sharedNum++;
        if (!first) return null;
        return Man.services.rewards.BeginCoins(CoinType.Gem, shareRewardGemNum, GameAction.HistoryShare);
    }

    public override bool SetData(EventRecord? record)
    {
        if (!base.SetData(record)) return false;
        sharedNum = (uint)Math.Max(0, record!.TaskLoop);
        return true;
    }

    public override void FillData(EventRecord record)
    {
        base.FillData(record);
        if (Valid) record.TaskLoop = (int)Math.Min(sharedNum, int.MaxValue);
    }
}
