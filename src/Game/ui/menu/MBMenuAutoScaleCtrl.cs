using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// Scales a menu root down when the available height (<see cref="totalRect"/>) cannot hold it beside the
/// heights reserved for other parts of the screen (<see cref="refRectList"/>) and <see cref="space"/>;
/// a root that fits again returns to scale 1. Size changes are looked at once per frame, after the updates.
/// </summary>
public sealed class MBMenuAutoScaleCtrl : Component
{
    public RectTransform? totalRect { get; set; }
    public List<RectTransform> refRectList { get; set; } = new();
    public RectTransform? scaleRoot { get; set; }
    public float space { get; set; } = 10f;
    /// <summary>Paths below the component's node of parts not set directly: the scaled root and the reserved rectangles.</summary>
    public string? scaleRootPath { get; set; }
    public string[] refRectPaths { get; set; } = [];
    RectTransform? selfRect;
    Vector2 mLastSize;
    bool isDirty = true;

    public float refHeight => refRectList.Sum(r => r.Size.Y);
    public float totalHeight => totalRect?.Size.Y ?? 0f;

    protected override void Awake()
    {
        selfRect = Node.RectTransform;
        totalRect ??= selfRect;
        if (scaleRootPath != null) scaleRoot ??= Node.Find(scaleRootPath)?.RectTransform;
        if (refRectList.Count == 0)
            refRectList = [.. refRectPaths.Select(p => Node.Find(p)?.RectTransform).OfType<RectTransform>()];
        foreach (var r in refRectList)
        {
            var watch = r.Node.GetComponent<CheckDimensionsChange>() ?? r.Node.AddComponent<CheckDimensionsChange>();
            watch.onDimensionsChange = SetDirty;
        }
    }

    public void SetDirty() => isDirty = true;

    protected override void LateUpdate()
    {
        var size = selfRect?.Size ?? default;
        if (size != mLastSize) { mLastSize = size; SetDirty(); }
        if (!isDirty) return;
        Refresh();
        isDirty = false;
    }

    public void Refresh()
    {
        if (scaleRoot == null) return;
        float a = scaleRoot.Size.Y;
        // A root of no height has nothing to fit; leave it as it is.
        if (a <= 0f) return;
        if (totalHeight < a + refHeight + space)
        {
            float s = MathF.Max(0f, (totalHeight - refHeight - space) / a);
            scaleRoot.Node.LocalScale = new Vector3(s, s, s);
        }
        else if (scaleRoot.Node.LocalScale.Y < 1f)
            scaleRoot.Node.LocalScale = Vector3.One;
    }

    /// <summary>Reports a change of its rectangle's size, looked at once per frame.</summary>
    public sealed class CheckDimensionsChange : Component
    {
        public Action? onDimensionsChange { get; set; }
        Vector2 mLast;

        protected override void LateUpdate()
        {
            var size = Node.RectTransform?.Size ?? default;
            if (size == mLast) return;
            mLast = size;
            onDimensionsChange?.Invoke();
        }
    }
}
