using Solvane.Engine.Input;

namespace Solvane.FindGame.Tests;

/// <summary>The back key on the opening windows asks whether to close the game.</summary>
public static class ExitQuestionTests
{
    static YesNoMsgBox[] Questions(WindowManager windows) =>
        windows.stacks.Append(windows.topStack).SelectMany(s => s.windows).OfType<YesNoMsgBox>().Where(b => !b.closing).ToArray();

    /// <summary>
    /// Escape on the opening window asks the quit question on the top stack (once, however often the window hears the
    /// back key while it is open); no keeps the game running, and the next Escape asks again; yes quits.
    /// </summary>
    public static void AskedOnBack(FindGameHarness h, WindowManager windows)
    {
        var opening = windows.activeStack!.windows.Last();
        h.host.PressKey(Key.Escape);
        var question = Assert.Single(Questions(windows));
        Assert.Equal(ExitQuestion.kText, question.textId);
        Assert.Same(windows.topStack, question.stack);
        Assert.Equal("Do you want to close the game?", question.Node.Find("WindowBG/MsgText")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        // The answer that quits stands on the right, where the merge game's own boxes put their confirm; the left,
        // first button keeps the game.
        float X(string button) => question.Node.Find("WindowBG/" + button)!.Position.X;
        Assert.True(X("NoButton") < X("YesButton"), $"No at {X("NoButton")} stands right of Yes at {X("YesButton")}");
        opening.OnBack();
        Assert.Single(Questions(windows));
        h.StepUntil(() => question.IsStarted, what: "the question started, its buttons wired");
        question.Node.Find("WindowBG/NoButton")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        h.StepUntilReal(() => Questions(windows).Length == 0 && windows.FindWindow<YesNoMsgBox>() == null, what: "the answer no");
        Assert.False(h.host.Engine.App.QuitRequested);
        Assert.True(opening.isOpen);

        h.host.PressKey(Key.Escape);
        question = Assert.Single(Questions(windows));
        h.StepUntil(() => question.IsStarted, what: "the question started, its buttons wired");
        question.Node.Find("WindowBG/YesButton")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.True(h.host.Engine.App.QuitRequested);
    }
}
