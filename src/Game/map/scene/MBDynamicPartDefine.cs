using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>The definition of a dynamic part: its ordered states (the first is the default, a later one ranks higher) and its art.</summary>
public sealed class MBDynamicPartDefine : Component
{
    public DynamicPartState[] states = [];
    public string resource = "";
    public string bundle = "";
    public ResourceType type;
    public bool isShowAtStart;
    /// <summary>Size of the part on the map, in world units (its pictures are drawn to fit it).</summary>
    public Vector2 size = kDefaultSize;
    /// <summary>The size of a part whose description names none, world units.</summary>
    public static readonly Vector2 kDefaultSize = new(1.2f, 1.2f);
    /// <summary>The side of the square picture drawn for a part of <paramref name="size"/>, world units.</summary>
    public static float PictureSide(Vector2 size) => MathF.Max(size.X, size.Y) * 1.5f;

    public string bundleWithDefault => string.IsNullOrEmpty(bundle) ? "map_school_etc" : bundle;
}
