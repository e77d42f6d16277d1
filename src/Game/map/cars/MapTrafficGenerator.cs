/*
 * Puts cars on roads in two ways: Update draws a random candidate at intervals, and idle cars
 * placed in the map are started from their own waypoint when they are added or traffic is enabled.
 * Both end in _GenerateOne, which clears the way, sets the route and takes a lock on the waypoint
 * group. Locks are given back in _OnCarDispose, so removing a car from the map is what frees its
 * road. Init must run before the first spawn, as it supplies the map and hooks up that release.
 */
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// Cars on the map's roads: at most one car per waypoint group (a road with "start" and "end"), from the
/// spawn rules of the car table or from cars placed in the map. Every more than 10 seconds one car is tried;
/// a solo car clears the others and holds the road to itself until it leaves.
/// </summary>
public sealed class MapTrafficGenerator : IDisposable
{
    /// <summary>
    /// Marks a group as occupied by a car. Instances return to a pool when their car is disposed.
    /// </summary>
    public sealed class WaypointGroupLock
    {
        public LifeInMap? car;
        public int group;
        public override string ToString() => $"car:{car?.view?.name}, group:{group}";
    }

    public readonly record struct SpawnRule(int carId, CarRoleConfig conf)
    {
        public override string ToString() => $"{carId},{conf}";
    }

    /// <summary>
    /// One possible spawn. A null externalView means a new car from a rule, otherwise the car
    /// already placed in the map is used.
    /// </summary>
    public readonly record struct SpawnCandidate(int carId, int waypointGroup, int soloGroup, IAnimator2DAgentExternal? externalView)
    {
        public override string ToString() => $"{carId},{waypointGroup},{externalView?.agentName ?? ""},{soloGroup}";
    }

    MapLife? mParent;
    readonly Stack<WaypointGroupLock> mSpawnLockPool = new();
    readonly List<WaypointGroupLock> mLocks = [];
    readonly List<SpawnRule> mSpawnRules = [];
    readonly List<SpawnCandidate> mCandidates = [];
    readonly List<IAnimator2DAgentExternal> mAgents = [];
    readonly List<LifeInMap> mCars = [];
    readonly List<DynamicAnimRunner.IInteractAct> mActs = [];
    LifeInMap? mSoloCar;
    bool mEnabled = true;
    /// <summary>
    /// Set when a placed car is added, so that the next Update handles it without waiting for the
    /// interval.
    /// </summary>
    bool mExternalDirty;
    public const float mGenerateInterval = 10f;
    float mGenerateCounter;

    public IReadOnlyList<WaypointGroupLock> locks => mLocks;
    public IReadOnlyList<SpawnRule> spawnRules => mSpawnRules;
    public LifeInMap? soloCar => mSoloCar;
    public bool enabled => mEnabled;

    public void Init(MapLife parent)
    {
        mParent = parent;
        parent.objects.onPostDisposeObj += _OnCarDispose;
        parent.objects.onExternalLifeChange += _OnExternalChange;
    }

    /// <summary>
    /// Does nothing without a prior Init. It detaches the handlers but leaves running cars alone.
    /// </summary>
    public void Dispose()
    {
        if (mParent == null) return;
        mParent.objects.onPostDisposeObj -= _OnCarDispose;
        mParent.objects.onExternalLifeChange -= _OnExternalChange;
    }

    public void AddSpawnRule(int carId, CarRoleConfig conf)
    {
        var rule = new SpawnRule(carId, conf);
        mSpawnRules.Add(rule);
        GameLog.Map.FormatInfo("MapTrafficGenerator::AddSpawnRule ----> add {0}", rule);
    }

    public void AddSpawnRule(int carId, int group, bool solo)
    {
        // A SoloGroup above 0 means solo, so the 2 here selects that branch and 0 the normal one.
        var conf = new CarRoleConfig { Id = carId, SoloGroup = solo ? 2 : 0, Type = 0 };
        conf.WaypointGroups.Add(group);
        mSpawnRules.Add(new SpawnRule(carId, conf));
    }

    /// <summary>
    /// Drops the rules for later spawns. Cars already on the road keep driving.
    /// </summary>
    public void RemoveSpawnRule(int carId) => mSpawnRules.RemoveAll(r => r.carId == carId);

