using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>Placing overlay rectangles over objects of other windows, through screen space.</summary>
public static class GuideLayout
{
    /// <summary>Gives <paramref name="rt"/> (centre pivot, centre anchors) the screen rectangle <paramref name="screen"/>.</summary>
    public static void PlaceOverScreenRect(RectTransform rt, Rect screen)
    {
        var parent = rt.Node.Parent?.RectTransform;
        if (parent == null || !parent.ScreenToLocal(screen.Min, out var a) || !parent.ScreenToLocal(screen.Max, out var b)) return;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        rt.SizeDelta = max - min;
        rt.AnchoredPosition = (min + max) * 0.5f - parent.Rect.Center;
    }

    /// <summary>A square of <paramref name="side"/> screen pixels centred on a screen point.</summary>
    public static Rect Square(Vector2 centre, float side) => new(centre.X - side * 0.5f, centre.Y - side * 0.5f, side, side);

    public static void Quad(DrawContext ctx, in Matrix4x4 world, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color, int id)
    {
        var pa = ctx.ToWindow(world, a); var pb = ctx.ToWindow(world, b);
        var pc = ctx.ToWindow(world, c); var pd = ctx.ToWindow(world, d);
        ctx.List.AddTriangle(null, pa, pb, pc, default, default, default, color, id);
        ctx.List.AddTriangle(null, pa, pc, pd, default, default, default, color, id);
    }

    public static void Box(DrawContext ctx, in Matrix4x4 world, Vector2 min, Vector2 max, Color color, int id)
    {
        if (max.X <= min.X || max.Y <= min.Y) return;
        Quad(ctx, world, min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y), color, id);
    }
}

/// <summary>
/// The circle mask: darkens the screen except a round hole around a target. The hole is kept as four
/// fractions, as a shader reads them from vertex colours: centre x and y of the canvas, radius and soft edge
/// of the canvas width, each stored at 1/255 resolution.
/// </summary>
public sealed class UIGuideMask : Component
{
    /// <summary>r, g = hole centre, b = radius, a = soft edge (fractions, before quantising); all 1 on creation.</summary>
    public Vector4 x_y_r_f = Vector4.One;
    public float last_x, last_y;
    RectTransform? mTarget;

    public RectTransform? target => mTarget;
    public bool isShown => Node.ActiveSelf;

    /// <summary>The hole as the graphic reads it: each channel clamped, times 255, rounded half to even.</summary>
    public (byte r, byte g, byte b, byte a) vertexColor => (Q(x_y_r_f.X), Q(x_y_r_f.Y), Q(x_y_r_f.Z), Q(x_y_r_f.W));
    static byte Q(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255.0, MidpointRounding.ToEven);

    public void Show(RectTransform target)
    {
        mTarget = target;
        var pos = target.Node.Position;
        last_x = pos.X;
        last_y = pos.Y;
        var canvas = UIManager.Instance.canvasRoot;
        var size = canvas.Rect.Size;
        var scale = canvas.Node.LocalScale;
        var r = target.Rect;
        var centre = target.LocalToScreen(new Vector2(r.XMin + r.Width * 0.5f, r.YMin + r.Height * 0.5f));
        float W = size.X, H = size.Y;
        x_y_r_f = new Vector4(centre.X / W / scale.X, centre.Y / H / scale.Y,
            MathF.Min(MathF.Max(r.Width / W, r.Height / W), 0.3f) * 0.5f, 30f / W);
        Node.SetActive(true);
    }

    public void Hide()
    {
        mTarget = null;
        Node.SetActive(false);
    }

    protected override void Update()
    {
        if (mTarget == null) return;
        if (!Node.IsAlive(mTarget.Node)) return;
        var pos = mTarget.Node.Position;
        if (!Approximately(pos.X, last_x) || !Approximately(pos.Y, last_y)) Show(mTarget);
    }

    static bool Approximately(float a, float b) => MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}

/// <summary>Draws the circle mask's darkening with its soft round hole, from the mask's quantised values.</summary>
public sealed class GuideHoleGraphic : Graphic
{
    const int kSegments = 32;
    public static readonly Color Shade = new(0f, 0f, 0f, 0.62f);

