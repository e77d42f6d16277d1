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

/// <summary>
/// What the race board's energy shop reads and asks of the game: the race energy's name, the day's purchase of it
/// (amount, gem price, the purchase itself), whether the main energy is infinite (which locks the purchase), and the
/// race's Play, which leads to the main board.
/// </summary>
public interface IRaceEnergyShop
{
    /// <summary>The race energy's name in the player's language.</summary>
    string energyName { get; }
    int buyAmount { get; }
    int buyPrice { get; }
    bool isInfiniteEnergy { get; }
    /// <summary>Pays for the day's race energy; false when the gems are short or it was bought today.</summary>
    bool BuyDailyEnergy(out RewardCommitData? reward);
    /// <summary>Off to the main board, where taps earn race energy.</summary>
    void PlayRace();
}

/// <summary>A game's race energy shop: its race energy manager, its energy manager, its race and the energy's row.</summary>
public sealed class GameRaceEnergyShop(Func<ActivityEnergyMan> raceEnergy, Func<MergeEnergyMan> energy, Func<ObjBasicConfig?> energyRow,
    Func<PvpEvent?> race) : IRaceEnergyShop
{
    /// <summary>The race energy shop of <paramref name="game"/>'s current run.</summary>
    public static GameRaceEnergyShop Of(global::Game game) => new(() => game.GetManager<ActivityEnergyMan>(), () => game.GetManager<MergeEnergyMan>(),
        () => game.GetManager<ObjectMan>().GetBasicConfig(UIEnergyShopForActivity.kEventEnergyId), () => RaceEnergyWiring.Race(game));

    public string energyName => I18N.Text(energyRow()?.Name);
    public int buyAmount => raceEnergy().buyAmount;
    public int buyPrice => raceEnergy().buyPrice;
    public bool isInfiniteEnergy => energy().isInfiniteEnergy;
    public bool BuyDailyEnergy(out RewardCommitData? reward) => raceEnergy().BuyDailyEnergy(out reward);
    public void PlayRace() => race()?.PlayMainBoard();
}

/// <summary>
/// The PvP event board's energy shop: the event's own energy once a day for gems, and two small info
/// windows. <see cref="locked"/> (a template value) turns the buy button into the sale tip.
/// </summary>
public sealed class UIEnergyShopForActivity : UIBase
{
    public static UIResource Res => UIConfig.Get(nameof(UIEnergyShopForActivity));
    public const int kEventEnergyId = 32;
    public bool locked;
    Text? textTip, textEnergyNum, textEnergyPrice;
    Node? btnEnergyBuy, objPrice, objLock;
    Lifetime? mOpen;

    public string tip => textTip?.Value ?? "";
    public string amount => textEnergyNum?.Value ?? "";
    public string price => textEnergyPrice?.Value ?? "";
    public bool showsPrice => objPrice?.ActiveSelf ?? false;
    public Node? buyButton => btnEnergyBuy;

    /// <summary>What the window reads and buys of the game's race energy, taken as it is made.</summary>
    IRaceEnergyShop shop = null!;

    protected override void OnCreate()
    {
        shop = GameScope.Get<IRaceEnergyShop>();
        Node.Find("Mask")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find("Content/Panel/BtnClose")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find("Content/Panel/Group/play/BtnInfo")?.GetComponent<Button>()?.AddClick(() => UIConfig.Get(nameof(UIEnergyShopForActivityInfo)).Open());
        Node.Find("Content/Panel/Group/play/BtnGo")?.GetComponent<Button>()?.AddClick(PlayClick);
        btnEnergyBuy = Node.Find("Content/Panel/Group/buy/BtnBuy");
        btnEnergyBuy?.GetComponent<Button>()?.AddClick(_OnBtnBuy);
        textTip = Node.FindComponent<Text>("Content/Panel/Tip");
        textEnergyNum = Node.FindComponent<Text>("Content/Panel/Group/buy/Num");
        objPrice = Node.Find("Content/Panel/Group/buy/BtnBuy/Price");
        objLock = Node.Find("Content/Panel/Group/buy/BtnBuy/Lock");
        textEnergyPrice = Node.FindComponent<Text>("Content/Panel/Group/buy/BtnBuy/Price/Text");
    }

    protected override void OnPreOpen(object?[] items)
    {
        if (textTip != null) textTip.Value = I18N.FormatText("#PvpEnergyTip1", shop.energyName);
        _RefreshActivityEnergy();
        mOpen?.Dispose();
        mOpen = new Lifetime();
        MessageCenter.Get<MSG.GAME_DAY_CHANGE>().Subscribe(_RefreshActivityEnergy, mOpen);
    }

    protected override void OnPostClose()
    {
        mOpen?.Dispose();
        mOpen = null;
    }

    void _RefreshActivityEnergy()
    {
        if (textEnergyNum != null) textEnergyNum.Value = shop.buyAmount.ToString(CultureInfo.InvariantCulture);
        if (textEnergyPrice != null) textEnergyPrice.Value = shop.buyPrice.ToString(CultureInfo.InvariantCulture);
        bool infinite = shop.isInfiniteEnergy;
        objPrice?.SetActive(!infinite);
        objLock?.SetActive(infinite);
    }

