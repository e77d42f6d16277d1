using System.Buffers.Binary;
using System.Collections;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text;

namespace Kvrn.MsgPack;

/// <summary>
/// Writes one dynamic value as MessagePack, always in the shortest standard form; date-times go as the
/// timestamp extension (type -1) with millisecond precision. Containers are enumerated twice (count, then
/// write), so headers need no back-patching.
/// </summary>
public static class MsgPacker
{
    public delegate void PackItem(Stream stream, object value);

    static readonly UTF8Encoding Utf8 = new(false);
    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    static readonly Dictionary<Type, PackItem> _packDict = new()
    {
        [typeof(bool)] = PackBoolean,
        [typeof(decimal)] = PackDecimal,
        [typeof(double)] = PackDouble,
        [typeof(float)] = PackFloat,
        [typeof(sbyte)] = (s, v) => PackInteger(s, (sbyte)v),
        [typeof(short)] = (s, v) => PackInteger(s, (short)v),
        [typeof(int)] = (s, v) => PackInteger(s, (int)v),
        [typeof(long)] = (s, v) => PackInteger(s, (long)v),
        [typeof(byte)] = (s, v) => PackUInteger(s, (byte)v),
        [typeof(char)] = (s, v) => PackUInteger(s, (char)v),
        [typeof(ushort)] = (s, v) => PackUInteger(s, (ushort)v),
        [typeof(uint)] = (s, v) => PackUInteger(s, (uint)v),
        [typeof(ulong)] = (s, v) => PackUInteger(s, (ulong)v),
        [typeof(string)] = PackString,
        [typeof(DateTime)] = PackTimestamp,
        [typeof(byte[])] = PackBinary,
    };

    // For enumerables of key/value pairs that are not IDictionary: how to read one pair, per pair type.
    static readonly ConcurrentDictionary<Type, Func<object, (object? key, object? value)>?> PairReaders = new();

    /// <summary>Appends the encoding of <paramref name="value"/> to <paramref name="stream"/>.</summary>
    /// <exception cref="UnsupportedTypeException">a value, at any depth, of a kind outside the value model.</exception>
    public static void Pack(Stream stream, object? value)
    {
        if (value is null) { stream.WriteByte(0xc0); return; }
        if (_packDict.TryGetValue(value.GetType(), out var routine)) { routine(stream, value); return; }
        if (value is ITuple tuple) { PackTuple(stream, tuple); return; }
        if (value is IEnumerable enumerable) { PackIEnumerable(stream, enumerable); return; }
        throw UnsupportedTypeException.Create(value);
    }

    static void PackIEnumerable(Stream stream, IEnumerable value)
    {
        if (value is IDictionary dict) { PackDictionary(stream, dict); return; }
        var reader = PairReaderOf(value.GetType());
        if (reader != null) { PackPairs(stream, value, reader); return; }
        PackArray(stream, value);
    }

