using System.Collections;
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// What the merge game is built with: the device store, the settings and one part per step of the start-up.
/// Every member has a working default.
/// </summary>
public sealed class ShellServices
{
    public IKeyValueStore store { get; init; } = new MemoryKeyValueStore();
    public AppSettings settings { get; init; } = new();
    /// <summary>Where the device keeps its files (archive key); none keeps everything in memory.</summary>
    public string? dataDir { get; init; }
    /// <summary>
    /// The folder shipped with the game that holds the design tables under "lua/gen"; none, or
    /// a folder without tables, starts with empty tables (and says so).
    /// </summary>
    public string? contentDir { get; init; }
    /// <summary>Where table files are read; the content folder when none is given.</summary>
    public ITableFileSource? tableFiles { get; init; }
    /// <summary>The login of a game played offline; with a game server the network manager logs in.</summary>
    public ILoginPort login { get; init; } = new LocalOnlyLogin();
    public IResourcePort resources { get; init; } = new BuiltInResources();
    public IPlatformPort platform { get; init; } = new AnalyticsPlatformReports();
    public IFindGamePort findGame { get; init; } = new FindGameLetter();
    /// <summary>The first scene state after start-up; the empty map until the map scene exists (the app starts on the board).</summary>
    public Func<GameState> firstState { get; init; } = () => new EmptyMapState();
    /// <summary>
    /// The game's one clock, registered in its services as their <see cref="TimeProvider"/>: the host picks it (the
    /// desktop program the machine's, a test a fake one).
    /// </summary>
    public required TimeProvider time { get; init; }
    /// <summary>The device store's file when it was found empty at this start (its saved game lost), else none.</summary>
    public string? emptyStore { get; init; }
}

/// <summary>
/// Stands in for the map scene until it exists: nothing to load, ready at once; while current it
/// shows a plain backdrop so the screen tells that the game has started.
/// </summary>
public sealed class EmptyMapState : GameState
{
    Solvane.Engine.Scene.Node? mBackdrop;

    public override void OnEnter()
    {
        var main = fsm?.main;
        if (main == null)
            return;
        var layer = main.Engine.Canvas.GetOrCreateLayer("Scene");
        layer.SetAsFirstSibling();
        mBackdrop = Solvane.Engine.Scene.Node.CreateUI("EmptyMap", layer);
        mBackdrop.RectTransform!.Stretch();
        mBackdrop.AddComponent<Solvane.Engine.UI.Image>().Color = UIPalette.MapLook.EmptyMap;
        var label = Solvane.Engine.Scene.Node.CreateUI("Label", mBackdrop);
        label.RectTransform!.Stretch(40, 0, 40, 0);
        var text = label.AddComponent<Solvane.Engine.UI.Text>();
        text.Value = "Solvane Merge";
        text.FontSize = 64;
        text.Alignment = Solvane.Engine.Rendering.TextAlignment.MiddleCenter;
    }

    public override void OnExit()
    {
        mBackdrop?.Destroy();
        mBackdrop = null;
    }
}

/// <summary>The merge game's game object: its own managers, the start-up and the restart.</summary>
public sealed class Game : global::Game
{
    readonly ShellServices mServices;
    bool mCleanStart = true;

