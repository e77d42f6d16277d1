using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The cover of a scene switch: turned stripes of a background slide in from alternate sides, then a growing
/// hole uncovers the screen. Opened with the load task, the covered task and (optionally) the uncovered task:
/// it covers the screen, reports covered, waits for the load however it ends, uncovers, reports uncovered and
/// closes itself.
/// </summary>
public sealed class UILoadingMask : UIBase
{
    public float fadeInDuration = 0.5f;
    public float fadeOutDuration = 0.5f;
    public MBLoadingMaskFadeIn compFadeIn = null!;
    public MBLoadingMaskFadeOut compFadeOut = null!;
    public SimpleAsyncTask? waitLoadSceneFinish, waitFadeInEnd, waitFadeOutEnd;

    protected override void OnCreate()
    {
        compFadeIn = Node.Find("FadeIn")!.GetComponent<MBLoadingMaskFadeIn>()!;
        compFadeOut = Node.Find("FadeOut")!.GetComponent<MBLoadingMaskFadeOut>()!;
    }

    protected override void OnPreOpen(object?[] items)
    {
        waitLoadSceneFinish = items.Length > 0 ? items[0] as SimpleAsyncTask : null;
        waitFadeInEnd = items.Length > 1 ? items[1] as SimpleAsyncTask : null;
        waitFadeOutEnd = items.Length > 2 ? items[2] as SimpleAsyncTask : null;
        StartCoroutine(CoLoading());
    }

    IEnumerator CoLoading()
    {
        SetCompState(true, 0f);
        yield return Progress(fadeInDuration, Ease.OutQuad, FadeInProgress);
        waitFadeInEnd?.ResolveTaskSuccess();
        while (waitLoadSceneFinish is { keepWaiting: true }) yield return null;
        SetCompState(false, 0f);
        yield return Progress(fadeOutDuration, Ease.InExpo, FadeOutProgress);
        waitFadeOutEnd?.ResolveTaskSuccess();
        Close();
    }

    /// <summary>A 0-to-1 progress over unscaled seconds, eased, reported every frame; ends exactly at 1.</summary>
    IEnumerator Progress(float seconds, Ease ease, Action<float> onUpdate)
    {
        for (float t = 0f; t < seconds;)
        {
            yield return null;
            t += Time.UnscaledDeltaTime;
            onUpdate(Easing.Evaluate(ease, Math.Clamp(t / seconds, 0f, 1f)));
        }
        onUpdate(1f);
    }

    public void FadeInProgress(float p) => compFadeIn.loadingProgress = p;
    public void FadeOutProgress(float p) => compFadeOut.loadingProgress = p;

    /// <summary>Shows one drawing component, hides the other, and starts the shown one at <paramref name="progress"/>.</summary>
    public void SetCompState(bool fadeIn, float progress)
    {
        compFadeIn.Node.SetActive(fadeIn);
        compFadeOut.Node.SetActive(!fadeIn);
        if (fadeIn) { compFadeIn.Refresh(); FadeInProgress(progress); }
        else { compFadeOut.Reset(); FadeOutProgress(progress); }
    }

    public static void Register()
    {
        var res = UIConfig.Get(nameof(UILoadingMask));
        if (!UITemplateRegistry.Has(res.templateGroup, res.templatePath)) UITemplateRegistry.Register(res, BuildTemplate);
    }

    /// <summary>Both drawing layers fill the screen and catch input on the cover, so nothing under the cover is tapped.</summary>
    public static Node BuildTemplate() =>
        Ui(nameof(UILoadingMask)).Fill().With<UILoadingMask>().Children(
            Ui("FadeIn").Fill().With<MBLoadingMaskFadeIn>(),
            Ui("FadeOut").Fill().With<MBLoadingMaskFadeOut>());
}

/// <summary>One vertex of the stripe mesh: position in the component's space, shape code, picture coordinate.</summary>
public readonly record struct StripeVertex(Vector2 position, Color code, Vector2 uv);

/// <summary>
/// Draws the cover: <see cref="lineNum"/> + 2 stripes turned by <see cref="rot"/> degrees, even ones sliding in
/// from the left and odd ones from the right as <see cref="loadingProgress"/> goes from 0 to 1. Each stripe is a
/// body and a soft leading edge; the edge's shape code lives in the vertex colour.
/// </summary>
public sealed class MBLoadingMaskFadeIn : Graphic
{
    public int lineNum = 4;
    public float rot = 20f;
    /// <summary>The background picture's size in pixels; its aspect decides how it is cropped to the screen.</summary>
    public Vector2 bg = new(1080f, 1920f);
    public Color stripeColor = UIPalette.Loading.Stripe;
    /// <summary>Odd stripes (those entering from the right) are drawn in this shade, so the two sides read apart.</summary>
    public Color oddStripeColor = UIPalette.Loading.StripeOdd;

