/*
 * Plays the small windows around the merge board: the skill target selector, the split
 * confirmation, the colour palette, the reward question, the chest contents and the chest reward,
 * as well as the item strip's picture. BoardHost supplies the running board and the input, and
 * UIManager.Instance hands out the window instances. Recording fakes are added to the engine's
 * services before the action that needs them, and later show what was reported, set or committed.
 * Since windows open and close over several frames, tests wait on a condition before asserting.
 * Many checks concern closing: lifted views must return, list entries must go and unclaimed
 * rewards must stay.
 */
using System.Numerics;
using Config;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;
using static Solvane.Game.Tests.BoardView.TestBoardSource;

namespace Solvane.Game.Tests.BoardView;

/// <summary>What the board's small windows report for analytics.</summary>
sealed class RecordingBoardTracking : IAroundBoardTracking
{
    /// <summary>
    /// Only skill targets and colours are kept. The interface's other calls have empty bodies, so
    /// they leave nothing to assert on.
    /// </summary>
    public readonly List<(SkillType type, int level, int tid, int waiting)> skills = new();
    public readonly List<string> colours = new();
    public void BagUnlock(CoinType coin, int capacity, int paid, int items, int free) { }
    public void GiftBoxOut(int tid, int left) { }
    public void ItemAction(string action, Item item, object? detail) { }
    public void SkillTargetTapped(SkillType type, Item skill, int targetLevel, int targetTid, int waitingSources) => skills.Add((type, targetLevel, targetTid, waitingSources));
    public void BoardColor(string colour) => colours.Add(colour);
}

/// <summary>The target selector of skill items, played on the board with taps.</summary>
public sealed class ItemSelectorTests
{
    /// <summary>
    /// The manager can still hand out a window that has been closed, so a closed selector is turned
    /// into null here. Waiting for null therefore means waiting for the close.
    /// </summary>
    static UIBoardItemSelector? Selector() => UIManager.Instance.TryGetUI(UIBoardItemSelector.Res) as UIBoardItemSelector is { isOpen: true } w ? w : null;

    static Vector2 ScreenOf(MBItemView v) => new(v.Node.Position.X, v.Node.Position.Y);

    static void AssertOnCell(MBItemView v, int col, int row)
    {
        // Compares screen positions, so the check works the same whether the view hangs under the
        // board or under the selector window. A distance of up to 1 is accepted.
        var want = BoardUtility.GetScreenPosByCoord(col, row);
        Assert.InRange(Vector2.Distance(want, ScreenOf(v)), 0, 1f);
    }

    [Theory]
    [InlineData(NoCd, SkillType.NoCd)]
    [InlineData(InstantOutput, SkillType.InstantOutput)]
    public void A_second_tap_on_a_skill_lifts_only_its_targets_and_a_tap_on_one_applies_it_and_closes(int skillTid, SkillType type)
    {
        var src = new TestBoardSource();
        src.env.AddChain(9, Gen);
        var skill = src.Put(skillTid, 0, 0);
        var gen = src.Put(Gen, 3, 3);
        var plain = src.Put(A1, 5, 5);
        using var h = new BoardHost(src);
        var track = new RecordingBoardTracking();
        // Added once the host has an engine, but before the skill is used, so the tap on the
        // target is recorded.
        h.engine.Services.Add<IAroundBoardTracking>(track);
        h.SelectAndUse(0, 0);
        h.StepUntil(() => Selector() != null, what: "the target selector");

        var w = Selector();
        Assert.NotNull(w);
        Assert.True(BoardUtility.isBoardCheckerPaused, "the merge hint waits while targets are offered");
        // Targets are keyed by item id. The plain item and the skill itself must not be among
        // them.
        Assert.Equal([gen.id], w!.targets.Keys);
        // Lifting means that the view's node is moved under the window's own root; the item stays
        // where it is in the board model.
        Assert.Same(w.targetRoot, h.View(gen).Node.Parent);
        // One effect belongs to the one target; with no target the root stays empty.
        Assert.Equal(1, w.effectRoot.ChildCount);
        Assert.Equal(ItemUtility.GetItemDesc(skill), w.tipText);
        // The lifted view stays where it was on screen.
        AssertOnCell(h.View(gen), 3, 3);

        // An item the skill cannot act on, an empty cell and the skill itself are ignored.
        foreach (var (c, r) in new[] { (5, 5), (6, 8), (0, 0) })
        {
            h.Tap(c, r);
            h.Step(2); // two frames for the tap to land: an ignored tap leaves the selector open
            Assert.NotNull(Selector());
        }
        Assert.Empty(track.skills);
        Assert.False(gen.GetItemComponent<ItemClickSourceComponent>()!.isNoCD);

        h.Tap(3, 3);
        h.StepUntil(() => Selector() == null, what: "the selector closed by the used skill");
        Assert.Null(Selector());
        Assert.False(BoardUtility.isBoardCheckerPaused);
        // Only the NoCd row leaves a flag that can be read on the generator; the InstantOutput row
        // is checked through the tracking entry and the closing.
        if (type == SkillType.NoCd) Assert.True(gen.GetItemComponent<ItemClickSourceComponent>()!.isNoCD);
        Assert.Equal([(type, 1, Gen, 0)], track.skills);
        // The view must leave the window's root when it closes, or it would stay hidden with the
        // window and be missing from the board.
        Assert.NotSame(w.targetRoot, h.View(gen).Node.Parent);
        AssertOnCell(h.View(gen), 3, 3);
        Assert.Equal(0, w.effectRoot.ChildCount);
        Assert.Equal(A1, plain.tid);
    }

