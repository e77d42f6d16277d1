using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>The hotspot of a map task, area or plot step: the state frames its completion plays.</summary>
public sealed class MBTaskHotspot : Component
{
    public DynamicPartStateFrame[] stateChanges = [];
}
