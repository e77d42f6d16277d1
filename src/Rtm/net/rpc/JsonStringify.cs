using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Kvrn.Common;

/// <summary>Writes dynamic values as compact JSON; all text outside printable ASCII is escaped.</summary>
public sealed class JsonStringify
{
    delegate void Serialize(JsonStringify writer, object value);

    readonly StringBuilder sb = new();

    static readonly Dictionary<Type, Serialize> Table = new()
    {
        [typeof(bool)] = (w, v) => w.sb.Append((bool)v ? "true" : "false"),
        [typeof(sbyte)] = (w, v) => w.sb.Append(Convert.ToInt64(v, CultureInfo.InvariantCulture)),
        [typeof(short)] = (w, v) => w.sb.Append(Convert.ToInt64(v, CultureInfo.InvariantCulture)),
        [typeof(int)] = (w, v) => w.sb.Append(Convert.ToInt64(v, CultureInfo.InvariantCulture)),
        [typeof(long)] = (w, v) => w.sb.Append((long)v),
        [typeof(byte)] = (w, v) => w.sb.Append(Convert.ToUInt64(v, CultureInfo.InvariantCulture)),
        [typeof(ushort)] = (w, v) => w.sb.Append(Convert.ToUInt64(v, CultureInfo.InvariantCulture)),
        [typeof(uint)] = (w, v) => w.sb.Append(Convert.ToUInt64(v, CultureInfo.InvariantCulture)),
        [typeof(ulong)] = (w, v) => w.sb.Append((ulong)v),
        [typeof(char)] = (w, v) => w.sb.Append((ulong)(char)v),
        [typeof(float)] = (w, v) => w.sb.Append(((float)v).ToString(CultureInfo.InvariantCulture)),
        [typeof(double)] = (w, v) => w.sb.Append(((double)v).ToString(CultureInfo.InvariantCulture)),
        [typeof(decimal)] = (w, v) => w.sb.Append(((decimal)v).ToString(CultureInfo.InvariantCulture)),
        [typeof(string)] = (w, v) => { w.sb.Append('"'); JsonStringEscaper.Escape(w.sb, (string)v); w.sb.Append('"'); },
        [typeof(DateTime)] = (w, v) => w.sb.Append('"')
            .Append(((DateTime)v).ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Append('"'),
    };

    /// <summary>Appends <paramref name="value"/> and returns everything written so far.</summary>
    public string Stringify(object? value)
    {
        Write(value);
        return sb.ToString();
    }

    void Write(object? value)
    {
        if (value is null) { sb.Append("null"); return; }
        if (Table.TryGetValue(value.GetType(), out var routine)) { routine(this, value); return; }
        if (value is ITuple tuple)
        {
            sb.Append('[');
            for (int i = 0; i < tuple.Length; i++)
            {
                if (i > 0) sb.Append(',');
                Write(tuple[i]);
            }
            sb.Append(']');
            return;
        }
        if (value is IDictionary dict)
        {
            sb.Append('{');
            bool first = true;
            foreach (DictionaryEntry e in dict)
            {
                if (e.Key is not string k) throw new UnsupportedTypeException("KVJson unsupported object key type: " + e.Key.GetType().FullName);
                if (!first) sb.Append(',');
                first = false;
                Table[typeof(string)](this, k);
                sb.Append(':');
                Write(e.Value);
            }
            sb.Append('}');
            return;
        }
        if (value is IEnumerable list)
        {
            sb.Append('[');
            bool first = true;
            foreach (var item in list)
            {
                if (!first) sb.Append(',');
                first = false;
                Write(item);
            }
            sb.Append(']');
            return;
        }
        throw new UnsupportedTypeException("KVJson unsupported type: " + value.GetType().FullName);
    }
}
