using System.Collections;
using EL;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;

namespace Solvane.FindGame.Tests;

/// <summary>Keeps log lines of one scope for a test.</summary>
public sealed class LogLines : ILogSink
{
    public readonly List<(LogLevel level, string line)> lines = [];
    public void Write(LogLevel level, string category, string line) { lock (lines) lines.Add((level, line)); }
    public IEnumerable<string> Texts(LogLevel level) { lock (lines) return lines.Where(l => l.level == level).Select(l => l.line).ToList(); }
}

/// <summary>
/// A headless engine with services of its own, current for the test, capturing its log lines; the find game
/// is built on it through its composition root when a test asks.
/// </summary>
public sealed class FindGameHarness : IDisposable
{
    public readonly HeadlessHost host = new(new Solvane.Engine.EngineOptions { Services = new ServiceScope("find game test") });
    public readonly LogLines log = new();
    public readonly FindGameProxy bridge = new();
    readonly ServiceScope.Entered mEntered;

    public FindGameHarness()
    {
        mEntered = host.Engine.Services.Enter();
        host.Engine.Services.Add(GameLogging.Create(LogLevel.Trace, log));
        host.Engine.Services.Add(bridge, owned: false);
    }

    public ServiceScope services => host.Engine.Services;

    public GlobalObjects Create(FindGameOptions? options = null) =>
        FindGameApp.Create(host.Engine, host.Engine.KeepRoot, bridge, options);

    /// <summary>A plain node in the engine's tree with one component of <typeparamref name="T"/>.</summary>
    public T Add<T>(string name = "Test") where T : Component, new() => host.Engine.CreateNode(name).AddComponent<T>();

    /// <summary>
    /// Runs <paramref name="routine"/> on a component of its own and steps until it ends: at least
    /// <paramref name="maxFrames"/> frames, and on past them for as long as 10 s of wall time while a routine that
    /// waits for a read on a worker thread has not seen it finish (a busy machine can be slower than 600 frames).
    /// </summary>
    public void Run(IEnumerator routine, int maxFrames = 600)
    {
        var co = Add<RoutineHost>("Routine").StartCoroutine(routine);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; !co.IsDone && (i < maxFrames || wall.Elapsed < TimeSpan.FromSeconds(10)); i++)
        {
            host.Step();
            if (i >= maxFrames) Thread.Yield();
        }
        Assert.True(co.IsDone, "the routine did not end");
    }

    public void StepUntil(Func<bool> done, int maxFrames = 600, string what = "the condition")
    {
        for (int i = 0; i < maxFrames && !done(); i++) host.Step();
        Assert.True(done(), what + " was not reached");
    }

    /// <summary>
    /// Closes the award pop-ups on <paramref name="windows"/> one after another, as the player's tap on each does, and
    /// answers what they showed, in order (the sequence opens the next pop-up on the frame after a close).
    /// </summary>
    public List<AwardItemCount> TakeAwards(WindowManager windows)
    {
        var shown = new List<AwardItemCount>();
        host.Step();
        while (windows.stacks.SelectMany(s => s.windows).OfType<CommonAwardWindow>().FirstOrDefault(w => w.isOpen) is { } popup)
        {
            shown.Add(new((int)popup.itemId, popup.count));
            popup.CloseAward();
            host.Step();
        }
        return shown;
    }

    /// <summary>Steps frames until <paramref name="done"/> while a transfer on another thread has up to <paramref name="seconds"/> of real time (a full parallel test run on a shared machine can need many seconds).</summary>
    public void StepUntilReal(Func<bool> done, double seconds = 30, string what = "the condition")
    {
        var limit = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < limit)
        {
            host.Step();
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), what + " was not reached");
    }

    public void Dispose()
    {
        mEntered.Dispose();
        host.Engine.Services.Dispose();
    }

    sealed class RoutineHost : Component { }
}

/// <summary>A provider with no identity of its own, for tests that need one behaviour of the contract.</summary>
/// <summary>A provider whose slow operations end at the auth manager's next update, as the test says.</summary>
public abstract class SteppedAuth(FindGameProxy? bridge = null) : StubAuth(bridge)
{
    Action? mPending;

    protected void AtNextUpdate(Action finish) => mPending = finish;

    public override void Update()
    {
        var finish = mPending;
        mPending = null;
        finish?.Invoke();
    }
}

public abstract class StubAuth(FindGameProxy? bridge = null) : AuthBase(bridge)
{
    public override void SetLoginType(string type) { }
    public override string GetLoginType() => "";
    public override string GetId() => "";
    public override string GetKey() => "";
    public override string GetDeviceId() => "";
    public override string GetBindInfo() => "";
}
