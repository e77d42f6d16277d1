using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>
/// The map root of the school map: builds the map's objects from its description, owns the state-frame
/// runner, and brings the map to the player's saved progress (completed tasks, unlocked areas, plot steps,
/// decoration slots). Areas are drawn from pictures (ground, path, scenery) with their names; locked areas under
/// clouds with a padlock;
/// slots with their decorations; open tasks with a marker.
/// </summary>
public sealed partial class MBSchoolMap : Component
{
    readonly DynamicPartStateRunner mRunner = new();
    readonly Dictionary<string, Node> mManifest = new(StringComparer.Ordinal);
    readonly List<MBDynamicPartBase> mParts = [];
    readonly HashSet<int> mTask = [];
    readonly HashSet<int> mArea = [];
    readonly Dictionary<int, int> mPlot = [];
    readonly Dictionary<int, AreaView> mAreaViews = [];
    readonly Dictionary<int, Node> mSlots = [];
    readonly List<int> mScratch = [];
    readonly Dictionary<int, int> mScratchPlot = [];
    MapDescription mDesc = null!;
    MBTaskIconRoot mIconRoot = null!;
    DecoSlotMan mDecoMan = null!;
    SchoolPosEvents? mPosEvents;
    SchoolMan? mSchool;
    Func<int, string> mDecoName = id => id.ToString();

    sealed class AreaView
    {
        public required WorldRenderer ground;
        public required Color color;
        public required Node lockNode;
    }

    public MapDescription description => mDesc;
    public bool isTransitingState => mRunner.isRunning;
    public DynamicPartStateRunner stateRunner => mRunner;
    public IReadOnlyList<MBDynamicPartBase> parts => mParts;

    /// <summary>A named object of the map (parts, hotspots, anchors, slots, areas), or none.</summary>
    public Node? GetManifest(string name) => mManifest.GetValueOrDefault(name);

    public MBDynamicPartBase? GetPart(string name) => GetManifest(name)?.GetComponent<MBDynamicPartBase>();

    public Vector2? GetCameraArea(int area) => GetAnchor($"CameraArea{area}");

    /// <summary>How far under its area's top edge an area's title stands (its middle), world units.</summary>
    public const float kTitleBelowTop = 0.65f;

    /// <summary>The map's camera anchor of that name, or none.</summary>
    public Vector2? GetAnchor(string name) => mDesc.anchors.TryGetValue(name, out var p) ? p : null;

    /// <summary>Builds every object of <paramref name="desc"/> under this component's node.</summary>
    public void Build(MapDescription desc, Func<int, string>? decoName = null)
    {
        mDesc = desc;
        if (decoName != null) mDecoName = decoName;
        foreach (var a in desc.areas) BuildArea(a);
        foreach (var p in desc.parts) BuildPart(p, Node);
        foreach (var (name, frames) in desc.hotspots)
        {
            var spot = Add(new Node(name, Node));
            spot.AddComponent<MBTaskHotspot>().stateChanges = Array.ConvertAll(frames, f =>
                new DynamicPartStateFrame { target = GetManifest(f.part), state = f.state, delay = f.delay });
        }
        foreach (var spot in desc.studentSpots) BuildStudentSpot(spot);
        foreach (var buff in desc.buffDisplays) BuildBuffDisplay(buff);
        foreach (var s in desc.slots)
        {
            var slot = Add(new Node(s.id.ToString(), Node) { LocalPosition = new Vector3(s.position, 0f) });
            mSlots[s.id] = slot;
        }
        foreach (var (name, at) in desc.anchors) Add(new Node(name, Node) { LocalPosition = new Vector3(at, 0f) });
        mIconRoot = new Node("TaskIconRoot", Node).AddComponent<MBTaskIconRoot>();
        if (Node.GetComponent<MapLabelLayout>() == null) Node.AddComponent<MapLabelLayout>();
        mDecoMan = new DecoSlotMan(decoName: mDecoName);
        mDecoMan.InitWithMap(this);
        BuildLife(desc.life);
        // A map built while live (not parked for a scene) gets its snow now.
        if (IsActiveAndEnabled && Node.GetComponentInParent<SchoolScene>()?.mainCamera != null) PlaceSnow();
    }

