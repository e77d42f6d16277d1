using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Input;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// The map scene: its root "Scene1" with the map and the map's camera. It is created once per game and
/// then only activated (moved into view, its camera drawing) and deactivated (parked far away, inactive).
/// While active it feeds the fingers on the map to the camera gestures (drag pans, two fingers or the
/// mouse wheel zoom within the map's limits) and glides the camera back into range when they lift.
/// </summary>
public sealed class SchoolScene : Component
{
    public static readonly Vector3 kParkedBeforeFirstUse = new(99999f, 0f, 0f);
    public static readonly Vector3 kParked = new(999999f, 0f, 0f);
    /// <summary>Size change per wheel notch: the wheel stands in for a pinch on a desktop.</summary>
    public const float kWheelZoomStep = 0.1f;
    /// <summary>How far (world units) the camera may pan past each side of the map's box.</summary>
    public const float kSidePan = 3f;
    /// <summary>How far (world units) the camera may pan past the map's top and bottom.</summary>
    public const float kFootPan = 2.5f;

    MBSchoolMap mMap = null!;
    Camera mCamera = null!;
    /// <summary>Parts marked for loading each second once the map has been shown.</summary>
    public const int kPartsPerSecond = 100;
    CameraTouchFSM mTouch = null!;
    CameraOrthoMove mPan = null!;
    CameraOrthoZoomMoveState mPinch = null!;
    CameraAnimation mCameraAnim = null!;
    MBMainCameraAnimator mCameraAnimator = null!;
    CameraBox mBox;
    bool mSynced;
    bool mActive;
    SchoolMan? mSchool;
    // A tap: finger 0 went down on the map (not on a window) and has not moved far since.
    bool mTapCandidate;
    Vector2 mTapStart;
    int mIconHolds;
    bool mIconsHeldByScript;
    int mSequences;

    /// <summary>A finger that moves less than this (pixels) between down and up is a tap.</summary>
    public const float kTapSlop = 16f;
    /// <summary>A tap this close to an icon (pixels) picks it, whatever the zoom.</summary>
    public const float kIconHitPixels = 36f;
    /// <summary>The longest camera glide to a task being handed in (seconds).</summary>
    public const float kTaskCameraMaxTime = 1f;

    /// <summary>The longest a sequence waits for a window it opened to come up (frames).</summary>
    public const int kWindowWaitFrames = 60;

    /// <summary>A task sequence is playing (the modal wait, the plot, the new icons).</summary>
    public bool isPlayingTask => mSequences > 0;
    public SchoolMan? school => mSchool;

    /// <summary>
    /// The game whose map this is, handed in by the map's scene state as it shows the map; a scene shown on its own
    /// (a camera test's) has none, and no students walk it.
    /// </summary>
    public global::Game? game { get; set; }
    SchoolSceneHelper? mHelper;
    /// <summary>The commands guides and scripts give the map.</summary>
    /// <summary>The camera's orthographic size at the map's start: the size stories look at the map with.</summary>
    public float defaultCameraSize { get; private set; } = 8f;

    public SchoolSceneHelper helper => mHelper ??= new SchoolSceneHelper(this);

    public MBSchoolMap map => mMap;
    public Camera mainCamera => mCamera;
    public CameraAnimation cameraAnimation => mCameraAnim;
    /// <summary>The camera's scripted moves (a fly with its clips); the map's first look has none.</summary>
    public MBMainCameraAnimator cameraAnimator => mCameraAnimator;
    /// <summary>A scripted fly of the camera plays.</summary>
    public bool isFlyingIn => mCameraAnimator.isPlaying;
    /// <summary>The box the camera's view stays inside.</summary>
    public CameraBox cameraBox => mBox;
    public CameraTouchFSM touch => mTouch;
    public bool isActive => mActive;
    public bool isSynced => mSynced;
    /// <summary>Parts are loading or a state transition is playing.</summary>
    public bool isLoading
    {
        get
        {
            if (mMap.isTransitingState) return true;
            foreach (var p in mMap.parts) if (p.isLoading) return true;
            return false;
        }
    }

