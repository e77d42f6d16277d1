using System.Text.Json;
using EL;

namespace Solvane.FindGame;

/// <summary>
/// The find game's view of the device preferences it shares with the merge game. Keys keep their names (stored files
/// and the host read them as they are), and every key the find game writes is listed in an index kept beside them, so
/// that the find game's hidden "wipe settings" can remove exactly its own keys: never the merge game's save, its
/// settings, or the switches both games share (the game mute, the version override), which the host owns.
/// </summary>
public sealed class FindGamePreferences(ISharedPreferences host) : ISharedPreferences
{
    public const string kIndexKey = "__FindGameKeys__";
    /// <summary>Keys the find game wrote before it kept an index.</summary>
    public static readonly string[] kOwnKeys = [BackendDownloadFollow.kQuestKey, BackendDownloadManager.kLastCheckDelete];
    /// <summary>Switches both games read and the host writes: a wipe of the find game leaves them.</summary>
    public static readonly string[] kSharedKeys = [SoundManager.GameMuteKeyName, "____FGV___O__V__R"];

    readonly HashSet<string> mIndex = ReadIndex(host);

    public ISharedPreferences host { get; } = host;
    public IReadOnlyCollection<string> ownKeys => mIndex;

    public string? GetString(string key) => host.GetString(key);

    public void SetString(string key, string value)
    {
        host.SetString(key, value);
        if (kSharedKeys.Contains(key) || !mIndex.Add(key)) return;
        host.SetString(kIndexKey, JsonSerializer.Serialize(mIndex.Order(StringComparer.Ordinal)));
    }

    public void DeleteKey(string key) => host.DeleteKey(key);

    /// <summary>Removes every key the find game keeps in the shared store, and the index.</summary>
    public void WipeOwnKeys()
    {
        foreach (var key in mIndex.Concat(kOwnKeys).Distinct()) host.DeleteKey(key);
        mIndex.Clear();
        host.DeleteKey(kIndexKey);
    }

    static HashSet<string> ReadIndex(ISharedPreferences host)
    {
        try
        {
            if (host.GetString(kIndexKey) is { Length: > 0 } text && JsonSerializer.Deserialize<string[]>(text) is { } keys)
                return new HashSet<string>(keys, StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            FindGameLog.Log.Warning("the find game's preference index could not be read; it starts anew: " + e.Message);
        }
        return new HashSet<string>(StringComparer.Ordinal);
    }

    /// <summary>
    /// The hidden "wipe settings": after the player confirms, the find game's own keys in the shared store and its own
    /// stores on this device are cleared, a new player takes the present one's place (marked for saving) and the game
    /// closes; the merge game's keys stay.
    /// </summary>
    public static void WipeSettings(GlobalObjects app, Action<bool>? done = null)
    {
        MessageBoxWindow.Show(app.services.Get<WindowManager>(), ScreenTexts.kWipeAsk, MessageBoxWindow.Style.YesNo, yes =>
        {
            if (yes)
            {
                (app.services.Find<ISharedPreferences>() as FindGamePreferences)?.WipeOwnKeys();
                app.Persistent?.Clear();
                app.services.Get<Myself>().StartNewPlayer();
                FindGameLog.Log.Info("the find game's data were wiped on this device; the game closes");
            }
            done?.Invoke(yes);
            if (yes) app.Engine.App.RequestQuit();
        });
    }
}
