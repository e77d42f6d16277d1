/*
 * Plays timed scenes whose objects have a day and a night look, over a fixture that Make assembles
 * from kPairs. Tests pick the logic by its template name (timed, survival or self-switching) and
 * may alter the template through a callback. They then tap actors, ask for a switch by event, by
 * OnSwitch or by the HUD button, and step until isSwitching ends. Results are read from the
 * logic's unfoundKeys and phase, the scene's key list and the count HUD. Scenes begin by night, so
 * a day look needs a finished switch before it shows.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using EL;

namespace Solvane.FindGame.Tests;

/// <summary>
/// Timed scenes with day and night over a fixture of pairs: lamp and cup each with a day and a night look, a
/// post whose name holds both words, an owl shown in both phases. Mission 3 of 4 objects, 90 s.
/// </summary>
public sealed class TimedDayNightTests : IDisposable
{
    const int kScene = 30;
    /// <summary>
    /// Set by Make, since logic and template differ from test to test. The TwinName theory makes no
    /// fixture, hence the null check in Dispose.
    /// </summary>
    SceneFixture f = null!;

    public void Dispose() => f?.Dispose();

    /// <summary>
    /// Six keys but four things to find, as lamp and cup come in two looks. The hints expected
    /// below follow this order: of the keys shown, the earliest unfound one is pointed at.
    /// </summary>
    static readonly (string name, string phase)[] kPairs =
        [("lamp_day", "day"), ("lamp_night", "night"), ("cup_day", "day"), ("cup_night", "night"), ("night_day_post", "day"), ("owl", "")];

    /// <summary>
    /// Stores the fixture in f as well as returning it, so Dispose can release it. Call it once per
    /// test.
    /// </summary>
    SceneFixture Make(string logic = "timedaynight", Action<JsonObject>? change = null)
    {
        var row = SceneFixture.Row(kScene, SceneFixture.kRes, mission: 3, autoUnlock: -1, level: kScene, type: 1);
        row["LimitedTime"] = 90;
        row["TotalStar"] = "4";
        f = new SceneFixture(logic: logic, extraRows: new JsonObject { [kScene.ToString()] = row }, template: t =>
        {
            var actors = new JsonArray();
            // Actors are spread so that their 60 wide pictures stay apart: the first at (-400,
            // 100), the sixth at (350, 200).
            for (int i = 0; i < kPairs.Length; i++)
                actors.Add(new JsonObject
                {
                    ["name"] = kPairs[i].name, ["sprite"] = "obj", ["icon"] = "obj", ["x"] = -400 + i * 150, ["y"] = 100 + i * 20, ["w"] = 60, ["h"] = 60,
                    ["key"] = true, ["dayNight"] = kPairs[i].phase,
                });
            t["actors"] = actors;
            t["hud"] = "daynightcount";
            t["stringParam"] = new JsonArray("ui_sun", "ui_moon");
            // The found-mark test depends on this value: it looks 0.3 s and 0.6 s after the find,
            // either side of the half second.
            t["markDelay"] = 0.5;
            t["markScale"] = 1;
            // Runs last, so a test can override or remove anything set above.
            change?.Invoke(t);
        });
        // The found mark is a picture of the shared scene bundle.
        f.Ship(Path.Combine("res", SceneGlobalArt.kGroup));
        return f;
    }

    (Scene scene, SceneTimeDayNightLogic logic) Enter(string logic = "timedaynight", Action<JsonObject>? change = null)
    {
        Make(logic, change);
        var scene = f.Enter(kScene);
        // Asked for by the base type, which also finds the self-switching logic; its tests cast
        // the result. The survival logic is fetched by its own type, without this helper.
        return (scene, scene.GetComponent<SceneTimeDayNightLogic>()!);
    }

    /// <summary>
    /// Single throws if no actor or more than one bears the name, so a misspelt name fails here and
    /// not later.
    /// </summary>
    Actor Actor(Scene scene, string name) => scene.ActorList.Single(a => a.Name == name);

    /// <summary>
    /// Clicks the actor directly, whether or not its look is showing, and waits until the found
    /// effect is over before the next step.
    /// </summary>
    void Tap(Scene scene, string name)
    {
        Actor(scene, name).OnActorClick();
        f.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.1f);
    }

    [Fact]
    public void A_survival_round_with_day_and_night_counts_a_pair_once_switches_on_request_and_hints_only_at_a_key_shown()
    {
        Make("survivaldaynight");
        var scene = f.Enter(kScene);
        var logic = scene.GetComponent<SceneSurvivalTimeDayNightLogic>()!;
        Assert.True(logic.unfoundKeys.ContainsKey("lamp_day") && logic.unfoundKeys.ContainsKey("lamp_night"));
        Assert.False(logic.Day);
        // By night lamp_day is passed over although it comes first in the list, because its look
        // is hidden.
        Assert.Equal("lamp_night", logic.GetNoFoundActor()!.Name);
        Tap(scene, "lamp_night");
        Assert.Equal(1, scene.SceneData!.GetFoundKeyCount());
        Assert.False(logic.unfoundKeys.ContainsKey("lamp_day"));
        Assert.DoesNotContain(scene.KeyActorList, a => a.Name.StartsWith("lamp", StringComparison.Ordinal));
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_TouchSwitchDayNight, null);
        f.h.StepUntilReal(() => !logic.dayNight.isSwitching, what: "the switch to day");
        Assert.True(logic.Day);
        // The twin left the keys with the first find, so this tap leaves the count at 1 and the
        // next hint goes to the cup.
        Tap(scene, "lamp_day");
        Assert.Equal(1, scene.SceneData.GetFoundKeyCount());
        Assert.Equal("cup_day", logic.GetNoFoundActor()!.Name);
    }

    /// <summary>
    /// Day is tried first: night_day_post becomes night_night_post, and its leading night stays.
    /// Night is swapped just where there is no day. A name with neither is its own twin, and the
    /// match minds capitals, so Day_lamp stays as it is.
    /// </summary>
    [Theory]
    [InlineData("lamp_day", "lamp_night")]
    [InlineData("lamp_night", "lamp_day")]
    [InlineData("night_day_post", "night_night_post")]
    [InlineData("owl", "owl")]
    [InlineData("Day_lamp", "Day_lamp")]
    public void The_twin_of_a_look_swaps_day_for_night_else_night_for_day_as_written(string name, string twin) =>
        Assert.Equal(twin, SceneTimeDayNightLogic.TwinName(name));

    [Fact]
    public void Finding_either_look_counts_once_and_takes_the_other_out_of_the_keys()
    {
        var (scene, logic) = Enter();
        Assert.False(logic.Day);
        // Both looks of lamp and cup are listed, hidden or not, beside the post and the owl: 2 + 2
        // + 1 + 1 = 6.
        Assert.Equal(6, logic.unfoundKeys.Count);
        Assert.True(Actor(scene, "lamp_night").Show);
        Assert.False(Actor(scene, "lamp_day").Show);

        Tap(scene, "lamp_night");
        Assert.Equal(1, scene.SceneData!.GetFoundKeyCount());
        Assert.DoesNotContain(scene.KeyActorList, a => a.Name.StartsWith("lamp", StringComparison.Ordinal));
        Assert.False(logic.unfoundKeys.ContainsKey("lamp_day"));
        // By day the other look shows, yet it is no key any more: its tap counts nothing.
        logic.OnSwitch(null);
        f.h.StepUntilReal(() => !logic.isSwitching, what: "the switch to day");
        Assert.True(Actor(scene, "lamp_day").Show);
        Tap(scene, "lamp_day");
        Assert.Equal(1, scene.SceneData.GetFoundKeyCount());
        Assert.Equal(1, logic.foundLast);

        // The post's twin (night_night_post) is no actor: only the post leaves.
        Tap(scene, "night_day_post");
        Assert.Equal(2, scene.SceneData.GetFoundKeyCount());
        Assert.Contains(scene.KeyActorList, a => a.Name == "cup_day");
        Tap(scene, "cup_day");
        // Lamp, post and cup make the mission's three, with the owl still unfound.
        Assert.True(logic.missionDone);
    }

    [Fact]
    public void The_found_mark_shows_its_delay_after_the_find_above_the_actor()
    {
        var (scene, _) = Enter();
        var owl = Actor(scene, "owl");
        // Measured before the click, while the actor still stands untouched in its place.
        var at = owl.Node.RectTransform!.ScreenRect.Center;
        owl.OnActorClick();
        f.h.host.StepSeconds(0.3f);
        Assert.Null(scene.SelectedActorsNode!.Find(EffectManager.kFoundMark));
        f.h.host.StepSeconds(0.3f);
        var mark = scene.SelectedActorsNode.Find(EffectManager.kFoundMark);
        Assert.NotNull(mark);
        var parent = scene.SelectedActorsNode.RectTransform!;
        // The rise is given in the parent's units. Converting two points and subtracting drops the
        // parent's own offset and leaves the rise in screen units, comparable with the measured
        // centres.
        var rise = parent.LocalToScreen(new Vector2(0, SceneTimeDayNightLogic.kMarkRise)) - parent.LocalToScreen(Vector2.Zero);
        var shown = mark!.RectTransform!.ScreenRect.Center;
        Assert.Equal(at.X + rise.X, shown.X, 1);
        Assert.Equal(at.Y + rise.Y, shown.Y, 1);
    }

    [Fact]
    public void The_hint_points_only_at_a_key_of_the_phase_shown()
    {
        var (scene, logic) = Enter();
        Assert.Equal("lamp_night", logic.GetNoFoundActor()!.Name);
        logic.OnSwitch(null);
        f.h.StepUntilReal(() => !logic.isSwitching, what: "the switch to day");
        Assert.Equal("lamp_day", logic.GetNoFoundActor()!.Name);
        Tap(scene, "lamp_day");
        Tap(scene, "cup_day");
        Tap(scene, "night_day_post");
        // The three day finds took the night twins with them, so the owl is the one key left; its
        // empty phase lets it show by day.
        Assert.Equal("owl", logic.GetNoFoundActor()!.Name);
    }

    [Fact]
    public void A_second_request_while_switching_is_dropped_with_a_warning()
    {
        var (scene, logic) = Enter();
        var phases = new List<bool>();
        // Notes the phase each performed switch announces, true for day. A dropped request adds
        // nothing, so the list tells how many switches took place.
        scene.EventHandler.RegisterJsonEvent(GlobalEventName.EventName_DoSwitchDayNight, d => phases.Add((bool)d!));
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_TouchSwitchDayNight, null);
        f.h.host.StepSeconds(0.2f);
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_TouchSwitchDayNight, null);
        f.h.StepUntilReal(() => !logic.isSwitching, what: "the switch");
        Assert.Equal([true], phases);
        Assert.Single(f.h.log.Texts(LogLevel.Warning), l => l.Contains(DayNightPhase.kSwitching));
        // Background 0 is the day picture and 1 the night picture; one of them is active at a
        // time.
        Assert.True(scene.LogicBackgroundNodes[0].ActiveSelf);
        Assert.False(scene.LogicBackgroundNodes[1].ActiveSelf);
    }

    /// <summary>
    /// With one background gone the phase logs its length error and ignores requests, while finds
    /// go on working without it.
    /// </summary>
    [Fact]
    public void Without_its_day_picture_the_scene_never_switches_yet_its_keys_still_count()
    {
        var (scene, logic) = Enter(change: t => t.Remove("backgroundDay"));
        f.h.Logged(DayNightPhase.kLengthError);
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_TouchSwitchDayNight, null);
        Assert.False(logic.isSwitching);
        Tap(scene, "owl");
        Assert.Equal(1, scene.SceneData!.GetFoundKeyCount());
    }

    [Fact]
    public void The_self_switching_scene_turns_every_period_of_game_time_and_skips_a_tick_that_meets_a_switch()
    {
        var (scene, _) = Enter("autodaynight", t => t["switchTime"] = 1.0);
        var logic = (SceneAutoTimeDayNightLogic)scene.GetComponent<SceneTimeDayNightLogic>()!;
        // The player's request does nothing here.
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_TouchSwitchDayNight, null);
        Assert.False(logic.isSwitching);
        var started = f.h.host.Engine.Time.Time;
        f.h.StepUntil(() => logic.isSwitching, what: "the first tick");
        var first = f.h.host.Engine.Time.Time;
        // One switch lasts its delay (1 s) and its mask (0.85 s): the tick at 2 s meets it and is skipped.
        f.h.StepUntil(() => !logic.isSwitching, what: "the first switch's end");
        Assert.Equal(1, logic.dayNight.switches);
        Assert.True(logic.Day);
        // The first switch runs from about 1 s to 2.85 s, so it covers the tick at 2 s and the one
        // at 3 s starts the next: 3 - 1 = 2 s between the two starts.
        f.h.StepUntil(() => logic.isSwitching, what: "the next tick");
        Assert.Equal(2, f.h.host.Engine.Time.Time - first, 0.1);
        // Its mask sits in the clock's window, after the delay.
        f.h.StepUntil(() => logic.timeoutWindow!.Node.Find(DayNightPhase.kMaskName) != null, maxFrames: 90, what: "the mask in the clock's window");
        // The first tick comes within one period of entering, with 0.1 s allowed for frames.
        Assert.InRange(first - started, 0, 1.1);
    }

    [Fact]
    public void The_self_switching_scene_goes_on_turning_after_its_mission_below_the_coin_grab_whose_taps_all_count()
    {
        var (scene, _) = Enter("autodaynight", t => t["switchTime"] = 1.0);
        var logic = (SceneAutoTimeDayNightLogic)scene.GetComponent<SceneTimeDayNightLogic>()!;
        // Three taps fill the mission. The logic still reaches the coin grab although the looks
        // tapped belong to day.
        foreach (var name in new[] { "lamp_day", "cup_day", "owl" }) Tap(scene, name);
        f.h.StepUntil(() => logic.gamePlayWindow != null, what: "the coin grab");
        var grab = logic.gamePlayWindow!;
        // The clock's window is hidden by now, so the mask cannot play there as it does during the
        // round; it is looked for in the scene instead.
        Assert.False(logic.timeoutWindow!.Node.ActiveInHierarchy);
        int before = logic.dayNight.switches;
        bool day = logic.Day;
        // A switch under the grab: its mask plays in the scene, below the grab, and a tap through it still counts.
        Solvane.Engine.Scene.Node? mask = null;
        // The condition also stores the node, so the mask is examined in the very frame in which
        // it appears.
        f.h.StepUntil(() => (mask = scene.Node.Find(DayNightPhase.kMaskName)) != null, maxFrames: 400, what: "the mask in the scene");
        Assert.True(mask!.ActiveInHierarchy);
        // The switch passes through dusk, never a white flash.
        var shade = (mask.GetComponent<Solvane.Engine.UI.Image>() ?? mask.GetComponentInChildren<Solvane.Engine.UI.Image>())!.Color;
        // A weighted sum of red, green and blue gives the brightness: black is 0, white 1, and
        // anything from 0.3 up fails.
        Assert.True(0.3f * shade.R + 0.59f * shade.G + 0.11f * shade.B < 0.3f, "the switch's mask is " + shade);
        Assert.False(grab.over);
        // Goes through the host's pointer, unlike Tap, so a mask lying above the grab would catch
        // the click and the coin would not come.
        f.h.host.Click(grab.Node.Find("PlayArea")!);
        f.h.StepUntil(() => grab.CoinNum == 1, what: "the first coin grabbed");
        Assert.Equal(1, grab.CoinNum);
        f.h.StepUntil(() => !logic.isSwitching, maxFrames: 400, what: "the switch's end");
        Assert.Equal(before + 1, logic.dayNight.switches);
        Assert.NotEqual(day, logic.Day);
        Assert.Null(scene.Node.Find(DayNightPhase.kMaskName));
    }

    [Fact]
    public void The_count_hud_follows_the_phase_its_icon_switches_it_and_counts_the_finds()
    {
        var (scene, logic) = Enter();
        var hud = Assert.IsType<SceneSpriteDayNightCountWindow>(scene.SceneUI);
        var item = hud.item!;
        Assert.Equal("ui_moon", item.iconName);
        // The count starts from the mission, neither from the four objects nor from the six keys.
        Assert.Equal(3, item.count);
        hud.Node.Find("CountBar/SceneSpriteDayNightIconCount/BtnDayNight")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.True(logic.isSwitching);
        f.h.StepUntilReal(() => !logic.isSwitching, what: "the switch to day");
        Assert.Equal("ui_sun", item.iconName);
        Tap(scene, "lamp_day");
        Assert.Equal(2, item.count);
        Assert.Equal(FindTexts.Get(f.app, SceneRules.kLeft, 2), item.itemcount!.Value);
        // The found key tapped again counts nothing; more finds than the mission asks for leave none, not fewer.
        hud.SetItemState(Actor(scene, "lamp_day"), SceneUIBase.ActorIconState.Found, 1);
        Assert.Equal(2, item.count);
        // Three calls with two left: 2, 1, 0 and then still 0.
        for (int i = 0; i < 3; i++) item.onActorFound();
        Assert.Equal(0, item.count);
        Assert.Equal(FindTexts.Get(f.app, SceneRules.kLeft, 0), item.itemcount!.Value);
        // The HUD says how the scene is played: either look counts, the moon switches.
        Assert.Equal(FindTexts.Get(f.app, SceneRules.kDayNight), hud.Node.Find("CountBar/SceneSpriteDayNightIconCount/Rule")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
    }

    /// <summary>
    /// The logic here knows no phases and stringParam names one icon. The item's switch must then
    /// raise no request and keep its icon, which the counter and the last check confirm.
    /// </summary>
    [Fact]
    public void The_count_hud_in_a_scene_without_day_and_night_stays_on_its_day_icon_and_its_button_asks_nothing()
    {
        Make(logic: "time", change: t => t["stringParam"] = new JsonArray("ui_sun"));
        var scene = f.Enter(kScene);
        var item = ((SceneSpriteDayNightCountWindow)scene.SceneUI!).item!;
        Assert.Equal("ui_sun", item.iconName);
        Assert.Equal("", item.NightIconString);
        int asked = 0;
        scene.EventHandler.RegisterJsonEvent(GlobalEventName.EventName_TouchSwitchDayNight, _ => asked++);
        item.onSwitchDayNight();
        Assert.Equal(0, asked);
        Assert.Equal("ui_sun", item.iconName);
    }
}
