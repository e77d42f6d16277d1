/*
 * Brings one resource group up to date as a state machine driven by ticks. The
 * PerformResUpdateOperation message restarts it, Execute acts on the step in mCurState, and
 * callbacks from the request, the download judge and the file downloader move that step on. While
 * files are fetched, mCurFileDownLoadState paces them within the single step DownloadAndApplyDiff.
 * A failure records its kind in the context before the step becomes ResUpdateFailed, because the
 * failure state throws when no kind is set. The group index lives in the context and is raised by
 * the global state, so a group must be saved before its completion is announced.
 */
using System.Text;
using QuorvelGame.AppUpdaterLib.Runtime.Managers;
using QuorvelGame.AppUpdaterLib.Runtime.ResManifestParser;
using QuorvelGame.Core.FSM;
using QuorvelGame.Core.Functional;

namespace QuorvelGame.AppUpdaterLib.Runtime.States.Concretes
{
    /// <summary>
    /// Updates one resource group: fetches its remote manifest, compares it with the stored one, asks
    /// the game's download judge, then fetches the changed files one at a time, writing each and
    /// recording it in the stored manifest, which is saved whenever the pass could stop (a failed file,
    /// losing focus, quitting) so the next pass fetches only what is still missing. An updater that
    /// fetches no files overrides the hooks below: what follows a parsed remote manifest, and what
    /// completes a group.
    /// </summary>
    public class AppUpdateDataResState : BaseAppUpdaterFunctionalState
    {
        /// <summary>
        /// Steps of one group's update. RequestingManifest and CalculatingResDiff are waits without
        /// a case in Execute; only a callback or the judge's answer ends them.
        /// </summary>
        public enum InnerState
        {
            Idle = 0,
            StartRequestResManifest = 1,
            RequestingManifest = 2,
            RequestManifestCompleted = 3,
            StartCalculateResDiff = 4,
            CalculatingResDiff = 5,
            DownloadAndApplyDiff = 6,
            ResUpdateCompleted = 7,
            ResUpdateFailed = 8,
        }

        /// <summary>
        /// Progress of the file at mCurrentDownloadIndex. For two files the values run
        /// StartDownLoad, DownLoading, DownLoadCompleted, StartDownLoad, DownLoading, Idle: the
        /// last file skips DownLoadCompleted.
        /// </summary>
        public enum FileDownLoadState
        {
            Idle = 0,
            StartDownLoad = 1,
            DownLoading = 2,
            DownLoadCompleted = 3,
            DownloadFail = 4,
        }

        /// <summary>
        /// Throws on bytes that are not valid UTF-8 instead of replacing them, so a garbled
        /// manifest ends as ParseRemoteResManifestFailure rather than being parsed with altered
        /// text.
        /// </summary>
        static readonly UTF8Encoding sStrict = new(false, true);

        InnerState mCurState;
        FileServerType mCurFileServerType;
        VersionManifest? mCurRemoteManifest;
        FileDownLoadState mCurFileDownLoadState;
        /// <summary>
        /// After ConfirmDownload this is the same list object as diff, so clearing one empties the
        /// other.
        /// </summary>
        List<FileDesc> mCurDownloadTasks = new();
        int mCurrentDownloadIndex;
        BaseResManifestParser? mCurManifestParser;
        /// <summary>
        /// Null until the comparison step has parsed the stored manifest, and again after Recycle,
        /// which is why the quit and focus handlers test it before saving.
        /// </summary>
        VersionManifest? mLocalManifest;
        int mCdnFallbackIndex;
        List<FileDesc>? diff;

        public InnerState SubStep => mCurState;

        /// <summary>Whether this state fetches files (and so needs the file downloader).</summary>
        protected virtual bool DownloadsFiles => true;

        /// <summary>The group being updated (an index into the context's lists).</summary>
        protected int CurrentGroup => Group;

        /// <summary>The parser of the current group.</summary>
        protected BaseResManifestParser CurrentParser => Parser;

        /// <summary>The current group's remote manifest, once it parsed.</summary>
        protected VersionManifest? RemoteManifest => mCurRemoteManifest;

