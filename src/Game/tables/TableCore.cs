using System.Collections.ObjectModel;
using Google.Protobuf;
using Google.Protobuf.Collections;
using conf.conf_loader;

namespace conf.conf_loader;

/// <summary>
/// A/B tag state of one table: the default tag, the fallback lists by tag, the loaded flag and the
/// optional lazy loader. Every accessor owns one; the rules that turn a tag into a row set live here
/// so the 149 generated accessors share them.
/// </summary>
public abstract class TableState
{
    const int kLockTimeoutMs = 5000;

    readonly ReaderWriterLockSlim _lock = new();
    bool _loadedFlag;

    protected TableState(string fileName)
    {
        FileName = fileName;
        abFallback = new Dictionary<string, List<string>> { [ConfManager.TagCommon] = new List<string> { ConfManager.TagFoundation } };
    }

    /// <summary>File name of the table and its key in the loader registries.</summary>
    public string FileName { get; }

    /// <summary>Tag used when a read passes the empty tag.</summary>
    public string DefaultABTag { get; private set; } = ConfManager.TagFoundation;

    /// <summary>Fallback lists by tag. The lists are the callers' own objects (they are shared on purpose).</summary>
    internal readonly Dictionary<string, List<string>> abFallback;

    internal Func<string, CodedInputStream?>? LazyLoader { get; private set; }

    public void SetABDefault(string tag) => DefaultABTag = tag;

    public void SetABFallback(string tag, List<string>? list)
    {
        if (list == null || list.Count == 0) abFallback.Remove(tag);
        else abFallback[tag] = list;
    }

    public void RegisterLazyLoaderCallback(Func<string, CodedInputStream?>? callback) => LazyLoader = callback;

    public IReadOnlyList<string>? FallbackOf(string tag) => abFallback.TryGetValue(tag, out var l) ? l : null;

    internal void UpdateLoadedFlag(bool value)
    {
        if (!_lock.TryEnterWriteLock(kLockTimeoutMs)) throw new TimeoutException($"{FileName}: loaded flag lock timed out");
        try { _loadedFlag = value; } finally { _lock.ExitWriteLock(); }
    }

