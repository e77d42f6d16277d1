using System.Globalization;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The handbook: three tabs (merge chains, areas with their tasks, friends by group), each a few series to a
/// page, each series a row of its items. A discovered merge item shows its art, a done task or a met friend a
/// word; an undiscovered one a question mark. A discovered item whose reward waits carries
/// a claim button, and a series whose every item is discovered offers its completion reward; a claim flies the
/// reward from the cell to its counter. Opening the handbook marks its news as seen, and it opens on the
/// tab and page of the first reward that waits.
/// </summary>
public sealed class UIGallery : UIBase, INavBack
{
    public const int kRowsPerPage = 5;
    public const int kCellsPerRow = 8;
    static readonly string[] sTabNames = ["BtnTabItems", "BtnTabAreas", "BtnTabRoles"];
    static readonly Color kFound = new(1f, 0.98f, 0.92f);
    static readonly Color kUnknown = new(0.62f, 0.58f, 0.52f);

    sealed class Row
    {
        public Node node = null!;
        public Text name = null!, progress = null!;
        public Button claimSeries = null!;
        public Text claimSeriesText = null!;
        public readonly Cell[] cells = new Cell[kCellsPerRow];
        public int seriesId;
    }

    sealed class Cell
    {
        public Node node = null!;
        public Image back = null!, icon = null!;
        public Text unknown = null!, word = null!;
        public Button claim = null!, info = null!;
        public Text claimText = null!;
        public int itemId;
    }

    readonly Row[] mRows = new Row[kRowsPerPage];
    readonly List<IHandbookSeriesConfig> mSeries = new();
    Text mPage = null!, mTotal = null!;
    Button mPrev = null!, mNext = null!;
    readonly Button[] mTabs = new Button[3];
    int mPageIndex;
    EnumHandbookTab mTab;

    static HandbookMan? handbook => Game.Instance?.GetManager<HandbookMan>("HandbookMan") ?? GameScope.Find<HandbookMan>();

    public int page => mPageIndex;
    public EnumHandbookTab tab => mTab;
    EnumHandbookTab Tab => mTab;
    public Button TabButton(EnumHandbookTab t) => mTabs[(int)t];
    public int pageCount => Math.Max(1, (mSeries.Count + kRowsPerPage - 1) / kRowsPerPage);
    public string totalText => mTotal.Value;

    /// <summary>The chains on the current page.</summary>
    public IEnumerable<int> shownSeries => mRows.Where(r => r.node.ActiveSelf).Select(r => r.seriesId);

    /// <summary>The item cell showing an item on this page, or none.</summary>
    public (bool discovered, Button? claim)? FindCell(int itemId)
    {
        foreach (var r in mRows)
            if (r.node.ActiveSelf)
                foreach (var c in r.cells)
                    if (c.node.ActiveSelf && c.itemId == itemId)
                        return (c.icon.Node.ActiveSelf, c.claim.Node.ActiveSelf ? c.claim : null);
        return null;
    }

    /// <summary>The profile button of a role on this page, while it shows.</summary>
    public Button? FindInfo(int itemId) =>
        mRows.Where(r => r.node.ActiveSelf).SelectMany(r => r.cells).FirstOrDefault(c => c.node.ActiveSelf && c.itemId == itemId && c.info.Node.ActiveSelf)?.info;

    /// <summary>The chain reward button of a chain on this page, while it is offered.</summary>
    public Button? FindSeriesClaim(int seriesId) =>
        mRows.FirstOrDefault(r => r.node.ActiveSelf && r.seriesId == seriesId && r.claimSeries.Node.ActiveSelf)?.claimSeries;

