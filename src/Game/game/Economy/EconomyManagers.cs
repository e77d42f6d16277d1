namespace SolvaneMerge;

/// <summary>
/// Registers the economy's managers with a game object: the object registry, currencies, rewards,
/// feature unlocks and conditions. Managers that another build step installs keep their factory.
/// </summary>
public static class EconomyManagers
{
    public static void Register(global::Game game)
    {
        var f = game.managerFactories;
        f.TryAdd("ObjectMan", () => new ObjectMan(game.configMan));
        f.TryAdd("CoinMan", () => new CoinMan(Need<ObjectMan>(game, "ObjectMan")) { abort = new GameAbort(game) });
        f.TryAdd("RewardMan", () => new RewardMan(Need<ObjectMan>(game, "ObjectMan"), Need<CoinMan>(game, "CoinMan"), global::Game.GetTimestampSeconds));
        f.TryAdd("FeatureUnlockMan", () => new FeatureUnlockMan(game.configMan));
        f.TryAdd("ConditionMan", () => new ConditionMan(game.configMan, Need<CoinMan>(game, "CoinMan")));
    }

    static T Need<T>(global::Game game, string name) where T : class =>
        game.GetManager<T>(name) ?? throw new InvalidOperationException(
            "EconomyManagers ----> " + name + " must be created before the managers that use it");

    /// <summary>The game object's abort: the error box that quits, ending the calling operation.</summary>
    sealed class GameAbort(global::Game game) : IGameAbortPort
    {
        public void Abort(string text, long errorCode) => game.Abort(text, errorCode);
    }
}