    public Vector2 boundingRectSize { get; private set; }
    public float lineHeight { get; private set; }
    public Vector2 bgCoordRangeW { get; private set; }
    public Vector2 bgCoordRangeH { get; private set; }
    public float fitCoe { get; private set; }

    float _loadingProgress;
    bool mDirty = true;
    Vector2 mParentSize;
    readonly List<StripeVertex> mVerts = [];
    readonly List<int> mTriangles = [];

    public float loadingProgress
    {
        get => _loadingProgress;
        set { _loadingProgress = value; mDirty = true; }
    }

    public IReadOnlyList<StripeVertex> vertices { get { RebuildIfDirty(); return mVerts; } }
    public IReadOnlyList<int> triangles { get { RebuildIfDirty(); return mTriangles; } }

    public void Refresh() => RefreshParams();

    public void RefreshParams()
    {
        var parent = Node.Parent?.RectTransform;
        RefreshParams(parent != null ? parent.Rect.Size : RectTransform.Rect.Size);
    }

    /// <summary>Computes the stripe sizes for a parent rectangle of <paramref name="parentSize"/>.</summary>
    public void RefreshParams(Vector2 parentSize)
    {
        mParentSize = parentSize;
        float w = parentSize.X, h = parentSize.Y;
        float r = rot * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        boundingRectSize = new Vector2(w * c + h * s, w * s + h * c);
        lineHeight = boundingRectSize.Y / (lineNum + 1);
        bgCoordRangeW = new Vector2(-w / 2f, w / 2f);
        bgCoordRangeH = new Vector2(-h / 2f, h / 2f);
        fitCoe = h > 0f && bg.Y > 0f ? bg.X / bg.Y / (w / h) : 1f;
        Node.LocalEulerAngles = new Vector3(0f, 0f, rot);
        mDirty = true;
    }

    void RebuildIfDirty()
    {
        if (!mDirty) return;
        mDirty = false;
        mVerts.Clear();
        mTriangles.Clear();
        float L = lineHeight, W = boundingRectSize.X, e = L / 2f, p = _loadingProgress;
        float x0 = -W / 2f - (W + e) * (1f - p);
        for (int i = 0; i <= lineNum + 1; i++)
        {
            float g = i % 2 == 0 ? 1f : -1f;
            float yb = L * (i - (lineNum + 2) / 2f), yt = yb + L;
            AddQuad(g,
                (new(g * x0, yb), new(0.5f, 0.5f)), (new(g * (x0 + W), yb), new(0.5f, 0.5f)),
                (new(g * (x0 + W), yt), new(0.5f, 0.5f)), (new(g * x0, yt), new(0.5f, 0.5f)));
            AddQuad(g,
                (new(g * (x0 + W), yb), new(0.5f, 0f)), (new(g * (x0 + W + e), yb), new(0f, 0f)),
                (new(g * (x0 + W + e), yt), new(0f, 1f)), (new(g * (x0 + W), yt), new(0.5f, 1f)));
        }
    }

    void AddQuad(float g, params (Vector2 pos, Vector2 code)[] corners)
    {
        int first = mVerts.Count;
        foreach (var (pos, code) in corners) AddVert(pos, code);
        // Winding chosen so that both mirrored halves face the viewer.
        int[] order = g > 0f ? [0, 2, 1, 0, 3, 2] : [0, 1, 2, 0, 2, 3];
        foreach (int k in order) mTriangles.Add(first + k);
    }

    void AddVert(Vector2 pos, Vector2 code)
    {
        float w = mParentSize.X, h = mParentSize.Y;
        float r = rot * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        var turned = new Vector2(pos.X * c - pos.Y * s, pos.X * s + pos.Y * c);
        float u = w > 0f ? (turned.X + w / 2f) / w : 0.5f, v = h > 0f ? (turned.Y + h / 2f) / h : 0.5f;
        if (fitCoe > 1f) u = (u - 0.5f) / fitCoe + 0.5f;
        else v = (v - 0.5f) * fitCoe + 0.5f;
        mVerts.Add(new StripeVertex(pos, new Color(code.X, code.Y, 0f, 1f), new Vector2(u, v)));
    }

