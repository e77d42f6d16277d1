using System.Collections;
using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using RT = EL.FindGameProxy.RequestType;

namespace Solvane.FindGame;

/// <summary>A page of the main window: made once when the window opens, shown and hidden as the dock switches, released when the window closes.</summary>
public interface IMainWinItem
{
    void Initial(MainWindow win);
    void OnMainWinItemShow();
    void OnMainWinItemHide();
    void ItemRelease();
}

/// <summary>A page whose screen has not come yet: it says so, and keeps the page contract.</summary>
public sealed class EmptyMainPage : Component, IMainWinItem
{
    public int textId { get; set; }
    public void Initial(MainWindow win) =>
        StandInWindows.Label(Node, "ComingSoon", FindTexts.Get(win.app, ScreenTexts.kComingSoon, FindTexts.Get(win.app, textId)), 44, FindPalette.Accent, new Vector2(0, 100), new Vector2(900, 200));
    public void OnMainWinItemShow() { }
    public void OnMainWinItemHide() { }
    public void ItemRelease() { }
}

/// <summary>
/// The find game's home screen: the player's panel (level and experience, stamina, gold, moons), five pages behind a
/// dock (shop, scene strip, home, activities, rankings; only the strip is built here, the others keep their place),
/// the way back to the merge game, and the checks made when it opens (the level award after a scene raised the level).
/// </summary>
public sealed class MainWindow : WindowBase
{
    public const string kName = "MainWindow", kGroup = "sceneselector";
    public const float ShowLevelAwardDelay = 1f;

    [Flags]
    public enum MainButton { Button1 = 1, Button2 = 2, Button3 = 4, Button4 = 8, Button5 = 16 }

    static readonly (MainButton key, int text)[] kPages =
    [
        (MainButton.Button1, ScreenTexts.kPageShop), (MainButton.Button2, ScreenTexts.kPageScenes), (MainButton.Button3, ScreenTexts.kPageHome),
        (MainButton.Button4, ScreenTexts.kPageMore), (MainButton.Button5, ScreenTexts.kPageRank),
    ];

    /// <summary>The main window while it is open; none once it has closed.</summary>
    public static MainWindow? Instance(GlobalObjects? app) => app?.services.Find<WindowManager>()?.FindWindow<MainWindow>();

    readonly Dictionary<string, (Node root, IMainWinItem item)> mDockWindows = new(StringComparer.Ordinal);
    readonly Dictionary<string, ButtonEffect> mDockButtons = new(StringComparer.Ordinal);
    Text? mLevel, mExp, mStamina, mGold, mMoons;
    Image? mExpBar;
    Node? mMail;

    /// <summary>Whether the mail entry shows: the backend answered the mail check.</summary>
    public bool mailShown => mMail?.ActiveSelf == true;

    /// <summary>The mail entry shows only while the backend answers the mail check.</summary>
    IEnumerator CoCheckHasMail()
    {
        if (app?.services.Find<GameServer>() is not { Offline: false, IsLogin: true } server) yield break;
        var call = server.SendMsg(server.Router_Mail, GameServer.MakeMsg("GetMailStateReq"));
        yield return call;
        mMail?.SetActive(call.Success);
    }

    public void OnMailClick()
    {
        if (app?.services.Find<WindowManager>()?.OpenWindow(MailWindow.kName, MailWindow.kGroup, false) is { } mail)
            mail.Closed += () => { if (isOpen) StartCoroutine(CoCheckHasMail()); };
    }

    public string currentPage { get; private set; } = "";
    public int focusSceneId { get; private set; }
    public bool showsUnlock { get; private set; }
    public SelectItem? strip { get; private set; }
    public ActivitySelectPage? activity { get; private set; }
    public override WindowKind kind => WindowKind.FullScreen;

    public override void OnOpen(object?[] parameters)
    {
        focusSceneId = parameters.Length > 0 && parameters[0] is int id ? id : 0;
        showsUnlock = parameters.Length > 1 && parameters[1] is true;
        var data = app?.services.Find<FindPlayer>()?.data;
        if (focusSceneId == 0) focusSceneId = data?.lastNormalSceneId ?? 0;
        StandInWindows.Fill(Node, "Background", FindPalette.Night);
        var show = Node.CreateUI("ShowWindow", Node);
        show.RectTransform!.Stretch(0, 200, 0, 250);
        foreach (var (key, text) in kPages)
        {
            var page = Node.CreateUI(key.ToString(), show);
            page.RectTransform!.Stretch();
            IMainWinItem item;
            if (key == MainButton.Button2)
            {
                strip = page.AddComponent<SelectItem>();
                strip.Initial(this, focusSceneId, showsUnlock);
                item = strip;
            }
            else if (key == MainButton.Button4)
                item = activity = page.AddComponent<ActivitySelectPage>();
            else
            {
                var empty = page.AddComponent<EmptyMainPage>();
                empty.textId = text;
                item = empty;
            }
            mDockWindows[key.ToString()] = (page, item);
            item.Initial(this);
            page.SetActive(false);
            item.OnMainWinItemHide();
        }
        BuildPlayerPanel();
        AchievementWindow.AddEntry(Node, app);
        BuildDock();
        OnDockClick(MainButton.Button2.ToString());
        Refresh();
        app?.services.Find<GameFollow>()?.OnEnterSceneSelector();
        StartCoroutine(CoCheckHasMail());
        CheckGhostGoals();
        if (app?.services.Find<FindPlayer>() is { HasLevelUp: true } player)
        {
            player.HasLevelUp = false;
            StartCoroutine(CoDelayShowLevelAward());
        }
    }

