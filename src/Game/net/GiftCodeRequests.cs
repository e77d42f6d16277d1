using EL;
using Google.Protobuf;

namespace GameNet;

/// <summary>The game-server calls of a gift-code redemption, as the player features make them.</summary>
public interface IGiftCodeNetwork
{
    /// <summary>Asks the server for a pass of the given kind (<c>msg.MakeThroughCargoReq</c>).</summary>
    TypedNetAsyncTask<MakeThroughCargoResp> IAPMakeThroughCargo(int chargeId, ThroughCargoType type, PayContext context);

    /// <summary>Asks the server to deliver a code's rewards; the empty code asks for undelivered ones (<c>msg.DeliverGiftCodeReq</c>).</summary>
    TypedNetAsyncTask<DeliverGiftCodeResp> RequestGiftCode(string code);
}

/// <summary>
/// The calls through the game's server client (the one in the game's services); each request is resent
/// after network failures, and the server answers a resend with the reply it already gave. Without a
/// client (an offline game) every call fails at once with "no game server".
/// </summary>
public sealed class HttpGiftCodeNetwork(Func<IHttpGameClient?> client) : IGiftCodeNetwork
{
    /// <summary>Resends after a network failure before a call fails.</summary>
    public const int kRetryCount = 3;

    public HttpGiftCodeNetwork() : this(() => GameScope.Find<IHttpGameClient>()) { }

    public TypedNetAsyncTask<MakeThroughCargoResp> IAPMakeThroughCargo(int chargeId, ThroughCargoType type, PayContext context) =>
        Post<MakeThroughCargoResp>(new MakeThroughCargoReq { ChargeId = chargeId, Type = type, PayContext = context });

    public TypedNetAsyncTask<DeliverGiftCodeResp> RequestGiftCode(string code) =>
        Post<DeliverGiftCodeResp>(new DeliverGiftCodeReq { GiftCode = code ?? "" });

    TypedNetAsyncTask<T> Post<T>(IMessage request) where T : class, IMessage<T>, new()
    {
        var task = new TypedNetAsyncTask<T> { requestObj = request };
        var c = client();
        if (c == null)
        {
            task.Fail("no game server", (long)GameErrorCode.NoConnection);
            return task;
        }
        c.RequestPost(request.Descriptor.FullName, true, r => task.SetResponse(r), request, kRetryCount);
        return task;
    }
}
