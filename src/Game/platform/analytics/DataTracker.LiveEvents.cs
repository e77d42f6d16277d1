/*
 * Turns what happens in time-limited events into analytics records. A Track method asks
 * _GetTrackData, or the Activity and Bingo helpers built on it, for the shared record of one type,
 * writes its members from the event object and the arguments, and hands it to _TrackData. Because
 * the record is shared, a member that a method leaves alone can still hold the value of an earlier
 * send, so filling comes before sending. When no record comes back, the methods that write members
 * themselves send nothing, while the plain bingo start and end pass the null on to _TrackData.
 */
using System.Globalization;
using System.Text;
using Config;

namespace SolvaneMerge;

#pragma warning disable IDE1006, CS8981

/// <summary>
/// The live events' own events: starts, notices, extensions and ends, the decoration switch and the exchange
/// track, the energy and merge events, the hidden event, the bingo event and the group ranking's reward.
/// </summary>
public static partial class DataTracker
{
    /// <summary>The shared object of <typeparamref name="T"/> with the event's activity members filled first.</summary>
    static T? Activity<T>(ActivityEvent e) where T : ActivityData, new() =>
        _GetTrackData<T>()?.FillActivity(e.Id, (e as SeasonEvent)?.TokenCount ?? 0, e.ShopTrack?.cumulative ?? 0) as T;

    /// <summary>
    /// An event without a main track counts as 0, so the end and energy records still get a number.
    /// </summary>
    static int MainTrackCounter(ActivityEvent e) => e.MainTrack?.cumulative ?? 0;

    public class sevent_deco_bar_reward : ActivityData { public int item_id; public string currency_type = ""; }
    public class sevent_continue_start : ActivityData { public bool is_immediate; }
    /// <summary>
    /// Inherits from the start record so that SendExtend can fill is_immediate for both types
    /// through one constraint.
    /// </summary>
    public class sevent_continue_success : sevent_continue_start { }
    public class sevent_end : ActivityData { public bool is_extend; public int taskbar_amount; public int decobar_amount; }

    public class decosystem_switch_deco : MergeCommonData
    {
        public int old_deco_id, old_deco_event_id, new_deco_id, new_deco_event_id;
    }

    public class sevent_start : MergeCommonData { public int event_id; public long started_time; }
    public class sevent_noticestart : MergeCommonData { public int event_id; }
    public class sshop_pop : MergeCommonData { public int item_id; public int event_id; }

    public class energy_event_start : MergeCommonData { public int event_id; }
    public class energy_event_end : MergeCommonData { public int event_id; public int[] item_id = []; public int[] item_count = []; public int energy_total; }
    /// <summary>
    /// Inherits the end record's members, which lets SendEnergy fill both; only the stage is
    /// written by the caller.
    /// </summary>
    public class energy_event_reward : energy_event_end { public int stage; }

    public class hidden_event_start : MergeCommonData { public int event_id; }

    public class bingo_event_start : MergeCommonData { public int event_id; public int round; }
    public class bingo_event_end : bingo_event_start { }
    public class bingo_event_start_round : bingo_event_start { public int[] json = []; public int cost; }
    /// <summary>
    /// Entry i of reward belongs with entry i of count, so the two arrays must keep the same order
    /// and length.
    /// </summary>
    public class bingo_event_task_end : bingo_event_start { public int task_id; public int item_id; public int[] reward = []; public int[] count = []; }
    public class bingo_event_bar_reward : bingo_event_start { public int task_id; public int item_id; }

    public class endless_rank_claim : MergeCommonData { public int event_id; public int rank; public string reward = ""; }

    /// <summary>One reward of the season exchange's track gained, in the coin it counts as.</summary>
    public static void TrackSEDecoBarReward(ActivityEvent e, int itemId, CoinType coin)
    {
        if (Activity<sevent_deco_bar_reward>(e) is not { } d) return;
        d.item_id = itemId; d.currency_type = EnumText(coin);
        _TrackData(d);
    }

