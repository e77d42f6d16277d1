namespace Solvane.Engine.Preferences;

/// <summary>What happened when a damaged store file was found: where it was kept and why.</summary>
public sealed record PreferencesRecovery(string StorePath, string KeptAs, string Reason, DateTime AtUtc)
{
    public override string ToString() =>
        $"preferences store '{StorePath}' was unreadable ({Reason}); it was kept as '{KeptAs}' and a fresh store was started";
}

/// <summary>
/// Key-value preferences (int, float, string) of one device, kept in a file. Every Set and Delete is on disk
/// when the call returns, and a killed process leaves either the old or the new value. A file that is not a
/// readable store is kept aside, reported through <see cref="LastRecovery"/> and <see cref="Recovered"/>, and
/// a fresh store starts. Each key holds one value of one type; the last Set decides the type, and a getter of
/// another type returns its default argument. A write the disk refuses (full, read-only, locked) throws
/// <see cref="PreferencesStorageException"/>.
/// </summary>
public interface IPreferencesStore : IDisposable
{
    /// <summary>The store's file, as the player is told it.</summary>
    string FilePath { get; }

    /// <summary>The last time a damaged file was kept aside, or null if the file was always sound.</summary>
    PreferencesRecovery? LastRecovery { get; }

    /// <summary>Raised when damage is found after opening and the store was restarted fresh.</summary>
    event Action<PreferencesRecovery>? Recovered;

    /// <summary>
    /// The store file was there but empty (zero bytes) when opened: whatever it held is gone, although the file
    /// reads as a sound, new store. False for a store made where there was no file.
    /// </summary>
    bool FoundEmpty { get; }

    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Every write is already durable; Save tidies the file. Call it at natural pauses.</summary>
    void Save();
}

/// <summary>Opens (or creates) the device's preferences store in <paramref name="dataDir"/>; <paramref name="log"/> hears of a recovery.</summary>
public delegate IPreferencesStore OpenPreferencesStore(string dataDir, Action<string>? log);

/// <summary>The disk refused a read or a write of the preferences store (full, read-only, locked, failing).</summary>
public sealed class PreferencesStorageException(string message, Exception? inner = null) : IOException(message, inner);
