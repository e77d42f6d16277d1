/*
 * UI-open callback that passes the opened resource, so implementers can filter by it.
 */
using Config;
using EL;

namespace SolvaneMerge;

public interface IConditionUIListener { void OnUIOpen(UIResource ui); }
