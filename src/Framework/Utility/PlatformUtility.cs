namespace EL;

/// <summary>Where a game keeps its temporary cache files; registered by the host (or a test) to move them.</summary>
public sealed class TempFolder(string path)
{
    /// <summary>The framework's default folder (<see cref="FrameworkServices.RegisterDefaults"/>), under the machine's temporary one.</summary>
    public static readonly TempFolder Default = new(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "SolvaneMerge"));

    public string path { get; } = string.IsNullOrEmpty(path) ? throw new ArgumentException("a temporary folder needs a path", nameof(path)) : path;
}

public static class PlatformUtility
{
    /// <summary>The running game's temporary cache folder (<see cref="TempFolder"/>).</summary>
    public static string tempFolder => GameScope.Get<TempFolder>().path;

    /// <summary>
    /// Writes the bytes to a file of that name in the temporary cache folder and calls back with the
    /// full path, or with an error text. A name that is not a plain file name is refused.
    /// </summary>
    public static void WriteTempFile(string fileName, byte[] bytes, Action<string?, string?> callback)
    {
        if (string.IsNullOrEmpty(fileName) || fileName != Path.GetFileName(fileName) || fileName is "." or "..")
        {
            callback?.Invoke(null, "bad file name " + fileName);
            return;
        }
        try
        {
            var folder = tempFolder;
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, fileName);
            File.WriteAllBytes(path, bytes ?? Array.Empty<byte>());
            callback?.Invoke(path, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            callback?.Invoke(null, e.Message);
        }
    }
}
