/*
 * Runs a headless board window frame by frame and checks what the match checker reports, which
 * item views are hinted, where a drop would land and how far the board clock moves. A test puts
 * its items on a TestBoardSource, then wraps it in a BoardHost, which registers the board's
 * services and opens the window unless told not to. Run, Step and StepUntil advance the game in
 * frames of 1/60 s, so a delay is proved by one look before it ends and one after. Tests that push
 * a world or pause the checker undo it in a finally block.
 */
using Merge;
using SolvaneMerge;
using static Solvane.Game.Tests.BoardView.TestBoardSource;

namespace Solvane.Game.Tests.BoardView;

/// <summary>Merge hints, the drop probe, and the board clock.</summary>
public sealed class BoardHintAndClockTests
{
    [Fact]
    public void A_merge_pair_is_hinted_2_s_after_it_was_found_and_once()
    {
        var src = new TestBoardSource();
        var a = src.Put(A1, 1, 1);
        var b = src.Put(A1, 4, 6);
        src.Put(A2, 3, 3);
        using var h = new BoardHost(src);
        Assert.True(h.mgr.checker.HasMatchPair());
        // 1.8 s is 108 frames and the 0.4 s below another 24, so the views are read at about 1.8 s
        // and 2.2 s, on either side of the 2 s delay.
        h.Run(1.8f);
        Assert.False(h.View(a).isHinted);
        h.Run(0.4f);
        Assert.True(h.View(a).isHinted);
        Assert.True(h.View(b).isHinted);
        // Once both views are hinted the checker no longer asks for the animation, which is the
        // "once" in the test's name.
        Assert.False(h.mgr.checker.ShouldPlayMatchHintAnim());
        // The partner leaves: the next search drops the hint from the one left.
        src.board.DisposeItem(b, ItemDeadType.Common);
        h.StepUntil(() => !h.View(a).isHinted, "the hint dropped from the one left");
        Assert.False(h.View(a).isHinted);
        Assert.False(h.mgr.checker.HasMatchPair());
    }

    [Fact]
    public void A_merge_into_a_frozen_item_wins_over_a_plain_pair()
    {
        var src = new TestBoardSource();
        src.Put(A1, 0, 0); src.Put(A1, 1, 0);
        var f = src.Put(A2, 5, 5, frozen: true);
        var g = src.Put(A2, 6, 6);
        using var h = new BoardHost(src);
        // The order within the pair matters: the movable item comes first and the frozen one it is
        // merged into second, although the frozen one was placed first. The A1 pair lies side by
        // side and still loses.
        var (ca, cb) = h.mgr.checker.GetMatchPairCoords();
        Assert.Equal(g.coord, ca);
        Assert.Equal(f.coord, cb);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(A1, false)]
    [InlineData(A2, true)]
    public void Items_the_top_bar_order_wants_are_for_delivering_and_never_hinted(int wanted, bool a1PairHinted)
    {
        var src = new TestBoardSource();
        if (wanted != 0) src.env.topBarOrderItems.Add(wanted);
        // Of two plain pairs the search keeps the later one: the pair of A1s, unless the order wants A1s.
        var c = src.Put(A2, 3, 3);
        var d = src.Put(A2, 5, 0);
        var a = src.Put(A1, 1, 1);
        var b = src.Put(A1, 4, 6);
        using var h = new BoardHost(src);
        // Passing true forces a fresh search. With A1 wanted, the later A1 pair is skipped and the
        // A2s at (3,3) and (5,0) are reported; with A2 or nothing wanted, the A1s at (1,1) and
        // (4,6) are.
        h.mgr.checker.CheckHint(true);
        var (x, y) = a1PairHinted ? (a, b) : (c, d);
        Assert.Equal((x.coord, y.coord), h.mgr.checker.GetMatchPairCoords());
        h.Run(2.4f);
        Assert.True(h.View(x).isHinted);
        Assert.True(h.View(y).isHinted);
        Assert.False(h.View(a1PairHinted ? c : a).isHinted);
    }

