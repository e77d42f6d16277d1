using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using RT = EL.FindGameProxy.RequestType;

namespace Solvane.FindGame;

/// <summary>
/// The find game's windows drawn in code: its first windows (start-up window, opening window, message box, version
/// notice) and the pieces every window drawn in code is made of.
/// </summary>
public static class CodeWindows
{
    public static readonly Color Night = FindPieces.NightColour;
    public static readonly Color Moon = FindPieces.MoonColour;
    public static readonly Color Panel = FindPieces.PanelColour;
    public static readonly Color Accent = FindPieces.AccentColour;

    /// <summary>Registers the first windows' templates under their names.</summary>
    public static void Register(WindowManager windows)
    {
        windows.RegisterTemplate(StartupProcedure.kStartupWindow, parent => Make<StartupWindow>(parent, StartupProcedure.kStartupWindow));
        windows.RegisterTemplate(GameProcedure.kOpeningWindow, parent => Make<OpeningWindow>(parent, GameProcedure.kOpeningWindow));
        windows.RegisterTemplate(MessageBoxWindow.kName, parent => Make<MessageBoxWindow>(parent, MessageBoxWindow.kName));
        windows.RegisterTemplate(Myself.kVerDiffWindow, parent => Make<VerDiffWindow>(parent, Myself.kVerDiffWindow));
    }

    /// <summary>
    /// A window's root of the type, stretched over its parent, for a template drawn in code. A window opened on a stack
    /// that covers the screen is kept inside the screen's safe area by the stack; a page made inside another window
    /// keeps to that window's area.
    /// </summary>
    internal static T Make<T>(Node parent, string name) where T : WindowBase, new()
    {
        var node = Node.CreateUI(name, parent);
        node.RectTransform!.Stretch();
        return node.AddComponent<T>();
    }

    internal static Image Fill(Node parent, string name, Color color, bool catchInput = true)
    {
        var node = Node.CreateUI(name, parent);
        node.RectTransform!.Stretch();
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = catchInput;
        FindLook.DressSurface(image);
        return image;
    }

    internal static Text Label(Node parent, string name, string value, float size, Color color, Vector2 position, Vector2 box)
    {
        var node = Node.CreateUI(name, parent);
        node.RectTransform!.AnchoredPosition = position;
        node.RectTransform.SetSize(box);
        var text = node.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAlignment.MiddleCenter;
        return text;
    }

    internal static Button ButtonOf(Node parent, string name, string label, Vector2 position, Vector2 size, Color color, Action onClick)
    {
        var node = Node.CreateUI(name, parent);
        node.RectTransform!.AnchoredPosition = position;
        node.RectTransform.SetSize(size);
        var face = node.AddComponent<Image>();
        face.Color = color;
        FindLook.DressButton(face);
        var button = node.AddComponent<Button>();
        button.Clicked += onClick;
        ButtonPress.Add(node);
        var text = Label(node, "Label", label, 30, Night, Vector2.Zero, size);
        text.RaycastTarget = false;
        return button;
    }
}

/// <summary>
/// The start-up window: its splash images one after the other, each shown by one cycle of the cover (fade in,
/// hold or a tap to skip the hold, take away). After the last image it asks once a frame whether it may fade out,
/// fades the cover in again over <see cref="CloseFadeOutTime"/> and then calls its finished action.
/// </summary>
public sealed class StartupWindow : WindowBase
{
    /// <summary>The splash images, pictures of the find game's pieces bundle.</summary>
    public static IReadOnlyList<string> kImages => FindPieces.kSplashImages;
    public const float kImageSize = 640;

    // Short on purpose: the splash stands between the player's tap on the map and the find game, and is seen at
    // every start, so it shows the game's emblem for a moment and goes as soon as the start-up is done.
    public float CloseFadeOutTime { get; set; } = 0.25f;
    public float WaitingTime { get; set; } = 0.3f;
    /// <summary>Handed to the cover as its fade-out time.</summary>
    public float FadeInTime { get; set; } = 0.15f;
    /// <summary>Handed to the cover as its fade-in time.</summary>
    public float FadeOutTime { get; set; } = 0.15f;

    Func<CrossFadeUI.WillFadeOutReturn>? mWillFadeOut;
    Action? mFinished;
    readonly List<Node> mImages = [];
    int mImgIndex;

