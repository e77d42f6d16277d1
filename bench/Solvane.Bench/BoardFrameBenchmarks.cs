using BenchmarkDotNet.Attributes;
using Solvane.Engine;
using SolvaneMerge;

namespace Solvane.Bench;

/// <summary>
/// One frame of the main board with every cell taken: the world's update, the board controller and the item
/// views, and the draw recording of the whole screen (top bar, board window, 63 item views), with the board's
/// music streaming on channel 0. Its floor beside it: the same engine's frame with nothing open.
/// </summary>
[MemoryDiagnoser]
public class BoardFrameBenchmarks
{
    /// <summary>What is on screen: the full board, or nothing (the engine's own frame, its floor).</summary>
    [Params("full board", "nothing open")]
    public string Screen { get; set; } = "full board";

    EngineLoop _engine = null!;
    Solvane.Engine.Services.ServiceScope.Entered _entered;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new EngineLoop(new EngineOptions { SoundDevice = new Solvane.Engine.Audio.RecordingSoundDevice() });
        // The board's services are the engine's. A host keeps them current for the whole run (as the
        // window loop does), so a frame's own entering changes nothing and allocates nothing.
        _entered = _engine.Services.Enter();
        // The game's one clock, the machine's here as in a real run.
        _engine.Services.Add<TimeProvider>(TimeProvider.System, owned: false);
        // The documented defaults the composition root gives every game (built here without a hall).
        SolvaneMerge.GameHallManager.RegisterDefaults(_engine.Services);
        _engine.SetScreenSize(540, 960);
        EL.FrameworkRuntime.Bind(_engine);
        // What the composition root registers and the board needs: the resource manager (the clips are installed
        // through it), the drawn item art and the wallpapers' pictures.
        _engine.Services.Add(new EL.Resource.ResourceManager());
        _engine.Services.Add(new ItemIconCache());
        _engine.Services.Add<IBoardWallpaperArt>(new BoardWallpaperArt(_engine.Assets));
        GameAudio.InstallClips(AppContext.BaseDirectory);
        EL.MusicManager.Instance.SetMusic(0, EL.SoundManager.kAudioGroup, "au_board_ambient.mp3");
        UIManager.Create(_engine, safeArea: new Rect(0, 0, 540, 960));
        if (Screen == "nothing open")
        {
            for (int f = 0; f < 240; f++) _engine.Step(1f / 60f);
            return;
        }
        var board = new StandInMainBoard();
        var b = board.world.activeBoard;
        int i = 0;
        for (int r = 0; r < b.rows; r++)
            for (int c = 0; c < b.cols; c++)
                if (b.GetItemByCoord(c, r) == null)
                    b.SpawnItem(StandInMainBoard.Flowers[i++ % StandInMainBoard.Flowers.Length], c, r, false, false);
        _engine.Services.Add<IMainBoardSource>(board);
        _engine.Services.Add<IBoardRewardSink>(board);
        // The bench's board is its main board: the item art and the windows around it follow its rules.
        var mainBoard = _engine.Services.Add<Merge.IMainMergeEnv>(new Merge.FixedMainMergeEnv(board.env));
        _engine.Services.Get<ItemIconCache>().UseMainBoard(mainBoard);
        // The shared resources the start-up's common-resource step joins: the merge sounds and the windows' grey looks.
        _engine.Services.Add(CommonRes.CreateBuiltIn(_engine.Services.Get<ItemIconCache>(), AppContext.BaseDirectory));
        // No flash sale in the bench scene: nothing on the board changes what an order needs.
        _engine.Services.Add<IBoardChangeConditions>(new NoFlashSaleWaits());
        // What a game's root registers for the board window: here no wallpaper is chosen (the board shows its calm
        // default), the bag's slots sell by the inventory's own rules and the player is at the first merge level.
        _engine.Services.Add<IBoardWallpapers>(new NoChosenWallpaper());
        _engine.Services.Add<IBoardViewGame>(new QuietBoardGame());
        // Whether the game runs, which the root reads from its running game: the bench's board always runs.
        _engine.Services.Add<ISceneClock>(new RunningBoardClock());
        _engine.Services.Add<IMainMergeSlots>(new InventorySlotShop(board.env));
        _engine.Services.Add<IMergeLevelPort>(new FirstMergeLevel());
        _engine.Services.Add<ITopBarValues>(new BoardTopBarValues(board));
        // No game runs under the bench's board, so no live event shows on its windows.
        _engine.Services.Add<IRunningEvents>(new NoEventsRun());
        MainMergeWindows.Register();
        UIConfig.UITopBar.Open();
        UIConfig.UIMainMerge.Open();
        // Past the open, the first hint search and the hint's start: the steady state.
        for (int f = 0; f < 240; f++) _engine.Step(1f / 60f);
        int views = BoardViewManager.Instance.boardHolder?.viewCount ?? 0;
        if (views != b.cellCount || _engine.DrawList.Count < views)
            throw new InvalidOperationException($"the board is not on screen: {views} views, {_engine.DrawList.Count} draw commands");
        if (EL.MusicManager.Instance.GetChannel(0)?.audioSource.IsPlaying != true)
            throw new InvalidOperationException("the board's music does not play");
    }

    [Benchmark]
    public void FullBoardFrame() => _engine.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        UIManager.Shutdown(_engine);
        EL.FrameworkRuntime.Unbind(_engine);
        _entered.Dispose();
    }
}

