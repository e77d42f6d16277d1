/*
 * Runs the get-version exchange as a small state machine advanced by polling. ReqGetVersion only
 * stores the inputs and arms the machine; the caller must keep calling Update, which sends the
 * attempt, times the pause between attempts and finally invokes the callback. The HTTP reply
 * arrives in OnReply, which decodes it and changes the state, leaving delivery to a later Update.
 * All steps share the state, the URL index and the stored request, so a reply is accepted only if
 * its request number is current and the machine is still awaiting one.
 */
using System.Globalization;
using System.Text;
using EL;
using Google.Protobuf;
using QuorvelGame.AppUpdaterLib.Runtime;
using QuorvelGame.AppUpdaterLib.Runtime.Configs;
using QuorvelGame.AppUpdaterLib.Runtime.Interfaces;
using QuorvelGame.AppUpdaterLib.Runtime.Protocols;
using QuorvelGame.Framework.Http;

namespace QX4.AppUpdater;

/// <summary>
/// The game's get-version requester: posts one entry-point request inside the game server's envelope
/// to the chosen server entry and then its fallbacks (one attempt each, just over 3 seconds apart),
/// and reports exactly one verdict, or null, from inside <see cref="Update"/>. Main thread only.
/// </summary>
public sealed class AppUpdaterHttpRequester : IAppUpdaterRequester
{
    /// <summary>
    /// Update acts on StartRequest, WaitForReq, RequestAgain, RequestCompleted and RequestFailure.
    /// It does nothing in Idle, nor in Requesting and RequestingAgain, which only a reply, Clear or
    /// a new request can leave.
    /// </summary>
    public enum InnerState
    {
        Idle = 0,
        StartRequest = 1,
        Requesting = 2,
        WaitForReq = 3,
        RequestAgain = 4,
        RequestingAgain = 5,
        RequestCompleted = 6,
        RequestFailure = 7,
    }

    public const int DefaultUrlsReqIndex = -1;
    /// <summary>
    /// Error codes in the server's ErrorResponse that still count as a verdict; OnReply turns any
    /// other code into a failed request.
    /// </summary>
    const int kForceUpdateCode = 14;
    const int kMaintenanceCode = 15;
    /// <summary>
    /// Throws on malformed UTF-8 instead of substituting characters, so OnReply can treat damaged
    /// error data as a broken answer.
    /// </summary>
    static readonly UTF8Encoding sStrict = new(false, true);
    static readonly IReadOnlyDictionary<string, string> sHeaders = new Dictionary<string, string>
    {
        ["Content-Type"] = "application/x-protobuf",
        ["charset"] = "utf-8",
    };

    readonly HttpManager mHttpManager;
    readonly Func<string?> mForceUrlRoot;
    readonly TimeProvider mClock;
    InnerState mInnerState;
    Action<GetVersionResponseInfo?>? mGetVersionInfoEvent;
    /// <summary>
    /// Holds a decoded verdict between OnReply and the Update that delivers it; Clear empties it.
    /// </summary>
    GetVersionResponseInfo? mReqResult;
    string[] mUrlList = [];
    int mCurReqUrlIndex = DefaultUrlsReqIndex;
    gen.msg.EntryPointRequest? mCurRequest;
    string mAppVersion = "";
    string mChannel = "";
    /// <summary>
    /// A timestamp of mClock taken when an attempt failed, not when it was sent, so the pause does
    /// not include the time spent waiting for the reply.
    /// </summary>
    long mStartTime;
    readonly float mReqInternal = 3f;
    // Each request gets its own number: a reply to an attempt of an earlier request is dropped.
    int mRequestGeneration;

    /// <param name="httpManager">Posts the requests (not owned).</param>
    /// <param name="forceUrlRoot">The settings' override of every server URL; by default the running game's settings.</param>
    public AppUpdaterHttpRequester(HttpManager httpManager, Func<string?>? forceUrlRoot = null)
    {
        mHttpManager = httpManager ?? throw new ArgumentNullException(nameof(httpManager));
        // The default reads the settings on each call, and ReqGetVersion calls it once per
        // request, so a changed override takes effect with the next request.
        mForceUrlRoot = forceUrlRoot ?? (static () => GameScope.Get<SolvaneMerge.AppSettings>().httpServer.forceUrlRoot);
        mClock = GameScope.Clock;
    }

