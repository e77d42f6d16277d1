namespace Solvane.Engine;

/// <summary>
/// Application life-cycle: pause (going to the background), focus, quit. The backend reports what the
/// platform tells it; game code listens, and may ask to quit (<see cref="RequestQuit"/>), which the
/// backend honours by closing after the frame.
/// </summary>
public sealed class AppEvents
{
    public bool IsPaused { get; private set; }
    public bool HasFocus { get; private set; } = true;
    public bool QuitRequested { get; private set; }

    /// <summary>Frames a second the game asks the backend for; 0 leaves the backend's own rate. A window host applies a change before its next frame.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = Math.Max(0, value);
    }

    private int _targetFrameRate;

    /// <summary>True = the application went to the background.</summary>
    public event Action<bool>? PauseChanged;
    public event Action<bool>? FocusChanged;
    /// <summary>Raised once when the application is about to quit.</summary>
    public event Action? Quitting;

    private bool _quitRaised;

    public void NotifyPause(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }

    public void NotifyFocus(bool focused)
    {
        if (focused == HasFocus) return;
        HasFocus = focused;
        FocusChanged?.Invoke(focused);
    }

    /// <summary>Game code asks the application to end; the backend closes after the current frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>The backend (or host) reports that the application is ending now.</summary>
    public void NotifyQuitting()
    {
        if (_quitRaised) return;
        _quitRaised = true;
        QuitRequested = true;
        Quitting?.Invoke();
    }
}
