using EL;

namespace SolvaneMerge;

/// <summary>
/// The result of a request for one page of a list: the caller names where the page starts and how
/// many items it wants; the producer resolves the task with the items and the length of the whole
/// list, or fails it with a text (the common error code stays 0). Both are stored before the finish
/// callback fires, so the callback already reads them. A task resolves once: a later resolution is
/// ignored with a warning, so a page never changes under a reader.
/// </summary>
public class PagedAsyncTask<T> : ResultedAsyncTask<List<T>>
{
    public int totalCount;
    public readonly int startIdx;
    public readonly int count;
    string? mError;
    List<T>? mData;

    public PagedAsyncTask(int start, int _count)
    {
        startIdx = start;
        count = _count;
    }

    public override string? error => mError;

    public override List<T>? result
    {
        get => mData;
        protected set => mData = value;
    }

    public void Succeed(List<T> _data, int _totalCount)
    {
        if (_RefuseIfEnded()) return;
        mData = _data;
        totalCount = _totalCount;
        TaskSuccess();
    }

    public void Fail(string? _error)
    {
        if (_RefuseIfEnded()) return;
        mError = _error;
        TaskFail(0, _error);
    }

    bool _RefuseIfEnded()
    {
        if (state == AsyncTaskState.Started || state == AsyncTaskState.Canceling) return false;
        GameLog.UI.Here().FormatWarning("{0}: page {1}+{2} was resolved already", GetType().Name, startIdx, count);
        return true;
    }
}

/// <summary>One page of the player's friends, as uids.</summary>
public sealed class FriendInfosTask(int start, int _count) : PagedAsyncTask<ulong>(start, _count);

/// <summary>One page of other players' cached profiles.</summary>
public sealed class GameUserInfosTask(int start, int _count) : PagedAsyncTask<GameUserInfo>(start, _count);
