namespace MSG;

/// <summary>Payload: the event whose rewards changed, or none.</summary>
public sealed class GAME_ACTIVITY_REWARD_UPDATE : EL.MessageBase<SolvaneMerge.ITaskListEvent?> { }

/// <summary>Payload: the look the top bar takes until the matching <see cref="UI_TOP_BAR_POP_STATE"/>.</summary>
public sealed class UI_TOP_BAR_PUSH_STATE : EL.MessageBase<SolvaneMerge.UITopBarState> { }
