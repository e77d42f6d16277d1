namespace SolvaneMerge;

public partial class SeasonEvent
{
    /// <summary>
    /// The group rank's gift at the season's end: begun into <paramref name="rewards"/> once the final standings are in,
    /// and the claim reported (with no reward for a place that earns none); while they are not, it waits for them
    /// (<see cref="RankRewardPending"/>: the once-a-second check grants and reports it).
    /// </summary>
    public void ClaimRankGift(List<RewardCommitData> rewards)
    {
        var (done, _, rank) = FinalStandings();
        RankRewardPending = !done;
        if (!done) return;
        var gift = rank >= 1 ? RankingCache.GroupRewardOf(DetailConfig, rank) : null;
        if (gift is { } g) rewards.Add(Man.services.rewards.Begin(g, 1, GameAction.SeasonEvent, RewardFlags.None));
        RankingCache.TrackGroupClaim(this, rank, gift);
    }

    /// <summary>The saved record's key of a waiting rank gift: below the revival's claim records, which it rewrites from 1001 on.</summary>
    public const int RankRewardPendingRecord = 900;

    /// <summary>A waiting gift is kept in the record so that a restart still pays it; the record carried from the restore is replaced.</summary>
    void SaveRankGift(GameNet.ActivityEvent record)
    {
        for (int i = record.AnyState.Count - 1; i >= 0; i--)
            if (record.AnyState[i].Id == RankRewardPendingRecord) record.AnyState.RemoveAt(i);
        if (RankRewardPending) record.AnyState.Add(RecordStateHelper.ToRecord(RankRewardPendingRecord, true));
    }

    void RestoreRankGift(GameNet.ActivityEvent record) => RankRewardPending = RecordStateHelper.ReadBool(RankRewardPendingRecord, record.AnyState);
}
