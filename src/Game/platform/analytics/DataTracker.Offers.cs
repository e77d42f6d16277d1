/*
 * Reports the life of paid offers, from becoming active through pop-up to purchase, and the steps
 * of the versus event. Callers pass plain ids and counts; a method fetches the shared record of
 * its type with _GetTrackData, fills it and gives it to _TrackData. Steps that carry only the
 * common members go through the generic helpers SendActivity and SendOffer, where the type
 * argument selects the record, while purchases fill extra members by hand. The records are reused,
 * so a purchase method has to write its members anew before each send.
 */
using Config;

namespace SolvaneMerge;

#pragma warning disable IDE1006, CS8981

/// <summary>The offer events (gem special, piggy bank, endless, one-plus-one, pop-up and multi-level packs, notice system, market gift) and the versus event's.</summary>
public static partial class DataTracker
{
    public class gemspecial_active : MergeCommonData { public int activity_id; }
    /// <summary>
    /// Adds nothing to its base; the separate type lets SendActivity fetch a record of its own for
    /// the pop-up.
    /// </summary>
    public class gemspecial_pop : gemspecial_active { }
    public class gemspecial_end : gemspecial_active { }

    /// <summary>
    /// Stands apart from gemspecial_active, so it doesn't meet SendActivity's constraint and
    /// TrackGemSpecialBuy fills it directly.
    /// </summary>
    public class gemspecial_buy : MergeCommonData
    {
        public int activity_id;
        public int pkg_id;
        public int pay_index;
        public int paytimes_num;
    }

    /// <summary>
    /// Covers the gem special's steps that carry only the activity id. A new step of that kind
    /// needs a type derived from gemspecial_active and one call here.
    /// </summary>
    static void SendActivity<T>(int activityId) where T : gemspecial_active, new()
    {
        if (_GetTrackData<T>() is not { } d) return;
        d.activity_id = activityId;
        _TrackData(d);
    }

    public static void TrackGemSpecialActive(int eventId) => SendActivity<gemspecial_active>(eventId);
    public static void TrackGemSpecialPopup(int eventId) => SendActivity<gemspecial_pop>(eventId);
    public static void TrackGemSpecialEnd(int eventId) => SendActivity<gemspecial_end>(eventId);

    /// <param name="payIndex">The bought row's priority.</param>
    /// <param name="buyCount">How many of the provider's packs were used up before.</param>
    public static void TrackGemSpecialBuy(int eventId, int packId, int payIndex, int buyCount)
    {
        if (_GetTrackData<gemspecial_buy>() is not { } d) return;
        // All four arguments are ints, so only their order tells them apart. buyCount excludes the
        // present purchase: the first one is sent with paytimes_num 0.
        d.activity_id = eventId; d.pkg_id = packId; d.pay_index = payIndex; d.paytimes_num = buyCount;
        _TrackData(d);
    }

    /// <summary>An offer family's shared members: the player's recharge tag and the offer's id.</summary>
    public class OfferCommon : MergeCommonData
    {
        public int rtag;
        public int activity_id;
        /// <summary>
        /// Returns this so that the call can be chained after a null-conditional fetch. The tag
        /// comes first and the activity id second; both are ints, so the compiler won't catch a
        /// swap.
        /// </summary>
        public OfferCommon _FillCommon(int tag, int activityId) { rtag = tag; activity_id = activityId; return this; }
    }

    /// <summary>
    /// Adds no members. It groups the family's records, so a member that all piggy bank events need
    /// can be added here without touching the other offers.
    /// </summary>
    public class piggybank_common : OfferCommon { }
    public class piggybank_active : piggybank_common { }
    public class piggybank_pop : piggybank_common { }
    public class piggybank_leave : piggybank_common { }
    /// <summary>
    /// if_leave is a number used as a flag, 1 or 0, not a bool.
    /// </summary>
    public class piggybank_paysuccess : piggybank_common { public int round; public int gemnum; public int if_leave; }

    public class endlesspkg_common : OfferCommon { }
    public class endlesspkg_active : endlesspkg_common { }
    public class endlesspkg_pop : endlesspkg_common { }
    public class endlesspkg_paysuccess : endlesspkg_common { public int pkg_id; public int total_pay_times; }

    public class oneplusone_common : OfferCommon { }
    public class oneplusone_active : oneplusone_common { }
    public class oneplusone_popupshow : oneplusone_common { }
    public class oneplusone_paysuccess : oneplusone_common { public int pkg_id; public int total_pay_times; }

    public class popup_common : OfferCommon { }
    public class popuppack_active : popup_common { }
    public class popuppack_popupshow : popup_common { }
    public class popuppack_paysuccess : popup_common { public int pkg_id; public int total_pay_times; }

