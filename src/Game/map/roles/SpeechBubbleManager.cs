using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// Shows the speech bubbles of the map's walkers in the lowest window layer, below every window, each over its
/// walker's head: a bubble shows for <see cref="defaultShowTime"/> seconds, hides for <see cref="defaultCD"/> seconds
/// and shows again only while its walker is on screen (else it waits another pause). A new text shows at once; the
/// same text again changes nothing; no text, or a walker gone, ends its bubble. One bubble per walker, so two walkers
/// of one kind each keep their own. A shown bubble that would cross an edge of the layer is moved inside it; while the
/// map is shown alone (theater mode) every bubble is put away, its turn running on. Bubbles come from a pool and go
/// back to it. It lives on the hall's node for the whole run and steps late in each frame.
/// </summary>
public sealed class SpeechBubbleManager : Component
{
    public const float defaultShowTime = 2f, defaultCD = 10f;

    /// <summary>World offset from a walker's place to its bubble's anchor.</summary>
    public static readonly Vector3 anchorOffset = new(0f, 1.5f, 0f);

    const float kHeight = 46f, kMinWidth = 110f, kPadding = 36f, kFontSize = 26f;

    sealed class SpeechData(LifeViewComponent view, Node bubble)
    {
        public readonly LifeViewComponent view = view;
        public readonly Node bubble = bubble;
        public float displayTime = -1, cd = -1;
        public bool popped;
    }

    readonly List<SpeechData> mSpeechDataList = [];
    readonly Stack<Node> mPool = new();
    Node? mLayerRoot;

    /// <summary>Whether a walker is on the screen for its bubble to come back; <see cref="ShouldShow"/> by default.</summary>
    public Func<LifeViewComponent, bool> isOnScreen { get; set; }

    /// <summary>The world rectangle the screen shows (none without a camera); the main camera's view by default.</summary>
    public Func<(Vector2 min, Vector2 max)?> viewRect { get; set; }

    /// <summary>Where the bubbles go: the window manager's scene layer by default.</summary>
    public Func<Node?> layerRoot { get; set; } = () => UIManager.HasInstance ? UIManager.Instance.GetSceneLayerRoot() : null;

    /// <summary>
    /// Whether the bubbles are put away: while the map is shown alone (a decoration previewed in its slot, with the
    /// windows' layers hidden), no character speaks over it. The window manager's theater mode by default.
    /// </summary>
    public Func<bool> isHidden { get; set; }

    public SpeechBubbleManager()
    {
        isOnScreen = ShouldShow;
        viewRect = MainCameraView;
        isHidden = () => UIManager.HasInstance && UIManager.Instance.IsTheaterMode();
    }

    public int count => mSpeechDataList.Count;

    /// <summary><paramref name="view"/> says <paramref name="text"/> (already localised), or stops saying anything.</summary>
    public void Speech(LifeViewComponent view, string? text)
    {
        int i = mSpeechDataList.FindIndex(d => ReferenceEquals(d.view, view));
        if (string.IsNullOrEmpty(text))
        {
            if (i >= 0) _Remove(i);
            return;
        }
        SpeechData data;
        if (i >= 0) data = mSpeechDataList[i];
        else
        {
            if (_Create() is not { } bubble) return;
            data = new SpeechData(view, bubble);
            mSpeechDataList.Add(data);
        }
        if (!_TryRefreshContent(data, text) && i >= 0) return;
        _Pop(data);
    }

    /// <summary>The bubble <paramref name="view"/> shows now, if any.</summary>
    public Node? BubbleOf(LifeViewComponent view) =>
        mSpeechDataList.Find(d => ReferenceEquals(d.view, view)) is { popped: true } d && d.bubble.ActiveSelf ? d.bubble : null;

    /// <summary>The bubbles on show now.</summary>
    public IEnumerable<Node> shownBubbles
    {
        get
        {
            foreach (var d in mSpeechDataList)
                if (d.bubble.ActiveSelf) yield return d.bubble;
        }
    }

    /// <summary>Returns every bubble to the pool and forgets them.</summary>
    public void Shutdown()
    {
        for (int i = mSpeechDataList.Count - 1; i >= 0; i--) _Remove(i);
    }

    protected override void OnDestroy()
    {
        Shutdown();
        while (mPool.TryPop(out var n)) if (Node.IsAlive(n)) n.Destroy();
    }

    void _Remove(int i)
    {
        var data = mSpeechDataList[i];
        mSpeechDataList.RemoveAt(i);
        if (!Node.IsAlive(data.bubble)) return;
        data.bubble.SetActive(false);
        mPool.Push(data.bubble);
    }

    /// <summary>A bubble from the pool (or a new one) under the layer root, hidden; none without a layer.</summary>
    Node? _Create()
    {
        var root = layerRoot();
        if (root == null || !Node.IsAlive(root)) return null;
        if (!ReferenceEquals(root, mLayerRoot))
        {
            // A new layer (the windows were built again): the old bubbles went with the old one.
            mPool.Clear();
            mLayerRoot = root;
        }
        Node? bubble = null;
        while (mPool.TryPop(out var n)) if (Node.IsAlive(n)) { bubble = n; break; }
        bubble ??= Ui("SpeechBubble").Box(kMinWidth, kHeight).Panel(UIPalette.Paper, catchInput: false).With<CanvasGroup>()
            .Children(Ui("Text").Fill(8, 0, 8, 0).Label("", kFontSize / kUnit)).Build();
        bubble.SetParent(root, false);
        bubble.SetAsFirstSibling();
        bubble.LocalScale = Vector3.One;
        bubble.SetActive(false);
        return bubble;
    }

