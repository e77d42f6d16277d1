using System.Net.Sockets;
using Solvane.Engine;
using Solvane.Engine.Hosting;
using SolvaneMerge;

namespace Solvane.Desktop;

/// <summary>The scripted plays' question port of a run started with --play-port (see README, "Scripted plays").</summary>
public static class PlayOpening
{
    /// <summary>
    /// Listens when asked to and says where on standard output ("play port N"); none otherwise. <paramref name="local"/>
    /// is the local game server the game was started with (none offline or against another server).
    /// </summary>
    public static IDisposable? Open(EngineLoop loop, DesktopOptions options, DesktopNet.LocalServerStart? local)
    {
        if (options.PlayPort is not { } port) return null;
        var hooks = new PlayQueryHooks
        {
            OpenWindows = () => Windows(loop)?.OpenWindowNames() ?? [],
            // A task playing on the map (camera, decoration, rewards) takes no taps either, nor the map while its camera flies
            // in, nor a scene while it changes (loading, or its mask still lifting); a story line of the task waits for the
            // player's taps, though.
            Busy = () => (Windows(loop)?.isBusy ?? false)
                || SceneReady.changing
                || loop.FindComponent<SchoolScene>() is { isPlayingTask: true } && !StoryWaits(loop)
                || loop.FindComponent<SchoolScene>() is { isActive: true, isFlyingIn: true },
            // "wait mail [TITLE]": the mail sent as soon as the player's messaging session is at the gate (a push
            // sent before would be lost), answered "mail sent ID"; "mail none" at once without a server or a player.
            // "wait item TID": an item of that type on the board shown, answered as "item C R".
            // "wait camera waiting|flying|still": the map camera in that state, answered as "camera".
            // "wait counters [C G]": the coins, gems and energy shown, held and saved agree (a reward that flies to its
            // counter has landed), and the balance is C coins and G gems when those are given; answered as "counters".
            // "wait gems-above N" / "wait energy-above N": the player holds more than N gems (a purchase delivered) or
            // energy (a gift of energy), answered as "counters".
            // "wait setup": what --play-setup asked for has run, answered as "setup"; "setup none" without it.
            // "wait findrecord": the find game's gold and moons shown, held and saved agree (FindRecordLook).
            // "wait findclock" / "wait findturned" / "wait findheard listening|revealed": a find-game scene's clock on
            // screen and running, its puzzle pieces turned, its microphone listened to or a loudness shown (FindSceneLook).
            Wait = (kind, rest) => kind switch
            {
                "counters" => (true, CountersAgree(loop, rest)),
                "setup" => (true, loop.Services.Find<PlaySetup>() switch { null => "setup none", { done: true } => "setup", _ => null }),
                "camera" => (true, rest.Length > 0 && MapCamera(loop) is var cam && cam.StartsWith("camera " + rest + " ", StringComparison.Ordinal) ? cam : null),
                "gems-above" => (true, Above(loop, rest, static (g, c) => (long)c.GetCoin(Config.CoinType.Gem).value)),
                "energy-above" => (true, Above(loop, rest, static (g, _) => g.GetManager<MergeEnergyMan>().energy)),
                "mail" => (true, SendMail(loop, local, rest) is var sent && sent != kMailOffline ? sent : null),
                "item" => (true, BoardItem(loop, rest) is var at && at != kNoItem ? at : null),
                "findrecord" => (true, Solvane.FindGame.FindRecordLook.Settled(FindGame(loop))),
                "findclock" => (true, Solvane.FindGame.FindSceneLook.ClockRunning(FindGame(loop))),
                "findturned" => (true, Solvane.FindGame.FindSceneLook.PiecesTurned(FindGame(loop))),
                "findheard" => (true, Solvane.FindGame.FindSceneLook.Heard(FindGame(loop), rest)),
                _ => (false, null),
            },
            Other = (verb, rest) => verb switch
            {
                "counters" => Counters(loop),
                "camera" => MapCamera(loop),
                "mail" => SendMail(loop, local, rest),
                "item" => BoardItem(loop, rest),
                "findrecord" => Solvane.FindGame.FindRecordLook.Describe(FindGame(loop)),
                "tiles" => MenuTiles(loop),
                _ => null,
            },
        };
        PlayPort listening;
        try { listening = new PlayPort(loop, new PlayQuery(loop, hooks), port); }
        catch (SocketException e) { throw new StartupFailure(ExitCodes.BadSettings, $"--play-port {port}: cannot listen on 127.0.0.1:{port}: {e.Message}", e); }
        Console.WriteLine($"play port {listening.Port}");
        return listening;
    }

