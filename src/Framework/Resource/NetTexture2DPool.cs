using System.Buffers.Binary;
using Solvane.Engine.Assets;
using Solvane.Engine.Rendering;

namespace EL;

/// <summary>Pooled web textures by address, shared with reference counts.</summary>
public interface IWebTexturePool
{
    /// <summary>The texture when downloaded, else null (a download may start).</summary>
    Texture? GetTexture(string url);

    /// <summary>One more user of the address's texture: the pool keeps it while any remain.</summary>
    void RetainTexture(string url);

    /// <summary>One user fewer.</summary>
    void ReleaseTexture(string url);

    /// <summary>Stores a texture under an address key (a placeholder the game draws itself); the pool never frees it.</summary>
    void SetTextureNoDelete(string url, Texture texture);

    /// <summary>Frees every texture the pool downloaded and forgets every address (placeholders are kept).</summary>
    void ClearAll();

    /// <summary>Addresses whose textures arrived or changed.</summary>
    event Action<IReadOnlyCollection<string>>? onTextureRefresh;
}

/// <summary>
/// The textures of pictures at web addresses (avatars, mail pictures): one download per address at a time, the PNG
/// decoded off the main thread, the texture handed over on the main thread with a refresh event naming its address.
/// Users hold references; a texture no one holds any more is freed and downloaded again when asked for. Textures
/// stored with <see cref="SetTextureNoDelete"/> (the built-in placeholders) are never freed. A download that fails,
/// is larger than <see cref="kMaxBytes"/> or is not a PNG of at most <see cref="kMaxSide"/> pixels a side is said
/// once as a warning and asked for again at the next request.
/// </summary>
public sealed class NetTexture2DPool : IWebTexturePool, IDisposable
{
    /// <summary>The largest download taken, in bytes.</summary>
    public const int kMaxBytes = 4 * 1024 * 1024;
    /// <summary>The largest picture side taken, in pixels.</summary>
    public const int kMaxSide = 2048;

    sealed class Entry(Texture texture, bool noDelete)
    {
        public readonly Texture texture = texture;
        public readonly bool noDelete = noDelete;
        public int refs;
    }

    readonly Func<string, CancellationToken, Task<byte[]>> mFetch;
    readonly ThreadDispatcher mDispatcher;
    readonly Dictionary<string, Entry> mPool = new(StringComparer.Ordinal);
    readonly HashSet<string> mLoading = new(StringComparer.Ordinal);
    readonly CancellationTokenSource mClosing = new();
    bool mDisposed;

    /// <param name="fetch">Downloads an address's bytes (the game's HTTP client); may throw.</param>
    /// <param name="dispatcher">The main thread's dispatcher: downloaded textures arrive there.</param>
    public NetTexture2DPool(Func<string, CancellationToken, Task<byte[]>> fetch, ThreadDispatcher dispatcher)
    {
        mFetch = fetch;
        mDispatcher = dispatcher;
    }

    /// <summary>A pool downloading through the game's connections, at most <see cref="kMaxBytes"/> an address.</summary>
    public static NetTexture2DPool OverHttp(HttpConnections http, ThreadDispatcher dispatcher)
    {
        var client = http.CreateClient(TimeSpan.FromSeconds(30), followRedirects: true);
        client.MaxResponseContentBufferSize = kMaxBytes;
        return new NetTexture2DPool((url, cancel) => client.GetByteArrayAsync(url, cancel), dispatcher);
    }

    public event Action<IReadOnlyCollection<string>>? onTextureRefresh;

    /// <summary>Addresses whose download runs now.</summary>
    public int loadingCount => mLoading.Count;

    public Texture? GetTexture(string url)
    {
        if (string.IsNullOrEmpty(url) || mDisposed) return null;
        if (mPool.TryGetValue(url, out var entry))
        {
            if (!entry.texture.IsDisposed) return entry.texture;
            FrameworkLog.Resources.FormatInfo("NetTexture2DPool.GetTexture ----> remove a destory texture {0}", url);
            mPool.Remove(url);
        }
        if (mLoading.Add(url)) _ = Download(url);
        return null;
    }

