/*
 * Names the numbers that error answers and the callbacks' errorCode carry between the RPC layer
 * and its callers. They are plain int constants, so a code missing from the list still fits the
 * same fields. Being const, each value is compiled into the assemblies that use it, and those must
 * be rebuilt when a number changes.
 */
namespace Kvrn;

/// <summary>Error codes of the RPC layer; 0 is success. Server codes outside these sets pass through unchanged.</summary>
public static class ErrorCode
{
    /// <summary>
    /// AnswerDelegateCallback passes a literal 0 for an answer that is no error, so this value
    /// cannot change alone.
    /// </summary>
    public const int KVRN_EC_OK = 0;

    public const int KVRN_EC_PROTO_UNKNOWN_ERROR = 10001;
    public const int KVRN_EC_PROTO_NOT_SUPPORTED = 10002;
    public const int KVRN_EC_PROTO_INVALID_PACKAGE = 10003;
    public const int KVRN_EC_PROTO_JSON_CONVERT = 10004;
    public const int KVRN_EC_PROTO_STRING_KEY = 10005;
    public const int KVRN_EC_PROTO_MAP_VALUE = 10006;
    public const int KVRN_EC_PROTO_METHOD_TYPE = 10007;
    public const int KVRN_EC_PROTO_PROTO_TYPE = 10008;
    public const int KVRN_EC_PROTO_KEY_NOT_FOUND = 10009;
    public const int KVRN_EC_PROTO_TYPE_CONVERT = 10010;
    public const int KVRN_EC_PROTO_FILE_SIGN = 10011;
    public const int KVRN_EC_PROTO_FILE_NOT_EXIST = 10012;

    /// <summary>
    /// AsyncAnswer sends this for a quest whose handle was given up unsent.
    /// </summary>
    public const int KVRN_EC_CORE_UNKNOWN_ERROR = 20001;
    /// <summary>
    /// SyncAnswerCallback.GetAnswer fills this in when the engine closes before a result came.
    /// </summary>
    public const int KVRN_EC_CORE_CONNECTION_CLOSED = 20002;
    public const int KVRN_EC_CORE_TIMEOUT = 20003;
    public const int KVRN_EC_CORE_UNKNOWN_METHOD = 20004;
    public const int KVRN_EC_CORE_ENCODING = 20005;
    public const int KVRN_EC_CORE_DECODING = 20006;
    public const int KVRN_EC_CORE_SEND_ERROR = 20007;
    public const int KVRN_EC_CORE_RECV_ERROR = 20008;
    public const int KVRN_EC_CORE_INVALID_PACKAGE = 20009;
    public const int KVRN_EC_CORE_HTTP_ERROR = 20010;
    public const int KVRN_EC_CORE_WORK_QUEUE_FULL = 20011;
    public const int KVRN_EC_CORE_INVALID_CONNECTION = 20012;
    public const int KVRN_EC_CORE_FORBIDDEN = 20013;
    public const int KVRN_EC_CORE_SERVER_STOPPING = 20014;

    public const int KVRN_EC_ZIP_COMPRESS = 30001;
    public const int KVRN_EC_ZIP_DECOMPRESS = 30002;
}
