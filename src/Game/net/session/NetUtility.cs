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
        var urlTask = net.GenUploadUrl("bin", bytes.Length);
        while (urlTask.keepWaiting) yield return null;
        if (!urlTask.isSuccess || urlTask.body is not { } reply)
        {
            string error = urlTask.error ?? "";
            NetLog.Net.FormatWarning("NetUtility.ATUploadBinFile ----> get presigned url fail:{0}", error);
            task.Fail(error, 0, ErrorCodeType.GameError);
            yield break;
        }
        NetLog.Net.FormatInfo("NetUtility.ATUploadBinFile ----> uploading to {0}", reply.StoragePath);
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
            NetLog.Net.Warning("NetUtility._UploadData ----> upload fail: the upload URL is not https");
            task.Fail("upload url refused", 0, ErrorCodeType.GameError);
            yield break;
        }
        var http = GameScope.GetOrAdd(() => new UploadHttp());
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

    /// <summary>The connection pool of uploads, one per game's services; its end stops uploads in flight.</summary>
    sealed class UploadHttp : IDisposable
    {
        public readonly HttpMessageInvoker invoker = new(new SocketsHttpHandler { AllowAutoRedirect = false });
        public readonly CancellationTokenSource stop = new();

        public void Dispose()
        {
            stop.Cancel();
            invoker.Dispose();
            stop.Dispose();
        }
    }
}
