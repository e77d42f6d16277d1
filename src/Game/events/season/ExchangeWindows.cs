/*
 * Runs the token shop window with its cells, the decoration preview, and the registration of their
 * templates. On opening, the shop prepares cell pools keyed by event id and then fills either
 * three groups or, for a RevivalEvent, the set blocks. Exchange cells receive their rows and the
 * owning window in one record, listen for token and ownership messages while they hold it, and
 * send purchases straight to the event. The reward track calls back into the shop, which flies
 * ordinary rewards and closes itself to display characters or decorations. The node names in the
 * code-built templates are the paths the lookups use, so both must change together.
 */
using System.Globalization;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The season's exchange shop: the event's decorations for its tokens (one group), the upgrades of decorations the
/// map owns and the free decorations (a second group, shown only when it holds an upgrade), and the event's final
/// character (a third group, only when the event names one). Each cell buys once; its info button opens the
/// decoration's preview. Above the list, the season's shop track fills with the tokens spent and pays its rewards.
/// </summary>
public sealed partial class UIActivityExchange : ActivityUI<SeasonEvent>, IRewardTrackParent
{
    /// <summary>
    /// These paths start at the window's root and repeat the node names given in BuildTemplate; a
    /// renamed node has to be renamed here too.
    /// </summary>
    public const string kPanel = "Content/Panel";
    public const string kContent = "Content/Panel/Scroll/Viewport/Content";
    public const string kLockTip = "Content/Panel/Tip";
    public const string kRankReward = "Content/Panel/RankReward";
    public const string kProgress = "Content/Panel/Progress";
    public const string kProgressFinish = "Content/Panel/ProgressFinish";
    public const string kProgressDoneKey = "#ExchangeTrackDone";
    /// <summary>
    /// Also used for the rewards that fly from a claimed set.
    /// </summary>
    public const float kTrackRewardSize = 150;
    /// <summary>
    /// Number of preview slots looped over; the template draws Preview0 to Preview2 to match.
    /// </summary>
    public const int kRankPreviews = 3;
    public const string kTitleKey = "#ExchangeTitle";
    public const string HelpWindow = "UIActivityProgression";
    /// <summary>
    /// Fallback text of the lock tip, for a cell whose row brings no unlock description and whose
    /// set is open.
    /// </summary>
    public const string kLockedKey = "#SeasonalEventSceneLocked";
    public const string kUnlockDescKey = "#UnlockDesc";

    protected override ActivityType activityType => ActivityType.SeasonEvent;

    /// <summary>A group of the list: its block (the cells' parent) and the cell template.</summary>
    public readonly record struct ScrollGroup(Node root, Node template, Text? title, Text? desc);

    /// <summary>
    /// The three groups are parsed once in OnCreate and serve a plain season; a RevivalEvent hides
    /// them and uses the set blocks.
    /// </summary>
    public ScrollGroup groupExchange { get; private set; }
    public ScrollGroup groupUpgrade { get; private set; }
    public ScrollGroup groupRole { get; private set; }
    /// <summary>
    /// Second template inside Group2, so upgrade cells and free decorations share one grid but come
    /// from separate pools.
    /// </summary>
    Node? decoTemplate;
    /// <summary>
    /// Lets Hide make the content invisible while its node stays active.
    /// </summary>
    CanvasGroup? visual;
    ScrollRect? scroll;
    /// <summary>
    /// The opener's callback, replaced on each opening. UserClose and CloseForDisplay take it out
    /// of the field before closing, so it cannot run twice; the board button closes without running
    /// it.
    /// </summary>
    Action? OnClose;
    /// <summary>
    /// Passed to IterItem by both kinds of list; false keeps the order the event gives.
    /// </summary>
    public bool sortOwned = true;
    MBRewardTrack? progress;
    Node? progressFinish;

    /// <summary>The drawn shop track and the mark shown in its place once the track is complete.</summary>
    public MBRewardTrack? shopTrackView => progress;
    public bool shopTrackShown => progress?.Node.ActiveSelf == true;
    public bool shopTrackDoneShown => progressFinish?.ActiveSelf == true;

    /// <summary>
    /// Pool keys ending in the event id, set by PreparePool. Cells are created and released under
    /// them, so the pools must be prepared before a list is filled.
    /// </summary>
    string ItemExchange = "", ItemUpgrade = "", ItemDeco = "", ItemRole = "";

    public SeasonEvent? activity => Activity;

    protected override void OnCreate()
    {
        Bind("Mask", UserClose);
        Bind(kPanel + "/BtnClose", UserClose);
        // The event is held in a local before Close, so opening the board does not depend on the
        // window still holding it.
        Bind(kPanel + "/BtnBack", () =>
        {
            var e = Activity;
            Close();
            e?.OpenBoard();
        });
        Bind(kLockTip + "/Mask", HideLockTip);
        Bind(kPanel + "/BtnRank", () => Activity?.OpenWindow(SeasonWindows.RankingWindow));
        Bind(kPanel + "/Intro/BtnInfo", () => Activity?.OpenWindow(HelpWindow));
        // The groups and their Item children have to exist, as ParseGroup does not check for them.
        groupExchange = ParseGroup(kContent + "/Group1");
        groupUpgrade = ParseGroup(kContent + "/Group2");
        groupRole = ParseGroup(kContent + "/Group3");
        decoTemplate = Node.Find(kContent + "/Group2/ItemDeco");
        groupSetTemplate = ParseGroupSet(Node.Find(kContent + "/GroupSet"));
        visual = Node.Find("Content")?.GetComponent<CanvasGroup>();
        scroll = Node.Find(kPanel + "/Scroll")?.GetComponent<ScrollRect>();
        VerticalScroll.Bind(Node.Find(kPanel + "/Scroll"), "Viewport", "Viewport/Content");
        progress = Node.FindComponent<MBRewardTrack>(kProgress);
        // Makes this window the track's parent, which is how the OnTrack callbacks below get
        // called.
        progress?.Init(this);
        progressFinish = Node.Find(kProgressFinish);
    }

    ScrollGroup ParseGroup(string path)
    {
        var root = Node.Find(path)!;
        return new ScrollGroup(root, root.Find("Item")!, root.FindComponent<Text>("Header/TextTitle"), root.FindComponent<Text>("Header/TextDesc"));
    }

