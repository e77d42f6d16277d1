using EL;

// Bus messages of the game whose payloads are plain values; the ones that carry game types sit
// next to those types.
namespace MSG;

public sealed class GAME_ACCOUNT_CHANGED : MessageBase { }
public sealed class GAME_ACTIVITY_AREA_RANK_UPDATE : MessageBase { }
public sealed class GAME_ACTIVITY_BINGO_UPDATE : MessageBase { }
public sealed class GAME_ACTIVITY_BP_PLUS : MessageBase { }
public sealed class GAME_ACTIVITY_BP_PLUS_VISUAL : MessageBase { }
public sealed class GAME_ACTIVITY_ENDLESS_PGK_REC_SUCC : MessageBase { }
public sealed class GAME_ACTIVITY_EVENT_UPDATE : MessageBase { }
public sealed class GAME_ACTIVITY_FRIEND_RANK_UPDATE : MessageBase { }
public sealed class GAME_ACTIVITY_GLOBAL_RANK_UPDATE : MessageBase { }
public sealed class GAME_ACTIVITY_GROUP_RANK_UPDATE : MessageBase { }
public sealed class GAME_ACTIVITY_PIGGY_BANK_BUY_SUCC : MessageBase { }
public sealed class GAME_ACTIVITY_PIGGY_BANK_GIVEUP : MessageBase { }
public sealed class GAME_ACTIVITY_POPUP_BUY_SUC : MessageBase { }
public sealed class GAME_ADS_TYPE_CHANGE : MessageBase { }
public sealed class GAME_ADS_VIP_CHANGE : MessageBase { }
public sealed class GAME_AD_FREE_ENERGY_DOT_UPDATE : MessageBase { }
public sealed class GAME_BUFF_UPDATE : MessageBase { }
public sealed class GAME_CARD_DRAW_FINISH : MessageBase { }
public sealed class GAME_CARD_JOKER_GET : MessageBase { }
public sealed class GAME_CARD_JOKER_SELECT : MessageBase { }
public sealed class GAME_CARD_JOKER_USE : MessageBase { }
public sealed class GAME_CONFIG_LOADED : MessageBase { }
public sealed class GAME_CUSTOM_GIFT_ACTIVE_CHANGE : MessageBase { }
public sealed class GAME_CUSTOM_GIFT_DATA_REFRESH : MessageBase { }
public sealed class GAME_CUSTOM_GIFT_DOT_UPDATE : MessageBase { }
public sealed class GAME_DAILY_ORDER_UPDATE : MessageBase { }
public sealed class GAME_DAY_3_UNREAD_CHANGE : MessageBase { }
public sealed class GAME_DAY_CHANGE : MessageBase { }
public sealed class GAME_EARLY_CONFIG_LOADED : MessageBase { }
public sealed class GAME_FEATURE_STATUS_CHANGE : MessageBase { }
public sealed class GAME_FIRSTPURCHASE_UPDATE : MessageBase { }
public sealed class GAME_GENERIC_EVENT_PACK_UPDATE : MessageBase { }
public sealed class GAME_HANDBOOK_DISPLAY_ITEM_UPDATE : MessageBase { }
public sealed class GAME_INVITE_INVITEE_LIST_UPDATE : MessageBase { }
public sealed class GAME_INVITE_SYSTEM_UPDATE : MessageBase { }
public sealed class GAME_ISLAND_TASK_LIST_REFRESH : MessageBase { }
public sealed class GAME_LAUNCH_FINISH : MessageBase { }
public sealed class GAME_LOCAL_DAY_CHANGE : MessageBase { }
public sealed class GAME_LOGIN_FIRST_SYNC : MessageBase { }
public sealed class GAME_LUCKY_BOX_STATE_CHANGE : MessageBase { }
public sealed class GAME_LUCKY_WHEEL_UPDATE : MessageBase { }
public sealed class GAME_MAIL_LIST_CHANGE : MessageBase { }
public sealed class GAME_MAIL_STATE_CHANGE : MessageBase { }
public sealed class GAME_MARLISK_VIP_DOT_UPDATE : MessageBase { }
public sealed class GAME_MERGE_AD_FREE_CARD_CHANGE : MessageBase { }
public sealed class GAME_MERGE_ENERGY_FREE_SLOT_UPDATE : MessageBase { }
public sealed class GAME_MERGE_MAIN_BOARD_CLEAR : MessageBase { }
public sealed class GAME_MERGE_PIN_ORDER_CHANGE : MessageBase { }
public sealed class GAME_NETWORK_STATE_CHANGE : MessageBase { }
public sealed class GAME_NEW_USER_FLASH_SALE_CHANGE : MessageBase { }
public sealed class GAME_ONE_SECOND_DRIVER : MessageBase { }
public sealed class GAME_ON_CLOSE_USER_CENTER : MessageBase { }
public sealed class GAME_PACK_GEM_SPECIAL_PACK_UPDATE : MessageBase { }
public sealed class GAME_PACK_SALE_EVENT_PACK_UPDATE : MessageBase { }
public sealed class GAME_PINATA_CHANGED : MessageBase { }
public sealed class GAME_PROFILE_DECO_UPDATE : MessageBase { }
public sealed class GAME_PVP_EVENT_PACK_UPDATE : MessageBase { }
public sealed class GAME_PVP_EVENT_TOKEN_UPDATE : MessageBase { }
public sealed class GAME_PVP_EVENT_TOKEN_VISUAL : MessageBase { }
public sealed class GAME_RES_UPDATE_FINISH : MessageBase { }
public sealed class GAME_REWARD_ADS_AVAILABLILITY_CHANGE : MessageBase { }
public sealed class GAME_SDK_REFRESH_BIND_INFO : MessageBase { }
public sealed class GAME_SEASON_EVENT_PACK_UPDATE : MessageBase { }
public sealed class GAME_SEASON_EVENT_TOKEN_UPDATE : MessageBase { }
public sealed class GAME_SETTING_APPLY : MessageBase { }
public sealed class GAME_SEVEN_DAY_CHECKIN_UPDATE : MessageBase { }
public sealed class GAME_STARTER_PACK_SHOP_CHANGE : MessageBase { }
public sealed class GAME_STATE_CHANGE : MessageBase { }
public sealed class GAME_SURVEY_REFRESH : MessageBase { }
public sealed class GAME_SWITCH_REFRESH : MessageBase { }
public sealed class GAME_TIMED_EVENT_UPDATE : MessageBase { }
public sealed class GAME_UNREAD_CUSTOM_SERVICE_REPLY : MessageBase { }
public sealed class GAME_WALLPAPER_UNREAD_CHANGE : MessageBase { }

