using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// The single window manager. Builds the canvas layers, loads each window's template once and keeps
/// the instance, opens and closes windows in a fixed pipeline, stacks windows inside a layer (the one
/// under a new ordinary window is paused until uncovered), plays open and close sounds and
/// animations, and blocks input while anything loads or animates.
/// </summary>
public sealed partial class UIManager : Component
{
    public const float kMatchHeightAspect = 0.5622289f;
    private const int kRecentRequestCount = 10;


    private readonly HashSet<UIResource> mLoadRequestDict = new();
    private readonly OrderedDictionary<UIResource, UIBase> mAllCachedDict = new();
    private readonly UIOpenQueue mOpenQueue = new();
    private readonly List<UIResource> mRecentOpenRequest = new();
    private readonly Node[] mLayerList = new Node[(int)UILayer.Max];
    private readonly Dictionary<IUIAnimator, UIBase> mAnimOpenPanelDict = new();
    private readonly Dictionary<IUIAnimator, UIBase> mAnimClosePanelDict = new();
    // Windows asked to close while their show animation ran; closed once it ends.
    private readonly HashSet<UIBase> mCloseAfterOpen = new();
    // Windows running their pre-open hook: a close they ask for there is carried out once they are open.
    private readonly HashSet<UIBase> mPreOpening = new();
    // Windows the back key was pressed on while they were still opening: they go back once open.
    private readonly UIIdleQueue mIdleActionQueue = new();
    private readonly Dictionary<IdleBehaviorType, int> mBehaviourTypePriorityDict = new();
    private UIBlockCounter mBlock = null!;
    private Node mBlocker = null!;
    private Text? mBlockInfo;
    private int mCoLoadingResCount;
    private int mTheaterFlagCount;
    private int mLoadGeneration;
    private bool mHasInitialized;
    private Vector2 mSafeAreaAnchorMin = Vector2.Zero;
    private Vector2 mSafeAreaAnchorMax = Vector2.One;
    private IUITemplateLoader mLoader = null!;

    /// <summary>Where window templates come from.</summary>
    public IUITemplateLoader templateLoader => mLoader;

    /// <summary>Whether the running game has a live window manager.</summary>
    public static bool HasInstance => Find() != null;

    /// <summary>The running game's manager; created by the game's first start-up phase (<see cref="Create"/>).</summary>
    public static UIManager Instance => Find() ?? throw new InvalidOperationException("UIManager has not been created for the running game");

    /// <summary>The running game's target safe area in screen pixels (empty before its manager exists).</summary>
    public static Rect safeArea => Find()?.targetSafeArea ?? default;

    /// <summary>What the running game's manager asks of the rest of the game; see each member's default.</summary>
    public static UIManagerHooks hooks => UIServices.Hooks(GameScope.Current);

    /// <summary>
    /// The target safe area in screen pixels: the screen's safe area when the manager is created,
    /// replaced by the shell before the layers are laid out again.
    /// </summary>
    public Rect targetSafeArea { get; set; }

    private static UIManager? Find() => GameScope.Find<UIManager>() is { } m && IsAlive(m) ? m : null;

    private UIManagerHooks mHooks => UIServices.Hooks(Engine.Services);

    public RectTransform canvasRoot { get; private set; } = null!;

    public Rect curSafeArea { get; private set; }

    public int loadingCount => mCoLoadingResCount;

    public int blockCount => mBlock.Count;

    public bool isBlocking => mBlocker.ActiveSelf;

    /// <summary>The input blocker (the Block layer root), active while anything loads or animates.</summary>
    public Node blocker => mBlocker;