    protected override void Record(DrawContext ctx, in Matrix4x4 world, Rect rect)
    {
        if (Node.GetComponent<UIGuideMask>() is not { } mask) return;
        var (qr, qg, qb, qa) = mask.vertexColor;
        var centre = new Vector2(rect.XMin + qr / 255f * rect.Width, rect.YMin + qg / 255f * rect.Height);
        float radius = qb / 255f * rect.Width, soft = MathF.Max(qa / 255f * rect.Width, 1f);
        var shade = Shade.WithAlpha(Shade.A * ctx.Alpha);
        float outer = radius + soft;
        int id = Node.InstanceId;
        // Everything outside the square around the hole: four bands.
        GuideLayout.Box(ctx, world, rect.Min, new Vector2(rect.XMax, centre.Y - outer), shade, id);
        GuideLayout.Box(ctx, world, new Vector2(rect.XMin, centre.Y + outer), rect.Max, shade, id);
        GuideLayout.Box(ctx, world, new Vector2(rect.XMin, centre.Y - outer), new Vector2(centre.X - outer, centre.Y + outer), shade, id);
        GuideLayout.Box(ctx, world, new Vector2(centre.X + outer, centre.Y - outer), new Vector2(rect.XMax, centre.Y + outer), shade, id);
        // Between the square and the outer circle, then a soft ring fading towards the hole's edge. Segments
        // start at a corner of the square, so each one meets one side only.
        const int kRings = 3;
        for (int i = 0; i < kSegments; i++)
        {
            float a0 = MathF.PI / 4 + MathF.Tau * i / kSegments, a1 = MathF.PI / 4 + MathF.Tau * (i + 1) / kSegments;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            GuideLayout.Quad(ctx, world, centre + d0 * outer, centre + d1 * outer, centre + ToSquare(d1) * outer, centre + ToSquare(d0) * outer, shade, id);
            for (int k = 0; k < kRings; k++)
            {
                float rin = radius + soft * k / kRings, rout = radius + soft * (k + 1) / kRings;
                var c = shade.WithAlpha(shade.A * (k + 0.5f) / kRings);
                GuideLayout.Quad(ctx, world, centre + d0 * rin, centre + d1 * rin, centre + d1 * rout, centre + d0 * rout, c, id);
            }
        }
    }

    static Vector2 ToSquare(Vector2 d) => d / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
}

/// <summary>The rectangle mask: darkens everything outside a rectangle laid over a target.</summary>
public sealed class UIGuideRectMask : Component
{
    public RectTransform mask = null!;
    public RectTransform fill = null!;
    RectTransform? mTarget;
    Rect mLastScreen;

    public RectTransform? target => mTarget;

    public void Setup()
    {
        mask = Node.Find("Mask")!.RectTransform!;
        fill = Node.Find("Fill")!.RectTransform!;
    }

    public void Show(RectTransform target)
    {
        mTarget = target;
        mLastScreen = target.ScreenRect;
        GuideLayout.PlaceOverScreenRect(mask, mLastScreen);
        mask.Node.SetActive(true);
        fill.Node.SetActive(true);
    }

    public void Hide()
    {
        mTarget = null;
        mask.Node.SetActive(false);
        fill.Node.SetActive(false);
    }

    protected override void Update()
    {
        if (mTarget == null)
        {
            if (mask.Node.ActiveSelf) Hide();
            return;
        }
        if (!Node.IsAlive(mTarget.Node)) { Hide(); return; }
        // Stand-in for a transform-changed flag: the target's screen rectangle moved or changed size.
        if (mTarget.ScreenRect != mLastScreen) Show(mTarget);
    }
}