    /// <summary>The level award comes once the strip has shown the player where the new scene is.</summary>
    /// <summary>The goals checked whenever the main window opens: moons collected, gold held, modes played.</summary>
    public void CheckGhostGoals()
    {
        if (app?.services.Find<GhostManager>() is not { } ghosts || app.services.Find<GameSetting>() is not { } settings) return;
        var data = app.services.Find<FindPlayer>()?.data;
        if (data == null) return;
        ghosts.CheckGoal(settings.GhostYellowMoon, data.GetPlayerMoonCount(SceneManager.MoonSceneType.MST_Yellow));
        ghosts.CheckGoal(settings.GhostRedMoon, data.GetPlayerMoonCount(SceneManager.MoonSceneType.MST_Red));
        ghosts.CheckGoal(settings.GhostGoldFree, data.gold);
        ghosts.CheckGoal(settings.GhostSurvivalGoal, data.GetScene("survivalmode")?.enter ?? 0);
        ghosts.CheckGoal(settings.GhostTowerGoal, data.GetScene("towermode")?.enter ?? 0);
    }

    IEnumerator CoDelayShowLevelAward()
    {
        yield return null;
        while (strip is { rolling: true }) yield return null;
        yield return new WaitForSeconds(ShowLevelAwardDelay);
        PlayerLevelAwardWindow.Show(app?.services.Find<WindowManager>());
    }

    void BuildPlayerPanel()
    {
        var bar = EdgeBar("PlayerInfo", top: true, 230);
        StandInWindows.ButtonOf(bar, "GoSwitchToMerge", T(ScreenTexts.kBackToMerge), new Vector2(-360, 55), new Vector2(300, 80), FindPalette.Moon, SwitchToMerge);
        mLevel = StandInWindows.Label(bar, "LevelText", "", 40, FindPalette.Gold, new Vector2(-20, 70), new Vector2(260, 60));
        mExp = StandInWindows.Label(bar, "ExpText", "", 28, FindPalette.Moon, new Vector2(220, 70), new Vector2(200, 50));
        mExpBar = ScreenWidgets.Bar(bar, "ExpSlider", 0, new Vector2(100, 25), new Vector2(460, 18));
        mMail = StandInWindows.ButtonOf(bar, "Mail", T(ScreenTexts.kMail), new Vector2(440, 55), new Vector2(160, 80), FindPalette.Accent, OnMailClick).Node;
        mMail.SetActive(false);
        mStamina = Stat(bar, "Stamina", SceneGlobalArt.kSparkle, new Vector2(-330, -60));
        mGold = Stat(bar, "Gold", SceneGlobalArt.kGold, new Vector2(0, -60));
        mMoons = Stat(bar, "Moons", SceneGlobalArt.kMoon, new Vector2(330, -60));
        StandInWindows.ButtonOf(bar, "GhostButton", T(GhostGalleryTexts.kGallery), new Vector2(420, -175), new Vector2(200, 80), FindPalette.Accent,
            () => app?.services.Find<WindowManager>()?.OpenWindow(GhostGallery.kName, GhostGallery.kGroup, false));
        StandInWindows.ButtonOf(bar, "SetupButton", T(SetupTexts.kTitle), new Vector2(-420, -175), new Vector2(200, 80), FindPalette.Accent,
            () => app?.services.Find<WindowManager>()?.OpenWindow(GameSetupWindow.kName, GameSetupWindow.kGroup, false));
    }

    /// <summary>A bar across the whole width at the top or the bottom edge.</summary>
    Node EdgeBar(string name, bool top, float height)
    {
        var bar = StandInWindows.Fill(Node, name, FindPalette.HudBar).Node;
        float y = top ? 1 : 0;
        bar.RectTransform!.AnchorMin = new Vector2(0, y);
        bar.RectTransform.AnchorMax = new Vector2(1, y);
        bar.RectTransform.Pivot = new Vector2(0.5f, y);
        bar.RectTransform.SizeDelta = new Vector2(0, height);
        bar.RectTransform.AnchoredPosition = Vector2.Zero;
        return bar;
    }

