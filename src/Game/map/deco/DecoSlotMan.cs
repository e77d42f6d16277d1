using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>A decoration slot of the map: its default decorations, shown while it holds no special decoration.</summary>
public sealed class MBDecoSlot : Component
{
    public int slotId;
    public readonly List<Node> defaultDecos = [];
}

/// <summary>
/// The view of the map's decoration slots: builds each slot's decoration, runs the decorating flow (slot
/// markers, choosing a decoration with a live preview, confirming or reverting) and answers questions about
/// upgrade chains. One per map view; the saved slot states are <see cref="MapDecoData"/>.
/// </summary>
public sealed class DecoSlotMan : IMapDecoDataView, IDisposable
{
    /// <summary>
    /// How far apart a slot's default decorations stand, world units: a pair on both sides of the path stand clear of
    /// its middle, where people walk.
    /// </summary>
    public const float kDefaultDecoSpacing = 1.9f;

    public const string kPreviewName = "DecoPreview";
    public const string kMarkerRootName = "DecoSlotRoot";
    public const string kDefaultTransit = "ans_dyn_deco_show";
    public const string kStateInit = "init";
    public const string kStateShow = "show";
    /// <summary>The longest upgrade chain walked; a longer (or circular) chain is cut there.</summary>
    public const int kMaxChainDepth = 15;
    /// <summary>The object under a decoration that stands for the character living in it.</summary>
    public const string kResidentName = "Resident";
    /// <summary>The object under a decoration that shows its name.</summary>
    public const string kTitleName = "Name";
    /// <summary>Where a slot's marker stands: over the foot of the slot's decorations, so it is plainly theirs.</summary>
    public static readonly Vector2 kMarkerOffset = new(0f, -0.45f);

    /// <summary>The decoration rows (the running game's table by default); read once, on first use.</summary>
    public Func<IEnumerable<ObjDecoRewardConfig>> rowSource { get; set; }
    /// <summary>The rows of the characters' interactions with decorations.</summary>
    public Func<IEnumerable<DecoNpcActConfig>> actSource { get; set; }
    /// <summary>The rows of the characters living in decorations (a car in its garage).</summary>
    public Func<IEnumerable<DecoNpcGenConfig>> residentSource { get; set; } = () => Game.Current.configMan.GetDecoNpcGenConfigs();
    readonly Func<int, string> mDecoName;
    MBSchoolMap? curMap;
    MapDecoData? mData;
    readonly SortedDictionary<int, Node> _decoSlotTrans = new();
    readonly SortedDictionary<int, Node> _decoSlotMarkerTrans = new();
    // The decoration object each slot shows, tracked itself so a slot's other children are never taken for it.
    readonly Dictionary<int, MBDynamicPartBase> mShown = new();
    Dictionary<int, List<int>>? upgradeInfo;
    Dictionary<int, ObjDecoRewardConfig>? decoLookup;
    List<MBDecoSlotMarker>? _slotMarkers;
    readonly Action returnAction;
    bool mChoosing;

