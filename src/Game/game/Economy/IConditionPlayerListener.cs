/*
 * Player-operation callback that carries no detail of which operation took place.
 */
using Config;
using EL;

namespace SolvaneMerge;

public interface IConditionPlayerListener { void OnPlayerOperate(); }
