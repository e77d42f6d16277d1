using Config;
using SolvaneMerge.Tests.Features;

namespace SolvaneMerge.Tests.Map;

/// <summary>What the merge managers hear when a map task is handed in, and in which order.</summary>
public sealed class MapOrderFinishTests : IDisposable
{
    readonly FeatureGame g = new();

    public void Dispose() => g.Dispose();

    sealed class Lookup(PinataMan pinata, SolvaneMerge.Game game) : IManagerLookup
    {
        public T? FindManager<T>() where T : class => pinata as T ?? game.FindManager<T>();
    }

    [Fact]
    public void The_hand_in_that_opens_the_pinata_feature_does_not_count_towards_the_pinata_it_starts()
    {
        bool unlocked = false;
        var pinata = new PinataMan(new PinataServices
        {
            pinatas = () => [new PinataConfig { PinataId = 1, Type = PinataType.Order, Duration = 1000, Cd = 60 }],
            levels = () => [new PinataRewardConfig { PinataId = 1, Level = 0, Target = 3, Reward = { "5:3" } }],
            isFeatureUnlocked = () => unlocked,
            rewards = () => g.rewards,
            nowSeconds = () => g.time.GetUtcNow().ToUnixTimeSeconds(),
        });
        pinata.OnConfigLoaded();
        pinata.OnPostSetUserData();
        var features = g.game.GetManager<FeatureUnlockMan>();
        features.refreshListeners.Add(pinata);
        var board = ManagersMapBoard.OfGame(new Lookup(pinata, g.game));

        // This hand-in is the one that opens the feature: the pinata hears of the order while still closed,
        // then the feature refresh starts it from nothing.
        unlocked = true;
        board.OnMergeOrderFinish();
        Assert.True(pinata.featureOpen);
        Assert.Equal(0, pinata.progress);

        // Later hand-ins fill it.
        board.OnMergeOrderFinish();
        Assert.Equal(1, pinata.progress);
    }
}
