/*
 * Shows an event's board and leads to the shop; nothing is sold here. OnCreate wires the buttons
 * and keeps the labels, OnPreOpen fills them from the event's GiftConf row, and a one-second
 * message then drives RefreshCD until OnPostClose disposes the subscription's Lifetime. The
 * countdown stops at zero without closing the window.
 */
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The market gift's board: its picture, titles and descriptions, the time left, and a way to the shop's gems, whose
/// packs carry the gift while the event runs.
/// </summary>
public sealed class UIMarketIAP : UIBase
{
    public static UIResource Res => UIConfig.Get(nameof(UIMarketIAP));
    public const string kPanel = "Content/Panel";

    Text? title1, title2, desc1, desc2, cd;
    UIImageRes? bg;
    Lifetime? mOpen;

    public MarketIAPEvent? activity { get; private set; }

    protected override void OnCreate()
    {
        Node.Find("Mask")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find(kPanel + "/BtnClose")?.GetComponent<Button>()?.AddClick(Close);
        // Confirming only closes the board, just like the mask and the close button; it claims
        // nothing.
        Node.Find(kPanel + "/BtnConfirm")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find(kPanel + "/BtnShop")?.GetComponent<Button>()?.AddClick(() =>
        {
            Close();
            UIUtility.ShowMergeShop((int)ShopSection.Gem, CoinType.NoneCoin);
        });
        bg = Node.FindComponent<UIImageRes>(kPanel + "/Board");
        title1 = Node.FindComponent<Text>(kPanel + "/TitleBg/Title1");
        title2 = Node.FindComponent<Text>(kPanel + "/Title2");
        desc1 = Node.FindComponent<Text>(kPanel + "/Desc1");
        desc2 = Node.FindComponent<Text>(kPanel + "/Desc2");
        cd = Node.FindComponent<Text>(kPanel + "/CountDown");
    }

    protected override void OnPreOpen(object?[] items)
    {
        // The event is looked up here and the opening arguments are ignored. Without an event or a
        // GiftConf row the labels keep their present text, which is empty on a first opening.
        activity = OfferWindows.Event<MarketIAPEvent>(ActivityType.MarketIapgift);
        if (activity?.GiftConf is { } row)
        {
            // Only the first image is used. If there is none, the board keeps the picture it has,
            // at first the one set in the template.
            if (row.BoardImgs.Count > 0 && !string.IsNullOrEmpty(row.BoardImgs[0])) bg?.SetImage(row.BoardImgs[0]);
            Set(title1, row.BoardTitle);
            Set(title2, row.BoardTitle2);
            Set(desc1, row.BoardDesc);
            Set(desc2, row.BoardDesc2);
        }
        // Drawn once right away, so the time doesn't stay blank or stale until the first tick.
        RefreshCD();
        // Disposing first keeps a repeated opening from leaving two RefreshCD handlers subscribed.
        mOpen?.Dispose();
        mOpen = new Lifetime();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCD, mOpen);
    }

    protected override void OnPostClose()
    {
        mOpen?.Dispose();
        mOpen = null;
    }

    /// <summary>
    /// The row holds text keys, which I18N turns into the shown text. An empty key clears the
    /// label, so a text from an earlier opening can't remain.
    /// </summary>
    static void Set(Text? text, string key)
    {
        if (text != null) text.Value = string.IsNullOrEmpty(key) ? "" : I18N.Text(key);
    }

    /// <summary>
    /// Past the end the difference is negative and is clamped: an end of 500 at clock 530 shows 0.
    /// </summary>
    void RefreshCD()
    {
        if (activity == null || cd == null) return;
        UIUtility.CountdownShortDDHHMMSS(cd, Math.Max(0, activity.TimestampEnd - global::Game.GetTimestampSeconds()));
    }

    /// <summary>
    /// The text labels start empty because OnPreOpen fills them. Title1 lies inside TitleBg, so its
    /// lookup path has one more step than Title2's. The two buttons are 200 wide and centred at
    /// -110 and 110, which leaves 20 units between them.
    /// </summary>
    public static Node BuildTemplate() =>
        Ui(nameof(UIMarketIAP)).Fill().With<UIMarketIAP>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(520, 720, paper: UIPalette.OfferPaper).Children(
                    Ui("TitleBg").Band(90, 1, y: -60, inset: 30).Panel(UIPalette.Offer, catchInput: false).Children(
                        Ui("Title1").Fill().Label("", 32, color: UIPalette.OnButton)),
                    UIWindowFrame.Close(),
                    Ui("Board").Box(200, 200, 0.5f, 1, 0, -230).Panel(Color.White, catchInput: false)
                        .With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage("ui_common", "icon_gem_pile.png"); }),
                    Ui("Title2").Band(44, 1, y: -365, inset: 30).Label("", 26, color: UIPalette.Ink),
                    Ui("Desc1").Band(60, 1, y: -425, inset: 40).Label("", 20, color: UIPalette.Ink),
                    Ui("Desc2").Band(60, 1, y: -485, inset: 40).Label("", 20, color: UIPalette.Ink),
                    Ui("CountDown").Band(30, 0, y: 150).Label("", 22, color: UIPalette.Ink),
                    Ui("BtnShop").Box(200, 64, 0.5f, 0, -110, 70).Button(UIPalette.Confirm, "#MarketIAPGoShop", 24),
                    Ui("BtnConfirm").Box(200, 64, 0.5f, 0, 110, 70).Button(UIPalette.Accent, "#MarketIAPOk", 24)))).Build();
}
