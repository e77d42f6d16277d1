using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Input;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The map menu's grid of event and offer entries, on the left between the timed-event entries and the
/// feature buttons. Two entries a row, more once the shown ones would run past <see cref="kRows"/> rows; a hidden
/// entry leaves no gap, so the shown ones close up from the top.
/// </summary>
public static class HudOfferEntries
{
    public const float kCell = 96f, kGap = 8f, kColumns = 2f, kRows = 4f;

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#HudEntryFirstPurchase"] = "First buy",
        ["#HudEntryTimeLimited"] = "Offers",
        ["#HudEntryIceBreak"] = "Welcome pack",
        ["#HudEntryIceBreakPromote"] = "3-day card",
        ["#HudEntryAccumulate"] = "Top-up",
        ["#HudEntryEndless"] = "Endless",
        ["#HudEntryPiggy"] = "Piggy",
        ["#HudEntryPack"] = "Pack",
        ["#HudEntryBingo"] = "Bingo",
        ["#HudEntryPass"] = "Pass",
        ["#HudEntryCards"] = "Cards",
        ["#HudEntryCardsEnd"] = "Album ends",
        ["#HudEntryEnergyEvent"] = "Energy",
        ["#HudEntryMergeEvent"] = "Merge",
        ["#HudEntryEvent"] = "Event",
        ["#HudEntryHistory"] = "Town Chronicle",
        ["#HudEntryOnePlusOne"] = "1+1",
        ["#HudEntrySurprise"] = "Surprise",
        [UIMenuEntryActivityMarketIAP.kCaption] = "Market",
        ["#HudEntryVersus"] = "Tea race",
        ["#HudEntrySeason"] = "Season",
        [UIMenuEntryActivityReport.kCaption] = "My year",
        [UIMenuEntryActivitySeason.kEndedKey] = "Ended",
        [EntryGridColumns.kMoreKey] = "More",
    };

    static readonly Color kOffer = UIPalette.Entries.OfferBack, kEvent = UIPalette.Entries.EventBack;

    /// <summary>
    /// An entry's button: a caption, an optional count-down strip at the bottom and a red dot, which the entry drives,
    /// or, for a push shop's tile (<paramref name="newGoodsOf"/>), which shows while that shop has goods not yet seen.
    /// </summary>
    static UILayout Entry<T>(string name, string caption, Color color, bool countdown = true, bool plate = false,
        Action<T>? setup = null, Config.PushShopType? newGoodsOf = null, params UILayout[] extra) where T : Component, new()
    {
        var children = new List<UILayout>
        {
            Ui("Icon").Box(56, 56, 0.5f, 1f, 0, -34).With<Image>(i => i.RaycastTarget = false)
                .With<UIImageRes>(r => { r.SetUseNativeSize(false); r.mHideWhenEmpty = true; }),
            Ui("Title").Box(kCell - 6, 48, 0.5f, 1f, 0, -32).Label(caption, 17, TextAlignment.MiddleCenter, UIPalette.OnButton)
                .With<TextShadow>(s => { s.Outline = true; s.EffectColor = UIPalette.Entries.OfferShadow; }),
        };
        if (countdown && plate)
            children.Add(Ui("Plate").Box(kCell - 8, 26, 0.5f, 0f, 0, 17).Panel(UIPalette.Entries.OfferPlate, catchInput: false).Children(
                Ui("CD").Fill().Label("", 15, TextAlignment.MiddleCenter, UIPalette.OnButton)));
        else if (countdown)
            children.Add(Ui("CD").Box(kCell - 8, 26, 0.5f, 0f, 0, 17).Label("", 15, TextAlignment.MiddleCenter, UIPalette.OnButton));
        children.AddRange(extra);
        var dot = Ui("Dot").Box(24, 24, 1f, 1f, -4, -4).Panel(UICommonDot.kRed, catchInput: false);
        // The push shop's dot shows or hides itself once it first wakes, so it starts shown.
        children.Add(newGoodsOf is { } type ? dot.With<MBPushShopDot>(d => d.type = type) : dot.Hidden());
        return Ui(name).Box(kCell, kCell).Panel(color).With<Button>().With(setup).Children([.. children]);
    }

    public static void EnsureTexts() => I18N.SetPredefineTextsWhereMissing(Texts);

    /// <summary>The grid: the offers first (they are the ones open now), then the live events, the three-day tasks, the puzzle and the first-purchase offer.</summary>
    public static UILayout Grid()
    {
        EnsureTexts();
        float width = kColumns * kCell + (kColumns - 1) * kGap, height = kRows * kCell + (kRows - 1) * kGap;
        return Ui("OfferEventEntries").Box(width, height, 0f, 1f, 25 + width / 2, -290 - height / 2)
            .With<GridLayoutGroup>(g =>
            {
                g.CellSize = new System.Numerics.Vector2(kCell, kCell) * kUnit;
                g.Spacing = new System.Numerics.Vector2(kGap, kGap) * kUnit;
                g.Constraint = GridConstraint.FixedColumnCount;
                g.ConstraintCount = (int)kColumns;
            })
            .With<EntryGridColumns>()
            .Children(
                Entry<UIMenuEntryTimeLimitedShop>("EntryTimeLimitedShop", "#HudEntryTimeLimited", kOffer, countdown: false,
                    newGoodsOf: Config.PushShopType.TimeLimited),
                Entry<UIMenuEntryIceBreakShop>("EntryIceBreakShop", "#HudEntryIceBreak", kOffer, plate: true,
                    newGoodsOf: Config.PushShopType.IceBreaking, extra:
                    Ui("Discount").Box(56, 24, 0f, 1f, 30, 2).Piece(UIPieces.Tag, UIPalette.Confirm).Children(
                        Ui("Text").Fill().Label("", 15, TextAlignment.MiddleCenter, UIPalette.OnButton))),
                Entry<UIMenuEntryIceBreakPromoteShop>("EntryIceBreakPromoteShop", "#HudEntryIceBreakPromote", kOffer, plate: true),
                Entry<UIMenuEntryActivityPopup>("EntryActivityPopup", "#HudEntryPack", kOffer, countdown: false),
                Entry<UIMenuEntryActivityAccumulateRecharge>("EntryAccumulateRecharge", "#HudEntryAccumulate", kOffer),
                Entry<UIMenuEntryActivityEndlessPkg>("EntryEndlessPkg", "#HudEntryEndless", kOffer),
                Entry<UIMenuEntryActivityMarketIAP>("EntryMarketIAP", UIMenuEntryActivityMarketIAP.kCaption, kOffer),
                Entry<UIMenuEntryActivityPiggyBank>("EntryPiggyBank", "#HudEntryPiggy", kOffer, extra:
                [
                    // The gems saved so far: a tag at the tile's top left corner, as an offer's discount is, so it
                    // stands over neither the count-down nor the name.
                    Ui("GemsTag").Box(34, 16, 0f, 1f, 19, -10).Piece(UIPieces.Tag, UIPalette.Confirm),
                    Ui("Gems").Box(34, 16, 0f, 1f, 19, -10).Label("", 11, TextAlignment.MiddleCenter, UIPalette.OnButton),
                    Ui("StateTwo").Box(10, 10, 0f, 1f, 9, -26).Panel(UIPalette.Confirm, catchInput: false).Hidden(),
                    Ui("StateThree").Box(10, 10, 0f, 1f, 9, -38).Panel(UIPalette.Confirm, catchInput: false).Hidden(),
                    // The bank full: a mark at the picture's right, under the red dot's corner.
                    Ui("Full").Box(10, 10, 1f, 1f, -9, -26).Panel(UICommonDot.kRed, catchInput: false).Hidden(),
                ]),
                Entry<UIMenuEntryPackGE>("EntryPackGE", "#HudEntryPack", kOffer, countdown: false),
                Entry<UIMenuEntryPackPVP>("EntryPackPVP", "#HudEntryPack", kOffer, countdown: false),
                Entry<UIMenuEntryPackGS>("EntryPackGS", "#HudEntryPack", kOffer, extra: Ui("Time").Box(kCell - 8, 26, 0.5f, 0f, 0, 17).Label("", 15, TextAlignment.MiddleCenter, UIPalette.OnButton)),
                Entry<UIMenuEntryPackSaleEvent>("EntryPackSale", "#HudEntryPack", kOffer, countdown: false, extra: Ui("Time").Box(kCell - 8, 26, 0.5f, 0f, 0, 17).Label("", 15, TextAlignment.MiddleCenter, UIPalette.OnButton)),
                Entry<UIMenuEntryPackSE>("EntryPackSE", "#HudEntryPack", kOffer, countdown: false),
                Entry<UIMenuEntryActivitySeason>("EntryActivitySeason", "#HudEntrySeason", kEvent),
                Entry<UIMenuEntryActivityBP>("EntryActivityBP", "#HudEntryPass", kEvent, extra: MBEndingNotice.Layout(kCell)),
                Entry<UIMenuEntryCardAlbum>("EntryCardAlbum", "#HudEntryCards", kEvent),
                Entry<UIMenuEntryCardEnd>("EntryCardEnd", "#HudEntryCardsEnd", kEvent),
                Entry<UIMenuEntryActivityBP>("EntryActivityBP" + UIMenuEntryActivityBP.kFourthSuffix, "#HudEntryPass", kEvent, extra: MBEndingNotice.Layout(kCell)),
                Entry<UIMenuEntryActivityGeneric>("EntryActivityGeneric", "#HudEntryEvent", kEvent),
                Entry<UIMenuEntryActivityGenericSpecial>("EntryActivityGenericSpecial", "#HudEntryEvent", kEvent),
                Entry<UIMenuEntryActivityNUGeneric>("EntryActivityNUGeneric", "#HudEntryEvent", kEvent),
                Entry<UIMenuEntryActivityPVP>("EntryActivityPVP", "#HudEntryVersus", kEvent, extra: MBEndingNotice.Layout(kCell)),
                Entry<UIMenuEntryActivityBingo>("EntryActivityBingo", "#HudEntryBingo", kEvent),
                Entry<UIMenuEntryActivityBingoSE>("EntryActivityBingoSE", "#HudEntryBingo", kEvent),
                Entry<UIMenuEntryActivityEnergy>("EntryActivityEnergy", "#HudEntryEnergyEvent", kEvent),
                Entry<UIMenuEntryActivityMerge>("EntryActivityMerge", "#HudEntryMergeEvent", kEvent),
                Entry<UIMenuEntryActivityCardNotice>("EntryActivityCardNotice", "#HudEntryCards", kEvent),
                Entry<UIMenuEntryActivityCardNoticeMoreXXL>("EntryActivityCardNoticeMoreXXL", "#HudEntryCards", kEvent),
                Entry<UIMenuEntryActivityCardNoticePackXXL>("EntryActivityCardNoticePackXXL", "#HudEntryCards", kEvent),
                Entry<UIMenuEntryActivityHistory>("EntryActivityHistory", "#HudEntryHistory", kEvent),
                Entry<UIMenuEntryActivityReport>("EntryActivityReport", "#HudEntryEvent", kEvent),
                Entry<UIMenuEntryActivityOnePlusOne>("EntryActivityOnePlusOne", "#HudEntryOnePlusOne", kEvent, countdown: false),
                Entry<UIMenuEntryActivitySurprise>("EntryActivitySurprise", "#HudEntrySurprise", kEvent),
                UIMenuEntryActivityDay3Task.Layout(), UIMenuEntryActivityUnblock.Layout(),
                // The first-purchase offer shows only once the server has answered, seconds after the others: it is
                // placed last, so its coming moves none of those already on screen.
                Entry<UIMenuEntryFirstPurchase>("EntryFirstPurchase", "#HudEntryFirstPurchase", kOffer, countdown: false),
                // The grid's last cell while its entries take more than one page: a tap shows the next page.
                Ui(EntryGridColumns.kMore).Box(kCell, kCell).Panel(kEvent).With<Button>().Hidden().Children(
                    Ui("Title").Box(kCell - 6, 48, 0.5f, 1f, 0, -32).Label(EntryGridColumns.kMoreKey, 17, TextAlignment.MiddleCenter, UIPalette.OnButton),
                    Ui("Count").Box(kCell - 8, 26, 0.5f, 0f, 0, 17).Label("", 15, TextAlignment.MiddleCenter, UIPalette.OnButton)));
    }
}

