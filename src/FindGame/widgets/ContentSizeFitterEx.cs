using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// Sizes its own rectangle, per axis, to the minimum or the preferred size of what it holds: a text (its widest line
/// across, its wrapped lines down) or a layout element's wishes. Its name goes to the log at each size change.
/// </summary>
public sealed class ContentSizeFitterEx : Component, IRequiresRectTransform
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    FitMode m_HorizontalFit, m_VerticalFit;
    bool mDirty = true;
    Vector2 mLastSize = new(-1f, -1f);
    readonly List<(string Line, float Width)> mLines = [];

    public FitMode horizontalFit { get => m_HorizontalFit; set => SetStruct(ref m_HorizontalFit, value); }
    public FitMode verticalFit { get => m_VerticalFit; set => SetStruct(ref m_VerticalFit, value); }
    /// <summary>Layout passes run since the component was made (a pass runs only when something asked for one).</summary>
    public int rebuilds { get; private set; }

    void SetStruct(ref FitMode field, FitMode value)
    {
        if (field == value) return;
        field = value;
        SetDirty();
    }

    public void SetDirty() => mDirty = true;

    protected override void OnEnable() => SetDirty();

    protected override void LateUpdate()
    {
        var rect = Node.RectTransform!;
        // The first frame compares with the size the box was made with, so its first fit is a change too.
        var before = mLastSize.X < 0f ? rect.Rect.Size : mLastSize;
        if (rect.Rect.Size != before) SetDirty();
        // A text changes what it needs without telling: look again each frame.
        if (GetComponent<Text>() != null) mDirty = true;
        if (mDirty)
        {
            mDirty = false;
            rebuilds++;
            SetLayoutHorizontal();
            SetLayoutVertical();
        }
        var now = rect.Rect.Size;
        // Every change of the rectangle's size, by the fit or from outside, names the object.
        if (now != before) FindGameLog.Log.Info(Node.Name);
        mLastSize = now;
    }

    public void SetLayoutHorizontal() => HandleSelfFittingAlongAxis(0);
    public void SetLayoutVertical() => HandleSelfFittingAlongAxis(1);

    void HandleSelfFittingAlongAxis(int axis)
    {
        var mode = axis == 0 ? m_HorizontalFit : m_VerticalFit;
        if (mode == FitMode.Unconstrained) return;
        var rect = Node.RectTransform!;
        float wanted = mode == FitMode.MinSize ? MinSize(axis) : PreferredSize(axis, rect);
        var size = rect.Rect.Size;
        rect.SetSize(axis == 0 ? new Vector2(wanted, size.Y) : new Vector2(size.X, wanted));
    }

    /// <summary>Texts and layout elements here ask for no minimum.</summary>
    static float MinSize(int axis) => 0f;

    float PreferredSize(int axis, RectTransform rect)
    {
        if (GetComponent<LayoutElement>() is { IsActiveAndEnabled: true } le && (axis == 0 ? le.PreferredWidth : le.PreferredHeight) is var p and >= 0f) return p;
        if (GetComponent<Text>() is not { } text) return axis == 0 ? rect.Rect.Width : rect.Rect.Height;
        var metrics = Engine.FontMetrics;
        if (axis == 0)
        {
            float widest = 0f;
            foreach (var line in text.Value.Split('\n')) widest = MathF.Max(widest, metrics.MeasureWidth(text.Font, line, text.FontSize));
            return MathF.Ceiling(widest);
        }
        mLines.Clear();
        TextLayout.Break(text.Value, text.Font, text.FontSize, text.Wrap ? rect.Rect.Width : float.PositiveInfinity, metrics, mLines);
        return MathF.Ceiling(Math.Max(1, mLines.Count) * metrics.LineHeight(text.Font, text.FontSize));
    }
}
