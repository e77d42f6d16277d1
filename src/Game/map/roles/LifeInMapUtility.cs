/*
 * Gives map actors their behaviour and their picture. The Add methods get a role from ObjInMapMan
 * and pass it to a setup method, which lists the edges of a graph; Install builds the machine from
 * them, tags it and starts it on the actor. Events then move the actor along those edges, with
 * Visits and Interacts supplying the parts that several graphs share. The tag decides whether a
 * graph is already in place, so two graphs must not share one. LifeFactory works apart from this:
 * it looks an id up in the tables given to Reset and makes its view.
 */
using Config;
using EL;
using Solvane.Engine.Animation;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>The behaviours of map actors: each a graph over the shared states, tagged and installed on an actor.</summary>
public static class LifeInMapUtility
{
    public const int kMainRoleId = 71001;

    /// <summary>
    /// Asking again for the graph an actor already has changes nothing, so its current state goes
    /// on undisturbed. Otherwise the edges are added before ApplyFSM enters the first state, so an
    /// event raised on entry already finds its way. Returns whether a new machine was installed.
    /// </summary>
    static bool Install(LifeInMap actor, int tag, LifeFSMStateBase first, Action<LifeFSM> edges)
    {
        if (actor.fsm.tag == tag) return false;
        var fsm = new LifeFSM(actor) { tag = tag };
        edges(fsm);
        actor.ApplyFSM(fsm, first);
        return true;
    }

    /// <summary>
    /// Short names for the edge lists below. The states are shared instances, so what belongs to
    /// one actor has to live in its machine or context, not in a state.
    /// </summary>
    static LifeFSMStateWander Wander => LifeFSMStateWander.Instance;
    static LifeFSMStateFadeIn FadeIn => LifeFSMStateFadeIn.Instance;
    static LifeFSMStateFadeOut FadeOut => LifeFSMStateFadeOut.Instance;
    static LifeFSMStateMuou Muou => LifeFSMStateMuou.Instance;
    static LifeFSMStateDead Dead => LifeFSMStateDead.Instance;
    static LifeFSMStateGathering Gathering => LifeFSMStateGathering.Instance;
    static LifeFSMStateGatheringEnd GatheringEnd => LifeFSMStateGatheringEnd.Instance;
    static LifeFSMStateGatheringWait GatheringWait => LifeFSMStateGatheringWait.Instance;
    static LifeFSMStatePathPlan PathPlan => LifeFSMStatePathPlan.Instance;
    static LifeFSMStatePathRoute PathRoute => LifeFSMStatePathRoute.Instance;
    static LifeFSMStatePathVisit PathVisit => LifeFSMStatePathVisit.Instance;
    static LifeFSMStateStartInteract StartInteract => LifeFSMStateStartInteract.Instance;
    static LifeFSMStateWaitInteractEnd WaitInteractEnd => LifeFSMStateWaitInteractEnd.Instance;

    const LifeFSMEventType OK = LifeFSMEventType.StateSuccess, Fail = LifeFSMEventType.StateFail,
        Walked = LifeFSMEventType.WalkFinish, Exit = LifeFSMEventType.ActorExit,
        Try = LifeFSMEventType.TryInteract, Done = LifeFSMEventType.InteractFinish;

    /// <summary>
    /// The patrol loop: a finished walk leads to a visit, and a visit that succeeds leads back to
    /// the route.
    /// </summary>
    static void Visits(LifeFSM f)
    {
        f.AddTransit(PathRoute, PathVisit, Walked);
        f.AddTransit(PathVisit, PathRoute, OK);
    }

    /// <summary>
    /// A detour from the patrol loop: TryInteract during a visit starts an interaction, and both
    /// its failure and its finish lead back to the route. It has no edge into PathVisit, so it
    /// needs Visits in the same graph.
    /// </summary>
    static void Interacts(LifeFSM f)
    {
        f.AddTransit(PathVisit, StartInteract, Try);
        f.AddTransit(StartInteract, WaitInteractEnd, OK);
        f.AddTransit(StartInteract, PathRoute, Fail);
        f.AddTransit(WaitInteractEnd, PathRoute, Done);
    }

