/*
 * Checks which Android calls ApkInstallHelper.Install makes for a given API level, and when it
 * runs the fallback passed to it. A Recording bridge, registered in the TestScope before Install
 * is called, notes its calls as text and can refuse chosen ones. From level 24 the package is
 * offered as a content URI; below that, installer activities are named one after the other. Logged
 * errors that a path produces are announced to the scope beforehand.
 */
using QX4.AppUpdater;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Updater;

public class ApkInstallTests
{
    /// <summary>Records every call as "Class.member(args)"; objects are their class names; chosen calls fail.</summary>
    sealed class Recording(int sdk, Func<string, bool>? fails = null) : IAndroidBridge
    {
        public readonly List<string> calls = new();

        object? Note(string text, object? result)
        {
            // Noted before the refusal is thrown, so a failed call is in the list as well.
            calls.Add(text);
            if (fails?.Invoke(text) == true) throw new InvalidOperationException("refused: " + text);
            return result;
        }

        static string Args(object?[] a) => string.Join(", ", a);
        public string PackageName => "com.solvane.merge";
        public object CurrentActivity => "activity";
        /// <summary>
        /// Reports the chosen API level for the version class. Other constants become the length of
        /// their name, which lets a test tell two flags apart.
        /// </summary>
        public int GetStaticInt(string c, string f) => c == "android.os.Build$VERSION" ? sdk : f.Length;
        public string GetStaticString(string c, string f) => f;
        /// <summary>
        /// An object is represented by its class name, so a later call on it reads like
        /// "android.content.Intent.addFlags(...)".
        /// </summary>
        public object New(string c, params object?[] a) => Note($"new {c}({Args(a)})", c)!;
        public object? Call(object t, string m, params object?[] a) => Note($"{t}.{m}({Args(a)})", m == "getApplicationContext" ? "context" : null);
        public object? CallStatic(string c, string m, params object?[] a) => Note($"{c}.{m}({Args(a)})", "uri");
    }

    [Theory]
    [InlineData(24)]
    [InlineData(30)]
    public void From_api_24_the_package_goes_through_a_content_uri(int sdk)
    {
        using var scope = new TestScope();
        var bridge = scope.scope.Add<IAndroidBridge>(new Recording(sdk));
        bool fellBack = false;
        ApkInstallHelper.Install("/data/new_version/p.apk", () => fellBack = true);
        Assert.False(fellBack);
        var r = (Recording)bridge;
        Assert.Contains("android.support.v4.content.FileProvider.getUriForFile(context, com.solvane.merge.fileprovider, java.io.File)", r.calls);
        Assert.Contains("android.content.Intent.setDataAndType(uri, application/vnd.android.package-archive)", r.calls);
        // Starting the activity has to be the last call, after the intent has its data and flags.
        Assert.Equal("activity.startActivity(android.content.Intent)", r.calls[^1]);
        // The recording bridge answers each flag with its name's length: the new-task flag, then the read grant.
        int newTask = "FLAG_ACTIVITY_NEW_TASK".Length, grantRead = "FLAG_GRANT_READ_URI_PERMISSION".Length;
        // Compares the full list of flags, so a missing, extra or swapped one fails.
        Assert.Equal([$"android.content.Intent.addFlags({newTask})", $"android.content.Intent.addFlags({grantRead})"],
            r.calls.Where(c => c.Contains(".addFlags(", StringComparison.Ordinal)));
        Assert.DoesNotContain(r.calls, c => c.Contains("setClassName", StringComparison.Ordinal));
    }

    /// <summary>
    /// The two cases fail at opposite ends of the path: 24 at the final start of the activity, 30
    /// already when the URI is made. Both must end in a single fallback.
    /// </summary>
    [Theory]
    [InlineData(24, "activity.startActivity")]
    [InlineData(30, "android.support.v4.content.FileProvider.getUriForFile")]
    public void From_api_24_a_failed_install_runs_the_fallback_once_without_trying_the_older_installers(int sdk, string failing)
    {
        using var scope = new TestScope();
        scope.ExpectLoggedError("[installapk] install failed >= 24");
        var r = new Recording(sdk, call => call.StartsWith(failing, StringComparison.Ordinal));
        scope.scope.Add<IAndroidBridge>(r);
        int fallbacks = 0;
        ApkInstallHelper.Install("/p.apk", () => fallbacks++);
        Assert.Equal(1, fallbacks);
        // Uri.fromFile would be the sign that the path for older systems had been tried after the
        // failure.
        Assert.DoesNotContain(r.calls, c => c.Contains("android.net.Uri.fromFile", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(22, "com.android.packageinstaller")]
    [InlineData(23, "com.google.android.packageinstaller")]
    public void Below_api_24_the_installer_activity_is_named(int sdk, string package)
    {
        using var scope = new TestScope();
        // This message is logged below level 24 even when the install succeeds, as no call is
        // refused here.
        scope.ExpectLoggedError("[installapk] sdkint");
        var r = new Recording(sdk);
        scope.scope.Add<IAndroidBridge>(r);
        ApkInstallHelper.Install("/p.apk", null);
        Assert.Contains($"android.content.Intent.setClassName({package}, com.android.packageinstaller.PackageInstallerActivity)", r.calls);
    }

    [Fact]
    public void When_both_installers_fail_the_fallback_runs_once()
    {
        using var scope = new TestScope();
        scope.ExpectLoggedError("[installapk] sdkint");
        scope.ExpectLoggedError("[installapk] install failed");
        // Refuses every start of an activity, so the first installer fails and the second,
        // asserted below, is tried. The fallback must wait until both have failed.
        var r = new Recording(22, call => call.StartsWith("activity.startActivity", StringComparison.Ordinal));
        scope.scope.Add<IAndroidBridge>(r);
        int fallbacks = 0;
        ApkInstallHelper.Install("/p.apk", () => fallbacks++);
        Assert.Equal(1, fallbacks);
        Assert.Contains("android.content.Intent.setClassName(com.miui.packageinstaller, com.android.packageinstaller.PackageInstallerActivity)", r.calls);
    }

    [Fact]
    public void Without_an_android_runtime_the_api_level_lookup_fails_to_the_caller_and_no_fallback_runs()
    {
        using var scope = new TestScope();
        scope.scope.Add<IAndroidBridge>(new NoAndroidBridge());
        bool fellBack = false;
        // The exception comes from asking for the API level and reaches the caller. Code that
        // calls Install can't count on the fallback for this failure.
        Assert.Throws<PlatformNotSupportedException>(() => ApkInstallHelper.Install("/p.apk", () => fellBack = true));
        Assert.False(fellBack);
    }
}