    [Fact]
    public void A_hinted_pair_the_top_bar_order_comes_to_want_is_given_up_at_the_next_check()
    {
        var src = new TestBoardSource();
        var a = src.Put(A1, 1, 1);
        src.Put(A1, 2, 2);
        using var h = new BoardHost(src);
        h.mgr.checker.CheckHint(true);
        Assert.Equal(a.coord, h.mgr.checker.GetMatchPairCoords().a);
        // Both A1s stay on the board, so the order list is the one thing that changes between the
        // two checks.
        src.env.topBarOrderItems.Add(A1);
        // The plain check keeps a pair that still holds, unless the order now wants its first item.
        h.mgr.checker.CheckHint(false);
        Assert.False(h.mgr.checker.HasMatchPair());
        // With no pair held, both coordinates read as Coord.None, so a caller can tell this from a
        // pair at cell (0,0).
        Assert.Equal((Coord.None, Coord.None), h.mgr.checker.GetMatchPairCoords());
    }

    [Fact]
    public void Only_the_main_board_holds_items_back_for_the_top_bar_order()
    {
        var src = new TestBoardSource();
        src.env.topBarOrderItems.Add(A1);
        using var h = new BoardHost(src);
        Assert.True(BoardViewWrapper.IsNeededByTopBarOrder(A1));
        Assert.False(BoardViewWrapper.IsNeededByTopBarOrder(A2));
        // A second world on top makes the main board no longer the current one, so A1 stops
        // counting as wanted though the order list still holds it. The pop sits in a finally block
        // so a failed assertion can't leave that world on top.
        BoardViewWrapper.PushWorld(src.env.NewWorld(), 77);
        try { Assert.False(BoardViewWrapper.IsNeededByTopBarOrder(A1)); }
        finally { BoardViewWrapper.PopWorld(); }
    }

    /// <summary>One map task wanting <paramref name="wanted"/>; the generators of the test chain (Gen makes A1, the chain's first step).</summary>
    internal sealed class OneOrder(TestBoardSource src, int wanted, MergeOrder.State state = MergeOrder.State.OnGoing) : IOrderTapSources
    {
        /// <summary>
        /// Recounts the board on each call, so items merged or spawned since the last call are
        /// included; inactive items are left out.
        /// </summary>
        public IReadOnlyDictionary<int, int> MainBoardActiveItemCount()
        {
            var counts = new Dictionary<int, int>();
            src.board.WalkAllItem(i => { if (i.isActive) counts[i.tid] = counts.GetValueOrDefault(i.tid) + 1; });
            return counts;
        }

        public void FillActiveTasks(ICollection<MergeOrder> container)
        {
            // Zero held of a target of one, so the order lacks exactly one item and the state
            // passed in decides whether that still matters.
            var order = new MergeOrder { id = 1, type = MergeOrderType.Order, itemIds = [wanted], itemCounts = [0], itemTargetCounts = [1] };
            order.SetState(state);
            container.Add(order);
        }

        public void FillItemAndAncestorsRealGenerators(int itemId, IList<ItemComponentType> kinds, ICollection<int> generators)
        {
            // Items outside the chain, such as Plain, add nothing, so an order for one leads to no
            // generator. For A1 to A3 one kind and one generator are added.
            if (itemId is not (A1 or A2 or A3)) return;
            kinds.Add(ItemComponentType.ClickSouce);
            generators.Add(Gen);
        }
    }

    /// <summary>
    /// The board holds one generator and a single A1, so no merge competes with the tap target. The
    /// order wants A3, which the generator reaches only through the chain: it makes A1, the first
    /// step.
    /// </summary>
    [Theory]
    [InlineData(MergeOrder.State.OnGoing, true)]
    [InlineData(MergeOrder.State.Finished, false)]
    public void With_nothing_to_merge_a_ready_generator_of_what_an_ongoing_order_lacks_is_reported_after_3_s(MergeOrder.State state, bool pointed)
    {
        var src = new TestBoardSource();
        var gen = src.Put(Gen, 3, 3);
        src.Put(A1, 1, 1);
        using var h = new BoardHost(src);
        // Added after the host's own NoOrderWants and before the forced check, so that the search
        // already sees this order.
        h.engine.Services.Add<IOrderTapSources>(new OneOrder(src, A3, state));
        h.mgr.checker.CheckHint(true);
        Assert.False(h.mgr.checker.HasMatchPair());
        if (!pointed)
        {
            h.Run(3.5f);
            Assert.False(h.mgr.checker.HasTapTarget());
            Assert.False(h.View(gen).isHinted);
            return;
        }
        // 2.8 s is 168 frames, short of the 3 s delay; the 0.4 s below brings it to 192 frames, or
        // 3.2 s.
        h.Run(2.8f);
        Assert.False(h.mgr.checker.HasTapTarget());
        Assert.False(h.View(gen).isHinted);
        h.Run(0.4f);
        Assert.True(h.mgr.checker.HasTapTarget());
        Assert.Equal(gen.coord, h.mgr.checker.GetTapTargetCoord());
        // Only the board's finger points a tap target out; its view plays no hint.
        Assert.False(h.View(gen).isHinted);
    }

