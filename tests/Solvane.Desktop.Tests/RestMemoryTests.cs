/*
 * Drives RestMemoryPolicy step by step against a fake runtime whose readiness, allocated bytes and
 * young-collection count the test sets by hand, and checks which collections the policy asks for.
 */
using Solvane.Desktop;

namespace Solvane.Desktop.Tests;

public sealed class RestMemoryTests
{
    sealed class Runtime
    {
        public bool ready;
        public long allocated;
        public int young;
        public readonly List<bool> collections = new();
        /// <summary>
        /// A requested young collection raises the count the policy reads; a full one leaves it
        /// alone.
        /// </summary>
        public RestMemoryPolicy Policy() => new(() => ready, () => allocated, () => young, full => { collections.Add(full); if (!full) young++; });
    }

    [Fact]
    public void The_heap_is_compacted_once_when_the_game_is_ready_and_the_young_generation_kept_to_its_budget_after()
    {
        var rt = new Runtime();
        var policy = rt.Policy();
        rt.allocated = 50L << 20;
        policy.Step();
        Assert.Empty(rt.collections);                              // nothing while the game starts
        rt.ready = true;
        policy.Step();
        policy.Step();
        Assert.Equal([true], rt.collections);

        rt.allocated += RestMemoryPolicy.kYoungBudget - 1;
        policy.Step();
        Assert.Equal([true], rt.collections);
        rt.allocated += 1;
        policy.Step();
        Assert.Equal([true, false], rt.collections);

        // A collection the runtime made on its own starts the count again.
        rt.allocated += RestMemoryPolicy.kYoungBudget / 2;
        rt.young++;
        policy.Step();
        // One and a half budgets, less a byte, have now been allocated since the full collection,
        // but only budget - 1 since the step that saw the new count.
        rt.allocated += RestMemoryPolicy.kYoungBudget - 1;
        policy.Step();
        Assert.Equal([true, false], rt.collections);
    }
}
