using System.Globalization;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The handbook: three tabs (merge chains, areas with their tasks, friends by group), each a scrolled list of
/// series, each series a row with its items four to a line. A discovered merge item shows its art, a done
/// task or a met friend a word; an undiscovered one a question mark. A discovered item whose reward waits
/// carries a claim button, and a series whose every item is discovered offers its completion reward; a claim
/// flies the reward from the cell to its counter. Opening the handbook marks its news as seen, and it opens
/// on the tab and at the series of the first reward that waits. The list builds only the rows in view: every
/// row's height follows from its item count, so the whole list is measured without building it.
/// </summary>
public sealed class UIGallery : UIBase, INavBack
{
    public const int kCellsPerLine = 4;
    /// <summary>Design heights of a series row: the header, one line of cells, the gap between lines.</summary>
    public const float kRowHeader = 56, kLineHeight = 70, kLineSpacing = 8, kRowGap = 10;
    static readonly string[] sTabNames = ["BtnTabItems", "BtnTabAreas", "BtnTabRoles"];
    internal static readonly Color kFound = UIPalette.Gallery.Found;
    internal static readonly Color kUnknown = UIPalette.Gallery.Unknown;
    /// <summary>The one colour a merge item not found yet or a role not met yet is drawn in.</summary>
    internal static readonly Color kLocked = UIPalette.Gallery.RoleLocked;

    readonly List<IHandbookSeriesConfig> mSeries = new();
    Text mTotal = null!;
    readonly Button[] mTabs = new Button[3];
    GallerySeriesScroller mScroller = null!;
    UIGalleryElement mElement = null!;
    UIGalleryArea mArea = null!;
    EnumHandbookTab mTab;
    // The roles' list was laid out during this opening, and where the player left it.
    bool mRolesShown;
    float mRolesOffset;

    HandbookMan mHandbook = null!;

    /// <summary>The handbook of this window's game, taken when the window is made; its rows and pages read it here.</summary>
    internal HandbookMan handbook => mHandbook;

    public EnumHandbookTab tab => mTab;
    public Button TabButton(EnumHandbookTab t) => mTabs[(int)t];
    public string totalText => mTotal.Value;
    public GallerySeriesScroller scroller => mScroller;
    /// <summary>The merge-item tab's category and detail pages (the detail page also holds the other tabs' lists).</summary>
    public UIGalleryElement pages => mElement;
    /// <summary>The area tab's category and detail pages.</summary>
    public UIGalleryArea areaPages => mArea;

    /// <summary>Cells to a line: roles three (each with its name under it), everything else four.</summary>
    public static int CellsPerLine(EnumHandbookTab tab) => tab == EnumHandbookTab.Marlisk ? 3 : kCellsPerLine;

    /// <summary>Design height of one line of cells: a role's line also holds its name.</summary>
    public static float LineHeight(EnumHandbookTab tab) => tab == EnumHandbookTab.Marlisk ? kRoleLineHeight : kLineHeight;

    public const float kRoleLineHeight = 96;

    /// <summary>Design height of a series row of <paramref name="items"/> items of a tab, the header alone for none.</summary>
    public static float RowHeight(int items, EnumHandbookTab tab = EnumHandbookTab.MergeItem)
    {
        int per = CellsPerLine(tab);
        int lines = (items + per - 1) / per;
        return lines == 0 ? kRowHeader : kRowHeader + LineHeight(tab) * lines + kLineSpacing * (lines - 1);
    }

    IEnumerable<GallerySeriesRow> loadedRows =>
        Enumerable.Range(0, mScroller.Count).Select(i => mScroller[i].trans?.Node.GetComponent<GallerySeriesRow>()).OfType<GallerySeriesRow>();

    /// <summary>The series whose rows are built (in view, or next to it).</summary>
    public IEnumerable<int> shownSeries => loadedRows.Select(r => r.seriesId);

    /// <summary>The item cell showing an item among the built rows, or none.</summary>
    public (bool discovered, Button? claim)? FindCell(int itemId)
    {
        foreach (var r in loadedRows)
            if (r.FindCell(itemId) is { } c) return c;
        return null;
    }

    /// <summary>The profile button of a role among the built rows, while it shows.</summary>
    public Button? FindInfo(int itemId) => loadedRows.Select(r => r.FindInfo(itemId)).FirstOrDefault(b => b != null);

    /// <summary>The chain reward button of a built row, while it is offered.</summary>
    public Button? FindSeriesClaim(int seriesId) => loadedRows.FirstOrDefault(r => r.seriesId == seriesId)?.seriesClaim;

