/*
 * Passes by its first parameter: 0 needs the main menu idle, 1 needs UIMainMerge open, and a
 * missing or other value fails.
 */
using Config;
using EL;

namespace SolvaneMerge;

public sealed class CondHandlerUIState(IConditionGameState game) : ConditionHandlerBase(game)
{
    public override bool CheckCondition(ConditionConfig conf)
    {
        if (!TryParam(conf, 0, out var p0)) return false;
        return p0 switch
        {
            0 => game.IsIdleInMainMenu(false),
            1 => game.IsWindowOpen(UIConfig.UIMainMerge),
            _ => false,
        };
    }
}
