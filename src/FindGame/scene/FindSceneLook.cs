using System.Globalization;

namespace Solvane.FindGame;

/// <summary>
/// The moments of a scene in play that a scripted play waits for: the clock on screen and running, the puzzle's pieces
/// turned, the microphone listened to and the objects a loudness revealed. Each answers null until its moment.
/// </summary>
public static class FindSceneLook
{
    /// <summary>"findclock SECONDS": the scene's clock has faded in and counts down.</summary>
    public static string? ClockRunning(GlobalObjects? app) =>
        app?.services.Get<WindowManager>().FindWindow<TimeoutWindow>() is { isShown: true, Pause: false } clock
            ? "findclock " + clock.ShowTime.ToString(CultureInfo.InvariantCulture)
            : null;

    /// <summary>"findturned N": N pieces of the scene have turned at least once (none turned: null).</summary>
    public static string? PiecesTurned(GlobalObjects? app)
    {
        if (Current(app) is not { } scene) return null;
        var pieces = new List<AutoRotation>();
        scene.Node.GetComponentsInChildren(pieces);
        int turned = pieces.Count(p => p.turns > 0);
        return turned > 0 ? "findturned " + turned.ToString(CultureInfo.InvariantCulture) : null;
    }

    /// <summary>
    /// "findheard listening": the scene has started listening to the microphone; "findheard revealed N": the last
    /// loudness heard revealed N objects. <paramref name="what"/> is "listening" or "revealed".
    /// </summary>
    public static string? Heard(GlobalObjects? app, string what)
    {
        if (Current(app)?.Node.GetComponentInChildren<VolumePlay>() is not { listening: true } play) return null;
        return what switch
        {
            "listening" => "findheard listening",
            "revealed" when play.lastActive is { Count: > 0 } shown => "findheard revealed " + shown.Count.ToString(CultureInfo.InvariantCulture),
            _ => null,
        };
    }

    static Scene? Current(GlobalObjects? app) =>
        app?.services.Get<LoadingManager>().current is ISceneSwitchTarget { scene: { } scene } && Solvane.Engine.Scene.Component.IsAlive(scene)
            ? scene
            : null;
}