    [Fact]
    public void With_no_target_every_tap_is_ignored_and_cancel_or_close_all_resume_the_hint_and_return_the_targets()
    {
        var src = new TestBoardSource();
        // Nothing here can be split: the plain item has no lower level, the producer and the other skill are not splittable.
        src.Put(Degrade, 0, 0);
        // Kept in a variable because it opens the selector a second time below, where the producer
        // is a valid target for it.
        var noCd = src.Put(NoCd, 1, 0);
        src.Put(A1, 2, 2);
        var gen = src.Put(Gen, 4, 4);
        using var h = new BoardHost(src);
        h.SelectAndUse(0, 0);
        h.StepUntil(() => Selector() != null, what: "the target selector");
        var w = Selector()!;
        // The selector opens even with nothing to offer, so the player needs the cancel button to
        // get out.
        Assert.Empty(w.targets);
        Assert.Equal(0, w.effectRoot.ChildCount);
        // Tries the plain item, the producer and the other skill, each of which is on the board
        // but is no target for a split.
        foreach (var (c, r) in new[] { (2, 2), (4, 4), (1, 0) })
        {
            h.Tap(c, r);
            h.Step(2); // two frames for the tap to land: an ignored tap leaves the selector open
            Assert.NotNull(Selector());
        }
        h.host.Click(w.Node.Find("Content/CompInfo/Panel/BtnCancel")!);
        h.StepUntil(() => Selector() == null, what: "the selector closed by its cancel");
        Assert.Null(Selector());
        Assert.False(BoardUtility.isBoardCheckerPaused);

        // Opened for a skill with a target, the manager's close-all (which closes the board too) strands nothing.
        BoardUtility.ShowBoardItemSelector(noCd);
        h.StepUntil(() => Selector() != null, what: "the target selector");
        Assert.Equal([gen.id], Selector()!.targets.Keys);
        UIManager.Instance.CloseAll();
        h.StepUntil(() => Selector() == null, what: "the selector closed with the rest");
        Assert.False(BoardUtility.isBoardCheckerPaused);
        // The lifted view must be out of the window's root even though the board it belongs to was
        // closed in the same call.
        Assert.Equal(0, w.targetRoot.ChildCount);
        // Close-all took the board down too, so it is opened again before the view's place can be
        // checked.
        h.Open();
        // The pattern also covers frames in which the reopened board has no view for the producer
        // yet: they count as not done, and the wait goes on.
        h.StepUntil(() => h.holder.FindItemView(gen.id) is { } v && v.Node.Parent != w.targetRoot, what: "the producer's view back on the board");
        Assert.NotSame(w.targetRoot, h.View(gen).Node.Parent);
        AssertOnCell(h.View(gen), 4, 4);
    }

