/*
 * Shows a revival or season-progress event's decorations as a column of blocks inside the exchange
 * window, one block for a reward set. PrepareSetPools has to run first, since it sets the pool
 * keys and makes the template node block 0. A refresh then releases the old cells, clones blocks
 * until there are enough, fills them from the pools and may leave a scroll request for Update to
 * serve. A claim click asks the event for the rewards, animates them and refreshes the blocks; if
 * characters or decorations have to be displayed, the window closes for them.
 */
using System.Globalization;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The exchange shop of a revival (and season-progress) event: one block per reward set, each with the set's
/// decorations and its reward strip. A set opens the way for the next: until every decoration of a set is owned, the
/// cells of the later sets stay locked. A complete set shows its claim button until claimed, then its ticks.
/// </summary>
public sealed partial class UIActivityExchange
{
    public const string kSetLockedKey = "#RevivalEventSceneLocked";
    /// <summary>
    /// The margin is the grid's bottom padding and the reward value is the strip's height. Each
    /// margin is its strip plus 4 (260 = 256 + 4, 186 = 182 + 4), and the claim pair is 74 taller
    /// to make room for the button, so change them together.
    /// </summary>
    public const float kSetMarginClaim = 260, kSetMargin = 186, kSetRewardClaim = 256, kSetReward = 182;
    /// <summary>
    /// Step between reward cells; the cell template is 70 wide, which leaves a gap of 6.
    /// </summary>
    const float kSetRewardCellW = 76;

    /// <summary>A set's block: its decoration cells' parent, its grid, its reward strip and claim button, and the set it shows.</summary>
    public sealed class ScrollGroupSet
    {
        public required Node root;
        public required ScrollGroup group;
        public GridLayoutGroup? layout;
        public RectTransform? rootR;
        public Text? textTitle;
        public Node? listRoot;
        public Node? itemTemplate;
        public Button? btnClaim;
        public Node? objClaimed;
        /// <summary>
        /// Position of the set in the event's RewardSet, written by the refresh and handed to
        /// ClaimSetReward on a click.
        /// </summary>
        public int index;
    }

    /// <summary>
    /// Null when the window has no GroupSet node; the set code then does nothing. Otherwise this
    /// same object is also block 0 of the list.
    /// </summary>
    ScrollGroupSet? groupSetTemplate;
    /// <summary>
    /// Grows to the largest set count shown so far and does not shrink; blocks beyond the present
    /// count stay hidden.
    /// </summary>
    readonly List<ScrollGroupSet> mGroupSetList = new();
    /// <summary>The template has no reward strips to fill.</summary>
    public bool skipSetReward;
    /// <summary>
    /// Pool keys ending in the event id. Creating and releasing cells both read them, so
    /// PrepareSetPools must have run before a refresh.
    /// </summary>
    string ItemRevival = "", SetReward = "";
    bool mPendingSetScroll;

    public IReadOnlyList<ScrollGroupSet> groupSetList => mGroupSetList;

    /// <summary>
    /// Used for the template and for its clones. The Item child is required, while a block without
    /// a Reward node gets null strip fields, which the refresh and the release check for.
    /// </summary>
    ScrollGroupSet? ParseGroupSet(Node? block)
    {
        if (block == null) return null;
        var reward = block.Find("Reward");
        return new ScrollGroupSet
        {
            root = block,
            group = new ScrollGroup(block, block.Find("Item")!, block.FindComponent<Text>("Header/TextTitle"), block.FindComponent<Text>("Header/TextDesc")),
            layout = block.GetComponent<GridLayoutGroup>(),
            rootR = reward?.RectTransform,
            textTitle = block.FindComponent<Text>("Header/TextTitle"),
            listRoot = reward?.Find("List"),
            itemTemplate = reward?.Find("List/_Item"),
            btnClaim = reward?.FindComponent<Button>("BtnClaim"),
            objClaimed = reward?.Find("TextClaimed"),
        };
    }

    void AddGroupSet(ScrollGroupSet block)
    {
        // Read before the Add, so it equals the new block's position; the click handler keeps its
        // own copy of it.
        int k = mGroupSetList.Count;
        mGroupSetList.Add(block);
        block.btnClaim?.AddClick(() => OnClickSetRewardClaim(k));
    }

