using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// A trickle of students through the map: every few seconds, while fewer actors walk than the limit, one
/// more shows up at a spawn waypoint, walks a route of visits and leaves by an exit. The limit grows with
/// the map tasks completed; unlocked event roles come by now and then, each at most once per cool-down.
/// The alternative to the gathering, chosen by giving it to the map before it starts.
/// </summary>
public sealed class PathActorManRandomSpawn : PathActorMan
{
    public int spawnLimit = 8;
    public float spawnCDNormal = 7f;
    public float spawnCDLong = 20f;
    public int spawnCDSpecial = 30;
    public int longCDCount = 5;
    public int spawnCount;
    public float spawnCD;
    public float lastCheckTime;
    /// <summary>Event role → the server second from which it may show up again, in insertion order.</summary>
    public readonly List<KeyValuePair<int, long>> actorSpawnState = [];
    public readonly List<int> refStudent = [];
    readonly List<IDisposable> mSubscriptions = [];

    public override void Init()
    {
        var s = Map.settings;
        if (s.studentShowInterval.Length >= 2)
        {
            spawnCDNormal = s.studentShowInterval[0];
            spawnCDLong = s.studentShowInterval[1];
        }
        spawnCDSpecial = s.specialStudentCdInterval;
        CheckGroupCount();
        spawnCD = spawnCDNormal;
        mSubscriptions.Add(MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(CheckPathActorSpawn));
        InitConf();
    }

    public override void Dispose()
    {
        foreach (var s in mSubscriptions) s.Dispose();
        mSubscriptions.Clear();
    }

    public override void SpawnUponEnter() { }

    public override void SpawnSpecial(int id, string from)
    {
        PrepareSpecial(id, 0);
        Spawn(id, from);
    }

    public void InitConf()
    {
        spawnLimit = 0;
        foreach (var task in Map.completedTasksForBoard()) spawnLimit += Map.taskAddStudent(task);
        refStudent.Clear();
        foreach (var row in Map.allRoles())
        {
            if (row.Type == RoleType.BackgroundRole) refStudent.Add(row.Id);
            else if (row.Type == RoleType.EventRole && Map.isStudentUnlocked(row.Id)) PrepareSpecial(row.Id, 0);
        }
        mSubscriptions.Add(MessageCenter.Get<MSG.GAME_SCHOOL_TASK_FINISH>().Subscribe(OnTaskFinish));
        mSubscriptions.Add(MessageCenter.Get<MSG.GAME_HANDBOOK_UNLOCK_ITEM>().Subscribe(StudentUnlock));
    }

    /// <summary>
    /// Draws how many spawns make a group before the long pause, from [minimum, maximum] both included; a reversed
    /// pair draws its first value. A setting without both bounds leaves the count as it is.
    /// </summary>
    public void CheckGroupCount()
    {
        var total = Map.settings.studentGroupTotal;
        if (total.Length >= 2) longCDCount = Map.random.Range(total[0], total[1] + 1);
    }

    public void CheckPathActorSpawn() => CheckPathActorSpawn(false);

    public void CheckPathActorSpawn(bool ignoreCD)
    {
        if (!Map.positions.WaypointValid) return;
        // The pause counts on the application's run time: the first check after a long run passes at once.
        float now = (float)Map.appSeconds();
        if (!ignoreCD && now - lastCheckTime < spawnCD) return;
        lastCheckTime = now;
        if (refActor.Count >= spawnLimit)
        {
            CleanupSpawn();
            if (refActor.Count >= spawnLimit) return;
        }
        if (!ignoreCD)
        {
            if (++spawnCount > longCDCount)
            {
                spawnCount = 0;
                spawnCD = spawnCDLong;
                CheckGroupCount();
            }
            else spawnCD = spawnCDNormal;
        }
        if (RandomNext() is int id) Spawn(id, "");
    }

    /// <summary>The first due event role not on the map, else a random student; null when there is neither.</summary>
    public int? RandomNext()
    {
        long now = Map.serverSeconds();
        foreach (var (id, due) in actorSpawnState)
            if (due <= now && !IsWalking(id)) return id;
        // A role table without students leaves nobody to send; the map simply stays quiet.
        return refStudent.Count == 0 ? null : refStudent[Map.random.Range(0, refStudent.Count)];
    }

    bool IsWalking(int typeId)
    {
        foreach (var a in refActor) if (a.typeId == typeId && !a.readyToDead) return true;
        return false;
    }

    int SpecialIndex(int id)
    {
        for (int i = 0; i < actorSpawnState.Count; i++) if (actorSpawnState[i].Key == id) return i;
        return -1;
    }

    public void PrepareSpecial(int id, long ts)
    {
        int i = SpecialIndex(id);
        if (i >= 0) actorSpawnState[i] = new(id, ts);
        else actorSpawnState.Add(new(id, ts));
    }

    public long DueTime(int id) => SpecialIndex(id) is var i and >= 0 ? actorSpawnState[i].Value : -1;

    public LifeInMap? Spawn(int id, string from)
    {
        bool special = SpecialIndex(id) >= 0;
        LifeInMap? actor = null;
        if (special)
            foreach (var a in refActor)
                if (a.typeId == id && !a.readyToDead) { actor = a; break; }
        if (actor != null)
        {
            actor.fsm.tag = -1;
            LifeInMapUtility.SetPathActorFSM(actor);
        }
        else actor = LifeInMapUtility.AddPathActorRole(id, Map.objects);
        if (actor == null) return null;
        // A reused actor is listed again: it holds two places of the limit until it dies and is swept.
        refActor.Add(actor);
        SetupActor(actor);
        SetupRoute(actor, from, true, true);
        EnableActor(actor, LifeFSMEventType.StateSuccess);
        if (special) PrepareSpecial(id, Map.serverSeconds() + spawnCDSpecial);
        return actor;
    }

    public void OnTaskFinish(int id)
    {
        int before = spawnLimit;
        spawnLimit += Map.taskAddStudent(id);
        if (before == 0 && spawnLimit > 0) CheckPathActorSpawn(true);
    }

    public void StudentUnlock(IReadOnlyList<int> ids)
    {
        foreach (var id in ids)
        {
            if (id == PathActorManGathering.IdMain1 || SpecialIndex(id) >= 0 || !Map.isRoleObject(id)) continue;
            if (Map.roles(id) is not { Type: RoleType.EventRole }) continue;
            // Due from the start of time: a newly unlocked event role comes by at the next spawn.
            PrepareSpecial(id, spawnCDSpecial);
        }
    }
}
