using System.Reflection;
using NetArchTest.Rules;

namespace Solvane.Architecture.Tests;

/// <summary>
/// The layers of docs/architecture.md: the engine and the framework know no game, the merge model stands alone, the
/// two games meet only through their bridge and the server is its own project. Checked on the built assemblies, both
/// as the assemblies they reference and as the namespaces their types use.
/// </summary>
public sealed class LayerTests
{
    /// <summary>A project's assembly as built beside these tests (every project is referenced by this one).</summary>
    static Assembly Load(string name) => Assembly.Load(new AssemblyName(name));

    /// <summary>The namespaces only one game (or the server) declares: a type using one is that game's.</summary>
    const string kMergeGame = "SolvaneMerge", kFindGame = "Solvane.FindGame", kMergeModel = "Merge", kServer = "Solvane.Server";

    public static TheoryData<string, string[], string[]> Layers => new()
    {
        // assembly, the project assemblies it must not reference, the game namespaces its types must not use
        { "Solvane.Engine", ["Solvane.Game", "Solvane.FindGame", "Solvane.Merge", "Solvane.Bridge", "Solvane.Framework", "Solvane.Server"], [kMergeGame, kFindGame, kMergeModel, kServer] },
        { "Solvane.Engine.Raylib", ["Solvane.Game", "Solvane.FindGame", "Solvane.Merge", "Solvane.Bridge", "Solvane.Server"], [kMergeGame, kFindGame, kMergeModel, kServer] },
        { "Solvane.Framework", ["Solvane.Game", "Solvane.FindGame", "Solvane.Merge", "Solvane.Bridge", "Solvane.Server"], [kMergeGame, kFindGame, kMergeModel, kServer] },
        { "Solvane.Libs", ["Solvane.Game", "Solvane.FindGame", "Solvane.Merge", "Solvane.Bridge", "Solvane.Server"], [kMergeGame, kFindGame, kMergeModel, kServer] },
        { "Solvane.Bridge", ["Solvane.Game", "Solvane.FindGame", "Solvane.Merge", "Solvane.Server"], [kMergeGame, kFindGame, kMergeModel, kServer] },
        { "Solvane.Game", ["Solvane.FindGame", "Solvane.Server"], [kFindGame, kServer] },
        { "Solvane.FindGame", ["Solvane.Game", "Solvane.Merge", "Solvane.Server"], [kMergeGame, kMergeModel, kServer] },
        { "Solvane.Rtm", ["Solvane.Game", "Solvane.FindGame", "Solvane.Merge", "Solvane.Bridge", "Solvane.Server"], [kMergeGame, kFindGame, kMergeModel, kServer] },
        // The server builds on the tables' messages and the messaging layer (and the framework below it), never a game.
        { "Solvane.Server", ["Solvane.Game", "Solvane.FindGame", "Solvane.Merge", "Solvane.Bridge", "Solvane.Engine", "Solvane.Engine.Raylib", "Solvane.Libs", "Solvane.Desktop"], [kMergeGame, kFindGame, kMergeModel] },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_layer_references_no_project_above_or_beside_it(string assembly, string[] forbidden, string[] namespaces)
    {
        var asm = Load(assembly);
        var references = asm.GetReferencedAssemblies().Select(r => r.Name!).Intersect(forbidden).ToList();
        Assert.True(references.Count == 0, $"{assembly} references {string.Join(", ", references)}");

        var result = Types.InAssembly(asm).ShouldNot().HaveDependencyOnAny(namespaces).GetResult();
        Assert.True(result.IsSuccessful, $"{assembly}: types using {string.Join(" or ", namespaces)}: "
            + string.Join(", ", result.FailingTypeNames ?? []));
    }

    /// <summary>The merge model references the tables' messages alone: nothing of the engine, the framework or a game.</summary>
    [Fact]
    public void The_merge_model_stands_alone()
    {
        var asm = Load("Solvane.Merge");
        var ours = asm.GetReferencedAssemblies().Select(r => r.Name!).Where(n => n.StartsWith("Solvane.", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Solvane.Protocol"], ours);
        var result = Types.InAssembly(asm).ShouldNot()
            .HaveDependencyOnAny(kMergeGame, kFindGame, kServer, "Solvane.Engine", "EL", "QuorvelGame", "Kvrn").GetResult();
        Assert.True(result.IsSuccessful, "merge model types using another layer: " + string.Join(", ", result.FailingTypeNames ?? []));
    }
}
