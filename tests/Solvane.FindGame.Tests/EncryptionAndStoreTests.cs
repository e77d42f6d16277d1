/*
 * Covers the password encryption of streams and files and the stores and text files that keep data
 * on disk, some of them encrypted. The encryption tests pin the size of a blob and require that
 * damage, truncation or another password is reported as InvalidFile. The store tests usually write
 * through one object and read through a second one on the same file, which proves that the values
 * reached the disk. The remaining tests fix the byte layout of the plain store, the recovery of a
 * cut file and the lookup of platform values in XML.
 */
using System.Text;

namespace Solvane.FindGame.Tests;

public sealed class EncryptionTests
{
    /// <summary>
    /// Asserts success itself, so a test that uses the blob never goes on with the output of a
    /// failed encryption.
    /// </summary>
    static byte[] Encrypt(byte[] content, string password)
    {
        var output = new MemoryStream();
        Assert.Equal(EncryptUtility.Error.OK, EncryptUtility.SHA_Encrypt(new MemoryStream(content), output, password));
        return output.ToArray();
    }

    /// <summary>
    /// Hands back the result code together with whatever was written, because several callers
    /// expect a failure and check only the code.
    /// </summary>
    static (EncryptUtility.Error result, byte[] content) Decrypt(byte[] blob, string password)
    {
        var output = new MemoryStream();
        var result = EncryptUtility.SHA_Dencrypt(new MemoryStream(blob), output, password);
        return (result, output.ToArray());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(131072)]
    [InlineData(131072 * 2 + 5)]
    public void A_blob_has_the_framed_size_and_decrypts_to_its_content(int n)
    {
        var content = new byte[n];
        // Seeding with the size gives the same content in each run, so a failure can be repeated.
        new Random(n).NextBytes(content);
        var blob = Encrypt(content, "pw");
        // A blob has 32 bytes in front, then 48 bytes plus the content padded to the next multiple
        // of 16. Padding is added even on an exact fit: 15 bytes give 32 + 64 = 96, and 16 bytes
        // give 32 + 80 = 112.
        Assert.Equal(32 + 16 * ((48 + n) / 16 + 1), blob.Length);
        var (result, back) = Decrypt(blob, "pw");
        Assert.Equal(EncryptUtility.Error.OK, result);
        Assert.Equal(content, back);
    }

    [Fact]
    public void Two_encryptions_of_one_content_differ_and_another_password_does_not_open_either()
    {
        var content = Encoding.UTF8.GetBytes("the same words");
        var a = Encrypt(content, "pw");
        var b = Encrypt(content, "pw");
        // Equal content and password still give different bytes, so blobs cannot be compared to
        // find out whether their contents are equal.
        Assert.NotEqual(a, b);
        Assert.Equal(content, Decrypt(b, "pw").content);
        Assert.Equal(EncryptUtility.Error.InvalidFile, Decrypt(a, "other").result);
    }

    [Fact]
    public void A_damaged_or_cut_blob_is_an_invalid_file_wherever_it_is_damaged()
    {
        var blob = Encrypt(new byte[200], "pw");
        // The cuts start at length 0, so an empty input must also come back as InvalidFile and not
        // as an exception.
        for (int cut = 0; cut < blob.Length; cut += 7)
            Assert.Equal(EncryptUtility.Error.InvalidFile, Decrypt(blob[..cut], "pw").result);
        // One bit is flipped in each 16-byte block after the first 32 bytes. The 200 bytes of
        // content make a blob of 288 bytes, which gives 16 rounds, each on a fresh copy so that
        // only one block is damaged at a time.
        for (int at = 32; at < blob.Length; at += 16)
        {
            var flipped = (byte[])blob.Clone();
            flipped[at] ^= 0x40;
            Assert.Equal(EncryptUtility.Error.InvalidFile, Decrypt(flipped, "pw").result);
        }
    }

    [Fact]
    public void Encrypting_onto_a_longer_file_leaves_nothing_of_it_behind()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        var plain = Path.Combine(dir, "plain");
        var target = Path.Combine(dir, "target");
        File.WriteAllBytes(plain, [1, 2, 3]);
        File.WriteAllBytes(target, new byte[4096]);
        EncryptUtility.SHA_Encrypt(plain, target, "pw");
        // Three bytes of content give 32 + 16 * (51 / 16 + 1) = 96. If the old 4096-byte file were
        // only overwritten from the start, its tail would remain and the length would show it.
        Assert.Equal(96, new FileInfo(target).Length);
        var back = Path.Combine(dir, "back");
        Assert.Equal(EncryptUtility.Error.OK, EncryptUtility.SHA_Dencrypt(target, back, "pw"));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(back));
    }
}

