namespace SolvaneMerge;


/// <summary>
/// One bit per object table in which an id has a row; an id's mask is the OR of its tables' bits.
/// Several bits are kept for old tables that feed no mask any more, so tests of them stay false.
/// </summary>
[Flags]
public enum ObjConfigType
{
    None = 0,
    Basic = 1,
    Deco = 2,
    HomeItem = 4,
    RolePart = 8,
    Wallpaper = 16,
    Floor = 32,
    Island = 64,
    Pose = 128,
    Role = 256,
    Coin = 512,
    Item = 1024,
    Career = 2048,
    PetView = 4096,
    MergeItem = 8192,
    ItemPack = 16384,
    PostCard = 32768,
    Buff = 65536,
    AvatarFrame = 131072,
    DecoReward = 262144,
    RewardVip = 524288,
    ProfileDeco = 1048576,
    ActivityToken = 2097152,
    CardPack = 4194304,
    Card = 8388608,
    CardJoker = 16777216,
}

/// <summary>Where the items of a reward are placed in a merge world's reward list.</summary>
[Flags]
public enum RewardFlags
{
    None = 0,
    IsUseIAP = 1,
    IsEventPriority = 2,
    /// <summary>Either bit puts the items first in the reward list.</summary>
    _IsPriority = 3,
}

/// <summary>Game events that conditions of the event kind test.</summary>
public enum ConditionEventType
{
    None = 0,
    UseEnergyWhenNoEnergy = 1,
}

/// <summary>
/// The reward context a batch of grants runs in: the merge world that receives merge items whose
/// rows name no board, and whether the batch is shown silently (carried, not read, by the rewards).
/// </summary>
public readonly record struct RewardContext(Merge.MergeWorld? targetWorld, bool silently)
{
    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "world:{0}, silently:{1}", targetWorld == null ? "null" : targetWorld.dataTrackName, silently);
}

/// <summary>The sound event played when a reward's icons start to fly.</summary>
public readonly record struct RewardFlySound(string startSndEvent);
