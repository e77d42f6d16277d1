using System.Collections;
using System.Numerics;
using EL;

namespace SolvaneMerge;

/// <summary>
/// The commands guides and story scripts give the map scene: hold and release the task icons, move the
/// camera to a named place, and record and play a plot step. Every command with a callback calls it
/// exactly once.
/// </summary>
public sealed partial class SchoolSceneHelper(SchoolScene scene)
{
    SchoolScene cachedScene => scene;

    /// <summary>How fast a scripted camera move travels, in world units a second.</summary>
    const float kSpeed = 10f;

    public void PauseSceneAnim() => scene.SetPauseSceneAnim(true, null);

    public void ResumeSceneAnim(Action? cb) => scene.SetPauseSceneAnim(false, cb);

    /// <summary>
    /// Glides the camera to the x and y of the map's place <paramref name="pos"/> at orthographic size
    /// <paramref name="size"/> at 10 units a second, taking at most <paramref name="maxSeconds"/> (0: at once); false
    /// for an unknown place.
    /// </summary>
    public void SetCameraMoveTo(string pos, float size, float maxSeconds, Action<bool>? cb)
    {
        if (scene.map.GetManifest(pos) is not { } at)
        {
            GameLog.Map.FormatWarning("SchoolSceneHelper::SetCameraMoveTo ----> cann't find pos {0}", pos);
            cb?.Invoke(false);
            return;
        }
        var cam = scene.mainCamera;
        // As near the place as the view stays on the map: past its edges there is nothing to draw.
        var spot = scene.InRange(new Vector2(at.Position.X, at.Position.Y), size);
        var to = new Vector3(spot.X, spot.Y, cam.Node.Position.Z);
        if (maxSeconds == 0f)
        {
            // A move still running ends first and hears that it did not arrive.
            scene.cameraAnimation.Stop();
            cam.Node.Position = to;
            cam.OrthographicSize = size;
            cb?.Invoke(true);
            return;
        }
        // 10 units a second, at most maxSeconds (a negative one: half a second). The move's own finish: true
        // once there, false when a touch or another move stops it.
        scene.cameraAnimation.TransitToMaxTime(cam, to, size, kSpeed, maxSeconds, cb);
    }

    /// <summary>Records the plot step in the map's progress and plays it on the map; <paramref name="cb"/> when the parts have settled.</summary>
    public void UnlockPlotProgress(int plotGroup, int plotProgress, Action? cb)
    {
        scene.school?.SetPlotProgress(plotGroup, plotProgress);
        scene.map.PlayPlotProgress(plotGroup, plotProgress);
        scene.StartCoroutine(CoWait(() => scene.isLoading, () => cb?.Invoke()));
    }

    static IEnumerator CoWait(Func<bool> busy, Action done)
    {
        yield return null;
        while (busy()) yield return null;
        done();
    }
}