    public static void TrackActivityExtendStart(ActivityEvent e) => SendExtend<sevent_continue_start>(e);
    public static void TrackActivityExtendSuccess(ActivityEvent e) => SendExtend<sevent_continue_success>(e);

    /// <summary>
    /// Shared by the extension's start and success; T alone decides which record is fetched and
    /// filled.
    /// </summary>
    static void SendExtend<T>(ActivityEvent e) where T : sevent_continue_start, new()
    {
        if (Activity<T>(e) is not { } d) return;
        // True while the event's phase is still below PhaseExtend; at that phase or beyond it is
        // false.
        d.is_immediate = e.Phase < ActivityNotice.PhaseExtend;
        _TrackData(d);
    }

    public static void TrackActivityEnd(ActivityEvent e)
    {
        if (Activity<sevent_end>(e) is not { } d) return;
        // Both amounts fall back to 0 when the event lacks the track in question, so an event
        // without a shop track can still report its end.
        d.taskbar_amount = MainTrackCounter(e);
        d.decobar_amount = e.ShopTrack?.cumulative ?? 0;
        _TrackData(d);
    }

    /// <summary>The decoration switched from <paramref name="from"/> to <paramref name="to"/>, each with the live event its reward row names.</summary>
    public static void TrackDecoChange(int fromActivityId, int toActivityId, int from, int to)
    {
        if (_GetTrackData<decosystem_switch_deco>() is not { } d) return;
        // The parameters list both event ids before both decoration ids, while the record pairs
        // old with old and new with new. All four are ints, so a swapped argument would compile
        // unnoticed.
        d.old_deco_id = from; d.old_deco_event_id = fromActivityId; d.new_deco_id = to; d.new_deco_event_id = toActivityId;
        _TrackData(d);
    }

    public static void TrackActivityStart(ActivityEvent e)
    {
        if (_GetTrackData<sevent_start>() is not { } d) return;
        d.event_id = e.Id;
        // Despite its name this holds elapsed seconds, not a moment: with a start at 1000 and the
        // clock at 1060 it sends 60. It would be negative if sent before the start.
        d.started_time = global::Game.GetTimestampSeconds() - e.TimestampStart;
        _TrackData(d);
    }

    public static void TrackActivityNoticeStart(ActivityEvent e)
    {
        if (_GetTrackData<sevent_noticestart>() is { } d) { d.event_id = e.Id; _TrackData(d); }
    }

    public static void TrackSEPackRead(ActivityEvent e, int skuId)
    {
        // The pack's sku id travels in item_id; the record has no separate member for it.
        if (_GetTrackData<sshop_pop>() is { } d) { d.item_id = skuId; d.event_id = e.Id; _TrackData(d); }
    }

    public static void TrackEnergyEventStart(ActivityEvent e)
    {
        if (_GetTrackData<energy_event_start>() is { } d) { d.event_id = e.Id; _TrackData(d); }
    }

    /// <param name="rewards">The rewards granted at the end; none when the end found nothing to claim.</param>
    public static void TrackEnergyEventEnd(ActivityEvent e, IReadOnlyList<RewardConfig>? rewards) =>
        SendEnergy(_GetTrackData<energy_event_end>(), e, rewards?.Select(r => (r.Id, r.Count)));

    /// <param name="node">The claimed node's index, from 0.</param>
    public static void TrackEnergyEventReward(ActivityEvent e, int node, IEnumerable<(int id, int count)> rewards)
    {
        if (_GetTrackData<energy_event_reward>() is not { } d) return;
        // Nodes count from 0 and stages from 1, so node 0 is sent as stage 1. It is set before
        // SendEnergy because that call also sends the record.
        d.stage = node + 1;
        SendEnergy(d, e, rewards);
    }

