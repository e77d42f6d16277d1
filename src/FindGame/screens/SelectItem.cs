using System.Collections;
using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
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
        var data = app?.services.Find<FindPlayer>()?.data;
        if (app?.services.Find<Myself>()?.Profile?.unlockAll == true
            || info.Type is SceneInfo.SceneType.Setup or SceneInfo.SceneType.EndSeparator) return SceneLockType.Unlock;
        var kind = SceneManager.GetSceneType(info);
        if (kind is SceneInfo.ProtoType.PT_Activity or SceneInfo.ProtoType.PT_MonthSupply or SceneInfo.ProtoType.PT_ClampingTower
            or SceneInfo.ProtoType.PT_PlayerMaker or SceneInfo.ProtoType.PT_Merge) return SceneLockType.Unlock;
        if (kind is SceneInfo.ProtoType.PT_Normal or SceneInfo.ProtoType.PT_Speaial or SceneInfo.ProtoType.PT_SpecialEndless or SceneInfo.ProtoType.PT_Text)
        {
            var record = data?.GetScene(info.SceneName);
            if (record is { unlockByGold: true } || info.UnlockScene < 0) return SceneLockType.Unlock;
            var before = app?.services.Find<SceneManager>()?.GetSceneInfo(info.UnlockScene);
            if (before == null || (data?.GetScene(before.SceneName)?.GetMoonLevel() ?? 0) == 0) return SceneLockType.PreSceneLock;
            return info.ExtraCondition == SceneInfo.SceneExtraCondition.SEC_ADLOCK ? SceneLockType.AdLock : SceneLockType.Unlock;
        }
        if (!MasterMode.OpenMaster(app)) return SceneLockType.CircleLock;
        if (info.UnlockScene != -1 && app?.services.Find<SceneManager>()?.GetSceneInfo(info.UnlockScene) is { } previous
            && data?.GetScene(previous.SceneName) is { } previousRecord
            && previousRecord.masterPoint < MasterMode.PointOfLevel(app, app.services.Find<GameSetting>()?.UnlockByPreMasterLevel ?? 0))
            return SceneLockType.PreSceneLock;
        return SceneLockType.Unlock;
    }

    /// <summary>What a locked card says opens it: the scene before it, or the master mode's needs; none when it is open.</summary>
    public static string? LockText(GlobalObjects? app, SceneInfo info, SceneLockType state)
    {
        if (!IsLocked(state)) return null;
        if (state == SceneLockType.CircleLock && app?.services.Find<GameSetting>() is { } settings)
            return FindTexts.Get(app, kMasterModeNeeds, settings.SecondModeMoon, settings.SecondModeAchievement);
        if (state == SceneLockType.PreSceneLock && info.UnlockScene != -1 && app?.services.Find<SceneManager>()?.GetSceneInfo(info.UnlockScene) is { } before)
            return info.IsMaster() ? FindTexts.Get(app, kMasterBefore, app.services.Find<GameSetting>()?.UnlockByPreMasterLevel ?? 0)
                : FindTexts.Get(app, FindTexts.kLocked, before.SceneNameText);
        return null;
    }

    public const int kMasterModeNeeds = 2775, kMasterBefore = 1101;

    /// <summary>The lock of a scene by its save name; an unknown name is an error.</summary>
    public static SceneLockType SceneIsLock(GlobalObjects? app, string sceneName)
    {
        if (app?.services.Find<SceneManager>()?.GetSceneInfo(sceneName) is { } info) return SceneIsLock(app, info);
        FindGameLog.Log.Error("not found SceneInfo: " + sceneName);
        return SceneLockType.Error;
    }

    public static bool IsLocked(SceneLockType state) => state is not (SceneLockType.Unlock or SceneLockType.AdLock);
}