    Text Stat(Node parent, string name, string icon, Vector2 at)
    {
        var plate = StandInWindows.Fill(parent, name, FindPalette.IconPlate, catchInput: false).Node;
        plate.RectTransform!.AnchorMin = plate.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        plate.RectTransform.SetSize(new Vector2(300, 76));
        plate.RectTransform.AnchoredPosition = at;
        SceneGlobalArt.Picture(plate, "Icon", SceneGlobalArt.Get(app, icon), new Vector2(60, 60), name == "Gold" ? FindPalette.Gold : FindPalette.Moon)
            .Node.RectTransform!.AnchoredPosition = new Vector2(-110, 0);
        return StandInWindows.Label(plate, "Value", "", 34, FindPalette.Moon, new Vector2(30, 0), new Vector2(220, 60));
    }

    void BuildDock()
    {
        var dock = EdgeBar("Dock", top: false, 190);
        for (int i = 0; i < kPages.Length; i++)
        {
            var (key, text) = kPages[i];
            string name = key.ToString();
            var button = StandInWindows.ButtonOf(dock, name, T(text), new Vector2((i - 2) * 205, 0), new Vector2(190, 130), FindPalette.IconPlate, () => OnDockClick(name));
            var label = button.Node.GetComponentInChildren<Text>()!;
            label.FontSize = 28;
            label.Color = FindPalette.Moon;
            var mark = StandInWindows.Fill(button.Node, "BgMark", FindPalette.Accent, catchInput: false).Node;
            mark.RectTransform!.Stretch(0, 0, 0, 118);
            mark.SetActive(false);
            var effect = button.Node.AddComponent<ButtonEffect>();
            effect.BgMark = mark;
            mDockButtons[name] = effect;
        }
    }

    /// <summary>Shows the page of the key; nothing happens when it is shown already.</summary>
    public void OnDockClick(string windowname)
    {
        // The shop page is the shop's own window, over the main window.
        if (windowname == MainButton.Button1.ToString())
        {
            app?.services.Find<WindowManager>()?.OpenWindow(NewShopWindow.kName, "ui_shop", false);
            return;
        }
        if (windowname == currentPage || !mDockWindows.TryGetValue(windowname, out var next)) return;
        if (mDockWindows.TryGetValue(currentPage, out var shown))
        {
            shown.root.SetActive(false);
            shown.item.OnMainWinItemHide();
            mDockButtons[currentPage].Selected = false;
        }
        currentPage = windowname;
        next.root.SetActive(true);
        next.item.OnMainWinItemShow();
        mDockButtons[windowname].Selected = true;
    }

    public Node? GetCurrWindow() => mDockWindows.TryGetValue(currentPage, out var page) ? page.root : null;
    public IMainWinItem? Page(MainButton key) => mDockWindows.TryGetValue(key.ToString(), out var page) ? page.item : null;

    /// <summary>The player's panel shows the record as it is now.</summary>
    public void Refresh()
    {
        var data = app?.services.Find<FindPlayer>()?.data;
        var profile = app?.services.Find<Myself>()?.Profile;
        uint level = data?.level ?? 1, exp = data?.exp ?? 0;
        uint need = app?.services.Find<FindPlayer>()?.ExpOfLevel(level) ?? 0;
        if (mLevel != null) mLevel.Value = T(ScreenTexts.kLevel, level);
        if (mExp != null) mExp.Value = need > 0 ? exp + "/" + need : exp.ToString();
        if (mExpBar != null) mExpBar.Node.RectTransform!.AnchorMax = new Vector2(need == 0 ? 1 : Math.Min(1f, exp / (float)need), 1);
        int max = app?.services.Find<GameSetting>()?.StaminaMax ?? 0;
        if (mStamina != null) mStamina.Value = profile == null ? "-" : max > 0 ? (int)profile.stamina + "/" + max : ((int)profile.stamina).ToString();
        if (mGold != null) mGold.Value = (data?.gold ?? 0).ToString();
        if (mMoons != null) mMoons.Value = (data?.GetPlayerMoonCount(SceneManager.MoonSceneType.MST_ALL) ?? 0).ToString();
    }

    public override void OnAppearance() => Refresh();

    float mSinceRefresh;

    /// <summary>Awards and the level award change the counters while the window is open: the panel follows them.</summary>
    protected override void Update()
    {
        mSinceRefresh += Time.UnscaledDeltaTime;
        if (mSinceRefresh < 0.2f) return;
        mSinceRefresh = 0;
        Refresh();
    }

    /// <summary>The back key on the main window leaves for the merge game, as its button does.</summary>
    public override void OnBack() => SwitchToMerge();

    public void SwitchToMerge() => app?.bridge.TryResolve(RT.RT_BRIDGE_LEAVE_FINDGAME);

    public override void OnClose()
    {
        foreach (var (_, page) in mDockWindows) page.item.ItemRelease();
        mDockWindows.Clear();
    }

    string T(int id, params object[] args) => FindTexts.Get(app, id, args);
}
