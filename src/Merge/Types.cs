namespace Merge;

/// <summary>Component kinds; the value is also the bit of the kind in a saved item's component mask.</summary>
public enum ItemComponentType
{
    Merge = 0, AutoSouce = 1, ClickSouce = 2, Chest = 3, Bonus = 4, Bubble = 5, Dying = 6, TimeSkipper = 7,
    Box = 8, FrozenOverride = 9, Skill = 10, FeatureEntry = 11, EatSource = 12, Eat = 13, Activity = 14,
    /// <summary>Number of kinds; no component.</summary>
    Count = 15,
}

/// <summary>Why an item left the board. <c>Order</c>, <c>Common</c>, <c>Eat</c> and <c>Bonus</c> have fixed
/// numbers; the others are numbered here in their listed order.</summary>
public enum ItemDeadType { None = 0, Order = 1, Common = 2, ClickOut = 3, Eat = 4, Event = 5, Bonus = 6, BubbleUnlease = 7, BubbleTimeout = 8 }

/// <summary>World item events. Values 1 to 4 and 7 are this model's own.</summary>
public enum ItemEventType
{
    ItemEventSpeedUp = 0,
    /// <summary>A producing item was used (tapped, opened).</summary>
    ItemEventUse = 1,
    /// <summary>A chest finished its opening wait.</summary>
    ItemEventChestOpen = 2,
    ItemBubbleBreak = 5,
    ItemBubbleUnleash = 6,
    ItemEventRewardListOut = 8,
}

public enum ItemUseState { Success = 0, UnknownError = 1, CoolingDown = 2, NotEnoughSpace = 3, NotEnoughSpaceForDying = 4, NotEnoughEnergy = 5 }

public enum MergeState
{
    CanMerge = 0,
    HasBubble = 1,
    TeslaInUse = 1,
    /// <summary>The source and target are of different kinds.</summary>
    NotSame = 2,
    GridNotAllowed = 3,
    Unknown = 4,
}

public enum MoveState { CanMove = 0, Unknown = 1, GridNotAllowed = 2, Inactive = 3 }

public enum UserMergeOperation { DoubleClickItem = 0, CenterInfoButton = 1 }

public enum CloudType { ConfiguredCloud = 0 }

/// <summary>Currencies the model spends or pays.</summary>
public enum MergeCurrency { Gem = 1, MergeCoin = 5 }

/// <summary>A board cell (column from the left, row from the top).</summary>
public readonly record struct Coord(int col, int row)
{
    public static readonly Coord None = new(-1, -1);
    public override string ToString() => $"({col},{row})";
}

/// <summary>A cell rectangle, cells counted from 0.</summary>
public readonly record struct CellRect(int x, int y, int width, int height)
{
    public bool Contains(int col, int row) => col >= x && col < x + width && row >= y && row < y + height;
}

public readonly struct ItemConsumeRequest
{
    public readonly int itemId;
    public readonly int itemCount;
    public ItemConsumeRequest(int itemId, int itemCount) { this.itemId = itemId; this.itemCount = itemCount; }
}

/// <summary>How an item came to the board.</summary>
public readonly struct ItemSpawnContext
{
    public enum SpawnType { None = 0, TapSource = 1, TapSourceDead = 2, AutoSource = 3, DyingItemDead = 4, RewardList = 5, Undo = 6, Bubble = 7, Degrade = 8, Eat = 9, Cheat = 10, Upgrade = 11 }

    public readonly Item? spawner;
    public readonly Item? from1;
    public readonly string spawnType;
    public readonly SpawnType type;

    public ItemSpawnContext(SpawnType type, Item? spawner = null, Item? from1 = null, string? spawnType = null)
    {
        this.type = type; this.spawner = spawner; this.from1 = from1; this.spawnType = spawnType ?? type.ToString();
    }

    public static ItemSpawnContext CreateWithType(SpawnType type) => new(type);
}

/// <summary>
/// A reward the model hands to the game: an object id and a count with its reason. The game's
/// port answers with its own reward commit (which implements this), so the view can fly and
/// commit the very entry the model began.
/// </summary>
public interface IRewardCommit
{
    int objId { get; }
    int count { get; }
    GameAction reason { get; }
}

/// <summary>A plain reward value, for ports that keep no commit of their own (tests, tools).</summary>
public sealed class RewardGrant : IRewardCommit
{
    public int objId { get; }
    public int count { get; }
    public GameAction reason { get; }
    public RewardGrant(int objId, int count, GameAction reason) { this.objId = objId; this.count = count; this.reason = reason; }
    public override string ToString() => $"{objId}:{count} ({reason})";
}

/// <summary>Options of one world.</summary>
public sealed class MergeWorldParam
{
    public bool giftboxUsable { get; set; } = true;
    public string dataTrackName { get; set; } = "";
}