    public class multilevel_common : OfferCommon { }
    public class multilevel_active : multilevel_common { }
    public class multilevel_popupshow : multilevel_common { }
    /// <summary>
    /// Carries pay_index where the other packs carry total_pay_times, so a purchase here reports a
    /// position and not a running total.
    /// </summary>
    public class multilevel_paysuccess : multilevel_common { public int pkg_id; public int pay_index; }

    /// <summary>
    /// Fetches, fills and passes on the record of a step that has only the tag and the activity id.
    /// _FillCommon returns its base type, so the cast brings the record back to T; it can't fail,
    /// because the same object comes back. Without a record the chain yields null and that is what
    /// _TrackData receives.
    /// </summary>
    static void SendOffer<T>(int rtag, int activityId) where T : OfferCommon, new() => _TrackData((T?)_GetTrackData<T>()?._FillCommon(rtag, activityId));

    public static void TrackPiggyBankActive(int rtag, int activityId) => SendOffer<piggybank_active>(rtag, activityId);
    public static void TrackPiggyBankPop(int rtag, int activityId) => SendOffer<piggybank_pop>(rtag, activityId);
    public static void TrackPiggyBankLeave(int rtag, int activityId) => SendOffer<piggybank_leave>(rtag, activityId);

    /// <summary>
    /// Written out instead of using SendOffer, because SendOffer sends at once and would leave no
    /// room for the round, gem and stay members.
    /// </summary>
    public static void TrackPiggyBankPaySuccess(int rtag, int activityId, int round, int gems, bool duringStay)
    {
        if (_GetTrackData<piggybank_paysuccess>() is not { } d) return;
        d._FillCommon(rtag, activityId);
        // The bool becomes 1 when the purchase was made during the stay and 0 otherwise. It is
        // written on both outcomes, so an earlier 1 can't linger in the shared record.
        d.round = round; d.gemnum = gems; d.if_leave = duringStay ? 1 : 0;
        _TrackData(d);
    }

    public static void TrackEndlessPkgActive(int rtag, int activityId) => SendOffer<endlesspkg_active>(rtag, activityId);
    public static void TrackEndlessPkgPop(int rtag, int activityId) => SendOffer<endlesspkg_pop>(rtag, activityId);

    public static void TrackEndlessPkgPaySuccess(int rtag, int activityId, int packId, int payTimes)
    {
        if (_GetTrackData<endlesspkg_paysuccess>() is not { } d) return;
        d._FillCommon(rtag, activityId);
        // payTimes is sent exactly as given; this method neither counts nor adds the present
        // purchase, so the caller decides what the total includes.
        d.pkg_id = packId; d.total_pay_times = payTimes;
        _TrackData(d);
    }

    public static void TrackOnePlusOneActive(int rtag, int activityId) => SendOffer<oneplusone_active>(rtag, activityId);
    public static void TrackOnePlusOnePop(int rtag, int activityId) => SendOffer<oneplusone_popupshow>(rtag, activityId);

    public static void TrackOnePlusOnePaySuccess(int rtag, int activityId, int packId, int payTimes)
    {
        // The null check comes first because the members below are written straight to the record;
        // without it the fill would throw.
        if (_GetTrackData<oneplusone_paysuccess>() is not { } d) return;
        d._FillCommon(rtag, activityId);
        d.pkg_id = packId; d.total_pay_times = payTimes;
        _TrackData(d);
    }

    public static void TrackPopupPackActive(int rtag, int activityId) => SendOffer<popuppack_active>(rtag, activityId);
    public static void TrackPopupPackUI(int rtag, int activityId) => SendOffer<popuppack_popupshow>(rtag, activityId);

    /// <summary>
    /// Fills the paysuccess record, so a call here reports a completed purchase and not a tap on
    /// the buy button.
    /// </summary>
    public static void TrackPopupPackBuy(int rtag, int activityId, int packId, int payTimes)
    {
        if (_GetTrackData<popuppack_paysuccess>() is not { } d) return;
        d._FillCommon(rtag, activityId);
        d.pkg_id = packId; d.total_pay_times = payTimes;
        _TrackData(d);
    }

    public static void TrackMultiLevelPackActive(int rtag, int activityId) => SendOffer<multilevel_active>(rtag, activityId);
    public static void TrackMultiLevelPackShow(int rtag, int activityId) => SendOffer<multilevel_popupshow>(rtag, activityId);

    public static void TrackMultiLevelPackPurchase(int rtag, int activityId, int packId, int payIndex)
    {
        if (_GetTrackData<multilevel_paysuccess>() is not { } d) return;
        d._FillCommon(rtag, activityId);
        // The last argument lands in pay_index, unlike the similar purchase methods above, whose
        // last argument is a number of payments.
        d.pkg_id = packId; d.pay_index = payIndex;
        _TrackData(d);
    }

    /// <summary>
    /// Has its own common members, with an activity type in place of the recharge tag, so it can't
    /// go through SendOffer.
    /// </summary>
    public class notice_system : MergeCommonData
    {
        public int activity_type;
        public int activity_id;
        /// <summary>
        /// Takes the type before the id and returns this for chaining, in the same way as
        /// OfferCommon's method.
        /// </summary>
        public notice_system _FillCommon(int type, int activityId) { activity_type = type; activity_id = activityId; return this; }
    }

