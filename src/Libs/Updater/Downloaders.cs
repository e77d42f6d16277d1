/*
 * Two downloaders ask the file servers one at a time until one returns a non-empty body. A start
 * method stores the callback and sets a state; the owner must then call Update repeatedly, since
 * Update is where each request is sent. The response handler either hands the body to the callback
 * or uses the shared server walk to choose the next state, which a later Update turns into a
 * request. Both downloaders take their HttpRequest from outside, but RemoteFileDownloader also
 * drives it, while FarwatchConfigDownloader relies on its being advanced elsewhere.
 */
using System.Text;
using QuorvelGame.LoggerModule.Runtime;

namespace QuorvelGame.AppUpdaterLib.Runtime
{
    /// <summary>The order in which the file servers are asked: the CDN, each CDN fallback root in turn, then the object storage.</summary>
    internal static class FileServerWalk
    {
        /// <summary>The server to ask after <paramref name="current"/> failed (moving the fallback index on), or null after the object storage.</summary>
        public static FileServerType? Next(FileServerType current, ref int fallbackIndex, int fallbackCount)
        {
            // With two fallback roots the walk is CDN, fallback 0, fallback 1, OSS, null; with
            // none it goes from CDN straight to OSS. The caller keeps the index between calls, so
            // it must pass the same variable throughout one walk.
            switch (current)
            {
                case FileServerType.CDN:
                    if (fallbackCount <= 0) return FileServerType.OSS;
                    fallbackIndex = 0;
                    return FileServerType.CDNFallback;
                case FileServerType.CDNFallback:
                    // The last valid index is fallbackCount - 1: with a count of 2, index 0 moves
                    // on to 1, and index 1 leaves for the object storage.
                    if (fallbackIndex >= fallbackCount - 1) return FileServerType.OSS;
                    fallbackIndex++;
                    return FileServerType.CDNFallback;
                default:
                    return null;
            }
        }
    }

    /// <summary>
    /// Fetches the version-configuration document over the shared poller, walking the file servers:
    /// CDN, then each CDN fallback root, then the object storage (always asked without an id). The
    /// callback gets (true, text) on the first body, or (false, "") once every server failed.
    /// A body that is not UTF-8 is reported as a failure of that server, so the walk goes on.
    /// </summary>
    public sealed class FarwatchConfigDownloader : IDisposable
    {
        /// <summary>
        /// States come in pairs: a request state waits for Update to send, and the matching
        /// Requesting state waits for the response. A new server needs both, plus its cases in
        /// Update, Request and NextServer.
        /// </summary>
        public enum InnerState
        {
            Idle = 0,
            ReqFarwatchConfigFromCdn = 1,
            RequestingCdn = 2,
            ReqFarwatchConfigFromCdnFallback = 3,
            RequestingCdnFallback = 4,
            RequestFarwatchConfigFromOss = 5,
            RequestingOss = 6,
            ReqFarwatchConfigFailure = 7,
        }

        /// <summary>
        /// The second argument makes invalid bytes throw DecoderFallbackException; the default
        /// decoder would put replacement characters in the text and the damage would pass as
        /// success.
        /// </summary>
        static readonly UTF8Encoding sStrict = new(false, true);

        LazyLogger s_mLogger = new("FarwatchConfigDownloader");
        InnerState mState;
        string mTargetFarwatchId = "";
        Action<bool, string>? mReqFarwatchConfigEvent;
        AppUpdaterContext? mContext;
        HttpRequest? mHttpComponnent;
        int mCdnFallbackIndex;

        public FarwatchConfigDownloader(AppUpdaterContext context, HttpRequest http)
        {
            mContext = context;
            mHttpComponnent = http;
        }

        /// <summary>
        /// A successful response leaves this at the Requesting state of the server that answered,
        /// so completion is learned from the callback and not from here.
        /// </summary>
        public InnerState State => mState;
        public FileServerType CurRequestFileServerType { get; set; }

        public void StartGetFarwatchConfigFromRemote(Action<bool, string> callback, string farwatchId)
        {
            // Clear must come before the assignments below, because it also wipes the id and the
            // callback.
            Clear();
            mTargetFarwatchId = farwatchId ?? "";
            mReqFarwatchConfigEvent = callback;
            mState = InnerState.ReqFarwatchConfigFromCdn;
        }

