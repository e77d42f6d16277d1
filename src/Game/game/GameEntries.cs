using System.Collections;
using EL;
using Solvane.Engine.Audio;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>One game the hall can show.</summary>
public abstract class GameEntry(GameHallManager hall, GameEntryType type)
{
    public GameEntryType type { get; } = type;
    protected GameHallManager hall { get; } = hall;
    public bool shownOnce { get; set; }
    /// <summary>Set by a logout: the next show starts the game afresh.</summary>
    public bool needRestart { get; set; }
    /// <summary>Whether the hall shows its loading screen while this entry comes up.</summary>
    public virtual bool showsLoading => true;

    public virtual bool CanHide() => true;
    public abstract IEnumerator CoShow(bool firstTime, bool isNeedRestart);
    public abstract IEnumerator CoHide();
}

/// <summary>
/// The launch entry. Without its windows it is the plain splash shown once while the merge game
/// comes up behind it. With them (<see cref="showsWindows"/>) it is where the player logs in: the
/// splash (<see cref="UILaunch"/>) and, at least <see cref="loginDelay"/> later, the login screen
/// (<see cref="UILogin"/>), both run outside the window manager under roots of their own; the login
/// screen's tap enters the merge game.
/// </summary>
public sealed class GameEntryLaunch(GameHallManager hall) : GameEntry(hall, GameEntryType.Launch)
{
    public const string kMuteKey = "__GameMuteKey__";

    /// <summary>
    /// How long the plain splash stays at least. None by default: the merge game's loading window, which
    /// comes up behind it at once, carries the title too, so holding the splash only delays the start.
    /// </summary>
    public float minSeconds { get; set; }
    /// <summary>How long the splash plays before the login screen is loaded under it, seconds.</summary>
    public float loginDelay { get; set; } = 3f;
    Node? mSplash;
    Node? mLaunchRoot;
    Node? mLoginRoot;

    /// <summary>Whether this entry shows the launch and login windows (and the player enters the game from them).</summary>
    public bool showsWindows => hall.appSettings.loginWindows;
    public UILaunch? launchWindow { get; private set; }
    public UILogin? loginWindow { get; private set; }
    /// <summary>The music the entry plays now; none when quiet.</summary>
    public string? playingBgm { get; private set; }

    public override bool showsLoading => false;

    public override IEnumerator CoShow(bool firstTime, bool isNeedRestart)
    {
        if (showsWindows)
        {
            yield return CoShowWindows(firstTime);
            yield break;
        }
        LoadingPhases.tracker.Mark("splash");
        mSplash = Node.CreateUI("UILaunch", hall.canvasRoot);
        mSplash.RectTransform!.Stretch();
        mSplash.AddComponent<Image>().Color = HallColors.Background;
        var title = Node.CreateUI("Title", mSplash);
        title.RectTransform!.Stretch(40, 0, 40, 0);
        var text = title.AddComponent<Text>();
        text.Value = "Solvane Merge";
        text.FontSize = 72;
        text.Alignment = Solvane.Engine.Rendering.TextAlignment.MiddleCenter;
        text.Color = HallColors.Title;
        yield return new Solvane.Engine.Coroutines.WaitForSecondsRealtime(minSeconds);
    }

    IEnumerator CoShowWindows(bool firstTime)
    {
        if (firstTime)
            yield return hall.scope.Get<IAuth>().Initial();
        // The login screen lies under the splash, which fades away to uncover it.
        mLoginRoot = Node.CreateUI("LoginRoot", hall.canvasRoot);
        mLoginRoot.RectTransform!.Stretch();
        mLaunchRoot = Node.CreateUI("LaunchRoot", hall.canvasRoot);
        mLaunchRoot.RectTransform!.Stretch();
        launchWindow = null;
        loginWindow = null;
        yield return CoOpen<UILaunch>(UIConfig.Get(nameof(UILaunch)), mLaunchRoot, w => launchWindow = w,
            (Func<CrossFadeUI_Mod.WillFadeOutReturn>)(() => loginWindow != null ? CrossFadeUI_Mod.WillFadeOutReturn.WFOR_Continue : CrossFadeUI_Mod.WillFadeOutReturn.WFOR_Wait),
            (Action)(() => { if (launchWindow != null && Node.IsAlive(launchWindow.Node)) launchWindow.Close(); launchWindow = null; }));
        yield return new Solvane.Engine.Coroutines.WaitForSecondsRealtime(loginDelay);
        yield return CoOpen<UILogin>(UIConfig.Get(nameof(UILogin)), mLoginRoot, w => loginWindow = w);
    }