    protected override void OnCreate()
    {
        mHandbook = this.GameManager<HandbookMan>();
        mTotal = Node.FindComponent<Text>("Content/Panel/Total");
        Node.FindComponent<Button>("Content/Panel/BtnClose").AddClick(Close);
        // A tap beside the panel closes the handbook as its close button does.
        Node.FindComponent<Button>("Mask").AddClick(Close);
        for (int i = 0; i < mTabs.Length; i++)
        {
            var t = (EnumHandbookTab)i;
            mTabs[i] = Node.FindComponent<Button>($"Content/Panel/Tabs/{sTabNames[i]}");
            // A tab opens at its next reward to claim, when one waits; the roles, shown again, scroll there.
            mTabs[i].AddClick(() => ShowTab(t, Math.Max(0, mHandbook.GetNextRewardableSeriesId(t)), animated: true));
        }
        mElement = Node.Find("Content/Panel/Pages")!.AddComponent<UIGalleryElement>();
        mElement.Setup(mHandbook);
        mElement.detail.buildByCategoryId = ShowCategory;
        mArea = Node.Find("Content/Panel/AreaPages")!.AddComponent<UIGalleryArea>();
        mArea.Setup(mHandbook);
        var list = Node.Find("Content/Panel/Pages/Detail/List")!;
        var content = list.Find("Content")!.RectTransform!;
        content.AnchorMin = new System.Numerics.Vector2(0, 1);
        content.AnchorMax = new System.Numerics.Vector2(1, 1);
        content.Pivot = new System.Numerics.Vector2(0.5f, 1);
        var scroll = list.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        mScroller = list.AddComponent<GallerySeriesScroller>();
        mScroller.viewport = list.RectTransform;
        mScroller.content = content;
        mScroller.Context.window = this;
        var pool = GameObjectPoolManager.Instance;
        if (!pool.HasPool(GallerySeriesScroller.kRowType)) pool.PreparePool(GallerySeriesScroller.kRowType, GallerySeriesRow.BuildTemplate());
    }

    protected override void OnPreOpen(object?[] items)
    {
        DataTracker.TrackGalleryOpen();
        mHandbook.SetHandbookRead();
        MessageCenter.Get<MSG.UI_GALLERY_READ_CHANGE>().Dispatch();
        // The first tab with a reward waiting, at the series of that reward; the merge items when none waits.
        mHandbook.GetNextRewardableTabAndSeriesId(out var first, out int waiting);
        mRolesShown = false;
        ShowTab(first == EnumHandbookTab.Count ? EnumHandbookTab.MergeItem : first, waiting);
    }

    protected override void OnPostClose()
    {
        mRolesShown = false;
        mRolesOffset = 0;
        mElement.Stop();
        mArea.Stop();
        mScroller.Clear();
    }

    /// <summary>
    /// Shows a tab. The merge items and the areas open on their categories; a tab without categories lists
    /// its series at once, scrolled to <paramref name="seriesId"/> when the tab lists it, else to its first series.
    /// </summary>
    /// <param name="animated">
    /// the roles' list, when it was shown before in this opening, comes back where the player left it and
    /// scrolls from there to that series in half a second; the first time it is there at once
    /// </param>
    public void ShowTab(EnumHandbookTab t, int seriesId, bool animated = false)
    {
        if (mTab == EnumHandbookTab.Marlisk && mRolesShown) mRolesOffset = listOffset;
        mTab = t;
        mSeries.Clear();
        for (int i = 0; i < mTabs.Length; i++) mTabs[i].Node.GetComponent<Image>()!.Color = UIPalette.TabFace(i == (int)t);
        mScroller.Clear();
        var h = mHandbook;
        bool areas = t == EnumHandbookTab.Area && h.FillCollectionCategoryOrdered(t, null) > 0;
        mArea.Node.SetActive(areas);
        mElement.Node.SetActive(!areas);
        if (areas)
            mArea.Show();
        else if (t == EnumHandbookTab.MergeItem && h.FillCollectionCategoryOrdered(t, null) > 0)
            mElement.Show();
        else
        {
            mElement.ShowFlat();
            h.FillAllSeriesOrdered(t, mSeries);
            bool roles = t == EnumHandbookTab.Marlisk;
            _BuildList(seriesId, animated && roles && mRolesShown, mRolesOffset);
            if (roles) mRolesShown = true;
        }
        RefreshTotal();
    }

    /// <summary>Lists a category's series, the finished ones last, scrolled to the series whose reward waits.</summary>
    void ShowCategory(int categoryId)
    {
        var h = mHandbook;
        mSeries.Clear();
        mScroller.Clear();
        mSeries.AddRange(SeriesOfCategory(h, mTab, categoryId));
        _BuildList(h.GetNextRewardableSeriesForCategory(mTab, categoryId));
    }

