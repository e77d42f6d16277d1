using System.Collections;
using EL;
using Solvane.Engine.Coroutines;
using SolvaneMerge;

/// <summary>
/// The root of the merge game: owns the managers, keeps the game flags that say whether the game
/// runs, drives the managers each frame and each second, answers the clocks, runs the global and
/// state-bound resumable tasks, and is the scene-state machine. The one instance is a
/// <see cref="SolvaneMerge.Game"/>.
/// </summary>
public abstract partial class Game : FinateStateMachine, IManagerLookup
{
    public enum GameFlag
    {
        DataInit = 0,
        CommonResInit = 1,
        TimeSynced = 2,
        WaitClose = 3,
    }

    /// <summary>
    /// The game object of the running game's services, or none before the hall makes it and after it closes. Only the
    /// members <see cref="OptionalServices.GameReads"/> names, which really run with no game, read it; the rest read
    /// <see cref="Current"/> or are handed the game.
    /// </summary>
    public static SolvaneMerge.Game? Instance => GameScope.Find<SolvaneMerge.Game>();

    /// <summary>The game object of the running game's services, for code that runs only inside a game: a miss throws.</summary>
    public static SolvaneMerge.Game Current => GameScope.Get<SolvaneMerge.Game>();

    /// <summary>
    /// The device clock of the running game: the <see cref="TimeProvider"/> the hall registered in its
    /// services (a test registers a fake one); outside any game there is none, a wiring fault.
    /// </summary>
    public static TimeProvider deviceTime => GameScope.Get<TimeProvider>();


    // Root component on which global tasks run, and the host of the state-bound tasks.
    public Main? main;
    public MBCoroutineRunner? mStateCoroutine;

    // The managers most of the game reads, taken once when the run's managers are made; the rest are looked up by name.
    sealed record RunManagers(GameTimeMan gameTime, ObjectMan objects, CoinMan coins, RewardMan rewards, ArchiveMan archive);
    RunManagers? mRun;
    RunManagers run => mRun ?? throw new InvalidOperationException(
        "the run's managers are not made (the creation pass makes them, the end of a run lets them go): code that may run outside a run asks ManagerOnceMade");
    public GameTimeMan gameTimeMan => run.gameTime;
    public ObjectMan objectMan => run.objects;
    public CoinMan coinMan => run.coins;
    public RewardMan rewardMan => run.rewards;
    public ArchiveMan archiveMan => run.archive;
    public IGameNetwork? networkMan;

    public Config.GlobalConfig? globalConfig;

    /// <summary>The application settings of the running game (registered by the hall); outside any game there are none to read or write.</summary>
    public static AppSettings appSettings => GameScope.Get<AppSettings>();

    /// <summary>How each manager of <see cref="ManagerOrder"/> is made; the composition root registers one for every name (<see cref="GameHallManager.RegisterManagers"/>).</summary>
    public readonly Dictionary<string, Func<object>> managerFactories = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> mManagers = new(StringComparer.Ordinal);
    readonly List<string> mCreatedManagers = [];
    // Answers of GetManager by type; cleared whenever the managers change.
    readonly Dictionary<Type, object?> mByType = [];

    public readonly ulong kGameEnteredFlag;
    public readonly ulong kGameRunningFlag;
    public readonly ulong kGameStopFlag;

    protected int mCurrentLoading;
    protected long mLastActive;
    protected AsyncTaskBase? mCurrentForcePopup;
    protected ulong mReadyFlag;
    protected OneSecondDriver mSecondDriver;
    protected SolvaneMerge.MilliClock mEnergyClock;
    public bool mUseTransit;
    public AppLoader? mCurrentLoader;
    protected GameState? mLoadingState;
    protected bool mIsLoading;
    public bool useSolvaneLoading;
    protected long mLastUpdate;
    protected long mLastBackgroundBack;
    protected AppHideContextType mCachedHideContext;
    protected bool mNetworkFirstSync;
    protected readonly List<EndlessRetryTask> mRetryTasks;

    readonly ConfigMan mConfigMan;
    readonly ServerTimeProvider mServerTime;

