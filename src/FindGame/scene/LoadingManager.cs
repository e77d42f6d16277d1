using System.Collections;
using Solvane.Engine.Assets;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>A screen the loading manager switches to behind its curtain.</summary>
public interface ISwitchTarget
{
    enum TargetType { MainUI = 0, None = 1 }
    WaitForMultiObjects.WaitReturn Preload();
    WaitForMultiObjects.WaitReturn Postload();
    void Release();
    TargetType Type { get; }
    void SetParam(object?[] parameters);
    /// <summary>
    /// Whether showing the target loads nothing that is not loaded already: such a switch shows no curtain, the old
    /// screen giving way to the new one at once.
    /// </summary>
    bool LoadsNothing => false;
}

/// <summary>
/// The steps of a switch, each asked once a frame until it answers <see cref="WaitForMultiObjects.WaitReturn.Continue"/>,
/// given the target shown before and the new one.
/// </summary>
public interface ISwitch
{
    WaitForMultiObjects.WaitReturn OnBeginFadeIn(ISwitchTarget? pre, ISwitchTarget target);
    WaitForMultiObjects.WaitReturn OnEndFadeIn(ISwitchTarget? pre, ISwitchTarget target, Action? onFadeInFunc);
    WaitForMultiObjects.WaitReturn OnBeginFadeOut(ISwitchTarget? pre, ISwitchTarget target);
    WaitForMultiObjects.WaitReturn OnEndFadeOut(ISwitchTarget? pre, ISwitchTarget target);
    /// <summary>How long the covered screen stays covered at least, in real seconds.</summary>
    float MinLoadingTime();
}

/// <summary>
/// The usual switch: once the screen is covered the previous target is released (once) and the new one preloaded
/// (<c>onFadeInFunc</c> runs at each asking); the new one is postloaded before the screen uncovers.
/// </summary>
public sealed class DefaultSwitch(float minLoadingTime = 0f) : ISwitch
{
    int mCall;
    readonly float mMinLoadingTime = minLoadingTime;

    public WaitForMultiObjects.WaitReturn OnBeginFadeIn(ISwitchTarget? pre, ISwitchTarget target)
    {
        mCall = 0;
        return WaitForMultiObjects.WaitReturn.Continue;
    }

    public WaitForMultiObjects.WaitReturn OnEndFadeIn(ISwitchTarget? pre, ISwitchTarget target, Action? onFadeInFunc)
    {
        if (mCall == 0)
        {
            pre?.Release();
            mCall = 1;
        }
        onFadeInFunc?.Invoke();
        return target.Preload();
    }

    public WaitForMultiObjects.WaitReturn OnBeginFadeOut(ISwitchTarget? pre, ISwitchTarget target) => target.Postload();
    public WaitForMultiObjects.WaitReturn OnEndFadeOut(ISwitchTarget? pre, ISwitchTarget target) => WaitForMultiObjects.WaitReturn.Continue;
    public float MinLoadingTime() => mMinLoadingTime;
}

/// <summary>
/// A switch that lets a window over the old screen finish closing first: once the screen is covered, the old screen
/// is released and the new one made only after that window has gone; every step is otherwise the given switch's.
/// </summary>
public sealed class SwitchAfterClose(WindowBase window, ISwitch inner) : ISwitch
{
    bool closing => window.isOpen && Component.IsAlive(window);

    public WaitForMultiObjects.WaitReturn OnBeginFadeIn(ISwitchTarget? pre, ISwitchTarget target) => inner.OnBeginFadeIn(pre, target);

    public WaitForMultiObjects.WaitReturn OnEndFadeIn(ISwitchTarget? pre, ISwitchTarget target, Action? onFadeInFunc) =>
        closing ? WaitForMultiObjects.WaitReturn.Wait : inner.OnEndFadeIn(pre, target, onFadeInFunc);

    public WaitForMultiObjects.WaitReturn OnBeginFadeOut(ISwitchTarget? pre, ISwitchTarget target) => inner.OnBeginFadeOut(pre, target);
    public WaitForMultiObjects.WaitReturn OnEndFadeOut(ISwitchTarget? pre, ISwitchTarget target) => inner.OnEndFadeOut(pre, target);
    public float MinLoadingTime() => inner.MinLoadingTime();
}

