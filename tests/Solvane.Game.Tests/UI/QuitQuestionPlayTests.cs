using EL;
using Solvane.Engine.UI;
using Solvane.Game.Tests.Events;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.UI;

/// <summary>
/// The back key on the bare map asks whether to quit. Quitting ends the game, so its button is not drawn as the usual
/// go-ahead, nor the way back as the warning; both stand where every box keeps them, cancel on the left.
/// </summary>
public sealed class QuitQuestionPlayTests
{
    [Fact]
    public void The_back_key_on_the_bare_map_asks_to_quit_with_the_quit_drawn_as_ending_and_cancel_calm_in_its_place()
    {
        using var g = TestGame.OnMap();
        g.StepUntil(() =>
        {
            SeasonPlayTests.ClosePopups();
            return UIManager.Instance.IsIdleInMainMenu(false);
        }, what: "the bare map");

        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntilOpen(UIConfig.UIMessageBox);
        var box = (UIMessageBox)UIManager.Instance.TryGetUI(UIConfig.UIMessageBox)!;
        Assert.Equal(I18N.Text("#CommonQuitConfirm"), box.content);
        Assert.True(box.hasCancel);
        var quit = box.btnConfirm.Node.GetComponent<Image>()!.Color;
        var stay = box.btnCancel.Node.GetComponent<Image>()!.Color;
        Assert.NotEqual(UIPalette.Confirm, quit);
        Assert.NotEqual(UIPalette.Cancel, stay);
        Assert.Equal(MessageBoxLook.Destructive, LookOf(quit, stay));
        // The quit stays on the right, where a box's confirm always stands; the way back where the finger expects it.
        Assert.True(g.host.WindowCenterOf(box.btnCancel.Node).X < g.host.WindowCenterOf(box.btnConfirm.Node).X, "the quit stands where cancel is");

        g.Tap(box.btnCancel.Node);
        g.StepUntil(() => UIManager.Instance.TryGetUI(UIConfig.UIMessageBox) is { isActive: false } && !UIManager.Instance.isBusy, what: "the question put away");
        Assert.True(g.game!.isRunning);

        // The same box asking anything else later is drawn as usual again.
        UIUtility.ShowMessageBox("#CommonQuitConfirm", null, null, "x");
        g.StepUntilOpen(UIConfig.UIMessageBox);
        Assert.Equal(MessageBoxLook.Plain, LookOf(box.btnConfirm.Node.GetComponent<Image>()!.Color, box.btnCancel.Node.GetComponent<Image>()!.Color));
    }

    static MessageBoxLook? LookOf(Solvane.Engine.Color confirm, Solvane.Engine.Color cancel) =>
        Enum.GetValues<MessageBoxLook>().Cast<MessageBoxLook?>().FirstOrDefault(l => UIMessageBox.Faces(l!.Value) == (confirm, cancel));
}
