using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// Keeps a wrapped label within its lines: while its last layout took more than <see cref="MaxLines"/> lines
/// the label's size steps down, to <see cref="MinSize"/> at the least. A label is laid out when it is drawn, so
/// a long name settles within a few frames of opening.
/// </summary>
public sealed class TextFit : Component
{
    public int MaxLines { get; set; } = 2;
    public float MinSize { get; set; } = 14f;
    public const float kStep = 1f;

    protected override void Update()
    {
        var text = Node.GetComponent<Text>();
        if (text == null || text.LineCount <= MaxLines || text.FontSize <= MinSize) return;
        text.FontSize = MathF.Max(MinSize, text.FontSize - kStep);
    }
}
