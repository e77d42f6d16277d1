/*
 * Settles which version configuration and which app info the update pass works with, before
 * control goes to AppVersionCheckState. Execute acts on the step in mState, and the callbacks of
 * loads and requests set the next step. The path runs from the configuration to the app info, the
 * check for an admitting server entry, the stored manifests and the server's verdict, with a
 * second configuration fetch when the verdict names another id. Results are left in Versions and
 * Context for the states that follow. Every failure path sets ErrorType before choosing
 * ReqFarwatchConfigFailure, which the next step turns into the failure state.
 */
using QuorvelGame.AppUpdaterLib.Runtime.Configs;
using QuorvelGame.AppUpdaterLib.Runtime.Managers;
using QuorvelGame.AppUpdaterLib.Runtime.Manifests;
using QuorvelGame.AppUpdaterLib.Runtime.Protocols;
using R = QuorvelGame.AppUpdaterLib.Runtime.Version.VersionCompareResult;

namespace QuorvelGame.AppUpdaterLib.Runtime.States.Concretes
{
    /// <summary>
    /// Fetches the version configuration, settles which app info is current (the package's or the
    /// stored one), copies the package's manifests when none are stored, and asks the game server for
    /// its version verdict. Every failure records its kind and leaves for the failure state. An updater
    /// that takes its app info from elsewhere, or answers a verdict otherwise, overrides the hooks below.
    /// </summary>
    public class AppUpdateGetFarwatchConfigState : BaseAppUpdaterFunctionalState
    {
        /// <summary>
        /// Mostly pairs of a step to start and its wait. The Requesting and Loading values have no
        /// case in Execute and end only in a callback, whereas CheckLocalResManifesting is polled
        /// on each tick until the manifests are settled.
        /// </summary>
        public enum LogicState
        {
            Idle = 0,
            ReqFarwatchConfig = 1,
            RequestingFarwatchConfig = 2,
            ReqFarwatchConfigFromOss = 3,
            RequestingFarwatchConfigFromOss = 4,
            LoadAppVerisonInfo = 5,
            LoadingAppVerisonInfo = 6,
            CheckLocalResManifest = 7,
            CheckLocalResManifesting = 8,
            ReqHttpServer = 9,
            RequestingHttpServer = 10,
            ReqFarwatchConfigAgain = 11,
            RequestingFarwatchConfigAgain = 12,
            ReqFarwatchConfigFailure = 13,
            GetFarwatchCompleted = 14,
        }

        /// <summary>
        /// Which packaged manifest is being settled, in the order DataRes, EngineRes, Done. It also
        /// tells the shared load callback which file its bytes belong to.
        /// </summary>
        public enum CheckingResManifestType
        {
            UnKnow = 0,
            DataRes = 1,
            EngineRes = 2,
            Done = 3,
        }

        LogicState mState;
        CheckingResManifestType mCheckingResManifestType;
        /// <summary>
        /// The document fetched before the server's verdict. It is not always the one adopted: a
        /// verdict naming another id leads to a second document, which goes to Versions without
        /// being stored here.
        /// </summary>
        FarwatchConfig? mCurrentFarwatchConfig;
        /// <summary>
        /// Server type that the last successful fetch came from. It decides whether an unreadable
        /// document is retried, and it is sent along with the version request.
        /// </summary>
        FileServerType mCurFarwatchFromTo;

        public LogicState SubStep => mState;

        /// <summary>The step of this state; the hooks of a subclass move it on.</summary>
        protected LogicState Logic { get => mState; set => mState = value; }

        /// <summary>The version configuration fetched without an id, once it parsed.</summary>
        protected FarwatchConfig? FetchedConfig => mCurrentFarwatchConfig;

        /// <summary>Whether a first document that does not parse is fetched once more from the object storage.</summary>
        protected virtual bool RetriesUnreadableConfigFromOss => true;

        /// <summary>Whether a missing verdict from a server entry whose maintenance switch is on reports maintenance.</summary>
        protected virtual bool MissingVerdictMayMeanMaintenance => true;

        public override void Reset()
        {
            mState = LogicState.Idle;
            mCheckingResManifestType = CheckingResManifestType.UnKnow;
            mCurrentFarwatchConfig = null;
            mCurFarwatchFromTo = FileServerType.CDN;
        }

