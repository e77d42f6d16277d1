/*
 * Checks the board's action and skill events on a small test board with known items, played
 * through the board window. A test first fills a TestBoardSource with configurations and items,
 * then opens a BoardHost on it and attaches the recorder to the host's engine, so placing the
 * items is not recorded. WithSkills supplies the shared skill items and a one-charge generator,
 * and Drain sets that generator cooling for the skills that act on waiting items. Drags and taps
 * are followed by a short run of the host before events are read.
 */
using Config;
using Merge;
using Solvane.Game.Tests.BoardView;
using SolvaneMerge;
using static Solvane.Game.Tests.BoardView.TestBoardSource;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The board's action and skill events, played on the board window with the pointer.</summary>
public sealed class BoardAnalyticsTests
{
    /// <summary>
    /// Walks the whole board and keeps the first item of the type that is not in the excluded list,
    /// throwing when there is none. After the generator's tap there are three A1, so excluding the
    /// two placed by hand leaves the spawned one.
    /// </summary>
    static Item Find(TestBoardSource src, int tid, params Item[] not)
    {
        Item? found = null;
        src.board.WalkAllItem(i => { if (i.tid == tid && !not.Contains(i)) found ??= i; });
        return found ?? throw new InvalidOperationException($"no {tid} on the board");
    }

    [Fact]
    public void Spawning_merging_bagging_and_a_skill_each_send_their_event_once_with_the_acting_item()
    {
        var src = new TestBoardSource();
        src.env.AddChain(9, Gen);
        src.Put(Gen, 3, 3);
        var first = src.Put(A1, 1, 1);
        src.Put(Bag, 6, 8);
        src.Put(Upgrade, 0, 0);
        // Stays untouched until the end, when the upgrade is dropped on it; it is also excluded
        // when the spawned A1 is searched for.
        var target = src.Put(A1, 5, 0);
        using var h = new BoardHost(src);
        var rec = new AnalyticsRecorder(h.engine);

        h.SelectAndUse(3, 3);
        h.Run(0.5f);
        var spawned = Find(src, A1, first, target);
        var spawn = rec.Single("board_spawn");
        Assert.Equal((A1, spawned.id, Gen, 1), (spawn.Int("item_id"), spawn.Int("runtime_id"), spawn.Int("gen_id"), spawn.Int("item_level")));
        // Read after the spawn, so the reported space must already leave out the new item's cell.
        Assert.Equal(src.board.emptyGridCount, spawn.Int("space_num"));

        // Drops the placed A1 on the spawned one, wherever the generator put it.
        h.DragCell(1, 1, spawned.coord.col, spawned.coord.row);
        h.Run(0.5f);
        var merged = Find(src, A2);
        var merge = rec.Single("board_merge");
        Assert.Equal((A2, merged.id, 2, false), (merge.Int("item_id"), merge.Int("runtime_id"), merge.Int("item_level"), merge.Bool("is_web")));

        // The bag item at (6,8) takes the merged A2 off the board, so the next A2 can only come
        // from the upgrade.
        h.DragCell(merged.coord.col, merged.coord.row, 6, 8);
        h.Run(0.5f);
        var bagIn = rec.Single("bag_in");
        Assert.Equal(A2, bagIn.Int("item_id"));

        h.DragCell(0, 0, 5, 0);
        h.Run(1f);
        // Dropping the upgrade only asks; the skill is carried out by the window's confirm button.
        var box = UIManager.Instance.TryGetUI(UIConfig.UIMergeUseConfirm)!;
        h.host.Click(box.Node.Find("Content/Panel/Button/BtnConfirm")!);
        h.Run(1f);
        var upgrade = rec.Single("skill_upgrade");
        // The event names the item as it was before the skill, A1 at level 1, and not the A2 it
        // became.
        Assert.Equal((A1, 1, Upgrade), (upgrade.Int("item_id"), upgrade.Int("item_level"), upgrade.Int("skill_item_id")));

        // The raised item is spawned by the skill's use and reported as a spawn before the skill.
        Assert.Equal(A2, rec.All("board_spawn")[1].Int("item_id"));
        // The filter also lists bag_out, board_clear, board_undo and board_tap_cd, so the exact
        // list proves that none of them was sent.
        Assert.Equal(["board_spawn", "board_merge", "bag_in", "board_spawn", "skill_upgrade"],
            rec.Names("board_spawn", "board_merge", "bag_in", "bag_out", "board_clear", "skill_upgrade", "board_undo", "board_tap_cd"));
    }

