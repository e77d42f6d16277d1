/*
 * Pins down what the DataTracker methods send: the event name, the JSON member names with their
 * order, and chosen values. Catalogue lists events as rows of name, base members, own members and
 * a sending action, and one theory runs each row against a fresh PlatformFixture. The remaining
 * tests look at values, by setting the fixture's source or passing known arguments and reading the
 * last recorded event back through Sent. DataTracker is called statically, so the fixture has to
 * exist before a send for its adapter to record the event.
 */
using System.Text.Json;
using Config;
using Merge;
using Xunit;

namespace SolvaneMerge.Tests.PlatformSdk;

/// <summary>Every event's name, base members and own members in their order, as the analytics service receives them.</summary>
public class AnalyticsCatalogueTests
{
    /// <summary>
    /// The shortest base: events that carry nothing about the board start with the version alone.
    /// </summary>
    static readonly string[] D = ["version_code"];
    /// <summary>
    /// The nine members that open an event with merge-game context. Most of the longer bases below
    /// spread this array, and static fields are initialised from top to bottom, so it must stay
    /// above them; moved below, it would still be null when they are built and the class would fail
    /// to initialise.
    /// </summary>
    static readonly string[] M = ["version_code", "board_id", "board_version", "task_num", "diamond_num", "energy_num", "payer_tag", "is_paid_user", "merge_level"];
    /// <summary>
    /// The base for an action on one board item: the nine shared members, then four about the item
    /// and the board, thirteen in all. A row that uses it lists only what follows space_num.
    /// </summary>
    static readonly string[] A = [.. M, "item_id", "runtime_id", "item_level", "space_num"];
    /// <summary>
    /// The push-shop rows that share a package description use this base. Opening the shop and
    /// changing the tag do not send these four members, so their rows start from the plain nine.
    /// </summary>
    static readonly string[] Push = [.. M, "type", "pkg_id", "duration", "cd"];
    /// <summary>
    /// For events about the pet's own state. The plain pet event sends its pet_id as an own member
    /// followed by an action, so it does not use this base.
    /// </summary>
    static readonly string[] Pet = [.. M, "pet_id", "pet_level", "pet_affinity"];
    /// <summary>
    /// Here rtag comes before activity_id. The order counts, because the comparison is by position
    /// and not by set.
    /// </summary>
    static readonly string[] Offer = [.. M, "rtag", "activity_id"];
    /// <summary>
    /// For events tied to one running event that send its id directly after the shared nine. Rows
    /// that spell out event_id themselves come to the same expected list, since base and own
    /// members are joined before comparing.
    /// </summary>
    static readonly string[] T = [.. M, "event_id"];
    /// <summary>
    /// The two currency members stand before event_id, so this base cannot be built by adding to
    /// the one above, where event_id follows the shared nine at once.
    /// </summary>
    static readonly string[] Act = [.. M, "currency_left", "currency_total", "event_id"];
    /// <summary>
    /// This has event_id before rtag, while the offers put rtag before their activity_id; swapping
    /// the two bases would fail on the order as well as on the name.
    /// </summary>
    static readonly string[] Acc = [.. M, "event_id", "rtag"];
    /// <summary>
    /// Only rtag is added here, so the custom gift rows have ten base members and no event or
    /// activity id.
    /// </summary>
    static readonly string[] Gift = [.. M, "rtag"];

    /// <summary>
    /// Makes an item that really lies in a world, because the board-action trackers take both an
    /// item and its board. Item 101 has to be registered in the environment before the world that
    /// uses it is made.
    /// </summary>
    static Item BoardItem()
    {
        var env = new TestMergeEnv();
        env.AddItem(101);
        // The returned item leads back to its world, which is how the callers reach the active
        // board without keeping the world themselves.
        return env.NewWorld().AddReward(101, false);
    }

    /// <summary>
    /// Shared by the rows that report rewards as json. Two entries with different ids and counts
    /// make it a real list, though the catalogue compares member names only and not the text made
    /// from it.
    /// </summary>
    static readonly List<RewardValue> kRewards = [new(101, 5), new(202, 1)];

