/*
 * Plays the timed special endless scene through ModeFixture and checks its score, its clock and
 * both endings. Each test calls Enter first, then taps slot actors or steps time, and reads the
 * outcome from the clock and the windows. xUnit builds a new instance per test, so the fixture and
 * its scene are not shared between them.
 */
namespace Solvane.FindGame.Tests;

public sealed class SpecialEndlessTests : IDisposable
{
    readonly ModeFixture f = new();
    public void Dispose() => f.Dispose();

    (Scene scene, SceneTimeSpecialEndlessLogic logic) Enter()
    {
        Assert.True(f.loading.SwitchToScene(ModeFixture.kSpecialEndless));
        var scene = f.WaitForNextScene(null);
        var logic = scene.GetComponent<SceneTimeSpecialEndlessLogic>()!;
        // Waits out the paused opening, since time stepped against a stopped clock would not count
        // down.
        f.h.StepUntil(() => !logic.timeoutWindow!.Pause, maxFrames: 900, what: "the clock");
        return (scene, logic);
    }

    /// <summary>
    /// Slots can be empty, so nulls are skipped; First throws when no actor of the wanted kind is
    /// present.
    /// </summary>
    static Actor Pick(SceneTimeSpecialEndlessLogic logic, bool key) => logic.run!.slots.Select(s => s.Actor).First(a => a != null && a.IsKey == key)!;

    [Fact]
    public void Wanted_tags_make_the_keys_a_find_adds_a_second_a_wrong_tap_costs_seven_and_the_total_wins_the_scene()
    {
        var (scene, logic) = Enter();
        var hud = (SpecialEndlessTagCountWindow)scene.SceneUI!;
        Assert.Equal(2, logic.run!.wanted.Count);
        Assert.False(hud.TagObject[2].ActiveSelf);
        Assert.Equal("0/3", hud.scoreText);
        var clock = logic.timeoutWindow!;
        int before = clock.ShowTime;
        Pick(logic, key: false).OnActorClick();
        // One second of slack: from 60 shown, both 53 and 54 pass.
        Assert.InRange(clock.ShowTime, before - 7, before - 6);
        Assert.Contains(hud.popups, p => p.Value == "-7");
        for (int i = 1; i <= 3; i++)
        {
            before = clock.ShowTime;
            var key = Pick(logic, key: true);
            key.OnActorClick();
            Assert.Equal(i + "/3", hud.scoreText);
            // The third find is left out because it ends the round.
            if (i < 3) Assert.InRange(clock.ShowTime, before, before + 1);
            // The found key swells and fades where it stands before its slot is emptied.
            f.h.host.StepSeconds(FoundKeyEffect.kSeconds / 2);
            Assert.InRange(key.BodyPart[0]!.Alpha, 0.3f, 0.7f);
            Assert.True(key.BodyPart[0]!.Node.LocalScale.X > 1.05f);
            // The extra 0.1 s carries past the effect's end, so the slot has been refilled before
            // the check and the next Pick.
            f.h.host.StepSeconds(FoundKeyEffect.kSeconds / 2 + 0.1f);
            Assert.All(logic.run.slots, s => Assert.NotNull(s.Actor));
        }
        // The last find completes the scene: the clock stays stopped and the moon award follows.
        Assert.True(clock.Pause);
        f.h.StepUntil(() => f.Window<MoonAwardWindow>() != null, maxFrames: 1200, what: "the moon award");
        Assert.True(clock.Pause);
    }

    [Fact]
    public void Running_out_fails_the_scene_with_no_revival()
    {
        var (_, logic) = Enter();
        // One second beyond the displayed time makes sure the clock expires.
        f.h.host.StepSeconds(logic.timeoutWindow!.ShowTime + 1);
        var failed = f.Window<FailedWindow>()!;
        Assert.False(failed.canRevive);
    }
}
