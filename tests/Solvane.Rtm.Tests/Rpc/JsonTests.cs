/*
 * Checks how the Json reader and writer treat text: lenient parsing, error messages with their
 * offsets, and compact ASCII output. Most tests go through the static Json.Parse, Json.ParseObject
 * and Json.ToString, while one drives a single JsonParser through several values in a row. Failure
 * tests compare whole messages, so a changed wording or offset in the parser shows up here.
 */
using Kvrn.Common;

namespace Kvrn.Rtm.Tests.Rpc;

public class JsonTests
{
    [Fact]
    public void Objects_and_arrays_parse_in_text_order_with_their_number_kinds()
    {
        // Integers come back as long, and one too large for long as ulong: 18446744073709551615 is
        // 2^64 - 1. An exponent or fraction gives a double, so 1.5e3 is 1500.0. Leading zeros and
        // upper-case literals are accepted.
        var map = Json.ParseObject("{ \"a\": [1, -2, 1.5e3, 18446744073709551615, 007], \"b\": {\"c\": TRUE, \"d\": null, \"e\": false} }");
        Assert.Equal(["a", "b"], map.Keys);
        Assert.Equal(new List<object?> { 1L, -2L, 1500.0, ulong.MaxValue, 7L }, map["a"]);
        var b = (Dictionary<string, object?>)map["b"]!;
        Assert.Equal(true, b["c"]);
        Assert.Null(b["d"]);
        Assert.Equal(false, b["e"]);
    }

    [Theory]
    [InlineData("[1,2,]", 2)]
    [InlineData("{\"a\":1,\"b\":2,}", 2)]
    [InlineData("{} trailing junk ]]", 0)]
    public void Trailing_commas_and_trailing_text_are_accepted(string text, int count) =>
        Assert.Equal(count, ((System.Collections.ICollection)Json.Parse(text)!).Count);

    [Fact]
    public void Escapes_decode_and_unknown_ones_vanish()
    {
        Assert.Equal("é", Json.Parse("\"\\u00e9\""));
        // An unknown escape loses both its backslash and its letter, so a\xb becomes ab and not
        // axb.
        Assert.Equal("ab", Json.Parse("\"a\\xb\""));
        Assert.Equal("\"/\\\b\f\n\r\t", Json.Parse("\"\\\"\\/\\\\\\b\\f\\n\\r\\t\""));
        Assert.Equal("\ud83d\ude00", Json.Parse("\"\\ud83d\\ude00\""));
    }

    [Fact]
    public void Text_with_a_lone_surrogate_is_refused()
    {
        // The lone surrogate sits raw in the text, not as an escape. The parser wraps the
        // underlying failure, hence the check for an inner exception.
        var e = Assert.Throws<InvalidJsonException>(() => Json.Parse("\"a\ud800\""));
        Assert.Equal("Json Parser: content error. Include invalid Unicode.", e.Message);
        Assert.NotNull(e.InnerException);
        Assert.Equal("\ud83d\ude00", Json.Parse("\"\ud83d\ude00\""));
    }

    [Fact]
    public void Special_numbers_parse()
    {
        // If the result is not a list the pattern yields null, which fails the comparison instead
        // of throwing a cast error.
        Assert.Equal(double.PositiveInfinity, Json.Parse("[Infinity]") is List<object?> l ? l[0] : null);
        Assert.True(double.IsNaN((double)((List<object?>)Json.Parse("[nan]")!)[0]!));
    }

