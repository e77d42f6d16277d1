/*
 * Records social, survey, settings, rating, reward, delivery and game-switch events as typed
 * payloads. A Track method asks _GetTrackData for the payload, fills the event's own fields and
 * passes it to _TrackData, which gets null in the one-line methods when no payload came back.
 * Related events share a Fill through inheritance, and since that Fill returns the base type,
 * their Track methods either cast the result back or keep the payload in a local to set further
 * fields. Board, currency and level values are added by FillCommonData, so no Fill here sets them;
 * role_create, built on DataTrackBase, carries only the version code.
 */
using Config;

namespace SolvaneMerge;

#pragma warning disable IDE1006, CS8981

/// <summary>Social features, surveys, settings, announcements, notifications, the rating prompt, the pinata, the lucky box, store deliveries and the game switch.</summary>
public static partial class DataTracker
{
    public class invite_claim : MergeCommonData
    {
        public string type = "";
        public string json = "";
        /// <summary>
        /// The rewards are flattened to text by _DumpRewardJson at this point, so the event keeps
        /// no reference to the sequence. A null sequence is handed on to that helper as it is,
        /// while a null type becomes an empty string.
        /// </summary>
        public invite_claim Fill(string t, IEnumerable<RewardValue>? rewards) { type = t ?? ""; json = _DumpRewardJson(rewards); return this; }
    }

    public class invite_connect : MergeCommonData
    {
        public string frd_id = "";
        /// <summary>
        /// A null id is stored as an empty string, the same rule the other text fields filled from
        /// plain strings in this part follow.
        /// </summary>
        public invite_connect Fill(string id) { frd_id = id ?? ""; return this; }
    }

    public class survey_active : MergeCommonData
    {
        public int quest_id;
        public int condition;
        public survey_active Fill(int id, int c) { quest_id = id; condition = c; return this; }
    }

    public class survey_start : MergeCommonData
    {
        public int quest_id;
        public survey_start Fill(int id) { quest_id = id; return this; }
    }

    /// <summary>
    /// Adds no field and reuses quest_id and Fill from survey_start. It exists as its own type
    /// because the payload class identifies the event.
    /// </summary>
    public class survey_claim : survey_start { }

    public class social_match : MergeCommonData
    {
        public bool like;
        public ulong frd_uid;
        /// <summary>
        /// The id stays an unsigned 64-bit number from caller to payload; narrowing it to int would
        /// corrupt large ids.
        /// </summary>
        public social_match Fill(bool l, ulong uid) { like = l; frd_uid = uid; return this; }
    }

    public class social_claimreward : MergeCommonData
    {
        public ulong npc_id;
        public int item_id;
        public int item_num;
        public social_claimreward Fill(ulong npc, int id, int count) { npc_id = npc; item_id = id; item_num = count; return this; }
    }

    /// <summary>
    /// An event without fields of its own still carries the inherited board, currency and level
    /// state, so it says where the player stood when it happened.
    /// </summary>
    public class social_share : MergeCommonData { }
    public class social_unlock : MergeCommonData { }

    /// <summary>A feed action on a friend's or a character's post: exactly one of the two ids is kept.</summary>
    public class feed_like : MergeCommonData
    {
        public bool is_npc;
        public ulong frd_uid;
        public ulong npc_id;

        /// <summary>
        /// Shared by feed_comment and feed_visit, which inherit it. It returns the object as
        /// feed_like, so a caller needing the derived type has to cast or hold its own reference.
        /// </summary>
        public feed_like FillFeed(bool isNpc, ulong uid, ulong npcId)
        {
            is_npc = isNpc;
            // The id that does not fit the flag is zeroed even if the caller passed one: isNpc
            // true with uid 7 and npcId 42 stores frd_uid 0 and npc_id 42, and isNpc false stores
            // 7 and 0.
            frd_uid = isNpc ? 0 : uid;
            npc_id = isNpc ? npcId : 0;
            return this;
        }
    }

