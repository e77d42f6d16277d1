using System.Collections;

namespace SolvaneMerge;

/// <summary>
/// The desktop's --open for the season's energy offer, for a look on a new game: the player is raised to the season's
/// level and the season started (so its packs are offered), then the energy shop opens with the season's energy pack.
/// </summary>
public static class EnergyOfferOpenings
{
    public const string kName = "energyoffer";

    public static void OpenWhenGameReady(GameHallManager hall) => hall.StartCoroutine(CoOpen());

    static bool Ready => SceneReady.settled;

    public static IEnumerator CoOpen()
    {
        while (!Ready) yield return null;
        var reach = SeasonOpenings.CoReachSeason();
        while (reach.MoveNext()) yield return reach.Current;
        if (global::Game.Current.GetManager<ActivityMan>().Season is { } season) season.TryFixStarted();
        // The windows the level-up opens by themselves are closed as a player would close them.
        for (int i = 0; i < 120; i++)
        {
            if (UIManager.Instance.IsOpen(UIDay3Task.Res)) UIDay3Task.Res.Close();
            yield return null;
        }
        UIEnergyShop.Res.Open();
    }
}
