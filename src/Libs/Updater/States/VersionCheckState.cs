/*
 * Runs the version check as a small step machine, driven through Enter and Execute. Enter sets
 * mState to the first step, and each Execute call runs at most one step: maintenance, forced app
 * update, then resources. Each check first moves mState to a value that Execute has no case for,
 * so a check that stops there is not repeated. The resource step validates the reply, fills
 * parallel lists on the shared context, publishes the target version and then finishes, hands over
 * to a manual update or starts the update. The server's reply must be on the context before the
 * first Execute.
 */
using System.Globalization;
using System.Text.Json;
using QuorvelGame.AppUpdaterLib.Runtime.Managers;
using QuorvelGame.AppUpdaterLib.Runtime.Manifests;
using QuorvelGame.AppUpdaterLib.Runtime.ResManifestParser;
using QuorvelGame.Core.FSM;

namespace QuorvelGame.AppUpdaterLib.Runtime.States.Concretes
{
    /// <summary>
    /// Reports maintenance and forced updates, checks the game server's resource versions against the
    /// installed state, fixes the target version and lists the resource groups to update (engine
    /// resources first, then table data).
    /// </summary>
    public class AppVersionCheckState : BaseAppUpdaterFunctionalState
    {
        /// <summary>
        /// The "Checking" values, CheckResUpdateing, Idle and VersionCheckCompleted have no case in
        /// Execute, so the state does nothing while mState holds one of them.
        /// </summary>
        public enum InnerState
        {
            Idle = 0,
            CheckMaintence = 1,
            CheckingMaintence = 2,
            CheckAppForceUpdate = 3,
            CheckingAppForceUpdate = 4,
            CheckResUpdate = 5,
            CheckResVersionUpdateFailure = 6,
            CheckResUpdateing = 7,
            VersionCheckCompleted = 8,
        }

        /// <summary>
        /// IncludeFields makes the serializer write public fields too, which it leaves out by
        /// default. Only the debug log of the target uses these options.
        /// </summary>
        static readonly JsonSerializerOptions sIndented = new() { IncludeFields = true, WriteIndented = true };

        InnerState mState;

        public InnerState SubStep => mState;

        /// <summary>
        /// Resetting the step here makes a re-entered state start again from the maintenance check.
        /// </summary>
        public override void Enter(AppUpdaterFsmOwner entity, object[] args)
        {
            base.Enter(entity, args);
            mState = InnerState.CheckMaintence;
        }

        /// <summary>
        /// A step that passes only sets the next value, which runs on the next call, so a
        /// successful check takes three calls. A rejected reply needs a fourth to reach
        /// AppUpdateFailureState.
        /// </summary>
        public override void Execute(AppUpdaterFsmOwner entity)
        {
            switch (mState)
            {
                case InnerState.CheckMaintence: StartCheckMaintence(); break;
                case InnerState.CheckAppForceUpdate: StartCheckAppForceUpdate(); break;
                case InnerState.CheckResUpdate: StartCheckUpdateRes(); break;
                case InnerState.CheckResVersionUpdateFailure: entity.ChangeState<AppUpdateFailureState>(); break;
            }
        }

        /// <summary>
        /// Turns a missing reply into an exception that names the broken call order. The
        /// maintenance step calls this first, so the mistake shows there.
        /// </summary>
        static Protocols.GetVersionResponseInfo Reply(AppUpdaterContext c) =>
            c.GetVersionResponseInfo ?? throw new InvalidOperationException("the version check runs after the game server's reply");

        void StartCheckMaintence()
        {
            Logger?.Info("Start check maintence !");
            mState = InnerState.CheckingMaintence;
            if (Reply(Context).maintenance)
            {
                Logger?.Info("The server is in maintence .");
                // The callback gets null when no FWConfig is loaded. Returning here leaves mState
                // at CheckingMaintence, so the callback runs once and the check goes no further
                // until Enter is called again.
                Owner.OnMaintenanceCallBack(Versions.FWConfig is { } config ? Versions.GetMaintenanceInfo(config) : null);
                return;
            }
            Logger?.Info("The server is not in maintence , enter to check app forece upadte .");
            mState = InnerState.CheckAppForceUpdate;
        }

        void StartCheckAppForceUpdate()
        {
            Logger?.Info("Start check app force update !");
            mState = InnerState.CheckingAppForceUpdate;
            if (Reply(Context).forceUpdate)
            {
                Logger?.Info(" The current app client is too old , call app update function!");
                // Stops in the same way as maintenance, with mState left at
                // CheckingAppForceUpdate. The update data is null when there is no FWConfig.
                Owner.OnForceUpdateCallBack(Versions.FWConfig?.UpdateData);
                return;
            }
            Logger?.Info("Enter to check resupdate state !");
            mState = InnerState.CheckResUpdate;
        }