    public CrossFadeUI? Background { get; private set; }
    public override WindowKind kind => WindowKind.FullScreen;
    public int imageIndex => mImgIndex;
    /// <summary>The closing fade has started.</summary>
    public bool fading { get; private set; }

    public override void OnOpen(object?[] parameters)
    {
        mWillFadeOut = parameters.Length > 0 ? parameters[0] as Func<CrossFadeUI.WillFadeOutReturn> : null;
        mFinished = parameters.Length > 1 ? parameters[1] as Action : null;
        var cover = CodeWindows.Fill(Node, "Background", CodeWindows.Night);
        for (int i = 0; i < kImages.Count; i++)
        {
            var image = Node.CreateUI("Image_" + i, cover.Node).AddComponent<Image>();
            image.Sprite = FindPieceArt.Picture(app, kImages[i]);
            // A picture the bundle lacks (the content check fails on that) leaves the cover bare, never a plain block.
            if (image.Sprite == null) image.Color = Color.White.WithAlpha(0);
            image.RaycastTarget = false;
            image.Node.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(kImageSize, kImageSize), new Vector2(0, 40));
            image.Node.SetActive(i == 0);
            mImages.Add(image.Node);
        }
        Background = cover.Node.AddComponent<CrossFadeUI>();
        Background.OnFinished += BackgroundFadeOutFinished;
        Background.WaitingTime = WaitingTime;
        Background.FadeInTime = FadeOutTime;
        Background.FadeOutTime = FadeInTime;
        Background.PlayForward();
    }

    void BackgroundFadeOutFinished()
    {
        if (mImgIndex + 1 == mImages.Count) StartCoroutine(BackFadeOut());
        if (mImgIndex < mImages.Count) mImages[mImgIndex].SetActive(false);
        mImgIndex++;
        if (mImgIndex < mImages.Count) mImages[mImgIndex].SetActive(true);
    }

    System.Collections.IEnumerator BackFadeOut()
    {
        while ((mWillFadeOut?.Invoke() ?? CrossFadeUI.WillFadeOutReturn.WFOR_Continue) != CrossFadeUI.WillFadeOutReturn.WFOR_Continue)
            yield return null;
        fading = true;
        Background!.FadeInTime = CloseFadeOutTime;
        Background.PlayForward();
        yield return new Solvane.Engine.Coroutines.WaitForSeconds(CloseFadeOutTime);
        var finished = mFinished;
        mFinished = null;
        finished?.Invoke();
    }

    /// <summary>The start-up window does not close on the back key: the game is not ready to take input.</summary>
    public override void OnBack() { }
}

/// <summary>
/// The opening window: the player is logged in by itself as it opens (the account's login of the kind stored, a guest's
/// on a first start, else the provider's own choice; then the backend's with three tries, else play goes on offline on
/// this device's save with a word saying so); then one tap on "tap to start" enters the find game's main window (a
/// second tap does nothing); a tap anywhere on the screen does as well. A failed account login starts the provider's own choice again at once; a save that could
/// not be loaded offers the tap as a retry.
/// </summary>
public sealed class OpeningWindow : OpeningWindowBase
{
    public bool sdkInitialSuccess { get; private set; }
    public bool globalResInitialSuccess { get; private set; }
    public int openCount { get; private set; }
    public bool entered { get; private set; }

