/*
 * Turns JSON text into plain .NET objects with a small state machine instead of recursion. Create
 * checks and normalises the text, then Parse or ParseObject runs ParseCore, which hands each
 * significant character to a handler. The handlers check the want flags, move idx forward and pass
 * finished values to InsertNode, which attaches them to the container on top of elementStack. All
 * of this state belongs to the instance and is changed without locks, so a parser serves one
 * thread at a time.
 */
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Kvrn.Common;

/// <summary>
/// One-pass reader. Objects become <c>Dictionary&lt;string, object?&gt;</c> (members in text order), arrays
/// <c>List&lt;object?&gt;</c>, numbers <see cref="long"/>, <see cref="ulong"/> or <see cref="double"/>. It stops
/// as soon as the top-level value is complete; a trailing comma inside a container is accepted. Offsets in
/// errors count UTF-16 code units of the normalised text.
/// </summary>
public sealed class JsonParser
{
    delegate void JsonParseSignDelegate(JsonParser parser);

    /// <summary>
    /// An open container and its kind; the kind decides which closing bracket is accepted. The
    /// parent already holds the same container object, so filling it here fills it there.
    /// </summary>
    readonly record struct JsonElement(object container, JsonElementType type);

    /// <summary>
    /// Shared by all parsers, which is why each routine takes the parser as its argument. A routine
    /// must move idx forward or throw, otherwise ParseCore would loop forever on the same
    /// character.
    /// </summary>
    static readonly Dictionary<char, JsonParseSignDelegate> SignRoutines = new()
    {
        ['{'] = p => p.EnterObject(),
        ['}'] = p => p.ExitObject(),
        ['['] = p => p.EnterArray(),
        [']'] = p => p.ExitArray(),
        [','] = p => p.ProcessComma(),
        [':'] = p => p.ProcessSemicolon(),
        ['"'] = p => p.ProcessString(),
    };

    static readonly Dictionary<char, int> HexDigits = BuildHex();
    static readonly HashSet<char> NumberChars = [.. "0123456789+-.Ee"];

    static Dictionary<char, int> BuildHex()
    {
        var d = new Dictionary<char, int>();
        for (int i = 0; i < 10; i++) d[(char)('0' + i)] = i;
        for (int i = 0; i < 6; i++) { d[(char)('a' + i)] = 10 + i; d[(char)('A' + i)] = 10 + i; }
        return d;
    }

    readonly string json;
    /// <summary>
    /// Next unread position. ParseCore does not reset it, so a second Parse goes on behind the
    /// first value: "1 2" gives 1, then 2.
    /// </summary>
    int idx;
    /// <summary>
    /// The member name read last, held until FillValue stores its value.
    /// </summary>
    string? key;
    /// <summary>
    /// What must come next; at most one is true. An object cycles through wantKey, wantSemicolon
    /// (the colon), wantValue and wantComma. With none set, a value may come: at the top level, or
    /// in an array after '[' or a comma.
    /// </summary>
    bool wantKey, wantValue, wantComma, wantSemicolon;
    readonly Stack<JsonElement> elementStack = new();
    object? parseResult;
    JsonElementType resultType;

    JsonParser(string json) => this.json = json;

    public static JsonParser Create(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new InvalidJsonException("Json Parser: content error. Null or empty content.");
        try
        {
            // Both steps signal bad text with ArgumentException, which the catch below turns into
            // the parser's own exception.
            CheckSurrogates(text);
            // Normalising covers keys and string values too, so "e" followed by U+0301 and the
            // single character U+00E9 name the same member.
            if (!text.IsNormalized(NormalizationForm.FormC)) text = text.Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException e)
        {
            throw new InvalidJsonException("Json Parser: content error. Include invalid Unicode.", e);
        }
        return new JsonParser(text);
    }

