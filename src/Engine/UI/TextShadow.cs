using System.Numerics;
using Solvane.Engine.Scene;

namespace Solvane.Engine.UI;

/// <summary>
/// A shadow under the text on the same node: the text drawn once more in <see cref="EffectColor"/>,
/// moved by <see cref="EffectDistance"/> canvas units (x right, y up). With <see cref="Outline"/> it is
/// drawn four times, one per diagonal, ringing the letters.
/// </summary>
public sealed class TextShadow : Component, IRequiresRectTransform
{
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);
    public Vector2 EffectDistance { get; set; } = new(1f, -1f);
    public bool Outline { get; set; }

    /// <summary>
    /// With it the distance is kept for the text's <see cref="Text.FontSize"/> and follows the size the letters are
    /// drawn at, so a text shrunk to fit keeps its holes open; never under a pixel.
    /// </summary>
    public bool FollowsLetters { get; set; }

    /// <summary>How far the shadow reached from the letters as last drawn, in window pixels (0 when it was not drawn).</summary>
    public float DrawnReach { get; internal set; }
}