    /// <param name="updater">The platform's updater, registered in the game's services by the hall.</param>
    public Game(ShellServices services, IUpdaterPort updater)
        : base(MakeConfigMan(services, updater), services.platform)
    {
        mServices = services;
        updateManager = new GameUpdateManager(mServices.store, updater);
        switches = new GameSwitchManager(mServices.store);
        // Entries hidden while a switch closed their feature come back on this message.
        switches.onRefresh += () => MessageCenter.Get<MSG.GAME_SWITCH_REFRESH>().Dispatch();
        clientStorage = new AccountClientStorage(mServices.store) { onChanged = () => ManagerOnceMade<ArchiveMan>()?.RequestSave() };
        settings = new SettingManager(clientStorage, mServices.store)
        {
            boardColors = () => globalConfig?.BoardColors ?? (IReadOnlyList<string>)[],
            applyVolumes = GameAudio.ApplyVolumes,
        };
        localArchive = new LocalArchiveStore(mServices.store, ArchiveCodec.ForDevice(mServices.settings, mServices.dataDir), mServices.time,
            mServices.store.location);
        if (updater.isAvailable)
            configMan.manifestSource = () => updateManager?.dataResManifest;
        firstSync = new FirstSyncSteps
        {
            updateGameUserInfoLogin = () => GameScope.Get<Platform.PlatformSDK>().UpdateGameUserInfo(Platform.UpdateUserInfoType.LOGIN),
            setUserUniqueID = () => DataBridge.Mediator.SetUserUniqueID(GameScope.Get<Platform.PlatformSDK>().GetUserId()),
            requestMail = () => GetManager<MailMan>().RequestMail(),
            processUnfinishGiftCodes = () => GetManager<MiscMan>().ProcessUnfinishGiftCodes(),
            startGameServer = () => GameScope.Get<Platform.PlatformSDK>().StartGameServer(),
            refreshSwitches = () => switches.Refresh(mServices.settings),
            refreshAllOrders = () => GetManager<DeliveryMan>().TryRefreshAllOrder(),
            refreshFriendInfos = (start, count) => GetManager<SocialFriendMan>().TryRefreshFriendInfos(start, count),
            fetchNewGreetings = () => GetManager<SocialFriendMan>().FetchNewGreetings(),
            refreshInvitees = () => GetManager<InviteMan>().TryRefreshInvitees(),
            activitySyncCheck = () => ActivityManagers.Of(this)?.SyncCheck(),
        };
    }

    static ConfigMan MakeConfigMan(ShellServices services, IUpdaterPort updater)
    {
        var root = services.contentDir ?? "";
        if (services.tableFiles != null)
            return new ConfigMan(services.tableFiles);
        if (!string.IsNullOrEmpty(root) && Directory.Exists(Path.Combine(root, Constant.kConfPath)))
        {
            // The shipped manifest lists every table file with its size and checksum: a damaged file is refused before it is read.
            // Table files the updater downloaded are read before the shipped ones.
            var files = updater.downloadRoot is { } downloads ? new FolderTableFileSource(root, downloads) : new FolderTableFileSource(root);
            var manifestFile = Path.Combine(root, TableFile.ManifestName);
            if (!File.Exists(manifestFile))
            {
                ShellLog.Here().FormatWarning("no data manifest at {0}; table files are read unchecked", manifestFile);
                return new ConfigMan(files);
            }
            var shipped = DataManifest.Parse(File.ReadAllText(manifestFile));
            return new ConfigMan(files, () => shipped);
        }
        // No tables in this build: an empty manifest makes every pass skip every table instead of failing on each,
        // and no file is read from wherever the process happens to run (the texts read the same source).
        ShellLog.Here().FormatWarning("no design tables under {0}, starting with empty tables", Path.Combine(root, Constant.kConfPath));
        var none = DataManifest.Parse("{}");
        return new ConfigMan(EmptyTableFiles.Instance, () => none);
    }

    /// <summary>The table files of a game started without design tables on disk: every file is missing.</summary>
    sealed class EmptyTableFiles : ITableFileSource
    {
        public static readonly EmptyTableFiles Instance = new();

        public ResultedAsyncTask<byte[]> LoadFile(string path, bool ignorePackageRes)
        {
            var task = new SimpleResultedAsyncTask<byte[]>();
            task.Fail(EL.Resource.ResManager.kNoFile, (long)GameErrorCode.Unknown);
            return task;
        }
    }

