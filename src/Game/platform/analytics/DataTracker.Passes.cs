/*
 * Reports progress, claims and purchases in the three-day act, zodiac event, battle pass and paid
 * offers. Methods fetch a shared record with _GetTrackData, write its members and pass it to
 * _TrackData; some fill through a chained helper and may pass null on. Three-day and battle-pass
 * records take their event id from the analytics source in FillCommonData, so callers don't supply
 * it. Membership cards instead pass _TrackData a name built from the card, so that one record type
 * serves several cards. Reuse of the records means that members must be written again for each
 * send.
 */
using Config;

namespace SolvaneMerge;

#pragma warning disable IDE1006, CS8981

/// <summary>The three-day act, the zodiac event and decoration preview, the returning player, the battle pass, and the paid offers (membership, welfare, starter packs, recharge, custom gift, flash sale).</summary>
public static partial class DataTracker
{
    /// <summary>Where the battle pass's plus was bought from.</summary>
    public enum BPBuyFrom { Unknown = 0, Energy = 1, Inventory = 2, TaskList = 3, BPNoticePlus = 4, Entry = 5, End = 6 }

    /// <summary>A three-day act's event: <c>event_id</c> is the current act's (0 for none) at each send.</summary>
    public class ThreeDaysCommon : MergeCommonData
    {
        /// <summary>
        /// Written by FillCommonData alone, which is why the three-day Track methods have no event
        /// id parameter.
        /// </summary>
        public int event_id;
        public override void FillCommonData(IAnalyticsSource s)
        {
            // The base call fills the members common to all merge records; leaving it out would
            // send this event without them.
            base.FillCommonData(s);
            event_id = s.threeDaysActId;
        }
    }

    /// <summary>A battle-pass event: <c>event_id</c> is the started battle pass's (0 for none) at each send.</summary>
    public class BaseEventBP : MergeCommonData
    {
        /// <summary>
        /// Comes from the source's started battle pass, so battle-pass Track methods don't take an
        /// id, and a call made when none is started carries 0.
        /// </summary>
        public int event_id;
        public override void FillCommonData(IAnalyticsSource s)
        {
            base.FillCommonData(s);
            event_id = s.startedBattlePassId;
        }
    }

    public class threedays_start : ThreeDaysCommon { }
    public class threedays_unlock_tab : ThreeDaysCommon { public int tab_id; }
    /// <summary>
    /// Derives from the unlock record only to reuse tab_id; showing a tab and unlocking it are
    /// still fetched and sent as separate types.
    /// </summary>
    public class threedays_show_tab : threedays_unlock_tab { }
    public class threedays_task_show : ThreeDaysCommon { public int task_id; public int count; public int taskbar_amount; }
    /// <summary>
    /// Shares the show record's members so that SendThreeDaysTask can fill either type.
    /// </summary>
    public class threedays_task_end : threedays_task_show { }
    /// <summary>
    /// reward_node_id identifies the node, stage_id is its index on the track and rest_num the
    /// number of nodes after it.
    /// </summary>
    public class threedays_bar_reward : ThreeDaysCommon { public int bar_id, reward_id, reward_num, reward_node_id, rest_num, stage_id; }
    public class threedays_end_reward : ThreeDaysCommon { public string json = ""; }

    /// <summary>
    /// Needs no null check, since nothing is written here; the event id is filled by
    /// ThreeDaysCommon.
    /// </summary>
    public static void TrackThreeDaysStart() => _TrackData(_GetTrackData<threedays_start>());

    public static void TrackThreeDaysUnlockTab(int tab)
    {
        if (_GetTrackData<threedays_unlock_tab>() is { } d) { d.tab_id = tab; _TrackData(d); }
    }

    public static void TrackThreeDaysShowTab(int tab)
    {
        if (_GetTrackData<threedays_show_tab>() is { } d) { d.tab_id = tab; _TrackData(d); }
    }

    /// <param name="activeOnUnlockedTabs">The number of active three-day tasks on the tabs unlocked so far.</param>
    public static void TrackThreeDaysTaskShow(int taskId, int activeOnUnlockedTabs, float barReward) =>
        SendThreeDaysTask<threedays_task_show>(taskId, activeOnUnlockedTabs, barReward);

    public static void TrackThreeDaysTaskEnd(int taskId, int activeOnUnlockedTabs, float barReward) =>
        SendThreeDaysTask<threedays_task_end>(taskId, activeOnUnlockedTabs, barReward);