    static bool _TryRefreshContent(SpeechData data, string text)
    {
        var label = data.bubble.FindComponent<Text>("Text");
        if (label.Value == text) return false;
        label.Value = text;
        float w = data.bubble.Engine?.FontMetrics.MeasureWidth(label.Font, text, label.FontSize) ?? kFontSize * 0.6f * text.Length;
        data.bubble.RectTransform!.SizeDelta = new Vector2(MathF.Max(kMinWidth * kUnit, w + kPadding), kHeight * kUnit);
        return true;
    }

    static void _Pop(SpeechData data)
    {
        data.displayTime = defaultShowTime;
        data.cd = -1;
        data.popped = true;
        // Off and on again, so its appearing starts over.
        data.bubble.SetActive(false);
        data.bubble.SetActive(data.view.Node.ActiveInHierarchy);
    }

    protected override void LateUpdate() => Step(Time.DeltaTime);

    /// <summary>One frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        bool hidden = isHidden();
        for (int i = mSpeechDataList.Count - 1; i >= 0; i--)
        {
            var data = mSpeechDataList[i];
            if (!Node.IsAlive(data.view.Node) || !Node.IsAlive(data.bubble))
            {
                _Remove(i);
                continue;
            }
            if (data.displayTime > 0)
            {
                data.displayTime -= dt;
                if (data.displayTime <= 0)
                {
                    data.cd = defaultCD;
                    data.popped = false;
                }
            }
            else if (data.cd > 0)
            {
                data.cd -= dt;
                if (data.cd <= 0)
                {
                    if (isOnScreen(data.view)) _Pop(data);
                    else data.cd = defaultCD;
                }
            }
            // A hidden walker (a faded or parked one), or the map shown alone, shows no bubble; its turn runs on.
            data.bubble.SetActive(data.popped && !hidden && data.view.Node.ActiveInHierarchy);
            if (!data.bubble.ActiveSelf) continue;
            data.bubble.GetComponent<CanvasGroup>()!.Alpha = data.view.bubbleOpacity;
            _Sync(data);
        }
    }

    /// <summary>Puts the bubble over its walker's head through the main camera, then inside the layer.</summary>
    void _Sync(SpeechData data)
    {
        if (Engine.MainCamera is not { } cam || data.bubble.Parent?.RectTransform is not { } parent) return;
        var screen = cam.WorldToScreen(data.view.Node.Position + anchorOffset);
        if (!parent.ScreenToLocal(new Vector2(screen.X, screen.Y), out var local)) return;
        var rt = data.bubble.RectTransform!;
        var pr = parent.Rect;
        var reference = Vector2.Lerp(new Vector2(pr.XMin, pr.YMin) + pr.Size * rt.AnchorMin, new Vector2(pr.XMin, pr.YMin) + pr.Size * rt.AnchorMax, rt.Pivot);
        var p = local - reference;
        var r = rt.Rect;
        // The container's rectangle in the same anchored terms as the bubble's place.
        var cMin = new Vector2(pr.XMin, pr.YMin) - reference;
        var cMax = new Vector2(pr.XMax, pr.YMax) - reference;
        rt.AnchoredPosition = p + Adjust(new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, r.YMax), p, cMin, cMax);
    }

    /// <summary>
    /// How far a rectangle from <paramref name="rMin"/> to <paramref name="rMax"/> around <paramref name="position"/>
    /// must move to lie inside the container from <paramref name="cMin"/> to <paramref name="cMax"/>: each edge that
    /// sticks out pulls it back by the excess, every test against the unmoved place, so a rectangle wider than the
    /// container gets both corrections.
    /// </summary>
    public static Vector2 Adjust(Vector2 rMin, Vector2 rMax, Vector2 position, Vector2 cMin, Vector2 cMax)
    {
        var shift = Vector2.Zero;
        if (position.X + rMax.X > cMax.X) shift.X -= position.X + rMax.X - cMax.X;
        if (position.X + rMin.X < cMin.X) shift.X += cMin.X - (position.X + rMin.X);
        if (position.Y + rMax.Y > cMax.Y) shift.Y -= position.Y + rMax.Y - cMax.Y;
        if (position.Y + rMin.Y < cMin.Y) shift.Y += cMin.Y - (position.Y + rMin.Y);
        return shift;
    }

    (Vector2 min, Vector2 max)? MainCameraView()
    {
        if (Engine.MainCamera is not { IsActiveAndEnabled: true } camera) return null;
        var s = Engine.Screen;
        var a = camera.ScreenToWorld(Vector2.Zero);
        var b = camera.ScreenToWorld(new Vector2(s.Width, s.Height));
        return (new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    /// <summary>
    /// Whether the bounds of the walker's current animation, shrunk to half their size around their centre, reach
    /// into the view's world rectangle: a walker only just in at an edge does not bring its bubble back. A view
    /// without animation bounds counts by its head point.
    /// </summary>
    public bool ShouldShow(LifeViewComponent view)
    {
        if (viewRect() is not { } rect) return false;
        var b = new Bounds2D();
        (view as IAnimator2DAgent)?.GetAnimationWorldBounds(ref b);
        Vector2 c, e;
        if (b.extents == Vector3.Zero)
        {
            var head = view.Node.Position + anchorOffset;
            (c, e) = (new Vector2(head.X, head.Y), Vector2.Zero);
        }
        else (c, e) = (new Vector2(b.center.X, b.center.Y), new Vector2(b.extents.X, b.extents.Y) * 0.5f);
        return c.X + e.X >= rect.min.X && c.X - e.X <= rect.max.X && c.Y + e.Y >= rect.min.Y && c.Y - e.Y <= rect.max.Y;
    }
}
