/*
 * Sends the events for actions on the merge board, for skills used on board items and for the item
 * and push shops. A board or skill tracker goes through Board<T>, which requests a record and has
 * the common part filled from the item, level, board name and shown board. The tracker then sets
 * the fields of its own event and only afterwards hands the record to _TrackData. When no record
 * comes back, trackers that set such fields send nothing, while undo, collect and the
 * one-expression shop trackers pass the null on. BoardActionAnalytics works out many of the
 * values, such as cooling counts and remaining needs.
 */
using System.Globalization;
using System.Text;
using Config;

namespace SolvaneMerge;

#pragma warning disable IDE1006, CS8981

/// <summary>Merge-board actions, skill items on board items, the item shop's refresh and the push shop.</summary>
public static partial class DataTracker
{
    // Each board or skill event starts from the acting item, the level passed and the shown board.
    static T? Board<T>(Merge.Item item, int level, string boardName, Merge.Board board) where T : MergeActionCommonData, new() =>
        _GetTrackData<T>()?.FillMergeActionCommonData(item, level, boardName, board) as T;

    /// <summary>
    /// gen_id is the type id of the spawning item, while the common fields describe the item that
    /// appeared.
    /// </summary>
    public class board_spawn : MergeActionCommonData { public int gen_id; }
    /// <summary>
    /// Two items meet in this event: the common fields come from the merge result, but
    /// BoardActionAnalytics takes is_web from the frozen state of the item merged into.
    /// </summary>
    public class board_merge : MergeActionCommonData { public bool is_web; public bool is_use_energy; }
    public class board_clear : MergeActionCommonData { public string game_action = ""; }
    /// <summary>
    /// Inherits game_action yet is a type of its own, so Board&lt;board_unlock&gt; requests an
    /// unlock record. A field added to board_clear shows up here too.
    /// </summary>
    public class board_unlock : board_clear { }
    public class board_bubble : MergeActionCommonData { public int parent_id; public string type = ""; }
    public class board_tap_cd : MergeActionCommonData { public int cd_num; }
    public class board_eat : MergeActionCommonData { public int eat_id; public int eat_left; }
    public class board_undo : MergeActionCommonData { }
    public class board_speedup : MergeActionCommonData { public int gem_cost; }
    public class postcard : MergeActionCommonData { public int parent_id; public bool is_floor; }
    public class collect : MergeActionCommonData { }

    public static void TrackMergeActionSpawn(Merge.Item item, int level, string boardName, Merge.Board board, int genId)
    {
        if (Board<board_spawn>(item, level, boardName, board) is { } d) { d.gen_id = genId; _TrackData(d); }
    }

    /// <param name="usesEnergy">The result's type comes from a source that costs energy.</param>
    public static void TrackMergeActionMerge(Merge.Item item, int level, string boardName, Merge.Board board, bool inWeb, bool usesEnergy)
    {
        if (Board<board_merge>(item, level, boardName, board) is { } d) { d.is_web = inWeb; d.is_use_energy = usesEnergy; _TrackData(d); }
    }

    /// <summary>
    /// One event covers several ways for an item to leave the board, told apart by the action text
    /// alone; BoardActionAnalytics passes "sell" and "collect".
    /// </summary>
    public static void TrackMergeActionClear(Merge.Item item, int level, string boardName, Merge.Board board, string action)
    {
        // A null action is stored as an empty string, so game_action is never null in the record
        // sent from here.
        if (Board<board_clear>(item, level, boardName, board) is { } d) { d.game_action = action ?? ""; _TrackData(d); }
    }

    public static void TrackMergeActionUnlock(Merge.Item item, int level, string boardName, Merge.Board board, string action)
    {
        if (Board<board_unlock>(item, level, boardName, board) is { } d) { d.game_action = action ?? ""; _TrackData(d); }
    }

    /// <summary>
    /// Comes in addition to the spawn event, not in its place: for a bubble, BoardActionAnalytics
    /// sends the spawn first and then this, with the same spawner id in both.
    /// </summary>
    public static void TrackMergeActionBubble(Merge.Item item, int level, string boardName, Merge.Board board, int parentId, string spawnType)
    {
        if (Board<board_bubble>(item, level, boardName, board) is { } d) { d.parent_id = parentId; d.type = spawnType ?? ""; _TrackData(d); }
    }

