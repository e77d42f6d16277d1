using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The season's packs: the season kind shown now sells its packs here, one cell per offered pack, the panel as
/// tall as their number. It rebuilds its shelf when it opens and whenever the season's offer changes; without a
/// season it closes (the event windows' rule).
/// </summary>
public sealed class UIPackSeason : ActivityUI<SeasonEvent>
{
    public static UIResource Res => UIConfig.Get(nameof(UIPackSeason));
    public const string kPanel = "Content/Panel";
    /// <summary>The panel's height (layout units) for 0, 1, 2 and 3 or more packs.</summary>
    public static readonly float[] kPanelSize = [320, 410, 690, 900];
    public const string kTitleKey = "#SeasonPackTitle";
    public const string kTitle = kPanel + "/Title/Text";
    /// <summary>The panel's line: what the window says while the shelf is empty.</summary>
    public const string kDesc = kPanel + "/TextDesc";

    MBActivityPackSE? mShelf;
    Node? mEmpty;

    protected override ActivityType activityType => ActivityType.SeasonEvent;
    public MBActivityPack? shelf => mShelf;
    public bool emptyShown => mEmpty?.ActiveSelf ?? false;

    protected override void OnCreate()
    {
        Node.Find("Mask")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find(kPanel + "/BtnClose")?.GetComponent<Button>()?.AddClick(Close);
        mEmpty = Node.Find(kDesc);
        mShelf = Node.FindComponent<MBActivityPackSE>(kPanel);
        if (mShelf == null) return;
        mShelf.panel = Node.Find(kPanel);
        mShelf.panelSize = kPanelSize;
        mShelf.packageRoot = Node.Find(kPanel + "/Scroll/View/Packs");
        if (Node.FindComponent<ScrollRect>(kPanel + "/Scroll") is { } scroll) scroll.Content = mShelf.packageRoot?.RectTransform;
        mShelf.packItem = MBActivityPack.CellTemplate(GameObjectPoolManager.Instance);
    }

    /// <summary>Opening the season's packs counts as starting the season; its row may name the window's title.</summary>
    protected override void OnOpenWith(SeasonEvent se, object?[] items)
    {
        se.TryFixStarted();
        if (Node.FindComponent<Text>(kTitle) is { } title)
            title.Value = I18N.Text(se.DetailConfig?.GiftEntryKey is { Length: > 0 } key ? key : kTitleKey);
        MessageCenter.Get<MSG.GAME_SEASON_EVENT_PACK_UPDATE>().Subscribe(RefreshEmpty, opening);
        mShelf?.Show();
        RefreshEmpty();
    }

    /// <summary>The season's colours: the title's outline, and the panel's text.</summary>
    protected override void ApplyStyle(ActivityStyle style)
    {
        style.SetupOutline(Node, path: kTitle, key: "pack_title");
        if (Node.Find(kPanel) is { } panel) style.SetupColor(panel, "TextDesc", "notice_desc");
    }

    void RefreshEmpty() => mEmpty?.SetActive(mShelf is not { cells.Count: > 0 });

    public static Node BuildTemplate()
    {
        var root = Layout().Build();
        // The title's outline takes the season's colour.
        if (root.Find(kTitle) is { } title) title.AddComponent<TextShadow>().Outline = true;
        return root;
    }

    static UILayout Layout() =>
        Ui(nameof(UIPackSeason)).Fill().With<UIPackSeason>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                Ui("Panel").Box(560, kPanelSize[^1]).Panel(UIPalette.OfferPaper).With<MBActivityPackSE>(p => p.activityType = ActivityType.SeasonEvent).Children(
                    UIWindowFrame.TitleBand(kTitleKey, inset: 60, rightInset: 60),
                    UIWindowFrame.Close(),
                    Ui("TextDesc").Band(60, 0.5f, y: -30).Label("#SeasonPackEmpty", 24, color: UIPalette.Ink).Hidden(),
                    Ui("Scroll").Fill(20, 20, 20, 90).ScrollList().Children(
                        Ui("View").Fill().Children(UICommonWindows.TopList("Packs", 14))))));
}