    protected override void OnCreate()
    {
        for (int i = 0; i < kRowsPerPage; i++)
        {
            var n = Node.Find($"Content/Panel/Rows/Row{i}")!;
            var row = new Row
            {
                node = n,
                name = n.FindComponent<Text>("Name"),
                progress = n.FindComponent<Text>("Progress"),
                claimSeries = n.FindComponent<Button>("BtnChain"),
                claimSeriesText = n.FindComponent<Text>("BtnChain/Text"),
            };
            row.claimSeries.AddClick(() => ClaimSeries(row));
            for (int j = 0; j < kCellsPerRow; j++)
            {
                var cn = n.Find($"Cells/Cell{j}")!;
                var cell = new Cell
                {
                    node = cn,
                    back = cn.GetComponent<Image>()!,
                    icon = cn.FindComponent<Image>("Icon"),
                    unknown = cn.FindComponent<Text>("Unknown"),
                    word = cn.FindComponent<Text>("Word"),
                    claim = cn.FindComponent<Button>("BtnClaim"),
                    claimText = cn.FindComponent<Text>("BtnClaim/Text"),
                    info = cn.FindComponent<Button>("BtnInfo"),
                };
                cell.claim.AddClick(() => ClaimItem(cell));
                cell.info.AddClick(() => UIUtility.ShowItemInfo(cell.itemId, false, null));
                row.cells[j] = cell;
            }
            mRows[i] = row;
        }
        mPage = Node.FindComponent<Text>("Content/Panel/Pager/Page");
        mTotal = Node.FindComponent<Text>("Content/Panel/Total");
        mPrev = Node.FindComponent<Button>("Content/Panel/Pager/BtnPrev");
        mNext = Node.FindComponent<Button>("Content/Panel/Pager/BtnNext");
        mPrev.AddClick(() => ShowPage(mPageIndex - 1));
        mNext.AddClick(() => ShowPage(mPageIndex + 1));
        Node.FindComponent<Button>("Content/Panel/BtnClose").AddClick(Close);
        for (int i = 0; i < mTabs.Length; i++)
        {
            var t = (EnumHandbookTab)i;
            mTabs[i] = Node.FindComponent<Button>($"Content/Panel/Tabs/{sTabNames[i]}");
            mTabs[i].AddClick(() => ShowTab(t, 0));
        }
    }

    protected override void OnPreOpen(object?[] items)
    {
        var h = handbook;
        h?.SetHandbookRead();
        MessageCenter.Get<MSG.GAME_HANDBOOK_UNLOCK_ITEM>().Subscribe(_ => Refresh(), opening);
        MessageCenter.Get<MSG.GAME_HANDBOOK_REWARD>().Subscribe(_ => Refresh(), opening);
        // The first tab with a reward waiting, on the page of that reward; the merge items when none waits.
        var first = EnumHandbookTab.Count;
        int waiting = -1;
        h?.GetNextRewardableTabAndSeriesId(out first, out waiting);
        ShowTab(first == EnumHandbookTab.Count ? EnumHandbookTab.MergeItem : first, waiting);
    }

    /// <summary>Shows a tab, on the page of <paramref name="seriesId"/> when the tab lists it, else its first page.</summary>
    public void ShowTab(EnumHandbookTab t, int seriesId)
    {
        mTab = t;
        mSeries.Clear();
        handbook?.FillAllSeriesOrdered(t, mSeries);
        for (int i = 0; i < mTabs.Length; i++) mTabs[i].Node.GetComponent<Image>()!.Color = i == (int)t ? UIPalette.Header : UIPalette.Neutral;
        int at = mSeries.FindIndex(s => s.id == seriesId);
        ShowPage(at >= 0 ? at / kRowsPerPage : 0);
    }

    public void OnNavBack() => Close();

    public void ShowPage(int index)
    {
        mPageIndex = Math.Clamp(index, 0, pageCount - 1);
        Refresh();
    }

    void Refresh()
    {
        var h = handbook;
        mPage.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", mPageIndex + 1, pageCount);
        mPrev.Interactable = mPageIndex > 0;
        mNext.Interactable = mPageIndex < pageCount - 1;
        int found = 0, total = 0;
        var items = new List<int>();
        foreach (var s in mSeries)
        {
            items.Clear();
            h?.FillAllItemsForSeriesOrdered(Tab, s.id, items);
            total += items.Count;
            found += items.Count(id => h!.IsItemUnlocked(Tab, id));
        }
        mTotal.Value = string.Format(I18N.Text("#HandbookDiscovered"), found, total);
        for (int i = 0; i < kRowsPerPage; i++)
        {
            int at = mPageIndex * kRowsPerPage + i;
            var row = mRows[i];
            row.node.SetActive(h != null && at < mSeries.Count);
            if (h != null && at < mSeries.Count) FillRow(h, row, mSeries[at]);
        }
    }

