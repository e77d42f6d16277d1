/*
 * Compares energy with a threshold, either on the spot or after it has held for a while. The first
 * timed check of a threshold registers it, and Update then times each registered one, so no time
 * counts before that first check.
 */
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>Kinds 3 (energy at most T) and 4 (energy at least T), at once or for D consecutive seconds.</summary>
public sealed class CondHandlerEnergyInBoard(IConditionGameState game) : ConditionHandlerBase(game)
{
    /// <summary>
    /// Keyed by threshold alone, so conditions with the same threshold but different durations
    /// share one timer.
    /// </summary>
    readonly Dictionary<int, float> mEnergyBelowAccumulateSec = new();
    readonly Dictionary<int, float> mEnergyAboveAccumulateSec = new();

    public override bool CheckCondition(ConditionConfig conf)
    {
        if (!TryParam(conf, 0, out var threshold)) return false;
        var duration = Param(conf, 1, 0);
        var below = conf.Cond == ConditionType.CondEnergyBelow;
        // The immediate test reads energyAfterFly, while the timers in Update read energy.
        if (duration < 1) return below ? game.energyAfterFly <= threshold : game.energyAfterFly >= threshold;
        var table = below ? mEnergyBelowAccumulateSec : mEnergyAboveAccumulateSec;
        if (!table.TryGetValue(threshold, out var seconds)) table[threshold] = seconds = 0;
        return seconds >= duration;
    }

    public override void Update(float seconds)
    {
        var energy = game.energy;
        // The keys are copied first because the loop writes to the table. Energy equal to the
        // threshold keeps both kinds of timer running.
        foreach (var t in mEnergyAboveAccumulateSec.Keys.Reverse().ToList())
            mEnergyAboveAccumulateSec[t] = energy < t ? 0 : mEnergyAboveAccumulateSec[t] + seconds;
        foreach (var t in mEnergyBelowAccumulateSec.Keys.Reverse().ToList())
            mEnergyBelowAccumulateSec[t] = energy > t ? 0 : mEnergyBelowAccumulateSec[t] + seconds;
    }
}