/// <summary>Draws the rectangle mask's fill outside the mask rectangle.</summary>
public sealed class GuideRectHoleGraphic : Graphic
{
    protected override void Record(DrawContext ctx, in Matrix4x4 world, Rect rect)
    {
        if (Node.Parent?.GetComponent<UIGuideRectMask>() is not { mask: { } m }) return;
        var shade = GuideHoleGraphic.Shade.WithAlpha(GuideHoleGraphic.Shade.A * ctx.Alpha);
        var s = m.ScreenRect;
        if (!RectTransform.ScreenToLocal(s.Min, out var a) || !RectTransform.ScreenToLocal(s.Max, out var b)) return;
        var min = Vector2.Max(Vector2.Min(a, b), rect.Min);
        var max = Vector2.Min(Vector2.Max(a, b), rect.Max);
        int id = Node.InstanceId;
        GuideLayout.Box(ctx, world, rect.Min, new Vector2(rect.XMax, min.Y), shade, id);
        GuideLayout.Box(ctx, world, new Vector2(rect.XMin, max.Y), rect.Max, shade, id);
        GuideLayout.Box(ctx, world, new Vector2(rect.XMin, min.Y), new Vector2(min.X, max.Y), shade, id);
        GuideLayout.Box(ctx, world, new Vector2(max.X, min.Y), new Vector2(rect.XMax, max.Y), shade, id);
    }
}

/// <summary>The full-screen input blocker: takes every tap while shown and reports it to the guide window.</summary>
public sealed class UIGuideBlocker : Component
{
    UIGuideContext? mContext;
    public bool isShown => Node.ActiveSelf;

    public void Setup(UIGuideContext context)
    {
        mContext = context;
        Node.GetComponent<Button>()!.Clicked += () => mContext?.UserClickBlocker();
    }

    public void ShowBlocker() => Node.SetActive(true);
    public void HideBlocker() => Node.SetActive(false);
}

/// <summary>
/// The pointing hand: a click area laid over the target that forwards a tap to it, and the hand drawn at
/// the area's centre, bobbing towards it.
/// </summary>
public sealed class UIGuidePointer : Component
{
    RectTransform? mPointerTarget;
    Button mBtnClickArea = null!;
    Node mAnchor = null!;
    Node mCenter = null!;
    RectTransform mIndicator = null!;
    bool mInitialized;
    float mAngleOffset;
    UIGuideContext? mContext;
    Rect mLastTargetScreen;
    public const float kVirtualWidth = 200f, kVirtualHeight = 400f;

    public RectTransform? target => mPointerTarget;
    public RectTransform clickArea => mBtnClickArea.Node.RectTransform!;
    public RectTransform indicator => mIndicator;
    public bool isShown => mIndicator.Node.ActiveSelf;
    public float angleOffset => mAngleOffset;

    public void Setup(UIGuideContext context)
    {
        mContext = context;
        mInitialized = true;
        mAnchor = Node.Find("Anchor")!;
        mCenter = Node.Find("Center")!;
        mIndicator = Node.Find("Anchor/Ind")!.RectTransform!;
        mBtnClickArea = Node.Find("Anchor/ClickArea")!.GetComponent<Button>()!;
        mBtnClickArea.Clicked += _OnClick;
    }

    public void InitOnPreOpen()
    {
        mBtnClickArea.Node.SetActive(false);
        mIndicator.Node.SetActive(false);
    }

    public void CleanupOnPostClose() => HidePointer();

    public void ShowPointer(RectTransform target)
    {
        mPointerTarget = null;
        mPointerTarget = target;
        mLastTargetScreen = target.ScreenRect;
        GuideLayout.PlaceOverScreenRect(clickArea, mLastTargetScreen);
        _PlaceIndicator();
        mBtnClickArea.Node.SetActive(true);
        mIndicator.Node.SetActive(true);
    }

    /// <summary>The pointer over a fixed-size area at a screen point, with no target object; the circle mask goes on it too.</summary>
    public void ShowPointerVirtual(Vector2 screenPos)
    {
        mPointerTarget = null;
        var canvasScale = Node.LossyScale;
        GuideLayout.PlaceOverScreenRect(clickArea, new Rect(screenPos.X - kVirtualWidth * canvasScale.X * 0.5f, screenPos.Y - kVirtualHeight * canvasScale.Y * 0.5f,
            kVirtualWidth * canvasScale.X, kVirtualHeight * canvasScale.Y));
        _PlaceIndicator();
        mBtnClickArea.Node.SetActive(true);
        mIndicator.Node.SetActive(true);
        mContext?.ShowMask(clickArea);
    }

