using Solvane.Engine.Scene;

namespace Solvane.Engine.UI;

/// <summary>Fades and blocks a whole subtree: alpha multiplies, and it can turn off hits and interaction.</summary>
public sealed class CanvasGroup : Component, IRequiresRectTransform
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Clips drawing and pointer hits of its subtree to its rect.</summary>
public sealed class RectMask : Component, IRequiresRectTransform
{
}

/// <summary>Overrides what a layout group uses for this child.</summary>
public sealed class LayoutElement : Component, IRequiresRectTransform
{
    public bool IgnoreLayout { get; set; }
    /// <summary>Height used by a vertical group; negative = use the rect's current height.</summary>
    public float PreferredHeight { get; set; } = -1f;
    public float PreferredWidth { get; set; } = -1f;
}