        public override void Enter(AppUpdaterFsmOwner entity, object[] args)
        {
            base.Enter(entity, args);
            // The downloader stays in the context, so a later entry of this state reuses it.
            Context.FarwatchConfigDownloader ??= new FarwatchConfigDownloader(Context, entity.Request);
            mState = LogicState.ReqFarwatchConfig;
        }

        public override void Execute(AppUpdaterFsmOwner entity)
        {
            // Both updates run before the switch, so a step set by a callback inside them is acted
            // on in the same tick. The requester may be null, a case that RequestHttpServer
            // reports.
            Context.FarwatchConfigDownloader?.Update();
            Context.Requester?.Update();
            switch (mState)
            {
                case LogicState.ReqFarwatchConfig: StartReqFarwatchConfig(""); break;
                case LogicState.ReqFarwatchConfigFromOss: StartReqFarwatchConfigFromOss(); break;
                case LogicState.LoadAppVerisonInfo:
                    // Moved on before the hook is called, so the hook runs once and may set the
                    // next step itself, even before it returns.
                    mState = LogicState.LoadingAppVerisonInfo;
                    LoadAppVersionInfo();
                    break;
                case LogicState.CheckLocalResManifest: StartCheckResourceManifest(); break;
                case LogicState.CheckLocalResManifesting: StartCheckingResourceManifest(); break;
                case LogicState.ReqHttpServer: RequestHttpServer(); break;
                // OnGetVersion chooses this step only for a verdict with a non-empty id, so the
                // request goes out by id and waits in RequestingFarwatchConfigAgain.
                case LogicState.ReqFarwatchConfigAgain: StartReqFarwatchConfig(Context.GetVersionResponseInfo?.farwatchId ?? ""); break;
                case LogicState.ReqFarwatchConfigFailure: OnFail(); break;
                case LogicState.GetFarwatchCompleted: entity.ChangeState<AppVersionCheckState>(); break;
            }
        }

        /// <summary>
        /// Requests the configuration, by id when one is given. The waiting step is set before the
        /// request because the shared callback reads mState to know which request it answers.
        /// </summary>
        void StartReqFarwatchConfig(string id)
        {
            if (string.IsNullOrEmpty(id))
            {
                Logger?.Info("Start request farwatch config!");
                mState = LogicState.RequestingFarwatchConfig;
            }
            else
            {
                Logger?.Warn("Start request farwatch config that id is " + id + " !");
                mState = LogicState.RequestingFarwatchConfigAgain;
            }
            Context.FarwatchConfigDownloader!.StartGetFarwatchConfigFromRemote(OnGetFarwatchConfigFromRemoteCallback, id);
        }

        /// <summary>
        /// Asks the object storage after a first document that did not parse. Its own waiting step
        /// makes a second parse failure final, so the retry cannot loop.
        /// </summary>
        void StartReqFarwatchConfigFromOss()
        {
            Logger?.Info("Start request farwatch config from oss.");
            mState = LogicState.RequestingFarwatchConfigFromOss;
            Context.FarwatchConfigDownloader!.StartGetFarwatchConfigFromOss(OnGetFarwatchConfigFromRemoteCallback);
        }

