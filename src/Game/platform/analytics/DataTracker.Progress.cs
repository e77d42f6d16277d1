/*
 * Records start-up, energy, experience, tutorial, archive-migration and progress events as typed
 * payloads. A Track method gets a payload object from _GetTrackData, has its Fill copy the
 * arguments in, and hands it to _TrackData; events without fields of their own skip the Fill step.
 * Fill writes only the event's own fields, while the shared ones come from FillCommonData: board,
 * currency and level state for payloads built on MergeCommonData, just the version code for those
 * built directly on DataTrackBase. The energy and experience payloads also read state.source, and
 * energy_change reads the tracker's eventId, at the moment Fill runs.
 */
using Config;

namespace SolvaneMerge;

#pragma warning disable IDE1006, CS8981

/// <summary>Start-up, energy and experience, tutorial and archive-migration events, and the older progress events kept without a sender.</summary>
public static partial class DataTracker
{
    /// <summary>The stores "enter_shop" names.</summary>
    public enum StoreId { Ikea = 0 }

    // ---- start-up --------------------------------------------------------------------------------

    public class open_step : DataTrackBase
    {
        public string step = "";
        /// <summary>
        /// A null step is stored as an empty string, so the field stays non-null; the other Fill
        /// methods here that take free text do the same.
        /// </summary>
        public open_step Fill(string s) { step = s ?? ""; return this; }
    }

    /// <summary>
    /// Built on DataTrackBase, so filling its shared fields asks the source for the version code
    /// and needs no board or player state.
    /// </summary>
    public class loading : DataTrackBase
    {
        public int loading_step;
        public string loading_name = "";
        public loading Fill(int s, string name) { loading_step = s; loading_name = name ?? ""; return this; }
    }

    public class enter_shop : DataTrackBase
    {
        public string store_id = "";
        public enter_shop Fill(StoreId store) { store_id = EnumText(store); return this; }
    }

    /// <summary>
    /// If _GetTrackData returns null, the ?. skips Fill and evaluates none of its arguments, and
    /// _TrackData is called with null. The other one-line Track methods with a Fill work the same
    /// way.
    /// </summary>
    public static void TrackOpenStep(string step) => _TrackData(_GetTrackData<open_step>()?.Fill(step));
    public static void TrackLoading(int step, string name) => _TrackData(_GetTrackData<loading>()?.Fill(step, name));
    public static void TrackEnterShop(StoreId store) => _TrackData(_GetTrackData<enter_shop>()?.Fill(store));

    // ---- energy and experience -------------------------------------------------------------------

    public class energy_change : MergeCommonData
    {
        public string game_action = "";
        public bool is_add;
        public long amount;
        /// <summary>
        /// Taken from energyAfterFly when Fill runs, whereas the inherited energy_num is read from
        /// the source's energy in FillCommonData, so the two numbers may differ within one event.
        /// </summary>
        public long energy;
        public bool is_infinite;
        public int event_id;

        /// <summary>
        /// The direction lives in is_add and the amount is stored exactly as passed, with no sign
        /// change or check: added false with change 5 gives is_add false and amount 5, while a
        /// change of -5 would go out as -5.
        /// </summary>
        public energy_change Fill(GameAction reason, bool added, long change)
        {
            var s = state.source;
            game_action = EnumText(reason);
            is_add = added;
            amount = change;
            // Without a source the balance becomes 0 and the infinite flag false, so a 0 here does
            // not by itself prove that the player ran out.
            energy = s?.energyAfterFly ?? 0;
            is_infinite = s?.isInfiniteEnergy ?? false;
            // The id comes from the tracker's own eventId rather than from an argument, unlike
            // pvp_energy_change, whose caller names the event.
            event_id = eventId;
            return this;
        }
    }

    public class pvp_energy_change : MergeCommonData
    {
        public string game_action = "";
        public bool is_add;
        public long amount;
        public long energy;
        public int event_id;

