/*
 * Builds the stored archives that the upgrade, repair and kept-aside tests start from. Stored()
 * puts a World() in the main board, the timed events and activity event 900, and each world holds
 * three items from TimedItem(). The values are fixed, and tests rely on them: counters of 7,
 * inventory ids 2 and 3, event id 900.
 */
using Gamekitdata;
using GameNet;
using Google.Protobuf;

namespace Solvane.Game.Tests.Archive;

/// <summary>Archives as older builds wrote them, passed through the wire like a received one.</summary>
public static class OldArchives
{
    /// <summary>
    /// Unix time in seconds. It has to be a const because InlineData attributes compute start times
    /// from it.
    /// </summary>
    public const long LastActive = 1_700_000_000;

    /// <summary>An item carrying every timer in its start-time form.</summary>
    public static MergeItem TimedItem(int id, long start) => new()
    {
        Id = id, Tid = 12000100 + id, X = id, Y = 0, Com = (1u << 1) | (1u << 2) | (1u << 5) | (1u << 6),
        ComAutoSource = new ComAutoSource { OutputCounter = 7, Start = start, ItemCount = 1 },
        ComClickSource = new ComClickSource { OutputCounter = 7, OutputStart = start, ReviveCounter = 7, ReviveStart = start, Item = 2 },
        ComBubble = new ComBubble { Life = 7, Start = start },
        ComDying = new ComDying { Life = 7, Start = start },
    };

    /// <summary>
    /// LastItemId 9 lies above the item ids 1 to 3, and the inventory is in the flat form used
    /// before bags.
    /// </summary>
    public static GameNet.Merge World(int boardId, long start) => new()
    {
        LastActiveTime = LastActive,
        BoardId = boardId,
        LastItemId = 9,
        InvCapacity = 4,
        InvItems = { 2, 3 },
        Items = { TimedItem(1, start), TimedItem(2, start), TimedItem(3, start) },
    };

    /// <summary>A stored archive of the given version with all three kinds of world.</summary>
    public static User Stored(int version, long start = LastActive - 30)
    {
        // The version is only a stamp: the content has the old form even for version 10, so
        // callers adapt it where that matters.
        var archive = new User
        {
            Uid = 77,
            Version = version,
            PlayerBaseData = new PlayerBaseData { Level = 3 },
            PlayerSocialData = new PlayerSocialData(),
            PlayerGeneralData = new PlayerGeneralData(),
            PlayerGameData = new PlayerGameData
            {
                EnergyInfo = new EnergyInfo { Energy = 55, LastAddEnergy = 12 },
                SchoolData = new SchoolData { Merge = World(0, start) },
                TimedEvents = new TimedEvents { ActiveEventId = 4, Merge = World(0, start) },
                ActivityData = { new ActivityEvent { ActiveId = 900, Merge = World(18, start) } },
            },
            PlayerCommercialData = new PlayerCommercialData
            {
                PushShop = new PushShop
                {
                    TimeLimitShop = new PushShopProviderData { CdIndex = 2, Goods = { new PushShopGoods { Id = 5, DeadTime = 99 } } },
                    IceBreakingShop = new PushShopProviderData { LastAddTime = 44 },
                },
            },
        };
        // Each call returns freshly parsed objects, so a test may change its archive freely.
        return User.Parser.ParseFrom(archive.ToByteArray());
    }
}
