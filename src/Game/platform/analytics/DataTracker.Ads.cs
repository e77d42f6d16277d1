/*
 * Builds and sends the events for rewarded ads, the wheel, ad-free cards, announcement jumps and
 * the card album. An event is a small nested class whose Fill copies the caller's values into
 * public fields and returns the same object. The matching Track method asks _GetTrackData for a
 * record of that class, fills it and hands it to _TrackData in one expression. When _GetTrackData
 * gives null, the ?. skips Fill along with its arguments, and the null travels on to _TrackData.
 * Values are stored as passed, apart from the free flag and the ad-card flag, which are turned
 * into a number and a text.
 */
namespace SolvaneMerge;

#pragma warning disable IDE1006, CS8981

/// <summary>Rewarded-ad and card-album events.</summary>
public static partial class DataTracker
{
    /// <summary>
    /// Used where the caller gives no format: ads_ilrd.Fill writes it, while the loading, show and
    /// view events take their format as an argument.
    /// </summary>
    const string kAdFormat = "RewardAd";

    public class ad_ad_man : MergeCommonData
    {
        public int count;
        public int reward_id;
        public int reward_num;
        public bool is_claim;
        /// <summary>
        /// Three ints stand in a row here, so swapped arguments still compile. The order is count,
        /// reward id, reward number, the same as in TrackAdAdMan.
        /// </summary>
        public ad_ad_man Fill(int c, int rewardId, int rewardNum, bool claimed) { count = c; reward_id = rewardId; reward_num = rewardNum; is_claim = claimed; return this; }
    }

    public class ad_energy : MergeCommonData
    {
        public int count;
        public int reward_id;
        public int reward_num;
        public int is_free;
        /// <summary>
        /// The free flag is stored as a number, 1 for free and 0 otherwise, whereas is_claim in
        /// ad_ad_man stays a bool.
        /// </summary>
        public ad_energy Fill(int c, int rewardId, int rewardNum, bool free) { count = c; reward_id = rewardId; reward_num = rewardNum; is_free = free ? 1 : 0; return this; }
    }

    public class wheel_claim : MergeCommonData
    {
        public string type = "";
        public int count;
        public int reward_id;
        /// <summary>
        /// The wheel index ends up in count with no offset: index 3 is reported as count 3.
        /// </summary>
        public wheel_claim Fill(string wheelType, int index, int rewardId) { type = wheelType; count = index; reward_id = rewardId; return this; }
    }

    public class ads_ilrd : DataTrackBase
    {
        public string from = "";
        public string ad_format = "";
        public string network_name = "";
        public string ad_source = "";
        public double publisher_revenue;
        /// <summary>
        /// The ad type goes into from, not into ad_format, which is the same for every caller.
        /// Revenue is kept as the double it arrives as, with no rounding or conversion.
        /// </summary>
        public ads_ilrd Fill(string adType, string network, string source, double revenue)
        {
            from = adType;
            ad_format = kAdFormat;
            network_name = network;
            ad_source = source;
            publisher_revenue = revenue;
            return this;
        }
    }

    /// <summary>An announcement's "go" opened what it names.</summary>
    public class annoucement_jump : DataTrackBase
    {
        public string jump_type = "";
        public annoucement_jump Fill(string jumpType) { jump_type = jumpType; return this; }
    }

    /// <summary>
    /// The result text is written on success as well as on failure, so a filled ad_result does not
    /// by itself mean an error; ad_init_state tells the two apart.
    /// </summary>
    public class ad_init_result : DataTrackBase
    {
        public bool ad_init_state;
        public string ad_result = "";
        public ad_init_result Fill(bool success, string result) { ad_init_state = success; ad_result = result; return this; }
    }

    /// <summary>The loading events carry "NA" as their source, whatever the caller knows.</summary>
    public class ad_loadingsuccess : DataTrackBase
    {
        public string ad_unitid = "";
        public string ad_format = "";
        public string from = "NA";
        public ad_loadingsuccess Fill(string unitId, string format) { ad_unitid = unitId; ad_format = format; return this; }
    }

    /// <summary>
    /// Repeats the fields of ad_loadingsuccess instead of extending it, so a change to the unit,
    /// format or source fields has to be made in both classes.
    /// </summary>
    public class ad_loadingfail : DataTrackBase
    {
        public string ad_unitid = "";
        public string ad_format = "";
        public string errormsg = "";
        public string from = "NA";
        public ad_loadingfail Fill(string unitId, string format, string error) { ad_unitid = unitId; ad_format = format; errormsg = error; return this; }
    }

