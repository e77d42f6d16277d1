using System.Numerics;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>Calls <see cref="onDimensionsChange"/> whenever its rectangle changes size (checked once a frame).</summary>
public class MBCheckDimensionsChange : Component
{
    public Action? onDimensionsChange;
    private Vector2 mLastSize;

    private Vector2 CurrentSize => Node.RectTransform?.Rect.Size ?? Vector2.Zero;

    protected override void Awake() => mLastSize = CurrentSize;

    protected override void LateUpdate()
    {
        var size = CurrentSize;
        if (size == mLastSize)
            return;
        mLastSize = size;
        onDimensionsChange?.Invoke();
    }
}

/// <summary>
/// Stretches its node by scale (never below 1) so that it covers its parent's width (and height when
/// asked), following size changes of either.
/// </summary>
public sealed class UIScaleFill : Component
{
    public bool scale_w = true;
    public bool scale_h;
    private MBCheckDimensionsChange? mParentWatch;
    private MBCheckDimensionsChange? mOwnWatch;

    protected override void Awake()
    {
        if (Node.Parent?.RectTransform == null || Node.RectTransform == null)
            return;
        mParentWatch = Node.Parent.AddComponent<MBCheckDimensionsChange>();
        mParentWatch.onDimensionsChange = Refresh;
        mOwnWatch = Node.AddComponent<MBCheckDimensionsChange>();
        mOwnWatch.onDimensionsChange = Refresh;
        Refresh();
    }

    public void Refresh()
    {
        var own = Node.RectTransform?.Rect.Size ?? Vector2.Zero;
        var parent = Node.Parent?.RectTransform?.Rect.Size ?? Vector2.Zero;
        float x = scale_w && own.X > 0 && parent.X > own.X ? parent.X / own.X : 1f;
        float y = scale_h && own.Y > 0 && parent.Y > own.Y ? parent.Y / own.Y : 1f;
        Node.LocalScale = new Vector3(x, y, 1f);
    }
}
