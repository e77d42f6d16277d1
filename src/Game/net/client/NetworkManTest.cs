using System.Collections;
using Google.Protobuf;
using Solvane.Engine.Coroutines;

namespace GameNet;

/// <summary>
/// The hook asked before every post for a canned answer in place of the server's. This build
/// has no canned answers: nothing can be registered and every request goes to the server. One
/// instance per game, in the game's services.
/// </summary>
public sealed class NetworkManTest
{
    /// <summary>A JSON codec for whoever writes canned answers.</summary>
    public IProtobufCodec codec { get; } = new ProtobufCodec();

    /// <summary>Always none: the request goes to the server.</summary>
    public NetResponse? GetFakeResponse(IMessage? request) => null;

    /// <summary>Registers nothing.</summary>
    public void SetFakeResponseHandler<TReq>(Func<TReq, IMessage> handler) where TReq : IMessage { }

    /// <summary>Waits <paramref name="seconds"/> of game time, then runs <paramref name="action"/>.</summary>
    public static IEnumerator _CoWaitAndRun(float seconds, Action? action)
    {
        yield return new WaitForSeconds(seconds);
        action?.Invoke();
    }
}
