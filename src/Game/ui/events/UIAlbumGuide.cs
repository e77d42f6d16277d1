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
    UIPageDrag? mDrag;

    public PageCarousel? ring => mDrag?.ring;

    protected override void OnCreate()
    {
        foreach (var path in new[] { "Mask", "Content/Panel/BtnClose" })
            Node.Find(path)?.GetComponent<Button>()?.AddClick(Close);
        mDrag = Node.Find(kPages)?.GetComponent<UIPageDrag>();
        for (int i = 1; i <= maxTabNum; i++)
        {
            int index = i;
            Node.Find("Content/Panel/Tabs/Tab" + i)?.GetComponent<Button>()?.AddClick(() => OnTabBtnClick(index));
        }
    }

    protected override void OnPreOpen(object?[] items)
    {
        int p = items is { Length: > 0 } && items[0] is int arg ? arg : page;
        int start = p < 2 ? 1 : Math.Min(p, maxTabNum);
        mDrag?.Init(start);
        curSelectTabId = 0;
        OnTabBtnClick(start);
        page = 0;
        MessageCenter.Get<MSG.GAME_CARD_GUIDE_DRAG_END>().Subscribe(OnTabDragxEnd, opening);
    }

    /// <summary>A tab: it becomes the selected one and its page rolls into view.</summary>
    public void OnTabBtnClick(int index)
    {
        if (index < 1 || index > maxTabNum) return;
        if (index != curSelectTabId)
        {
            curSelectTabId = index;
            RefreshTabs();
        }
        ring?.RollTo(index);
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
        for (int i = 1; i <= maxTabNum; i++)
        {
            if (Node.Find("Content/Panel/Tabs/Tab" + i) is not { } tab) continue;
            tab.Find("Normal")?.SetActive(i != curSelectTabId);
            tab.Find("Select")?.SetActive(i == curSelectTabId);
        }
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

    static UILayout Tab(int i) =>
        Ui("Tab" + i).Box(64, 40, 0.5f, 0.5f, (i - (maxTabNum + 1) / 2f) * 76, 0).Panel(UIPalette.TapCatcher).With<Button>().Children(
            Ui("Normal").Fill().Panel(UIPalette.Windows.AlbumGroup, catchInput: false).Label(i.ToString(), 20, color: UIPalette.Ink),
            Ui("Select").Fill().Panel(UIPalette.Windows.AlbumBand, catchInput: false).Label(i.ToString(), 20, color: UIPalette.OnButton).Hidden());

    public static Node Template() =>
        Ui(Name).Fill().With<UIAlbumGuide>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim).With<Button>(),
            Ui("Content").Fill().Children(
                Ui("Panel").Box(500, 720, 0.5f, 0.5f).Panel(UIPalette.Paper).Children(
                    Ui("Title").Band(64, 1, y: -32).Panel(UIPalette.Windows.AlbumBand, catchInput: false).Children(
                        Ui("Text").Fill().Label("#CardGuideTitle", 28, color: UIPalette.OnButton)),
                    Ui("Pages").Box(kPageW, kPageH, 0.5f, 1, 0, -80 - kPageH / 2).With<RectMask>().Panel(UIPalette.TapCatcher)
                        .With<UIPageDrag>(d => d.rules = PageCarousel.Rules.Guide)
                        .Children([.. Enumerable.Range(0, Pages.Length + 2).Select(GuidePage)]),
                    Ui("Tabs").Box(460, 50, 0.5f, 0, 0, 60).Children([.. Enumerable.Range(1, maxTabNum).Select(Tab)]),
                    Ui("BtnClose").Box(48, 48, 1, 1, -28, -32).Mark(UIMarks.kClose, catchInput: true).With<Button>()))).Build();
}
