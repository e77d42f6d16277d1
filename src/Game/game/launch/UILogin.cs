using System.Collections;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The login screen: logs the player in through the account provider with the remembered login type
/// (a guest login on the very first start), offers the login buttons when no type is known, and once
/// logged in shows the account id and lets the player tap anywhere to enter the merge game.
/// </summary>
public sealed class UILogin : UIBase
{
    public const string kLoginTypeKey = "__LoginType__";
    public const string kDisableAutoGuestKey = "__DisableAutoGuestLogin__";
    public const string kDisableValue = "Disable";
    /// <summary>How long a failed automatic guest login waits before the next attempt, seconds.</summary>
    public const float kGuestRetryDelay = 3f;
    /// <summary>After this many failed automatic guest logins in a row the buttons are offered.</summary>
    public const int kMaxGuestRetries = 3;

    /// <summary>Login music; none here.</summary>
    public string? bgm;
    public Text textZxId = null!;
    public string[] OpeningRes = [kOpeningTemplate];
    public Node openingResRoot = null!;
    public Button btnBg = null!;
    public Text textTip = null!;
    public Node goChannelRoot = null!;
    public Button btnGuest = null!, btnFacebook = null!, btnGoogle = null!, btnApple = null!;
    public bool WaitForLogin;
    int mGuestFailures;

    /// <summary>Picks the opening scene among <c>count</c>; none picks at random.</summary>
    public Func<int, int>? pickOpening { get; set; }

    // The account provider and the device store, taken as the window is made.
    IAuth auth = null!;
    IKeyValueStore store = null!;

    public bool tipShown => textTip.Node.ActiveSelf;
    public string tipText => textTip.Value;
    public bool buttonsShown => goChannelRoot.ActiveSelf;
    public bool zxIdShown => textZxId.Node.ActiveSelf;
    public string zxIdText => textZxId.Value;
    public bool canEnter => mReady;
    /// <summary>A tap came while the sign-in still ran: the game is entered as soon as it is done.</summary>
    public bool enterWanted => mEnterWanted;
    bool mReady, mEnterWanted;

    /// <summary>The screen shows before the game's text tables load: its own texts stand in until they do.</summary>
    static readonly Dictionary<string, string> Texts = new()
    {
        ["#LoadingTipConnect"] = "Connecting...",
        ["#LoadingTipEnter"] = "Tap to start",
        ["#LoginGuest"] = "Play as guest",
        ["#LoginFacebook"] = "Sign in with Facebook",
        ["#LoginGoogle"] = "Sign in with Google",
        ["#LoginApple"] = "Sign in with Apple",
        ["#LoginUnavailable"] = "Signing in is not available right now. Try again later.",
        ["#LoginFailed"] = "Signing in did not work. Choose how to sign in.",
    };

    protected override void OnCreate()
    {
        auth = GameScope.Get<IAuth>();
        store = GameScope.Get<ShellServices>().store;
        I18N.SetPredefineTextsWhereMissing(Texts);
        btnBg = Node.FindComponent<Button>("Bg");
        openingResRoot = Node.Find("Opening")!;
        textZxId = Node.FindComponent<Text>("ZxId");
        textTip = Node.FindComponent<Text>("Tip");
        goChannelRoot = Node.Find("Channels")!;
        btnGuest = goChannelRoot.FindComponent<Button>(LoginTypes.Guest);
        btnFacebook = goChannelRoot.FindComponent<Button>(LoginTypes.Facebook);
        btnGoogle = goChannelRoot.FindComponent<Button>(LoginTypes.Google);
        btnApple = goChannelRoot.FindComponent<Button>(LoginTypes.Apple);

        Connect(h => btnBg.Clicked += h, h => btnBg.Clicked -= h, _OnBtnEnterGame);
        // The whole screen takes taps from the start: one that comes before the sign-in ended is kept, not lost.
        btnBg.Interactable = true;
        _LoadOpeningRes();
        _ResolveAvailableLoginType();
        foreach (var (button, type) in new[] { (btnGuest, LoginTypes.Guest), (btnFacebook, LoginTypes.Facebook), (btnGoogle, LoginTypes.Google), (btnApple, LoginTypes.Apple) })
            Connect(h => button.Clicked += h, h => button.Clicked -= h, () => _OnBtnLoginWithType(type));
    }

    protected override void OnPreOpen(object?[] items)
    {
        if (!string.IsNullOrEmpty(bgm))
            (GameHallManager.Instance.GetEntry(GameEntryType.Launch) as GameEntryLaunch)?.PlayBgm(bgm, true, 1f);
        _ShowZxId(false);
        _ResolveLoginFlow();
    }

