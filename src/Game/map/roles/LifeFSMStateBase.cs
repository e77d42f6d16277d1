/*
 * Gives states empty enter, exit and update hooks plus a shared stop helper. One instance serves
 * many actors, so per-actor data belongs in the context, not in fields.
 */
using System.Numerics;
using EL;

namespace SolvaneMerge;

public abstract class LifeFSMStateBase
{
    public virtual void OnEnter(LifeFSMContext cxt, ref LifeFSMEvent triggerEvent) { }
    public virtual void OnExit(LifeFSMContext cxt) { }
    public virtual void OnUpdate(LifeFSMContext cxt, int milli, int totalMilli, ref LifeFSMEvent triggerEvent) { }

    public override string ToString() => GetType().Name;

    protected static void StopMotor(LifeFSMContext cxt)
    {
        cxt.agent.motor.StopMove();
        cxt.agent.SetIdle();
    }
}
