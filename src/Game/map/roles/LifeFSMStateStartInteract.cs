/*
 * Retries each update to start an interaction at the current waypoint, failing at once without an
 * anchor or after kGiveUpMilli without a start.
 */
using System.Numerics;
using EL;

namespace SolvaneMerge;

public sealed class LifeFSMStateStartInteract : LifeFSMState<LifeFSMStateStartInteract>
{
    public const int kGiveUpMilli = 5000;

    public override void OnEnter(LifeFSMContext cxt, ref LifeFSMEvent e) => cxt.interactFinishedEarly = false;

    public override void OnUpdate(LifeFSMContext cxt, int milli, int total, ref LifeFSMEvent e)
    {
        if (string.IsNullOrEmpty(cxt.routeCurrent?.anchor))
        {
            e.Set(LifeFSMEventType.StateFail);
            return;
        }
        if (LifeInMapUtility.TryDetermineInteract(cxt, true, out var act) && act != null && cxt.map is { } map)
        {
            var a = cxt.agent;
            var global = map.objects.fsmContext;
            int actorId = a.id;
            // Registered before playing because the callback may run inside PlayInteract; adding
            // afterwards would leave an entry that nothing removes.
            global.interactActs[actorId] = (act.dynId, act.animName);
            a.visible = !act.isHideSelf;
            map.anims.PlayInteract(act, () =>
            {
                global.interactActs.Remove(actorId);
                // The actor is looked up again by id since it may have left the map before the
                // interaction ended.
                if (map.objects.GetObj(actorId) is not LifeInMap life) return;
                // If the machine is still here, the end came before the move to the waiting state,
                // so a flag carries it over instead of an event.
                if (life.fsm.state == Instance) life.fsm.context.interactFinishedEarly = true;
                else life.fsm.InputEvent(LifeFSMEventType.InteractFinish, 0);
            });
            e.Set(LifeFSMEventType.StateSuccess);
            return;
        }
        if (total > kGiveUpMilli) e.Set(LifeFSMEventType.StateFail);
    }
}