    // Not every normaliser refuses a lone surrogate, so the text is checked first.
    static void CheckSurrogates(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // A valid pair is stepped over as a whole; otherwise its low half would be taken for
            // an unpaired one on the next turn.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(c)) throw new ArgumentException($"unpaired surrogate at {i}", nameof(text));
        }
    }

    /// <summary>The next value of the text, or nil when it held no complete value.</summary>
    public object? Parse()
    {
        ParseCore();
        return parseResult;
    }

    public Dictionary<string, object?> ParseObject()
    {
        ParseCore();
        // An object cut short, such as {"a":1 without its brace, ends here with the type Empty,
        // because only the closing bracket sets a result.
        if (resultType != JsonElementType.Dictionary)
            throw new JsonTypeException("Json Parser: want the Dictionary type, but the parsed type is " + resultType + ".");
        return (Dictionary<string, object?>)parseResult!;
    }

    void ParseCore()
    {
        wantKey = wantValue = wantComma = wantSemicolon = false;
        key = null;
        elementStack.Clear();
        parseResult = null;
        resultType = JsonElementType.Empty;
        // The loop ends at the first complete top-level value, so text behind it is neither read
        // nor checked.
        while (idx < json.Length && resultType == JsonElementType.Empty)
        {
            char c = json[idx];
            if (char.IsWhiteSpace(c)) idx++;
            else if (SignRoutines.TryGetValue(c, out var routine)) routine(this);
            else GeneralProcess();
        }
    }

    InvalidJsonException Error(string text) => new(text + idx.ToString(CultureInfo.InvariantCulture));

    void EnterObject()
    {
        if (wantKey || wantSemicolon || wantComma) throw Error("Json Parser: content error, '{' at improper place. Offset ");
        // Must run before the flags change: InsertNode reads wantValue to tell a member's value
        // from an array item.
        InsertNode(new Dictionary<string, object?>(), JsonElementType.Dictionary);
        wantKey = true;
        wantValue = wantComma = wantSemicolon = false;
        idx++;
    }

    void EnterArray()
    {
        if (wantKey || wantSemicolon || wantComma) throw Error("Json Parser: content error, '[' at improper place. Offset ");
        InsertNode(new List<object?>(), JsonElementType.Array);
        wantKey = wantValue = wantComma = wantSemicolon = false;
        idx++;
    }

    void ExitObject()
    {
        // wantKey is not refused here, which lets both {} and {"a":1,} close.
        if (wantValue || wantSemicolon || elementStack.Count == 0 || elementStack.Peek().type != JsonElementType.Dictionary)
            throw Error("Json Parser: content error, '}' at improper place. Offset ");
        idx++;
        FinishNode();
    }

    void ExitArray()
    {
        if (wantValue || wantSemicolon || elementStack.Count == 0 || elementStack.Peek().type != JsonElementType.Array)
            throw Error("Json Parser: content error, ']' at improper place. Offset ");
        idx++;
        FinishNode();
    }

    void ProcessComma()
    {
        if (!wantComma) throw Error("Json Parser: content error. ',' at error position. Offset ");
        wantComma = false;
        // In an array no flag is set after a comma, so either another value or ']' may follow.
        if (elementStack.Count > 0 && elementStack.Peek().type == JsonElementType.Dictionary) wantKey = true;
        idx++;
    }

    void ProcessSemicolon()
    {
        if (!wantSemicolon) throw Error("Json Parser: content error. ':' at error position. Offset ");
        wantSemicolon = false;
        wantValue = true;
        idx++;
    }

    void ProcessString()
    {
        // FetchString is reached only where a key or a value may stand.
        if (wantSemicolon || wantComma) throw Error("Json Parser: content error. Require ':' or ','. Offset ");
        var text = FetchString();
        if (wantKey)
        {
            key = text;
            wantSemicolon = true;
            wantKey = wantValue = wantComma = false;
        }
        else InsertNode(text, JsonElementType.String);
    }

    void GeneralProcess()
    {
        if (wantKey || wantSemicolon || wantComma) throw Error("Json Parser: content error. Require '\"' or ':' or ','. Offset ");
        // Literals match in any letter case, so TRUE is read as true. idx moves first, so a
        // duplicate-key error from InsertNode gives the offset behind the value.
        if (Ahead("true")) { idx += 4; InsertNode(true, JsonElementType.Boolean); }
        else if (Ahead("null")) { idx += 4; InsertNode(null, JsonElementType.Null); }
        else if (Ahead("false")) { idx += 5; InsertNode(false, JsonElementType.Boolean); }
        else ProcessNumber();
    }

    bool Ahead(string word) =>
        idx + word.Length <= json.Length && string.Compare(json, idx, word, 0, word.Length, StringComparison.OrdinalIgnoreCase) == 0;

    void ProcessNumber()
    {
        int start = idx, dots = 0, exps = 0;
        while (idx < json.Length && NumberChars.Contains(json[idx]))
        {
            char c = json[idx];
            if (c == '.') dots++;
            else if (c is 'e' or 'E') exps++;
            idx++;
        }
        if (idx == start)
        {
            // "Infinity" is tried before "inf", which would match its first three letters and
            // leave "inity" unread.
            if (Ahead("Infinity")) { idx += 8; InsertNode(double.PositiveInfinity, JsonElementType.Double); }
            else if (Ahead("nan")) { idx += 3; InsertNode(double.NaN, JsonElementType.Double); }
            else if (Ahead("inf")) { idx += 3; InsertNode(double.PositiveInfinity, JsonElementType.Double); }
            else throw Error("Json Parser: content error. Unparseable content. Offset ");
            return;
        }
        if (dots > 1 || exps > 1) throw Error("Json Parser: content error. Unparseable content, invalid number. Offset ");
        var run = json.Substring(start, idx - start);
        try
        {
            // A dot or exponent makes a double, so 1.0 is not a long. Whole numbers try long
            // first: 9223372036854775807 fits, 9223372036854775808 becomes a ulong, and
            // 18446744073709551616 overflows and is reported as invalid.
            if (dots > 0 || exps > 0)
                InsertNode(double.Parse(run, NumberStyles.Float, CultureInfo.InvariantCulture), JsonElementType.Double);
            else if (long.TryParse(run, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
                InsertNode(l, JsonElementType.Int64);
            else
                InsertNode(ulong.Parse(run, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture), JsonElementType.UInt64);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new InvalidJsonException("Json Parser: content error. Invalid number. Offset " + idx.ToString(CultureInfo.InvariantCulture), e);
        }
    }

    string FetchString()
    {
        var sb = new StringBuilder();
        // Skips the opening quote; on return idx stands just behind the closing one.
        idx++;
        while (idx < json.Length)
        {
            char c = json[idx++];
            if (c == '"') return sb.ToString();
            if (c == '\\') ProcessSlash(sb);
            else sb.Append(c);
        }
        throw new InvalidJsonException("Json Parser: content error, json truncated in string value.");
    }

    void ProcessSlash(StringBuilder sb)
    {
        if (idx >= json.Length) throw new InvalidJsonException("Json Parser: content error, json truncated after '\\'.");
        char c = json[idx];
        switch (c)
        {
            case '"': case '/': case '\\': sb.Append(c); idx++; return;
            case 'b': sb.Append('\b'); idx++; return;
            case 'f': sb.Append('\f'); idx++; return;
            case 'n': sb.Append('\n'); idx++; return;
            case 'r': sb.Append('\r'); idx++; return;
            case 't': sb.Append('\t'); idx++; return;
            case 'u':
                // Counts the 'u', four digits and at least one more character, since the closing
                // quote must still follow: six in all.
                if (json.Length - idx <= 5) throw new InvalidJsonException("Json Parser: content error, json truncated after '\\u'.");
                idx++;
                int code = 0;
                for (int i = 0; i < 4; i++)
                {
                    // idx stays on the first digit during the loop, so the error's offset points
                    // there, whichever digit is wrong.
                    if (!HexDigits.TryGetValue(json[idx + i], out var d))
                        throw Error("Json Parser: content error, invalid hex number for '\\u'. Offset ");
                    code = code * 16 + d;
                }
                sb.Append((char)code);
                idx += 4;
                return;
            default:
                // An unknown escape drops both characters.
                idx++;
                return;
        }
    }

    void InsertNode(object? value, JsonElementType type)
    {
        bool open = elementStack.Count > 0;
        if (open)
        {
            // Inside an object one flag is always set, and the callers refuse all but wantValue.
            // Without it the open container is therefore an array, and the cast below holds.
            if (wantValue) FillValue(value);
            else
            {
                ((List<object?>)elementStack.Peek().container).Add(value);
                wantComma = true;
            }
        }
        if (type is JsonElementType.Dictionary or JsonElementType.Array) elementStack.Push(new JsonElement(value!, type));
        else if (!open && type != JsonElementType.Null)
        {
            parseResult = value;
            resultType = type;
        }
    }

    void FillValue(object? value)
    {
        var map = (Dictionary<string, object?>)elementStack.Peek().container;
        // Add, unlike the indexer, throws on a key already present, so a repeated name is an error
        // once its second value arrives.
        try { map.Add(key!, value); }
        catch (ArgumentException e)
        {
            throw new InvalidJsonException("Json Parser: reduplicated key: \"" + key + "\", offset " + idx.ToString(CultureInfo.InvariantCulture), e);
        }
        key = null;
        wantKey = wantValue = wantSemicolon = false;
        wantComma = true;
    }

    void FinishNode()
    {
        var done = elementStack.Pop();
        if (elementStack.Count > 0)
        {
            // Clears the wantKey left by {} or a trailing comma, so the parent goes on as after
            // any other value.
            wantKey = wantValue = wantSemicolon = false;
            wantComma = true;
        }
        else
        {
            parseResult = done.container;
            resultType = done.type;
        }
    }
}
