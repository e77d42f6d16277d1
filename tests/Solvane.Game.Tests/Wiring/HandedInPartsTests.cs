using Config;
using Solvane.Game.Tests.Economy;
using SolvaneMerge.Platform;
using SolvaneMerge.Tests.MainBoard;
using SolvaneMerge.Tests.PlatformSdk;
using Xunit;

namespace SolvaneMerge.Tests.Wiring;

/// <summary>
/// Parts a neighbour hands in after the reader is made (the merge managers' targets and reward placement, the
/// machine's gift-code proxy) are read as a wiring fault while missing, never as "nothing there": a currency change
/// that no target hears, or a reward no world receives, would be lost without a word.
/// </summary>
public sealed class HandedInPartsTests
{
    public static TheoryData<string> Unset() => ["the currencies' targets", "the rewards' merge placement", "the adapter's gift-code proxy"];

    [Theory]
    [MemberData(nameof(Unset))]
    public void A_part_read_before_it_is_handed_in_fails_and_says_which(string part)
    {
        var e = new Solvane.Game.Tests.Economy.Economy();
        Action read = part switch
        {
            "the currencies' targets" => () =>
            {
                var coins = new CoinMan(e.objects) { tracker = new NoEconomyTracker() };
                coins.OnConfigLoaded();
                coins.AddCoin(CoinType.Gem, 5, GameAction.Cheat);
            }
            ,
            "the rewards' merge placement" => () => _ = MainBoardFixture.BareRewards(e.objects, e.coins, TimeProvider.System).merge,
            _ => () => new PlatformSDKAdapter(new MemoryKeyValueStore())
                .CDKeyExchange("CODE1", "ch", "s1", null, "1", false),
        };
        var fault = Assert.Throws<InvalidOperationException>(read);
        Assert.Contains(part == "the adapter's gift-code proxy" ? "middle proxy" : "merge managers", fault.Message);
    }

    [Fact]
    public void The_adapter_the_registration_makes_claims_gift_codes_through_the_proxy_it_was_handed()
    {
        using var f = new PlatformFixture();
        var t = f.sdk.ClaimGiftCode("CODE1", "ch", "s1", "cargo", 1);
        Assert.Equal(NoMiddleProxy.kNoProxy, t.error);
    }
}
