namespace SolvaneMerge;

/// <summary>
/// Open requests waiting for a template, first in first out. While it holds anything, every further
/// open request waits behind it, so windows open in the order they were asked for.
/// </summary>
public sealed class UIOpenQueue
{
    private readonly List<(UIResource res, Action run)> _requests = new();

    public int Count => _requests.Count;

    public bool IsEmpty => _requests.Count == 0;

    public bool Contains(UIResource res) => _requests.Exists(r => ReferenceEquals(r.res, res));

    public void Enqueue(UIResource res, Action run) => _requests.Add((res, run));

    /// <summary>Removes the request of the descriptor, if any; true when one was removed.</summary>
    public bool Remove(UIResource res)
    {
        int i = _requests.FindIndex(r => ReferenceEquals(r.res, res));
        if (i < 0)
            return false;
        _requests.RemoveAt(i);
        return true;
    }

    public void Clear() => _requests.Clear();

    /// <summary>
    /// Runs the head requests whose templates are ready, in order, stopping at the first that is not.
    /// A request may enqueue or remove others while it runs.
    /// </summary>
    public void Resolve(Func<UIResource, bool> isReady)
    {
        while (_requests.Count > 0 && isReady(_requests[0].res))
        {
            var head = _requests[0];
            _requests.RemoveAt(0);
            head.run();
        }
    }

    public IEnumerable<UIResource> Pending => _requests.Select(r => r.res);
}
