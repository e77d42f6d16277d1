using System.Collections;
using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>Whether a scene may be played now, and what holds it back.</summary>
public static class SceneLock
{
    public enum SceneLockType { Error = 0, Unlock = 1, MoonLock = 2, PreSceneLock = 4, CircleLock = 8, AdLock = 9 }

    /// <summary>
    /// The lock of a scene: the played kinds open once the scene before it has a moon (or it was opened by gold or an
    /// ad, or has no scene before it); an ad-locked row waits for its ad; the master scenes stay closed while master
    /// mode is, then open once the scene before has the master points of the settings' level; every other kind is open.
    /// </summary>
    public static SceneLockType SceneIsLock(GlobalObjects? app, SceneInfo? info)
    {
        if (info == null) { FindGameLog.Log.Error("not found SceneInfo: (none)"); return SceneLockType.Error; }
        var data = app?.services.Get<FindPlayer>().data;
        if (app?.services.Get<Myself>().Profile?.unlockAll == true
            || info.Type is SceneInfo.SceneType.Setup or SceneInfo.SceneType.EndSeparator) return SceneLockType.Unlock;
        var kind = SceneManager.GetSceneType(info);
        if (kind is SceneInfo.ProtoType.PT_Activity or SceneInfo.ProtoType.PT_MonthSupply or SceneInfo.ProtoType.PT_ClampingTower
            or SceneInfo.ProtoType.PT_PlayerMaker or SceneInfo.ProtoType.PT_Merge) return SceneLockType.Unlock;
        if (kind is SceneInfo.ProtoType.PT_Normal or SceneInfo.ProtoType.PT_Speaial or SceneInfo.ProtoType.PT_SpecialEndless or SceneInfo.ProtoType.PT_Text)
        {
            var record = data?.GetScene(info.SceneName);
            if (record is { unlockByGold: true } || info.UnlockScene < 0) return SceneLockType.Unlock;
            var before = app?.services.Get<SceneManager>().GetSceneInfo(info.UnlockScene);
            if (before == null || (data?.GetScene(before.SceneName)?.GetMoonLevel() ?? 0) == 0) return SceneLockType.PreSceneLock;
            return info.ExtraCondition == SceneInfo.SceneExtraCondition.SEC_ADLOCK ? SceneLockType.AdLock : SceneLockType.Unlock;
        }
        if (!MasterMode.OpenMaster(app)) return SceneLockType.CircleLock;
        if (info.UnlockScene != -1 && app?.services.Get<SceneManager>().GetSceneInfo(info.UnlockScene) is { } previous
            && data?.GetScene(previous.SceneName) is { } previousRecord
            && previousRecord.masterPoint < MasterMode.PointOfLevel(app, app.services.Get<GameSetting>().UnlockByPreMasterLevel))
            return SceneLockType.PreSceneLock;
        return SceneLockType.Unlock;
    }

    /// <summary>What a locked card says opens it: the scene before it, or the master mode's needs; none when it is open.</summary>
    public static string? LockText(GlobalObjects app, SceneInfo info, SceneLockType state)
    {
        if (!IsLocked(state)) return null;
        if (state == SceneLockType.CircleLock && app.services.Get<GameSetting>() is { } settings)
            return FindTexts.Get(app, kMasterModeNeeds, settings.SecondModeMoon, settings.SecondModeAchievement);
        if (state == SceneLockType.PreSceneLock && info.UnlockScene != -1 && app.services.Get<SceneManager>().GetSceneInfo(info.UnlockScene) is { } before)
            return info.IsMaster() ? FindTexts.Get(app, kMasterBefore, app.services.Get<GameSetting>().UnlockByPreMasterLevel)
                : FindTexts.Get(app, FindTexts.kLocked, before.SceneNameText);
        return null;
    }

    public const int kMasterModeNeeds = 2775, kMasterBefore = 1101;

    /// <summary>The lock of a scene by its save name; an unknown name is an error.</summary>
    public static SceneLockType SceneIsLock(GlobalObjects? app, string sceneName)
    {
        if (app?.services.Get<SceneManager>().GetSceneInfo(sceneName) is { } info) return SceneIsLock(app, info);
        FindGameLog.Log.Error("not found SceneInfo: " + sceneName);
        return SceneLockType.Error;
    }

    public static bool IsLocked(SceneLockType state) => state is not (SceneLockType.Unlock or SceneLockType.AdLock);
}

/// <summary>
/// The scene strip: one card per scene, always one at the centre, its details on the info panel above. A tap on the
/// centred card opens its entry window; a tap on another card scrolls it to the centre first (a drag begun meanwhile
/// cancels the open). After a first completion unlocked a scene, the strip opens on the first scene, waits, rolls to
/// the new scene and lights it up; taps wait until then. The main window's page and the scene selector window are its
/// two forms: they differ in the scenes listed, the entry windows and what the centred scene shows behind the strip.
/// </summary>
public abstract class SceneStrip : Component
{
    public const float SelectItemTime = 1f, AutoSelectItemTime = 2f, kUnlockPause = 1f, kUnlockLight = 0.5f, kFade = 0.15f;
    public const string kSceneWindow = "SceneWindow";
    /// <summary>The strip's glide to a card after a release or a wheel step.</summary>
    public const float kCaptureSeconds = 0.25f;
    static readonly Vector2 kCardSize = new(820, 260);
    const float kCardGap = 40f;
    /// <summary>The space between the scene's header and the top of the strip's clip.</summary>
    const float kHeaderGap = 16f;
    /// <summary>The side of a card's picture, and where its texts sit (their centre and width, right of the picture).</summary>
    public const float kIconSide = 220, kTextX = 130, kTextWidth = 520;