        /// <summary>
        /// Takes the answers of the first fetch, the object storage retry and the fetch by id, told
        /// apart by mState. A failed transfer is final for all three, while only the first fetch
        /// can recover from a document that does not parse.
        /// </summary>
        void OnGetFarwatchConfigFromRemoteCallback(bool success, string contents)
        {
            if (!success)
            {
                Context.ErrorType = AppUpdaterErrorType.DownloadFarwatchFailure;
                Logger?.ErrorFormat("Download farwatch config failure ! Current state : {0}", mState);
                mState = LogicState.ReqFarwatchConfigFailure;
                return;
            }
            mCurFarwatchFromTo = Context.FarwatchConfigDownloader!.CurRequestFileServerType;
            switch (mState)
            {
                case LogicState.RequestingFarwatchConfigAgain:
                {
                    FarwatchConfig doc;
                    try { doc = FarwatchConfig.ReadFromJson(contents); }
                    catch (Exception e)
                    {
                        // The document fetched by the server's id does not parse: a data error like the first fetch's.
                        Fail(AppUpdaterErrorType.ParseFarwatchConfigError, "Parse farwatch config that from remote file server failure! StackTrace : " + e);
                        mState = LogicState.ReqFarwatchConfigFailure;
                        return;
                    }
                    var target = Context.GetVersionResponseInfo?.farwatchId ?? "";
                    Logger?.Info("Get target config success , farwatchId : " + doc.MetaData.farwatchId);
                    // The match is exact, including case. If the verdict names b2 and the document
                    // carries b1, the pass fails as DownloadFarwatchConfigInvalid instead of
                    // asking again, so a stale answer cannot cause endless requests.
                    if (string.Equals(doc.MetaData.farwatchId, target, StringComparison.Ordinal))
                    {
                        Versions.MakeCurrentFarwatchConfig(doc);
                        mState = LogicState.GetFarwatchCompleted;
                    }
                    else
                    {
                        Fail(AppUpdaterErrorType.DownloadFarwatchConfigInvalid,
                            "Download farwatch config is invalid ! remote id : " + doc.MetaData.farwatchId + "  ,  target id : " + target);
                        mState = LogicState.ReqFarwatchConfigFailure;
                    }
                    break;
                }
                case LogicState.RequestingFarwatchConfigFromOss:
                    Owner.LogStep(Logger, "Oss Farwatch content : \r\n " + contents);
                    try
                    {
                        mCurrentFarwatchConfig = FarwatchConfig.ReadFromJson(contents);
                        mState = LogicState.LoadAppVerisonInfo;
                    }
                    catch (Exception e)
                    {
                        Fail(AppUpdaterErrorType.ParseFarwatchConfigError, "Parse farwatch config that from oss failure! StackTrace : " + e);
                        mState = LogicState.ReqFarwatchConfigFailure;
                    }
                    break;
                case LogicState.RequestingFarwatchConfig:
                    Owner.LogStep(Logger, "Farwatch content : \r\n " + contents);
                    try
                    {
                        mCurrentFarwatchConfig = FarwatchConfig.ReadFromJson(contents);
                        mState = LogicState.LoadAppVerisonInfo;
                    }
                    catch (Exception e)
                    {
                        // Only logged at this point, because a retry may still succeed; ErrorType
                        // is set below only when no retry follows.
                        Logger?.Error("Parse farwatch config that from remote file server failure! StackTrace : " + e);
                        // A document that already came from the object storage is not fetched from
                        // there again. From the CDN with retries on, the next step is
                        // ReqFarwatchConfigFromOss; from OSS, it is the failure.
                        if (mCurFarwatchFromTo == FileServerType.OSS || !RetriesUnreadableConfigFromOss)
                        {
                            Context.ErrorType = AppUpdaterErrorType.ParseFarwatchConfigError;
                            mState = LogicState.ReqFarwatchConfigFailure;
                        }
                        else mState = LogicState.ReqFarwatchConfigFromOss;
                    }
                    break;
            }
        }

        /// <summary>Settles the current app info, then calls <see cref="AcceptAppInfo"/> (or records a failure).</summary>
        protected virtual void LoadAppVersionInfo() => LoadLocalBuiltInAppInfo();

        /// <summary>
        /// Starts settling the app info: the packaged file is loaded first, and its callback reads
        /// the stored one and compares the two.
        /// </summary>
        void LoadLocalBuiltInAppInfo()
        {
            var path = Context.GetStreamingAssetsPath(AssetsFileSystem.AppInfoFileName);
            Logger?.Debug("Start load built appinfo file , path : " + path);
            Owner.Request.Load(path, LocalBuiltInAppInfoCallback);
        }

