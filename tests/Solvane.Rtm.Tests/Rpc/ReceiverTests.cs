/*
 * Feeds concatenated packets from Quest.Raw and Answer.Raw to a StandardReceiver through a
 * MemoryStream and checks what each call returns. A call consumes exactly one packet, so the next
 * starts at the following head, and one receiver serves the whole stream. A clean end between
 * packets gives null, whereas an end inside a packet throws.
 */
using Kvrn.Proto;
using Microsoft.Extensions.Time.Testing;

namespace Kvrn.Rtm.Tests.Rpc;

/// <summary>One connection's packet receiver over a stream of several packets: what it builds and what it keeps.</summary>
public sealed class ReceiverTests
{
    readonly SeqNumGenerator seqs = new(new FakeTimeProvider(DateTimeOffset.FromUnixTimeSeconds(1_700_000_000)));

    byte[] QuestBytes(string method, string text, bool oneWay = false)
    {
        var q = new Quest(method, oneWay);
        q.Param("t", text);
        return q.Raw(seqs);
    }

    static byte[] AnswerBytes(uint seq, string text)
    {
        var a = new Answer(seq);
        a.Param("t", text);
        return a.Raw();
    }

    [Fact]
    public void Packets_of_a_stream_come_out_whole_in_order_and_the_body_buffer_is_kept_while_they_fit_it()
    {
        string big = new('x', 300);
        using var stream = new MemoryStream([.. QuestBytes("big", big), .. AnswerBytes(9, "short"), .. QuestBytes("ping", "a", oneWay: true),
            .. QuestBytes("huge", new string('y', 900))]);
        var r = new StandardReceiver(1 << 20);

        var first = Assert.IsType<Quest>(r.Receive(stream));
        Assert.Equal(("big", big, false), (first.Method(), first.Want<string>("t"), first.IsOneWay()));
        // Taken after the 300-character packet, so the buffer is already large enough for the next
        // two packets and must stay the same object.
        var kept = r.BodyBuffer;

        // A smaller answer after a larger quest: read from the same buffer, with nothing of the quest's bytes in it.
        var answer = Assert.IsType<Answer>(r.Receive(stream));
        Assert.Equal((9u, "short"), (answer.SeqNum(), answer.Want<string>("t")));
        var ping = Assert.IsType<Quest>(r.Receive(stream));
        // A one-way quest carries no sequence number on the wire, so the receiver leaves it at 0.
        Assert.Equal(("ping", "a", true, 0u), (ping.Method(), ping.Want<string>("t"), ping.IsOneWay(), ping.SeqNum()));
        Assert.Same(kept, r.BodyBuffer);

        // A larger packet takes a larger buffer, and the stream's clean end between packets is no packet.
        Assert.Equal(new string('y', 900), Assert.IsType<Quest>(r.Receive(stream)).Want<string>("t"));
        Assert.NotSame(kept, r.BodyBuffer);
        Assert.Null(r.Receive(stream));
    }

    [Fact]
    public void A_stream_that_ends_inside_a_packet_fails_and_a_bad_head_fails_with_the_receivers_own_error()
    {
        var raw = QuestBytes("cut", "abc");
        // The first cut falls in the payload, the second inside the 12-byte head; both must throw
        // and not pass for a clean end.
        Assert.Throws<EndOfStreamException>(() => new StandardReceiver(1 << 20).Receive(new MemoryStream(raw[..^2])));
        Assert.Throws<EndOfStreamException>(() => new StandardReceiver(1 << 20).Receive(new MemoryStream(raw[..5])));
        // Byte 5 is 0x80 in a MessagePack packet. Any cut is gone here, so only the changed
        // encoding mark can cause the failure.
        raw[5] = 0x40;
        var e = Assert.Throws<ReceiverErrorMessageException>(() => new StandardReceiver(1 << 20).Receive(new MemoryStream(raw)));
        Assert.Equal("Package is not encoded by msgpack.", e.Message);
    }

    [Fact]
    public async Task The_asynchronous_read_builds_the_same_packets()
    {
        using var stream = new MemoryStream([.. AnswerBytes(4, "one"), .. QuestBytes("two", "2")]);
        var r = new StandardReceiver(1 << 20);
        Assert.Equal("one", Assert.IsType<Answer>(await r.ReceiveAsync(stream, CancellationToken.None)).Want<string>("t"));
        Assert.Equal("two", Assert.IsType<Quest>(await r.ReceiveAsync(stream, CancellationToken.None)).Method());
        // The asynchronous path also reports a clean end as null.
        Assert.Null(await r.ReceiveAsync(stream, CancellationToken.None));
    }
}
