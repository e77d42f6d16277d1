/*
 * Pins the MessagePack encoder and decoder byte by byte. Encoding tests compare the output of
 * MsgPacker.Pack with hex literals; decoding tests feed hex to MsgUnpacker, either in the form
 * that wants exactly one root map or in the form that reads one value and reports where it ended.
 * Both sides are also run against each other, with care for the number types that come back, since
 * the decoder picks them from the wire format and not from the type that was packed.
 */
using Kvrn.MsgPack;
using InvalidDataException = Kvrn.MsgPack.InvalidDataException;

namespace Kvrn.Rtm.Tests.Rpc;

public class MsgPackTests
{
    static byte[] Pack(object? v)
    {
        using var ms = new MemoryStream();
        MsgPacker.Pack(ms, v);
        return ms.ToArray();
    }

    /// <summary>
    /// Spaces may group the expected bytes for reading; they are removed because
    /// Convert.FromHexString rejects them.
    /// </summary>
    static byte[] H(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// The integers sit on both sides of a size limit: -32 is the last negative that fits one byte,
    /// so -33 needs d0 and a second byte, and -129 needs two bytes after d1. Non-negative values
    /// use the unsigned formats whatever their C# type, so the int 128 becomes cc80. A char is
    /// packed as its code and a decimal as a double. Whole seconds from 1970 on fit the 4-byte
    /// timestamp; one second earlier needs the 12-byte form with zero nanoseconds and a signed -1.
    /// </summary>
    public static TheoryData<object?, string> Encodings => new()
    {
        { null, "c0" },
        { true, "c3" },
        { -1, "ff" },
        { -32, "e0" },
        { -33, "d0df" },
        { -129, "d1ff7f" },
        { -32769, "d2ffff7fff" },
        { long.MinValue, "d38000000000000000" },
        { 5L, "05" },
        { 128, "cc80" },
        { 65536, "ce00010000" },
        { ulong.MaxValue, "cfffffffffffffffff" },
        { 'A', "41" },
        { "", "a0" },
        { new byte[0], "c400" },
        { new List<int>(), "90" },
        { new Dictionary<string, int>(), "80" },
        { new HashSet<long> { 1, 2, 3 }, "93010203" },
        { (1, "a"), "9201a161" },
        { 1.5m, "cb3ff8000000000000" },
        { 1.5f, "ca3fc00000" },
        { new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc), "d6ff00000001" },
        { new DateTime(1969, 12, 31, 23, 59, 59, DateTimeKind.Utc), "c70cff00000000ffffffffffffffff" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Values_take_their_shortest_form(object? value, string hex) => Assert.Equal(H(hex), Pack(value));

    [Fact]
    public void Lengths_switch_forms_at_their_limits()
    {
        // The short string form keeps the length in the low five bits, so 31 gives 0xa0 + 31 =
        // 0xbf and 32 moves to d9 with a length byte. Arrays and maps leave their short form after
        // 15 entries, and byte arrays need a two-byte length after 255.
        Assert.Equal(0xbf, Pack(new string('x', 31))[0]);
        Assert.Equal(H("d920"), Pack(new string('x', 32))[..2]);
        Assert.Equal(H("dc0010"), Pack(Enumerable.Range(0, 16).ToList())[..3]);
        Assert.Equal(H("de0010"), Pack(Enumerable.Range(0, 16).ToDictionary(i => i.ToString(), i => i))[..3]);
        Assert.Equal(H("c50100"), Pack(new byte[256])[..3]);
    }

    [Fact]
    public void Millisecond_timestamps_use_the_64_bit_form_and_finer_parts_are_dropped()
    {
        // A tick is 100 ns, so this adds 500 ms and 900 ns. Only the 500 ms survive, which is why
        // the value read back is nine ticks earlier.
        var t = new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc).AddTicks(5_000_009);
        // The 64-bit timestamp holds the nanoseconds in its upper 30 bits and the seconds in its
        // lower 34.
        ulong word = (500_000_000UL << 34) | 1;
        // BitConverter gives the low byte first on little-endian machines, while MessagePack wants
        // the high byte first.
        var expected = new byte[] { 0xd7, 0xff }.Concat(BitConverter.GetBytes(word).Reverse()).ToArray();
        Assert.Equal(expected, Pack(t));
        Assert.Equal(t.AddTicks(-9), (DateTime)MsgUnpacker.Unpack(Pack(t), 0, out _)!);
    }

    [Fact]
    public void Enumerables_of_pairs_are_maps_and_keep_their_order()
    {
        var pairs = new List<KeyValuePair<string, int>> { new("b", 1), new("a", 2) };
        // The leading 82 marks a map of two entries; a plain list would start with 92. Key b stays
        // ahead of a, so nothing is sorted.
        Assert.Equal(H("82 a162 01 a161 02"), Pack(pairs));
    }

    record Point(int X);

    [Fact]
    public void A_value_outside_the_model_fails_at_any_depth_naming_its_type()
    {
        var e = Assert.Throws<UnsupportedTypeException>(() => Pack(new List<object> { 1, new Point(1) }));
        Assert.Equal("KVRN MsgPacker unsupported type: " + typeof(Point).FullName, e.Message);
    }

    [Fact]
    public void Round_trip_keeps_values_and_integer_widths()
    {
        var source = new Dictionary<string, object?>
        {
            ["n"] = null, ["b"] = false, ["i"] = -70000, ["u"] = 40000u, ["s"] = "héllo", ["bin"] = new byte[] { 1, 2 },
            ["list"] = new List<object?> { 1, "x" }, ["map"] = new Dictionary<string, object?> { ["k"] = 2.5 },
        };
        // Numbers return in the type of their smallest encoding: the uint 40000 comes back as a
        // ushort and the int 1 as an sbyte, while -70000 needs 32 bits and stays an int. Nested
        // maps are keyed by object, not string.
        var map = MsgUnpacker.Unpack(Pack(source));
        Assert.Null(map["n"]);
        Assert.Equal(false, map["b"]);
        Assert.Equal(-70000, map["i"]);
        Assert.Equal((ushort)40000, map["u"]);
        Assert.Equal("héllo", map["s"]);
        Assert.Equal(new byte[] { 1, 2 }, map["bin"]);
        Assert.Equal(new List<object?> { (sbyte)1, "x" }, map["list"]);
        Assert.Equal(2.5, ((Dictionary<object, object?>)map["map"]!)["k"]);
    }

    /// <summary>
    /// A one-byte integer is read by reinterpreting its bits as signed. 0xc1, which the format
    /// leaves unused, takes the same path: 193 - 256 = -63.
    /// </summary>
    [Theory]
    [InlineData("81a161ff", (sbyte)-1)]
    [InlineData("81a161c1", (sbyte)-63)]
    [InlineData("81a1617f", (sbyte)127)]
    public void Small_integers_decode_as_signed_bytes(string hex, sbyte expected) =>
        Assert.Equal(expected, MsgUnpacker.Unpack(H(hex))["a"]);

    [Fact]
    public void Decoded_integers_keep_their_format_width()
    {
        // The value 5 would fit a single byte, but the cd format decides the type, so a ushort
        // comes back.
        Assert.Equal((ushort)5, MsgUnpacker.Unpack(H("81a161cd0005"))["a"]);
        Assert.Equal(-2L, MsgUnpacker.Unpack(H("81a161d3fffffffffffffffe"))["a"]);
    }

    /// <summary>
    /// An empty input counts as not being a dictionary, and a second value after the root map is
    /// refused. The last three rows claim far more content than follows, up to 2^32 - 1 elements,
    /// and must still end in the ordinary incomplete-data error.
    /// </summary>
    public static TheoryData<string, string> DecodeFailures => new()
    {
        { "90", "MsgPack binary is not dictionary." },
        { "", "MsgPack binary is not dictionary." },
        { "8080", "MsgPack binary has parallel roots." },
        { "81a161", "Incomplete msgPack binary data." },
        { "81a161db000000ff61", "Incomplete msgPack binary data." },
        { "81a161dd7fffffff", "Incomplete msgPack binary data." },
        { "81a161ddffffffff", "Incomplete msgPack binary data." },
    };

    [Theory]
    [MemberData(nameof(DecodeFailures))]
    public void Malformed_payloads_fail_with_their_texts(string hex, string text)
    {
        var e = Assert.Throws<InvalidDataException>(() => MsgUnpacker.Unpack(H(hex)));
        Assert.Equal(text, e.Message);
    }

    [Fact]
    public void The_range_ends_the_input_even_when_the_array_goes_on()
    {
        var bytes = H("00 81a161 92 01 02");
        // Starting at index 1, five bytes stop just before the final 02, so the two-element list
        // lacks its last item although the array still holds it. Six bytes take it in.
        var e = Assert.Throws<InvalidDataException>(() => MsgUnpacker.Unpack(bytes, 1, 5));
        Assert.Equal("Incomplete msgPack binary data.", e.Message);
        Assert.NotNull(e.InnerException);
        Assert.Equal(2, ((List<object?>)MsgUnpacker.Unpack(bytes, 1, 6)["a"]!).Count);
    }

    [Fact]
    public void Deep_nesting_decodes_without_recursion()
    {
        // A decoder that called itself for each level would exhaust the stack, which .NET cannot
        // catch, and would end the whole test run instead of failing one test.
        var bytes = new byte[1 + 200_000 + 1];
        bytes[0] = 0x81;
        bytes.AsSpan(1, 200_000).Fill(0x91);
        bytes[^1] = 0xa0;
        // Key is a 1-element list nested 200,000 deep... then the value is missing.
        Assert.Equal("Incomplete msgPack binary data.", Assert.Throws<InvalidDataException>(() => MsgUnpacker.Unpack(bytes)).Message);
    }

    [Fact]
    public void Invalid_utf8_strings_become_byte_arrays()
    {
        // Neither 0xff nor 0xfe can occur in UTF-8, so the decoder hands over the raw bytes
        // instead of replacement characters.
        Assert.Equal(new byte[] { 0xff, 0xfe }, MsgUnpacker.Unpack(H("81a161a2fffe"))["a"]);
    }

    [Fact]
    public void Timestamps_decode_in_their_three_forms()
    {
        // 0x5f5e1000 is 1,600,000,000 seconds after 1970. The end index is 6: two header bytes and
        // four of data.
        Assert.Equal(new DateTime(2020, 9, 13, 12, 26, 40, DateTimeKind.Utc), MsgUnpacker.Unpack(H("d6ff5f5e1000"), 0, out var end));
        Assert.Equal(6, end);
        var early = new DateTime(1969, 12, 31, 23, 59, 59, DateTimeKind.Utc);
        Assert.Equal(early, MsgUnpacker.Unpack(Pack(early), 0, out _));
    }

    /// <summary>
    /// The extension type is a signed byte, so ff reads as -1 and fe as -2. The timestamp type
    /// alone is not enough: in the ext8 form a length of 8 is refused, whereas 12 is accepted.
    /// Several rows stop before their announced data is complete, so the refusal must come before
    /// the data is read.
    /// </summary>
    public static TheoryData<string, string> ExtensionFailures => new()
    {
        { "d60100000000", "Unsupported msgPack fix ext 4 format. type 1" },
        { "d7010000000000000000", "Unsupported msgPack fix ext 8 format. type 1" },
        { "c708ff0000000000000000", "Unsupported msgPack ext8 format. type -1, data length: 8" },
        { "d4fe00", "Unsupported msgPack fix ext 1 format. type -2" },
        { "d50500", "Unsupported msgPack fix ext 2 format. type 5" },
        { "d80700", "Unsupported msgPack fix ext 16 format. type 7" },
        { "c8000103", "Unsupported msgPack ext16 format. type 3" },
        { "c90000000104", "Unsupported msgPack ext32 format. type 4" },
    };

    [Theory]
    [MemberData(nameof(ExtensionFailures))]
    public void Other_extensions_are_refused(string hex, string text) =>
        Assert.Equal(text, Assert.Throws<UnsupportedTypeException>(() => MsgUnpacker.Unpack(H(hex), 0, out _)).Message);

    [Fact]
    public void Single_value_form_reports_where_it_ended()
    {
        Assert.Equal("MsgPack binary is empty.", Assert.Throws<InvalidDataException>(() => MsgUnpacker.Unpack([], 0, out _)).Message);
        // The reported end is an index into the whole array, not a count from the start offset:
        // one byte read from index 1 gives 2.
        Assert.Null(MsgUnpacker.Unpack(H("01c0"), 1, out var end));
        Assert.Equal(2, end);
        // Bytes after the value are left alone here, unlike in the form that wants a single root
        // map.
        Assert.Equal(new List<object?> { (sbyte)1 }, MsgUnpacker.Unpack(H("910102"), 0, out end));
        Assert.Equal(2, end);
    }

    [Fact]
    public void Map_keys_of_different_kinds_stay_apart_and_repeats_fail()
    {
        // The integer 1 and the string "1" are separate keys, because keys keep their decoded
        // type.
        var map = MsgUnpacker.Unpack(H("82 01 02 a131 03"));
        Assert.Equal(2, map.Count);
        Assert.Throws<ArgumentException>(() => MsgUnpacker.Unpack(H("82 a161 01 a161 02")));
        // A nil key becomes null, which a dictionary rejects with a subclass of ArgumentException,
        // so the looser assertion is needed.
        Assert.ThrowsAny<ArgumentException>(() => MsgUnpacker.Unpack(H("81 c0 01")));
    }
}
