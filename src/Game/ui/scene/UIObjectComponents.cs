using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

// Small components that window layouts put on UI objects for one job each; they react to the engine's
// callbacks only (wake, enable, disable, every frame, pointer down and up).

/// <summary>Destroys its object once <see cref="lifeTime"/> seconds of game time have run out, or as soon as it is disabled.</summary>
public sealed class MBAutoDestroyOnDisable : Component
{
    public float lifeTime;

    protected override void Update()
    {
        lifeTime -= Time.DeltaTime;
        if (lifeTime < 0f) Node.Destroy();
    }

    protected override void OnDisable()
    {
        if (!Node.IsDestroyed) Node.Destroy();
    }
}

/// <summary>
/// On the canvas: match the reference height on screens whose safe area is wider than the reference
/// resolution's aspect, the width otherwise. Applied each time it is enabled.
/// </summary>
public sealed class MBCanvasAutoMatchWH : Component
{
    const float kAspectSlack = 1e-5f;

    protected override void OnEnable()
    {
        if (Node.GetComponent<Canvas>() is not { } canvas) return;
        var safe = SafeArea(this);
        canvas.MatchWidthOrHeight = MatchFor(safe.Size, canvas.ReferenceResolution);
    }

    /// <summary>The safe area the windows use (the screen's own without a window manager), screen pixels, y up.</summary>
    internal static Rect SafeArea(Component c)
    {
        var ui = c.Engine.Services.Find<UIManager>();
        return ui != null && !ui.targetSafeArea.IsEmpty ? ui.targetSafeArea : c.Engine.Screen.SafeArea;
    }

    /// <summary>1 (match height) when the safe area is wider than the reference, else 0 (match width).</summary>
    public static float MatchFor(Vector2 safe, Vector2 reference)
        => safe.Y > 0f && reference.Y > 0f && safe.X / safe.Y > reference.X / reference.Y + kAspectSlack ? 1f : 0f;
}

/// <summary>
/// Press feedback: while a pointer is down on its object the object shrinks to <see cref="scale"/> of its size,
/// and gets its size back on release. With a button on the object it only reacts while the button is usable,
/// so a button that stops being usable mid-press stays pressed until it is pressed and released again.
/// </summary>
public sealed class MBClickEffect : Component, IPointerDownHandler, IPointerUpHandler
{
    public float scale = 0.9f;
    private bool mAvailable;
    private Vector3 mPreScale = Vector3.One;
    private Button? mBtn;

    // This component takes both pointer-down and pointer-up itself, so it is always usable once started.
    protected override void Awake()
    {
        mAvailable = true;
        mBtn = Node.GetComponent<Button>();
    }

    private bool Interactable => mBtn == null || !IsAlive(mBtn) || mBtn.IsInteractable();

    public void OnPointerDown(PointerEventData e)
    {
        if (!mAvailable || !Interactable) return;
        mPreScale = Node.LocalScale;
        Node.LocalScale = mPreScale * scale;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!mAvailable || !Interactable) return;
        Node.LocalScale = mPreScale;
    }
}

/// <summary>
/// A full-screen picture that keeps to the safe area where asked (its top edge with <see cref="safeTop"/>,
/// its bottom edge with <see cref="safeBottom"/>) and fills its rectangle without distortion: the picture is
/// cropped equally on both sides of the long direction.
/// </summary>
public sealed class MBImageFillFitInSafeArea : Component
{
    /// <summary>Width ÷ height of the pictures this is made for.</summary>
    public const float kPictureAspect = 0.6433333f;

    public bool safeTop;
    public bool safeBottom;
    public (int width, int height) screenSize;
    private Sprite? mSource;

    protected override void OnEnable()
    {
        // The screen is read before the first refresh (a refresh without a screen size would do nothing).
        screenSize = (Engine.Screen.Width, Engine.Screen.Height);
        _RefreshSafeArea();
        _RefreshFillFit();
    }

    void _RefreshSafeArea()
    {
        if (Node.RectTransform is not { } rt) return;
        var area = MBCanvasAutoMatchWH.SafeArea(this);
        if (SafeAnchors(area, screenSize.width, screenSize.height, safeTop, safeBottom) is not var (min, max)) return;
        rt.AnchorMin = min;
        rt.AnchorMax = max;
    }

    /// <summary>The anchors for <paramref name="area"/> (screen pixels, y up) on a W × H screen; none when any edge is negative or not a number.</summary>
    public static (Vector2 min, Vector2 max)? SafeAnchors(Rect area, int w, int h, bool top, bool bottom)
    {
        float t = (area.Y + area.Height) / h, r = (area.X + area.Width) / w, l = area.X / w, b = area.Y / h;
        if (!(t >= 0f && r >= 0f && l >= 0f && b >= 0f) || float.IsInfinity(t) || float.IsInfinity(r)) return null;
        return (bottom ? new Vector2(l, b) : Vector2.Zero, top ? new Vector2(r, t) : Vector2.One);
    }

    void _RefreshFillFit()
    {
        if (Node.GetComponent<Image>() is not { } img || Node.RectTransform is not { } rt) return;
        mSource ??= img.Sprite;
        if (mSource == null) return;
        var size = rt.Size;
        if (!(size.X > 0f && size.Y > 0f)) return;
        var uv = FillFitRect(size.X, size.Y);
        var full = mSource.Region;
        img.Sprite = new Sprite(mSource.Name, mSource.Texture,
            new Rect(full.X + uv.X * full.Width, full.Y + uv.Y * full.Height, uv.Width * full.Width, uv.Height * full.Height));
    }

    /// <summary>The part of the picture (0..1 of each side) a w × h rectangle shows: a centred band across the long direction.</summary>
    public static Rect FillFitRect(float w, float h)
    {
        if (w / h > kPictureAspect)
        {
            float d = w / kPictureAspect;
            return new Rect(0f, (d - h) / 2f / d, 1f, h / d);
        }
        float c = h * kPictureAspect;
        return new Rect((c - w) / 2f / c, 0f, w / c, 1f);
    }
}