    Node Add(Node n)
    {
        mManifest.TryAdd(n.Name, n);
        return n;
    }

    void BuildArea(MapDescription.Area a)
    {
        var node = Add(new Node($"Area{a.id}", Node) { LocalPosition = new Vector3(a.center, 0f) });
        WorldRenderer ground;
        if (BuildGround(a, node) is { } pictured) ground = pictured;
        else
        {
            var flat = node.AddComponent<ShapeRenderer>();
            flat.Size = a.size - new Vector2(0.2f);
            flat.Color = a.color;
            flat.SortingLayer = MapSorting.Areas;
            ground = flat;
        }
        // The title near the area's top edge, clear above the tallest decoration its top places can hold.
        MapArt.Label(node, "Name", I18N.Text($"#AreaName{a.id}"), new Vector2(0f, a.size.Y * 0.5f - kTitleBelowTop), 0.9f);
        // The padlock sits in the area's lower part, the part a player sees first from the area below;
        // at the centre it could stand under the top bar when the camera shows only the area's edge.
        var lockNode = new Node("Lock", node);
        var shade = lockNode.AddComponent<ShapeRenderer>();
        shade.Size = a.size - new Vector2(0.2f);
        shade.Color = UIPalette.MapLook.LockedShade;
        shade.SortingLayer = MapSorting.Markers;
        BuildClouds(a, lockNode);
        // Under the clouds the shade only deepens the blue of the sky a little.
        if (lockNode.ChildCount > 0) shade.Color = UIPalette.MapLook.LockedShadeOverArt;
        var body = new Node("Padlock", lockNode) { LocalPosition = new Vector3(0f, -a.size.Y * 0.5f + 3.2f, 0f) };
        if (MapArt.Picture(Node, "padlock") is { } padlock)
        {
            var picture = body.AddComponent<SpriteRenderer>();
            picture.Sprite = padlock;
            picture.Size = new Vector2(2.4f, 2.4f);
            picture.SortingLayer = MapSorting.Labels;
        }
        else
        {
            var lockBody = body.AddComponent<ShapeRenderer>();
            lockBody.Size = new Vector2(1.6f, 1.3f);
            lockBody.Color = UIPalette.MapLook.LockBody;
            lockBody.OutlinePixels = 2f;
            lockBody.SortingLayer = MapSorting.Labels;
            var shackle = new Node("Shackle", body) { LocalPosition = new Vector3(0f, 0.9f, 0f) };
            var sh = shackle.AddComponent<ShapeRenderer>();
            sh.Shape = ShapeKind.Ellipse;
            sh.Size = new Vector2(1.1f, 1.1f);
            sh.Color = UIPalette.MapLook.LockShackle;
            sh.SortingLayer = MapSorting.Markers + 1;
        }
        var text = new Node("Text", lockNode) { LocalPosition = new Vector3(0f, -a.size.Y * 0.5f + 1.7f, 0f) };
        var lockText = text.AddComponent<WorldLabel>();
        lockText.Text = I18N.Text("#MapAreaLocked");
        lockText.Height = 0.6f;
        lockText.Color = Color.White;
        lockText.SortingLayer = MapSorting.Labels;
        mAreaViews[a.id] = new AreaView { ground = ground, color = a.color, lockNode = lockNode };
    }

    /// <summary>The student's spot: its animations join the part's state, so the part can play them there.</summary>
    void BuildStudentSpot(MapDescription.StudentSpot s)
    {
        var define = GetManifest(s.part)?.GetComponent<MBDynamicPartDefine>();
        if (define == null)
        {
            GameLog.Map.FormatWarning("StudentSpot{0}: no part {1}", s.student, s.part);
            return;
        }
        if (Array.Find(define.states, st => st.name == s.state) is { } state)
            state.anims = [.. state.anims ?? [], .. Array.ConvertAll(s.anims, a => new DynamicPartAnim { name = a, animName = a })];
        var node = Add(new Node(StudentSpotName(s.student), Node) { LocalPosition = define.Node.LocalPosition });
        var hotspot = node.AddComponent<MBAnimHotspot>();
        hotspot.target = define;
        hotspot.animNames = s.anims;
    }

    public static string StudentSpotName(int studentId) => $"StudentSpot{studentId}";