    public void ClearAllTraffic()
    {
        mCars.Clear();
        // The cars are copied out first, because removing one can lead to _OnCarDispose, which
        // edits mLocks. The locks are released there and not here.
        foreach (var l in mLocks) if (l.car != null && !mCars.Contains(l.car)) mCars.Add(l.car);
        foreach (var c in mCars) mParent?.objects.RemoveObj(c);
        mCars.Clear();
        mGenerateCounter = 0f;
    }

    public void SetEnable(bool enable)
    {
        GameLog.Map.FormatTrace("MapTrafficGenerator::SetEnable {0}", enable);
        if (mEnabled == enable) return;
        mEnabled = enable;
        // Placed cars start at once, while cars from rules wait a full interval: switching off
        // reset the counter, and it does not advance while disabled.
        if (enable) _CheckGenerateByExternal();
        else ClearAllTraffic();
    }

    public void Update(float dt)
    {
        if (!mEnabled) return;
        mGenerateCounter += dt;
        if (mGenerateCounter > mGenerateInterval)
        {
            // Reset to zero instead of subtracting the interval, so a long frame causes one
            // attempt and not several.
            mGenerateCounter = 0f;
            _CheckGenerateByExternal();
            _CheckGenerateOne();
        }
        else if (mExternalDirty) _CheckGenerateByExternal();
    }

    CarRoleConfig? CarRow(int id) => mParent?.carRoles.GetValueOrDefault(id);

    void _CheckGenerateByExternal()
    {
        if (!mEnabled || mParent == null) return;
        mAgents.Clear();
        mParent.objects.FillIdleExternalAgents(mAgents);
        foreach (var a in mAgents)
        {
            // Takes placed cars that have a car row, are not locked and name a waypoint. Others
            // are left to the random draw.
            if (CarRow(a.agentTypeId) is not { } row || a.isAgentLocked || string.IsNullOrEmpty(a.waypoint)) continue;
            _GenerateOne(a.agentTypeId, a, a.waypointGroup, row.SoloGroup);
        }
        mAgents.Clear();
        mExternalDirty = false;
    }

    bool IsLocked(int group)
    {
        foreach (var l in mLocks) if (l.group == group) return true;
        return false;
    }

    public bool _CheckGenerateOne()
    {
        // A solo car blocks the draw until its disposal clears mSoloCar.
        if (mSoloCar != null || mParent == null) return false;
        mCandidates.Clear();
        // The table's lists are walked by index: their enumerator is an object, made on every walk.
        foreach (var rule in mSpawnRules)
        {
            var groups = rule.conf.WaypointGroups;
            // Rules offer just their free groups: groups 1, 2 and 3 with 2 locked give two
            // candidates.
            for (int i = 0; i < groups.Count; i++)
                if (!IsLocked(groups[i])) mCandidates.Add(new SpawnCandidate(rule.carId, groups[i], rule.conf.SoloGroup, null));
        }
        mAgents.Clear();
        mParent.objects.FillIdleExternalAgents(mAgents);
        foreach (var a in mAgents)
        {
            if (CarRow(a.agentTypeId) is not { } row) continue;
            // A placed solo car waits for empty roads. Its groups are otherwise not tested for
            // locks, because _GenerateOne removes a car that is in the way.
            if (mLocks.Count > 0 && row.SoloGroup > 0) continue;
            for (int i = 0; i < row.WaypointGroups.Count; i++) mCandidates.Add(new SpawnCandidate(a.agentTypeId, row.WaypointGroups[i], row.SoloGroup, a));
        }
        mAgents.Clear();
        if (mCandidates.Count == 0)
        {
            GameLog.Map.FormatWarning("MapTrafficGenerator::_CheckGenerateOne ----> no candidates, locks {0}", string.Join(",", mLocks.Select(l => l.group).Distinct()));
            return false;
        }
        // The draw is even over car and group pairs, so a car with three open groups is three
        // times as likely as one with a single group.
        var c = mCandidates[mParent.random.Range(0, mCandidates.Count)];
        mCandidates.Clear();
        return _GenerateOne(c.carId, c.externalView, c.waypointGroup, c.soloGroup);
    }

