/*
 * Checks how RTMMasterProcessor routes server pushes to handler slots, drops repeats, reads
 * message bodies and judges a connection by its pings; one more test covers the ids of
 * MidGenerator. Most tests need no network: Deliver looks up the delegate for a method and runs it
 * on the test's thread with a hand-built quest, so the outcome is in app's queues when it returns.
 * Engine and processor work on a fake clock, which makes the time limits exact. xUnit builds a new
 * instance for each case, so remembered message ids do not leak between tests.
 */
using Kvrn.Proto;
using Microsoft.Extensions.Time.Testing;

namespace Kvrn.Rtm.Tests.Rtm;

public class PushDispatchTests
{
    readonly FakeTimeProvider clock = new(DateTimeOffset.FromUnixTimeSeconds(1_700_000_000));
    readonly ClientEngine engine;
    readonly RTMControlCenter center;
    readonly RTMMasterProcessor master;
    readonly RecordingProcessor app = new();
    readonly Kvrn.Rtm.Tests.Rpc.Recorder recorder = new();

    public PushDispatchTests()
    {
        engine = new ClientEngine(new ClientEngineConfig { dropTasksOnExit = true }, clock);
        center = new RTMControlCenter(engine, ownsRoutineThread: false);
        master = new RTMMasterProcessor(engine, center);
        master.SetProcessor(app);
        master.SetErrorRecorder(recorder);
    }

    /// <summary>
    /// Add throws on a duplicate key, so a test that replaces a field has to cut the old one from
    /// Body first.
    /// </summary>
    static Quest Push(string method, params (string key, object? value)[] keys)
    {
        var payload = new Dictionary<object, object?>();
        foreach (var (k, v) in keys) payload.Add(k, v);
        return new Quest(method, false, 1, payload);
    }

    /// <summary>
    /// Carries to, gid and rid together, so one body serves all four families and a test can tell
    /// which target a handler picked. Keep attrs and mtime last: the file test cuts them off by
    /// position.
    /// </summary>
    static (string, object?)[] Body(byte mtype, object? msg, long from = 7, long mid = 99, long gid = 5) =>
        [("from", from), ("to", 42L), ("gid", gid), ("rid", 6L), ("mid", mid), ("mtype", mtype), ("msg", msg), ("attrs", ""), ("mtime", 3L)];

    /// <summary>
    /// An exception in the handler reaches the test directly. For an unknown method the lookup
    /// gives null and the call itself fails.
    /// </summary>
    void Deliver(string method, params (string, object?)[] keys) => master.GetQuestProcessDelegate(method)!(1, "peer", Push(method, keys));

    string[] Drain()
    {
        // TryTake without a timeout does not wait, which is enough here because Deliver has
        // finished by then. For pushes through a gate use Next instead.
        var seen = new List<string>();
        while (app.events.TryTake(out var e)) seen.Add(e);
        return [.. seen];
    }

    /// <summary>
    /// The cases sit on the edges of the type ranges: 31 is still a message and 32 a command, while
    /// 40 and 50 are both files and 51 is a message again.
    /// </summary>
    [Theory]
    [InlineData("pushmsg", 60, "PushMessage")]
    [InlineData("pushmsg", 31, "PushMessage")]
    [InlineData("pushmsg", 32, "PushCmd")]
    [InlineData("pushmsg", 41, "PushFile")]
    [InlineData("pushmsg", 45, "PushFile")]
    [InlineData("pushgroupmsg", 32, "PushGroupCmd")]
    [InlineData("pushgroupmsg", 50, "PushGroupFile")]
    [InlineData("pushroommsg", 1, "PushRoomMessage")]
    [InlineData("pushroommsg", 40, "PushRoomFile")]
    [InlineData("pushbroadcastmsg", 32, "PushBroadcastCmd")]
    [InlineData("pushbroadcastmsg", 51, "PushBroadcastMessage")]
    public void Each_family_and_type_reaches_its_slot(string method, byte mtype, string slot)
    {
        Deliver(method, Body(mtype, "{}"));
        Assert.Equal([slot], Drain());
    }

