using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>A card face: picture, name, stars, copies badge and new mark for an owned card; the white or gold back with its stars otherwise.</summary>
public static class CardFace
{
    public const float kW = 150, kH = 206;
    const int kMaxStars = 5;

    public static UILayout Layout(string name) =>
        Ui(name).Box(kW, kH).Panel(UIPalette.Windows.CardFace).With<Button>().Children(
            Ui("Back").Fill().Panel(UIPalette.Windows.CardBackWhite, catchInput: false).Children(
                Ui("Mark").Box(70, 70, 0.5f, 0.55f).Mark(UIMarks.kQuestion)),
            Ui("Icon").Box(110, 110, 0.5f, 1, 0, -66).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Name").Box(kW - 10, 40, 0.5f, 0, 0, 56).Label("", 17, color: UIPalette.OnButton).With<TextShadow>(s => { s.Outline = true; s.EffectDistance = new Vector2(2f, -2f); }),
            Ui("Stars").Box(kW - 10, 18, 0.5f, 0, 0, 22).Children(
                [.. Enumerable.Range(0, kMaxStars).Select(i => Ui("Star" + i).Box(16, 16, 0.5f, 0.5f, (i - (kMaxStars - 1) / 2f) * 18, 0).Mark(UIMarks.kStar))]),
            Ui("Count").Box(44, 26, 1, 1, -26, -16).Panel(UIPalette.CounterBack, catchInput: false).Label("", 16, color: UIPalette.OnButton).Hidden(),
            Ui("New").Box(52, 24, 0, 1, 30, -16).Panel(UIPalette.Alert, catchInput: false).Label("#CardAlbumNew", 14, color: UIPalette.OnButton).Hidden());

    /// <summary>Fills a face from the album's card; an unknown card shows a white back.</summary>
    public static void Fill(Node face, CardData? card)
    {
        var row = card?.GetConfig();
        bool owned = card is { IsOwn: true };
        bool gold = row?.IsGold ?? false;
        face.Find("Back")?.SetActive(!owned);
        if (face.Find("Back")?.GetComponent<Image>() is { } back) back.Color = gold ? UIPalette.Windows.CardBackGold : UIPalette.Windows.CardBackWhite;
        if (face.GetComponent<Image>() is { } bg) bg.Color = gold ? UIPalette.Windows.CardFaceGold : UIPalette.Windows.CardFace;
        face.Find("Icon")?.SetActive(owned);
        if (owned && card != null) UIItemUtility.NormalIcon(face.Find("Icon")?.GetComponent<UIImageRes>(), card.CardId, 0);
        // Every card shows its name: outlined in its set's colour once owned, in the locked brown before.
        if (face.Find("Name") is { } name)
        {
            if (name.GetComponent<Text>() is { } t)
                t.Value = card != null && Game.Current.GetManager<ObjectMan>().GetBasicConfig(card.CardId) is { } b ? I18N.Text(b.Name) : "";
        }
        OutlineName(face.Find("Name"), card);
        int stars = Math.Min(row?.Star ?? 0, kMaxStars);
        for (int i = 0; i < kMaxStars; i++)
        {
            if (face.Find("Stars/Star" + i) is not { } star) continue;
            star.SetActive(i < stars);
            // The shown stars sit centred under the name.
            if (star.RectTransform is { } rt) rt.AnchoredPosition = new Vector2((i - (stars - 1) / 2f) * 18, 0) * kUnit;
        }
        face.Find("Count")?.SetActive(owned && card!.OwnCount > 1);
        if (owned && card!.OwnCount > 1 && face.Find("Count")?.GetComponent<Text>() is { } c) c.Value = "+" + (card.OwnCount - 1);
        face.Find("New")?.SetActive(card?.CheckIsNew() ?? false);
    }

    /// <summary>
    /// The outline of a card's name: an owned card's takes its group's colour (white when the group names none or
    /// one that does not read as a colour), a card not owned, or one whose group has no row, the locked brown.
    /// </summary>
    public static Color NameOutline(CardData? card)
    {
        if (card is not { IsOwn: true } || card.GetGroupConfig() is not { } group)
            return UIPalette.Windows.CardNameLocked;
        return HtmlColor.TryParse(group.ColorsSet, out var c) ? c : Color.White;
    }

    /// <summary>Outlines the name label <paramref name="name"/> in the colour <see cref="NameOutline"/> gives.</summary>
    public static void OutlineName(Node? name, CardData? card)
    {
        if (name?.GetComponent<Text>() == null) return;
        var outline = name.GetComponent<TextShadow>() ?? name.AddComponent<TextShadow>();
        outline.Outline = true;
        outline.EffectColor = NameOutline(card);
    }

    /// <summary>
    /// Where card <paramref name="k"/> of a pack of <paramref name="n"/> lands, at what scale, and how it is tilted as it
    /// leaves the pack: two cards in one row, three or four in rows of two, five or six in rows of three, seven to nine
    /// in rows of three; the two smallest layouts larger and wider spaced. Along a row the tilt alternates, each row
    /// starting on the other side from the row before.
    /// </summary>
    public static (Vector2 at, float scale, float tilt) PackSlot(int k, int n) => PackSlot(k, n, null);

    /// <summary>
    /// Where card <paramref name="k"/> of a pack of <paramref name="n"/> stands as it leaves the pack: in the same rows
    /// as its landing places, drawn at <paramref name="startScale"/>, so the cards come out side by side.
    /// </summary>
    public static Vector2 PackStart(int k, int n, float startScale) => PackSlot(k, n, startScale).at;

    static (Vector2 at, float scale, float tilt) PackSlot(int k, int n, float? cardScale)
    {
        const float kTilt = 30, kLarge = 1.2f;
        int perRow = n <= 2 ? 2 : n <= 4 ? 2 : 3;
        bool wide = n <= 4;
        float scale = wide ? kLarge : 1, drawn = cardScale ?? scale;
        float gapX = wide ? 40 : 30, gapY = wide ? 24 : 18;
        int row = k / perRow, rows = (n + perRow - 1) / perRow, col = k % perRow;
        int inRow = Math.Min(perRow, n - row * perRow);
        float x = (col - (inRow - 1) / 2f) * (kW * drawn + gapX);
        float y = ((rows - 1) / 2f - row) * (kH * drawn + gapY);
        float sign = (k % 2 == 0 ? -1 : 1) * (row % 2 == 0 ? 1 : -1);
        return (new Vector2(x, y), scale, sign * kTilt);
    }
}

/// <summary>A row of reward cells (icon and count), centred, reused between openings; at most <c>max</c> shown.</summary>
public static class CardRewardRow
{
    /// <summary>
    /// Cell k shows reward k (up to <paramref name="max"/>); with <paramref name="visible"/> a reward it refuses keeps
    /// its cell, hidden, and the shown cells close up in the row as a layout row lays them out.
    /// </summary>
    public static void Show(Node parent, List<Node> cells, IReadOnlyList<(int id, int count)> rewards, int max, float size, float spacing = 12,
        Func<int, bool>? visible = null)
    {
        int shown = Math.Min(max, rewards.Count);
        var texts = GameScope.Get<IRewardTexts>();
        int inRow = 0;
        for (int k = 0; k < shown; k++)
            if (visible?.Invoke(rewards[k].id) ?? true) inRow++;
        while (cells.Count < shown)
        {
            var cell = Ui("Item" + cells.Count).Box(size, size).Panel(UIPalette.RewardBack, catchInput: false).Children(
                Ui("Icon").Fill(8).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                Ui("Count").Box(size - 12, 24, 0.5f, 0, 0, 12).Panel(UIPalette.CounterBack, catchInput: false).Label("", 16, color: UIPalette.OnButton)).Build();
            cell.SetParent(parent, false);
            cells.Add(cell);
        }
        int place = 0;
        for (int k = 0; k < cells.Count; k++)
        {
            bool on = k < shown && (visible?.Invoke(rewards[k].id) ?? true);
            cells[k].SetActive(on);
            if (!on) continue;
            var (id, count) = rewards[k];
            if (cells[k].RectTransform is { } rt) rt.AnchoredPosition = new Vector2((place++ - (inRow - 1) / 2f) * (size + spacing), 0) * kUnit;
            UIItemUtility.NormalIcon(cells[k].Find("Icon")?.GetComponent<UIImageRes>(), id, count);
            if (cells[k].Find("Count")?.GetComponent<Text>() is { } t) t.Value = texts.GetRewardCountString(id, count) ?? count.ToString();
        }
    }
}