    readonly Dictionary<int, SceneSelectorItem> mSceneSelectorItemMap = [];
    readonly List<SceneInfo> mScenes = [];
    WindowBase? mWindowBase;
    GridChildOnCenter? mGrid;
    ScrollViewBase? mScroll;
    RectTransform? mContent;
    Node? mBlocker;
    /// <summary>Centre changes are not the player's while the strip is placed by code (its start, a turn of the screen); each placing holds one count.</summary>
    int mIgnoreOnCenter;
    bool ignoreOnCenter => mIgnoreOnCenter > 0;
    bool mUseDelayTime;
    int mTargetItem;
    bool mUnlock;

    public int mCurrentItemId { get; private set; } = -1;
    public int mClickItemId { get; private set; } = -1;
    /// <summary>The unlock roll runs: taps are held back until the new scene is lit.</summary>
    public bool rolling { get; private set; }
    /// <summary>The scene's details beside the strip.</summary>
    public SceneSelectorSceneInfo? SceneSelectorInfo { get; private set; }
    /// <summary>The scene shown on the info panel now.</summary>
    public int panelSceneId => SceneSelectorInfo?.sceneId ?? -1;
    public IReadOnlyList<SceneInfo> scenes => mScenes;
    public GridChildOnCenter? grid => mGrid;
    public ScrollViewBase? scroll => mScroll;
    /// <summary>The cards, top to bottom.</summary>
    public Node? content => mContent?.Node;
    /// <summary>Index of the card at the strip's centre (-1 before the first layout).</summary>
    public int centered => mGrid?.CurrentChild ?? -1;
    /// <summary>The card of a scene, none when the strip lists no such scene.</summary>
    public SceneSelectorItem? ItemOf(int sceneId) => mSceneSelectorItemMap.GetValueOrDefault(sceneId);

    /// <summary>The find game of the window the strip was built for (<see cref="Build"/>); throws before it is.</summary>
    protected GlobalObjects app => (mWindowBase ?? throw new InvalidOperationException("the scene strip is used before a window built it")).app;
    protected WindowBase? owner => mWindowBase;

    /// <summary>The scenes the strip lists, in the order shown.</summary>
    protected abstract IEnumerable<SceneInfo> Listed(SceneManager catalogue);
    /// <summary>Whether the completed gift scene's one-time notice may open from this form.</summary>
    protected virtual bool PopsGiftNotice => true;
    /// <summary>The space kept free under the strip for the form's own buttons.</summary>
    protected virtual float BottomInset => 0;
    /// <summary>A scene was put at the centre by the strip itself (at the start): show it at once.</summary>
    protected virtual void OnFocusSet(SceneInfo focus) { }
    /// <summary>A scene reached the centre under the player's hand or the roll; the previous centred one is given.</summary>
    protected virtual void OnCentred(SceneSelectorItem item, int previousSceneId) { }
    /// <summary>The entry window of a scene none of the shared tests routes (the form's own routing).</summary>
    protected abstract WindowBase? OpenSceneEntry(WindowManager windows, SceneInfo info, Action back);

    /// <summary>Builds the strip for <paramref name="window"/>, to open on the focus scene (rolling to it when it was just unlocked).</summary>
    protected void Build(WindowBase window, int focusSceneId, bool unlock)
    {
        mWindowBase = window;
        mTargetItem = focusSceneId;
        mUnlock = unlock;
        SceneSelectorInfo = SceneSelectorSceneInfo.Create(Node, app);
        var view = CodeWindows.Fill(Node, "Scroll", Color.Clear).Node;
        // The cards show only below the scene's header: none is drawn over its name, progress or lock.
        view.RectTransform!.Stretch(0, BottomInset, 0, SceneSelectorSceneInfo.kBottom + kHeaderGap);
        view.AddComponent<RectMask>();
        mContent = Node.CreateUI("Content", view).RectTransform!;
        var layout = mContent.Node.AddComponent<GridLayoutGroup>();
        layout.CellSize = kCardSize;
        layout.Spacing = new Vector2(kCardGap, kCardGap);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 1;
        var catalogue = app.services.Get<SceneManager>();
        foreach (var info in catalogue == null ? [] : Listed(catalogue))
        {
            mScenes.Add(info);
            mSceneSelectorItemMap[info.SceneId] = Card(mContent.Node, info);
        }
        // The strip fades back while a scene's entry window is over it, and comes forward when that window closes.
        ScrollTweenAlpha = BehindFade(view);
        mScroll = view.AddComponent<ScrollViewBase>();
        mScroll.content = mContent;
        mScroll.horizontal = false;
        mScroll.movementType = ScrollViewBase.MovementType.Unrestricted;
        mGrid = view.AddComponent<GridChildOnCenter>();
        mGrid.ScrollView = mScroll;
        mGrid.Grid = layout;
        mGrid.Capture = true;
        mGrid.CaptureTime = kCaptureSeconds;
        mGrid.OrientationSource = () => mLayoutOrientation;
        FitContent(PaddingOrientation);
        mGrid.EnterCenter += child => OnEnterCenter(child.SiblingIndex);
        mGrid.OnCenter += child => OnCenterEnd(child.SiblingIndex);
        DynamicEventGameObject.Get(view).InitializePotentialDrag += _ => mClickItemId = -1;
        // The strip opens whole: without the roll, the focus card stands at the centre with its details on the panel
        // from the first frame drawn (the start step places them again once the layout has run).
        if (!unlock && mScenes.Count > 0) Focus(mScenes[Math.Max(0, IndexOf(focusSceneId))], jump: true);
        // The page is hidden and shown as the dock switches: its steps run on the window, which lives as long as it.
        window.StartCoroutine(CoStart());
        window.StartCoroutine(SceneSelectorInfo.CoPanel());
    }

