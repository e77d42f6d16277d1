using EL;

namespace MSG;

/// <summary>Payload: the fly type whose icon has just arrived.</summary>
public sealed class UI_REWARD_PARTICLE_FEEDBACK : MessageBase<SolvaneMerge.UIRewardUtility.FlyType> { }

/// <summary>Payload: shop section, the currency the player lacks.</summary>
public sealed class UI_MERGE_SHOP_SCROLL_TO_SECTION : MessageBase<int, Config.CoinType> { }