    /// <summary>
    /// Colours are applied by node path on top of the base style. The set blocks are handled
    /// afterwards, for the two event types that show them.
    /// </summary>
    protected override void ApplyStyle(ActivityStyle style)
    {
        base.ApplyStyle(style);
        StyleText(style, kPanel + "/Intro/Desc/TextDesc", "notice_desc");
        StyleText(style, kPanel + "/Tip/Bubble/Text", "notice_desc");
        StyleGraphic(style, kPanel + "/Line", "notice_desc");
        StyleOutline(style, kContent + "/Group1/Header/TextTitle", "exchange_title");
        StyleOutline(style, kContent + "/Group2/Header/TextDesc", "exchange_title");
        foreach (var g in new[] { "Group1", "Group2" }) StyleItemNames(style, Node.Find(kContent + "/" + g));
        // The revival's and the journey's set blocks (the template and its copies).
        if (Activity?.Type is not (ActivityType.RevivalEvent or ActivityType.SeprogressEvent) || Node.Find(kContent) is not { } content) return;
        for (int i = 0; i < content.ChildCount; i++)
        {
            var block = content.GetChild(i);
            // Matches the template and the numbered clones made by the set refresh, and skips
            // Group1 to Group3.
            if (!block.Name.StartsWith("GroupSet", StringComparison.Ordinal)) continue;
            string path = kContent + "/" + block.Name;
            StyleOutline(style, path + "/Header/TextTitle", "exchange_title");
            StyleItemNames(style, block);
            StyleText(style, path + "/Reward/TextTitle", "exchange_title");
            StyleGraphic(style, path + "/Reward/LineL", "exchange_title");
            StyleGraphic(style, path + "/Reward/LineR", "exchange_title");
            StyleOutline(style, path + "/Reward/TextClaimed", "exchange_title");
            if (block.Find("Reward/List") is { } list)
                for (int k = 0; k < list.ChildCount; k++) StyleOutline(style, path + "/Reward/List/" + list.GetChild(k).Name + "/Num", "exchange_title");
        }
    }

    /// <summary>Every exchange cell's name under <paramref name="group"/> (the pool's template too) in the style's item colour.</summary>
    static void StyleItemNames(ActivityStyle style, Node? group)
    {
        if (group == null) return;
        var cells = new List<MBSEExchangeItem>();
        // Inactive nodes are included because Prepare switches the cell templates off, and they
        // need the colour too.
        group.GetComponentsInChildren(cells, includeInactive: true);
        foreach (var c in cells)
            if (c.Node.Find("TextName")?.GetComponent<Text>() is { } name) style.SetupColor(name, "exchange_item");
    }

    /// <summary>
    /// The order matters: the pools must exist before _Show creates cells from them, and the event
    /// gets its chance to start before its state is shown.
    /// </summary>
    protected override void OnOpenWith(SeasonEvent e, object?[] items)
    {
        OnClose = items.Length > 0 ? items[0] as Action : null;
        // Undoes an invisible state that a pause before the last closing may have left.
        Hide(false);
        e.TryFixStarted();
        e.MarkDecoRead();
        // An event without a token icon leaves the template's picture in place.
        if (Node.Find(kPanel + "/Token/Icon")?.GetComponent<UIImageRes>() is { } icon && e.TokenIcon.Length > 0) icon.SetImage(e.TokenIcon);
        PreparePool(e);
        // The shop can also open after the event is over; the countdown and the board button are
        // then hidden.
        _Show(e, e.EventActive);
    }

    /// <summary>
    /// Keys differ between events, so each event has its own pools; the set blocks add theirs
    /// through PrepareSetPools.
    /// </summary>
    void PreparePool(SeasonEvent e)
    {
        string id = e.Id.ToString(CultureInfo.InvariantCulture);
        ItemExchange = "SEASON_EVENT_EXCHANGE_ITEM" + id;
        ItemUpgrade = "SEASON_EVENT_UPGRADE_ITEM" + id;
        ItemDeco = "SEASON_EVENT_DECO_ITEM" + id;
        ItemRole = "SEASON_EVENT_ROLE_ITEM" + id;
        var pool = GameObjectPoolManager.Instance;
        Prepare(pool, ItemExchange, groupExchange.template);
        Prepare(pool, ItemUpgrade, groupUpgrade.template);
        if (decoTemplate != null) Prepare(pool, ItemDeco, decoTemplate);
        Prepare(pool, ItemRole, groupRole.template);
        PrepareSetPools(pool, id);
    }

    static void Prepare(GameObjectPoolManager pool, string key, Node template)
    {
        // Done on each opening, so the template does not take a place in the grid beside its
        // copies.
        template.SetActive(false);
        // An existing pool is kept, which makes reopening the shop for the same event cheap and
        // repeatable.
        if (!pool.HasPool(key)) pool.PreparePool(key, template);
    }

