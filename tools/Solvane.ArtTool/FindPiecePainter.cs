using Solvane.FindGame;
using SolvaneMerge;

namespace Solvane.ArtTool;

/// <summary>The find game's window pieces (src/FindGame/ui/FindPieces.cs, compiled in), drawn as the merge game's are but in the find game's palette.</summary>
public static class FindPiecePainter
{
    // A panel darkens into the night at its lower edge; a tinted one into a grey its tint turns to the surface's own shade.
    public static byte[] Paint(FindPiece piece) =>
        PiecePainter.Paint(new UIPiece(piece.Name, Enum.Parse<UIPieceShape>(piece.Shape.ToString()), piece.Width, piece.Height, piece.Border, piece.Radius,
            piece.Fill, piece.Rim, piece.Tinted), piece.Tinted ? Painting.Darken(Painting.Sk(piece.Fill), 0.38f) : Painting.Sk(FindPieces.ShadeColour));

    /// <summary>Writes every piece into &lt;folder&gt;/ui_findpieces; answers how many.</summary>
    public static int WriteAll(string folder)
    {
        foreach (var piece in FindPieces.All)
        {
            string path = Path.Combine(folder, FindPieces.kGroup, piece.Asset);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, Paint(piece));
        }
        return FindPieces.All.Count;
    }

    /// <summary>Every piece, as the group and asset the art check looks for.</summary>
    public static IEnumerable<(string group, string asset)> Named => FindPieces.All.Select(p => (FindPieces.kGroup, p.Asset));
}
