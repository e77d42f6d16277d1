/*
 * Builds the pop-up boxes of the game and a busy cover. The static Show methods pass their
 * arguments through Open as an untyped list, and each box's OnOpen reads them back by index, so
 * both sides must keep the same order. OnOpen builds the mask, panel and text, then waits for a
 * tap, a button or the back key. A box leaves either through BeginDestroy, which fades before
 * closing, or through Close at once. WaitingBox is no window: it is a component on a node placed
 * under its caller's node.
 */
using System.Collections;
using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>The drawing the message boxes share: a centred panel with a text, over a dimmed screen or not, fading in and out in real time.</summary>
public abstract class MessageBoxBase : WindowBase
{
    public const float kFade = 0.2f;
    protected Node? mPanel;
    /// <summary>
    /// Set once by BeginDestroy and not reset here; it marks the time between the request to close
    /// and the end of the fade, when the box still exists.
    /// </summary>
    bool mClosing;

    public override WindowKind kind => WindowKind.MessageBox;
    public bool closing => mClosing;

    /// <param name="passTaps">The box lets taps through to the background beneath, for a box closed by a tap anywhere (on its text too).</param>
    protected Node Box(string text, Vector2 size, bool dim, bool passTaps = false)
    {
        if (dim) CodeWindows.Fill(Node, "BlackBG", FindPalette.Mask);
        // With passTaps neither the panel nor its label takes input, so a tap on them reaches the
        // button on the mask behind. Both settings are needed: a label that caught taps would make
        // the text a dead spot.
        mPanel = CodeWindows.Fill(Node, "WindowBG", FindPalette.Panel, catchInput: !passTaps).Node;
        mPanel.RectTransform!.AnchorMin = mPanel.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        mPanel.RectTransform.SetSize(size);
        // Panels higher than 300 keep room for buttons: at 420 the label is 180 high and raised by
        // 60, clear of buttons at -120. At 260 it is centred and 220 high.
        var label = CodeWindows.Label(mPanel, "MsgText", text, 38, FindPalette.Moon, new Vector2(0, size.Y > 300 ? 60 : 0), new Vector2(size.X - 60, size.Y > 300 ? 180 : size.Y - 40));
        if (passTaps) label.RaycastTarget = false;
        return mPanel;
    }

    protected string Text(int id, object?[] parameters, int argsAt)
    {
        // The format arguments arrive as one nested array at argsAt, not spread over the list; a
        // missing or differently typed entry counts as no arguments.
        var args = parameters.Length > argsAt && parameters[argsAt] is object[] a ? a : [];
        return FindTexts.Get(app, id, args);
    }

    /// <summary>Fades out over <see cref="kFade"/> real seconds, then closes; a second request changes nothing.</summary>
    public void BeginDestroy()
    {
        if (mClosing || !isOpen) return;
        mClosing = true;
        StartCoroutine(CoFadeOut());
    }

    IEnumerator CoFadeOut()
    {
        var graphics = new List<Graphic>();
        Node.GetComponentsInChildren(graphics, includeInactive: true);
        // Unscaled time keeps the fade running while the game is paused. At t = 0.1 alpha is 0.5;
        // the loop ends once t reaches 0.2, and only then does the window close.
        for (float t = 0; t < kFade; t += Time.UnscaledDeltaTime)
        {
            foreach (var g in graphics) g.Alpha = 1 - t / kFade;
            yield return null;
        }
        Close();
    }

    /// <summary>
    /// Gives null when there is no app; no box opens then, and the caller's callback is not run.
    /// </summary>
    internal static WindowBase? Open(GlobalObjects? app, string name, bool top, params object?[] parameters) =>
        app?.services.Get<WindowManager>().OpenWindow(name, "global", top, parameters);
}

/// <summary>A ready-made text; a tap closes it, but only after <see cref="DelayDestroyTime"/> real seconds. The back key does nothing.</summary>
public sealed class MsgTextBox : MessageBoxBase
{
    public const string kName = "MsgTextBox";
    public const float DelayDestroyTime = 2f;
    Action? mFinishedFunc;
    public bool armed { get; private set; }

    public static void Show(GlobalObjects? app, string text, Action? finished) => Open(app, kName, false, text, finished);
    public static void ShowTop(GlobalObjects? app, string text, Action? finished) => Open(app, kName, true, text, finished);

