/*
 * Fills a dialog for one item id, taken from the open arguments, with that item's chain, its
 * possible contents and those of the following item. Opening takes the chain data, empties the
 * three lists, then fills them from pooled cells and resizes the sections to match; closing hands
 * the cells back. A chain step cell reads the chain data of the window it sits in, while an output
 * cell gets all it needs in its own data. The static template builders lay out the node names that
 * the set-up code later looks up by path, so names and paths must change together.
 */
using System.Globalization;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The chain of a chest or a box: its steps in one row with an arrow after each but the last, what the item can
/// give and, while there is a next step, what that one can give. Contents of a frozen chest or of a box are drawn
/// under a cover.
/// </summary>
public sealed class UIMergeProduceChain : UIBase, IChainWindow
{
    public const PoolItemType mChainItemType = PoolItemType.MERGE_PRODUCE_CHAIN_ITEM;
    /// <summary>
    /// The current and the next output lists both draw on this pool, so each must be released with
    /// this same type.
    /// </summary>
    public const PoolItemType mProduceItemType = PoolItemType.MERGE_PRODUCE_OUTPUT_ITEM;
    const string kPanel = "Content/Panel/";
    const string kSections = kPanel + "Sections/View/List/";
    const int kColumns = 4;

    Text textChainName = null!, textName = null!, textLevel = null!;
    Node mChainRoot = null!, mCurOutputRoot = null!, mNextOutputRoot = null!, mNextRoot = null!;
    RectTransform mContentRoot = null!;
    /// <summary>
    /// Holds no chains until the first open, so nothing that reads them may run from OnCreate.
    /// </summary>
    readonly ChainWindowData mChains = new();

    /// <summary>The chains of the game the window was opened in.</summary>
    public IMergeChainData chains => mChains.chains;

    public Node chainRoot => mChainRoot;
    public Node curOutputRoot => mCurOutputRoot;
    public Node nextOutputRoot => mNextOutputRoot;
    /// <summary>The section of what the next item of the chain gives.</summary>
    public Node goNextRoot => mNextRoot;
    /// <summary>The scrolled content of the window.</summary>
    public RectTransform contentRoot => mContentRoot;
    public string chainNameText => textChainName.Value;
    public string nameText => textName.Value;
    public string levelText => textLevel.Value;

    protected override void OnCreate()
    {
        textChainName = Node.FindComponent<Text>(kPanel + "Header/ChainName");
        textName = Node.FindComponent<Text>(kPanel + "Header/Name");
        textLevel = Node.FindComponent<Text>(kPanel + "Header/Level/Value");
        mContentRoot = VerticalScroll.Bind(Node.Find(kPanel + "Sections"))!;
        mChainRoot = Node.Find(kSections + "Chain/Root")!;
        mCurOutputRoot = Node.Find(kSections + "Cur/Root")!;
        mNextRoot = Node.Find(kSections + "Next")!;
        mNextOutputRoot = Node.Find(kSections + "Next/Root")!;
        ChainWindows.MaskCloses(this);
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(Close);
        var pool = GameObjectPoolManager.Instance;
        // Pools are looked up by type in a shared manager, so the template is built and registered
        // only if no earlier window has done so.
        if (!pool.HasPool(mChainItemType)) pool.PreparePool(mChainItemType, UIMergeProduceChainItem.BuildTemplate());
        if (!pool.HasPool(mProduceItemType)) pool.PreparePool(mProduceItemType, UIMergeProduceChainOutputItem.BuildTemplate());
    }

    protected override void OnPreOpen(object?[] items)
    {
        // Must come before the refresh, which reads the chains; taking them on each open keeps a
        // reused window from showing those of an earlier game.
        mChains.TakeFrom(this);
        _Clear();
        // Arguments that do not start with an int give id 0, which goes through the same lookups
        // as a real id.
        _Refresh(ChainItemHeader.OpenedItem(items));
        // A reused window would otherwise open at the scroll position left by the previous item.
        mContentRoot.AnchoredPosition = Vector2.Zero;
    }

