/*
 * Three confirm dialogs share one life cycle here. A static BuildTemplate makes the node tree,
 * OnCreate looks up its parts by path and hooks the buttons, OnPreOpen reads the opener's
 * arguments by position, and OnPostClose drops the stored callbacks. Node names in the templates
 * must therefore match the lookup paths, and the argument order is a contract with the callers.
 * The count-down and cost boxes invoke the callback before closing, while the item box closes
 * first.
 */
using System.Globalization;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// Message box whose confirm button unlocks after a count-down; the label on the button counts the
/// whole seconds left and then shows the confirm text.
/// </summary>
public class UIMessageBoxCountdown : UIBase, INavBack
{
    public Color col_enable = UIPalette.Windows.CountdownEnabled;
    public Color col_disable = UIPalette.Windows.CountdownDisabled;

    private Text mContent = null!;
    private Button mBtnConfirm = null!;
    private Button mBtnCancel = null!;
    private Text textCountdown = null!;
    // Every shadow on the count-down label: grey while confirm waits, green once it is usable.
    private TextShadow[] effs = [];
    /// <summary>
    /// Seconds left. A negative value means confirm is unlocked; zero still counts as waiting. The
    /// initial -1 leaves the button usable until an opening sets a time.
    /// </summary>
    private float mCountdownTimer = -1f;
    private string mConfirmStr = string.Empty;
    private Action? mConfirmCallback;
    private Action? mCancelCallback;

    /// <summary>The shadows drawn under the count-down label.</summary>
    public IReadOnlyList<TextShadow> labelShadows => effs;
    public float timeLeft => mCountdownTimer;
    public bool isConfirmUsable => mBtnConfirm.Interactable;
    public string label => textCountdown.Value;

    protected override void OnCreate()
    {
        mContent = Node.FindComponent<Text>("Content/Panel/Info");
        mBtnConfirm = Node.FindComponent<Button>("Content/Panel/Button/BtnConfirm");
        mBtnCancel = Node.FindComponent<Button>("Content/Panel/Button/BtnCancel");
        textCountdown = Node.FindComponent<Text>("Content/Panel/Button/BtnConfirm/Text");
        var shadows = new List<TextShadow>();
        // Collects the shadow that BuildTemplate adds to this label, so that SetShadows can
        // recolour it without searching again.
        textCountdown.Node.GetComponents(shadows);
        effs = shadows.ToArray();
        mBtnConfirm.AddClick(OnConfirm);
        mBtnCancel.AddClick(OnCancel);
    }

    protected override void OnPreOpen(object?[] items)
    {
        mConfirmCallback = null;
        mCancelCallback = null;
        // Arguments by position: message, confirm text, seconds, confirm action, and optionally a
        // cancel action. The first four are taken together or not at all.
        if (items.Length >= 4)
        {
            mContent.Value = items[0] as string ?? string.Empty;
            mConfirmStr = items[1] as string ?? string.Empty;
            // The seconds may come boxed as int, float or double, or as a numeric string. A null
            // converts to 0, which unlocks on the first update that takes the timer below zero.
            mCountdownTimer = Convert.ToSingle(items[2], CultureInfo.InvariantCulture);
            mConfirmCallback = items[3] as Action;
            if (items.Length >= 5)
                mCancelCallback = items[4] as Action;
        }
        // Without a cancel action the button is hidden, which also makes the back key do nothing
        // in OnNavBack.
        mBtnCancel.Node.SetActive(mCancelCallback != null);
        // Forced, because the button's state may already match the timer, and the early return in
        // Refresh would then leave the shadows uncoloured.
        Refresh(true);
    }

    protected override void OnPostClose()
    {
        // Lets go of the callers' delegates, so a closed window does not keep their objects alive.
        mConfirmCallback = null;
        mCancelCallback = null;
    }

    // The count-down waits for the opening animation to end.
    protected override void Update()
    {
        if (!isOpen)
            return;
        mCountdownTimer -= Time.DeltaTime;
        Refresh(false);
    }

    /// <summary>
    /// Writes the label on each call but touches the button and shadows only when the state flips,
    /// with Interactable itself as the memory of the last state. Rounding up means 2.98 shows "3",
    /// 0.2 shows "1" and exactly 0 shows "0" while still locked; the first negative value shows the
    /// confirm text and unlocks.
    /// </summary>
    private void Refresh(bool force)
    {
        if (mCountdownTimer < 0)
        {
            textCountdown.Value = mConfirmStr;
            if (!force && mBtnConfirm.Interactable)
                return;
            mBtnConfirm.Interactable = true;
            SetShadows(col_enable);
        }
        else
        {
            textCountdown.Value = ((int)MathF.Ceiling(mCountdownTimer)).ToString(CultureInfo.InvariantCulture);
            if (!force && !mBtnConfirm.Interactable)
                return;
            mBtnConfirm.Interactable = false;
            SetShadows(col_disable);
        }
    }

