using System.Numerics;
using Solvane.Engine.Audio;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using Solvane.Engine.World;

namespace Solvane.FindGame;

static class TweenMath
{
    public static float Lerp(float a, float b, float f) => a + (b - a) * f;

    /// <summary>The components of <paramref name="node"/> (and below it when <paramref name="children"/>), fetched once by the caller.</summary>
    public static List<T> Gather<T>(Node node, bool children) where T : class
    {
        var list = new List<T>();
        if (children) node.GetComponentsInChildren(list, includeInactive: true);
        else node.GetComponents(list);
        return list;
    }
}

/// <summary>The alpha of the 2D sprites of an object (and its children), or of its group alpha when it has one.</summary>
public sealed class TweenAlphaSpriteRenderer : Tween<float>
{
    public bool includeChildren { get; set; }
    public bool isCanvasGroup { get; set; }
    float mAlpha;
    List<SpriteRenderer>? mRenderers;
    CanvasGroup? mGroup;

    protected override void Awake()
    {
        mGroup = GetComponent<CanvasGroup>();
        if (mGroup != null) isCanvasGroup = true;
    }

    public override float value
    {
        get => mAlpha;
        set
        {
            mAlpha = value;
            if (isCanvasGroup)
            {
                if ((mGroup ??= GetComponent<CanvasGroup>()) is { } group) group.Alpha = value;
                return;
            }
            foreach (var r in mRenderers ??= TweenMath.Gather<SpriteRenderer>(Node, includeChildren))
                r.Color = r.Color.WithAlpha(value);
        }
    }

    protected override void Start() => Step();
    protected override void OnUpdate(float factor, bool isFinished) => value = TweenMath.Lerp(from, to, factor);
}

/// <summary>The volume of every sound source of an object (and its children).</summary>
public sealed class TweenAudioVolume : Tween<float>
{
    public bool includeChildren { get; set; }
    float mVolume;
    List<AudioSource>? mSources;

    public override float value
    {
        get => mVolume;
        set
        {
            mVolume = value;
            foreach (var s in mSources ??= TweenMath.Gather<AudioSource>(Node, includeChildren)) s.Volume = value;
        }
    }

    protected override void Start() => Step();
    protected override void OnUpdate(float factor, bool isFinished) => value = TweenMath.Lerp(from, to, factor);

    /// <summary>Fades the volume of <paramref name="go"/> from <paramref name="from"/> to <paramref name="to"/>; a duration of 0 or less sets it at once.</summary>
    public static TweenAudioVolume Begin(Node go, float from, float to, float duration, float delay) =>
        BeginFromTo<TweenAudioVolume>(go, from, to, duration, delay);
}

/// <summary>A bare number; every write raises <see cref="onFactorUpdate"/>.</summary>
public sealed class TweenFactor : Tween<float>
{
    public event Action<float>? onFactorUpdate;
    float mValue;

