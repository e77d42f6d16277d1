using QuorvelGame.AppUpdaterLib.Runtime.Helps;
using QuorvelGame.AppUpdaterLib.Runtime.Managers;
using QuorvelGame.Core.FSM;
using QuorvelGame.LoggerModule.Runtime;

namespace QuorvelGame.AppUpdaterLib.Runtime.States
{
    /// <summary>Base of the updater's states: the pass's shared context and a logger named after the state.</summary>
    public abstract class BaseAppUpdaterFunctionalState : State<AppUpdaterFsmOwner>
    {
        ILogger? mLogger;

        /// <summary>The pass's context: the owning updater's.</summary>
        public AppUpdaterContext Context => Target?.Context ?? AppUpdaterContext.Current;

        /// <summary>The installed state of the owning updater.</summary>
        protected AppVersionStore Versions => Owner.Versions;

        public override ILogger? Logger => mLogger ??= LoggerManager.GetLogger(GetType().Name);

        protected AppUpdaterFsmOwner Owner => Target ?? throw new InvalidOperationException(GetType().Name + " is not installed in a machine");

        /// <summary>Records a failure of the pass; the state then moves to the failure state on its next step.</summary>
        protected void Fail(AppUpdaterErrorType type, string logLine)
        {
            Context.ErrorType = type;
            Logger?.Error(logLine);
        }
    }
}

namespace QuorvelGame.AppUpdaterLib.Runtime.States.Concretes
{
    /// <summary>Start state: begins the pass on its first tick, or on the game's manual start when the hint asks for one.</summary>
    public class AppUpdateInitState : BaseAppUpdaterFunctionalState
    {
        public override void Execute(AppUpdaterFsmOwner entity)
        {
            if (!entity.Hints.ManualPerformAppUpdate) PerformAppUpdate(entity);
        }

        public override bool OnMessage(AppUpdaterFsmOwner entity, IRoutedEventArgs eventArgs)
        {
            if (eventArgs.EventType != (int)AppUpdaterInnerEventType.PerformAppUpdate) return base.OnMessage(entity, eventArgs);
            PerformAppUpdate(entity);
            return true;
        }

        static void PerformAppUpdate(AppUpdaterFsmOwner owner)
        {
            owner.State = AppUpdaterFsmOwner.AppUpdaterState.Runing;
            if (owner.Settings.skipAppUpdater) owner.ChangeState<AppUpdateFinalState>();
            else owner.ChangeState<AppUpdateGetFarwatchConfigState>();
        }
    }

    /// <summary>Routes the resource-group messages: each one moves the machine to the next group, or to completion after the last.</summary>
    public class AppUpdaterGlobalState : BaseAppUpdaterFunctionalState
    {
        public override bool OnMessage(AppUpdaterFsmOwner entity, IRoutedEventArgs eventArgs)
        {
            entity.LogStep(Logger, "AppUpdater receive msg , type : " + (AppUpdaterInnerEventType)eventArgs.EventType);
            if (eventArgs.EventType is not ((int)AppUpdaterInnerEventType.StartPerformResUpdateOperation or (int)AppUpdaterInnerEventType.OnCurrentResUpdateCompleted))
                return false;
            if (CheckResUpdateWasDone()) entity.ChangeState<AppUpdateCompletedState>();
            else PerformNextResUpdateOperation(entity);
            return true;
        }

        bool CheckResUpdateWasDone()
        {
            Context.CurrentResVersionIdx += 1;
            return Context.CurrentResVersionIdx >= Context.ResVersions.Count;
        }

        static void PerformNextResUpdateOperation(AppUpdaterFsmOwner owner)
        {
            owner.ChangeState<AppUpdateDataResState>();
            owner.HandleMessage(new RoutedEventArgs((int)AppUpdaterInnerEventType.PerformResUpdateOperation));
        }
    }

    /// <summary>Stores the revision reached, then ends the pass on its first tick.</summary>
    public class AppUpdateCompletedState : BaseAppUpdaterFunctionalState
    {
        public override void Enter(AppUpdaterFsmOwner entity, object[] args)
        {
            base.Enter(entity, args);
            if (entity.SavesAppRevision) Context.SaveAppRevision();
            Context.ProgressData.Progress = 1;
        }

        public override void Execute(AppUpdaterFsmOwner entity)
        {
            base.Execute(entity);
            entity.ChangeState<AppUpdateFinalState>();
        }
    }

    /// <summary>Reports completion to the game.</summary>
    public class AppUpdateFinalState : BaseAppUpdaterFunctionalState
    {
        public override void Enter(AppUpdaterFsmOwner entity, object[] args)
        {
            base.Enter(entity, args);
            entity.OnCompletedCallback();
        }
    }

    /// <summary>
    /// Reports the recorded failure: as a forced update when no server entry admits the app version,
    /// else through the error callback with the kind's text.
    /// </summary>
    public class AppUpdateFailureState : BaseAppUpdaterFunctionalState
    {
        public override void Enter(AppUpdaterFsmOwner entity, object[] args)
        {
            base.Enter(entity, args);
            var type = Context.ErrorType;
            if (type == AppUpdaterErrorType.None) throw new InvalidOperationException("None");
            if (type == AppUpdaterErrorType.FarwatchConfigServersIsUnReachable) entity.OnForceUpdateCallBack(entity.Versions.FWConfig?.UpdateData);
            else entity.OnErrorCallback(type, entity.ErrorDescription(type));
        }
    }

    /// <summary>No behaviour of its own; nothing enters it.</summary>
    public class AppUpdaterDeferredDownloadInitState : BaseAppUpdaterFunctionalState
    {
        public override void Enter(AppUpdaterFsmOwner entity, object[] args) { }
        public void Setup() { }
    }
}
