using Google.Protobuf;

namespace conf.conf_loader;

/// <summary>Adapter through which a transactional update is driven.</summary>
public interface IAdapter
{
    List<string>? LockUpdate(Dictionary<string, object> ctx, Func<Dictionary<string, object>, List<string>?> update);
    OrderedDictionary<string, Action<Dictionary<string, object>, string, CodedInputStream>> Loaders();
    string DefaultPath();
}

/// <summary>A loader outside the table store that joins an update transaction.</summary>
public interface IExternalLoader
{
    void LoadLockLess();
    void Lock();
    void Unlock();
}

/// <summary>
/// The current table snapshot of one game and the hook run just before a transaction replaces it. The
/// composition root may register one in the game's scope; otherwise the game gets an empty snapshot on
/// first use. Two games in one process read and update their own tables.
/// </summary>
public sealed class TableSnapshotSlot
{
    internal ConfManager current = new();

    /// <summary>The tables loaded into this game's store (their lazy loaders are not asked again).</summary>
    internal readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> loaded = new();

    /// <summary>Called inside a transaction with the filled snapshot, before it becomes current; none by default.</summary>
    public Action<Dictionary<string, object>, ConfManager>? beforeCurrentAtomicUpdated { get; set; }

    /// <summary>This game's A/B tags of each table, by file name (see <see cref="TableState.AbTags"/>).</summary>
    internal readonly System.Collections.Concurrent.ConcurrentDictionary<string, TableState.AbTags> abTags = new();

    /// <summary>This game's outside loaders joined to its transactions, by name.</summary>
    internal readonly System.Collections.Concurrent.ConcurrentDictionary<string, IExternalLoader> externalLoaders = new();
}

/// <summary>
/// The table snapshot: one container per table and one sorted-keys dictionary per keyed table
/// (the fields are generated from the table list). The statics read the running game's current
/// snapshot (<see cref="TableSnapshotSlot"/>) and hold the registries through which one call reaches every table.
/// </summary>
public partial class ConfManager
{
    public const string TagFoundation = "$$foundation$$";
    public const string TagCommon = "*";
    /// <summary>
    /// How long a wait for the update lock, or for a table's loaded flag, lasts before it fails with
    /// <see cref="kLockTimeoutMessage"/>: 5 s, unless the calling flow set a time of its own in
    /// <see cref="lockTimeoutOfFlow"/> (a test of that failure, which must not shorten other flows' waits).
    /// </summary>
    internal static TimeSpan lockTimeout => lockTimeoutOfFlow.Value ?? kLockTimeout;
    internal static readonly AsyncLocal<TimeSpan?> lockTimeoutOfFlow = new();
    static readonly TimeSpan kLockTimeout = TimeSpan.FromMilliseconds(5000);
    internal const string kLockTimeoutMessage = "Timeout expired";

    static readonly OrderedDictionary<string, Action<string, List<string>?>> _abFallbackUpdater = new();
    static readonly OrderedDictionary<string, Action<string>> _abDefaultUpdater = new();
    static readonly ReaderWriterLockSlim _configUpdateLock = new();
    static readonly string _defaultPath = "";
    static readonly adapter _defaultAdapter = new();
    public static readonly OrderedDictionary<string, Action<Dictionary<string, object>, string, CodedInputStream>> Loaders = new();
    /// <summary>The running game's outside loaders joined to its transactions (another game's are not locked by this one's update).</summary>
    public static IReadOnlyDictionary<string, IExternalLoader> ExternalLoaders => Slot.externalLoaders;
    const string _localUpdatingKey = "config-updating";

    static ConfManager()
    {
        RegisterTables(_abFallbackUpdater, _abDefaultUpdater, Loaders);
    }

    // Code that runs outside any game's scope (tools, benchmarks, a game built before its scope is entered)
    // shares this one; inside a scope every game has its own.
    static readonly TableSnapshotSlot sOutsideAnyGame = new();

    /// <summary>The running game's snapshot slot.</summary>
    internal static TableSnapshotSlot CurrentSlot => Slot;

    static TableSnapshotSlot Slot => EL.GameScope.HasCurrent ? EL.GameScope.State<TableSnapshotSlot>() : sOutsideAnyGame;

    static partial void RegisterTables(
        OrderedDictionary<string, Action<string, List<string>?>> fallback,
        OrderedDictionary<string, Action<string>> defaults,
        OrderedDictionary<string, Action<Dictionary<string, object>, string, CodedInputStream>> loaders);

