using Config;

namespace SolvaneMerge;

/// <summary>
/// What the energy shop asks of the running events: the battle pass's banner while a started pass has no Plus, the
/// end of the first active event the energy advert names (its row's <c>energyEvent</c>), and the packs of the running
/// season kind.
/// </summary>
public sealed class ActivityEnergyShopEvents(Func<ActivityMan> activities) : IEnergyShopEvents
{
    public string? battlePassBannerAsset =>
        activities().Lookup<BPEvent>(ActivityType.BpEvent) is { EventActive: true, UserStarted: true, PlusActive: false } pass
            ? pass.DetailConfig?.EnergyBannerAsset ?? ""
            : null;

    public long? energyEventEnd =>
        activities().ActivityList.FirstOrDefault(e => e.EventActive && e.ActiveConfig is { EnergyEvent: true }) is { } e ? e.TimestampEnd : null;

    public ShopProviderEventPack? seasonPacks => (activities().SeasonEventAny as IEventPackOwner)?.PackProvider;
}
