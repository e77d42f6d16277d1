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

/// <summary>
/// The shop or rank page when its window cannot be made (no template of that name is registered): the page says it
/// is not there, and keeps the page contract.
/// </summary>
public sealed class NoShopPage : Component, IMainWinItem
{
    public int textId { get; set; }
    public void Initial(MainWindow win) =>
        CodeWindows.Label(Node, "ComingSoon", FindTexts.Get(win.app, ScreenTexts.kComingSoon, FindTexts.Get(win.app, textId)), 44, FindPalette.Accent, new Vector2(0, 100), new Vector2(900, 200));
    public void OnMainWinItemShow() { }
    public void OnMainWinItemHide() { }
    public void ItemRelease() { }
}

/// <summary>
/// The find game's home screen: the player's panel (level and experience, stamina, gold, moons), five pages behind a
/// dock (shop, scene strip, home, activities, rankings), the way back to the merge game, and the checks made when it
/// opens (the day's gifts, the level award after a scene raised the level). Every page is made once when the window
/// opens and stays while it is hidden, so what it shows survives page switches; each is released when the window closes.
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
    public static MainWindow? Instance(GlobalObjects? app) => app?.services.Get<WindowManager>().FindWindow<MainWindow>();

    readonly Dictionary<string, (Node root, IMainWinItem item)> mDockWindows = new(StringComparer.Ordinal);
    readonly Dictionary<string, ButtonEffect> mDockButtons = new(StringComparer.Ordinal);
    public const float kTopBarHeight = 360;
    Node? mMail;
    /// <summary>The main window's music, looped while it is open.</summary>
    public const string BGM = "find_menu";
    /// <summary>The entries shown by page: each entry and the mask of the pages it shows on.</summary>
    public readonly Dictionary<Node, int> IconState = [];

    /// <summary>The player's info panel at the top.</summary>
    public SceneSelectorPlayerInfo? playerInfo { get; private set; }

    /// <summary>Whether the mail entry is in view: on its page, and sized up by the mail check.</summary>
    public bool mailShown => mMail is { ActiveInHierarchy: true } mail && mail.LocalScale.X > 0;

    /// <summary>The mail check: the entry takes its size when the backend holds at least one mail, none otherwise (a failure too).</summary>
    IEnumerator CoCheckHasMail()
    {
        bool has = false;
        yield return MailWindow.CoCheckHasMail(app, found => has = found);
        if (mMail != null) mMail.LocalScale = has ? Vector3.One : new Vector3(0, 0, 1);
    }

    public void OnMailClick()
    {
        if (app.services.Get<WindowManager>().OpenWindow(MailWindow.kName, MailWindow.kGroup, false) is { } mail)
            mail.Closed += () => { if (isOpen) StartCoroutine(CoCheckHasMail()); };
    }

    public string currentPage { get; private set; } = "";
    public int focusSceneId { get; private set; }
    public bool showsUnlock { get; private set; }
    /// <summary>Whether the window opened on the strip's page (else on the events page).</summary>
    public bool startsOnStrip { get; private set; }
    public SelectItem? strip { get; private set; }
    public ActivitySelectPage? activity { get; private set; }
    public HomeWindow? home { get; private set; }
    Node? mBackground, mTopBar, mDock;
    /// <summary>The bar of page buttons along the bottom, over every page.</summary>
    public Node? dock => mDock;

    /// <summary>The window's own background; the home page hides it while the house shows behind the window.</summary>
    public void ShowBackground(bool shown) => mBackground?.SetActive(shown);

    /// <summary>The bars leave the screen while a choice over the house is open, and come back after.</summary>
    /// <summary>The top bar and the dock slide off the screen's edges (from where they rest, rewound), as the home's furniture choice opens.</summary>
    public void MoveOut()
    {
        foreach (var t in BarTweens()) { t.ResetAll(); t.PlayForward(); }
    }

    /// <summary>The bars slide back from where they are.</summary>
    public void MoveIn()
    {
        foreach (var t in BarTweens()) t.PlayReverse();
    }

    public const float kBarSlideSeconds = 0.3f;
    TweenPosition? mTopBgTween, mBottomBgTween;
    IEnumerable<TweenPosition> BarTweens() => new[] { mTopBgTween, mBottomBgTween }.OfType<TweenPosition>();

    /// <summary>Both bars rest in place on the screen's edges.</summary>
    public bool barsShown => BarTweens().All(t => t.value == t.from);
    /// <summary>Both bars have slid wholly off the screen.</summary>
    public bool barsOut => BarTweens().Any() && BarTweens().All(t => t.value == t.to);

    static TweenPosition BarSlide(Node bar, float by)
    {
        var t = bar.AddComponent<TweenPosition>();
        t.from = Vector3.Zero;
        t.to = new Vector3(0, by, 0);
        t.duration = kBarSlideSeconds;
        t.Enabled = false;
        return t;
    }
    public override WindowKind kind => WindowKind.FullScreen;
    /// <summary>The checks of this opening and the entries that follow the player's day.</summary>
    public MainWindowDayChecks? dayChecks { get; private set; }

    /// <summary>The video event window.</summary>
    public void OnYoububeEventClick() => app.services.Get<WindowManager>().OpenWindow(YoutubeEventWindow.kName, YoutubeEventWindow.kGroup, false);

    public override void OnOpen(object?[] parameters)
    {
        focusSceneId = parameters.Length > 0 && parameters[0] is int id ? id : 0;
        showsUnlock = parameters.Length > 1 && parameters[1] is true;
        var data = app.services.Get<FindPlayer>().data;
        // Before any normal scene was entered (−1) the strip starts at its beginning.
        int last = Math.Max(0, data?.lastNormalSceneId ?? 0);
        // Back from a scene of the strip (or from none) the strip shows it; back from any other (an activity scene)
        // the events page shows, the strip resting on the last normal scene.
        startsOnStrip = focusSceneId is 0 or 1 or 100000 or 100001 || focusSceneId == last
            || app.services.Get<SceneManager>().GetSceneInfo(focusSceneId)?.ShowType == SceneInfo.SceneShowType.SST_SHOWINFIRST;
        bool unlockFlag = showsUnlock;
        if (!startsOnStrip) showsUnlock = false;
        if (!startsOnStrip || focusSceneId is 0 or 100000) focusSceneId = last;
        var background = CodeWindows.Fill(Node, "Background", FindPalette.Night);
        FindLook.ScreenBackdrop(background);
        mBackground = background.Node;
        var show = Node.CreateUI("ShowWindow", Node);
        show.RectTransform!.Stretch(0, 200, 0, kTopBarHeight + 20);
        foreach (var (key, text) in kPages)
        {
            var (page, item) = CreatePage(key, text, show);
            mDockWindows[key.ToString()] = (page, item);
            item.Initial(this);
            SetPageShown(page, false);
            item.OnMainWinItemHide();
        }
        BuildPlayerPanel();
        BuildDock();
        dayChecks = MainWindowDayChecks.Attach(this, unlockFlag);
        PopAutoCoinWindow();
        FillIconState();
        OnDockClick((startsOnStrip ? MainButton.Button2 : MainButton.Button4).ToString());
        Refresh();
        app.services.Get<GameFollow>().OnEnterSceneSelector();
        StartCoroutine(CoCheckHasMail());
        CheckGhostGoals();
        WindowMusic.Play(app, BGM);
        if (app.services.Get<FindPlayer>() is { HasLevelUp: true } player)
        {
            player.HasLevelUp = false;
            StartCoroutine(CoDelayShowLevelAward());
        }
    }

    /// <summary>
    /// The avatar shows on the strip's page; the ghosts, the furniture and the mail on the home page (the day's entries
    /// keep their own pages). The way back to the merge game shows on every page.
    /// </summary>
    void FillIconState()
    {
        const int strip = (int)MainButton.Button2, homePage = (int)MainButton.Button3, every = 31;
        // Each entry with what belongs to it: the avatar's frame (the ghosts' and the furniture's bars lie in their buttons).
        foreach (var (name, mask) in new[] { ("PlayerProfileIconButton", strip), ("PlayerFrame", strip), ("GhostIconButton", homePage),
                     ("HomeFurnitureButton", homePage), ("Mail", homePage), ("GoSwitchToMerge", every) })
            if (FindDeep(mTopBar, name) is { } entry) IconState[entry] = mask;
    }

    /// <summary>
    /// The page of a dock key, stretched over the page area: the shop ("NewShopWindow", whichever edition the game
    /// registered) and the rankings from their templates, the strip, the home and the activities as components.
    /// </summary>
    (Node root, IMainWinItem item) CreatePage(MainButton key, int text, Node show)
    {
        if (key is MainButton.Button1 or MainButton.Button5
            && app.services.Get<WindowManager>().CreateUI(key == MainButton.Button1 ? NewShopWindow.kName : RankWindow.kName,
                key == MainButton.Button1 ? NewShopWindow.kGroup : kGroup, show) is { } window and IMainWinItem shopPage)
        {
            window.Node.RectTransform!.Stretch();
            return (window.Node, shopPage);
        }
        var page = Node.CreateUI(key.ToString(), show);
        page.RectTransform!.Stretch();
        switch (key)
        {
            case MainButton.Button2:
                strip = page.AddComponent<SelectItem>();
                strip.Initial(this, focusSceneId, showsUnlock);
                return (page, strip);
            case MainButton.Button3: return (page, home = page.AddComponent<HomeWindow>());
            case MainButton.Button4: return (page, activity = page.AddComponent<ActivitySelectPage>());
            default:
                var none = page.AddComponent<NoShopPage>();
                none.textId = text;
                return (page, none);
        }
    }

    static Node? FindDeep(Node? root, string name)
    {
        if (root == null) return null;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.Name == name) return child;
            if (FindDeep(child, name) is { } deeper) return deeper;
        }
        return null;
    }

    /// <summary>The goals checked whenever the main window opens: moons collected, gold held, modes played.</summary>
    public void CheckGhostGoals()
    {
        var (ghosts, settings, data) = (app.services.Get<GhostManager>(), app.services.Get<GameSetting>(), app.services.Get<FindPlayer>().data);
        if (data == null) return;
        ghosts.CheckGoal(settings.GhostYellowMoon, data.GetPlayerMoonCount(SceneManager.MoonSceneType.MST_Yellow));
        ghosts.CheckGoal(settings.GhostRedMoon, data.GetPlayerMoonCount(SceneManager.MoonSceneType.MST_Red));
        ghosts.CheckGoal(settings.GhostGoldFree, data.gold);
        ghosts.CheckGoal(settings.GhostSurvivalGoal, data.GetScene("survivalmode")?.enter ?? 0);
        ghosts.CheckGoal(settings.GhostTowerGoal, data.GetScene("towermode")?.enter ?? 0);
    }

    /// <summary>The room a button's words leave to each side of its face.</summary>
    public const float kLabelInset = 22;

    /// <summary>A level award is on its way: it opens once the strip has rolled and its delay is over.</summary>
    public bool levelAwardComing { get; private set; }

    /// <summary>The level award comes once the strip has shown the player where the new scene is.</summary>
    IEnumerator CoDelayShowLevelAward()
    {
        levelAwardComing = true;
        yield return null;
        while (strip is { rolling: true }) yield return null;
        yield return new WaitForSeconds(ShowLevelAwardDelay);
        levelAwardComing = false;
        // It comes by itself while the player may be reaching for a card: while it comes up the tap still lands there.
        if (PlayerLevelAwardWindow.Show(app.services.Get<WindowManager>()) is { } award) InputGuard.SeeThrough(award);
    }

    /// <summary>The top bar: the way back to the merge game, the achievements, the settings and the mail, over the player's info panel.</summary>
    void BuildPlayerPanel()
    {
        var bar = mTopBar = EdgeBar("PlayerInfoBar", top: true, kTopBarHeight);
        mTopBgTween = BarSlide(bar, kTopBarHeight);
        float row = kTopBarHeight / 2 - 55;
        // The way back's words are long for its button: drawn smaller, they stay on its face, clear of its rim.
        var back = CodeWindows.ButtonOf(bar, "GoSwitchToMerge", T(ScreenTexts.kBackToMerge), new Vector2(-360, row), new Vector2(300, 80), FindPalette.Moon, SwitchToMerge)
            .Node.GetComponentInChildren<Text>()!;
        back.MinFontSize = 20;
        back.Node.RectTransform!.SetSize(new Vector2(300 - 2 * kLabelInset, 80));
        var awards = AchievementWindow.AddEntry(bar, app).Node.RectTransform!;
        awards.AnchorMin = awards.AnchorMax = awards.Pivot = new Vector2(0.5f, 0.5f);
        awards.AnchoredPosition = new Vector2(-60, row);
        CodeWindows.ButtonOf(bar, "SetupButton", T(SetupTexts.kTitle), new Vector2(170, row), new Vector2(200, 80), FindPalette.Accent,
            () => app.services.Get<WindowManager>().OpenWindow(GameSetupWindow.kName, GameSetupWindow.kGroup, false));
        mMail = CodeWindows.ButtonOf(bar, "Mail", T(ScreenTexts.kMail), new Vector2(440, row), new Vector2(160, 80), FindPalette.Accent, OnMailClick).Node;
        mMail.LocalScale = new Vector3(0, 0, 1);
        playerInfo = SceneSelectorPlayerInfo.Create(bar, app, row - 50 - SceneSelectorPlayerInfo.kHeight / 2);
    }

    /// <summary>A bar across the whole width at the top or the bottom edge.</summary>
    Node EdgeBar(string name, bool top, float height)
    {
        var fill = CodeWindows.Fill(Node, name, FindPalette.HudBar);
        FindLook.Framed(fill);
        var bar = fill.Node;
        float y = top ? 1 : 0;
        bar.RectTransform!.AnchorMin = new Vector2(0, y);
        bar.RectTransform.AnchorMax = new Vector2(1, y);
        bar.RectTransform.Pivot = new Vector2(0.5f, y);
        bar.RectTransform.SizeDelta = new Vector2(0, height);
        bar.RectTransform.AnchoredPosition = Vector2.Zero;
        return bar;
    }

    /// <summary>The dock's side margins together, in layout units before the UI root's scale.</summary>
    public int SidesDis { get; private set; } = kSidesDis;
    public const int kSidesDis = 40;
    public const float kDockHeight = 190;
    /// <summary>The side of a dock button's picture.</summary>
    const float kDockPicture = 64;

    void BuildDock()
    {
        var dock = mDock = EdgeBar("Dock", top: false, kDockHeight);
        FitDock(dock);
        mBottomBgTween = BarSlide(dock, -190);
        for (int i = 0; i < kPages.Length; i++)
        {
            var (key, text) = kPages[i];
            string name = key.ToString();
            var button = CodeWindows.ButtonOf(dock, name, T(text), new Vector2((i - 2) * 205, 0), new Vector2(190, 130), FindPalette.IconPlate, () => OnDockClick(name));
            var label = button.Node.GetComponentInChildren<Text>()!;
            label.FontSize = 28;
            label.Color = FindPalette.Moon;
            // The page's picture over its name.
            var picture = SceneGlobalArt.Picture(button.Node, "Picture", SceneGlobalArt.Get(app, SceneGlobalArt.kDock[i]), new Vector2(kDockPicture, kDockPicture), Color.Clear);
            picture.Node.RectTransform!.AnchoredPosition = new Vector2(0, 22);
            label.Node.RectTransform!.AnchoredPosition = new Vector2(0, -40);
            label.Node.RectTransform.SetSize(new Vector2(180, 40));
            var mark = CodeWindows.Fill(button.Node, "BgMark", FindPalette.Accent, catchInput: false).Node;
            mark.RectTransform!.Stretch(0, 0, 0, 118);
            mark.SetActive(false);
            var effect = button.Node.AddComponent<ButtonEffect>();
            effect.BgMark = mark;
            mDockButtons[name] = effect;
        }
    }

    /// <summary>
    /// The dock spans the UI root's width less its side margins, these scaled by the root's own scale factor (1
    /// without one) and cut to whole units; it keeps its height, centred on the bottom edge. The window covers the UI
    /// root, so the dock stretches across it short of the margins and follows a change of the screen's width.
    /// </summary>
    void FitDock(Node dock)
    {
        float scale = app.UIRoot?.GetComponent<CustomCanvasScaler>()?.scaleFactor ?? 1f;
        SidesDis = (int)(kSidesDis * scale);
        var rect = dock.RectTransform!;
        rect.SizeDelta = new Vector2(-SidesDis, kDockHeight);
    }

    /// <summary>Shows the page of the key; nothing happens when it is shown already.</summary>
    public void OnDockClick(string windowname)
    {
        if (windowname == currentPage || !mDockWindows.TryGetValue(windowname, out var next)) return;
        if (mDockWindows.TryGetValue(currentPage, out var shown))
        {
            SetPageShown(shown.root, false);
            shown.item.OnMainWinItemHide();
            mDockButtons[currentPage].Selected = false;
        }
        currentPage = windowname;
        SetPageShown(next.root, true);
        next.item.OnMainWinItemShow();
        mDockButtons[windowname].Selected = true;
        int mask = (int)Enum.Parse<MainButton>(windowname);
        foreach (var (entry, pages) in IconState) entry.SetActive((pages & mask) != 0);
        dayChecks?.OnPage(windowname);
    }

    /// <summary>
    /// Shows or hides a page through its visibility group: seen, interactive and taking touches, or none of these. A
    /// hidden page stays alive, so what it runs (a count-down, a request) goes on behind the shown one.
    /// </summary>
    static void SetPageShown(Node page, bool shown)
    {
        var group = page.GetComponent<CanvasGroup>() ?? page.AddComponent<CanvasGroup>();
        group.Alpha = shown ? 1 : 0;
        group.Interactable = shown;
        group.BlocksRaycasts = shown;
    }

    /// <summary>The shop page, or none in a game built without its shop.</summary>
    public NewShopWindow? shop => Page(MainButton.Button1) as NewShopWindow;
    /// <summary>The rank page, or none in a game built without its shop.</summary>
    public RankWindow? rank => Page(MainButton.Button5) as RankWindow;

    public Node? GetCurrWindow() => mDockWindows.TryGetValue(currentPage, out var page) ? page.root : null;
    public IMainWinItem? Page(MainButton key) => mDockWindows.TryGetValue(key.ToString(), out var page) ? page.item : null;

    /// <summary>
    /// A step that stores <paramref name="day"/> as the day's stamp under "Key_CheckSameDay" two frames after it starts
    /// (every write of the store is flushed to disk). The opening's checks store today's stamp at once, with the gift.
    /// </summary>
    public IEnumerator SaveData(string day)
    {
        yield return null;
        yield return null;
        app.Persistent?.SetString(GlobalEventName.Key_CheckPerDaySign, day);
    }

    /// <summary>The auto-coin clock starts with the player's first visit: stamped now when none is stored. Opens nothing.</summary>
    public void PopAutoCoinWindow()
    {
        if (app.services.Get<Myself>().Profile is not { getAutoCoinTime: < 1 } profile) return;
        profile.getAutoCoinTime = DateTimeUtil.GetTimeStamp();
        profile.DirtyData();
    }

    /// <summary>The social links window (the game's pages on the web).</summary>
    public void OnFacebookClick() => app.services.Get<WindowManager>().OpenWindow(FacebookShareWindow.kName, HomeWindows.kGroup, false);

    public void OnTestClick() { }
    public void OnAutoCoinBtnClick() { }

    /// <summary>The player's panel shows the record as it is now.</summary>
    public void Refresh() => playerInfo?.Refresh();

    public override void OnAppearance() => Refresh();

    /// <summary>The back key leads back to the merge game, as the entry "Back to Solvane Merge" does.</summary>
    public override void OnBack() => SwitchToMerge();

    public void SwitchToMerge() => app.bridge.TryResolve(RT.RT_BRIDGE_LEAVE_FINDGAME);

    public override void OnClose()
    {
        WindowMusic.Stop(app, BGM);
        foreach (var (_, page) in mDockWindows) page.item.ItemRelease();
        mDockWindows.Clear();
    }

    string T(int id, params object[] args) => FindTexts.Get(app, id, args);
}