    /// <summary>The scene of the running game, created (parked, inactive) on first use.</summary>
    public static SchoolScene GetOrCreate(EngineLoop engine, MapDescription? desc = null)
    {
        // A restart of the game clears the scene: a scene destroyed with it is built again.
        if (engine.Services.Find<SchoolScene>() is { } old && !IsAlive(old)) engine.Services.Remove(old);
        return engine.Services.Find<SchoolScene>() ?? engine.Services.Add(Create(engine, desc ?? SchoolMapContent.Main));
    }

    /// <summary>The running game's live map scene, or none.</summary>
    public static SchoolScene? Find(EngineLoop engine) => engine.Services.Find<SchoolScene>() is { } s && IsAlive(s) ? s : null;

    protected override void OnDestroy()
    {
        mHandbookUnlock?.Dispose();
        mHandbookUnlock = null;
        // The gestures go with the map; no glide back into a map that is gone.
        if (mTouch != null)
        {
            mTouch.onEnd = null;
            mTouch.Clear();
        }
        if (ReferenceEquals(Engine.MainCamera, mCamera)) Engine.MainCamera = null;
        if (ReferenceEquals(Engine.Services.Find<SchoolScene>(), this)) Engine.Services.Remove(this);
    }

    static SchoolScene Create(EngineLoop engine, MapDescription desc)
    {
        var root = engine.CreateNode("Scene1");
        root.Position = kParkedBeforeFirstUse;
        root.SetActive(false);
        var scene = root.AddComponent<SchoolScene>();
        scene.Build(desc, engine);
        engine.Time.MarkSceneLoaded();
        // The loading screen moves on: the map and its events are built.
        LoadingPhases.SetLoadingState(UILoading.LoadingPhase.LoadStateLoadScene);
        return scene;
    }

    void Build(MapDescription desc, EngineLoop engine)
    {
        var mapNode = new Node("Map", Node);
        mMap = mapNode.AddComponent<MBSchoolMap>();
        mMap.Build(desc, DecoName);
        var camNode = new Node("MainCamera", Node) { LocalPosition = new Vector3(0f, 0f, -10f) };
        mCamera = camNode.AddComponent<Camera>();
        mCameraAnim = new CameraAnimation(mCamera);
        mCamera.OrthographicSize = defaultCameraSize = desc.startCameraSize;
        // The scripted moves' controller comes with the first entry; until a move the camera is the gestures'.
        camNode.AddComponent<AnimatorComponent>().Enabled = false;
        mCameraAnimator = camNode.AddComponent<MBMainCameraAnimator>();
        // The menu's lanes stand over the view's sides and foot: the camera may pan that far past the map's edges, so
        // that whatever stands at an edge can be brought into the free middle (the ground reaches that far too).
        mBox = new CameraBox(desc.boxCenter, desc.boxSize * 0.5f + new Vector2(kSidePan, kFootPan));
        mPan = new CameraOrthoMove(mBox);
        mPinch = new CameraOrthoZoomMoveState(desc.minCameraSize, desc.maxCameraSize, mBox);
        mTouch = new CameraTouchFSM(mCamera, TouchEventHelper.Source);
        mTouch.SetStateForTouchCount(1, mPan);
        mTouch.SetStateForTouchCount(2, mPinch);
        mTouch.onStart = () => { EndEntry(); mCameraAnim.Stop(); };
        mTouch.onEnd = GlideBack;
        // Taps on scene objects with a scene button (the decoration slots' markers while decorating).
        Node.AddComponent<MBSceneEventSystem>();
    }

    static string DecoName(int decoId)
    {
        var key = Game.Current.configMan.GetObjBasicConfigs().FirstOrDefault(r => r.Id == decoId)?.Name;
        var text = string.IsNullOrEmpty(key) ? null : I18N.Text(key);
        return string.IsNullOrEmpty(text) || text == key ? $"#{decoId}" : text;
    }