    bool _GenerateOne(int carId, IAnimator2DAgentExternal? agent, int group, int soloGroup)
    {
        var map = mParent!;
        var pos = map.positions;
        if (!pos.HasGroup(group))
        {
            GameLog.Map.FormatWarning("MapTrafficGenerator::_GenerateOne ----> no group {0}", group);
            return false;
        }
        var road = pos.waypoint[group];
        var start = road.GetWaypoint("start", true);
        var end = road.GetWaypoint("end", true);
        // A placed car starts from its own waypoint, possibly on another group's road, but still
        // drives to the end of the chosen group.
        if (agent is { isAgentLocked: false, waypoint.Length: > 0 } && pos.HasGroup(agent.waypointGroup))
            start = pos.waypoint[agent.waypointGroup].GetWaypoint(agent.waypoint, true);
        if (start == null || end == null)
        {
            GameLog.Map.FormatWarning("MapTrafficGenerator::_GenerateOne ----> no start or end in group {0}", group);
            return false;
        }
        var car = agent != null ? map.objects.CreateForExternalAgents(agent, false) : map.objects.AddTraffic(carId, false);
        if (car == null)
        {
            GameLog.Map.FormatWarning("MapTrafficGenerator::_GenerateOne ----> no car {0}", carId);
            return false;
        }
        if (agent != null) carId = agent.agentTypeId;
        // A normal car removes the others of its group, and a solo car removes all locked cars.
        // Both happen before the new car gets its lock, so ClearAllTraffic does not remove it. The
        // index is checked again inside the loop because one removal may release several locks.
        if (soloGroup < 1)
        {
            for (int i = mLocks.Count - 1; i >= 0; i--)
                if (i < mLocks.Count && mLocks[i].group == group && mLocks[i].car is { } other && other != car) map.objects.RemoveObj(other);
        }
        else ClearAllTraffic();
        car.group = group;
        car.motor.SetSpeed(PathActorMan.WalkSpeed(map.roles(carId), map.random));
        LifeInMapUtility.SetNormalCarFSM(car);
        // Set after the clearing above, since disposing the previous solo car resets this field.
        if (soloGroup > 0) mSoloCar = car;
        map.pathActors.Relocate(car, start);
        // The route holds an optional interaction stop and then the end. The start is left out
        // because the car has just been placed there.
        var route = new List<MBWaypoint>();
        if (_FindReadyCarInteract(carId) is { } act)
        {
            if (road.GetWaypoint(act.wayPoint, false) is { } stop) route.Add(stop);
            else GameLog.Map.FormatWarning("MapTrafficGenerator::_GenerateOne ----> no waypoint for interact {0}", act);
        }
        route.Add(end);
        car.fsm.context.Route = route;
        car.fsm.context.routeIndex = 0;
        var l = mSpawnLockPool.Count > 0 ? mSpawnLockPool.Pop() : new WaypointGroupLock();
        l.car = car;
        l.group = group;
        mLocks.Add(l);
        // Sent last, so that the route, its index and the lock are in place when the state machine
        // moves on.
        car.fsm.InputEvent(LifeFSMEventType.StateSuccess, 0);
        return true;
    }

    /// <summary>
    /// Picks evenly among the interactions of this role whose animation exists and can play now, or
    /// returns null when there are none.
    /// </summary>
    DynamicAnimRunner.IInteractAct? _FindReadyCarInteract(int roleId)
    {
        var anims = mParent!.anims;
        mActs.Clear();
        foreach (var a in anims.interacts)
            if (a.lifeInMapId == roleId && anims.HasAnim(a.dynId) && anims.CanPlayInteract(a)) mActs.Add(a);
        var chosen = mActs.Count == 0 ? null : mActs[mParent.random.Range(0, mActs.Count)];
        mActs.Clear();
        return chosen;
    }

    void _OnCarDispose(ObjInMap obj)
    {
        // Walks backwards because entries are removed on the way, and goes on after a match since
        // a car may hold more than one lock. The car reference is dropped before pooling.
        for (int i = mLocks.Count - 1; i >= 0; i--)
        {
            if (mLocks[i].car != obj) continue;
            var l = mLocks[i];
            mLocks.RemoveAt(i);
            l.car = null;
            mSpawnLockPool.Push(l);
        }
        if (mSoloCar == obj) mSoloCar = null;
    }

    void _OnExternalChange(IAnimator2DAgentExternal agent, bool isAdd)
    {
        // Just sets the flag, so the spawn happens in Update and not inside the event of the
        // object list.
        if (isAdd) mExternalDirty = true;
    }
}
