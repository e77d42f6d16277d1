using System.Collections;
using System.Globalization;
using System.Numerics;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>The texts of the play-time notices and of the player's start windows.</summary>
public static class PlayTimeTexts
{
    public const int kGuestOver = 1940, kMinorOver = 1941, kQuit = 1942, kCountdownTitle = 1943, kRatingTitle = 1944, kRatingText = 1945,
        kRating = 1946, kRemainTitle = 1947;
    public static readonly int[] kAll = [kGuestOver, kMinorOver, kQuit, kCountdownTitle, kRatingTitle, kRatingText, kRating, kRemainTitle];
}

/// <summary>A small notice panel in the middle of a window over a dimmed screen; answers the panel.</summary>
static class NoticePanel
{
    public static Node Of(Node window, Vector2 size, bool mask = true)
    {
        if (mask) CodeWindows.Fill(window, "Mask", FindPalette.Mask);
        var panel = CodeWindows.Fill(window, "Panel", FindPalette.Panel).Node;
        panel.RectTransform!.Place(new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        return panel;
    }
}

/// <summary>
/// The minutes of play left today, shown at login: its close control runs the close action it was opened with (the
/// service opens the live countdown there) and closes.
/// </summary>
public sealed class RemainTimeWindow : WindowBase
{
    Action? mCloseFunc;
    Text? textArea;
    public string text => textArea?.Value ?? "";

    public override WindowKind kind => WindowKind.MessageBox;

    public override void OnOpen(object?[] parameters)
    {
        int minutes = parameters.Length > 0 && parameters[0] is int m ? m : 0;
        mCloseFunc = parameters.Length > 1 ? parameters[1] as Action : null;
        bool holiday = parameters.Length == 4 && parameters[3] is true;
        var panel = NoticePanel.Of(Node, new Vector2(780, 460));
        FindLook.TitleRibbon(CodeWindows.Label(panel, "Title", FindTexts.Get(app, PlayTimeTexts.kRemainTitle), 40, FindPalette.Moon, new Vector2(0, 170), new Vector2(720, 60)));
        textArea = CodeWindows.Label(panel, "Text", app.services.Get<AuthShenHeHelper>().GetRemainTimeTipStrV2(minutes, holiday) ?? "", 30, FindPalette.Moon,
            new Vector2(0, 30), new Vector2(720, 200));
        CodeWindows.ButtonOf(panel, "BtnOk", FindTexts.Get(app, FindTexts.kOk), new Vector2(0, -160), new Vector2(240, 80), FindPalette.Accent, OnBack);
    }

    /// <summary>The close action runs (once); the window does not close itself here.</summary>
    public void onWindowClose()
    {
        var close = mCloseFunc;
        mCloseFunc = null;
        close?.Invoke();
    }

    public override void OnBack()
    {
        onWindowClose();
        Close();
    }
}

/// <summary>
/// The live countdown of a minor's play left today (hours, minutes, seconds), read again every second of real time.
/// It shows only while <see cref="Show"/> is set and the account is a logged-in minor who is not a guest.
/// </summary>
public sealed class AntiAddictionWindow : WindowBase
{
    Node? ShowNode;
    Text? DisplayText;
    public bool Show { get; set; }
    public bool shown => ShowNode?.ActiveSelf ?? false;
    public string display => DisplayText?.Value ?? "";

    public override WindowKind kind => WindowKind.MessageBox;

    public override void OnOpen(object?[] parameters)
    {
        Show = true;
        ShowNode = CodeWindows.Fill(Node, "ShowNode", FindPalette.HudBar, catchInput: false).Node;
        ShowNode.RectTransform!.Place(new Vector2(1f, 1f), new Vector2(300, 100), new Vector2(-170, -70));
        CodeWindows.Label(ShowNode, "Title", FindTexts.Get(app, PlayTimeTexts.kCountdownTitle), 22, FindPalette.Accent, new Vector2(0, 24), new Vector2(280, 34)).RaycastTarget = false;
        DisplayText = CodeWindows.Label(ShowNode, "DisplayText", "", 36, FindPalette.Moon, new Vector2(0, -16), new Vector2(280, 50));
        DisplayText.RaycastTarget = false;
        StartCoroutine(CoCount());
    }

