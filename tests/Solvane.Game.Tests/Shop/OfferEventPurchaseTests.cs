using Config;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Shop;

/// <summary>
/// The piggy bank, the one-plus-one, the endless pack and the gem special bought through the shop's real-money pipeline: the test store, the local
/// server's payment and delivery, each delivered to its event exactly once.
/// </summary>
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
        Wait.Until(() => f.Seconds(1), () => result != null, 30, "the piggy bank's purchase result");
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
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("product is delayed");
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

    int energy => f.g.game!.GetManager<MergeEnergyMan>()!.energyAfterFly;

    [Fact]
    public void The_endless_packs_paid_head_is_delivered_once_and_the_chain_moves_on_once()
    {
        var endless = Started<EndlessPkgEvent>(ActivityType.EndlessPkgEvent);
        int gems = f.gems, gold = f.gold;
        using (f.g.services.Enter()) Assert.True(endless.TryGetReward(0, System.Numerics.Vector3.Zero));
        Wait.Until(() => f.Seconds(1), () => endless.curRecIndex != 0, 30, "the next pack's turn");
        f.Seconds(3);
        f.Settle();
        Assert.Contains("com.solvane.endless.small", f.purchased);
        Assert.Equal((1, 1), (endless.curRecIndex, endless.totalPayTimes));
        // The first pack's goods, flown and committed once.
        Assert.Equal((gems + 60, gold + 600), (f.gems, f.gold));

        f.h.Quit(f.g);
        f.Start();
        f.Seconds(3);
        f.Settle();
        var again = Assert.IsType<EndlessPkgEvent>(man.Lookup(ActivityType.EndlessPkgEvent));
        Assert.Equal((1, 1), (again.curRecIndex, again.totalPayTimes));
        Assert.Equal((gems + 60, gold + 600), (f.gems, f.gold));
    }

    [Fact]
    public void A_gem_special_pack_is_delivered_once_through_the_shop_and_stays_sold_after_a_restart()
    {
        var special = Started<GemSpecialEvent>(ActivityType.GemSpecial);
        var low = special.PackProvider!.offered.First(p => p.config.Priority == 1);
        int gems = f.gems, power = energy;
        EL.ResultedAsyncTask<List<RewardCommitData>> task;
        using (f.g.services.Enter()) task = f.g.game!.GetManager<ShopMan>()!.Purchase(low);
        f.Finish(task);
        Assert.True(task.isSuccess, task.error);
        using (f.g.services.Enter()) foreach (var r in task.result!) f.g.game!.GetManager<RewardMan>()!.CommitReward(r);
        f.Settle();
        Assert.Contains("com.solvane.gemspecial.low", f.purchased);
        Assert.Equal((gems + 120, power + 30), (f.gems, energy));
        Assert.DoesNotContain(special.PackProvider.offered, p => p.id == low.id);

        f.h.Quit(f.g);
        f.Start();
        f.Seconds(3);
        f.Settle();
        var again = Assert.IsType<GemSpecialEvent>(man.Lookup(ActivityType.GemSpecial));
        Assert.Equal([18003, 18002], again.PackProvider!.offered.Select(p => p.id));
        Assert.Equal((gems + 120, power + 30), (f.gems, energy));
    }

    [Fact]
    public void An_orders_gems_fly_under_the_collect_banner_and_the_bank_shows_them_all_once_it_has_gone()
    {
        var bank = Started<PiggyBankEvent>(ActivityType.PiggyBankEvent);
        int gems = f.gems;
        using (f.g.services.Enter())
        {
            bank.OnMergeOrderFinish();
            // A second order while the banner is on its way: its gems count as well.
            bank.OnMergeOrderFinish();
        }
        Assert.Equal(20, bank.progressValue);
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.IsOpen(UIPiggyBankCollect.Res));
        Assert.True(bank.cacheProgressValue < 20);
        SessionHarness.StepUntil(f.g, () => !UIManager.Instance.IsOpen(UIPiggyBankCollect.Res));
        f.Landed();
        Assert.Equal(20, bank.cacheProgressValue);
        // The flying gems are only shown: the player's own gems are untouched.
        Assert.Equal(gems, f.gems);
    }
}