    /// <summary>
    /// Supplies the theory below. A tracker method that sends more than one event cannot be a row,
    /// since the theory demands exactly one; the membership purchase therefore has its own test.
    /// The game start is also tested apart, as it needs a store to read and write its count.
    /// </summary>
    public static TheoryData<string, string[], string[], Action> Catalogue()
    {
        // This runs while the rows are being built, before a test has made its PlatformFixture, so
        // the item must come from the merge test environment alone.
        var item = BoardItem();
        // The board is taken once from the item's own world, so the item and the board passed to a
        // tracker belong together.
        var b = item.world.activeBoard;
        // One fresh event object serves the rows that take a live event, including those not about
        // bingo. It is shared between rows, so a tracker that changed it could affect rows that
        // run later.
        var live = new BingoEvent();
        // The rows for a finished bingo task and for a bar reward take this cell. Its order has
        // the id 41, but those rows check names only, so the number is not compared anywhere.
        var cell = new BingoEvent.Cell(0, new MergeOrder { id = 41 });
        // The last column is a delegate so that nothing is sent while the table is built; the call
        // happens inside the test, when an adapter is there to record it. One method may need
        // several rows when its arguments choose the name: TrackMemberVipClaim gives
        // membermon_firstclaim for 3004 with 0, and memberweek_dailyclaim for 3003 with 3.
        var rows = new TheoryData<string, string[], string[], Action>
        {
            // errors
            { "log_error", D, ["msg", "stack", "type", "request", "uri", "time_start", "seconds_cost", "error_code", "http_resp", "http_req_uri", "http_req_size"],
                () => DataTracker.TrackLogError("m", "s", null, DataTracker.LogErrorType.client) },
            // start-up, energy and experience, tutorial
            { "open_step", D, ["step"], () => DataTracker.TrackOpenStep("LoginSDK") },
            { "loading", D, ["loading_step", "loading_name"], () => DataTracker.TrackLoading(300, "LoadStateLoadFirstRes") },
            { "enter_shop", D, ["store_id"], () => DataTracker.TrackEnterShop(DataTracker.StoreId.Ikea) },
            { "energy_change", M, ["game_action", "is_add", "amount", "energy", "is_infinite", "event_id"], () => DataTracker.TrackEnergyChange(GameAction.Auto, true, 1) },
            { "pvp_energy_change", M, ["game_action", "is_add", "amount", "energy", "event_id"], () => DataTracker.TrackPvpEnergyChange(9, GameAction.Auto, true, 1, 3) },
            { "exp_change", M, ["game_action", "amount", "exp"], () => DataTracker.TrackExpChange(GameAction.MergeLevelup, -30) },
            { "tutorial", D, ["tutorial_step"], () => DataTracker.TrackTutorial(3, "3") },
            { "tutorial_debug", D, ["info"], () => DataTracker.TrackTutorialForDebug("break 3-7") },
            { "version_update", D, ["old_version", "new_version", "old_data", "new_data"], () => DataTracker.TrackVersionUpdate(9, 10, null, null) },
            { "achievement", D, ["achievement_id"], () => DataTracker.TrackAchievement(1) },
            { "task", D, ["task_id"], () => DataTracker.TrackTask(1) },
            { "party", D, ["party_id", "popularity_add", "match_point"], () => DataTracker.TrackParty(1, 2, 0.5f) },
            { "popularity", D, ["party_id", "popularity_add", "popularity_num"], () => DataTracker.TrackPopularity(1, 2, 3) },
            { "island_unlock", D, ["island_id"], () => DataTracker.TrackUnlockIsland(2) },
            { "special_action", D, ["game_action"], () => DataTracker.TrackSpecialAction("x") },
            { "pre_tutorial_avatar", D, [], DataTracker.TrackPreTutorialAvatar },
            { "pre_tutorial_career", D, [], DataTracker.TrackPreTutorialCareer },
            { "pre_tutorial_finish", D, [], DataTracker.TrackPreTutorialFinish },
            // board actions and skills
            { "board_spawn", A, ["gen_id"], () => DataTracker.TrackMergeActionSpawn(item, 1, "main", b, 7) },
            { "board_merge", A, ["is_web", "is_use_energy"], () => DataTracker.TrackMergeActionMerge(item, 1, "main", b, false, true) },
            { "board_clear", A, ["game_action"], () => DataTracker.TrackMergeActionClear(item, 1, "main", b, "sell") },
            { "board_unlock", A, ["game_action"], () => DataTracker.TrackMergeActionUnlock(item, 1, "main", b, "web") },
            { "board_bubble", A, ["parent_id", "type"], () => DataTracker.TrackMergeActionBubble(item, 1, "main", b, 3, "merge") },
            { "board_tap_cd", A, ["cd_num"], () => DataTracker.TrackMergeActionTapSourceCD(item, 1, "main", b, 59_999) },
            { "board_eat", A, ["eat_id", "eat_left"], () => DataTracker.TrackMergeActionEat(item, 1, "main", b, 5, 2) },
            { "board_undo", A, [], () => DataTracker.TrackMergeActionUndo(item, 1, "main", b) },
            { "board_speedup", A, ["gem_cost"], () => DataTracker.TrackMergeActionSpeedUp(item, 1, "main", b, 4) },
            { "postcard", A, ["parent_id", "is_floor"], () => DataTracker.TrackMergeActionPostCard(item, 1, "main", b, 3, true) },
            { "collect", A, [], () => DataTracker.TrackMergeActionCollect(item, 1, "main", b) },
            { "skill_time_skip", A, ["cd_item_num"], () => DataTracker.TrackMergeActionSkillTimeSkip(item, 1, "main", b, 2) },
            { "skill_tesla", A, ["cd_item_num"], () => DataTracker.TrackMergeActionSkillTesla(item, 1, "main", b, 2) },
            { "skill_unlimit_energy", A, ["cd_item_num"], () => DataTracker.TrackMergeActionSkillUnlimitEnergy(item, 1, "main", b, 2) },
            { "skill_tap_nocd", A, ["cd_item_num", "target_id"], () => DataTracker.TrackMergeActionSkillTapNoCD(item, 4, "main", b, 55, 2) },
            { "skill_auto_output", A, ["cd_item_num", "target_id"], () => DataTracker.TrackMergeActionSkillAutoOutput(item, 4, "main", b, 55, 2) },
            { "skill_scissor", A, ["skill_item_id", "stack_count", "after_item_id", "target_id"], () => DataTracker.TrackMergeActionSkillScissor(item, 1, "main", b, 9, 1, -1) },
            { "skill_hourglass", A, ["skill_item_id", "time_before", "time_after"], () => DataTracker.TrackMergeActionSkillHourGlass(item, 1, "main", b, 9, 60, 0) },
            { "skill_upgrade", A, ["skill_item_id", "stack_count"], () => DataTracker.TrackMergeActionSkillUpgrade(item, 1, "main", b, 9, 1) },
            { "item_shop_open", M, ["item_num", "from"], () => DataTracker.TrackItemShopOpen(3, "x") },
            { "item_shop_refresh", M, ["currency_type", "currency_amount"], () => DataTracker.TrackItemShopRefresh(CoinType.Gem, 10) },
            { "pushshop_tag_change", M, ["origin_tag"], () => DataTracker.TrackPushShopTagChange(2) },
            { "pushshop_open", M, ["push_type", "json"], () => DataTracker.TrackPushShopOpen(PushShopType.TimeLimited, []) },
            { "pushshop_active", Push, ["json", "strategy"], () => DataTracker.TrackPushShopActive(PushShopType.TimeLimited, 301, [(301, 5)], "0") },
            { "pushshop_pop", Push, ["pop_type", "goods_id"], () => DataTracker.TrackPushShopPop(PushShopType.TimeLimited, "Auto") },
            { "pushshop_icon_pop", Push, [], () => DataTracker.TrackPushShopIconPop(PushShopType.TimeLimited) },
            { "pushshop_buy", Push, ["real_duration"], () => DataTracker.TrackPushShopBuy(PushShopType.TimeLimited, 301, 20) },
            { "pushshop_end", Push, [], () => DataTracker.TrackPushShopEnd(PushShopType.TimeLimited, 301) },
            // items
            { "get_item", M, ["id", "num", "from"], () => DataTracker.TrackGetItem(101, 1, GameAction.MergeLevelup) },
            { "expire", M, ["item_id"], () => DataTracker.TrackExpireItem(101) },
            { "iap_shop_open", M, [], DataTracker.TrackIAPShopOpen },
            { "skillshop_open", M, [], DataTracker.TrackSkillShopOpen },
            { "buy_item", M, ["item_id", "item_type", "currency_type", "currency_amount", "discount_rate"], () => DataTracker.TrackBuyItem(1, 0, CoinType.Gem, 5, 0) },
            { "buy_furniture", M, ["item_id", "item_type", "currency_type", "currency_amount", "num"], () => DataTracker.TrackBuyFurniture(1, ObjConfigType.Deco, CoinType.Gem, 5, 1) },
            { "buy_figure", M, ["item_id", "item_type", "currency_type", "currency_amount", "num"], () => DataTracker.TrackBuyFigure(1, ObjConfigType.Deco, CoinType.Gem, 5, 1) },
            { "figure_getcloth", M, ["item_id", "set_id", "game_action"], () => DataTracker.TrackFigureGetCloth(1, GameAction.Cheat) },
            { "figure_change", D, ["item1_id", "item2_id", "item3_id", "item4_id", "item5_id", "item6_id", "item7_id", "item8_id"], () => DataTracker.TrackFigureChange([1, 2, 3]) },
            { "gallery_tapfrom", M, ["item_id"], () => DataTracker.TrackGalleryTapFrom(101) },
            { "gallery_item_reward_claim", M, ["item_id", "json"], () => DataTracker.TrackGalleryItemRewardClaim(101, kRewards) },
            { "gallery_npc_reward_claim", M, ["npc_id", "json"], () => DataTracker.TrackGalleryNpcRewardClaim(101, kRewards) },
            { "gallery_line_reward_claim", M, ["mergeline_id", "json"], () => DataTracker.TrackGalleryLineRewardClaim(1, kRewards) },
            { "gallery_area_reward_claim", M, ["area_id", "json"], () => DataTracker.TrackGalleryAreaRewardClaim(1, kRewards) },
            { "gallery_open", M, [], DataTracker.TrackGalleryOpen },
            { "furniture_shop_open", M, ["num", "scene_num"], () => DataTracker.TrackFurnitureShopOpen(1, 2) },
            { "furniture_scene", M, ["num", "scene_num"], () => DataTracker.TrackFurnitureScene(1, 2) },
            { "furniture_set_view", M, ["id", "action"], () => DataTracker.TrackFurnitureSetView(1, "open") },
            { "furniture_unlock_room", M, ["id"], () => DataTracker.TrackFurnitureUnlockRoom(1) },
            { "furniture_get", M, ["num", "from", "item_id"], () => DataTracker.TrackFurnitureGet(5, 1, "shop", 7) },
            { "scene", M, ["scene_num", "num", "from"], () => DataTracker.TrackScene(5, 1, 2, "x") },
            { "furniture_place", M, ["action", "scene_num", "num", "room_id", "item_id"], () => DataTracker.TrackFurniturePlace("place", 5, 1, 2, "src", 3, 4) },
            { "giftbox_out", M, ["item_id", "total_num"], () => DataTracker.TrackGiftBoxOut(101, 2) },
            { "giftbox_in", M, ["item_id", "total_num"], () => DataTracker.TrackGiftBoxIn(101, 3) },
            { "bag_in", M, ["item_id", "total_num", "space_num"], () => DataTracker.TrackBagIn(101, 1, 4) },
            { "bag_out", M, ["item_id", "total_num", "space_num"], () => DataTracker.TrackBagOut(101, 0, 5) },
            { "bag_unlock", M, ["type", "step", "currency_amount", "total_num", "space_num"], () => DataTracker.TrackBagUnlock(CoinType.Gem, 6, 10, 1, 5) },
            { "pet", M, ["pet_id", "action"], () => DataTracker.TrackPet(1, DataTracker.PetAction.Get) },
            { "pet_interact", Pet, ["interact_id", "from"], () => DataTracker.TrackPetInteract(1, UserMergeOperation.DoubleClickItem) },
            { "pet_buy_item", Pet, ["item_id", "item_type", "currency_type", "currency_amount"], () => DataTracker.TrackPetBuyItem(1, CoinType.Gem, 5) },
            { "pet_figure_change", Pet, ["item_id"], () => DataTracker.TrackPetFigureChange(1) },
            { "pet_levelup", Pet, [], DataTracker.TrackPetLevelUp },
            // progress, tasks, timed events, daily tasks, merge shop
            { "board", M, [], DataTracker.TrackBoard },
            { "unlock_cloud", M, ["cloud_id"], () => DataTracker.TrackUnlockCloud(3) },
            { "tap_skip", M, ["from"], () => DataTracker.TrackTapSkip("x") },
            { "tap_speedup", M, ["from"], () => DataTracker.TrackTapSpeedup("x") },
            { "merge_level_up", M, ["level", "exp_left"], DataTracker.TrackMergeLevelUp },
            { "task_show", M, ["task_id"], () => DataTracker.TrackTaskShow(101) },
            { "task_end", M, ["task_id"], () => DataTracker.TrackTaskEnd(101) },
            { "task_unlockarea", M, ["area_id"], () => DataTracker.TrackTaskUnlockArea(102) },
            { "chapter_unlock", M, [], DataTracker.TrackChapterUnlock },
            { "chapter_reward_claim", M, ["reward_name"], () => DataTracker.TrackChapterRewardClaim("x") },
            { "chapter_view", M, ["target_chapter"], () => DataTracker.TrackChapterView(1) },
            { "chapter_island_view", M, ["target_island"], () => DataTracker.TrackChapterIslandView(1) },
            { "chapter_puzzle_view", M, ["target_island"], () => DataTracker.TrackChapterPuzzleView(1) },
            { "event_start", M, ["event_id"], () => DataTracker.TrackEventStart(1) },
            { "event_open", M, ["event_id"], () => DataTracker.TrackEventOpen(1) },
            { "event_claim", M, ["event_id", "json"], () => DataTracker.TrackEventClaim(1, kRewards) },
            { "dailytask_show", M, ["task_id", "is_hard"], () => DataTracker.TrackDailyTaskShow(1, true) },
            { "dailytask_end", M, ["task_id", "is_hard"], () => DataTracker.TrackDailyTaskEnd(1, false) },
            { "dailytask_final", M, ["json"], () => DataTracker.TrackDailyTaskFinal(kRewards) },
            { "schedule", M, ["day_num"], () => DataTracker.TrackSchedule(3) },
            { "dailyquest_show", M, ["quest_id", "quest_pos"], DataTracker.TrackDailyQuestShow },
            { "dailyquest_end", M, ["quest_id", "quest_pos"], DataTracker.TrackDailyQuestEnd },
            { "mergeshop_open", M, ["from"], () => DataTracker.TrackMergeShopOpen("MainMerge") },
            { "mergeshop_refresh", M, ["activityId"], () => DataTracker.TrackMergeShopRefresh(1) },
            { "mergeshop_buy", M, ["activityId", "item_id", "item_type", "currency_type", "currency_amount", "discount_rate", "item_num"],
                () => DataTracker.TrackMergeShopBuy(1, "5", [], CoinType.Gem, 10, 100) },
            { "mergeshop_buyenergy", M, ["currency_type", "currency_amount", "count"], () => DataTracker.TrackMergeShopBuyEnergy(CoinType.Gem, 10, 1) },
            // social, settings, rating, pinata, deliveries, the game switch
            { "invite_claim", M, ["type", "json"], () => DataTracker.TrackInviteClaim("invitee", kRewards) },
            { "invite_connect", M, ["frd_id"], () => DataTracker.TrackInviteConnect("77") },
            { "survey_active", M, ["quest_id", "condition"], () => DataTracker.TrackSurveyActive(1, 2) },
            { "survey_start", M, ["quest_id"], () => DataTracker.TrackSurveyStart(1) },
            { "survey_claim", M, ["quest_id"], () => DataTracker.TrackSurveyClaim(1) },
            { "social_match", M, ["like", "frd_uid"], () => DataTracker.TrackSocialMatch(true, 5) },
            { "social_claimreward", M, ["npc_id", "item_id", "item_num"], () => DataTracker.TrackSocialClaimreward(5, 1, 2) },
            { "social_share", M, [], DataTracker.TrackSocialShare },
            // an ad network's revenue report (the desktop has no ad network, so only this table sends it)
            { "ads_ilrd", D, ["from", "ad_format", "network_name", "ad_source", "publisher_revenue"], () => DataTracker.TrackAdsILRD("EnergyAds", "net", "src", 0.02) },
            { "social_unlock", M, [], DataTracker.TrackSocialUnlock },
            { "feed_like", M, ["is_npc", "frd_uid", "npc_id"], () => DataTracker.TrackFeedLike(true, 5, 6) },
            { "feed_comment", M, ["is_npc", "frd_uid", "npc_id", "comment_id", "is_feed"], () => DataTracker.TrackFeedComment(false, 5, 6, 7, true) },
            { "feed_visit", M, ["is_npc", "frd_uid", "npc_id", "comment_id"], () => DataTracker.TrackFeedVisit(false, 5, 6) },
            { "feed_changeavatar", M, [], DataTracker.TrackFeedChangeavatar },
            { "role_create", D, [], DataTracker.TrackRoleCreate },
            { "notification_open", M, ["notification_type"], () => DataTracker.TrackNotificationOpen("daily_free") },
            { "setting_board_color", M, ["color"], () => DataTracker.TrackSettingBoardColor("Mint") },
            { "setting_social_tap", M, ["name"], () => DataTracker.TrackSocialTap("x") },
            { "setting_connect", M, ["name", "id"], () => DataTracker.TrackConnect("Google", "g-1") },
            { "setting_social_claim", M, ["reward_id", "reward_num"], () => DataTracker.TrackSocialClaim(1, 2) },
            { "setting_connect_claim", M, ["reward_id", "reward_num"], () => DataTracker.TrackConnectClaim(1, 2) },
            { "vip_reward_claim", M, ["item_id", "rewardpack_id", "claim_times"], () => DataTracker.TrackVipRewardClaim(1, 2, 3) },
            { "rateus_pop", M, ["rtag"], () => DataTracker.TrackRateUsPop(2) },
            { "rateus_star", M, ["rtag"], () => DataTracker.TrackRateUsStar(2) },
            { "rateus_submit", M, ["rtag", "star_num"], () => DataTracker.TrackRateUsSubmit(2, 3) },
            { "rateus_close", M, ["rtag"], () => DataTracker.TrackRateUsClose(2) },
            { "pinata_open", M, ["time_remain", "pinata_id"], () => DataTracker.TrackPinataOpen(5, 1) },
            { "pinata_claim", M, ["time_remain", "pinata_id", "reward_id", "rewards"], () => DataTracker.TrackPinataClaim(5, 1, 0, []) },
            { "luckybox_claim", M, ["item_id", "item_num", "place_id"], () => DataTracker.TrackLuckyBoxClaim(1, 2, 3) },
            { "luckybox_show", M, ["item_id", "item_num", "place_id"], () => DataTracker.TrackLuckyBoxShow(1, 2, 3) },
            { "payment_delivery", M, ["product_id", "id", "type", "error_code"], () => DataTracker.TrackPaymentDelivery("", 0, PaymentType.Default, 0) },
            { "marlisk_open", M, [], DataTracker.TrackMarliskOpen },
            { "marlisk_back", M, [], DataTracker.TrackMarliskBack },
            // offers and the versus event
            { "gemspecial_active", M, ["activity_id"], () => DataTracker.TrackGemSpecialActive(1) },
            { "gemspecial_pop", M, ["activity_id"], () => DataTracker.TrackGemSpecialPopup(1) },
            { "gemspecial_buy", M, ["activity_id", "pkg_id", "pay_index", "paytimes_num"], () => DataTracker.TrackGemSpecialBuy(1, 2, 3, 4) },
            { "gemspecial_end", M, ["activity_id"], () => DataTracker.TrackGemSpecialEnd(1) },
            { "piggybank_active", Offer, [], () => DataTracker.TrackPiggyBankActive(1, 2) },
            { "piggybank_pop", Offer, [], () => DataTracker.TrackPiggyBankPop(1, 2) },
            { "piggybank_paysuccess", Offer, ["round", "gemnum", "if_leave"], () => DataTracker.TrackPiggyBankPaySuccess(1, 2, 0, 300, false) },
            { "piggybank_leave", Offer, [], () => DataTracker.TrackPiggyBankLeave(1, 2) },
            { "endlesspkg_active", Offer, [], () => DataTracker.TrackEndlessPkgActive(1, 2) },
            { "endlesspkg_pop", Offer, [], () => DataTracker.TrackEndlessPkgPop(1, 2) },
            { "endlesspkg_paysuccess", Offer, ["pkg_id", "total_pay_times"], () => DataTracker.TrackEndlessPkgPaySuccess(1, 2, 3, 1) },
            { "oneplusone_active", Offer, [], () => DataTracker.TrackOnePlusOneActive(1, 2) },
            { "oneplusone_popupshow", Offer, [], () => DataTracker.TrackOnePlusOnePop(1, 2) },
            { "oneplusone_paysuccess", Offer, ["pkg_id", "total_pay_times"], () => DataTracker.TrackOnePlusOnePaySuccess(1, 2, 3, 1) },
            { "popuppack_active", Offer, [], () => DataTracker.TrackPopupPackActive(1, 2) },
            { "popuppack_popupshow", Offer, [], () => DataTracker.TrackPopupPackUI(1, 2) },
            { "popuppack_paysuccess", Offer, ["pkg_id", "total_pay_times"], () => DataTracker.TrackPopupPackBuy(1, 2, 3, 1) },
            { "multilevel_active", Offer, [], () => DataTracker.TrackMultiLevelPackActive(1, 2) },
            { "multilevel_popupshow", Offer, [], () => DataTracker.TrackMultiLevelPackShow(1, 2) },
            { "multilevel_paysuccess", Offer, ["pkg_id", "pay_index"], () => DataTracker.TrackMultiLevelPackPurchase(1, 2, 3, 0) },
            { "notice_system_active", M, ["activity_type", "activity_id"], () => DataTracker.TrackNoticeSystemActive(40, 2) },
            { "notice_system_popupshow", M, ["activity_type", "activity_id"], () => DataTracker.TrackNoticeSystemUI(40, 2) },
            { "shopgift_active", M, ["activity_id"], () => DataTracker.shopgift_active.Track(2) },
            { "shopgift_popupshow", M, ["activity_id"], () => DataTracker.shopgift_popupshow.Track(2) },
            { "pvp_points", M, ["event_id", "item_id", "item_num"], () => DataTracker.TrackPvpToken(1, 2, 3) },
            { "pvp_event_start", M, ["event_id", "item_id"], () => DataTracker.TrackPvpEntryClaim(1, 2) },
            { "pvp_event_open", M, ["event_id"], () => DataTracker.TrackPvpBoardOpen(1) },
            { "pvp_item_drop", M, ["item_id", "drop_interval"], () => DataTracker.TrackPvpItemDrop(1, 0) },
            { "pvp_energyfrom", M, ["event_id", "item_num", "from"], () => DataTracker.TrackPvpEnergyFrom(1, 5, "bubble") },
            { "pvp_gembuyenergy", M, ["event_id", "item_num", "currency_type", "currency_amount"], () => DataTracker.TrackPvpGemBuyEnergy(1, 5, 10) },
            // three-day act, zodiac, returning player, battle pass
            { "threedays_start", T, [], DataTracker.TrackThreeDaysStart },
            { "threedays_unlock_tab", T, ["tab_id"], () => DataTracker.TrackThreeDaysUnlockTab(2) },
            { "threedays_show_tab", T, ["tab_id"], () => DataTracker.TrackThreeDaysShowTab(2) },
            { "threedays_task_show", T, ["task_id", "count", "taskbar_amount"], () => DataTracker.TrackThreeDaysTaskShow(1, 2, 3.7f) },
            { "threedays_task_end", T, ["task_id", "count", "taskbar_amount"], () => DataTracker.TrackThreeDaysTaskEnd(1, 2, 3.7f) },
            { "threedays_bar_reward", T, ["bar_id", "reward_id", "reward_num", "reward_node_id", "rest_num", "stage_id"], () => DataTracker.TrackThreeDaysBarReward(1, 2, null, 0, 10) },
            { "threedays_end_reward", T, ["json"], () => DataTracker.TrackThreeDaysEndReward([]) },
            { "deco_preview", M, ["id"], () => DataTracker.TrackDecoPreview(5) },
            { "zodiac_event_start", M, ["event_id"], () => DataTracker.TrackZodiacEventStart(5) },
            { "zodiac_level_start", M, ["event_id", "scene_id", "start_time", "start_time_str"], () => DataTracker.TrackZodiacLevelStart(5, 1, 1_700_000_000) },
            { "zodiac_level_end", M, ["event_id", "scene_id", "scene_score", "end_time", "end_time_str"], () => DataTracker.TrackZodiacLevelEnd(5, 1, 1_700_000_000, "3") },
            { "userback_ui_prepare", M, ["offline_day"], () => DataTracker.TrackUserBackUIPrepare("7") },
            { "userback_ui_show", M, ["offline_day"], () => DataTracker.TrackUserBackUIShow("7") },
            { "userback_end_reward", M, ["offline_day", "json"], () => DataTracker.TrackUserBackEndReward("7", kRewards) },
            { "bp_noticestart", T, [], DataTracker.TrackBPNoticeStart },
            { "bp_start", T, [], DataTracker.TrackBPStart },
            { "bp_start_buy_during", T, ["currency_type", "from"], () => DataTracker.TrackBPStartBuyDuring(DataTracker.BPBuyFrom.Entry, null) },
            { "bp_ui_firstopen", T, [], DataTracker.TrackBPUIFirstOpen },
            { "bp_dayenergy", T, [], DataTracker.TrackBPDayEnergy },
            { "bp_bar_makeprogess", T, ["taskbar_amount", "reward_node_id", "reward_node_index", "type"], () => DataTracker.TrackBPBarMakeProgress(3, 2, 100, true, true) },
            { "bp_bar_reward", T, ["bar_id", "reward_node_id", "rest_num", "reward_num", "stage_id", "reward_id"], () => DataTracker.TrackBPBarReward(1, 2, null, 0, 10) },
            { "bp_end_reward", T, ["json", "bp_plus"], () => DataTracker.TrackBPEndReward([], false) },
            { "bp_end_day", T, [], DataTracker.TrackBPEndDay },
            { "bp_item_drop", T, ["item_id", "drop_interval"], () => DataTracker.TrackBPItemDrop(1, 4) },
            { "bp_buy", T, ["vipPricepkg_id", "type"], () => DataTracker.TrackBPPlusBuy(7) },
            { "bp_realbuy", T, ["realPricepkg_id", "type"], () => DataTracker.TrackBPPlusXBuy(8) },
            { "sevent_deco_reward", Act, ["item_id", "currency_type", "currency_cost"], () => DataTracker.TrackSEDecoReward(live, 90101, CoinType.ActCoin, 30) },
            { "r_event_deco_reward", Act, ["item_id", "stage_id"], () => DataTracker.TrackREDecoReward(live, 1, 2) },
            { "r_event_deco_stage_clear", Act, ["stage_id"], () => DataTracker.TrackREDecoStage(live, 2) },
            // the live events' own
            { "sevent_deco_bar_reward", Act, ["item_id", "currency_type"], () => DataTracker.TrackSEDecoBarReward(live, 90101, CoinType.ActCoin) },
            { "sevent_continue_start", Act, ["is_immediate"], () => DataTracker.TrackActivityExtendStart(live) },
            { "sevent_continue_success", Act, ["is_immediate"], () => DataTracker.TrackActivityExtendSuccess(live) },
            { "sevent_end", Act, ["is_extend", "taskbar_amount", "decobar_amount"], () => DataTracker.TrackActivityEnd(live) },
            { "decosystem_switch_deco", M, ["old_deco_id", "old_deco_event_id", "new_deco_id", "new_deco_event_id"], () => DataTracker.TrackDecoChange(1, 2, 3, 4) },
            { "sevent_start", M, ["event_id", "started_time"], () => DataTracker.TrackActivityStart(live) },
            { "sevent_noticestart", M, ["event_id"], () => DataTracker.TrackActivityNoticeStart(live) },
            { "sshop_pop", M, ["item_id", "event_id"], () => DataTracker.TrackSEPackRead(live, 7) },
            { "energy_event_start", M, ["event_id"], () => DataTracker.TrackEnergyEventStart(live) },
            { "energy_event_end", M, ["event_id", "item_id", "item_count", "energy_total"], () => DataTracker.TrackEnergyEventEnd(live, null) },
            { "energy_event_reward", M, ["event_id", "item_id", "item_count", "energy_total", "stage"], () => DataTracker.TrackEnergyEventReward(live, 0, [(101, 2)]) },
            { "hidden_event_start", M, ["event_id"], () => DataTracker.TrackHiddenEventStart(live) },
            { "bingo_event_start", M, ["event_id", "round"], () => DataTracker.TrackBingoEventStart(live) },
            { "bingo_event_end", M, ["event_id", "round"], () => DataTracker.TrackBingoEventEnd(live) },
            { "bingo_event_start_round", M, ["event_id", "round", "json", "cost"], () => DataTracker.TrackBingoEventStartRound(live, [1, 2], 0) },
            { "bingo_event_task_end", M, ["event_id", "round", "task_id", "item_id", "reward", "count"], () => DataTracker.TrackBingoEventTaskEnd(live, cell) },
            { "bingo_event_bar_reward", M, ["event_id", "round", "task_id", "item_id"], () => DataTracker.TrackBingoEventBarReward(live, cell, 9) },
            { "endless_rank_claim", M, ["event_id", "rank", "reward"], () => DataTracker.TrackGroupRankingClaim(live, 3, [101, 205]) },
            // membership, welfare, starter packs, recharge, custom gift, flash sale
            { "member_active", M, ["active_times"], () => DataTracker.TrackMemberVipVisit(1) },
            { "membermon_end", M, ["end_time"], () => DataTracker.TrackMemberVipExpire(3004, 100) },
            { "member_start", M, [], () => DataTracker.TrackMemberVipPurchaseStart(1) },
            { "membermon_firstclaim", M, ["item_id", "first_time"], () => DataTracker.TrackMemberVipClaim(3004, 0, 1, 100) },
            { "memberweek_dailyclaim", M, ["item_id", "claim_times", "claim_every_time"], () => DataTracker.TrackMemberVipClaim(3003, 3, 5, 100) },
            { "welfarecenter_open", M, [], DataTracker.TrackWelfareCenterOpen },
            { "icebreakpkg_active", M, ["pkgui_id"], () => DataTracker.TrackIcebreakPkgActive(1) },
            { "icebreakpkg_pop", M, ["pkgui_id"], () => DataTracker.TrackIcebreakPkgPop(1) },
            { "icebreakpkg_buy", M, ["pkgui_id"], () => DataTracker.TrackIcebreakPkgBuy(1) },
            { "icebreakpkg_end", M, ["pkgui_id"], () => DataTracker.TrackIcebreakPkgEnd(1) },
            { "firstdouble_buy", M, ["product_id"], () => DataTracker.TrackFirstDoubleBuy("gems_1") },
            { "accrecharge_active", Acc, [], () => DataTracker.TrackAccRechargeActive(1, 2) },
            { "accrecharge_pop", Acc, [], () => DataTracker.TrackAccRechargePop(1, 2) },
            { "accrecharge_index", Acc, ["id", "index"], () => DataTracker.TrackAccRechargeIndex(1, 2, 3, 1) },
            { "accrecharge_claim", Acc, ["id"], () => DataTracker.TrackAccRechargeClaim(1, 2, 3) },
            { "accrecharge_total", Acc, ["iapcent", "amount"], () => DataTracker.TrackAccRechargeTotal(1, 2, 499, "$4.99") },
            { "customgift_active", Gift, [], () => DataTracker.TrackCustomGiftActive(2) },
            { "customgift_firstopen", Gift, [], () => DataTracker.TrackCustomGiftFirstOpen(2) },
            { "customgift_pop", Gift, [], () => DataTracker.TrackCustomGiftPop(2) },
            { "customgift_success", Gift, ["pkg_id", "pay_times", "product_id"], () => DataTracker.TrackCustomGiftSuccess(2, 1, 1, [11, 12]) },
            { "customgift_end", Gift, [], () => DataTracker.TrackCustomGiftEnd(2) },
            { "flashsale_active", M, ["pkg_id"], () => DataTracker.TrackFlashSaleActive(1) },
            { "flashsale_pop", M, ["pkg_id"], () => DataTracker.TrackFlashSalePop(1) },
            { "flashsale_success", M, ["pkg_id"], () => DataTracker.TrackFlashSaleSuccess(1) },
            // live events
            { "event_task_show", M, ["task_id", "event_task_num", "event_id", "taskbar_amount"], () => DataTracker.TrackActivityTaskAppend(9, 1, 0, null) },
            { "event_task_end", M, ["task_id", "event_task_num", "event_id", "taskbar_amount"], () => DataTracker.TrackActivityTaskFinish(9, 1, 1, 30) },
            { "sbar_claim", M, ["bar_id", "reward_id", "reward_num", "reward_node_id", "stage_id", "rest_num", "event_id"],
                () => DataTracker.TrackActivityTrackReward(9, 1, 2, "", (0, 0), 3) },
            { "grouprank_start", M, ["event_id", "rank", "currency_get_total"], () => DataTracker.TrackGroupRankingStart(9, 3, 100) },
            { "grouprank_end", M, ["event_id", "rank", "currency_get_total"], () => DataTracker.TrackGroupRankingEnd(9, 3, 100) },
        };
        return rows;
    }

