namespace EL;

/// <summary>
/// The device preferences both games keep their shared switches in (the game mute, the find game's version
/// override): the host's device store, put in the hall's services by the host.
/// </summary>
public interface ISharedPreferences
{
    /// <summary>The stored text, or none when the key is not set.</summary>
    string? GetString(string key);
    void SetString(string key, string value);
    void DeleteKey(string key);
}

/// <summary>Preferences that live only in memory: for a find game without a host store, and for tests.</summary>
public sealed class MemorySharedPreferences : ISharedPreferences
{
    readonly Dictionary<string, string> mValues = new(StringComparer.Ordinal);

    public string? GetString(string key) => mValues.GetValueOrDefault(key);
    public void SetString(string key, string value) => mValues[key] = value;
    public void DeleteKey(string key) => mValues.Remove(key);
}

/// <summary>Keys both games read in the shared preferences.</summary>
public static class SharedPreferenceKeys
{
    /// <summary>"1" once a find-game player on this device has completed a scene (the first one opens the others).</summary>
    public const string kFindGameSceneCompleted = "__FindGameSceneCompleted__";
}

/// <summary>
/// The host's settings applied: the game mute both games share (on when the host's music is off). The find game's
/// sound manager takes it at once, so a switch turned in the host is heard without the find game being shown again.
/// </summary>
public sealed class SHARED_GAME_MUTE : MessageBase<bool> { }
