using System.Numerics;
using EL;
using EL.Resource;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>
/// The map's moving parts: each rig is a few pictures of content/art/map_parts put together and moved by named
/// animations. A rig of <see cref="ResourceType.Skeleton"/> is a skeleton served by the map's skeleton loader; one of
/// <see cref="ResourceType.Animator"/> is an object template with a clip animator, served by the resource manager.
/// Both are under the parts' default group (<see cref="kGroup"/>) and named by the part's resource. A rig names, for
/// each state of its part, the transit and idle animations and the one-shots the state can play. The map's scenery
/// pictures are templates of the same group, made when the view comes near them.
/// </summary>
public static class MapPartArt
{
    public const string kGroup = "map_school_etc";
    public const string kWorkshop = "workshop", kTower = "tower";

    /// <summary>The animations of a part's state: played on entering, looped after, and one-shots by name.</summary>
    public sealed record StateAnims(string transit, string idle, IReadOnlyDictionary<string, string>? oneShots = null);

    public sealed record Rig(string name, ResourceType kind, IReadOnlyDictionary<string, StateAnims> states);

    static readonly Dictionary<string, Rig> sRigs = new(StringComparer.Ordinal)
    {
        // The workshop: a hammer knocks on the site; the hut rises in a cloud of dust, and the hammer rests on it.
        [kWorkshop] = new(kWorkshop, ResourceType.Skeleton, new Dictionary<string, StateAnims>
        {
            ["site"] = new("site", "site_idle"),
            ["built"] = new("built", "built_idle", new Dictionary<string, string> { ["knock"] = "built_knock" }),
        }),
        // The tower: bricks wait on the site (no idle: its transit's last pose stays); the tower grows and its flag waves.
        [kTower] = new(kTower, ResourceType.Animator, new Dictionary<string, StateAnims>
        {
            ["site"] = new("site", ""),
            ["built"] = new("built", "built_idle"),
        }),
    };

    public static Rig? Find(string name) => sRigs.GetValueOrDefault(name);

    /// <summary>The skeletons of the rigs of that kind join <paramref name="loader"/> under <see cref="kGroup"/>.</summary>
    public static void RegisterWith(SkeletonAssetManager loader) => loader.Register(kGroup, BuildSkeleton);

    /// <summary>Serves the template rigs from the running game's resource manager, in front of what it served before (once).</summary>
    /// <param name="decorations">The rig of a decoration by its asset name, none for any other name.</param>
    public static void Install(ResourceManager res, Func<string, DecoRig?>? decorations = null)
    {
        if (res.bundleSource is Templates) return;
        res.bundleSource = new Templates(res.bundleSource, decorations);
    }

    /// <summary>
    /// Serves <paramref name="rig"/> as the template <paramref name="name"/> of <see cref="kGroup"/> from the running
    /// game's resource manager; false where it serves no template rigs (<see cref="Install"/>).
    /// </summary>
    public static bool Register(string name, PicturedRig rig)
    {
        if (GameScope.Get<ResourceManager>().bundleSource is not Templates templates) return false;
        templates.Register(name, rig);
        return true;
    }

    /// <summary>A new skeleton of the rig <paramref name="name"/>, or none where no skeleton rig has that name.</summary>
    public static Node? BuildSkeleton(string name)
    {
        if (name != kWorkshop) return null;
        var node = new Node(name);
        // As wide as both columns of its side, its tools short of the path.
        float side = 2.7f;
        Picture(node, "Site", "workshop_site", side, Vector2.Zero);
        Picture(node, "Built", "workshop_built", side, Vector2.Zero);
        Picture(node, "Dust", "workshop_dust", side * 0.5f, new Vector2(-side * 0.35f, -side * 0.3f));
        var hammer = new Node("Hammer", node) { LocalPosition = new Vector3(side * 0.3f, side * 0.1f, 0f) };
        Picture(hammer, "Head", "workshop_hammer", side * 0.35f, new Vector2(0f, side * 0.12f), MapSorting.Parts + 1);
        var skeleton = node.AddComponent<SkeletonAnimation>();
        skeleton.Definition = sWorkshop ??= WorkshopDefinition(side);
        // The skeleton's sorting group gives every picture under it its layer: the parts', over the areas' ground.
        skeleton.Renderer.SortingLayer = MapSorting.Parts;
        return node;
    }

    static SkeletonDefinition? sWorkshop;