    /// <summary>
    /// Common path of the task's show and end events, with T choosing the record.
    /// </summary>
    static void SendThreeDaysTask<T>(int taskId, int count, float barReward) where T : threedays_task_show, new()
    {
        if (_GetTrackData<T>() is not { } d) return;
        // The cast drops the fraction toward zero without rounding, so a bar reward of 12.9 is
        // sent as 12.
        d.task_id = taskId; d.count = count; d.taskbar_amount = (int)barReward;
        _TrackData(d);
    }

    /// <param name="trackNodes">The number of rewards on the track.</param>
    public static void TrackThreeDaysBarReward(int barId, int nodeId, RewardConfig? reward, int index, int trackNodes)
    {
        if (_GetTrackData<threedays_bar_reward>() is not { } d) return;
        // A node without a reward row is still reported, with reward id and count 0, so that the
        // claim itself isn't lost.
        d.bar_id = barId; d.reward_id = reward?.Id ?? 0; d.reward_num = reward?.Count ?? 0; d.reward_node_id = nodeId;
        // Nodes left after this one. On a track of 5, index 1 gives 5 - 1 - 1 = 3 and the last
        // index, 4, gives 0. This relies on index counting from 0 and staying below trackNodes.
        d.rest_num = trackNodes - index - 1; d.stage_id = index;
        _TrackData(d);
    }

    public static void TrackThreeDaysEndReward(IReadOnlyList<RewardCommitData>? rewards)
    {
        if (_GetTrackData<threedays_end_reward>() is not { } d) return;
        // Null and an empty list both send an empty string without calling _DumpRewardJson. The
        // member is written in either case, which replaces the rewards of an earlier send.
        d.json = rewards is { Count: > 0 } ? _DumpRewardJson(rewards) : "";
        _TrackData(d);
    }

    // ---- decoration preview and zodiac ------------------------------------------------------------

    public class deco_preview : MergeCommonData { public int id; }
    public class zodiac_event_start : MergeCommonData { public int event_id; }
    /// <summary>
    /// Holds the same moment twice, as a number of seconds and as readable text; both must come
    /// from one value.
    /// </summary>
    public class zodiac_level_start : MergeCommonData { public int event_id; public int scene_id; public long start_time; public string start_time_str = ""; }
    public class zodiac_level_end : MergeCommonData { public int event_id; public int scene_id; public string scene_score = ""; public long end_time; public string end_time_str = ""; }

    public static void TrackDecoPreview(int id)
    {
        if (_GetTrackData<deco_preview>() is { } d) { d.id = id; _TrackData(d); }
    }

    public static void TrackZodiacEventStart(int eventId)
    {
        if (_GetTrackData<zodiac_event_start>() is { } d) { d.event_id = eventId; _TrackData(d); }
    }

    /// <summary>
    /// startTime is a timestamp in seconds, the unit that the text conversion below takes.
    /// </summary>
    public static void TrackZodiacLevelStart(int eventId, int sceneId, long startTime)
    {
        if (_GetTrackData<zodiac_level_start>() is not { } d) return;
        // The text is derived from the number just stored, so the two can't disagree.
        d.event_id = eventId; d.scene_id = sceneId; d.start_time = startTime; d.start_time_str = _TimeStampSecondsToReadableFormat(startTime);
        _TrackData(d);
    }

    public static void TrackZodiacLevelEnd(int eventId, int sceneId, long endTime, string score)
    {
        if (_GetTrackData<zodiac_level_end>() is not { } d) return;
        // The score arrives as ready-made text and is sent unchanged, with null becoming an empty
        // string; the end time is stored as number and text like the start time.
        d.event_id = eventId; d.scene_id = sceneId; d.scene_score = score ?? ""; d.end_time = endTime; d.end_time_str = _TimeStampSecondsToReadableFormat(endTime);
        _TrackData(d);
    }

    // ---- returning player -------------------------------------------------------------------------

    public class userback_ui_prepare : MergeCommonData { public string offline_day = ""; }
    /// <summary>
    /// Inherits offline_day from the prepare record; the own type keeps preparing the window apart
    /// from showing it.
    /// </summary>
    public class userback_ui_show : userback_ui_prepare { }
    public class userback_end_reward : MergeCommonData { public string offline_day = ""; public string json = ""; }

    public static void TrackUserBackUIPrepare(string day)
    {
        // day is text, not a number, and no parsing or range check happens here; only null is
        // replaced.
        if (_GetTrackData<userback_ui_prepare>() is { } d) { d.offline_day = day ?? ""; _TrackData(d); }
    }