    void _BuildList(int seriesId, bool animated = false, float from = 0)
    {
        var h = mHandbook;
        var t = mTab;
        mScroller.Build(mSeries, id => h.FillAllItemsForSeriesOrdered(t, id, null), t);
        if (animated)
        {
            mScroller.SetOffset(from);
            mScroller.ScrollToMatch(p => p.data.id == seriesId);
        }
        else mScroller.JumpToMatch(p => p.data.id == seriesId);
    }

    /// <summary>The list's scroll position (its content's offset from the top).</summary>
    public float listOffset => mScroller.content?.AnchoredPosition.Y ?? 0;

    /// <summary>
    /// A category's series in the handbook's order, except that a series whose every reward was taken (each
    /// item's and the completion's) moves to the end; the order within both groups is kept.
    /// </summary>
    public static List<IHandbookSeriesConfig> SeriesOfCategory(HandbookMan h, EnumHandbookTab tab, int categoryId)
    {
        var series = new List<IHandbookSeriesConfig>();
        h.FillSeriesInCategoryOrdered(tab, categoryId, series);
        var done = series.Where(s => HasClaimedAllReward(h, tab, s.id)).ToList();
        series.RemoveAll(done.Contains);
        series.AddRange(done);
        return series;
    }

    static bool HasClaimedAllReward(HandbookMan h, EnumHandbookTab tab, int seriesId)
    {
        var items = new List<int>();
        h.GetTab(tab)?.FillItemForSeriesOrdered(seriesId, items);
        return items.All(id => h.IsItemRewarded(tab, id)) && h.IsSeriesCompleteRewarded(tab, seriesId);
    }

    public void OnNavBack() => Close();

    void RefreshTotal()
    {
        var h = mHandbook;
        int found = 0, total = 0;
        var items = new List<int>();
        var all = new List<IHandbookSeriesConfig>();
        h.FillAllSeriesOrdered(mTab, all);
        foreach (var s in all)
        {
            items.Clear();
            h.FillAllItemsForSeriesOrdered(mTab, s.id, items);
            total += items.Count;
            found += items.Count(id => h.IsItemUnlocked(mTab, id));
        }
        string key = mTab switch
        {
            EnumHandbookTab.Area => "#HandbookTasksDone",
            EnumHandbookTab.Marlisk => "#HandbookFriendsMet",
            _ => "#HandbookDiscovered",
        };
        mTotal.Value = string.Format(I18N.Text(key), found, total);
    }

    void Refresh()
    {
        RefreshTotal();
        foreach (var r in loadedRows) r.Redraw();
    }

    internal void ClaimItem(int itemId, Node from)
    {
        var rewards = new List<RewardCommitData>();
        if (!mHandbook.ClaimItemUnlockReward(mTab, itemId, rewards)) return;
        // An item's reward flies as particles to the HUD where its kind allows, else as its icon.
        Fly(rewards, from, kClaimFlySize, particles: true);
        Refresh();
    }

    internal void ClaimSeries(int seriesId, Node from)
    {
        var rewards = new List<RewardCommitData>();
        if (!mHandbook.ClaimSeriesCompleteReward(mTab, seriesId, rewards)) return;
        Fly(rewards, from, kClaimFlySize);
        Refresh();
    }

    /// <summary>The icon size of a claimed reward in flight (an item's, a role's or a series').</summary>
    public const float kClaimFlySize = 100;

    /// <summary>
    /// Flies granted rewards to their counters (currencies as several icons with <paramref name="particles"/>); each
    /// commits when it lands, and the reward manager commits any that has not landed by its deadline.
    /// </summary>
    internal static void Fly(List<RewardCommitData> rewards, Node from, float iconSize, bool particles = false)
    {
        foreach (var r in rewards)
            if (!particles || !UIRewardUtility.TryFlyResource(r, from.Position)) UIRewardUtility.FlyReward(r, from.Position, iconSize);
    }

