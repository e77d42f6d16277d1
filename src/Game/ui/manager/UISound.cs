namespace SolvaneMerge;

/// <summary>A sound event by name with an optional clip name; an empty or unknown event plays nothing.</summary>
public readonly record struct SfxValue(string? eventName, string? audioName);

/// <summary>
/// Plays the window sounds. The audio layer sets <see cref="trigger"/>; until then sounds are only
/// recorded in <see cref="lastTriggered"/> (the default plays nothing).
/// </summary>
public static class UISound
{
    public static Action<string?, string?>? trigger { get; set; }

    /// <summary>The last sound a window asked for (diagnostics and tests).</summary>
    public static SfxValue? lastTriggered { get; private set; }

    public static void Trigger(SfxValue sfx)
    {
        lastTriggered = sfx;
        if (!string.IsNullOrEmpty(sfx.eventName))
            trigger?.Invoke(sfx.eventName, sfx.audioName);
    }
}
