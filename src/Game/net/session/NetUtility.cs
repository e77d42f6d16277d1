using System.Collections;
using EL;

namespace GameNet;

/// <summary>
/// Uploads to the game's cloud storage: the game server hands out a one-time URL for a file of a
/// given extension and size, the bytes go there with a PUT, and the caller gets the path the
/// stored file is known by. The URL is asked for anew for every upload and never logged: it is
/// the permission to write.
/// </summary>
public static class NetUtility
{
    public static readonly TimeSpan kPutTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Uploads <paramref name="bytes"/> as a "bin" file. The routine's first yielded value is its
    /// task (start it with the game's task starter); the task's result is the storage path.
    /// </summary>
    public static IEnumerator ATUploadBinFile(NetworkMan net, byte[] bytes)
    {
        var task = new SimpleResultedAsyncTask<string>();
        yield return task;
        var upload = _CoUpload(net, "bin", bytes, task);
        while (upload.MoveNext()) yield return upload.Current;
    }

    /// <summary>The image file types an upload takes, by extension.</summary>
    public static readonly IReadOnlySet<string> kImageExts = new HashSet<string> { "png", "jpg", "jpeg", "webp", "gif" };
    /// <summary>The video file types an upload takes, by extension.</summary>
    public static readonly IReadOnlySet<string> kVideoExts = new HashSet<string> { "mp4", "mov", "m4v", "webm" };

    /// <summary>Uploads <paramref name="texture"/> as a PNG file; the task (already started) gives the storage path.</summary>
    public static SimpleResultedAsyncTask<string>? UploadImage(global::Game game, NetworkMan net, Solvane.Engine.Rendering.Texture texture) =>
        Start(game, _ATUploadPng(net, texture));

    /// <summary>Uploads the image file at <paramref name="path"/> (png, jpg, jpeg, webp or gif); the task gives the storage path.</summary>
    public static SimpleResultedAsyncTask<string>? UploadImage(global::Game game, NetworkMan net, string path) =>
        Start(game, _ATUploadFile(net, path, kImageExts, "NetUtility._ATUploadImage ----> read image file fail:{0}"));

    /// <summary>Uploads the video file at <paramref name="path"/> (mp4, mov, m4v or webm); the task gives the storage path.</summary>
    public static SimpleResultedAsyncTask<string>? UploadVideo(global::Game game, NetworkMan net, string path) =>
        Start(game, _ATUploadFile(net, path, kVideoExts, "NetUtility._ATUploadVideo ----> read video file fail:{0}"));

    static SimpleResultedAsyncTask<string>? Start(global::Game game, IEnumerator routine) =>
        game.StartAsyncTaskGlobal(routine) as SimpleResultedAsyncTask<string>;

    static IEnumerator _ATUploadPng(NetworkMan net, Solvane.Engine.Rendering.Texture texture)
    {
        var task = new SimpleResultedAsyncTask<string>();
        yield return task;
        byte[] png = Solvane.Engine.Assets.Png.Encode(texture.Width, texture.Height, texture.Pixels);
        var upload = _CoUpload(net, "png", png, task);
        while (upload.MoveNext()) yield return upload.Current;
    }

    static IEnumerator _ATUploadFile(NetworkMan net, string path, IReadOnlySet<string> exts, string readFailLine)
    {
        var task = new SimpleResultedAsyncTask<string>();
        yield return task;
        // The extension names the stored file: only the known types of this kind of upload.
        string ext = Path.GetExtension(path).TrimStart('.').ToLowerInvariant();
        if (!exts.Contains(ext))
        {
            NetLog.Net.Here().FormatWarning("not an upload type: {0}", Path.GetFileName(path));
            task.Fail("unsupported file type", 0, ErrorCodeType.GameError);
            yield break;
        }
        // The platform reads the file (a phone's picked photo comes through its SDK).
        var read = GameScope.Get<SolvaneMerge.Platform.PlatformSDK>().LoadFile(path);
        while (read.keepWaiting) yield return null;
        if (!read.isSuccess || read.result == null)
        {
            NetLog.Net.FormatWarning(readFailLine, read.error ?? "cancelled");
            task.Fail("read fail", 0, ErrorCodeType.GameError);
            yield break;
        }
        var upload = _CoUpload(net, ext, read.result, task);
        while (upload.MoveNext()) yield return upload.Current;
    }

