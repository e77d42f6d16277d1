using System.Collections;
using EL;
using RT = EL.FindGameProxy.RequestType;

namespace Solvane.FindGame;

/// <summary>
/// The opening login's steps after the account is in: the sign-in is reported to the host, then the real-name check.
/// A player whose age the account knows goes on at once; otherwise the provider's check runs, the login waits until
/// an age is known, and the host hears the account's kind as a registration. A provider without a check (an offline
/// one) goes on with the age unknown. The check's end is reported either way.
/// </summary>
public static class RealNameStep
{
    public static IEnumerator CoAfterSignIn(GlobalObjects app, IAuth auth)
    {
        OpenSteps.Report(app, FindGameProxy.OpenStep.LoginSDK);
        if (!_IsRealName(auth) && auth.HasRealNameCheck)
        {
            auth.RealNameVerification();
            while (!_IsRealName(auth)) yield return null;
            FindGameLog.Log.Info("register type is " + auth.GetBindInfo());
            app.bridge.TryResolve(RT.RT_DATABRIDGE_REGISTER, auth.GetBindInfo());
        }
        FindGameLog.Log.Info("realname success.");
        OpenSteps.Report(app, FindGameProxy.OpenStep.RealName);
    }

    static bool _IsRealName(IAuth auth) => auth.GetAge() >= 0;
}

/// <summary>The opening's steps as the host records them: request 28 with the step's name.</summary>
public static class OpenSteps
{
    public static void Report(GlobalObjects app, FindGameProxy.OpenStep step) => app.bridge.TryResolve(RT.RT_OPEN_STEP, step.ToString());
}
