using Config;
using EL;

namespace SolvaneMerge;

/// <summary>Kinds 9 (gems below) and 10 (gems above); the balance rounds up to an int.</summary>
public sealed class CondHandlerCoin(IConditionGameState game, CoinMan coins) : ConditionHandlerBase(game)
{
    public override bool CheckCondition(ConditionConfig conf)
    {
        if (!TryParam(conf, 0, out var p0)) return false;
        int gems = coins.GetCoin(CoinType.Gem);
        return conf.Cond == ConditionType.CondGemBelow ? gems < p0 : gems > p0;
    }
}
