using System.Numerics;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.World;
using Bounds = EL.Bounds;

namespace SolvaneMerge;

/// <summary>Lines its direct children up end to end along one axis by what they draw, and aligns the row.</summary>
public sealed class MBRendererLayout : Component
{
    public enum Axis { X = 0, Y = 1, Z = 2 }
    public enum Align { Left = 0, Mid = 1, Right = 2 }

    public Axis layoutAxis;
    public Align align;
    bool mDirty;

    public void SetDirty() => mDirty = true;

    protected override void Start()
    {
        MBDebug.SetDebugAction(Node, "Layout", Layout);
        Layout();
    }

    protected override void Update()
    {
        if (!mDirty) return;
        mDirty = false;
        Layout();
    }

    /// <summary>Zero within the float's own precision: only a value smaller than its rounding error counts.</summary>
    static bool NearZero(float v) => MathF.Abs(v) < MathF.Max(0.000001f * MathF.Abs(v), float.Epsilon * 8f);

    static float Get(Vector3 v, Axis a) => a switch { Axis.X => v.X, Axis.Y => v.Y, _ => v.Z };

    static Vector3 With(Vector3 v, Axis a, float value) => a switch
    {
        Axis.X => v with { X = value },
        Axis.Y => v with { Y = value },
        _ => v with { Z = value },
    };

    public void Layout()
    {
        float pos = 0f;
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var child = Node.GetChild(i);
            var b = LocalBounds(child);
            GameLog.Scene.FormatTrace("MBRendererLayout._LayoutNext ----> get aabb for {0}:{1}", child.InstanceId, b);
            var c = b.center;
            var e = b.extents;
            var p = -c;
            p = With(p, layoutAxis, pos - (Get(c, layoutAxis) - Get(e, layoutAxis)));
            child.LocalPosition = p;
            pos += 2f * Get(e, layoutAxis);
        }
        float shift = align switch { Align.Mid => -pos * 0.5f, Align.Right => -pos, _ => 0f };
        if (NearZero(shift)) return;
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var child = Node.GetChild(i);
            child.LocalPosition = With(child.LocalPosition, layoutAxis, Get(child.LocalPosition, layoutAxis) + shift);
        }
    }

    /// <summary>A child's box in the row's units: a sprite's size, a shape's unrotated world box brought back to local, else nothing.</summary>
    static Bounds LocalBounds(Node child)
    {
        var scale = child.LocalScale;
        switch (child.GetComponent<WorldRenderer>())
        {
            case SpriteRenderer:
            {
                var element = child.GetComponent<MBRendererLayoutSpriteRendererElement>() ?? child.AddComponent<MBRendererLayoutSpriteRendererElement>();
                var b = element.localBounds;
                if (NearZero(scale.Y)) return b;
                return new Bounds(b.center * scale, b.size * Vector3.Abs(scale));
            }
            case ShapeRenderer shape:
            {
                var rot = child.Rotation;
                child.Rotation = Quaternion.Identity;
                var wb = shape.WorldBounds;
                var toLocal = child.WorldMatrix;
                child.Rotation = rot;
                if (!Matrix4x4.Invert(toLocal, out var inv)) return default;
                var min = Vector3.Transform(new Vector3(wb.XMin, wb.YMin, child.Position.Z), inv);
                var max = Vector3.Transform(new Vector3(wb.XMax, wb.YMax, child.Position.Z), inv);
                var local = Bounds.FromMinMax(Vector3.Min(min, max), Vector3.Max(min, max));
                return new Bounds(local.center * scale, local.size * Vector3.Abs(scale));
            }
            default:
                return default;
        }
    }
}

/// <summary>A sprite in a renderer row: its box from the sprite's size, and a new layout of the row when the sprite changes.</summary>
public sealed class MBRendererLayoutSpriteRendererElement : Component
{
    SpriteRenderer? mCachedRenderer;
    Sprite? mLastSprite;

    SpriteRenderer? Renderer => mCachedRenderer ??= GetComponent<SpriteRenderer>();

