using System.Globalization;
using Config;

namespace SolvaneMerge;

/// <summary>
/// One reward, from the moment it is begun (granted) until it is committed (its display released).
/// Held by the flow that shows it; every begun entry is committed exactly once with its count.
/// </summary>
public sealed class RewardCommitData : Merge.IRewardCommit
{
    public int rewardId;
    public ObjConfigType rewardType;
    /// <summary>Amount; seconds for buffs and infinite energy; the skill multiplier for hourglass items.</summary>
    public int rewardCount;
    public GameAction reason;
    public GameAction socialType;
    public RewardContext context;
    public RewardFlags flags;
    /// <summary>Shown but never granted.</summary>
    public bool isFake;

    /// <summary>
    /// False while the grant could not be placed (a merge item with no world to receive it yet);
    /// the reward manager keeps such an entry and places it once a world exists. Windows should not
    /// show it as received while this is false.
    /// </summary>
    public bool isDelivered { get; internal set; } = true;

    /// <summary>True once committed; a second commit does nothing.</summary>
    public bool isCommitted { get; internal set; }

    // The manager that made the entry; while begun and not committed it also commits the entry
    // when its display never lands (after the deadline, in game seconds).
    internal RewardMan? owner;
    internal bool isPending;
    internal long commitDeadline;

    int Merge.IRewardCommit.objId => rewardId;
    int Merge.IRewardCommit.count => rewardCount;
    GameAction Merge.IRewardCommit.reason => reason;

    /// <summary>A new entry without a log line; its type is left <c>None</c> unless the registry is given.</summary>
    public static RewardCommitData FromBasicValue(int id, int count, GameAction reason, RewardFlags flags, ObjectMan? objects = null) => new()
    {
        rewardId = id,
        rewardType = objects?.DeduceTypeForId(id) ?? ObjConfigType.None,
        rewardCount = count,
        reason = reason,
        flags = flags,
    };

    /// <summary>Takes over the count of an entry with the same id (that entry keeps 0); the reason, flags and context stay this entry's.</summary>
    public bool Merge(RewardCommitData d)
    {
        if (d.rewardId != rewardId) return false;
        rewardCount += d.rewardCount;
        d.rewardCount = 0;
        return true;
    }

    /// <summary>Splits off a part of <paramref name="count"/>; null when that is not below this entry's count.</summary>
    public RewardCommitData? Split(int count)
    {
        if (count >= rewardCount) return null;
        rewardCount -= count;
        var part = new RewardCommitData
        {
            rewardId = rewardId,
            rewardType = rewardType,
            rewardCount = count,
            reason = reason,
            socialType = socialType,
            context = context,
            flags = flags,
            isFake = isFake,
            isDelivered = isDelivered,
        };
        // A part of a begun entry is itself begun: it must be committed on its own. A part of an entry already
        // committed was handed over with it: committing the part again would land its amount twice.
        if (isPending) owner?.TrackPending(part, commitDeadline);
        else part.owner = owner;
        part.isCommitted = isCommitted;
        return part;
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "id:{0}, type:{1}, count:{2}", rewardId, rewardType, rewardCount);
}
