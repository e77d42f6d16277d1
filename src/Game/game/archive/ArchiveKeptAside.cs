using GameNet;

namespace SolvaneMerge;

/// <summary>A merge item taken out of its world at load because its type is unknown to this build.</summary>
/// <param name="World">The world it came from.</param>
/// <param name="Item">The record as it was saved.</param>
/// <param name="BagId">The bag that held it, or -1.</param>
/// <param name="InRewardList">Whether the world's reward list named it.</param>
public sealed record KeptAsideItem(ArchiveWorldKey World, MergeItem Item, int BagId, bool InRewardList);

/// <summary>
/// Records of an archive that this build cannot read — an item type or a live-event id the
/// design tables do not know — held aside so the rest of the archive loads. They are written
/// back unchanged at every save, so a later build that knows them again gets them back;
/// nothing the player owned is lost to a table edit.
/// </summary>
public sealed class ArchiveKeptAside
{
    private readonly List<KeptAsideItem> mItems = new();
    private readonly List<GameNet.ActivityEvent> mEvents = new();

    public IReadOnlyList<KeptAsideItem> Items => mItems;

    public IReadOnlyList<GameNet.ActivityEvent> Events => mEvents;

    public bool IsEmpty => mItems.Count == 0 && mEvents.Count == 0;

    public void Clear()
    {
        mItems.Clear();
        mEvents.Clear();
    }

    /// <summary>
    /// Takes every unreadable record out of an archive about to be set, replacing what was
    /// kept from an earlier load. Event records with an unknown id are kept whole (with their
    /// board); event records with id 0 are empty and dropped. Items of unknown type are
    /// removed from their world together with their bag slot and reward-list entry.
    /// Returns the number of records kept aside.
    /// </summary>
    public int SetAside(User archive, IArchiveCatalog catalog, IArchiveLog log)
    {
        Clear();
        var game = archive.PlayerGameData;
        if (game == null)
            return 0;

        for (int i = 0; i < game.ActivityData.Count;)
        {
            var ev = game.ActivityData[i];
            if (catalog.IsKnownEvent(ev.ActiveId))
            {
                i++;
                continue;
            }
            game.ActivityData.RemoveAt(i);
            if (ev.ActiveId == 0)
            {
                log.Here().Warning("empty event record (id 0) dropped");
                continue;
            }
            mEvents.Add(ev);
            log.Error($"ActivityMan: invalid event id {ev.ActiveId}, config not found; record kept aside");
        }

        foreach (var (key, world) in ArchiveWorlds.All(archive))
        {
            for (int i = 0; i < world.Items.Count;)
            {
                var item = world.Items[i];
                if (catalog.IsKnownItemType(item.Tid))
                {
                    i++;
                    continue;
                }
                world.Items.RemoveAt(i);
                int bagId = RemoveFromBags(world, item.Id);
                bool inRewards = world.RewardListItemId.Remove(item.Id);
                while (world.RewardListItemId.Remove(item.Id)) { }
                mItems.Add(new KeptAsideItem(key, item, bagId, inRewards));
                log.Error($"MergeWorld::Deserialize ----> no item {item.Id}@{item.Tid} {world.BoardId}; item of world {key} kept aside");
            }
        }
        return mItems.Count + mEvents.Count;
    }

    /// <summary>
    /// Puts the kept records into an archive just built for saving. An item goes back into
    /// its world when that world is in the archive and has no item of the same id; it
    /// returns to its bag when that bag has a free slot, and to the end of the reward list
    /// when it was there. An event record goes back when no record of the same id was written.
    /// </summary>
    public void WriteBack(User built, IArchiveLog log)
    {
        if (IsEmpty)
            return;
        var game = built.PlayerGameData ??= new PlayerGameData();

        if (mEvents.Count > 0)
        {
            var written = new HashSet<int>();
            foreach (var ev in game.ActivityData)
                written.Add(ev.ActiveId);
            foreach (var ev in mEvents)
            {
                if (written.Add(ev.ActiveId))
                    game.ActivityData.Add(ev.Clone());
            }
        }

        if (mItems.Count == 0)
            return;
        foreach (var (key, world) in ArchiveWorlds.All(built))
        {
            HashSet<int>? ids = null;
            foreach (var kept in mItems)
            {
                if (kept.World != key)
                    continue;
                ids ??= world.Items.Select(x => x.Id).ToHashSet();
                if (!ids.Add(kept.Item.Id))
                {
                    log.Here().Warning($"item id {kept.Item.Id} of world {key} now taken, kept item {kept.Item.Tid} dropped");
                    continue;
                }
                world.Items.Add(kept.Item.Clone());
                if (world.LastItemId < kept.Item.Id)
                    world.LastItemId = kept.Item.Id;
                if (kept.BagId >= 0 && world.Inventory.FirstOrDefault(b => b.Id == kept.BagId) is { } bag
                    && bag.InvItems.Count < bag.InvCapacity)
                    bag.InvItems.Add(kept.Item.Id);
                if (kept.InRewardList)
                    world.RewardListItemId.Add(kept.Item.Id);
            }
        }
    }

    private static int RemoveFromBags(GameNet.Merge world, int itemId)
    {
        int bagId = -1;
        foreach (var bag in world.Inventory)
        {
            while (bag.InvItems.Remove(itemId))
            {
                if (bagId < 0)
                    bagId = bag.Id;
            }
        }
        return bagId;
    }
}