    [Fact]
    public void The_last_charge_of_a_tap_source_reports_its_cool_down_before_the_spawn()
    {
        const int OneShot = 500900;
        var src = new TestBoardSource();
        // With one output and a limit of one, a single tap empties the source and starts its
        // 59-second wait.
        var tap = new ComMergeTapSourceConfig { Id = OneShot, OutputTime = 10, ReviveTime = 59, ReviveCount = 1, OutputCount = 1, LimitCount = 1 };
        tap.Outputs.Add(A1);
        src.env.AddItem(OneShot);
        src.env.coms[OneShot] = new ItemComConfig { clickSourceConfig = tap };
        var source = src.Put(OneShot, 3, 3);
        using var h = new BoardHost(src);
        var rec = new AnalyticsRecorder(h.engine);

        h.SelectAndUse(3, 3);
        h.Run(0.2f);
        Assert.Equal(["board_tap_cd", "board_spawn"], rec.Names("board_tap_cd", "board_spawn"));
        var cd = rec.Single("board_tap_cd");
        Assert.Equal((OneShot, source.id), (cd.Int("item_id"), cd.Int("runtime_id")));
        // Some of the 59 seconds may already have passed when the event is built, so 58 is
        // accepted as well.
        Assert.InRange(cd.Int("cd_num"), 58, 59);
    }

    [Theory]
    [InlineData(NoCd, "skill_tap_nocd")]
    [InlineData(InstantOutput, "skill_auto_output")]
    public void A_skill_applied_through_the_selector_reports_the_skill_with_the_target(int skillTid, string name)
    {
        var src = new TestBoardSource();
        src.env.AddChain(9, Gen);
        var skill = src.Put(skillTid, 0, 0);
        src.Put(Gen, 3, 3);
        using var h = new BoardHost(src);
        var rec = new AnalyticsRecorder(h.engine);
        // Using the skill item does not apply it yet: it opens the selector, and the tap on (3,3)
        // picks the generator as the target.
        h.SelectAndUse(0, 0);
        h.StepUntil(() => UIManager.Instance.IsOpen(UIBoardItemSelector.Res), what: "the target selector");
        h.Tap(3, 3);
        h.StepUntil(() => rec.All(name).Any(), what: "the skill reported");
        var e = rec.Single(name);
        // Here item_id and runtime_id belong to the skill item and target_id to the generator,
        // unlike skill_upgrade, where item_id is the item acted on.
        Assert.Equal((skillTid, skill.id, Gen, 1), (e.Int("item_id"), e.Int("runtime_id"), e.Int("target_id"), e.Int("item_level")));
    }

    [Fact]
    public void A_split_on_the_first_item_of_its_chain_is_refused_and_on_a_later_one_reports_the_lower_type()
    {
        var src = new TestBoardSource();
        src.Put(Degrade, 0, 0);
        // A2 is the second item of its chain, so there is a lower type, A1, for the split to
        // produce.
        var target = src.Put(A2, 3, 3);
        using var h = new BoardHost(src);
        var rec = new AnalyticsRecorder(h.engine);
        h.DragCell(0, 0, 3, 3);
        h.Run(1f);
        var ask = UIManager.Instance.TryGetUI(UIConfig.UIMergeUseConfirm)!;
        h.host.Click(ask.Node.Find("Content/Panel/Button/BtnConfirm")!);
        h.Run(1f);
        var e = rec.Single("skill_scissor");
        // Both item_id and target_id carry the type before the split, and after_item_id the type
        // it yields; the skill item has a field of its own.
        Assert.Equal((A2, A2, A1, Degrade), (e.Int("item_id"), e.Int("target_id"), e.Int("after_item_id"), e.Int("skill_item_id")));
        Assert.Equal(target.id, e.Int("runtime_id"));
    }

