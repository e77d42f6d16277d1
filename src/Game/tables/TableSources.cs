using EL;
using EL.Resource;

namespace SolvaneMerge;

/// <summary>Where the table loader reads a file: a task with the file's bytes, failing with an error text.</summary>
public interface ITableFileSource
{
    ResultedAsyncTask<byte[]> LoadFile(string path, bool ignorePackageRes);
}

/// <summary>The game's resource manager: the download folder first, the application package last.</summary>
public sealed class ResManagerTableFileSource : ITableFileSource
{
    public static readonly ResManagerTableFileSource Instance = new();

    public ResultedAsyncTask<byte[]> LoadFile(string path, bool ignorePackageRes) => ResManager.LoadFile(path, ignorePackageRes);
}

/// <summary>
/// Reads files from folders in order, the package folder last, and answers at once. For tools,
/// tests and builds that run without the resource manager.
/// </summary>
public sealed class FolderTableFileSource : ITableFileSource
{
    readonly DirectoryFileLoader[] _roots;

    /// <param name="packageRoot">The folder shipped with the game (the one holding "lua/gen").</param>
    /// <param name="downloadRoots">Folders searched before the package, in order.</param>
    public FolderTableFileSource(string packageRoot, params string[] downloadRoots)
    {
        _roots = [.. downloadRoots.Select(r => new DirectoryFileLoader(r)), new DirectoryFileLoader(packageRoot)];
    }

    public ResultedAsyncTask<byte[]> LoadFile(string path, bool ignorePackageRes)
    {
        var task = new SimpleResultedAsyncTask<byte[]>();
        var count = ignorePackageRes ? _roots.Length - 1 : _roots.Length;
        for (var i = 0; i < count; i++)
        {
            var full = _roots[i].Resolve(path);
            if (full == null || !File.Exists(full)) continue;
            try { task.Success(File.ReadAllBytes(full)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { task.Fail(e.Message, (long)GameErrorCode.Unknown); }
            return task;
        }
        task.Fail(ResManager.kNoFile, (long)GameErrorCode.Unknown);
        return task;
    }
}

/// <summary>The data manifest of the table files ("res_data.json").</summary>
public static class DataManifest
{
    /// <summary>Reads a manifest text; table files are listed under the prefix "gen". Throws on malformed text.</summary>
    public static ResourceManifest Parse(string content)
    {
        var m = new ResourceManifest();
        m.ParseFromQuorvelGameManifest(content, TableFile.ManifestPrefix, TableFile.Directory);
        return m;
    }
}