/// <summary>The bench board's flash sale: none runs, so it waits for no cooling source.</summary>
sealed class NoFlashSaleWaits : IBoardChangeConditions
{
    public int cdSourceNum => 0;
    public void OnCDItemNumEnough() => throw new InvalidOperationException("no flash sale waits in the bench, so none is told of enough cooling items");
}

/// <summary>The bench board's wallpapers: none chosen and none named by its row.</summary>
sealed class NoChosenWallpaper : IBoardWallpapers
{
    public string? ForMainBoard() => null;
    public string? ForBoard(int boardId) => null;
}

/// <summary>
/// The top bar over the bench board, where a game's managers would answer: the board's level and energy, no
/// experience, refill or buff, and no coins (nothing flies in the bench scene).
/// </summary>
sealed class BoardTopBarValues(IMainBoardSource board) : ITopBarValues
{
    public int displayLevel => board.level;
    public int exp => 0;
    public int? nextLevelExp => null;
    public bool canLevelup => false;
    public int energy => board.energy;
    public int energyRefillCap => 0;
    public int energyNextRefillMilli => 0;
    public bool isInfiniteEnergy => false;
    public long infiniteEnergyMilliLeft => 0;
    public bool hasEnergyLimitBuff => false;
    public BigNumber DisplayCoin(Config.CoinType type) => 0;
    public BigNumber Coin(Config.CoinType type) => 0;
    public bool isMergeShopUnlocked => false;
    public int HeldByRewards(Config.CoinType type) => 0;
    public void LandFlying(Config.CoinType type, int amount) =>
        throw new InvalidOperationException("the bench board shows no coins, so none can be left flying");
}

/// <summary>
/// The game the bench board is shown in: a new player's, so no event runs, the daily order is locked, the board has no
/// map tasks and the tap guide is not done (generators show their tap tips); no item costs energy and no board row or
/// wallpaper is named.
/// </summary>
sealed class QuietBoardGame : IBoardViewGame
{
    public Merge.MergeWorld? timedEventWorld => null;
    public PvpEvent? race => null;
    public ActivityEvent? seasonEvent => null;
    public bool isDailyOrderUnlocked => false;
    public bool isDailyRewardClaimed => false;
    public bool isTapGuideFinished => false;
    public (int all, int done) MainBoardTasks() => (0, 0);
    public bool IsItemCostEnergy(int tid) => false;
    public BoardWallpaperRows WallpaperRows(int? boardId, Merge.MergeWorld? world) => default;
}

/// <summary>The bench board's clock: the game runs, at noon of its first moment.</summary>
sealed class RunningBoardClock : ISceneClock
{
    public bool isRunning => true;
    public long gameMilli => 0;
    public float timeOfDay01 => 0.5f;
}

/// <summary>The bench's player: merge level 1 with no experience yet.</summary>
sealed class FirstMergeLevel : IMergeLevelPort
{
    public int exp => 0;
    public int displayLevel => 1;
    public Config.MergeLevelConfig? nextLevelConfig => null;
    public bool canLevelup => false;
    public bool TryLevelup(List<RewardCommitData> rewards) => false;
}

/// <summary>The bench's live events: none runs without a game.</summary>
sealed class NoEventsRun : IRunningEvents
{
    public ActivityEvent? Lookup(Config.ActivityType type, int id = 0) => null;
}
