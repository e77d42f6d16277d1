/*
 * Runs the block puzzle inside the game: it finds level files, shows the board, and surrounds it
 * with dialogs for winning, a locked next level and taking rewards early. PuzzleWindows.Create
 * ties the progress object to the game's managers, and its openWindow callback either enters the
 * puzzle through GameUnblockState or opens a dialog. UIUnblock loads the next level as it opens,
 * passes drags and taps to the board, and checks for a win in Update. A win opens UIUnblockWin,
 * whose closing records the level and then enters the puzzle again or leaves it. The windows hold
 * no references to each other; they meet through PuzzleWindows.progress, looked up at each use.
 */
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge.Unblock;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>Where the puzzle's level files come from.</summary>
public interface IUnblockLevelSource
{
    /// <summary>The bytes of a level's file, or null when there is none.</summary>
    byte[]? Load(int levelId);
}

/// <summary>The level files shipped beside the game, in its content folder.</summary>
public sealed class ShippedUnblockLevels(string folder) : IUnblockLevelSource
{
    /// <summary>
    /// Built from the program's own base directory rather than the working directory, so starting
    /// the game from another folder does not change where levels are looked for.
    /// </summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "unblock");

    /// <summary>
    /// A missing file is an ordinary answer here, given as null. UIUnblock turns that null into an
    /// UnblockLevelFormatException, so missing and malformed levels share one failure path.
    /// </summary>
    public byte[]? Load(int levelId)
    {
        var path = Path.Combine(folder, UnblockLevelFile.FileName(levelId));
        GameLog.Puzzle.FormatInfo("[unblock] try load level {0}@{1}", UnblockLevelFile.FileName(levelId), UnblockLevelFile.kGroup);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }
}

/// <summary>The puzzle's game-side wiring: its bookkeeping on the game's managers, and its windows.</summary>
public static class PuzzleWindows
{
    /// <summary>
    /// These fields carry the same names as the window classes and hide them inside this class,
    /// which is why RegisterTemplates has to write SolvaneMerge.UIUnblock to reach the class. The
    /// name is also the config key and the name of the template's root node, so the three must
    /// change together.
    /// </summary>
    public static readonly UIResource UIUnblock = UIConfig.Get(nameof(UIUnblock));
    public static readonly UIResource UIUnblockWin = UIConfig.Get(nameof(UIUnblockWin));
    public static readonly UIResource UIUnblockRequire = UIConfig.Get(nameof(UIUnblockRequire));
    public static readonly UIResource UIUnblockSkip = UIConfig.Get(nameof(UIUnblockSkip));

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#UnblockTitle"] = "Block puzzle",
        ["#UnblockLevel"] = "Level {0}",
        ["#UnblockTip"] = "Tap a block to slide it along its arrow. Drag to turn the puzzle.",
        ["#UnblockGuideTap"] = "Tap here",
        ["#UnblockGuideDrag"] = "Drag to turn",
        ["#UnblockWinTitle"] = "Puzzle solved!",
        ["#UnblockWinTip"] = "Every block slid free.",
        ["#UnblockWinContinue"] = "Continue",
        ["#UnblockRequireTitle"] = "Next puzzle locked",
        ["#MiniGameTaskRequire"] = "Finish the task \"{0}\" on the map to unlock the next puzzle.",
        ["#UnblockRequireGo"] = "To the tasks",
        ["#UnblockSkipTitle"] = "Puzzle rewards",
        ["#UnblockSkipTip"] = "Solve this puzzle for these rewards, or take them now.",
        ["#UnblockSkipPlay"] = "Play",
        ["#UnblockSkipTake"] = "Take",
        ["#UnblockLevelBroken"] = "This puzzle could not be loaded.",
        ["#UnblockEditor"] = "Levels", ["#UnblockEditorMode"] = "Edit", ["#UnblockEditorSave"] = "Save", ["#UnblockEditorReload"] = "Reload",
    };

    public static void EnsureTexts() => I18N.SetPredefineTextsWhereMissing(Texts);

    /// <summary>
    /// The factories are lambdas, so the texts are put in place each time a template is built, just
    /// before BuildTemplate uses their keys, and not at registration.
    /// </summary>
    public static void RegisterTemplates()
    {
        UITemplateRegistry.Register(UIUnblock, () => { EnsureTexts(); return SolvaneMerge.UIUnblock.BuildTemplate(); });
        UITemplateRegistry.Register(UIUnblockWin, () => { EnsureTexts(); return SolvaneMerge.UIUnblockWin.BuildTemplate(); });
        UITemplateRegistry.Register(UIUnblockRequire, () => { EnsureTexts(); return SolvaneMerge.UIUnblockRequire.BuildTemplate(); });
        UITemplateRegistry.Register(UIUnblockSkip, () => { EnsureTexts(); return SolvaneMerge.UIUnblockSkip.BuildTemplate(); });
    }

    /// <summary>The puzzle of the running game (the map entry registers it as its puzzle).</summary>
    public static UnblockProgress? progress => GameScope.Get<IBlockPuzzlePort>() as UnblockProgress;

    /// <summary>The puzzle's bookkeeping on <paramref name="game"/>'s managers, opening its windows through the window manager.</summary>
    public static UnblockProgress Create(global::Game game)
    {
        // The storage is taken once, here, and kept for the life of the progress object, while
        // GamePorts asks the game for its managers again on each call.
        var storage = GameScope.Get<IAccountPort>().storage;
        var p = new UnblockProgress(new GamePorts(game, storage));
        // The entry's dot looks again when the puzzle is opened and its unread levels are read.
        p.UnreadChanged += () => MessageCenter.Get<MSG.UI_UNBLOCK_UNREAD_REFRESH>().Dispatch();
        // Play is handled before the window manager is checked because it changes the scene and
        // needs no window. Without a window manager the other choices do nothing. A choice that is
        // neither Play nor Skip ends at the locked-level dialog, so a new enum value would land
        // there too.
        p.openWindow = choice =>
        {
            if (choice == UnblockEntryChoice.Play) { GameUnblockState.Enter(); return; }
            if (!UIManager.HasInstance) return;
            UIManager.Instance.OpenWindow(choice == UnblockEntryChoice.Skip ? UIUnblockSkip : UIUnblockRequire);
        };
        return p;
    }

    /// <summary>
    /// Narrows the game to what the progress object needs. Each member reads through to the game
    /// when called, so the uid and the task states are those of that moment, not of the time Create
    /// ran.
    /// </summary>
    sealed class GamePorts(global::Game game, IClientStoragePort store) : IUnblockProgressPorts
    {
        public IEnumerable<MGUnblockLevelConfig> LevelRows() => game.configMan.GetMiniGameUnblockLevelConfigs();
        public IClientStoragePort storage => store;
        public bool IsTaskCompleted(int taskId) => game.GetManager<SchoolMan>().IsTaskCompleted(taskId);
        public ulong uid => game.GetManager<AccountMan>().uid;
        /// <summary>
        /// Beginning and committing a reward are separate steps, and beginning can return null.
        /// What it returns is the RewardCommitData that CommitReward takes later.
        /// </summary>
        public RewardCommitData? BeginReward(int id, int count) => game.rewardMan.BeginReward(id, count, GameAction.MiniGame, RewardFlags.None);
        public void CommitReward(RewardCommitData reward) => game.rewardMan.CommitReward(reward);
    }
}