    /// <summary>
    /// To cover a new event, add a row: the theory takes its cases from the table and needs no
    /// change itself. The order of the own members in the row is the order the JSON must have.
    /// </summary>
    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Each_event_has_its_name_its_base_members_first_then_its_own_in_order(string name, string[] baseMembers, string[] own, Action send)
    {
        // Made before the send and disposed at the end of the case, so each row begins with an
        // empty list of events.
        using var f = new PlatformFixture();
        send();
        // Assert.Single fails on none as well as on two, so a tracker that silently drops its
        // event is caught here, and so is one that sends an extra event.
        var (sent, json) = Assert.Single(f.adapter.events);
        Assert.Equal(name, sent);
        // EnumerateObject yields the members in the order they stand in the text and keeps
        // repeated names, so a reordered or doubled member shows up in the array.
        var members = JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // Joined and compared by position: for tutorial the expected list is version_code,
        // tutorial_step. Members whose value is missing must still be written. The log_error row
        // passes null for one argument and still expects all eleven own names, and figure_change
        // passes three ids and expects eight.
        Assert.Equal([.. baseMembers, .. own], members);
    }

    /// <summary>
    /// Reads back a recorded event; without an index it takes the latest one, so a test can send,
    /// check and send again on the same fixture. With nothing recorded the access throws, which
    /// fails the test.
    /// </summary>
    static JsonElement Sent(PlatformFixture f, int index = -1)
    {
        var e = index < 0 ? f.adapter.events[^1] : f.adapter.events[index];
        // The returned element reads from its JsonDocument's memory, so the document must not be
        // disposed here; a using on it would make the caller's GetProperty throw.
        return JsonDocument.Parse(e.json).RootElement;
    }

