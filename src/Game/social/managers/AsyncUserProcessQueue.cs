using EL;

namespace SolvaneMerge;

/// <summary>
/// Turns a stream of uids that need work into one batch at a time for a process function that
/// returns a task. Each batch takes every uid waiting at that moment; the function pages its own
/// requests. A uid in flight or already waiting is not queued again. A failed batch goes back to
/// the waiting list whole; a successful one may name uids to process again.
/// </summary>
public sealed class AsyncUserProcessQueue
{
    /// <summary>A batch's task; its result lists the uids to process again (none: none).</summary>
    public sealed class Task : SimpleResultedAsyncTask<List<ulong>>;

    readonly List<ulong> mIdProcessing = new();
    readonly List<ulong> mIdToProcess = new();
    readonly Func<List<ulong>, Task>? mProcessFunc;
    Task? mCurrentTask;
    readonly string mDebugName;

    public AsyncUserProcessQueue(Func<List<ulong>, Task>? processFunc, string debugName)
    {
        mProcessFunc = processFunc;
        mDebugName = debugName;
    }

    public IReadOnlyList<ulong> waiting => mIdToProcess;
    public IReadOnlyList<ulong> processing => mIdProcessing;

    public void AddToProcessQueue(ulong uid)
    {
        if (mIdProcessing.Contains(uid) || mIdToProcess.Contains(uid)) return;
        mIdToProcess.Add(uid);
    }

    public void RemoveFromProcessQueue(ulong uid) => mIdToProcess.Remove(uid);

    /// <summary>Once per frame: takes back an ended batch, then starts the next one when uids wait.</summary>
    public void Update()
    {
        if (mProcessFunc == null) return;
        if (mCurrentTask != null)
        {
            if (mCurrentTask.keepWaiting) return;
            if (mCurrentTask.isSuccess)
            {
                if (mCurrentTask.result is { } retry)
                    foreach (var uid in retry) _Requeue(uid);
            }
            else
            {
                GameLog.Social.FormatInfo("AsyncUserInfoProcessQueue::Update ----> {0} fail {1}", mDebugName, mCurrentTask.error);
                foreach (var uid in mIdProcessing) _Requeue(uid);
            }
            mIdProcessing.Clear();
            mCurrentTask = null;
        }
        if (mIdToProcess.Count == 0) return;
        GameLog.Social.FormatInfo("AsyncUserInfoProcessQueue::Update ----> {0}: try process id {1}", mDebugName, string.Join(",", mIdToProcess));
        if (mIdProcessing.Count > 0)
            GameLog.Social.FormatError("AsyncUserInfoProcessQueue::Update ----> {0}: shouldn't start when id processing: {1}", mDebugName, string.Join(",", mIdProcessing));
        mIdProcessing.AddRange(mIdToProcess);
        mIdToProcess.Clear();
        // The function gets the queue's own batch list: it reads it only while its task runs.
        mCurrentTask = mProcessFunc(mIdProcessing);
    }

    void _Requeue(ulong uid)
    {
        if (!mIdToProcess.Contains(uid)) mIdToProcess.Add(uid);
    }
}

/// <summary>A queue that does nothing, for owners that have no refresh to run.</summary>
public sealed class AsyncUserProcessQueueStub
{
    public void AddToProcessQueue(ulong uid) { }
    public void RemoveFromProcessQueue(ulong uid) { }
    public void Update() { }
}