    private void SetShadows(Color color)
    {
        foreach (var e in effs)
            e.EffectColor = color;
    }

    /// <summary>
    /// The action runs while the box is still open, and an exception from it would skip the close.
    /// </summary>
    private void OnConfirm()
    {
        mConfirmCallback?.Invoke();
        Close();
    }

    private void OnCancel()
    {
        mCancelCallback?.Invoke();
        Close();
    }

    /// <summary>
    /// Back acts as cancel, but only where the player is offered a cancel button.
    /// </summary>
    public void OnNavBack()
    {
        if (mBtnCancel.Node.ActiveSelf)
            OnCancel();
    }

    /// <summary>The plain box's layout; the confirm caption, with a shadow, doubles as the count-down label.</summary>
    public static Node BuildTemplate()
    {
        Node root = UICommonWindows.Dialog<UIMessageBoxCountdown>(nameof(UIMessageBoxCountdown), 480, 340, animated: true,
            Ui("Info").Fill(32, 120, 32, 32).Label(string.Empty, 30),
            UICommonWindows.CancelConfirmRow(confirmCaption: string.Empty));
        // The label is created inside CancelConfirmRow, so its shadow can only be attached once
        // the tree is built.
        root.Find("Content/Panel/Button/BtnConfirm/Text")!.AddComponent<TextShadow>().EffectDistance = new System.Numerics.Vector2(2f, -2f);
        return root;
    }
}

/// <summary>A text with a price in one currency; each button runs its action, then closes.</summary>
public class UICostConfirmBox : UIBase, INavBack
{
    /// <summary>The coin icon of a currency in the running game (its item art's); none for no currency.</summary>
    public static Sprite? coinIcon(Config.CoinType coin) =>
        coin == Config.CoinType.NoneCoin ? null : GameScope.Get<ItemIconCache>().CoinIcon(coin);

    private Text textTip = null!;
    private Image priceIcon = null!;
    private Text priceText = null!;
    private Button mBtnCancel = null!;
    private Action? mConfirmCallback;
    private Action? mCancelCallback;

    protected override void OnCreate()
    {
        textTip = Node.FindComponent<Text>("Content/Panel/Info");
        priceIcon = Node.FindComponent<Image>("Content/Panel/Price/Icon");
        priceText = Node.FindComponent<Text>("Content/Panel/Price/Text");
        mBtnCancel = Node.FindComponent<Button>("Content/Panel/Button/BtnCancel");
        // The lambdas read the callback fields at the moment of the click, so listeners hooked
        // once here serve whichever actions the latest opening stored.
        Node.FindComponent<Button>("Content/Panel/Button/BtnConfirm").AddClick(() => Answer(mConfirmCallback));
        mBtnCancel.AddClick(() => Answer(mCancelCallback));
    }

    protected override void OnPreOpen(object?[] items)
    {
        // Arguments by position: text, currency, price, confirm action, cancel action. A missing
        // or wrongly typed one falls back to empty, no coin, 0 or null, so nothing carries over
        // from an earlier opening.
        textTip.Value = items.Length > 0 ? items[0] as string ?? string.Empty : string.Empty;
        // The currency comes as itself or as its number (UIUtility.ShowCostConfirmBox passes a number).
        var coin = items.Length > 1 ? items[1] switch { Config.CoinType ct => ct, int n => (Config.CoinType)n, _ => Config.CoinType.NoneCoin } : Config.CoinType.NoneCoin;
        priceIcon.Sprite = coinIcon(coin);
        // Matches a boxed int only; a price passed as long or float shows as 0.
        int price = items.Length > 2 && items[2] is int p ? p : 0;
        priceText.Value = price.ToString(CultureInfo.InvariantCulture);
        mConfirmCallback = items.Length > 3 ? items[3] as Action : null;
        mCancelCallback = items.Length > 4 ? items[4] as Action : null;
    }

    protected override void OnPostClose()
    {
        mConfirmCallback = null;
        mCancelCallback = null;
    }

    /// <summary>
    /// Shared by both buttons and the back key; a null action just closes the box.
    /// </summary>
    private void Answer(Action? action)
    {
        action?.Invoke();
        Close();
    }

    public void OnNavBack()
    {
        if (mBtnCancel.Node.ActiveSelf)
            Answer(mCancelCallback);
    }

