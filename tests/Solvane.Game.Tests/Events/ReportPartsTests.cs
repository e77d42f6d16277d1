/*
 * Checks the rolling number counter and the fireworks background of the annual report on a
 * headless engine, where time moves only when a test steps the host. The constructor enters a
 * service scope holding scripted random draws, builds the host from it and creates the layer that
 * the prefabs are instantiated under. Tests queue draws before the code that consumes them, step
 * the clock, then read the components' state directly. Dispose empties the object pools, which are
 * reached through a shared instance, so that pooled nodes do not carry over.
 */
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>The annual report's digit roller and background: digits made and reused, the right-to-left stop, fireworks and their pools.</summary>
public sealed class ReportPartsTests : IDisposable
{
    readonly HeadlessHost mHost;
    readonly ServiceScope mScope = new("report parts");
    readonly ServiceScope.Entered mEntered;
    readonly Scripted mRandom = new();
    readonly Node mLayer;

    /// <summary>Hands out the scripted draws (clamped into range), then the lowest value.</summary>
    sealed class Scripted : IRandomRange
    {
        public readonly Queue<int> next = new();
        /// <summary>
        /// For a call Next(0, 10) a queued 5 comes back as 5 and a queued 12 as 9. With a draw
        /// waiting, an empty range makes Math.Clamp throw, because its maximum falls below its
        /// minimum.
        /// </summary>
        public int Next(int minInclusive, int maxExclusive) =>
            next.Count > 0 ? Math.Clamp(next.Dequeue(), minInclusive, maxExclusive - 1) : minInclusive;
    }

    public ReportPartsTests()
    {
        // The order matters: the scope is entered and filled first because the host takes it as
        // its services, and the layer can be made only once the engine exists.
        mEntered = mScope.Enter();
        mScope.Add<IRandomRange>(mRandom, owned: false);
        mScope.Add(TimeProvider.System, owned: false);
        EL.ThreadDispatcher.Register(mScope);
        mHost = new HeadlessHost(new EngineOptions { Services = mScope });
        FrameworkRuntime.Bind(mHost.Engine);
        mLayer = mHost.Engine.Canvas.GetOrCreateLayer("Test");
    }

    public void Dispose()
    {
        // Pools are cleared while the scope is still entered; the scope itself is disposed last,
        // after it has been left.
        GameObjectPoolManager.Instance.ClearAllPool();
        mEntered.Dispose();
        mScope.Dispose();
    }

    MBNumberRoller Roller() => Node.Instantiate(ReportWindows.Roller().Build(), mLayer).GetComponent<MBNumberRoller>()!;

    /// <summary>
    /// Digits are stored units first, so 25 is held as "5", "2" and has to be reversed. Taking
    /// r.count leaves out spare digits kept from a longer value.
    /// </summary>
    static string Shown(MBNumberRoller r) => string.Concat(r.digit.Take(r.count).Reverse().Select(d => d.current.Value));

    [Fact]
    public void Digits_are_made_per_place_the_higher_ones_left_of_the_template_and_reused_for_a_shorter_value()
    {
        var r = Roller();
        r.Setup(0, "");
        Assert.Equal(1, r.count);
        r.Setup(1234, " items");
        Assert.Equal(4, r.count);
        // The first copy goes first among the number's children, so higher places stand to the left.
        Assert.Same(r.digit[1].node, r.number.Node.GetChild(2));
        Assert.Same(r.digit[0].node, r.number.Node.GetChild(3));
        Assert.Equal(4 * MBNumberRoller.kDigitWidth, r.number.SizeDelta.X);
        // 1234 splits into 4, 3, 2, 1 because index 0 is the units place.
        Assert.Equal([4, 3, 2, 1], r.digit.Select(d => d.v));
        var template = r.digit[0].node;
        r.Setup(7, "");
        Assert.Equal(1, r.count);
        Assert.Same(template, r.digit[0].node);
        Assert.True(r.digit[0].node.ActiveSelf);
        // The three spare digits stay in the list but inactive, so a later long value can use them
        // again.
        Assert.All(r.digit.Skip(1), d => Assert.False(d.node.ActiveSelf));
    }

    [Fact]
    public void A_roll_stops_each_digit_on_its_target_from_right_to_left_and_a_digit_starting_on_its_target_turns_once()
    {
        var r = Roller();
        // Random starts: the units on 5 (their target), the tens on 1.
        mRandom.next.Enqueue(5);
        mRandom.next.Enqueue(1);
        r.Setup(25, "");
        var routine = r.Animate();
        var units = r.digit[0];
        var seen = new List<string>();
        int unitsStoppedAt = -1, tensStoppedAt = -1;
        Wait.Until(frame =>
        {
            mHost.StepTime(1 / 60f);
            // A value is recorded only when it changes, so several frames on the same digit give
            // one entry and a full turn from 5 back to 5 gives eleven.
            if (seen.Count == 0 || seen[^1] != units.current.Value) seen.Add(units.current.Value);
            if (units.ready && unitsStoppedAt < 0) unitsStoppedAt = frame;
            if (r.digit[1].ready && tensStoppedAt < 0) tensStoppedAt = frame;
        }, () => routine.IsDone, 3000, "the counter's roll to its number");
        Assert.True(routine.IsDone);
        Assert.Equal("25", Shown(r));
        // Starting on its target the units digit went the whole way round before stopping.
        Assert.Equal(["5", "6", "7", "8", "9", "0", "1", "2", "3", "4", "5"], seen);
        // Equality is allowed because both digits may become ready within one stepped frame.
        Assert.True(unitsStoppedAt <= tensStoppedAt);
        Assert.All(r.digit.Take(2), d => Assert.Equal(Vector3.Zero, d.root.LocalPosition));
    }