        void StartCheckUpdateRes()
        {
            Logger?.Info("Start to check update resource !");
            mState = InnerState.CheckResUpdateing;
            if (!CheckUpdateDetailValid())
            {
                // The change to the failure state waits for the next Execute.
                // CheckUpdateDetailValid has already reported or stored the error by now.
                mState = InnerState.CheckResVersionUpdateFailure;
                return;
            }
            var c = Context;
            var detail = Reply(c).update_detail;
            var info = Versions.AppInfo!;
            c.TargetResVersionNum = detail.ResVersionNum ?? "";
            // The five lists are parallel: one index describes one resource group in all of them,
            // so add to all or to none. If only the table data differs, it sits at index 0.
            var versions = new List<string>();
            var nums = new List<string>();
            var localNums = new List<string>();
            var localFiles = new List<string>();
            var parsers = new List<BaseResManifestParser>();
            // Versions are compared as exact text, so any difference lists the group, even a lower
            // number on the server.
            if (!string.Equals(info.engineDataResVersion, detail.AndroidVersion, StringComparison.Ordinal))
            {
                versions.Add(c.GetCurEngineResManifestName(detail.AndroidVersion));
                nums.Add(detail.AndroidVersion);
                localNums.Add(info.engineDataResVersion);
                localFiles.Add(AssetsFileSystem.EngineResManifestName);
                parsers.Add(Owner.CreateParser(UpdateResourceType.NormalResource));
            }
            if (Owner.Hints.EnableTableDataUpdate && !string.Equals(info.dataResVersion, detail.DataVersion, StringComparison.Ordinal))
            {
                versions.Add(c.GetCurDataResManifestName(detail.DataVersion));
                nums.Add(detail.DataVersion);
                localNums.Add(info.dataResVersion);
                localFiles.Add(AssetsFileSystem.AppDataResManifestName);
                parsers.Add(Owner.CreateParser(UpdateResourceType.TableData));
            }
            // The lists must be on the context before StartUpdateRes, which decides by the count
            // of ResVersions.
            c.ResVersions = versions;
            c.ResVersionNums = nums;
            c.LocalResVersionNums = localNums;
            c.LocalResFiles = localFiles;
            c.ResVersionParsers = parsers;
            StartUpdateRes();
        }

        /// <summary>
        /// Accepts the reply only if it has a DataVersion and its revision is not below the
        /// installed patch number. With 1.4.7 installed, "9" passes and "5" fails. An empty
        /// ResVersionNum counts as 0, so it passes only when the installed patch is 0.
        /// </summary>
        bool CheckUpdateDetailValid()
        {
            var c = Context;
            var detail = Reply(c).update_detail;
            if (string.IsNullOrEmpty(detail.DataVersion))
            {
                Fail(AppUpdaterErrorType.RequestDataResVersionFailure, "DataVersion is null!");
                return false;
            }
            Logger?.InfoFormat("EnableTableDataUpdate : {0}.", Owner.Hints.EnableTableDataUpdate);
            // Text that is not a number, a number too large for int and a malformed installed
            // version all end in the catch below as a failed check. Exceptions outside its filter
            // still reach the caller of Execute.
            try
            {
                int revision = string.IsNullOrEmpty(detail.ResVersionNum) ? 0 : int.Parse(detail.ResVersionNum, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                int local = new Version(Versions.AppInfo!.version).PatchNum;
                if (revision >= local) return true;
                c.ErrorType = AppUpdaterErrorType.RequestAppRevisionNumIsSmallToLocal;
                Logger?.ErrorFormat("revision : {0} , local revision : {1} .", revision, local);
                return false;
            }
            catch (Exception e) when (e is FormatException or OverflowException or ArgumentException or InvalidOperationException
                                      or Exceptions.InvalidVersionStringException)
            {
                Fail(AppUpdaterErrorType.RequestAppRevisionNumFailure, "Error msg : " + e.Message + " , \n  stackTrace : \n " + e.StackTrace);
                return false;
            }
        }

        /// <summary>
        /// Builds the target from the installed major and minor, the server's revision as patch,
        /// and the server's two resource versions. Installed 1.4.7 with ResVersionNum "9" gives
        /// 1.4.9.
        /// </summary>
        void SetTargetVersionInfo()
        {
            var c = Context;
            var detail = Reply(c).update_detail;
            // CheckUpdateDetailValid has already parsed this text and found it no lower than the
            // installed patch, so here it parses and is not negative.
            int revision = string.IsNullOrEmpty(detail.ResVersionNum) ? 0 : int.Parse(detail.ResVersionNum, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            var version = new Version(Versions.AppInfo!.version) { Patch = revision.ToString(CultureInfo.InvariantCulture) };
            var target = new AppInfoManifest
            {
                version = version.GetVersionString(),
                dataResVersion = detail.DataVersion,
                TargetPlatform = Utility.GetPlatformName(),
                engineDataResVersion = detail.AndroidVersion,
            };
            Logger?.Debug("Target app info : \n" + JsonSerializer.Serialize(target, sIndented));
            // The target is stored before the owner's callback, so a listener that reads it back
            // from Versions runs after it was set.
            Versions.SetTargetVersion(target);
            Owner.OnnTargetVersionObtainCallback(target.version);
        }

        void StartUpdateRes()
        {
            // Comes before the branches so that the target version is set whichever way the check
            // ends.
            SetTargetVersionInfo();
            var c = Context;
            // A reply that raises only the revision, say from 1.4.7 to 1.4.9 with equal resource
            // versions, lists nothing and takes this branch.
            if (c.ResVersions.Count == 0)
            {
                Logger?.Info("The game resource is not change , enter game direct!");
                if (Owner.SavesAppRevision) c.SaveAppRevision();
                Owner.ChangeState<AppUpdateCompletedState>();
            }
            else if (Owner.Hints.ManualResUpdate)
            {
                Logger?.Info("The game resource need manual update, enter game direct!");
                Owner.OnNeedManualUpdateResCallback();
                Owner.ChangeState<AppUpdateFinalState>();
            }
            else Owner.HandleMessage(new RoutedEventArgs((int)AppUpdaterInnerEventType.StartPerformResUpdateOperation));
            // Reached from all three branches. After the message branch, which makes no state
            // change here, this value keeps Execute from repeating the check.
            mState = InnerState.VersionCheckCompleted;
        }
    }
}
