using Config;
using EL;

namespace SolvaneMerge;

/// <summary>Kind 20: a game event is happening (set for one re-check by the condition manager).</summary>
public sealed class CondHandlerEvent : IConditionHandler
{
    readonly Dictionary<int, bool> mEventState = new();

    public void SetEvent(ConditionEventType eventType, bool happening) => mEventState[(int)eventType] = happening;

    public bool CheckCondition(ConditionConfig conf) =>
        conf.Params.Count > 0 && mEventState.TryGetValue(conf.Params[0], out var on) && on;

    public void Update(float seconds) { }
}
