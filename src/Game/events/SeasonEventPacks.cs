using Config;
using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

// The season's packs: the shop's season shelf serves the running season, its items go to the season's board, and
// what was bought is kept with the event's record.
public partial class SeasonEvent : IEventPackHost, IEntryEventPack, IEventPackOwner
{
    /// <summary>The season's packs in the shop; none without a shop or before the set-up.</summary>
    public ShopProviderEventPack? PackProvider { get; private set; }

    void SetupPacks(GameNet.ShopDragonPack? saved) => PackProvider = Man.services.packs.Start(EventPackKind.Season, this, saved);

    void SavePacks(EventRecord record)
    {
        if (PackProvider != null) record.Pack = PackProvider.Serialize();
    }

    public override void OnEnded()
    {
        base.OnEnded();
        Man.services.packs.End(EventPackKind.Season, this);
    }

    bool IEventPackHost.exists => DataPersist;
    int IEventPackHost.detailActId => ActId;
    long IEventPackHost.timestampEnd => TimestampEnd;
    bool IEventPackHost.entryAllowed => EntryAllowed;
    bool IEventPackHost.eventActive => EventActive;
    string IEventPackHost.name => ActiveConfig?.Name ?? "";
    Merge.MergeWorld? IEventPackHost.world => World?.World;
    /// <summary>The season tracks no finished task ids: a pack row waiting for a task is not offered.</summary>
    bool IEventPackHost.IsTaskDone(int taskId) => false;
    bool IEventPackHost.CheckConditions(IEnumerable<string> condIds) => Man.services.conditionsPass(condIds);
    IEnumerable<SEGiftConfig> IEventPackHost.giftRows => Man.services.packs.giftRows;

    public override bool PackVisible => EntryAllowed && PackProvider is { Valid: true };
    bool IEntryEventPack.PackProviderValid => PackProvider is { Valid: true };
    bool IEntryEventPack.WorldActive => WorldActive;
    string IEntryEventPack.giftEntryKey => DetailConfig?.GiftEntryKey is { Length: > 0 } key ? key : "#SeasonPackTitle";
    string? IEntryEventPack.giftIcon => DetailConfig?.GiftIcon;
    string? IEntryEventPack.giftIconTextColor => DetailConfig?.GiftIconTextColor;
}
