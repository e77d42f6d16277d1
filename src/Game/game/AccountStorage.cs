using System.Globalization;
using EL;
using Solvane.Engine.Services;

namespace SolvaneMerge;

/// <summary>
/// The account's client storage: a free-form table of string keys and values in which many small features keep
/// their flags, counters and times. The account record copies it into every saved player and reads it back on
/// load, so it travels with the archive (a restore on another device brings it along). Values an older build kept
/// in the device store under "client_" keys are taken over the first time a key is looked up and not found.
/// </summary>
public sealed class AccountClientStorage(IKeyValueStore? legacyDevice = null) : IClientStoragePort
{
    /// <summary>Prefix under which an older build kept these values in the device store.</summary>
    public const string kLegacyPrefix = "client_";

    readonly Dictionary<string, string> mData = new(StringComparer.Ordinal);

    /// <summary>Told after a key got a new value (the archive then holds unsaved changes).</summary>
    public Action? onChanged;

    public int count => mData.Count;
    public IEnumerable<KeyValuePair<string, string>> entries => mData;

    public bool TryGetClientStorage(string key, out string value)
    {
        if (mData.TryGetValue(key, out value!)) return true;
        if (legacyDevice?.GetString(kLegacyPrefix + key) is { } old)
        {
            mData[key] = value = old;
            legacyDevice.Delete(kLegacyPrefix + key);
            legacyDevice.Save();
            onChanged?.Invoke();
            return true;
        }
        value = "";
        return false;
    }

    public void SetClientStorage(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        if (mData.TryGetValue(key, out var old) && old == value) return;
        mData[key] = value;
        onChanged?.Invoke();
    }

    /// <summary>Replaces the whole table (an archive's, on load); none empties it.</summary>
    public void Replace(IEnumerable<KeyValuePair<string, string>>? entries)
    {
        mData.Clear();
        if (entries == null) return;
        foreach (var (k, v) in entries) mData[k] = v;
    }
}

/// <summary>
/// Values in the client storage that hold for one day: the value under its key and the day it was set, in decimal,
/// under the key followed by "_D". The day is the account's play-day count or the local-zone day number, as the
/// owner chose; a value set on an earlier day reads as the caller's default.
/// </summary>
public sealed class DailyClientStorage(IClientStoragePort storage, Func<long> currentDay) : IDailyClientStorage
{
    public const string kDaySuffix = "_D";

    public string Get(string key, string fallback)
    {
        if (!storage.TryGetClientStorage(key, out var value)) return fallback;
        if (!storage.TryGetClientStorage(key + kDaySuffix, out var stamp)
            || !long.TryParse(stamp, NumberStyles.Integer, CultureInfo.InvariantCulture, out var day))
            return fallback;
        return day < currentDay() ? fallback : value;
    }

    public void Set(string key, string value)
    {
        storage.SetClientStorage(key, value);
        storage.SetClientStorage(key + kDaySuffix, currentDay().ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>
/// The running game's account as the features read it: its creation time, the client storage saved with the player, daily values by
/// the local-zone day (<see cref="daily"/>) or by the play-day count (<see cref="playDaily"/>), and the play days
/// the account record counts.
/// </summary>
public sealed class GameAccount : IAccountPort
{
    readonly global::Game mGame;
    readonly AccountClientStorage mStorage;

    public GameAccount(global::Game game, AccountClientStorage storage)
    {
        mGame = game;
        mStorage = storage;
        daily = new DailyClientStorage(storage, GetLocalZoneDay);
        playDaily = new DailyClientStorage(storage, () => playDay);
    }

    public IClientStoragePort storage => mStorage;
    public IDailyClientStorage daily { get; }
    public IDailyClientStorage playDaily { get; }
    public long createAt => mGame.GetManager<AccountMan>().createdAt;
    public long playDay => mGame.GetManager<AccountMan>().playDay;

    public long GetLocalZoneDay()
    {
        var t = TimeZoneInfo.ConvertTime(mGame.serverTime.GetUtcNow(), mGame.serverTime.LocalTimeZone);
        return (long)Math.Floor((t.ToUnixTimeSeconds() + t.Offset.TotalSeconds) / 86_400.0);
    }

    /// <summary>
    /// Puts the account of <paramref name="game"/> into <paramref name="scope"/> unless the host gave its own; the account of an
    /// earlier game object (or of another game whose scope this one's inherits) gives way to this game's.
    /// </summary>
    public static void Register(ServiceScope scope, global::Game game)
    {
        if (game is not Game merge)
        {
            // A bare game (a tool's, a test's) keeps no account record: its account's values live in memory, its play
            // days are its account manager's.
            if (scope.Find<IAccountPort>() == null)
                scope.State<BareGameAccount>().account = scope.Add<IAccountPort>(new DeviceAccount(new DeviceClientStorage(new MemoryKeyValueStore()),
                    () => TimeZoneInfo.ConvertTime(game.serverTime.GetUtcNow(), game.serverTime.LocalTimeZone),
                    () => game.GetManager<AccountMan>().playDay));
            return;
        }
        var there = scope.Find<IAccountPort>();
        if (there is null or GameAccount || there == scope.FindState<BareGameAccount>()?.account)
            scope.Add<IAccountPort>(new GameAccount(game, merge.clientStorage));
        if (scope.Find<IDailyClientStorage>() is null or DailyClientStorage && scope.Find<IAccountPort>() is { } account)
            scope.Add<IDailyClientStorage>(account.daily, owned: false);
    }
}

/// <summary>The account a bare game registered in a scope, which a merge game's own replaces.</summary>
sealed class BareGameAccount
{
    public IAccountPort? account;
}
