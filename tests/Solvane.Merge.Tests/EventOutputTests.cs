using Config;
using Merge;
using static Solvane.Merge.Tests.Fixture;

namespace Solvane.Merge.Tests;

/// <summary>A producer without outputs of its own (an event's helper item) makes what the game's event output names.</summary>
public class EventOutputTests
{
    const int Helper = 12000199;

    /// <summary>The event's next items, in order; a look leaves them, a use takes the first.</summary>
    sealed class Queue(params int[] items) : IEventItemOutput
    {
        public readonly List<int> items = [.. items];
        public readonly List<(int producer, bool use)> calls = [];
        public int NextOutput(int producerTid, bool use)
        {
            // Recorded before the empty check, so a question that gets no item still shows up in
            // the list.
            calls.Add((producerTid, use));
            // 0 is the answer for nothing to make.
            if (items.Count == 0) return 0;
            int next = items[0];
            if (use) items.RemoveAt(0);
            return next;
        }
    }

    /// <summary>
    /// Builds a world with one helper at (3,3). Its row leaves Outputs empty, which is what sends
    /// it to the event output, and it starts with two charges at one energy each. A null output
    /// stands for a game without an event.
    /// </summary>
    static (Fixture f, Item helper) WithHelper(IEventItemOutput? output)
    {
        var f = new Fixture();
        f.env.AddItem(Helper);
        f.env.coms[Helper] = new ItemComConfig
        {
            clickSourceConfig = new ComMergeTapSourceConfig { Id = Helper, EnergyCost = 1, ReviveTime = 60, ReviveCount = 2, OutputCount = 2, LimitCount = 2, SpeedCost = 4 },
        };
        f.env.eventItemOutput = output;
        return (f, f.Spawn(Helper, 3, 3));
    }

    [Fact]
    public void A_tap_makes_the_item_the_event_names_and_takes_that_choice_once()
    {
        var events = new Queue(A2, A3);
        var (f, helper) = WithHelper(events);
        var made = new List<int>();
        // Subscribed after the helper was spawned, so the list holds products alone.
        f.board.onItemSpawn += (_, i) => made.Add(i.tid);

        Assert.Equal(ItemUseState.Success, ItemUtility.UseItem(helper));
        Assert.Equal(ItemUseState.Success, ItemUtility.UseItem(helper));

        Assert.Equal([A2, A3], made);
        Assert.Empty(events.items);
        // Each tap looks, then takes exactly one choice.
        Assert.Equal([(Helper, false), (Helper, true), (Helper, false), (Helper, true)], events.calls);
        Assert.Equal(2, f.env.energySpent.Count);
        // Two charges less two taps leaves 0.
        Assert.Equal(0, helper.GetItemComponent<ItemClickSourceComponent>()!.itemCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_nothing_to_make_a_tap_is_refused_and_spends_nothing(bool withOutput)
    {
        // A missing event output and one that has run dry must be refused alike.
        var (f, helper) = WithHelper(withOutput ? new Queue() : null);
        int items = f.board.itemCount;

        Assert.Equal(ItemUseState.UnknownError, ItemUtility.UseItem(helper));

        Assert.Equal(items, f.board.itemCount);
        Assert.Empty(f.env.energySpent);
        // The refusal comes before anything is paid, so both charges are still there as well as
        // the energy.
        Assert.Equal(2, helper.GetItemComponent<ItemClickSourceComponent>()!.itemCount);
    }

    [Fact]
    public void A_producer_with_outputs_of_its_own_never_asks_the_event()
    {
        var events = new Queue(A4);
        var (f, _) = WithHelper(events);
        var gen = f.Spawn(Gen, 0, 0);

        Assert.Equal(ItemUseState.Success, ItemUtility.UseItem(gen));

        // Not even a look is allowed, so the list of calls must be empty and not merely free of
        // uses.
        Assert.Empty(events.calls);
        Assert.Equal([A4], events.items);
    }

    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(A2, true, 4)]
    public void A_spent_helper_is_revived_for_gems_only_while_the_event_names_an_item(int next, bool offered, int cost)
    {
        // Exactly enough items for the two taps that drain the helper; what the event names
        // afterwards is set by the case.
        var events = new Queue(A1, A1);
        var (f, helper) = WithHelper(events);
        Assert.Equal(ItemUseState.Success, ItemUtility.UseItem(helper));
        Assert.Equal(ItemUseState.Success, ItemUtility.UseItem(helper));
        events.items.Clear();
        if (next > 0) events.items.Add(next);
        // Forgets the four calls made by the taps, leaving the one look made for pricing to be
        // checked.
        events.calls.Clear();

        Assert.Equal(offered, ItemUtility.TryGetItemSpeedUpInfo(helper, out _, out var op, out int gems));

        // The price is the row's SpeedCost of 4 when an item is named and 0 when none is.
        Assert.Equal(cost, gems);
        if (offered) Assert.Equal(ItemUtility.SpeedUpOperation.Gem, op);
        // Pricing only looks: the event's choice stays for the next tap.
        Assert.Equal([(Helper, false)], events.calls);
        Assert.Equal(next > 0 ? [next] : [], events.items);
        // Not offered: a speed-up does nothing and takes no gems.
        int before = f.env.gems;
        // The call returns true in both cases, so the gems and the charges below are what tell a
        // refill from no effect.
        Assert.True(ItemUtility.SpeedUpEmptyItem(helper));
        Assert.Equal(before - cost, f.env.gems);
        // A paid refill brings back both charges at once.
        Assert.Equal(offered ? 2 : 0, helper.GetItemComponent<ItemClickSourceComponent>()!.itemCount);
    }
}