    public DecoSlotMan(Func<IEnumerable<ObjDecoRewardConfig>>? rows = null, Func<IEnumerable<DecoNpcActConfig>>? acts = null,
        Func<int, string>? decoName = null)
    {
        rowSource = rows ?? (() => Game.Current.configMan.GetObjDecoRewardConfigs());
        actSource = acts ?? (() => Game.Current.configMan.GetDecoNpcActConfigs());
        mDecoName = decoName ?? (id => id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        returnAction = OnReturn;
    }

    public MBSchoolMap? parent => curMap;

    /// <summary>Raised when saved data has been bound and the slots show it.</summary>
    public event Action? dataBound;
    public MapDecoData? data => mData;
    /// <summary>The player is choosing a slot (markers and the return button are up).</summary>
    public bool isChoosingSlot => mChoosing;

    // ---- life cycle ------------------------------------------------------------------------------------

    /// <summary>Builds each slot's default decorations and the marker anchors (child i marks slot i + 1).</summary>
    public void InitWithMap(MBSchoolMap map)
    {
        curMap = map;
        LoadMarkerTemplate();
        var markerRoot = new Node(kMarkerRootName, map.Node);
        int maxId = 0;
        foreach (var s in map.description.slots)
        {
            if (map.GetManifest(s.id.ToString(System.Globalization.CultureInfo.InvariantCulture)) is not { } slotNode) continue;
            var slot = slotNode.GetComponent<MBDecoSlot>() ?? slotNode.AddComponent<MBDecoSlot>();
            slot.slotId = s.id;
            for (int i = 0; i < s.defaultDecos.Length; i++)
            {
                var at = new Vector2((i - (s.defaultDecos.Length - 1) * 0.5f) * kDefaultDecoSpacing, 0f);
                slot.defaultDecos.Add(DecoArt.Draw(slotNode, s.defaultDecos[i], at));
            }
            maxId = Math.Max(maxId, s.id);
        }
        var positions = map.description.slots.ToDictionary(s => s.id, s => s.position);
        for (int id = 1; id <= maxId; id++)
        {
            var at = positions.TryGetValue(id, out var p) ? p + kMarkerOffset : Vector2.Zero;
            new Node($"Marker{id}", markerRoot) { LocalPosition = new Vector3(at, 0f) };
        }
    }

    /// <summary>
    /// Binds the saved data and shows every slot's current decoration at once; each slot's current decoration
    /// (0 for one showing its defaults) is announced, so whatever shows decorations follows the map's.
    /// </summary>
    public void InitDecoSlotData(MapDecoData data)
    {
        if (curMap == null) return;
        mData = data;
        data.BindView(this);
        _decoSlotTrans.Clear();
        var slots = new List<MBDecoSlot>();
        curMap.Node.GetComponentsInChildren(slots);
        foreach (var slot in slots)
        {
            if (!int.TryParse(slot.Node.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int id))
            {
                GameLog.Map.Here().FormatWarning("slot object {0} is not named by its slot id", slot.Node.Name);
                continue;
            }
            _decoSlotTrans[id] = slot.Node;
        }
        foreach (var id in _decoSlotTrans.Keys)
            data.ReplaceDeco(id, data.GetSlotCurrentDecoId(id, true), false, unlock: true, force: true, immediate: true);
        _decoSlotMarkerTrans.Clear();
        if (curMap.Node.Find(kMarkerRootName) is { } root)
            for (int i = 0; i < root.ChildCount; i++) _decoSlotMarkerTrans[i + 1] = root.GetChild(i);
        dataBound?.Invoke();
    }

    public void Dispose()
    {
        mData?.BindView(null);
        mData = null;
    }

    // ---- questions -------------------------------------------------------------------------------------

    public bool CanShowEntry => mData?.CanShowEntry ?? false;
    public bool CanShowSlot(int slotId) => mData != null && mData.FillSlotDecos(slotId, null) > 0;
    public Node? GetSlotTransform(int slotId) => _decoSlotTrans.GetValueOrDefault(slotId);
    public int FillOwnedSpecialDecoIds(int slotId, List<int>? container) => mData?.FillSlotDecos(slotId, container) ?? 0;
    public int GetSlotCurDecoId(int slotId) => mData?.GetSlotCurrentDecoId(slotId, false) ?? 0;
    /// <summary>The decoration object a slot shows now (none while it shows its defaults).</summary>
    public MBDynamicPartBase? GetShownDeco(int slotId) => mShown.GetValueOrDefault(slotId);

    /// <summary>
    /// The picture (of <see cref="MapArt.kGroup"/>) of what a slot shows while it holds no special decoration: its
    /// first default that content draws; null where the plain slot stands empty or only as a mark.
    /// </summary>
    public string? PlainPicture(int slotId)
    {
        if (GetSlotTransform(slotId)?.GetComponent<MBDecoSlot>() is not { } slot) return null;
        foreach (var d in slot.defaultDecos)
            if (MapArt.HasPicture(d, MapArt.Slug(d.Name))) return MapArt.Slug(d.Name) + ".png";
        return null;
    }
    public IEnumerable<int> slotIds => _decoSlotTrans.Keys;

    public ObjDecoRewardConfig? GetRow(int id)
    {
        TryParseUpgradeInfo();
        return decoLookup!.GetValueOrDefault(id);
    }

    /// <summary>
    /// Puts <paramref name="decoId"/> in the slot; a forced preview in a slot of a locked area draws that area's clouds
    /// back while it shows (<see cref="RevertDecoFromPreview"/> covers it again).
    /// </summary>
    public void ReplaceDeco(int slotId, int decoId, bool preview, bool unlock, bool force, bool immediate)
    {
        mData?.ReplaceDeco(slotId, decoId, preview, unlock, force, immediate);
        if (preview && force && curMap != null && GetSlotTransform(slotId) is { } slot)
            mUncovered |= curMap.UncoverAreaAt(new System.Numerics.Vector2(slot.Position.X, slot.Position.Y)) != 0;
    }

    /// <summary>A preview has drawn back a locked area's clouds.</summary>
    bool mUncovered;

    // ---- the view of a slot ----------------------------------------------------------------------------

    public void RemoveDecoView(int slotId)
    {
        if (!_decoSlotTrans.TryGetValue(slotId, out var slotNode)) return;
        if (slotNode.GetComponent<MBDecoSlot>() is { } slot)
            foreach (var d in slot.defaultDecos) d.SetActive(false);
        if (mShown.Remove(slotId, out var shown)) RemoveDecoPreview(shown.Node);
    }

    public void AddDecoView(int slotId, int decoId, bool immediate, bool preview)
    {
        if (!_decoSlotTrans.TryGetValue(slotId, out var slotNode)) return;
        if (decoId != 0)
        {
            if (GetRow(decoId) is not { } row)
            {
                GameLog.Map.Here().FormatWarning("no decoration row {0}", decoId);
                return;
            }
            if (AddDecoPreview(row, slotNode, row.PrefabName, preview) is not { } part) return;
            mShown[slotId] = part;
            part.TransitState(kStateShow, null, immediate);
            return;
        }
        if (slotNode.GetComponent<MBDecoSlot>() is not { } slot) return;
        // A default decoration that another slot also lists stays hidden while that slot shows a special one.
        var current = new Dictionary<int, int>();
        mData?.FillSlotDecoMap(current);
        foreach (var d in slot.defaultDecos)
        {
            bool shared = false;
            foreach (var (other, _) in current)
                if (other != slotId && _decoSlotTrans.GetValueOrDefault(other)?.GetComponent<MBDecoSlot>() is { } o
                    && o.defaultDecos.Exists(x => x.Name == d.Name))
                    shared = true;
            d.SetActive(!shared);
        }
    }

    /// <summary>Builds the object that shows a decoration under <paramref name="slotTrans"/>, with its states "init" and "show".</summary>
    public MBDynamicPartBase? AddDecoPreview(ObjDecoRewardConfig config, Node slotTrans, string prefabName, bool preview)
    {
        var obj = new Node(kPreviewName, slotTrans);
        var def = obj.AddComponent<MBDynamicPartDefine>();
        string transit = preview && config.PreviewAnim.Length > 0 ? config.PreviewAnim
            : config.TransitAnim.Length > 0 ? config.TransitAnim : kDefaultTransit;
        string idle = preview && config.PreviewIdleAnim.Length > 0 ? config.PreviewIdleAnim : config.IdleAnim;
        var anims = new List<DynamicPartAnim>();
        foreach (var act in actSource())
        {
            if (act.DecoId != config.Id) continue;
            var name = $"an_{act.NpcId}";
            GameLog.Map.FormatTrace("DecoSlotMan::AddDecoPreview ----> deco {0} add interact anim {1}", config.Id, name);
            anims.Add(new DynamicPartAnim { name = name, animName = name });
        }
        def.states =
        [
            new DynamicPartState { name = kStateInit },
            new DynamicPartState { name = kStateShow, transitAnim = transit, idleAnim = idle, anims = [.. anims] },
        ];
        def.resource = prefabName;
        def.type = config.IsAnimator ? ResourceType.Animator : ResourceType.Skeleton;
        // The decoration says what it is by its picture; its name is kept beside it for the windows, not printed under it.
        new Node(kTitleName, obj).AddComponent<MBDecoTitle>().text = mDecoName(config.Id);
        // The decoration's resident (the first row for it): a character of the map that the traffic may release.
        if (residentSource().FirstOrDefault(r => r.DecoId == config.Id) is { } resident)
        {
            // Set up before it comes alive: it registers with the map's objects as it is enabled.
            var home = new Node(kResidentName, obj);
            home.SetActive(false);
            var life = home.AddComponent<MBLifeInMapDefine>();
            life.roleId = resident.NpcId;
            life.wayPoint = resident.Waypoint;
            life.wayPointGroup = resident.WaypointGroup;
            var map = curMap;
            life.findObjects = () => map?.life?.objects;
            home.SetActive(true);
        }
        // The map gives the definition the kind its type names; a preview away from the map gets the same kind.
        var part = curMap?.RegisterDynamicPart(def, config.Id) ?? MBSchoolMap.AddKind(obj, def);
        part.SetShouldLoad(true);
        return part;
    }

    /// <summary>The name shown under a decoration, or none for an object that is not one.</summary>
    public static string? TitleOf(MBDynamicPartBase part) => part.Node.Find(kTitleName)?.GetComponent<MBDecoTitle>()?.text;

    /// <summary>
    /// The art a decoration's asset name asks for, built from this view's rows: the animations every row of that
    /// asset enters "show" with (in the map and as a preview), its idle loops, and a one-shot for each character
    /// that visits one of its decorations; none where no row names the asset.
    /// </summary>
    public MapPartArt.DecoRig? RigFor(string prefabName) => RigFor(prefabName, rowSource(), actSource());

    public static MapPartArt.DecoRig? RigFor(string prefabName, IEnumerable<ObjDecoRewardConfig> rows, IEnumerable<DecoNpcActConfig> acts)
    {
        var mine = rows.Where(r => r.PrefabName == prefabName).ToArray();
        if (mine.Length == 0) return null;
        static IEnumerable<string> Named(IEnumerable<string> names) => names.Where(n => n.Length > 0).Distinct();
        var shows = Named(mine.SelectMany(r => new[] { r.TransitAnim.Length > 0 ? r.TransitAnim : kDefaultTransit, r.PreviewAnim }));
        var idles = Named(mine.SelectMany(r => new[] { r.IdleAnim, r.PreviewIdleAnim }));
        var ids = mine.Select(r => r.Id).ToHashSet();
        var oneShots = Named(acts.Where(a => ids.Contains(a.DecoId)).Select(a => $"an_{a.NpcId}"));
        return new MapPartArt.DecoRig(prefabName, [.. shows], [.. idles], [.. oneShots]);
    }

    public void RemoveDecoPreview(Node obj)
    {
        GameLog.Map.FormatTrace("ObjInMapMan::RemoveDecoPreview {0}", obj.HierarchyPath);
        if (obj.GetComponent<MBDynamicPartBase>() is { } part) curMap?.RemoveDynamicPart(part);
        obj.SetActive(false);
        obj.Destroy();
    }

    public void RevertDecoFromPreview(int slotId)
    {
        RemoveDecoView(slotId);
        AddDecoView(slotId, mData?.GetSlotCurrentDecoId(slotId, false) ?? 0, true, false);
        if (!mUncovered) return;
        mUncovered = false;
        curMap?.RefreshAreas();
    }

    // ---- slot markers ----------------------------------------------------------------------------------

    public IReadOnlyList<MBDecoSlotMarker> SlotMarkers
    {
        get
        {
            if (_slotMarkers != null) return _slotMarkers;
            _slotMarkers = new List<MBDecoSlotMarker>(13);
            // A template not loaded by now leaves this map without markers.
            if (curMap == null || !Node.IsAlive(mMarkerTemplate)) return _slotMarkers;
            foreach (var (number, anchor) in _decoSlotMarkerTrans)
            {
                var copy = Node.Instantiate(mMarkerTemplate!, curMap.Node);
                copy.Position = anchor.Position;
                var marker = copy.GetComponent<MBDecoSlotMarker>()!;
                marker.Bind(number, this);
                copy.SetActive(false);
                _slotMarkers.Add(marker);
            }
            return _slotMarkers;
        }
    }

    /// <summary>The slot markers' template, of the map's common assets.</summary>
    public const string kMarkerGroup = "map_common", kMarkerAsset = "pf_slot_marker.prefab";
    Node? mMarkerTemplate;
    bool mMarkerLoading;

    /// <summary>Starts loading the markers' template once per manager.</summary>
    void LoadMarkerTemplate()
    {
        if (mMarkerLoading) return;
        mMarkerLoading = true;
        if (!UITemplateRegistry.Has(kMarkerGroup, kMarkerAsset)) UITemplateRegistry.Register(kMarkerGroup, kMarkerAsset, MBDecoSlotMarker.BuildTemplate);
        if (UIManager.HasInstance)
            UIManager.Instance.templateLoader.Load(kMarkerGroup, kMarkerAsset, (node, error) =>
            {
                mMarkerTemplate = node;
                if (node == null) GameLog.Map.Here().FormatWarning("no slot marker template: {0}", error);
            });
        else mMarkerTemplate = UITemplateRegistry.Get(kMarkerGroup, kMarkerAsset);
    }

    public void ShowMarkers(bool visible)
    {
        foreach (var m in SlotMarkers)
        {
            bool show = visible && CanShowSlot(m.SlotId);
            if (show) m.SetTitle(SlotTitle(m.SlotId));
            m.Node.SetActive(show);
        }
    }

    /// <summary>
    /// What a slot's marker says: the name of the decoration the slot shows, or the marker's own word ("Decorate")
    /// while it shows its plain look, whose pieces have no name of their own for a player.
    /// </summary>
    public string SlotTitle(int slotId) =>
        GetShownDeco(slotId) is { } shown && TitleOf(shown) is { Length: > 0 } title ? title : I18N.Text("#DecoMarker");

    /// <summary>The shown marker under a world point within <paramref name="radius"/>, or none.</summary>
    public MBDecoSlotMarker? HitMarker(Vector2 world, float radius)
    {
        if (_slotMarkers == null) return null;
        MBDecoSlotMarker? best = null;
        float bestD = radius * radius;
        foreach (var m in _slotMarkers)
        {
            if (!m.Node.ActiveInHierarchy) continue;
            float d = Vector2.DistanceSquared(new Vector2(m.Node.Position.X, m.Node.Position.Y), world);
            if (d <= bestD) { bestD = d; best = m; }
        }
        return best;
    }

    // ---- the decorating flow ---------------------------------------------------------------------------

    /// <summary>Hides the map's task icons and the HUD and shows a marker at every slot with a special decoration.</summary>
    public void EnterSlotChoose()
    {
        if (curMap == null) return;
        // A decoration just given and still on its way into its slot is placed now: the player decorates what they own.
        mData?.PlaceAllAnnounced();
        curMap.iconRoot.SetTaskIconsVisible(false);
        // The cars leave and the map's own people go back to where they stand, so nothing walks through the slots.
        curMap.life?.traffic.SetEnable(false);
        curMap.life?.objects.ResetAllPredefineObj();
        // Each entry adds a hold on the HUD (a decoration closed unconfirmed comes back here); leaving clears them all.
        if (UIManager.HasInstance) UIManager.Instance.SetTheaterMode(true);
        mChoosing = true;
        MessageCenter.Get<MSG.GAME_DECO_SLOT_CHOOSING>().Dispatch(returnAction);
        ShowMarkers(true);
    }

    /// <summary>A marker was tapped: the switch window opens for its slot.</summary>
    public void EnterDecoChoose(int slotId)
    {
        ShowMarkers(false);
        mChoosing = false;
        MessageCenter.Get<MSG.GAME_DECO_SLOT_CHOSEN>().Dispatch(slotId);
    }

    /// <summary>Decorating is over: the map and the HUD come back.</summary>
    public void ExitEditSlotDeco()
    {
        MessageCenter.Get<MSG.GAME_DECO_SLOT_CHOOSE_ENDED>().Dispatch();
        LeaveEditing();
    }

    void OnReturn() => LeaveEditing();

    void LeaveEditing()
    {
        mChoosing = false;
        if (curMap != null)
        {
            curMap.iconRoot.SetTaskIconsVisible(true);
            curMap.life?.traffic.SetEnable(true);
        }
        ShowMarkers(false);
        if (UIManager.HasInstance) UIManager.Instance.ResetTheaterMode();
    }

    // ---- upgrade chains --------------------------------------------------------------------------------

    /// <summary>Links every decoration to its chain (root first, then each upgrade) once per manager.</summary>
    public void TryParseUpgradeInfo()
    {
        if (upgradeInfo != null) return;
        var rows = rowSource().ToList();
        decoLookup = new Dictionary<int, ObjDecoRewardConfig>();
        foreach (var r in rows) decoLookup.TryAdd(r.Id, r);
        upgradeInfo = new Dictionary<int, List<int>>();
        var visits = new Dictionary<int, int>();
        foreach (var row in rows)
        {
            if (row.AdvancedId < 1 || upgradeInfo.ContainsKey(row.Id)) continue;
            int cur = row.Id, root = cur;
            for (int step = 0; ; step++)
            {
                if (step >= kMaxChainDepth)
                {
                    GameLog.Map.FormatError("max iteration for depth tracking reached check {0} {1} config", cur, cur);
                    root = cur;
                    break;
                }
                visits[cur] = visits.GetValueOrDefault(cur) + 1;
                root = cur;
                int next = decoLookup.GetValueOrDefault(cur)?.AdvancedId ?? 0;
                if (next < 1) break;
                cur = next;
            }
            if (upgradeInfo.TryGetValue(root, out var list))
            {
                if (!list.Contains(row.Id)) list.Add(row.Id);
            }
            else
            {
                list = [root, row.Id];
                upgradeInfo[root] = list;
            }
            upgradeInfo[row.Id] = list;
        }
        foreach (var list in upgradeInfo.Values.Distinct())
        {
            // Stable: equal counts keep the order in which they joined.
            var ordered = list.Select((id, i) => (id, i)).OrderByDescending(x => visits.GetValueOrDefault(x.id)).ThenBy(x => x.i)
                .Select(x => x.id).ToList();
            list.Clear();
            list.AddRange(ordered);
        }
    }

    public bool TryGetUpgradeInfo(int id, out List<int>? list)
    {
        TryParseUpgradeInfo();
        return upgradeInfo!.TryGetValue(id, out list);
    }

    List<int> OwnedOfSlotOf(int id)
    {
        var owned = new List<int>();
        // A decoration named nowhere in the table has no slot: it owns nothing rather than failing.
        if (GetRow(id) is { } row) mData?.FillSlotDecos(row.SlotId, owned);
        return owned;
    }

    /// <summary>Appends the chain's members from its root while each is owned; true when the chain has more than one member.</summary>
    public bool TryGetUpgradeUnlocked(int id, List<int>? list)
    {
        if (!TryGetUpgradeInfo(id, out var chain)) return false;
        var owned = OwnedOfSlotOf(id);
        if (list != null)
            foreach (var m in chain!)
            {
                if (!owned.Contains(m)) break;
                list.Add(m);
            }
        return chain!.Count > 1;
    }

    /// <summary>The first chain member after the root that is not owned; all owned: minus the last member; no chain: 0.</summary>
    public int NextUpgrade(int id)
    {
        if (!TryGetUpgradeInfo(id, out var chain)) return 0;
        var owned = OwnedOfSlotOf(id);
        for (int i = 1; i < chain!.Count; i++)
            if (!owned.Contains(chain[i])) return chain[i];
        return -chain[^1];
    }

    public bool IsUnlocked(int id) => OwnedOfSlotOf(id).Contains(id);
    public bool IsUpgradeRoot(int id) => !TryGetUpgradeInfo(id, out var chain) || chain![0] == id;
    public int UpgradeRoot(int id) => TryGetUpgradeInfo(id, out var chain) ? chain![0] : id;
}

/// <summary>A marker over a decoration slot while the player chooses one; a tap opens the slot's decorations.</summary>
public sealed class MBDecoSlotMarker : Component
{
    DecoSlotMan? mMan;
    public int SlotId { get; private set; }

