namespace SolvaneMerge;

/// <summary>
/// Registers the economy's managers that the game object does not make itself: feature unlocks
/// and conditions. A factory another build step installed first is kept.
/// </summary>
public static class EconomyManagers
{
    public static void Register(global::Game game)
    {
        var f = game.managerFactories;
        f.TryAdd("FeatureUnlockMan", () => new FeatureUnlockMan(game.configMan));
        f.TryAdd("ConditionMan", () => new ConditionMan(game.configMan,
            game.GetManager<CoinMan>("CoinMan") ?? throw new InvalidOperationException(
                "EconomyManagers ----> CoinMan must be created before ConditionMan")));
    }
}
