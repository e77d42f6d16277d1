using System.Collections.Concurrent;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Solvane.Server;

/// <summary>
/// Checks that bytes parse as a message of a given type without building it, and reads chosen top-level varint
/// fields on the way: a 20 KB archive is checked in a fraction of a full parse, which allocates every entry of its
/// maps. Whatever it accepts, the message's own parser takes (it is stricter where in doubt: groups, nesting deeper
/// than <see cref="kMaxDepth"/> and text that is not UTF-8 are refused here), so a caller that gets false parses the
/// bytes in full to learn the exact fault.
/// </summary>
public static class WireCheck
{
    /// <summary>The deepest nesting of messages checked here (the parser's own limit is 100).</summary>
    public const int kMaxDepth = 64;

    /// <summary>
    /// True when <paramref name="bytes"/> is a well-formed <paramref name="type"/>; <paramref name="found"/> then holds
    /// the last value of each top-level varint field named in <paramref name="fields"/> (0 where absent), as the
    /// parser would set it.
    /// </summary>
    public static bool TryCheck(MessageDescriptor type, ReadOnlySpan<byte> bytes, ReadOnlySpan<int> fields, Span<ulong> found)
    {
        found.Clear();
        return Message(Shape.Of(type), bytes, 0, fields, found);
    }

    /// <summary>True when <paramref name="bytes"/> is a well-formed <paramref name="type"/>.</summary>
    public static bool IsValid(MessageDescriptor type, ReadOnlySpan<byte> bytes) => TryCheck(type, bytes, [], []);

    // How a known field's value is checked once its tag has the wire type the parser reads it by.
    enum Kind : byte { Unknown, Varint, Fixed32, Fixed64, Bytes, Text, Message, PackedVarint, PackedFixed32, PackedFixed64 }

    readonly record struct Slot(uint tag, Kind kind, Shape? sub, uint packedTag, Kind packedKind);

    /// <summary>A message type's known fields by number, with the tag each one is read by.</summary>
    sealed class Shape
    {
        static readonly ConcurrentDictionary<MessageDescriptor, Shape> sShapes = new();
        readonly Slot[] mSlots;
        readonly Dictionary<int, Slot> mFar = [];
        readonly FieldDescriptor[] mMessageFields;
        readonly Shape?[] mSubs;

        Shape(MessageDescriptor d)
        {
            var fields = d.Fields.InFieldNumberOrder();
            int near = fields.Count == 0 ? 0 : Math.Min(fields[^1].FieldNumber, 256);
            mSlots = new Slot[near + 1];
            mMessageFields = [.. fields.Where(f => f.FieldType == FieldType.Message)];
            mSubs = new Shape?[mMessageFields.Length];
        }

        public static Shape Of(MessageDescriptor d)
        {
            if (sShapes.TryGetValue(d, out var s)) return s;
            // Built with every type it reaches (types may refer to themselves), then published together.
            var made = new Dictionary<MessageDescriptor, Shape>();
            Build(d, made);
            foreach (var (k, v) in made) sShapes.TryAdd(k, v);
            return sShapes[d];
        }

        static Shape Build(MessageDescriptor d, Dictionary<MessageDescriptor, Shape> made)
        {
            if (sShapes.TryGetValue(d, out var known)) return known;
            if (made.TryGetValue(d, out var half)) return half;
            var s = new Shape(d);
            made[d] = s;
            for (int i = 0; i < s.mMessageFields.Length; i++) s.mSubs[i] = Build(s.mMessageFields[i].MessageType, made);
            foreach (var f in d.Fields.InFieldNumberOrder()) s.Set(f);
            return s;
        }

