using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// What the category page and the detail page of a tab share: the tab, the handbook and the reward manager of the
/// window's game, and the calls that switch pages.
/// </summary>
public sealed class UIGalleryCategoryContext
{
    /// <summary>Category id, collected count, total count. Handlers combine: several may listen.</summary>
    public Action<int, int, int>? showDetailHandler;
    public Action? backToCategoryHandler;
    public required EnumHandbookTab tab { get; init; }
    public required HandbookMan handbook { get; init; }
}

/// <summary>
/// A tab's categories with their collection progress, one cell each, and the tab's overall progress above
/// them. A tap on a cell (a locked one too) asks for the category's detail through the shared context.
/// </summary>
public sealed class UIGalleryCategory : Component
{
    public sealed class CategoryItem
    {
        public int id, collected, total;
    }

    /// <summary>The list's context: the cells report their tap here.</summary>
    public sealed class UIGalleryCategoryScrollRectContext : UICommonScrollRectDefaultContext
    {
        public Action<int, int, int>? showDetailHandler;
        /// <summary>The window's handbook, which the cells read their dots and texts from; set with the list.</summary>
        public HandbookMan handbook = null!;
    }

    public const float kCellHeight = 120, kCellSpacing = 10;

    readonly List<CategoryItem> mCategoryData = new();
    UIGalleryCategoryContext mContext = null!;
    UIGalleryCategoryScrollRect scrollRect = null!;
    UICommonProgressBar progressBar = null!;

    public IReadOnlyList<CategoryItem> entries => mCategoryData;
    public UICommonProgressBar overallBar => progressBar;

    /// <summary>The cell showing a category, while it is in view.</summary>
    public UIGalleryCategoryCell? CellOf(int categoryId)
    {
        int i = mCategoryData.FindIndex(c => c.id == categoryId);
        return i < 0 ? null : scrollRect.ShownCell(i)?.GetComponent<UIGalleryCategoryCell>();
    }

    public void Setup(UIGalleryCategoryContext context)
    {
        mContext = context;
        progressBar = AreaLook.BindProgressBar(Node.Find("Progress")!);
        progressBar.SetFormatter(UICommonProgressBar.FormatterPercentFloorToInt);
        var list = Node.Find("List")!;
        var content = list.Find("Content")!.RectTransform!;
        var scroll = list.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scrollRect = list.AddComponent<UIGalleryCategoryScrollRect>();
        scrollRect.viewport = list.RectTransform;
        scrollRect.content = content;
        scrollRect.spacing = kCellSpacing * kUnit;
        scrollRect.cellSize = kCellHeight * kUnit;
        scrollRect.cellTemplate = context.tab == EnumHandbookTab.Area ? UIGalleryAreaCategoryItem.BuildTemplate() : UIGalleryElementCategoryItem.BuildTemplate();
        scrollRect.InnerContext.showDetailHandler += _OnHandleShowDetail;
        scrollRect.InnerContext.handbook = context.handbook;
        scrollRect.InitLayout();
    }

    public void Refresh()
    {
        _RefreshCategory();
        _RefreshProgress();
    }

    public void JumpToHead() => scrollRect.JumpTo(0, Alignment.Upper);

    public void JumpToId(int id)
    {
        int i = mCategoryData.FindIndex(c => c.id == id);
        if (i >= 0) scrollRect.JumpTo(i, Alignment.Upper);
    }

    void _OnHandleShowDetail(int id, int collected, int total) => mContext.showDetailHandler?.Invoke(id, collected, total);

    void _RefreshCategory()
    {
        mCategoryData.Clear();
        var h = mContext.handbook;
        var tab = mContext.tab;
        var ids = new List<int>();
        h.FillCollectionCategoryOrdered(tab, ids);
        foreach (var id in ids)
        {
            h.CalcCategoryCollectionProgerss(tab, id, out int collected, out int total);
            mCategoryData.Add(new CategoryItem { id = id, collected = collected, total = total });
        }
        scrollRect.UpdateData(mCategoryData);
    }