    public override void OnOpen(object?[] parameters)
    {
        mFinishedFunc = parameters.Length > 1 ? parameters[1] as Action : null;
        var mask = CodeWindows.Fill(Node, "Background", FindPalette.Mask);
        Box(parameters.Length > 0 ? parameters[0] as string ?? "" : "", new Vector2(820, 260), dim: false, passTaps: true);
        // The handler reads armed at the moment of the tap, so early taps are dropped, not queued.
        mask.Node.AddComponent<Button>().Clicked += () => { if (armed) BeginDestroy(); };
        StartCoroutine(CoArm());
    }

    IEnumerator CoArm()
    {
        yield return new WaitForSecondsRealtime(DelayDestroyTime);
        armed = true;
    }

    public void Tap() { if (armed) BeginDestroy(); }
    public override void OnBack() { }
    /// <summary>
    /// Tied to closing and not to the tap, so after a tap the callback waits until the fade has
    /// ended.
    /// </summary>
    public override void OnClose() => mFinishedFunc?.Invoke();
}

/// <summary>A text by id, closed by a tap (after one second of game time) or by the back key at any time, at once; its action runs as it closes.</summary>
public sealed class RaVoMsgBox : MessageBoxBase
{
    public const string kName = "RaVoMsgBox";
    public const float kArmSeconds = 1f;
    Action? mFinishFunc;
    public int textId { get; private set; }
    public bool armed { get; private set; }

    /// <summary>
    /// Here args becomes the single entry at index 2, which is where OnOpen tells Text to look.
    /// </summary>
    public static void Show(GlobalObjects? app, int textId, Action? finishFunc, params object[] args) => Open(app, kName, false, textId, finishFunc, args);
    public static void ShowTop(GlobalObjects? app, int textId, Action? finishFunc, params object[] args) => Open(app, kName, true, textId, finishFunc, args);

    public override void OnOpen(object?[] parameters)
    {
        textId = parameters.Length > 0 && parameters[0] is int id ? id : 0;
        mFinishFunc = parameters.Length > 1 ? parameters[1] as Action : null;
        var mask = CodeWindows.Fill(Node, "Background", FindPalette.Mask);
        Box(Text(textId, parameters, 2), new Vector2(820, 260), dim: false, passTaps: true);
        mask.Node.AddComponent<Button>().Clicked += Tap;
        StartCoroutine(CoArm());
    }

    IEnumerator CoArm()
    {
        // Counts scaled time, unlike MsgTextBox: while game time stands still the box does not
        // arm, and only the back key closes it.
        yield return new WaitForSeconds(kArmSeconds);
        armed = true;
    }

    public void Tap() { if (armed) Finish(); }
    public override void OnBack() => Finish();

    void Finish()
    {
        // The action is taken out of the field before it runs, so a call back into Finish from
        // inside it cannot run it twice. It runs while the window is still open.
        var finish = mFinishFunc;
        mFinishFunc = null;
        finish?.Invoke();
        Close();
    }
}

/// <summary>A question with two buttons; the answer (true for yes; false for no and the back key) goes to its callback once, then the box fades out.</summary>
public sealed class YesNoMsgBox : MessageBoxBase
{
    public const string kName = "YesNoMsgBox";
    public enum ButtonStyle { YesNo = 0, OKCancel = 1, Customize = 2 }
    public enum BackgroundStyle { Black = 0, Window = 1 }
    public enum WindowLayerStyle { Normal = 0, Top = 1 }
    public const int kYes = 1077, kNo = 1078, kOk = 1079, kCancel = 1080;

    Action<bool>? mFinishedFunc;
    public int textId { get; private set; }
    public string yesText { get; private set; } = "";
    public string noText { get; private set; } = "";

    public static void Show(GlobalObjects? app, int textId, ButtonStyle style, Action<bool>? func) => Open(app, kName, false, textId, style, BackgroundStyle.Black, func);
    public static void ShowTop(GlobalObjects? app, int textId, ButtonStyle style, Action<bool>? func) => Open(app, kName, true, textId, style, BackgroundStyle.Black, func);

    public static Node? Show(GlobalObjects? app, int textId, ButtonStyle buttonStyle, BackgroundStyle bgStyle, WindowLayerStyle winStyle, Action<bool>? func) =>
        Open(app, kName, winStyle == WindowLayerStyle.Top, textId, buttonStyle, bgStyle, func)?.Node;

