using System.Collections;
using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>A scene's moon row: five moons for a normal scene, three for the others, the reached ones lit in its moon type's colour.</summary>
public static class SceneWindowMoons
{
    /// <param name="type">The moon type the row lights its moons in; by default the scene's own.</param>
    public static Node Row(Node parent, GlobalObjects? app, SceneInfo info, SceneData? data, Vector2 at, float size, SceneManager.MoonSceneType? type = null)
    {
        var moonType = type ?? SceneManager.GetMoonType(info);
        int count = SceneManager.GetSceneType(info) == SceneInfo.ProtoType.PT_Normal ? 5 : 3;
        count = Math.Min(count, info.GetMoonMaxLevel());
        int lit = data?.GetMoonLevel() ?? 0;
        var row = Node.CreateUI("MoonList", parent);
        row.RectTransform!.AnchoredPosition = at;
        float step = size * 1.1f;
        row.RectTransform.SetSize(new Vector2(count * step, size));
        var sprite = SceneGlobalArt.Get(app, SceneGlobalArt.kMoon);
        for (int i = 0; i < count; i++)
        {
            var moon = SceneGlobalArt.Picture(row, i < lit ? "MoonLit" + i : "MoonDim" + i, sprite, new Vector2(size, size), FindPalette.Moon);
            moon.Node.RectTransform!.AnchoredPosition = new Vector2((i - (count - 1) / 2f) * step, 0);
            SceneGlobalArt.ColourMoon(moon, app, moonType, i < lit);
        }
        return row;
    }
}

/// <summary>
/// The scene window: one scene with its moon levels (the scene itself and its harder sub-scenes, each open once the
/// one before is completed), the progress of the level shown, its stamina cost and what locks it. Start checks the
/// scene's bundles, spends the stamina and switches into the scene; without enough stamina it says so and closes,
/// nothing spent. A fully found normal scene is replayed free. The level shown is remembered per scene.
/// </summary>
public sealed class SceneWindow : SceneWindowBase
{
    public const string kName = SelectItem.kSceneWindow;
    public const float DisableInputTime = 1.0f;
    public const string kLevelKeyPrefix = "SceneWindowLevel.";

    readonly List<(SceneInfo info, SceneManager.MoonSceneType colour, SceneInfo? previous)> mLevels = [];
    Action? mBackFunc;
    readonly FadedClose mClose;
    bool mInputReady;
    SceneLock.SceneLockType mSceneIsLock;
    Node? mLevelNode;

    public int sceneId { get; private set; }
    public int levelIndex { get; private set; }
    public SceneInfo? MainSceneInfo { get; private set; }
    public SceneData? mSceneData { get; private set; }
    /// <summary>What a start costs now (0 for a free replay).</summary>
    public int staminaCost { get; private set; }
    public bool canStart { get; private set; }
    public int lockTextId { get; private set; }

    public SceneWindow() => mClose = new FadedClose(this);

