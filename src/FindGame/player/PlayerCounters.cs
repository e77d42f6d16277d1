using System.Text.Json.Nodes;

namespace Solvane.FindGame;

/// <summary>Counters of the player's record that several screens change: the ghosts' tip progress.</summary>
public static class PlayerCounters
{
    /// <summary>Adds <paramref name="count"/> tips to a ghost's entry; a ghost without one starts at <paramref name="count"/> + 1 (the free first tip counts).</summary>
    public static void SaveTipProgress(PlayerProfile profile, string ghostId, int count)
    {
        int now = profile.ghostData[ghostId] is JsonValue v && v.TryGetValue(out int n) ? n : -1;
        profile.ghostData[ghostId] = now < 0 ? count + 1 : now + count;
        profile.DirtyData();
    }

    /// <summary>Removes the entries of ghosts not found (tips only); found ghosts keep theirs.</summary>
    public static void ClearTipProgress(PlayerProfile profile)
    {
        var drop = profile.ghostData.Where(p => !(p.Value is JsonValue v && v.TryGetValue(out int n) && n >= GhostManager.FoundMarkNum)).Select(p => p.Key).ToList();
        foreach (var key in drop) profile.ghostData.Remove(key);
    }
}
