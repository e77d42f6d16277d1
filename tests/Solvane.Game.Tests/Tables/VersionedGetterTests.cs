/*
 * Loads small tables into the shared table store and checks how ConfigMan reads them back, above
 * all which version of the versioned rows it picks for a target. Each test builds a config
 * message, turns it into a stream and hands it to that table's static visitor, then calls a getter
 * on _man. The rows live behind the static visitors and not in _man, so _man can be built before
 * anything is loaded, but a test must load a table before it expects rows from it.
 */
using conf.conf_loader;
using Config;
using SolvaneMerge;

namespace Solvane.Game.Tests.Tables;

[Collection(TableStoreCollection.Name)]
public sealed class VersionedGetterTests : TableStoreTest
{
    readonly ConfigMan _man = new(new FakeTableFiles());

    /// <summary>
    /// The map key is built from id and version together, so one id may appear in several versions
    /// without one row replacing another.
    /// </summary>
    static void LoadItems(params (int Version, int Id)[] rows)
    {
        var c = new ObjMergeItemConfigConf();
        foreach (var (v, id) in rows)
            c.ObjMergeItemConfigMap[new conf.ObjMergeItemConfigVisitor.CK(id, v).String()] = new ObjMergeItemConfig { ConfigVersion = v, Id = id };
        conf.ObjMergeItemConfigVisitor.LoadFromStream(Stream(c));
    }

    [Theory]
    [InlineData(4, 3, new[] { 30, 31 })]
    [InlineData(5, 5, new[] { 50 })]
    [InlineData(10, 5, new[] { 50 })]
    [InlineData(2, 1, new[] { 10 })]
    [InlineData(0, 0, new int[0])]
    [InlineData(-1, 0, new int[0])]
    public void The_highest_version_not_above_the_target_is_chosen(int target, int expectedVersion, int[] expectedIds)
    {
        // Version 3 is split around version 5 on purpose, so the choice can't rest on load order.
        // Target 4 leaves versions 1 and 3, takes 3 and returns both 30 and 31; targets 0 and -1
        // lie below every row and give version 0 with no rows.
        LoadItems((1, 10), (3, 30), (5, 50), (3, 31));
        var rows = _man.GetObjMergeItemConfigs(target, out var real);
        Assert.Equal(expectedVersion, real);
        Assert.Equal(expectedIds, rows.Select(r => r.Id));
        Assert.Contains((LogLevel.Information, $"ConfigMan::_ChooseConfigVersion ----> type ObjMergeItemConfig, targetVersion {target}, realVersion {expectedVersion}"), Log);
    }

    [Fact]
    public void An_empty_table_gives_version_zero_and_no_rows()
    {
        Assert.Empty(_man.GetComMergeChestConfigs(3, out var real));
        Assert.Equal(0, real);
    }

    [Fact]
    public void A_board_reads_its_own_version_even_when_the_design_data_is_newer()
    {
        LoadItems((0, 1), (2, 1), (4, 1));
        var g = new GlobalConfigConf();
        g.GlobalConfigSlice.Add(new GlobalConfig { Version = 4 });
        conf.GlobalConfigVisitor.LoadFromStream(Stream(g));
        // configVersion comes from the loaded global row, so it is 4 here while the board still
        // asks for 2.
        Assert.Equal(4, _man.configVersion);

        const int boardVersion = 2;     // the version the board was created with, kept in its save
        Assert.Equal([2], _man.GetObjMergeItemConfigs(boardVersion, out _).Select(r => r.ConfigVersion));
        Assert.Equal([4], _man.GetObjMergeItemConfigs(_man.configVersion, out _).Select(r => r.ConfigVersion));
    }

    [Fact]
    public void The_version_filter_can_be_walked_again_from_the_start()
    {
        LoadItems((1, 10), (1, 11), (2, 12));
        var rows = _man.GetObjMergeItemConfigs(1, out _);
        Assert.Equal([10, 11], rows.Select(r => r.Id));
        // The second walk must give the same rows; a sequence that could be used only once would
        // come back empty here.
        Assert.Equal([10, 11], rows.Select(r => r.Id));
    }

    [Fact]
    public void The_configuration_version_needs_the_global_settings()
    {
        // Nothing loads the global settings here. The read itself throws, not the building of
        // _man.
        Assert.Throws<InvalidOperationException>(() => _man.configVersion);
    }

    [Fact]
    public void Typed_getters_read_under_the_default_tag()
    {
        var c = new ObjBasicConfigConf();
        c.ObjBasicConfigMap[1] = new ObjBasicConfig { Id = 1, Name = "base" };
        var v = new ObjBasicConfigMapABValue();
        v.ObjBasicConfigMap[1] = new ObjBasicConfig { Id = 1, Name = "variant" };
        c.ObjBasicConfigMapAB["A"] = v;
        conf.ObjBasicConfigVisitor.LoadFromStream(Stream(c));
        Assert.Equal("base", _man.GetObjBasicConfigs().Single().Name);
        _man.SetAbTags(["A"]);
        // Both rows have id 1, and Single shows that the tagged row takes the place of the base
        // row instead of joining it.
        Assert.Equal("variant", _man.GetObjBasicConfigs().Single().Name);
        Assert.Equal("base", conf.Data.GetObjBasicConfigByFilter(_ => true, ConfManager.TagFoundation).Single().Name);
    }

    [Fact]
    public void Colours_main_orders_and_ad_features_are_read_row_by_row()
    {
        var skin = new SkinColorConfigConf();
        skin.SkinColorConfigSlice.Add(new SkinColorConfig { H = 1, S = 2, V = 3, Idx = 4 });
        conf.SkinColorConfigVisitor.LoadFromStream(Stream(skin));
        var colours = _man.GetSkinColorConfig();
        Assert.Equal((1, 2, 3, 4), (colours[0].H, colours[0].S, colours[0].V, colours[0].Idx));
        // Two calls return two different list objects.
        Assert.NotSame(colours, _man.GetSkinColorConfig());

        var orders = new MainOrderConfigConf();
        orders.MainOrderConfigMap["2_7"] = new MainOrderConfig { Grp = 2, Id = 7 };
        orders.MainOrderConfigMap["1_8"] = new MainOrderConfig { Grp = 1, Id = 8 };
        conf.MainOrderConfigVisitor.LoadFromStream(Stream(orders));
        Assert.Equal([7], _man.GetMainOrderConfigs(2).Select(o => o.Id));
        Assert.Empty(_man.GetMainOrderConfigs(3));

        var ads = new AdsFeatureConf();
        ads.AdsFeatureSlice.Add(new AdsFeature { Entry = FeatureEntry.FeatureFreeEnergy, Limit = 1 });
        ads.AdsFeatureSlice.Add(new AdsFeature { Entry = FeatureEntry.FeatureFreeEnergy, Limit = 2 });
        conf.AdsFeatureVisitor.LoadFromStream(Stream(ads));
        // Two rows share this entry, and the one loaded first wins; an entry with no row gives
        // null.
        Assert.Equal(1, _man.GetAdsFeatureConfig(FeatureEntry.FeatureFreeEnergy)!.Limit);
        Assert.Null(_man.GetAdsFeatureConfig(FeatureEntry.FeatureBag));
        Assert.Empty(_man.GetItemConfigs());
    }
}
