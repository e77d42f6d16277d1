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
        scene.cameraAnimation.Stop();
        var cam = scene.mainCamera.Node;
        var at = slot.Position + offset;
        cam.Position = new Vector3(at.X, at.Y, cam.Position.Z);
        cam.Position = scene.ClampedPosition();
        return true;
    }
}
