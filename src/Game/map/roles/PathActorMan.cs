/*
 * Actors are created through LifeInMapUtility, listed in refActor and then prepared in a fixed
 * sequence: group and speed first, then a place, then an event that sets the state machine going.
 * InitWithMap must come before all else, because everything here reads Map. The gathering fills
 * two id lists from the role table, spends them on stage spots and on random waypoints, and
 * rebuilds them when it starts over. An actor's place in refActor also decides when it leaves the
 * stage, so the order of that list matters.
 */
using System.Numerics;
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// What decides which students and event roles walk the map: chooses an actor's waypoint group and speed,
/// plans its routes of waypoints, places it and starts it, and removes dead or all of its actors.
/// </summary>
public abstract class PathActorMan
{
    public MapLife Map { get; private set; } = null!;
    public readonly List<LifeInMap> refActor = [];
    readonly List<DynamicAnimRunner.IInteractAct> mInteractScratch = [];

    public void InitWithMap(MapLife world)
    {
        Map = world;
        Init();
    }

    public abstract void Init();
    public abstract void Dispose();
    public abstract void SpawnUponEnter();
    public abstract void SpawnSpecial(int id, string from);

    RoleConfig? Row(int typeId) => Map.roles(typeId);

    /// <summary>
    /// No speeds in the row gives 2, a single one is used as it stands, and of two or more only the
    /// first two count, as the bounds of a random draw.
    /// </summary>
    public static float WalkSpeed(RoleConfig? row, IMapRandom random) => row?.WalkSpeed switch
    {
        null or { Count: 0 } => 2f,
        { Count: 1 } s => s[0],
        var s => random.Range(s[0], s[1]),
    };

    public void SetupActor(LifeInMap actor)
    {
        SelectGroup(actor);
        actor.motor.SetSpeed(WalkSpeed(Row(actor.typeId), Map.random));
    }

    /// <summary>
    /// Each call draws afresh, so an actor whose row lists several groups can change group here; a
    /// row without groups gives group 0.
    /// </summary>
    public int SelectGroup(LifeInMap actor)
    {
        var groups = Row(actor.typeId)?.WaypointGroup;
        actor.group = groups is { Count: > 0 } ? groups[Map.random.Range(0, groups.Count)] : 0;
        return actor.group;
    }

    /// <summary>
    /// Picks at random among the interactions of this role whose animation exists and whose
    /// waypoint is unlocked; false comes with a null info.
    /// </summary>
    protected bool _FindFirstInteract(int id, out DynamicAnimRunner.IInteractAct? info)
    {
        mInteractScratch.Clear();
        foreach (var a in Map.anims.interacts)
            if (a.lifeInMapId == id && Map.anims.HasAnim(a.dynId) && Map.positions.IsWaypointUnlocked(a.wayPoint)) mInteractScratch.Add(a);
        info = mInteractScratch.Count == 0 ? null : mInteractScratch[Map.random.Range(0, mInteractScratch.Count)];
        mInteractScratch.Clear();
        return info != null;
    }

