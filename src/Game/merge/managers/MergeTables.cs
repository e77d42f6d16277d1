/*
 * Declares the design tables the merge managers read, so that they depend on this interface and
 * not on where the rows come from. MergeServices carries the instance as its tables property;
 * MergeLevelMan, for one, searches it for the next level and WallpaperMan builds its listings from
 * it. A member with a body, as the island table has, is optional for an implementer, while one
 * without a body must be supplied.
 */
using Config;

namespace SolvaneMerge;

/// <summary>The design tables the merge managers read. The configuration manager serves them from the
/// table store; tests serve rows built in memory.</summary>
public interface IMergeTables
{
    /// <summary>
    /// May return null; MergeServices.global then falls back to one empty GlobalConfig and logs a
    /// single warning.
    /// </summary>
    GlobalConfig? GetGlobalConfig();
    IReadOnlyDictionary<int, MergeBoardConfig> GetMergeBoardConfigs();
    /// <summary>The island of each board; none where no island table is served.</summary>
    IReadOnlyDictionary<int, IslandBoardConfig> GetIslandBoardConfigs() => new Dictionary<int, IslandBoardConfig>();
    IReadOnlyDictionary<int, MergeBoardGrpConfig> GetMergeBoardGrpConfigs();
    IReadOnlyList<MergeCloudConfig> GetMergeCloudConfigs();
    IEnumerable<MergeGridConfig> GetMergeGridConfigs();
    IReadOnlyList<MergeGridAreaConfig> GetMergeGridAreaConfigs();
    IReadOnlyList<InventoryUnlockConfig> GetInventoryUnlockConfigs();
    /// <summary>
    /// MergeLevelMan takes the first row whose Level matches, so rows need no order, but a
    /// duplicate level's later row is ignored.
    /// </summary>
    IReadOnlyList<MergeLevelConfig> GetMergeLevelConfigs();
    IEnumerable<ObjWallpaperConfig> GetObjWallpaperConfigs();

    IEnumerable<ComMergeAutoSourceConfig> GetComMergeAutoSourceConfigs();
    IEnumerable<ComMergeBonusConfig> GetComMergeBonusConfigs();
    IEnumerable<ComMergeDyingConfig> GetComMergeDyingConfigs();
    IEnumerable<ComMergeEatSourceConfig> GetComMergeEatSourceConfigs();
    IEnumerable<ComMergeTimeSkipConfig> GetComMergeTimeSkipConfigs();
    IEnumerable<ComMergeBoxConfig> GetComMergeBoxConfigs();
    IEnumerable<ComMergeSkillConfig> GetComMergeSkillConfigs();
    IEnumerable<ComMergeFeatureConfig> GetComMergeFeatureConfigs();
    IEnumerable<ComMergeEatConfig> GetComMergeEatConfigs();
    IReadOnlyList<MergeFixedOutputConfig> GetMergeFixedOutputConfigs();
    IEnumerable<MergeRuleConfig> GetMergeRuleConfigs();
    IReadOnlyList<BubbleSpawnConfig> GetBubbleSpawnConfigs();
    IReadOnlyDictionary<int, GalleryCategoryConfig> GetGalleryCategoryConfigs();

    /// <summary>
    /// This read and the three below must set realVersion, which the signature lets differ from
    /// targetVersion, so callers should go by the returned value.
    /// </summary>
    IEnumerable<ObjMergeItemConfig> GetObjMergeItemConfigs(int targetVersion, out int realVersion);
    IEnumerable<ComMergeChestConfig> GetComMergeChestConfigs(int targetVersion, out int realVersion);
    IEnumerable<ComMergeTapSourceConfig> GetComMergeClickSourceConfigs(int targetVersion, out int realVersion);
    IEnumerable<MergeItemCategoryConfig> GetMergeCategoryConfigs(int targetVersion, out int realVersion);
}

public partial class ConfigMan : IMergeTables { }
