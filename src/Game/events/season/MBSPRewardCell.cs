namespace SolvaneMerge;

/// <summary>The season-progress event's row cell: a reward-list row as every event's.</summary>
public sealed class MBSPRewardCell : MBGERewardCell
{
}