    public const float kStripBehindAlpha = 0.35f, kStripFadeSeconds = 0.25f;

    /// <summary>The fade of a list of scenes behind an entry window, on <paramref name="node"/> and all under it; still until played.</summary>
    public static TweenAlpha BehindFade(Node node)
    {
        node.AddComponent<CanvasGroup>();
        var fade = node.AddComponent<TweenAlpha>();
        fade.from = 1;
        fade.to = kStripBehindAlpha;
        fade.duration = kStripFadeSeconds;
        fade.ignoreTimeScale = true;
        fade.Enabled = false;
        return fade;
    }
    /// <summary>The strip's fade behind an entry window.</summary>
    public TweenAlpha? ScrollTweenAlpha { get; private set; }

    /// <summary>Recolours every card by its lock state now (after every scene was opened, or the player's data was reset).</summary>
    public void RefreshSceneState()
    {
        foreach (var item in mSceneSelectorItemMap.Values) item.RefreshLock();
    }

    /// <summary>Takes away the roll's input blocker, should the strip go while it rolls.</summary>
    protected void ReleaseStrip() => mBlocker?.Destroy();

    SceneSelectorItem Card(Node parent, SceneInfo info)
    {
        var state = SceneLock.SceneIsLock(app, info);
        var record = app.services.Get<FindPlayer>().data.GetScene(info.SceneName);
        var plate = CodeWindows.Fill(parent, "Scene_" + info.SceneId, SceneLock.IsLocked(state) ? FindPalette.Locked : FindPalette.Panel);
        FindLook.Framed(plate);
        var card = plate.Node;
        card.RectTransform!.AnchorMin = card.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        card.RectTransform.SetSize(kCardSize);
        // The scene's picture on the left, its name, state and moons beside it.
        var icon = SceneCard.PlaceIcon(card, kCardSize, kIconSide);
        FindLook.TitleRibbon(CodeWindows.Label(card, "Name", info.SceneNameText, 46, FindPalette.Moon, new Vector2(kTextX, 62), new Vector2(kTextWidth, 72)));
        bool end = info.Type == SceneInfo.SceneType.EndSeparator;
        var status = end ? FindTexts.Get(app, EndWindow.kStatusText) : SceneLock.LockText(app, info, state)
            ?? FindTexts.BetweenPlaysOf(app, info, record);
        CodeWindows.Label(card, "Status", status, 32, FindPalette.Accent, new Vector2(kTextX, 0), new Vector2(kTextWidth, 52));
        if (!end) SceneWindowMoons.Row(card, app, info, record, new Vector2(kTextX, -72), 48);
        int id = info.SceneId;
        card.AddComponent<Button>().Clicked += () => OnItemClick(id);
        var item = card.AddComponent<SceneSelectorItem>();
        item.IconImage = icon;
        item.Initial(app, info, mWindowBase?.mGroupName ?? "");
        return item;
    }

    /// <summary>Posts a scene to the info panel; a later one replaces one not yet shown.</summary>
    public void ShowSceneInfo(SceneInfo info, bool playUnlock) => SceneSelectorInfo?.ShowSceneInfo(info, playUnlock);

    /// <summary>Fills the info panel at once.</summary>
    public void SetSceneInfo(SceneInfo info, bool unlock) => SceneSelectorInfo?.SetSceneInfo(info, unlock);

    ScreenOrientation mLayoutOrientation = ScreenOrientation.Portrait;

    /// <summary>The orientation the strip's margins are first set for: the window's shape.</summary>
    protected virtual ScreenOrientation PaddingOrientation => DeviceOrientation.FromWindow(Engine.Screen);

    /// <summary>Sizes the strip for its cards and the margins (for the orientation given) that let the first and the last reach the centre.</summary>
    void FitContent(ScreenOrientation ori)
    {
        if (mGrid?.Grid is not { } layout || mContent == null) return;
        mLayoutOrientation = ori;
        mGrid.SetupPadding();
        float m = layout.Padding.Left;
        int n = mScenes.Count;
        float along(float cell, float gap) => n * cell + Math.Max(0, n - 1) * gap;
        bool vertical = layout.Constraint == GridConstraint.FixedColumnCount;
        mContent.AnchorMin = mContent.AnchorMax = mContent.Pivot = new Vector2(0.5f, 0.5f);
        mContent.SizeDelta = vertical
            ? new Vector2(2 * m + layout.CellSize.X, 2 * m + along(layout.CellSize.Y, layout.Spacing.Y))
            : new Vector2(2 * m + along(layout.CellSize.X, layout.Spacing.X), 2 * m + layout.CellSize.Y);
    }

