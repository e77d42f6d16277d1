/*
 * Measures how long a large player archive takes to save and load, and how much memory that
 * allocates, each beside the plain Protobuf work it includes. Setup builds one archive through
 * LargeArchive.Build and keeps it as an object for the save benchmarks and as bytes for the load
 * benchmarks, so none of the building is timed. LargeArchive assembles the User from one helper
 * per section, and those helpers share World, Item, Track and Fill for the nested parts. Its
 * values come from loop counters and a fixed Now, so a change to any count or id changes the work
 * measured and breaks comparison with earlier results.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Gamekitdata;
using GameNet;
using Google.Protobuf;
using SolvaneMerge;

namespace Solvane.Bench;

/// <summary>
/// Saving and loading a large player archive — a full main board, every live event with its
/// own board, tracks and shops, every shop record filled — through the archive checks,
/// beside the bare Google.Protobuf write and parse of the same archive. A save should stay
/// well under 5 ms.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ArchiveBenchmarks
{
    /// <summary>
    /// The object that both save benchmarks write. The load benchmarks leave it alone and parse
    /// from the byte arrays instead.
    /// </summary>
    private User mArchive = null!;
    private byte[] mBytes = null!;
    /// <summary>
    /// Holds the same content as mBytes except for the Version field, so the two load benchmarks
    /// that run the checks can be compared directly.
    /// </summary>
    private byte[] mVersion8Bytes = null!;
    private readonly ArchiveKeptAside mKept = new();

    /// <summary>
    /// BenchmarkDotNet runs this once before the measured iterations and leaves it out of the
    /// timings.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        mArchive = LargeArchive.Build();
        mBytes = mArchive.ToByteArray();
        // Clone makes a deep copy, so setting the version to 8 leaves mArchive at
        // ArchiveUpgrade.CurrentVersion for the save benchmarks.
        var old = mArchive.Clone();
        old.Version = 8;
        mVersion8Bytes = old.ToByteArray();
        // BenchmarkDotNet reads the output of the process it starts, and a line that begins with
        // // passes there as a comment and not as a measurement.
        Console.WriteLine($"// archive: {mBytes.Length} bytes");
    }

    /// <summary>
    /// BenchmarkDotNet accepts one baseline per group. Save and Load each have one, which works
    /// because the class groups its results by category. The array is returned so that the
    /// serialization cannot be optimized away.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Save")]
    public byte[] Save_Bare() => mArchive.ToByteArray();

    /// <summary>
    /// The gap to Save_Bare is the cost of PrepareForWrite. Every invocation hands over the same
    /// mArchive and mKept, so anything the call changes in them is still there for the next one.
    /// </summary>
    [Benchmark, BenchmarkCategory("Save")]
    public byte[] Save()
    {
        // Must come before ToByteArray, because the bytes hold only what the archive contains at
        // that moment.
        ArchiveIntegrity.PrepareForWrite(mArchive, mKept, GameArchiveLog.Instance);
        return mArchive.ToByteArray();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Load")]
    public User Load_Bare() => User.Parser.ParseFrom(mBytes);

    /// <summary>
    /// Parses inside the measured method so that each invocation gives PrepareForSet a fresh User,
    /// never one that an earlier invocation has already been through. The parse is therefore part
    /// of the time, and Load_Bare is what to subtract.
    /// </summary>
    [Benchmark, BenchmarkCategory("Load")]
    public User Load()
    {
        var user = User.Parser.ParseFrom(mBytes);
        ArchiveIntegrity.PrepareForSet(user, isNewUser: false, PermissiveArchiveCatalog.Instance, mKept, GameArchiveLog.Instance);
        return user;
    }

    /// <summary>
    /// Follows the same steps as Load on bytes marked version 8, so a difference from Load comes
    /// from how PrepareForSet treats that version number and not from the size of the content.
    /// </summary>
    [Benchmark, BenchmarkCategory("Load")]
    public User Load_Version8()
    {
        var user = User.Parser.ParseFrom(mVersion8Bytes);
        ArchiveIntegrity.PrepareForSet(user, isNewUser: false, PermissiveArchiveCatalog.Instance, mKept, GameArchiveLog.Instance);
        return user;
    }
}

/// <summary>A sound archive of a long-playing player, every holder filled.</summary>
public static class LargeArchive
{
    /// <summary>
    /// A fixed time in seconds that stands in for the clock, so the archive does not drift from run
    /// to run. Other times are offsets from it: Now - 86_400 is one day earlier.
    /// </summary>
    private const long Now = 1_760_000_000;

    public static User Build()
    {
        var user = new User
        {
            Uid = 9_876_543_210,
            Version = ArchiveUpgrade.CurrentVersion,
            LastSync = Now - 5,
            LastUpdate = Now,
            PlayerBaseData = BaseData(),
            PlayerSocialData = new PlayerSocialData
            {
                InvitationReadTs = Now - 86_400, GiftReceiveLimitTs = Now - 3_600, GiftReceiveCount = 40,
                BindSocialClaimed = true,
            },
            PlayerGeneralData = GeneralData(),
            PlayerCommercialData = CommercialData(),
            PlayerGameData = GameData(),
        };
        // The lists are filled after the initializer because their entries are computed: here 50
        // ids, from 1,000,000 to 1,000,049.
        for (int i = 0; i < 50; i++)
            user.PlayerSocialData.ReadList.Add(1_000_000UL + (ulong)i);
        Fill(user.PlayerSocialData.ProfileUnlock, 8);
        return user;
    }

    private static PlayerBaseData BaseData()
    {
        // The day fields agree with Now: 1,760,000,000 / 86,400 is 20,370.37, hence day 20_370
        // here and in the shop and daily task data. If Now moves to another day, these literals
        // have to move with it.
        var b = new PlayerBaseData
        {
            Name = "Player of the long run", Avatar = "120005:120104", Level = 58, Exp = 1_234, FinishOrderCount = 940,
            EnergyInfo = new EnergyInfo
            {
                Energy = 87, LastAddEnergy = Now - 90, EnergyPurchaseCount = 2, EnergyPurchaseDay = 20_370,
                FreeSlotsDay = 20_370, FreeSlotsState = { GoodsState.Claimed, GoodsState.Missed, GoodsState.CanClaim, GoodsState.NotStart },
                InfiniteEndTime = Now + 1_800,
            },
        };
        for (int c = 1; c <= 24; c++)
            b.Coins[c] = c * 1_117;
        for (int g = 0; g < 40; g++)
            b.Groups.Add(1 + g % 3);
        return b;
    }

    private static PlayerGeneralData GeneralData()
    {
        var words = new List<ulong>();
        // Takes every third id, 1, 4, 7 up to 400, which makes 134 ids. The bitmap thus has gaps
        // over its whole range and is not one solid run of bits.
        for (int g = 1; g <= 400; g += 3)
            IdBitmap.Add(words, IdBitmapBase.Tutorial, g, GameArchiveLog.Instance);
        var general = new PlayerGeneralData
        {
            PlayDay = 412, PlayDayTs = Now - 20_000, ActiveSeconds = 320, Language = "en",
            Tutorial = IdBitmap.WriteTutorial(words),
            ClientStorage = new ClientStorageState(),
        };
        // Mixes two shapes of value: 20 of the 80 entries hold a short JSON text, and the other 60
        // a plain time written as digits.
        for (int i = 0; i < 80; i++)
            general.ClientStorage.Data[$"feature_key_{i}"] = i % 4 == 0 ? "{\"lpd\":12,\"c\":3,\"tc\":9,\"lp\":\"1760000000\"}" : (Now - i).ToString();
        return general;
    }

    private static PlayerCommercialData CommercialData()
    {
        // Two day counts appear side by side: RefreshDay uses the calendar day 20_370, while
        // Ad.Day and ManualyRefreshDay use 412, the PlayDay set in GeneralData.
        var c = new PlayerCommercialData
        {
            Ad = new Ad { WatchCount = 6, Day = 412 },
            ShopBox = new ShopBox(),
            ShopDailyDeal = new ShopDailyDeal { RefreshDay = 20_370, Read = true },
            ShopFlashSale = new ShopFlashSale { RefreshTime = Now - 3_000, Read = true, ManualyRefreshDay = 412, ManualyRefreshCount = 2 },
            PushShop = new PushShop { Tag = 3 },
            IsFollowCommunity = true,
            AdsEnergyData = Ads(), AdsBannerData = Ads(), AdsFindHintData = Ads(), AdsRandomResData = Ads(),
            TotalIAPCent = 129_900, FirstPurchase = 3, AdFreeCard = 4,
            StarterPackShop = new StarterPackShop { CurPackId = 3, PackStartTime = Now - 7_000, Expired = true },
            NewUserFlashSaleData = new NewUserFlashSale { ActiveTime = Now - 900_000, HasShowed = true, HasBought = true },
            CustomGiftData = new CustomGift { CurActiveRTag = 2, ActiveTime = Now - 3_600, DeactiveTime = Now + 80_000, IsWaitFirstOpen = true },
        };
        for (int i = 0; i < 40; i++)
            c.ShopBox.Items.Add(new ShopBoxItem { Id = 1_000 + i, PurchaseCount = i % 5, Read = i % 2 == 0 });
        for (int i = 0; i < 12; i++)
            c.ShopDailyDeal.Items.Add(new ShopDailyDealItem { Id = 200 + i, PurchaseCount = i % 3 });
        for (int i = 0; i < 6; i++)
            c.ShopFlashSale.Items.Add(new ShopFlashSaleItem { Id = 300 + i, PurchaseCount = i % 2, PriceDelta = 80 - i });
        for (int type = 0; type < 3; type++)
        {
            var p = new PushShopProviderData { LastAddTime = Now - 600 * type, CdIndex = type };
            // The ids stay distinct across providers: type 0 gets 1 to 4, type 1 gets 11 to 14 and
            // type 2 gets 21 to 24. More than ten goods per provider would make them overlap.
            for (int g = 0; g < 4; g++)
                p.Goods.Add(new PushShopGoods { Id = 10 * type + g + 1, DeadTime = Now + 3_600 });
            c.PushShop.Providers[type] = p;
        }
        Fill(c.PushShop.PurchaseMark, 4);
        Fill(c.PushShop.ShowMark, 4);
        for (int g = 1; g <= 30; g++)
            c.PushShop.CancelLock[g] = (uint)(Now - g * 60);
        for (int v = 0; v < 2; v++)
        {
            var vip = new RewardVipData
            {
                Id = 3_003 + v, PurchaseTime = Now - 400_000, TimeZoneBias = 28_800, InstantRewardClaimed = true,
                ActivationTS = Now - 400_000, PurchaseCount = 5,
            };
            Fill(vip.ClaimState, 1);
            c.RewardVip.Add(vip);
        }
        for (int i = 0; i < 10; i++)
            c.Iapx2Record.Add($"com.solvane.merge.pack{i}");
        for (int i = 0; i < 3; i++)
            c.CustomGiftData.GoodsList.Add(new CustomGiftGoods
            {
                Id = 500 + i, BuyCount = 1, CustomRewardIds = { 7, 9, 11 }, LastBuyRewardInfo = { "7:2", "9:1", "11:5" },
            });
        return c;
    }

    private static BonusAds Ads() => new() { WatchCount = 3, LastWatchSeconds = Now - 1_200, IsOldUser = true };

    private static PlayerGameData GameData()
    {
        // Holds the two worlds with board id 0: the school world with 9 × 13 cells and the timed
        // event's with 7 × 9. The events added below bring their own.
        var g = new PlayerGameData
        {
            MergeGlobal = new MergeGlobal { FreeSpeedUpUsed = 3, FreeRechargeUsed = 5 },
            SchoolData = new SchoolData { Merge = World(boardId: 0, columns: 9, rows: 13, bagItems: 40, rewardItems: 20) },
            HandbookData = new HandbookData { Unread = true },
            DailyTaskData = new DailyTaskData { TaskDay = 20_370, VisitDay = 20_370 },
            TimedEvents = new TimedEvents
            {
                Merge = World(boardId: 0, columns: 7, rows: 9, bagItems: 10, rewardItems: 5),
                Exp = 3_400, StartTime = Now - 40_000, ActiveEventId = 12, ShopBox = new ShopBox(),
            },
            SurveyData = new SurveyData(),
            Day3TaskData = new Day3TaskData
            {
                CurrentActId = 4, TSStart = Now - 100_000, Track = Track(2), StartPlotPlayed = true, HasUnreadTask = true, LastTrackTab = 2,
            },
            WallpaperData = new WallpaperData { Active = 30_004, HasUnread = true },
            CardActivity = new CardActivity { TotalJoinCount = 6 },
        };
        var school = g.SchoolData;
        Fill(school.UnlockedArea, 2);
        Fill(school.CompletedTask, 40);
        Fill(school.RewardedArea, 2);
        for (int i = 0; i < 60; i++)
        {
            school.PlotProgress[100 + i] = 1 + i % 6;
            school.ShowedTask.Add(5_000 + i);
            school.DecoSlot[i + 1] = new GameNet.DecoSlotData { CurDecoId = 700 + i, OwnedDecoIds = { 700 + i, 800 + i, 900 + i } };
        }
        // Two maps of 200 entries under the same keys, 100 to 299, with small repeating values.
        for (int i = 0; i < 200; i++)
        {
            g.MergeGlobal.FixedOutputId[100 + i] = i % 7;
            g.MergeGlobal.CategoryShowCount[100 + i] = 1 + i % 9;
        }
        for (int i = 0; i < 30; i++)
            g.MergeGlobal.FixedEatId[400 + i] = i % 3;
        Fill(g.HandbookData.MergeItemUnlock, 300);
        Fill(g.HandbookData.MergeItemReward, 300);
        Fill(g.HandbookData.StudentUnlock, 2);
        Fill(g.HandbookData.StudentReward, 2);
        Fill(g.HandbookData.MergeItemCompleteReward, 4);
        Fill(g.HandbookData.AreaCompleteReward, 2);
        Fill(g.WallpaperData.UnlockMask, 1);
        for (int i = 0; i < 8; i++)
            g.DailyTaskData.ActiveTasks[60 + i] = i % 2 == 0;
        for (int i = 0; i < 20; i++)
        {
            g.Day3TaskData.TaskValues[900 + i] = i * 3;
            g.SurveyData.Record[i + 1] = 15;
            g.TimedEvents.ShopBox.Items.Add(new ShopBoxItem { Id = 40 + i, PurchaseCount = i % 4, Read = true });
        }
        // These three ids are also keys of TaskValues, which the loop above fills from 900 to 919.
        g.Day3TaskData.RewardedTask.Add(new[] { 900, 901, 902 });
        Fill(g.Day3TaskData.ActCompleteMask, 1);
        // Of these 25 events the 13 with an even index carry a full world, so this count weighs
        // more on the archive's size than most others.
        for (int i = 0; i < 25; i++)
            g.ActivityData.Add(Event(i));
        // The activity ids 7,000 to 7,005 match the ActiveId of the first six events, while the
        // map itself is keyed from 1 to 6. The first buff expires exactly at Now, the others at
        // steps of ten minutes after it.
        for (int i = 0; i < 6; i++)
        {
            g.MainBuff.Add(new BuffData { Tid = 50 + i, ExpireAt = Now + 600 * i });
            var ranking = new RankingState { ActivityId = 7_000 + i };
            ranking.Data[1] = new RankingTypeState { Value = 1_000 * i };
            ranking.Data[2] = new RankingTypeState { Value = 1_000 * i };
            ranking.Data[4] = new RankingTypeState { Value = 1_000 * i };
            g.RankingActivities[i + 1] = ranking;
        }
        for (int i = 0; i < 60; i++)
            g.ActivityRecord.Add(new RecordState { Id = 7_000 + i, State = 1 + i % 3 });
        for (int a = 0; a < 2; a++)
        {
            var album = new CardActivityInfo
            {
                CardLimitTempId = 3, TotalCostEnergy = 75_000, StartTotalIAP = 4_900, RecRewardGroupIds = { 1, 2, 3 },
            };
            // Each album gets 120 cards, so the two together add 240 map entries. Two in three
            // cards are marked as owned.
            for (int card = 0; card < 120; card++)
                album.CardInfoMap[10_000 + card] = new CardInfo { LimitId = card % 9, IsOwn = card % 3 != 0, IsNew = card % 2 == 0, OwnCount = card % 4 };
            for (int j = 0; j < 5; j++)
                album.CardJokerInfoList.Add(new CardJokerInfo { JokerId = 600 + j, JokerExpireTs = Now + 3_600 * j });
            g.CardActivity.CardActInfoMap[25_000 + a] = album;
        }
        return g;
    }

    private static GameNet.ActivityEvent Event(int i)
    {
        // An odd index leaves Merge null, which Protobuf treats as an unset field, so events
        // without a board are covered too. Board ids start at 18 and so never meet the 0 of the
        // main worlds.
        var ev = new GameNet.ActivityEvent
        {
            Merge = i % 2 == 0 ? World(boardId: 18 + i, columns: 7, rows: 9, bagItems: 8, rewardItems: 4) : null,
            Token = 300 + i, ActiveId = 7_000 + i, TSStart = Now - 200_000, TSUserStart = Now - 150_000, TSEnd = Now + 400_000,
            TSExtend = Now + 500_000, Phase = 60, MainTrack = Track(3), ShopTrack = Track(0), TaskLoop = 2,
            Sale = new ShopBox { TSRefresh = Now + 7_200 },
            Pack = new ShopDragonPack { Expired = { 1, 2, 3, 4 } },
            Area = new RecordState { Id = 12, State = 1 },
            HandlerParams = new RandomParam { Type = 2 },
        };
        // State cycles through 20, 276 and 532: the low byte stays 20 while the bits above it
        // count 0, 1, 2.
        for (int t = 0; t < 40; t++)
            ev.TaskState.Add(new RecordState { Id = 80_000 + t, State = 20 + 256 * (t % 3) });
        for (int k = 0; k < 12; k++)
            ev.AnyState.Add(new RecordState { Id = k, State = 1_000 + k });
        for (int s = 0; s < 15; s++)
        {
            ev.ShopState.Add(60_000 + s);
            ev.Sale.Items.Add(new ShopBoxItem { Id = 61_000 + s, PurchaseCount = s % 3, Read = true });
        }
        for (int p = 0; p < 4; p++)
            ev.Pack.Items.Add(new ShopBoxItem { Id = 62_000 + p, PurchaseCount = 1, TSRefresh = Now + 3_600 });
        for (int b = 0; b < 6; b++)
            ev.HandlerParams.MapParam1[12_000_500 + b] = b;
        return ev;
    }

    private static RewardTrack Track(int history)
    {
        // The current track's id follows those of its history. Track(3) has id 103 and past tracks
        // 100, 101 and 102 with totals of 1,000, 2,000 and 3,000; Track(0) has id 100 and an empty
        // history.
        var track = new RewardTrack { Id = 100 + history, Value = 340, Suspend = 20, Total = 5_600, Record = { 50, 100, 200 } };
        for (int h = 0; h < history; h++)
            track.History.Add(new RewardTrack { Id = 100 + h, Value = 500, Total = 1_000 * (h + 1), Record = { 50, 100, 200, 500 } });
        return track;
    }

    /// <summary>A world with every cell occupied, bags and a reward list, items of every component kind.</summary>
    private static GameNet.Merge World(int boardId, int columns, int rows, int bagItems, int rewardItems)
    {
        // ConfigVersion is 7 only for board id 0; the events' worlds get 0.
        var world = new GameNet.Merge
        {
            WaitChest = 3, WaitChestStart = Now - 300, LastActiveTime = Now, BoardId = boardId, RewardListUnreadCount = 2,
            ConfigVersion = boardId == 0 ? 7 : 0, DisableComs = 0,
        };
        // One counter numbers the items of the board, the bag and the reward list, so an id is
        // unique within its world and starts at 1. The school world has 117 + 40 + 20 = 177 items.
        int id = 0;
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < columns; x++)
                world.Items.Add(Item(++id, x, y));
        var bag = new MergeBag { Id = 0, InvCapacity = bagItems + 4 };
        for (int i = 0; i < bagItems; i++)
        {
            // An item off the board still lives in world.Items, at position -1, -1; the bag and
            // the reward list refer to it by id alone. Both entries are needed, or the id would
            // point at nothing.
            world.Items.Add(Item(++id, -1, -1));
            bag.InvItems.Add(id);
        }
        world.Inventory.Add(bag);
        // A second bag without items, so the empty case is in the archive as well.
        world.Inventory.Add(new MergeBag { Id = 7_011, InvCapacity = 6 });
        for (int i = 0; i < rewardItems; i++)
        {
            world.Items.Add(Item(++id, -1, -1));
            world.RewardListItemId.Add(id);
        }
        // Stays above every id in use, as after a long game in which many items are gone: 677 for
        // the school world.
        world.LastItemId = id + 500;
        for (int t = 0; t < 6; t++)
        {
            world.RandomOutputForId[12_000_100 + t] = new RandomOutputParam { RandomSeed = 17 + t, RandomNextIdx = t };
            var rp = new RandomParam { Type = 1, IntParam = { 99 + t, 4 } };
            rp.MapParam1[0] = 3;
            rp.MapParam1[1] = 5;
            world.RandomParamForId[12_000_200 + t] = rp;
        }
        return world;
    }

    private static MergeItem Item(int id, int x, int y)
    {
        // Tid repeats only after 400 ids, so within the worlds built here each item has its own.
        // State is 1 for every eleventh item and 0 for the rest.
        var item = new MergeItem { Id = id, Tid = 12_000_000 + id % 400, State = id % 11 == 0 ? 1 : 0, X = x, Y = y };
        // Consecutive ids run through the eight shapes in turn, which spreads them evenly over
        // board, bag and reward list.
        switch (id % 8)
        {
            case 0:
                item.Com = 1u << 0;
                break;
            case 1:
                // Com is a bit mask and has to agree with the component messages set beside it:
                // bit 2 goes with ComClickSource here, bit 1 with ComAutoSource in the next case.
                // A new case must set both.
                item.Com = (1u << 0) | (1u << 2);
                item.ComClickSource = new ComClickSource
                {
                    ReviveCounter = 12_000, OutputCounter = 3_000, ItemInRecharge = 2, Item = 5, RandomSeed = 77, RandomNextIdx = 4,
                    OutputCount = 9, IsFirstRevive = true,
                };
                break;
            case 2:
                item.Com = 1u << 1;
                item.ComAutoSource = new ComAutoSource { OutputCounter = 40_000, ItemCount = 2, TotalOutput = 30 };
                break;
            case 3:
                item.Com = 1u << 3;
                item.ComChest = new ComChest { Opened = true, UsedCount = 2 };
                break;
            case 4:
                item.Com = (1u << 5) | (1u << 0);
                item.ComBubble = new ComBubble { Life = 60_000 };
                break;
            case 5:
                item.Com = 1u << 6;
                item.ComDying = new ComDying { Life = 90_000 };
                break;
            case 6:
                item.Com = 1u << 12;
                item.ComEatingSource = new ComEatingSource
                {
                    CountLeft = 3, EatingTimeLeft = 20_000, RandomNextIdx = 2, RandomSeed = 91, EatGroup = 1_001,
                    ItemsWithin = { [12_000_010] = 2, [12_000_011] = 1 },
                };
                break;
            // Reached only for a remainder of 7, since ids are positive. This is the one shape
            // with two component messages; its activity id 7_002 is that of the event with index
            // 2.
            default:
                item.Com = (1u << 10) | (1u << 14);
                item.ComSkill = new ComSkill { BuffCounter = 300, StackCounter = 2 };
                item.ComActivity = new ComActivity { ActivityId = 7_002, ActivityEnergy = 5 };
                break;
        }
        return item;
    }

    /// <summary>Sets a word list to the given number of words with every other bit set.</summary>
    private static void Fill(IList<ulong> words, int count)
    {
        // Appends to the list, so the count is exact only for one that starts empty. The pattern
        // sets bits 0, 2, 4 and so on, 32 per word: 300 words hold 9,600 set bits out of 19,200.
        for (int i = 0; i < count; i++)
            words.Add(0x5555_5555_5555_5555UL);
    }
}
