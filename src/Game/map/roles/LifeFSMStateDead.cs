/*
 * Calls the actor's Dead on entry and raises no event itself.
 */
using System.Numerics;
using EL;

namespace SolvaneMerge;

public sealed class LifeFSMStateDead : LifeFSMState<LifeFSMStateDead>
{
    public override void OnEnter(LifeFSMContext cxt, ref LifeFSMEvent e) => cxt.agent.Dead();
}
