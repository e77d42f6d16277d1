using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace SolvaneMerge.Tests.Wiring;

/// <summary>
/// The declared types of a set of sources' members, read from their syntax (nothing is compiled): the type of each
/// field, property, parameterless or not method's answer and primary-constructor parameter, by the name of the type that
/// declares it, and each type's bases. <see cref="TypeOf"/> answers the type of an expression from them and from the
/// locals and parameters declared around it, so a scan judges a receiver by what it is rather than by its name. A type
/// is known by its own name (<c>Solvane.Engine.Services.ServiceScope</c> is <c>ServiceScope</c>); a member two types of
/// one name declare with different types answers none.
/// </summary>
public sealed class DeclaredTypes
{
    readonly Dictionary<string, Dictionary<string, HashSet<string>>> mMembers = new(StringComparer.Ordinal);
    readonly Dictionary<string, HashSet<string>> mBases = new(StringComparer.Ordinal);
    readonly Dictionary<string, HashSet<string>> mByName = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<BaseMethodDeclarationSyntax>> mMethods = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<BasePropertyDeclarationSyntax>> mProperties = new(StringComparer.Ordinal);

    public static DeclaredTypes Of(IEnumerable<SyntaxNode> roots)
    {
        var types = new DeclaredTypes();
        foreach (var root in roots)
            foreach (var owner in root.DescendantNodes().OfType<TypeDeclarationSyntax>())
                types.Add(owner);
        return types;
    }

    void Add(TypeDeclarationSyntax owner)
    {
        var name = owner.Identifier.Text;
        foreach (var b in owner.BaseList?.Types ?? default) Set(mBases, name).Add(Name(b.Type));
        foreach (var p in owner.ParameterList?.Parameters ?? default)
            if (p.Type != null) Declare(name, p.Identifier.Text, p.Type);
        foreach (var m in owner.Members)
        {
            switch (m)
            {
                case FieldDeclarationSyntax f:
                    foreach (var v in f.Declaration.Variables) Declare(name, v.Identifier.Text, f.Declaration.Type);
                    break;
                case PropertyDeclarationSyntax p:
                    Declare(name, p.Identifier.Text, p.Type);
                    Listed(mProperties, name + "." + p.Identifier.Text).Add(p);
                    break;
                case MethodDeclarationSyntax d:
                    Declare(name, d.Identifier.Text + "()", d.ReturnType);
                    Listed(mMethods, name + "." + d.Identifier.Text).Add(d);
                    break;
            }
        }
    }

    void Declare(string owner, string member, TypeSyntax type)
    {
        var t = Name(type);
        if (!mMembers.TryGetValue(owner, out var members)) mMembers[owner] = members = new(StringComparer.Ordinal);
        Set(members, member).Add(t);
        Set(mByName, member).Add(t);
    }

