using System.Numerics;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;

namespace Solvane.Engine.World;

/// <summary>
/// Pushes the particles of emitters with external forces that are inside its box: <see cref="EndRange"/> from
/// its node on each axis (x and y), outside <see cref="StartRange"/>. <see cref="Direction"/> is the push
/// (world units per second squared); <see cref="Drag"/> relaxes a pushed particle back to its own velocity.
/// </summary>
public sealed class ParticleForceField : Component
{
    public float StartRange { get; set; }
    public float EndRange { get; set; } = 1f;
    public Vector3 Direction { get; set; }
    /// <summary>Pull towards the field's centre; the snow's field has none.</summary>
    public float Gravity { get; set; }
    public float Drag { get; set; } = 0.5f;

    /// <summary>Whether <paramref name="world"/> is inside the field when its node stands at <paramref name="c"/>.</summary>
    internal bool Contains(Vector3 world, Vector3 c)
    {
        float dx = MathF.Abs(world.X - c.X), dy = MathF.Abs(world.Y - c.Y);
        if (dx > EndRange || dy > EndRange) return false;
        return StartRange <= 0f || dx >= StartRange || dy >= StartRange;
    }

    protected internal override void OnEnable() => Engine.ForceFields.Add(this);

    protected internal override void OnDisable() => Engine.ForceFields.Remove(this);
}