    /// <summary>
    /// Extends feed_like with the comment's id and the is_feed flag; FillFeed knows neither, so
    /// TrackFeedComment sets both after calling it.
    /// </summary>
    public class feed_comment : feed_like
    {
        public ulong comment_id;
        public bool is_feed;
    }

    public class feed_visit : feed_like
    {
        public ulong comment_id;
    }

    public class feed_changeavatar : MergeCommonData { }
    /// <summary>
    /// Built on DataTrackBase rather than MergeCommonData, so no board or player state goes with
    /// it, only the version code.
    /// </summary>
    public class role_create : DataTrackBase { }

    public static void TrackInviteClaim(string type, IEnumerable<RewardValue>? rewards) => _TrackData(_GetTrackData<invite_claim>()?.Fill(type, rewards));
    public static void TrackInviteConnect(string friendId) => _TrackData(_GetTrackData<invite_connect>()?.Fill(friendId));
    public static void TrackSurveyActive(int surveyId, int condition) => _TrackData(_GetTrackData<survey_active>()?.Fill(surveyId, condition));
    public static void TrackSurveyStart(int surveyId) => _TrackData(_GetTrackData<survey_start>()?.Fill(surveyId));
    /// <summary>
    /// Fill is declared to return survey_start but returns the same object, so the cast back to
    /// survey_claim succeeds, and a null payload passes through it as null. The other casts in this
    /// part rely on the same pattern, so an inherited Fill must go on returning this.
    /// </summary>
    public static void TrackSurveyClaim(int surveyId) => _TrackData((survey_claim?)_GetTrackData<survey_claim>()?.Fill(surveyId));
    public static void TrackSocialMatch(bool like, ulong uid) => _TrackData(_GetTrackData<social_match>()?.Fill(like, uid));
    public static void TrackSocialClaimreward(ulong npcId, int id, int count) => _TrackData(_GetTrackData<social_claimreward>()?.Fill(npcId, id, count));
    public static void TrackSocialShare() => _TrackData(_GetTrackData<social_share>());
    public static void TrackSocialUnlock() => _TrackData(_GetTrackData<social_unlock>());
    public static void TrackFeedLike(bool isNpc, ulong uid, ulong npcId) => _TrackData(_GetTrackData<feed_like>()?.FillFeed(isNpc, uid, npcId));

    public static void TrackFeedComment(bool isNpc, ulong uid, ulong npcId, ulong cid, bool isFeed)
    {
        // With no payload the method ends here and _TrackData is not called, unlike the one-line
        // methods, which pass null on.
        if (_GetTrackData<feed_comment>() is not { } d) return;
        // The return value is ignored on purpose: it is the same object typed as feed_like,
        // through which comment_id and is_feed could not be reached.
        d.FillFeed(isNpc, uid, npcId);
        d.comment_id = cid;
        d.is_feed = isFeed;
        _TrackData(d);
    }

    public static void TrackFeedVisit(bool isNpc, ulong uid, ulong npcId) => _TrackData((feed_visit?)_GetTrackData<feed_visit>()?.FillFeed(isNpc, uid, npcId));
    public static void TrackFeedChangeavatar() => _TrackData(_GetTrackData<feed_changeavatar>());
    public static void TrackRoleCreate() => _TrackData(_GetTrackData<role_create>());

    // ---- settings, announcements, notifications -------------------------------------------------

    public class notification_open : MergeCommonData
    {
        public string notification_type = "";
        public notification_open Fill(string t) { notification_type = t ?? ""; return this; }
    }

    public class setting_board_color : MergeCommonData
    {
        public string color = "";
        public setting_board_color Fill(string c) { color = c ?? ""; return this; }
    }

    public class setting_social_tap : MergeCommonData
    {
        public string name = "";
        public setting_social_tap Fill(string n) { name = n ?? ""; return this; }
    }

    /// <summary>A social account bound: the platform's name and the account's social id on it.</summary>
    public class setting_connect : MergeCommonData
    {
        public string name = "";
        public string id = "";
        /// <summary>
        /// Both texts are stored as passed apart from null becoming empty; the account id is
        /// neither masked nor shortened here.
        /// </summary>
        public setting_connect Fill(string n, string uid) { name = n ?? ""; id = uid ?? ""; return this; }
    }