    static SkeletonDefinition WorkshopDefinition(float side)
    {
        static Keyframe[] K(params (float t, float v)[] k) => Array.ConvertAll(k, x => new Keyframe(x.t, x.v));
        // The hammer works the site; on the finished workshop it shows only while it knocks.
        AnimationClip Look(string name, float length, bool built, bool loop = false, bool hammer = false) => new AnimationClip(name, length, loop)
            .AddTrack("Site/active", Interpolation.Step, new Keyframe(0f, built ? 0f : 1f))
            .AddTrack("Built/active", Interpolation.Step, new Keyframe(0f, built ? 1f : 0f))
            .AddTrack("Hammer/active", Interpolation.Step, new Keyframe(0f, built && !hammer ? 0f : 1f));
        return new SkeletonDefinition(kWorkshop, new Vector2(side, side))
            .Add(Look("site", 0.3f, built: false)
                .AddTrack("Dust/active", Interpolation.Step, new Keyframe(0f, 0f))
                .AddTrack("Site/scale", Interpolation.Linear, K((0f, 0.85f), (0.3f, 1f))))
            .Add(Look("site_idle", 0.8f, built: false, loop: true)
                .AddTrack("Hammer/rotation.z", Interpolation.Linear, K((0f, 0f), (0.4f, 45f), (0.6f, -10f), (0.8f, 0f))))
            .Add(Look("built", 1.0f, built: true)
                .AddTrack("Built/scale.y", Interpolation.Linear, K((0f, 0.2f), (0.7f, 1.08f), (1.0f, 1f)))
                .AddTrack("Dust/active", Interpolation.Step, K((0f, 1f), (1.0f, 0f)))
                .AddTrack("Dust/position.x", Interpolation.Linear, K((0f, -side * 0.35f), (1.0f, -side * 0.6f))))
            .Add(Look("built_idle", 2f, built: true, loop: true)
                .AddTrack("Built/scale.y", Interpolation.Linear, K((0f, 1f), (1f, 1.03f), (2f, 1f))))
            .Add(Look("built_knock", 0.9f, built: true, hammer: true)
                .AddTrack("Hammer/rotation.z", Interpolation.Linear, K((0f, 0f), (0.15f, 50f), (0.3f, -10f), (0.45f, 50f), (0.6f, -10f), (0.75f, 50f), (0.9f, 0f))));
    }

    /// <summary>
    /// A part drawn from its pictures ("map_parts/&lt;slug&gt;_&lt;look&gt;.png"), served as an object template with a clip
    /// animator. Each of its <paramref name="states"/> is a clip that shows the state's picture with a short pop (a hidden
    /// state's shows none); each of its <paramref name="looks"/> (a buff's version of a state) a clip that shows its
    /// picture still; each of its <paramref name="oneShots"/> a wobble of whatever shows. The map registers it under
    /// its part's asset name (<see cref="Register"/>).
    /// </summary>
    public sealed record PicturedRig(string slug, float side, string[] states, string[] looks, string[] oneShots)
    {
        /// <summary>Length of a state's pop and of a one-shot's wobble, in seconds.</summary>
        public const float kPopSeconds = 0.4f, kWobbleSeconds = 0.6f;

        /// <summary>Whether <paramref name="other"/> draws the same pictures with the same clips.</summary>
        public bool SameAs(PicturedRig other) => slug == other.slug && side.Equals(other.side) && states.SequenceEqual(other.states)
            && looks.SequenceEqual(other.looks) && oneShots.SequenceEqual(other.oneShots);

        /// <summary>The picture of one of the rig's looks (a state or an extra look), or none.</summary>
        public string Picture(string look) => slug + "_" + look;

        /// <summary>
        /// What tells this rig from another of its part (its pictures, side and clips), for the asset name it is served
        /// under: the loads above the templates keep what they loaded by name, so a rig drawn otherwise needs a name of its
        /// own. The side is written so that it reads back as the same float: two sides <see cref="SameAs"/> tells apart
        /// never share a key.
        /// </summary>
        public string Key => slug + "_" + side.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "_"
            + string.Join(".", states) + "_" + string.Join(".", looks) + "_" + string.Join(".", oneShots);

