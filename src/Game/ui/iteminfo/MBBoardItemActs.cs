/*
 * Implements the action buttons of the item info panel, one class per action, over a shared base
 * that finds the child widgets, holds the bound item and draws prices. The panel calls Initialize
 * once, then SetData and Refresh when it shows a button, UpdateContent while it stays visible, and
 * ClearData when it hides it. Buttons with moving values cache the last one shown and skip
 * unchanged writes. A tap checks gems where there is a price, asks the board or an item component
 * to act, and reports or plays an effect only on success.
 */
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
    /// <summary>
    /// Null while the button is unbound; refresh and tap code must check it, since ClearData can
    /// run at any time between taps.
    /// </summary>
    protected Item? mItem;

    public Item? boundItem => mItem;

    /// <summary>
    /// Must run once before use: a second call would add a second click handler. Only a missing
    /// button is logged; the other children are optional and each use of them checks for null.
    /// </summary>
    public virtual void Initialize()
    {
        button = Node.Find("Root/Btn")?.GetComponent<Button>();
        if (button == null) GameLog.Board.FormatError("MBBoardItemActBase ----> {0} has no Root/Btn", Node.Name);
        else button.AddClick(OnBtnClick);
        icon = Node.Find("Root/Btn/Icon")?.GetComponent<UIImageRes>();
        valueText = Node.Find("Root/Btn/Value")?.GetComponent<Text>();
        descText = Node.Find("Root/Desc")?.GetComponent<Text>();
    }

    /// <summary>
    /// Overrides that cache shown values reset them here, since the cached number belongs to the
    /// item bound before.
    /// </summary>
    public virtual void SetData(Item item) => mItem = item;
    public virtual void ClearData() => mItem = null;
    /// <summary>
    /// Runs every frame for a shown button, so overrides compare before writing; Refresh runs once
    /// when the button is bound.
    /// </summary>
    public virtual void UpdateContent() { }
    public virtual void Refresh() { }
    public virtual void OnBtnClick() { }

    public void Show() => Node.SetActive(true);
    public void Hide() => Node.SetActive(false);

    protected void SetDesc(string key) { if (descText != null) descText.Value = I18N.Text(key); }

    public void RefreshCost(CoinType ct, int cost)
    {
        // A cost of 0 or less hides the coin and reads as free; a cost of 5 shows the coin and
        // "5".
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
        var sprite = GameScope.Find<ICoinIcons>()?.IconOf(ct) ?? this.ItemIcons().CoinIcon(ct);
        // Cleared before the sprite is assigned, so the image resource does not keep an earlier
        // picture beside the one set on the Image.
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
        // A player short of coins can still press once the purchase feature is unlocked. With 4
        // gems and a price of 10 the button is live only then, and the tap leads to the not-enough
        // message.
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

    /// <summary>
    /// Looked up at each use, so a button follows the world now shown; null when the board view has
    /// none.
    /// </summary>
    protected static Board? board => AroundBoard.boardView.world?.activeBoard;

    /// <summary>A widget laid out as the panel expects: "Root/Btn" with "Icon" and "Value", and "Root/Desc".</summary>
    public static UILayout Layout<T>(string name) where T : MBBoardItemActBase, new() =>
        Ui(name).Box(150, 52).With<T>().Hidden().Children(
            Ui("Root").Fill().Children(
                Ui("Btn").Box(84, 46, 1, 0.5f, -44, 0).Panel(UIPalette.Confirm).With<Button>().Children(
                    Ui("Icon").Box(26, 26, 0, 0.5f, 16, 0).Panel(Solvane.Engine.Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                    Ui("Value").Fill(30, 0, 4, 0).Label("", 20, color: UIPalette.OnButton)),
                Ui("Desc").Box(64, 46, 0, 0.5f, 32, 0).Label("", 16)));
}

/// <summary>
/// Undoes the last sale. It works from the world's undo item and not from the bound one, and needs
/// no gems.
/// </summary>
public sealed class MBBoardItemActBuyBack : MBBoardItemActBase
{
    public override void Initialize()
    {
        base.Initialize();
        SetDesc("#MergeBtnUndo");
    }

    public override void OnBtnClick()
    {
        var world = AroundBoard.boardView.world;
        // Read before the undo, because afterwards the world may no longer offer the item.
        var sold = world?.undoItem;
        if (board == null || !board.UndoSellItem()) return;
        // Reported only when the sold item carries activity energy, was not in a bubble and
        // belongs to the race now visible.
        if (sold != null && sold.GetEnabledCom<ItemActivityComponent>() is { } act && !ItemUtility.IsInBubble(sold)
            && MBItemIndicator.queries.visiblePvpEventId == act.activityId)
            AroundBoard.tracking.ItemAction("UndoSellPvpEnergy", sold, act.activityEnergy);
        // Clears the selection so the panel leaves the buy-back offer.
        BoardSelection.SelectItem(null);
    }
}

/// <summary>
/// Unfreezes the bound item for gems. The price is read at refresh for the label and again at the
/// tap for the check.
/// </summary>
public sealed class MBBoardItemActUnfrozen : MBBoardItemActBase
{
    public override void Initialize()
    {
        base.Initialize();
        SetDesc("#MergeBtnUnlock");
    }

    public override void Refresh()
    {
        if (mItem != null) ShowGemPrice(ItemUtility.GetUnfrozenPrice(mItem));
    }

    public override void OnBtnClick()
    {
        var item = mItem;
        if (item == null || LacksGems(ItemUtility.GetUnfrozenPrice(item))) return;
        if (board?.UnfrozenItemByGem(item) == true) AroundBoard.tracking.ItemAction("MergeActionUnlock", item, "web");
    }
}

/// <summary>
/// Speeds up the item's running timer at once on a tap, at the price last shown, and punches its
/// own scale when the speed-up tip message arrives.
/// </summary>
public sealed class MBBoardItemActSpeedUp : MBBoardItemActBase
{
    int mCost = -1;
    Tween? mTween;

    public override void Initialize()
    {
        base.Initialize();
        SetDesc("#MergeBtnSpeedUp");
    }

    public override void SetData(Item item)
    {
        base.SetData(item);
        // Makes the next update write the price even when the new item costs the same as the last.
        mCost = -1;
    }

    public override void Refresh() => UpdateContent();

    public override void UpdateContent()
    {
        if (mItem == null) return;
        int cost = SpeedUpCost(mItem);
        // Also skips the button state, which is therefore recomputed only when the price changes
        // or a new item is bound.
        if (cost == mCost) return;
        mCost = cost;
        ShowGemPrice(cost);
    }

    public override void OnBtnClick()
    {
        var item = mItem;
        if (item == null || LacksGems(mCost)) return;
        if (!ItemUtility.SpeedUpEmptyItem(item)) return;
        AroundBoard.tracking.ItemAction("MergeActionSpeedUp", item, mCost);
        AroundBoard.boardView.ShowSpeedUpTip(item);
    }

    /// <summary>
    /// Holds the subscription opened in OnEnable; restarting it in OnDisable keeps a hidden button
    /// from being nudged.
    /// </summary>
    Solvane.Engine.Services.Lifetime? mEnabled;

    protected override void OnEnable() =>
        UIServices.Opening(this, ref mEnabled).Listen(MessageCenter.Get<MSG.UI_BOARD_ITEM_SPEEDUP_TIP>(), Nudge);

    protected override void OnDisable() => mEnabled?.Restart();

    void Nudge(Item _)
    {
        // Ends a punch still running, so two tweens never drive the same scale; completion then
        // sets the scale to exactly one.
        mTween?.Kill();
        mTween = Engine.Tweens().PunchScale(Node, new System.Numerics.Vector3(0.1f), 0.2f, 10, 1).OnComplete(() =>
        {
            Node.LocalScale = System.Numerics.Vector3.One;
            mTween = null;
        });
    }
}

/// <summary>
/// Starts a chest's opening wait. The button shows the wait's length instead of a price, and a tap
/// checks no gems.
/// </summary>
public sealed class MBBoardItemActChestOpen : MBBoardItemActBase
{
    public override void Initialize()
    {
        base.Initialize();
        SetDesc("#MergeBtnOpen");
    }

    public override void Refresh()
    {
        if (mItem == null || valueText == null) return;
        icon?.Node.SetActive(false);
        UIUtility.CountdownShortDDHHMMSS(valueText, mItem.comConfig.chestConfig?.WaitTime ?? 0);
    }

    public override void OnBtnClick()
    {
        if (mItem != null) mItem.GetEnabledCom<ItemChestComponent>()?.StartWait();
    }
}

/// <summary>
/// Shows the remaining wait and the gem price of a chest that is already opening; a tap skips the
/// wait.
/// </summary>
public sealed class MBBoardItemActChestOpenWait : MBBoardItemActBase
{
    int mCost = -1;
    int mLeftSec = -1;
    ItemChestComponent? mChest;

    public override void SetData(Item item)
    {
        base.SetData(item);
        mCost = -1;
        mLeftSec = -1;
        // Looked up once per bind, as UpdateContent reads it every frame; null simply shows 0
        // seconds.
        mChest = item.GetEnabledCom<ItemChestComponent>();
    }

    public override void Refresh() => UpdateContent();

    public override void UpdateContent()
    {
        if (mItem == null) return;
        int cost = SpeedUpCost(mItem);
        if (cost != mCost)
        {
            mCost = cost;
            ShowGemPrice(cost);
        }
        int s = (mChest?.openWaitLeftMilli ?? 0) / 1000;
        if (s != mLeftSec)
        {
            mLeftSec = s;
            if (descText != null) UIUtility.CountdownShortDDHHMMSS(descText, s);
        }
    }

    public override void OnBtnClick()
    {
        var item = mItem;
        if (item == null || LacksGems(mCost)) return;
        if (ItemUtility.SpeedUpEmptyItem(item)) AroundBoard.boardView.ShowSpeedUpTip(item);
    }
}

/// <summary>
/// Counts down a bubble's remaining life and pops it for gems. Without a bubble component on the
/// item, both the update and the tap do nothing.
/// </summary>
public sealed class MBBoardItemActBubble : MBBoardItemActBase
{
    int mCost = -1;
    int mSec = -1;
    ItemBubbleComponent? mBubble;

    public override void SetData(Item item)
    {
        base.SetData(item);
        mCost = -1;
        mSec = -1;
        mBubble = item.GetEnabledCom<ItemBubbleComponent>();
    }

    public override void Refresh() => UpdateContent();

    public override void UpdateContent()
    {
        if (mBubble == null) return;
        // Whole seconds, rounded down: 4999 ms reads 4, so the text changes about once a second
        // though this runs every frame.
        int s = mBubble.lifeLeftMilli / 1000;
        if (s != mSec)
        {
            mSec = s;
            if (descText != null) descText.Value = string.Format(CultureInfo.InvariantCulture, "{0}{1}", s, I18N.Text("#BubbleSecond"));
        }
        int cost = mBubble.breakCost;
        if (cost != mCost)
        {
            mCost = cost;
            ShowGemPrice(cost);
        }
    }

    public override void OnBtnClick()
    {
        var item = mItem;
        // The gem check uses the price last written, so the player is held to the number on the
        // button.
        if (item == null || mBubble == null || LacksGems(mCost)) return;
        if (!mBubble.BreakBubble()) return;
        AroundBoard.tracking.ItemAction("MergeActionUnlock", item, "bubble");
    }
}

/// <summary>
/// Display only: shows the seconds in a sand glass skill. An item without an enabled skill
/// component leaves the label as it was.
/// </summary>
public sealed class MBBoardItemActTimeCapsule : MBBoardItemActBase
{
    int timeCounter = -1;

    public override void SetData(Item item)
    {
        base.SetData(item);
        timeCounter = -1;
    }

    public override void Refresh() => UpdateContent();

    public override void UpdateContent()
    {
        if (mItem == null || mItem.GetEnabledCom<ItemSkillComponent>() is not { } skill) return;
        if (skill.sandGlassSeconds != timeCounter && descText != null) UIUtility.CountdownShortDDHHMMSS(descText, skill.sandGlassSeconds);
        timeCounter = skill.sandGlassSeconds;
    }
}

/// <summary>
/// Display only: shows how many uses are stacked on a skill item, such as "x3", and rewrites it
/// only when the count changes.
/// </summary>
public sealed class MBBoardItemActStack : MBBoardItemActBase
{
    int stackNum = -1;

    public override void SetData(Item item)
    {
        base.SetData(item);
        stackNum = -1;
    }

    public override void Refresh() => UpdateContent();

    public override void UpdateContent()
    {
        if (mItem == null || mItem.GetEnabledCom<ItemSkillComponent>() is not { } skill) return;
        if (skill.stackCount != stackNum && descText != null)
            descText.Value = string.Format(CultureInfo.InvariantCulture, "x{0}", skill.stackCount);
        stackNum = skill.stackCount;
    }
}

/// <summary>
/// Sells the item for coins, and owns the sale report that the bubble sale shares.
/// </summary>
public sealed class MBBoardItemActSell : MBBoardItemActBase
{
    public override void Initialize()
    {
        base.Initialize();
        SetDesc("#MergeBtnSell");
    }

    public override void Refresh()
    {
        if (mItem == null) return;
        ShowCoinIcon(CoinType.MergeCoin);
        if (valueText != null) valueText.Value = string.Format(CultureInfo.InvariantCulture, "+{0}", ItemUtility.GetSellPrice(mItem));
    }

    public override void OnBtnClick()
    {
        var item = mItem;
        if (item == null) return;
        // An important item is sold only from the box's confirm callback. The callback captures
        // the local item, so rebinding the button meanwhile does not change what is sold.
        if (AroundBoard.rules.IsImportant(item.tid))
            UIUtility.ShowMessageBoxCountdown(I18N.Text("#CommonSellTip"), I18N.Text("#MergeBtnSell"), 3, () => Sell(item), null);
        else
            Sell(item);
    }

    /// <summary>
    /// A null board compares unequal to true and so takes the failure path of ReportSale.
    /// </summary>
    static void Sell(Item item) => ReportSale(board?.SellItem(item) == true, "sell", item);

    /// <summary>Logs a sale and plays the board's sell effect at the item's cell when it went through.</summary>
    internal static void ReportSale(bool ok, string what, Item item)
    {
        if (ok)
        {
            GameLog.Board.FormatDebug("{0} suc {1}", what, item.id);
            AroundBoard.boardView.ShowSellTip(item);
        }
        else
        {
            GameLog.Board.FormatWarning("{0} fail {1}", what, item.id);
        }
    }
}

/// <summary>
/// Sells an item still in its bubble. The shown worth is the bonus count of the configured
/// dead-bubble item, not the sell price of the item inside.
/// </summary>
public sealed class MBBoardItemActSellBubble : MBBoardItemActBase
{
    public override void Initialize()
    {
        base.Initialize();
        SetDesc("#MergeBtnSell");
    }

    public override void Refresh()
    {
        ShowCoinIcon(CoinType.MergeCoin);
        if (valueText == null) return;
        // With no item bound, the current merge environment supplies the configs, so the label
        // still gets a value.
        var env = mItem?.world.env ?? CurrentMergeEnv.Get();
        var bonus = env.GetItemComConfig(env.GetGlobalConfig().BubbleDeadItem).bonusConfig;
        valueText.Value = bonus == null ? "+" : string.Format(CultureInfo.InvariantCulture, "+{0}", bonus.BonusCount);
    }

    public override void OnBtnClick()
    {
        var item = mItem;
        if (item != null) MBBoardItemActSell.ReportSale(board?.SellBubble(item) == true, "sell bubble", item);
    }
}
