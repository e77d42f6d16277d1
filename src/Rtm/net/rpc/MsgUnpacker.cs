using System.Buffers.Binary;
using System.Text;

namespace Kvrn.MsgPack;

/// <summary>
/// Decodes MessagePack into dynamic values: integers keep the width of their format, maps are
/// <c>Dictionary&lt;object, object?&gt;</c>, lists <c>List&lt;object?&gt;</c>, strings that are not valid
/// UTF-8 become byte arrays, timestamps become UTC <see cref="DateTime"/>s. The decoder walks the
/// input event by event with an explicit stack of open containers, so deeply nested input cannot
/// exhaust the thread's stack.
/// </summary>
public static class MsgUnpacker
{
    public delegate void UnpackItem(SAXInfo state);

    static readonly UTF8Encoding StrictUtf8 = new(false, true);
    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    static readonly Dictionary<byte, UnpackItem> _unpackDict = BuildTable();

    static Dictionary<byte, UnpackItem> BuildTable()
    {
        var t = new Dictionary<byte, UnpackItem>
        {
            [0xc0] = s => s.Add(null),
            [0xc2] = s => s.Add(false),
            [0xc3] = s => s.Add(true),
            [0xc4] = s => s.Add(s.Take((int)s.ReadUInt(1)).ToArray()),
            [0xc5] = s => s.Add(s.Take((int)s.ReadUInt(2)).ToArray()),
            [0xc6] = s => s.Add(s.Take(s.ReadLength(4)).ToArray()),
            [0xc7] = Ext8,
            [0xc8] = s => { s.ReadUInt(2); throw new UnsupportedTypeException("Unsupported msgPack ext16 format. type " + s.ReadSigned8()); },
            [0xc9] = s => { s.ReadUInt(4); throw new UnsupportedTypeException("Unsupported msgPack ext32 format. type " + s.ReadSigned8()); },
            [0xca] = s => s.Add(BitConverter.UInt32BitsToSingle((uint)s.ReadUInt(4))),
            [0xcb] = s => s.Add(BitConverter.UInt64BitsToDouble(s.ReadUInt(8))),
            [0xcc] = s => s.Add((byte)s.ReadUInt(1)),
            [0xcd] = s => s.Add((ushort)s.ReadUInt(2)),
            [0xce] = s => s.Add((uint)s.ReadUInt(4)),
            [0xcf] = s => s.Add(s.ReadUInt(8)),
            [0xd0] = s => s.Add((sbyte)s.ReadUInt(1)),
            [0xd1] = s => s.Add((short)s.ReadUInt(2)),
            [0xd2] = s => s.Add((int)s.ReadUInt(4)),
            [0xd3] = s => s.Add((long)s.ReadUInt(8)),
            [0xd4] = s => throw new UnsupportedTypeException("Unsupported msgPack fix ext 1 format. type " + s.ReadSigned8()),
            [0xd5] = s => throw new UnsupportedTypeException("Unsupported msgPack fix ext 2 format. type " + s.ReadSigned8()),
            [0xd6] = FixExt4,
            [0xd7] = FixExt8,
            [0xd8] = s => throw new UnsupportedTypeException("Unsupported msgPack fix ext 16 format. type " + s.ReadSigned8()),
            [0xd9] = s => UnpackString(s, (int)s.ReadUInt(1)),
            [0xda] = s => UnpackString(s, (int)s.ReadUInt(2)),
            [0xdb] = s => UnpackString(s, s.ReadLength(4)),
            [0xdc] = s => s.OpenList(s.ReadLength(2)),
            [0xdd] = s => s.OpenList(s.ReadLength(4)),
            [0xde] = s => s.OpenMap(s.ReadLength(2)),
            [0xdf] = s => s.OpenMap(s.ReadLength(4)),
        };
        return t;
    }

    /// <summary>Decodes all of <paramref name="bytes"/>, which must hold one map.</summary>
    public static Dictionary<object, object?> Unpack(byte[] bytes) => Unpack(bytes, 0, 0);

    /// <summary>
    /// Decodes the range from <paramref name="offset"/> of <paramref name="length"/> bytes (to the end of the
    /// array when <paramref name="length"/> is 0 or less); the range must hold exactly one map.
    /// </summary>
    public static Dictionary<object, object?> Unpack(byte[] bytes, int offset, int length)
    {
        int end = length > 0 ? (int)Math.Min((long)offset + length, bytes.Length) : bytes.Length;
        var state = new SAXInfo(bytes, offset, end);
        while (state.currIdx < end) UnpackNext(state);
        if (state.containerStack.Count > 0) throw SAXInfo.Incomplete(new EndOfStreamException("the range ends inside an open container"));
        if (!state.hasRoot || state.rootbject is not Dictionary<object, object?> map)
            throw new InvalidDataException("MsgPack binary is not dictionary.");
        return map;
    }

    /// <summary>Decodes the single value at <paramref name="offset"/>, of any kind, and reports where it ended.</summary>
    public static object? Unpack(byte[]? bytes, int offset, out int endOffset)
    {
        if (bytes == null || bytes.Length == 0) throw new InvalidDataException("MsgPack binary is empty.");
        var state = new SAXInfo(bytes, offset, bytes.Length);
        do UnpackNext(state);
        while (state.containerStack.Count > 0);
        endOffset = state.currIdx;
        return state.rootbject;
    }