    static List<T> Listed<T>(Dictionary<string, List<T>> map, string key)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = [];
        return list;
    }

    /// <summary>The methods named <paramref name="method"/> that <paramref name="owner"/> or a base of it declares, in any source.</summary>
    public IEnumerable<MethodDeclarationSyntax> Methods(string owner, string method) =>
        Declared(mMethods, owner, method, 0).OfType<MethodDeclarationSyntax>();

    /// <summary>The properties named <paramref name="property"/> that <paramref name="owner"/> or a base of it declares, in any source.</summary>
    public IEnumerable<PropertyDeclarationSyntax> Properties(string owner, string property) =>
        Declared(mProperties, owner, property, 0).OfType<PropertyDeclarationSyntax>();

    IEnumerable<T> Declared<T>(Dictionary<string, List<T>> map, string owner, string member, int depth)
    {
        if (map.TryGetValue(owner + "." + member, out var own)) return own;
        if (depth > 8 || !mBases.TryGetValue(owner, out var bases)) return [];
        return bases.SelectMany(b => Declared(map, b, member, depth + 1)).ToList();
    }

    static HashSet<string> Set(Dictionary<string, HashSet<string>> map, string key)
    {
        if (!map.TryGetValue(key, out var set)) map[key] = set = new(StringComparer.Ordinal);
        return set;
    }

    /// <summary>A type's own name: no namespace, alias, type arguments or <c>?</c>.</summary>
    public static string Name(TypeSyntax type) => type switch
    {
        NullableTypeSyntax n => Name(n.ElementType),
        QualifiedNameSyntax q => Name(q.Right),
        AliasQualifiedNameSyntax a => Name(a.Name),
        GenericNameSyntax g => g.Identifier.Text,
        SimpleNameSyntax s => s.Identifier.Text,
        _ => type.ToString(),
    };

    /// <summary>The type <paramref name="owner"/> (or a base of it) declares <paramref name="member"/> as, or none.</summary>
    string? Member(string owner, string member, int depth = 0)
    {
        if (mMembers.TryGetValue(owner, out var members) && members.TryGetValue(member, out var types))
            return types.Count == 1 ? types.First() : null;
        if (depth > 8 || !mBases.TryGetValue(owner, out var bases)) return null;
        foreach (var b in bases)
            if (Member(b, member, depth + 1) is { } found) return found;
        return null;
    }

    /// <summary>Whether <paramref name="type"/> is <paramref name="baseName"/> or has it among its bases, however far up.</summary>
    public bool Derives(string type, string baseName, int depth = 0)
    {
        if (type == baseName) return true;
        if (depth > 12 || !mBases.TryGetValue(type, out var bases)) return false;
        foreach (var b in bases)
            if (Derives(b, baseName, depth + 1)) return true;
        return false;
    }

    /// <summary>The one type every declaration of <paramref name="member"/> has, whatever declares it, or none.</summary>
    string? AnyMember(string member) => mByName.TryGetValue(member, out var types) && types.Count == 1 ? types.First() : null;

    /// <summary>The declared type of <paramref name="e"/>, or none when its declarations do not tell.</summary>
    public string? TypeOf(ExpressionSyntax e) => TypeOf(e, 0);

    string? TypeOf(ExpressionSyntax e, int depth)
    {
        if (depth > 12) return null;
        switch (e)
        {
            case ParenthesizedExpressionSyntax p: return TypeOf(p.Expression, depth + 1);
            case PostfixUnaryExpressionSyntax { RawKind: (int)SyntaxKind.SuppressNullableWarningExpression } s: return TypeOf(s.Operand, depth + 1);
            case CastExpressionSyntax c: return Name(c.Type);
            case BinaryExpressionSyntax b when b.IsKind(SyntaxKind.AsExpression) && b.Right is TypeSyntax t: return Name(t);
            case BinaryExpressionSyntax b when b.IsKind(SyntaxKind.CoalesceExpression): return TypeOf(b.Left, depth + 1);
            case ObjectCreationExpressionSyntax o: return Name(o.Type);
            case ThisExpressionSyntax: return e.FirstAncestorOrSelf<TypeDeclarationSyntax>()?.Identifier.Text;
            case ConditionalAccessExpressionSyntax c: return TypeOf(c.WhenNotNull, depth + 1);
            case IdentifierNameSyntax id: return Named(id, depth);
            case GenericNameSyntax g: return g.Identifier.Text;
            case MemberAccessExpressionSyntax m: return Of(TypeOf(m.Expression, depth + 1), m.Name.Identifier.Text);
            case MemberBindingExpressionSyntax b: return Of(BoundTo(b) is { } target ? TypeOf(target, depth + 1) : null, b.Name.Identifier.Text);
            case InvocationExpressionSyntax i:
                return i.Expression switch
                {
                    SimpleNameSyntax f => Enclosing(i, f.Identifier.Text + "()"),
                    MemberAccessExpressionSyntax m => Of(TypeOf(m.Expression, depth + 1), m.Name.Identifier.Text + "()"),
                    MemberBindingExpressionSyntax b => Of(BoundTo(b) is { } bound ? TypeOf(bound, depth + 1) : null, b.Name.Identifier.Text + "()"),
                    _ => null,
                };
            default: return null;
        }
    }

    /// <summary>The declared type of what a <c>?.</c> binds <paramref name="binding"/> to (<c>app</c> of <c>app?.Find()</c>).</summary>
    public string? BoundType(MemberBindingExpressionSyntax binding) => BoundTo(binding) is { } target ? TypeOf(target, 0) : null;

    /// <summary>A member of <paramref name="owner"/> or, when that is not known, the one type all members so named have.</summary>
    string? Of(string? owner, string member) => (owner != null ? Member(owner, member) : null) ?? AnyMember(member);

    /// <summary>What a <c>?.</c> binds <paramref name="b"/> to: the expression before the <c>?</c>.</summary>
    static ExpressionSyntax? BoundTo(MemberBindingExpressionSyntax b)
    {
        for (SyntaxNode? n = b; n != null; n = n.Parent)
            if (n.Parent is ConditionalAccessExpressionSyntax c && c.WhenNotNull == n && FirstBinding(c.WhenNotNull) == b) return c.Expression;
        return null;
    }

    /// <summary>The binding at the left of a <c>?.</c> chain's tail (<c>.a</c> of <c>.a.b()</c>).</summary>
    static MemberBindingExpressionSyntax? FirstBinding(ExpressionSyntax e) => e switch
    {
        MemberBindingExpressionSyntax b => b,
        MemberAccessExpressionSyntax m => FirstBinding(m.Expression),
        InvocationExpressionSyntax i => FirstBinding(i.Expression),
        ElementAccessExpressionSyntax a => FirstBinding(a.Expression),
        PostfixUnaryExpressionSyntax p => FirstBinding(p.Operand),
        ConditionalAccessExpressionSyntax c => FirstBinding(c.Expression),
        _ => null,
    };

    /// <summary>Whether <paramref name="id"/> names a local, a parameter, a loop or a pattern variable of the member around it.</summary>
    public bool IsLocal(IdentifierNameSyntax id) => Local(id, id.Identifier.Text) != null;

    /// <summary>A name: a local or parameter declared around it, a member of a type around it, else a type's own name.</summary>
    string? Named(IdentifierNameSyntax id, int depth)
    {
        var name = id.Identifier.Text;
        if (Local(id, name) is { } local)
            return local switch
            {
                VariableDeclaratorSyntax { Parent: VariableDeclarationSyntax d } v when d.Type.IsVar => v.Initializer is { } init ? TypeOf(init.Value, depth + 1) : null,
                VariableDeclaratorSyntax { Parent: VariableDeclarationSyntax d } => Name(d.Type),
                ParameterSyntax { Type: { } t } => Name(t),
                ForEachStatementSyntax { Type: var t } when !t.IsVar => Name(t),
                DeclarationPatternSyntax p => Name(p.Type),
                DeclarationExpressionSyntax { Type: var t } when !t.IsVar => Name(t),
                _ => null,
            };
        return Enclosing(id, name) ?? name;
    }

    /// <summary>A member of the types around <paramref name="at"/>, innermost first.</summary>
    string? Enclosing(SyntaxNode at, string member)
    {
        foreach (var owner in at.Ancestors().OfType<TypeDeclarationSyntax>())
            if (Member(owner.Identifier.Text, member) is { } found) return found;
        return null;
    }

    /// <summary>
    /// The declaration of the local, parameter, loop or pattern variable <paramref name="name"/> in the member around
    /// <paramref name="at"/>: the last one before it, else any (a lambda's or a local function's declared after).
    /// </summary>
    static SyntaxNode? Local(SyntaxNode at, string name)
    {
        var member = at.Ancestors().FirstOrDefault(a => a is BaseMethodDeclarationSyntax or BasePropertyDeclarationSyntax
            or FieldDeclarationSyntax or TypeDeclarationSyntax);
        if (member is null or TypeDeclarationSyntax) return null;
        SyntaxNode? before = null, any = null;
        foreach (var n in member.DescendantNodesAndSelf())
        {
            bool declares = n switch
            {
                VariableDeclaratorSyntax v => v.Identifier.Text == name,
                ParameterSyntax p => p.Identifier.Text == name,
                ForEachStatementSyntax f => f.Identifier.Text == name,
                DeclarationPatternSyntax { Designation: SingleVariableDesignationSyntax d } => d.Identifier.Text == name,
                DeclarationExpressionSyntax { Designation: SingleVariableDesignationSyntax d } => d.Identifier.Text == name,
                _ => false,
            };
            if (!declares || (n is VariableDeclaratorSyntax && n.Parent?.Parent is FieldDeclarationSyntax)) continue;
            any ??= n;
            if (n.SpanStart <= at.SpanStart) before = n;
        }
        return before ?? any;
    }
}
