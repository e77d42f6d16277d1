/*
 * Exercises the pooling and buffering containers by feeding them short known sequences and
 * comparing what comes out, and in which order. The container tests run on one thread with values
 * small enough to follow by hand. The stream tests then cover node accounting, a concurrent writer
 * and reader, and the constructor's limits. The tests build their own objects and share no state,
 * so they can run in any order.
 */
namespace Solvane.FindGame.Tests;

public sealed class CacheTests
{
    [Fact]
    public void A_cache_hands_out_the_object_returned_longest_ago_then_new_ones()
    {
        int made = 0;
        // The factory counts its calls, so "new 1" on the third Get shows that the first two calls
        // handed out the returned objects without making any.
        var cache = new Cache<string>(() => "new " + ++made);
        cache.Return("A");
        cache.Return("B");
        Assert.Equal(["A", "B", "new 1"], new[] { cache.Get(), cache.Get(), cache.Get() });
    }

    [Fact]
    public void A_fixed_list_keeps_the_newest_entries_newest_first()
    {
        var list = new FixedList<string>(2);
        list.Add("A");
        list.Add("B");
        // With room for two, the third Add pushes out "A". Each Get also removes what it returns,
        // so Count falls from 2 to 0.
        list.Add("C");
        Assert.Equal(2, list.Count);
        Assert.Equal("C", list.Get());
        Assert.Equal("B", list.Get());
        Assert.Equal(0, list.Count);
        Assert.Throws<InvalidOperationException>(list.Get);
        list.Add("D");
        list.Clear();
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void A_ring_buffer_drops_the_oldest_waiting_entries_when_full()
    {
        var ring = new CircleCache<int>(-1, 3);
        // Five entries go into three places, so 1 and 2 are lost and 3, 4, 5 remain. The fourth
        // Get finds nothing and gives -1, the value passed to the constructor.
        for (int i = 1; i <= 5; i++) ring.Add(i);
        Assert.Equal(3, ring.Count);
        Assert.Equal([3, 4, 5, -1], new[] { ring.Get(), ring.Get(), ring.Get(), ring.Get() });
        Assert.False(ring.HasContent);
        ring.Add(6);
        Assert.Equal(6, ring.Get());
        // A capacity below one still keeps the newest entry.
        var tiny = new CircleCache<int>(0, 0);
        tiny.Add(7);
        tiny.Add(8);
        Assert.Equal(8, tiny.Get());
    }
}

public sealed class RWLockStreamTests
{
    /// <summary>
    /// The cast wraps at 256, so index 256 holds 0 again and index 599 holds 87.
    /// </summary>
    static byte[] Bytes(int n, int start = 0) => Enumerable.Range(start, n).Select(i => (byte)i).ToArray();

    [Fact]
    public void Bytes_come_out_in_order_in_nodes_of_one_byte_less_than_their_size_and_read_nodes_are_recycled()
    {
        var stream = new RWLockStream();
        var data = Bytes(600);
        stream.Write(data, 0, data.Length);
        Assert.Equal(600, stream.Length);
        // Three nodes for 600 bytes means that each holds between 200 and 299. Reading 300 bytes
        // therefore empties exactly one node, which is the one counted as cached below.
        Assert.Equal(3, stream.queuedNodes);

        var first = new byte[300];
        Assert.Equal(300, stream.Read(first, 0, 300));
        Assert.Equal(data[..300], first);
        Assert.Equal(300, stream.Length);
        Assert.Equal(1, stream.cachedNodes);

        // Asking for more than is queued gives what is queued; an empty stream gives 0 at once.
        var rest = new byte[1000];
        Assert.Equal(300, stream.Read(rest, 10, 1000 - 10));
        Assert.Equal(data[300..], rest[10..310]);
        Assert.Equal(0, stream.Read(rest, 0, 10));
        Assert.Equal(0, stream.Length);
    }

    [Fact]
    public async Task A_writer_and_a_reader_on_two_threads_pass_every_byte_in_order()
    {
        // A node of 17 carries 16 bytes, so writes of 333 and reads of 97 cross node borders at
        // ever different places.
        var stream = new RWLockStream(nodeSize: 17, cacheLimit: 2);
        var data = Bytes(200_000);
        var writer = Task.Run(() =>
        {
            for (int at = 0; at < data.Length; at += 333)
                stream.Write(data, at, Math.Min(333, data.Length - at));
        });
        var got = new List<byte>(data.Length);
        var reader = Task.Run(() =>
        {
            var buffer = new byte[97];
            // Read gives 0 while the stream is empty, so this loop polls. Without the IsFaulted
            // check a failed writer would leave it polling forever.
            while (got.Count < data.Length && !writer.IsFaulted)
            {
                int n = stream.Read(buffer, 0, buffer.Length);
                got.AddRange(buffer.AsSpan(0, n).ToArray());
            }
        });
        await writer;
        await reader;
        Assert.Equal(data, got);
        Assert.True(stream.cachedNodes <= 2);
    }

    [Fact]
    public void The_stream_cannot_seek_and_needs_a_node_of_two_bytes_or_more()
    {
        var stream = new RWLockStream("log");
        Assert.Equal("log", stream.Name);
        Assert.False(stream.CanSeek);
        Assert.Throws<NotImplementedException>(() => stream.Seek(0, SeekOrigin.Begin));
        // A node carries one byte less than its size, so a node of one byte could carry nothing.
        Assert.Throws<ArgumentOutOfRangeException>(() => new RWLockStream(nodeSize: 1));
    }
}
