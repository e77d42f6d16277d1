/*
 * Checks two kinds of singleton: one that lives as a component in an engine's scene and one that
 * is a plain object. Instance answers for the service scope entered at the time, so tests enter a
 * host's scope before asking and can hold two games side by side. Destroying the component or
 * quitting the game makes Instance return null, and a race between threads checks that the plain
 * kind is constructed once.
 */
using Microsoft.Extensions.Logging;
using QuorvelGame.AppUpdaterLib.Runtime.Utilities;
using QuorvelGame.Core.Primitives;
using Solvane.Engine;
using Solvane.Engine.Hosting;
using Solvane.Engine.Services;

namespace Solvane.Libs.Tests;

public class SingletonTests
{
    public sealed class Keeper : MonoSingleton<Keeper>;

    public sealed class Plain : Singleton<Plain>
    {
        /// <summary>
        /// Static, so it counts constructions in the whole process; the test compares it with the
        /// value read beforehand.
        /// </summary>
        public static int made;
        /// <summary>
        /// Being private, the constructor cannot be called by a plain new from outside. The atomic
        /// increment keeps the count right if several threads should construct at once.
        /// </summary>
        Plain() => Interlocked.Increment(ref made);
    }

    [Fact]
    public void A_scene_singleton_is_made_once_on_its_own_kept_object_and_answers_null_with_a_warning_once_destroyed()
    {
        using var libs = new LibsScope();
        var host = new HeadlessHost();
        using var _ = host.Engine.Services.Enter();

        var first = CoroutineEngine.Instance!;
        Assert.Same(first, CoroutineEngine.Instance);
        Assert.Equal("QuorvelGame.AppUpdaterLib.Runtime.Utilities.CoroutineEngine (Singleton)", first.Node.Name);
        Assert.Same(first, host.Engine.KeepRoot.GetComponentInChildren<CoroutineEngine>());   // kept across scenes

        first.Node.Destroy();
        host.Step();
        Assert.Null(CoroutineEngine.Instance);
        Assert.Contains("[Singleton] Instance 'QuorvelGame.AppUpdaterLib.Runtime.Utilities.CoroutineEngine' already destroyed. Returning null.",
            libs.Texts(LogLevel.Warning));
        // The earlier null was not just a refusal to answer: no replacement was created, not even
        // an inactive one.
        Assert.Null(host.Engine.KeepRoot.GetComponentInChildren<CoroutineEngine>(includeInactive: true));
    }

    [Fact]
    public void A_scene_singleton_takes_the_component_already_loaded_and_a_quitting_game_makes_none()
    {
        using var libs = new LibsScope();
        var host = new HeadlessHost();
        using var _ = host.Engine.Services.Enter();
        var placed = host.Engine.CreateNode("placed").AddComponent<Keeper>();

        // The existing component is adopted where it stands, and its node keeps its own name.
        Assert.Same(placed, Keeper.Instance);
        Assert.Equal("placed", placed.Node.Name);

        host.Engine.App.NotifyQuitting();
        Assert.Null(Keeper.Instance);
    }

    [Fact]
    public void Each_game_has_its_own_scene_singleton()
    {
        using var libs = new LibsScope();
        var a = new HeadlessHost(new EngineOptions { Services = new ServiceScope("game a", libs.scope) });
        var b = new HeadlessHost(new EngineOptions { Services = new ServiceScope("game b", libs.scope) });
        Keeper inA, inB;
        using (a.Engine.Services.Enter()) inA = Keeper.Instance!;
        using (b.Engine.Services.Enter())
        {
            inB = Keeper.Instance!;
            // The quit is sent to game a while game b's scope is the entered one.
            a.Engine.App.NotifyQuitting();
            Assert.Same(inB, Keeper.Instance);   // the other game's quit does not reach this one
        }
        Assert.NotSame(inA, inB);
    }

    [Fact]
    public void A_plain_singleton_is_made_once_with_its_private_constructor_when_many_threads_ask_first()
    {
        using var libs = new LibsScope();
        var scope = libs.scope;
        int before = Plain.made;
        // The count must match the number of threads. Each waits here until all eight have
        // arrived, so that they ask for the instance as close together as possible.
        using var start = new Barrier(8);
        var seen = new Plain[8];
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            // Each thread enters the scope for itself, so that all eight ask within the same game.
            using var entered = scope.Enter();
            start.SignalAndWait();
            seen[i] = Plain.Instance;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.All(seen, p => Assert.Same(seen[0], p));
        Assert.Equal(before + 1, Plain.made);
    }
}
