/*
 * Covers the parts an item view adds to its picture: hints with their ranking, the cover of
 * bubbles and locked items, lasting effects, the selection frame and the per-category show count.
 * The first test drives MBItemAnimation alone through its callback; the others open a
 * TestBoardSource in a BoardHost and read nodes and effects from the view. Hints, effects and
 * filter marks are tied to the binding of a view to its item, so several tests change the item
 * while it is shown and check what the new binding leaves or brings back.
 */
using Merge;
using SolvaneMerge;
using static Solvane.Game.Tests.BoardView.TestBoardSource;

namespace Solvane.Game.Tests.BoardView;

/// <summary>What an item view shows beyond its bars: the winning hint, the covers, lasting effects, the frame and the show count.</summary>
public sealed class ItemViewPartsTests
{
    [Fact]
    public void A_bubble_outshines_the_match_hint_and_the_match_hint_outshines_ready_to_use()
    {
        var fired = new List<string>();
        // The callback receives the name of each state as it is sent, so the list records what
        // would reach the screen and in which order.
        var anim = new MBItemAnimation(fired.Add);
        var src = new TestBoardSource();
        var plain = src.Put(A1, 0, 0);
        anim.SetData(plain, active: true);
        Assert.Equal(["Idle"], fired);

        // Adding a hint only records it; UpdateEx picks the strongest and sends it if it differs
        // from the one shown. ReadyToUse and Match are added before one update, so ReadyToUse is
        // not sent at this point.
        anim.AddHintType(ItemHintState.ReadyToUse);
        anim.AddHintType(ItemHintState.Match);
        anim.UpdateEx(true);
        Assert.Equal(ItemHintState.Match, anim.shown);
        anim.AddHintType(ItemHintState.Bubble);
        anim.UpdateEx(true);
        Assert.Equal(ItemHintState.Bubble, anim.shown);
        // Losing the match hint under a bubble changes nothing on screen.
        anim.RemoveHintType(ItemHintState.Match);
        anim.UpdateEx(true);
        anim.RemoveHintType(ItemHintState.Bubble);
        anim.UpdateEx(true);
        // ReadyToUse appears here for the first time: it was held all along and becomes the
        // strongest once Match and Bubble are gone.
        Assert.Equal(["Idle", "Match", "Bubble", "ReadyToUse"], fired);

        // A change while hidden is not sent, and not sent later either until another change.
        anim.RemoveHintType(ItemHintState.ReadyToUse);
        anim.UpdateEx(false);
        anim.UpdateEx(true);
        // The property shown keeps the last state that was sent, not the strongest hint now held,
        // so it still names the removed one.
        Assert.Equal(ItemHintState.ReadyToUse, anim.shown);
    }

    [Fact]
    public void A_bubble_on_the_board_is_drawn_in_its_cover_and_keeps_its_look_under_a_match_hint()
    {
        var src = new TestBoardSource();
        var a = src.Put(A1, 1, 1);
        var bubble = src.board.SpawnBubble(A1, new Coord(4, 4))!;
        using var h = new BoardHost(src);
        var v = h.View(bubble);
        var cover = v.Node.Find("Cover")!;
        Assert.True(cover.ActiveSelf);
        Assert.Equal(ItemHintState.Bubble, v.shownHint);
        v.AddHintForMatch();
        Assert.Equal(ItemHintState.Bubble, v.shownHint);
        // Being hinted and the hint on show are separate: the match hint is recorded on the view
        // although the bubble look wins.
        Assert.True(v.isHinted);
        Assert.False(h.View(a).Node.Find("Cover")!.ActiveSelf);
        Assert.Equal(ItemHintState.Idle, h.View(a).shownHint);
    }

    [Fact]
    public void Only_plain_active_items_raise_the_chain_show_count()
    {
        var src = new TestBoardSource();
        // A1, A2 and A3 belong to one chain and share this category, so one key covers all the
        // items placed in both halves of the test.
        var cat = src.env.GetCategoryByItem(A1)!.Id;
        src.Put(A2, 0, 0, frozen: true);
        src.Put(A3, 1, 0, locked: true);
        src.board.SpawnBubble(A3, new Coord(5, 5));
        // Opening the host builds the views, which is when counting happens. The block form
        // disposes of this host before the second one opens.
        using (var h = new BoardHost(src))
            Assert.False(src.env.GetGlobalData().CategoryShowCount.ContainsKey(cat));

        var src2 = new TestBoardSource();
        src2.Put(A2, 0, 0);
        src2.Put(A1, 1, 0);
        using var h2 = new BoardHost(src2);
        // The count goes up for each plain view: A2 and A1 are different items of one category and
        // together give 2.
        Assert.Equal(2, src2.env.GetGlobalData().CategoryShowCount[src2.env.GetCategoryByItem(A1)!.Id]);
    }

