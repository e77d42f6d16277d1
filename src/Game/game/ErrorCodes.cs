namespace SolvaneMerge;

/// <summary>Where a failure came from; the high part of a common error code.</summary>
public enum ErrorCodeType
{
    GameError = 0,
    HttpError = 1,
    ServerError = 2,
    SDKError = 3,
    UpdateError = 4,
}

/// <summary>The game's own failure codes. The numbers are shown to the player and select the error texts.</summary>
public enum GameErrorCode
{
    Ok = 0,
    Unknown = 1,
    EmptyResponse = 2,
    NotInitialize = 3,
    NoConnection = 4,
    DecodeError = 5,
    PlatformInitError = 6,
    PlatformLoginError = 7,
    UserCanceled = 8,
    WrongPassword = 9,
    Duplicated = 10,
    HumanReadableError = 11,
    NoNetwork = 12,
    // 13 is retired; never reuse it, stored codes and texts may still name it.
    ConfigLoadFail = 14,
    ArchiveError = 15,
    ServerSignError = 16,
    ResManifestLoadError = 17,
    CoinError = 18,
    WrongState = 19,
    SocialAlreadyBound = 101,
    SocialNoPermission = 102,
    SocialTokenError = 103,
    SocialBoundToOther = 104,
    SocialNotBound = 105,
    NotEnoughCoin = 301,
    NoChanceLeft = 311,
    NoItem = 312,
    CoolDown = 313,
    AdsNotReady = 314,
    Delayed = 401,
    AccountChanged = 501,
    GiftCodeWrong = 601,
    AlreadyClaimed = 611,
}

/// <summary>
/// Builds, splits and maps the 64-bit common error code: kind * 10,000,000 + code.
/// SDK codes are raised by 100,000 first so they never collide with the game's own range.
/// </summary>
public static class ErrorCodeUtility
{
    public const long kKindFactor = 10_000_000;
    public const long kSdkRaise = 100_000;

    public static long ConvertToCommonCode(GameErrorCode code) => (long)code;

    public static long ConvertToCommonCode(long code, ErrorCodeType type)
    {
        if (type == ErrorCodeType.SDKError)
            code = _ConvertSDKError(code);
        return (long)type * kKindFactor + code;
    }

    public static long _ConvertSDKError(long code) => code + kSdkRaise;

    /// <summary>Splits with truncating division: the remainder takes the sign of the common code.</summary>
    public static void ExtractComonCode(long commonCode, out ErrorCodeType type, out long code)
    {
        type = (ErrorCodeType)(int)(commonCode / kKindFactor);
        code = commonCode % kKindFactor;
    }

    public static GameErrorCode ConvertToGameError(long commonCode)
    {
        ExtractComonCode(commonCode, out var type, out var code);
        switch (type)
        {
            case ErrorCodeType.GameError:
                return (GameErrorCode)(int)code;
            case ErrorCodeType.SDKError:
                return (code % kSdkRaise) switch
                {
                    1104 or 1105 => GameErrorCode.WrongPassword,
                    2100 => GameErrorCode.SocialTokenError,
                    2104 or 3104 or 3311 => GameErrorCode.UserCanceled,
                    2106 or 2403 or 2501 or 2601 => GameErrorCode.SocialBoundToOther,
                    2108 => GameErrorCode.SocialNoPermission,
                    _ => GameErrorCode.Unknown,
                };
            default:
                return GameErrorCode.Unknown;
        }
    }

    /// <summary>The text key of a common code's game error text ("#E{0}").</summary>
    public static string ErrorTextKey(long commonCode) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "#E{0}", commonCode);
}