    /// <summary>
    /// Picks one of two layouts. A RevivalEvent shows set blocks and no track; another season shows
    /// the three groups and the track.
    /// </summary>
    void _Show(SeasonEvent e, bool isActive)
    {
        if (e.ActiveConfig is { } row)
        {
            SetText(kPanel + "/Title/Text", I18N.Text(row.Name));
            SetText(kPanel + "/Intro/Desc/TextDesc", I18N.Text(row.Desc));
        }
        _RefreshToken();
        bool sets = e is RevivalEvent;
        foreach (var g in new[] { groupExchange, groupUpgrade, groupRole }) if (sets) g.root.SetActive(false);
        if (e is RevivalEvent re) _RefreshExchangeListRE(re, scroll: true);
        else
        {
            // The same window may have shown a revival before, so its blocks are emptied and
            // hidden first.
            HideSetBlocks();
            groupExchange.root.SetActive(true);
            _RefreshProgress();
            _RefreshExchangeListSE(e);
        }
        // Set events do not call _RefreshProgress here, so the track and its finished mark are
        // switched off directly.
        if (sets) HideProgress();
        RefreshPreviewSelf(e);
        _RefreshCD();
        Node.Find(kPanel + "/BtnRank")?.SetActive(!e.RankingHide);
        Node.Find(kPanel + "/CountDown")?.SetActive(isActive);
        Node.Find(kPanel + "/BtnBack")?.SetActive(isActive);
        HideLockTip();
        // Both subscriptions belong to this opening's lifetime, so a later opening makes its own.
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_RefreshCD, opening);
        MessageCenter.Get<MSG.GAME_SEASON_EVENT_TOKEN_UPDATE>().Subscribe(_RefreshToken, opening);
    }

    /// <summary>
    /// Shows 0 when the window holds no event.
    /// </summary>
    void _RefreshToken() => SetText(kPanel + "/Token/TextAmount", (Activity?.TokenCount ?? 0).ToString(CultureInfo.InvariantCulture));

    void _RefreshCD()
    {
        if (Activity is not { } e || Node.Find(kPanel + "/CountDown/Text")?.GetComponent<Text>() is not { } t) return;
        // Counts down to the extended end and stops at zero instead of going negative.
        UIUtility.CountdownShortDDHHMMSS(t, Math.Max(0, e.TimestampEndExtended - Game.GetTimestampSeconds()));
    }

    /// <summary>The ids in the order the list shows them: with <see cref="sortOwned"/>, bought ones last, each part by id.</summary>
    public static List<int> IterItem(IEnumerable<int> ids, Func<int, bool> bought, bool sortOwned)
    {
        // Sorts a copy, so the event's own sequence is left alone.
        var list = new List<int>(ids);
        // With 5 bought and 3 and 9 not, the ids 5, 9, 3 become 3, 9, 5.
        if (sortOwned) list.Sort((a, b) => bought(a) != bought(b) ? (bought(a) ? 1 : -1) : a.CompareTo(b));
        return list;
    }

    /// <summary>Fills the three groups from the event's decorations.</summary>
    public void _RefreshExchangeListSE(SeasonEvent e)
    {
        // Old cells go back before new ones are made. Group2 is released twice because its two
        // kinds of cell have different components and pools.
        UIUtility.ReleaseClearableItemChecked<MBSEExchangeItem>(groupExchange.root, ItemExchange);
        UIUtility.ReleaseClearableItemChecked<MBSEExchangeItem>(groupUpgrade.root, ItemUpgrade);
        UIUtility.ReleaseClearableItemChecked<MBSEExchangeDecoItem>(groupUpgrade.root, ItemDeco);
        UIUtility.ReleaseClearableItemChecked<MBSEExchangeRoleItem>(groupRole.root, ItemRole);
        var goods = e.Man.services.goods;
        var pool = GameObjectPoolManager.Instance;
        bool upgradeUsed = false;
        foreach (int id in IterItem(e.IterDeco(), e.IsRewardItemBought, sortOwned))
        {
            // A decoration is shown if it has both a basic row and a decoration row; otherwise it
            // is skipped.
            if (goods.Basic(id) is not { } basic || e.Man.services.goods.DecoRows().FirstOrDefault(r => r.Id == id) is not { } deco) continue;
            // AdvancedId is tested before the price, so an upgrade that costs nothing still
            // becomes an upgrade cell. What remains is split by price: below 1 is a free
            // decoration, 1 or more goes to the exchange group.
            if (deco.AdvancedId > 0)
            {
                var cell = pool.CreateObject(ItemUpgrade, groupUpgrade.root)!;
                cell.SetActive(true);
                // An upgrade counts as owned by what stands on the map, whereas an exchange cell
                // asks the event whether it was bought.
                cell.GetComponent<MBSEExchangeItem>()!.SetData(new ExchangeCellData(basic, deco, goods.OwnedOnMap(id), false, this));
                upgradeUsed = true;
            }
            else if (basic.Price < 1)
            {
                var cell = pool.CreateObject(ItemDeco, groupUpgrade.root)!;
                cell.SetActive(true);
                cell.GetComponent<MBSEExchangeDecoItem>()!.SetData(basic);
            }
            else
            {
                var cell = pool.CreateObject(ItemExchange, groupExchange.root)!;
                cell.GetComponent<MBSEExchangeItem>()!.SetData(new ExchangeCellData(basic, deco, e.IsRewardItemBought(id), false, this));
                cell.SetActive(true);
            }
        }
        groupUpgrade.root.SetActive(upgradeUsed);
        // No detail row, an id of 0 and an id without a basic row all lead to a hidden third
        // group.
        int role = e.DetailConfig?.FinalReward ?? 0;
        if (role >= 1 && goods.Basic(role) is { } roleRow)
        {
            var cell = pool.CreateObject(ItemRole, groupRole.root)!;
            cell.SetActive(true);
            cell.GetComponent<MBSEExchangeRoleItem>()!.SetData(roleRow);
            groupRole.root.SetActive(true);
        }
        else groupRole.root.SetActive(false);
        // Each fill returns the list to its top; the set blocks instead scroll on request.
        scroll?.SetContentPosition(Vector2.Zero);
    }

    /// <summary>The shop track while it has rewards to pay; the finished mark in its place once it is complete.</summary>
    void _RefreshProgress()
    {
        if (progress == null) return;
        // A missing event, a disabled or absent track and a RevivalEvent all end with both views
        // hidden.
        if (Activity is not { ShopTrackEnabled: true, ShopTrack: { } t } || Activity is RevivalEvent)
        {
            HideProgress();
            return;
        }
        // Completed alone is not enough: while the track is not yet stable the bar stays, and
        // OnTrackUpdateEnd calls this again to bring in the finished mark.
        bool done = t.Stable && t.Completed;
        progress.Node.SetActive(!done);
        progressFinish?.SetActive(done);
        if (!done) progress.Refresh(t);
    }

    void HideProgress()
    {
        progress?.Node.SetActive(false);
        progressFinish?.SetActive(false);
    }

    // The shop track is the event's own: a run-up left when the window goes away is paid at once.
    public bool Active => false;

    /// <summary>A reward the run-up passed: reported, then flown from its node unless a display shows it.</summary>
    public void OnTrackRewarded(MBRewardTrack.Reward r, RewardInfo info)
    {
        // Ignores a callback without an event or without reward data.
        if (Activity is not { } e || info.data is not { } d) return;
        // Reported before the type check, so rewards shown in a display are counted as well.
        DataTracker.TrackSEDecoBarReward(e, d.rewardId, CoinType.ActCoin);
        // These two types are left to OnTrackRewardedBatch.
        if (d.rewardType is ObjConfigType.Role or ObjConfigType.DecoReward) return;
        var items = r.item;
        // The index is clamped: with two items and a subId of 5, item 1 is used. Without an item
        // node the reward's own node serves, and failing that the window's position.
        var from = items is { Count: > 0 } ? (items[Math.Min(info.subId, items.Count - 1)].obj ?? r.obj) : r.obj;
        UIRewardUtility.FlyReward(d, from?.Position ?? Node.Position, kTrackRewardSize);
    }

    /// <summary>
    /// The run-up's rewards together: characters and decorations are shown one after another, the shop closing
    /// for them (see <see cref="CloseForDisplay"/>).
    /// </summary>
    public void OnTrackRewardedBatch(IList<RewardInfo> infos)
    {
        if (Activity is not { } e) return;
        var list = new List<RewardCommitData>();
        // Keyed by object identity, so two rewards with equal contents keep their own plots.
        var nodePlots = new Dictionary<RewardCommitData, IReadOnlyList<int>?>(ReferenceEqualityComparer.Instance);
        foreach (var info in infos)
            if (info.data is { rewardType: ObjConfigType.Role or ObjConfigType.DecoReward } d)
            {
                list.Add(d);
                nodePlots[d] = info.conf?.PlotId;
            }
        // With nothing to display the shop stays open; otherwise it gives way to the sequence.
        if (list.Count == 0 || UIUtility.TryShowReward(list, d => nodePlots.GetValueOrDefault(d)) is not { } seq) return;
        CloseForDisplay(e, seq);
    }

    /// <summary>
    /// A display of characters or decorations takes the shop's place: the shop closes, and when the display is over
    /// it opens again only once the event is over (the shop is then all that is left of it, and its opener's callback
    /// goes on with it); during the event the player stays on the map with what was shown.
    /// </summary>
    void CloseForDisplay(SeasonEvent e, UIUtility.RewardSeq seq)
    {
        // Moved out of the field so that the queued step below holds it, and closing the shop
        // cannot run it early.
        var onClose = OnClose;
        OnClose = null;
        // Appended as the last step, so it runs once the display is through. It has to invoke
        // seq.Next itself to hand control on.
        seq.list.Add(() =>
        {
            if (!e.EventActive) e.OpenWindow(SeasonEvent.ExchangeWindow, onClose);
            seq.Next?.Invoke();
        });
        // Closes after the step is queued, so the sequence is complete by the time the shop goes
        // away.
        Close();
    }

    /// <summary>
    /// The run-up is over, so the bar may now change places with the finished mark.
    /// </summary>
    public void OnTrackUpdateEnd() => _RefreshProgress();

    // A purchase holds the track while its decoration is shown; back here, the run-up shows the tokens spent.
    protected override void OnPostOpen()
    {
        // Clearing the delay lets the track start its run-up.
        if (Activity?.ShopTrack is { } t) t.delay = false;
    }

    /// <summary>The first place's rewards of the global ranking, when the ranking names any.</summary>
    void RefreshPreviewSelf(SeasonEvent e)
    {
        var list = new List<int>();
        // Asks for rank 1 of the global ranking and fills the list; a failed query and an empty
        // list both hide the previews.
        var (done, _) = e.Man.QueryRankReward(e, list, RankingType.RankingGlobal, 1, false);
        var root = Node.Find(kRankReward);
        if (root == null) return;
        if (!done || list.Count == 0)
        {
            root.SetActive(false);
            return;
        }
        // Up to three rewards are drawn. With two, Preview2 is hidden; a fourth would not be
        // shown.
        for (int i = 0; i < kRankPreviews; i++)
        {
            var preview = root.Find("Preview" + i);
            bool shown = i < list.Count;
            preview?.SetActive(shown);
            if (shown && preview?.GetComponent<UIImageRes>() is { } img) img.SetImage(e.Man.services.iconOf(list[i]));
        }
        root.SetActive(true);
    }

    /// <summary>Another window covers this one: the content is hidden (and untouchable) until it is back.</summary>
    public void Hide(bool hidden)
    {
        // Works through the canvas group, so the window's nodes stay active. Exchange cells drop
        // their subscriptions in OnDisable and make new ones when they next receive data, so
        // switching the node off would not be an equal replacement.
        if (visual == null) return;
        visual.Alpha = hidden ? 0f : 1f;
        visual.Interactable = !hidden;
    }

    protected override void OnPause()
    {
        base.OnPause();
        Hide(true);
    }

    protected override void OnResume()
    {
        base.OnResume();
        // The track may have moved while the shop was covered, so it is redrawn before the content
        // is made visible.
        _RefreshProgress();
        Hide(false);
    }

    /// <summary>The lock tip's text by a cell; shown over the list until tapped away.</summary>
    public void OnClickLockTip(Vector3 position, string key)
    {
        SetText(kLockTip + "/Bubble/Text", I18N.Text(key));
        Node.Find(kLockTip)?.SetActive(true);
        // The bubble stands at the cell that asked, kept inside the panel sideways.
        if (Node.Find(kLockTip + "/Bubble") is not { RectTransform: { } bubble } || Node.Find(kLockTip)?.RectTransform is not { } tip) return;
        // Sets the world position first, then reads it back as an anchored position, where the
        // sideways limit can be applied.
        bubble.Node.Position = position;
        // Half the free width: a 420 wide bubble in a 540 wide tip gives 60, so X stays between
        // -60 and 60. A bubble wider than the tip gets 0 and stands centred. The height is not
        // limited.
        float room = Math.Max(0, (tip.Size.X - bubble.Size.X) / 2);
        bubble.AnchoredPosition = bubble.AnchoredPosition with { X = Math.Clamp(bubble.AnchoredPosition.X, -room, room) };
    }

    public bool lockTipShown => Node.Find(kLockTip)?.ActiveSelf == true;
    public string lockTipText => Node.FindComponent<Text>(kLockTip + "/Bubble/Text")?.Value ?? "";

    void HideLockTip() => Node.Find(kLockTip)?.SetActive(false);

    /// <summary>The player closed the shop: it closes, then the opener's callback runs once.</summary>
    public void UserClose()
    {
        // Taken and cleared before Close, so the callback runs once and may itself open the shop
        // again with a new one.
        var cb = OnClose;
        OnClose = null;
        Close();
        cb?.Invoke();
    }

    /// <summary>
    /// Back navigation counts as the player closing the shop, so the opener's callback runs here
    /// too.
    /// </summary>
    public override void OnNavBack() => UserClose();

    // ---- the template ------------------------------------------------------------------------

    public const float kCellW = 150, kCellH = 196, kGemRowH = 50;

    /// <summary>
    /// The header ignores the layout, so it takes no grid slot; the top padding of 70 keeps the
    /// first row of cells below it. The templates are children of the block they supply, and stay
    /// hidden.
    /// </summary>
    static UILayout GroupBlock(string name, string titleKey, string descKey, params UILayout[] templates) =>
        Ui(name).Box(500, 10).Panel(UIPalette.Windows.ExchangeGroup, catchInput: false).With<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(kCellW, kCellH) * kUnit;
            g.Spacing = new Vector2(10, 10) * kUnit;
            g.Padding = new Padding(10 * kUnit, 10 * kUnit, 70 * kUnit, 12 * kUnit);
            g.FitContentHeight = true;
        }).Children([
            Ui("Header").Box(500, 60, 0.5f, 1, 0, -32).With<LayoutElement>(l => l.IgnoreLayout = true).Children(
                Ui("TextTitle").Box(480, 32, 0.5f, 1, 0, -18).Label(titleKey, 24, color: UIPalette.Header),
                Ui("TextDesc").Box(480, 24, 0.5f, 1, 0, -46).Label(descKey, 16, color: UIPalette.Ink)),
            .. templates]);

    /// <summary>
    /// Serves as the factory in ExchangeWindows.Register. The names given here must match the path
    /// constants, OnCreate's bindings and the style paths; Preview0 to Preview2 must match
    /// kRankPreviews.
    /// </summary>
    public static Node BuildTemplate()
    {
        var content = Ui("Content").ListContent(v =>
        {
            v.Spacing = 12 * kUnit;
            v.Padding = new Padding(0, 0, 0, 16 * kUnit);
        });
        var node = Ui("UIActivityExchange").Fill().With<UIActivityExchange>().Children(
            UIWindowFrame.Mask(),
            Ui("Content").Fill().With<CanvasGroup>().Children(
                UIWindowFrame.Panel(540, 960, paper: UIPalette.Paper).Children(
                    UIWindowFrame.TitleBand(kTitleKey, height: 64, color: UIPalette.Windows.SeasonBand),
                    UIWindowFrame.Close(y: -32),
                    Ui("Intro").Band(70, 1, y: -104, inset: 24).Children(
                        Ui("Desc").Fill(0, 0, 60, 0).Children(Ui("TextDesc").Fill().Label("", 18, color: UIPalette.Ink)),
                        Ui("BtnInfo").Box(48, 48, 1, 0.5f, -26, 0).Mark(UIMarks.kHelp, catchInput: true).With<Button>()),
                    Ui("Token").Box(170, 54, 0, 1, 110, -170).Panel(UIPalette.Windows.SeasonBand, catchInput: false).Children(
                        SeasonWindows.TokenIcon("Icon", 44).Box(44, 44, 0, 0.5f, 30, 0),
                        Ui("TextAmount").Fill(56, 0, 8, 0).Label("0", 26, TextAlignment.MiddleLeft, color: UIPalette.OnButton)),
                    Ui("CountDown").Box(170, 54, 0.5f, 1, 0, -170).Children(Ui("Text").Fill().Label("", 20, color: UIPalette.Windows.SeasonBand)),
                    Ui("BtnRank").Box(150, 54, 1, 1, -100, -170).Button(UIPalette.Neutral, "#SeasonBtnRanking", 20),
                    Ui("RankReward").Box(200, 40, 1, 1, -120, -222).Hidden().Children(
                        Ui("Preview0").Box(40, 40, 0.5f, 0.5f, -50, 0).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(),
                        Ui("Preview1").Box(40, 40, 0.5f, 0.5f, 0, 0).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(),
                        Ui("Preview2").Box(40, 40, 0.5f, 0.5f, 50, 0).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>()),
                    SeasonWindows.TrackLayout("Progress", 270, 18, 0, 1, 165, -256),
                    Ui("ProgressFinish").Box(270, 40, 0, 1, 165, -236).Hidden().Label(kProgressDoneKey, 18, color: UIPalette.Windows.SeasonBand),
                    Ui("Scroll").Fill(20, 110, 20, 290).ScrollList().Children(
                        Ui("Viewport").Fill().Children(content.Children(
                            GroupBlock("Group1", "#ExchangeGroupDeco", "#ExchangeGroupDecoDesc", MBSEExchangeItem.Layout("Item", upgrade: false)),
                            GroupBlock("Group2", "#ExchangeGroupUpgrade", "#ExchangeGroupUpgradeDesc",
                                MBSEExchangeItem.Layout("Item", upgrade: true), MBSEExchangeDecoItem.Layout<MBSEExchangeDecoItem>("ItemDeco")),
                            GroupBlock("Group3", "#ExchangeGroupRole", "#ExchangeGroupRoleDesc", MBSEExchangeDecoItem.Layout<MBSEExchangeRoleItem>("Item")),
                            SetBlock()))),
                    Ui("Line").Box(500, 3, 0.5f, 0, 0, 100).Panel(UIPalette.Ink, catchInput: false),
                    Ui("BtnBack").Box(260, 70, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, "#ExchangeBtnBoard", 24),
                    Ui("Tip").Fill().Hidden().Children(
                        Ui("Mask").Fill().CatchInput().With<Button>(),
                        Ui("Bubble").Box(420, 110, 0.5f, 0.5f).Panel(UIPalette.Windows.ExchangeTip, catchInput: false).Children(
                            Ui("Text").Fill(16).Label("", 20, color: UIPalette.OnButton)))))).Build();
        return node;
    }
}

