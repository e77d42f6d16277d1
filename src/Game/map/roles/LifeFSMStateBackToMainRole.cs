/*
 * Hands the actor to SetMainRoleFSM on entry and raises no event of its own.
 */
using System.Numerics;
using EL;

namespace SolvaneMerge;

public sealed class LifeFSMStateBackToMainRole : LifeFSMState<LifeFSMStateBackToMainRole>
{
    public override void OnEnter(LifeFSMContext cxt, ref LifeFSMEvent e) => LifeInMapUtility.SetMainRoleFSM(cxt.agent);
}
