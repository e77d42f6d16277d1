using EL;

namespace SolvaneMerge.Platform;

/// <summary>How an account logs in. The values are stored in the device preferences, so they never change.</summary>
public enum AccountLoginType
{
    /// <summary>The account the platform has cached.</summary>
    Cache = 0,
    Wechat = 1,
    Apple = 2,
    Facebook = 3,
    Google = 4,
    Guest = 5,
    EMail = 6,
    Mobile = 7,
    None = 8,
    /// <summary>No type known (also "any type" for the account centre).</summary>
    Unknown = 9,
}

/// <summary>A social account bound to the player's account.</summary>
public sealed class AccountBindInfo
{
    public AccountLoginType AccountType;
    public string? SnsId;
    public string? SnsName;
}

public enum AdType
{
    Admob = 0,
}

public enum AdDuty
{
    RewardAd = 0,
}

/// <summary>The log category of the platform layer.</summary>
public static class PlatformLog
{
    public static readonly LogChannel SDK = new("Platform");
}
