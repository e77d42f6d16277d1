using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Tables;

/// <summary>Home item and island rows ship with the tables, yet no object is ever filed under their kinds.</summary>
public sealed class IslandLookupTests
{
    [Fact]
    public void Home_item_and_island_lookups_answer_none_for_every_shipped_id_after_the_tables_load()
    {
        using var h = TestGame.Create(configure: s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
        }).RunUntilStarted();
        var objects = h.game!.GetManager<ObjectMan>()!;
        var homes = conf.HomeItemConfigVisitor.All().Keys.ToList();
        var islands = conf.ObjIslandConfigVisitor.All().Keys.ToList();
        Assert.NotEmpty(homes);
        Assert.NotEmpty(islands);
        Assert.All(homes, id => Assert.Null(objects.GetHomeItemConfig(id)));
        Assert.All(islands, id => Assert.Null(objects.GetIslandConfig(id)));
        Assert.Empty(objects.WalkAllIdWithMask((int)ObjConfigType.HomeItem));
        Assert.Empty(objects.WalkAllIdWithMask((int)ObjConfigType.Island));
        h.host.Engine.App.NotifyQuitting();
    }
}
