/*
 * Checks what the board draws behind and over its items, then two ways the game answers trouble:
 * the box for a damaged design row and the event raised when energy runs out. The wallpaper cases
 * call the picture choice directly and need no engine. The others set up a TestBoardSource and a
 * BoardHost, act through item states, taps or drags, step frames, and read the result from the
 * scene or from services. Two helpers at the end of the effect tests gather the visible nodes, so
 * effects that are present but inactive don't count.
 */
using Config;
using Merge;
using Solvane.Engine.UI;
using Solvane.Game.Tests.Economy;
using SolvaneMerge;

namespace Solvane.Game.Tests.BoardView;

/// <summary>The board's layers: wallpaper pictures, event score pops, and the box a bad design row stops the game with.</summary>
public sealed class BoardLayersTests
{
    static ObjWallpaperConfig Wall(int id, string bg, string top, string tile) => new() { Id = id, ImgBG = bg, ImgTop = top, ImgTile = tile };

    /// <summary>
    /// The prefix of each expected name tells which source won: w for the player's wallpaper, d for
    /// the board's default wallpaper and row for the pictures in the board's own row.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, string, string, string> Choices() => new()
    {
        // case, the player's wallpaper exists, the board's row names one, on the main board, then bg / top / tile shown.
        { "the player's choice on the main board", true, true, true, "w:bg", "", "w:tile" },
        { "an event board keeps the board's own", true, true, false, "d:bg", "d:top", "d:tile" },
        { "no choice: the board's wallpaper", false, true, true, "d:bg", "d:top", "d:tile" },
        { "no wallpaper row: the board row's pictures, no top", false, false, true, "row:bg", "", "row:tile" },
    };

    /// <summary>A chosen wallpaper without a top image hides the top even where the board's default has one.</summary>
    [Theory, MemberData(nameof(Choices))]
    public void The_board_shows_the_pictures_of_the_wallpaper_in_force(string @case, bool chosen, bool boardHasOne, bool mainBoard,
        string bg, string top, string tile)
    {
        var custom = chosen ? Wall(30002, "w:bg", "", "w:tile") : null;
        var def = boardHasOne ? Wall(30001, "d:bg", "d:top", "d:tile") : null;
        var row = new MergeBoardConfig { Id = 1, ImgBG = "row:bg", ImgTile = "row:tile" };
        // The test itself withholds the player's choice off the main board, so the event board
        // case hands PicturesFor the same input as the case with no choice: null, then the default
        // wallpaper.
        var p = MBBoardBg.PicturesFor(mainBoard ? custom : null, def, row);
        // The three pictures are compared together, so a failure names the case and shows the
        // whole result.
        Assert.True((bg, top, tile) == (p.bg, p.top, p.tile), $"{@case}: got {p}");
    }

    [Fact]
    public void An_item_that_counts_for_an_event_pops_its_score_when_it_wakes()
    {
        var src = new TestBoardSource();
        src.env.AddItem(TestBoardSource.Plain).Point = 7;
        // The window stays shut until both items lie frozen on the board, so the later state
        // changes are what the open view reacts to.
        using var b = new BoardHost(src, open: false);
        var item = src.Put(TestBoardSource.Plain, 2, 2, frozen: true);
        var still = src.Put(TestBoardSource.A1, 3, 3, frozen: true);
        b.Open();

        still.SetState(false, false); // no score: nothing pops
        Assert.Empty(Pops(b));
        // The arguments are locked and frozen, so this thaws the item. Its row has 7 points, which
        // must show up as the score and as the text "+7".
        item.SetState(false, false);
        b.Step();
        var pop = Assert.Single(Pops(b));
        Assert.Equal(7, pop.score);
        Assert.Equal("+7", pop.text!.Value);
        b.Run(2.2f);
        Assert.Empty(Pops(b)); // gone after its two seconds
    }

    [Fact]
    public void A_merge_result_and_a_produced_item_that_count_for_an_event_pop_their_points()
    {
        var src = new TestBoardSource();
        src.env.items[TestBoardSource.A2].Point = 3;
        src.env.items[TestBoardSource.A1].Point = 2;
        src.Put(TestBoardSource.A1, 1, 1);
        src.Put(TestBoardSource.A1, 2, 1);
        using var b = new BoardHost(src);
        b.Step();
        Assert.Empty(Pops(b)); // items already on the board when it opens pop nothing

        // The two A1s become one A2, so the pop shows the 3 points of the result, not the 2 points
        // of either item that went into it.
        b.DragCell(1, 1, 2, 1);
        b.Step();
        var merged = Assert.Single(Pops(b));
        Assert.Equal((3, 0), (merged.score, merged.animType));
        // Waits out the two seconds a pop lasts, so that the single pop expected further down can
        // only be the produced item's.
        b.Run(2.2f);

        // A produced item rises with the pop animation.
        src.env.items[TestBoardSource.A2].Point = 0;
        // The generator arrives while the board is open, but its own row was given no points, so
        // the pop read below belongs to the A1 it produces.
        src.Put(TestBoardSource.Gen, 4, 4);
        b.Step();
        b.SelectAndUse(4, 4);
        b.Step();
        var produced = Assert.Single(Pops(b));
        Assert.Equal((2, 1), (produced.score, produced.animType));
    }