    [Fact]
    public void Stop_puts_every_digit_on_its_target_with_its_neighbours_hidden()
    {
        var r = Roller();
        r.Setup(906, "");
        r.Animate();
        // A short step gets the roll under way, so Stop has to cut it off rather than act on an
        // untouched counter.
        mHost.StepTime(0.05f);
        r.Stop();
        Assert.Equal("906", Shown(r));
        Assert.All(r.digit.Take(3), d =>
        {
            Assert.False(d.next.Node.ActiveSelf);
            Assert.False(d.prev.Node.ActiveSelf);
        });
    }

    MBReportBg Background()
    {
        var bg = Node.Instantiate(ReportWindows.Background().Build(), mLayer).GetComponent<MBReportBg>()!;
        bg.Init();
        // Launches 0.1 s apart let three fit well inside one second, while the duration of 5 keeps
        // them in flight when the tests look.
        bg.fireworkInterval = new Vector2(0.1f, 0.1f);
        bg.fireworkDuration = 5;
        return bg;
    }

    [Fact]
    public void Fireworks_run_once_per_switch_up_to_their_limit_and_the_root_stays_until_switched_off()
    {
        var bg = Background();
        bg.fireworkLimit = 3;
        bg.Firework(true);
        var first = bg.fireworkRoutine;
        // Switching on during a run must keep the same routine; a second one would launch
        // fireworks in parallel.
        bg.Firework(true);
        Assert.Same(first, bg.fireworkRoutine);
        mHost.StepSeconds(1);
        Assert.Equal(3, bg.fireworkCount);
        // Reaching the limit ends the routine but leaves the root active, since the launched
        // fireworks are its children and still flying.
        Assert.Null(bg.fireworkRoutine);
        Assert.True(bg.fireworkRoot.ActiveSelf);
        Assert.Equal(3, bg.live.Count);
        Assert.All(bg.live, n => Assert.Same(bg.fireworkRoot, n.Parent));
        // A new run starts counting from 0.
        bg.Firework(false);
        Assert.False(bg.fireworkRoot.ActiveSelf);
        bg.Firework(true);
        Assert.Equal(0, bg.fireworkCount);
        Assert.NotNull(bg.fireworkRoutine);
    }

    [Fact]
    public void Fireworks_still_flying_when_the_background_is_hidden_go_back_to_their_pools()
    {
        var bg = Background();
        mRandom.next.Enqueue(0);
        bg.Firework(true);
        mHost.StepSeconds(0.35f);
        Assert.NotEmpty(bg.live);
        int flying = bg.live.Count;
        // Free nodes are summed over the five firework types, so the check holds whichever types
        // were drawn. Both counts must be taken before hiding, which changes them.
        int free = Enumerable.Range(0, 5).Sum(i => GameObjectPoolManager.Instance.FreeCount(GameObjectPoolManager.KeyOf(PoolItemType.REPORT_FIREWORK_1 + i)));
        bg.Node.SetActive(false);
        Assert.Empty(bg.live);
        Assert.Null(bg.fireworkRoutine);
        // The free total grows by exactly the number that was flying, so none is lost or returned
        // twice.
        Assert.Equal(free + flying, Enumerable.Range(0, 5).Sum(i => GameObjectPoolManager.Instance.FreeCount(GameObjectPoolManager.KeyOf(PoolItemType.REPORT_FIREWORK_1 + i))));
    }

    /// <summary>
    /// A width of 1715.06 giving scale 2 puts the art at about 857.53 wide; 600 would then give
    /// about 0.7, which is held at 1.
    /// </summary>
    [Theory]
    [InlineData(1715.06f, 2f)]
    [InlineData(600f, 1f)]
    public void The_projection_stretches_across_parents_wider_than_its_art_and_never_shrinks(float width, float scale)
    {
        var bg = Background();
        bg.graphic!.Parent!.RectTransform!.SizeDelta = new Vector2(width, 520);
        // With both anchors on one point, SizeDelta is the parent's own size and not an offset
        // from its container, so the width under test is exact.
        bg.graphic.Parent.RectTransform.AnchorMin = bg.graphic.Parent.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        bg.Setup(true, true);
        Assert.Equal(scale, bg.graphic.LocalScale.X, 3);
        bg.Setup(true, false);
        Assert.False(bg.projEffect.ActiveSelf);
        Assert.False(bg.objProj.ActiveSelf);
    }
}