    public static void TrackUserBackUIShow(string day)
    {
        if (_GetTrackData<userback_ui_show>() is { } d) { d.offline_day = day ?? ""; _TrackData(d); }
    }

    public static void TrackUserBackEndReward(string day, IEnumerable<RewardValue>? rewards)
    {
        // The reward list goes to _DumpRewardJson even when it is null or empty, so that helper
        // decides what text such a list gives.
        if (_GetTrackData<userback_end_reward>() is { } d) { d.offline_day = day ?? ""; d.json = _DumpRewardJson(rewards); _TrackData(d); }
    }

    // ---- battle pass ------------------------------------------------------------------------------

    public class bp_noticestart : BaseEventBP { }
    /// <summary>
    /// Carries only the common members and the event id filled by BaseEventBP, so its Track method
    /// has nothing to write.
    /// </summary>
    public class bp_start : BaseEventBP { }
    public class bp_start_buy_during : BaseEventBP { public string currency_type = ""; public string from = ""; }
    public class bp_ui_firstopen : BaseEventBP { }
    public class bp_dayenergy : BaseEventBP { }
    public class bp_bar_makeprogess : BaseEventBP { public int taskbar_amount; public int reward_node_id; public int reward_node_index; public string type = ""; }
    /// <summary>
    /// Has the same members as the three-day bar reward but derives from BaseEventBP, so its event
    /// id is the battle pass's. A change to one calculation should be checked against the other.
    /// </summary>
    public class bp_bar_reward : BaseEventBP { public int bar_id, reward_node_id, rest_num, reward_num, stage_id, reward_id; }
    public class bp_end_reward : BaseEventBP { public string json = ""; public bool bp_plus; }
    public class bp_end_day : BaseEventBP { }
    public class bp_item_drop : BaseEventBP { public int item_id; public int drop_interval; }
    /// <summary>
    /// type is a fixed label set by the initializer and left alone by TrackBPPlusBuy; it tells this
    /// purchase from bp_realbuy, whose label is "realPrice".
    /// </summary>
    public class bp_buy : BaseEventBP { public int vipPricepkg_id; public string type = "vipPrice"; }
    public class bp_realbuy : BaseEventBP { public int realPricepkg_id; public string type = "realPrice"; }

    /// <summary>
    /// These five sends pass the fetched record straight on, possibly null, because they have no
    /// members of their own to fill.
    /// </summary>
    public static void TrackBPNoticeStart() => _TrackData(_GetTrackData<bp_noticestart>());
    public static void TrackBPStart() => _TrackData(_GetTrackData<bp_start>());
    public static void TrackBPUIFirstOpen() => _TrackData(_GetTrackData<bp_ui_firstopen>());
    public static void TrackBPDayEnergy() => _TrackData(_GetTrackData<bp_dayenergy>());
    public static void TrackBPEndDay() => _TrackData(_GetTrackData<bp_end_day>());

    /// <param name="priceType">The battle pass's price type; none without a battle pass (sent as "NoneCoin").</param>
    public static void TrackBPStartBuyDuring(BPBuyFrom from, CoinType? priceType)
    {
        if (_GetTrackData<bp_start_buy_during>() is not { } d) return;
        // The nullable type lets the caller pass on a missing price; both this and the place of
        // purchase are sent as text, not as enum numbers.
        d.currency_type = EnumText(priceType ?? CoinType.NoneCoin);
        d.from = EnumText(from);
        _TrackData(d);
    }

    public static void TrackBPBarMakeProgress(int n, int id, int cumulative, bool plusActive, bool plusXActive)
    {
        if (_GetTrackData<bp_bar_makeprogess>() is not { } d) return;
        // n is the node's index and id the node's own id; cumulative is the progress total, not
        // the amount just gained.
        d.taskbar_amount = cumulative; d.reward_node_id = id; d.reward_node_index = n;
        // The higher tier is tested first. With both plus flags set the result is "realPrice",
        // with only plusActive it is "vipPrice", and with neither it is "free"; testing plusActive
        // first would hide the higher tier.
        d.type = plusXActive ? "realPrice" : plusActive ? "vipPrice" : "free";
        _TrackData(d);
    }

