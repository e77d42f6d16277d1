namespace SolvaneMerge;

/// <summary>
/// Counts the reasons to block input (template loads, show and hide animations). The blocker is up
/// exactly while the count is above zero. A release without a matching hold is reported and ignored:
/// the count never goes below zero, so one stray release cannot leave a later hold unable to lift it.
/// </summary>
public sealed class UIBlockCounter
{
    private readonly Action<bool> _setBlocking;
    private readonly Action<int>? _onUnbalance;

    /// <param name="setBlocking">Raises (true) or lowers (false) the blocker when the state changes.</param>
    /// <param name="onUnbalance">Told the count a release would have produced, when it would be negative.</param>
    public UIBlockCounter(Action<bool> setBlocking, Action<int>? onUnbalance = null)
    {
        _setBlocking = setBlocking;
        _onUnbalance = onUnbalance;
    }

    public int Count { get; private set; }

    public bool IsBlocking => Count > 0;

    public void Hold() => Set(Count + 1);

    public void Release()
    {
        if (Count == 0)
        {
            _onUnbalance?.Invoke(-1);
            return;
        }
        Set(Count - 1);
    }

    /// <summary>Sets the count outright (used when the manager recomputes what still holds input).</summary>
    public void Reset(int count) => Set(Math.Max(0, count));

    private void Set(int value)
    {
        bool was = IsBlocking;
        Count = value;
        if (was != IsBlocking)
            _setBlocking(IsBlocking);
    }
}
