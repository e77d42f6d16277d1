using Solvane.Preferences.Sqlite;
using SolvaneMerge;

/// <summary>
/// Test-only child process: when the test assembly is started with `dotnet Solvane.Game.Tests.dll` and
/// DOTNET_STARTUP_HOOKS pointing at it, this runs before Main. With SOLVANE_ARCHIVE_CRASH_DIR set it saves
/// the player archive to a preferences store in that folder in a loop, each save with a larger
/// counter, printing the counter after the save returned, until it is killed. Otherwise it does nothing.
/// Only one startup hook may exist per assembly; it serves the archive crash test.
/// </summary>
internal static class StartupHook
{
    public const string kDirVariable = "SOLVANE_ARCHIVE_CRASH_DIR";
    public const string kSecret = "crash-test-key";

    public static void Initialize()
    {
        string? dir = Environment.GetEnvironmentVariable(kDirVariable);
        if (string.IsNullOrEmpty(dir))
            return;
        using var prefs = new SqlitePreferencesStore(dir);
        var local = new LocalArchiveStore(new PreferencesKeyValueStore(prefs), ArchiveCodec.FromSecret(kSecret), TimeProvider.System);
        long start = local.TryLoad(out var previous) == LocalArchiveStore.LoadResult.Loaded ? previous!.LastUpdate : 0;
        string padding = new('x', 4000);
        for (long i = start + 1; ; i++)
        {
            var user = new GameNet.User { Version = SolvaneMerge.Constant.kArchiveVersion, LastUpdate = i, Uid = (ulong)i };
            user.PlayerBaseData = new Gamekitdata.PlayerBaseData { Name = padding };
            local.Save(user);
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
    }
}