    /// <summary>
    /// The source is filled after the fixture is made and before the send, so these values can only
    /// be right if the tracker asks for them at the moment it sends.
    /// </summary>
    [Fact]
    public void Values_that_read_the_game_come_from_it_at_the_send()
    {
        using var f = new PlatformFixture();
        f.source.energyAfterFly = 120;
        f.source.isInfiniteEnergy = true;
        f.source.realExp = 45;
        DataTracker.TrackEnergyChange(GameAction.Auto, true, 2);
        // The reported energy is the source's 120 as it stands; the amount of 2 passed to the call
        // is not added to it.
        Assert.Equal((120, true), (Sent(f).GetProperty("energy").GetInt64(), Sent(f).GetProperty("is_infinite").GetBoolean()));
        DataTracker.TrackExpChange(GameAction.MergeLevelup, -30);
        // The amount keeps its sign, so a level-up that costs experience is sent as -30, next to
        // the 45 that the source holds.
        Assert.Equal((-30, 45), (Sent(f).GetProperty("amount").GetInt64(), Sent(f).GetProperty("exp").GetInt64()));
    }

    /// <summary>
    /// The nodes left are the bar's nodes minus the index minus one: 3 - 2 - 1 = 0 for the first
    /// case and 3 - 0 - 1 = 2 for the second. The stage differs by offset: with offset 0 it is the
    /// index itself, 2, while with offset 5 it is 5 + 0 + 1 = 6. A change to either branch needs
    /// both cases.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 3, 2, 0)] // the third node of the first bar
    [InlineData(0, 5, 3, 6, 2)] // the first node of a later bar after five in earlier bars
    public void A_track_claim_counts_its_stage_and_the_nodes_left_in_its_bar(int index, int offset, int barNodes, int stage, int rest)
    {
        using var f = new PlatformFixture();
        // The position goes in as a pair, first the index inside the bar and then the count of
        // nodes in earlier bars; swapped, the second case would no longer give 6 and 2.
        DataTracker.TrackActivityTrackReward(9, 1, 2, "", (index, offset), barNodes);
        Assert.Equal((stage, rest), (Sent(f).GetProperty("stage_id").GetInt32(), Sent(f).GetProperty("rest_num").GetInt32()));
    }

