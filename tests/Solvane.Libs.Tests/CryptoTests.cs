/*
 * Tests the ChaCha20 cipher, file digests and the encrypted file format. The cipher tests share
 * one key and nonce and work on arrays in place. The file tests each use a temporary directory,
 * removed in a finally block, and go through two different File types: CoreFile writes and reads
 * encrypted content, while the plain File looks at or alters the raw bytes on disk. The alias
 * keeps the two apart.
 */
using System.Text;
using QuorvelGame.Core.Security.Cryptography;
using QuorvelGame.Core.Utilities;
using CoreFile = QuorvelGame.Core.IO.File;

namespace Solvane.Libs.Tests;

public class CryptoTests
{
    // RFC 8439 section 2.4.2.
    static readonly byte[] Key = Convert.FromHexString("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f");
    static readonly byte[] Nonce = Convert.FromHexString("000000000000004a00000000");
    /// <summary>
    /// The text is 114 bytes, one full 64-byte block and 50 bytes of a second, so the vector also
    /// covers a partial last block.
    /// </summary>
    const string Plain = "Ladies and Gentlemen of the class of '99: If I could offer you only one tip for the future, sunscreen would be it.";
    const string Cipher =
        "6e2e359a2568f98041ba0728dd0d6981e97e7aec1d4360c20a27afccfd9fae0bf91b65c5524733ab8f593dabcd62b3571639d624e65152ab8f530c359f0861d807ca0dbf500d6a6156a38e088a22b65e52bc514d16ccf806818ce91ab77937365af90bbf74a35be6b40b8eedf2785e42874d";

    [Fact]
    public void The_published_vector_encrypts_and_decrypts()
    {
        var data = Encoding.ASCII.GetBytes(Plain);
        new ChaCha20(Key, 1, Nonce).EncryptOrDecrypt(data);
        Assert.Equal(Cipher, Convert.ToHexStringLower(data));
        // The cipher XORs a keystream into the array, so the same call undoes it. A new instance
        // is needed because the first has already moved on in its keystream.
        new ChaCha20(Key, 1, Nonce).EncryptOrDecrypt(data);
        Assert.Equal(Plain, Encoding.ASCII.GetString(data));
    }

    [Fact]
    public void Pieces_and_calls_continue_one_keystream_and_a_reset_starts_it_again()
    {
        // XOR with zeros leaves the keystream itself, so comparing the buffers compares keystreams
        // directly.
        var whole = new byte[1500];
        var c = new ChaCha20(Key, 7, Nonce);
        c.EncryptOrDecrypt(whole);
        var split = new byte[1500];
        // 700 is 10 blocks of 64 plus 60 bytes, so the next call must resume inside a block
        // instead of starting a new one.
        var a = new byte[700];
        var b = new byte[800];
        // Built with other values first, so matching output proves that Reset replaced the key,
        // counter and nonce.
        var d = new ChaCha20(new byte[32], 0, new byte[12]);
        d.Reset(Key, 7, Nonce);
        d.EncryptOrDecrypt(a);
        d.EncryptOrDecrypt(b);
        a.CopyTo(split, 0);
        b.CopyTo(split, 700);
        Assert.Equal(whole, split);
        Assert.Throws<ArgumentOutOfRangeException>(() => d.EncryptOrDecrypt(new byte[3], 4));
    }

    /// <summary>
    /// In the second row both sizes are wrong and the key is the one reported, so the key is
    /// checked before the nonce.
    /// </summary>
    [Theory]
    [InlineData(31, 12, "Key", "ChaCha20 keys must be 32 bytes (256 bits) long.")]
    [InlineData(31, 8, "Key", "ChaCha20 keys must be 32 bytes (256 bits) long.")]
    [InlineData(32, 8, "Nonce", "ChaCha20 nonces must be 12 bytes (96 bits) long.")]
    public void Wrong_key_or_nonce_sizes_are_refused(int keyLength, int nonceLength, string param, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => new ChaCha20(new byte[keyLength], 0, new byte[nonceLength]));
        Assert.Equal(param, e.ParamName);
        // ArgumentException adds the parameter name to its message, so only the beginning can be
        // compared.
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void File_digests_are_lower_hex_and_clear_a_read_only_mark()
    {
        var dir = Directory.CreateTempSubdirectory("solvane-hash-").FullName;
        try
        {
            var path = Path.Combine(dir, "empty");
            File.WriteAllBytes(path, []);
            File.SetAttributes(path, FileAttributes.ReadOnly);
            // This is the MD5 of empty input. Hashing by path also changes the file, as the next
            // assertion shows.
            Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", CryptoUtility.GetHash(path, HashType.MD5));
            Assert.False(File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly));
            Assert.Equal("a9993e364706816aba3e25717850c26c9cd0d89d", CryptoUtility.GetHash("abc"u8.ToArray(), HashType.SHA1));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Encrypted_files_carry_their_header_and_read_back()
    {
        var dir = Directory.CreateTempSubdirectory("solvane-crypt-").FullName;
        try
        {
            var a = Path.Combine(dir, "a");
            var b = Path.Combine(dir, "b");
            CoreFile.WriteAllText(a, "abc");
            CoreFile.WriteAllText(b, "abc");
            // Three text bytes after a 56-byte header.
            Assert.Equal(59, new FileInfo(a).Length);
            Assert.Equal("abc", CoreFile.ReadAllText(a));
            // Equal text must still give different leading 48 bytes, so the header is not constant
            // between files.
            Assert.NotEqual(File.ReadAllBytes(a)[..48], File.ReadAllBytes(b)[..48]);

            var bytes = new byte[] { 1, 2, 3 };
            CoreFile.WriteAllBytes(a, bytes);
            Assert.Equal(new byte[] { 1, 2, 3 }, bytes);   // the caller's array is left alone
            CoreFile.WriteAllBytes(a, []);
            // Writing empty content over the longer file leaves just the header, so old bytes do
            // not survive.
            Assert.Equal(56, new FileInfo(a).Length);
            Assert.Empty(CoreFile.ReadAllBytes(a));
            Assert.Equal(Path.Combine(dir, "missing"), Assert.Throws<FileNotFoundException>(() => CoreFile.ReadAllBytes(Path.Combine(dir, "missing"))).Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// "abcdef" makes a file of 56 + 6 = 62 bytes. The rows leave 61, 63, 42 and 22 bytes, and the
    /// exception type depends on where reading stops. Assert.Throws requires that exact type.
    /// </summary>
    [Theory]
    [InlineData(-1, typeof(InvalidDataException))]     // payload cut short
    [InlineData(1, typeof(InvalidDataException))]      // bytes beyond the length
    [InlineData(-20, typeof(ArgumentException))]       // ends inside the nonce
    [InlineData(-40, typeof(EndOfStreamException))]    // ends inside the key
    public void A_file_whose_length_does_not_match_is_refused(int change, Type error)
    {
        var dir = Directory.CreateTempSubdirectory("solvane-crypt-").FullName;
        try
        {
            var a = Path.Combine(dir, "a");
            CoreFile.WriteAllText(a, "abcdef");
            var raw = File.ReadAllBytes(a).ToList();
            // For -20 this removes 20 bytes starting at index 62 - 20 = 42.
            if (change < 0) raw.RemoveRange(raw.Count + change, -change);
            else raw.Add(0);
            File.WriteAllBytes(a, raw.ToArray());
            Assert.Throws(error, () => CoreFile.ReadAllBytes(a));
        }
        finally { Directory.Delete(dir, true); }
    }
}
