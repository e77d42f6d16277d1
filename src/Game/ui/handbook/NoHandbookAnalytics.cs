/*
 * Drops gallery claim reports without sending anything.
 */
using Config;
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>
/// The inherited empty defaults are callable only through IHandbookAnalytics.
/// </summary>
public sealed class NoHandbookAnalytics : IHandbookAnalytics { }