    /// <summary>Moves the scene into view, makes its camera the one the world is drawn through, and starts its parts loading.</summary>
    public void SetActive(bool active)
    {
        if (mActive == active) return;
        mActive = active;
        Node.Position = active ? Vector3.Zero : kParked;
        Node.SetActive(active);
        if (active)
        {
            Engine.MainCamera = mCamera;
            mMap.SetPaused(false);
            // The first look loads the parts near the view; the rest follow, nearest first, a batch a second.
            if (!mMap.isTracking)
            {
                mMap.SortDynamicPartVisible(mCamera);
                mMap.SetDynamicPartVisibleSpeed(kPartsPerSecond);
            }
            mMap.RefreshAreas();
            mMap.RefreshMarkers();
            mMap.RefreshAllMapEvent();
            StartStudentAnims();
            mHandbookUnlock = MessageCenter.Get<MSG.GAME_HANDBOOK_UNLOCK_ITEM>().Subscribe(_OnHandbookUnlock);
        }
        else
        {
            mHandbookUnlock?.Dispose();
            mHandbookUnlock = null;
            EndEntry();
            mMap.SetPaused(true);
            mTouch.Reset();
            mCameraAnim.Stop();
            if (ReferenceEquals(Engine.MainCamera, mCamera)) Engine.MainCamera = null;
        }
    }

    IDisposable? mHandbookUnlock;
    readonly List<int> mCachedStudents = [];
    readonly List<string> mCachedAnimList = [];
    /// <summary>The pause bounds of a student's ambient animation (seconds).</summary>
    public const float kStudentAnimMin = 1f, kStudentAnimMax = 3f;

    /// <summary>Every unlocked student with a spot on the map animates it now and then.</summary>
    void StartStudentAnims()
    {
        mCachedStudents.Clear();
        if (game is { } g) g.GetManager<StudentMan>().FillUnlockedStudent(mCachedStudents);
        AddStudentSpots(mCachedStudents);
    }

    void _OnHandbookUnlock(IReadOnlyList<int> ids) => AddStudentSpots(ids);

    void AddStudentSpots(IReadOnlyList<int> ids)
    {
        foreach (int id in ids)
            if (mMap.GetStudentSpot(id) is { } spot) mMap.AddFreeAnimSpot(id, kStudentAnimMin, kStudentAnimMax, spot);
    }

    /// <summary>Plays one of the student's spot animations its part can play now, at random; false (and <paramref name="cb"/>) when none.</summary>
    public bool PlayStudentAnimation(int studentId, Action? cb)
    {
        mCachedAnimList.Clear();
        var spot = mMap.GetStudentSpot(studentId);
        if (MapUtility.FillAvaliableAnimation(spot, mCachedAnimList) == 0)
        {
            GameLog.Map.FormatWarning("SchoolScene::PlayStudentAnimation ----> not ready play {0}", studentId);
            cb?.Invoke();
            return false;
        }
        GameLog.Map.FormatInfo("SchoolScene::PlayStudentAnimation ----> play {0}", studentId);
        string anim = mCachedAnimList[Random.Shared.Next(mCachedAnimList.Count)];
        return spot!.target!.Node.GetComponent<MBDynamicPartBase>()!.PlayAnimation(anim, cb);
    }

    /// <summary>Brings the map to the saved progress once per scene; later entries change nothing.</summary>
    public void CheckSyncMapToCurrentState(SchoolMan? school)
    {
        if (mSynced || school == null) return;
        mSynced = true;
        mSchool = school;
        mMap.SyncCurrentState(school);
    }

    /// <summary>
    /// Frames an area at its anchor's height (the camera keeps its z): its task markers, and the marker of the task
    /// that opens the next area, stand in the part of the view the menu leaves free, the camera drawing back (up to
    /// the map's widest) as far as that needs.
    /// </summary>
    public void FocusArea(int area)
    {
        if (AreaFraming(area) is not var (at, size)) return;
        var p = mCamera.Node.LocalPosition;
        mCamera.OrthographicSize = size;
        mCamera.Node.LocalPosition = new Vector3(at.X, at.Y, p.Z);
        mCamera.Node.Position = ClampedPosition();
    }

    /// <summary>Puts the camera on the area's camera anchor (its x and y; the camera keeps its z and size); nothing for an area without one.</summary>
    public void LookAtCameraArea(int area)
    {
        if (mMap.GetCameraArea(area) is not { } at) return;
        var p = mCamera.Node.LocalPosition;
        mCamera.Node.LocalPosition = new Vector3(at.X, at.Y, p.Z);
    }