    public GameSwitchManager switches { get; }
    public SettingManager settings { get; }
    /// <summary>The account's client storage, saved with the player by the account record.</summary>
    public AccountClientStorage clientStorage { get; }
    public LocalArchiveStore localArchive { get; }
    public ShellServices services => mServices;

    /// <summary>True once the start-up has finished and the first state is current.</summary>
    public bool isStartupDone { get; private set; }

    // ---- managers ------------------------------------------------------------------------------

    protected override void _CreateManager()
    {
        base._CreateManager();
        CreateManagers(ManagerOrder.DerivedCreation);
        archiveMan.localStore = localArchive;
        archiveMan.InitializeDataHolder();
    }

    protected override void _OnConfigLoaded()
    {
        base._OnConfigLoaded();
        archiveMan.catalog = new DesignTableArchiveCatalog(configMan, () => GetManager<MergeBoardMan>().managers.env);
        CallConfigLoaded(ManagerOrder.DerivedConfigLoaded);
        MessageCenter.Get<MSG.GAME_CONFIG_LOADED>().Dispatch();
    }

    /// <summary>The delayed asset loader of this run (scene objects made when they come into view); set by the first phase.</summary>
    public global::DelayedAssetManager? delayedAssets { get; private set; }

    /// <summary>
    /// The camera the game is seen through: the one the current scene gave the engine (the map's), none
    /// before a scene has one.
    /// </summary>
    public Solvane.Engine.Scene.Camera? mainCamera => main?.Engine.MainCamera;

    /// <summary>The delayed asset loader advances first, every frame, even while the game is not yet running.</summary>
    protected override bool PreUpdate(float dt)
    {
        delayedAssets?.Update(dt);
        return base.PreUpdate(dt);
    }

    protected override void _OnPostUpdate(float dt) =>
        UpdateInOrder(ManagerOrder.PerFrame, dt);

    protected override void OnUpdateSeconds()
    {
        base.OnUpdateSeconds();
        UpdateInOrder(ManagerOrder.DerivedPerSecond, 1.0f);
    }

    /// <summary>Creates this run's managers (replacing any earlier ones) and sets the game clock's base.</summary>
    public void PrepareManagers()
    {
        MakeManagers();
        gameTimeMan.SetBaseTime(GameTimeMan.kDefaultBase);
    }

    // ---- start-up ------------------------------------------------------------------------------

    /// <summary>The whole start: first phase, then the preparation that ends in the first state.</summary>
    public IEnumerator CoStartGame()
    {
        yield return CoInit();
        yield return _CoPrepareGame();
    }

    /// <summary>First phase: services that need no player data, and the early tables.</summary>
    public IEnumerator CoInit()
    {
        LoadingPhases.SetTrackLoading(true);
        LoadingPhases.tracker.Mark("early tables");
        delayedAssets = global::DelayedAssetManager.Instance;
        // Merge environment, scene-object pools, tutorial and resource manager belong to parts not in
        // this build; the camera is the current scene's (see mainCamera).
        switches.Refresh(mServices.settings);
        // The frame-time display follows the guide's debug flag, which a shipped game keeps off: a counter
        // left by an earlier run goes.
        MBFpsCounter.SetEnable(switches.isUseGuideDebug);
        AdjustTracker.SetConfig(mServices.settings.adjustConfig);
        DataTracker.InitEngineErrorLog();
        SessionLogUtility.Attach();
        if (main != null)
        {
            UIManager.Create(main.Engine).targetSafeArea = main.Engine.Screen.SafeArea;
            var uiHooks = UIServices.Hooks(main.Engine.Services);
            uiHooks.isGameRunning = () => isRunning;
            uiHooks.isGameLoading = () => isLoading;
            uiHooks.isShowBlockInfo = () => switches.isShowBlockInfo;
            uiHooks.sdkChannelId = () => GameScope.Get<Platform.PlatformSDK>().GetSDKChannelId();
            uiHooks.onUIOpen = res => GetManager<ConditionMan>().OnUIOpen(res);
            // Read at every configuration load, after the player's A/B tags are set.
            uiHooks.popPriorities = () => PopPriorities.Of(configMan.GetPopPriorityConfigs());
            // Automatic pop-ups wait for their feature entry (none before the managers exist to say otherwise).
            uiHooks.isAllowPopUpShow = () => GetManager<FeatureUnlockMan>().IsFeatureEntryUnlocked(Config.FeatureEntry.FeaturePop);
        }
        yield return configMan.CoLoadEarlyConfigs();
        updateManager!.onUpdateConfirm = (bytes, confirm, cancel) =>
        {
            if (bytes <= 999_999)
            {
                confirm();
                return;
            }
            ShellLog.Here().FormatInfo("download of {0} MB needs the player's consent", bytes / 1_000_000);
            ui.ShowTopMessageBox("#TipDownloadExtra", confirm);
        };
        hotfix.ApplyHotfix("CoInit");
        MessageCenter.Get<MSG.GAME_EARLY_CONFIG_LOADED>().Dispatch();
    }

