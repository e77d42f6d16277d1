namespace SolvaneMerge;

/// <summary>
/// Pop-up callbacks waiting for the player to be idle, highest priority first, at most one per key.
/// A callback returns true to leave the queue, false to be asked again on a later frame.
/// </summary>
public sealed class UIIdleQueue
{
    private readonly List<(string key, int priority, Func<bool>? cb)> _entries = new();
    private int _registrationFrame = -1;

    public int Count => _entries.Count;

    public bool IsEmpty => _entries.Count == 0;

    public IEnumerable<string> Keys => _entries.Select(e => e.key);

    /// <summary>Queues the callback under the key, replacing an earlier one; nothing runs in this frame.</summary>
    public void Register(string key, int priority, Func<bool>? cb, int frame)
    {
        _entries.RemoveAll(e => string.Equals(e.key, key, StringComparison.Ordinal));
        _entries.Add((key, priority, cb));
        // Stable, so equal priorities keep their registration order.
        var sorted = _entries.OrderByDescending(e => e.priority).ToList();
        _entries.Clear();
        _entries.AddRange(sorted);
        _registrationFrame = frame;
    }

    public void Clear() => _entries.Clear();

    /// <summary>Runs the head callback when allowed in this frame; returns whether one ran.</summary>
    public bool Step(int frame, bool ready)
    {
        if (frame == _registrationFrame || _entries.Count == 0 || !ready)
            return false;
        var head = _entries[0];
        if (head.cb == null || head.cb())
            _entries.Remove(head);
        return true;
    }
}
