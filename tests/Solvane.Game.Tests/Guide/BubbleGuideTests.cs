/*
 * Spawns a bubble on the main board under a fixture guide table, then reads its break cost and its
 * life after two-second runs of the game, once with the bubble guide in the table and once without
 * it.
 */
using Config;
using Merge;

namespace SolvaneMerge.Tests.Tutorial;

/// <summary>A bubble on the main board before and after the tutorial's bubble step: free and ageless until the step is done.</summary>
public sealed class BubbleGuideTests
{
    static (Item bubble, ItemBubbleComponent part) SpawnBubble(GuideGame g)
    {
        var board = g.game.GetManager<MainMergeMan>()!.world!.activeBoard;
        Item? plain = null;
        // Takes the first active, uncovered item with a price above zero; with a zero price, a
        // free bubble and a priced one would read the same.
        board.WalkAllItem(i => { if (plain == null && i.isActive && !i.isUnderCloud && i.config?.BubblePrice > 0) plain = i; });
        Assert.NotNull(plain);
        var bubble = Assert.IsType<Item>(board.SpawnBubble(plain!.tid, plain.coord));
        return (bubble, bubble.GetItemComponent<ItemBubbleComponent>()!);
    }

    [Fact]
    public void Until_the_bubble_step_is_done_a_bubble_costs_nothing_and_does_not_age_then_it_costs_its_price_and_ages()
    {
        using var g = new GuideGame([GuideGame.Guide(GuideManager.kBubbleUnlockGuideId, 1, [])], [], check: false);
        var (bubble, part) = SpawnBubble(g);
        Assert.Equal(0, part.breakCost);
        g.t.host.StepSeconds(2f);
        Assert.Equal(0, part.life);

        // Marks the guide finished directly, without playing it; the same bubble must then change
        // its cost at once, with no frame stepped between.
        g.manager._SetGuideFinish(GuideManager.kBubbleUnlockGuideId);
        Assert.Equal(bubble.config!.BubblePrice, part.breakCost);
        g.t.host.StepSeconds(2f);
        Assert.True(part.life > 0, "the bubble ages once the step is done");
    }

    [Fact]
    public void A_tutorial_without_a_bubble_step_lets_bubbles_cost_and_age_from_the_start()
    {
        // The table's one guide has id 1 and is left unfinished, so an unfinished guide alone must
        // not make bubbles free.
        using var g = new GuideGame([GuideGame.Guide(1, 1, [])], [], check: false);
        var (bubble, part) = SpawnBubble(g);
        Assert.Equal(bubble.config!.BubblePrice, part.breakCost);
        g.t.host.StepSeconds(2f);
        Assert.True(part.life > 0);
    }
}
