using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>
/// The shared skeleton loader: a skeleton instance by (group, name), built by the builder registered for the group.
/// Definitions (the animations) are made once per name and shared by every instance of it.
/// </summary>
public sealed class SkeletonAssetManager
{
    readonly Dictionary<string, Func<string, Node?>> mBuilders = new(StringComparer.Ordinal);

    public void Register(string group, Func<string, Node?> build) => mBuilders[group] = build;

    public SimpleResultedAsyncTask<SkeletonAnimation> Load(string group, string name)
    {
        var task = new SimpleResultedAsyncTask<SkeletonAnimation>();
        var node = mBuilders.TryGetValue(group, out var build) ? build(name) : null;
        if (node?.GetComponent<SkeletonAnimation>() is { } s) task.Success(s);
        else
        {
            node?.Destroy();
            GameLog.Map.Here().FormatWarning("no skeleton {0}:{1}", group, name);
            task.Fail($"no skeleton {group}:{name}", 0, ErrorCodeType.GameError);
        }
        return task;
    }

    /// <summary>Gives back an instance loaded under <paramref name="name"/>: it is no longer drawn anywhere.</summary>
    public void Release(string name, SkeletonAnimation instance)
    {
        if (Component.IsAlive(instance)) instance.Node.Destroy();
    }
}

/// <summary>
/// The roles' skeletons, drawn in code: a figure (shadow, legs and arms hung from turning joints, body, head, eyes
/// that show its facing, its name; a person with a portrait has that portrait as body and head) or a car (body, cabin, wheels, a headlight at the front). Every base animation
/// exists with the three facing prefixes and poses the limbs: walking swings legs and arms against each other in
/// step with the body's bob, standing breathes, exercising is jumping jacks (arms up over the head at each jump,
/// a slack version that barely lifts them), ending the exercise brings the arms down; driving rocks the car, and
/// the back of a figure hides its eyes.
/// </summary>
public sealed class RoleSkeletons
{
    public const string kGroup = "role_skel";
    static readonly string[] sPrefixes = ["F_", "B_", "U_"];
    static readonly Color kOutline = UIPalette.Roles.Outline;
    static readonly Color kSkin = UIPalette.Roles.Skin;

    /// <summary>The turning joints of a figure, below its root: hips and shoulders.</summary>
    public const string kLegL = "Content/LegL", kLegR = "Content/LegR", kArmL = "Content/ArmL", kArmR = "Content/ArmR";

    // One walking step (half the walk clip), the leg and arm swing of a step and of the exercise, in degrees.
    const float kStep = 0.25f, kLegSwing = 28f, kArmSwing = 24f, kJump = 0.6f;

    readonly Dictionary<string, SkeletonDefinition> mDefinitions = new(StringComparer.Ordinal);

    /// <summary>Whether a role id is a car, and the name shown over it.</summary>
    public Func<int, bool> isCar = _ => false;
    public Func<int, string> label = id => id.ToString();
    /// <summary>A person's portrait (the picture their windows show), drawn as their figure on the map; none draws a figure of shapes.</summary>
    public Func<int, Sprite?> portrait = _ => null;

    /// <summary>A car's own picture (its front to the right); none draws a car of shapes.</summary>
    public Func<int, Sprite?> vehicle = _ => null;

    /// <summary>The side of a car's picture, world units: about as long as the shapes' car.</summary>
    const float kVehicle = 1.7f;

    /// <summary>The side of a portrait figure's picture, from its waist to the top of its hair, world units.</summary>
    const float kBust = 1.2f;

    public void RegisterWith(SkeletonAssetManager loader) => loader.Register(kGroup, Build);

    /// <summary>The skeleton named "role_{id}", or none for another name.</summary>
    public Node? Build(string name)
    {
        if (!name.StartsWith("role_", StringComparison.Ordinal) || !int.TryParse(name.AsSpan(5), out int id)) return null;
        return Build(id, isCar(id), label(id));
    }