/// <summary>
/// The puzzle window: the board of the next unfinished level, turned by drags, blocks slid by taps; the first level
/// guides three taps and one drag. A win opens the win window once.
/// </summary>
public sealed class UIUnblock : UIBase, INavBack
{
    /// <summary>The cells the first level's guide asks to tap, in order.</summary>
    public static readonly Cell3[] kGuideCells = [new(2, 1, 0), new(2, 1, 1), new(2, 1, 2)];
    /// <summary>
    /// Handed to the board as the wanted cell when no guide tap is pending. Its coordinates are
    /// negative, so it cannot equal a cell of kGuideCells.
    /// </summary>
    static readonly Cell3 defaultDummyCoord = new(-1, -1, -1);

    readonly PuzzleBoard mPuzzle = new();
    /// <summary>
    /// The guide taps still to be made, the current one first. While it holds anything, drags are
    /// ignored and taps are sent with the first cell as the wanted one.
    /// </summary>
    readonly List<Cell3> guideCoord = [];
    PuzzleView mView = null!;
    Node mGuideTouch = null!, mGuideDrag = null!;
    Text mTitle = null!;
    /// <summary>
    /// isPlaying turns true on the first Update with a loaded board and starts the guide once.
    /// hasWon stops the win window from opening again on later frames, and authoring loads set it
    /// to keep that window away. mLoadFailed is raised during loading but acted on in Update, where
    /// mLeaving limits the departure to one request.
    /// </summary>
    bool isPlaying, hasWon, mLoadFailed, mLeaving;
    int mLevelId;
    /// <summary>The game the window opened in, and its windows: taken as it opens.</summary>
    global::Game mGame = null!;
    UIManager mWindows = null!;

    /// <summary>The level's blocks exist.</summary>
    public bool isLevelLoaded => mPuzzle.IsLoaded;
    /// <summary>The level's file was missing or broken: the window leaves for the map once the scene change is over.</summary>
    public bool loadFailed => mLoadFailed;

