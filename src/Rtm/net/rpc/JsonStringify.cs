using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kvrn.Common;

/// <summary>
/// Writes dynamic values as compact JSON; all text outside printable ASCII is escaped. System.Text.Json's writer puts
/// the text together; this class keeps the value model (which .NET values are allowed and how each is put) and the
/// escaping peers read (<see cref="JsonStringEscaper"/>).
/// </summary>
public sealed class JsonStringify
{
    delegate void Serialize(Utf8JsonWriter writer, object value);

    static readonly JsonWriterOptions Options = new() { Encoder = JsonStringEscaper.Encoder, SkipValidation = true };

    readonly ArrayBufferWriter<byte> written = new(256);

    static readonly Dictionary<Type, Serialize> Table = new()
    {
        [typeof(bool)] = (w, v) => w.WriteBooleanValue((bool)v),
        [typeof(sbyte)] = (w, v) => w.WriteNumberValue((long)(sbyte)v),
        [typeof(short)] = (w, v) => w.WriteNumberValue((long)(short)v),
        [typeof(int)] = (w, v) => w.WriteNumberValue((long)(int)v),
        [typeof(long)] = (w, v) => w.WriteNumberValue((long)v),
        [typeof(byte)] = (w, v) => w.WriteNumberValue((ulong)(byte)v),
        [typeof(ushort)] = (w, v) => w.WriteNumberValue((ulong)(ushort)v),
        [typeof(uint)] = (w, v) => w.WriteNumberValue((ulong)(uint)v),
        [typeof(ulong)] = (w, v) => w.WriteNumberValue((ulong)v),
        [typeof(char)] = (w, v) => w.WriteNumberValue((ulong)(char)v),
        // The .NET text of the number, as peers have always read it (NaN and the infinities included).
        [typeof(float)] = (w, v) => w.WriteRawValue(((float)v).ToString(CultureInfo.InvariantCulture), skipInputValidation: true),
        [typeof(double)] = (w, v) => w.WriteRawValue(((double)v).ToString(CultureInfo.InvariantCulture), skipInputValidation: true),
        [typeof(decimal)] = (w, v) => w.WriteRawValue(((decimal)v).ToString(CultureInfo.InvariantCulture), skipInputValidation: true),
        [typeof(string)] = (w, v) => w.WriteStringValue((string)v),
        [typeof(DateTime)] = (w, v) =>
            w.WriteStringValue(((DateTime)v).ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)),
    };

    /// <summary>Appends <paramref name="value"/> and returns everything written so far.</summary>
    public string Stringify(object? value)
    {
        // A writer per value: values written one after the other are put side by side, with nothing between them.
        using (var writer = new Utf8JsonWriter(written, Options))
        {
            try { Write(writer, value); }
            finally { writer.Flush(); }
        }
        return Encoding.UTF8.GetString(written.WrittenSpan);
    }

    static void Write(Utf8JsonWriter writer, object? value)
    {
        if (value is null) { writer.WriteNullValue(); return; }
        if (Table.TryGetValue(value.GetType(), out var routine)) { routine(writer, value); return; }
        if (value is ITuple tuple)
        {
            writer.WriteStartArray();
            for (int i = 0; i < tuple.Length; i++) Write(writer, tuple[i]);
            writer.WriteEndArray();
            return;
        }
        if (value is IDictionary dict)
        {
            writer.WriteStartObject();
            foreach (DictionaryEntry e in dict)
            {
                if (e.Key is not string k) throw new UnsupportedTypeException("KVJson unsupported object key type: " + e.Key.GetType().FullName);
                writer.WritePropertyName(k);
                Write(writer, e.Value);
            }
            writer.WriteEndObject();
            return;
        }
        if (value is IEnumerable list)
        {
            writer.WriteStartArray();
            foreach (var item in list) Write(writer, item);
            writer.WriteEndArray();
            return;
        }
        throw new UnsupportedTypeException("KVJson unsupported type: " + value.GetType().FullName);
    }
}
