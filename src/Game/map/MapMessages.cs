using SolvaneMerge;

namespace MSG;

/// <summary>Payload: the orders that changed (map tasks handed in, added, removed or with new progress). The list is the
/// sender's own and is emptied after the dispatch: listeners copy what they keep.</summary>
public sealed class GAME_MERGE_ORDER_CHANGE : EL.MessageBase<IReadOnlyList<Merge.MergeOrder>> { }

/// <summary>Payload: the map's decoration data, after a decoration joined a slot's owned list.</summary>
public sealed class GAME_DECO_UPDATE : EL.MessageBase<MapDecoData> { }
