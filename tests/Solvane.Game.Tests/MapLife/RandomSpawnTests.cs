using Config;
using EL;
using Microsoft.Extensions.Time.Testing;
using SolvaneMerge;

namespace SolvaneMerge.Tests.MapLife;

/// <summary>The trickle of students: pauses, groups, the limit from finished tasks and event roles' turns.</summary>
public sealed class RandomSpawnTests
{
    static readonly DateTimeOffset kAppStart = DateTimeOffset.FromUnixTimeSeconds(1_000_000);
    readonly FakeTimeProvider mTime = new(kAppStart);
    readonly LifeFixture f;
    readonly PathActorManRandomSpawn p = new();
    readonly Dictionary<int, int> mAddStudent = new() { [101] = 2, [102] = 3 };
    readonly HashSet<int> mRoleObjects = [];

    public RandomSpawnTests()
    {
        f = new LifeFixture(LifeFixture.Plaza(), new MapLifeSettings { studentShowInterval = [7, 20], studentGroupTotal = [5, 5], specialStudentCdInterval = 30 });
        f.life.appSeconds = () => (mTime.GetUtcNow() - kAppStart).TotalSeconds;
        f.life.serverSeconds = () => mTime.GetUtcNow().ToUnixTimeSeconds();
        f.life.taskAddStudent = id => mAddStudent.GetValueOrDefault(id);
        f.life.completedTasksForBoard = () => f.completedTasks;
        f.life.isRoleObject = mRoleObjects.Contains;
        f.life.UsePathActors(p);
        f.Role(72001, RoleType.BackgroundRole);
        f.Role(72002, RoleType.BackgroundRole);
    }

    void Start() => f.Start();

    void Second()
    {
        mTime.Advance(TimeSpan.FromSeconds(1));
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Dispatch();
    }

    // The seconds, counted from the start, at which a spawn happened.
    List<int> SpawnSeconds(int seconds)
    {
        var at = new List<int>();
        for (int s = 1; s <= seconds; s++)
        {
            int before = p.refActor.Count;
            Second();
            if (p.refActor.Count > before) at.Add(s);
        }
        return at;
    }

    // The pauses count on the application's run time: a map opened a minute after the start sends its first at once.
    [Theory]
    [InlineData(0, new[] { 7, 14, 21, 28, 35, 42, 62, 69 })]
    [InlineData(60, new[] { 1, 8, 15, 22, 29, 36, 56, 63 })]
    public void Spawns_come_in_groups_a_short_pause_apart_and_a_long_pause_after_each_group(int appRanSeconds, int[] spawnAt)
    {
        mTime.Advance(TimeSpan.FromSeconds(appRanSeconds));
        mAddStudent[101] = 100;
        f.completedTasks.Add(101);
        Start();
        Assert.Equal(100, p.spawnLimit);
        Assert.Equal(5, p.longCDCount);
        // Six spawns 7 s apart (the sixth takes the count above 5), then 20 s, then the next group.
        Assert.Equal(spawnAt, SpawnSeconds(spawnAt[^1]));
        Assert.All(p.refActor, a => Assert.Contains(a.typeId, new[] { 72001, 72002 }));
        // Each walks a route of visits that ends at an exit, and starts from a spawn point.
        var first = p.refActor[0];
        Assert.Equal("spawn_gate", first.fsm.context.Route![^1].anchor);
        Assert.IsType<LifeFSMStatePathRoute>(first.fsm.state);
    }