    void PrepareSetPools(GameObjectPoolManager pool, string id)
    {
        if (groupSetTemplate is not { } t) return;
        ItemRevival = "REVIVAL_EVENT_EXCHANGE_ITEM" + id;
        SetReward = "REVIVAL_EVENT_SET_REWARD_ITEM" + id;
        // Runs on the first preparation alone, so reopening the window does not bind the
        // template's claim button a second time.
        if (mGroupSetList.Count == 0) AddGroupSet(t);
        // The cells of the cloned blocks come from this pool as well, so their own Item child
        // stays a hidden leftover of the clone.
        Prepare(pool, ItemRevival, t.group.template);
        if (t.itemTemplate != null) Prepare(pool, SetReward, t.itemTemplate);
    }

    void ReleaseSetBlock(ScrollGroupSet block)
    {
        UIUtility.ReleaseClearableItemChecked<MBSEExchangeItem>(block.root, ItemRevival);
        if (block.listRoot != null) UIUtility.ReleaseClearableItemChecked<UICommonRewardInfoItem>(block.listRoot, SetReward);
    }

    void HideSetBlocks()
    {
        foreach (var block in mGroupSetList)
        {
            ReleaseSetBlock(block);
            block.root.SetActive(false);
        }
        // Covers a call made before the template has become block 0.
        groupSetTemplate?.root.SetActive(false);
    }

    /// <summary>Fills one block per reward set; with <paramref name="scroll"/> the list brings the first set that needs the player into view.</summary>
    public void _RefreshExchangeListRE(RevivalEvent e, bool scroll)
    {
        if (groupSetTemplate is not { } template) return;
        // Empties the blocks before they are refilled, and hides surplus ones when the previous
        // event had more sets than this one.
        HideSetBlocks();
        var sets = e.RewardSet;
        while (mGroupSetList.Count < sets.Count)
        {
            var copy = Node.Instantiate(template.root, template.root.Parent);
            // ApplyStyle finds set blocks by the GroupSet prefix, so the clones keep it:
            // GroupSet1, GroupSet2 and so on.
            copy.Name = template.root.Name + mGroupSetList.Count;
            AddGroupSet(ParseGroupSet(copy)!);
        }
        var goods = e.Man.services.goods;
        var pool = GameObjectPoolManager.Instance;
        // Turns true after the first set with a missing decoration. With set 0 owned, set 1 partly
        // owned and set 2 untouched, the cells get false, false and true.
        bool locked = false;
        for (int k = 0; k < sets.Count; k++)
        {
            var set = sets[k];
            var block = mGroupSetList[k];
            block.index = k;
            block.root.SetActive(true);
            // Cells are a row taller where a second price in gems can show.
            if (block.layout != null) block.layout.CellSize = new Vector2(kCellW, kCellH + (e is SEProgressEvent ? kGemRowH : 0)) * kUnit;
            if (block.textTitle != null) block.textTitle.Value = I18N.Text(set.SetName);
            bool allOwned = true;
            foreach (int id in IterItem(set.Deco, e.IsRewardItemBought, sortOwned))
            {
                // A decoration lacking either row gets no cell and does not count against
                // allOwned.
                if (goods.Basic(id) is not { } basic || goods.DecoRows().FirstOrDefault(r => r.Id == id) is not { } deco) continue;
                bool owned = e.IsRewardItemBought(id);
                allOwned &= owned;
                var cell = pool.CreateObject(ItemRevival, block.root)!;
                cell.GetComponent<MBSEExchangeItem>()!.SetData(new ExchangeCellData(basic, deco, owned, locked, this));
                cell.SetActive(true);
            }
            bool claimed = e.IsSetClaimed(set.Id);
            bool claimable = allOwned && !claimed;
            if (!skipSetReward && block.listRoot != null)
            {
                int n = 0;
                foreach (var text in set.Reward)
                {
                    if (StringConverterExt.ConvertToRewardConfig(text) is not { } r) continue;
                    var item = pool.CreateObject(SetReward, block.listRoot)!;
                    // Centres the strip around zero: three rewards stand at -76, 0 and 76, two at
                    // -38 and 38.
                    item.RectTransform!.AnchoredPosition = new Vector2((n - (set.Reward.Count - 1) * 0.5f) * kSetRewardCellW * kUnit, 0);
                    item.GetComponent<UICommonRewardInfoItem>()!.SetData((r.Id, r.Count));
                    item.Find("ImageTick")?.SetActive(claimed);
                    item.SetActive(true);
                    n++;
                }
                block.btnClaim?.Node.SetActive(claimable);
                block.objClaimed?.SetActive(claimed);
                // The padding and the strip's height switch together, so the claim button gets its
                // room without covering the cells.
                if (block.layout != null) block.layout.Padding = block.layout.Padding with { Bottom = (claimable ? kSetMarginClaim : kSetMargin) * kUnit };
                if (block.rootR != null) block.rootR.SetSize(new Vector2(block.rootR.Size.X, (claimable ? kSetRewardClaim : kSetReward) * kUnit));
            }
            // Set after this set's cells are filled, so an unfinished set stays open and the ones
            // behind it lock.
            if (!allOwned) locked = true;
        }
        // Scrolling needs the blocks' laid-out sizes, so it is left to Update. Passing false also
        // drops a request still waiting.
        mPendingSetScroll = scroll;
    }