/// <summary>
/// A window opened on the active stack when the screen is covered, closed when the next switch comes.
/// </summary>
public class WindowTarget(WindowManager? windows, string name, string group, string[]? subGroups, object?[] parameters,
    ISwitchTarget.TargetType type = ISwitchTarget.TargetType.None) : ISwitchTarget
{
    object?[] mParams = parameters;
    /// <summary>The find game's resources, taken as the switch is made; none for a window manager outside a find game.</summary>
    readonly ResourceManager? mResources = windows?.GetComponentInParent<GlobalObjects>()?.services.Get<ResourceManager>();
    public WindowBase? mWindow { get; private set; }
    public string windowName => name;
    public string[] subGroupName => subGroups ?? [];
    public ISwitchTarget.TargetType Type => type;
    public void SetParam(object?[] parameters) => mParams = parameters;

    /// <summary>Opens the window; a window that cannot be made leaves the switch going on with none.</summary>
    public virtual WaitForMultiObjects.WaitReturn Preload()
    {
        mWindow = windows?.OpenWindow(name, group, false, mParams);
        return WaitForMultiObjects.WaitReturn.Continue;
    }

    public WaitForMultiObjects.WaitReturn Postload() => WaitForMultiObjects.WaitReturn.Continue;

    /// <summary>A window is built in place; it loads only the pictures of its groups, and nothing once those are open.</summary>
    public virtual bool LoadsNothing =>
        mResources is not { } res
        || new[] { group }.Concat(subGroupName).Select(g => UIUtility.kUIGroupPrefix + g.ToLowerInvariant())
            .All(g => !res.HasAssetBundle(g) || res.AsssetBundleLoaded(g));

    public void Release()
    {
        if (mWindow is { isOpen: true } w) w.Close();
        mWindow = null;
    }
}

/// <summary>
/// Several targets switched to together: the screen stays covered until every one has preloaded and postloaded,
/// each asked again until it is done. A main-menu target when any of its targets is one.
/// </summary>
public sealed class MultiTarget(IEnumerable<ISwitchTarget> targets) : ISwitchTarget
{
    /// <summary>The targets waiting to preload; after a whole switch, every target.</summary>
    public List<ISwitchTarget> Targets1 { get; } = [.. targets];
    /// <summary>The targets waiting to postload.</summary>
    public List<ISwitchTarget> Targets2 { get; } = [];

    public ISwitchTarget.TargetType Type =>
        Targets1.Concat(Targets2).Any(t => t.Type == ISwitchTarget.TargetType.MainUI) ? ISwitchTarget.TargetType.MainUI : ISwitchTarget.TargetType.None;

    public void SetParam(object?[] parameters)
    {
        foreach (var t in Targets1.Concat(Targets2)) t.SetParam(parameters);
    }

    public bool LoadsNothing => Targets1.Concat(Targets2).All(t => t.LoadsNothing);

    public WaitForMultiObjects.WaitReturn Preload() => Move(Targets1, Targets2, t => t.Preload());
    public WaitForMultiObjects.WaitReturn Postload() => Move(Targets2, Targets1, t => t.Postload());

    /// <summary>From the last pending target to the first: each one done moves to the end of the other list.</summary>
    static WaitForMultiObjects.WaitReturn Move(List<ISwitchTarget> from, List<ISwitchTarget> to, Func<ISwitchTarget, WaitForMultiObjects.WaitReturn> step)
    {
        for (int i = from.Count - 1; i >= 0; i--)
        {
            if (step(from[i]) != WaitForMultiObjects.WaitReturn.Continue) continue;
            to.Add(from[i]);
            from.RemoveAt(i);
        }
        return from.Count == 0 ? WaitForMultiObjects.WaitReturn.Continue : WaitForMultiObjects.WaitReturn.Wait;
    }

    public void Release()
    {
        var all = Targets1.Concat(Targets2).ToList();
        for (int i = all.Count - 1; i >= 0; i--) all[i].Release();
    }
}

/// <summary>
/// Switches the find game's screens behind the loading curtain: the curtain fades in, the previous screen
/// is released, the next prepares, and after the minimum loading time (real seconds) and its load the
/// curtain lifts. One switch at a time: a request during a switch is refused (false).
/// </summary>
public sealed class LoadingManager : Singleton<LoadingManager>, IManagerBase
{
    public const string kLoadingWindow = "LoadingWindow";
    ISwitchTarget? mCurrent;
    /// <summary>The last main-menu targets, newest first, for the way back.</summary>
    readonly FixedList<ISwitchTarget> mFallbackList = new(kFallbackCount);
    float mMinLoadingSeconds;

