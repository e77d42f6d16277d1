namespace SolvaneMerge;

/// <summary>
/// What this build knows of the design tables, asked when an archive is loaded so that
/// records of unknown kinds can be kept aside instead of failing the whole load.
/// </summary>
public interface IArchiveCatalog
{
    /// <summary>True when the item type has a merge-item row or is a card pack.</summary>
    bool IsKnownItemType(int tid);

    /// <summary>True when the live-event id has a row in the event table or the new-user event table.</summary>
    bool IsKnownEvent(int activeId);
}

/// <summary>
/// The catalog until the design tables have loaded: knows every item type and
/// every event id except 0 (no table row has id 0), so nothing else is kept aside.
/// </summary>
public sealed class PermissiveArchiveCatalog : IArchiveCatalog
{
    public static readonly PermissiveArchiveCatalog Instance = new();

    public bool IsKnownItemType(int tid) => tid != 0;

    public bool IsKnownEvent(int activeId) => activeId != 0;
}

/// <summary>
/// The catalog of the loaded design tables. An item type is known when the merge model's
/// environment has its merge-item row or counts it as a card pack — the very check the world
/// reader makes, so no item it would refuse reaches it; without a merge model nothing reads the
/// worlds and every type but 0 passes. Event ids are the rows of the event table and the new-user event
/// table, read once when the catalog is made.
/// </summary>
public sealed class DesignTableArchiveCatalog : IArchiveCatalog
{
    readonly HashSet<int> mEvents = new();

    public DesignTableArchiveCatalog(ConfigMan tables)
    {
        mEvents.UnionWith(tables.GetSEBasicConfigs().Keys);
        mEvents.UnionWith(tables.GetNUActConfigs().Keys);
    }

    public bool IsKnownItemType(int tid) =>
        tid != 0 && (Merge.CurrentMergeEnv.Find() is not { } env || env.GetItemMergeConfig(tid) != null || env.IsCardPack(tid));

    public bool IsKnownEvent(int activeId) => mEvents.Contains(activeId);
}
