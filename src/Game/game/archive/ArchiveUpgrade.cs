using GameNet;

namespace SolvaneMerge;

/// <summary>What an upgrade did, for the caller's analytics report.</summary>
/// <param name="FromVersion">The version the archive was stored with.</param>
/// <param name="Previous">A deep copy of the archive as it was received, before any change.</param>
public sealed record ArchiveUpgradeResult(int FromVersion, User Previous);

/// <summary>
/// Brings an archive of an older version up to <see cref="CurrentVersion"/>. Each step is a
/// plain function over the old archive (a copy, to test the version and read old data)
/// and the live archive (to change), so a data holder can run its own step; <see cref="Apply"/>
/// runs them all in holder order.
/// </summary>
public static class ArchiveUpgrade
{
    /// <summary>The version of every archive this client writes.</summary>
    public const int CurrentVersion = 10;

    /// <summary>
    /// Upgrades <paramref name="live"/> in place when its version differs from
    /// <see cref="CurrentVersion"/> and it does not belong to a new user. Missing branches
    /// are created first, as the loader does before any holder reads. Returns null when
    /// nothing was due.
    /// </summary>
    public static ArchiveUpgradeResult? Apply(User live, bool isNewUser, IArchiveLog log)
    {
        ArgumentNullException.ThrowIfNull(live);
        EnsureBranches(live);
        if (isNewUser || live.Version == CurrentVersion)
            return null;

        int from = live.Version;
        log.Info($"ArchiveMan::OnRecieveServerUser ----> migrating archive from version {from} to version {CurrentVersion}");
        var old = live.Clone();

        // Holder order: the board manager, then the energy manager, then the push shop.
        ConvertItemStartTimes(old, live, log);
        MoveMainInventoryToBag(old, live);
        MoveEnergyToBaseData(old, live);
        MovePushShopProviders(old, live);

        // Stamping the version keeps a second pass over the same archive from
        // appending another bag 0; an archive from a newer build keeps its number.
        if (from < CurrentVersion)
            live.Version = CurrentVersion;
        return new ArchiveUpgradeResult(from, old);
    }

    /// <summary>Creates the five branches of the root when they are missing.</summary>
    public static void EnsureBranches(User archive)
    {
        archive.PlayerBaseData ??= new Gamekitdata.PlayerBaseData();
        archive.PlayerSocialData ??= new Gamekitdata.PlayerSocialData();
        archive.PlayerGeneralData ??= new PlayerGeneralData();
        archive.PlayerCommercialData ??= new PlayerCommercialData();
        archive.PlayerGameData ??= new PlayerGameData();
    }

    /// <summary>
    /// Version 6 or lower: the main energy moves from <c>PlayerGameData.EnergyInfo</c> to
    /// <c>PlayerBaseData.EnergyInfo</c> (the same record; the old place is simply never written again).
    /// </summary>
    public static void MoveEnergyToBaseData(User old, User live)
    {
        if (old.Version > 6)
            return;
        var energy = live.PlayerGameData?.EnergyInfo;
        if (energy == null)
            return;
        live.PlayerBaseData ??= new Gamekitdata.PlayerBaseData();
        live.PlayerBaseData.EnergyInfo = energy;
    }

    /// <summary>
    /// Version 7 or lower: the push shop's two fixed providers move into its provider map,
    /// the ice-breaking one under key 1 and the time-limited one under key 0, each only when present.
    /// </summary>
    public static void MovePushShopProviders(User old, User live)
    {
        if (old.Version > 7)
            return;
        var stored = old.PlayerCommercialData?.PushShop;
        if (stored == null)
            return;
        live.PlayerCommercialData ??= new PlayerCommercialData();
        var shop = live.PlayerCommercialData.PushShop ??= new PushShop();
        if (stored.IceBreakingShop != null)
            shop.Providers[1] = stored.IceBreakingShop.Clone();
        if (stored.TimeLimitShop != null)
            shop.Providers[0] = stored.TimeLimitShop.Clone();
    }

    /// <summary>
    /// Version 8 or lower: in every world, item timers stored as start times become elapsed
    /// milliseconds relative to the world's <c>LastActiveTime</c>. A start of 0 is left alone.
    /// </summary>
    public static void ConvertItemStartTimes(User old, User live, IArchiveLog log)
    {
        if (old.Version > 8)
            return;
        foreach (var (key, world) in ArchiveWorlds.All(live))
            ConvertItemStartTimes(key, world, log);
    }

    /// <summary>The version-8 timer conversion for one world.</summary>
    public static void ConvertItemStartTimes(ArchiveWorldKey key, GameNet.Merge world, IArchiveLog log)
    {
        long t = world.LastActiveTime;
        foreach (var item in world.Items)
        {
            bool clipped = false;
            if (item.ComAutoSource is { Start: > 0 } auto)
                auto.OutputCounter = ElapsedMs(t, auto.Start, ref clipped);
            if (item.ComBubble is { Start: > 0 } bubble)
                bubble.Life = ElapsedMs(t, bubble.Start, ref clipped);
            if (item.ComClickSource is { } click)
            {
                if (click.OutputStart > 0)
                    click.OutputCounter = ElapsedMs(t, click.OutputStart, ref clipped);
                if (click.ReviveStart > 0)
                    click.ReviveCounter = ElapsedMs(t, click.ReviveStart, ref clipped);
            }
            if (item.ComDying is { Start: > 0 } dying)
                dying.Life = ElapsedMs(t, dying.Start, ref clipped);
            if (clipped)
                log.Here().Warning($"item {item.Id}@{item.Tid} of world {key}: elapsed time beyond {int.MaxValue} ms kept at that limit");
        }
    }

    /// <summary>
    /// max(0, (lastActive − start) × 1000) in milliseconds. Spans longer than an int32 of
    /// milliseconds (about 24.8 days) are held at <see cref="int.MaxValue"/>: such a timer
    /// has long run out, and a wrapped value would restart it or make it negative.
    /// </summary>
    public static int ElapsedMs(long lastActiveSeconds, long startSeconds, ref bool clipped)
    {
        long seconds = lastActiveSeconds - startSeconds;
        if (seconds <= 0)
            return 0;
        if (seconds > int.MaxValue / 1000)
        {
            clipped = true;
            return int.MaxValue;
        }
        return (int)(seconds * 1000);
    }

    /// <summary>
    /// Version 9 or lower: the main board's single inventory becomes bag 0, appended to its
    /// bags; the old fields are cleared. Other worlds and an archive without a main board are left alone.
    /// </summary>
    public static void MoveMainInventoryToBag(User old, User live)
    {
        if (old.Version > 9)
            return;
        var main = ArchiveWorlds.Main(live);
        if (main == null)
            return;
        var bag = new MergeBag { Id = 0, InvCapacity = main.InvCapacity };
        bag.InvItems.AddRange(main.InvItems);
        main.Inventory.Add(bag);
        main.InvCapacity = 0;
        main.InvItems.Clear();
    }
}