    public Bounds localBounds => Renderer is { } r ? new Bounds(Vector3.Zero, new Vector3(r.Size.X, r.Size.Y, 0f)) : default;

    protected override void Awake() => mLastSprite = Renderer?.Sprite;

    protected override void Update()
    {
        var sprite = Renderer?.Sprite;
        if (ReferenceEquals(sprite, mLastSprite)) return;
        mLastSprite = sprite;
        Node.Parent?.GetComponentInParent<MBRendererLayout>()?.SetDirty();
    }
}

/// <summary>Keeps the box collider of its object the size of its sprite.</summary>
public sealed class MBSpriteBoxColliderFitter : Component
{
    SpriteRenderer? mCachedRenderer;
    Sprite? mLastSprite;
    BoxCollider? mCachedBoxCollider;

    protected override void Awake()
    {
        mCachedRenderer = GetComponent<SpriteRenderer>();
        mCachedBoxCollider = GetComponent<BoxCollider>();
    }

    protected override void Update()
    {
        if (mCachedRenderer == null || ReferenceEquals(mCachedRenderer.Sprite, mLastSprite)) return;
        mLastSprite = mCachedRenderer.Sprite;
        if (mCachedBoxCollider == null) return;
        mCachedBoxCollider.Center = Vector3.Zero;
        mCachedBoxCollider.Size = new Vector3(mCachedRenderer.Size.X, mCachedRenderer.Size.Y, 0f);
    }
}

/// <summary>Shrinks a world label evenly when its text is wider than <see cref="maxWidth"/>.</summary>
public sealed class MBTextMeshAdjust : Component
{
    public float maxWidth = 1f;
    WorldLabel? mText;
    Vector3 mOriScale;
    string? mLastAdjustText;

    protected override void Awake()
    {
        if (mText != null) return;
        mText = GetComponent<WorldLabel>();
        mOriScale = Node.LocalScale;
    }

    public void Adjust()
    {
        if (mText == null) return;
        mLastAdjustText = mText.Text;
        var rot = Node.Rotation;
        Node.Rotation = Quaternion.Identity;
        // The width unscaled by the world x scale, sign included: under a mirror it is negative and never too wide.
        // A label's box follows its y scale alone, so a flat x scale would give an infinite width and shrink the
        // label to nothing; it counts as width 0 and keeps the scale it had at creation.
        float scaleX = Node.LossyScale.X;
        float width = scaleX == 0f ? 0f : mText.WorldBounds.Width / scaleX;
        if (maxWidth < width)
        {
            float s = maxWidth / width;
            Node.LocalScale = mOriScale.X > s ? new Vector3(s) : mOriScale;
        }
        else Node.LocalScale = mOriScale;
        Node.Rotation = rot;
    }

    protected override void Update()
    {
        if (mText != null && mText.Text != mLastAdjustText) Adjust();
    }
}

/// <summary>Recomputes the boxes of the skinned models of a subtree for two frames, then freezes them.</summary>
public sealed class MBSkinnedMeshRendererBounds : Component
{
    int mFrameCounter;

    public static MBSkinnedMeshRendererBounds Invalidate(Node go)
    {
        var c = go.GetComponent<MBSkinnedMeshRendererBounds>() ?? go.AddComponent<MBSkinnedMeshRendererBounds>();
        c.Enabled = true;
        return c;
    }

    List<SkinnedMeshRenderer> Skinned()
    {
        var list = new List<SkinnedMeshRenderer>();
        Node.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    protected override void OnEnable()
    {
        mFrameCounter = 1;
        foreach (var r in Skinned()) r.UpdateWhenOffscreen = true;
    }

    protected override void LateUpdate()
    {
        if (--mFrameCounter >= 0) return;
        foreach (var r in Skinned())
        {
            var bounds = r.LocalBounds;
            r.UpdateWhenOffscreen = false;
            r.LocalBounds = bounds;
        }
        Enabled = false;
    }
}