    [Fact]
    public void A_target_the_board_moved_while_the_window_was_open_goes_back_onto_its_new_cell()
    {
        var src = new TestBoardSource();
        src.Put(NoCd, 0, 0);
        var gen = src.Put(Gen, 3, 3);
        using var h = new BoardHost(src);
        h.SelectAndUse(0, 0);
        h.StepUntil(() => Selector() != null, what: "the target selector");
        Assert.NotNull(Selector());
        // Moves the item in the model while its view is held by the window. On closing, the view
        // must follow the item's current cell (6, 0), not the cell (3, 3) it was lifted from.
        Assert.True(src.board.MoveItem(gen, 6, 0, out _));
        UIBoardItemSelector.Res.Close();
        h.Run(1f);
        AssertOnCell(h.View(gen), 6, 0);
    }

    [Fact]
    public void A_split_dropped_on_an_item_asks_first_showing_the_skill_and_its_target_and_splits_only_on_confirm()
    {
        var src = new TestBoardSource();
        src.Put(Degrade, 0, 0);
        var target = src.Put(A2, 3, 3);
        using var h = new BoardHost(src);
        h.DragCell(0, 0, 3, 3);
        h.Run(1f);
        var ask = UIManager.Instance.TryGetUI(UIConfig.UIMergeUseConfirm)!;
        Assert.True(ask.isOpen);
        Assert.Equal(EL.I18N.Text("#SplitTip"), ask.Node.Find("Content/Panel/Info")!.GetComponent<Text>()!.Value);
        Assert.True(ask.Node.Find("Content/Panel/Items/ItemA")!.ActiveSelf);
        Assert.True(ask.Node.Find("Content/Panel/Items/ItemB")!.ActiveSelf);
        // The question is only open so far: the target must live until the answer is confirm.
        Assert.False(target.isDead);
        h.host.Click(ask.Node.Find("Content/Panel/Button/BtnConfirm")!);
        h.Run(1f);
        Assert.True(target.isDead);
        // The board held no A1 before, so the two counted here both come from the split of the
        // single A2, one level down.
        int a1 = 0;
        src.board.WalkAllItem(i => { if (i.tid == A1) a1++; });
        Assert.Equal(2, a1);
    }
}

/// <summary>The colour palette, the reward question, the chest contents and the chest reward.</summary>
public sealed class BoardSmallWindowsTests
{
    /// <summary>
    /// Stands in for the saved colour choice. It starts at index 0 and records each Set, but sends
    /// no message itself, so the messages counted in the test come from the code that calls it.
    /// </summary>
    sealed class FakeColours(params string[] list) : IBoardColorSetting
    {
        public readonly List<int> sets = new();
        public IReadOnlyList<string> colors => list;
        public int current { get; private set; }
        public void Set(int index)
        {
            sets.Add(index);
            current = index;
        }
    }

    /// <summary>
    /// Six or eight hex digits are read, with the # optional and the last pair as alpha. Five
    /// digits, letters outside hex and empty text all give opaque white.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 0.5f, 0f, 1f)]
    [InlineData("00FF0080", 0f, 1f, 0f, 0.5f)]
    [InlineData("#12345", 1f, 1f, 1f, 1f)]
    [InlineData("#GG0000", 1f, 1f, 1f, 1f)]
    [InlineData("", 1f, 1f, 1f, 1f)]
    public void Html_colours_are_read_with_or_without_alpha_and_anything_else_is_white(string text, float r, float g, float b, float a)
    {
        var c = UIBoardColor.ParseHtmlColor(text);
        // Rounding to two places is needed for the half values: hex 80 is 128 / 255, about 0.502,
        // which becomes 0.5.
        Assert.Equal((r, g, b, a), (MathF.Round(c.R, 2), MathF.Round(c.G, 2), MathF.Round(c.B, 2), MathF.Round(c.A, 2)));
    }

    /// <summary>
    /// Reads the entries afresh on each call, so a list rebuilt after a pick is not checked through
    /// old components.
    /// </summary>
    static List<UIBoardColorItem> Swatches(UIBoardColor w) =>
        Enumerable.Range(0, w.entries.ChildCount).Select(i => w.entries.GetChild(i).GetComponent<UIBoardColorItem>()!).ToList();