    public Node Build(int id, bool car, string text)
    {
        var node = new Node(car ? $"car_{id}" : $"role_{id}");
        var color = RoleColor(id);
        // The shadow stays on the ground while the body bobs and jumps above it.
        Shape(node, "Shadow", ShapeKind.Ellipse, new Vector2(0f, 0.05f), car ? new Vector2(2f, 0.4f) : new Vector2(0.8f, 0.25f), UIPalette.Roles.Shadow);
        var content = new Node("Content", node);
        if (car && vehicle(id) is { } look)
        {
            // A car with a picture of its own (a van, a car) is drawn as that picture, its wheels on the shadow.
            var picture = new Node("Body", content) { LocalPosition = new Vector3(0f, kVehicle * 0.5f - 0.12f, 0f) };
            var r = picture.AddComponent<SpriteRenderer>();
            r.Sprite = look;
            r.Size = new Vector2(kVehicle);
            r.FollowsMirror = true;
            new Node("Face", content) { LocalPosition = new Vector3(kVehicle * 0.45f, 0.55f, 0f) };
        }
        else if (car)
        {
            Shape(content, "Body", ShapeKind.Rect, new Vector2(0f, 0.5f), new Vector2(1.9f, 0.6f), color, 1.5f);
            Shape(content, "Cabin", ShapeKind.Rect, new Vector2(-0.2f, 1.0f), new Vector2(1.0f, 0.45f), UIPalette.Roles.CarCabin, 1.5f);
            Shape(content, "WheelBack", ShapeKind.Ellipse, new Vector2(-0.6f, 0.18f), new Vector2(0.4f, 0.4f), UIPalette.Roles.CarWheel);
            Shape(content, "WheelFront", ShapeKind.Ellipse, new Vector2(0.6f, 0.18f), new Vector2(0.4f, 0.4f), UIPalette.Roles.CarWheel);
            var front = new Node("Face", content) { LocalPosition = new Vector3(0.9f, 0.55f, 0f) };
            Shape(front, "Light", ShapeKind.Rect, Vector2.Zero, new Vector2(0.15f, 0.2f), UIPalette.Roles.CarLight);
        }
        else if (portrait(id) is { } bust)
        {
            // A person with a portrait walks as that portrait: the same face, hair and clothes on walking legs, the arms
            // (hung from the shoulders behind it) showing only as they swing up.
            var trousers = UIPalette.Roles.Trousers;
            Limb(content, "LegL", new Vector2(-0.13f, 0.42f), new Vector2(0.16f, 0.42f), trousers);
            Limb(content, "LegR", new Vector2(0.13f, 0.42f), new Vector2(0.16f, 0.42f), trousers);
            Limb(content, "ArmL", new Vector2(-0.18f, 0.72f), new Vector2(0.12f, 0.3f), trousers);
            Limb(content, "ArmR", new Vector2(0.18f, 0.72f), new Vector2(0.12f, 0.3f), trousers);
            var picture = new Node("Portrait", content) { LocalPosition = new Vector3(0f, 0.35f + kBust * 0.5f, 0f) };
            var r = picture.AddComponent<SpriteRenderer>();
            r.Sprite = bust;
            r.Size = new Vector2(kBust);
            r.SortingOrder = 1;
            // The back view hides the face node; the portrait has its face drawn in.
            new Node("Face", content);
        }
        else
        {
            // Legs first (behind the body), arms over it; each limb hangs below its joint, so turning the joint swings it.
            var trousers = new Color(color.R * 0.45f, color.G * 0.45f, color.B * 0.55f);
            Limb(content, "LegL", new Vector2(-0.12f, 0.42f), new Vector2(0.15f, 0.42f), trousers);
            Limb(content, "LegR", new Vector2(0.12f, 0.42f), new Vector2(0.15f, 0.42f), trousers);
            Shape(content, "Body", ShapeKind.Ellipse, new Vector2(0f, 0.62f), new Vector2(0.62f, 0.72f), color, 1.5f);
            Limb(content, "ArmL", new Vector2(-0.27f, 0.86f), new Vector2(0.12f, 0.44f), color, kSkin);
            Limb(content, "ArmR", new Vector2(0.27f, 0.86f), new Vector2(0.12f, 0.44f), color, kSkin);
            Shape(content, "Head", ShapeKind.Ellipse, new Vector2(0f, 1.25f), new Vector2(0.55f, 0.55f), kSkin, 1.5f);
            var face = new Node("Face", content) { LocalPosition = new Vector3(0.08f, 1.28f, 0f) };
            Shape(face, "EyeL", ShapeKind.Rect, new Vector2(-0.1f, 0f), new Vector2(0.07f, 0.1f), UIPalette.Roles.Ink);
            Shape(face, "EyeR", ShapeKind.Rect, new Vector2(0.1f, 0f), new Vector2(0.07f, 0.1f), UIPalette.Roles.Ink);
        }
        // A person's name stands at their feet, clear of what they say over their head; a car is only a car, and
        // carries none.
        if (!car)
        {
            var name = new Node("Name", node) { LocalPosition = new Vector3(0f, -0.22f, 0f) };
            var l = name.AddComponent<WorldLabel>();
            l.Text = text;
            l.Height = 0.32f;
            l.Color = UIPalette.Roles.Ink;
        }
        var skeleton = node.AddComponent<SkeletonAnimation>();
        skeleton.Definition = Definition(car);
        _ = skeleton.Renderer;
        return node;
    }