    static Func<object, (object?, object?)>? PairReaderOf(Type enumerableType) => PairReaders.GetOrAdd(enumerableType, static t =>
    {
        var pairType = t.GetInterfaces().Append(t)
            .Where(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEnumerable<>))
            .Select(i => i.GetGenericArguments()[0])
            .FirstOrDefault(a => a.IsGenericType && a.GetGenericTypeDefinition() == typeof(KeyValuePair<,>));
        if (pairType == null) return null;
        var key = pairType.GetProperty("Key")!;
        var val = pairType.GetProperty("Value")!;
        return o => (key.GetValue(o), val.GetValue(o));
    });

    static void WriteBE(Stream s, byte marker, ulong v, int bytes)
    {
        Span<byte> buf = stackalloc byte[9];
        buf[0] = marker;
        for (int i = 0; i < bytes; i++) buf[bytes - i] = (byte)(v >> (8 * i));
        s.Write(buf[..(bytes + 1)]);
    }

    static void PackInteger(Stream s, long v)
    {
        if (v >= 0) PackUInteger(s, (ulong)v);
        else if (v >= -32) s.WriteByte((byte)v);
        else if (v >= sbyte.MinValue) WriteBE(s, 0xd0, (ulong)v, 1);
        else if (v >= short.MinValue) WriteBE(s, 0xd1, (ulong)v, 2);
        else if (v >= int.MinValue) WriteBE(s, 0xd2, (ulong)v, 4);
        else WriteBE(s, 0xd3, (ulong)v, 8);
    }

    static void PackUInteger(Stream s, ulong v)
    {
        if (v <= 127) s.WriteByte((byte)v);
        else if (v <= byte.MaxValue) WriteBE(s, 0xcc, v, 1);
        else if (v <= ushort.MaxValue) WriteBE(s, 0xcd, v, 2);
        else if (v <= uint.MaxValue) WriteBE(s, 0xce, v, 4);
        else WriteBE(s, 0xcf, v, 8);
    }

    static void PackBoolean(Stream s, object v) => s.WriteByte((bool)v ? (byte)0xc3 : (byte)0xc2);

    static void PackFloat(Stream s, object v) => WriteBE(s, 0xca, BitConverter.SingleToUInt32Bits((float)v), 4);

    static void PackDouble(Stream s, object v) => WriteBE(s, 0xcb, BitConverter.DoubleToUInt64Bits((double)v), 8);

    static void PackDecimal(Stream s, object v) => PackDouble(s, (double)(decimal)v);

    static void PackString(Stream s, object v)
    {
        var bytes = Utf8.GetBytes((string)v);
        int n = bytes.Length;
        if (n < 32) s.WriteByte((byte)(0xa0 | n));
        else if (n < 256) WriteBE(s, 0xd9, (ulong)n, 1);
        else if (n < 65536) WriteBE(s, 0xda, (ulong)n, 2);
        else WriteBE(s, 0xdb, (ulong)n, 4);
        s.Write(bytes);
    }

    static void PackBinary(Stream s, object v)
    {
        var bytes = (byte[])v;
        int n = bytes.Length;
        if (n < 256) WriteBE(s, 0xc4, (ulong)n, 1);
        else if (n < 65536) WriteBE(s, 0xc5, (ulong)n, 2);
        else WriteBE(s, 0xc6, (ulong)n, 4);
        s.Write(bytes);
    }

    static void ArrayHeader(Stream s, int n)
    {
        if (n < 16) s.WriteByte((byte)(0x90 | n));
        else if (n < 65536) WriteBE(s, 0xdc, (ulong)n, 2);
        else WriteBE(s, 0xdd, (ulong)(uint)n, 4);
    }

    static void MapHeader(Stream s, int n)
    {
        if (n < 16) s.WriteByte((byte)(0x80 | n));
        else if (n < 65536) WriteBE(s, 0xde, (ulong)n, 2);
        else WriteBE(s, 0xdf, (ulong)(uint)n, 4);
    }

    static int Count(IEnumerable e)
    {
        int n = 0;
        foreach (var _ in e) n++;
        return n;
    }

    static void PackArray(Stream s, IEnumerable value)
    {
        ArrayHeader(s, Count(value));
        foreach (var item in value) Pack(s, item);
    }

    static void PackDictionary(Stream s, IDictionary value)
    {
        MapHeader(s, Count(value));
        foreach (DictionaryEntry entry in value)
        {
            Pack(s, entry.Key);
            Pack(s, entry.Value);
        }
    }

    static void PackPairs(Stream s, IEnumerable value, Func<object, (object?, object?)> read)
    {
        MapHeader(s, Count(value));
        foreach (var pair in value)
        {
            var (k, v) = read(pair!);
            Pack(s, k);
            Pack(s, v);
        }
    }

    static void PackTuple(Stream s, ITuple tuple)
    {
        ArrayHeader(s, tuple.Length);
        for (int i = 0; i < tuple.Length; i++) Pack(s, tuple[i]);
    }

    static long FloorDiv(long a, long b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    static void PackTimestamp(Stream s, object v)
    {
        var time = (DateTime)v;
        // A value not marked as UTC is taken as local time.
        var utc = time.Kind == DateTimeKind.Utc ? time : DateTime.SpecifyKind(time, DateTimeKind.Local).ToUniversalTime();
        long ticks = (utc - Epoch).Ticks;
        long sec = FloorDiv(ticks, TimeSpan.TicksPerSecond);
        long ms = FloorDiv(ticks, TimeSpan.TicksPerMillisecond) - sec * 1000;
        long ns = ms * 1_000_000;
        if ((ulong)sec < (1UL << 32) && ns == 0)
        {
            Span<byte> b = stackalloc byte[6];
            b[0] = 0xd6; b[1] = 0xff;
            BinaryPrimitives.WriteUInt32BigEndian(b[2..], (uint)sec);
            s.Write(b);
        }
        else if ((ulong)sec < (1UL << 34))
        {
            Span<byte> b = stackalloc byte[10];
            b[0] = 0xd7; b[1] = 0xff;
            BinaryPrimitives.WriteUInt64BigEndian(b[2..], ((ulong)ns << 34) | (ulong)sec);
            s.Write(b);
        }
        else
        {
            Span<byte> b = stackalloc byte[15];
            b[0] = 0xc7; b[1] = 0x0c; b[2] = 0xff;
            BinaryPrimitives.WriteUInt32BigEndian(b[3..], (uint)ns);
            BinaryPrimitives.WriteInt64BigEndian(b[7..], sec);
            s.Write(b);
        }
    }
}
