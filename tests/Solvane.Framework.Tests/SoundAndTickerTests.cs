/*
 * Tests sound triggering and two tick schedulers without audio hardware or elapsed time. The sound
 * tests move frames and clip loading by hand: a trigger either plays through FakeOutput at once or
 * waits until Arrive completes the load and PlayArrived is called. A fresh manager, asset source
 * and service scope are built for each test, so no playing voice or frame number carries over. The
 * ticker tests pass the time step in directly and compare the exact sequence of callbacks,
 * including what happens when callbacks are added twice or during a tick.
 */
using EL;
using EL.Resource;
using Solvane.Engine.Audio;
using Solvane.Engine.Services;

namespace Solvane.Framework.Tests;

/// <summary>A device whose voices play until stopped or ended by the test.</summary>
sealed class FakeOutput : ISoundDevice
{
    /// <summary>
    /// Keeps the full history of started voices, in order, while playing holds just those still
    /// sounding. Stopping a voice therefore leaves its entry here for later assertions.
    /// </summary>
    public readonly List<(int voice, string clip, bool loop)> played = new();
    public readonly HashSet<int> playing = new();
    public string? SilentReason => "test";
    public void SetVolume(int voice, float volume) { }
    public void StopAll() => playing.Clear();
    public void PauseAll() { }
    public void ResumeAll() { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void Update() { }
    public int Play(AudioClip clip, float volume, bool loop)
    {
        // Numbers come from the length of the history, which is not trimmed, so the first voice is
        // 1 and a stopped voice's number is not handed out again.
        int v = played.Count + 1;
        played.Add((v, clip.Name, loop));
        playing.Add(v);
        return v;
    }
    public void Stop(int voice) => playing.Remove(voice);
    public bool IsPlaying(int voice) => playing.Contains(voice);
}

public class SoundManagerTests : ScopedTest
{
    readonly ManualAssetSource mBundles = new();
    readonly FakeOutput mOut = new();
    readonly SoundManager mSound = new();
    /// <summary>
    /// A second scope, entered on top of the one ScopedTest made, so that the resource manager
    /// registered here reads from mBundles.
    /// </summary>
    readonly ServiceScope mScope = new("sound test");
    readonly ServiceScope.Entered mEntered;

    public SoundManagerTests()
    {
        mEntered = mScope.Enter();
        // The clock has to be registered before RegisterDefaults, which throws
        // InvalidOperationException in a scope that has no TimeProvider.
        mScope.Add(TimeProvider.System, owned: false);
        FrameworkServices.RegisterDefaults(mScope);
        mScope.Add(new ResourceManager { bundleSource = mBundles, dispatcher = ThreadDispatcher.For(mScope) });
        mSound.output = mOut;
        // The table covers the cases the tests need: differing priorities, a loop, an event that
        // may not be interrupted, one with no clips and a repeated name. The first "Click" wins,
        // since the tests see the clip "click" played and not "dup". One channel of capacity 2
        // gives two players.
        mSound.InitWithConfig(new SoundEventConfig
        {
            eventDatas = new[]
            {
                new SoundEventConfig.EventData { eventName = "Click", clipNames = new[] { "click" }, priority = 1 },
                new SoundEventConfig.EventData { eventName = "Big", clipNames = new[] { "big" }, priority = 5, loop = true },
                new SoundEventConfig.EventData { eventName = "Calm", clipNames = new[] { "calm" }, priority = 5, noInterrupt = true },
                new SoundEventConfig.EventData { eventName = "Low", clipNames = new[] { "low" }, priority = 0 },
                new SoundEventConfig.EventData { eventName = "Empty", clipNames = Array.Empty<string>() },
                new SoundEventConfig.EventData { eventName = "Click", clipNames = new[] { "dup" } },
            },
            channels = new[] { new SoundEventConfig.ChannelData { capacity = 2 } },
        });
    }

    public override void Dispose()
    {
        // Scopes are left in reverse order of entry: this one first, then the base class leaves
        // its own.
        mEntered.Dispose();
        mScope.Dispose();
        base.Dispose();
    }

