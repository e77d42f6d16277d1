using System.Globalization;
using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The overseas edition of the shop page, on the same template: the same goods and rules under this edition's pay ids
/// (sheet "GlobalPay" of table "Table", which names the game product of each; the two editions' ids overlap), the store's
/// own price on every store goods, no gold-for-one-hint goods, and its own dialog for the one-off goods. A failed
/// purchase tells the store's error code.
/// </summary>
public sealed class GlobalNewShopWindow : NewShopWindow
{
    public const string kPaySheet = "GlobalPay", kDialogName = "GlobalShopDialogWindow";
    public const string kTestSubscription = "12";
    public new enum ShopItemType { Illeagl = 0, LevelAward = 3, SuperGift = 13, Vip = 14, InfiSteamina = 15 }

    public static new readonly IReadOnlyList<(string name, string payId)> kStoreGoods =
    [
        ("coin6", "8"), ("coin30", "9"), ("coin68", "10"), ("steamina6", "18"), ("steamina12", "17"),
        ("adcard6", "19"), ("adcard12", "16"), ("diamond6", "20"), ("diamond30", "21"), ("diamond68", "22"),
    ];

    readonly List<GlobalItemPrice> mPrices = [];

    /// <summary>The store price labels collected at set-up (only those on objects shown then).</summary>
    public IReadOnlyList<GlobalItemPrice> globalItemPrices => mPrices;

    protected override IReadOnlyList<(string name, string payId)> storeGoods => kStoreGoods;
    protected override (int superGift, int vip, int infiniteStamina) oneOffGoods =>
        ((int)ShopItemType.SuperGift, (int)ShopItemType.Vip, (int)ShopItemType.InfiSteamina);
    protected override bool sellsHintForGold => false;
    protected override string dialogName => kDialogName;
    protected override void BuyStoreGoods(string payId) => Pay(app, payId, null, null);
    protected override JsonObject? PayRow(string payId) => ProductRow(app, payId);

    /// <summary>The code of a chat share the service turned down, whose failure is told.</summary>
    public const long kChatShareRefused = 2111;

    /// <summary>This edition keeps its share group whatever logins the account service offers.</summary>
    protected override bool ShowsShareGroup(IAuth? auth) => true;

    /// <summary>A failed share says so (6910): the timeline's always, a chat share's only when the service refused it.</summary>
    protected override void OnShareFailed(SocialShareType type, AuthError error)
    {
        base.OnShareFailed(type, error);
        if (type == SocialShareType.Timeline || error.ErrorCode == kChatShareRefused)
            MsgBox.Show(app.services.Get<WindowManager>(), BehappyEndWindow.kShareFailedText, null);
    }

    /// <summary>Ships this edition: the shop page opened as "NewShopWindow" and its dialog carry this edition's classes from now on.</summary>
    public static void Use(WindowManager windows)
    {
        windows.RegisterTemplate(NewShopWindow.kName, p => CodeWindows.Make<GlobalNewShopWindow>(p, NewShopWindow.kName));
        windows.RegisterTemplate(NewShopWindow.kPlusName, p => CodeWindows.Make<GlobalNewShopWindow>(p, NewShopWindow.kPlusName));
        windows.RegisterTemplate(kDialogName, p => CodeWindows.Make<GlobalShopDialogWindow>(p, kDialogName));
    }

    /// <summary>The game product of an overseas pay id, empty when the sheet has none.</summary>
    public static string ProductOf(GlobalObjects? app, string payId) =>
        app?.services.Get<TableManager>().GetSheet(TableManager.kTable, kPaySheet)?[payId]?["ProductId"]?.ToString() ?? "";

    /// <summary>The row of sheet "Pay" of the game product behind an overseas pay id.</summary>
    public static JsonObject? ProductRow(GlobalObjects app, string payId) =>
        ProductOf(app, payId) is { Length: > 0 } product ? app.services.Get<AuthManager>().GetProductJsonData(product) : null;

