using System.Numerics;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// How the album works, page by page: illustrated pages the player drags through (a blank page at each end) and a
/// row of tabs that follows the page in front; a tab shows its page. Opened with a page number, or on the first page.
/// </summary>
public sealed class UIAlbumGuide : UIBase, INavBack
{
    public const string Name = "UICardAlbumGuide";
    public const string kPages = "Content/Panel/Pages";
    const float kPageW = 460, kPageH = 520;

    /// <summary>The guide's pages: picture and text.</summary>
    public static readonly (string icon, string text)[] Pages =
    [
        ("ui_items:chest_3.png", "#CardGuidePage1"),
        ("ui_items:tea_6.png", "#CardGuidePage2"),
        ("ui_items:wish_1.png", "#CardGuidePage3"),
    ];

    public static int maxTabNum => Pages.Length;

    /// <summary>The page a later opening without an argument shows; reset by every opening.</summary>
    public int page { get; set; }
    /// <summary>The tab shown selected (1 to <see cref="maxTabNum"/>).</summary>
    public int curSelectTabId { get; private set; }
    MBCardAlbumGuideDrag? mDrag;
    UICardAlbumGuideTabScroll mTabs = null!;
    readonly List<CardAlbumGuideTabCellData> mTabCellDataList = new();

    public UICardAlbumGuideTabScroll tabScrollView => mTabs;
    public IReadOnlyList<CardAlbumGuideTabCellData> tabs => mTabCellDataList;

    /// <summary>The cell of tab <paramref name="index"/> (1 to <see cref="maxTabNum"/>), while it is in view.</summary>
    public Node? TabCell(int index) => mTabs.ShownCell(index - 1);

    public PageCarousel? ring => mDrag?.ring;

    protected override void OnCreate()
    {
        foreach (var path in new[] { "Mask", "Content/Panel/BtnClose" })
            Node.Find(path)?.GetComponent<Button>()?.AddClick(Close);
        mDrag = Node.Find(kPages)?.GetComponent<MBCardAlbumGuideDrag>();
        var list = Node.Find("Content/Panel/Tabs")!;
        var content = list.Find("Content")!.RectTransform!;
        var scroll = list.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Vertical = false;
        mTabs = list.AddComponent<UICardAlbumGuideTabScroll>();
        mTabs.viewport = list.RectTransform;
        mTabs.content = content;
        mTabs.vertical = false;
        mTabs.cellSize = kTabW * kUnit;
        mTabs.spacing = kTabGap * kUnit;
        // The row of tabs is centred in its band.
        float used = maxTabNum * kTabW + (maxTabNum - 1) * kTabGap;
        mTabs.marginStart = MathF.Max(0, (kTabsW - used) / 2) * kUnit;
        var template = TabCellLayout().Build();
        template.SetActive(false);
        template.SetParent(list, false);
        mTabs.cellTemplate = template;
        mTabs.InitLayout();
        for (int i = 1; i <= maxTabNum; i++)
            mTabCellDataList.Add(new CardAlbumGuideTabCellData { Index = i, IsSelect = i == 1, OnClickCb = OnTabBtnClick });
    }

    protected override void OnPreOpen(object?[] items)
    {
        int p = items is { Length: > 0 } && items[0] is int arg ? arg : page;
        int start = p < 2 ? 1 : p;
        mDrag?.Init(start);
        curSelectTabId = 0;
        OnTabBtnClick(start);
        page = 0;
        MessageCenter.Get<MSG.GAME_CARD_GUIDE_DRAG_END>().Subscribe(OnTabDragxEnd, opening);
    }

    /// <summary>A tab: it becomes the selected one; the pages stay where they are (only a drag moves them).</summary>
    public void OnTabBtnClick(int index)
    {
        if (index != curSelectTabId)
        {
            curSelectTabId = index;
            RefreshTabs();
        }
    }

    /// <summary>A drag settled on a page: its tab becomes the selected one.</summary>
    public void OnTabDragxEnd(int targetIdx)
    {
        if (targetIdx < 1 || targetIdx > maxTabNum) return;
        curSelectTabId = targetIdx;
        RefreshTabs();
    }

    void RefreshTabs()
    {
        foreach (var tab in mTabCellDataList) tab.IsSelect = tab.Index == curSelectTabId;
        mTabs.UpdateData(mTabCellDataList);
    }

