using Google.Protobuf;

namespace Solvane.Server;

/// <summary>What a fault does to the request it meets.</summary>
public enum FaultKind
{
    /// <summary>Close the connection before reading the request: the client sees a network failure.</summary>
    Refuse,
    /// <summary>Wait <see cref="ServerFault.delay"/> before answering normally.</summary>
    Delay,
    /// <summary>Handle the request (and keep its reply for a resend), then close without answering.</summary>
    DropReply,
    /// <summary>Answer with the HTTP status <see cref="ServerFault.code"/> and no envelope.</summary>
    HttpStatus,
    /// <summary>Refuse the call with <c>ErrorResponse{code}</c>.</summary>
    ErrorCode,
    /// <summary>Echo another pass-through value.</summary>
    WrongPassThrough,
    /// <summary>Leave out the "x-sign" reply header.</summary>
    OmitSign,
    /// <summary>Send an "x-sign" that does not match.</summary>
    BadSign,
    /// <summary>Send the right signature in upper case.</summary>
    UppercaseSign,
    /// <summary>Send <see cref="ServerFault.body"/> as the whole reply body (signed as usual).</summary>
    RawBody,
    /// <summary>Answer with a carried message of type <see cref="ServerFault.uri"/> holding <see cref="ServerFault.body"/>.</summary>
    ReplyAs,
}

/// <summary>One fault for the next request that arrives.</summary>
public sealed record ServerFault(FaultKind kind)
{
    public int code { get; init; }
    public TimeSpan delay { get; init; }
    public byte[] body { get; init; } = [];
    public string uri { get; init; } = "";

    public static ServerFault Refuse() => new(FaultKind.Refuse);
    public static ServerFault Delay(TimeSpan d) => new(FaultKind.Delay) { delay = d };
    public static ServerFault DropReply() => new(FaultKind.DropReply);
    public static ServerFault Http(int status) => new(FaultKind.HttpStatus) { code = status };
    public static ServerFault Error(int code) => new(FaultKind.ErrorCode) { code = code };
    public static ServerFault Raw(byte[] body) => new(FaultKind.RawBody) { body = body };
    public static ServerFault As(string uri, IMessage msg) => new(FaultKind.ReplyAs) { uri = uri, body = msg.ToByteArray() };
}

/// <summary>
/// The test knob: faults queued here meet the next requests, one fault per request, in order.
/// Safe to use from any thread while the server runs.
/// </summary>
public sealed class ServerKnobs
{
    readonly object mLock = new();
    readonly Queue<ServerFault> mFaults = new();

    /// <summary>Accept request signatures without checking them.</summary>
    public bool acceptAnySignature { get; set; }

    /// <summary>Queues <paramref name="fault"/> for the next <paramref name="times"/> requests.</summary>
    public void Next(ServerFault fault, int times = 1)
    {
        lock (mLock)
            for (int i = 0; i < times; i++) mFaults.Enqueue(fault);
    }

    public void Clear()
    {
        lock (mLock) mFaults.Clear();
    }

    internal ServerFault? Take()
    {
        lock (mLock) return mFaults.TryDequeue(out var f) ? f : null;
    }
}

/// <summary>Refusal codes of the game server that this server answers.</summary>
public static class ServerErrorCodes
{
    public const int NotImplement = 2;
    public const int InvalidParameter = 17;
    public const int NoToken = 1222;
    public const int InvalidToken = 1223;
    public const int TokenExpired = 1224;
    public const int KickedOff = 1000;
    public const int CheckZxidFailed = 1203;
    public const int UserDataInvalid = 1249;
    /// <summary>The request's send time is outside the window around the server's clock.</summary>
    public const int OutsideSendWindow = 1225;
    /// <summary>The very same request (the same signature) came a second time.</summary>
    public const int Replayed = 1226;
}