/// <summary>What a shop cell shows: the decoration's rows, whether it is owned, whether its set is locked, and the shop.</summary>
public readonly record struct ExchangeCellData(ObjBasicConfig basic, ObjDecoRewardConfig deco, bool owned, bool setLocked, UIActivityExchange owner);

/// <summary>
/// A decoration for tokens (or, in upgrade mode, an upgrade of a decoration the map owns): its picture, name and
/// price; bought ones show their mark, locked ones a lock that explains itself; the buy button is live while the
/// player can pay.
/// </summary>
public sealed class MBSEExchangeItem : UIGenericItemBase<ExchangeCellData>
{
    /// <summary>
    /// Set on the template by Layout and read by the lock check, which asks for a base decoration
    /// instead of map tasks.
    /// </summary>
    public bool upgradeMode;
    /// <summary>
    /// The second button exists in cells laid out with a gem row; elsewhere it is null and its uses
    /// check for that.
    /// </summary>
    Button? mBuy, mBuy2;
    /// <summary>
    /// Lifetime of the subscriptions for the present data, replaced on new data and ended on
    /// clearing or disabling.
    /// </summary>
    Lifetime? mListening;
    /// <summary>
    /// Result of the last Refresh; the buy handlers and the button states rely on it.
    /// </summary>
    bool _isLocked;

