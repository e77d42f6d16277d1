using System.Numerics;
using Config;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Hosting;
using SolvaneMerge;

namespace Solvane.Game.Tests.BoardView;

/// <summary>A small main board for the tests: one chain, a generator, a bag entry; everything else empty.</summary>
public sealed class TestBoardSource : IMainBoardSource, IBoardRewardSink
{
    /// <summary>The rewards the board view committed, in order (a test may register its own sink over this one).</summary>
    public readonly List<Merge.IRewardCommit> committed = new();
    public void Commit(Merge.IRewardCommit reward) => committed.Add(reward);

    public const int A1 = 500001, A2 = 500002, A3 = 500003, Gen = 500100, Bag = 500200, Plain = 500300, Upgrade = 500400,
        NoCd = 500401, InstantOutput = 500402, Degrade = 500403;
    public readonly TestMergeEnv env = new();
    public MergeWorld world { get; }
    public int energy => env.energy;
    public int level => env.mergeLevel;
    public Board board => world.activeBoard;

    public TestBoardSource(int cols = 7, int rows = 9)
    {
        env.AddChain(1, A1, A2, A3);
        env.AddItem(Plain);
        var tap = new ComMergeTapSourceConfig { Id = Gen, EnergyCost = 1, OutputTime = 10, ReviveTime = 60, ReviveCount = 20, OutputCount = 20, LimitCount = 20 };
        tap.Outputs.Add(A1);
        env.AddItem(Gen);
        env.coms[Gen] = new ItemComConfig { clickSourceConfig = tap };
        env.AddItem(Bag);
        env.coms[Bag] = new ItemComConfig { featureConfig = new ComMergeFeatureConfig { Id = Bag, Feature = FeatureEntry.FeatureBag } };
        env.AddItem(Upgrade);
        var up = new ComMergeSkillConfig { Type = SkillType.Upgrade };
        up.Params.Add(0);
        env.coms[Upgrade] = new ItemComConfig { skillConfig = up };
        foreach (var (tid, type) in new[] { (NoCd, SkillType.NoCd), (InstantOutput, SkillType.InstantOutput), (Degrade, SkillType.Degrade) })
        {
            env.AddItem(tid);
            var skill = new ComMergeSkillConfig { Type = type };
            skill.Params.Add(30);
            env.coms[tid] = new ItemComConfig { skillConfig = skill };
        }
        world = env.NewWorld();
        world.inventory.AddBag(0);
        world.inventory.SetCapacity(4, 0);
        board.Reset(1, cols, rows);
    }

    public Item Put(int tid, int col, int row, bool locked = false, bool frozen = false) =>
        board.SpawnItem(tid, col, row, locked, frozen) ?? throw new InvalidOperationException($"({col},{row}) taken");

    /// <summary>Special-cell rows by grid type.</summary>
    public readonly Dictionary<int, MergeGridConfig> grids = new();

    public int FillMatchItemByGridTemplate(int gridTid, List<int>? container)
    {
        int n = 0;
        foreach (var (tid, cfg) in env.items)
            if (cfg.MergeGrid.Contains(gridTid)) { container?.Add(tid); n++; }
        return n;
    }

    public MergeGridConfig? GetMergeGridConfig(int gridTid) => grids.GetValueOrDefault(gridTid);

    /// <summary>Board rows by board id.</summary>
    public readonly Dictionary<int, MergeBoardConfig> boards = new();

    public MergeBoardConfig? GetBoardConfig(int bid) => boards.GetValueOrDefault(bid);
}

/// <summary>The game clock where no game runs: it runs, so the board and the scene's effects go on.</summary>
public sealed class RunningSceneClock : ISceneClock
{
    public bool isRunning => true;
    public long gameMilli { get; set; }
    public float timeOfDay01 { get; set; }
}

