using System.Numerics;
using System.Text;

namespace Solvane.Engine.Input;

/// <summary>
/// Keyboard, mouse and touch state. Two faces:
/// the injection side (<c>Set*</c>/<c>Add*</c>), called by a window backend or a test between frames, in window pixels
/// (origin top-left, y down); and the query side read by game code during a frame, in screen pixels
/// (origin bottom-left, y up, the same space as the canvas). Presses and releases that happen between two
/// frames are all seen in the next frame, even a press and release of the same key.
/// </summary>
public sealed class InputSystem : ITouchSource
{
    private const int KeyCount = (int)Key.Grave + 1;
    private const int ButtonCount = 3;

    private readonly Screen _screen;

    // Injected, raw.
    private readonly bool[] _keyRaw = new bool[KeyCount];
    private readonly bool[] _keyPressPending = new bool[KeyCount];
    private readonly bool[] _keyReleasePending = new bool[KeyCount];
    private readonly bool[] _buttonRaw = new bool[ButtonCount];
    private readonly bool[] _buttonPressPending = new bool[ButtonCount];
    private readonly bool[] _buttonReleasePending = new bool[ButtonCount];
    private Vector2 _rawPointerWindow;
    private float _pendingScroll;
    private readonly StringBuilder _pendingText = new();

    // Latched for the current frame.
    private readonly bool[] _keyDown = new bool[KeyCount];
    private readonly bool[] _keyPressed = new bool[KeyCount];
    private readonly bool[] _keyReleased = new bool[KeyCount];
    private readonly bool[] _buttonDown = new bool[ButtonCount];
    private readonly bool[] _buttonPressed = new bool[ButtonCount];
    private readonly bool[] _buttonReleased = new bool[ButtonCount];
    private Vector2 _pointer;
    private Vector2 _pointerDelta;
    private bool _hasPointer;
    private float _scroll;
    private string _textThisFrame = string.Empty;
    private Touch _mouseTouch;
    private bool _mouseTouchActive;

    internal InputSystem(Screen screen) => _screen = screen;

    // ---- injection -------------------------------------------------------------------------

    /// <summary>Moves the mouse pointer to a window position (pixels, origin top-left, y down).</summary>
    public void SetPointer(Vector2 windowPosition)
    {
        _rawPointerWindow = windowPosition;
        _hasPointer = true;
    }

    public void SetButton(PointerButton button, bool down)
    {
        int i = (int)button;
        if (down && !_buttonRaw[i]) _buttonPressPending[i] = true;
        if (!down && _buttonRaw[i]) _buttonReleasePending[i] = true;
        _buttonRaw[i] = down;
    }

    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if (down && !_keyRaw[i]) _keyPressPending[i] = true;
        if (!down && _keyRaw[i]) _keyReleasePending[i] = true;
        _keyRaw[i] = down;
    }

    /// <summary>Typed characters (optional; for text fields).</summary>
    public void AddText(string text) => _pendingText.Append(text);

    /// <summary>Mouse wheel movement, positive = away from the user (content moves up).</summary>
    public void AddScroll(float amount) => _pendingScroll += amount;

    // ---- per-frame queries ----------------------------------------------------------------

    /// <summary>Pointer position in screen pixels, y up.</summary>
    public Vector2 PointerPosition => _pointer;
    public Vector2 PointerDelta => _pointerDelta;
    /// <summary>False until a backend or test has reported a pointer position.</summary>
    public bool HasPointer => _hasPointer;
    public float ScrollDelta => _scroll;
    public string TextThisFrame => _textThisFrame;

    public bool GetKey(Key key) => _keyDown[(int)key];
    public bool GetKeyDown(Key key) => _keyPressed[(int)key];
    public bool GetKeyUp(Key key) => _keyReleased[(int)key];

    /// <summary>"Back" was pressed this frame (Escape; Android's back key maps to it).</summary>
    public bool BackPressed => _keyPressed[(int)Key.Escape];

    public bool GetButton(PointerButton b) => _buttonDown[(int)b];
    public bool GetButtonDown(PointerButton b) => _buttonPressed[(int)b];
    public bool GetButtonUp(PointerButton b) => _buttonReleased[(int)b];

    /// <summary>Touches built from the mouse: the left button is finger 0.</summary>
    public int TouchCount => _mouseTouchActive ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || !_mouseTouchActive) throw new ArgumentOutOfRangeException(nameof(index));
        return _mouseTouch;
    }

    public bool TryGetTouchByFinger(int fingerId, out Touch touch)
    {
        if (_mouseTouchActive && fingerId == _mouseTouch.FingerId) { touch = _mouseTouch; return true; }
        touch = default;
        return false;
    }

    /// <summary>The pointer is reported as finger 0.</summary>
    bool ITouchSource.TouchSupported => true;
    int ITouchSource.Count => TouchCount;
    Touch ITouchSource.Get(int index) => GetTouch(index);
    bool ITouchSource.TryGetByFinger(int fingerId, out Touch touch) => TryGetTouchByFinger(fingerId, out touch);

    /// <summary>Window pixels (y down) to screen pixels (y up).</summary>
    public Vector2 WindowToScreen(Vector2 window) => new(window.X, _screen.Height - window.Y);

    // ---- frame ------------------------------------------------------------------------------

    /// <summary>Takes the injected state as this frame's state.</summary>
    internal void BeginFrame()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            _keyPressed[i] = _keyPressPending[i];
            _keyReleased[i] = _keyReleasePending[i];
            _keyDown[i] = _keyRaw[i];
            _keyPressPending[i] = _keyReleasePending[i] = false;
        }
        for (int i = 0; i < ButtonCount; i++)
        {
            _buttonPressed[i] = _buttonPressPending[i];
            _buttonReleased[i] = _buttonReleasePending[i];
            _buttonDown[i] = _buttonRaw[i];
            _buttonPressPending[i] = _buttonReleasePending[i] = false;
        }
        Vector2 p = WindowToScreen(_rawPointerWindow);
        _pointerDelta = p - _pointer;
        _pointer = p;
        _scroll = _pendingScroll;
        _pendingScroll = 0f;
        if (_pendingText.Length > 0) { _textThisFrame = _pendingText.ToString(); _pendingText.Clear(); }
        else _textThisFrame = string.Empty;

        bool pressed = _buttonPressed[0], released = _buttonReleased[0], down = _buttonDown[0];
        if (_tapEndPending)
        {
            // The previous frame showed a tap that began and ended between two frames; end it now.
            _tapEndPending = false;
            _mouseTouch = new Touch(0, p, Vector2.Zero, TouchPhase.Ended);
            _mouseTouchActive = true;
        }
        else if (pressed)
        {
            _mouseTouch = new Touch(0, p, Vector2.Zero, TouchPhase.Began);
            _mouseTouchActive = true;
            _tapEndPending = released && !down;
        }
        else if (released && _mouseTouchActive)
            _mouseTouch = new Touch(0, p, _pointerDelta, TouchPhase.Ended);
        else if (down && _mouseTouchActive)
            _mouseTouch = new Touch(0, p, _pointerDelta, _pointerDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
        else
            _mouseTouchActive = false;
    }

    private bool _tapEndPending;
}
