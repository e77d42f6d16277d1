/*
 * Checks the components that follow the time of day: objects shown by day or night, daylight on
 * materials, the hour given to animators, and the sky's colours. Tests set a fake scene clock,
 * place a copy of a template node in the engine, step the headless host so that the components
 * read the clock, and then look at the copy. Some components update at intervals and not in every
 * frame, so their tests step until the value arrives.
 */
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Hosting;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.World;
using SolvaneMerge;

namespace Solvane.Game.Tests.Scene;

/// <summary>Day and night switches, day light, the hour for animations and the sky, on a clock the test sets.</summary>
public sealed class DayLightTests
{
    /// <summary>
    /// The clock moves only when a test sets it; stepping the host does not advance it.
    /// </summary>
    sealed class TestClock : ISceneClock
    {
        public bool isRunning { get; set; } = true;
        public long gameMilli { get; set; }
        public float timeOfDay01 { get; set; }
        /// <summary>
        /// Sets both views of the time together: 13.5 hours is 48,600,000 ms and 0.5625 of a day.
        /// Setting timeOfDay01 alone leaves gameMilli where it was.
        /// </summary>
        public void SetHour(double hours) { gameMilli = (long)(hours * 3_600_000); timeOfDay01 = (float)(hours / 24); }
    }

    readonly HeadlessHost mHost;
    readonly TestClock mClock = new();

    public DayLightTests()
    {
        var scope = ServiceScope.Current!;
        // The clock goes into the scope before the host is built on it, so components find it from
        // their first frame.
        scope.Add<ISceneClock>(mClock);
        mHost = new HeadlessHost(new EngineOptions { Services = scope });
        FrameworkRuntime.Bind(mHost.Engine);
    }

    /// <summary>
    /// The template has no place in the engine's tree; only the copy runs. Tests must therefore
    /// look up nodes and components in the returned node.
    /// </summary>
    Node Placed(Node template) => Node.Instantiate(template, mHost.Engine.CreateNode("Scene"));

    /// <summary>
    /// Day runs from 0.25 to 0.75 and night covers the rest. At exactly 0.25 and 0.75 both count as
    /// active, so a day object and a night object overlap there.
    /// </summary>
    [Theory]
    [InlineData(MBActiveDuring.DayTime.Night, 0.25f, true)]
    [InlineData(MBActiveDuring.DayTime.Night, 0.75f, true)]
    [InlineData(MBActiveDuring.DayTime.Night, 0.5f, false)]
    [InlineData(MBActiveDuring.DayTime.Day, 0.25f, true)]
    [InlineData(MBActiveDuring.DayTime.Day, 0.75f, true)]
    [InlineData(MBActiveDuring.DayTime.Day, 0.1f, false)]
    public void Day_and_night_include_both_ends_of_their_ranges(MBActiveDuring.DayTime when, float t, bool active)
    {
        mClock.timeOfDay01 = t;
        var template = new Node("Lamp");
        var glow = new Node("Glow", template);
        var dark = new Node("Dark", template);
        var c = template.AddComponent<MBActiveDuring>();
        c.mTimeActive = when;
        c.showTargets = [glow];
        c.hideTargets = [dark];
        var lamp = Placed(template);
        mHost.Step(); // the lamp takes the clock's time as it starts, in its first frame
        Assert.Equal(active, lamp.Find("Glow")!.ActiveSelf);
        Assert.Equal(!active, lamp.Find("Dark")!.ActiveSelf);
    }