    public PuzzleBoard puzzle => mPuzzle;
    public PuzzleView view => mView;
    public int levelId => mLevelId;

    protected override void OnCreate()
    {
        // The names looked up here are the ones BuildTemplate gives its nodes, so a rename must be
        // made in both. The view keeps this one board object for the window's life; levels are
        // loaded into it and unloaded from it, and the object is not replaced.
        mView = Node.FindComponent<PuzzleView>("Board");
        mView.board = mPuzzle;
        Node.FindComponent<MBUnblockTouchPad>("Pad").Setup(_OnHandleDrag, _OnHandleClick);
        Node.FindComponent<Button>("BtnClose").AddClick(_OnBtnClose);
        mGuideTouch = Node.Find("GuideTouch")!;
        mGuideDrag = Node.Find("GuideDrag")!;
        mTitle = Node.FindComponent<Text>("Title");
        _BindEditor();
        if (Node.FindComponent<MBAutoFitCameraBG>("Back/Bg") is { } bg && Node.RectTransform is { } whole)
        {
            // TakeSize comes last because the camera and the picture it works with must be set
            // first. The camera is fitted to the whole window's rectangle.
            bg.refCam = new RectFitCamera(whole);
            bg.refRect = bg.Node.Find("Picture");
            bg.TakeSize();
        }
    }

    /// <summary>
    /// The level is loaded before the window shows, possibly while the scene is still loading. A
    /// failure is therefore only flagged here, and Update leaves once loading is over.
    /// </summary>
    protected override void OnPreOpen(object?[] items)
    {
        mGame = global::Game.Current;
        mWindows = UIManager.Instance;
        _StartNextLevel();
    }

    /// <summary>
    /// Clears the state of this opening and drops the blocks, so a window object that is opened
    /// again does not start with an old win or failure.
    /// </summary>
    protected override void OnPostClose()
    {
        isPlaying = false;
        hasWon = false;
        mLoadFailed = false;
        mLeaving = false;
        mPuzzle.Unload();
    }

    public void OnNavBack() => _OnBtnClose();

    // The board stays in sight under the win window (whose cover takes the input).
    protected override void OnPause() { }

    /// <summary>Loads the next unfinished level; a level file that is missing or broken closes the window with a note.</summary>
    internal void _StartNextLevel()
    {
        // Hints, flags and the old board are reset before anything can fail, so each early return
        // below leaves an empty board and no stale win.
        var progress = PuzzleWindows.progress;
        mGuideTouch.SetActive(false);
        mGuideDrag.SetActive(false);
        isPlaying = false;
        hasWon = false;
        mLoadFailed = false;
        mLeaving = false;
        mPuzzle.Unload();
        mView.ResetView();
        // No progress object and no next level are both treated as a failed load, but without the
        // toast: the window just leaves on a later Update.
        if (progress?.GetNextLevelConfig() is not { } row) { mLoadFailed = true; return; }
        // The first-entry flag, the level id and the title are set before the file is read, so
        // they hold for a broken level too. SetRead at the end is reached only after a successful
        // load.
        progress.TrySetFlag_FirstLevelEnter();
        mLevelId = row.Id;
        var index = progress._GetNextLevelIdx();
        // The index counts from zero and the title from one: index 0 reads "Level 1".
        mTitle.Value = I18N.FormatText("#UnblockLevel", index + 1);
        try
        {
            var bytes = GameScope.Get<IUnblockLevelSource>().Load(row.Id)
                ?? throw new UnblockLevelFormatException("no level file");
            mPuzzle.Load(UnblockLevelFile.Read(bytes));
            GameLog.Puzzle.FormatInfo("[unblock] load level succeed {0}", row.Id);
        }
        catch (UnblockLevelFormatException e)
        {
            GameLog.Puzzle.FormatError("[unblock] load level failed {0}@{1}: {2}", UnblockLevelFile.FileName(row.Id), UnblockLevelFile.kGroup, e.Message);
            UIUtility.ShowToast("#UnblockLevelBroken");
            mLoadFailed = true;
            return;
        }
        progress.SetRead();
    }

