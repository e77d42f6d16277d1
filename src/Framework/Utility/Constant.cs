/// <summary>Reward object ids shared by the game.</summary>
public static class Constant
{
    public const int kMergeExpObjId = 30;
    public const int kMergeEnergyObjId = 31;
    public const int kMergeEnergyForEventObjId = 32;
    /// <summary>Infinite energy; its count is seconds.</summary>
    public const int kMergeInfinateEnergyObjId = 40;
    /// <summary>Merge item type ids lie above this.</summary>
    public const int kMergeItemIdBase = 12_000_000;
}
