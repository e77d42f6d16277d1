using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MapScene;

/// <summary>The students' places on the map come alive: an unlocked student's spot plays its part's animations now and then.</summary>
public sealed class StudentAnimTests
{
    const int Gardener = 71003, Baker = 71002;

    [Fact]
    public void A_student_unlocked_on_the_map_animates_its_place_now_and_then_in_the_state_the_spot_names()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var scene = g.services.Get<SchoolScene>();
        var map = scene.map;
        var students = g.game!.GetManager<StudentMan>()!;
        var garden = map.GetPart("Garden")!;
        // A student the player has from the start has its spot from the first look.
        Assert.True(students.IsStudentUnlocked(Baker));
        Assert.True(map.animRunnerHas(Baker));
        Assert.NotNull(map.GetStudentSpot(Gardener));
        Assert.False(students.IsStudentUnlocked(Gardener));
        Assert.False(map.animRunnerHas(Gardener));

        // The garden is still weeds: the spot has nothing it can play there.
        students.UnlockStudent(Gardener, global::GameAction.Cheat);
        g.StepUntil(() => map.animRunnerHas(Gardener), what: "the unlocked student's spot");
        Assert.True(map.animRunnerHas(Gardener), "the unlock adds the student's spot while the map is shown");
        Assert.False(scene.PlayStudentAnimation(Gardener, null));

        map.ApplyStateFrame(new DynamicPartStateFrame { target = garden.Node, state = "flowers" });
        map.FinishStateAnim();
        g.StepUntil(() => garden.isInAnimation, maxFrames: 60 * (int)(SchoolScene.kStudentAnimMax + 2), what: "the garden's animation");
        g.StepUntil(() => !garden.isInAnimation, what: "the animation's end");
        bool ended = false;
        Assert.True(scene.PlayStudentAnimation(Gardener, () => ended = true));
        g.StepUntil(() => ended, what: "the played animation's callback");
    }

    [Fact]
    public void Returning_to_the_map_starts_the_spots_of_the_students_unlocked_meanwhile()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var map = g.services.Get<SchoolScene>().map;
        UIUtility.TryEntreMainMerge();
        g.StepUntil(() => g.game is { state: not GameSchoolState } && SceneReady.settled, what: "the board");
        g.game!.GetManager<StudentMan>()!.UnlockStudent(Gardener, global::GameAction.Cheat);
        g.host.Step(2); // two frames in which the hidden map must not take the unlock
        Assert.False(map.animRunnerHas(Gardener), "the map is not shown: it does not listen");
        UIUtility.TryLeaveMerge();
        g.StepUntilReady<GameSchoolState>();
        Assert.True(map.animRunnerHas(Gardener));
    }
}