    public override void OnOpen(object?[] parameters)
    {
        sceneId = parameters.Length > 0 && parameters[0] is int id ? id : 0;
        mBackFunc = parameters.Length > 1 ? parameters[1] as Action : null;
        var catalogue = app.services.Get<SceneManager>();
        var info = catalogue?.GetSceneInfo(sceneId);
        if (info == null)
        {
            FindGameLog.Log.Error("SceneWindow: no scene " + sceneId);
            Close();
            return;
        }
        mSceneIsLock = SceneLock.SceneIsLock(app, info);
        mLevels.Add((info, SceneManager.MoonSceneType.MST_Yellow, null));
        SceneInfo previous = info;
        foreach (var colour in new[] { SceneManager.MoonSceneType.MST_Red, SceneManager.MoonSceneType.MST_Blue, SceneManager.MoonSceneType.MST_Purple })
        {
            if (catalogue!.GetMoonSceneInfo(info.SceneId, colour) is not { } sub) break;
            mLevels.Add((sub, colour, previous));
            previous = sub;
        }
        var mask = CodeWindows.Fill(Node, "Background", FindPalette.Mask);
        mask.Node.AddComponent<Button>().Clicked += () => { if (mInputReady) OnBack(); };
        var panel = CodeWindows.Fill(Node, "Panel", FindPalette.Panel).Node;
        panel.RectTransform!.AnchorMin = panel.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        panel.RectTransform.SetSize(new Vector2(900, 1100));
        mPanel = panel;
        FindLook.TitleRibbon(CodeWindows.Label(panel, "TitleText", info.SceneNameText, 60, FindPalette.Moon, new Vector2(0, 460), new Vector2(840, 90)));
        int type = info.KindText > 0 ? info.KindText : SceneManager.GetSceneType(info) switch
        {
            SceneInfo.ProtoType.PT_Speaial or SceneInfo.ProtoType.PT_SpecialEndless => ScreenTexts.kSceneSpecial,
            SceneInfo.ProtoType.PT_Text => ScreenTexts.kSceneText,
            SceneInfo.ProtoType.PT_Normal => ScreenTexts.kSceneNormal,
            _ => 0,
        };
        if (type != 0) CodeWindows.Label(panel, "TypeText", T(type), 34, FindPalette.Accent, new Vector2(0, 390), new Vector2(840, 50));
        // A scene played against the clock says so, and how long the clock gives, before it is started.
        if (info.LimitedTime > 0)
            CodeWindows.Label(panel, "TimedText", T(ScreenTexts.kTimed, info.LimitedTime), 34, FindPalette.Gold, new Vector2(0, 345), new Vector2(840, 44));
        BuildLevelStrip(panel);
        if (mLevels.Count > 1)
        {
            Btn_Arrow = [Arrow(panel, "BtnLeft", "<", -380, OnLeft), Arrow(panel, "BtnRight", ">", 380, OnRight)];
        }
        ShowLockImage(panel, info);
        ShowLevel(0, save: false);
        BackgroundTA = WindowFade.In(Node, kFadeSeconds);
        StartCoroutine(CoEnableInput());
        // Only an open scene that is not a master scene comes back on the level it was left on, and only it keeps one.
        if (!SceneLock.IsLocked(mSceneIsLock) && !info.IsMaster()) StartCoroutine(CoRestoreLevel(info));
    }

    CanvasGroup Arrow(Node panel, string name, string caption, float x, Action click)
    {
        var arrow = CodeWindows.ButtonOf(panel, name, caption, new Vector2(x, kStripY), new Vector2(90, 120), FindPalette.Moon, click).Node;
        return arrow.GetComponent<CanvasGroup>() ?? arrow.AddComponent<CanvasGroup>();
    }

    public const float kStripY = 150, kLevelMoveSeconds = 1f, kLevelCaptureSeconds = 0.3f;
    static readonly Vector2 kLevelCell = new(640, 140);

    /// <summary>The level strip: one card per moon level with its moons, swiped (or moved by the arrows) one level at a time.</summary>
    public GridChildOnCenter? GridChildCenter { get; private set; }
    /// <summary>The left and right arrows of the strip (none for a scene of one level).</summary>
    public CanvasGroup[] Btn_Arrow { get; private set; } = [];

    void BuildLevelStrip(Node panel)
    {
        var view = Node.CreateUI("LevelStrip", panel);
        view.RectTransform!.SetSize(kLevelCell);
        view.RectTransform.AnchoredPosition = new Vector2(0, kStripY);
        view.AddComponent<RectMask>();
        // The strip takes the drags over it (a transparent face over the whole view).
        view.AddComponent<Image>().Color = Color.Clear;
        var grid = Node.CreateUI("Grid", view);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = kLevelCell;
        layout.Constraint = GridConstraint.FixedRowCount;
        layout.ConstraintCount = 1;
        var data = app.services.Get<FindPlayer>().data;
        foreach (var (info, colour, _) in mLevels)
        {
            var card = Node.CreateUI("Level" + (int)colour, grid);
            card.RectTransform!.SetSize(kLevelCell);
            SceneWindowMoons.Row(card, app, info, data?.GetScene(info.SceneName), Vector2.Zero, 96, colour);
        }
        GridChildCenter = GridChildOnCenter.Carousel(view, layout, draggable: mLevels.Count > 1, kLevelCaptureSeconds);
        GridChildCenter.EnterCenter += child => { if (isOpen && !closing && child.SiblingIndex != levelIndex) ShowLevel(child.SiblingIndex, save: true); };
    }

    /// <summary>Two frames after opening (the strip laid out), the level the player left this scene on, centred at once.</summary>
    IEnumerator CoRestoreLevel(SceneInfo info)
    {
        yield return null;
        yield return null;
        int saved = Math.Clamp(app.Persistent?.LoadDataInt(kLevelKeyPrefix + info.SceneName) ?? 0, 0, mLevels.Count - 1);
        mDontSaveSceneLevel = false;
        GridChildCenter?.SetChildToCenter(saved, 0);
        if (saved != levelIndex) ShowLevel(saved, save: false);
    }