    public static Node BuildTemplate()
    {
        HandbookWindows.EnsureTexts();
        return UICommonWindows.Dialog<UIGallery>("UIGallery", 580, 860, animated: false, closesOnTapOutside: true,
            UIWindowFrame.TitleBand("#HandbookTitle"),
            UIWindowFrame.Close(),
            Ui("Tabs").Band(48, 1, y: -94, inset: 12).Children(
                Ui("BtnTabItems").Box(176, 44, 1f / 6, 0.5f).Button(UIPalette.TabOff, "#HandbookTabItems", 22),
                Ui("BtnTabAreas").Box(176, 44, 0.5f, 0.5f).Button(UIPalette.TabOff, "#HandbookTabAreas", 22),
                Ui("BtnTabRoles").Box(176, 44, 5f / 6, 0.5f).Button(UIPalette.TabOff, "#HandbookTabRoles", 22)),
            Ui("Total").Band(30, 1, y: -138, inset: 24).Label("", 20),
            UIGalleryElement.BuildTemplate(),
            UIGalleryArea.BuildTemplate())
        .Build();
    }
}

/// <summary>What every series row of the handbook reaches: the window (its tab and its claims).</summary>
public sealed class GallerySeriesContext
{
    public UIGallery? window;
}

/// <summary>The handbook's series list: one entry per series, its height from the series' item count.</summary>
public sealed class GallerySeriesScroller : UIFixedSizeScroller<IHandbookSeriesConfig, GallerySeriesContext>
{
    public const PoolItemType kRowType = PoolItemType.GALLERY_MERGE_GROUP_ITEM;

    /// <summary>Lays out <paramref name="series"/> top-down, each as high as its <paramref name="itemCount"/> needs.</summary>
    public void Build(IReadOnlyList<IHandbookSeriesConfig> series, Func<int, int> itemCount, EnumHandbookTab tab = EnumHandbookTab.MergeItem)
    {
        base.Build();
        foreach (var s in series)
            AppendEntry(s, kRowType, (UIGallery.RowHeight(itemCount(s.id), tab) + UIGallery.kRowGap) * kUnit);
        FinishBuild();
    }
}

/// <summary>One series of the handbook: its name, progress, completion bonus and its items four to a line.</summary>
public sealed class GallerySeriesRow : UIGenericItemBase<(IHandbookSeriesConfig, GallerySeriesContext)>
{
    sealed class Cell
    {
        public Node node = null!;
        public Image back = null!, icon = null!;
        public Node unknown = null!;
        public Text word = null!;
        public Button claim = null!, info = null!;
        public Text claimText = null!, claimWord = null!;
        public UIImageRes claimIcon = null!;
        public Node arrow = null!;
        public Text level = null!;
        public Node max = null!;
        public Text name = null!;
        public Node lockMark = null!;
        public int itemId;
        public bool shownFound;
    }

    List<Cell> mCells = new();
    List<int> mItems = new();
    Text mName = null!, mProgress = null!, mChainText = null!, mDesc = null!, mRewardNum = null!;
    Button mChain = null!, mRewardInfo = null!;
    Node mCellRoot = null!, mComplete = null!, mReward = null!;
    UIImageRes mRewardIcon = null!;
    int mRewardId;

    public int seriesId => data.Item1?.id ?? 0;
    public Button? seriesClaim => mChain.Node.ActiveSelf ? mChain : null;
    /// <summary>Every item of the series is found.</summary>
    public bool completeShown => mComplete.ActiveSelf;
    /// <summary>The series reward as it is shown until claimed: its picture, count and whether its info answers; null once claimed.</summary>
    public (string? asset, string count, bool info)? seriesReward =>
        mReward.ActiveSelf ? (mRewardIcon.asset, mRewardNum.Value, mRewardInfo.Node.ActiveSelf) : null;
    /// <summary>The chain's description, shown in place of its progress once its completion reward was taken; empty before.</summary>
    public string description => mDesc.Node.ActiveSelf ? mDesc.Value : "";
    UIGallery? window => data.Item2?.window;

    protected override void InitComponents()
    {
        mName = Node.FindComponent<Text>("Name");
        mProgress = Node.FindComponent<Text>("Progress");
        mDesc = Node.FindComponent<Text>("Desc");
        mChain = Node.FindComponent<Button>("BtnChain");
        mChainText = Node.FindComponent<Text>("BtnChain/Text");
        mCellRoot = Node.Find("ItemRoot")!;
        mComplete = Node.Find("Complete")!;
        mReward = Node.Find("Reward")!;
        mRewardIcon = Node.FindComponent<UIImageRes>("Reward/Icon");
        mRewardNum = Node.FindComponent<Text>("Reward/Num");
        mRewardInfo = Node.FindComponent<Button>("Reward/BtnInfo");
        mChain.AddClick(() => window?.ClaimSeries(seriesId, mChain.Node));
        mRewardInfo.AddClick(() => UIUtility.ShowItemInfo(mRewardId, false, null));
    }

    protected override void UpdateOnDataChange() => Redraw();

