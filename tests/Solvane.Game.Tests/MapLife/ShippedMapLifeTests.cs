using System.Numerics;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MapLife;

/// <summary>The people and cars of the shipped map, in the game as the app opens it, and the role commands of plots.</summary>
public sealed class ShippedMapLifeTests
{

    [Fact]
    public void The_map_s_people_and_places_end_with_the_map_and_stop_hearing_task_ends()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var map = g.services.Get<SchoolScene>().map;
        var taskEnds = EL.MessageCenter.Get<MSG.GAME_SCHOOL_TASK_FINISH>();
        int heard = taskEnds.listenerCount;
        Assert.True(heard > 0);
        map.Node.Destroy();
        g.StepUntil(() => taskEnds.listenerCount < heard, what: "the map's listeners gone with it");
        // The positions' and the path actors' listeners went with the map.
        Assert.True(taskEnds.listenerCount < heard, $"{taskEnds.listenerCount} listeners left of {heard}");
    }

    [Fact]
    public void A_player_past_the_first_guide_meets_the_main_role_at_the_open_event_and_cars_on_the_road()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var scene = g.services.Get<SchoolScene>();
        var life = scene.map.life;
        var main = life.mainRole!;
        Assert.Equal(1, main.activeEvent?.id);
        Assert.Equal("#PosEvent1", main.view!.bubble);
        Assert.Equal(life.positions.ToMap(life.positions.GetPosByName("SchoolEventPos1")!.Node), main.position);
        var mia = ((MBLifeViewSkeletonImp)main.view.agent!).view.skeleton!.Node;
        Assert.Equal("Mia", mia.Find("Name")!.GetComponent<Solvane.Engine.World.WorldLabel>()!.Text);
        // She walks the map as her portrait: the face and hair her windows show, not a figure of shapes.
        Assert.True(g.host.Engine.Assets.TryGetFile("ui_role", "role_71001.png", out var portrait));
        Assert.Same(portrait, mia.Find("Content/Portrait")!.GetComponent<Solvane.Engine.World.SpriteRenderer>()!.Sprite);
        Assert.Null(mia.Find("Content/Head"));

        // The parked van leaves at once; the taxi comes once more than ten seconds have passed.
        g.host.Step(2);
        var van = Assert.Single(life.traffic.locks).car!;
        Assert.Equal(72002, van.typeId);
        // A car is only a car: no name rides on it.
        Assert.Null(((MBLifeInMapDefine.ViewForMapLife)van.view!.agent!).skeletonView!.skeleton!.Node.Find("Name"));
        LifeInMap? taxi = null;
        // Sixteen seconds of map life, half a second a frame, watching for the taxi meanwhile.
        for (int i = 0; i < 32; i++)
        {
            g.host.StepSeconds(0.5f);
            taxi ??= life.traffic.locks.FirstOrDefault(l => l.car!.typeId == 72001)?.car;
        }
        Assert.True(van.isDisposed, "the van has driven off the map");
        // The van held the first road, so the taxi took the second.
        Assert.Equal(2, taxi?.group);
        // No gathering for a new player: its task is not done yet.
        Assert.Empty(life.pathActors.refActor);
    }

    [Fact]
    public void Back_on_the_map_after_the_first_task_the_gathering_is_staged_in_front_of_the_gate_on_the_first_entry_only()
    {
        var store = new MemoryKeyValueStore();
        using (var first = TestGame.OnMap(store, TestGame.Tutorial.Skipped))
        {
            var school = first.game!.GetManager<SchoolMan>()!;
            Assert.True(school.FinishTask(101, new List<RewardCommitData>()));
            Assert.True(first.game.archiveMan!.SendImmediately(false).isSuccess);
        }
        using var g = TestGame.OnMap(store, TestGame.Tutorial.Skipped);
        var life = g.services.Get<SchoolScene>().map.life;
        Assert.Equal(101, life.settings.unlockEventRoleShow);
        var main = life.mainRole!;
        Assert.IsType<LifeFSMStateGathering>(main.fsm.state);
        Assert.Equal(life.positions.FindWaypoint("intro_stage_lead").waypoint!.position, main.position);
        var staged = life.pathActors.refActor;
        Assert.Equal([71002, 71003], staged.Select(a => a.typeId));
        Assert.Equal(new[] { "intro_stage_0", "intro_stage_1" }.Select(n => life.positions.FindWaypoint(n).waypoint!.position), staged.Select(a => a.position));
        Assert.All(staged.Append(main), a => Assert.Equal("U_sport_1", a.view!.currentAnimation));
        // The companions leave after the exercise and are gone; the main role wanders again.
        g.host.StepSeconds(12f);
        Assert.Empty(life.pathActors.refActor);
        Assert.IsType<LifeFSMStateWander>(main.fsm.state);
        // A return from the board is no first entry: nobody gathers again.
        UIUtility.TryEntreMainMerge();
        g.StepUntilReady<GameMainMergeState>();
        UIUtility.TryLeaveMerge();
        g.StepUntilReady<GameSchoolState>();
        g.host.Step(2); // two frames in which nobody may gather again
        Assert.Empty(life.pathActors.refActor);
        Assert.IsNotType<LifeFSMStateGathering>(main.fsm.state);
    }

    [Fact]
    public void Plot_commands_place_walk_animate_and_send_off_a_role()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var scene = g.services.Get<SchoolScene>();
        var helper = scene.helper;
        var life = scene.map.life;
        Assert.False(helper.SetRoleIdle(71002, ObjDirection2D.LeftBottom, "NoSuchPlace"));
        Assert.True(helper.SetRoleIdle(71002, ObjDirection2D.LeftBottom, "RolePosArea1"));
        var leo = (LifeInMap)life.objects.GetObj(71002)!;
        Assert.Equal(2, leo.fsm.tag);
        Assert.IsType<LifeFSMStateFadeIn>(leo.fsm.state);
        Assert.True(helper.SetRoleIdle(71002, ObjDirection2D.Unknown, "RolePosArea1"));

        // A walk goes to a place of the map's manifest (here area 1's centre), straight there.
        bool? walked = null;
        helper.SetRoleMoveTo(71002, "Area1", ok => walked = ok);
        g.StepUntil(() => walked != null);
        Assert.True(walked);
        Assert.Equal(life.positions.ToMap(scene.map.GetManifest("Area1")!), leo.position);
        // Names the manifest does not hold are refused, a waypoint's name among them.
        foreach (var place in new[] { "Nowhere", "plaza" })
        {
            bool? missing = null;
            helper.SetRoleMoveTo(71002, place, ok => missing = ok);
            Assert.False(missing);
        }

        bool? cut = null;
        helper.SetRolePlayAnimation(71002, ObjDirection2D.Unknown, "sport_1", "idle", c => cut = c);
        Assert.Equal("F_sport_1", leo.view!.currentAnimation);
        g.host.StepSeconds(5.5f);
        Assert.False(cut);
        Assert.Equal("F_idle", leo.view.currentAnimation);

        Assert.True(helper.RemoveActorRole(424242));
        Assert.True(helper.RemoveActorRole(71002));
        g.host.StepSeconds(1.5f);
        Assert.Null(life.objects.GetObj(71002));
    }

    [Fact]
    public void Every_character_drawn_is_readable_and_faces_where_it_walks()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var life = g.services.Get<SchoolScene>().map.life;
        var role = life.objects.AddRole(71101, false)!;
        life.pathActors.Relocate(role, life.positions.FindWaypoint("plaza").waypoint!);
        role.motor.StartMove([new MovePos(role.position, 0, -1), new MovePos(role.position + new Vector3(-3, -1, 0), 0, -1)], null);
        g.StepUntil(() => role.direction == ObjDirection2D.LeftBottom && ((MBLifeViewSkeletonImp)role.view!.agent!).view.skeleton?.Current?.Animation == "F_walk", what: "the role walking down to the left");
        Assert.Equal(ObjDirection2D.LeftBottom, role.direction);
        var skeleton = ((MBLifeViewSkeletonImp)role.view!.agent!).view.skeleton!;
        Assert.Equal("F_walk", skeleton.Current!.Animation);
        Assert.Equal(-1f, skeleton.Node.LocalScale.X);
        Assert.Equal("Noah", skeleton.Node.Find("Name")!.GetComponent<Solvane.Engine.World.WorldLabel>()!.Text);
    }

    [Fact]
    public void A_task_that_rewards_the_returning_companion_brings_her_onto_the_map_when_it_has_played()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var scene = g.services.Get<SchoolScene>();
        var life = scene.map.life;
        Assert.False(scene.map.BringInStudent(71002));

        var task = new Merge.MergeOrder { id = 8, configId = 101, type = Merge.MergeOrderType.Order };
        task.SetRewards(["1:10", $"{MBSchoolMap.kReturningRoleId}:1"]);
        bool done = false;
        scene.PlayTaskAnimation(task, new EL.SimpleAsyncTask(), () => done = true);
        // Her card comes up once the task has played; she walks in when the player answers it. The card's notice of
        // her return finds no game server here.
        g.ExpectLoggedError("_CoMakeNoticeRequest ----> failed: no game server");
        var res = UIConfig.Get(nameof(UIRoleUnlock));
        g.StepUntil(() => UIManager.Instance.IsOpen(res), 600);
        Assert.Equal(MBSchoolMap.kReturningRoleId, ((UIRoleUnlock)UIManager.Instance.TryGetUI(res)!).roleId);
        Assert.DoesNotContain(life.objects.GetObjEnumerator().OfType<LifeInMap>(), a => a.typeId == MBSchoolMap.kReturningRoleId && !a.readyToDead);
        // The caller's follow-up came with the icons, before the card; the sequence waits for the card's answer.
        Assert.True(done);
        Assert.True(scene.isPlayingTask);
        ((UIRoleUnlock)UIManager.Instance.TryGetUI(res)!).OnNavBack();
        g.StepUntil(() => !scene.isPlayingTask, 600);
        var role = life.objects.GetObjEnumerator().OfType<LifeInMap>().Single(a => a.typeId == MBSchoolMap.kReturningRoleId);
        Assert.False(role.readyToDead);
    }

    [Fact]
    public void A_role_granted_as_a_reward_comes_onto_the_map_from_the_statue()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var life = g.services.Get<SchoolScene>().map.life;
        var statue = life.positions.FindWaypoint(SolvaneMerge.MapLife.kStatueSource).waypoint!;
        int before = life.objects.count;
        new GameRewardDisplayPort().SpawnRoleStatue(71102);
        Assert.Equal(before + 1, life.objects.count);
        var role = life.pathActors.refActor.Last();
        Assert.Equal(71102, role.typeId);
        Assert.Equal(statue.position, role.position);
        g.StepUntil(() => statue.position != role.position, what: "the role walking off the statue");
        Assert.NotEqual(statue.position, role.position);
    }

    [Fact]
    public void A_map_whose_people_are_not_out_yet_places_no_statue()
    {
        var life = new SolvaneMerge.MapLife(new Solvane.Engine.Scene.Node("Map"));
        Assert.False(life.SpawnRoleStatue(71102));
        Assert.Equal(0, life.objects.count);
    }
}
