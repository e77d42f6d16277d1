using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>
/// The account provider the login window logs the player in through: the platform's account centre
/// on a phone. Waits are <see cref="AsyncTaskBase"/>s that finish when the step ends; the results are
/// read afterwards. Login types are texts: "Guest", "Facebook", "Google", "Apple"; "None" is none.
/// </summary>
public interface IAuth
{
    AsyncTaskBase Initial();
    bool IsInitialSuccessed();
    AsyncTaskBase Login();
    bool IsLoginSuccessed();
    void SetLoginType(string type);
    string GetLoginType();
    AsyncTaskBase Logout();
    /// <summary>The logged-in account's id text; empty before a login.</summary>
    string GetId();
    void UpdatePlayerInfo();
}

/// <summary>The login types the provider and the login window know.</summary>
public static class LoginTypes
{
    public const string Guest = "Guest";
    public const string Facebook = "Facebook";
    public const string Google = "Google";
    public const string Apple = "Apple";
    /// <summary>No usable type: the window shows the login buttons.</summary>
    public const string Unknown = "Unknown";
    /// <summary>The provider's own value for no login type.</summary>
    public const string None = "None";
}

/// <summary>
/// The account provider over the device's platform account (the same account the game-server
/// login authenticates with, so the id shown is the player's). On the desktop there is no social
/// platform: a guest login opens the device account, a Facebook, Google or Apple login fails at once
/// and says why, and the window offers the buttons again.
/// </summary>
public sealed class PlatformAccountAuth(Func<IPlatformAccount> account) : IAuth
{
    string mType = LoginTypes.None;
    bool mInitialised;
    bool mLoggedIn;

    public AsyncTaskBase Initial()
    {
        mInitialised = true;
        return SimpleAsyncTask.AlwaysSuccess;
    }

    public bool IsInitialSuccessed() => mInitialised;

    public AsyncTaskBase Login()
    {
        mLoggedIn = false;
        var task = new SimpleAsyncTask();
        if (mType != LoginTypes.Guest)
        {
            ShellLog.Warning("PlatformAccountAuth ----> a {0} login is not available on this device", mType);
            task.ResolveTaskFail((long)GameErrorCode.PlatformLoginError, $"no {mType} login on this device");
            return task;
        }
        var init = account().ATInitialize();
        init.OnFinish(_ =>
        {
            mLoggedIn = init.isSuccess && account().GetUserId().Length > 0;
            if (mLoggedIn) task.ResolveTaskSuccess();
            else task.ResolveTaskFail(init);
        });
        return task;
    }

    public bool IsLoginSuccessed() => mLoggedIn;
    public void SetLoginType(string type) => mType = string.IsNullOrEmpty(type) ? LoginTypes.None : type;
    public string GetLoginType() => mType;

    /// <summary>
    /// Forgets this provider's login. The device account itself stays: it belongs to the device, and a
    /// guest login after the logout is the same player again (the game-server session starts anew).
    /// </summary>
    public AsyncTaskBase Logout()
    {
        mLoggedIn = false;
        mType = LoginTypes.None;
        return SimpleAsyncTask.AlwaysSuccess;
    }

    public string GetId() => mLoggedIn ? account().GetUserId() : "";

    /// <summary>The device account has no player information to refresh.</summary>
    public void UpdatePlayerInfo() { }
}

/// <summary>
/// Where the launch steps "LoginSDK" and "LoginClickEnter" are reported: the analytics service,
/// which is not in this build; the default writes a debug line.
/// </summary>
public interface IOpenStepReport
{
    void ReportOpenStep(string step);
}

public sealed class DebugOpenStepReport : IOpenStepReport
{
    public void ReportOpenStep(string step) => ShellLog.Debug("open step {0}", step);
}