    // A pooled copy must not share the template's cells.
    protected override void OnCopied(CopyContext context)
    {
        mCells = new();
        mItems = new();
        mCellTemplate = null;
    }

    public (bool discovered, Button? claim)? FindCell(int itemId)
    {
        foreach (var c in mCells)
            if (c.node.ActiveSelf && c.itemId == itemId)
                return (c.shownFound, c.claim.Node.ActiveSelf ? c.claim : null);
        return null;
    }

    /// <summary>A role's cell as drawn: its name, whether it is in the one colour of a role not met, and its place.</summary>
    public (string name, bool tinted, System.Numerics.Vector2 at)? RoleCell(int itemId)
    {
        foreach (var c in mCells)
            if (c.node.ActiveSelf && c.itemId == itemId && c.name.Node.ActiveSelf)
                return (c.name.Value, c.icon.Material != null || c.icon.Color == UIGallery.kLocked, c.node.RectTransform!.AnchoredPosition);
        return null;
    }

    /// <summary>The level a cell shows ("" for none) and whether it carries the chain's top mark; null for an item the row does not show.</summary>
    public (string level, bool max)? CellMarks(int itemId)
    {
        foreach (var c in mCells)
            if (c.node.ActiveSelf && c.itemId == itemId)
                return (c.level.Node.Parent!.ActiveSelf ? c.level.Value : "", c.max.ActiveSelf);
        return null;
    }

    /// <summary>How a cell draws its item: its picture shown, in the locked colour, or a question mark; null for an item the row does not show.</summary>
    public (bool picture, bool tinted, bool question)? CellLook(int itemId) =>
        mCells.FirstOrDefault(c => c.node.ActiveSelf && c.itemId == itemId) is { } c
            ? (c.icon.Node.ActiveSelf, c.icon.Node.ActiveSelf && c.icon.Color == UIGallery.kLocked, c.unknown.ActiveSelf)
            : null;

    /// <summary>Whether a role's cell shows the lock of a role not met; null for an item the row does not show.</summary>
    public bool? RoleLocked(int itemId) =>
        mCells.FirstOrDefault(c => c.node.ActiveSelf && c.itemId == itemId) is { } c ? c.lockMark.ActiveSelf : null;

    public Button? FindInfo(int itemId) => mCells.FirstOrDefault(c => c.node.ActiveSelf && c.itemId == itemId && c.info.Node.ActiveSelf)?.info;

    Cell CellAt(int j)
    {
        while (mCells.Count <= j)
        {
            int k = mCells.Count;
            var cn = Node.Instantiate(CellTemplate(), mCellRoot);
            cn.Name = "Cell" + k.ToString(CultureInfo.InvariantCulture);
            var cell = new Cell
            {
                node = cn,
                back = cn.GetComponent<Image>()!,
                icon = cn.FindComponent<Image>("Icon"),
                unknown = cn.Find("Unknown")!,
                word = cn.FindComponent<Text>("Word"),
                claim = cn.FindComponent<Button>("BtnClaim"),
                claimText = cn.FindComponent<Text>("BtnClaim/Num"),
                claimWord = cn.FindComponent<Text>("BtnClaim/Text"),
                claimIcon = cn.FindComponent<UIImageRes>("BtnClaim/Icon"),
                info = cn.FindComponent<Button>("BtnInfo"),
                arrow = cn.Find("Arrow")!,
                level = cn.FindComponent<Text>("Level/Text"),
                max = cn.Find("MaxLevel")!,
                name = cn.FindComponent<Text>("Name"),
                lockMark = cn.Find("Lock")!,
            };
            cell.claim.AddClick(() => window?.ClaimItem(cell.itemId, cell.node));
            cell.info.AddClick(() => UIUtility.ShowItemInfo(cell.itemId, false, null));
            mCells.Add(cell);
        }
        return mCells[j];
    }

