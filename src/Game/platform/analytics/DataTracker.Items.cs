/*
 * Builds and sends the analytics events about items, purchases, the gallery, furniture scenes, the
 * gift box, the bag and the pet. Each Track method asks _GetTrackData for an event object of one
 * type, lets its Fill copy the arguments into the public fields, and hands the result to
 * _TrackData; events without fields of their own skip Fill. When _GetTrackData gives null, the ?.
 * skips Fill with all its lookups, and null goes on to _TrackData. Fill returns the same object,
 * so the three steps chain in one expression. Enum values become text through EnumText, item kinds
 * come from state.source, and reward lists become JSON through _DumpRewardJson.
 */
using Config;

namespace SolvaneMerge;

#pragma warning disable IDE1006, CS8981

/// <summary>Items: rewards received and expired, purchases, the gallery, the gift box and the bag, decoration scenes and the pet.</summary>
public static partial class DataTracker
{
    /// <summary>
    /// Recorded as text through EnumText in pet.Fill, so the member names are part of the event
    /// data: renaming one changes what is recorded, while changing its number does not.
    /// </summary>
    public enum PetAction { Choose = 0, Get = 1 }

    public class get_item : MergeCommonData
    {
        public int id;
        public int num;
        /// <summary>
        /// The text of the GameAction given to Fill, so renaming a member of that enum changes the
        /// recorded value.
        /// </summary>
        public string from = "";
        public get_item Fill(int _id, int _num, GameAction act) { id = _id; num = _num; from = EnumText(act); return this; }
    }

    public class expire : MergeCommonData
    {
        public int item_id;
        public expire Fill(int id) { item_id = id; return this; }
    }

    public class iap_shop_open : MergeCommonData { }
    public class skillshop_open : MergeCommonData { }

    public class buy_item : MergeCommonData
    {
        public int item_id;
        public string item_type = "";
        public string currency_type = "";
        public int currency_amount;
        public int discount_rate;

        /// <summary>
        /// The two ids have different uses: id is recorded as item_id, while itemId only serves to
        /// look up the kind name and is not recorded itself. An itemId of 0 means no item and gives
        /// "None" without a lookup; an id whose kind the source does not know (null) gives "None"
        /// too. So Fill(12, 0, ...) records item_id 12 with item_type "None".
        /// </summary>
        public buy_item Fill(int id, int itemId, CoinType coinType, int cost, int discount)
        {
            item_id = id;
            item_type = itemId == 0 ? "None" : state.source.ItemKindName(itemId) ?? "None";
            currency_type = EnumText(coinType);
            currency_amount = cost;
            discount_rate = discount;
            return this;
        }
    }

    public class buy_furniture : MergeCommonData
    {
        public int item_id;
        public string item_type = "";
        public string currency_type = "";
        public int currency_amount;
        public int num;

        /// <summary>
        /// Unlike buy_item, the type here is the text of the ObjConfigType the caller passes, so
        /// nothing is looked up and the caller must pass the type that belongs to id.
        /// </summary>
        public buy_furniture Fill(int id, ObjConfigType type, CoinType coinType, int cost, int totalNum)
        {
            item_id = id; item_type = EnumText(type); currency_type = EnumText(coinType); currency_amount = cost; num = totalNum;
            return this;
        }
    }

    /// <summary>
    /// Takes its fields and Fill from buy_furniture, so a field added there appears here as well;
    /// only the type requested from _GetTrackData keeps the two events apart.
    /// </summary>
    public class buy_figure : buy_furniture { }

    public class figure_getcloth : MergeCommonData
    {
        public int item_id;
        public int set_id;
        public string game_action = "";
        public figure_getcloth Fill(int id, GameAction action) { item_id = id; game_action = EnumText(action); return this; }
    }

    /// <summary>
    /// Derives from DataTrackBase directly, so it lacks the fields MergeCommonData gives to the
    /// other events here.
    /// </summary>
    public class figure_change : DataTrackBase
    {
        public int item1_id, item2_id, item3_id, item4_id, item5_id, item6_id, item7_id, item8_id;

        /// <summary>
        /// Position in the list decides the field: index 0 goes to item1_id and index 7 to
        /// item8_id. A null or short list fills the rest with 0, and entries past the eighth are
        /// ignored. For example, [5, 9] gives item1_id 5, item2_id 9 and 0 in the other six. All
        /// eight fields are written on each call, so no value of an earlier fill can remain.
        /// </summary>
        public figure_change Fill(IList<int>? all)
        {
            // Guards the upper bound and null, which lets the assignments below read eight
            // positions from a list of any length.
            int At(int i) => all != null && i < all.Count ? all[i] : 0;
            (item1_id, item2_id, item3_id, item4_id) = (At(0), At(1), At(2), At(3));
            (item5_id, item6_id, item7_id, item8_id) = (At(4), At(5), At(6), At(7));
            return this;
        }
    }