    public bool isLocked => _isLocked;
    /// <summary>
    /// Kept apart from the button's Interactable, because an unlocked cell still takes taps when
    /// the tokens fall short.
    /// </summary>
    bool mBuyEnabled;

    /// <summary>The player holds the price and the cell is not locked (the price shows as a live button).</summary>
    public bool buyEnabled => mBuy != null && mBuyEnabled;
    public Button? buyButton => mBuy;
    public Button? gemBuyButton => mBuy2;
    public bool gemBuyShown => Node.Find("Selling2")?.ActiveSelf == true;
    public bool gemBuyEnabled => mBuy2?.Interactable == true;

    protected override void InitComponents()
    {
        // Clicks are bound once for the component, and the handlers read the data at the time of
        // the tap, so a pooled cell can be given another decoration.
        mBuy = Node.FindComponent<Button>("Selling/BtnBuy");
        mBuy?.AddClick(OnBuy);
        mBuy2 = Node.Find("Selling2/BtnBuy")?.GetComponent<Button>();
        mBuy2?.AddClick(OnBuy2);
        Node.FindComponent<Button>("ButtonInfo")?.AddClick(OnInfo);
        Node.FindComponent<Button>("Lock/BtnLocked")?.AddClick(OnLockTap);
    }

    protected override void UpdateOnDataChange()
    {
        var d = data;
        SetLabel("TextName", I18N.Text(d.basic.Name));
        SetLabel("Selling/TextAmount", d.basic.Price.ToString(CultureInfo.InvariantCulture));
        // Sold and Selling occupy the same place in the cell, so they are switched as opposites.
        Node.Find("Sold")?.SetActive(d.owned);
        Node.Find("Selling")?.SetActive(!d.owned);
        // The second price (gems) where the row has one, in the kind that sells for gems.
        Node.Find("Selling2")?.SetActive(!d.owned && d.deco.Price2 > 0 && d.owner.activity is SEProgressEvent);
        if (d.deco.Price2 > 0 && Node.Find("Selling2/TextAmount")?.GetComponent<Text>() is { } gemPrice) gemPrice.Value = d.deco.Price2.ToString(CultureInfo.InvariantCulture);
        Node.Find("Icon")?.GetComponent<UIImageRes>()?.SetImage(d.basic.Icon);
        if (d.owner.activity is { } e && e.TokenIcon.Length > 0) Node.Find("Selling/IconCurrency")?.GetComponent<UIImageRes>()?.SetImage(e.TokenIcon);
        // Ends the previous decoration's subscriptions first; otherwise a reused cell would answer
        // messages twice.
        mListening?.Dispose();
        mListening = new Lifetime();
        MessageCenter.Get<MSG.GAME_SEASON_EVENT_TOKEN_UPDATE>().Subscribe(SetBtnBuyEnable, mListening);
        MessageCenter.Get<MSG.GAME_DECO_GET>().Subscribe(OnDecoUnlock, mListening);
        // Listens for coin changes where there is a second price, and reacts to that price's own
        // coin type.
        if (d.deco.Price2 > 0) MessageCenter.Get<MSG.GAME_COIN_CHANGE>().Subscribe(c => { if (c == d.deco.Price2Type) SetBtnBuyEnable(); }, mListening);
        // Comes last because the lock and button states are worked out from the data just set.
        Refresh();
    }