    public override void OnOpen(object?[] parameters)
    {
        openCount++;
        sdkInitialSuccess = parameters.Length > 0 && parameters[0] is true;
        globalResInitialSuccess = parameters.Length > 1 && parameters[1] is true;
        var background = CodeWindows.Fill(Node, "Background", CodeWindows.Night);
        background.Node.AddComponent<Solvane.Engine.UI.Button>().Clicked += Background_Click;
        // The day's backdrop behind, dimmed; the emblem, and the title and buttons on the find game's window pieces.
        LoadOpeningRes(background);
        var card = CodeWindows.Fill(Node, "Card", CodeWindows.Panel, catchInput: false);
        card.Node.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 300), new Vector2(0, 220));
        FindPieceArt.Apply(app, card, FindPieces.Panel);
        if (FindPieceArt.Picture(app, FindPieces.kOpeningEmblem) is { } emblem)
        {
            var image = Node.CreateUI("Emblem", Node).AddComponent<Image>();
            image.Sprite = emblem;
            image.RaycastTarget = false;
            image.Node.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 300), new Vector2(0, 560));
        }
        CodeWindows.Label(Node, "Title", FindTexts.Get(app, ScreenTexts.kOpeningTitle), 96, CodeWindows.Moon, new Vector2(0, 260), new Vector2(1000, 130));
        CodeWindows.Label(Node, "Subtitle", FindTexts.Get(app, ScreenTexts.kOpeningSubtitle), 36, CodeWindows.Accent, new Vector2(0, 160), new Vector2(1000, 60));
        // The prompt: "tap to start" on its button once the player is in, else its words on a card in the same place.
        mPromptCard = CodeWindows.Fill(Node, "PromptCard", CodeWindows.Panel, catchInput: false).Node;
        mPromptCard.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(820, 110), new Vector2(0, -260));
        FindPieceArt.Apply(app, mPromptCard.GetComponent<Image>()!, FindPieces.Panel);
        mPrompt = CodeWindows.Label(mPromptCard, "ClickToStart", "", 34, CodeWindows.Accent, Vector2.Zero, new Vector2(780, 100));
        mPlay = CodeWindows.ButtonOf(Node, "BtnPlay", FindTexts.Get(app, ScreenTexts.kTapToStart), new Vector2(0, -260), new Vector2(520, 110), CodeWindows.Accent, Play);
        ShowPrompt(0);
        mSwitchAccount = CodeWindows.ButtonOf(Node, "BtnSwitchAccount", FindTexts.Get(app, ScreenTexts.kSwitchAccount), new Vector2(0, -548),
            new Vector2(400, 76), CodeWindows.Moon, SwitchAccount_Click);
        mZxId = CodeWindows.Label(Node, "ZxId", "", 28, CodeWindows.Moon, new Vector2(0, -628), new Vector2(900, 44));
        _ShowSwitchBtn(false);
        _ShowZxId(false);
        var back = CodeWindows.ButtonOf(Node, "BtnBack", FindTexts.Get(app, ScreenTexts.kBackToMerge), new Vector2(0, -420), new Vector2(460, 90), CodeWindows.Moon, LeaveToMerge);
        var rating = CodeWindows.ButtonOf(Node, "CADPA", FindTexts.Get(app, PlayTimeTexts.kRating), new Vector2(440, 440), new Vector2(150, 64), CodeWindows.Accent, CADPA_Click);
        foreach (var button in new[] { mPlay, back })
            if (button.Node.GetComponent<Image>() is { } face) FindPieceArt.Apply(app, face, FindPieces.Button);
        if (rating.Node.GetComponent<Image>() is { } tag) FindPieceArt.Apply(app, tag, FindPieces.Tag);
        FollowTurns(rating.Node);
        if (!OpeningStart.Ready(app, sdkInitialSuccess, globalResInitialSuccess)) return;
        if (BGM == GlobalSoundRes.GlobalResIndex_None) return;
        PlayMusic();
        if (!CheckUpdate()) return;
        FirstLogin();
        NewVersionTipsWindow.Show(app);
        OpenSteps.Report(app, FindGameProxy.OpenStep.ShowOpenWindow);
    }

    /// <summary>The backgrounds to choose from by date; at least one.</summary>
    public IReadOnlyList<OpeningResInfo> OpeningResConfig { get; set; } = OpeningScreen.kCalendar;

    void LoadOpeningRes(Image background)
    {
        openingRes = OpeningScreen.Choose(OpeningResConfig, DateTimeUtil.LocalNow(), GlobalObjects.RandomOf(app))?.res ?? "";
        OpeningScreen.Show(app, background, openingRes);
    }

    /// <summary>
    /// On a screen turned to landscape the emblem above the title goes (the title takes the top), and the rating
    /// tag moves to the screen's top corner; turned back, both are as drawn for portrait.
    /// </summary>
    void FollowTurns(Node rating)
    {
        var watch = Node.CreateUI("OrientationWatch", Node);
        // The handler's actions are wired before it wakes: a tablet already in landscape tells it at once.
        watch.SetActive(false);
        var turns = watch.AddComponent<ScreenOrientationHandler>();
        turns.OnLandscape += () => Node.Find("Emblem")?.SetActive(false);
        turns.OnPortrait += () => Node.Find("Emblem")?.SetActive(true);
        watch.SetActive(true);
        var layout = rating.AddComponent<ScreenOrientationMotifier>();
        layout.Portrait = new ScreenOrientationMotifier.RectTransformRaw(rating.RectTransform!);
        layout.Landscape = new ScreenOrientationMotifier.RectTransformRaw(rating.RectTransform!)
        {
            anchorMin = Vector2.One, anchorMax = Vector2.One, pivot = Vector2.One, anchoredPosition = new Vector2(-40, -40),
        };
    }

    Solvane.Engine.UI.Text? mPrompt;
    Node? mPromptCard;
    Solvane.Engine.UI.Button? mPlay;

    /// <summary>Whether a login runs now or the player is in.</summary>
    public bool loggingIn { get; private set; }
    public bool loggedIn { get; private set; }
    /// <summary>The prompt's words as shown: "tap to start" on its button, or the card's (none while the first login runs).</summary>
    public string prompt => mPlay is { Node.ActiveSelf: true } ? FindTexts.Get(app, ScreenTexts.kTapToStart) : mPromptCard is { ActiveSelf: true } ? mPrompt!.Value : "";

    /// <summary>
    /// The prompt of the state: none (0) while the first login runs, "tap to start" on its live button once the player
    /// is in, or other words (signed out) with the tap off.
    /// </summary>
    void ShowPrompt(int textId)
    {
        bool live = textId == ScreenTexts.kTapToStart;
        mPlay?.Node.SetActive(live);
        mPromptCard?.SetActive(!live && textId != 0);
        if (mPrompt != null) mPrompt.Value = textId == 0 || live ? "" : FindTexts.Get(app, textId);
    }

    Solvane.Engine.UI.Button? mSwitchAccount;
    Solvane.Engine.UI.Text? mZxId;

    /// <summary>Whether the account is being logged out for a switch of account (the tap waits for the new login).</summary>
    public bool loggingOut { get; private set; }

    ISharedPreferences? prefs { get; set; }

    protected override void TakeServices(Solvane.Engine.Services.ServiceScope services)
    {
        base.TakeServices(services);
        prefs = services.Find<ISharedPreferences>();
    }

    /// <summary>
    /// The start's login: the kind stored from the last choice; with none, a guest's while no account has ever logged in
    /// here (not stored, so the next start leaves the choice to the provider); else the provider's own choice, once an
    /// account it still holds is logged out.
    /// </summary>
    void FirstLogin()
    {
        string type = prefs?.GetString(AuthManager.LoginType) ?? "";
        if (type.Length == 0 && prefs?.GetString(AuthManager.DisableAutoGuestLogin) == null) type = AuthManager.GuestLogin;
        if (type.Length > 0)
        {
            Login(type);
            return;
        }
        if (app.services.Get<AuthManager>().Auth is { } auth && auth.GetLoginType() != AuthManager.NoneLogin) auth.Logout();
        SDKButton_Click();
    }

    /// <summary>
    /// A login of the provider's own choice, remembered for the next start. A provider that has no choice of its own
    /// to offer (the desktop's offers the guest login only) is asked for its guest login instead: its refusal of the
    /// choice would otherwise start the choice again at once, for good, and the player would never get in.
    /// </summary>
    public void SDKButton_Click()
    {
        if (loggingIn || loggedIn || loggingOut) return;
        if (app.services.Get<AuthManager>().Auth is { } auth && !auth.LoginAvailable(AuthManager.UnknownLogin)
            && auth.LoginAvailable(AuthManager.GuestLogin))
        {
            Login(AuthManager.GuestLogin);
            return;
        }
        prefs?.SetString(AuthManager.LoginType, AuthManager.UnknownLogin);
        Login(AuthManager.UnknownLogin);
    }

    /// <summary>The kind the running or last login asked for.</summary>
    public string loginType { get; private set; } = "";

    void Login(string type)
    {
        if (loggingIn || loggedIn || loggingOut) return;
        loggingIn = true;
        loginType = type;
        mPlay?.Node.SetActive(false);
        app.StartCoroutine(OpeningLogin.CoLogin(app, type, ok =>
        {
            loggingIn = false;
            loggedIn = ok;
            ShowPrompt(ScreenTexts.kTapToStart);
            _ShowSwitchBtn(ok);
            _ShowZxId(ok);
            SwitchIfAsked();
        }, refused: () =>
        {
            loggingIn = false;
            mSwitchAsked = false;
            _SetLogout();
        }, authFailed: () =>
        {
            // The kind is forgotten and the provider's own choice starts at once (it asks the player itself).
            loggingIn = false;
            mSwitchAsked = false;
            prefs?.DeleteKey(AuthManager.LoginType);
            SDKButton_Click();
        }, signedIn: () =>
        {
            // Once the account is in, it is shown and can be switched, while the rest of the login runs.
            _ShowSwitchBtn(true);
            _ShowZxId(true);
        }));
    }

    bool mSwitchAsked;

    /// <summary>A switch asked while the login ran: the account logs out now the login has ended.</summary>
    void SwitchIfAsked()
    {
        if (!mSwitchAsked) return;
        mSwitchAsked = false;
        _SetLogout();
    }

    public void _ShowSwitchBtn(bool show) => mSwitchAccount?.Node.SetActive(show);

    /// <summary>The account's id, as the provider gives it, under the buttons while it is shown.</summary>
    public void _ShowZxId(bool show)
    {
        if (mZxId == null) return;
        if (show) mZxId.Value = app.services.Get<AuthManager>().Auth?.GetId() ?? "";
        mZxId.Node.SetActive(show);
    }

    /// <summary>
    /// The switch-account button: the account is logged out and a new login follows. Asked while the login still runs
    /// (the backend, the save), it waits for that login's end, so no half-loaded account is left behind.
    /// </summary>
    public void SwitchAccount_Click()
    {
        if (loggingIn)
        {
            mSwitchAsked = true;
            return;
        }
        _SetLogout();
    }

    /// <summary>
    /// Back to the login after a switch of account (or an account the backend refused): the tap is off, the prompt says
    /// the player is signed out, and the host is asked to log the account out; once it is, a new login starts.
    /// </summary>
    public void _SetLogout()
    {
        loggingOut = true;
        loggedIn = false;
        ShowPrompt(ScreenTexts.kLoggedOut);
        _ShowSwitchBtn(false);
        _ShowZxId(false);
        StartCoroutine(_CoWaitforLogout());
    }

    System.Collections.IEnumerator _CoWaitforLogout()
    {
        app.bridge.TryResolve(RT.RT_BRIDGE_OPEN_SWITCH_ACCOUNT);
        yield return null;
        var auth = app.services.Get<AuthManager>().Auth;
        while (auth != null && !auth.IsLogoutSuccessed()) yield return null;
        yield return null;
        loggingOut = false;
        SDKButton_Click();
    }

    /// <summary>The tap: once logged in it enters the main window (only the first tap counts); after a save that could not be loaded it tries again.</summary>
    public void Play()
    {
        if (loggingIn || loggingOut) return;
        if (!loggedIn)
        {
            FirstLogin();
            return;
        }
        if (entered) return;
        entered = true;
        EnterScenes();
    }

    /// <summary>A tap anywhere on the screen does what "tap to start" does, while it shows.</summary>
    public void Background_Click()
    {
        if (mPlay is { Node.ActiveSelf: true }) Play();
    }

    readonly ExitQuestion mExit = new();

    /// <summary>The back key asks whether to close the game; the button is the way back to the merge game.</summary>
    public override void OnBack() => mExit.Ask(app);

    /// <summary>
    /// Into the scenes behind the loading curtain: the scene the host named, else the main window. The window goes
    /// once the curtain covers the screen. Only a tap whose switch starts is reported as the entering tap; one
    /// refused while another switch runs is given back for the next tap.
    /// </summary>
    void EnterScenes()
    {
        if (app.services.Get<LoadingManager>().SwitchToFirstScreen(DestroyMyself))
            OpenSteps.Report(app, FindGameProxy.OpenStep.OpenWindowClickEnter);
        else entered = false;
    }

    void LeaveToMerge() => app.bridge.TryResolve(RT.RT_GAMEHALL_SWITCH_TO_MERGE);

    /// <summary>Whether the login may go on: a forced update stops it; an optional one is offered over it.</summary>
    public bool CheckUpdate() => OpeningStart.CheckUpdate(app);

    /// <summary>The age-rating mark opens its tip.</summary>
    public void CADPA_Click() => app.services.Get<WindowManager>().OpenWindow(CADPATipWindow.kName, "global", false);
}