/// <summary>
/// The scene strip, the main window's page of scenes: one card per scene shown first, always one at the centre,
/// its details on the info panel above. A tap on the centred card opens its scene window; a tap on another card
/// scrolls it to the centre first (a drag begun meanwhile cancels the open). After a first completion unlocked a
/// scene, the strip opens on the first scene, waits, rolls to the new scene and lights it up; taps wait until then.
/// </summary>
public sealed class SelectItem : Component, IMainWinItem
{
    public const float SelectItemTime = 1f, AutoSelectItemTime = 2f, kUnlockPause = 1f, kUnlockLight = 0.5f, kFade = 0.15f;
    public const string kSceneWindow = "SceneWindow";
    /// <summary>The strip's glide to a card after a release or a wheel step.</summary>
    public const float kCaptureSeconds = 0.25f;
    static readonly Vector2 kCardSize = new(820, 260);
    const float kCardSpacing = 300f;

    readonly Dictionary<int, Node> mSceneSelectorItemMap = [];
    readonly List<SceneInfo> mScenes = [];
    MainWindow? mWindow;
    GridChildOnCenter? mGrid;
    ScrollViewBase? mScroll;
    RectTransform? mContent;
    Node? mBlocker;
    bool ignoreOnCenter;
    bool mUseDelayTime;
    int mTargetItem;
    bool mUnlock;
    SceneInfo? mNextSceneInfo;
    bool mNextPlayUnlock;
    Node? mPanel;
    Text? mTitle, mProgress;
    Image? mProgressBar;
    Node? mLockImage, mPlayUnlockImage;

    public int mCurrentItemId { get; private set; } = -1;
    public int mClickItemId { get; private set; } = -1;
    /// <summary>The unlock roll runs: taps are held back until the new scene is lit.</summary>
    public bool rolling { get; private set; }
    /// <summary>The scene shown on the info panel now.</summary>
    public int panelSceneId { get; private set; } = -1;
    public IReadOnlyList<SceneInfo> scenes => mScenes;
    public GridChildOnCenter? grid => mGrid;
    /// <summary>The cards, top to bottom.</summary>
    public Node? content => mContent?.Node;
    /// <summary>Index of the card at the strip's centre (-1 before the first layout).</summary>
    public int centered => mGrid?.CurrentChild ?? -1;

    GlobalObjects? app => mWindow?.app;

    public void Initial(MainWindow window, int focusSceneId, bool unlock)
    {
        mWindow = window;
        mTargetItem = focusSceneId;
        mUnlock = unlock;
        BuildPanel();
        var view = StandInWindows.Fill(Node, "Scroll", new Color(0, 0, 0, 0)).Node;
        view.RectTransform!.Stretch(0, 0, 0, 360);
        view.AddComponent<RectMask>();
        mContent = Node.CreateUI("Content", view).RectTransform!;
        var layout = mContent.Node.AddComponent<GridLayoutGroup>();
        layout.CellSize = kCardSize;
        layout.Spacing = new Vector2(0, kCardSpacing - kCardSize.Y);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 1;
        var catalogue = app?.services.Find<SceneManager>();
        foreach (var info in catalogue?.SceneInfoOrder ?? [])
        {
            if (info.Enable != 1 || info.ShowType != SceneInfo.SceneShowType.SST_SHOWINFIRST) continue;
            mScenes.Add(info);
            mSceneSelectorItemMap[info.SceneId] = Card(mContent.Node, info);
        }
        // The strip fades back while a scene's entry window is over it, and comes forward when that window closes.
        view.AddComponent<CanvasGroup>();
        ScrollTweenAlpha = view.AddComponent<TweenAlpha>();
        ScrollTweenAlpha.from = 1;
        ScrollTweenAlpha.to = kStripBehindAlpha;
        ScrollTweenAlpha.duration = kStripFadeSeconds;
        ScrollTweenAlpha.ignoreTimeScale = true;
        ScrollTweenAlpha.Enabled = false;
        mScroll = view.AddComponent<ScrollViewBase>();
        mScroll.content = mContent;
        mScroll.horizontal = false;
        mScroll.movementType = ScrollViewBase.MovementType.Unrestricted;
        mGrid = view.AddComponent<GridChildOnCenter>();
        mGrid.ScrollView = mScroll;
        mGrid.Grid = layout;
        mGrid.Capture = true;
        mGrid.CaptureTime = kCaptureSeconds;
        FitContent();
        mGrid.EnterCenter += child => OnEnterCenter(child.SiblingIndex);
        mGrid.OnCenter += child => OnCenterEnd(child.SiblingIndex);
        DynamicEventGameObject.Get(view).InitializePotentialDrag += _ => mClickItemId = -1;
        // The page is hidden and shown as the dock switches: its steps run on the window, which lives as long as it.
        window.StartCoroutine(CoStart());
        window.StartCoroutine(CoPanel());
    }