        /// <summary>The step that follows a parsed remote manifest (the manifest's text is handed in).</summary>
        protected virtual InnerState AfterRemoteManifestParsed(string manifestText) => InnerState.StartCalculateResDiff;

        int Group => Context.CurrentResVersionIdx;
        /// <summary>
        /// Looked up by group until a manifest response arrives; from then on the parser chosen for
        /// that response is kept until Reset.
        /// </summary>
        BaseResManifestParser Parser => mCurManifestParser ?? Context.ResVersionParsers[Group];

        /// <summary>
        /// Clears the previous run but leaves mLocalManifest and diff alone; Recycle drops those
        /// when the state is left.
        /// </summary>
        public override void Reset()
        {
            base.Reset();
            mCurState = InnerState.Idle;
            mCurFileServerType = FileServerType.CDN;
            mCurRemoteManifest = null;
            mCurFileDownLoadState = FileDownLoadState.Idle;
            mCurDownloadTasks.Clear();
            mCurrentDownloadIndex = 0;
            mCurManifestParser = null;
            mCdnFallbackIndex = 0;
        }

        public override void Enter(AppUpdaterFsmOwner entity, object[] args)
        {
            base.Enter(entity, args);
            if (!DownloadsFiles) return;
            if (Context.RemoteFileDownloader != null) Context.RemoteFileDownloader.Clear();
            else Context.RemoteFileDownloader = new RemoteFileDownloader(Context, entity.Request);
        }

        public override void Execute(AppUpdaterFsmOwner entity)
        {
            // Ticked before the switch, so a step changed by a callback that runs inside Update is
            // acted on in this same tick.
            Context.RemoteFileDownloader?.Update();
            switch (mCurState)
            {
                case InnerState.StartRequestResManifest: RequestResManifest(FileServerType.CDN); break;
                case InnerState.StartCalculateResDiff: ProcessCalculateResDifference(); break;
                case InnerState.DownloadAndApplyDiff: ProcessDownloadAndApplyDiff(); break;
                case InnerState.ResUpdateCompleted: ProcessResUpdateCompleted(); break;
                case InnerState.ResUpdateFailed: entity.ChangeState<AppUpdateFailureState>(); break;
            }
        }

        public override bool OnMessage(AppUpdaterFsmOwner entity, IRoutedEventArgs eventArgs)
        {
            switch ((AppUpdaterInnerEventType)eventArgs.EventType)
            {
                case AppUpdaterInnerEventType.OnApplicationQuit:
                    // Passing false leaves the recorded version number alone, since the group may
                    // be unfinished and must then be compared again.
                    if (mLocalManifest != null) SaveCurrentConfig(false);
                    return true;
                case AppUpdaterInnerEventType.OnApplicationFocus:
                    if (eventArgs is RoutedEventArgs<bool> { arg: false } && mLocalManifest != null) SaveCurrentConfig(false);
                    return true;
                case AppUpdaterInnerEventType.PerformResUpdateOperation:
                    // The global state raises the group index before sending this message, so the
                    // cached parser must be dropped here or Parser would still return the previous
                    // group's.
                    Reset();
                    mCurState = InnerState.StartRequestResManifest;
                    return true;
                default:
                    return base.OnMessage(entity, eventArgs);
            }
        }

        public override void Exit(AppUpdaterFsmOwner entity)
        {
            base.Exit(entity);
            Context.ProgressData.CurrentDownloadingFileSize = 0;
            Recycle();
        }

        void RequestResManifest(FileServerType type)
        {
            mCurFileServerType = type;
            var url = Context.GetCurrentVerisonFileUrl(type, mCdnFallbackIndex);
            Logger?.Info("Start request remote resource manifest " + url + " .");
            // Set before Load, so that a callback running inside Load does not have its step
            // overwritten by this wait.
            mCurState = InnerState.RequestingManifest;
            Owner.Request.Load(url, OnResponseResManifestCallback);
        }

