using System.Collections;
using System.Net;
using System.Text.RegularExpressions;
using EL;
using QuorvelGame.AppUpdaterLib.Runtime;
using QuorvelGame.Core.Utilities;

namespace QX4.AppUpdater;

/// <summary>
/// Resumable downloads of a new application package into the folder "new_version" of the persistent
/// data: each download appends to a partial file (its name plus a suffix) and asks the server only for
/// the bytes it lacks, so an interrupted download continues where it stopped; a finished one is moved
/// to its final name. The downloads in flight belong to the running game and can be stopped. The
/// step methods run on the game's routine runner; the transfer itself runs off the frame loop.
/// </summary>
public static class DownloadWrapper
{
    const int kBufferSize = 1 << 20;

    sealed class State : IDisposable
    {
        public readonly Dictionary<string, Action> requestCache = new();
        public readonly HttpClient client = GameScope.Get<HttpConnections>().CreateClient(Timeout.InfiniteTimeSpan, followRedirects: true);
        public void Dispose() => client.Dispose();
    }

    static State S => GameScope.State<State>();

    static string _rootPath => AssetsFileSystem.PersistentDataPath + "/new_version";

    public static string rootPath
    {
        get
        {
            Directory.CreateDirectory(_rootPath);
            return _rootPath;
        }
    }