    public const float kStripBehindAlpha = 0.35f, kStripFadeSeconds = 0.25f;
    /// <summary>The strip's fade behind an entry window.</summary>
    public TweenAlpha? ScrollTweenAlpha { get; private set; }

    /// <summary>Recolours every card by its lock state now (after every scene was opened, or the player's data was reset).</summary>
    public void RefreshSceneState()
    {
        foreach (var info in mScenes)
            Tint(info.SceneId, SceneLock.IsLocked(SceneLock.SceneIsLock(app, info)) ? FindPalette.Locked : FindPalette.Panel);
    }

    public void Initial(MainWindow win) { }
    public void OnMainWinItemShow() { }
    public void OnMainWinItemHide() { }
    public void ItemRelease() => mBlocker?.Destroy();

    Node Card(Node parent, SceneInfo info)
    {
        var state = SceneLock.SceneIsLock(app, info);
        var record = app?.services.Find<FindPlayer>()?.data.GetScene(info.SceneName);
        var card = StandInWindows.Fill(parent, "Scene_" + info.SceneId, SceneLock.IsLocked(state) ? FindPalette.Locked : FindPalette.Panel).Node;
        card.RectTransform!.AnchorMin = card.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        card.RectTransform.SetSize(new Vector2(820, 260));
        StandInWindows.Label(card, "Name", info.SceneNameText, 50, FindPalette.Moon, new Vector2(-150, 50), new Vector2(480, 80));
        bool end = info.Type == SceneInfo.SceneType.EndSeparator;
        var status = end ? FindTexts.Get(app, EndWindow.kStatusText) : SceneLock.LockText(app, info, state)
            ?? FindTexts.Get(app, FindTexts.kFoundOf, record?.GetFoundKeyCount() ?? 0, info.GetTotalStar(record));
        StandInWindows.Label(card, "Status", status, 34, FindPalette.Accent, new Vector2(-150, -40), new Vector2(480, 56));
        if (!end) SceneWindowMoons.Row(card, app, info, record, new Vector2(250, 0), 56);
        int id = info.SceneId;
        card.AddComponent<Button>().Clicked += () => OnItemClick(id);
        return card;
    }