    public void _ResolveLoginFlow()
    {
        string type = store.GetString(kLoginTypeKey) ?? "";
        if (type.Length == 0 && !store.HasKey(kDisableAutoGuestKey))
            type = LoginTypes.Guest;
        if (type.Length == 0)
        {
            if (auth.GetLoginType() != LoginTypes.None)
                auth.Logout();
            type = LoginTypes.Unknown;
        }
        _LoginWithType(type);
    }

    public void _LoginWithType(string type)
    {
        if (WaitForLogin)
        {
            ShellLog.Error("try login with " + type + " fail");
            return;
        }
        if (type == LoginTypes.Unknown)
        {
            _ShowTip(false, string.Empty);
            _ShowLoginBtns(true);
            return;
        }
        _ShowLoginBtns(false);
        WaitForLogin = true;
        auth.SetLoginType(type);
        store.SetString(kLoginTypeKey, type);
        StartCoroutine(Login());
    }

    public void _OnBtnLoginWithType(string type)
    {
        _ShowLoginBtns(false);
        _LoginWithType(type);
    }

    public IEnumerator Login()
    {
        _ShowTip(true, I18N.Text("#LoadingTipConnect"));
        ShellLog.Info("[login] check sdk install");
        var provider = auth;
        // A provider that did not start is started again by each attempt.
        if (!provider.IsInitialSuccessed())
            yield return provider.Initial();
        if (!provider.IsInitialSuccessed())
        {
            // Nothing can log in now: say so and offer the buttons, so that the player can try again.
            // The remembered type stays for the next start.
            ShellLog.Warning("[login] sdk install failed");
            WaitForLogin = false;
            _ShowTip(true, I18N.Text("#LoginUnavailable"));
            _ShowLoginBtns(true);
            yield break;
        }
        var wait = provider.Login();
        yield return wait;
        if (provider.IsLoginSuccessed())
        {
            ShellLog.Info("[login] login sdk succeed");
            mGuestFailures = 0;
            _ShowZxId(true);
            store.SetString(kDisableAutoGuestKey, kDisableValue);
            GameScope.Get<IOpenStepReport>().ReportOpenStep("LoginSDK");
            ReadyToStart();
            WaitForLogin = false;
            yield break;
        }
        ShellLog.Warning("[login] login sdk failed");
        string failed = provider.GetLoginType();
        store.Delete(kLoginTypeKey);
        provider.SetLoginType(LoginTypes.None);
        WaitForLogin = false;
        // A first start tries the guest login again, after a pause and a few times only, then offers the buttons.
        if (failed == LoginTypes.Guest && !store.HasKey(kDisableAutoGuestKey))
        {
            if (++mGuestFailures >= kMaxGuestRetries)
            {
                _ShowTip(true, I18N.Text("#LoginFailed"));
                _ShowLoginBtns(true);
                yield break;
            }
            yield return new Solvane.Engine.Coroutines.WaitForSecondsRealtime(kGuestRetryDelay);
        }
        else if (failed != LoginTypes.Guest)
        {
            UIUtility.ShowToast("#LoginFailed");
        }
        _ResolveLoginFlow();
    }

    public void ReadyToStart() => _SetReadyToStart();

    public void _SetReadyToStart()
    {
        auth.UpdatePlayerInfo();
        _ShowTip(true, I18N.Text("#LoadingTipEnter"));
        mReady = true;
        if (mEnterWanted) _OnBtnEnterGame();
    }

    public void _OnBtnEnterGame()
    {
        if (!mReady)
        {
            // Signing in (the guest login runs by itself): the tap counts once it is done. With the buttons
            // shown, the player chooses first.
            if (WaitForLogin) mEnterWanted = true;
            return;
        }
        mReady = mEnterWanted = false;
        GameScope.Get<IOpenStepReport>().ReportOpenStep("LoginClickEnter");
        GameHallManager.Instance.SwitchGame(GameEntryType.MergeGame, _DestroyMyself, null);
    }

    public void _DestroyMyself()
    {
        (GameHallManager.Instance.GetEntry(GameEntryType.Launch) as GameEntryLaunch)?.StopBgm();
        if (Node.IsAlive(Node)) Close();
    }

    public void _ShowTip(bool show, string content)
    {
        textTip.Value = content;
        textTip.Node.SetActive(show);
    }

    public void _ShowLoginBtns(bool show) => goChannelRoot.SetActive(show);

    public void _ShowZxId(bool show)
    {
        if (show)
            textZxId.Value = auth.GetId() ?? "";
        textZxId.Node.SetActive(show);
    }

    public void _LoadOpeningRes()
    {
        if (OpeningRes.Length == 0)
            return;
        int index = Math.Clamp(pickOpening?.Invoke(OpeningRes.Length) ?? Random.Shared.Next(OpeningRes.Length), 0, OpeningRes.Length - 1);
        StartCoroutine(_CoLoadOpeningRes(OpeningRes[index], openingResRoot));
    }

