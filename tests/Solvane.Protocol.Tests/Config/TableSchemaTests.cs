/*
 * Checks the schema of the configuration tables against naming and numbering rules, and a few
 * encodings against hand-written bytes. One static list of container descriptors is collected by
 * reflection from the assembly that holds GlobalConfigConf; the first test walks it and derives
 * each expected field name from the container's own name. The other tests take single messages and
 * enums: default rows, repeated fields, map keys, merges and enum numbers. No test changes shared
 * state, so their order does not matter.
 */
using Config;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Solvane.Protocol.Tests.Config;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class does not run in
/// parallel with others under the same name.
/// </summary>
[Collection(DescriptorWalk.Name)]
public sealed class TableSchemaTests
{
    /// <summary>
    /// The static Descriptor property is read with null as its target because there is no instance.
    /// The last filter needs the descriptor, so it can only come after that step: it keeps messages
    /// whose schema file lies under config/.
    /// </summary>
    static readonly MessageDescriptor[] sContainers = typeof(GlobalConfigConf).Assembly.GetTypes()
        .Where(t => t.Namespace == "Config" && t.Name.EndsWith("Conf", StringComparison.Ordinal) && typeof(IMessage).IsAssignableFrom(t))
        .Select(t => (MessageDescriptor)t.GetProperty("Descriptor")!.GetValue(null)!)
        .Where(d => d.File.Name.StartsWith("config/", StringComparison.Ordinal))
        .ToArray();

    /// <summary>The home item and island tables, which have no A/B variants: their containers hold the rows alone.</summary>
    static readonly HashSet<string> sWithoutVariants =
        ["HomeItemConfigConf", "ObjIslandConfigConf", "IslandBoardConfigConf", "IslandChapterConfigConf", "IslandTaskConfigConf"];

    [Fact]
    public void Every_container_holds_base_rows_whole_variants_and_patches_in_fields_one_to_three()
    {
        // The exact count keeps the loop below from passing over a short or empty list; adding or
        // removing a container means changing this number too.
        Assert.Equal(157, sContainers.Length);
        foreach (var c in sContainers)
        {
            Assert.Equal("rawdata." + c.Name, c.FullName);
            // Cutting the four letters of Conf gives the row name: GlobalConfigConf gives
            // GlobalConfig, whose rows are then expected in GlobalConfigSlice, or in a field
            // ending in Map when they are keyed.
            var row = c.Name[..^4];
            var rows = c.FindFieldByNumber(1);
            var kind = rows.IsMap ? "Map" : "Slice";
            Assert.Equal(row + kind, rows.Name);
            // A map field's message type is the entry pair, key in field 1 and value in field 2,
            // so the row type lies one level deeper than in a list.
            Assert.Equal(rows.IsMap ? rows.MessageType.FindFieldByNumber(2).MessageType.Name : rows.MessageType.Name, row);
            if (rows.IsMap) Assert.Contains(rows.MessageType.FindFieldByNumber(1).FieldType, new[] { FieldType.Int32, FieldType.String });
            else Assert.True(rows.IsRepeated);
            if (sWithoutVariants.Contains(c.Name))
            {
                Assert.Single(c.Fields.InFieldNumberOrder());
                continue;
            }
            // For GlobalConfig these are GlobalConfigSliceAB and GlobalConfigSliceABPatch. Both
            // maps must hold values of a type named GlobalConfigSliceABValue, whose field 1 is
            // again called GlobalConfigSlice.
            foreach (var (number, suffix) in new[] { (2, "AB"), (3, "ABPatch") })
            {
                var f = c.FindFieldByNumber(number);
                Assert.Equal(row + kind + suffix, f.Name);
                Assert.True(f.IsMap);
                var holder = f.MessageType.FindFieldByNumber(2).MessageType;
                Assert.Equal(row + kind + "ABValue", holder.Name);
                Assert.Equal(rows.Name, holder.FindFieldByNumber(1).Name);
            }
            // Fields 1, 2 and 3 were found above, so a count of three rules out a fourth.
            Assert.Equal(3, c.Fields.InFieldNumberOrder().Count);
        }
    }

    [Fact]
    public void A_default_row_encodes_to_nothing_and_a_container_of_one_to_two_bytes()
    {
        Assert.Empty(new GlobalConfig().ToByteArray());
        var c = new GlobalConfigConf();
        c.GlobalConfigSlice.Add(new GlobalConfig());
        // 0A is field 1 with a length and 00 is that length: an empty row still takes its place in
        // the list.
        Assert.Equal(new byte[] { 0x0A, 0x00 }, c.ToByteArray());
    }

    [Fact]
    public void Repeated_numbers_are_read_packed_or_unpacked_and_a_repeated_map_key_replaces()
    {
        // field 70 (mergeEnergyPrice): packed [10, 20], then one unpacked 30
        var bytes = new byte[] { 0xB2, 0x04, 0x02, 10, 20, 0xB0, 0x04, 30 };
        // B2 04 is 562, or 70 * 8 + 2 for a length-prefixed run; B0 04 is 560, the same field as a
        // single varint.
        Assert.Equal([10, 20, 30], GlobalConfig.Parser.ParseFrom(bytes).MergeEnergyPrice);
        var g = new GlobalConfig { MergeEnergyPrice = { 10, 20 } };
        Assert.Equal(new byte[] { 0xB2, 0x04, 0x02, 10, 20 }, g.ToByteArray());

        // field 16 (bubbleBonus) entries {5: 1} then {5: 9}
        var map = new byte[] { 0x82, 0x01, 0x04, 0x08, 5, 0x10, 1, 0x82, 0x01, 0x04, 0x08, 5, 0x10, 9 };
        Assert.Equal(9, GlobalConfig.Parser.ParseFrom(map).BubbleBonus[5]);
    }