    /// <summary>
    /// Buys the goods of an overseas pay id: the mainland routine, but a failure other than a cancel tells the store's
    /// error code (text 1073 with the code in decimal).
    /// </summary>
    public static new void Pay(GlobalObjects? app, string id, Action<string>? success, Action? failed) =>
        BuyProduct(app, ProductOf(app, id), success, failed, error => error.OriginalErrorCode.ToString(CultureInfo.InvariantCulture));

    /// <summary>Each store price label prices its product with the store's localised price; without one it keeps the sheet's.</summary>
    protected override void OnPriceLabel(Text label, string payId, JsonObject? row)
    {
        var price = PriceOn(label);
        price.ProductId = row?["ProductId"]?.ToString() ?? "";
    }

    /// <summary>A store price label over a text that keeps what it shows until the store's price comes.</summary>
    internal static GlobalItemPrice PriceOn(Text label)
    {
        var box = label.Node.AddComponent<LanguageTextBox>();
        box.mTextUI = label;
        box.SetText(label.Value);
        var price = label.Node.AddComponent<GlobalItemPrice>();
        price.Price = box;
        return price;
    }

    protected override void OnSetUp()
    {
        mPrices.Clear();
        Node.GetComponentsInChildren(mPrices, includeInactive: false);
        foreach (var price in mPrices) price.Initial();
    }

    /// <summary>Buys the double-experience subscription of the store's test goods; success says so.</summary>
    public void TestSubscript_Click() => Pay(app, kTestSubscription, _ => MsgBox.Show(app.services.Get<WindowManager>(), LoginTexts.kPurchased, null), null);

    /// <summary>
    /// Restores the account's purchases with a notice (1116, then 1117 or 1118). Where the store itself restores, what it
    /// names ends the subscriptions it no longer holds (the shop manager sees to that); through the backend the paid
    /// orders are collected, and what they name is new, not all the account owns, so no subscription ends by it.
    /// </summary>
    public void TestCheckRestore_Click()
    {
        var notice = app.services.Get<WindowManager>().OpenWindow(PayWindow.kName, "pay", false, ShopDialogWindow.kRestoring) as PayWindow;
        app.services.Get<ShopManager>().Restore(_ =>
        {
            FindGameLog.Log.Info("CheckRestore success.");
            notice?.ShowTextAndDelayDestroy(ShopDialogWindow.kRestored);
        }, error =>
        {
            FindGameLog.Log.Error("CheckRestore failed: " + error.OriginalErrorCode);
            notice?.ShowTextAndDelayDestroy(ShopDialogWindow.kRestoreFailed);
        });
    }
}

/// <summary>The overseas edition's dialog of the one-off goods: its pay ids, its purchase routine and the store's price.</summary>
public sealed class GlobalShopDialogWindow : ShopDialogWindow
{
    protected override NewShopWindow.ShopItemType GoodOf(int id) => (GlobalNewShopWindow.ShopItemType)id switch
    {
        GlobalNewShopWindow.ShopItemType.SuperGift => NewShopWindow.ShopItemType.SuperGift,
        GlobalNewShopWindow.ShopItemType.LevelAward => NewShopWindow.ShopItemType.LevelAward,
        GlobalNewShopWindow.ShopItemType.Vip => NewShopWindow.ShopItemType.Vip,
        GlobalNewShopWindow.ShopItemType.InfiSteamina => NewShopWindow.ShopItemType.InfiSteamina,
        _ => NewShopWindow.ShopItemType.Illeagl,
    };

    protected override void PayGood(string id, Action<string> success) => GlobalNewShopWindow.Pay(app, id, success, null);

    protected override bool showsPrice => true;

    /// <summary>The store's price of the good, the sheet's in dollars until the store tells it.</summary>
    protected override void ShowPrice(Text label, string id)
    {
        var row = GlobalNewShopWindow.ProductRow(app, id);
        label.Value = uint.TryParse(row?["Price"]?.ToString(), out var cents) ? (cents / 100m).ToString("$0.00", CultureInfo.InvariantCulture) : "";
        GlobalNewShopWindow.PriceOn(label).Initial(row?["ProductId"]?.ToString() ?? "");
    }
}
