namespace SolvaneMerge;

/// <summary>
/// The texts of a reward row's claim states, and the length of a plain ladder bar (rows without a node of their own)
/// over its thresholds.
/// </summary>
public static class RewardLadder
{
    public const string kClaim = "#LadderClaim", kClaimed = "#LadderClaimed", kLocked = "#LadderLocked", kNeed = "#LadderNeed";

    /// <summary>The length of the bar over <paramref name="rows"/> rows of height <paramref name="h"/>: each row's node at its centre, the gap filled in proportion.</summary>
    public static float BarLength(IReadOnlyList<int> thresholds, float progress, float h)
    {
        int n = thresholds.Count;
        if (n == 0) return 0;
        int j = 0;
        while (j < n && progress >= thresholds[j]) j++;
        if (j == n) return n * h - h / 2;
        if (j == 0) return thresholds[0] <= 0 ? 0 : progress / thresholds[0] * (h / 2);
        float a = thresholds[j - 1], b = thresholds[j];
        return (j - 0.5f) * h + (progress - a) / (b - a) * h;
    }
}