    public static string BuffDisplayName(int buffId) => $"BuffDisplay{buffId}";

    /// <summary>The display of a buff on its part, or none.</summary>
    public MBMapBuffDisplay? GetBuffDisplay(int buffId) => GetManifest(BuffDisplayName(buffId))?.GetComponent<MBMapBuffDisplay>();

    /// <summary>A buff's display under its part: the part's own state's animations stay with the buff's version.</summary>
    void BuildBuffDisplay(MapDescription.BuffDisplay b)
    {
        var define = GetManifest(b.part)?.GetComponent<MBDynamicPartDefine>();
        if (define == null || Array.Find(define.states, st => st.name == b.state) is not { } own)
        {
            GameLog.Map.FormatWarning("{0}: no part {1} with state {2}", BuffDisplayName(b.buff), b.part, b.state);
            return;
        }
        float side = MBDynamicPartDefine.PictureSide(define.size);
        // The icon stands inside the part's picture, at its lower left before its wall, not over its roof.
        var node = Add(new Node(BuffDisplayName(b.buff), define.Node) { LocalPosition = new Vector3(-side * 0.28f, -side * 0.22f, 0f) });
        node.SetActive(false);
        var icon = new Node("Icon", node);
        var picture = icon.AddComponent<SpriteRenderer>();
        picture.Sprite = MapArt.Picture(Node, b.icon);
        picture.Size = new Vector2(side * 0.36f);
        picture.SortingLayer = MapSorting.Labels;
        icon.SetActive(false);
        var display = node.AddComponent<MBMapBuffDisplay>();
        display.states =
        [
            new MBMapBuffDisplay.BuffState
            {
                buffId = b.buff,
                includeFlying = true,
                state = new DynamicPartState { name = own.name, transitAnim = own.transitAnim, idleAnim = b.look, hide = own.hide, anims = own.anims },
                effectFlyStart = icon,
                buffStateIcon = icon,
            },
        ];
        display.uiAnchor = node;
        node.SetActive(true);
    }

    /// <summary>The student's ambient-animation spot, or none.</summary>
    public MBAnimHotspot? GetStudentSpot(int studentId) => GetManifest(StudentSpotName(studentId))?.GetComponent<MBAnimHotspot>();

    MBDynamicPartBase BuildPart(MapDescription.Part p, Node parent)
    {
        var node = Add(new Node(p.name, parent) { LocalPosition = new Vector3(p.position, 0f) });
        var def = node.AddComponent<MBDynamicPartDefine>();
        def.states = Array.ConvertAll(p.states, s => new DynamicPartState { name = s, hide = p.hiddenStates?.Contains(s) == true });
        def.isShowAtStart = p.isShowAtStart;
        def.type = ResourceType.None;
        if (p.size is { } size) def.size = size;
        if (p.art is { } art) def.resource = art;
        if (p.rig is { } rigName)
        {
            if (MapPartArt.Find(rigName) is { } rig)
            {
                def.type = rig.kind;
                def.resource = rig.name;
                foreach (var st in def.states)
                    if (rig.states.TryGetValue(st.name, out var anims))
                    {
                        st.transitAnim = anims.transit;
                        st.idleAnim = anims.idle;
                        if (anims.oneShots is { } shots) st.anims = [.. shots.Select(kv => new DynamicPartAnim { name = kv.Key, animName = kv.Value })];
                    }
            }
            else GameLog.Map.FormatWarning("{0}: no rig {1}", p.name, rigName);
        }
        else if (Pictured(p, def) is { } pictured)
        {
            def.type = ResourceType.Animator;
            def.resource = kPicturedPrefix + p.name + "_" + pictured.Key;
            def.bundle = MapPartArt.kGroup;
            MapPartArt.Register(def.resource, pictured);
            foreach (var st in def.states) st.transitAnim = st.name;
        }
        var part = AddKind(node, def);
        mParts.Add(part);
        return part;
    }

    /// <summary>The start of the asset name a part drawn from its pictures is served under; the part's name and its rig's key follow.</summary>
    public const string kPicturedPrefix = "pictured_";

