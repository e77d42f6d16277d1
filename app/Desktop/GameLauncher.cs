using Solvane.Engine;
using SolvaneMerge;

namespace Solvane.Desktop;

/// <summary>Puts the game into a fresh engine loop: the hall, with its settings and design tables from the app folder.</summary>
public static class GameLauncher
{
    public static IDisposable Start(EngineLoop loop, DesktopOptions options)
    {
        if (options.UiDemo)
        {
            UIDemo.Show(loop);
            return new Nothing();
        }
        string contentDir = AppContext.BaseDirectory;
        var settings = AppSettings.LoadFromContent(contentDir);
        // The game's services stay current for the whole run: each frame then enters what is already
        // current, which costs nothing (entering afresh every frame would allocate).
        var entered = loop.Services.Enter();
        // Until the map scene exists the game starts on the main board.
        var hall = GameHallManager.Create(loop, settings, options.DataDir, contentDir, firstState: () => new GameMainMergeState());
        return new Run(hall, entered);
    }

    private sealed class Nothing : IDisposable { public void Dispose() { } }

    private sealed class Run(GameHallManager hall, Solvane.Engine.Services.ServiceScope.Entered entered) : IDisposable
    {
        public void Dispose()
        {
            hall.Dispose();
            entered.Dispose();
        }
    }
}