    protected override void Record(DrawContext ctx, in Matrix4x4 world, Rect rect)
    {
        RebuildIfDirty();
        var centre = rect.Center;
        for (int t = 0; t + 2 < mTriangles.Count; t += 3)
        {
            var tint = t / 12 % 2 == 0 ? stripeColor : oddStripeColor;
            var body = tint.WithAlpha(tint.A * ctx.Alpha);
            var a = mVerts[mTriangles[t]]; var b = mVerts[mTriangles[t + 1]]; var d = mVerts[mTriangles[t + 2]];
            // The leading edge (shape code below the body's 0.5) is drawn lighter: a soft edge without a shader.
            bool edge = a.code.R < 0.45f || b.code.R < 0.45f || d.code.R < 0.45f;
            ctx.List.AddTriangle(null, ctx.ToWindow(world, centre + a.position), ctx.ToWindow(world, centre + b.position), ctx.ToWindow(world, centre + d.position),
                a.uv, b.uv, d.uv, edge ? body.WithAlpha(body.A * 0.5f) : body, Node.InstanceId);
        }
    }
}

/// <summary>
/// Draws the uncovering: the cover over the whole screen with a hole the shape of <see cref="mask"/> that grows
/// from nothing to <see cref="maskSizeLimit"/> (twice the cover's size, so the hole clears every corner).
/// </summary>
public sealed class MBLoadingMaskFadeOut : Graphic
{
    /// <summary>The hole picture's size in pixels (only its aspect counts).</summary>
    public Vector2 mask = new(1f, 1f);
    /// <summary>The cover picture's size in pixels (only its aspect counts).</summary>
    public Vector2 bg = new(1080f, 1920f);
    public Color coverColor = UIPalette.Loading.Stripe;

    public Vector2 bgSize { get; private set; }
    public Vector2 maskSizeLimit { get; private set; }
    public Vector2 maskSize { get; private set; }

    float _loadingProgress;

    public float loadingProgress
    {
        get => _loadingProgress;
        set { _loadingProgress = value; maskSize = maskSizeLimit * value; }
    }

    public void Reset()
    {
        RefreshParams();
        loadingProgress = 0f;
    }

    public void RefreshParams() => RefreshParams(RectTransform.Rect.Size);

    public void RefreshParams(Vector2 size)
    {
        float w = size.X, h = size.Y, a = bg.X / bg.Y;
        bgSize = h > 0f && w / h > a ? new Vector2(w, w / a) : new Vector2(h * a, h);
        float b = mask.X / mask.Y;
        Vector2 twice = bgSize * 2f;
        maskSizeLimit = b < twice.X / twice.Y ? new Vector2(twice.X, twice.X / b) : new Vector2(b * twice.Y, twice.Y);
        maskSize = maskSizeLimit * _loadingProgress;
    }

    /// <summary>
    /// The cover takes the taps that land on it; one in the hole reaches what the hole already shows, so a tap on the
    /// new scene as it is uncovered is not lost.
    /// </summary>
    protected override bool HitTest(Vector2 localPoint, Rect rect)
    {
        if (!rect.Contains(localPoint)) return false;
        var off = Vector2.Abs(localPoint - rect.Center);
        return off.X >= maskSize.X / 2f || off.Y >= maskSize.Y / 2f;
    }

    protected override void Record(DrawContext ctx, in Matrix4x4 world, Rect rect)
    {
        var shade = coverColor.WithAlpha(coverColor.A * ctx.Alpha);
        var c = rect.Center;
        var half = maskSize / 2f;
        var lo = Vector2.Clamp(c - half, rect.Min, rect.Max);
        var hi = Vector2.Clamp(c + half, rect.Min, rect.Max);
        int id = Node.InstanceId;
        GuideLayout.Box(ctx, world, rect.Min, new Vector2(rect.XMax, lo.Y), shade, id);
        GuideLayout.Box(ctx, world, new Vector2(rect.XMin, hi.Y), rect.Max, shade, id);
        GuideLayout.Box(ctx, world, new Vector2(rect.XMin, lo.Y), new Vector2(lo.X, hi.Y), shade, id);
        GuideLayout.Box(ctx, world, new Vector2(hi.X, lo.Y), new Vector2(rect.XMax, hi.Y), shade, id);
    }
}
