using System.Numerics;
using System.Runtime.CompilerServices;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.Engine;

public sealed partial class EngineLoop
{
    private struct HitEntry
    {
        public Graphic Graphic;
        public Rect WindowBounds;
        public Rect Clip;
        public bool HasClip;
        /// <summary>An image drawn outside its mask: touches inside <see cref="Hole"/> pass through it.</summary>
        public bool HasHole;
        public Rect Hole;
        public Matrix4x4 World;
        public Rect LocalRect;
    }

    private HitEntry[] _hits = new HitEntry[64];
    private int _hitCount;
    private DrawContext _drawContext = null!;
    private World.WorldPass _worldPass = null!;

    /// <summary>
    /// The camera the world renderers under <see cref="SceneRoot"/> are drawn through, before the canvas;
    /// none draws no world.
    /// </summary>
    public Camera? MainCamera { get; set; }

    /// <summary>World renderers recorded in the last frame.</summary>
    public int WorldRendererCount => _worldPass.LastCount;

    /// <summary>
    /// The scene object drawn on top at a screen point (pixels, y up) as <see cref="MainCamera"/> shows it,
    /// among the renderers <paramref name="accept"/> takes; none without a camera or a hit.
    /// </summary>
    public Node? PickWorld(Vector2 screen, Func<World.WorldRenderer, bool> accept)
    {
        if (!Component.IsAlive(MainCamera) || !MainCamera!.IsActiveAndEnabled) return null;
        var w = MainCamera.ScreenToWorld(screen);
        return _worldPass.Pick(this, new Vector2(w.X, w.Y), accept);
    }

    /// <summary>The overlay canvas (its node is "Canvas" under the keep-across-scenes root).</summary>
    public Canvas Canvas { get; private set; } = null!;

    public EventSystem Events { get; private set; } = null!;

    private void InitCanvas()
    {
        var node = Node.CreateUI("Canvas", KeepRoot);
        Canvas = node.AddComponent<Canvas>();
        Events = new EventSystem(this);
        _drawContext = new DrawContext(this);
        _worldPass = new World.WorldPass(this);
        Canvas.Apply(Screen);
        Screen.Resized += (_, _) => Canvas.Apply(Screen);
    }

    private void RunEventSystem() => Events.Process();

    /// <summary>Re-runs the canvas layout pass now (layout groups, cached rects), e.g. before measuring.</summary>
    public void ForceLayout() => LayoutAndDraw();

    /// <summary>
    /// Raised after every canvas layout pass (the frame's and forced ones), once layout groups have placed and sized
    /// their children: what measures laid-out sizes reads them here. Subscribers end their subscription themselves.
    /// </summary>
    public event Action? LayoutCompleted;

    /// <summary>Passes since the engine started: a component that saw none since it was enabled can force one.</summary>
    public long LayoutPasses { get; private set; }

    /// <summary>
    /// A picture shown in place of what the main camera drew (a camera effect's result): stretched over the window,
    /// over the world and under the canvas. None: the world as drawn.
    /// </summary>
    public Texture? CameraImage { get; set; }

    private void LayoutAndDraw()
    {
        DrawList.Clear();
        _hitCount = 0;
        _worldPass.Record(this, MainCamera);
        if (CameraImage is { IsDisposed: false } image)
            DrawList.AddQuad(image, new Rect(0, 0, Screen.Width, Screen.Height), new Rect(0, 0, 1, 1), Color.White);
        if (!Component.IsAlive(Canvas)) return;
        Canvas.Apply(Screen);
        _drawContext.ScreenHeight = Screen.Height;
        _drawContext.Alpha = 1f;
        var canvasNode = Canvas.Node;
        if (!canvasNode.ActiveInHierarchy) return;
        Visit(canvasNode, Rect.Empty, canvasNode.RawParent?.WorldMatrix ?? Matrix4x4.Identity, 1f, true, false, default);
        LayoutPasses++;
        LayoutCompleted?.Invoke();
    }