    protected override void OnPostClose() => _Clear();

    /// <summary>
    /// Runs both before filling and after closing, so new cells are never added to old ones and a
    /// closed window holds none. Each root is released with the type its cells were created with.
    /// </summary>
    void _Clear()
    {
        UIUtility.ReleaseClearableItemChecked(mChainRoot, mChainItemType);
        UIUtility.ReleaseClearableItemChecked(mCurOutputRoot, mProduceItemType);
        UIUtility.ReleaseClearableItemChecked(mNextOutputRoot, mProduceItemType);
    }

    void _Refresh(int id)
    {
        var d = chains;
        // Only the bare number goes here, since the word beside it is a separate caption label in
        // the template.
        textLevel.Value = d.Level(id).ToString(CultureInfo.InvariantCulture);
        textName.Value = d.Name(id);
        _ShowChain(id);
        _ShowProduce(mCurOutputRoot, id);
        int next = d.NextItem(id);
        // Ids below 1 mean there is no next step. The whole section is then hidden, and its list
        // stays empty because it was cleared before the refresh.
        mNextRoot.SetActive(next >= 1);
        if (next >= 1) _ShowProduce(mNextOutputRoot, next);
    }

    void _ShowChain(int id)
    {
        var cfg = chains.Category(id);
        var steps = new List<UIMergeChainItemData>();
        int count = cfg?.Progress.Count ?? 0;
        // The level passed on is the position in the chain counted from 1, and the count serves as
        // top level: a chain of three gives 1/3, 2/3 and 3/3, so only the last cell draws the top
        // mark. The opened id goes into every step so that the cell can tell whether it is the
        // current one.
        for (int i = 0; i < count; i++) steps.Add(new UIMergeChainItemData(cfg!.Progress[i], i + 1, count, id, false));
        // An item without a chain has no steps; it still gets a valid one-column grid, an empty
        // row and an empty chain name.
        FitChainRow(steps.Count);
        UIUtility.CreateGenericPooItem(mChainRoot, mChainItemType, steps);
        textChainName.Value = cfg == null ? "" : I18N.Text(cfg.Name);
    }

    /// <summary>The chain's steps share one row: past four, the steps get smaller, so the row never breaks.</summary>
    void FitChainRow(int count)
    {
        var grid = mChainRoot.GetComponent<GridLayoutGroup>()!;
        // Keeps the division below valid when there are no steps.
        int n = Math.Max(1, count);
        // Cell size is what remains of the row after the gaps, capped at the normal size. Four
        // steps give (510 - 42) / 4 = 117, capped to 110; five give (510 - 56) / 5 = 90.8.
        float cell = Math.Min(kCell, (kChainRowWidth - (n - 1) * kChainGap) / n);
        // The grid has a fixed column count, so as many columns as steps keeps them on one line.
        grid.ConstraintCount = n;
        grid.CellSize = new Vector2(cell, cell) * kUnit;
        grid.Spacing = new Vector2(kChainGap, 0) * kUnit;
        var rt = mChainRoot.Parent!.RectTransform!;
        // The section shrinks with its cells: at five steps it is 46 + 90.8 = 136.8 high before
        // scaling, against 156 at full size.
        rt.SizeDelta = rt.SizeDelta with { Y = (kSectionChrome + cell) * kUnit };
    }

    public int chainColumns => mChainRoot.GetComponent<GridLayoutGroup>()!.ConstraintCount;

    const float kChainRowWidth = 510, kChainGap = 14;

    void _ShowProduce(Node root, int id)
    {
        var d = chains;
        // Asked of the container and not of each output, so one answer covers the whole list, and
        // the current and next sections can differ.
        bool covered = d.IsContentCovered(id);
        var outputs = new List<int>();
        d.FillDisplayOutputs(id, outputs);
        // Every output is listed by ascending id; unlike the plain output window, this one does
        // not reduce them to one per chain.
        outputs.Sort();
        UIUtility.CreateGenericPooItem(root, mProduceItemType, outputs.Select(o => (o, covered)).ToList());
        FitSection(root, outputs.Count);
    }