    /// <summary>
    /// Wander and FadeIn hand over to each other on success, without end. No edge here leads into
    /// Gathering, so that branch needs a direct transition; it comes back to Wander through
    /// GatheringEnd.
    /// </summary>
    public static void SetMainRoleFSM(LifeInMap a) => Install(a, 1, Wander, f =>
    {
        f.AddTransit(Gathering, GatheringEnd, OK);
        f.AddTransit(GatheringEnd, Wander, OK);
        f.AddTransit(Wander, FadeIn, OK);
        f.AddTransit(FadeIn, Wander, OK);
    });

    public static void SetActorFSM(LifeInMap a) => Install(a, 2, Muou, f =>
    {
        // The way out is chosen once, when the graph is built: the main role goes to
        // LifeFSMStateBackToMainRole, while others fade out and die, which is why only they get
        // the FadeOut edge.
        LifeFSMStateBase x = a.typeId == kMainRoleId ? LifeFSMStateBackToMainRole.Instance : FadeOut;
        f.AddTransit(FadeIn, Muou, OK);
        if (a.typeId != kMainRoleId) f.AddTransit(FadeOut, Dead, OK);
        f.AddTransit(FadeIn, x, Exit);
        f.AddTransit(Muou, x, Exit);
    });

    /// <summary>
    /// ActorExit ends the actor from the route only; during a visit or an interaction this graph
    /// has no edge for it.
    /// </summary>
    public static void SetPathActorFSM(LifeInMap a) => Install(a, 3, Muou, f =>
    {
        f.AddTransit(Muou, PathRoute, OK);
        Visits(f);
        f.AddTransit(PathRoute, Dead, Exit);
        Interacts(f);
    });

    /// <summary>
    /// Leaving the route, by exit or by failure, leads to a new plan and not to the end; the actor
    /// dies only when PathPlan fails. An interaction may also start straight from Muou, ahead of a
    /// plan.
    /// </summary>
    public static void SetPathActorRoamingFSM(LifeInMap a) => Install(a, 4, Muou, f =>
    {
        f.AddTransit(Muou, PathPlan, OK);
        f.AddTransit(Muou, StartInteract, Try);
        f.AddTransit(PathPlan, PathRoute, OK);
        f.AddTransit(PathPlan, Dead, Fail);
        Visits(f);
        f.AddTransit(PathRoute, PathPlan, Exit);
        f.AddTransit(PathRoute, PathPlan, Fail);
        Interacts(f);
    });

    /// <summary>
    /// Passes once through the three gathering states, then plans a path and patrols. An exit from
    /// the route goes back to PathPlan, so the gathering is not repeated.
    /// </summary>
    public static void SetPathActorGatheringFSM(LifeInMap a) => Install(a, 5, Muou, f =>
    {
        f.AddTransit(Muou, Gathering, OK);
        f.AddTransit(Gathering, GatheringEnd, OK);
        f.AddTransit(GatheringEnd, GatheringWait, OK);
        f.AddTransit(GatheringWait, PathPlan, OK);
        f.AddTransit(PathPlan, PathRoute, OK);
        Visits(f);
        f.AddTransit(PathRoute, PathPlan, Exit);
        Interacts(f);
    });

    /// <summary>
    /// Opens like the gathering graph but is a single line without a walk: after GatheringWait the
    /// actor fades out and dies.
    /// </summary>
    public static void SetPathActorGatheringTemporaryFSM(LifeInMap a) => Install(a, 6, Muou, f =>
    {
        f.AddTransit(Muou, Gathering, OK);
        f.AddTransit(Gathering, GatheringEnd, OK);
        f.AddTransit(GatheringEnd, GatheringWait, OK);
        f.AddTransit(GatheringWait, FadeOut, OK);
        f.AddTransit(FadeOut, Dead, OK);
    });

    /// <summary>
    /// The path actor's graph with one more step: LifeFSMStateWaitLockExternalView has to succeed
    /// before the car takes its route.
    /// </summary>
    public static void SetNormalCarFSM(LifeInMap a) => Install(a, 7, Muou, f =>
    {
        f.AddTransit(Muou, LifeFSMStateWaitLockExternalView.Instance, OK);
        f.AddTransit(LifeFSMStateWaitLockExternalView.Instance, PathRoute, OK);
        Visits(f);
        f.AddTransit(PathRoute, Dead, Exit);
        Interacts(f);
    });