        public void StartGetFarwatchConfigFromOss(Action<bool, string> callback)
        {
            Clear();
            mReqFarwatchConfigEvent = callback;
            // Starting at the last server of the walk means a single failed request ends in the
            // failure callback.
            mState = InnerState.RequestFarwatchConfigFromOss;
        }

        public void Update()
        {
            // The Requesting states have no case here, so a request in flight is not sent again on
            // the next step.
            switch (mState)
            {
                case InnerState.ReqFarwatchConfigFromCdn: Request(FileServerType.CDN); break;
                case InnerState.ReqFarwatchConfigFromCdnFallback: Request(FileServerType.CDNFallback); break;
                case InnerState.RequestFarwatchConfigFromOss: Request(FileServerType.OSS); break;
            }
        }

        void Request(FileServerType type)
        {
            var ctx = mContext ?? throw new ObjectDisposedException(nameof(FarwatchConfigDownloader));
            // The id goes into the file name for the CDN and fallback roots
            // (channel-farwatch.json_id), while the object storage gets an empty id and so the
            // plain channel-farwatch.json.
            string url = type switch
            {
                FileServerType.CDN => ctx.GetFarwatchUrl(mTargetFarwatchId, FileServerType.CDN, 0),
                FileServerType.CDNFallback => ctx.GetFarwatchUrl(mTargetFarwatchId, FileServerType.CDNFallback, mCdnFallbackIndex),
                _ => ctx.GetFarwatchUrl("", FileServerType.OSS, 0),
            };
            CurRequestFileServerType = type;
            s_mLogger.Value?.InfoFormat("Request farwatchUrl : {0}, fileServerType:{1}", url, type);
            // The state is set before Load because NextServer reads it to learn which server
            // failed.
            mState = type switch
            {
                FileServerType.CDN => InnerState.RequestingCdn,
                FileServerType.CDNFallback => InnerState.RequestingCdnFallback,
                _ => InnerState.RequestingOss,
            };
            mHttpComponnent!.Load(url, OnResponse);
        }

        void OnResponse(byte[] body)
        {
            // An empty body is treated as this server's failure.
            if (body.Length > 0)
            {
                string text;
                try { text = sStrict.GetString(body); }
                catch (DecoderFallbackException)
                {
                    s_mLogger.Value?.Error("The version configuration from " + CurRequestFileServerType + " is not UTF-8 text.");
                    NextServer();
                    return;
                }
                mReqFarwatchConfigEvent?.Invoke(true, text);
                return;
            }
            NextServer();
        }

        void NextServer()
        {
            FileServerType? from = mState switch
            {
                InnerState.RequestingCdn => FileServerType.CDN,
                InnerState.RequestingCdnFallback => FileServerType.CDNFallback,
                InnerState.RequestingOss => FileServerType.OSS,
                _ => null,
            };
            // After Clear or Dispose the state is Idle, so a late empty response stops here and
            // does not restart the walk.
            if (from == null) return;
            switch (FileServerWalk.Next(from.Value, ref mCdnFallbackIndex, mContext?.GetCdnFallbackUrlCount() ?? 0))
            {
                case FileServerType.CDNFallback: mState = InnerState.ReqFarwatchConfigFromCdnFallback; break;
                case FileServerType.OSS: mState = InnerState.RequestFarwatchConfigFromOss; break;
                default:
                    mState = InnerState.ReqFarwatchConfigFailure;
                    // The callback runs before Clear, which would otherwise drop it. The failure
                    // state can therefore be seen during the callback, and State is Idle once this
                    // returns.
                    mReqFarwatchConfigEvent?.Invoke(false, "");
                    Clear();
                    break;
            }
        }

        /// <summary>
        /// Keeps the context and the HTTP component, so the object can be started again, unlike
        /// after Dispose.
        /// </summary>
        public void Clear()
        {
            mState = InnerState.Idle;
            mCdnFallbackIndex = 0;
            CurRequestFileServerType = FileServerType.CDN;
            mTargetFarwatchId = "";
            mReqFarwatchConfigEvent = null;
        }

        public void Dispose()
        {
            // With the state Idle, Update does nothing; a start after disposal is accepted, but
            // the next Update throws ObjectDisposedException from Request.
            mState = InnerState.Idle;
            CurRequestFileServerType = FileServerType.CDN;
            mContext = null;
            mHttpComponnent = null;
            mReqFarwatchConfigEvent = null;
            mTargetFarwatchId = "";
        }
    }