    void _RefreshProgress()
    {
        long collected = mCategoryData.Sum(c => (long)c.collected), total = mCategoryData.Sum(c => (long)c.total);
        progressBar.ForceSetup(0, total, collected);
    }

    public static UILayout BuildTemplate() =>
        Ui("Category").Fill().Children(
            AreaLook.ProgressBar("Progress", 420, 28, 0.5f, 1, 0, -18),
            Ui("List").Fill(0, 0, 0, 44).With<RectMask>().With<InputCatcher>().Children(Ui("Content").Fill()));
}

public sealed class UIGalleryCategoryScrollRect : UICommonScrollRect<UIGalleryCategory.CategoryItem, UIGalleryCategory.UIGalleryCategoryScrollRectContext>
{
}

/// <summary>
/// One category of a tab: its picture, name, description and progress once anything of it is discovered;
/// a grey picture and the "not found yet" texts before. Its dot shows while a reward of the category waits.
/// A tap opens the category's detail, a locked one's too.
/// </summary>
public abstract class UIGalleryCategoryCell : UIRecycleCell<UIGalleryCategory.CategoryItem, UIGalleryCategory.UIGalleryCategoryScrollRectContext>
{
    /// <summary>The tint of a locked category's picture.</summary>
    public static readonly Color iconLocked = UIPalette.Gallery.IconLocked;

    Image iconRes = null!;
    Text textTitle = null!, textDesc = null!;
    UICommonProgressBar progressBar = null!;
    Node goNext = null!, goDot = null!, goComplete = null!, goLock = null!;
    int mCategoryId, mCollected, mTotal;

    public int categoryId => mCategoryId;
    public string title => textTitle.Value;
    public string desc => textDesc.Value;
    public bool dotShown => goDot.ActiveSelf;
    public bool completeShown => goComplete.ActiveSelf;
    public bool lockShown => goLock.ActiveSelf;
    public bool barShown => progressBar.Node.ActiveSelf;
    public string barText => progressBar.textInd?.Value ?? "";
    public Color iconTint => iconRes.Color;
    /// <summary>Whether the icon draws in the grey look (a locked category).</summary>
    public bool iconGrey => Solvane.Engine.Rendering.GrayscaleLook.IsGray(iconRes.Material);
    public Button button => Node.FindComponent<Button>("Bg");

    protected abstract EnumHandbookTab tab { get; }
    /// <summary>The window's handbook, handed to the cell with its list's context.</summary>
    protected HandbookMan handbook => (Context ?? throw new InvalidOperationException($"{GetType().Name} is drawn before its list bound it")).handbook;
    /// <summary>How the cell's bar writes its progress.</summary>
    protected abstract Func<long, long, string> barFormat { get; }
    /// <summary>The category's name and description keys; none when its row is missing.</summary>
    protected abstract (string name, string desc)? _Row(int categoryId);
    /// <summary>Puts the category's picture on the icon; false when it has none.</summary>
    protected abstract bool _SetIcon(Image icon, int categoryId);
    /// <summary>The title and description keys of a category with nothing collected yet.</summary>
    protected virtual (string title, string desc) _LockedTexts(int categoryId) => ("#GalleryLocked", "#GalleryLockedDesc");

    protected override void Awake()
    {
        iconRes = Node.FindComponent<Image>("Icon");
        textTitle = Node.FindComponent<Text>("Title");
        textDesc = Node.FindComponent<Text>("Desc");
        progressBar = AreaLook.BindProgressBar(Node.Find("Progress")!);
        progressBar.SetFormatter(barFormat);
        goNext = Node.Find("Next")!;
        goDot = Node.Find("Dot")!;
        goComplete = Node.Find("Complete")!;
        goLock = Node.Find("Lock")!;
        Node.FindComponent<Button>("Bg").AddClick(_OnBtnClick);
    }

    public override void UpdateContent(UIGalleryCategory.CategoryItem itemData)
    {
        mCategoryId = itemData.id;
        mCollected = itemData.collected;
        mTotal = itemData.total;
        _Refresh();
    }

