using EL;

namespace MSG;

/// <summary>Main-board energy changed by the amount (negative when spent) for the reason.</summary>
public sealed class GAME_MERGE_ENERGY_CHANGE : MessageBase<int, GameAction> { }

/// <summary>A board world was cleared.</summary>
public sealed class GAME_MERGE_WORLD_CLEAR : MessageBase<Merge.MergeWorld> { }

/// <summary>The PvP event board's energy changed by the amount (negative when spent) for the reason.</summary>
public sealed class GAME_MERGE_PVP_ENERGY_CHANGE : MessageBase<int, GameAction> { }
