using System.Security.Cryptography;
using System.Text;

namespace Solvane.FindGame;

/// <summary>
/// Password-protected, self-checking blobs: a random IV and salt in clear, then AES-256-CBC (PKCS#7) over
/// the frame (length, <see cref="FC_TAG"/>, content, SHA-256 of the content). The key is PBKDF1 with SHA-256
/// over the UTF-8 password and the salt, 1,000 rounds. Content streams through one buffer, never held whole.
/// </summary>
public static class EncryptUtility
{
    public enum Error { OK = 0, InvalidFile = 1, InvalidSize = 2 }

    public const ulong FC_TAG = 0x5A4D_4E41_5653_4C46;
    public const int BUFFER_SIZE = 131072;
    const int kBlock = 16;
    const int kHashSize = 32;
    const int kIterations = 1000;

    /// <summary>Writes the blob of the whole input to <paramref name="outStream"/> and closes it; I/O errors reach the caller.</summary>
    public static Error SHA_Encrypt(Stream inStream, Stream outStream, string password)
    {
        long n = inStream.Length - inStream.Position;
        var iv = GenerateRandomBytes(kBlock);
        var salt = GenerateRandomBytes(kBlock);
        using var aes = CreateRijndael(password, salt);
        aes.IV = iv;
        try
        {
            outStream.Write(iv);
            outStream.Write(salt);
            using var hasher = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            using var crypto = new CryptoStream(outStream, aes.CreateEncryptor(), CryptoStreamMode.Write, leaveOpen: true);
            Span<byte> head = stackalloc byte[16];
            BitConverter.TryWriteBytes(head, n);
            BitConverter.TryWriteBytes(head[8..], FC_TAG);
            if (!BitConverter.IsLittleEndian) { head[..8].Reverse(); head[8..].Reverse(); }
            crypto.Write(head);
            var buffer = new byte[BUFFER_SIZE];
            int read;
            while ((read = inStream.Read(buffer, 0, buffer.Length)) > 0)
            {
                crypto.Write(buffer, 0, read);
                hasher.AppendData(buffer, 0, read);
            }
            crypto.Write(hasher.GetHashAndReset());
            crypto.FlushFinalBlock();
        }
        finally
        {
            outStream.Dispose();
        }
        return Error.OK;
    }

    /// <summary>
    /// Reads a blob and writes its content to <paramref name="outStream"/> (left open and flushed). Any
    /// decryption error, a wrong tag or digest is <see cref="Error.InvalidFile"/>; a content of another length
    /// than its frame says is <see cref="Error.InvalidSize"/>, checked after the digest. Closes the input.
    /// </summary>
    public static Error SHA_Dencrypt(Stream inStream, Stream outStream, string password)
    {
        using (inStream)
        {
            var iv = new byte[kBlock];
            var salt = new byte[kBlock];
            if (inStream.ReadAtLeast(iv, kBlock, throwOnEndOfStream: false) < kBlock
                || inStream.ReadAtLeast(salt, kBlock, throwOnEndOfStream: false) < kBlock)
                return Error.InvalidFile;
            try
            {
                using var aes = CreateRijndael(password, salt);
                aes.IV = iv;
                using var hasher = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                using var crypto = new CryptoStream(inStream, aes.CreateDecryptor(), CryptoStreamMode.Read, leaveOpen: true);
                var head = new byte[16];
                if (crypto.ReadAtLeast(head, 16, throwOnEndOfStream: false) < 16) return Error.InvalidFile;
                if (!BitConverter.IsLittleEndian) { Array.Reverse(head, 0, 8); Array.Reverse(head, 8, 8); }
                long n = BitConverter.ToInt64(head, 0);
                if (BitConverter.ToUInt64(head, 8) != FC_TAG || n < 0) return Error.InvalidFile;
                var buffer = new byte[BUFFER_SIZE];
                long count = 0;
                long full = n / BUFFER_SIZE;
                long rest = n - full * BUFFER_SIZE;
                for (long i = 0; i <= full; i++)
                {
                    int size = i < full ? BUFFER_SIZE : (int)rest;
                    if (size == 0) break;
                    int read = crypto.ReadAtLeast(buffer.AsSpan(0, size), size, throwOnEndOfStream: false);
                    outStream.Write(buffer, 0, read);
                    hasher.AppendData(buffer, 0, read);
                    count += read;
                }
                var computed = hasher.GetHashAndReset();
                outStream.Flush();
                var stored = new byte[kHashSize];
                if (crypto.ReadAtLeast(stored, kHashSize, throwOnEndOfStream: false) < kHashSize || !CheckByteArrays(stored, computed))
                    return Error.InvalidFile;
                // Reading to the end checks the padding of the last block.
                if (crypto.Read(buffer, 0, 1) != 0) return Error.InvalidFile;
                return count != n ? Error.InvalidSize : Error.OK;
            }
            catch (CryptographicException) { return Error.InvalidFile; }
            catch (IOException) { return Error.InvalidFile; }
        }
    }

    public static Error SHA_Encrypt(string inFile, string outFile, string password)
    {
        using var input = File.OpenRead(inFile);
        return SHA_Encrypt(input, File.Create(outFile), password);
    }

    public static Error SHA_Dencrypt(string inFile, string outFile, string password)
    {
        using var output = File.Create(outFile);
        return SHA_Dencrypt(File.OpenRead(inFile), output, password);
    }

    /// <summary>The AES-256-CBC cipher of the password and salt (its IV still to be set).</summary>
    public static Aes CreateRijndael(string password, byte[] salt)
    {
        var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = Pbkdf1Sha256(Encoding.UTF8.GetBytes(password), salt, kIterations);
        return aes;
    }

    static byte[] Pbkdf1Sha256(byte[] password, byte[] salt, int iterations)
    {
        var t = SHA256.HashData([.. password, .. salt]);
        for (int i = 1; i < iterations; i++)
            t = SHA256.HashData(t);
        return t;
    }

    public static byte[] GenerateRandomBytes(int count) => RandomNumberGenerator.GetBytes(count);

    public static bool CheckByteArrays(byte[] b1, byte[] b2) => b1.AsSpan().SequenceEqual(b2);
}
