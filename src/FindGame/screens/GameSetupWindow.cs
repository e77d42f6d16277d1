using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>The texts of the settings and the language choice, by id.</summary>
public static class SetupTexts
{
    public const int kTitle = 1742, kSoundOn = 1743, kSoundOff = 1744, kUserId = 1745, kAccount = 1746, kBind = 1747, kBindUnavailable = 1748,
        kLanguage = 1749, kRestore = 1750, kVersion = 1751, kLanguageTitle = 1752, kBindFailed = 1860, kLogout = 2802, kLogoutQuestion = 2803;
    public static readonly int[] kAll = [kTitle, kSoundOn, kSoundOff, kUserId, kAccount, kBind, kBindUnavailable, kLanguage, kRestore, kVersion, kLanguageTitle, kBindFailed,
        kLogout, kLogoutQuestion, .. DebugExpWindow.kTexts];
}

/// <summary>
/// The find game's settings: the player's id, the account kind, the version; sound on and off, binding a guest
/// account, restoring purchases once per opening, the language choice and, after <see cref="kWipePresses"/> presses on
/// the title, the wipe of the find game's own data on this device.
/// </summary>
public sealed class GameSetupWindow : SceneWindowBase
{
    public const string kName = "GameSetupWindow", kGroup = "gamesetup";
    public static readonly string[] kBindKinds = [AuthManager.WeiXinLogin, AuthManager.GoogleLogin, AuthManager.FacebookLogin];
    public static readonly string[] kKindIcons = ["Wechat", "Guest", "Facebook", "Google", "Apple"];
    public const int kWipePresses = 7;

    Action? mBackFunc;
    Text? mSoundText;
    readonly List<Node> mBindButtons = [];
    readonly Dictionary<string, Node> mIcons = [];
    bool mRestoreButtonHasClick, mBindClick;
    int mTitleClickCount;

    public int restoreAsked { get; private set; }
    public string soundText => mSoundText?.Value ?? "";
    public bool bindButtonsShown => mBindButtons.Any(b => b.ActiveSelf);
    public string? shownIcon => mIcons.FirstOrDefault(p => p.Value.ActiveSelf).Key;
    public int bindsStarted { get; private set; }

    // The find game's managers the window reads throughout, taken when it opens; the account's provider is read at
    // each use (a login changes it).
    ServiceScope mServices = null!;
    AuthManager mAuth = null!;
    SoundManager mSound = null!;
    IAuth? auth => mAuth.Auth;

    static readonly Vector2 kPanelSize = new(900, 1180);
    /// <summary>The space between "Signed in as" and the account's kind.</summary>
    const float kAccountGap = 14;

    /// <summary>The binding's messages show above the panel, where they cover none of its buttons.</summary>
    static readonly float kMessageY = (kPanelSize.Y + MsgBox.kPanelSize.Y) / 2 + 20;