    /// <summary>Loads a window's template, places a copy under <paramref name="root"/> and runs its hooks as the manager would.</summary>
    static IEnumerator CoOpen<T>(UIResource res, Node root, Action<T> opened, params object?[] args) where T : UIBase
    {
        Node? template = null;
        bool done = false;
        new UIAssetTemplateLoader().Load(res.templateGroup, res.templatePath, (t, error) =>
        {
            template = t;
            done = true;
            if (t == null) ShellLog.Here().FormatError("window {0} cannot be loaded: {1}", res, error);
        });
        while (!done)
            yield return null;
        if (template == null || !Node.IsAlive(root))
            yield break;
        var node = Node.Instantiate(template, root);
        node.SetActive(true);
        var window = node.GetComponent<T>()!;
        window.resConfig = res;
        window.OnLoaded();
        window.PreOpen(args);
        window.MarkSelfDestroy();
        window.PostOpen();
        opened(window);
    }

    /// <summary>
    /// Plays the entry's music on its own audio source, with <paramref name="loop"/>, once <paramref name="delay"/>
    /// seconds have gone by and the clip has loaded, unless the player muted the game ("__GameMuteKey__" = 1). A clip
    /// asked for while another plays takes its place.
    /// </summary>
    public void PlayBgm(string clip, bool loop, float delay)
    {
        if (hall.services.store.GetString(kMuteKey) == "1" || StringConverterExt.ConvertToAssetConfig(clip) is not { Group: { } group, Asset: { } asset })
            return;
        StopBgm();
        playingBgm = clip;
        mMusicNode ??= new Node("LaunchMusic", hall.Node);
        music = mMusicNode.GetComponent<AudioSource>() ?? mMusicNode.AddComponent<AudioSource>();
        mMusicStart = hall.StartCoroutine(CoPlayBgm(music, group, asset, loop, delay));
    }

    IEnumerator CoPlayBgm(AudioSource source, string group, string asset, bool loop, float delay)
    {
        // The launch and login screens come before the game's resources are prepared: the sound group is served
        // from the content folder's clips now (the game's preparation finds it in place).
        GameAudio.InstallClips(hall.services.contentDir);
        var load = EL.Resource.ResManager.LoadAsset<AudioClip>(group, asset);
        if (delay > 0)
            yield return new Solvane.Engine.Coroutines.WaitForSecondsRealtime(delay);
        while (load.keepWaiting)
            yield return null;
        mMusicStart = null;
        if (!load.isSuccess || load.GetAsset<AudioClip>() is not { } loaded)
        {
            GameLog.Audio.FormatWarning("GameEntryLaunch::PlayBgm ----> launch music {0} not loaded: {1}", asset, load.error);
            yield break;
        }
        source.Clip = loaded;
        source.Loop = loop;
        source.Play();
    }

    Node? mMusicNode;
    Solvane.Engine.Coroutines.Coroutine? mMusicStart;
    /// <summary>The entry's own music source, once it has played (for tests and the sound settings).</summary>
    public AudioSource? music { get; private set; }

    public void StopBgm()
    {
        if (mMusicStart != null)
        {
            hall.StopCoroutine(mMusicStart);
            mMusicStart = null;
        }
        music?.Stop();
        playingBgm = null;
    }

    public override IEnumerator CoHide()
    {
        StopBgm();
        mSplash?.Destroy();
        mSplash = null;
        mLaunchRoot?.Destroy();
        mLoginRoot?.Destroy();
        (mLaunchRoot, mLoginRoot, launchWindow, loginWindow) = (null, null, null, null);
        yield break;
    }
}

/// <summary>The merge game: its game object, root component and start-up.</summary>
public sealed class GameEntryMergeGame(GameHallManager hall) : GameEntry(hall, GameEntryType.MergeGame)
{
    Node? mRoot;
    bool mHidden;
    bool mLeftScene;

    public Game? game { get; private set; }
    public Main? main { get; private set; }

    /// <summary>The merge game may hide when no state is loading.</summary>
    public override bool CanHide() => game == null || !game.isLoading;