    /// <summary>Where <see cref="FocusArea"/> puts the camera (before it is held in its range) and at what size; none for an area without an anchor.</summary>
    public (Vector2 at, float size)? AreaFraming(int area)
    {
        if (mMap.GetCameraArea(area) is not { } at) return null;
        var d = mMap.description;
        var spots = d.taskSpots.Where(t => t.Key / 100 == area).Select(t => t.Value).ToList();
        if (d.areas.FirstOrDefault(a => a.id == area + 1) is { } next) spots.Add(MBSchoolMap.AreaTaskSpot(next));
        if (spots.Count == 0) return (at, mCamera.OrthographicSize);
        var free = MapMenuEdges.FreeFraction;
        float minX = spots.Min(s => s.X) - kMarkerHalf, maxX = spots.Max(s => s.X) + kMarkerHalf;
        // The area's own pictures (the fountain, the notice board) stand in the free middle too, never under an entry.
        foreach (var part in d.parts.Where(p => p.area == area))
        {
            float half = MBDynamicPartDefine.PictureSide(part.size ?? MBDynamicPartDefine.kDefaultSize) / 2f + kFramingMargin;
            minX = MathF.Min(minX, part.position.X - half);
            maxX = MathF.Max(maxX, part.position.X + half);
        }
        float aspect = mCamera.Aspect;
        // A screen taller than the game's portrait view may see as far across as that view does, and more upwards.
        float maxSize = d.maxCameraSize * MathF.Max(1f, MapMenuEdges.kPortraitAspect / aspect);
        float size = Math.Clamp(MathF.Max(defaultCameraSize, (maxX - minX) / (2f * aspect * free.Width)), d.minCameraSize, maxSize);
        float x = (minX + maxX) / 2f - (free.X + free.Width / 2f - 0.5f) * 2f * size * aspect;
        return (new Vector2(x, at.Y), size);
    }

    /// <summary>
    /// Where the camera looks to show a spot of the map (a task's marker, a slot) at <paramref name="size"/>: on the
    /// area the spot lies in as the map frames it (its anchor's height, its path in the middle the menu leaves free),
    /// so the area's places and markers, the new ones a hand-in brings among them, stand clear of the menu's lanes;
    /// moved only as far as the spot itself needs to stand in that middle (a view zoomed in). <paramref name="y"/>,
    /// where given, is the height asked for instead of the anchor's. Held in the camera's range.
    /// </summary>
    public Vector2 SpotView(Vector2 spot, float size, float? y = null)
    {
        int area = mMap.AreaAt(spot);
        var areaBox = mMap.description.areas.FirstOrDefault(a => a.id == area);
        var free = MapMenuEdges.FreeFraction;
        float w = 2f * size * mCamera.Aspect, h = 2f * size;
        float x = (areaBox?.center.X ?? spot.X) - (free.Center.X - 0.5f) * w;
        float cy = y ?? mMap.GetCameraArea(area)?.Y ?? spot.Y;
        // The camera centres between which the spot's marker stands inside the free middle.
        x = Within(x, spot.X + kMarkerHalf - (free.XMax - 0.5f) * w, spot.X - kMarkerHalf - (free.XMin - 0.5f) * w);
        cy = Within(cy, spot.Y + kMarkerHalf - (free.YMax - 0.5f) * h, spot.Y - kMarkerHalf - (free.YMin - 0.5f) * h);
        return InRange(new Vector2(x, cy), size);
    }

    /// <summary><paramref name="v"/> held between two bounds; their middle where the view is too small for both.</summary>
    static float Within(float v, float min, float max) => min > max ? (min + max) / 2f : Math.Clamp(v, min, max);

    /// <summary>Half a task marker's size, world units.</summary>
    public const float kMarkerHalf = 0.7f;
    /// <summary>What the framing of an area leaves beside a picture, world units.</summary>
    const float kFramingMargin = 0.15f;

    /// <summary>The player (or a glide) takes the camera: a scripted fly still playing ends at its end pose.</summary>
    public void EndEntry()
    {
        if (!mCameraAnimator.isPlaying) return;
        mCameraAnimator.JumpToEnd();
    }