    public override void OnOpen(object?[] parameters)
    {
        mBackFunc = parameters.Length > 0 ? parameters[0] as Action : null;
        mServices = GlobalObjects.ServicesOf(Node);
        (mAuth, mSound) = (mServices.Get<AuthManager>(), mServices.Get<SoundManager>());
        var panel = Panel(kPanelSize, "");
        var title = CodeWindows.ButtonOf(panel, "TitleButton", T(SetupTexts.kTitle), new Vector2(0, 520), new Vector2(600, 90), FindPalette.Panel, OnTitleClick);
        var titleText = title.Node.GetComponentInChildren<Text>()!;
        titleText.FontSize = 56;
        titleText.Color = FindPalette.Moon;
        CodeWindows.Label(panel, "UserIdText", T(SetupTexts.kUserId, auth?.GetId() ?? ""), 30, FindPalette.Moon, new Vector2(0, 420), new Vector2(820, 50));
        // "Signed in as" ends just left of the middle and the account's kind starts just right of it: one line read together.
        CodeWindows.Label(panel, "AccountText", T(SetupTexts.kAccount), 30, FindPalette.Moon, new Vector2(-kAccountGap / 2 - 200, 360), new Vector2(400, 50))
            .Alignment = TextAlignment.MiddleRight;
        foreach (var kind in kKindIcons)
        {
            var label = CodeWindows.Label(panel, kind + "Icon", kind, 30, FindPalette.Gold, new Vector2(kAccountGap / 2 + 200, 360), new Vector2(400, 50));
            label.Alignment = TextAlignment.MiddleLeft;
            label.Node.SetActive(false);
            mIcons[kind] = label.Node;
        }
        for (int i = 0; i < kBindKinds.Length; i++)
        {
            string kind = kBindKinds[i];
            var bind = CodeWindows.ButtonOf(panel, "Bind" + kind + "Button", T(SetupTexts.kBind, kind), new Vector2(-280 + i * 280, 260), new Vector2(260, 90), FindPalette.Accent, () => OnBindClick(kind)).Node;
            // Three side by side: the longest name keeps clear of its button's rim.
            bind.GetComponentInChildren<Text>()!.FontSize = 26;
            mBindButtons.Add(bind);
        }
        ShowKind(auth?.GetBindInfo() ?? "");
        var soundButton = CodeWindows.ButtonOf(panel, "SoundButton", "", new Vector2(0, 120), new Vector2(520, 100), FindPalette.Moon, OnSoundClick);
        mSoundText = soundButton.Node.GetComponentInChildren<Text>();
        RefreshSound();
        CodeWindows.ButtonOf(panel, "LanguageButton", T(SetupTexts.kLanguage), new Vector2(0, -10), new Vector2(520, 100), FindPalette.Moon, OnLanguageSettingClick);
        CodeWindows.ButtonOf(panel, "RestoreButton", T(SetupTexts.kRestore), new Vector2(0, -140), new Vector2(520, 100), FindPalette.Accent, OnRestoreClick);
        CodeWindows.Label(panel, "Version", T(SetupTexts.kVersion, app.GameVersion ?? ""), 26, FindPalette.MoonDim, new Vector2(0, -270), new Vector2(800, 40));
        mLogoutButton = CodeWindows.ButtonOf(panel, "LogoutButton", T(SetupTexts.kLogout), new Vector2(0, -360), new Vector2(520, 90), FindPalette.MoonDim, OnLogoutClick);
        CodeWindows.ButtonOf(panel, "BtnClose", T(ShopTexts.kClose), new Vector2(0, -470), new Vector2(300, 90), FindPalette.Moon, OnClose_);
    }

    /// <summary>Shows the icon of the account kind; only a guest may bind, so other kinds hide the bind buttons.</summary>
    void ShowKind(string kind)
    {
        foreach (var (name, icon) in mIcons) icon.SetActive(name == kind);
        if (kind != AuthManager.GuestLogin) foreach (var b in mBindButtons) b.SetActive(false);
    }

    void RefreshSound()
    {
        if (mSoundText != null) mSoundText.Value = T(mSound.GameMute ? SetupTexts.kSoundOff : SetupTexts.kSoundOn);
    }

    public void OnSoundClick()
    {
        mSound.GameMute = !mSound.GameMute;
        RefreshSound();
    }

    /// <summary>One binding at a time; a success shows the new kind, remembers it for the next login and hides the buttons.</summary>
    public void OnBindClick(string kind)
    {
        if (mBindClick || auth is not { } provider) return;
        if (!provider.LoginAvailable(kind))
        {
            MsgBox.ShowAt(mServices.Get<WindowManager>(), kMessageY, SetupTexts.kBindUnavailable, null);
            return;
        }
        mBindClick = true;
        bindsStarted++;
        StartCoroutine(CoBind(provider, kind));
    }

