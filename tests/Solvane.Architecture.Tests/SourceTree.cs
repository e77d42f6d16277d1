using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Solvane.Architecture.Tests;

/// <summary>The repository's C# sources, parsed once (syntax only: nothing is compiled).</summary>
static class SourceTree
{
    static readonly Lazy<string> sRoot = new(() =>
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "SolvaneMerge.sln"))) dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("no SolvaneMerge.sln above " + AppContext.BaseDirectory);
        return dir;
    });

    public static string Root => sRoot.Value;

    /// <summary>Every .cs file under <paramref name="folder"/> (relative to the repository, '/'-separated), build output left out.</summary>
    public static IEnumerable<(string path, SyntaxTree tree)> Parse(string folder)
    {
        var top = Path.Combine(Root, folder);
        foreach (var file in Directory.EnumerateFiles(top, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(Root, file).Replace('\\', '/');
            if (rel.Contains("/obj/") || rel.Contains("/bin/")) continue;
            yield return (rel, CSharpSyntaxTree.ParseText(File.ReadAllText(file), CSharpParseOptions.Default.WithLanguageVersion(LanguageVersion.Preview), rel));
        }
    }

    /// <summary>The entries of a list beside the tests (relative to the repository): its lines, trimmed, blank ones and "#" comments left out.</summary>
    public static List<string> Pending(string path) =>
        File.ReadAllLines(Path.Combine(Root, path)).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();

    public static int Line(SyntaxNode node) => node.GetLocation().GetLineSpan().StartLinePosition.Line + 1;

    /// <summary>A type's own name, without its namespace or alias (<c>Solvane.Engine.Color</c> is <c>Color</c>).</summary>
    public static string LastName(Microsoft.CodeAnalysis.CSharp.Syntax.TypeSyntax t) => t switch
    {
        Microsoft.CodeAnalysis.CSharp.Syntax.QualifiedNameSyntax q => q.Right.Identifier.Text,
        Microsoft.CodeAnalysis.CSharp.Syntax.AliasQualifiedNameSyntax a => a.Name.Identifier.Text,
        Microsoft.CodeAnalysis.CSharp.Syntax.SimpleNameSyntax s => s.Identifier.Text,
        _ => t.ToString(),
    };

    /// <summary>Where a node sits: "Type.member", or "Type(…)" in a constructor.</summary>
    public static string Member(SyntaxNode n)
    {
        var member = n.Ancestors().OfType<Microsoft.CodeAnalysis.CSharp.Syntax.MemberDeclarationSyntax>()
            .FirstOrDefault(m => m is not Microsoft.CodeAnalysis.CSharp.Syntax.BaseTypeDeclarationSyntax);
        var type = n.Ancestors().OfType<Microsoft.CodeAnalysis.CSharp.Syntax.BaseTypeDeclarationSyntax>().FirstOrDefault()?.Identifier.Text ?? "?";
        return member switch
        {
            Microsoft.CodeAnalysis.CSharp.Syntax.ConstructorDeclarationSyntax => type + "(…)",
            Microsoft.CodeAnalysis.CSharp.Syntax.MethodDeclarationSyntax m => type + "." + m.Identifier.Text,
            Microsoft.CodeAnalysis.CSharp.Syntax.PropertyDeclarationSyntax p => type + "." + p.Identifier.Text,
            Microsoft.CodeAnalysis.CSharp.Syntax.BaseFieldDeclarationSyntax f => type + "." + f.Declaration.Variables[0].Identifier.Text,
            _ => type,
        };
    }
}