    public InnerState State => mInnerState;

    /// <summary>The root of the server URL used last ("/api/v1/auto" taken out), or null before the first attempt.</summary>
    public string? httpRoot =>
        mCurReqUrlIndex >= 0 && mCurReqUrlIndex < mUrlList.Length ? mUrlList[mCurReqUrlIndex].Replace("/api/v1/auto", "", StringComparison.Ordinal) : null;

    /// <summary>
    /// Leaves the URL list and index alone, so httpRoot still answers after the verdict is
    /// delivered. A reply that arrives after Clear is ignored because the state is Idle.
    /// </summary>
    public void Clear()
    {
        mInnerState = InnerState.Idle;
        mCurRequest = null;
        mGetVersionInfoEvent = null;
        mReqResult = null;
    }

    /// <summary>
    /// True while another URL follows the current one. With two URLs, index 0 gives true (0 &lt; 1)
    /// and index 1 gives false.
    /// </summary>
    public bool CheckCurrentUrlValid() => mCurReqUrlIndex < mUrlList.Length - 1;

    /// <summary>
    /// Replaces any request still running: its callback is dropped without being invoked, and its
    /// late reply fails the request number check. Nothing is sent until the next Update.
    /// </summary>
    public void ReqGetVersion(FarwatchConfig.Server serverData, string appVersion, string farwatchId, string channel, FileServerType fromTo,
        Action<GetVersionResponseInfo?> getVersionResponseInfoAction)
    {
        ArgumentNullException.ThrowIfNull(serverData);
        Clear();
        mRequestGeneration++;
        // A new request starts at the first address again: carried on from where the last one stopped, it would end
        // at the last address before the earlier ones were tried.
        mCurReqUrlIndex = DefaultUrlsReqIndex;
        mUrlList = [serverData.Url, .. serverData.FallbackUrlList];
        var forced = mForceUrlRoot();
        if (!string.IsNullOrEmpty(forced))
        {
            DebugEx.Info("[AppUpdater] use override server url " + forced);
            // The override replaces the fallbacks too, leaving a single URL to try.
            mUrlList = [forced];
        }
        DebugEx.FormatTrace("[appVersion : {0}] [farwatchId : {1}] [channel : {2}] [fromTo : {3}] .", appVersion, farwatchId, channel, fromTo);
        mAppVersion = appVersion ?? "";
        mChannel = channel ?? "";
        mGetVersionInfoEvent = getVersionResponseInfoAction;
        mCurRequest = new gen.msg.EntryPointRequest
        {
            AppVersion = appVersion ?? "",
            FarwatchId = farwatchId ?? "",
            From = fromTo == FileServerType.CDN ? gen.msg.EntryPointFromType.Cdn : gen.msg.EntryPointFromType.Oss,
        };
        mInnerState = InnerState.StartRequest;
    }

    public void Update()
    {
        switch (mInnerState)
        {
            case InnerState.StartRequest: StartRequestToHttpServer(); break;
            case InnerState.WaitForReq: WaitingForRequestToHttpServer(); break;
            case InnerState.RequestAgain: StartRequestToHttpServerAgain(); break;
            case InnerState.RequestCompleted: OnReqCompleted(); break;
            case InnerState.RequestFailure: OnReqFailure(); break;
        }
    }

    public void StartRequestToHttpServer()
    {
        // The state must change before the post, since OnReply discards a reply that finds the
        // machine in any other state.
        mInnerState = InnerState.Requesting;
        StartRequestToHttpServerInnernal();
    }

    public void StartRequestToHttpServerAgain()
    {
        mInnerState = InnerState.RequestingAgain;
        StartRequestToHttpServerInnernal();
    }

    void WaitingForRequestToHttpServer()
    {
        // The comparison is strict, so exactly 3 seconds still counts as waiting. During the pause
        // the last URL is not waited out: with no URL left to try, the next Update moves straight
        // to failure.
        if (mClock.GetElapsedTime(mStartTime).TotalSeconds > mReqInternal)
        {
            mInnerState = InnerState.RequestAgain;
            DebugEx.Info("Start to request again!");
        }
        else if (!CheckCurrentUrlValid()) mInnerState = InnerState.RequestFailure;
    }

