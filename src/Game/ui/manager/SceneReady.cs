namespace SolvaneMerge;

/// <summary>
/// Whether the running game's scene has settled after a change of scene: the new state is current and ready, its
/// loading has ended, and no loading mask or curtain still covers the screen (the mask closes itself just after the
/// load has ended). Openings, taps and scripted plays wait for this, not for "state ready" alone, which comes while
/// the mask still lifts.
/// </summary>
public static class SceneReady
{
    public static bool settled => game is { isRunning: true, isStateReady: true } && !changing;

    /// <summary>A change of scene is under way: its loading runs, or its mask or curtain still covers the screen.</summary>
    public static bool changing => game is { isRunning: true, isLoading: true } || covered;

    /// <summary>The running game, or none: openings and scripted plays ask from start-up, before the hall makes it.</summary>
    static SolvaneMerge.Game? game => global::Game.Instance;

    /// <summary>A loading mask or curtain is open over the scene.</summary>
    public static bool covered =>
        UIManager.HasInstance && (UIManager.Instance.IsOpen(UIConfig.Get(nameof(UILoadingMask)))
            || UIManager.Instance.IsOpen(UIConfig.Get(nameof(UILoadingCurtain))));
}
