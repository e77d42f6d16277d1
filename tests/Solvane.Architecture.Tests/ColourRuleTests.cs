using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Solvane.Architecture.Tests;

/// <summary>
/// A rule of docs/architecture.md that no compiler keeps, read from the sources: neither game writes a colour literal
/// of its own outside its palette, in numbers or as a rich-text tag in hex; colours computed from data (parsed hex,
/// greys, tints) stay allowed.
/// </summary>
public sealed class ColourRuleTests
{
    /// <summary>Each game writes its colours as numbers only in its palette's files (their paths begin so).</summary>
    [Theory]
    [InlineData("src/Game", "src/Game/ui/templates/UIPalette")]
    [InlineData("src/FindGame", "src/FindGame/ui/FindPalette.cs", "src/FindGame/ui/FindPieces.cs")]
    public void A_game_writes_colours_only_in_its_palette(string game, params string[] palette)
    {
        var files = SourceTree.Parse(game).ToList();
        var colours = ColourMembers(files.Concat(SourceTree.Parse("src/Engine")).Select(f => f.tree.GetRoot()));
        var found = files.Where(f => !palette.Any(p => f.path.StartsWith(p, StringComparison.Ordinal)))
            .SelectMany(f => ColourLiterals(f.tree.GetRoot(), colours).Select(n => $"{f.path}:{SourceTree.Line(n)} {n}"))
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
    [InlineData("static Color Ink() => new(0.2f, 0.2f, 0.25f);", true)]
    [InlineData("static Color Ink => new(0.2f, 0.2f, 0.25f);", true)]
    [InlineData("static Vector3 At => new(0.2f, 0.2f, 0.25f);", false)]
    [InlineData("public Color Ink { get; set; } = new(0.2f, 0.2f, 0.25f);", true)]
    [InlineData("public Vector3 At { get; set; } = new(0.2f, 0.2f, 0.25f);", false)]
    [InlineData("static Color Ink() { return new(0.2f, 0.2f, 0.25f); }", true)]
    [InlineData("static Color sInk; static void M() { sInk = new(0.2f, 0.2f, 0.25f); }", true)]
    [InlineData("static void M(TextShadow s) { s.EffectColor = new(0.2f, 0.2f, 0.25f); }", true)]
    [InlineData("static void M(TextShadow s) { var t = new TextShadow { EffectColor = new(0.2f, 0.2f, 0.25f) }; }", true)]
    [InlineData("static Vector3 sAt; static void M() { sAt = new(0.2f, 0.2f, 0.25f); }", false)]
    [InlineData("static Color sInk; static void M(float v) { sInk = new(v, v, v); }", false)]
    [InlineData("textGem.Value = \"<color=#FF2020>9</color>\";", true)]
    [InlineData("var t = $\"<color=#ffb31f>{star}X</color>\";", true)]
    [InlineData("var t = gold ? \"<color=#FB3>\" : \"\";", true)]
    [InlineData("var t = \"<color=#\" + HtmlColor.Hex(c) + \">\" + text + \"</color>\";", false)]
    [InlineData("var t = HtmlColor.Tag(UIPalette.Debug.CardGold, \"5X\");", false)]
    [InlineData("var t = \"#FFB31F\";", false)]
    public void A_colour_literal_is_one_written_in_numbers(string statement, bool literal)
    {
        var declared = statement.StartsWith("static", StringComparison.Ordinal) || statement.StartsWith("public", StringComparison.Ordinal);
        var tree = CSharpSyntaxTree.ParseText("class C { " + (declared ? statement : "void M() { " + statement + " }") + " }");
        // A member of the engine's, as the real check reads them from src/Engine.
        var shadow = CSharpSyntaxTree.ParseText("class TextShadow { public Color EffectColor; }").GetRoot();
        Assert.Equal(literal, ColourLiterals(tree.GetRoot(), ColourMembers([tree.GetRoot(), shadow])).Any());
    }

    /// <summary>
    /// A colour made of numbers alone: <c>new Color(…)</c>, a target-typed <c>new(…)</c> declared as a
    /// <c>Color</c>, or <c>Color.FromBytes(…)</c>, whose three or four arguments are all numbers or arithmetic on
    /// numbers (<c>12f / 255f</c>). A target-typed one is a colour when what it is given to is declared as one: a
    /// variable, field or property (and its default), an arrow body or a <c>return</c> of a member that gives a
    /// colour, or an assignment to a name <paramref name="colours"/> holds.
    /// </summary>
    static IEnumerable<SyntaxNode> ColourLiterals(SyntaxNode root, IReadOnlySet<string> colours) =>
        root.DescendantNodes().Where(n => n switch
        {
            ObjectCreationExpressionSyntax o => AllNumbers(o.ArgumentList) && SourceTree.LastName(o.Type) == "Color",
            ImplicitObjectCreationExpressionSyntax i => AllNumbers(i.ArgumentList)
                && (DeclaredType(n) is { } t && (IsColour(t) || t is ArrayTypeSyntax a && IsColour(a.ElementType)) || AssignedName(n) is { } name && colours.Contains(name)),
            InvocationExpressionSyntax { Expression: MemberAccessExpressionSyntax { Name.Identifier.Text: "FromBytes" } m } call =>
                AllNumbers(call.ArgumentList) && m.Expression is SimpleNameSyntax { Identifier.Text: "Color" } or MemberAccessExpressionSyntax { Name.Identifier.Text: "Color" },
            LiteralExpressionSyntax l when l.IsKind(SyntaxKind.StringLiteralExpression) => IsHexTag(l.Token.ValueText),
            InterpolatedStringTextSyntax t => IsHexTag(t.TextToken.ValueText),
            _ => false,
        });

    /// <summary>A rich-text colour tag written in hex (<c>&lt;color=#FFB31F&gt;</c>); a palette colour goes in through <c>HtmlColor.Tag</c>.</summary>
    static bool IsHexTag(string text) => sHexTag.IsMatch(text);

    static readonly System.Text.RegularExpressions.Regex sHexTag = new("<color=#[0-9A-Fa-f]{3,8}", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    static bool AllNumbers(BaseArgumentListSyntax? list) =>
        list is { Arguments.Count: 3 or 4 } args && args.Arguments.All(a => IsNumber(a.Expression));

    static bool IsColour(TypeSyntax t) => SourceTree.LastName(t) == "Color";

    /// <summary>
    /// The declared type a target-typed <c>new(…)</c> takes: its variable's or property's (its array's when it is an
    /// element), or the type given by the member whose arrow body or <c>return</c> it is.
    /// </summary>
    static TypeSyntax? DeclaredType(SyntaxNode n)
    {
        var up = n.Parent;
        while (up is InitializerExpressionSyntax or CollectionExpressionSyntax or ExpressionElementSyntax) up = up.Parent;
        return up switch
        {
            EqualsValueClauseSyntax { Parent: VariableDeclaratorSyntax { Parent: VariableDeclarationSyntax d } } => d.Type,
            EqualsValueClauseSyntax { Parent: PropertyDeclarationSyntax p } => p.Type,
            ArrowExpressionClauseSyntax or ReturnStatementSyntax => Giver(up),
            _ => null,
        };
    }

    /// <summary>The type the member around an arrow body or a <c>return</c> gives (a lambda's is not written).</summary>
    static TypeSyntax? Giver(SyntaxNode body)
    {
        foreach (var up in body.Ancestors())
        {
            switch (up)
            {
                case AnonymousFunctionExpressionSyntax: return null;
                case MethodDeclarationSyntax m: return m.ReturnType;
                case LocalFunctionStatementSyntax l: return l.ReturnType;
                case BasePropertyDeclarationSyntax p: return p.Type;
            }
        }
        return null;
    }

    /// <summary>The name a target-typed <c>new(…)</c> is assigned to (<c>x = new(…)</c>, <c>a.X = new(…)</c>, an initializer's <c>X = new(…)</c>).</summary>
    static string? AssignedName(SyntaxNode n) => n.Parent switch
    {
        AssignmentExpressionSyntax { Left: IdentifierNameSyntax id } a when a.Right == n => id.Identifier.Text,
        AssignmentExpressionSyntax { Left: MemberAccessExpressionSyntax m } a when a.Right == n => m.Name.Identifier.Text,
        _ => null,
    };

    /// <summary>The names of the fields and properties declared as a <c>Color</c> in <paramref name="roots"/>.</summary>
    static IReadOnlySet<string> ColourMembers(IEnumerable<SyntaxNode> roots) =>
        roots.SelectMany(r => r.DescendantNodes()).SelectMany(n => n switch
        {
            FieldDeclarationSyntax f when IsColour(f.Declaration.Type) => f.Declaration.Variables.Select(v => v.Identifier.Text),
            PropertyDeclarationSyntax p when IsColour(p.Type) => [p.Identifier.Text],
            _ => [],
        }).ToHashSet(StringComparer.Ordinal);

    static bool IsNumber(ExpressionSyntax e) => e switch
    {
        LiteralExpressionSyntax l => l.IsKind(SyntaxKind.NumericLiteralExpression),
        PrefixUnaryExpressionSyntax u => IsNumber(u.Operand),
        ParenthesizedExpressionSyntax p => IsNumber(p.Expression),
        BinaryExpressionSyntax b => IsNumber(b.Left) && IsNumber(b.Right),
        _ => false,
    };
}
