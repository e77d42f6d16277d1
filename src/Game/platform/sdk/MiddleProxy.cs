using EL;

namespace SolvaneMerge.Platform;

/// <summary>
/// The maker's web middle proxy: one signed JSON request to a named service. The reply text or the
/// transport failure (text and common code) comes back on the game's main thread.
/// </summary>
public interface IMiddleProxy
{
    /// <param name="secret">The signing secret; never logged or sent in the clear.</param>
    void Request(string service, string path, string payloadJson, string secret, Action<string> onReply, Action<string?, long> onError);
}

/// <summary>No middle proxy is reachable from this machine: every request fails at once with "no middle proxy on this machine".</summary>
public sealed class NoMiddleProxy : IMiddleProxy
{
    public const string kNoProxy = "no middle proxy on this machine";

    public void Request(string service, string path, string payloadJson, string secret, Action<string> onReply, Action<string?, long> onError) =>
        onError(kNoProxy, ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.NoConnection));
}