        /// <summary>
        /// Takes an empty answer as a failed source and tries the next one. Any other answer is
        /// final: text that does not decode or parse fails the group without asking another server.
        /// </summary>
        void OnResponseResManifestCallback(byte[] data)
        {
            if (data.Length > 0)
            {
                var parser = Context.ResVersionParsers[Group];
                mCurManifestParser = parser;
                Context.ProgressData.CurrentUpdateResourceType = parser.GetUpdateResourceType();
                Logger?.InfoFormat("veriosn : {0} , parser : {1} .", Context.ResVersions[Group], parser.GetType().Name);
                try
                {
                    var text = sStrict.GetString(data);
                    mCurRemoteManifest = parser.Parse(text);
                    // The hook runs inside the try, so an exception from an override is also
                    // reported as a remote manifest parse failure.
                    mCurState = AfterRemoteManifestParsed(text);
                }
                catch (Exception e)
                {
                    Fail(AppUpdaterErrorType.ParseRemoteResManifestFailure, "Error stackTrace : " + e);
                    mCurState = InnerState.ResUpdateFailed;
                }
                return;
            }
            // The walk may move the fallback index through its ref parameter; null means no source
            // is left to try.
            var next = FileServerWalk.Next(mCurFileServerType, ref mCdnFallbackIndex, Context.GetCdnFallbackUrlCount());
            if (next != null)
            {
                RequestResManifest(next.Value);
                return;
            }
            Context.ErrorType = AppUpdaterErrorType.RequestResManifestFailure;
            mCurState = InnerState.ResUpdateFailed;
        }

        /// <summary>
        /// Decides whether the group needs files. An empty difference goes straight to
        /// ResUpdateCompleted, which still saves the manifest and the group's version number.
        /// </summary>
        void ProcessCalculateResDifference()
        {
            Logger?.Info("Start calculate resource difference !");
            // Must be set before the judge is called: both of its actions are ignored in any other
            // step, and it may answer at once or on a later tick.
            mCurState = InnerState.CalculatingResDiff;
            var c = Context;
            var localName = c.LocalResFiles[Group];
            var content = AppVersionManager.LoadLocalResManifestContents(localName);
            try
            {
                // A stored manifest that vanished since the start checks is as unusable as a damaged one.
                if (string.IsNullOrEmpty(content)) throw new FileNotFoundException(localName, localName);
                mLocalManifest = Parser.Parse(content);
            }
            catch (Exception e)
            {
                Fail(AppUpdaterErrorType.ParseLocalResManifestFailure, "Error stackTrace : " + e);
                mCurState = InnerState.ResUpdateFailed;
                return;
            }
            diff = mLocalManifest.CalculateDifference(mCurRemoteManifest!);
            if (diff == null || diff.Count == 0)
            {
                Logger?.Info("The current remote manifest file that name is " + c.ResVersions[Group] + " is the same as local .");
                mCurState = InnerState.ResUpdateCompleted;
                return;
            }
            // Negative sizes count as zero, which keeps the cast to ulong from yielding a huge
            // number: sizes 300, -1 and 200 give 500.
            ulong total = Fold.FoldL<FileDesc, ulong>(diff, static (acc, d) => acc + (ulong)Math.Max(0, d.S), 0);
            // Added rather than assigned, so the totals build up over the groups this state
            // compares.
            c.ProgressData.TotalDownloadSize += total;
            c.ProgressData.TotalDownloadFileCount += (ulong)diff.Count;
            Logger?.InfoFormat("Needed to update {0} files , total size is {1}B .", diff.Count, total);

            c.FetchDeviceStorageInfo();
            // Skipped while the disk information is not ready. Exactly the minimum left is
            // accepted: with a total of 1000 and a minimum of 100, a busy space of 900 passes and
            // 901 fails.
            if (c.DiskInfo.IsGetReady && (long)c.DiskInfo.BusySpace + CommonConst.MIN_DISK_AVAILABLE_SPACE > c.DiskInfo.TotalSpace)
            {
                c.ErrorType = AppUpdaterErrorType.DiskIsNotEnoughToDownPatchFiles;
                mCurState = InnerState.ResUpdateFailed;
                return;
            }
            var judge = Owner.EnableDownloadJudger;
            if (judge != null) judge(total, ConfirmDownload, GiveupDownload);
            else ConfirmDownload();
        }

