using System.Collections;
using Config;

namespace SolvaneMerge;

/// <summary>
/// The desktop's --open for the season's exchange shop, for a look on a new game: the player is raised to the
/// season's level, the season started and given the tokens of a first evening's play; then the shop (exchange) or
/// the preview of its first decoration over it (exchangepreview). With liveevents the game stays on the map, set
/// for a play of the three events from their entries: the pass with its first order handed in, the race with its
/// gate on the main board, and the season with its tokens.
/// </summary>
public static class ExchangeOpenings
{
    public const string kShop = "exchange";
    public const string kPreview = "exchangepreview";
    public const string kLiveEvents = "liveevents";
    /// <summary>The season-progress event's info window, when the season running is one (a plain season only warns).</summary>
    public const string kProgress = "seasonprogress";
    /// <summary>The season-progress event's end notice over its reached, unclaimed rows and tokens.</summary>
    public const string kProgressEnd = "seasonprogressend";
    /// <summary>The tokens the look starts with: enough for one decoration and not for the next.</summary>
    public const int kLookTokens = 40;
    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal) { kShop, kPreview, kLiveEvents, kProgress, kProgressEnd };

    public static void OpenWhenGameReady(GameHallManager hall, string name) => hall.StartCoroutine(CoOpen(name));

    static bool Ready => SceneReady.settled;
    static global::Game game => global::Game.Current;

    public static IEnumerator CoOpen(string name)
    {
        while (!Ready) yield return null;
        var reach = SeasonOpenings.CoReachSeason();
        while (reach.MoveNext()) yield return reach.Current;
        // The journey runs only on its own fortnights: on any other date the look lists one for now.
        var man = game.GetManager<ActivityMan>();
        if (name is kProgress or kProgressEnd && SeasonProgressOpenings.EnsureJourney(man) == null)
            GameLog.Events.Here().Warning("the calendar has no season-progress event");
        if (man.Season is not { } season)
        {
            GameLog.Events.Here().Warning("no season runs now");
            yield break;
        }
        season.TryFixStarted();
        if (name == kLiveEvents)
        {
            if (man.Lookup(ActivityType.BpEvent) is BPEvent pass)
            {
                pass.TryFixStarted();
                SeasonOpenings.FinishOrders(pass, 1);
            }
            if (man.Lookup(ActivityType.PvpEvent) is PvpEvent race) VersusOpenings.PlaceGate(race);
        }
        // The windows the level-up opens by themselves are closed as a player would close them.
        for (int i = 0; i < 120; i++)
        {
            if (UIManager.Instance.IsOpen(UIDay3Task.Res)) UIDay3Task.Res.Close();
            if (UIConfig.TryGet("UIHiddenEvent", out var hidden) && UIManager.Instance.IsOpen(hidden)) hidden.Close();
            if (UIManager.Instance.IsOpen(UIConfig.Get(ActivityNoticeSE.StartWindow))) UIConfig.Get(ActivityNoticeSE.StartWindow).Close();
            yield return null;
        }
        if (season.TokenCount < kLookTokens) season.AddToken(season.DetailConfig?.TokenId ?? 0, kLookTokens - season.TokenCount);
        if (name == kLiveEvents) yield break;
        if (name is kProgress or kProgressEnd)
        {
            if (season is SEProgressEvent progress)
            {
                progress.MainTrack?.UpdateDirect(60);
                if (name == kProgress) progress.Open();
                else progress.OpenWindow(ActivityNoticeSE.EndWindow);
            }
            else GameLog.Events.Here().Warning("the season running is not a season-progress event");
            yield break;
        }
        season.OpenWindow(SeasonEvent.ExchangeWindow);
        if (name != kPreview) yield break;
        for (int i = 0; i < 300 && !UIManager.Instance.IsOpen(UIConfig.Get(SeasonEvent.ExchangeWindow)); i++) yield return null;
        var objects = game.GetManager<ObjectMan>();
        if (season.IterDeco().FirstOrDefault() is int first and > 0 && objects.GetBasicConfig(first) is { } basic && objects.GetDecoRewardConfig(first) is { } deco)
            season.OpenWindow(SeasonEvent.PreviewWindow, basic, deco);
    }
}
