namespace SolvaneMerge.Tests.Shell;

/// <summary>
/// The test classes that use state of the whole test process or machine, which no game of their own can hold: the
/// process's environment (the locale variables a game reads at its start, <c>StartupTextsTests</c>) and the machine's
/// loopback ports (a test that stops its game server and then counts on its requests failing: the freed port is free
/// for another test's server to take, <c>SessionTests</c>, <c>MailTests</c>, <c>HudEntryTests</c>,
/// <c>SocialWindowTests</c>, <c>InvitationTests</c>) and the thread pool a reply of the local server waits for within a
/// time the game itself gives up after (the new-version window's description fetch, <c>NewVersionWindowTests</c>: with
/// the parallel classes' servers and clients on the same pool, its reply has come after the game's 10 s). They run on their own, after the parallel classes and with none
/// beside them. Every other test class builds its own game with its own services and fake clock and waits for the
/// condition it needs (<c>TestGame.StepUntil</c>, <c>SessionHarness.StepUntil</c>, <c>IAPGame.Landed</c>), so it runs
/// in parallel. <see cref="Cleanup.Reset"/> is also the engine clean-up a test game does when it ends: the window
/// manager shut down, the pools emptied and the framework's dispatcher unbound from the engine.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticShellState : ICollectionFixture<StaticShellState.Cleanup>
{
    public const string Name = "static shell state";

    public sealed class Cleanup
    {
        /// <summary>Inside <paramref name="engine"/>'s services: its windows shut down, its texts and pools emptied, its dispatcher unbound.</summary>
        public static void Reset(Solvane.Engine.EngineLoop engine)
        {
            using var entered = engine.Services.Enter();
            UIManager.Shutdown(engine);
            _ = new EL.I18N();
            GameObjectPoolManager.Instance.ClearAllPool();
            engine.Step(1f / 60f);
            EL.FrameworkRuntime.Unbind(engine);
        }
    }
}