    /// <summary>Whether the strip runs top to bottom now (a portrait layout), else left to right.</summary>
    public bool vertical => mGrid?.Grid?.Constraint != GridConstraint.FixedRowCount;

    /// <summary>
    /// Lays the strip out for the screen's orientation: upright portrait runs it top to bottom with one column, any
    /// other orientation left to right with one row. The cards move with it, and the scene at the centre stays there.
    /// </summary>
    public void OnDeviceOrientation(ScreenOrientation ori)
    {
        if (mGrid?.Grid is not { } layout || mScroll == null || mContent == null) return;
        bool portrait = ori == ScreenOrientation.Portrait;
        // A turn between the two landscapes keeps the strip's direction: only a change of direction moves the cards.
        bool turns = portrait != vertical;
        mScroll.vertical = portrait;
        mScroll.horizontal = !portrait;
        layout.Constraint = portrait ? GridConstraint.FixedColumnCount : GridConstraint.FixedRowCount;
        layout.ConstraintCount = 1;
        FitContent(ori);
        if (turns) (mWindowBase ?? (Component)this).StartCoroutine(CoTurn(portrait));
    }

    IEnumerator CoTurn(bool portrait)
    {
        mIgnoreOnCenter++;
        yield return null;
        if (mContent != null && mGrid != null)
        {
            var p = mContent.AnchoredPosition;
            mContent.AnchoredPosition = portrait ? new Vector2(p.Y, -p.X) : new Vector2(-p.Y, p.X);
            // The cards are longer than they are tall: the turned offset lands near, not on, the centred card.
            if (IndexOf(mCurrentItemId) is var index and >= 0) mGrid.SetChildToCenter(index);
        }
        yield return null;
        mIgnoreOnCenter--;
    }

    int IndexOf(int sceneId) => mScenes.FindIndex(s => s.SceneId == sceneId);

    IEnumerator CoStart()
    {
        if (mGrid == null || mScenes.Count == 0) yield break;
        int target = IndexOf(mTargetItem);
        if (target < 0) target = 0;
        var focus = mScenes[target];
        mIgnoreOnCenter++;
        if (mUnlock)
        {
            rolling = true;
            var top = app.services.Get<WindowManager>().topStack.root;
            if (top != null) mBlocker = UIUtility.BlockInput(top);
            ItemOf(focus.SceneId)?.RefreshLock(true);
        }
        yield return null;
        yield return null;
        if (!mUnlock)
        {
            mGrid.SetChildToCenter(target);
            yield return null;
            mIgnoreOnCenter--;
            Focus(focus, jump: false);
            yield break;
        }
        mGrid.SetChildToCenter(0);
        SetSceneInfo(mScenes[0], false);
        OnFocusSet(mScenes[0]);
        mCurrentItemId = mScenes[0].SceneId;
        mIgnoreOnCenter--;
        // The roll is for the player to see: it starts once the loading curtain has lifted.
        while (app.services.Get<LoadingManager>() is { isSwitching: true }) yield return null;
        yield return new WaitForSecondsRealtime(AutoSelectItemTime);
        mUseDelayTime = true;
        mGrid.SetChildToCenter(target, SelectItemTime);
        yield return new WaitForSecondsRealtime(SelectItemTime);
        while (mGrid.gliding) yield return null;
        yield return new WaitForSecondsRealtime(kUnlockPause);
        // The new scene lights up, and the strip takes taps again as it starts to.
        ItemOf(focus.SceneId)?.PlayUnlock();
        mBlocker?.Destroy();
        mBlocker = null;
        mUseDelayTime = false;
        rolling = false;
        mCurrentItemId = focus.SceneId;
        ShowSceneInfo(focus, true);
    }

    /// <summary>The focus scene shown without the roll: centred (with <paramref name="jump"/>), on the panel and behind the strip.</summary>
    void Focus(SceneInfo focus, bool jump)
    {
        if (jump) mGrid?.SetChildToCenter(IndexOf(focus.SceneId));
        SetSceneInfo(focus, false);
        OnFocusSet(focus);
        mCurrentItemId = focus.SceneId;
    }

    void OnEnterCenter(int index)
    {
        if (index < 0 || index >= mScenes.Count) return;
        if (PopsGiftNotice) PopUpUnLockWindow(mScenes[index]);
        if (ignoreOnCenter) return;
        if (ItemOf(mScenes[index].SceneId) is { } item) OnCentred(item, mCurrentItemId);
        mCurrentItemId = mScenes[index].SceneId;
        ShowSceneInfo(mScenes[index], mUseDelayTime);
        app.services.Get<FindPlayer>().sounds.Play("ui_roll", false);
    }

    /// <summary>The gift scene's save name: once it is completed, its card at the centre tells once that the next levels are open.</summary>
    public const string kGiftScene = "gift";