    /// <summary>
    /// The rig of a part that content has a picture of for every state it shows ("map_parts/fountain_broken.png"), with
    /// the looks its buffs give it and the one-shots its students play on it; none where a picture is missing, and the
    /// part keeps the placeholder kind.
    /// </summary>
    MapPartArt.PicturedRig? Pictured(MapDescription.Part p, MBDynamicPartDefine def)
    {
        var slug = MapArt.Slug(p.art ?? p.name);
        bool Has(string look) => MapArt.HasPicture(Node, slug + "_" + look);
        if (!def.states.Any(s => !s.hide) || !def.states.All(s => s.hide || Has(s.name))) return null;
        var looks = mDesc.buffDisplays.Where(b => b.part == p.name && Has(b.look)).Select(b => b.look).Distinct().ToArray();
        var oneShots = mDesc.studentSpots.Where(s => s.part == p.name).SelectMany(s => s.anims).Distinct().ToArray();
        return new MapPartArt.PicturedRig(slug, MBDynamicPartDefine.PictureSide(def.size), [.. def.states.Select(s => s.name)], looks, oneShots);
    }

    /// <summary>The kind component a definition's resource type asks for.</summary>
    internal static MBDynamicPartBase AddKind(Node node, MBDynamicPartDefine def) => def.type switch
    {
        ResourceType.Skeleton => node.AddComponent<MBDynamicPartSkeleton>(),
        ResourceType.Animator => node.AddComponent<MBDynamicPartAnimator>(),
        _ => node.AddComponent<MBDynamicPartTest>(),
    };

    protected override void Awake()
    {
        // The map's tasks and areas change while the map is off screen too (handed in on the board).
        MessageCenter.Get<MSG.GAME_MERGE_ORDER_CHANGE>().Subscribe(_ => mMarkersDirty = true, Lifetime);
        MessageCenter.Get<MSG.GAME_SCHOOL_AREA_UNLOCK>().Subscribe(_ => mMarkersDirty = true, Lifetime);
        PlaceSnow();
    }

    bool mMarkersDirty;

    protected override void Update()
    {
        if (mMarkersDirty && mSchool != null && !pauseIcons)
        {
            mMarkersDirty = false;
            RefreshAreas();
            RefreshMarkers();
        }
        mRunner.Update(Time.DeltaTime);
        mLife.Update(Time.DeltaTime);
        TrickleLoads(Time.DeltaTime);
    }

    // ---- state frames ----------------------------------------------------------------------------------

    public void ApplyStateFrame(DynamicPartStateFrame frame) => mRunner.Insert(frame);

    /// <summary>Applies the waiting frames at once; every part still without a state enters its default one.</summary>
    public void FinishStateAnim()
    {
        mRunner.ForceImmediateApply();
        foreach (var p in mParts) p.CheckEnterDefaultState();
    }

    // ---- loading by camera distance ---------------------------------------------------------------------

    /// <summary>A part and how far it is from the camera, in orthographic units, at the last sort.</summary>
    public sealed class DynamicPartVisibleTracker
    {
        public float orthoCameraDist;
        public MBDynamicPartBase? part;
    }

    /// <summary>Parts marked for loading at a sort by the camera, and the distance limit (in camera sizes).</summary>
    public const int kSortLoadCount = 100;
    public const float kSortLoadSizes = 2f;
    /// <summary>The distance a part registered after a sort gets: behind every sorted part until the next sort.</summary>
    public const float kUnsortedDistance = 99f;

    readonly Stack<DynamicPartVisibleTracker> mVisibleTrackerPool = new();
    readonly List<DynamicPartVisibleTracker> mVisibleTrackers = [];
    int mVisibleTrackIdxNext;
    int mVisibleTrackSpeed;
    float mVisibleCounter;

    /// <summary>Parts marked for loading per second after the first sort, nearest first; 0 stops the trickle.</summary>
    public int visibleTrackSpeed => mVisibleTrackSpeed;
    /// <summary>Whether the parts were sorted by a camera once (loading by distance has started).</summary>
    public bool isTracking => mVisibleTrackers.Count > 0;
    public IReadOnlyList<DynamicPartVisibleTracker> visibleTrackers => mVisibleTrackers;

    public void SetDynamicPartVisibleSpeed(int speed) => mVisibleTrackSpeed = speed;