    public const float kFadeSeconds = 0.3f;
    /// <summary>The window's fade: in as it opens, played back as it closes.</summary>
    public TweenAlpha? BackgroundTA { get; private set; }

    // True until the saved level is restored: the strip's moves before that are not remembered.
    bool mDontSaveSceneLevel = true;

    /// <summary>The lock pictures by index: a normal scene locked and open, a master scene locked and open.</summary>
    public static readonly string[] kLockPictures = [SceneGlobalArt.kLocked, SceneGlobalArt.kUnlocked, SceneGlobalArt.kMasterLocked, SceneGlobalArt.kMasterUnlocked];
    /// <summary>The lock pictures of the window; exactly one shows.</summary>
    public Image[] LockKaRuImages { get; private set; } = [];
    /// <summary>Index of the lock picture shown.</summary>
    public int lockImageIndex { get; private set; }

    void ShowLockImage(Node panel, SceneInfo info)
    {
        lockImageIndex = (info.IsMaster() ? 2 : 0) + (SceneLock.IsLocked(mSceneIsLock) ? 0 : 1);
        LockKaRuImages = new Image[kLockPictures.Length];
        for (int i = 0; i < kLockPictures.Length; i++)
        {
            var image = SceneGlobalArt.Picture(panel, "LockKaRuImage" + i, SceneGlobalArt.Get(app, kLockPictures[i]), new Vector2(120, 120), FindPalette.Locked);
            image.Node.RectTransform!.AnchorMin = image.Node.RectTransform.AnchorMax = new Vector2(0, 1);
            image.Node.RectTransform.AnchoredPosition = new Vector2(90, -90);
            image.Node.SetActive(i == lockImageIndex);
            LockKaRuImages[i] = image;
        }
    }

    /// <summary>Taps are taken after a short delay, so the tap that opened the window cannot start the scene; the buttons show it.</summary>
    IEnumerator CoEnableInput()
    {
        SetButtonsReady(false);
        yield return new WaitForSecondsRealtime(DisableInputTime);
        mInputReady = true;
        SetButtonsReady(true);
    }

    void SetButtonsReady(bool ready)
    {
        var buttons = new List<Button>();
        Node.GetComponentsInChildren(buttons, includeInactive: true);
        foreach (var button in buttons) button.Interactable = ready;
        // Start and the level's other buttons are dimmed until they answer, so a tap on a bright Start is never lost.
        // (The strip's arrows keep their own fade, which shows the strip's ends.)
        if (mLevelNode == null) return;
        buttons.Clear();
        mLevelNode.GetComponentsInChildren(buttons, includeInactive: true);
        HeldButtons.Look(ready, [.. buttons]);
    }

    /// <summary>Whether a button of the window looks ready for a tap (it is not dimmed).</summary>
    public static bool LooksReady(Button button) => HeldButtons.LooksReady(button);

    /// <summary>The arrows: the level before or after glides to the middle over a second, when there is one.</summary>
    public void OnLeft() { if (levelIndex > 0) MoveToLevel(levelIndex - 1); }
    public void OnRight() { if (levelIndex < mLevels.Count - 1) MoveToLevel(levelIndex + 1); }

    void MoveToLevel(int index)
    {
        if (GridChildCenter != null) GridChildCenter.SetChildToCenter(index, kLevelMoveSeconds);
        else ShowLevel(index, save: true);
    }

