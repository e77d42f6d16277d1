/*
 * Checks the binary packets made from Quest and Answer and the typed access to a Message's
 * parameters. Raw builds a 12-byte head, then a sequence number unless the quest is one-way, then
 * the method name for quests, and last the MessagePack payload. Tests compare whole packets or
 * single head bytes, and read the payload back with MsgUnpacker. A SeqNumGenerator passed to Raw
 * numbers those quests that have no number yet.
 */
using System.Text;
using Kvrn.MsgPack;
using Kvrn.Proto;
using Microsoft.Extensions.Time.Testing;

namespace Kvrn.Rtm.Tests.Rpc;

public class PacketTests
{
    /// <summary>
    /// Shared by the tests here, so the next number depends on what ran before. A test that needs
    /// exact numbers makes its own generator.
    /// </summary>
    static readonly SeqNumGenerator Seq = new(new FakeTimeProvider());

    /// <summary>
    /// Joins strings as ASCII, integers as single bytes and byte arrays as they are. An integer
    /// above 255 would lose its upper bits, so larger fields must be spelled out byte by byte.
    /// </summary>
    static byte[] Bytes(params object[] parts)
    {
        var list = new List<byte>();
        foreach (var p in parts)
        {
            if (p is string s) list.AddRange(Encoding.ASCII.GetBytes(s));
            else if (p is int i) list.Add((byte)i);
            else list.AddRange((byte[])p);
        }
        return list.ToArray();
    }

    [Fact]
    public void Two_way_quest_lays_out_header_seq_method_and_payload()
    {
        var quest = new Quest("ping", false, 5, new Dictionary<object, object?>());
        // Byte 6 tells the kinds apart: 0 for one-way, 1 for two-way, 2 for an answer. Byte 7 is
        // the method length, followed by the payload size and the sequence number, each in four
        // bytes with the low byte first. The closing 0x80 is an empty map.
        Assert.Equal(Bytes("KVRN", 1, 0x80, 1, 4, 1, 0, 0, 0, 5, 0, 0, 0, "ping", 0x80), quest.Raw(Seq));
    }

    [Fact]
    public void One_way_quest_has_no_seq_on_the_wire_but_still_takes_a_number()
    {
        var quest = new Quest("ping", true);
        Assert.Equal(Bytes("KVRN", 1, 0x80, 0, 4, 1, 0, 0, 0, "ping", 0x80), quest.Raw(Seq));
        Assert.NotEqual(0u, quest.SeqNum());
    }

    [Fact]
    public void Empty_answer_and_error_answer()
    {
        Assert.Equal(Bytes("KVRN", 1, 0x80, 2, 0, 1, 0, 0, 0, 5, 0, 0, 0, 0x80), new Answer(5).Raw());

        var error = new Answer(7);
        error.FillErrorInfo(20004, "no");
        var raw = error.Raw();
        // In an answer this byte is the error flag, where a quest has its method length.
        Assert.Equal(1, raw[7]);
        // "code" first, then "ex": 0x82, "code", 0xcd 0x4e 0x24, "ex", "no"
        Assert.Equal(Bytes(0x82, 0xa4, "code", 0xcd, 0x4e, 0x24, 0xa2, "ex", 0xa2, "no"), raw[16..]);
        Assert.Equal(raw.Length - 16, BitConverter.ToInt32(raw, 8));
        Assert.True(error.IsException());
        Assert.Equal(20004, error.ErrorCode());
        Assert.Equal("no", error.Ex());
    }

    [Fact]
    public void Payload_size_counts_only_the_payload()
    {
        var quest = new Quest("método");
        quest.Param("k", "value");
        var raw = quest.Raw(Seq);
        // The accented letter takes two bytes, so the method counts 7 bytes, not 6 characters.
        int methodLength = Encoding.UTF8.GetByteCount("método");
        Assert.Equal(methodLength, raw[7]);
        Assert.Equal(raw.Length - 16 - methodLength, BitConverter.ToInt32(raw, 8));
        // A length of 0 means up to the end of the array, not an empty range.
        Assert.Equal(MsgUnpacker.Unpack(raw, 16 + methodLength, 0)["k"], "value");
    }