    protected override void Update()
    {
        // Nothing while the scene change is under way (the loading curtain still covers the board).
        if (!isOpen || mGame.isLoading) return;
        // Update keeps running until the scene change takes the window away, so mLeaving makes
        // sure that leaving is asked for once and not on each frame.
        if (mLoadFailed) { if (!mLeaving) { mLeaving = true; _LeaveUnblock(); } return; }
        if (!mPuzzle.IsLoaded) return;
        float dt = Time.DeltaTime, now = (float)Time.Time;
        if (mPuzzle.isEditMode && Node.Engine is { } engine) mPuzzle.UpdateEditor(editorKeys ?? new InputEditorKeys(engine.Input));
        // The board advances before the win check, so a win reached by this step is seen in the
        // same frame. The view gets the same time value as the board.
        mPuzzle.Update(dt, now);
        mView.clock = now;
        // The guide waits for the first frame after loading because it needs the loaded grid. On
        // later frames the tap hint is placed again, so it follows the cell's position on screen.
        if (!isPlaying) { isPlaying = true; _TryGuide(); }
        else if (guideCoord.Count > 0) _PlaceGuideTouch();
        if (!hasWon && mPuzzle.IsWin())
        {
            // Set before the window opens. This window goes on updating underneath, and the board
            // would still report a win on the next frame.
            hasWon = true;
            mGuideTouch.SetActive(false);
            mGuideDrag.SetActive(false);
            mWindows.OpenWindow(PuzzleWindows.UIUnblockWin);
        }
    }

    void _TryGuide()
    {
        // Drops steps left from an earlier level or opening. Only guide cells that hold a block
        // are then kept: with no block at (2, 1, 1), the guide asks for (2, 1, 0) and (2, 1, 2),
        // two taps instead of three.
        guideCoord.Clear();
        if (PuzzleWindows.progress?.IsFirstLevel() != true) return;
        guideCoord.AddRange(kGuideCells.Where(c => mPuzzle.Grid.CheckCoordHasBlock(c)));
        _ResolveGuideTouch(false);
    }

    void _ResolveGuideTouch(bool suc)
    {
        // Serves both as the start of the guide, with false, and as the board's callback after a
        // guided tap. A true result removes the current cell: with three cells the count goes 2,
        // 1, 0, and at 0 the tap hint gives way to the drag hint. A false result shows the same
        // cell again, and an empty list with false shows no hint at all.
        if (suc && guideCoord.Count > 0) guideCoord.RemoveAt(0);
        if (guideCoord.Count == 0)
        {
            mGuideTouch.SetActive(false);
            // The drag hint follows the taps (a win hides it again).
            mGuideDrag.SetActive(suc);
            return;
        }
        mGuideDrag.SetActive(false);
        mGuideTouch.SetActive(true);
        _PlaceGuideTouch();
    }

    void _PlaceGuideTouch()
    {
        // When the view gives no screen point for the cell, the hint stays where it was.
        if (guideCoord.Count == 0 || mView.CellTopOnScreen(guideCoord[0]) is not { } p) return;
        var h = Node.Engine?.Screen.Height ?? 0;
        var at = mGuideTouch.Position;
        // The view's y and the node's y run in opposite directions, so y is mirrored in the screen
        // height: 200 on a screen 1000 high becomes 800. The hint keeps its own z. _OnHandleClick
        // mirrors y in the same way before asking for a ray.
        mGuideTouch.Position = new Vector3(p.X, h - p.Y, at.Z);
    }

    void _OnHandleDrag(Vector2 delta)
    {
        // The puzzle may not turn while guide taps are pending, so the cell being pointed at stays
        // where the player was told to tap. After the taps, the first drag takes the drag hint
        // away.
        if (guideCoord.Count > 0) return;
        mView.OnDrag(delta, Node.Engine?.Screen.Width ?? 1);
        mGuideDrag.SetActive(false);
    }

    void _OnHandleClick(Vector2 screen)
    {
        // While the drag hint shows, taps do nothing; the player has to drag once to go on.
        if (mGuideDrag.ActiveSelf) return;
        var h = Node.Engine?.Screen.Height ?? 0;
        var (o, d) = mView.RayAt(new Vector2(screen.X, h - screen.Y));
        // A tap has three routes: the editor in authoring mode, a free tap when no guide step is
        // left, or a guided tap that carries the wanted cell and reports back to
        // _ResolveGuideTouch.
        if (mPuzzle.isEditMode) mPuzzle.OnClickEditor(o, d);
        else if (guideCoord.Count == 0) mPuzzle.OnClick(o, d, defaultDummyCoord);
        else mPuzzle.OnClick(o, d, guideCoord[0], _ResolveGuideTouch);
    }

    // ---- the authoring mode (development tools only) ---------------------------------------------

