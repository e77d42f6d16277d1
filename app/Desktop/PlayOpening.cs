using System.Net.Sockets;
using Solvane.Engine;
using Solvane.Engine.Hosting;
using SolvaneMerge;

namespace Solvane.Desktop;

/// <summary>The scripted plays' question port of a run started with --play-port (see README, "Scripted plays").</summary>
public static class PlayOpening
{
    /// <summary>Listens when asked to and says where on standard output ("play port N"); none otherwise.</summary>
    public static IDisposable? Open(EngineLoop loop, DesktopOptions options)
    {
        if (options.PlayPort is not { } port) return null;
        var hooks = new PlayQueryHooks
        {
            OpenWindows = () => Windows(loop)?.OpenWindowNames() ?? [],
            Busy = () => Windows(loop)?.isBusy ?? false,
        };
        PlayPort listening;
        try { listening = new PlayPort(loop, new PlayQuery(loop, hooks), port); }
        catch (SocketException e) { throw new StartupFailure(ExitCodes.BadSettings, $"--play-port {port}: cannot listen on 127.0.0.1:{port}: {e.Message}", e); }
        Console.WriteLine($"play port {listening.Port}");
        return listening;
    }

    static UIManager? Windows(EngineLoop loop) => loop.Services.Find<UIManager>() is { } m && Solvane.Engine.Scene.Component.IsAlive(m) ? m : null;
}
