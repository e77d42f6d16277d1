using Config;
using Merge;
using SolvaneMerge;
using static Solvane.Game.Tests.BoardView.TestBoardSource;

namespace Solvane.Game.Tests.BoardView;

/// <summary>A helper item (a producer without outputs of its own) tapped in the board view while its event needs nothing.</summary>
public class HelperTapTests
{
    const int Helper = 500900;

    [Fact]
    public void Tapping_a_helper_whose_event_needs_nothing_makes_nothing_and_spends_nothing()
    {
        var src = new TestBoardSource();
        src.env.AddItem(Helper);
        src.env.coms[Helper] = new ItemComConfig
        {
            clickSourceConfig = new ComMergeTapSourceConfig { Id = Helper, EnergyCost = 1, ReviveTime = 60, ReviveCount = 5, OutputCount = 5, LimitCount = 5 },
        };
        src.Put(Helper, 3, 3);
        int energy = src.env.energy;
        using var h = new BoardHost(src);

        h.SelectAndUse(3, 3);

        Assert.Empty(h.toasts);
        Assert.Equal(1, src.board.itemCount);
        Assert.Equal(energy, src.env.energy);
    }
}