    SkeletonDefinition Definition(bool car)
    {
        string key = car ? "car" : "figure";
        if (mDefinitions.TryGetValue(key, out var d)) return d;
        d = new SkeletonDefinition(key, car ? new Vector2(2f, 1.4f) : new Vector2(1f, 2f));
        foreach (var prefix in sPrefixes)
        {
            // The back of a figure shows no eyes; a car's headlight is its front either way.
            float face = car || prefix != "B_" ? 1f : 0f;
            if (car)
            {
                d.Add(Pose(prefix + "idle", 2f, face, Keys((0f, 0f), (2f, 0f))));
                d.Add(Pose(prefix + "walk", 0.5f, face, Keys((0f, 0f), (0.25f, 0.03f), (0.5f, 0f))));
                d.Add(Pose(prefix + "drive", 0.5f, face, Keys((0f, 0f), (0.25f, 0.03f), (0.5f, 0f))));
                continue;
            }
            d.Add(Idle(prefix + "idle", face));
            d.Add(Walk(prefix + "walk", face));
            d.Add(Walk(prefix + "drive", face));
            d.Add(Jacks(prefix + "sport_1", 5f, face, lift: 0.35f, armsUp: 150f, legsApart: 16f));
            d.Add(Jacks(prefix + "sport_1_slack", 5f, face, lift: 0.08f, armsUp: 55f, legsApart: 5f));
            d.Add(Pose(prefix + "sport_to_walk", 0.8f, face, Keys((0f, 0.1f), (0.8f, 0f)),
                arms: (Keys((0f, -150f), (0.8f, 0f)), Keys((0f, 150f), (0.8f, 0f))),
                legs: (Keys((0f, -16f), (0.8f, 0f)), Keys((0f, 16f), (0.8f, 0f)))));
        }
        mDefinitions[key] = d;
        return d;
    }

    static Keyframe[] Keys(params (float t, float v)[] keys) => Array.ConvertAll(keys, k => new Keyframe(k.t, k.v));

    // Two steps: each leg swings forward while the other goes back, each arm against its own leg; the body is highest
    // as the legs pass each other.
    static AnimationClip Walk(string name, float face)
    {
        var fwd = Keys((0f, kLegSwing), (kStep, -kLegSwing), (2f * kStep, kLegSwing));
        var back = Keys((0f, -kLegSwing), (kStep, kLegSwing), (2f * kStep, -kLegSwing));
        var armFwd = Keys((0f, kArmSwing), (kStep, -kArmSwing), (2f * kStep, kArmSwing));
        var armBack = Keys((0f, -kArmSwing), (kStep, kArmSwing), (2f * kStep, -kArmSwing));
        var lift = Keys((0f, 0f), (kStep * 0.5f, 0.08f), (kStep, 0f), (kStep * 1.5f, 0.08f), (2f * kStep, 0f));
        return Pose(name, 2f * kStep, face, lift, arms: (armBack, armFwd), legs: (fwd, back));
    }