    protected Game(ConfigMan configMan, IPlatformPort platform)
    {
        mConfigMan = configMan;
        this.platform = platform;
        mServerTime = new ServerTimeProvider(() => deviceTime, () => networkMan?.networkBias ?? 0);
        kGameEnteredFlag = _PrecalculateGameFlag(GameFlag.DataInit, GameFlag.CommonResInit);
        kGameRunningFlag = _PrecalculateGameFlag(GameFlag.DataInit, GameFlag.CommonResInit);
        kGameStopFlag = _PrecalculateGameFlag(GameFlag.WaitClose);
        mNetworkFirstSync = true;
        mRetryTasks = [];
    }

    // ---- services the game reaches through the hall --------------------------------------------

    /// <summary>The window layer (error boxes); set by the hall.</summary>
    public IGameUIPort ui { get; set; } = new LogOnlyUI();
    public GameUpdateManager? updateManager { get; set; }
    public HotfixManager hotfix { get; } = new();
    /// <summary>Number of touches on the screen this frame.</summary>
    public Func<int> touchCount { get; set; } = () => 0;
    /// <summary>Quits the application (the error box of a plain abort).</summary>
    public Action quitApp { get; set; } = () => { };
    /// <summary>Asks the hall to restart the game (the restart box).</summary>
    public Action restartGame { get; set; } = () => { };
    /// <summary>Asks the hall to log out (the relogin box).</summary>
    public Action logout { get; set; } = () => { };
    /// <summary>Stops the hall's current loading task.</summary>
    public Action stopHallLoading { get; set; } = () => { };
    /// <summary>Why the application last left the foreground, as the hall recorded it.</summary>
    public Func<AppHideContextType> hideContext { get; set; } = () => AppHideContextType.None;
    /// <summary>
    /// Starts a resumable step that outlives any window or run (a language's texts loading), on the hall; a game made
    /// without a hall (a tool, a test) runs it to its end at once.
    /// </summary>
    public Action<IEnumerator> startHallRoutine { get; set; } = ConfigMan.RunToEnd;
    /// <summary>
    /// The find game's session once the player has started it, as the hall holds it; a game made without a hall (a
    /// tool, a test) has no find game beside it.
    /// </summary>
    public Func<IFindGameSession?> findGameSession { get; set; } = () => null;
    /// <summary>Runs the tutorial check after a state is ready; nothing while there is no tutorial.</summary>
    public Action tutorialCheck { get; set; } = () => { };

    /// <summary>The design-table store, made with the game object.</summary>
    public ConfigMan configMan => mConfigMan;

    /// <summary>The same store as the table getters that features read through.</summary>
    public IConfigProvider configProvider => mConfigMan;

    // ---- game flags ----------------------------------------------------------------------------

    public static ulong _PrecalculateGameFlag(params GameFlag[] flags)
    {
        ulong mask = 0;
        foreach (var f in flags)
            mask |= 1UL << ((int)f & 63);
        return mask;
    }

    public void _SetGameFlag(GameFlag flag) => mReadyFlag |= 1UL << ((int)flag & 63);
    public void _UnsetGameFlag(GameFlag flag) => mReadyFlag &= ~(1UL << ((int)flag & 63));
    public bool _HasGameFlag(GameFlag flag) => (mReadyFlag & (1UL << ((int)flag & 63))) != 0;
    public bool _HasAllGameFlags(ulong mask) => (mReadyFlag & mask) == mask;
    public bool _HasOneOfGameFlags(ulong mask) => (mReadyFlag & mask) != 0;

    public bool isRunning => _HasAllGameFlags(kGameRunningFlag) && !_HasOneOfGameFlags(kGameStopFlag);
    public bool isLoginSuccess => _HasAllGameFlags(kGameEnteredFlag);
    public bool gameStopped => _HasOneOfGameFlags(kGameStopFlag);
    public bool isLoading => mIsLoading;
    public bool isStateReady { get; set; }
    public bool NetworkReady => !mNetworkFirstSync;
    public int currentLoadingCount => mCurrentLoading;

    public IEnumerator _CoWaitForGameFlag(GameFlag flag)
    {
        while (!_HasGameFlag(flag))
            yield return null;
    }

    public IEnumerator CoWaitForRunning()
    {
        while (!isRunning)
            yield return null;
    }

    public IEnumerator CoWaitForShowHud()
    {
        while (state is not GameState { } s || !s.IsShowHud())
            yield return null;
    }

    // ---- managers ------------------------------------------------------------------------------

    /// <summary>Names of the managers created, in creation order.</summary>
    public IReadOnlyList<string> createdManagers => mCreatedManagers;

