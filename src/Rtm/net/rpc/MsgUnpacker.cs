using System.Buffers;
using System.Text;
using MessagePack;

namespace Kvrn.MsgPack;

/// <summary>
/// Decodes MessagePack into dynamic values: integers keep the width of their format, maps are
/// <c>Dictionary&lt;object, object?&gt;</c>, lists <c>List&lt;object?&gt;</c>, strings that are not valid
/// UTF-8 become byte arrays, timestamps become UTC <see cref="DateTime"/>s. MessagePack-CSharp's reader takes
/// the bytes apart (formats, lengths, big-endian numbers, extension headers); this class keeps the value model.
/// The decoder walks the input value by value with an explicit stack of open containers, so deeply nested input
/// cannot exhaust the thread's stack.
/// </summary>
public static class MsgUnpacker
{
    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Decodes all of <paramref name="bytes"/>, which must hold one map.</summary>
    public static Dictionary<object, object?> Unpack(byte[] bytes) => Unpack(bytes, 0, 0);

    /// <summary>
    /// Decodes the range from <paramref name="offset"/> of <paramref name="length"/> bytes (to the end of the
    /// array when <paramref name="length"/> is 0 or less); the range must hold exactly one map.
    /// </summary>
    public static Dictionary<object, object?> Unpack(byte[] bytes, int offset, int length)
    {
        int end = length > 0 ? (int)Math.Min((long)offset + length, bytes.Length) : bytes.Length;
        var state = new Decode();
        var reader = Reader(bytes, offset, end);
        while (!reader.End) Next(ref reader, state);
        if (state.open.Count > 0) throw Incomplete(new EndOfStreamException("the range ends inside an open container"));
        if (!state.hasRoot || state.root is not Dictionary<object, object?> map)
            throw new InvalidDataException("MsgPack binary is not dictionary.");
        return map;
    }

    /// <summary>Decodes the single value at <paramref name="offset"/>, of any kind, and reports where it ended.</summary>
    public static object? Unpack(byte[]? bytes, int offset, out int endOffset)
    {
        if (bytes == null || bytes.Length == 0) throw new InvalidDataException("MsgPack binary is empty.");
        var state = new Decode();
        var reader = Reader(bytes, offset, bytes.Length);
        do Next(ref reader, state);
        while (state.open.Count > 0);
        endOffset = Math.Min(offset, bytes.Length) + (int)reader.Consumed;
        return state.root;
    }

    static MessagePackReader Reader(byte[] bytes, int offset, int end)
    {
        if (offset < 0) throw Incomplete(new ArgumentOutOfRangeException(nameof(offset), $"{offset} is before the array"));
        offset = Math.Min(offset, end);
        return new MessagePackReader(new ReadOnlyMemory<byte>(bytes, offset, end - offset));
    }

    internal static InvalidDataException Incomplete(Exception? cause) => new("Incomplete msgPack binary data.", cause);

    /// <summary>Reads the next value (a container's header opens it) and adds it where it belongs.</summary>
    static void Next(ref MessagePackReader reader, Decode state)
    {
        try { Read(ref reader, state); }
        catch (EndOfStreamException e) { throw Incomplete(e); }
        catch (OverflowException e) { throw Incomplete(e); }
    }

    static void Read(ref MessagePackReader reader, Decode state)
    {
        if (reader.End) throw new EndOfStreamException("no value where one was due");
        byte code = reader.NextCode;
        switch (code)
        {
            case MessagePackCode.Nil: reader.ReadNil(); state.Add(null); return;
            case MessagePackCode.False or MessagePackCode.True: state.Add(reader.ReadBoolean()); return;
            case MessagePackCode.Bin8 or MessagePackCode.Bin16 or MessagePackCode.Bin32:
                state.Add(reader.ReadBytes()?.ToArray()); return;
            case MessagePackCode.Float32: state.Add(reader.ReadSingle()); return;
            case MessagePackCode.Float64: state.Add(reader.ReadDouble()); return;
            case MessagePackCode.UInt8: state.Add(reader.ReadByte()); return;
            case MessagePackCode.UInt16: state.Add(reader.ReadUInt16()); return;
            case MessagePackCode.UInt32: state.Add(reader.ReadUInt32()); return;
            case MessagePackCode.UInt64: state.Add(reader.ReadUInt64()); return;
            case MessagePackCode.Int8: state.Add(reader.ReadSByte()); return;
            case MessagePackCode.Int16: state.Add(reader.ReadInt16()); return;
            case MessagePackCode.Int32: state.Add(reader.ReadInt32()); return;
            case MessagePackCode.Int64: state.Add(reader.ReadInt64()); return;
            case MessagePackCode.Str8 or MessagePackCode.Str16 or MessagePackCode.Str32: AddString(ref reader, state); return;
            case MessagePackCode.Array16 or MessagePackCode.Array32: OpenList(ref reader, state); return;
            case MessagePackCode.Map16 or MessagePackCode.Map32: OpenMap(ref reader, state); return;
            case >= MessagePackCode.Ext8 and <= MessagePackCode.Ext32 or >= MessagePackCode.FixExt1 and <= MessagePackCode.FixExt16:
                AddExtension(ref reader, state, code); return;
        }
        if (code <= MessagePackCode.MaxFixInt) state.Add(reader.ReadSByte());
        else if (code <= MessagePackCode.MaxFixMap) OpenMap(ref reader, state);
        else if (code <= MessagePackCode.MaxFixArray) OpenList(ref reader, state);
        else if (code <= MessagePackCode.MaxFixStr) AddString(ref reader, state);
        else if (code >= MessagePackCode.MinNegativeFixInt) state.Add(reader.ReadSByte());
        else
        {
            // The one code no format uses (0xc1) reads as the signed byte it is, as every other lone byte does.
            reader.ReadRaw(1);
            state.Add((sbyte)code);
        }
    }

