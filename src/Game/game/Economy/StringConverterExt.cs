using System.Globalization;
using Config;
using Config.Converter;

namespace SolvaneMerge;

/// <summary>The conversions of colon-separated table texts used across the game, one cached converter per value type.</summary>
public static class StringConverterExt
{
    static readonly AssetConverter mConverter = new();
    static readonly StyleAddConfigConverter mStyleAddConfigConverter = new();
    static readonly ColorConfigConverter mColorConfigConverter = new();
    static readonly RewardConfigConverter mRewardConfigConverter = new();
    static readonly MergeGridItemConverter mMergeGridItemConverter = new();
    static readonly GuideMergeRequireConverter mGuideMergeRequireConverter = new();

    public static string MustNotNull(string? text) => text ?? string.Empty;

    public static AssetConfig? ConvertToAssetConfig(string? text) => mConverter.Get(text);
    public static StyleAddConfig? ConvertToStyleAddCconfig(string? text) => mStyleAddConfigConverter.Get(text);
    public static ColorConfig? ConvertToColorConfig(string? text) => mColorConfigConverter.Get(text);
    public static RewardConfig? ConvertToRewardConfig(string? text) => mRewardConfigConverter.Get(text);
    public static MergeGridItem? ConvertToMergeGridItem(string? text) => mMergeGridItemConverter.Get(text);
    public static GuideMergeRequire? ConvertToGuideMergeRequire(string? text) => mGuideMergeRequireConverter.Get(text);

    /// <summary>
    /// A table number: parsed as a decimal number in the current number format and truncated toward
    /// zero; 0 for absent, empty or unreadable text. The game runs with invariant globalization, so the
    /// current format is the invariant one on every device. Values beyond the int32 range saturate.
    /// </summary>
    public static int ConvertToInt(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        if (!double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, NumberFormatInfo.CurrentInfo, out var d)
            || double.IsNaN(d))
            return 0;
        d = Math.Truncate(d);
        if (d >= int.MaxValue) return int.MaxValue;
        if (d <= int.MinValue) return int.MinValue;
        return (int)d;
    }

    /// <summary>The exact (case-sensitive) name of a requirement kind, or an integer; anything else is <c>BoardItem</c>.</summary>
    public static GuideMergeRequireType ConvertToEnumGuideMergeRequireType(string? text)
    {
        if (string.IsNullOrEmpty(text)) return GuideMergeRequireType.BoardItem;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return (GuideMergeRequireType)n;
        foreach (var value in Enum.GetValues<GuideMergeRequireType>())
            if (string.Equals(value.ToString(), text, StringComparison.Ordinal)) return value;
        return GuideMergeRequireType.BoardItem;
    }
}

/// <summary>Asset comparisons and the conversion of a configured colour.</summary>
public static class ConfigExt
{
    /// <summary>Saturation and value go from percent to steps of 0..255 (integer arithmetic, truncating).</summary>
    public static ColorHSV ToGameStruct(this ColorConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        return new ColorHSV(config.H, config.S * 255 / 100, config.V * 255 / 100);
    }

    public static AssetConfig? ConvertToAssetConfig(this AssetConfig? config) => config;

    public static bool IsSameAsset(string? a, string? b) => string.Equals(a, b, StringComparison.Ordinal);

    public static bool IsSameAsset(AssetConfig? a, AssetConfig? b)
    {
        if (a == null || b == null) return a == null && b == null;
        return string.Equals(a.Group, b.Group, StringComparison.Ordinal) && string.Equals(a.Asset, b.Asset, StringComparison.Ordinal);
    }
}