    /// <summary>
    /// Creates the manager on a node that survives scene changes, builds its layers on the engine's
    /// canvas, initialises it and registers it in the engine's services (one manager per game: a
    /// second call for the same engine returns the first). The safe area is the screen's unless
    /// <paramref name="safeArea"/> is given; tests pass their own template loader.
    /// </summary>
    public static UIManager Create(EngineLoop engine, IUITemplateLoader? loader = null, Rect? safeArea = null)
    {
        if (engine.Services.Find<UIManager>() is { } existing && IsAlive(existing) && existing.Engine == engine)
            return existing;
        // The windows are made on the engine's main thread, which owns the game's dispatcher from here on.
        FrameworkRuntime.Bind(engine);
        UICommonWindows.RegisterTemplates();
        var node = engine.CreateNode(nameof(UIManager));
        node.KeepAcrossScenes();
        var mgr = node.AddComponent<UIManager>();
        mgr.mLoader = loader ?? new UIAssetTemplateLoader();
        mgr.targetSafeArea = safeArea ?? engine.Screen.SafeArea;
        engine.Services.Add(mgr, owned: false);
        // The reward flyer flies its icons on the effect root, so it lives and ends with this manager.
        var flyer = engine.Services.Add(node.AddComponent<UIEffectUtility>(), owned: false);
        flyer.Lifetime.OnEnd(() => engine.Services.Remove(flyer));
        mgr.Initialize(engine);
        return mgr;
    }

    /// <summary>Destroys every window, the layers and the running game's manager (end of run, tests).</summary>
    public static void Shutdown() => Find()?.End();

    /// <summary>Destroys every window, the layers and the manager of <paramref name="engine"/>'s game.</summary>
    public static void Shutdown(EngineLoop engine)
    {
        if (engine.Services.Find<UIManager>() is { } mgr && IsAlive(mgr))
            mgr.End();
    }

    /// <summary>Destroys every window, the layers and this manager.</summary>
    public void End()
    {
        Reset();
        foreach (var layer in mLayerList)
            layer?.Destroy();
        Forget();
        Node.Destroy();
    }

    protected override void OnDestroy() => Forget();

    // The manager's message listeners end with its lifetime; the registration goes with it at once,
    // so the game sees no manager while the node waits for the end of the frame to be destroyed.
    private void Forget()
    {
        Lifetime.Dispose();
        Engine.Services.Remove(this);
    }

    private void Initialize(EngineLoop engine)
    {
        if (mHasInitialized)
            return;
        mHasInitialized = true;
        mBlock = new UIBlockCounter(SetBlockerActive, ReportBlockUnbalance);
        SubscribeMessages();

        // Never set (a host without safe-area information): the whole screen is safe.
        if (targetSafeArea.IsEmpty)
            targetSafeArea = new Rect(0, 0, engine.Screen.Width, engine.Screen.Height);
        var canvas = engine.Canvas;
        canvasRoot = canvas.Node.RectTransform!;
        float authoredMatch = canvas.MatchWidthOrHeight;
        if (targetSafeArea.Width / targetSafeArea.Height > kMatchHeightAspect)
            canvas.MatchWidthOrHeight = 1f;
        // A window resized to another shape: a safe area that was the whole screen stays the whole screen, and the
        // canvas matches the height of a wider shape and keeps its authored match on a taller one.
        if (targetSafeArea == new Rect(0, 0, engine.Screen.Width, engine.Screen.Height))
            Connect<Action<int, int>>(h => engine.Screen.Resized += h, h => engine.Screen.Resized -= h, (w, h) =>
            {
                targetSafeArea = curSafeArea = new Rect(0, 0, w, h);
                canvas.MatchWidthOrHeight = (float)w / h > kMatchHeightAspect ? 1f : authoredMatch;
                InitSafeArea(engine.Screen);
            });

        InitSafeArea(engine.Screen);
        for (int i = 0; i < (int)UILayer.Max; i++)
        {
            var layer = Node.CreateUI(((UILayer)i).ToString(), canvas.Node);
            UINodeUtil.Stretch(layer);
            mLayerList[i] = layer;
        }
        mBlocker = LayerRoot(UILayer.Block);
        mBlocker.AddComponent<InputCatcher>();
        mBlocker.SetActive(false);
        LayerRoot(UILayer.Cache).SetActive(false);
        curSafeArea = targetSafeArea;
    }

