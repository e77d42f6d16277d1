using Config;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Shop;

/// <summary>The star pass's plus bought through the shop's real-money pipeline: the test store, the local server's payment, the delivery.</summary>
public sealed class BattlePassPurchaseTests : IDisposable
{
    /// <summary>A day in March 2027: a season and its star pass run in the shipped calendar.</summary>
    static readonly DateTimeOffset kInSeason = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);

    readonly IAPGame f = new();
    public void Dispose() => f.Dispose();

    BPEvent StartedPass() => f.StartPass(kInSeason);

    [Fact]
    public void Plus_bought_in_the_test_store_is_delivered_to_the_pass_once_and_kept_after_a_restart()
    {
        var pass = StartedPass();
        int gems = f.gems;
        bool? result = null;
        using (f.g.services.Enter()) pass.TryPurchasePlus(ok => result = ok);
        Wait.Until(() => f.Seconds(1), () => result != null, 30, "the plus pass's purchase result");
        Assert.True(result);
        Assert.True(pass.PlusActive);
        // The delivery went to the pass: the server's stand-in cargo (gems) was not granted beside it.
        f.Settle();
        Assert.Equal(gems, f.gems);
        Assert.Contains("com.solvane.bp.plus", f.purchased);

        // A new game on the same server: the plus stays, and nothing is delivered a second time.
        f.Start();
        f.Seconds(2);
        var again = Assert.IsType<BPEvent>(ActivityManagers.Of(f.g.game!)!.Lookup(ActivityType.BpEvent));
        Assert.True(again.PlusActive);
        Assert.Equal(gems, f.gems);
    }

    [Fact]
    public void A_cancelled_test_purchase_leaves_the_pass_without_plus()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("ErrorCode = 8");
        var pass = StartedPass();
        f.cashier.answers.Enqueue(Platform.TestStoreAnswer.Cancel);
        bool? result = null;
        using (f.g.services.Enter()) pass.TryPurchasePlus(ok => result = ok);
        Wait.Until(() => f.Seconds(1), () => result != null, 30, "the plus pass's purchase result");
        Assert.False(result);
        Assert.False(pass.PlusActive);
    }
}
