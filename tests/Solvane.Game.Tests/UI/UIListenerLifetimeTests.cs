using EL;
using Solvane.Engine.UI;
using Solvane.Game.Tests.AroundBoardUI;
using SolvaneMerge;

namespace Solvane.Game.Tests.UI;

/// <summary>Windows and panels connect to the message bus for one opening: opened and closed many times, they leave nothing behind.</summary>
public class UIListenerLifetimeTests
{
    const int Rounds = 100;

    // Every message a window or panel of these tests listens to while it is open.
    static int Listeners() =>
        MessageCenter.Get<MSG.GAME_ACCOUNT_CHANGED>().listenerCount
        + MessageCenter.Get<MSG.UI_MODAL_TASK_SHOW_LOADING>().listenerCount
        + MessageCenter.Get<MSG.UI_BOARD_SELECT_ITEM>().listenerCount
        + MessageCenter.Get<MSG.UI_BOARD_SELECT_CELL>().listenerCount
        + MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().listenerCount
        + MessageCenter.Get<MSG.GUIDE_QUIT>().listenerCount
        + MessageCenter.Get<MSG.UI_GUIDE_FINGER_TAP>().listenerCount
        + MessageCenter.Get<MSG.UI_GUIDE_BOARD_SHOW_DIALOG>().listenerCount
        + MessageCenter.Get<MSG.UI_SHOW_ANIM_DONE>().listenerCount;

    [Fact]
    public void The_error_box_opened_and_closed_a_hundred_times_leaves_no_listener()
    {
        using var host = new UIHost().WithPlatform();
        int before = Listeners();
        // A hundred rounds: a listener left behind by any of them shows in the count.
        for (int i = 0; i < Rounds; i++)
        {
            UIUtility.ShowErrorMessage("#SomeKey", 0, null, null);
            host.Step();
            var box = host.Manager.LayerRoot(UILayer.Loading).GetChild(0);
            Assert.Equal(before + 1, Listeners());
            box.FindComponent<Button>("Content/Panel/Button/BtnCancel").Click();
            host.Step();
        }
        Assert.Equal(0, host.Manager.LayerRoot(UILayer.Loading).ChildCount);
        Assert.Equal(before, Listeners());
    }

    [Fact]
    public void The_modal_pool_covering_two_operations_a_hundred_times_leaves_no_listener()
    {
        using var host = new UIHost();
        UIUtility.RunModalTask(SimpleAsyncTask.AlwaysSuccess, null);
        host.Run(1f);
        // The pool window stays loaded once used; it listens for its loading indicator for its whole life.
        int before = Listeners();
        for (int i = 0; i < Rounds; i++)
        {
            var a = new SimpleAsyncTask();
            var b = new SimpleAsyncTask();
            UIUtility.RunModalTask(a, null);
            UIUtility.RunModalTask(b, null);
            a.ResolveTaskSuccess();
            b.ResolveTaskSuccess();
            host.Run(0.1f);
        }
        Assert.True(host.Manager.IsLayerEmpty(UILayer.Modal));
        Assert.Equal(before, Listeners());
    }

    [Fact]
    public void The_board_panels_opened_and_closed_a_hundred_times_leave_no_listener()
    {
        using var host = new UIHost();
        using var f = new BoardFixture();
        var info = host.Place<MBBoardItemInfo>(MBBoardItemInfo.Layout());
        var finger = host.Place<MBBoardFinger>(MBBoardFinger.Layout());
        var dialog = host.Place<MBBoardDialog>(MBBoardDialog.Layout());
        info.Setup();
        finger.Setup();
        dialog.Setup();
        int before = Listeners();
        // A hundred rounds: a listener left behind by any of them shows in the count.
        for (int i = 0; i < Rounds; i++)
        {
            info.InitOnPreOpen();
            finger.InitOnPreOpen();
            dialog.InitOnPreOpen(false);
            host.Step();
            finger.CleanupOnPostClose();
            dialog.CleanupOnPostClose();
            info.CleanupOnPostClose();
        }
        Assert.Equal(before, Listeners());
    }

    [Fact]
    public void A_destroyed_window_manager_leaves_no_listener()
    {
        int before;
        using (var host = new UIHost())
            before = MessageCenter.Get<MSG.UI_SHOW_ANIM_DONE>().listenerCount - 1;
        Assert.Equal(before, MessageCenter.Get<MSG.UI_SHOW_ANIM_DONE>().listenerCount);
    }
}