    /// <summary>
    /// Preparation, in its fixed order: bundles and texts, update check, patches, UI services,
    /// common resources, managers and game clock, tables (phase 400, retried on error), the
    /// local archive or else the login, then the running flags and the first scene state.
    /// </summary>
    public IEnumerator _CoPrepareGame()
    {
        var res = mServices.resources;
        LoadingPhases.SetLoadingState("....");
        res.PrepareAssetBundles();
        LoadingPhases.SetLoadingState("........");

        mCurrentLoader = new AppLoader(updateManager!, ui, ShowAppForceUpdate);
        // Texts come from the same table files as the design data; the player's language choice lives on the device.
        var texts = GameI18NHelper.instance;
        texts.platformSetLanguage = lang => GameScope.Get<Platform.PlatformSDK>().SetLanguage(lang);
        texts.startRoutine = startHallRoutine;
        yield return texts.CoPreInitialize();
        LoadingPhases.SetLoadingState(UILoading.LoadingPhase.AppUpdate);

        updateManager!.StartUpdate(true);
        while (!mCurrentLoader.isUpdateFinish)
            yield return null;

        if (!string.IsNullOrEmpty(updateManager.httpRoot))
            mServices.settings.httpServer.urlRoot = updateManager.httpRoot;
        res.ReloadAfterUpdate();
        if (!string.IsNullOrEmpty(updateManager.channel))
            mServices.settings.updaterConfig.channel = updateManager.channel;
        MessageCenter.Get<MSG.GAME_RES_UPDATE_FINISH>().Dispatch();

        hotfix.ApplyHotfix("_CoPrepareGame");
        LoadingPhases.SetLoadingState(UILoading.LoadingPhase.AppUpdateFinish);

        // Speech bubbles, UI effects and reward flights belong to the window framework.
        switches.Refresh(mServices.settings);

        yield return res.CoLoadCommonRes();
        LoadingPhases.SetLoadingState(UILoading.LoadingPhase.LoadStateLoadFirstRes);
        PrepareManagers();

        yield return configMan.CoLoadAll();
        // A pass that named failed files offers a retry: the store is emptied and every table is read again.
        while (configMan.loadErrors.Length > 0)
        {
            ShellLog.Here().FormatError("tables failed to load {0}", configMan.loadErrors);
            var (path, why) = configMan.failedFiles.Count > 0 ? configMan.failedFiles[0] : (configMan.loadErrors.ToString(), "");
            string file = mServices.contentDir is { Length: > 0 } dir ? Path.Combine(dir, path) : path;
            string more = configMan.failedFiles.Count > 1 ? $" (and {configMan.failedFiles.Count - 1} more)" : "";
            // Recorded at once, so a run with no player to answer ends with it; a retry that loads withdraws it.
            var tableHealth = EL.GameScope.Find<GameHealth>();
            tableHealth?.Stop(ExitCodes.GameFilesDamaged, $"the game file {file}{more} cannot be used: {why}; reinstall the game");
            int answer = 0;
            ui.ShowErrorMessageWith(kConfigDamagedKey, [file + more, why], ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.ConfigLoadFail),
                () => answer = 1, () => answer = 2);
            while (answer == 0)
                yield return null;
            if (answer == 2)
            {
                quitApp();
                _SetGameFlag(GameFlag.WaitClose);
                yield break;
            }
            tableHealth?.Withdraw(ExitCodes.GameFilesDamaged);
            configMan.Reset();
            yield return configMan.CoLoadAll();
        }
        // The sound events are tables of the full pass.
        res.LoadSoundConfig(configMan);
        LoadingPhases.SetLoadingState(UILoading.LoadingPhase.LoadStateConfig);
        globalConfig = configMan.globalConfigSource();
        var loadedGlobal = globalConfig;
        configMan.globalConfigSource = () => loadedGlobal;
        LoadingPhases.SetLoadingState(UILoading.LoadingPhase.LoadStateLogin);