    public const string kBtnEditorEntry = "BtnEditorEntry", kGroupLevels = "GroupLevels", kGroupMenu = "GroupMenu", kGroupSize = "GroupSize";
    /// <summary>The level of the first level button.</summary>
    public const int levelStartId = 1001, kLevelButtons = 10;
    /// <summary>
    /// Each name is the button's label and its node name as well. BuildTemplate and _BindEditor
    /// both walk this table, so a new entry gets its button and its handler together.
    /// </summary>
    static readonly (string name, Cell3 delta)[] kSizeButtons =
        [("+X", new(1, 0, 0)), ("-X", new(-1, 0, 0)), ("+Y", new(0, 1, 0)), ("-Y", new(0, -1, 0)), ("+Z", new(0, 0, 1)), ("-Z", new(0, 0, -1))];
    Node? btnEditorEntry, groupLevels, groupMenu, groupSize;
    /// <summary>
    /// Set when a level button is pressed, before the load is tried, and used by Save and Reload.
    /// mLevelId changes only after a load succeeds, so the two differ after a failed one.
    /// </summary>
    public int curLevelId { get; private set; }
    /// <summary>The keys the authoring mode reads (the engine's keyboard unless a test sets its own).</summary>
    public IEditorKeys? editorKeys { get; set; }

    void _BindEditor()
    {
        // These nodes are optional: each use below allows for null, so a template without the
        // authoring groups still opens as a plain puzzle window.
        btnEditorEntry = Node.Find(kBtnEditorEntry);
        groupLevels = Node.Find(kGroupLevels);
        groupMenu = Node.Find(kGroupMenu);
        groupSize = Node.Find(kGroupSize);
        // Authoring is a designer's tool: its entry shows only with the development tools on.
        btnEditorEntry?.SetActive(global::Game.appSettings.devTools);
        btnEditorEntry?.GetComponent<Button>()?.AddClick(_OnBtnEditorEntry);
        for (int i = 0; groupLevels != null && i < groupLevels.ChildCount; i++)
        {
            // The loop variable is shared by all the lambdas, so each needs its own copy. Without
            // it, ten buttons would all see i at its final value of 10 and ask for level 1011. The
            // foreach further down has a fresh delta on each turn and needs no copy.
            int idx = i;
            groupLevels.GetChild(i).GetComponent<Button>()?.AddClick(() => _OnBtnSelectLevel(idx));
        }
        groupMenu?.FindComponent<Button>("BtnMod")?.AddClick(_OnBtnMod);
        groupMenu?.FindComponent<Button>("BtnSave")?.AddClick(_OnBtnSave);
        groupMenu?.FindComponent<Button>("BtnReload")?.AddClick(_OnBtnReload);
        foreach (var (name, delta) in kSizeButtons)
            groupSize?.FindComponent<Button>(name)?.AddClick(() => _OnBtnChangeSize(delta));
        if (Node.FindComponent<MBUnblockLayerIndicator>("Board/Layer") is { } layer)
        {
            layer.tileTemplate = layer.Node.Find("Tile");
            mPuzzle.layerInd = layer;
        }
    }

    void _OnBtnEditorEntry()
    {
        // With the menu showing, the button goes back to the level list and turns edit mode off.
        // Otherwise it only shows or hides the list.
        if (groupMenu is { ActiveSelf: true })
        {
            groupSize?.SetActive(false);
            groupMenu.SetActive(false);
            groupLevels?.SetActive(true);
            mPuzzle.SetEditorMode(false);
            return;
        }
        groupLevels?.SetActive(!groupLevels.ActiveSelf);
    }

    void _OnBtnSelectLevel(int idx)
    {
        // Buttons map to consecutive ids by position: the third button, idx 2, loads level 1003.
        curLevelId = levelStartId + idx;
        groupLevels?.SetActive(false);
        groupMenu?.SetActive(true);
        _LoadLevel(curLevelId);
    }

    void _OnBtnMod()
    {
        mPuzzle.SwitchEditorMode();
        // The size buttons follow the mode the board ends up in, read back after the switch.
        groupSize?.SetActive(mPuzzle.isEditMode);
    }

    void _OnBtnSave() => mPuzzle.Save(curLevelId);

    void _OnBtnReload()
    {
        _LoadLevel(curLevelId);
        // Runs the mode switch twice on the freshly loaded level. The size buttons are not updated
        // here, so this relies on the two switches cancelling out.
        mPuzzle.SwitchEditorMode();
        mPuzzle.SwitchEditorMode();
    }

    void _OnBtnChangeSize(Cell3 delta) => mPuzzle.ChangeSize(delta);

