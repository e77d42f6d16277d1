/*
 * Tests the board's hint finger and its tutorial dialog, each placed alone in a UIHost.
 * FingerTests steps frames and measures when the finger appears, with FakeGuide's flags and the
 * hint targets of the fixture's view as input. DialogTests drives the dialog by MessageCenter
 * messages and reads its text and picture. Both components are used between Setup with
 * InitOnPreOpen and CleanupOnPostClose, which must run before the host is disposed.
 */
using EL;
using Merge;
using Solvane.Engine.Input;
using Solvane.Engine.Scene;
using Solvane.Game.Tests.UI;
using SolvaneMerge;

namespace Solvane.Game.Tests.AroundBoardUI;

/// <summary>
/// A guide whose answers are fields a test flips. Early hints are on and the rest is off at first,
/// and the board always reports idle, so idleness never holds a hint back.
/// </summary>
sealed class FakeGuide : IBoardGuidePort
{
    public bool showFinger = true, groupB, freeSpeedup, guideWindow;
    public bool IsShowFinger() => showFinger;
    public void SetCollectItem(int tid) { }
    public bool IsFreeSpeedupTestGroupB() => groupB;
    public bool IsFreeSpeedupAvailable() => freeSpeedup;
    public bool IsGuideWindowOpen() => guideWindow;
    public bool IsIdleInMainMerge() => true;
    public bool CanUseGlobalFreeSpeedup(int tid) => true;
}

public sealed class FingerTests : IDisposable
{
    readonly UIHost host = new();
    readonly BoardFixture f = new();
    readonly FakeGuide guide = new();
    readonly MBBoardFinger finger;

    public FingerTests()
    {
        // Registered before the finger is placed and set up, so the port is there whenever the
        // finger asks for it.
        host.Scope.Use<IBoardGuidePort>(guide);
        finger = host.Place<MBBoardFinger>(MBBoardFinger.Layout());
        finger.Setup();
        finger.InitOnPreOpen();
    }

    public void Dispose()
    {
        // The finger is closed first, while the board and the host it works with still exist.
        finger.CleanupOnPostClose();
        f.Dispose();
        host.Dispose();
    }

    /// <summary>Game time at which the finger first shows, from now, within <paramref name="limit"/> seconds.</summary>
    float TimeUntilShown(float limit)
    {
        // Steps whole frames, so the result can be a frame late. If the finger never shows, it
        // comes out at about the limit, which is how tests check that nothing appeared.
        float t = 0;
        while (!finger.isShowing && t < limit)
        {
            host.Step();
            t += UIHost.Frame;
        }
        return t;
    }

    /// <summary>
    /// Holds the button for one frame. The release is set afterwards and takes effect with the next
    /// step.
    /// </summary>
    void Touch()
    {
        host.Engine.Input.SetButton(PointerButton.Left, true);
        host.Step();
        host.Engine.Input.SetButton(PointerButton.Left, false);
    }

    [Fact]
    public void Merge_hint_starts_after_two_idle_seconds_and_repeats_every_one_and_a_half()
    {
        f.view.mergePairFrom = new Coord(0, 0);
        f.view.mergePairTo = new Coord(1, 0);
        float first = TimeUntilShown(5);
        Assert.InRange(first, 1.98f, 2.1f);
        // Slightly more than the drag's one second, so frame rounding can't leave it running.
        host.Run(1.02f); // the 1 s drag ends
        Assert.False(finger.isShowing);
        float again = TimeUntilShown(3);
        Assert.InRange(again, 0.4f, 0.6f); // 0.5 s pause: 1 s drag + 0.5 s = 1.5 s period
    }

    [Fact]
    public void A_touch_hides_the_finger_and_restarts_the_wait()
    {
        f.view.tapTarget = new Coord(2, 2);
        TimeUntilShown(3);
        Assert.True(finger.isShowing);
        Touch();
        Assert.False(finger.isShowing);
        Assert.InRange(TimeUntilShown(3), 0.45f, 0.6f); // tap hints wait 0.5 s
    }

    [Fact]
    public void A_tutorial_drag_shows_after_half_a_second_even_while_the_tutorial_window_is_open()
    {
        guide.guideWindow = true;
        guide.showFinger = false;
        // Early hints are off and the tutorial window is open, so the finger can only come from
        // the drag message sent for these two items.
        var a = f.Spawn(BoardFixture.A1, 0, 0);
        var b = f.Spawn(BoardFixture.A1, 2, 0);
        MessageCenter.Get<MSG.UI_GUIDE_FINGER_DRAG>().Dispatch(a, b);
        Assert.InRange(TimeUntilShown(3), 0.45f, 0.6f);
        // Without the tutorial's request nothing shows while its window is open.
        MessageCenter.Get<MSG.GUIDE_QUIT>().Dispatch();
        // Lets a drag that is already under way finish before the wait is measured.
        host.Run(1.1f);
        f.view.mergePairFrom = new Coord(0, 0);
        f.view.mergePairTo = new Coord(2, 0);
        // Reaching the 3 s limit means the finger never showed; one decimal allows for the last
        // frame's overshoot.
        Assert.Equal(3f, TimeUntilShown(3), 1);
    }

