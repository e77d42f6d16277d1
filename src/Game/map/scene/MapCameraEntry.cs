using System.Numerics;
using Solvane.Engine.Animation;

namespace SolvaneMerge;

/// <summary>
/// The map camera's controller for its scripted moves (<see cref="MBMainCameraAnimator"/>): the entry flies from high
/// over the map, zoomed out, down to the first area's spot, easing in and out; the fly up is the way back; the home
/// move breathes out and back in at the spot. Tracks drive the camera node's x and y and the camera's size.
/// </summary>
/// <remarks>
/// States: "Idle" (the default, drives nothing), "Begin" (the entry's start pose, on "LeaveScene"), "EnterScene"
/// (tagged "EnterScene", the fly down, on "EnterScene", then "InScene"), "InScene" (the entry's end pose), "Fly"
/// (tagged "EnterScene" too, so its caller hears its end; on "Fly", then "Begin") and "Home" (on "HomeAnim", then
/// "InScene"). Every state carries the one <see cref="SBCamera"/> hook of this controller.
/// </remarks>
public static class MapCameraEntry
{
    /// <summary>The binding name of the camera's orthographic size in the clips.</summary>
    public const string kSizeBinding = "camera.orthographicSize";
    public const float kFlyDownSeconds = 1.6f;
    public const float kFlyUpSeconds = 1.0f;
    public const float kHomeSeconds = 1.2f;
    /// <summary>Eased curves are keyed this many times (the clips interpolate straight between keys).</summary>
    const int kKeys = 16;

    public readonly record struct Pose(float X, float Y, float Size);

    /// <summary>
    /// Where the entry starts for a map whose camera ends at <paramref name="end"/>: zoomed out to the map's largest
    /// size and raised towards the map's top, as far as the view stays inside the map's box.
    /// </summary>
    public static Pose BeginPose(MapDescription desc, Pose end, float aspect)
    {
        float size = MathF.Max(end.Size, desc.maxCameraSize);
        var box = new CameraBox(desc.boxCenter, desc.boxSize * 0.5f);
        var (min, max) = CameraUtility.CalculateCameraRange(size, aspect, box);
        // Half the map's height above the end spot, within the range the view allows.
        float y = CameraUtility.Clamp(end.Y + desc.boxSize.Y * 0.5f, min.Y, max.Y);
        return new Pose(CameraUtility.Clamp(end.X, min.X, max.X), y, size);
    }

    /// <summary>The controller (one hook on every state) and its fly-down and home clips.</summary>
    public static (Animator controller, AnimationClip fly, AnimationClip home) Build(Pose begin, Pose end, Action<float> setSize)
    {
        var a = new Animator();
        a.Bindings.Bind(kSizeBinding, setSize);
        foreach (var t in new[] { MBMainCameraAnimator.kCameraTriggerEnter, MBMainCameraAnimator.kCameraTriggerFly,
                     MBMainCameraAnimator.kCameraTriggerLeave, MBMainCameraAnimator.kCameraTriggerHomeAnim })
            a.AddParameter(t, AnimatorParameterType.Trigger);
        var hook = new SBCamera();
        var fly = Move("CameraFlyDown", begin, end, kFlyDownSeconds);
        var home = Home("CameraHome", end, kHomeSeconds);
        var idle = a.AddState("Idle");
        var beginState = a.AddState("Begin", Hold("CameraBegin", begin));
        var enter = a.AddState("EnterScene", fly);
        enter.Tag = MBMainCameraAnimator.kCameraTriggerEnter;
        var inScene = a.AddState("InScene", Hold("CameraInScene", end));
        var up = a.AddState("Fly", Move("CameraFlyUp", end, begin, kFlyUpSeconds));
        up.Tag = MBMainCameraAnimator.kCameraTriggerEnter;
        var homeState = a.AddState("Home", home);
        foreach (var s in new[] { idle, beginState, enter, inScene, up, homeState }) s.AddBehaviour(hook);
        a.SetDefaultState("Idle");
        a.AddAnyStateTransition(beginState).OnTrigger(MBMainCameraAnimator.kCameraTriggerLeave).CanTransitionToSelf = true;
        a.AddAnyStateTransition(enter).OnTrigger(MBMainCameraAnimator.kCameraTriggerEnter).CanTransitionToSelf = true;
        a.AddAnyStateTransition(up).OnTrigger(MBMainCameraAnimator.kCameraTriggerFly).CanTransitionToSelf = true;
        a.AddAnyStateTransition(homeState).OnTrigger(MBMainCameraAnimator.kCameraTriggerHomeAnim).CanTransitionToSelf = true;
        enter.AddTransition(inScene).WithExitTime();
        up.AddTransition(beginState).WithExitTime();
        homeState.AddTransition(inScene).WithExitTime();
        return (a, fly, home);
    }

    static AnimationClip Hold(string name, Pose p) =>
        new AnimationClip(name, 0.1f)
            .AddTrack("position.x", Interpolation.Step, new Keyframe(0f, p.X))
            .AddTrack("position.y", Interpolation.Step, new Keyframe(0f, p.Y))
            .AddTrack(kSizeBinding, Interpolation.Step, new Keyframe(0f, p.Size));

    /// <summary>A move from <paramref name="from"/> to <paramref name="to"/>, easing in and out (cubic).</summary>
    public static AnimationClip Move(string name, Pose from, Pose to, float seconds)
    {
        var xs = new Keyframe[kKeys + 1];
        var ys = new Keyframe[kKeys + 1];
        var sizes = new Keyframe[kKeys + 1];
        for (int i = 0; i <= kKeys; i++)
        {
            float u = (float)i / kKeys, k = EaseInOutCubic(u), t = u * seconds;
            xs[i] = new Keyframe(t, from.X + (to.X - from.X) * k);
            ys[i] = new Keyframe(t, from.Y + (to.Y - from.Y) * k);
            sizes[i] = new Keyframe(t, from.Size + (to.Size - from.Size) * k);
        }
        return new AnimationClip(name, seconds)
            .AddTrack("position.x", Interpolation.Linear, xs)
            .AddTrack("position.y", Interpolation.Linear, ys)
            .AddTrack(kSizeBinding, Interpolation.Linear, sizes);
    }

    // Out by a tenth of the size and back, at the spot.
    static AnimationClip Home(string name, Pose at, float seconds)
    {
        var sizes = new Keyframe[kKeys + 1];
        for (int i = 0; i <= kKeys; i++)
        {
            float u = (float)i / kKeys;
            sizes[i] = new Keyframe(u * seconds, at.Size * (1f + 0.1f * MathF.Sin(MathF.PI * u)));
        }
        return new AnimationClip(name, seconds)
            .AddTrack("position.x", Interpolation.Step, new Keyframe(0f, at.X))
            .AddTrack("position.y", Interpolation.Step, new Keyframe(0f, at.Y))
            .AddTrack(kSizeBinding, Interpolation.Linear, sizes);
    }

    static float EaseInOutCubic(float u) => u < 0.5f ? 4f * u * u * u : 1f - MathF.Pow(-2f * u + 2f, 3f) / 2f;
}