/// <summary>
/// The album: the overview with every group in a grid of three a row (name, progress, new cards, done mark) and
/// the album's progress; a group's page with its cards. Leaving a group's page marks its new cards seen.
/// </summary>
public sealed class UICardAlbum : ActivityUI<CardEvent>
{
    public const string kGroups = "Content/Panel/Overview/Groups";
    public const string kPage = "Content/Panel/Page";
    public const string kPages = kPage + "/Pages";
    /// <summary>A page is as large as the paging area that shows it.</summary>
    const float kPageW = 540, kPageH = 530;
    /// <summary>A set page's grid (layout units): three cards a row from the page's top, two rows (a set's six cards) centred.</summary>
    public static readonly PageCarousel.Grid CardGrid = MakeCardGrid();

    static PageCarousel.Grid MakeCardGrid()
    {
        const float gapX = 14, gapY = 18;
        float side = (kPageW - (3 * CardFace.kW + 2 * gapX)) / 2, top = (kPageH - (2 * CardFace.kH + gapY)) / 2;
        return new PageCarousel.Grid(CardFace.kW, CardFace.kH, gapX, gapY, side, side, top, 0, 3);
    }
    protected override ActivityType activityType => ActivityType.CardAlbumEvent;
    const float kGroupW = 168, kGroupH = 176;
    readonly List<Node> mPages = new();
    readonly List<int> mGroupIds = new();
    UICardGroupScrollRect? mGroupList;
    readonly List<List<Node>> mPageCells = new();
    readonly List<Node> mAlbumRewardCells = new(), mGroupRewardCells = new();
    UICardCellDrag? mDrag;

    /// <summary>The cards a set's page shows at most.</summary>
    public const int MAX_SHOW_CARD_NUM = 9;
    const float kRewardCell = 64;

    /// <summary>The set pages' paged drag: a blank page, one page per set in album order, a blank page.</summary>
    public UICardCellDrag? pageDrag => mDrag;
    /// <summary>The overview's cell of the group at <paramref name="index"/> (in the album's group order), or none.</summary>
    public Node? FindGroupByIndex(int index) => index >= 0 && index < mGroupIds.Count ? mGroupList?.ShownCell(index) : null;
    /// <summary>The overview's grid of groups, three to a row, scrolled when they do not fit.</summary>
    public UICardGroupScrollRect? groupList => mGroupList;
    /// <summary>The page of the shown set.</summary>
    public Node? shownCards => album is { } a && PageOf(a, shownGroup) is var k and >= 1 && k < mPages.Count ? mPages[k] : null;

    static int PageOf(CardAlbumData a, int groupId)
    {
        for (int i = 0; i < a.groups.Count; i++)
            if (a.groups[i].CardGroupId == groupId) return i + 1;
        return -1;
    }

    /// <summary>The overview shows (what the tutorial asks before it points at a group).</summary>
    public bool IsOverViewPanel() => Node.Find("Content/Panel/Overview")?.ActiveSelf == true;
    /// <summary>A set's page shows.</summary>
    public bool IsGroupInfoPanel() => Node.Find(kPage)?.ActiveSelf == true;