    /// <summary>The main role, shown at once at an event in view (or area 1's role position), then wandering.</summary>
    public static LifeInMap? AddMainRole(ObjInMapMan man)
    {
        var role = man.AddRole(kMainRoleId, true);
        if (role == null) return null;
        // Tag 1 marks a main role already set up; it is returned as it stands, without a second
        // fade-in.
        if (role.fsm.tag == 1) return role;
        // The fade-in state is entered on the machine the role has now, and SetMainRoleFSM then
        // replaces that machine with one in Wander, so what lasts is what entering the state does
        // to the role. With neither an event nor the marker, the role goes straight to wandering.
        if (role.fsm.TrySetupSchoolFadeInState() is { } fade) role.fsm.TransitStateImmediately(fade);
        else if (man.map?.positions.GetPosByName("RolePosArea1") is { } pos) role.fsm.TransitStateImmediately(role.fsm.SetupFadeInState(pos));
        SetMainRoleFSM(role);
        return role;
    }

    public static LifeInMap? AddActRole(int id, ObjInMapMan man)
    {
        var role = man.AddRole(id, true);
        if (role != null) SetActorFSM(role);
        return role;
    }

    public static LifeInMap? AddPathActorRole(int id, ObjInMapMan man) => With(man.AddRole(id, false), SetPathActorFSM);
    public static LifeInMap? AddPathActorRoamingRole(int id, ObjInMapMan man) => With(man.AddRole(id, false), SetPathActorRoamingFSM);
    public static LifeInMap? AddPathActorGatheringRole(int id, ObjInMapMan man) => With(man.AddRole(id, false), SetPathActorGatheringFSM);
    public static LifeInMap? AddPathActorGatheringTemporary(int id, ObjInMapMan man) => With(man.AddRole(id, false), SetPathActorGatheringTemporaryFSM);

    /// <summary>
    /// Passes a null role on to the caller. A role that already has the graph keeps its state, as
    /// Install returns early.
    /// </summary>
    static LifeInMap? With(LifeInMap? a, Action<LifeInMap> setup)
    {
        if (a != null) setup(a);
        return a;
    }

    /// <summary>Whether the actor can start an interaction at its current waypoint (and which).</summary>
    public static bool TryDetermineInteract(LifeFSMContext cxt, bool waitIfBusy, out DynamicAnimRunner.IInteractAct? anim)
    {
        // anim is non-null exactly when the result is true. With waitIfBusy the map-wide limit is
        // tested before a search: at maxInteract 3, three running acts give false.
        anim = null;
        var anchor = cxt.routeCurrent?.anchor;
        if (string.IsNullOrEmpty(anchor) || cxt.map is not { } map) return false;
        var global = map.objects.fsmContext;
        if (waitIfBusy && global.interactActs.Count >= global.maxInteract) return false;
        // Picked by anchor and role type, then dropped if CanPlayInteract refuses it.
        anim = map.anims.TryGetInteractAnim(anchor, cxt.agent.typeId);
        if (anim != null && !map.anims.CanPlayInteract(anim)) anim = null;
        return anim != null;
    }
}

/// <summary>Turns a role id into a drawn view from the role table: a figure, a car for traffic, or a placeholder for an unknown id.</summary>
public sealed class LifeFactory
{
    /// <summary>A factory without a table: every id gets the placeholder.</summary>
    public static readonly LifeFactory Fallback = new();

    IReadOnlyDictionary<int, RoleConfig>? mConfigs;
    IReadOnlyDictionary<int, CarRoleConfig>? mCars;
    readonly RoleSkeletons mSkeletons = new();

    public LifeFactory()
    {
        // mSkeletons is given methods and not tables, so its lookups follow a later Reset without
        // new wiring.
        mSkeletons.isCar = IsCar;
        mSkeletons.label = RoleName;
        mSkeletons.portrait = Portrait;
        mSkeletons.vehicle = Vehicle;
        mSkeletons.RegisterWith(skeletons);
    }

    /// <summary>The portrait a person's row names (the picture of their windows), where content has it.</summary>
    Sprite? Portrait(int tid)
    {
        // Null for a car, and for a picture name that does not yield both a group and a file.
        if (IsCar(tid) || StringConverterExt.ConvertToAssetConfig(RoleFigureAssets.Picture(mConfigs?.GetValueOrDefault(tid)?.RolePrefab)) is not { Group: { Length: > 0 } group, Asset: { Length: > 0 } file })
            return null;
        return FrameworkRuntime.engine.Assets.TryGetFile(group, file, out var s) ? s : null;
    }