    /// <summary>The manager that holds the <paramref name="name"/> place of the manager orders (the archive's holder order walks them); null while there is none.</summary>
    public bool TryGetManager(string name, out object manager) => mManagers.TryGetValue(name, out manager!);

    /// <summary>
    /// The manager of this run that is a <typeparamref name="T"/>. The composition root makes every manager of the
    /// manager orders, so a missing one is a wiring fault: it throws, naming the manager. A manager that may really be
    /// absent (<see cref="OptionalServices.Managers"/>) is looked up with <see cref="FindManager{T}"/>. Two managers that
    /// both are a <typeparamref name="T"/> are a fault of the registration.
    /// </summary>
    public T GetManager<T>() where T : class => FindManager<T>() ?? throw MissingManager(typeof(T));

    /// <summary>
    /// The manager of this run that is a <typeparamref name="T"/>, or null while there is none: for the managers a game
    /// may be without (<see cref="OptionalServices.Managers"/>). Code that may ask before the creation pass reads
    /// <see cref="ManagerOnceMade{T}"/>, which tells "not made yet" from "missing".
    /// </summary>
    public T? FindManager<T>() where T : class
    {
        if (mByType.TryGetValue(typeof(T), out var hit))
            return (T?)hit;
        T? found = null;
        string? foundName = null;
        foreach (var name in mCreatedManagers)
        {
            if (mManagers[name] is not T t || ReferenceEquals(t, found)) continue;
            if (found != null)
                throw new InvalidOperationException($"two managers are a {typeof(T).Name}: {foundName} and {name}");
            found = t;
            foundName = name;
        }
        mByType[typeof(T)] = found;
        return found;
    }

    /// <summary>
    /// The manager of this run that is a <typeparamref name="T"/>, for code that may run before this run's managers
    /// are made (a restart's listeners run before the new run's creation pass; a window left open across a restart
    /// reads on). Null only until the creation pass has ended (or after the run's end let its managers go); once the
    /// managers are made a missing one throws as <see cref="GetManager{T}"/> does, save one the game may be without
    /// (<see cref="OptionalServices.Managers"/>), which answers null.
    /// </summary>
    public T? ManagerOnceMade<T>() where T : class =>
        !managersMade ? null : OptionalServices.IsOptionalManager(typeof(T)) ? FindManager<T>() : GetManager<T>();

    /// <summary>Whether this run's creation pass has ended: every manager of the manager orders is made.</summary>
    public bool managersMade { get; private set; }

    /// <summary>Makes this run's managers (replacing any earlier ones): until the pass ends they read as not yet made.</summary>
    protected void MakeManagers()
    {
        managersMade = false;
        mWhenMade.Clear();
        _CreateManager();
        managersMade = true;
        // Each runs once; one that makes more code asking to run once the pass ends runs that too, in turn.
        for (int i = 0; i < mWhenMade.Count; i++) mWhenMade[i]();
        mWhenMade.Clear();
    }

    readonly List<Action> mWhenMade = [];

    /// <summary>
    /// Runs <paramref name="take"/> once this run's creation pass has ended (at once when it has): code a factory
    /// makes during the pass takes there the managers made after its own.
    /// </summary>
    public void WhenManagersMade(Action take)
    {
        if (managersMade) take();
        else mWhenMade.Add(take);
    }

    InvalidOperationException MissingManager(Type type) => new(mCreatedManagers.Count == 0
        ? $"no manager is a {type.Name}: the managers are not created yet (the creation pass makes them)"
        : OptionalServices.IsOptionalManager(type)
            ? $"no manager is a {type.Name}: this game runs without it; look it up with FindManager"
            : $"no manager is a {type.Name}: it is not registered (the composition root makes every manager of the manager orders)");

    /// <summary>Creates the base managers that exist in this build, in the fixed order.</summary>
    protected virtual void _CreateManager()
    {
        mManagers.Clear();
        mCreatedManagers.Clear();
        mByType.Clear();
        CreateManagers(ManagerOrder.BaseCreation);
        mRun = new RunManagers(GetManager<GameTimeMan>(), GetManager<ObjectMan>(), GetManager<CoinMan>(), GetManager<RewardMan>(),
            GetManager<ArchiveMan>());
        networkMan = FindManager<IGameNetwork>();
    }

