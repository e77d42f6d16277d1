namespace Solvane.FindGame;

// Stand-ins until the scene catalogue and the home map land: the followers' reports name a scene and a home
// block, which those define. Each is partial, so the real record simply takes its place (and this file goes).

/// <summary>A scene of the catalogue, as the followers' reports name it.</summary>
public sealed partial class SceneInfo { }

/// <summary>A block of the home map, as the followers' reports name it.</summary>
public sealed partial class HomeBlock { }
