using Solvane.Engine.Assets;

namespace EL.Resource;

/// <summary>Loads a file by its resource path; the callback gets the bytes, or none and an error text.</summary>
public interface IFileLoader
{
    void LoadFile(string path, Action<byte[]?, string?> callback);
}

/// <summary>
/// Reads files below a root folder (the download folder, or an unpacked application package).
/// Paths are relative, '/'-separated; a path that would leave the root is refused. Reads run through
/// the load scheduler (a worker thread by default, so the callback comes from there).
/// </summary>
public sealed class DirectoryFileLoader : IFileLoader
{
    /// <param name="scheduler">Where reads run; none: the current scope's, else the thread pool.</param>
    public DirectoryFileLoader(string root, ILoadScheduler? scheduler = null)
    {
        this.root = Path.GetFullPath(root);
        this.scheduler = scheduler;
    }

    public string root { get; }

    public ILoadScheduler? scheduler { get; }

    /// <summary>The full path of a resource path below the root, or none when the path is not a plain relative path.</summary>
    public string? Resolve(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Contains('\0')) return null;
        var full = Path.GetFullPath(Path.Combine(root, path.Replace('\\', '/')));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    public void LoadFile(string path, Action<byte[]?, string?> callback)
    {
        var full = Resolve(path);
        if (full == null)
        {
            callback(null, "bad path " + path);
            return;
        }
        LoadScheduler.Resolve(scheduler).Schedule(() =>
        {
            byte[]? bytes = null;
            string? error = null;
            try
            {
                if (File.Exists(full)) bytes = File.ReadAllBytes(full);
                else error = "no file " + path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
            }
            callback(bytes, error);
        });
    }
}