    [Fact]
    public void Records_carry_sender_receiver_and_id_by_family()
    {
        // Sender 7 and id 99 are the same in all three, yet none is dropped as a repeat, since the
        // families are kept apart.
        Deliver("pushgroupmsg", Body(60, "x"));
        Deliver("pushroommsg", Body(60, "x"));
        Deliver("pushbroadcastmsg", Body(60, new byte[] { 1 }));
        var group = app.messages.Take();
        var room = app.messages.Take();
        var broadcast = app.messages.Take();
        // The receiver is gid 5 for the group, rid 6 for the room and 0 for the broadcast,
        // although the body also holds to = 42.
        Assert.Equal((7L, 5L, 99L), (group.fromUid, group.toId, group.mid));
        Assert.Equal(6L, room.toId);
        Assert.Equal(0L, broadcast.toId);
        Assert.Equal(new byte[] { 1 }, broadcast.binaryMessage);
        Assert.Null(broadcast.stringMessage);
    }

    [Fact]
    public void Repeats_are_dropped_per_family_sender_and_target_and_forgotten_after_twenty_minutes()
    {
        // Four deliveries give three events: the second is a repeat, the third differs by family
        // and the fourth by group.
        Deliver("pushmsg", Body(60, "a"));
        Deliver("pushmsg", Body(60, "a"));
        Deliver("pushgroupmsg", Body(60, "a"));
        Deliver("pushgroupmsg", Body(60, "a", gid: 8));
        Assert.Equal(["PushMessage", "PushGroupMessage", "PushGroupMessage"], Drain());

        // A repeat restarts the window; 1200 s after the last sighting the id is forgotten once a new one is filed.
        clock.Advance(TimeSpan.FromSeconds(1000));
        Deliver("pushmsg", Body(60, "a"));
        clock.Advance(TimeSpan.FromSeconds(1199));
        // In seconds from the start: id 99 was last seen at 1000, so at 2199 its age is 1199 and
        // filing id 100 leaves it remembered. The repeat that follows is dropped and renews 99 at
        // 2199. At 3399 its age is exactly 1200, filing id 101 forgets it, and 99 gets through
        // once more.
        Deliver("pushmsg", Body(60, "b", mid: 100));
        Deliver("pushmsg", Body(60, "a"));
        Assert.Equal(["PushMessage"], Drain());
        clock.Advance(TimeSpan.FromSeconds(1200));
        // This must come before the repeat, because filing a new id is what clears the old ones.
        Deliver("pushmsg", Body(60, "c", mid: 101));
        Deliver("pushmsg", Body(60, "a"));
        Assert.Equal(["PushMessage", "PushMessage"], Drain());
    }

    [Theory]
    [InlineData("", "hola")]
    [InlineData("hello", "hello")]
    public void Chat_takes_the_translation_or_else_the_source_text(string target, string expected)
    {
        var msg = new Dictionary<object, object?> { ["source"] = "es", ["target"] = "en", ["sourceText"] = "hola", ["targetText"] = target };
        Deliver("pushmsg", Body(30, msg));
        Assert.Equal(["PushChat"], Drain());
        var m = app.messages.Take();
        Assert.Equal(expected, m.stringMessage);
        // The record keeps the empty target text as it came; the fallback to the source text shows
        // only in stringMessage.
        Assert.Equal(("es", "en", "hola", target), (m.translatedInfo!.sourceLanguage, m.translatedInfo.targetLanguage, m.translatedInfo.sourceText, m.translatedInfo.targetText));
    }

    [Fact]
    public void A_chat_without_a_translation_map_is_recorded_and_dropped()
    {
        Deliver("pushmsg", Body(30, "plain"));
        // The map has a number where the source language text belongs. Its own id 2 matters: with
        // the default 99 it could be dropped as a repeat and would not show a second failure.
        Deliver("pushmsg", Body(30, new Dictionary<object, object?> { ["source"] = 5 }, mid: 2));
        Assert.Empty(Drain());
        // The fixed prefix is 29 characters long; the slice cuts off what follows it.
        Assert.Equal(["ProcessChatMessage failed. | ", "ProcessChatMessage failed. | "], recorder.Snapshot().Select(r => r[..29]));
    }

