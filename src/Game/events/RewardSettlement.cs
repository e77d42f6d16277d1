using Config;

namespace SolvaneMerge;

/// <summary>
/// The end-of-event settlement of reward tracks: the reached rows nobody claimed, listed bar by bar, merged into one
/// (id, count) entry per reward and put in display order. The battle pass and the season journey pay their ends
/// from it.
/// </summary>
public static class RewardSettlement
{
    /// <summary>The unclaimed entries of one bar, row by row; with <paramref name="valueCheck"/> only the rows the bar's value reached.</summary>
    public static IEnumerable<(int id, int count)> UnclaimedRewardIter(RewardTrackEntity bar, bool valueCheck)
    {
        foreach (var row in bar.TrackReward)
        {
            if (valueCheck && bar.value < row.Value) yield break;
            if (bar.IsClaimed(row.Value)) continue;
            foreach (var text in row.Reward)
                if (StringConverterExt.ConvertToRewardConfig(text) is { } r) yield return (r.Id, r.Count);
        }
    }

    /// <summary>
    /// The unclaimed entries of a track: its earlier bars (fully reached) first, then its current bar. A track still
    /// moving is brought to rest first, so what its pending movement reaches is listed too (rows it passes stay
    /// unclaimed: they wait for the hand that claims them).
    /// </summary>
    public static IEnumerable<(int id, int count)> UnclaimedReward(RewardTrackEntity track)
    {
        if (!track.Stable) track.UpdateStep(1_000_000, null, manual: true);
        foreach (var bar in track.History ?? [])
            foreach (var e in UnclaimedRewardIter(bar, valueCheck: false)) yield return e;
        foreach (var e in UnclaimedRewardIter(track, valueCheck: true)) yield return e;
    }

    /// <summary>Appends <paramref name="entries"/> to <paramref name="list"/> one per id with the counts summed (nothing of count 0 or less), then puts the list in display order.</summary>
    public static void UnclaimedRewardMerged(List<(int id, int count)> list, IEnumerable<(int id, int count)> entries, Func<int, int> rank)
    {
        var totals = new Dictionary<int, int>();
        foreach (var (id, count) in entries)
            if (count > 0) totals[id] = totals.GetValueOrDefault(id) + count;
        foreach (var (id, sum) in totals) list.Add((id, sum));
        SortReward(list, rank);
    }

    /// <summary>
    /// Display order: by <see cref="RankOf"/> (decorations, roles, chest merge items, currencies, other merge items,
    /// everything else), then by ascending id. Rank first and id second is one total order, so the sort is stable
    /// whatever mix of kinds the list holds.
    /// </summary>
    public static void SortReward(List<(int id, int count)> list, Func<int, int> rank)
    {
        var keyed = list.Select(e => (rank: rank(e.id), e)).OrderBy(k => k.rank).ThenBy(k => k.e.id).Select(k => k.e).ToList();
        list.Clear();
        list.AddRange(keyed);
    }

    public const int kRankOther = 100;

    /// <summary>The display rank of an object type: decoration rewards 1, roles 2, merge items with a chest and a box 3 (others 5), currencies 4, the rest 100.</summary>
    public static int RankOf(ObjConfigType type, bool chestAndBox) => type switch
    {
        ObjConfigType.DecoReward => 1,
        ObjConfigType.Role => 2,
        ObjConfigType.MergeItem => chestAndBox ? 3 : 5,
        ObjConfigType.Coin => 4,
        _ => kRankOther,
    };

    /// <summary>The display rank of a reward id in the running game's registry.</summary>
    public static int RankOf(int id, ObjectMan? objects, MergeItemMan? items)
    {
        var type = objects?.DeduceTypeForId(id) ?? ObjConfigType.None;
        bool chestAndBox = type == ObjConfigType.MergeItem && items?.GetItemComConfig(id) is { chestConfig: not null, boxConfig: not null };
        return RankOf(type, chestAndBox);
    }
}