    protected override void Start() => curSafeArea = targetSafeArea;

    private void InitSafeArea(Screen screen)
    {
        float w = screen.Width, h = screen.Height;
        if (w < 1 || h < 1)
        {
            GameLog.UI.Error("[SafeArea] init failed");
            return;
        }
        var r = targetSafeArea;
        GameLog.UI.FormatDebug("[SafeArea] rect is {0}", r);
        float x0 = r.X / w, y0 = r.Y / h, x1 = (r.X + r.Width) / w, y1 = (r.Y + r.Height) / h;
        // A NaN fails every comparison, so it leaves the anchors as they were.
        if (x0 >= 0 && y0 >= 0 && x1 >= 0 && y1 >= 0)
        {
            mSafeAreaAnchorMin = new Vector2(x0, y0);
            mSafeAreaAnchorMax = new Vector2(x1, y1);
        }
    }

    // ---- queries ---------------------------------------------------------------------------

    public UIBase? TryGetUI(UIResource? res) => res != null && mAllCachedDict.TryGetValue(res, out var ui) ? ui : null;

    public bool IsActive(UIResource res) => TryGetUI(res) is { isActive: true };

    public bool IsOpen(UIResource res) => TryGetUI(res) is { isOpen: true };

    public bool IsShow(UIResource res) => TryGetUI(res) is { } ui && ui.IsShow();

    public bool IsPause(UIResource res) => TryGetUI(res) is { isPausing: true };

    /// <summary>False while any template loads or while the window is cached and active.</summary>
    public bool IsClosed(UIResource res) => mCoLoadingResCount == 0 && !IsActive(res);

    public bool IsResolvingRes() => mCoLoadingResCount > 0;

    public bool IsLayerEmpty(UILayer layer) => LayerRoot(layer).ChildCount == 0;

    public Node LayerRoot(UILayer layer) => mLayerList[(int)layer];

    public Node GetSceneLayerRoot() => LayerRoot(UILayer.Scene);

    public Node GetBelowLayerRoot() => LayerRoot(UILayer.BelowStatus);

    public Node GetEffectRoot() => LayerRoot(UILayer.Effect);

    /// <summary>Descriptors asked to open most recently, oldest first (diagnostics).</summary>
    public IReadOnlyList<UIResource> recentOpenRequests => mRecentOpenRequest;

    public int openQueueCount => mOpenQueue.Count;

    /// <summary>The names of the open windows (their root nodes'), in the order their templates were first loaded.</summary>
    public IReadOnlyList<string> OpenWindowNames()
    {
        var names = new List<string>();
        foreach (var ui in mAllCachedDict.Values)
            if (ui.isOpen && IsAlive(ui)) names.Add(ui.Node.Name);
        return names;
    }

    // The layers whose every open window stands over a window beneath them; on the guide's and toasts' layer only
    // the windows that navigate (dialogs) do.
    private static readonly UILayer[] sCoveringLayers = { UILayer.SubStatus, UILayer.Top, UILayer.Modal, UILayer.Loading };

    /// <summary>
    /// True while the window is open and in front: not paused by a window opened over it, the last window of its
    /// layer, and no dialog open on a layer above it. A window that waits before it takes taps counts only then.
    /// </summary>
    public bool IsUppermost(UIBase ui)
    {
        if (!ui.IsShow() || !IsAlive(ui) || ui.Node.Parent is not { } root || !ui.Node.ActiveInHierarchy)
            return false;
        for (int i = root.ChildCount - 1; i >= 0; i--)
        {
            var w = root.GetChild(i).GetComponent<UIBase>();
            if (w == ui)
                break;
            if (w is { isOpen: true } && w.Node.ActiveSelf && w is not INavPassThrough)
                return false;
        }
        foreach (var layer in sCoveringLayers)
        {
            if (layer <= ui.uiLayer)
                continue;
            var top = LayerRoot(layer);
            for (int i = 0; i < top.ChildCount; i++)
            {
                if (top.GetChild(i).GetComponent<UIBase>() is not { isOpen: true } w || !w.Node.ActiveSelf)
                    continue;
                if (w is INavPassThrough || (layer == UILayer.Top && w.resConfig is not { navBack: true }))
                    continue;
                return false;
            }
        }
        return true;
    }

