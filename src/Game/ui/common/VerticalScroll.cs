using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>Wires a window's vertical list: the scroll node's rect scrolls its content within its view.</summary>
public static class VerticalScroll
{
    /// <summary>
    /// Binds the <see cref="ScrollRect"/> on <paramref name="scroll"/> (if it has one) to the view and content
    /// found under it; answers the content's rect, or null where the scroll node or its content is missing.
    /// </summary>
    public static RectTransform? Bind(Node? scroll, string view = "View", string content = "View/List")
    {
        if (scroll?.GetComponent<ScrollRect>() is not { } sr) return null;
        sr.Horizontal = false;
        sr.Viewport = scroll.Find(view)?.RectTransform;
        sr.Content = scroll.Find(content)?.RectTransform;
        return sr.Content;
    }
}
