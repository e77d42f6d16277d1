using Config;
using EL;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MainBoard;

/// <summary>The merge chain window and the output window, on the shipped board and on a made-up nine-step chain.</summary>
public sealed class ChainWindowTests
{
    static TestGame StartOnBoard() => TestGame.OnBoard(tutorial: TestGame.Tutorial.Played);

    static List<T> Entries<T>(Node root) where T : class =>
        Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i)).Where(n => n.ActiveSelf).Select(n => n.GetComponent<T>()!).ToList();

    /// <summary>A nine-step chain 101..109 (step 5 discovered, fed but turning into nothing; step 9 outputs 201 and 202 of one chain), made by producer 300.</summary>
    sealed class NineSteps : IMergeChainData
    {
        public readonly MergeItemCategoryConfig chain = new() { Id = 1, Name = "#MergeChainSteps", IsShowFrom = true };
        public readonly MergeItemCategoryConfig other = new() { Id = 2, Name = "#MergeChainFrom" };
        public readonly MergeItemCategoryConfig producers = new() { Id = 3, Name = "#MergeChainFrom" };
        public NineSteps()
        {
            chain.Progress.AddRange(Enumerable.Range(101, 9));
            other.Progress.AddRange([201, 202]);
            producers.Progress.AddRange([300, 301]);
        }
        public MergeItemCategoryConfig? Category(int tid) => tid switch { >= 101 and <= 109 => chain, 201 or 202 => other, 300 or 301 => producers, _ => null };
        public void FillDisplayOutputs(int tid, List<int> c) { if (tid == 109) c.AddRange([202, 201, 999]); }
        public void FillGenerators(int tid, List<int> c) { if (tid == 101) c.AddRange([301, 300, 999]); }
        public bool IsStepUnlocked(int tid) => tid == 105 || tid == 109;
        public bool IsShownAsUnlocked(int tid) => tid == 300;
        public bool IsMaxLevel(int tid) => tid == 109;
        public int Level(int tid) => tid % 100;
        public bool IsUseChestDetailView(int tid) => false;
        public bool IsEatType(int tid) => tid == 105;
        public ComMergeEatConfig? EatConfig(int tid) => null;
        public bool IsContentCovered(int tid) => false;
        public string Name(int tid) => "item " + tid;
        public int Point(int tid) => tid == 104 ? 3 : 0;
    }

    [Fact]
    public void A_nine_step_chain_breaks_its_row_after_every_fourth_step_and_greys_the_steps_not_discovered()
    {
        using var h = StartOnBoard();
        var fake = new NineSteps();
        h.services.Add<IMergeChainData>(fake, owned: false);
        UIConfig.UIMergeChain.Open(103);
        h.StepUntilOpen(UIConfig.UIMergeChain);
        var w = (UIMergeChain)UIManager.Instance.TryGetUI(UIConfig.UIMergeChain)!;
        Assert.True(w.isOpen);
        var steps = Entries<UIMergeChainItem>(w.chainRoot);
        Assert.Equal(Enumerable.Range(101, 9), steps.Select(s => s.data!.id));
        Assert.Equal([1, 2, 3, 5, 6, 7], steps.Where(s => s.arrowShown).Select(s => s.data!.level));
        Assert.Equal([9], steps.Where(s => s.maxShown).Select(s => s.data!.level));
        // Only the step that counts for an event shows its points.
        Assert.Equal(["+3"], steps.Where(s => s.scoreShown != null).Select(s => s.scoreShown));
        Assert.Equal(104, steps.Single(s => s.scoreShown != null).data!.id);
        // The step opened for is in colour although not discovered; discovered ones too; the rest grey.
        Assert.Equal([103, 105, 109], steps.Where(s => s.drawnUnlocked).Select(s => s.data!.id));
        // Grey is the picture drawn in grey tones, not a tint over its colours.
        Assert.Equal([103, 105, 109], steps.Where(s => !s.iconGrey).Select(s => s.data!.id));
        Assert.Equal([103], steps.Where(s => s.isCurrent).Select(s => s.data!.id));
        // Only a discovered step with outputs offers more: being fed is not enough when it turns into nothing.
        Assert.Equal([109], steps.Where(s => s.moreShown).Select(s => s.data!.id));
        // Producers: one per chain by its smallest id, none without a chain; no chest section.
        Assert.Equal([300], Entries<UIMergeChainFromItem>(w.fromRoot).Select(f => f.data));
        Assert.True(Entries<UIMergeChainFromItem>(w.fromRoot)[0].drawnUnlocked);
        Assert.False(Entries<UIMergeChainFromItem>(w.fromRoot)[0].iconGrey);
        Assert.False(w.chestRoot.Parent!.ActiveSelf);
        Assert.Equal("item 103", w.nameText);

        // The last step's more button: the output window lists the lowest output of each chain.
        steps[8].ClickMore();
        h.StepUntilOpen(UIConfig.UIMergeOutput);
        var output = (UIMergeOutput)UIManager.Instance.TryGetUI(UIConfig.UIMergeOutput)!;
        Assert.True(output.isOpen);
        Assert.Single(Entries<UIMergeChainProduceItem>(output.itemRoot));
        output.Close();
        h.StepUntil(() => !output.isOpen, what: "the output window closed");

        // A producer tap redraws the same window for the producer, its rows emptied first.
        h.Tap(w.fromRoot.GetChild(0));
        h.StepUntil(() => w.itemId == 300, what: "the chain redrawn for the producer");
        Assert.Equal(300, w.itemId);
        Assert.Equal([300, 301], Entries<UIMergeChainItem>(w.chainRoot).Select(s => s.data!.id));
    }

    /// <summary>The nine steps as a later game knows them: every step and output discovered, other names, other points.</summary>
    sealed class KnownSteps(NineSteps steps) : IMergeChainData
    {
        public MergeItemCategoryConfig? Category(int tid) => steps.Category(tid);
        public void FillDisplayOutputs(int tid, List<int> c) => steps.FillDisplayOutputs(tid, c);
        public void FillGenerators(int tid, List<int> c) => steps.FillGenerators(tid, c);
        public bool IsStepUnlocked(int tid) => true;
        public bool IsShownAsUnlocked(int tid) => true;
        public bool IsMaxLevel(int tid) => steps.IsMaxLevel(tid);
        public int Level(int tid) => steps.Level(tid);
        public bool IsUseChestDetailView(int tid) => false;
        public bool IsEatType(int tid) => false;
        public ComMergeEatConfig? EatConfig(int tid) => null;
        public bool IsContentCovered(int tid) => false;
        public string Name(int tid) => "known " + tid;
        public int Point(int tid) => tid == 107 ? 5 : 0;
    }

    static T OpenWindow<T>(TestGame h, UIResource res, int tid) where T : UIBase
    {
        res.Open(tid);
        h.StepUntil(() => UIManager.Instance.TryGetUI(res) is UIBase { isOpen: true }, what: res.templatePath + " open");
        return (T)UIManager.Instance.TryGetUI(res)!;
    }

    static void CloseWindow(TestGame h, UIBase w)
    {
        w.Close();
        h.StepUntil(() => !w.isOpen, what: "the window closed");
    }

    [Fact]
    public void The_chains_of_a_later_game_show_in_the_pooled_cells_an_earlier_one_filled()
    {
        using var h = StartOnBoard();
        h.services.Add<IMergeChainData>(new NineSteps(), owned: false);
        var w = OpenWindow<UIMergeChain>(h, UIConfig.UIMergeChain, 103);
        var firstSteps = Entries<UIMergeChainItem>(w.chainRoot);
        Assert.Equal([103, 105, 109], firstSteps.Where(s => s.drawnUnlocked).Select(s => s.data!.id));
        firstSteps[8].ClickMore();
        h.StepUntil(() => UIManager.Instance.TryGetUI(UIConfig.UIMergeOutput) is UIBase { isOpen: true }, what: "the output window");
        var output = (UIMergeOutput)UIManager.Instance.TryGetUI(UIConfig.UIMergeOutput)!;
        var firstOutput = Assert.Single(Entries<UIMergeChainProduceItem>(output.itemRoot));
        Assert.False(firstOutput.drawnUnlocked);
        CloseWindow(h, output);
        CloseWindow(h, w);

        // The next game registers chains of its own; the windows' cells come back out of the pools.
        h.services.Add<IMergeChainData>(new KnownSteps(new NineSteps()), owned: false);
        w = OpenWindow<UIMergeChain>(h, UIConfig.UIMergeChain, 103);
        var steps = Entries<UIMergeChainItem>(w.chainRoot);
        Assert.Equal(firstSteps.ToHashSet(), steps.ToHashSet());
        Assert.Equal("known 103", w.nameText);
        Assert.All(steps, s => Assert.True(s.drawnUnlocked, $"step {s.data!.id} drawn grey"));
        Assert.Equal(["+5"], steps.Where(s => s.scoreShown != null).Select(s => s.scoreShown));
        steps.Single(s => s.data!.id == 109).ClickMore();
        h.StepUntil(() => UIManager.Instance.TryGetUI(UIConfig.UIMergeOutput) is UIBase { isOpen: true }, what: "the output window again");
        var known = Assert.Single(Entries<UIMergeChainProduceItem>(output.itemRoot));
        Assert.Same(firstOutput, known);
        Assert.True(known.drawnUnlocked);
    }

    /// <summary>A chain of <paramref name="count"/> steps from 101, all discovered, made by producer 300 (first of a chain as long).</summary>
    sealed class LongChain(int count) : IMergeChainData
    {
        readonly MergeItemCategoryConfig chain = Make(1, Enumerable.Range(101, count));
        readonly MergeItemCategoryConfig producers = Make(3, Enumerable.Range(300, count));
        static MergeItemCategoryConfig Make(int id, IEnumerable<int> steps)
        {
            var c = new MergeItemCategoryConfig { Id = id, Name = "#MergeChainSteps", IsShowFrom = true };
            c.Progress.AddRange(steps);
            return c;
        }
        public MergeItemCategoryConfig? Category(int tid) => tid >= 300 && tid < 300 + count ? producers : tid >= 101 && tid < 101 + count ? chain : null;
        public void FillDisplayOutputs(int tid, List<int> c) { }
        public void FillGenerators(int tid, List<int> c) { if (tid == 101) c.Add(300); }
        public bool IsStepUnlocked(int tid) => true;
        public bool IsShownAsUnlocked(int tid) => true;
        public bool IsMaxLevel(int tid) => tid == 100 + count;
        public int Level(int tid) => tid % 100;
        public bool IsUseChestDetailView(int tid) => false;
        public bool IsEatType(int tid) => false;
        public ComMergeEatConfig? EatConfig(int tid) => null;
        public bool IsContentCovered(int tid) => false;
        public string Name(int tid) => "item " + tid;
        public int Point(int tid) => 0;
    }

    [Fact]
    public void A_chain_longer_than_the_window_grows_its_section_and_scrolls_to_the_producers_and_a_redraw_starts_at_the_top()
    {
        using var h = StartOnBoard();
        h.services.Add<IMergeChainData>(new LongChain(20), owned: false);
        UIConfig.UIMergeChain.Open(101);
        h.StepUntilOpen(UIConfig.UIMergeChain);
        var w = (UIMergeChain)UIManager.Instance.TryGetUI(UIConfig.UIMergeChain)!;
        h.StepUntil(() => w.chainRoot.Parent!.RectTransform!.ScreenRect.Height > 0 && Entries<UIMergeChainItem>(w.chainRoot).All(s =>
            s.Node.RectTransform!.ScreenRect.YMin >= w.chainRoot.Parent!.RectTransform!.ScreenRect.YMin - 1f), what: "the chain's section grown round its steps");
        var steps = Entries<UIMergeChainItem>(w.chainRoot);
        Assert.Equal(20, steps.Count);
        // Every step lies inside its section, and the producers' section starts below the chain's (screen y up).
        var chainSection = w.chainRoot.Parent!.RectTransform!.ScreenRect;
        Assert.All(steps, s => Assert.True(s.Node.RectTransform!.ScreenRect.YMin >= chainSection.YMin - 1f, $"step {s.data!.id} runs out of its section"));
        var producer = w.fromRoot.GetChild(0);
        Assert.True(w.fromRoot.Parent!.RectTransform!.ScreenRect.YMax <= chainSection.YMin + 1f);
        // The producer is below the window's view at first: a tap there reaches nothing of it.
        var view = w.sections.Node.Parent!.RectTransform!.ScreenRect;
        Assert.True(producer.RectTransform!.ScreenRect.YMax < view.YMin + 1f || producer.RectTransform.ScreenRect.YMin < view.YMin);

        // Dragged up, the sections scroll and the producer comes into view; its tap shows its chain from the top.
        var at = h.host.ScreenToWindow(view.Center);
        // Three swipes up, as a player scrolls, before looking where the sections stand.
        for (int i = 0; i < 3; i++)
        {
            h.host.Drag(at, at - new System.Numerics.Vector2(0, view.Height * 0.4f), 8);
            // a sixth of a second for the swipe's glide
            h.host.Step(10);
        }
        Assert.True(w.sections.AnchoredPosition.Y > 0f);
        var p = producer.RectTransform!.ScreenRect;
        Assert.True(p.YMin >= view.YMin - 1f && p.YMax <= view.YMax + 1f, "the producer scrolled into view");
        h.Tap(producer);
        h.StepUntil(() => w.itemId == 300, what: "the chain redrawn for the producer");
        Assert.Equal(300, w.itemId);
        Assert.Equal(0f, w.sections.AnchoredPosition.Y);
    }

    [Theory]
    // the category lists its producers, the producers it names → the producer row (none: the section hidden)
    [InlineData(false, "", null)]
    [InlineData(false, "202", null)]
    [InlineData(true, "", "300")]
    [InlineData(true, "301,202", "301,202")]
    public void The_category_says_whether_the_producers_are_listed_and_may_name_them_in_its_own_order(bool showFrom, string named, string? row)
    {
        using var h = StartOnBoard();
        var fake = new NineSteps();
        fake.chain.IsShowFrom = showFrom;
        if (named.Length > 0) fake.chain.FromItems.AddRange(named.Split(',').Select(int.Parse));
        h.services.Add<IMergeChainData>(fake, owned: false);
        UIConfig.UIMergeChain.Open(103);
        h.StepUntilOpen(UIConfig.UIMergeChain);
        var w = (UIMergeChain)UIManager.Instance.TryGetUI(UIConfig.UIMergeChain)!;
        Assert.Equal(row != null, w.fromRoot.Parent!.ActiveSelf);
        if (row != null)
            Assert.Equal(row, string.Join(",", Entries<UIMergeChainFromItem>(w.fromRoot).Select(f => f.data)));
        // The chain itself is listed either way.
        Assert.Equal(9, Entries<UIMergeChainItem>(w.chainRoot).Count);
    }

    /// <summary>The nine steps, but step 9 gives one item of each of five chains (and one of none).</summary>
    sealed class FiveChains(NineSteps steps) : IMergeChainData
    {
        readonly MergeItemCategoryConfig[] mChains = Enumerable.Range(0, 5).Select(i => new MergeItemCategoryConfig { Id = 10 + i, Name = "#MergeChainFrom" }).ToArray();
        public MergeItemCategoryConfig? Category(int tid) => tid is >= 401 and <= 405 ? mChains[tid - 401] : steps.Category(tid);
        public void FillDisplayOutputs(int tid, List<int> c) { if (tid == 109) c.AddRange([405, 403, 401, 999, 404, 402]); }
        public void FillGenerators(int tid, List<int> c) => steps.FillGenerators(tid, c);
        public bool IsStepUnlocked(int tid) => steps.IsStepUnlocked(tid);
        public bool IsShownAsUnlocked(int tid) => tid == 402;
        public bool IsMaxLevel(int tid) => steps.IsMaxLevel(tid);
        public int Level(int tid) => steps.Level(tid);
        public bool IsUseChestDetailView(int tid) => false;
        public bool IsEatType(int tid) => false;
        public ComMergeEatConfig? EatConfig(int tid) => null;
        public bool IsContentCovered(int tid) => false;
        public string Name(int tid) => steps.Name(tid);
        public int Point(int tid) => 0;
    }

    [Fact]
    public void A_tapped_step_that_gives_things_pops_up_under_it_what_it_gives_and_a_release_elsewhere_hides_it()
    {
        using var h = StartOnBoard();
        h.services.Add<IMergeChainData>(new NineSteps(), owned: false);
        UIConfig.UIMergeChain.Open(103);
        h.StepUntilOpen(UIConfig.UIMergeChain);
        var w = (UIMergeChain)UIManager.Instance.TryGetUI(UIConfig.UIMergeChain)!;
        var steps = Entries<UIMergeChainItem>(w.chainRoot);
        var panel = w.producePanel;
        // A discovered step without outputs and a grey one pop nothing up.
        h.Tap(steps[4].Node);
        h.Tap(steps[6].Node);
        h.host.Step(2); // two frames for the taps to land: neither step pops anything up
        Assert.False(panel.isShown);

        // The last step gives 202 and 201 of one chain, and 999 of none: the chain's lowest, on one line, under the step.
        h.Tap(steps[8].Node);
        h.StepUntil(() => panel.isShown, what: "the step's outputs panel");
        Assert.True(panel.isShown, "the release that tapped the step does not hide the panel it opened");
        Assert.Equal([201], panel.shown);
        Assert.Equal((GridConstraint.FixedRowCount, 1), (panel.produceRoot!.Constraint, panel.produceRoot.ConstraintCount));
        Assert.Equal(steps[8].Node.RectTransform!.ScreenRect.YMin, panel.Node.RectTransform!.ScreenRect.YMax, 1);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIMergeOutput));
        // A tap on the panel keeps it; the first release elsewhere hides it in the next frame.
        h.Tap(panel.Node);
        h.host.Step(2); // two frames for the tap to land: a tap on the panel keeps it
        Assert.True(panel.isShown);
        h.host.Click(w.Node.Find("Content/Panel/Header/Name")!);
        h.StepUntil(() => !panel.isShown, what: "the panel hidden by the release elsewhere");
        Assert.False(panel.isShown);
        Assert.True(w.isOpen);

        // Five chains: four to a line, by ascending id, the discovered one in colour.
        h.services.Add<IMergeChainData>(new FiveChains(new NineSteps()), owned: false);
        UIMergeChain.Refresh(103);
        steps = Entries<UIMergeChainItem>(w.chainRoot);
        h.Tap(steps[8].Node);
        h.StepUntil(() => panel.isShown, what: "the five chains' panel");
        Assert.Equal([401, 402, 403, 404, 405], panel.shown);
        Assert.Equal((GridConstraint.FixedColumnCount, 4), (panel.produceRoot!.Constraint, panel.produceRoot.ConstraintCount));
        Assert.Equal([402], Entries<UIMergeChainProduceItem>(panel.produceRoot.Node).Where(e => e.drawnUnlocked).Select(e => e.data));
        // Closing the window takes the panel away with the rows.
        w.Close();
        h.StepUntil(() => !w.isOpen, what: "the chain window closed");
        Assert.False(panel.isShown);
    }

    [Fact]
    public void The_info_button_of_the_strip_opens_the_chain_of_the_tapped_item_with_texts_for_every_key()
    {
        using var h = StartOnBoard();
        var world = h.game!.GetManager<MainMergeMan>()!.world;
        var board = world.activeBoard;
        Item? item = null;
        for (int r = 0; r < board.rows && item == null; r++)
            for (int c = 0; c < board.cols && item == null; c++)
                if (board.GetItemByCoord(c, r) is { isActive: true, isUnderCloud: false } it && world.env.GetCategoryByItem(it.tid) is { Progress.Count: > 1 }
                    && !world.env.IsUseChestDetailView(it.tid)) item = it;
        Assert.NotNull(item);
        h.host.Click(h.host.ScreenToWindow(AroundBoard.boardView.GetScreenPosByCoord(item!.coord.col, item.coord.row)));
        h.StepUntil(() => BoardViewManager.Instance.selectedItemId == item.id, what: "the tapped item selected");
        var main = (UIMainMerge)UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!;
        var info = main.Node.Find(BoardFurniture.kItemInfo)!;
        var rec = new Solvane.Game.Tests.Analytics.AnalyticsRecorder(h.host.Engine);
        h.host.Click(info.Find("Detail/BtnInfo")!);
        h.host.StepSeconds(1f);
        var w = (UIMergeChain)UIManager.Instance.TryGetUI(UIConfig.UIMergeChain)!;
        Assert.True(w.isOpen, "the chain window opened from the strip");
        Assert.Equal(item.tid, w.itemId);
        // The chain shown is reported with the item it shows.
        Assert.Equal(item.tid, Solvane.Game.Tests.Analytics.AnalyticsJson.Int(rec.Single("gallery_tapfrom"), "item_id"));
        var chain = world.env.GetCategoryByItem(item.tid)!;
        Assert.Equal(chain.Progress, Entries<UIMergeChainItem>(w.chainRoot).Select(s => s.data!.id));
        Assert.Single(Entries<UIMergeChainItem>(w.chainRoot), s => s.isCurrent && s.data!.id == item.tid);
        foreach (var t in h.host.DrawnTexts())
            Assert.False(t.StartsWith('#'), $"a raw text key is on screen: '{t}'");
        // The close button leaves the board on screen.
        h.host.Click(w.Node.Find("Content/Panel/BtnClose")!);
        h.host.StepSeconds(1f);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIMergeChain));
        Assert.True(UIManager.Instance.IsOpen(UIConfig.UIMainMerge));
    }

    /// <summary>The header names the item, then its chain: every step of every shipped chain has a name of its own.</summary>
    [Fact]
    public void No_shipped_item_shares_its_name_with_its_chain_so_the_chain_window_never_says_it_twice()
    {
        using var h = StartOnBoard();
        var env = h.game!.GetManager<MainMergeMan>()!.world.env;
        var objects = h.game.GetManager<ObjectMan>();
        var board = h.game.GetManager<MainMergeMan>()!.world.activeBoard;
        var same = new List<string>();
        for (int r = 0; r < board.rows; r++)
            for (int c = 0; c < board.cols; c++)
            {
                if (board.GetItemByCoord(c, r) is not { } it || env.GetCategoryByItem(it.tid) is not { } chain) continue;
                foreach (int step in chain.Progress)
                    if (I18N.Text(objects.GetBasicConfig(step)?.Name) is var name && name == I18N.Text(chain.Name)) same.Add($"{step} '{name}'");
            }
        Assert.Empty(same.Distinct());
        // The kettle the player starts with, looked at as a player does: its name, then its chain's.
        UIUtility.ShowMergeChain(12000502);
        h.host.StepSeconds(1f);
        var w = (UIMergeChain)UIManager.Instance.TryGetUI(UIConfig.UIMergeChain)!;
        Assert.Equal(("Kettle", "Kettles"), (w.nameText, w.chainNameText));
    }

    [Fact]
    public void A_chest_on_the_board_shows_its_chest_chain_from_the_strip_s_info_button()
    {
        using var h = StartOnBoard();
        var world = h.game!.GetManager<MainMergeMan>()!.world;
        var board = world.activeBoard;
        const int kChest = 12000701;
        Item? chest = null;
        for (int r = 0; r < board.rows && chest == null; r++)
            for (int c = 0; c < board.cols && chest == null; c++)
                if (board.GetItemByCoord(c, r) == null && !board.IsUnderCloud(c, r)) chest = board.SpawnItem(kChest, c, r, false, false);
        Assert.NotNull(chest);
        h.StepUntil(() => BoardViewManager.Instance.boardHolder!.FindItemView(chest!.id) != null, what: "the chest's view on the board");
        h.host.Click(h.host.ScreenToWindow(AroundBoard.boardView.GetScreenPosByCoord(chest!.coord.col, chest.coord.row)));
        h.StepUntil(() => BoardViewManager.Instance.selectedItemId == chest.id, what: "the tapped chest selected");
        var main = (UIMainMerge)UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!;
        h.host.Click(main.Node.Find(BoardFurniture.kItemInfo)!.Find("Detail/BtnInfo")!);
        h.host.StepSeconds(1f);
        var w = Assert.IsType<UIMergeProduceChain>(UIManager.Instance.TryGetUI(UIConfig.UIMergeProduceChain));
        Assert.True(w.isOpen, "the chest chain window opened from the strip");
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIMergeChain));
        var env = world.env;
        var cat = env.GetCategoryByItem(kChest)!;
        Assert.Equal(cat.Progress, Entries<UIMergeProduceChainItem>(w.chainRoot).Select(s => s.data!.id));
        Assert.Equal((I18N.Text(cat.Name), env.GetItemShortName(kChest), env.GetItemLevel(kChest).ToString()), (w.chainNameText, w.nameText, w.levelText));
        var gives = new List<int>();
        env.FillItemDisplayOutputs(kChest, gives, new List<ItemComponentType>());
        gives.Sort();
        Assert.Equal(gives, Entries<UIMergeProduceChainOutputItem>(w.curOutputRoot).Select(o => o.data.id));
        // A chest that is not frozen shows what it gives uncovered.
        Assert.All(Entries<UIMergeProduceChainOutputItem>(w.curOutputRoot), o => Assert.False(o.coverShown));
        Assert.True(w.goNextRoot.ActiveSelf);
        Assert.NotEmpty(Entries<UIMergeProduceChainOutputItem>(w.nextOutputRoot));
        foreach (var t in h.host.DrawnTexts())
            Assert.False(t.StartsWith('#'), $"a raw text key is on screen: '{t}'");
        // Escape closes it and leaves the board.
        h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        h.host.StepSeconds(1f);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIMergeProduceChain));
        Assert.True(UIManager.Instance.IsOpen(UIConfig.UIMainMerge));
    }

    /// <summary>A chest chain 401..405 (401 and 402 give things, 402 under a cover; 404 and 405 not reached), produced by chest 401 for chain 101..102, and an eater 601.</summary>
    sealed class Chests : IMergeChainData
    {
        public readonly MergeItemCategoryConfig chests = new() { Id = 4, Name = "#MergeChainChest" };
        public readonly MergeItemCategoryConfig plain = new() { Id = 1, Name = "#MergeChainSteps", IsShowFrom = true };
        public readonly MergeItemCategoryConfig goods = new() { Id = 5, Name = "#MergeChainFrom" };
        public Chests()
        {
            chests.Progress.AddRange([401, 402, 403, 404, 405]);
            plain.Progress.AddRange([101, 102]);
            goods.Progress.AddRange([501, 502, 503, 601, 602]);
        }
        public MergeItemCategoryConfig? Category(int tid) => tid switch { >= 401 and <= 405 => chests, 101 or 102 => plain, _ => tid > 500 ? goods : null };
        public void FillDisplayOutputs(int tid, List<int> c)
        {
            if (tid == 401) c.AddRange([502, 501]);
            if (tid == 402) c.AddRange([503]);
            // What the eater turns into, as the game lists an eat item's outputs.
            if (tid == 601) c.AddRange([602, 603, 604]);
        }
        public void FillGenerators(int tid, List<int> c) { if (tid == 101) c.Add(401); }
        public bool IsStepUnlocked(int tid) => tid is not (404 or 405);
        public bool IsShownAsUnlocked(int tid) => true;
        public bool IsMaxLevel(int tid) => tid == 405;
        public int Level(int tid) => tid % 100;
        public bool IsUseChestDetailView(int tid) => tid is >= 401 and <= 405;
        public bool IsEatType(int tid) => tid == 601;
        /// <summary>What the eater 601 eats, where a test gives it.</summary>
        public ComMergeEatConfig? eat;
        public ComMergeEatConfig? EatConfig(int tid) => tid == 601 ? eat : null;
        public bool IsContentCovered(int tid) => tid == 402;
        public string Name(int tid) => "item " + tid;
        public int Point(int tid) => 0;
    }

    [Fact]
    public void A_chest_tapped_in_the_chain_window_opens_its_chest_chain_with_arrows_covers_and_what_the_next_chest_gives()
    {
        using var h = StartOnBoard();
        h.services.Add<IMergeChainData>(new Chests(), owned: false);
        UIConfig.UIMergeChain.Open(101);
        h.StepUntilOpen(UIConfig.UIMergeChain);
        var chain = (UIMergeChain)UIManager.Instance.TryGetUI(UIConfig.UIMergeChain)!;
        var rec = new Solvane.Game.Tests.Analytics.AnalyticsRecorder(h.host.Engine);
        h.Tap(chain.fromRoot.GetChild(0));
        h.StepUntilOpen(UIConfig.UIMergeProduceChain);
        var w = Assert.IsType<UIMergeProduceChain>(UIManager.Instance.TryGetUI(UIConfig.UIMergeProduceChain));
        Assert.True(w.isOpen);
        Assert.Equal(("Can contain", "item 401", "1"), (w.chainNameText, w.nameText, w.levelText));
        // Five steps in one row: an arrow after each of the first four, the top mark on the fifth.
        var steps = Entries<UIMergeProduceChainItem>(w.chainRoot);
        Assert.Equal(5, w.chainColumns);
        Assert.Equal([401, 402, 403, 404, 405], steps.Select(s => s.data!.id));
        Assert.Equal([1, 2, 3, 4], steps.Where(s => s.arrowShown).Select(s => s.data!.level));
        Assert.Equal([5], steps.Where(s => s.maxShown).Select(s => s.data!.level));
        Assert.Equal([401], steps.Where(s => s.isCurrent).Select(s => s.data!.id));
        // Steps the player has not reached are tinted and monochrome; the others white in the default look.
        Assert.Equal([401, 402, 403], steps.Where(s => s.drawnUnlocked).Select(s => s.data!.id));
        foreach (var s in steps)
        {
            bool known = s.data!.id <= 403;
            Assert.Equal(known ? Color.White : UIMergeProduceChainItem.iconLocked, s.icon.Color);
            Assert.Equal(known ? null : CommonRes.Instance!.monoImageMat, s.icon.Material);
        }
        // What it gives and what the next one gives, by ascending id, from their own pools; chest 402 is covered.
        var cur = Entries<UIMergeProduceChainOutputItem>(w.curOutputRoot);
        Assert.Equal([501, 502], cur.Select(c => c.data.id));
        Assert.All(cur, c => Assert.False(c.coverShown));
        Assert.True(w.goNextRoot.ActiveSelf);
        var next = Entries<UIMergeProduceChainOutputItem>(w.nextOutputRoot);
        Assert.Equal([503], next.Select(c => c.data.id));
        Assert.True(next[0].coverShown);
        Assert.Equal(UIMergeProduceChainOutputItem.iconColFrozen, next[0].icon.Color);
        // No report of a gallery tap: that is the plain chain window's.
        Assert.Empty(rec.All("gallery_tapfrom"));
        foreach (var t in h.host.DrawnTexts())
            Assert.False(t.StartsWith('#'), $"a raw text key is on screen: '{t}'");

        // A step whose next gives nothing still shows the next section, empty; the top step has none.
        w.Close();
        h.StepUntil(() => !w.isOpen, what: "the chest chain closed");
        UIConfig.UIMergeProduceChain.Open(403);
        h.StepUntilOpen(UIConfig.UIMergeProduceChain);
        Assert.True(w.goNextRoot.ActiveSelf);
        Assert.Empty(Entries<UIMergeProduceChainOutputItem>(w.nextOutputRoot));
        w.Close();
        h.StepUntil(() => !w.isOpen, what: "the chest chain closed");
        UIConfig.UIMergeProduceChain.Open(405);
        h.StepUntilOpen(UIConfig.UIMergeProduceChain);
        Assert.False(w.goNextRoot.ActiveSelf);
        // Closing gives every entry back to the chest chain's own pools.
        w.Close();
        h.StepUntil(() => !w.isOpen, what: "the chest chain closed");
        Assert.Equal((0, 0, 0), (w.chainRoot.ChildCount, w.curOutputRoot.ChildCount, w.nextOutputRoot.ChildCount));
        var pools = GameObjectPoolManager.Instance;
        Assert.Equal(5, pools.FreeCount(GameObjectPoolManager.KeyOf(PoolItemType.MERGE_PRODUCE_CHAIN_ITEM)));
        Assert.Equal(3, pools.FreeCount(GameObjectPoolManager.KeyOf(PoolItemType.MERGE_PRODUCE_OUTPUT_ITEM)));
    }

    [Fact]
    public void The_eat_window_shows_one_row_per_eat_group_with_what_it_eats_and_what_it_turns_into()
    {
        using var h = StartOnBoard();
        var eat = new ComMergeEatConfig { Id = 601, Eat = { "503:2,501", "502:3", "505,501,504,503" }, Changeid = { 602, 603, 604 } };
        h.services.Add<IMergeChainData>(new Chests { eat = eat }, owned: false);
        UIConfig.UIMergeChain.Open(601);
        h.StepUntilOpen(UIConfig.UIMergeChain);
        var chain = (UIMergeChain)UIManager.Instance.TryGetUI(UIConfig.UIMergeChain)!;
        var step = Entries<UIMergeChainItem>(chain.chainRoot).Single(s => s.data!.id == 601);
        Assert.True(step.moreShown);
        step.ClickMore();
        h.StepUntilOpen(UIConfig.UIMergeEat);
        var w = (UIMergeEat)UIManager.Instance.TryGetUI(UIConfig.UIMergeEat)!;
        Assert.True(w.isOpen);
        // One pooled row per feeding path, in the configured order: the needed items by ascending id, then what it becomes.
        var rows = Entries<UIMergeEatItem>(w.itemRoot);
        Assert.Equal(3, rows.Count);
        int[] Needs(UIMergeEatItem r) => r.requireItems.Where(s => s.Node.ActiveSelf).Select(s => s.data!.id).ToArray();
        Assert.Equal([501, 503], Needs(rows[0]));
        Assert.Equal(602, rows[0].outputItem.data!.id);
        Assert.Equal([502], Needs(rows[1]));
        Assert.Equal(603, rows[1].outputItem.data!.id);
        // Three slots: the fourth needed item (the largest id) is not shown.
        Assert.Equal([501, 503, 504], Needs(rows[2]));
        // A slot shows no way on from a needed item (no "more" button).
        Assert.All(rows.SelectMany(r => r.requireItems).Where(s => s.Node.ActiveSelf), s => Assert.False(s.moreShown));
        foreach (var t in h.host.DrawnTexts())
            Assert.False(t.StartsWith('#'), $"a raw text key is on screen: '{t}'");
        // Closing gives the rows back to their pool.
        w.Close();
        h.StepUntil(() => !w.isOpen, what: "the eat window closed");
        Assert.Equal(0, w.itemRoot.ChildCount);
    }
}