    [Fact]
    public void A_producer_at_work_on_a_special_cell_shows_the_cells_work_effects_until_it_leaves_the_area()
    {
        const int Work = 900, Worker = 500500;
        var src = new TestBoardSource();
        // With an output count and a limit of one, a single tap empties the producer and starts
        // its recharge; the long ReviveTime keeps it recharging while the effects are looked at.
        var tap = new ComMergeTapSourceConfig
        {
            Id = Worker, EnergyCost = 1, OutputTime = 10, ReviveTime = 600, ReviveCount = 1,
            OutputCount = 1, LimitCount = 1, SpeedCost = 5
        };
        tap.Outputs.Add(TestBoardSource.A1);
        // Lists the Work grid type on the item's row, which is how the source matches items to a
        // special cell.
        src.env.AddItem(Worker).MergeGrid.Add(Work);
        src.env.coms[Worker] = new ItemComConfig { clickSourceConfig = tap };
        src.grids[Work] = new MergeGridConfig { Id = Work, GfxWorkBottom = "work_glow", GfxWorkTop = "work_spark" };
        var area = new MergeGridAreaConfig { AreaId = 1, BoardId = 1, GridCount = 2 };
        area.Shape.AddRange([0, 0, 2]);
        Assert.True(src.board.AddArea(area));
        // Both cells of the area get the Work type, though only (0,0) gets a producer. The empty
        // (1,0) later shows that the type alone doesn't light a cell.
        src.board.SetGrid(0, 0, Work);
        src.board.SetGrid(1, 0, Work);
        var worker = src.Put(Worker, 0, 0);
        using var b = new BoardHost(src);
        var bg = b.mgr.view!.boardBg;
        var fx = b.mgr.view.boardEffect;
        Coord at = new(0, 0), other = new(1, 0);
        b.Step(2); // two frames in which a charged producer shows no work
        // Charged and waiting for a tap: nothing to speed up, so the cell is not at work.
        Assert.False(bg.HasAreaEffect(at, "work_glow") || fx.HasStateEffect(at, "work_spark"));

        // The first tap selects the producer and the second uses it, which spends its only output.
        b.SelectAndUse(0, 0);
        b.StepUntil(() => bg.HasAreaEffect(at, "work_glow"), what: "the work glow under the recharging producer");
        Assert.True(ItemUtility.TryGetItemSpeedUpInfo(worker, out _, out _, out _), "the producer recharges after its one output");
        Assert.True(bg.HasAreaEffect(at, "work_glow"), "the glow below the item");
        Assert.True(fx.HasStateEffect(at, "work_spark"), "the spark above the item");
        Assert.False(bg.HasAreaEffect(other, "work_glow") || fx.HasStateEffect(other, "work_spark"));
        // The glow is drawn in the background's layer, under the items; the spark in the effect layer over them.
        Assert.Single(ActiveChildren(bg.effectRoot!));
        Assert.Single(ActiveChildren(fx.effectRoot!));

        // Dragged off the area, to a plain cell: the area's cell is empty and the effects go; none follow it.
        b.DragCell(0, 0, 5, 7);
        b.StepUntil(() => !bg.HasAreaEffect(at, "work_glow") && !fx.HasStateEffect(at, "work_spark"), what: "the effects gone from the emptied cell");
        Assert.Equal(new Coord(5, 7), worker.coord);
        Assert.False(bg.HasAreaEffect(at, "work_glow") || fx.HasStateEffect(at, "work_spark"));
        // HasAreaEffect and HasStateEffect were asked about the old cell only. Empty effect layers
        // also rule out a glow or spark that moved along to (5,7).
        Assert.Empty(ActiveChildren(bg.effectRoot!));
        Assert.Empty(ActiveChildren(fx.effectRoot!));
    }

    /// <summary>
    /// Serves one template under one asset name, whatever the group, and only through the
    /// synchronous call; a null error there means success. Other names fail with an error text,
    /// which is how the case of an effect that isn't shipped comes about.
    /// </summary>
    sealed class OneEffect(string asset, Solvane.Engine.Scene.Node template) : EL.Resource.IAssetSource
    {
        public void LoadAsset(string group, string name, Type type, Action<object?, string?> done) => done(null, "async only in another test");
        public object? LoadAssetSync(string group, string name, Type type, out string? error)
        {
            error = name == asset ? null : "no such asset";
            return name == asset ? template : null;
        }
        public void LoadGroup(string group, Action<string?> done) => done(null);
    }