    /// <summary>
    /// Fills the members common to the end and reward records and sends them. It takes a nullable
    /// record so that TrackEnergyEventEnd can pass the result of _GetTrackData without its own
    /// check.
    /// </summary>
    static void SendEnergy(energy_event_end? d, ActivityEvent e, IEnumerable<(int id, int count)>? rewards)
    {
        if (d == null) return;
        // Copied to a list because it is read twice below, and a lazy sequence would otherwise run
        // twice. Rewards (5, 2) and (9, 1) become item_id [5, 9] and item_count [2, 1]; null
        // becomes two empty arrays, which also clears what an earlier send left.
        var list = rewards?.ToList() ?? [];
        d.event_id = e.Id;
        d.item_id = [.. list.Select(r => r.id)];
        d.item_count = [.. list.Select(r => r.count)];
        d.energy_total = MainTrackCounter(e);
        _TrackData(d);
    }

    public static void TrackHiddenEventStart(ActivityEvent e)
    {
        if (_GetTrackData<hidden_event_start>() is { } d) { d.event_id = e.Id; _TrackData(d); }
    }

    /// <summary>
    /// Fills the event id and round that the bingo records share and returns the record unsent, so
    /// that callers can add their own members first.
    /// </summary>
    static T? Bingo<T>(BingoEvent e) where T : bingo_event_start, new()
    {
        if (_GetTrackData<T>() is not { } d) return null;
        d.event_id = e.Id;
        // The round is the event's Level as it stands at the call, so a caller that changes the
        // level must choose whether to track before or after.
        d.round = e.Level;
        return d;
    }

    public static void TrackBingoEventStart(BingoEvent e) => _TrackData(Bingo<bingo_event_start>(e));
    public static void TrackBingoEventEnd(BingoEvent e) => _TrackData(Bingo<bingo_event_end>(e));

    /// <param name="cells">The order id of every cell of the new level's board, in cell order.</param>
    public static void TrackBingoEventStartRound(BingoEvent e, IEnumerable<int> cells, int cost)
    {
        if (Bingo<bingo_event_start_round>(e) is not { } d) return;
        // Copies the sequence into an array in the order given, so the position in json is the
        // cell's position on the board.
        d.json = [.. cells];
        d.cost = cost;
        _TrackData(d);
    }

    public static void TrackBingoEventTaskEnd(BingoEvent e, BingoEvent.Cell cell)
    {
        if (Bingo<bingo_event_task_end>(e) is not { } d) return;
        d.task_id = cell.Id;
        // Both arrays are built from the same reward list in the same order, which keeps each id
        // beside its count.
        d.reward = [.. cell.task.rewards.Select(r => r.Id)];
        d.count = [.. cell.task.rewards.Select(r => r.Count)];
        _TrackData(d);
    }

    public static void TrackBingoEventBarReward(BingoEvent e, BingoEvent.Cell cell, int rewardId)
    {
        if (Bingo<bingo_event_bar_reward>(e) is not { } d) return;
        d.task_id = cell.Id;
        d.item_id = rewardId;
        _TrackData(d);
    }

    /// <summary>The group ranking's reward claimed at <paramref name="rank"/>: the reward ids as "id:1" entries joined by commas.</summary>
    public static void TrackGroupRankingClaim(ActivityEvent e, int rank, IEnumerable<int> rewardIds)
    {
        if (_GetTrackData<endless_rank_claim>() is not { } d) return;
        var text = new StringBuilder();
        // Every entry gets the fixed count 1 and a trailing comma; ids 3 and 7 give "3:1,7:1,".
        // The invariant culture keeps the digits and sign independent of the device's language.
        foreach (int id in rewardIds) text.Append(id.ToString(CultureInfo.InvariantCulture)).Append(":1,");
        // Drops the last comma, giving "3:1,7:1". The check matters because with no rewards the
        // length is 0 and lowering it would throw; the reward is then sent as an empty string.
        if (text.Length > 0) text.Length--;
        d.event_id = e.Id; d.rank = rank; d.reward = text.ToString();
        _TrackData(d);
    }
}