    public class setting_social_claim : MergeCommonData
    {
        public int reward_id;
        public int reward_num;
        /// <summary>
        /// Also serves setting_connect_claim, so a change to these two fields alters both claim
        /// events.
        /// </summary>
        public setting_social_claim Fill(int rid, int num) { reward_id = rid; reward_num = num; return this; }
    }

    public class setting_connect_claim : setting_social_claim { }

    public class vip_reward_claim : MergeCommonData
    {
        public int item_id;
        public int rewardpack_id;
        public int claim_times;
        /// <summary>
        /// The claim count is the caller's number; nothing is counted or increased here.
        /// </summary>
        public vip_reward_claim Fill(int id, int pack, int times) { item_id = id; rewardpack_id = pack; claim_times = times; return this; }
    }

    public static void TrackNotificationOpen(string type) => _TrackData(_GetTrackData<notification_open>()?.Fill(type));
    public static void TrackSettingBoardColor(string colour) => _TrackData(_GetTrackData<setting_board_color>()?.Fill(colour));
    public static void TrackSocialTap(string buttonName) => _TrackData(_GetTrackData<setting_social_tap>()?.Fill(buttonName));
    public static void TrackConnect(string name, string uid) => _TrackData(_GetTrackData<setting_connect>()?.Fill(name, uid));
    public static void TrackSocialClaim(int id, int num) => _TrackData(_GetTrackData<setting_social_claim>()?.Fill(id, num));
    /// <summary>
    /// Same arguments and fields as TrackSocialClaim; only the payload type differs, which keeps
    /// account-binding rewards apart from the other social claims.
    /// </summary>
    public static void TrackConnectClaim(int id, int num) => _TrackData((setting_connect_claim?)_GetTrackData<setting_connect_claim>()?.Fill(id, num));
    public static void TrackVipRewardClaim(int id, int rewardpackId, int claimTimes) => _TrackData(_GetTrackData<vip_reward_claim>()?.Fill(id, rewardpackId, claimTimes));

    // ---- rating prompt, pinata, lucky box ------------------------------------------------------

    public class rateus_common : MergeCommonData
    {
        public int rtag;
        /// <summary>
        /// Writes the tag that the four rating events have in common, so pop, star, submit and
        /// close can be matched on rtag.
        /// </summary>
        public rateus_common FillRateUsCommon(int tag) { rtag = tag; return this; }
    }

    public class rateus_pop : rateus_common { }
    public class rateus_star : rateus_common { }
    /// <summary>
    /// The only rating payload with a field of its own; FillRateUsCommon does not touch star_num,
    /// so the sender has to set it.
    /// </summary>
    public class rateus_submit : rateus_common { public int star_num; }
    public class rateus_close : rateus_common { }

    public static void TrackRateUsPop(int rtag) => _TrackData((rateus_pop?)_GetTrackData<rateus_pop>()?.FillRateUsCommon(rtag));
    public static void TrackRateUsStar(int rtag) => _TrackData((rateus_star?)_GetTrackData<rateus_star>()?.FillRateUsCommon(rtag));

    public static void TrackRateUsSubmit(int rtag, int star)
    {
        if (_GetTrackData<rateus_submit>() is not { } d) return;
        // Fills the shared tag through the base method and leaves the local typed as
        // rateus_submit, which is what makes star_num reachable on the next line.
        d.FillRateUsCommon(rtag);
        d.star_num = star;
        _TrackData(d);
    }

    public static void TrackRateUsClose(int rtag) => _TrackData((rateus_close?)_GetTrackData<rateus_close>()?.FillRateUsCommon(rtag));

    public class pinata_open : MergeCommonData
    {
        public int time_remain;
        public int pinata_id;
        /// <summary>
        /// Stores the remaining time as handed in; it is not calculated from a clock here, so the
        /// caller decides its unit and moment.
        /// </summary>
        public pinata_open Fill(int remain, int id) { time_remain = remain; pinata_id = id; return this; }
    }