    /// <summary>
    /// The two ids are text ids for the button captions and count only with ButtonStyle.Customize;
    /// the other styles ignore them.
    /// </summary>
    public static Node? Show(GlobalObjects? app, int textId, ButtonStyle buttonStyle, BackgroundStyle bgStyle, WindowLayerStyle winStyle, Action<bool>? func, int yesId, int noId) =>
        Open(app, kName, winStyle == WindowLayerStyle.Top, textId, buttonStyle, bgStyle, func, yesId, noId)?.Node;

    public override void OnOpen(object?[] parameters)
    {
        textId = parameters.Length > 0 && parameters[0] is int id ? id : 0;
        var style = parameters.Length > 1 && parameters[1] is ButtonStyle s ? s : ButtonStyle.YesNo;
        mFinishedFunc = parameters.Length > 3 ? parameters[3] as Action<bool> : null;
        // Customize needs both ids, at indexes 4 and 5. Opened through an overload without them,
        // the list has four entries and the captions fall back to OK and Cancel.
        var (yes, no) = style switch
        {
            ButtonStyle.YesNo => (kYes, kNo),
            ButtonStyle.OKCancel => (kOk, kCancel),
            _ when parameters.Length > 5 && parameters[4] is int y && parameters[5] is int n => (y, n),
            _ => (kOk, kCancel),
        };
        yesText = FindTexts.Get(app, yes);
        noText = FindTexts.Get(app, no);
        var panel = Box(FindTexts.Get(app, textId), new Vector2(760, 420), dim: true);
        CodeWindows.ButtonOf(panel, "YesButton", yesText, new Vector2(160, -120), new Vector2(260, 90), FindPalette.Moon, () => Answer(true));
        CodeWindows.ButtonOf(panel, "NoButton", noText, new Vector2(-160, -120), new Vector2(260, 90), FindPalette.Accent, () => Answer(false));
    }

    public override void OnBack() => Answer(false);

    public void Answer(bool yes)
    {
        // The buttons still exist during the fade, so a second press must be stopped here.
        // BeginDestroy comes before the callback, which therefore runs as the fade starts and
        // finds the box already closing.
        if (closing) return;
        var func = mFinishedFunc;
        mFinishedFunc = null;
        BeginDestroy();
        func?.Invoke(yes);
    }

    /// <summary>Fades the question out without an answer.</summary>
    public void DelayDestroy()
    {
        // Dropped before the fade starts, so the caller hears nothing; a later Answer is stopped
        // by closing.
        mFinishedFunc = null;
        BeginDestroy();
    }
}

/// <summary>A busy mark built inside another window: a dimmed cover with a turning moon; it goes when its wait ends or when closed.</summary>
public sealed class WaitingBox : Component
{
    public const string kName = "WaitingBox";
    Node? mMoon;

    public static WaitingBox Show(Node parent)
    {
        var node = Node.CreateUI(kName, parent);
        node.RectTransform!.Stretch();
        var box = node.AddComponent<WaitingBox>();
        CodeWindows.Fill(node, "Cover", FindPalette.Mask);
        box.mMoon = CodeWindows.Fill(node, "Moon", FindPalette.Moon, catchInput: false).Node;
        box.mMoon.RectTransform!.AnchorMin = box.mMoon.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        box.mMoon.RectTransform.SetSize(new Vector2(80, 80));
        return box;
    }

    /// <summary>
    /// Returns no box, since this one closes itself when the wait ends; the other overload leaves
    /// Close to its caller.
    /// </summary>
    public static void Show(Node parent, IKeepWaiting waitable)
    {
        var box = Show(parent);
        box.StartCoroutine(box.CoWait(waitable));
    }

    IEnumerator CoWait(IKeepWaiting waitable)
    {
        while (waitable.KeepWaiting) yield return null;
        Close();
    }

    protected override void Update()
    {
        // The angle comes from absolute real time at 3 radians per second, so a turn takes about
        // 2.1 seconds even while paused. The remainder keeps it below one turn: at 3 seconds, 9
        // becomes about 2.72. The null check covers the time before Show has set the moon.
        if (mMoon != null) mMoon.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)(Time.UnscaledTime * 3 % (2 * Math.PI)));
    }

    /// <summary>
    /// Destroys the whole node, so the cover, the moon and this component go together and the
    /// parent window stays.
    /// </summary>
    public void Close() => Node.Destroy();
}
