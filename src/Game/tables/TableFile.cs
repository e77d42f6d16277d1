
namespace SolvaneMerge;

/// <summary>
/// Layout of a design-table file: the container message as it is, or wrapped as the magic "$QVF$",
/// two header bytes the reader ignores, and the enciphered container. Shared by the game's loader
/// and the table builder so both sides agree byte for byte.
/// </summary>
public static class TableFile
{
    public static ReadOnlySpan<byte> Magic => "$QVF$"u8;
    public const int HeaderLength = 7;
    /// <summary>What the builder writes into the two header bytes: the wrapping's format version.</summary>
    public const byte FormatVersion = 1;

    public const string Directory = "lua/gen";
    public const string Extension = ".bytes";
    public const string ManifestName = "res_data.json";
    /// <summary>Generation prefix of the table files in the data manifest; it stands for <see cref="Directory"/>.</summary>
    public const string ManifestPrefix = "gen";

    /// <summary>Resource path of a table file, "lua/gen/&lt;T&gt;Conf.bytes".</summary>
    public static string PathOf(string fileName) => string.Format("{0}/{1}{2}", Directory, fileName, Extension);

    /// <summary>
    /// Position (0-4) of the first byte that differs from the magic, or -1 when the file is wrapped.
    /// Files shorter than the header are never wrapped and give -2.
    /// </summary>
    public static int FirstMagicMismatch(ReadOnlySpan<byte> file)
    {
        if (file.Length < HeaderLength) return -2;
        var magic = Magic;
        for (var i = 0; i < magic.Length; i++) if (file[i] != magic[i]) return i;
        return -1;
    }

    /// <summary>The key text of a 16-byte key value: its bytes as 32 lower-case hex digits.</summary>
    public static string KeyText(ReadOnlySpan<byte> keyValue) => Convert.ToHexStringLower(keyValue);

    /// <summary>Parses a key value written as 32 hex digits; null when the text is not one.</summary>
    public static byte[]? ParseKeyValue(string? hex)
    {
        if (hex == null || hex.Length != 32) return null;
        try { return Convert.FromHexString(hex); } catch (FormatException) { return null; }
    }

    /// <summary>Wraps a container: header, then the enciphered bytes.</summary>
    public static byte[] Wrap(ReadOnlySpan<byte> container, string keyText)
    {
        var body = EL.DwarfUtility.Encrypt(container.ToArray(), keyText);
        var file = new byte[HeaderLength + body.Length];
        Magic.CopyTo(file);
        file[5] = FormatVersion;
        body.CopyTo(file, HeaderLength);
        return file;
    }
}

/// <summary>The deployment setting from which the cipher key of wrapped table files is formed.</summary>
public static class TableKeySetting
{
    /// <summary>Environment variable that overrides the key value of the build (32 hex digits).</summary>
    public const string EnvironmentVariable = "SOLVANE_TABLE_KEY";
    /// <summary>Name of the assembly metadata that carries the key value of the build.</summary>
    public const string MetadataName = "SolvaneTableKey";

    /// <summary>The 16-byte key value: the environment's, else the build's; null when neither is set or valid.</summary>
    public static byte[]? KeyValue()
    {
        var env = TableFile.ParseKeyValue(Environment.GetEnvironmentVariable(EnvironmentVariable));
        if (env != null) return env;
        foreach (var a in typeof(TableKeySetting).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false))
        {
            var m = (System.Reflection.AssemblyMetadataAttribute)a;
            if (m.Key == MetadataName) return TableFile.ParseKeyValue(m.Value);
        }
        return null;
    }
}