    /// <summary>
    /// Here from is the caller's watch type and not a fixed text, so a failed show can be set
    /// beside ad_openads and ad_viewsuccess, which keep the watch type in the same field.
    /// </summary>
    public class ad_showfail : DataTrackBase
    {
        public string ad_unitid = "";
        public string ad_format = "";
        public string from = "";
        public string errormsg = "";
        public ad_showfail Fill(string unitId, string format, string watchType, string error) { ad_unitid = unitId; ad_format = format; from = watchType; errormsg = error; return this; }
    }

    /// <summary>
    /// Holds the pair shared by the icon, open, view and reward events. It has no Fill of its own:
    /// the subclasses declare theirs and return their own type, so no cast is needed before
    /// sending.
    /// </summary>
    public class AdFormatFrom : DataTrackBase
    {
        public string ad_format = "";
        public string from = "";
    }

    /// <summary>
    /// What from means depends on the event: a placement for the two icon events and ad_reward, a
    /// watch type for ad_openads and ad_viewsuccess.
    /// </summary>
    public class ad_iconshow : AdFormatFrom { public ad_iconshow Fill(string format, string placement) { ad_format = format; from = placement; return this; } }
    public class ad_iconclick : AdFormatFrom { public ad_iconclick Fill(string format, string placement) { ad_format = format; from = placement; return this; } }
    public class ad_openads : AdFormatFrom { public ad_openads Fill(string format, string watchType) { ad_format = format; from = watchType; return this; } }

    public class ad_viewsuccess : AdFormatFrom
    {
        public string type = "";
        public ad_viewsuccess Fill(string format, string watchType, string kind) { ad_format = format; from = watchType; type = kind; return this; }
    }

    public class ad_reward : AdFormatFrom
    {
        public int num;
        public int id;
        /// <summary>
        /// Count comes before the reward id: 5 of reward 12 gives num 5 and id 12. Both are ints,
        /// so the compiler does not notice a swap.
        /// </summary>
        public ad_reward Fill(string format, string placement, int count, int rewardId) { ad_format = format; from = placement; num = count; id = rewardId; return this; }
    }

    public class adfreecard_change : DataTrackBase
    {
        public bool is_add;
        public int total;
        public int change;
        public string from = "";
        /// <summary>
        /// Direction, total and change are stored independently and none is worked out from
        /// another, so the caller has to pass three values that agree.
        /// </summary>
        public adfreecard_change Fill(bool added, int t, int c, string adType) { is_add = added; total = t; change = c; from = adType; return this; }
    }

    public static void TrackAdAdMan(int count, int rewardId, int rewardNum, bool claimed) => _TrackData(_GetTrackData<ad_ad_man>()?.Fill(count, rewardId, rewardNum, claimed));
    public static void TrackAdEnergy(int count, int rewardId, int rewardNum, bool free) => _TrackData(_GetTrackData<ad_energy>()?.Fill(count, rewardId, rewardNum, free));
    public static void TrackWheelClaim(string wheelType, int index, int rewardId) => _TrackData(_GetTrackData<wheel_claim>()?.Fill(wheelType, index, rewardId));
    public static void TrackAdsILRD(string adType, string network, string source, double revenue) => _TrackData(_GetTrackData<ads_ilrd>()?.Fill(adType, network, source, revenue));
    public static void TrackAdInitResult(bool success, string result) => _TrackData(_GetTrackData<ad_init_result>()?.Fill(success, result));
    public static void TrackAdLoadingSuccess(string unitId, string format) => _TrackData(_GetTrackData<ad_loadingsuccess>()?.Fill(unitId, format));
    public static void TrackAdLoadingFail(string unitId, string format, string error) => _TrackData(_GetTrackData<ad_loadingfail>()?.Fill(unitId, format, error));
    public static void TrackAdShowFail(string unitId, string format, string watchType, string error) => _TrackData(_GetTrackData<ad_showfail>()?.Fill(unitId, format, watchType, error));
    public static void TrackAdIconShow(string format, string placement) => _TrackData(_GetTrackData<ad_iconshow>()?.Fill(format, placement));
    public static void TrackAdIconClick(string format, string placement) => _TrackData(_GetTrackData<ad_iconclick>()?.Fill(format, placement));
    public static void TrackAnnouncementJump(string jumpType) => _TrackData(_GetTrackData<annoucement_jump>()?.Fill(jumpType));
    public static void TrackAdOpenAds(string format, string watchType) => _TrackData(_GetTrackData<ad_openads>()?.Fill(format, watchType));
    /// <summary>
    /// The flag becomes one of two fixed texts here, "adcard" when a card was used and "truead"
    /// otherwise, so callers cannot introduce a third kind.
    /// </summary>
    public static void TrackAdViewSuccess(string format, string watchType, bool isUseAdCard) => _TrackData(_GetTrackData<ad_viewsuccess>()?.Fill(format, watchType, isUseAdCard ? "adcard" : "truead"));
    public static void TrackAdReward(string format, string placement, int count, int id) => _TrackData(_GetTrackData<ad_reward>()?.Fill(format, placement, count, id));
    public static void TrackAdFreeCardChange(bool added, int total, int change, string adType) => _TrackData(_GetTrackData<adfreecard_change>()?.Fill(added, total, change, adType));

