using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>An authored object slot and the way it faces; kept with the map's content, read by nothing yet.</summary>
public sealed class MBObjSlotDefine : Component
{
    public SlotIndex index;
    public ObjDirection2D dir;
}
