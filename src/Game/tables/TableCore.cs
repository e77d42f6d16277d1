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

    // Whether this table is loaded is a fact of one game's snapshot: a game loading its tables says nothing
    // about another game's (or a test's) store.
    internal void UpdateLoadedFlag(bool value) => ConfManager.CurrentSlot.loaded[FileName] = value;

    internal bool ReadLoadedFlag() => ConfManager.CurrentSlot.loaded.TryGetValue(FileName, out var v) && v;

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

/// <summary>
/// Accessor logic shared by every table, whatever its row container: choosing the rows of a tag (its own
/// variant, else the first of its fallback list that exists, else none), filters, patches and loading.
/// <typeparamref name="TStore"/> is the generated container (a map or a list field), <typeparamref name="TRead"/>
/// the read-only view readers get. The two forms below add what only they have: keys, or positions.
/// </summary>
public abstract class RowTable<TConf, TValue, TStore, TRead, TRow> : TableState
    where TConf : class, IMessage<TConf>, new()
    where TValue : class, IMessage<TValue>, new()
    where TStore : class, TRead
    where TRead : class
    where TRow : class
{
    readonly Func<ConfManager, TConf> _getConf;
    readonly Action<ConfManager, TConf> _setConf;
    readonly Func<TConf, TStore> _base;
    readonly Func<TConf, MapField<string, TValue>> _ab;
    readonly Func<TConf, MapField<string, TValue>> _patch;
    readonly Func<TValue, TStore> _rows;

    protected RowTable(string fileName, Func<ConfManager, TConf> getConf, Action<ConfManager, TConf> setConf,
        Func<TConf, TStore> baseRows, Func<TConf, MapField<string, TValue>> ab,
        Func<TConf, MapField<string, TValue>> patch, Func<TValue, TStore> valueRows) : base(fileName)
    {
        _getConf = getConf; _setConf = setConf; _base = baseRows; _ab = ab; _patch = patch; _rows = valueRows;
    }

    /// <summary>The one empty result of this table, shared by every read that selects nothing.</summary>
    public abstract TRead emptyAllReadonly { get; }

    protected abstract int CountOf(TRead rows);

    protected abstract IEnumerable<TRow> RowsOf(TRead rows);

    /// <summary>Makes a patch tag's variant from its own rows, the base rows and the patch rows.</summary>
    protected abstract void ApplyPatch(TStore variant, TStore baseRows, TStore patchRows);

    /// <summary>Called with the snapshot and its container after a load (keyed tables store their sorted keys).</summary>
    protected virtual void Loaded(ConfManager snapshot, TConf c) { }

    public TRead All(string? tag)
    {
        EnsureLoaded();
        var c = _getConf(ConfManager.GetCurrent());
        var t = Resolve(tag);
        if (t == ConfManager.TagFoundation) return _base(c);
        var variants = _ab(c);
        if (variants.TryGetValue(t, out var v)) return _rows(v);
        foreach (var entry in FallbackListFor(t))
        {
            if (variants.TryGetValue(entry, out var fv)) return _rows(fv);
            if (entry == ConfManager.TagFoundation) return _base(c);
        }
        return emptyAllReadonly;
    }

    public int GetCount(string? tag) => CountOf(All(tag));

    public List<TRow> GetByFilter(Func<TRow, bool> filter, string? tag)
    {
        ArgumentNullException.ThrowIfNull(filter);
        var result = new List<TRow>();
        foreach (var row in RowsOf(All(tag))) if (filter(row)) result.Add(row);
        return result;
    }

    public TRow? GetOneByFilter(Func<TRow, bool> filter, string? tag)
    {
        ArgumentNullException.ThrowIfNull(filter);
        foreach (var row in RowsOf(All(tag))) if (filter(row)) return row;
        return null;
    }

    public List<string> ABList()
    {
        EnsureLoaded();
        return new List<string>(_ab(_getConf(ConfManager.GetCurrent())).Keys);
    }

    public override object GetUntyped(string tag) => All(tag);

    /// <summary>Gives each patch tag its variant (a new one when the tag has none) made by <see cref="ApplyPatch"/>.</summary>
    public void Patch(TConf c)
    {
        var patches = _patch(c);
        if (patches.Count == 0) return;
        var variants = _ab(c);
        var baseRows = _base(c);
        foreach (var (tag, pv) in patches)
        {
            if (!variants.TryGetValue(tag, out var v)) { v = new TValue(); variants[tag] = v; }
            ApplyPatch(_rows(v), baseRows, _rows(pv));
        }
    }

    /// <summary>
    /// Merges a table file into the current snapshot. The stream is parsed apart first, so a stream
    /// that fails to parse leaves the table as it was.
    /// </summary>
    public override void LoadFromStream(CodedInputStream cis)
    {
        var snapshot = ConfManager.GetCurrent();
        var c = _getConf(snapshot);
        var isEmpty = CountOf(_base(c)) == 0 && _ab(c).Count == 0 && _patch(c).Count == 0;
        try { MergeStream(c, isEmpty, cis); }
        catch when (isEmpty) { _setConf(snapshot, new TConf()); throw; }
        Patch(c);
        Loaded(snapshot, c);
        UpdateLoadedFlag(true);
    }

    public override void Load(Dictionary<string, object> ctx, string key, CodedInputStream cis)
    {
        var snapshot = ConfManager.UpdatingFromCtx(ctx) ?? throw LostUpdating(key);
        var fresh = new TConf();
        fresh.MergeFrom(cis);
        _setConf(snapshot, fresh);
        Patch(fresh);
        Loaded(snapshot, fresh);
        UpdateLoadedFlag(true);
    }

    protected IEnumerable<KeyValuePair<string, TStore>> Variants(TConf c)
    {
        foreach (var (tag, v) in _ab(c)) yield return new(tag, _rows(v));
    }

    protected TStore BaseRows(TConf c) => _base(c);
}