    /// <summary>
    /// The missing track arrives as a null progress value. Sending -1 for it keeps such a task
    /// apart from one whose track exists but stands at zero.
    /// </summary>
    [Fact]
    public void A_task_of_an_event_without_a_main_track_reports_minus_one()
    {
        using var f = new PlatformFixture();
        DataTracker.TrackActivityTaskAppend(9, 1, 0, null);
        // The member is still present and still a number, so a reader of the event needs no
        // special case for a null or an absent field.
        Assert.Equal(-1, Sent(f).GetProperty("taskbar_amount").GetInt32());
    }

    /// <summary>
    /// Covers a purchase with one reward and one with none on the same fixture. The kind and the
    /// count come from the reward list, so the tracker must not read an element before it knows
    /// that there is one.
    /// </summary>
    [Fact]
    public void An_empty_shop_purchase_reports_no_kind_and_no_count()
    {
        using var f = new PlatformFixture();
        DataTracker.TrackMergeShopBuy(1, "5", [new RewardCommitData { rewardId = 101, rewardCount = 3, rewardType = ObjConfigType.MergeItem }], CoinType.Gem, 10, 50);
        // The kind is sent as the enum's name in text, not as its number, so renaming the enum
        // member would change what is sent.
        Assert.Equal(("MergeItem", 3), (Sent(f).GetProperty("item_type").GetString(), Sent(f).GetProperty("item_num").GetInt32()));
        DataTracker.TrackMergeShopBuy(1, "5", [], CoinType.Gem, 10, 100);
        // With the empty list both members are still written, as the text None and the number 0,
        // and the call does not throw.
        Assert.Equal(("None", 0), (Sent(f).GetProperty("item_type").GetString(), Sent(f).GetProperty("item_num").GetInt32()));
    }

