using EL;

namespace SolvaneMerge;

/// <summary>A sound event by name with an optional clip name; an empty or unknown event plays nothing.</summary>
public readonly record struct SfxValue(string? eventName, string? audioName);

/// <summary>
/// Plays the window sounds of one game and remembers the last one asked for. The default plays
/// through the framework's sound manager once the framework is tied to an engine; a test (or a
/// host without sound) registers one made with its own <c>play</c>.
/// </summary>
public class UISoundPlayer
{
    readonly Action<string, string?> mPlay;

    public UISoundPlayer(Action<string, string?>? play = null) => mPlay = play ?? PlayThroughFramework;

    /// <summary>The last sound a window asked for (diagnostics and tests).</summary>
    public SfxValue? lastTriggered { get; private set; }

    public void Trigger(SfxValue sfx)
    {
        lastTriggered = sfx;
        if (!string.IsNullOrEmpty(sfx.eventName))
            mPlay(sfx.eventName, sfx.audioName);
    }

    static void PlayThroughFramework(string eventName, string? audioName)
    {
        SoundManager.Instance.TriggerSound(eventName, audioName);
    }
}

/// <summary>The window sounds of the running game (<see cref="UISoundPlayer"/>; the default when none is registered).</summary>
public static class UISound
{
    public static UISoundPlayer player => GameScope.Get<UISoundPlayer>();

    /// <summary>The last sound a window of the running game asked for.</summary>
    public static SfxValue? lastTriggered => player.lastTriggered;

    public static void Trigger(SfxValue sfx) => player.Trigger(sfx);
}
