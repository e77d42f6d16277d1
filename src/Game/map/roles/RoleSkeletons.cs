using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Animation;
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
            GameLog.Map.FormatWarning("SkeletonAssetManager::Load ----> no skeleton {0}:{1}", group, name);
            task.Fail($"no skeleton {group}:{name}", 0, ErrorCodeType.GameError);
        }
        return task;
    }
}

/// <summary>
/// The roles' skeletons, drawn in code: a figure (shadow, body, head, eyes that show its facing, its name) or a
/// car (body, cabin, wheels, a headlight at the front). Every base animation exists with the three facing prefixes;
/// walking bobs, exercising jumps, driving rocks the car, and the back of a figure hides its eyes.
/// </summary>
public sealed class RoleSkeletons
{
    public const string kGroup = "role_skel";
    static readonly string[] sPrefixes = ["F_", "B_", "U_"];
    static readonly Color kOutline = new(0.15f, 0.15f, 0.2f);

    readonly Dictionary<string, SkeletonDefinition> mDefinitions = new(StringComparer.Ordinal);

    /// <summary>Whether a role id is a car, and the name shown over it.</summary>
    public Func<int, bool> isCar = _ => false;
    public Func<int, string> label = id => id.ToString();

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
        var content = new Node("Content", node);
        var color = RoleColor(id);
        Shape(content, "Shadow", ShapeKind.Ellipse, new Vector2(0f, 0.05f), car ? new Vector2(2f, 0.4f) : new Vector2(0.8f, 0.25f), new Color(0f, 0f, 0f, 0.25f));
        if (car)
        {
            Shape(content, "Body", ShapeKind.Rect, new Vector2(0f, 0.5f), new Vector2(1.9f, 0.6f), color, 1.5f);
            Shape(content, "Cabin", ShapeKind.Rect, new Vector2(-0.2f, 1.0f), new Vector2(1.0f, 0.45f), new Color(0.75f, 0.9f, 1f), 1.5f);
            Shape(content, "WheelBack", ShapeKind.Ellipse, new Vector2(-0.6f, 0.18f), new Vector2(0.4f, 0.4f), new Color(0.15f, 0.15f, 0.15f));
            Shape(content, "WheelFront", ShapeKind.Ellipse, new Vector2(0.6f, 0.18f), new Vector2(0.4f, 0.4f), new Color(0.15f, 0.15f, 0.15f));
            var front = new Node("Face", content) { LocalPosition = new Vector3(0.9f, 0.55f, 0f) };
            Shape(front, "Light", ShapeKind.Rect, Vector2.Zero, new Vector2(0.15f, 0.2f), new Color(1f, 0.95f, 0.5f));
        }
        else
        {
            Shape(content, "Body", ShapeKind.Ellipse, new Vector2(0f, 0.55f), new Vector2(0.7f, 0.9f), color, 1.5f);
            Shape(content, "Head", ShapeKind.Ellipse, new Vector2(0f, 1.25f), new Vector2(0.55f, 0.55f), new Color(1f, 0.85f, 0.7f), 1.5f);
            var face = new Node("Face", content) { LocalPosition = new Vector3(0.08f, 1.28f, 0f) };
            Shape(face, "EyeL", ShapeKind.Rect, new Vector2(-0.1f, 0f), new Vector2(0.07f, 0.1f), new Color(0.1f, 0.1f, 0.15f));
            Shape(face, "EyeR", ShapeKind.Rect, new Vector2(0.1f, 0f), new Vector2(0.07f, 0.1f), new Color(0.1f, 0.1f, 0.15f));
        }
        var name = new Node("Name", node) { LocalPosition = new Vector3(0f, car ? 1.55f : 1.8f, 0f) };
        var l = name.AddComponent<WorldLabel>();
        l.Text = text;
        l.Height = 0.32f;
        l.Color = new Color(0.1f, 0.1f, 0.15f);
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
            d.Add(Clip(prefix + "idle", 2f, face, (0f, 0f), (1f, car ? 0f : 0.02f), (2f, 0f)));
            d.Add(Clip(prefix + "walk", 0.5f, face, (0f, 0f), (0.125f, 0.08f), (0.25f, 0f), (0.375f, 0.08f), (0.5f, 0f)));
            d.Add(Clip(prefix + "drive", 0.5f, face, (0f, 0f), (0.25f, 0.03f), (0.5f, 0f)));
            d.Add(Jumps(prefix + "sport_1", 5f, face));
            d.Add(Jumps(prefix + "sport_1_slack", 5f, face));
            d.Add(Clip(prefix + "sport_to_walk", 0.8f, face, (0f, 0.1f), (0.8f, 0f)));
        }
        mDefinitions[key] = d;
        return d;
    }

    static AnimationClip Clip(string name, float length, float face, params (float t, float y)[] lift)
    {
        var keys = Array.ConvertAll(lift, k => new Keyframe(k.t, k.y));
        return new AnimationClip(name, length)
            .AddTrack("Content/position.y", Interpolation.Linear, keys)
            .AddTrack("Content/Face/active", Interpolation.Step, new Keyframe(0f, face));
    }

    static AnimationClip Jumps(string name, float length, float face)
    {
        var keys = new List<(float, float)>();
        for (float t = 0f; t < length; t += 0.6f)
        {
            keys.Add((t, 0f));
            keys.Add((t + 0.3f, 0.35f));
        }
        keys.Add((length, 0f));
        return Clip(name, length, face, [.. keys]);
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
