using System.Collections;
using System.Globalization;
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
/// step methods run on the game's routine runner; the transfer itself runs off the frame loop and
/// hands its blocks to a <see cref="DownloadHandlerFileRange"/>.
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
        transfer.Prepare(fileUrl + cdnSuffix, Game.deviceTime);
        // The handler reports each block on the transfer's thread; the caller hears of the latest one on the frame loop.
        long written = -1;
        var handler = transfer.Handler;
        Action<ulong> sizeUpdate = size => Interlocked.Exchange(ref written, (long)size);
        if (handler != null) handler.DownloadedSizeUpdateEvent += sizeUpdate;
        _Register(fileUrl, fileName, transfer.Abort);
        DebugEx.Info("[Download] SendWebRequest start");
        var task = transfer.Run(S.client);
        long reported = -1;
        void Report()
        {
            long onDisk = Interlocked.Read(ref written);
            if (onDisk < 0 || onDisk == reported) return;
            reported = onDisk;
            onProgress?.Invoke(transfer.TotalFileSize, onDisk);
        }
        while (!task.IsCompleted)
        {
            Report();
            yield return null;
        }
        Report();
        if (handler != null) handler.DownloadedSizeUpdateEvent -= sizeUpdate;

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
        // The request has ended: its handler closes the partial file before it is moved.
        transfer.Handler?.ManualDispose();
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
        transfer.Handler?.Dispose();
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

    /// <summary>One ranged GET off the frame loop, its bytes handed to the partial file's handler.</summary>
    sealed class RangeTransfer(string path)
    {
        readonly CancellationTokenSource mCancel = new();
        volatile int mCode;
        volatile string mError = "";
        volatile DownloadHandlerFileRange? mHandler;
        HttpRequestMessage? mRequest;

        public long CurFileSize => mHandler?.CurFileSize ?? 0;
        public long TotalFileSize => mHandler?.FileSize ?? 0;
        public int StatusCode => mCode;
        public string Error => mError;
        public DownloadHandlerFileRange? Handler => mHandler;

        public void Abort()
        {
            if (!mCancel.IsCancellationRequested) mCancel.Cancel();
        }

        /// <summary>Makes the request and its handler, which opens the partial file; a file that cannot be opened fails the download.</summary>
        public void Prepare(string url, TimeProvider clock)
        {
            mRequest = new HttpRequestMessage(HttpMethod.Get, url);
            try { mHandler = new DownloadHandlerFileRange(path, mRequest, clock); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { mError = e.Message; }
        }

        public async Task Run(HttpClient client)
        {
            using var msg = mRequest ?? throw new InvalidOperationException("the transfer runs after it is prepared");
            var handler = mHandler;
            if (handler == null) return;
            try
            {
                using var resp = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, mCancel.Token).ConfigureAwait(false);
                mCode = (int)resp.StatusCode;
                await using var body = await resp.Content.ReadAsStreamAsync(mCancel.Token).ConfigureAwait(false);
                var buffer = new byte[DownloadHandlerFileRange.kBufferSize];
                // Every answer's length reaches the handler first. A server that ignores the range sends the whole
                // file: it replaces the partial one.
                handler.ReceiveContentLength(resp.Content.Headers.ContentLength ?? 0, replacesPartial: resp.StatusCode == HttpStatusCode.OK);
                if (mCode >= 400)
                {
                    // The handler refuses an error body, so it never goes into the partial file.
                    int first = await body.ReadAsync(buffer, mCancel.Token).ConfigureAwait(false);
                    if (first > 0) handler.ReceiveData(buffer, first, mCode);
                    return;
                }
                int n;
                while ((n = await body.ReadAsync(buffer, mCancel.Token).ConfigureAwait(false)) > 0)
                    if (!handler.ReceiveData(buffer, n, mCode)) return;
                handler.CompleteContent();
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                mError = mCancel.IsCancellationRequested ? "Request aborted" : e.Message;
            }
        }
    }
}

/// <summary>
/// The file side of a resumable download: appends each received block to the partial file, asks the
/// server only for the bytes the file lacks, and keeps the sizes and the transfer speed. The blocks
/// arrive on the transfer's thread; the sizes may be read from any thread.
/// </summary>
public sealed class DownloadHandlerFileRange : IDisposable
{
    public const int kBufferSize = 1 << 20;

    readonly TimeProvider mClock;
    readonly object mGate = new();
    FileStream? mFile;
    long mTotal;
    long mCur;
    double mLastTime;
    long mLastDataSize;
    float mSpeed;

    /// <summary>The answer's length is known (<see cref="FileSize"/> is set). Raised on the transfer's thread.</summary>
    public event Action? StartDownloadEvent;
    /// <summary>A block went to the partial file: the bytes on disk now. Raised on the transfer's thread.</summary>
    public event Action<ulong>? DownloadedSizeUpdateEvent;

