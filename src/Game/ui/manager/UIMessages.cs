using EL;

namespace MSG;

/// <summary>A window's show animation ended; the payload is its animator.</summary>
public sealed class UI_SHOW_ANIM_DONE : MessageBase<SolvaneMerge.IUIAnimator> { }

/// <summary>A window's hide animation ended; the payload is its animator.</summary>
public sealed class UI_HIDE_ANIM_DONE : MessageBase<SolvaneMerge.IUIAnimator> { }

public sealed class UI_GALLERY_READ_CHANGE : MessageBase { }
public sealed class UI_GUIDE_BOARD_HIDE_DIALOG : MessageBase { }
public sealed class UI_GUIDE_FINGER_MATCH : MessageBase { }
public sealed class UI_GUIDE_TOP_HIDE_DIALOG : MessageBase { }
public sealed class UI_HISTORY_REFRESH : MessageBase { }
public sealed class UI_MENU_EXPAND_REFRESH : MessageBase { }
public sealed class UI_MENU_FOLD_DOT_CHANGE : MessageBase { }
public sealed class UI_MODAL_TASK_SHOW_LOADING : MessageBase { }
public sealed class UI_NEWVERSION_DOWNLOAD_STATE_CHANGE : MessageBase { }
public sealed class UI_SHOW_LEVEL_UP_TIP : MessageBase { }
public sealed class UI_SPECIAL_REWARD_FINISH : MessageBase { }
public sealed class UI_TOP_BAR_POP_STATE : MessageBase { }
public sealed class UI_UNBLOCK_ENTRY_REFRESH : MessageBase { }
public sealed class UI_UNBLOCK_UNREAD_REFRESH : MessageBase { }

/// <summary>Payload: content key, image asset reference (may be none or empty).</summary>
public sealed class UI_GUIDE_BOARD_SHOW_DIALOG : MessageBase<string, string?> { }
/// <summary>Payload: content key, image asset reference (may be none or empty).</summary>
public sealed class UI_GUIDE_TOP_SHOW_DIALOG : MessageBase<string, string?> { }
/// <summary>Payload: card id, continuation run after the album reached the card.</summary>
public sealed class UI_JUMP_TO_SELECT_CARD : MessageBase<int, Action?> { }
/// <summary>Payload: object id.</summary>
public sealed class UI_PUSH_SHOP_ITEM_DESC : MessageBase<int> { }
/// <summary>Payload: whether resources are downloading.</summary>
public sealed class UI_RES_DOWNLOAD_STATE_CHANGE : MessageBase<bool> { }
/// <summary>Payload: the new board colour index.</summary>
public sealed class UI_SETTING_BOARD_COLOR_CHANGE : MessageBase<int> { }
/// <summary>Payload: guide flag.</summary>
public sealed class UI_ZODIAC_MERGE_ENTRY_GUIDE : MessageBase<bool> { }
/// <summary>Payload: the type id of an order item leaving the board and its world position.</summary>
public sealed class UI_ON_ORDER_ITEM_LEAVE_BOARD : MessageBase<int, System.Numerics.Vector3> { }