        /// <summary>
        /// Every value comes from the caller and nothing is read from the source, so the balance
        /// must already be worked out for the event that id names.
        /// </summary>
        public pvp_energy_change Fill(int id, GameAction reason, bool added, long change, long balanceAfterFly)
        {
            game_action = EnumText(reason);
            is_add = added;
            amount = change;
            // This is the versus event's balance; the inherited energy_num in the same payload
            // still holds the source's ordinary energy.
            energy = balanceAfterFly;
            event_id = id;
            return this;
        }
    }

    /// <summary>
    /// Has no is_add flag, so any direction can only show in the sign of amount.
    /// </summary>
    public class exp_change : MergeCommonData
    {
        public string game_action = "";
        public long amount;
        public long exp;

        public exp_change Fill(GameAction reason, long change)
        {
            game_action = EnumText(reason);
            amount = change;
            // Reads the total as it stands when Fill runs, so whether it already includes the
            // change depends on the caller tracking after or before applying it.
            exp = state.source.realExp;
            return this;
        }
    }

    public static void TrackEnergyChange(GameAction reason, bool added, long amount) =>
        _TrackData(_GetTrackData<energy_change>()?.Fill(reason, added, amount));

    /// <param name="balanceAfterFly">The versus event's energy including gains still flying to its counter.</param>
    public static void TrackPvpEnergyChange(int id, GameAction reason, bool added, long amount, long balanceAfterFly) =>
        _TrackData(_GetTrackData<pvp_energy_change>()?.Fill(id, reason, added, amount, balanceAfterFly));

    public static void TrackExpChange(GameAction reason, long amount) => _TrackData(_GetTrackData<exp_change>()?.Fill(reason, amount));

    // ---- tutorial and archive --------------------------------------------------------------------

    public class tutorial : DataTrackBase
    {
        public int tutorial_step;
        public tutorial Fill(int s) { tutorial_step = s; return this; }
    }

    public class tutorial_debug : DataTrackBase
    {
        public string info = "";
        public tutorial_debug Fill(string text) { info = text ?? ""; return this; }
    }

    /// <summary>
    /// An archive moved from one version to another. The archives are written in their protocol JSON
    /// form with the player's name and other texts that name a person masked, each cut to
    /// <see cref="kMaxArchiveText"/> characters.
    /// </summary>
    public class version_update : DataTrackBase
    {
        public int old_version;
        public int new_version;
        public string old_data = "";
        public string new_data = "";

        /// <summary>
        /// Both archives are turned into text right here, so later changes to them do not reach the
        /// event. With the limit applied to each, the two fields together hold at most 32768
        /// characters.
        /// </summary>
        public version_update Fill(int oldVersion, int newVersion, GameNet.User? oldArchive, GameNet.User? newArchive)
        {
            old_version = oldVersion;
            new_version = newVersion;
            old_data = ArchiveText(oldArchive);
            new_data = ArchiveText(newArchive);
            return this;
        }
    }

    /// <summary>The longest archive text "version_update" carries; the rest is cut off.</summary>
    public const int kMaxArchiveText = 16 * 1024;

    /// <summary>
    /// Turns an archive into the text that is sent: no archive gives an empty string, otherwise a
    /// copy is masked, written out and cut to the limit.
    /// </summary>
    static string ArchiveText(GameNet.User? user)
    {
        if (user == null) return "";
        // Works on a clone because the name is overwritten next; writing to the caller's archive
        // would replace the player's real name with the mask.
        var copy = user.Clone();
        // The event goes to an analytics service: the names a player gave are not part of it.
        if (copy.PlayerBaseData is { } b) b.Name = b.Name.Length > 0 ? kMaskedName : "";
        // Must come after the name is replaced, since the text is made from the copy as it stands
        // at this point.
        string text = GameNet.NetSecrets.MaskedText(copy);
        // A text of exactly 16384 characters passes whole, and one of 20000 loses its last 3616.
        // The cut ignores structure, so a shortened text may no longer parse as JSON.
        return text.Length <= kMaxArchiveText ? text : text[..kMaxArchiveText];
    }

