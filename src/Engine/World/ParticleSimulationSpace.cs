using System.Numerics;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;

namespace Solvane.Engine.World;

/// <summary>Where live particles are kept: relative to the emitter (they move with it) or in the world (they stay behind).</summary>
public enum ParticleSimulationSpace : byte
{
    Local,
    World,
}
