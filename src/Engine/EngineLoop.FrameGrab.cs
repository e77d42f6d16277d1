using System.Numerics;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;

namespace Solvane.Engine;

public sealed partial class EngineLoop
{
    private readonly List<Action<Texture>> _frameGrabs = new();
    private readonly List<Action<Texture>> _frameGrabsDelivering = new();
    private Texture? _grabbed;
    private bool _offscreen;
    private readonly DrawList _offscreenList = new();

    /// <summary>
    /// Paints a draw list into a texture away from the window. The window backend sets its own (on the GPU, with
    /// text); the default paints on the CPU without text (<see cref="SoftwareRaster"/>).
    /// </summary>
    public IOffscreenRenderer OffscreenRenderer { get; set; } = new SoftwareOffscreenRenderer();

    /// <summary>
    /// Lays out the UI subtree <paramref name="root"/> as if it filled a screen of the target's size and paints it
    /// into <paramref name="target"/> over <paramref name="clear"/>. The subtree must be active in the tree (its
    /// widgets draw only then) and is best kept outside the canvas, so the window does not show it as well. Nothing
    /// of it can be tapped.
    /// </summary>
    public void RenderToTexture(Node root, Texture target, Color clear) =>
        RenderToTexture(root, target, clear, new Vector2(target.Width, target.Height));

    /// <summary>
    /// As above, with the subtree laid out at <paramref name="layoutSize"/> (its own units, as it is laid out on the
    /// canvas) and the result scaled to the target's pixels.
    /// </summary>
    public void RenderToTexture(Node root, Texture target, Color clear, Vector2 layoutSize)
    {
        if (layoutSize.X <= 0 || layoutSize.Y <= 0) layoutSize = new Vector2(target.Width, target.Height);
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(target);
        var main = _drawList;
        float screenHeight = _drawContext.ScreenHeight;
        float alpha = _drawContext.Alpha;
        _offscreenList.Clear();
        _offscreenList.ClearColor = clear;
        _drawList = _offscreenList;
        _offscreen = true;
        try
        {
            _drawContext.ScreenHeight = target.Height;
            _drawContext.Alpha = 1f;
            var toPixels = Matrix4x4.CreateScale(target.Width / layoutSize.X, target.Height / layoutSize.Y, 1f);
            Visit(root, new Rect(0, 0, layoutSize.X, layoutSize.Y), toPixels, 1f, false, false, default);
        }
        finally
        {
            _drawList = main;
            _offscreen = false;
            _drawContext.ScreenHeight = screenHeight;
            _drawContext.Alpha = alpha;
        }
        OffscreenRenderer.Render(_offscreenList, target);
    }

    /// <summary>
    /// Paints the world renderers under <paramref name="root"/> into <paramref name="target"/> over
    /// <paramref name="clear"/>, seen as an orthographic camera at <paramref name="center"/> (world x, y) showing
    /// <paramref name="orthographicSize"/> world units above and below it. The subtree need not be active; its active
    /// renderers are drawn with their own sorting, in the world's order.
    /// </summary>
    public void RenderWorldToTexture(Node root, Texture target, Color clear, Vector2 center, float orthographicSize)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(target);
        if (!(orthographicSize > 0f)) throw new ArgumentOutOfRangeException(nameof(orthographicSize), orthographicSize, "the view must show some height");
        _offscreenList.Clear();
        _offscreenList.ClearColor = clear;
        (_offscreenWorld ??= new World.WorldPass(this, _offscreenList))
            .Record(root, center, new Vector2(target.Width, target.Height), target.Height / (2f * orthographicSize));
        OffscreenRenderer.Render(_offscreenList, target);
    }

    private World.WorldPass? _offscreenWorld;

    /// <summary>
    /// Asks for a copy of the next frame as drawn (window pixels, first row at the top). The backend hands it over
    /// once the frame's draw list is on its target; <paramref name="onGrabbed"/> is called once and may not keep the
    /// texture beyond the call (the engine reuses it): copy what must outlive it.
    /// </summary>
    public void RequestFrameGrab(Action<Texture> onGrabbed)
    {
        ArgumentNullException.ThrowIfNull(onGrabbed);
        _frameGrabs.Add(onGrabbed);
    }

    /// <summary>Whether a frame copy is waiting to be handed over (the backend reads its frame back only then).</summary>
    public bool HasFrameGrabRequests => _frameGrabs.Count > 0;

    /// <summary>
    /// The backend's side: the frame it just drew, as RGBA8 rows top to bottom. Every waiting request gets it; requests
    /// made during the calls wait for the next frame.
    /// </summary>
    public void DeliverFrameGrab(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (_frameGrabs.Count == 0) return;
        var tex = GrabTarget(width, height);
        rgba[..tex.Pixels.Length].CopyTo(tex.Pixels);
        tex.MarkChanged();
        DeliverGrabbed(tex);
    }

    /// <summary>A reused texture of the given size for a backend that renders the frame itself (<see cref="DeliverGrabbed"/>).</summary>
    public Texture GrabTarget(int width, int height)
    {
        if (_grabbed is null || _grabbed.Width != width || _grabbed.Height != height)
        {
            _grabbed?.Dispose();
            _grabbed = new Texture("FrameGrab", width, height);
        }
        return _grabbed;
    }

    /// <summary>Hands <paramref name="frame"/> (from <see cref="GrabTarget"/>) to every waiting request.</summary>
    public void DeliverGrabbed(Texture frame)
    {
        _frameGrabsDelivering.AddRange(_frameGrabs);
        _frameGrabs.Clear();
        using var _ = Services.Enter();
        foreach (var cb in _frameGrabsDelivering)
        {
            try { cb(frame); }
            catch (Exception e) when (UnhandledException is not null) { UnhandledException(e); }
        }
        _frameGrabsDelivering.Clear();
    }
}

/// <summary>Paints a draw list into a texture (rows top to bottom) and marks it changed.</summary>
public interface IOffscreenRenderer
{
    void Render(DrawList list, Texture target);
}

/// <summary>Paints on the CPU: shapes and images, no text.</summary>
public sealed class SoftwareOffscreenRenderer : IOffscreenRenderer
{
    public void Render(DrawList list, Texture target) => SoftwareRaster.Render(list, target);
}
