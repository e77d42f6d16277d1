namespace SolvaneMerge;

/// <summary>
/// The small marks of the merge game's windows (a tick on a thing done, the ready mark, the mark on a chosen thing,
/// the daily chest) and the figures of a few windows as pictures of the icon set, drawn into content/art/ui_menu by the art tool.
/// </summary>
public static class UIMarks
{
    public const string kTick = "mark_tick.png", kReady = "mark_ready.png", kSelect = "mark_select.png", kChest = "mark_daily_chest.png";
    /// <summary>The pictures of the pinata, the lucky box and the board's chest, shut and open.</summary>
    public const string kPinata = "art_pinata.png", kLuckyBox = "art_lucky_box.png", kChestClosed = "art_chest_closed.png", kChestOpen = "art_chest_open.png";
    /// <summary>The board's undo arrow.</summary>
    public const string kUndo = "mark_undo.png";
    /// <summary>The map menu's marks: the hand over the board's entry when the map has nothing left ("Go!"), the badge
    /// of a map task ready to hand in, and the fold switch's two faces.</summary>
    public const string kGo = "mark_go.png", kTaskReady = "mark_task_ready.png", kLess = "menu_less.png", kMore = "menu_more.png";
    /// <summary>A card not yet owned, an info button's sign, and a notice asking for attention.</summary>
    public const string kQuestion = "mark_question.png", kInfo = "mark_info.png", kAlert = "mark_alert.png";
    /// <summary>The buttons drawn as a sign: close, help, add (the top bar's "+"), and a page back and on.</summary>
    public const string kClose = "mark_close.png", kHelp = "mark_help.png", kAdd = "mark_add.png", kPrev = "mark_prev.png", kNext = "mark_next.png", kUp = "mark_up.png";
    /// <summary>A star a card or a rating counts, lit and unlit.</summary>
    public const string kStar = "mark_star.png", kStarOff = "mark_star_off.png";
    /// <summary>A round dot, white to take the tint of what it tells (a friend online or away).</summary>
    public const string kDot = "mark_dot.png";
    /// <summary>Something still on its way (a profile, a price).</summary>
    public const string kWait = "mark_wait.png";
    /// <summary>Something still locked.</summary>
    public const string kLock = "mark_lock.png";
    /// <summary>The energy cap raised by a buff: a bolt with an up arrow.</summary>
    public const string kBuff = "mark_buff.png";

    /// <summary>The node drawn as the mark <paramref name="asset"/>; <paramref name="catchInput"/> for a mark that is also a button.</summary>
    public static UILayout Mark(this UILayout node, string asset, bool catchInput = false) =>
        node.Panel(UIPalette.Picture, catchInput).With<UIImageRes>(r =>
        {
            r.SetUseNativeSize(false);
            r.SetImage(MapMenuEdges.kIconGroup, asset);
        });
}
