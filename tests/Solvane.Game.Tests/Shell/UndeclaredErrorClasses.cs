namespace SolvaneMerge.Tests.Shell;

/// <summary>
/// Test classes whose tests log errors they have not declared yet: for them a logged error is only kept
/// and a bus listener's failure is logged, as in a shipped game. Every other class fails on either. A class
/// leaves this list once its tests declare what they mean to log (<see cref="TestGame.ExpectLoggedError"/>,
/// <see cref="LoggedErrors.OfCurrent"/>) and the faults the rest showed are mended.
/// </summary>
public static class UndeclaredErrorClasses
{
    public static readonly HashSet<string> names = new(StringComparer.Ordinal)
    {
        "Solvane.Game.Tests.Analytics.AdEnergyAnalyticsTests",
        "Solvane.Game.Tests.Analytics.ArchiveArrivalAnalyticsTests",
        "Solvane.Game.Tests.Analytics.FindGameAnalyticsTests",
        "SolvaneMerge.Tests.PlatformSdk.FindGameAdsTests",
        "SolvaneMerge.Tests.Shell.FindGameDownloadEntryTests",
        "SolvaneMerge.Tests.Shell.FindGameEntryTests",
        "SolvaneMerge.Tests.Shell.FindGameFirstTapTests",
        "SolvaneMerge.Tests.Shell.FindGameHostRequestTests",
        "SolvaneMerge.Tests.Wiring.StandInCensusTests",
    };
}