    /// <summary>
    /// The active board is set to 1 and the scene event is given 5, two different numbers, so the
    /// assertion can tell which one was used.
    /// </summary>
    [Fact]
    public void A_board_scoped_event_reports_its_own_board_not_the_active_one()
    {
        using var f = new PlatformFixture();
        f.source.activeBoardId = 1;
        DataTracker.TrackScene(5, 1, 2, "x");
        Assert.Equal(5, Sent(f).GetProperty("board_id").GetInt32());
        // Sending the plain board event second shows that the 5 applied to one event and did not
        // stay behind as the board for later ones.
        DataTracker.TrackBoard();
        Assert.Equal(1, Sent(f).GetProperty("board_id").GetInt32());
    }

    /// <summary>
    /// The call passes both ids, 5 for the friend and 6 for the character, and the flag decides
    /// which survives: true gives 0 and 6, false gives 5 and 0. The id that does not apply is sent
    /// as zero and not left out.
    /// </summary>
    [Theory]
    [InlineData(true, 0UL, 6UL)]
    [InlineData(false, 5UL, 0UL)]
    public void A_feed_event_keeps_only_the_id_of_whom_it_is_about(bool npc, ulong friend, ulong character)
    {
        using var f = new PlatformFixture();
        DataTracker.TrackFeedLike(npc, 5, 6);
        // The ids are read as unsigned 64-bit numbers, which also matches the UL suffix on the
        // inline data; xUnit hands those values over as they are typed.
        Assert.Equal((friend, character), (Sent(f).GetProperty("frd_uid").GetUInt64(), Sent(f).GetProperty("npc_id").GetUInt64()));
    }

