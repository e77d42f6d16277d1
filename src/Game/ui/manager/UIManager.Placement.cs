using System.Numerics;

namespace SolvaneMerge;

// Placement of tip windows next to the point they explain, kept inside the canvas and safe area.
public sealed partial class UIManager
{
    /// <summary>A world position (screen pixels on the overlay canvas) as a point of the canvas root, z = 0.</summary>
    public Vector3 TransWorldPosToLocal(Vector3 worldPos)
    {
        var local = canvasRoot.Node.InverseTransformPoint(new Vector3(worldPos.X, worldPos.Y, 0));
        return new Vector3(local.X, local.Y, 0);
    }

    /// <summary>Moves a tip of the given width sideways so that it stays inside the canvas.</summary>
    public Vector3 FitUITipsPosByWidth(Vector3 startPos, float tipsWidth)
    {
        float a = canvasRoot.Rect.Width / 2f;
        float w = tipsWidth / 2f;
        if (startPos.X > 0 && startPos.X + w > a)
            startPos.X = a - w;
        else if (startPos.X <= 0 && startPos.X - w < -a)
            startPos.X = -a + w;
        return startPos;
    }

    /// <summary>
    /// Keeps a tip of the given height on screen: one that would reach above the safe area opens
    /// below the point instead (<paramref name="isOverTop"/>), one below the safe area is lifted.
    /// </summary>
    public Vector3 FitUITipsPosByHeight(Vector3 startPos, float tipsHeight, float topOffset, out bool isOverTop)
    {
        float b = canvasRoot.Rect.Height / 2f;
        float s = Engine.Screen.Height;
        float y0 = curSafeArea.Y, h = curSafeArea.Height;
        isOverTop = false;
        if (startPos.Y + tipsHeight > b - (s - h - y0) - 50)
        {
            isOverTop = true;
            startPos.Y = startPos.Y - tipsHeight - 2 * topOffset;
        }
        else if (startPos.Y < -(b - y0))
        {
            startPos.Y = -(b - y0);
        }
        return startPos;
    }
}
