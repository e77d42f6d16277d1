using Gamekitdata;
using GameNet;
using Google.Protobuf;

namespace Solvane.Protocol.Tests.Archive;

/// <summary>
/// Saved records encoded by hand from their field numbers and wire types. A renumbered
/// field, a changed type or a lost packing changes these bytes; archives on players'
/// devices and on the server depend on them staying as they are.
/// </summary>
public class ArchiveGoldenBytesTests
{
    private static readonly Dictionary<string, Func<IMessage>> Records = new()
    {
        // An off-board item: X and Y of -1 take ten bytes each; bit 6 carries the dying state.
        ["item"] = () => new MergeItem
        {
            Id = 7, Tid = 12000013, State = 2, X = -1, Y = -1, Com = 1u << 6,
            ComDying = new ComDying { Life = 1500 },
        },
        ["merge"] = () =>
        {
            var m = new Merge { LastActiveTime = 1700000000, BoardId = 4, DisableComs = 5 };
            m.RandomOutputForId[1200] = new RandomOutputParam { RandomSeed = 3, RandomNextIdx = -1 };
            m.Inventory.Add(new MergeBag { Id = 0, InvCapacity = 3, InvItems = { 7, 9 } });
            m.RewardListItemId.Add(new[] { 3, 4 });
            return m;
        },
        ["user"] = () => new User
        {
            Uid = 42, PlayerBaseData = new PlayerBaseData { Level = 5 }, LastSync = 1, Version = 10, LastUpdate = 2,
        },
        // Fields 16 to 18 carry two-byte tags.
        ["commercial"] = () => new PlayerCommercialData
        {
            CustomGiftData = new CustomGift { CurActiveRTag = 1 },
            NewUserFlashSaleData = new NewUserFlashSale { HasBought = true },
            AdsRandomResData = new BonusAds { WatchCount = 2 },
        },
        // The user start lives under field 104, after the event's other fields.
        ["activity"] = () => new ActivityEvent { ActiveId = 5, TSUserStart = 1 },
        ["tutorial 1 and 33"] = () => new Tutorial { Ids = { 1, 1 } },
        ["tutorial 64"] = () => new Tutorial { Ids = { 0, int.MinValue } },
        // Goods 65 is bit 0 of word 1; a cancel lock holds a full 32-bit time.
        ["push shop"] = () => new PushShop { PurchaseMark = { 0, 1 }, CancelLock = { [7] = uint.MaxValue } },
        ["energy"] = () => new EnergyInfo { Energy = 100, FreeSlotsState = { GoodsState.Claimed, GoodsState.NotStart } },
        ["social"] = () => new PlayerSocialData { ProfileUnlock = { 0, 1 } },
        // A leader's role is the default and never reaches the wire.
        ["guild leader"] = () => new GuildMemberData { Role = GuildMemberRole.GuildMemberLeader, JoinAt = 5 },
        ["guild vice leader"] = () => new GuildMemberData { Role = GuildMemberRole.GuildMemberViceLeader, JoinAt = 5 },
        ["player state"] = () => new PlayerState { Uid = 9 },
        ["game state"] = () => new GameState { ClientState = new User { Version = 10 } },
        ["game data"] = () => new PlayerGameData
        {
            RankingActivities =
            {
                [11] = new RankingState { ActivityId = 3, Data = { [1] = new RankingTypeState { Value = 50 } } },
            },
            CardActivity = new CardActivity { TotalJoinCount = 1 },
        },
        ["mail"] = () => new Mail { Id = 1, Type = MailType.WithNoParam, ImagePosition = MailImagePositionType.MailImagePositionBottom },
        ["school"] = () => new SchoolData { Merge = new Merge { LastItemId = 3 }, UnlockedArea = { 1 } },
        ["card album"] = () => new CardActivity { CardActInfoMap = { [25] = new CardActivityInfo { StartTotalIAP = -1 } } },
    };

    [Theory]
    [InlineData("item", "08 07 10 8D B6 DC 05 18 02 20 FF FF FF FF FF FF FF FF FF 01 28 FF FF FF FF FF FF FF FF FF 01 30 40 3A 03 08 DC 0B")]
    [InlineData("merge", "80 01 80 E2 CF AA 06 90 01 04 B8 01 05 C2 01 12 08 B0 09 12 0D 08 03 10 FF FF FF FF FF FF FF FF FF 01 CA 01 06 10 03 1A 02 07 09 DA 01 02 03 04")]
    [InlineData("user", "08 2A 1A 02 28 05 20 01 28 0A 50 02")]
    [InlineData("commercial", "82 01 02 08 01 8A 01 02 18 01 92 01 02 08 02")]
    [InlineData("activity", "18 05 C0 06 01")]
    [InlineData("tutorial 1 and 33", "0A 02 01 01")]
    [InlineData("tutorial 64", "0A 0B 00 80 80 80 80 F8 FF FF FF FF 01")]
    [InlineData("push shop", "1A 02 00 01 32 08 08 07 10 FF FF FF FF 0F")]
    [InlineData("energy", "08 64 32 02 03 01")]
    [InlineData("social", "7A 02 00 01")]
    [InlineData("guild leader", "10 05")]
    [InlineData("guild vice leader", "08 01 10 05")]
    [InlineData("player state", "08 09")]
    [InlineData("game state", "12 02 28 0A")]
    [InlineData("game data", "82 01 0E 08 0B 12 0A 08 03 1A 06 08 01 12 02 08 32 92 01 02 10 01")]
    [InlineData("mail", "08 01 40 01 88 01 02")]
    [InlineData("school", "0A 02 28 03 12 01 01")]
    [InlineData("card album", "0A 0F 08 19 12 0B 18 FF FF FF FF FF FF FF FF FF 01")]
    public void Record_has_the_hand_encoded_bytes_and_reads_back_from_them(string record, string hex)
    {
        var message = Records[record]();
        var expected = Convert.FromHexString(hex.Replace(" ", ""));

        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(message.ToByteArray()));
        Assert.Equal(message, message.Descriptor.Parser.ParseFrom(expected));
    }

    [Fact]
    public void Repeated_ints_are_accepted_unpacked()
    {
        // Tutorial.Ids [5, 7] written one tag per value, as older writers may have done.
        var unpacked = Convert.FromHexString("08050807");
        Assert.Equal(new[] { 5, 7 }, Tutorial.Parser.ParseFrom(unpacked).Ids);
    }

    [Fact]
    public void Server_player_id_keeps_its_lower_case_json_name()
    {
        Assert.Equal("uid", PlayerState.Descriptor.FindFieldByNumber(1).JsonName);
        Assert.Contains("\"uid\": \"9\"", new PlayerState { Uid = 9 }.ToString());
    }

    [Fact]
    public void Messages_keep_their_package_names_on_the_wire()
    {
        Assert.Equal("gamekitdata.User", User.Descriptor.FullName);
        Assert.Equal("gamekitdata.Mail", Mail.Descriptor.FullName);
        Assert.Equal("gamekitdata.MergeItem", MergeItem.Descriptor.FullName);
    }

    [Fact]
    public void Unknown_fields_survive_a_read_and_write()
    {
        // Field 99 (varint 1) is not in the schema of the shared merge counters.
        var bytes = Convert.FromHexString("0803" + "980601");
        var global = MergeGlobal.Parser.ParseFrom(bytes);
        Assert.Equal(3, global.FreeSpeedUpUsed);
        Assert.Equal(bytes, global.ToByteArray());
    }
}
