using System.Numerics;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The confirmation of a one-off good (super gift, level-award token, VIP, infinite stamina): what it gives, a buy
/// button with the good's own caption (through <see cref="NewShopWindow.Pay"/>) and restore. An owned good cannot be
/// bought again.
/// </summary>
public class ShopDialogWindow : SceneWindowBase
{
    public const string kName = "ShopDialogWindow";
    public const int kOwned = 1119, kRestoring = 1116, kRestored = 1117, kRestoreFailed = 1118;
    const float kFullHeight = 760, kDescriptionStep = 90, kPriceStep = 60;
    const int kMostDescriptions = 3;

    /// <summary>Per good: title, buy caption, descriptions.</summary>
    public static readonly IReadOnlyDictionary<NewShopWindow.ShopItemType, (int title, int buy, int[] descriptions)> kGoods =
        new Dictionary<NewShopWindow.ShopItemType, (int, int, int[])>
        {
            [NewShopWindow.ShopItemType.SuperGift] = (1287, 1053, [1276, 1277, 1278]),
            [NewShopWindow.ShopItemType.LevelAward] = (1303, 1055, [1305]),
            [NewShopWindow.ShopItemType.Vip] = (1286, 1427, [1283, 1284, 1282]),
            [NewShopWindow.ShopItemType.InfiSteamina] = (1271, 1052, [1283]),
        };
    // Before the table that uses them: static fields are set in the order they are written.
    static readonly (string, string) kStaminaPicture = ("IconStamina", ModeArt.kStamina), kCoinPicture = ("IconCoin", SceneGlobalArt.kGold);
    /// <summary>
    /// Per good and description line, the pictures of what the line gives (stamina, gold, the keepsake gift, no ads,
    /// and the clock of stamina without end), named as their nodes; the token's one line tells of awards, with none.
    /// </summary>
    public static readonly IReadOnlyDictionary<NewShopWindow.ShopItemType, (string node, string sprite)[][]> kPictures =
        new Dictionary<NewShopWindow.ShopItemType, (string, string)[][]>
        {
            [NewShopWindow.ShopItemType.SuperGift] = [[kStaminaPicture], [kCoinPicture], [("IconGift", SceneGlobalArt.kBox)]],
            [NewShopWindow.ShopItemType.LevelAward] = [[]],
            [NewShopWindow.ShopItemType.Vip] = [[kStaminaPicture], [kCoinPicture], [("IconNoTV", SceneGlobalArt.kTicket)]],
            [NewShopWindow.ShopItemType.InfiSteamina] = [[kStaminaPicture, ("IconTime", SceneGlobalArt.kTime)]],
        };
    /// <summary>A description line's extent across the panel: its pictures from the left, its words to the right.</summary>
    const float kPictureSize = 64, kPictureGap = 8, kPicturesLeft = -382, kWordsLeft = -390, kWordsRight = 390;

    public static readonly int[] kAllTexts = [.. kGoods.Values.SelectMany(g => g.descriptions.Append(g.title).Append(g.buy)).Distinct(), kOwned, kRestoring, kRestored, kRestoreFailed];

    Action? mCallback;
    Button? mBuy;
    Text? mBuyText;
    public NewShopWindow.ShopItemType good { get; private set; }
    public bool owned { get; private set; }
    public bool buyInteractable => mBuy?.Interactable ?? false;

    /// <summary>The pay id the dialog was opened with (the good's value in this edition).</summary>
    public int payId { get; private set; }

    /// <summary>The good behind a pay id of this edition.</summary>
    protected virtual NewShopWindow.ShopItemType GoodOf(int id) => (NewShopWindow.ShopItemType)id;

    /// <summary>The purchase routine of this edition.</summary>
    protected virtual void PayGood(string id, Action<string> success) => NewShopWindow.Pay(app, id, success, null);

    /// <summary>
    /// Whether the dialog shows a price line over its buttons: this edition's buy button carries the good's own
    /// caption, and the price is the store's to tell when it asks.
    /// </summary>
    protected virtual bool showsPrice => false;

    /// <summary>Fills the price line of an edition that shows one.</summary>
    protected virtual void ShowPrice(Text label, string id) { }

