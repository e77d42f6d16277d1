using SolvaneMerge;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Events;

/// <summary>A season played against the local server: a player past the tutorial on the map, the season reached and started.</summary>
internal static class SeasonOnServer
{
    /// <summary>Starts the game on a date the shipped calendar runs a season, and brings the player into it.</summary>
    public static (TestGame g, ActivityMan man, SeasonEvent season) Start(SessionHarness h)
    {
        h.time.SetUtcNow(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        var g = h.StartInSync(firstState: () => new GameSchoolState()).WithTutorialDone();
        SessionHarness.StepUntil(g, () => g.game is { state: GameSchoolState s } && SceneReady.settled && s.IsReady());
        var man = ActivityManagers.Of(g.game!)!;
        var reach = SeasonOpenings.CoReachSeason();
        Wait.UntilEnd(reach, what: "the season's unlock level");
        var season = man.Season!;
        season.TryFixStarted();
        return (g, man, season);
    }

    /// <summary>Uploads the archive now and waits for the server's answer (the server ranks from the uploaded archive).</summary>
    public static void Upload(TestGame g)
    {
        var upload = g.game!.archiveMan!.SendImmediately(true);
        SessionHarness.StepUntil(g, () => upload is not { keepWaiting: true });
    }
}
