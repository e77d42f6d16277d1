using EL;
using Merge;

namespace MSG;

/// <summary>The selection changed: the newly selected item, or none.</summary>
public sealed class UI_BOARD_SELECT_ITEM : MessageBase<Item?> { }
/// <summary>An empty special cell was tapped.</summary>
public sealed class UI_BOARD_SELECT_CELL : MessageBase<int, int> { }
/// <summary>A tapped producer is cooling down or producing: the board shows its speed-up tip.</summary>
public sealed class UI_BOARD_ITEM_SPEEDUP_TIP : MessageBase<Item> { }