    /// <summary>Loads a level by its id for authoring (the guide and the win stay out of it).</summary>
    void _LoadLevel(int id)
    {
        // Unlike _StartNextLevel, this touches no progress: nothing is flagged as entered or read,
        // and the id comes from the caller.
        mPuzzle.Unload();
        mView.ResetView();
        guideCoord.Clear();
        mGuideTouch.SetActive(false);
        mGuideDrag.SetActive(false);
        try
        {
            var bytes = GameScope.Get<IUnblockLevelSource>().Load(id)
                ?? throw new UnblockLevelFormatException("no level file");
            mPuzzle.Load(UnblockLevelFile.Read(bytes));
            mLevelId = id;
            mTitle.Value = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Update opens the win window only while this is false, so setting it keeps a level
            // solved during authoring from being recorded as finished.
            hasWon = true;
        }
        catch (UnblockLevelFormatException e)
        {
            // A failed authoring load leaves mLoadFailed alone, so the window stays open with an
            // empty board and another level can be picked.
            GameLog.Puzzle.FormatError("[unblock] load level failed {0}@{1}: {2}", UnblockLevelFile.FileName(id), UnblockLevelFile.kGroup, e.Message);
            UIUtility.ShowToast("#UnblockLevelBroken");
        }
    }

    void _OnBtnClose()
    {
        // Closing by the button or by back navigation offers the progress object this skip before
        // the scene changes. Leaving after a failed load goes straight to _LeaveUnblock and passes
        // it by.
        PuzzleWindows.progress?.TrySkipFirstTwoLevel();
        _LeaveUnblock();
    }

    static void _LeaveUnblock()
    {
        GameUnblockState.Leave();
    }

    /// <summary>The background picture (drawn by the art tool) and its native size.</summary>
    public const string kBgGroup = "ui_welfare", kBgPicture = "unblock_bg.png";
    const float kBgSize = 128;

    /// <summary>
    /// Node names here are what OnCreate and _BindEditor search for. Both hints and all the
    /// authoring groups start hidden. Level buttons stand five to a row: i = 7 gives column 2 and
    /// row 1, so x = 60 + 220 = 280 and y = -30 - 58 = -88. The size buttons step by 70, from x =
    /// 36 to x = 386 for the sixth.
    /// </summary>
    public static Node BuildTemplate() =>
        Ui(nameof(UIUnblock)).Fill().With<UIUnblock>().Children(
            Ui("Back").Fill().Panel(UIPalette.Puzzle.Back).Children(
                // The background picture, scaled to cover the window whatever its shape (its native size in the picture node's scale).
                Ui("Bg").Box(0, 0).With<MBAutoFitCameraBG>().Children(
                    Ui("Picture").Box(1 / kUnit, 1 / kUnit).Panel(UIPalette.Picture.WithAlpha(0.6f), catchInput: false).With<UIImageRes>(r =>
                    {
                        // With native size off, the picture keeps its box of 1 / kUnit and gets
                        // its size from the scale alone, 128 times on x and y.
                        r.SetUseNativeSize(false);
                        r.SetImage(kBgGroup, kBgPicture);
                        r.Node.LocalScale = new Vector3(kBgSize, kBgSize, 1);
                    }))),
            Ui("Board").Fill(0, 120, 0, 160).With<PuzzleView>().Children(
                // The authoring mode's layer tiles (the view draws one at each tile's cell).
                Ui("Layer").With<MBUnblockLayerIndicator>().Children(Ui("Tile").Hidden())),
            Ui("Pad").Fill().Panel(UIPalette.TapCatcher).With<MBUnblockTouchPad>(),
            Ui("Title").Band(60, 1, y: -60).Label("", 40, color: UIPalette.OnButton),
            Ui("Tip").Band(40, 1, y: -110, inset: 40).Label("#UnblockTip", 22, color: UIPalette.OnButton),
            Ui("GuideTouch").Box(110, 40).Panel(UIPalette.Puzzle.Hint, catchInput: false).Label("#UnblockGuideTap", 20, color: UIPalette.Ink).Hidden(),
            Ui("GuideDrag").Box(300, 56, 0.5f, 0f, 0, 70).Panel(UIPalette.Puzzle.Hint, catchInput: false).Label("#UnblockGuideDrag", 26, color: UIPalette.Ink).Hidden(),
            Ui("BtnClose").Box(72, 72, 1f, 1f, -56, -56).Mark(UIMarks.kClose, catchInput: true).With<Button>(),
            Ui(kBtnEditorEntry).Box(120, 48, 0f, 1f, 76, -56).Button(UIPalette.Accent, "#UnblockEditor", 20).Hidden(),
            Ui(kGroupLevels).Box(560, 120, 0.5f, 1f, 0, -200).Children(Enumerable.Range(0, kLevelButtons).Select(i =>
                Ui("Level" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Box(100, 48, 0, 1, 60 + (i % 5) * 110, -30 - (i / 5) * 58)
                    .Button(UIPalette.Confirm, (levelStartId + i).ToString(System.Globalization.CultureInfo.InvariantCulture), 20)).ToArray()).Hidden(),
            Ui(kGroupMenu).Box(420, 56, 0.5f, 0f, 0, 40).Children(
                Ui("BtnMod").Box(130, 48, 0, 0.5f, 70, 0).Button(UIPalette.Accent, "#UnblockEditorMode", 20),
                Ui("BtnSave").Box(130, 48, 0.5f, 0.5f, 0, 0).Button(UIPalette.Confirm, "#UnblockEditorSave", 20),
                Ui("BtnReload").Box(130, 48, 1, 0.5f, -70, 0).Button(UIPalette.Confirm, "#UnblockEditorReload", 20)).Hidden(),
            Ui(kGroupSize).Box(420, 56, 0.5f, 0f, 0, 104).Children(kSizeButtons.Select((b, i) =>
                Ui(b.name).Box(62, 48, 0, 0.5f, 36 + i * 70, 0).Button(UIPalette.Accent, b.name, 20)).ToArray()).Hidden())
        .Build();
}

/// <summary>The win window: closing it records the level, then the next level or back to the map with the rewards waiting on the entry.</summary>
public sealed class UIUnblockWin : UIBase, INavBack
{
    /// <summary>
    /// The button and back navigation only close the window; the level is recorded in OnPostClose,
    /// so both ways out take the same path.
    /// </summary>
    protected override void OnCreate() => Node.FindComponent<Button>("Content/Panel/BtnClose").AddClick(Close);