    /// <summary>The group whose page shows; 0 on the overview.</summary>
    public int shownGroup { get; private set; }

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind(kPage + "/BtnBack", CloseGroup);
        Bind("Content/Panel/Overview/BtnTips", OpenGuide);
        Bind(kPage + "/BtnTips", OpenGuide);
        mGroupList = UICardGroupScrollRect.SetUp(Node.Find(kGroups)!, GroupLayout("Group").Build(), kGroupH, 14);
        mGroupList.SetupCellClickCb(index => { if (album is { } al && index < al.groups.Count) ShowGroup(al.groups[index].CardGroupId); });
        mGroupList.InitLayout();
        mDrag = Node.Find(kPages)?.GetComponent<UICardCellDrag>();
        mDrag?.SetButtons(Node.Find(kPage + "/BtnPrev")?.GetComponent<Button>(), Node.Find(kPage + "/BtnNext")?.GetComponent<Button>());
    }

    protected override void OnPostClose()
    {
        mDrag?.ClearDrag();
        StopJump();
        // Each opening starts on the overview; a set left open when the album closed is not counted as looked at.
        shownGroup = 0;
    }

    void OpenGuide() => UIConfig.Get(UIAlbumGuide.Name).Open();

    protected override void OnOpenWith(CardEvent e, object?[] items)
    {
        SetText("Content/Panel/Title/Text", I18N.Text(e.cardAlbumConf?.Name is { Length: > 0 } n ? n : "#CardAlbumTitle"));
        mDrag?.InitDrag(_ => OnPageInFront(), (_, cell) => OpenCardInfo(cell));
        ShowOverview();
        MessageCenter.Get<MSG.GAME_CARD_DRAW_FINISH>().Subscribe(Refresh, opening);
        MessageCenter.Get<MSG.GAME_CARD_JOKER_USE>().Subscribe(Refresh, opening);
        MessageCenter.Get<MSG.UI_JUMP_TO_SELECT_CARD>().Subscribe(OnJumpToSelectCard, opening);
        MessageCenter.Get<MSG.GAME_CARD_REDPOINT_UPDATE>().Subscribe(_ => RefreshSeen(), opening);
        // The album closes when its event ends.
        MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Subscribe(() => { if (Activity?.cardMan.CheckValid() != true) Close(); }, opening);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshTime, opening);
        RefreshTime();
    }

    public const string kTime = "Content/Panel/Overview/Time/Text";

    /// <summary>The time left of the album's event, counted down each second; the album closes once it is over.</summary>
    void RefreshTime()
    {
        if (Activity is not { } e)
        {
            Close();
            return;
        }
        long remaining = Math.Max(0, e.TimestampEnd - Game.GetTimestampSeconds());
        if (Node.Find(kTime)?.GetComponent<Text>() is { } t) UIUtility.CountdownShortDDHHMMSS(t, remaining);
        if (remaining == 0) Close();
    }

    public const float kJumpTime = 0.3f, kJumpScale = 1.8f;

    /// <summary>A card is being moved to: its set's page shows and the card settles into its cell; input waits meanwhile.</summary>
    public bool jumping { get; private set; }

    /// <summary>What runs once the running jump is over.</summary>
    Action? mJumpDone;

    /// <summary>
    /// A jump cut short by the album's close: its flight stops, the block goes and what waited on the jump goes on
    /// (as when the album was closed before the jump began).
    /// </summary>
    void StopJump()
    {
        if (!jumping) return;
        var big = BigCard();
        Engine.Tweens().Kill(big);
        big.SetActive(false);
        Node.Find("Content/Block")?.SetActive(false);
        jumping = false;
        var done = mJumpDone;
        mJumpDone = null;
        done?.Invoke();
    }

    /// <summary>Opens the card's set and settles the card into its cell, then runs <paramref name="done"/>.</summary>
    public void OnJumpToSelectCard(int cardId, Action? done)
    {
        if (album?.TryGetCardData(cardId) is not { } card)
        {
            done?.Invoke();
            return;
        }
        ShowGroup(card.BelongGroupId);
        int page = PageOf(album, card.BelongGroupId);
        int at = album.cards.Where(c => c.BelongGroupId == card.BelongGroupId).Select(c => c.CardId).ToList().IndexOf(cardId);
        if (page < 1 || page >= mPageCells.Count || at < 0 || at >= mPageCells[page].Count)
        {
            done?.Invoke();
            return;
        }
        var cell = mPageCells[page][at];
        StopJump();
        jumping = true;
        mJumpDone = done;
        Node.Find("Content/Block")?.SetActive(true);
        // The card, shown enlarged above the page's middle, flies into its cell and shrinks to its size there.
        var big = BigCard();
        Engine.Tweens().Kill(big);
        CardFace.Fill(big, card);
        big.SetActive(true);
        big.LocalScale = new Vector3(kJumpScale, kJumpScale, 1);
        if (big.RectTransform is { } rt) rt.AnchoredPosition = new Vector2(0, kJumpFromY) * kUnit;
        // Toward where the cell is at each step: the page's grid places a cell shown this frame at the next layout.
        Vector3? from = null;
        float k = 0;
        Engine.Tweens().To(() => k, v =>
        {
            k = v;
            if (!Node.IsAlive(big)) return;
            from ??= big.Position;
            big.Position = Vector3.Lerp(from.Value, cell.Position, v);
        }, 1f, kJumpTime)
            .SetEase(Ease.OutCubic).SetTarget(big);
        Engine.Tweens().Scale(big, Vector3.One, kJumpTime).SetEase(Ease.OutCubic).OnComplete(() =>
        {
            jumping = false;
            mJumpDone = null;
            Node.Find("Content/Block")?.SetActive(false);
            big.SetActive(false);
            done?.Invoke();
        });
    }

    /// <summary>Height above the window's middle the flying card starts from.</summary>
    public const float kJumpFromY = 242;

    /// <summary>The enlarged card of the jump, above every panel; built on the first jump.</summary>
    public Node BigCard()
    {
        if (Node.Find("Content/BigCard") is { } made) return made;
        var big = CardFace.Layout("BigCard").Build();
        big.SetParent(Node.Find("Content")!, false);
        big.SetActive(false);
        return big;
    }

    /// <summary>A card of the shown set opens its info.</summary>
    public void OpenCardInfo(int index)
    {
        if (jumping || mDrag?.ring.TakesTaps == false || album is not { } a || shownGroup == 0) return;
        var ids = a.cards.Where(c => c.BelongGroupId == shownGroup).Select(c => c.CardId).ToList();
        if (index >= 0 && index < ids.Count) UIConfig.Get(CardMan.CardInfoWindow).Open(ids[index]);
    }

    /// <summary>Back from a set's page to the overview: the set's cards count as seen.</summary>
    public void CloseGroup()
    {
        MarkSeen(shownGroup);
        ShowOverview();
    }

    void MarkSeen(int groupId)
    {
        if (groupId > 0) Activity?.cardMan.SetGroupCardSee(groupId);
    }

    /// <summary>Cards were marked seen: the groups' new-card dots and the cards' new marks show what is left.</summary>
    void RefreshSeen()
    {
        if (album is not { } a) return;
        mGroupList?.UpdateData(mGroupIds);
        for (int k = 1; k < mPageCells.Count && k <= a.groups.Count; k++)
        {
            int groupId = a.groups[k - 1].CardGroupId;
            var cards = a.cards.Where(c => c.BelongGroupId == groupId).Take(MAX_SHOW_CARD_NUM).ToList();
            for (int i = 0; i < cards.Count && i < mPageCells[k].Count; i++)
                mPageCells[k][i].Find("New")?.SetActive(cards[i].CheckIsNew());
        }
    }

    CardAlbumData? album => Activity?.cardMan.GetCardAlbumData();

    void Refresh()
    {
        if (shownGroup != 0) ShowGroup(shownGroup);
        else ShowOverview();
    }

    public void ShowOverview()
    {
        shownGroup = 0;
        Node.Find("Content/Panel/Overview")?.SetActive(true);
        Node.Find(kPage)?.SetActive(false);
        if (album is not { } a || Node.Find(kGroups) is not { } parent) return;
        ShowProgress(a);
        if (a.GetConfig() is { } row)
        {
            SetText(kSubTitle, row.SubTitledDesc is { Length: > 0 } sub ? I18N.Text(sub) : "");
            // The subtitle and the album reward's text are outlined in the album's subtitle colour.
            if (HtmlColor.TryParse(row.ColorsSubTitle.FirstOrDefault(), out var tint))
                foreach (var path in (string[])[kSubTitle, kRewardText])
                    if (Node.Find(path) is { } textNode)
                    {
                        var outline = textNode.GetComponent<TextShadow>() ?? textNode.AddComponent<TextShadow>();
                        outline.Outline = true;
                        outline.EffectColor = tint;
                    }
            Node.Find(kPicture)?.SetActive(row.Image.Length > 0);
            if (row.Image.Length > 0) Node.Find(kPicture)?.GetComponent<UIImageRes>()?.SetImage(row.Image);
            a.GetAllCollectProgress(out int own, out int all);
            ShowReward("Content/Panel/Overview", row.Reward, own == all, mAlbumRewardCells, row.ImageRewardbg);
        }
        mGroupIds.Clear();
        foreach (var g in a.groups) mGroupIds.Add(g.CardGroupId);
        mGroupList?.UpdateData(mGroupIds);
    }

    /// <summary>Draws the overview's cell of the group at <paramref name="i"/> (in the album's group order).</summary>
    internal void DrawGroupCell(Node cell, int i)
    {
        if (album is not { } a || i < 0 || i >= a.groups.Count) return;
        var tables = a.GetConfig() is { } ? Activity!.cardMan.services.tables : null;
        cell.Name = "Group" + i;
        var g = a.groups[i];
        a.GetCollectProgress(g.CardGroupId, out int gOwn, out int gAll);
        var grow = tables?.Group(g.CardGroupId);
        Text(cell, "Name", grow != null ? I18N.Text(grow.Name) : "");
        if (cell.Find("Progress") is { } bar) ShowBar(bar, gOwn, gAll, GroupProgressText);
        int news = a.CheckNewCardCount(g.CardGroupId);
        cell.Find("Dot")?.SetActive(news > 0);
        Text(cell, "Dot", news.ToString());
        // A complete set shows its done mark in place of its progress.
        cell.Find("Done")?.SetActive(g.IsCollectAll);
        cell.Find("Progress")?.SetActive(!g.IsCollectAll);
        if (cell.GetComponent<Image>() is { } img) img.Color = g.IsCollectAll ? UIPalette.Windows.AlbumGroupDone : UIPalette.Windows.AlbumGroup;
        // The set's own picture, from its row, whether or not a card of it is owned yet.
        var icon = cell.Find("Icon");
        icon?.SetActive(grow is { Icon.Length: > 0 });
        if (grow is { Icon.Length: > 0 }) icon?.GetComponent<UIImageRes>()?.SetImage(grow.Icon);
    }

    static string GroupProgressText(long own, long all) => I18N.FormatText("#CardGroupProgress", own, all);

    /// <summary>A progress bar filled to <paramref name="own"/> of <paramref name="all"/> at once, its label written by <paramref name="text"/>.</summary>
    static void ShowBar(Node node, long own, long all, Func<long, long, string> text)
    {
        // Bound anew each time: a grid cell is a copy, whose parts are its own nodes.
        var bar = AreaLook.BindProgressBar(node);
        bar.SetFormatter(text);
        bar.ForceSetup(0, all, own);
    }

    void ShowProgress(CardAlbumData a)
    {
        a.GetAllCollectProgress(out int own, out int all);
        int done = a.CheckFinishGroupNum(), sets = a.groups.Count;
        if (Node.Find("Content/Panel/Progress") is { } bar)
            ShowBar(bar, own, all, (o, n) => I18N.FormatText("#CardAlbumProgress", o, n, done, sets));
    }

    public const string kSubTitle = "Content/Panel/Overview/SubTitle", kPicture = "Content/Panel/Overview/Picture";
    public const string kRewardText = "Content/Panel/Overview/Reward";

    /// <summary>
    /// A panel's reward block: complete, the done mark alone; otherwise the hint and one item cell per reward
    /// (its icon and count).
    /// </summary>
    void ShowReward(string panel, IEnumerable<string> rewards, bool complete, List<Node> cells, string background)
    {
        SetText(panel + "/Reward", I18N.Text(complete ? "#CardAlbumRewardDone" : "#CardAlbumRewardHint"));
        Node.Find(panel + "/RewardBg")?.SetActive(!complete);
        if (Node.Find(panel + "/RewardItems") is not { } row) return;
        row.SetActive(!complete);
        if (complete) return;
        SetPicture(Node.Find(panel + "/RewardBg"), background);
        var list = rewards.Select(StringConverterExt.ConvertToRewardConfig).Where(r => r != null).Select(r => (r!.Id, r.Count)).ToList();
        CardRewardRow.Show(row, cells, list, list.Count, kRewardCell);
    }

    /// <summary>Opens a set's page: the pages jump to it at once.</summary>
    public void ShowGroup(int groupId)
    {
        if (album is not { } a || PageOf(a, groupId) is not (var page and >= 1)) return;
        Node.Find("Content/Panel/Overview")?.SetActive(false);
        Node.Find(kPage)?.SetActive(true);
        EnsurePages(a);
        for (int k = 1; k < mPages.Count - 1; k++) FillPage(a, k);
        mDrag?.Init(page);
        ShowGroupPanel(a, groupId);
    }

    /// <summary>A drag or a button settled on another page: its set shows.</summary>
    void OnPageInFront()
    {
        if (album is not { } a || mDrag == null) return;
        int page = mDrag.ring.current;
        // The set the player paged away from counts as seen.
        int left = shownGroup;
        if (page >= 1 && page <= a.groups.Count) ShowGroupPanel(a, a.groups[page - 1].CardGroupId);
        if (left != shownGroup) MarkSeen(left);
    }

    void ShowGroupPanel(CardAlbumData a, int groupId)
    {
        shownGroup = groupId;
        ShowProgress(a);
        int page = PageOf(a, groupId);
        var row = Activity!.cardMan.services.tables.Group(groupId);
        SetText(kPage + "/Name", row != null ? I18N.Text(row.Name) : "");
        a.GetCollectProgress(groupId, out int own, out int all);
        if (Node.Find(kPage + "/Progress") is { } bar) ShowBar(bar, own, all, GroupProgressText);
        var albumRow = a.GetConfig();
        if (row != null) ShowReward(kPage, row.Reward, own == all, mGroupRewardCells, albumRow?.ImageRewardbg ?? "");
        // The set's page lies on the album's own back.
        if (albumRow != null) SetPicture(Node.Find(kPage + "/Bg"), albumRow.ImageSet);
        var icon = Node.Find(kPage + "/Icon");
        icon?.SetActive(row is { Icon.Length: > 0 });
        if (row is { Icon.Length: > 0 }) icon?.GetComponent<UIImageRes>()?.SetImage(row.Icon);
        // The set's place in the album, from 1.
        int index = a.GetConfig()?.GroupInfo.IndexOf(groupId) ?? -1;
        SetText(kPage + "/Index", (index >= 0 ? index + 1 : 1).ToString());
        FillPage(a, page);
        mDrag?.SetCanDragRight(page > 1);
        mDrag?.SetCanDragLeft(page < a.groups.Count);
    }

    /// <summary>One page per set between two blank pages; built again when the album's sets are another count.</summary>
    void EnsurePages(CardAlbumData a)
    {
        if (Node.Find(kPages) is not { } parent || mPages.Count == a.groups.Count + 2) return;
        foreach (var p in mPages) p.Destroy();
        mPages.Clear();
        mPageCells.Clear();
        for (int k = 0; k < a.groups.Count + 2; k++)
        {
            var page = Ui("Page" + k).Box(kPageW, kPageH).Build();
            // The cards stand in a fixed grid from the page's upper left, so a tap finds its card by the grid alone.
            if (k > 0 && k <= a.groups.Count) CardGrid.Apply(page.AddComponent<GridLayoutGroup>(), kUnit);
            page.SetParent(parent, false);
            mPages.Add(page);
            mPageCells.Add(new List<Node>());
        }
    }

    void FillPage(CardAlbumData a, int k)
    {
        int groupId = a.groups[k - 1].CardGroupId;
        var cards = a.cards.Where(c => c.BelongGroupId == groupId).Take(MAX_SHOW_CARD_NUM).ToList();
        var cells = mPageCells[k];
        while (cells.Count < cards.Count)
        {
            var cell = CardFace.Layout("Card" + cells.Count).Build();
            // Taps on the page go to the paging area, which finds the card under the finger.
            cell.GetComponent<Button>()?.Destroy();
            cell.SetParent(mPages[k], false);
            cells.Add(cell);
        }
        for (int i = 0; i < cells.Count; i++)
        {
            cells[i].SetActive(i < cards.Count);
            if (i < cards.Count) CardFace.Fill(cells[i], cards[i]);
        }
    }

    /// <summary>
    /// Shows the picture a row names on <paramref name="node"/>: a window piece of the album (sliced to the node's
    /// size), else the picture itself; a row naming none keeps the node's own colour.
    /// </summary>
    void SetPicture(Node? node, string assetRef)
    {
        if (node?.GetComponent<Image>() is not { } image || assetRef is not { Length: > 0 }) return;
        if (UIArt.Of(image).ApplyNamed(image, assetRef)) return;
        node.GetComponent<UIImageRes>()?.SetImage(assetRef);
    }

    public const string kRewardBg = "Content/Panel/Overview/RewardBg", kGroupRewardBg = kPage + "/RewardBg", kGroupBg = kPage + "/Bg";

    static void Text(Node cell, string path, string value)
    {
        if (cell.Find(path)?.GetComponent<Text>() is { } t) t.Value = value;
    }

    static UILayout GroupLayout(string name) =>
        Ui(name).Box(kGroupW, kGroupH, 0.5f, 1).Panel(UIPalette.Windows.AlbumGroup).With<Button>().With<UICardGroupCell>().Children(
            Ui("Icon").Box(84, 84, 0.5f, 1, 0, -56).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Name").Box(kGroupW - 10, 34, 0.5f, 0, 0, 52).Label("", 18, color: UIPalette.Ink),
            AreaLook.ProgressBar("Progress", kGroupW - 24, 24, 0.5f, 0, 0, 22),
            Ui("Done").Box(58, 24, 0, 1, 34, -16).Panel(UIPalette.Confirm, catchInput: false).Label("#CardAlbumDone", 13, color: UIPalette.OnButton).Hidden(),
            Ui("Dot").Box(28, 28, 1, 1, -14, -14).Panel(UICommonDot.kRed, catchInput: false).Label("", 14, color: UIPalette.OnButton).Hidden());

    public static Node Template() =>
        Ui(CardMan.AlbumWindow).Fill().With<UICardAlbum>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim).With<Button>(),
            Ui("Content").Fill().Children(
                Ui("Panel").Box(580, 900, 0.5f, 0.5f).Panel(UIPalette.Paper).Children(
                    Ui("Title").Band(64, 1, y: -32).Panel(UIPalette.Windows.AlbumBand, catchInput: false).Children(
                        Ui("Text").Fill().Label("#CardAlbumTitle", 28, color: UIPalette.OnButton)),
                    AreaLook.ProgressBar("Progress", 400, 28, 0.5f, 1, 0, -86),

                    Ui("Overview").Fill(20, 20, 20, 110).Children(
                        Ui("SubTitle").Box(420, 28, 0.5f, 1, 40, -14).Label("", 19, color: UIPalette.OnButton),
                        Ui("Picture").Box(64, 64, 0, 1, 36, -30).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)).Hidden(),
                        Ui("Groups").Fill(6, 180, 6, 66).With<RectMask>().Children(Ui("Content")),
                        Ui("BtnTips").Box(44, 44, 1, 1, -22, 12).Mark(UIMarks.kHelp, catchInput: true).With<Button>(),
                        Ui("Time").Box(300, 28, 0.5f, 0, 0, 24).Children(
                            Ui("Caption").Box(146, 28, 0, 0.5f, 70, 0).Label("#CardAlbumEndsIn", 17, TextAlignment.MiddleRight, UIPalette.Windows.AlbumBand),
                            Ui("Text").Box(146, 28, 1, 0.5f, -70, 0).Label("", 17, TextAlignment.MiddleLeft, UIPalette.Windows.AlbumBand)),
                        Ui("RewardBg").Box(536, 120, 0.5f, 0, 0, 104).Panel(UIPalette.Windows.CardFaceGold, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                        Ui("Reward").Box(520, 26, 0.5f, 0, 0, 140).Label("", 17, color: UIPalette.Ink),
                        Ui("RewardItems").Box(520, kRewardCell, 0.5f, 0, 0, 84)),
                    Ui("Page").Fill(20, 20, 20, 110).Hidden().Children(
                        Ui("Bg").Fill(-6).Panel(UIPalette.Windows.AlbumGroup, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                        Ui("Name").Box(400, 36, 0.5f, 1, 0, -18).Label("", 24, color: UIPalette.Windows.AlbumBand),
                        Ui("Icon").Box(48, 48, 0, 1, 30, -26).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)).Hidden(),
                        Ui("Index").Box(36, 36, 0, 1, 78, -26).Panel(UIPalette.Windows.AlbumBand, catchInput: false).Label("", 18, color: UIPalette.OnButton),
                        Ui("BtnTips").Box(44, 44, 1, 1, -22, -22).Mark(UIMarks.kHelp, catchInput: true).With<Button>(),
                        AreaLook.ProgressBar("Progress", 400, 26, 0.5f, 1, 0, -50),
                        Ui("Pages").Fill(0, 170, 0, 70).With<RectMask>().Panel(UIPalette.TapCatcher).With<UICardCellDrag>(),
                        Ui("BtnPrev").Box(36, 90, 0, 0.5f, -2, 10).Mark(UIMarks.kPrev, catchInput: true).With<Button>().Hidden(),
                        Ui("BtnNext").Box(36, 90, 1, 0.5f, 2, 10).Mark(UIMarks.kNext, catchInput: true).With<Button>().Hidden(),
                        Ui("RewardBg").Box(536, 100, 0.5f, 0, 0, 119).Panel(UIPalette.Windows.CardFaceGold, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                        Ui("Reward").Box(520, 26, 0.5f, 0, 0, 150).Label("", 17, color: UIPalette.Ink),
                        Ui("RewardItems").Box(520, kRewardCell, 0.5f, 0, 0, 110),
                        Ui("BtnBack").Box(200, 60, 0.5f, 0, 0, 36).Button(UIPalette.Accent, "#CardAlbumBack", 22)),
                    Ui("BtnClose").Box(48, 48, 1, 1, -28, -32).Mark(UIMarks.kClose, catchInput: true).With<Button>()),
                // Catches input while a card settles into its cell.
                Ui("Block").Fill().Panel(UIPalette.TapCatcher).Hidden())).Build();
}