    /// <summary>
    /// One purchase makes two events, and the card id chooses the prefix of both names: 3003 gives
    /// memberweek and 1 gives member.
    /// </summary>
    [Fact]
    public void A_membership_purchase_sends_its_success_then_its_count_under_the_cards_names()
    {
        using var f = new PlatformFixture();
        DataTracker.TrackMemberVipPurchase(3003, 2);
        // The sequence is compared in order, so the success must be recorded before the count. A
        // missing, extra or swapped event fails here.
        Assert.Equal(["memberweek_success", "memberweek_buytimes"], f.adapter.events.Select(e => e.name));
        // The count travels in the second event, which is the one Sent returns by default.
        Assert.Equal(2, Sent(f).GetProperty("buy_times").GetInt64());
        DataTracker.TrackMemberVipPurchase(1, 1);
        // The first two entries belong to the purchase above, since the fixture keeps everything
        // sent during the test; skipping them leaves the pair from this call.
        Assert.Equal(["member_success", "member_buytimes"], f.adapter.events.Skip(2).Select(e => e.name));
    }

    /// <summary>
    /// Gathers small conversions that the name check in the catalogue cannot see. Each send is
    /// followed at once by its check, because Sent looks at the latest event only.
    /// </summary>
    [Fact]
    public void Fixed_texts_and_joined_ids_go_as_the_offers_write_them()
    {
        using var f = new PlatformFixture();
        DataTracker.TrackPvpGemBuyEnergy(1, 5, 10);
        // The call has no currency argument, so this text is supplied by the tracker itself.
        Assert.Equal("Gem", Sent(f).GetProperty("currency_type").GetString());
        DataTracker.TrackCustomGiftSuccess(2, 1, 1, [11, 12]);
        // The ids are joined with a comma and a space into one string. The group ranking list
        // tested below uses a bare comma, so the two formats must not be merged into one helper
        // without care.
        Assert.Equal("11, 12", Sent(f).GetProperty("product_id").GetString());
        DataTracker.TrackBPStartBuyDuring(DataTracker.BPBuyFrom.Entry, null);
        // No currency is passed for this way of buying, and the member then holds the text
        // NoneCoin instead of a null.
        Assert.Equal("NoneCoin", Sent(f).GetProperty("currency_type").GetString());
        // Both flags are set on purpose: the expected realPrice shows which of the two tiers wins
        // when a player has both. The arguments are named because two neighbouring booleans are
        // easily swapped.
        DataTracker.TrackBPBarMakeProgress(3, 2, 100, plusActive: true, plusXActive: true);
        Assert.Equal("realPrice", Sent(f).GetProperty("type").GetString());
        DataTracker.TrackThreeDaysTaskShow(1, 2, 3.7f);
        // The fraction is cut off and not rounded, so 3.7 becomes 3 and not 4. GetInt32 would
        // throw if the value were sent with its fraction.
        Assert.Equal(3, Sent(f).GetProperty("taskbar_amount").GetInt32());
    }