/// <summary>A question to the player by text id, in the OK/Cancel or OK style; the answer goes to its callback once.</summary>
public sealed class MessageBoxWindow : WindowBase
{
    public const string kName = "MessageBox";
    public const int kSessionEndedText = 1115;
    public enum Style { Ok = 0, OkCancel = 1, YesNo = 2 }

    /// <summary>The texts of the boxes this build asks, by id, until the localised texts carry them.</summary>
    public static readonly IReadOnlyDictionary<int, string> kTexts = new Dictionary<int, string>
    {
        [GameProcedure.kAuthRetryText] = "The account service could not start.\nTry again?",
        [kSessionEndedText] = "Do you want to close the game?",
        [Myself.kNetErrorText] = "Could not connect or sign in.\nCheck your connection and try again.",
        [Myself.kServerErrorText] = "The server could not give your saved game.\nTry again?",
        [Myself.kUnreadableText] = "The saved game on this device could not be read.\nIt was kept aside; nothing was overwritten.",
        [YesNoMsgBox.kYes] = "Yes", [YesNoMsgBox.kNo] = "No", [YesNoMsgBox.kOk] = "OK", [YesNoMsgBox.kCancel] = "Cancel",
    };

    /// <summary>
    /// The box's size, in canvas units: as wide as the payment notice and taller, so a question asked while the notice
    /// waits behind it (the test store's) hides it whole.
    /// </summary>
    public static readonly Vector2 kPanelSize = new(760, 360);