    [Fact]
    public void The_empty_strip_opens_the_palette_whose_tick_follows_a_pick_that_recolours_the_board_once()
    {
        var src = new TestBoardSource();
        src.Put(A1, 1, 1);
        // Opened only after the colour setting is registered, so that the first painting of the
        // cells already uses it.
        using var h = new BoardHost(src, open: false);
        // The middle entry cannot be parsed and must show as a white swatch without disturbing the
        // other two.
        var colours = new FakeColours("#FF0000", "not a colour", "#00FF00");
        var track = new RecordingBoardTracking();
        h.engine.Services.Add<IBoardColorSetting>(colours);
        h.engine.Services.Add<IAroundBoardTracking>(track);
        int messages = 0;
        // Counts the colour change messages. Disposing the subscription at the end keeps this
        // handler from outliving the test.
        using var sub = EL.MessageCenter.Get<MSG.UI_SETTING_BOARD_COLOR_CHANGE>().Subscribe(_ => messages++);
        h.Open();
        var main = (UIMainMerge)UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!;
        var cells = main.Node.Find(UIMainMerge.kBoardCells)!;
        Assert.Equal(7 * 9, cells.ChildCount);
        // Distinct reduces the 63 cells to their different colours, so a single value means that
        // the whole board has been painted alike.
        IEnumerable<Color> CellColours() => Enumerable.Range(0, cells.ChildCount).Select(i => cells.GetChild(i).GetComponent<Image>()!.Color).Distinct();
        Assert.Equal([new Color(1, 0, 0)], CellColours());
        var info = main.Node.Find(BoardFurniture.kItemInfo)!.GetComponent<MBBoardItemInfo>()!;
        Assert.True(info.boardColorShown);
        // A selected item takes the strip: no palette button then.
        h.Tap(1, 1);
        h.StepUntil(() => !info.boardColorShown, what: "the strip taken by the selected item");
        Assert.False(info.boardColorShown);
        // A tap on an empty cell gives up the selection, which frees the strip for the palette
        // button.
        h.Tap(5, 5);
        h.StepUntil(() => info.boardColorShown, what: "the palette button back in the strip");
        Assert.True(info.boardColorShown);

        h.host.Click(main.Node.Find(BoardFurniture.kItemInfo + "/BtnBoardColor")!);
        h.StepUntilOpen(UIBoardColor.Res);
        var w = (UIBoardColor)UIManager.Instance.TryGetUI(UIBoardColor.Res)!;
        Assert.True(w.isOpen);
        var swatches = Swatches(w);
        // White with G and B at 0 is red, and white with R and B at 0 is green: the first and last
        // list entries, with plain white for the unreadable one.
        Assert.Equal([Color.White with { G = 0, B = 0 }, Color.White, Color.White with { R = 0, B = 0 }], swatches.Select(s => s.shownColor));
        Assert.Equal([true, false, false], swatches.Select(s => s.isChecked));

        h.host.Click(swatches[0].Node);
        h.Step(2); // two frames for the tap to land: the colour already set changes nothing
        Assert.Empty(colours.sets);
        Assert.Equal(0, messages);

        h.host.Click(swatches[2].Node);
        h.StepUntil(() => colours.sets.Count > 0, what: "the picked colour set");
        // The index into the colour list is what is set, while tracking gets the colour's text.
        Assert.Equal([2], colours.sets);
        Assert.Equal(1, messages);
        Assert.Equal(["#00FF00"], track.colours);
        Assert.Equal([false, false, true], Swatches(w).Select(s => s.isChecked));
        // Still three entries: refreshing the ticks must not add a second set of swatches.
        Assert.Equal(3, w.entries.ChildCount);
        Assert.Equal([new Color(0, 1, 0)], CellColours());

        // Closed, the palette no longer listens.
        w.Close();
        h.StepUntil(() => !w.isOpen, what: "the palette closed");
        // Sent by hand after the close. A subscription left alive would react to it and could fill
        // the emptied list again.
        EL.MessageCenter.Get<MSG.UI_SETTING_BOARD_COLOR_CHANGE>().Dispatch(0);
        Assert.Equal(0, w.entries.ChildCount);
    }