    void BuildPanel()
    {
        mPanel = StandInWindows.Fill(Node, "SceneSelectorInfo", FindPalette.HudBar, catchInput: false).Node;
        var rt = mPanel.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SetSize(new Vector2(940, 300));
        // Below the row of the main window's buttons (settings, achievements, ghosts) under the player's panel.
        rt.AnchoredPosition = new Vector2(0, -110);
        mTitle = StandInWindows.Label(mPanel, "TitleName", "", 56, FindPalette.Moon, new Vector2(0, 80), new Vector2(880, 80));
        mProgress = StandInWindows.Label(mPanel, "Progress", "", 34, FindPalette.Accent, new Vector2(0, 0), new Vector2(880, 56));
        mProgressBar = ScreenWidgets.Bar(mPanel, "ProgressBar", 0, new Vector2(0, -60), new Vector2(700, 22));
        mLockImage = StandInWindows.Label(mPanel, "LockImage", FindTexts.Get(app, ScreenTexts.kLockedLevel), 32, FindPalette.MoonDim, new Vector2(0, -110), new Vector2(600, 50)).Node;
        mPlayUnlockImage = StandInWindows.Label(mPanel, "PlayUnlockImage", FindTexts.Get(app, FindTexts.kNewScene), 40, FindPalette.Gold, new Vector2(360, 100), new Vector2(200, 60)).Node;
        mLockImage.SetActive(false);
        mPlayUnlockImage.SetActive(false);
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
        panelSceneId = info.SceneId;
        var catalogue = app?.services.Find<SceneManager>();
        bool locked = SceneLock.IsLocked(SceneLock.SceneIsLock(app, info));
        if (mTitle != null) mTitle.Value = info.SceneNameText;
        mLockImage?.SetActive(locked);
        mPlayUnlockImage?.SetActive(unlock);
        var kind = SceneManager.GetSceneType(info);
        bool hasProgress = kind is SceneInfo.ProtoType.PT_Normal or SceneInfo.ProtoType.PT_Speaial or SceneInfo.ProtoType.PT_SpecialEndless or SceneInfo.ProtoType.PT_Text;
        // A record paid more moons than the scene shows (an older table, a repeat award) still reads at most 100%.
        int p = hasProgress ? Math.Clamp(catalogue?.GetTotalSceneMoonProgress(info) ?? 0, 0, 100) : 0;
        mProgressBar?.Node.Parent?.SetActive(hasProgress);
        if (mProgressBar != null) mProgressBar.Node.RectTransform!.AnchorMax = new Vector2(p / 100f, 1);
        if (mProgress != null) mProgress.Value = hasProgress ? FindTexts.Get(app, ScreenTexts.kProgress, " " + p + "%") : "";
    }

