using System.Collections.ObjectModel;
using conf.conf_loader;
using Google.Protobuf;
using Google.Protobuf.Collections;

namespace conf.conf_loader;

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

    // A missing predicate is a caller's fault: the first row tested fails with a null reference; over no rows
    // nothing is asked of it.
    public List<TRow> GetByFilter(Func<TRow, bool> filter, string? tag)
    {
        var result = new List<TRow>();
        foreach (var row in RowsOf(All(tag))) if (filter(row)) result.Add(row);
        return result;
    }

    public TRow? GetOneByFilter(Func<TRow, bool> filter, string? tag)
    {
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
        var slot = ConfManager.CurrentSlot;
        var snapshot = Volatile.Read(ref slot.current);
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

    /// <summary>The A/B variants of a container by tag (see <see cref="RowsOfValue"/> for their rows).</summary>
    protected MapField<string, TValue> AbValues(TConf c) => _ab(c);

    protected TStore RowsOfValue(TValue v) => _rows(v);

    protected TStore BaseRows(TConf c) => _base(c);

    protected TConf ConfOf(ConfManager snapshot) => _getConf(snapshot);
}