    protected void CreateManagers(IReadOnlyList<string> order)
    {
        foreach (var name in order)
        {
            if (!managerFactories.TryGetValue(name, out var make))
            {
                if (ManagerOrder.Optional.Contains(name)) continue;
                throw new InvalidOperationException($"no factory for the manager {name}: the composition root registers one for every name of the manager orders");
            }
            mManagers[name] = make();
            mCreatedManagers.Add(name);
            mByType.Clear();
        }
    }

    /// <summary>Runs when the archive installs a player: every manager reads its tables before its data.</summary>
    public void ApplyGameConfig() => _OnConfigLoaded();

    protected virtual void _OnConfigLoaded()
    {
        globalConfig = mConfigMan.globalConfigSource();
        CallConfigLoaded(ManagerOrder.BaseConfigLoaded);
    }

    protected void CallConfigLoaded(IEnumerable<string> order) =>
        CallInOrder<IConfigLoadedListener>(order, m => m.OnConfigLoaded());

    protected void CallInOrder<T>(IEnumerable<string> order, Action<T> call) where T : class
    {
        foreach (var name in order)
            if (mManagers.TryGetValue(name, out var m) && m is T t)
                call(t);
    }

    // ---- frame ---------------------------------------------------------------------------------

    /// <summary>The energy managers, in the order they take the frame's whole milliseconds.</summary>
    static readonly string[] kEnergyOrder = ["MergeEnergyMan", "ActivityEnergyMan"];

    /// <summary>
    /// Steps the managers named in <paramref name="order"/> that take updates, in that order. It runs every frame, so it
    /// walks the list by index and calls no delegate: a frame at rest allocates nothing.
    /// </summary>
    protected void UpdateInOrder(IReadOnlyList<string> order, float dt)
    {
        for (int i = 0; i < order.Count; i++)
            if (mManagers.TryGetValue(order[i], out var m) && m is IManagerUpdate update) update.Update(dt);
    }

    protected override bool PreUpdate(float dt)
    {
        mCurrentLoader?.Update(dt);
        networkMan?.UpdateHttp(dt);
        return isRunning;
    }

    protected override void PostUpdate(float dt)
    {
        // 1. Time spent in the background counts as part of this frame.
        if (mLastBackgroundBack > 0)
        {
            if (mLastUpdate > 0)
            {
                float away = Math.Max(0f, (mLastBackgroundBack - mLastUpdate) / 1000f);
                ShellLog.Info("Game::PostUpdate ----> add background seconds {0}", away);
                MessageCenter.Get<MSG.GAME_BACKGROUND_BACK>().Dispatch(away);
                dt += away;
                if (globalConfig != null && away >= globalConfig.LightLoadingInterval)
                    StartCoroutineGlobal(_CoLightLoading());
            }
            mLastBackgroundBack = 0;
        }

        // 2. Frame stamp.
        mLastUpdate = GetTimestamp();

        // 3. Player activity.
        if (touchCount() >= 1)
        {
            mLastActive = GetTimestampSeconds();
            GetManager<SolvaneMerge.AccountMan>().RecordActiveTime(true);
            onPlayerOperate?.Invoke();
            GetManager<ConditionMan>().OnPlayerOperate();
        }

        // 4. Clocks and network (a frame before the run's managers are made, or after its end, steps no game clock).
        mRun?.gameTime.Update(dt);
        networkMan?.Update(dt);

        // 5. Energy in whole milliseconds. The sub-millisecond rest is carried to the next frame:
        // dropping it every frame would make regeneration run slow by up to a millisecond a frame.
        long wholeMs = mEnergyClock.Advance(dt);
        foreach (var name in kEnergyOrder)
            if (mManagers.TryGetValue(name, out var m) && m is IEnergyUpdate energy) energy.Update(wholeMs);

        // 6. Per-frame managers.
        _OnPostUpdate(dt);

        // 7. One-second driver: at most once per frame.
        if (mSecondDriver.Advance(dt))
        {
            OnUpdateSeconds();
            MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Dispatch();
        }

        // 8. Periodic save, always last (none outside a run).
        mRun?.archive.Update(dt);
    }

    /// <summary>Called when the player touches the screen in a running frame.</summary>
    public Action? onPlayerOperate;

    protected virtual void _OnPostUpdate(float dt) { }

    protected virtual void OnUpdateSeconds() =>
        UpdateInOrder(ManagerOrder.BasePerSecond, 1.0f);