        /// <summary>The judge's download action: a call after the state moved on is ignored.</summary>
        public void ConfirmDownload()
        {
            if (mCurState != InnerState.CalculatingResDiff || diff == null) return;
            mCurrentDownloadIndex = 0;
            mCurDownloadTasks = diff;
            mCurFileDownLoadState = FileDownLoadState.StartDownLoad;
            mCurState = InnerState.DownloadAndApplyDiff;
        }

        /// <summary>The judge's stop action: a call after the state moved on is ignored.</summary>
        public void GiveupDownload()
        {
            if (mCurState != InnerState.CalculatingResDiff) return;
            Context.ErrorType = AppUpdaterErrorType.UserGiveUpDownload;
            mCurState = InnerState.ResUpdateFailed;
        }

        /// <summary>
        /// Advances the file loop by one step per tick. After a file completes, one tick raises the
        /// index and a later one starts the next download, so only one file is in flight at a time.
        /// </summary>
        void ProcessDownloadAndApplyDiff()
        {
            Context.ProgressData.CurrentDownloadFileTotalTime += Owner.FrameTime();
            switch (mCurFileDownLoadState)
            {
                case FileDownLoadState.DownloadFail: mCurFileDownLoadState = FileDownLoadState.Idle; break;
                case FileDownLoadState.DownLoadCompleted:
                    mCurrentDownloadIndex++;
                    mCurFileDownLoadState = FileDownLoadState.StartDownLoad;
                    break;
                case FileDownLoadState.StartDownLoad: ProcessFileStartDownLoad(); break;
            }
        }

        void ProcessFileStartDownLoad()
        {
            var desc = mCurDownloadTasks[mCurrentDownloadIndex];
            Context.ProgressData.CurrentDownloadingFileSize = (ulong)Math.Max(0, desc.S);
            var path = Parser.GetRemotePath(desc);
            // Relies on Enter having put a downloader in the context, which it does only when
            // DownloadsFiles is true.
            Context.RemoteFileDownloader!.StartLoadResFileFromRemote(OnFileDownloaded, path);
            mCurFileDownLoadState = FileDownLoadState.DownLoading;
        }

        /// <summary>
        /// Handles the result for the file at mCurrentDownloadIndex, which is not raised before a
        /// later tick. A failed transfer and bytes that do not match both end the group without
        /// writing the file.
        /// </summary>
        void OnFileDownloaded(bool success, byte[] bytes)
        {
            var desc = mCurDownloadTasks[mCurrentDownloadIndex];
            if (!success)
            {
                Context.ErrorType = AppUpdaterErrorType.DownloadFileFailure;
                mCurState = InnerState.ResUpdateFailed;
                mCurFileDownLoadState = FileDownLoadState.DownloadFail;
                Logger?.Error("Download file that name is \"" + desc.N + "\" failure! ");
                // Keeps the entries of the files written before this failure, so the next
                // comparison does not list them again.
                SaveCurrentConfig(false);
                return;
            }
            if (!MatchesManifest(desc, bytes))
            {
                Context.ErrorType = AppUpdaterErrorType.DownloadFileFailure;
                mCurState = InnerState.ResUpdateFailed;
                mCurFileDownLoadState = FileDownLoadState.DownloadFail;
                Logger?.Error("Download file that name is \"" + desc.N + "\" does not match its manifest entry (size " + bytes.Length + ", expected " + desc.S + ")! ");
                SaveCurrentConfig(false);
                return;
            }
            WriteRemoteFileDataToLocal(desc, bytes);
        }

        /// <summary>
        /// A downloaded file is used only when its length and its MD5 digest are those its manifest entry
        /// names: a truncated, damaged or substituted file never replaces the one the game has.
        /// </summary>
        internal static bool MatchesManifest(FileDesc desc, byte[] bytes) =>
            bytes.Length == desc.S
            && string.Equals(QuorvelGame.Core.Utilities.CryptoUtility.GetHash(bytes, QuorvelGame.Core.Utilities.HashType.MD5), desc.H, StringComparison.OrdinalIgnoreCase);