    /// <summary>Shows level <paramref name="index"/>: its moons, progress, cost, lock; remembered for the scene when asked.</summary>
    void ShowLevel(int index, bool save)
    {
        levelIndex = index;
        var (info, colour, previous) = mLevels[index];
        var main = mLevels[0].info;
        if (save && !mDontSaveSceneLevel) app.Persistent?.SaveData(kLevelKeyPrefix + main.SceneName, index);
        var data = app.services.Get<FindPlayer>().data;
        var previousData = previous == null ? null : data?.GetScene(previous.SceneName);
        bool canEnter = colour == SceneManager.MoonSceneType.MST_Yellow || (previousData?.success ?? 0) > 0;
        bool enabled = info.Enable == 1;
        MainSceneInfo = info;
        mSceneData = SceneLock.IsLocked(mSceneIsLock) ? data?.GetScene(info.SceneName) : canEnter ? data?.GetOrNewScene(info.SceneName) : data?.GetScene(info.SceneName);
        mLevelNode?.Destroy();
        mLevelNode = Node.CreateUI("Level", mPanel!);
        mLevelNode.RectTransform!.SetSize(new Vector2(880, 900));
        mLevelNode.RectTransform.AnchoredPosition = new Vector2(0, -100);
        int name = ScreenTexts.kMoonLevelNames[Math.Clamp((int)colour - 1, 0, 3)];
        CodeWindows.Label(mLevelNode, "LevelText", T(name), 40, FindPalette.Gold, new Vector2(0, 370), new Vector2(700, 60));
        if (Btn_Arrow.Length == 2)
        {
            Btn_Arrow[0].Alpha = index == 0 ? 0 : 1;
            Btn_Arrow[1].Alpha = index == mLevels.Count - 1 ? 0 : 1;
        }
        int found = mSceneData?.GetFoundCount() ?? 0, total = info.GetTotalStar(mSceneData);
        bool locked = SceneLock.IsLocked(mSceneIsLock);
        canStart = !locked && enabled && canEnter;
        lockTextId = !enabled ? ScreenTexts.kLevelClosed : !canEnter ? ScreenTexts.kNeedScene : 0;
        var normal = SceneManager.GetSceneType(info) == SceneInfo.ProtoType.PT_Normal;
        staminaCost = normal && found >= total ? 0 : Math.Max(0, info.Stamina);
        if (info.IsMaster())
            ShowMasterPanel(info, locked);
        else if (locked)
        {
            var before = app.services.Get<SceneManager>().GetSceneInfo(main.UnlockScene);
            CodeWindows.Label(mLevelNode, "NeedScenePassText", T(FindTexts.kLocked, before?.SceneNameText ?? ""), 40, FindPalette.Accent, new Vector2(0, 40), new Vector2(800, 70));
        }
        else
        {
            if (total > 0)
            {
                CodeWindows.Label(mLevelNode, "StarText", FindTexts.BetweenPlaysOf(app, info, mSceneData), 44, FindPalette.Moon, new Vector2(0, 130), new Vector2(800, 70));
                int shown = SceneManager.KeepsKeys(SceneManager.GetSceneType(info)) ? found : FindTexts.BestFinds(info, mSceneData);
                ScreenWidgets.Bar(mLevelNode, "BgProgress", shown / (float)total, new Vector2(0, 70), new Vector2(640, 24));
            }
            CodeWindows.Label(mLevelNode, "StaminaText", staminaCost > 0 ? T(ScreenTexts.kCost, staminaCost) : T(normal && found >= total && total > 0 ? ScreenTexts.kFree : ScreenTexts.kFreePlay), 38, FindPalette.Gold, new Vector2(0, -20), new Vector2(800, 60));
        }
        var player = app.services.Get<FindPlayer>();
        adLocked = canStart && mSceneIsLock == SceneLock.SceneLockType.AdLock && info.Type == SceneInfo.SceneType.Normal
            && player?.data.infiniteAdTicket != true && mSceneData is { unlockByGold: false, IsNewData: true };
        if (adLocked)
            CodeWindows.ButtonOf(mLevelNode, "AdButton", T(ScreenTexts.kAdUnlock), new Vector2(0, -200), new Vector2(520, 110), FindPalette.Accent, WatchAdEnterScene);
        else if (canStart)
            CodeWindows.ButtonOf(mLevelNode, "StartButton", T(info.IsMaster() ? kMasterStart : ScreenTexts.kStart), new Vector2(0, -200), new Vector2(420, 110), FindPalette.Gold, OnStartButtonClick);
        else if (!locked)
        {
            var expert = CodeWindows.ButtonOf(mLevelNode, "ExpertButton", T(lockTextId), new Vector2(0, -200), new Vector2(700, 110), FindPalette.Locked, () =>
                MsgBox.Show(app.services.Get<WindowManager>(), lockTextId, null));
            expert.Node.GetComponentInChildren<Text>()!.FontSize = 28;
        }
        CodeWindows.ButtonOf(mLevelNode, "BtnClose", T(FindTexts.kBack), new Vector2(0, -350), new Vector2(320, 90), FindPalette.Moon, OnBack);
        // A level shown while the first taps are still held back takes none either, and looks it.
        if (!mInputReady) SetButtonsReady(false);
    }

    public const int kMasterNeedPreLevel = 1101, kMasterStart = 1192;
    /// <summary>The master panel's point row; none for other scenes or while the scene before lacks its master level.</summary>
    public SceneWindowMasterIconCollection? masterIcons { get; private set; }