/// <summary>
/// A pack opens: the pack appears, waits for a tap, bursts, the cards fly out together into rows laid out by their
/// number, a light sweeps over them (the shine of each new card follows it once all are in place), and a second tap
/// sends them to the album. Taps while the pack appears or opens, or before every card is in place, are ignored. The
/// pack's animations are timed steps, so the sequence always ends; a pack without a row lets its cards out at once.
/// Closing moves the album's window queue on.
/// </summary>
public sealed class UICardPackOpen : ActivityUI<CardEvent>
{
    public enum Step { Show, WaitOpen, Open, Cards, WaitClose, ToAlbum }
    public const float kShowTime = 0.5f, kOpenTime = 0.35f;
    public const int kPerRow = 5;
    public const string kPack = "Content/Pack";
    public const string kCards = "Content/Cards";
    /// <summary>Where the pack's animated model stands; without one the drawn pack plays the opening.</summary>
    public const string kSpineNode = "Content/SpineNode";
    CardPackModel? mModel;
    public CardPackModel? model => mModel;
    protected override ActivityType activityType => ActivityType.CardAlbumEvent;
    readonly List<Node> mFaces = new();
    readonly List<int> mCards = new();
    float mClock;
    CardMan? mMan;
    bool mOpenSounded;
    /// <summary>Seconds the light takes to sweep over the cards; seconds the cards take into the album, and until the window closes.</summary>
    public const float kLightTime = 0.8f, kToAlbumTime = 0.5f, kCloseAfter = 1.1f;
    public const string kLight = "Content/Light", kAlbumIcon = "Content/AlbumIcon";
    float mLightClock = -1;
    Vector3 mAlbumAt;
    readonly List<(Vector3 from, float scale)> mFlyFrom = new();

