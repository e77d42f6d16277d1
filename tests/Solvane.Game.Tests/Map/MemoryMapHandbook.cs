using Config;
using SolvaneMerge;

namespace SolvaneMerge.Tests.Map;

/// <summary>
/// The handbook of a test's map built without the handbook manager: keeps registered tabs,
/// shown items and unlock bits in memory for the run (they are not saved; the handbook's own record holds them in
/// the game). Shown items are announced with <c>GAME_HANDBOOK_DISPLAY_ITEM_UPDATE</c> as the handbook does.
/// </summary>
public sealed class MemoryMapHandbook : IMapHandbookPort
{
    readonly Dictionary<EnumHandbookTab, IHandbookTab> mTabs = new();
    readonly Dictionary<string, int[]> mShown = new(StringComparer.Ordinal);
    readonly Dictionary<EnumHandbookTab, SortedSet<int>> mUnlocked = new();

    public IHandbookTab? GetTab(EnumHandbookTab tab) => mTabs.GetValueOrDefault(tab);
    public IReadOnlyList<int> GetSystemDisplayItem(string system) => mShown.GetValueOrDefault(system) ?? [];

    public void RegisterTab(EnumHandbookTab tab, IHandbookTab provider) => mTabs[tab] = provider;

    public void SetSystemDisplayItem(string system, IReadOnlyList<int> items)
    {
        mShown[system] = [.. items];
        EL.MessageCenter.Get<MSG.GAME_HANDBOOK_DISPLAY_ITEM_UPDATE>().Dispatch();
    }

    public bool UnlockItem(EnumHandbookTab tab, int id)
    {
        if (!mUnlocked.TryGetValue(tab, out var set)) mUnlocked[tab] = set = [];
        return set.Add(id);
    }

    public bool IsItemUnlocked(EnumHandbookTab tab, int id) => mUnlocked.TryGetValue(tab, out var set) && set.Contains(id);

    public int FillUnlockedIdByTab(EnumHandbookTab tab, List<int>? ids)
    {
        if (!mUnlocked.TryGetValue(tab, out var set)) return 0;
        ids?.AddRange(set);
        return set.Count;
    }
}
