using Solvane.ArtTool;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge.Tests.UI;

/// <summary>
/// The art check over what a window shows once it runs: the words its code filled in (a caption set when it opens, a
/// sign swapped in by a refresh) are read from the built tree, where the check of the window code sees only the
/// literals. A shown sign alone ("X", "i", "?", "∞", "+", an arrow) on a face drawn as a plain coloured shape, with no
/// picture on it, is a letter standing where a picture belongs.
/// </summary>
public static class ShownMarks
{
    /// <summary>"path: "sign" on a plain shape" for every such sign shown under <paramref name="root"/>.</summary>
    public static List<string> Scan(Node root)
    {
        var found = new List<string>();
        Walk(root, found);
        return found;
    }

    static void Walk(Node n, List<string> found)
    {
        if (!n.ActiveInHierarchy) return;
        if (n.GetComponent<Text>() is { Enabled: true } text && text.Value is { Length: > 0 } value && Face(n) is { } face)
        {
            bool button = face.GetComponent<Button>() != null;
            if (!IsWriting(value) && (button ? MarkScan.IsButtonSign(value) : MarkScan.IsSign(value)) && IsPlain(face))
                found.Add($"{PathOf(n)}: \"{value.Trim()}\" on a plain {(button ? "button" : "shape")}; draw it as a picture");
        }
        for (int i = 0; i < n.ChildCount; i++) Walk(n.GetChild(i), found);
    }

    /// <summary>Marks of writing, not signs: a clock's ":" between its digits, a "..." while a price loads, a "/" between counts.</summary>
    static bool IsWriting(string value) => value.Trim().All(c => c is '.' or ':' or ',' or '/' or '-' or '\u2026');

    /// <summary>What a text is drawn on: the nearest node, itself first, that draws an image.</summary>
    static Node? Face(Node n)
    {
        for (Node? at = n; at != null; at = at.Parent)
            if (at.GetComponent<Image>() is { Enabled: true }) return at;
        return null;
    }

    /// <summary>
    /// A face of a flat colour: no picture of the icon set or of the items on it, and not one of the window pieces
    /// drawn for it by name (a badge, a tag). A panel its colour dresses as a button's or a window's face is still plain.
    /// </summary>
    static bool IsPlain(Node face)
    {
        if (face.GetComponent<UIImageRes>() != null) return false;
        if (face.GetComponent<UIPieceSkin>() is { piece: not null }) return false;
        var sprite = face.GetComponent<Image>()!.Sprite;
        return sprite == null || sprite.Name.StartsWith(UIPieces.kGroup + "/", StringComparison.Ordinal) || sprite.Name.StartsWith(UIPieces.kGroup + ":", StringComparison.Ordinal);
    }

    static string PathOf(Node n)
    {
        var parts = new List<string>();
        for (Node? at = n; at != null; at = at.Parent) parts.Add(at.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
