/*
 * Tests the web texture pool with downloads that finish only when a test says so. Each address
 * asked for leaves a pending task in mAsked, which Deliver completes with bytes or an exception.
 * The pool hands the outcome over through mMain, so a texture appears only after Deliver has run
 * that queue on the test's thread. From then on retains and releases decide when a downloaded
 * texture is disposed.
 */
using EL;
using Solvane.Engine.Assets;

namespace Solvane.Framework.Tests;

/// <summary>The web texture pool over a fake download: one download an address, arrival on the dispatcher, users' counts.</summary>
public sealed class NetTexture2DPoolTests : IDisposable
{
    readonly ThreadDispatcher mMain = new(TimeProvider.System);
    readonly Dictionary<string, TaskCompletionSource<byte[]>> mAsked = new();
    readonly List<string> mRefreshed = new();
    readonly NetTexture2DPool mPool;

    public NetTexture2DPoolTests()
    {
        mPool = new NetTexture2DPool((url, _) =>
        {
            // The continuation runs on another thread and not inside SetResult, as with a real
            // download, which is why Deliver has to wait for the queue to fill.
            var t = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
            mAsked[url] = t;
            return t.Task;
        }, mMain);
        mPool.onTextureRefresh += urls => mRefreshed.AddRange(urls);
    }

    public void Dispose() => mPool.Dispose();

    /// <summary>
    /// Encodes a blank picture with 4 bytes a pixel, so a 4 by 2 one takes 32 bytes.
    /// </summary>
    static byte[] Picture(int w, int h) => Png.Encode(w, h, new byte[w * h * 4]);

    /// <summary>Runs the main thread's queue until the download's hand-over has run.</summary>
    void Deliver(string url, byte[]? bytes, Exception? failure = null)
    {
        // The address must have been requested first, since mAsked has no entry for it otherwise
        // and the lookup throws.
        if (failure != null) mAsked[url].SetException(failure);
        else mAsked[url].SetResult(bytes!);
        // The wait ends after 10 s at the latest; if nothing was queued by then, Execute has
        // nothing to run and the test's own assertions fail.
        SpinWait.SpinUntil(() => mMain.pendingCount > 0, TimeSpan.FromSeconds(10));
        mMain.Execute();
    }

    [Fact]
    public void An_address_is_downloaded_once_arrives_on_the_main_thread_and_is_freed_when_its_last_user_lets_go()
    {
        const string url = "http://127.0.0.1/pictures/a.png";
        Assert.Null(mPool.GetTexture(url));
        Assert.Null(mPool.GetTexture(url));
        Assert.Single(mAsked);
        Assert.Equal(1, mPool.loadingCount);

        Deliver(url, Picture(4, 2));
        Assert.Equal([url], mRefreshed);
        var texture = mPool.GetTexture(url)!;
        Assert.Equal((4, 2), (texture.Width, texture.Height));

        // Two retains need two releases: the first leaves one user and the texture alive, the
        // second leaves none and disposes it. The GetTexture calls do not count as users.
        mPool.RetainTexture(url);
        mPool.RetainTexture(url);
        mPool.ReleaseTexture(url);
        Assert.False(texture.IsDisposed);
        mPool.ReleaseTexture(url);
        Assert.True(texture.IsDisposed);
        // Asked for again, it is downloaded again.
        mAsked.Clear();
        Assert.Null(mPool.GetTexture(url));
        Assert.Single(mAsked);
    }

    /// <summary>
    /// The cases fail at different stages: the download itself, reading the bytes as a picture, and
    /// a readable picture one pixel over the side limit.
    /// </summary>
    public static TheoryData<string, byte[]?, Exception?> Failures => new()
    {
        { "not found", null, new HttpRequestException("404") },
        { "not a picture", "<html>"u8.ToArray(), null },
        { "too large a side", Picture(NetTexture2DPool.kMaxSide + 1, 1), null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_gives_no_texture_and_is_tried_again_at_the_next_request(string what, byte[]? bytes, Exception? failure)
    {
        const string url = "http://127.0.0.1/pictures/b.png";
        Assert.Null(mPool.GetTexture(url));
        Deliver(url, bytes, failure);
        Assert.True(mRefreshed.Count == 0, what);
        Assert.Equal(0, mPool.loadingCount);
        // Emptying the record first means that a single entry afterwards proves a new download was
        // started.
        mAsked.Clear();
        Assert.Null(mPool.GetTexture(url));
        Assert.Single(mAsked);
    }

    [Fact]
    public void A_placeholder_is_never_freed_and_clearing_keeps_it_while_downloads_go()
    {
        var placeholder = new Solvane.Engine.Rendering.Texture("empty", 1, 1, new byte[4]);
        mPool.SetTextureNoDelete("__empty", placeholder);
        // This pair brings the count back to zero, which would dispose a downloaded texture but
        // must leave the placeholder alone.
        mPool.RetainTexture("__empty");
        mPool.ReleaseTexture("__empty");
        Assert.Same(placeholder, mPool.GetTexture("__empty"));

        const string url = "http://127.0.0.1/pictures/c.png";
        mPool.GetTexture(url);
        Deliver(url, Picture(1, 1));
        var downloaded = mPool.GetTexture(url)!;
        mPool.ClearAll();
        Assert.True(downloaded.IsDisposed);
        Assert.False(placeholder.IsDisposed);
        Assert.Same(placeholder, mPool.GetTexture("__empty"));
        // A release without a retain is said, and changes nothing.
        mPool.ReleaseTexture("__empty");
        Assert.Same(placeholder, mPool.GetTexture("__empty"));
    }
}