    protected override void OnPostClose() => ring?.Clear();

    public void OnNavBack() => Close();

    static UILayout GuidePage(int k)
    {
        if (k < 1 || k > Pages.Length) return Ui("Page" + k).Box(kPageW, kPageH);
        var (icon, text) = Pages[k - 1];
        return Ui("Page" + k).Box(kPageW, kPageH).Children(
            Ui("Picture").Box(200, 200, 0.5f, 1, 0, -130).Panel(UIPalette.Windows.AlbumGroup, catchInput: false).Children(
                Ui("Icon").Fill(20).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(icon); })),
            Ui("Text").Box(420, 220, 0.5f, 0, 0, 130).Label(text, 21, color: UIPalette.Ink));
    }

    const float kTabW = 64, kTabGap = 12, kTabsW = 460;

    static UILayout TabCellLayout() =>
        Ui("Tab").Box(kTabW, 40).Panel(UIPalette.TapCatcher).With<Button>().With<UICardAlbumGuideTabCell>().Children(
            Ui("Normal").Fill().Panel(UIPalette.Windows.AlbumGroup, catchInput: false).Label("", 20, color: UIPalette.Ink),
            Ui("Select").Fill().Panel(UIPalette.Windows.AlbumBand, catchInput: false).Label("", 20, color: UIPalette.OnButton).Hidden());

    public static Node Template() =>
        Ui(Name).Fill().With<UIAlbumGuide>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim).With<Button>(),
            Ui("Content").Fill().Children(
                Ui("Panel").Box(500, 720, 0.5f, 0.5f).Panel(UIPalette.Paper).Children(
                    Ui("Title").Band(64, 1, y: -32).Panel(UIPalette.Windows.AlbumBand, catchInput: false).Children(
                        Ui("Text").Fill().Label("#CardGuideTitle", 28, color: UIPalette.OnButton)),
                    Ui("Pages").Box(kPageW, kPageH, 0.5f, 1, 0, -80 - kPageH / 2).With<RectMask>().Panel(UIPalette.TapCatcher)
                        .With<MBCardAlbumGuideDrag>()
                        .Children([.. Enumerable.Range(0, Pages.Length + 2).Select(GuidePage)]),
                    Ui("Tabs").Box(kTabsW, 40, 0.5f, 0, 0, 60).With<RectMask>().With<InputCatcher>().Children(Ui("Content").Fill()),
                    Ui("BtnClose").Box(48, 48, 1, 1, -28, -32).Mark(UIMarks.kClose, catchInput: true).With<Button>()))).Build();
}

/// <summary>One tab of the album guide: its number, the page it belongs to, and whether it is the selected one.</summary>
public sealed class CardAlbumGuideTabCellData
{
    public int Index { get; init; }
    public bool IsSelect { get; set; }
    public Action<int>? OnClickCb { get; init; }
}

/// <summary>A tab of the album guide: its number in the selected or unselected look; a tap reports its number.</summary>
public sealed class UICardAlbumGuideTabCell : UIRecycleCell<CardAlbumGuideTabCellData, UICommonScrollRectDefaultContext>
{
    CardAlbumGuideTabCellData? _curCellData;
    Node normalGo = null!, selectGo = null!;
    bool mBound;

    public CardAlbumGuideTabCellData? shown => _curCellData;

    public override void UpdateContent(CardAlbumGuideTabCellData data)
    {
        if (!mBound)
        {
            mBound = true;
            normalGo = Node.Find("Normal")!;
            selectGo = Node.Find("Select")!;
            GetComponent<Button>()!.AddClick(() =>
            {
                if (_curCellData is { OnClickCb: { } cb } d) cb(d.Index);
            });
        }
        _curCellData = data;
        var number = data.Index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        normalGo.GetComponent<Text>()!.Value = number;
        selectGo.GetComponent<Text>()!.Value = number;
        // The cell's holder carries the tab's number, so that a tab is found by name.
        if (Node.Parent is { } holder) holder.Name = "Tab" + number;
        normalGo.SetActive(!data.IsSelect);
        selectGo.SetActive(data.IsSelect);
    }
}

/// <summary>The album guide's row of tabs, one cell per guide page, recycled like any common scroll list.</summary>
public sealed class UICardAlbumGuideTabScroll : UICommonScrollRect<CardAlbumGuideTabCellData, UICommonScrollRectDefaultContext>
{
}
