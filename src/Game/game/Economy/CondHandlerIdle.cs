/*
 * Counts seconds since the player last acted: Update adds them, OnPlayerOperate zeroes them, and
 * the condition holds from p0 seconds on.
 */
using Config;
using EL;

namespace SolvaneMerge;

public sealed class CondHandlerIdle(IConditionGameState game) : ConditionHandlerBase(game), IConditionPlayerListener
{
    float mIdleSeconds;

    public override bool CheckCondition(ConditionConfig conf) => TryParam(conf, 0, out var p0) && mIdleSeconds >= p0;
    public override void Update(float seconds) => mIdleSeconds += seconds;
    public void OnPlayerOperate() => mIdleSeconds = 0;
}
