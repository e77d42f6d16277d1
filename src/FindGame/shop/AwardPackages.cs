
namespace Solvane.FindGame;

/// <summary>The find game's item ids of the player's resources; any other id is an item of the bag.</summary>
public static class FindItems
{
    public const int Gold = 10000001, Stamina = 10000002, AdTicket = 10000003, Hint = 10000005, Diamond = 10000006;
}

/// <summary>One award: an item id and a count.</summary>
public readonly record struct AwardItemCount(int itemId, int count);

/// <summary>The player's bag: item counts by id in the player record.</summary>
public static class Bag
{
    public static int GetItemCount(PlayerProfile? profile, int itemId) =>
        (int)Math.Clamp(BagManager.Whole(profile?.itemMap[itemId.ToString(System.Globalization.CultureInfo.InvariantCulture)]), int.MinValue, int.MaxValue);

    public static void Add(PlayerProfile profile, int itemId, int count)
    {
        profile.itemMap[itemId.ToString(System.Globalization.CultureInfo.InvariantCulture)] = GetItemCount(profile, itemId) + count;
        profile.DirtyData();
    }
}
