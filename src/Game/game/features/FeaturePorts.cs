using System.Globalization;
using Config;
using EL;

namespace SolvaneMerge;

// What the small player features reach outside themselves. Every port has a documented default that
// works on this machine; the real subsystem (ads, the platform SDK, the account record, the purchase
// pipeline) replaces the default by registering its own implementation in the game's services.

// Rewarded ads are the platform layer's (IPlatformAds).

/// <summary>The platform's check of a gift code against the server's pass.</summary>
public interface IGiftCodePlatform
{
    /// <summary>Succeeds when the platform accepted <paramref name="code"/> for the pass; fails with the platform's text otherwise.</summary>
    SimpleAsyncTask ClaimGiftCode(string code, string channel, string section, string throughCargo, uint serverId);
}

/// <summary>
/// No platform gift-code service on this machine: the local game server is the judge of a code (it
/// refuses unknown, expired and already redeemed codes at delivery). This check only refuses what
/// cannot be a redemption (no code, no pass) and, like the platform, runs one exchange at a time.
/// </summary>
public sealed class LocalGiftCodePlatform : IGiftCodePlatform
{
    SimpleAsyncTask? mRunning;

    public SimpleAsyncTask ClaimGiftCode(string code, string channel, string section, string throughCargo, uint serverId)
    {
        var t = new SimpleAsyncTask();
        if (mRunning is { keepWaiting: true })
            t.ResolveTaskFail(0, "a gift code is already being checked");
        else if (string.IsNullOrWhiteSpace(code))
            t.ResolveTaskFail(0, "no gift code");
        else if (string.IsNullOrEmpty(throughCargo))
            t.ResolveTaskFail(0, "no gift pass");
        else
            t.ResolveTaskSuccess();
        mRunning = t;
        return t;
    }
}

/// <summary>
/// The gift-code check through the platform facade (one exchange at a time, answered by its adapter's exchange
/// callbacks).
/// </summary>
public sealed class PlatformGiftCodes : IGiftCodePlatform
{
    public SimpleAsyncTask ClaimGiftCode(string code, string channel, string section, string throughCargo, uint serverId)
    {
        var claim = Platform.PlatformSDK.Instance.ClaimGiftCode(code, channel, section, throughCargo, serverId);
        var t = new SimpleAsyncTask();
        claim.OnFinish(_ =>
        {
            if (claim.isSuccess) t.ResolveTaskSuccess();
            else t.ResolveTaskFail(claim.errorCode, claim.error);
        });
        return t;
    }
}

/// <summary>Pages the platform opens outside the game: web addresses, the store page, customer service.</summary>
public interface IPlatformLinks
{
    void OpenURL(string url);
    void JumpToAppStore();
    void JumpToHelpShift();
}

/// <summary>A desktop has no store page or customer-service view: every request is logged and nothing opens.</summary>
public sealed class LoggedPlatformLinks : IPlatformLinks
{
    public readonly List<string> opened = new();

    public void OpenURL(string url) => Note("url " + url);
    public void JumpToAppStore() => Note("store page");
    public void JumpToHelpShift() => Note("customer service");

    void Note(string what)
    {
        opened.Add(what);
        GameLog.Features.Here().FormatInfo("would open the {0}; nothing to open on this platform", what);
    }
}

/// <summary>
/// The account record's parts the features read: its client storage (saved with the player), the
/// per-day storage, the local day, the creation time and the count of play days.
/// </summary>
public interface IAccountPort
{
    IClientStoragePort storage { get; }
    IDailyClientStorage daily { get; }
    /// <summary>Values that hold for one play day of the account (the push shop's counts, the game starts).</summary>
    IDailyClientStorage playDaily => daily;
    /// <summary>The account's local-zone day number.</summary>
    long GetLocalZoneDay();
    /// <summary>Creation time of the account, server seconds; 0 when unknown.</summary>
    long createAt { get; }
    long playDay { get; }
}

/// <summary>
/// The account's storage kept in the device store (<see cref="DeviceClientStorage"/>), the daily values keyed
/// by the local day of the game's clock, no creation time, and the play days the account record counts
/// (<paramref name="playDays"/>; none without one).
/// </summary>
public sealed class DeviceAccount(IClientStoragePort storage, Func<DateTimeOffset> now, Func<long>? playDays = null) : IAccountPort
{
    public IClientStoragePort storage { get; } = storage;
    public IDailyClientStorage daily => new Daily(this);
    public long createAt => 0;
    public long playDay => playDays?.Invoke() ?? 0;

    public long GetLocalZoneDay()
    {
        var t = now();
        return (long)Math.Floor((t.ToUnixTimeSeconds() + t.Offset.TotalSeconds) / 86_400.0);
    }

    sealed class Daily(DeviceAccount a) : IDailyClientStorage
    {
        public string Get(string key, string fallback) =>
            a.storage.TryGetClientStorage("daily_" + key, out var v) && Split(v, out var day, out var value) && day == a.GetLocalZoneDay() ? value : fallback;

        public void Set(string key, string value) =>
            a.storage.SetClientStorage("daily_" + key, a.GetLocalZoneDay().ToString(CultureInfo.InvariantCulture) + "|" + value);

        static bool Split(string s, out long day, out string value)
        {
            int bar = s.IndexOf('|');
            value = bar < 0 ? "" : s[(bar + 1)..];
            return long.TryParse(bar < 0 ? s : s[..bar], NumberStyles.Integer, CultureInfo.InvariantCulture, out day);
        }
    }
}

/// <summary>The purchase pipeline's total of real-money spend.</summary>
public interface IPurchaseTotals
{
    /// <summary>Total real-money spend, in cents.</summary>
    ulong totalIAPCent { get; }
}

/// <summary>The purchases of a game without the purchase manager (a test's): nothing spent.</summary>
public sealed class NoPurchases : IPurchaseTotals
{
    public ulong totalIAPCent => 0;
}

/// <summary>The purchases of the running game: its purchase manager's totals (a restart makes a new one).</summary>
public sealed class GamePurchaseTotals(global::Game game) : IPurchaseTotals
{
    public ulong totalIAPCent => game.GetManager<IAPShopMan>().totalIAPCent;
}

/// <summary>The window layer's idle pop-ups, as the features queue them.</summary>
public interface IIdlePopups
{
    bool isAllowPopUpShow { get; }
    void RegisterIdleAction(string key, int priority, Func<bool> open);
    void RegisterIdleBehaviour(IdleBehaviorType type, Func<bool> open);
}

/// <summary>The running game's window manager; nothing is queued while it does not exist.</summary>
public sealed class WindowIdlePopups : IIdlePopups
{
    public bool isAllowPopUpShow => UIManager.HasInstance && UIManager.Instance.IsAllowPopUpShow();

    public void RegisterIdleAction(string key, int priority, Func<bool> open)
    {
        if (UIManager.HasInstance) UIManager.Instance.RegisterIdleAction(key, priority, open);
    }

    public void RegisterIdleBehaviour(IdleBehaviorType type, Func<bool> open)
    {
        if (UIManager.HasInstance) UIManager.Instance.RegisterIdleBehaviour(type, open);
    }
}
