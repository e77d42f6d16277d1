using System.Globalization;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>The reward row of a pack window: a fixed set of item cells, each an icon and a count.</summary>
public sealed class popupRewardRoot : Component
{
    public const int kCellCount = 6;
    List<MBCommonItem> rewardList = [];

    protected override void OnCopied(CopyContext context) => rewardList = [];

    protected override void Awake()
    {
        var grid = Node.Find("grid");
        if (grid == null) return;
        for (int i = 0; i < grid.ChildCount; i++)
        {
            var cell = grid.GetChild(i);
            if (cell.GetComponent<MBCommonItem>() is not { } item) continue;
            // A copied template carries the cell's parts, not its connection to them.
            item.iconRes = cell.FindComponent<UIImageRes>("Icon");
            item.textNum = cell.FindComponent<Text>("Num");
            rewardList.Add(item);
        }
    }

    public int shownCount => rewardList.Count(c => c.Node.ActiveSelf);

    /// <summary>The count texts of the shown cells, in order.</summary>
    public IEnumerable<string> shownCounts => rewardList.Where(c => c.Node.ActiveSelf).Select(c => c.textNum?.Value ?? "");

    /// <summary>Shows reward i on cell i; rewards beyond the cells are not shown.</summary>
    public void Init(IReadOnlyList<RewardConfig> list)
    {
        for (int i = 0; i < list.Count && i < rewardList.Count; i++)
        {
            rewardList[i].Node.SetActive(true);
            rewardList[i].ShowRewardConfig(list[i]);
        }
    }

    public void Deinit()
    {
        foreach (var c in rewardList) c.Node.SetActive(false);
    }

    /// <summary>The row as a pack window lays it out; a window with less room gives smaller cells and gaps.</summary>
    public static UILayout Layout(string name = "Root", float cell = 120, float gap = 30)
    {
        float k = cell / 120f;
        return Ui(name).Box(500, 250, 0.5f, 0.5f, 0, 20).With<popupRewardRoot>().Children(
            Ui("grid").Fill().With<GridLayoutGroup>(g =>
            {
                g.CellSize = new System.Numerics.Vector2(cell, cell) * kUnit;
                g.Spacing = new System.Numerics.Vector2(gap, 10) * kUnit;
                g.ChildAlignment = TextAlignment.MiddleCenter;
            }).Children(Enumerable.Range(0, kCellCount).Select(i =>
                Ui("Cell" + i.ToString(CultureInfo.InvariantCulture)).Box(cell, cell).Panel(UIPalette.CellBack, catchInput: false).With<MBCommonItem>().Hidden().Children(
                    Ui("Icon").Box(84 * k, 84 * k, 0.5f, 0.6f).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                    Ui("Num").Band(26 * k, 0, y: 16 * k).Label("", (int)MathF.Round(20 * k), color: UIPalette.Ink))).ToArray()));
    }
}

/// <summary>
/// The pop-up pack's sales window: title, optional subheading, the pack's rewards, purchases used of
/// those allowed, the store price and a count-down to the event's end. Closes itself after the last
/// allowed purchase, at the end of the event, and when the event ends.
/// </summary>
public sealed class UIPopupEvent : UIBase
{
    public static UIResource Res => UIConfig.Get(nameof(UIPopupEvent));
    public const string kCountKey = "#PopupPackXXLCardTimes";

    int _actID;
    Text? title, countDown, subheading, countLimit;
    MBShopPrice? shopPrice;
    Node? btnBuy, waitPriceGo;
    UIImageRes? bg, titleBg;
    popupRewardRoot? root;
    Lifetime? mOpen;

    public string countText => countLimit?.Value ?? "";
    public string countDownText => countDown?.Value ?? "";
    public string price => shopPrice?.priceText ?? "";
    public bool waitingForPrice => waitPriceGo?.ActiveSelf ?? false;
    public bool hasSubheading => subheading?.Node.ActiveSelf ?? false;
    public int rewardsShown => root?.shownCount ?? 0;
    public IEnumerable<string> rewardCounts => root?.shownCounts ?? [];
    public Node? buyButton => btnBuy;
    /// <summary>The colour ringing the title's letters; none without a title colour.</summary>
    public Color? titleOutline => title?.Node.GetComponent<TextShadow>() is { Outline: true } o ? o.EffectColor : null;

    // The running pop-up pack event, taken as the window opens.
    PopupEvent? mEvent;
    PopupEvent? Event => mEvent;

    static PopupEvent? RunningEvent(global::Game game) => game.GetManager<ActivityMan>().Lookup<PopupEvent>(ActivityType.PopupPack);

    /// <summary>The shop of the window's game, whose store tells the pack's price; taken when the window is made.</summary>
    ShopMan mShop = null!;

    protected override void OnCreate()
    {
        mShop = this.GameManager<ShopMan>();
        Node.Find("Content/Panel/BtnClose")?.GetComponent<Button>()?.AddClick(Close);
        btnBuy = Node.Find("Content/Panel/Buy/btnBuy");
        btnBuy?.GetComponent<Button>()?.AddClick(_OnBuy);
        waitPriceGo = Node.Find("Content/Panel/Buy/wait");
        shopPrice = Node.FindComponent<MBShopPrice>("Content/Panel/Buy/btnBuy/Price");
        title = Node.FindComponent<Text>("Content/Panel/TitleBg/Title");
        subheading = Node.FindComponent<Text>("Content/Panel/Subheading");
        countLimit = Node.FindComponent<Text>("Content/Panel/CountLimit");
        countDown = Node.FindComponent<Text>("Content/Panel/CountDown");
        bg = Node.FindComponent<UIImageRes>("Content/Panel/Bg");
        titleBg = Node.FindComponent<UIImageRes>("Content/Panel/TitleBg/Picture");
        root = Node.FindComponent<popupRewardRoot>("Content/Panel/Root");
    }

