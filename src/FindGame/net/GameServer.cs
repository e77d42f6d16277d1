using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Coroutines;

namespace Solvane.FindGame;

/// <summary>
/// The waiter of one backend request: done once, by a reply (its JSON in <see cref="Msg"/> and its
/// <see cref="ErrorId"/>) or by a network failure (<see cref="NetError"/>). Resumable steps wait on it.
/// </summary>
public class GameSvrCallback : IKeepWaiting
{
    Action<JsonObject?, object?>? mFinish;
    Action<float, object?>? mProgress;
    Action<Exception, object?>? mError;
    bool mAttached;

    public object? UserData { get; set; }
    public float Progress { get; private set; }
    public JsonObject? Msg { get; private set; }
    public string ErrorId { get; private set; } = "";
    public bool IsDone { get; private set; }
    public string NetError { get; private set; } = "";

    public bool Success => NetError.Length == 0 && ErrorId == "0";
    public bool LogicSuccess => Success;
    public bool KeepWaiting => !IsDone;

    /// <summary>The request's address, for the log.</summary>
    internal string url { get; set; } = "";

    public GameSvrCallback SetFinish(Action<JsonObject?, object?> finish) { mFinish += finish; return this; }
    public GameSvrCallback SetProgress(Action<float, object?> progress) { mProgress += progress; return this; }
    public GameSvrCallback SetError(Action<Exception, object?> error) { mError += error; return this; }

    /// <summary>A progress callback of the web request, attached to this waiter.</summary>
    public ProgressCallback<WebRequest> NewProgressCallback() => AttachProgressCallback(new ProgressCallback<WebRequest>());

    public ProgressCallback<WebRequest> AttachProgressCallback(ProgressCallback<WebRequest> cb)
    {
        if (mAttached) throw new InvalidOperationException("GameSvrCallback has attached.");
        mAttached = true;
        cb.OnFinish += (request, _) => FinishFunc(request.data ?? []);
        cb.OnProgress += (fraction, _) => ProgressFunc(fraction);
        cb.OnError += (error, _) => ErrorFunc(error);
        return cb;
    }

    /// <summary>The reply body as text; the compressed form inflates it first.</summary>
    protected virtual string? ReadBody(byte[] body) => Encoding.UTF8.GetString(body);

    public virtual void FinishFunc(byte[] body)
    {
        IsDone = true;
        string? text = null;
        try { text = ReadBody(body); }
        catch (InvalidDataException) { FindGameLog.Log.Here().Error("the reply of " + url + " is not a zlib stream"); }
        try { Msg = text == null ? null : JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { Msg = null; }
        if (Msg?["errorId"] is JsonValue id && id.TryGetValue<string>(out var errorId)) ErrorId = errorId;
        else if (Msg != null) FindGameLog.Log.Error("NeedErrorId:" + Msg.ToJsonString() + " url: " + url);
        mFinish?.Invoke(Msg, UserData);
    }

    public virtual void ProgressFunc(float fraction)
    {
        Progress = fraction;
        mProgress?.Invoke(fraction, UserData);
    }

    public virtual void ErrorFunc(Exception error)
    {
        IsDone = true;
        NetError = error.Message;
        mError?.Invoke(error, UserData);
    }
}

/// <summary>The waiter of a compressed request: the reply is a zlib stream of the JSON text.</summary>
public sealed class GameSvrCompressionCallback : GameSvrCallback
{
    protected override string? ReadBody(byte[] body)
    {
        CompressManager.DecompressString(body, out var text, CompressManager.Decompresszlib);
        return text;
    }
}

/// <summary>
/// The find game's client of its backend: one JSON object posted per request, one back. It logs in with the
/// host's current session key and keeps the cookie the login answer sets, sends it with every later request,
/// compresses bodies when the configuration says so, checks every reply's error id (a "NoLogin" starts a new
/// login), keeps the backend's time, and traces backend errors through the account provider.
/// </summary>
public sealed class GameServer : Singleton<GameServer>, IManagerBase
{
    public const string kCookieHeader = "Cookie";
    /// <summary>How long the backend's time stays good without a newer reply, seconds.</summary>
    public const long kTimeGoodFor = 600;