        internal Node Build()
        {
            static Keyframe[] K(params (float t, float v)[] k) => Array.ConvertAll(k, x => new Keyframe(x.t, x.v));
            var node = new Node(slug);
            var body = new Node("Body", node);
            // Only the look a part shows is drawn: each picture is decoded when its look first shows, so the looks a
            // part never takes (a site already built, a buff never bought) cost neither the time nor the memory.
            var shown = states.Concat(looks).Distinct().Where(l => HasPicture(Picture(l))).ToArray();
            foreach (var look in shown)
            {
                var n = new Node(look, body);
                var r = n.AddComponent<SpriteRenderer>();
                r.Size = new Vector2(side);
                r.SortingLayer = MapSorting.Parts;
                n.AddComponent<PictureWhenShown>().picture = Picture(look);
                n.SetActive(false);
            }
            AnimationClip Show(string name, float length, string? look, bool loop)
            {
                var clip = new AnimationClip(name, length, loop);
                foreach (var l in shown) clip.AddTrack($"Body/{l}/active", Interpolation.Step, new Keyframe(0f, l == look ? 1f : 0f));
                return clip;
            }
            var a = node.AddComponent<AnimatorComponent>().Animator;
            foreach (var s in states)
                a.AddState(s, Show(s, kPopSeconds, s, loop: false)
                    .AddTrack("Body/scale", Interpolation.Linear, K((0f, 0.85f), (0.25f, 1.06f), (kPopSeconds, 1f))));
            foreach (var l in looks.Except(states))
                a.AddState(l, Show(l, kPopSeconds, l, loop: true).AddTrack("Body/scale", Interpolation.Step, new Keyframe(0f, 1f)));
            foreach (var o in oneShots.Except(states).Except(looks))
                a.AddState(o, new AnimationClip(o, kWobbleSeconds)
                    .AddTrack("Body/scale.x", Interpolation.Linear, K((0f, 1f), (0.15f, 1.12f), (0.3f, 0.92f), (0.45f, 1.06f), (kWobbleSeconds, 1f))));
            a.SetDefaultState(states[0]);
            return node;
        }
    }

    /// <summary>
    /// A decoration drawn from its picture ("map_parts/&lt;prefab&gt;.png"), served as an object template with a clip
    /// animator under the decoration's own asset name. Each of its <paramref name="shows"/> (the animations its rows
    /// enter "show" with) is a clip in which the picture pops up; each of its <paramref name="idles"/> a slow breathing
    /// loop of the picture; each of its <paramref name="oneShots"/> (a character's visit, "an_71001") a hop and wobble.
    /// Before any of them plays, the picture stands still. It never hides: a clip animator out of sight is not moved,
    /// so a hidden picture would never be shown by a clip.
    /// </summary>
    public sealed record DecoRig(string prefab, string[] shows, string[] idles, string[] oneShots)
    {
        /// <summary>The picture's side, world units, of a decoration that fills its slot (a fountain).</summary>
        public const float kSide = 2.2f;

        /// <summary>
        /// Each decoration's side where it is not <see cref="kSide"/>: a pavilion stands larger than a fountain; a bench, a
        /// lamp post, a garland or chimes stand at the size of a place, a little larger than a task's.
        /// </summary>
        static readonly Dictionary<string, float> kSides = new(StringComparer.Ordinal)
        {
            ["deco_tea_pavilion"] = 2.3f,
            ["deco_tea_pavilion_golden"] = 2.3f,
            ["deco_bench_flowers"] = 1.7f,
            ["deco_lantern"] = 1.8f,
            ["deco_lantern_garland"] = 1.9f,
            ["deco_wind_chimes"] = 1.6f,
        };

        /// <summary>The side, world units, the decoration <paramref name="prefabName"/> stands at in its slot.</summary>
        public static float SideOf(string prefabName) => kSides.GetValueOrDefault(prefabName, kSide);

        /// <summary>This decoration's side in its slot.</summary>
        public float side => SideOf(prefab);
        public const string kRest = "rest";
        /// <summary>Lengths of the pop, of one breath of the idle loop and of a one-shot, in seconds.</summary>
        public const float kShowSeconds = 0.35f, kIdleSeconds = 2f, kOneShotSeconds = 0.8f;

