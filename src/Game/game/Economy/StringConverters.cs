using System.Globalization;
using SolvaneMerge;

namespace Config.Converter;

/// <summary>
/// Turns a colon-separated table text into a value object and caches it by the exact text, so
/// screens that re-read the same fields on every refresh get the same object back without parsing.
/// The cached objects are shared: callers only read them.
/// </summary>
public abstract class ConverterBase<T> where T : class, new()
{
    readonly Dictionary<string, T> mCache = new(StringComparer.Ordinal);

    public int cachedCount => mCache.Count;

    /// <summary>The conversion of <paramref name="text"/>; null for null (nothing cached).</summary>
    public T? Get(string? text)
    {
        if (text == null) return null;
        if (mCache.TryGetValue(text, out var cached)) return cached;
        var value = new T();
        DoConvert(text, value);
        mCache[text] = value;
        return value;
    }

    protected virtual void DoConvert(string text, T value) { }

    /// <summary>The parts of the text split at every ':' (empty parts kept); a part past the end is null.</summary>
    protected static string? Part(string[] parts, int index) => index < parts.Length ? parts[index] : null;

    protected static string[] Split(string text) => text.Split(':');
}

public sealed class AssetConverter : ConverterBase<AssetConfig>
{
    protected override void DoConvert(string text, AssetConfig value)
    {
        var p = Split(text);
        value.Group = Part(p, 0);
        value.Asset = Part(p, 1);
        value.mKey = text;
    }
}

public sealed class StyleAddConfigConverter : ConverterBase<StyleAddConfig>
{
    protected override void DoConvert(string text, StyleAddConfig value)
    {
        var p = Split(text);
        value.Id = StringConverterExt.ConvertToInt(Part(p, 0));
        value.Add = StringConverterExt.ConvertToInt(Part(p, 1));
    }
}

public sealed class ColorConfigConverter : ConverterBase<ColorConfig>
{
    protected override void DoConvert(string text, ColorConfig value)
    {
        var p = Split(text);
        value.H = StringConverterExt.ConvertToInt(Part(p, 0));
        value.S = StringConverterExt.ConvertToInt(Part(p, 1));
        value.V = StringConverterExt.ConvertToInt(Part(p, 2));
    }
}

public sealed class RewardConfigConverter : ConverterBase<RewardConfig>
{
    protected override void DoConvert(string text, RewardConfig value)
    {
        var p = Split(text);
        value.Id = StringConverterExt.ConvertToInt(Part(p, 0));
        value.Count = StringConverterExt.ConvertToInt(Part(p, 1));
    }
}

public sealed class MergeGridItemConverter : ConverterBase<MergeGridItem>
{
    protected override void DoConvert(string text, MergeGridItem value)
    {
        var p = Split(text);
        value.Id = StringConverterExt.ConvertToInt(Part(p, 0));
        value.State = StringConverterExt.ConvertToInt(Part(p, 1));
    }
}

public sealed class GuideMergeRequireConverter : ConverterBase<GuideMergeRequire>
{
    protected override void DoConvert(string text, GuideMergeRequire value)
    {
        var p = Split(text);
        value.Type = StringConverterExt.ConvertToEnumGuideMergeRequireType(Part(p, 0));
        value.Value = StringConverterExt.ConvertToInt(Part(p, 1));
        value.Extra = StringConverterExt.ConvertToInt(Part(p, 2));
    }
}