    IEnumerator CoPanel()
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
        for (float t = 0; t < kFade; t += Time.UnscaledDeltaTime)
        {
            SetPanelAlpha(from + (to - from) * (t / kFade));
            yield return null;
        }
        SetPanelAlpha(to);
    }

    void SetPanelAlpha(float a)
    {
        if (mPanel == null) return;
        var texts = new List<Text>();
        mPanel.GetComponentsInChildren(texts, includeInactive: true);
        foreach (var text in texts) text.Alpha = a;
    }

    /// <summary>Sizes the strip for its cards and the margins that let the first and the last reach the centre.</summary>
    void FitContent()
    {
        if (mGrid?.Grid is not { } layout || mContent == null) return;
        mGrid.SetupPadding();
        int n = mScenes.Count;
        float height = layout.Padding.Top + layout.Padding.Bottom + n * layout.CellSize.Y + Math.Max(0, n - 1) * layout.Spacing.Y;
        mContent.AnchorMin = mContent.AnchorMax = mContent.Pivot = new Vector2(0.5f, 0.5f);
        mContent.SizeDelta = new Vector2(layout.Padding.Left + layout.Padding.Right + layout.CellSize.X, height);
    }

    int IndexOf(int sceneId) => mScenes.FindIndex(s => s.SceneId == sceneId);

    IEnumerator CoStart()
    {
        if (mGrid == null || mScenes.Count == 0) yield break;
        int target = IndexOf(mTargetItem);
        if (target < 0) target = 0;
        var focus = mScenes[target];
        ignoreOnCenter = true;
        if (mUnlock)
        {
            rolling = true;
            var top = app?.services.Find<WindowManager>()?.topStack.root;
            if (top != null) mBlocker = UIUtility.BlockInput(top);
            Tint(focus.SceneId, FindPalette.Locked);
        }
        yield return null;
        yield return null;
        if (!mUnlock)
        {
            mGrid.SetChildToCenter(target);
            yield return null;
            ignoreOnCenter = false;
            SetSceneInfo(focus, false);
            mCurrentItemId = focus.SceneId;
            yield break;
        }
        mGrid.SetChildToCenter(0);
        SetSceneInfo(mScenes[0], false);
        mCurrentItemId = mScenes[0].SceneId;
        ignoreOnCenter = false;
        // The roll is for the player to see: it starts once the loading curtain has lifted.
        while (app?.services.Find<LoadingManager>() is { isSwitching: true }) yield return null;
        yield return new WaitForSecondsRealtime(AutoSelectItemTime);
        mUseDelayTime = true;
        mGrid.SetChildToCenter(target, SelectItemTime);
        yield return new WaitForSecondsRealtime(SelectItemTime);
        while (mGrid.gliding) yield return null;
        yield return new WaitForSecondsRealtime(kUnlockPause);
        for (float t = 0; t < kUnlockLight; t += Time.UnscaledDeltaTime)
        {
            Tint(focus.SceneId, Color.Lerp(FindPalette.Locked, FindPalette.Panel, t / kUnlockLight));
            yield return null;
        }
        Tint(focus.SceneId, FindPalette.Panel);
        mBlocker?.Destroy();
        mBlocker = null;
        mUseDelayTime = false;
        rolling = false;
        mCurrentItemId = focus.SceneId;
        ShowSceneInfo(focus, true);
    }

    void Tint(int sceneId, Color color)
    {
        if (mSceneSelectorItemMap.TryGetValue(sceneId, out var card) && card.GetComponent<Image>() is { } image) image.Color = color;
    }

    void OnEnterCenter(int index)
    {
        if (index < 0 || index >= mScenes.Count) return;
        PopUpUnLockWindow(mScenes[index]);
        if (ignoreOnCenter) return;
        mCurrentItemId = mScenes[index].SceneId;
        ShowSceneInfo(mScenes[index], mUseDelayTime);
        app?.services.Find<FindPlayer>()?.sounds.Play("ui_roll", false);
    }

    /// <summary>The gift scene's save name: once it is completed, its card at the centre tells once that the next levels are open.</summary>
    public const string kGiftScene = "gift";

    void PopUpUnLockWindow(SceneInfo info)
    {
        if (info.SceneName != kGiftScene || app?.Persistent is not { } prefs) return;
        if (app.services.Find<FindPlayer>()?.data.GetScene(kGiftScene) is not { success: > 0 }) return;
        if (prefs.LoadDataInt(GlobalEventName.Key_IsPopUpUnLockWindow) != 0) return;
        app.services.Find<WindowManager>()?.OpenWindow(UnLockNextLevelWindow.kName, UnLockNextLevelWindow.kGroup, false);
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
        var windows = app?.services.Find<WindowManager>();
        if (app?.services.Find<SceneManager>()?.GetSceneInfo(sceneId) is not { } info || windows == null) return null;
        if (ScrollTweenAlpha is { } fade)
        {
            fade.Play(true);
            fade.ResetToBeginning();
            fade.PlayForward();
        }
        Action back = () =>
        {
            if (ScrollTweenAlpha is not { } strip || !Component.IsAlive(strip)) return;
            strip.Play(false);
            strip.ResetToBeginning();
            strip.PlayReverse();
        };
        if (info.Type == SceneInfo.SceneType.EndSeparator) return windows.OpenWindow(EndWindow.kName, EndWindow.kGroup, false, back);
        if (info.Type == SceneInfo.SceneType.Setup) return windows.OpenWindow(GameSetupWindow.kName, "sceneselector", false, back);
        if (info.Type == SceneInfo.SceneType.MasterSeparator || (info.IsMaster() && !MasterMode.OpenMaster(app)))
            return windows.OpenWindow(MasterTipWindow.kName, MasterTipWindow.kGroup, false, sceneId, back);
        // A play mode's scene opens the mode's own entry window.
        if (ModeWindows.EntryWindowOf(info) is { } entry) return windows.OpenWindow(entry.name, entry.group, false, sceneId, back);
        return windows.OpenWindow(kSceneWindow, MainWindow.kGroup, false, sceneId, back);
    }
}