        /// <summary>The template, or none where content has no picture of the decoration.</summary>
        internal Node? Build()
        {
            if (Sprite(prefab) is null) return null;
            static Keyframe[] K(params (float t, float v)[] k) => Array.ConvertAll(k, x => new Keyframe(x.t, x.v));
            var node = new Node(prefab);
            var body = new Node("Body", node);
            Picture(body, "Picture", prefab, side, Vector2.Zero, MapSorting.Decorations);
            AnimationClip Shown(string name, float length, bool loop) =>
                new AnimationClip(name, length, loop).AddTrack("Body/active", Interpolation.Step, new Keyframe(0f, 1f));
            var a = node.AddComponent<AnimatorComponent>().Animator;
            a.AddState(kRest, Shown(kRest, 1f, loop: true).AddTrack("Body/scale", Interpolation.Step, new Keyframe(0f, 1f)));
            foreach (var s in shows.Where(n => n != kRest).Distinct())
                a.AddState(s, Shown(s, kShowSeconds, loop: false)
                    .AddTrack("Body/scale", Interpolation.Linear, K((0f, 0.3f), (0.22f, 1.1f), (kShowSeconds, 1f))));
            foreach (var i in idles.Except(shows).Where(n => n != kRest).Distinct())
                a.AddState(i, Shown(i, kIdleSeconds, loop: true)
                    .AddTrack("Body/scale.x", Interpolation.Step, new Keyframe(0f, 1f))
                    .AddTrack("Body/scale.y", Interpolation.Linear, K((0f, 1f), (kIdleSeconds * 0.5f, 1.03f), (kIdleSeconds, 1f))));
            foreach (var o in oneShots.Except(shows).Except(idles).Where(n => n != kRest).Distinct())
                a.AddState(o, Shown(o, kOneShotSeconds, loop: false)
                    .AddTrack("Body/position.y", Interpolation.Linear, K((0f, 0f), (0.2f, 0.25f), (0.4f, 0f), (kOneShotSeconds, 0f)))
                    .AddTrack("Body/scale.x", Interpolation.Linear, K((0f, 1f), (0.4f, 1.1f), (0.6f, 0.94f), (kOneShotSeconds, 1f)))
                    .AddTrack("Body/scale.y", Interpolation.Linear, K((0f, 1f), (kOneShotSeconds, 1f))));
            a.SetDefaultState(kRest);
            return node;
        }
    }

    /// <summary>The side of a scenery picture ("scenery_tree"), world units.</summary>
    public static float ScenerySide(string name) => name is "scenery_tree" or "scenery_pine" ? 1.8f : 1.1f;

    /// <summary>How far a scenery picture reaches from its centre, world units.</summary>
    public static float SceneryRadius(string name) => ScenerySide(name) * 0.5f;

    /// <summary>
    /// A new template of <paramref name="name"/>: the rig with its clip animator, or a scenery picture
    /// ("scenery_tree"), or none.
    /// </summary>
    public static Node? BuildTemplate(string name)
    {
        if (name.StartsWith("scenery_", StringComparison.Ordinal))
        {
            if (Sprite(name) is not { } picture) return null;
            var scenery = new Node(name);
            var r = scenery.AddComponent<SpriteRenderer>();
            r.Sprite = picture;
            r.Size = new Vector2(ScenerySide(name));
            r.SortingLayer = MapSorting.Decorations;
            return scenery;
        }
        if (name != kTower) return null;
        static Keyframe[] K(params (float t, float v)[] k) => Array.ConvertAll(k, x => new Keyframe(x.t, x.v));
        var node = new Node(name);
        // Two places high and as wide as both columns of its side, its steps short of the path.
        float side = 2.65f;
        Picture(node, "Site", "tower_site", side, Vector2.Zero);
        var built = new Node("Built", node);
        Picture(built, "Body", "tower_built", side, new Vector2(0f, side * 0.5f));
        built.LocalPosition = new Vector3(0f, -side * 0.5f, 0f);
        var flag = new Node("Flag", built) { LocalPosition = new Vector3(side * 0.05f, side * 1.05f, 0f) };
        Picture(flag, "Cloth", "tower_flag", side * 0.3f, new Vector2(side * 0.1f, 0f), MapSorting.Parts + 1);
        var a = node.AddComponent<AnimatorComponent>().Animator;
        a.AddState("site", new AnimationClip("site", 0.4f)
            .AddTrack("Site/active", Interpolation.Step, new Keyframe(0f, 1f))
            .AddTrack("Built/active", Interpolation.Step, new Keyframe(0f, 0f))
            .AddTrack("Site/scale", Interpolation.Linear, K((0f, 0.8f), (0.25f, 1.05f), (0.4f, 1f))));
        a.AddState("built", new AnimationClip("built", 1.2f)
            .AddTrack("Site/active", Interpolation.Step, K((0f, 1f), (0.3f, 0f)))
            .AddTrack("Built/active", Interpolation.Step, new Keyframe(0f, 1f))
            .AddTrack("Built/scale.y", Interpolation.Linear, K((0f, 0.1f), (0.9f, 1.08f), (1.2f, 1f)))
            .AddTrack("Built/Flag/active", Interpolation.Step, K((0f, 0f), (1.0f, 1f))));
        a.AddState("built_idle", new AnimationClip("built_idle", 1.6f, loop: true)
            .AddTrack("Site/active", Interpolation.Step, new Keyframe(0f, 0f))
            .AddTrack("Built/active", Interpolation.Step, new Keyframe(0f, 1f))
            .AddTrack("Built/Flag/active", Interpolation.Step, new Keyframe(0f, 1f))
            .AddTrack("Built/Flag/rotation.z", Interpolation.Linear, K((0f, -8f), (0.8f, 8f), (1.6f, -8f)))
            .AddTrack("Built/Flag/scale.x", Interpolation.Linear, K((0f, 1f), (0.4f, 0.85f), (0.8f, 1f), (1.2f, 0.85f), (1.6f, 1f))));
        a.SetDefaultState("site");
        return node;
    }

