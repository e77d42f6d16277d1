/*
 * Drives the order's window from the map in the headless host, using TapIcon, Focus and
 * PutItemsOnBoard from MapTaskPlayTests. Each test opens a map, taps task 101's icon, and passes
 * the open card to OpenDetails, which clicks Details and returns the window. From there one test
 * leaves without handing in and the other hands in. Clicks only queue work, so a StepUntil on
 * window state follows before the results are checked.
 */
using Merge;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;
using static SolvaneMerge.Tests.MapScene.MapTaskPlayTests;

namespace SolvaneMerge.Tests.MapScene;

/// <summary>
/// The task card's Details, reached as a new player reaches it: a tap on the first task's icon, then Details. The order's
/// window stands over the card; put away it gives the card back, and a hand-in from it closes the card with it.
/// </summary>
public sealed class MapTaskDetailPlayTests
{
    static SchoolMan School(TestGame g) => g.game!.GetManager<SchoolMan>()!;
    /// <summary>
    /// Null also when the window exists but is closed, so waiting for null means waiting for it to
    /// close.
    /// </summary>
    static UITaskOrderDetail? Detail() =>
        UIManager.Instance.TryGetUI(TaskDetailWindows.orderDetail) as UITaskOrderDetail is { isOpen: true } d ? d : null;

    static UITaskOrderDetail OpenDetails(TestGame g, UITaskFocus focus)
    {
        g.host.Click(focus.compTask.btnDetail.Node);
        g.StepUntil(() => Detail() != null && !UIManager.Instance.isBusy, what: "the order's window");
        Assert.True(Focus() is { } f && f == focus, "the card was closed under the order's window");
        return Detail()!;
    }

    [Theory]
    [InlineData("close")]
    [InlineData("back")]
    public void The_orders_window_put_away_gives_the_card_back_for_the_same_task_and_hands_nothing_in(string how)
    {
        using var g = TestGame.OnMap();
        // Remembered rather than assumed, since a new board may already hold the item and make the
        // task Finished from the start.
        var state = School(g).FindTaskById(101)!.state;
        TapIcon(g, 101);
        var focus = Focus()!;
        var detail = OpenDetails(g, focus);

        if (how == "back") g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        else g.host.Click(detail.Node.Find("Content/BtnClose")!);
        g.StepUntil(() => Detail() == null && !UIManager.Instance.isBusy, what: "the order's window put away");

        Assert.True(UIManager.Instance.IsShow(UIConfig.Get(nameof(UITaskFocus))), "the card is not shown again");
        // Focus() gives only an open card, so this proves the same instance stayed open and was
        // not rebuilt.
        Assert.Same(focus, Focus());
        Assert.Equal(101, focus.task!.id);
        Assert.True(focus.compTask.Node.ActiveInHierarchy);
        Assert.Equal(state, School(g).FindTaskById(101)!.state);
        // The card itself still goes the way it came.
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => Focus() == null, what: "the card put away");
    }

    [Fact]
    public void A_hand_in_from_the_orders_window_closes_the_card_too_and_the_map_plays_the_task()
    {
        using var g = TestGame.OnMap();
        if (School(g).FindTaskById(101)!.state != MergeOrder.State.Finished) PutItemsOnBoard(g, 101);
        TapIcon(g, 101);
        var detail = OpenDetails(g, Focus()!);
        Assert.True(detail.btnFinish.Node.ActiveInHierarchy);

        g.host.Click(detail.btnFinish.Node);
        g.StepUntil(() => Detail() == null && Focus() == null, what: "both the order's window and its card closed");
        // A task no longer found gives null here, which also passes as not Finished.
        Assert.NotEqual(MergeOrder.State.Finished, School(g).FindTaskById(101)?.state);
        // Both conditions count: input is held from the hand-in, before the map starts playing, so
        // isPlayingTask alone could be false too early.
        g.StepUntil(() => !g.services.Get<SchoolScene>().isPlayingTask && !UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool),
            maxFrames: 2000, what: "the map's sequence played and input given back");
        Assert.Null(Focus());
    }
}
