using Config;
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>Profile decorations that newly unlocked roles bring. Not in this build yet: nothing is unlocked.</summary>
public interface IHandbookProfileUnlockPort
{
    void CheckProfileUnlock(IReadOnlyList<int> newlyUnlocked) { }
}
