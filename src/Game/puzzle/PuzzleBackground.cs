using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge.Unblock;

/// <summary>What the background fit needs of a camera: its projection and the shape of its view.</summary>
public interface IFitCamera
{
    bool orthographic { get; }
    /// <summary>Half the view's height, for an orthographic camera.</summary>
    float orthographicSize { get; }
    /// <summary>The vertical field of view in degrees, for a perspective camera.</summary>
    float fieldOfView { get; }
    /// <summary>Width over height of the view.</summary>
    float aspect { get; }
}

/// <summary>A window rect seen as an orthographic camera over it: half its height is the size, its shape the aspect.</summary>
public sealed class RectFitCamera(RectTransform rect) : IFitCamera
{
    public bool orthographic => true;
    public float orthographicSize => rect.Rect.Height * 0.5f;
    public float fieldOfView => 0;
    public float aspect => rect.Rect.Height > 0 ? rect.Rect.Width / rect.Rect.Height : 1;
}

/// <summary>
/// Scales a background picture so that it always covers its camera's view whatever the screen's shape: the picture's
/// own size is the local scale of <see cref="refRect"/> (read once, at start), the component's node is scaled evenly
/// by the larger of the two ratios, so the picture fills the view and overflows on its longer side.
/// </summary>
public sealed class MBAutoFitCameraBG : Component
{
    public IFitCamera? refCam;
    public Node? refRect;
    /// <summary>Distance of the picture in front of the camera, and the picture's size, taken at start.</summary>
    public float dist, width, height;

    protected override void Start() => TakeSize();

    /// <summary>Reads the distance and the picture's size (once both references are set).</summary>
    public void TakeSize()
    {
        if (refCam == null || refRect == null) return;
        dist = Node.LocalPosition.Z;
        width = refRect.LocalScale.X;
        height = refRect.LocalScale.Y;
        GameLog.Puzzle.FormatInfo("[unblock] dist {0} width {1} height {2}", dist, width, height);
    }

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (refCam == null || refRect == null || width <= 0 || height <= 0) return;
        float s = Scale(refCam, dist, width, height);
        Node.LocalScale = new Vector3(s);
    }

    /// <summary>The even scale by which a picture of <paramref name="w"/> x <paramref name="h"/> covers the camera's view at distance <paramref name="d"/>.</summary>
    public static float Scale(IFitCamera cam, float d, float w, float h)
    {
        float half = cam.orthographic ? cam.orthographicSize : d * MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f);
        float viewH = 2 * half, viewW = viewH * cam.aspect;
        return w / h > viewW / viewH ? viewH / h : viewW / w;
    }
}