    void PopUpUnLockWindow(SceneInfo info)
    {
        if (info.SceneName != kGiftScene || app.Persistent is not { } prefs) return;
        if (app.services.Get<FindPlayer>().data.GetScene(kGiftScene) is not { success: > 0 }) return;
        if (prefs.LoadDataInt(GlobalEventName.Key_IsPopUpUnLockWindow) != 0) return;
        app.services.Get<WindowManager>().OpenWindow(UnLockNextLevelWindow.kName, UnLockNextLevelWindow.kGroup, false);
        prefs.SaveData(GlobalEventName.Key_IsPopUpUnLockWindow, 1);
    }

    void OnCenterEnd(int index)
    {
        if (mClickItemId != -1) ShowSceneWindow(mClickItemId);
    }

    /// <summary>A tap on a card: the centred one opens, another scrolls to the centre and opens when it gets there.</summary>
    public void OnItemClick(int sceneId)
    {
        if (rolling || mGrid == null) return;
        if (sceneId == mCurrentItemId && !mGrid.gliding)
        {
            ShowSceneWindow(sceneId);
            return;
        }
        mClickItemId = sceneId;
        mGrid.SetChildToCenter(IndexOf(sceneId), SelectItemTime);
    }

    /// <summary>Opens the scene's entry window: the scene window for the scenes played here.</summary>
    public WindowBase? ShowSceneWindow(int sceneId)
    {
        mClickItemId = -1;
        var windows = app.services.Get<WindowManager>();
        if (app.services.Get<SceneManager>().GetSceneInfo(sceneId) is not { } info) return null;
        var back = FadeBehind(ScrollTweenAlpha);
        return TryOpenGate(app, windows, info, back, out var gate) ? gate : OpenSceneEntry(windows, info, back);
    }

    /// <summary>
    /// Fades a list back behind an entry window (its alpha tween rewound and played forward). The answer is the
    /// window's back action: it runs <paramref name="first"/>, then rewinds the tween and plays it in reverse.
    /// </summary>
    public static Action FadeBehind(TweenAlpha? tween, Action? first = null)
    {
        if (tween != null)
        {
            tween.Play(true);
            tween.ResetToBeginning();
            tween.PlayForward();
        }
        return () =>
        {
            first?.Invoke();
            if (tween == null || !Component.IsAlive(tween)) return;
            tween.Play(false);
            tween.ResetToBeginning();
            tween.PlayReverse();
        };
    }

    /// <summary>
    /// The entry windows every form routes alike: the end card's, the setup card's and the master gate's (a master
    /// scene while master mode is closed). False for any other scene, which the form routes itself.
    /// </summary>
    protected static bool TryOpenGate(GlobalObjects app, WindowManager windows, SceneInfo info, Action back, out WindowBase? window)
    {
        bool masterGate = info.Type == SceneInfo.SceneType.MasterSeparator || (info.IsMaster() && !MasterMode.OpenMaster(app));
        window = info.Type == SceneInfo.SceneType.EndSeparator ? windows.OpenWindow(EndWindow.kName, EndWindow.kGroup, false, back)
            : info.Type == SceneInfo.SceneType.Setup ? windows.OpenWindow(GameSetupWindow.kName, kGroup, false, back)
            : masterGate ? windows.OpenWindow(MasterTipWindow.kName, MasterTipWindow.kGroup, false, info.SceneId, back)
            : null;
        return masterGate || info.Type is SceneInfo.SceneType.EndSeparator or SceneInfo.SceneType.Setup;
    }

    /// <summary>The group of the strip's layouts and of the scene window it opens.</summary>
    public const string kGroup = "sceneselector";
}

/// <summary>
/// The strip's info panel: the centred scene's name, its lock, its progress, the master mark and, for the gate to
/// master mode or a master scene, what opens it or its points. A posted scene waits in a one-place mailbox (a later
/// one replaces it) until the panel has faded the old details out.
/// </summary>
public sealed class SceneSelectorSceneInfo : Component
{
    GlobalObjects? mApp;
    SceneInfo? mNextSceneInfo;
    bool mNextPlayUnlock;
    Node? mPanel;
    Text? mTitle, mProgress;
    Image? mProgressBar;
    Node? mLockImage, mPlayUnlockImage, mCircle2Image, mSeparator;
    Text? mSeparatorMoonCountText, mSeparatorAchievementText;
    SceneWindowMasterIconCollection? mMasterIcons;
    /// <summary>Every text of the panel, which its fades set.</summary>
    readonly List<Text> mPanelTexts = [];

    GlobalObjects? app => mApp;
    /// <summary>The scene shown now (-1 before the first).</summary>
    public int sceneId { get; private set; } = -1;

    /// <summary>Whether the strip counts the scene as locked: anything but open or waiting for its ad.</summary>
    public bool SceneIsLock(SceneInfo info) => SceneLock.IsLocked(SceneLock.SceneIsLock(mApp, info));

    /// <summary>The panel's distance from its page's top and its height; <see cref="kBottom"/> is where it ends.</summary>
    public const float kTop = 110, kHeight = 300, kBottom = kTop + kHeight, kWidth = 940;
    /// <summary>The width of the ribbon under the panel's title, which names whichever scene is chosen.</summary>
    const float kTitleRibbon = 680;