    static SpriteRenderer Picture(Node parent, string name, string picture, float side, Vector2 at, int layer = MapSorting.Parts)
    {
        var n = new Node(name, parent) { LocalPosition = new Vector3(at, 0f) };
        var r = n.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite(picture);
        r.Size = new Vector2(side);
        r.SortingLayer = layer;
        return r;
    }

    static Sprite? Sprite(string picture) =>
        FrameworkRuntime.engine.Assets.TryGetFile(MapArt.kGroup, picture + ".png", out Sprite? s) ? s : null;

    static bool HasPicture(string picture) =>
        FrameworkRuntime.engine.Assets.HasFile(MapArt.kGroup, picture + ".png");

    /// <summary>Gives its node's sprite renderer the picture <see cref="picture"/> the first time the node shows.</summary>
    public sealed class PictureWhenShown : Component
    {
        public string picture = "";

        protected override void OnEnable()
        {
            if (Node.GetComponent<SpriteRenderer>() is { Sprite: null } r) r.Sprite = Sprite(picture);
        }
    }

    /// <summary>
    /// The template rigs as assets of <see cref="kGroup"/> ("tower", the parts drawn from pictures registered here, the
    /// decorations); every other asset goes where it went before.
    /// </summary>
    public sealed class Templates(IAssetSource others, Func<string, DecoRig?>? decorations = null) : IAssetSource
    {
        readonly IAssetSource mOthers = others ?? EmptyAssetSource.Instance;
        readonly Dictionary<string, Node> mBuilt = new(StringComparer.Ordinal);
        readonly Dictionary<string, PicturedRig> mPictured = new(StringComparer.Ordinal);

        /// <summary>Serves <paramref name="rig"/> as <paramref name="name"/>; a different rig there before is made again.</summary>
        public void Register(string name, PicturedRig rig)
        {
            if (mPictured.TryGetValue(name, out var known) && known.SameAs(rig)) return;
            mPictured[name] = rig;
            mBuilt.Remove(name);
        }

        Node? Get(string asset)
        {
            if (mBuilt.TryGetValue(asset, out var n)) return n;
            var made = mPictured.TryGetValue(asset, out var pictured) ? pictured.Build() : BuildTemplate(asset) ?? decorations?.Invoke(asset)?.Build();
            if (made is not { } built) return null;
            mBuilt[asset] = built;
            return built;
        }

        public void LoadAsset(string group, string asset, Type type, Action<object?, string?> done)
        {
            if (group == kGroup && Get(asset) is { } n) { done(n, null); return; }
            mOthers.LoadAsset(group, asset, type, done);
        }

        public object? LoadAssetSync(string group, string asset, Type type, out string? error)
        {
            error = null;
            if (group == kGroup && Get(asset) is { } n) return n;
            return mOthers.LoadAssetSync(group, asset, type, out error);
        }

        public void LoadGroup(string group, Action<string?> done) => mOthers.LoadGroup(group, done);
    }
}
