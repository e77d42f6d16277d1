namespace MSG;

/// <summary>Payload: the event whose rewards changed, or none.</summary>
public sealed class GAME_ACTIVITY_REWARD_UPDATE : EL.MessageBase<SolvaneMerge.ITaskListEvent?> { }

