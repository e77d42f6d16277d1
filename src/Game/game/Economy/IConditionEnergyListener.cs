/*
 * Parameterless energy-change callback; an implementer must read the new amount itself.
 */
using Config;
using EL;

namespace SolvaneMerge;

public interface IConditionEnergyListener { void OnEnergyChanged(); }
