using System.Numerics;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Puzzle;

/// <summary>The puzzle as a scene of its own: the loading curtain covers it until its level's blocks exist; a win goes on in a fresh scene; closing goes back to the map.</summary>
public sealed class PuzzleStateTests
{
    static UIUnblock? Window() => UIManager.Instance.TryGetUI(PuzzleWindows.UIUnblock) as UIUnblock;

    static void TapEntry(TestGame g) =>
        g.Tap(UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.GetComponentInChildren<UIMenuEntryActivityUnblock>(true)!.Node);

    static string ShippedLevels()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "SolvaneMerge.sln"))) return Path.Combine(dir.FullName, "content", "unblock");
        throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
    }

    sealed class BrokenLevels : IUnblockLevelSource
    {
        public byte[]? Load(int levelId) => [1, 2, 3];
    }

    [Fact]
    public void The_entry_leads_into_the_puzzle_scene_whose_curtain_lifts_only_on_a_loaded_level_and_a_win_goes_on_in_a_fresh_scene()
    {
        using var g = TestGame.OnMap();
        g.services.Add<IUnblockLevelSource>(new ShippedUnblockLevels(ShippedLevels()));
        g.StepUntilMapMenu();
        TapEntry(g);
        bool seenLoading = false, readyBeforeLevel = false;
        g.StepUntil(() =>
        {
            if (g.game is { isLoading: true }) seenLoading = true;
            if (g.game is { state: GameUnblockState, isStateReady: true } && Window() is not { isLevelLoaded: true }) readyBeforeLevel = true;
            return g.IsReady<GameUnblockState>();
        }, what: "the puzzle scene");
        Assert.True(seenLoading);
        Assert.False(readyBeforeLevel);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIGameMenu));
        var first = g.game!.state;
        var window = Window()!;
        Assert.Equal("Level 1", window.Node.FindComponent<Text>("Title").Value);
        // The authoring entry is a designer's: a player never sees it.
        Assert.False(window.Node.Find(UIUnblock.kBtnEditorEntry)!.ActiveSelf);
        // Behind the board its background picture covers the whole window.
        g.host.Step(2);
        var bg = window.Node.Find("Back/Bg/Picture")!.RectTransform!;
        Span<System.Numerics.Vector3> pic = stackalloc System.Numerics.Vector3[4], all = stackalloc System.Numerics.Vector3[4];
        bg.GetWorldCorners(pic);
        window.Node.RectTransform!.GetWorldCorners(all);
        Assert.True(pic[0].X <= all[0].X + 0.5f && pic[0].Y <= all[0].Y + 0.5f && pic[2].X >= all[2].X - 0.5f && pic[2].Y >= all[2].Y - 0.5f,
            $"the picture {pic[0]}..{pic[2]} leaves part of the window {all[0]}..{all[2]} bare");

        // The first level's guide: three taps where the hint stands.
        var hint = window.Node.Find("GuideTouch")!;
        // One tap per cell of the guide.
        for (int i = 0; i < UIUnblock.kGuideCells.Length; i++)
        {
            g.StepUntil(() => hint.ActiveInHierarchy, what: "the tap hint");
            g.StepUntilStill(() => g.host.WindowCenterOf(hint), "the tap hint in place");
            g.host.Click(g.host.WindowCenterOf(hint));
            g.host.Step();
        }
        g.StepUntilOpen(PuzzleWindows.UIUnblockWin);
        g.Tap(UIManager.Instance.TryGetUI(PuzzleWindows.UIUnblockWin)!.Node.Find("Content/Panel/BtnClose")!);

        // No rewards on the first level and the second unlocked: a fresh puzzle scene with the next level.
        g.StepUntil(() => g.IsReady<GameUnblockState>() && g.game!.state != first, what: "the next level's scene");
        Assert.Equal("Level 2", Window()!.Node.FindComponent<Text>("Title").Value);
        Assert.True(Window()!.isLevelLoaded);

        g.Tap(Window()!.Node.Find("BtnClose")!);
        g.StepUntilMapMenu();
        Assert.False(UIManager.Instance.IsOpen(PuzzleWindows.UIUnblock));
        g.host.Engine.App.NotifyQuitting();
    }

    [Fact]
    public void A_level_that_cannot_load_lifts_the_curtain_and_goes_back_to_the_map()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("[unblock] load level failed");
        using var g = TestGame.OnMap();
        g.services.Add<IUnblockLevelSource>(new BrokenLevels());
        g.StepUntilMapMenu();
        TapEntry(g);
        g.StepUntil(() => g.game!.state is GameUnblockState, what: "the puzzle scene");
        g.StepUntilMapMenu();
        Assert.False(UIManager.Instance.IsOpen(PuzzleWindows.UIUnblock));
        Assert.False(g.game!.isLoading);
        g.host.Engine.App.NotifyQuitting();
    }

    sealed class Keys : SolvaneMerge.Unblock.IEditorKeys
    {
        public readonly HashSet<Solvane.Engine.Input.Key> released = [], held = [];
        public bool Released(Solvane.Engine.Input.Key key) => released.Contains(key);
        public bool Held(Solvane.Engine.Input.Key key) => held.Contains(key);
    }

    [Fact]
    public void With_the_development_tools_the_window_opens_a_level_for_authoring_whose_taps_keys_and_size_buttons_edit_it()
    {
        using var g = TestGame.OnMap();
        g.services.Add<IUnblockLevelSource>(new ShippedUnblockLevels(ShippedLevels()));
        SolvaneMerge.Game.appSettings.devTools = true;
        g.StepUntilMapMenu();
        TapEntry(g);
        g.StepUntil(() => g.IsReady<GameUnblockState>(), what: "the puzzle scene");
        var window = Window()!;
        var entry = window.Node.Find(UIUnblock.kBtnEditorEntry)!;
        Assert.True(entry.ActiveSelf);

        // The entry lists the levels; a level's button loads it with the edit menu.
        g.Tap(entry);
        var levels = window.Node.Find(UIUnblock.kGroupLevels)!;
        Assert.True(levels.ActiveSelf);
        g.Tap(levels.GetChild(2));
        Assert.Equal(UIUnblock.levelStartId + 2, window.curLevelId);
        Assert.False(levels.ActiveSelf);
        Assert.True(window.Node.Find(UIUnblock.kGroupMenu)!.ActiveSelf);
        Assert.True(window.isLevelLoaded);
        var board = window.puzzle;
        int blocks = board.BlockCount;

        // Edit: the size buttons show; +X grows the grid keeping every block, and a tap on an empty cell of the new
        // column's bottom layer adds a block pointing up.
        g.Tap(window.Node.Find(UIUnblock.kGroupMenu + "/BtnMod")!);
        Assert.True(board.isEditMode);
        Assert.True(window.Node.Find(UIUnblock.kGroupSize)!.ActiveSelf);
        var size = board.levelSize;
        g.Tap(window.Node.Find(UIUnblock.kGroupSize + "/+X")!);
        Assert.Equal(size with { X = size.X + 1 }, board.levelSize);
        Assert.Equal(blocks, board.BlockCount);
        // The grid's bounds box is drawn at the new size, standing on the grid's corner.
        g.host.Step(2);
        Assert.NotNull(window.view.boundsDrawn);
        var grid = new Vector3(size.X + 1, size.Y, size.Z);
        Assert.Equal((grid, grid / 2), (board.sizeIndScale, board.sizeIndPosition));
        var empty = new SolvaneMerge.Unblock.Cell3(size.X, 0, 0);
        g.StepUntilStill(() => window.view.CellTopOnScreen(empty), "the grid standing at its new size");
        var tapAt = window.view.CellTopOnScreen(empty)!.Value;
        g.host.Click(tapAt);
        g.host.Step();
        Assert.True(blocks + 1 == board.BlockCount, $"tap at {tapAt} on {empty} of {board.levelSize}: layer {board.layerHeight}, drag hint {window.Node.Find("GuideDrag")!.ActiveSelf}");
        var added = board.GetBlock(board.curBlockDataId)!;
        Assert.Equal((empty, SolvaneMerge.Unblock.ArrowDir.Y_Plus), (added.pos, added.dir));

        // Shift+D grows it along x.
        var keys = new Keys();
        keys.released.Add(Solvane.Engine.Input.Key.D);
        keys.held.Add(Solvane.Engine.Input.Key.LeftShift);
        window.editorKeys = keys;
        g.host.Step();
        window.editorKeys = new Keys();
        Assert.Equal(new SolvaneMerge.Unblock.Cell3(2, 1, 1), added.size);

        // An authoring drag spins the grid about its own upright and tips it about the holder's cross axis: a sideways
        // drag after a tip leaves the grid's upright where the tip put it (a play drag would swing it round the screen's).
        var centre = window.view.Node.Position;
        var start = new Vector2(centre.X, centre.Y);
        g.host.Drag(start, start + new Vector2(0, 120), 6);
        var upright = Vector3.Transform(Vector3.UnitY, window.view.rotation);
        Assert.True(upright.Y < 0.999f, $"a vertical drag tips the grid: {upright}");
        g.host.Drag(start, start + new Vector2(160, 0), 6);
        var after = Vector3.Transform(Vector3.UnitY, window.view.rotation);
        Assert.True(Vector3.Distance(upright, after) < 1e-3f, $"{upright} then {after}");

        // The entry again leaves the mode and lists the levels.
        g.Tap(entry);
        Assert.False(board.isEditMode);
        g.StepUntil(() => window.view.boundsDrawn == null, what: "the bounds box gone");
        Assert.Null(window.view.boundsDrawn);
        Assert.True(levels.ActiveSelf);
        Assert.False(window.Node.Find(UIUnblock.kGroupMenu)!.ActiveSelf);
        g.host.Engine.App.NotifyQuitting();
    }
}