    protected override void Update()
    {
        // A glide started by a window or a guide takes over from the fly.
        if (mCameraAnim.isRunning) EndEntry();
        var touches = TouchEventHelper.Source;
        int n = touches.Count;
        bool overUI = false, decided = false;
        for (int i = 0; i < n; i++)
        {
            var t = touches.Get(i);
            if (t.Phase != TouchPhase.Began) continue;
            if (!decided) { overUI = Engine.Events.IsPointerOverUI(); decided = true; }
            if (!overUI) mTouch.OnTouchBegan(t.FingerId);
            if (t.FingerId == 0) { mTapCandidate = !overUI; mTapStart = t.Position; }
        }
        TrackTap(touches, n);
        mTouch.Update();
        float wheel = Engine.Input.ScrollDelta;
        if (wheel != 0f && mTouch.current == null && !Engine.Events.IsPointerOverUI()) Zoom(wheel);
        mCameraAnim.Update(Time.DeltaTime);
    }

    /// <summary>One wheel step in (positive) or out, within the map's limits, then back into range at once.</summary>
    public void Zoom(float notches)
    {
        EndEntry();
        var d = mMap.description;
        float size = mCamera.OrthographicSize * MathF.Pow(1f - kWheelZoomStep, notches);
        mCamera.OrthographicSize = Math.Clamp(size, d.minCameraSize, d.maxCameraSize);
        mCameraAnim.Stop();
        mCamera.Node.Position = ClampedPosition();
    }

    /// <summary>The camera's position pulled into the range in which its view stays in the map's box.</summary>
    public Vector3 ClampedPosition()
    {
        var p = mCamera.Node.Position;
        var at = InRange(new Vector2(p.X, p.Y), mCamera.OrthographicSize);
        return new Vector3(at.X, at.Y, p.Z);
    }

    /// <summary>
    /// The nearest camera centre to <paramref name="at"/> at which a view of <paramref name="size"/> stays in the map's
    /// box; on an axis where the view is larger than the box, the box's middle, so that the view overhangs both edges
    /// alike rather than one.
    /// </summary>
    public Vector2 InRange(Vector2 at, float size)
    {
        var (min, max) = CameraUtility.CalculateCameraRange(size, mCamera.Aspect, mBox);
        float x = min.X > max.X ? mBox.center.X : CameraUtility.Clamp(at.X, min.X, max.X);
        float y = min.Y > max.Y ? mBox.center.Y : CameraUtility.Clamp(at.Y, min.Y, max.Y);
        return new Vector2(x, y);
    }

    void TrackTap(ITouchSource touches, int n)
    {
        if (!mTapCandidate) return;
        if (n > 1) { mTapCandidate = false; return; }
        if (!touches.TryGetByFinger(0, out var t)) return;
        if (Vector2.Distance(t.Position, mTapStart) > kTapSlop) { mTapCandidate = false; return; }
        if (t.Phase != TouchPhase.Ended) return;
        mTapCandidate = false;
        TapAt(t.Position);
    }

    /// <summary>A tap on the map at a screen point (pixels, y up): a task icon under it opens the task's window.</summary>
    public bool TapAt(Vector2 screen)
    {
        if (isPlayingTask || mSchool == null) return false;
        var world = mCamera.ScreenToWorld(screen);
        if (mMap.iconRoot.HitIcon(new Vector2(world.X, world.Y), kIconHitPixels * mCamera.UnitsPerPixel) is not { } icon) return false;
        BoardUtility.PlaySound("Click");
        icon.OnClick();
        return true;
    }

    // ---- task sequences --------------------------------------------------------------------------------

    /// <summary>
    /// Holds task-icon refreshes back (a guide or a script) or releases them; released, the icons are
    /// brought up to date and <paramref name="cb"/> runs (at once when nothing was held).
    /// </summary>
    public void SetPauseSceneAnim(bool pause, Action? cb)
    {
        mIconsHeldByScript = pause;
        bool released = ApplyIconHold();
        if (!released) { cb?.Invoke(); return; }
        StartCoroutine(CoWaitIcons(cb));
    }

    IEnumerator CoWaitIcons(Action? cb)
    {
        while (mMap.iconRoot.isAnimation) yield return null;
        cb?.Invoke();
    }

    public bool isIconRefreshHeld => mMap.pauseIcons;

    /// <returns>True when the icons were released and a queued refresh started.</returns>
    bool HoldIcons(bool hold)
    {
        mIconHolds = Math.Max(0, mIconHolds + (hold ? 1 : -1));
        return ApplyIconHold();
    }