    async Task Download(string url)
    {
        Texture? made = null;
        string? failure = null;
        try
        {
            var bytes = await mFetch(url, mClosing.Token).ConfigureAwait(false);
            made = Decode(url, bytes);
        }
        catch (OperationCanceledException) when (mClosing.IsCancellationRequested) { }
        catch (Exception e) when (e is HttpRequestException or IOException or PngFormatException or OperationCanceledException
                                      or InvalidOperationException or UriFormatException)
        {
            failure = e.Message;
        }
        mDispatcher.Dispatch(() => Arrived(url, made, failure));
    }

    static Texture Decode(string url, byte[] bytes)
    {
        if (bytes.Length > kMaxBytes) throw new PngFormatException($"{bytes.Length} bytes, more than a web picture may have");
        if (bytes.Length >= 24)
        {
            uint w = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16)), h = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20));
            if (w > kMaxSide || h > kMaxSide) throw new PngFormatException($"a picture of {w}x{h}, larger than a web picture may be");
        }
        var (width, height, rgba) = Png.Decode(bytes);
        return new Texture("web:" + url, width, height, rgba);
    }

    void Arrived(string url, Texture? texture, string? failure)
    {
        mLoading.Remove(url);
        if (mDisposed)
        {
            texture?.Dispose();
            return;
        }
        if (texture == null)
        {
            if (failure != null) FrameworkLog.Resources.Here().FormatWarning("no picture at {0}: {1}", url, failure);
            return;
        }
        // A texture already held under the address (a user kept a freed one's address) keeps its users' count.
        int refs = 0;
        if (mPool.TryGetValue(url, out var old))
        {
            refs = old.refs;
            if (!old.noDelete && refs == 0) old.texture.Dispose();
        }
        mPool[url] = new Entry(texture, noDelete: false) { refs = refs };
        onTextureRefresh?.Invoke([url]);
    }

    public void RetainTexture(string url)
    {
        if (!mPool.TryGetValue(url, out var entry))
        {
            FrameworkLog.Resources.FormatWarning("NetTexture2DPool.RetainTexture ----> no texture {0}", url);
            return;
        }
        entry.refs++;
    }

    public void ReleaseTexture(string url)
    {
        if (!mPool.TryGetValue(url, out var entry))
        {
            FrameworkLog.Resources.FormatWarning("NetTexture2DPool.ReleaseTexture ----> no texture {0}", url);
            return;
        }
        if (--entry.refs >= 0)
        {
            if (entry.refs > 0 || entry.noDelete) return;
            // No one shows it any more: free it; the next request downloads it again.
            mPool.Remove(url);
            entry.texture.Dispose();
            return;
        }
        FrameworkLog.Resources.FormatWarning("NetTexture2DPool.ReleaseTexture ----> not paired release for url {0}", url);
        entry.refs = 0;
    }

    /// <summary>Stores a texture under an address key (a placeholder the game draws itself); the pool never frees it.</summary>
    public void SetTextureNoDelete(string url, Texture texture)
    {
        int refs = mPool.TryGetValue(url, out var old) ? old.refs : 0;
        mPool[url] = new Entry(texture, noDelete: true) { refs = refs };
        onTextureRefresh?.Invoke([url]);
    }

    /// <summary>Frees every texture the pool downloaded and forgets every address (placeholders are kept).</summary>
    public void ClearAll()
    {
        foreach (var (url, entry) in mPool.ToList())
        {
            if (entry.noDelete) continue;
            entry.texture.Dispose();
            mPool.Remove(url);
        }
    }

    public void Dispose()
    {
        if (mDisposed) return;
        mDisposed = true;
        mClosing.Cancel();
        ClearAll();
        mPool.Clear();
        mClosing.Dispose();
    }
}
