using EL;

namespace MSG;

public sealed class SOCIAL_ENERGY_STATE_REFRESH : MessageBase { }
public sealed class SOCIAL_GREETING_LIST_UPDATE : MessageBase { }
public sealed class SOCIAL_NEW_FRIEND_UPDATE : MessageBase { }
public sealed class SOCIAL_USER_DATA_SYNC : MessageBase { }

/// <summary>Payload: friend uid.</summary>
public sealed class SOCIAL_ENERGY_STATE_UPDATE : MessageBase<ulong> { }
/// <summary>Payload: uids whose friendship changed; none after a full friend-list fetch.</summary>
public sealed class SOCIAL_FRIEND_UPDATE : MessageBase<IEnumerable<ulong>?> { }
/// <summary>Payload: player uid.</summary>
public sealed class SOCIAL_USER_INFO_UPDATE : MessageBase<ulong> { }