    public static ConfManager GetCurrent() => Volatile.Read(ref Slot.current);

    /// <summary>Sets the default tag of every table.</summary>
    public static void SetABDefault(string tag)
    {
        foreach (var setter in _abDefaultUpdater.Values) setter(tag);
    }

    /// <summary>Sets the fallback list of a tag in every table; all tables keep the one list object.</summary>
    public static void SetABFallback(string tag, List<string>? list)
    {
        foreach (var setter in _abFallbackUpdater.Values) setter(tag, list);
    }

    public static void RegisterABDefaultUpdater(string fileName, Action<string> setter) => _abDefaultUpdater[fileName] = setter;
    public static void RegisterABFallbackUpdater(string fileName, Action<string, List<string>?> setter) => _abFallbackUpdater[fileName] = setter;
    public static void RegisterLoaders(string fileName, Action<CodedInputStream> loader) => global::conf.Data.Loaders[fileName] = loader;
    public static void AddExternalLoader(string name, IExternalLoader loader) => Slot.externalLoaders[name] = loader;
    /// <summary>The running game's hook run before a transaction's snapshot becomes current (see <see cref="TableSnapshotSlot"/>).</summary>
    public static Action<Dictionary<string, object>, ConfManager>? beforeCurrentAtomicUpdated => Slot.beforeCurrentAtomicUpdated;

    /// <summary>Sets (or, with null, removes) the running game's hook called with the context and the filled snapshot just before a transaction makes it current.</summary>
    public static void InstallBeforeCurrentAtomicUpdated(Action<Dictionary<string, object>, ConfManager>? callback) =>
        Slot.beforeCurrentAtomicUpdated = callback;
    public static IAdapter Adapter() => _defaultAdapter;

    public static ConfManager? UpdatingFromCtx(Dictionary<string, object> ctx) =>
        ctx.TryGetValue(_localUpdatingKey, out var o) ? o as ConfManager : null;

    /// <summary>
    /// Runs one update transaction: the update function fills a snapshot apart (the one in the
    /// context, or a clone of the current one), which then replaces the current snapshot in one step.
    /// Outside loaders named by the update are locked across the swap.
    /// </summary>
    public static List<string>? LockUpdate(Dictionary<string, object> ctx, Func<Dictionary<string, object>, List<string>?> update)
    {
        if (!_configUpdateLock.TryEnterWriteLock(lockTimeout)) throw new TimeoutException(kLockTimeoutMessage);
        try
        {
            var slot = Slot;
            var updating = UpdatingFromCtx(ctx) ?? Volatile.Read(ref slot.current).Clone();
            ctx[_localUpdatingKey] = updating;
            var names = update(ctx);
            slot.beforeCurrentAtomicUpdated?.Invoke(ctx, updating);
            var collected = new List<IExternalLoader>();
            foreach (var name in names ?? [])
            {
                if (slot.externalLoaders.TryGetValue(name, out var l) && !collected.Contains(l)) { collected.Add(l); l.Lock(); }
            }
            Interlocked.Exchange(ref slot.current, updating);
            foreach (var l in collected) { l.LoadLockLess(); l.Unlock(); }
            return null;
        }
        finally { _configUpdateLock.ExitWriteLock(); }
    }

    /// <summary>A deep copy of this snapshot that shares no collection with it.</summary>
    public virtual ConfManager Clone()
    {
        var copy = new ConfManager();
        CopyInto(copy);
        return copy;
    }

    partial void CopyInto(ConfManager copy);

    static Dictionary<string, List<TKey>> CloneKeys<TKey>(Dictionary<string, List<TKey>> source)
    {
        lock (source)
        {
            var d = new Dictionary<string, List<TKey>>(source.Count);
            foreach (var (tag, keys) in source) d[tag] = new List<TKey>(keys);
            return d;
        }
    }

#pragma warning disable CS8981 // lower-case name: part of the store's published surface
    public sealed class adapter : IAdapter
    {
        public List<string>? LockUpdate(Dictionary<string, object> ctx, Func<Dictionary<string, object>, List<string>?> update) => ConfManager.LockUpdate(ctx, update);
        public OrderedDictionary<string, Action<Dictionary<string, object>, string, CodedInputStream>> Loaders() => ConfManager.Loaders;
        public string DefaultPath() => _defaultPath;
    }
}