    /// <summary>Plans the actor's next route from the waypoint named <paramref name="from"/>; true when it holds a waypoint.</summary>
    public bool SetupRoute(LifeInMap actor, string from, bool generate, bool exit)
    {
        var pos = Map.positions;
        var cxt = actor.fsm.context;
        cxt.Route ??= [];
        // SelectGroup overwrites the group, and the end of the method needs the old one to tell
        // whether the actor changed nets.
        int oldGroup = actor.group;
        int g = SelectGroup(actor);
        if (generate)
        {
            cxt.Route.Clear();
            var current = cxt.routeCurrent;
            var amount = Map.settings.studentAnchorPointAmount;
            // Both bounds are included: [2, 4] draws 2, 3 or 4. A single value is taken as it is,
            // and an empty setting gives 3.
            int c = amount.Length >= 2 ? Map.random.Range(amount[0], amount[1] + 1) : amount.Length == 1 ? amount[0] : 3;
            MBWaypoint? interact = null;
            // An interaction at the waypoint where the actor already stands is passed over; any
            // other takes one of the counted visits.
            if (_FindFirstInteract(actor.typeId, out var act) && act!.wayPoint != current?.anchor)
            {
                interact = pos.GetWaypoint(act.wayPoint, g);
                c--;
            }
            pos.GetVisitWaypointSet(c, cxt.Route, g);
            if (current != null) cxt.Route.Remove(current);
            if (interact != null)
            {
                // Removed before it is inserted, so that the interaction comes first and is not
                // visited a second time.
                cxt.Route.Remove(interact);
                cxt.Route.Insert(0, interact);
            }
            // The exit comes on top of the count: 3 visits with an interaction are at most 2 drawn
            // ones, the interaction and the exit.
            if (exit && pos.GetExitWaypoint(g) is { } end) cxt.Route.Add(end);
        }
        cxt.routeIndex = 0;
        // Within the same group only the route's starting point is set and the body stays put.
        // After a change of group the actor is moved to a spawn waypoint of the new net, and from
        // is not used.
        if (oldGroup == g) cxt.routeCurrent = string.IsNullOrEmpty(from) ? pos.GetSpawnWaypoint(g) : pos.GetWaypoint(from, g);
        else if (pos.GetSpawnWaypoint(g) is { } spawn) Relocate(actor, spawn);
        return cxt.Route.Count > 0;
    }

    public void Relocate(LifeInMap actor, MBWaypoint w)
    {
        actor.fsm.context.routeCurrent = w;
        actor.motor.Move(w.position);
        actor.CheckSetSorting(w.sorting);
    }

    /// <summary>
    /// Looks the name up in the actor's group, so SetupActor has to run first; an unknown name
    /// leaves the actor where it is.
    /// </summary>
    public void Relocate(LifeInMap actor, string pos)
    {
        if (Map.positions.GetWaypoint(pos, actor.group) is { } w) Relocate(actor, w);
    }

    public static void EnableActor(LifeInMap actor, LifeFSMEventType ev) => actor.fsm.InputEvent(ev, 0);

    public void CleanupSpawn() => refActor.RemoveAll(a => a.readyToDead);

    public void ClearSpawn()
    {
        // Entering the dead state must not change refActor, since the loop is still walking the
        // list.
        foreach (var a in refActor) a.fsm.TransitStateImmediately(LifeFSMStateDead.Instance);
        refActor.Clear();
    }
}

/// <summary>
/// The gathering: once the map task that unlocks event roles is done, entering the map stages a group
/// exercise (the lead, two companions and the exercising event roles on numbered stage spots), after which
/// they leave one by one in a fixed order; further unlocked event roles roam the map.
/// </summary>
public sealed class PathActorManGathering : PathActorMan
{
    public const int IdMain0 = 71002;
    public const int IdMain1 = 71003;
    public int AnimGroupCount = 1;
    public int SlackProbability = 15;
    public float SlackPercent;
    public int gatherLimit;
    public int spawnLimit;
    public int slackCount;
    public int slackLimit;
    public int animGroup;
    public int temporaryCount;
    public readonly List<int> refGathering = [];
    public readonly List<int> refRoaming = [];
    /// <summary>
    /// One-based places in refActor, in order of leaving; they must be a permutation of 1 to the
    /// length, as Init inverts them.
    /// </summary>
    public readonly int[] leaveSeq = [6, 3, 4, 1, 5, 2];
    public int[] leaveOrder = [];

    public override void Init()
    {
        leaveOrder = new int[leaveSeq.Length];
        for (int j = 0; j < leaveSeq.Length; j++)
        {
            // Shifted in place, which fits one Init per instance. The result is leaveSeq [5, 2, 3,
            // 0, 4, 1] and leaveOrder [3, 5, 1, 2, 4, 0]: the sixth actor leaves first.
            leaveSeq[j] -= 1;
            leaveOrder[leaveSeq[j]] = j;
        }
        gatherLimit = Map.settings.eventRoleShowAmount;
        spawnLimit = Map.settings.eventRoleShowLimitation;
        // Halves round to the even number, so 2.5 gives 2. A SlackPercent of 0 gives a limit of 0,
        // and then nobody slacks.
        slackLimit = (int)MathF.Round(SlackPercent * gatherLimit, MidpointRounding.ToEven);
        PickStudent();
    }

