using System.Buffers.Binary;
using System.Text;
using Kvrn.MsgPack;
using Kvrn.Proto;

namespace Kvrn;

/// <summary>
/// Reads packets off a stream: the 12-byte head, then the body, and builds received quests and answers.
/// A packet that breaks the layout fails with <see cref="System.IO.InvalidDataException"/> and its reason; the head
/// is checked before any body byte is read, so a bad peer never makes the reader allocate its claimed size.
/// </summary>
public static class StandardReceiver
{
    public const int HeadBytes = 12;
    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>The next packet (a <see cref="Quest"/> or an <see cref="Answer"/>), or null at a clean end of the stream.</summary>
    public static Message? Read(Stream stream, int maxPayloadSize)
    {
        var head = new byte[HeadBytes];
        if (!ReadExactly(stream, head, allowEnd: true)) return null;
        var body = new byte[BodyLength(head, maxPayloadSize)];
        ReadExactly(stream, body, allowEnd: false);
        return Build(head, body);
    }

    /// <summary>The asynchronous form of <see cref="Read"/>, for servers that keep many connections.</summary>
    public static async ValueTask<Message?> ReadAsync(Stream stream, int maxPayloadSize, CancellationToken cancel)
    {
        var head = new byte[HeadBytes];
        int got = await stream.ReadAtLeastAsync(head, HeadBytes, throwOnEndOfStream: false, cancel).ConfigureAwait(false);
        if (got == 0) return null;
        if (got < HeadBytes) throw new EndOfStreamException("the connection ended inside a packet");
        var body = new byte[BodyLength(head, maxPayloadSize)];
        await stream.ReadExactlyAsync(body, cancel).ConfigureAwait(false);
        return Build(head, body);
    }

    /// <summary>Checks a packet head; the length of the body that follows it.</summary>
    public static int BodyLength(ReadOnlySpan<byte> head, int maxPayloadSize)
    {
        if (head[0] != 'K' || head[1] != 'V' || head[2] != 'R' || head[3] != 'N')
            throw new System.IO.InvalidDataException("Package is not KVRN package, magic code mismatched.");
        if (head[5] != 0x80) throw new System.IO.InvalidDataException("Package is not encoded by msgpack.");
        int type = head[6];
        int payloadSize = BinaryPrimitives.ReadInt32LittleEndian(head[8..]);
        if (payloadSize < 1 || payloadSize > maxPayloadSize)
            throw new System.IO.InvalidDataException("Received invalid package, package payload length: " + payloadSize);
        if (type > 2) throw new System.IO.InvalidDataException("Received invalid package, mtype is " + type);
        int methodLength = type == 2 ? 0 : head[7];
        int seqBytes = type == 0 ? 0 : 4;
        return seqBytes + methodLength + payloadSize;
    }

    static Message Build(byte[] head, byte[] body)
    {
        int type = head[6];
        int methodLength = type == 2 ? 0 : head[7];
        int seqBytes = type == 0 ? 0 : 4;
        int payloadSize = body.Length - seqBytes - methodLength;
        uint seq = seqBytes == 0 ? 0 : BinaryPrimitives.ReadUInt32LittleEndian(body);
        var payload = MsgUnpacker.Unpack(body, seqBytes + methodLength, payloadSize);
        if (type == 2) return new Answer(seq, head[7] != 0, payload);
        string method = StrictUtf8.GetString(body, seqBytes, methodLength);
        return new Quest(method, type == 0, seq, payload);
    }

    static bool ReadExactly(Stream stream, byte[] buffer, bool allowEnd)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0)
            {
                if (read == 0 && allowEnd) return false;
                throw new EndOfStreamException("the connection ended inside a packet");
            }
            read += n;
        }
        return true;
    }
}