    public void HidePointer()
    {
        mPointerTarget = null;
        mBtnClickArea.Node.SetActive(false);
        mIndicator.Node.SetActive(false);
    }

    public void SetAngleOffset(float offset) => mAngleOffset = offset;

    void _PlaceIndicator()
    {
        var r = clickArea.Rect;
        var centre = clickArea.LocalToScreen(r.Center);
        GuideLayout.PlaceOverScreenRect(mIndicator, new Rect(centre.X, centre.Y, 0, 0));
        mIndicator.SizeDelta = new Vector2(120, 150);
    }

    protected override void Update()
    {
        if (!mInitialized || mPointerTarget == null) return;
        if (!Node.IsAlive(mPointerTarget.Node)) return;
        var now = mPointerTarget.ScreenRect;
        if (now.Min == mLastTargetScreen.Min) return;
        // The area follows the target's position; its size stays as it was when shown.
        var size = mLastTargetScreen.Size;
        mLastTargetScreen = new Rect(now.X, now.Y, size.X, size.Y);
        GuideLayout.PlaceOverScreenRect(clickArea, mLastTargetScreen);
        _PlaceIndicator();
    }

    void _OnClick()
    {
        if (mPointerTarget != null && Node.IsAlive(mPointerTarget.Node))
        {
            var t = mPointerTarget.Node;
            if (t.GetComponent<Button>() is { } b) b.Click();
            else if (t.GetComponent<IPointerClickHandler>() is { } h) h.OnPointerClick(Engine.Events.Pointer);
        }
        mContext?.UserClickFocusArea();
        mAngleOffset = 0;
    }
}

/// <summary>Draws the pointing hand: a cuff, a palm with folded fingers and the index finger reaching the target (the node's pivot).</summary>
public sealed class GuideHandGraphic : Graphic
{
    public static readonly Color Skin = new(1f, 0.86f, 0.72f, 1f);
    public static readonly Color Outline = new(0.35f, 0.22f, 0.16f, 1f);
    public static readonly Color Cuff = new(0.30f, 0.55f, 0.85f, 1f);
    float mTime;

    protected override void Update() => mTime += (float)Time.DeltaTime;

    protected override void Record(DrawContext ctx, in Matrix4x4 world, Rect rect)
    {
        // The fingertip sits at the pivot, the hand hangs below and right of it, bobbing towards the tip.
        float bob = (MathF.Sin(mTime * 6f) + 1f) * 6f;
        var tip = new Vector2(bob * 0.6f, -bob);
        var o = Outline.WithAlpha(ctx.Alpha);
        var s = Skin.WithAlpha(ctx.Alpha);
        var c = Cuff.WithAlpha(ctx.Alpha);
        // Outline first, a size larger, then the skin over it.
        Part(ctx, world, tip, -7, -2, 7, -34, o);                 // index finger
        Part(ctx, world, tip, -9, -26, 31, -62, o);               // palm and folded fingers
        Part(ctx, world, tip, -4, -58, 27, -78, o);               // wrist
        Part(ctx, world, tip, -5, 0, 5, -32, s);
        GuideLayout.Quad(ctx, world, T(tip, -5, -2), T(tip, 5, -2), T(tip, 3, 1), T(tip, -3, 1), s, Node.InstanceId);
        Part(ctx, world, tip, -7, -28, 29, -60, s);
        Part(ctx, world, tip, 6, -28, 8, -44, o);                 // finger creases
        Part(ctx, world, tip, 15, -30, 17, -44, o);
        Part(ctx, world, tip, 23, -32, 25, -44, o);
        Part(ctx, world, tip, -2, -60, 25, -76, c);               // cuff
    }

    const float kUnit = 1.6f;

    // Slightly tilted: every point is sheared a little to the right as it goes down.
    static Vector2 T(Vector2 tip, float x, float y) => tip + new Vector2(x - y * 0.25f, y) * kUnit;