    // ---- card album ----------------------------------------------------------------------------

    public class card_album_start : CardTrackBase { public card_album_start Fill(int e, int p, int t, int rev) { CardTrackBaseFill(e, p, t, rev); return this; } }
    /// <summary>
    /// Adds no field to the card base. Its separate type is what makes the request to _GetTrackData
    /// one for a completion and not for a start.
    /// </summary>
    public class card_album_complete : CardTrackBase { public card_album_complete Fill(int e, int p, int t, int rev) { CardTrackBaseFill(e, p, t, rev); return this; } }

    public class card_album_end : CardTrackBase
    {
        public int card_num;
        public int group_num;
        /// <summary>
        /// The argument order differs from the base: CardTrackBaseFill takes the revenue fourth,
        /// while here the two counts come first. With event 7, param 1, tempId 2, 40 cards, 5
        /// groups and revenue 300, the base receives 7, 1, 2, 300, and the counts become card_num
        /// 40 and group_num 5.
        /// </summary>
        public card_album_end Fill(int e, int p, int t, int cards, int groups, int rev) { CardTrackBaseFill(e, p, t, rev); card_num = cards; group_num = groups; return this; }
    }

    public class card_group_complete : CardTrackBase
    {
        public int group_id;
        /// <summary>
        /// The group id is the fourth argument and the start revenue the last. Swapping them
        /// compiles and puts the revenue into group_id.
        /// </summary>
        public card_group_complete Fill(int e, int p, int t, int group, int rev) { CardTrackBaseFill(e, p, t, rev); group_id = group; return this; }
    }

    /// <summary>
    /// Extends MergeCommonData and not CardTrackBase, so the caller passes no album event, param or
    /// tempId for a pack.
    /// </summary>
    public class card_pack_open : MergeCommonData
    {
        public int item_id;
        public bool is_include_new;
        public bool is_expire;
        public card_pack_open Fill(int packId, bool includesNew, bool expired) { item_id = packId; is_include_new = includesNew; is_expire = expired; return this; }
    }

    public class card_change : MergeCommonData
    {
        public int item_id;
        public bool is_new;
        public int star;
        public bool is_gold;
        public int joker_type;
        /// <summary>
        /// The joker type is a plain int passed through uninterpreted, separate from the new and
        /// gold flags, so one card can carry all three.
        /// </summary>
        public card_change Fill(int cardId, bool isNew, int stars, bool gold, int joker) { item_id = cardId; is_new = isNew; star = stars; is_gold = gold; joker_type = joker; return this; }
    }

    /// <summary>
    /// The start revenue is the last argument of the album and group trackers and of their Fill
    /// methods, so positions can be followed straight from the call to the record.
    /// </summary>
    public static void TrackCardAlbumStart(int eventId, int eventParam, int tempId, int startRevenue) => _TrackData(_GetTrackData<card_album_start>()?.Fill(eventId, eventParam, tempId, startRevenue));
    public static void TrackCardAlbumEnd(int eventId, int eventParam, int tempId, int cardNum, int groupNum, int startRevenue) => _TrackData(_GetTrackData<card_album_end>()?.Fill(eventId, eventParam, tempId, cardNum, groupNum, startRevenue));
    public static void TrackCardAlbumComplete(int eventId, int eventParam, int tempId, int startRevenue) => _TrackData(_GetTrackData<card_album_complete>()?.Fill(eventId, eventParam, tempId, startRevenue));
    public static void TrackCardGroupComplete(int eventId, int eventParam, int tempId, int groupId, int startRevenue) => _TrackData(_GetTrackData<card_group_complete>()?.Fill(eventId, eventParam, tempId, groupId, startRevenue));
    public static void TrackCardPackOpen(int packId, bool includesNew, bool expired) => _TrackData(_GetTrackData<card_pack_open>()?.Fill(packId, includesNew, expired));
    public static void TrackCardChange(int cardId, bool isNew, int stars, bool gold, int jokerType) => _TrackData(_GetTrackData<card_change>()?.Fill(cardId, isNew, stars, gold, jokerType));
}
