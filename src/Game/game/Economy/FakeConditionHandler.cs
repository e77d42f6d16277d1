using Config;
using EL;

namespace SolvaneMerge;

/// <summary>Kinds 0, 31 and unknown kinds: always pass.</summary>
public sealed class FakeConditionHandler : IConditionHandler
{
    public bool CheckCondition(ConditionConfig conf) => true;
    public void Update(float seconds) { }
}
