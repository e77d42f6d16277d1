using System.Globalization;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// A question with a row of rewards (icon and count) and confirm and cancel. Each answer's callback runs at
/// most once per opening; a close by the window manager runs neither.
/// </summary>
public sealed class UIItemConfirm : UIBase, INavBack
{
    /// <summary>The back key is the close button: nothing is confirmed.</summary>
    public void OnNavBack() => _OnBtnCancel();

    public static readonly UIResource Res = UIConfig.Get(nameof(UIItemConfirm));
    const string kPanel = "Content/Panel/";

    Text textTip = null!;
    Node itemRoot = null!;
    Action? mOnConfirmCb, mOnCancelCb;
    readonly PoolItemType mItemType = PoolItemType.ITEM_CONFIRM_ITEM;

    public string tipText => textTip.Value;
    public Node entries => itemRoot;

    /// <summary>Opens the question: the (reward id, count) pairs, the question's text (already localised) and the answers.</summary>
    public static void Show(IList<(int id, int count)> rewards, string question, Action? onConfirm, Action? onCancel) =>
        Res.Open(rewards, question, onConfirm, onCancel);

    protected override void OnCreate()
    {
        textTip = Node.FindComponent<Text>(kPanel + "Root/Tip");
        itemRoot = Node.Find(kPanel + "Root/Items")!;
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(_OnBtnCancel);
        Node.FindComponent<Button>(kPanel + "Root/Button/BtnCancel").AddClick(_OnBtnCancel);
        Node.FindComponent<Button>(kPanel + "Root/Button/BtnConfirm").AddClick(_OnBtnConfirm);
        var pool = GameObjectPoolManager.Instance;
        if (!pool.HasPool(mItemType)) pool.PreparePool(mItemType, UIItemConfirmItem.BuildTemplate());
    }

    protected override void OnPreOpen(object?[] items)
    {
        var list = items.Length > 0 && items[0] is IList<(int, int)> l ? l : [];
        textTip.Value = items.Length > 1 && items[1] is string s ? s : "";
        mOnConfirmCb = items.Length > 2 ? items[2] as Action : null;
        mOnCancelCb = items.Length > 3 ? items[3] as Action : null;
        UIUtility.CreateGenericPooItem(itemRoot, mItemType, list);
    }

    protected override void OnPostClose()
    {
        UIUtility.ReleaseClearableItem(itemRoot, mItemType.ToString());
        mOnConfirmCb = mOnCancelCb = null;
    }

    void _OnBtnConfirm()
    {
        var cb = mOnConfirmCb;
        mOnConfirmCb = mOnCancelCb = null;
        cb?.Invoke();
        Close();
    }

    void _OnBtnCancel()
    {
        var cb = mOnCancelCb;
        mOnConfirmCb = mOnCancelCb = null;
        cb?.Invoke();
        Close();
    }

    public static Node BuildTemplate()
    {
        BoardWindows.EnsureTexts();
        return UICommonWindows.Dialog<UIItemConfirm>(nameof(UIItemConfirm), 520, 420, animated: false,
            UIWindowFrame.Close(),
            Ui("Root").Fill().Children(
                Ui("Tip").Band(110, 1, y: -95, inset: 40).Label("", 24),
                UICommonWindows.RewardRow("Items", 110, -215, 30, 96, 110),
                UICommonWindows.CancelConfirmRow()))
        .Build();
    }
}

/// <summary>
/// A reward item of a row: the reward's icon ("Icon") and its count ("Num"), from the (id, count) a row
/// item's value holds.
/// </summary>
public abstract class UIRewardIconItemBase<T> : UIGenericItemBase<T>
{
    UIImageRes icon = null!;
    Image mIcon = null!;
    Text num = null!;

    public string countText => num.Value;

    protected abstract (int id, int count) reward { get; }

    protected virtual string CountText(int id, int count) => "x" + count.ToString(CultureInfo.InvariantCulture);

    protected override void InitComponents()
    {
        icon = Node.FindComponent<UIImageRes>("Icon");
        mIcon = Node.FindComponent<Image>("Icon");
        num = Node.FindComponent<Text>("Num");
    }

    protected override void UpdateOnDataChange()
    {
        var (id, count) = reward;
        BoardWindows.ShowRewardIcon(icon, mIcon, id, count);
        num.Value = CountText(id, count);
    }

    protected override void UpdateOnDataClear() => icon.Clear();

    protected static Node Template<TItem>(string name, float height) where TItem : UIRewardIconItemBase<T>, new() =>
        Ui(name).Box(96, height).With<TItem>().Children(
            Ui("Icon").Box(84, 84, 0.5f, 1, 0, -42).Panel(Color.White, catchInput: false).With<UIImageRes>(),
            Ui("Num").Band(26, 0, y: 13).Label("", 20)).Build();
}

/// <summary>One reward of the question: its icon and "x{count}".</summary>
public sealed class UIItemConfirmItem : UIRewardIconItemBase<(int id, int count)>
{
    protected override (int id, int count) reward => data;

    public static Node BuildTemplate() => Template<UIItemConfirmItem>("ConfirmItem", 110);
}
