/*
 * Holds the actor until its external view agent is locked; a view without such an agent passes on
 * the first update.
 */
using System.Numerics;
using EL;

namespace SolvaneMerge;

public sealed class LifeFSMStateWaitLockExternalView : LifeFSMState<LifeFSMStateWaitLockExternalView>
{
    public override void OnUpdate(LifeFSMContext cxt, int milli, int total, ref LifeFSMEvent e)
    {
        cxt.agent.view?.SetColorAlpha(1f);
        if (cxt.agent.view?.agent is not IAnimator2DAgentExternal ext)
        {
            e.Set(LifeFSMEventType.StateSuccess);
            return;
        }
        // LockAgent is tried only when not already locked, and a refusal is retried next update.
        if (ext.isAgentLocked || (ext.isAgentAvailable && ext.LockAgent())) e.Set(LifeFSMEventType.StateSuccess);
    }
}
