// Stand-in design-table rows used until the generated table messages are available.
// Property names and collection shapes follow the generated classes, so switching is a
// matter of deleting this file.
namespace Config;

public enum SkillType { None = 0, NoCd = 1, InstantOutput = 2, Degrade = 3, TimeSkip = 4, SkillDustClear = 5, Tesla = 6, Upgrade = 7, SandGlass = 8 }

public enum FeatureEntry { None = 0, FeatureBag = 7, FeatureSeasonEvent = 40, FeaturePvpEvent = 63 }

public sealed class ObjBasicConfig { public int Id { get; set; } public string Name { get; set; } = ""; public string Icon { get; set; } = ""; }

/// <summary>
/// Loading a saved item whose type has no row here and is no card pack throws
/// MergeDeserializeException, so dropping a row makes saves that name it unreadable.
/// </summary>
public sealed class ObjMergeItemConfig
{
    public int ConfigVersion { get; set; }
    public int Id { get; set; }
    public int BoardId { get; set; }
    /// <summary>
    /// SortRewardList moves these items ahead of the others, keeping the order inside both groups;
    /// an item without a row sorts as not top.
    /// </summary>
    public bool IsTop { get; set; }
    public List<int> MergeGrid { get; } = new();
    public int SellPrice { get; set; }
    public int Point { get; set; }
    public int BubblePrice { get; set; }
    public int UnlockPrice { get; set; }
}

public sealed class MergeItemCategoryConfig
{
    public int ConfigVersion { get; set; }
    public int Id { get; set; }
    public List<int> Progress { get; } = new();
    public int MergeStyle { get; set; }
}

public sealed class MergeRuleConfig { public int Id { get; set; } public int TargetId { get; set; } }

/// <summary>
/// ProducerOutput serves these entries in list order through a counter kept per category in the
/// global data, so producers of one category advance it together. With 3 entries, indexes 0 to 2
/// come from here and index 3 falls through to the shuffled list.
/// </summary>
public sealed class MergeFixedOutputConfig { public int CategoryId { get; set; } public List<int> FixedOutputs { get; } = new(); }

public sealed class ComMergeTapSourceConfig
{
    public int ConfigVersion { get; set; }
    public int Id { get; set; }
    public int EnergyCost { get; set; }
    /// <summary>
    /// Dealt as a shuffled bag, so repeating an id raises its share: 5, 5, 7 gives two 5s and one 7
    /// in each round of three.
    /// </summary>
    public List<int> Outputs { get; } = new();
    public int OutputTime { get; set; }
    public int ReviveTime { get; set; }
    public int FirstOutputTime { get; set; }
    public int ReviveCount { get; set; }
    public int OutputCount { get; set; }
    public int LimitCount { get; set; }
    public int StageCount { get; set; }
    public int SpeedCost { get; set; }
}

public sealed class ComMergeAutoSourceConfig
{
    public int Id { get; set; }
    /// <summary>
    /// GetRandomListForId falls back to this list when the template has no tap row, which lets
    /// loading restore the saved bag of an auto source although it asks for the tap kind.
    /// </summary>
    public List<int> Outputs { get; } = new();
    public int OutputTime { get; set; }
    public int FirstOutputTime { get; set; }
    public int Limit { get; set; }
    public int AutoVanishTime { get; set; }
    public int SpeedCost { get; set; }
}

public sealed class ComMergeChestConfig
{
    public int ConfigVersion { get; set; }
    public int Id { get; set; }
    public int WaitTime { get; set; }
    /// <summary>
    /// Loading lowers a saved used count that reaches a positive capacity to one below it, so 5 of
    /// 5 comes back as 4; zero skips that cap.
    /// </summary>
    public int Capacity { get; set; }
    public List<int> Outputs { get; } = new();
    public bool Frozen { get; set; }
    public int EnergyCost { get; set; }
    public int SpeedCost { get; set; }
}

public sealed class ComMergeEatSourceConfig
{
    public int Id { get; set; }
    public int EnergyCost { get; set; }
    public List<int> Outputs { get; } = new();
    public int EatTime { get; set; }
    public int LimitCount { get; set; }
    /// <summary>
    /// The number of entries sets how many groups GetInterlaceRandomForId rotates through, each
    /// with weight 1: three entries are picked 0, 1, 2, then 0 again.
    /// </summary>
    public List<string> Eat { get; } = new();
    public List<string> FixedEat { get; } = new();
    public List<int> Weight { get; } = new();
    public int SpeedCost { get; set; }
    public string EatingIcon { get; set; } = "";
    public string OuputIcon { get; set; } = "";
}

/// <summary>
/// Shares the ComEatingSource sub-message with the eat source; on an item with both components only
/// the eat source writes it, but both read it.
/// </summary>
public sealed class ComMergeEatConfig
{
    public int Id { get; set; }
    public List<string> Eat { get; } = new();
    public List<int> Weight { get; } = new();
    public List<int> FixedEat { get; } = new();
    public List<int> Changeid { get; } = new();
}

public sealed class ComMergeDyingConfig
{
    public int Id { get; set; }
    public int DieTime { get; set; }
    public bool AutoDie { get; set; }
    public List<int> CreateItem { get; } = new();
    public int SpeedCost { get; set; }
}

public sealed class ComMergeBoxConfig
{
    public int Id { get; set; }
    public List<int> Outputs { get; } = new();
    public int EnergyCost { get; set; }
    public List<int> Display { get; } = new();
}

public sealed class ComMergeSkillConfig
{
    public int Id { get; set; }
    public SkillType Type { get; set; }
    public List<int> Params { get; } = new();
    public List<int> Param2 { get; } = new();
}

/// <summary>
/// UseBonusItem begins a reward only for a positive count; otherwise the item is still removed and
/// the claim carries a null reward.
/// </summary>
public sealed class ComMergeBonusConfig { public int Id { get; set; } public int BonusId { get; set; } public int BonusCount { get; set; } }

public sealed class ComMergeFeatureConfig { public int Id { get; set; } public FeatureEntry Feature { get; set; } public int IntParam { get; set; } }

public sealed class ComMergeTimeSkipConfig { public int Id { get; set; } }

public sealed class MergeCloudConfig
{
    public int BoardId { get; set; }
    /// <summary>
    /// Selects bit (id − 1) mod 32 of the removed-cloud mask, so ids 1 and 33 share a bit; ids of
    /// zero or less have none.
    /// </summary>
    public int CloudId { get; set; }
    /// <summary>
    /// Holds x, y, width and height, with x and y counted from 1: 3, 2, 2, 1 covers columns 2 and 3
    /// of row 1 counted from 0. Missing entries read as 0.
    /// </summary>
    public List<int> Rect { get; } = new();
    public int UnlockLevel { get; set; }
}

public sealed class MergeGridAreaConfig
{
    public int BoardId { get; set; }
    public int AreaId { get; set; }
    /// <summary>
    /// Holds x, y and width, counted from 0 unlike a cloud's Rect; a width below 1 becomes 1.
    /// </summary>
    public List<int> Shape { get; } = new();
    public int GridId { get; set; }
    /// <summary>
    /// Sets the height by rounding up and cuts the last row short: 7 cells at width 3 make 3 rows,
    /// the last with one cell.
    /// </summary>
    public int GridCount { get; set; }
}

public sealed class GlobalConfig
{
    public int BubbleDeadItem { get; set; }
    public int FreeRechargeTimes { get; set; }
    public int FreeSpeedUpTimes { get; set; }
    public int InventoryInitCap { get; set; }
}
