/*
 * Sends the merge game's progress events, from game starts and story tasks to daily orders and
 * shop purchases. A Track method fetches the running game's shared payload object, lets its Fill
 * write the event's own fields, and hands it to _TrackData, which adds the common fields,
 * serializes and sends. Class names and public field names here become event names and JSON keys,
 * so renaming one changes the data sent. Because payload objects are reused, a Fill must write all
 * the fields its class declares, or values from the previous send leak through. Outside a game
 * there is no payload, the ?. skips Fill, and nothing is sent.
 */
using System.Globalization;
using Config;

namespace SolvaneMerge;

#pragma warning disable IDE1006, CS8981

/// <summary>The merge game's progress: starts and boards, clouds, story tasks and levels, chapters, timed events, daily tasks and orders, and the merge shop.</summary>
public static partial class DataTracker
{
    /// <summary>The shop entry points; "mergeshop_open" carries their names as text (and the versus board's "PvpMerge").</summary>
    public enum ShopFromType { TopGem = 0, TopCoin = 1, NotEnoughGem = 2, NotEnoughCoin = 3, MainMerge = 4, EventMerge = 5, TimeLimit = 6 }

    /// <summary>The daily store key of the start count and its day stamp.</summary>
    public const string kGameStartCountKey = "_GS_T_";

    /// <summary>
    /// The quest id comes from the caller, but quest_num is read from the game's source during
    /// Fill, so it reflects the active task count at the moment of tracking.
    /// </summary>
    public class MergeOrderDataBase : MergeCommonData
    {
        public int quest_id;
        public int quest_num;
        public MergeOrderDataBase Fill(int questId) { quest_id = questId; quest_num = state.source.activeTaskCount; return this; }
    }

    public class MergeDailyOrderDataBase : MergeCommonData
    {
        public int quest_id;
        public int quest_pos;

        /// <summary>
        /// Takes no arguments: both values come from the source's current daily order, so call it
        /// while that order is still the one to report. The position counts from 1: with 2 orders
        /// done, quest_pos is 3.
        /// </summary>
        public MergeDailyOrderDataBase Fill()
        {
            var (id, done) = state.source.dailyOrder;
            quest_id = id;
            quest_pos = done + 1;
            return this;
        }
    }

    public class game_start : MergeCommonData
    {
        public int count;
        public game_start Fill(int n) { count = n; return this; }
    }

    /// <summary>
    /// Declares no fields of its own; the event consists of its name and the inherited members.
    /// </summary>
    public class board : MergeCommonData { }

    public class unlock_cloud : MergeCommonData
    {
        public int cloud_id;
        public unlock_cloud Fill(int id) { cloud_id = id; return this; }
    }

    public class tap_skip : MergeCommonData
    {
        public string from = "";
        public tap_skip Fill(string f) { from = f ?? ""; return this; }
    }

    /// <summary>
    /// Exists for its name: _TrackData names the event after the runtime type, and the game keeps a
    /// separate object per class. A field added to tap_skip would appear in this event too.
    /// </summary>
    public class tap_speedup : tap_skip { }

    public class merge_level_up : MergeCommonData
    {
        public int level;
        public int exp_left;
        /// <summary>
        /// Reads level and remaining experience from the source, so the level must already be
        /// raised when this runs, or the old one is reported.
        /// </summary>
        public merge_level_up Fill() { level = state.source.mergeLevel; exp_left = state.source.expTowardNext; return this; }
    }