    /// <summary>
    /// Layout units; they are multiplied by kUnit only where they reach a transform or a grid.
    /// </summary>
    const float kCell = 110, kRowGap = 8, kSectionChrome = 46;

    static float SectionHeight(int count)
    {
        // Rounds up to full rows, with at least one so that an empty section keeps its height.
        // Four outputs give one row, 46 + 110 = 156; five give two, 46 + 220 + 8 = 274, both
        // before scaling.
        int rows = Math.Max(1, (count + kColumns - 1) / kColumns);
        return (kSectionChrome + rows * kCell + (rows - 1) * kRowGap) * kUnit;
    }

    // A section grows with its rows, so a long chain or a rich chest scrolls instead of running over the next one.
    static void FitSection(Node root, int count)
    {
        // The root is the grid inside the section, so its parent is what has to grow.
        var rt = root.Parent!.RectTransform!;
        rt.SizeDelta = rt.SizeDelta with { Y = SectionHeight(count) };
    }

    /// <summary>
    /// Builds a titled section one row high; the height is divided by kUnit because SectionHeight
    /// already scales it and Box takes unscaled units. The grid starts with four columns, which the
    /// chain section replaces on each refresh.
    /// </summary>
    static UILayout Section(string name, string title) =>
        Ui(name).Box(540, SectionHeight(1) / kUnit).Panel(UIPalette.RowBack, catchInput: false).Children(
            Ui("Title").Band(34, 1, y: -20, inset: 16).Label(title, 22, TextAlignment.MiddleLeft),
            Ui("Root").Fill(10, 6, 10, 42).With<GridLayoutGroup>(g =>
            {
                g.CellSize = new Vector2(kCell, kCell) * kUnit;
                g.Spacing = new Vector2(20, kRowGap) * kUnit;
                g.Constraint = GridConstraint.FixedColumnCount;
                g.ConstraintCount = kColumns;
                g.ChildAlignment = TextAlignment.UpperCenter;
            }));

    public static Node BuildTemplate()
    {
        // Missing texts are filled in before the labels that refer to them by key are built.
        ChainWindows.EnsureTexts();
        return UICommonWindows.Dialog<UIMergeProduceChain>(nameof(UIConfig.UIMergeProduceChain), 560, 860, animated: false,
            closesOnTapOutside: true,
            UIWindowFrame.Close(),
            Ui("Header").Band(150, 1, y: -90, inset: 20).Children(
                Ui("ChainName").Band(36, 1, y: -24).Label("", 24),
                Ui("Name").Band(44, 1, y: -70).Label("", 30),
                Ui("Level").Box(200, 34, 0.5f, 1, 0, -118).Children(
                    Ui("Caption").Box(110, 34, 0, 0.5f, 55, 0).Label("#MergeChainLevel", 22, TextAlignment.MiddleRight),
                    Ui("Value").Box(70, 34, 0, 0.5f, 150, 0).Label("", 22, TextAlignment.MiddleLeft))),
            Ui("Sections").Box(560, 670, 0.5f, 0, 0, 355).ScrollList().Children(
                Ui("View").Fill().Children(
                    Ui("List").ListContent(v => { v.Spacing = 5 * kUnit; v.Padding = new Padding(10 * kUnit, 10 * kUnit, 0, 0); }).Children(
                        Section("Chain", "#MergeChainSteps"),
                        Section("Cur", "#MergeChainChest"),
                        Section("Next", "#MergeChainNext")))))
        .Build();
    }
}

/// <summary>One step of a chest chain: its picture (grey until the player knows it), the current mark, an arrow on, the top mark.</summary>
public sealed class UIMergeProduceChainItem : UIChainCell<UIMergeChainItemData>
{
    public static readonly Color iconLocked = UIMergeChainItem.iconLocked;
    Node goCurBg = null!, goArrow = null!, goMax = null!;
    Image iconRes = null!;