    void OnReqCompleted()
    {
        DebugEx.Info("Request to http server complted!");
        // The callback and result are copied first because Clear erases both. Clear runs before
        // the call so that a callback which starts a new request does not have that request wiped
        // afterwards.
        var cb = mGetVersionInfoEvent;
        var result = mReqResult;
        Clear();
        cb?.Invoke(result);
    }

    void OnReqFailure()
    {
        DebugEx.Error("Request getVersiion failure!");
        var cb = mGetVersionInfoEvent;
        Clear();
        // Null tells the caller that no verdict was obtained, whether the URLs ran out or the
        // server's answer was refused.
        cb?.Invoke(null);
    }

    void StartRequestToHttpServerInnernal()
    {
        var request = mCurRequest ?? throw new InvalidOperationException("no get-version request to send");
        // The index starts at -1, so the first attempt uses entry 0 and each later attempt the
        // entry after it.
        mCurReqUrlIndex = (mCurReqUrlIndex + 1) % mUrlList.Length;
        // Local time as 18 digits, down to a ten-thousandth of a second; the invariant culture
        // keeps the calendar and digits independent of the device's language.
        var passThrough = mClock.GetLocalNow().ToString("yyyyMMddHHmmssffff", CultureInfo.InvariantCulture);
        var packet = GenRawPacket(request, passThrough);
        SetMetadata(packet);
        // The trailing slash goes first, so that "root/api/v1/auto/" becomes "root". In the other
        // order "root/" would remain and the joined address would get a double slash.
        var root = OptimizeUrl(mUrlList[mCurReqUrlIndex]).Replace("/api/v1/auto", "", StringComparison.Ordinal);
        var url = string.Format(CultureInfo.InvariantCulture, "{0}/farwatch/auto/{1}", root, gen.msg.EntryPointRequest.Descriptor.FullName);
        DebugEx.Info("Current req url : " + url + " !");
        // Captured in a local so the lambda compares the number this attempt was sent under with
        // the field's value when the reply arrives.
        int generation = mRequestGeneration;
        mHttpManager.PostHttpRequest(url, sHeaders, GetRawPacketData(packet), data =>
        {
            if (generation == mRequestGeneration) OnReply(url, data);
        });
    }

    internal static netutils.RawPacket GenRawPacket(IMessage message, string passThrough)
    {
        var packet = new netutils.RawPacket { Version = 1 };
        // The message's full protobuf name travels beside its bytes and tells the receiver which
        // type to parse; OnReply recognises an ErrorResponse by the same kind of name.
        packet.RawAny.Add(new netutils.RawAny { Uri = message.Descriptor.FullName, Raw = message.ToByteString(), PassThrough = passThrough });
        return packet;
    }

    static byte[] GetRawPacketData(netutils.RawPacket packet) => packet.ToByteArray();

    /// <summary>
    /// Metadata is a flat list in which each key is followed by its value, so both must be added
    /// together or later pairs shift. The list has six entries, or eight when a client id is set.
    /// </summary>
    void SetMetadata(netutils.RawPacket packet)
    {
        packet.Metadata.Add(nameof(GameNet.MetadataKey.AppVersion));
        packet.Metadata.Add(mAppVersion);
        packet.Metadata.Add(nameof(GameNet.MetadataKey.Channel));
        packet.Metadata.Add(mChannel);
        packet.Metadata.Add(nameof(GameNet.MetadataKey.Language));
        packet.Metadata.Add("en");
        var clientId = AppUpdaterManagerBridge.ClientUniqueId;
        if (!string.IsNullOrEmpty(clientId))
        {
            DebugEx.Trace("clientUniqueId : " + clientId);
            packet.Metadata.Add(nameof(GameNet.MetadataKey.ClientId));
            packet.Metadata.Add(clientId);
        }
    }

    /// <summary>
    /// Removes one trailing slash at most.
    /// </summary>
    static string OptimizeUrl(string url) => url.EndsWith('/') ? url[..^1] : url;

