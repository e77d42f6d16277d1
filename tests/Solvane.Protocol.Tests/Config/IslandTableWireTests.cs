using Config;
using Google.Protobuf;

namespace Solvane.Protocol.Tests.Config;

/// <summary>The wire form of the home item and island rows: packed lists, two-byte tags and enum values from later builds.</summary>
public sealed class IslandTableWireTests
{
    [Fact]
    public void A_task_read_from_unpacked_lists_writes_them_back_packed_in_order()
    {
        // decoId 4, 7 and preTask 9 each as their own unpacked element (tags 48 and 96).
        byte[] unpacked = [8, 1, 48, 4, 48, 7, 96, 9];
        var row = IslandTaskConfig.Parser.ParseFrom(unpacked);
        Assert.Equal([4, 7], row.DecoId);
        Assert.Equal([9], row.PreTask);
        var bytes = row.ToByteArray();
        Assert.Equal<byte>([8, 1, 50, 2, 4, 7, 98, 1, 9], bytes);
        Assert.Equal(row, IslandTaskConfig.Parser.ParseFrom(bytes));
    }

    [Fact]
    public void Chapter_rewards_and_unlock_camera_take_two_byte_tags()
    {
        var bytes = new IslandChapterConfig { Rewards = { "5:1" }, UnlockCamera = "c:u" }.ToByteArray();
        Assert.Equal<byte>([130, 1, 3, (byte)'5', (byte)':', (byte)'1', 138, 1, 3, (byte)'c', (byte)':', (byte)'u'], bytes);
    }

    [Fact]
    public void Home_item_enum_values_outside_the_declared_set_survive_a_read_and_a_write()
    {
        byte[] wire = [8, 7, 32, 5, 48, 9];
        var row = HomeItemConfig.Parser.ParseFrom(wire);
        Assert.Equal(5, (int)row.Attribute);
        Assert.Equal(9, (int)row.ContainerType);
        Assert.Equal(wire, row.ToByteArray());
    }

    [Fact]
    public void A_container_written_and_read_back_keeps_its_rows()
    {
        var conf = new ObjIslandConfigConf();
        conf.ObjIslandConfigMap[1] = new ObjIslandConfig { Id = 1, Title = "#T", ArriveMessage = { "a", "b" }, SceneId = 3 };
        Assert.Equal(conf, ObjIslandConfigConf.Parser.ParseFrom(conf.ToByteArray()));
        var homes = new HomeItemConfigConf();
        homes.HomeItemConfigMap[2] = new HomeItemConfig { Id = 2, Colors = { "FFFFFF" }, ContainerType = HomeItemContainerType.HomeItemContainerFloor };
        Assert.Equal(homes, HomeItemConfigConf.Parser.ParseFrom(homes.ToByteArray()));
    }

    /// <summary>The home item and island tables have no A/B variants: a container of the foundation rows alone.</summary>
    [Theory]
    [InlineData(typeof(HomeItemConfigConf))]
    [InlineData(typeof(ObjIslandConfigConf))]
    [InlineData(typeof(IslandBoardConfigConf))]
    [InlineData(typeof(IslandChapterConfigConf))]
    [InlineData(typeof(IslandTaskConfigConf))]
    public void A_table_without_variants_is_its_row_and_a_container_of_one_map(Type container)
    {
        var descriptor = (Google.Protobuf.Reflection.MessageDescriptor)container.GetProperty("Descriptor")!.GetValue(null)!;
        var row = descriptor.Name[..^"Conf".Length];
        Assert.Equal([row, descriptor.Name], descriptor.File.MessageTypes.Select(m => m.Name));
        var field = Assert.Single(descriptor.Fields.InFieldNumberOrder());
        Assert.Equal((1, row + "Map", true), (field.FieldNumber, field.Name, field.IsMap));
        // A file written by a build that still had variants keeps them as unknown fields, unread.
        byte[] withVariant = [18, 5, 10, 1, (byte)'A', 18, 0];
        var parsed = (IMessage)Activator.CreateInstance(container)!;
        parsed.MergeFrom(withVariant);
        Assert.Equal(withVariant, parsed.ToByteArray());
    }
}
