/*
 * Starts an Android install by building a VIEW intent for the package file and passing it to
 * startActivity through the bridge. Install reads the API level and picks one of two routes: a
 * content URI above 23, a file URI up to 23. The older route makes up to two attempts, each naming
 * a different installer package. Success means only that startActivity returned without an
 * exception, not that the package was installed.
 */
using EL;

namespace QX4.AppUpdater;

/// <summary>Hands a downloaded package to the Android system installer, or runs the fallback (the store page) when it cannot.</summary>
public static class ApkInstallHelper
{
    const string kIntent = "android.content.Intent";
    const string kMime = "application/vnd.android.package-archive";
    const string kInstallerActivity = "com.android.packageinstaller.PackageInstallerActivity";

    static IAndroidBridge Bridge => GameScope.Get<IAndroidBridge>();

    /// <summary>
    /// Starts the installer for <paramref name="filePath"/>, the way chosen by the API level. A failure to read
    /// the API level (no Android runtime) reaches the caller; a failure to start the installer runs the fallback.
    /// </summary>
    public static void Install(string filePath, Action? fallback)
    {
        DebugEx.FormatInfo("[installapk] filepath {0}", filePath);
        if (GetSDKInt() > 23)
        {
            DebugEx.Info("[installapk] >= 24");
            InstallAppAboveAndroid7(filePath, fallback);
        }
        else
        {
            DebugEx.Info("[installapk] < 24");
            InstallAppBelowAndroid7(filePath, fallback);
        }
    }

    public static int GetSDKInt() => Bridge.GetStaticInt("android.os.Build$VERSION", "SDK_INT");

    /// <summary>
    /// Returns false only after the fallback has run, so a caller must not run it again. The bridge
    /// is fetched before the try, so an exception from that lookup reaches the caller instead.
    /// </summary>
    public static bool InstallAppAboveAndroid7(string apkPath, Action? fallback)
    {
        var b = Bridge;
        try
        {
            var activity = b.CurrentActivity;
            var appContext = b.Call(activity, "getApplicationContext")!;
            // Must equal the authority of a FileProvider declared in the app's manifest, or
            // getUriForFile throws and the fallback runs.
            var authority = b.PackageName + ".fileprovider";
            var intent = b.New(kIntent, b.GetStaticString(kIntent, "ACTION_VIEW"));
            int newTask = b.GetStaticInt(kIntent, "FLAG_ACTIVITY_NEW_TASK");
            int grantRead = b.GetStaticInt(kIntent, "FLAG_GRANT_READ_URI_PERMISSION");
            var file = b.New("java.io.File", apkPath);
            var uri = b.CallStatic("android.support.v4.content.FileProvider", "getUriForFile", appContext, authority, file);
            b.Call(intent, "setDataAndType", uri, kMime);
            b.Call(intent, "addFlags", newTask);
            // The installer is another app and cannot open the content URI without this grant;
            // addFlags keeps the new-task flag already set.
            b.Call(intent, "addFlags", grantRead);
            b.Call(activity, "startActivity", intent);
            return true;
        }
        catch (Exception e)
        {
            DebugEx.FormatError("[installapk] install failed >= 24 {0}", e.Message);
            fallback?.Invoke();
            return false;
        }
    }

    public static bool InstallAppBelowAndroid7(string apkPath, Action? fallback)
    {
        // The second attempt runs only if the first returns false, and the fallback only after
        // both, so it runs at most once.
        if (InstallAppBelowAndroid7(apkPath, 1) || InstallAppBelowAndroid7(apkPath, 2)) return true;
        fallback?.Invoke();
        return false;
    }

    public static bool InstallAppBelowAndroid7(string apkPath, int installMethod)
    {
        var b = Bridge;
        try
        {
            var intent = b.New(kIntent, b.GetStaticString(kIntent, "ACTION_VIEW"));
            int newTask = b.GetStaticInt(kIntent, "FLAG_ACTIVITY_NEW_TASK");
            var uri = b.CallStatic("android.net.Uri", "fromFile", b.New("java.io.File", apkPath));
            b.Call(intent, "setDataAndType", uri, kMime);
            b.Call(intent, "addFlags", newTask);
            int sdk = GetSDKInt();
            DebugEx.FormatError("[installapk] sdkint {0} - method {1}", sdk, installMethod);
            // At level 22 method 1 gives the com.android package, at 23 the com.google one; method
            // 2 ignores the level. Null leaves the choice of activity to the system.
            string? package = installMethod switch
            {
                1 when sdk <= 22 => "com.android.packageinstaller",
                1 when sdk == 23 => "com.google.android.packageinstaller",
                2 => "com.miui.packageinstaller",
                _ => null,
            };
            if (package != null) b.Call(intent, "setClassName", package, kInstallerActivity);
            b.Call(b.CurrentActivity, "startActivity", intent);
            return true;
        }
        catch (Exception e)
        {
            DebugEx.FormatError("[installapk] install failed {0}", e.Message);
            return false;
        }
    }
}
