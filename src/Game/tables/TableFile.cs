using System.Security.Cryptography;
using System.Text;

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
        var body = TableCipher.Encrypt(container, keyText);
        var file = new byte[HeaderLength + body.Length];
        Magic.CopyTo(file);
        file[5] = FormatVersion;
        body.CopyTo(file, HeaderLength);
        return file;
    }
}

/// <summary>
/// The block cipher of wrapped table files (AES-128 in CBC mode, the IV in front, the plaintext
/// length inside). The key text's UTF-8 bytes, cut or zero-padded to 16, are the cipher key.
/// </summary>
public static class TableCipher
{
    const int kBlock = 16;

    [ThreadStatic] static Aes? tAes;
    [ThreadStatic] static string? tAesKeyText;

    /// <summary>One cipher object per thread and key; creating one per file costs more than deciphering a small table.</summary>
    static Aes CipherFor(string keyText)
    {
        if (tAes == null || tAesKeyText != keyText)
        {
            tAes?.Dispose();
            tAes = Aes.Create();
            tAes.Key = KeyBytes(keyText);
            tAesKeyText = keyText;
        }
        return tAes;
    }

    static byte[] KeyBytes(string keyText)
    {
        var key = new byte[kBlock];
        var utf8 = Encoding.UTF8.GetBytes(keyText);
        Array.Copy(utf8, key, Math.Min(utf8.Length, kBlock));
        return key;
    }

    public static byte[] Encrypt(ReadOnlySpan<byte> data, string keyText)
    {
        if (data.Length == 0) return [];
        var plainLength = (4 + data.Length + kBlock - 1) / kBlock * kBlock;
        var plain = new byte[plainLength];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(plain, data.Length);
        data.CopyTo(plain.AsSpan(4));
        var aes = CipherFor(keyText);
        // The IV is derived from key and content, so the same content always gives the same file.
        var iv = HMACSHA256.HashData(aes.Key, plain).AsSpan(0, kBlock).ToArray();
        var result = new byte[kBlock + plainLength];
        iv.CopyTo(result, 0);
        aes.EncryptCbc(plain, iv, result.AsSpan(kBlock), PaddingMode.None);
        return result;
    }

    /// <summary>
    /// Deciphers <paramref name="data"/>. Empty data comes back as it is; data that is not whole
    /// blocks, or whose embedded length does not fit, gives null.
    /// </summary>
    public static byte[]? Decrypt(byte[] data, string keyText)
    {
        if (data.Length == 0) return data;
        if (data.Length < 2 * kBlock || data.Length % kBlock != 0) return null;
        var aes = CipherFor(keyText);
        var plain = aes.DecryptCbc(data.AsSpan(kBlock), data.AsSpan(0, kBlock), PaddingMode.None);
        var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(plain);
        if (length < 0 || length > plain.Length - 4) return null;
        return plain.AsSpan(4, length).ToArray();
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