    /// <param name="reviveMillis">The tap source's revive time; the event carries whole seconds, rounded down.</param>
    public static void TrackMergeActionTapSourceCD(Merge.Item item, int level, string boardName, Merge.Board board, long reviveMillis)
    {
        // Dividing before the cast shrinks the long to seconds before it is narrowed to int. A
        // source with 90,000 ms in total and 500 ms elapsed arrives as 89,500 and is sent as 89;
        // anything from 0 to 999 gives 0.
        if (Board<board_tap_cd>(item, level, boardName, board) is { } d) { d.cd_num = (int)(reviveMillis / 1000); _TrackData(d); }
    }

    /// <summary>
    /// The caller computes left as needed minus eaten, and it is not clamped here. With 5 needed
    /// and 2 in the stomach it is 3; a kind missing from the list of needs counts as 0 needed, so 1
    /// in the stomach gives -1.
    /// </summary>
    public static void TrackMergeActionEat(Merge.Item item, int level, string boardName, Merge.Board board, int eatenId, int left)
    {
        if (Board<board_eat>(item, level, boardName, board) is { } d) { d.eat_id = eatenId; d.eat_left = left; _TrackData(d); }
    }

    /// <summary>
    /// There is no extra field to set, so the result of Board&lt;T&gt; goes straight to _TrackData,
    /// null included.
    /// </summary>
    public static void TrackMergeActionUndo(Merge.Item item, int level, string boardName, Merge.Board board) =>
        _TrackData(Board<board_undo>(item, level, boardName, board));

    public static void TrackMergeActionSpeedUp(Merge.Item item, int level, string boardName, Merge.Board board, int gemCost)
    {
        if (Board<board_speedup>(item, level, boardName, board) is { } d) { d.gem_cost = gemCost; _TrackData(d); }
    }

    public static void TrackMergeActionPostCard(Merge.Item item, int level, string boardName, Merge.Board board, int parentId, bool onFloor)
    {
        if (Board<postcard>(item, level, boardName, board) is { } d) { d.parent_id = parentId; d.is_floor = onFloor; _TrackData(d); }
    }

    public static void TrackMergeActionCollect(Merge.Item item, int level, string boardName, Merge.Board board) =>
        _TrackData(Board<collect>(item, level, boardName, board));

    // ---- skills ----------------------------------------------------------------------------------

    public class skill_time_skip : MergeActionCommonData { public int cd_item_num; }
    /// <summary>
    /// Extends skill_time_skip for its cd_item_num and to meet the constraint of SkillCount; the
    /// type alone sets the event apart.
    /// </summary>
    public class skill_tesla : skill_time_skip { }
    public class skill_unlimit_energy : skill_time_skip { }
    /// <summary>
    /// Declares its own cd_item_num because it does not extend skill_time_skip. It therefore cannot
    /// go through SkillCount, and its tracker sets both fields itself.
    /// </summary>
    public class skill_tap_nocd : MergeActionCommonData { public int cd_item_num; public int target_id; }
    public class skill_auto_output : skill_tap_nocd { }
    public class skill_scissor : MergeActionCommonData { public int skill_item_id; public int stack_count; public int after_item_id; public int target_id; }
    public class skill_hourglass : MergeActionCommonData { public int skill_item_id; public int time_before; public int time_after; }
    public class skill_upgrade : MergeActionCommonData { public int skill_item_id; public int stack_count; }

    /// <summary>
    /// The constraint lets cd_item_num be set on a generic T, while T still picks the event. For
    /// time skips and time-scale sources the number comes from CoolingSources: three active tap
    /// sources of which one is ready give 2.
    /// </summary>
    static void SkillCount<T>(Merge.Item item, int level, string boardName, Merge.Board board, int coolingSources) where T : skill_time_skip, new()
    {
        if (Board<T>(item, level, boardName, board) is { } d) { d.cd_item_num = coolingSources; _TrackData(d); }
    }

    public static void TrackMergeActionSkillTimeSkip(Merge.Item item, int level, string boardName, Merge.Board board, int count) =>
        SkillCount<skill_time_skip>(item, level, boardName, board, count);
    public static void TrackMergeActionSkillTesla(Merge.Item item, int level, string boardName, Merge.Board board, int count) =>
        SkillCount<skill_tesla>(item, level, boardName, board, count);
    public static void TrackMergeActionSkillUnlimitEnergy(Merge.Item item, int level, string boardName, Merge.Board board, int count) =>
        SkillCount<skill_unlimit_energy>(item, level, boardName, board, count);

