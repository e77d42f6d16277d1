/*
 * Sends files to a user, group or room in asynchronous steps that share one SendFileInfo.
 * RealSendFile checks the request and asks for a token; GetFileTokenCallback then picks a cached
 * connection or opens a new one, and SendFileWithClient uploads over it. The helpers that return
 * an int follow one contract: non-zero means the caller must report the failure, zero means a
 * later handler will report the outcome. The time allowed is one budget for the whole chain,
 * charged just before the upload.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kvrn.Common;
using Kvrn.Proto;

namespace Kvrn.Rtm;

// Sending a file: a file token and a file-gate endpoint come from the gate, then the file goes in one quest
// over a connection to that file gate. File-gate connections are cached by the control centre and reused;
// a file gate that cannot be reached at its IPv4 address is tried once more through its NAT64 form.
public partial class RTMClient
{
    /// <summary>
    /// FileTarget turns these into command and key names; a value outside the three would be
    /// handled as Room.
    /// </summary>
    public enum FileTokenType
    {
        P2P = 0,
        Group = 1,
        Room = 2,
    }

    /// <summary>A file send in progress.</summary>
    public sealed class SendFileInfo
    {
        public FileTokenType actionType;
        public long xid;
        public byte mtype;
        /// <summary>
        /// Held by reference and read only after the token has arrived, so changing the array after
        /// the send call changes what is signed and sent.
        /// </summary>
        public byte[] fileContent = [];
        public string filename = "";
        public string fileExtension = "";
        public string userAttrs = "";
        public string token = "";
        /// <summary>
        /// Stays as the gate gave it, even when the connection uses the NAT64 form, because it is
        /// also the key for cached connections.
        /// </summary>
        public string endpoint = "";
        /// <summary>
        /// In seconds, while lastActionTimestamp is in milliseconds; UpdateTimeout converts between
        /// them.
        /// </summary>
        public int remainTimeout;
        public long lastActionTimestamp;
        public MessageIdDelegate callback = (_, _) => { };
        /// <summary>
        /// Null for ordinary files; voice messages put their clip description here.
        /// </summary>
        public Dictionary<string, object?>? rtmAttrs;
    }

    /// <summary>
    /// Covers the token request, connecting and the upload together, not each of them.
    /// </summary>
    public const int DefaultFileTimeoutSeconds = 120;

    /// <summary>
    /// The same pair serves the token request and the upload, so the token is asked for under the
    /// very command that later uses it.
    /// </summary>
    static (string cmd, string targetKey) FileTarget(FileTokenType type) => type switch
    {
        FileTokenType.P2P => ("sendfile", "to"),
        FileTokenType.Group => ("sendgroupfile", "gid"),
        _ => ("sendroomfile", "rid"),
    };

    /// <summary>Asks the gate for an upload token and the file gate; false, with no callback, when not logged in.</summary>
    public bool FileToken(Action<string?, string?, int> callback, FileTokenType tokenType, long xid, int timeout = 0)
    {
        var client = GetCoreClient();
        if (client == null) return false;
        var (cmd, key) = FileTarget(tokenType);
        var handler = new PairHandler<string?, string?>(callback, a => a.Want<string>("token"), a => a.Want<string>("endpoint"), ("", ""), ("", ""));
        return client.SendQuest(Q("filetoken", ("cmd", cmd), (key, xid)), handler.OnAnswer, timeout);
    }

    public bool SendFile(MessageIdDelegate callback, long peerUid, byte type, byte[] fileContent, string filename = "", string fileExtension = "",
        string attrs = "", int timeout = DefaultFileTimeoutSeconds) =>
        RealSendFile(callback, FileTokenType.P2P, peerUid, type, fileContent, filename, fileExtension, attrs, null, timeout);

    public bool SendGroupFile(MessageIdDelegate callback, long groupId, byte type, byte[] fileContent, string filename = "", string fileExtension = "",
        string attrs = "", int timeout = DefaultFileTimeoutSeconds) =>
        RealSendFile(callback, FileTokenType.Group, groupId, type, fileContent, filename, fileExtension, attrs, null, timeout);

    public bool SendRoomFile(MessageIdDelegate callback, long roomId, byte type, byte[] fileContent, string filename = "", string fileExtension = "",
        string attrs = "", int timeout = DefaultFileTimeoutSeconds) =>
        RealSendFile(callback, FileTokenType.Room, roomId, type, fileContent, filename, fileExtension, attrs, null, timeout);

    // ---- voice messages: the clip's bytes as an audio file, its description in the file's own attributes ----

    public bool SendFile(MessageIdDelegate callback, long peerUid, RTMAudioData audioData, string attrs = "", int timeout = DefaultFileTimeoutSeconds) =>
        RealSendFile(callback, FileTokenType.P2P, peerUid, MessageType.AudioFile, audioData.Audio, "", "", attrs, VoiceAttrs(audioData), timeout);

    /// <summary>
    /// Name and extension are left empty, so BuildFileAttrs writes neither "filename" nor "ext" for
    /// a voice clip.
    /// </summary>
    public bool SendGroupFile(MessageIdDelegate callback, long groupId, RTMAudioData audioData, string attrs = "", int timeout = DefaultFileTimeoutSeconds) =>
        RealSendFile(callback, FileTokenType.Group, groupId, MessageType.AudioFile, audioData.Audio, "", "", attrs, VoiceAttrs(audioData), timeout);

    public bool SendRoomFile(MessageIdDelegate callback, long roomId, RTMAudioData audioData, string attrs = "", int timeout = DefaultFileTimeoutSeconds) =>
        RealSendFile(callback, FileTokenType.Room, roomId, MessageType.AudioFile, audioData.Audio, "", "", attrs, VoiceAttrs(audioData), timeout);

    /// <summary>A voice clip's description, first in the file's own attributes (before its signature).</summary>
    internal static Dictionary<string, object?> VoiceAttrs(RTMAudioData audio) => new()
    {
        ["type"] = "audiomsg",
        ["codec"] = audio.CodecType,
        ["srate"] = audio.Frequency,
        ["lang"] = audio.Language,
        ["duration"] = audio.Duration,
    };

    /// <summary>
    /// A true result means only that the token request went out; later failures, including those of
    /// the upload, reach the callback with message id 0.
    /// </summary>
    bool RealSendFile(MessageIdDelegate callback, FileTokenType type, long xid, byte mtype, byte[] content, string filename, string extension,
        string attrs, Dictionary<string, object?>? rtmAttrs, int timeout)
    {
        var refused = new MessageIdHandler(callback, 0);
        // The type is checked before anything is sent, so a wrong one costs no token request.
        if (!MessageType.IsFile(mtype))
        {
            Recorder?.RecordError("Send file require mtype between [40, 50], current mtype is " + mtype);
            return NotStarted(refused, ErrorCode.RTM_EC_INVALID_MTYPE);
        }
        if (GetCoreClient() == null) return NotStarted(refused, Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION);
        var info = new SendFileInfo
        {
            actionType = type,
            xid = xid,
            mtype = mtype,
            fileContent = content,
            filename = filename ?? "",
            fileExtension = extension ?? "",
            userAttrs = attrs ?? "",
            remainTimeout = timeout,
            lastActionTimestamp = engine.GetCurrentMilliseconds(),
            callback = callback,
            rtmAttrs = rtmAttrs,
        };
        // The time stamp in info is taken before this call, so waiting for the token counts
        // against the timeout. FileToken looks up the client again and returns false if it has
        // gone since the check above.
        if (FileToken((token, endpoint, code) => GetFileTokenCallback(info, token, endpoint, code), type, xid, timeout)) return true;
        return NotStarted(refused, Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION);
    }

    void GetFileTokenCallback(SendFileInfo info, string? token, string? endpoint, int errorCode)
    {
        if (errorCode != 0)
        {
            info.callback(0, errorCode);
            return;
        }
        info.token = token!;
        info.endpoint = endpoint!;
        // A cached connection the file gate has dropped since is not used: the file goes on a fresh one.
        var cached = controlCenter.FecthFileGateClient(info.endpoint);
        // A missing or disconnected cached client leads to a new connection, starting with the
        // endpoint as given.
        int result = cached is { } c && c.IsConnected() ? SendFileWithClient(info, c) : SendFileWithoutClient(info, true);
        // Only a non-zero result is reported here. A helper that had already called the callback
        // must return 0, or the sender would hear twice.
        if (result != 0) info.callback(0, result);
    }

    void UpdateTimeout(SendFileInfo info)
    {
        long now = engine.GetCurrentMilliseconds();
        // Only whole seconds are charged: after 2,700 ms a budget of 120 becomes 118. Moving the
        // time stamp keeps a further call from charging the same time again.
        info.remainTimeout -= (int)((now - info.lastActionTimestamp) / 1000);
        info.lastActionTimestamp = now;
    }

    int SendFileWithClient(SendFileInfo info, TCPClient client)
    {
        UpdateTimeout(info);
        // The upload needs at least one full second left. The time charged covers everything since
        // RealSendFile, including a failed first connection.
        if (info.remainTimeout < 1) return Kvrn.ErrorCode.KVRN_EC_CORE_TIMEOUT;
        var quest = BuildSendFileQuest(out long messageId, info);
        void OnUploadAnswer(Answer? answer, int code)
        {
            if (code != 0)
            {
                info.callback(0, code);
                return;
            }
            try
            {
                // The id handed over is the one generated for the quest, not one read from the
                // answer.
                info.callback(messageId, 0);
                controlCenter.ActiveFileGateClient(info.endpoint, client);
            }
            catch (Exception e)
            {
                Recorder?.RecordError("Send file callback failed.", e);
                info.callback(0, Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_PACKAGE);
            }
        }
        return client.SendQuest(quest, OnUploadAnswer, info.remainTimeout) ? 0 : Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION;
    }

    /// <summary>
    /// Runs at most twice for a send: the first try passes true, and only its failed connection
    /// calls again with false, which cannot recurse further.
    /// </summary>
    int SendFileWithoutClient(SendFileInfo info, bool originalEndpoint)
    {
        string endpoint = info.endpoint;
        if (!originalEndpoint)
        {
            // Fails for an endpoint whose host is a name rather than an IPv4 address, so such a
            // send ends after its first try.
            if (!ConvertIPv4EndpointToIPv6IPPort(info.endpoint, out var ipv6, out int port)) return Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION;
            endpoint = ipv6 + ":" + port.ToString(CultureInfo.InvariantCulture);
        }
        TCPClient client;
        try { client = new TCPClient(engine, endpoint, true); }
        catch (ArgumentException) { return Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION; }
        client.SetErrorRecorder(Recorder);
        // Set before AsyncConnect so that the outcome cannot arrive without a handler.
        client.SetConnectionConnectedDelegate((_, _, connected) =>
        {
            int result;
            if (connected)
            {
                // Registered under the original endpoint, also for a NAT64 connection, so the next
                // send to that file gate finds it.
                controlCenter.ActiveFileGateClient(info.endpoint, client);
                result = SendFileWithClient(info, client);
                // The connection may be reused for other files; removing the handler keeps a later
                // connection event from sending this file again.
                client.SetConnectionConnectedDelegate(null);
            }
            else result = originalEndpoint ? SendFileWithoutClient(info, false) : Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION;
            // The method has returned 0 by now, so failures of the upload start or of the second
            // try must be reported from here.
            if (result != 0) info.callback(0, result);
        });
        client.AsyncConnect();
        return 0;
    }

    /// <summary>
    /// Hands the new message id back because the caller reports it once the file gate has answered.
    /// </summary>
    Quest BuildSendFileQuest(out long messageId, SendFileInfo info)
    {
        var (method, key) = FileTarget(info.actionType);
        messageId = controlCenter.Mids.Gen();
        return Q(method, (key, info.xid), ("pid", projectId), ("from", uid), ("token", info.token), ("mtype", info.mtype),
            ("mid", messageId), ("file", info.fileContent), ("attrs", BuildFileAttrs(info)));
    }

    /// <summary>The file's attributes: this system's own part (with the content's signature) and the caller's.</summary>
    internal static string BuildFileAttrs(SendFileInfo info)
    {
        // Copied so that the signature and names added below do not change the dictionary held in
        // info.
        var rtm = info.rtmAttrs != null ? new Dictionary<string, object?>(info.rtmAttrs) : new Dictionary<string, object?>();
        // The signature is the MD5 of the content's MD5 in hex, a colon and the token, so it ties
        // the content to this one token.
        rtm["sign"] = GetMD5(GetMD5(info.fileContent) + ":" + info.token);
        if (info.filename.Length > 0) rtm["filename"] = info.filename;
        // A given extension wins over the one in the file name. A name without a dot, or ending in
        // one, yields no "ext" entry.
        string? ext = info.fileExtension.Length > 0 ? info.fileExtension : info.filename.Length > 0 ? ExtraFileExtension(info.filename) : null;
        if (!string.IsNullOrEmpty(ext)) rtm["ext"] = ext;
        object? custom = "";
        if (info.userAttrs.Length > 0)
        {
            // Attributes that parse as a JSON object are nested as such; text that does not parse
            // is stored as a plain string. With none given, "custom" is still written, as an empty
            // string.
            try { custom = Json.ParseObject(info.userAttrs); }
            catch (JsonException) { custom = info.userAttrs; }
        }
        return Json.ToString(new Dictionary<string, object?> { ["rtm"] = rtm, ["custom"] = custom });
    }

    /// <summary>
    /// The lower case matters: the outer hash in the signature is taken over this text, so
    /// upper-case digits would give a different result.
    /// </summary>
    static string GetMD5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    static string GetMD5(string ascii) => GetMD5(Encoding.ASCII.GetBytes(ascii));

    /// <summary>
    /// Takes what follows the last dot, so "a.tar.gz" gives "gz"; null means there is no dot.
    /// </summary>
    static string? ExtraFileExtension(string filename)
    {
        int dot = filename.LastIndexOf('.');
        return dot < 0 ? null : filename[(dot + 1)..];
    }

    /// <summary>The NAT64 form of an IPv4 address (RFC 6052 well-known prefix), or "" when the text is not one.</summary>
    public static string ConvertIPv4ToIPv6(string ipv4)
    {
        var parts = ipv4.Split('.');
        if (parts.Length != 4) return "";
        var b = new int[4];
        // NumberStyles.None admits digits only, so signs, spaces and empty parts are refused, as
        // is a part above 255.
        for (int i = 0; i < 4; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out b[i]) || b[i] > 255) return "";
        // Each pair of parts forms one 16-bit group in hex without padding: 192, 0, 2, 1 give
        // 49152 and 513, written as c000 and 201.
        return "64:ff9b::" + (b[0] * 256 + b[1]).ToString("x", CultureInfo.InvariantCulture) + ":" + (b[2] * 256 + b[3]).ToString("x", CultureInfo.InvariantCulture);
    }

    public static bool ConvertIPv4EndpointToIPv6IPPort(string endpoint, out string ipv6, out int port)
    {
        ipv6 = "";
        port = 0;
        // Splits at the last colon; the port must be plain digits. If the host then fails to
        // convert, the method returns false with port already set.
        int colon = endpoint.LastIndexOf(':');
        if (colon < 0 || !int.TryParse(endpoint.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port)) return false;
        ipv6 = ConvertIPv4ToIPv6(endpoint[..colon]);
        return ipv6.Length > 0;
    }
}
