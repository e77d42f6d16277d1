/*
 * Taps producers that have nothing to give and checks the side effects: toasts, items, energy and
 * speed-up tips. Each test adds its own item id and component config to the source before putting
 * the item on the board, then taps it through SelectAndUse.
 */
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
        // Outputs stays unset while EnergyCost is 1, so a tap wrongly treated as production would
        // show up in the energy compared below.
        src.env.coms[Helper] = new ItemComConfig
        {
            clickSourceConfig = new ComMergeTapSourceConfig { Id = Helper, EnergyCost = 1, ReviveTime = 60, ReviveCount = 5, OutputCount = 5, LimitCount = 5 },
        };
        src.Put(Helper, 3, 3);
        int energy = src.env.energy;
        using var h = new BoardHost(src);

        h.SelectAndUse(3, 3);

        Assert.Empty(h.toasts);
        // The one item left is the helper itself.
        Assert.Equal(1, src.board.itemCount);
        Assert.Equal(energy, src.env.energy);
    }

    const int Auto = 500901;

    [Theory]
    [InlineData(5, true)]
    [InlineData(0, false)]
    public void Tapping_an_empty_auto_generator_points_to_its_speed_up_only_while_it_produces(int limit, bool tip)
    {
        var src = new TestBoardSource();
        src.env.AddItem(Auto);
        src.env.coms[Auto] = new ItemComConfig
        {
            autoSourceConfig = new ComMergeAutoSourceConfig { Id = Auto, Outputs = { A1 }, OutputTime = 300, FirstOutputTime = 300, Limit = limit },
        };
        var auto = src.Put(Auto, 3, 3);
        using var h = new BoardHost(src);
        var tips = new List<Item>();
        // Subscribed before the tap, since the list holds only messages sent from here on.
        using var _ = EL.MessageCenter.Get<MSG.UI_BOARD_ITEM_SPEEDUP_TIP>().Subscribe(i => tips.Add(i));

        h.SelectAndUse(3, 3);

        Assert.Equal(tip ? [auto] : [], tips);
        Assert.Empty(h.toasts);
    }
}