    IEnumerator CoCount()
    {
        while (true)
        {
            Refresh();
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    public void Refresh()
    {
        var rules = app.services.Get<AuthShenHeHelper>();
        var auth = app.services.Get<AuthManager>().Auth;
        bool counting = Show && rules != null && auth is { } a && a.IsLoginSuccessed() && a.GetLoginType() != AuthManager.GuestLogin && rules.IsAgeLimit();
        ShowNode?.SetActive(counting);
        if (!counting || DisplayText == null) return;
        int r = Math.Max(0, rules!.GetLimitTime() - rules.GetUserInfo().playDuration);
        DisplayText.Value = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", r / 3600, r / 60 - r / 3600 * 60, r % 60);
    }

    /// <summary>The countdown stays while the limit holds; the service takes it away.</summary>
    public override void OnBack() { }
}

/// <summary>Play is over for today (or not allowed at this hour): the only way out is to quit. Guests and minors read their own wording.</summary>
public sealed class NotInPlayTimeWindow : WindowBase
{
    Text? ChildText, GuestText;
    public bool guestWording => GuestText?.Node.ActiveSelf ?? false;
    public bool childWording => ChildText?.Node.ActiveSelf ?? false;

    public override WindowKind kind => WindowKind.MessageBox;

    public override void OnOpen(object?[] parameters)
    {
        var panel = NoticePanel.Of(Node, new Vector2(780, 460));
        ChildText = CodeWindows.Label(panel, "ChildText", FindTexts.Get(app, PlayTimeTexts.kMinorOver), 30, FindPalette.Moon, new Vector2(0, 50), new Vector2(720, 240));
        GuestText = CodeWindows.Label(panel, "GuestText", FindTexts.Get(app, PlayTimeTexts.kGuestOver), 30, FindPalette.Moon, new Vector2(0, 50), new Vector2(720, 240));
        bool guest = app.services.Get<AuthManager>().Auth?.GetLoginType() == AuthManager.GuestLogin;
        (guest ? ChildText : GuestText).Node.SetActive(false);
        CodeWindows.ButtonOf(panel, "Exit", FindTexts.Get(app, PlayTimeTexts.kQuit), new Vector2(0, -160), new Vector2(260, 84), FindPalette.Accent, Exit_Click);
    }

    public void Exit_Click() => app.Engine.App.RequestQuit();

    /// <summary>The back key does not lift the block.</summary>
    public override void OnBack() { }
}

/// <summary>The age-rating tip of the opening window: a click anywhere or on its close control takes it away.</summary>
public sealed class CADPATipWindow : WindowBase
{
    public const string kName = "CADPATipWindow";

    public override WindowKind kind => WindowKind.MessageBox;

    public override void OnOpen(object?[] parameters)
    {
        var background = CodeWindows.Fill(Node, "Background", FindPalette.Mask);
        background.Node.AddComponent<Button>().Clicked += Close;
        var panel = NoticePanel.Of(Node, new Vector2(780, 520), mask: false);
        FindLook.TitleRibbon(CodeWindows.Label(panel, "Title", FindTexts.Get(app, PlayTimeTexts.kRatingTitle), 40, FindPalette.Moon, new Vector2(0, 200), new Vector2(720, 60)));
        CodeWindows.Label(panel, "Text", FindTexts.Get(app, PlayTimeTexts.kRatingText), 28, FindPalette.Moon, new Vector2(0, 10), new Vector2(720, 300));
        CodeWindows.ButtonOf(panel, "CloseButton", FindTexts.Get(app, FindTexts.kOk), new Vector2(0, -190), new Vector2(240, 80), FindPalette.Accent, Close);
    }
}