/// <summary>
/// The rules a board test plays by, where a game's would ask its feature unlocks and grid table: unfreezing as the
/// test sets it (allowed at first), grid hints from <see cref="hints"/> (the test's grid rows), the rest as the board
/// holds them.
/// </summary>
public class TestAroundBoardRules : MainBoardRules
{
    public bool allowUnfrozen = true;
    public Func<int, string?> hints = _ => null;
    public override bool isAllowUnfrozen => allowUnfrozen;
    public override string? GridHint(int gridTid) => hints(gridTid);
}

/// <summary>
/// The wallpapers of a board test, where a game's would read the player's choice and its tables: the one the test
/// chose, else the one it set for the board's row (none: the board shows its calm default).
/// </summary>
public sealed class TestBoardWallpapers : IBoardWallpapers
{
    public string? chosen;
    public readonly Dictionary<int, string> byBoard = new();
    public Func<int> mainBoardId = () => MainBoardSource.current.world.activeBoard.boardId;
    public string? ForMainBoard() => chosen ?? ForBoard(mainBoardId());
    public string? ForBoard(int boardId) => byBoard.GetValueOrDefault(boardId);
}

/// <summary>
/// The game a board test's board is shown in, where a game's would read its events, daily order, map tasks and tables:
/// no event runs and the daily order is locked until the test says otherwise, the main board has the tasks the test
/// gives, the tap guide is not done (generators show the tap tip), items cost the energy the test lists, and the
/// board rows are the test's own (no wallpaper: the board shows its plain look).
/// </summary>
public sealed class TestBoardViewGame : IBoardViewGame
{
    public MergeWorld? timedEventWorld { get; set; }
    public PvpEvent? race { get; set; }
    public ActivityEvent? seasonEvent { get; set; }
    public bool isDailyOrderUnlocked { get; set; }
    public bool isDailyRewardClaimed { get; set; }
    public bool isTapGuideFinished { get; set; }
    public (int all, int done) mainBoardTasks;
    public readonly HashSet<int> costEnergy = new();
    public Func<int, MergeBoardConfig?> boardRows = _ => null;

    public (int all, int done) MainBoardTasks() => mainBoardTasks;
    public bool IsItemCostEnergy(int tid) => costEnergy.Contains(tid);
    public BoardWallpaperRows WallpaperRows(int? boardId, MergeWorld? world) => new(boardId is { } id ? boardRows(id) : null, null, null);
}

/// <summary>The orders of a board test with no map task: no order wants an item, so no producer is a tap target.</summary>
public sealed class NoOrderWants : IOrderTapSources
{
    public IReadOnlyDictionary<int, int> MainBoardActiveItemCount() => new Dictionary<int, int>();
    public void FillActiveTasks(ICollection<MergeOrder> container) { }
    public void FillItemAndAncestorsRealGenerators(int itemId, IList<ItemComponentType> kinds, ICollection<int> generators) { }
}

/// <summary>The board-change conditions of a board test with no new player's flash sale: it waits for no cooling source.</summary>
public sealed class NoFlashSaleWaits : IBoardChangeConditions
{
    public int cdSourceNum => 0;
    public void OnCDItemNumEnough() => throw new InvalidOperationException("no flash sale waits in a board test, so none is told of enough cooling items");
}

/// <summary>A player at merge level 1 with no experience yet, where a game's level manager would answer.</summary>
public sealed class FirstMergeLevel : IMergeLevelPort
{
    public int exp => 0;
    public int displayLevel => 1;
    public MergeLevelConfig? nextLevelConfig => null;
    public bool canLevelup => false;
    public bool TryLevelup(List<RewardCommitData> rewards) => false;
}

