namespace Solvane.Engine.UI;

/// <summary>A view that scrolls a content node: what is asked of one to know it has come to rest.</summary>
public interface IScrollView
{
    /// <summary>The node that moves as the view scrolls; null while it has none.</summary>
    RectTransform? ScrolledContent { get; }

    /// <summary>Whether the view is being dragged or its content still glides.</summary>
    bool IsMoving { get; }
}