    // Standing: a slow breath and a small sway of the arms.
    static AnimationClip Idle(string name, float face)
    {
        var lift = Keys((0f, 0f), (1f, 0.02f), (2f, 0f));
        return Pose(name, 2f, face, lift, arms: (Keys((0f, -3f), (1f, -7f), (2f, -3f)), Keys((0f, 3f), (1f, 7f), (2f, 3f))),
            legs: (Keys((0f, 0f)), Keys((0f, 0f))));
    }

    // Jumping jacks: on the ground arms down and feet together, at the top of each jump arms up and feet apart.
    static AnimationClip Jacks(string name, float length, float face, float lift, float armsUp, float legsApart)
    {
        var y = new List<Keyframe>();
        var armL = new List<Keyframe>();
        var armR = new List<Keyframe>();
        var legL = new List<Keyframe>();
        var legR = new List<Keyframe>();
        for (float t = 0f; t < length; t += kJump)
        {
            float top = t + kJump * 0.5f;
            y.Add(new(t, 0f)); y.Add(new(top, lift));
            armL.Add(new(t, -8f)); armL.Add(new(top, -armsUp));
            armR.Add(new(t, 8f)); armR.Add(new(top, armsUp));
            legL.Add(new(t, 0f)); legL.Add(new(top, -legsApart));
            legR.Add(new(t, 0f)); legR.Add(new(top, legsApart));
        }
        y.Add(new(length, 0f)); armL.Add(new(length, -8f)); armR.Add(new(length, 8f)); legL.Add(new(length, 0f)); legR.Add(new(length, 0f));
        return Pose(name, length, face, [.. y], arms: ([.. armL], [.. armR]), legs: ([.. legL], [.. legR]));
    }

    static AnimationClip Pose(string name, float length, float face, Keyframe[] lift,
        (Keyframe[] left, Keyframe[] right)? arms = null, (Keyframe[] left, Keyframe[] right)? legs = null)
    {
        var clip = new AnimationClip(name, length)
            .AddTrack("Content/position.y", Interpolation.Linear, lift)
            .AddTrack("Content/Face/active", Interpolation.Step, new Keyframe(0f, face));
        if (arms is { } a)
            clip.AddTrack(kArmL + "/rotation.z", Interpolation.Linear, a.left).AddTrack(kArmR + "/rotation.z", Interpolation.Linear, a.right);
        if (legs is { } l)
            clip.AddTrack(kLegL + "/rotation.z", Interpolation.Linear, l.left).AddTrack(kLegR + "/rotation.z", Interpolation.Linear, l.right);
        return clip;
    }

    // A joint at <paramref name="at"/> with the limb hanging below it; a hand or foot of <paramref name="end"/> colour at its tip.
    static void Limb(Node parent, string name, Vector2 at, Vector2 size, Color color, Color? end = null)
    {
        var joint = new Node(name, parent) { LocalPosition = new Vector3(at, 0f) };
        Shape(joint, "Limb", ShapeKind.Rect, new Vector2(0f, -size.Y * 0.5f), size, color, 1f);
        if (end is { } e) Shape(joint, "End", ShapeKind.Ellipse, new Vector2(0f, -size.Y), new Vector2(size.X * 1.3f, size.X * 1.3f), e);
    }

    static Color RoleColor(int id)
    {
        uint h = (uint)id * 2654435761u;
        return new Color(0.3f + (h & 0xff) / 255f * 0.6f, 0.3f + ((h >> 8) & 0xff) / 255f * 0.6f, 0.3f + ((h >> 16) & 0xff) / 255f * 0.6f);
    }

    static void Shape(Node parent, string name, ShapeKind kind, Vector2 at, Vector2 size, Color color, float outline = 0f)
    {
        var n = new Node(name, parent) { LocalPosition = new Vector3(at, 0f) };
        var s = n.AddComponent<ShapeRenderer>();
        s.Shape = kind;
        s.Size = size;
        s.Color = color;
        s.OutlinePixels = outline;
        s.OutlineColor = kOutline;
    }
}