    void FillRow(HandbookMan h, Row row, IHandbookSeriesConfig series)
    {
        row.seriesId = series.id;
        row.name.Value = I18N.Text(series.name);
        var items = new List<int>();
        h.FillAllItemsForSeriesOrdered(Tab, series.id, items);
        if (items.Count > kCellsPerRow)
            HandbookLog.Channel.FormatWarning("UIGallery ----> chain {0} has {1} items, the row shows {2}", series.id, items.Count, kCellsPerRow);
        int found = 0;
        bool showAll = UIGalleryUtility.debugUnlock;
        for (int j = 0; j < kCellsPerRow; j++)
        {
            var cell = row.cells[j];
            bool has = j < items.Count;
            cell.node.SetActive(has);
            if (!has) continue;
            int id = items[j];
            cell.itemId = id;
            bool discovered = h.IsItemUnlocked(Tab, id);
            if (discovered) found++;
            // The testers' show-all switch changes the look only: claims still need a real discovery.
            bool looks = discovered || showAll;
            cell.back.Color = looks ? kFound : kUnknown;
            // Merge items show their art; tasks and roles (no art of their own yet) a word.
            bool art = looks && Tab == EnumHandbookTab.MergeItem;
            cell.icon.Node.SetActive(art);
            if (art) cell.icon.Sprite = ItemIcons.GetIcon(id);
            cell.unknown.Node.SetActive(!looks);
            cell.word.Node.SetActive(looks && !art);
            if (looks && !art) cell.word.Value = I18N.Text(Tab == EnumHandbookTab.Area ? "#HandbookTaskDone" : "#HandbookRoleMet");
            // A met friend opens its profile.
            cell.info.Node.SetActive(looks && Tab == EnumHandbookTab.Marlisk);
            var reward = discovered && !h.IsItemRewarded(Tab, id) ? h.GetItemUnlockReward(Tab, id) : null;
            if (reward is { Id: < 1 }) reward = null;
            cell.claim.Node.SetActive(reward != null);
            if (reward != null) cell.claimText.Value = "+" + reward.Count.ToString(CultureInfo.InvariantCulture);
        }
        row.progress.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", found, items.Count);
        var chainReward = h.IsAllItemUnlockedInSeries(Tab, series.id) && !h.IsSeriesCompleteRewarded(Tab, series.id)
            ? h.GetSeriesCompleteReward(Tab, series.id) : null;
        if (chainReward is { Id: < 1 }) chainReward = null;
        row.claimSeries.Node.SetActive(chainReward != null);
        if (chainReward != null)
            row.claimSeriesText.Value = string.Format(I18N.Text("#HandbookChainClaim"), chainReward.Count);
    }

    void ClaimItem(Cell cell)
    {
        var rewards = new List<RewardCommitData>();
        if (handbook?.ClaimItemUnlockReward(Tab, cell.itemId, rewards) != true) return;
        Fly(rewards, cell.node);
        Refresh();
    }

    void ClaimSeries(Row row)
    {
        var rewards = new List<RewardCommitData>();
        if (handbook?.ClaimSeriesCompleteReward(Tab, row.seriesId, rewards) != true) return;
        Fly(rewards, row.claimSeries.Node);
        Refresh();
    }

    static void Fly(List<RewardCommitData> rewards, Node from)
    {
        foreach (var r in rewards)
        {
            try { UIRewardUtility.FlyReward(r, from.Position, 60); }
            catch (Exception e)
            {
                // Without a flight the counters must still move: the reward is already granted.
                HandbookLog.Channel.FormatWarning("UIGallery ----> could not fly {0}: {1}", r, e.Message);
                RewardMan.instance?.CommitReward(r);
            }
        }
    }

    static UILayout CellLayout(int j) =>
        Ui($"Cell{j}").Box(56, 56, 0, 0.5f, 30 + j * 62, 0).Panel(kUnknown, catchInput: false).Children(
            Ui("Icon").Fill(4).Panel(Color.White, catchInput: false),
            Ui("Unknown").Fill().Label("?", 30, color: UIPalette.OnButton),
            Ui("Word").Band(26, 1, y: -15).Label("", 16).Hidden(),
            Ui("BtnClaim").Box(50, 24, 0.5f, 0, 0, 6).Button(UIPalette.Confirm, "+1", 16).Hidden(),
            Ui("BtnInfo").Box(22, 22, 1, 1, -4, -4).Button(UIPalette.Neutral, "i", 16).Hidden());

    static UILayout RowLayout(int i) =>
        Ui($"Row{i}").Box(556, 112, 0.5f, 1f, 0, -60 - i * 120).Panel(new Color(0.93f, 0.88f, 0.76f), catchInput: false).Children(
            Ui("Name").Box(330, 32, 0, 1, 176, -20).Label("", 22, TextAlignment.MiddleLeft),
            Ui("Progress").Box(80, 32, 1, 1, -150, -20).Label("", 20, TextAlignment.MiddleRight),
            Ui("BtnChain").Box(100, 32, 1, 1, -56, -20).Button(UIPalette.Confirm, "", 16).Hidden(),
            Ui("Cells").Box(556, 64, 0.5f, 0, 0, 38).Children(Enumerable.Range(0, kCellsPerRow).Select(CellLayout).ToArray()));