    /// <summary>
    /// Fetches one manifest or resource file over the shared poller, walking CDN, each fallback root,
    /// then the object storage; (false, empty) once every server failed. While in use it advances the
    /// poller itself on each of its steps.
    /// </summary>
    public sealed class RemoteFileDownloader : IDisposable
    {
        public enum InnerState
        {
            Idle = 0,
            DownloadResFileFromCdn = 1,
            DownloadingCdn = 2,
            DownloadResFileFromCdnFallback = 3,
            DownloadingCdnFallback = 4,
            DownloadResFileFromOss = 5,
            DownloadingOss = 6,
            DownloadResFileFailure = 7,
        }

        InnerState mState;
        Action<bool, byte[]>? mLoadResFileEvent;
        string mFileName = "";
        AppUpdaterContext? mContext;
        HttpRequest? mHttpComponnent;
        LazyLogger s_mLogger = new("RemoteFileDownloader");
        int mCdnFallbackIndex;

        public RemoteFileDownloader(AppUpdaterContext context, HttpRequest http)
        {
            mContext = context;
            mHttpComponnent = http;
        }

        public InnerState State => mState;

        public void StartLoadResFileFromRemote(Action<bool, byte[]> callback, string fileName)
        {
            // The index is reset for each file, so every download begins again at the CDN
            // whichever server delivered the previous one.
            mCdnFallbackIndex = 0;
            mLoadResFileEvent = callback;
            mFileName = fileName;
            mState = InnerState.DownloadResFileFromCdn;
        }

        public void Update()
        {
            // The poller goes first: if it delivers a failed response during this call, OnData
            // sets the next request state and the switch below sends that request in the same
            // step.
            mHttpComponnent?.Update();
            switch (mState)
            {
                case InnerState.DownloadResFileFromCdn: Request(FileServerType.CDN); break;
                case InnerState.DownloadResFileFromCdnFallback: Request(FileServerType.CDNFallback); break;
                case InnerState.DownloadResFileFromOss: Request(FileServerType.OSS); break;
            }
        }

        void Request(FileServerType type)
        {
            var ctx = mContext ?? throw new ObjectDisposedException(nameof(RemoteFileDownloader));
            // The index is passed for every server type, but the URL depends on it for CDNFallback
            // alone.
            var url = ctx.GetRemoteResFileUrl(mFileName, type, mCdnFallbackIndex);
            mState = type switch
            {
                FileServerType.CDN => InnerState.DownloadingCdn,
                FileServerType.CDNFallback => InnerState.DownloadingCdnFallback,
                _ => InnerState.DownloadingOss,
            };
            s_mLogger.Value?.Info("Downloading " + url);
            mHttpComponnent!.Load(url, OnData);
        }

        void OnData(byte[] body)
        {
            if (body.Length > 0)
            {
                // The raw bytes are passed on unchecked, so comparing size or hash is up to the
                // callback.
                mLoadResFileEvent?.Invoke(true, body);
                return;
            }
            FileServerType? from = mState switch
            {
                InnerState.DownloadingCdn => FileServerType.CDN,
                InnerState.DownloadingCdnFallback => FileServerType.CDNFallback,
                InnerState.DownloadingOss => FileServerType.OSS,
                _ => null,
            };
            if (from == null) return;
            switch (FileServerWalk.Next(from.Value, ref mCdnFallbackIndex, mContext?.GetCdnFallbackUrlCount() ?? 0))
            {
                case FileServerType.CDNFallback: mState = InnerState.DownloadResFileFromCdnFallback; break;
                case FileServerType.OSS: mState = InnerState.DownloadResFileFromOss; break;
                default:
                    mState = InnerState.DownloadResFileFailure;
                    // Unlike the configuration downloader, this one does not clear itself: the
                    // failure state and callback stay until the next start, Clear or Dispose.
                    mLoadResFileEvent?.Invoke(false, []);
                    break;
            }
        }

        public void Clear()
        {
            mState = InnerState.Idle;
            mCdnFallbackIndex = 0;
            mLoadResFileEvent = null;
            mFileName = "";
        }

        public void Dispose()
        {
            mState = InnerState.Idle;
            mLoadResFileEvent = null;
            mContext = null;
            // The reference is dropped without disposing the HTTP component, which was handed in
            // and may have other users.
            mHttpComponnent = null;
        }
    }
}
