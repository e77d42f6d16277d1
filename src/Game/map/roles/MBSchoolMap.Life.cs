using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>The school map's people, cars and ambient life: built with the map, started when it shows the saved progress.</summary>
public sealed partial class MBSchoolMap
{
    MapLife mLife = null!;
    // Every map task is filed under the main board.
    const int kMainBoardId = 1;

    /// <summary>Buff rewards held back until the map's buff displays fly them (nothing holds one back yet).</summary>
    public PendingRewardProcessor pendingRewards { get; } = new();

    Node? mSnow;

    /// <summary>The snow falling under the map camera, or none (a map without snow, or no camera).</summary>
    public MBMapSnow? snow => mSnow?.GetComponent<MBMapSnow>();

    /// <summary>With snow in the map's settings, its template goes under the map camera, so it follows the view.</summary>
    void PlaceSnow()
    {
        if (mDesc is not { snow: true } || mSnow != null) return;
        var cam = Node.GetComponentInParent<SchoolScene>()?.mainCamera ?? Node.Engine?.MainCamera;
        if (cam == null)
        {
            GameLog.Map.Here().Warning("no camera for the snow");
            return;
        }
        var template = MapSnowTemplate.Build();
        mSnow = Node.Instantiate(template, cam.Node, worldPositionStays: false);
        // The camera looks down z from in front of the map; the snow lies in the map's plane.
        mSnow.LocalPosition = new Vector3(0f, 0f, -cam.Node.LocalPosition.Z);
        template.Destroy();
    }

    void DestroySnow()
    {
        if (mSnow != null && Node.IsAlive(mSnow)) mSnow.Destroy();
        mSnow = null;
    }

    /// <summary>Everything that lives on the map (places, actors, traffic).</summary>
    public MapLife life => mLife;

    /// <summary>The map's skeleton loader: its roles' figures and cars, and its parts drawn by skeletons.</summary>
    public SkeletonAssetManager skeletons => mLife.factory.skeletons;

    void BuildLife(MapLifeDescription? desc)
    {
        // The map's people, traffic, objects and positions end with the map.
        mLife = Lifetime.Own(new MapLife(Node));
        MapPartArt.RegisterWith(mLife.factory.skeletons);
        if (desc != null) mLife.Build(desc, GetManifest);
    }

    void StartLife(SchoolMan school)
    {
        var game = Game.Current;
        var cm = game.configMan;
        mLife.settings = MapLifeSettings.From(game.globalConfig ?? cm.GetGlobalConfig());
        mLife.carRoles = cm.GetCarRoleConfigs();
        mLife.SetRoleTable(cm.GetRoleConfigs());
        var tasks = cm.GetTaskConfigs();
        mLife.positions.taskAnchor = id => tasks.GetValueOrDefault(id)?.UnlockAnchorPoint;
        mLife.taskAddStudent = id => tasks.GetValueOrDefault(id)?.AddStudent ?? 0;
        var students = game.GetManager<StudentMan>();
        mLife.isStudentUnlocked = students.IsStudentUnlocked;
        mLife.isTaskCompleted = school.IsTaskCompleted;
        mLife.completedTasksForBoard = () =>
        {
            var list = new List<int>();
            school.FillCompletedTaskForBoard(kMainBoardId, list);
            return list;
        };
        mLife.isRoleObject = id => game.objectMan.IsType(id, ObjConfigType.Role);
        mLife.serverSeconds = global::Game.GetTimestampSeconds;
        mLife.isInView = IsInCameraView;
        mLife.focusDeco = FocusCamera;
        // The locked waypoint groups open the anchors of the tasks completed for the board the player is on.
        var completed = new List<int>();
        school.FillCompletedTaskForBoard(game.GetManager<MainMergeMan>().world.activeBoard.boardId, completed);
        // The main role walks the map once the tutorial's first guide is done.
        bool guide = game.GetManager<GuideManager>().IsGuideFinished(1);
        mLife.Start(completed, cm?.GetDecoNpcActConfigs() ?? [], guide);
    }

    /// <summary>The companion whose return a map task plays: she walks in from waypoint "15" once her task is shown.</summary>
    public const int kReturningRoleId = 71003;
    const string kReturningRoleFrom = "15";

    /// <summary>
    /// The answer to a task's student card: the returning companion is brought in at once from her
    /// waypoint; any other student comes no other way. True when she was.
    /// </summary>
    public bool BringInStudent(int studentId)
    {
        if (studentId != kReturningRoleId) return false;
        mLife.pathActors.SpawnSpecial(kReturningRoleId, kReturningRoleFrom);
        return true;
    }

    /// <summary>A box of the map's frame overlaps the camera's view (everything counts as seen without a camera).</summary>
    bool IsInCameraView(Rect box)
    {
        if (Node.GetComponentInParent<SchoolScene>()?.mainCamera is not { } cam || Node.Engine == null) return true;
        var c = cam.Node.Position - Node.Position;
        float h = cam.OrthographicSize, w = h * cam.Aspect;
        return new Rect(c.X - w, c.Y - h, 2f * w, 2f * h).Overlaps(box);
    }

    /// <summary>
    /// The camera goes to the centre of the first thing drawn at the decoration's slot, at the map's default size;
    /// false where the decoration has no row, its slot is not on the map or nothing is drawn there.
    /// </summary>
    bool FocusCamera(int decoId, Action done)
    {
        var scene = Node.GetComponentInParent<SchoolScene>();
        if (scene == null) return false;
        if (Game.Current.GetManager<ObjectMan>().GetDecoRewardConfig(decoId) is not { } row
            || mDecoMan.GetSlotTransform(row.SlotId)?.GetComponentInChildren<WorldRenderer>() is not { } drawn)
            return false;
        if (UIManager.HasInstance) UIManager.Instance.CloseWindow(UIConfig.Get("UIActivityExchange"));
        var cam = scene.mainCamera;
        var centre = drawn.WorldBounds.Center;
        var to = new Vector3(centre.X, centre.Y, cam.Node.Position.Z);
        float size = mDesc.startCameraSize;
        scene.cameraAnimation.TransitToMaxTime(cam, to, size, MathF.Max(Vector3.Distance(cam.Node.Position, to) / 0.3f, 1e-3f), 0.3f);
        scene.StartCoroutine(CoAfterCamera(scene, done));
        return true;
    }

    static System.Collections.IEnumerator CoAfterCamera(SchoolScene scene, Action done)
    {
        yield return null;
        while (scene.cameraAnimation.isRunning) yield return null;
        done();
    }
}