        /// <summary>
        /// Chooses between the packaged and the stored app info, once both have parsed. With
        /// nothing stored, the packaged one is used and the run is marked as the first. A newer
        /// package wins and clears the external storage, an equal or patch-lower one yields to the
        /// stored app info, and any other lower result fails the pass.
        /// </summary>
        void LocalBuiltInAppInfoCallback(byte[] bytes)
        {
            if (bytes.Length == 0)
            {
                Fail(AppUpdaterErrorType.LoadBuiltinAppInfoFailure, "Load built app info file failure because load data is null, file name is \"app_info.x\" !");
                mState = LogicState.ReqFarwatchConfigFailure;
                return;
            }
            AppInfoManifest builtin;
            try
            {
                builtin = AppVersionManager.ParseAppInfo(bytes);
                // Built only so that a version text the constructor rejects is caught here under
                // the matching error kind; the comparison further down is outside any try.
                _ = new Version(builtin.version);
            }
            catch (Exception e)
            {
                Fail(AppUpdaterErrorType.ParseBuiltinAppInfoFailure, "Parse built app info failure , error stackTrace : " + e);
                mState = LogicState.ReqFarwatchConfigFailure;
                return;
            }
            AppInfoManifest? stored;
            try
            {
                stored = AppVersionManager.LoadLocalAppInfo();
                // Null means nothing is stored, which is a valid case. A stored app info with an
                // unusable version fails the pass rather than falling back to the package's.
                if (stored != null) _ = new Version(stored.version);
            }
            catch (Exception e)
            {
                Fail(AppUpdaterErrorType.ParseLocalAppInfoFailure, "Parse local app info failure , error stackTrace : " + e);
                mState = LogicState.ReqFarwatchConfigFailure;
                return;
            }

            AppInfoManifest current;
            if (stored == null)
            {
                Logger?.Info("Local appinfo file is not exist , make built appinfo file as current!");
                Context.IsFirstRun = true;
                current = builtin;
            }
            else
            {
                Logger?.Debug("Local veriosn : " + stored.version + " , builtin verison : " + builtin.version);
                // The result is seen from the package's side: above Equal, the package is newer
                // than the stored app info.
                var r = new Version(builtin.version).CompareTo(new Version(stored.version));
                if (r > R.Equal)
                {
                    // The package is newer: what earlier passes downloaded belongs to the old package.
                    AssetsFileSystem.ClearExternalStorage();
                    Logger?.Info("Make built appinfo as current!");
                    current = builtin;
                }
                else if (r is R.LowerForPatch or R.Equal)
                {
                    Logger?.Info("Make local appinfo as current!");
                    current = stored;
                }
                else
                {
                    // Nothing is cleared or adopted on this path, so the stored state stays as it
                    // was.
                    Context.ErrorType = AppUpdaterErrorType.AppBuiltInVersionNumNotCompatibleToExternal;
                    mState = LogicState.ReqFarwatchConfigFailure;
                    return;
                }
            }
            AcceptAppInfo(current, LogicState.CheckLocalResManifest);
        }

        /// <summary>
        /// Makes <paramref name="current"/> the app info of the pass and goes on to <paramref name="next"/> when a
        /// server entry of the configuration admits its version; otherwise the pass ends as a forced update.
        /// </summary>
        protected void AcceptAppInfo(AppInfoManifest current, LogicState next)
        {
            // Must come first, because IsServersConfigValid reads the version back from
            // Versions.AppInfo. The app info therefore stays current even when the check then
            // fails.
            Versions.MakeCurrentAppInfo(current);

            bool valid;
            // A bound that cannot be read as a version makes the check throw, which is reported as
            // a configuration error and not as a forced update.
            try { valid = IsServersConfigValid(mCurrentFarwatchConfig!); }
            catch (Exception e)
            {
                Fail(AppUpdaterErrorType.ParseFarwatchConfigError, "A version bound of the farwatch config is not a version : " + e.Message);
                mState = LogicState.ReqFarwatchConfigFailure;
                return;
            }
            if (valid) mState = next;
            else
            {
                // Adopted although no entry fits, because AppUpdateFailureState takes the update
                // data for the forced update from the current configuration.
                Versions.MakeCurrentFarwatchConfig(mCurrentFarwatchConfig!);
                Context.ErrorType = AppUpdaterErrorType.FarwatchConfigServersIsUnReachable;
                mState = LogicState.ReqFarwatchConfigFailure;
            }
        }