    /// <summary>The light is sweeping over the cards.</summary>
    public bool lightSweeping => mLightClock >= 0 && mLightClock < kLightTime;

    public Step step { get; private set; }
    public IReadOnlyList<int> cards => mCards;
    /// <summary>How many placeholder cards an opening without card ids shows, and the card they stand for.</summary>
    public int num = 2;
    public const int kPlaceholderCard = 220000001;
    /// <summary>Seconds from the open tap to the cards' flight; seconds of the flight; a card's scale as it leaves the pack.</summary>
    public float delay = 0.1f, duration = 0.5f, showScale = 0.5f;
    // Seconds the cards have been flying; below 0 before they leave the pack.
    float mFlyClock = -1;

    /// <summary>Every card has reached its place.</summary>
    public bool cardsArrived => mFlyClock >= duration;

    protected override void OnCreate()
    {
        Bind("Content", Tap);
        Bind(kPack, Tap);
    }

    protected override void OnOpenWith(CardEvent e, object?[] items)
    {
        mMan = e.cardMan;
        mCards.Clear();
        if (items is { Length: > 0 } && items[0] is IEnumerable<int> list) mCards.AddRange(list);
        // An opening without cards shows placeholder backs.
        if (mCards.Count == 0) mCards.AddRange(Enumerable.Repeat(kPlaceholderCard, num));
        int packId = items is { Length: > 1 } && items[1] is int p ? p : 0;
        var packRow = mMan?.services.tables.Pack(packId);
        bool hasPack = packRow != null;
        mModel?.Destroy();
        mModel = hasPack && Node.Find(kSpineNode) is { } spineNode ? CardPackModel.Load(packRow!.Spine, spineNode) : null;
        var album = mMan?.GetCardAlbumData();
        if (Node.Find(kCards) is { } parent)
        {
            while (mFaces.Count < mCards.Count)
            {
                var f = CardFace.Layout("Card" + mFaces.Count).Build();
                ShineLayout().Build().SetParent(f, false);
                f.SetParent(parent, false);
                mFaces.Add(f);
            }
            for (int i = 0; i < mFaces.Count; i++)
            {
                mFaces[i].SetActive(false);
                if (i >= mCards.Count) continue;
                var card = album?.TryGetCardData(mCards[i]);
                CardFace.Fill(mFaces[i], card);
                // A gold card shines gold, any other white.
                bool gold = card?.GetConfig()?.IsGold ?? false;
                Highlight(mFaces[i], 0)?.SetActive(!gold);
                Highlight(mFaces[i], 1)?.SetActive(gold);
                Pose(i, 0);
            }
        }
        SetText("Content/Hint", I18N.Text("#CardAlbum001Open1"));
        Node.Find("Content/Hint")?.SetActive(true);
        Node.Find(kPack)?.SetActive(hasPack && mModel == null);
        Node.Find(kLight)?.SetActive(false);
        Node.Find(kAlbumIcon)?.SetActive(false);
        mClock = 0;
        mFlyClock = -1;
        mLightClock = -1;
        mOpenSounded = false;
        step = hasPack ? Step.Show : Step.Cards;
        mModel?.Follow(step);
        if (hasPack) BoardUtility.PlaySound("CardDisplay");
    }

    protected override void Update()
    {
        if (!isOpen) return;
        Advance(Time.DeltaTime);
    }