    /// <param name="item">The skill item.</param>
    /// <param name="level">The target's level.</param>
    public static void TrackMergeActionSkillTapNoCD(Merge.Item item, int level, string boardName, Merge.Board board, int targetId, int count)
    {
        // The level passed belongs to the target but the item is the skill item, so target_id is
        // needed to tell which item the level refers to.
        if (Board<skill_tap_nocd>(item, level, boardName, board) is { } d) { d.cd_item_num = count; d.target_id = targetId; _TrackData(d); }
    }

    /// <summary>
    /// Arguments come in the order of TrackMergeActionSkillTapNoCD, target id and then count. Both
    /// are ints, so a swap compiles and exchanges the two fields.
    /// </summary>
    public static void TrackMergeActionSkillAutoOutput(Merge.Item item, int level, string boardName, Merge.Board board, int targetId, int count)
    {
        if (Board<skill_auto_output>(item, level, boardName, board) is { } d) { d.cd_item_num = count; d.target_id = targetId; _TrackData(d); }
    }

    /// <param name="item">The target.</param>
    /// <param name="resultId">The type one step lower in the target's chain; -1 for the first of its chain.</param>
    public static void TrackMergeActionSkillScissor(Merge.Item item, int level, string boardName, Merge.Board board, int skillId, int stackCount, int resultId)
    {
        if (Board<skill_scissor>(item, level, boardName, board) is not { } d) return;
        // target_id is read from item, so callers must pass the target there and the scissors only
        // as skillId. SkillUsed turns a previous type of zero or less into the -1 stored in
        // after_item_id.
        d.skill_item_id = skillId; d.stack_count = stackCount; d.after_item_id = resultId; d.target_id = item.tid;
        _TrackData(d);
    }

    /// <summary>
    /// The two times are read at different moments: secondsBefore must be taken before the skill
    /// runs, as it cannot be recovered later. SkillUsed sends 0 as secondsAfter once the skill item
    /// is dead, so an hourglass holding 600 seconds that is used up reports 600 and 0.
    /// </summary>
    public static void TrackMergeActionSkillHourGlass(Merge.Item item, int level, string boardName, Merge.Board board, int skillId, int secondsBefore, int secondsAfter)
    {
        if (Board<skill_hourglass>(item, level, boardName, board) is not { } d) return;
        d.skill_item_id = skillId; d.time_before = secondsBefore; d.time_after = secondsAfter;
        _TrackData(d);
    }

    /// <summary>
    /// As with the scissors, item is the target and skillId the type of the item used on it.
    /// SkillUsed reads the stack count after the use, so it is what remains.
    /// </summary>
    public static void TrackMergeActionSkillUpgrade(Merge.Item item, int level, string boardName, Merge.Board board, int skillId, int stackCount)
    {
        if (Board<skill_upgrade>(item, level, boardName, board) is { } d) { d.skill_item_id = skillId; d.stack_count = stackCount; _TrackData(d); }
    }

    // ---- item shop and push shop ------------------------------------------------------------------

    public class item_shop_open : MergeCommonData
    {
        public int item_num;
        public string from = "";
        public item_shop_open Fill(int n, string f) { item_num = n; from = f ?? ""; return this; }
    }

    public class item_shop_refresh : MergeCommonData
    {
        public string currency_type = "";
        public int currency_amount;
        /// <summary>
        /// The amount has no meaning without the currency beside it, so both are set together from
        /// the same call.
        /// </summary>
        public item_shop_refresh Fill(CoinType ct, int amount) { currency_type = EnumText(ct); currency_amount = amount; return this; }
    }

    /// <summary>
    /// Carries the tag being left, not the new one, so a caller that reports after the switch has
    /// to keep the old value.
    /// </summary>
    public class pushshop_tag_change : MergeCommonData
    {
        public int origin_tag;
        public pushshop_tag_change Fill(int tag) { origin_tag = tag; return this; }
    }

