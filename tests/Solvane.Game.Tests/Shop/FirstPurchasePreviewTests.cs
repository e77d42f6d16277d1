/*
 * Plays the info button of the first-purchase window in a running game and checks its effect on
 * the map, camera and input. The two map tests open the window, tap that button, wait for the
 * return window, then step frames through the camera flight, the lantern shown, input given back
 * and the return, in that order. The board test reaches the same button by way of the energy shop
 * and expects a toast in place of the flight. Checks written before a wait describe the state
 * during the flight, so a frame step put ahead of them changes what they prove.
 */
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Shop;

/// <summary>The first-purchase gift's Preview on the map, as a new player meets it: the lantern seen in its slot.</summary>
public sealed class FirstPurchasePreviewTests
{
    [Fact]
    public void The_preview_shows_the_lantern_in_its_slot_of_the_first_area_with_no_bubble_or_car_and_the_return_puts_all_back()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var scene = g.services.Get<SchoolScene>();
        var map = scene.map;
        var life = map.life;
        // A new player: the lantern's slot lies in the first area, the only one open; someone at the gate is speaking.
        var at = map.decoMan.GetSlotTransform(2)!.Position;
        // The number 2 has two meanings here: for decoMan it is a slot, for IsAreaShownLocked an
        // area. Slot 2 lies in area 1, while area 2 is still locked.
        Assert.Equal(1, map.AreaAt(new(at.X, at.Y)));
        Assert.True(map.IsAreaShownLocked(2));
        var speaker = (LifeViewComponent)life.mainRole!.view!.agent!;
        // The bubble is put up on purpose, and seen to show, so that its absence during the
        // preview proves the preview hid it.
        speaker.SetBubble("#PosEvent1");
        g.host.Step();
        Assert.True(speaker.bubbleShown);

        UIFirstPurchase.Res.Open();
        g.StepUntilOpen(UIFirstPurchase.Res);
        var window = (UIFirstPurchase)UIManager.Instance.TryGetUI(UIFirstPurchase.Res)!;
        g.Tap(window.infoButton!);
        g.StepUntilOpen(UICommonReturn.Resource);
        var back = (UICommonReturn)UIManager.Instance.TryGetUI(UICommonReturn.Resource)!;
        var btnReturn = back.Node.Find("Content/Panel/BtnReturn")!;

        // The camera flies to the slot with input held: a tap on the return button does not reach it yet, and the
        // slot still shows what it had.
        var pool = (UIModalTaskPool)UIManager.Instance.TryGetUI(UIConfig.UIModalTaskPool)!;
        // No frame is stepped between the return window opening and these checks, so they read the
        // very start of the flight.
        Assert.True(scene.cameraAnimation.isAnimating, "the camera moves, it does not jump");
        Assert.True(pool.isOpen, "input is held while the camera moves");
        Assert.False(Reaches(g, btnReturn), "a tap during the flight does not reach the return button");
        Assert.Null(map.decoMan.GetShownDeco(2));
        Assert.True(life.traffic.enabled, "the traffic runs until the camera arrives");
        // One more frame shows that the flight lasts longer than a single step and that the slot
        // stays empty meanwhile.
        g.host.Step();
        Assert.True(scene.cameraAnimation.isAnimating);
        Assert.Null(map.decoMan.GetShownDeco(2));

        // Three separate waits, because arrival, lantern and input need not fall in the same
        // frame. The tap further down works only after the last of them.
        g.StepUntil(() => !scene.cameraAnimation.isAnimating, what: "the camera's arrival at the slot");
        g.StepUntil(() => map.decoMan.GetShownDeco(2) != null, what: "the lantern shown in its slot");
        g.StepUntil(() => !pool.isOpen, what: "input given back");
        Assert.True(Reaches(g, btnReturn));
        var slot = map.decoMan.GetSlotTransform(2)!;
        // The camera may not look past the edge of its box, so the expected position is the
        // slot's, clamped to the range for this view size. With a max.X of 5, a slot at 7 would
        // put the camera at 5. The comparison holds to two decimals.
        var (min, max) = CameraUtility.CalculateCameraRange(scene.mainCamera.OrthographicSize, scene.mainCamera.Aspect, scene.cameraBox);
        var cam = scene.mainCamera.Node.Position;
        Assert.Equal(CameraUtility.Clamp(slot.Position.X, min.X, max.X), cam.X, 2);
        Assert.Equal(CameraUtility.Clamp(slot.Position.Y, min.Y, max.Y), cam.Y, 2);
        Assert.IsType<MBDynamicPartAnimator>(map.decoMan.GetShownDeco(2));
        Assert.False(map.IsAreaShownLocked(1), "the lantern's area shows without clouds");
        Assert.True(map.IsAreaShownLocked(2), "the locked areas stay covered");
        Assert.False(speaker.bubbleShown, "no one speaks over the preview");
        Assert.False(life.traffic.enabled);