    [Fact]
    public void A_selected_item_at_the_end_of_its_chain_gets_the_golden_frame_and_an_empty_cell_none()
    {
        var src = new TestBoardSource();
        src.Put(A1, 1, 1);
        src.Put(A3, 2, 2);
        using var h = new BoardHost(src);
        var sel = h.mgr.view!.boardSelector;
        sel.Show(1, 1);
        Assert.True(sel.frame!.ActiveSelf);
        Assert.False(sel.isMaxShown);
        // A3 ends the chain, so the golden frame replaces the plain one; the two are not shown
        // together.
        sel.Show(2, 2);
        Assert.True(sel.isMaxShown);
        Assert.False(sel.frame.ActiveSelf);
        // Show hides both frames on an empty cell, whereas ForceShowSelector does not ask for an
        // item and brings the plain frame back.
        sel.Show(5, 5);
        Assert.False(sel.isMaxShown || sel.frame.ActiveSelf);
        sel.ForceShowSelector(5, 5);
        Assert.True(sel.frame.ActiveSelf);
    }

    [Fact]
    public void Lasting_effects_follow_the_hints_once_per_kind_and_go_back_to_their_pool_when_the_view_is_cleared()
    {
        var src = new TestBoardSource();
        var gen = src.Put(Gen, 3, 3);
        using var h = new BoardHost(src);
        // The hints are given a few frames to turn into effects before they are read.
        h.Run(0.2f);
        var v = h.View(gen);
        var fx = v.effects!;
        // A full generator costs energy and can be used: its marks are on, the tap tip too before the guide is done.
        Assert.True(fx.Has(ItemEffectType.Spawnable));
        Assert.True(fx.Has(ItemEffectType.Energy));
        Assert.True(fx.Has(ItemEffectType.TAP_Tip));
        // Has cannot tell one effect from two of the same kind, so the children of the front node
        // are counted before and after the hint is repeated.
        int front = v.Node.Find("EffFront")!.ChildCount;
        v.AddHintForConsumeEnergy();
        Assert.Equal(front, v.Node.Find("EffFront")!.ChildCount);

        v.AddHighlightEffect();
        Assert.True(fx.Has(ItemEffectType.HighLight));
        v.ClearData();
        // Clearing has to empty both the list and the two parent nodes; an effect left under
        // either would show up on the next item that uses this view.
        Assert.Empty(fx.shownEffects);
        Assert.Equal(0, v.Node.Find("EffFront")!.ChildCount);
        Assert.Equal(0, v.Node.Find("EffBack")!.ChildCount);
    }

    /// <summary>The game the board is shown in says whether the map task that teaches tapping is done.</summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_generator_that_costs_energy_shows_the_tap_tip_only_until_the_tap_guide_is_done(bool guideDone, bool tip)
    {
        var src = new TestBoardSource();
        var gen = src.Put(Gen, 3, 3);
        // The guide flag has to be set before the views bind, so the board is opened in a separate
        // step.
        using var h = new BoardHost(src, open: false);
        h.shownIn.isTapGuideFinished = guideDone;
        h.Open();
        // The energy mark comes in both cases, so waiting for it makes sure the effects are in
        // place before a missing tip is taken as a result.
        h.StepUntil(() => h.holder.FindItemView(gen.id)?.effects?.Has(ItemEffectType.Energy) == true, what: "the generator's energy mark");
        Assert.Equal(tip, h.View(gen).effects!.Has(ItemEffectType.TAP_Tip));
    }

