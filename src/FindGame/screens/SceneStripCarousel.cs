using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// A strip of equally spaced children (top to bottom) that always comes to rest with one child at its centre:
/// dragged freely, it snaps to the nearest child on release (or the next one in the drag's direction after a fast
/// flick); a wheel notch moves one child; code scrolls to a child over a given time. <see cref="EnterCenter"/> is
/// raised whenever another child becomes the nearest to the centre, <see cref="OnCenter"/> when a scroll started
/// by code ends, <see cref="PotentialDrag"/> when a touch may become a drag.
/// </summary>
public sealed class SceneStripCarousel : Component, IRequiresRectTransform, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public const float kCaptureSeconds = 0.25f;
    /// <summary>Canvas units a second above which a release goes on to the next child.</summary>
    public const float kCaptureSpeed = 1600f;

    public float spacing { get; set; } = 300f;
    public int count { get; private set; }
    /// <summary>How far the strip is scrolled: the child at index offset / spacing is at the centre.</summary>
    public float offset { get; private set; }
    public int centered { get; private set; } = -1;
    public bool isScrolling => mTarget.HasValue;
    public bool isDragging { get; private set; }

    public event Action<int>? EnterCenter;
    public event Action<int>? OnCenter;
    public event Action? PotentialDrag;

    Node? mContent;
    float? mTarget;
    float mFrom, mTime, mDuration;
    bool mByCode;
    Vector2 mDragStart;
    float mOffsetStart, mLastOffset, mVelocity;

    public Node Content => mContent ??= MakeContent();

    Node MakeContent()
    {
        var node = Node.CreateUI("Content", Node);
        node.RectTransform!.AnchorMin = node.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        return node;
    }

    /// <summary>Lays the children out again after children were added.</summary>
    public void Refresh()
    {
        count = Content.ChildCount;
        for (int i = 0; i < count; i++)
            Content.GetChild(i).RectTransform!.AnchoredPosition = new Vector2(0, -i * spacing);
        Place(offset);
    }

    /// <summary>Brings child <paramref name="index"/> to the centre over <paramref name="seconds"/> (at once for 0).</summary>
    public void CenterOn(int index, float seconds)
    {
        if (count == 0) return;
        index = Math.Clamp(index, 0, count - 1);
        mByCode = true;
        if (seconds <= 0)
        {
            mTarget = null;
            Place(index * spacing);
            OnCenter?.Invoke(index);
            return;
        }
        mFrom = offset;
        mTarget = index * spacing;
        mTime = 0;
        mDuration = seconds;
    }

    void Snap(int index, bool byCode) 
    {
        CenterOn(index, kCaptureSeconds);
        mByCode = byCode;
    }

    void Place(float value)
    {
        offset = Math.Clamp(value, 0, Math.Max(0, (count - 1) * spacing));
        Content.RectTransform!.AnchoredPosition = new Vector2(0, offset);
        int nearest = count == 0 ? -1 : (int)MathF.Round(offset / spacing);
        if (nearest != centered)
        {
            centered = nearest;
            if (nearest >= 0) EnterCenter?.Invoke(nearest);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData e) => PotentialDrag?.Invoke();

    public void OnBeginDrag(PointerEventData e)
    {
        if (!Node.RectTransform!.ScreenToLocal(e.PressPosition, out mDragStart)) return;
        mTarget = null;
        isDragging = true;
        mOffsetStart = mLastOffset = offset;
        mVelocity = 0;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!isDragging || !Node.RectTransform!.ScreenToLocal(e.Position, out var local)) return;
        Place(mOffsetStart + (local.Y - mDragStart.Y));
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0) mVelocity = (offset - mLastOffset) / dt;
        mLastOffset = offset;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!isDragging) return;
        isDragging = false;
        int nearest = (int)MathF.Round(offset / spacing);
        if (MathF.Abs(mVelocity) > kCaptureSpeed) nearest = mVelocity > 0 ? (int)MathF.Ceiling(offset / spacing) : (int)MathF.Floor(offset / spacing);
        Snap(nearest, byCode: false);
    }

    public void OnScroll(PointerEventData e)
    {
        int from = mTarget.HasValue ? (int)MathF.Round(mTarget.Value / spacing) : centered;
        Snap(from + (e.ScrollDelta < 0 ? 1 : -1), byCode: false);
    }

    protected override void Update()
    {
        if (mTarget is not float target) return;
        mTime += Time.UnscaledDeltaTime;
        float t = mDuration <= 0 ? 1 : Math.Min(1, mTime / mDuration);
        float eased = 1 - (1 - t) * (1 - t);
        Place(mFrom + (target - mFrom) * eased);
        if (t < 1) return;
        mTarget = null;
        if (mByCode) OnCenter?.Invoke(centered);
    }
}
