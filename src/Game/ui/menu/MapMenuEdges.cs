using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The map menu as picture buttons along the screen's edges, so the map's middle stays free: a two-wide lane on the
/// left (a flow of the few single entries at its top, the event and offer grid under them, two stacking columns at
/// its bottom), the folding column on the right, the board and the find game at the bottom right. Every entry is a
/// tile with its icon, its caption under it, its count-down or count between the two and its red dot at the
/// corner. Lengths are design units (<see cref="UILayout.kUnit"/>).
/// </summary>
public static class MapMenuEdges
{
    /// <summary>One entry's tile, the gap between tiles and the margin to the screen's edge.</summary>
    public const float kEntry = 68f, kEntryH = 76f, kGap = 6f, kEdge = 6f;
    /// <summary>How far a tile's name keeps from each side edge of its tile.</summary>
    public const float kCaptionMargin = 6f;
    /// <summary>
    /// A tile's name: its band at the tile's foot holds two lines, so a two-word name ("Welcome pack") stands on two
    /// lines at a size that reads rather than on one line too small to; the smallest size a name is drawn at.
    /// </summary>
    public const float kCaptionH = 24f, kCaptionSize = 13f, kCaptionMinSize = 9f;
    /// <summary>
    /// How far the name's band stands above the tile's foot: past the tile's rounded border with some air, so the
    /// letters of a two-line name ("Welcome pack") never touch it.
    /// </summary>
    const float kCaptionFoot = 8f;
    /// <summary>
    /// An entry's count or count-down: a line between its picture and its name, as tall as the line its letters take,
    /// so they touch neither.
    /// </summary>
    const float kCountSize = 11f, kCountH = kCountSize * 1.25f, kCountY = kCaptionFoot + kCaptionH + kCountH / 2;
    /// <summary>The picture's top margin in its tile.</summary>
    const float kIconTop = 1f;
    /// <summary>
    /// An entry's picture: the tile's upper part down to a little above its count's line, so a count-down ("19h 1m")
    /// and the plate behind it stand under the picture, never across it or against its foot.
    /// </summary>
    const float kIcon = kEntryH - kIconTop - kCaptionFoot - kCaptionH - kCountH - MenuTileLook.kPictureGap;
    /// <summary>The top bar's band, which no entry enters.</summary>
    public const float kTop = 92f;
    /// <summary>The board's button at the bottom right.</summary>
    public const float kBoardW = 150f, kBoardH = 96f;
    /// <summary>The left lane's two columns' centres.</summary>
    public const float kColA = kEdge + kEntry / 2, kColB = kEdge + kEntry + kGap + kEntry / 2;
    /// <summary>The free middle: what the lanes leave at each side.</summary>
    public const float kFreeLeft = kEdge + 2 * kEntry + kGap + 4, kFreeRight = kEdge + MenuLayout.kWidth + 4,
        kFreeBottom = kEdge + kBoardH + 4, kFreeTop = kTop;
    /// <summary>Where the entries' pictures are (content/art/ui_menu).</summary>
    public const string kIconGroup = "ui_menu";

    /// <summary>The entries at the top of the left lane, in reading order, two a row.</summary>
    public static readonly string[] kTopFlow =
    [
        "HiddenEventEntries/EntryHidden", "HiddenEventEntries/EntryHiddenCollab", "HiddenEventEntries/EntryZodiac", "OfferEntries/EntryStarterPack", "OfferEntries/EntryNewUserSale",
        "EntryEvent", "EntryEventProgress", "EntryDebug",
    ];
    /// <summary>The left lane's second bottom column, stacked upwards beside the first one.</summary>
    public static readonly string[] kStackB = ["ServiceEntries/BtnLuckyWheel", "ServiceEntries/BtnGiftCode", "ShortcutEntries/EntrySurvey"];
    /// <summary>Containers of single entries: they span the menu, so their entries are placed in the menu's own units.</summary>
    static readonly string[] kSpanning = ["HiddenEventEntries", "OfferEntries", "ServiceEntries", "ShortcutEntries"];

