using Solvane.Engine;

namespace Solvane.Desktop;

/// <summary>A small scene shown until the game itself is wired in.</summary>
public sealed class DemoScene : IDisposable
{
    public static DemoScene Build(EngineLoop loop) => new();
    public void Dispose() { }
}
