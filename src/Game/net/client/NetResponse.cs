using EL;
using Google.Protobuf;

namespace GameNet;

/// <summary>
/// The outcome of one game-server call: a common error code (0 on success), an error text and
/// the reply's body, kept undecoded until a caller asks for it as the type it expects.
/// </summary>
public sealed class NetResponse
{
    long mErrorCode;
    string? mError;
    IMessage? mBody;
    IMessage? mCachedResponseBody;
    IProtobufCodec? mCodec;

    public DateTime requestStart { get; set; }
    public DateTime requestEnd { get; set; }

    public long errCode => mErrorCode;
    public string? err => mError;
    /// <summary>The reply's first <see cref="netutils.RawAny"/> on success, the refusal on a server error, else null.</summary>
    public IMessage? rawBody => mBody;

    public void SetError(long code, ErrorCodeType codeType, string? err)
    {
        mError = err;
        mBody = null;
        mErrorCode = ErrorCodeUtility.ConvertToCommonCode(code, codeType);
    }

    /// <summary>The server refused the call: code = its code + 20,000,000.</summary>
    public void SetError(netutils.ErrorResponse error)
    {
        mBody = error;
        mError = error.Message;
        mErrorCode = ErrorCodeUtility.ConvertToCommonCode(error.Code, ErrorCodeType.ServerError);
    }

    public void SetMessage(IMessage msg, IProtobufCodec codec)
    {
        mCodec = codec;
        mError = null;
        mBody = msg;
        mErrorCode = 0;
    }

    public void SetBody(IMessage msg)
    {
        mCachedResponseBody = msg;
        mErrorCode = 0;
        mError = null;
    }

    /// <summary>
    /// The body decoded as <typeparamref name="T"/>; one decoded type is cached. Null without a
    /// body, for a refusal, and for bytes that are not a <typeparamref name="T"/> (logged): a bad
    /// reply never throws into the caller.
    /// </summary>
    public T? GetBody<T>() where T : class, IMessage<T>, new()
    {
        if (mCachedResponseBody is T cached) return cached;
        if (mBody is not netutils.RawAny any) return null;
        if (mCodec == null)
        {
            DebugEx.Info("NetResponse.GetBody ----> no codec!");
            return null;
        }
        try
        {
            var body = mCodec.UnmarshalFromByteString<T>(any.Raw.ToByteArray());
            mCachedResponseBody = body;
            return body;
        }
        catch (InvalidProtocolBufferException e)
        {
            DebugEx.Here().FormatWarning("reply {0} is not a {1}: {2}", any.Uri, typeof(T).Name, e.Message);
            return null;
        }
    }
}

/// <summary>A task whose result is the response of one call; fails with the response's code.</summary>
public class NetAsyncTask : SimpleResultedAsyncTask<NetResponse>
{
    /// <summary>The request message of the call.</summary>
    public object? requestObj { get; set; }
    public DateTime requestStart { get; set; }
    public DateTime reqeustEnd { get; set; }

    /// <summary>Resolves from the response; true on success.</summary>
    public bool SetResponse(NetResponse resp)
    {
        requestStart = resp.requestStart;
        reqeustEnd = resp.requestEnd;
        if (resp.errCode != 0)
        {
            FailWithResult(resp, resp.err, resp.errCode, ErrorCodeType.GameError);
            return false;
        }
        Success(resp);
        return true;
    }
}

/// <summary>A call's task with the reply body decoded as <typeparamref name="T"/>.</summary>
public class TypedNetAsyncTask<T> : NetAsyncTask where T : class, IMessage<T>, new()
{
    public T? body => result?.GetBody<T>();
}