    public bool isSwitching { get; private set; }
    public float minLoadingSeconds => mMinLoadingSeconds;
    public ISwitchTarget? current => mCurrent;
    internal GlobalObjects? app { get; private set; }

    public void Initial()
    {
        app = GetComponentInParent<GlobalObjects>();
        mMinLoadingSeconds = app?.options.scenes?.minLoadingSeconds ?? 0f;
    }

    public void Release()
    {
        mCurrent?.Release();
        mCurrent = null;
    }

    /// <summary>How many main-menu targets are kept for the way back.</summary>
    public const uint kFallbackCount = 2;

    public bool SwitchTo(ISwitchTarget target, Action? onFadeIn, float minLoadingSeconds) => SwitchTo(new DefaultSwitch(minLoadingSeconds), target, onFadeIn);

    public bool SwitchTo(ISwitchTarget target, Action? onFadeIn) => SwitchTo(target, onFadeIn, mMinLoadingSeconds);

    /// <summary>Starts a switch run by <paramref name="switchProc"/>; false, and nothing happens, while another switch is in progress.</summary>
    public bool SwitchTo(ISwitch switchProc, ISwitchTarget target, Action? onFadeIn)
    {
        if (isSwitching) return false;
        isSwitching = true;
        if (target.Type == ISwitchTarget.TargetType.MainUI) mFallbackList.Add(target);
        StartSwitch(switchProc, mCurrent, target, onFadeIn);
        return true;
    }

    /// <summary>A window (with its extra groups) behind the curtain, in place of the screen shown.</summary>
    public bool SwitchToWindow(string windowName, string groupName, string[]? subGroupName, Action? onFadeIn, params object?[] param) =>
        SwitchTo(new WindowTarget(app?.services.Get<WindowManager>(), windowName, groupName, subGroupName, param), onFadeIn);

    /// <summary>The player-made scenes window, a main-menu screen the way back from a scene returns to.</summary>
    public bool SwitchToPlayerSceneWindow(Action? onFadeIn, int targetSceneId) =>
        SwitchTo(new WindowTarget(app?.services.Get<WindowManager>(), PlayerMakerWindow.kName, PlayerMakerWindow.kGroup, null, [targetSceneId],
            ISwitchTarget.TargetType.MainUI), onFadeIn);

    /// <summary>A scene the host asked for before the player could enter one; the first screen after the login opens it.</summary>
    public int? pendingSceneId { get; set; }

    /// <summary>
    /// The first screen after the login: the scene the host asked for, taken once its switch starts (a refused switch
    /// keeps it for the next try), else the scene selector.
    /// </summary>
    public bool SwitchToFirstScreen(Action? onFadeIn = null)
    {
        if (pendingSceneId is not { } id) return SwitchToSceneSelector(onFadeIn, false, 0);
        if (!SwitchToScene(id, onFadeIn)) return false;
        pendingSceneId = null;
        return true;
    }

    /// <summary>
    /// The entering tap's screen: the scene the host asked for, taken once; else the scene table's first scene while
    /// the player has not completed it; else the main window.
    /// </summary>
    public bool SwitchToStart(Action? onFadeIn)
    {
        if (pendingSceneId != null) return SwitchToFirstScreen(onFadeIn);
        if (app?.services.Get<FindPlayer>().FirstSceneIsNotCompleted() == true
            && app.services.Get<SceneManager>().FirstScene is { } first)
            return SwitchToScene(first.SceneId, onFadeIn);
        return SwitchToMainWindow(onFadeIn, false, 0, 0);
    }

    public bool SwitchToScene(int sceneId, Action? onFadeIn = null) => SwitchTo(new SceneTarget(this, sceneId), onFadeIn, mMinLoadingSeconds);

    /// <summary>The logout: the account's screens go and the opening window shows alone; the way back to the menus is forgotten.</summary>
    public bool SwitchToLogout()
    {
        if (!SwitchTo(new LogoutTarget(this), null, mMinLoadingSeconds)) return false;
        mFallbackList.Clear();
        pendingSceneId = null;
        return true;
    }

