/*
 * Sells up to three gem packs, with one fixed panel per pack. BuildTemplate lays out the nodes,
 * OnCreate finds them by path and wraps the three panels in Gift objects, and OnPreOpen picks the
 * event with its pack provider. One Lifetime, mOpen, then holds the subscriptions that redraw
 * stock, prices and countdown until OnPostClose disposes it. Lookup paths must match the names in
 * the template, because a node that isn't found is skipped without an error.
 */
using System.Globalization;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The gem special's offer: the low, middle and high gem packs with their discount, gems, energy and price, the
/// first pack still in stock highlighted, and the time left. It closes when nothing is left to buy or the time is up.
/// </summary>
public sealed class UIGemSpecial : UIBase
{
    public static UIResource Res => UIConfig.Get(nameof(UIGemSpecial));
    public const string kRoot = "Content/Panel";
    /// <summary>The energy's object id: every other item of a gem pack counts as gems.</summary>
    public const int kEnergyId = 31;

    /// <summary>One gift panel: the pack it shows and its labels.</summary>
    public sealed class Gift(Node root, Action<Gift> buy)
    {
        public readonly Node root = root;
        /// <summary>
        /// Stored at every refresh, even for a sold-out slot, so RefreshPrice and OnBuy test the
        /// stock again before they use it.
        /// </summary>
        public ShopProviderEventPack.PackSlot? packSlot { get; private set; }
        /// <summary>
        /// Starts false, so the first ChangeLightGroup call hides Light01 and shows Light02, the
        /// reverse of how the template starts.
        /// </summary>
        bool lightShow;
        public string discount => Label("Discount/Text");
        public string gems => Label("Gem/Num");
        public string energy => Label("Energy/Num");
        public string price => Label("BtnBuy/Price");
        /// <summary>
        /// Reading one bar is enough, since RefreshGemSpecialGift switches both together.
        /// </summary>
        public bool highlighted => root.Find("BarLeft")?.ActiveSelf ?? false;

        /// <summary>
        /// Reads the text now on the label, so the getters above report what is drawn and not the
        /// slot's data; a missing label gives an empty string.
        /// </summary>
        string Label(string path) => root.FindComponent<Text>(path)?.Value ?? "";

        /// <summary>
        /// The handler passes the gift itself, so OnBuy sees the packSlot of the moment of the
        /// click and nothing has to be bound again when the slot changes.
        /// </summary>
        public void Bind() => root.Find("BtnBuy")?.GetComponent<Button>()?.AddClick(() => buy(this));

        /// <summary>
        /// A stockLeft other than 0 counts as in stock, negative values included. For a null or
        /// sold-out slot only packSlot changes and the labels keep their old text;
        /// RefreshGemGiftUIInfo hides the panel in that case.
        /// </summary>
        public void RefreshGemSpecialGift(ShopProviderEventPack.PackSlot? slot, bool highlight)
        {
            packSlot = slot;
            if (slot is not { stockLeft: not 0 }) return;
            root.Find("BarLeft")?.SetActive(highlight);
            root.Find("BarRight")?.SetActive(highlight);
            Set("Discount/Text", string.Format(CultureInfo.InvariantCulture, "{0}%", slot.config.Discount));
            foreach (var item in slot.itemList)
            {
                // Set overwrites and doesn't add up, so this relies on a pack holding at most one
                // energy item and one other. Items of 50 energy and 300 gems give "x50" and "300".
                if (item.itemId == kEnergyId) Set("Energy/Num", string.Format(CultureInfo.InvariantCulture, "x{0}", item.count));
                else Set("Gem/Num", item.count.ToString(CultureInfo.InvariantCulture));
            }
            RefreshPrice();
        }

        /// <summary>A real-money price waits for the store's text.</summary>
        public void RefreshPrice()
        {
            // The IAP_INIT message calls this on all three gifts, including a panel that has no
            // pack, hence the null test.
            if (packSlot is not { stockLeft: not 0 } slot) return;
            // For Iapcoin the price field is the id under which the store's text is looked up; for
            // other coins it is the amount itself, so 120 reads "120".
            var text = slot.priceType == CoinType.Iapcoin ? OfferWindows.PriceOf(slot.price) : slot.price.ToString(CultureInfo.InvariantCulture);
            if (text != null) Set("BtnBuy/Price", text);
            // While a real-money price has no store text, 0 is passed in place of its id.
            if (root.Find("BtnBuy") is { } btn && root.Find("WaitPrice") is { } wait)
                UIUtility.SetPriceState(btn, wait, slot.priceType, slot.priceType == CoinType.Iapcoin && text == null ? 0 : slot.price);
        }

        /// <summary>The two light groups take turns.</summary>
        public void ChangeLightGroup()
        {
            // Only the High panel is built with both lights; without them this returns before
            // lightShow flips.
            if (root.Find("Light01") is not { } one || root.Find("Light02") is not { } two) return;
            one.SetActive(lightShow);
            two.SetActive(!lightShow);
            lightShow = !lightShow;
        }