    public bool Offline { get; set; }
    public bool Compression { get; set; }
    public string Url { get; set; } = "";
    public string GlobalUrl { get; set; } = "";
    /// <summary>The base address when the host runs in its sandbox; none keeps the chosen one.</summary>
    public string SandboxUrl { get; set; } = "";
    public string Router_Login { get; set; } = "/login";
    public string Router_UpdatePlayerData { get; set; } = "/update";
    public string Router_LoadPlayerData { get; set; } = "/load";
    public string Router_LoadRank { get; set; } = "/rank";
    public string Router_GetRankRefreshInfo { get; set; } = "/rankrefresh";
    public string Router_GetWeekRankAward { get; set; } = "/weekaward";
    public string Router_GetSvrTime { get; set; } = "/svrtime";
    public string Router_Mail { get; set; } = "/mail";
    public string Router_Like { get; set; } = "/like";
    public string Router_Pay { get; set; } = "/pay";
    public int Timeout { get; set; } = 4;

    public long SvrTime { get; private set; }
    public long SvrTimeLastUpdate { get; private set; }
    public long LocalTimeDiff { get; private set; }
    public bool IsLogin { get; private set; }

    bool mHasRefreshConfigValue;
    string mUrl = "";
    readonly Dictionary<string, string> mCookie = new(StringComparer.Ordinal);

    /// <summary>The headers sent with every request but the login.</summary>
    public IReadOnlyDictionary<string, string> headers => mCookie;

    public void Initial()
    {
        mHttp = GetService<HttpManager>();
        var options = FindGameOptions.Of(this);
        if (Url.Length == 0) Url = options.backendUrl;
        if (SandboxUrl.Length == 0) SandboxUrl = options.backendUrl;
    }

    public void Release() { }

    HttpManager? mHttp;
    /// <summary>The find game's web requests, taken when the managers start.</summary>
    HttpManager http => mHttp ?? throw new InvalidOperationException("the game server sends before the find game's managers have started");

    /// <summary>The backend's base address: the configuration's "Server", else the setting; the sandbox's when the host says so.</summary>
    public string InternalUrl()
    {
        if (mUrl.Length > 0) return mUrl;
        var url = GetService<ConfigManager>().GetPlatformString(ConfigValues.Server, "") ?? "";
        if (url.Length == 0) url = Url;
        GetService<FindGameProxy>().TryResolve(FindGameProxy.RequestType.RT_ENV_SANDBOX_CHECK, null, answer =>
        {
            if (answer is true && SandboxUrl.Length > 0) url = SandboxUrl;
        });
        mUrl = url;
        FindGameLog.Log.Info("GameServer url: " + url);
        return url;
    }

    void RefreshConfigValue()
    {
        if (mHasRefreshConfigValue) return;
        var config = GetService<ConfigManager>();
        if (!config.LoadSuccess) return;
        mHasRefreshConfigValue = true;
        var value = config.GetString(ConfigValues.UseCompressMsg, "");
        if (value.Length == 0) return;
        Compression = value == "1";
        FindGameLog.Log.Info("(Config)Compression is " + (Compression ? "True" : "False"));
    }

    public static JsonObject MakeMsg(string msgId) => new() { ["msgId"] = msgId };

    public string GetUrl(string route) => InternalUrl() + route + (Compression ? "2" : "");

    public byte[] ToByte(JsonObject msg)
    {
        var text = msg.ToJsonString();
        var bytes = Encoding.UTF8.GetBytes(text);
        if (!Compression)
        {
            FindGameLog.Log.Debug("msg len: " + bytes.Length);
            return bytes;
        }
        CompressManager.CompressString(text, out var packed, CompressManager.Compresszlib);
        FindGameLog.Log.Debug("compress:" + (packed.Length * 100.0 / Math.Max(1, text.Length)).ToString("F2", CultureInfo.InvariantCulture) + "% res: " + text.Length + " compress: " + packed.Length);
        return packed;
    }

    GameSvrCallback NewWaiter() => Compression ? new GameSvrCompressionCallback() : new GameSvrCallback();

