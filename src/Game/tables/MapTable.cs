using System.Collections.ObjectModel;
using conf.conf_loader;
using Google.Protobuf;
using Google.Protobuf.Collections;

namespace conf.conf_loader;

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

    /// <summary>Calls <paramref name="action"/> for every row of the tag; without one the rows are still selected (and loaded).</summary>
    public void Range(Action<TKey, TRow>? action, string? tag)
    {
        var rows = All(tag);
        if (action == null) return;
        foreach (var kv in rows) action(kv.Key, kv.Value);
    }

    public List<TKey> Keys(string? tag) => new(All(tag).Keys);

    /// <summary>
    /// The stored ascending keys of a tag (the foundation's, or a tag with a variant); any other tag, and every tag
    /// before the first load, has none and fails with <see cref="KeyNotFoundException"/>. <see cref="Keys"/> never fails.
    /// </summary>
    public IReadOnlyList<TKey> SortedKeys(string? tag)
    {
        string resolved = Resolve(tag);
        return _getKeys(ConfManager.GetCurrent()).TryGetValue(resolved, out var keys)
            ? keys
            : throw new KeyNotFoundException($"{FileName}: no sorted keys stored for the tag '{resolved}'");
    }

    /// <summary>A patch tag's variant ends as its own rows, overlaid by every base row, overlaid by the patch rows.</summary>
    protected override void ApplyPatch(MapField<TKey, TRow> variant, MapField<TKey, TRow> baseRows, MapField<TKey, TRow> patchRows)
    {
        foreach (var (k, r) in baseRows) variant[k] = r;
        foreach (var (k, r) in patchRows) variant[k] = r;
    }

    protected override void Loaded(ConfManager snapshot, TConf c)
    {
        var variants = AbValues(c);
        var keys = new Dictionary<string, List<TKey>>(1 + variants.Count) { [ConfManager.TagFoundation] = KeysOf(BaseRows(c)) };
        if (variants.Count > 0)
            foreach (var (tag, value) in variants)
            {
                var rows = RowsOfValue(value);
                if (keys.TryGetValue(tag, out var list)) AddKeys(list, rows);
                else keys[tag] = KeysOf(rows);
            }
        foreach (var list in keys.Values) SortKeys(list, _order);
        _setKeys(snapshot, keys);
    }

    // Copied straight from the map's own order (its key view would be walked through an interface).
    static List<TKey> KeysOf(MapField<TKey, TRow> rows)
    {
        var list = new List<TKey>(rows.Count);
        AddKeys(list, rows);
        return list;
    }

    static void AddKeys(List<TKey> list, MapField<TKey, TRow> rows)
    {
        if (rows.Count == 0) return;
        foreach (var kv in rows) list.Add(kv.Key);
    }

    /// <summary>Sorts keys ascending; tables are usually written in key order, and a sorted list is only checked.</summary>
    internal static void SortKeys(List<TKey> keys, IComparer<TKey> order)
    {
        for (var i = 1; i < keys.Count; i++)
        {
            if (order.Compare(keys[i - 1], keys[i]) <= 0) continue;
            keys.Sort(order);
            return;
        }
    }
}