    /// <summary>
    /// "game_start" with the number of starts on the current play day, this one included, kept in the
    /// account's daily storage (<paramref name="readDaily"/> answers the default on a new day).
    /// </summary>
    public static void TrackGameStart(Func<string, string, string> readDaily, Action<string, string> writeDaily)
    {
        // A missing entry reads as "0" and gives 1, a stored "4" gives 5, and text that does not
        // parse counts as 0 and gives 1.
        int count = (int.TryParse(readDaily(kGameStartCountKey, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0) + 1;
        // Stored before sending, so the count advances even when the tracking gate holds the event
        // back. The invariant culture here matches the one used for parsing above.
        writeDaily(kGameStartCountKey, count.ToString(CultureInfo.InvariantCulture));
        _TrackData(_GetTrackData<game_start>()?.Fill(count));
    }

    public static void TrackBoard() => _TrackData(_GetTrackData<board>());
    public static void TrackUnlockCloud(int cloudId) => _TrackData(_GetTrackData<unlock_cloud>()?.Fill(cloudId));
    public static void TrackTapSkip(string from) => _TrackData(_GetTrackData<tap_skip>()?.Fill(from));
    /// <summary>
    /// Fill is inherited and typed as tap_skip, but returns the same object, so the cast back
    /// succeeds; a null result passes through it and _TrackData ignores it.
    /// </summary>
    public static void TrackTapSpeedup(string from) => _TrackData((tap_speedup?)_GetTrackData<tap_speedup>()?.Fill(from));
    public static void TrackMergeLevelUp() => _TrackData(_GetTrackData<merge_level_up>()?.Fill());

    // ---- story tasks and chapters ----------------------------------------------------------------

    public class task_show : MergeCommonData
    {
        public int task_id;
        public task_show Fill(int id) { task_id = id; return this; }
    }

    public class task_end : task_show { }

    public class task_unlockarea : MergeCommonData
    {
        public int area_id;
        public task_unlockarea Fill(int id) { area_id = id; return this; }
    }

    public class chapter_unlock : MergeCommonData { }

    public class chapter_reward_claim : MergeCommonData
    {
        public string reward_name = "";
        public chapter_reward_claim Fill(string name) { reward_name = name ?? ""; return this; }
    }

    public class chapter_view : MergeCommonData
    {
        public int target_chapter;
        public chapter_view Fill(int id) { target_chapter = id; return this; }
    }

    public class chapter_island_view : MergeCommonData
    {
        public int target_island;
        public chapter_island_view Fill(int id) { target_island = id; return this; }
    }

    /// <summary>
    /// The puzzle's id goes out under the inherited key target_island.
    /// </summary>
    public class chapter_puzzle_view : chapter_island_view { }

    public static void TrackTaskShow(int taskId) => _TrackData(_GetTrackData<task_show>()?.Fill(taskId));
    public static void TrackTaskEnd(int taskId) => _TrackData((task_end?)_GetTrackData<task_end>()?.Fill(taskId));
    /// <summary>
    /// The argument is sent as area_id, and GameMapAnalytics passes an area id here.
    /// </summary>
    public static void TrackTaskUnlockArea(int taskId) => _TrackData(_GetTrackData<task_unlockarea>()?.Fill(taskId));
    public static void TrackChapterUnlock() => _TrackData(_GetTrackData<chapter_unlock>());
    public static void TrackChapterRewardClaim(string rewardName) => _TrackData(_GetTrackData<chapter_reward_claim>()?.Fill(rewardName));
    public static void TrackChapterView(int chapterId) => _TrackData(_GetTrackData<chapter_view>()?.Fill(chapterId));
    public static void TrackChapterIslandView(int id) => _TrackData(_GetTrackData<chapter_island_view>()?.Fill(id));
    public static void TrackChapterPuzzleView(int id) => _TrackData((chapter_puzzle_view?)_GetTrackData<chapter_puzzle_view>()?.Fill(id));

    // ---- timed events, daily tasks and daily orders ----------------------------------------------

    public class event_start : MergeCommonData
    {
        public int event_id;
        public event_start Fill(int id) { event_id = id; return this; }
    }

    public class event_open : event_start { }

    public class event_claim : MergeCommonData
    {
        public int event_id;
        public string json = "";
        /// <summary>
        /// The rewards become JSON text held in a string field, so they arrive as an escaped string
        /// inside the event's JSON, not as a nested array or object.
        /// </summary>
        public event_claim Fill(int id, IEnumerable<RewardValue>? rewards) { event_id = id; json = _DumpRewardJson(rewards); return this; }
    }

    public class dailytask_show : MergeCommonData
    {
        public int task_id;
        public bool is_hard;
        public dailytask_show Fill(int id, bool hard) { task_id = id; is_hard = hard; return this; }
    }

    public class dailytask_end : dailytask_show { }

    public class dailytask_final : MergeCommonData
    {
        public string json = "";
        public dailytask_final Fill(IEnumerable<RewardValue>? rewards) { json = _DumpRewardJson(rewards); return this; }
    }

    public class schedule : MergeCommonData
    {
        public int day_num;
        public schedule Fill(int days) { day_num = days; return this; }
    }

    /// <summary>
    /// Both daily quest events share the base's Fill, so show and end differ only in name and in
    /// the order state at the time of the call.
    /// </summary>
    public class dailyquest_show : MergeDailyOrderDataBase { }
    public class dailyquest_end : MergeDailyOrderDataBase { }

    public static void TrackEventStart(int id) => _TrackData(_GetTrackData<event_start>()?.Fill(id));
    public static void TrackEventOpen(int id) => _TrackData((event_open?)_GetTrackData<event_open>()?.Fill(id));
    public static void TrackEventClaim(int id, IEnumerable<RewardValue>? rewards) => _TrackData(_GetTrackData<event_claim>()?.Fill(id, rewards));
    public static void TrackDailyTaskShow(int id, bool hard) => _TrackData(_GetTrackData<dailytask_show>()?.Fill(id, hard));
    public static void TrackDailyTaskEnd(int id, bool hard) => _TrackData((dailytask_end?)_GetTrackData<dailytask_end>()?.Fill(id, hard));
    public static void TrackDailyTaskFinal(IEnumerable<RewardValue>? rewards) => _TrackData(_GetTrackData<dailytask_final>()?.Fill(rewards));
    public static void TrackSchedule(int dayNum) => _TrackData(_GetTrackData<schedule>()?.Fill(dayNum));
    public static void TrackDailyQuestShow() => _TrackData((dailyquest_show?)_GetTrackData<dailyquest_show>()?.Fill());
    public static void TrackDailyQuestEnd() => _TrackData((dailyquest_end?)_GetTrackData<dailyquest_end>()?.Fill());

    // ---- merge shop ------------------------------------------------------------------------------

    public class mergeshop_open : MergeCommonData
    {
        public string from = "";
        public mergeshop_open Fill(string f) { from = f ?? ""; return this; }
    }

    public class mergeshop_refresh : MergeCommonData
    {
        public int activityId;
        /// <summary>
        /// Callers know the provider id; the source translates it, and only the resulting activity
        /// id is written here.
        /// </summary>
        public mergeshop_refresh Fill(int providerId) { activityId = state.source.ShopProviderActivityId(providerId); return this; }
    }

    public class mergeshop_buy : MergeCommonData
    {
        public int activityId;
        public string item_id = "";
        public string item_type = "";
        public string currency_type = "";
        public int currency_amount;
        /// <summary>
        /// Must be finite: the JSON writer throws on NaN or infinity.
        /// </summary>
        public float discount_rate;
        public int item_num;

        public mergeshop_buy Fill(int providerId, string itemId, IReadOnlyList<RewardCommitData>? rewards, CoinType ct, int amount, float rate)
        {
            // Only the first reward describes the purchase: with two rewards, the second is not
            // reported. A null or empty list gives item_type "None" and item_num 0, which also
            // overwrites what the previous purchase left in the shared object.
            var first = rewards is { Count: > 0 } ? rewards[0] : null;
            activityId = state.source.ShopProviderActivityId(providerId);
            item_id = itemId ?? "";
            item_type = first != null ? EnumText(first.rewardType) : "None";
            currency_type = EnumText(ct);
            currency_amount = amount;
            discount_rate = rate;
            item_num = first?.rewardCount ?? 0;
            return this;
        }
    }

    public class mergeshop_buyenergy : MergeCommonData
    {
        public string currency_type = "";
        public int currency_amount;
        public int count;
        /// <summary>
        /// The amount is the price paid in the given currency, while count is kept apart from it;
        /// GameMergeAnalytics passes them in that order, and both are ints, so a swap would compile
        /// unnoticed.
        /// </summary>
        public mergeshop_buyenergy Fill(CoinType ct, int amount, int n) { currency_type = EnumText(ct); currency_amount = amount; count = n; return this; }
    }

    public static void TrackMergeShopOpen(string from) => _TrackData(_GetTrackData<mergeshop_open>()?.Fill(from));
    public static void TrackMergeShopRefresh(int providerId) => _TrackData(_GetTrackData<mergeshop_refresh>()?.Fill(providerId));
    public static void TrackMergeShopBuy(int providerId, string itemId, IReadOnlyList<RewardCommitData>? rewards, CoinType ct, int amount, float rate) =>
        _TrackData(_GetTrackData<mergeshop_buy>()?.Fill(providerId, itemId, rewards, ct, amount, rate));
    public static void TrackMergeShopBuyEnergy(CoinType ct, int amount, int count) => _TrackData(_GetTrackData<mergeshop_buyenergy>()?.Fill(ct, amount, count));
}