    public string Path { get; }
    /// <summary>Size of the partial file when the download began (0 once a whole answer replaces it).</summary>
    public long LocalFileSize { get; private set; }
    /// <summary>Bytes on disk now.</summary>
    public long CurFileSize => Interlocked.Read(ref mCur);
    /// <summary>Expected size of the whole file; 0 until the answer's length is known.</summary>
    public long FileSize => Interlocked.Read(ref mTotal);
    public float DownloadProgress => GetProgress();
    /// <summary>Kilobytes per second over the last window of at least a second, cut to two decimals; 0 once cleaned.</summary>
    public float Speed => (int)(Volatile.Read(ref mSpeed) / 1024f * 100f) / 100f;

    /// <param name="path">The partial file, opened for appending (created when missing).</param>
    /// <param name="request">Gets the range header that starts at the partial file's end.</param>
    /// <param name="clock">Times the speed window.</param>
    public DownloadHandlerFileRange(string path, HttpRequestMessage request, TimeProvider clock)
    {
        mClock = clock;
        DebugEx.Info("[Download] DownloadHandlerFileRange start");
        Path = path;
        mFile = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.None, kBufferSize);
        LocalFileSize = mFile.Length;
        mCur = LocalFileSize;
        request.Headers.TryAddWithoutValidation("Range", "bytes=" + LocalFileSize.ToString(CultureInfo.InvariantCulture) + "-");
        DebugEx.FormatInfo("[Download] DownloadHandlerFileRange end LocalFileSize {0}", LocalFileSize);
    }

    double Now => mClock.GetTimestamp() / (double)mClock.TimestampFrequency;

    /// <summary>
    /// The answer's length of the bytes still to come is known. When <paramref name="replacesPartial"/>,
    /// the answer is the whole file and the partial file starts over empty.
    /// </summary>
    public void ReceiveContentLength(long contentLength, bool replacesPartial = false)
    {
        DebugEx.FormatInfo("[Download] ReceiveContentLength {0}", contentLength);
        lock (mGate)
        {
            if (replacesPartial && LocalFileSize > 0 && mFile != null)
            {
                mFile.Dispose();
                mFile = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.None, kBufferSize);
                LocalFileSize = 0;
                Interlocked.Exchange(ref mCur, 0);
            }
            Interlocked.Exchange(ref mTotal, contentLength + LocalFileSize);
            mLastTime = Now;
            mLastDataSize = CurFileSize;
        }
        StartDownloadEvent?.Invoke();
    }

    /// <summary>
    /// Appends the first <paramref name="dataLength"/> bytes of a block of an answer with status
    /// <paramref name="responseCode"/>; false (stop the transfer) for an empty block or an error answer,
    /// whose body must never go into the partial file.
    /// </summary>
    public bool ReceiveData(byte[]? data, int dataLength, int responseCode)
    {
        long written = -1;
        lock (mGate)
        {
            if (data != null && dataLength > 0 && responseCode < 400 && mFile != null)
            {
                mFile.Write(data, 0, dataLength);
                long cur = Interlocked.Add(ref mCur, dataLength);
                double now = Now;
                if (now - mLastTime >= 1.0)
                {
                    Volatile.Write(ref mSpeed, (float)((cur - mLastDataSize) / (now - mLastTime)));
                    mLastTime = now;
                    mLastDataSize = cur;
                }
                written = cur;
            }
        }
        if (written >= 0)
        {
            DownloadedSizeUpdateEvent?.Invoke((ulong)written);
            return true;
        }
        DebugEx.FormatInfo("[Download] ReceiveData return false: data: {0} length: {1} responseCode: {2}", data, dataLength, responseCode);
        return false;
    }

    /// <summary>The whole answer has arrived: the file is flushed and closed.</summary>
    public void CompleteContent()
    {
        DebugEx.Info("[Download] CompleteContent()");
        Clean();
    }

    public float GetProgress()
    {
        long total = FileSize;
        return total == 0 ? 0f : (float)CurFileSize / total;
    }

    /// <summary>Nothing: the bytes are on disk only.</summary>
    public byte[]? GetData()
    {
        DebugEx.Info("[Download] GetData()");
        return null;
    }

    /// <summary>Nothing: the bytes are on disk only.</summary>
    public string? GetText() => null;

    /// <summary>Closes the file as its download ends.</summary>
    public void ManualDispose()
    {
        DebugEx.Info("[Download] ManualDispose()");
        Clean();
    }

    public void Dispose()
    {
        DebugEx.Info("[Download] Dispose()");
        Clean();
    }

    /// <summary>Stops the speed figure and flushes and closes the file when it is still open; safe to repeat.</summary>
    public void Clean()
    {
        DebugEx.Info("[Download] Clean()");
        lock (mGate)
        {
            Volatile.Write(ref mSpeed, 0f);
            if (mFile == null) return;
            mFile.Flush();
            mFile.Dispose();
            mFile = null;
        }
    }
}