    [Fact]
    public void A_generator_no_order_needs_is_not_pointed_out()
    {
        var src = new TestBoardSource();
        var gen = src.Put(Gen, 3, 3);
        using var h = new BoardHost(src);
        // The order is ongoing, but its item has no generator in OneOrder, so 3.5 s, longer than
        // the tap delay, must still pass without a target.
        h.engine.Services.Add<IOrderTapSources>(new OneOrder(src, Plain));
        h.mgr.checker.CheckHint(true);
        h.Run(3.5f);
        Assert.False(h.mgr.checker.HasTapTarget());
        Assert.False(h.View(gen).isHinted);
    }

    [Fact]
    public void While_paused_the_checker_finds_pairs_but_reports_none()
    {
        var src = new TestBoardSource();
        var a = src.Put(A1, 1, 1);
        src.Put(A1, 2, 2);
        using var h = new BoardHost(src);
        // The pause is set through a static call, not on this host's checker, so it is lifted in a
        // finally block even when an assertion fails.
        BoardUtility.BoardCheckerPause(true);
        try
        {
            h.Run(2.5f);
            Assert.False(h.mgr.checker.HasMatchPair());
            Assert.False(h.View(a).isHinted);
            // The search itself went on: the checker holds a first item, while HasMatchPair
            // answers false because of the pause.
            Assert.NotNull(h.mgr.checker.itemA);
        }
        finally { BoardUtility.BoardCheckerPause(false); }
    }

    [Fact]
    public void The_drop_probe_finds_a_partner_in_any_of_the_four_cells_around_a_corner()
    {
        // Of the four cells around the probed corner, (2,2) and (3,2) hold items A1 can't merge
        // with, (2,3) is empty and only (3,3) holds a partner. A probe that looked at just one
        // cell could miss it.
        var src = new TestBoardSource();
        var drag = src.Put(A1, 0, 0);
        var partner = src.Put(A1, 3, 3);
        src.Put(A2, 2, 2); src.Put(A3, 3, 2);
        using var h = new BoardHost(src);
        // The shared corner of cells (2,2), (3,2), (2,3) and (3,3).
        var corner = BoardUtility.GetScreenPosByCoord(2, 2) + new System.Numerics.Vector2(0.5f, -0.5f) * BoardUtility.screenCellSize;
        var helper = new MergeHelper();
        var (target, action) = helper.CheckDragBehaviour(corner, drag);
        Assert.Equal(MergeHelper.MergeAction.Merge, action);
        Assert.Same(partner, target);
        Assert.True(helper.GetNearestCell().valid);
    }

    [Fact]
    public void The_board_clock_carries_the_fraction_of_a_millisecond()
    {
        var src = new TestBoardSource();
        using var h = new BoardHost(src);
        long start = h.mgr.clockMilli;
        // Ten seconds of 60 Hz frames: 10,000 ms, not 600 x 16.
        h.Step(600);
        // Dropping the fraction each frame would give 600 x 16 = 9,600 ms. The one millisecond of
        // slack below 10,000 allows for 1/60 not being exact as a float.
        Assert.InRange(h.mgr.clockMilli - start, 9_999, 10_000);
    }

