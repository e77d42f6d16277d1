using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Shop;

/// <summary>The first-purchase gift's Preview on the map, as a new player meets it: the lantern seen in its slot.</summary>
public sealed class FirstPurchasePreviewTests
{
    [Fact]
    public void The_preview_shows_the_lantern_in_a_locked_area_clear_of_its_clouds_with_no_bubble_or_car_and_the_return_puts_all_back()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var scene = g.services.Get<SchoolScene>();
        var map = scene.map;
        var life = map.life;
        // A new player: the lantern's slot lies in the courtyard, still locked; someone at the gate is speaking.
        Assert.True(map.IsAreaShownLocked(2));
        var speaker = (LifeViewComponent)life.mainRole!.view!.agent!;
        speaker.SetBubble("#PosEvent1");
        g.host.Step();
        Assert.True(speaker.bubbleShown);

        UIFirstPurchase.Res.Open();
        g.StepUntilOpen(UIFirstPurchase.Res);
        var window = (UIFirstPurchase)UIManager.Instance.TryGetUI(UIFirstPurchase.Res)!;
        g.Tap(window.infoButton!);
        g.StepUntilOpen(UICommonReturn.Resource);
        g.host.Step(2);

        Assert.IsType<MBDynamicPartAnimator>(map.decoMan.GetShownDeco(2));
        Assert.False(map.IsAreaShownLocked(2), "the lantern's area shows without its clouds");
        Assert.True(map.IsAreaShownLocked(3), "other locked areas stay covered");
        Assert.False(speaker.bubbleShown, "no one speaks over the preview");
        Assert.False(life.traffic.enabled);

        var back = (UICommonReturn)UIManager.Instance.TryGetUI(UICommonReturn.Resource)!;
        g.Tap(back.Node.Find("Content/Panel/BtnReturn")!);
        g.host.Step(2);
        Assert.True(map.IsAreaShownLocked(2), "covered again");
        Assert.Null(map.decoMan.GetShownDeco(2));
        Assert.False(life.traffic.enabled, "the return leaves the traffic as the preview set it");
        Assert.True(window.Node.ActiveSelf);
    }
}