    public static void TrackGetItem(int id, int num, GameAction act) => _TrackData(_GetTrackData<get_item>()?.Fill(id, num, act));
    public static void TrackExpireItem(int itemId) => _TrackData(_GetTrackData<expire>()?.Fill(itemId));
    public static void TrackIAPShopOpen() => _TrackData(_GetTrackData<iap_shop_open>());
    public static void TrackSkillShopOpen() => _TrackData(_GetTrackData<skillshop_open>());
    public static void TrackBuyItem(int id, int itemId, CoinType coinType, int cost, int discount) =>
        _TrackData(_GetTrackData<buy_item>()?.Fill(id, itemId, coinType, cost, discount));
    public static void TrackBuyFurniture(int id, ObjConfigType type, CoinType coinType, int cost, int totalNum) =>
        _TrackData(_GetTrackData<buy_furniture>()?.Fill(id, type, coinType, cost, totalNum));
    /// <summary>
    /// The inherited Fill is declared to return buy_furniture but returns the very object it was
    /// called on, so the cast back to buy_figure succeeds, and a null passes through it unchanged.
    /// The other events that inherit Fill are cast in the same way.
    /// </summary>
    public static void TrackBuyFigure(int id, ObjConfigType type, CoinType coinType, int cost, int totalNum) =>
        _TrackData((buy_figure?)_GetTrackData<buy_figure>()?.Fill(id, type, coinType, cost, totalNum));
    public static void TrackFigureGetCloth(int id, GameAction action) => _TrackData(_GetTrackData<figure_getcloth>()?.Fill(id, action));
    public static void TrackFigureChange(IList<int>? all) => _TrackData(_GetTrackData<figure_change>()?.Fill(all));

    // ---- gallery ---------------------------------------------------------------------------------

    public class gallery_tapfrom : MergeCommonData
    {
        public int item_id;
        public gallery_tapfrom Fill(int id) { item_id = id; return this; }
    }

    public class gallery_item_reward_claim : MergeCommonData
    {
        public int item_id;
        /// <summary>
        /// One object of reward id to count, "{}" when the rewards are null or empty. Counts of a
        /// repeated id are not added up: (5, 1), (7, 2), (5, 3) gives {"5":3,"7":2}. The other
        /// gallery claims use the same form.
        /// </summary>
        public string json = "";
        public gallery_item_reward_claim Fill(int id, IEnumerable<RewardValue>? rewards) { item_id = id; json = _DumpRewardJson(rewards); return this; }
    }

    public class gallery_npc_reward_claim : MergeCommonData
    {
        public int npc_id;
        public string json = "";
        public gallery_npc_reward_claim Fill(int id, IEnumerable<RewardValue>? rewards) { npc_id = id; json = _DumpRewardJson(rewards); return this; }
    }

    public class gallery_line_reward_claim : MergeCommonData
    {
        public int mergeline_id;
        public string json = "";
        public gallery_line_reward_claim Fill(int id, IEnumerable<RewardValue>? rewards) { mergeline_id = id; json = _DumpRewardJson(rewards); return this; }
    }

    public class gallery_area_reward_claim : MergeCommonData
    {
        public int area_id;
        public string json = "";
        public gallery_area_reward_claim Fill(int id, IEnumerable<RewardValue>? rewards) { area_id = id; json = _DumpRewardJson(rewards); return this; }
    }

    public class gallery_open : MergeCommonData { }

    public static void TrackGalleryTapFrom(int id) => _TrackData(_GetTrackData<gallery_tapfrom>()?.Fill(id));
    /// <summary>
    /// The rewards are enumerated once, inside Fill, and not at all when there is no event object;
    /// a lazy sequence must therefore not be relied on for side effects.
    /// </summary>
    public static void TrackGalleryItemRewardClaim(int id, IEnumerable<RewardValue>? rewards) => _TrackData(_GetTrackData<gallery_item_reward_claim>()?.Fill(id, rewards));
    public static void TrackGalleryNpcRewardClaim(int id, IEnumerable<RewardValue>? rewards) => _TrackData(_GetTrackData<gallery_npc_reward_claim>()?.Fill(id, rewards));
    public static void TrackGalleryLineRewardClaim(int id, IEnumerable<RewardValue>? rewards) => _TrackData(_GetTrackData<gallery_line_reward_claim>()?.Fill(id, rewards));
    public static void TrackGalleryAreaRewardClaim(int id, IEnumerable<RewardValue>? rewards) => _TrackData(_GetTrackData<gallery_area_reward_claim>()?.Fill(id, rewards));
    public static void TrackGalleryOpen() => _TrackData(_GetTrackData<gallery_open>());

    // ---- decoration scene and furniture ----------------------------------------------------------

