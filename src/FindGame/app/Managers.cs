using System.Collections;
using EL;

namespace Solvane.FindGame;

/// <summary>A manager of the find game: started once, in hierarchy order, and released when the application object goes.</summary>
public interface IManagerBase
{
    void Initial();
    void Release();
}

/// <summary>A manager whose start takes time: the start-up runs its routine to the end before the next manager starts.</summary>
public interface IManagerBaseCoroutine
{
    IEnumerator CoInitial();
}

/// <summary>
/// A manager that loads resources synchronously over several frames: the start-up lets no later manager
/// start while it reports a load pending.
/// </summary>
public interface ISyncLoadingCount
{
    int SyncLoadingCount { get; }
}

/// <summary>A listener of the application's pause and resume.</summary>
public interface IApplicationEvent
{
    void ApplicationPause();
    void ApplicationResume();
}

/// <summary>A step of the find game's flow (its start-up and its game procedure): prepared once, then run.</summary>
public abstract class ProcedureBase
{
    /// <summary>The application object the procedure runs on; set before <see cref="Initial"/>.</summary>
    public GlobalObjects app { get; internal set; } = null!;
    /// <summary>Raised once the procedure's initial work has ended.</summary>
    public event Action? OnInitialFinished;
    public virtual void Initial() { }
    public abstract void Do();
    protected void RaiseInitialFinished() => OnInitialFinished?.Invoke();
}

/// <summary>The find game's log channel.</summary>
public static class FindGameLog
{
    public static readonly LogChannel Log = new("FindGame");
}
