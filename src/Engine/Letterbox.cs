namespace Solvane.Engine;

/// <summary>
/// Where a portrait game is drawn in a window of any size: the whole window when it is no wider than the
/// game's widest aspect, else a centred band of that aspect with bars beside it (nothing stretched or cut).
/// </summary>
public static class Letterbox
{
    /// <summary>The view of a <paramref name="width"/> x <paramref name="height"/> window, in window pixels; <paramref name="maxAspect"/> 0 or less fills the window.</summary>
    public static (int X, int Y, int Width, int Height) Fit(int width, int height, float maxAspect)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (!(maxAspect > 0f) || width <= height * maxAspect + 0.5f) return (0, 0, width, height);
        int w = Math.Max(1, (int)MathF.Round(height * maxAspect));
        return ((width - w) / 2, 0, w, height);
    }
}
