using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Solvane.Architecture.Tests;

/// <summary>
/// A rule of docs/architecture.md that no compiler keeps, read from the sources: neither game writes a colour literal
/// of its own outside its palette; colours computed from data (parsed hex, greys, tints) stay allowed.
/// </summary>
public sealed class ColourRuleTests
{
    /// <summary>Each game writes its colours as numbers only in its palette's files (their paths begin so).</summary>
    [Theory]
    [InlineData("src/Game", "src/Game/ui/templates/UIPalette")]
    [InlineData("src/FindGame", "src/FindGame/ui/FindPalette.cs", "src/FindGame/ui/FindPieces.cs")]
    public void A_game_writes_colours_only_in_its_palette(string game, params string[] palette)
    {
        var found = SourceTree.Parse(game).Where(f => !palette.Any(p => f.path.StartsWith(p, StringComparison.Ordinal)))
            .SelectMany(f => ColourLiterals(f.tree.GetRoot()).Select(n => $"{f.path}:{SourceTree.Line(n)} {n}"))
            .ToList();
        Assert.True(found.Count == 0, "colour literals outside the palette (name them in the palette's groups):\n" + string.Join("\n", found));
    }

    /// <summary>The check sees what it is meant to see, and no more.</summary>
    [Theory]
    [InlineData("var c = new Color(0.5f, 0.5f, 0.5f);", true)]
    [InlineData("var c = new Solvane.Engine.Color(1, 0, 0, 0.5f);", true)]
    [InlineData("static readonly Color kInk = new(0.1f, 0.1f, 0.15f);", true)]
    [InlineData("Color c = new(-0f, 1f, 1f);", true)]
    [InlineData("var c = Fill(new Color(0.3f, 0.8f, 0.75f));", true)]
    [InlineData("var c = new Color(shade, shade, shade, 1f);", false)]
    [InlineData("var c = new Color(color.R * 0.45f, color.G, color.B);", false)]
    [InlineData("static readonly Color[] sChain = { new(0.93f, 0.42f, 0.55f), new(0.95f, 0.68f, 0.25f) };", true)]
    [InlineData("static readonly Color[] sChain = [new(0.93f, 0.42f, 0.55f)];", true)]
    [InlineData("var v = new Vector3(0.1f, 0.2f, 0.3f);", false)]
    [InlineData("static readonly Vector3[] sAt = { new(0.1f, 0.2f, 0.3f) };", false)]
    [InlineData("var c = UIPalette.Board.Lock;", false)]
    [InlineData("static readonly Color kSky = Color.FromBytes(120, 180, 220);", true)]
    [InlineData("var c = Solvane.Engine.Color.FromBytes(0, 0, 0, 160);", true)]
    [InlineData("var c = Color.FromBytes(r, g, b);", false)]
    [InlineData("var c = Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);", false)]
    [InlineData("public Color col = new(0f, 124f / 255f, 81f / 255f, 1f);", true)]
    [InlineData("var c = new Color(12f / 255f, 0.5f * 0.5f, 1f - 0.25f);", true)]
    [InlineData("var c = new Color(v / 255f, v / 255f, v / 255f);", false)]
    [InlineData("var c = new Color(0.3f + (h & 0xff) / 255f * 0.6f, 0.3f, 0.3f);", false)]
    public void A_colour_literal_is_one_written_in_numbers(string statement, bool literal)
    {
        var tree = CSharpSyntaxTree.ParseText("class C { " + (statement.StartsWith("static", StringComparison.Ordinal) ? statement : "void M() { " + statement + " }") + " }");
        Assert.Equal(literal, ColourLiterals(tree.GetRoot()).Any());
    }

    /// <summary>
    /// A colour made of numbers alone: <c>new Color(…)</c>, a target-typed <c>new(…)</c> declared as a
    /// <c>Color</c>, or <c>Color.FromBytes(…)</c>, whose three or four arguments are all numbers or arithmetic on
    /// numbers (<c>12f / 255f</c>).
    /// </summary>
    static IEnumerable<SyntaxNode> ColourLiterals(SyntaxNode root) =>
        root.DescendantNodes().Where(n => n switch
        {
            ObjectCreationExpressionSyntax o => AllNumbers(o.ArgumentList) && SourceTree.LastName(o.Type) == "Color",
            ImplicitObjectCreationExpressionSyntax i => AllNumbers(i.ArgumentList)
                && DeclaredType(n) is { } t && (SourceTree.LastName(t) == "Color" || t is ArrayTypeSyntax a && SourceTree.LastName(a.ElementType) == "Color"),
            InvocationExpressionSyntax { Expression: MemberAccessExpressionSyntax { Name.Identifier.Text: "FromBytes" } m } call =>
                AllNumbers(call.ArgumentList) && m.Expression is SimpleNameSyntax { Identifier.Text: "Color" } or MemberAccessExpressionSyntax { Name.Identifier.Text: "Color" },
            _ => false,
        });

    static bool AllNumbers(BaseArgumentListSyntax? list) =>
        list is { Arguments.Count: 3 or 4 } args && args.Arguments.All(a => IsNumber(a.Expression));

    /// <summary>The declared type a target-typed <c>new(…)</c> takes: its variable's, or its array's when it is an element.</summary>
    static TypeSyntax? DeclaredType(SyntaxNode n)
    {
        var up = n.Parent;
        while (up is InitializerExpressionSyntax or CollectionExpressionSyntax or ExpressionElementSyntax) up = up.Parent;
        return up is EqualsValueClauseSyntax { Parent: VariableDeclaratorSyntax { Parent: VariableDeclarationSyntax d } } ? d.Type : null;
    }

    static bool IsNumber(ExpressionSyntax e) => e switch
    {
        LiteralExpressionSyntax l => l.IsKind(SyntaxKind.NumericLiteralExpression),
        PrefixUnaryExpressionSyntax u => IsNumber(u.Operand),
        ParenthesizedExpressionSyntax p => IsNumber(p.Expression),
        BinaryExpressionSyntax b => IsNumber(b.Left) && IsNumber(b.Right),
        _ => false,
    };
}