    protected override void UpdateOnDataClear()
    {
        mListening?.Dispose();
        mListening = null;
    }

    protected override void OnDisable()
    {
        // A disabled cell stops listening; it listens again when new data is set.
        mListening?.Dispose();
        mListening = null;
    }

    void SetLabel(string path, string text)
    {
        if (Node.FindComponent<Text>(path) is { } t) t.Value = text;
    }

    public void Refresh()
    {
        // Either the set holds the cell back, or the cell's own condition does. An owned cell
        // keeps the flag but does not show the lock over it.
        _isLocked = data.setLocked || _CheckItemLocked();
        Node.Find("Lock")?.SetActive(_isLocked && !data.owned);
        SetBtnBuyEnable();
    }

    /// <summary>An upgrade waits for the decoration it upgrades; any other cell for the map tasks its row names.</summary>
    bool _CheckItemLocked()
    {
        var d = data.deco;
        var goods = data.owner.activity?.Man.services.goods;
        // Comparing with true makes a missing event count as locked. An upgrade with no base
        // decoration, AdvancedId 0, is not locked by this rule.
        if (upgradeMode) return d.AdvancedId > 0 && goods?.OwnedOnMap(d.AdvancedId) != true;
        var school = Game.Current.GetManager<SchoolMan>();
        foreach (int task in d.TaskId)
            if (task != 0 && !school.IsTaskCompleted(task)) return true;
        return false;
    }

    void SetBtnBuyEnable()
    {
        if (mBuy == null) return;
        // The price shows grey while the tokens fall short, and still takes the tap: the event refuses the buy with
        // its word of why, where a dead button would say nothing.
        mBuyEnabled = !_isLocked && (data.owner.activity?.TokenCount ?? 0) >= data.basic.Price;
        mBuy.Interactable = !_isLocked;
        if (mBuy.Node.GetComponent<Image>() is { } face) face.Color = mBuyEnabled ? UIPalette.Confirm : UIPalette.Inactive;
        // The gem button works differently: it stops taking taps when the player cannot pay, and
        // also when the cell is locked or has no second price.
        if (mBuy2 != null)
            mBuy2.Interactable = !_isLocked && data.deco.Price2 > 0 && data.owner.activity?.Man.services.goods.CanPay(data.deco.Price2Type, data.deco.Price2) == true;
    }

    void OnBuy2()
    {
        // Gem purchases go through the season-progress event; with another kind of event the tap
        // does nothing.
        if (data.owner.activity is SEProgressEvent e && !_isLocked) e.BuyExchangeItemA(data.basic, data.deco);
    }

    void OnBuy()
    {
        // Tokens are not checked here, so a tap on the grey price still reaches the event, which
        // decides.
        if (data.owner.activity is { } e && !_isLocked) e.BuyExchangeItem(data.basic, data.deco);
    }

    void OnInfo() => data.owner.activity?.OpenWindow(SeasonEvent.PreviewWindow, data.basic, data.deco);

    void OnDecoUnlock(int id)
    {
        // The decoration this upgrade builds on has arrived, so its lock may open. Other ids are
        // ignored.
        if (id == data.deco.AdvancedId) Refresh();
    }

    void OnLockTap()
    {
        var d = data;
        // The most general reason comes first: a locked set, then the row's own description, then
        // the default text.
        string key = d.setLocked ? "#RevivalEventSceneLocked" : d.deco.UnlockDesc.Length > 0 ? d.deco.UnlockDesc : UIActivityExchange.kLockedKey;
        d.owner.OnClickLockTip(Node.Position, key);
    }