        g.Tap(btnReturn);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UICommonReturn.Resource), what: "the return window closed");
        // The window's closing and the slot's emptying are awaited one after the other, so the
        // test does not require both in one frame.
        g.StepUntil(() => map.decoMan.GetShownDeco(2) == null, what: "the preview removed");
        Assert.True(map.IsAreaShownLocked(2), "the locked areas stay covered");
        Assert.Null(map.decoMan.GetShownDeco(2));
        Assert.False(life.traffic.enabled, "the return leaves the traffic as the preview set it");
        Assert.True(window.Node.ActiveSelf);
    }

    [Fact]
    public void The_back_key_during_the_flight_to_the_slot_waits_with_the_tap_and_the_preview_still_returns()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var scene = g.services.Get<SchoolScene>();
        var map = scene.map;
        UIFirstPurchase.Res.Open();
        g.StepUntilOpen(UIFirstPurchase.Res);
        var window = (UIFirstPurchase)UIManager.Instance.TryGetUI(UIFirstPurchase.Res)!;
        g.Tap(window.infoButton!);
        g.StepUntilOpen(UICommonReturn.Resource);
        Assert.True(scene.cameraAnimation.isAnimating);

        // Input is held while the camera flies: the back key, like a tap, does not return yet.
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        // The key needs a frame to be handled; without this step the checks below would pass
        // before the game had seen it.
        g.host.Step();
        Assert.True(UIManager.Instance.IsOpen(UICommonReturn.Resource), "the back key returned during the flight");
        Assert.True(UIManager.Instance.IsTheaterMode());

        g.StepUntil(() => map.decoMan.GetShownDeco(2) != null, what: "the lantern shown in its slot");
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool), what: "input given back");
        // Once the camera is there the back key returns: the preview leaves the slot and the window comes back.
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UICommonReturn.Resource), what: "the return window closed");
        g.StepUntil(() => map.decoMan.GetShownDeco(2) == null, what: "the preview removed");
        Assert.False(UIManager.Instance.IsTheaterMode());
        Assert.True(window.Node.ActiveSelf);
    }

    /// <summary>
    /// Here the info button has no map to show, so the test proves that nothing of the preview
    /// starts: no theater mode, no return window, no held input.
    /// </summary>
    [Fact]
    public void Over_a_board_the_preview_tells_the_player_to_look_on_the_map_and_the_window_stays()
    {
        // Out of energy on the board: the energy counter's shop and its first-purchase banner lead to the gift.
        using var g = TestGame.OnBoard();
        var bar = (UITopBar)UIManager.Instance.TryGetUI(UIConfig.UITopBar)!;
        g.Tap(bar.Node.Find(UITopBar.kRoot + "/Energy")!);
        g.StepUntilOpen(UIEnergyShop.Res);
        var shop = (UIEnergyShop)UIManager.Instance.TryGetUI(UIEnergyShop.Res)!;
        g.Tap(shop.notice!.inactiveButton!.Node);
        g.StepUntilOpen(UIFirstPurchase.Res);
        var window = (UIFirstPurchase)UIManager.Instance.TryGetUI(UIFirstPurchase.Res)!;

        g.Tap(window.infoButton!);
        // Waiting for this exact text also proves the tap was handled, which gives the negative
        // checks after it their meaning.
        g.StepUntil(() => Toast() == I18N.Text("#FirstPayPreviewOnMap"), what: "the toast naming the map");
        Assert.False(UIManager.Instance.IsTheaterMode(), "the board stays on screen");
        Assert.False(UIManager.Instance.IsOpen(UICommonReturn.Resource));
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool), "input is not held");
        Assert.True(window.isOpen);
        Assert.True(window.Node.ActiveSelf);
    }

    /// <summary>
    /// Gives null when there is no toast window, no current item or an item that is inactive, so
    /// text left in a hidden toast does not count as shown.
    /// </summary>
    static string? Toast() =>
        (UIManager.Instance.TryGetUI(UIConfig.UIToast) as UIToast)?.currentItem is { ActiveInHierarchy: true } item ? item.FindComponent<Text>("Text").Value : null;

    /// <summary>
    /// Hit-tests the centre of the node and climbs from the hit to its parents, since the hit may
    /// be a child such as a label. If something else covers the button, the climb starts there,
    /// runs out of parents without meeting the node, and the answer is false.
    /// </summary>
    static bool Reaches(TestGame g, Node node)
    {
        for (var n = g.host.HitAt(g.host.WindowCenterOf(node)); n != null; n = n.Parent)
            if (n == node) return true;
        return false;
    }
}
