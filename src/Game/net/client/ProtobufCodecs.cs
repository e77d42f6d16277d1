using System.Text;
using EL;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace GameNet;

/// <summary>
/// Encodes and decodes protocol messages for the game clients. A codec holds scratch buffers, so
/// one codec serves one thread at a time; <see cref="Clone"/> gives a fresh one.
/// </summary>
public interface IProtobufCodec
{
    /// <summary>Sets "Content-Type" and "Accept" of an outgoing request.</summary>
    void PreProcessRequest(NetRequestHeaders headers);
    void MarshalToStream(Stream target, IMessage msg);
    byte[] MarshalToByteString(IMessage msg);
    T? UnmarshalFromStream<T>(Stream byteStream) where T : class, IMessage<T>, new();
    T? UnmarshalFromByteString<T>(byte[] buffer) where T : class, IMessage<T>, new();
    /// <summary>One line of text for trace logs.</summary>
    string Dump(IMessage msg);
    IProtobufCodec Clone();
}

/// <summary>
/// The binary codec: everything the clients send and decode. Decoding malformed bytes raises the
/// protobuf library's parse error; empty input gives a message with every field at its default.
/// </summary>
public sealed class ProtobufCodecBin : IProtobufCodec
{
    public const string kContentType = "application/x-protobuf";

    public void PreProcessRequest(NetRequestHeaders headers)
    {
        headers.Set("Content-Type", kContentType);
        headers.Set("Accept", kContentType);
    }

    public void MarshalToStream(Stream target, IMessage msg) => msg.WriteTo(target);

    // The exact size is known up front, so the bytes are written straight into their array.
    public byte[] MarshalToByteString(IMessage msg) => msg.ToByteArray();

    public T? UnmarshalFromStream<T>(Stream byteStream) where T : class, IMessage<T>, new()
    {
        var msg = new T();
        msg.MergeFrom(byteStream);
        return msg;
    }

    public T? UnmarshalFromByteString<T>(byte[] buffer) where T : class, IMessage<T>, new()
    {
        var msg = new T();
        msg.MergeFrom(buffer);
        return msg;
    }

    public string Dump(IMessage msg)
    {
        if (msg is netutils.RawPacket packet)
            return string.Join(",", packet.RawAny.Select(static a => $"{a.Uri}:TODO"));
        return msg.ToString() ?? "";
    }

    public IProtobufCodec Clone() => new ProtobufCodecBin();
}

/// <summary>
/// The JSON codec (protobuf JSON mapping, enums as integers). It is never used on the wire;
/// decoding never raises: bad text gives null and a warning.
/// </summary>
public sealed class ProtobufCodec : IProtobufCodec
{
    public const string kContentType = "application/json";
    const int kInitialBuffer = 256;

    readonly JsonFormatter mFormatter = new(JsonFormatter.Settings.Default.WithFormatEnumsAsIntegers(true));
    readonly Dictionary<Type, IMessage> mInstanceMap = new();
    byte[] mUTF8Buffer = new byte[kInitialBuffer];

    /// <summary>Size of the text buffer (grows or shrinks with <see cref="_Expand"/>).</summary>
    public int bufferLength => mUTF8Buffer.Length;

    public void PreProcessRequest(NetRequestHeaders headers)
    {
        headers.Set("Content-Type", kContentType);
        headers.Set("Accept", kContentType);
    }

    public void MarshalToStream(Stream target, IMessage msg)
    {
        int n = _Marshal(msg);
        target.Write(mUTF8Buffer, 0, n);
    }

    public byte[] MarshalToByteString(IMessage msg)
    {
        int n = _Marshal(msg);
        return mUTF8Buffer.AsSpan(0, n).ToArray();
    }

    public T? UnmarshalFromByteString<T>(byte[] buffer) where T : class, IMessage<T>, new()
    {
        if (mUTF8Buffer.Length < buffer.Length) _Expand(buffer.Length);
        Buffer.BlockCopy(buffer, 0, mUTF8Buffer, 0, buffer.Length);
        if (!mInstanceMap.TryGetValue(typeof(T), out var instance))
            mInstanceMap[typeof(T)] = instance = new T();
        return _Unmarshal(instance.Descriptor, buffer.Length) as T;
    }

    public T? UnmarshalFromStream<T>(Stream byteStream) where T : class, IMessage<T>, new()
    {
        int total = 0;
        while (true)
        {
            _Expand(total + kInitialBuffer);
            int n = byteStream.Read(mUTF8Buffer, total, kInitialBuffer);
            if (n <= 0) break;
            total += n;
        }
        if (total == 0) return null;
        return UnmarshalFromByteString<T>(mUTF8Buffer.AsSpan(0, total).ToArray());
    }

    public string Dump(IMessage msg)
    {
        if (msg is netutils.RawPacket packet)
            return string.Join(",", packet.RawAny.Select(static a => $"{a.Uri}:{a.Raw.ToStringUtf8()}"));
        return mFormatter.Format(msg);
    }

    public IProtobufCodec Clone() => new ProtobufCodec();

    int _Marshal(IMessage msg)
    {
        string text = mFormatter.Format(msg);
        if (Encoding.UTF8.GetMaxByteCount(text.Length) > mUTF8Buffer.Length)
        {
            int need = Encoding.UTF8.GetByteCount(text);
            if (need > mUTF8Buffer.Length) _Expand(need);
        }
        return Encoding.UTF8.GetBytes(text, 0, text.Length, mUTF8Buffer, 0);
    }

    /// <summary>Resizes the buffer to 3/2 of the need, keeping its first bytes; it may shrink.</summary>
    void _Expand(int sizeNeeded) => Array.Resize(ref mUTF8Buffer, sizeNeeded * 3 / 2);

    IMessage? _Unmarshal(MessageDescriptor desc, int len)
    {
        string text = Encoding.UTF8.GetString(mUTF8Buffer, 0, len);
        try
        {
            var msg = JsonParser.Default.Parse(text, desc);
            if (msg == null)
                DebugEx.FormatWarning("ProtobufCodecJson ----> unmarshal fail, message tyep:{0}, json:{1}", desc.FullName, text);
            return msg;
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or InvalidJsonException or FormatException or InvalidOperationException)
        {
            DebugEx.FormatWarning("ProtobufCodecJson ----> unmarshal fail, message tyep:{0}, json:{1}, ex:{2}", desc.FullName, text, e.Message);
            return null;
        }
    }
}
