/*
 * Checks that container numbers 1 to 4 lead to the four stock lists, that other numbers give null,
 * and that searching and clearing cover the lists. Each test builds its own ShopData; only the
 * object tables are shared.
 */
using Solvane.Game.Tests.Economy;
using SolvaneMerge;

namespace Solvane.Game.Tests.Shop;

/// <summary>The decoration shop's stock container: its numbered lists, the search over them, and emptying it.</summary>
public sealed class ShopDataTests
{
    /// <summary>
    /// Objects 101 to 103 have rows; 102 is never stocked, so it serves as the miss.
    /// </summary>
    static readonly ObjectMan sObjects = new(new TestTables().Basic(101).Basic(102).Basic(103));

    /// <summary>
    /// The number is 1, plus 1 for vip, plus 2 for floor: vip and floor together give 4.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1)]
    [InlineData(true, false, 2)]
    [InlineData(false, true, 3)]
    [InlineData(true, true, 4)]
    public void A_container_number_names_its_list(bool vip, bool floor, int id)
    {
        var data = new ShopData();
        Assert.Equal(id, ShopData.GetContainerId(vip, floor));
        var expected = (vip, floor) switch
        {
            (false, false) => data.normalWallItems,
            (true, false) => data.gemWallItems,
            (false, true) => data.normalItems,
            _ => data.gemItems,
        };
        // Compared by reference, since four empty lists would all be equal by content.
        Assert.Same(expected, data.GetContainer(id));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    public void A_number_outside_one_to_four_names_no_list(int id) => Assert.Null(new ShopData().GetContainer(id));

    [Fact]
    public void Contains_searches_every_list_past_empty_places_and_clear_keeps_the_refresh_time()
    {
        var data = new ShopData { lastRefreshTime = 1234 };
        // The empty place comes before 103 in the same list, so the search has to step over a null
        // to find it.
        data.gemWallItems.Add(null!);
        data.gemWallItems.Add(new ObjFullConfig(103, sObjects));
        data.normalItems.Add(new ObjFullConfig(101, sObjects));
        Assert.True(data.Contains(103));
        Assert.True(data.Contains(101));
        Assert.False(data.Contains(102));

        data.Clear();
        Assert.False(data.Contains(103));
        Assert.All([data.normalItems, data.normalWallItems, data.gemItems, data.gemWallItems], Assert.Empty);
        Assert.Equal(1234, data.lastRefreshTime);
    }
}
