using Config;

namespace SolvaneMerge;

/// <summary>
/// What each kind of live event stands for: the event object the activity manager makes for it and the
/// resource group its panels load from. Tables and files carry only the number; the enum's code names
/// (<c>SeasonEvent</c>, <c>_3Day</c>, ...) are the short names that log texts print, and a number the enum
/// does not name prints as that number.
/// </summary>
public static class ActivityKinds
{
    /// <summary>Prefix of an event kind's resource group; the kind's suffix follows.</summary>
    public const string ResourceGroupPrefix = "event_";

    // Indexed by kind number: the event object's class name (null: the kind makes no event) and the suffix.
    static readonly (string? EventObject, string Suffix)[] sKinds =
    [
        (null, "other"),                          // Default
        ("SeasonEvent", "season"),
        ("GenericEvent", "generic"),
        ("MonthlyCardEvent", "other"),
        ("EnergyEvent", "other"),
        ("HiddenEvent", "other"),
        ("BingoEvent", "bingo"),
        ("MergeEvent", "other"),
        ("AnnualReport", "other"),
        ("ZodiacEvent", "other"),
        (null, "other"),                          // _3Day: the three-day tasks run on their own tables
        ("BPEvent", "bp"),
        ("PackSaleEvent", "other"),
        ("HistoryEvent", "other"),
        ("RevivalEvent", "season"),
        ("SEBingoEvent", "other"),
        ("SpecialGenericEvent", "generic"),
        ("HiddenCollabEvent", "other"),
        ("GemSpecialEvent", "other"),
        ("NUGenericEvent", "generic"),
        ("AccumulateRechargeEvent", "other"),
        ("PiggyBankEvent", "other"),
        ("PvpEvent", "pvp"),
        ("EndlessPkgEvent", "other"),
        ("SEProgressEvent", "season"),
        ("CardEvent", "other"),
        ("PopupEvent", "other"),
        ("MarketIAPEvent", "other"),
        ("OnePlusOneEvent", "other"),
        ("SurprisePackEvent", "other"),
        ("NoticeSystemEvent", "other"),           // the three notice kinds share one class, each in its own slot
        ("NoticeSystemEvent", "other"),
        ("NoticeSystemEvent", "other"),
    ];

    static bool Named(ActivityType kind) => (int)kind >= 0 && (int)kind < sKinds.Length;

    /// <summary>The class name of the event object made for a kind; null for a kind that makes no event (0, 10, unnamed numbers).</summary>
    public static string? EventObjectOf(ActivityType kind) => Named(kind) ? sKinds[(int)kind].EventObject : null;

    /// <summary>The resource group of a kind's event panels, "event_" and the kind's suffix ("other" for an unnamed number).</summary>
    public static string ResourceGroupOf(ActivityType kind) => ResourceGroupPrefix + (Named(kind) ? sKinds[(int)kind].Suffix : "other");

    /// <summary>The kinds that the event windows count as season events, in the order in which "the" season event is chosen.</summary>
    public static IReadOnlyList<ActivityType> SeasonKindsByPreference { get; } =
        [ActivityType.SeprogressEvent, ActivityType.RevivalEvent, ActivityType.SeasonEvent];

    /// <summary>
    /// The season-kind event to show, one of the kinds meant to run one at a time: the first with a visible entry in
    /// the order of preference; with none visible, the first that exists. Two visible at once is a design fault
    /// and is logged with the ids of the revival, season and season progress events (blank for a missing one).
    /// </summary>
    public static T? ChooseSeasonKind<T>(Func<ActivityType, T?> find, Func<T, bool> visible, Func<T, int> id) where T : class
    {
        var present = SeasonKindsByPreference.Select(find).ToArray();
        if (present.Count(e => e != null && visible(e)) > 1)
        {
            string IdOf(ActivityType t) => find(t) is { } e ? id(e).ToString() : "";
            GameLog.Events.FormatError("SE activity conflict {0} {1} {2}",
                IdOf(ActivityType.RevivalEvent), IdOf(ActivityType.SeasonEvent), IdOf(ActivityType.SeprogressEvent));
        }
        return present.FirstOrDefault(e => e != null && visible(e)) ?? present.FirstOrDefault(e => e != null);
    }

    public static bool IsSeasonLike(ActivityType kind) =>
        kind is ActivityType.SeasonEvent or ActivityType.RevivalEvent or ActivityType.SeprogressEvent;
}
