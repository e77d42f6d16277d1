namespace SolvaneMerge;

public partial class SeasonEvent
{
    /// <summary>
    /// The group rank's gift at the season's end: begun into <paramref name="rewards"/> once the final standings are in;
    /// while they are not, it waits for them (<see cref="RankRewardPending"/>: the once-a-second check grants it).
    /// </summary>
    public void ClaimRankGift(List<RewardCommitData> rewards)
    {
        var (done, _, rank) = FinalStandings();
        RankRewardPending = !done;
        if (done && rank >= 1 && RankingCache.GroupRewardOf(DetailConfig, rank) is { } gift)
            rewards.Add(Man.services.rewards.Begin(gift, 1, GameAction.SeasonEvent, RewardFlags.None));
    }
}