    /// <summary>Moves the timed steps on by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        mClock += dt;
        if (mFlyClock >= 0 && mFlyClock < duration) Fly(mFlyClock + dt);
        switch (step)
        {
            case Step.Show:
                ScalePack(0.6f + 0.4f * Math.Min(1, mClock / kShowTime));
                if (mClock >= kShowTime) Go(Step.WaitOpen);
                break;
            case Step.Open:
                if (!mOpenSounded && mClock >= kOpenSoundAt)
                {
                    mOpenSounded = true;
                    BoardUtility.PlaySound("CardOpen");
                }
                ScalePack(1 + Math.Min(1, mClock / kOpenTime) * 0.3f);
                if (mFlyClock < 0 && mClock >= delay) Fly(mClock - delay);
                // The pack has burst: the closing tap is offered (it waits for the last card), the light sweeps.
                if (mClock >= kOpenTime)
                {
                    Node.Find(kPack)?.SetActive(false);
                    EnterWaitClose();
                }
                break;
            case Step.Cards:
                // No pack to open: the cards come out by themselves, and the closing tap waits until they are in.
                if (mFlyClock < 0) Fly(0);
                if (cardsArrived) EnterWaitClose();
                break;
            case Step.ToAlbum:
                // The cards shrink into the album icon above the album's entry; the icon rises, then fades back down.
                float t = Math.Clamp(mClock / kToAlbumTime, 0, 1);
                var target = mAlbumAt + new Vector3(0, 200 * kUnit, 0);
                for (int i = 0; i < mFlyFrom.Count && i < mFaces.Count; i++)
                {
                    mFaces[i].Position = Vector3.Lerp(mFlyFrom[i].from, target, t);
                    float sc = mFlyFrom[i].scale + (0.1f - mFlyFrom[i].scale) * t;
                    mFaces[i].LocalScale = new Vector3(sc, sc, 1);
                    if (t >= 1) mFaces[i].SetActive(false);
                }
                if (Node.Find(kAlbumIcon) is { } icon)
                {
                    float rise = Math.Clamp(mClock / 0.3f, 0, 1), fall = Math.Clamp((mClock - 0.6f) / 0.5f, 0, 1);
                    icon.Position = mAlbumAt + new Vector3(0, 200 * kUnit * (rise - fall), 0);
                    if (icon.GetComponent<Image>() is { } img) img.Color = img.Color with { A = Math.Clamp(rise - fall, 0, 1) };
                }
                // The dark stage lifts as the cards go.
                if (Node.Find("Mask")?.GetComponent<Image>() is { } mask) mask.Color = UIPalette.DimDeep.WithAlpha(UIPalette.DimDeep.A * (1 - t));
                if (mClock >= kCloseAfter) Close();
                break;
        }
        if (mLightClock >= 0 && mLightClock < kLightTime)
        {
            mLightClock += dt;
            MoveLight();
        }
        mModel?.Follow(step);
    }

    void EnterWaitClose()
    {
        SetText("Content/Hint", I18N.Text("#CardAlbum001Open2"));
        Go(Step.WaitClose);
        StartLight();
    }

    /// <summary>Every card in flight at <paramref name="t"/> seconds: together they leave the pack, tilted and small, and fly upright to their places.</summary>
    void Fly(float t)
    {
        mFlyClock = t;
        for (int i = 0; i < mCards.Count && i < mFaces.Count; i++)
        {
            mFaces[i].SetActive(true);
            Pose(i, Math.Clamp(t / duration, 0, 1));
        }
    }

    /// <summary>Seconds from the open tap to the opening's sound.</summary>
    public const float kOpenSoundAt = 0.2f;

    /// <summary>The light starts its sweep across the screen, left to right, over the cards' row.</summary>
    void StartLight()
    {
        mLightClock = 0;
        Node.Find(kLight)?.SetActive(true);
        MoveLight();
    }

    void MoveLight()
    {
        if (Node.Find(kLight)?.RectTransform is not { } rt) return;
        float half = 620, t = Math.Clamp(mLightClock / kLightTime, 0, 1);
        rt.AnchoredPosition = new Vector2(-half + 2 * half * t, 60) * kUnit;
        if (t >= 1) Node.Find(kLight)?.SetActive(false);
        if (t >= 1 || !cardsArrived) return;
        // The light passes over the new cards: the shine of each one is where the light is, seen through its card.
        var at = rt.Node.Position;
        foreach (var f in mFaces)
            if (f.ActiveSelf && f.Find("New") is { ActiveSelf: true })
                for (int v = 0; v < 2; v++)
                    if (Highlight(f, v) is { } h) h.Position = at;
    }

    public const string kShine = "Shine";

    /// <summary>The highlight of variant <paramref name="v"/> (0 white, 1 gold) of a card's shine.</summary>
    public static Node? Highlight(Node face, int v) => face.Find(kShine + "/" + v + "/Light");

    /// <summary>Where a highlight rests: beside its card, outside the shine's mask.</summary>
    static readonly Vector2 kShineRest = new(-CardFace.kW, 0);

    /// <summary>A card's shine: two variants (white, gold), each a strip of light clipped to the card, resting beside it.</summary>
    static UILayout ShineLayout()
    {
        UILayout Variant(string name, Color tint) => Ui(name).Fill().Children(
            Ui("Light").Box(70, 700, 0.5f, 0.5f, kShineRest.X, kShineRest.Y).Panel(tint, catchInput: false)
                .With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage("ui_common", "fx_collect.png"); }));
        return Ui(kShine).Fill().With<RectMask>().Children(Variant("0", Color.White.WithAlpha(0.7f)), Variant("1", UIPalette.Gold.WithAlpha(0.8f)));
    }

    /// <summary>Puts a card's highlights back beside it, both shown, for its next opening.</summary>
    static void ResetShine(Node face)
    {
        for (int v = 0; v < 2; v++)
            if (Highlight(face, v) is { } h)
            {
                h.SetActive(true);
                if (h.RectTransform is { } rt) rt.AnchoredPosition = kShineRest * kUnit;
            }
    }

    /// <summary>
    /// Where the cards fly to at the end: on a board, its button back to the map (the first board window's); on the
    /// map, the album's entry on its menu; else the bottom of the screen.
    /// </summary>
    public Vector3 AlbumTarget()
    {
        var below = UIManager.Instance.GetBelowLayerRoot();
        for (int i = 0; i < below.ChildCount; i++)
        {
            if (!below.GetChild(i).ActiveSelf) continue;
            if (below.GetChild(i).Find("Content/Bottom/BtnReturn") is { } back) return back.Position;
            break;
        }
        if (UIManager.Instance.TryGetUI(UIConfig.Get("UIGameMenu")) is { } menu && FindDeep(menu.Node, "EntryCardAlbum") is { ActiveInHierarchy: true } entry)
            return entry.Position;
        return (Node.Find("Content/Hint")?.Position ?? Node.Position);
    }

    static Node? FindDeep(Node n, string name)
    {
        if (n.Name == name) return n;
        for (int i = 0; i < n.ChildCount; i++)
            if (FindDeep(n.GetChild(i), name) is { } found) return found;
        return null;
    }

    void Go(Step s)
    {
        step = s;
        mClock = 0;
    }

    /// <summary>Card <paramref name="i"/> on its way: 0 at the pack (tilted, small, side by side in its row), 1 in its place (upright, at its layout's scale).</summary>
    void Pose(int i, float t)
    {
        if (i >= mFaces.Count || mFaces[i].RectTransform is not { } rt) return;
        var (at, scale, tilt) = CardFace.PackSlot(i, mCards.Count);
        var start = CardFace.PackStart(i, mCards.Count, showScale);
        float e = 1 - (1 - t) * (1 - t);
        rt.AnchoredPosition = Vector2.Lerp(start, at, e) * kUnit;
        float sc = showScale + (scale - showScale) * e;
        mFaces[i].LocalScale = new Vector3(sc, sc, 1);
        mFaces[i].LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, tilt * (1 - e) * MathF.PI / 180);
    }

    /// <summary>Card <paramref name="i"/>'s place and scale in the pack's layout.</summary>
    public (Vector2 at, float scale, float tilt) SlotOf(int i) => CardFace.PackSlot(i, mCards.Count);

    void ScalePack(float s)
    {
        if (Node.Find(kPack) is { } pack) pack.LocalScale = new Vector3(s, s, 1);
    }

    /// <summary>
    /// A tap opens the waiting pack and, once every card is in its place, sends them to the album; a tap while the pack
    /// comes into view, opens or lets its cards out is ignored.
    /// </summary>
    public void Tap()
    {
        switch (step)
        {
            case Step.WaitOpen:
                ScalePack(1);
                Go(Step.Open);
                break;
            case Step.WaitClose when cardsArrived:
                // Every card goes into the album; the window closes once they are there.
                Node.Find("Content/Hint")?.SetActive(false);
                mAlbumAt = AlbumTarget();
                mFlyFrom.Clear();
                for (int i = 0; i < mCards.Count && i < mFaces.Count; i++) mFlyFrom.Add((mFaces[i].Position, mFaces[i].LocalScale.X));
                if (Node.Find(kAlbumIcon) is { } icon)
                {
                    icon.SetActive(true);
                    icon.Position = mAlbumAt;
                }
                Go(Step.ToAlbum);
                break;
        }
    }

    public override void OnNavBack() => Tap();

    protected override void OnPostClose()
    {
        foreach (var f in mFaces) ResetShine(f);
        if (Node.Find("Mask")?.GetComponent<Image>() is { } mask) mask.Color = UIPalette.DimDeep;
        mModel?.Destroy();
        mModel = null;
        var man = mMan;
        mMan = null;
        man?.TryOpenPackDisplay();
    }

    public static Node Template() =>
        Ui(CardMan.PackWindow).Fill().With<UICardPackOpen>().Children(
            Ui("Mask").Fill().Panel(UIPalette.DimDeep),
            // A tap anywhere moves the pack on.
            Ui("Content").Fill().Panel(UIPalette.TapCatcher).With<Button>().Children(
                Ui("Pack").Box(230, 290, 0.5f, 0.55f).Panel(UIPalette.Windows.CardPack).With<Button>().Children(
                    Ui("Band").Band(50, 0.5f).Panel(UIPalette.Gold, catchInput: false).Children(
                        Ui("Text").Fill().Label("#CardPackOpenTitle", 24, color: UIPalette.Ink))),
                Ui("SpineNode").Box(230, 290, 0.5f, 0.55f),
                Ui("Cards").Box(580, 700, 0.5f, 0.55f),
                // The light that sweeps over the cards once they are out.
                Ui("Light").Box(160, 700, 0.5f, 0.55f).Panel(Color.White, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage("ui_common", "fx_collect.png"); }).Hidden(),
                // The album the cards go into at the end.
                Ui("AlbumIcon").Box(110, 110, 0.5f, 0.5f).Panel(Color.White, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage("ui_items", "lantern_4.png"); }).Hidden(),
                Ui("Hint").Box(480, 40, 0.5f, 0, 0, 150).Label("", 24, color: UIPalette.OnButton))).Build();
}

