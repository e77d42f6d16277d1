namespace SolvaneMerge.Tests.Events;

/// <summary>
/// A reward of the events' experience (item 43): counted, it is drawn as the bonus item of its count, so a list that
/// shows each reward by the item's own icon is told apart from one that draws it by count.
/// </summary>
internal static class EventExpReward
{
    public const int Count = 5;
    public const string Reward = "43:5";

    /// <summary>Item 43's own icon, having made sure that its icon for <see cref="Count"/> is another picture.</summary>
    public static (string? group, string? asset) OwnIcon(Game game)
    {
        var own = StringConverterExt.ConvertToAssetConfig(game.GetManager<ObjectMan>().GetBasicConfig(Constant.kEventExpObjId)!.Icon)!;
        var byCount = game.GetManager<RewardMan>()!.GetRewardIcon(Constant.kEventExpObjId, Count)!;
        Assert.NotEqual((own.Group, own.Asset), (byCount.Group, byCount.Asset));
        return (own.Group, own.Asset);
    }

    public static (string? group, string? asset) Shown(UIImageRes? icon) => (icon?.group, icon?.asset);
}