    /// <summary>True while a window loads, waits to open or animates (the input blocker is up).</summary>
    public bool isBusy => isBlocking || mCoLoadingResCount > 0 || mOpenQueue.Count > 0;

    public void AddEffect(Node obj, Vector3 worldPos)
    {
        obj.SetParent(GetEffectRoot(), true);
        obj.LocalScale = Vector3.One;
        obj.Position = worldPos;
    }

    // ---- opening ---------------------------------------------------------------------------

    public void OpenWindow(UIResource uiRes, params object?[] args) => OpenWindowAndCallback(uiRes, null, args);

    public void OpenWindowAndCallback(UIResource uiRes, Action? callback, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(uiRes);
        args ??= Array.Empty<object?>();
        mRecentOpenRequest.Add(uiRes);
        if (mRecentOpenRequest.Count > kRecentRequestCount)
            mRecentOpenRequest.RemoveAt(0);

        if (!mOpenQueue.IsEmpty)
        {
            if (mOpenQueue.Contains(uiRes))
            {
                GameLog.UI.FormatWarning("[UIManager] try duplicate open ui {0}", uiRes.templatePath);
                return;
            }
            mOpenQueue.Enqueue(uiRes, () => RunQueued(uiRes, callback, args));
            PrepareTemplate(uiRes);
            return;
        }

        if (TryGetUI(uiRes) is { } ui)
        {
            if (ui.isActive)
                return;
            OpenLoaded(ui, uiRes, args);
            callback?.Invoke();
            return;
        }
        // Queued before the load starts: a load that answers at once resolves the queue itself.
        mOpenQueue.Enqueue(uiRes, () => RunQueued(uiRes, callback, args));
        PrepareTemplate(uiRes);
    }

    // A queued request opens the window with its own arguments even when it is already up: the window
    // takes the new arguments and opens its modules again, and the caller's callback runs. What the earlier
    // opening connected to is undone first, so a window opened twice hears each message once; a window in
    // its hide animation stays open (the hide's end no longer parks it).
    private void RunQueued(UIResource res, Action? callback, object?[] args)
    {
        var ui = TryGetUI(res);
        if (ui == null)
            return;
        if (ui.isActive)
            PrepareReopen(ui);
        OpenLoaded(ui, res, args);
        callback?.Invoke();
    }

    private void PrepareReopen(UIBase ui)
    {
        foreach (var (anim, closing) in mAnimClosePanelDict.ToArray())
        {
            if (closing != ui)
                continue;
            mAnimClosePanelDict.Remove(anim);
            SetupBlock(false);
        }
        mCloseAfterOpen.Remove(ui);
        if (ui.isPausing)
            ui.Resume();
        ui.EndOpeningForReopen();
    }

    private bool PrepareTemplate(UIResource res)
    {
        if (mAllCachedDict.ContainsKey(res))
            return true;
        if (mLoadRequestDict.Contains(res))
        {
            GameLog.UI.FormatError("[UIManager] try duplicate load request {0}", res.templatePath);
            return false;
        }
        GameLog.UI.FormatTrace("[UIManager] ui load request {0}", res.templatePath);
        StartLoad(res);
        return false;
    }