    /// <summary>
    /// A master scene's panel: its master points on the level row once it is open, or the master level the scene
    /// before must reach; the stamina a master scene costs (a special master scene costs none).
    /// </summary>
    void ShowMasterPanel(SceneInfo info, bool locked)
    {
        masterIcons = null;
        if (mSceneIsLock == SceneLock.SceneLockType.PreSceneLock)
            CodeWindows.Label(mLevelNode!, "NeedSceneText", T(kMasterNeedPreLevel, app.services.Get<GameSetting>().UnlockByPreMasterLevel), 36, FindPalette.Accent,
                new Vector2(0, 60), new Vector2(800, 110));
        else if (!locked)
        {
            masterIcons = SceneWindowMasterIconCollection.Create(mLevelNode!, MasterMode.Thresholds(app), new Vector2(0, 100));
            masterIcons.Point = mSceneData?.masterPoint ?? 0;
        }
        if (info.Type == SceneInfo.SceneType.Normal2)
            CodeWindows.Label(mLevelNode!, "StaminaCountText", "x" + info.Stamina.ToString(System.Globalization.CultureInfo.InvariantCulture), 38, FindPalette.Stamina, new Vector2(0, -20), new Vector2(800, 60));
    }

    /// <summary>The level waits for an ad before its first play.</summary>
    public bool adLocked { get; private set; }

    /// <summary>An ad-locked scene opens by a rewarded ad: only a given reward opens it; a refused ad says so.</summary>
    public void WatchAdEnterScene()
    {
        if (!adLocked || mSceneData is not { } record || app.services.Get<FindPlayer>() is not { } player) return;
        if (!player.ads.ShowADByAdTicked(0, state =>
            {
                if (state != AdState.Given) return;
                record.SetUnlockByGold(true);
                if (isOpen) ShowLevel(levelIndex, save: false);
            }))
            MsgBox.Show(app.services.Get<WindowManager>(), SceneLogicBase.kNoAdText, null);
    }

    /// <summary>Starts the level shown: the bundle check, then the recording permission, the stamina and the switch into the scene.</summary>
    public void OnStartButtonClick()
    {
        if (!mInputReady || closing || adLocked) return;
        if (MainSceneInfo is not { } info || mSceneData == null)
        {
            FindGameLog.Log.Error("scene data error!!!");
            return;
        }
        BackendDownloadResWindow.CheckScene(app, info, () => StartCoroutine(EnterScene(info)));
    }

    /// <summary>The entry once the bundles are here: the recording permission the scene's row names, the stamina, the switch.</summary>
    IEnumerator EnterScene(SceneInfo info)
    {
        bool goOn = true;
        yield return app.services.Get<PermissionAuthorizationManager>().AskForRecording(app.services.Get<WindowManager>(), app.Persistent, info.Permission, ok => goOn = ok, log: true);
        if (!goOn || !isOpen || closing) yield break;
        var kind = SceneManager.GetSceneType(info);
        if (kind is not (SceneInfo.ProtoType.PT_Normal or SceneInfo.ProtoType.PT_Speaial or SceneInfo.ProtoType.PT_SpecialEndless or SceneInfo.ProtoType.PT_Text)
            && info.Type != SceneInfo.SceneType.Normal2)
        {
            FindGameLog.Log.Error("non-process scene type:" + kind);
            yield break;
        }
        var loading = app.services.Get<LoadingManager>();
        if (loading == null || loading.isSwitching) yield break;
        if (staminaCost > 0)
        {
            var profile = app.services.Get<Myself>().Profile;
            if (profile == null || !BagManager.AddStamina(profile, -staminaCost))
            {
                NoEnoughWindow.Show(app, NoEnoughSth.Stamina);
                OnBack();
                yield break;
            }
        }
        mClose.Now(() =>
        {
            if (!loading.SwitchToScene(info.SceneId)) FindGameLog.Log.Warning("SceneWindow: the switch into scene " + info.SceneId + " was refused");
        });
    }

    /// <summary>
    /// A tap outside the panel or the back key closes the window once: it fades out, its back action runs, and a
    /// moment later it is gone. Further requests while it fades are ignored.
    /// </summary>
    public override void OnBack() => mClose.Start(BackgroundTA, mBackFunc, FadedClose.kCloseWaitSeconds);

    /// <summary>Whether the window is closing (fading out, or gone).</summary>
    public bool closing => mClose.closing;
}
