using EL;

namespace SolvaneMerge;

/// <summary>
/// Registers the economy's managers with a game object: the object registry, currencies, rewards,
/// feature unlocks and conditions. A factory installed first (a test's stand-in) is kept; a manager
/// whose neighbour was replaced by such a stand-in gets a registry or currency store of its own.
/// </summary>
public static class EconomyManagers
{
    public static void Register(global::Game game)
    {
        var f = game.managerFactories;
        f.TryAdd("ObjectMan", () => new ObjectMan(game.configMan));
        f.TryAdd("CoinMan", () => new CoinMan(Objects(game)) { tracker = new AnalyticsEconomyTracker() });
        f.TryAdd("RewardMan", () => new RewardMan(Objects(game), Coins(game), game.serverTime) { tracker = new AnalyticsEconomyTracker() });
        f.TryAdd("FeatureUnlockMan", () => new FeatureUnlockMan(game.configMan));
        f.TryAdd("ConditionMan", () => new ConditionMan(game.configMan, Coins(game), new GroupConditionState()));
    }

    static ObjectMan Objects(global::Game game) => game.GetManager<ObjectMan>() ?? new ObjectMan(game.configMan);

    static CoinMan Coins(global::Game game) => game.GetManager<CoinMan>() ?? new CoinMan(Objects(game));
}

/// <summary>The game state conditions read: the player's A/B groups; the rest keeps the defaults of a fresh game.</summary>
sealed class GroupConditionState : IConditionGameState
{
    public int GetGroup(int groupId) => GameScope.Find<IPlayerGroups>()?.GetGroup(groupId) ?? 0;
}