/// <summary>
/// Keeps the entry grid clear of the feature buttons stacked under it and on screen, however many entries show: two
/// columns (the left lane of the menu, so the map's middle stays free) of full-sized tiles, so that every name stays
/// readable on its tile. The entries stand in the grid's own order with no hole: one that goes (an offer bought, a
/// reward claimed) lets the ones after it close up at once, one that comes takes its place in that order, so the grid
/// stands the same on every visit and after a restart. When the shown entries take more cells than the room above
/// those buttons holds, the grid shows them a page at a time: the room's last cell is then the "More" tile with the page
/// it shows ("1/3"), always in that cell, and a tap on it turns to the next page (after the last, the first again). An
/// entry off the page shrinks to nothing. Nothing moves while the player's finger is down: the grid follows on the
/// release.
/// </summary>
public sealed class EntryGridColumns : Component
{
    public const int kMaxColumns = 2;
    public const string kMore = "EntryGridMore", kMoreKey = "#HudEntryMorePage";
    readonly List<Node> mWanted = new();
    /// <summary>The grid's cells in order (page after page, <see cref="mPerPage"/> a page).</summary>
    readonly List<Node> mCells = new();
    readonly HashSet<Node> mOffPage = new();
    Node? mMore;
    Text? mMoreCount;
    int mCapacity = -1, mPerPage = 1, mShownPage = -1;

