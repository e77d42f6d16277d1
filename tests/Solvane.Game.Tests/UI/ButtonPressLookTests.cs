/*
 * Holds the board's order button down, then releases it at the same point, checking its scale and
 * the order list's state at each stage.
 */
using System.Numerics;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.UI;

/// <summary>The windows' buttons shrink a little while the player holds them, and still act on release.</summary>
public sealed class ButtonPressLookTests
{
    [Fact]
    public void The_board_s_order_button_shrinks_while_held_and_opens_the_order_list_on_release()
    {
        using var g = TestGame.OnBoard();
        var button = UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!.Node.Find(UIMainMerge.kBtnOrder)!;
        var at = g.host.WindowCenterOf(button);
        g.host.PointerDown(at);
        Assert.Equal(new Vector3(0.9f, 0.9f, 0.9f), button.LocalScale);
        // The list must still be closed while the button is held, so that its later opening can
        // only come from the release.
        Assert.False(UIManager.Instance.IsOpen(UIConfig.Get("UITaskList")));
        g.host.PointerUp(at);
        Assert.Equal(Vector3.One, button.LocalScale);
        g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.Get("UITaskList")), what: "the order list");
    }
}