/// <summary>
/// A completed group's or album's reward: its picture and name, up to five rewards, and Claim. Closing flies the
/// rewards shown and commits any beyond them without a flight (all were granted when the last card came); a role or
/// a decoration is not flown but goes to the reward display, which takes the role to the school and puts the
/// decoration in its slot. Then the album's window queue moves on once no special reward is left to show.
/// </summary>
public abstract class UICardRewardBase : ActivityUI<CardEvent>
{
    public const int kMaxShown = 5;
    protected override ActivityType activityType => ActivityType.CardAlbumEvent;
    readonly List<RewardCommitData> mRewards = new();
    readonly List<Node> mCells = new();
    CardMan? mMan;
    protected abstract string titleKey { get; }
    /// <summary>The group's or album's name and its icon (an asset reference), from its row; empty without one.</summary>
    protected abstract (string name, string icon) Describe(CardMan man, int id);
    int mId;

    public IReadOnlyList<RewardCommitData> rewards => mRewards;

    /// <summary>The reward cells' size, and their spacing by the number of rewards: 30 for four, 70 for three, 80 otherwise.</summary>
    public const float kCellSize = 70;
    public static float Spacing(int count) => count switch { 4 => 30, 3 => 70, _ => 80 };

    protected override void OnCreate()
    {
        // Only Claim (or the back key) closes it: closing flies the rewards, which a stray tap on the mask must not do.
        Bind("Content/Panel/BtnConfirm", Close);
    }

    protected override void OnOpenWith(CardEvent e, object?[] items)
    {
        mMan = e.cardMan;
        // With fewer than two arguments the window shows what it showed before.
        if (items is { Length: > 1 })
        {
            mId = items[0] is int i ? i : 0;
            mRewards.Clear();
            if (items[1] is IEnumerable<RewardCommitData> list) mRewards.AddRange(list);
        }
        SetText("Content/Panel/Title/Text", I18N.Text(titleKey));
        var (name, icon) = mMan != null ? Describe(mMan, mId) : ("", "");
        SetText("Content/Panel/Name", name);
        Node.Find("Content/Panel/Picture")?.SetActive(icon.Length > 0);
        if (icon.Length > 0) Node.Find("Content/Panel/Picture")?.GetComponent<UIImageRes>()?.SetImage(icon);
        // Cell k is reward k's; one whose item has no object row keeps its cell hidden (it still flies from there).
        var objects = Game.Current.GetManager<ObjectMan>();
        var row = mRewards.Select(r => (r.rewardId, r.rewardCount)).ToList();
        if (Node.Find("Content/Panel/Rewards") is { } parent)
            CardRewardRow.Show(parent, mCells, row, kMaxShown, kCellSize, Spacing(row.Count),
                id => objects.GetBasicConfig(id) != null);
    }

    /// <summary>The role and decoration rewards kept from flying at the close, for the reward display.</summary>
    readonly List<RewardCommitData> mShown = new();

    /// <summary>A role or a decoration: shown where it belongs, never flown like an item.</summary>
    public static bool IsPlaced(RewardCommitData r) => r.rewardType is ObjConfigType.Role or ObjConfigType.DecoReward;

    protected override void OnPreClose()
    {
        mShown.Clear();
        for (int k = 0; k < mRewards.Count; k++)
        {
            if (IsPlaced(mRewards[k])) mShown.Add(mRewards[k]);
            else if (k < kMaxShown && k < mCells.Count) UIRewardUtility.FlyReward(mRewards[k], mCells[k].Position, 120);
            // A reward past the row's cells flies from the row itself.
            else if (Node.Find("Content/Panel/Rewards") is { } row) UIRewardUtility.FlyReward(mRewards[k], row.Position, 120);
            else mMan?.services.rewards.Commit(mRewards[k]);
        }
    }

    protected override void OnPostClose()
    {
        var man = mMan;
        mMan = null;
        // The display commits and shows each role and decoration; what it does not take is committed here.
        if (mShown.Count > 0)
        {
            var left = new List<RewardCommitData>(mShown);
            UIUtility.TryShowReward(left);
            foreach (var r in left) man?.services.rewards.Commit(r);
            mShown.Clear();
        }
        Game.Current.GetManager<SpecialRewardMan>().CheckSpecialRewardFinish();
    }

    public static Node Template<T>(string name) where T : Component, new() =>
        Ui(name).Fill().With<T>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim).With<Button>(),
            Ui("Content").Fill().Children(
                Ui("Panel").Box(540, 600, 0.5f, 0.55f).Panel(UIPalette.Paper).Children(
                    Ui("Title").Band(64, 1, y: -32).Panel(UIPalette.Windows.AlbumBand, catchInput: false).Children(
                        Ui("Text").Fill().Label("", 28, color: UIPalette.OnButton)),
                    Ui("Picture").Box(150, 150, 0.5f, 1, 0, -160).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                    Ui("Name").Box(480, 40, 0.5f, 1, 0, -262).Label("", 26, color: UIPalette.Ink),
                    Ui("Rewards").Box(520, 110, 0.5f, 1, 0, -360),
                    Ui("BtnConfirm").Box(240, 72, 0.5f, 0, 0, 60).Button(UIPalette.Confirm, "#CardRewardClaim", 26)))).Build();
}

public sealed class UICardGroupReward : UICardRewardBase
{
    protected override string titleKey => "#CardGroupRewardTitle";

