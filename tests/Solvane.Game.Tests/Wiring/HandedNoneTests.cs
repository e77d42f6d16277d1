using Config;
using EL;
using SolvaneMerge.Tests.Features;
using SolvaneMerge.Tests.Map;

namespace SolvaneMerge.Tests.Wiring;

/// <summary>
/// The managers a manager's record names are always there in a game: the root hands each one. A record handed none
/// is a wiring fault, and the manager fails at its first use instead of reading none as a state of the game (the daily
/// tasks open, the board's goals skipped, a wheel spin that grants nothing, a pinata refused).
/// </summary>
public sealed class HandedNoneTests : IDisposable
{
    readonly FeatureGame g = new();

    public void Dispose() => g.Dispose();

    [Fact]
    public void Daily_tasks_handed_no_feature_gate_fail_instead_of_opening()
    {
        var map = new MapFixture(new MapTables());
        var daily = new DailyTaskMan(new DailyTaskServices { map = map.map.services, utility = map.school.utility, features = () => null! });
        Assert.Throws<NullReferenceException>(daily.OnConfigLoaded);
    }

    [Fact]
    public void A_board_handed_no_goal_registry_fails_at_the_first_merge_instead_of_counting_nothing()
    {
        var map = new MapFixture(new MapTables());
        var port = new MapTaskPort(() => map.school, () => map.map.dailyTaskMan, () => null!);
        Assert.Throws<NullReferenceException>(port.OnLevelUp);
    }

    [Fact]
    public void A_pinata_claim_handed_no_reward_manager_fails_instead_of_being_refused()
    {
        var pinata = new PinataMan(new PinataServices
        {
            pinatas = () => [new PinataConfig { PinataId = 1, Type = PinataType.Merge, Duration = 1000, Cd = 60 }],
            levels = () => [new PinataRewardConfig { PinataId = 1, Level = 0, Target = 1, Reward = { "5:1" } }],
            rewards = () => null!,
            nowSeconds = () => g.time.GetUtcNow().ToUnixTimeSeconds(),
        });
        pinata.OnConfigLoaded();
        pinata.OnPostSetUserData();
        pinata.OnItemMerge();
        Assert.Throws<NullReferenceException>(() => pinata.TryClaim([]));
    }

    [Fact]
    public void A_wheel_spin_handed_no_reward_manager_fails_instead_of_answering_no_reward()
    {
        var wheel = new LuckyWheelMan(() => [new LuckyWheelConfig { Id = 1, RewardId = 5, RewardCount = 7, Weight = 1, WheelType = WheelType.Free }],
            () => new GlobalConfig { LuckyWheelFreeCount = 1 }, () => g.coins, () => null!, () => new FakeAds(),
            new DeviceAccount(new DeviceClientStorage(new MemoryKeyValueStore()), () => g.time.GetUtcNow()), n => 0);
        wheel.OnConfigLoaded();
        wheel.OnPostSetUserData();
        Assert.Throws<NullReferenceException>(() => wheel.RollOne());
    }
}