    // A 4-byte count beyond what an array can index can never fit the range either. Declared counts are trusted for
    // the initial capacity only as far as the rest of the range could hold them.
    static int Count(int count) => count >= 0 ? count : throw new OverflowException($"declared count {(uint)count}");

    static int Capacity(in MessagePackReader reader, int count, int bytesPerItem) =>
        (int)Math.Min(count, (reader.Sequence.Length - reader.Consumed) / bytesPerItem);

    static void OpenList(ref MessagePackReader reader, Decode state)
    {
        int count = Count(reader.ReadArrayHeader());
        state.OpenList(count, Capacity(reader, count, 1));
    }

    static void OpenMap(ref MessagePackReader reader, Decode state)
    {
        int count = Count(reader.ReadMapHeader());
        state.OpenMap(count, Capacity(reader, count, 2));
    }

    static void AddString(ref MessagePackReader reader, Decode state)
    {
        var bytes = reader.ReadStringSequence()!.Value;
        object value;
        try { value = StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { value = bytes.ToArray(); }
        state.Add(value);
    }

    static string FormName(byte code) => code switch
    {
        MessagePackCode.FixExt1 => "fix ext 1",
        MessagePackCode.FixExt2 => "fix ext 2",
        MessagePackCode.FixExt4 => "fix ext 4",
        MessagePackCode.FixExt8 => "fix ext 8",
        MessagePackCode.FixExt16 => "fix ext 16",
        MessagePackCode.Ext8 => "ext8",
        MessagePackCode.Ext16 => "ext16",
        _ => "ext32",
    };

    /// <summary>Timestamps (type -1 in the 4-, 8- and 12-byte forms) become date-times; every other extension is refused.</summary>
    static void AddExtension(ref MessagePackReader reader, Decode state, byte code)
    {
        // The header alone: a refused extension is named even when its data is cut short.
        var start = reader;
        if (!reader.TryReadExtensionFormatHeader(out var header)) throw new EndOfStreamException("extension header cut short");
        bool timestamp = header.TypeCode == ReservedMessagePackExtensionTypeCode.DateTime
            && code is MessagePackCode.FixExt4 or MessagePackCode.FixExt8 || code == MessagePackCode.Ext8 && header.TypeCode == -1 && header.Length == 12;
        if (!timestamp)
        {
            string more = code == MessagePackCode.Ext8 ? ", data length: " + header.Length : "";
            throw new UnsupportedTypeException($"Unsupported msgPack {FormName(code)} format. type {header.TypeCode}{more}");
        }
        reader = start;
        state.Add(reader.ReadDateTime());
    }

    /// <summary>The state of one decode: the value at the root and the containers still open, innermost on top.</summary>
    sealed class Decode
    {
        internal readonly Stack<Container> open = new();
        internal object? root;
        internal bool hasRoot;

        internal void OpenList(int count, int capacity) => Open(new Container { list = new List<object?>(capacity), remaining = count });

        internal void OpenMap(int count, int capacity) =>
            Open(new Container { dict = new Dictionary<object, object?>(capacity), wantKey = true, remaining = 2L * count });

        void Open(Container c)
        {
            Add(c.dict ?? (object)c.list!);
            if (c.remaining > 0) open.Push(c);
        }

        internal void Add(object? value)
        {
            if (open.Count > 0)
            {
                open.Peek().Add(value);
                // Containers finished by this value close, innermost first. A container just opened
                // by this value is pushed after its own add, so it is not closed here.
                while (open.Count > 0 && open.Peek().remaining == 0) open.Pop();
                return;
            }
            if (hasRoot) throw new InvalidDataException("MsgPack binary has parallel roots.");
            root = value;
            hasRoot = true;
        }
    }

    /// <summary>One open container.</summary>
    sealed class Container
    {
        internal Dictionary<object, object?>? dict;
        internal List<object?>? list;
        object? key;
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
