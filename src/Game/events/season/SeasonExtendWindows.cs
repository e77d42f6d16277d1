using System.Globalization;
using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// A season window that sells the paid extension: its buy button shows the store's price and buys the extension
/// (once at a time); a bought extension closes the window, the season running again on its board.
/// </summary>
public abstract class UISeasonExtendWindow : ActivityUI<SeasonEvent>
{
    public const string kBtnBuy = "Content/Panel/BtnBuy";
    protected override ActivityType activityType => ActivityType.SeasonEvent;
    bool mBuying;

    /// <summary>The extension was bought while the window was open.</summary>
    public bool bought { get; private set; }

    public string priceText => Node.Find(kBtnBuy + "/Text")?.GetComponent<Text>()?.Value ?? "";

    protected abstract string descKey { get; }

    protected override void OnCreate() => Bind(kBtnBuy, Buy);

    protected override void OnOpenWith(SeasonEvent e, object?[] items)
    {
        mBuying = false;
        bought = false;
        SetText("Content/Panel/Title", I18N.Text(e.ActiveConfig!.Name));
        long hours = (e.DetailConfig?.ExtendTime ?? 0) / 3600;
        SetText("Content/Panel/Desc", SeasonWindows.Format(descKey, hours.ToString(CultureInfo.InvariantCulture)));
        var iap = Game.Current.GetManager<IAPShopMan>().GetProductById(e.NoticeSE.ExtendPrice());
        SetText(kBtnBuy + "/Text", iap is { price.Length: > 0 } p ? p.price : iap?.config.PriceText ?? "");
        if (Node.Find(kBtnBuy)?.GetComponent<Button>() is { } b) b.Interactable = iap != null && !e.EventExtended;
    }

    void Buy()
    {
        if (Activity is not { } e || mBuying) return;
        mBuying = true;
        e.NoticeSE.TryExtend(ok =>
        {
            mBuying = false;
            if (!ok || !e.EventExtended) return;
            bought = true;
            Close();
        });
    }

    /// <summary>A window with the season's title, a text, the buy button, a second button and the close.</summary>
    protected static Node Template<T>(string name, string descKey, string otherKey) where T : Component, new() =>
        Ui(name).Fill().With<T>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim).With<Button>(),
            Ui("Content").Fill().Children(
                Ui("Panel").Box(460, 420, 0.5f, 0.55f).Panel(UIPalette.Paper).Children(
                    Ui("Title").Band(64, 1, y: -32).Panel(UIPalette.Windows.SeasonBand, catchInput: false).Label("", 28, color: UIPalette.OnButton),
                    SeasonWindows.TokenIcon("Badge", 110).Box(110, 110, 0.5f, 1, 0, -130),
                    Ui("Desc").Fill(30, 150, 30, 150).Label(descKey, 20),
                    Ui("BtnOther").Box(180, 64, 0.5f, 0, -100, 56).Button(UIPalette.Neutral, otherKey, 22),
                    Ui("BtnBuy").Box(180, 64, 0.5f, 0, 100, 56).Button(UIPalette.Confirm, "", 26),
                    Ui("BtnClose").Box(48, 48, 1, 1, -28, -32).Mark(UIMarks.kClose, catchInput: true).With<Button>()))).Build();
}

/// <summary>
/// The extension offer, once the season's time is over: more hours on its board for a price. Turning it down (the
/// close, the mask, "Not now", the back key) confirms the offer step, which takes the entry item away and asks once
/// more (<see cref="UINoticeExtendCheckSE"/>).
/// </summary>
public sealed class UINoticeExtendSE : UISeasonExtendWindow
{
    public const string Window = ActivityNoticeSE.ExtendWindow;
    public const string kDesc = "#SeasonExtendDesc", kNotNow = "#SeasonExtendNotNow";
    protected override string descKey => kDesc;

    protected override void OnCreate()
    {
        base.OnCreate();
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind("Content/Panel/BtnOther", Close);
    }

    protected override void OnPostClose()
    {
        if (!bought && Activity is { } e) e.NoticeSE.ConfirmExtend();
    }

    public static Node BuildTemplate() => Template<UINoticeExtendSE>(Window, kDesc, kNotNow);
}

/// <summary>
/// The last check after the offer was turned down: the season's board has closed; it can still be extended here
/// (and from the season's menu entry until the end notice). "End the season" and the others only close it.
/// </summary>
public sealed class UINoticeExtendCheckSE : UISeasonExtendWindow
{
    public const string Window = ActivityNoticeSE.ExtendCheckWindow;
    public const string kDesc = "#SeasonExtendCheckDesc", kEnd = "#SeasonExtendEnd";
    protected override string descKey => kDesc;

    protected override void OnCreate()
    {
        base.OnCreate();
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind("Content/Panel/BtnOther", Close);
    }

    public static Node BuildTemplate() => Template<UINoticeExtendCheckSE>(Window, kDesc, kEnd);
}