    [Fact]
    public void Items_that_change_or_come_while_a_skill_is_dragged_take_the_boards_filter_like_the_others()
    {
        var src = new TestBoardSource();
        src.Put(Upgrade, 1, 1);
        var target = src.Put(A1, 4, 4);
        var frozen = src.Put(A1, 5, 5, frozen: true);
        using var h = new BoardHost(src);
        var from = h.WindowOf(1, 1);
        h.host.PointerDown(from);
        // The pointer moves 8, 16 and 24 units away from the press, which is far enough to turn it
        // into a drag; the filter check below depends on that.
        for (int i = 1; i <= 3; i++) h.host.PointerMove(from + new System.Numerics.Vector2(0, 8 * i));
        Assert.True(h.mgr.IsFiltering);
        // The skill can raise a plain A1, so it gets the scissor mark; the frozen one cannot be a
        // target and is dimmed instead.
        Assert.True(h.View(target).effects!.Has(ItemEffectType.Filter_Scissor));
        Assert.True(h.View(frozen).isFiltered);

        // The ice melts mid drag: the view is bound again and becomes a target, marked and bright, its front effects hidden.
        frozen.SetState(false, false);
        var thawed = h.View(frozen);
        Assert.True(thawed.effects!.Has(ItemEffectType.Filter_Scissor));
        Assert.False(thawed.isFiltered);
        // The front effects are hidden by scaling their parent to zero, so the effects themselves
        // stay in place while the filter is on.
        Assert.Equal(System.Numerics.Vector3.Zero, thawed.Node.Find("EffFront")!.LocalScale);

        // The target's components change mid drag: its mark comes back after the rebinding.
        h.holder.FindItemView(target.id)!.RefreshOnComponentChange();
        Assert.True(h.View(target).effects!.Has(ItemEffectType.Filter_Scissor));
        Assert.Equal(System.Numerics.Vector3.Zero, h.View(target).Node.Find("EffFront")!.LocalScale);

        // Items that land mid drag: one the skill can raise is marked, one it cannot is dimmed.
        var late = src.Put(A2, 6, 6);
        var lateFrozen = src.Put(A1, 0, 6, frozen: true);
        h.Step();
        Assert.True(h.View(late).effects!.Has(ItemEffectType.Filter_Scissor));
        Assert.True(h.View(lateFrozen).isFiltered);
        Assert.False(h.View(lateFrozen).effects!.Has(ItemEffectType.Filter_Scissor));

        // The pointer goes up where it went down, so the skill lands on no target and the same
        // four items can be checked afterwards.
        h.host.PointerUp(from);
        h.Run(1f);
        Assert.False(h.mgr.IsFiltering);
        foreach (var it in new[] { target, frozen, late, lateFrozen })
        {
            Assert.False(h.View(it).isFiltered);
            Assert.False(h.View(it).effects!.Has(ItemEffectType.Filter_Scissor));
        }
    }

    [Fact]
    public void A_locked_item_bound_again_unlocked_loses_its_box()
    {
        var src = new TestBoardSource();
        var boxed = src.Put(A1, 2, 2, locked: true);
        using var h = new BoardHost(src);
        var v = h.View(boxed);
        Assert.True(v.content!.isInBox);
        Assert.True(v.Node.Find("Cover")!.ActiveSelf);
        boxed.SetState(false, false);
        h.Step();
        // The same view is read again: unlocking must undo what the box did, down to a cover that
        // is inactive but back at full scale and a content type that is Icon again.
        Assert.False(v.content.isInBox);
        Assert.False(v.Node.Find("Cover")!.ActiveSelf);
        Assert.Equal(System.Numerics.Vector3.One, v.Node.Find("Cover")!.LocalScale);
        Assert.Equal(MBItemContent.ResType.Icon, v.content.resType);
    }

    [Theory]
    [InlineData(MBItemEffect.kInfiniteEnergyBonusId, true)]
    [InlineData(43, false)]
    public void Only_the_endless_energy_bonus_shows_the_use_tip(int bonusId, bool tip)
    {
        const int Bonus = 500900;
        var src = new TestBoardSource();
        src.env.AddItem(Bonus);
        // The component row is in place before the item is put on the board. The two cases differ
        // in the bonus id alone, so the tip cannot depend on the count or on the item.
        src.env.coms[Bonus] = new ItemComConfig { bonusConfig = new Config.ComMergeBonusConfig { Id = 1, BonusId = bonusId, BonusCount = 1 } };
        var bonus = src.Put(Bonus, 3, 3);
        using var h = new BoardHost(src);
        Assert.Equal(tip, h.View(bonus).effects!.Has(ItemEffectType.USE_Tip));
    }
}
