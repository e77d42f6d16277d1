using Config;

namespace SolvaneMerge;

/// <summary>
/// The store-wide gift event that adds a bonus to real-money packs. The game registers the live event's answer in
/// its scope; a shop window on a host without it reads <see cref="NoMarketIAPGifts"/>, and no pack shows a gift.
/// </summary>
public interface IMarketIAPGiftsPort
{
    /// <summary>True while the event runs and the player may take part.</summary>
    bool canEnter { get; }
    /// <summary>The bonus rewards for a pack's sku id; null when the pack has none.</summary>
    IReadOnlyList<RewardConfig>? GiftsFor(int skuId);
}

public sealed class NoMarketIAPGifts : IMarketIAPGiftsPort
{
    public bool canEnter => false;
    public IReadOnlyList<RewardConfig>? GiftsFor(int skuId) => null;
}