    public override void Dispose() { }

    public override void SpawnUponEnter()
    {
        if (refActor.Count == 0) Spawn();
    }

    bool GatheringEligible(int id, RoleConfig row) => row.Type == RoleType.EventRole && row.IfExercise && Map.isStudentUnlocked(id);
    bool RoamingEligible(int id, RoleConfig row) => row.Type == RoleType.EventRole && Map.isStudentUnlocked(id);

    public void PickStudent()
    {
        refGathering.Clear();
        refRoaming.Clear();
        foreach (var row in Map.allRoles())
        {
            if (GatheringEligible(row.Id, row)) refGathering.Add(row.Id);
            if (RoamingEligible(row.Id, row)) refRoaming.Add(row.Id);
        }
        // Highest ids first: when the stage is too small, the lowest ids are left to roam.
        refGathering.Sort((a, b) => b.CompareTo(a));
    }

    public void Spawn()
    {
        int task = Map.settings.unlockEventRoleShow;
        if (task <= 0 || !Map.isTaskCompleted(task)) return;
        // Must precede the roaming, which relies on its temporaryCount and on the staged ids
        // having left refRoaming.
        SpawnGathering();
        SpawnRoaming();
    }

    void SpawnGathering()
    {
        temporaryCount = 0;
        slackCount = 0;
        animGroup = Map.random.Range(1, AnimGroupCount);
        SetupMain(LifeInMapUtility.kMainRoleId);
        SpawnTemporary(IdMain0);
        // An unlocked exercising IdMain1 is already in refGathering and would otherwise stand on
        // the stage twice.
        if (!refGathering.Contains(IdMain1)) SpawnTemporary(IdMain1);
        // The companions use up part of the limit: 6 with two of them leaves 4 spots, numbered
        // from 2.
        int n = Math.Min(gatherLimit - temporaryCount, refGathering.Count);
        for (int i = 0; i < n; i++)
        {
            int id = refGathering[i];
            refRoaming.Remove(id);
            if (LifeInMapUtility.AddPathActorGatheringRole(id, Map.objects) is not { } actor) continue;
            refActor.Add(actor);
            SetupActor(actor);
            Relocate(actor, $"intro_stage_{i + temporaryCount}");
            EnableActor(actor, LifeFSMEventType.StateSuccess);
        }
    }

    void SetupMain(int id)
    {
        // The lead is an object already on the map and is not added to refActor, so ClearSpawn
        // leaves it alone.
        if (Map.objects.GetObj(id) is not LifeInMap lead) return;
        Relocate(lead, "intro_stage_lead");
        lead.fsm.TransitStateImmediately(LifeFSMStateGathering.Instance);
    }

    void SpawnTemporary(int id)
    {
        // The number is taken before the actor is created, so a failed creation leaves its spot
        // empty instead of moving the others up.
        int n = temporaryCount++;
        if (LifeInMapUtility.AddPathActorGatheringTemporary(id, Map.objects) is not { } actor) return;
        refActor.Add(actor);
        SetupActor(actor);
        Relocate(actor, $"intro_stage_{n}");
        EnableActor(actor, LifeFSMEventType.StateSuccess);
    }

    void SpawnRoaming()
    {
        int n = refRoaming.Count;
        // Staged students count against the limit, companions do not: a limit of 10 with 3 staged
        // leaves 7.
        int r = spawnLimit - Math.Min(gatherLimit - temporaryCount, refGathering.Count);
        for (int i = 0; i < Math.Min(r, n); i++)
        {
            // The drawn id is swapped behind the range still open to draws, so none comes twice:
            // of 4 ids, the first draw covers places 0 to 3 and the next 0 to 2.
            int j = Map.random.Range(0, n - i);
            int id = refRoaming[j];
            (refRoaming[j], refRoaming[n - i - 1]) = (refRoaming[n - i - 1], refRoaming[j]);
            if (LifeInMapUtility.AddPathActorRoamingRole(id, Map.objects) is not { } actor) continue;
            refActor.Add(actor);
            SetupActor(actor);
            if ((Map.positions.GetWaypointVisitRandom(actor.group) ?? Map.positions.GetSpawnWaypoint(actor.group)) is { } w) Relocate(actor, w);
            EnableActor(actor, LifeFSMEventType.StateSuccess);
        }
    }

