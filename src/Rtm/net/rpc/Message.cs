using System.Buffers.Binary;
using System.Text;
using Kvrn.MsgPack;

namespace Kvrn.Proto;

/// <summary>
/// A packet's payload: a map from key to dynamic value. Locally built payloads have string keys and keep
/// the order in which pairs were added; decoded payloads have keys of whatever kind the peer sent.
/// </summary>
public class Message
{
    public readonly Dictionary<object, object?> payload;

    public Message() => payload = new Dictionary<object, object?>();

    /// <summary>Adopts <paramref name="payload"/> without copying it.</summary>
    public Message(Dictionary<object, object?> payload) => this.payload = payload;

    /// <summary>Adds a pair; a key already present fails with <see cref="ArgumentException"/> and nothing is overwritten.</summary>
    public void Param(string key, object? value) => payload.Add(key, value);

    public object? Get(string key, object? defValue) => payload.TryGetValue(key, out var v) ? v : defValue;

    /// <exception cref="KeyNotFoundException">the key is absent.</exception>
    public object? Want(string key) =>
        payload.TryGetValue(key, out var v) ? v : throw new KeyNotFoundException($"key \"{key}\" not found in the payload");

    public T Get<T>(string key, T defValue) => payload.TryGetValue(key, out var v) ? DynamicValue.To<T>(v) : defValue;

    public T Want<T>(string key) => DynamicValue.To<T>(Want(key));

    public void Raw(Stream stream) => MsgPacker.Pack(stream, payload);

    public byte[] Raw()
    {
        using var ms = new MemoryStream();
        Raw(ms);
        return ms.ToArray();
    }

    internal static readonly UTF8Encoding Utf8 = new(false);

    protected static byte[] Finish(MemoryStream ms, int headBytes)
    {
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), bytes.Length - headBytes);
        return bytes;
    }
}

/// <summary>Hands out sequence numbers for quests: starts at (ms since 1970 modulo 1,000,000), then counts up.</summary>
public sealed class SeqNumGenerator
{
    readonly object interLocker = new();
    int count;

    public SeqNumGenerator(TimeProvider clock) => count = (int)(GetCurrentMilliseconds(clock) % 1_000_000);

    public static long GetCurrentMilliseconds(TimeProvider clock) => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public uint Gen()
    {
        lock (interLocker) return (uint)unchecked(++count);
    }
}

/// <summary>A request, one-way or two-way; a two-way quest is matched by one answer with its sequence number.</summary>
public class Quest : Message
{
    public static readonly byte[] KVRNBasicHeader = [(byte)'K', (byte)'V', (byte)'R', (byte)'N', 0x01, 0x80];
    public static readonly byte[] fakePayloadLength = [0, 0, 0, 0];

    /// <summary>The longest method name the one length byte can describe.</summary>
    public const int MaxMethodBytes = 255;

    uint seqNum;
    readonly bool isOneWay;
    readonly string method;

    public Quest(string method) : this(method, false) { }

    public Quest(string method, bool isOneWay)
    {
        this.method = method;
        this.isOneWay = isOneWay;
    }

    /// <summary>Receive side: adopts the decoded payload.</summary>
    public Quest(string method, bool isOneWay, uint seqNum, Dictionary<object, object?> payload) : base(payload)
    {
        this.method = method;
        this.isOneWay = isOneWay;
        this.seqNum = seqNum;
    }

    public uint SeqNum() => seqNum;
    public string Method() => method;
    public bool IsOneWay() => isOneWay;
    public bool IsTwoWay() => !isOneWay;

    /// <summary>
    /// Writes the quest head; a quest without a number takes the next one of <paramref name="seqNums"/> here
    /// (one-way quests too), and keeps it for every later serialisation. Returns the method's byte length.
    /// </summary>
    public int BuildKVRNPackage(Stream stream, SeqNumGenerator seqNums)
    {
        if (string.IsNullOrEmpty(method)) throw new InvalidOperationException("a quest needs a method name");
        var methodBytes = Utf8.GetBytes(method);
        // The length byte would silently cut a longer name and corrupt the packet.
        if (methodBytes.Length > MaxMethodBytes)
            throw new ArgumentException($"method name of {methodBytes.Length} UTF-8 bytes is longer than {MaxMethodBytes}");
        if (seqNum == 0) seqNum = seqNums.Gen();
        stream.Write(KVRNBasicHeader);
        stream.WriteByte(isOneWay ? (byte)0 : (byte)1);
        stream.WriteByte((byte)methodBytes.Length);
        stream.Write(fakePayloadLength);
        if (!isOneWay)
        {
            Span<byte> seq = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(seq, seqNum);
            stream.Write(seq);
        }
        stream.Write(methodBytes);
        return methodBytes.Length;
    }

    /// <summary>The whole packet; fails (nothing written anywhere) when the payload cannot be encoded.</summary>
    public byte[] Raw(SeqNumGenerator seqNums)
    {
        using var ms = new MemoryStream();
        int methodLength = BuildKVRNPackage(ms, seqNums);
        Raw(ms);
        return Finish(ms, 12 + methodLength + (isOneWay ? 0 : 4));
    }
}

/// <summary>The answer to a two-way quest; an error answer carries "code" and, when given, "ex".</summary>
public class Answer : Message
{
    public static readonly byte[] KVRNBasicAnswerHeader = [(byte)'K', (byte)'V', (byte)'R', (byte)'N', 0x01, 0x80, 0x02];
    public static readonly byte[] fakePayloadLength = [0, 0, 0, 0];

    bool errorAnswer;
    readonly uint seqNum;

    public Answer(Quest quest) : this(quest.SeqNum()) { }

    public Answer(uint seqNum) => this.seqNum = seqNum;

    /// <summary>Receive side: adopts the decoded payload.</summary>
    public Answer(uint seqNum, bool error, Dictionary<object, object?> payload) : base(payload)
    {
        this.seqNum = seqNum;
        errorAnswer = error;
    }

    public uint SeqNum() => seqNum;
    public bool IsException() => errorAnswer;
    public int ErrorCode() => Get("code", 0);
    public string Ex() => Get("ex", "");

    public void FillErrorCode(int code)
    {
        errorAnswer = true;
        Param("code", code);
    }

    public void FillErrorInfo(int code, string ex)
    {
        errorAnswer = true;
        Param("code", code);
        Param("ex", ex);
    }

    public void BuildKVRNPackage(Stream stream)
    {
        stream.Write(KVRNBasicAnswerHeader);
        stream.WriteByte(errorAnswer ? (byte)1 : (byte)0);
        stream.Write(fakePayloadLength);
        Span<byte> seq = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(seq, seqNum);
        stream.Write(seq);
    }

    public new byte[] Raw()
    {
        using var ms = new MemoryStream();
        BuildKVRNPackage(ms);
        Raw(ms);
        return Finish(ms, 16);
    }
}