    void _OnBtnClick() => Context?.showDetailHandler?.Invoke(mCategoryId, mCollected, mTotal);

    void _Refresh()
    {
        // A category without its row keeps what the cell showed before.
        if (_Row(mCategoryId) is not var (name, text)) return;
        iconRes.Node.SetActive(_SetIcon(iconRes, mCategoryId));
        if (mCollected > 0 || UIGalleryUtility.debugUnlock)
        {
            Tint(Color.White);
            GameUIUtility.SetDefaultShader(iconRes);
            textTitle.Value = I18N.Text(name);
            textDesc.Value = I18N.Text(text);
            goLock.SetActive(false);
            goNext.SetActive(true);
            goComplete.SetActive(mCollected >= mTotal);
            progressBar.Node.SetActive(true);
            progressBar.Setup(0, mTotal, mCollected);
            goDot.SetActive(handbook.GetNextRewardableSeriesForCategory(tab, mCategoryId) > 0);
        }
        else
        {
            Tint(iconLocked);
            GameUIUtility.SetMonoShader(iconRes);
            var (lockedTitle, lockedDesc) = _LockedTexts(mCategoryId);
            textTitle.Value = I18N.Text(lockedTitle);
            textDesc.Value = I18N.Text(lockedDesc);
            goLock.SetActive(true);
            goNext.SetActive(false);
            progressBar.Node.SetActive(false);
            goComplete.SetActive(false);
            goDot.SetActive(false);
        }
    }

    // A picture its loader draws keeps the loader's colour; a sprite set by hand takes the tint itself.
    void Tint(Color c)
    {
        if (iconRes.Node.GetComponent<UIImageRes>() is { } res) res.color = c;
        else iconRes.Color = c;
    }

    protected static Node BuildTemplate<T>() where T : UIGalleryCategoryCell, new() =>
        Ui("CategoryCell").Fill().With<T>().Children(
            Ui("Bg").Fill().Button(UIPalette.RowBack, "", 16),
            Ui("Icon").Box(96, 96, 0, 0.5f, 62, 0).Panel(Color.White, catchInput: false),
            Ui("Lock").Box(64, 64, 0, 0.5f, 62, 0).Mark(UIMarks.kQuestion).Hidden(),
            Ui("Title").Box(330, 34, 0, 1, 285, -22).Label("", 24, TextAlignment.MiddleLeft),
            Ui("Desc").Box(330, 40, 0, 0.5f, 285, 4).Label("", 15, TextAlignment.MiddleLeft),
            AreaLook.ProgressBar("Progress", 250, 24, 0, 0, 245, 22),
            Ui("Complete").Box(80, 26, 1, 0, -90, 22).Label("#HandbookTaskDone", 18, color: UIPalette.Confirm).Hidden(),
            Ui("Next").Box(30, 30, 1, 0.5f, -24, 0).Mark(UIMarks.kNext).Hidden(),
            Ui("Dot").Box(18, 18, 1, 1, -10, -10).Panel(UICommonDot.kRed, catchInput: false).Hidden()).Build();
}

/// <summary>A merge-item category: its row of the gallery categories, the first item of its first chain as its picture.</summary>
public sealed class UIGalleryElementCategoryItem : UIGalleryCategoryCell
{
    protected override EnumHandbookTab tab => EnumHandbookTab.MergeItem;
    protected override Func<long, long, string> barFormat => UICommonProgressBar.FormatterASlashB;

    protected override (string name, string desc)? _Row(int categoryId) =>
        Game.Current.GetManager<MergeItemMan>().GetGalleryCategoryConfigById(categoryId) is { } row ? (row.Name, row.Desc) : null;

    // The category's picture is its row's icon reference ("ui_items:tea_1.png" draws as that item does on the board).
    protected override bool _SetIcon(Image icon, int categoryId)
    {
        var reference = Game.Current.GetManager<MergeItemMan>().GetGalleryCategoryConfigById(categoryId)?.Icon;
        if (string.IsNullOrEmpty(reference)) return false;
        var res = icon.Node.GetComponent<UIImageRes>() ?? icon.Node.AddComponent<UIImageRes>();
        res.SetUseNativeSize(false);
        res.SetImage(reference);
        return true;
    }