    /// <summary>
    /// "tiles ok N" when each of the N tiles the map's menu shows has its words clear of one another and of its border
    /// (<see cref="MenuTileLook"/>), else "tiles bad: " with each fault, separated by " | "; "tiles none" off the map.
    /// </summary>
    static string MenuTiles(EngineLoop loop)
    {
        using var _ = loop.Services.Enter();
        if (Windows(loop)?.TryGetUI(UIConfig.UIGameMenu) is not { isOpen: true } menu) return "tiles none";
        var looked = new List<string>();
        var faults = MenuTileLook.Faults(menu.Node, looked);
        return faults.Count == 0 ? $"tiles ok {looked.Count}" : "tiles bad: " + string.Join(" | ", faults);
    }

    /// <summary>A story line is shown and waits for a tap.</summary>
    static bool StoryWaits(EngineLoop loop) => Windows(loop)?.TryGetUI(UIConfig.UIPlot) is UIPlot { isOpen: true, player.isShown: true };

    /// <summary>The running game, or none: a play's waits are asked from start-up, before the hall makes the game.</summary>
    static Game? runningGame => Game.Instance;

    /// <summary>
    /// "counters shown C G balance C G saved C G energy S B V": the coins and gems the top bar shows, the player's balance,
    /// and the balance in the archive saved on the device (saved now); then the energy the same three ways (shown,
    /// held, saved); "counters none" before the game runs.
    /// </summary>
    static string Counters(EngineLoop loop)
    {
        using var _ = loop.Services.Enter();
        if (runningGame is not { coinMan: { } coins, archiveMan: { localStore: { } local } archive } game
            || Windows(loop)?.TryGetUI(UIConfig.UITopBar) is not UITopBar bar) return "counters none";
        archive.SendImmediately(false);
        if (local.TryLoad(out var saved) != LocalArchiveStore.LoadResult.Loaded || saved?.PlayerBaseData is not { } data) return "counters unsaved";
        long Coin(Config.CoinType t) => (long)coins.GetCoin(t).value;
        long Saved(Config.CoinType t) => data.Coins.TryGetValue((int)t, out var v) ? v : 0;
        int energy = game.GetManager<MergeEnergyMan>().energy;
        int savedEnergy = data.EnergyInfo?.Energy ?? 0;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"counters shown {bar.coinText} {bar.gemText} balance {Coin(Config.CoinType.MergeCoin)} {Coin(Config.CoinType.Gem)} saved {Saved(Config.CoinType.MergeCoin)} {Saved(Config.CoinType.Gem)} energy {bar.energyText} {energy} {savedEnergy}");
    }

    /// <summary>The counters once shown, held and saved agree (and the balance is "C G" when asked for); null until then.</summary>
    static string? CountersAgree(EngineLoop loop, string want)
    {
        using var _ = loop.Services.Enter();
        // Shown against held first, each frame; the saving and reading back only once those agree.
        if (runningGame is not { coinMan: { } coins } game
            || Windows(loop)?.TryGetUI(UIConfig.UITopBar) is not UITopBar bar) return null;
        string coin = ((long)coins.GetCoin(Config.CoinType.MergeCoin).value).ToString(System.Globalization.CultureInfo.InvariantCulture);
        string gem = ((long)coins.GetCoin(Config.CoinType.Gem).value).ToString(System.Globalization.CultureInfo.InvariantCulture);
        string energy = game.GetManager<MergeEnergyMan>().energy.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (bar.coinText != coin || bar.gemText != gem || bar.energyText != energy) return null;
        if (want.Length > 0 && want != coin + " " + gem) return null;
        string all = Counters(loop);
        var f = all.Split(' ');
        // counters shown C G balance C G saved C G energy S B V
        return f.Length == 14 && f[2] == f[5] && f[5] == f[8] && f[3] == f[6] && f[6] == f[9] && f[11] == f[12] && f[12] == f[13] ? all : null;
    }

    /// <summary>The counters once the player holds more than N of what <paramref name="held"/> counts; null until then.</summary>
    static string? Above(EngineLoop loop, string n, Func<Game, CoinMan, long> held)
    {
        using var _ = loop.Services.Enter();
        if (!long.TryParse(n, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long least)
            || runningGame is not { coinMan: { } coins } game) return null;
        return held(game, coins) > least ? Counters(loop) : null;
    }

    /// <summary>
    /// "camera waiting|flying|still Y SIZE": the map camera's fly into the map waits for the loading screen to go, plays,
    /// or is over (or never came), with the camera's height and size; "camera none" off the map.
    /// </summary>
    static string MapCamera(EngineLoop loop)
    {
        if (loop.FindComponent<SchoolScene>() is not { isActive: true } scene) return "camera none";
        var state = scene.cameraAnimator.isPlaying ? "flying" : scene.isFlyingIn ? "waiting" : "still";
        var cam = scene.mainCamera;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"camera {state} {cam.Node.Position.Y:0.00} {cam.OrthographicSize:0.00}");
    }

    /// <summary>
    /// "mail [TITLE]": the local game server sends the player a mail titled TITLE (a text key; the harbour letter when
    /// none is given), and pushes it through its messaging
    /// gate, as any new mail); "mail sent ID", "mail offline" while the player's messaging session is not at the
    /// gate (the push would be lost), or "mail none" without a local server or a logged-in player.
    /// </summary>
    const string kMailOffline = "mail offline", kNoItem = "item none";

    static string SendMail(EngineLoop loop, DesktopNet.LocalServerStart? local, string title)
    {
        using var _ = loop.Services.Enter();
        if (local?.running is not { } server
            || runningGame?.ManagerOnceMade<AccountMan>() is not { uid: > 0 } account) return "mail none";
        if (!server.gate.IsOnline(account.uid)) return kMailOffline;
        long now = loop.Services.Get<TimeProvider>().GetUtcNow().ToUnixTimeSeconds();
        ulong id = server.social.SendMail(account.uid, new Gamekitdata.Mail
        {
            Title = title.Length > 0 ? title : "#MailHarbourTitle",
            Content = "#MailHarbourContent",
            ExpireTime = now + 7 * 86_400,
        });
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"mail sent {id}");
    }

    /// <summary>"item C R": the cell of the first item of type TID (row by row) on the board the board window shows;
    /// "item none" when no such item is there or no board is shown.</summary>
    static string BoardItem(EngineLoop loop, string tid)
    {
        using var _ = loop.Services.Enter();
        if (!int.TryParse(tid, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int id)
            || loop.Services.Get<BoardViewManager>().board is not { } board) return kNoItem;
        for (int r = 0; r < board.size.rows; r++)
            for (int c = 0; c < board.size.cols; c++)
                if (board.GetItemByCoord(c, r) is { tid: var t } && t == id)
                    return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"item {c} {r}");
        return kNoItem;
    }

    /// <summary>The find game the hall launched; none before the player first entered it.</summary>
    static Solvane.FindGame.GlobalObjects? FindGame(EngineLoop loop) => FindGameWiring.Launched(loop.Services.Get<GameHallManager>());

    static UIManager? Windows(EngineLoop loop) => loop.Services.Find<UIManager>() is { } m && Solvane.Engine.Scene.Component.IsAlive(m) ? m : null;
}