    /// <summary>Sorts the parts by their distance from <paramref name="camera"/> and marks the nearest for loading.</summary>
    public void SortDynamicPartVisible(Camera camera)
    {
        var at = camera.Node.Position;
        SortDynamicPartVisible(at, camera.Aspect, camera.OrthographicSize * kSortLoadSizes);
    }

    /// <summary>Sorts the parts by distance from a view at <paramref name="position"/>; marks up to 100 within <paramref name="size"/>.</summary>
    public void SortDynamicPartVisible(Vector3 position, float aspect, float size)
    {
        float a = aspect > 0f ? aspect : 1f;
        for (int i = 0; i < mParts.Count; i++)
        {
            if (i == mVisibleTrackers.Count) mVisibleTrackers.Add(mVisibleTrackerPool.TryPop(out var t) ? t : new DynamicPartVisibleTracker());
            var tracker = mVisibleTrackers[i];
            var p = mParts[i].Node.Position;
            tracker.part = mParts[i];
            tracker.orthoCameraDist = MathF.Max(MathF.Abs(p.X - position.X) / a, MathF.Abs(p.Y - position.Y));
        }
        for (int i = mVisibleTrackers.Count - 1; i >= mParts.Count; i--)
        {
            mVisibleTrackers[i].part = null;
            mVisibleTrackerPool.Push(mVisibleTrackers[i]);
            mVisibleTrackers.RemoveAt(i);
        }
        mVisibleTrackers.Sort((x, y) => x.orthoCameraDist.CompareTo(y.orthoCameraDist));
        mVisibleTrackIdxNext = 0;
        MarkVisible(kSortLoadCount, size);
    }

    /// <summary>From the next tracker on, marks up to <paramref name="count"/> unmarked parts for loading; a negative limit has none.</summary>
    void MarkVisible(int count, float maxDist)
    {
        if (count <= 0) return;
        int marked = 0;
        while (mVisibleTrackIdxNext < mVisibleTrackers.Count && marked < count)
        {
            var tracker = mVisibleTrackers[mVisibleTrackIdxNext];
            if (tracker.part is { shouldLoad: false } part)
            {
                if (maxDist >= 0f && tracker.orthoCameraDist > maxDist) return;
                part.SetShouldLoad(true);
                marked++;
            }
            mVisibleTrackIdxNext++;
        }
    }

    /// <summary>Once a second, the next <see cref="visibleTrackSpeed"/> parts by distance are marked for loading.</summary>
    void TrickleLoads(float dt)
    {
        if (mVisibleTrackSpeed < 1 || mVisibleTrackIdxNext >= mVisibleTrackers.Count) return;
        mVisibleCounter += dt;
        if (mVisibleCounter < 1f) return;
        mVisibleCounter = 0f;
        MarkVisible(mVisibleTrackSpeed, -1f);
    }

    /// <summary>Whether the map's animation runner knows a part or spot by <paramref name="id"/>.</summary>
    public bool animRunnerHas(int id) => mLife?.anims.HasAnim(id) ?? false;

    /// <summary>An ambient-animation spot of the map, played by the map's animation runner.</summary>
    public void AddFreeAnimSpot(int id, float minTime, float maxTime, MBAnimHotspot spot) => mLife?.anims.AddAnim(id, minTime, maxTime, spot);

    /// <summary>
    /// A part built after the map (a decoration): its definition gets the kind its resource type names, as the map's
    /// own parts do; it loads, pauses and counts as loading with the others, and the map's animation runner knows it
    /// by <paramref name="id"/> (its decoration id), so the characters' interactions with that decoration find it. An
    /// id of 0 registers the part only. A definition whose object already carries a part keeps that part.
    /// </summary>
    public MBDynamicPartBase RegisterDynamicPart(MBDynamicPartDefine define, int id = 0)
    {
        var part = define.Node.GetComponent<MBDynamicPartBase>() ?? AddKind(define.Node, define);
        if (!mParts.Contains(part))
        {
            mParts.Add(part);
            if (isTracking) mVisibleTrackers.Add(new DynamicPartVisibleTracker { part = part, orthoCameraDist = kUnsortedDistance });
        }
        if (mPaused) part.SetPause(true);
        if (id > 0) mLife?.anims.SetDyn(id, part);
        return part;
    }

