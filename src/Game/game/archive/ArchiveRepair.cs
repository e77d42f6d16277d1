using GameNet;

namespace SolvaneMerge;

/// <summary>
/// Repairs made to the merge worlds every time an archive is set, before any board reads its
/// world: negative item timers become 0, and a main-board item without a type gets the
/// fallback type.
/// </summary>
public static class ArchiveRepair
{
    /// <summary>The type given to a main-board item saved with type 0.</summary>
    public const int EmptyItemFallbackTid = 12000013;

    /// <summary>Runs both repairs over every world of the archive; returns the number of items changed.</summary>
    public static int Apply(User archive, IArchiveLog log)
    {
        int changed = 0;
        foreach (var (key, world) in ArchiveWorlds.All(archive))
        {
            changed += EliminateNegativeCounters(world, log);
            if (key.Kind == ArchiveWorldKind.Main)
                changed += EliminateEmptyItems(world, log);
        }
        return changed;
    }

    /// <summary>Sets every negative item timer of the world to 0, logging each item changed.</summary>
    public static int EliminateNegativeCounters(GameNet.Merge world, IArchiveLog log)
    {
        int changed = 0;
        foreach (var item in world.Items)
        {
            bool any = false;
            if (item.ComAutoSource is { OutputCounter: < 0 } auto)
            {
                auto.OutputCounter = 0;
                any = true;
            }
            if (item.ComBubble is { Life: < 0 } bubble)
            {
                bubble.Life = 0;
                any = true;
            }
            if (item.ComClickSource is { } click)
            {
                if (click.OutputCounter < 0)
                {
                    click.OutputCounter = 0;
                    any = true;
                }
                if (click.ReviveCounter < 0)
                {
                    click.ReviveCounter = 0;
                    any = true;
                }
            }
            if (item.ComDying is { Life: < 0 } dying)
            {
                dying.Life = 0;
                any = true;
            }
            if (any)
            {
                changed++;
                log.Error($"MergeBoardMan::_ElimiateNegativeInItemComponent ----> {item}");
            }
        }
        return changed;
    }

    /// <summary>Gives every item of type 0 the fallback type. Meant for the main board only.</summary>
    public static int EliminateEmptyItems(GameNet.Merge world, IArchiveLog log)
    {
        int changed = 0;
        foreach (var item in world.Items)
        {
            if (item.Tid != 0)
                continue;
            item.Tid = EmptyItemFallbackTid;
            changed++;
            log.Error($"MergeBoardMan::_ElimiateEmptyItem ----> {item.Id} set to {EmptyItemFallbackTid}");
        }
        return changed;
    }
}
