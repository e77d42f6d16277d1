/*
 * Shows which items an empty special cell accepts: a hint line and a row of pooled icons. Setup
 * must run once before Refresh, since it finds the child nodes and prepares the icon pool. Refresh
 * then swaps the icons and shows the panel, and Hide returns them to the pool. Each icon draws
 * itself from the item id it is given.
 */
using EL;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>The hint of an empty special cell and one icon per item it accepts.</summary>
public sealed class MBBoardGridInfo : Component
{
    Text textInfo = null!;
    Node itemRoot = null!;
    readonly PoolItemType itemType = PoolItemType.BOARD_GRID_INFO_ITEM;

    /// <summary>
    /// Counts all children, active or not, whereas icons skips inactive ones.
    /// </summary>
    public int iconCount => itemRoot.ChildCount;
    /// <summary>The icons shown, in order: each one's item and whether it offers its info button.</summary>
    public IEnumerable<(int tid, bool info)> icons =>
        Enumerable.Range(0, itemRoot.ChildCount).Select(itemRoot.GetChild).Where(n => n.ActiveSelf)
            .Select(n => (n.GetComponent<MBBoardGridInfoItem>()!.data, n.Find("BtnInfo")!.ActiveSelf));
    public string hintText => textInfo.Value;

    public void Setup()
    {
        textInfo = Node.FindComponent<Text>("Info");
        itemRoot = Node.Find("Items")!;
        // The pool is looked up by type, so a second panel finds it ready and builds no other
        // template.
        if (!GameObjectPoolManager.Instance.HasPool(itemType))
            GameObjectPoolManager.Instance.PreparePool(itemType, MBBoardGridInfoItem.BuildTemplate());
    }

    public void Refresh(int gridTid, List<int> items)
    {
        // Old icons go back first; otherwise the new ones would be added after them.
        UIUtility.ReleaseClearableItem(itemRoot, itemType.ToString());
        textInfo.Value = I18N.Text(AroundBoard.rules.GridHint(gridTid));
        UIUtility.CreateGenericPooItem(itemRoot, itemType, items);
        Node.SetActive(true);
    }

    public void Hide()
    {
        // The null check lets Hide run before Setup, when there are no icons to release.
        if (itemRoot != null) UIUtility.ReleaseClearableItem(itemRoot, itemType.ToString());
        Node.SetActive(false);
    }

    /// <summary>
    /// The child names must match the ones Setup looks up.
    /// </summary>
    public static UILayout Layout(string name) =>
        Ui(name).Fill().Panel(UIPalette.Paper, catchInput: false).With<MBBoardGridInfo>().Hidden().Children(
            Ui("Info").Band(40, 1, y: -24).Label("", 22),
            Ui("Items").Band(80, 0, y: 50, inset: 20).With<GridLayoutGroup>(g =>
            {
                g.CellSize = new System.Numerics.Vector2(70, 70) * kUnit;
                g.Spacing = new System.Numerics.Vector2(10, 0) * kUnit;
            }));
}

/// <summary>One accepted item: its icon and, when its detail can be shown, an info button.</summary>
public sealed class MBBoardGridInfoItem : UIGenericItemBase<int>
{
    Image? iconImage;
    Node? btnInfo;

    protected override void InitComponents()
    {
        iconImage = Node.Find("Icon")?.GetComponent<Image>();
        btnInfo = Node.Find("BtnInfo");
        // The lambda reads data at tap time, so a reused icon opens its current item, not its
        // first.
        btnInfo?.GetComponent<Button>()?.AddClick(() => UIUtility.ShowItemInfo(data, false, null));
    }

    protected override void UpdateOnDataChange()
    {
        if (iconImage != null) iconImage.Sprite = this.ItemIcons().GetIcon(data);
        // Set both ways on each change, because a reused icon keeps its previous button state.
        btnInfo?.SetActive(UIUtility.CanPopupMergeItemDetail(data));
    }

    public static Node BuildTemplate() =>
        Ui("GridInfoItem").Box(70, 70).With<MBBoardGridInfoItem>().Children(
            Ui("Icon").Fill().Panel(Color.White, catchInput: false),
            Ui("BtnInfo").Box(22, 22, 1, 1, -11, -11).Mark(UIMarks.kInfo, catchInput: true).With<Button>().Hidden());
}