    bool ApplyIconHold()
    {
        bool held = mIconHolds > 0 || mIconsHeldByScript;
        if (mMap.pauseIcons == held) return false;
        mMap.pauseIcons = held;
        if (held) return false;
        // Released: the icons catch up one task at a time, with their animations.
        mMap.iconRoot.CheckRefresh(false);
        return true;
    }

    /// <summary>
    /// Plays a task just handed in: behind a modal wait the camera glides to the task's spot, its icon
    /// hides, and the spot's parts (an area task: the area) move into their new states with the
    /// "SceneAnim" sound; the wait ends when they settle. Then the task's plot plays, the new tasks'
    /// icons appear one after another, the rewards fly to the top bar and <paramref name="cb"/> runs;
    /// then the student the task brings shows its card.
    /// </summary>
    public void PlayTaskAnimation(Merge.MergeOrder task, IReadOnlyList<RewardCommitData> rewards, Vector3 rewardsFrom, Action? cb) =>
        PlayTask(task, rewards, rewardsFrom, null, cb);

    /// <summary>As above for a task whose rewards have flown already: <paramref name="modalTask"/> succeeds when the map's own wait ends.</summary>
    public void PlayTaskAnimation(Merge.MergeOrder task, SimpleAsyncTask modalTask, Action? cb) =>
        PlayTask(task, [], Vector3.Zero, modalTask, cb);

    void PlayTask(Merge.MergeOrder task, IReadOnlyList<RewardCommitData> rewards, Vector3 rewardsFrom, SimpleAsyncTask? modalTask, Action? cb)
    {
        mSequences++;
        HoldIcons(true);
        var routine = StartCoroutine(CoTaskInScene(task));
        UIUtility.RunModalTask(routine, () =>
        {
            modalTask?.ResolveTaskSuccess();
            if (IsActiveAndEnabled) StartCoroutine(CoAfterTask(task, rewards, rewardsFrom, cb));
            else EndTaskOffScreen(rewards, rewardsFrom, cb);
        });
    }

    // The map was left while the task played: what is left of the sequence is skipped, but the rewards
    // still fly and the icons are released, so nothing of the hand-in is lost.
    void EndTaskOffScreen(IReadOnlyList<RewardCommitData> rewards, Vector3 rewardsFrom, Action? cb)
    {
        HoldIcons(false);
        if (rewards.Count > 0) UIRewardUtility.FlyRewardList(rewards, rewardsFrom, 100f);
        mSequences--;
        cb?.Invoke();
    }

    /// <summary>The map's side of a handed-in task: the camera goes to the task, then its icon leaves, then the map changes.</summary>
    IEnumerator CoTaskInScene(Merge.MergeOrder task)
    {
        string trace = task.type == Merge.MergeOrderType.Area ? "SchoolScene::_CoPlayAreaTask" : "SchoolScene::_CoPlayNormalTask";
        var at = mMap.IconPosition(task);
        var cam = mCamera.Node.Position;
        // To the task's area, its spot and what the hand-in changes and brings in the menu's free middle.
        var spot = SpotView(at, mCamera.OrthographicSize);
        var to = new Vector3(spot.X, spot.Y, cam.Z);
        mCameraAnim.TransitToMaxTime(mCamera, to, mCamera.OrthographicSize, mCamera.OrthographicSize * 5f, kTaskCameraMaxTime);
        while (mCameraAnim.isRunning) yield return null;
        GameLog.Map.FormatTrace("{0} ----> camera finish", trace);
        mMap.iconRoot.ProcessTaskAnimated(task.id);
        while (mMap.iconRoot.isAnimation) yield return null;
        GameLog.Map.FormatTrace("{0} ----> icon hide finish", trace);
        if (task.type == Merge.MergeOrderType.Area) mMap.PlayArea(task.configId);
        else mMap.PlayTask(task.configId);
        mMap.RefreshAllMapEvent();
        BoardUtility.PlaySound("SceneAnim");
        yield return null;
        // The task's own parts load first: the trickle waits until they have played.
        int speed = mMap.visibleTrackSpeed;
        mMap.SetDynamicPartVisibleSpeed(0);
        while (isLoading) yield return null;
        mMap.SetDynamicPartVisibleSpeed(speed);
        GameLog.Map.FormatTrace("{0} ----> map anim finish", trace);
    }

