using System.Text.Json;

namespace SolvaneMerge;

/// <summary>
/// Where the table loader reads a file. Stands in for the framework's resource manager
/// (download folder first, the application package last) until that lands.
/// </summary>
public interface ITableFileSource
{
    /// <summary>Starts reading a resource file; the task fails with the error text "no file" when no root has it.</summary>
    Task<byte[]> LoadFile(string path, bool ignorePackageRes);
}

/// <summary>Reads files from a list of folders in order; the package folder is the last one.</summary>
public sealed class FolderTableFileSource : ITableFileSource
{
    readonly string[] _roots;

    /// <param name="packageRoot">The folder shipped with the game (the one holding "lua/gen").</param>
    /// <param name="downloadRoots">Folders searched before the package, in order.</param>
    public FolderTableFileSource(string packageRoot, params string[] downloadRoots)
    {
        _roots = [.. downloadRoots, packageRoot];
    }

    public Task<byte[]> LoadFile(string path, bool ignorePackageRes)
    {
        var count = ignorePackageRes ? _roots.Length - 1 : _roots.Length;
        for (var i = 0; i < count; i++)
        {
            var full = ResolveInside(_roots[i], path);
            if (full != null && File.Exists(full)) return Task.FromResult(File.ReadAllBytes(full));
        }
        return Task.FromException<byte[]>(new FileNotFoundException("no file", path));
    }

    /// <summary>The full path of a relative resource path under a root, or null when it would leave the root.</summary>
    static string? ResolveInside(string root, string path)
    {
        var rootFull = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(rootFull, path));
        var prefix = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}

/// <summary>An entry of the data manifest: size and hash of one file.</summary>
public readonly record struct DataManifestEntry(string Name, int Size, string Hash);

/// <summary>
/// The data manifest ("res_data.json"): a JSON object whose keys are file names (table files under
/// the prefix "gen") and whose values are "name#size#hash". Stands in for the framework's resource manifest.
/// </summary>
public sealed class DataManifest
{
    readonly Dictionary<string, DataManifestEntry> _files = new(StringComparer.Ordinal);

    public int fileCount => _files.Count;

    public bool TryGetInfo(string path, out DataManifestEntry entry) => _files.TryGetValue(path, out entry);

    /// <summary>Reads a manifest; keys under <paramref name="gen"/> are mapped to <paramref name="basePath"/>. Throws on malformed text.</summary>
    public static DataManifest Parse(string content, string gen = TableFile.ManifestPrefix, string basePath = TableFile.Directory)
    {
        var m = new DataManifest();
        using var doc = JsonDocument.Parse(content);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("data manifest is not a JSON object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            var key = p.Name.Trim();
            if (key.StartsWith(gen + "/", StringComparison.Ordinal)) key = basePath + key.Substring(gen.Length);
            var value = p.Value.GetString() ?? throw new FormatException($"data manifest entry {key} is not a text");
            var fields = value.Split('#');
            if (fields.Length < 3 || !int.TryParse(fields[1], out var size))
                throw new FormatException($"data manifest entry {key}: expected name#size#hash, got \"{value}\"");
            m._files[key] = new DataManifestEntry(fields[0], size, fields[2]);
        }
        return m;
    }

    /// <summary>The manifest key of a table file path under <see cref="TableFile.Directory"/>.</summary>
    public static string KeyOf(string path) =>
        path.StartsWith(TableFile.Directory + "/", StringComparison.Ordinal)
            ? TableFile.ManifestPrefix + path.Substring(TableFile.Directory.Length)
            : path;
}