    /// <summary>A roaming actor of <paramref name="id"/> at the waypoint <paramref name="from"/> (or a spawn point), given <paramref name="ev"/>.</summary>
    public LifeInMap? Spawn(int id, string from, LifeFSMEventType ev)
    {
        if (LifeInMapUtility.AddPathActorRoamingRole(id, Map.objects) is not { } actor) return null;
        int group = actor.group;
        refActor.Add(actor);
        SetupActor(actor);
        // HasGroup guards the direct index; a missing group or an unknown name falls back to a
        // spawn waypoint.
        var w = Map.positions.waypoint.Count == 0 ? null
            : Map.positions.HasGroup(group) && Map.positions.waypoint[group].GetWaypoint(from, true) is { } named ? named
            : Map.positions.GetSpawnWaypoint(group);
        if (w != null) Relocate(actor, w);
        EnableActor(actor, ev);
        return actor;
    }

    public override void SpawnSpecial(int id, string from)
    {
        if (!_FindFirstInteract(id, out var act))
        {
            Spawn(id, from, LifeFSMEventType.StateSuccess);
            return;
        }
        // The camera goes to the decoration first when the map can show it; the role then comes in to play there.
        var wayPoint = act!.wayPoint;
        // A focus that returns true takes over the spawn through its callback; one that returns
        // false must not call it, or the role would come in twice.
        if (Map.focusDeco is not { } focus || !focus(act.dynId, () => Spawn(id, wayPoint, LifeFSMEventType.TryInteract)))
            Spawn(id, wayPoint, LifeFSMEventType.TryInteract);
    }

    public string NextGatheringState(int id)
    {
        string normal = $"sport_{animGroup}";
        // slackCount is shared by the whole gathering and reset by SpawnGathering, so slackLimit
        // caps the slack answers of all actors together.
        if (id == LifeInMapUtility.kMainRoleId || slackCount >= slackLimit) return normal;
        if (Map.random.Range(0, 100) >= SlackProbability) return normal;
        slackCount++;
        return $"sport_{animGroup}_slack";
    }

    public int NextWaitTime(int id)
    {
        int i = IndexOf(id), wait = 0;
        if (i >= 0 && i < leaveOrder.Length)
        {
            int k = leaveOrder[i], s = 0;
            // Places without an actor are skipped so that they cost no time. With 4 actors, place
            // 0 has k = 3 and one empty place before it (5), so it waits 2 * 1800 = 3600.
            for (int j = 0; j < k; j++) if (leaveSeq[j] >= refActor.Count) s++;
            wait = (k - s) * 1800;
        }
        // The jitter and the companions' extra 500 stay below one step: at most 1000 late against
        // 1300 for the next, so the order holds when the waits start together.
        wait += Map.random.Range(-500, 500);
        if (id is IdMain0 or IdMain1) wait += 500;
        return wait;
    }

    /// <summary>
    /// The place shifts when an earlier actor is removed from refActor, and the leaving time with
    /// it; -1 means no steps of waiting.
    /// </summary>
    public int IndexOf(int id)
    {
        for (int i = 0; i < refActor.Count; i++) if (refActor[i].id == id) return i;
        return -1;
    }

    public void GatheringEnd(LifeInMap actor) { }

    /// <summary>Event roles newly unlocked: when one exercises, the gathering starts over.</summary>
    public void StudentUnlock(IEnumerable<int> ids)
    {
        // GatheringEligible asks the map as well, so the map must already count these ids as
        // unlocked.
        bool any = false;
        foreach (var id in ids) if (Map.roles(id) is { } row && GatheringEligible(id, row)) any = true;
        if (!any) return;
        // The old actors go first, as Spawn only appends to refActor, and the lists are rebuilt
        // because the last gathering took its ids out of refRoaming.
        ClearSpawn();
        PickStudent();
        Spawn();
    }
}