    internal bool ReadLoadedFlag()
    {
        if (!_lock.TryEnterReadLock(kLockTimeoutMs)) throw new TimeoutException($"{FileName}: loaded flag lock timed out");
        try { return _loadedFlag; } finally { _lock.ExitReadLock(); }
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

    internal string Resolve(string? tag) => string.IsNullOrEmpty(tag) ? DefaultABTag : tag;

    /// <summary>The fallback list for a tag: its own, else the common one (missing-key error when that was removed).</summary>
    internal List<string> FallbackListFor(string tag) => abFallback.TryGetValue(tag, out var l) ? l : abFallback[ConfManager.TagCommon];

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

/// <summary>Accessor logic of a table whose rows are a map from key to row.</summary>
public sealed class MapTable<TConf, TValue, TKey, TRow> : TableState
    where TConf : class, IMessage<TConf>, new()
    where TValue : class, IMessage<TValue>, new()
    where TKey : notnull
    where TRow : class
{
    readonly Func<ConfManager, TConf> _getConf;
    readonly Action<ConfManager, TConf> _setConf;
    readonly Action<ConfManager, Dictionary<string, List<TKey>>> _setKeys;
    readonly Func<ConfManager, Dictionary<string, List<TKey>>> _getKeys;
    readonly Func<TConf, MapField<TKey, TRow>> _base;
    readonly Func<TConf, MapField<string, TValue>> _ab;
    readonly Func<TConf, MapField<string, TValue>> _patch;
    readonly Func<TValue, MapField<TKey, TRow>> _rows;
    readonly IComparer<TKey> _order;
    static readonly IReadOnlyList<TKey> sNoKeys = Array.Empty<TKey>();

    /// <summary>The one empty result of this table, shared by every read that selects nothing.</summary>
    public IReadOnlyDictionary<TKey, TRow> emptyAllReadonly { get; } = new ReadOnlyDictionary<TKey, TRow>(new Dictionary<TKey, TRow>());

    public MapTable(string fileName,
        Func<ConfManager, TConf> getConf, Action<ConfManager, TConf> setConf,
        Func<ConfManager, Dictionary<string, List<TKey>>> getKeys, Action<ConfManager, Dictionary<string, List<TKey>>> setKeys,
        Func<TConf, MapField<TKey, TRow>> baseRows, Func<TConf, MapField<string, TValue>> ab,
        Func<TConf, MapField<string, TValue>> patch, Func<TValue, MapField<TKey, TRow>> valueRows,
        IComparer<TKey> order) : base(fileName)
    {
        _getConf = getConf; _setConf = setConf; _getKeys = getKeys; _setKeys = setKeys;
        _base = baseRows; _ab = ab; _patch = patch; _rows = valueRows; _order = order;
    }

    public IReadOnlyDictionary<TKey, TRow> All(string? tag)
    {
        EnsureLoaded();
        var c = _getConf(ConfManager.GetCurrent());
        var t = Resolve(tag);
        if (t == ConfManager.TagFoundation) return _base(c);
        if (_ab(c).TryGetValue(t, out var v)) return _rows(v);
        return AllFallback(t, c);
    }

    IReadOnlyDictionary<TKey, TRow> AllFallback(string tag, TConf c)
    {
        var list = FallbackListFor(tag);
        var variants = _ab(c);
        foreach (var entry in list)
        {
            if (variants.TryGetValue(entry, out var v)) return _rows(v);
            if (entry == ConfManager.TagFoundation) return _base(c);
        }
        return emptyAllReadonly;
    }

    public int GetCount(string? tag) => All(tag).Count;

    public TRow? Get(TKey key, string? tag)
    {
        ArgumentNullException.ThrowIfNull(key);
        return All(tag).TryGetValue(key, out var row) ? row : null;
    }

    public void Range(Action<TKey, TRow>? action, string? tag)
    {
        if (action == null) return;
        foreach (var kv in All(tag)) action(kv.Key, kv.Value);
    }

    public List<TKey> Keys(string? tag) => new(All(tag).Keys);

    /// <summary>The stored ascending keys of a tag; an empty list for a tag that has no stored keys.</summary>
    public IReadOnlyList<TKey> SortedKeys(string? tag) =>
        _getKeys(ConfManager.GetCurrent()).TryGetValue(Resolve(tag), out var keys) ? keys : sNoKeys;

    public List<TRow> GetByFilter(Func<TRow, bool> filter, string? tag)
    {
        ArgumentNullException.ThrowIfNull(filter);
        var result = new List<TRow>();
        foreach (var row in All(tag).Values) if (filter(row)) result.Add(row);
        return result;
    }

    public TRow? GetOneByFilter(Func<TRow, bool> filter, string? tag)
    {
        ArgumentNullException.ThrowIfNull(filter);
        foreach (var row in All(tag).Values) if (filter(row)) return row;
        return null;
    }

    public List<string> ABList()
    {
        EnsureLoaded();
        return new List<string>(_ab(_getConf(ConfManager.GetCurrent())).Keys);
    }

    public override object GetUntyped(string tag) => All(tag);

    /// <summary>
    /// Each patch tag's variant ends as its own rows, overlaid by every base row, overlaid by the
    /// patch rows; a tag without a variant gets a new one.
    /// </summary>
    public void Patch(TConf c)
    {
        var patches = _patch(c);
        if (patches.Count == 0) return;
        var variants = _ab(c);
        var baseRows = _base(c);
        foreach (var (tag, pv) in patches)
        {
            if (!variants.TryGetValue(tag, out var v)) { v = new TValue(); variants[tag] = v; }
            var rows = _rows(v);
            foreach (var (k, r) in baseRows) rows[k] = r;
            foreach (var (k, r) in _rows(pv)) rows[k] = r;
        }
    }

    Dictionary<string, List<TKey>> GenSortedKeys(TConf c)
    {
        var keys = new Dictionary<string, List<TKey>> { [ConfManager.TagFoundation] = new List<TKey>(_base(c).Keys) };
        foreach (var (tag, v) in _ab(c))
        {
            if (!keys.TryGetValue(tag, out var list)) keys[tag] = list = new List<TKey>();
            list.AddRange(_rows(v).Keys);
        }
        foreach (var list in keys.Values) list.Sort(_order);
        return keys;
    }

    /// <summary>
    /// Merges a table file into the current snapshot. The stream is parsed apart first, so a stream
    /// that fails to parse leaves the table as it was.
    /// </summary>
    public override void LoadFromStream(CodedInputStream cis)
    {
        var snapshot = ConfManager.GetCurrent();
        var c = MergeStream(snapshot, cis);
        Patch(c);
        _setKeys(snapshot, GenSortedKeys(c));
        UpdateLoadedFlag(true);
    }

    TConf MergeStream(ConfManager snapshot, CodedInputStream cis)
    {
        var c = _getConf(snapshot);
        var isEmpty = _base(c).Count == 0 && _ab(c).Count == 0 && _patch(c).Count == 0;
        try { MergeStream(c, isEmpty, cis); }
        catch when (isEmpty) { _setConf(snapshot, new TConf()); throw; }
        return c;
    }

    public override void Load(Dictionary<string, object> ctx, string key, CodedInputStream cis)
    {
        var snapshot = ConfManager.UpdatingFromCtx(ctx) ?? throw LostUpdating(key);
        var fresh = new TConf();
        fresh.MergeFrom(cis);
        _setConf(snapshot, fresh);
        Patch(fresh);
        _setKeys(snapshot, GenSortedKeys(fresh));
        UpdateLoadedFlag(true);
    }
}

/// <summary>Accessor logic of a table whose rows are a list addressed by position.</summary>
public sealed class ListTable<TConf, TValue, TRow> : TableState
    where TConf : class, IMessage<TConf>, new()
    where TValue : class, IMessage<TValue>, new()
    where TRow : class
{
    readonly Func<ConfManager, TConf> _getConf;
    readonly Action<ConfManager, TConf> _setConf;
    readonly Func<TConf, RepeatedField<TRow>> _base;
    readonly Func<TConf, MapField<string, TValue>> _ab;
    readonly Func<TConf, MapField<string, TValue>> _patch;
    readonly Func<TValue, RepeatedField<TRow>> _rows;

    /// <summary>The one empty result of this table, shared by every read that selects nothing.</summary>
    public IReadOnlyList<TRow> emptyAllReadonly { get; } = Array.Empty<TRow>();

    public ListTable(string fileName, Func<ConfManager, TConf> getConf, Action<ConfManager, TConf> setConf,
        Func<TConf, RepeatedField<TRow>> baseRows, Func<TConf, MapField<string, TValue>> ab,
        Func<TConf, MapField<string, TValue>> patch, Func<TValue, RepeatedField<TRow>> valueRows) : base(fileName)
    {
        _getConf = getConf; _setConf = setConf; _base = baseRows; _ab = ab; _patch = patch; _rows = valueRows;
    }

    public IReadOnlyList<TRow> All(string? tag)
    {
        EnsureLoaded();
        var c = _getConf(ConfManager.GetCurrent());
        var t = Resolve(tag);
        if (t == ConfManager.TagFoundation) return _base(c);
        if (_ab(c).TryGetValue(t, out var v)) return _rows(v);
        var variants = _ab(c);
        foreach (var entry in FallbackListFor(t))
        {
            if (variants.TryGetValue(entry, out var fv)) return _rows(fv);
            if (entry == ConfManager.TagFoundation) return _base(c);
        }
        return emptyAllReadonly;
    }

    public int GetCount(string? tag) => All(tag).Count;

    public TRow? GetByIndex(int index, string? tag)
    {
        var rows = All(tag);
        return index >= 0 && index < rows.Count ? rows[index] : null;
    }

    public TRow? Instance(string? tag) => GetByIndex(0, tag);

    public void Range(Action<int, TRow>? action, string? tag)
    {
        if (action == null) return;
        var rows = All(tag);
        for (var i = 0; i < rows.Count; i++) action(i, rows[i]);
    }

    public List<TRow> GetByFilter(Func<TRow, bool> filter, string? tag)
    {
        ArgumentNullException.ThrowIfNull(filter);
        var result = new List<TRow>();
        foreach (var row in All(tag)) if (filter(row)) result.Add(row);
        return result;
    }

    public TRow? GetOneByFilter(Func<TRow, bool> filter, string? tag)
    {
        ArgumentNullException.ThrowIfNull(filter);
        foreach (var row in All(tag)) if (filter(row)) return row;
        return null;
    }

    public List<string> ABList()
    {
        EnsureLoaded();
        return new List<string>(_ab(_getConf(ConfManager.GetCurrent())).Keys);
    }

    public override object GetUntyped(string tag) => All(tag);

    /// <summary>Appends each patch's rows to its tag's variant; a new variant holds only the patch rows.</summary>
    public void Patch(TConf c)
    {
        var patches = _patch(c);
        if (patches.Count == 0) return;
        var variants = _ab(c);
        foreach (var (tag, pv) in patches)
        {
            if (!variants.TryGetValue(tag, out var v)) { v = new TValue(); variants[tag] = v; }
            _rows(v).AddRange(_rows(pv));
        }
    }

    /// <summary>Merges a table file into the current snapshot; a stream that fails to parse leaves the table as it was.</summary>
    public override void LoadFromStream(CodedInputStream cis)
    {
        var snapshot = ConfManager.GetCurrent();
        var c = _getConf(snapshot);
        var isEmpty = _base(c).Count == 0 && _ab(c).Count == 0 && _patch(c).Count == 0;
        try { MergeStream(c, isEmpty, cis); }
        catch when (isEmpty) { _setConf(snapshot, new TConf()); throw; }
        Patch(c);
        UpdateLoadedFlag(true);
    }

    public override void Load(Dictionary<string, object> ctx, string key, CodedInputStream cis)
    {
        var snapshot = ConfManager.UpdatingFromCtx(ctx) ?? throw LostUpdating(key);
        var fresh = new TConf();
        fresh.MergeFrom(cis);
        _setConf(snapshot, fresh);
        Patch(fresh);
        UpdateLoadedFlag(true);
    }
}
