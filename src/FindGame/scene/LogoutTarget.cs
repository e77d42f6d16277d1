using System.Collections;
using EL;
using Solvane.Engine.Coroutines;

namespace Solvane.FindGame;

/// <summary>
/// The logout behind the loading curtain (after the host logged out or changed the account): the screens of the
/// account are taken down with a fresh active window stack, the account provider logs out, the player goes offline
/// and the remembered login kind is forgotten; then the opening window is the only window, where the player logs in
/// again. Released, it closes that window.
/// </summary>
public sealed class LogoutTarget(LoadingManager loading) : ISwitchTarget
{
    static int sRunning;

    /// <summary>True while a logout routine runs (in any find game of the process).</summary>
    public static bool IsProcessingLogout => Volatile.Read(ref sRunning) > 0;

    /// <summary>True while this target's logout routine runs.</summary>
    public bool isProcessing { get; private set; }

    bool mFinished;
    WindowBase? mWindow;

    public ISwitchTarget.TargetType Type => ISwitchTarget.TargetType.None;
    public void SetParam(object?[] parameters) { }
    public WindowBase? window => mWindow;

    public WaitForMultiObjects.WaitReturn Preload()
    {
        mFinished = false;
        loading.app?.services.Get<WindowManager>().CreateWindowStack(true);
        loading.StartCoroutine(CoLogout());
        return WaitForMultiObjects.WaitReturn.Continue;
    }

    public WaitForMultiObjects.WaitReturn Postload()
    {
        if (!mFinished) return WaitForMultiObjects.WaitReturn.Wait;
        mWindow = loading.app?.services.Get<WindowManager>().OpenWindow(GameProcedure.kOpeningWindow, GameProcedure.kOpeningGroup, false, true, true);
        return WaitForMultiObjects.WaitReturn.Continue;
    }

    public void Release()
    {
        if (mWindow != null && Solvane.Engine.Scene.Component.IsAlive(mWindow)) mWindow.Close();
        mWindow = null;
    }

    IEnumerator CoLogout()
    {
        isProcessing = true;
        Interlocked.Increment(ref sRunning);
        try
        {
            var services = loading.app?.services;
            var auth = services?.Get<AuthManager>().Auth;
            if (auth != null && !auth.IsLogoutSuccessed()) yield return auth.Logout();
            if (auth == null || auth.IsLogoutSuccessed()) FindGameLog.Log.Info("logout success.");
            else FindGameLog.Log.Error("logout error.");
            services?.Get<Myself>().Logout();
            services?.Find<ISharedPreferences>()?.DeleteKey(AuthManager.LoginType);
        }
        finally
        {
            // Even a logout that failed ends on the opening window, from which the player can log in again.
            mFinished = true;
            isProcessing = false;
            Interlocked.Decrement(ref sRunning);
        }
    }
}