    Action<bool>? mAnswer;
    public int textId { get; private set; }

    public override WindowKind kind => WindowKind.MessageBox;

    /// <summary>Opens the box on the top stack.</summary>
    public static MessageBoxWindow? Show(WindowManager windows, int textId, Style style, Action<bool> answer) =>
        windows.OpenWindow(kName, "common", true, textId, style, answer) as MessageBoxWindow;

    /// <summary>Opens a yes/no question with buttons of its own words, over a black background, on the top stack.</summary>
    public static MessageBoxWindow? ShowOwn(WindowManager windows, int textId, int yesText, int noText, Action<bool> answer) =>
        windows.OpenWindow(kName, "common", true, textId, Style.YesNo, answer, yesText, noText) as MessageBoxWindow;

    /// <summary>The texts of the box's yes and no buttons.</summary>
    public int yesTextId { get; private set; } = YesNoMsgBox.kYes;
    public int noTextId { get; private set; } = YesNoMsgBox.kNo;
    /// <summary>Whether the box stands on a black background in place of the see-through mask.</summary>
    public bool black { get; private set; }

    public override void OnOpen(object?[] parameters)
    {
        textId = parameters[0] is int id ? id : 0;
        var style = parameters[1] is Style s ? s : Style.Ok;
        mAnswer = parameters[2] as Action<bool>;
        if (parameters.Length > 4 && parameters[3] is int yes && parameters[4] is int no)
        {
            (yesTextId, noTextId, black) = (yes, no, true);
        }
        CodeWindows.Fill(Node, "Mask", black ? Color.Black : FindPalette.Mask);
        var panel = CodeWindows.Fill(Node, "Panel", CodeWindows.Panel).Node;
        panel.RectTransform!.AnchorMin = panel.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        panel.RectTransform.SetSize(kPanelSize);
        CodeWindows.Label(panel, "Text", TextOf(textId), 34, CodeWindows.Moon, new Vector2(0, 60), new Vector2(700, 160));
        if (style != Style.Ok)
        {
            // The answer that keeps things as they are on the left, the one that acts on the right, as in every
            // question of both games.
            bool yesNo = style == Style.YesNo;
            CodeWindows.ButtonOf(panel, "BtnCancel", TextOf(yesNo ? noTextId : YesNoMsgBox.kCancel), new Vector2(-150, -110), new Vector2(240, 80), CodeWindows.Accent, () => Answer(false));
            CodeWindows.ButtonOf(panel, "BtnOk", TextOf(yesNo ? yesTextId : YesNoMsgBox.kOk), new Vector2(150, -110), new Vector2(240, 80), CodeWindows.Moon, () => Answer(true));
        }
        else
            CodeWindows.ButtonOf(panel, "BtnOk", TextOf(YesNoMsgBox.kOk), new Vector2(0, -110), new Vector2(240, 80), CodeWindows.Moon, () => Answer(true));
    }

    /// <summary>The text of the current language, else this build's own text of the id.</summary>
    string TextOf(int id)
    {
        var texts = app.services.Get<LanguageText>();
        if (texts?.GetText(id, false) is { Length: > 0 } text) return text.Replace("\\n", "\n");
        return kTexts.TryGetValue(id, out var own) ? own : "#" + id;
    }

    /// <summary>The back key is the Cancel of the box.</summary>
    public override void OnBack() => Answer(false);

    public void Answer(bool ok)
    {
        var answer = mAnswer;
        mAnswer = null;
        Close();
        answer?.Invoke(ok);
    }
}
