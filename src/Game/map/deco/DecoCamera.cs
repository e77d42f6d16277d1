using System.Numerics;

namespace SolvaneMerge;

/// <summary>Pointing the map's camera at a decoration slot.</summary>
public static class DecoCamera
{
    /// <summary>
    /// Puts the camera over the slot at once, <paramref name="offset"/> from it, as far as the view stays in
    /// the map; false for a slot the map does not have.
    /// </summary>
    public static bool ShowSlotInScene(this SchoolScene scene, int slotId, Vector3 offset)
    {
        if (scene.map.decoMan.GetSlotTransform(slotId) is not { } slot) return false;
        scene.EndEntry();
        scene.cameraAnimation.Stop();
        var cam = scene.mainCamera.Node;
        var at = slot.Position + offset;
        cam.Position = new Vector3(at.X, at.Y, cam.Position.Z);
        cam.Position = scene.ClampedPosition();
        return true;
    }

    /// <summary>The speed (map units a second) and the longest time (seconds) of the camera's flight to a slot.</summary>
    public const float kFlySpeed = 10f, kFlyMaxSeconds = 0.8f;

    /// <summary>
    /// Flies the camera to the slot, <paramref name="offset"/> from it, as far as the view stays in the map; runs
    /// <paramref name="onArrival"/> once the flight has ended (also when something stops it on the way). False, with no
    /// flight and no call, for a slot the map does not have.
    /// </summary>
    public static bool FlySlotInScene(this SchoolScene scene, int slotId, Vector3 offset, Action onArrival)
    {
        if (scene.map.decoMan.GetSlotTransform(slotId) is not { } slot) return false;
        scene.EndEntry();
        scene.cameraAnimation.Stop();
        var camera = scene.mainCamera;
        float size = camera.OrthographicSize;
        var at = slot.Position + offset;
        var (min, max) = CameraUtility.CalculateCameraRange(size, camera.Aspect, scene.cameraBox);
        var to = new Vector3(CameraUtility.Clamp(at.X, min.X, max.X), CameraUtility.Clamp(at.Y, min.Y, max.Y), camera.Node.Position.Z);
        bool arrived = false;
        scene.cameraAnimation.TransitToMaxTime(camera, to, size, kFlySpeed, kFlyMaxSeconds, _ =>
        {
            if (arrived) return;
            arrived = true;
            onArrival();
        });
        return true;
    }
}
