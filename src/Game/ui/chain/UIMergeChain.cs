using System.Globalization;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>The value of one chain step: its item, its place in the chain, the item the window is about.</summary>
public sealed record UIMergeChainItemData(int id, int level, int maxLevel, int curItemId, bool produceOrEat);

/// <summary>
/// One merge item explained: its picture, name, level and chain description; the whole chain step by step
/// (steps the player has not discovered drawn grey); the producers of the chain; and, for a chest, what it
/// can give. A step with outputs opens the output or eat window; a producer shows its own chain here.
/// </summary>
public sealed class UIMergeChain : UIBase, IChainWindow
{
    public const int kStepsPerRow = 4;
    const PoolItemType kChain = PoolItemType.MERGE_CHAIN_ITEM, kFrom = PoolItemType.MERGE_CHAIN_FROM_ITEM, kChest = PoolItemType.MERGE_CHAIN_CHEST_ITEM;
    const string kPanel = "Content/Panel/";
    const string kSections = kPanel + "Sections/View/List/";

    Image mIcon = null!;
    Text mName = null!, mChainName = null!, mLevel = null!, mDesc = null!;
    Node mMaxLevel = null!, mChainRoot = null!, mFromRoot = null!, mChestRoot = null!;
    RectTransform mSections = null!;
    readonly List<int> cacheFrom = new(), cacheProduce = new();
    UIMergeChainProducePanel mProduce = null!;
    int mItemId;

    readonly ChainWindowData mChains = new();

    /// <summary>The chains of the game the window shows its item in.</summary>
    public IMergeChainData chains => mChains.chains;

    /// <summary>The item shown now.</summary>
    public int itemId => mItemId;
    public Node chainRoot => mChainRoot;
    public Node fromRoot => mFromRoot;
    public Node chestRoot => mChestRoot;
    /// <summary>The scrolled column of sections (chain, producers, chest), stacked as they show.</summary>
    public RectTransform sections => mSections;
    public string nameText => mName.Value;
    public string levelText => mLevel.Value;
    /// <summary>The chain's name under the item's.</summary>
    public string chainNameText => mChainName.Value;
    /// <summary>The pop-up of what a tapped chain step produces.</summary>
    public UIMergeChainProducePanel producePanel => mProduce;

    protected override void OnCreate()
    {
        mIcon = Node.FindComponent<Image>(kPanel + "Header/Icon");
        mName = Node.FindComponent<Text>(kPanel + "Header/Name");
        mChainName = Node.FindComponent<Text>(kPanel + "Header/ChainName");
        mLevel = Node.FindComponent<Text>(kPanel + "Header/Level/Value");
        mMaxLevel = Node.Find(kPanel + "Header/MaxLevel")!;
        mDesc = Node.FindComponent<Text>(kPanel + "Desc");
        mSections = VerticalScroll.Bind(Node.Find(kPanel + "Sections"))!;
        mChainRoot = Node.Find(kSections + "Chain/Root")!;
        mFromRoot = Node.Find(kSections + "From/Root")!;
        mChestRoot = Node.Find(kSections + "Chest/Root")!;
        mProduce = Node.FindComponent<UIMergeChainProducePanel>(kPanel + "ProducePanel");
        mProduce.Bind();
        ChainWindows.MaskCloses(this);
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(Close);
        var pool = GameObjectPoolManager.Instance;
        if (!pool.HasPool(kChain)) pool.PreparePool(kChain, UIMergeChainItem.BuildTemplate());
        if (!pool.HasPool(kFrom)) pool.PreparePool(kFrom, UIMergeChainFromItem.BuildTemplate());
        if (!pool.HasPool(kChest)) pool.PreparePool(kChest, UIMergeChainChestItem.BuildTemplate());
    }

    protected override void OnPreOpen(object?[] items) => _Refresh(items.Length > 0 && items[0] is int id ? id : 0);

    protected override void OnPostClose() => _Clear();

    /// <summary>Shows <paramref name="itemId"/> in the open chain window; nothing while none is open.</summary>
    public static void Refresh(int itemId)
    {
        if (UIManager.HasInstance && UIManager.Instance.TryGetUI(UIConfig.UIMergeChain) is UIMergeChain { isOpen: true } w) w._Refresh(itemId);
    }

