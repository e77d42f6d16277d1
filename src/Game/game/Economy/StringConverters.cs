using SolvaneMerge;

namespace Config.Converter;

/// <summary>
/// Turns a colon-separated table text into a value object and caches it by the exact text, so
/// screens that re-read the same fields on every refresh get the same object back without parsing.
/// The cached objects are shared: callers only read them. The cache is shared by every game in the
/// process (the same text always converts to the same value), so it takes concurrent use.
/// </summary>
public abstract class ConverterBase<T> where T : class, new()
{
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, T> mCache = new(StringComparer.Ordinal);

    public int cachedCount => mCache.Count;

    /// <summary>The conversion of <paramref name="text"/>; null for null (nothing cached).</summary>
    public T? Get(string? text)
    {
        if (text == null) return null;
        if (mCache.TryGetValue(text, out var cached)) return cached;
        var value = new T();
        DoConvert(text, value);
        // Two games converting the same text at once keep the first object, so every caller shares it.
        return mCache.GetOrAdd(text, value);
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

/// <summary>A converter whose parts are all numbers: the first three parts, read as table numbers.</summary>
public abstract class IntPartsConverter<T> : ConverterBase<T> where T : class, new()
{
    protected override void DoConvert(string text, T value)
    {
        var p = Split(text);
        Fill(value, StringConverterExt.ConvertToInt(Part(p, 0)), StringConverterExt.ConvertToInt(Part(p, 1)), StringConverterExt.ConvertToInt(Part(p, 2)));
    }

    protected abstract void Fill(T value, int first, int second, int third);
}

public sealed class StyleAddConfigConverter : IntPartsConverter<StyleAddConfig>
{
    protected override void Fill(StyleAddConfig value, int first, int second, int third) => (value.Id, value.Add) = (first, second);
}

public sealed class ColorConfigConverter : IntPartsConverter<ColorConfig>
{
    protected override void Fill(ColorConfig value, int first, int second, int third) => (value.H, value.S, value.V) = (first, second, third);
}

public sealed class RewardConfigConverter : IntPartsConverter<RewardConfig>
{
    protected override void Fill(RewardConfig value, int first, int second, int third) => (value.Id, value.Count) = (first, second);
}

public sealed class MergeGridItemConverter : IntPartsConverter<MergeGridItem>
{
    protected override void Fill(MergeGridItem value, int first, int second, int third) => (value.Id, value.State) = (first, second);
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
