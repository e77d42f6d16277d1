/*
 * Keeps an actor idle in place and periodically checks whether it should reappear at another
 * position event.
 */
using System.Numerics;
using EL;

namespace SolvaneMerge;

public sealed class LifeFSMStateWander : LifeFSMState<LifeFSMStateWander>
{
    public const int kCheckMilli = 1000;

    public override void OnEnter(LifeFSMContext cxt, ref LifeFSMEvent e)
    {
        StopMotor(cxt);
        cxt.updateCountDown = kCheckMilli;
        cxt.agent.view?.SetColorAlpha(1f);
    }

    public override void OnUpdate(LifeFSMContext cxt, int milli, int total, ref LifeFSMEvent e)
    {
        cxt.updateCountDown -= milli;
        // Zero still waits: a single 1000 ms update is not enough, the countdown must drop below
        // it.
        if (cxt.updateCountDown >= 0) return;
        cxt.updateCountDown = kCheckMilli;
        var a = cxt.agent;
        // The actor stays while its event is not disabled and it is in view; a missing map counts
        // as in view.
        if (a.activeEvent is { state: not MapPosEventState.Disable } && (cxt.map?.IsInView(a.GetBounds()) ?? true)) return;
        // This call already moves the actor and makes it transparent, so success must follow; null
        // leaves it wandering until the next check.
        if (cxt.fsm.TrySetupSchoolFadeInState() is { } fade)
        {
            // The prepared fade-in is where the machine goes on success.
            e.Set(LifeFSMEventType.StateSuccess);
            _ = fade;
        }
    }
}