    public static Node BuildTemplate() => BuildTemplate<UIGalleryElementCategoryItem>();
}

/// <summary>
/// The detail of one category: its name and progress, a back button, and the list of its series (the
/// handbook's list, which the window fills for the category).
/// </summary>
public sealed class UIGalleryElementDetail : Component
{
    UIGalleryCategoryContext? mContext;
    UICommonProgressBar progressBar = null!;
    Text mName = null!;
    Node mTop = null!;
    RectTransform mList = null!;

    /// <summary>Fills the list for a category; the window's.</summary>
    public Action<int>? buildByCategoryId;
    public int categoryId { get; private set; }
    public UICommonProgressBar bar => progressBar;
    public Button btnBack => Node.FindComponent<Button>("Top/BtnBack");
    public string categoryName => mName.Value;

    public void Setup(UIGalleryCategoryContext context)
    {
        mContext = context;
        mTop = Node.Find("Top")!;
        mName = Node.FindComponent<Text>("Top/Name");
        mList = Node.Find("List")!.RectTransform!;
        progressBar = AreaLook.BindProgressBar(Node.Find("Top/Progress")!);
        btnBack.AddClick(_OnBtnBack);
    }

    /// <summary>With the header (a category's detail) or without it (a tab listing all its series at once).</summary>
    public void ShowHeader(bool on)
    {
        mTop.SetActive(on);
        mList.Stretch(0, 0, 0, on ? 50 * kUnit : 0);
    }

    public void ShowCategoryDetail(int id, int collected, int total)
    {
        categoryId = id;
        ShowHeader(true);
        progressBar.SetFormatter(UICommonProgressBar.FormatterASlashB);
        progressBar.ForceSetup(0, total, collected);
        var row = Game.Current.GetManager<MergeItemMan>().GetGalleryCategoryConfigById(id);
        mName.Value = row != null && (collected > 0 || UIGalleryUtility.debugUnlock) ? I18N.Text(row.Name) : I18N.Text("#GalleryLocked");
        buildByCategoryId?.Invoke(id);
    }

    void _OnBtnBack() => mContext?.backToCategoryHandler?.Invoke();

    public static UILayout BuildTemplate() =>
        Ui("Detail").Fill().Children(
            Ui("Top").Band(44, 1, y: -22).Children(
                Ui("BtnBack").Box(110, 40, 0, 0.5f, 56, 0).Button(UIPalette.Neutral, "#GalleryBack", 20),
                Ui("Name").Box(200, 40, 0, 0.5f, 226, 0).Label("", 22, TextAlignment.MiddleLeft),
                AreaLook.ProgressBar("Progress", 200, 26, 1, 0.5f, -102, 0)),
            Ui("List").Fill(0, 0, 0, 50).With<RectMask>().Children(Ui("Content").Fill()));
}

/// <summary>
/// A tab's two pages: its categories, and the detail of one. Tapping a category slides its detail in from
/// the right while the categories leave to the left, in half a second; the back button slides them back
/// and redraws the categories (a claim made in the detail shows at once). While a slide runs, a blocker
/// takes every tap.
/// </summary>
public abstract class UIGalleryPages : Component
{
    public const float kSlideSeconds = 0.5f;

    protected UIGalleryCategoryContext mContext = null!;
    Tween? mTween;

    public UIGalleryCategory category { get; private set; } = null!;
    public Node detailNode { get; private set; } = null!;
    public Node goBlock { get; private set; } = null!;
    public bool sliding => goBlock.ActiveSelf;
    public bool detailShown => detailNode.ActiveSelf && !category.Node.ActiveSelf;

    protected abstract EnumHandbookTab tab { get; }
    protected abstract void _SetupDetail(UIGalleryCategoryContext context);
    protected abstract void _ShowCategoryDetail(int id, int collected, int total);