        void Set(FieldDescriptor f)
        {
            Kind scalar = f.FieldType switch
            {
                FieldType.Int32 or FieldType.Int64 or FieldType.UInt32 or FieldType.UInt64 or FieldType.SInt32
                    or FieldType.SInt64 or FieldType.Bool or FieldType.Enum => Kind.Varint,
                FieldType.Fixed32 or FieldType.SFixed32 or FieldType.Float => Kind.Fixed32,
                FieldType.Fixed64 or FieldType.SFixed64 or FieldType.Double => Kind.Fixed64,
                FieldType.String => Kind.Text,
                FieldType.Bytes => Kind.Bytes,
                FieldType.Message => Kind.Message,
                _ => Kind.Unknown,
            };
            if (scalar == Kind.Unknown) return;
            uint n = (uint)f.FieldNumber;
            var wire = scalar switch
            {
                Kind.Varint => WireFormat.WireType.Varint,
                Kind.Fixed32 => WireFormat.WireType.Fixed32,
                Kind.Fixed64 => WireFormat.WireType.Fixed64,
                _ => WireFormat.WireType.LengthDelimited,
            };
            Shape? sub = scalar == Kind.Message ? mSubs[Array.FindIndex(mMessageFields, m => m.FieldNumber == f.FieldNumber)] : null;
            // A repeated number is read both ways, packed and one by one, whichever the sender wrote.
            bool packable = f.IsRepeated && scalar is Kind.Varint or Kind.Fixed32 or Kind.Fixed64;
            Kind packed = scalar switch { Kind.Varint => Kind.PackedVarint, Kind.Fixed32 => Kind.PackedFixed32, _ => Kind.PackedFixed64 };
            var slot = new Slot(WireFormat.MakeTag((int)n, wire), scalar, sub,
                packable ? WireFormat.MakeTag((int)n, WireFormat.WireType.LengthDelimited) : 0, packable ? packed : Kind.Unknown);
            if (n < (uint)mSlots.Length) mSlots[n] = slot;
            else mFar[(int)n] = slot;
        }

        public Slot Find(uint number) =>
            number < (uint)mSlots.Length ? mSlots[number] : mFar.TryGetValue((int)number, out var s) ? s : default;
    }

    static bool Message(Shape shape, ReadOnlySpan<byte> b, int depth, ReadOnlySpan<int> fields, Span<ulong> found)
    {
        if (depth > kMaxDepth) return false;
        int at = 0;
        while (at < b.Length)
        {
            if (!Varint(b, ref at, out ulong tag64) || tag64 > uint.MaxValue) return false;
            uint tag = (uint)tag64;
            uint number = tag >> 3;
            if (number == 0) return false;
            var slot = shape.Find(number);
            Kind kind = slot.tag == tag ? slot.kind : slot.packedTag == tag && tag != 0 ? slot.packedKind : Kind.Unknown;
            switch ((WireFormat.WireType)(tag & 7))
            {
                case WireFormat.WireType.Varint:
                    if (!Varint(b, ref at, out ulong v)) return false;
                    if (kind == Kind.Varint)
                        for (int i = 0; i < fields.Length; i++)
                            if (fields[i] == (int)number) found[i] = v;
                    break;
                case WireFormat.WireType.Fixed32:
                    if ((at += 4) > b.Length) return false;
                    break;
                case WireFormat.WireType.Fixed64:
                    if ((at += 8) > b.Length) return false;
                    break;
                case WireFormat.WireType.LengthDelimited:
                    if (!Varint(b, ref at, out ulong len) || len > (ulong)(b.Length - at)) return false;
                    var body = b.Slice(at, (int)len);
                    at += (int)len;
                    if (!Delimited(kind, slot.sub, body, depth)) return false;
                    break;
                default:
                    // Groups (long out of use) and the wire types that do not exist: left to the parser.
                    return false;
            }
        }
        return true;
    }

    static bool Delimited(Kind kind, Shape? sub, ReadOnlySpan<byte> body, int depth)
    {
        switch (kind)
        {
            case Kind.Text: return System.Text.Unicode.Utf8.IsValid(body);
            case Kind.Message: return Message(sub!, body, depth + 1, [], []);
            case Kind.PackedFixed32: return body.Length % 4 == 0;
            case Kind.PackedFixed64: return body.Length % 8 == 0;
            case Kind.PackedVarint:
                for (int at = 0; at < body.Length;)
                    if (!Varint(body, ref at, out _)) return false;
                return true;
            default: return true;
        }
    }

    /// <summary>A varint of at most ten bytes, as the parser reads it.</summary>
    static bool Varint(ReadOnlySpan<byte> b, ref int at, out ulong value)
    {
        if ((uint)at < (uint)b.Length && b[at] < 0x80)
        {
            value = b[at++];
            return true;
        }
        value = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (at >= b.Length) return false;
            byte x = b[at++];
            value |= (ulong)(x & 0x7F) << shift;
            if (x < 0x80) return true;
        }
        return false;
    }
}