    void _OnBtnBuy()
    {
        if (locked)
        {
            UIConfig.Get(nameof(UIEnergyShopForActivityTip)).Open();
            return;
        }
        if (shop.BuyDailyEnergy(out var reward) && reward != null)
        {
            UIRewardUtility.FlyReward(reward, btnEnergyBuy?.Position ?? Node.Position, 100);
            _RefreshActivityEnergy();
        }
        else UIUtility.ShowMoneyNotEnoughTip(CoinType.Gem, shop.buyPrice);
    }

    void PlayClick()
    {
        Close();
        shop.PlayRace();
    }

    public static Node BuildTemplate() =>
        Ui(nameof(UIEnergyShopForActivity)).Fill().With<UIEnergyShopForActivity>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(520, 520, paper: UIPalette.OfferPaper).Children(
                    UIWindowFrame.Header("#PvpEnergyTitle", height: 80, color: UIPalette.Cancel, size: 28, inset: 20, rightInset: 80),
                    UIWindowFrame.Close(y: -40),
                    Ui("Tip").Band(90, 1, y: -140, inset: 30).Label("", 22, color: UIPalette.Ink),
                    Ui("Group").Fill(20, 30, 20, 200).Children(
                        Ui("buy").Band(120, 1, y: -60).Panel(UIPalette.CellBack, catchInput: false).Children(
                            Ui("Icon").Box(70, 70, 0, 0.5f, 50, 0).Panel(Color.White, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(CurrencyArt.kGroup, ItemIconCache.kRaceEnergyAsset); }),
                            Ui("Num").Box(120, 50, 0, 0.5f, 150, 0).Label("", 30, color: UIPalette.Ink),
                            Ui("BtnBuy").Box(170, 64, 1, 0.5f, -100, 0).Button(UIPalette.Confirm, "", 24).Children(
                                Ui("Price").Fill().Children(
                                    Ui("Gem").Box(30, 30, 0, 0.5f, 24, 0).Panel(Color.White, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(CurrencyArt.kGroup, "icon_gem.png"); }),
                                    Ui("Text").Fill(30, 0, 0, 0).Label("", 26, color: UIPalette.OnButton)),
                                Ui("Lock").Fill().Label("#CommonLocked", 22, color: UIPalette.OnButton).Hidden())),
                        Ui("play").Band(100, 0, y: 60).Children(
                            Ui("BtnInfo").Box(60, 60, 0, 0.5f, 50, 0).Mark(UIMarks.kHelp, catchInput: true).With<Button>(),
                            Ui("BtnGo").Box(220, 64, 0.5f, 0.5f, 40, 0).Button(UIPalette.Confirm, "#PvpEnergyPlay", 24)))))).Build();
}

/// <summary>A small text window about the PvP event energy; <see cref="withConfirm"/> adds a confirm button that closes it.</summary>
public abstract class UIEnergyShopForActivityNote : UIBase
{
    protected abstract string tipKey { get; }
    Text? textTip;
    IRaceEnergyShop shop = null!;
    public string tip => textTip?.Value ?? "";

    protected override void OnCreate()
    {
        shop = GameScope.Get<IRaceEnergyShop>();
        Node.Find("Mask")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find("Content/Panel/BtnClose")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find("Content/Panel/BtnConfirm")?.GetComponent<Button>()?.AddClick(Close);
        textTip = Node.FindComponent<Text>("Content/Panel/Tip");
    }

    protected override void OnPreOpen(object?[] items)
    {
        if (textTip != null) textTip.Value = I18N.FormatText(tipKey, shop.energyName);
    }

    protected static Node Template<T>(bool withConfirm) where T : UIEnergyShopForActivityNote, new() =>
        Ui(typeof(T).Name).Fill().With<T>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(460, 320).Children(new[]
                {
                    UIWindowFrame.Close(),
                    Ui("Tip").Fill(30, withConfirm ? 100 : 40, 30, 70).Label("", 22, color: UIPalette.Ink),
                }.Concat(withConfirm ? [Ui("BtnConfirm").Box(180, 60, 0.5f, 0, 0, 50).Button(UIPalette.Confirm, "#CommonConfirm", 24)] : []).ToArray()))).Build();
}

public sealed class UIEnergyShopForActivityInfo : UIEnergyShopForActivityNote
{
    protected override string tipKey => "#PvpEnergyTip3";
    public static Node BuildTemplate() => Template<UIEnergyShopForActivityInfo>(withConfirm: false);
}

public sealed class UIEnergyShopForActivityTip : UIEnergyShopForActivityNote
{
    protected override string tipKey => "#PvpSaleTip4";
    public static Node BuildTemplate() => Template<UIEnergyShopForActivityTip>(withConfirm: true);
}

/// <summary>
/// The race energy shop's windows' templates, registered once: the game's windows, the merge shop (whose locked race
/// energy opens the sale tip) and the race board ask for them, and a second registration would rebuild a template in use.
/// </summary>
public static class RaceEnergyShopWindows
{
    public static void RegisterTemplates()
    {
        RegisterIfFree(UIEnergyShopForActivity.Res, UIEnergyShopForActivity.BuildTemplate);
        RegisterIfFree(UIConfig.Get(nameof(UIEnergyShopForActivityInfo)), UIEnergyShopForActivityInfo.BuildTemplate);
        RegisterIfFree(UIConfig.Get(nameof(UIEnergyShopForActivityTip)), UIEnergyShopForActivityTip.BuildTemplate);
    }

    static void RegisterIfFree(UIResource res, Func<Node> factory)
    {
        if (!UITemplateRegistry.Has(res.templateGroup, res.templatePath)) UITemplateRegistry.Register(res, factory);
    }
}
