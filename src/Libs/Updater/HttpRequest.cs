using EL;
using QuorvelGame.LoggerModule.Runtime;
using Solvane.Engine;

namespace QuorvelGame.AppUpdaterLib.Runtime
{
    /// <summary>
    /// Downloads one URL at a time, one step per frame: an attempt that makes no progress for
    /// <see cref="allDuration"/> seconds counts as failed, and after <see cref="retryAllCount"/> failed
    /// attempts the callback gets an empty body. Progress is judged by the bytes received as well as
    /// by the reported fraction, so a body of unknown length that keeps arriving is never cut off.
    /// Frame-loop thread only.
    /// </summary>
    public sealed class HttpRequest
    {
        const byte Idle = 0, Start = 1, InFlight = 2, Failed = 3, Succeeded = 4, GivenUp = 5;

        LazyLogger s_mLogger = new("HttpRequest");
        readonly IWebRequestFactory mFactory;
        readonly Func<float> mFrameTime;

        public string CurrentUrl { get; private set; } = "";
        IWebRequest? req;
        float lastProcess;
        ulong lastBytes;
        float duration;
        public float allDuration = 4.0f;
        byte retryCount;
        public byte retryAllCount = 3;
        byte loadState;
        byte[]? Data;
        Action<byte[]>? callBackHandle;
        ulong lastSize;

        /// <param name="factory">Sends the requests; by default the running game's (its composition root registers it).</param>
        /// <param name="frameTime">Seconds of the frame being stepped; by default the engine's unscaled frame time.</param>
        public HttpRequest(IWebRequestFactory? factory = null, Func<float>? frameTime = null)
        {
            mFactory = factory ?? GameScope.Get<IWebRequestFactory>();
            if (frameTime == null)
            {
                var engine = GameScope.Find<EngineLoop>()
                    ?? throw new InvalidOperationException("the download poller steps with the engine's frames: run inside a game or give it the frame time");
                frameTime = () => engine.Time.UnscaledDeltaTime;
            }
            mFrameTime = frameTime;
        }

        /// <summary>True while a download is under way (a <see cref="Load"/> now would be dropped).</summary>
        public bool IsBusy => loadState != Idle;

        /// <summary>Starts a download when idle (and takes its first step at once); a call while busy is dropped.</summary>
        public void Load(string url, Action<byte[]> callback)
        {
            if (loadState != Idle) return;
            callBackHandle = callback;
            retryCount = 0;
            loadState = Start;
            CurrentUrl = url;
            Update();
        }

        public void Update()
        {
            switch (loadState)
            {
                case Start:
                    lastProcess = 0;
                    lastBytes = 0;
                    duration = 0;
                    s_mLogger.Value?.Debug("Downloading " + CurrentUrl);
                    req = mFactory.Get(CurrentUrl);
                    loadState = InFlight;
                    break;
                case InFlight:
                    StepInFlight(req!);
                    break;
                case Failed:
                    DropRequest();
                    retryCount++;
                    if (retryAllCount <= retryCount) loadState = GivenUp;
                    else
                    {
                        loadState = Start;
                        s_mLogger.Value?.Info("retry:" + retryCount + ",url：" + CurrentUrl);
                    }
                    break;
                case Succeeded:
                {
                    loadState = Idle;
                    Data = req!.Data;
                    DropRequest();
                    var cb = callBackHandle;
                    cb?.Invoke(Data);
                    Data = null;
                    break;
                }
                case GivenUp:
                {
                    loadState = Idle;
                    DropRequest();
                    var cb = callBackHandle;
                    cb?.Invoke([]);
                    break;
                }
            }
        }

        void StepInFlight(IWebRequest r)
        {
            if (r.IsDone)
            {
                if (r.IsNetworkError || r.IsHttpError)
                {
                    s_mLogger.Value?.ErrorFormat("req error. responseCode:{0}, error:{1}, url:{2}, retryCount:{3}", r.ResponseCode, r.Error, r.Url, retryCount);
                    loadState = Failed;
                }
                else if (r.ResponseCode is 200 or 304) loadState = Succeeded;
                else
                {
                    s_mLogger.Value?.ErrorFormat("req unknown error. responseCode:{0}", r.ResponseCode);
                    loadState = Failed;
                }
                return;
            }
            float p = r.DownloadProgress;
            ulong bytes = r.DownloadedBytes;
            if (p != lastProcess || bytes != lastBytes)
            {
                lastProcess = p;
                lastBytes = bytes;
                duration = 0;
            }
            else
            {
                duration += mFrameTime();
                if (duration >= allDuration) loadState = Failed;
            }
        }

        void DropRequest()
        {
            req?.Dispose();
            req = null;
        }

        /// <summary>
        /// Bytes received by the request in flight (kept as the last reading); with none in flight, the last
        /// reading taken here, so a request that ends between two readings leaves the earlier figure.
        /// </summary>
        public ulong LoadSize()
        {
            if (req != null) lastSize = req.DownloadedBytes;
            return lastSize;
        }

        /// <summary>Cancels a request in flight and drops the body; the step state stays as it is.</summary>
        public void Clear()
        {
            req?.Dispose();
            req = null;
            Data = null;
        }
    }
}
