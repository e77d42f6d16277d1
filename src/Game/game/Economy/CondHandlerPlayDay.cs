/*
 * Holds while the play day lies between two parameters, both included; with only the first given,
 * kNoUpperBound serves as the last day.
 */
using Config;
using EL;

namespace SolvaneMerge;

public sealed class CondHandlerPlayDay(IConditionGameState game) : ConditionHandlerBase(game)
{
    public const int kNoUpperBound = 100_000_000;

    public override bool CheckCondition(ConditionConfig conf)
    {
        if (!TryParam(conf, 0, out var first)) return false;
        var last = conf.Params.Count < 2 ? kNoUpperBound : conf.Params[1];
        return game.playDay >= first && game.playDay <= last;
    }
}
