/*
 * Read-only queries over the design tables in the conf.Data store, which the loading passes fill,
 * so rows are there only once the table's pass has run. The versioned getters share one path: pick
 * the highest row version not above the requested one, report it through realVersion, then yield
 * just the rows of that version. Other getters filter by group, copy colour rows into a common
 * shape or look up a single row. Nothing is cached here, and the sequences are lazy, so walking
 * one twice scans the table twice.
 */
using Config;
using EL;

namespace SolvaneMerge;

public partial class ConfigMan
{
    /// <summary>
    /// Where the game's global-settings row comes from (the game object holds it once a full pass
    /// succeeded). Until the game object sets it, the row the store gives now is used.
    /// </summary>
    public Func<GlobalConfig?> globalConfigSource { get; set; } = () => conf.Data.GetGlobalConfigByIndex(0, "");

    /// <summary>The configuration version of the design data: <c>version</c> of the global-settings row.</summary>
    public int configVersion => (globalConfigSource() ?? throw new InvalidOperationException(
        "the configuration version is asked for before the global settings are loaded")).Version;

    /// <summary>
    /// The version is settled during the call, so realVersion is valid before the sequence is
    /// walked; only the row filtering waits for enumeration.
    /// </summary>
    public IEnumerable<ObjMergeItemConfig> GetObjMergeItemConfigs(int targetVersion, out int realVersion) =>
        _ChooseVersionAndFilterConfig(conf.Data.GetObjMergeItemConfigMap("").Values, targetVersion, sObjMergeItemVersion, out realVersion);

    public IEnumerable<MergeItemCategoryConfig> GetMergeCategoryConfigs(int targetVersion, out int realVersion) =>
        _ChooseVersionAndFilterConfig(conf.Data.GetMergeItemCategoryConfigMap("").Values, targetVersion, sMergeCategoryVersion, out realVersion);

    public IEnumerable<MergeOrderConfig> GetMergeOrderConfigs(int targetVersion, out int realVersion) =>
        _ChooseVersionAndFilterConfig(conf.Data.GetMergeOrderConfigMap("").Values, targetVersion, sMergeOrderVersion, out realVersion);

    public IEnumerable<ComMergeChestConfig> GetComMergeChestConfigs(int targetVersion, out int realVersion) =>
        _ChooseVersionAndFilterConfig(conf.Data.GetComMergeChestConfigMap("").Values, targetVersion, sChestVersion, out realVersion);

    public IEnumerable<ComMergeTapSourceConfig> GetComMergeClickSourceConfigs(int targetVersion, out int realVersion) =>
        _ChooseVersionAndFilterConfig(conf.Data.GetComMergeTapSourceConfigMap("").Values, targetVersion, sTapSourceVersion, out realVersion);

    public IEnumerable<ShopFlashSaleConfig> GetShopFlashSaleConfigs(int targetVersion, out int realVersion) =>
        _ChooseVersionAndFilterConfig(conf.Data.GetShopFlashSaleConfigMap("").Values, targetVersion, sFlashSaleVersion, out realVersion);

    public IEnumerable<MergerDailyOrderConfig> GetMergerDailyOrderConfigs(int targetVersion, out int realVersion) =>
        _ChooseVersionAndFilterConfig(conf.Data.GetMergerDailyOrderConfigMap("").Values, targetVersion, sDailyOrderVersion, out realVersion);

    /// <summary>
    /// The shared helpers take an unconstrained T and cannot see ConfigVersion themselves, so each
    /// versioned row type supplies its own reader.
    /// </summary>
    static readonly Func<ObjMergeItemConfig, int> sObjMergeItemVersion = r => r.ConfigVersion;
    static readonly Func<MergeItemCategoryConfig, int> sMergeCategoryVersion = r => r.ConfigVersion;
    static readonly Func<MergeOrderConfig, int> sMergeOrderVersion = r => r.ConfigVersion;
    static readonly Func<ComMergeChestConfig, int> sChestVersion = r => r.ConfigVersion;
    static readonly Func<ComMergeTapSourceConfig, int> sTapSourceVersion = r => r.ConfigVersion;
    static readonly Func<ShopFlashSaleConfig, int> sFlashSaleVersion = r => r.ConfigVersion;
    static readonly Func<MergerDailyOrderConfig, int> sDailyOrderVersion = r => r.ConfigVersion;

