/*
 * Checks how Singleton<T>.GetInstance settles on one component per engine. With several present it
 * destroys them all and creates a new one; a single one is adopted, and its node takes the type's
 * name. Each test builds its own HeadlessHost, so no instance carries over between them.
 */
using EL;
using Microsoft.Extensions.Logging;
using Solvane.Engine;
using Solvane.Engine.Hosting;

namespace Kvrn.Rtm.Tests.Rpc;

public class SingletonTests
{
    public sealed class Monitor : Singleton<Monitor> { }

    sealed class Sink : ILogSink
    {
        public readonly List<string> lines = [];
        /// <summary>
        /// Locked so that lines logged from several threads cannot corrupt the list.
        /// </summary>
        public void Write(LogLevel level, string category, string line) { lock (lines) lines.Add(line); }
    }

    [Fact]
    public void Copies_are_destroyed_and_a_fresh_instance_takes_the_type_name()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var sink = new Sink();
        engine.Services.Add(GameLogging.Create(LogLevel.Warning, sink));
        var a = engine.CreateNode("a").AddComponent<Monitor>();
        var b = engine.CreateNode("b").AddComponent<Monitor>();
        using (engine.Services.Enter())
        {
            var instance = Monitor.GetInstance(engine);
            // Neither copy is promoted to be the instance: both go, and a third component takes
            // their place.
            Assert.NotSame(a, instance);
            Assert.NotSame(b, instance);
            Assert.True(a.Node.IsDestroying && b.Node.IsDestroying);
            Assert.Equal("Monitor", instance.Node.Name);
            Assert.Same(engine.KeepRoot, instance.Node.Parent ?? engine.KeepRoot);
            Assert.Same(instance, Monitor.GetInstance(engine));
        }
        Assert.Contains(sink.lines, l => l.Contains("Class Monitor exists multiple times in violation of singleton pattern. Destroying all copies"));
    }

    [Fact]
    public void A_lone_component_is_adopted_and_renamed_and_a_destroyed_one_is_replaced()
    {
        var engine = new HeadlessHost().Engine;
        var only = engine.CreateNode("whatever").AddComponent<Monitor>();
        Assert.Same(only, Monitor.GetInstance(engine));
        Assert.Equal("Monitor", only.Node.Name);
        only.Node.Destroy();
        // The instance held from before is on a destroyed node, so the lookup must not return it
        // again.
        var next = Monitor.GetInstance(engine);
        Assert.NotSame(only, next);
        // Another engine gets another instance, so the cached one cannot be shared across the
        // process.
        Assert.NotSame(next, Monitor.GetInstance(new HeadlessHost().Engine));
    }
}
