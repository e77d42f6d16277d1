using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Google.Protobuf;
using netutils;

namespace Solvane.ServerLoad;

/// <summary>A call the server refused, with its code (0 for a failure on the way: no reply, or not HTTP 200).</summary>
public sealed class CallFailedException(int code, string message) : Exception(message)
{
    public int code { get; } = code;
}

/// <summary>
/// One simulated player speaking the game's protocol to a game server: the envelope, the entry path for the login,
/// and every other call signed with the session's key over its path, token, send time and body, its reply's
/// signature checked. One call at a time, as the game sends them.
/// </summary>
public sealed class PlayerClient(HttpClient http, string baseUrl, string account, string deviceKey)
{
    string mToken = "";
    string mSignKey = "";
    long mOffsetMs;
    int mSeq;

    public string account { get; } = account;
    public ulong uid { get; private set; }
    public bool hasSession => mToken.Length > 0;
    /// <summary>Where the server is now (it may come back on another port).</summary>
    public string baseUrl { get; set; } = baseUrl;
    /// <summary>The device id sent with every call, as the game sends its own; none when empty.</summary>
    public string deviceId { get; init; } = "";

    /// <summary>Authenticates the device account and takes the session the server hands out.</summary>
    public async Task<GameNet.AuthResp> LogIn(CancellationToken ct)
    {
        var resp = await Call<GameNet.AuthResp>(new GameNet.AuthReq { Zxid = account, SessionKey = deviceKey }, entry: true, ct);
        (mToken, mSignKey, uid) = (resp.Token, resp.SignKey, resp.Uid);
        mOffsetMs = resp.ServerMs > 0 ? resp.ServerMs - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() : 0;
        return resp;
    }

    public void DropSession() => (mToken, mSignKey) = ("", "");

    /// <summary>The same player in the same session on another server of one shared database (several servers behind one address).</summary>
    public PlayerClient SameSessionOn(string otherUrl) => new(http, otherUrl, account, deviceKey)
    {
        deviceId = deviceId,
        mToken = mToken, mSignKey = mSignKey, mOffsetMs = mOffsetMs, uid = uid, mSeq = mSeq + 1_000_000,
    };

    /// <summary>Sends <paramref name="request"/> and answers its reply as <typeparamref name="T"/>; a refusal or a failure throws.</summary>
    public async Task<T> Call<T>(IMessage request, bool entry = false, CancellationToken ct = default) where T : IMessage<T>, new()
    {
        string name = request.Descriptor.FullName;
        int seq = Interlocked.Increment(ref mSeq);
        var envelope = new RawPacket
        {
            Version = 1, SequenceID = seq,
            RawAny = { new RawAny { Uri = name, Raw = request.ToByteString(), PassThrough = Convert.ToHexString(RandomNumberGenerator.GetBytes(8)) } },
        }.ToByteArray();
        string path = (entry ? "/api/v1/entry/auto/" : RequestSigning.kTokenPathPrefix) + name;
        using var msg = new HttpRequestMessage(HttpMethod.Post, baseUrl + path) { Content = new ByteArrayContent(envelope) };
        msg.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-protobuf");
        if (deviceId.Length > 0) msg.Headers.Add("TGA-Distinct-ID", deviceId);
        string sign = "";
        if (!entry)
        {
            long sendMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + mOffsetMs;
            sign = RequestSigning.SignRequest(mSignKey, path, mToken, sendMs, envelope);
            msg.Headers.Authorization = new AuthenticationHeaderValue("Bearer", mToken);
            msg.Headers.Add(RequestSigning.kSendTimeHeader, sendMs.ToString(CultureInfo.InvariantCulture));
            msg.Headers.Add(RequestSigning.kSignHeader, sign);
        }
        using var reply = await http.SendAsync(msg, ct).ConfigureAwait(false);
        if ((int)reply.StatusCode != 200) throw new CallFailedException(0, $"{name}: HTTP {(int)reply.StatusCode}");
        var body = await reply.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
        var packet = RawPacket.Parser.ParseFrom(body);
        if (packet.RawAny.Count == 0) return new T();
        var any = packet.RawAny[0];
        if (any.Uri == "netutils.ErrorResponse")
        {
            var refusal = ErrorResponse.Parser.ParseFrom(any.Raw);
            throw new CallFailedException(refusal.Code, $"{name}: refused {refusal.Code} {refusal.Message}");
        }
        if (!entry && !RequestSigning.Matches(RequestSigning.SignReply(mSignKey, sign, body), reply.Headers.TryGetValues(RequestSigning.kReplySignHeader, out var v) ? v.FirstOrDefault() : null))
            throw new CallFailedException(0, $"{name}: reply not signed by the session");
        return new MessageParser<T>(() => new T()).ParseFrom(any.Raw);
    }

    /// <summary>The test store's word that an order was paid, signed with its key; true when the server took it.</summary>
    public async Task<bool> NotifyPaid(byte[] testStoreKey, string pass, string product, CancellationToken ct)
    {
        var notice = new GameNet.TestStorePaidNotice { ThroughCargo = pass, ProductId = product, Tid = "load-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)) };
        byte[] body = notice.ToByteArray();
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        content.Headers.Add("x-store-sign", Convert.ToHexStringLower(HMACSHA256.HashData(testStoreKey, body)));
        using var reply = await http.PostAsync(baseUrl + "/store/test/paid", content, ct).ConfigureAwait(false);
        return reply.IsSuccessStatusCode;
    }
}

/// <summary>
/// A player's purchases as the game takes them in: each order once, by its through-cargo, confirmed with the next
/// delivery call (the same rule as the game's own ledger; it lives in memory here, for the run).
/// </summary>
public sealed class PurchaseLedger
{
    readonly List<string> mTaken = [];
    /// <summary>Every order taken in, in order.</summary>
    public readonly List<string> everTaken = [];
    /// <summary>Orders handed out again after their confirmation was answered: a second delivery, which must never happen.</summary>
    public readonly List<string> duplicates = [];

    public GameNet.DeliverCargoReq NextRequest() => new() { Confirm = { mTaken } };

    /// <summary>The orders new to this player in <paramref name="reply"/> to <paramref name="sent"/>.</summary>
    public List<string> Take(GameNet.DeliverCargoReq sent, GameNet.DeliverCargoResp reply)
    {
        foreach (var p in sent.Confirm) mTaken.Remove(p);
        var fresh = new List<string>();
        foreach (var d in reply.Deliveries)
        {
            string pass = d.Detail.ThroughCargo;
            if (mTaken.Contains(pass) || sent.Confirm.Contains(pass)) continue;
            if (everTaken.Contains(pass)) duplicates.Add(pass);
            mTaken.Add(pass);
            everTaken.Add(pass);
            fresh.Add(pass);
        }
        return fresh;
    }

    public bool hasUnconfirmed => mTaken.Count > 0;
}