    void Arrive(string clip)
    {
        // ToList takes a snapshot first, so a completion callback that changes the list of loads
        // cannot break the enumeration.
        foreach (var l in mBundles.loads.Where(l => l.asset == clip).ToList()) l.done(new object(), null);
    }

    [Fact]
    public void PlayersAreNamedByChannelAndIndex() =>
        Assert.Equal(new[] { "Player0_0", "Player0_1" }, mSound.playerNames);

    [Fact]
    public void EventPlaysAtMostOnceInTwoNeighbouringFrames()
    {
        Arrive("click");
        ResManager.LoadAsset(SoundManager.kAudioGroup, "click");
        Arrive("click");
        // Traced by frame: the event plays in 10, is refused again in 10 and in 11, and plays once
        // more in 12. A refused trigger returns 0, so a real sound id is nonzero.
        mSound.frame = 10;
        int id = mSound.TriggerSound("Click");
        Assert.NotEqual(0, id);
        Assert.Equal(0, mSound.TriggerSound("Click"));
        mSound.frame = 11;
        Assert.Equal(0, mSound.TriggerSound("Click", ""));
        mSound.frame = 12;
        Assert.NotEqual(0, mSound.TriggerSound("Click"));
        Assert.Equal(new[] { "click", "click" }, mOut.played.Select(p => p.clip));
    }

    [Fact]
    public void UnknownOrEmptyEventsAndEventsWithoutClipPlayNothing()
    {
        using var log = new LogCapture();
        Assert.Equal(0, mSound.TriggerSound(""));
        Assert.Equal(0, mSound.TriggerSound(null));
        Assert.Equal(0, mSound.TriggerSound("Nope"));
        Assert.Equal(0, mSound.TriggerSound("Empty"));
        Assert.Contains("SoundManager.TriggerSound ----> no such event Nope", log.texts);
        Assert.Contains("SoundManager.TriggerSound ----> no clip for event Empty, event clips:{}", log.texts);
        // The constructor's table has a duplicate too, but it was loaded before the capture
        // existed, so a second table is loaded here to see the message.
        mSound.InitWithConfig(new SoundEventConfig
        {
            eventDatas = new[]
            {
                new SoundEventConfig.EventData { eventName = "Click", clipNames = new[] { "a" } },
                new SoundEventConfig.EventData { eventName = "Click", clipNames = new[] { "b" } },
            },
        });
        Assert.Contains(log.texts, t => t.Contains("duplicated event Click"));
    }

    /// <summary>
    /// The three expected lines are one from bare before it has a table, one after
    /// InitWithConfig(null) starts its record afresh, and one from mSound.
    /// </summary>
    [Fact]
    public void AnEventWithoutSoundIsSaidOnceAtDebugLevelWithOrWithoutATable()
    {
        var bare = new SoundManager();
        using var log = new LogCapture();
        Assert.Equal(0, bare.TriggerSound("OpenWindow"));
        Assert.Equal(0, bare.TriggerSound("OpenWindow"));
        bare.InitWithConfig(null);
        Assert.Equal(0, bare.TriggerSound("OpenWindow"));
        Assert.Equal(0, mSound.TriggerSound("OpenWindow"));
        // Moving five frames on rules out the limit on neighbouring frames as the reason for the
        // silence.
        mSound.frame += 5;
        Assert.Equal(0, mSound.TriggerSound("OpenWindow"));
        // Once per event and table: a new table is told again.
        Assert.Equal(new[] { LogLevel.Debug, LogLevel.Debug, LogLevel.Debug }, log.lines.Select(l => l.level));
        Assert.Equal("SoundManager.TriggerSound ----> no such event OpenWindow", log.texts.Last());
    }