    /// <summary>An event about a named board: its <c>board_id</c> is that board's, not the active one's.</summary>
    public class BoardScopedData : MergeCommonData
    {
        /// <summary>
        /// Kept apart from board_id because the base fill writes the common fields; this copy
        /// survives that and is put back afterwards. It is 0 until KeepBoard is called.
        /// </summary>
        int mBoardId;
        /// <summary>
        /// Must be called before FillCommonData, the only place where the kept id is copied to
        /// board_id. Each derived Fill calls it first, and a new derived event has to do the same
        /// or it reports board 0.
        /// </summary>
        internal void KeepBoard(int boardId) => mBoardId = boardId;

        public override void FillCommonData(IAnalyticsSource s)
        {
            // The base call has to come first: it fills the common fields, and the next line then
            // replaces board_id with the named board's. In the reverse order the base could
            // overwrite it again.
            base.FillCommonData(s);
            board_id = mBoardId;
        }
    }

    public class furniture_shop_open : MergeCommonData
    {
        public int num;
        public int scene_num;
        public furniture_shop_open Fill(int n, int scenes) { num = n; scene_num = scenes; return this; }
    }

    /// <summary>
    /// Shares the fields and Fill of furniture_shop_open, so neither carries a named board; scene,
    /// despite the similar fields, is the one that does.
    /// </summary>
    public class furniture_scene : furniture_shop_open { }

    public class furniture_set_view : MergeCommonData
    {
        public int id;
        public string action = "";
        /// <summary>
        /// A null action is recorded as an empty string, so the field is never left null by a fill.
        /// </summary>
        public furniture_set_view Fill(int setId, string act) { id = setId; action = act ?? ""; return this; }
    }

    public class furniture_unlock_room : MergeCommonData
    {
        public int id;
        public furniture_unlock_room Fill(int roomId) { id = roomId; return this; }
    }

    public class furniture_get : BoardScopedData
    {
        public int num;
        public string from = "";
        public int item_id;
        /// <summary>
        /// The board goes to KeepBoard rather than straight into board_id, which the common fill
        /// would set again. A null source becomes an empty string.
        /// </summary>
        public furniture_get Fill(int boardId, int n, string source, int itemId) { KeepBoard(boardId); num = n; from = source ?? ""; item_id = itemId; return this; }
    }

    public class scene : BoardScopedData
    {
        public int scene_num;
        public int num;
        public string from = "";
        public scene Fill(int boardId, int scenes, int n, string source) { KeepBoard(boardId); scene_num = scenes; num = n; from = source ?? ""; return this; }
    }

    public class furniture_place : BoardScopedData
    {
        public string action = "";
        public int scene_num;
        public int num;
        public int room_id;
        public int item_id;

        /// <summary>
        /// The argument order differs from the other board events: the action comes before the
        /// board id. Five of the six arguments are ints, so the compiler does not notice two of
        /// them being swapped.
        /// </summary>
        public furniture_place Fill(string act, int boardId, int scenes, int n, int roomId, int itemId)
        {
            KeepBoard(boardId); action = act ?? ""; scene_num = scenes; num = n; room_id = roomId; item_id = itemId;
            return this;
        }
    }

    /// <summary>
    /// Here num comes before scene_num, whereas TrackScene and TrackFurniturePlace take the scene
    /// count first; check the order when copying a call from one to another.
    /// </summary>
    public static void TrackFurnitureShopOpen(int num, int scene_num) => _TrackData(_GetTrackData<furniture_shop_open>()?.Fill(num, scene_num));
    public static void TrackFurnitureScene(int num, int scene_num) => _TrackData((furniture_scene?)_GetTrackData<furniture_scene>()?.Fill(num, scene_num));
    public static void TrackFurnitureSetView(int setId, string action) => _TrackData(_GetTrackData<furniture_set_view>()?.Fill(setId, action));
    public static void TrackFurnitureUnlockRoom(int id) => _TrackData(_GetTrackData<furniture_unlock_room>()?.Fill(id));
    public static void TrackFurnitureGet(int boardId, int num, string source, int itemId) => _TrackData(_GetTrackData<furniture_get>()?.Fill(boardId, num, source, itemId));
    public static void TrackScene(int boardId, int sceneNum, int num, string from) => _TrackData(_GetTrackData<scene>()?.Fill(boardId, sceneNum, num, from));

    /// <param name="source">Not recorded.</param>
    public static void TrackFurniturePlace(string action, int boardId, int sceneNum, int num, string source, int roomId, int itemId) =>
        _TrackData(_GetTrackData<furniture_place>()?.Fill(action, boardId, sceneNum, num, roomId, itemId));

    // ---- gift box and bag ------------------------------------------------------------------------