        /// <summary>
        /// One admitting entry is enough and ends the search, so the entries after it are not
        /// examined. An empty server list admits nothing and leads to the forced update.
        /// </summary>
        bool IsServersConfigValid(FarwatchConfig config)
        {
            var version = Versions.AppInfo!.version;
            return config.ServersData.Servers.Any(s => s.CanBeUseForVersion(version));
        }

        /// <summary>
        /// Makes sure the manifests are stored locally, table data first and then the engine's,
        /// since a group's update fails without a stored manifest to compare with. Table data is
        /// skipped when already stored or when the hint turns its update off; the engine manifest
        /// is checked either way.
        /// </summary>
        void StartCheckResourceManifest()
        {
            mState = LogicState.CheckLocalResManifesting;
            if (AppVersionManager.IsLocalResManifestExist(AssetsFileSystem.AppDataResManifestName) || !Owner.Hints.EnableTableDataUpdate)
            {
                Logger?.Info("The table data manifest is in place; checking the engine resource manifest next.");
                StartCheckEngineDataRes();
                return;
            }
            mCheckingResManifestType = CheckingResManifestType.DataRes;
            Owner.Request.Load(Context.GetStreamingAssetsPath(AssetsFileSystem.AppDataResManifestName), OnLoadResManifestFileComplted);
        }

        /// <summary>
        /// Reached directly or from the load callback once the table data manifest is saved. Done
        /// is only a mark here; StartCheckingResourceManifest turns it into ReqHttpServer on a
        /// tick.
        /// </summary>
        void StartCheckEngineDataRes()
        {
            mCheckingResManifestType = CheckingResManifestType.EngineRes;
            var name = AssetsFileSystem.EngineResManifestName;
            if (AppVersionManager.IsLocalResManifestExist(name))
            {
                Logger?.Info("The local manifest file that name is \"" + name + "\" is exist!");
                mCheckingResManifestType = CheckingResManifestType.Done;
                return;
            }
            Logger?.Info("The local manifest file that name is \"" + name + "\" is not exist, Start load builtin !");
            Owner.Request.Load(Context.GetStreamingAssetsPath(name), OnLoadResManifestFileComplted);
        }

        /// <summary>
        /// Stores the manifest that mCheckingResManifestType names. After the table data it starts
        /// the engine check, which may load again with this same callback, so only one load is
        /// pending at a time.
        /// </summary>
        void OnLoadResManifestFileComplted(byte[] data)
        {
            if (data.Length == 0)
            {
                // A manifest the package should carry is missing: the pass cannot know what is installed.
                var name = mCheckingResManifestType == CheckingResManifestType.DataRes ? AssetsFileSystem.AppDataResManifestName : AssetsFileSystem.EngineResManifestName;
                Fail(AppUpdaterErrorType.ParseLocalResManifestFailure, "The manifest \"" + name + "\" inside the application package is missing or empty.");
                mState = LogicState.ReqFarwatchConfigFailure;
                return;
            }
            switch (mCheckingResManifestType)
            {
                case CheckingResManifestType.EngineRes:
                    Logger?.Info("Load builtin engine resource manifest completed !");
                    mCheckingResManifestType = CheckingResManifestType.Done;
                    AppVersionManager.SaveToLocalDataResManifest(data, AssetsFileSystem.EngineResManifestName);
                    break;
                case CheckingResManifestType.DataRes:
                    mCheckingResManifestType = CheckingResManifestType.EngineRes;
                    Logger?.Info("Load builtin data_resource manifest completd !");
                    AppVersionManager.SaveToLocalDataResManifest(data, AssetsFileSystem.AppDataResManifestName);
                    StartCheckEngineDataRes();
                    break;
                default:
                    // Loads are started only with DataRes or EngineRes set, so any other value
                    // means the order of steps was broken.
                    throw new InvalidOperationException("Checking manifest type : " + mCheckingResManifestType);
            }
        }

        /// <summary>
        /// Polled because the loads end in callbacks; until the mark is Done it leaves the step
        /// unchanged.
        /// </summary>
        void StartCheckingResourceManifest()
        {
            if (mCheckingResManifestType != CheckingResManifestType.Done) return;
            mState = LogicState.ReqHttpServer;
            Logger?.Info("Checking resource manifest complted!");
        }

