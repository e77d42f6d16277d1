using Config;

namespace SolvaneMerge;

/// <summary>
/// Puts the handbook and the special rewards into a game object's creation, configuration, archive and
/// frame orders, and connects the handbook's providers (the merge items, the map's areas and roles) to it.
/// A factory installed first (a test's stand-in) is kept.
/// </summary>
public static class HandbookManagers
{
    public static void Register(global::Game game)
    {
        game.managerFactories.TryAdd("HandbookMan", () => new HandbookMan(() => game.GetManager<RewardMan>())
        {
            analytics = new GameHandbookAnalytics(),
            profiles = new SocialProfileUnlocks(() => game.GetManager<SocialMan>()),
        });
        game.managerFactories.TryAdd("SpecialRewardMan", () =>
        {
            var rewards = game.GetManager<RewardMan>();
            // Jokers go to the card album, looked up when granted (a restart replaces it).
            var special = new SpecialRewardMan(() => game.GetManager<CardMan>(), rewards.events);
            rewards.events = special;
            return special;
        });
    }
}

/// <summary>The social manager's profile decorations, told of the handbook's unlocks (found when told: a restart
/// replaces it).</summary>
public sealed class SocialProfileUnlocks(Func<SocialMan> social) : IHandbookProfileUnlockPort
{
    public void CheckProfileUnlock(IReadOnlyList<int> newlyUnlocked) => social().CheckProfileUnlock(newlyUnlocked);
}

/// <summary>The handbook as the map managers use it, found by manager name when used (a restart replaces it).</summary>
public sealed class GameMapHandbookPort(Func<HandbookMan> handbook) : IMapHandbookPort
{
    IMapHandbookPort port => handbook();

    public void RegisterTab(EnumHandbookTab tab, IHandbookTab provider) => port.RegisterTab(tab, provider);
    public void SetSystemDisplayItem(string system, IReadOnlyList<int> items) => port.SetSystemDisplayItem(system, items);
    public bool UnlockItem(EnumHandbookTab tab, int id) => port.UnlockItem(tab, id);
    public bool IsItemUnlocked(EnumHandbookTab tab, int id) => port.IsItemUnlocked(tab, id);
    public int FillUnlockedIdByTab(EnumHandbookTab tab, List<int>? ids) => port.FillUnlockedIdByTab(tab, ids);
}

/// <summary>The handbook as the merge managers use it: the merge chains are the series of its merge-item tab.</summary>
public sealed class GameMergeHandbookPort(Func<HandbookMan> handbook) : IMergeHandbookPort
{
    public void RegisterMergeItemTab(MergeItemMan provider) => handbook().RegisterTab(EnumHandbookTab.MergeItem, new MergeItemHandbookTab(provider));
    public void UnlockItem(int tid) => handbook().UnlockItem(EnumHandbookTab.MergeItem, tid);
    public bool IsMergeItemUnlocked(int tid) => handbook().IsMergeItemUnlocked(tid);
}

/// <summary>The merge-item tab: series are the merge chains, items the chain's items in chain order, categories the gallery categories.</summary>
public sealed class MergeItemHandbookTab(MergeItemMan items) : IHandbookTab, IHandbookCategory
{
    sealed record Chain(int id, string name) : IHandbookSeriesConfig;

    public MergeItemMan provider => items;

    public int GetHandbookIdBase() => items.GetHandbookIdBase();

    public int FillAllSeriesOrdered(List<IHandbookSeriesConfig>? container, bool includeHidden)
    {
        var chains = new List<MergeItemMan.MergeItemCategoryRuntimeConfig>();
        int n = items.FillAllSeriesOrdered(chains, includeHidden);
        container?.AddRange(chains.Select(c => new Chain(c.id, c.name)));
        return n;
    }

    public int FillItemForSeriesOrdered(int seriesId, List<int>? list) => items.FillItemForSeriesOrdered(seriesId, list);
    public RewardConfig? GetItemUnlockReward(int tid) => items.GetItemUnlockReward(tid);
    public int FillCollectionCategoryOrdered(List<int>? container) => items.FillCollectionCategoryOrdered(container);
    public int FillSeriesInCategoryOrdered(int categoryId, List<int>? container, bool includeHidden) =>
        items.FillSeriesInCategoryOrdered(categoryId, container, includeHidden);
    public RewardConfig? GetSeriesCompleteReward(int seriesId) => items.GetSeriesCompleteReward(seriesId);
}
