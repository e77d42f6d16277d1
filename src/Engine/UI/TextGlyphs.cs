using System.Numerics;

namespace Solvane.Engine.UI;

/// <summary>
/// Reshapes a text on the same node letter by letter: each character is a quad of four vertices
/// (bottom-left, top-left, top-right, bottom-right) in the text's local space, which the modifier
/// may move; each letter is then drawn centred on its quad and turned with its top edge.
/// Only one-line texts are bent.
/// </summary>
public interface ITextGlyphModifier
{
    /// <summary>False leaves the text straight this frame.</summary>
    bool ModifiesText { get; }

    void ModifyGlyphs(Span<Vector3> vertices, int charCount, Rect rect, Vector2 pivot);
}
