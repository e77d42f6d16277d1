using Solvane.Engine.Preferences;

namespace SolvaneMerge;

/// <summary>
/// Adapts the engine's preferences store to the shell's view of it. A full or read-only disk must
/// not stop the game over a small setting (the language, a switch): such a write is logged, held in
/// memory for this run, and tried again with the next write. The saved player's own keys are not
/// softened: their failure reaches the archive, which tells the player.
/// </summary>
public sealed class PreferencesKeyValueStore(IPreferencesStore store) : IKeyValueStore
{
    public string location => store.FilePath;

    // Settings written this run that the disk refused (null: a delete), newest value per key.
    readonly Dictionary<string, string?> mUnwritten = new(StringComparer.Ordinal);

    public bool HasKey(string key) => mUnwritten.TryGetValue(key, out var v) ? v != null : store.HasKey(key);

    public string? GetString(string key) =>
        mUnwritten.TryGetValue(key, out var v) ? v : store.HasKey(key) ? store.GetString(key) : null;

    public void SetString(string key, string value) => Write(key, value);

    public void Delete(string key) => Write(key, null);

    public void Save()
    {
        Retry();
        try { store.Save(); }
        catch (Exception e) when (IsDiskFault(e))
        {
            // Every write already is on disk; folding the log into the file can wait for the next Save.
            ShellLog.Here().FormatWarning("could not tidy {0}: {1}", store.FilePath, e.Message);
        }
    }

    void Write(string key, string? value)
    {
        if (IsPlayerKey(key))
        {
            Apply(key, value);
            return;
        }
        mUnwritten.Remove(key);
        try { Apply(key, value); }
        catch (Exception e) when (IsDiskFault(e))
        {
            mUnwritten[key] = value;
            ShellLog.Here().FormatWarning("setting {0} not written to {1} ({2}); kept for this run", key, store.FilePath, e.Message);
        }
    }

    void Retry()
    {
        foreach (var (key, value) in mUnwritten.ToArray())
        {
            try { Apply(key, value); mUnwritten.Remove(key); }
            catch (Exception e) when (IsDiskFault(e)) { return; }
        }
    }

    void Apply(string key, string? value)
    {
        if (value == null) store.DeleteKey(key);
        else store.SetString(key, value);
    }

    static bool IsPlayerKey(string key) => key.StartsWith(Constant.kPrefKeyUserData, StringComparison.Ordinal);

    static bool IsDiskFault(Exception e) => e is IOException or UnauthorizedAccessException;
}
