/*
 * Measures three repeated economy calls, with their allocations: converting one reward text,
 * checking the same condition strings and rechecking on a shop refresh. Setup builds a
 * ConditionMan over small in-memory tables, then makes the first two calls once, so that their
 * first-time work falls outside the measurement. The benchmarks share that manager and the string
 * array, and depend on Setup having run.
 */
using BenchmarkDotNet.Attributes;
using Config;
using SolvaneMerge;

namespace Solvane.Bench;

/// <summary>
/// Table texts are converted on every screen refresh, and conditions are re-checked every frame
/// the screen is touched: a repeated conversion and a cached condition lookup must not allocate.
/// </summary>
[MemoryDiagnoser]
public class EconomyBenchmarks
{
    /// <summary>
    /// Only the conditions have rows; the other tables are empty rather than null, and the
    /// versioned ones report version 0.
    /// </summary>
    sealed class Tables : IEconomyTables
    {
        /// <summary>
        /// GetConditionConfigs hands out this same dictionary, so the rows Setup adds show through
        /// the interface.
        /// </summary>
        public readonly Dictionary<int, ConditionConfig> conditions = new();
        public IEnumerable<ObjBasicConfig> GetObjBasicConfigs() => [];
        public IEnumerable<ObjWallpaperConfig> GetObjWallpaperConfigs() => [];
        public IReadOnlyDictionary<int, ObjTokenConfig> GetObjTokenConfigs() => new Dictionary<int, ObjTokenConfig>();
        public IEnumerable<ObjCoinConfig> GetCoinConfigs() => [];
        public ObjItemConfig[] GetItemConfigs() => [];
        public IEnumerable<ObjPostCardConfig> GetObjPostCardConfigs() => [];
        public IEnumerable<ObjBuffConfig> GetObjBuffConfigs() => [];
        public IReadOnlyDictionary<int, RoleConfig> GetRoleConfigs() => new Dictionary<int, RoleConfig>();
        public IEnumerable<ObjDecoRewardConfig> GetObjDecoRewardConfigs() => [];
        public IReadOnlyDictionary<int, ObjRewardVipConfig> GetObjRewardVipConfigs() => new Dictionary<int, ObjRewardVipConfig>();
        public IReadOnlyDictionary<int, ProfileDeco> GetProfileDecoConfigs() => new Dictionary<int, ProfileDeco>();
        public IEnumerable<ObjCardPack> GetCardPackConfigs() => [];
        public IEnumerable<ObjCard> GetCardConfigs() => [];
        public IEnumerable<ObjCardJoker> GetCardJokerConfigs() => [];
        public IEnumerable<ObjCareerConfig> GetObjCareerConfigs() => [];
        public IEnumerable<ObjMergeItemConfig> GetObjMergeItemConfigs(int targetVersion, out int realVersion) { realVersion = 0; return []; }
        public IEnumerable<MergeOrderConfig> GetMergeOrderConfigs(int targetVersion, out int realVersion) { realVersion = 0; return []; }
        public IReadOnlyDictionary<int, ConditionConfig> GetConditionConfigs() => conditions;
        public IReadOnlyList<FeatureUnlock> GetFeatureUnlockConfigs() => [];
    }

    /// <summary>
    /// These texts hold the ids 1 to 4, the very rows Setup's loop creates, so change both
    /// together.
    /// </summary>
    readonly string[] mStrings = ["1&2&3", "4"];
    ConditionMan mConditions = null!;

    [GlobalSetup]
    public void Setup()
    {
        var tables = new Tables();
        for (int id = 1; id <= 4; id++)
        {
            var row = new ConditionConfig { Id = id, Cond = ConditionType.CondLevel };
            row.Params.Add(1);
            tables.conditions[id] = row;
        }
        // Each manager takes the ones before it, and the rows are filled in before OnConfigLoaded
        // is called.
        var objects = new ObjectMan(tables);
        var coins = new CoinMan(objects) { tracker = new NoEconomyTracker() };
        mConditions = new ConditionMan(tables, coins, new DefaultConditionGameState());
        mConditions.OnConfigLoaded();
        // Has to be the same text as in the benchmark, or the first measured call would be the
        // first conversion of its text.
        StringConverterExt.ConvertToRewardConfig("12000001:5");
        mConditions.CheckConditionForConfig(mStrings, out _);
    }

    /// <summary>
    /// A null result would throw here and fail the benchmark rather than time an unconverted text.
    /// </summary>
    [Benchmark]
    public int RepeatedRewardConversion() => StringConverterExt.ConvertToRewardConfig("12000001:5")!.Count;

    [Benchmark]
    public bool CachedConditionStrings() => mConditions.CheckConditionForConfig(mStrings, out _);

    /// <summary>
    /// Works on the manager as Setup's check of both strings left it.
    /// </summary>
    [Benchmark]
    public void RecheckOfTrackedConditions() => mConditions.OnPushShopRefresh();
}