    public void Bind(int slotId, DecoSlotMan man)
    {
        SlotId = slotId;
        mMan = man;
    }

    public void OnClick() => mMan?.EnterDecoChoose(SlotId);

    /// <summary>The ring's least width and what it leaves beside its words, map units.</summary>
    const float kRingWidth = 1.6f, kRingPad = 0.6f;

    /// <summary>Names what the slot holds on the marker, the ring wide enough for the words.</summary>
    public void SetTitle(string text)
    {
        if (Node.Find("Text")?.GetComponent<WorldLabel>() is not { } label) return;
        label.Text = text;
        if (Node.GetComponent<ShapeRenderer>() is { } ring)
            ring.Size = new Vector2(MathF.Max(kRingWidth, label.WorldBounds.Width + kRingPad), ring.Size.Y);
    }

    // The scene's tap system clicks it.
    protected override void Awake() => GetComponent<MBMeshButton>()!.onClick += OnClick;

    /// <summary>The marker's template: a ring with its word, clicked by the scene's taps.</summary>
    public static Node BuildTemplate()
    {
        var node = new Node("SlotMarker");
        var ring = node.AddComponent<ShapeRenderer>();
        ring.Shape = ShapeKind.Ellipse;
        ring.Size = new Vector2(kRingWidth, 1.1f);
        ring.Color = UIPalette.MapLook.SlotRing;
        ring.OutlinePixels = 3f;
        ring.OutlineColor = UIPalette.MapLook.SlotRingOutline;
        ring.SortingLayer = MapSorting.Markers + 5;
        MapArt.Label(node, "Text", I18N.Text("#DecoMarker"), Vector2.Zero, 0.32f, MapSorting.Labels + 5);
        node.AddComponent<MBMeshButton>();
        node.AddComponent<MBDecoSlotMarker>();
        return node;
    }
}

/// <summary>How a slot's default decorations are drawn on the map.</summary>
/// <summary>The name of the decoration a slot shows, on the decoration's node.</summary>
public sealed class MBDecoTitle : Component
{
    public string text = "";
}

public static class DecoArt
{
    /// <summary>A slot's default decoration <paramref name="name"/>: its picture where content has one, else a shape.</summary>
    public static Node Draw(Node root, string name, Vector2 at)
    {
        var node = new Node(name, root) { LocalPosition = new Vector3(at, 0f) };
        if (MapArt.Picture(root, MapArt.Slug(name)) is { } sprite)
        {
            var image = node.AddComponent<SpriteRenderer>();
            image.Sprite = sprite;
            image.Size = new Vector2(1.5f, 1.5f);
            image.SortingLayer = MapSorting.Decorations;
        }
        else
        {
            var shape = node.AddComponent<ShapeRenderer>();
            shape.Shape = ShapeKind.Ellipse;
            shape.Size = new Vector2(1.2f, 1.0f);
            shape.Color = UIPalette.MapLook.SlotMark;
            shape.OutlinePixels = 1.5f;
            shape.OutlineColor = UIPalette.MapLook.SlotMarkOutline;
            shape.SortingLayer = MapSorting.Decorations;
        }
        // A shrub or a bench says what it is by its picture: no name stands under it.
        return node;
    }
}

/// <summary>The map's pictures (parts in their states, decorations) from content/art/map_parts, by name.</summary>
public static class MapArt
{
    public const string kGroup = "map_parts";