/// <summary>Payload: whether the piggy bank's dot and effect show.</summary>
public sealed class GAME_ACTIVITY_PIGGY_BANK_DOT : MessageBase<bool> { }
/// <summary>Payload: true for the last piece of a gem fly.</summary>
public sealed class GAME_ACTIVITY_PIGGY_BANK_GEM_CHANGE : MessageBase<bool> { }
/// <summary>Payload: seconds spent in the background, sent once after the return.</summary>
public sealed class GAME_BACKGROUND_BACK : MessageBase<float> { }
/// <summary>Payload: tokens just added to the battle pass.</summary>
public sealed class GAME_BP_EVENT_TOKEN_UPDATE : MessageBase<int> { }
/// <summary>Payload: page index.</summary>
public sealed class GAME_CARD_GUIDE_DRAG_END : MessageBase<int> { }
/// <summary>Payload: 0 after a group was marked seen, else the card id.</summary>
public sealed class GAME_CARD_REDPOINT_UPDATE : MessageBase<int> { }
/// <summary>Payload: ids of the daily tasks that changed; the sender may reuse the list after the dispatch.</summary>
public sealed class GAME_DAILY_TASK_UPDATE : MessageBase<IReadOnlyList<int>> { }
/// <summary>Payload: decoration id.</summary>
public sealed class GAME_DECO_GET : MessageBase<int> { }
/// <summary>Payload: ids of the changed delivery orders; the sender may reuse the collection after the dispatch.</summary>
public sealed class GAME_DELIVERY_ORDER_UPDATE : MessageBase<IEnumerable<ulong>> { }
/// <summary>Payload: activity instance id whose prize stock changed.</summary>
public sealed class GAME_DELIVERY_STOCK_UPDATE : MessageBase<int> { }
/// <summary>Payload: handbook reward id.</summary>
public sealed class GAME_HANDBOOK_REWARD : MessageBase<int> { }
/// <summary>Payload: item ids just unlocked; the sender empties the list after the dispatch.</summary>
public sealed class GAME_HANDBOOK_UNLOCK_ITEM : MessageBase<IReadOnlyList<int>> { }
/// <summary>Payload: seconds of infinite energy (0 when it ran out).</summary>
public sealed class GAME_MERGE_ENERGY_INFINATE_REFRESH : MessageBase<int> { }
/// <summary>Payload: experience that just landed on the level bar.</summary>
public sealed class GAME_MERGE_EXP_CHANGE : MessageBase<int> { }
/// <summary>Payload: the new merge level.</summary>
public sealed class GAME_MERGE_LEVEL_CHANGE : MessageBase<int> { }
/// <summary>Payload: reward card id.</summary>
public sealed class GAME_REWARD_VIP_UPDATE : MessageBase<int> { }
/// <summary>Payload: area id.</summary>
public sealed class GAME_SCHOOL_AREA_REWARD : MessageBase<int> { }
/// <summary>Payload: area id.</summary>
public sealed class GAME_SCHOOL_AREA_UNLOCK : MessageBase<int> { }
/// <summary>Payload: configuration id of the finished map task.</summary>
public sealed class GAME_SCHOOL_TASK_FINISH : MessageBase<int> { }
/// <summary>Payload: provider id.</summary>
public sealed class GAME_SHOP_PROVIDER_UNREAD_CHANGE : MessageBase<int> { }
/// <summary>Payload: provider id, goods id (−1: the whole list).</summary>
public sealed class GAME_SHOP_SLOT_CHANGE : MessageBase<int, int> { }
/// <summary>Payload: provider id.</summary>
public sealed class GAME_SHOP_SLOT_REFRESH : MessageBase<int> { }
/// <summary>Payload: the new active wallpaper id.</summary>
public sealed class GAME_WALLPAPER_SWITCH : MessageBase<int> { }
/// <summary>Payload: wallpaper id.</summary>
public sealed class GAME_WALLPAPER_UNLOCK : MessageBase<int> { }