    /// <summary>
    /// Offsets count from zero and name the place where the parser gave up, not always where the
    /// mistake began. In "[1-2]" the token 1-2 fills offsets 1 to 3 and is judged only at the
    /// bracket, offset 4. A repeated key is reported once its value has ended, which for the row
    /// below is the closing brace at offset 12.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "[,1]", "Json Parser: content error. ',' at error position. Offset 1" },
        { "1.2.3", "Json Parser: content error. Unparseable content, invalid number. Offset 5" },
        { "-Infinity", "Json Parser: content error. Invalid number. Offset 1" },
        { "[1-2]", "Json Parser: content error. Invalid number. Offset 4" },
        { "{\"a\":1,\"a\":2}", "Json Parser: reduplicated key: \"a\", offset 12" },
        { "{\"a\" 1}", "Json Parser: content error. Require '\"' or ':' or ','. Offset 5" },
        { "{\"a\":1 \"b\"}", "Json Parser: content error. Require ':' or ','. Offset 7" },
        { "{:1}", "Json Parser: content error. ':' at error position. Offset 1" },
        { "[1}", "Json Parser: content error, '}' at improper place. Offset 2" },
        { "{\"a\"]", "Json Parser: content error, ']' at improper place. Offset 4" },
        { "{{", "Json Parser: content error, '{' at improper place. Offset 1" },
        { "[1[", "Json Parser: content error, '[' at improper place. Offset 2" },
        { "[@]", "Json Parser: content error. Unparseable content. Offset 1" },
        { "\"abc", "Json Parser: content error, json truncated in string value." },
        { "\"ab\\", "Json Parser: content error, json truncated after '\\'." },
        { "\"\\u00e", "Json Parser: content error, json truncated after '\\u'." },
        { "\"\\u00g9\"", "Json Parser: content error, invalid hex number for '\\u'. Offset 3" },
        { "   ", "Json Parser: content error. Null or empty content." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Malformed_text_fails_with_its_offset(string text, string message) =>
        Assert.Equal(message, Assert.Throws<InvalidJsonException>(() => Json.Parse(text)).Message);

    /// <summary>
    /// An object cut off after its colon yields no value, so it is reported as type Empty and not
    /// as truncated text.
    /// </summary>
    [Theory]
    [InlineData("[1]", "Array")]
    [InlineData("{\"a\":", "Empty")]
    [InlineData("\"s\"", "String")]
    public void ParseObject_names_the_type_it_got(string text, string type) =>
        Assert.Equal("Json Parser: want the Dictionary type, but the parsed type is " + type + ".",
            Assert.Throws<JsonTypeException>(() => Json.ParseObject(text)).Message);

    [Fact]
    public void A_parser_goes_on_where_the_last_value_ended()
    {
        var parser = JsonParser.Create("1 null [2]");
        Assert.Equal(1L, parser.Parse());
        // The null in the middle is passed over: the second call already returns the list, and the
        // third, with the text used up, returns null.
        Assert.Equal(new List<object?> { 2L }, parser.Parse());
        Assert.Null(parser.Parse());
    }

    [Fact]
    public void Writer_is_compact_and_ascii()
    {
        Assert.Equal("{\"k\":true}", Json.ToString(new Dictionary<string, object?> { ["k"] = true }));
        // Quotes, backslashes and control characters are escaped, and so is everything beyond
        // ASCII; the slash is written as it is.
        Assert.Equal("\"\\u00e9/\\\"\\\\\\n\\u0001\"", Json.ToString("é/\"\\\n\u0001"));
        Assert.Equal("65", Json.ToString('A'));
        // Integer types of different widths print alike, and a tuple is written as an array.
        Assert.Equal("[1,-2,3,1.5,null,[1,\"a\"]]", Json.ToString(new List<object?> { (byte)1, (sbyte)-2, 3UL, 1.5, null, (1, "a") }));
        Assert.Equal("\"2020-09-13 12:26:40\"", Json.ToString(new DateTime(2020, 9, 13, 12, 26, 40, DateTimeKind.Utc)));
    }

    [Fact]
    public void Writer_refuses_non_text_keys_and_unknown_values()
    {
        Assert.Equal("KVJson unsupported object key type: System.Int32",
            Assert.Throws<UnsupportedTypeException>(() => Json.ToString(new Dictionary<int, int> { [1] = 1 })).Message);
        Assert.StartsWith("KVJson unsupported type: ", Assert.Throws<UnsupportedTypeException>(() => Json.ToString(new object())).Message);
    }

    [Fact]
    public void Written_text_reads_back()
    {
        var source = new Dictionary<string, object?> { ["s"] = "ü\u2028x", ["n"] = -5L, ["l"] = new List<object?> { true } };
        var back = Json.ParseObject(Json.ToString(source));
        Assert.Equal("ü\u2028x", back["s"]);
        Assert.Equal(-5L, back["n"]);
    }
}