/// <summary>
/// A headless engine with the window manager, the board window open on a <see cref="TestBoardSource"/>, and
/// pointer helpers that aim at cells. Toasts and lack-of-energy openings are recorded. The engine's
/// services are the board's (source, prompts, board view) and stay current until the host is disposed.
/// </summary>
public sealed class BoardHost : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly HeadlessHost host = new();
    public readonly TestBoardSource src;
    public readonly List<string> toasts = new();
    public readonly TestBoardWallpapers wallpapers = new();
    public readonly TestEnergyShop energyShop = new();
    public readonly TestPackShop packShop = new();
    public readonly TestBoardViewGame shownIn = new();
    public int lackOfEnergy;
    readonly Solvane.Engine.Services.ServiceScope.Entered mEntered;

    sealed class RecordingPrompts(BoardHost host) : IBoardPrompts
    {
        public void ShowToast(string key) => host.toasts.Add(key);
        public void OpenLackOfEnergy()
        {
            host.lackOfEnergy++;
            MainMergeWindows.OpenLackOfEnergy();
        }
    }

    public BoardHost(TestBoardSource src, bool open = true)
    {
        this.src = src;
        mEntered = host.Engine.Services.Enter();
        host.Engine.SetScreenSize(540, 960);
        var windows = UIManager.Create(host.Engine, safeArea: new Rect(0, 0, 540, 960));
        host.Engine.Services.Add<IMainBoardSource>(src);
        host.Engine.Services.Add<IBoardRewardSink>(src);
        // The test's board is its main board: the item art and the windows around it follow its rules.
        var mainBoard = host.Engine.Services.Add<Merge.IMainMergeEnv>(new Merge.FixedMainMergeEnv(src.env));
        host.Engine.Services.Get<ItemIconCache>().UseMainBoard(mainBoard);
        // The shared resources the start-up's common-resource step joins (the merge sounds, the grey looks), made as it makes them.
        if (host.Engine.Services.Find<CommonRes>() == null)
            host.Engine.Services.Add(CommonRes.CreateBuiltIn(host.Engine.Services.Get<ItemIconCache>(), AppContext.BaseDirectory));
        host.Engine.Services.Add<IBoardPrompts>(new RecordingPrompts(this));
        // The wallpapers' pictures, as the hall serves them (this engine's assets hold none).
        host.Engine.Services.Add<IBoardWallpaperArt>(new BoardWallpaperArt(host.Engine.Assets));
        // The order tap sources and the board-change conditions the root registers with a game: here no order wants
        // anything and no flash sale counts (a test that needs an order gives its own sources).
        host.Engine.Services.Add<IOrderTapSources>(new NoOrderWants());
        host.Engine.Services.Add<IBoardChangeConditions>(new NoFlashSaleWaits());
        // Whether the game runs, which the root reads from a running game: here the board always runs.
        host.Engine.Services.Add<ISceneClock>(new RunningSceneClock());
        // The bag's slots are sold by the inventory's own rules; the player is at the first merge level.
        host.Engine.Services.Add<IMainMergeSlots>(new InventorySlotShop(src.env));
        host.Engine.Services.Add<IMergeLevelPort>(new FirstMergeLevel());
        host.Engine.Services.Add<IBoardWallpapers>(wallpapers);
        host.Engine.Services.Add<IRewardTexts>(new Solvane.Game.Tests.UI.TestRewardTexts());
        // No game runs under the board here, so no live event shows on its windows.
        host.Engine.Services.Add<IRunningEvents>(new Solvane.Game.Tests.UI.UIHost.NoEventsRun());
        host.Engine.Services.Add<IAroundBoardRules>(new TestAroundBoardRules { hints = g => src.GetMergeGridConfig(g)?.Hint });
        // The energy shop the board opens when energy runs out, the shop its pack cells sell through, and its buff banner.
        host.Engine.Services.Add<IEnergyShopGame>(energyShop);
        host.Engine.Services.Add<IPackShop>(packShop);
        host.Engine.Services.Add<IEnergyBuffNoticeSource>(new TestEnergyBuffNotice());
        // The top bar the board state opens over the board: the board's own level and energy.
        host.Engine.Services.Add<ITopBarValues>(new TestBoardTopBar(src));
        host.Engine.Services.Add<IMergeChainData>(new AroundBoardUI.ModelChainData(src.env));
        shownIn.boardRows = src.GetBoardConfig;
        host.Engine.Services.Add<IBoardViewGame>(shownIn);
        // The board items' display objects, as the game's asset bundles serve them.
        var res = host.Engine.Services.Find<EL.Resource.ResourceManager>()
            ?? host.Engine.Services.Add(new EL.Resource.ResourceManager { dispatcher = EL.ThreadDispatcher.For(host.Engine.Services) });
        ItemDisplayAssets.Install(res);
        MainMergeWindows.Register();
        // The board's reward queue waits on these windows, as the hall hands them in.
        BoardViewManager.Instance.worldSlot.windows = new BoardRewardWindows(windows);
        host.Step();
        if (open) Open();
    }

    public EngineLoop engine => host.Engine;
    public BoardViewManager mgr => BoardViewManager.Instance;
    public MBBoardItemHolder holder => mgr.boardHolder!;
    public MBItemView View(Item item) => holder.FindItemView(item.id)!;

    public void Open()
    {
        UIConfig.UIMainMerge.Open();
        Step(2); // the window opens in the first frame and lays its board out in the second
    }

    public void Close()
    {
        UIConfig.UIMainMerge.Close();
        Step(2); // the window closes in the first frame and lets its board's views go in the second
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) host.Engine.Step(Frame);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails naming <paramref name="what"/> when it never does.</summary>
    public void StepUntil(Func<bool> done, string what, int maxFrames = 600)
    {
        for (int i = 0; !done(); i++)
        {
            Assert.True(i < maxFrames, $"waited {maxFrames} frames for {what}");
            Step();
        }
    }

    /// <summary>Steps until <paramref name="res"/> is open and the windows are settled (nothing loading, queued or holding input).</summary>
    public void StepUntilOpen(UIResource res) =>
        StepUntil(() => UIManager.Instance.IsOpen(res) && !UIManager.Instance.isBusy, $"an open, settled {res}");

    /// <summary>Taps <paramref name="node"/> once it has been drawn where a tap at its centre reaches it (a press hits what the last frame drew).</summary>
    public void Tap(Solvane.Engine.Scene.Node node)
    {
        StepUntil(() => node.ActiveInHierarchy && Reaches(host.HitAt(host.WindowCenterOf(node)), node), $"'{node.Name}' drawn where a tap reaches it");
        host.Click(node);

        static bool Reaches(Solvane.Engine.Scene.Node? hit, Solvane.Engine.Scene.Node node)
        {
            for (var n = hit; n != null; n = n.Parent)
                if (n == node) return true;
            return false;
        }
    }

    /// <summary>Steps until the item at the cell is the selected one (a tap on it has landed).</summary>
    public void StepUntilSelected(int col, int row) =>
        StepUntil(() => src.board.GetItemByCoord(col, row) is { } item && mgr.selectedItemId == item.id, $"the item at ({col}, {row}) selected");

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-3f));

    public Vector2 WindowOf(int col, int row) => host.ScreenToWindow(BoardUtility.GetScreenPosByCoord(col, row));

    public void DragCell(int fromCol, int fromRow, int toCol, int toRow, int steps = 6) =>
        host.Drag(WindowOf(fromCol, fromRow), WindowOf(toCol, toRow), steps);

    public void Tap(int col, int row) => host.Click(WindowOf(col, row));

    /// <summary>A first tap selects, a second one (a moment later) uses the item.</summary>
    public void SelectAndUse(int col, int row)
    {
        Tap(col, row);
        Run(0.1f);
        Tap(col, row);
    }

    public void Dispose()
    {
        if (UIManager.HasInstance && UIManager.Instance.IsActive(UIConfig.UIMainMerge)) Close();
        UIManager.Shutdown(host.Engine);
        GameObjectPoolManager.Instance.ClearAllPool();
        host.Step();
        EL.FrameworkRuntime.Unbind(host.Engine);
        mEntered.Dispose();
    }
}
