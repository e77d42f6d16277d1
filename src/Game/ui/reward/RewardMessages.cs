using EL;

namespace MSG;

/// <summary>Payload: the fly type whose icon has just arrived.</summary>
public sealed class UI_REWARD_PARTICLE_FEEDBACK : MessageBase<SolvaneMerge.UIRewardUtility.FlyType> { }
