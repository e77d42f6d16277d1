using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>Small node operations the window code repeats.</summary>
public static class UINodeUtil
{
    /// <summary>Fills the parent: anchors (0,0)-(1,1), no size offset, at the origin, scale one.</summary>
    public static void Stretch(Node node)
    {
        var rt = node.EnsureRectTransform();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        node.LocalPosition = Vector3.Zero;
        node.LocalScale = Vector3.One;
    }

    /// <summary>The component of type T on the node at the path; a missing one is a template fault.</summary>
    public static T FindComponent<T>(this Node root, string path) where T : class
    {
        var node = root.Find(path) ?? throw new InvalidOperationException($"'{root.Name}' has no child '{path}'");
        return node.GetComponent<T>() ?? throw new InvalidOperationException($"'{root.Name}/{path}' carries no {typeof(T).Name}");
    }

    /// <summary>Runs <paramref name="action"/> on every click of the button.</summary>
    public static void AddClick(this Button button, Action action) => button.Clicked += action;
}