    public static void TrackBPBarReward(int barId, int nodeId, RewardConfig? reward, int index, int trackNodes)
    {
        if (_GetTrackData<bp_bar_reward>() is not { } d) return;
        // Counts the nodes after this one: with 30 nodes, index 0 leaves 29 and index 29 leaves 0.
        // A missing reward row is sent as id 0 and count 0.
        d.bar_id = barId; d.reward_node_id = nodeId; d.rest_num = trackNodes - index - 1; d.reward_num = reward?.Count ?? 0;
        d.stage_id = index; d.reward_id = reward?.Id ?? 0;
        _TrackData(d);
    }

    public static void TrackBPEndReward(IReadOnlyList<RewardCommitData>? rewards, bool lastPlusChance)
    {
        if (_GetTrackData<bp_end_reward>() is not { } d) return;
        // Unlike the three-day end reward, an empty list isn't handled here but passed to
        // _DumpRewardJson. bp_plus receives lastPlusChance as given by the caller.
        d.json = _DumpRewardJson(rewards); d.bp_plus = lastPlusChance;
        _TrackData(d);
    }

    public static void TrackBPItemDrop(int itemId, int dropInterval)
    {
        // Reports a drop through BaseEventBP, so the battle pass's id is attached without being
        // passed in.
        if (_GetTrackData<bp_item_drop>() is { } d) { d.item_id = itemId; d.drop_interval = dropInterval; _TrackData(d); }
    }

    public static void TrackBPPlusBuy(int vipPricePackId)
    {
        // Only the pack id is written; the label "vipPrice" comes from the record's initializer.
        if (_GetTrackData<bp_buy>() is { } d) { d.vipPricepkg_id = vipPricePackId; _TrackData(d); }
    }

    public static void TrackBPPlusXBuy(int realPricePackId)
    {
        // Fills realPricepkg_id, a differently named member from the one in bp_buy, so code that
        // handles both purchases must look at both names.
        if (_GetTrackData<bp_realbuy>() is { } d) { d.realPricepkg_id = realPricePackId; _TrackData(d); }
    }

    // ---- membership cards: names built from the card ----------------------------------------------

    public class member_active : MergeCommonData { public int active_times; }
    public class member_end : MergeCommonData { public long end_time; }
    public class member_start : MergeCommonData { }
    public class member_success : MergeCommonData { }
    public class member_buytimes : MergeCommonData { public long buy_times; }
    public class member_firstclaim : MergeCommonData { public int item_id; public long first_time; }
    public class member_dailyclaim : MergeCommonData { public int item_id; public int claim_times; public long claim_every_time; }

    /// <summary>A membership event's name: "member", the card's name part, the suffix ("membermon_end", "member_start").</summary>
    public static string MemberEventName(int cardId, string suffix) => "member" + CardName(cardId) + suffix;

    public static void TrackMemberVipVisit(int count)
    {
        // count is the number of visits as the caller counts them; it isn't tied to a card, so no
        // name is built.
        if (_GetTrackData<member_active>() is { } d) { d.active_times = count; _TrackData(d); }
    }

    public static void TrackMemberVipExpire(int cardId, long ts)
    {
        // The card appears only in the event's name here, as the record has no member for its id.
        if (_GetTrackData<member_end>() is { } d) { d.end_time = ts; _TrackData(d, MemberEventName(cardId, "_end")); }
    }

    /// <summary>
    /// Passes on a possibly null record, since there is nothing to write; the card's name is built
    /// either way.
    /// </summary>
    public static void TrackMemberVipPurchaseStart(int cardId) => _TrackData(_GetTrackData<member_start>(), MemberEventName(cardId, "_start"));

    public static void TrackMemberVipPurchase(int cardId, int count)
    {
        // The counter record is fetched before anything is sent, so if it is missing neither the
        // success nor the buy count goes out.
        if (_GetTrackData<member_buytimes>() is not { } times) return;
        times.buy_times = count;
        // One purchase makes two events: the success first, then the number of purchases, each
        // under its own suffix for the same card.
        _TrackData(_GetTrackData<member_success>(), MemberEventName(cardId, "_success"));
        _TrackData(times, MemberEventName(cardId, "_buytimes"));
    }

