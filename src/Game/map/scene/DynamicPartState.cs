using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

public sealed class DynamicPartState
{
    public string name = "";
    public string transitAnim = "";
    public string idleAnim = "";
    /// <summary>The state shows nothing: reaching it releases the part's art.</summary>
    public bool hide;
    public DynamicPartAnim[]? anims;
}