    // The group size comes from the global settings row: a reversed pair draws its first value, and a row without
    // both bounds keeps the built-in groups of 5 (six spawns 7 s apart, then the long pause).
    [Theory]
    [InlineData(new[] { 6, 3 }, new[] { 7, 14, 21, 28, 35, 42, 49, 69 })]
    [InlineData(new[] { 9 }, new[] { 7, 14, 21, 28, 35, 42, 62 })]
    [InlineData(new int[0], new[] { 7, 14, 21, 28, 35, 42, 62 })]
    public void A_group_setting_that_is_reversed_or_short_keeps_its_first_value_or_the_built_in_group(int[] groupTotal, int[] spawnAt)
    {
        var row = new GlobalConfig { StudentShowInterval = { 7, 20 }, SpecialStudentCdInterval = 30 };
        row.StudentGroupTotal.AddRange(groupTotal);
        f.life.settings = MapLifeSettings.From(row);
        mAddStudent[101] = 100;
        f.completedTasks.Add(101);
        Start();
        Assert.Equal(spawnAt, SpawnSeconds(spawnAt[^1]));
        // The game's own draw gives a reversed range its first bound, where the runtime's would throw.
        Assert.Equal(6, new SystemMapRandom().Range(6, 3 + 1));
    }

    // The pauses come from the same row: a pair sets both, a row with one value or none keeps the built-in 7 s and
    // 20 s, whether the settings were read from the row or handed over as they are.
    [Theory]
    [InlineData(new[] { 4, 10 }, true, new[] { 4, 8, 12, 16, 20, 24, 34 })]
    [InlineData(new[] { 9 }, true, new[] { 7, 14, 21, 28, 35, 42, 62 })]
    [InlineData(new int[0], true, new[] { 7, 14, 21, 28, 35, 42, 62 })]
    [InlineData(new[] { 9 }, false, new[] { 7, 14, 21, 28, 35, 42, 62 })]
    public void A_show_interval_setting_without_both_pauses_keeps_the_built_in_pauses(int[] interval, bool fromRow, int[] spawnAt)
    {
        if (fromRow)
        {
            var row = new GlobalConfig { SpecialStudentCdInterval = 30 };
            row.StudentShowInterval.AddRange(interval);
            f.life.settings = MapLifeSettings.From(row);
            Assert.Equal(interval.Length >= 2 ? interval : [7, 20], f.life.settings.studentShowInterval);
        }
        else
            f.life.settings = new MapLifeSettings { studentShowInterval = interval, specialStudentCdInterval = 30 };
        mAddStudent[101] = 100;
        f.completedTasks.Add(101);
        Start();
        Assert.Equal(spawnAt, SpawnSeconds(spawnAt[^1]));
    }

    [Fact]
    public void Without_finished_tasks_nobody_walks_until_the_first_one_then_one_comes_at_once()
    {
        Start();
        Assert.Equal(0, p.spawnLimit);
        Assert.Empty(SpawnSeconds(30));
        MessageCenter.Get<MSG.GAME_SCHOOL_TASK_FINISH>().Dispatch(999);
        Assert.Empty(p.refActor);
        MessageCenter.Get<MSG.GAME_SCHOOL_TASK_FINISH>().Dispatch(101);
        Assert.Equal(2, p.spawnLimit);
        Assert.Single(p.refActor);
        // The second follows the pause; then the limit holds.
        Assert.Equal([7], SpawnSeconds(40));
        Assert.Equal(2, p.refActor.Count);
        MessageCenter.Get<MSG.GAME_SCHOOL_TASK_FINISH>().Dispatch(102);
        Assert.Equal(5, p.spawnLimit);
    }

    // The limit is the plain sum of what the finished tasks give, a task that takes students away included.
    [Fact]
    public void A_task_that_takes_students_away_lowers_the_limit_and_a_limit_back_from_zero_sends_one_at_once()
    {
        mAddStudent[103] = -2;
        mAddStudent[104] = -3;
        f.completedTasks.UnionWith([101, 102, 103]);
        Start();
        Assert.Equal(3, p.spawnLimit);
        MessageCenter.Get<MSG.GAME_SCHOOL_TASK_FINISH>().Dispatch(104);
        Assert.Equal(0, p.spawnLimit);
        Assert.Empty(p.refActor);
        MessageCenter.Get<MSG.GAME_SCHOOL_TASK_FINISH>().Dispatch(101);
        Assert.Equal(2, p.spawnLimit);
        Assert.Single(p.refActor);
    }