    /// <summary>Builds the panel at the top of <paramref name="parent"/>, empty until a scene is given.</summary>
    public static SceneSelectorSceneInfo Create(Node parent, GlobalObjects? app)
    {
        var panel = CodeWindows.Fill(parent, "SceneSelectorInfo", FindPalette.HudBar, catchInput: false);
        FindLook.Framed(panel);
        var node = panel.Node;
        var info = node.AddComponent<SceneSelectorSceneInfo>();
        info.mApp = app;
        info.Build();
        return info;
    }

    void Build()
    {
        mPanel = Node;
        var rt = mPanel.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SetSize(new Vector2(kWidth, kHeight));
        // Below the row of the main window's buttons (settings, achievements, ghosts) under the player's panel.
        rt.AnchoredPosition = new Vector2(0, -kTop);
        mTitle = CodeWindows.Label(mPanel, "TitleName", "", 56, FindPalette.Moon, new Vector2(0, 80), new Vector2(880, 80));
        FindLook.TitleRibbon(mTitle, kTitleRibbon);
        mProgress = CodeWindows.Label(mPanel, "Progress", "", 34, FindPalette.Accent, new Vector2(0, 0), new Vector2(880, 56));
        mProgressBar = ScreenWidgets.Bar(mPanel, "ProgressBar", 0, new Vector2(0, -60), new Vector2(700, 22));
        mLockImage = CodeWindows.Label(mPanel, "LockImage", FindTexts.Get(app, ScreenTexts.kLockedLevel), 32, FindPalette.MoonDim, new Vector2(0, -110), new Vector2(600, 50)).Node;
        // The new scene's tag beside the title's ribbon, inside the panel's frame.
        float tagX = (kTitleRibbon / 2 + kWidth / 2 - FindPieces.Frame.Border) / 2;
        mPlayUnlockImage = CodeWindows.Label(mPanel, "PlayUnlockImage", FindTexts.Get(app, FindTexts.kNewScene), 28, FindPalette.Gold, new Vector2(tagX, 72),
            new Vector2(kWidth / 2 - FindPieces.Frame.Border - kTitleRibbon / 2 - 4, 44)).Node;
        mLockImage.SetActive(false);
        mPlayUnlockImage.SetActive(false);
        // The master mark beside the name; the gate to master mode in place of the progress; a master scene's points.
        mCircle2Image = SceneGlobalArt.Picture(mPanel, "Circle2Image", SceneGlobalArt.Get(app, SceneGlobalArt.kRare), new Vector2(64, 64), FindPalette.Gold).Node;
        mCircle2Image.RectTransform!.AnchoredPosition = new Vector2(-400, 80);
        mSeparator = Node.CreateUI("Separator", mPanel);
        mSeparator.RectTransform!.SetSize(new Vector2(880, 120));
        mSeparator.RectTransform.AnchoredPosition = new Vector2(0, -30);
        mSeparatorMoonCountText = CodeWindows.Label(mSeparator, "SeparatorMoonCountText", "", 32, FindPalette.Accent, new Vector2(0, 30), new Vector2(860, 50));
        mSeparatorAchievementText = CodeWindows.Label(mSeparator, "SeparatorAchievementText", "", 32, FindPalette.Accent, new Vector2(0, -25), new Vector2(860, 50));
        mMasterIcons = SceneWindowMasterIconCollection.Create(mPanel, MasterMode.Thresholds(app), new Vector2(330, -110), 44);
        mCircle2Image.SetActive(false);
        mSeparator.SetActive(false);
        mMasterIcons.Node.SetActive(false);
        // The panel's texts are all made here: its fades reach them without walking the panel each frame.
        mPanel.GetComponentsInChildren(mPanelTexts, includeInactive: true);
    }

    /// <summary>Posts a scene to the info panel; a later one replaces one not yet shown.</summary>
    public void ShowSceneInfo(SceneInfo info, bool playUnlock)
    {
        mNextSceneInfo = info;
        mNextPlayUnlock = playUnlock;
    }

    /// <summary>Fills the info panel at once.</summary>
    public void SetSceneInfo(SceneInfo info, bool unlock)
    {
        sceneId = info.SceneId;
        var catalogue = app?.services.Get<SceneManager>();
        bool locked = SceneIsLock(info);
        if (mTitle != null) mTitle.Value = info.SceneNameText;
        mLockImage?.SetActive(locked);
        mPlayUnlockImage?.SetActive(unlock);
        mCircle2Image?.SetActive(info.HasMasterTag());
        // The gate to master mode shows what opens it, in place of the progress.
        bool gate = info.Type == SceneInfo.SceneType.MasterSeparator || (info.IsMaster() && !MasterMode.OpenMaster(app));
        mSeparator?.SetActive(gate);
        if (gate && app?.services.Get<GameSetting>() is { } settings)
        {
            mSeparatorMoonCountText!.Value = FindTexts.Get(app, ScreenTexts.kSeparatorMoons, settings.SecondModeMoon);
            mSeparatorAchievementText!.Value = FindTexts.Get(app, ScreenTexts.kSeparatorPoints, settings.SecondModeAchievement);
        }
        bool points = !gate && info.IsMaster();
        mMasterIcons?.Node.SetActive(points);
        if (points && mMasterIcons != null) mMasterIcons.Point = app?.services.Get<FindPlayer>().data.GetOrNewScene(info.SceneName)?.masterPoint ?? 0;
        var kind = SceneManager.GetSceneType(info);
        bool hasProgress = !gate && kind is SceneInfo.ProtoType.PT_Normal or SceneInfo.ProtoType.PT_Speaial or SceneInfo.ProtoType.PT_SpecialEndless or SceneInfo.ProtoType.PT_Text;
        // A record paid more moons than the scene shows (an older table, a repeat award) still reads at most 100%.
        int p = hasProgress ? Math.Clamp(catalogue?.GetTotalSceneMoonProgress(info) ?? 0, 0, 100) : 0;
        mProgressBar?.Node.Parent?.SetActive(hasProgress);
        if (mProgressBar != null) mProgressBar.Node.RectTransform!.AnchorMax = new Vector2(p / 100f, 1);
        // A play mode has no moons to progress by: its line says its best, as its card and its entry window do.
        if (mProgress != null) mProgress.Value = hasProgress ? FindTexts.Get(app, ScreenTexts.kProgress, " " + p + "%") : gate ? "" : FindTexts.ModeBestOf(app, info) ?? "";
    }

