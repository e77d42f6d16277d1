using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

public static partial class UIUtility
{
    public const string kFadeMask = "FadeMask";
    public const string kGlobalGroup = "global";

    /// <summary>A full-screen mask "FadeMask" stretched over <paramref name="parent"/>, playing <paramref name="fade"/>; it removes itself at the end.</summary>
    public static FadeMaskUI FadeMaskUI(FadeMaskUI.Fade fade, Node parent, Action? willFadeOut, Action? finished)
    {
        var node = NewUIGameObject(kFadeMask, parent);
        SetFullRectTransform(node.RectTransform!);
        var mask = node.AddComponent<FadeMaskUI>();
        mask.Play(fade, willFadeOut, finished);
        return mask;
    }

    /// <summary>
    /// The mask above every window: an empty window on the top stack holds it. When the fade has ended the window
    /// goes first, then <paramref name="finished"/> runs. None, with an error, when the window cannot be opened.
    /// </summary>
    public static FadeMaskUI? FadeMaskUIOnTop(WindowManager windows, FadeMaskUI.Fade fade, Action? willFadeOut, Action? finished)
    {
        if (windows.OpenWindow(EmptyWindow.kName, kGlobalGroup, true) is not EmptyWindow window) return null;
        return FadeMaskUI(fade, window.Node, willFadeOut, () =>
        {
            window.Close();
            finished?.Invoke();
        });
    }
}

/// <summary>A window with nothing of its own, which holds what is put in it above the other windows; the back key does not close it.</summary>
public sealed class EmptyWindow : WindowBase
{
    public const string kName = "EmptyWindow";

    public override void OnBack() { }
}
