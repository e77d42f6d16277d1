using GameNet;

namespace SolvaneMerge;

/// <summary>
/// The checks that sit on either side of the archive's holders: <see cref="PrepareForSet"/>
/// before they read a received archive, <see cref="PrepareForWrite"/> after they filled a
/// new one. Together they make sure a load never fails on a record this build cannot read,
/// and that the client never writes a record its own reader would refuse.
/// </summary>
public static class ArchiveIntegrity
{
    /// <summary>
    /// Readies a received archive for its holders, in this order: missing branches created,
    /// version upgrade (unless a new user's), item repairs, reward-list ids the world reader
    /// would refuse removed, unreadable records kept aside. Returns the upgrade done, if any.
    /// </summary>
    public static ArchiveUpgradeResult? PrepareForSet(User archive, bool isNewUser, IArchiveCatalog catalog,
        ArchiveKeptAside keptAside, IArchiveLog log)
    {
        var upgrade = ArchiveUpgrade.Apply(archive, isNewUser, log);
        ArchiveRepair.Apply(archive, log);
        keptAside.SetAside(archive, catalog, log);
        foreach (var (key, world) in ArchiveWorlds.All(archive))
            ArchiveWorlds.DropUnreadableRewardIds(key, world, log);
        return upgrade;
    }

    /// <summary>
    /// Finishes an archive the holders have filled: empty event records (id 0, which the
    /// reader refuses) are left out, the kept-aside records are put back, and reward-list ids
    /// without a free item record are removed. Returns the number of records changed.
    /// </summary>
    public static int PrepareForWrite(User built, ArchiveKeptAside? keptAside, IArchiveLog log)
    {
        int changed = 0;
        if (built.PlayerGameData is { } game)
        {
            for (int i = game.ActivityData.Count - 1; i >= 0; i--)
            {
                if (game.ActivityData[i].ActiveId != 0)
                    continue;
                game.ActivityData.RemoveAt(i);
                changed++;
            }
        }
        keptAside?.WriteBack(built, log);
        foreach (var (key, world) in ArchiveWorlds.All(built))
            changed += ArchiveWorlds.DropUnreadableRewardIds(key, world, log);
        return changed;
    }
}