    [Fact]
    public void A_repeated_role_id_keeps_its_first_place_with_the_last_row_and_merging_rows_follows_the_wire_rules()
    {
        var conf = new RoleConfigConf();
        conf.RoleConfigMap[7] = new RoleConfig { Id = 7, Asset = "first" };
        conf.RoleConfigMap[8] = new RoleConfig { Id = 8 };
        // Parsing two joined encodings merges them: the wire holds keys 7, 8 and 7 again, and the
        // second 7 replaces the value without moving the key.
        var twice = conf.ToByteArray().Concat(new RoleConfigConf { RoleConfigMap = { [7] = new RoleConfig { Id = 7, Asset = "second" } } }.ToByteArray()).ToArray();
        var read = RoleConfigConf.Parser.ParseFrom(twice);
        Assert.Equal([7, 8], read.RoleConfigMap.Keys);
        Assert.Equal("second", read.RoleConfigMap[7].Asset);

        // A merge keeps a set flag and a text the other leaves empty, and appends lists: a row merged into its copy doubles them.
        var row = new RoleConfig { Id = 1, IsHidden = true, Asset = "map:walker", WalkSpeed = { 1.5f }, WaypointGroup = { 2 } };
        var merged = row.Clone();
        merged.MergeFrom(new RoleConfig { Id = 1 });
        Assert.Equal((true, "map:walker"), (merged.IsHidden, merged.Asset));
        merged.MergeFrom(row);
        Assert.Equal([1.5f, 1.5f], merged.WalkSpeed);
        Assert.Equal([2, 2], merged.WaypointGroup);

        // Floats in lists are compared by their bits, so 0 and -0 differ here although == calls
        // them equal.
        Assert.NotEqual(new RoleConfig { WalkSpeed = { 0f } }, new RoleConfig { WalkSpeed = { -0f } });
        Assert.Equal(0, new CarRoleConfig().CalculateSize());
    }

    [Fact]
    public void Enum_names_follow_the_generated_code_names()
    {
        Assert.Equal(6, (int)CoinType.Iapcoin);
        Assert.Equal(17, (int)CoinType.EnergyCoin);
        Assert.Equal(8, (int)SkillType.SandGlass);
        Assert.Equal(3, (int)BuffType.AvatarFrame);
        Assert.Equal(13, (int)GuideMergeRequireType.Cditem);
        Assert.Equal(0, (int)GuideMergeRequireType.Uistate);
        Assert.Equal(70, Enum.GetValues<FeatureEntry>().Length);
        Assert.Equal(69, (int)FeatureEntry.FeatureNoticeSystem);
        Assert.Equal(8, (int)PaymentType.CustomGift);
    }

    [Fact]
    public void Versioned_rows_carry_their_version_in_field_one_and_id_in_field_two()
    {
        foreach (var d in new[] { ObjMergeItemConfig.Descriptor, MergeItemCategoryConfig.Descriptor, MergeOrderConfig.Descriptor,
                     ComMergeChestConfig.Descriptor, ComMergeTapSourceConfig.Descriptor, ShopFlashSaleConfig.Descriptor, MergerDailyOrderConfig.Descriptor })
        {
            Assert.Equal("configVersion", d.FindFieldByNumber(1).Name);
            Assert.Equal("id", d.FindFieldByNumber(2).Name);
        }
        Assert.Equal("version", GlobalConfig.Descriptor.FindFieldByNumber(128).Name);
        Assert.Equal(15, MergeBoardConfig.Descriptor.FindFieldByName("wallPaperId").FieldNumber);
        Assert.Equal(11, MergeItemCategoryConfig.Descriptor.FindFieldByName("galleryCategory").FieldNumber);
    }

    public static TheoryData<string, string, string[]> RoleEnumFiles => new()
    {
        { "RoleType", "config/rawdata/RoleType.proto", ["BackgroundRole", "MainRole", "AreaRole", "EventRole", "Traffic"] },
        { "RolePartSlot", "config/rawdata/RolePartSlot.proto",
            ["Head", "Body", "Hand", "Leg", "Feet", "Eyes", "FaceMark", "Ears", "Mouth", "Face", "Hair", "Prop", "Empty"] },
        { "RoleColorSlotType", "config/rawdata/RoleColorSlotType.proto",
            ["ColorSlotTypeNone", "ColorSlotTypeSkin", "ColorSlotTypeHair", "ColorSlotTypeEye", "ColorSlotTypeMouth", "ColorSlotTypeAllSlot"] },
        { "RoomType", "config/rawdata/RoomType.proto", ["Room", "Hall", "Yard"] },
    };

    [Theory]
    [MemberData(nameof(RoleEnumFiles))]
    public void The_character_enums_have_schema_files_of_their_own_with_their_values_numbered_in_order(string name, string file, string[] values)
    {
        // The generated class is looked up by name, such as Config.RoleTypeReflection, so a
        // missing schema file fails the next assertion instead of the build.
        var type = typeof(GlobalConfigConf).Assembly.GetType("Config." + name + "Reflection");
        Assert.NotNull(type);
        var descriptor = (FileDescriptor)type.GetProperty("Descriptor")!.GetValue(null)!;
        Assert.Equal(file, descriptor.Name);
        Assert.Equal("rawdata", descriptor.Package);
        var e = Assert.Single(descriptor.EnumTypes);
        Assert.Equal(name, e.Name);
        Assert.Equal(values, e.Values.Select(v => v.Name));
        // The position in the row is the expected number: Prop stands twelfth among the
        // RolePartSlot names and must be 11.
        Assert.Equal(Enumerable.Range(0, values.Length), e.Values.Select(v => v.Number));
    }
}