    /// <summary>Builds both pages over the handbook of the window's game.</summary>
    public void Setup(HandbookMan handbook)
    {
        mContext = new UIGalleryCategoryContext { tab = tab, handbook = handbook };
        category = Node.Find("Category")!.AddComponent<UIGalleryCategory>();
        detailNode = Node.Find("Detail")!;
        goBlock = Node.Find("Block")!;
        mContext.showDetailHandler += _OnHandleShowDetail;
        mContext.backToCategoryHandler += _OnHandleBackToCategory;
        category.Setup(mContext);
        _SetupDetail(mContext);
    }

    /// <summary>Back to the categories at once, redrawn and scrolled to the first.</summary>
    public void Show()
    {
        _Reset();
        category.Refresh();
        category.JumpToHead();
    }

    public void Stop() => _Reset();

    void _SetBlock(bool b) => goBlock.SetActive(b);

    float width => goBlock.RectTransform?.Size.X ?? 0f;

    void _OnHandleShowDetail(int id, int collected, int total)
    {
        _SetBlock(true);
        _ShowCategoryDetail(id, collected, total);
        detailNode.SetActive(true);
        _Slide(0, 1, () =>
        {
            category.Node.SetActive(false);
            _SetBlock(false);
        });
    }

    void _OnHandleBackToCategory()
    {
        _SetBlock(true);
        category.Node.SetActive(true);
        category.Refresh();
        _Slide(1, 0, () =>
        {
            detailNode.SetActive(false);
            _SetBlock(false);
        });
    }

    void _Slide(float from, float to, Action done)
    {
        mTween?.Kill();
        float w = width;
        float p = from;
        _UpdateTransition(w, from);
        var node = Node;
        mTween = Node.Engine!.Tweens().To(() => p, v =>
        {
            p = v;
            if (Node.IsAlive(node)) _UpdateTransition(w, v);
        }, to, kSlideSeconds).SetEase(Ease.InOutCubic).OnComplete(() =>
        {
            mTween = null;
            if (!Node.IsAlive(node)) return;
            _UpdateTransition(w, to);
            done();
        });
    }

    /// <summary>At 0 the categories are in place and the detail one width to the right; at 1 the reverse.</summary>
    void _UpdateTransition(float w, float coe)
    {
        category.Node.RectTransform!.AnchoredPosition = new Vector2(-w * coe, 0);
        detailNode.RectTransform!.AnchoredPosition = new Vector2((1 - coe) * w, 0);
    }

    protected void _Reset()
    {
        mTween?.Kill();
        mTween = null;
        _UpdateTransition(0, 0);
        category.Node.SetActive(true);
        detailNode.SetActive(false);
        _SetBlock(false);
    }

    protected override void OnDestroy() => mTween?.Kill();

    protected static UILayout BuildTemplate(string name, UILayout detail) =>
        Ui(name).Fill(12, 20, 12, 160).With<RectMask>().Children(
            UIGalleryCategory.BuildTemplate(),
            detail.Hidden(),
            Ui("Block").Fill().CatchInput().Hidden());
}

/// <summary>The merge-item tab's pages; its detail page also lists the series of a tab without categories.</summary>
public sealed class UIGalleryElement : UIGalleryPages
{
    public UIGalleryElementDetail detail { get; private set; } = null!;

    protected override EnumHandbookTab tab => EnumHandbookTab.MergeItem;

    protected override void _SetupDetail(UIGalleryCategoryContext context)
    {
        detail = detailNode.AddComponent<UIGalleryElementDetail>();
        detail.Setup(context);
    }

    protected override void _ShowCategoryDetail(int id, int collected, int total) => detail.ShowCategoryDetail(id, collected, total);

    /// <summary>Only the detail page, in place, without its header: for a tab that has no categories.</summary>
    public void ShowFlat()
    {
        _Reset();
        category.Node.SetActive(false);
        detailNode.SetActive(true);
        detail.ShowHeader(false);
    }

    public static UILayout BuildTemplate() => BuildTemplate("Pages", UIGalleryElementDetail.BuildTemplate());
}
