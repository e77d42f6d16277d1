using System.Buffers.Binary;
using System.Text;
using Kvrn.MsgPack;
using Kvrn.Proto;

namespace Kvrn;

/// <summary>A packet head that breaks the layout; its message names the rule it broke.</summary>
public sealed class ReceiverErrorMessageException(string message) : Exception(message);

/// <summary>What a connection's receive chain reads into: the next piece goes into <see cref="buffer"/> from <see cref="offset"/> up to <see cref="requireLength"/>.</summary>
public abstract class ReceiverBase
{
    public byte[] buffer = [];
    public int offset;
    public int requireLength;

    /// <summary>Called each time <see cref="offset"/> reaches <see cref="requireLength"/>: a whole packet gives its quest or answer.</summary>
    public abstract void Done(out Quest? quest, out Answer? answer);

    /// <summary>
    /// Reads pieces off <paramref name="stream"/> until a whole packet is in: its quest or answer, or null at a clean end
    /// of the stream (between packets). A stream that ends inside a packet fails with <see cref="EndOfStreamException"/>.
    /// </summary>
    public Message? Receive(Stream stream)
    {
        while (true)
        {
            while (offset < requireLength)
            {
                int n = stream.Read(buffer, offset, requireLength - offset);
                if (n == 0)
                {
                    if (offset == 0 && AtPacketStart) return null;
                    throw new EndOfStreamException("the connection ended inside a packet");
                }
                offset += n;
            }
            Done(out var quest, out var answer);
            if (answer != null) return answer;
            if (quest != null) return quest;
        }
    }

    /// <summary>The asynchronous form of <see cref="Receive"/>.</summary>
    public async ValueTask<Message?> ReceiveAsync(Stream stream, CancellationToken cancel)
    {
        while (true)
        {
            while (offset < requireLength)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(offset, requireLength - offset), cancel).ConfigureAwait(false);
                if (n == 0)
                {
                    if (offset == 0 && AtPacketStart) return null;
                    throw new EndOfStreamException("the connection ended inside a packet");
                }
                offset += n;
            }
            Done(out var quest, out var answer);
            if (answer != null) return answer;
            if (quest != null) return quest;
        }
    }

    /// <summary>Whether the next byte starts a packet (the stream may end cleanly there).</summary>
    protected abstract bool AtPacketStart { get; }
}

/// <summary>
/// Reads packets off a stream: the 12-byte head, then the body, and builds received quests and answers.
/// A head that breaks the layout fails with <see cref="ReceiverErrorMessageException"/> and its reason; the head is
/// checked before any body byte is read, so a bad peer never makes the reader allocate its claimed size. One receiver
/// serves one connection and keeps its body buffer while packets fit it, so steady traffic allocates no new buffers.
/// </summary>
public sealed class StandardReceiver : ReceiverBase
{
    public const int KVRNHeaderLength = 12;
    public const int HeadBytes = KVRNHeaderLength;
    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    readonly int mMaxPayloadSize;
    readonly byte[] headerBuffer = new byte[KVRNHeaderLength];
    byte[]? bodyBuffer;
    bool receivingHeader;
    int payloadLength;
    bool isAnswer;
    bool isTwowayQuest;

    public StandardReceiver(int maxPayloadSize)
    {
        mMaxPayloadSize = maxPayloadSize;
        ChangeToReceiveHeader();
    }

    /// <summary>The body buffer the receiver holds now (none before the first body).</summary>
    public byte[]? BodyBuffer => bodyBuffer;

    protected override bool AtPacketStart => receivingHeader;

    public void ChangeToReceiveHeader()
    {
        receivingHeader = true;
        buffer = headerBuffer;
        offset = 0;
        requireLength = KVRNHeaderLength;
    }

    public override void Done(out Quest? quest, out Answer? answer)
    {
        quest = null;
        answer = null;
        if (offset != requireLength) return;
        if (receivingHeader)
        {
            ProcessHeader();
            return;
        }
        if (isAnswer) answer = BuildAnswer();
        else quest = BuildQuest();
        ChangeToReceiveHeader();
    }

    void ProcessHeader()
    {
        int bodyLength = BodyLength(headerBuffer, mMaxPayloadSize);
        payloadLength = BinaryPrimitives.ReadInt32LittleEndian(headerBuffer.AsSpan(8));
        isAnswer = headerBuffer[6] == 2;
        isTwowayQuest = headerBuffer[6] == 1;
        requireLength = bodyLength;
        if (bodyBuffer == null || bodyBuffer.Length < bodyLength) bodyBuffer = new byte[bodyLength];
        receivingHeader = false;
        buffer = bodyBuffer;
        offset = 0;
    }

    uint FetchSeqNum() => BinaryPrimitives.ReadUInt32LittleEndian(bodyBuffer);

    Answer BuildAnswer() =>
        new(FetchSeqNum(), headerBuffer[7] != 0, MsgUnpacker.Unpack(bodyBuffer!, 4, payloadLength));

    Quest BuildQuest()
    {
        int methodLength = headerBuffer[7], seqBytes = isTwowayQuest ? 4 : 0;
        string method = StrictUtf8.GetString(bodyBuffer!, seqBytes, methodLength);
        var payload = MsgUnpacker.Unpack(bodyBuffer!, seqBytes + methodLength, payloadLength);
        return new Quest(method, !isTwowayQuest, isTwowayQuest ? FetchSeqNum() : 0, payload);
    }

    /// <summary>The next packet of a stream read once (a fresh receiver), or null at a clean end of the stream.</summary>
    public static Message? Read(Stream stream, int maxPayloadSize) => new StandardReceiver(maxPayloadSize).Receive(stream);

    /// <summary>The asynchronous form of <see cref="Read"/>, for servers that keep many connections.</summary>
    public static ValueTask<Message?> ReadAsync(Stream stream, int maxPayloadSize, CancellationToken cancel) =>
        new StandardReceiver(maxPayloadSize).ReceiveAsync(stream, cancel);

    /// <summary>Checks a packet head; the length of the body that follows it.</summary>
    public static int BodyLength(ReadOnlySpan<byte> head, int maxPayloadSize)
    {
        if (head[0] != 'K' || head[1] != 'V' || head[2] != 'R' || head[3] != 'N')
            throw new ReceiverErrorMessageException("Package is not KVRN package, magic code mismatched.");
        if (head[5] != 0x80) throw new ReceiverErrorMessageException("Package is not encoded by msgpack.");
        int type = head[6];
        int payloadSize = BinaryPrimitives.ReadInt32LittleEndian(head[8..]);
        if (payloadSize < 1 || payloadSize > maxPayloadSize)
            throw new ReceiverErrorMessageException("Received invalid package, package payload length: " + payloadSize);
        if (type > 2) throw new ReceiverErrorMessageException("Received invalid package, mtype is " + type);
        int methodLength = type == 2 ? 0 : head[7];
        int seqBytes = type == 0 ? 0 : 4;
        return seqBytes + methodLength + payloadSize;
    }
}