    /// <summary>The panel's loop: each scene posted fades the old details out and its own in (the strip's owner runs it, so a hidden page keeps it).</summary>
    public IEnumerator CoPanel()
    {
        while (true)
        {
            if (mNextSceneInfo is not { } info)
            {
                yield return null;
                continue;
            }
            bool unlock = mNextPlayUnlock;
            mNextSceneInfo = null;
            yield return CoFadePanel(1, 0);
            SetSceneInfo(info, unlock);
            yield return CoFadePanel(0, 1);
        }
    }

    IEnumerator CoFadePanel(float from, float to)
    {
        for (float t = 0; t < SceneStrip.kFade; t += Time.UnscaledDeltaTime)
        {
            SetPanelAlpha(from + (to - from) * (t / SceneStrip.kFade));
            yield return null;
        }
        SetPanelAlpha(to);
    }

    void SetPanelAlpha(float a)
    {
        foreach (var text in mPanelTexts) text.Alpha = a;
    }
}

/// <summary>
/// What a scene's card shows of its scene: the scene and the group its picture comes from, and the picture at the
/// card's left (named by the scene row's icon, hidden when the device lacks it), dimmed while the scene is held back
/// and lit up to its own colours when it opens.
/// </summary>
public abstract class SceneCard : Component
{
    protected GlobalObjects? mApp;

    public SceneInfo? SceneInfo { get; private set; }
    public string GroupName { get; private set; } = "";
    /// <summary>The scene's picture on the card.</summary>
    public Image? IconImage { get; set; }
    /// <summary>The picture's light-up from the dimmed shade to its own colours.</summary>
    public TweenColor? IconImageTC { get; private set; }

    /// <summary>The card's picture, an empty plate of <paramref name="side"/> at the left of a card of <paramref name="cardSize"/>.</summary>
    public static Image PlaceIcon(Node card, Vector2 cardSize, float side)
    {
        var icon = SceneGlobalArt.Picture(card, "IconImage", null, new Vector2(side, side), FindPalette.IconPlate);
        icon.Node.RectTransform!.AnchoredPosition = new Vector2(-cardSize.X / 2 + 20 + side / 2, 0);
        return icon;
    }

    /// <summary>Gives the card its scene and shows the scene's picture from <paramref name="groupName"/>, ready to light up.</summary>
    protected void ShowScene(GlobalObjects app, SceneInfo info, string groupName)
    {
        mApp = app;
        SceneInfo = info;
        GroupName = groupName;
        if (IconImage == null) return;
        IconImage.Sprite = LoadIcon(app, info, groupName);
        // No picture on this device: no plain plate in its place.
        IconImage.Node.SetActive(IconImage.Sprite != null);
        IconImageTC = IconImage.Node.GetComponent<TweenColor>() ?? IconImage.Node.AddComponent<TweenColor>();
        IconImageTC.from = FindPalette.WeekClosed;
        IconImageTC.to = FindPalette.Earned;
        IconImageTC.duration = SceneStrip.kUnlockLight;
        IconImageTC.ignoreTimeScale = true;
        IconImageTC.Enabled = false;
    }

    /// <summary>The picture the scene row names, from <paramref name="groupName"/> (opened when it is on the device); none when either is missing.</summary>
    public static Sprite? LoadIcon(GlobalObjects? app, SceneInfo info, string groupName)
    {
        if (info.Icon.Length == 0 || app?.services.Get<ResourceManager>() is not { } res) return null;
        if (!res.AsssetBundleLoaded(groupName) && res.HasAssetBundle(groupName)) res.LoadAssetBundle(groupName);
        return res.AsssetBundleLoaded(groupName) ? res.CreateResource<Sprite>(info.Icon, groupName) : null;
    }

    /// <summary>Dims the picture while <paramref name="isLock"/>, else shows its own colours.</summary>
    protected void DimIcon(bool isLock)
    {
        if (IconImage != null) IconImage.Color = isLock ? FindPalette.WeekClosed : FindPalette.Earned;
    }