public sealed class KeyValueStoreTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory().FullName;
    readonly FindGameHarness h = new();
    public void Dispose() => h.Dispose();

    [Fact]
    public void A_first_store_is_an_empty_new_file_and_values_come_back_with_their_type()
    {
        var store = new XmlPersistentEncrypt(dir, "store.xml", "pw");
        Assert.True(File.Exists(Path.Combine(dir, "store.xml")));
        Assert.False(store.HasData("a"));
        Assert.Equal(0, ((IPersistent)store).LoadDataInt("a"));
        store.SaveData("text", "hello <world>");
        store.SaveData("count", 7);
        store.SaveData("on", true);

        // A second store on the same file sees the values without any flush or close on the first,
        // so each SaveData call must have written them.
        IPersistent again = new XmlPersistentEncrypt(dir, "store.xml", "pw");
        Assert.Equal("hello <world>", again.LoadDataString("text"));
        Assert.Equal(7, again.LoadDataInt("count"));
        Assert.True(again.LoadDataBool("on"));
        // A value read as another type than it was saved is an error, never a quiet zero.
        Assert.ThrowsAny<InvalidOperationException>(() => again.LoadDataInt("text"));
    }

    [Fact]
    public void A_store_that_another_password_wrote_is_kept_aside_and_never_overwritten()
    {
        new XmlPersistentEncrypt(dir, "store.xml", "old").SaveData("progress", "level 40");
        var old = File.ReadAllBytes(Path.Combine(dir, "store.xml"));

        // Opening with the wrong password neither throws nor loses the data: the store starts
        // empty and keptAside names the file that holds the unreadable bytes.
        var store = new XmlPersistentEncrypt(dir, "store.xml", "new");
        Assert.False(store.HasData("progress"));
        Assert.NotNull(store.keptAside);
        Assert.Equal(old, File.ReadAllBytes(store.keptAside!));
        h.Logged("the store " + Path.Combine(dir, "store.xml") + " cannot be read (InvalidFile); it is kept as " + store.keptAside);
        store.SaveData("fresh", "x");
        // The kept file still opens with its own password.
        File.Copy(store.keptAside!, Path.Combine(dir, "restored.xml"));
        // The kept bytes are opened under a third name, so store.xml, which now belongs to the new
        // password, is not touched.
        Assert.Equal("level 40", ((IPersistent)new XmlPersistentEncrypt(dir, "restored.xml", "old")).LoadDataString("progress"));
    }

    [Fact]
    public void Removing_an_absent_key_rewrites_the_file_and_clear_empties_it()
    {
        var store = new XmlPersistentEncrypt(dir, "store.xml", "pw");
        store.SaveData("a", 1);
        var before = File.ReadAllBytes(store.mFilename);
        store.RemoveData("absent");
        // The stored content is the same as before, but each encryption gives different bytes, so
        // a difference proves that the file was written again.
        Assert.NotEqual(before, File.ReadAllBytes(store.mFilename));
        store.Clear();
        Assert.False(new XmlPersistentEncrypt(dir, "store.xml", "pw").HasData("a"));
    }

    [Fact]
    public void Text_files_plain_with_a_byte_order_mark_and_encrypted_with_a_line_end()
    {
        var plain = Path.Combine(dir, "plain.txt");
        new StringFile().Save(plain, "héllo");
        // The plain form begins with the three bytes of the UTF-8 byte order mark, and loading
        // takes them off again.
        Assert.Equal([0xEF, 0xBB, 0xBF], File.ReadAllBytes(plain)[..3]);
        Assert.Equal("héllo", new StringFile().Load(plain));
        Assert.Null(new StringFile().Load(Path.Combine(dir, "none.txt")));

        var secret = Path.Combine(dir, "save.dat");
        new StringEncryptFile("pw").Save(secret, "{\"a\":1}");
        // The encrypted form returns the text with a line feed added, so a caller that compares
        // the text exactly has to allow for it.
        Assert.Equal("{\"a\":1}\n", new StringEncryptFile("pw").Load(secret));
        // A wrong password gives null, the same answer as a missing file.
        Assert.Null(new StringEncryptFile("other").Load(secret));

        // A first save into a data folder nothing has made yet is kept, not lost to a logged error.
        var first = Path.Combine(dir, "data", "acc-1.dat");
        new StringEncryptFile("pw").Save(first, "{\"b\":2}");
        Assert.Equal("{\"b\":2}\n", new StringEncryptFile("pw").Load(first));
    }
}

