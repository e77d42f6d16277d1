namespace Kvrn;

/// <summary>
/// Follows whether the application is paused, focused and so in the background, on its own kept scene object.
/// The engine records the state and takes no action on it.
/// </summary>
public sealed class ConnectionMonitor : Singleton<ConnectionMonitor>
{
    bool _isPause;
    bool _isFocus = true;
    bool _isBackground;

    public bool IsPause => _isPause;
    public bool IsFocus => _isFocus;
    public bool IsBackground => _isBackground;

    public void Init() { }

    protected override void OnEnable()
    {
        _isPause = false;
        _isFocus = true;
        _isBackground = false;
        var app = Node.Engine!.App;
        app.PauseChanged += OnApplicationPause;
        app.FocusChanged += OnApplicationFocus;
    }

    protected override void OnDisable()
    {
        if (Node.Engine is not { } engine) return;
        engine.App.PauseChanged -= OnApplicationPause;
        engine.App.FocusChanged -= OnApplicationFocus;
    }

    void OnApplicationPause(bool paused)
    {
        _isPause = paused;
        CheckInBackground();
    }

    void OnApplicationFocus(bool focused)
    {
        _isFocus = focused;
        CheckInBackground();
    }

    public void CheckInBackground() => _isBackground = _isPause && !_isFocus;
}
