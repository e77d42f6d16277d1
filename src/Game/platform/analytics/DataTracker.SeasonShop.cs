using Config;

namespace SolvaneMerge;

#pragma warning disable IDE1006, CS8981

/// <summary>The season shops' events: a decoration bought, a revival's decoration set claimed.</summary>
public static partial class DataTracker
{
    public class sevent_deco_reward : ActivityData
    {
        public int item_id;
        public string currency_type = "";
        public int currency_cost;
    }

    public class r_event_deco_reward : ActivityData
    {
        public int item_id;
        public int stage_id;
    }

    public class r_event_deco_stage_clear : ActivityData
    {
        public int stage_id;
    }

    /// <summary>An item of a season's exchange shop bought, with the coin it counts as paid in and the price.</summary>
    public static void TrackSEDecoReward(ActivityEvent e, int itemId, CoinType coin, int cost)
    {
        if (Activity<sevent_deco_reward>(e) is not { } d) return;
        d.item_id = itemId; d.currency_type = EnumText(coin); d.currency_cost = cost;
        _TrackData(d);
    }

    /// <summary>One reward of a claimed revival set (the set's id is the stage).</summary>
    public static void TrackREDecoReward(ActivityEvent e, int itemId, int setId)
    {
        if (Activity<r_event_deco_reward>(e) is not { } d) return;
        d.item_id = itemId; d.stage_id = setId;
        _TrackData(d);
    }

    /// <summary>A revival set claimed, after its rewards.</summary>
    public static void TrackREDecoStage(ActivityEvent e, int setId)
    {
        if (Activity<r_event_deco_stage_clear>(e) is not { } d) return;
        d.stage_id = setId;
        _TrackData(d);
    }
}
