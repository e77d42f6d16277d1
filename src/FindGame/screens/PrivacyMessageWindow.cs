using System.Collections;
using System.Numerics;
using EL;
using QuorvelGame.AppUpdaterLib.Runtime;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The privacy consent: a text with links (each opens its page in the browser), yes and no. Yes answers true; no and the
/// back key answer false; the answer goes to the callback once, then the window fades out in real time and closes.
/// The start-up records the consent itself, so nothing in the game opens it today.
/// </summary>
public sealed class PrivacyMessageWindow : WindowBase
{
    public const string kName = "UIPrivacyMessage", kGroup = "opening";
    public const float kFadeSeconds = 0.3f;
    public enum BackgroundStyle { Black = 0, Window = 1 }

    Action<bool>? mFinishedFunc;
    readonly FadedClose mClose;

    public UILinkText? Content { get; private set; }
    public TweenAlpha? TweenAlpha { get; private set; }
    public bool closing => mClose.closing;

    public PrivacyMessageWindow() => mClose = new FadedClose(this);

    public override WindowKind kind => WindowKind.MessageBox;

    public static PrivacyMessageWindow? Show(GlobalObjects? app, Action<bool>? callback) => Open(app, false, callback);
    public static PrivacyMessageWindow? ShowTop(GlobalObjects? app, Action<bool>? callback) => Open(app, true, callback);

    static PrivacyMessageWindow? Open(GlobalObjects? app, bool top, Action<bool>? callback) =>
        app?.services.Get<WindowManager>().OpenWindow(kName, kGroup, top, BackgroundStyle.Black, callback) as PrivacyMessageWindow;

    public override void OnOpen(object?[] parameters)
    {
        mFinishedFunc = parameters.Length > 1 ? parameters[1] as Action<bool> : null;
        CodeWindows.Fill(Node, "BlackBG", FindPalette.Mask);
        var panel = CodeWindows.Fill(Node, "WindowBG", FindPalette.Panel).Node;
        panel.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(860, 580), Vector2.Zero);
        CodeWindows.Label(panel, "Title", FindTexts.Get(app, LoginTexts.kPrivacyTitle), 48, FindPalette.Moon, new Vector2(0, 210), new Vector2(800, 80));
        var content = Node.CreateUI("Content", panel);
        content.RectTransform!.AnchoredPosition = new Vector2(0, 20);
        content.RectTransform.SetSize(new Vector2(760, 240));
        Content = content.AddComponent<UILinkText>();
        Content.FontSize = 32;
        Content.Color = FindPalette.Moon;
        Content.text = FindTexts.Get(app, LoginTexts.kPrivacyText);
        Content.onHrefClick += OnHrefClick;
        CodeWindows.ButtonOf(panel, "YesButton", FindTexts.Get(app, LoginTexts.kPrivacyAgree), new Vector2(-190, -190), new Vector2(320, 96), FindPalette.Moon, () => Answer(true));
        CodeWindows.ButtonOf(panel, "NoButton", FindTexts.Get(app, LoginTexts.kPrivacyDecline), new Vector2(190, -190), new Vector2(320, 96), FindPalette.Accent, () => Answer(false));
        TweenAlpha = WindowFade.In(Node, kFadeSeconds);
    }

    public override void OnBack() => Answer(false);

    /// <summary>The answer, once; the window then fades out.</summary>
    public void Answer(bool yes)
    {
        if (mClose.closing) return;
        var func = mFinishedFunc;
        mFinishedFunc = null;
        func?.Invoke(yes);
        DelayDestroy();
    }

    /// <summary>Fades out and closes without an answer.</summary>
    public void DelayDestroy()
    {
        if (mClose.closing || !isOpen) return;
        mFinishedFunc = null;
        mClose.Start(TweenAlpha);
    }

    void OnHrefClick(string target)
    {
        FindGameLog.Log.Info("PrivacyMessageWindow::_OnHRefClick ----> " + target);
        WebLinks.Open(target, "PrivacyMessageWindow");
    }
}

/// <summary>Pages the screens open in the system's browser: web addresses only, anything else is logged and refused.</summary>
public static class WebLinks
{
    /// <summary>Opens <paramref name="url"/> when it is an http(s) address; false (and an error naming <paramref name="who"/>) otherwise.</summary>
    public static bool Open(string url, string who)
    {
        if (!IsWebAddress(url, out var uri))
        {
            FindGameLog.Log.Error(who + " ----> not a web address: \"" + url + "\"");
            return false;
        }
        GameScope.Get<IExternalUrlOpener>().OpenUrl(uri.AbsoluteUri);
        return true;
    }

    public static bool IsWebAddress(string url, out Uri uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri!) && uri.Scheme is "http" or "https";
}