    /// <param name="gemRow">The cell is a row taller for a second price in gems (shown where the decoration has one).</param>
    public static UILayout Layout(string name, bool upgrade, bool gemRow = false) =>
        Ui(name).Box(UIActivityExchange.kCellW, UIActivityExchange.kCellH + (gemRow ? UIActivityExchange.kGemRowH : 0)).Panel(UIPalette.Windows.ExchangeCell, catchInput: false)
            .With<MBSEExchangeItem>(c => c.upgradeMode = upgrade).Hidden().Children([
                .. gemRow ? [GemPrice()] : Array.Empty<UILayout>(),
                Ui("Icon").Box(96, 96, 0.5f, 1, 0, -58).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                Ui("TextName").Box(144, 40, 0.5f, 1, 0, -128).Label("", 16, color: UIPalette.Ink),
                Ui("Selling").Box(140, 44, 0.5f, 0, 0, 28).Children(
                    Ui("BtnBuy").Fill().Button(UIPalette.Confirm, "", 20),
                    SeasonWindows.TokenIcon("IconCurrency", 30).Box(30, 30, 0, 0.5f, 26, 0),
                    Ui("TextAmount").Fill(44, 0, 8, 0).Label("", 22, TextAlignment.MiddleCenter, color: UIPalette.OnButton)),
                Ui("Sold").Box(140, 44, 0.5f, 0, 0, 28).Panel(UIPalette.Windows.ExchangeSold, catchInput: false).Hidden().Children(
                    Ui("Text").Fill().Label("#ExchangeOwned", 20, color: UIPalette.OnButton)),
                Ui("Lock").Fill().Panel(UIPalette.Windows.ExchangeLocked, catchInput: false).Hidden().Children(
                    Ui("Text").Box(140, 40, 0.5f, 1, 0, -58).Label("#ExchangeLocked", 22, color: UIPalette.OnButton),
                    Ui("BtnLocked").Fill().CatchInput().With<Button>()),
                Ui("ButtonInfo").Box(36, 36, 1, 1, -20, -20).Mark(UIMarks.kInfo, catchInput: true).With<Button>()]);

    /// <summary>
    /// Centred at 78, which is 50 above the token price at 28. That is kGemRowH, the height the
    /// cell gains for this row.
    /// </summary>
    static UILayout GemPrice() =>
        Ui("Selling2").Box(140, 44, 0.5f, 0, 0, 78).Hidden().Children(
            Ui("BtnBuy").Fill().Button(UIPalette.Windows.ExchangeGemBuy, "", 20),
            Ui("IconCurrency").Box(30, 30, 0, 0.5f, 26, 0).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(CurrencyArt.kGroup, "icon_gem.png"); }),
            Ui("TextAmount").Fill(44, 0, 8, 0).Label("", 22, TextAlignment.MiddleCenter, color: UIPalette.OnButton));
}

/// <summary>A free decoration of the shop: name, picture, how it is won, and the owned mark.</summary>
public class MBSEExchangeDecoItem : UIGenericItemBase<ObjBasicConfig>
{
    /// <summary>
    /// Subscription for the decoration now shown; ended on clearing and on disabling.
    /// </summary>
    Lifetime? mListening;

    /// <summary>
    /// Recomputed by Refresh, so it is as current as the last message or data change.
    /// </summary>
    public bool owned { get; private set; }

    protected override void InitComponents() => Node.FindComponent<Button>("ButtonInfo")?.AddClick(() =>
    {
        // Guards against a tap on a cell that holds no data.
        if (data != null) UIUtility.ShowItemInfo(data.Id, false, null);
    });

    protected override void UpdateOnDataChange()
    {
        if (data == null) return;
        if (Node.FindComponent<Text>("TextName") is { } name) name.Value = I18N.Text(data.Name);
        if (Node.FindComponent<Text>("TextDesc") is { } desc) desc.Value = I18N.Text(UIActivityExchange.kUnlockDescKey);
        Node.Find("Icon")?.GetComponent<UIImageRes>()?.SetImage(data.Icon);
        mListening?.Dispose();
        mListening = new Lifetime();
        // Overridable, so a subclass can follow its own message while this method keeps handling
        // the lifetime.
        Listen(mListening);
        Refresh();
    }

    protected override void UpdateOnDataClear()
    {
        mListening?.Dispose();
        mListening = null;
    }

    /// <summary>
    /// Ends the subscription by the same path as clearing.
    /// </summary>
    protected override void OnDisable() => UpdateOnDataClear();

    /// <summary>
    /// Refreshes when this very decoration is obtained.
    /// </summary>
    protected virtual void Listen(Lifetime life) =>
        MessageCenter.Get<MSG.GAME_DECO_GET>().Subscribe(id => { if (data?.Id == id) Refresh(); }, life);

    /// <summary>
    /// Ownership is looked up by slot, so the decoration row is needed for its SlotId; without a
    /// row the answer is false.
    /// </summary>
    protected virtual bool IsOwned(int id) => Game.Current.GetManager<ObjectMan>().GetDecoRewardConfig(id) is { } row
        && Game.Current.GetManager<SchoolMan>().decoData.HasDeco(row.SlotId, id);

    public void Refresh()
    {
        if (data == null) return;
        owned = IsOwned(data.Id);
        // The owned mark and the description share one place in the layout, so exactly one of them
        // is switched on.
        Node.Find("Sold")?.SetActive(owned);
        Node.Find("TextDesc")?.SetActive(!owned);
    }

    /// <summary>
    /// The component type is a parameter, so the character cell reuses this drawing with its own
    /// ownership rule.
    /// </summary>
    public static UILayout Layout<T>(string name) where T : MBSEExchangeDecoItem, new() =>
        Ui(name).Box(UIActivityExchange.kCellW, UIActivityExchange.kCellH).Panel(UIPalette.Windows.ExchangeCell, catchInput: false).With<T>().Hidden().Children(
            Ui("Icon").Box(96, 96, 0.5f, 1, 0, -58).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("TextName").Box(144, 40, 0.5f, 1, 0, -128).Label("", 16, color: UIPalette.Ink),
            Ui("TextDesc").Box(140, 44, 0.5f, 0, 0, 28).Label("", 14, color: UIPalette.Ink),
            Ui("Sold").Box(140, 44, 0.5f, 0, 0, 28).Panel(UIPalette.Windows.ExchangeSold, catchInput: false).Hidden().Children(
                Ui("Text").Fill().Label("#ExchangeOwned", 20, color: UIPalette.OnButton)),
            Ui("ButtonInfo").Box(36, 36, 1, 1, -20, -20).Mark(UIMarks.kInfo, catchInput: true).With<Button>());
}

/// <summary>The event's final character: owned once the handbook's character tab has it.</summary>
public sealed class MBSEExchangeRoleItem : MBSEExchangeDecoItem
{
    /// <summary>
    /// Goes with the Listen override below: ownership read from the handbook has to be followed
    /// through the handbook's message.
    /// </summary>
    protected override bool IsOwned(int id) => Game.Current.GetManager<HandbookMan>().IsItemUnlocked(EnumHandbookTab.Marlisk, id);