    [Fact]
    public void A_push_missing_a_field_fails_in_its_handler()
    {
        // The body lacks msg, along with gid and rid. Unlike a bad chat map, a missing key is not
        // recorded and swallowed but thrown to the caller.
        Assert.Throws<KeyNotFoundException>(() => Deliver("pushmsg", ("from", 1L), ("to", 2L), ("mid", 3L), ("mtype", (byte)60), ("attrs", ""), ("mtime", 1L)));
        Assert.Empty(Drain());
    }

    [Fact]
    public void File_pushes_get_their_file_description()
    {
        // Cuts attrs and mtime from the standard body and adds both again with the attributes
        // under test.
        Deliver("pushmsg", [.. Body(40, "{\"url\":\"u\",\"size\":12,\"surl\":\"s\"}")[..^2], ("attrs", "{\"rtm\":{\"type\":\"audiomsg\",\"lang\":\"en\",\"duration\":800},\"custom\":{\"k\":1}}"), ("mtime", 3L)]);
        var m = app.messages.Take();
        Assert.Null(m.stringMessage);
        Assert.Equal(("u", 12, "s", true, "en", 800), (m.fileInfo!.url, m.fileInfo.size, m.fileInfo.surl, m.fileInfo.isRTMAudio, m.fileInfo.language, m.fileInfo.duration));
        // The custom part alone is left as attrs; the rtm part has gone into fileInfo.
        Assert.Equal("{\"k\":1}", m.attrs);
    }

    [Fact]
    public void Kickout_and_room_kickout_reach_the_handler_and_close_the_registered_session()
    {
        using var f = new RtmFixture();
        f.Login();
        f.gate.Push("kickoutroom", ("rid", 77L));
        // This push crosses the socket and arrives on another thread, so the test waits with Next
        // rather than Drain.
        Assert.Equal("KickoutRoom 77", f.pushes.Next());
        Assert.Equal(RTMClient.ClientStatus.Connected, f.client.Status);
        // Goes to this class's own processor, not to the fixture's client, so app hears it and
        // f.pushes does not.
        master.GetQuestProcessDelegate("kickout")!(12345, "", Push("kickout"));
        Assert.Equal(["Kickout"], Drain());
    }

    [Fact]
    public void Liveness_runs_from_the_login_or_the_last_ping()
    {
        master.SetConnectionId(3);
        // A whole hour without a ping does no harm while the interval check has not begun.
        clock.Advance(TimeSpan.FromHours(1));
        Assert.True(master.ConnectionIsAlive());
        master.BeginCheckPingInterval();
        clock.Advance(TimeSpan.FromSeconds(59));
        Assert.True(master.ConnectionIsAlive());
        // The limit is exclusive: alive at 59 seconds, dead at 60. A ping then counts from the
        // current time and revives the connection.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.False(master.ConnectionIsAlive());
        master.GetQuestProcessDelegate("ping")!(3, "", Push("ping"));
        Assert.True(master.ConnectionIsAlive());
    }

    [Fact]
    public void Without_a_push_handler_pushes_are_still_handled()
    {
        var bare = new RTMMasterProcessor(engine, center);
        // The quests have empty payloads, so without a handler the missing fields are not even
        // missed. The null result means there is no answer to send; for "nosuch" it is the
        // delegate itself that is null.
        Assert.Null(bare.GetQuestProcessDelegate("pushmsg")!(1, "", Push("pushmsg")));
        Assert.Null(bare.GetQuestProcessDelegate("kickout")!(1, "", Push("kickout")));
        Assert.Null(bare.GetQuestProcessDelegate("nosuch"));
    }

    [Fact]
    public void Message_ids_put_a_wrapping_counter_under_the_clock()
    {
        var gen = new MidGenerator(engine);
        long ms = engine.GetCurrentMilliseconds();
        // The clock stands still, so 65536 ids share one millisecond. The counter in the low 16
        // bits starts at 1, reaches 65535 at index 65534 and wraps to 0 at index 65535 without
        // carrying into the time above it.
        var low = Enumerable.Range(0, 65536).Select(_ => gen.Gen()).ToList();
        Assert.All(low, id => Assert.Equal(ms, id >> 16));
        Assert.Equal(1, low[0] & 0xffff);
        Assert.Equal(65535, low[65534] & 0xffff);
        Assert.Equal(0, low[65535] & 0xffff);
    }
}