    public class notice_system_active : notice_system { }
    public class notice_system_popupshow : notice_system { }

    /// <summary>
    /// The cast undoes the base return type of _FillCommon and leaves null as null, so a missing
    /// record reaches _TrackData as null.
    /// </summary>
    public static void TrackNoticeSystemActive(int activityType, int activityId) =>
        _TrackData((notice_system_active?)_GetTrackData<notice_system_active>()?._FillCommon(activityType, activityId));
    public static void TrackNoticeSystemUI(int activityType, int activityId) =>
        _TrackData((notice_system_popupshow?)_GetTrackData<notice_system_popupshow>()?._FillCommon(activityType, activityId));

    public class shopgift_active : MergeCommonData
    {
        public int activity_id;
        /// <summary>
        /// The sending method sits on the record type itself, so callers write
        /// shopgift_active.Track(id). As a nested type it can use the outer class's helpers without
        /// a qualifier.
        /// </summary>
        public static void Track(int activityId)
        {
            if (_GetTrackData<shopgift_active>() is not { } d) return;
            d.activity_id = activityId;
            _TrackData(d);
        }
    }

    public class shopgift_popupshow : MergeCommonData
    {
        public int activity_id;
        /// <summary>
        /// Works like the active record's Track but fetches its own type, so the two steps never
        /// share one object.
        /// </summary>
        public static void Track(int activityId)
        {
            if (_GetTrackData<shopgift_popupshow>() is not { } d) return;
            d.activity_id = activityId;
            _TrackData(d);
        }
    }

    // ---- versus event -----------------------------------------------------------------------------

    public class pvp_points : MergeCommonData { public int event_id; public int item_id; public int item_num; }
    public class pvp_event_start : MergeCommonData { public int event_id; public int item_id; }
    public class pvp_event_open : MergeCommonData { public int event_id; }
    public class pvp_item_drop : MergeCommonData { public int item_id; public int drop_interval; }
    /// <summary>
    /// from is a contextual keyword in C#, usable as a member name here; outside a query expression
    /// it needs no escape.
    /// </summary>
    public class pvp_energyfrom : MergeCommonData { public int event_id; public int item_num; public string from = ""; }

    public class pvp_gembuyenergy : MergeCommonData
    {
        public int event_id;
        public int item_num;
        /// <summary>
        /// Set once by the initializer and not written by TrackPvpGemBuyEnergy, since this event is
        /// about gems only. Code that writes another currency here would change the later sends of
        /// the shared record too.
        /// </summary>
        public string currency_type = EnumText(CoinType.Gem);
        public int currency_amount;
    }

    /// <param name="tokenItemId">The event's token item.</param>
    public static void TrackPvpToken(int eventId, int tokenItemId, int count)
    {
        if (_GetTrackData<pvp_points>() is not { } d) return;
        d.event_id = eventId; d.item_id = tokenItemId; d.item_num = count;
        _TrackData(d);
    }

    /// <param name="entryItemId">The event's entry item.</param>
    public static void TrackPvpEntryClaim(int eventId, int entryItemId)
    {
        if (_GetTrackData<pvp_event_start>() is not { } d) return;
        // The entry item goes into item_id of the event's start record, so claiming the entry is
        // what reports the start.
        d.event_id = eventId; d.item_id = entryItemId;
        _TrackData(d);
    }

    public static void TrackPvpBoardOpen(int eventId)
    {
        if (_GetTrackData<pvp_event_open>() is not { } d) return;
        d.event_id = eventId;
        _TrackData(d);
    }

    public static void TrackPvpItemDrop(int itemId, int dropInterval)
    {
        if (_GetTrackData<pvp_item_drop>() is not { } d) return;
        // Carries no event id, unlike the other versus records, so the caller has none to pass.
        d.item_id = itemId; d.drop_interval = dropInterval;
        _TrackData(d);
    }

    /// <param name="from">"dayenergy", "bubble", "shopmainenergy" or "shopfree".</param>
    public static void TrackPvpEnergyFrom(int eventId, int count, string from)
    {
        if (_GetTrackData<pvp_energyfrom>() is not { } d) return;
        // A null source is sent as an empty string, which keeps the member non-null as its
        // declaration promises.
        d.event_id = eventId; d.item_num = count; d.from = from ?? "";
        _TrackData(d);
    }

    public static void TrackPvpGemBuyEnergy(int eventId, int count, int cost)
    {
        if (_GetTrackData<pvp_gembuyenergy>() is not { } d) return;
        // count is the energy gained and cost the gems paid; as both are ints, mixing them up
        // would go unnoticed.
        d.event_id = eventId; d.item_num = count; d.currency_amount = cost;
        _TrackData(d);
    }
}