    /// <summary>
    /// Confirm runs only the first callback; cancel and the corner close button both run the
    /// second. The row without a button closes through the manager, which counts as no answer.
    /// </summary>
    [Theory]
    [InlineData("Content/Panel/Root/Button/BtnConfirm", 1, 0)]
    [InlineData("Content/Panel/Root/Button/BtnCancel", 0, 1)]
    [InlineData("Content/Panel/BtnClose", 0, 1)]
    [InlineData(null, 0, 0)]
    public void A_reward_question_runs_the_answer_given_once_and_a_close_all_runs_neither(string? button, int confirms, int cancels)
    {
        using var h = new BoardHost(new TestBoardSource());
        int yes = 0, no = 0;
        UIItemConfirm.Show([(A1, 3), (A2, 1)], "Sure?", () => yes++, () => no++);
        h.StepUntilOpen(UIItemConfirm.Res);
        var w = (UIItemConfirm)UIManager.Instance.TryGetUI(UIItemConfirm.Res)!;
        Assert.Equal("Sure?", w.tipText);
        Assert.Equal(["x3", "x1"], Enumerable.Range(0, w.entries.ChildCount).Select(i => w.entries.GetChild(i).GetComponent<UIItemConfirmItem>()!.countText));
        if (button == null) UIManager.Instance.CloseAll();
        else
        {
            var node = w.Node.Find(button)!;
            h.host.Click(node);
            // The second click comes at once, perhaps before the window has gone, and must not run
            // the answer again.
            h.host.Click(node);
        }
        h.StepUntil(() => !w.isOpen, what: "the question closed");
        Assert.False(w.isOpen);
        Assert.Equal((confirms, cancels), (yes, no));
        Assert.Equal(0, w.entries.ChildCount);

        // An empty list shows the question and the answers only.
        UIItemConfirm.Show(new List<(int, int)>(), "Nothing?", null, null);
        h.StepUntilOpen(UIItemConfirm.Res);
        Assert.Equal(0, w.entries.ChildCount);
        h.Tap(w.Node.Find("Content/Panel/Root/Button/BtnConfirm")!);
        h.StepUntil(() => !w.isOpen, what: "the question closed by its confirm");
        Assert.False(w.isOpen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_chests_picture_in_the_strip_lists_what_it_can_give_by_type_and_frost_covers_a_frozen_chests(bool frozen)
    {
        const int Chest = 500600;
        var src = new TestBoardSource();
        var chest = new ComMergeChestConfig { Id = Chest, WaitTime = 60, Capacity = 2, Frozen = frozen };
        // A3 is listed twice and comes first, so the expected A1, A3 proves both that repeats are
        // dropped and that the result is ordered.
        chest.Outputs.AddRange([A3, A1, A3]);
        src.env.AddItem(Chest);
        src.env.coms[Chest] = new ItemComConfig { chestConfig = chest };
        src.Put(Chest, 2, 2);
        src.Put(A1, 4, 4);
        using var h = new BoardHost(src);
        var main = (UIMainMerge)UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!;
        var preview = main.Node.Find(BoardFurniture.kItemInfo + "/Preview")!;

        // A plain item's picture opens nothing.
        h.Tap(4, 4);
        h.StepUntilSelected(4, 4);
        h.host.Click(preview);
        h.Step(3); // three frames for the tap to land: a plain item's picture opens nothing
        // The absence is checked after a fixed number of frames, since there is no condition to
        // wait for when nothing should happen.
        Assert.False(UIManager.Instance.IsOpen(UIChestDetail.Res));

        h.Tap(2, 2);
        h.StepUntilSelected(2, 2);
        h.host.Click(preview);
        h.StepUntilOpen(UIChestDetail.Res);
        var w = (UIChestDetail)UIManager.Instance.TryGetUI(UIChestDetail.Res)!;
        Assert.True(w.isOpen);
        Assert.Equal(frozen, w.ChestContext.isFrozen);
        var nameKey = src.env.GetItemConfig(Chest)!.Name;
        // The label holds the translation key and the window exposes the translated text, so both
        // are compared with the item's configured name.
        Assert.Equal(nameKey, w.Node.Find("Content/Panel/Name")!.GetComponent<EL.MBI18NText>()!.Key);
        Assert.Equal(EL.I18N.Text(nameKey), w.nameText);
        var entries = Enumerable.Range(0, w.entries.ChildCount).Select(i => w.entries.GetChild(i).GetComponent<UIMergeChainChestItem>()!).ToList();
        Assert.Equal([A1, A3], entries.Select(e => e.data.id));
        Assert.All(entries, e => Assert.Equal(frozen, e.coverShown));
        w.Close();
        h.StepUntil(() => !w.isOpen, what: "the chest's detail closed");
        // Closing must empty both the data and the entries, or the next chest shown would add to
        // this one's list.
        Assert.Empty(w.outputs);
        Assert.Equal(0, w.entries.ChildCount);
    }

    /// <summary>
    /// Reward i gets id 1000 + i and amount i, so three rewards are (1001, 1), (1002, 2) and (1003,
    /// 3). A lost, doubled or swapped reward then shows in the commits.
    /// </summary>
    static List<RewardCommitData> Rewards(int n) =>
        Enumerable.Range(1, n).Select(i => Solvane.Game.Tests.AroundBoardUI.FakeRewardEconomy.Reward(1000 + i, i)).ToList();

    /// <summary>
    /// In these rows the layout index is the count minus 1, held at 3: one reward gives 0, three
    /// give 2, and six give 3. With six rewards only four are shown, yet all six must be collected.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(3, 2, 3)]
    [InlineData(6, 3, 4)]
    public void A_chest_of_rewards_opens_into_the_layout_of_its_count_and_one_tap_collects_every_reward_in_order(int count, int layout, int shown)
    {
        using var h = new BoardHost(new TestBoardSource());
        var eco = new Solvane.Game.Tests.AroundBoardUI.FakeRewardEconomy();
        h.engine.Services.Add<IUIRewardEconomy>(eco);
        int collected = 0;
        UIClaimChestReward.Show(Rewards(count), new Vector3(100, 100, 0), 80f, () => collected++);
        h.StepUntil(() => UIManager.Instance.IsOpen(UIClaimChestReward.Res), what: "the chest's reward window");
        var w = (UIClaimChestReward)UIManager.Instance.TryGetUI(UIClaimChestReward.Res)!;
        Assert.False(w.isChestOpen);
        Assert.False(w.tapButton.Node.ActiveSelf);
        // Long enough for the chest to open and the rewards to appear, but short of the moment
        // when the tap is offered.
        h.Run(1.2f);
        Assert.True(w.isChestOpen);
        Assert.Equal(layout, w.usedLayout);
        Assert.Equal(shown, w.flyItems.ChildCount);
        Assert.Equal("x1", w.flyItems.GetChild(0).GetChild(0).GetComponent<Text>()!.Value);
        // The tap comes a second after the rewards popped out.
        Assert.False(w.tapButton.Node.ActiveSelf);
        h.Run(1f);
        Assert.True(w.tapButton.Node.ActiveSelf);
        // Showing the rewards commits nothing; the economy is called only by the tap.
        Assert.Empty(eco.commits);

        h.host.Click(w.tapButton.Node);
        h.StepUntil(() => !w.isOpen, what: "the reward window closed by the tap");
        Assert.False(w.isOpen);
        // Compares the whole sequence, so the two of the six rewards without a flying picture must
        // be committed too, in their place in the order.
        Assert.Equal(Enumerable.Range(1, count).Select(i => (1000 + i, i, false)), eco.commits);
        Assert.Equal(1, collected);
        Assert.Equal(0, w.flyItems.ChildCount);
        Assert.Empty(w.pending);
    }

    [Fact]
    public void Rewards_of_a_chest_closed_before_its_tap_are_kept_and_collected_with_the_next_chest()
    {
        using var h = new BoardHost(new TestBoardSource());
        var eco = new Solvane.Game.Tests.AroundBoardUI.FakeRewardEconomy();
        h.engine.Services.Add<IUIRewardEconomy>(eco);
        UIClaimChestReward.Show(Rewards(2), Vector3.Zero, -1f, null);
        // Half a second is well before the tap button appears, so the window is closed with its
        // rewards unclaimed.
        h.Run(0.5f);
        UIManager.Instance.CloseAll();
        h.StepUntil(() => !UIManager.Instance.IsOpen(UIClaimChestReward.Res), what: "the reward window closed with the rest");
        var w = (UIClaimChestReward)UIManager.Instance.TryGetUI(UIClaimChestReward.Res)!;
        Assert.Empty(eco.commits);
        // The closed window still holds the two rewards. Clearing the list on close would lose
        // them, as nothing has been committed yet.
        Assert.Equal(2, w.pending.Count);

        UIClaimChestReward.Show([Solvane.Game.Tests.AroundBoardUI.FakeRewardEconomy.Reward(7, 7)], Vector3.Zero, -1f, null);
        h.Run(2.5f);
        // Two kept rewards and one new make three, so the layout for three is used although this
        // chest brought only one.
        Assert.Equal(2, w.usedLayout);
        h.host.Click(w.tapButton.Node);
        h.StepUntil(() => eco.commits.Count == 3, what: "the three rewards committed");
        // The kept rewards are committed first, in their old order, and the new one after them.
        Assert.Equal([(1001, 1, false), (1002, 2, false), (7, 7, false)], eco.commits);
    }
}


/// <summary>The item strip's preview of an eating source follows its state, as its cell on the board does.</summary>
public sealed class EatSourcePreviewTests
{
    const int Eater = 500900;

    [Fact]
    public void An_eating_source_previews_its_eating_picture_once_fed_and_its_row_picture_while_waiting()
    {
        var src = new TestBoardSource();
        // One A1 is enough to start the eating. At 600 the eating time is far longer than the half
        // second run below, so the source is still eating when the strip is checked.
        var cfg = new ComMergeEatSourceConfig { Id = Eater, EatTime = 600, LimitCount = 1, EatingIcon = "ui_items:bake_2.png", OuputIcon = "ui_items:bake_3.png" };
        cfg.Eat.Add($"{A1}:1");
        cfg.Outputs.Add(A2);
        src.env.AddItem(Eater);
        src.env.coms[Eater] = new ItemComConfig { eatSourceConfig = cfg };
        var eater = src.Put(Eater, 2, 2);
        src.Put(A1, 4, 4);
        // Kept closed until the pictures and the icon cache are set up, so that the board finds
        // them when it opens.
        using var h = new BoardHost(src, open: false);
        // The shipped pictures, as the running game finds them.
        h.engine.Assets.Source = new Solvane.Engine.Assets.FolderAssetSource(Path.Combine(AppContext.BaseDirectory, "content", "art"));
        var icons = h.engine.Services.Add(new ItemIconCache(h.engine.Assets));
        icons.UseMainBoard(h.engine.Services.Get<IMainMergeEnv>());
        h.Open();
        var main = (UIMainMerge)UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!;
        var preview = main.Node.Find(BoardFurniture.kItemInfo + "/Preview/Icon")!.GetComponent<Image>()!;

        h.Tap(2, 2);
        h.StepUntilSelected(2, 2);
        // While it waits, the strip must show the very sprite that the cache holds for the item,
        // hence the identity check.
        Assert.Same(icons.GetIcon(Eater), preview.Sprite);
        // Fed what it waits for, it eats: the strip shows its eating picture.
        h.DragCell(4, 4, 2, 2);
        h.Run(0.5f);
        var eat = eater.GetItemComponent<ItemEatSourceComponent>()!;
        // Checks the model first, so a failed feeding is not mistaken for a wrong picture in the
        // strip.
        Assert.Equal(ItemEatSourceComponent.Status.Eating, eat.state);
        h.Tap(2, 2);
        // With no sprite the comparison yields false instead of throwing, so the wait simply goes
        // on until the picture arrives.
        h.StepUntil(() => preview.Sprite?.Name.Contains("bake_2") == true, what: "the eating picture in the strip");
        Assert.Contains("bake_2", preview.Sprite!.Name);
    }
}