    /// <param name="day">The card's day whose reward is claimed; day 0 is the first claim.</param>
    /// <param name="count">The days of the card claimed so far, this one included.</param>
    /// <param name="nowSeconds">The server time now.</param>
    public static void TrackMemberVipClaim(int cardId, int day, int count, long nowSeconds)
    {
        // Chooses by the day, not by the count: day 0 sends "_firstclaim" without a counter, while
        // day 3 with count 4 sends "_dailyclaim" with claim_times 4.
        if (day != 0)
        {
            if (_GetTrackData<member_dailyclaim>() is not { } d) return;
            // The card's id is sent as item_id, and the time is the server's as passed in, not
            // read from a clock here.
            d.item_id = cardId; d.claim_times = count; d.claim_every_time = nowSeconds;
            _TrackData(d, MemberEventName(cardId, "_dailyclaim"));
        }
        else
        {
            if (_GetTrackData<member_firstclaim>() is not { } d) return;
            d.item_id = cardId; d.first_time = nowSeconds;
            _TrackData(d, MemberEventName(cardId, "_firstclaim"));
        }
    }

    // ---- welfare centre, starter packs, first double ------------------------------------------------

    public class welfarecenter_open : MergeCommonData { }

    /// <summary>
    /// Common base of the starter pack's four steps, which differ only in their type and carry
    /// nothing but the pack's interface id.
    /// </summary>
    public class StarterPackBase : MergeCommonData
    {
        public int pkgui_id;
        /// <summary>
        /// Returns the base type for chaining, which is why the Track methods below cast the result
        /// back to the type they fetched.
        /// </summary>
        public StarterPackBase FillPkg(int id) { pkgui_id = id; return this; }
    }

    public class icebreakpkg_active : StarterPackBase { }
    public class icebreakpkg_pop : StarterPackBase { }
    public class icebreakpkg_buy : StarterPackBase { }
    public class icebreakpkg_end : StarterPackBase { }
    public class firstdouble_buy : MergeCommonData { public string product_id = ""; }

    public static void TrackWelfareCenterOpen() => _TrackData(_GetTrackData<welfarecenter_open>());
    /// <summary>
    /// The null-conditional call skips FillPkg when there is no record, and the cast keeps null as
    /// null, so no separate check is needed before _TrackData.
    /// </summary>
    public static void TrackIcebreakPkgActive(int id) => _TrackData((icebreakpkg_active?)_GetTrackData<icebreakpkg_active>()?.FillPkg(id));
    public static void TrackIcebreakPkgPop(int id) => _TrackData((icebreakpkg_pop?)_GetTrackData<icebreakpkg_pop>()?.FillPkg(id));
    public static void TrackIcebreakPkgBuy(int id) => _TrackData((icebreakpkg_buy?)_GetTrackData<icebreakpkg_buy>()?.FillPkg(id));
    public static void TrackIcebreakPkgEnd(int id) => _TrackData((icebreakpkg_end?)_GetTrackData<icebreakpkg_end>()?.FillPkg(id));

    public static void TrackFirstDoubleBuy(string productId)
    {
        // A null product id is sent as an empty string and the purchase is still reported.
        if (_GetTrackData<firstdouble_buy>() is { } d) { d.product_id = productId ?? ""; _TrackData(d); }
    }

    // ---- accumulated recharge, custom gift, flash sale ----------------------------------------------

    public class accrecharge_common : MergeCommonData
    {
        public int event_id;
        public int rtag;
        /// <summary>
        /// Takes the event id first and the tag second, the reverse of OfferCommon's method of the
        /// same name. Both are ints, so code copied from one family to the other would compile with
        /// the values swapped.
        /// </summary>
        public accrecharge_common _FillCommon(int evtId, int tag) { event_id = evtId; rtag = tag; return this; }
    }

    public class accrecharge_active : accrecharge_common { }
    public class accrecharge_pop : accrecharge_common { }
    public class accrecharge_index : accrecharge_common { public int id; public int index; }
    public class accrecharge_claim : accrecharge_common { public int id; }
    /// <summary>
    /// Carries the total twice in different forms: iapcent as a whole number and amount as text
    /// that the caller has already formatted.
    /// </summary>
    public class accrecharge_total : accrecharge_common { public int iapcent; public string amount = ""; }

    /// <summary>
    /// Fills and sends in one chain, which works because this step has only the two common members;
    /// the steps with more members are written out below.
    /// </summary>
    public static void TrackAccRechargeActive(int evtId, int rTag) => _TrackData((accrecharge_active?)_GetTrackData<accrecharge_active>()?._FillCommon(evtId, rTag));
    public static void TrackAccRechargePop(int evtId, int rTag) => _TrackData((accrecharge_pop?)_GetTrackData<accrecharge_pop>()?._FillCommon(evtId, rTag));