    protected override void OnPostClose() => _OnWin();

    public void OnNavBack() => Close();

    static void _OnWin()
    {
        var progress = PuzzleWindows.progress;
        if (progress == null) return;
        var list = new List<RewardCommitData>();
        // The level is finished first, so the two questions that follow are about the level after
        // it. With two rewards in the list the player leaves for the map. With none, the next
        // level starts if there is one and it is unlocked; after the last level the player leaves.
        progress.TryFinishLevel(list);
        progress.DelayRewards_Append(list);
        // Rewards wait on the map's entry; a level without rewards goes straight on to the next, in a fresh state.
        if (list.Count == 0 && progress.HasUnFinishedLevel() && progress.IsNextLevelUnlocked()) GameUnblockState.Enter();
        else GameUnblockState.Leave();
    }

    /// <summary>
    /// The continue button is named BtnClose because OnCreate wires that name to Close. The dialog
    /// helper has to place it under Content/Panel, where OnCreate looks.
    /// </summary>
    public static Node BuildTemplate() =>
        UICommonWindows.Dialog<UIUnblockWin>(nameof(UIUnblockWin), 520, 420, animated: false,
            UIWindowFrame.TitleBand("#UnblockWinTitle"),
            Ui("Tip").Band(60, 1, y: -150, inset: 24).Label("#UnblockWinTip", 26),
            Ui("BtnClose").Box(240, 72, 0.5f, 0, 0, 70).Button(UIPalette.Confirm, "#UnblockWinContinue"))
        .Build();
}

/// <summary>Tells which map task unlocks the next level, and leads to the task list.</summary>
public sealed class UIUnblockRequire : UIBase, INavBack
{
    Text mTextRequire = null!;

    protected override void OnCreate()
    {
        mTextRequire = Node.FindComponent<Text>("Content/Panel/TextRequire");
        Node.FindComponent<Button>("Content/Panel/BtnClose").AddClick(Close);
        Node.FindComponent<Button>("Content/Panel/BtnStart").AddClick(_OnBtnStart);
    }

    protected override void OnPreOpen(object?[] items)
    {
        // Emptied first so that text from an earlier opening cannot remain. It stays empty when
        // there is no next level, when its Pretask is 0, or when no such task is found.
        mTextRequire.Value = "";
        if (PuzzleWindows.progress?.GetNextLevelConfig() is { Pretask: > 0 } row
            && global::Game.Current.GetManager<SchoolMan>().GetTaskConfig(row.Pretask) is { } task)
            mTextRequire.Value = I18N.FormatText("#MiniGameTaskRequire", I18N.Text(task.Desc));
    }

    public void OnNavBack() => Close();

    void _OnBtnStart()
    {
        // This dialog closes before the task list opens, so the list does not open over it.
        Close();
        UIManager.Instance.OpenWindow(UIConfig.Get("UITaskList"));
    }

