using EL;
using GameNet;
using Solvane.Engine.Coroutines;

namespace SolvaneMerge;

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
/// The account provider of both games over the device's platform account (the same account the game-server
/// login authenticates with, so the id shown is the player's). On the desktop there is no social platform, no
/// store and no minors' service: a guest login opens the device account, a Facebook, Google or Apple login
/// fails at once and says why, and the login window offers the buttons again. The hall registers one; the
/// find game is handed the same object.
/// </summary>
public sealed class PlatformAccountAuth(Func<IPlatformAccount> account, FindGameProxy? bridge = null, IAgeService? ages = null) : AuthBase(bridge)
{
    readonly IAgeService mAges = ages ?? new AdultAgeService();

    string mType = LoginTypes.None;

    public override IKeepWaiting Initial()
    {
        mInitialOpt.SetFinish(true);
        return base.Initial();
    }

    public override IKeepWaiting Login()
    {
        mLoginOpt.Clear();
        Error = null;
        if (mType != LoginTypes.Guest)
        {
            ShellLog.Warning("PlatformAccountAuth ----> a {0} login is not available on this device", mType);
            Error = new AuthError((long)GameErrorCode.PlatformLoginError, 0, $"no {mType} login on this device");
            mLoginOpt.SetFinish(false);
            return base.Login();
        }
        var init = account().ATInitialize();
        init.OnFinish(_ =>
        {
            bool ok = init.isSuccess && account().GetUserId().Length > 0;
            if (!ok) Error = new AuthError((long)GameErrorCode.PlatformLoginError, init.errorCode, "the device account could not be opened");
            mLoginOpt.SetFinish(ok);
            if (ok) OnLoginSuccess();
        });
        return base.Login();
    }

    /// <summary>
    /// Forgets this provider's login. The device account itself stays: it belongs to the device, and a
    /// guest login after the logout is the same player again (the game-server session starts anew).
    /// </summary>
    public override IKeepWaiting Logout()
    {
        mLoginOpt.Clear();
        mType = LoginTypes.None;
        mLogoutOpt.SetFinish(true);
        OnLogoutSuccess();
        return base.Logout();
    }

    public override void SetLoginType(string type) => mType = string.IsNullOrEmpty(type) ? LoginTypes.None : type;
    public override string GetLoginType() => mType;
    public override string GetId() => mLoginOpt.Successed ? account().GetUserId() : "";
    public override string GetKey() => mLoginOpt.Successed ? account().GetUserSessionKey() : "";
    public override string GetDeviceId() => account().GetDeviceName();
    public override string GetBindInfo() => LoginTypes.Guest;
    public override bool LoginAvailable(string loginType) => loginType == LoginTypes.Guest;

    /// <summary>The age service's answer for the logged-in player; -1 (unknown) before a login.</summary>
    public override int GetAge() => mLoginOpt.Successed ? mAges.GetAge(GetId()) : -1;
}

/// <summary>Where the account provider learns the player's age (a platform's real-name service on a phone).</summary>
public interface IAgeService
{
    /// <summary>The age in years of the account, or -1 when it is not known.</summary>
    int GetAge(string accountId);
}

/// <summary>
/// The desktop's age service, which has no real-name check behind it: every player is an adult (18), unless the
/// settings name an age (<see cref="AppSettings.playerAge"/>), so a guest is never locked out by the minors' rules.
/// </summary>
public sealed class AdultAgeService(int? age = null) : IAgeService
{
    public const int kAdult = 18;
    public int GetAge(string accountId) => age ?? kAdult;
}

/// <summary>
/// Where the launch steps "LoginSDK" and "LoginClickEnter" are reported; the game's is the analytics
/// event (<see cref="AnalyticsOpenStepReport"/>).
/// </summary>
public interface IOpenStepReport
{
    void ReportOpenStep(string step);
}