    void Part(DrawContext ctx, in Matrix4x4 world, Vector2 tip, float x0, float y0, float x1, float y1, Color col) =>
        GuideLayout.Quad(ctx, world, T(tip, x0, y0), T(tip, x1, y0), T(tip, x1, y1), T(tip, x0, y1), col, Node.InstanceId);

    protected override bool HitTest(Vector2 localPoint, Rect rect) => false;
}

/// <summary>A tap area over one board cell: a tap selects the cell, or selects and uses its item.</summary>
public sealed class UIGuideBoardTap : Component
{
    public RectTransform clickArea = null!;
    public bool isUse;
    public int coord_x, coord_y;
    UIGuideContext? mContext;

    public bool isShown => clickArea.Node.ActiveSelf;

    public void Setup(UIGuideContext context)
    {
        mContext = context;
        clickArea = Node.Find("ClickArea")!.RectTransform!;
        clickArea.Node.GetComponent<Button>()!.Clicked += _OnTap;
    }

    void Position(int x, int y)
    {
        coord_x = x;
        coord_y = y;
        clickArea.Node.SetActive(true);
        var screen = BoardUtility.GetScreenPosByCoord(x, y);
        GuideLayout.PlaceOverScreenRect(clickArea, GuideLayout.Square(screen, 1.5f * BoardUtility.screenCellSize));
    }

    public void ShowSelectTarget(int x, int y, bool setMask) => ShowTarget(x, y, setMask, use: false);
    public void ShowUseTarget(int x, int y, bool setMask) => ShowTarget(x, y, setMask, use: true);

    void ShowTarget(int x, int y, bool setMask, bool use)
    {
        isUse = use;
        Position(x, y);
        if (setMask) mContext?.ShowMask(clickArea);
        mContext?.ShowForcePointer(clickArea, null);
    }

    public void ShowMask(int x, int y)
    {
        Position(x, y);
        mContext?.ShowMask(clickArea);
        Hide();
    }

    public void Hide() => clickArea.Node.SetActive(false);

    void _OnTap()
    {
        var view = BoardViewManager.Instance;
        view.RefreshInfo(coord_x, coord_y);
        if (isUse) view.OnClickAtTile(coord_x, coord_y);
        Hide();
        mContext?.UserTapBoardTarget();
        mContext?.HidePointer();
        mContext?.HideMask();
    }
}

/// <summary>
/// Tutorial talk in the guide window: plays story dialog lines one after another, a tap goes on. Stands in
/// for the story dialog component, which this build does not have: it shows each line's text, no portraits.
/// </summary>
public sealed class UIGuideTalk : Component
{
    readonly List<int> mTalks = new();
    int mIndex;
    Action? mDone;
    Text mText = null!;
    Node mPanel = null!;

    public bool isTalking => mPanel.ActiveSelf;
    public string text => mText.Value;

    public void Setup()
    {
        mPanel = Node.Find("Panel")!;
        mText = mPanel.FindComponent<Text>("Text");
        mPanel.GetComponent<Button>()!.Clicked += _Next;
    }

    public void InitOnPreOpen() => _End(call: false);
    public void CleanupOnPostClose() => _End(call: false);

    public void ShowTalk(IReadOnlyList<int> talks, Action? cb)
    {
        mTalks.Clear();
        mTalks.AddRange(talks);
        mDone = cb;
        mIndex = -1;
        _Next();
    }

    void _Next()
    {
        var configs = global::Game.Instance?.configMan;
        while (++mIndex < mTalks.Count)
        {
            int id = mTalks[mIndex];
            var line = configs?.GetOneDialogConfigByFilter(d => d.DialogID == id);
            if (line == null)
            {
                GameLog.Guide.FormatWarning("[GUIDE] talk {0} is not in the dialog table", id);
                continue;
            }
            mText.Value = I18N.Text(line.Content);
            mPanel.SetActive(true);
            return;
        }
        _End(call: true);
    }

    void _End(bool call)
    {
        mPanel.SetActive(false);
        var cb = mDone;
        mDone = null;
        if (call) cb?.Invoke();
    }
}
