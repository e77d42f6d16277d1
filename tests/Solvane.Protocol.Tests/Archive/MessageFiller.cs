/*
 * Builds test messages whose fields hold non-default values, working only from protobuf
 * descriptors and field accessors. Fill goes through the fields of a message and asks Value for
 * each; Value calls Fill again for a sub-message, so the two recurse together. They share a
 * running counter that makes the values differ and a count of open types that ends the recursion.
 * Unset walks a finished message in the same way, with counts of its own, and reports the holes.
 */
using System.Collections;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Solvane.Protocol.Tests.Archive;

/// <summary>
/// Fills a message from its descriptor: every scalar gets a distinct non-default value
/// (signed ones alternate with negatives, so ten-byte varints are exercised), every
/// repeated field and map two entries, every sub-message a filled instance. A message
/// type nested inside itself is filled one level deep.
/// </summary>
public sealed class MessageFiller
{
    private readonly int mEntries;
    /// <summary>
    /// Starts at 1 so that the first values drawn from it are not zero; each call to Value takes
    /// one number, whatever the field type.
    /// </summary>
    private int mNext = 1;
    /// <summary>
    /// How many instances of each type are open between the root and the message now being filled.
    /// </summary>
    private readonly Dictionary<MessageDescriptor, int> mOnPath = new();

    public MessageFiller(int entries = 2) => mEntries = entries;

    public static T Filled<T>(int entries = 2) where T : IMessage<T>, new()
    {
        var message = new T();
        new MessageFiller(entries).Fill(message);
        return message;
    }

    /// <summary>The full names of every top-level message of <paramref name="files"/>, as theory data.</summary>
    public static TheoryData<string> FullNames(IEnumerable<FileDescriptor> files)
    {
        var data = new TheoryData<string>();
        foreach (var type in files.SelectMany(f => f.MessageTypes)) data.Add(type.FullName);
        return data;
    }

    /// <summary>The top-level message of <paramref name="files"/> with that full name.</summary>
    public static MessageDescriptor Find(IEnumerable<FileDescriptor> files, string fullName) =>
        files.SelectMany(f => f.MessageTypes).Single(t => t.FullName == fullName);

    public void Fill(IMessage message)
    {
        var type = message.Descriptor;
        mOnPath[type] = mOnPath.GetValueOrDefault(type) + 1;
        foreach (var field in type.Fields.InFieldNumberOrder())
        {
            if (field.IsMap)
            {
                var map = (IDictionary)field.Accessor.GetValue(message);
                var keyField = field.MessageType.FindFieldByNumber(1);
                var valueField = field.MessageType.FindFieldByNumber(2);
                for (int i = 0; i < mEntries; i++)
                {
                    // The value is drawn before the key, and a null value (a type nested too deep)
                    // draws no key. With the counter at 1, an int32 to int32 map gets -2: 1 and
                    // -4: 3.
                    var value = Value(valueField);
                    if (value != null)
                        map[Value(keyField)!] = value;
                }
            }
            else if (field.IsRepeated)
            {
                var list = (IList)field.Accessor.GetValue(message);
                for (int i = 0; i < mEntries; i++)
                {
                    if (Value(field) is { } value)
                        list.Add(value);
                }
            }
            else if (Value(field) is { } value)
            {
                field.Accessor.SetValue(message, value);
            }
        }
        // Only open instances count, so a type met again in a sibling field is filled afresh.
        mOnPath[type]--;
    }

    /// <summary>Paths of fields that a filled message should hold but does not.</summary>
    public static List<string> Unset(IMessage message, string path = "")
    {
        var unset = new List<string>();
        var seen = new Dictionary<MessageDescriptor, int>();
        Walk(message, path, unset, seen);
        return unset;
    }

    private static void Walk(IMessage message, string path, List<string> unset, Dictionary<MessageDescriptor, int> onPath)
    {
        var type = message.Descriptor;
        onPath[type] = onPath.GetValueOrDefault(type) + 1;
        foreach (var field in type.Fields.InFieldNumberOrder())
        {
            string at = path + "." + field.Name;
            // Mirrors the limit of 2 in Value; the two must change together, or fields left null
            // by the depth limit would be reported. Maps are exempt because their MessageType is
            // the entry type, not the value type.
            bool nestedTooDeep = field.FieldType == FieldType.Message && !field.IsMap
                && onPath.GetValueOrDefault(field.MessageType) >= 2;
            if (nestedTooDeep)
                continue;
            object value = field.Accessor.GetValue(message);
            switch (value)
            {
                case null:
                    unset.Add(at);
                    break;
                case IMessage sub:
                    Walk(sub, at, unset, onPath);
                    break;
                // Empty collections must be matched before the general map and list cases, which
                // would loop over nothing and report nothing.
                case IDictionary map when map.Count == 0:
                case IList list when list.Count == 0:
                    unset.Add(at);
                    break;
                case IDictionary map:
                    foreach (var v in map.Values)
                        if (v is IMessage m) Walk(m, at + "[]", unset, onPath);
                    break;
                case IList list:
                    foreach (var v in list)
                        if (v is IMessage m) Walk(m, at + "[]", unset, onPath);
                    break;
                default:
                    if (IsDefault(value))
                        unset.Add(at);
                    break;
            }
        }
        onPath[type]--;
    }

    private static bool IsDefault(object value) => value switch
    {
        string s => s.Length == 0,
        ByteString b => b.IsEmpty,
        bool b => !b,
        Enum e => Convert.ToInt32(e) == 0,
        _ => Convert.ToDecimal(value) == 0,
    };

    private object? Value(FieldDescriptor field)
    {
        int n = mNext++;
        // Odd numbers stay positive and even ones turn negative: 3 gives 3, 4 gives -4.
        int signed = n % 2 == 0 ? -n : n;
        switch (field.FieldType)
        {
            case FieldType.Int32:
            case FieldType.SInt32:
            case FieldType.SFixed32:
                return signed;
            case FieldType.Int64:
            case FieldType.SInt64:
            case FieldType.SFixed64:
                return (long)signed * 100_000_000_000L;
            case FieldType.UInt32:
            case FieldType.Fixed32:
                // Large enough for a multi-byte varint. From n = 108 the product passes 2^32 and
                // wraps: 4,320,000,000 becomes 25,032,704.
                return (uint)n * 40_000_000u;
            case FieldType.UInt64:
            case FieldType.Fixed64:
                return (ulong)n << 40;
            case FieldType.Bool:
                return true;
            case FieldType.Float:
                return n + 0.5f;
            case FieldType.Double:
                return n + 0.25;
            case FieldType.String:
                return "s" + n;
            case FieldType.Bytes:
                return ByteString.CopyFrom((byte)n, (byte)(n >> 8));
            case FieldType.Enum:
                var values = field.EnumType.Values;
                // Index 0, the zero member that proto3 puts first, is skipped. With three members,
                // n = 1 picks index 2 and n = 2 picks index 1. The enum needs at least two
                // members, since Count - 1 is the divisor.
                return Enum.ToObject(field.EnumType.ClrType, values[1 + n % (values.Count - 1)].Number);
            case FieldType.Message:
                // Fill has already counted the instances in progress: at 1 a nested instance is
                // still allowed, at 2 the null ends the recursion and the caller leaves the field
                // unset.
                if (mOnPath.GetValueOrDefault(field.MessageType) >= 2)
                    return null;
                var sub = field.MessageType.Parser.ParseFrom(ByteString.Empty);
                Fill(sub);
                return sub;
            default:
                throw new NotSupportedException(field.FieldType.ToString());
        }
    }
}
