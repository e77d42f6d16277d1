using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace EL;

/// <summary>
/// Decrypts wrapped data files. Layout: a 16-byte IV, then AES-128-CBC blocks (no padding) whose
/// plaintext is the int32 little-endian length of the content, the content, and zero fill.
/// The key is the key text's UTF-8 bytes cut or zero-padded to 16 bytes.
/// </summary>
public static class DwarfUtility
{
    const int kBlock = 16;

    // Making a cipher object costs more than decrypting a small table file, and a loading pass reads
    // many files with one key: keep one per thread (cipher objects are not safe to share).
    [ThreadStatic] static Aes? tCipher;
    [ThreadStatic] static string? tCipherKey;

    static Aes CipherFor(string? key)
    {
        if (tCipher == null || !string.Equals(tCipherKey, key, StringComparison.Ordinal))
        {
            tCipher?.Dispose();
            tCipher = Aes.Create();
            tCipher.Key = Key(key);
            tCipherKey = key;
        }
        return tCipher;
    }

    static byte[] Key(string? key)
    {
        var k = new byte[kBlock];
        var bytes = Encoding.UTF8.GetBytes(key ?? string.Empty);
        Array.Copy(bytes, k, Math.Min(bytes.Length, kBlock));
        return k;
    }

    /// <summary>The content; empty data comes back unchanged; none when the data is not in this layout.</summary>
    public static byte[]? Decrypt(byte[] data, string key)
    {
        if (data == null || data.Length == 0) return data;
        if (data.Length < 2 * kBlock || data.Length % kBlock != 0) return null;
        var plain = CipherFor(key).DecryptCbc(data.AsSpan(kBlock), data.AsSpan(0, kBlock), PaddingMode.None);
        int length = BinaryPrimitives.ReadInt32LittleEndian(plain);
        if (length < 0 || length > plain.Length - 4) return null;
        return plain.AsSpan(4, length).ToArray();
    }

    /// <summary>Wraps content in the layout <see cref="Decrypt"/> reads (used by the table builder and tests).</summary>
    public static byte[] Encrypt(byte[] content, string key)
    {
        content ??= Array.Empty<byte>();
        int plainLength = (4 + content.Length + kBlock - 1) / kBlock * kBlock;
        var plain = new byte[plainLength];
        BinaryPrimitives.WriteInt32LittleEndian(plain, content.Length);
        content.CopyTo(plain, 4);
        var iv = RandomNumberGenerator.GetBytes(kBlock);
        var cipher = CipherFor(key).EncryptCbc(plain, iv, PaddingMode.None);
        var result = new byte[kBlock + cipher.Length];
        iv.CopyTo(result, 0);
        cipher.CopyTo(result, kBlock);
        return result;
    }
}
