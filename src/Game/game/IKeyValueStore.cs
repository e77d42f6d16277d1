namespace SolvaneMerge;

/// <summary>
/// The device's key-value preferences as the shell uses them. Every <see cref="SetString"/>
/// and <see cref="Delete"/> is atomic on its own: after a crash the key holds the old value or
/// the new one, never a part of either.
/// </summary>
public interface IKeyValueStore
{
    bool HasKey(string key);
    string? GetString(string key);
    void SetString(string key, string value);
    void Delete(string key);
    /// <summary>Flushes pending writes to durable storage.</summary>
    void Save();
    /// <summary>Where the store keeps its data, as the player is told it (a file path); none for a store in memory.</summary>
    string? location => null;
}

/// <summary>A store that lives only in memory: for tests and for a run without a data folder.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    readonly Dictionary<string, string> mValues = new(StringComparer.Ordinal);

    public bool HasKey(string key) => mValues.ContainsKey(key);
    public string? GetString(string key) => mValues.TryGetValue(key, out var v) ? v : null;
    public void SetString(string key, string value) => mValues[key] = value;
    public void Delete(string key) => mValues.Remove(key);
    public void Save() { }
    public IReadOnlyList<string> Keys => mValues.Keys.ToArray();
}