    /// <summary>Draws the row from the handbook as it is now.</summary>
    public void Redraw()
    {
        var w = window;
        if (w == null || data.Item1 is not { } series) return;
        var h = w.handbook;
        var tab = w.tab;
        mName.Value = I18N.Text(series.name);
        mItems.Clear();
        h.FillAllItemsForSeriesOrdered(tab, series.id, mItems);
        Node.RectTransform!.SizeDelta = Node.RectTransform.SizeDelta with { Y = UIGallery.RowHeight(mItems.Count, tab) * kUnit };
        int per = UIGallery.CellsPerLine(tab);
        bool roles = tab == EnumHandbookTab.Marlisk;
        var objects = Game.Current.GetManager<ObjectMan>();
        bool showAll = UIGalleryUtility.debugUnlock;
        int found = 0;
        for (int j = mItems.Count; j < mCells.Count; j++) mCells[j].node.SetActive(false);
        for (int j = 0; j < mItems.Count; j++)
        {
            var cell = CellAt(j);
            cell.node.SetActive(true);
            // Placed at each draw: a pooled row serves every tab, and the tabs lay their cells out differently.
            cell.node.RectTransform!.Place(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(64, 64) * kUnit,
                new System.Numerics.Vector2(70 + (j % per) * (roles ? 175 : 130), -35 - (j / per) * (UIGallery.LineHeight(tab) + UIGallery.kLineSpacing)) * kUnit);
            int id = mItems[j];
            cell.itemId = id;
            bool discovered = h.IsItemUnlocked(tab, id);
            if (discovered) found++;
            // The testers' show-all switch changes the look only: claims still need a real discovery.
            bool looks = discovered || showAll;
            cell.shownFound = looks;
            cell.back.Color = looks ? UIGallery.kFound : UIGallery.kUnknown;
            // Merge items and roles show their art, one not found yet in the one locked colour (a role with no name);
            // tasks a word.
            bool art = tab == EnumHandbookTab.MergeItem || roles;
            cell.icon.Node.SetActive(art);
            if (art)
            {
                cell.icon.Sprite = RoleIcon(objects, id) ?? this.ItemIcons().GetIcon(id);
                cell.icon.Color = looks ? Color.White : UIGallery.kLocked;
                if (looks) GameUIUtility.SetDefaultShader(cell.icon);
                else GameUIUtility.SetMonoShader(cell.icon);
            }
            cell.unknown.SetActive(!looks && !art);
            cell.word.Node.SetActive(looks && !art);
            if (looks && !art) cell.word.Value = I18N.Text("#HandbookTaskDone");
            cell.name.Node.SetActive(roles);
            // A role not met yet carries the lock.
            cell.lockMark.SetActive(roles && !looks);
            if (roles) cell.name.Value = looks ? I18N.Text(objects.GetBasicConfig(id)?.Name ?? "") : I18N.Text("#GalleryNpcUnknown");
            // A met friend opens its profile.
            cell.info.Node.SetActive(looks && tab == EnumHandbookTab.Marlisk);
            // An arrow to the next item within a line: none after the last of a line or of the series.
            int level = j + 1;
            cell.arrow.SetActive(!roles && level != mItems.Count && level % per != 0);
            // A chain's items carry their level, and its last item the top mark, found or not.
            bool chain = tab == EnumHandbookTab.MergeItem;
            cell.level.Node.Parent!.SetActive(chain);
            if (chain) cell.level.Value = level.ToString(CultureInfo.InvariantCulture);
            cell.max.SetActive(chain && level == mItems.Count);
            // Found and not yet claimed: the claim waits, and the handbook's dot with it, whether or not the
            // entry gives anything; one without a reward is claimed by the word alone.
            bool claimable = discovered && !h.IsItemRewarded(tab, id);
            var reward = claimable ? h.GetItemUnlockReward(tab, id) : null;
            if (reward is { Id: < 1 }) reward = null;
            cell.claim.Node.SetActive(claimable);
            cell.claimIcon.Node.SetActive(reward != null);
            cell.claimWord.Value = claimable && reward == null ? I18N.Text("#CommonBtnClaim") : "";
            if (reward != null) ShowReward(cell.claimIcon, cell.claimText, reward, "x");
            else cell.claimText.Value = "";
        }
        mProgress.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", found, mItems.Count);
        // A merge chain whose completion reward was taken tells its story instead of counting.
        string desc = tab == EnumHandbookTab.MergeItem && h.IsSeriesCompleteRewarded(tab, series.id)
            ? Game.Current.GetManager<MergeItemMan>().GetCategoryConfig(series.id)?.GalleryDesc ?? "" : "";
        mDesc.Node.SetActive(desc.Length > 0);
        mProgress.Node.SetActive(desc.Length == 0);
        if (desc.Length > 0) mDesc.Value = I18N.Text(desc);
        // The series reward stays in view until claimed; it is claimed once every item is found. A role
        // series has no completion reward, but shows its mark once every role it lists is met.
        bool complete = roles ? mItems.All(h.IsMarliskItemUnlocked) : h.IsAllItemUnlockedInSeries(tab, series.id);
        mComplete.SetActive(complete);
        // A series of a tab with categories waits to be claimed once complete, with or without a reward.
        bool chainWaits = !roles && h.GetTab(tab) is IHandbookCategory && !h.IsSeriesCompleteRewarded(tab, series.id);
        var chainReward = chainWaits ? h.GetSeriesCompleteReward(tab, series.id) : null;
        if (chainReward is { Id: < 1 }) chainReward = null;
        mReward.SetActive(chainReward != null && desc.Length == 0);
        mChain.Node.SetActive(chainWaits && complete);
        if (chainWaits) mChainText.Value = I18N.Text("#CommonBtnClaim");
        mRewardId = chainReward?.Id ?? 0;
        if (chainReward != null)
        {
            ShowReward(mRewardIcon, mRewardNum, chainReward);
            // Its info opens the chain of a merge item; any other reward has none to show.
            mRewardInfo.Node.SetActive(UIUtility.CanPopupMergeItemDetail(chainReward.Id));
        }
        mProgress.Node.SetActive(desc.Length == 0 && chainReward == null);
    }

