using System.Security.Cryptography;

namespace EL;

/// <summary>
/// The download digest both the find game and the local server that serves its files compute: the hash of the
/// whole file below <see cref="kSampleFrom"/> bytes, else of every (skip + 1)th byte, as lower-case hex.
/// </summary>
public static class FileDigest
{
    public const long kSampleFrom = 3 * 1024 * 1024;

    public static string Sampled(string path, int skip, HashAlgorithmName algorithm)
    {
        using var file = File.OpenRead(path);
        using var hash = IncrementalHash.CreateHash(algorithm);
        if (file.Length < kSampleFrom)
        {
            var buffer = new byte[81920];
            int n;
            while ((n = file.Read(buffer, 0, buffer.Length)) > 0) hash.AppendData(buffer, 0, n);
        }
        else
        {
            var one = new byte[1];
            for (long offset = 0; offset < file.Length; offset += skip + 1)
            {
                file.Position = offset;
                if (file.Read(one, 0, 1) == 1) hash.AppendData(one);
            }
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
