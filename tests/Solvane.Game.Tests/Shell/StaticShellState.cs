namespace SolvaneMerge.Tests.Shell;

/// <summary>
/// The test classes that still run one at a time. What it guards is timing, not shared data: every game these tests
/// build keeps its state in its own services, but some of them wait for the loopback game server or a worker thread
/// (asset loads, the archive's writer) by a count of frames, and with the other classes beside them on a busy machine
/// those frames pass before the answer is in, so they fail now and then in parallel. A class leaves the collection
/// once its waits are for what it needs (<c>TestGame.StepUntil</c>, <c>SessionHarness.StepUntil</c>,
/// <c>IAPGame.Landed</c>). <see cref="Cleanup.Reset"/> is also the engine clean-up a test game does when it ends: the
/// window manager shut down, the pools emptied and the framework's dispatcher unbound from the engine.
/// </summary>
[CollectionDefinition(Name)]
public sealed class StaticShellState : ICollectionFixture<StaticShellState.Cleanup>
{
    public const string Name = "static shell state";

    public sealed class Cleanup : IDisposable
    {
        public void Dispose() => Reset(EL.FrameworkRuntime.engine);

        public static void Reset(Solvane.Engine.EngineLoop? engine)
        {
            if (engine != null) UIManager.Shutdown(engine);
            _ = new EL.I18N();
            if (engine != null && EL.FrameworkRuntime.engine == engine)
            {
                GameObjectPoolManager.Instance.ClearAllPool();
                engine.Step(1f / 60f);
                EL.FrameworkRuntime.Unbind(engine);
            }
        }
    }
}
