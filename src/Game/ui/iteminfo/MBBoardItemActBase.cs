using System.Globalization;
using Config;
using EL;
using Merge;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// One action button of the item info panel: shows the price or state of its action while bound to
/// the selected item and asks the board to do it on a tap (checking the player's gems first).
/// </summary>
public class MBBoardItemActBase : Component
{
    public Button? button;
    public UIImageRes? icon;
    public Text? valueText;
    public Text? descText;
    protected Item? mItem;
    IBoardViewPort mBoardView = null!;

    public Item? boundItem => mItem;

    public virtual void Initialize()
    {
        mBoardView = AroundBoard.boardView;
        button = Node.Find("Root/Btn")?.GetComponent<Button>();
        if (button == null) GameLog.Board.Here().FormatError("{0} has no Root/Btn", Node.Name);
        else button.AddClick(OnBtnClick);
        icon = Node.Find("Root/Btn/Icon")?.GetComponent<UIImageRes>();
        valueText = Node.Find("Root/Btn/Value")?.GetComponent<Text>();
        descText = Node.Find("Root/Desc")?.GetComponent<Text>();
    }

    public virtual void SetData(Item item) => mItem = item;
    public virtual void ClearData() => mItem = null;
    public virtual void UpdateContent() { }
    public virtual void Refresh() { }
    public virtual void OnBtnClick() { }

    public void Show() => Node.SetActive(true);
    public void Hide() => Node.SetActive(false);

    protected void SetDesc(string key) { if (descText != null) descText.Value = I18N.Text(key); }

    public void RefreshCost(CoinType ct, int cost)
    {
        if (cost < 1)
        {
            icon?.Node.SetActive(false);
            if (valueText != null) valueText.Value = I18N.Text("#CommonFree");
            return;
        }
        ShowCoinIcon(ct);
        if (valueText != null) valueText.Value = cost.ToString(CultureInfo.InvariantCulture);
    }

    protected void ShowCoinIcon(CoinType ct)
    {
        if (icon == null) return;
        icon.Node.SetActive(true);
        // Currency art is drawn in code: the icon layer's own when one is registered, else the board's drawing.
        var sprite = this.ItemIcons().CoinIcon(ct);
        icon.Clear();
        if (icon.Node.GetComponent<Image>() is { } img)
        {
            img.Sprite = sprite;
            img.Color = Solvane.Engine.Color.White;
        }
    }

    public void RefreshBtnState(Button? btn, CoinType ct, int cost)
    {
        if (btn == null) return;
        var eco = UIRewardUtility.economy;
        btn.Interactable = ct == CoinType.NoneCoin || eco.IsFeatureEntryUnlocked(FeatureEntry.FeatureIap) || eco.GetCoin(ct) >= cost;
    }

    /// <summary>The gem price on the button and whether it can be pressed.</summary>
    protected void ShowGemPrice(int cost)
    {
        RefreshCost(CoinType.Gem, cost);
        RefreshBtnState(button, CoinType.Gem, cost);
    }

    /// <summary>True when the player lacks the gems (the not-enough message is then showing).</summary>
    protected static bool LacksGems(int cost) => UIUtility.ShowMoneyNotEnoughTip(CoinType.Gem, cost);

    /// <summary>The gems a speed-up costs now: none while a free recharge or free speed-up is left.</summary>
    public static int SpeedUpCost(Item item) =>
        ItemUtility.TryGetItemSpeedUpInfo(item, out _, out var op, out int cost) && op == ItemUtility.SpeedUpOperation.Gem ? cost : 0;

    /// <summary>The active board of the world the board view shows.</summary>
    protected Board? board => mBoardView.world?.activeBoard;

    /// <summary>
    /// A widget laid out as the panel expects: "Root/Btn" with "Icon" and "Value", and "Root/Desc" right under the
    /// button, so the label ("Sell", "Speed up") reads with the price on the button it names.
    /// </summary>
    public static UILayout Layout<T>(string name) where T : MBBoardItemActBase, new() =>
        Ui(name).Box(150, kHeight).With<T>().Hidden().Children(
            Ui("Root").Fill().Children(
                Ui("Btn").Box(kBtnWidth, kBtnHeight, 0.5f, 1, 0, -kBtnHeight / 2).Panel(UIPalette.Confirm).With<Button>().Children(
                    Ui("Icon").Box(26, 26, 0, 0.5f, 18, 0).Panel(Solvane.Engine.Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                    Ui("Value").Fill(34, 0, 6, 0).Label("", 20, color: UIPalette.OnButton)),
                Ui("Desc").Box(kBtnWidth + 40, kDescHeight, 0.5f, 1, 0, -kBtnHeight - kDescHeight / 2).Label("", 15),
                // The race energy the item carries (shown by the widgets that tell it), on the button's top corner.
                Ui("ActivityEnergy").Box(40, 22, 0.5f, 1, kBtnWidth / 2 - 14, -2).With<Image>(i => { i.Color = kEnergyColour; i.RaycastTarget = false; }).Hidden().Children(
                    Ui("Text").Fill().Label("", 15, color: Solvane.Engine.Color.White))));

    /// <summary>The widget's height (its button and the label under it) and its button's size, in design units.</summary>
    public const float kHeight = kBtnHeight + kDescHeight, kBtnWidth = 112, kBtnHeight = 38, kDescHeight = 18;

    public const string kEnergyFlag = "Root/ActivityEnergy";
    static readonly Solvane.Engine.Color kEnergyColour = UIPalette.ItemBars.Energy;

    /// <summary>The race-energy flag of the layout, drawn as the item markers' badge; (null, null) when the layout has none.</summary>
    protected (Node? flag, Text? text) FindEnergyFlag()
    {
        var flag = Node.Find(kEnergyFlag);
        if (flag?.GetComponent<Image>() is { } img) img.Sprite = this.ItemIcons().Badge;
        return (flag, flag?.Find("Text")?.GetComponent<Text>());
    }
}