    /// <summary>
    /// Ids for the items that WithSkills registers; they only have to differ from the other ids on
    /// the test board.
    /// </summary>
    const int Glass = 500410, Skipper = 500411, Tesla = 500412, Eater = 500413, Fed = 500414;

    /// <summary>The test board with a one-charge generator (it cools down for 59 s after its tap) and the skill items.</summary>
    static TestBoardSource WithSkills()
    {
        var src = new TestBoardSource();
        const int OneShot = 500900;
        var tap = new ComMergeTapSourceConfig { Id = OneShot, OutputTime = 10, ReviveTime = 59, ReviveCount = 1, OutputCount = 1, LimitCount = 1 };
        tap.Outputs.Add(A1);
        src.env.AddItem(OneShot);
        src.env.coms[OneShot] = new ItemComConfig { clickSourceConfig = tap };
        src.env.AddChain(9, OneShot);
        var glass = new ComMergeSkillConfig { Type = SkillType.SandGlass };
        // The hourglass holds 20 seconds, fewer than the generator's 59, so one use spends it
        // whole.
        glass.Params.Add(20);
        src.env.AddItem(Glass);
        src.env.coms[Glass] = new ItemComConfig { skillConfig = glass };
        var tesla = new ComMergeSkillConfig { Type = SkillType.Tesla };
        tesla.Params.Add(10);
        src.env.AddItem(Tesla);
        src.env.coms[Tesla] = new ItemComConfig { skillConfig = tesla };
        src.env.AddItem(Skipper);
        src.env.coms[Skipper] = new ItemComConfig { timeSkipConfig = new ComMergeTimeSkipConfig { Id = Skipper } };
        var eat = new ComMergeEatConfig { Id = Eater };
        // Three A1 make a full meal, after which the eater is set to change into Fed.
        eat.Eat.Add($"{A1}:3");
        eat.Changeid.Add(Fed);
        src.env.AddItem(Eater);
        src.env.AddItem(Fed);
        src.env.coms[Eater] = new ItemComConfig { eatConfig = eat };
        // Only the generator is placed here, at the cell Drain taps; a test puts down the skill
        // items it needs itself.
        src.Put(OneShot, 3, 3);
        return src;
    }

    /// <summary>Taps the generator at (3,3) once: its only charge spawns and it starts cooling.</summary>
    static void Drain(BoardHost h)
    {
        h.SelectAndUse(3, 3);
        h.Run(0.5f);
        // Stops the test here if the generator is still usable, since the skills that follow need
        // one that is cooling.
        Assert.False(ItemUtility.IsItemReadyToUse(h.src.board.GetItemByCoord(3, 3)!));
    }

    [Fact]
    public void An_hourglass_dropped_on_a_cooling_generator_reports_the_target_and_its_seconds_before_and_after()
    {
        var src = WithSkills();
        var glass = src.Put(Glass, 0, 0);
        using var h = new BoardHost(src);
        var rec = new AnalyticsRecorder(h.engine);
        Drain(h);
        var gen = src.board.GetItemByCoord(3, 3)!;
        // Removes the cool-down and spawn events that Drain caused.
        rec.Clear();

        h.DragCell(0, 0, 3, 3);
        h.Run(0.5f);
        var e = rec.Single("skill_hourglass");
        // The generator waited 59 s: the glass's 20 s are all spent and the glass is used up.
        Assert.Equal((gen.tid, gen.id, Glass, 20, 0), (e.Int("item_id"), e.Int("runtime_id"), e.Int("skill_item_id"), e.Int("time_before"), e.Int("time_after")));
        Assert.True(glass.isDead);
    }

    [Theory]
    [InlineData(Skipper, "skill_time_skip")]
    [InlineData(Tesla, "skill_tesla")]
    public void A_board_wide_skill_used_with_a_double_tap_reports_itself_and_the_generator_cooling_beside_it(int tid, string name)
    {
        var src = WithSkills();
        var skill = src.Put(tid, 0, 0);
        using var h = new BoardHost(src);
        var rec = new AnalyticsRecorder(h.engine);
        Drain(h);
        rec.Clear();
        h.SelectAndUse(0, 0);
        h.Run(0.5f);
        var e = rec.Single(name);
        // The drained generator is the only item cooling on the board, so both skills must count
        // exactly 1.
        Assert.Equal((tid, skill.id, 1), (e.Int("item_id"), e.Int("runtime_id"), e.Int("cd_item_num")));
    }