    public static void TrackAccRechargeIndex(int evtId, int rTag, int cfgId, int index)
    {
        if (_GetTrackData<accrecharge_index>() is not { } d) return;
        // The common members and the step's own are both written before the send; id is the
        // configuration row's id and index its position.
        d._FillCommon(evtId, rTag); d.id = cfgId; d.index = index;
        _TrackData(d);
    }

    public static void TrackAccRechargeClaim(int evtId, int rTag, int cfgId)
    {
        if (_GetTrackData<accrecharge_claim>() is not { } d) return;
        // Sends the row's id without its index, as the claim record has no member for it.
        d._FillCommon(evtId, rTag); d.id = cfgId;
        _TrackData(d);
    }

    public static void TrackAccRechargeTotal(int evtId, int rTag, int total, string amount)
    {
        if (_GetTrackData<accrecharge_total>() is not { } d) return;
        // The two values are stored as received, with no check that they agree, so the caller must
        // pass a number and a text for the same total.
        d._FillCommon(evtId, rTag); d.iapcent = total; d.amount = amount ?? "";
        _TrackData(d);
    }

    /// <summary>
    /// Custom gift events are marked only by the recharge tag; there is no activity or event id to
    /// fill.
    /// </summary>
    public class customgift_common : MergeCommonData
    {
        public int rtag;
        /// <summary>
        /// Takes a single argument, unlike the other families' methods of this name, and returns
        /// this for the chained sends below.
        /// </summary>
        public customgift_common _FillCommon(int tag) { rtag = tag; return this; }
    }

    public class customgift_active : customgift_common { }
    public class customgift_firstopen : customgift_common { }
    public class customgift_pop : customgift_common { }
    public class customgift_end : customgift_common { }
    /// <summary>
    /// product_id holds a joined list of reward ids here, not a store product as in
    /// firstdouble_buy.
    /// </summary>
    public class customgift_success : customgift_common { public int pkg_id; public int pay_times; public string product_id = ""; }

    /// <summary>
    /// The four steps of the gift's life share this shape: fetch, fill the tag, cast back to the
    /// fetched type, send.
    /// </summary>
    public static void TrackCustomGiftActive(int rTag) => _TrackData((customgift_active?)_GetTrackData<customgift_active>()?._FillCommon(rTag));
    public static void TrackCustomGiftFirstOpen(int rTag) => _TrackData((customgift_firstopen?)_GetTrackData<customgift_firstopen>()?._FillCommon(rTag));
    public static void TrackCustomGiftPop(int rTag) => _TrackData((customgift_pop?)_GetTrackData<customgift_pop>()?._FillCommon(rTag));
    public static void TrackCustomGiftEnd(int rTag) => _TrackData((customgift_end?)_GetTrackData<customgift_end>()?._FillCommon(rTag));

    /// <param name="rewardIds">The delivered rewards; the event carries their ids joined by ", ".</param>
    public static void TrackCustomGiftSuccess(int rTag, int pkgId, int payTimes, IEnumerable<int> rewardIds)
    {
        if (_GetTrackData<customgift_success>() is not { } d) return;
        d._FillCommon(rTag); d.pkg_id = pkgId; d.pay_times = payTimes;
        // Ids 12 and 40 give "12, 40", a single id gives no separator and an empty sequence gives
        // an empty string. rewardIds itself must not be null, as Select would throw. The separator
        // has a space, unlike the group ranking's list.
        d.product_id = string.Join(", ", rewardIds.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        _TrackData(d);
    }

    /// <summary>
    /// The pop and success records derive from this one, so pkg_id is declared once and SendFlash
    /// can fill any of the three.
    /// </summary>
    public class flashsale_active : MergeCommonData { public int pkg_id; }
    public class flashsale_pop : flashsale_active { }
    public class flashsale_success : flashsale_active { }

    /// <summary>
    /// Sends one flash sale step. A purchase needs nothing beyond the pack id, so it takes this
    /// path as well, unlike the purchases of the other offers.
    /// </summary>
    static void SendFlash<T>(int packId) where T : flashsale_active, new()
    {
        if (_GetTrackData<T>() is { } d) { d.pkg_id = packId; _TrackData(d); }
    }

    public static void TrackFlashSaleActive(int packId) => SendFlash<flashsale_active>(packId);
    public static void TrackFlashSalePop(int packId) => SendFlash<flashsale_pop>(packId);
    public static void TrackFlashSaleSuccess(int packId) => SendFlash<flashsale_success>(packId);
}