    protected override void OnPreOpen(object?[] items)
    {
        var ev = mEvent = RunningEvent(global::Game.Current);
        _actID = ev?.Id ?? 0;
        if (ev?.Detail is { } row)
        {
            if (row.PackImgs.Count > 0) bg?.SetImage(row.PackImgs[0]);
            bool titlePicture = row.PackTitleImgs.Count > 0 && !string.IsNullOrEmpty(row.PackTitleImgs[0]);
            titleBg?.Node.SetActive(titlePicture);
            if (titlePicture) titleBg?.SetImage(row.PackTitleImgs[0]);
            if (title != null)
            {
                title.Value = I18N.Text(row.PackTitle);
                if (row.ColorsTitle.Count > 0 && StarterPackShopMan.TryParseHtml(row.ColorsTitle[0], out var c)) Outline(title, c);
            }
            bool desc = !string.IsNullOrEmpty(row.PackDesc);
            subheading?.Node.SetActive(desc);
            if (desc && subheading != null) subheading.Value = I18N.Text(row.PackDesc);
            root?.Init(ev.GetReward());
        }
        _RefreshPrice();
        _CheckState();
        _OnSecond();
        mOpen?.Dispose();
        mOpen = new Lifetime();
        MessageCenter.Get<MSG.GAME_ACTIVITY_POPUP_BUY_SUC>().Subscribe(_CheckState, mOpen);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_OnSecond, mOpen);
        MessageCenter.Get<MSG.IAP_INIT>().Subscribe(_RefreshPrice, mOpen);
        MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_END>().Subscribe(e => { if (e.Id == _actID) Close(); }, mOpen);
        if (ev != null) DataTracker.TrackPopupPackUI(ev.rTag, ev.Id);
    }

    /// <summary>Rings the title's letters in <paramref name="color"/>.</summary>
    static void Outline(Text text, Color color)
    {
        var ring = text.Node.GetComponent<TextShadow>() ?? text.Node.AddComponent<TextShadow>();
        ring.Outline = true;
        ring.EffectColor = color;
    }

    /// <summary>A pack with nothing left to buy (it popped up bought out) closes once its opening is done.</summary>
    protected override void OnPostOpen()
    {
        if (Event is not { BoughtValid: true }) Close();
    }

    protected override void OnPostClose()
    {
        root?.Deinit();
        mOpen?.Dispose();
        mOpen = null;
    }

    void _RefreshPrice()
    {
        if (Event?.Detail is not { } row) return;
        var product = mShop.services.store.manager?.GetProductById(row.Price);
        if (product != null) shopPrice?.SetPrice(CoinType.Iapcoin, row.Price);
        if (btnBuy != null && waitPriceGo != null) UIUtility.SetPriceState(btnBuy, waitPriceGo, CoinType.Iapcoin, product != null ? row.Price : 0);
    }

    void _CheckState()
    {
        if (Event is { BoughtValid: true } ev)
        {
            if (countLimit != null) countLimit.Value = I18N.FormatText(kCountKey, ev.CountBought, ev.CountLimit);
            return;
        }
        Close();
    }

    void _OnSecond()
    {
        if (Event is not { } ev) return;
        long remain = ev.TimestampEnd - global::Game.GetTimestampSeconds();
        if (remain < 1)
        {
            Close();
            return;
        }
        if (countDown != null) UIUtility.CountdownShortDDHHMMSS(countDown, remain);
    }

    void _OnBuy() => Event?.IAPPurchase(btnBuy?.Position ?? Node.Position);

    /// <summary>Starts the pop-up pack event and opens its window once the game runs (the desktop's --open popup).</summary>
    public static void OpenWhenGameReady(GameHallManager hall) => hall.StartCoroutine(_CoOpen());

    static System.Collections.IEnumerator _CoOpen()
    {
        while (!SceneReady.settled)
            yield return null;
        var game = global::Game.Current;
        if (RunningEvent(game) is { isRunning: true } || OfferEvents.DebugStart(game, ActivityType.PopupPack)) Res.Open();
        else GameLog.Shop.Here().FormatWarning("no pop-up pack in the content");
    }

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        [kCountKey] = "Bought {0} of {1}",
    };

    public static Node BuildTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        return Ui(nameof(UIPopupEvent)).Fill().With<UIPopupEvent>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(540, 760, paper: UIPalette.OfferPaper).Children(
                    Ui("Bg").Fill(12, 12, 12, 12).Panel(UIPalette.Windows.PopupEventBack, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                    Ui("TitleBg").Band(90, 1, y: -60, inset: 30).Panel(UIPalette.Offer, catchInput: false).Children(
                        // The row's title picture, over the band, when the row names one.
                        Ui("Picture").Fill().Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)).Hidden(),
                        Ui("Title").Fill().Label("", 34, color: UIPalette.OnButton)),
                    UIWindowFrame.Close(),
                    Ui("Subheading").Band(60, 1, y: -150, inset: 40).Label("", 22, color: UIPalette.Ink),
                    popupRewardRoot.Layout("Root"),
                    Ui("CountLimit").Band(34, 0, y: 210).Label("", 22, color: UIPalette.Ink),
                    Ui("CountDown").Band(34, 0, y: 170).Label("", 22, color: UIPalette.Ink),
                    Ui("Buy").Band(90, 0, y: 80).Children(
                        Ui("btnBuy").Box(240, 76).Button(UIPalette.Confirm, "").Children(MBShopPrice.Layout<MBShopPrice>("Price", 240).Fill()),
                        Ui("wait").Box(240, 76).Label(UIUtility.kNotOnSale, 22, color: UIPalette.Ink).Hidden())))).Build();
    }
}