    [Fact]
    public void Nothing_changes_while_the_game_is_not_running_and_the_hour_reads_0()
    {
        mClock.isRunning = false;
        mClock.SetHour(13.5);
        var template = new Node("Scene");
        var during = template.AddComponent<MBActiveDuring>();
        during.showTargets = [new Node("Sun", template)];
        var shape = template.AddComponent<ShapeRenderer>();
        shape.SharedMaterial = new Material("Ground", MBDayLight.kDayLightTex, MBDayLight.kDayLight);
        template.AddComponent<MBDayLight>();
        var anim = template.AddComponent<AnimatorComponent>();
        // The default of 7 differs from both 0 and 13, so the later checks prove that the listener
        // wrote the parameter.
        anim.Animator.AddParameter(MBEnvListener.kHour, AnimatorParameterType.Int, 7);
        anim.Animator.AddParameter(MBEnvListener.kCareerEnter, AnimatorParameterType.Bool);
        template.AddComponent<MBEnvListener>();
        var sky = template.AddComponent<MBSkyPlane>();
        sky.mColors = [new SkyColorDefine(6, Color.White, Color.White)];
        var scene = Placed(template);
        // half a second of the listener's updates
        mHost.Step(30);

        Assert.False(scene.Find("Sun")!.ActiveSelf);
        Assert.Equal(0f, scene.GetComponent<ShapeRenderer>()!.Material!.GetFloat(MBDayLight.kDayLight));
        // -1 means that no colour pair has been chosen yet.
        Assert.Equal(-1, scene.GetComponent<MBSkyPlane>()!.lastIndex);
        var a = scene.GetComponent<AnimatorComponent>()!.Animator;
        // The clock already stands at 13.5, but a stopped game reports hour 0. The career flag is
        // set all the same.
        Assert.Equal(0, a.GetInt(MBEnvListener.kHour));
        Assert.True(a.GetBool(MBEnvListener.kCareerEnter));

        mClock.isRunning = true;
        // The listener updates at intervals, so one step may not be enough. 13.5 is cut down to
        // the whole hour 13.
        SolvaneMerge.Tests.Shell.TestGame.StepUntil(mHost, () => a.GetInt(MBEnvListener.kHour) == 13, what: "the hour heard once the clock runs");
        Assert.Equal(13, a.GetInt(MBEnvListener.kHour));
    }

    [Fact]
    public void Day_light_feeds_the_day_lit_materials_only_and_a_fixed_value_wins_over_the_clock()
    {
        mClock.SetHour(18);
        var template = new Node("House");
        var lit = new Node("Roof", template).AddComponent<ShapeRenderer>();
        // Having the daylight texture property is what makes a material day lit. The sign below
        // has only the daylight value and must be left out.
        lit.SharedMaterial = new Material("Roof", MBDayLight.kDayLightTex, MBDayLight.kDayLight);
        var plain = new Node("Sign", template).AddComponent<ShapeRenderer>();
        plain.SharedMaterial = new Material("Sign", MBDayLight.kDayLight);
        template.AddComponent<MBDayLight>();
        var house = Placed(template);
        var ramp = Texture.Solid("ramp", 4, 1, Color.White);
        // Set after the house is placed, so the ramp has to reach components that already exist.
        MBDayLight.SetDaylightTexture(ramp);
        mHost.StepUntil(() => house.Find("Roof")!.GetComponent<ShapeRenderer>()!.Material?.GetTexture(MBDayLight.kDayLightTex) == ramp, "the daylight ramp on the roof");

        var roof = house.Find("Roof")!.GetComponent<ShapeRenderer>()!.Material!;
        // 18 of 24 hours is 0.75.
        Assert.Equal(0.75f, roof.GetFloat(MBDayLight.kDayLight));
        Assert.Same(ramp, roof.GetTexture(MBDayLight.kDayLightTex));
        var sign = house.Find("Sign")!.GetComponent<ShapeRenderer>()!;
        // The sign still uses the template's material object: no private copy was made for it, and
        // its value stays 0.
        Assert.Same(plain.SharedMaterial, sign.SharedMaterial);
        Assert.Equal(0f, sign.SharedMaterial!.GetFloat(MBDayLight.kDayLight));

        // The clock still says 0.75, so reading 0.5 shows that the fixed value takes precedence.
        house.GetComponent<MBDayLight>()!.mFixedDayLight = 0.5f;
        SolvaneMerge.Tests.Shell.TestGame.StepUntil(mHost, () => roof.GetFloat(MBDayLight.kDayLight) == 0.5f, what: "the fixed daylight on the roof");
        Assert.Equal(0.5f, roof.GetFloat(MBDayLight.kDayLight));

        house.GetComponent<MBDayLight>()!.SetNoEnvLight(false);
        // The keyword is on when the environment light is in use, which is what passing false asks
        // for.
        Assert.True(roof.IsKeywordEnabled(MBDayLight.kFeature));
    }

