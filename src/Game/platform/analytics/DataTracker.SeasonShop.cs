using Config;

namespace SolvaneMerge;

#pragma warning disable IDE1006, CS8981

/// <summary>The season shops' events: a decoration bought, a revival's decoration set claimed.</summary>
public static partial class DataTracker
{
    public class sevent_deco_reward : MergeCommonData
    {
        public int event_id;
        public int item_id;
        public string currency_type = "";
        public int currency_cost;
    }

    public class r_event_deco_reward : MergeCommonData
    {
        public int event_id;
        public int item_id;
        public int stage_id;
    }

    public class r_event_deco_stage_clear : MergeCommonData
    {
        public int event_id;
        public int stage_id;
    }

    /// <summary>An item of a season's exchange shop bought, with the coin it counts as paid in and the price.</summary>
    public static void TrackSEDecoReward(int eventId, int itemId, CoinType coin, int cost)
    {
        if (_GetTrackData<sevent_deco_reward>() is not { } d) return;
        d.event_id = eventId; d.item_id = itemId; d.currency_type = coin.ToString(); d.currency_cost = cost;
        _TrackData(d);
    }

    /// <summary>One reward of a claimed revival set (the set's id is the stage).</summary>
    public static void TrackREDecoReward(int eventId, int itemId, int setId)
    {
        if (_GetTrackData<r_event_deco_reward>() is not { } d) return;
        d.event_id = eventId; d.item_id = itemId; d.stage_id = setId;
        _TrackData(d);
    }

    /// <summary>A revival set claimed, after its rewards.</summary>
    public static void TrackREDecoStage(int eventId, int setId)
    {
        if (_GetTrackData<r_event_deco_stage_clear>() is not { } d) return;
        d.event_id = eventId; d.stage_id = setId;
        _TrackData(d);
    }
}