    /// <summary>A text over a price row (coin icon and amount) and confirm / cancel.</summary>
    public static Node BuildTemplate() =>
        UICommonWindows.Dialog<UICostConfirmBox>(nameof(UICostConfirmBox), 480, 380, animated: true,
            Ui("Info").Fill(32, 180, 32, 32).Label(string.Empty, 30),
            Ui("Price").Band(56, 0, y: 140).Children(
                Ui("Icon").Box(48, 48, 0.5f, 0.5f, -60).With<Image>(),
                Ui("Text").Box(120, 48, 0.5f, 0.5f, 30).Label(string.Empty, 30)),
            UICommonWindows.CancelConfirmRow());
}

/// <summary>Confirms using one or two items; confirm closes and then runs the action, cancel only closes.</summary>
public class UIMergeUseConfirm : UIBase, INavBack
{
    private MBCommonItem itemA = null!;
    private MBCommonItem itemB = null!;
    private Button btnCancel = null!;
    private Text textDesc = null!;
    private Action? mCallback;

    /// <summary>The cells of the items asked about: icon, count and info button each.</summary>
    public MBCommonItem cellA => itemA;
    public MBCommonItem cellB => itemB;

    protected override void OnCreate()
    {
        itemA = Cell(Node.Find("Content/Panel/Items/ItemA")!);
        itemB = Cell(Node.Find("Content/Panel/Items/ItemB")!);
        textDesc = Node.FindComponent<Text>("Content/Panel/Info");
        btnCancel = Node.FindComponent<Button>("Content/Panel/Button/BtnCancel");
        Node.FindComponent<Button>("Content/Panel/Button/BtnConfirm").AddClick(OnConfirm);
        // Cancel has no callback: the opener hears nothing when the player declines.
        btnCancel.AddClick(Close);
    }

    // A copied layout carries the cell's parts, not their connection.
    static MBCommonItem Cell(Node node)
    {
        // The component must exist on the node, as ItemCell puts it there; the three children
        // below may be absent and then stay null.
        var item = node.GetComponent<MBCommonItem>()!;
        item.iconRes = node.Find("Icon")?.GetComponent<UIImageRes>();
        item.textNum = node.Find("Num")?.GetComponent<Text>();
        item.btnInfo = node.Find("BtnInfo")?.GetComponent<Button>();
        return item;
    }

    protected override void OnPreOpen(object?[] items)
    {
        // Arguments by position: text, confirm action, first item id, and optionally a second item
        // id.
        textDesc.Value = items.Length > 0 ? items[0] as string ?? string.Empty : string.Empty;
        mCallback = items.Length > 1 ? items[1] as Action : null;
        if (items.Length > 2 && items[2] is int a)
            itemA.ShowItemNormal(a, 1);
        // The second cell shows only for a boxed int in the fourth place; null or a shorter list
        // hides it. The same test makes the cast below sure to succeed.
        bool two = items.Length >= 4 && items[3] is int;
        itemB.Node.SetActive(two);
        if (two)
            itemB.ShowItemNormal((int)items[3]!, 1);
    }

    protected override void OnPostClose() => mCallback = null;

    private void OnConfirm()
    {
        // Copied before closing, because OnPostClose clears the field and the action would be lost
        // if that ran within Close.
        var cb = mCallback;
        Close();
        cb?.Invoke();
    }

    public void OnNavBack()
    {
        if (btnCancel.Node.ActiveSelf)
            Close();
    }

    /// <summary>A text over one or two item cells and confirm / cancel.</summary>
    public static Node BuildTemplate() =>
        UICommonWindows.Dialog<UIMergeUseConfirm>(nameof(UIMergeUseConfirm), 480, 420, animated: true,
            Ui("Info").Fill(32, 250, 32, 32).Label(string.Empty, 28),
            Ui("Items").Band(120, 0, y: 190).Children(ItemCell("ItemA", 0.35f), ItemCell("ItemB", 0.65f)),
            UICommonWindows.CancelConfirmRow());

    /// <summary>
    /// The child names are the ones Cell looks up to connect the parts. Background and icon let
    /// touches through, leaving the info mark to catch its own.
    /// </summary>
    private static UILayout ItemCell(string name, float anchorX) =>
        Ui(name).Box(110, 110, anchorX).Panel(UIPalette.Neutral, catchInput: false).With<MBCommonItem>().Children(
            Ui("Icon").Fill(8, 26, 8, 8).With<Image>(i => i.RaycastTarget = false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Num").Box(110, 22, 0.5f, 0, 0, 12).Label(string.Empty, 18, color: UIPalette.Ink),
            Ui("BtnInfo").Box(30, 30, 1, 1, -16, -16).Mark(UIMarks.kInfo, catchInput: true).With<Button>());
}