    public int columns { get; private set; } = (int)HudOfferEntries.kColumns;
    /// <summary>The page shown (from 0) and how many there are; one page while every entry fits.</summary>
    public int page { get; private set; }
    public int pages { get; private set; } = 1;
    /// <summary>Whether any cell holds an entry.</summary>
    public bool anyShown => mCells.Count > 0;

    protected override void Awake()
    {
        mMore = Node.Find(kMore);
        mMoreCount = mMore?.Find("Count")?.GetComponent<Text>();
        mMore?.GetComponent<Button>()?.AddClick(NextPage);
        // The cells are placed here, page by page; the grid's own arrangement knows no pages.
        if (Node.GetComponent<GridLayoutGroup>() is { } grid) grid.Enabled = false;
    }

    /// <summary>Turns to the next page of entries, from the last to the first.</summary>
    public void NextPage()
    {
        if (pages <= 1) return;
        page = (page + 1) % pages;
        mShownPage = -1;
    }

    protected override void LateUpdate()
    {
        if (Node.GetComponent<GridLayoutGroup>() is not { } grid || Node.RectTransform is not { } rt || Node.Parent?.RectTransform is not { } menu) return;
        // A menu the HUD hides (shrunk to nothing while the player decorates) has no room to measure: the grid keeps
        // its cells and pages until the menu shows again, rather than folding to one entry a page that then stays.
        if (menu.ScreenRect is { Width: <= 0 } or { Height: <= 0 }) return;
        if (Engine.Input.GetButton(PointerButton.Left)) return;
        Wanted();
        float cell = grid.CellSize.Y, gap = grid.Spacing.Y;
        int fitRows = Math.Max(1, (int)MathF.Floor((Room(menu, rt) + gap) / (cell + gap)));
        int capacity = Math.Max(2, fitRows * kMaxColumns);
        if (Refill(capacity) || mShownPage != page) Place(grid, rt);
    }

