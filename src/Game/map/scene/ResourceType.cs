using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>The kind of art of a dynamic part, which decides the kind component the map adds to it.</summary>
public enum ResourceType
{
    /// <summary>No art: a placeholder gem with the label "name(state)".</summary>
    None = 0,
    Skeleton = 1,
    Animator = 2,
}