    public IEnumerator _CoLoadOpeningRes(string name, Node parent)
    {
        var res = UIConfig.Get(nameof(UILogin));
        Node? template = null;
        bool done = false;
        new UIAssetTemplateLoader().Load(res.templateGroup, name + UIResource.TemplateExtension, (t, error) =>
        {
            template = t;
            done = true;
            if (t == null) ShellLog.Here().FormatWarning("no opening scene {0}: {1}", name, error);
        });
        while (!done)
            yield return null;
        if (template == null || !Node.IsAlive(parent))
            yield break;
        var opening = Node.Instantiate(template, parent);
        opening.LocalScale = System.Numerics.Vector3.One;
        opening.LocalPosition = System.Numerics.Vector3.Zero;
        opening.SetActive(true);
    }

    /// <summary>There is no Apple sign-in here; Google is offered.</summary>
    public void _ResolveAvailableLoginType()
    {
        btnApple.Node.SetActive(false);
        btnGoogle.Node.SetActive(true);
    }

    // ---- template ------------------------------------------------------------------------------

    public const string kOpeningTemplate = "opening_meadow";

    /// <summary>The login screen's music: the game's own tune, looping until the player is in.</summary>
    public const string kLoginMusic = "common_audio:au_bgm_all.mp3";

    /// <summary>The screen: a full-screen tap area, the opening scene, the title, the account id, the status line and the buttons.</summary>
    public static Node BuildTemplate() =>
        Ui(nameof(UILogin)).Fill().With<UILogin>(w => w.bgm = kLoginMusic).Children(
            Ui("Bg").Fill().Panel(UIPalette.Login.Sky).With<Button>(),
            Ui("Opening").Fill(),
            Ui("Title").Box(560, 140, anchorY: 0.72f).Label("Solvane Merge", 72, TextAlignment.MiddleCenter, HallColors.Title),
            Ui("ZxId").Box(560, 36, anchorY: 1f, y: -40).Label(string.Empty, 20, TextAlignment.MiddleCenter, HallColors.Label),
            Ui("Tip").Box(540, 60, anchorY: 0.2f).Label(string.Empty, 32, TextAlignment.MiddleCenter, Color.White),
            Ui("Channels").Box(420, 300, anchorY: 0.3f).Children(
                Ui(LoginTypes.Guest).Box(400, 76, anchorY: 1f, y: -40).Button(UIPalette.Confirm, "#LoginGuest"),
                Ui(LoginTypes.Facebook).Box(400, 76, anchorY: 1f, y: -130).Button(UIPalette.Neutral, "#LoginFacebook"),
                Ui(LoginTypes.Google).Box(400, 76, anchorY: 1f, y: -220).Button(UIPalette.Neutral, "#LoginGoogle"),
                Ui(LoginTypes.Apple).Box(400, 76, anchorY: 1f, y: -310).Button(UIPalette.Ink, "#LoginApple")).Hidden());

    /// <summary>The opening scene: a sun and two round hills over a meadow, drawn in code.</summary>
    public static Node BuildOpening() =>
        Ui(kOpeningTemplate).Fill().Children(
            Disc("Sun", 130, 130, 0.2f, 0.86f, 0, UIPalette.Login.Sun),
            Disc("FarHill", 640, 300, 0.15f, 0f, 300, UIPalette.Login.FarHill),
            Disc("Hill", 760, 380, 0.85f, 0f, 290, UIPalette.Login.Hill),
            Ui("Meadow").Band(300, 0f, 150).Panel(UIPalette.Login.Meadow, catchInput: false));

    static UILayout Disc(string name, float width, float height, float anchorX, float anchorY, float y, Color color) =>
        Ui(name).Box(width, height, anchorX: anchorX, anchorY: anchorY, y: y).With<Image>(i =>
        {
            i.Sprite = sDisc.Value;
            i.Color = color;
        });

    // One white disc with a soft rim, tinted and stretched into the sun and the hills.
    static readonly Lazy<Sprite> sDisc = new(() =>
    {
        const int size = 128;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
                float edge = size / 2f - MathF.Sqrt(dx * dx + dy * dy);
                int i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(Math.Clamp(edge, 0f, 1f) * 255);
            }
        return new Sprite("ui_login/disc.png", new Texture("ui_login/disc.png", size, size, rgba));
    });

    public static void RegisterTemplates()
    {
        UITemplateRegistry.Register(UIConfig.Get(nameof(UILaunch)), UILaunch.BuildTemplate);
        UIOpening.RegisterTemplate();
        var login = UIConfig.Get(nameof(UILogin));
        UITemplateRegistry.Register(login, BuildTemplate);
        UITemplateRegistry.Register(login.templateGroup, kOpeningTemplate + UIResource.TemplateExtension, BuildOpening);
    }
}
