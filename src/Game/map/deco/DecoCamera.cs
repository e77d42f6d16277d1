using System.Numerics;

namespace SolvaneMerge;

/// <summary>Pointing the map's camera at a decoration slot.</summary>
public static class DecoCamera
{
    /// <summary>
    /// Puts the camera over the slot at once, <paramref name="offset"/> from it, as far as the view stays in the map;
    /// false for a slot the map does not have. Side to side the camera frames the slot's area (<see cref="SchoolScene.SpotView"/>),
    /// so the slot and the area's places and task markers stand clear of the menu's lanes.
    /// </summary>
    public static bool ShowSlotInScene(this SchoolScene scene, int slotId, Vector3 offset)
    {
        if (scene.map.decoMan.GetSlotTransform(slotId) is not { } slot) return false;
        scene.EndEntry();
        scene.cameraAnimation.Stop();
        var cam = scene.mainCamera.Node;
        var at = new Vector2(slot.Position.X, slot.Position.Y);
        var to = scene.SpotView(at, scene.mainCamera.OrthographicSize, at.Y + offset.Y);
        cam.Position = new Vector3(to, cam.Position.Z);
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

    /// <summary>How much of the camera's half-height (and half-width) counts as in view when framing the slots.</summary>
    const float kInView = 0.8f;

    /// <summary>
    /// Brings a slot the player can decorate into view as choosing a slot starts: while no shown marker of an open
    /// area stands in the camera's view, the camera flies to the one nearest to it. A slot under a locked area's
    /// clouds is never the target: nothing can be seen or placed there for the player. The slot flown to, or 0 where
    /// the view shows one already or no open area has a marker.
    /// </summary>
    public static int FrameSlotChoice(this SchoolScene scene)
    {
        var map = scene.map;
        var camera = scene.mainCamera;
        var at = new Vector2(camera.Node.Position.X, camera.Node.Position.Y);
        float h = camera.OrthographicSize * kInView, w = h * camera.Aspect;
        int best = 0;
        float bestDistance = float.MaxValue;
        foreach (var marker in map.decoMan.SlotMarkers)
        {
            if (!marker.Node.ActiveSelf) continue;
            var p = new Vector2(marker.Node.Position.X, marker.Node.Position.Y);
            if (map.IsAreaShownLocked(map.AreaAt(p))) continue;
            if (MathF.Abs(p.X - at.X) <= w && MathF.Abs(p.Y - at.Y) <= h) return 0;
            float d = Vector2.DistanceSquared(p, at);
            if (d < bestDistance) { bestDistance = d; best = marker.SlotId; }
        }
        if (best != 0) scene.FlySlotInScene(best, Vector3.Zero, static () => { });
        return best;
    }
}