        void Set(string path, string value)
        {
            if (root.FindComponent<Text>(path) is { } t) t.Value = value;
        }
    }

    Text? timeText;
    Gift? lowGift, middleGift, highGift;
    Lifetime? mOpen;

    public GemSpecialEvent? activity { get; private set; }
    /// <summary>
    /// Null after a refused opening, which makes RefreshGemGiftUIInfo do nothing.
    /// </summary>
    public ShopProviderGemSpecialPack? pack { get; private set; }
    public Gift? low => lowGift;
    public Gift? middle => middleGift;
    public Gift? high => highGift;

    protected override void OnCreate()
    {
        Node.Find("Mask")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find(kRoot + "/BtnClose")?.GetComponent<Button>()?.AddClick(Close);
        timeText = Node.FindComponent<Text>(kRoot + "/Time");
        lowGift = Make("Low");
        middleGift = Make("Middle");
        highGift = Make("High");
    }

    /// <summary>
    /// Returns null when the panel isn't in the template, which is why callers reach the gifts
    /// through null checks.
    /// </summary>
    Gift? Make(string name)
    {
        if (Node.Find(kRoot + "/Gifts/" + name) is not { } root) return null;
        var g = new Gift(root, OnBuy);
        g.Bind();
        return g;
    }

    protected override void OnPreOpen(object?[] items)
    {
        activity = OfferWindows.Event<GemSpecialEvent>(ActivityType.GemSpecial);
        pack = activity?.PackProvider;
        // A refused opening returns before TrackPopup and the subscriptions, so no popup is
        // counted and no handler is left behind.
        if (activity is not { EntryAllowed: true } || pack is not { Valid: true })
        {
            pack = null;
            Close();
            return;
        }
        GameLog.Events.Here().FormatInfo("shown {0} tag {1}", activity.Id, activity.RTag);
        activity.TrackPopup();
        // Ends the subscriptions of an earlier opening that wasn't closed; otherwise its handlers
        // would run beside the new ones.
        mOpen?.Dispose();
        mOpen = new Lifetime();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshRemainTime, mOpen);
        // The store's texts can arrive after the window opened. They affect only the price and its
        // waiting label, so stock and highlight aren't worked out again.
        MessageCenter.Get<MSG.IAP_INIT>().Subscribe(() => { lowGift?.RefreshPrice(); middleGift?.RefreshPrice(); highGift?.RefreshPrice(); }, mOpen);
        // One changed slot redraws the whole offer, because a sale can move the highlight to
        // another pack or leave nothing to sell.
        MessageCenter.Get<MSG.GAME_SHOP_SLOT_CHANGE>().Subscribe((_, _) => RefreshGemGiftUIInfo(), mOpen);
        RefreshGemGiftUIInfo();
        RefreshRemainTime();
    }

    protected override void OnPostClose()
    {
        mOpen?.Dispose();
        mOpen = null;
    }

    /// <summary>
    /// Shows each pack in stock on the panel of its priority (1 low, 2 high, 3 middle), the first in stock in the
    /// pack order highlighted; closes when nothing is offered or all is sold out.
    /// </summary>
    void RefreshGemGiftUIInfo()
    {
        if (pack is not { } p) return;
        var goods = new List<IShopGoods>();
        p.FillCurrentGoods(goods);
        if (goods.Count == 0)
        {
            Close();
            return;
        }
        // Hidden first, so that a panel whose pack is no longer among the goods doesn't stay
        // visible.
        foreach (var g in new[] { lowGift, middleGift, highGift }) g?.root.SetActive(false);
        // An index into goods, not a panel number. With stocks 0, 2 and 1 the first pass sets it
        // to 1, and the second pass lights whichever panel that pack's priority selects.
        int highlight = -1;
        bool allSoldOut = true;
        for (int i = 0; i < goods.Count; i++)
        {
            if (p.FindPack(goods[i].id) is not { stockLeft: not 0 }) continue;
            allSoldOut = false;
            if (highlight < 0) highlight = i;
        }
        if (allSoldOut)
        {
            Close();
            return;
        }
        for (int i = 0; i < goods.Count; i++)
        {
            if (p.FindPack(goods[i].id) is not { } slot) continue;
            // The numbers don't follow the panels' order from top to bottom: 2 is the bottom panel
            // and 3 the one between. A pack with another priority gets no panel.
            var gift = slot.config.Priority switch { 1 => lowGift, 2 => highGift, 3 => middleGift, _ => null };
            if (gift == null) continue;
            gift.root.SetActive(slot.stockLeft != 0);
            gift.RefreshGemSpecialGift(slot, i == highlight);
        }
    }

    void RefreshRemainTime()
    {
        if (activity is not { } e) return;
        // Clamped so that a late tick shows zero: with the end at 1000, a clock of 940 gives 60
        // and one of 1005 gives 0.
        long s = Math.Max(0, e.TimestampEnd - global::Game.GetTimestampSeconds());
        if (timeText != null) UIUtility.CountdownShortDDHHMMSS(timeText, s);
        if (s == 0 && isOpen)
        {
            Close();
            return;
        }
        // Uses the same one-second tick as the countdown, so the lights swap once per second; the
        // first swap happens in OnPreOpen.
        highGift?.ChangeLightGroup();
    }

    void OnBuy(Gift gift)
    {
        // Stock is tested at the click, since the slot may have changed after the panel was drawn.
        if (gift.packSlot is not { stockLeft: not 0 } slot) return;
        UIMergeShopUtility.PurchaseShopItem(this, slot, gift.root.Find("BtnBuy")?.Position ?? gift.root.Position, null);
    }

    /// <summary>
    /// The lights come before Back, so Back is drawn over them. WaitPrice has the same box as
    /// BtnBuy because it takes the button's place while a price is missing; it must stay a sibling,
    /// or hiding the button would hide it too.
    /// </summary>
    static UILayout GiftLayout(string name, float y, string title, bool lights) =>
        Ui(name).Box(480, 200, 0.5f, 0.5f, 0, y).Panel(UIPalette.CellBack, catchInput: false).Children(
            lights ? Ui("Light01").Fill(-8).Panel(UIPalette.Windows.GemSpecialLight, catchInput: false) : Ui("NoLight").Fill().Hidden(),
            lights ? Ui("Light02").Fill(-8).Panel(UIPalette.Windows.GemSpecialLightDim, catchInput: false).Hidden() : Ui("NoLight2").Fill().Hidden(),
            Ui("Back").Fill().Panel(UIPalette.CellBack, catchInput: false),
            Ui("BarLeft").Box(12, 200, 0, 0.5f, 6, 0).Panel(UIPalette.Gold, catchInput: false).Hidden(),
            Ui("BarRight").Box(12, 200, 1, 0.5f, -6, 0).Panel(UIPalette.Gold, catchInput: false).Hidden(),
            Ui("Title").Box(240, 36, 0, 1, 250, -28).Label(title, 22, color: UIPalette.Ink),
            Ui("Discount").Box(96, 48, 0, 1, 64, -28).Panel(UIPalette.Offer, catchInput: false).Children(
                Ui("Text").Fill().Label("", 24, color: UIPalette.OnButton)),
            Ui("Gem").Box(170, 90, 0, 0.5f, 100, -14).Children(
                Ui("Icon").Box(70, 70, 0, 0.5f, 35, 0).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetImage("ui_common", "icon_gem.png")),
                Ui("Num").Box(96, 50, 0, 0.5f, 122, 0).Label("", 32, color: UIPalette.Ink)),
            Ui("Energy").Box(130, 90, 0, 0.5f, 275, -14).Children(
                Ui("Icon").Box(54, 54, 0, 0.5f, 27, 0).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetImage("ui_common", "icon_energy.png")),
                Ui("Num").Box(70, 50, 0, 0.5f, 92, 0).Label("", 24, color: UIPalette.Ink)),
            Ui("BtnBuy").Box(120, 64, 1, 0.5f, -80, -14).Button(UIPalette.Confirm, "").Children(
                Ui("Price").Fill().Label("", 24, color: UIPalette.OnButton)),
            Ui("WaitPrice").Box(120, 64, 1, 0.5f, -80, -14).Label(UIUtility.kNotOnSale, 20, color: UIPalette.Ink).Hidden());

    /// <summary>
    /// Gift panels are 200 high and centred at 220, 0 and -220, which leaves 20 units between them;
    /// a change to either number has to keep them apart.
    /// </summary>
    public static Node BuildTemplate() =>
        Ui(nameof(UIGemSpecial)).Fill().With<UIGemSpecial>().Children(
            UIWindowFrame.Mask(),
            Ui("Content").Fill().Children(
                Ui("Panel").Box(540, 840).Panel(UIPalette.OfferPaper).Children(
                    Ui("Head").Band(90, 1, y: -60, inset: 30).Panel(UIPalette.OfferBlue, catchInput: false).Children(
                        Ui("Title").Fill().Label("#GemSpecialTitle", 34, color: UIPalette.OnButton)),
                    UIWindowFrame.Close(),
                    Ui("Desc").Band(50, 1, y: -132, inset: 30).Label("#GemSpecialDesc", 20, color: UIPalette.Ink),
                    Ui("Gifts").Fill(0, 60, 0, 160).Children(
                        GiftLayout("Low", 220, "#GemSpecialLow", false),
                        GiftLayout("Middle", 0, "#GemSpecialMiddle", false),
                        GiftLayout("High", -220, "#GemSpecialHigh", true)),
                    Ui("Time").Band(34, 0, y: 34).Label("", 22, color: UIPalette.Ink)))).Build();
}