    void _Refresh(int tid)
    {
        // Each item shown reads the chains of the game it is shown in.
        mChains.TakeFrom(this);
        _Clear();
        _Show(tid);
        // Every item starts at the top of its sections.
        mSections.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Pops up what the step <paramref name="tid"/> produces, just under its picture <paramref name="step"/>.</summary>
    public void ShowProduce(int tid, Node step)
    {
        mProduce.Refresh(tid);
        var at = step.RectTransform!.ScreenRect;
        var own = mProduce.Node.RectTransform!.ScreenRect;
        var p = mProduce.Node.Position;
        mProduce.Node.Position = new Vector3(p.X, at.YMin - own.Height * 0.5f, p.Z);
    }

    void _Clear()
    {
        mProduce.Hide();
        UIUtility.ReleaseClearableItemChecked(mChainRoot, kChain);
        UIUtility.ReleaseClearableItemChecked(mFromRoot, kFrom);
        UIUtility.ReleaseClearableItemChecked(mChestRoot, kChest);
    }

    void _Show(int tid)
    {
        mItemId = tid;
        DataTracker.TrackGalleryTapFrom(tid);
        var d = chains;
        var cfg = d.Category(tid);
        mIcon.Sprite = ChainWindows.Icon(this, tid);
        mName.Value = d.Name(tid);
        mChainName.Value = cfg == null ? "" : I18N.Text(cfg.Name);
        mLevel.Value = d.Level(tid).ToString(CultureInfo.InvariantCulture);
        mMaxLevel.SetActive(d.IsMaxLevel(tid));
        string desc = cfg?.GalleryDesc ?? "";
        mDesc.Node.SetActive(desc.Length > 0);
        if (desc.Length > 0) mDesc.Value = I18N.Text(desc);
        if (cfg != null) _ShowChain(cfg, tid);
        // The category says whether its producers are listed, and may name them itself.
        if (cfg is not { IsShowFrom: true }) mFromRoot.Parent!.SetActive(false);
        else if (cfg.FromItems.Count > 0) _ShowFromFixed(cfg.FromItems);
        else _ShowFrom(cfg.Progress.Count > 0 ? cfg.Progress[0] : 0);
        _ShowChest(tid);
    }

    /// <summary>A section's height for <paramref name="count"/> cells: its title and as many rows of four as they fill.</summary>
    public static float SectionHeight(int count) =>
        (kSectionChrome + SectionRows(count) * UIMergeChainItem.kHeight + (SectionRows(count) - 1) * kRowGap) * kUnit;

    static int SectionRows(int count) => Math.Max(1, (count + kStepsPerRow - 1) / kStepsPerRow);

    const float kSectionChrome = 41, kRowGap = 6;

    // The section grows with its rows, so a long chain or a rich chest scrolls instead of running over the next one.
    static void FitSection(Node root, int count)
    {
        var rt = root.Parent!.RectTransform!;
        rt.SizeDelta = rt.SizeDelta with { Y = SectionHeight(count) };
    }

    void _ShowChain(Config.MergeItemCategoryConfig cfg, int itemId)
    {
        var steps = new List<UIMergeChainItemData>();
        for (int i = 0; i < cfg.Progress.Count; i++)
        {
            cacheProduce.Clear();
            chains.FillDisplayOutputs(cfg.Progress[i], cacheProduce);
            // A step offers what it gives when it lists any output (what an eat item turns into counts).
            steps.Add(new UIMergeChainItemData(cfg.Progress[i], i + 1, cfg.Progress.Count, itemId, cacheProduce.Count > 0));
        }
        UIUtility.CreateGenericPooItem(mChainRoot, kChain, steps);
        FitSection(mChainRoot, steps.Count);
    }

    /// <summary>The producers of the chain's first item, each producing chain once by its smallest id.</summary>
    void _ShowFrom(int id)
    {
        cacheFrom.Clear();
        if (id > 0) chains.FillGenerators(id, cacheFrom);
        var section = mFromRoot.Parent!;
        section.SetActive(cacheFrom.Count > 0);
        if (cacheFrom.Count == 0) return;
        cacheFrom.Sort();
        var shown = new HashSet<int>();
        var list = new List<int>();
        foreach (var g in cacheFrom)
            if (chains.Category(g) is { Id: > 0 } c && shown.Add(c.Id)) list.Add(g);
        UIUtility.CreateGenericPooItem(mFromRoot, kFrom, list);
        FitSection(mFromRoot, list.Count);
    }

    /// <summary>The producers the category names, in its order.</summary>
    void _ShowFromFixed(IReadOnlyList<int> froms)
    {
        mFromRoot.Parent!.SetActive(true);
        UIUtility.CreateGenericPooItem(mFromRoot, kFrom, froms.ToList());
        FitSection(mFromRoot, froms.Count);
    }

    void _ShowChest(int tid)
    {
        var section = mChestRoot.Parent!;
        var d = chains;
        bool chest = d.IsChest(tid);
        section.SetActive(chest);
        if (!chest) return;
        var outputs = new List<int>();
        d.FillDisplayOutputs(tid, outputs);
        outputs.Sort();
        bool frozen = d.IsContentCovered(tid);
        UIUtility.CreateGenericPooItem(mChestRoot, kChest, outputs.Select(o => (o, frozen)).ToList());
        FitSection(mChestRoot, outputs.Count);
    }

    static UILayout Section(string name, string title, int columns) =>
        Ui(name).Box(540, SectionHeight(1) / kUnit).Panel(UIPalette.RowBack, catchInput: false).Children(
            Ui("Title").Band(34, 1, y: -20, inset: 16).Label(title, 22, TextAlignment.MiddleLeft),
            Ui("Root").Fill(10, 6, 10, 40).With<GridLayoutGroup>(g =>
            {
                g.CellSize = new Vector2(120, UIMergeChainItem.kHeight) * kUnit;
                g.Spacing = new Vector2(12, 6) * kUnit;
                g.Constraint = GridConstraint.FixedColumnCount;
                g.ConstraintCount = columns;
                g.ChildAlignment = TextAlignment.UpperCenter;
            }));

    public static Node BuildTemplate() => BuildTemplate("UIMergeChain");

    public static Node BuildTemplate(string name)
    {
        ChainWindows.EnsureTexts();
        return UICommonWindows.Dialog<UIMergeChain>(name, 560, 900, animated: false, closesOnTapOutside: true,
            UIWindowFrame.Close(),
            Ui("Header").Band(170, 1, y: -100, inset: 10).Children(
                Ui("Icon").Box(130, 130, 0, 0.5f, 80, 0).Panel(Color.White, catchInput: false),
                Ui("Name").Box(330, 44, 0, 0.5f, 330, 46).Label("", 30, TextAlignment.MiddleLeft),
                Ui("ChainName").Box(330, 34, 0, 0.5f, 330, 6).Label("", 22, TextAlignment.MiddleLeft),
                Ui("Level").Box(330, 34, 0, 0.5f, 330, -32).Children(
                    Ui("Caption").Box(110, 34, 0, 0.5f, 55, 0).Label("#MergeChainLevel", 22, TextAlignment.MiddleLeft),
                    Ui("Value").Box(60, 34, 0, 0.5f, 140, 0).Label("", 22, TextAlignment.MiddleLeft)),
                Ui("MaxLevel").Box(150, 30, 1, 0.5f, -85, -32).Panel(UIPalette.Confirm, catchInput: false).Children(
                    Ui("Text").Fill().Label("#MergeChainMaxLevel", 18, color: UIPalette.OnButton)).Hidden()),
            Ui("Desc").Band(60, 1, y: -220, inset: 24).Label("", 20),
            Ui("Sections").Box(560, 640, 0.5f, 0, 0, 325).ScrollList().Children(
                Ui("View").Fill().Children(
                    Ui("List").ListContent(v => { v.Spacing = 5 * kUnit; v.Padding = new Padding(10 * kUnit, 10 * kUnit, 0, 0); }).Children(
                        Section("Chain", "#MergeChainSteps", kStepsPerRow),
                        Section("From", "#MergeChainFrom", kStepsPerRow),
                        Section("Chest", "#MergeChainChest", kStepsPerRow)))),
            UIMergeChainProducePanel.Layout("ProducePanel"))
        .Build();
    }
}

/// <summary>One chain step: its picture (grey while undiscovered), its level, an arrow to the next step and a button to what it gives.</summary>
public sealed class UIMergeChainItem : UIChainCell<UIMergeChainItemData>
{
    public const float kHeight = 124;
    public static readonly Color iconLocked = UIPalette.Gallery.ChainLocked;
    Node mCur = null!, mLv = null!, mArrow = null!, mMaxLevel = null!, mBtnMore = null!;
    Node? mScore;
    Text? mScoreText;
    Image mIcon = null!;
    Text mLevelOther = null!, mLevelCur = null!;