    /// <summary>A reward's picture and its count (after <paramref name="prefix"/>), as the reward shows on the HUD.</summary>
    static void ShowReward(UIImageRes icon, Text count, Config.RewardConfig reward, string prefix = "")
    {
        if (UIRewardUtility.economy.GetRewardIcon(reward.Id, reward.Count) is { } art) icon.SetImage(art.Group, art.Asset);
        count.Value = prefix + reward.Count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A role's gallery picture where its row names one.</summary>
    Solvane.Engine.Rendering.Sprite? RoleIcon(ObjectMan objects, int id) =>
        objects.GetRoleConfig(id)?.GalleryIcon is { Length: > 0 } icon && StringConverterExt.ConvertToAssetConfig(icon) is { Group: { } g, Asset: { } a }
            ? this.ItemIcons().ForIconAsset(g, a) : null;

    Node? mCellTemplate;

    // Built once per row: a row adds cells as its series need them and keeps them while pooled.
    Node CellTemplate() => Node.IsAlive(mCellTemplate) ? mCellTemplate! : (mCellTemplate = BuildCellTemplate());

    static Node BuildCellTemplate() =>
        Ui("Cell").Box(64, 64).Panel(UIGallery.kUnknown, catchInput: false).Children(
            Ui("Icon").Fill(4).Panel(Color.White, catchInput: false),
            Ui("Unknown").Box(40, 40).Mark(UIMarks.kQuestion),
            Ui("Word").Band(26, 1, y: -15).Label("", 16).Hidden(),
            Ui("Arrow").Box(30, 30, 1, 0.5f, 48, 0).Mark(UIMarks.kNext).Hidden(),
            Ui("Level").Box(24, 22, 0, 1, 8, -8).Panel(UIPalette.Header, catchInput: false).Children(
                Ui("Text").Fill().Label("", 14, color: UIPalette.OnButton)).Hidden(),
            Ui("MaxLevel").Box(40, 18, 1, 1, -14, 4).Panel(UIPalette.Confirm, catchInput: false).Children(
                Ui("Text").Fill().Label("#MergeChainMax", 13, color: UIPalette.OnButton)).Hidden(),
            Ui("BtnClaim").Box(60, 26, 0.5f, 0, 0, 6).Button(UIPalette.Confirm, "", 13).Hidden().Children(
                Ui("Icon").Box(22, 22, 0, 0.5f, 13, 0).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                Ui("Num").Box(34, 22, 1, 0.5f, -19, 0).Label("", 13, TextAlignment.MiddleLeft, UIPalette.OnButton)),
            Ui("BtnInfo").Box(22, 22, 1, 1, -4, -4).Mark(UIMarks.kInfo, catchInput: true).With<Button>().Hidden(),
            Ui("Name").Box(160, 22, 0.5f, 0, 0, -16).Label("", 15).Hidden(),
            Ui("Lock").Box(24, 24, 0, 1, 12, -12).Mark(UIMarks.kLock).Hidden()).Build();

    public static Node BuildTemplate() =>
        Ui("SeriesRow").Box(556, UIGallery.RowHeight(0)).Panel(UIPalette.RowBack, catchInput: false).With<GallerySeriesRow>().Children(
            Ui("Complete").Box(28, 28, 0, 1, 22, -24).Mark(UIMarks.kTick).Hidden(),
            Ui("Name").Box(300, 32, 0, 1, 190, -24).Label("", 22, TextAlignment.MiddleLeft),
            Ui("Progress").Box(80, 32, 1, 1, -150, -24).Label("", 20, TextAlignment.MiddleRight),
            Ui("Reward").Box(110, 40, 1, 1, -170, -24).Panel(UIPalette.RewardBack, catchInput: false).Hidden().Children(
                Ui("Icon").Box(34, 34, 0, 0.5f, 22, 0).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                Ui("Num").Box(60, 30, 1, 0.5f, -34, 0).Label("", 16, TextAlignment.MiddleLeft),
                Ui("BtnInfo").Box(34, 34, 0, 0.5f, 22, 0).Panel(UIPalette.TapCatcher).With<Button>()),
            Ui("BtnChain").Box(100, 32, 1, 1, -56, -24).Button(UIPalette.Confirm, "", 16).Hidden(),
            Ui("Desc").Box(310, 48, 1, 1, -165, -28).Label("", 15, TextAlignment.MiddleRight).Hidden(),
            Ui("ItemRoot").Fill(0, 0, 0, UIGallery.kRowHeader)).Build();
}

/// <summary>The handbook window, its English texts and its entry button in the map's menu.</summary>
public static class HandbookWindows
{
    public static readonly UIResource UIGallery = UIConfig.Get(nameof(UIGallery));

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#HandbookTitle"] = "Handbook",
        ["#HandbookDiscovered"] = "Discovered {0} of {1} items",
        ["#HandbookTasksDone"] = "Done {0} of {1} tasks",
        ["#HandbookFriendsMet"] = "Met {0} of {1} friends",
        ["#HandbookChainClaim"] = "Bonus +{0}",
        ["#EntryHandbook"] = "Handbook",
        ["#EntryHandbookNew"] = "New",
        ["#HandbookTabItems"] = "Items",
        ["#HandbookTabAreas"] = "Areas",
        ["#HandbookTabRoles"] = "Friends",
        ["#HandbookTaskDone"] = "Done",
        ["#HandbookRoleMet"] = "Met",
        ["#GalleryNpcUnknown"] = "Not met yet",
        ["#GalleryLocked"] = "Not found yet",
        ["#GalleryLockedDesc"] = "Keep playing to learn more.",
        ["#GalleryAreaNotStarted"] = "Not started yet",
        ["#GalleryAreaNotStartedDesc"] = "Hand in its first task on the map.",
        ["#GalleryAreaLocked"] = "Not open yet",
        ["#GalleryAreaLockedDesc"] = "Keep playing to open this area.",
        ["#GalleryBack"] = "Back",
        ["#RoleShare"] = "Share",
        ["#RoleContinue"] = "Continue",
        [UIRoleProfile.kTabCardKey] = "Card",
        [UIRoleProfile.kTabAboutKey] = "About",
        [MBRoleInfo.kTalkKey] = "Come and meet me in Solvane Merge!",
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