    [Theory]
    [InlineData("board_fx:own_open_box", "OwnOpenBox")]
    [InlineData("board_fx:not_shipped", "OpenBox")] // a failed load: the default effect
    [InlineData("", "OpenBox")]
    public void A_box_opening_on_a_board_shows_the_boards_own_open_box_effect_when_its_row_names_one(string reference, string shown)
    {
        var src = new TestBoardSource();
        // The key 1 is the board id that TestBoardSource passes to Reset, so this row is the one
        // found for the shown board.
        src.boards[1] = new MergeBoardConfig { Id = 1, BoxUnlockEffect = reference };
        var box = src.Put(TestBoardSource.Plain, 3, 3, locked: true, frozen: true);
        using var b = new BoardHost(src, open: false);
        // Set between building the host, which provides the resource manager, and opening the
        // window, so the board can already load its own effect when it opens. The name served is
        // the part of the reference after the colon.
        EL.Resource.ResManager.current.bundleSource = new OneEffect("own_open_box", new Solvane.Engine.Scene.Node("OwnOpenBox"));
        b.Open();

        box.SetState(false, true); // the box opens; the item stays frozen
        b.Step();
        var shownNow = new List<Solvane.Engine.Scene.Node>();
        // Stops at an inactive node and skips everything below it, so a hidden effect isn't
        // counted. Both names are collected, so the single match expected below also fails if the
        // default plays along with the board's own effect.
        void Collect(Solvane.Engine.Scene.Node n)
        {
            if (!n.ActiveInHierarchy) return;
            if (n.Name is "OwnOpenBox" or "OpenBox") shownNow.Add(n);
            for (int i = 0; i < n.ChildCount; i++) Collect(n.GetChild(i));
        }
        Collect(b.mgr.view!.Node);
        Assert.Equal(shown, Assert.Single(shownNow).Name);
    }

    /// <summary>
    /// Looks at direct children only and at their own active flag, so each effect counts once,
    /// however many nodes it has inside.
    /// </summary>
    static List<Solvane.Engine.Scene.Node> ActiveChildren(Solvane.Engine.Scene.Node root) =>
        Enumerable.Range(0, root.ChildCount).Select(root.GetChild).Where(n => n.ActiveSelf).ToList();

    static List<MBActivityScoreCollect> Pops(BoardHost b)
    {
        var all = new List<MBActivityScoreCollect>();
        b.mgr.view!.boardEffect.Node.GetComponentsInChildren(all);
        // The search can return pops that are no longer shown, so those inactive in the scene are
        // dropped; an empty list means that none is visible.
        return all.Where(p => p.Node.ActiveInHierarchy).ToList();
    }

    [Fact]
    public void A_bad_design_row_tells_the_player_in_the_top_box_and_its_button_quits()
    {
        var src = new TestBoardSource();
        using var b = new BoardHost(src, open: false);
        // The board window is never opened here: the box has to come up on the window manager
        // alone.
        new QuitOnConfigFault().StopForBadRow("The tap source row 7 is damaged.");
        b.Run(1f);
        var box = Assert.IsType<UIMessageBox>(UIManager.Instance.TryGetUI(UIConfig.UIMessageBoxTop), exactMatch: false);
        Assert.True(box.isActive);
        Assert.Equal("The tap source row 7 is damaged.", box.content);
        // Showing the box must not quit by itself; the request comes only after the button is
        // pressed.
        Assert.False(b.engine.App.QuitRequested);
        b.host.Click(box.Node.Find("Content/Panel/Button/BtnConfirm")!);
        b.Run(1f); // the box closes, then quits
        Assert.False(box.isActive, "box closed");
        // Quitting is only a request on the app, so the engine is still the bound one here and the
        // host can shut down in its usual order.
        Assert.Same(b.engine, EL.FrameworkRuntime.engine);
        Assert.True(b.engine.App.QuitRequested);
    }

    [Fact]
    public void Running_out_of_energy_raises_the_no_energy_event_before_any_window_decision()
    {
        var src = new TestBoardSource();
        using var b = new BoardHost(src);
        var tables = new TestTables();
        var row = new ConditionConfig { Id = 1, Cond = ConditionType.CondEvent };
        // The condition's first parameter is the event it waits for, stored as a number. The row
        // has to be in the tables before OnConfigLoaded is called.
        row.Params.Add((int)ConditionEventType.UseEnergyWhenNoEnergy);
        tables.conditions[1] = row;
        var conditions = new ConditionMan(tables, new Economy.Economy(tables).coins, new DefaultConditionGameState());
        conditions.OnConfigLoaded();
        b.engine.Services.Add(new ManagerSource<ConditionMan>(() => conditions));
        // This first check must come before the tap: it answers false and starts the tracking that
        // lets the condition notice the event.
        Assert.False(conditions.CheckCondition(1)); // tracked from now on

        var gen = src.Put(TestBoardSource.Gen, 1, 1);
        // The generator costs 1 energy per tap, so with none left the use is refused and the lack
        // of energy prompt is called instead.
        src.env.energy = 0;
        b.SelectAndUse(1, 1);
        // The wait ends at the first frame in which the prompt was counted, so the condition
        // checked next must have been met by then.
        b.StepUntil(() => b.lackOfEnergy == 1, what: "the lack of energy answered");
        Assert.True(conditions.CheckCondition(1), "the pulse reached the condition");
        Assert.Equal(1, b.lackOfEnergy);
        // The refused tap leaves the generator on the board.
        Assert.NotNull(gen.parent);
    }
}
