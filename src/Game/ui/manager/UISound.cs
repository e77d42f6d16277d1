using EL;

namespace SolvaneMerge;

/// <summary>A sound event by name with an optional clip name; an empty or unknown event plays nothing.</summary>
public readonly record struct SfxValue(string? eventName, string? audioName);

/// <summary>
/// Plays the window sounds through the framework's sound manager once the framework is tied to an
/// engine; <see cref="trigger"/> can be replaced (tests record instead).
/// </summary>
public static class UISound
{
    public static Action<string?, string?>? trigger { get; set; } = (eventName, audioName) =>
    {
        if (FrameworkRuntime.engine != null)
            SoundManager.Instance.TriggerSound(eventName, audioName);
    };

    /// <summary>The last sound a window asked for (diagnostics and tests).</summary>
    public static SfxValue? lastTriggered { get; private set; }

    public static void Trigger(SfxValue sfx)
    {
        lastTriggered = sfx;
        if (!string.IsNullOrEmpty(sfx.eventName))
            trigger?.Invoke(sfx.eventName, sfx.audioName);
    }
}
