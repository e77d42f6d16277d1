using System.Buffers.Binary;
using System.Numerics;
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

    // A one-shot CBC call sets up a native cipher context each time, which costs more than deciphering a
    // small table: the block decryptor is made once per thread and key, and the chaining is done here.
    [ThreadStatic] static ICryptoTransform? tBlockDecryptor;

    static ICryptoTransform BlockDecryptorFor(string? key)
    {
        var cipher = CipherFor(key);
        if (tBlockDecryptor == null || !ReferenceEquals(tBlockCipher, cipher))
        {
            tBlockDecryptor?.Dispose();
            cipher.Mode = CipherMode.ECB;
            cipher.Padding = PaddingMode.None;
            tBlockDecryptor = cipher.CreateDecryptor();
            tBlockCipher = cipher;
        }
        return tBlockDecryptor;
    }

    [ThreadStatic] static Aes? tBlockCipher;

    static byte[] Key(string? key)
    {
        var k = new byte[kBlock];
        var bytes = Encoding.UTF8.GetBytes(key ?? string.Empty);
        Array.Copy(bytes, k, Math.Min(bytes.Length, kBlock));
        return k;
    }

    /// <summary>Where the content starts in the deciphered blocks (after its int32 length).</summary>
    public const int ContentOffset = 4;

    /// <summary>The content; empty data comes back unchanged; none when the data is not in this layout.</summary>
    public static byte[]? Decrypt(byte[] data, string key)
    {
        if (data == null || data.Length == 0) return data;
        if (data.Length < 2 * kBlock) return null;
        var plain = new byte[data.Length - kBlock];
        var length = DecryptInto(new ArraySegment<byte>(data), key, plain);
        return length < 0 ? null : plain.AsSpan(ContentOffset, length).ToArray();
    }

    /// <summary>
    /// Deciphers non-empty data into <paramref name="plain"/> (at least <paramref name="data"/>'s length less 16 bytes)
    /// without allocating: the content is then <see cref="ContentOffset"/> bytes in, and the result is its length,
    /// or -1 when the data is not in this layout.
    /// </summary>
    public static int DecryptInto(ArraySegment<byte> data, string key, byte[] plain)
    {
        if (data.Count < 2 * kBlock || data.Count % kBlock != 0) return -1;
        var written = data.Count - kBlock;
        if (plain.Length < written) throw new ArgumentException("the buffer is shorter than the data's blocks", nameof(plain));
        // CBC: each block deciphered on its own, then XORed with the cipher block before it (the IV for the first).
        BlockDecryptorFor(key).TransformBlock(data.Array!, data.Offset + kBlock, written, plain, 0);
        var cipherBlocks = data.AsSpan(0, written);
        var target = plain.AsSpan(0, written);
        var i = 0;
        for (; i + Vector<byte>.Count <= written; i += Vector<byte>.Count)
            (new Vector<byte>(target[i..]) ^ new Vector<byte>(cipherBlocks[i..])).CopyTo(target[i..]);
        for (; i < written; i++) target[i] ^= cipherBlocks[i];
        int length = BinaryPrimitives.ReadInt32LittleEndian(plain);
        if (length < 0 || length > written - ContentOffset) return -1;
        return length;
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
