using System.Collections;

namespace SolvaneMerge;

/// <summary>
/// The network manager as the game object drives it (clocks, frame steps, sync state, the
/// login of the start-up); <see cref="GameNet.NetworkMan"/> is the one in the game.
/// </summary>
public interface IGameNetwork
{
    /// <summary>Server time minus device time, whole seconds.</summary>
    long networkBias { get; }
    bool isInSync { get; }
    bool isWeakNetwork { get; }
    int state { get; }
    void UpdateHttp(float dt);
    void Update(float dt);
    void CancelOngoingSyncTime();
    void SetServerUnsync();
    void InitRTM();
    /// <summary>The login routine; its first yielded value is its task.</summary>
    IEnumerator ATLogin();
    void Dispose();
}
