using Merge;

namespace SolvaneMerge.Tests.Shell;

/// <summary>Two games, each built by its own hall on its own engine, live side by side in one process.</summary>
public sealed class TwoGamesTests
{
    /// <summary>A hall on the design tables the build ships, so the main board has a generator to tap.</summary>
    static TestGame Shipped() => TestGame.Create(configure: s => new ShellServices
    {
        store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
    });

    static void StepBoth(TestGame a, TestGame b, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            a.host.Step();
            b.host.Step();
        }
    }

    static void Background(TestGame g)
    {
        using var entered = g.services.Enter();
        g.game!.AppWillEnterBackground();
    }

    static bool Started(TestGame g) => g.game is { isStartupDone: true } && g.hall.activeGameType == GameEntryType.MergeGame && !g.hall.isSwitching;

    static MergeEnergyMan Energy(TestGame g) => g.game!.GetManager<MergeEnergyMan>()!;
    static MergeWorld World(TestGame g) => g.game!.GetManager<MainMergeMan>()!.world;

    static Item Generator(MergeWorld world)
    {
        var board = world.activeBoard;
        for (int r = 0; r < board.rows; r++)
            for (int c = 0; c < board.cols; c++)
                if (board.GetItemByCoord(c, r) is { } it && it.HasComponent(ItemComponentType.ClickSouce, true) && ItemUtility.IsItemReadyToUse(it))
                    return it;
        throw new InvalidOperationException("the starting board has no generator ready to tap");
    }

    /// <summary>The player archive a game's device store holds, read back as the next start would.</summary>
    static GameNet.User Saved(TestGame g)
    {
        Assert.Equal(LocalArchiveStore.LoadResult.Loaded, g.game!.localArchive.TryLoad(out var user));
        return user!;
    }

    static string Board(MergeWorld world)
    {
        var b = world.activeBoard;
        var cells = new List<string>();
        for (int r = 0; r < b.rows; r++)
            for (int c = 0; c < b.cols; c++)
                if (b.GetItemByCoord(c, r) is { } it) cells.Add($"{c},{r}:{it.tid}");
        return string.Join(" ", cells);
    }

    [Fact]
    public void A_move_in_one_game_leaves_the_other_games_energy_board_clock_and_saved_archive_alone()
    {
        using var a = Shipped();
        using var b = Shipped();
        Wait.Until(() => StepBoth(a, b), () => Started(a) && Started(b), 900, "both games' start, stepped in turn");

        // Each hall registered its own game, clock and board view in its own engine's services.
        Assert.NotSame(a.services, b.services);
        Assert.Same(a.game, a.services.Get<SolvaneMerge.Game>());
        Assert.Same(b.game, b.services.Get<SolvaneMerge.Game>());
        Assert.Same(a.time, a.services.Get<TimeProvider>());
        Assert.NotSame(a.services.Get<BoardViewManager>(), b.services.Get<BoardViewManager>());
        Assert.NotSame(World(a), World(b));

        // Save both and keep what each store holds. Between frames a game's static names read the services
        // made current, so each game is called inside its own.
        Background(a);
        Background(b);
        GameNet.User savedA = Saved(a), savedB = Saved(b);
        int energyA = Energy(a).energy, energyB = Energy(b).energy;
        string boardA = Board(World(a)), boardB = Board(World(b));

        // Tap a generator of the later game, inside its own services, and let both run on.
        // (The board model's environment is still one per process until the merge model stands alone,
        // and it is the later game's: the move is made there.)
        using (b.services.Enter())
        {
            var gen = Generator(World(b));
            Assert.Equal(ItemUseState.Success, ItemUtility.UseItem(gen));
        }
        b.time.Advance(TimeSpan.FromSeconds(1));
        StepBoth(a, b, 30); // half a second of both games running on after the move
        Background(a);
        Background(b);

        Assert.Equal(energyB - 1, Energy(b).energy);
        Assert.NotEqual(boardB, Board(World(b)));
        Assert.NotEqual(savedB, Saved(b));

        Assert.Equal(energyA, Energy(a).energy);
        Assert.Equal(boardA, Board(World(a)));
        Assert.Equal(savedA, Saved(a));
        // The clocks are apart too: only the later game's moved.
        Assert.Equal(TestGame.kStart, a.time.GetUtcNow());
    }
}
