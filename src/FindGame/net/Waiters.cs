using Solvane.Engine;
using Solvane.Engine.Coroutines;

namespace Solvane.FindGame;

/// <summary>A waiter that finishes exactly once, through the handlers of the progress callback it made.</summary>
public abstract class WaiterBase : IKeepWaiting
{
    public bool isFinished { get; private set; }
    public Exception? Error { get; private set; }
    public float Progress { get; private set; }
    public bool KeepWaiting => !isFinished;
    /// <summary>Finished without an error.</summary>
    public bool succeeded => isFinished && Error == null;

    private protected void OnProgressReport(float fraction, object? _) => Progress = fraction;

    private protected void Finish() => isFinished = true;

    private protected void Fail(Exception error, string logPrefix)
    {
        if (isFinished) return;
        FindGameLog.Log.Error(logPrefix + error.Message);
        Error = error;
        isFinished = true;
    }
}

/// <summary>Waits for a web request and keeps its answer as bytes and as text.</summary>
public sealed class WaitForHttp : WaiterBase
{
    WebRequest? mRequest;

    public WaitForHttp()
    {
        ProgressCallback.OnBegin += o => { if (o is WebRequest r) mRequest = r; };
        ProgressCallback.OnProgress += OnProgressReport;
        ProgressCallback.OnFinish += (r, _) =>
        {
            if (isFinished) return;
            var source = mRequest ?? r;
            Data = source.data;
            Text = source.text;
            Target = r;
            Finish();
        };
        ProgressCallback.OnError += (e, _) => Fail(e, "Failed to WaitForHttpProgressCallback:");
    }

    public ProgressCallback<WebRequest> ProgressCallback { get; } = new();
    public byte[]? Data { get; private set; }
    public string? Text { get; private set; }
    public WebRequest? Target { get; private set; }
    public object? UserData { get => ProgressCallback.UserData; set => ProgressCallback.UserData = value; }
}

/// <summary>Waits for an operation that begins with a web request and finishes with a <typeparamref name="T"/>.</summary>
public sealed class WaitForHttpProgressCallback<T> : WaiterBase
{
    public WaitForHttpProgressCallback()
    {
        ProgressCallback.OnBegin += o => { if (o is WebRequest r) Request = r; };
        ProgressCallback.OnProgress += OnProgressReport;
        ProgressCallback.OnFinish += (t, _) => { if (!isFinished) { Target = t; Finish(); } };
        ProgressCallback.OnError += (e, _) => Fail(e, "Failed to WaitForHttpProgressCallback:");
    }

    public ProgressCallback<T> ProgressCallback { get; } = new();
    public WebRequest? Request { get; private set; }
    public T? Target { get; private set; }
}

/// <summary>Waits for any operation that reports through a progress callback (bundle loads among them).</summary>
public sealed class WaitForProgressCallback<T> : WaiterBase
{
    public WaitForProgressCallback(object? userData = null)
    {
        ProgressCallback.UserData = userData;
        ProgressCallback.OnProgress += OnProgressReport;
        ProgressCallback.OnFinish += (t, _) => { if (!isFinished) { Target = t; Finish(); } };
        ProgressCallback.OnError += (e, _) => Fail(e, "Failed to WaitForProgressCallback:");
    }

    public ProgressCallback<T> ProgressCallback { get; } = new();
    public object? UserData => ProgressCallback.UserData;
    public T? Target { get; private set; }
}

/// <summary>Waits for all or for any one of several waiters.</summary>
public sealed class WaitForMultiObjects(WaitForMultiObjects.WaitForType type, params IKeepWaiting[] waiters) : IKeepWaiting
{
    public enum WaitForType { WaitForAny = 0, WaitForAll = 1 }

    /// <summary>What a loading step answers: go on, or be asked again next frame.</summary>
    public enum WaitReturn { Continue = 0, Wait = 1 }

    public WaitForType type { get; } = type;
    public IKeepWaiting[] waiters { get; } = waiters;

    /// <summary>
    /// All: waits while any waiter waits (none: done at once). Any: waits while every waiter waits, so it ends
    /// in the frame the first one ends (none: never ends; callers pass at least one).
    /// </summary>
    public bool KeepWaiting
    {
        get
        {
            if (type == WaitForType.WaitForAll)
            {
                foreach (var w in waiters) if (w.KeepWaiting) return true;
                return false;
            }
            foreach (var w in waiters) if (!w.KeepWaiting) return false;
            return true;
        }
    }
}

/// <summary>
/// Walks an enumerator over frames: without a test all remaining elements at once; with one, element after
/// element in the same frame while the test answers true, pausing to the next frame where it answers false.
/// </summary>
public sealed class WaitForCollection<T>(IEnumerator<T> items, Func<T, bool>? test = null) : IKeepWaiting
{
    bool mDone;

    public bool KeepWaiting
    {
        get
        {
            while (!mDone)
            {
                if (!items.MoveNext())
                {
                    mDone = true;
                    break;
                }
                if (test != null && !test(items.Current)) return true;
            }
            return false;
        }
    }
}

/// <summary>A delay of real (unscaled) time on the engine's clock, to combine with other waiters.</summary>
public sealed class WaitForRealSeconds(Clock clock, float seconds) : IKeepWaiting
{
    readonly double mUntil = clock.UnscaledTime + seconds;
    public bool KeepWaiting => clock.UnscaledTime < mUntil - 1e-6;
}

/// <summary>A condition as a waiter: waits while the condition is false.</summary>
public sealed class WaitForCondition(Func<bool> condition) : IKeepWaiting
{
    public bool KeepWaiting => !condition();
}