    /// <summary>
    /// The main menu afresh (the main window on a new window stack, the house behind it), remembered for the way back:
    /// it shows <paramref name="playermakerbackId"/> when that is not 0, else <paramref name="targetSceneId"/>, which
    /// is the player's last scene unless an unlock is shown.
    /// </summary>
    public bool SwitchToMainWindow(Action? onFadeIn, bool useUnlock, int targetSceneId, int playermakerbackId)
    {
        if (!useUnlock) targetSceneId = app?.services.Get<FindPlayer>().data?.lastSceneId ?? 0;
        var target = MainMenuTarget();
        target.SetParam([playermakerbackId != 0 ? playermakerbackId : targetSceneId, useUnlock]);
        return SwitchTo(target, onFadeIn, mMinLoadingSeconds);
    }

    /// <summary>Back to the scene selector, showing <paramref name="targetSceneId"/> (the player's last scene unless an unlock is shown).</summary>
    public bool SwitchToSceneSelector(Action? onFadeIn, bool useUnlock, int targetSceneId)
    {
        var data = app?.services.Get<FindPlayer>().data;
        if (!useUnlock) targetSceneId = data?.lastSceneId ?? 0;
        if (mFallbackList.Count == 0) return SwitchToMainWindow(onFadeIn, useUnlock, targetSceneId, 0);
        // The newest menu is taken out; the switch to it puts it back in front. A refused switch leaves it where it was.
        var target = mFallbackList.Get();
        target.SetParam([targetSceneId, useUnlock]);
        if (SwitchTo(target, onFadeIn, mMinLoadingSeconds)) return true;
        mFallbackList.Add(target);
        return false;
    }

