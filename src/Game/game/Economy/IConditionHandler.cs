using Config;
using EL;

namespace SolvaneMerge;

/// <summary>Evaluates condition rows of its kind(s); <see cref="Update"/> runs once a second with 1.</summary>
public interface IConditionHandler
{
    bool CheckCondition(ConditionConfig conf);
    void Update(float seconds);
}