    /// <summary>A file of the download folder; names that would reach outside it are refused.</summary>
    static string PathOf(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName.Contains('/') || fileName.Contains('\\') || fileName == "..")
            throw new ArgumentException($"\"{fileName}\" is not a file name of the download folder", nameof(fileName));
        return Path.Combine(rootPath, fileName);
    }

    public static string _MakeRequestId(string url, string name) => url + "+" + name;

    static void _Register(string url, string name, Action abort) => S.requestCache.Add(_MakeRequestId(url, name), abort);

    static void _Unregister(string url, string name)
    {
        var cache = S.requestCache;
        var id = _MakeRequestId(url, name);
        if (cache.Remove(id, out var abort)) abort();
        DebugEx.FormatInfo("[download] request count {0}", cache.Count);
    }

    static void _UnregisterAll()
    {
        var cache = S.requestCache;
        foreach (var abort in cache.Values.ToArray()) abort();
        cache.Clear();
    }

    public static bool IsDownloading(string url, string name) => S.requestCache.ContainsKey(_MakeRequestId(url, name));
    public static void StopDownload(string url, string name) => _Unregister(url, name);
    public static void StopAllDownloadRequest() => _UnregisterAll();
    public static bool IsFileExists(string fileName) => File.Exists(PathOf(fileName));

    public static void DropFile(string fileName)
    {
        var path = PathOf(fileName);
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>Whether the file's MD5 (32 lower-case hex digits) is exactly <paramref name="goodMd5"/>.</summary>
    public static bool IsFileValid(string fileName, string goodMd5)
    {
        var path = PathOf(fileName);
        if (!File.Exists(path)) return false;
        var md5 = CryptoUtility.GetHash(path, HashType.MD5);
        DebugEx.FormatInfo("[Download] md5 {0} - {1}", goodMd5, md5);
        return string.Equals(goodMd5, md5, StringComparison.Ordinal);
    }

    public static void DeleteFilesBySuffix(string suffix)
    {
        foreach (var f in Directory.GetFiles(rootPath, "*" + suffix)) File.Delete(f);
    }

    public static void DeleteFilesBySuffixExcept(string suffix, string escape)
    {
        foreach (var f in Directory.GetFiles(rootPath, "*" + suffix))
            if (!f.Contains(escape, StringComparison.Ordinal)) File.Delete(f);
    }

    public static bool HasAnyDownloadingApkOrFullApk(string suffix1, string suffix2) =>
        Directory.GetFiles(rootPath, "*" + suffix1).Length > 0 || Directory.GetFiles(rootPath, "*" + suffix2).Length > 0;

    /// <summary>
    /// Downloads <paramref name="fileUrl"/> + <paramref name="cdnSuffix"/> into <paramref name="fileName"/>,
    /// resuming its partial file (<paramref name="fileName"/> + <paramref name="suffix"/>). Progress
    /// (total bytes, bytes on disk) and the end (success) are reported on the frame loop. A server
    /// that ignores the range and sends the whole file replaces the partial file rather than being
    /// appended to it; an answer 416 means the partial file is already whole.
    /// </summary>
    public static IEnumerator StartDownload(string fileUrl, string cdnSuffix, string fileName, string suffix,
        Action<long, long>? onProgress, Action<bool>? onFinish)
    {
        var partial = PathOf(fileName + suffix);
        var finished = PathOf(fileName);
        var transfer = new RangeTransfer(partial);
        _Register(fileUrl, fileName, transfer.Abort);
        DebugEx.Info("[Download] SendWebRequest start");
        var task = transfer.Run(S.client, fileUrl + cdnSuffix);
        long reported = -1;
        while (!task.IsCompleted)
        {
            long onDisk = transfer.CurFileSize;
            if (onDisk != reported && transfer.TotalFileSize > 0)
            {
                reported = onDisk;
                onProgress?.Invoke(transfer.TotalFileSize, onDisk);
            }
            yield return null;
        }
        if (transfer.CurFileSize != reported && transfer.TotalFileSize > 0) onProgress?.Invoke(transfer.TotalFileSize, transfer.CurFileSize);

        S.requestCache.Remove(_MakeRequestId(fileUrl, fileName));
        DebugEx.FormatInfo("[download] request count {0}", S.requestCache.Count);
        DebugEx.FormatInfo("[Download] SendWebRequest done {0} {1}", true, transfer.Error);
        bool failed = false;
        if (transfer.StatusCode >= 400)
        {
            DebugEx.FormatInfo("[Download] isHttpError true: {0}", transfer.StatusCode);
            failed = transfer.StatusCode != 416;
        }
        else if (!string.IsNullOrEmpty(transfer.Error))
        {
            DebugEx.Info("[Download] isNetworkError true: " + transfer.Error);
            failed = true;
        }
        if (!failed)
        {
            try { File.Move(partial, finished, overwrite: true); }
            catch (IOException e)
            {
                DebugEx.Error("[Download] the finished package could not be put in place: " + e.Message);
                failed = true;
            }
        }
        onFinish?.Invoke(!failed);
    }

    /// <summary>Fetches a download page and picks its first package link ("" when it has none).</summary>
    public static IEnumerator GetAndroidDownloadInfo(string pageUrl, Action<bool, string?> cb)
    {
        DebugEx.Info("[Download] GetAndroidDownloadInfo start");
        var task = Fetch(S.client, pageUrl);
        while (!task.IsCompleted) yield return null;
        var (code, text, error) = task.Result;
        DebugEx.FormatInfo("[Download] GetAndroidDownloadInfo done {0} {1}", true, error);
        if (code >= 400)
        {
            DebugEx.FormatInfo("[Download] GetAndroidDownloadInfo isHttpError true: {0}", code);
            cb(false, null);
        }
        else if (!string.IsNullOrEmpty(error))
        {
            DebugEx.Info("[Download] GetAndroidDownloadInfo isNetworkError true: " + error);
            cb(false, null);
        }
        else
        {
            var m = Regex.Match(text, @"http[\w:\/.%]*.apk", RegexOptions.Multiline, TimeSpan.FromSeconds(1));
            cb(true, m.Success ? m.Value : "");
        }
    }

    /// <summary>
    /// Fetches a small text document off the frame loop: (status, body, transport error). A server that has not
    /// answered after <paramref name="timeout"/> counts as a transport error, so a caller waiting on it never hangs.
    /// </summary>
    public static async Task<(int code, string text, string error)> FetchText(string url, TimeSpan timeout)
    {
        var client = S.client;
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var resp = await client.GetAsync(url, cancel.Token).ConfigureAwait(false);
            return ((int)resp.StatusCode, await resp.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false), "");
        }
        catch (OperationCanceledException) { return (0, "", "no answer within " + timeout.TotalSeconds + " s"); }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or UriFormatException)
        {
            return (0, "", e.Message);
        }
    }

    static async Task<(int code, string text, string error)> Fetch(HttpClient client, string url)
    {
        try
        {
            using var resp = await client.GetAsync(url).ConfigureAwait(false);
            return ((int)resp.StatusCode, await resp.Content.ReadAsStringAsync().ConfigureAwait(false), "");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return (0, "", e.Message);
        }
    }

    /// <summary>One ranged GET appended to a partial file, the counters read by the frame loop.</summary>
    sealed class RangeTransfer(string path)
    {
        readonly CancellationTokenSource mCancel = new();
        long mCur;
        long mTotal;
        volatile int mCode;
        volatile string mError = "";

        public long CurFileSize => Interlocked.Read(ref mCur);
        public long TotalFileSize => Interlocked.Read(ref mTotal);
        public int StatusCode => mCode;
        public string Error => mError;

        public void Abort()
        {
            if (!mCancel.IsCancellationRequested) mCancel.Cancel();
        }

        public async Task Run(HttpClient client, string url)
        {
            try
            {
                long local = File.Exists(path) ? new FileInfo(path).Length : 0;
                Interlocked.Exchange(ref mCur, local);
                using var msg = new HttpRequestMessage(HttpMethod.Get, url);
                msg.Headers.TryAddWithoutValidation("Range", "bytes=" + local + "-");
                DebugEx.FormatInfo("[Download] DownloadHandlerFileRange end LocalFileSize {0}", local);
                using var resp = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, mCancel.Token).ConfigureAwait(false);
                mCode = (int)resp.StatusCode;
                if (mCode >= 400) return;   // an error body never goes into the partial file
                bool whole = resp.StatusCode == HttpStatusCode.OK;
                if (whole && local > 0)
                {
                    // The range was ignored: this body is the whole file, so it replaces the partial one.
                    local = 0;
                    Interlocked.Exchange(ref mCur, 0);
                }
                long remaining = resp.Content.Headers.ContentLength ?? 0;
                DebugEx.FormatInfo("[Download] ReceiveContentLength {0}", remaining);
                Interlocked.Exchange(ref mTotal, remaining + local);
                await using var body = await resp.Content.ReadAsStreamAsync(mCancel.Token).ConfigureAwait(false);
                await using var file = new FileStream(path, whole ? FileMode.Create : FileMode.Append, FileAccess.Write, FileShare.None, kBufferSize);
                var buffer = new byte[kBufferSize];
                int n;
                while ((n = await body.ReadAsync(buffer, mCancel.Token).ConfigureAwait(false)) > 0)
                {
                    await file.WriteAsync(buffer.AsMemory(0, n), mCancel.Token).ConfigureAwait(false);
                    Interlocked.Add(ref mCur, n);
                }
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                mError = mCancel.IsCancellationRequested ? "Request aborted" : e.Message;
            }
        }
    }
}
