using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The overseas edition of the opening window, carried by the layout opened as "OpeningWindow" when that edition
/// ships (<see cref="Use"/>): the player chooses a login (guest, Facebook, Google, or Apple where the machine has
/// it) the first time; later starts log in with the kind remembered, which after a backend login is the account's
/// bound kind. A failed login says so and offers the choice again; without a network, or when the backend refuses,
/// play goes on offline on this device's save. Then one tap enters the find game (only the first tap counts).
/// </summary>
public sealed class GlobalOpeningWindow : OpeningWindowBase
{
    /// <summary>The find game's name.</summary>
    public const int kGameTitle = 1020;
    public static readonly string[] kLoginKinds = [AuthManager.GuestLogin, AuthManager.FacebookLogin, AuthManager.GoogleLogin, AuthManager.AppleLogin];
    /// <summary>The backgrounds one of which is drawn at random.</summary>
    public IReadOnlyList<string> OpeningRes { get; set; } = FindPieces.kOpeningBackdrops;

    readonly Dictionary<string, Button> mButtons = [];
    Button? mClickToStart;
    bool mEntered;

    public bool WaitForLogin { get; private set; }
    public bool readyToStart { get; private set; }
    public bool loggedIn { get; private set; }
    /// <summary>The login kinds whose buttons show now.</summary>
    public IEnumerable<string> shownButtons => mButtons.Where(p => p.Value.Node.ActiveSelf).Select(p => p.Key);
    public bool clickToStartShown => mClickToStart?.Node.ActiveSelf == true;

    IAuth? auth => mAuthManager?.Auth;
    AuthManager? mAuthManager;
    ISharedPreferences? prefs { get; set; }

    protected override void TakeServices(Solvane.Engine.Services.ServiceScope services)
    {
        base.TakeServices(services);
        mAuthManager = services.Get<AuthManager>();
        prefs = services.Find<ISharedPreferences>();
    }

    /// <summary>Ships this edition: the layout opened as "OpeningWindow" carries this class from now on.</summary>
    public static void Use(WindowManager windows) =>
        windows.RegisterTemplate(GameProcedure.kOpeningWindow, parent => CodeWindows.Make<GlobalOpeningWindow>(parent, GameProcedure.kOpeningWindow));

    public override void OnOpen(object?[] parameters)
    {
        bool sdkReady = parameters.Length > 0 && parameters[0] is true;
        bool resReady = parameters.Length > 1 && parameters[1] is true;
        var background = CodeWindows.Fill(Node, "OpeningBackground", FindPalette.Night);
        if (OpeningRes.Count > 0) OpeningScreen.Show(app, background, openingRes = OpeningRes[GlobalObjects.RandomOf(app).Next(OpeningRes.Count)]);
        background.Node.AddComponent<Button>().Clicked += Background_Click;
        CodeWindows.Label(Node, "Title", FindTexts.Get(app, kGameTitle), 96, FindPalette.Moon, new Vector2(0, 300), new Vector2(1000, 130));
        for (int i = 0; i < kLoginKinds.Length; i++)
        {
            string kind = kLoginKinds[i];
            mButtons[kind] = CodeWindows.ButtonOf(Node, kind + "Button", kind == AuthManager.GuestLogin ? FindTexts.Get(app, ProfileTexts.kGuestLogin) : FindTexts.Get(app, ProfileTexts.kLoginWith, kind), new Vector2(0, -100 - i * 130),
                new Vector2(560, 110), i == 0 ? FindPalette.Accent : FindPalette.Moon, () => Login(kind));
        }
        mClickToStart = CodeWindows.ButtonOf(Node, "ClickToStart", FindTexts.Get(app, ScreenTexts.kTapToStart), new Vector2(0, -260), new Vector2(520, 110),
            FindPalette.Accent, Background_Click);
        ShowLoginButton(false);
        mClickToStart.Node.SetActive(false);
        if (!OpeningStart.Ready(app, sdkReady, resReady)) return;
        if (BGM == GlobalSoundRes.GlobalResIndex_None) return;
        PlayMusic();
        if (!OpeningStart.CheckUpdate(app)) return;
        string stored = prefs?.GetString(AuthManager.LoginType) ?? "";
        if (stored.Length == 0)
        {
            if (auth is { } provider && provider.GetLoginType() != AuthManager.NoneLogin) provider.Logout();
            ShowLoginButton(true);
        }
        else
        {
            WaitForLogin = true;
            auth?.SetLoginType(stored);
            StartCoroutine(CoLogin());
        }
        NewVersionTipsWindow.Show(app);
    }

    /// <summary>The login buttons follow <paramref name="show"/>, Apple's only where the machine has it; "tap to start" shows while they do not.</summary>
    public void ShowLoginButton(bool show)
    {
        foreach (var (kind, button) in mButtons)
            button.Node.SetActive(show && (kind != AuthManager.AppleLogin || auth?.LoginAvailable(AuthManager.AppleLogin) == true));
        mClickToStart?.Node.SetActive(!show && readyToStart);
    }

    /// <summary>A login of the kind, unless one runs: the kind is remembered for the next start.</summary>
    public void Login(string loginType)
    {
        if (WaitForLogin || auth is not { } provider) return;
        WaitForLogin = true;
        provider.SetLoginType(loginType);
        prefs?.SetString(AuthManager.LoginType, loginType);
        ShowLoginButton(false);
        StartCoroutine(CoLogin());
    }

    IEnumerator CoLogin()
    {
        yield return null;
        if (auth is not { } provider) yield break;
        yield return provider.Login();
        if (!provider.IsLoginSuccessed())
        {
            // A failed login says so (a cancelled one says nothing).
            if (provider.Error?.ErrorCode != AuthError.kSilent) MsgBox.Show(app.services.Get<WindowManager>(), Myself.kNetErrorText, null);
            WaitForLogin = false;
            prefs?.DeleteKey(AuthManager.LoginType);
            ShowLoginButton(true);
            yield break;
        }
        // This edition has no automatic guest login to turn off.
        FindGameLog.Log.Info("Auth login success.");
        bool ok = false;
        yield return OpeningLogin.CoAfterAccount(app, provider, result => ok = result, global: true);
        WaitForLogin = false;
        loggedIn = ok;
        if (ok) ReadyToStart();
        else ShowLoginButton(true);
    }

    void ReadyToStart()
    {
        readyToStart = true;
        ShowLoginButton(false);
    }

    /// <summary>
    /// The first tap once ready enters the find game: a scene the host asked for, else the scene table's first scene
    /// while the player has not completed it, else the main window; the window goes once the curtain covers the screen.
    /// </summary>
    public void Background_Click()
    {
        if (!readyToStart || mEntered) return;
        mEntered = true;
        if (app.services.Get<LoadingManager>().SwitchToStart(DestroyMyself) != true) mEntered = false;
    }

    readonly ExitQuestion mExit = new();

    /// <summary>The back key asks whether to close the game.</summary>
    public override void OnBack() => mExit.Ask(app);
}
