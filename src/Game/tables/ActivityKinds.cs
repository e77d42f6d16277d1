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

    public static bool IsSeasonLike(ActivityType kind) =>
        kind is ActivityType.SeasonEvent or ActivityType.RevivalEvent or ActivityType.SeprogressEvent;
}
