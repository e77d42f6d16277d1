/*
 * Checks how long an item view stays in each lifecycle state, which state follows, and that a view
 * is released once however it leaves. Each test changes the board model, steps a BoardHost frame
 * by frame and reads the view's lifecycle or the holder's releasedCount. TimeIn does the
 * measuring, so the accepted ranges leave room for a frame or two around the nominal time. The
 * second class applies the same idea to one-shot effects and reads the free counts of their shared
 * pools.
 */
using System.Numerics;
using Merge;
using SolvaneMerge;
using static Solvane.Game.Tests.BoardView.TestBoardSource;

namespace Solvane.Game.Tests.BoardView;

/// <summary>Timings of the item view states and the release of every view exactly once.</summary>
public sealed class ItemLifecycleTests
{
    /// <summary>Steps until the view leaves <paramref name="state"/>, <paramref name="limit"/> seconds at most; the seconds that took.</summary>
    static float TimeIn(BoardHost h, MBItemView v, ItemLifecycle state, float limit = 3f)
    {
        // Time is counted in whole frames, so the result can exceed the real duration by a part of
        // a frame. The limit is turned into a number of steps and rounded up, so that a limit
        // shorter than one frame still allows one step.
        float t = 0;
        Wait.Until(() => { h.Step(); t += BoardHost.Frame; }, () => v.lifecycle != state, (int)MathF.Ceiling(limit / BoardHost.Frame), $"the view leaving {state}");
        return t;
    }

