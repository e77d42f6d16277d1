using Config;

namespace SolvaneMerge;

/// <summary>
/// How the readers of an event's detail row read its columns: the row of an activity, its group-ranking gifts,
/// its extension offer, its text slots, its board and tracks, and the pictures that depend on the event (its colours
/// are the event's <see cref="ActivityStyle"/>). One place, so the event objects, their windows and the task list read
/// the row alike.
/// </summary>
public static class EventDetailRules
{
    /// <summary>Events with an id above this show the detail row's own header picture on the season task panel.</summary>
    public const int LastIdWithoutSeasonHeader = 3013;

    /// <summary>
    /// The detail row of an activity: the first row in table order with its activity id. In a patched variant the
    /// base rows come first, so a patch row repeating a base row's activity id is never the one found.
    /// </summary>
    public static SEDetailConfig? DetailFor(IEnumerable<SEDetailConfig> rows, int actId)
    {
        foreach (var row in rows) if (row.ActId == actId) return row;
        return null;
    }

    /// <summary>
    /// The gift object for a group-ranking place (1 = first): the gift at the first index whose place limit is at
    /// least the place; 0 for a place past the last limit, for an empty list, or for a limit without a gift.
    /// </summary>
    public static int GroupRankGiftFor(this SEDetailConfig d, int place)
    {
        for (var i = 0; i < d.GroupRankGetNum.Count; i++)
        {
            if (d.GroupRankGetNum[i] < place) continue;
            return i < d.GroupRankGetGift.Count ? d.GroupRankGetGift[i] : 0;
        }
        return 0;
    }

    /// <summary>Whether the season event offers its extension: it is marked extendable and has both a length and a product.</summary>
    public static bool OffersExtension(this SEDetailConfig d) => d.IsExtend && d.ExtendTime > 0 && d.ExtendPrice > 0;

    /// <summary>
    /// The localisation key of a text slot; none (null) for a slot missing from the key map. A window that shows a
    /// missing slot's star key (the notices) reads it through <see cref="ActivityEvent.TextMapping"/>.
    /// </summary>
    public static string? TextKey(this SEDetailConfig d, string slot) => d.KeyMap.GetValueOrDefault(slot);

    /// <summary>Whether the event builds a merge world on a board of its own; otherwise it plays on the main board.</summary>
    public static bool HasOwnBoard(this SEDetailConfig d) => d.BoardId > 0;

    /// <summary>Whether a bingo's tasks watch the main board (board ids 0 and 1) rather than an event board.</summary>
    public static bool BingoWatchesMainBoard(this SEDetailConfig d) => d.BingoBoardId <= 1;

    /// <summary>The first bar of the main track; null when the event has none.</summary>
    public static int? MainTrackStart(this SEDetailConfig d) => d.TaskBarStartID > 0 ? d.TaskBarStartID : null;

    /// <summary>The first bar of the shop track (the plus track of a battle pass); null when the event has none.</summary>
    public static int? ShopTrackStart(this SEDetailConfig d) => d.ShopBarStartID > 0 ? d.ShopBarStartID : null;

    /// <summary>The header picture of an event's task panel: generic panels always take the row's; the season panel only past id 3013.</summary>
    public static string? TaskPanelHeader(this SEDetailConfig d, int eventId, bool seasonPanel)
    {
        if (!seasonPanel) return d.TaskBgImg;
        return eventId > LastIdWithoutSeasonHeader && d.TaskBgImg.Length > 0 ? d.TaskBgImg : null;
    }
}
