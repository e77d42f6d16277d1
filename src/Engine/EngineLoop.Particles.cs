namespace Solvane.Engine;

public sealed partial class EngineLoop
{
    /// <summary>The enabled particle force fields of this engine's tree, which emitters with external forces obey.</summary>
    internal List<World.ParticleForceField> ForceFields { get; } = new();
}