        /// <summary>
        /// The file is replaced on disk before its manifest entry is updated. If the write throws,
        /// the entry still describes the old file and a later comparison finds the difference
        /// again.
        /// </summary>
        void WriteRemoteFileDataToLocal(FileDesc desc, byte[] bytes)
        {
            var p = Context.ProgressData;
            p.CurrentDownloadSize += (ulong)bytes.Length;
            p.CurrentDownloadFileCount += 1;
            // A zero total gives 1 instead of a division by zero. Counting from zero, after a
            // first group of 100 bytes and 100 of the 300 in a second, the result is 200 / 400 =
            // 0.5.
            p.Progress = p.TotalDownloadSize == 0 ? 1f : Math.Min(1f, (float)p.CurrentDownloadSize / p.TotalDownloadSize);
            var path = AssetsFileSystem.GetWritePath(Parser.GetLocalRoot(desc), true, "");
            AppVersionManager.WriteAtomically(path, bytes);
            mLocalManifest!.UpdateInnerFile(desc);
            // True for the last file, which is index 2 of three. It goes straight to
            // ResUpdateCompleted, so the index is never raised past the end of the list.
            if (mCurrentDownloadIndex >= mCurDownloadTasks.Count - 1)
            {
                Logger?.Info("Update manifest that name is " + Context.ResVersions[Group] + " is success!");
                mCurFileDownLoadState = FileDownLoadState.Idle;
                mCurState = InnerState.ResUpdateCompleted;
            }
            else
            {
                Logger?.Info("Download file that name is " + desc.N + " completed!");
                mCurFileDownLoadState = FileDownLoadState.DownLoadCompleted;
            }
        }

        /// <summary>Records the finished group and tells the machine, which starts the next group or completes.</summary>
        protected virtual void ProcessResUpdateCompleted()
        {
            var name = Context.ResVersions[Group];
            // Must precede the message below, whose handling raises the group index and can leave
            // this state; Group and mLocalManifest would then no longer describe the finished
            // group.
            SaveCurrentConfig(true);
            Logger?.Info("Update current resource completed , remote manifest name is \"" + name + "\" .");
            // The step is still ResUpdateCompleted here, and handling this message is what moves
            // the machine on. With two groups, finishing index 1 raises it to 2 and the pass
            // completes.
            Owner.HandleMessage(new RoutedEventArgs((int)AppUpdaterInnerEventType.OnCurrentResUpdateCompleted));
        }

        /// <summary>
        /// Saves the manifest as it stands and, with true, the version number after it, so an
        /// exception while saving the manifest leaves the old number in place. Callers must have
        /// mLocalManifest loaded.
        /// </summary>
        void SaveCurrentConfig(bool updateVerisonNum)
        {
            var c = Context;
            var parser = Parser;
            AppVersionManager.SaveToLocalDataResManifest(parser.Serialize(mLocalManifest!), c.LocalResFiles[Group]);
            if (updateVerisonNum) parser.WriteToAppInfo(c.ResVersionNums[Group], c.TargetResVersionNum);
        }

        void Recycle()
        {
            // Compared by reference: an object held by both manifests must enter the pool once,
            // while equal but distinct objects must both go back. Remote a, b and local b, c give
            // a, b, c.
            var collected = new HashSet<FileDesc>(ReferenceEqualityComparer.Instance);
            var order = new List<FileDesc>();
            foreach (var m in new[] { mCurRemoteManifest, mLocalManifest })
            {
                if (m == null) continue;
                foreach (var d in m.Datas)
                    if (collected.Add(d)) order.Add(d);
                m.Datas.Clear();
            }
            var pool = VersionManifestParser.Pools;
            For.ForeachCall(order, pool.Recycle);
            mLocalManifest = null;
            mCurRemoteManifest = null;
            diff = null;
            // The old list refers to entries that are now in the pool, so it is dropped together
            // with diff.
            mCurDownloadTasks = new();
        }
    }
}
