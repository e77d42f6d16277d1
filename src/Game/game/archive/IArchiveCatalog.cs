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
/// Stand-in catalog until the design-table store is wired in: knows every item type and
/// every event id except 0 (no table row has id 0), so nothing else is kept aside.
/// </summary>
public sealed class PermissiveArchiveCatalog : IArchiveCatalog
{
    public static readonly PermissiveArchiveCatalog Instance = new();

    public bool IsKnownItemType(int tid) => tid != 0;

    public bool IsKnownEvent(int activeId) => activeId != 0;
}

/// <summary>
/// The catalog of the loaded design tables, read once when made. Item types are the merge-item
/// rows of every configuration version (a saved board may be on any of them) and the card packs;
/// event ids are the rows of the event table and the new-user event table.
/// </summary>
public sealed class DesignTableArchiveCatalog : IArchiveCatalog
{
    readonly HashSet<int> mItemTypes = new();
    readonly HashSet<int> mEvents = new();

    public DesignTableArchiveCatalog(ConfigMan tables)
    {
        foreach (var row in conf.Data.GetObjMergeItemConfigMap("").Values)
            mItemTypes.Add(row.Id);
        foreach (var row in tables.GetCardPackConfigs())
            mItemTypes.Add(row.Id);
        mEvents.UnionWith(tables.GetSEBasicConfigs().Keys);
        mEvents.UnionWith(tables.GetNUActConfigs().Keys);
    }

    public bool IsKnownItemType(int tid) => mItemTypes.Contains(tid);

    public bool IsKnownEvent(int activeId) => mEvents.Contains(activeId);
}
