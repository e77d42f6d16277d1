using EL;

namespace SolvaneMerge.Platform;

/// <summary>A store product with the store's own price text.</summary>
public sealed record PaymentProductInfo(string productId, string localPrice);

/// <summary>What the game hands the store for one purchase.</summary>
public sealed class PaymentDetail
{
    public string productId = "";
    public string localPrice = "";
    public string goodsTitle = "";
    public string goodsDesc = "";
    /// <summary>The game server that issued <see cref="throughCargo"/>.</summary>
    public uint serverId;
    /// <summary>Not set by the game.</summary>
    public long amount;
    /// <summary>The server's pass naming the order; the store carries it back to the server with the payment.</summary>
    public string throughCargo = "";

    // The pass names an order: never written out whole.
    public override string ToString() => $"{{product {productId}, price {localPrice}, title '{goodsTitle}', server {serverId}}}";
}

/// <summary>How a store's outcome is to be read: some stores report a payment that went through as cancelled.</summary>
public enum PaymentChannelFlag
{
    None = 0,
    SuccessMayBeCancel = 1,
}

public enum UpdateUserInfoType
{
    CREATE_ROLE = 0,
    LOGIN = 1,
    ROLE_LEVEL_CHANGE = 2,
    EXIST = 3,
}

/// <summary>
/// The platform's payment side as the game uses it. The store takes the money and tells the game
/// server; the game never sees a receipt, it asks its server for deliveries.
/// </summary>
public interface IPaymentPlatform
{
    /// <summary>Prices of the given products as the store shows them. One at a time: a running or succeeded initialisation is answered with its task.</summary>
    ResultedAsyncTask<List<PaymentProductInfo>> InitializeIAP(string[] productIds);

    /// <summary>One purchase; succeeds, fails with the store's code and text, or is cancelled. While one runs another fails at once with "duplicated", code 10.</summary>
    ResultedAsyncTask<string> Purchase(PaymentDetail detail);

    string GetIAPChannel();
    /// <summary>The analytics session id, or none.</summary>
    string? GetBiSessionId();
    PaymentChannelFlag GetPaymentChannelFlag();

    /// <summary>Install tracking of a delivered payment; <paramref name="amountCent"/> is its price in cents of <paramref name="currency"/>.</summary>
    void InstallTrackPurchase(string tid, string paymentType, string currency, ulong amountCent) { }
    void UpdateGameUserInfo(UpdateUserInfoType type) { }
}

/// <summary>No store on this machine: initialisation fails, so nothing can be bought.</summary>
public sealed class NoPaymentPlatform : IPaymentPlatform
{
    public const string kNoStore = "no store on this machine";

    public ResultedAsyncTask<List<PaymentProductInfo>> InitializeIAP(string[] productIds)
    {
        var t = new SimpleResultedAsyncTask<List<PaymentProductInfo>>();
        t.Fail(kNoStore, (long)GameErrorCode.PlatformInitError);
        return t;
    }

    public ResultedAsyncTask<string> Purchase(PaymentDetail detail)
    {
        var t = new SimpleResultedAsyncTask<string>();
        t.Fail(kNoStore, (long)GameErrorCode.PlatformInitError);
        return t;
    }

    public string GetIAPChannel() => "none";
    public string? GetBiSessionId() => null;
    public PaymentChannelFlag GetPaymentChannelFlag() => PaymentChannelFlag.None;
}
