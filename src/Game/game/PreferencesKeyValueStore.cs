using Solvane.Engine.Preferences;

namespace SolvaneMerge;

/// <summary>Adapts the engine's preferences store to the shell's view of it.</summary>
public sealed class PreferencesKeyValueStore(PreferencesStore store) : IKeyValueStore
{
    public bool HasKey(string key) => store.HasKey(key);
    public string? GetString(string key) => store.HasKey(key) ? store.GetString(key) : null;
    public void SetString(string key, string value) => store.SetString(key, value);
    public void Delete(string key) => store.DeleteKey(key);
    public void Save() => store.Save();
}