    public class pinata_claim : MergeCommonData
    {
        public int time_remain;
        public int pinata_id;
        public int reward_id;
        public string rewards = "";

        /// <summary>
        /// The reward is recorded twice: reward_id takes the position argument and rewards takes
        /// the text of the contents. Nothing checks that the two describe the same reward.
        /// </summary>
        public pinata_claim Fill(int remain, int id, int rewardIndex, IEnumerable<string>? rewardStrings)
        {
            // The rewards arrive as strings here, while invite_claim passes RewardValue items, so
            // _DumpRewardJson has to accept both kinds of sequence. The text is built now and not
            // at send time.
            time_remain = remain; pinata_id = id; reward_id = rewardIndex; rewards = _DumpRewardJson(rewardStrings);
            return this;
        }
    }

    public class luckybox_claim : MergeMainLoopCommonData
    {
        public int item_id;
        public int item_num;
        public int place_id;

        /// <summary>
        /// Serves luckybox_show too, so shown and claimed boxes report item, count and place in the
        /// same fields and can be compared directly.
        /// </summary>
        public luckybox_claim Fill(int rewardId, int rewardCount, int posId)
        {
            // Adds no values of its own: the inherited board and currency fields are written by
            // FillCommonData, not by this call.
            FillMergeMainLoopCommonData();
            item_id = rewardId; item_num = rewardCount; place_id = posId;
            return this;
        }
    }

    public class luckybox_show : luckybox_claim { }

    public static void TrackPinataOpen(int timeRemain, int pinataId) => _TrackData(_GetTrackData<pinata_open>()?.Fill(timeRemain, pinataId));
    public static void TrackPinataClaim(int timeRemain, int pinataId, int rewardId, IEnumerable<string>? rewards) =>
        _TrackData(_GetTrackData<pinata_claim>()?.Fill(timeRemain, pinataId, rewardId, rewards));
    public static void TrackLuckyBoxClaim(int rewardId, int rewardCount, int posId) => _TrackData(_GetTrackData<luckybox_claim>()?.Fill(rewardId, rewardCount, posId));
    /// <summary>
    /// The cast restores the type that the inherited Fill hides, so the event is handed over as
    /// luckybox_show and not as a claim.
    /// </summary>
    public static void TrackLuckyBoxShow(int rewardId, int rewardCount, int posId) => _TrackData((luckybox_show?)_GetTrackData<luckybox_show>()?.Fill(rewardId, rewardCount, posId));

    // ---- store deliveries and the game switch ---------------------------------------------------

    public class payment_delivery : MergeCommonData
    {
        public string product_id = "";
        public int id;
        public string type = "";
        /// <summary>
        /// Wider than the int that Fill receives, so the conversion is implicit and loses nothing,
        /// negative codes included.
        /// </summary>
        public long error_code;

        public payment_delivery Fill(string productId, int storeId, PaymentType t, int errorCode)
        {
            // A missing product id becomes an empty string while the store id and error code are
            // kept unchanged, so a delivery whose product is unknown can still be recorded. The
            // payment type is sent as text made by EnumText.
            product_id = productId ?? ""; id = storeId; type = EnumText(t); error_code = errorCode;
            return this;
        }
    }

    /// <summary>
    /// Opening and coming back are two types without own fields, so the direction of the switch is
    /// told by the class alone.
    /// </summary>
    public class marlisk_open : MergeCommonData { }
    public class marlisk_back : MergeCommonData { }

    /// <summary>
    /// Takes success and failure through the same path: the error code is only copied and never
    /// decides whether the event is handed over.
    /// </summary>
    public static void TrackPaymentDelivery(string productId, int id, PaymentType type, int errorCode) =>
        _TrackData(_GetTrackData<payment_delivery>()?.Fill(productId, id, type, errorCode));
    public static void TrackMarliskOpen() => _TrackData(_GetTrackData<marlisk_open>());
    public static void TrackMarliskBack() => _TrackData(_GetTrackData<marlisk_back>());
}
