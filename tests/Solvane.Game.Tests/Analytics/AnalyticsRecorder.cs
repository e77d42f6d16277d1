using System.Text.Json;
using Solvane.Engine;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using SolvaneMerge;
using SolvaneMerge.Platform;
using SolvaneMerge.Tests.PlatformSdk;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>
/// Stands where the platform's tracker is: the game's events and user properties go through the
/// tracker and the platform facade as they do in a production build, and land here in order.
/// </summary>
public sealed class AnalyticsRecorder : IDisposable
{
    public readonly RecordingAdapter adapter = new();
    readonly ServiceScope? mScope;
    readonly ServiceScope.Entered? mEntered;

    /// <summary>Records what the board or windows running on <paramref name="engine"/> track from now on.</summary>
    public AnalyticsRecorder(EngineLoop engine)
    {
        var platform = PlatformSDK.AddTo(new Node("analytics-recorder", engine.KeepRoot), adapter);
        engine.Services.Add(new DataTrackerState { isDataTracking = () => true, sdk = () => platform });
    }

    /// <summary>
    /// Records a whole game made next (<see cref="Shipped{TState}"/>): its hall's platform facade gets this
    /// adapter, and the build tracks as a production build does. Dispose after the game.
    /// </summary>
    /// <param name="also">registers more services the hall finds in place (the find game's launcher)</param>
    public AnalyticsRecorder(Action<ServiceScope>? also = null)
    {
        mScope = new ServiceScope("analytics", ServiceScope.Current);
        mScope.Add<PlatformSDKAdapter>(adapter);
        also?.Invoke(mScope);
        mEntered = mScope.Enter();
    }

    /// <summary>A shipped game opening on <typeparamref name="TState"/>, started, every event it sends recorded.</summary>
    public TestGame Shipped<TState>(MemoryKeyValueStore? store = null, TestGame.Tutorial tutorial = TestGame.Tutorial.DoneAfterStart)
        where TState : GameState, new() =>
        TestGame.Shipped<TState>(store, tutorial, s =>
        {
            s.settings.sdkEnv = AppSettings.SDKEnvironment.Prod;
            return s;
        });

    /// <summary>A shipped game on the main board's window, its events recorded.</summary>
    public TestGame OnBoard(MemoryKeyValueStore? store = null) =>
        Shipped<GameMainMergeState>(store).StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIMainMerge) && UIManager.Instance.loadingCount == 0 && SceneReady.settled, what: "the main board");

    public void Dispose()
    {
        mEntered?.Dispose();
        mScope?.Dispose();
    }

    /// <summary>Every event so far, in the order sent.</summary>
    public IReadOnlyList<(string name, JsonElement data)> events =>
        adapter.events.Select(e => (e.name, JsonDocument.Parse(e.json).RootElement)).ToList();

    /// <summary>The names of the events sent so far, in order; only those given when any are.</summary>
    public List<string> Names(params string[] only) =>
        adapter.events.Select(e => e.name).Where(n => only.Length == 0 || only.Contains(n)).ToList();

    /// <summary>The one event of <paramref name="name"/>.</summary>
    public JsonElement Single(string name) => Assert.Single(events, e => e.name == name).data;

    /// <summary>Every event of <paramref name="name"/>, in order.</summary>
    public List<JsonElement> All(string name) => events.Where(e => e.name == name).Select(e => e.data).ToList();

    /// <summary>The user properties set so far, merged (a later set wins).</summary>
    public Dictionary<string, string> UserProperties()
    {
        var all = new Dictionary<string, string>();
        foreach (var json in adapter.userSets)
            foreach (var p in JsonDocument.Parse(json).RootElement.EnumerateObject()) all[p.Name] = p.Value.ToString();
        return all;
    }

    public void Clear()
    {
        adapter.events.Clear();
        adapter.userSets.Clear();
    }
}

public static class AnalyticsJson
{
    public static int Int(this JsonElement e, string name) => e.GetProperty(name).GetInt32();
    public static string Str(this JsonElement e, string name) => e.GetProperty(name).ToString();
    public static bool Bool(this JsonElement e, string name) => e.GetProperty(name).GetBoolean();
}