    /// <summary>Asks for a URL for a file of <paramref name="ext"/> and the bytes' size, then PUTs them there.</summary>
    static IEnumerator _CoUpload(NetworkMan net, string ext, byte[] bytes, SimpleResultedAsyncTask<string> task)
    {
        var urlTask = net.GenUploadUrl(ext, bytes.Length);
        while (urlTask.keepWaiting) yield return null;
        if (!urlTask.isSuccess || urlTask.body is not { } reply)
        {
            string error = urlTask.error ?? "";
            NetLog.Net.FormatWarning("NetUtility.ATUploadBinFile ----> get presigned url fail:{0}", error);
            task.Fail(error, 0, ErrorCodeType.GameError);
            yield break;
        }
        NetLog.Net.Here().FormatInfo("uploading to {0}", reply.StoragePath);
        var put = _CoUploadData(bytes, reply.Url, reply.StoragePath, task);
        while (put.MoveNext()) yield return put.Current;
        if (task.isSuccess) NetLog.Net.Info("NetUtility.ATUploadBinFile ----> success!");
    }

    /// <summary>The PUT of one upload; resolves <paramref name="task"/> with the storage path, or fails it with code 0.</summary>
    public static IEnumerator _CoUploadData(byte[] bytes, string url, string storagePath, SimpleResultedAsyncTask<string> task)
    {
        // The bytes travel without the session's protection, so they go to https, or to this machine.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var target) || NetUrlPolicy.Check(target.GetLeftPart(UriPartial.Authority)) is { } refused)
        {
            NetLog.Net.Here().Warning("upload fail: the upload URL is not https");
            task.Fail("upload url refused", 0, ErrorCodeType.GameError);
            yield break;
        }
        var http = GameScope.State<UploadHttp>();
        var req = NetWebRequest.Put(http.invoker, target, bytes, kPutTimeout, http.stop.Token);
        while (!req.isDone) yield return null;
        if (req.isNetworkError || req.isHttpError)
        {
            NetLog.Net.FormatWarning("NetUtility._UploadData ----> upload fail {0}:{1}", req.error, req.status);
            task.Fail(string.IsNullOrEmpty(req.error) ? "network error" : req.error, 0, ErrorCodeType.GameError);
            yield break;
        }
        task.Success(storagePath);
        NetLog.Net.Info("NetUtility._UploadData ----> success!");
    }

    /// <summary>
    /// The platform's file reader: a phone reads picked photos and videos through its SDK. The default
    /// reads a local file, off the main thread, refusing one larger than <see cref="LocalFileReader.kMaxBytes"/>.
    /// </summary>
    public interface IPlatformFileReader
    {
        Task<byte[]> LoadFile(string path);
    }

    public sealed class LocalFileReader : IPlatformFileReader
    {
        /// <summary>The largest file an upload takes (the size travels as a 32-bit number; far beyond a phone video clip).</summary>
        public const long kMaxBytes = 256L * 1024 * 1024;

        public Task<byte[]> LoadFile(string path) => Task.Run(async () =>
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > kMaxBytes)
                throw new IOException($"{info.Name} is {info.Length} bytes, more than the {kMaxBytes} an upload takes");
            return await File.ReadAllBytesAsync(path).ConfigureAwait(false);
        });
    }

    /// <summary>The connection pool of uploads, one per game's services; its end stops uploads in flight.</summary>
    sealed class UploadHttp : IDisposable
    {
        public readonly HttpMessageInvoker invoker = GameScope.Get<HttpConnections>().CreateInvoker();
        public readonly CancellationTokenSource stop = new();

        public void Dispose()
        {
            stop.Cancel();
            invoker.Dispose();
            stop.Dispose();
        }
    }
}