    [Fact]
    public void A_spawn_without_a_producer_grows_in_its_cell_for_0_3_s()
    {
        var src = new TestBoardSource();
        using var h = new BoardHost(src);
        // The context names no producing item, which is why the view grows in place in the Spawn
        // state instead of flying in through SpawnPop.
        var item = src.board.SpawnItemMustWithReason(A1, ItemSpawnContext.CreateWithType(ItemSpawnContext.SpawnType.Cheat), 2, 2, false, false)!;
        var v = h.View(item);
        Assert.Equal(ItemLifecycle.Spawn, v.lifecycle);
        // Read before any step: the view exists as soon as the item does, and starts at scale
        // zero.
        Assert.Equal(0f, v.Node.LocalScale.X, 3);
        Assert.InRange(TimeIn(h, v, ItemLifecycle.Spawn), 0.28f, 0.33f);
        Assert.Equal(ItemLifecycle.Idle, v.lifecycle);
        Assert.Equal(Vector3.One, v.Node.LocalScale);
        // The landing effect is counted on the view; it must have played once by the time the view
        // is idle.
        Assert.Equal(1, v.onBoardEffects);
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0.1f)]
    public void A_produced_item_flies_for_its_pop_time_then_settles_for_0_2_s_and_moves_in(bool constant, float duration)
    {
        var src = new TestBoardSource();
        var gen = src.Put(Gen, 0, 4);
        // Every cell but (3, 4) is taken, so the output lands three cells to the right.
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 7; c++)
                if (src.board.GetItemByCoord(c, r) == null && !(c == 3 && r == 4)) src.Put(Plain, c, r);
        using var h = new BoardHost(src);
        // The pop settings are changed before the generator is used, because the flight starts
        // with that use.
        h.mgr.boardRes.isConstantPopDuration = constant;
        h.mgr.boardRes.itemPopDuration = duration;
        Assert.Equal(ItemUseState.Success, ItemUtility.UseItem(gen));
        var item = src.board.GetItemByCoord(3, 4)!;
        var v = h.View(item);
        Assert.Equal(ItemLifecycle.SpawnPop, v.lifecycle);
        // Constant: the set time; per cell: three cells of straight distance to the facing edge (2.5 cells) x 0.1.
        float flight = constant ? duration : 2.5f * duration;
        // SpawnPop covers the flight and the settling together. Constant: 0.5 + 0.2 = 0.7 s,
        // accepted from 0.68 to 0.74. Per cell: 2.5 x 0.1 + 0.2 = 0.45 s, accepted from 0.43 to
        // 0.49.
        Assert.InRange(TimeIn(h, v, ItemLifecycle.SpawnPop), flight + 0.2f - 0.02f, flight + 0.2f + 0.04f);
        Assert.Equal(ItemLifecycle.Move, v.lifecycle);
        // The landing effect belongs to the end of the pop, so it has been counted already when
        // the move into the cell begins.
        Assert.Equal(1, v.onBoardEffects);
        h.Run(1f);
        Assert.Equal(ItemLifecycle.Idle, v.lifecycle);
        Assert.Equal(Vector2.Zero, v.rect.AnchoredPosition);
    }

    [Fact]
    public void Items_taken_from_the_bag_fly_in_for_0_4_s_once_the_bag_closes()
    {
        var src = new TestBoardSource();
        var a = src.Put(A1, 1, 1);
        using var h = new BoardHost(src);
        Assert.True(src.board.PutItemInInventory(a));
        // Gives the view of the stored item time to leave, so that the null check below cannot be
        // met by a leftover.
        h.Run(0.5f);
        Assert.True(src.board.GetItemFromInventory(0, 0));
        // The item is back in the board model under its old id, but its view is held back until
        // the bag reports that it closed.
        Assert.Null(h.holder.FindItemView(a.id));
        h.mgr.OnInventoryClose();
        var v = h.View(a);
        Assert.Equal(ItemLifecycle.SpawnReward, v.lifecycle);
        Assert.InRange(TimeIn(h, v, ItemLifecycle.SpawnReward), 0.38f, 0.44f);
        Assert.Equal(ItemLifecycle.Move, v.lifecycle);
        h.Run(1f);
        Assert.Equal(ItemLifecycle.Idle, v.lifecycle);
    }

    [Fact]
    public void A_dying_view_shrinks_for_0_3_s_and_is_released_once()
    {
        var src = new TestBoardSource();
        var a = src.Put(A1, 1, 1);
        using var h = new BoardHost(src);
        int released = h.holder.releasedCount;
        src.board.DisposeItem(a, ItemDeadType.Common);
        // The item is gone from the model, yet its view can still be found by id until the
        // release.
        var v = h.View(a);
        Assert.Equal(ItemLifecycle.Die, v.lifecycle);
        float t = 0;
        // The end is read from the holder's lookup rather than from the lifecycle, so the measured
        // time includes the release itself.
        Wait.Until(() => { h.Step(); t += BoardHost.Frame; }, () => h.holder.FindItemView(a.id) == null, (int)MathF.Ceiling(1f / BoardHost.Frame), "the dying view's release");
        Assert.InRange(t, 0.28f, 0.33f);
        Assert.Equal(released + 1, h.holder.releasedCount);
        // Keeps stepping past the release, so that a second one from a leftover timer or state
        // would show in the count.
        h.Run(0.5f);
        Assert.Equal(released + 1, h.holder.releasedCount);
    }

    sealed class ErrorSink(List<string> errors) : EL.ILogSink
    {
        public void Write(Microsoft.Extensions.Logging.LogLevel level, string category, string line)
        {
            // Lower levels are dropped, so the list stays empty unless something logs at Error or
            // above.
            if (level >= Microsoft.Extensions.Logging.LogLevel.Error) errors.Add(line);
        }
    }

    [Fact]
    public void An_item_merged_while_it_still_slides_to_its_cell_leaves_without_asking_for_a_cell()
    {
        var src = new TestBoardSource();
        var a = src.Put(A1, 0, 0);
        var b = src.Put(A1, 6, 8);
        using var h = new BoardHost(src);
        var errors = new List<string>();
        // The sink is added before the move and the merge, so errors logged by either end up in
        // the list.
        h.engine.Services.Add(EL.GameLogging.Create(Microsoft.Extensions.Logging.LogLevel.Error, new ErrorSink(errors)));
        // The target is far from (0, 0) and next to b, so the slide is still running one step
        // later; the Move check below confirms this before the merge is tried.
        Assert.True(src.board.MoveItem(a, 5, 8, out _));
        h.Step();
        Assert.Equal(ItemLifecycle.Move, h.View(a).lifecycle);
        // The merge consumes a, whose view is still on its way to a cell that the item no longer
        // holds.
        var result = src.board.Merge(a, b)!;
        h.Run(1f);
        Assert.Empty(errors);
        Assert.Equal(ItemLifecycle.Idle, h.View(result).lifecycle);
        Assert.Null(h.holder.FindItemView(a.id));
    }

    [Fact]
    public void Closing_the_board_mid_merge_releases_the_three_views_exactly_once()
    {
        var src = new TestBoardSource();
        var a = src.Put(A1, 1, 1);
        var b = src.Put(A1, 2, 1);
        var other = src.Put(A3, 5, 5);
        using var h = new BoardHost(src);
        int released = h.holder.releasedCount;
        // The holder is kept in a local because its counts are read again after the board is
        // closed.
        var holder = h.holder;
        var result = src.board.Merge(a, b)!;
        // At this point the result's view is spawning while the two sources are still leaving,
        // which is the moment the close has to interrupt.
        h.StepUntil(() => holder.FindItemView(result.id)?.lifecycle == ItemLifecycle.SpawnMerge, "the merge result's view spawning");
        Assert.Equal(ItemLifecycle.SpawnMerge, holder.FindItemView(result.id)!.lifecycle);
        src.board.DisposeItem(other, ItemDeadType.Common);
        h.Close();
        // Two sources, the result and the dying view: each once, none twice.
        Assert.Equal(released + 4, holder.releasedCount);
        Assert.Equal(0, holder.viewCount);
        h.Run(1f);
        Assert.Equal(released + 4, holder.releasedCount);
        // The views of a, b, the result and the disposed item all end up free in the one pool that
        // item views share.
        Assert.Equal(4, GameObjectPoolManager.Instance.FreeCount(nameof(PoolItemType.MERGE_ITEM_VIEW)) - 0);
    }

    [Fact]
    public void Reopening_shows_the_board_again_with_fresh_views()
    {
        var src = new TestBoardSource();
        src.Put(A1, 1, 1); src.Put(A2, 2, 2);
        using var h = new BoardHost(src);
        h.Close();
        h.Open();
        Assert.Equal(2, h.holder.viewCount);
        // Items that were on the board before it opened are shown at rest at once; they do not go
        // through a spawn state again.
        Assert.All(h.holder.views.Values, v => Assert.Equal(ItemLifecycle.Idle, v.lifecycle));
    }
}

