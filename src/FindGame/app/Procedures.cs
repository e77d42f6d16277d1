using System.Collections;
using EL;
using Solvane.Engine.Coroutines;
using RT = EL.FindGameProxy.RequestType;

namespace Solvane.FindGame;

/// <summary>What the game procedure loads before the opening window: reports an error text, or none.</summary>
public interface IGlobalResources
{
    IEnumerator CoLoad(GlobalObjects app, Action<string?> done);
}

/// <summary>
/// The default: the global UI bundle ("ui_global", counted, through the window manager) and the global scene bundle
/// ("scenes_global", through the scene manager), opened side by side; either failing to open is the error.
/// </summary>
public sealed class GlobalBundles : IGlobalResources
{
    public const string kUIGroup = WindowManager.kGlobalUIGroup, kHelper = "GlobalResHelper";
    public static readonly string[] kGroups = [kUIGroup, SceneGlobalArt.kGroup];

    public IEnumerator CoLoad(GlobalObjects app, Action<string?> done)
    {
        yield return null;
        var ui = app.services.Get<WindowManager>().LoadGlobalUI();
        var scene = app.services.Get<SceneManager>().LoadGlobalScene();
        while (ui.KeepWaiting || scene.KeepWaiting) yield return null;
        foreach (var (group, waiter) in new[] { (kUIGroup, ui), (SceneGlobalArt.kGroup, scene) })
            if (waiter.Error != null || app.services.Get<ResourceManager>().AsssetBundleLoaded(group) != true)
            {
                done("the bundle " + group + " cannot be opened");
                yield break;
            }
        done(null);
    }
}

/// <summary>
/// The start-up: the remote configuration (downloaded and saved, else the saved copy), the background
/// package list, then the game procedure; meanwhile the start-up window plays on the top stack and lets go
/// only once the game procedure has finished its work.
/// </summary>
public sealed class StartupProcedure : ProcedureBase
{
    public const string kStartupWindow = "StartupWindow";
    public const string kStartupGroup = "startup";

    public event Action? OnDownloadConfigFinished;
    public WindowBase? mStartupWindow { get; private set; }
    public bool mIsFinished { get; private set; }

    public override void Initial()
    {
        app.services.Get<WindowManager>().CreateWindowStack(true);
        app.StartCoroutine(CoConfig());
    }

    IEnumerator CoConfig()
    {
        var config = app.services.Get<ConfigManager>();
        yield return config.LoadXmlFromUrl(app.WebConfigPath + "/config/" + app.GameVersion + ".xml");
        var saved = app.options.persistentDataPath + "/" + app.GameVersion + ".xml";
        if (config.LoadSuccess)
        {
            FindGameLog.Log.Info("Load remote config file.");
            Directory.CreateDirectory(app.options.persistentDataPath);
            config.SaveXmlFile(saved);
        }
        else
        {
            FindGameLog.Log.Info("Load local config file.");
            if (File.Exists(saved)) config.LoadXmlFile(saved);
            else FindGameLog.Log.Error("Failed to config httpGet.");
        }
        OnDownloadConfigFinished?.Invoke();
        var resPath = config.GetPlatformString("BackendResPath", "");
        FindGameLog.Log.Info("backend res url: " + resPath);
        if (resPath.Length > 0) app.services.Get<BackendDownloadManager>().LoadPackageFile(app.WebConfigPath + resPath);
        FindGameLog.Log.Info("StartupProcedure Finished.");
        RaiseInitialFinished();
        if (app.GameProcedure is { } game)
        {
            game.OnInitialFinished += () => mIsFinished = true;
            game.app = app;
            game.Initial();
        }
        else mIsFinished = true;
    }

    public override void Do() =>
        mStartupWindow = app.services.Get<WindowManager>().OpenWindow(kStartupWindow, kStartupGroup, true,
            (Func<CrossFadeUI.WillFadeOutReturn>)WillFadeOut, (Action)OnStartupWindowFinished);

    CrossFadeUI.WillFadeOutReturn WillFadeOut()
    {
        if (!mIsFinished) return CrossFadeUI.WillFadeOutReturn.WFOR_Wait;
        FindGameLog.Log.Info("GameProcedure Do.");
        app.GameProcedure?.Do();
        return CrossFadeUI.WillFadeOutReturn.WFOR_Continue;
    }

    void OnStartupWindowFinished()
    {
        FindGameLog.Log.Info("OnStartupWindowFinished");
        mStartupWindow?.Close();
        mStartupWindow = null;
    }
}

/// <summary>
/// The game procedure: the account provider's initialisation (asked again with box 1227 until it succeeds or
/// the player quits), the global resources and the privacy record; then the opening window.
/// </summary>
public sealed class GameProcedure : ProcedureBase
{
    public const string kOpeningWindow = "OpeningWindow";
    public const string kOpeningGroup = "opening";
    public const int kAuthRetryText = 1227;
    public const string kPrivacyKey = "_PrivacyResult_";

    public bool mSdkInitialSuccess { get; private set; }
    public bool mGlobalResIntialSuccess { get; private set; }
    /// <summary>The shared scene resources (the scene sounds), made under the scene manager at start-up.</summary>
    public GlobalResHelper? GlobalSceneResHelper { get; private set; }
    /// <summary>The shared UI resources (the props' pictures and names), made under the window manager at start-up.</summary>
    public GlobalResHelper? GlobalUIResHelper { get; private set; }