    public void RemoveDynamicPart(MBDynamicPartBase part)
    {
        mParts.Remove(part);
        int at = mVisibleTrackers.FindIndex(t => ReferenceEquals(t.part, part));
        if (at >= 0) mVisibleTrackers.RemoveAt(at);
        mLife?.anims.RemoveDyn(part);
    }

    bool mPaused;
    /// <summary>Whether the map's parts are paused (the map scene is not the one shown).</summary>
    public bool isPaused => mPaused;

    /// <summary>Pauses or resumes every part of the map; the same value again changes nothing.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == mPaused) return;
        mPaused = paused;
        foreach (var p in mParts) p.SetPause(paused);
    }

    bool ApplyHotspot(string name)
    {
        if (GetManifest(name)?.GetComponent<MBTaskHotspot>() is not { } spot) return false;
        foreach (var f in spot.stateChanges) ApplyStateFrame(f);
        return true;
    }

    void AddTask(int id)
    {
        mTask.Add(id);
        if (!ApplyHotspot($"TaskSpot{id}")) GameLog.Map.FormatWarning("MBSchoolMap::_AddTask ----> no entry for task {0}", id);
    }

    void AddArea(int id)
    {
        mArea.Add(id);
        if (!ApplyHotspot($"AreaSpot{id}")) GameLog.Map.FormatWarning("MBSchoolMap::_AddArea ----> no entry for area {0}", id);
    }

    /// <summary>A task handed in while playing: its parts load and animate.</summary>
    public void PlayTask(int id)
    {
        if (mTask.Contains(id)) return;
        if (GetManifest($"TaskSpot{id}")?.GetComponent<MBTaskHotspot>() is { } spot)
            foreach (var f in spot.stateChanges) f.target?.GetComponent<MBDynamicPartBase>()?.SetShouldLoad(true);
        AddTask(id);
        RefreshMarkers();
    }

    public void PlayArea(int id)
    {
        if (mArea.Contains(id)) return;
        AddArea(id);
        RefreshAreas();
    }

    /// <summary>Applies the plot steps after the one applied last (from the first when going back), in ascending order.</summary>
    public void PlayPlotProgress(int group, int progress)
    {
        bool known = mPlot.TryGetValue(group, out int old);
        if (known && old == progress) return;
        mPlot[group] = progress;
        for (int p = old < progress ? old + 1 : 1; p <= progress; p++) ApplyHotspot($"PlotSpot{group}_{p}");
    }

    /// <summary>Brings a freshly built map to the saved progress at once, without animation.</summary>
    public void SyncCurrentState(SchoolMan school)
    {
        mSchool = school;
        mScratch.Clear();
        school.FillTotalCompletedTask(mScratch);
        foreach (var t in mScratch) if (!mTask.Contains(t)) AddTask(t);
        mScratch.Clear();
        school.FillUnlockedArea(mScratch);
        foreach (var a in mScratch) if (!mArea.Contains(a)) AddArea(a);
        mScratch.Clear();
        mScratchPlot.Clear();
        school.FillPlotProgress(mScratchPlot);
        foreach (var (group, progress) in mScratchPlot) PlayPlotProgress(group, progress);
        mScratchPlot.Clear();
        FinishStateAnim();
        InitDecoSlotData(school.decoData);
        RefreshAreas();
        var game = Game.Current;
        mIconRoot.Bind(this, school, game);
        // The buff displays show the buffs of the map's game.
        var buffs = new GameMapBuffSource(game);
        var displays = new List<MBMapBuffDisplay>();
        Node.GetComponentsInChildren(displays, includeInactive: true);
        foreach (var display in displays) display.source = buffs;
        var rows = Game.Current.configMan.GetSchoolPosEventConfigs().ToList();
        mPosEvents = new SchoolPosEvents(rows, mLife.positions, mLife);
        mPosEvents.InitAllMapEvent(school);
        StartLife(school);
    }

    /// <summary>The map's position events (none before the map is brought to the saved progress).</summary>
    public SchoolPosEvents? posEvents => mPosEvents;

    /// <summary>Brings the position events in step with the map tasks.</summary>
    public void RefreshAllMapEvent()
    {
        if (mSchool != null) mPosEvents?.RefreshAllMapEvent(mSchool);
    }

    /// <summary>Unlocked areas show their ground; locked ones are dimmed behind a padlock.</summary>
    public void RefreshAreas()
    {
        foreach (var (id, view) in mAreaViews)
        {
            bool open = mSchool?.IsAreaUnlocked(id) ?? mArea.Contains(id);
            view.lockNode.SetActive(!open);
            view.ground.Color = open ? view.color : new Color(view.color.R * 0.7f, view.color.G * 0.7f, view.color.B * 0.7f);
        }
    }

    public bool IsAreaShownLocked(int id) => mAreaViews.TryGetValue(id, out var v) && v.lockNode.ActiveSelf;

    /// <summary>
    /// Draws back the clouds, padlock and shade of the locked area holding <paramref name="at"/> (a decoration previewed
    /// there is seen, not hidden under them) until the next <see cref="RefreshAreas"/>; the area's id, or 0 where no
    /// locked area holds the point.
    /// </summary>
    public int UncoverAreaAt(Vector2 at)
    {
        int id = AreaAt(at);
        if (!mAreaViews.TryGetValue(id, out var view) || !view.lockNode.ActiveSelf) return 0;
        view.lockNode.SetActive(false);
        view.ground.Color = view.color;
        return id;
    }

    /// <summary>The area holding the map point <paramref name="at"/>, or 0 where none does.</summary>
    public int AreaAt(Vector2 at)
    {
        foreach (var a in mDesc.areas)
        {
            var half = a.size * 0.5f;
            if (MathF.Abs(at.X - a.center.X) <= half.X && MathF.Abs(at.Y - a.center.Y) <= half.Y) return a.id;
        }
        return 0;
    }

    /// <summary>
    /// Brings the task icons up to date at once (the map's activation). While held
    /// (<see cref="pauseIcons"/>: a task sequence or a guide) nothing changes.
    /// </summary>
    public void RefreshMarkers()
    {
        if (pauseIcons || mSchool == null) return;
        mIconRoot.CheckRefresh(true);
    }

    /// <summary>While true, immediate icon refreshes are held back.</summary>
    public bool pauseIcons { get; set; }

    public MBTaskIconRoot iconRoot => mIconRoot;

    /// <summary>The task's icon is shown.</summary>
    public bool IsTaskMarked(int id) => mIconRoot.FindTaskIcon(id) is { isShown: true };

    /// <summary>The icon of a task, or none.</summary>
    public Node? GetTaskIcon(int id) => mIconRoot.FindTaskIcon(id)?.Node;

    /// <summary>Where a task's hotspot is: its task spot (an item task) or its area's spot (an area task); none without one.</summary>
    public Vector2? GetHotspotPosition(Merge.MergeOrder t)
    {
        if (t.type == Merge.MergeOrderType.Area)
            return mDesc.areas.FirstOrDefault(a => a.id == t.configId) is { } area ? AreaTaskSpot(area) : null;
        return mDesc.taskSpots.TryGetValue(t.configId, out var at) ? at : null;
    }

    /// <summary>
    /// Where an area's task stands: near the area's lower edge, right of the padlock's "Locked". That is the part the
    /// area below shows first; higher up, the icon would stand under the top bar.
    /// </summary>
    public static Vector2 AreaTaskSpot(MapDescription.Area area) =>
        new(area.center.X + 1.9f, area.center.Y - area.size.Y * 0.5f + 0.8f);

    /// <summary>The task's hotspot, or the map's origin when it has none.</summary>
    public Vector2 IconPosition(Merge.MergeOrder t) => GetHotspotPosition(t) ?? Vector2.Zero;

    /// <summary>Icons lower on the map (smaller local y) draw over the ones above them.</summary>
    public static int IconSortingOrder(float localY) => (int)MathF.Floor(99999f - 100f * localY);

    // ---- decoration slots ------------------------------------------------------------------------------

    /// <summary>The view of the decoration slots and the decorating flow.</summary>
    public DecoSlotMan decoMan => mDecoMan;

    /// <summary>Shows each slot's current decoration (or its defaults) from the saved data.</summary>
    public void InitDecoSlotData(MapDecoData data) => mDecoMan.InitDecoSlotData(data);

    protected override void OnDestroy()
    {
        mDecoMan?.Dispose();
        DestroySnow();
        UnregisterDelayed();
    }
}
