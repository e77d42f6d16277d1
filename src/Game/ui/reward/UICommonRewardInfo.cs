/*
 * Lists rewards in a small panel placed at a given position, with item views drawn from an object
 * pool. Setup comes first, since it stores the pool key and finds the nodes the other calls use.
 * InitOnPreOpen hides the panel, SetRewards fills it and starts a countdown that Update ends by
 * showing it, and CleanupOnPostClose gives the views back. Each view draws its own icon and count
 * and can open the item's details.
 */
using System.Globalization;
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// A small panel listing rewards (id, count) next to a point of the screen. It shows on the third
/// frame after its rewards are set, once the new item views have been laid out.
/// </summary>
public sealed class UICommonRewardInfo : Component
{
    public Node infoRoot = null!;
    public Node itemRoot = null!;
    public Node? item;
    /// <summary>
    /// Frames left until the panel shows; zero or less, as at the start, means nothing is pending.
    /// </summary>
    int mDelayShowFrameCount = -1;
    PoolItemType mItemType;

    public void Setup(PoolItemType itemType)
    {
        mItemType = itemType;
        infoRoot ??= Node.Find("Info")!;
        itemRoot ??= Node.Find("Info/Items")!;
        item ??= UICommonRewardInfoItem.BuildTemplate();
        // An existing pool for this type is kept, so the template here only matters to the first
        // user of the type.
        if (!GameObjectPoolManager.Instance.HasPool(itemType)) GameObjectPoolManager.Instance.PreparePool(itemType, item);
    }

    public void InitOnPreOpen() => infoRoot.SetActive(false);

    public void SetRewards(IList<(int id, int count)> rewards, Vector3 worldPos, Action<Node>? ext)
    {
        infoRoot.Position = worldPos;
        mDelayShowFrameCount = 3;
        // Old views go back to the pool before new ones are made, so a repeated call replaces the
        // list instead of adding to it.
        UIUtility.ReleaseClearableItem(itemRoot, mItemType);
        UIUtility.CreateGenericPooItem(itemRoot, mItemType, rewards);
        ext?.Invoke(Node);
    }

    protected override void Update()
    {
        if (mDelayShowFrameCount < 1) return;
        // Counts 3, 2, 1, 0 over three updates; a new SetRewards in between starts again at 3.
        if (--mDelayShowFrameCount == 0) infoRoot.SetActive(true);
    }

    /// <summary>
    /// Drops a pending show, so enabling the component again does not reveal the panel by itself.
    /// </summary>
    protected override void OnDisable() => mDelayShowFrameCount = 0;

    public void CleanupOnPostClose()
    {
        mDelayShowFrameCount = 0;
        UIUtility.ReleaseClearableItem(itemRoot, mItemType);
        infoRoot.SetActive(false);
    }

    /// <summary>
    /// Setup finds these nodes by the paths "Info" and "Info/Items", so renaming them breaks the
    /// lookup.
    /// </summary>
    public static UILayout Layout(string name = "RewardInfo") =>
        UILayout.Ui(name).Fill().With<UICommonRewardInfo>().Children(
            UILayout.Ui("Info").Box(320, 110).Panel(UIPalette.Paper, catchInput: false).Hidden().Children(
                UILayout.Ui("Items").Fill(8).With<GridLayoutGroup>(g => g.CellSize = new Vector2(70, 90) * UILayout.kUnit)));
}

/// <summary>One reward of the panel: icon, "{0}" count and, for kinds with a detail view, an info button.</summary>
public sealed class UICommonRewardInfoItem : UIGenericItemBase<(int id, int count)>
{
    UIImageRes? icon;
    Text? num;
    Button? btnInfo;
    public float _tipsOffset = 4;

    protected override void InitComponents()
    {
        icon = Node.Find("Icon")?.GetComponent<UIImageRes>();
        num = Node.Find("Num")?.GetComponent<Text>();
        btnInfo = Node.Find("BtnInfo")?.GetComponent<Button>();
        btnInfo?.AddClick(_OnBtnInfo);
    }

    protected override void UpdateOnDataChange()
    {
        var res = UIRewardUtility.economy.GetRewardIcon(data.id, data.count);
        if (res != null) icon?.SetImage(res.Group, res.Asset);
        if (num != null) num.Value = data.count.ToString(CultureInfo.InvariantCulture);
        // Set both ways on every data change, because a pooled view may have last held a reward of
        // the other kind.
        btnInfo?.Node.SetActive(UIUtility.CanShowInfo(data.id));
    }

    void _OnBtnInfo()
    {
        var rt = icon?.Node.RectTransform;
        // The offset is the gap plus half the icon's height: a height of 64 gives 4 + 32 = 36.
        UIUtility.ShowItemInfo(data.id, false, null, icon?.Node.Position ?? Vector3.Zero, _tipsOffset + (rt?.Size.Y ?? 0) * 0.5f);
    }

    public static Node BuildTemplate() =>
        UILayout.Ui("RewardInfoItem").Box(70, 90).With<UICommonRewardInfoItem>().Children(
            UILayout.Ui("Icon").Box(64, 64, 0.5f, 0.6f).Panel(Solvane.Engine.Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            UILayout.Ui("Num").Band(22, 0, y: 11).Label("", 16),
            UILayout.Ui("BtnInfo").Box(20, 20, 1, 1, -10, -10).Mark(UIMarks.kInfo, catchInput: true).With<Button>().Hidden());
}
