/*
 * Carries the one event a state may raise per call; a later Set overwrites an earlier one.
 */
using System.Numerics;
using EL;

namespace SolvaneMerge;

public struct LifeFSMEvent
{
    public LifeFSMEventType type;
    public int intParam;

    public void Set(LifeFSMEventType t, int param = 0)
    {
        type = t;
        intParam = param;
    }
}
