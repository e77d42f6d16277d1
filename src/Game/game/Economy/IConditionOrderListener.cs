/*
 * Order-list change callback that passes no order, so implementers must look up what changed.
 */
using Config;
using EL;

namespace SolvaneMerge;

public interface IConditionOrderListener { void OnOrderListChanged(); }
