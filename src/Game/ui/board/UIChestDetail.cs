using Merge;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// What a chest can give: its name and picture and one entry per item type it can give, by type id;
/// the contents of a frozen chest are drawn grey under frost.
/// </summary>
public sealed class UIChestDetail : UIBase, IChainWindow
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UIChestDetail));
    const PoolItemType kItem = PoolItemType.MERGE_CHEST_ITEM;

    /// <summary>What the entries of one opening share.</summary>
    public sealed class Context
    {
        public bool isFrozen;
    }

    Text mNameGo = null!;
    Image mIconRes = null!;
    Node mItemRoot = null!;
    readonly List<int> mChestOutputCache = new();

    /// <summary>The shown chest's context (kept by the window, not by the class, so two games never share it).</summary>
    public Context ChestContext { get; } = new();
    public Node entries => mItemRoot;
    public string nameText => mNameGo.Value;
    public IReadOnlyList<int> outputs => mChestOutputCache;

    protected override void OnCreate()
    {
        mItemRoot = Node.Find("Content/Panel/Root/Scroll View/Viewport/Content")!;
        var pool = GameObjectPoolManager.Instance;
        if (!pool.HasPool(kItem)) pool.PreparePool(kItem, UIMergeChainChestItem.BuildTemplate());
        mNameGo = Node.FindComponent<Text>("Content/Panel/Name");
        mIconRes = Node.FindComponent<Image>("Content/Panel/Root/Icon");
        ChainWindows.MaskCloses(this);
        Node.FindComponent<Button>("Content/Panel/BtnClose").AddClick(Close);
    }

    readonly ChainWindowData mChains = new();

    /// <summary>The chains of the game the window was opened in.</summary>
    public IMergeChainData chains => mChains.chains;

    /// <summary>The rules of the board whose chest the window shows, taken when it opens.</summary>
    IMergeEnvironment mBoard = null!;

    protected override void OnPreOpen(object?[] items)
    {
        mChains.TakeFrom(this);
        // The chest was tapped on the board the board view shows: its name and cover are that board's.
        mBoard = (AroundBoard.boardView.world ?? throw new InvalidOperationException("the chest window opens for a chest of the board on screen")).env;
        _Show(items.Length > 0 && items[0] is int id ? id : 0);
    }

    protected override void OnPostClose()
    {
        mChestOutputCache.Clear();
        UIUtility.ReleaseClearableItemChecked(mItemRoot, kItem);
    }

    void _Show(int id)
    {
        var d = chains;
        // A chest without a chest row shows its contents plain.
        ChestContext.isFrozen = mBoard.GetItemComConfig(id).chestConfig is { Frozen: true };
        // Bound to its key, so a language change while the window is open rewrites it.
        EL.MBI18NText.SetKey(mNameGo.Node, mBoard.GetItemConfig(id)?.Name);
        mIconRes.Sprite = ChainWindows.Icon(this, id);
        mChestOutputCache.Clear();
        d.FillDisplayOutputs(id, mChestOutputCache);
        mChestOutputCache.Sort();
        UIUtility.CreateGenericPooItem(mItemRoot, kItem, mChestOutputCache.Select(t => (t, ChestContext.isFrozen)).ToList());
    }

    public static Node BuildTemplate()
    {
        ChainWindows.EnsureTexts();
        return UICommonWindows.Dialog<UIChestDetail>(nameof(UIChestDetail), 540, 560, animated: false, closesOnTapOutside: true,
            UIWindowFrame.Close(),
            Ui("Name").Band(50, 1, y: -36, inset: 60).Label("", 28),
            Ui("Root").Fill(0, 0, 0, 70).Children(
                Ui("Icon").Box(120, 120, 0.5f, 1, 0, -70).Panel(Color.White, catchInput: false),
                Ui("Caption").Band(34, 1, y: -150, inset: 24).Label("#MergeChainChest", 22),
                Ui("Scroll View").Fill(16, 16, 16, 175).Children(
                    Ui("Viewport").Fill().Children(
                        Ui("Content").Fill().With<GridLayoutGroup>(g =>
                        {
                            g.CellSize = new System.Numerics.Vector2(120, UIMergeChainItem.kHeight) * kUnit;
                            g.Spacing = new System.Numerics.Vector2(8, 6) * kUnit;
                            g.Constraint = GridConstraint.FixedColumnCount;
                            g.ConstraintCount = 4;
                            g.ChildAlignment = Solvane.Engine.Rendering.TextAlignment.UpperCenter;
                        })))))
        .Build();
    }
}
