namespace Solvane.Engine;

/// <summary>Frame time. Scaled time stops when <see cref="TimeScale"/> is 0; unscaled time always runs.</summary>
public sealed class Clock
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of this frame.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started (double so long sessions keep precision).</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }

    /// <summary>Scaled seconds since a scene last finished loading (since the start before the first one).</summary>
    public double SceneTime => Time - _sceneLoadedAt;

    private double _sceneLoadedAt;

    /// <summary>A scene has finished loading: <see cref="SceneTime"/> counts from now.</summary>
    public void MarkSceneLoaded() => _sceneLoadedAt = Time;

    /// <summary>Frames stepped so far; 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be finite and >= 0");
            _timeScale = value;
        }
    }

    internal void Advance(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0f) || float.IsInfinity(unscaledDelta))
            throw new ArgumentOutOfRangeException(nameof(unscaledDelta), unscaledDelta, "frame time must be finite and >= 0");
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        UnscaledTime += unscaledDelta;
        Time += DeltaTime;
        FrameCount++;
    }
}
