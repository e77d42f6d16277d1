namespace Solvane.FindGame;

/// <summary>
/// The music a window plays while it is open: started as it opens, faded out over <see cref="kFadeSeconds"/> as it
/// goes. The screens play the player's named clips; the opening windows, which come before the player, loop a global
/// scene clip on their own sound group.
/// </summary>
public static class WindowMusic
{
    /// <summary>How long a window's music fades out when the window goes.</summary>
    public const float kFadeSeconds = 2f;

    static ISceneSoundPlayer? Sounds(GlobalObjects? app) => app?.services.Get<FindPlayer>().sounds;

    /// <summary>Loops the player's clip <paramref name="bgm"/>.</summary>
    public static void Play(GlobalObjects app, string bgm) => Sounds(app)?.Play(bgm, true);

    /// <summary>Fades the player's clip <paramref name="bgm"/> out.</summary>
    public static void Stop(GlobalObjects app, string bgm) => Sounds(app)?.Stop(bgm, kFadeSeconds);

    /// <summary>
    /// Loops the global scene clip <paramref name="bgm"/> on the window's sound group (so the game's mute holds it).
    /// Answers the loop's id, 0 when nothing plays.
    /// </summary>
    public static int PlayLoop(WindowBase window, GlobalSoundRes bgm)
    {
        if (bgm < 0 || window.SoundHelper is not { } sounds) return 0;
        return sounds.PlayLoop(GlobalResHelper.Scene(window.app)?.Clip((int)bgm));
    }

    /// <summary>Fades a loop started by <see cref="PlayLoop"/> out, once.</summary>
    public static void StopLoop(WindowBase window, ref int loopId)
    {
        if (loopId != 0) window.SoundHelper?.StopLoop(loopId, kFadeSeconds);
        loopId = 0;
    }
}
