using System.Security.Cryptography;
using System.Text;
using EL;
using SolvaneMerge;

namespace GameNet;

/// <summary>
/// The device's own account as the desktop platform adapter logs in with it, and the device facts it
/// reports (the game-server login reaches both through the platform facade and its account centre).
/// There is no platform SDK on the desktop; the account is <see cref="DeviceGuestAccount"/>.
/// </summary>
public interface IPlatformAccount
{
    /// <summary>Initialises the platform and logs the account in with the last login type.</summary>
    AsyncTaskBase ATInitialize();
    /// <summary>The logged-in account's platform id; empty before a login.</summary>
    string GetUserId();
    /// <summary>The logged-in account's session key. A secret: never logged.</summary>
    string GetUserSessionKey();
    string GetDeviceName();
    string GetOSName();
    string GetOSVersion();
    string GetMiniGamePlatform();
    string GetCountryCode();
    string GetLanguage();
    string GetTrackDistinctId();
    void Logout();
}

/// <summary>
/// A guest account made once per device: a random account id and a random secret that stands
/// for the platform's session key (the game server binds the account to that secret at its
/// first authentication). Both are kept enciphered with the device's archive key, in a file of
/// their own in the data folder, so that losing the saved game does not lose the account, and
/// the secret is never on the disk in the clear. Without a data folder they live in memory.
/// </summary>
public sealed class DeviceGuestAccount : IPlatformAccount
{
    public const string kFileName = "account.dat";
    const string kIdPrefix = "guest-";

    readonly string? mPath;
    readonly Func<ArchiveCodec>? mCodec;
    string mId = "";
    string mKey = "";

    /// <param name="dataDir">Where the account file lives; none keeps the account in memory for this run.</param>
    /// <param name="codec">The device cipher (made on first use: a damaged key fails the login, not the start).</param>
    public DeviceGuestAccount(string? dataDir, Func<ArchiveCodec>? codec)
    {
        mPath = string.IsNullOrEmpty(dataDir) || codec == null ? null : Path.Combine(dataDir, kFileName);
        mCodec = codec;
    }

    /// <summary>An account with a given id and secret (tests, tools).</summary>
    public static DeviceGuestAccount Fixed(string id, string key) => new(null, null) { mId = id, mKey = key };

    public bool isLoggedIn => mId.Length > 0;

    public AsyncTaskBase ATInitialize()
    {
        var task = new SimpleAsyncTask();
        try
        {
            if (!isLoggedIn)
                LoadOrCreate();
            task.ResolveTaskSuccess();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or CryptographicException)
        {
            NetLog.Net.Here().FormatError("the device account cannot be read or made: {0}", e.Message);
            task.ResolveTaskFail((long)GameErrorCode.PlatformLoginError, e.Message);
        }
        return task;
    }

    void LoadOrCreate()
    {
        if (mPath != null && File.Exists(mPath))
        {
            var plain = mCodec!().TryDecode(File.ReadAllText(mPath).Trim())
                ?? throw new InvalidDataException($"account file {mPath} cannot be deciphered with this device's key; move it away to start a new account");
            var parts = Encoding.UTF8.GetString(plain).Split('\n');
            if (parts.Length != 2 || !parts[0].StartsWith(kIdPrefix, StringComparison.Ordinal) || parts[1].Length == 0)
                throw new InvalidDataException($"account file {mPath} is damaged; move it away to start a new account");
            (mId, mKey) = (parts[0], parts[1]);
            return;
        }
        string id = kIdPrefix + Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();
        string key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        if (mPath != null)
        {
            // Written beside and moved in place: a crash leaves the old file or the new one.
            Directory.CreateDirectory(Path.GetDirectoryName(mPath)!);
            string tmp = mPath + ".tmp";
            File.WriteAllText(tmp, mCodec!().Encode(Encoding.UTF8.GetBytes(id + "\n" + key)));
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(tmp, mPath, overwrite: true);
        }
        (mId, mKey) = (id, key);
        NetLog.Net.Here().FormatInfo("new guest account {0}", id);
    }

    public string GetUserId() => mId;
    public string GetUserSessionKey() => mKey;
    public string GetDeviceName() => Environment.MachineName;
    public string GetOSName() => Environment.OSVersion.Platform.ToString();
    public string GetOSVersion() => Environment.OSVersion.VersionString;
    public string GetMiniGamePlatform() => "";
    public string GetCountryCode() => System.Globalization.RegionInfo.CurrentRegion.TwoLetterISORegionName;
    public string GetLanguage() => EL.I18N.GetLanguage();
    /// <summary>
    /// This install's device id: random, made once and kept in the data folder beside the account (only its owner
    /// may read it), so the game server can tell the owner's device from another that tries the account's key.
    /// Without a data folder it lasts for the run.
    /// </summary>
    public string GetTrackDistinctId() => mDeviceId ??= LoadOrCreateDeviceId();

    public const string kDeviceIdFileName = "device_id";
    string? mDeviceId;

    string LoadOrCreateDeviceId()
    {
        string id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        if (mPath == null) return id;
        string path = Path.Combine(Path.GetDirectoryName(mPath)!, kDeviceIdFileName);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: 32 } kept && kept.All(char.IsAsciiHexDigitLower))
                return kept;
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, id);
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NetLog.Net.Here().FormatWarning("the device id cannot be kept, this run uses a new one: {0}", e.Message);
        }
        return id;
    }

    /// <summary>Forgets the login for this run; the account file stays (the next start logs in with it again).</summary>
    public void Logout() => (mId, mKey) = ("", "");
}

/// <summary>The log category of the game-server session.</summary>
public static class NetLog
{
    public static readonly LogChannel Net = new("Net");
}
