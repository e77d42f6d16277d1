using System.Collections;
using Solvane.Engine.Coroutines;

namespace Solvane.FindGame;

public sealed partial class Myself
{
    public const float kStaminaStepSeconds = 60f;

    GameSetting settings => GetService<GameSetting>();

    /// <summary>
    /// Stamina comes back by itself: <see cref="GameSetting.StaminaRecover"/> an hour, added once a minute of real
    /// time while the game runs, never above <see cref="GameSetting.StaminaMax"/>.
    /// </summary>
    IEnumerator CoStamina()
    {
        float perMinute = settings.StaminaRecover / 60f;
        while (true)
        {
            yield return new WaitForSecondsRealtime(kStaminaStepSeconds);
            if (Profile is not { } profile) continue;
            long now = DateTimeUtil.GetTimeStamp();
            profile.AddStamina(perMinute, settings.StaminaMax, now);
            profile.SetLastAutoStaminaUpdate(now);
        }
    }

    /// <summary>
    /// Credits the time away, at the hourly rate, up to the cap: the minutes since the last stamina gained or the
    /// last minute the running game already counted, whichever is later (a bar that sat full while the game ran is
    /// not paid again after a spend). Called at start-up, when the game comes back to the front and when the player
    /// panel finds a minute missed.
    /// </summary>
    public void UpdateOutlineStamina()
    {
        if (Profile is not { } profile) return;
        long now = DateTimeUtil.GetTimeStamp();
        float minutes = (now - Math.Max(profile.lastStaminaUpdate, profile.lastAutoStaminaUpdate)) / 60f;
        float amount = minutes * settings.StaminaRecover / 60f;
        // A clock set back gives no time away; it never takes stamina.
        if (amount > 0) profile.AddStamina(amount, settings.StaminaMax, now);
        profile.SetLastAutoStaminaUpdate(now);
        FindGameLog.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "LastLogoutTime: {0}, minute: {1}, AddStamina: {2}", profile.lastLogoutTime, minutes, amount));
    }
}