    /// <summary>Lights the picture up from the dimmed shade to its own colours; answers how long that takes, in seconds.</summary>
    protected float LightIcon()
    {
        // A card with no picture here has nothing to light: its picture's colour is set for when it shows.
        if (IconImage is { } icon && !icon.Node.ActiveSelf) icon.Color = FindPalette.Earned;
        else if (IconImageTC != null)
        {
            IconImageTC.from = FindPalette.WeekClosed;
            IconImageTC.to = FindPalette.Earned;
            IconImageTC.ResetAll();
            IconImageTC.PlayForward();
        }
        return SceneStrip.kUnlockLight;
    }
}

/// <summary>
/// One card of the strip: its scene, its picture (from the owner's group), the group it came from and the picture
/// shown behind the strip. A locked scene's card and picture are dimmed.
/// </summary>
public sealed class SceneSelectorItem : SceneCard
{
    /// <summary>The group of the scene cards' pictures (the strip's owners' group), and the names' common start.</summary>
    public const string kIconGroup = UIUtility.kUIGroupPrefix + SceneStrip.kGroup, kIconPrefix = "scene_";

    /// <summary>The scene's own picture, for the form that shows the centred scene behind the strip.</summary>
    public Sprite? BackgroundSprite { get; set; }
    public Color color => GetComponent<Image>()?.Color ?? default;

    public void Initial(GlobalObjects app, SceneInfo sceneInfo, string groupName)
    {
        ShowScene(app, sceneInfo, groupName);
        RefreshLock();
    }

    /// <summary>Greys the card while its scene is locked, by the player's data now.</summary>
    public void RefreshLock() => RefreshLock(SceneLock.IsLocked(SceneLock.SceneIsLock(mApp, SceneInfo)));

    public void RefreshLock(bool isLock)
    {
        Tint(isLock ? FindPalette.Locked : FindPalette.Panel);
        DimIcon(isLock);
    }

    public void Tint(Color c)
    {
        if (GetComponent<Image>() is { } image) image.Color = c;
    }

    /// <summary>Lights the card and its picture up from the locked shade to their open colours; answers how long that takes, in seconds.</summary>
    public float PlayUnlock()
    {
        LightIcon();
        StartCoroutine(CoLight());
        return SceneStrip.kUnlockLight;
    }

    IEnumerator CoLight()
    {
        for (float t = 0; t < SceneStrip.kUnlockLight; t += Time.UnscaledDeltaTime)
        {
            Tint(Color.Lerp(FindPalette.Locked, FindPalette.Panel, t / SceneStrip.kUnlockLight));
            yield return null;
        }
        Tint(FindPalette.Panel);
    }
}

/// <summary>
/// The scene strip as the main window's page: the scenes shown first, each opening its own entry window (a play
/// mode's scene its mode's window), and a way to the scene selector, where every scene is listed.
/// </summary>
public sealed class SelectItem : SceneStrip, IMainWinItem
{
    public const float kSelectorButtonHeight = 110;

    /// <summary>Builds the page for the main window, to open on the focus scene (rolling to it when it was just unlocked).</summary>
    public void Initial(WindowBase window, int focusSceneId, bool unlock)
    {
        Build(window, focusSceneId, unlock);
        // Under the strip, above the dock.
        var rt = CodeWindows.ButtonOf(Node, "AllScenesButton", FindTexts.Get(app, ScreenTexts.kAllScenes), Vector2.Zero, new Vector2(360, 90),
            FindPalette.Accent, () => OpenSelector()).Node.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
        rt.AnchoredPosition = new Vector2(0, kSelectorButtonHeight / 2);
    }

    protected override float BottomInset => kSelectorButtonHeight;

    protected override IEnumerable<SceneInfo> Listed(SceneManager catalogue) =>
        catalogue.SceneInfoOrder.Where(info => info.Enable == 1 && info.ShowType == SceneInfo.SceneShowType.SST_SHOWINFIRST);

    protected override WindowBase? OpenSceneEntry(WindowManager windows, SceneInfo info, Action back) => OpenPlayEntry(windows, info, back);

    /// <summary>A played scene's entry window: a play mode's scene opens the mode's own.</summary>
    internal static WindowBase? OpenPlayEntry(WindowManager windows, SceneInfo info, Action back) =>
        ModeWindows.EntryWindowOf(info) is { } entry ? windows.OpenWindow(entry.name, entry.group, false, info.SceneId, back)
            : windows.OpenWindow(kSceneWindow, kGroup, false, info.SceneId, back);

    /// <summary>The page's entry window of a scene, for another page that lists scenes (the activity page); <paramref name="back"/> runs as it closes.</summary>
    public static WindowBase? OpenEntry(GlobalObjects app, WindowManager windows, SceneInfo info, Action back) =>
        TryOpenGate(app, windows, info, back, out var gate) ? gate : OpenPlayEntry(windows, info, back);

    /// <summary>Opens the scene selector on the scene centred here.</summary>
    public WindowBase? OpenSelector() =>
        rolling ? null : app.services.Get<WindowManager>().OpenWindow(SceneSelectorWindow.kName, kGroup, false, mCurrentItemId, false);

    public void Initial(MainWindow win) { }
    public void OnMainWinItemShow() { }
    public void OnMainWinItemHide() { }
    public void ItemRelease() => ReleaseStrip();
}
