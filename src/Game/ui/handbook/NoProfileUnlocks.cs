using Config;
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>The profile unlocks of a handbook in a game without the social managers (a test's): none is told.</summary>
public sealed class NoProfileUnlocks : IHandbookProfileUnlockPort { }