    /// <summary>
    /// Checks the two shapes used for reward lists, one string for the ranking claim and two
    /// parallel arrays for the energy event, each with and without rewards.
    /// </summary>
    [Fact]
    public void Live_event_lists_go_as_written_and_an_end_without_rewards_empties_both_arrays()
    {
        using var f = new PlatformFixture();
        var e = new BingoEvent();
        DataTracker.TrackGroupRankingClaim(e, 3, [101, 205]);
        // Each id is written with a count of 1 and the pairs are joined by commas, so 101 and 205
        // become 101:1,205:1. The caller passes ids alone, so the count does not come from its
        // list.
        Assert.Equal("101:1,205:1", Sent(f).GetProperty("reward").GetString());
        DataTracker.TrackGroupRankingClaim(e, 3, []);
        Assert.Equal("", Sent(f).GetProperty("reward").GetString());
        DataTracker.TrackEnergyEventEnd(e, [new RewardConfig { Id = 7, Count = 2 }]);
        // One reward gives an array with one id, so the member is an array even when there is a
        // single entry.
        Assert.Equal([7], Sent(f).GetProperty("item_id").EnumerateArray().Select(x => x.GetInt32()));
        // Null means that the event ended without rewards, and the tracker has to accept it.
        DataTracker.TrackEnergyEventEnd(e, null);
        var end = Sent(f);
        // GetArrayLength throws on a JSON null and GetProperty on an absent member, so these two
        // checks also demand that both arrays are written, only with nothing in them.
        Assert.Equal(0, end.GetProperty("item_id").GetArrayLength());
        Assert.Equal(0, end.GetProperty("item_count").GetArrayLength());
        DataTracker.TrackActivityEnd(e);
        // The event object was just created and never extended, and its end is reported with the
        // flag false.
        Assert.False(Sent(f).GetProperty("is_extend").GetBoolean());
    }

    /// <summary>
    /// The event has a fixed set of eight members, whatever the length of the list. Three ids are
    /// given here, so five slots have to be filled by the tracker.
    /// </summary>
    [Fact]
    public void Short_lists_fill_the_first_slots_and_leave_the_rest_zero()
    {
        using var f = new PlatformFixture();
        DataTracker.TrackFigureChange([7, 8, 9]);
        var e = Sent(f);
        // The member names count from 1, from item1_id to item8_id, which is why the range starts
        // at 1 and not at 0. The ids must keep the order of the list: 7, 8 and 9 in the first
        // three slots, then zeros.
        Assert.Equal([7, 8, 9, 0, 0, 0, 0, 0], Enumerable.Range(1, 8).Select(i => e.GetProperty($"item{i}_id").GetInt32()));
    }

    /// <summary>
    /// The input is one below 60,000, the value where rounding and cutting differ: 59,999 divided
    /// by 1000 is 59.999, which cuts to 59 but would round to 60.
    /// </summary>
    [Fact]
    public void A_tap_source_cool_down_is_whole_seconds_rounded_down()
    {
        using var f = new PlatformFixture();
        // The tracker needs a real item and its board, though the cool-down under test is passed
        // in separately and is not read from the item here.
        var item = BoardItem();
        DataTracker.TrackMergeActionTapSourceCD(item, 1, "main", item.world.activeBoard, 59_999);
        Assert.Equal(59, Sent(f).GetProperty("cd_num").GetInt32());
    }

    /// <summary>
    /// Two rules in one: the name must not leave in the event, and the caller's object must come
    /// back unchanged. Blanking the name in place would meet the first rule and break the second,
    /// damaging the player's live data.
    /// </summary>
    [Fact]
    public void The_archive_of_a_version_update_goes_without_the_players_name()
    {
        using var f = new PlatformFixture();
        var user = new GameNet.User { PlayerBaseData = new Gamekitdata.PlayerBaseData { Name = "Alice Example" } };
        // The same user is passed as the old and the new archive, so the check below covers both
        // members with one search of the text.
        DataTracker.TrackVersionUpdate(9, 10, user, user);
        // The raw JSON is searched, not a single member, so the name is found wherever in the
        // nested archive it might appear.
        Assert.DoesNotContain("Alice", f.adapter.events[^1].json);
        Assert.Equal("Alice Example", user.PlayerBaseData.Name);
    }

    /// <summary>
    /// The count lives in the store that the caller hands in as a read and a write function, so the
    /// test can stand in for stored data and move to another day without a clock.
    /// </summary>
    [Fact]
    public void The_start_count_grows_through_a_play_day_and_starts_again_on_the_next()
    {
        using var f = new PlatformFixture();
        var store = new Dictionary<string, string>();
        int day = 1;
        // The day is part of the key, and the local functions see the current value of the
        // variable. After day changes, the entries of day 1 are still in the dictionary but no
        // longer found, so the tracker gets the default it passed.
        string Read(string k, string d) => store.TryGetValue(k + day, out var v) ? v : d;
        void Write(string k, string v) => store[k + day] = v;
        for (int i = 0; i < 3; i++) DataTracker.TrackGameStart(Read, Write);
        // Three starts on one day each read the stored value, add one and write it back, so the
        // last event says 3. If the write were lost, it would still say 1.
        Assert.Equal(3, Sent(f).GetProperty("count").GetInt32());
        // Nothing is cleared here; changing the key suffix alone is enough to make the store look
        // new.
        day = 2;
        DataTracker.TrackGameStart(Read, Write);
        // The first start of a new day counts as 1 and not 0, so the default for a missing entry
        // stands for no earlier starts.
        Assert.Equal(1, Sent(f).GetProperty("count").GetInt32());
    }
}