    public override void OnOpen(object?[] parameters)
    {
        payId = parameters.Length > 0 && parameters[0] is int id ? id : parameters.Length > 0 && parameters[0] is Enum e ? Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture) : 0;
        good = GoodOf(payId);
        mCallback = parameters.Length > 1 ? parameters[1] as Action : null;
        if (!kGoods.TryGetValue(good, out var texts))
        {
            FindGameLog.Log.Error("ShopItemType Error!");
            Panel(new Vector2(600, 300), "");
            CodeWindows.ButtonOf(mPanel!, "BtnClose", T(ShopTexts.kClose), new Vector2(0, -60), new Vector2(240, 76), FindPalette.Moon, Close);
            return;
        }
        // The panel is as tall as the good's descriptions need: the price and the buttons follow the last one.
        int lines = texts.descriptions.Length;
        float height = kFullHeight - (kMostDescriptions - lines) * kDescriptionStep - (showsPrice ? 0 : kPriceStep), top = height / 2;
        var panel = Panel(new Vector2(860, height), T(texts.title));
        var pictures = kPictures.GetValueOrDefault(good) ?? [];
        for (int i = 0; i < lines; i++)
        {
            float y = top - 210 - i * kDescriptionStep;
            // A line with pictures of what it gives has them in a row at its left and the words beside them.
            var shown = i < pictures.Length ? pictures[i] : [];
            for (int k = 0; k < shown.Length; k++)
                SceneGlobalArt.Picture(panel, shown[k].node, SceneGlobalArt.Get(app, shown[k].sprite), new Vector2(kPictureSize, kPictureSize), FindPalette.Gold)
                    .Node.RectTransform!.AnchoredPosition = new Vector2(kPicturesLeft + kPictureSize / 2 + k * (kPictureSize + kPictureGap), y);
            float left = shown.Length == 0 ? kWordsLeft : kPicturesLeft + shown.Length * (kPictureSize + kPictureGap);
            CodeWindows.Label(panel, "Descri" + i, T(texts.descriptions[i]), 32, FindPalette.Moon, new Vector2((left + kWordsRight) / 2, y), new Vector2(kWordsRight - left, 80));
        }
        // The buttons follow the price line, or the last description where there is none.
        float price = top - 220 - lines * kDescriptionStep;
        if (showsPrice) ShowPrice(CodeWindows.Label(panel, "Price", "", 40, FindPalette.Gold, new Vector2(0, price), new Vector2(400, 60)), payId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        else price += kPriceStep;
        // The super gift has no restore: its buy button stands alone in the middle.
        bool restores = good != NewShopWindow.ShopItemType.SuperGift;
        mBuy = CodeWindows.ButtonOf(panel, "Btn_Buy", T(texts.buy), new Vector2(restores ? -200 : 0, price - 90), new Vector2(330, 96), FindPalette.Moon, OnBuyClick);
        mBuyText = mBuy.Node.GetComponentInChildren<Text>();
        CodeWindows.ButtonOf(panel, "Btn_Restore", T(ShopTexts.kRestore), new Vector2(200, price - 90), new Vector2(330, 96), FindPalette.Accent, PayRestoreButton_Click)
            .Node.SetActive(restores);
        CodeWindows.ButtonOf(panel, "BtnClose", T(ShopTexts.kClose), new Vector2(0, price - 210), new Vector2(240, 70), FindPalette.Moon, Close);
        if (IsOwned()) ShowOwned();
    }

    bool IsOwned()
    {
        var me = app.services.Get<Myself>();
        return good switch
        {
            NewShopWindow.ShopItemType.SuperGift => app.services.Get<GameSetting>() is { } s && Bag.GetItemCount(me?.Profile, NewShopWindow.SuperGiftItem(s)) >= 1,
            NewShopWindow.ShopItemType.LevelAward => me?.Profile?.marliskToken == true,
            NewShopWindow.ShopItemType.Vip => me?.PlayerData.infiniteAdTicket == true,
            NewShopWindow.ShopItemType.InfiSteamina => me?.Profile?.infiniteStamina == true,
            _ => false,
        };
    }

    void ShowOwned()
    {
        owned = true;
        if (mBuyText != null) mBuyText.Value = T(kOwned);
        if (mBuy != null) mBuy.Interactable = false;
    }

    public void OnBuyClick()
    {
        if (owned || mBuy?.Interactable != true) return;
        PayGood(payId.ToString(System.Globalization.CultureInfo.InvariantCulture), _ =>
        {
            ShowOwned();
            mCallback?.Invoke();
        });
    }

    /// <summary>Restores the account's purchases; the good shows as owned when the restore names a product of its kind.</summary>
    public void PayRestoreButton_Click()
    {
        var notice = app.services.Get<WindowManager>().OpenWindow(PayWindow.kName, "pay", false, kRestoring) as PayWindow;
        app.services.Get<ShopManager>().Restore(ids =>
        {
            FindGameLog.Log.Info("CheckRestore success:" + good);
            notice?.ShowTextAndDelayDestroy(kRestored);
            var auth = app.services.Get<AuthManager>();
            if (ids.Any(id => auth.GetProductJsonData(id)?["LogicType"]?.ToString() == good.ToString()) || IsOwned()) ShowOwned();
            mCallback?.Invoke();
        }, error =>
        {
            FindGameLog.Log.Error("CheckRestore failed: " + error.OriginalErrorCode);
            notice?.ShowTextAndDelayDestroy(kRestoreFailed);
        });
    }
}