    /// <summary>The picture of each entry, by the name of its button: an asset of <see cref="kIconGroup"/>.</summary>
    public static readonly IReadOnlyDictionary<string, string> Icons = new Dictionary<string, string>
    {
        ["EntryTask"] = "entry_tasks.png", ["EntryDaily"] = "entry_daily.png", ["EntryShop"] = "entry_shop.png",
        ["EntryWelfare"] = "entry_gifts.png", ["EntrySocial"] = "entry_friends.png", ["BtnMail"] = "entry_mail.png",
        ["DailyOrderEntry/Btn"] = "entry_day_orders.png",
        ["BtnLuckyWheel"] = "entry_wheel.png", ["BtnGiftCode"] = "entry_gift_code.png", ["BtnHandbook"] = "entry_handbook.png",
        ["PinataEntry/Btn"] = "entry_pinata.png", ["BtnSetting"] = "entry_settings.png",
        ["EntryDeco"] = "entry_deco.png", ["EntryEvent"] = "entry_event.png", ["EntryEventProgress"] = "entry_event_progress.png",
        ["EntryEventMerge"] = "entry_lantern_board.png", ["EntryHidden"] = "entry_find_it.png", ["EntryHiddenCollab"] = "entry_festival_hunt.png", ["EntryZodiac"] = "entry_event.png", ["EntryFindGame"] = "entry_find_game.png",
        ["EntrySurvey"] = "entry_survey.png", ["EntryStarterPack"] = "entry_starter.png", ["EntryNewUserSale"] = "entry_sale.png",
        ["EntryDebug"] = "entry_settings.png", ["BtnBoard"] = "entry_board.png",
        // The event and offer grid: an entry whose component sets a picture of its own shows that one instead.
        ["EntryFirstPurchase"] = "entry_first_buy.png", ["EntryTimeLimitedShop"] = "entry_offer.png", ["EntryIceBreakShop"] = "entry_welcome_deal.png",
        ["EntryIceBreakPromoteShop"] = "entry_card_deal.png", ["EntryActivityPopup"] = "entry_pack.png", ["EntryAccumulateRecharge"] = "entry_top_up.png",
        ["EntryEndlessPkg"] = "entry_endless_pack.png", ["EntryMarketIAP"] = "entry_market.png", ["EntryPiggyBank"] = "entry_piggy.png",
        ["EntryPackGE"] = "entry_event_pack.png", ["EntryPackPVP"] = "entry_race_pack.png", ["EntryPackGS"] = "entry_gem_pack.png",
        ["EntryPackSale"] = "entry_sale_pack.png", ["EntryPackSE"] = "entry_season_pack.png", ["EntryActivitySeason"] = "entry_season.png",
        ["EntryActivityBP"] = "entry_pass.png", ["EntryActivityBP_fourth"] = "entry_pass.png", ["EntryCardAlbum"] = "entry_cards.png", ["EntryCardEnd"] = "entry_cards.png",
        // A live event's own entry stands beside the timed events' one: a picture of its own, not their popper.
        ["EntryActivityGeneric"] = "entry_live_event.png", ["EntryActivityGenericSpecial"] = "entry_live_event.png", ["EntryActivityNUGeneric"] = "entry_live_event.png",
        ["EntryActivityPVP"] = "entry_versus.png", ["EntryActivityBingo"] = "entry_bingo.png", ["EntryActivityBingoSE"] = "entry_bingo.png",
        ["EntryActivityEnergy"] = "entry_energy.png", ["EntryActivityMerge"] = "entry_event_board.png", ["EntryActivityCardNotice"] = "entry_cards.png",
        ["EntryActivityCardNoticeMoreXXL"] = "entry_cards.png", ["EntryActivityCardNoticePackXXL"] = "entry_cards.png",
        ["EntryActivityHistory"] = "entry_history.png", ["EntryActivityReport"] = "entry_report.png", ["EntryActivityOnePlusOne"] = "entry_one_plus_one.png",
        ["EntryActivitySurprise"] = "entry_surprise.png", ["EntryDay3"] = "entry_three_days.png", ["EntryUnblock"] = "entry_puzzle.png",
        [EntryGridColumns.kMore] = "menu_more.png",
    };

    static readonly string[] kCaptions = ["Text", "Title", "Name"];
    static readonly string[] kCounts = ["CD", "Count", "Countdown", "Time", "Plate", "Downloading", "TextCountDown"];
    static readonly string[] kDots = ["Dot", "RedDot/Dot", "NewMail", "NotStart", "Ready"];

