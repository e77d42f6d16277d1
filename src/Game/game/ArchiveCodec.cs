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

    public const string kKeyFileName = "archive.key";

    readonly byte[] mKey;
    readonly byte[][] mOlderKeys;

    /// <param name="key">The key every archive is written with.</param>
    /// <param name="olderKeys">Keys archives may still be written with (an earlier key of the settings, the
    /// device's own key); they are tried, in order, when the current one does not open an archive.</param>
    public ArchiveCodec(byte[] key, params byte[][] olderKeys)
    {
        if (key.Length != 32 || olderKeys.Any(k => k.Length != 32))
            throw new ArgumentException("archive key must be 32 bytes", nameof(key));
        mKey = key;
        mOlderKeys = [.. olderKeys.Where(k => !k.AsSpan().SequenceEqual(key))];
    }

    /// <summary>The key from a secret text (the settings' archive key).</summary>
    public static ArchiveCodec FromSecret(string secret) => new(KeyOfSecret(secret));

    static byte[] KeyOfSecret(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    /// <summary>
    /// The key for this device: from the settings' secret when one is given, else a random key
    /// made once and kept in <paramref name="dataDir"/> ("archive.key", readable by the owner only).
    /// The settings' earlier secrets and the device key (when the settings name a secret) still
    /// open archives written with them, so changing the key never makes a player's save unreadable.
    /// </summary>
    public static ArchiveCodec ForDevice(AppSettings settings, string? dataDir)
    {
        var keyFile = string.IsNullOrEmpty(dataDir) ? null : Path.Combine(dataDir, kKeyFileName);
        var older = settings.previousArchiveKeys.Where(k => !string.IsNullOrEmpty(k)).Select(KeyOfSecret).ToList();
        if (!string.IsNullOrEmpty(settings.archiveKey))
        {
            if (keyFile != null && File.Exists(keyFile))
                older.Insert(0, ReadDeviceKey(keyFile));
            return new ArchiveCodec(KeyOfSecret(settings.archiveKey), [.. older]);
        }
        if (keyFile == null)
            return new ArchiveCodec(RandomNumberGenerator.GetBytes(32), [.. older]);
        return new ArchiveCodec(File.Exists(keyFile) ? ReadDeviceKey(keyFile) : CreateDeviceKey(keyFile), [.. older]);
    }

    /// <summary>
    /// A per-installation secret kept like the device's archive key: read from <paramref name="path"/>, else made
    /// once, owner-only and on disk before it is used. A damaged file is an error, never replaced.
    /// </summary>
    public static byte[] DeviceSecret(string path) => File.Exists(path) ? ReadDeviceKey(path) : CreateDeviceKey(path);

    static byte[] ReadDeviceKey(string path)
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
        throw new InvalidDataException($"the archive key file {path} is damaged ({(text.Length == 0 ? "it is empty" : "it is not a key")}); " +
            "restore it from a backup, or move it away to start with a new key");
    }

    /// <summary>
    /// Makes the device key: owner-only from its first byte, on disk (file and folder entry both
    /// flushed) before it returns, so no save is ever written with a key a power cut could lose.
    /// </summary>
    static byte[] CreateDeviceKey(string path)
    {
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        var fresh = RandomNumberGenerator.GetBytes(32);
        var tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(tmp, options))
        {
            f.Write(Encoding.ASCII.GetBytes(Convert.ToBase64String(fresh)));
            f.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: false);
        DurableFolder.Flush(dir);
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

    /// <summary>The plain bytes, or none when the text is not an archive made with this codec's keys.</summary>
    public byte[]? TryDecode(string text) => TryDecode(text, out _);

    /// <summary>
    /// The plain bytes, or none when no key of this codec opens the text. <paramref name="olderKey"/>
    /// tells that an older key opened it: the caller writes it again with the current one.
    /// </summary>
    public byte[]? TryDecode(string text, out bool olderKey)
    {
        olderKey = false;
        if (text == null || !text.StartsWith(kPrefix, StringComparison.Ordinal))
            return null;
        byte[] blob;
        try { blob = Convert.FromBase64String(text[kPrefix.Length..]); }
        catch (FormatException) { return null; }
        if (blob.Length < kNonceSize + kTagSize)
            return null;
        if (Open(mKey, blob) is { } plain)
            return plain;
        foreach (var key in mOlderKeys)
        {
            if (Open(key, blob) is not { } old)
                continue;
            olderKey = true;
            return old;
        }
        return null;
    }

    static byte[]? Open(byte[] key, byte[] blob)
    {
        var plain = new byte[blob.Length - kNonceSize - kTagSize];
        try
        {
            using var aes = new AesGcm(key, kTagSize);
            aes.Decrypt(blob.AsSpan(0, kNonceSize), blob.AsSpan(kNonceSize + kTagSize), blob.AsSpan(kNonceSize, kTagSize), plain);
        }
        catch (CryptographicException) { return null; }
        return plain;
    }
}

/// <summary>Makes a folder's entries (a file just created or renamed in it) survive a power cut.</summary>
public static class DurableFolder
{
    /// <summary>fsyncs the folder itself; nothing where the system has no such call.</summary>
    public static void Flush(string dir)
    {
        if (OperatingSystem.IsWindows())
            return;
        int fd = open(dir, 0 /* O_RDONLY */);
        if (fd < 0)
            throw new IOException($"cannot open the folder {dir} to flush it (errno {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()})");
        try
        {
            if (fsync(fd) != 0)
                throw new IOException($"cannot flush the folder {dir} (errno {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()})");
        }
        finally { close(fd); }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int close(int fd);
}