    IEnumerator CoBind(IAuth provider, string kind)
    {
        yield return provider.BindAccount(kind);
        if (!provider.IsBindAccountSuccessed())
        {
            // The window stays as it was, and the player may try again; the reason goes to the log only.
            var error = provider.Error;
            FindGameLog.Log.Warning("failed to bind " + kind + ": " + (error?.ErrorCode ?? 0) + " " + (error?.OriginalErrorCode ?? 0));
            mBindClick = false;
            yield break;
        }
        ShowKind(kind);
        foreach (var b in mBindButtons) b.SetActive(false);
        mServices.Find<ISharedPreferences>()?.SetString(AuthManager.LoginType, kind);
    }

    Button? mLogoutButton;

    /// <summary>Asks first; a yes takes the button's tap away (one logout) and logs out behind the loading curtain to the opening window.</summary>
    public void OnLogoutClick()
    {
        YesNoMsgBox.Show(app, SetupTexts.kLogoutQuestion, YesNoMsgBox.ButtonStyle.YesNo, yes =>
        {
            if (!yes || mLogoutButton == null) return;
            mLogoutButton.Clicked -= OnLogoutClick;
            mServices.Get<LoadingManager>().SwitchToLogout();
        });
    }

    /// <summary>Restores the account's purchases, once per opening of the window.</summary>
    public void OnRestoreClick()
    {
        if (mRestoreButtonHasClick) return;
        mRestoreButtonHasClick = true;
        restoreAsked++;
        var notice = mServices.Get<WindowManager>().OpenWindow(PayWindow.kName, "pay", false, ShopDialogWindow.kRestoring) as PayWindow;
        mServices.Get<ShopManager>().Restore(_ => notice?.ShowTextAndDelayDestroy(ShopDialogWindow.kRestored), error =>
        {
            FindGameLog.Log.Error("failed to restore: " + error.OriginalErrorCode);
            notice?.ShowTextAndDelayDestroy(ShopDialogWindow.kRestoreFailed);
        });
    }

    public void OnLanguageSettingClick() => mServices.Get<WindowManager>().OpenWindow(LanguageSelectWindow.kName, kGroup, false);

    /// <summary>The hidden wipe: every <see cref="kWipePresses"/>-th press on the title asks whether to wipe the find game's data here.</summary>
    public void OnTitleClick()
    {
        if (++mTitleClickCount < kWipePresses) return;
        mTitleClickCount = 0;
        FindGamePreferences.WipeSettings(app);
    }

    /// <summary>The close button and the back key: the opener's back action runs once, and the window closes.</summary>
    void OnClose_()
    {
        var back = mBackFunc;
        mBackFunc = null;
        back?.Invoke();
        Close();
    }

    public override void OnBack() => OnClose_();
}

/// <summary>The languages the find game has texts for; choosing another one switches every text at once and is remembered.</summary>
public sealed class LanguageSelectWindow : SceneWindowBase
{
    public const string kName = "LanguageSelectWindow";

    readonly List<Node> mLangButtons = [];
    public IReadOnlyList<Node> LangButtons => mLangButtons;

    /// <summary>The find game's texts, taken when the window opens.</summary>
    LanguageText mTexts = null!;

    public override void OnOpen(object?[] parameters)
    {
        var services = GlobalObjects.ServicesOf(Node);
        var tables = services.Get<TableManager>();
        mTexts = services.Get<LanguageText>();
        var languages = Enum.GetNames<SystemLanguage>().Where(l => tables.GetTable(l) != null).ToList();
        var panel = Panel(new Vector2(760, 320 + 110 * Math.Max(1, languages.Count)), T(SetupTexts.kLanguageTitle));
        var current = mTexts.CurrentLanguage.ToString();
        for (int i = 0; i < languages.Count; i++)
        {
            string lang = languages[i];
            var button = CodeWindows.ButtonOf(panel, lang, lang, new Vector2(0, 110 * (languages.Count - 1) / 2f - i * 110), new Vector2(480, 90),
                lang == current ? FindPalette.Gold : FindPalette.Moon, () => OnLanguageClick(lang));
            mLangButtons.Add(button.Node);
        }
        CodeWindows.ButtonOf(panel, "BtnClose", T(ShopTexts.kClose), new Vector2(0, -(110 * Math.Max(1, languages.Count)) / 2f - 80), new Vector2(260, 76), FindPalette.Moon, Close);
    }

