using Config;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Shop;

/// <summary>
/// The piggy bank and the one-plus-one bought through the shop's real-money pipeline: the test store, the local
/// server's payment and delivery, each delivered to its event exactly once.
/// </summary>
[Collection(StaticShellState.Name)]
public sealed class OfferEventPurchaseTests : IDisposable
{
    readonly IAPGame f = new();
    public void Dispose() => f.Dispose();

    ActivityMan man => ActivityManagers.Of(f.g.game!)!;

    T Started<T>(ActivityType type) where T : ActivityEvent
    {
        using (f.g.services.Enter()) Assert.True(OfferEvents.DebugStart(f.g.game!, type));
        return Assert.IsType<T>(man.Lookup(type));
    }

    PiggyBankEvent FilledBank(int orders)
    {
        var bank = Started<PiggyBankEvent>(ActivityType.PiggyBankEvent);
        using (f.g.services.Enter())
            for (int i = 0; i < orders; i++) bank.OnMergeOrderFinish();
        return bank;
    }

    bool? BuyBank(PiggyBankEvent bank)
    {
        bool? result = null;
        using (f.g.services.Enter()) bank.IAPPurchasePiggyBank(default, ok => result = ok);
        for (int i = 0; i < 30 && result == null; i++) f.Seconds(1);
        f.Settle();
        return result;
    }

    [Fact]
    public void A_broken_bank_pays_its_gems_once_and_a_restart_before_the_confirmation_delivers_nothing_again()
    {
        var bank = FilledBank(9);
        Assert.Equal(90, bank.progressValue);
        int gems = f.gems, gold = f.gold;
        Assert.True(BuyBank(bank));
        Assert.Contains("com.solvane.piggy.small", f.purchased);
        // The bank's 90 gems, not the product's cargo (the cap and some coins) beside them.
        Assert.Equal((gems + 90, gold), (f.gems, f.gold));
        Assert.Equal((2, 0), (bank.turnIndex, bank.progressValue));

        // The game stops before its next delivery call confirms the order: the server hands it out again, and the
        // game, having taken it in, does not pay the bank a second time.
        f.h.Quit(f.g);
        f.Start();
        f.Seconds(3);
        f.Settle();
        Assert.Equal((gems + 90, gold), (f.gems, f.gold));
        var again = Assert.IsType<PiggyBankEvent>(man.Lookup(ActivityType.PiggyBankEvent));
        Assert.Equal((2, 0), (again.turnIndex, again.progressValue));
        Assert.Equal(151, again.CurPiggyTurnConfig!.IapId);
    }

    [Fact]
    public void A_bank_delivery_its_event_can_no_longer_take_grants_the_products_cargo_instead()
    {
        var bank = FilledBank(9);
        int gems = f.gems, gold = f.gold;
        f.ledger.holdNotices = true;
        Assert.False(BuyBank(bank));
        Assert.Equal(gems, f.gems);
        // The event ends (its bank is emptied) before the store's late payment comes through.
        using (f.g.services.Enter())
        {
            bank.AdvancePhase(ActivityNotice.PhaseEnd);
            bank.OnEnded();
        }
        f.ledger.Release();
        f.h.Quit(f.g);
        f.Start();
        f.Seconds(3);
        f.Settle();
        // Paid and not lost: the product's server cargo, the turn's cap and some coins.
        Assert.Equal((gems + 150, gold + 500), (f.gems, f.gold));
    }

    [Fact]
    public void The_one_plus_one_paid_pack_is_delivered_once_and_the_free_pack_then_collected_once()
    {
        var offer = Started<OnePlusOneEvent>(ActivityType.ActivityOnePlusOne);
        int gems = f.gems, gold = f.gold;
        var received = new List<RewardCommitData>();
        EL.SimpleAsyncTask task;
        using (f.g.services.Enter()) task = offer.IAPPurchase(received.AddRange);
        f.Finish(task);
        Assert.True(task.isSuccess, task.error);
        Assert.Equal([(1, 120), (5, 1500)], received.Select(r => (r.rewardId, r.rewardCount)));
        using (f.g.services.Enter()) foreach (var r in received) f.g.game!.GetManager<RewardMan>()!.CommitReward(r);
        f.Settle();
        Assert.Equal((gems + 120, gold + 1500), (f.gems, f.gold));
        Assert.Equal(1, offer.boughtCount);

        var free = new List<RewardCommitData>();
        using (f.g.services.Enter())
        {
            Assert.True(offer.CollectFreeReward(free));
            Assert.False(offer.CollectFreeReward(free));
            foreach (var r in free) f.g.game!.GetManager<RewardMan>()!.CommitReward(r);
        }
        f.Settle();
        Assert.Equal((gems + 120, gold + 2500), (f.gems, f.gold));
        Assert.True(offer.hasSoldOut);

        // The game quits and starts again on the same server: the offer is sold out and nothing is delivered again.
        f.h.Quit(f.g);
        f.Start();
        f.Seconds(3);
        var again = Assert.IsType<OnePlusOneEvent>(man.Lookup(ActivityType.ActivityOnePlusOne));
        Assert.Equal(2, again.boughtCount);
        Assert.Equal((gems + 120, gold + 2500), (f.gems, f.gold));
    }
}