    public override IEnumerator CoShow(bool firstTime, bool isNeedRestart)
    {
        if (game != null)
        {
            mRoot?.SetActive(true);
            mHidden = false;
            if (game.settings?.MusicIsOn == true) GameAudio.ResumeMusic();
            if (isNeedRestart)
                yield return CoRestart();
            else
            {
                game.AppDidEnterForground();
                // Hiding left the scene: the player comes back to the first scene (the map the entry is on).
                if (mLeftScene && main != null)
                    yield return main.StartCoroutine(game.CoLoadAndTransit(hall.services.firstState(), null, null));
            }
            mLeftScene = false;
            yield break;
        }

        game = hall.Register(new Game(hall.services, hall.scope.Get<IUpdaterPort>()) { ui = hall.ui });
        GameHallManager.RegisterManagers(game);
        WireHall(game);
        mRoot = new Node("MergeGame", hall.Node);
        main = mRoot.AddComponent<Main>();
        main.isGameActive = () => hall.activeGameType == GameEntryType.MergeGame && !mHidden;
        main.Bind(game);
        var stateNode = new Node("StateCoroutine", mRoot);
        game.mStateCoroutine = stateNode.AddComponent<MBCoroutineRunner>();
        game.touchCount = () => TouchEventHelper.touchCount;

        hall.loading.source = () => game.mCurrentLoader;
        yield return main.StartCoroutine(game.CoStartGame());
        // The game is ready: the bar shows full for one frame, then the hall's loading screen goes.
        if (game.isStartupDone && game.mCurrentLoader is { } loader)
        {
            loader.Complete();
            yield return null;
        }
    }

    void WireHall(Game g)
    {
        g.quitApp = hall.QuitApp;
        g.restartGame = () => hall.RestartGame(GameEntryType.None);
        g.logout = hall.Logout;
        g.stopHallLoading = hall.StopCurrentLoadingCoroutine;
        g.hideContext = () => hall.hideContext;
        g.startHallRoutine = routine => hall.StartCoroutine(routine);
        g.findGameSession = () => (hall.GetEntry(GameEntryType.FindGame) as GameEntryFindGame)?.session;
    }

    /// <summary>Ends the current run and starts the game again on the same game object.</summary>
    public IEnumerator CoRestart()
    {
        if (game == null || main == null)
            yield break;
        main.StopAllCoroutines();
        yield return main.StartCoroutine(game.CoRestart());
    }

    public override IEnumerator CoHide()
    {
        if (game != null)
        {
            game.TransitState(new GameState());
            game.CheckTransitStateImmediately();
            mLeftScene = true;
            // Leaving the merge game counts as going to the background: the archive is saved.
            game.AppWillEnterBackground();
            GameAudio.PauseMusic();
        }
        mHidden = true;
        mRoot?.SetActive(false);
        yield break;
    }
}

/// <summary>
/// The find game. Its first show builds it through the application's <see cref="IFindGameLauncher"/> (its own
/// start-up runs from there); later shows bring its scene objects back and let it switch its screens. Hiding
/// keeps it in memory, inactive. Without a launcher the find game is not part of this build and showing it does nothing.
/// </summary>
public sealed class GameEntryFindGame(GameHallManager hall) : GameEntry(hall, GameEntryType.FindGame)
{
    public IFindGameSession? session { get; private set; }
    /// <summary>The scene the next show opens (the hidden-object event), taken by that show.</summary>
    public int? targetSceneId { get; set; }

    public override IEnumerator CoShow(bool firstTime, bool isNeedRestart)
    {
        if (session == null)
        {
            var launcher = hall.scope.Find<IFindGameLauncher>();
            if (launcher == null)
            {
                ShellLog.Here().FormatWarning("the find game is not part of this build");
                yield break;
            }
            session = launcher.Launch(hall.Engine, hall.Node, hall.scope.Get<FindGameProxy>());
            // A named scene opens once the player has logged in from the find game's opening window.
            if (targetSceneId is { } target) session.SetTargetScene(target);
            hall.scope.Get<HiddenEventBridge>().OnFindGameLaunched(session);
            targetSceneId = null;
            // The hall's loading screen stays until the find game shows its start-up window.
            yield return session.CoFirstShow();
            if (session.startFailed) hall.StartCoroutine(CoBackAfterFailedStart());
            yield break;
        }
        if (session.startFailed)
        {
            hall.StartCoroutine(CoBackAfterFailedStart());
            yield break;
        }
        session.SetShown(true);
        var scene = targetSceneId;
        targetSceneId = null;
        yield return session.CoEnterAgain(isNeedRestart, scene);
    }

    public override IEnumerator CoHide()
    {
        session?.SetShown(false);
        yield break;
    }

    /// <summary>A find game that could not start leaves the player on nothing: back to the merge game, with a word why.</summary>
    IEnumerator CoBackAfterFailedStart()
    {
        ShellLog.Here().FormatError("the find game could not start; the player goes back to the merge game");
        while (hall.isSwitching)
            yield return null;
        hall.SwitchGame(GameEntryType.MergeGame);
        while (hall.isSwitching)
            yield return null;
        hall.scope.Find<UIManager>()?.OpenWindow(UIConfig.Get(nameof(UIToast)), kStartFailedText);
    }

    public const string kStartFailedText = "The find game could not start. Try again later.";
}
