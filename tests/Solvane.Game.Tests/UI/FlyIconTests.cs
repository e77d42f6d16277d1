/*
 * Flies one icon with a picture and, after it lands, one without, then checks that the same pooled
 * object was reused and shows nothing.
 */
using System.Numerics;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Events;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.UI;

/// <summary>The single icons that fly over the screen come from one pool: each flight shows its own picture only.</summary>
public sealed class FlyIconTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each gets its own game, disposed
    /// afterwards.
    /// </summary>
    readonly TestGame g = ShippedCalendar.OnMap();

    public void Dispose() => g.Dispose();

    [Fact]
    public void An_icon_reused_for_a_flight_with_no_picture_shows_nothing_of_the_last_flights_picture()
    {
        var flyer = UIEffectUtility.Instance;
        var energy = g.game!.GetManager<RewardMan>().GetRewardIcon(Constant.kMergeEnergyObjId, 1)!;
        bool landed = false;
        flyer.FlyIcon(energy, Vector3.Zero, new Vector3(100, 0, 0), 60, default, () => landed = true);
        var first = Flying().Single();
        Assert.Equal(energy.Asset, first.icon.GetComponent<UIImageRes>()!.asset);
        // The second flight has to wait for the landing; while the first icon is still flying it
        // can't be the one reused.
        g.StepUntil(() => landed, what: "the energy's landing");

        flyer.FlyIcon(null, Vector3.Zero, new Vector3(100, 0, 0), 60, default, null);
        var second = Flying().Single();
        Assert.Same(first, second);
        var picture = second.icon.GetComponent<UIImageRes>()!;
        Assert.Null(picture.asset);
        var image = second.icon.GetComponent<Image>()!;
        Assert.True(image.Sprite == null && !image.Enabled, "a flight with no picture shows the last one's, or an empty square");
    }

    /// <summary>
    /// Keeps only icons whose own node is active, so that icons resting in the pool don't upset the
    /// callers' Single.
    /// </summary>
    static List<UIEffectFlyIcon> Flying()
    {
        var icons = new List<UIEffectFlyIcon>();
        UIManager.Instance.GetEffectRoot().GetComponentsInChildren(icons);
        return icons.Where(f => f.Node.ActiveSelf).ToList();
    }
}
