using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>A timed request to put a part into a state, <see cref="delay"/> seconds after its batch started.</summary>
public sealed class DynamicPartStateFrame
{
    public Node? target;
    public string state = "";
    public float delay;
}