    static void UnpackNext(SAXInfo s)
    {
        byte b = s.Take(1)[0];
        if (_unpackDict.TryGetValue(b, out var routine)) { routine(s); return; }
        if (b <= 0x7f) s.Add((sbyte)b);
        else if (b <= 0x8f) s.OpenMap(b & 0x0f);
        else if (b <= 0x9f) s.OpenList(b & 0x0f);
        else if (b <= 0xbf) UnpackString(s, b & 0x1f);
        else s.Add((sbyte)b);
    }

    static void UnpackString(SAXInfo s, int n)
    {
        var bytes = s.Take(n);
        object value;
        try { value = StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { value = bytes.ToArray(); }
        s.Add(value);
    }

    static DateTime FromEpoch(long seconds, ulong nanoseconds) =>
        Epoch.AddTicks(seconds * TimeSpan.TicksPerSecond + (long)(nanoseconds / 100));

    static void FixExt4(SAXInfo s)
    {
        sbyte type = s.ReadSigned8();
        if (type != -1) throw new UnsupportedTypeException("Unsupported msgPack fix ext 4 format. type " + type);
        s.Add(FromEpoch((long)s.ReadUInt(4), 0));
    }

    static void FixExt8(SAXInfo s)
    {
        sbyte type = s.ReadSigned8();
        if (type != -1) throw new UnsupportedTypeException("Unsupported msgPack fix ext 8 format. type " + type);
        ulong v = s.ReadUInt(8);
        s.Add(FromEpoch((long)(v & ((1UL << 34) - 1)), v >> 34));
    }

    static void Ext8(SAXInfo s)
    {
        byte length = (byte)s.ReadUInt(1);
        sbyte type = s.ReadSigned8();
        if (length != 12 || type != -1)
            throw new UnsupportedTypeException("Unsupported msgPack ext8 format. type " + type + ", data length: " + length);
        ulong ns = s.ReadUInt(4);
        long sec = (long)s.ReadUInt(8);
        s.Add(FromEpoch(sec, ns));
    }

    /// <summary>The state of one decode.</summary>
    public sealed class SAXInfo
    {
        internal readonly Stack<ContainerInfo> containerStack = new();
        internal object? rootbject;
        internal bool hasRoot;
        internal readonly byte[] binary;
        internal int currIdx;
        readonly int end;

        internal SAXInfo(byte[] binary, int offset, int end)
        {
            this.binary = binary;
            currIdx = offset;
            this.end = end;
        }

        internal static InvalidDataException Incomplete(Exception? cause) => new("Incomplete msgPack binary data.", cause);

        internal ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || currIdx < 0 || (long)currIdx + n > end)
                throw Incomplete(new ArgumentOutOfRangeException(nameof(n), $"{n} bytes wanted at {currIdx}, range ends at {end}"));
            var span = new ReadOnlySpan<byte>(binary, currIdx, n);
            currIdx += n;
            return span;
        }

        internal ulong ReadUInt(int n)
        {
            var b = Take(n);
            return n switch
            {
                1 => b[0],
                2 => BinaryPrimitives.ReadUInt16BigEndian(b),
                4 => BinaryPrimitives.ReadUInt32BigEndian(b),
                _ => BinaryPrimitives.ReadUInt64BigEndian(b),
            };
        }

        internal sbyte ReadSigned8() => (sbyte)Take(1)[0];

        // A 4-byte length beyond what an array can index can never fit the range either.
        internal int ReadLength(int n)
        {
            ulong v = ReadUInt(n);
            if (v > int.MaxValue) throw Incomplete(new OverflowException($"declared length {v}"));
            return (int)v;
        }

        // Declared counts are trusted for the initial capacity only as far as the rest of the range could hold them.
        int Capacity(int count, int bytesPerItem) => (int)Math.Min(count, Math.Max(0, end - currIdx) / bytesPerItem);

        internal void OpenList(int count) => Open(new ContainerInfo { list = new List<object?>(Capacity(count, 1)), remaining = count });

        internal void OpenMap(int count) =>
            Open(new ContainerInfo { dict = new Dictionary<object, object?>(Capacity(count, 2)), wantKey = true, remaining = 2L * count });

        void Open(ContainerInfo c)
        {
            Add(c.dict ?? (object)c.list!);
            if (c.remaining > 0) containerStack.Push(c);
        }

        internal void Add(object? value)
        {
            if (containerStack.Count > 0)
            {
                var top = containerStack.Peek();
                top.Add(value);
                // Containers finished by this value close, innermost first. A container just opened
                // by this value is pushed after its own add, so it is not closed here.
                while (containerStack.Count > 0 && containerStack.Peek().remaining == 0) containerStack.Pop();
                return;
            }
            if (hasRoot) throw new InvalidDataException("MsgPack binary has parallel roots.");
            rootbject = value;
            hasRoot = true;
        }
    }

    /// <summary>One open container.</summary>
    public sealed class ContainerInfo
    {
        internal Dictionary<object, object?>? dict;
        internal List<object?>? list;
        internal object? key;
        internal bool wantKey;
        internal long remaining;

        internal void Add(object? value)
        {
            remaining--;
            if (dict != null)
            {
                if (wantKey)
                {
                    key = value;
                    wantKey = false;
                    return;
                }
                dict.Add(key!, value);
                wantKey = true;
                key = null;
                return;
            }
            list!.Add(value);
        }
    }
}
