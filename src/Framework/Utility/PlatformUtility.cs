namespace EL;

public static class PlatformUtility
{
    /// <summary>The temporary cache folder; the host may point it elsewhere.</summary>
    public static string tempFolder { get; set; } = Path.Combine(Path.GetTempPath(), "SolvaneMerge");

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
            Directory.CreateDirectory(tempFolder);
            var path = Path.Combine(tempFolder, fileName);
            File.WriteAllBytes(path, bytes ?? Array.Empty<byte>());
            callback?.Invoke(path, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            callback?.Invoke(null, e.Message);
        }
    }
}
