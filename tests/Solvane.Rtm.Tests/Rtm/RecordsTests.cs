/*
 * Checks the static helpers of RTMClient that turn the keys of an Answer into records and
 * collections: history pages, retrieved messages, file descriptions and typed lists, sets and
 * maps. No engine or connection is involved; a test builds an Answer or a message by hand and
 * calls the helper directly. History rows are read by position, so Row fixes their order in one
 * place. Failures are part of the contract under test, with separate outcomes for a missing key, a
 * wrong shape and broken JSON.
 */
using Kvrn.Proto;

namespace Kvrn.Rtm.Tests.Rtm;

public class RecordsTests
{
    /// <summary>
    /// Shares its name with the type: new Answer(1) still creates the type, while a bare
    /// Answer(...) calls this helper.
    /// </summary>
    static Answer Answer(params (string key, object? value)[] keys)
    {
        var a = new Answer(1);
        foreach (var (k, v) in keys) a.Param(k, v);
        return a;
    }

    /// <summary>
    /// The position of each cell is its meaning, so the order here has to match what
    /// BuildHistoryMessageResult reads.
    /// </summary>
    static List<object?> Row(long cursor, long from, byte mtype, long mid, bool deleted, object? body, string attrs, long mtime) =>
        [cursor, from, mtype, mid, deleted, body, attrs, mtime];

    /// <summary>
    /// num stays 3 however many rows are passed, which lets a test tell the announced number from
    /// the counted one.
    /// </summary>
    static Answer Page(params List<object?>[] rows) =>
        Answer(("num", 3), ("lastid", 9L), ("begin", 100L), ("end", 200L), ("msgs", rows.Cast<object?>().ToList()));

    [Fact]
    public void A_history_page_skips_deleted_rows_and_counts_the_kept_ones()
    {
        var page = RTMClient.BuildHistoryMessageResult(5, Page(
            Row(1, 7, 60, 11, false, "text", "a", 1000),
            Row(2, 7, 60, 12, true, "gone", "", 1001),
            Row(3, 8, 61, 13, false, new byte[] { 1, 2 }, "", 1002)));
        // The count is 2 although num says 3, because the deleted second row is left out.
        Assert.Equal((2, 9L, 100L, 200L), (page.count, page.lastId, page.beginMsec, page.endMsec));
        var first = page.messages[0];
        // The receiver 5 is the first argument of the build call; the rows do not hold one.
        Assert.Equal((1L, 7L, (byte)60, 11L, 5L, "text", "a", 1000L), (first.id, first.fromUid, first.mtype, first.mid, first.toId, first.stringMessage, first.attrs, first.mtime));
        // Index 1 is the third row, moved up by the skipped one.
        Assert.Equal(new byte[] { 1, 2 }, page.messages[1].binaryMessage);
        Assert.Null(page.messages[1].stringMessage);
    }

    /// <summary>
    /// The code arrives in the sender's cell. With own id 42 and peer 9, code 1 becomes 42 to 9 and
    /// code 2 becomes 9 to 42. Code 3 is left alone, so it stays as sender 3 with the receiver 0
    /// from the build call.
    /// </summary>
    [Theory]
    [InlineData(1, 42L, 9L)]
    [InlineData(2, 9L, 42L)]
    [InlineData(3, 3L, 0L)]
    public void Peer_history_turns_direction_codes_into_sender_and_receiver(long code, long from, long to)
    {
        var page = RTMClient.BuildHistoryMessageResult(0, Page(Row(1, code, 60, 1, false, "x", "", 1)));
        RTMClient.AdjustHistoryMessageResultForP2PMessage(42, 9, page);
        Assert.Equal((from, to), (page.messages[0].fromUid, page.messages[0].toId));
    }

    [Fact]
    public void A_page_without_a_required_key_fails()
    {
        Assert.Throws<KeyNotFoundException>(() => RTMClient.BuildHistoryMessageResult(0, Answer(("num", 1), ("lastid", 1L), ("begin", 1L), ("end", 1L))));
        // The row has two cells instead of eight. The test accepts any exception type here, as
        // only the failure matters.
        Assert.ThrowsAny<Exception>(() => RTMClient.BuildHistoryMessageResult(0, Page([1L, 2L])));
    }

    /// <summary>
    /// BuildFileInfo changes the message in place, so the helper returns the same object it passed
    /// in.
    /// </summary>
    static RTMMessage File(byte mtype, string? body, string? attrs, Kvrn.Rtm.Tests.Rpc.Recorder? recorder = null)
    {
        var m = new RTMMessage { messageType = mtype, stringMessage = body, attrs = attrs };
        RTMClient.BuildFileInfo(m, recorder);
        return m;
    }

    /// <summary>
    /// The size is given as a JSON string here and still becomes the number 12. Type 40 keeps surl,
    /// while 41 drops it although the body has one.
    /// </summary>
    [Theory]
    [InlineData(40, "s")]
    [InlineData(41, null)]
    public void Only_image_files_take_the_second_address(byte mtype, string? surl)
    {
        var m = File(mtype, "{\"url\":\"http://f\",\"size\":\"12\",\"surl\":\"s\"}", "{}");
        Assert.Equal(("http://f", 12, surl), (m.fileInfo!.url, m.fileInfo.size, m.fileInfo.surl));
        Assert.Null(m.stringMessage);
    }

