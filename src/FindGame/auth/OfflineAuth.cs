using EL;
using Solvane.Engine;
using Solvane.Engine.Coroutines;

namespace Solvane.FindGame;

/// <summary>
/// A provider that needs no platform service: every slow operation succeeds after <see cref="DelayTime"/>
/// seconds of game time (a paused game delays it), the identity is fixed and purchases are granted without a
/// store. Its steps advance in <see cref="Update"/>, which the auth manager calls every frame.
/// </summary>
public sealed class OfflineAuth(Clock clock, FindGameProxy? bridge = null, Func<IEnumerable<string>>? productIds = null) : AuthBase(bridge)
{
    public const float DelayTime = 0.1f;
    public const float kRestoreDelay = 2f;
    public const string kRestoredProduct = "fullstamina10";
    const string kId = "offlineplayeraccountforthefindgameonly";
    const string kKey = "offlinesessionkeythatnoservereveraccepts";
    const string kDeviceId = "offlinedevice0000000000000000000000000000000001";

    readonly List<(double dueTime, int dueFrame, Action step)> mSteps = [];
    string mLoginType = AuthManager.NoneLogin;

    public override IKeepWaiting Initial()
    {
        After(DelayTime, () => mInitialOpt.SetFinish(true));
        return base.Initial();
    }

    public override IKeepWaiting Login()
    {
        After(DelayTime, () =>
        {
            mLoginOpt.SetFinish(true);
            OnLoginSuccess();
        });
        return base.Login();
    }

    public override IKeepWaiting InitialPay(Action<string> successFunc, Action<AuthError> failFunc)
    {
        FindGameLog.Log.Info("OfflineAuth products: " + System.Text.Json.JsonSerializer.Serialize((productIds?.Invoke() ?? []).ToArray()));
        After(DelayTime, () => mPayInitOpt.SetFinish(true));
        return base.InitialPay(successFunc, failFunc);
    }

    public override IKeepWaiting Logout()
    {
        mLoginType = AuthManager.NoneLogin;
        mLogoutOpt.Clear();
        NextFrame(() =>
        {
            mLogoutOpt.SetFinish(true);
            OnLogoutSuccess();
        });
        return base.Logout();
    }

    /// <summary>A binding finishes with success a frame later; the guest account stays as it was.</summary>
    public override IKeepWaiting BindAccount(string kind)
    {
        mBindOpt.Clear();
        NextFrame(() => mBindOpt.SetFinish(true));
        return base.BindAccount(kind);
    }

    public override void SetLoginType(string type) => mLoginType = type;
    public override string GetLoginType() => mLoginType;
    public override string GetId() => kId;
    public override string GetKey() => kKey;
    public override string GetDeviceId() => kDeviceId;
    public override string GetBindInfo() => AuthManager.GuestLogin;

    /// <summary>
    /// Grants the product: the stored purchase handler, then the per-call one, each with the game product id the
    /// player bought (the one the local player delivers by), never the store's id for it.
    /// </summary>
    public override void Buy(string productId, Action<string>? successFunc, Action<AuthError>? failFunc)
    {
        FindGameLog.Log.Info("OfflineAuth buys " + productId + " without a store");
        After(DelayTime, () =>
        {
            mPaySuccessFunc?.Invoke(productId);
            successFunc?.Invoke(productId);
        });
    }

    /// <summary>Reports an empty restore, then grants the restored stamina product.</summary>
    public override void CheckRestore(Action<List<string>> successFunc, Action<AuthError> failFunc, string restoreTag) =>
        After(kRestoreDelay, () =>
        {
            successFunc([]);
            mPaySuccessFunc?.Invoke(kRestoredProduct);
        });

    public override void SharePic(string path, SocialShareType type, Action? successFunc, Action<AuthError>? failFunc) => successFunc?.Invoke();

    public override void Update()
    {
        // A step may schedule another; it runs from the next frame on.
        var due = mSteps.Where(s => s.dueFrame >= 0 ? clock.FrameCount >= s.dueFrame : clock.Time >= s.dueTime - 1e-6).ToList();
        foreach (var s in due)
        {
            mSteps.Remove(s);
            s.step();
        }
    }

    void After(float seconds, Action step) => mSteps.Add((clock.Time + seconds, -1, step));

    void NextFrame(Action step) => mSteps.Add((0, clock.FrameCount + 1, step));
}