    /// <summary>The language of that name, remembered for the next start; the one in use changes nothing.</summary>
    public void OnLanguageClick(string lang)
    {
        if (mTexts.CurrentLanguage.ToString() == lang || !Enum.TryParse<SystemLanguage>(lang, out _)) return;
        LanguageText.StoreChoice(app, lang);
        mTexts.ChangeLanguage(lang);
    }
}

/// <summary>
/// The tester's experience window, reached only by the profile's hidden gesture: the level and its experience, and
/// buttons that add experience (a level with an award opens its award window) or open every scene.
/// </summary>
public sealed class DebugExpWindow : SceneWindowBase
{
    public const string kName = "DebugExpWindow";
    public const string kGroup = "profile";
    public const int kTitle = 2860, kUnlockAll = 2861;
    public static readonly int[] kTexts = [kTitle, kUnlockAll];
    public static readonly uint[] kSteps = [10, 100, 500, 1000];

    public Text? ExpText, LevelText;
    public Image? ExpSlider;

    FindPlayer? player { get; set; }

    protected override void TakeServices(Solvane.Engine.Services.ServiceScope services)
    {
        base.TakeServices(services);
        player = services.Get<FindPlayer>();
    }

    public override void OnOpen(object?[] parameters)
    {
        var panel = Panel(new Vector2(820, 640), T(kTitle));
        LevelText = CodeWindows.Label(panel, "LevelText", "", 40, FindPalette.Gold, new Vector2(-200, 170), new Vector2(340, 60));
        ExpText = CodeWindows.Label(panel, "ExpText", "", 36, FindPalette.Accent, new Vector2(200, 170), new Vector2(340, 60));
        ExpSlider = ScreenWidgets.Bar(panel, "ExpSlider", 0, new Vector2(0, 110), new Vector2(720, 24));
        for (int i = 0; i < kSteps.Length; i++)
        {
            uint step = kSteps[i];
            CodeWindows.ButtonOf(panel, "Add" + step, "+" + step, new Vector2(-270 + i * 180, 0), new Vector2(160, 84), FindPalette.Moon, () => AddExp(step));
        }
        CodeWindows.ButtonOf(panel, "UnlockAll", T(kUnlockAll), new Vector2(-150, -150), new Vector2(260, 84), FindPalette.Accent, OnUnlockAll);
        CodeWindows.ButtonOf(panel, "BtnClose", T(ShopTexts.kClose), new Vector2(150, -150), new Vector2(260, 84), FindPalette.Moon, Close);
        Refresh();
    }

    public void On10Click() => AddExp(10);
    public void On100Click() => AddExp(100);
    public void On500Click() => AddExp(500);
    public void On1000Click() => AddExp(1000);

    void AddExp(uint amount)
    {
        player?.AddExp(amount);
        Refresh();
    }

    /// <summary>Opens every scene; the flag reaches the save with the next save.</summary>
    public void OnUnlockAll()
    {
        if (app.services.Get<Myself>().Profile is { } profile) profile.unlockAll = true;
        Refresh();
    }

    /// <summary>The level, its experience over the experience that leaves it, and the bar, as the level award window shows them.</summary>
    void Refresh()
    {
        if (player is not { } p) return;
        uint level = p.data.level, exp = p.data.exp, need = p.ExpOfLevel(level);
        if (LevelText != null) LevelText.Value = T(ScreenTexts.kLevel, level);
        if (ExpText != null) ExpText.Value = exp + "/" + need;
        if (ExpSlider != null) ExpSlider.Node.RectTransform!.AnchorMax = new Vector2(need == 0 ? 1 : Math.Min(1f, exp / (float)need), 1);
    }
}
