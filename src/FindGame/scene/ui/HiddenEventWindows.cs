using System.Numerics;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>Texts of the merge game's event scene windows.</summary>
public static class HiddenEventTexts
{
    public const int kQuitTitle = 1550, kQuitBody = 1551, kResume = 1552, kExit = 1553, kAllFoundTitle = 1554, kAllFoundBody = 1555,
        kShareText = 2782, kShareCopied = 2783, kShareNoClipboard = 2784;
    public static readonly int[] kAll = [kQuitTitle, kQuitBody, kResume, kExit, kAllFoundTitle, kAllFoundBody, kShareText, kShareCopied, kShareNoClipboard];
}

/// <summary>
/// The event scene's windows open on the top stack, over the HUD; the back key goes to them as to a message box.
/// Each takes one parameter, the action that leaves the event.
/// </summary>
public abstract class HiddenEventWindowBase : SceneWindowBase
{
    protected Action? mCallback;

    public override WindowKind kind => WindowKind.MessageBox;
    public Button? ExitButton { get; protected set; }

    public override void OnOpen(object?[] parameters) => mCallback = parameters.Length > 0 ? parameters[0] as Action : null;
}

/// <summary>
/// Every object of the event's scene is found: the exit button leaves the event (the host shows its rewards),
/// the share button shares the event picture to the timeline (on the desktop, where the host gives the find game a
/// clipboard, it copies the share text and says so) and the window stays. The back key leaves as the exit button does.
/// </summary>
public sealed class HiddenEventAllFoundWindow : HiddenEventWindowBase
{
    public const string kName = SceneLogicForMergeGame.kAllFoundWindow;

    public Button? ShareButton { get; private set; }

    public override void OnOpen(object?[] parameters)
    {
        base.OnOpen(parameters);
        var panel = Panel(new Vector2(860, 700), T(HiddenEventTexts.kAllFoundTitle));
        MoonRow(panel, app, 3, 3, new Vector2(0, 130));
        CodeWindows.Label(panel, "Text", T(HiddenEventTexts.kAllFoundBody), 38, FindPalette.Moon, new Vector2(0, -20), new Vector2(760, 130));
        ExitButton = CodeWindows.ButtonOf(panel, "ExitButton", T(HiddenEventTexts.kExit), new Vector2(0, -160), new Vector2(560, 110), FindPalette.Gold, Exit);
        ShareButton = CodeWindows.ButtonOf(panel, "ShareButton", T(FindTexts.kShare), new Vector2(0, -290), new Vector2(400, 90), FindPalette.Accent, Share);
    }

    public override void OnBack() => Exit();

    void Exit()
    {
        var leave = mCallback;
        mCallback = null;
        Close();
        leave?.Invoke();
    }

    /// <summary>What the share button last told the player (the copied text, or that there is no clipboard); none before.</summary>
    public string? shareNotice { get; private set; }

    void Share()
    {
        var player = app.services.Get<FindPlayer>();
        if (app.options.copyText is { } copy)
        {
            var scene = app.services.Get<LoadingManager>().current is ISceneSwitchTarget { scene.SceneInfo: { } info } ? info.SceneNameText : "";
            var text = T(HiddenEventTexts.kShareText, scene);
            bool copied = copy(text);
            shareNotice = T(copied ? HiddenEventTexts.kShareCopied : HiddenEventTexts.kShareNoClipboard, text);
            MsgTextBox.ShowTop(app, shareNotice, null);
            // Only a share that went out is reported.
            if (copied) player?.follow.Report("OnWxShare", null, "clipboard");
            return;
        }
        app.services.Get<AuthManager>().Auth?.SharePic(SharePicture.PathOf(this, SharePicture.kGame), SocialShareType.Timeline,
            () => player?.follow.Report("OnWxShare", null, SocialShareType.Timeline.ToString()), null);
    }
}

/// <summary>The event scene's menu: exit leaves the event (the finds so far are kept), resume closes the window, as the back key does.</summary>
public sealed class HiddenEventQuitWindow : HiddenEventWindowBase
{
    public const string kName = SceneLogicForMergeGame.kQuitWindow;

    public Button? ResumeButton { get; private set; }

    public override void OnOpen(object?[] parameters)
    {
        base.OnOpen(parameters);
        var panel = Panel(new Vector2(820, 600), T(HiddenEventTexts.kQuitTitle));
        CodeWindows.Label(panel, "Text", T(HiddenEventTexts.kQuitBody), 38, FindPalette.Moon, new Vector2(0, 70), new Vector2(740, 130));
        ResumeButton = CodeWindows.ButtonOf(panel, "ResumeButton", T(HiddenEventTexts.kResume), new Vector2(0, -70), new Vector2(520, 100), FindPalette.Accent, Close);
        ExitButton = CodeWindows.ButtonOf(panel, "ExitButton", T(HiddenEventTexts.kExit), new Vector2(0, -200), new Vector2(520, 100), FindPalette.Gold, Exit);
    }

    public override void OnBack() => Close();

    void Exit()
    {
        var leave = mCallback;
        mCallback = null;
        leave?.Invoke();
        Close();
    }

    /// <summary>Registers both windows under the names the event scene opens.</summary>
    public static void Register(WindowManager windows)
    {
        windows.RegisterTemplate(HiddenEventAllFoundWindow.kName, p => CodeWindows.Make<HiddenEventAllFoundWindow>(p, HiddenEventAllFoundWindow.kName));
        windows.RegisterTemplate(kName, p => CodeWindows.Make<HiddenEventQuitWindow>(p, kName));
    }
}