    public class pushshop_open : MergeCommonData
    {
        public string push_type = "";
        public string json = "";
        /// <summary>
        /// The goods arrive already turned into text; TrackPushShopOpen does that before calling
        /// Fill.
        /// </summary>
        public pushshop_open Fill(PushShopType type, string remaining) { push_type = EnumText(type); json = remaining; return this; }
    }

    /// <summary>
    /// Has no Fill of its own: the inherited one stores the type and goods, and TrackPushShopActive
    /// sets these two fields afterwards.
    /// </summary>
    public class pushshop_active : PushShopGoodsDataBase
    {
        public string json = "";
        public string strategy = "";
    }

    public class pushshop_pop : PushShopGoodsDataBase
    {
        public string pop_type = "";
        public int goods_id;
    }

    public class pushshop_icon_pop : PushShopGoodsDataBase { }

    public class pushshop_buy : PushShopGoodsDataBase
    {
        public int real_duration;
    }

    public class pushshop_end : PushShopGoodsDataBase { }

    public static void TrackItemShopOpen(int itemCount, string from) => _TrackData(_GetTrackData<item_shop_open>()?.Fill(itemCount, from));
    public static void TrackItemShopRefresh(CoinType ct, int amount) => _TrackData(_GetTrackData<item_shop_refresh>()?.Fill(ct, amount));
    public static void TrackPushShopTagChange(int previousTag) => _TrackData(_GetTrackData<pushshop_tag_change>()?.Fill(previousTag));

    /// <param name="remaining">Each current goods id with its remaining seconds, goods not offered left out.</param>
    public static void TrackPushShopOpen(PushShopType type, IEnumerable<(int goodsId, long secondsLeft)> remaining)
    {
        // Select is lazy, so the goods are walked while JsonObjectOf builds the text. Without a
        // record the ?. skips the argument, and the sequence is not enumerated at all.
        _TrackData(_GetTrackData<pushshop_open>()?.Fill(type, JsonObjectOf(remaining.Select(r => (r.goodsId, r.secondsLeft)))));
    }

    /// <param name="candidates">The goods whose conditions and tags were met, with their priorities, in list order.</param>
    /// <param name="strategy">"1" when the server chose the goods, "0" when the provider did.</param>
    public static void TrackPushShopActive(PushShopType type, int goodsId, IEnumerable<(int id, int priority)> candidates, string strategy)
    {
        // Keeps the record in a variable because fields declared on this class are set after the
        // inherited Fill. Returning here also spares walking the candidates when there is nothing
        // to fill.
        if (_GetTrackData<pushshop_active>() is not { } d) return;
        d.Fill(type, goodsId);
        // Priorities are widened to long so that the same helper serves them and the remaining
        // seconds of the open event. The candidates keep the order they come in.
        d.json = JsonObjectOf(candidates.Select(c => (c.id, (long)c.priority)));
        d.strategy = strategy ?? "";
        _TrackData(d);
    }

    /// <param name="popupType">"Auto" or "Daily".</param>
    public static void TrackPushShopPop(PushShopType type, string popupType)
    {
        if (_GetTrackData<pushshop_pop>() is not { } d) return;
        d.Fill(type);
        d.pop_type = popupType ?? "";
        _TrackData(d);
    }

    /// <summary>
    /// The inherited Fill is declared with a wider type, so its result is cast back. A null passes
    /// through the cast, but an object of another type would throw, unlike the as in
    /// Board&lt;T&gt;, which would give null.
    /// </summary>
    public static void TrackPushShopIconPop(PushShopType type) => _TrackData((pushshop_icon_pop?)_GetTrackData<pushshop_icon_pop>()?.Fill(type));

    /// <param name="realDuration">How long the offer was up before it was bought, seconds.</param>
    public static void TrackPushShopBuy(PushShopType type, int goodsId, int realDuration)
    {
        // As in the other push shop trackers that add fields, nothing is sent without a record,
        // and the duration is set only after Fill has stored the offer.
        if (_GetTrackData<pushshop_buy>() is not { } d) return;
        d.Fill(type, goodsId);
        d.real_duration = realDuration;
        _TrackData(d);
    }

    /// <summary>
    /// Needs the goods id as well as the type, where the icon event gives the type alone; the cast
    /// follows the same rule as there.
    /// </summary>
    public static void TrackPushShopEnd(PushShopType type, int goodsId) => _TrackData((pushshop_end?)_GetTrackData<pushshop_end>()?.Fill(type, goodsId));
}