    /// <summary>The first set that can be claimed, else the first not complete; -1 when every set is done.</summary>
    public int SetInView()
    {
        if (Activity is not RevivalEvent e) return -1;
        var sets = e.RewardSet;
        // A claimable set wins over an earlier unfinished one: with set 0 unfinished and set 1
        // complete but unclaimed, the result is 1.
        for (int k = 0; k < sets.Count; k++)
            if (e.SetComplete(sets[k]) && !e.IsSetClaimed(sets[k].Id)) return k;
        for (int k = 0; k < sets.Count; k++)
            if (!e.SetComplete(sets[k])) return k;
        return -1;
    }

    /// <summary>Once the blocks are laid out: a claimable set's bottom, else the first unfinished set's top, comes into view.</summary>
    protected override void Update()
    {
        base.Update();
        // The request stays pending while the scroll view or the event is missing.
        if (!mPendingSetScroll || scroll == null || Activity is not RevivalEvent e) return;
        mPendingSetScroll = false;
        int k = SetInView();
        if (k < 0) return;
        var block = mGroupSetList[k].root.RectTransform!;
        float viewport = scroll.Node.RectTransform!.Size.Y;
        // Distance from the content's top to the block's top edge. With a height of 400, a pivot
        // of 0.5 and an anchored Y of -600, it is 600 - 200 = 400.
        float top = MathF.Abs(block.AnchoredPosition.Y) - block.Size.Y * (1 - block.Pivot.Y);
        bool claim = e.SetComplete(e.RewardSet[k]) && !e.IsSetClaimed(e.RewardSet[k].Id);
        // A claimable set is placed by its bottom edge because its button sits there; for the
        // other case 16 units stay free above the block. Results below zero are clamped to the
        // list's start.
        float y = claim ? block.Size.Y + top - viewport - 16 * kUnit : top - 16 * kUnit;
        scroll.SetContentPosition(new Vector2(0, MathF.Max(0, y)));
    }