    /// <summary>
    /// This message carries several ids at once, so the cell looks for its own among them.
    /// </summary>
    protected override void Listen(Lifetime life) =>
        MessageCenter.Get<MSG.GAME_HANDBOOK_UNLOCK_ITEM>().Subscribe(ids => { if (data != null && ids.Contains(data.Id)) Refresh(); }, life);

    protected override void UpdateOnDataChange()
    {
        // The base fills the cell first, then the info button is switched off.
        base.UpdateOnDataChange();
        // A character has no decoration to preview.
        Node.Find("ButtonInfo")?.SetActive(false);
    }
}

/// <summary>
/// A decoration of the shop by itself: its name and description over its picture drawn by the preview, and a button
/// that shows it in its place on the map (the window closes; the map's return button comes back to the caller).
/// </summary>
public sealed class UIExchangePreview : UIBase, INavBack
{
    public const string kPanel = "Content/Panel";
    public const string kConfirmKey = "#ExchangePreviewInPlace";
    MBDecoPreview? mPreview;
    /// <summary>
    /// Optional third argument of the opening. It is passed on by Confirm and dropped when the
    /// window closes.
    /// </summary>
    Action? OnPreviewExit;
    /// <summary>
    /// Starts from the palette and serves as the fallback when the style names no preview
    /// background.
    /// </summary>
    Color bgColor = UIPalette.Windows.DecoPreviewBack;

    public MBDecoPreview? preview => mPreview;

    protected override void OnCreate()
    {
        Node.FindComponent<Button>("Mask")?.AddClick(Close);
        Node.FindComponent<Button>(kPanel + "/BtnClose")?.AddClick(Close);
        Node.FindComponent<Button>(kPanel + "/BtnConfirm")?.AddClick(Confirm);
        mPreview = Node.GetComponent<MBDecoPreview>();
        // The preview draws into this image, so it is assigned before an opening asks for a
        // picture.
        if (mPreview != null) mPreview.imgTarget = Node.FindComponent<Image>(kPanel + "/Preview");
    }

    protected override void OnPreOpen(object?[] items)
    {
        OnPreviewExit = items.Length > 2 ? items[2] as Action : null;
        // Expects the basic row and then the decoration row. Too few arguments or a wrong type
        // closes the window before the preview is touched.
        if (items.Length < 2 || items[0] is not ObjBasicConfig basic || items[1] is not ObjDecoRewardConfig deco)
        {
            GameLog.UI.Here().Warning("opened without a decoration: the window closes");
            Close();
            return;
        }
        if (Node.FindComponent<Text>(kPanel + "/TextRewardName") is { } name) name.Value = I18N.Text(basic.Name);
        if (Node.FindComponent<Text>(kPanel + "/TextDesc") is { } desc) desc.Value = I18N.Text(basic.Desc);
        // Init comes before Preview, and the style's background colour is applied once the
        // decoration has been set.
        mPreview?.Init();
        mPreview?.Preview(deco);
        SetupColor(this.GameManager<ActivityMan>().SeasonEventAny?.Style);
    }

    void SetupColor(ActivityStyle? style)
    {
        // Without a style or a preview component, the texts and the line also keep the template's
        // colours.
        if (style == null || mPreview == null) return;
        bgColor = style.StyleColor("preview_bg", bgColor);
        // A clear colour is not applied, which leaves the preview's own background.
        if (bgColor != UIPalette.Clear) mPreview.SetBgColor(bgColor);
        if (Node.FindComponent<Text>(kPanel + "/TextDesc") is { } t) style.SetupColor(t, "notice_desc", null);
        if (Node.FindComponent<Image>(kPanel + "/ImageLine") is { } line) style.SetupColor(line, "notice_line", null);
    }

    /// <summary>Shows the decoration in its place on the map and closes; the caller's callback runs when the player returns.</summary>
    public void Confirm()
    {
        // The callback is handed over before Close, because OnPostClose sets the field to null;
        // the delegate already passed is not affected by that.
        mPreview?.PreviewTheaterChecked(OnPreviewExit);
        Close();
    }

    protected override void OnPostClose()
    {
        // Clears the preview on both ways out, by closing and by confirming.
        mPreview?.Clear();
        OnPreviewExit = null;
    }

    public void OnNavBack() => Close();

    /// <summary>
    /// MBDecoPreview sits on the window's root because OnCreate fetches it from there; the other
    /// names match the paths under kPanel.
    /// </summary>
    public static Node BuildTemplate() =>
        Ui("UIExchangePreview").Fill().With<UIExchangePreview>().With<MBDecoPreview>(p => { p.pixelPerUnit = 270f; p.previewPadding = 40f; }).Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(480, 640).Children(
                    Ui("TextRewardName").Band(64, 1, y: -32).Panel(UIPalette.Windows.SeasonBand, catchInput: false).Label("", 28, color: UIPalette.OnButton),
                    UIWindowFrame.Close(y: -32),
                    Ui("Preview").Box(400, 300, 0.5f, 1, 0, -240).Panel(UIPalette.Picture, catchInput: false),
                    Ui("ImageLine").Box(400, 3, 0.5f, 1, 0, -400).Panel(UIPalette.Windows.SeasonBand, catchInput: false),
                    Ui("TextDesc").Box(420, 100, 0.5f, 1, 0, -460).Label("", 20, color: UIPalette.Ink),
                    Ui("BtnConfirm").Box(280, 70, 0.5f, 0, 0, 60).Button(UIPalette.Confirm, kConfirmKey, 24)))).Build();
}

/// <summary>Registers the exchange shop's windows (those not registered yet).</summary>
public static class ExchangeWindows
{
    public static void Register()
    {
        RegisterIfFree(UIConfig.Get(SeasonEvent.ExchangeWindow), UIActivityExchange.BuildTemplate);
        RegisterIfFree(UIConfig.Get(SeasonEvent.PreviewWindow), UIExchangePreview.BuildTemplate);
        RegisterIfFree(UIConfig.Get(UIActivityExchange.HelpWindow), UIActivityProgression.BuildTemplate);
        // The battle pass window uses the same factory as the help window, registered under its
        // own resource.
        RegisterIfFree(UIConfig.Get(UIActivityProgression.BattlePassWindow), UIActivityProgression.BuildTemplate);
    }

    /// <summary>
    /// A template already registered under the same group and path is kept, so Register can be
    /// called repeatedly, and an earlier registration takes precedence.
    /// </summary>
    static void RegisterIfFree(UIResource res, Func<Node> factory)
    {
        string path = UITemplateRegistry.PlainPath(res);
        if (!UITemplateRegistry.Has(res.templateGroup, path)) UITemplateRegistry.Register(res.templateGroup, path, factory);
    }
}