    public override float value
    {
        get => mValue;
        set
        {
            mValue = value;
            onFactorUpdate?.Invoke(value);
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = TweenMath.Lerp(from, to, factor);
}

/// <summary>A position relative to where the object stood when the tween was made: <c>from</c> and <c>to</c> are offsets.</summary>
public sealed class TweenRelativePosition : Tween<Vector3>
{
    Vector3 mOriginalPosition;
    bool mIs3D = true;

    protected override void Awake()
    {
        mIs3D = Node.RectTransform == null;
        mOriginalPosition = mIs3D ? Node.LocalPosition : new Vector3(Node.RectTransform!.AnchoredPosition, 0f);
    }

    public override Vector3 value
    {
        get => mIs3D ? Node.LocalPosition : new Vector3(Node.RectTransform!.AnchoredPosition, 0f);
        set
        {
            if (mIs3D) Node.LocalPosition = value;
            else Node.RectTransform!.AnchoredPosition = new Vector2(value.X, value.Y);
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = mOriginalPosition + Vector3.Lerp(from, to, factor);
}

/// <summary>A scale of a UI rectangle's size as it was when first fetched.</summary>
public sealed class TweenScaleSize : Tween<Vector2>
{
    public enum DimensionType { Width = 0, Height = 1, Both = 2 }

    public DimensionType Type { get; set; } = DimensionType.Both;
    Vector2 mValue;
    Vector2? mSizeDelta;

    public override Vector2 value
    {
        get => mValue;
        set
        {
            mValue = value;
            if (Node.RectTransform is not { } rect) return;
            var initial = mSizeDelta ??= rect.SizeDelta;
            var size = rect.SizeDelta;
            if (Type != DimensionType.Height) size.X = value.X * initial.X;
            if (Type != DimensionType.Width) size.Y = value.Y * initial.Y;
            rect.SizeDelta = size;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Vector2.Lerp(from, to, factor);

    public static TweenScaleSize Begin(Node go, Vector2 from, Vector2 to, float duration, float delay) =>
        BeginFromTo<TweenScaleSize>(go, from, to, duration, delay);
}

/// <summary>The sprite of the object's image: the end sprite past the half-way point, the start sprite up to it.</summary>
public sealed class TweenSprite : Tween<Sprite?>
{
    Image? mImage;

    public override Sprite? value
    {
        get => (mImage ??= GetComponent<Image>())?.Sprite;
        set
        {
            if ((mImage ??= GetComponent<Image>()) is { } image) image.Sprite = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = factor > 0.5f ? to : from;
}

/// <summary>Movement along a Bézier path from fraction <see cref="from"/> to <see cref="to"/> of its length.</summary>
public sealed class TweenBezierPath : UITweener
{
    public BezierPath? Path { get; set; }
    public bool RotationFollow { get; set; }
    public float from { get; set; }
    public float to { get; set; } = 1f;
    bool? mIs3D;

    protected override void OnUpdate(float factor, bool isFinished)
    {
        if (Path == null) return;
        bool is3D = mIs3D ??= Node.RectTransform == null;
        float d = from + (to - from) * factor;
        var p = Path.GetPoint(d) - Path.Node.Position;
        if (is3D) Node.LocalPosition = p;
        else Node.RectTransform!.AnchoredPosition = new Vector2(p.X, p.Y);
        if (RotationFollow) Node.LocalRotation = Path.GetRotation(d);
    }
}

/// <summary>
/// A path of cubic Bézier segments through points of its own node's space (point, control, control, point,
/// control, control, point, ...), measured by length: fraction 0 is the first point, 1 the last, and fractions
/// outside 0..1 wrap round.
/// </summary>
public sealed class BezierPath : Component
{
    const int kSamplesPerSegment = 32;
    Vector3[] mPoints = [];
    float[] mLengths = [];

    /// <summary>The points: 1 + 3 per segment.</summary>
    public Vector3[] points
    {
        get => mPoints;
        set
        {
            if (value.Length < 4 || (value.Length - 1) % 3 != 0)
                throw new ArgumentException("a path needs 1 + 3 × n points (n ≥ 1)", nameof(value));
            mPoints = value;
            Measure();
        }
    }

    int segments => (mPoints.Length - 1) / 3;

    void Measure()
    {
        int n = segments * kSamplesPerSegment;
        mLengths = new float[n + 1];
        var prev = Local(0f);
        for (int i = 1; i <= n; i++)
        {
            var p = Local((float)i / n);
            mLengths[i] = mLengths[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
    }

    // Past the end wraps to the start; the end itself (1, 2, ...) stays the end.
    static float Wrap(float d)
    {
        float w = d - MathF.Floor(d);
        return w == 0f && d > 0f ? 1f : w;
    }

    /// <summary>The point at fraction <paramref name="d"/> of the length, in world space.</summary>
    public Vector3 GetPoint(float d) => Node.TransformPoint(Local(ParamAt(Wrap(d))));

    /// <summary>The turn about z that faces along the path at fraction <paramref name="d"/>.</summary>
    public Quaternion GetRotation(float d)
    {
        float u = ParamAt(Wrap(d));
        var a = Local(Math.Max(0f, u - 0.001f));
        var b = Local(Math.Min(1f, u + 0.001f));
        var dir = b - a;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(dir.Y, dir.X));
    }

    // The curve parameter (0..1 over all segments) at which the length fraction d is reached.
    float ParamAt(float d)
    {
        if (mLengths.Length < 2) return 0f;
        float target = d * mLengths[^1];
        int i = Array.BinarySearch(mLengths, target);
        if (i >= 0) return (float)i / (mLengths.Length - 1);
        i = ~i;
        if (i <= 0) return 0f;
        if (i >= mLengths.Length) return 1f;
        float span = mLengths[i] - mLengths[i - 1];
        float t = span > 0f ? (target - mLengths[i - 1]) / span : 0f;
        return (i - 1 + t) / (mLengths.Length - 1);
    }

    Vector3 Local(float u)
    {
        if (mPoints.Length == 0) return Vector3.Zero;
        float s = u * segments;
        int seg = Math.Min((int)s, segments - 1);
        float t = s - seg;
        var p0 = mPoints[seg * 3];
        var p1 = mPoints[seg * 3 + 1];
        var p2 = mPoints[seg * 3 + 2];
        var p3 = mPoints[seg * 3 + 3];
        float it = 1f - t;
        return it * it * it * p0 + 3f * it * it * t * p1 + 3f * it * t * t * p2 + t * t * t * p3;
    }
}