    /// <summary>
    /// Puts the built menu's entries at the edges and dresses each as a picture button. <paramref name="content"/> is the
    /// menu's "Content"; the lanes' order is kept by <see cref="MenuLeftColumn"/> while entries come and go.
    /// </summary>
    public static void Apply(Node content)
    {
        foreach (var path in kSpanning)
            content.Find(path)?.RectTransform?.Stretch();
        foreach (var (key, icon) in Icons)
            foreach (var button in Buttons(content, key))
                Dress(button, icon);
        // Entries wrapped in a holder: the holder takes the tile's size, its button fills it.
        foreach (var path in new[] { "SettingEntry", "AroundEntries/PinataEntry", "MenuFold/HudEntries/Task", "MenuFold/HudEntries/MailEntry", "MenuFold/HudEntries/DailyOrderEntry" })
            if (content.Find(path) is { RectTransform: { } holder } node)
            {
                holder.SizeDelta = new Vector2(kEntry, kEntryH) * kUnit;
                for (int i = 0; i < node.ChildCount; i++)
                    if (node.GetChild(i).GetComponent<Button>() != null) node.GetChild(i).RectTransform!.Stretch();
            }
        if (content.Find("OfferEventEntries") is { } grid && grid.GetComponent<GridLayoutGroup>() is { } cells)
        {
            cells.CellSize = new Vector2(kEntry, kEntryH) * kUnit;
            cells.Spacing = new Vector2(kGap, kGap) * kUnit;
            PlaceTop(grid.RectTransform!, 0, kTop + kEntryH + kGap, 2 * kEntry + kGap, kEntryH);
        }
        if (content.Find("BR") is { RectTransform: { } br } board)
        {
            br.Place(new Vector2(1, 0), new Vector2(kBoardW, kBoardH) * kUnit, new Vector2(-(kEdge + kBoardW / 2), kEdge + kBoardH / 2) * kUnit);
            board.Find("BtnBoard")?.RectTransform?.Stretch();
        }
        content.Find("EntryFindGame")?.RectTransform?.Place(new Vector2(1, 0), new Vector2(kEntry, kEntryH) * kUnit,
            new Vector2(-(kEdge + kBoardW + kGap + kEntry / 2), kEdge + kEntryH / 2) * kUnit);
        // The fold's switch under the column, as wide as its entries.
        content.Find("MenuFold/BtnSwitch")?.RectTransform?.Place(new Vector2(0.5f, 0), new Vector2(kEntry, MBMenuFold.kSwitchH) * kUnit,
            new Vector2(0, MBMenuFold.kSwitchH / 2 + 4) * kUnit);
        if (content.Find("Reserved") is { } reserved)
            Ui("Free").Fill(kFreeLeft, kFreeBottom, kFreeRight, kFreeTop).Build().SetParent(reserved, false);
    }

    /// <summary>The widest view the game draws (a wider window shows it centred with bars beside it, see <see cref="Letterbox"/>).</summary>
    public const float kPortraitAspect = 9f / 16f;

    /// <summary>The design space's size (a 9:16 view).</summary>
    public const float kDesignW = 600f, kDesignH = 1067f;

    /// <summary>The free middle as shares of the view (0..1, y up from the bottom), for the map's camera.</summary>
    public static Rect FreeFraction => Rect.FromMinMax(new Vector2(kFreeLeft / kDesignW, kFreeBottom / kDesignH),
        new Vector2(1f - kFreeRight / kDesignW, 1f - kFreeTop / kDesignH));

    /// <summary>The free middle of the menu on the screen: where no entry stands and the map shows.</summary>
    public static Rect FreeArea(Node menu) => menu.Find("Content/Reserved/Free")?.RectTransform?.ScreenRect ?? Rect.Empty;

    /// <summary>The buttons <paramref name="key"/> names: a name anywhere in the menu, or "holder/button".</summary>
    static IEnumerable<Node> Buttons(Node root, string key)
    {
        var parts = key.Split('/');
        var found = new List<Node>();
        Collect(root, parts[0], found);
        foreach (var n in found)
        {
            var target = parts.Length > 1 ? n.Find(parts[1]) : n;
            if (target?.GetComponent<Button>() != null) yield return target;
        }
    }

    static void Collect(Node n, string name, List<Node> into)
    {
        for (int i = 0; i < n.ChildCount; i++)
        {
            var c = n.GetChild(i);
            if (c.Name == name) into.Add(c);
            else Collect(c, name, into);
        }
    }