    /// <summary>
    /// The handbook's entry button, for the map's menu (bottom left, above the feature entries). Its red dot shows a
    /// reward to claim; its "New" tag, something discovered that the player has not looked at in the handbook yet.
    /// </summary>
    public static UILayout Entry()
    {
        EnsureTexts();
        return Ui("BtnHandbook").Box(210, 56, 0f, 0f, 130, 190).Button(UIPalette.Neutral, "#EntryHandbook", 24).With<UIMenuEntryGallery>().Children(
            Ui("Dot").Box(18, 18, 1, 1, -6, -6).Panel(UICommonDot.kRed, catchInput: false).Hidden(),
            Ui("Unread").Box(52, 24, 0, 1, 22, -2).With<MBGalleryEntry>().Children(
                Ui("Dot").Fill().Panel(UICommonDot.kRed, catchInput: false).Hidden().Children(
                    Ui("Text").Fill().Label("#EntryHandbookNew", 16, color: UIPalette.OnButton))));
    }
}

/// <summary>
/// The handbook's entry button: opens the handbook. Its dot shows while a reward of the handbook waits to be
/// claimed, looked at again whenever an entry is discovered or a reward claimed.
/// </summary>
public sealed class UIMenuEntryGallery : Component
{
    Node? mDot;

    /// <summary>Whether the dot shows now.</summary>
    public bool dotShown => mDot?.ActiveSelf ?? false;

    protected override void Awake()
    {
        mDot = Node.Find("Dot");
        Node.GetComponent<Button>()?.AddClick(() => HandbookWindows.Open());
        MessageCenter.Get<MSG.GAME_HANDBOOK_UNLOCK_ITEM>().Subscribe(_ => _Refresh(), Lifetime);
        MessageCenter.Get<MSG.GAME_HANDBOOK_REWARD>().Subscribe(_ => _Refresh(), Lifetime);
    }

    protected override void OnEnable() => _Refresh();

    void _Refresh()
    {
        int series = -1;
        Game.Current.GetManager<HandbookMan>().GetNextRewardableTabAndSeriesId(out _, out series);
        mDot?.SetActive(series > 0);
    }
}
