/*
 * Wires the card manager to the rest of the game through one bundle of delegates and two adapters.
 * Register only stores a factory; running it builds the manager, and most lookups wait until a
 * delegate is called. Converting items yields 0 while the main board has no world.
 */
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>Makes the card manager for a game object and connects it to the tables, rewards, store, events and board.</summary>
public static class CardManagers
{
    /// <summary>Registers the manager's factory; a factory installed first (a test's) is kept.</summary>
    public static void Register(global::Game game)
    {
        // The lambdas capture the game, not its managers, so registration needs none of them to
        // exist yet.
        game.managerFactories.TryAdd(CardMan.Name, () => new CardMan(new CardServices
        {
            tables = new GameCardTables(() => game.configMan, () => game.GetManager<ObjectMan>()),
            rewards = new GameCardRewards(() => game.GetManager<RewardMan>()),
            random = () => GlobalRandom.source,
            now = global::Game.GetTimestampSeconds,
            unlocked = () => game.GetManager<FeatureUnlockMan>().IsFeatureEntryUnlocked(FeatureEntry.FeatureCardAlbum),
            totalIap = () =>
            {
                // Amount and sync flag are read together, letting the caller tell a synced total
                // from an unsynced one.
                var iap = game.GetManager<IAPShopMan>();
                return (iap.IsTotalIAPSync, iap.totalIAPCent);
            },
            activity = () => game.GetManager<ActivityMan>().Lookup(ActivityType.CardAlbumEvent) as CardEvent,
            endRecordOf = id => game.GetManager<ActivityMan>().RecordOf(id),
            toast = UIUtility.ShowToast,
            fly = data =>
            {
                // Looked up per flight, not cached.
                UIRewardUtility.GetFlyTarget(UIRewardUtility.FlyType.MergeItemFlyTarget, out var from);
                UIRewardUtility.FlyReward(data, from, 120);
            },
            saveNow = () => game.GetManager<ArchiveMan>().SendImmediately(false),
            syncActivities = () => game.GetManager<ActivityMan>().SyncCheckLocal(),
            saveAndRestart = notice =>
            {
                // Sending precedes the restart; reversed, unsent progress could be lost.
                game.GetManager<ArchiveMan>().SendImmediately(true);
                game.AbortRestart(notice, 0);
            },
            convertItem = (from, to) => game.GetManager<MainMergeMan>().world?.ConvertItem(from, to) ?? 0,
        }));
    }
}
