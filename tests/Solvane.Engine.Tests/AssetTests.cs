/*
 * Checks how sprites get from files, code or placeholders into an AssetStore, and how PNG data and
 * zip bundles are read. Most tests write files into a temporary folder, open a store on it and
 * compare what the synchronous, asynchronous and file-only lookups return. The store remembers its
 * answers, so many tests ask twice or use a new name when they need a fresh lookup. Where timing
 * matters, a manual scheduler holds the load until the test runs it, which makes the state before
 * and after visible.
 */
using Solvane.Engine.Assets;
using Solvane.Engine.Rendering;

namespace Solvane.Engine.Tests;

public sealed class AssetTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test, so the tests do not see each other's
    /// files; Dispose then removes the folder with everything in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("solvane-assets-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Gives four bytes per pixel that differ from pixel to pixel, so swapped channels or rows
    /// would show. The casts wrap: pixel 7 has 7 * 37 = 259, stored as 3. The fourth byte
    /// alternates between 255 and 128 so that partial alpha has to survive the round trip too.
    /// </summary>
    private static byte[] Checker(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            px[i * 4] = (byte)(i * 37); px[i * 4 + 1] = (byte)(i * 11); px[i * 4 + 2] = (byte)(255 - i); px[i * 4 + 3] = (byte)(i % 2 == 0 ? 255 : 128);
        }
        return px;
    }

    /// <summary>
    /// Creates the group's folder when needed and overwrites an existing file, which the retry test
    /// relies on to replace a broken picture.
    /// </summary>
    private void Write(string group, string name, byte[] bytes)
    {
        Directory.CreateDirectory(Path.Combine(_dir, group));
        File.WriteAllBytes(Path.Combine(_dir, group, name), bytes);
    }

    [Fact]
    public void Png_round_trips_and_loads_from_the_content_folder()
    {
        var px = Checker(5, 3);
        Write("items", "apple.png", Png.Encode(5, 3, px));
        var store = new AssetStore(new FolderAssetSource(_dir));
        // The name is given without its extension; the store still finds apple.png.
        var sprite = store.GetSprite("items", "apple");
        Assert.False(sprite.IsPlaceholder);
        Assert.Equal((5, 3), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(px, sprite.Texture.Pixels);
        Assert.Same(sprite, store.GetSprite("items", "apple"));
    }

    [Fact]
    public void Missing_assets_get_a_stable_placeholder_colour_or_fail_when_placeholders_are_off()
    {
        var store = new AssetStore(new FolderAssetSource(_dir));
        var a = store.GetSprite("items", "pear");
        Assert.True(a.IsPlaceholder);
        // A second store, with no source at all, must give the same pixels: the colour comes from
        // the name and not from the store's state.
        var again = new AssetStore().GetSprite("items", "pear");
        Assert.Equal(a.Texture.Pixels, again.Texture.Pixels);
        // The colour is keyed by group and asset joined with a slash.
        Assert.Equal(Placeholder.ColorFor("items/pear").R8, a.Texture.GetPixel(5, 5).R8);
        Assert.NotEqual(Placeholder.ColorFor("items/pear"), Placeholder.ColorFor("items/plum"));

        store.UsePlaceholders = false;
        // Plum is used because this store has already cached a placeholder for pear.
        Assert.Throws<AssetLoadException>(() => store.GetSprite("items", "plum"));
    }

    [Fact]
    public async Task Files_come_first_and_art_made_in_code_stands_in_only_where_no_file_exists()
    {
        Write("items", "apple.png", Png.Encode(5, 3, Checker(5, 3)));
        var drawn = new Sprite("drawn", new Texture("drawn", 2, 2, new byte[16]));
        var asked = new List<string>();
        var told = new List<string>();
        // The inline scheduler finishes loads within the call, and the two lists record which
        // names the drawing callback was asked for and what was logged.
        var store = new AssetStore(new FolderAssetSource(_dir))
        {
            Scheduler = InlineLoadScheduler.Instance,
            MadeInCode = (group, asset) => { asked.Add(asset); return drawn; },
            Log = told.Add,
        };
        var file = store.GetSprite("items", "apple");
        Assert.False(file.IsPlaceholder);
        Assert.Equal(5, file.Texture.Width);
        // The asynchronous path shares the cache with the synchronous one and hands back the same
        // sprite.
        Assert.Same(file, await store.LoadSpriteAsync("items", "apple"));
        Assert.Empty(asked);                                             // a file exists: never drawn

        Assert.Same(drawn, store.GetSprite("items", "pear"));
        Assert.Same(drawn, await store.LoadSpriteAsync("items", "plum")); // async: drawn on the calling thread
        Assert.Same(drawn, store.GetSprite("items", "pear"));
        Assert.Equal(["pear", "plum"], asked);                           // cached after the first answer
        // One log line for each of the two names drawn in code; the repeated request for pear adds
        // none.
        Assert.Equal(2, told.Count);
        Assert.Contains("items/pear", told[0]);

        // Quince has not been requested before, so the new callback is really consulted instead of
        // a cached answer.
        store.MadeInCode = (_, _) => null;                               // a null answer falls through to the placeholder
        Assert.True(store.GetSprite("items", "quince").IsPlaceholder);
        Assert.Contains(told, m => m.Contains("items/quince") && m.Contains("placeholder"));
    }

    [Fact]
    public void A_file_only_lookup_never_draws_nor_makes_up_a_picture_and_remembers_what_is_missing()
    {
        Write("items", "apple.png", Png.Encode(5, 3, Checker(5, 3)));
        // Without the exact flag this source answers "maybe" to Contains, so the store has to read
        // to find out, and the reads can be counted.
        var source = new CountingSource(new FolderAssetSource(_dir));
        var store = new AssetStore(source) { MadeInCode = (_, _) => new Sprite("drawn", new Texture("drawn", 2, 2, new byte[16])) };
        Assert.True(store.TryGetFile("items", "apple.png", out var apple));
        // Both lookups give the same sprite, so a picture found by the file-only path is not
        // decoded into a second copy.
        Assert.Same(apple, store.GetSprite("items", "apple.png"));

        Assert.False(store.TryGetFile("items", "pear.png", out _));
        Assert.False(store.TryGetFile("items", "pear.png", out _));
        // The key carries the name exactly as it was asked for, extension included.
        Assert.Equal(1, source.Reads["items/pear.png"]);                 // asked once, then remembered

        Assert.NotNull(store.GetSprite("items", "plum.png"));            // drawn in code ...
        Assert.False(store.TryGetFile("items", "plum.png", out _));      // ... is still no file
        Write("items", "bad.png", [1, 2, 3]);
        Assert.False(store.TryGetFile("items", "bad.png", out _));       // unreadable counts as missing, no throw
    }

    [Fact]
    public void Asking_whether_a_file_exists_reads_nothing_from_a_folder_and_loads_from_a_source_that_cannot_tell()
    {
        Write("items", "apple.png", Png.Encode(5, 3, Checker(5, 3)));
        // With exact set, Contains passes on the folder's own answer, and the store can trust it
        // without reading.
        var folder = new CountingSource(new FolderAssetSource(_dir), exact: true);
        var store = new AssetStore(folder) { MadeInCode = (_, _) => new Sprite("drawn", new Texture("drawn", 2, 2, new byte[16])) };
        Assert.True(store.HasFile("items", "apple.png"));
        Assert.False(store.HasFile("items", "pear.png"));
        Assert.Empty(folder.Reads);
        // Learning that the file exists did not load it.
        Assert.False(store.IsLoaded("items", "apple.png"));
        Assert.NotNull(store.GetSprite("items", "plum.png"));             // drawn in code ...
        Assert.False(store.HasFile("items", "plum.png"));                 // ... is still no file
        Assert.False(store.TryGetFile("items", "pear.png", out _));       // known missing: not asked again
        // The exact "no" from HasFile was remembered, so even TryGetFile did not need a read.
        Assert.False(folder.Reads.ContainsKey("items/pear.png"));
        Assert.True(store.TryGetFile("items", "apple.png", out _));

        // A source whose answer to Contains is only "maybe" is read, and a file that does not decode is no file.
        Write("items", "bad.png", [1, 2, 3]);
        // This source says yes to everything and admits that it is not exact, so only reading and
        // decoding can settle the question.
        var vague = new CountingSource(new FolderAssetSource(_dir), exact: false);
        var other = new AssetStore(vague);
        Assert.True(other.HasFile("items", "apple.png"));
        // Answering the question meant loading the picture, and the result is kept.
        Assert.True(other.IsLoaded("items", "apple.png"));
        Assert.False(other.HasFile("items", "bad.png"));
    }

    /// <summary>
    /// Wraps another source and counts reads by "group/asset", misses included. The exact flag
    /// decides both what Contains answers and whether the store may take that answer as final.
    /// </summary>
    private sealed class CountingSource(IAssetSource inner, bool exact = false) : IAssetSource
    {
        public Dictionary<string, int> Reads { get; } = new();
        public byte[]? Read(string group, string asset)
        {
            // A name not read before counts from 0, so its first read stores 1; the count goes up
            // before the inner read and so includes one that fails.
            Reads[group + "/" + asset] = Reads.GetValueOrDefault(group + "/" + asset) + 1;
            return inner.Read(group, asset);
        }

        /// <summary>
        /// An inexact source must not say no, since a no would keep the store from reading a file
        /// that is there.
        /// </summary>
        public bool Contains(string group, string asset) => !exact || inner.Contains(group, asset);
        public bool ContainsIsExact => exact;
    }

    /// <summary>
    /// Three ways out: climbing with dots in the asset, climbing in the group, and a rooted path,
    /// which Path.Combine would take in place of everything before it.
    /// </summary>
    [Theory]
    [InlineData("items", "../../outside")]
    [InlineData("..", "x")]
    [InlineData("items", "/etc/passwd")]
    public void Names_cannot_reach_outside_the_content_folder(string group, string asset)
    {
        var store = new AssetStore(new FolderAssetSource(_dir));
        // The refusal comes back as false with a message, not as an exception.
        Assert.False(store.TryGetSprite(group, asset, out _, out var error));
        Assert.Contains("leaves the content folder", error);
    }

    [Fact]
    public async Task A_failed_async_load_fails_its_task_and_a_later_request_retries()
    {
        // The bytes start like a PNG signature but break off into junk, so the file is found and
        // then fails to decode.
        Write("items", "broken.png", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 });
        var store = new AssetStore(new FolderAssetSource(_dir));

        var first = store.LoadSpriteAsync("items", "broken");
        var ex = await Assert.ThrowsAsync<AssetLoadException>(() => first);
        Assert.Contains("items/broken", ex.Message);
        // A failure is not cached as a result; otherwise the repaired file below would never be
        // looked at.
        Assert.False(store.IsLoaded("items", "broken"));

        Write("items", "broken.png", Png.Encode(2, 2, Checker(2, 2)));
        var second = store.LoadSpriteAsync("items", "broken");
        // The failed task is not handed out again: the second request gets a new one that reads
        // the file anew.
        Assert.NotSame(first, second);
        var sprite = await second;
        Assert.Equal(2, sprite.Texture.Width);
        Assert.Same(sprite, store.GetSprite("items", "broken"));
    }

    [Fact]
    public async Task Concurrent_async_requests_share_one_task()
    {
        Write("g", "a.png", Png.Encode(1, 1, new byte[] { 1, 2, 3, 4 }));
        var store = new AssetStore(new FolderAssetSource(_dir));
        var t1 = store.LoadSpriteAsync("g", "a");
        // Asked for before the first task is awaited, so a second load of the same picture would
        // show up as a different task.
        var t2 = store.LoadSpriteAsync("g", "a");
        Assert.Same(t1, t2);
        Assert.Same(await t1, await t2);
    }

    [Fact]
    public void Async_loads_run_where_the_scope_schedules_them()
    {
        Write("g", "a.png", Png.Encode(1, 1, new byte[] { 1, 2, 3, 4 }));
        // Holds queued work until RunAll is called. Entering the scope makes this scheduler the
        // one the store finds; the usings unwind in reverse, so the scope is left before it is
        // disposed.
        var worker = new ManualLoadScheduler();
        using var scope = new Solvane.Engine.Services.ServiceScope("assets test");
        scope.Add<ILoadScheduler>(worker);
        using var _ = scope.Enter();
        var store = new AssetStore(new FolderAssetSource(_dir));

        var load = store.LoadSpriteAsync("g", "a");
        Assert.False(load.IsCompleted);
        Assert.False(store.IsLoaded("g", "a"));
        Assert.Equal(1, worker.Pending);
        // RunAll runs the queued work on this thread and returns how many pieces it ran.
        Assert.Equal(1, worker.RunAll());
        Assert.True(load.IsCompletedSuccessfully);
        Assert.True(store.IsLoaded("g", "a"));

        // A scheduler given to the store wins over the scope's.
        store.Scheduler = InlineLoadScheduler.Instance;
        // A missing file is not a failed load: the task succeeds, and the placeholder it made
        // counts as loaded.
        var missing = store.LoadSpriteAsync("g", "none");
        Assert.True(missing.IsCompletedSuccessfully);
        Assert.True(store.IsLoaded("g", "none"));
        Assert.True(store.GetSprite("g", "none").IsPlaceholder);
        // Nothing reached the scope's scheduler, so the one set on the store was used.
        Assert.Equal(0, worker.Pending);
    }

    [Fact]
    public void Bundle_opens_and_loads_run_where_the_scope_schedules_them()
    {
        var path = Path.Combine(_dir, "texts.bundle");
        // The stacked usings close the writer before the archive, so the text is flushed into its
        // entry and the file is complete before the bundle is opened.
        using (var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create))
        using (var w = new StreamWriter(zip.CreateEntry("greeting.txt").Open()))
            w.Write("hello");
        var worker = new ManualLoadScheduler();
        using var scope = new Solvane.Engine.Services.ServiceScope("bundle test");
        scope.Add<ILoadScheduler>(worker);
        using var _ = scope.Enter();

        var open = AssetBundle.LoadFromFileAsync(path);
        Assert.False(open.isDone);
        // Opening is one piece of work; until it has run, the operation is not done.
        Assert.Equal(1, worker.RunAll());
        Assert.True(open.isDone);
        var bundle = Assert.IsType<AssetBundle>(open.result);

        // The entry is greeting.txt, but it is asked for without its extension.
        var load = bundle.LoadAssetAsync<TextAsset>("greeting", new BundleAssetReaders());
        Assert.False(load.isDone);
        // Again exactly one: the open left nothing behind in the queue, and the asset load queued
        // a piece of its own.
        Assert.Equal(1, worker.RunAll());
        Assert.Equal("hello", load.result!.text);
    }

    [Fact]
    public void A_bundle_load_whose_reader_throws_ends_with_no_asset_and_its_error()
    {
        var path = Path.Combine(_dir, "broken.bundle");
        using (var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create))
        using (var w = new StreamWriter(zip.CreateEntry("template.txt").Open()))
            w.Write("{ \"size\": [] }");
        // Opened synchronously, before the scope is entered, so the later RunAll concerns the
        // asset load.
        var bundle = AssetBundle.LoadFromFile(path)!;
        var readers = new BundleAssetReaders();
        // The reader throws whatever the bytes are; the exception type is unusual for a loader, to
        // show that it is kept as it is.
        readers.Register<TextAsset>((name, bytes) => throw new IndexOutOfRangeException("size has no width"));
        var worker = new ManualLoadScheduler();
        using var scope = new Solvane.Engine.Services.ServiceScope("bundle test");
        scope.Add<ILoadScheduler>(worker);
        using var _ = scope.Enter();

        var load = bundle.LoadAssetAsync<TextAsset>("template", readers);
        worker.RunAll();
        // The exception does not escape from RunAll. The operation still ends, with a null result,
        // and callers have to look at its error to learn why.
        Assert.True(load.isDone);
        Assert.Null(load.result);
        Assert.IsType<IndexOutOfRangeException>(load.error);
    }

    /// <summary>
    /// The first two cases lack the PNG signature: three stray bytes, and the start of a JPEG. The
    /// third has the full eight-byte signature but then three bytes, too few for even a chunk's
    /// four-byte length.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "signature")]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F' }, "signature")]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0 }, "corrupt")]
    public void Corrupt_png_is_reported(byte[] bytes, string expected)
    {
        var ex = Assert.Throws<PngFormatException>(() => Png.Decode(bytes));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_png_claiming_a_huge_size_is_refused_before_decoding()
    {
        var png = Png.Encode(2, 2, Checker(2, 2));
        // IHDR's width and height follow the signature, the chunk length and the chunk type.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 60000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 60000);
        // At four bytes a pixel this would be 14.4 billion bytes. The header's checksum was not
        // renewed after the edit, yet the error has to name the size.
        var ex = Assert.Throws<PngFormatException>(() => Png.Decode(png));
        Assert.Contains("60000x60000", ex.Message);
    }

    [Fact]
    public void Encoding_refuses_a_pixel_buffer_of_the_wrong_size()
    {
        // A 2x2 picture needs 2 * 2 * 4 = 16 bytes, so 15 is one short. In the 0x0 case the empty
        // buffer does match the size, and the empty picture itself is refused.
        Assert.Throws<ArgumentException>(() => Png.Encode(2, 2, new byte[15]));
        Assert.Throws<ArgumentException>(() => Png.Encode(0, 0, ReadOnlySpan<byte>.Empty));
    }

    [Fact]
    public void Truncated_png_is_reported_and_unload_marks_sprites_gone()
    {
        var good = Png.Encode(4, 4, Checker(4, 4));
        // PNG ends with a 12-byte closing chunk, so cutting 20 bytes removes it and bites 8 bytes
        // into the chunk before.
        Assert.Throws<PngFormatException>(() => Png.Decode(good.AsSpan(0, good.Length - 20)));

        // A store without a source is enough here: the sprite is a placeholder. Unloading marks
        // that object destroyed for whoever still holds it, and the next request makes a new one.
        var store = new AssetStore();
        var s = store.GetSprite("g", "x");
        store.Unload("g", "x");
        Assert.True(s.IsDestroyed);
        Assert.NotSame(s, store.GetSprite("g", "x"));
    }
}