    [Fact]
    public void Without_early_hints_players_outside_the_test_group_see_no_finger()
    {
        guide.showFinger = false;
        f.view.mergePairFrom = new Coord(0, 0);
        f.view.mergePairTo = new Coord(1, 0);
        Assert.Equal(4f, TimeUntilShown(4), 1);
    }

    [Fact]
    public void Walk_through_taps_the_first_free_speed_up_chest_in_column_order_after_five_idle_seconds()
    {
        guide.showFinger = false;
        guide.groupB = true;
        guide.freeSpeedup = true;
        // This chest is spawned first and lies in the top row, yet the one at column 1, row 5 must
        // win, which tells column order from row order and from spawn order.
        f.Spawn(BoardFixture.Chest, 3, 0);
        f.Spawn(BoardFixture.Chest, 1, 5);
        float t = TimeUntilShown(8);
        Assert.InRange(t, 5f, 6.1f);
        var expected = f.view.GetScreenPosByCoord(1, 5);
        // The indicator is placed in the finger's own space, so the cell's screen position has to
        // be converted before the two can be compared.
        finger.Node.RectTransform!.ScreenToLocal(expected, out var local);
        Assert.Equal(local, finger.indicator.RectTransform!.AnchoredPosition);
    }
}

public sealed class DialogTests
{
    [Fact]
    public void Board_dialog_shows_and_hides_on_board_messages_only_and_keeps_the_last_picture()
    {
        using var host = new UIHost();
        var d = host.Place<MBBoardDialog>(MBBoardDialog.Layout());
        d.Setup();
        d.InitOnPreOpen(false);
        try
        {
            // Top and board dialogs have separate messages; this one must neither open nor,
            // further down, close on those for the top.
            MessageCenter.Get<MSG.UI_GUIDE_TOP_SHOW_DIALOG>().Dispatch("#Top", null);
            Assert.False(d.isShown);
            MessageCenter.Get<MSG.UI_GUIDE_BOARD_SHOW_DIALOG>().Dispatch("#Hello", "ui_guide:npc.png");
            Assert.True(d.isShown);
            Assert.Equal(EL.I18N.Text("#Hello"), d.text);
            // An empty picture name changes the text only; npc.png from the message before stays.
            MessageCenter.Get<MSG.UI_GUIDE_BOARD_SHOW_DIALOG>().Dispatch("#Again", "");
            Assert.Equal((EL.I18N.Text("#Again"), "npc.png"), (d.text, d.imageAsset));
            MessageCenter.Get<MSG.UI_GUIDE_TOP_HIDE_DIALOG>().Dispatch();
            Assert.True(d.isShown);
            MessageCenter.Get<MSG.UI_GUIDE_BOARD_HIDE_DIALOG>().Dispatch();
            Assert.False(d.isShown);
        }
        finally
        {
            // MessageCenter is reached statically, so the dialog is closed even after a failed
            // assertion and doesn't go on into the next test.
            d.CleanupOnPostClose();
        }
    }

    /// <summary>
    /// Offers the same given texts for any language asked for and finishes within the call, so
    /// SetLanguage takes effect without stepping a frame.
    /// </summary>
    sealed class Texts(Dictionary<string, string> texts) : EL.I18N
    {
        protected override void DoPrepareLanguage(int requestId, string lang, Action<string?> onFinish)
        {
            foreach (var (key, text) in texts) AddText(requestId, key, text);
            onFinish(null);
        }
    }

    [Fact]
    public void A_shown_dialog_follows_a_change_of_language()
    {
        using var host = new UIHost();
        var texts = new Texts(new() { ["#Hello"] = "Hallo" });
        var d = host.Place<MBBoardDialog>(MBBoardDialog.Layout());
        d.Setup();
        d.InitOnPreOpen(false);
        try
        {
            MessageCenter.Get<MSG.UI_GUIDE_BOARD_SHOW_DIALOG>().Dispatch("#Hello", null);
            // Read before the language is set, to show that the text on screen changed without a
            // second show message.
            var before = d.text;
            texts.SetLanguage("de");
            Assert.NotEqual("Hallo", before);
            Assert.Equal("Hallo", d.text);
        }
        finally
        {
            d.CleanupOnPostClose();
        }
    }
}