    [Fact]
    public void Attributes_keep_only_the_senders_part_when_there_is_one()
    {
        // Without a custom part the attributes stay whole, the rtm part included.
        Assert.Equal("{\"rtm\":{\"type\":\"x\"}}", File(50, "{}", "{\"rtm\":{\"type\":\"x\"}}").attrs);
        var voice = File(41, "{}", "{\"rtm\":{\"type\":\"audiomsg\",\"lang\":\"de\",\"duration\":1500},\"custom\":\"mine\"}");
        // The sender's part as JSON text: a string is its JSON literal.
        Assert.Equal("\"mine\"", voice.attrs);
        Assert.Equal("{\"k\":[1,2]}", File(40, "{}", "{\"rtm\":{},\"custom\":{\"k\":[1,2]}}").attrs);
        Assert.Equal((true, "de", 1500), (voice.fileInfo!.isRTMAudio, voice.fileInfo.language, voice.fileInfo.duration));
        // The language is read only for the type "audiomsg"; here it is present in the JSON but
        // stays null.
        var notVoice = File(41, "{}", "{\"rtm\":{\"type\":\"file\",\"lang\":\"de\"}}");
        Assert.Equal((false, null), (notVoice.fileInfo!.isRTMAudio, notVoice.fileInfo.language));
    }

    [Fact]
    public void Malformed_file_json_is_reported_and_leaves_the_texts()
    {
        var recorder = new Kvrn.Rtm.Tests.Rpc.Recorder();
        // Body and attributes are parsed separately: the failure of the first does not stop the
        // second, so two records appear, in that order. The file description exists but is empty.
        var m = File(50, "not json", "{bad", recorder);
        Assert.Equal("not json", m.stringMessage);
        Assert.Equal("{bad", m.attrs);
        Assert.NotNull(m.fileInfo);
        Assert.Null(m.fileInfo!.url);
        var records = recorder.Snapshot();
        Assert.StartsWith("Parse file msg error. Full msg: not json | ", records[0]);
        Assert.StartsWith("Parse file attrs error. Full attrs: {bad | ", records[1]);
    }

    [Fact]
    public void A_retrieved_message_reads_its_keys_and_file_description()
    {
        var m = RTMClient.BuildRetrievedMessage(Answer(("id", 4L), ("mtype", (byte)40), ("attrs", ""), ("mtime", 8L), ("msg", "{\"url\":\"u\"}")));
        Assert.Equal((4L, (byte)40, 8L, "u"), (m.id, m.mtype, m.mtime, m.fileInfo!.url));
        // With id alone the other keys are missing, and that throws rather than giving a
        // half-filled message.
        Assert.Throws<KeyNotFoundException>(() => RTMClient.BuildRetrievedMessage(Answer(("id", 4L))));
    }

    [Fact]
    public void Converters_want_their_keys_and_convert_every_element()
    {
        // Integers of mixed widths stand in one list, and the converters bring them to the wanted
        // type. The repeated 2 shows the difference between results: the list keeps 1, 2, 2 and
        // the set holds 1, 2.
        var a = Answer(("ids", new List<object?> { (sbyte)1, (ushort)2, 2L }), ("map", new Dictionary<object, object?> { [(sbyte)1] = (byte)5 }),
            ("opts", new Dictionary<object, object?> { [3L] = new List<object?> { (sbyte)1, (sbyte)1, (sbyte)2 } }), ("bad", "x"));
        Assert.Equal([1L, 2L, 2L], RTMClient.WantLongList(a, "ids"));
        Assert.Equal([1L, 2L], RTMClient.WantLongHashSet(a, "ids"));
        // For a missing key the two Get forms differ: this set comes back empty, the list on the
        // next line null.
        Assert.Empty(RTMClient.GetLongHashSet(a, "none"));
        Assert.Null(RTMClient.GetIntList(a, "none"));
        Assert.Equal(new Dictionary<long, int> { [1] = 5 }, RTMClient.WantLongIntDictionary(a, "map"));
        Assert.Equal(new Dictionary<string, string> { ["1"] = "5" }, RTMClient.WantStringDictionary(a, "map"));
        Assert.Equal([(byte)1, (byte)2], RTMClient.WantLongByteHashSetDictionary(a, "opts")[3]);
        // A missing key and a value of the wrong shape fail differently: KeyNotFoundException for
        // the first, InvalidCastException for a text or a list in the wrong place.
        Assert.Throws<KeyNotFoundException>(() => RTMClient.WantLongList(a, "none"));
        Assert.Throws<InvalidCastException>(() => RTMClient.WantLongList(a, "bad"));
        Assert.Throws<InvalidCastException>(() => RTMClient.WantLongLongDictionary(a, "ids"));
        // The type decides, not the content, so an empty byte array is still binary.
        Assert.True(RTMClient.CheckBinaryType(new byte[0]));
        Assert.False(RTMClient.CheckBinaryType("x"));
    }
}