    /// <summary>Sends a message on its route; the waiter ends with the reply after the common check.</summary>
    public GameSvrCallback SendMsg(string route, JsonObject msg)
    {
        RefreshConfigValue();
        var waiter = NewWaiter();
        waiter.SetFinish((reply, _) => OnCheckErrorId(waiter, reply));
        waiter.url = GetUrl(route);
        var body = ToByte(msg);
        http.HttpPost(waiter.url, HttpManager.ContentType_UrlEncoded, body, mCookie, waiter.NewProgressCallback(), Timeout);
        return waiter;
    }

    /// <summary>The file in the find game's data folder that keeps this install's device id for the backend's login.</summary>
    public const string kDeviceIdFile = "backend_device_id";
    string? mDeviceId;

    /// <summary>The longest device id the backend takes (letters, digits, '-' and '_').</summary>
    public const int kMaxDeviceIdChars = 64;

    /// <summary>
    /// This install's id, named at every login so the backend knows the device again. Inside a host it is the host's
    /// own device id, the one the host's logins name: the backend knows that device for the account already, so the
    /// first login of a new install goes in at once whatever other clients on the address guessed. Without one it is
    /// made at random the first time and kept in the data folder, readable by its owner only, so another client on the
    /// same address cannot pass for it; a folder that cannot be written keeps it for this run.
    /// </summary>
    public string DeviceId()
    {
        string host = "";
        GetService<FindGameProxy>().TryResolve(FindGameProxy.RequestType.RT_DEVICE_ID, null, answer => host = answer as string ?? "");
        if (host is { Length: > 0 and <= kMaxDeviceIdChars } && host.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return host;
        if (mDeviceId != null) return mDeviceId;
        string file = Path.Combine(FindGameOptions.Of(this).persistentDataPath, kDeviceIdFile);
        try
        {
            if (File.Exists(file) && File.ReadAllText(file).Trim() is { Length: 32 } kept && kept.All(char.IsAsciiHexDigit)) return mDeviceId = kept;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        mDeviceId = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var stream = new FileStream(file, options);
            stream.Write(Encoding.ASCII.GetBytes(mDeviceId));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FindGameLog.Log.Warning("the device id is kept for this run only: " + e.Message);
        }
        return mDeviceId;
    }

    /// <summary>Logs in with the host's session key; the answer's cookie goes with every later request.</summary>
    public GameSvrCallback Login()
    {
        RefreshConfigValue();
        var waiter = NewWaiter();
        var msg = MakeMsg("LoginReq");
        string key = "";
        GetService<FindGameProxy>().TryResolve(FindGameProxy.RequestType.RT_SESSION_KEY, null, answer => key = answer as string ?? "");
        msg["sessionKey"] = key;
        msg["deviceId"] = DeviceId();
        var cb = new ProgressCallback<WebRequest>();
        cb.OnFinish += (request, _) =>
        {
            var cookie = request.GetResponseHeader("Set-Cookie");
            if (cookie.Length == 0)
            {
                FindGameLog.Log.Error("Failed to login." + request.text);
                IsLogin = false;
                mCookie.Clear();
                return;
            }
            IsLogin = true;
            // The cookie goes back as the answer set it, without its attributes.
            mCookie[kCookieHeader] = cookie.Split(';')[0].Trim();
        };
        cb.OnError += (_, _) => IsLogin = false;
        waiter.AttachProgressCallback(cb);
        waiter.url = GetUrl(Router_Login);
        http.HttpPost(waiter.url, HttpManager.ContentType_UrlEncoded, ToByte(msg), null, cb, Timeout);
        return waiter;
    }

    public void Logout()
    {
        IsLogin = false;
        mCookie.Remove(kCookieHeader);
    }

    void OnCheckErrorId(GameSvrCallback waiter, JsonObject? reply)
    {
        if (reply == null || waiter.ErrorId.Length == 0) return;
        var errorId = waiter.ErrorId;
        var msgId = reply["msgId"] is JsonValue v && v.TryGetValue<string>(out var m) ? m : "";
        FindGameLog.Log.Debug("check error id " + errorId);
        switch (errorId)
        {
            case "NoLogin":
            case "InvalidSessionId":
                IsLogin = false;
                Login();
                break;
            case "BeKick":
                break;
            case "0":
                FindGameLog.Log.Debug(msgId + " successed.");
                SvrTime = reply["svrTime"] is JsonValue t && t.TryGetValue<long>(out var time) ? time : SvrTime;
                SvrTimeLastUpdate = DateTimeUtil.GetTimeStamp();
                LocalTimeDiff = SvrTimeLastUpdate - SvrTime;
                return;
            default:
                FindGameLog.Log.Error("Msg " + msgId + " ErrorId:" + errorId);
                break;
        }
        GetService<AuthManager>().Auth?.TraceEvent("ServerErr", new JsonObject { ["err"] = errorId }.ToJsonString());
    }

    /// <summary>The backend's time in Unix seconds: the device's corrected by the last reply for 600 s, then the device's.</summary>
    public long GetServerTime()
    {
        long now = DateTimeUtil.GetTimeStamp();
        if (SvrTime == 0) return now;
        return now - SvrTimeLastUpdate <= kTimeGoodFor ? now - LocalTimeDiff : now;
    }

    public void OnNetError(Exception e) =>
        GetService<AuthManager>().Auth?.TraceEvent("NetErr", new JsonObject { ["err"] = e.Message }.ToJsonString());

    public GameSvrCallback LoadPlayerData() => SendMsg(Router_LoadPlayerData, MakeMsg("LoadPlayerDataReq"));

    public GameSvrCallback UpdatePlayerData(JsonObject dataRoot)
    {
        var msg = MakeMsg("UpdatePlayerDataReq");
        msg["dataRoot"] = dataRoot.DeepClone();
        return SendMsg(Router_UpdatePlayerData, msg);
    }

    public GameSvrCallback LoadRank(string rankType)
    {
        var msg = MakeMsg("LoadRankReq");
        msg["rankType"] = rankType;
        return SendMsg(Router_LoadRank, msg);
    }

    public GameSvrCallback GetRankRefreshInfo() => SendMsg(Router_GetRankRefreshInfo, MakeMsg("GetRankRefreshInfoReq"));

    public GameSvrCallback GetWeekRankAward(string rankType)
    {
        var msg = MakeMsg("GetWeekRankAwardReq");
        msg["rankType"] = rankType;
        return SendMsg(Router_GetWeekRankAward, msg);
    }

    public GameSvrCallback GetSvrTime() => SendMsg(Router_GetSvrTime, MakeMsg("GetSvrTimeReq"));
    public GameSvrCallback GetMailState() => SendMsg(Router_Mail, MakeMsg("GetMailStateReq"));
    public GameSvrCallback GetMailInfo() => SendMsg(Router_Mail, MakeMsg("GetMailInfoReq"));

    public GameSvrCallback ReceiveMail(uint id)
    {
        var msg = MakeMsg("ReceiveMailReq");
        msg["id"] = id;
        return SendMsg(Router_Mail, msg);
    }

    public GameSvrCallback LikeScene(string sceneName)
    {
        var msg = MakeMsg("LikeSceneReq");
        msg["sceneName"] = sceneName;
        return SendMsg(Router_Like, msg);
    }

    public GameSvrCallback GetLikeCount(IEnumerable<string> sceneNames)
    {
        var msg = MakeMsg("GetLikeCountReq");
        msg["sceneNameList"] = new JsonArray([.. sceneNames.Select(n => (JsonNode?)n)]);
        return SendMsg(Router_Like, msg);
    }

    /// <summary>Opens a store order of the product; the reply names it ("orderId") and the server ("serverId").</summary>
    public GameSvrCallback MakeOrder(string productId)
    {
        var msg = MakeMsg("MakeOrderReq");
        msg["productId"] = productId;
        return SendMsg(Router_Pay, msg);
    }

    public GameSvrCallback QueryPay() => SendMsg(Router_Pay, MakeMsg("QueryPayReq"));

    public GameSvrCallback ConfirmPay(IEnumerable<string> orderIds)
    {
        var msg = MakeMsg("ConfirmPayReq");
        msg["orderIds"] = new JsonArray([.. orderIds.Select(n => (JsonNode?)n)]);
        return SendMsg(Router_Pay, msg);
    }
}