    /// <summary>
    /// A tile's words ringed in the palette's ink, thick enough to show at a phone's size: white letters alone do not
    /// read on the tiles' light oranges and blues. The ring thins with letters shrunk to fit (a two-line name), so it
    /// does not fill their holes.
    /// </summary>
    static void Ring(Node words) => Ring(words.GetComponent<TextShadow>() ?? words.AddComponent<TextShadow>());

    /// <summary>Makes <paramref name="ring"/> the tiles' ink ring.</summary>
    public static void Ring(TextShadow ring)
    {
        ring.Outline = true;
        ring.EffectColor = UIPalette.Ink.WithAlpha(kRingAlpha);
        ring.EffectDistance = new Vector2(kRing, -kRing) * kUnit;
        ring.FollowsLetters = true;
    }

    /// <summary>How far a tile's words' ring reaches, design units, and how solid it is.</summary>
    public const float kRing = 1.6f, kRingAlpha = 0.9f;

    /// <summary>Places a node by its top-left corner at (<paramref name="x"/>, <paramref name="yFromTop"/>), in design units.</summary>
    public static void PlaceTop(RectTransform rt, float x, float yFromTop, float w, float h)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(w, h) * kUnit;
        rt.AnchoredPosition = new Vector2(kEdge + x, -yFromTop) * kUnit;
    }

    /// <summary>
    /// One entry as a picture button: the icon over the tile's upper part, the caption in a band at its foot, the
    /// count-down or count under the icon, just above the caption, the red dot at the top right corner.
    /// </summary>
    static void Dress(Node button, string icon)
    {
        bool board = button.Name == "BtnBoard";
        if (!board) button.RectTransform!.SizeDelta = new Vector2(kEntry, kEntryH) * kUnit;
        // The entry's own picture (an event's, set by its component) stands over this one where it has one.
        var pic = Node.CreateUI("Pic");
        pic.AddComponent<Image>().RaycastTarget = false;
        pic.SetParent(button, false);
        pic.SetAsFirstSibling();
        var res = pic.AddComponent<UIImageRes>();
        res.SetUseNativeSize(false);
        res.SetImage(kIconGroup, icon);
        if (button.Find("Icon") is { RectTransform: { } own } ownIcon && ownIcon.GetComponent<UIImageRes>() != null)
            own.Place(new Vector2(0.5f, 1), new Vector2(kIcon, kIcon) * kUnit, new Vector2(0, -kIconTop - kIcon / 2) * kUnit);
        if (board)
        {
            pic.RectTransform!.Place(new Vector2(0, 0.5f), new Vector2(56, 56) * kUnit, new Vector2(36, 0) * kUnit);
            // The name starts right of the cup and is drawn smaller rather than over it.
            if (button.Find("Text") is { RectTransform: { } t } caption)
            {
                t.Stretch(68 * kUnit, 0, 6 * kUnit, 0);
                if (caption.GetComponent<Text>() is { } words)
                {
                    words.Alignment = TextAlignment.MiddleLeft;
                    words.MinFontSize = 18 * kUnit;
                }
            }
            button.Find("Icon")?.RectTransform?.Place(new Vector2(1, 1), new Vector2(34, 34) * kUnit, new Vector2(-20, -20) * kUnit);
            return;
        }
        pic.RectTransform!.Place(new Vector2(0.5f, 1), new Vector2(kIcon, kIcon) * kUnit, new Vector2(0, -kIconTop - kIcon / 2) * kUnit);
        foreach (var name in kCaptions)
            if (button.Find(name) is { } caption && caption.GetComponent<Text>() is { } text)
            {
                // The name's band stays clear of the tile's rounded border, so a long name is drawn smaller rather
                // than touching the tile's edge or reaching the next tile.
                caption.RectTransform!.Place(new Vector2(0.5f, 0), new Vector2(kEntry - 2 * kCaptionMargin, kCaptionH) * kUnit, new Vector2(0, kCaptionFoot + kCaptionH / 2) * kUnit);
                text.FontSize = kCaptionSize * kUnit;
                // A two-word name ("Timed events") stands on two lines inside the tile, never under it over the next entry.
                text.MinFontSize = kCaptionMinSize * kUnit;
                text.MaxLines = 2;
                text.Alignment = TextAlignment.MiddleCenter;
                Ring(caption);
            }
        foreach (var name in kCounts)
            if (button.Find(name) is { RectTransform: { } rt } count)
            {
                rt.Place(new Vector2(0.5f, 0), new Vector2(kEntry - 4, kCountH) * kUnit, new Vector2(0, kCountY) * kUnit);
                // A count stands under the icon, above the name: outlined like the name, so it reads over the map.
                foreach (var words in new[] { count, count.Find("CD") })
                    if (words?.GetComponent<Text>() is { } t)
                    {
                        t.FontSize = kCountSize * kUnit;
                        // A long count-down ("303d 14h") is drawn smaller on its line rather than over the tile's border.
                        t.MinFontSize = 8 * kUnit;
                        Ring(words);
                    }
            }
        if (button.Find("EndingNotice") is { RectTransform: { } ending } notice)
        {
            ending.Place(new Vector2(0.5f, 1), new Vector2(kEntry - 4, 16) * kUnit, new Vector2(0, -10) * kUnit);
            // "Ending soon!" stands on one line inside its tag, drawn smaller, never wrapped onto the entry above.
            if (notice.Find("Group/Text")?.GetComponent<Text>() is { } words)
            {
                words.FontSize = 11 * kUnit;
                words.MinFontSize = 7 * kUnit;
            }
        }
        // A locked feature's level: its tag on the count's line, under the padlock and above the name.
        if (button.Find(FeatureLockOverlay.kLock + "/Bg") is { RectTransform: { } lockTag })
            lockTag.Place(new Vector2(0.5f, 0), new Vector2(30, kCountH) * kUnit, new Vector2(0, kCountY) * kUnit);
        // The running event's level: a small number tag at the tile's top left corner, off the picture and its count-down.
        if (button.Name == "EntryEventProgress" && button.Find("Level") is { RectTransform: { } level } lv)
        {
            level.Place(new Vector2(0, 1), new Vector2(15, 14) * kUnit, new Vector2(10, -9) * kUnit);
            if (lv.Find("Text")?.GetComponent<Text>() is { } t) t.FontSize = 11 * kUnit;
        }
        // An offer's discount ("300%"): a small tag in the tile's top left corner, inside the tile, clear of the dot,
        // of the entry above and of the picture's middle.
        if (button.Find("Discount") is { RectTransform: { } off } discount)
        {
            off.Place(new Vector2(0, 1), new Vector2(30, 14) * kUnit, new Vector2(16, -8) * kUnit);
            if (discount.Find("Text")?.GetComponent<Text>() is { } t)
            {
                t.FontSize = 10 * kUnit;
                t.MinFontSize = 7 * kUnit;
            }
        }
        // The Tasks entry's season badge: the season's leaf and its time on the count's line, under the picture and
        // across the tile's width, its time at the size of an entry's count-down.
        if (button.Find("Activity") is { RectTransform: { } badge } season)
        {
            badge.Place(new Vector2(0.5f, 0), new Vector2(kEntry - 4, kCountH) * kUnit, new Vector2(0, kCountY) * kUnit);
            season.Find("Icon")?.RectTransform?.Place(new Vector2(0, 0.5f), new Vector2(13, 13) * kUnit, new Vector2(9, 0) * kUnit);
            if (season.Find("Time") is { RectTransform: { } time } clock)
            {
                time.Stretch(16 * kUnit, 0, 2 * kUnit, 0);
                if (clock.GetComponent<Text>() is { } t)
                {
                    t.FontSize = 11 * kUnit;
                    t.MinFontSize = 10 * kUnit;
                }
                Ring(clock);
            }
        }
        foreach (var name in kDots)
            if (button.Find(name) is { RectTransform: { } dot } d && d.GetComponent<Text>() == null)
                dot.Place(new Vector2(1, 1), new Vector2(20, 20) * kUnit, new Vector2(-6, -6) * kUnit);
        // A "New" tag at the top left corner, clear of the dot.
        if (button.Find("Unread") is { RectTransform: { } tag } unread)
        {
            tag.Place(new Vector2(0, 1), new Vector2(34, 16) * kUnit, new Vector2(17, -4) * kUnit);
            if (unread.Find("Dot/Text")?.GetComponent<Text>() is { } t) t.FontSize = 11 * kUnit;
        }
    }
}