    /// <summary>
    /// The switch's steps, asked by the curtain and answered by the strategy: the previous screen is released and the next
    /// preloaded once the screen is covered, postloaded before it uncovers; the curtain closes at the end.
    /// </summary>
    Func<LoadingWindow.LoadingState, WaitForMultiObjects.WaitReturn> Steps(ISwitch strategy, ISwitchTarget? pre, ISwitchTarget target, Action? onFadeIn)
    {
        // When each step went on, in real seconds from the request: the log's line on every switch says where its time went.
        double start = Engine.Time.UnscaledTime, covered = 0, made = 0, ready = 0;
        double Since() => Engine.Time.UnscaledTime - start;
        return state =>
        {
            switch (state)
            {
                case LoadingWindow.LoadingState.BeginFadeIn:
                    return strategy.OnBeginFadeIn(pre, target);
                case LoadingWindow.LoadingState.EndFadeIn:
                    if (mCurrent == pre) mCurrent = target;
                    if (covered == 0) covered = Since();
                    var preloaded = strategy.OnEndFadeIn(pre, target, onFadeIn);
                    if (preloaded == WaitForMultiObjects.WaitReturn.Continue) made = Since();
                    return preloaded;
                case LoadingWindow.LoadingState.BeginFadeOut:
                    var postloaded = strategy.OnBeginFadeOut(pre, target);
                    if (postloaded == WaitForMultiObjects.WaitReturn.Continue) ready = Since();
                    return postloaded;
                case LoadingWindow.LoadingState.EndFadeOut:
                    if (mCurtain != null && Component.IsAlive(mCurtain)) mCurtain.Close();
                    mCurtain = null;
                    isSwitching = false;
                    FindGameLog.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"screen switch to {Describe(target)}{(curtainShown ? "" : " (no curtain)")}: {Since():0.00} s (covered {covered:0.00} s, made {made:0.00} s, ready {ready:0.00} s)"));
                    return strategy.OnEndFadeOut(pre, target);
                default:
                    return WaitForMultiObjects.WaitReturn.Continue;
            }
        };
    }

    LoadingWindow? mCurtain;

    static string Describe(ISwitchTarget target) => target switch
    {
        SceneTarget scene => "scene " + scene.sceneId,
        WindowTarget window => window.windowName,
        MultiTarget multi => string.Join(" + ", multi.Targets1.Concat(multi.Targets2).Select(Describe)),
        _ => target.GetType().Name,
    };

    /// <summary>The curtain of the switch in progress, if one shows.</summary>
    public LoadingWindow? curtain => mCurtain;

    /// <summary>Whether the last switch showed a curtain (false: its screen loaded nothing new).</summary>
    public bool curtainShown { get; private set; }

    void StartSwitch(ISwitch strategy, ISwitchTarget? pre, ISwitchTarget target, Action? onFadeIn)
    {
        var steps = Steps(strategy, pre, target, onFadeIn);
        float minSeconds = strategy.MinLoadingTime();
        // A screen that loads nothing new takes the old one's place at once: a curtain would only hide the change.
        curtainShown = !target.LoadsNothing;
        mCurtain = curtainShown ? app?.services.Get<WindowManager>().OpenWindow(kLoadingWindow, "global", true, steps, minSeconds) as LoadingWindow : null;
        if (mCurtain == null) StartCoroutine(LoadingWindow.Sequence(steps, () => Engine.Time.UnscaledTime, () => 0, () => curtainShown ? minSeconds : 0, () => 0));
    }

    /// <summary>The groups opened with the main window.</summary>
    public static readonly string[] MainWindowSubGroup = ["shop", "home"];

    /// <summary>The main menu: the main window (a main-menu target) with the house behind it, the window opened first.</summary>
    public MultiTarget MainMenuTarget() => new([new HomeSceneTarget(this, HomeManager.kHomeSceneId), new MainWindowTarget(this)]);

    /// <summary>
    /// Shows a target in place of a switch's, under a curtain that is already lifting: prepared now, its end waited
    /// for, so a combined target is whole again for the next switch to it.
    /// </summary>
    void ShowAtOnce(ISwitchTarget target)
    {
        target.Preload();
        StartCoroutine(CoPostload(target));
    }

    static IEnumerator CoPostload(ISwitchTarget target)
    {
        while (target.Postload() != WaitForMultiObjects.WaitReturn.Continue) yield return null;
    }

    /// <summary>The newest main-menu target, back in front of the list as the one now shown; a new main menu when none is kept.</summary>
    ISwitchTarget TakeFallback()
    {
        var target = mFallbackList.Count > 0 ? mFallbackList.Get() : MainMenuTarget();
        mFallbackList.Add(target);
        return target;
    }

    /// <summary>Ends a switch whose scene failed to load: the selector takes its place, with the load-failure window over it.</summary>
    internal void ReplaceFailedTarget(SceneTarget failed)
    {
        var selector = TakeFallback();
        selector.SetParam([failed.sceneId, false]);
        mCurrent = selector;
        ShowAtOnce(selector);
        app?.services.Get<WindowManager>().OpenWindow(SceneFailedLoadWindow.kName, SceneLogicBase.kGroup, false, failed.sceneId);
    }

    /// <summary>Ends a mode's run whose scene could not start: the selector shows the mode's scene, with the load-failure (or not-enough) window over it.</summary>
    internal void ReplaceFailedMode(int mainSceneId, SceneInfo? failed, NoEnoughSth? missing)
    {
        var selector = TakeFallback();
        selector.SetParam([mainSceneId, false]);
        mCurrent = selector;
        ShowAtOnce(selector);
        var windows = app?.services.Get<WindowManager>();
        if (missing is { } what) NoEnoughWindow.Show(app, what);
        else windows?.OpenWindow(SceneFailedLoadWindow.kName, SceneLogicBase.kGroup, false, failed?.SceneId ?? mainSceneId);
    }
}

/// <summary>
/// The scene entry: looks the row up, records the last scene, gets the save record, loads the scene's
/// bundle (and the shared one), makes the scene object from its template and sets it up; starts it when
/// the curtain lifts; releases and unloads it when the next switch comes. A scene that cannot be loaded
/// ends the switch on the scene selector with the load-failure window.
/// </summary>
public sealed class SceneTarget(LoadingManager loading, int sceneId) : ISwitchTarget, ISceneSwitchTarget
{
    bool mLoaded;
    bool mFailed;
    SceneInfo? mInfo;
    SceneData? mRecord;

    public int sceneId { get; } = sceneId;
    public Scene? scene { get; private set; }
    public ISwitchTarget.TargetType Type => ISwitchTarget.TargetType.None;
    public void SetParam(object?[] parameters) { }

