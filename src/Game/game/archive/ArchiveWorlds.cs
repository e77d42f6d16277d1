using GameNet;

namespace SolvaneMerge;

/// <summary>Which kind of holder a saved merge world sits in.</summary>
public enum ArchiveWorldKind
{
    /// <summary><c>PlayerGameData.SchoolData.Merge</c>, the main board.</summary>
    Main,
    /// <summary><c>PlayerGameData.TimedEvents.Merge</c>; Id is the timed event id.</summary>
    TimedEvent,
    /// <summary><c>PlayerGameData.ActivityData[i].Merge</c>; Id is the live-event id.</summary>
    ActivityEvent,
}

/// <summary>Names one merge world of an archive across a load and the saves after it.</summary>
public readonly record struct ArchiveWorldKey(ArchiveWorldKind Kind, int Id)
{
    public static readonly ArchiveWorldKey MainBoard = new(ArchiveWorldKind.Main, 0);

    public override string ToString() => Kind == ArchiveWorldKind.Main ? "main" : $"{Kind}:{Id}";
}

/// <summary>Finds every merge world an archive holds and keeps a world's item lists consistent.</summary>
public static class ArchiveWorlds
{
    /// <summary>The main board's world, or null when the archive has none.</summary>
    public static GameNet.Merge? Main(User archive) => archive.PlayerGameData?.SchoolData?.Merge;

    /// <summary>
    /// Every world of the archive: the main board, the timed-event board and each live
    /// event's board, in that order. <c>User.Merge</c> is not a world of this client.
    /// </summary>
    public static IEnumerable<(ArchiveWorldKey Key, GameNet.Merge World)> All(User archive)
    {
        var game = archive.PlayerGameData;
        if (game == null)
            yield break;
        if (game.SchoolData?.Merge is { } main)
            yield return (ArchiveWorldKey.MainBoard, main);
        if (game.TimedEvents?.Merge is { } timed)
            yield return (new ArchiveWorldKey(ArchiveWorldKind.TimedEvent, game.TimedEvents.ActiveEventId), timed);
        foreach (var ev in game.ActivityData)
        {
            if (ev.Merge != null)
                yield return (new ArchiveWorldKey(ArchiveWorldKind.ActivityEvent, ev.ActiveId), ev.Merge);
        }
    }

    /// <summary>
    /// Removes reward-list ids that the world reader would refuse: an id whose item
    /// record is missing, already taken by a bag, or listed twice. The reader stops the
    /// whole world on such an id, so neither a save nor a load may carry one.
    /// Returns the number of ids removed.
    /// </summary>
    public static int DropUnreadableRewardIds(ArchiveWorldKey key, GameNet.Merge world, IArchiveLog log)
    {
        if (world.RewardListItemId.Count == 0)
            return 0;
        var records = new HashSet<int>();
        foreach (var item in world.Items)
            records.Add(item.Id);
        var taken = new HashSet<int>();
        foreach (var bag in world.Inventory)
        {
            foreach (var id in bag.InvItems)
            {
                if (records.Contains(id))
                    taken.Add(id);
            }
        }

        int removed = 0;
        for (int i = 0; i < world.RewardListItemId.Count;)
        {
            int id = world.RewardListItemId[i];
            if (records.Contains(id) && taken.Add(id))
            {
                i++;
                continue;
            }
            world.RewardListItemId.RemoveAt(i);
            removed++;
            log.Here().Error($"reward item {id} of world {key} has no free record, removed from the reward list");
        }
        return removed;
    }
}