    public override void Initial() => app.StartCoroutine(CoGame());

    IEnumerator CoGame()
    {
        yield return null;
        var auth = app.services.Get<AuthManager>();
        FindGameLog.Log.Info("Auth begin initial.");
        if (auth.Auth is { } provider) yield return provider.Initial();
        while (auth.Auth?.IsInitialSuccessed() != true)
        {
            FindGameLog.Log.Error("failed to auth initial.");
            bool? answer = null;
            MessageBoxWindow.Show(app.services.Get<WindowManager>(), kAuthRetryText, MessageBoxWindow.Style.OkCancel, ok => answer = ok);
            while (answer == null) yield return null;
            if (answer == false)
            {
                FindGameLog.Log.Info("The player quits: the account service did not start.");
                app.Engine.App.RequestQuit();
                yield break;
            }
            // The provider keeps starting on its own: a second later it is only asked again.
            yield return new WaitForSeconds(1f);
        }
        app.bridge.TryResolve(RT.RT_OPEN_STEP, nameof(FindGameProxy.OpenStep.SDKInit));
        FindGameLog.Log.Info("Auth initial success.");
        RegisterFollows();
        mSdkInitialSuccess = true;

        string? error = "not loaded";
        yield return (app.options.globalResources ?? new GlobalBundles()).CoLoad(app, e => error = e);
        if (error == null)
        {
            GlobalResHelperTemplate? sceneRecord = null, uiRecord = null;
            yield return CoHelperTemplates((s, u) => (sceneRecord, uiRecord) = (s, u));
            error = sceneRecord == null ? "the bundle " + SceneGlobalArt.kGroup + " has no " + GlobalBundles.kHelper
                : uiRecord == null ? "the bundle " + GlobalBundles.kUIGroup + " has no " + GlobalBundles.kHelper : null;
            if (error == null)
            {
                app.bridge.TryResolve(RT.RT_OPEN_STEP, nameof(FindGameProxy.OpenStep.LoadKaRuGlobalRes));
                var res = app.services.Get<ResourceManager>();
                GlobalSceneResHelper = GlobalResHelper.Instantiate(sceneRecord!, app.services.Get<SceneManager>().Node, res, SceneGlobalArt.kGroup);
                GlobalUIResHelper = GlobalResHelper.Instantiate(uiRecord!, app.services.Get<WindowManager>().Node, res, GlobalBundles.kUIGroup);
            }
        }
        if (error != null)
        {
            FindGameLog.Log.Error("Load game error: " + error);
            RaiseInitialFinished();
            yield break;
        }
        mGlobalResIntialSuccess = true;
        // The consent is the device's: it is kept in the device preferences.
        if (app.services.Find<ISharedPreferences>() is { } prefs) prefs.SetString(kPrivacyKey, "1");
        else app.Persistent?.SaveData(kPrivacyKey, 1);
        RaiseInitialFinished();
    }

    /// <summary>Asks both bundles' "GlobalResHelper" records side by side (the scene manager's and the resource manager's way) and waits for both.</summary>
    IEnumerator CoHelperTemplates(Action<GlobalResHelperTemplate?, GlobalResHelperTemplate?> done)
    {
        var res = app.services.Get<ResourceManager>();
        res.readers.Register(GlobalResHelperTemplate.Read);
        var scene = app.services.Get<SceneManager>().CreateGameObject<GlobalResHelperTemplate>(GlobalBundles.kHelper, SceneManager.GlobalSceneName);
        var ui = new WaitForProgressCallback<GlobalResHelperTemplate>();
        if (!res.CreateResourceAsync(GlobalBundles.kHelper, GlobalBundles.kUIGroup, ui.ProgressCallback))
            ui.ProgressCallback.TouchError(new FindGameRequestException("no " + GlobalBundles.kHelper + " in " + GlobalBundles.kUIGroup));
        while (scene.KeepWaiting || ui.KeepWaiting) yield return null;
        done(scene.Target, ui.Target);
    }

    /// <summary>
    /// The followers that stay for the run, in their order: the achievement tracker (also a service of the find
    /// game), the review trigger, the analytics events, the ghost collection, the background downloads, the tracker.
    /// </summary>
    void RegisterFollows()
    {
        var hub = app.services.Get<GameFollow>();
        if (hub.follows.OfType<ReviewTrigerFollow>().Any()) return;
        var achievements = new AchievementFollow(app);
        achievements.Initial();
        // The barrage hears every achievement event after the tracker.
        achievements.AppendFollowTrigger(app.services.Get<BarrageManager>());
        app.services.Add(achievements, owned: false);
        app.services.Add<IAchievementCounters>(achievements, owned: false);
        hub.RegisterFollow(achievements);
        hub.RegisterFollow(new ReviewTrigerFollow(app));
        hub.RegisterFollow(new BIFollow(app));
        // The ghost collection listens from its own start; from here on it hears each event fourth, after the analytics.
        if (app.services.Get<GhostManager>().follow is { } ghosts)
        {
            hub.UnregisterFollow(ghosts);
            hub.RegisterFollow(ghosts);
        }
        hub.RegisterFollow(new BackendDownloadFollow(app));
        hub.RegisterFollow(new TTTrackerFollow());
    }

    public override void Do() =>
        app.services.Get<WindowManager>().OpenWindow(kOpeningWindow, kOpeningGroup, false, mSdkInitialSuccess, mGlobalResIntialSuccess);
}
