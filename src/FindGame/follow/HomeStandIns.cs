namespace Solvane.FindGame;

// Stand-in until the home map lands: the followers' reports name a home block, which it defines. The class is
// partial, so the real record simply takes its place (and this file goes).

/// <summary>A block of the home map, as the followers' reports name it.</summary>
public sealed partial class HomeBlock { }
