/*
 * Pins down the arithmetic of two small helpers: colour differences in HSV and the bit masks for
 * map occupancy.
 */
namespace SolvaneMerge.Tests.Shell;

public class ShellUtilityTests
{
    [Theory]
    [InlineData(10, 350, 20)]
    [InlineData(350, 10, 340)]
    [InlineData(120, 120, 0)]
    [InlineData(0, 359, 1)]
    public void Hue_delta_wraps_into_a_full_turn(int hue, int baseHue, int delta)
    {
        // The difference is taken modulo 360: 10 - 350 is -340, which wraps to 20.
        Assert.Equal(delta, new ColorHSV(hue, 0, 0).CalculateDelta(new ColorHSV(baseHue, 0, 0)).H);
    }

    [Fact]
    public void Saturation_and_value_deltas_may_be_negative()
    {
        var d = new ColorHSV(0, 10, 20).CalculateDelta(new ColorHSV(0, 50, 5));
        // Unlike hue, these are plain differences: 10 - 50 and 20 - 5.
        Assert.Equal((-40, 15), (d.S, d.V));
    }

    [Fact]
    public void Occupancy_masks_split_role_from_furniture()
    {
        Assert.Equal(0u, MapLayers.GetMask(MapLayers.OccupyMaskType.AllExceptRole) & MapLayers.kRoleLayerMask);
        // This is uint.MaxValue minus 4, so the role layer is the bit worth 4.
        Assert.Equal(4_294_967_291u, MapLayers.GetMask(MapLayers.OccupyMaskType.AllExceptRole));
        Assert.Equal(MapLayers.kLayer1 | MapLayers.kLayer2, MapLayers.kFurnitureLayerMask);
        Assert.Equal(uint.MaxValue, MapLayers.GetMask(MapLayers.OccupyMaskType.All));
        Assert.Equal(1u, MapLayers.GetMask(MapLayers.OccupyMaskType.Carpet));
    }
}