    public bool drawnUnlocked { get; private set; }
    /// <summary>The picture is drawn in grey tones (the monochrome look), not only tinted.</summary>
    public bool iconGrey => GrayscaleLook.IsGray(mIcon.Material);
    public bool arrowShown => mArrow.ActiveSelf;
    public bool maxShown => mMaxLevel.ActiveSelf;
    public bool moreShown => mBtnMore.ActiveSelf;
    public bool isCurrent => mCur.ActiveSelf;
    /// <summary>The points the step counts for an event ("+3"), or none while its score is hidden.</summary>
    public string? scoreShown => mScore is { ActiveSelf: true } ? mScoreText?.Value : null;

    protected override void InitComponents()
    {
        mCur = Node.Find("Bg/Cur")!;
        mIcon = Node.FindComponent<Image>("Icon");
        mLv = Node.Find("Lv")!;
        mLevelCur = Node.FindComponent<Text>("Lv/Level");
        mLevelOther = Node.FindComponent<Text>("Level");
        mMaxLevel = Node.Find("MaxLevel")!;
        mArrow = Node.Find("Arrow")!;
        mBtnMore = Node.Find("BtnMore")!;
        mScore = Node.Find("Score");
        mScoreText = Node.Find("Score/Root/Text")?.GetComponent<Text>();
        mBtnMore.GetComponent<Button>()!.AddClick(_OnBtnMore);
        Node.GetComponent<Button>()!.AddClick(_OnBtnStep);
    }

