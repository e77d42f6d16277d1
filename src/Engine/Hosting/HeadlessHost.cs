using System.Numerics;
using Solvane.Engine.Input;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;

namespace Solvane.Engine.Hosting;

/// <summary>
/// Runs the engine with no window: the caller steps frames, injects input in window pixels (origin top-left,
/// y down) and asks what was drawn where.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(EngineOptions? options = null) => Engine = new EngineLoop(options);

    public EngineLoop Engine { get; }

    /// <summary>Seconds per frame used by <see cref="Step"/> when none is given.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public DrawList DrawList => Engine.DrawList;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) StepTime(FrameTime);
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, at most <paramref name="maxFrames"/> of them; when it never
    /// does, throws naming <paramref name="what"/> was waited for.
    /// </summary>
    public void StepUntil(Func<bool> done, string what, int maxFrames = 600)
    {
        ArgumentNullException.ThrowIfNull(done);
        for (int i = 0; i < maxFrames && !done(); i++) Step();
        if (!done()) throw new TimeoutException($"{what} did not come within {maxFrames} frames");
    }

    public void StepTime(float deltaSeconds)
    {
        Engine.Step(deltaSeconds);
        DeliverFrameGrabs();
    }

    /// <summary>A frame copy asked for is painted on the CPU from the draw list (no text, see <see cref="SoftwareRaster"/>).</summary>
    private void DeliverFrameGrabs()
    {
        if (!Engine.HasFrameGrabRequests) return;
        var target = Engine.GrabTarget(Math.Max(1, Engine.Screen.Width), Math.Max(1, Engine.Screen.Height));
        SoftwareRaster.Render(DrawList, target);
        Engine.DeliverGrabbed(target);
    }

    /// <summary>Steps frames of <see cref="FrameTime"/> until at least <paramref name="seconds"/> have passed.</summary>
    public void StepSeconds(float seconds)
    {
        double end = Engine.Time.UnscaledTime + seconds - 1e-6;
        while (Engine.Time.UnscaledTime < end) StepTime(FrameTime);
    }

    // ---- input ----------------------------------------------------------------------------------------

    public void MovePointer(Vector2 window) => Engine.Input.SetPointer(window);

    /// <summary>Moves there and presses the left button, then steps one frame.</summary>
    public void PointerDown(Vector2 window)
    {
        Engine.Input.SetPointer(window);
        Engine.Input.SetButton(PointerButton.Left, true);
        Step();
    }

    /// <summary>Moves there (button held), then steps one frame.</summary>
    public void PointerMove(Vector2 window)
    {
        Engine.Input.SetPointer(window);
        Step();
    }

    public void PointerUp(Vector2 window)
    {
        Engine.Input.SetPointer(window);
        Engine.Input.SetButton(PointerButton.Left, false);
        Step();
    }

    /// <summary>Press and release at one point, one frame each.</summary>
    public void Click(Vector2 window)
    {
        PointerDown(window);
        PointerUp(window);
    }

    /// <summary>Clicks the centre of a canvas node as last drawn.</summary>
    public void Click(Node node) => Click(WindowCenterOf(node));

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        PointerDown(from);
        for (int i = 1; i <= steps; i++) PointerMove(Vector2.Lerp(from, to, i / (float)steps));
        PointerUp(to);
    }

    /// <summary>Presses and releases a key over two frames.</summary>
    public void PressKey(Key key)
    {
        Engine.Input.SetKey(key, true);
        Step();
        Engine.Input.SetKey(key, false);
        Step();
    }

    // ---- queries -------------------------------------------------------------------------------------

    /// <summary>The centre of a canvas node's rect in window pixels.</summary>
    public Vector2 WindowCenterOf(Node node)
    {
        var rt = node.RectTransform ?? throw new ArgumentException($"'{node.Name}' has no rect transform", nameof(node));
        var screen = rt.LocalToScreen(rt.Rect.Center);
        return ScreenToWindow(screen);
    }

    public Vector2 ScreenToWindow(Vector2 screen) => new(screen.X, Engine.Screen.Height - screen.Y);

    /// <summary>The first text command whose line equals <paramref name="text"/>, or null.</summary>
    public DrawCommand? FindText(string text)
    {
        foreach (ref readonly var c in DrawList.Commands)
            if (c.Kind == DrawCommandKind.Text && c.Text == text) return c;
        return null;
    }

    /// <summary>Every drawn line of text, in draw order.</summary>
    public List<string> DrawnTexts()
    {
        var list = new List<string>();
        foreach (ref readonly var c in DrawList.Commands)
            if (c.Kind == DrawCommandKind.Text && c.Text != null) list.Add(c.Text);
        return list;
    }

    /// <summary>The top-most raycast target at a window point (what a click there would hit).</summary>
    public Node? HitAt(Vector2 window) => Engine.Events.RaycastScreen(new Vector2(window.X, Engine.Screen.Height - window.Y));

    /// <summary>The node whose drawing is visible on top at a window point (any graphic, clips honoured).</summary>
    public Node? DrawnAt(Vector2 window)
    {
        int id = 0;
        var clips = new Stack<Rect>();
        foreach (ref readonly var c in DrawList.Commands)
        {
            switch (c.Kind)
            {
                case DrawCommandKind.PushClip: clips.Push(c.Rect); continue;
                case DrawCommandKind.PopClip: clips.TryPop(out _); continue;
            }
            if (clips.Count > 0 && !clips.Peek().Contains(window)) continue;
            if (c.Color.A <= 0f) continue;
            if (Covers(c, window)) id = c.NodeId;
        }
        return id == 0 ? null : FindById(id);
    }

    private static bool Covers(in DrawCommand c, Vector2 p)
    {
        if (c.Kind == DrawCommandKind.Triangle) return InTriangle(p, c.P0, c.P1, c.P2);
        if (c.Rotation == 0f) return c.Rect.Contains(p);
        // Undo the rotation about the pivot, then test the unrotated rect.
        float a = -c.Rotation * MathF.PI / 180f;
        var d = p - c.Pivot;
        var q = c.Pivot + new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
        return c.Rect.Contains(q);
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
        static float Cross(Vector2 p1, Vector2 p2, Vector2 p3) => (p1.X - p3.X) * (p2.Y - p3.Y) - (p2.X - p3.X) * (p1.Y - p3.Y);
    }

    /// <summary>A live node by instance id (searches the whole tree).</summary>
    public Node? FindById(int id) => Search(Engine.KeepRoot, id) ?? Search(Engine.SceneRoot, id);

    private static Node? Search(Node n, int id)
    {
        if (n.InstanceId == id) return n;
        for (int i = 0; i < n.ChildCount; i++)
        {
            var f = Search(n.GetChild(i), id);
            if (f != null) return f;
        }
        return null;
    }
}