        bool loaded = false;
        if (!updateManager.IsNeedWaitUpdate2())
        {
            var result = archiveMan.LoadLocalArchive(OnCorruptArchive);
            if (result == LocalArchiveStore.LoadResult.TooNew)
            {
                // Playing on would mean a new player saved over it: stop, and leave it for the newer game.
                string message = $"the saved game in {localArchive.location} was made by a newer version of the game (save version {localArchive.tooNewVersion}, " +
                    $"this one reads up to {ArchiveUpgrade.CurrentVersion}); it was left untouched: update the game to play it";
                EL.GameScope.Get<GameHealth>().Stop(ExitCodes.NewerSave, message);
                Abort(kArchiveTooNewKey, ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.ArchiveError));
                yield break;
            }
            loaded = result == LocalArchiveStore.LoadResult.Loaded;
        }

        if (updateManager.IsNeedWaitUpdate() || !loaded)
        {
            mNetworkFirstSync = true;
            var login = StartRetryAsyncTaskGlobal(() => networkMan != null ? networkMan.ATLogin() : mServices.login.ATLogin(this));
            if (login != null)
                yield return login;
            if (login == null || !login.isSuccess)
                yield break; // the game stopped while logging in; the abort box is up
            if (networkMan == null || networkMan.isInSync)
            {
                updateManager.SetNeedWaitUpdate(false);
                updateManager.SetNeedWaitUpdate2(false);
            }
        }
        if (!loaded && mServices.emptyStore is { } emptyStore)
            TellEmptyStore(emptyStore);

        // A removed or removal-pending account is dealt with before the game shows.
        yield return AccountDelectionUtility.CoCheckAtStart(this);
        ShellLog.Info("CoShowGame::CheckAccountRemoveStatus finish, status = {0}", AccountDelectionUtility.service?.AccountRemoveStatus ?? IAccountRemovalService.kNotReported);

        settings.Initialize();
        mServices.platform.RecordGameStart();

        _SetGameFlag(GameFlag.DataInit);
        StringFilterManager.Instance.Initialize(mServices.contentDir);
        UIResDownloadUtility.Current.Initialize();
        if (!gameStopped)
            _SetGameFlag(GameFlag.CommonResInit);
        mLastActive = GetTimestampSeconds();

        mServices.platform.RecordUserData();
        mCurrentLoader.SetWillFinish();

        yield return mServices.findGame.TryShowLetterToFindGamer();

        if (mCleanStart)
            OnFirstEnter();
        LoadingPhases.tracker.Mark("first scene");
        yield return CoLoadAndTransit(mServices.firstState(), null, null);
        isStartupDone = true;
        // The start has its own loading screen; every later change of scene is covered by the loading mask, and the
        // pipeline closes every window under it.
        mUseTransit = true;
        EL.GameScope.Get<GameHealth>().ready = true;
    }

    /// <summary>Text of the box shown when a table file is damaged: {0} the file, {1} why.</summary>
    public const string kConfigDamagedKey = "#ConfigDamaged";

    /// <summary>Text of the box shown when the saved game was made by a newer version of the game.</summary>
    public const string kArchiveTooNewKey = "#ArchiveTooNew";

    void OnCorruptArchive(string asideKey)
    {
        ShellLog.Here().FormatError("saved game unreadable, kept as {0} in {1}; starting without it", asideKey, localArchive.location);
        ui.ShowErrorMessageWith(kArchiveUnreadableKey, [localArchive.location, asideKey], ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.ArchiveError), null, null);
    }

    /// <summary>Text of the box shown when the device store was found empty and the game server's copy was loaded: {0} the store file, {1} when that copy was saved.</summary>
    public const string kEmptyStoreServerCopyKey = "#StoreEmptyServerCopy";

    /// <summary>Text of the box shown when the device store was found empty and no copy was to be had (offline, or none on the server): {0} the store file.</summary>
    public const string kEmptyStoreNewGameKey = "#StoreEmptyNewGame";

    /// <summary>
    /// The device store was found empty, so the saved game in it is lost: the player hears which copy is played now,
    /// the game server's (and when it was saved) or a new game.
    /// </summary>
    void TellEmptyStore(string file)
    {
        var archive = archiveMan;
        if (archive is not { isArchiveLoaded: true })
            return;
        if (!archive.isNewUser && archive.currentArchive is { } user)
        {
            var zone = mServices.time.LocalTimeZone;
            string saved = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(Math.Max(user.LastSync, user.LastUpdate)), zone)
                .ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);
            ShellLog.Here().FormatWarning("the device store {0} was found empty; the game server's copy (saved {1}) was loaded", file, saved);
            ui.ShowErrorMessageWith(kEmptyStoreServerCopyKey, [file, saved], 0, null, null);
        }
        else
        {
            ShellLog.Here().FormatWarning("the device store {0} was found empty and no copy of the game was to be had; a new game was started", file);
            ui.ShowErrorMessageWith(kEmptyStoreNewGameKey, [file], 0, null, null);
        }
    }

    /// <summary>Text of the box shown when the saved game could not be read: {0} the store file, {1} the name it was kept under.</summary>
    public const string kArchiveUnreadableKey = "#ArchiveUnreadable";

    /// <summary>
    /// The idle pop-ups of the first entry into the map, when pop-ups may show: the completion reward of the first
    /// unlocked area whose reward is due (asked again after each one shown, until none is due), then today's
    /// push-shop offers.
    /// </summary>
    public void OnFirstEnter()
    {
        if (!UIManager.HasInstance || !ui.IsAllowPopUpShow)
            return;
        UIManager.Instance.RegisterIdleBehaviour(IdleBehaviorType.BehaviorAreaComplete, () =>
        {
            var school = GetManager<SchoolMan>();
            int area = school.GetNextAreaCompleteRewardsAreaId();
            if (area >= 1 && school.ClaimAreaCompleteRewards(area, out var reward))
            {
                UIUtility.ShowAreaComplete(area, reward, null);
                return false;
            }
            return true;
        });
        _RegisterPushshopPopup();
    }

    protected override bool isShopOpen => switches.isOpenShop;

    // ---- restart -------------------------------------------------------------------------------

    /// <summary>Ends this run and starts the game again on the same instance.</summary>
    public IEnumerator CoRestart()
    {
        mReadyFlag = 0;
        isStartupDone = false;
        mUseTransit = false;
        // The tasks of the ended run were stopped without running to their end.
        mRetryTasks.Clear();
        mCurrentLoading = 0;
        mIsLoading = false;
        TransitState(new GameState());
        CheckTransit();
        CoFinalize();
        mCleanStart = false;
        yield return CoStartGame();
    }
}
