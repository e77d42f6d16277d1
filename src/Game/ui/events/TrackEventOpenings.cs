using System.Collections;

namespace SolvaneMerge;

/// <summary>
/// The shared start of the track events' --open (the bingo's, the energy ladder's and the token event's, each in its
/// event's folder), for a look on a new game: once the scene settles the player is raised to their level the way
/// levels are reached, the windows the level-up opens by themselves are closed, and the event's own opening runs.
/// </summary>
public static class TrackEventOpenings
{
    // The names as the desktop's list of openings shows them.
    public const string kBingo = BingoOpenings.kBingo, kBingoNext = BingoOpenings.kBingoNext;
    public const string kLadder = EnergyEventOpenings.kLadder, kLadderEnd = EnergyEventOpenings.kLadderEnd;
    public const string kGeneric = GenericEventOpenings.kInfo;

    /// <summary>Each event's openings: its names and what opens one of them (false when the event does not run).</summary>
    static readonly (IReadOnlySet<string> names, Func<global::Game, ActivityMan?, string, bool> open)[] sEvents =
    [
        (BingoOpenings.Names, BingoOpenings.TryOpen),
        (EnergyEventOpenings.Names, EnergyEventOpenings.TryOpen),
        (GenericEventOpenings.Names, GenericEventOpenings.TryOpen),
    ];

    public static readonly IReadOnlySet<string> Names = new HashSet<string>(sEvents.SelectMany(e => e.names), StringComparer.Ordinal);

    public static void OpenWhenGameReady(GameHallManager hall, string name) => hall.StartCoroutine(CoOpen(name));

    static bool Ready => SceneReady.settled;

    public static IEnumerator CoOpen(string name)
    {
        while (!Ready) yield return null;
        var reach = SeasonOpenings.CoReachSeason();
        while (reach.MoveNext()) yield return reach.Current;
        // The windows the level-up opens by themselves are closed as a player would close them.
        for (int i = 0; i < 120; i++)
        {
            if (UIManager.Instance.IsOpen(UIDay3Task.Res)) UIDay3Task.Res.Close();
            yield return null;
        }
        var game = global::Game.Current;
        var man = game.GetManager<ActivityMan>();
        TrackEventWindows.Register();
        bool opened = false;
        foreach (var (names, open) in sEvents)
            if (names.Contains(name)) { opened = open(game, man, name); break; }
        if (!opened) GameLog.Events.Here().FormatWarning("no event runs now for {0}", name);
    }
}
