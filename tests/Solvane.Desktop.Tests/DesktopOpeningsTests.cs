using System.Reflection;
using Solvane.Desktop;

namespace Solvane.Desktop.Tests;

/// <summary>The one list of --open's windows holds every opening the game and the desktop declare, each once.</summary>
public sealed class DesktopOpeningsTests
{
    /// <summary>
    /// The names an opener answers to: an <c>*Openings</c> class's <c>Names</c> and <c>kName</c>, and the
    /// <c>kOpen…</c> constants of a class that says which names it opens (<c>IsOpening</c>: the find game's wiring,
    /// the event shops).
    /// </summary>
    static IEnumerable<(string owner, string name)> Declared()
    {
        var types = typeof(SolvaneMerge.AroundBoardOpenings).Assembly.GetTypes().Concat(typeof(DesktopOpenings).Assembly.GetTypes());
        foreach (var t in types.Where(t => t.IsAbstract && t.IsSealed))
        {
            bool opener = t.GetMethod("IsOpening", BindingFlags.Public | BindingFlags.Static) != null;
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                if (t.Name.EndsWith("Openings", StringComparison.Ordinal) && f.Name == "Names" && f.GetValue(null) is IEnumerable<string> names)
                    foreach (var n in names) yield return (t.Name, n);
                else if (f.IsLiteral && f.FieldType == typeof(string) && (opener && f.Name.StartsWith("kOpen", StringComparison.Ordinal)
                    || t.Name.EndsWith("Openings", StringComparison.Ordinal) && f.Name == "kName"))
                    yield return (t.Name + "." + f.Name, (string)f.GetRawConstantValue()!);
            }
        }
    }

    [Fact]
    public void Every_opening_declared_is_one_open_accepts()
    {
        var declared = Declared().ToList();
        Assert.Contains(declared, d => d.name == SolvaneMerge.VersusOpenings.kStart);
        Assert.Contains(declared, d => d.name == FindGameWiring.kOpenCollab);
        var missing = declared.Where(d => !DesktopOpenings.Names.Contains(d.name)).Select(d => $"{d.owner}: {d.name}").ToList();
        Assert.True(missing.Count == 0, "add to DesktopOpenings.Groups: " + string.Join(", ", missing));
        foreach (var (_, name) in declared) Assert.Equal(name, DesktopOptions.Parse(["--open", name]).Open);
    }
}
