using EL;
using RT = EL.FindGameProxy.RequestType;

namespace SolvaneMerge;

/// <summary>
/// The host's side of the bridge to the find game: the hall registers it on its bridge when it is made, so
/// every request of the find game has a receiver. Requests this build has nothing to do for are logged.
/// </summary>
public sealed class FindGameBridgeHost(GameHallManager hall)
{
    /// <summary>Device key of the find game's version override; when set it replaces the find game's own version.</summary>
    public const string kVersionOverrideKey = "__FindGameOverrideVersion__";

    public void Handle(RT type, object? data, Action<object?>? resolver)
    {
        switch (type)
        {
            case RT.RT_BRIDGE_FINDGAME_OVERRIDE_VERSION:
                var stored = hall.services.store.GetString(kVersionOverrideKey);
                resolver?.Invoke(string.IsNullOrEmpty(stored) ? data as string : stored);
                break;
            case RT.RT_BRIDGE_LEAVE_FINDGAME:
                ShellLog.Info("FindGameBridgeHost ----> the player returns to the merge game");
                hall.SwitchGame(GameEntryType.MergeGame);
                break;
            case RT.RT_GAMEHALL_SWITCH_TO_MERGE:
                hall.SwitchGame(GameEntryType.MergeGame, beforeHide: data as Action);
                break;
            case RT.RT_EVENT_HIDDEN_LEAVE:
                hall.SwitchGame(GameEntryType.MergeGame);
                break;
            case RT.RT_ENV_SANDBOX_CHECK:
                resolver?.Invoke(hall.appSettings.sdkEnv == AppSettings.SDKEnvironment.Sandbox);
                break;
            case RT.RT_GAMEHALL_VERSION_CODE:
                resolver?.Invoke(hall.appSettings.versionCode);
                break;
            case RT.RT_OPEN_STEP:
                ShellLog.Info("FindGameBridgeHost ----> open step {0}", data);
                break;
            case RT.RT_BRIDGE_ACCOUNT_REMOVE_SET_STATE:
                break;
            default:
                ShellLog.Info("FindGameBridgeHost ----> request {0} has no receiver in this build", type);
                break;
        }
    }
}
