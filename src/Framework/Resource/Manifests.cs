using System.Globalization;
using System.Text.Json;

namespace EL.Resource;

/// <summary>Reads the files of an updater manifest for <see cref="WebFileManifest.AddManifest"/>.</summary>
public interface IWebFileManifestParser<TManifest, TFile>
{
    IEnumerable<TFile> GetFileList(TManifest manifest);
    string GetLocalRoot(TFile file);
    string GetRemotePath(TFile file);
}

/// <summary>Local resource paths of files loaded on demand, mapped to their remote URLs.</summary>
public sealed class WebFileManifest
{
    readonly Dictionary<string, string> mUrls = new();

    public string httpRoot { get; private set; } = string.Empty;

    public int count => mUrls.Count;

    public void Clear()
    {
        mUrls.Clear();
        httpRoot = string.Empty;
    }

    /// <summary>Stores the root; one trailing "/" is dropped.</summary>
    public void SetHttpRoot(string? root)
    {
        root ??= string.Empty;
        httpRoot = root.EndsWith('/') ? root[..^1] : root;
    }

    /// <summary>
    /// Adds local path → root + remote path for every file in list order. A local path already
    /// present raises <see cref="ArgumentException"/> and stops the walk; earlier entries stay.
    /// </summary>
    public void AddManifest<TManifest, TFile>(IWebFileManifestParser<TManifest, TFile> parser, TManifest manifest)
    {
        foreach (var file in parser.GetFileList(manifest))
            mUrls.Add(new string(parser.GetLocalRoot(file)), httpRoot + parser.GetRemotePath(file));
    }

    /// <summary>
    /// Like <see cref="AddManifest"/>, but a local path already present takes the new URL: a later version
    /// of a manifest replaces the files of the earlier one.
    /// </summary>
    public void SetManifest<TManifest, TFile>(IWebFileManifestParser<TManifest, TFile> parser, TManifest manifest)
    {
        foreach (var file in parser.GetFileList(manifest))
            mUrls[new string(parser.GetLocalRoot(file))] = httpRoot + parser.GetRemotePath(file);
    }

    public bool TryGetUrl(string localPath, out string url)
    {
        if (localPath != null && mUrls.TryGetValue(localPath, out var u)) { url = u; return true; }
        url = string.Empty;
        return false;
    }
}

/// <summary>
/// The updater's table of data files: a JSON object whose members map a file name to
/// "field#size#hash[#...]". Keys are stored as resource paths: a name under the generation prefix
/// is moved to the base path, any other name is placed below it.
/// </summary>
public sealed class ResourceManifest
{
    public sealed record FileInfo(string path, string name, int size, string hash, string raw);

    readonly Dictionary<string, FileInfo> mFiles = new(StringComparer.Ordinal);

    public int fileCount => mFiles.Count;

    /// <summary>Fills the table; throws <see cref="FormatException"/> on malformed text.</summary>
    public void ParseFromQuorvelGameManifest(string content, string gen, string basePath)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(content ?? string.Empty); }
        catch (JsonException e) { throw new FormatException("manifest is not JSON: " + e.Message, e); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("manifest is not a JSON object");
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String) throw new FormatException("manifest entry is not text: " + member.Name);
                var raw = member.Value.GetString()!;
                var fields = raw.Split('#');
                if (fields.Length < 3 || !int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int size))
                    throw new FormatException("bad manifest entry " + member.Name + ": " + raw);
                var name = member.Name.Trim();
                var path = MapPath(name, gen, basePath);
                mFiles[path] = new FileInfo(path, name, size, fields[2], raw);
            }
        }
    }

    static string MapPath(string name, string gen, string basePath)
    {
        basePath = (basePath ?? string.Empty).TrimEnd('/');
        if (!string.IsNullOrEmpty(gen) && name.StartsWith(gen + "/", StringComparison.Ordinal)) name = name[(gen.Length + 1)..];
        return basePath.Length == 0 ? name : basePath + "/" + name;
    }

    public bool TryGetInfo(string key, out FileInfo? info)
    {
        info = null;
        return key != null && mFiles.TryGetValue(key, out info);
    }
}
