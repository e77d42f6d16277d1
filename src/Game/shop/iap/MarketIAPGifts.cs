using Config;

namespace SolvaneMerge;

/// <summary>
/// The store-wide gift event that adds a bonus to real-money packs. The live event that runs it is not
/// part of the game yet: until it is registered in the game's scope, <see cref="NoMarketIAPGifts"/>
/// answers and no pack shows a gift.
/// </summary>
public interface IMarketIAPGiftsStandIn
{
    /// <summary>True while the event runs and the player may take part.</summary>
    bool canEnter { get; }
    /// <summary>The bonus rewards for a pack's sku id; null when the pack has none.</summary>
    IReadOnlyList<RewardConfig>? GiftsFor(int skuId);
}

public sealed class NoMarketIAPGifts : IMarketIAPGiftsStandIn
{
    public bool canEnter => false;
    public IReadOnlyList<RewardConfig>? GiftsFor(int skuId) => null;
}
