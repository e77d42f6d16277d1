using System.Collections.Concurrent;
using System.Numerics;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The on-screen log, a debugging aid: the last <see cref="MaxLogCount"/> messages of the find game's log, errors and
/// exceptions with their stack trace, drawn above the windows beside it. Messages logged on other threads are shown
/// at the next frame.
/// </summary>
public sealed class LogWindow : WindowBase
{
    public const string kName = "LogWindow";
    public int MaxLogCount { get; set; } = 50;

    readonly List<string> mLogBuff = [];
    readonly ConcurrentQueue<string> mArrived = new();
    LogManager? mLog;
    Text? mLogText;

    public IReadOnlyList<string> lines => mLogBuff;
    public string text => mLogText?.Value ?? "";
    public override WindowKind kind => WindowKind.HUD;

    public static LogWindow? Show(GlobalObjects? app) =>
        app?.services.Get<WindowManager>().OpenWindow(kName, "global", true) as LogWindow;

    public override void OnOpen(object?[] parameters)
    {
        mLogText = CodeWindows.Label(Node, "LogText", "", 22, FindPalette.Moon, Vector2.Zero, new Vector2(1040, 1800));
        mLogText.Alignment = TextAlignment.LowerLeft;
        mLogText.Wrap = true;
        mLogText.RaycastTarget = false;
        mLog = app.services.Get<LogManager>();
        if (mLog != null) mLog.MessageReceived += OnMessage;
    }

    public override void OnClose()
    {
        if (mLog != null) mLog.MessageReceived -= OnMessage;
        mLog = null;
    }

    /// <summary>The line of one message: "[type]:text\nstack\n" for errors and exceptions, "&lt;type&gt;:text\n" for the rest.</summary>
    public static string Line(string text, string stackTrace, FindLogType type) =>
        type is FindLogType.Error or FindLogType.Exception ? $"[{type}]:{text}\n{stackTrace}\n" : $"<{type}>:{text}\n";

    void OnMessage(string text, string stackTrace, FindLogType type) => mArrived.Enqueue(Line(text, stackTrace, type));

    protected override void Update()
    {
        bool changed = false;
        while (mArrived.TryDequeue(out var line))
        {
            mLogBuff.Add(line);
            if (mLogBuff.Count > MaxLogCount) mLogBuff.RemoveAt(0);
            changed = true;
        }
        if (!changed || mLogText == null) return;
        mLogText.Value = string.Concat(mLogBuff);
        Node.SetAsLastSibling();
    }

    public override void OnDisappearance() => Node.SetAsLastSibling();
}

/// <summary>
/// Scales a layout with the screen: <see cref="ScaleType.Fixed"/> gives it a fixed number of screen pixels per unit,
/// <see cref="ScaleType.Ratio"/> one that grows with the screen's shorter side over <see cref="BaseDimension"/>; pad-shaped
/// screens take <see cref="IPadScale"/>, others <see cref="IPhoneScale"/>. It sizes its own object against the canvas,
/// whenever the screen's size changes.
/// </summary>
public sealed class CustomCanvasScaler : Component
{
    public enum ScaleType { Fixed = 0, Ratio = 1 }

    public ScaleType Type { get; set; } = ScaleType.Fixed;
    public float IPadScale { get; set; } = 1f;
    public float IPhoneScale { get; set; } = 1f;
    public float BaseDimension { get; set; } = 1080f;

    Vector2 mScreen;

    /// <summary>Screen pixels per layout unit, as last applied.</summary>
    public float scaleFactor { get; private set; } = 1f;

    /// <summary>The shorter side of the screen, in pixels.</summary>
    public float GetScreenDimension() => Math.Min(Engine.Screen.Width, Engine.Screen.Height);

    /// <summary>The factor for a screen (<paramref name="current"/> for a type it does not know).</summary>
    public static float ScaleFor(ScaleType type, bool pad, float padScale, float phoneScale, float baseDimension, float screenDimension, float current)
    {
        float scale = pad ? padScale : phoneScale;
        return type switch
        {
            ScaleType.Fixed => scale,
            ScaleType.Ratio when baseDimension > 0 => screenDimension / baseDimension * scale,
            _ => current,
        };
    }

    protected override void Update()
    {
        var screen = new Vector2(Engine.Screen.Width, Engine.Screen.Height);
        if (screen == mScreen) return;
        mScreen = screen;
        scaleFactor = ScaleFor(Type, UIUtility.IsPad(Engine), IPadScale, IPhoneScale, BaseDimension, GetScreenDimension(), scaleFactor);
        float canvas = Engine.Canvas.ScaleFactor > 0 ? Engine.Canvas.ScaleFactor : 1f;
        Node.LocalScale = new Vector3(scaleFactor / canvas, scaleFactor / canvas, 1f);
    }
}

/// <summary>A component that acts when its object is clicked (through the object's pointer-event forwarder).</summary>
public abstract class ClickOnObject : Component
{
    protected override void Start()
    {
        var forwarder = DynamicEventGameObject.Get(Node);
        Connect<DynamicEventGameObject.PointerEventDataHandler>(h => forwarder.Click += h, h => forwarder.Click -= h, _ => OnClick());
    }

    protected abstract void OnClick();

    /// <summary>The find game of the window the object sits in, else of the application object above it; none on an object under neither.</summary>
    protected GlobalObjects? app => Node.GetComponentInParent<WindowBase>() is { } window ? window.app : Node.GetComponentInParent<GlobalObjects>();
}

/// <summary>A click on its object opens a window by name and group on the active stack.</summary>
public sealed class ClickToShowWindow : ClickOnObject
{
    public string WindowName { get; set; } = "";
    public string GroupName { get; set; } = "";

    protected override void OnClick() => Show();

    public void Show() => app?.services.Get<WindowManager>().OpenWindow(WindowName, GroupName, false);
}

/// <summary>The no-network notice's layout class.</summary>
public sealed class NoNetWindow : WindowBase { }

/// <summary>Marks a sign-in day group in a layout.</summary>
public sealed class SignGroupItem : Component { }
