using Solvane.Engine;

namespace Solvane.Desktop;

/// <summary>Puts the game into a fresh engine loop.</summary>
public static class GameLauncher
{
    public static IDisposable Start(EngineLoop loop, DesktopOptions options) => DemoScene.Build(loop);
}
