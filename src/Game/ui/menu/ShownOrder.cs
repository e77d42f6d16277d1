namespace SolvaneMerge;

/// <summary>
/// The order in which a menu's entries take their places while they come and go: those shown together at the first
/// look keep the menu's order, an entry that shows later comes after every one already placed, and one that hides
/// leaves its place. So an entry that appears seconds late (it waited for the server, or its event has just started)
/// never moves one that is already on screen, where a tap may be on its way.
/// </summary>
public sealed class ShownOrder<T> where T : class
{
    readonly List<T> mPlaced = new();

    /// <summary>The shown entries in their places' order.</summary>
    public IReadOnlyList<T> placed => mPlaced;

    /// <summary>
    /// Takes the entries shown now, in the menu's order, and returns whether the places changed: an entry left, or one
    /// came (after all the others).
    /// </summary>
    public bool Update(IReadOnlyList<T> shown)
    {
        bool changed = false;
        for (int i = mPlaced.Count - 1; i >= 0; i--)
        {
            if (Contains(shown, mPlaced[i])) continue;
            mPlaced.RemoveAt(i);
            changed = true;
        }
        foreach (var item in shown)
        {
            if (mPlaced.Contains(item)) continue;
            mPlaced.Add(item);
            changed = true;
        }
        return changed;
    }

    static bool Contains(IReadOnlyList<T> list, T item)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return true;
        return false;
    }
}
