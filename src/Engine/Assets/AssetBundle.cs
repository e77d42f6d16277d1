using System.IO.Compression;
using System.Text;
using Solvane.Engine.Rendering;

namespace Solvane.Engine.Assets;

/// <summary>A text or binary asset of a bundle (the tables, the random table, the script assembly).</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string name { get; } = name;
    public byte[] bytes { get; } = bytes;
    public string text => Encoding.UTF8.GetString(bytes);
}

/// <summary>
/// How the find game turns a bundle's stored asset into an object of a type: text assets, textures and sprites
/// out of the box; the windows and scenes register their template kinds here.
/// </summary>
public sealed class BundleAssetReaders
{
    readonly Dictionary<Type, Func<string, byte[], object?>> mReaders = [];

    public BundleAssetReaders()
    {
        Register((name, bytes) => new TextAsset(name, bytes));
        Register<Texture>(DecodeTexture);
        Register<Sprite>((name, bytes) => DecodeTexture(name, bytes) is { } t ? new Sprite(name, t) : null);
    }

    public void Register<T>(Func<string, byte[], T?> read) where T : class => mReaders[typeof(T)] = read;

    /// <summary>The asset as a <paramref name="type"/>, or null when no reader knows the type or the bytes are not one.</summary>
    public object? Read(Type type, string name, byte[] bytes)
    {
        var read = mReaders.GetValueOrDefault(type);
        var asset = read?.Invoke(name, bytes);
        return asset != null && type.IsInstanceOfType(asset) ? asset : null;
    }

    /// <summary>The asset as a <typeparamref name="T"/>, or null when no reader knows the type or the bytes are not one.</summary>
    public T? Read<T>(string name, byte[] bytes) where T : class =>
        mReaders.TryGetValue(typeof(T), out var read) ? read(name, bytes) as T : null;

    static Texture? DecodeTexture(string name, byte[] bytes)
    {
        try
        {
            var (w, h, rgba) = Png.Decode(bytes);
            return new Texture(name, w, h, rgba);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            return null;
        }
    }
}

/// <summary>
/// An opened bundle file: a zip archive whose entries are the assets, named by the entry's path without its
/// extension (case-sensitive). Opening reads the archive's entries; assets are decoded when asked for.
/// </summary>
public sealed class AssetBundle
{
    readonly Dictionary<string, byte[]> mEntries;
    readonly List<object> mLoaded = [];

    AssetBundle(string path, Dictionary<string, byte[]> entries)
    {
        this.path = path;
        mEntries = entries;
    }

    public string path { get; }
    public bool isUnloaded { get; private set; }

    /// <summary>Opens the bundle at <paramref name="path"/>; null when there is no such file. A damaged file raises <see cref="InvalidDataException"/>.</summary>
    public static AssetBundle? LoadFromFile(string path) => LoadFromFile(path, null);

    static AssetBundle? LoadFromFile(string path, Action<float>? progress)
    {
        if (!File.Exists(path)) return null;
        using var zip = ZipFile.OpenRead(path);
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        int done = 0;
        foreach (var entry in zip.Entries)
        {
            if (entry.FullName.EndsWith('/')) continue;
            using var s = entry.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            entries[AssetName(entry.FullName)] = m.ToArray();
            progress?.Invoke(++done / (float)zip.Entries.Count);
        }
        return new AssetBundle(path, entries);
    }

    static string AssetName(string entry)
    {
        var dot = entry.LastIndexOf('.');
        var slash = entry.LastIndexOf('/');
        return dot > slash + 1 ? entry[..dot] : entry;
    }

    /// <summary>Starts opening the bundle off the main thread; the operation reports progress and the bundle (none on any failure).</summary>
    public static BundleOperation<AssetBundle> LoadFromFileAsync(string path)
    {
        var op = new BundleOperation<AssetBundle>();
        op.Run(() =>
        {
            try { return LoadFromFile(path, f => op.progress = f); }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException) { return null; }
        });
        return op;
    }

    public string[] GetAllAssetNames() => isUnloaded ? [] : [.. mEntries.Keys];

    /// <summary>The asset named <paramref name="name"/> as a <typeparamref name="T"/>, or null.</summary>
    public T? LoadAsset<T>(string name, BundleAssetReaders readers) where T : class
    {
        if (isUnloaded || !mEntries.TryGetValue(name, out var bytes)) return null;
        var asset = readers.Read<T>(name, bytes);
        if (asset != null) lock (mLoaded) mLoaded.Add(asset);
        return asset;
    }

    /// <summary>The asset named <paramref name="name"/> as a <paramref name="type"/>, or null.</summary>
    public object? LoadAsset(string name, Type type, BundleAssetReaders readers)
    {
        if (isUnloaded || !mEntries.TryGetValue(name, out var bytes)) return null;
        var asset = readers.Read(type, name, bytes);
        if (asset != null) lock (mLoaded) mLoaded.Add(asset);
        return asset;
    }

    public BundleOperation<object> LoadAssetAsync(string name, Type type, BundleAssetReaders readers)
    {
        var op = new BundleOperation<object>();
        op.Run(() => LoadAsset(name, type, readers));
        return op;
    }

    public BundleOperation<T> LoadAssetAsync<T>(string name, BundleAssetReaders readers) where T : class
    {
        var op = new BundleOperation<T>();
        op.Run(() => LoadAsset<T>(name, readers));
        return op;
    }

    /// <summary>Closes the bundle; the textures taken out of it go with it.</summary>
    public void Unload()
    {
        isUnloaded = true;
        lock (mLoaded)
        {
            foreach (var asset in mLoaded)
            {
                if (asset is Texture t) t.Dispose();
                else if (asset is Sprite s) s.Texture.Dispose();
            }
            mLoaded.Clear();
        }
    }
}

/// <summary>An open or load running where the scope's loads run (off the main thread unless a scheduler says otherwise), polled once per frame.</summary>
public sealed class BundleOperation<T> where T : class
{
    volatile bool mDone;
    volatile float mProgress;

    public bool isDone => mDone;
    public float progress { get => mProgress; internal set => mProgress = value; }
    public T? result { get; private set; }
    /// <summary>What stopped the work, when it failed: the operation is then done with no result.</summary>
    public Exception? error { get; private set; }

    /// <summary>An operation that is already done with its result.</summary>
    public static BundleOperation<T> Completed(T? result)
    {
        var op = new BundleOperation<T> { result = result, mProgress = 1f };
        op.mDone = true;
        return op;
    }

    /// <summary>
    /// Runs <paramref name="work"/> where the current scope's loads run (<see cref="LoadScheduler"/>). Work that throws
    /// (a bundle a reader cannot make sense of) ends the operation with no result and its <see cref="error"/>: on a
    /// worker thread an escaping exception would end the process.
    /// </summary>
    internal void Run(Func<T?> work) => LoadScheduler.Resolve(null).Schedule(() =>
    {
        try { result = work(); }
        catch (Exception e) { error = e; }
        finally
        {
            mProgress = 1f;
            mDone = true;
        }
    });
}
