/*
 * One animation entry of a part's state; PlayAnimation picks the first whose name matches exactly.
 */
using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

public sealed class DynamicPartAnim
{
    public string name = "";
    public string animName = "";
}