    /// <summary>
    /// Replaces only a non-empty name, so an archive without a name still shows as empty instead of
    /// looking masked.
    /// </summary>
    const string kMaskedName = "***";

    /// <param name="guideId">The finished guide's id.</param>
    /// <param name="name">Not sent.</param>
    public static void TrackTutorial(int guideId, string name) => _TrackData(_GetTrackData<tutorial>()?.Fill(guideId));
    public static void TrackTutorialForDebug(string info) => _TrackData(_GetTrackData<tutorial_debug>()?.Fill(info));
    public static void TrackVersionUpdate(int oldVersion, int newVersion, GameNet.User? oldArchive, GameNet.User? newArchive) =>
        _TrackData(_GetTrackData<version_update>()?.Fill(oldVersion, newVersion, oldArchive, newArchive));

    // ---- older progress events, without a sender ---------------------------------------------------

    public class achievement : DataTrackBase
    {
        public int achievement_id;
        public achievement Fill(int id) { achievement_id = id; return this; }
    }

    public class task : DataTrackBase
    {
        public int task_id;
        public task Fill(int id) { task_id = id; return this; }
    }

    public class party : DataTrackBase
    {
        public int party_id;
        public int popularity_add;
        public float match_point;
        /// <summary>
        /// Stores the three values as given; popularity_add is the caller's figure and is not
        /// derived from match_point.
        /// </summary>
        public party Fill(int id, int add, float point) { party_id = id; popularity_add = add; match_point = point; return this; }
    }

    public class popularity : DataTrackBase
    {
        public int party_id;
        public int popularity_add;
        public int popularity_num;
        /// <summary>
        /// The change and the resulting total are both supplied by the caller, and nothing checks
        /// that they agree.
        /// </summary>
        public popularity Fill(int id, int add, int total) { party_id = id; popularity_add = add; popularity_num = total; return this; }
    }

    public class island_unlock : DataTrackBase
    {
        public int island_id;
        public island_unlock Fill(int id) { island_id = id; return this; }
    }

    public class special_action : DataTrackBase
    {
        public string game_action = "";
        public special_action Fill(string action) { game_action = action ?? ""; return this; }
    }

    /// <summary>
    /// Carries no fields of its own, as do the two classes after it: the class itself tells which
    /// step was reached, so the three must stay separate types.
    /// </summary>
    public class pre_tutorial_avatar : DataTrackBase { }
    public class pre_tutorial_career : DataTrackBase { }
    public class pre_tutorial_finish : DataTrackBase { }

    public static void TrackAchievement(int id) => _TrackData(_GetTrackData<achievement>()?.Fill(id));
    public static void TrackTask(int id) => _TrackData(_GetTrackData<task>()?.Fill(id));
    public static void TrackParty(int partyId, int popularityAdd, float matchPoint) => _TrackData(_GetTrackData<party>()?.Fill(partyId, popularityAdd, matchPoint));
    public static void TrackPopularity(int partyId, int popularityAdd, int total) => _TrackData(_GetTrackData<popularity>()?.Fill(partyId, popularityAdd, total));
    public static void TrackUnlockIsland(int islandId) => _TrackData(_GetTrackData<island_unlock>()?.Fill(islandId));
    public static void TrackSpecialAction(string action) => _TrackData(_GetTrackData<special_action>()?.Fill(action));
    /// <summary>
    /// There is nothing to fill, so the payload, or null, goes straight from _GetTrackData to
    /// _TrackData.
    /// </summary>
    public static void TrackPreTutorialAvatar() => _TrackData(_GetTrackData<pre_tutorial_avatar>());
    public static void TrackPreTutorialCareer() => _TrackData(_GetTrackData<pre_tutorial_career>());
    public static void TrackPreTutorialFinish() => _TrackData(_GetTrackData<pre_tutorial_finish>());
}
