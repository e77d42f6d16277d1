using System.Reflection;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace GameNet;

/// <summary>
/// Masks the secrets that travel in protocol messages (platform session keys, bearer and
/// messaging tokens, session signing keys) and personal data (postal addresses) before a message, an envelope or a
/// reply body is logged or reported.
/// A field is secret by its name, in any message at any depth; a carried message whose type is
/// not known is withheld as a whole, so nothing unknown reaches a log unmasked.
/// </summary>
public static class NetSecrets
{
    public const string kMask = "***";

    static readonly HashSet<string> sSecretFieldNames = new(StringComparer.OrdinalIgnoreCase) { "SessionKey", "Token", "SignKey" };

    // Messages that are personal data as a whole (a postal address): every text in them is masked.
    static readonly HashSet<string> sPersonalTypes = new(StringComparer.Ordinal) { Gamekitdata.Address.Descriptor.FullName };

    // Every protocol message type by full name, read once from the generated descriptors.
    static readonly Lazy<Dictionary<string, MessageDescriptor>> sTypes = new(LoadTypes);

    static Dictionary<string, MessageDescriptor> LoadTypes()
    {
        var map = new Dictionary<string, MessageDescriptor>(StringComparer.Ordinal);
        foreach (var t in typeof(netutils.RawPacket).Assembly.GetTypes())
        {
            if (t.Namespace is not ("GameNet" or "netutils" or "Gamekitdata") || !typeof(IMessage).IsAssignableFrom(t)) continue;
            if (t.GetProperty("Descriptor", BindingFlags.Public | BindingFlags.Static)?.GetValue(null) is MessageDescriptor d)
                map[d.FullName] = d;
        }
        return map;
    }

    /// <summary>The descriptor of a protocol message by full name, or null.</summary>
    public static MessageDescriptor? FindType(string fullName) =>
        sTypes.Value.TryGetValue(fullName, out var d) ? d : null;

    /// <summary>A copy of <paramref name="msg"/> with every secret string replaced by the mask.</summary>
    public static IMessage Mask(IMessage msg)
    {
        if (msg is netutils.RawPacket packet) return MaskEnvelope(packet);
        var copy = msg.Descriptor.Parser.ParseFrom(msg.ToByteString());
        MaskInPlace(copy);
        return copy;
    }

    /// <summary>A copy of the envelope whose carried messages are masked (unknown ones withheld).</summary>
    public static netutils.RawPacket MaskEnvelope(netutils.RawPacket packet)
    {
        var copy = packet.Clone();
        foreach (var any in copy.RawAny)
        {
            if (any.Raw.IsEmpty) continue;
            var type = FindType(any.Uri);
            if (type == null)
            {
                any.Raw = ByteString.Empty;
                continue;
            }
            try
            {
                var inner = type.Parser.ParseFrom(any.Raw);
                MaskInPlace(inner);
                any.Raw = inner.ToByteString();
            }
            catch (InvalidProtocolBufferException)
            {
                any.Raw = ByteString.Empty;
            }
        }
        return copy;
    }

    /// <summary>
    /// Standard base64 of an encoded envelope with its secrets masked. Bytes that are not an
    /// envelope are withheld and only counted, since they may hold secrets that cannot be found.
    /// </summary>
    public static string MaskedEnvelopeBase64(ReadOnlySpan<byte> envelope)
    {
        netutils.RawPacket packet;
        try { packet = netutils.RawPacket.Parser.ParseFrom(envelope); }
        catch (InvalidProtocolBufferException) { return $"({envelope.Length} bytes, not an envelope: withheld)"; }
        return Convert.ToBase64String(MaskEnvelope(packet).ToByteArray());
    }

    /// <summary>A message as one line of JSON with its secrets masked.</summary>
    public static string MaskedText(IMessage? msg) => msg == null ? "null" : Mask(msg).ToString() ?? "";

    static void MaskInPlace(IMessage msg)
    {
        bool personal = sPersonalTypes.Contains(msg.Descriptor.FullName);
        foreach (var field in msg.Descriptor.Fields.InFieldNumberOrder())
        {
            var accessor = field.Accessor;
            if (field.IsMap) continue;
            if (field.IsRepeated)
            {
                if (field.FieldType == FieldType.Message)
                    foreach (var item in (System.Collections.IList)accessor.GetValue(msg)) MaskInPlace((IMessage)item);
                else if (field.FieldType == FieldType.String && sSecretFieldNames.Contains(field.Name))
                {
                    var list = (System.Collections.IList)accessor.GetValue(msg);
                    for (int i = 0; i < list.Count; i++) list[i] = kMask;
                }
                continue;
            }
            if (field.FieldType == FieldType.String && (personal || sSecretFieldNames.Contains(field.Name)))
            {
                if (!string.IsNullOrEmpty((string)accessor.GetValue(msg))) accessor.SetValue(msg, kMask);
            }
            else if (field.FieldType == FieldType.Message && accessor.GetValue(msg) is IMessage sub)
                MaskInPlace(sub);
        }
    }
}
