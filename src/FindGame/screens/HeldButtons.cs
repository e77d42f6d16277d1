using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The look of buttons a window holds back for its first moments (the tap that opened it must not press them):
/// dimmed until they take taps, so a button that looks ready always answers.
/// </summary>
public static class HeldButtons
{
    /// <summary>How a held button looks.</summary>
    public const float kNotReadyAlpha = 0.5f;

    /// <summary>Dims the buttons while they are held, and shows them ready again.</summary>
    public static void Look(bool ready, params Button?[] buttons)
    {
        foreach (var button in buttons)
            if (button != null) (button.Node.GetComponent<CanvasGroup>() ?? button.Node.AddComponent<CanvasGroup>()).Alpha = ready ? 1 : kNotReadyAlpha;
    }

    /// <summary>Whether a button looks ready for a tap (it is not dimmed).</summary>
    public static bool LooksReady(Button button) => button.Node.GetComponent<CanvasGroup>() is not { } group || group.Alpha >= 1;
}
