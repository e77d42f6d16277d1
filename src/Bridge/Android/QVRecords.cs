/*
 * Turns the JSON texts the SDK answers with into session, error, product, subscription and account
 * records, and writes some of them back as JSON. The factories that take a text parse it with
 * JsonNode, pull fields out through QVSdkUtils.Str and Long, and catch JsonException, answering
 * null, a default record or an empty list instead. Str gives "" and Long gives 0 for an absent
 * key, so a factory that must tell absent from empty asks ContainsKey first. Log lines go through
 * QVSdkUtils.Log, which looks up the running game's runtime, so parsers that log depend on it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace quorvelgame;

/// <summary>The kinds of SDK account.</summary>
public enum QVAccountType
{
    /// <summary>
    /// The numbers are part of the exchanged data: the removal request writes them as integers and
    /// AntiAddictionVerificationBean.From casts an integer back, so renumbering changes the meaning
    /// of both.
    /// </summary>
    ZXAccountTypeUnknown = -1, ZXAccountTypeExpress = 0, ZXAccountTypeEmail = 1, ZXAccountTypeFacebook = 2, ZXAccountTypeVK = 3,
    ZXAccountTypeWechat = 4, ZXAccountTypeGooglePlus = 5, ZXAccountTypeGameCenter = 6, ZXAccountTypeNotSpecified = 7, ZXAccountTypeMobile = 8,
    ZXAccountTypeNaver = 9, ZXAccountTypeGoogle = 10, ZXAccountTypeCache = 11, ZXAccountTypeApple = 12, ZXAccountTypeTwitter = 13,
    ZXAccountTypePlatform = 14, ZXAccountTypeHuawei = 15, ZXAccountTypeQvid = 16, ZXAccountTypeGooglePgs = 17, ZXAccountTypeQQ = 18,
    ZXAccountTypeTapTap = 19, ZXAccountTypeCnMedia = 20, Douyin = 21,
}

/// <summary>The account kinds' texts in the SDK's answers.</summary>
public static class QVAccountTypeUtils
{
    /// <summary>
    /// Keys must be lower case, because FromText lowers its input and the comparer is ordinal.
    /// Several texts may share a kind. ToText searches by value and takes the first match, so the
    /// preferred text goes before its short forms, as "facebook" does before "fb". "unknown" reads
    /// as NotSpecified (7), so ZXAccountTypeUnknown (-1) does not survive a trip through ToText and
    /// FromText.
    /// </summary>
    static readonly Dictionary<string, QVAccountType> kRead = new(StringComparer.Ordinal)
    {
        ["unknown"] = QVAccountType.ZXAccountTypeNotSpecified,
        ["express"] = QVAccountType.ZXAccountTypeExpress, ["email"] = QVAccountType.ZXAccountTypeEmail,
        ["facebook"] = QVAccountType.ZXAccountTypeFacebook, ["fb"] = QVAccountType.ZXAccountTypeFacebook, ["fb-business"] = QVAccountType.ZXAccountTypeFacebook,
        ["vk"] = QVAccountType.ZXAccountTypeVK, ["wechat"] = QVAccountType.ZXAccountTypeWechat, ["wx"] = QVAccountType.ZXAccountTypeWechat,
        ["googleplus"] = QVAccountType.ZXAccountTypeGooglePlus, ["gamecenter"] = QVAccountType.ZXAccountTypeGameCenter, ["gc"] = QVAccountType.ZXAccountTypeGameCenter,
        ["mobile"] = QVAccountType.ZXAccountTypeMobile, ["naver"] = QVAccountType.ZXAccountTypeNaver, ["google"] = QVAccountType.ZXAccountTypeGoogle,
        ["cache"] = QVAccountType.ZXAccountTypeCache, ["apple"] = QVAccountType.ZXAccountTypeApple, ["twitter"] = QVAccountType.ZXAccountTypeTwitter,
        ["huawei"] = QVAccountType.ZXAccountTypeHuawei, ["qvid"] = QVAccountType.ZXAccountTypeQvid,
        ["googlepgs"] = QVAccountType.ZXAccountTypeGooglePgs, ["google-pgs"] = QVAccountType.ZXAccountTypeGooglePgs,
        ["qq"] = QVAccountType.ZXAccountTypeQQ, ["taptap"] = QVAccountType.ZXAccountTypeTapTap, ["cnmedia"] = QVAccountType.ZXAccountTypeCnMedia,
        ["douyin"] = QVAccountType.Douyin,
    };

    /// <summary>A kind's text; "unknown" for the kinds without one of their own.</summary>
    public static string ToText(QVAccountType type) => type switch
    {
        QVAccountType.ZXAccountTypeUnknown or QVAccountType.ZXAccountTypeNotSpecified or QVAccountType.ZXAccountTypePlatform => "unknown",
        QVAccountType.ZXAccountTypeGooglePgs => "googlepgs",
        QVAccountType.Douyin => "douyin",
        _ => kRead.FirstOrDefault(p => p.Value == type).Key ?? "unknown",
    };

    /// <summary>Reads a kind's text in any case: none is <see cref="QVAccountType.ZXAccountTypeUnknown"/>, an unknown text <see cref="QVAccountType.ZXAccountTypeNotSpecified"/>.</summary>
    public static QVAccountType FromText(string? text) =>
        text == null ? QVAccountType.ZXAccountTypeUnknown
        : kRead.TryGetValue(text.ToLowerInvariant(), out var t) ? t : QVAccountType.ZXAccountTypeNotSpecified;
}

/// <summary>The SDK user after a login or a binding.</summary>
public sealed class QVSession
{
    /// <summary>
    /// Stays at Unknown when the answer has no account_type, which FromMessage accepts with a
    /// warning.
    /// </summary>
    public QVAccountType AccountType = QVAccountType.ZXAccountTypeUnknown;
    public string Zxid = "";
    public string SessionKey = "";
    public string Email = "";
    public string Mobile = "";
    public string SnsPlatform = "";
    public string SnsId = "";
    public string SnsAccessToken = "";
    public string SnsName = "";
    /// <summary>
    /// Stays 0 when the answer has no expire_on, so 0 can mean that no expiry was given;
    /// FromMessage warns but still returns the session.
    /// </summary>
    public long ExpireOn;

    /// <summary>The session of an answer; none (and a log line) when it does not decode or lacks its id or key.</summary>
    public static QVSession? FromMessage(string? text)
    {
        JsonObject? o;
        // Malformed JSON throws and is handled below, while valid JSON of another shape, such as
        // "[]", becomes null through the cast and is refused by the next check together with an
        // empty text.
        try { o = string.IsNullOrEmpty(text) ? null : JsonNode.Parse(text) as JsonObject; }
        catch (JsonException e)
        {
            QVSdkUtils.Log(QVLogType.QVError, "qv", " Could not create session: " + e.Message);
            return null;
        }
        // Only the presence of the two keys is tested: a key holding null or "" passes and yields
        // an empty string.
        if (o == null || !o.ContainsKey("zxid") || !o.ContainsKey("session_key"))
        {
            QVSdkUtils.Log(QVLogType.QVError, "qv", " Could not create session: " + (o == null ? "not an object" : "no zxid or session_key"));
            return null;
        }
        var s = new QVSession { Zxid = QVSdkUtils.Str(o, "zxid"), SessionKey = QVSdkUtils.Str(o, "session_key") };
        // Asking for the key first keeps two cases apart: an absent account_type leaves Unknown,
        // while one holding null is read as "" and becomes NotSpecified.
        if (o.ContainsKey("account_type")) s.AccountType = QVAccountTypeUtils.FromText(QVSdkUtils.Str(o, "account_type"));
        else QVSdkUtils.Log(QVLogType.QVWarn, "qv", " Lack of the `account_type` field in session.");
        if (o.ContainsKey("email")) s.Email = QVSdkUtils.Str(o, "email");
        if (o.ContainsKey("mobile")) s.Mobile = QVSdkUtils.Str(o, "mobile");
        if (o.ContainsKey("sns_platform")) s.SnsPlatform = QVSdkUtils.Str(o, "sns_platform");
        if (o.ContainsKey("sns_id")) s.SnsId = QVSdkUtils.Str(o, "sns_id");
        if (o.ContainsKey("sns_access_token")) s.SnsAccessToken = QVSdkUtils.Str(o, "sns_access_token");
        if (o.ContainsKey("sns_name")) s.SnsName = QVSdkUtils.Str(o, "sns_name");
        if (o.ContainsKey("expire_on")) s.ExpireOn = QVSdkUtils.Long(o, "expire_on");
        else QVSdkUtils.Log(QVLogType.QVWarn, "qv", " Lack of the `expire_on` field in session.");
        return s;
    }

    /// <summary>The session as JSON text; the social access token is never written.</summary>
    public string ToJsonString() => new JsonObject
    {
        ["account_type"] = QVAccountTypeUtils.ToText(AccountType),
        ["zxid"] = Zxid,
        ["email"] = Email ?? "",
        ["session_key"] = SessionKey,
        ["sns_platform"] = SnsPlatform ?? "",
        ["sns_id"] = SnsId ?? "",
        ["sns_name"] = SnsName ?? "",
        ["expire_on"] = ExpireOn,
        ["mobile"] = Mobile ?? "",
    }.ToJsonString();
}

/// <summary>One social account bound to the SDK user.</summary>
public sealed record QVSocialInfo(QVAccountType AccountType, string SnsId, string SnsName)
{
    /// <summary>
    /// Passes null rather than "" for an absent account_type, so that FromText answers Unknown and
    /// not NotSpecified. A numeric id is kept as its digits: "sns_id": 42 gives "42".
    /// </summary>
    internal static QVSocialInfo From(JsonObject o) =>
        new(QVAccountTypeUtils.FromText(o.ContainsKey("account_type") ? QVSdkUtils.Str(o, "account_type") : null), QVSdkUtils.Str(o, "sns_id"), QVSdkUtils.Str(o, "sns_name"));
}

/// <summary>The store's side of a failed payment.</summary>
public sealed class QVPaymentError
{
    public string ErrorProductId = "", ErrorThroughCargo = "", ErrorNotMatchUid = "", ErrorProviderOrderId = "", ErrorOriginalResponse = "";

    /// <summary>
    /// Writes only the non-empty fields, so a record without details gives "{}". The keys are not
    /// those QVError.FromMessage reads ("productId" here, "product_id" there), so this text is not
    /// input for it.
    /// </summary>
    public string ToJsonString()
    {
        var o = new JsonObject();
        if (ErrorProductId.Length > 0) o["productId"] = ErrorProductId;
        if (ErrorThroughCargo.Length > 0) o["ErrorThroughCargo"] = ErrorThroughCargo;
        if (ErrorProviderOrderId.Length > 0) o["ErrorProviderOrderId"] = ErrorProviderOrderId;
        if (ErrorOriginalResponse.Length > 0) o["ErrorOriginalResponse"] = ErrorOriginalResponse;
        return o.ToJsonString();
    }
}

/// <summary>The error record of every failed answer.</summary>
public sealed class QVError
{
    public const long QV_QVID_UNLOGIN_ERROR = 2700, QV_QVID_UNINITED_ERROR = 2701, QV_FAILED_TO_CREATE_WEB_REQUEST = 4001;
    /// <summary>The code of an error text that did not decode.</summary>
    public const long kUnreadable = 9999;

    /// <summary>
    /// Is 0 when the answer decoded but held no readable errorCode, and kUnreadable when the answer
    /// itself was no JSON object.
    /// </summary>
    public long ErrorCode;
    /// <summary>
    /// Null unless the answer carried a paymentError that decoded to a JSON object, so check it
    /// before use.
    /// </summary>
    public QVPaymentError? paymentError;
    public string extra = "";

    public long GetErrorCode() => ErrorCode;

    /// <summary>
    /// Never returns null. A null text is parsed as "", which is invalid JSON and ends as
    /// kUnreadable; so does valid JSON that is not an object, such as "[]", though without the
    /// parse error in the log.
    /// </summary>
    public static QVError FromMessage(string? text)
    {
        QVSdkUtils.Log(QVLogType.QVWarn, "qv", "QVError message: " + QVSdkUtils.WithoutSecrets(text));
        JsonObject? o;
        try { o = JsonNode.Parse(text ?? "") as JsonObject; }
        catch (JsonException e)
        {
            QVSdkUtils.Log(QVLogType.QVError, "qv", "JSON parse error: " + e.Message);
            return new QVError { ErrorCode = kUnreadable };
        }
        if (o == null) return new QVError { ErrorCode = kUnreadable };
        // Long accepts a number or its text: both 2700 and "2700" give 2700, and anything else
        // gives 0.
        var err = new QVError { ErrorCode = QVSdkUtils.Long(o, "errorCode") };
        // A string is taken without its quotes, while any other value is kept as JSON text: "abc"
        // gives abc, and an object stays readable as an object. An absent or null extra leaves the
        // empty default.
        if (o["extra"] is JsonValue ev && ev.TryGetValue<string>(out var es)) err.extra = es;
        else if (o["extra"] is { } node) err.extra = node.ToJsonString();
        if (o.ContainsKey("paymentError"))
        {
            // The inner try limits the damage of a broken payment part: only paymentError stays
            // null, while the code and extra read above are still returned.
            try
            {
                // Str makes both forms work: a string holding JSON is unwrapped, and a directly
                // nested object is turned back into text before this second parse.
                if (JsonNode.Parse(QVSdkUtils.Str(o, "paymentError")) is JsonObject p)
                {
                    err.paymentError = new QVPaymentError
                    {
                        ErrorProductId = QVSdkUtils.Str(p, "product_id"),
                        ErrorThroughCargo = QVSdkUtils.Str(p, "through_cargo"),
                        ErrorProviderOrderId = QVSdkUtils.Str(p, "provider_order_id"),
                        ErrorOriginalResponse = QVSdkUtils.Str(p, "original_response"),
                        ErrorNotMatchUid = QVSdkUtils.Str(p, "not_match_uid"),
                    };
                    QVSdkUtils.Log(QVLogType.QVDebug, "qv", "Error message paymentDict:" + err.paymentError.ToJsonString());
                }
            }
            catch (JsonException e) { QVSdkUtils.Log(QVLogType.QVError, "qv", "JSON parse error: " + e.Message); }
        }
        return err;
    }

    /// <summary>
    /// paymentError and extra go out as strings, so JSON inside them is escaped text and the
    /// receiver must parse it a second time. Both are left out when there is nothing to tell, but
    /// errorCode is always written.
    /// </summary>
    public string ToJsonString()
    {
        var o = new JsonObject { ["errorCode"] = ErrorCode };
        if (paymentError != null) o["paymentError"] = paymentError.ToJsonString();
        if (!string.IsNullOrEmpty(extra)) o["extra"] = extra;
        return o.ToJsonString();
    }
}

/// <summary>
/// Sent and read as its number, so the values must not change; an answer without a region reads as
/// 0, Global.
/// </summary>
public enum QVAccountRegion { QVAccountRegionGlobal = 0, QVAccountRegionChina = 1 }

/// <summary>An account-removal request.</summary>
public class QVBaseRemovalAccountInfo
{
    public QVAccountRegion region;
    public string email = "", zxid = "", appleSignCode = "";
    public QVAccountType accountType = QVAccountType.ZXAccountTypeUnknown;

    /// <summary>
    /// Only email is dropped when empty; the other keys are always present, with "" for missing
    /// texts. The account kind goes out as its number, for example 2 for email or -1 when never
    /// set, not as the text a session uses.
    /// </summary>
    public string ToJsonString()
    {
        var o = new JsonObject();
        if (!string.IsNullOrEmpty(email)) o["email"] = email;
        o["region"] = (int)region;
        o["appleSignCode"] = appleSignCode ?? "";
        o["account_type"] = (int)accountType;
        o["zxid"] = zxid ?? "";
        return o.ToJsonString();
    }
}

/// <summary>The removal request the SDK verified, as it answers it.</summary>
public sealed class QVGlobalRemovalAccountInfo : QVBaseRemovalAccountInfo
{
    /// <summary>
    /// Returns null, without logging, for malformed JSON or a non-object. The text itself must not
    /// be null: Parse then throws ArgumentNullException, which the catch does not cover.
    /// </summary>
    internal static QVGlobalRemovalAccountInfo? From(string text)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o) return null;
            // The region is cast without a range check, so a number outside the enum is kept as it
            // came.
            return new QVGlobalRemovalAccountInfo
            {
                region = (QVAccountRegion)QVSdkUtils.Long(o, "region"),
                zxid = QVSdkUtils.Str(o, "zxid"),
                appleSignCode = QVSdkUtils.Str(o, "appleSignCode"),
                accountType = QVAccountTypeUtils.FromText(o.ContainsKey("account_type") ? QVSdkUtils.Str(o, "account_type") : null),
            };
        }
        catch (JsonException) { return null; }
    }
}

/// <summary>The answer of a play-time check of the mainland minors' rules.</summary>
public sealed class AntiAddictionVerificationBean
{
    public string zxid = "";
    public QVAccountType qvAccountType = QVAccountType.ZXAccountTypeUnknown;
    /// <summary>
    /// Starts as an error with code 0 rather than null, so callers judge success by the code and
    /// not by a null test.
    /// </summary>
    public QVError qvError = new();
    /// <summary>
    /// This and duration stay texts whatever JSON type arrives: a number 1 becomes "1" and a true
    /// becomes "true".
    /// </summary>
    public string isHoliday = "0";
    public string duration = "0";

    /// <summary>
    /// Never returns null. An unreadable text gives a bean with its defaults and no log line, which
    /// looks the same as an answer without fields.
    /// </summary>
    public static AntiAddictionVerificationBean From(string? text)
    {
        var b = new AntiAddictionVerificationBean();
        JsonObject? o;
        try { o = JsonNode.Parse(text ?? "") as JsonObject; }
        catch (JsonException) { return b; }
        if (o == null) return b;
        b.zxid = QVSdkUtils.Str(o, "zxid");
        // An absent error keeps code 0, while one that is present but undecodable becomes
        // kUnreadable through QVError.FromMessage.
        if (o.ContainsKey("error")) b.qvError = QVError.FromMessage(QVSdkUtils.Str(o, "error"));
        if (o.ContainsKey("isHoliday")) b.isHoliday = QVSdkUtils.Str(o, "isHoliday");
        if (o.ContainsKey("duration")) b.duration = QVSdkUtils.Str(o, "duration");
        // Here the kind arrives as a number, unlike the texts FromText reads: 2 gives the email
        // kind. The cast also keeps numbers the enum does not name. A string, a null or a fraction
        // is logged and leaves Unknown.
        if (o["accountType"] is JsonValue v && v.TryGetValue<long>(out var t)) b.qvAccountType = (QVAccountType)t;
        else if (o.ContainsKey("accountType")) QVSdkUtils.Log(QVLogType.QVError, "qv", "`AntiAddictionVerificationBean` accountType is error.");
        return b;
    }
}

/// <summary>A store product.</summary>
public sealed class QVProduct
{
    /// <summary>
    /// ListFrom does not fill Icon or currencyLable, so they stay empty on the products it returns.
    /// </summary>
    public string ProductId = "", Title = "", Description = "", PriceCurrencyCode = "", FormattedPrice = "", Icon = "", currencyLable = "";
    /// <summary>
    /// Taken from price_amount_micros, in millionths of the currency unit: 4990000 stands for 4.99.
    /// It is 0 when that field is absent or not a whole number; FormattedPrice holds the display
    /// text.
    /// </summary>
    public long Price;

    /// <summary>The products of a store start; none read (and a log line) from a text that is not an array of them.</summary>
    public static List<QVProduct> ListFrom(string? text)
    {
        var list = new List<QVProduct>();
        try
        {
            // Throwing here sends a valid text of the wrong shape to the same catch and log line
            // as malformed JSON.
            if (JsonNode.Parse(text ?? "") is not JsonArray a) throw new JsonException("not an array");
            // Entries that are not objects, nulls included, are skipped without a log line, so the
            // list can be shorter than the array.
            foreach (var n in a.OfType<JsonObject>())
                list.Add(new QVProduct
                {
                    ProductId = QVSdkUtils.Str(n, "productId"),
                    Title = QVSdkUtils.Str(n, "title"),
                    Description = n.ContainsKey("description") ? QVSdkUtils.Str(n, "description") : "null-description",
                    FormattedPrice = QVSdkUtils.Str(n, "price"),
                    PriceCurrencyCode = QVSdkUtils.Str(n, "price_currency_code"),
                    Price = QVSdkUtils.Long(n, "price_amount_micros"),
                });
        }
        catch (JsonException e) { QVSdkUtils.Log(QVLogType.QVError, "qv", " Failed to parse products info: " + e.Message); }
        return list;
    }
}

/// <summary>A running subscription.</summary>
public sealed record QVSubscriptProduct(string productId, long createTs)
{
    /// <summary>
    /// Gives an empty list for no subscriptions and for an unreadable text alike, and logs neither,
    /// so callers cannot tell the two apart.
    /// </summary>
    public static List<QVSubscriptProduct> ListFrom(string? text)
    {
        if (string.IsNullOrEmpty(text) || text == "[]") return [];
        try
        {
            return JsonNode.Parse(text) is JsonArray a
                ? [.. a.OfType<JsonObject>().Select(o => new QVSubscriptProduct(QVSdkUtils.Str(o, "product_id"), QVSdkUtils.Long(o, "create_ts")))]
                : [];
        }
        catch (JsonException) { return []; }
    }
}

/// <summary>
/// QVSdkUtils.GetLanguageCode maps each value to its code; a value added here without a case there
/// is sent as "en".
/// </summary>
public enum QVLanguage
{
    Arabic = 0, Dutch = 1, English = 2, French = 3, German = 4, Indonesian = 5, Italian = 6, Japanese = 7, Korean = 8, Norwegian = 9,
    Polish = 10, Portuguese = 11, Russian = 12, SimplifiedChinese = 13, Spanish = 14, Swedish = 15, Thai = 16, TraditionalChinese = 17,
    Turkish = 18, Vietnamese = 19, Malay = 20,
}

/// <summary>The analytics targets of <see cref="QVSdk.TraceData"/>, as flags.</summary>
public static class QVDataChannelType
{
    /// <summary>
    /// Each positive value is one bit, so targets combine with |: FACEBOOK | BI is 5.
    /// ALL_NOINCLUDE_ADJUST is -1, which has every bit set, so -1 &amp; ADJUST still gives 16;
    /// compare it as a whole value instead of testing its bits.
    /// </summary>
    public const int ALL_NOINCLUDE_ADJUST = -1, FACEBOOK = 1, THINKINGGAME = 2, BI = 4, RUM = 8, ADJUST = 16, GOOGLE_ANALYTICS = 32,
        SELF_ATTRIBUTION_BI = 64, BYTEDANCE = 128, KUAISHOU = 256, TENCENT = 512;
}

public enum QVSwitchAccountStatus { NEED_SHOW_LOGIN_UI = 0, USER_CHOOSE_SWITCH_PGS = 1, SHOULD_LOGIN_CACHE = 2, PQV_CONFLICT_SHOULD_LOGIN_CACHE = 3 }
public enum QVRealNameType { Zxcs = 0, ShowClose = 1, HideClose = 2 }
/// <summary>
/// The unknown state is -99, not 0: a variable left at its default reads as QVAccountRemoving.
/// </summary>
public enum QVAccountRemoveGeneralStatus { QVAccountRemoving = 0, QVAccountRemoved = 1, QVAccountNormal = 2, QVAccountUnkown = -99 }
