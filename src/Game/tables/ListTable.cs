using System.Collections.ObjectModel;
using conf.conf_loader;
using Google.Protobuf;
using Google.Protobuf.Collections;

namespace conf.conf_loader;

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

    /// <summary>Calls <paramref name="action"/> for every row of the tag; without one the rows are still selected (and loaded).</summary>
    public void Range(Action<int, TRow>? action, string? tag)
    {
        var rows = All(tag);
        if (action == null) return;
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
