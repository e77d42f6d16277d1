using System.Security.Cryptography;
using System.Text;

namespace SolvaneMerge;

/// <summary>
/// Enciphers the archive bytes for the device copy and encodes them as text for the
/// preferences store. AES-GCM authenticates as well as hides, so a damaged or foreign copy is
/// recognised as such instead of being parsed into a wrong player.
/// Text form: "A1:" + Base64(nonce[12] | tag[16] | ciphertext).
/// </summary>
public sealed class ArchiveCodec
{
    const string kPrefix = "A1:";
    const int kNonceSize = 12;
    const int kTagSize = 16;

    readonly byte[] mKey;

    public ArchiveCodec(byte[] key)
    {
        if (key.Length != 32)
            throw new ArgumentException("archive key must be 32 bytes", nameof(key));
        mKey = key;
    }

    /// <summary>The key from a secret text (the settings' archive key).</summary>
    public static ArchiveCodec FromSecret(string secret) => new(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>
    /// The key for this device: from the settings' secret when one is given, else a random key
    /// made once and kept in <paramref name="dataDir"/> ("archive.key", readable by the owner only).
    /// </summary>
    public static ArchiveCodec ForDevice(AppSettings settings, string? dataDir)
    {
        if (!string.IsNullOrEmpty(settings.archiveKey))
            return FromSecret(settings.archiveKey);
        if (string.IsNullOrEmpty(dataDir))
            return new ArchiveCodec(RandomNumberGenerator.GetBytes(32));
        return new ArchiveCodec(LoadOrCreateDeviceKey(Path.Combine(dataDir, "archive.key")));
    }

    static byte[] LoadOrCreateDeviceKey(string path)
    {
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path).Trim();
            try
            {
                var key = Convert.FromBase64String(text);
                if (key.Length == 32)
                    return key;
            }
            catch (FormatException) { }
            // Never overwrite a key we cannot read: archives made with it would become unreadable for good.
            throw new InvalidDataException($"archive key file {path} is damaged; move it away to start with a new key");
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var fresh = RandomNumberGenerator.GetBytes(32);
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, Convert.ToBase64String(fresh));
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, path, overwrite: false);
        return fresh;
    }

    public string Encode(byte[] plain)
    {
        var nonce = RandomNumberGenerator.GetBytes(kNonceSize);
        var blob = new byte[kNonceSize + kTagSize + plain.Length];
        using (var aes = new AesGcm(mKey, kTagSize))
            aes.Encrypt(nonce, plain, blob.AsSpan(kNonceSize + kTagSize), blob.AsSpan(kNonceSize, kTagSize));
        nonce.CopyTo(blob, 0);
        return kPrefix + Convert.ToBase64String(blob);
    }

    /// <summary>The plain bytes, or none when the text is not an archive made with this key.</summary>
    public byte[]? TryDecode(string text)
    {
        if (text == null || !text.StartsWith(kPrefix, StringComparison.Ordinal))
            return null;
        byte[] blob;
        try { blob = Convert.FromBase64String(text[kPrefix.Length..]); }
        catch (FormatException) { return null; }
        if (blob.Length < kNonceSize + kTagSize)
            return null;
        var plain = new byte[blob.Length - kNonceSize - kTagSize];
        try
        {
            using var aes = new AesGcm(mKey, kTagSize);
            aes.Decrypt(blob.AsSpan(0, kNonceSize), blob.AsSpan(kNonceSize + kTagSize), blob.AsSpan(kNonceSize, kTagSize), plain);
        }
        catch (CryptographicException) { return null; }
        return plain;
    }
}
