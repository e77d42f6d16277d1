using System.Collections;
using Config;

namespace SolvaneMerge;

/// <summary>
/// The desktop's --open for the annual report and the history chronicle, for a look on a new game: the player is raised
/// to their level the way levels are reached. A new account gets no report of its own (it was created after the
/// report's show time), so the report is fed a history record of a player with a year of play behind them; "annualreport"
/// opens it at its greeting, "annualcard" at its card as a player who has seen it once finds it again. "townnews" raises
/// the player to the announcements' level and pops up the running announcement (the first week of each quarter).
/// </summary>
public static class ReportOpenings
{
    public const string kReport = "annualreport", kCard = "annualcard", kHistory = "history", kNews = "townnews";
    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal) { kReport, kCard, kHistory, kNews };

    public static void OpenWhenGameReady(GameHallManager hall, string name) => hall.StartCoroutine(CoOpen(name));

    static bool Ready => SceneReady.settled;
    static global::Game game => global::Game.Current;

    /// <summary>A year of play as the server's history copy holds it.</summary>
    public static GameNet.User YearOfPlay() => new()
    {
        PlayerBaseData = new Gamekitdata.PlayerBaseData { CreatedAt = 1, FinishOrderCount = 57 },
        PlayerGeneralData = new GameNet.PlayerGeneralData { PlayDay = 128 },
        PlayerGameData = new GameNet.PlayerGameData
        {
            SchoolData = new GameNet.SchoolData { Merge = new GameNet.Merge { LastItemId = 2406 }, UnlockedArea = { 0b111UL } },
            HandbookData = new GameNet.HandbookData { StudentUnlock = { 0b1111UL } },
        },
    };

    public static IEnumerator CoOpen(string name)
    {
        while (!Ready) yield return null;
        var reach = SeasonOpenings.CoReachSeason();
        while (reach.MoveNext()) yield return reach.Current;
        if (name == kNews) SeasonOpenings.RaiseLevel(12);
        // The windows the level-up opens by themselves are closed as a player would close them.
        for (int i = 0; i < 120; i++)
        {
            if (UIManager.Instance.IsOpen(UIDay3Task.Res)) UIDay3Task.Res.Close();
            yield return null;
        }
        var man = game.GetManager<ActivityMan>();
        if (name == kNews) man.SyncCheckLocal();
        TrackEventWindows.Register();
        switch (name)
        {
            case kReport or kCard when man.Lookup(ActivityType.AnnualReport) is AnnualReport report:
                if (report.data == null) report.ParseData(YearOfPlay());
                if (name == kCard && report.data is { Count: > 0 } data && report.confSummary is { } summary)
                {
                    report.ValueText(data[0], summary);
                    report.MarkVisited();
                }
                ReportWindows.Main.Open();
                break;
            case kHistory when man.Lookup(ActivityType.HistoryEvent) is HistoryEvent:
                HistoryWindows.Main.Open();
                break;
            case kNews when man.ActivityList.OfType<NoticeSystemEvent>().FirstOrDefault() is { } news:
                news.CheckPopup(global::Game.GetTimestampSeconds());
                break;
            default:
                GameLog.Events.Here().FormatWarning("no event runs now for {0}", name);
                break;
        }
    }
}