/// <summary>A table whose rows are a map from key to row; it keeps each tag's keys sorted.</summary>
public sealed class MapTable<TConf, TValue, TKey, TRow>
    : RowTable<TConf, TValue, MapField<TKey, TRow>, IReadOnlyDictionary<TKey, TRow>, TRow>
    where TConf : class, IMessage<TConf>, new()
    where TValue : class, IMessage<TValue>, new()
    where TKey : notnull
    where TRow : class
{
    readonly Action<ConfManager, Dictionary<string, List<TKey>>> _setKeys;
    readonly Func<ConfManager, Dictionary<string, List<TKey>>> _getKeys;
    readonly IComparer<TKey> _order;
    static readonly IReadOnlyList<TKey> sNoKeys = Array.Empty<TKey>();

    public override IReadOnlyDictionary<TKey, TRow> emptyAllReadonly { get; } = new ReadOnlyDictionary<TKey, TRow>(new Dictionary<TKey, TRow>());

    public MapTable(string fileName,
        Func<ConfManager, TConf> getConf, Action<ConfManager, TConf> setConf,
        Func<ConfManager, Dictionary<string, List<TKey>>> getKeys, Action<ConfManager, Dictionary<string, List<TKey>>> setKeys,
        Func<TConf, MapField<TKey, TRow>> baseRows, Func<TConf, MapField<string, TValue>> ab,
        Func<TConf, MapField<string, TValue>> patch, Func<TValue, MapField<TKey, TRow>> valueRows,
        IComparer<TKey> order) : base(fileName, getConf, setConf, baseRows, ab, patch, valueRows)
    {
        _getKeys = getKeys; _setKeys = setKeys; _order = order;
    }

    protected override int CountOf(IReadOnlyDictionary<TKey, TRow> rows) => rows.Count;

    protected override IEnumerable<TRow> RowsOf(IReadOnlyDictionary<TKey, TRow> rows) => rows.Values;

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

    /// <summary>A patch tag's variant ends as its own rows, overlaid by every base row, overlaid by the patch rows.</summary>
    protected override void ApplyPatch(MapField<TKey, TRow> variant, MapField<TKey, TRow> baseRows, MapField<TKey, TRow> patchRows)
    {
        foreach (var (k, r) in baseRows) variant[k] = r;
        foreach (var (k, r) in patchRows) variant[k] = r;
    }

    protected override void Loaded(ConfManager snapshot, TConf c)
    {
        var keys = new Dictionary<string, List<TKey>> { [ConfManager.TagFoundation] = new List<TKey>(BaseRows(c).Keys) };
        foreach (var (tag, rows) in Variants(c))
        {
            if (!keys.TryGetValue(tag, out var list)) keys[tag] = list = new List<TKey>();
            list.AddRange(rows.Keys);
        }
        foreach (var list in keys.Values) list.Sort(_order);
        _setKeys(snapshot, keys);
    }
}

/// <summary>A table whose rows are a list addressed by position.</summary>
public sealed class ListTable<TConf, TValue, TRow>
    : RowTable<TConf, TValue, RepeatedField<TRow>, IReadOnlyList<TRow>, TRow>
    where TConf : class, IMessage<TConf>, new()
    where TValue : class, IMessage<TValue>, new()
    where TRow : class
{
    public override IReadOnlyList<TRow> emptyAllReadonly { get; } = Array.Empty<TRow>();

    public ListTable(string fileName, Func<ConfManager, TConf> getConf, Action<ConfManager, TConf> setConf,
        Func<TConf, RepeatedField<TRow>> baseRows, Func<TConf, MapField<string, TValue>> ab,
        Func<TConf, MapField<string, TValue>> patch, Func<TValue, RepeatedField<TRow>> valueRows)
        : base(fileName, getConf, setConf, baseRows, ab, patch, valueRows)
    {
    }

    protected override int CountOf(IReadOnlyList<TRow> rows) => rows.Count;

    protected override IEnumerable<TRow> RowsOf(IReadOnlyList<TRow> rows) => rows;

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

    /// <summary>
    /// Whether a patch tag's variant takes the foundation rows before the patch rows (the tables marked
    /// "basefirst" in the table list: decorations, characters and the live events, where a patch adds rows to
    /// what every player has and a reader taking an activity's first row still finds the base row); otherwise
    /// it takes only the patch rows.
    /// </summary>
    public bool foundationBeforePatch { get; internal set; }

    /// <summary>Appends the patch rows to the tag's variant, after the foundation rows when <see cref="foundationBeforePatch"/>.</summary>
    protected override void ApplyPatch(RepeatedField<TRow> variant, RepeatedField<TRow> baseRows, RepeatedField<TRow> patchRows)
    {
        if (foundationBeforePatch) variant.AddRange(baseRows);
        variant.AddRange(patchRows);
    }
}
