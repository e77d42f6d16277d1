using System.Globalization;
using System.Runtime.InteropServices;
using SolvaneMerge;

namespace Solvane.Desktop;

/// <summary>A start-up step that failed in a way the player can act on: one line for them, and the exit code of its kind.</summary>
public sealed class StartupFailure(int exitCode, string message, Exception? inner = null) : Exception(message, inner)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>
/// The data folder of one running game: created owner-only (0700), everything in it owner-only too (files 0600,
/// folders 0700: what the game makes from here on, and what an earlier version left readable to others), and held
/// with an exclusive lock on "solvane.lock" for as long as the game runs, so a second copy on the same folder cannot
/// overwrite the first one's progress. The lock ends with the process, even when it is killed.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string kLockFileName = "solvane.lock";

    readonly FileStream mLock;

    DataFolder(string path, FileStream lockFile)
    {
        Path = path;
        mLock = lockFile;
    }

    public string Path { get; }

    /// <summary>Makes the folder if needed and takes its lock; a <see cref="StartupFailure"/> says why it cannot.</summary>
    public static DataFolder Open(string path)
    {
        try
        {
            if (File.Exists(path))
                throw new StartupFailure(ExitCodes.DataFolderUnusable, $"the data folder {path} is a file, not a folder");
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(path);
            else
            {
                Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                // Saves and the archive key are the player's alone.
                var mode = File.GetUnixFileMode(path);
                var ownerOnly = mode & (UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                if (mode != ownerOnly)
                    File.SetUnixFileMode(path, ownerOnly);
                MakeContentsOwnerOnly(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupFailure(ExitCodes.DataFolderUnusable, $"cannot use the data folder {path}: {e.Message}", e);
        }

        string lockPath = System.IO.Path.Combine(path, kLockFileName);
        FileStream lockFile;
        try
        {
            // FileShare.None is an exclusive lock (flock on Unix) that a second opener cannot get.
            lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsSharing(e, lockPath))
        {
            throw new StartupFailure(ExitCodes.AlreadyRunning,
                $"the game is already running on the data folder {path} (the lock {lockPath} is held{Holder(lockPath)}); quit that one first, or give another --data-dir");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupFailure(ExitCodes.DataFolderUnusable, $"cannot use the data folder {path}: cannot create the lock {lockPath}: {e.Message}", e);
        }
        try
        {
            lockFile.SetLength(0);
            lockFile.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            lockFile.Flush();
        }
        catch (IOException) { } // the id is only a hint for the message of a second copy
        return new DataFolder(path, lockFile);
    }

    const UnixFileMode kOthers = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>The entries the game keeps in its data folder (a name, or the start of the names of one file's kin), and whether it is a folder of the game's.</summary>
    static readonly (string name, bool folder)[] sOwnEntries =
    [
        (kLockFileName, false), (Solvane.Preferences.Sqlite.SqlitePreferencesStore.DefaultFileName, false), (ArchiveCodec.kKeyFileName, false),
        (GameNet.DeviceGuestAccount.kFileName, false), (FindGameWiring.kSecretFile, false), (EL.Notification.GameNotificationsManager.DefaultFilename, false),
        (FindGameWiring.kDataFolder, true), (DesktopNet.kServerFolder, true),
    ];

    /// <summary>
    /// Whatever this process creates from now on is its owner's alone (the saves' store and its journal, the lock, the
    /// find game's files and downloads, the local server's data), and so is what the game kept in the folder before
    /// (an earlier version left its files readable to others). Only the game's own entries are changed, and links are
    /// left as they are: a folder given with --data-dir may hold other things.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static void MakeContentsOwnerOnly(string path)
    {
        _ = umask(0b000_111_111);
        var inside = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        foreach (var entry in new DirectoryInfo(path).EnumerateFileSystemInfos("*", new EnumerationOptions { AttributesToSkip = FileAttributes.ReparsePoint }))
        {
            if (!sOwnEntries.Any(own => own.folder ? entry.Name == own.name && entry is DirectoryInfo : entry.Name.StartsWith(own.name, StringComparison.Ordinal) && entry is FileInfo))
                continue;
            OwnerOnly(entry);
            if (entry is DirectoryInfo folder)
                foreach (var below in folder.EnumerateFileSystemInfos("*", inside))
                    OwnerOnly(below);
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static void OwnerOnly(FileSystemInfo entry)
    {
        var mode = entry.UnixFileMode;
        if ((mode & kOthers) != 0)
            entry.UnixFileMode = mode & ~kOthers;
    }

    [DllImport("libc")]
    static extern uint umask(uint mask);

    static bool IsSharing(IOException e, string lockPath)
    {
        // A sharing violation is the lock being held; anything else (a full or read-only disk) is another fault.
        if (!File.Exists(lockPath)) return false;
        return (e.HResult & 0xFFFF) == 32 || e.Message.Contains("being used by another process", StringComparison.OrdinalIgnoreCase);
    }

    static string Holder(string lockPath)
    {
        try
        {
            using var f = new FileStream(lockPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var r = new StreamReader(f);
            var id = r.ReadLine()?.Trim();
            return string.IsNullOrEmpty(id) ? "" : $" by process {id}";
        }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
    }

    public void Dispose() => mLock.Dispose();
}
