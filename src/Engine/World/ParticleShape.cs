using System.Numerics;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;

namespace Solvane.Engine.World;

/// <summary>Where new particles appear, in the emitter's box of <see cref="ParticleEmitter.ShapeScale"/> centred on its node.</summary>
public enum ParticleShape : byte
{
    /// <summary>Anywhere inside the box (x and y).</summary>
    Box,
    /// <summary>On the box's outline (x and y).</summary>
    BoxEdge,
}
