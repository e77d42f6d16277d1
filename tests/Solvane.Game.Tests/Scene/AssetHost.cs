using EL;
using EL.Resource;
using Solvane.Engine;
using Solvane.Engine.Hosting;
using Solvane.Engine.Services;
using SolvaneMerge;

namespace Solvane.Game.Tests.Scene;

/// <summary>A headless host on the test's scope, bound to the framework, whose resource manager loads from a source of the test's.</summary>
static class AssetHost
{
    /// <summary>Starts the host; <paramref name="source"/> makes the source once the host's engine exists.</summary>
    public static HeadlessHost Start(Func<HeadlessHost, IAssetSource> source)
    {
        var scope = ServiceScope.Current!;
        var host = new HeadlessHost(new EngineOptions { Services = scope });
        FrameworkRuntime.Bind(host.Engine);
        scope.Add(new ResourceManager { bundleSource = source(host), dispatcher = ThreadDispatcher.For(scope) });
        return host;
    }
}
