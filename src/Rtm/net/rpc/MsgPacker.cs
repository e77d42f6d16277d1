using System.Buffers;
using System.Buffers.Binary;
using System.Collections;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using MessagePack;

namespace Kvrn.MsgPack;

/// <summary>
/// Writes one dynamic value as MessagePack, always in the shortest standard form; date-times go as the
/// timestamp extension (type -1) with millisecond precision. The bytes are written by MessagePack-CSharp's
/// writer into a pooled buffer (it beats a stream written piece by piece, see bench/); this class keeps the
/// value model: which .NET values are allowed and how each is put. Containers are enumerated twice (count,
/// then write), so headers need no back-patching.
/// </summary>
public static class MsgPacker
{
    public delegate void PackItem(ref MessagePackWriter writer, object value);

    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    static readonly Dictionary<Type, PackItem> _packDict = new()
    {
        [typeof(bool)] = (ref MessagePackWriter w, object v) => w.Write((bool)v),
        [typeof(decimal)] = (ref MessagePackWriter w, object v) => w.Write((double)(decimal)v),
        [typeof(double)] = (ref MessagePackWriter w, object v) => w.Write((double)v),
        [typeof(float)] = (ref MessagePackWriter w, object v) => w.Write((float)v),
        [typeof(sbyte)] = (ref MessagePackWriter w, object v) => w.Write((long)(sbyte)v),
        [typeof(short)] = (ref MessagePackWriter w, object v) => w.Write((long)(short)v),
        [typeof(int)] = (ref MessagePackWriter w, object v) => w.Write((long)(int)v),
        [typeof(long)] = (ref MessagePackWriter w, object v) => w.Write((long)v),
        [typeof(byte)] = (ref MessagePackWriter w, object v) => w.Write((ulong)(byte)v),
        [typeof(char)] = (ref MessagePackWriter w, object v) => w.Write((ulong)(char)v),
        [typeof(ushort)] = (ref MessagePackWriter w, object v) => w.Write((ulong)(ushort)v),
        [typeof(uint)] = (ref MessagePackWriter w, object v) => w.Write((ulong)(uint)v),
        [typeof(ulong)] = (ref MessagePackWriter w, object v) => w.Write((ulong)v),
        [typeof(string)] = (ref MessagePackWriter w, object v) => w.Write((string)v),
        [typeof(DateTime)] = PackTimestamp,
        [typeof(byte[])] = (ref MessagePackWriter w, object v) => w.Write((byte[])v),
    };

    // For enumerables of key/value pairs that are not IDictionary: how to read one pair, per pair type.
    static readonly ConcurrentDictionary<Type, Func<object, (object? key, object? value)>?> PairReaders = new();

    [ThreadStatic] static ArrayBufferWriter<byte>? t_buffer;

    /// <summary>Appends the encoding of <paramref name="value"/> to <paramref name="stream"/>; nothing is written when it fails.</summary>
    /// <exception cref="UnsupportedTypeException">a value, at any depth, of a kind outside the value model.</exception>
    public static void Pack(Stream stream, object? value)
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        try
        {
            var writer = new MessagePackWriter(buffer);
            Pack(ref writer, value);
            writer.Flush();
            stream.Write(buffer.WrittenSpan);
        }
        finally
        {
            // A buffer grown for one big payload is not kept for the thread's life.
            if (buffer.Capacity > 1 << 20) t_buffer = null;
        }
    }

    /// <summary>Writes <paramref name="value"/> with <paramref name="writer"/>.</summary>
    public static void Pack(ref MessagePackWriter writer, object? value)
    {
        if (value is null) { writer.WriteNil(); return; }
        if (_packDict.TryGetValue(value.GetType(), out var routine)) { routine(ref writer, value); return; }
        if (value is ITuple tuple) { PackTuple(ref writer, tuple); return; }
        if (value is IEnumerable enumerable) { PackIEnumerable(ref writer, enumerable); return; }
        throw UnsupportedTypeException.Create(value);
    }

    static void PackIEnumerable(ref MessagePackWriter w, IEnumerable value)
    {
        if (value is IDictionary dict) { PackDictionary(ref w, dict); return; }
        var reader = PairReaderOf(value.GetType());
        if (reader != null) { PackPairs(ref w, value, reader); return; }
        PackArray(ref w, value);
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

    static int Count(IEnumerable e)
    {
        if (e is ICollection c) return c.Count;
        int n = 0;
        foreach (var _ in e) n++;
        return n;
    }

    static void PackArray(ref MessagePackWriter w, IEnumerable value)
    {
        w.WriteArrayHeader(Count(value));
        foreach (var item in value) Pack(ref w, item);
    }

    static void PackDictionary(ref MessagePackWriter w, IDictionary value)
    {
        w.WriteMapHeader(Count(value));
        foreach (DictionaryEntry entry in value)
        {
            Pack(ref w, entry.Key);
            Pack(ref w, entry.Value);
        }
    }

    static void PackPairs(ref MessagePackWriter w, IEnumerable value, Func<object, (object?, object?)> read)
    {
        w.WriteMapHeader(Count(value));
        foreach (var pair in value)
        {
            var (k, v) = read(pair!);
            Pack(ref w, k);
            Pack(ref w, v);
        }
    }

    static void PackTuple(ref MessagePackWriter w, ITuple tuple)
    {
        w.WriteArrayHeader(tuple.Length);
        for (int i = 0; i < tuple.Length; i++) Pack(ref w, tuple[i]);
    }

    static long FloorDiv(long a, long b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    static void PackTimestamp(ref MessagePackWriter w, object v)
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
            var b = new byte[6];
            b[0] = 0xd6; b[1] = 0xff;
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(2), (uint)sec);
            w.WriteRaw(b);
        }
        else if ((ulong)sec < (1UL << 34))
        {
            var b = new byte[10];
            b[0] = 0xd7; b[1] = 0xff;
            BinaryPrimitives.WriteUInt64BigEndian(b.AsSpan(2), ((ulong)ns << 34) | (ulong)sec);
            w.WriteRaw(b);
        }
        else
        {
            var b = new byte[15];
            b[0] = 0xc7; b[1] = 0x0c; b[2] = 0xff;
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(3), (uint)ns);
            BinaryPrimitives.WriteInt64BigEndian(b.AsSpan(7), sec);
            w.WriteRaw(b);
        }
    }
}
