/*
 * Separates readers of configuration rows, such as FeatureUnlockMan, from where the rows are
 * stored; the partial declaration adds no bodies, so a getter added or changed here needs a
 * matching member in ConfigMan or the build breaks.
 */
using Config;

namespace SolvaneMerge;

/// <summary>
/// The typed table getters the economy reads. The configuration manager serves them from the
/// table store; tests serve rows built in memory.
/// </summary>
public interface IEconomyTables
{
    IEnumerable<ObjBasicConfig> GetObjBasicConfigs();
    IEnumerable<ObjWallpaperConfig> GetObjWallpaperConfigs();
    IReadOnlyDictionary<int, ObjTokenConfig> GetObjTokenConfigs();
    IEnumerable<ObjCoinConfig> GetCoinConfigs();
    ObjItemConfig[] GetItemConfigs();
    IEnumerable<ObjPostCardConfig> GetObjPostCardConfigs();
    IEnumerable<ObjBuffConfig> GetObjBuffConfigs();
    IReadOnlyDictionary<int, RoleConfig> GetRoleConfigs();
    IEnumerable<ObjDecoRewardConfig> GetObjDecoRewardConfigs();
    IReadOnlyDictionary<int, ObjRewardVipConfig> GetObjRewardVipConfigs();
    IReadOnlyDictionary<int, ProfileDeco> GetProfileDecoConfigs();
    IEnumerable<ObjCardPack> GetCardPackConfigs();
    IEnumerable<ObjCard> GetCardConfigs();
    IEnumerable<ObjCardJoker> GetCardJokerConfigs();
    IEnumerable<ObjCareerConfig> GetObjCareerConfigs();
    /// <summary>
    /// The rows come with a version in realVersion, which callers should read rather than assume it
    /// equals targetVersion.
    /// </summary>
    IEnumerable<ObjMergeItemConfig> GetObjMergeItemConfigs(int targetVersion, out int realVersion);
    IEnumerable<MergeOrderConfig> GetMergeOrderConfigs(int targetVersion, out int realVersion);
    IReadOnlyDictionary<int, ConditionConfig> GetConditionConfigs();
    /// <summary>
    /// List order matters: FeatureUnlockMan keeps an entry's first row and only warns about later
    /// ones, so rows at levels 5 then 8 unlock at 5.
    /// </summary>
    IReadOnlyList<FeatureUnlock> GetFeatureUnlockConfigs();
}

public partial class ConfigMan : IEconomyTables { }