public sealed class PlainStoreTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory().FullName;
    readonly FindGameHarness h = new();

    public void Dispose()
    {
        h.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_plain_store_keeps_typed_values_as_counted_length_prefixed_pairs()
    {
        var store = new XmlPersistent(dir, "plain.dat");
        Assert.True(File.Exists(Path.Combine(dir, "plain.dat")));
        Assert.Equal(0, ((IPersistent)store).LoadDataInt("absent"));
        store.SaveData("é", 5);
        var bytes = File.ReadAllBytes(Path.Combine(dir, "plain.dat"));
        // Count 1, then the key "é" as 2 UTF-8 bytes, then the value document with its own length in front.
        Assert.Equal([1, 0, 0, 0, 2, 0xC3, 0xA9], bytes[..7]);
        // The length in front of the value takes seven bits per byte, and a set high bit means
        // that another byte follows. A length of 100 fits in byte 7 and the text starts at 8,
        // while 200 is stored as C8 01 and the text starts at 9.
        var value = Encoding.UTF8.GetString(bytes, 8 + (bytes[7] >= 0x80 ? 1 : 0), bytes.Length - 8 - (bytes[7] >= 0x80 ? 1 : 0));
        Assert.Contains("<int>5</int>", value);

        IPersistent again = new XmlPersistent(dir, "plain.dat");
        Assert.Equal(5, again.LoadDataInt("é"));
        Assert.ThrowsAny<InvalidOperationException>(() => again.LoadDataBool("é"));
        again.RemoveData("é");
        Assert.False(new XmlPersistent(dir, "plain.dat").HasData("é"));
    }

    [Fact]
    public void A_pair_file_cut_short_keeps_the_whole_pairs_and_logs_the_fault()
    {
        var file = new PersistentFile(dir, "pairs.dat");
        file.LoadPersistentData();
        file.SetString("first", "one");
        file.SetString("second", "two");
        Assert.Equal("", file.GetString("third"));
        var bytes = File.ReadAllBytes(file.Path);
        // Dropping two bytes leaves the second pair incomplete while the first is still whole.
        // Loading must keep what it has read up to the fault instead of giving up the file.
        File.WriteAllBytes(file.Path, bytes[..^2]);

        var cut = new PersistentFile(dir, "pairs.dat");
        cut.LoadPersistentData();
        Assert.Equal("one", cut.GetString("first"));
        Assert.False(cut.HasKey("second"));
        h.Logged("Unable to read beyond the end of the stream.");
    }

    /// <summary>
    /// The rows follow the order of choice: the Android child wins over the text beside it, the
    /// text is next, and an empty element gives the default and counts as not found.
    /// </summary>
    [Theory]
    [InlineData("<v><Android>phone</Android>plain</v>", "phone", true)]
    [InlineData("<v>plain</v>", "plain", true)]
    [InlineData("<v/>", "fallback", false)]
    public void A_platform_value_is_the_platform_child_else_the_text_else_the_default(string xml, string value, bool found)
    {
        var doc = new System.Xml.XmlDocument();
        doc.LoadXml(xml);
        Assert.Equal(found, XmlUtility.GetPlatformValue(doc.DocumentElement!, "fallback", out var got));
        Assert.Equal(value, got);
        Assert.Equal(found, XmlUtility.HasPlatformValue(doc.DocumentElement!));
    }

    [Fact]
    public void Values_by_path_leave_out_the_nodes_without_one()
    {
        var doc = new System.Xml.XmlDocument();
        doc.LoadXml("<c><s><Android>a</Android></s><s/><s>b</s></c>");
        // The middle element is empty and is skipped, not returned as an empty string. GetValue
        // below takes the first match.
        Assert.Equal(["a", "b"], XmlUtility.GetValues(doc.DocumentElement!, "s"));
        Assert.Equal("a", XmlUtility.GetValue(doc.DocumentElement!, "s", "none"));
        Assert.Equal("none", XmlUtility.GetValue(doc.DocumentElement!, "missing", "none"));
    }

    [Fact]
    public void A_text_file_is_one_whole_value_of_the_file_contract()
    {
        IDataFile<string?> plain = new StringFile();
        var path = Path.Combine(dir, "t.txt");
        Assert.Null(plain.Load(path));
        plain.Save(path, "moon");
        Assert.Equal([0xEF, 0xBB, 0xBF], File.ReadAllBytes(path)[..3]);
        Assert.Equal("moon", plain.Load(path));
        IDataFile<string?> sealedFile = new StringEncryptFile("pw");
        // The encrypted save goes over the plain file at the same path, so loading "moon\n" also
        // shows that nothing of the earlier content is left.
        sealedFile.Save(path, "moon");
        Assert.Equal("moon\n", sealedFile.Load(path));
    }
}