    [Theory]
    [InlineData(2.9f, 2_000)]
    [InlineData(0.5f, 0)]
    [InlineData(61f, 61_000)]
    public void A_return_from_the_background_advances_the_shown_board_by_its_whole_seconds(float seconds, long expected)
    {
        var src = new TestBoardSource();
        using var h = new BoardHost(src);
        long start = h.mgr.clockMilli;
        // No frame is stepped between the two readings, so the whole difference comes from this
        // message: 2.9 s adds 2,000 ms and 0.5 s adds nothing.
        EL.MessageCenter.Get<MSG.GAME_BACKGROUND_BACK>().Dispatch(seconds);
        Assert.Equal(expected, h.mgr.clockMilli - start);
    }

    /// <summary>
    /// The shown board's world runs on the board view's clock: a minute of 60 Hz frames makes a 6 s producer's ten
    /// outputs, with the half second over counted in its next wait. While the board is closed its world stands still.
    /// </summary>
    [Fact]
    public void The_shown_board_runs_its_world_on_the_frames_and_a_closed_board_stands_still()
    {
        const int Auto = 500900;
        var src = new TestBoardSource();
        src.env.AddItem(Auto);
        src.env.coms[Auto] = new ItemComConfig
        {
            autoSourceConfig = new Config.ComMergeAutoSourceConfig { Id = Auto, Outputs = { A1 }, OutputTime = 6, FirstOutputTime = 6, Limit = 100 },
        };
        var source = src.Put(Auto, 3, 3);
        var auto = source.GetItemComponent<ItemAutoSourceComponent>()!;
        using var h = new BoardHost(src, open: false);
        // Ten seconds would be enough for a first output at 6 s, so a zero here shows that the
        // closed board's world got no time.
        h.Run(10f);
        Assert.Equal(0, auto.outputMilli);

        h.Open();
        long start = h.mgr.clockMilli;
        h.Run(60.5f);
        long ran = h.mgr.clockMilli - start;
        Assert.InRange(ran, 60_500, 60_520);
        int placed = 0;
        src.board.WalkAllItem(i => { if (i.tid == A1) placed++; });
        // An output is either on the board as an A1 or still held in the source, so both are added
        // up: 60,500 / 6,000 gives 10.
        Assert.Equal((int)(ran / 6_000), placed + auto.itemCount);
        // The remainder of about 500 ms must already count towards the next output. Open steps two
        // frames, about 33 ms, before the start is read, which the 40 ms of tolerance covers.
        Assert.InRange(auto.outputMilli, ran % 6_000 - 40, ran % 6_000 + 40);
    }

    [Fact]
    public void A_time_skip_interrupted_by_a_close_does_not_leave_the_board_paused()
    {
        var src = new TestBoardSource();
        var a = src.Put(A1, 3, 3);
        src.Put(A1, 0, 0);
        using var h = new BoardHost(src);
        h.mgr.view!.boardEffect.UseTimeSkipper(a.coord);
        // The close has to fall inside the skip, so the test waits for the pause to begin before
        // closing the window.
        h.StepUntil(() => h.mgr.isPaused, "the time skip pausing the board");
        Assert.True(h.mgr.isPaused);
        h.Close();
        h.Open();
        long before = h.mgr.clockMilli;
        // a second of play: the reopened board's clock runs
        h.Step(60);
        Assert.False(h.mgr.isPaused);
        Assert.True(h.mgr.clockMilli - before >= 990);
    }

    [Fact]
    public void A_time_skip_visits_the_rings_around_the_item_a_tenth_of_a_second_apart()
    {
        var src = new TestBoardSource(9, 9);
        var centre = src.Put(A1, 4, 4);
        // One item on each ring from 1 to 4, at columns 5 to 8 of row 4, so the 9 x 9 board gives
        // exactly four visits and the centre item gives none.
        for (int r = 1; r < 5; r++) src.Put(A3, 4 + r, 4);
        using var h = new BoardHost(src);
        var eff = h.mgr.view!.boardEffect;
        eff.UseTimeSkipper(centre.coord);
        h.Run(1.2f);
        Assert.False(h.mgr.isPaused);
        var visits = eff.timeSkipVisits;
        Assert.Equal(4, visits.Count);
        Assert.DoesNotContain(visits, v => v.cell == centre.coord);
        // Visits land on whole frames of about 0.017 s, so the gaps are allowed to stray a little
        // from 0.1 s.
        for (int i = 1; i < visits.Count; i++)
            Assert.InRange(visits[i].time - visits[i - 1].time, 0.09, 0.12);
    }
}
