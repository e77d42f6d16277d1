using System.Collections.ObjectModel;
using conf.conf_loader;
using Google.Protobuf;
using Google.Protobuf.Collections;

namespace conf.conf_loader;

/// <summary>
/// A/B tag state of one table: the default tag, the fallback lists by tag, the loaded flag and the
/// optional lazy loader. Every accessor owns one; the rules that turn a tag into a row set live here
/// so the 149 generated accessors share them.
/// </summary>
public abstract class TableState
{
    protected TableState(string fileName) => FileName = fileName;

    /// <summary>File name of the table and its key in the loader registries.</summary>
    public string FileName { get; }

    /// <summary>
    /// A table's A/B tags in one game: the default tag and the fallback lists by tag (the lists are the callers'
    /// own objects, shared on purpose). Each game keeps its own in its snapshot slot, so a game drawing its
    /// player's groups never changes which rows another game (or a test beside it) reads.
    /// </summary>
    internal sealed class AbTags
    {
        public volatile string defaultTag = ConfManager.TagFoundation;
        // Read on every table read, written when the tags change: readers take the current map without a lock,
        // a change puts a new map in its place.
        public volatile Dictionary<string, List<string>> fallback = new() { [ConfManager.TagCommon] = [ConfManager.TagFoundation] };
        public readonly object writeLock = new();
    }

    AbTags Ab => ConfManager.CurrentSlot.abTags.GetOrAdd(FileName, static _ => new AbTags());

    /// <summary>Tag used when a read passes the empty tag.</summary>
    public string DefaultABTag => Ab.defaultTag;

    internal Func<string, CodedInputStream?>? LazyLoader { get; private set; }

    public void SetABDefault(string tag) => Ab.defaultTag = tag;

    public void SetABFallback(string tag, List<string>? list)
    {
        var ab = Ab;
        lock (ab.writeLock)
        {
            var next = new Dictionary<string, List<string>>(ab.fallback);
            if (list == null || list.Count == 0) next.Remove(tag);
            else next[tag] = list;
            ab.fallback = next;
        }
    }

    public void RegisterLazyLoaderCallback(Func<string, CodedInputStream?>? callback) => LazyLoader = callback;

    public IReadOnlyList<string>? FallbackOf(string tag) => Ab.fallback.TryGetValue(tag, out var l) ? l : null;

    // Whether this table is loaded is a fact of one game's snapshot: a game loading its tables says nothing
    // about another game's (or a test's) store.
    // The flag alone is guarded; a wait for it is bounded, and one that times out changes and reads nothing.
    readonly ReaderWriterLockSlim _lock = new();

    /// <summary>The lock of the loaded flag, for a test that holds it to see a wait time out.</summary>
    internal ReaderWriterLockSlim loadedFlagLock => _lock;

    internal void UpdateLoadedFlag(bool value)
    {
        if (!_lock.TryEnterWriteLock(ConfManager.lockTimeout)) throw new TimeoutException(ConfManager.kLockTimeoutMessage);
        try { ConfManager.CurrentSlot.loaded[FileName] = value; }
        finally { _lock.ExitWriteLock(); }
    }

    internal bool ReadLoadedFlag()
    {
        if (!_lock.TryEnterReadLock(ConfManager.lockTimeout)) throw new TimeoutException(ConfManager.kLockTimeoutMessage);
        try { return ConfManager.CurrentSlot.loaded.TryGetValue(FileName, out var v) && v; }
        finally { _lock.ExitReadLock(); }
    }

    /// <summary>True when no lazy loader is set, the table is loaded, or the lazy loader delivered it now.</summary>
    internal bool TryLazyLoad()
    {
        var loader = LazyLoader;
        if (loader == null || ReadLoadedFlag()) return true;
        var cis = loader(FileName);
        if (cis == null) return false;
        LoadFromStream(cis);
        return true;
    }

    internal void EnsureLoaded()
    {
        if (!TryLazyLoad()) throw new InvalidOperationException("lazy load error");
    }

    // Only the empty text stands for the default tag: a missing tag is passed on, and the variant
    // lookup refuses it.
    internal string Resolve(string? tag) => tag == "" ? DefaultABTag : tag!;

    /// <summary>The fallback list for a tag: its own, else the common one (missing-key error when that was removed).</summary>
    internal List<string> FallbackListFor(string tag)
    {
        var fallback = Ab.fallback;
        return fallback.TryGetValue(tag, out var l) ? l : fallback[ConfManager.TagCommon];
    }

    public abstract void LoadFromStream(CodedInputStream cis);
    public abstract void Load(Dictionary<string, object> ctx, string key, CodedInputStream cis);
    public abstract object GetUntyped(string tag);

    /// <summary>
    /// Merges a stream into a table's container. An empty container (the usual case, right after the
    /// store was cleared) takes the stream directly; the caller swaps it for a new empty one if the
    /// stream breaks. A filled one takes the stream only once it has parsed in full. Either way a
    /// stream that fails leaves the table as it was.
    /// </summary>
    protected static void MergeStream<TConf>(TConf c, bool isEmpty, CodedInputStream cis)
        where TConf : class, IMessage<TConf>, new()
    {
        if (isEmpty)
        {
            c.MergeFrom(cis);
            return;
        }
        var fresh = new TConf();
        fresh.MergeFrom(cis);
        c.MergeFrom(fresh);
    }

    internal static InvalidOperationException LostUpdating(string key) => new("lost updating conf pointer from context with key: " + key);
}
