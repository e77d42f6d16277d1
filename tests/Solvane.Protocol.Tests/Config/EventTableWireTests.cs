/*
 * Checks the layout and encoding of the live-event table messages against literal names, numbers
 * and bytes. The structural tests share sEventContainers, which is found once by reflection; the
 * others build or parse single rows and containers. In the byte arrays a tag is the field number
 * times 8 plus the wire type, 0 for a varint and 2 for data with a length. Finding the containers
 * sets up many descriptors, which is why the class belongs to the DescriptorWalk collection.
 */
using Config;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Solvane.Protocol.Tests.Config;

/// <summary>The live-event tables on the wire: their schema shape, field numbers and what survives a round trip.</summary>
[Collection(DescriptorWalk.Name)]
public sealed class EventTableWireTests
{
    const string EventFolder = "config/tables/events/";

    /// <summary>
    /// SEBasicConfigConf only leads to the assembly. Reading the static Descriptor property sets up
    /// that table's schema file, even for tables the folder filter then drops.
    /// </summary>
    static readonly MessageDescriptor[] sEventContainers = typeof(SEBasicConfigConf).Assembly.GetTypes()
        .Where(t => t.Namespace == "Config" && t.Name.EndsWith("Conf", StringComparison.Ordinal) && typeof(IMessage).IsAssignableFrom(t))
        .Select(t => (MessageDescriptor)t.GetProperty("Descriptor")!.GetValue(null)!)
        .Where(d => d.File.Name.StartsWith(EventFolder, StringComparison.Ordinal))
        .ToArray();

    [Fact]
    public void Each_event_table_file_holds_row_value_and_container_with_the_key_first_and_the_other_columns_in_ascii_order()
    {
        // Without this, a renamed folder or namespace would leave the array empty and the loop
        // would pass having checked nothing.
        Assert.NotEmpty(sEventContainers);
        foreach (var c in sEventContainers)
        {
            // Drops the "Conf" ending: SEBasicConfigConf gives SEBasicConfig. A container whose
            // field 1 is a map is keyed by id; otherwise it holds a plain list of rows.
            var rowName = c.Name[..^4];
            var isMap = c.FindFieldByNumber(1).IsMap;
            Assert.Equal(EventFolder + c.Name + ".proto", c.File.Name);
            Assert.Equal([rowName, rowName + (isMap ? "MapABValue" : "SliceABValue"), c.Name], c.File.MessageTypes.Select(m => m.Name));
            Assert.All(c.File.Dependencies, d => Assert.StartsWith("config/rawdata/", d.Name));

            // Declaration order is tested, not number order, and the two differ: a calendar row
            // declares ActivityType before name, although they are fields 9 and 7.
            var columns = c.File.MessageTypes[0].Fields.InDeclarationOrder().ToList();
            var rest = columns.Select(f => f.Name).ToList();
            if (isMap)
            {
                Assert.Equal("id", columns[0].Name);
                Assert.Equal(FieldType.Int32, columns[0].FieldType);
                rest.RemoveAt(0);
            }
            else Assert.DoesNotContain("id", rest);
            // Ordinal order puts capitals first, then the underscore, then small letters:
            // ActivityType, _tags_, energyEvent.
            Assert.True(rest.SequenceEqual(rest.Order(StringComparer.Ordinal)), $"{rowName}: columns out of ASCII order: {string.Join(", ", rest)}");
        }
    }

    [Theory]
    [InlineData("SEBasicConfig", "ActivityType")]
    [InlineData("NUActConfig", "ActivityType")]
    [InlineData("SEGroupRankConfig", "ActivityType")]
    [InlineData("BpConfig", "CoinType")]
    [InlineData("SEDetailConfig", "CoinType")]
    [InlineData("SEGiftConfig", "CoinType")]
    [InlineData("SEItemShopConfig", "CoinType")]
    [InlineData("TimedEventShopConfig", "CoinType")]
    [InlineData("PinataConfig", "PinataType")]
    [InlineData("LuckyWheelConfig", "WheelType")]
    [InlineData("CardLimit", null)]
    public void An_event_table_imports_the_enum_files_of_its_enum_columns_and_nothing_else(string table, string? enumName)
    {
        var file = sEventContainers.Single(c => c.Name == table + "Conf").File;
        // A null enum name stands for a table without enum columns, which must then import
        // nothing.
        Assert.Equal(enumName == null ? [] : ["config/rawdata/" + enumName + ".proto"], file.Dependencies.Select(d => d.Name));
        var enumColumns = file.MessageTypes[0].Fields.InDeclarationOrder().Where(f => f.FieldType == FieldType.Enum).Select(f => f.EnumType.Name);
        Assert.Equal(enumName == null ? [] : [enumName], enumColumns.Distinct());
    }