    protected override (string, string) Describe(CardMan man, int id)
    {
        var row = man.services.tables.Group(id);
        return (row != null ? I18N.Text(row.Name) : "", row?.Icon ?? "");
    }
}

public sealed class UICardAlbumReward : UICardRewardBase
{
    protected override string titleKey => "#CardAlbumRewardTitle";

    protected override (string, string) Describe(CardMan man, int id)
    {
        var row = man.services.tables.Album(id);
        return (row != null ? I18N.Text(row.Name) : "", row?.Icon ?? "");
    }
}

/// <summary>
/// The map menu's album entry: shown while the card event runs and its album is valid, its dot on new cards (and
/// after every draw); a tap opens the album.
/// </summary>
public sealed class UIMenuEntryCardAlbum : ActivityEntryWithReward
{
    /// <summary>The game's cards, taken as the entry is made.</summary>
    CardMan man = null!;
    public override IEntryActivity? Activity => activities.Get(ActivityEvent.KindOf(ActivityType.CardAlbumEvent));

    protected override void Awake()
    {
        man = Game.Current.GetManager<CardMan>();
        base.Awake();
        MessageCenter.Get<MSG.GAME_CARD_REDPOINT_UPDATE>().Subscribe(_ => _CheckDot(Activity), Lifetime);
        MessageCenter.Get<MSG.GAME_CARD_DRAW_FINISH>().Subscribe(() => _CheckDot(Activity), Lifetime);
    }

    protected override bool _CheckUnlock() => man.CheckValid();
    protected override void _CheckDot(IEntryActivity? e) => SetDot(man.CanShowEntryRP);
    protected override void _OnBtnClick() => man.OpenCardAlbumUI();

    /// <summary>While the album holds a joker the time runs to that joker's expiry, else to the album's end.</summary>
    protected override void _RefreshCD()
    {
        if (man.GetCardActivity() is not { } e) return;
        long target = man.GetCardAlbumData()?.GetFirstJokerData()?.ExpireTs ?? e.TimestampEnd;
        RefreshCD(textCD, target);
    }
}

/// <summary>The album is over: a word to the player; any button closes it.</summary>
public sealed class UICardActivityEnd : UIBase, INavBack
{
    protected override void OnCreate()
    {
        foreach (var path in new[] { "Mask", "Content/Panel/BtnClose", "Content/Panel/BtnConfirm" })
            Node.Find(path)?.GetComponent<Button>()?.AddClick(Close);
    }

    protected override void OnPreOpen(object?[] items)
    {
        if (Node.Find("Content/Panel/Title")?.GetComponent<Text>() is { } t) t.Value = I18N.Text("#CardAlbumTitle");
    }

    public void OnNavBack() => Close();
}

/// <summary>The album's windows drawn in code, and their registration.</summary>
public static class CardAlbumWindows
{
    public const string kEndIdleAction = "card_event_end";

    /// <summary>Opens the end window once the player is idle in the main menu.</summary>
    public static void QueueEndWindow()
    {
        if (!UIManager.HasInstance) return;
        UIManager.Instance.RegisterIdleAction(kEndIdleAction, 0, () =>
        {
            UIConfig.Get(CardEvent.EndWindow).Open();
            return true;
        });
    }

    public static void Register()
    {
        RegisterIfFree(CardMan.AlbumWindow, UICardAlbum.Template);
        RegisterIfFree(CardMan.PackWindow, UICardPackOpen.Template);
        RegisterIfFree(CardMan.GroupRewardWindow, () => UICardRewardBase.Template<UICardGroupReward>(CardMan.GroupRewardWindow));
        RegisterIfFree(CardMan.AlbumRewardWindow, () => UICardRewardBase.Template<UICardAlbumReward>(CardMan.AlbumRewardWindow));
        RegisterIfFree(CardEvent.StartNoticeWindow, UICardActivityStartNotice.Template);
        RegisterIfFree(CardEvent.EndWindow, () => SeasonWindows.Notice<UICardActivityEnd>(CardEvent.EndWindow, "#CardAlbumEndedDesc", "#CardAlbumOk", "icon_event_exp.png", UIPalette.Windows.AlbumBand));
        RegisterIfFree(CardMan.CardInfoWindow, UICardInfo.Template);
        RegisterIfFree(UIAlbumGuide.Name, UIAlbumGuide.Template);
        RegisterIfFree(CardMan.JokerGetWindow, UICardJokerGet.Template);
        RegisterIfFree(CardMan.JokerEntranceWindow, UICardJokerEntrance.Template);
        RegisterIfFree(CardMan.JokerSelectWindow, UICardJokerSelect.Template);
        RegisterIfFree(CardMan.JokerSetWindow, UICardJokerSet.Template);
        RegisterIfFree(CardMan.JokerConfirmWindow, UICardJokerConfirm.Template);
        RegisterIfFree(nameof(UIConfig.UICardPackTips), UICardPackTips.Template);
        RegisterIfFree(nameof(UIConfig.UIJokerCardTips), UIJokerCardTips.Template);
        RegisterIfFree(CardEvent.EndNoticeWindow, UICardActivityEndNotice.Template);
        RegisterIfFree(CardEvent.UnlockWindow, UICardActivityUnlock.Template);
        RegisterIfFree(UIDebugDrawCard.Window, UIDebugDrawCard.BuildTemplate);
    }

    static void RegisterIfFree(string name, Func<Node> factory)
    {
        var res = UIConfig.Get(name);
        string path = UITemplateRegistry.PlainPath(res);
        if (!UITemplateRegistry.Has(res.templateGroup, path)) UITemplateRegistry.Register(res.templateGroup, path, factory);
    }
}

/// <summary>
/// The card album's groups: a grid of group ids, three to a row, whose cells are made from the group cell and
/// recycled as the player scrolls. A tap on a cell goes to the callback set with <see cref="SetupCellClickCb"/>.
/// </summary>
public sealed class UICardGroupScrollRect : UICommonScrollGrid<int, UICommonScrollGridDefaultContext>
{
    Node? mTemplate;
    internal Action<int>? clickCb { get; private set; }

    public Node? cellTemplate
    {
        get => mTemplate;
        set => mTemplate = value;
    }

    protected override void SetupCellTemplate()
    {
        if (mTemplate == null) throw new InvalidOperationException("the card group grid has no cell template");
        SetupGrid(mTemplate);
    }

    /// <summary>Where a tapped cell's index goes.</summary>
    public void SetupCellClickCb(Action<int>? cb)
    {
        clickCb = cb;
        if (mTemplate?.GetComponent<UICardGroupCell>() is { } cell) cell.onClick = cb;
    }

    /// <summary>Makes <paramref name="listNode"/> (with one "Content" child) the scrolled grid of <paramref name="template"/> cells.</summary>
    public static UICardGroupScrollRect SetUp(Node listNode, Node template, float cellHeight, float spacing)
    {
        var content = listNode.Find("Content")!.RectTransform!;
        var scroll = listNode.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        var grid = listNode.AddComponent<UICardGroupScrollRect>();
        grid.viewport = listNode.RectTransform;
        grid.content = content;
        grid.columns = 3;
        grid.cellSize = cellHeight * UILayout.kUnit;
        grid.spacing = spacing * UILayout.kUnit;
        template.SetActive(false);
        template.SetParent(listNode, false);
        grid.cellTemplate = template;
        return grid;
    }
}

/// <summary>One group of the card album's overview: drawn by the album, its tap reported with its index.</summary>
public sealed class UICardGroupCell : UIRecycleCell<int, UICommonScrollGridDefaultContext>
{
    internal Action<int>? onClick;
    bool mBound;

    public override void UpdateContent(int groupId)
    {
        if (!mBound && GetComponent<Button>() is { } button)
        {
            mBound = true;
            button.AddClick(() => (onClick ?? Node.GetComponentInParent<UICardGroupScrollRect>()?.clickCb)?.Invoke(Index));
        }
        Node.GetComponentInParent<UICardAlbum>()?.DrawGroupCell(Node, Index);
    }
}
