/*
 * Checks that an encoded archive opens only with the secret that made it, and that TryDecode
 * answers null to damaged text or a wrong key instead of throwing. The encoded text is "A1:"
 * followed by base64. The later tests cover secrets that belong to a folder or key file, where a
 * damaged key file does throw.
 */
namespace SolvaneMerge.Tests.Shell;

public class ArchiveCodecTests
{
    [Fact]
    public void Encoded_archive_is_text_that_decodes_back_only_with_the_same_key()
    {
        // Includes 0 and 255, bytes that would not survive being treated as plain text.
        var bytes = new byte[] { 8, 1, 16, 2, 0, 255 };
        var text = ArchiveCodec.FromSecret("one").Encode(bytes);
        Assert.StartsWith("A1:", text);
        Assert.DoesNotContain("\n", text);
        Assert.Equal(bytes, ArchiveCodec.FromSecret("one").TryDecode(text));
        Assert.Null(ArchiveCodec.FromSecret("two").TryDecode(text));
    }

    [Theory]
    [InlineData("")]
    [InlineData("A1:")]
    [InlineData("A1:!!!not base64")]
    [InlineData("plain text")]
    public void Damaged_text_is_refused(string text)
    {
        Assert.Null(ArchiveCodec.FromSecret("k").TryDecode(text));
    }

    [Fact]
    public void A_flipped_byte_is_refused()
    {
        var codec = ArchiveCodec.FromSecret("k");
        // Skips the three characters of "A1:", leaving pure base64.
        var blob = Convert.FromBase64String(codec.Encode(new byte[64])[3..]);
        // Changes one bit and keeps the length and the base64 valid, so only a check of the
        // content can refuse it.
        blob[^1] ^= 1;
        Assert.Null(codec.TryDecode("A1:" + Convert.ToBase64String(blob)));
    }

    [Fact]
    public void Without_a_configured_secret_each_device_keeps_its_own_key()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var settings = new AppSettings();
            var text = ArchiveCodec.ForDevice(settings, dir.FullName).Encode([1, 2, 3]);
            // A second codec built from the same folder must find the first one's key there; the
            // other folder below gets a different key and reads null.
            Assert.Equal(new byte[] { 1, 2, 3 }, ArchiveCodec.ForDevice(settings, dir.FullName).TryDecode(text));
            var other = Directory.CreateTempSubdirectory();
            try { Assert.Null(ArchiveCodec.ForDevice(settings, other.FullName).TryDecode(text)); }
            finally { other.Delete(true); }
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_per_installation_secret_is_made_once_owner_only_and_a_damaged_one_is_never_replaced()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var path = Path.Combine(dir.FullName, "findgame.key");
            var first = ArchiveCodec.DeviceSecret(path);
            Assert.Equal(32, first.Length);
            Assert.Equal(first, ArchiveCodec.DeviceSecret(path));
            Assert.NotEqual(first, ArchiveCodec.DeviceSecret(Path.Combine(dir.FullName, "other.key")));
            // Unix file modes are not supported on Windows, so the owner-only check runs
            // elsewhere.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            File.WriteAllText(path, "garbage");
            // A new secret would make every archive encoded with the old one unreadable, so the
            // call throws and leaves the file as it was.
            Assert.Throws<InvalidDataException>(() => ArchiveCodec.DeviceSecret(path));
            Assert.Equal("garbage", File.ReadAllText(path));
        }
        finally { dir.Delete(true); }
    }
}
