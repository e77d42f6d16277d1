using Config;
using Merge;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;
using static Solvane.Game.Tests.BoardView.TestBoardSource;

namespace Solvane.Game.Tests.BoardView;

/// <summary>A free generator that ends after its outputs: its art answers taps and counts the uses in a row.</summary>
public sealed class TapComboTests
{
    const int Wild = 500500;

    static TestBoardSource Source(int stages = 8)
    {
        var src = new TestBoardSource();
        var tap = new ComMergeTapSourceConfig { Id = Wild, EnergyCost = 0, StageCount = stages, ReviveCount = 20, OutputCount = 20, LimitCount = 20 };
        tap.Outputs.Add(A1);
        src.env.AddItem(Wild);
        src.env.items[Wild].DisplayRes = ItemDisplayAssets.kGroup + ":combo_" + Wild + ItemDisplayAssets.kExtension;
        src.env.coms[Wild] = new ItemComConfig { clickSourceConfig = tap };
        return src;
    }

    /// <summary>The one-shot effects on the board now, by their template's name.</summary>
    static List<Node> Effects(BoardHost h, string name)
    {
        var root = h.mgr.view!.boardEffect.effectRoot!;
        var found = new List<Node>();
        for (int i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i) is { ActiveSelf: true } c && c.Name.StartsWith(name, StringComparison.Ordinal)) found.Add(c);
        return found;
    }

    static int ItemCount(TestBoardSource src)
    {
        int n = 0;
        src.board.WalkAllItem(_ => n++);
        return n;
    }

    static string? Count(Node stack) => stack.Find("Text")?.GetComponent<Text>()?.Value;

    [Fact]
    public void Uses_in_a_row_pop_the_running_combo_and_a_use_refused_for_coming_too_soon_still_counts()
    {
        var src = Source();
        var wild = src.Put(Wild, 3, 4);
        using var h = new BoardHost(src);
        // The first tap selects it: the art flashes, nothing is used and the count does not start.
        h.Tap(3, 4);
        Assert.Equal(wild.id, h.mgr.selectedItemId);
        Assert.Single(Effects(h, "WildClick"));
        Assert.Empty(Effects(h, "WildStack"));
        Assert.Equal(0, h.View(wild).combo);

        h.Run(0.1f);
        h.Tap(3, 4);
        Assert.Equal("x1", Count(Effects(h, "WildStack").Single()));
        h.Run(0.1f);
        h.Tap(3, 4);
        // The newer count takes the older one's place at once.
        Assert.Equal("x2", Count(Effects(h, "WildStack").Single()));
        // A tap two frames after the last use is refused: no output, yet the count goes on.
        int items = ItemCount(src);
        h.Tap(3, 4);
        Assert.Equal(items, ItemCount(src));
        Assert.Equal(3, h.View(wild).combo);
        h.Run(0.1f);
        h.Tap(3, 4);
        Assert.Equal("x4", Count(Effects(h, "WildStack").Single()));
        // The flash and the counts go after their two seconds, back to their pools.
        h.Run(MBResHolderCountdown.kEffectSeconds + 0.1f);
        Assert.Empty(Effects(h, "WildStack"));
        Assert.Empty(Effects(h, "WildClick"));
    }

    [Fact]
    public void A_generator_that_costs_energy_takes_taps_without_the_flash_or_the_count()
    {
        var src = Source();
        var gen = src.Put(Gen, 2, 2);
        using var h = new BoardHost(src);
        h.SelectAndUse(2, 2);
        Assert.True(ItemCount(src) > 1, "the generator gave an item");
        Assert.Empty(Effects(h, "WildClick"));
        Assert.Empty(Effects(h, "WildStack"));
        Assert.Equal(0, h.View(gen).combo);
        // Drawn as a picture, it has no display object to take the taps.
        Assert.Null(h.View(gen).art);
    }

    [Fact]
    public void The_dying_countdown_names_the_arts_look_by_whole_seconds_and_the_same_second_changes_nothing()
    {
        var src = Source();
        var wild = src.Put(Wild, 1, 1);
        using var h = new BoardHost(src);
        var art = Assert.IsType<MBResHolderCountdown>(h.View(wild).art);
        art.SetCountdownState(1999);
        Assert.Equal("countdown_1", art.lastCountdownAnim);
        art.SetRewardState();
        art.SetCountdownState(1000);
        Assert.Equal("reward", art.currentAnim);
        art.SetCountdownState(999);
        Assert.Equal("countdown_0", art.currentAnim);
    }
}