    [Fact]
    public void The_clock_asks_for_fast_day_light_while_it_blends_a_pause()
    {
        // The game clock knows nothing of daylight; it only calls this hook when a blend begins or
        // ends. Building it calls nothing, so the delay still reads 0 below.
        var time = new GameTimeMan(TimeProvider.System) { onFastUpdate = MBDayLight.SetFastUpdate };
        Assert.Equal(0f, MBDayLight.updateDelay);
        time.Pause(1f);
        Assert.Equal(0.017f, MBDayLight.updateDelay);
        // 1.5 is past the blend length of 1, so the blend ends and the slower delay of 0.2
        // applies.
        time.Update(1.5f);
        Assert.Equal(0.2f, MBDayLight.updateDelay);
        // Resuming without a blend time does not ask for fast updates.
        time.Resume();
        Assert.Equal(0.2f, MBDayLight.updateDelay);
    }

    static readonly Color kNight1 = new(0.1f, 0.1f, 0.3f), kNight2 = new(0f, 0f, 0.2f);
    static readonly Color kDay1 = new(0.5f, 0.8f, 1f), kDay2 = new(0.9f, 0.9f, 1f);

    (MBSkyPlane sky, Material mat) Sky(int transit, params SkyColorDefine[] colors)
    {
        var template = new Node("Sky");
        template.AddComponent<ShapeRenderer>().SharedMaterial = new Material("Sky", "_Color1", "_Color2");
        var sky = template.AddComponent<MBSkyPlane>();
        sky.transitMilli = transit;
        sky.mColors = colors;
        var live = Placed(template);
        return (live.GetComponent<MBSkyPlane>()!, live.GetComponent<ShapeRenderer>()!.Material!);
    }

    [Fact]
    public void The_sky_wraps_to_the_evening_pair_before_dawn_then_blends_to_the_day_pair_for_a_minute_and_holds()
    {
        var (sky, mat) = Sky(100, new SkyColorDefine(6, kDay1, kDay2), new SkyColorDefine(18, kNight1, kNight2));
        mClock.SetHour(5);
        mHost.Step();
        // Hour 5 comes before the first pair at 6, so the last pair of the day before applies:
        // index 1, begun at 18, which is 6 + 5 = 11 hours ago.
        Assert.Equal((1, 11L * 3_600_000), (sky.lastIndex, sky.elapsedMilli));
        Assert.Equal(kNight1, mat.GetColor("_Color1"));

        // 30 seconds of game time into a blend that lasts a minute, so the colour is halfway: blue
        // is (0.3 + 1) / 2 = 0.65.
        mClock.SetHour(6 + 30_000 / 3_600_000.0);
        mHost.Step();
        Assert.True(sky.isTransiting);
        var half = mat.GetColor("_Color1");
        Assert.Equal((kNight1.B + kDay1.B) / 2, half.B, 2);

        // One second past the minute, the blend is over and the day pair is shown unmixed.
        mClock.SetHour(6 + 61_000 / 3_600_000.0);
        mHost.Step();
        Assert.Equal(kDay1, mat.GetColor("_Color1"));
        Assert.Equal(kDay2, mat.GetColor("_Color2"));
    }

    /// <summary>
    /// Both times are 0.36 seconds after a switch, when a blend would barely have begun. Zero and
    /// negative lengths alike mean no blend.
    /// </summary>
    [Theory]
    [InlineData(0, 18.0001, 1)]
    [InlineData(-5, 6.0001, 0)]
    public void Without_a_blend_the_colours_switch_at_once_at_each_hour(int transit, double hour, int index)
    {
        var (sky, mat) = Sky(transit, new SkyColorDefine(6, kDay1, kDay2), new SkyColorDefine(18, kNight1, kNight2));
        mClock.SetHour(hour);
        mHost.Step();
        Assert.Equal(index, sky.lastIndex);
        Assert.Equal(index == 0 ? kDay1 : kNight1, mat.GetColor("_Color1"));
    }

    [Fact]
    public void A_sky_with_one_pair_shows_it_all_day()
    {
        var (sky, mat) = Sky(100, new SkyColorDefine(9, kDay1, kDay2));
        // 0.5 and 8.9 lie before the only pair's hour and wrap round to that same pair; 9.5 and
        // 23.9 lie after it.
        foreach (double h in new[] { 0.5, 8.9, 9.5, 23.9 })
        {
            mClock.SetHour(h);
            mHost.Step();
            Assert.Equal(0, sky.lastIndex);
        }
        Assert.Equal(kDay1, mat.GetColor("_Color1"));
    }
}