    /// <summary>The picture of a car, "map_parts/car_&lt;id&gt;.png", where content has it.</summary>
    Sprite? Vehicle(int tid) =>
        FrameworkRuntime.engine.Assets.TryGetFile(MapArt.kGroup, $"car_{tid}.png", out var s) ? s : null;

    /// <summary>The skeleton loader the role views load from (the roles' figures and cars are registered in it).</summary>
    public SkeletonAssetManager skeletons { get; } = new();

    /// <summary>
    /// Both tables are replaced together, so leaving out cars drops the earlier car table. Views
    /// already made keep the row they were given.
    /// </summary>
    public void Reset(IReadOnlyDictionary<int, RoleConfig>? roles, IReadOnlyDictionary<int, CarRoleConfig>? cars = null)
    {
        mConfigs = roles;
        mCars = cars;
    }

    /// <summary>
    /// Either table can make an id a car: a Traffic row, or an entry in the car table even without
    /// a role row. A missing table counts as no.
    /// </summary>
    bool IsCar(int tid) => mConfigs?.GetValueOrDefault(tid)?.Type == RoleType.Traffic || mCars?.ContainsKey(tid) == true;

    /// <summary>
    /// An animator over a new view of the role: a role row gets its skeleton view ("ROLE") with the row's idle and
    /// walk names; an id without a row gets the placeholder ("DUMMY_ROLE_{id}") with "idle" and "walk".
    /// </summary>
    public ObjAnimator2D CreateRoleAnimator(int tid, Node? parent)
    {
        IAnimator2DAgent agent;
        IEnumerable<string> idle, walk;
        if (mConfigs?.GetValueOrDefault(tid) is { } row)
        {
            var node = parent == null ? new Node("ROLE") : new Node("ROLE", parent);
            var v = node.AddComponent<MBLifeViewSkeletonImp>();
            // Set before the animator is built, since PrepareAnimation returns at once while
            // config is null and makes a loader of its own when none is given.
            v.config = row;
            v.loader = skeletons;
            agent = v;
            idle = row.IdleAnim;
            walk = row.WalkAnim;
        }
        else
        {
            // An unknown id is logged but still gets a view, so the caller has no null to handle.
            GameLog.Map.FormatError("LifeFactory::CreateRoleAnimator ----> no role {0}", tid);
            var name = $"DUMMY_ROLE_{tid}";
            var node = parent == null ? new Node(name) : new Node(name, parent);
            var v = node.AddComponent<MBLifeViewStaticImp>();
            v.tid = tid;
            agent = v;
            idle = ["idle"];
            walk = ["walk"];
        }
        var view = new ObjAnimator2D(agent);
        view.SetStateAnimations(Animator2DState.Idle, idle);
        view.SetStateAnimations(Animator2DState.Walk, walk);
        return view;
    }

    /// <summary>A car placed in the map: its define and its skeleton under it, registered with <paramref name="objects"/> once live.</summary>
    public MBLifeInMapDefine CreatePlacedCar(string name, Node parent, int roleId, Func<ObjInMapMan?> objects)
    {
        var node = new Node(name, parent);
        var define = node.AddComponent<MBLifeInMapDefine>();
        define.roleId = roleId;
        define.findObjects = objects;
        var skeleton = mSkeletons.Build(roleId, car: true, RoleName(roleId));
        skeleton.SetParent(node, false);
        // Build has to return a node that carries a SkeletonAnimation; it is used below without a
        // check.
        var s = skeleton.GetComponent<SkeletonAnimation>()!;
        // Parked: the car idles facing the viewer until the traffic borrows it.
        s.SetAnimation(0, "F_idle", true);
        // No readiness test is passed, so the car can be lent as soon as the view holds its
        // skeleton.
        define.RegisterView(s, null);
        return define;
    }

    static string RoleName(int tid)
    {
        var key = $"#ObjName{tid}";
        var text = I18N.Text(key);
        // Empty text and the key itself both count as no translation: id 42 looks up "#ObjName42"
        // and, without a text, is called "42".
        return string.IsNullOrEmpty(text) || text == key ? tid.ToString() : text;
    }
}
