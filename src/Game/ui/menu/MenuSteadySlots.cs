using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// The places of one lane of the map menu (a column stacked from the bottom, a flow two a row) that keep once the
/// player has used the menu: an entry that goes leaves its place empty, one that comes takes the first free place, or
/// the next one where that moves nothing, or waits, unseen, until the menu is shown anew, when it takes the first free
/// place or the next one whatever that moves. Until the player's first touch the places follow the menu's order with
/// no gap, so a restart finds them in that order.
/// </summary>
public sealed class MenuSteadySlots
{
    readonly List<Node?> mSlots = new();
    readonly HashSet<Node> mWaiting = new();

    /// <summary>The lane's places in order, the entry in each or none.</summary>
    public IReadOnlyList<Node?> slots => mSlots;

    /// <summary>An entry that wants to show but waits for a place that moves no other entry.</summary>
    public bool IsWaiting(Node entry) => mWaiting.Contains(entry);

    /// <summary>
    /// Brings the places in line with <paramref name="shown"/> (the entries that want to show, in the menu's order);
    /// <paramref name="held"/>: the player uses the menu now; <paramref name="kept"/>: they have used it since the game
    /// started, so the places stay from visit to visit; <paramref name="mayTake"/> says whether a coming entry may take
    /// place i while the places are held. True when a place changed.
    /// </summary>
    public bool Update(IReadOnlyList<Node> shown, bool held, bool kept, Func<int, bool> mayTake)
    {
        // The menu shown anew: an entry that waited takes its place now, whatever that moves.
        if (!held && kept) mayTake = static _ => true;
        if (!held && !kept)
        {
            mWaiting.Clear();
            bool same = mSlots.Count == shown.Count;
            for (int i = 0; same && i < shown.Count; i++) same = mSlots[i] == shown[i];
            if (same) return false;
            mSlots.Clear();
            mSlots.AddRange(shown);
            return true;
        }
        bool changed = false;
        for (int i = 0; i < mSlots.Count; i++)
            if (mSlots[i] is { } gone && !shown.Contains(gone))
            {
                mSlots[i] = null;
                changed = true;
            }
        mWaiting.RemoveWhere(n => !shown.Contains(n));
        foreach (var entry in shown)
        {
            if (mSlots.Contains(entry)) continue;
            int at = mSlots.IndexOf(null);
            if (at < 0) at = mSlots.Count;
            if (!mayTake(at))
            {
                mWaiting.Add(entry);
                continue;
            }
            if (at == mSlots.Count) mSlots.Add(entry);
            else mSlots[at] = entry;
            mWaiting.Remove(entry);
            changed = true;
        }
        return changed;
    }
}