    private void StartLoad(UIResource res)
    {
        mLoadRequestDict.Add(res);
        SetupBlock(true);
        mCoLoadingResCount++;
        int generation = mLoadGeneration;
        bool answered = false;
        try
        {
            mLoader.Load(res.templateGroup, res.templatePath, (template, error) =>
            {
                answered = true;
                // A reset abandons loads in progress: their results are dropped.
                if (generation != mLoadGeneration || !ReferenceEquals(Engine.Services.Find<UIManager>(), this))
                    return;
                OnLoadFinished(res, template, error);
            });
        }
        catch (Exception e) when (!answered)
        {
            // A template that fails to build is a missing template: it must not hold input.
            GameLog.UI.FormatError("[UIManager] ui load failed {0}: {1}", res.templatePath, e);
            OnLoadFinished(res, null, e.Message);
        }
    }

    private void OnLoadFinished(UIResource res, Node? template, string? error)
    {
        mLoadRequestDict.Remove(res);
        SetupBlock(false);
        mCoLoadingResCount--;

        if (template == null)
        {
            GameLog.UI.FormatError("[UIManager] ui res missing {0}@{1}", res.templatePath, res.templateGroup);
            LoadFailed(res);
            return;
        }
        if (mAllCachedDict.ContainsKey(res))
        {
            GameLog.UI.FormatError("[UIManager] duplicate ui load request {0}", res.templatePath);
            return;
        }
        var instance = Node.Instantiate(template, LayerRoot(UILayer.Cache));
        var ui = instance.GetComponent<UIBase>();
        if (ui == null)
        {
            GameLog.UI.FormatError("UIManager::_CoLoadRequest ----> wrong ui {0}", res.templatePath);
            instance.Destroy();
            LoadFailed(res);
            return;
        }
        instance.Name = template.Name;
        mAllCachedDict[res] = ui;
        ui.resConfig = res;
        res.BindContext(ui.context);
        ApplySafeArea(ui);
        Park(ui);
        ui.OnLoaded();
        mOpenQueue.Resolve(IsReadyToOpen);
    }

    // The failed request is dropped; the requests behind it must not wait for an unrelated load.
    private void LoadFailed(UIResource res)
    {
        mOpenQueue.Remove(res);
        mOpenQueue.Resolve(IsReadyToOpen);
    }

    // A head is ready once its template is cached. A head that is neither cached nor loading (its
    // cache was dropped meanwhile) has its load started again, so it cannot hold the queue for good.
    private bool IsReadyToOpen(UIResource res)
    {
        if (mAllCachedDict.ContainsKey(res))
            return true;
        if (!mLoadRequestDict.Contains(res))
            StartLoad(res);
        return false;
    }

    private void ApplySafeArea(UIBase ui)
    {
        var content = ui.Node.Find("Content")?.RectTransform;
        if (content == null)
            return;
        content.AnchorMin = mSafeAreaAnchorMin;
        content.AnchorMax = mSafeAreaAnchorMax;
    }

    private void Park(UIBase ui)
    {
        ui.Node.SetActive(false);
        ui.Node.SetParent(LayerRoot(UILayer.Cache), false);
    }

    private void OpenLoaded(UIBase ui, UIResource res, object?[] args)
    {
        SetupBlock(true);
        ui.uiLayer = res.layer;
        var layerRoot = LayerRoot(res.layer);
        ui.Node.SetParent(layerRoot, false);
        UINodeUtil.Stretch(ui.Node);
        ui.Node.SetActive(true);
        ui.Node.SetAsLastSibling();

        bool pausedBelow = false;
        if (res.layer == UILayer.AboveStatus)
        {
            var below = WindowBelowTop(layerRoot);
            if (below != null && !below.isPausing)
            {
                below.Pause();
                pausedBelow = true;
            }
            TryPauseHud();
        }

        mPreOpening.Add(ui);
        try
        {
            ui.PreOpen(args);
        }
        finally
        {
            mPreOpening.Remove(ui);
        }
        UISound.Trigger(res.openSound);
        if (mHooks.isGameRunning())
            mHooks.onUIOpen(res);

        var animator = ui.Node.GetComponent<IUIAnimator>();
        if (animator == null)
        {
            ResolveOpen(ui);
            return;
        }
        // A window re-opened while its show animation still runs (the modal runner) waits for one
        // end of it: the earlier opening's hold is given back, or it would never be.
        if (mAnimOpenPanelDict.ContainsKey(animator))
            SetupBlock(false);
        mAnimOpenPanelDict[animator] = ui;
        animator.SetTrigger(pausedBelow && animator.ParameterCount > 2 ? "ShowStack" : "Show");
    }

