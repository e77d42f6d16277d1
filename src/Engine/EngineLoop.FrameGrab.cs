using Solvane.Engine.Rendering;

namespace Solvane.Engine;

public sealed partial class EngineLoop
{
    private readonly List<Action<Texture>> _frameGrabs = new();
    private readonly List<Action<Texture>> _frameGrabsDelivering = new();
    private Texture? _grabbed;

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