    public float secondDriverAccumulated => mSecondDriver.accumulated;

    // ---- clocks --------------------------------------------------------------------------------

    public static long GetTimestampLocal() => deviceTime.GetUtcNow().ToUnixTimeMilliseconds();

    public static long GetTimestampLocalSeconds() => GetTimestampLocal() / 1000;

    static long Bias => Instance?.networkMan?.networkBias ?? 0;

    /// <summary>Server time in milliseconds: the device clock corrected by the network bias.</summary>
    public static long GetTimestamp() => GetTimestampLocal() + Bias * 1000;

    /// <summary>Server time in whole seconds; the clock most of the game uses.</summary>
    public static long GetTimestampSeconds() => GetTimestampLocalSeconds() + Bias;

    /// <summary>Server time shifted to UTC+8, as a plain count of seconds.</summary>
    public static long GetCstTimestampSeconds() => GetTimestampSeconds() + 28_800;

    /// <summary>This game's server time: the device clock corrected by the network bias.</summary>
    public TimeProvider serverTime => mServerTime;

    /// <summary>The run's game clock in milliseconds; 0 until the run's creation pass ends.</summary>
    public long GetGameTimestamp() => managersMade ? run.gameTime.GetGameMilli() : 0;

    public void DebugSetLastActive() => mLastActive = GetTimestampSeconds();

    public long lastActive => mLastActive;

    // ---- resumable tasks -----------------------------------------------------------------------

    /// <summary>Runs <paramref name="routine"/> on the root component; it survives state changes.</summary>
    public Coroutine? StartCoroutineGlobal(IEnumerator routine) => main?.StartCoroutine(routine);

    public Coroutine? StartRoutineGlobal(IEnumerator routine) => StartCoroutineGlobal(routine);

    /// <summary>Runs <paramref name="routine"/> bound to the current state; stopped when the state is left.</summary>
    public Coroutine? StartCoroutineInState(IEnumerator routine) => mStateCoroutine?.StartCoroutine(routine);

    /// <summary>Starts a routine whose first yielded value is its task, runs the rest globally and answers the task.</summary>
    public AsyncTaskBase? StartAsyncTaskGlobal(IEnumerator routine) => StartAsyncTaskGlobal<AsyncTaskBase>(routine);

    public T? StartAsyncTaskGlobal<T>(IEnumerator routine) where T : AsyncTaskBase
    {
        var rest = AsyncTaskUtility.ExtractAsyncTaskFromCoroutine<T>(out var task, routine);
        StartCoroutineGlobal(rest);
        return task;
    }

    // ---- scene states --------------------------------------------------------------------------

    /// <summary>
    /// The state-load pipeline: curtain (when used), close windows, load, present, switch, wait
    /// until current and ready, tutorial check, after-ready part, curtain out, post-transit present.
    /// </summary>
    public IEnumerator CoLoadState(GameState newState, Action? afterFadeIn, Action? afterFadeOut)
    {
        isStateReady = false;
        mIsLoading = true;
        newState.OnPreTransit();
        var sceneLoaded = new SimpleAsyncTask();
        ILoadingMask? mask = null;
        if (mUseTransit)
        {
            mask = ui is ILoadingMaskHost host ? host.OpenLoadingMask(sceneLoaded) : null;
            if (mask != null)
                yield return mask.fadeIn;
            ui.CloseAll();
        }
        afterFadeIn?.Invoke();

        mLoadingState = newState;
        var name = newState.GetType().Name;
        ShellLog.Debug("Game.CoLoadAndTransit ----> start loading state {0}", name);
        var load = StartAsyncTaskGlobal(newState.ATLoadResource());
        if (load != null)
            yield return load;
        if (load == null || load.isSuccess)
        {
            ShellLog.Debug("Game.CoLoadAndTransit ----> finish loading state {0}", name);
            if (mLoadingState == newState)
            {
                mLoadingState = null;
                yield return newState.ATPresentResource();
            }
        }
        else
        {
            ShellLog.Error("Game.CoLoadAndTransit ----> loading state {0} failed!", name);
        }

        TransitState(newState);
        while (state != newState)
            yield return null;
        ShellLog.Debug("Game.CoLoadAndTransit ----> transit over");
        while (!newState.IsReady())
            yield return null;
        ShellLog.Debug("Game.CoLoadAndTransit ----> state ready");
        isStateReady = true;
        tutorialCheck();
        yield return newState.ATPresentAfterReady();
        sceneLoaded.ResolveTaskSuccess();
        if (mask != null)
            yield return mask.fadeOut;
        ShellLog.Debug("Game.CoLoadAndTransit ----> state load complete, loading screen fade out");
        afterFadeOut?.Invoke();
        mIsLoading = false;
        useSolvaneLoading = false;
        if (state == newState)
            newState.OnPostTransitPresent();
    }

