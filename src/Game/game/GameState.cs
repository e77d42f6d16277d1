using System.Collections;
using EL;

namespace SolvaneMerge;

/// <summary>
/// Base of the scene states. A bare instance is the empty state. States entered by a board
/// transit are created through their public parameterless constructor.
/// </summary>
public class GameState : FSMState<global::Game>
{
    bool mDisposed;
    bool mPresented;

    /// <summary>
    /// The windows the state waits on to be ready, taken as the state is made: the hall makes its window manager
    /// before any game, so none only where no windows are shown.
    /// </summary>
    protected UIManager? windows { get; } = UIManager.HasInstance ? UIManager.Instance : null;

    /// <summary>Loads what the state needs; the first yielded value is the load's task.</summary>
    public virtual IEnumerator ATLoadResource()
    {
        yield return SimpleAsyncTask.AlwaysSuccess;
    }

    /// <summary>Builds the loaded resources into the scene, before the switch.</summary>
    public virtual IEnumerator ATPresentResource() { yield break; }

    /// <summary>Shows the part that needs the state to be current and ready.</summary>
    public virtual IEnumerator ATPresentAfterReady() { yield break; }

    public virtual void OnEvent(GameFSMEvent eventId, object? param) { }
    public virtual bool IsShowHud() => false;
    public virtual bool IsReady() => true;
    protected virtual void OnPresent() { }
    protected virtual void OnDispose() { }

    /// <summary>Called by the load pipeline before anything of the state loads.</summary>
    public virtual void OnPreTransit() { }

    /// <summary>Called by the load pipeline when the state is current after its load; presents it once.</summary>
    public void OnPostTransitPresent()
    {
        if (mPresented) return;
        mPresented = true;
        OnPresent();
    }

    public bool isDisposed => mDisposed;

    /// <summary>Releases the state; runs at most once.</summary>
    public void Dispose()
    {
        if (mDisposed) return;
        mDisposed = true;
        ShellLog.Debug("Game::Dispose -----> state {0}", GetType().Name);
        OnDispose();
    }
}

/// <summary>Events forwarded to the current scene state.</summary>
public enum GameFSMEvent
{
    None = 0,
    StartGame = 1,
    RentStateChange = 2,
}
