/*
 * Tests the message boxes by stepping the fixture's host and reading isOpen, the stack, and a
 * count or list that the box's action fills. What may close a box differs: MsgBox goes by its own
 * time, MsgTextBox by a tap after a delay, RaVoMsgBox by the back key at once, YesNoMsgBox by an
 * answer. Where a box fades out, the test steps past kFade before it checks that the box is
 * closed.
 */
namespace Solvane.FindGame.Tests;

/// <summary>The message boxes: how each closes, what its back key does, where it opens.</summary>
public sealed class MessageBoxTests : IDisposable
{
    readonly SceneFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void A_short_message_closes_itself_after_its_time_also_while_the_game_is_paused_and_ignores_the_back_key()
    {
        int finished = 0;
        // With the time scale at zero scaled time stands still, so the box closes only if its
        // delay and fade run on unscaled time.
        f.h.host.Engine.Time.TimeScale = 0;
        MsgBox.ShowTop(f.windows, FindTexts.kOk, () => finished++);
        var box = f.Window<MsgBox>()!;
        Assert.True(box.stack!.isTop);
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        Assert.True(box.isOpen);
        f.h.host.StepSeconds(MsgBox.DelayDestroyTime + MsgBox.kFade + 0.1f);
        Assert.False(box.isOpen);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_short_message_closed_with_its_stack_before_its_time_still_runs_its_action_once()
    {
        int finished = 0;
        MsgBox.Show(f.windows, FindTexts.kOk, () => finished++);
        var box = f.Window<MsgBox>()!;
        // The action has run by the time CloseAll returns, with no frame stepped. Stepping past
        // the normal end afterwards shows that the timer does not run it again.
        box.stack!.CloseAll();
        Assert.False(box.isOpen);
        Assert.Equal(1, finished);
        f.h.host.StepSeconds(MsgBox.DelayDestroyTime + MsgBox.kFade + 0.1f);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_text_box_takes_a_tap_only_after_its_time_and_then_runs_its_action_once()
    {
        int finished = 0;
        MsgTextBox.Show(f.app, "Saved.", () => finished++);
        var box = f.Window<MsgTextBox>()!;
        Assert.False(box.stack!.isTop);
        // This tap and the key after it come before the delay is over and must be dropped: the box
        // is still open a second later.
        box.Tap();
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        f.h.host.StepSeconds(1);
        Assert.True(box.isOpen);
        f.h.host.StepSeconds(MsgTextBox.DelayDestroyTime);
        box.Tap();
        // The second tap reaches a box that is already closing, and the count must still be 1.
        box.Tap();
        f.h.host.StepSeconds(MessageBoxBase.kFade + 0.1f);
        Assert.False(box.isOpen);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_tap_box_closes_on_the_back_key_at_once_even_in_its_first_second()
    {
        int finished = 0;
        RaVoMsgBox.Show(f.app, FindTexts.kOk, () => finished++);
        var box = f.Window<RaVoMsgBox>()!;
        box.Tap();
        Assert.True(box.isOpen);
        // Only the tap is held back at first. The key closes the box and runs the action with no
        // fade to step through.
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        Assert.False(box.isOpen);
        Assert.Equal(1, finished);
    }

    [Theory]
    [InlineData(YesNoMsgBox.ButtonStyle.YesNo, YesNoMsgBox.kYes, YesNoMsgBox.kNo)]
    [InlineData(YesNoMsgBox.ButtonStyle.OKCancel, YesNoMsgBox.kOk, YesNoMsgBox.kCancel)]
    [InlineData(YesNoMsgBox.ButtonStyle.Customize, YesNoMsgBox.kOk, YesNoMsgBox.kCancel)]
    public void A_question_answers_once_with_the_button_tapped_and_false_on_the_back_key(YesNoMsgBox.ButtonStyle style, int yesId, int noId)
    {
        // The expected texts come from the ids in the case data. Customize expects OK and Cancel,
        // the texts it falls back to when given none of its own.
        string yes = FindTexts.Get(f.app, yesId), no = FindTexts.Get(f.app, noId);
        var answers = new List<bool>();
        YesNoMsgBox.Show(f.app, FindTexts.kOk, style, answers.Add);
        var box = f.Window<YesNoMsgBox>()!;
        Assert.Equal((yes, no), (box.yesText, box.noText));
        box.Answer(true);
        // The first answer wins: this one adds nothing, so the list holds just true.
        box.Answer(false);
        f.h.host.StepSeconds(MessageBoxBase.kFade + 0.1f);
        Assert.False(box.isOpen);
        Assert.Equal([true], answers);

        YesNoMsgBox.ShowTop(f.app, FindTexts.kOk, style, answers.Add);
        Assert.True(f.Window<YesNoMsgBox>()!.stack!.isTop);
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        // Both boxes add to the same list, so the back key's false follows the first box's true.
        Assert.Equal([true, false], answers);
    }

    [Fact]
    public void A_question_with_its_own_buttons_shows_their_texts_and_the_long_form_hands_back_its_object()
    {
        var node = YesNoMsgBox.Show(f.app, FindTexts.kOk, YesNoMsgBox.ButtonStyle.Customize, YesNoMsgBox.BackgroundStyle.Black,
            YesNoMsgBox.WindowLayerStyle.Top, null, FindTexts.kPlay, FindTexts.kBack)!;
        var box = node.GetComponent<YesNoMsgBox>()!;
        Assert.True(box.stack!.isTop);
        // The two ids passed to Show replace the OK and Cancel that this style shows by default,
        // the first on the yes button and the second on the no button.
        Assert.Equal((FindTexts.Get(f.app, FindTexts.kPlay), FindTexts.Get(f.app, FindTexts.kBack)), (box.yesText, box.noText));
        box.Answer(true);
    }

    [Fact]
    public void A_waiting_mark_goes_when_its_wait_ends()
    {
        var parent = f.windows.topStack.root;
        bool done = false;
        WaitingBox.Show(parent, new Solvane.Engine.Coroutines.WaitUntil(() => done));
        f.h.host.Step(3); // three frames in which the box waits on
        Assert.NotNull(parent.Find(WaitingBox.kName));
        done = true;
        // The condition is polled as frames run, so setting done removes nothing until the host
        // steps.
        f.h.StepUntil(() => parent.Find(WaitingBox.kName) == null, what: "the waiting box gone");
        Assert.Null(parent.Find(WaitingBox.kName));
    }
}