    public class giftbox_out : MergeCommonData
    {
        public int item_id;
        public int total_num;
        public giftbox_out Fill(int itemId, int total) { item_id = itemId; total_num = total; return this; }
    }

    /// <summary>
    /// Inherits item_id, total_num and Fill from the opposite direction's event, so a change to
    /// giftbox_out changes both. The bag pair is built alike, with bag_out deriving from bag_in.
    /// </summary>
    public class giftbox_in : giftbox_out { }

    public class bag_in : MergeCommonData
    {
        public int item_id;
        public int total_num;
        public int space_num;
        public bag_in Fill(int itemId, int total, int space) { item_id = itemId; total_num = total; space_num = space; return this; }
    }

    public class bag_out : bag_in { }

    public class bag_unlock : MergeCommonData
    {
        public string type = "";
        public int step;
        public int currency_amount;
        public int total_num;
        public int space_num;

        /// <summary>
        /// The currency's text is stored in type, not in a currency_type field as the purchase
        /// events do; the numbers are recorded as the caller gives them.
        /// </summary>
        public bag_unlock Fill(CoinType ct, int s, int amount, int total, int space)
        {
            type = EnumText(ct); step = s; currency_amount = amount; total_num = total; space_num = space;
            return this;
        }
    }

    public static void TrackGiftBoxOut(int itemId, int totalNum) => _TrackData(_GetTrackData<giftbox_out>()?.Fill(itemId, totalNum));
    public static void TrackGiftBoxIn(int itemId, int totalNum) => _TrackData((giftbox_in?)_GetTrackData<giftbox_in>()?.Fill(itemId, totalNum));
    public static void TrackBagIn(int itemId, int totalNum, int spaceNum) => _TrackData(_GetTrackData<bag_in>()?.Fill(itemId, totalNum, spaceNum));
    public static void TrackBagOut(int itemId, int totalNum, int spaceNum) => _TrackData((bag_out?)_GetTrackData<bag_out>()?.Fill(itemId, totalNum, spaceNum));
    public static void TrackBagUnlock(CoinType ct, int step, int amount, int totalNum, int spaceNum) =>
        _TrackData(_GetTrackData<bag_unlock>()?.Fill(ct, step, amount, totalNum, spaceNum));

    // ---- pet ------------------------------------------------------------------------------------

    public class pet : MergeCommonData
    {
        public int pet_id;
        public string action = "";
        public pet Fill(int id, PetAction act) { pet_id = id; action = EnumText(act); return this; }
    }

    /// <summary>The pet's state; no pet exists in this game, so its three fields are sent as 0.</summary>
    public class PetCommonData : MergeCommonData
    {
        /// <summary>
        /// Separate from the pet_id of the pet event, which records the id its caller passes. No
        /// Fill of the derived events assigns these three, so they keep their default of 0.
        /// </summary>
        public int pet_id;
        public int pet_level;
        public int pet_affinity;
    }

    public class pet_interact : PetCommonData
    {
        public int interact_id;
        public string from = "";
        /// <summary>
        /// The operation is recorded as text through EnumText, so from depends on the member names
        /// of UserMergeOperation.
        /// </summary>
        public pet_interact Fill(int id, Merge.UserMergeOperation oper) { interact_id = id; from = EnumText(oper); return this; }
    }

    public class pet_buy_item : PetCommonData
    {
        public int item_id;
        public string item_type = "";
        public string currency_type = "";
        public int currency_amount;

        /// <summary>
        /// One id serves both as the recorded item and as the key of the kind lookup, where
        /// buy_item takes two. There is no special case for 0: it is looked up like any other id,
        /// and a null answer is recorded as "None".
        /// </summary>
        public pet_buy_item Fill(int id, CoinType coinType, int coinCount)
        {
            item_id = id; item_type = state.source.ItemKindName(id) ?? "None"; currency_type = EnumText(coinType); currency_amount = coinCount;
            return this;
        }
    }

    public class pet_figure_change : PetCommonData
    {
        public int item_id;
        public pet_figure_change Fill(int id) { item_id = id; return this; }
    }

    public class pet_levelup : PetCommonData { }

    public static void TrackPet(int petId, PetAction act) => _TrackData(_GetTrackData<pet>()?.Fill(petId, act));
    public static void TrackPetInteract(int interactId, Merge.UserMergeOperation oper) => _TrackData(_GetTrackData<pet_interact>()?.Fill(interactId, oper));
    public static void TrackPetBuyItem(int id, CoinType coinType, int coinCount) => _TrackData(_GetTrackData<pet_buy_item>()?.Fill(id, coinType, coinCount));
    public static void TrackPetFigureChange(int id) => _TrackData(_GetTrackData<pet_figure_change>()?.Fill(id));
    public static void TrackPetLevelUp() => _TrackData(_GetTrackData<pet_levelup>());
}
