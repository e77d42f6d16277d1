using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Shop;

/// <summary>
/// A price reads on the button it stands on: in every window the game builds, each line of a price (the price and the
/// struck earlier one) stands out from the face under it as the buttons' own words do.
/// </summary>
public sealed class PriceContrastTests
{
    /// <summary>
    /// The perceived lightness contrast of a text on its face (the APCA measure, 0 to about 106 either way): dark brown
    /// on a mid green scores under 40 however the plain luminance ratio reads, white on it over 60.
    /// </summary>
    internal static double Lightness(Color text, Color face)
    {
        static double Y(Color c)
        {
            double y = 0.2126729 * Math.Pow(c.R, 2.4) + 0.7151522 * Math.Pow(c.G, 2.4) + 0.0721750 * Math.Pow(c.B, 2.4);
            return y < 0.022 ? y + Math.Pow(0.022 - y, 1.414) : y;
        }
        double t = Y(text), b = Y(face);
        double sapc = b > t ? (Math.Pow(b, 0.56) - Math.Pow(t, 0.57)) * 1.14 : (Math.Pow(b, 0.65) - Math.Pow(t, 0.62)) * 1.14;
        return Math.Abs(sapc) < 0.1 ? 0 : (Math.Abs(sapc) - 0.027) * 100;
    }

    static IEnumerable<T> All<T>(Node root) where T : class
    {
        if (root.GetComponent<T>() is { } c) yield return c;
        for (int i = 0; i < root.ChildCount; i++)
            foreach (var x in All<T>(root.GetChild(i))) yield return x;
    }

    /// <summary>The face a text is drawn on: the nearest enclosing panel that paints.</summary>
    static Color? FaceUnder(Node text)
    {
        for (var n = text.Parent; n != null; n = n.Parent)
            if (n.GetComponent<Image>() is { Color.A: > 0.5f } face) return face.Color;
        return null;
    }

    [Fact]
    public void Every_price_reads_on_the_face_it_stands_on()
    {
        using var g = TestGame.OnMap();
        var faint = new List<string>();
        int prices = 0;
        foreach (var (name, res) in UIConfig.All)
        {
            if (!UITemplateRegistry.Has(res.templateGroup, res.templatePath)) continue;
            var template = UITemplateRegistry.Get(res.templateGroup, res.templatePath)!;
            foreach (var price in All<MBShopPrice>(template))
                foreach (var text in All<Text>(price.Node))
                {
                    if (FaceUnder(text.Node) is not { } face) continue;
                    prices++;
                    double lc = Lightness(text.Color, face);
                    if (lc < 55) faint.Add($"{name} {text.Node.HierarchyPath} ({lc:F0})");
                }
        }
        Assert.True(prices > 0, "no window shows a price on a face");
        Assert.True(faint.Count == 0, "prices that do not read on their face: " + string.Join(", ", faint));
    }
}
