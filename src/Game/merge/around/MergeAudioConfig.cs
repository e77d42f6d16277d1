using Config;
using EL;
using GameNet;
using Merge;
using Solvane.Engine.Services;

namespace SolvaneMerge;

/// <summary>The merge sounds by the level a merge produced: the level-2 entry first, clamped at both ends.</summary>
public sealed class MergeAudioConfig
{
    public List<string> mergeSounds { get; } = new();

    public string? GetMergeSoundByLevel(int level) =>
        mergeSounds.Count == 0 ? null : mergeSounds[Math.Clamp(level - 2, 0, mergeSounds.Count - 1)];
}