    [Fact]
    public void A_calendar_row_encodes_its_columns_under_their_own_numbers_in_ascending_order()
    {
        // id 1, name 7, ActivityType 9, startTime 16 (int64), _tags_ 17, energyEvent 18; defaults are left out.
        byte[] expected =
        [
            0x08, 0xC6, 0x17, 0x3A, 0x01, 0x6E, 0x48, 0x01, 0x80, 0x01, 0x80, 0xE2, 0xCF, 0xAA, 0x06,
            0x8A, 0x01, 0x01, 0x78, 0x90, 0x01, 0x01,
        ];
        // The bytes C6 17 are 3014 as a varint: 0x46 + (0x17 << 7) = 70 + 2944. Assigning
        // ShowOffset and Desc their defaults is the same as not setting them, so neither leaves a
        // byte.
        var row = new SEBasicConfig
        {
            Id = 3014, Name = "n", ActivityType = ActivityType.SeasonEvent, StartTime = 1_700_000_000, Tags = { "x" }, EnergyEvent = true,
            ShowOffset = 0, Desc = "",
        };
        Assert.Equal(expected, row.ToByteArray());
        Assert.Equal(row, SEBasicConfig.Parser.ParseFrom(expected));

        // Keys that are not field 1: the gift group's key is field 8; the detail row's activity id is field 15.
        Assert.Equal(new byte[] { 0x40, 0x05 }, new SEGiftGroupConfig { Id = 5 }.ToByteArray());
        // Field 15 is the last with a one-byte tag, 15 * 8 = 120 = 0x78; field 16 above already
        // needs the two bytes 80 01.
        Assert.Equal(new byte[] { 0x78, 0x07 }, new SEDetailConfig { ActId = 7 }.ToByteArray());
    }

    [Fact]
    public void The_text_form_uses_json_names_enum_schema_names_and_64_bit_numbers_as_strings()
    {
        var text = new SEBasicConfig { Id = 2, ActivityType = ActivityType.RevivalEvent, EndTime = 1_800_000_000 }.ToString();
        // The C# member is RevivalEvent, but the text carries the schema's longer name.
        Assert.Contains("\"ActivityType\": \"ActivityTypeRevivalEvent\"", text);
        Assert.Contains("\"endTime\": \"1800000000\"", text);
        Assert.DoesNotContain("startTime", text);
    }

    [Fact]
    public void A_field_the_schema_lacks_is_kept_written_after_the_known_fields_and_takes_part_in_equality()
    {
        var known = new SEBar { Id = 1, MaxValue = 5 }.ToByteArray();
        byte[] unknown = [0x98, 0x06, 0x07]; // field 99, varint 7
        // The unknown field comes first in the input, so the write below shows it moving behind
        // the known ones.
        var row = SEBar.Parser.ParseFrom([.. unknown, .. known]);
        Assert.Equal(5, row.MaxValue);
        Assert.Equal([.. known, .. unknown], row.ToByteArray());
        // Equal known columns are not enough: two rows can match in every readable property and
        // still differ by an unknown field.
        Assert.NotEqual(new SEBar { Id = 1, MaxValue = 5 }, row);
        Assert.Equal(row, row.Clone());
        Assert.Equal(row.GetHashCode(), SEBar.Parser.ParseFrom(row.ToByteArray()).GetHashCode());
    }

    [Fact]
    public void Negative_zero_in_a_float_column_is_not_written_and_differs_from_zero()
    {
        var neg = new SETaskConfig { BarRewards = -0f };
        // A float is left out when it compares equal to zero, as -0 does, while message equality
        // compares bit patterns. So -0 comes back as +0 and no longer equals the row written, and
        // NaN equals NaN.
        Assert.Empty(neg.ToByteArray());
        Assert.True(float.IsPositive(SETaskConfig.Parser.ParseFrom(neg.ToByteArray()).BarRewards));
        Assert.NotEqual(new SETaskConfig { BarRewards = 0f }, neg);
        Assert.Equal(new SETaskConfig { BarRewards = float.NaN }, new SETaskConfig { BarRewards = float.NaN });
    }

    [Fact]
    public void A_number_list_read_packed_then_unpacked_holds_both_and_is_written_packed_once()
    {
        // SETaskConfig.itemIds is field 6: packed [1, 2], then an unpacked 3.
        byte[] mixed = [0x32, 0x02, 1, 2, 0x30, 3];
        // Tag 0x32 is field 6 with a length, 0x30 is field 6 as a single varint; the parser takes
        // both forms and appends to the same list.
        var row = SETaskConfig.Parser.ParseFrom(mixed);
        Assert.Equal([1, 2, 3], row.ItemIds);
        Assert.Equal(new byte[] { 0x32, 0x03, 1, 2, 3 }, row.ToByteArray());
    }