    public bool drawnUnlocked { get; private set; }
    public bool arrowShown => goArrow.ActiveSelf;
    public bool maxShown => goMax.ActiveSelf;
    public bool isCurrent => goCurBg.ActiveSelf;
    public Image icon => iconRes;

    protected override void InitComponents()
    {
        goCurBg = Node.Find("Bg/Cur")!;
        iconRes = Node.FindComponent<Image>("Icon");
        goArrow = Node.Find("Arrow")!;
        goMax = Node.Find("Max")!;
    }

    protected override void Draw()
    {
        // Without data the cell keeps whatever it drew last.
        if (data is not { } d) return;
        bool current = d.id == d.curItemId;
        goCurBg.SetActive(current);
        // The opened item counts as known even if the chain data says its step is still locked.
        drawnUnlocked = current || chains.IsStepUnlocked(d.id);
        // Both branches set colour and shader, because a pooled cell still carries the look of the
        // step it showed before.
        if (drawnUnlocked)
        {
            iconRes.Color = Color.White;
            GameUIUtility.SetDefaultShader(iconRes);
        }
        else
        {
            iconRes.Color = iconLocked;
            GameUIUtility.SetMonoShader(iconRes);
        }
        iconRes.Sprite = ChainWindows.Icon(this, d.id);
        // Exactly one of arrow and top mark shows: the arrow leads on to a next step, and the last
        // step has none.
        goArrow.SetActive(d.level != d.maxLevel);
        goMax.SetActive(d.level == d.maxLevel);
    }

    public static Node BuildTemplate() =>
        Ui("ProduceChainItem").Box(110, 110).With<UIMergeProduceChainItem>().Children(
            Ui("Bg").Fill(5).Panel(UIPalette.CellBack, catchInput: false).Children(
                Ui("Cur").Fill().Panel(UIPalette.Windows.ChainCurrent, catchInput: false)),
            Ui("Icon").Fill(11).Panel(Color.White, catchInput: false),
            Ui("Arrow").Box(22, 22, 1, 0.5f, 10, 0).Mark(UIMarks.kNext),
            Ui("Max").Band(22, 0, y: 12).Label("#MergeChainMax", 16)).Build();
}

/// <summary>One thing a chest chain's item can give: its picture, under the frost cover while covered.</summary>
public sealed class UIMergeProduceChainOutputItem : UIGenericItemBase<(int id, bool covered)>
{
    public static readonly Color iconColFrozen = UIMergeChainChestItem.iconColFrozen;
    Image mIconRes = null!, mCover = null!;

    public bool coverShown => mCover.Node.ActiveSelf;
    public Image icon => mIconRes;

    protected override void InitComponents()
    {
        mIconRes = Node.FindComponent<Image>("Icon");
        mCover = Node.FindComponent<Image>("Icon/Cover");
    }

    /// <summary>
    /// Draws from the id and the cover flag alone, so the window must settle the flag before
    /// binding the cell.
    /// </summary>
    protected override void UpdateOnDataChange()
    {
        mIconRes.Sprite = ChainWindows.Icon(this, data.id);
        mIconRes.Color = data.covered ? iconColFrozen : Color.White;
        mCover.Node.SetActive(data.covered);
        // The cover picture is needed only while the cover shows; an uncovered cell just hides the
        // node.
        if (data.covered) mCover.Sprite = this.ItemIcons().FrozenCover;
    }

    public static Node BuildTemplate() =>
        Ui("ProduceChainOutput").Box(110, 110).Panel(UIPalette.CellBack, catchInput: false).With<UIMergeProduceChainOutputItem>().Children(
            Ui("Icon").Box(88, 88, 0.5f, 0.5f).Panel(Color.White, catchInput: false).Children(
                Ui("Cover").Fill().Panel(Color.White, catchInput: false).Hidden())).Build();
}