    /// <summary>The entries that want to show, in the grid's own order, those this grid put off its page among them.</summary>
    void Wanted()
    {
        mWanted.Clear();
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var c = Node.GetChild(i);
            if (c == mMore || !c.ActiveSelf) continue;
            // An entry its own component shrank out of the layout (a feature not open yet) does not show.
            if (mOffPage.Contains(c) || c.GetComponent<LayoutElement>() is not { IgnoreLayout: true }) mWanted.Add(c);
        }
    }

    /// <summary>The cells become the wanted entries in order, paged for <paramref name="capacity"/> cells; true when a cell changed.</summary>
    bool Refill(int capacity)
    {
        bool same = capacity == mCapacity && mCells.Count == mWanted.Count;
        for (int i = 0; same && i < mWanted.Count; i++) same = mCells[i] == mWanted[i];
        if (same) return false;
        mCapacity = capacity;
        mCells.Clear();
        mCells.AddRange(mWanted);
        mPerPage = mWanted.Count <= capacity ? capacity : capacity - 1;
        pages = Math.Max(1, (mWanted.Count + mPerPage - 1) / mPerPage);
        if (page >= pages) page = pages - 1;
        return true;
    }

    /// <summary>Puts each entry of the page in its cell, the others off the page, and the More tile in the last cell.</summary>
    void Place(GridLayoutGroup grid, RectTransform rt)
    {
        mShownPage = page;
        var size = grid.CellSize;
        var step = size + grid.Spacing;
        int used = 0;
        for (int i = 0; i < mCells.Count; i++)
        {
            var entry = mCells[i];
            bool on = pages == 1 || i / mPerPage == page;
            OnPage(entry, on);
            if (!on) continue;
            int cell = i % mPerPage;
            Put(entry.RectTransform!, cell, size, step);
            used = Math.Max(used, cell + 1);
        }
        if (mMore != null)
        {
            mMore.SetActive(pages > 1);
            if (pages > 1)
            {
                Put(mMore.RectTransform!, mCapacity - 1, size, step);
                used = mCapacity;
                if (mMoreCount != null) mMoreCount.Value = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{page + 1}/{pages}");
            }
        }
        int rows = Math.Max(1, (used + kMaxColumns - 1) / kMaxColumns);
        // The grid grows right and down from its top-left corner, which stays where the layout put it.
        var topLeft = rt.AnchoredPosition + new Vector2(-rt.SizeDelta.X * rt.Pivot.X, rt.SizeDelta.Y * (1 - rt.Pivot.Y));
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(kMaxColumns * size.X + (kMaxColumns - 1) * grid.Spacing.X, rows * size.Y + (rows - 1) * grid.Spacing.Y);
        rt.AnchoredPosition = topLeft;
        Node.LocalScale = Vector3.One;
        columns = kMaxColumns;
    }

    static void Put(RectTransform entry, int cell, Vector2 size, Vector2 step)
    {
        entry.AnchorMin = entry.AnchorMax = new Vector2(0f, 1f);
        entry.SizeDelta = size;
        entry.AnchoredPosition = new Vector2((cell % kMaxColumns) * step.X + entry.Pivot.X * size.X, -(cell / kMaxColumns) * step.Y - (1f - entry.Pivot.Y) * size.Y);
    }

    /// <summary>From the grid's top down to the top of the highest shown feature button under it, in the menu's local units.</summary>
    float Room(RectTransform menu, RectTransform self)
    {
        var screen = menu.ScreenRect;
        if (screen.Height <= 0) return 0;
        float perUnit = menu.Rect.Height / screen.Height;
        float top = screen.YMax - (-self.AnchoredPosition.Y) / perUnit, below = screen.YMin;
        // Measured every frame: the two lists are walked as they are (a joined sequence would allocate each time).
        foreach (var path in MenuLeftColumn.kEntries) below = LowestTop(path, below);
        foreach (var path in MapMenuEdges.kStackB) below = LowestTop(path, below);
        return MathF.Max(0, (top - below) * perUnit - HudOfferEntries.kGap * UILayout.kUnit);
    }

    /// <summary>The higher of <paramref name="below"/> and the top of the entry at <paramref name="path"/> when it is shown.</summary>
    float LowestTop(string path, float below)
    {
        if (Node.Parent!.Find(path) is not { ActiveInHierarchy: true } entry) return below;
        // The pinata's entry stays in place and hides its button when no pinata runs.
        var button = entry.Find("Btn") is { } b ? b : entry;
        return button.ActiveInHierarchy && button.RectTransform is { } r ? MathF.Max(below, r.ScreenRect.YMax) : below;
    }

    /// <summary>Shows an entry on the page or puts it off the page: shrunk to nothing and out of the layout.</summary>
    void OnPage(Node entry, bool on)
    {
        if (on ? !mOffPage.Remove(entry) : !mOffPage.Add(entry)) return;
        entry.LocalScale = on ? Vector3.One : Vector3.Zero;
        (entry.GetComponent<LayoutElement>() ?? entry.AddComponent<LayoutElement>()).IgnoreLayout = !on;
    }
}
