using System.Numerics;
using EL;

namespace SolvaneMerge;

/// <summary>The puppet state: scripts and spawners drive the actor.</summary>
public sealed class LifeFSMStateMuou : LifeFSMState<LifeFSMStateMuou>
{
    public override void OnEnter(LifeFSMContext cxt, ref LifeFSMEvent e) => StopMotor(cxt);
}
