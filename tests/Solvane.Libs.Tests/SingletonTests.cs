using QuorvelGame.Core.Primitives;
using Solvane.Engine.Hosting;

namespace Solvane.Libs.Tests;

public class SingletonTests
{
    public sealed class Plain : Singleton<Plain>
    {
        public static int made;
        Plain() => Interlocked.Increment(ref made);
    }

    public sealed class Engineish : MonoSingleton<Engineish> { }

    [Fact]
    public void Concurrent_first_requests_get_one_object_per_game()
    {
        using var s = new LibsScope();
        var scope = s.scope;
        var got = new Plain[8];
        Parallel.For(0, got.Length, i => { using (scope.Enter()) got[i] = Plain.Instance; });
        Assert.All(got, p => Assert.Same(got[0], p));
        using (new LibsScope()) Assert.NotSame(got[0], Plain.Instance);
    }

    [Fact]
    public void The_scene_component_is_found_or_made_once_and_is_gone_after_destruction()
    {
        using var s = new LibsScope();
        var host = new HeadlessHost();
        using var entered = host.Engine.Services.Enter();

        var existing = host.Engine.CreateNode("placed").AddComponent<Engineish>();
        Assert.Same(existing, Engineish.Instance);

        existing.Node.Destroy();
        host.Step();
        Assert.Null(Engineish.Instance);
        Assert.Contains("[Singleton] Instance 'Solvane.Libs.Tests.SingletonTests+Engineish' already destroyed. Returning null.",
            s.Texts(Microsoft.Extensions.Logging.LogLevel.Warning));
    }

    [Fact]
    public void Without_a_component_a_kept_node_named_after_the_class_is_made()
    {
        using var s = new LibsScope();
        var host = new HeadlessHost();
        using var entered = host.Engine.Services.Enter();
        var made = Engineish.Instance!;
        Assert.Equal(typeof(Engineish).FullName + " (Singleton)", made.Node.Name);
        Assert.Same(made, Engineish.Instance);
        host.Engine.App.NotifyQuitting();
        Assert.Null(Engineish.Instance);
    }
}