    /// <summary>The highest version present that does not exceed the target; 0 when none from 1 up to it.</summary>
    static int _ChooseConfigVersion<T>(IEnumerable<T> rawData, int targetVersion, Func<T, int> configVersionExtractor)
    {
        // Starting at 0 makes version 0 the fallback: if rows carry only versions 0 and 5 and the
        // target is 3, the result is 0 and the version 0 rows are served. A negative target also
        // ends at 0.
        var chosen = 0;
        foreach (var row in rawData)
        {
            var v = configVersionExtractor(row);
            // Rows may come in any order, since the running maximum decides. With versions 5, 1, 3
            // and target 4, 5 is passed over, 1 is taken, then 3 replaces it.
            if (v > chosen && v <= targetVersion) chosen = v;
            // An exact match cannot be bettered, so the scan stops early; for target 0 that is at
            // the first row.
            if (chosen == targetVersion) break;
        }
        GameLog.Tables.FormatInfo("ConfigMan::_ChooseConfigVersion ----> type {0}, targetVersion {1}, realVersion {2}",
            typeof(T).Name, targetVersion, chosen);
        return chosen;
    }

    /// <summary>A sequence that walks the rows anew on each iteration and yields those of the version.</summary>
    static IEnumerable<T> _FilterConfigByVersion<T>(IEnumerable<T> rawData, int realVersion, Func<T, int> configVersionExtractor)
    {
        // Equality, not "up to": versions are whole sets and are not merged. If version 3 is
        // chosen, a row present only in version 1 is left out.
        foreach (var row in rawData)
            if (configVersionExtractor(row) == realVersion) yield return row;
    }

    /// <summary>
    /// Kept apart from the filter because an iterator method cannot have an out parameter.
    /// </summary>
    static IEnumerable<T> _ChooseVersionAndFilterConfig<T>(IEnumerable<T> rawData, int targetVersion, Func<T, int> configVersionExtractor, out int realVersion)
    {
        // Both steps must use the same rows and the same reader, or the chosen version could match
        // nothing in the filter.
        realVersion = _ChooseConfigVersion(rawData, targetVersion, configVersionExtractor);
        return _FilterConfigByVersion(rawData, realVersion, configVersionExtractor);
    }

    /// <summary>Rows of one main-order group, read from the table each time the sequence is walked.</summary>
    public IEnumerable<MainOrderConfig> GetMainOrderConfigs(int group)
    {
        foreach (var row in conf.Data.GetMainOrderConfigMap("").Values)
            if (row.Grp == group) yield return row;
    }

    /// <summary>
    /// As an iterator, it fetches the table only when the walk begins, not when the method is
    /// called. An unknown group gives an empty sequence, not null.
    /// </summary>
    public IEnumerable<MainOrderCountConfig> GetMainOrderCountConfigs(int group)
    {
        foreach (var row in conf.Data.GetMainOrderCountConfigSlice(""))
            if (row.Grp == group) yield return row;
    }

    public ColorConfig[] GetSkinColorConfig() => Colors(conf.Data.GetSkinColorConfigSlice(""), r => (r.H, r.S, r.V, r.Idx));
    public ColorConfig[] GetHairColorConfig() => Colors(conf.Data.GetHairColorConfigSlice(""), r => (r.H, r.S, r.V, r.Idx));
    public ColorConfig[] GetMouthColorConfig() => Colors(conf.Data.GetMouthColorConfigSlice(""), r => (r.H, r.S, r.V, r.Idx));
    public ColorConfig[] GetEyeColorConfig() => Colors(conf.Data.GetEyeColorConfigSlice(""), r => (r.H, r.S, r.V, r.Idx));

    /// <summary>
    /// Builds a new array on each call, so a caller that changes it leaves the table rows
    /// untouched. Entries keep the table's order, and an empty table gives an empty array.
    /// </summary>
    static ColorConfig[] Colors<T>(IReadOnlyList<T> rows, Func<T, (int h, int s, int v, int idx)> read)
    {
        var result = new ColorConfig[rows.Count];
        for (var i = 0; i < rows.Count; i++)
        {
            // Idx is the row's own value and need not equal its position i in the array.
            var (h, s, v, idx) = read(rows[i]);
            result[i] = new ColorConfig { H = h, S = s, V = v, Idx = idx };
        }
        return result;
    }

    /// <summary>The first ad-feature row for the entry, or null.</summary>
    public AdsFeature? GetAdsFeatureConfig(FeatureEntry featureType)
    {
        foreach (var row in conf.Data.GetAdsFeatureSlice(""))
            if (row.Entry == featureType) return row;
        return null;
    }

    /// <summary>No table supplies item records; always a new, empty array.</summary>
    public ObjItemConfig[] GetItemConfigs() => [];
}
