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
}