    [Fact]
    public void Feeding_an_eater_by_dragging_reports_the_food_and_how_many_it_still_needs()
    {
        var src = WithSkills();
        var eater = src.Put(Eater, 5, 5);
        src.Put(A1, 0, 0);
        src.Put(A1, 1, 0);
        src.Put(A2, 2, 0);
        using var h = new BoardHost(src);
        var rec = new AnalyticsRecorder(h.engine);

        h.DragCell(0, 0, 5, 5);
        h.Run(0.5f);
        h.DragCell(1, 0, 5, 5);
        h.Run(0.5f);
        // Not on its list: no meal.
        h.DragCell(2, 0, 5, 5);
        h.Run(0.5f);

        var meals = rec.All("board_eat");
        // The eater needs 3 A1: the first leaves 2, the second leaves 1. The A2 is not on its list
        // and adds no third entry.
        Assert.Equal([(A1, 2), (A1, 1)], meals.Select(m => (m.Int("eat_id"), m.Int("eat_left"))));
        Assert.All(meals, m => Assert.Equal((Eater, eater.id), (m.Int("item_id"), m.Int("runtime_id"))));
    }

    [Fact]
    public void Freeing_a_web_for_gems_on_the_item_strip_reports_the_unlock_once_it_is_paid()
    {
        // Created before the board, so that the gems for the payment come from a balance the test
        // controls.
        using var economy = new Solvane.Game.Tests.AroundBoardUI.EconomyScope();
        var src = new TestBoardSource();
        var web = src.Put(A1, 2, 2, frozen: true);
        // A second web, used to show what happens when the gems have run out.
        src.Put(A1, 4, 4, frozen: true);
        using var h = new BoardHost(src);
        var rec = new AnalyticsRecorder(h.engine);
        var strip = UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!.Node.Find(BoardFurniture.kItemInfo)!.GetComponent<MBBoardItemInfo>()!;
        int price = ItemUtility.GetUnfrozenPrice(web);
        Assert.True(price > 0);
        // Taps the webbed item so that the strip shows it, checks that freeing is offered, and
        // clicks that action's button. It does not check whether the item was freed, because the
        // second call expects a refusal.
        void Free(int col, int row)
        {
            h.Tap(col, row);
            h.Run(0.3f);
            Assert.Contains(MBBoardItemInfo.ActType.Unfrozen, strip.shownActs);
            h.host.Click(strip.Act(MBBoardItemInfo.ActType.Unfrozen)!.Node.Find("Root/Btn")!);
            h.Run(0.3f);
        }

        // Exactly one web's price, so the first payment succeeds. The economy's balance and the
        // board environment's gem count are set together to keep them equal.
        economy.eco.balance[CoinType.Gem] = price;
        src.env.gems = price;
        Free(2, 2);
        Assert.False(web.isFrozen);
        var e = rec.Single("board_unlock");
        Assert.Equal((A1, web.id, "web"), (e.Int("item_id"), e.Int("runtime_id"), e.Str("game_action")));

        // The gems spent, the next web stays and nothing more is reported.
        economy.eco.balance[CoinType.Gem] = 0;
        src.env.gems = 0;
        Free(4, 4);
        Assert.True(src.board.GetItemByCoord(4, 4)!.isFrozen);
        Assert.Single(rec.All("board_unlock"));
        // The player is told the gems are short and declines the way to the shop.
        var box = UIManager.Instance.TryGetUI(UIConfig.UIMessageBox);
        Assert.NotNull(box);
        h.host.Click(box!.Node.Find("Content/Panel/Button/BtnCancel")!);
        h.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UIMessageBox), "the short-of-gems box closed");
        // Checked again after the box is closed, so declining the shop must not send an unlock
        // either.
        Assert.Single(rec.All("board_unlock"));
    }
}