    public static Node BuildTemplate()
    {
        HandbookWindows.EnsureTexts();
        return UICommonWindows.Dialog<UIGallery>("UIGallery", 580, 860, animated: false,
            Ui("Title").Band(64, 1, y: -32).Panel(UIPalette.Header, catchInput: false).Children(
                Ui("Text").Fill().Label("#HandbookTitle", 30, color: UIPalette.OnButton)),
            Ui("BtnClose").Box(50, 50, 1, 1, -30, -30).Button(UIPalette.Cancel, "X"),
            Ui("Tabs").Band(48, 1, y: -94, inset: 12).Children(
                Ui("BtnTabItems").Box(176, 44, 1f / 6, 0.5f).Button(UIPalette.Neutral, "#HandbookTabItems", 22),
                Ui("BtnTabAreas").Box(176, 44, 0.5f, 0.5f).Button(UIPalette.Neutral, "#HandbookTabAreas", 22),
                Ui("BtnTabRoles").Box(176, 44, 5f / 6, 0.5f).Button(UIPalette.Neutral, "#HandbookTabRoles", 22)),
            Ui("Total").Band(30, 1, y: -138, inset: 24).Label("", 20),
            Ui("Rows").Box(580, 600, 0.5f, 1f, 0, -460).Children(Enumerable.Range(0, kRowsPerPage).Select(RowLayout).ToArray()),
            Ui("Pager").Band(64, 0, y: 48).Children(
                Ui("BtnPrev").Box(90, 52, 0.25f, 0.5f).Button(UIPalette.Neutral, "<"),
                Ui("Page").Box(120, 52, 0.5f, 0.5f).Label("", 24),
                Ui("BtnNext").Box(90, 52, 0.75f, 0.5f).Button(UIPalette.Neutral, ">")))
        .Build();
    }
}

/// <summary>The handbook window, its English texts and its entry button in the map's menu.</summary>
public static class HandbookWindows
{
    public static readonly UIResource UIGallery = UIConfig.Get(nameof(UIGallery));

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#HandbookTitle"] = "Handbook",
        ["#HandbookDiscovered"] = "Discovered {0} of {1} items",
        ["#HandbookChainClaim"] = "Bonus +{0}",
        ["#EntryHandbook"] = "Handbook",
        ["#HandbookTabItems"] = "Items",
        ["#HandbookTabAreas"] = "Areas",
        ["#HandbookTabRoles"] = "Friends",
        ["#HandbookTaskDone"] = "Done",
        ["#HandbookRoleMet"] = "Met",
        ["#RoleShare"] = "Share",
        ["#RoleContinue"] = "Continue",
    };

    public static void EnsureTexts()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
    }

    public static void RegisterTemplate()
    {
        if (!UITemplateRegistry.Has(UIGallery.templateGroup, UIGallery.templatePath))
            UITemplateRegistry.Register(UIGallery, SolvaneMerge.UIGallery.BuildTemplate);
        if (!UITemplateRegistry.Has(UIConfig.UIRoleProfile.templateGroup, UIConfig.UIRoleProfile.templatePath))
            UITemplateRegistry.Register(UIConfig.UIRoleProfile, SolvaneMerge.UIRoleProfile.BuildTemplate);
    }

    /// <summary>Opens the handbook; false without a window manager.</summary>
    public static bool Open()
    {
        if (!UIManager.HasInstance) return false;
        RegisterTemplate();
        UIManager.Instance.OpenWindow(UIGallery);
        return true;
    }

    /// <summary>The handbook's entry button, for the map's menu (bottom left, above the feature entries). Its red dot shows news.</summary>
    public static UILayout Entry()
    {
        EnsureTexts();
        return Ui("BtnHandbook").Box(210, 56, 0f, 0f, 130, 190).Button(UIPalette.Neutral, "#EntryHandbook", 24).With<HandbookEntry>().Children(
            Ui("Dot").Box(18, 18, 1, 1, -6, -6).Panel(UIPalette.Cancel, catchInput: false).Hidden());
    }
}

/// <summary>The handbook's entry button: opens the handbook; its dot shows while the handbook has news.</summary>
public sealed class HandbookEntry : Component
{
    Node? mDot;

    protected override void Awake()
    {
        mDot = Node.Find("Dot");
        Node.GetComponent<Button>()?.AddClick(() => HandbookWindows.Open());
    }

    protected override void Update() =>
        mDot?.SetActive(Game.Instance?.GetManager<HandbookMan>("HandbookMan")?.handbookHasUnread ?? false);
}