    /// <summary>
    /// A complete set's claim: reward i flies from the set's reward cell i (characters and decorations are shown
    /// instead, the shop closing for them), then the list follows.
    /// </summary>
    void OnClickSetRewardClaim(int k)
    {
        if (Activity is not RevivalEvent e || k >= mGroupSetList.Count) return;
        var block = mGroupSetList[k];
        var list = new List<RewardCommitData>();
        e.ClaimSetReward(block.index, list);
        // Collected before the refresh below, which releases these cells and would lose their
        // positions.
        var cells = SetRewardCells(block);
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.rewardType is ObjConfigType.Role or ObjConfigType.DecoReward) continue;
            // Starts at the cell's first child, or at the cell itself if it has none; a reward
            // beyond the last cell starts at the block.
            var from = i < cells.Count ? (cells[i].ChildCount > 0 ? cells[i].GetChild(0) : cells[i]).Position : block.root.Position;
            UIRewardUtility.FlyReward(r, from, kTrackRewardSize);
        }
        var seq = list.Count > 0 ? UIUtility.TryShowReward(list) : null;
        // Runs even when the claim returned nothing, so the button and the ticks follow the
        // event's state. The list keeps its scroll position.
        _RefreshExchangeListRE(e, scroll: false);
        if (seq != null) CloseForDisplay(e, seq);
    }

    /// <summary>The set's reward cells showing, in reward order (the strip's template is not one of them).</summary>
    static List<Node> SetRewardCells(ScrollGroupSet block)
    {
        var cells = new List<Node>();
        if (block.listRoot is not { } root) return cells;
        // Relies on child order matching creation order. Inactive children and the block's own
        // template are passed over.
        for (int i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i) is { ActiveSelf: true } c && !ReferenceEquals(c, block.itemTemplate)) cells.Add(c);
        return cells;
    }

    /// <summary>
    /// The node names are the paths ParseGroupSet looks up. Header and Reward ignore the layout so
    /// that the grid places the cells alone, with its top padding of 70 clearing the 60 high
    /// header.
    /// </summary>
    static UILayout SetBlock() =>
        Ui("GroupSet").Box(500, 10).Panel(UIPalette.Windows.ExchangeGroup, catchInput: false).Hidden().With<GridLayoutGroup>(g =>
        {
            // Starting size with the gem row, 196 + 50; the refresh sets it again to suit the kind
            // of event.
            g.CellSize = new Vector2(kCellW, kCellH + kGemRowH) * kUnit;
            g.Spacing = new Vector2(10, 10) * kUnit;
            g.Padding = new Padding(10 * kUnit, 10 * kUnit, 70 * kUnit, kSetMargin * kUnit);
            g.FitContentHeight = true;
        }).Children(
            Ui("Header").Box(500, 60, 0.5f, 1, 0, -32).With<LayoutElement>(l => l.IgnoreLayout = true).Children(
                Ui("TextTitle").Box(480, 32, 0.5f, 1, 0, -18).Label("", 24, color: UIPalette.Header),
                Ui("TextDesc").Box(480, 24, 0.5f, 1, 0, -46).Label("#RevivalSetDesc", 16, color: UIPalette.Ink)),
            MBSEExchangeItem.Layout("Item", upgrade: false, gemRow: true),
            Ui("Reward").Box(480, kSetReward, 0.5f, 0, 0, kSetReward / 2 + 4).With<LayoutElement>(l => l.IgnoreLayout = true)
                .Panel(UIPalette.Windows.ExchangeSetReward, catchInput: false).Children(
                    Ui("TextTitle").Box(460, 30, 0.5f, 1, 0, -20).Label("#RevivalSetReward", 20, color: UIPalette.Header),
                    Ui("LineL").Box(110, 3, 0.5f, 1, -165, -20).Panel(UIPalette.Header, catchInput: false),
                    Ui("LineR").Box(110, 3, 0.5f, 1, 165, -20).Panel(UIPalette.Header, catchInput: false),
                    Ui("List").Box(460, 96, 0.5f, 1, 0, -90).Children(
                        Ui("_Item").Box(70, 90).With<UICommonRewardInfoItem>().Hidden().Children(
                            Ui("Icon").Box(64, 64, 0.5f, 0.6f).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                            Ui("Num").Band(22, 0, y: 11).Label("", 16, color: UIPalette.Ink),
                            Ui("ImageTick").Box(24, 24, 1, 1, -10, -10).Mark(UIMarks.kTick).Hidden())),
                    Ui("TextClaimed").Box(300, 30, 0.5f, 0, 0, 26).Label("#RevivalSetClaimed", 20, color: UIPalette.Ink).Hidden(),
                    Ui("BtnClaim").Box(220, 60, 0.5f, 0, 0, 44).Button(UIPalette.Confirm, "#RevivalSetClaim", 22).Hidden()));
}