    [Fact]
    public void Sequence_numbers_start_from_the_clock_count_up_and_stick_to_their_quest()
    {
        // The leading digits of the clock's milliseconds are dropped, leaving 123,456, and the
        // first number handed out is one more.
        var clock = new FakeTimeProvider(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_123_456));
        var gen = new SeqNumGenerator(clock);
        var first = new Quest("a");
        var second = new Quest("b", true);
        first.Raw(gen);
        second.Raw(gen);
        Assert.Equal(123_457u, first.SeqNum());
        Assert.Equal(123_458u, second.SeqNum());
        // Building the same quest again must reuse its number, or an answer could no longer be
        // matched to it.
        first.Raw(gen);
        Assert.Equal(123_457u, first.SeqNum());
    }

    [Fact]
    public void Quest_without_method_or_with_an_overlong_one_is_refused()
    {
        Assert.ThrowsAny<Exception>(() => new Quest("").Raw(Seq));
        // The method length has a single byte in the head, so 255 is the longest that fits.
        Assert.Throws<ArgumentException>(() => new Quest(new string('m', 256)).Raw(Seq));
        Assert.Equal(255, new Quest(new string('m', 255)).Raw(Seq)[7]);
    }

    [Fact]
    public void Unsupported_payload_value_fails_the_packet_with_its_type_name()
    {
        var quest = new Quest("x");
        // The stored value is a PropertyInfo. Its runtime class is internal to .NET, so only the
        // start of its name is compared.
        quest.Param("bad", new { a = 1 }.GetType().GetProperty("a"));
        var e = Assert.Throws<UnsupportedTypeException>(() => quest.Raw(Seq));
        Assert.StartsWith("KVRN MsgPacker unsupported type: System.Reflection", e.Message);
    }

    [Fact]
    public void Param_refuses_a_repeated_key_and_getters_handle_absent_keys()
    {
        var m = new Message();
        m.Param("a", 1);
        Assert.Throws<ArgumentException>(() => m.Param("a", 2));
        Assert.Equal(1, m.Want("a"));
        Assert.Throws<KeyNotFoundException>(() => m.Want("b"));
        Assert.Throws<KeyNotFoundException>(() => m.Want<int>("b"));
        Assert.Equal(9, m.Get("b", 9));
        Assert.Equal(0, new Answer(1).ErrorCode());
        Assert.Equal("", new Answer(1).Ex());

        // The error flag and the payload are independent: an answer can be an exception without a
        // code, and the getter then falls back to 0.
        var flaggedWithoutCode = new Answer(1, true, new Dictionary<object, object?>());
        Assert.True(flaggedWithoutCode.IsException());
        Assert.Equal(0, flaggedWithoutCode.ErrorCode());
    }

    /// <summary>
    /// A Type in the third column is the exception to expect; anything else is the converted value.
    /// Halves round to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. A stored null is fine
    /// for string but not for int, and lists or byte arrays are not turned into text.
    /// </summary>
    public static TheoryData<object?, Type, object?> Conversions => new()
    {
        { (byte)200, typeof(long), 200L },
        { (ushort)300, typeof(byte), typeof(OverflowException) },
        { 2.5, typeof(int), 2 },
        { 3.5, typeof(int), 4 },
        { true, typeof(int), 1 },
        { (sbyte)0, typeof(bool), false },
        { "42", typeof(int), 42 },
        { "x", typeof(int), typeof(FormatException) },
        { null, typeof(int), typeof(InvalidCastException) },
        { new byte[] { 1 }, typeof(int), typeof(InvalidCastException) },
        { (sbyte)5, typeof(string), "5" },
        { null, typeof(string), null },
        { new byte[] { 1 }, typeof(string), typeof(InvalidCastException) },
        { new List<object?>(), typeof(string), typeof(InvalidCastException) },
        { "s", typeof(List<object?>), typeof(InvalidCastException) },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Typed_getters_convert_or_fail(object? stored, Type wanted, object? expected)
    {
        var m = new Message();
        m.Param("v", stored);
        // The wanted type is known only at run time, so the generic Want is closed by reflection;
        // the filter skips its non-generic overload.
        var want = typeof(Message).GetMethods().Single(x => x.Name == "Want" && x.IsGenericMethod).MakeGenericMethod(wanted);
        if (expected is Type failure)
        {
            // Reflection wraps whatever the getter throws, so the real failure is the inner
            // exception.
            var e = Assert.Throws<System.Reflection.TargetInvocationException>(() => want.Invoke(m, ["v"]));
            Assert.IsType(failure, e.InnerException);
        }
        else Assert.Equal(expected, want.Invoke(m, ["v"]));
    }
}
