using Config;
using GameNet;

namespace SolvaneMerge;

/// <summary>
/// The battle pass after its end: what the tracks reached and the player left unclaimed (listed without touching the
/// tracks, so the claim notice can show it before it is paid), the payment of that list, the collaboration reward,
/// and the group rank's gift.
/// </summary>
public sealed partial class BPEvent
{
    /// <summary>The collaboration reward: claiming it leads to the partner's page instead of a flight.</summary>
    public const int kCollabRewardId = 90271;

    public static bool IsCollabReward(int id) => id == kCollabRewardId;

    /// <summary>The free track's unclaimed rewards, then the plus track's when plus is bought.</summary>
    public IEnumerable<(int id, int count)> UnclaimedReward()
    {
        if (FreeTrack is { } free) foreach (var r in RewardSettlement.UnclaimedReward(free)) yield return r;
        if (PlusActive && PlusTrack is { } plus) foreach (var r in RewardSettlement.UnclaimedReward(plus)) yield return r;
    }

    /// <summary>One entry per reward id with the counts summed, nothing of count 0, in display order.</summary>
    public List<(int id, int count)> UnclaimedRewardMerged(IEnumerable<(int id, int count)> entries)
    {
        var merged = new List<(int id, int count)>();
        RewardSettlement.UnclaimedRewardMerged(merged, entries, Man.services.rewards.DisplayRank);
        return merged;
    }

    /// <summary>Every earlier bar of both tracks counts as filled to its end.</summary>
    public void FixHistory()
    {
        foreach (var track in new[] { FreeTrack, PlusTrack })
            foreach (var bar in track?.History ?? [])
                bar.value = bar.MaxValue;
    }

    /// <summary>
    /// Begins one reward per merged pair into <paramref name="list"/>. It marks nothing claimed: the caller marks the
    /// tracks first (<see cref="RewardTrackEntity.SetAllClaimed"/>), then shows and commits what is begun here.
    /// The payment is reported with whether it came from the plus window's last chance.
    /// </summary>
    public void Claim(IReadOnlyList<(int id, int count)> merged, List<RewardCommitData> list, bool lastPlusChance)
    {
        int first = list.Count;
        foreach (var (id, count) in merged) list.Add(Man.services.rewards.Begin(id, count, GameAction.BPEvent, RewardFlags.None));
        Man.services.analytics.BattlePassEndReward(this, list.GetRange(first, list.Count - first), lastPlusChance);
    }

    // ---- the group rank's gift -------------------------------------------------------------------------

    /// <summary>The end notice was closed while the final standings could not be fetched: the gift waits for them, across restarts.</summary>
    public bool RankRewardPending { get; private set; }

    /// <summary>The saved record's key of <see cref="RankRewardPending"/>, apart from the pass's numbered keys.</summary>
    const int kRankRewardPending = 100;

    /// <summary>
    /// The group standings as the end notice shows them: whether they are final (or their fetch failed), the
    /// player's own row (none without a place) and the gift of that place. A player who never scored has no place
    /// in any group: final, without a row.
    /// </summary>
    public (bool final, bool failed, PlayerRankingInfo? me, int? gift) EndStanding()
    {
        if (RankScore <= 0) return (true, false, null, null);
        if (Man.LookupRanking(Type) is not { } cache) return (true, false, null, null);
        var (final, failed, rank) = cache.FinalGroupRank(this);
        var me = cache.GroupRankData?.Me is { RankingOrder: > 0 } m ? m : null;
        return (final, failed, me, final && rank >= 1 ? RankingCache.GroupRewardOf(DetailConfig, rank) : null);
    }

    /// <summary>
    /// The end notice is left: the gift of the final place is begun into <paramref name="rewards"/>. Without final
    /// standings (the fetch failed) the gift waits and is paid once a second check finds them.
    /// </summary>
    public void ClaimRankReward(List<RewardCommitData> rewards)
    {
        var (final, _, _, gift) = EndStanding();
        RankRewardPending = !final;
        if (gift is { } g) rewards.Add(Man.services.rewards.Begin(g, 1, GameAction.SeasonEvent, RewardFlags.None));
        // The claim is reported once its place is known: now, or when the waiting gift is settled.
        if (final) RankingCache.TrackGroupClaim(this, Man.LookupRanking(Type)?.FinalGroupRank(this).rank ?? 0, gift);
    }

    /// <summary>Seconds between two fetches of the final standings while the gift waits for them.</summary>
    public const long kRankRetrySeconds = 30;

    public override void OnSecond()
    {
        base.OnSecond();
        if (RankRewardPending && Man.LookupRanking(Type) is { } cache && cache.TrySettleGroupGift(this, GameAction.SeasonEvent, kRankRetrySeconds))
            RankRewardPending = false;
    }
}