    /// <summary>A window's show animation ended (sent by the show state's exit behaviour).</summary>
    public void OnShowAnimDone(IUIAnimator animator)
    {
        if (mAnimOpenPanelDict.Remove(animator, out var ui))
            ResolveOpen(ui);
    }

    /// <summary>A window's hide animation ended (sent by the hide state's exit behaviour).</summary>
    public void OnHideAnimDone(IUIAnimator animator)
    {
        if (mAnimClosePanelDict.Remove(animator, out var ui))
            ResolveClose(ui);
    }

    private void ResolveOpen(UIBase ui)
    {
        SetupBlock(false);
        ui.PostOpen();
        UIUtility.TryTriggerGuideCheck();
        if (mCloseAfterOpen.Remove(ui) && ui.resConfig != null)
            CloseWindow(ui.resConfig);
    }

    // ---- closing ---------------------------------------------------------------------------

    public void CloseWindow(UIResource? uiRes)
    {
        if (uiRes == null)
            return;
        mOpenQueue.Remove(uiRes);
        var ui = TryGetUI(uiRes);
        if (ui == null || !ui.isActive)
            return;
        if (ui.isOpen)
        {
            CloseEffect(ui);
            return;
        }
        // Still opening (in its pre-open hook or its show animation): the close is carried out once the
        // opening has resolved.
        if (mPreOpening.Contains(ui) || mAnimOpenPanelDict.ContainsValue(ui))
            mCloseAfterOpen.Add(ui);
    }

    private void CloseEffect(UIBase ui)
    {
        SetupBlock(true);
        ui.PreClose();
        UISound.Trigger(ui.resConfig!.closeSound);
        var below = WindowBelowTop(ui.Node.Parent!);
        var animator = ui.Node.GetComponent<IUIAnimator>();
        if (animator == null || (below != null && below.isPausing))
        {
            ResolveClose(ui);
            return;
        }
        mAnimClosePanelDict[animator] = ui;
        animator.SetTrigger("Hide");
    }

    private void ResolveClose(UIBase ui)
    {
        SetupBlock(false);
        var parent = ui.Node.Parent;
        bool wasLast = parent != null && ReferenceEquals(parent.GetChild(parent.ChildCount - 1), ui.Node);
        var layer = ui.uiLayer;
        Park(ui);
        if (wasLast)
            ResumeLayer(layer);
        ui.PostClose();
        UIUtility.TryTriggerGuideCheck();
    }

    // The second window counted from the top of the layer: the one a new top window covers.
    private static UIBase? WindowBelowTop(Node layerRoot)
    {
        bool seenTop = false;
        for (int i = layerRoot.ChildCount - 1; i >= 0; i--)
        {
            var w = layerRoot.GetChild(i).GetComponent<UIBase>();
            if (w == null)
                continue;
            if (!seenTop)
            {
                seenTop = true;
                continue;
            }
            return w;
        }
        return null;
    }


    private void ResumeLayer(UILayer layer)
    {
        var root = LayerRoot(layer);
        for (int i = root.ChildCount - 1; i >= 0; i--)
        {
            var w = root.GetChild(i).GetComponent<UIBase>();
            if (w == null)
                continue;
            if (w.isPausing)
            {
                w.Resume();
                if (w.Node.GetComponent<IUIAnimator>() is { ParameterCount: > 2 } anim)
                    anim.SetTrigger("ShowStack");
            }
            break;
        }
        TryResumeHud();
    }