    private void Visit(Node n, Rect parentRect, in Matrix4x4 parentWorld, float alpha, bool blocks, bool hasClip, Rect clip)
    {
        if (!n.ActiveSelf || n.IsDestroying) return;
        var rt = n.RectTransform;
        var comps = n.ComponentList;

        LayoutGroup? group = null;
        bool mask = false, graphics = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c.CanvasRole)
            {
                case CanvasRole.Graphic: graphics = true; break;
                case CanvasRole.LayoutGroup: group ??= Unsafe.As<LayoutGroup>(c); break;
                case CanvasRole.Mask: mask = true; break;
                case CanvasRole.Group:
                    var cg = Unsafe.As<CanvasGroup>(c);
                    alpha *= cg.Alpha;
                    if (!cg.BlocksRaycasts) blocks = false;
                    break;
            }
        }

        Rect rect;
        Matrix4x4 world;
        if (rt != null)
        {
            if (group is { FitContentHeight: true })
            {
                float h = group.ContentHeight(rt.ComputeRect(parentRect.Size).Width);
                rt.SizeDelta = new Vector2(rt.SizeDelta.X, h - parentRect.Height * (rt.AnchorMax.Y - rt.AnchorMin.Y));
            }
            rect = rt.ComputeRect(parentRect.Size);
            Vector2 lp = rt.ComputeLocalPosition(parentRect);
            world = LocalToWorld(n.LocalScale, n.LocalRotation, new Vector3(lp, n.LocalZ), parentWorld);
            rt.LayoutRect = rect;
            rt.LayoutWorld = world;
        }
        else
        {
            rect = Rect.Empty;
            world = n.LocalMatrix * parentWorld;
        }

        group?.Arrange(rect);

        if (rt != null && graphics)
        {
            _drawContext.Alpha = alpha;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.CanvasRole != CanvasRole.Graphic || !c.IsActiveAndEnabled) continue;
                var g = Unsafe.As<Graphic>(c);
                g.Record(_drawContext, world, rect);
                if (g.RaycastTarget && blocks && !_offscreen) AddHit(g, world, rect, hasClip, clip);
            }
        }

        bool pushed = false;
        if (mask && rt != null && _drawContext.MapRect(world, rect, out var mr, out float rot, out _))
        {
            if (rot != 0f) mr = RotatedBounds(world, rect);
            clip = DrawList.PushClip(mr, n.InstanceId);
            hasClip = pushed = true;
        }

        var kids = n.ChildList;
        for (int i = 0; i < kids.Count; i++) Visit(kids[i], rect, world, alpha, blocks, hasClip, clip);

        if (pushed) DrawList.PopClip();
    }

    /// <summary>
    /// scale × rotation × translation × parent, the node's world matrix. Most canvas nodes are neither rotated nor
    /// scaled: their matrix is the parent's moved by the translation, worked out without the three products.
    /// </summary>
    internal static Matrix4x4 LocalToWorld(Vector3 scale, Quaternion rotation, Vector3 t, in Matrix4x4 parent)
    {
        if (!rotation.IsIdentity)
            return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(t) * parent;
        var m = parent;
        if (scale != Vector3.One)
        {
            m.X = parent.X * scale.X;
            m.Y = parent.Y * scale.Y;
            m.Z = parent.Z * scale.Z;
        }
        m.W = parent.X * t.X + parent.Y * t.Y + parent.Z * t.Z + parent.W;
        return m;
    }

    private Rect RotatedBounds(in Matrix4x4 world, Rect local)
    {
        var a = _drawContext.ToWindow(world, local.Min);
        var b = _drawContext.ToWindow(world, local.Max);
        var c = _drawContext.ToWindow(world, new Vector2(local.XMin, local.YMax));
        var d = _drawContext.ToWindow(world, new Vector2(local.XMax, local.YMin));
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    private void AddHit(Graphic g, in Matrix4x4 world, Rect rect, bool hasClip, Rect clip)
    {
        if (_hitCount == _hits.Length) Array.Resize(ref _hits, _hits.Length * 2);
        ref var h = ref _hits[_hitCount++];
        h.Graphic = g;
        h.HasClip = hasClip;
        h.Clip = clip;
        h.HasHole = false;
        if (hasClip && g is Image { InvertMask: true })
        {
            (h.HasHole, h.Hole) = (true, clip);
            var outer = DrawList.OuterClip;
            h.HasClip = outer.HasValue;
            h.Clip = outer ?? default;
        }
        h.World = world;
        h.LocalRect = rect;
        h.WindowBounds = RotatedBounds(world, rect);
    }

    /// <summary>
    /// The top-most raycast-target graphic drawn last frame at a screen point (pixels, y up), honouring masks.
    /// </summary>
    public Graphic? CanvasRaycast(Vector2 screen)
    {
        var window = new Vector2(screen.X, Screen.Height - screen.Y);
        for (int i = _hitCount - 1; i >= 0; i--)
        {
            ref var h = ref _hits[i];
            if (!WithinInclusive(h.WindowBounds, window)) continue; // quick reject before the exact local test
            if (h.HasClip && !h.Clip.Contains(window)) continue;
            if (h.HasHole && h.Hole.Contains(window)) continue;
            var g = h.Graphic;
            if (!g.RaycastTarget || !g.IsActiveAndEnabled || g.Node.IsDestroying) continue;
            if (!Matrix4x4.Invert(h.World, out var inv)) continue;
            var p = Vector3.Transform(new Vector3(screen, 0f), inv);
            if (g.HitTest(new Vector2(p.X, p.Y), h.LocalRect)) return g;
        }
        return null;

        static bool WithinInclusive(Rect r, Vector2 p) => p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;
    }
}