    /// <summary>
    /// Both events name the clip "shared", so they wait on a single load and already have nonzero
    /// ids. When it arrives, Big (priority 5) beats Low (priority 0); the loop flag, set for Big
    /// alone, shows which one was played.
    /// </summary>
    [Fact]
    public void WaitingRequestOfHighestPriorityPlaysWhenTheClipArrives()
    {
        int low = mSound.TriggerSound("Low", "shared");
        int big = mSound.TriggerSound("Big", "shared");
        Assert.NotEqual(0, low);
        Assert.NotEqual(0, big);
        Assert.Single(mBundles.loads);
        mSound.PlayArrived();
        Assert.Empty(mOut.played);
        Arrive("shared");
        mSound.PlayArrived();
        Assert.Single(mOut.played);
        Assert.True(mOut.played[0].loop);
        Assert.True(mSound.IsPlaying(big));
        Assert.False(mSound.IsPlaying(low));
    }

    [Fact]
    public void BusyChannelTakesOverTheLastInterruptiblePlayerOfNoHigherPriority()
    {
        // Clips are loaded up front so that each trigger below plays immediately and competes for
        // the two players.
        foreach (var c in new[] { "click", "big", "calm", "low" }) { ResManager.LoadAsset(SoundManager.kAudioGroup, c); Arrive(c); }
        mSound.frame = 1;
        int calm = mSound.TriggerSound("Calm");
        int click = mSound.TriggerSound("Click");
        Assert.Equal(0, mSound.TriggerSound("Low")); // priority 0 is below both
        int big = mSound.TriggerSound("Big");     // takes over the click, the calm one may not be interrupted
        Assert.NotEqual(0, big);
        Assert.True(mSound.IsPlaying(calm));
        Assert.False(mSound.IsPlaying(click));
        mSound.StopSound(big);
        Assert.False(mSound.IsPlaying(big));
        // Stopping an id that has already ended must be harmless.
        mSound.StopSound(big);
        mSound.ClearAll();
        Assert.Empty(mOut.playing);
    }
}

public class TickerTests
{
    /// <summary>
    /// Scheduling a twice still gives one call per tick. The function late is added by b during the
    /// first tick, so it first runs in the second, and b adding it again there leaves the count at
    /// 2.
    /// </summary>
    [Fact]
    public void TickManagerCallsEachFunctionOnceWithScaledDelta()
    {
        var tm = new TickManager();
        var seen = new List<string>();
        Action<float> a = dt => seen.Add("a" + dt);
        // Declared before b because b captures the variable, not its value; it is assigned before
        // the first Tick, when b reads it.
        Action<float>? late = null;
        Action<float> b = dt => { seen.Add("b" + dt); tm.Schedule(late!); };
        late = dt => seen.Add("late" + dt);
        tm.Schedule(a);
        tm.Schedule(a);
        tm.Schedule(b);
        tm.Tick(0.5f);
        Assert.Equal(new[] { "a0.5", "b0.5" }, seen);
        seen.Clear();
        tm.Unschedule(a);
        tm.Tick(1f);
        Assert.Equal(new[] { "b1", "late1" }, seen);
        Assert.Equal(2, tm.count);
    }

    /// <summary>
    /// Callbacks receive the group's running total, not the step. Two steps of 0.25 give g1 0.25
    /// then 0.5, and g2 at scale 2 gives 0.5 then 1. After its callback is gone g1 still counts,
    /// reaching 0.75, and unscheduling from an unknown group is ignored.
    /// </summary>
    [Fact]
    public void LockStepGroupsAccumulateTheirOwnScaledTick()
    {
        var t = new MBLockStepTicker();
        var seen = new List<(string, float)>();
        Action<float> a = tick => seen.Add(("a", tick));
        Action<float> b = tick => seen.Add(("b", tick));
        t.Schedule("g1", a);
        t.Schedule("g1", a);
        t.Schedule("g2", b);
        t.SetTimeScale("g2", 2f);
        t.Tick(0.25f);
        t.Tick(0.25f);
        Assert.Equal(new[] { ("a", 0.25f), ("b", 0.5f), ("a", 0.5f), ("b", 1f) }, seen);
        t.Unschedule("g1", a);
        t.Unschedule("nope", a);
        seen.Clear();
        t.Tick(0.25f);
        Assert.Equal(new[] { ("b", 1.5f) }, seen);
        Assert.Equal(0.75f, t.GetTick("g1"));
    }
}
