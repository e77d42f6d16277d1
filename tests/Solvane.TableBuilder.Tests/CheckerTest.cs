using Solvane.TableBuilder;

namespace Solvane.TableBuilder.Tests;

/// <summary>A checker test's own content folder and table list (removed afterwards), built with the table builder.</summary>
public abstract class CheckerTest : IDisposable
{
    readonly DirectoryInfo _root;

    protected CheckerTest(string name, string tableList)
    {
        _root = Directory.CreateTempSubdirectory("tablebuilder-" + name + "-");
        Directory.CreateDirectory(Content);
        File.WriteAllText(Path.Combine(_root.FullName, "Tables.list"), tableList);
    }

    string Content => Path.Combine(_root.FullName, "content");

    public void Dispose()
    {
        _root.Delete(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Writes the JSON source of <paramref name="table"/>.</summary>
    protected void Source(string table, string json) => File.WriteAllText(Path.Combine(Content, table + ".json"), json);

    /// <summary>Builds the folder; the builder's error lines.</summary>
    protected IReadOnlyList<string> Build() =>
        TableBuilder.Build(new BuildOptions { ContentDir = Content, TableList = Path.Combine(_root.FullName, "Tables.list"), OutDir = Path.Combine(_root.FullName, "out") }).Errors;
}
