/*
 * Checks which of two flight delegates a PiggyBankEvent uses for an order's gems. Both write to
 * the flights list and report arrival at once; the ordinary one records a null start, so each
 * entry shows which way the gems went.
 */
using System.Numerics;
using Config;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>An order handed in from the main task: its bank gems fly from the task's spot without the collect banner, that once.</summary>
public sealed class PiggyBankMainTaskTests : IDisposable
{
    const int kBank = 2101;
    readonly ActivityFixture f = new();
    readonly List<(int amount, Vector3? from)> flights = [];

    public PiggyBankMainTaskTests()
    {
        f.Row(kBank, ActivityType.PiggyBankEvent, actId: 21);
        f.man.RegisterKind("PiggyBankEvent", () => new PiggyBankEvent(new OfferEventServices
        {
            piggyRows = () => [new PiggyBankConfig { Id = 1, ActId = kBank, RTag = 1, Priority = 1, IapId = 117, ItemId = 1, PerOrderNum = 30, StageOneNum = 100, StageTwoNum = 200 }],
            payerTag = () => 1,
            flyBankGems = (_, amount, arrived) => { flights.Add((amount, null)); arrived(amount, true); },
            flyMainTaskGems = (_, amount, from, arrived) => { flights.Add((amount, from)); arrived(amount, true); },
        }));
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void Gems_of_an_order_from_the_main_task_start_at_its_spot_and_the_next_order_flies_under_the_banner_again()
    {
        var bank = f.Dispatched<PiggyBankEvent>(ActivityType.PiggyBankEvent)!;
        // The spot and the flag are set separately, and both must be in place before the order
        // finishes, because finishing it uses up the flag.
        bank.UpdateFlyStartV3(new Vector3(120, 340, 0));
        bank.SetIsCurMainTask(true);
        bank.OnMergeOrderFinish();
        Assert.Equal([(30, (Vector3?)new Vector3(120, 340, 0))], flights);
        Assert.False(bank.isCurMainTask);

        // No new spot is given and the flag is down, so the old spot is not used again: this
        // flight goes through flyBankGems and records null.
        bank.OnMergeOrderFinish();
        Assert.Equal((30, (Vector3?)null), flights[^1]);
        Assert.Equal((60, 60), (bank.progressValue, bank.cacheProgressValue));
    }
}