    IEnumerator CoAfterTask(Merge.MergeOrder task, IReadOnlyList<RewardCommitData> rewards, Vector3 rewardsFrom, Action? cb)
    {
        yield return null;
        // An area's unlock ends with its icons; every other task goes on with its plot, a guide and its student.
        bool area = task.type == Merge.MergeOrderType.Area;
        var plots = area ? null : mSchool?.GetTaskPlots(task.configId);
        if (plots is { Count: > 0 })
        {
            GameLog.Map.Trace("SchoolScene::_CoPlayNormalTask ----> play plot");
            bool done = false;
            UIUtility.ShowPlot(plots, () => done = true);
            while (!done) yield return null;
            GameLog.Map.Trace("SchoolScene::_CoPlayNormalTask ----> plot finish");
        }
        // A guide the hand-in unlocked may start here. Then the sequence ends at once: the icons stay as they
        // were until the guide lets them go (or ends), and no student card comes up over the guide.
        if (!area && Game.Current is var game && game.GetManager<GuideManager>().TryTriggerGuide())
        {
            mIconsHeldByScript = true;
            game.GetManager<GuideManager>().HoldMapIconsUntilGuideEnds(this);
            HoldIcons(false);
            EndWithoutCards(rewards, rewardsFrom);
            mSequences--;
            cb?.Invoke();
            yield break;
        }
        // The tasks that came up with this hand-in get their icons one after another.
        string trace = area ? "SchoolScene::_CoPlayAreaTask" : "SchoolScene::_CoPlayNormalTask";
        GameLog.Map.FormatTrace("{0} ----> play icon", trace);
        HoldIcons(false);
        while (mMap.iconRoot.isAnimation) yield return null;
        // Decorations and characters are shown on the map; the rest fly to the top bar.
        var flying = new List<RewardCommitData>(rewards);
        UIUtility.TryShowReward(flying);
        if (flying.Count > 0) UIRewardUtility.FlyRewardList(flying, rewardsFrom, 100f);
        // The caller's follow-up (the area's completion window) comes with the icons, before the student's card.
        cb?.Invoke();
        GameLog.Map.FormatTrace("{0} ----> icon finish", trace);
        // The student the task brings gets its card (one with a story of its own too); the card's answer lets
        // the returning companion walk in.
        if (!area && TaskStudent(task, global::Game.Current.GetManager<ObjectMan>()) is { } student)
        {
            bool confirmed = false;
            UIConfig.Get(nameof(UIRoleUnlock)).Open(student, (Action)(() =>
            {
                confirmed = true;
                if (Component.IsAlive(this)) mMap.BringInStudent(student);
            }));
            // Until confirmed; a card closed some other way, or one that never came up, does not hold the sequence.
            for (int frames = 0, seen = 0; !confirmed; frames++)
            {
                if (UIManager.Instance.IsOpen(UIConfig.Get(nameof(UIRoleUnlock)))) seen = 1;
                else if (seen == 1 || frames > kWindowWaitFrames) break;
                yield return null;
            }
        }
        mSequences--;
    }

    // A guide took over after the hand-in: what the task gave is still paid, students without their cards.
    static void EndWithoutCards(IReadOnlyList<RewardCommitData> rewards, Vector3 rewardsFrom)
    {
        var flying = new List<RewardCommitData>();
        foreach (var r in rewards)
            if (r.rewardType == ObjConfigType.Role) UIRewardUtility.economy.CommitReward(r);
            else flying.Add(r);
        UIUtility.TryShowReward(flying);
        if (flying.Count > 0) UIRewardUtility.FlyRewardList(flying, rewardsFrom, 100f);
    }

    /// <summary>The student a task brings: its last reward that is a role (a later role reward replaces an earlier one); none when it brings none.</summary>
    static int? TaskStudent(Merge.MergeOrder task, ObjectMan? objects)
    {
        for (int i = task.rewards.Count - 1; i >= 0; i--)
            if (objects?.GetRoleConfig(task.rewards[i].Id) != null) return task.rewards[i].Id;
        return null;
    }

    void GlideBack()
    {
        var to = ClampedPosition();
        if (Vector3.DistanceSquared(to, mCamera.Node.Position) < 1e-10f) return;
        float size = mCamera.OrthographicSize;
        mCameraAnim.TransitToMaxTime(to, mCamera.Node.Rotation, size * 5f, 100f, null);
    }
}
