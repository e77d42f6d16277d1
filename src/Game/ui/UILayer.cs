namespace SolvaneMerge;

/// <summary>Screen layers of the window canvas, drawn in value order (higher over lower).</summary>
public enum UILayer
{
    /// <summary>Windows tied to the scene; hidden in theater mode.</summary>
    Scene = 0,
    /// <summary>The game menu; hidden in theater mode.</summary>
    Hud = 1,
    /// <summary>Board windows under the top bar.</summary>
    BelowStatus = 2,
    /// <summary>The top bar; hidden in theater mode.</summary>
    Status = 3,
    /// <summary>Ordinary windows; opening one pauses the window under it.</summary>
    AboveStatus = 4,
    /// <summary>Card-album panels over ordinary windows.</summary>
    SubStatus = 5,
    /// <summary>Guide, toasts, login and launch screens, debug panels.</summary>
    Top = 6,
    /// <summary>The modal task window.</summary>
    Modal = 7,
    /// <summary>Root of flying effects.</summary>
    Effect = 8,
    /// <summary>Loading screens, network warnings, error and top message boxes.</summary>
    Loading = 9,
    /// <summary>The counted input blocker; holds no windows.</summary>
    Block = 10,
    /// <summary>Inactive parking place of closed windows.</summary>
    Cache = 11,
    /// <summary>Count of layers; has no root.</summary>
    Max = 12,
}
