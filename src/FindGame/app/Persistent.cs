namespace Solvane.FindGame;

/// <summary>The find game's key-value store: string values that outlive the session.</summary>
public interface IPersistent
{
    string? GetString(string key);
    void SetString(string key, string value);
    void DeleteKey(string key);
    bool HasKey(string key);
    void Save();
}

/// <summary>
/// Stand-in for the encrypted key-value file until it is built: values live in memory for the run only.
/// The application object makes its store through <see cref="FindGameOptions.createPersistent"/>, so the
/// file store replaces this in one place.
/// </summary>
public sealed class MemoryPersistent : IPersistent
{
    readonly Dictionary<string, string> mValues = [];
    public string? GetString(string key) => mValues.GetValueOrDefault(key);
    public void SetString(string key, string value) => mValues[key] = value;
    public void DeleteKey(string key) => mValues.Remove(key);
    public bool HasKey(string key) => mValues.ContainsKey(key);
    public void Save() { }
}