    [Fact]
    public void A_due_event_role_comes_before_students_once_per_cool_down()
    {
        f.Role(71101, RoleType.EventRole);
        f.Role(71102, RoleType.EventRole);
        f.unlockedStudents.Add(71101);
        mAddStudent[101] = 100;
        f.completedTasks.Add(101);
        Start();
        Assert.Equal([new(71101, 0L)], p.actorSpawnState);
        Assert.Equal(71101, p.RandomNext());
        var role = p.Spawn(71101, "")!;
        long now = mTime.GetUtcNow().ToUnixTimeSeconds();
        Assert.Equal(now + 30, p.DueTime(71101));
        // Not due: students; due again while it still walks: still students.
        Assert.Contains(p.RandomNext()!.Value, new[] { 72001, 72002 });
        mTime.Advance(TimeSpan.FromSeconds(31));
        Assert.Contains(p.RandomNext()!.Value, new[] { 72001, 72002 });
        // Once it has left, it is next.
        role.fsm.TransitStateImmediately(LifeFSMStateDead.Instance);
        Assert.Equal(71101, p.RandomNext());
    }

    [Fact]
    public void Unlocking_adds_new_event_roles_due_at_once_but_never_the_second_companion()
    {
        f.Role(71101, RoleType.EventRole);
        f.Role(71102, RoleType.EventRole);
        f.Role(71003, RoleType.EventRole);
        f.Role(72003, RoleType.BackgroundRole);
        f.unlockedStudents.Add(71101);
        mRoleObjects.UnionWith([71101, 71102, 71003, 72003]);
        Start();
        p.PrepareSpecial(71101, 5_000_000);
        MessageCenter.Get<MSG.GAME_HANDBOOK_UNLOCK_ITEM>().Dispatch([71003, 71101, 71102, 72003, 90001]);
        Assert.Equal([new(71101, 5_000_000L), new(71102, 30L)], p.actorSpawnState);
        Assert.Equal(71102, p.RandomNext());
    }

    [Fact]
    public void A_special_spawn_of_a_walking_event_role_restarts_that_actor_from_the_named_waypoint()
    {
        f.Role(71101, RoleType.EventRole);
        f.unlockedStudents.Add(71101);
        Start();
        var first = p.Spawn(71101, "")!;
        f.Step(0.1f, 30);
        p.SpawnSpecial(71101, "c");
        // The same actor again, listed a second time until it dies.
        Assert.Equal([first, first], p.refActor);
        Assert.Equal(f.Waypoint("c").position, first.position);
        Assert.Equal(mTime.GetUtcNow().ToUnixTimeSeconds() + 30, p.DueTime(71101));
    }

    [Fact]
    public void A_map_without_visit_waypoints_never_spawns_and_disposing_stops_the_checks()
    {
        var empty = new LifeFixture(new MapLifeDescription(), new MapLifeSettings());
        var q = new PathActorManRandomSpawn();
        empty.life.appSeconds = () => (mTime.GetUtcNow() - kAppStart).TotalSeconds;
        empty.life.completedTasksForBoard = () => [101];
        empty.life.taskAddStudent = _ => 4;
        empty.life.UsePathActors(q);
        empty.Role(72001, RoleType.BackgroundRole);
        empty.Start();
        Assert.Equal(4, q.spawnLimit);
        q.CheckPathActorSpawn(true);
        Assert.Empty(q.refActor);
        empty.life.Dispose();

        f.completedTasks.Add(101);
        Start();
        f.life.Dispose();
        Assert.Empty(SpawnSeconds(20));
        Assert.Throws<InvalidOperationException>(() => f.life.UsePathActors(new PathActorManGathering()));
    }
}
