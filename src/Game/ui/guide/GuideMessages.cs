using EL;

namespace MSG;

/// <summary>Payload: the item the tutorial wants tapped.</summary>
public sealed class UI_GUIDE_FINGER_TAP : MessageBase<Merge.Item> { }
/// <summary>Payload: drag source and target items.</summary>
public sealed class UI_GUIDE_FINGER_DRAG : MessageBase<Merge.Item, Merge.Item> { }
/// <summary>Payload: drag source item and target cell.</summary>
public sealed class UI_GUIDE_FINGER_DRAG_POS : MessageBase<Merge.Item, Merge.Coord> { }

public sealed class GUIDE_CHECK : MessageBase { }
public sealed class GUIDE_CLOSE : MessageBase { }
public sealed class GUIDE_OPEN : MessageBase { }
public sealed class GUIDE_QUIT : MessageBase { }

/// <summary>Payload: guide id.</summary>
public sealed class GUIDE_FINISH : MessageBase<int> { }