    /// <summary>A name as a picture's file name: "Flower Bench" is "flower_bench".</summary>
    public static string Slug(string name) => string.Join('_', name.Trim().ToLowerInvariant().Split(' ', StringSplitOptions.RemoveEmptyEntries));

    /// <summary>The picture "map_parts/&lt;name&gt;.png" of the engine <paramref name="where"/> is in; null where content has none.</summary>
    public static Sprite? Picture(Node where, string name)
    {
        if (string.IsNullOrEmpty(name) || where.Engine?.Assets is not { } assets) return null;
        return assets.TryGetFile(kGroup, name + ".png", out var sprite) ? sprite : null;
    }

    /// <summary>Whether content has the picture "map_parts/&lt;name&gt;.png", told without loading it.</summary>
    public static bool HasPicture(Node where, string name) =>
        !string.IsNullOrEmpty(name) && where.Engine?.Assets is { } assets && assets.HasFile(kGroup, name + ".png");

    /// <summary>The height of a decoration's name under it, in map units.</summary>
    public const float kNameHeight = 0.36f;

    /// <summary>
    /// A world label of the map (an area's title, a slot marker's text): node
    /// <paramref name="name"/> under <paramref name="parent"/> at <paramref name="at"/>, in the map's ink.
    /// </summary>
    public static WorldLabel Label(Node parent, string name, string text, Vector2 at, float height, int layer = MapSorting.Labels)
    {
        var label = new Node(name, parent) { LocalPosition = new Vector3(at, 0f) }.AddComponent<WorldLabel>();
        label.Text = text;
        label.Height = height;
        label.Color = UIPalette.Ink;
        label.SortingLayer = layer;
        return label;
    }
}
