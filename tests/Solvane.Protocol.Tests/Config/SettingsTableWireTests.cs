using Config;
using Google.Protobuf;

namespace Solvane.Protocol.Tests.Config;

/// <summary>
/// The settings and text tables on the wire: one row of each, encoded under its own field numbers in ascending order.
/// A binary table file written by the design tools reads back with every column in its place.
/// </summary>
public sealed class SettingsTableWireTests
{
    static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static TheoryData<string, IMessage, string> Rows => new()
    {
        // The answer is field 2, the question field 3.
        { "FaqConfig", new FaqConfig { Id = 1, FaqAnswer = "a", FaqQuestion = "q" }, "08 01 12 01 61 1A 01 71" },
        { "GameDiff", new GameDiff { Privacy = "p", TermOfService = "t", Type = GameType.Asia }, "0A 01 70 12 01 74 18 01" },
        // From (14) is written after Title (12); image is field 16, a two-byte tag.
        { "Mail", new Mail { Id = 1, ExpireTime = 5, Reward = { [2] = 3 }, Title = "t", From = "f", Image = "i" },
            "08 01 28 05 3A 04 08 02 10 03 62 01 74 72 01 66 82 01 01 69" },
        { "SwitchConfig", new SwitchConfig { Name = "n", Value = true, Version = { "1" }, Tags = { "x" } }, "12 01 6E 20 01 2A 01 31 32 01 78" },
        { "LocalString", new LocalString { Id = "k", Comment = "c", Name = "v" }, "0A 01 6B 12 01 63 1A 01 76" },
        { "LoadingTipsConfig", new LoadingTipsConfig { Content = "c", Icon = "i" }, "0A 01 63 1A 01 69" },
        // innerTitle (7) comes after innerImgs (6), before btnDesc (9) and colorsTitle (13).
        { "NoticeSystemConfig", new NoticeSystemConfig { Id = 1, ActId = 2, InnerTitle = "t", BtnDesc = "b", ColorsTitle = { "#fff" }, InnerImgs = { "a" } },
            "08 01 10 02 32 01 61 3A 01 74 4A 01 62 6A 04 23 66 66 66" },
        { "NotificationConfig", new NotificationConfig { Id = "e", Content = "c", Limit = 2, Param = 9, Priority = 1, Title = "t", Type = NotificationType.NotTypePiggyBank },
            "0A 01 65 12 01 63 18 02 20 09 28 01 32 01 74 38 07" },
        { "PopPriorityConfig", new PopPriorityConfig { Tags = { "x" }, IdleBehavior = IdleBehaviorType.BehaviorPushBag, Priority = -1 },
            "0A 01 78 10 06 18 FF FF FF FF FF FF FF FF FF 01" },
        { "PlayerGroupConfig", new PlayerGroupConfig { Id = 7, Desc = "d", GroupDefine = { [1] = 50 }, OldUserGroup = 1, ConfigGroups = { [2] = "nu_b" }, Tags = { "x" } },
            "08 07 12 01 64 1A 04 08 01 10 32 28 01 32 08 08 02 12 04 6E 75 5F 62 3A 01 78" },
        { "PlayerGroupRuleConfig", new PlayerGroupRuleConfig { Channel = 3, GroupDefine = { [2] = 1 }, GroupId = 7, Platform = { "android" }, Tag = "gp" },
            "08 03 12 04 08 02 10 01 18 07 22 07 61 6E 64 72 6F 69 64 2A 02 67 70" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_row_encodes_to_its_golden_bytes_and_reads_back_equal(string table, IMessage row, string hex)
    {
        var bytes = Hex(hex);
        Assert.True(bytes.SequenceEqual(row.ToByteArray()), $"{table}: {Convert.ToHexString(row.ToByteArray())}");
        var back = row.Descriptor.Parser.ParseFrom(bytes);
        Assert.Equal(row, back);
    }

    [Fact]
    public void The_draw_weights_keep_the_order_of_the_file()
    {
        // {3: 5, 1: 1, 2: 0} as the file lists it: the draw walks the entries in this order.
        var row = PlayerGroupConfig.Parser.ParseFrom(Hex("08 01 1A 04 08 03 10 05 1A 04 08 01 10 01 1A 04 08 02 10 00"));
        Assert.Equal([3, 1, 2], row.GroupDefine.Keys);
    }

    [Fact]
    public void The_pop_up_kinds_and_game_types_keep_their_names_and_numbers()
    {
        Assert.Equal(
            ["BehaviorAnnoucement", "BehaviorUpdateNotice", "BehaviorSevenDays", "BehaviorEndlessRank", "BehaviorRating", "BehaviorIceBreakBag",
             "BehaviorPushBag", "BehaviorFacebookConnect", "BehaviorAreaComplete", "BehaviorUserBack"],
            Enumerable.Range(0, 10).Select(i => ((IdleBehaviorType)i).ToString()));
        Assert.Equal(["Mainland", "Asia"], Enumerable.Range(0, 2).Select(i => ((GameType)i).ToString()));
        // The content's JSON names kind 0 as the schema spells it; the code name, which notifications carry as data, differs.
        var row = JsonParser.Default.Parse<NotificationConfig>("{ \"type\": \"NotTypeSourceCD\", \"limit\": 1 }");
        Assert.Equal("NotTypeSourceCd", row.Type.ToString());
    }
}
