using System.Numerics;
using EL;

namespace SolvaneMerge;

public sealed class LifeFSMStateWaitInteractEnd : LifeFSMState<LifeFSMStateWaitInteractEnd>
{
    public override void OnEnter(LifeFSMContext cxt, ref LifeFSMEvent e)
    {
        // An interaction that ended inside its own start is carried over here.
        if (!cxt.interactFinishedEarly) return;
        cxt.interactFinishedEarly = false;
        e.Set(LifeFSMEventType.InteractFinish);
    }

    public override void OnExit(LifeFSMContext cxt) => cxt.agent.visible = true;
}
