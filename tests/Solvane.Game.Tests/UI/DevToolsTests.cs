/*
 * Covers three small helpers on a bare UI host, without a running map: the test state's restart
 * after its message box, the location's remembered name, and the colour adjuster. The first drives
 * TestState by hand through OnEnter and Update, with the restart replaced by a counter.
 */
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;

namespace Solvane.Game.Tests.UI;

public class DevToolsTests
{
    [Theory]
    [InlineData("Content/Panel/Button/BtnRetry")]
    [InlineData("Content/Panel/BtnClose")]
    public void The_test_state_marks_the_update_and_restarts_its_game_once_after_either_button(string button)
    {
        using var host = new UIHost().WithPlatform();
        int restarts = 0;
        var game = new SolvaneMerge.Game(new ShellServices { time = EL.GameScope.Clock, settings = new AppSettings { archiveKey = "k" } }, new NoAppUpdater(), new GamePushShopPopups(() => null))
        {
            restartGame = () => restarts++,
            updateManager = new GameUpdateManager(new MemoryKeyValueStore(), new NoAppUpdater()),
        };
        var state = new TestState(game);
        state.OnEnter();
        host.Settle();
        // An update before any button is pressed must not restart the game.
        state.Update(0.1f);
        Assert.Equal(0, restarts);
        var box = host.Manager.LayerRoot(UIConfig.UIMessageBoxError.layer).GetComponentInChildren<UIMessageBoxError>()!;
        box.Node.FindComponent<Button>(button).Click();
        host.Settle();
        state.Update(0.1f);
        // The second update after the click shows that the restart runs once: the counter stays at
        // 1 while the phase rests at 2.
        state.Update(0.1f);
        Assert.Equal((1, 2), (restarts, state.mPhase));
        Assert.True(game.updateManager.IsNeedWaitUpdate() && game.updateManager.IsNeedWaitUpdate2(), "the update markers are set before the restart");
    }

    [Fact]
    public void A_location_keeps_the_first_name_it_was_asked_under()
    {
        using var host = new UIHost();
        var node = new Node("Bakery", host.Manager.LayerRoot(UILayer.Scene));
        var loc = node.AddComponent<MBLocation>();
        // This first read fixes the name, so the rename below no longer shows; only setting
        // locationName replaces it.
        Assert.Equal("Bakery", loc.locationName);
        node.Name = "Mill";
        Assert.Equal("Bakery", loc.locationName);
        loc.locationName = "Old mill";
        Assert.Equal("Old mill", loc.locationName);
    }

    [Fact]
    public void Colour_adjust_needs_a_target_and_applies_each_instance_to_its_own()
    {
        using var host = new UIHost();
        var root = host.Manager.LayerRoot(UILayer.AboveStatus);
        var idle = Node.CreateUI("Idle", root).AddComponent<MBHSVControl>();
        Assert.Null(idle.target);

        var red = Node.CreateUI("A", root);
        var a = red.AddComponent<Image>();
        a.Color = new Color(1, 0, 0, 1);
        // The node is switched off while the component is added and set up, so that it first
        // becomes active with its target and hue in place.
        red.SetActive(false);
        var shift = red.AddComponent<MBHSVControl>();
        shift.target = a;
        // A third of the colour circle, 120 degrees, turns pure red (255, 0, 0) into pure green
        // (0, 255, 0).
        shift.hue = 1f / 3f;
        red.SetActive(true);

        var grey = Node.CreateUI("B", root);
        var b = grey.AddComponent<Image>();
        b.Color = new Color(0.8f, 0.4f, 0.4f, 1);
        grey.SetActive(false);
        var dim = grey.AddComponent<MBHSVControl>();
        dim.target = b;
        // Half the value halves each channel: 0.8 becomes 0.4 and 0.4 becomes 0.2. The red image
        // keeping its own result shows that the two instances don't share settings.
        dim.value = 0.5f;
        grey.SetActive(true);

        Assert.Equal((0, 255, 0), (a.Color.R8, a.Color.G8, a.Color.B8));
        Assert.Equal(0.4f, b.Color.R, 3);
        Assert.Equal(0.2f, b.Color.G, 3);
    }
}
