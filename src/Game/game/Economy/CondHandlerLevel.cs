/*
 * Holds once the merge level reaches p0; without p0 it is false.
 */
using Config;
using EL;

namespace SolvaneMerge;

public sealed class CondHandlerLevel(IConditionGameState game) : ConditionHandlerBase(game)
{
    public override bool CheckCondition(ConditionConfig conf) => TryParam(conf, 0, out var p0) && game.mergeLevel >= p0;
}