    public WaitForMultiObjects.WaitReturn Preload()
    {
        var services = loading.app?.services;
        var catalogue = services?.Get<SceneManager>();
        var player = services?.Get<FindPlayer>().data;
        services?.Get<WindowManager>().CreateWindowStack(true);
        mInfo = catalogue?.GetSceneInfo(sceneId);
        if (mInfo == null || catalogue == null || player == null) { Fail("no scene " + sceneId); return WaitForMultiObjects.WaitReturn.Continue; }
        int main = catalogue.GetMainIdByRelationId(sceneId);
        player.SetLastSceneId(main);
        if (catalogue.GetSceneInfo(main) is { } mainRow)
        {
            switch (mainRow.ShowType)
            {
                case SceneInfo.SceneShowType.SST_SHOWINTHIRD when player.lastPlayerMakerSceneId != main: player.SetLastPlayerMakerSceneId(main); break;
                case SceneInfo.SceneShowType.SST_SHOWINSECOND when player.lastMasterSceneId != main: player.SetLastMasterSceneId(main); break;
                case SceneInfo.SceneShowType.SST_SHOWINFIRST when player.lastNormalSceneId != main: player.SetLastNormalSceneId(main); break;
            }
        }
        mRecord = player.GetOrNewScene(mInfo.SceneName);
        if (mRecord == null) { Fail("no save record for " + mInfo.SceneName); return WaitForMultiObjects.WaitReturn.Continue; }
        loading.StartCoroutine(CoLoad(catalogue));
        return WaitForMultiObjects.WaitReturn.Continue;
    }

    IEnumerator CoLoad(SceneManager catalogue)
    {
        var resources = loading.app!.services.Get<ResourceManager>();
        if (!resources.AsssetBundleLoaded(SceneGlobalArt.kGroup) && resources.HasAssetBundle(SceneGlobalArt.kGroup))
        {
            var global = catalogue.LoadGlobalScene();
            yield return global;
        }
        var load = catalogue.LoadScene(mInfo!);
        if (load == null) { Fail("the scene's bundle is in use"); yield break; }
        yield return load;
        if (load.Error != null) { Fail("Load scene error"); yield break; }
        var name = mInfo!.GetScenePrefabName(mRecord);
        var template = catalogue.CreateGameObject<SceneTemplate>(name, mInfo.ResName);
        yield return template;
        if (template.Target is not { } t || catalogue.SceneRoot == null)
        {
            catalogue.UnloadScene(mInfo.ResName);
            Fail("no template " + name + " in " + mInfo.GroupFileName);
            yield break;
        }
        scene = t.Instantiate(catalogue.SceneRoot, loading.app, mInfo.GroupFileName);
        scene.SceneInitial(mInfo, mRecord!);
        mLoaded = true;
    }

    void Fail(string why)
    {
        FindGameLog.Log.Error("the scene " + sceneId + " cannot be played: " + why);
        mFailed = true;
    }

    public WaitForMultiObjects.WaitReturn Postload()
    {
        if (mFailed)
        {
            loading.ReplaceFailedTarget(this);
            return WaitForMultiObjects.WaitReturn.Continue;
        }
        if (!mLoaded) return WaitForMultiObjects.WaitReturn.Wait;
        scene!.Do();
        return WaitForMultiObjects.WaitReturn.Continue;
    }

    public void Release()
    {
        if (scene == null) return;
        scene.Release();
        scene.Node.Destroy();
        scene = null;
        loading.app?.services.Get<SceneManager>().UnloadScene(mInfo!.ResName);
    }
}

/// <summary>
/// The main window of a main menu: on a fresh window stack (what the scenes left open goes with the old one), the
/// shared scene pictures (moons, buttons) open from then on, its scene strip on the scene it is given (rolling to a
/// newly unlocked one); a tower run left for a floor's scene opens its window again over it.
/// </summary>
public sealed class MainWindowTarget(LoadingManager loading) : WindowTarget(loading.app?.services.Get<WindowManager>(), MainWindow.kName,
    MainWindow.kGroup, LoadingManager.MainWindowSubGroup, [0, false], ISwitchTarget.TargetType.MainUI)
{
    public override WaitForMultiObjects.WaitReturn Preload()
    {
        if (loading.app?.services.Get<ResourceManager>() is { } res && !res.AsssetBundleLoaded(SceneGlobalArt.kGroup) && res.HasAssetBundle(SceneGlobalArt.kGroup))
            res.LoadAssetBundle(SceneGlobalArt.kGroup);
        loading.app?.services.Get<WindowManager>().CreateWindowStack(true);
        var opened = base.Preload();
        TowerSceneWindow.ReopenAfterFloor(loading.app);
        return opened;
    }
}
