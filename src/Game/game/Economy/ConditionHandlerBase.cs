using Config;
using EL;

namespace SolvaneMerge;

/// <summary>Shared helpers of the handlers: guarded parameter reads.</summary>
public abstract class ConditionHandlerBase : IConditionHandler
{
    protected readonly IConditionGameState game;

    protected ConditionHandlerBase(IConditionGameState game) => this.game = game;

    public abstract bool CheckCondition(ConditionConfig conf);
    public virtual void Update(float seconds) { }

    /// <summary>Parameter <paramref name="index"/>, or <paramref name="fallback"/> when the row lacks it.</summary>
    protected static int Param(ConditionConfig conf, int index, int fallback) =>
        index < conf.Params.Count ? conf.Params[index] : fallback;

    /// <summary>
    /// Reads a parameter the kind needs. A row that lacks it is a design-data error: it is logged
    /// and the row fails, without disturbing the re-check of other conditions.
    /// </summary>
    protected static bool TryParam(ConditionConfig conf, int index, out int value)
    {
        if (index < conf.Params.Count)
        {
            value = conf.Params[index];
            return true;
        }
        GameLog.Economy.Here().FormatWarning("condition {0} of kind {1} lacks parameter {2}", conf.Id, conf.Cond, index);
        value = 0;
        return false;
    }
}