        void RequestHttpServer()
        {
            // Set before sending, so the request goes out once and an answer given inside
            // ReqGetVersion does not have its step overwritten.
            mState = LogicState.RequestingHttpServer;
            var config = mCurrentFarwatchConfig!;
            // Relies on AcceptAppInfo having found a server entry that admits the current version
            // before this step was reached.
            var serverData = Versions.GetCurrentServerData(config)!;
            var requester = Context.Requester;
            if (requester == null)
            {
                // Without the game's requester there is no verdict to wait for.
                Fail(AppUpdaterErrorType.RequestGetVersionFailure, "No get-version requester was handed to the updater.");
                mState = LogicState.ReqFarwatchConfigFailure;
                return;
            }
            // The lambda keeps the entry that was asked, so its maintenance switch is the one
            // examined when no verdict comes.
            requester.ReqGetVersion(serverData, Versions.AppInfo!.version, config.MetaData.farwatchId,
                Owner.Settings.channel, mCurFarwatchFromTo, info => OnGetVersion(serverData, info));
        }

        /// <summary>
        /// Turns the verdict into the next step. A null verdict, or one without an id, means
        /// maintenance or a failure. Otherwise the id decides: when b1 is held, a verdict of b1
        /// adopts the configuration already fetched and completes, while b2 leads to
        /// ReqFarwatchConfigAgain.
        /// </summary>
        void OnGetVersion(FarwatchConfig.Server serverData, GetVersionResponseInfo? info)
        {
            Logger?.DebugFormat("info != null : {0} .", info != null);
            if (info != null) Logger?.DebugFormat("string.IsNullOrEmpty(info.farwatchId) : {0}", string.IsNullOrEmpty(info.farwatchId));
            if (info == null || string.IsNullOrEmpty(info.farwatchId))
            {
                if (MissingVerdictMayMeanMaintenance && serverData.MaintenanceInfo.IsOpen)
                {
                    Logger?.Info("The server is in maintence .");
                    // The step stays RequestingHttpServer, for which Execute has no case, so after
                    // this callback the state waits without failing or completing.
                    Owner.OnMaintenanceCallBack(serverData.MaintenanceInfo);
                }
                else
                {
                    Context.ErrorType = AppUpdaterErrorType.RequestGetVersionFailure;
                    mState = LogicState.ReqFarwatchConfigFailure;
                }
                return;
            }
            Versions.MakeCurrentServerUrl(info.url);
            // Must be stored before ReqFarwatchConfigAgain is acted on, since the second fetch
            // takes its id, and the later check its target, from here.
            Context.GetVersionResponseInfo = info;
            bool sameId = string.Equals(info.farwatchId, mCurrentFarwatchConfig!.MetaData.farwatchId, StringComparison.Ordinal);
            // The two flags change only what is logged here; both branches choose the next step by
            // sameId. The flags themselves travel on in Context.GetVersionResponseInfo.
            if (info.forceUpdate || info.maintenance)
            {
                if (sameId)
                {
                    Logger?.InfoFormat("forceUpdate : {0}  maintenance : {1}", info.forceUpdate, info.maintenance);
                    Versions.MakeCurrentFarwatchConfig(mCurrentFarwatchConfig);
                    mState = LogicState.GetFarwatchCompleted;
                }
                else
                {
                    Logger?.Info("The server may be in maintence or you should to download latest app and install it .The current farwatchconfig is old , try to get latest!");
                    mState = LogicState.ReqFarwatchConfigAgain;
                }
            }
            else if (sameId)
            {
                Logger?.Info("The current farwatchconfig is latest !");
                Versions.MakeCurrentFarwatchConfig(mCurrentFarwatchConfig);
                mState = LogicState.GetFarwatchCompleted;
            }
            else
            {
                Logger?.Info("The current farwatchconfig is old , try to get a new one !");
                mState = LogicState.ReqFarwatchConfigAgain;
            }
        }

        /// <summary>
        /// ErrorType must be recorded before this runs, as the paths above do, because
        /// AppUpdateFailureState throws when it finds None.
        /// </summary>
        void OnFail() => Owner.ChangeState<AppUpdateFailureState>();
    }
}