/// <summary>One-shot cell effects go back to their pools after their life time, or at once when the board closes.</summary>
public sealed class BoardEffectTests
{
    /// <summary>
    /// Maps the effect kind to its pool type and then to the pool's key, the same pool that the
    /// release fills.
    /// </summary>
    static int Free(ItemEffectType kind) =>
        GameObjectPoolManager.Instance.FreeCount(GameObjectPoolManager.KeyOf(BoardUtility.EffTypeToPoolType(kind)));

    [Fact]
    public void A_one_shot_effect_is_released_after_its_life_time()
    {
        var src = new TestBoardSource();
        using var h = new BoardHost(src);
        int free = Free(ItemEffectType.DieForOrder);
        h.mgr.ShowDieForOrderEffect(new Coord(2, 2));
        h.Run(0.4f);
        // The pool may hold effects from earlier use. Showing one takes a free effect if there is
        // any: 3 free become 2, while 0 stay 0 because a new one is made.
        Assert.Equal(Math.Max(0, free - 1), Free(ItemEffectType.DieForOrder));
        h.Run(0.2f);
        // After the release, 3 free are 3 again and 0 have become 1, hence the larger of 1 and the
        // old count. Together the two checks place the life time between 0.4 and 0.6 s.
        Assert.Equal(Math.Max(1, free), Free(ItemEffectType.DieForOrder));
    }

    [Fact]
    public void Closing_the_board_releases_running_one_shot_effects_at_once_and_once()
    {
        var src = new TestBoardSource();
        using var h = new BoardHost(src);
        h.mgr.ShowOpenBoxEffect(new Coord(1, 1));
        h.mgr.ShowOpenBoxEffect(new Coord(2, 1));
        h.Step();
        h.Close();
        Assert.Equal(2, Free(ItemEffectType.OpenBox));
        // Runs on after the close, so that a life-time timer still alive would release an effect
        // again and change the count.
        h.Run(2.5f);
        Assert.Equal(2, Free(ItemEffectType.OpenBox));
    }
}