    /// <summary>A discovered step that gives things (not one that is fed) pops up what it gives, in the window.</summary>
    void _OnBtnStep()
    {
        if (data is not { } d || !drawnUnlocked || !d.produceOrEat || chains.IsEatType(d.id)) return;
        Node.GetComponentInParent<UIMergeChain>()?.ShowProduce(d.id, Node);
    }

    public void ClickStep() => _OnBtnStep();

    protected override void Draw()
    {
        if (data is not { } d) return;
        var src = chains;
        bool current = d.id == d.curItemId;
        mCur.SetActive(current);
        drawnUnlocked = current || src.IsStepUnlocked(d.id);
        mBtnMore.SetActive(drawnUnlocked && d.produceOrEat);
        // A step not discovered is drawn in grey tones, tinted, so its shape shows but not its colours.
        mIcon.Color = drawnUnlocked ? Color.White : iconLocked;
        if (drawnUnlocked) GameUIUtility.SetDefaultShader(mIcon);
        else GameUIUtility.SetMonoShader(mIcon);
        mIcon.Sprite = ChainWindows.Icon(this, d.id);
        string level = d.level.ToString(CultureInfo.InvariantCulture);
        mLevelCur.Value = level;
        mLevelOther.Value = level;
        mLevelOther.Node.SetActive(!current);
        mLv.SetActive(current);
        // The row breaks after every fourth step: no arrow there.
        mArrow.SetActive(d.level != d.maxLevel && d.level % UIMergeChain.kStepsPerRow != 0);
        mMaxLevel.SetActive(d.level == d.maxLevel);
        // A step that counts for an event shows its points.
        int point = src.Point(d.id);
        if (mScore != null && mScoreText != null)
        {
            mScore.SetActive(point >= 1);
            if (point >= 1) mScoreText.Value = string.Format(CultureInfo.InvariantCulture, "+{0}", point);
        }
    }

    void _OnBtnMore()
    {
        if (data is not { } d) return;
        if (chains.IsEatType(d.id)) UIUtility.ShowEatGroup(d.id);
        else UIUtility.ShowMergeOutput(d.id);
    }

    public void ClickMore() => _OnBtnMore();

