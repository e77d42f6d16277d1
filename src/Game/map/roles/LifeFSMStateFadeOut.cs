/*
 * Lowers the view's alpha to 0 over a second, then succeeds; at 250 ms it is 0.75. Leaving early
 * still ends at 0.
 */
using System.Numerics;
using EL;

namespace SolvaneMerge;

public sealed class LifeFSMStateFadeOut : LifeFSMState<LifeFSMStateFadeOut>
{
    public override void OnUpdate(LifeFSMContext cxt, int milli, int total, ref LifeFSMEvent e)
    {
        cxt.agent.view?.SetColorAlpha(1f - Math.Clamp(total / 1000f, 0f, 1f));
        if (total > 1000) e.Set(LifeFSMEventType.StateSuccess);
    }

    public override void OnExit(LifeFSMContext cxt) => cxt.agent.view?.SetColorAlpha(0f);
}