    private void TryPauseHud()
    {
        if (IsLayerEmpty(UILayer.BelowStatus) && IsLayerEmpty(UILayer.AboveStatus))
            return;
        if (TryGetUI(UIConfig.UIGameMenu) is { } hud && hud.IsShow())
            hud.Pause();
    }

    private void TryResumeHud()
    {
        if (!IsLayerEmpty(UILayer.BelowStatus) || !IsLayerEmpty(UILayer.AboveStatus))
            return;
        if (TryGetUI(UIConfig.UIGameMenu) is { isOpen: true, isPausing: true } hud)
            hud.Resume();
    }

    /// <summary>Closes every open window not marked to stay, at once: no sound, animation or resume.</summary>
    public void CloseAll()
    {
        mOpenQueue.Clear();
        foreach (var (res, ui) in mAllCachedDict.ToArray())
        {
            if (res.ignoreCloseAll || !ui.isActive || !ui.isOpen)
                continue;
            ui.PreClose();
            ui.PostClose();
            Park(ui);
        }
    }

    /// <summary>Destroys every window and returns every descriptor to "not loaded".</summary>
    public void Reset()
    {
        mLoadGeneration++;
        CloseAll();
        foreach (var (res, ui) in mAllCachedDict.ToArray())
        {
            // The descriptors are the process's: none keeps the context of a window destroyed here.
            if (res.context == ui.context) res.BindContext(null);
            ui.Node.Destroy();
        }
        mAllCachedDict.Clear();
        mLoadRequestDict.Clear();
        mCoLoadingResCount = 0;
        // The destroyed windows' animations can never end: nothing may keep input blocked for them.
        mAnimOpenPanelDict.Clear();
        mAnimClosePanelDict.Clear();
        mCloseAfterOpen.Clear();
        mBlock.Reset(0);
        ResetTheaterMode();
        CancelAllIdleAction();
    }

    /// <summary>Forgets the descriptor's instance and pending load; a parked instance is destroyed.</summary>
    public void DropCache(UIResource uiRes)
    {
        mLoadRequestDict.Remove(uiRes);
        if (!mAllCachedDict.Remove(uiRes, out var ui))
            return;
        if (!ui.isActive)
        {
            if (uiRes.context == ui.context) uiRes.BindContext(null);
            ui.Node.Destroy();
        }
    }

    // ---- input blocker ---------------------------------------------------------------------

    private void SetupBlock(bool add)
    {
        if (add)
            mBlock.Hold();
        else
            mBlock.Release();
        if (mBlock.IsBlocking && mHooks.isShowBlockInfo())
            ShowBlockInfo();
    }

    private void SetBlockerActive(bool on)
    {
        mBlocker.SetActive(on);
        if (!on && mBlockInfo != null)
        {
            mBlockInfo.Node.Destroy();
            mBlockInfo = null;
        }
    }

    private void ReportBlockUnbalance(int count)
    {
        GameLog.UI.FormatError("[UIManager] block unbalance {0}", count);
        ReportRecentRequests();
    }

    private void ReportRecentRequests()
    {
        for (int i = 0; i < mRecentOpenRequest.Count; i++)
            GameLog.UI.FormatError("[UIManager] {0} open {1}", i, mRecentOpenRequest[i].templatePath);
    }

    private void ShowBlockInfo()
    {
        if (mBlockInfo == null)
        {
            var node = Node.CreateUI("Text", mBlocker);
            UINodeUtil.Stretch(node);
            mBlockInfo = node.AddComponent<Text>();
            mBlockInfo.Font = CommonRes.builtinFontOrDefault;
            mBlockInfo.Color = UIPalette.Debug.BlockInfo;
            mBlockInfo.FontSize = 36;
            mBlockInfo.Alignment = TextAlignment.MiddleCenter;
        }
        var sb = new System.Text.StringBuilder();
        foreach (var res in mLoadRequestDict)
            sb.Append(res.templatePath).Append('@').Append(res.templateGroup).Append('\n');
        mBlockInfo.Value = sb.ToString();
    }
}