    /// <summary>
    /// One attempt's reply. Nothing received: wait and try the next URL. A reply that does not decode
    /// counts the same way (it is a broken answer, not a verdict). A refusal or an invalid verdict ends
    /// the request at once.
    /// </summary>
    void OnReply(string url, byte[]? data)
    {
        // Drops a second reply to the same attempt, and one that comes after Clear; the request
        // number alone would let both through.
        if (mInnerState is not (InnerState.Requesting or InnerState.RequestingAgain)) return;
        if (data == null || data.Length == 0)
        {
            AttemptFailed();
            return;
        }
        GetVersionResponseInfo? result;
        try
        {
            var packet = netutils.RawPacket.Parser.ParseFrom(data);
            if (packet.RawAny.Count == 0) throw new FormatException("the reply carries no message");
            // Only the first message of the envelope is read.
            var any = packet.RawAny[0];
            if (any.Uri == netutils.ErrorResponse.Descriptor.FullName)
            {
                var error = netutils.ErrorResponse.Parser.ParseFrom(any.Raw);
                DebugEx.FormatInfo("ErrorResponse code : {0}", error.Code);
                // Codes 14 and 15 yield a result holding just the farwatchId, taken from the
                // error's data as UTF-8 text, and one flag; url and update_detail stay unset. Any
                // other code gives null, which ends the request without trying the remaining URLs.
                result = error.Code switch
                {
                    kForceUpdateCode => new GetVersionResponseInfo { farwatchId = sStrict.GetString(error.Data.ToByteArray()), forceUpdate = true },
                    kMaintenanceCode => new GetVersionResponseInfo { farwatchId = sStrict.GetString(error.Data.ToByteArray()), maintenance = true },
                    _ => null,
                };
            }
            else
            {
                // Whatever is not named as an ErrorResponse is parsed as an EntryPointResponse,
                // without checking its name.
                var response = gen.msg.EntryPointResponse.Parser.ParseFrom(any.Raw);
                result = CheckEntryPointResponseValid(response) ? ToResult(url, response) : null;
            }
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or DecoderFallbackException or FormatException)
        {
            DebugEx.Warning("The get-version reply from " + url + " does not decode: " + e.Message);
            AttemptFailed();
            return;
        }
        mReqResult = result;
        mInnerState = result == null ? InnerState.RequestFailure : InnerState.RequestCompleted;
    }

    void AttemptFailed()
    {
        mInnerState = InnerState.WaitForReq;
        mStartTime = mClock.GetTimestamp();
    }

    /// <summary>
    /// Call only after CheckEntryPointResponseValid has passed, because the nested messages are
    /// dereferenced without null checks. The url stored is the full address posted to, not the
    /// root.
    /// </summary>
    static GetVersionResponseInfo ToResult(string url, gen.msg.EntryPointResponse response)
    {
        var android = response.ResourceDetail.AndroidVersion;
        DebugEx.Trace("DataVersion : " + response.ResourceDetail.DataVersion);
        DebugEx.FormatTrace("AndroidVersion : {0}", android);
        return new GetVersionResponseInfo
        {
            url = url,
            forceUpdate = response.ForceUpdate,
            farwatchId = response.FarwatchId,
            maintenance = response.Maintenance,
            update_detail = new ResUpdateDetail
            {
                DataVersion = response.ResourceDetail.DataVersion,
                ResVersionNum = android.Version,
                AndroidVersion = android.Md5,
            },
        };
    }

    /// <summary>
    /// The farwatchId and both nested messages are required even when the reply announces
    /// maintenance or a forced update. An absent protobuf string reads as empty and an absent
    /// nested message as null, hence the different tests; ResourceDetail must be tested before its
    /// AndroidVersion.
    /// </summary>
    static bool CheckEntryPointResponseValid(gen.msg.EntryPointResponse response)
    {
        DebugEx.FormatTrace("forceUpdate : {0}", response.ForceUpdate);
        DebugEx.Trace("farwatchId : " + response.FarwatchId);
        DebugEx.FormatTrace("maintenance : {0}", response.Maintenance);
        DebugEx.Trace("response: " + response);
        if (string.IsNullOrEmpty(response.FarwatchId))
        {
            DebugEx.Error("The FGamearwatchId that from entryPointResponse is null or empty!");
            return false;
        }
        if (response.ResourceDetail == null)
        {
            DebugEx.Error("The resourceDeetail that from entryPointResponse is null!");
            return false;
        }
        if (response.ResourceDetail.AndroidVersion == null)
        {
            DebugEx.Error("The AndroidVersion that from entryPointResponse.ResourceDetail is null!");
            return false;
        }
        return true;
    }
}