    public static Node BuildTemplate() =>
        UICommonWindows.Dialog<UIUnblockRequire>(nameof(UIUnblockRequire), 560, 420, animated: false,
            UIWindowFrame.TitleBand("#UnblockRequireTitle"),
            Ui("TextRequire").Band(120, 1, y: -170, inset: 32).Label("", 24),
            Ui("BtnStart").Box(260, 72, 0.5f, 0, 0, 70).Button(UIPalette.Confirm, "#UnblockRequireGo"),
            UIWindowFrame.Close())
        .Build();
}

/// <summary>The next level's rewards: play for them, or take them now and count the level finished.</summary>
public sealed class UIUnblockSkip : UIBase, INavBack
{
    /// <summary>
    /// The pool of reward cells is keyed by this type and filled from UIUserBack's item template.
    /// OnCreate prepares it only when it does not exist yet, and OnPreOpen depends on that having
    /// been done.
    /// </summary>
    public const PoolItemType itemType = PoolItemType.USER_BACK_REWARD_ITEM;
    Node mRewardRoot = null!;
    Button mBtnSkip = null!;

    protected override void OnCreate()
    {
        mRewardRoot = Node.Find("Content/Panel/RewardRoot")!;
        mBtnSkip = Node.FindComponent<Button>("Content/Panel/BtnSkip");
        Node.FindComponent<Button>("Content/Panel/BtnClose").AddClick(Close);
        Node.FindComponent<Button>("Content/Panel/BtnStart").AddClick(_OnBtnStart);
        mBtnSkip.AddClick(_OnBtnSkip);
        var pool = GameObjectPoolManager.Instance;
        if (!pool.HasPool(itemType)) pool.PreparePool(itemType, UIUserBack.BuildItemTemplate());
    }

    protected override void OnPreOpen(object?[] items)
    {
        // Old cells go back to the pool before new ones are drawn, so a second opening does not
        // add to the first one's row.
        _Clear();
        var list = new List<RewardConfig>();
        PuzzleWindows.progress?.FillNextLevelReward(list);
        for (var i = 0; i < list.Count; i++)
        {
            var cell = GameObjectPoolManager.Instance.CreateObject(itemType, mRewardRoot);
            if (cell == null) continue;
            // Centres the row, with cells 110 apart: three rewards stand at -110, 0 and 110, two
            // at -55 and 55. The place comes from the index in the list, so a cell the pool could
            // not supply leaves a gap and does not shift the others.
            cell.RectTransform!.AnchoredPosition = new Vector2((i - (list.Count - 1) / 2f) * 110, 0);
            cell.GetComponent<MBCommonItem>()?.ShowRewardConfig(list[i]);
        }
    }

    protected override void OnPostClose() => _Clear();

    public void OnNavBack() => Close();

    void _Clear()
    {
        // Counts down so that a released cell leaving the root does not change the index of those
        // still to be released.
        for (var i = mRewardRoot.ChildCount - 1; i >= 0; i--) GameObjectPoolManager.Instance.ReleaseObject(itemType, mRewardRoot.GetChild(i));
    }

    // The scene change closes every window, this one too.
    void _OnBtnStart() => GameUnblockState.Enter();

    void _OnBtnSkip()
    {
        var progress = PuzzleWindows.progress;
        var list = new List<RewardCommitData>();
        // The rewards fly from the button only when the level was really finished and gave some.
        // Here they are handed out at once, whereas the win window appends them to the delayed
        // rewards.
        if (progress?.TryFinishLevel(list) == true && list.Count > 0) UIRewardUtility.FlyRewardList(list, mBtnSkip.Node.Position, 100);
        progress?.SetRead();
        // Sent after the level is finished and marked read, so a listener that looks at the
        // progress sees the new state. It is sent, and the window closes, even when nothing was
        // finished.
        MessageCenter.Get<MSG.UI_UNBLOCK_ENTRY_REFRESH>().Dispatch();
        Close();
    }

    /// <summary>
    /// RewardRoot is empty in the template; OnPreOpen fills it on each opening and _Clear empties
    /// it, so a fixed child placed there would be released into the pool.
    /// </summary>
    public static Node BuildTemplate() =>
        UICommonWindows.Dialog<UIUnblockSkip>(nameof(UIUnblockSkip), 600, 480, animated: false,
            UIWindowFrame.TitleBand("#UnblockSkipTitle"),
            Ui("Tip").Band(60, 1, y: -130, inset: 32).Label("#UnblockSkipTip", 22),
            Ui("RewardRoot").Band(100, 1, y: -230),
            Ui("BtnStart").Box(220, 72, 0.5f, 0, -125, 70).Button(UIPalette.Confirm, "#UnblockSkipPlay"),
            Ui("BtnSkip").Box(220, 72, 0.5f, 0, 125, 70).Button(UIPalette.Neutral, "#UnblockSkipTake"),
            UIWindowFrame.Close())
        .Build();
}
