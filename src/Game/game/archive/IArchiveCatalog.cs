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
/// The catalog of the loaded design tables. An item type is known when the merge environment of the game's boards
/// (<paramref name="boards"/>, the one every world of the archive is read with, taken when the first type is asked) has
/// its merge-item row or counts it as a card pack — the very check the world reader makes, so no item it would refuse
/// reaches it. Event ids are the rows of the event table and the new-user event table, read once when the catalog is made.
/// </summary>
public sealed class DesignTableArchiveCatalog(ConfigMan tables, Func<Merge.IMergeEnvironment> boards) : IArchiveCatalog
{
    readonly HashSet<int> mEvents = Events(tables);
    readonly Lazy<Merge.IMergeEnvironment> mBoards = new(boards);

    static HashSet<int> Events(ConfigMan tables)
    {
        var events = new HashSet<int>();
        events.UnionWith(tables.GetSEBasicConfigs().Keys);
        events.UnionWith(tables.GetNUActConfigs().Keys);
        return events;
    }

    public bool IsKnownItemType(int tid) => tid != 0 && (mBoards.Value.GetItemMergeConfig(tid) != null || mBoards.Value.IsCardPack(tid));

    public bool IsKnownEvent(int activeId) => mEvents.Contains(activeId);
}