    [Fact]
    public void A_kind_number_the_enum_does_not_name_reads_and_writes_back_as_that_number()
    {
        byte[] bytes = [0x48, 40]; // ActivityType = 40
        // Enums in proto3 are open: the raw number is stored in the property, not reset to 0 or
        // moved to the unknown fields.
        var row = SEBasicConfig.Parser.ParseFrom(bytes);
        Assert.Equal(40, (int)row.ActivityType);
        Assert.Equal(bytes, row.ToByteArray());
        Assert.Equal(5, (int)SEBasicConfig.Parser.ParseFrom(new SEBasicConfig { ActivityType = (ActivityType)5 }.ToByteArray()).ActivityType);
    }

    [Fact]
    public void A_key_met_twice_in_the_base_rows_keeps_the_later_row_at_the_first_place()
    {
        // Protobuf merges concatenated messages, so joining three one-entry containers acts like
        // one file that holds key 5 twice. The later entry replaces the whole row, yet the key
        // keeps its first position.
        static byte[] Entry(int key, string name) => new CardGroupConf { CardGroupMap = { { key, new CardGroup { Id = key, Name = name } } } }.ToByteArray();
        var conf = CardGroupConf.Parser.ParseFrom([.. Entry(5, "a"), .. Entry(7, "b"), .. Entry(5, "c")]);
        Assert.Equal([5, 7], conf.CardGroupMap.Keys);
        Assert.Equal("c", conf.CardGroupMap[5].Name);
    }

    [Fact]
    public void A_whole_event_table_file_writes_back_byte_for_byte()
    {
        var conf = new SEDetailConfigConf();
        conf.SEDetailConfigSlice.Add(new SEDetailConfig
        {
            ActId = 7, ColorMap = { { "title", "#FFEEDD" }, { "bar", "#00000080" } }, CondIdNew = { "1&2" }, PriceType = CoinType.Gem,
            GroupRankGetGift = { 3, 4 }, Tags = { "t" },
        });
        var variant = new SEDetailConfigSliceABValue();
        variant.SEDetailConfigSlice.Add(new SEDetailConfig { ActId = 8 });
        conf.SEDetailConfigSliceAB["g1"] = variant;
        conf.SEDetailConfigSliceABPatch["g2"] = variant.Clone();
        var bytes = conf.ToByteArray();
        var back = SEDetailConfigConf.Parser.ParseFrom(bytes);
        Assert.Equal(conf, back);
        Assert.Equal(bytes, back.ToByteArray());
        // Entries come back in the order they were added; a sorted map would give bar first.
        Assert.Equal(["title", "bar"], back.SEDetailConfigSlice[0].ColorMap.Keys);
    }

    /// <summary>
    /// Enum.ToString gives the C# member name, with a leading underscore where it would otherwise
    /// start with a digit, or the plain number when no member has it, as for 40.
    /// </summary>
    [Theory]
    [InlineData(0, "Default")]
    [InlineData(1, "SeasonEvent")]
    [InlineData(10, "_3Day")]
    [InlineData(15, "SebingoEvent")]
    [InlineData(19, "NugenericEvent")]
    [InlineData(27, "MarketIapgift")]
    [InlineData(28, "ActivityOnePlusOne")]
    [InlineData(31, "NoticePackXxlsystem")]
    [InlineData(32, "NoticeMorexxlSystem")]
    [InlineData(40, "40")]
    public void Activity_kinds_print_their_short_names_or_their_number(int number, string shortName) =>
        Assert.Equal(shortName, ((ActivityType)number).ToString());

    [Fact]
    public void The_pinata_wheel_and_ranking_kinds_have_their_numbers()
    {
        Assert.Equal([0, 1, 2], new[] { PinataType.Order, PinataType.Energy, PinataType.Merge }.Select(k => (int)k));
        Assert.Equal([0, 1, 2], new[] { WheelType.Free, WheelType.Ad, WheelType.Pay }.Select(k => (int)k));
        Assert.Equal(4, (int)RankingType.RankingCity);
        // The schema name sits in an attribute on the enum member's field, so it takes reflection
        // to read it.
        Assert.Equal("PinataTypeMerge", PinataType.Merge.GetType().GetField("Merge")!
            .GetCustomAttributes(typeof(OriginalNameAttribute), false).Cast<OriginalNameAttribute>().Single().Name);
    }
}