    /// <summary>Switches without loading: asks for the state, waits until current and ready.</summary>
    public IEnumerator CoTransitState(GameState newState)
    {
        TransitState(newState);
        while (state != newState)
            yield return null;
        while (!newState.IsReady())
            yield return null;
    }

    public IEnumerator CoLoadAndTransit(GameState newState, Action? closeAction, Action? finishAction)
    {
        mCurrentLoading++;
        try
        {
            yield return CoLoadState(newState, closeAction, finishAction);
        }
        finally
        {
            mCurrentLoading--;
        }
    }

    /// <summary>The entry point other parts use to change scenes.</summary>
    public Coroutine? LoadAndTransit(GameState newState, Action? closeAction = null, Action? finishAction = null) =>
        StartCoroutineGlobal(CoLoadAndTransit(newState, closeAction, finishAction));

    public void CheckTransitStateImmediately() => CheckTransit();

    public void InputFSMEvent(GameFSMEvent eid, object? param)
    {
        if (state is GameState s)
            s.OnEvent(eid, param);
    }

    protected override void OnPreExit()
    {
        base.OnPreExit();
        mStateCoroutine?.StopAllCoroutines();
    }

    protected override void OnPostTransit(IFSMState? from, IFSMState? to)
    {
        base.OnPostTransit(from, to);
        if (from is GameState old)
            old.Dispose();
        MessageCenter.Get<MSG.GAME_STATE_CHANGE>().Dispatch();
    }

    // ---- loading screen ------------------------------------------------------------------------

    /// <summary>Opens the start-up loading window with <paramref name="progress"/> as its percentage.</summary>
    public void OpenLoading(ILoadingProgress? progress)
    {
        if (UIManager.HasInstance)
            UIManager.Instance.OpenWindow(UIConfig.UILoading, progress);
    }

    /// <summary>Announces that the launch has finished; the loading window closes itself on it.</summary>
    public void CloseLoading() => MessageCenter.Get<MSG.GAME_LAUNCH_FINISH>().Dispatch();

    // ---- end of a run --------------------------------------------------------------------------

    /// <summary>Releases the run's scene-wide resources at once.</summary>
    public void CoFinalize()
    {
        networkMan?.Dispose();
        // The messaging session belongs to the ended run's login; the next run logs in again.
        GameScope.FindState<GameNet.RTMManager>()?.ClearAll();
        GetManager<RateMan>().Reset();
        if (UIManager.HasInstance)
            UIManager.Instance.Reset();
        GameScope.Get<SpeechBubbleManager>().Shutdown();
        if (GameObjectPoolManager.HasInstance)
            GameObjectPoolManager.Instance.ClearAllPool();
        GameScope.FindState<global::DelayedAssetManager>()?.Clear();
        GameScope.Get<IWebTexturePool>().ClearAll();
        GameAudio.ClearAll();
        // Every manager of the run lets go of what it holds (message listeners, timers, files), the last made first:
        // the next run makes new ones, and an old one still listening would act on the new run's messages.
        for (int i = mCreatedManagers.Count - 1; i >= 0; i--)
        {
            if (mManagers.TryGetValue(mCreatedManagers[i], out var m) && m is IDisposable d && !ReferenceEquals(m, networkMan))
                d.Dispose();
        }
        managersMade = false;
        mManagers.Clear();
        mCreatedManagers.Clear();
        mByType.Clear();
        mRun = null;
        networkMan = null;
        conf.Data.Clear();
        onFinalize?.Invoke();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>Further clean-up of a run (scene objects, pools), added by the parts that own them.</summary>
    public Action? onFinalize;

    public void RestartGame() => restartGame();

    public bool _CanRestart() => true;

    /// <summary>Nothing in the game enters a scene by island; kept for callers that name it.</summary>
    public void LoadAndEnterScene(int islandId, Action? closeAction) { }
}
