using Solvane.Engine.Preferences;
using Solvane.Preferences.Sqlite;

/// <summary>
/// Test-only child process: when the test assembly is started with `dotnet Solvane.Preferences.Sqlite.Tests.dll` and
/// DOTNET_STARTUP_HOOKS pointing at it, this runs before Main. With SOLVANE_PREFS_CRASH_DIR set it writes to a
/// preferences store in a loop, printing the number of each write after it returned, until it is killed.
/// Without the variable it does nothing.
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        string? dir = Environment.GetEnvironmentVariable("SOLVANE_PREFS_CRASH_DIR");
        if (string.IsNullOrEmpty(dir))
            return;
        using var store = new SqlitePreferencesStore(dir);
        string bulk = new('x', 3000);
        for (int i = 1; ; i++)
        {
            store.SetInt("n", i);
            store.SetString("s", $"value-{i}-{bulk}");
            store.SetString($"k{i % 500}", bulk);
            if (i % 40 == 0)
                store.Save();
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
    }
}
