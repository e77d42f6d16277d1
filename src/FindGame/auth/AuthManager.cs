using System.Text.Json.Nodes;
using EL;

namespace Solvane.FindGame;

/// <summary>
/// Holds the application's one account and payment provider and answers product questions from the "Pay"
/// sheet. The provider comes from the <see cref="AuthManagerResolver"/> the host put in its hall's services;
/// without one there is no provider and <see cref="Update"/> does nothing.
/// </summary>
public sealed class AuthManager : Singleton<AuthManager>, IManagerBase
{
    public const string PayKey = "GooglePayId";
    public const string LoginType = "__LoginType__";
    public const string DisableAutoGuestLogin = "__DisableAutoGuestLogin__";
    public const string WeiXinLogin = "Wechat";
    public const string AppleLogin = "Apple";
    public const string FacebookLogin = "Facebook";
    public const string GoogleLogin = "Google";
    public const string GuestLogin = "Guest";
    public const string EMailLogin = "EMail";
    public const string MobileLogin = "Mobile";
    public const string SDKLogin = "SDK";
    public const string NoneLogin = "None";
    public const string UnknownLogin = "Unknown";

    public const string kPaySheet = "Pay";

    /// <summary>The current provider; none until <see cref="Initial"/> or <see cref="SetOfflineAuth"/>.</summary>
    public IAuth? Auth { get; private set; }

    /// <summary>Every call replaces the provider with a fresh one from the host's resolver (none without a resolver).</summary>
    public void Initial() => Auth = GetService<AuthManagerResolver>().Resolver?.Invoke();

    /// <summary>Runs the find game without the platform's account service.</summary>
    public void SetOfflineAuth() => Auth = new OfflineAuth(Time, GetService<FindGameProxy>(), () => PayRows().Select(r => Text(r, "ProductId")));

    public void Release() { }

    protected override void Update() => Auth?.Update();

    /// <summary>The game product id of the first "Pay" row with this store id; "" when none has it.</summary>
    public string GetProductId(string payId) => FirstRow(PayKey, payId) is { } row ? Text(row, "ProductId") : "";

    /// <summary>The store id of the first "Pay" row with this game product id; "" when none has it.</summary>
    public string GetPayId(string productId) => FirstRow("ProductId", productId) is { } row ? Text(row, PayKey) : "";

    public JsonObject? GetProduct(string payId) => FirstRow(PayKey, payId);

    public JsonObject? GetProductJsonData(string productId) => FirstRow("ProductId", productId);

    /// <summary>The price of the first row with this game product id; 0 when none has it.</summary>
    public uint GetPrice(string productId) => FirstRow("ProductId", productId) is { } row ? uint.Parse(Text(row, "Price"), System.Globalization.CultureInfo.InvariantCulture) : 0;

    JsonObject? FirstRow(string column, string value) =>
        PayRows().FirstOrDefault(r => string.Equals(Text(r, column), value, StringComparison.Ordinal));

    IEnumerable<JsonObject> PayRows()
    {
        if (GetService<TableManager>().GetSheet(TableManager.kTable, kPaySheet) is not { } sheet) yield break;
        foreach (var (_, row) in sheet)
            if (row is JsonObject o) yield return o;
    }

    static string Text(JsonObject row, string column) => row[column] switch
    {
        null => "",
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        var n => n.ToJsonString(),
    };
}
