/*
 * Labels the graph's edges; None means a state raised nothing and the machine stays put.
 */
using System.Numerics;
using EL;

namespace SolvaneMerge;

public enum LifeFSMEventType
{
    None = 0,
    WalkFinish = 1,
    StateSuccess = 2,
    ActorExit = 3,
    StateFail = 4,
    TryInteract = 5,
    InteractFinish = 6,
}