    public static Node BuildTemplate() =>
        Ui("ChainItem").Box(120, kHeight).With<Button>().With<UIMergeChainItem>().Children(
            // The step's back takes the taps on its picture.
            Ui("Bg").Box(104, 104, 0.5f, 1, 0, -52).Panel(UIPalette.CellBack).Children(
                Ui("Cur").Fill().Panel(UIPalette.Windows.ChainCurrent, catchInput: false)),
            Ui("Icon").Box(92, 92, 0.5f, 1, 0, -52).Panel(Color.White, catchInput: false),
            Ui("Level").Box(40, 24, 0, 1, 24, -16).Label("", 18),
            Ui("Lv").Box(40, 24, 0, 1, 24, -16).Panel(UIPalette.Header, catchInput: false).Children(
                Ui("Level").Fill().Label("", 18, color: UIPalette.OnButton)),
            Ui("MaxLevel").Band(20, 0, y: 10).Label("#MergeChainMax", 16),
            Ui("Arrow").Box(24, 24, 1, 1, 6, -52).Mark(UIMarks.kNext),
            Ui("BtnMore").Box(34, 34, 1, 1, -20, -88).Mark(UIMarks.kInfo, catchInput: true).With<Button>(),
            Ui("Score").Box(48, 22, 1, 1, -30, -16).Panel(UIPalette.Confirm, catchInput: false).Children(
                Ui("Root").Fill().Children(Ui("Text").Fill().Label("", 16, color: UIPalette.OnButton))).Hidden());
}

/// <summary>A producer of the chain: tapping it shows its own chain (a chest its chest chain).</summary>
public sealed class UIMergeChainFromItem : UIChainCell<int>
{
    Image mIcon = null!;

    public bool drawnUnlocked { get; private set; }
    public bool iconGrey => GrayscaleLook.IsGray(mIcon.Material);

    protected override void InitComponents()
    {
        mIcon = Node.FindComponent<Image>("Icon");
        Node.GetComponent<Button>()!.AddClick(_OnBtnClick);
    }

    protected override void Draw() => drawnUnlocked = ChainWindows.DrawShownAsUnlocked(this, chains, mIcon, data);

    void _OnBtnClick()
    {
        if (chains.IsUseChestDetailView(data)) UIConfig.UIMergeProduceChain.Open(data);
        else UIMergeChain.Refresh(data);
    }

    public static Node BuildTemplate() =>
        Ui("FromItem").Box(120, UIMergeChainItem.kHeight).Panel(UIPalette.CellBack).With<Button>().With<UIMergeChainFromItem>().Children(
            Ui("Icon").Box(92, 92, 0.5f, 0.5f).Panel(Color.White, catchInput: false));
}

/// <summary>A chest's possible content: level, name and picture, under a frost cover while the chest is frozen.</summary>
public sealed class UIMergeChainChestItem : UIChainCell<(int id, bool frozen)>
{
    public static readonly Color iconColFrozen = UIPalette.Board.IconFrozen;
    Image mIcon = null!, mCover = null!;
    Text mLevel = null!, mName = null!;

    public bool coverShown => mCover.Node.ActiveSelf;

    protected override void InitComponents()
    {
        mIcon = Node.FindComponent<Image>("Icon");
        mCover = Node.FindComponent<Image>("Icon/Cover");
        mLevel = Node.FindComponent<Text>("Level");
        mName = Node.FindComponent<Text>("Name");
    }

    protected override void Draw()
    {
        mLevel.Value = chains.LevelText(data.id);
        mName.Value = chains.Name(data.id);
        mIcon.Sprite = ChainWindows.Icon(this, data.id);
        mIcon.Color = data.frozen ? iconColFrozen : Color.White;
        mCover.Node.SetActive(data.frozen);
        if (data.frozen) mCover.Sprite = this.ItemIcons().FrozenCover;
    }

    public static Node BuildTemplate() =>
        Ui("ChestItem").Box(120, UIMergeChainItem.kHeight).With<UIMergeChainChestItem>().Children(
            Ui("Icon").Box(80, 80, 0.5f, 1, 0, -44).Panel(Color.White, catchInput: false).Children(
                Ui("Cover").Fill().Panel(Color.White, catchInput: false).Hidden()),
            Ui("Level").Band(20, 0, y: 32).Label("", 16),
            Ui("Name").Band(22, 0, y: 11).Label("", 16));
}
