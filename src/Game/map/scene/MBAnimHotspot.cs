using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>An ambient-animation spot ("StudentSpot{id}"): the part it animates and the one-shot animations to pick from.</summary>
public sealed class MBAnimHotspot : Component
{
    public MBDynamicPartDefine? target;
    public string[] animNames = [];
}
