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
        // Until the map scene exists the game starts on the main board.
        return GameHallManager.Create(loop, settings, options.DataDir, contentDir, firstState: () => new GameMainMergeState());
    }

    private sealed class Nothing : IDisposable { public void Dispose() { } }
}
